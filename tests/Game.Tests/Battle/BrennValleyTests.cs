using Kestrelon.Engine;

namespace Kestrelon.Game.Tests.Battle;

/// <summary>The Brenn Valley missions, each played headless: the aggressive bot wins, the idle one never does.</summary>
[Collection("Engine")]
public class BrennValleyTests
{
    static HeadlessHost Host(int seed)
    {
        Log.ConsoleEnabled = false;
        Prefs.Open(null);
        Scenes.ClearBuildList();
        Boot.RegisterScenes();
        return new HeadlessHost(seed: seed);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(7)]
    [InlineData(8)]
    public void Aggressive_bot_clears_the_mission_and_opens_the_next(int mission)
    {
        using var host = Host(1);
        Prefs.SetInt("LevelsCleared", mission - 1);
        var r = BattleSim.Run(host, "Mission" + mission, BattleBot.Style.Aggressive, 600f);
        Assert.Equal("cleared", r.outcome);
        Assert.Equal(mission, Prefs.GetInt("MissionSelected"));
        // Clearing it opens the next mission on the level map.
        Assert.Equal(mission, Prefs.GetInt("LevelsCleared"));
    }

    /// <summary>Doing nothing never wins; where the mission can be lost besides the glass, it is lost.</summary>
    [Theory]
    [InlineData(1, "none")]
    [InlineData(2, "none")]
    [InlineData(3, "failed")]
    [InlineData(4, "none")]
    [InlineData(5, "none")]
    [InlineData(6, "failed")]
    [InlineData(7, "failed")]
    [InlineData(8, "failed")]
    public void Idle_bot_never_clears_the_mission(int mission, string outcome)
    {
        using var host = Host(1);
        var r = BattleSim.Run(host, "Mission" + mission, BattleBot.Style.Idle, 420f);
        Assert.Equal(outcome, r.outcome);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(7)]
    [InlineData(8)]
    public void Mission_is_playable_on_the_level_map(int mission)
    {
        Host(1).Dispose();
        Assert.True(Kestrelon.Game.Shell.LevelMapView.MissionPlayable(mission));
    }
}
