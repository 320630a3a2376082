using Kestrelon.Engine;

namespace Kestrelon.Game.Tests.Battle;

/// <summary>
/// The Brenn Valley missions, each played headless: the aggressive bot wins and opens the next
/// mission, the idle one (starts, then does nothing) never wins, and loses where the mission can be
/// lost; the level map offers each one.
/// </summary>
[Collection("Engine")]
public class BrennValleyTests
{
    [Theory]
    [InlineData(1, "none")]
    [InlineData(2, "none")]
    [InlineData(3, "failed")]
    [InlineData(4, "none")]
    [InlineData(5, "none")]
    [InlineData(6, "failed")]
    [InlineData(7, "failed")]
    [InlineData(8, "failed")]
    public void Aggressive_bot_wins_and_opens_the_next_idle_bot_never_wins(int mission, string idleOutcome)
    {
        using (var host = BattleFixture.BuildListHost(1))
        {
            Assert.True(Kestrelon.Game.Shell.LevelMapView.MissionPlayable(mission));
            Prefs.SetInt("LevelsCleared", mission - 1);
            var r = BattleSim.Run(host, "Mission" + mission, BattleBot.Style.Aggressive, 600f);
            Assert.Equal("cleared", r.outcome);
            Assert.Equal(mission, Prefs.GetInt("MissionSelected"));
            Assert.Equal(mission, Prefs.GetInt("LevelsCleared"));
        }
        using (var host = BattleFixture.BuildListHost(1))
        {
            var r = BattleSim.Run(host, "Mission" + mission, BattleBot.Style.Idle, 420f);
            Assert.Equal(idleOutcome, r.outcome);
        }
    }

    [Fact]
    public void Held_back_units_count_for_the_challenges_and_come_on_cue()
    {
        using var host = BattleFixture.BuildListHost(1);
        host.Load("Mission1");
        var waves = Component.FindObjectsOfType<Reinforcements>();
        var jeeps = Array.Find(waves, w => w.Objects.Exists(o => o.name == "Jeep0"))!;
        SceneObject jeep = jeeps.Objects.Find(o => o.name == "Jeep0")!, lastTank = waves[^1].Objects[^1];
        host.Step();
        host.Step();
        // Tanks and jeeps of the later waves are off the field, yet the challenge list has all three kinds.
        Assert.False(jeep.activeSelf);
        Assert.False(lastTank.activeSelf);
        Assert.Equal(3, Prefs.GetInt("TotalChallenges1"));
        Assert.All(waves, w => Assert.False(w.Sent));
        // The wave's clock runs from the mission's start (after the opening, here skipped), not from the load.
        host.PressKey(Key.Enter);
        for (int i = 0; i < 1200 && !GameManager.StartMission; i++) host.Step();
        Assert.True(GameManager.StartMission);
        Assert.False(jeeps.Sent);
        host.RunSeconds(jeeps.After + 0.5f);
        Assert.True(jeeps.Sent);
        Assert.True(jeep.activeSelf);
        Assert.False(lastTank.activeSelf);
    }
}
