using Kestrelon.Engine;
using Kestrelon.Game.Progression;

using Kestrelon.Game.Tests.Battle;

namespace Kestrelon.Game.Tests.Missions;

/// <summary>
/// The late Qadir desert and valley counter-offensive battles, played headless: a bot that fights
/// clears each one, a pilot who never fires loses it (the countdown, a bomber at the fountain, the
/// lost tanks or the glass ends it).
/// </summary>
[Collection("Engine")]
public class DesertAndValleyMissionTests
{

    [Theory]
    [InlineData("Mission21")]
    [InlineData("Mission22")]
    [InlineData("Mission23")]
    [InlineData("Mission25")]
    [InlineData("Mission26")]
    public void A_fighting_bot_clears_and_an_idle_one_fails(string scene)
    {
        using (var host = BattleFixture.BuildListHost(1))
            Assert.Equal("cleared", BattleSim.Run(host, scene, BattleBot.Style.Aggressive, 300f).outcome);
        Assert.Equal("failed", BattleFixture.IdleOutcome(scene, 900f));
    }

    [Fact]
    public void The_helicopter_challenge_counts_the_ones_still_waiting_on_the_strip()
    {
        using var host = BattleFixture.BuildListHost(1);
        host.Load("Mission21");
        host.Step();
        var row = Campaign.Mission(21);
        Assert.Equal(2, SceneObject.FindObjectsWithTag("Heli").Length);
        var shown = LevelArrangment_UI.instance!.ChallengesText.Where(t => t != null && t.text.Length > 0).Select(t => t!.text);
        Assert.Equal(row.Challenges.Select(c => c.Text), shown);
    }
}
