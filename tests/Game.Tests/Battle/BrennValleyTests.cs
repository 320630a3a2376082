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
}
