using Kestrelon.Engine;
using Kestrelon.Engine.UI;

namespace Kestrelon.Game;

/// <summary>Plain record of which challenges of a level were completed.</summary>
public class ChallengeCompletion
{
    public List<bool> completedChallenges { get; set; } = new();
}

/// <summary>
/// The battle's challenge list: one slot per enemy kind present at start, judged kill by kill,
/// paying cash and coins as each completes.
/// </summary>
public class LevelArrangment_UI : Component
{
    public static LevelArrangment_UI? instance;

    public List<SceneObject?> Challenges = new();
    public List<Text?> ChallengesText = new(), StatusText = new();
    public List<SceneObject?> CompletedObj = new(), InProgressObj = new();
    /// <summary>Per slot: kills of the kind so far against its target ("3/10"); optional.</summary>
    public List<Text?> CountText = new();

    public int Ch_Human_value, Ch_Tank_value, Ch_Heli_value, Ch_Aircraft_value, Ch_HumanRpg_value, Ch_Jeep_value, Ch_Drone_value;
    [Range(0, 10_000)] public int Ch_Human_count, Ch_Tank_count, Ch_Heli_count, Ch_Aircraft_count, Ch_HumanRpg_count, Ch_Jeep_count, Ch_Drone_count;

    public Dictionary<string, int> challengeMapping = new();
    public SceneObject? challengeCompleted;
    /// <summary>The typing text that announces a completed challenge (a Typing component).</summary>
    public Component? typing;

    /// <summary>Slots already counted towards "CompletedChallenges" this battle (counted once each).</summary>
    readonly HashSet<int> _recorded = new();

    /// <summary>The seven kinds in display order: tag and description prefix.</summary>
    public static readonly (string tag, string text)[] Kinds =
    {
        ("Human", "Eliminate soldiers: "),
        ("EnemyRPG", "Destroy RPG enemies: "),
        ("Tank", "Destroy tanks: "),
        ("Heli", "Destroy helicopters: "),
        ("Aircraft", "Destroy Aircraft: "),
        ("Jeep", "Destroy jeeps: "),
        ("Drone", "Destroy drones: "),
    };

    public const string InProgress = "OBJECTIVE IN PROGRESS";
    public const string Completed = "OBJECTIVE COMPLETED";

    int Mission => Prefs.GetInt(PrefKeys.MissionSelected);

    public override void Start()
    {
        instance = this;
        int m = Mission;
        ClearChallengeData(m);

        foreach (var slot in Challenges)
        {
            if (slot == null) Log.Error("<color=red>Challenge Gameobject is null</color>");
            else slot.SetActive(false);
        }
        if (challengeCompleted != null) challengeCompleted.SetActive(false);
        else Log.Error("<color=red>Challenge completed Gameobject is null</color>");

        int index = 0;
        foreach (var (tag, text) in Kinds)
        {
            int target = GetTagCount(tag);
            SetTarget(tag, target);
            if (target <= 0) continue;
            SetupChallenge(index, tag, text + target.ToString(System.Globalization.CultureInfo.InvariantCulture));
            index++;
        }
        Prefs.SetInt(PrefKeys.TotalChallenges(m), index);
        WriteCompletionRecord(m);
    }

    /// <summary>The enemies of a kind in this battle: those on the field, and those of later waves still held back.</summary>
    public int GetTagCount(string tag)
    {
        var scene = Scene.Current;
        if (scene == null) return 0;
        int n = scene.CountWithTag(tag);
        foreach (var r in FindObjectsOfType<Reinforcements>(includeInactive: true))
        {
            if (r.Sent) continue;
            foreach (var o in r.Objects)
                if (o != null && !o.destroyed && !o.activeSelf) n += HeldWithTag(o.transform, tag);
        }
        // A helicopter wave keeps its later members switched off until the one before falls: they
        // are this battle's enemies all the same, and the challenge asks for every one of them.
        foreach (var wave in scene.FindObjectsOfType<ActiveSelectedHeliCopters>(includeInactive: true))
            foreach (var h in wave.Heli)
                if (h != null && !h.destroyed && !h.activeInHierarchy && h.CompareTag(tag)) n++;
        return n;
    }

