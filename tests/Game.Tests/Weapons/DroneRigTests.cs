/*
 * Tests the drone assembled by DroneRig.Build in combat: its launchers, where its shots go, kills
 * and their tallies, and marking several targets. Each test takes a host from Rig.ContentHost,
 * builds the drone in a load callback, steps the scene and then drives PlayerController and
 * WeaponController as a player would. The combat tests first cast a ray through the crosshair at
 * viewport (0.5, 0.4) and place enemies where it meets the ground. Kills are read from static
 * GameManager tallies.
 */
using System.Numerics;
using Kestrelon.Engine;

namespace Kestrelon.Game.Tests.Weapons;

[Collection("Engine")]
public class DroneRigTests
{
    /// <summary>
    /// Builds the drone at the origin with a rectangle running from -100 to 100 on both axes, and
    /// steps once so its components have started before a test looks at them.
    /// </summary>
    static SceneObject Rig_(HeadlessHost host)
    {
        SceneObject? f = null;
        host.Load(s => { f = DroneRig.Build(new Vector2(0, 0), new Rect(-100, -100, 200, 200)); });
        host.Step();
        return f!;
    }

    [Fact]
    public void TheDroneCarriesFourLaunchersWithTheMiniGunSelected()
    {
        using var host = Rig.ContentHost();
        var f = Rig_(host);
        var wc = f.GetComponent<WeaponController>()!;
        Assert.Equal(4, wc.WeaponLists.Count);
        Assert.True(wc.WeaponLists[0].isMiniGun);
        // The static instance must follow the selection; it is checked again after a switch in the
        // rocket test.
        Assert.Same(wc.WeaponLists[0], WeaponLauncher.instance);
        Assert.Equal(new[] { true, false, false, false }, wc.WeaponLists.Select(l => l.sceneObject.activeSelf));
        Assert.NotNull(Camera.main);
        Assert.Same(f, f.GetComponent<PlayerController>()!.sceneObject);
    }

    [Fact]
    public void MiniGunBulletsFlyToTheGroundUnderTheAimPoint()
    {
        using var host = Rig.ContentHost();
        var f = Rig_(host);
        host.RunSeconds(1);
        var cam = Camera.main!;
        // The aim point is taken before firing, and the assertion stops the test if the ray hits
        // nothing, since aim would then be of no use.
        Assert.True(LauncherAim.AimPoint(cam.ViewportPointToRay(new Vector3(0.5f, 0.4f, 0)), Layers.DefaultRaycastLayers, 5000, out var aim));
        var pc = f.GetComponent<PlayerController>()!;
        pc.ShootDown();
        host.Step(3);
        var bullets = Scene.Current!.FindObjectsWithTag("Bullet");
        Assert.NotEmpty(bullets);
        var b = bullets[0];
        var toAim = Vector3.Normalize(aim - b.transform.position);
        // The dot product of two unit vectors is the cosine of the angle between them, so 0.99
        // allows the bullet to stray about 8 degrees from the aim point.
        Assert.True(Vector3.Dot(toAim, b.transform.forward) > 0.99f, $"bullets head for the aim point {aim} from {b.transform.position} along {b.transform.forward}; launcher {f.GetComponent<WeaponController>()!.WeaponLists[0].transform.forward}");
        pc.ShootUp();
    }

    [Fact]
    public void SelectingTheLauncherRocketShowsOnlyItAndItsMagazineIsFull()
    {
        using var host = Rig.ContentHost();
        var f = Rig_(host);
        var wc = f.GetComponent<WeaponController>()!;
        wc.SwitchWeapon(1);
        var l = wc.WeaponLists[1];
        // The magazine is read before the trigger is pressed, as the shot below would use it up.
        Assert.Equal(l.AmmoMax, l.Ammo);
        Assert.Same(l, WeaponLauncher.instance);
        f.GetComponent<PlayerController>()!.ShootDown();
        host.RunSeconds(1.2f);
        // The trigger is still held after 1.2 seconds, yet exactly one missile may be in the
        // scene.
        Assert.Equal(1, Scene.Current!.CountWithTag("Messile"));
    }
}

[Collection("Engine")]
public class DroneRigCombatTests
{
    /// <summary>
    /// The order matters: the ground must exist for the crosshair ray to hit, and the drone must
    /// have settled before the ray is cast, because the enemy is placed at the resulting point.
    /// </summary>
    static (SceneObject fighter, EnemyAI enemy) Field(HeadlessHost host, string tag)
    {
        SceneObject? f = null;
        EnemyAI? e = null;
        host.Load(s =>
        {
            var ground = new SceneObject("Terrain") { tag = "Terrain" };
            ground.transform.position = new Vector3(-200, 0, -200);
            ground.AddComponent<TerrainCollider>().size = new Vector2(400, 400);
            f = DroneRig.Build(new Vector2(0, 0), new Rect(-100, -100, 200, 200));
        });
        host.RunSeconds(2.5f);
        Assert.True(LauncherAim.AimPoint(Camera.main!.ViewportPointToRay(new Vector3(0.5f, 0.4f, 0)), Layers.DefaultRaycastLayers, 5000, out var aim));
        var o = new SceneObject("Target") { tag = tag };
        o.transform.position = new Vector3(aim.X, 0, aim.Z);
        // The box is 2.4 high with its centre at 1.2, so it stands on the ground instead of being
        // half buried.
        o.AddComponent<BoxCollider>().size = new Vector3(3, 2.4f, 5);
        o.GetComponent<BoxCollider>()!.center = new Vector3(0, 1.2f, 0);
        // Kinematic and without gravity, the target stays exactly under the crosshair until it is
        // hit.
        var b = o.AddComponent<Body>(); b.isKinematic = true; b.useGravity = false;
        e = o.AddComponent<EnemyAI>();
        host.Step();
        return (f!, e);
    }

