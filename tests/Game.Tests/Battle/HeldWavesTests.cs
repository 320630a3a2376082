namespace Kestrelon.Game.Tests.Battle;

/// <summary>
/// Low Tide, Breakthrough, Dust Devils, Twin Depots and Bridge at Dawn, each played headless: their
/// enemies come in held-back waves, and the fight must still be won by pressing on and lost by doing nothing.
/// </summary>
[Collection("Engine")]
public class HeldWavesTests
{
    /// <summary>The aggressive bot clears it and opens the next; left alone it is lost: the boat docks, a
    /// tank breaks through, the countdown runs out, the depots' guard breaks the glass, our column is shot
    /// up short of the far bank.</summary>
    [Theory]
    [InlineData(17)]
    [InlineData(20)]
    [InlineData(21)]
    [InlineData(25)]
    [InlineData(26)]
    public void Cleared_by_pressing_on_and_lost_by_doing_nothing(int mission)
    {
        BattleFixture.ClearsAndOpensNext(mission);
        Assert.Equal("failed", BattleFixture.IdleOutcome("Mission" + mission, 900f));
    }
}
