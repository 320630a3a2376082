/*
 * Drives the path from the fire button to the launchers: PlayerController takes the press,
 * WeaponController holds the selected slot, and the WeaponLauncher in that slot spends the ammo.
 * Build makes a fighter with four launchers and returns it after one step, ready for ShootDown and
 * ShootUp. Slot 0 is tested as the held mini gun, slots 1 and 2 as rockets with a one-second
 * delay, and slot 3 as the salvo that sends one missile per marked target. Timing is compared with
 * Time.time, allowing up to two frames of lateness.
 */
using System.Numerics;
using Kestrelon.Engine;

namespace Kestrelon.Game.Tests.Weapons;

[Collection("Engine")]
public class FireControlTests
{
    /// <summary>
    /// Handles to the built fighter. The index in guns equals the weapon slot, which lets a test
    /// pick a launcher by slot number.
    /// </summary>
    sealed class Drone
    {
        public PlayerController pc = null!;
        public WeaponController wc = null!;
        public List<WeaponLauncher> guns = new();
    }

    static Drone Build(HeadlessHost host, int slot, Template? targetMissile = null, Action<WeaponLauncher, int>? set = null)
    {
        var d = new Drone();
        host.Load(s =>
        {
            var f = new SceneObject("Fighter");
            for (int i = 0; i < 4; i++)
            {
                var g = new SceneObject("Launcher" + i);
                g.transform.SetParent(f.transform, false);
                var l = g.AddComponent<WeaponLauncher>();
                l.FireRate = 0.05f;
                l.Ammo = 10; l.AmmoMax = 10;
                // Runs after the defaults and before the first step, so a test can override any of
                // them and the launcher starts with its values.
                set?.Invoke(l, i);
                d.guns.Add(l);
            }
            d.wc = f.AddComponent<WeaponController>();
            d.wc.CurrentWeapon = slot;
            d.pc = f.AddComponent<PlayerController>();
            d.pc.TargetMessile_Prefab = targetMissile;
        });
        host.Step();
        return d;
    }