    [Fact]
    public void HoldingTheMiniGunOnAnEnemyUnderTheCrosshairKillsIt()
    {
        using var host = Rig.ContentHost();
        var (f, e) = Field(host, "Jeep");
        // Set after Field has already stepped the enemy, so the value is in place when firing
        // begins and start-up cannot replace it.
        e.Health_bullet = 0.1f;
        f.GetComponent<PlayerController>()!.ShootDown();
        // RunUntil returns false if the time runs out first, and the message then tells how much
        // health was left.
        Assert.True(host.RunUntil(() => e.Destroyed, 10), $"health left {e.TotalHealth}");
        // Expecting exactly 1 also depends on this static tally starting from zero for the test.
        Assert.Equal(1, GameManager.Bullet_kills);
    }

    /// <summary>
    /// Pairs each launcher slot with the tally it must credit, so a kill booked to the wrong weapon
    /// fails.
    /// </summary>
    [Theory]
    [InlineData(1, "Messile_Kills")]
    [InlineData(2, "Rocket_Kills")]
    public void ARocketAtTheCrosshairBlowsUpTheEnemyThere(int slot, string tally)
    {
        using var host = Rig.ContentHost();
        var (f, e) = Field(host, "Tank");
        f.GetComponent<WeaponController>()!.SwitchWeapon(slot);
        host.Step(2);
        var pc = f.GetComponent<PlayerController>()!;
        pc.ShootDown();
        // Releasing at once makes this a single tap, so one rocket has to reach and destroy the
        // tank.
        pc.ShootUp();
        Assert.True(host.RunUntil(() => e.Destroyed, 8), "the rocket reached its target");
        Assert.Equal(1, GameManager.Tally(tally));
    }
}

[Collection("Engine")]
public class LockOnTests
{
    [Fact]
    public void TappingEnemiesMarksThemOnceEachUpToTheLimit()
    {
        using var host = Rig.ContentHost();
        SceneObject? f = null;
        host.Load(s =>
        {
            var ground = new SceneObject("Terrain") { tag = "Terrain" };
            ground.transform.position = new Vector3(-200, 0, -200);
            ground.AddComponent<TerrainCollider>().size = new Vector2(400, 400);
            f = DroneRig.Build(new Vector2(0, 0), new Rect(-100, -100, 200, 200));
        });
        host.RunSeconds(2.5f);
        var cam = Camera.main!;
        Assert.True(LauncherAim.AimPoint(cam.ViewportPointToRay(new Vector3(0.5f, 0.4f, 0)), Layers.DefaultRaycastLayers, 5000, out var aim));
        var enemies = new List<EnemyAI>();
        // The tanks stand at offsets -12, -4, 4 and 12 from the aim point. With boxes 3 wide that
        // leaves gaps of 5, so each tap can hit only the tank it is meant for.
        for (int i = 0; i < 4; i++)
        {
            var o = new SceneObject("Tank" + i) { tag = "Tank" };
            o.transform.position = new Vector3(aim.X - 12 + 8 * i, 0, aim.Z);
            var box = o.AddComponent<BoxCollider>(); box.size = new Vector3(3, 2.4f, 5); box.center = new Vector3(0, 1.2f, 0);
            var b = o.AddComponent<Body>(); b.isKinematic = true; b.useGravity = false;
            enemies.Add(o.AddComponent<EnemyAI>());
        }
        // Slot 3 is the launcher that marks targets, so it must be selected before the taps.
        f!.GetComponent<WeaponController>()!.SwitchWeapon(3);
        host.Step(2);
        var pc = f.GetComponent<PlayerController>()!;
        // Projects the middle of the box, 1.2 above the ground, because a tap at the tank's base
        // could strike the terrain instead. The depth in Z is dropped.
        Vector2 OnScreen(EnemyAI e) { var p = cam.WorldToScreenPoint(e.transform.position + new Vector3(0, 1.2f, 0)); return new Vector2(p.X, p.Y); }

        host.Tap(OnScreen(enemies[0]));
        // Tapping the same tank again must neither add a second mark nor remove the first.
        host.Tap(OnScreen(enemies[0]));
        Assert.Equal(1, pc.LockTarget_count);
        Assert.True(enemies[0].Registered);
        // Three more taps would make four marks, but the limit is three, so the last tank stays
        // unmarked and must also survive the volley.
        for (int i = 1; i < 4; i++) host.Tap(OnScreen(enemies[i]));
        Assert.Equal(3, pc.LockTarget_count);
        // Targets are kept in the order they were tapped.
        Assert.Equal(new[] { enemies[0].sceneObject, enemies[1].sceneObject, enemies[2].sceneObject }, pc.Target);
        Assert.False(enemies[3].Registered);
        Assert.True(Log.Contains("Lock ui"));

        // Firing sends one missile per mark; each destroys its enemy.
        pc.ShootDown();
        // The wait ends only when all three marked tanks are gone, which shows that the missiles
        // were shared out rather than sent at one target.
        Assert.True(host.RunUntil(() => enemies.Take(3).All(e => e.Destroyed), 12), "every marked enemy was struck");
        Assert.Equal(3, GameManager.TMessile_Kills);
        Assert.False(enemies[3].Destroyed);
        // A strike with no marks left opens marking again.
        Assert.True(pc.DrawRay);
        Assert.True(pc.ShootTarget_Once);
    }
}
