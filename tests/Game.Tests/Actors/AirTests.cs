/*
 * Tests the helicopter controller, the strike aircraft controller, the falling wreck and the
 * coordinator that brings in waves of helicopters. Heli and Plane each build a small scene with
 * one machine, a target and a route, and run its first frame before they return it. A test then
 * steps the host, or hands contacts straight to the machine's handlers, and reads its public
 * fields and the static tallies and prefs. The last two tests put the machines into a full battle.
 * Step counts are written for 60 steps a second.
 */
using System.Numerics;
using Kestrelon.Engine;
using Kestrelon.Game.Tests.Weapons;

namespace Kestrelon.Game.Tests.Actors;

/// <summary>Enemy helicopters (and the drones and jets that fly like them) and strike aircraft.</summary>
[Collection("Engine")]
public class AirTests
{
    // ---------- small scenes ----------

    static SceneObject Route(string name, params Vector3[] points) => ActorRig.Route(name, points);

    /// <summary>
    /// The target in most scenes. A bullet's Target1 is checked against its name, and the collider
    /// gives a gun's sight line something to hit.
    /// </summary>
    static SceneObject Fighter(Vector3 at)
    {
        var f = new SceneObject("Fighter") { tag = "Player", layer = 2 };
        f.transform.position = at;
        f.AddComponent<SphereCollider>().radius = 1;
        return f;
    }

    /// <summary>
    /// Parented before the local position is set, so the muzzle or pylon sits at a fixed offset and
    /// moves with the airframe.
    /// </summary>
    static Transform Point(SceneObject parent, string name, Vector3 local)
    {
        var p = new SceneObject(name);
        p.transform.SetParent(parent.transform, false);
        p.transform.localPosition = local;
        return p.transform;
    }

    static Template BulletT() => Rig.Projectile("HeliRound", "BulletEnemy", o => o.AddComponent<MoverBullet>().Lifetime = 10);
    static Template MissileT() => Rig.Projectile("PylonMissile", "RPG", o => o.AddComponent<messile_from_plane>());

    /// <summary>A helicopter at the origin facing +Z, flying a route ahead, aimed at a drone.</summary>
    static HelicoptorAI Heli(HeadlessHost host, Vector3 target, Action<HelicoptorAI>? set = null, string tag = "Heli", Action? extra = null)
    {
        // `set` runs after the defaults, so a test can override any of them before the first
        // frame. `extra` runs last and can add more objects to the same scene.
        HelicoptorAI? h = null;
        host.Load(s =>
        {
            var f = Fighter(target);
            // The first two waypoints lie straight ahead, so the helicopter keeps its heading at
            // the start, and the third makes it turn.
            var route = Route("Route", new Vector3(0, 0, 40), new Vector3(0, 0, 80), new Vector3(-40, 0, 80));
            var o = new SceneObject("Heli0") { tag = tag };
            o.AddComponent<BoxCollider>().size = new Vector3(3, 3, 8);
            h = o.AddComponent<HelicoptorAI>();
            h.target_ary = route.transform;
            h.Target_Object = f.transform;
            h.speed = 10;
            h.FireRate = 0.1f;
            h.Ammo = 5;
            h.Reload_Time = 2;
            h.HeliBullet = BulletT();
            h.Instantiate_obj1 = Point(o, "GunL", new Vector3(-1, 0, 1));
            h.Instantiate_obj2 = Point(o, "GunR", new Vector3(1, 0, 1));
            set?.Invoke(h);
            extra?.Invoke();
        });
        // This frame already counts: with FireRate 0 and a target in sight, a shot has been fired
        // by the time the caller gets the helicopter.
        host.Step();
        return h!;
    }

    /// <summary>A strike aircraft at the origin facing +Z on a route, aimed at a drone.</summary>
    static aircraft_AI Plane(HeadlessHost host, Vector3 target, Vector3[] route, Action<aircraft_AI>? set = null, string tag = "Aircraft", bool withTarget = true)
    {
        // As in Heli, `set` overrides the defaults before the first frame. With withTarget false
        // the Fighter still stands in the scene, but the aircraft is not given it.
        aircraft_AI? a = null;
        host.Load(s =>
        {
            var f = Fighter(target);
            var r = Route("Circuit", route);
            var o = new SceneObject("Jet0") { tag = tag };
            o.AddComponent<BoxCollider>().size = new Vector3(7, 2, 8);
            a = o.AddComponent<aircraft_AI>();
            a.target_ary = r.transform;
            if (withTarget) a.Target_Object = f.transform;
            a.speed = 25;
            a.Reload_Time = 3;
            a.Messile_Bullet = MissileT();
            a.Instantiate_obj1 = Point(o, "PylonL", new Vector3(-1.6f, -0.5f, 0));
            a.Instantiate_obj2 = Point(o, "PylonR", new Vector3(1.6f, -0.5f, 0));
            set?.Invoke(a);
        });
        // A target ahead and in range has already drawn the first missile pair when this returns.
        host.Step();
        return a!;
    }

