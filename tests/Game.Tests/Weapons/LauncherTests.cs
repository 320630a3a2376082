/*
 * Tests WeaponLauncher by itself: the spacing of shots, the refill and its events, starting ammo,
 * and what a shot spawns. Launcher builds one gun under a parent, lets the test set its fields
 * before the first step, and returns it started. Shots are detected by a drop in Ammo, since Shoot
 * may be called in any frame and can be refused. The reload events and the gauge values per and
 * FillValue are static, so tests that subscribe must unsubscribe in a finally block.
 */
using System.Numerics;
using Kestrelon.Engine;

namespace Kestrelon.Game.Tests.Weapons;

[Collection("Engine")]
public class LauncherTests
{
    /// <summary>
    /// The fields are set inside Load, before the first step, because starting multiplies AmmoMax
    /// by five and may replace Ammo.
    /// </summary>
    static WeaponLauncher Launcher(HeadlessHost host, Action<WeaponLauncher> set)
    {
        WeaponLauncher? l = null;
        host.Load(s =>
        {
            var drone = new SceneObject("Fighter");
            var gun = new SceneObject("Gun");
            gun.transform.SetParent(drone.transform, false);
            l = gun.AddComponent<WeaponLauncher>();
            set(l);
        });
        host.Step();
        return l!;
    }

    [Theory]
    [InlineData(0.1f)]
    [InlineData(0.05f)]
    [InlineData(0.25f)]
    public void HeldFireShotsAreMoreThanTwiceTheFireRateApart(float fireRate)
    {
        using var host = Rig.Host();
        // A thousand rounds cannot run out in 240 frames, so no refill disturbs the gaps.
        var l = Launcher(host, x => { x.FireRate = fireRate; x.Ammo = 1000; x.AmmoMax = 1000; });
        var shots = new List<double>();
        for (int f = 0; f < 240; f++)
        {
            int before = l.Ammo;
            // Called in each frame, as a held trigger would be; the launcher decides which calls
            // become shots.
            l.Shoot();
            if (l.Ammo < before) shots.Add(Time.timeAsDouble);
            host.Step();
        }
        Assert.True(shots.Count > 3);
        // The first shot has a shorter wait than the rest: more than one fire rate, against more
        // than two between later shots.
        Assert.True(shots[0] > fireRate);
        for (int i = 1; i < shots.Count; i++)
        {
            double gap = shots[i] - shots[i - 1];
            Assert.True(gap > 2 * fireRate, $"gap {gap} not above {2 * fireRate}");
            // For a rate of 0.1 the gap lies above 0.2 s and at most one frame beyond it. The
            // extra 1e-4 absorbs float rounding.
            Assert.True(gap <= 2 * fireRate + host.frameSeconds + 1e-4f, $"gap {gap} longer than one frame past {2 * fireRate}");
        }
    }

    [Fact]
    public void RefillFromEmptyTakesFiftyStepsOfAtLeastSixHundredthsAndRaisesItsEvents()
    {
        using var host = Rig.Host();
        var l = Launcher(host, x => { x.Ammo = 0; x.AmmoMax = 10; });
        // Starting multiplied the scene value: 10 × 5 = 50.
        Assert.Equal(50, l.AmmoMax);
        // Holds the progress seen at each OpenReloading, which fires once per refill step: fifty
        // values from 0/50 up to 49/50.
        var perAtOpen = new List<float>();
        int closes = 0;
        float closedAt = -1;
        ReloadingMenuOpen open = () => perAtOpen.Add(WeaponLauncher.per);
        ReloadingMenuOpen close = () => { closes++; closedAt = Time.time; };
        WeaponLauncher.OpenReloading += open;
        WeaponLauncher.CloseReloading += close;
        try
        {
            float started = Time.time;
            l.Shoot();
            Assert.True(l.Lock);
            Assert.True(l.Reloading);
            // The magazine itself stays empty until the refill ends, and shots are refused meanwhile.
            host.Step(30);
            Assert.Equal(0, l.Ammo);
            l.WeaponLauncherShootBlocked();
            host.RunUntil(() => closes > 0, 5);
            Assert.Equal(50, perAtOpen.Count);
            Assert.Equal(0f, perAtOpen[0]);
            Assert.Equal(49f / 50f, perAtOpen[^1], 4);
            Assert.Equal(1, closes);
            // Each step waits 0.06 s of game time, resuming on the first frame step after it.
            float step = MathF.Ceiling(0.06f / host.frameSeconds - 1e-3f) * host.frameSeconds;
            // The lower bound is 50 × 0.06 = 3 s. At 60 frames a second, for example, 0.06 s is
            // 3.6 frames, rounded up to 4 or about 0.067 s, which puts the upper bound near 3.33 s
            // plus two frames.
            Assert.InRange(closedAt - started, 3f - 1e-3f, 50 * step + 2 * host.frameSeconds);
            Assert.Equal(50, l.Ammo);
            Assert.False(l.Lock);
            Assert.False(l.Reloading);
        }
        finally
        {
            WeaponLauncher.OpenReloading -= open;
            WeaponLauncher.CloseReloading -= close;
        }
    }

