using System.Collections;
using System.Globalization;
using System.Numerics;
using Kestrelon.Engine;
using Kestrelon.Game.Progression;

namespace Kestrelon.Game;

/// <summary>The kind of a mission record.</summary>
public enum MissionType : int
{
    Training = 0,
    KillEnemies = 1,
    DefendBase = 2,
    ProtectAllies = 3,
    StopSuicideBomber = 4,
    DestroyPoint = 5,
}

/// <summary>One challenge of a mission record: targets per enemy kind, its texts and its pay.</summary>
[Serializable]
public class ChallengeData
{
    public int CH_Human_val;
    public int CH_EnemyRPG_val;
    public int CH_Tank_val;
    public int CH_Heli_val;
    public List<string> ChallengeClearMsg = new();
    public List<string> ChallengeDescription = new();
    public bool IsCompleted;
    public int CashReward;
    public int GoldReward;

    /// <summary>A campaign challenge ("Destroy tanks: 4") as a record; kinds without a field here carry only their text.</summary>
    public static ChallengeData From(ChallengeDef c)
    {
        var d = new ChallengeData { CashReward = c.Cash, GoldReward = c.Coins };
        d.ChallengeDescription.Add(c.Text);
        d.ChallengeClearMsg.Add("Challenge completed: " + c.Text);
        int colon = c.Text.LastIndexOf(':');
        if (colon < 0 || !int.TryParse(c.Text.AsSpan(colon + 1).Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var n)) return d;
        var what = c.Text[..colon].ToLowerInvariant();
        if (what.Contains("rpg")) d.CH_EnemyRPG_val = n;
        else if (what.Contains("soldier")) d.CH_Human_val = n;
        else if (what.Contains("tank")) d.CH_Tank_val = n;
        else if (what.Contains("helicopter")) d.CH_Heli_val = n;
        return d;
    }
}

/// <summary>A mission record: what the mission is, its goal and its challenges. Built from the campaign table's rows.</summary>
[Serializable]
public class MissionData
{
    public int MussionNumber;
    public string MissionName = "";
    public string Description = "";
    public List<string> Instructions = new();
    public MissionType MissionType;
    public int EnemiesToKill;
    public int TimeLimit;
    public bool HasObjectivePoint;
    public Vector3 ObjectivePoint;
    public List<ChallengeData> Challenges = new();

    public static MissionData From(MissionDef m)
    {
        var d = new MissionData
        {
            MussionNumber = m.Number,
            MissionName = m.Title,
            Description = m.Objective,
            Instructions = new List<string>(m.Briefing),
            MissionType = m.TypeValue is >= 0 and <= 5 ? (MissionType)m.TypeValue : MissionType.Training,
            EnemiesToKill = m.NumbersToKill ?? 0,
            TimeLimit = (int)MathF.Round(m.CountdownSeconds ?? 0f),
            HasObjectivePoint = m.TypeName == nameof(MissionType.DestroyPoint),
        };
        foreach (var c in m.Challenges) d.Challenges.Add(ChallengeData.From(c));
        return d;
    }

    /// <summary>Every mission of the campaign table, in order.</summary>
    public static List<MissionData> FromCampaign(CampaignTable table)
    {
        var list = new List<MissionData>(table.Count);
        foreach (var m in table.Missions) list.Add(From(m));
        return list;
    }
}

/// <summary>Runs one mission record at a time and says when its goal is met (a log line; it touches no battle state).</summary>
public class MissionManager : Component
{
    static MissionManager? _instance;

    public static MissionManager? Instance
    {
        get => _instance != null && !_instance.destroyed ? _instance : null;
        set => _instance = value;
    }

    public MissionData? currentMission;
    public int enemiesKilled;

    public const string CompletedLine = "Mission Completed!";

    public override void Awake()
    {
        if (Instance != null && Instance != this)
        {
            Destroy(sceneObject);
            return;
        }
        Instance = this;
    }

    public override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    public void StartMission(MissionData mission)
    {
        currentMission = mission;
        enemiesKilled = 0;
        switch (mission.MissionType)
        {
            case MissionType.Training:
            case MissionType.KillEnemies:
                StartRoutine(WatchKills());
                break;
            case MissionType.DefendBase:
            case MissionType.ProtectAllies:
            case MissionType.StopSuicideBomber:
            case MissionType.DestroyPoint:
                StartRoutine(CompleteNextFrame());
                break;
        }
    }

    IEnumerator WatchKills()
    {
        while (true)
        {
            if (currentMission != null && enemiesKilled >= currentMission.EnemiesToKill)
            {
                CompleteMission();
                yield break;
            }
            yield return null;
        }
    }

    IEnumerator CompleteNextFrame()
    {
        yield return null;
        CompleteMission();
    }

    public void EnemyKilled() => enemiesKilled += 1;

    public void CompleteMission() => Log.Info(CompletedLine);
}

/// <summary>Shows one mission's objects and hands its record to the <see cref="MissionManager"/>.</summary>
public class MissionLoader : Component
{
    /// <summary>The records; left empty in content, the campaign table's missions are taken.</summary>
    public List<MissionData> allMissions = new();
    public List<SceneObject> missionsObj = new();
    public int currentMissionIndex;

    public override void Start()
    {
        if (allMissions.Count == 0)
        {
            try { allMissions = MissionData.FromCampaign(Campaign.Current); }
            catch (CampaignException e) { Log.Error(e.Message); }
        }
        LoadMission();
    }

    public void LoadMission()
    {
        DisableAll();
        if (currentMissionIndex < 0 || currentMissionIndex >= allMissions.Count)
        {
            // The wrap goes to the second record; with fewer there is nothing safe to start.
            if (allMissions.Count < 2)
            {
                Log.Warning("MissionLoader: mission " + currentMissionIndex + " is out of range and there is no second mission to fall back on");
                return;
            }
            currentMissionIndex = 1;
            Prefs.SetInt(PrefKeys.CurrentMission, 1);
            DisableAll();
        }
        if (currentMissionIndex < missionsObj.Count) missionsObj[currentMissionIndex]?.SetActive(true);
        var manager = MissionManager.Instance;
        if (manager == null) { Log.Warning("MissionLoader: no MissionManager in the scene"); return; }
        manager.StartMission(allMissions[currentMissionIndex]);
    }

    public void DisableAll()
    {
        foreach (var o in missionsObj) o?.SetActive(false);
    }
}