    static int HeldWithTag(Transform t, string tag)
    {
        int n = t.sceneObject.CompareTag(tag) ? 1 : 0;
        for (int i = 0; i < t.childCount; i++) n += HeldWithTag(t.GetChild(i), tag);
        return n;
    }

    public string GetCompletionKey(int missionIndex) => PrefKeys.ChallengeCompletion(missionIndex);

    public void ClearChallengeData(int missionIndex)
    {
        Prefs.DeleteKey(GetCompletionKey(missionIndex));
        Prefs.SetInt(PrefKeys.CompletedChallenges(missionIndex), 0);
        _recorded.Clear();
    }

    public int CountCompletedChallenges(ChallengeCompletion? completion)
    {
        if (completion?.completedChallenges == null) return 0;
        int n = 0;
        foreach (var b in completion.completedChallenges) if (b) n++;
        return n;
    }

    public void SetupChallenge(int index, string enemyTag, string challengeText)
    {
        if (index >= Challenges.Count) return;
        Challenges[index]?.SetActive(true);
        if (index < ChallengesText.Count && ChallengesText[index] != null) ChallengesText[index]!.text = challengeText;
        challengeMapping[enemyTag] = index;
        if (index < StatusText.Count && StatusText[index] != null) StatusText[index]!.text = InProgress;
        if (index < InProgressObj.Count) InProgressObj[index]?.SetActive(true);
        ShowCount(index, 0, Target(enemyTag));
    }

    void ShowCount(int slot, int count, int target)
    {
        if (slot < CountText.Count && CountText[slot] != null && target != int.MaxValue)
            CountText[slot]!.text = RoundTexts.Of(Math.Min(count, target), target);
    }

    public void UpdateChallenges(string objectTag)
    {
        Log.Info("Challenge updated for: " + objectTag);
        if (!challengeMapping.TryGetValue(objectTag, out int slot))
        {
            Log.Info("No challenge mapped for tag: " + objectTag);
            return;
        }
        Log.Info($"Processing challenge {slot} for tag {objectTag}");
        int count = AddCount(objectTag);
        ShowCount(slot, count, Target(objectTag));
        if (count >= Target(objectTag)) CompleteChallenge(slot, Mission);
    }

    public void CompleteChallenge(int challengeIndex, int missionSelected)
    {
        Log.Info($"Completing challenge {challengeIndex} for mission {missionSelected}");
        if (challengeCompleted != null)
        {
            challengeCompleted.SetActive(false);
            challengeCompleted.SetActive(true);
        }
        if (typing != null && !typing.destroyed) typing.sceneObject.SendMessage("ChallengeComplete");
        Wallet.Add(PrefKeys.Money, 100);
        Wallet.Add(PrefKeys.Coins, 5);
        if (challengeIndex < StatusText.Count && StatusText[challengeIndex] != null) StatusText[challengeIndex]!.text = Completed;
        if (challengeIndex < CompletedObj.Count) CompletedObj[challengeIndex]?.SetActive(true);
        if (challengeIndex < InProgressObj.Count) InProgressObj[challengeIndex]?.SetActive(false);
        // The folded list opens for a moment to show what was done.
        GetComponent<ChallengeFold>()?.Open(pinned: false);

        // Remember the completion once per slot, so the end screens and the level map can show it.
        if (_recorded.Add(challengeIndex))
        {
            Prefs.SetInt(PrefKeys.CompletedChallenges(missionSelected), _recorded.Count);
            WriteCompletionRecord(missionSelected);
        }
    }