    /// <summary>
    /// Counts bullets that exist now, not bullets ever fired.
    /// </summary>
    static int Shots() => Component.FindObjectsOfType<MoverBullet>().Length;
    static int Missiles() => Component.FindObjectsOfType<messile_from_plane>().Length;

    /// <summary>
    /// Degrees are measured from straight ahead (+Z) towards +X on the level: Off(60, 99) is about
    /// (85.7, 0, 49.5).
    /// </summary>
    static Vector3 Off(float degrees, float distance) =>
        new(distance * MathF.Sin(degrees * Mathx.Deg2Rad), 0, distance * MathF.Cos(degrees * Mathx.Deg2Rad));

    // ---------- helicopter: sight, bursts, patrol ----------

    [Theory]
    [InlineData(60f, 99f, true)]
    [InlineData(0f, 99f, true)]
    [InlineData(60f, 101f, false)]
    [InlineData(75f, 99f, false)]
    [InlineData(75f, 20f, false)]
    public void AHelicopterFiresOnlyAtATargetAheadAndNear(float degrees, float distance, bool fires)
    {
        // The cases close in on the limits: a range between 99 and 101, and an angle between 60
        // and 75 degrees that being close does not widen. With the extra 15 of height the
        // straight-line distance of the 99 cases is about 100.1, so measuring it in three
        // dimensions would turn a hit into a miss.
        using var host = Rig.Host();
        // The drone flies higher than the helicopter: range is judged at the helicopter's height.
        var h = Heli(host, Off(degrees, distance) + new Vector3(0, 15, 0), x => x.FireRate = 0);
        host.Step();
        // Spending ammo, hovering and a bullet in the scene must go together; one without the
        // others is a failure.
        Assert.Equal(fires, h.Ammo < 5);
        Assert.Equal(fires, h.WaitForFiring);
        Assert.Equal(fires, Shots() > 0);
    }

    [Fact]
    public void ABurstHoversAlternatesGunsThenFliesOnAndReloads()
    {
        using var host = Rig.Host();
        var h = Heli(host, new Vector3(0, 0, 60), x => { x.Ammo = 3; x.FireRate = 0.1f; x.Reload_Time = 2; });
        Assert.True(host.RunUntil(() => h.WaitForFiring, 1f));
        var start = h.transform.position;
        // Holds the gun in use and grows only when it changes, so three shots leave the order
        // left, right, left.
        var used = new List<Transform?> { h.TempPoint };
        for (int i = 0; i < 40 && h.Ammo > 0; i++)
        {
            host.Step();
            if (used[^1] != h.TempPoint) used.Add(h.TempPoint);
            // Compared exactly: during a burst the helicopter must not drift at all.
            if (h.WaitForFiring) Assert.Equal(start, h.transform.position);
        }
        Assert.Equal(0, h.Ammo);
        Assert.Equal(3, Shots());
        Assert.Equal(new Transform?[] { h.Instantiate_obj1, h.Instantiate_obj2, h.Instantiate_obj1 }, used);
        Assert.False(h.WaitForFiring);
        host.Step(10);
        Assert.True(h.transform.position.Z > start.Z + 1, "flies on once the magazine is empty");
        host.Step(120);
        // The test never sets MaxAmmo. It has to come from the Ammo value the helicopter started
        // with.
        Assert.Equal(3, h.MaxAmmo);
        // Only above zero, not 3, because it may already have fired again since the reload.
        Assert.True(h.Ammo > 0, "reloaded after Reload_Time");
    }

    [Fact]
    public void AHoverEndsAfterReloadTimeEvenWithShotsLeft()
    {
        using var host = Rig.Host();
        // With 3 s between shots and a hover of 1 s, only one shot fits in, which is why 999 of
        // 1000 are left at the end.
        var h = Heli(host, new Vector3(0, 0, 60), x => { x.Ammo = 1000; x.FireRate = 3; x.Reload_Time = 1; });
        Assert.True(host.RunUntil(() => h.WaitForFiring, 4f));
        var at = h.transform.position;
        // Half a second in, it still hovers; the 40 steps further down take it past the full
        // second.
        host.Step(30);
        Assert.True(h.WaitForFiring);
        Assert.Equal(at, h.transform.position);
        host.Step(40);
        Assert.False(h.WaitForFiring);
        Assert.True(h.transform.position.Z > at.Z);
        Assert.Equal(999, h.Ammo);
    }

    [Fact]
    public void AShotBlockedByAnotherColliderLeavesNoBulletButSpendsTheShot()
    {
        using var host = Rig.Host();
        var h = Heli(host, new Vector3(0, 0, 60), x => x.FireRate = 0, extra: () =>
        {
            // The wall stands at 30, halfway to the target at 60, and is wide enough to cover the
            // line from both guns.
            var wall = new SceneObject("Wall");
            wall.transform.position = new Vector3(0, 0, 30);
            wall.AddComponent<BoxCollider>().size = new Vector3(20, 20, 1);
        });
        host.Step();
        Assert.Equal(0, Shots());
        // The shot is paid for even though no bullet appears, and nextFireTime moves on too, so a
        // blocked gun does not retry for free.
        Assert.True(h.Ammo < 5);
        Assert.True(h.nextFireTime > 0);
    }