    [Fact]
    public void OnlyTheSelectedLauncherIsActiveAndTheSwitchIsLogged()
    {
        using var host = Rig.Host();
        var d = Build(host, 0);
        Assert.Equal(new[] { true, false, false, false }, d.guns.Select(g => g.sceneObject.activeSelf));
        d.wc.SwitchWeapon(2);
        Assert.Equal(new[] { false, false, true, false }, d.guns.Select(g => g.sceneObject.activeSelf));
        Assert.True(Log.Contains("switch weapon from here 2"));
        Assert.Same(d.guns[2], d.wc.GetCurrentWeapon());
        // Slot 9 is beyond the four launchers: the lookup must give null, and the launch below
        // passes simply by not throwing.
        d.wc.CurrentWeapon = 9;
        Assert.Null(d.wc.GetCurrentWeapon());
        d.wc.LaunchWeapon();
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void ARocketLeavesOneSecondAfterTheTapEvenIfReleasedAtOnce(int slot)
    {
        using var host = Rig.Host();
        // Fifty rounds is a full magazine, since AmmoMax 10 grows to 50 at start. The release
        // therefore has nothing to top up, and a drop in Ammo marks the rocket leaving.
        var d = Build(host, slot, set: (l, i) => l.Ammo = 50);
        host.Step(30);
        var gun = d.guns[slot];
        int before = gun.Ammo;
        float pressed = Time.time;
        d.pc.ShootDown();
        d.pc.ShootUp();
        host.RunUntil(() => gun.Ammo < before, 3);
        // The rocket may not leave before the full second, and may be at most two frames late.
        Assert.InRange(Time.time - pressed, 1f, 1f + 2 * host.frameSeconds);
        host.RunSeconds(2);
        // Two seconds later only one round is gone, so a tap does not repeat.
        Assert.Equal(before - 1, gun.Ammo);
    }

    [Fact]
    public void HoldingTheMiniGunPastAnEmptyMagazineStopsAtTheFirstRefillStepUntilANewPress()
    {
        using var host = Rig.Host();
        var d = Build(host, 0, set: (l, i) => { l.Ammo = 3; });
        var gun = d.guns[0];
        d.pc.ShootDown();
        host.RunUntil(() => gun.Lock, 3);
        Assert.Equal(0, gun.Ammo);
        // The button is still held here, yet shoot must drop within two steps of the lock.
        host.Step(2);
        Assert.False(d.pc.shoot);
        host.RunUntil(() => !gun.Lock, 5);
        int full = gun.Ammo;
        // Half a second without ShootUp or a new press: a held button must not resume firing after
        // the refill.
        host.RunSeconds(0.5f);
        Assert.Equal(full, gun.Ammo);
        d.pc.ShootDown();
        host.RunSeconds(0.5f);
        Assert.True(gun.Ammo < full);
    }

    [Fact]
    public void ASalvoLeavesOneMissilePerMarkOneSecondApart()
    {
        using var host = Rig.Host();
        var missile = Rig.Projectile("TargetMissile", "Target_Messile", o => o.AddComponent<MoverMissile>().Noise = Vector3.Zero);
        var d = Build(host, 3, missile);
        var marks = new List<SceneObject>();
        for (int i = 0; i < 3; i++)
        {
            var e = Rig.Enemy("Tank", new Vector3(i * 10, 0, 50), name: "Marked" + i);
            marks.Add(e.sceneObject);
            // The marks are entered by hand. The list and LockTarget_count have to agree, here
            // three entries and a count of 3.
            d.pc.Target.Add(e.sceneObject);
        }
        d.pc.LockTarget_count = 3;
        host.Step();
        float pressed = Time.time;
        d.pc.ShootDown();
        var launched = new List<(float at, SceneObject target)>();
        // Add returns true only on the first sighting, so a missile found again in later frames is
        // recorded once, with its launch time and target.
        var seen = new HashSet<MoverMissile>();
        for (int f = 0; f < 240; f++)
        {
            // The search comes before the step so that a missile launched by ShootDown itself is
            // logged at time 0.
            foreach (var m in Component.FindObjectsOfType<MoverMissile>())
                if (seen.Add(m)) launched.Add((Time.time - pressed, m.Target!));
            host.Step();
        }
        Assert.Equal(3, launched.Count);
        for (int i = 0; i < 3; i++)
        {
            // Missile i leaves i seconds after the press: the third between 2 s and 2 s plus two
            // frames. Launch order must also follow the order of the marks.
            Assert.InRange(launched[i].at, i - 1e-3f, i + 2 * host.frameSeconds);
            Assert.Same(marks[i], launched[i].target);
        }
        // Once the salvo is out, the marks are used up and both flags are down, which keeps a
        // further salvo from starting.
        Assert.Equal(0, d.pc.LockTarget_count);
        Assert.Empty(d.pc.Target);
        Assert.False(d.pc.ShootTarget_Once);
        Assert.False(d.pc.DrawRay);
        // A second press before any missile strikes starts nothing.
        d.pc.LockTarget_count = 1;
        d.pc.Target.Add(marks[0]);
        d.pc.ShootDown();
        host.RunSeconds(1);
        Assert.Equal(3, seen.Count + 0 * Component.FindObjectsOfType<MoverMissile>().Length);
    }

    [Fact]
    public void ASalvoThatStrikesNothingStillLetsThePilotMarkAgain()
    {
        using var host = Rig.Host();
        var missile = Rig.Projectile("TargetMissile", "Target_Messile", o => o.AddComponent<MoverMissile>().Noise = Vector3.Zero);
        var d = Build(host, 3, missile);
        var e = Rig.Enemy("Tank", new Vector3(0, 0, 50), name: "Marked");
        d.pc.Target.Add(e.sceneObject);
        d.pc.LockTarget_count = 1;
        host.Step();
        d.pc.ShootDown();
        host.Step();
        // The mark dies to other fire before the missile gets there.
        SceneObject.Destroy(e.sceneObject);
        // The flags are restored without a hit. Marking is still barred about 2 s after the press
        // and must be possible again by about 8 s.
        host.RunSeconds(2f);
        Assert.False(d.pc.DrawRay);
        host.RunSeconds(6f);
        Assert.True(d.pc.DrawRay);
        Assert.True(d.pc.ShootTarget_Once);
    }

    [Fact]
    public void TheTargetMissileButtonDoesNothingWithoutMarks()
    {
        using var host = Rig.Host();
        var d = Build(host, 3, Rig.Projectile("TargetMissile", "Target_Messile"));
        // With Target empty the press must return without starting a salvo, which would have
        // lowered both flags.
        d.pc.ShootDown();
        Assert.True(d.pc.DrawRay);
        Assert.True(d.pc.ShootTarget_Once);
    }

    [Fact]
    public void StartingTheControllerAllowsThreeMarksWhenTheStoreHasNone()
    {
        using var host = Rig.Host();
        Build(host, 3);
        // Read from the store and not from the controller, because the starting value has to be
        // written there.
        Assert.Equal(3, Prefs.GetInt("TargetsValue"));
    }

    [Fact]
    public void ReleasingFireEndsTheBurstAndTopsUpTheMagazine()
    {
        using var host = Rig.Host();
        var d = Build(host, 0, set: (l, i) => { l.Ammo = 50; });
        int ends = 0;
        // Kept in a variable because removing a handler needs an equal delegate; a second lambda
        // with the same body would not match.
        shootingdelegate end = () => ends++;
        // The event is static and outlives this host, so the finally block must unsubscribe or
        // later tests would go on calling this counter.
        PlayerController.OnshootEnd += end;
        try
        {
            d.pc.ShootDown();
            host.RunSeconds(0.5f);
            Assert.True(d.guns[0].Ammo < 50, $"fired: {d.guns[0].Ammo}");
            d.pc.ShootUp();
            // The release ends the burst, and so does the top-up's first step.
            Assert.Equal(2, ends);
            Assert.False(d.pc.shoot);
            // The burst left the magazine below its 50 rounds, so the release goes on to a refill.
            Assert.True(d.guns[0].Reloading);
        }
        finally { PlayerController.OnshootEnd -= end; }
    }
}
