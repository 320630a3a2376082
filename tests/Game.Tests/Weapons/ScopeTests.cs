/*
 * Places a scope in a headless host, fires or releases it, and checks which clips play, on which
 * layer and at what time. Scope does the building for the firing tests and steps once before
 * handing back the scope with its Animation. The night-vision test instead loads a whole mission
 * and clicks the button found there.
 */
using Kestrelon.Engine;

namespace Kestrelon.Game.Tests.Weapons;

/// <summary>The scopes' motions while firing, and the night-vision button.</summary>
[Collection("Engine")]
public class ScopeTests
{
    /// <summary>
    /// The callback given to Load assigns s, so it must have run before Load returns; otherwise the
    /// return line fails on null.
    /// </summary>
    static (ScopeAnimation scope, Kestrelon.Engine.Animation anim) Scope(HeadlessHost host, bool missile)
    {
        ScopeAnimation s = null!;
        host.Load(_ =>
        {
            var voice = new SceneObject("Voice").AddComponent<AudioSource>();
            s = ScopeFeedback.Place(new SceneObject("Scope"), voice, missile).GetComponent<ScopeAnimation>()!;
        });
        host.Step();
        return (s, s.GetComponent<Kestrelon.Engine.Animation>()!);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void FiringPlaysTheScopesClipAndItsOverlayOnTheUpperLayer(bool missile)
    {
        using var host = new HeadlessHost();
        var (s, a) = Scope(host, missile);
        s.PlayAnimation();
        host.Step();
        Assert.True(a.IsPlaying(s.ClipNames[0]));
        Assert.True(a.IsPlaying(ScopeFeedback.Spin));
        Assert.Equal(1, a[ScopeFeedback.Spin]!.layer);
    }

    [Fact]
    public void ReleasingFireRelaxesAGunScopeButLeavesAMissileScopeAlone()
    {
        using var host = new HeadlessHost();
        var (gun, ga) = Scope(host, missile: false);
        gun.PlayAnimation(); host.Step(5);
        gun.StopAnimation(); host.Step();
        // Spin is expected to have dropped from layer 1 to layer 0, and half a second later the
        // scale along X must be back at 1.
        Assert.Equal(0, ga[ScopeFeedback.Spin]!.layer);
        Assert.True(ga.IsPlaying(ScopeFeedback.Relax));
        Assert.False(ga.IsPlaying(ScopeFeedback.Spin), "the stop clip takes the overlay's layer over");
        host.RunSeconds(0.5f);
        Assert.Equal(1f, gun.transform.localScale.X, 3);

        using var host2 = new HeadlessHost();
        var (missile, ma) = Scope(host2, missile: true);
        missile.PlayAnimation(); host2.Step(3);
        missile.StopAnimation(); host2.Step();
        Assert.True(ma.IsPlaying(ScopeFeedback.Spin));
        Assert.Equal(1, ma[ScopeFeedback.Spin]!.layer);
    }

    [Fact]
    public void AMissileScopeSnapsInAgainOnEveryShot()
    {
        using var host = new HeadlessHost();
        var (s, a) = Scope(host, missile: true);
        s.PlayAnimation();
        host.RunSeconds(0.2f);
        // No step runs between the second PlayAnimation and the next reading, so a smaller time
        // can only come from the call itself, not from the clip wrapping round.
        float mid = a[ScopeFeedback.Spin]!.time;
        s.PlayAnimation();
        Assert.True(a[ScopeFeedback.Spin]!.time < mid, "the overlay restarts");
        Assert.True(a.IsPlaying(ScopeFeedback.Lock));
    }

    [Fact]
    public void TheNightButtonSwitchesNightVisionOncePerClick()
    {
        Log.ConsoleEnabled = false;
        // The build list is emptied and refilled before the load, because Mission24 is looked up
        // by name.
        Prefs.Open(null);
        Scenes.ClearBuildList();
        Boot.RegisterScenes();
        using var host = new HeadlessHost(seed: 2);
        host.Load("Mission24");
        host.Step(2);
        host.PressKey(Key.Enter); // start: the battle display and its buttons come up
        host.Step(2);
        var button = Component.FindObjectOfType<NightVisionToggle>()!.GetComponent<Kestrelon.Engine.UI.Button>()!;
        // Comparing with the starting value lets the mission begin with night vision on or off:
        // one click must flip it and the second must restore it.
        bool before = RenderSettings.nightVision;
        button.onClick.Invoke();
        host.Step();
        Assert.NotEqual(before, RenderSettings.nightVision);
        button.onClick.Invoke();
        host.Step();
        Assert.Equal(before, RenderSettings.nightVision);
    }
}