    [Fact]
    public void ABulletRunsAtTheObjectItsGunSawAtFullSpeed()
    {
        using var host = Rig.Host();
        // The return value is not needed: the frame inside Heli has already fired the shots
        // examined here.
        Heli(host, new Vector3(0, 0, 60), x => x.FireRate = 0);
        var shots = Component.FindObjectsOfType<MoverBullet>();
        Assert.NotEmpty(shots);
        Assert.All(shots, shot =>
        {
            Assert.Equal("Fighter", shot.Target1!.name);
            Assert.Equal(200f, shot.SpeedMax);
        });
    }

    [Fact]
    public void AHelicopterLoopsItsWaypointsAndHoldsBeforeTheMissionOrWithoutATarget()
    {
        using var host = Rig.Host();
        // The drone is behind it: never in sight, so it only patrols.
        var h = Heli(host, new Vector3(0, 0, -200));
        var seen = new List<int> { h.Current_index };
        // Flown straight at speed 10, the legs of 40, 40, 40 and about 57 units take about 18 s,
        // so 40 s leaves room for turns and for the loop to begin again.
        for (int i = 0; i < 60 * 40; i++) { host.Step(); if (seen[^1] != h.Current_index) seen.Add(h.Current_index); }
        Assert.Equal(new[] { 0, 1, 2, 0, 1 }, seen.Take(5));

        GameManager.StartMission = false;
        var at = h.transform.position;
        host.Step(30);
        Assert.Equal(at, h.transform.position);
        // The mission flag is back on, so the second standstill can only come from the missing
        // target.
        GameManager.StartMission = true;
        h.Target_Object = null;
        host.Step(30);
        Assert.Equal(at, h.transform.position);
    }

    [Fact]
    public void AHelicopterPicksAmongTheCoordinatorsTargetsAtTheEndOfEachLoop()
    {
        using var host = Rig.Host();
        ActiveSelectedHeliCopters? c = null;
        // The coordinator holds a single target, so the pick has only one possible result.
        var h = Heli(host, new Vector3(0, 0, -200), x => x.MultipleTargets = true, extra: () =>
        {
            c = new SceneObject("Wave").AddComponent<ActiveSelectedHeliCopters>();
            var t = new SceneObject("Tank7");
            t.transform.position = new Vector3(500, 0, 0);
            c.MultipleTargetsFOrDrone.Add(t.transform);
        });
        // The helper had assigned the Fighter. The first frame has already swapped it for the
        // coordinator's tank.
        Assert.Equal("Tank7", h.Target_Object!.name);
        h.Target_Object = null;
        // Index 2 is the last waypoint, so the next call wraps to 0, and that wrap is what
        // triggers a new pick.
        h.Current_index = 2;
        h.Next_point();
        Assert.Equal(0, h.Current_index);
        Assert.Equal("Tank7", h.Target_Object!.name);
    }

    [Fact]
    public void MissilesLeaveBothPylonsOnceUntilReloaded()
    {
        using var host = Rig.Host();
        var h = Heli(host, new Vector3(0, 0, -200), x => { x.Messile_Bullet = MissileT(); x.Accuracy = 2; x.Reload_Time = 1; });
        h.fire_messile_from_plane();
        // The second call must do nothing while the pylons are empty, or there would be four
        // missiles.
        h.fire_messile_from_plane();
        var ms = Component.FindObjectsOfType<messile_from_plane>();
        Assert.Equal(2, ms.Length);
        Assert.All(ms, m =>
        {
            Assert.Same(h.transform, m.parent_obj);
            Assert.Same(h.Target_Object, m.target_of_M_plane);
            // The helicopter's Accuracy is handed on to the missile as its TargetRadius.
            Assert.Equal(2, m.TargetRadius);
        });
        // An empty pylon is hidden and reload_bool is false until the reload. After 70 steps, just
        // over the 1 s Reload_Time, both are back.
        Assert.False(h.Instantiate_obj1!.sceneObject.activeSelf);
        Assert.False(h.reload_bool);
        host.Step(70);
        Assert.True(h.reload_bool);
        Assert.True(h.Instantiate_obj2!.sceneObject.activeSelf);
    }

    [Fact]
    public void TheMuzzleFlashIsLoadedByName()
    {
        using var host = Rig.Host();
        var flash = Rig.Projectile("MuzzleFlash", "Particle");
        // Must come before Heli, whose first frame looks the template up by name.
        Templates.Register(flash);
        var h = Heli(host, new Vector3(0, 0, 60));
        Assert.Same(flash, h.MuzzleFLASH);
    }