    [Fact]
    public void ShootWhileLockedStillRefreshesTheGauge()
    {
        using var host = Rig.Host();
        var l = Launcher(host, x => { x.Ammo = 0; });
        l.Shoot();
        Assert.True(l.Lock);
        // A planted value: the refused shot below has to overwrite it with 0 rounds out of the
        // magazine, which is 0.
        WeaponLauncher.FillValue = 0.7f;
        l.Shoot();
        Assert.Equal(0f, WeaponLauncher.FillValue);
    }

    [Fact]
    public void ReleasingWithAFullMagazineOnlyClosesTheReloadingPanel()
    {
        using var host = Rig.Host();
        // Ammo is given as 50 because the magazine becomes 10 × 5; a value of 10 would count as
        // partly empty and start a refill.
        var l = Launcher(host, x => { x.Ammo = 50; x.AmmoMax = 10; });
        int opens = 0, closes = 0;
        ReloadingMenuOpen open = () => opens++;
        ReloadingMenuOpen close = () => closes++;
        WeaponLauncher.OpenReloading += open;
        WeaponLauncher.CloseReloading += close;
        try
        {
            l.AutoReload();
            host.Step(5);
            Assert.Equal((0, 1), (opens, closes));
        }
        finally
        {
            WeaponLauncher.OpenReloading -= open;
            WeaponLauncher.CloseReloading -= close;
        }
    }

    [Fact]
    public void SwitchingBackDuringARefillFillsTheMagazineAtOnce()
    {
        using var host = Rig.Host();
        var l = Launcher(host, x => { x.Ammo = 0; });
        l.Shoot();
        // Ten steps leave the refill, which takes at least 3 s, well short of its end.
        host.Step(10);
        int closes = 0;
        ReloadingMenuOpen close = () => closes++;
        WeaponLauncher.CloseReloading += close;
        try
        {
            // No step runs between switching off, switching on and the checks, so enabling the
            // launcher must itself finish the refill, raise the close event and clear both flags.
            l.sceneObject.SetActive(false);
            l.sceneObject.SetActive(true);
            Assert.Equal(1, closes);
            Assert.Equal(l.AmmoMax, l.Ammo);
            Assert.Equal(1f, WeaponLauncher.FillValue);
            Assert.False(l.Lock);
            Assert.False(l.Reloading);
        }
        finally { WeaponLauncher.CloseReloading -= close; }
    }

    [Fact]
    public void ALauncherOtherThanTheMiniGunStartsWithItsSceneAmmoAgainstTheMultipliedMagazine()
    {
        using var host = Rig.Host();
        var l = Launcher(host, x => { x.Ammo = 4; x.AmmoMax = 10; });
        Assert.Equal((4, 50), (l.Ammo, l.AmmoMax));
    }

