using Kestrelon.Engine;

namespace Kestrelon.Game.Tests.Battle;

/// <summary>The Hollin Pass missions, each played headless: the aggressive bot wins, the idle one never does.</summary>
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
    public void Aggressive_bot_clears_the_mission_and_opens_the_next(int mission)
        => BattleFixture.ClearsAndOpensNext(mission);

    /// <summary>Doing nothing never wins; a tank at the fort gate or the dam, a bomber walking into the market, or two air-defence tanks lost, loses it.</summary>
    [Theory]
    [InlineData(27, "failed", 300f)]
    [InlineData(28, "none", 300f)]
    [InlineData(29, "failed", 300f)]
    [InlineData(30, "none", 300f)]
    [InlineData(31, "failed", 300f)]
    [InlineData(32, "failed", 600f)] // one aircraft at a time wears the tanks down slowly
    public void Idle_bot_never_clears_the_mission(int mission, string outcome, float seconds)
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