    // ---------- helicopter: damage and death ----------

    [Theory]
    [InlineData("Rocket", "Rocket_Kills")]
    [InlineData("Messile", "Rocket_Kills")]
    [InlineData("Target_Messile", "TMessile_Kills")]
    public void OneStrikeBringsAHelicopterDown(string weapon, string tally)
    {
        using var host = Rig.Host();
        var h = Heli(host, new Vector3(0, 0, -200));
        // Calls the handler directly, so the result does not depend on a rocket flying and
        // colliding.
        h.OnContactEnter(Rig.ContactWith(weapon, Vector3.Zero));
        Assert.True(h.Dead);
        Assert.Equal(1, GameManager.Tally(tally));
        Assert.Equal(1, GameManager.Total_Kills);
        Assert.Equal(1, GameManager.Heli_destroyed);
        host.Step();
        // Dead is set at once, but the object itself is only gone after the next step.
        Assert.True(h.sceneObject.destroyed);
    }

    [Fact]
    public void ARocketBlastNearbyDoesNotTouchAHelicopter()
    {
        using var host = Rig.Host();
        var h = Heli(host, new Vector3(0, 0, -200));
        // Only a direct contact with these weapons kills a helicopter. The same weapons bursting
        // at its starting point must leave it unharmed.
        Rig.Burst("Rocket", Vector3.Zero);
        Rig.Burst("Messile", Vector3.Zero);
        Assert.False(h.Dead);
        Assert.Equal(0, GameManager.Total_Kills);
    }

    [Theory]
    [InlineData("Bullet")]
    [InlineData("FriendTankBullet")]
    public void BulletsAndShellsWearItDownAndKillOnlyOnceHealthIsSpent(string round)
    {
        using var host = Rig.Host();
        // The start values make both rounds need three hits. Bullets take 0.5 each: 1, 0.5, 0.
        // Shells take 0.01 each: 0.025, 0.015, 0.005. After two hits it is nearly or wholly spent
        // but still flies, and the third brings it down.
        var h = Heli(host, new Vector3(0, 0, -200), x => { x.maxHealth = round == "Bullet" ? 1 : 0.025f; x.Health_bullet = 0.5f; });
        h.OnContactEnter(Rig.ContactWith(round, Vector3.Zero));
        h.OnContactEnter(Rig.ContactWith(round, Vector3.Zero));
        Assert.False(h.Dead);
        Assert.True(h.myHealth <= 0.01f);
        h.OnContactEnter(Rig.ContactWith(round, Vector3.Zero));
        Assert.True(h.Dead);
        Assert.Equal(1, GameManager.Bullet_kills);
    }

    [Theory]
    [InlineData("Bullet")]
    [InlineData("FriendTankBullet")]
    [InlineData("Rocket")]
    [InlineData("Messile")]
    [InlineData("Target_Messile")]
    public void AShieldedHelicopterIgnoresEveryStrikeUntilTheShieldGoes(string weapon)
    {
        using var host = Rig.Host();
        SceneObject? shield = null;
        // The shield works by existing: MyShield points to an object, and damage is ignored until
        // that object is destroyed.
        var h = Heli(host, new Vector3(0, 0, -200), x => { shield = new SceneObject("Shield"); x.MyShield = shield; x.Health_bullet = 2; });
        h.OnContactEnter(Rig.ContactWith(weapon, Vector3.Zero));
        h.OnContactEnter(Rig.ContactWith(weapon, Vector3.Zero));
        Assert.False(h.Dead);
        Assert.Equal(1f, h.myHealth);
        SceneObject.Destroy(shield);
        // One step lets the destroy take effect before the next strikes.
        host.Step();
        h.OnContactEnter(Rig.ContactWith(weapon, Vector3.Zero));
        h.OnContactEnter(Rig.ContactWith(weapon, Vector3.Zero));
        // Two shells take 0.01 each, whatever Health_bullet says. Two of any other weapon here are
        // enough to kill.
        if (weapon == "FriendTankBullet") Assert.Equal(0.98f, h.myHealth, 4);
        else Assert.True(h.Dead);
    }

