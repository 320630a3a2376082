/*
 * Runs the mission manager and loader inside a headless host and checks the records they work
 * from. Field builds the scene, with or without a loader, and hands it back unstepped, so each
 * test steps the host before it reads a result. Loader results are read from its index, the stored
 * preference and the scene objects. Completion is seen only through the log, which Lines collects
 * and counts.
 */
using Kestrelon.Engine;
using Kestrelon.Game.Progression;

namespace Kestrelon.Game.Tests.Scripts;

/// <summary>Mission records, their loader and their manager.</summary>
[Collection("Engine")]
public class MissionFrameworkTests
{
    /// <summary>
    /// Registers itself on the shared log when constructed and leaves it on Dispose, so tests hold
    /// it in a using. Declared before the host, it is disposed after it. Only a line equal to
    /// CompletedLine as a whole is counted.
    /// </summary>
    sealed class Lines : IDisposable, Log.ISink
    {
        public readonly List<string> All = new();
        public Lines() => Log.AddSink(this);
        public void Write(LogLevel level, string line) => All.Add(line);
        public void Dispose() => Log.RemoveSink(this);
        public int Completed => All.Count(l => l == MissionManager.CompletedLine);
    }

    /// <summary>
    /// With missions null only the manager is made and the returned loader is null. The loader's
    /// list, index and objects are filled in during the load, before the caller's first step.
    /// </summary>
    static (MissionManager m, MissionLoader? loader) Field(HeadlessHost host, List<MissionData>? missions = null, int index = 0, List<SceneObject>? objs = null)
    {
        Prefs.Open(null);
        Log.ConsoleEnabled = false;
        MissionManager? manager = null;
        MissionLoader? loader = null;
        host.Load(_ =>
        {
            manager = new SceneObject("MissionManager").AddComponent<MissionManager>();
            if (missions == null) return;
            loader = new SceneObject("MissionLoader").AddComponent<MissionLoader>();
            loader.allMissions = missions;
            loader.currentMissionIndex = index;
            // Each record gets an object at the same index, since the loader switches objects by
            // mission index. An empty record list never enters the loop, which is why the next
            // line still covers null.
            for (int i = 0; i < missions.Count; i++) (objs ??= new()).Add(new SceneObject("Mission" + i));
            loader.missionsObj = objs ?? new();
        });
        return (manager!, loader);
    }

    static MissionData Record(MissionType kind, int kills = 0) => new() { MissionType = kind, EnemiesToKill = kills };

    [Fact]
    public void An_index_past_the_end_falls_back_to_the_second_mission()
    {
        using var host = new HeadlessHost();
        var list = new List<MissionData> { Record(MissionType.KillEnemies, 5), Record(MissionType.KillEnemies, 7), Record(MissionType.KillEnemies, 9) };
        // Index 5 lies past three records, and the result is 1, neither the last index 2 nor 0.
        var (m, loader) = Field(host, list, index: 5);
        host.Step();
        Assert.Equal(1, loader!.currentMissionIndex);
        Assert.Same(list[1], m.currentMission);
        Assert.Equal(1, Prefs.GetInt(PrefKeys.CurrentMission));
        Assert.Equal(new[] { false, true, false }, loader.missionsObj.Select(o => o.activeSelf));
    }

    [Fact]
    public void A_kill_mission_completes_on_the_frame_after_its_last_kill()
    {
        using var lines = new Lines();
        using var host = new HeadlessHost();
        var (m, _) = Field(host);
        host.Step();
        // Started without a loader, so the record given here is the only mission in play.
        m.StartMission(Record(MissionType.KillEnemies, 3));
        host.Step();
        m.EnemyKilled(); m.EnemyKilled();
        // Two kills of three over three steps must not complete it.
        host.Step(3);
        Assert.Equal(0, lines.Completed);
        m.EnemyKilled();
        // The last kill only counts; completion is noticed in the next step.
        Assert.Equal(0, lines.Completed);
        host.Step();
        Assert.Equal(1, lines.Completed);
        // Five further steps prove the completion is logged once and not on each frame.
        host.Step(5);
        Assert.Equal(1, lines.Completed);
    }

    [Theory]
    [InlineData(MissionType.DestroyPoint)]
    [InlineData(MissionType.DefendBase)]
    [InlineData(MissionType.StopSuicideBomber)]
    public void Other_kinds_complete_one_frame_after_they_start(MissionType kind)
    {
        using var lines = new Lines();
        using var host = new HeadlessHost();
        var (m, _) = Field(host);
        host.Step();
        // The 50 kills asked for have no effect on these kinds: one step completes them with no
        // kill reported.
        m.StartMission(Record(kind, 50));
        Assert.Equal(0, lines.Completed);
        host.Step();
        Assert.Equal(1, lines.Completed);
    }

    [Fact]
    public void A_second_manager_removes_itself()
    {
        using var host = new HeadlessHost();
        var (m, _) = Field(host);
        host.Step();
        // Added after the first manager has run a step, so the newcomer is the one that must go
        // while Instance stays on the first.
        var second = new SceneObject("Another").AddComponent<MissionManager>();
        host.Step();
        Assert.True(second.sceneObject.destroyed);
        Assert.Same(m, MissionManager.Instance);
    }

    [Fact]
    public void Records_come_from_the_campaign_table()
    {
        var table = Campaign.Current;
        var records = MissionData.FromCampaign(table);
        Assert.Equal(table.Count, records.Count);
        // Records count from zero and missions from one, so index 23 holds mission 24 and index 30
        // below holds mission 31.
        var one = records[23];
        var row = table.Mission(24);
        Assert.Equal(24, one.MussionNumber);
        Assert.Equal(row.Title, one.MissionName);
        Assert.Equal(row.Briefing, one.Instructions);
        Assert.Equal(MissionType.KillEnemies, one.MissionType);
        Assert.Equal(row.NumbersToKill, one.EnemiesToKill);
        Assert.Equal(row.Challenges.Count, one.Challenges.Count);
        Assert.Equal(MissionType.StopSuicideBomber, records[30].MissionType);
        // The label picks the field and the number after the colon fills it: "Destroy tanks: 6"
        // gives 6 tanks and leaves the other three targets at 0.
        var tanks = ChallengeData.From(new ChallengeDef("Destroy tanks: 6", 100, 5));
        Assert.Equal((6, 0, 0, 0, 100, 5), (tanks.CH_Tank_val, tanks.CH_Human_val, tanks.CH_EnemyRPG_val, tanks.CH_Heli_val, tanks.CashReward, tanks.GoldReward));
        Assert.Equal(4, ChallengeData.From(new ChallengeDef("Destroy RPG enemies: 4", 100, 5)).CH_EnemyRPG_val);
    }
}
