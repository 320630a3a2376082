using Kestrelon.Engine;

namespace Kestrelon.Game.Tests.Battle;

/// <summary>A battle screen without a battlefield: the flow, panels and counters, plus whatever a test adds.</summary>
static class BattleFixture
{
    /// <summary>A headless host over the game's own build list, with a fresh store.</summary>
    public static HeadlessHost BuildListHost(int seed)
    {
        Log.ConsoleEnabled = false;
        Prefs.Open(null);
        Scenes.ClearBuildList();
        Boot.RegisterScenes();
        return new HeadlessHost(seed: seed);
    }

    /// <summary>A mission played by the aggressive bot clears and opens the next one on the level map.</summary>
    public static void ClearsAndOpensNext(int mission, float maxSeconds = 600f)
    {
        using var host = BuildListHost(1);
        Prefs.SetInt("LevelsCleared", mission - 1);
        var r = BattleSim.Run(host, "Mission" + mission, BattleBot.Style.Aggressive, maxSeconds);
        Assert.Equal("cleared", r.outcome);
        Assert.Equal(mission, Prefs.GetInt("LevelsCleared"));
        Assert.True(Kestrelon.Game.Shell.LevelMapView.MissionPlayable(mission));
    }

    /// <summary>The outcome of a mission (or any battle scene) left to the idle bot.</summary>
    public static string IdleOutcome(string scene, float maxSeconds)
    {
        using var host = BuildListHost(1);
        return BattleSim.Run(host, scene, BattleBot.Style.Idle, maxSeconds).outcome;
    }

    public static BattleScreen.Parts Load(HeadlessHost host, int mission = 5, bool kills = true, int numbersToKill = 3,
        float countdown = 0f, Action<BattleScreen.Parts>? extra = null, int buildIndex = -1, bool drone = false,
        List<string>? instructions = null)
    {
        Prefs.Open(null);
        Log.ConsoleEnabled = false;
        BattleScreen.Parts? parts = null;
        var src = new CodeScene(s =>
        {
            parts = BattleScreen.Build(new BattleScreen.Options
            {
                Mission = mission, LevelName = "Test level", LevelObjective = "Test objective",
                ClearMessage = "Well done", FailedMessage = "Try again",
                isKillsLevel = kills, NumbersToKill = numbersToKill, MissionTimeInSec = countdown, LevelCoins = 4,
                WithDrone = drone, Instructions = instructions ?? new List<string>(),
            });
            extra?.Invoke(parts);
        });
        int index = buildIndex >= 0 ? buildIndex : 9000;
        Scenes.Register(index, "BattleTest" + index, src);
        host.Load("BattleTest" + index);
        return parts!;
    }

    /// <summary>Starts the mission as the briefing's continue button does.</summary>
    public static void Continue(BattleScreen.Parts p)
    {
        p.flow.ShowMenu(p.hud);
        p.flow.ContinueToMission();
    }

    public static void Kill(int n = 1) { GameManager.Total_Kills += n; }
}