    [Theory]
    [InlineData("Heli", 700, 80, "Heli_destroyed")]
    [InlineData("Drone", 500, 70, "Drones_destroyed")]
    [InlineData("Aircraft", 800, 100, "Aircrafts_destroyed")]
    [InlineData("AirCraft", 100, 10, "Human_killed")]
    [InlineData("Jet", 0, 0, null)]
    public void AHelicopterKillPaysItsTagsRowOnceEvenWhenTwoStrikesLand(string tag, int score, int cash, string? tally)
    {
        using var host = Rig.Host();
        // Starting with 5 shows that the reward is added to the money held, while LevelCash counts
        // only what this battle earned.
        Prefs.SetInt("Money", 5);
        var h = Heli(host, new Vector3(0, 0, -200), tag: tag);
        // Two lethal strikes in the same step.
        h.OnContactEnter(Rig.ContactWith("Rocket", Vector3.Zero));
        h.OnContactEnter(Rig.ContactWith("Target_Messile", Vector3.Zero));
        Assert.Equal(1, GameManager.Total_Kills);
        Assert.Equal(score, Prefs.GetInt("TotalScore"));
        Assert.Equal(5 + cash, Prefs.GetInt("Money"));
        Assert.Equal(cash, GameManager.LevelCash);
        foreach (var n in new[] { "Heli_destroyed", "Drones_destroyed", "Aircrafts_destroyed", "Human_killed" })
            Assert.Equal(n == tally ? 1 : 0, GameManager.Tally(n));
        // The rocket landed first and claimed the kill, so the missile right after it adds no
        // tally, score or cash. Tags are case-sensitive: "Aircraft" and "AirCraft" have separate
        // rows, and "Jet" has none, so its null matches no name and every tally must stay 0.
        Assert.Equal(0, GameManager.TMessile_Kills);
    }

    [Fact]
    public void DeathLeavesItsBlastAndTakesItsMapMarks()
    {
        using var host = Rig.Host();
        var blast = Rig.Projectile("HeliBlast", "Particle");
        SceneObject? icon = null, arrow = null;
        var h = Heli(host, new Vector3(0, 0, -200), x =>
        {
            x.blastObj = blast;
            x.sceneObject.AddComponent<CreateMyIconsOnMap>();
            // Away from the origin, so a blast left at the default position would be noticed.
            x.transform.position = new Vector3(3, 12, 4);
            icon = new SceneObject("Icon"); arrow = new SceneObject("Arrow");
        });
        h.sceneObject.GetComponent<CreateMyIconsOnMap>()!.targetIcon = icon;
        h.sceneObject.GetComponent<CreateMyIconsOnMap>()!.targetArrow = arrow;
        // Taken after the first frame, because the helicopter may have moved since it was placed.
        var at = h.transform.position;
        h.BombHit(1);
        host.Step();
        Assert.True(icon!.destroyed && arrow!.destroyed);
        // The spawned blast carries its template's name, so it can be found by it.
        var copy = SceneObject.Find("HeliBlast");
        Assert.NotNull(copy);
        Assert.Equal(at, copy!.transform.position);
    }

    [Fact]
    public void AHitBoundInTheSceneTakesHealthAndKillsAtZero()
    {
        using var host = Rig.Host();
        var h = Heli(host, new Vector3(0, 0, -200), x => x.maxHealth = 3);
        h.bulletHit(2);
        Assert.False(h.Dead);
        Assert.Equal(1f, h.myHealth);
        // 3 - 2 leaves 1. The second hit would give -1, but health stops at 0.
        h.bulletHit(2);
        Assert.True(h.Dead);
        Assert.Equal(0f, h.myHealth);
    }

    [Fact]
    public void AShotDownAirframeFallsAndBurstsWhereItMeetsTheGround()
    {
        using var host = Rig.Host();
        var impact = Rig.Projectile("Impact", "Particle");
        AirWreckFall? w = null;
        host.Load(s =>
        {
            var ground = new SceneObject("Ground") { tag = "Terrain" };
            ground.AddComponent<BoxCollider>().size = new Vector3(400, 1, 400);
            // The box is 1 high with its centre at -0.5, so its top is at 0, the height at which
            // the impact is expected.
            ground.transform.position = new Vector3(0, -0.5f, 0);
            var blast = new SceneObject("Blast");
            blast.transform.position = new Vector3(0, 20, 0);
            var hull = new SceneObject("Hull");
            hull.transform.SetParent(blast.transform, false);
            w = hull.AddComponent<AirWreckFall>();
            w.impact = impact;
            w.gravity = 10;
            w.forwardSpeed = 5;
        });
        host.Step();
        // The wreck detaches itself from the blast object in its first frame and falls on its own.
        Assert.Null(w!.transform.parent);
        // At gravity 10 a fall from 20 takes about 2 s. After 1 s it is still in the air; after 3
        // s it must have hit.
        host.Step(60);
        Assert.InRange(w.transform.position.Y, 0.1f, 19.9f);
        Assert.Null(SceneObject.Find("Impact"));
        host.Step(120);
        var hit = SceneObject.Find("Impact");
        Assert.NotNull(hit);
        Assert.Equal(0f, hit!.transform.position.Y, 2);
        // Two seconds at 5 would carry it 10 forward; the looser bound lets it lose some speed.
        Assert.True(hit.transform.position.Z > 5, "keeps some of its way");
        Assert.True(w.sceneObject.destroyed);
    }

    // ---------- the wave coordinator ----------

