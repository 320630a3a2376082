using Kestrelon.Engine;

namespace Kestrelon.Game.Tests.Battle;

/// <summary>The Hollin Pass and Varn missions, each played headless: the aggressive bot wins, the idle one never does.</summary>
[Collection("Engine")]
public class HollinPassTests
{

    [Theory]
    [InlineData(27)]
    [InlineData(28)]
    [InlineData(29)]
    [InlineData(30)]
    [InlineData(31)]
    [InlineData(32)]
    [InlineData(33)]
    [InlineData(34)]
    [InlineData(35)]
    public void Aggressive_bot_clears_the_mission_and_opens_the_next(int mission)
        => BattleFixture.ClearsAndOpensNext(mission);

    /// <summary>Doing nothing never wins; a tank at the fort gate or the dam, a bomber walking into the market, two air-defence tanks lost, the citadel gate's countdown or the glass loses it.</summary>
    [Theory]
    [InlineData(27, "failed")]
    [InlineData(28, "none")]
    [InlineData(29, "failed")]
    [InlineData(30, "none")]
    [InlineData(31, "failed")]
    [InlineData(32, "failed", 600f)] // one aircraft at a time wears the tanks down slowly
    [InlineData(33, "failed")]
    [InlineData(34, "failed", 430f)]
    [InlineData(35, "failed")]
    public void Idle_bot_never_clears_the_mission(int mission, string outcome, float seconds = 300f)
        => Assert.Equal(outcome, BattleFixture.IdleOutcome("Mission" + mission, seconds));

    /// <summary>Helicopters held back in a wave still count toward the challenge: it asks for all seven.</summary>
    [Fact]
    public void A_held_back_helicopter_wave_counts_whole_in_the_challenge()
    {
        using var host = BattleFixture.BuildListHost(1);
        host.Load("Mission30");
        host.Step(2);
        Assert.Equal(7, LevelArrangment_UI.instance!.Ch_Heli_value);
    }
}