    /// <summary>
    /// The level's completion record (by level index): a slot completed in any battle stays completed,
    /// so the record only ever gains flags.
    /// </summary>
    void WriteCompletionRecord(int mission)
    {
        int levelIndex = mission - 1;
        if (levelIndex < 0) return;
        int total = Prefs.GetInt(PrefKeys.TotalChallenges(mission));
        var key = PrefKeys.CompletionData(levelIndex);
        var record = ReadRecord(Prefs.GetString(key, PrefKeys.EmptyCompletionData));
        while (record.completedChallenges.Count < total) record.completedChallenges.Add(false);
        foreach (var s in _recorded) if (s < record.completedChallenges.Count) record.completedChallenges[s] = true;
        Prefs.SetString(key, System.Text.Json.JsonSerializer.Serialize(record));
    }

    static ChallengeCompletion ReadRecord(string json)
    {
        try { return System.Text.Json.JsonSerializer.Deserialize<ChallengeCompletion>(json) ?? new ChallengeCompletion(); }
        catch (System.Text.Json.JsonException) { return new ChallengeCompletion(); }
    }

    void SetTarget(string tag, int v)
    {
        switch (tag)
        {
            case "Human": Ch_Human_value = v; break;
            case "EnemyRPG": Ch_HumanRpg_value = v; break;
            case "Tank": Ch_Tank_value = v; break;
            case "Heli": Ch_Heli_value = v; break;
            case "Aircraft": Ch_Aircraft_value = v; break;
            case "Jeep": Ch_Jeep_value = v; break;
            case "Drone": Ch_Drone_value = v; break;
        }
    }

    int Target(string tag) => tag switch
    {
        "Human" => Ch_Human_value, "EnemyRPG" => Ch_HumanRpg_value, "Tank" => Ch_Tank_value, "Heli" => Ch_Heli_value,
        "Aircraft" => Ch_Aircraft_value, "Jeep" => Ch_Jeep_value, "Drone" => Ch_Drone_value, _ => int.MaxValue,
    };

    int AddCount(string tag) => tag switch
    {
        "Human" => ++Ch_Human_count, "EnemyRPG" => ++Ch_HumanRpg_count, "Tank" => ++Ch_Tank_count, "Heli" => ++Ch_Heli_count,
        "Aircraft" => ++Ch_Aircraft_count, "Jeep" => ++Ch_Jeep_count, "Drone" => ++Ch_Drone_count, _ => 0,
    };
}

/// <summary>Completed-slash-total challenge text on the end screens.</summary>
public class SetValueChallegesCom : Component
{
    public Text? myText;
    public override void Start() { myText ??= GetComponent<Text>(); }
    // End screens are hidden at battle start, so their texts also refresh when the screen opens.
    public override void OnEnable() { if (myText != null) Challenges(); }

    public void Challenges()
    {
        Log.Info("set value change");
        myText ??= GetComponent<Text>();
        int m = Prefs.GetInt(PrefKeys.MissionSelected);
        if (myText != null)
            myText.text = Prefs.GetInt(PrefKeys.CompletedChallenges(m)).ToString(System.Globalization.CultureInfo.InvariantCulture)
                + "/" + Prefs.GetInt(PrefKeys.TotalChallenges(m)).ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}

/// <summary>Star image filled by the share of completed challenges.</summary>
public class SetChallengesStarsFill : Component
{
    public override void OnEnable()
    {
        int m = Prefs.GetInt(PrefKeys.MissionSelected);
        int total = Prefs.GetInt(PrefKeys.TotalChallenges(m));
        int completed = Prefs.GetInt(PrefKeys.CompletedChallenges(m));
        Log.Info("Total Challenges for current Level is " + total);
        Log.Info("Completed challenges are " + completed);
        var img = GetComponent<Image>();
        if (img != null) img.fillAmount = total > 0 ? (float)completed / total : 0f;
    }
}

/// <summary>Scene data of one challenge row.</summary>
public class Challenges : Component
{
    public int ChildNumber;
    public Image? ChallengeBg;
    public Text? ChallengeText, StatusText;
}