    [Fact]
    public void AWaveBringsInTheNextHelicopterAsEachFalls()
    {
        using var host = Rig.Host();
        var helis = new List<HelicoptorAI>();
        host.Load(s =>
        {
            new SceneObject("GameManager").AddComponent<GameManager>();
            var c = new SceneObject("Wave").AddComponent<ActiveSelectedHeliCopters>();
            var objs = new SceneObject[3];
            for (int i = 0; i < 3; i++)
            {
                objs[i] = new SceneObject("Heli" + i) { tag = "Heli" };
                helis.Add(objs[i].AddComponent<HelicoptorAI>());
                // Only the first helicopter starts active. The others wait for the coordinator to
                // switch them on.
                if (i > 0) objs[i].SetActive(false);
            }
            c.Heli = objs;
        });
        host.Step();
        helis[0].BombHit(1);
        host.Step();
        Assert.True(helis[1].sceneObject.activeSelf);
        // One loss brings in one helicopter, not the whole remaining wave.
        Assert.False(helis[2].sceneObject.activeSelf);
        helis[1].BombHit(1);
        host.Step();
        Assert.True(helis[2].sceneObject.activeSelf);
        helis[2].BombHit(1);
        host.Step();
        Assert.Equal(3, ActiveSelectedHeliCopters.instance!.counter);
        Assert.Equal(3, GameManager.Heli_destroyed);
    }

    [Fact]
    public void ALostTankRetargetsTheActiveHelicopterASecondLater()
    {
        using var host = Rig.Host();
        ActiveSelectedHeliCopters? c = null;
        SceneObject? a = null, b = null;
        var h = Heli(host, new Vector3(0, 0, -200), x => x.MultipleTargets = true, extra: () =>
        {
            c = new SceneObject("Wave").AddComponent<ActiveSelectedHeliCopters>();
            a = new SceneObject("TankA"); b = new SceneObject("TankB");
            c.MultipleTargetsFOrDrone.Add(a.transform);
            c.MultipleTargetsFOrDrone.Add(b.transform);
        });
        c!.Heli = new[] { h.sceneObject };
        // Set by hand because the pick at the start could have been either tank.
        h.Target_Object = a!.transform;
        c.RemoveTargetFromList(a);
        Assert.Equal(new[] { b!.transform }, c.MultipleTargetsFOrDrone);
        // The list changes at once, but the helicopter keeps its old target: still tank A after 30
        // steps, tank B after 70.
        host.Step(30);
        Assert.Same(a.transform, h.Target_Object);
        host.Step(40);
        Assert.Same(b.transform, h.Target_Object);
    }

    [Fact]
    public void ALostTankWithNoTargetsLeftChangesNothing()
    {
        using var host = Rig.Host();
        ActiveSelectedHeliCopters? c = null;
        var h = Heli(host, new Vector3(0, 0, -200), x => x.MultipleTargets = true, extra: () => c = new SceneObject("Wave").AddComponent<ActiveSelectedHeliCopters>());
        c!.Heli = new[] { h.sceneObject };
        var kept = h.Target_Object;
        // With nothing left to choose from, the old target must stay rather than become null, even
        // after the delay has run out.
        c.RemoveTargetFromList(new SceneObject("Gone"));
        host.Step(90);
        Assert.Same(kept, h.Target_Object);
    }

    // ---------- strike aircraft ----------

    static Vector3[] Hexagon(float r)
    {
        // Corners every 60 degrees, beginning straight ahead. A hexagon's side equals its radius,
        // so the way from the centre to a corner and from corner to corner is r alike.
        var pts = new Vector3[6];
        for (int i = 0; i < 6; i++) pts[i] = new Vector3(r * MathF.Sin(i * MathF.PI / 3), 0, r * MathF.Cos(i * MathF.PI / 3));
        return pts;
    }

    [Fact]
    public void AnAircraftStartsOnARandomLegThenFliesTheCircuitUpwardAndWraps()
    {
        var firsts = new HashSet<int>();
        // The first leg is random, so several seeds are needed to see more than one start.
        for (int seed = 1; seed <= 12; seed++)
        {
            using var host = new HeadlessHost(seed);
            // The host is made directly here, not through Rig.Host, so the battle state has to be
            // reset for each seed.
            Rig.ResetBattle();
            var pts = new[] { new Vector3(0, 0, 10), new Vector3(10, 0, 10), new Vector3(10, 0, 0), new Vector3(0, 0, -10), new Vector3(-10, 0, 0) };
            var a = Plane(host, new Vector3(0, 0, -500), pts);
            int k = a.Current_index;
            Assert.InRange(k, 0, 4);
            firsts.Add(k);
            for (int i = 1; i <= 6; i++)
            {
                a.Next_point();
                // Six advances over five points wrap at least once from any start.
                Assert.Equal((k + i) % 5, a.Current_index);
            }
        }
        Assert.True(firsts.Count > 1, "the first leg is not always the same");
    }

