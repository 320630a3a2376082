/*
 * Puts extreme values into the store before the code that reads them runs, then checks that the
 * drone's position and the money balance stay usable.
 */
using Kestrelon.Engine;

namespace Kestrelon.Game.Tests.Battle;

/// <summary>Extreme values in a save: the battle stays playable and balances never wrap.</summary>
[Collection("Engine")]
public class SavedValueTests
{
    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(1e30f)]
    [InlineData(-5f)]
    public void A_wild_saved_sensitivity_leaves_the_drone_where_the_aim_can_reach(float stored)
    {
        Log.ConsoleEnabled = false;
        Prefs.Open(null);
        Scenes.ClearBuildList();
        Boot.RegisterScenes();
        // Saved before the scene loads, so that the settings slider meets the bad value when it is
        // set up.
        Prefs.SetFloat(PrefKeys.SliderSensitivity, stored);
        using var host = new HeadlessHost(seed: 2);
        host.Load("Mission24");
        host.PressKey(Key.Enter);
        var slider = gamplaymanager.instance!.MySlider!;
        // NaN fails this check too, because .NET orders it below every other number.
        Assert.InRange(slider.value, slider.minValue, slider.maxValue);
        var drag = new System.Numerics.Vector2(Screen.width * 0.45f, Screen.height * 0.55f);
        host.MouseDown(drag);
        // Each frame moves the pointer 5 pixels further, up to 145, so a bad sensitivity has 30
        // frames to reach the drone's position.
        for (int i = 0; i < 30; i++) { host.MouseMove(drag + new System.Numerics.Vector2(0, 5 * i)); host.Step(); }
        var p = GameManager.instance!.P_Controlar!.transform.position;
        Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z), $"the drone went to {p}");
    }

    [Fact]
    public void A_reward_on_a_full_balance_stops_at_the_top()
    {
        Prefs.Open(null);
        Prefs.SetInt(PrefKeys.Money, int.MaxValue);
        // Plain int addition would wrap to a large negative balance here.
        Kestrelon.Game.Wallet.Add(PrefKeys.Money, 100);
        Assert.Equal(int.MaxValue, Prefs.GetInt(PrefKeys.Money));
    }
}