    /// <summary>
    /// The magazine is 100 × 5 = 500. With the upgrade the gun starts full at 500, without it at
    /// half, 250. Models 7 and -1 start with 50 even though the upgrade argument is 1.
    /// </summary>
    [Theory]
    [InlineData(2, 1, 500)]
    [InlineData(2, 0, 250)]
    [InlineData(0, 0, 250)]
    [InlineData(7, 1, 50)]
    [InlineData(-1, 1, 50)]
    public void MiniGunStartingAmmoFollowsTheHangarUpgrade(int model, int fullUpgrade, int expected)
    {
        using var host = Rig.Host();
        Prefs.SetInt("MiniGunSelected", model);
        // The key ends in the model number, so model 2 uses MiniGunSelectedUpgrade42. Nothing is
        // stored for a model outside 0 to 5.
        if (model is >= 0 and <= 5) Prefs.SetInt("MiniGunSelectedUpgrade4" + model, fullUpgrade);
        // The 3 rounds set here must not survive the start, unlike on a launcher that is not a
        // mini gun. Prefs are written first because the launcher reads them while starting.
        var l = Launcher(host, x => { x.isMiniGun = true; x.Ammo = 3; x.AmmoMax = 100; });
        Assert.Equal(expected, l.Ammo);
    }

    [Fact]
    public void OneShotOfSeveralBulletsSpendsOneRoundAndSpawnsEach()
    {
        using var host = Rig.Host();
        var bullet = Rig.Projectile("Bullet", "Bullet");
        var l = Launcher(host, x => { x.NumBullet = 3; x.Missile = bullet; x.Ammo = 10; x.MiniGun = true; });
        // A fresh launcher refuses to fire until its first wait is over, so some frames have to
        // pass before the single shot.
        host.Step(10);
        l.Shoot();
        Assert.Equal(9, l.Ammo);
        Assert.Equal(3, Scene.Current!.CountWithTag("Bullet"));
    }

    [Fact]
    public void AMissingProjectileTemplateStillSpendsTheRound()
    {
        using var host = Rig.Host();
        // Missile stays null: the shot must neither throw nor keep the round.
        var l = Launcher(host, x => { x.Ammo = 10; });
        host.Step(10);
        l.Shoot();
        Assert.Equal(9, l.Ammo);
    }

    [Fact]
    public void TheAccuracyUpgradeNarrowsTheMiniGunsSpread()
    {
        using var host = Rig.Host();
        var bullet = Rig.Projectile("Bullet", "Bullet");
        // Fires up to 40 shots with the upgrade off (0) or on (1) and returns the largest angle in
        // degrees between a bullet and the barrel. The worst case is used because single shots are
        // random.
        float Deviation(int accurate)
        {
            Prefs.SetInt("MiniGunSelected", 0);
            Prefs.SetInt("MiniGunSelectedUpgrade30", accurate);
            var l = Launcher(host, x => { x.isMiniGun = true; x.Missile = bullet; x.MiniGun = true; x.FireRate = 0.01f; });
            float worst = 0;
            for (int i = 0; i < 40; i++)
            {
                // Three frames outlast the wait of twice the 0.01 s fire rate, so the next call
                // can fire.
                host.Step(3);
                l.Shoot();
            }
            foreach (var b in Scene.Current!.FindObjectsWithTag("Bullet"))
                worst = MathF.Max(worst, Mathx.Angle(b.transform.forward, l.transform.forward));
            return worst;
        }
        float wide = Deviation(0), narrow = Deviation(1);
        // A visible wide spread is required first; if both runs were near zero, the comparison
        // below would prove nothing.
        Assert.True(wide > 0.5f, $"spread 5 deviates visibly ({wide}°)");
        Assert.True(narrow < wide, $"upgrade narrows it ({narrow}° vs {wide}°)");
        Assert.True(wide < 6f);
    }
}

static class LauncherTestExtensions
{
    /// <summary>A locked launcher refuses to fire: the magazine does not change.</summary>
    public static void WeaponLauncherShootBlocked(this WeaponLauncher l)
    {
        int before = l.Ammo;
        l.Shoot();
        Assert.Equal(before, l.Ammo);
    }
}