    [Fact]
    public void ALegSwitchesJustBeforeArrivalExceptTheFirst()
    {
        using var host = Rig.Host();
        // On a hexagon round the start every leg is 50 long; at speed 25 that is 2 s.
        var a = Plane(host, new Vector3(0, 0, -500), Hexagon(50), withTarget: true);
        float t0 = Time.time;
        int first = a.Current_index;
        var switches = new List<float>();
        int last = first;
        for (int i = 0; i < 60 * 6 && switches.Count < 2; i++)
        {
            host.Step();
            if (a.Current_index != last) { switches.Add(Time.time - t0); last = a.Current_index; }
        }
        Assert.Equal(2, switches.Count);
        // The first leg takes its full 50 / 25 = 2 s.
        Assert.InRange(switches[0], 1.95f, 2.05f);
        // The next leg switches about 0.1 s before its 2 s are up.
        Assert.InRange(switches[1] - switches[0], 1.85f, 1.95f);
    }

    [Fact]
    public void AnAircraftFliesBeforeTheMissionButHoldsItsFire()
    {
        using var host = Rig.Host();
        GameManager.StartMission = false;
        // The target is straight ahead at 80, within range, so only the mission flag can be
        // holding the fire.
        var a = Plane(host, new Vector3(0, 0, 80), new[] { new Vector3(0, 0, 200), new Vector3(0, 0, 400) });
        host.Step(30);
        Assert.True(a.transform.position.Z > 5);
        Assert.Equal(0, Missiles());
    }

    [Fact]
    public void WithoutATargetAnAircraftStaysPutWhileItsLegTimerRuns()
    {
        using var host = Rig.Host();
        var b = Plane(host, new Vector3(0, 0, 80), Hexagon(10), withTarget: false);
        int k = b.Current_index;
        // A leg of 10 at speed 25 lasts 0.4 s. One second is enough for a switch, but too short to
        // go round all six points back to k.
        host.Step(60);
        Assert.Equal(Vector3.Zero, b.transform.position);
        Assert.NotEqual(k, b.Current_index);
        Assert.Equal(0, Missiles());
    }

    [Fact]
    public void ATargetAheadInRangeGetsOneMissilePairPerReload()
    {
        using var host = Rig.Host();
        // At speed 1 it barely moves, so the target keeps its bearing and range and only the
        // reload decides when the next pair goes.
        var a = Plane(host, Off(40, 80) + new Vector3(0, 20, 0), new[] { new Vector3(0, 0, 1000), new Vector3(0, 0, 2000) }, x => { x.Reload_Time = 3; x.speed = 1; });
        Assert.Equal(2, Missiles());
        Assert.False(a.Instantiate_obj1!.sceneObject.activeSelf);
        host.Step(60 * 2);
        Assert.Equal(2, Missiles());
        // 185 steps in all, just over the 3 s reload.
        host.Step(60 * 1 + 5);
        Assert.Equal(4, Missiles());
    }

    [Theory]
    [InlineData(75f, 80f)]
    [InlineData(0f, 110f)]
    public void ATargetOffTheNoseOrOutOfRangeIsLeftAlone(float degrees, float distance)
    {
        using var host = Rig.Host();
        // Both cases break one limit only: 75 degrees is too far off the nose at a good range, and
        // 110 is too far away dead ahead.
        Plane(host, Off(degrees, distance), new[] { new Vector3(0, 0, 1000), new Vector3(0, 0, 2000) });
        host.Step(5);
        Assert.Equal(0, Missiles());
    }

    [Theory]
    [InlineData("Rocket")]
    [InlineData("Messile")]
    public void RocketsPassAnAircraftBy(string weapon)
    {
        using var host = Rig.Host();
        var a = Plane(host, new Vector3(0, 0, -500), Hexagon(50));
        a.OnContactEnter(Rig.ContactWith(weapon, Vector3.Zero));
        // Neither the direct hit nor the blast may count, unlike for a helicopter, which a direct
        // hit kills.
        Rig.Burst(weapon, a.transform.position);
        Assert.False(a.Dead);
        Assert.Equal(1f, a.myHealth);
        Assert.Equal(0, GameManager.Total_Kills);
    }

    [Theory]
    [InlineData("Bullet", "Bullet_kills")]
    [InlineData("FriendTankBullet", "Bullet_kills")]
    [InlineData("Target_Messile", "TMessile_Kills")]
    public void TheMiniGunShellsAndTargetMissilesBringAnAircraftDown(string weapon, string tally)
    {
        using var host = Rig.Host();
        // Health is so low that a single hit from any of the three is enough.
        var a = Plane(host, new Vector3(0, 0, -500), Hexagon(50), x => { x.maxHealth = 0.01f; x.Health_bullet = 1; });
        a.OnContactEnter(Rig.ContactWith(weapon, Vector3.Zero));
        Assert.True(a.Dead);
        Assert.Equal(1, GameManager.Tally(tally));
        Assert.Equal(1, GameManager.Total_Kills);
    }

