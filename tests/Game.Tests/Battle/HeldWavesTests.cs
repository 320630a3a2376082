namespace Kestrelon.Game.Tests.Battle;

/// <summary>
/// Low Tide, Breakthrough, Dust Devils, Twin Depots and Bridge at Dawn, each played headless: their
/// enemies come in held-back waves, and the fight must still be won by pressing on and lost by doing nothing.
/// </summary>
[Collection("Engine")]
public class HeldWavesTests
{
    [Theory]
    [InlineData(17)]
    [InlineData(20)]
    [InlineData(21)]
    [InlineData(25)]
    [InlineData(26)]
    public void Aggressive_bot_clears_the_mission_and_opens_the_next(int mission)
        => BattleFixture.ClearsAndOpensNext(mission);

    /// <summary>Each has a way to be lost besides the glass: the boat docks, a tank breaks through, the
    /// countdown runs out, the depots outlast the idle drone's glass, our column is shot up on the bridge.</summary>
    [Theory]
    [InlineData(17)]
    [InlineData(20)]
    [InlineData(21)]
    [InlineData(25)]
    [InlineData(26)]
    public void Idle_bot_loses_the_mission(int mission)
        => Assert.Equal("failed", BattleFixture.IdleOutcome("Mission" + mission, 900f));
}
