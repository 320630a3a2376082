using Kestrelon.Engine;

using Kestrelon.Game.Tests.Battle;

namespace Kestrelon.Game.Tests.Missions;

/// <summary>
/// The Saltmere coast and early Qadir desert battles, played headless: a bot that fights clears
/// each one, a pilot who never fires loses it (the boat, the fence, the canyon
/// line, the lost tanks or the glass ends it).
/// </summary>
[Collection("Engine")]
public class CoastAndDesertMissionTests
{

    [Theory]
    [InlineData("Mission14")]
    [InlineData("Mission15")]
    [InlineData("Mission16")]
    [InlineData("Mission17")]
    [InlineData("Mission18")]
    [InlineData("Mission19")]
    [InlineData("Mission20")]
    public void A_fighting_bot_clears_and_an_idle_one_fails(string scene)
    {
        using (var host = BattleFixture.BuildListHost(1))
            Assert.Equal("cleared", BattleSim.Run(host, scene, BattleBot.Style.Aggressive, 300f).outcome);
        Assert.Equal("failed", BattleFixture.IdleOutcome(scene, 600f));
    }
}