    [Theory]
    [InlineData("AirCraft", 100, 10, "Human_killed")]
    [InlineData("Aircraft", 0, 0, "Aircrafts_destroyed")]
    [InlineData("Jet", 0, 0, "Jets_destroyed")]
    public void AnAircraftPaysOnlyUnderItsOwnTagAndCountsAsItsKindOnce(string tag, int score, int cash, string tally)
    {
        using var host = Rig.Host();
        var a = Plane(host, new Vector3(0, 0, -500), Hexagon(50), tag: tag);
        a.BombHit(1);
        // The aircraft is already dead, so this strike must not add a second kill. "Aircraft" pays
        // nothing here, though the same tag pays 800 and 100 when a helicopter controller flies
        // it.
        a.OnContactEnter(Rig.ContactWith("Target_Messile", Vector3.Zero));
        Assert.Equal(1, GameManager.Total_Kills);
        Assert.Equal(score, Prefs.GetInt("TotalScore"));
        Assert.Equal(cash, Prefs.GetInt("Money"));
        Assert.Equal(cash, GameManager.LevelCash);
        foreach (var n in new[] { "Heli_destroyed", "Drones_destroyed", "Aircrafts_destroyed", "Jets_destroyed", "Human_killed" })
            Assert.Equal(n == tally ? 1 : 0, GameManager.Tally(n));
        host.Step();
        Assert.True(a.sceneObject.destroyed);
    }

    [Fact]
    public void AShieldedAircraftTakesNoDamage()
    {
        using var host = Rig.Host();
        SceneObject? shield = null;
        var a = Plane(host, new Vector3(0, 0, -500), Hexagon(50), x => { shield = new SceneObject("Shield"); x.MyShield = shield; });
        // These are the three weapons that bring down an unshielded aircraft.
        foreach (var w in new[] { "Bullet", "FriendTankBullet", "Target_Messile" }) a.OnContactEnter(Rig.ContactWith(w, Vector3.Zero));
        Assert.False(a.Dead);
        Assert.Equal(1f, a.myHealth);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-3f)]
    public void AnAircraftThatCannotFlyKeepsNoRunawayTimer(float speed)
    {
        using var host = Rig.Host();
        // Distance over speed gives no usable leg time here: infinite at 0 and negative at -3. The
        // waypoint must stay as it is, not race through the route.
        var a = Plane(host, new Vector3(0, 0, -500), Hexagon(50), x => x.speed = speed);
        int k = a.Current_index;
        host.Step(120);
        Assert.Equal(k, a.Current_index);
    }

    // ---------- in battle ----------

    [Fact]
    public void EveryAirKillCountsTowardsItsKindsChallenge()
    {
        using var host = new HeadlessHost();
        Rig.ResetBattle();
        aircraft_AI? jet = null;
        HelicoptorAI? drone = null;
        var p = Kestrelon.Game.Tests.Battle.BattleFixture.Load(host, mission: 7, extra: _ =>
        {
            var j = new SceneObject("Jet0") { tag = "Aircraft" };
            jet = j.AddComponent<aircraft_AI>();
            var d = new SceneObject("Drone0") { tag = "Drone" };
            drone = d.AddComponent<HelicoptorAI>();
        });
        host.Step();
        // Read before any kill, to show that the challenge row is still open.
        Assert.Equal("Destroy Aircraft: 1", p.list.ChallengesText[0]!.text);
        jet!.BombHit(1);
        drone!.BombHit(1);
        // Both kills happen in one frame, and each must complete its own row: the aircraft the
        // first, the drone the second.
        host.Step();
        Assert.Equal(LevelArrangment_UI.Completed, p.list.StatusText[0]!.text);
        Assert.Equal(LevelArrangment_UI.Completed, p.list.StatusText[1]!.text);
        Assert.Equal(2, Prefs.GetInt(PrefKeys.CompletedChallenges(7)));
    }

    [Fact]
    public void TheAirTestBattleIsClearedByShootingDownEverythingInIt()
    {
        Log.ConsoleEnabled = false;
        Prefs.Open(null);
        Scenes.ClearBuildList();
        Boot.RegisterScenes();
        // A fixed seed keeps the battle repeatable, so exact tallies can be expected.
        using var host = new HeadlessHost(seed: 3);
        var r = BattleSim.Run(host, "AirTest", BattleBot.Style.Aggressive, 400f);
        Assert.Equal("cleared", r.outcome);
        // Two helicopters, one drone and the jet.
        Assert.Equal(4, r.tallies["Total_Kills"]);
        Assert.Equal(2, r.tallies["Heli_destroyed"]);
        Assert.Equal(1, r.tallies["Drones_destroyed"]);
        // The jet falls to the mini gun only; as "Aircraft" on its own controller it pays no cash.
        Assert.True(r.tallies["Bullet_kills"] >= 1);
        // Two helicopters at 80 and the drone at 70 make 230.
        Assert.Equal(80 + 80 + 70, r.LevelCash);
        Assert.Equal(3, Prefs.GetInt(PrefKeys.CompletedChallenges(0)));
    }
}
