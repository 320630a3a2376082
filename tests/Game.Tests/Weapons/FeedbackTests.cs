/*
 * Checks what the player hears and sees while firing and reloading: the gun loop that starts after
 * a short hold and stops on release or on an empty magazine, and the panel that shows refill
 * progress. Drone builds a fighter with one gun and its sounds for the two audio tests, while the
 * panel test builds its own scene. Fire goes in through PlayerController or the launcher, and the
 * feedback components are then read back between frame steps.
 */
using System.Numerics;
using Kestrelon.Engine;
using Kestrelon.Engine.UI;

namespace Kestrelon.Game.Tests.Weapons;

[Collection("Engine")]
public class FeedbackTests
{
    /// <summary>
    /// Returns after one step, so the components have started by the time a test presses fire. The
    /// ammo argument is the number of rounds loaded at that point.
    /// </summary>
    static (PlayerController pc, PlayMiniGunsound snd, WeaponLauncher gun) Drone(HeadlessHost host, int ammo)
    {
        PlayerController? pc = null; PlayMiniGunsound? snd = null; WeaponLauncher? gun = null;
        host.Load(s =>
        {
            WeaponArt.EnsureSounds();
            var f = new SceneObject("Fighter");
            var g = new SceneObject("MiniGun");
            g.transform.SetParent(f.transform, false);
            gun = g.AddComponent<WeaponLauncher>();
            gun.FireRate = 0.02f; gun.Ammo = ammo; gun.AmmoMax = 10;
            f.AddComponent<WeaponController>();
            pc = f.AddComponent<PlayerController>();
            snd = f.AddComponent<PlayMiniGunsound>();
            snd.MyAudio = f.AddComponent<AudioSource>();
            snd.audio2 = new SceneObject("Loop").AddComponent<AudioSource>();
            snd.SingleShot = AudioClip.Find("minigun_shot");
            snd.LoopMiniGun = AudioClip.Find("minigun_loop");
            gun.MiniGunSound = snd;
        });
        host.Step();
        return (pc!, snd!, gun!);
    }

    [Fact]
    public void HoldingFireStartsTheGunLoopAfterATenthOfASecond()
    {
        using var host = Rig.Host();
        var (pc, snd, _) = Drone(host, 50);
        pc.ShootDown();
        Assert.True(snd.StartTimer);
        // Three frame steps must still fall short of the 0.1 s hold; the 0.2 s run that follows
        // goes past it.
        host.Step(3);
        Assert.False(snd.audio2!.isPlaying);
        host.RunSeconds(0.2f);
        Assert.True(snd.audio2.isPlaying);
        // No step follows the release, so the loop must stop and the timer reset inside ShootUp
        // itself.
        pc.ShootUp();
        Assert.False(snd.audio2.isPlaying);
        Assert.Equal(0f, snd.TotaltimePressed);
    }

    [Fact]
    public void EmptyingTheMagazineStopsTheLoopInTheSameFrameStep()
    {
        using var host = Rig.Host();
        var (pc, snd, gun) = Drone(host, 12);
        pc.ShootDown();
        host.RunUntil(() => gun.Lock, 5);
        // Checked straight after the wait, with no further step: the sound flags have to change in
        // the same step that locks the gun.
        Assert.False(snd.CanShoot);
        Assert.False(snd.StartTimer);
        Assert.False(snd.audio2!.isPlaying);
        host.RunUntil(() => !gun.Lock, 5);
        Assert.True(snd.CanShoot);
    }

    [Fact]
    public void TheReloadingPanelShowsThePreviousStepsProgressAndClosesAtTheEnd()
    {
        using var host = Rig.Host();
        ReloadingMenu? menu = null;
        WeaponLauncher? gun = null;
        host.Load(s =>
        {
            var g = new SceneObject("Gun");
            gun = g.AddComponent<WeaponLauncher>();
            gun.Ammo = 0; gun.AmmoMax = 10;
            var panel = new SceneObject("Reloading");
            panel.SetActive(false);
            menu = new SceneObject("Reloader").AddComponent<ReloadingMenu>();
            menu.Reloading_Menu = panel;
            menu.Bar = new SceneObject("Bar").AddComponent<Kestrelon.Engine.UI.Image>();
        });
        host.Step();
        // With no rounds left this call starts the refill, and the panel must already be open when
        // it returns.
        gun!.Shoot();
        Assert.True(menu!.Reloading_Menu!.activeSelf);
        Assert.Equal(0f, menu.Bar!.fillAmount);
        float highest = 0;
        // The bar is sampled before each step, while the gun is still locked. Progress runs from
        // 0/50 to 49/50, so the highest reading is 0.98 and a full bar never shows.
        while (gun.Lock) { highest = MathF.Max(highest, menu.Bar.fillAmount); host.Step(); }
        Assert.Equal(49f / 50f, highest, 4);
        Assert.False(menu.Reloading_Menu.activeSelf);
        Assert.Equal(0f, WeaponLauncher.per);
    }
}
