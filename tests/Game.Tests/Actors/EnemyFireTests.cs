/*
 * Checks enemy gunners, rocket launchers, rockets in flight, grenades and the cracking camera
 * glass by running them in a headless scene on simulated time. A test opens a host and builds its
 * scene, often through a helper such as Gunner, Launcher, Rocket or Glass, which loads it and
 * steps once so that the new components have started. It then advances the host and reads the
 * results. Switches such as GameManager.StartMission, RPG_Shooter.stop and GlassTexture.once are
 * static, so the moment at which a test sets them matters. The last two tests load Mission24 by
 * name instead of a hand-made scene.
 */
using System.Numerics;
using Kestrelon.Engine;
using Kestrelon.Game.Tests.Weapons;

namespace Kestrelon.Game.Tests.Actors;

/// <summary>
/// xUnit runs the classes of one collection one after another, which the static state used here
/// (Scene.Current, GameManager, RPG_Shooter.stop) depends on.
/// </summary>
[Collection("Engine")]
public class EnemyFireTests
{
    /// <summary>
    /// The long Lifetime keeps fired shots in the scene while they are counted, because Shots sees
    /// only objects that are active at that moment.
    /// </summary>
    static Template BulletT() => Rig.Projectile("EnemyShot", "BulletEnemy", o => o.AddComponent<MoverBullet>().Lifetime = 100);

    /// <summary>
    /// Matches by name, so it must stay in step with the name given to the template in BulletT.
    /// </summary>
    static int Shots() => Scene.Current!.FindAllNamed("EnemyShot").Count(o => o.activeInHierarchy);

    /// <summary>A gunner (with its AI and animation) at the origin and candidates at the given spots.</summary>
    static (EnemyShooting gun, EnemyAI ai, SceneObject[] targets) Gunner(HeadlessHost host, Vector3[] at, Action<EnemyShooting>? set = null)
    {
        EnemyShooting? gun = null;
        EnemyAI? ai = null;
        var targets = new SceneObject[at.Length];
        var bullet = BulletT();
        host.Load(s =>
        {
            for (int i = 0; i < at.Length; i++)
            {
                targets[i] = new SceneObject("Candidate" + i);
                targets[i].transform.position = at[i];
            }
            var unit = new SceneObject("Gunner") { tag = "Tank" };
            ai = unit.AddComponent<EnemyAI>();
            unit.AddComponent<Animator>();
            gun = unit.AddComponent<EnemyShooting>();
            gun.EnemyBullet = bullet;
            // The gun holds the same array that is returned, so a test can move or destroy a
            // candidate and the gun meets the change.
            gun.Targets = targets;
            // Runs after the standard setup and before the first step, so a test's own values win
            // and are in place when the gun starts.
            set?.Invoke(gun);
        });
        host.Step();
        return (gun!, ai!, targets);
    }

    [Fact]
    public void ZeroSettingsGetTheirDefaultsAndTheGunTicksOnItsBeat()
    {
        using var host = Rig.Host();
        var (gun, _, _) = Gunner(host, new[] { new Vector3(5, 0, 0) });
        // Nothing set these three, so the values read here were filled in by the gun during the
        // first step.
        Assert.Equal((15f, 3f, 1f), (gun.MinDistance, gun.FIrstIns, gun.RepeatIns));
        // With a first shot at 3 s and a beat of 1 s, 2.9 s shows none, 3.1 s shows one, and 5.1 s
        // shows the shots of 3, 4 and 5 s.
        host.RunSeconds(2.9f);
        Assert.Equal(0, Shots());
        host.RunSeconds(0.2f);
        Assert.Equal(1, Shots());
        host.RunSeconds(2f);
        Assert.Equal(3, Shots());
    }

    /// <summary>
    /// The middle row sits exactly on the default range of 15 and must not fire, which pins the
    /// comparison as strictly less than.
    /// </summary>
    [Theory]
    [InlineData(14.9f, true)]
    [InlineData(15f, false)]
    [InlineData(40f, false)]
    public void FiresOnlyStrictlyInsideItsRangeAndHoldsTheUnitWhileFiring(float distance, bool fires)
    {
        using var host = Rig.Host();
        var (gun, ai, targets) = Gunner(host, new[] { new Vector3(0, 0, distance) }, g => g.FIrstIns = 0.1f);
        // Starts from the opposite of the expected value, so the check below passes only if the
        // gun writes StopMe in both cases.
        ai.StopMe = !fires;
        // Long enough for the tick at 0.1 s but not for the next at 1.1 s, hence exactly one shot.
        host.RunSeconds(0.2f);
        Assert.Equal(fires ? 1 : 0, Shots());
        Assert.Equal(fires, gun.StartShooting);
        Assert.Equal(fires, ai.StopMe);
        Assert.Equal(!fires, gun.DoNotLookat);
        Assert.Equal(fires, ai.GetComponent<Animator>()!.GetBool("Fire"));
        // The nearest candidate becomes the target even when it is out of range; only firing and
        // holding depend on the distance.
        Assert.Same(targets[0].transform, gun.target);
        if (fires) Assert.Same(targets[0], Scene.Current!.FindAllNamed("EnemyShot")[0].GetComponent<MoverBullet>()!.Target1);
    }

    [Fact]
    public void AUnitWalksOnOnceItsTargetLeavesRange()
    {
        using var host = Rig.Host();
        var (gun, ai, targets) = Gunner(host, new[] { new Vector3(0, 0, 10) }, g => g.FIrstIns = 0.1f);
        host.RunSeconds(0.2f);
        Assert.True(ai.StopMe);
        targets[0].transform.position = new Vector3(0, 0, 30);
        // Brings the clock to about 1.2 s, just past the tick due at 1.1 s, by which time the
        // distance of 30 must have released the unit.
        host.RunSeconds(1f);
        Assert.False(ai.StopMe);
        Assert.False(gun.StartShooting);
    }

    [Fact]
    public void NothingHappensBeforeTheMissionStarts()
    {
        using var host = Rig.Host();
        // Cleared before the scene loads, so the gun has no running mission at any point. The 2 s
        // below would otherwise cover the ticks at 0.1 s and 1.1 s.
        GameManager.StartMission = false;
        var (gun, _, _) = Gunner(host, new[] { new Vector3(0, 0, 5) }, g => g.FIrstIns = 0.1f);
        host.RunSeconds(2f);
        Assert.Equal(0, Shots());
        Assert.Null(gun.target);
    }

    [Fact]
    public void EqualDistancesGoToTheLowerIndexAndADestroyedCandidateIsNeverChosenAgain()
    {
        using var host = Rig.Host();
        // Candidates 0 and 1 are both 8 away, so only their index separates them; candidate 2, at
        // 12, is in range but farther.
        var (gun, _, targets) = Gunner(host, new[] { new Vector3(0, 0, 8), new Vector3(8, 0, 0), new Vector3(0, 0, 12) }, g => g.FIrstIns = 0.1f);
        host.RunSeconds(0.2f);
        Assert.Same(targets[0].transform, gun.target);
        SceneObject.Destroy(targets[0]);
        // Covers one more tick, at about 1.1 s, which passes over the destroyed candidate and
        // fires the second shot at index 1.
        host.RunSeconds(1f);
        Assert.Same(targets[1].transform, gun.target);
        Assert.Equal(2, Shots());
        // A destroyed candidate keeps its slot and is marked with the Missing value, so positions
        // in Dist still line up with those in Targets.
        Assert.Equal(EnemyShooting.Missing, gun.Dist[0]);
        // The previous tick's distance stands for one more tick before the nearer one wins.
        targets[1].transform.position = new Vector3(500, 0, 0);
        // Holds the ticks at about 2.1 s and 3.1 s: the first still works with the old 8, the
        // second sees 500 and turns to index 2 at 12.
        host.RunSeconds(2f);
        Assert.Same(targets[2].transform, gun.target);
        Assert.Equal(EnemyShooting.Missing, gun.Dist[0]);
    }

    [Fact]
    public void WithNoCandidatesTheUnitNeverFiresNeverHoldsAndShowsFire()
    {
        using var host = Rig.Host();
        var (gun, ai, _) = Gunner(host, Array.Empty<Vector3>(), g => g.FIrstIns = 0.1f);
        for (int i = 0; i < 3; i++)
        {
            // Set again on each pass, so the gun has to clear the hold every time and not just
            // once.
            ai.StopMe = true;
            host.RunSeconds(1f);
            Assert.False(ai.StopMe);
        }
        Assert.Equal(0, Shots());
        // The distance stays at 0, which would count as inside the range, so the absence of shots
        // has to come from having no target.
        Assert.Equal(0f, gun.distance);
        Assert.True(ai.GetComponent<Animator>()!.GetBool("Fire"));
    }

    [Fact]
    public void CandidatesHandedOverLaterAreMeasuredToo()
    {
        using var host = Rig.Host();
        var (gun, _, _) = Gunner(host, Array.Empty<Vector3>(), g => g.FIrstIns = 0.1f);
        var late = new SceneObject("Late");
        late.transform.position = new Vector3(0, 0, 6);
        // Replaces an empty array with one of length 1 after the gun has started, so its
        // per-candidate distances cannot be sized once at the start.
        gun.Targets = new[] { late };
        host.RunSeconds(0.2f);
        Assert.Equal(1, Shots());
    }

    // ---- rocket launchers ----

    static RPG_Shooter Launcher(HeadlessHost host, float first, float beat, bool mayFire = true)
    {
        RPG_Shooter? l = null;
        var rocket = Rig.Projectile("EnemyRocket", "RPG");
        host.Load(s =>
        {
            // The launcher is not handed this component; its DoEnemyStartShoot flag is what
            // permits firing, and the false row of the theory below relies on that.
            new SceneObject("Fighter").AddComponent<PlayerInstance>().DoEnemyStartShoot = mayFire;
            l = new SceneObject("Launcher").AddComponent<RPG_Shooter>();
            l.RPG = rocket; l.firstTime_ins = first; l.Time_ins = beat;
        });
        host.Step();
        return l!;
    }

    /// <summary>
    /// Counts by the template name used in Launcher, and unlike Shots it does not leave out
    /// inactive objects.
    /// </summary>
    static int Rockets() => Scene.Current!.FindAllNamed("EnemyRocket").Count;

    /// <summary>
    /// The first row launches at 1, 3 and 5 s within the 5.1 s run, which makes three. Each other
    /// row changes one condition, and that alone must bring the count to zero.
    /// </summary>
    [Theory]
    [InlineData(true, false, false, 3)]
    [InlineData(false, false, false, 0)]
    [InlineData(true, true, false, 0)]
    [InlineData(true, false, true, 0)]
    public void ALauncherFiresOnItsBeatOnlyWhileTheBattleRuns(bool mayFire, bool stopped, bool over, int launched)
    {
        using var host = Rig.Host();
        // Left on beforehand to show that a starting launcher clears the static flag. For the same
        // reason the row's own value can be set only after Launcher returns.
        RPG_Shooter.stop = true;
        var l = Launcher(host, 1f, 2f, mayFire);
        Assert.False(RPG_Shooter.stop);
        RPG_Shooter.stop = stopped;
        GameManager.GameOver = over;
        host.RunSeconds(5.1f);
        Assert.Equal(launched, Rockets());
        _ = l;
    }

    [Fact]
    public void ALauncherWithoutABeatFiresOnceInsteadOfEveryFrame()
    {
        using var host = Rig.Host();
        // A beat of 0 must not be taken as a repeat with no pause: the single launch comes at 0.5
        // s and the rest of the 3 s stays quiet.
        Launcher(host, 0.5f, 0f);
        host.RunSeconds(3f);
        Assert.Equal(1, Rockets());
    }

    // ---- the rocket in flight and its interception ----

    sealed class Flight
    {
        public RPG rpg = null!;
        public SceneObject target1 = null!, target2 = null!;
    }

    static Flight Rocket(HeadlessHost host, Vector3 at, Template? interceptor = null, string name = "Rocket")
    {
        var f = new Flight();
        host.Load(s =>
        {
            // The tag makes this the camera that OnScreen gets from Camera.main, so taps cannot be
            // computed without it.
            var cam = new SceneObject("Main Camera") { tag = "MainCamera" };
            cam.transform.position = new Vector3(0, 0, -20);
            cam.AddComponent<Camera>();
            // The waypoints are not passed to the rocket, which has to pick them up itself; they
            // are created before it so that they exist when it starts.
            f.target1 = new SceneObject("Target1");
            f.target1.transform.position = new Vector3(0, 0, 10);
            f.target2 = new SceneObject("Target2");
            f.target2.transform.position = new Vector3(10, 0, 10);
            f.rpg = MakeRocket(at, interceptor, name);
        });
        host.Step();
        return f;
    }

    static RPG MakeRocket(Vector3 at, Template? interceptor, string name)
    {
        var o = new SceneObject(name) { tag = "RPG" };
        o.transform.position = at;
        o.AddComponent<SphereCollider>().radius = 0.5f;
        o.AddComponent<Body>().useGravity = false;
        var m = o.AddComponent<MoverMissile>();
        // Zero noise keeps the path straight and repeatable, and the 30 s life outlasts the runs
        // that watch the rocket.
        m.Speed = 500; m.SpeedMax = 500; m.Noise = Vector3.Zero; m.Damping = 8; m.LifeTime = 30;
        var aim = new SceneObject("Aim");
        // Parented without keeping its world position, so the aim point sits on the rocket and
        // travels with it. Interceptors home in on this child.
        aim.transform.SetParent(o.transform, false);
        var r = o.AddComponent<RPG>();
        r.Target = aim.transform;
        r.Messile = interceptor;
        return r;
    }

    [Fact]
    public void ARocketFliesToTheFirstWaypointThenOnToTheSecond()
    {
        using var host = Rig.Host();
        var f = Rocket(host, Vector3.Zero);
        var mover = f.rpg.GetComponent<MoverMissile>()!;
        Assert.Same(f.target1, mover.Target);
        // The once flag stays true until the first waypoint is reached; its drop marks the switch
        // to the second.
        Assert.True(host.RunUntil(() => !f.rpg.once, 3f));
        Assert.Same(f.target2, mover.Target);
        Assert.True(host.RunUntil(() => Vector3.Distance(f.rpg.transform.position, f.target2.transform.position) < 1.5f, 4f));
    }

    static Vector2 OnScreen(Vector3 p)
    {
        // Needs a scene with a main camera. Depth is dropped because a tap takes only two
        // coordinates.
        var s = Camera.main!.WorldToScreenPoint(p);
        return new Vector2(s.X, s.Y);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void APressOnARocketFreezesItAndSendsTwoInterceptorsThatBlowItUp(int button)
    {
        using var host = Rig.Host();
        var boom = Rig.Projectile("Boom", "Particle");
        var interceptor = Rig.Projectile("Interceptor", "Particle", o => { var m = o.AddComponent<MoveTowardsTarget>(); m.speed = 40; m.Effect = boom; });
        var f = Rocket(host, new Vector3(0, 0, 20), interceptor);
        var p1 = new SceneObject("P1"); p1.transform.position = new Vector3(-3, 0, 0);
        var p2 = new SceneObject("P2"); p2.transform.position = new Vector3(3, 0, 0);
        f.rpg.point1 = p1; f.rpg.point2 = p2;
        // Switched off so the rocket is still at the spot from which the tap position is computed.
        f.rpg.GetComponent<MoverMissile>()!.enabled = false;

        host.Tap(OnScreen(f.rpg.transform.position), button);
        Assert.True(f.rpg.Intercepted);
        Assert.False(f.rpg.GetComponent<MoverMissile>()!.enabled);
        Assert.Equal(BodyConstraints.FreezeAll, f.rpg.GetComponent<Body>()!.constraints);
        var sent = Scene.Current!.FindAllNamed("Interceptor").ToList();
        Assert.Equal(2, sent.Count);
        // Both are sent at the aim point on the rocket, not at the rocket object itself.
        Assert.All(sent, s => Assert.Same(f.rpg.Target, s.GetComponent<MoveTowardsTarget>()!.Target));

        // Fetched while the rocket still exists, because the loop below watches it until it is
        // destroyed.
        var rocket = f.rpg.sceneObject;
        Assert.True(host.RunUntil(() => rocket.destroyed, 2f));
        Assert.NotEmpty(Scene.Current.FindAllNamed("Boom"));
        // Gives the interceptors time to be removed as well after the hit.
        host.Step(2);
        Assert.All(sent, s => Assert.True(s.destroyed));
    }

    [Fact]
    public void APooledRocketLaunchedAgainFliesAfreshAfterItsLastOneWasStopped()
    {
        using var host = Rig.Host();
        var template = Rig.Projectile("PooledRocket", "RPG", o =>
        {
            o.AddComponent<SphereCollider>().radius = 0.5f;
            o.AddComponent<Body>().useGravity = false;
            var m = o.AddComponent<MoverMissile>();
            m.Speed = 500; m.SpeedMax = 500; m.Noise = Vector3.Zero; m.LifeTime = 30;
            o.AddComponent<RPG>();
        });
        // Called for its camera and waypoints. Its own rocket starts at z 40, farther from the
        // camera than the pooled one at z 20 that is tapped.
        var f = Rocket(host, new Vector3(0, 0, 40));
        var first = Pool.Spawn(template, new Vector3(0, 0, 20), Quaternion.Identity);
        host.Step();
        first.GetComponent<MoverMissile>()!.enabled = false;
        host.Tap(OnScreen(first.transform.position));
        Assert.True(first.GetComponent<RPG>()!.Intercepted);

        Pool.DespawnNow(first);
        // No step lies between despawn and spawn, so the checks below see only what despawning and
        // spawning have reset.
        var again = Pool.Spawn(template, new Vector3(0, 0, 20), Quaternion.Identity);
        // The same object must come back, or the checks that follow would look at a fresh rocket
        // and prove nothing about leftover state.
        Assert.Same(first, again);
        var rpg = again.GetComponent<RPG>()!;
        Assert.False(rpg.Intercepted);
        Assert.True(rpg.once);
        Assert.True(again.GetComponent<MoverMissile>()!.enabled);
        Assert.Same(f.target1, again.GetComponent<MoverMissile>()!.Target);
        Assert.NotEqual(BodyConstraints.FreezeAll, again.GetComponent<Body>()!.constraints);
    }

    [Fact]
    public void APressOnOneRocketLeavesAnotherFlying()
    {
        using var host = Rig.Host();
        var interceptor = Rig.Projectile("Interceptor", "Particle", o => o.AddComponent<MoveTowardsTarget>().speed = 40);
        var f = Rocket(host, new Vector3(-6, 0, 20), interceptor);
        var other = MakeRocket(new Vector3(6, 0, 20), interceptor, "Other");
        // The second rocket was made after Rocket had already stepped, so it needs a step of its
        // own to start.
        host.Step();
        foreach (var m in new[] { f.rpg, other }) m.GetComponent<MoverMissile>()!.enabled = false;
        host.Tap(OnScreen(f.rpg.transform.position));
        Assert.True(f.rpg.Intercepted);
        Assert.False(other.Intercepted);
    }

    [Fact]
    public void AnInterceptorWhoseRocketIsGoneGoesToo()
    {
        using var host = Rig.Host();
        MoveTowardsTarget? m = null;
        SceneObject? rocket = null;
        host.Load(s =>
        {
            rocket = new SceneObject("Rocket");
            var aim = new SceneObject("Aim");
            aim.transform.SetParent(rocket.transform, false);
            // At 50 away and speed 1 the interceptor cannot arrive within three steps, so its end
            // can come only from losing its target, which is destroyed along with the parent
            // rocket.
            aim.transform.localPosition = new Vector3(0, 0, 50);
            m = new SceneObject("Interceptor").AddComponent<MoveTowardsTarget>();
            m.Target = aim.transform; m.speed = 1;
        });
        host.Step();
        SceneObject.Destroy(rocket!);
        host.Step(3);
        Assert.True(m!.sceneObject.destroyed);
    }

    // ---- grenades ----

    [Theory]
    [InlineData("Heli", false)]
    [InlineData("Jet", false)]
    [InlineData("Terrain", true)]
    [InlineData("Friend", true)]
    public void AGrenadeBurstsOnceOnItsFirstContactExceptWithAFlyingEnemy(string struck, bool bursts)
    {
        using var host = Rig.Host();
        var boom = Rig.Projectile("Boom", "Particle");
        Grenade? g = null;
        host.Load(s => { g = new SceneObject("Grenade") { tag = "Grenad" }.AddComponent<Grenade>(); g.Explode = boom; });
        host.Step();
        g!.OnContactEnter(Rig.ContactWith(struck, Vector3.Zero));
        // Arrives before any step has run, so the grenade must remember by itself that it has
        // burst; otherwise two explosions would be counted.
        g.OnContactEnter(Rig.ContactWith(struck, Vector3.One));
        host.Step();
        Assert.Equal(bursts ? 1 : 0, Scene.Current!.FindAllNamed("Boom").Count);
        Assert.Equal(bursts, g.sceneObject.destroyed);
    }

    // ---- the camera glass ----

    static GlassTexture Glass(HeadlessHost host, int overlays, int limit)
    {
        GlassTexture? glass = null;
        host.Load(s =>
        {
            var cam = new SceneObject("Main Camera");
            glass = cam.AddComponent<GlassTexture>();
            glass.Limit = limit;
            // Without a pause between hits, calls to Scratch made at the same instant all count.
            glass.HitCooldown = 0;
            // The number of overlays is separate from the limit, so a test can give fewer cracks
            // than a break requires.
            for (int i = 0; i < overlays; i++) glass.ScratchEffects.Add(new SceneObject("Crack" + i));
            glass.TvScreenEffect = new SceneObject("Broken");
        });
        host.Step();
        return glass!;
    }

    static int Shown(GlassTexture g) => g.ScratchEffects.Count(o => o.activeSelf);

    [Fact]
    public void EachHitShowsOneCrackAndTheHitAfterTheLimitBreaksTheScreenOnce()
    {
        using var host = Rig.Host();
        var g = Glass(host, 3, 3);
        // The overlays were created active; the glass has hidden them on starting.
        Assert.Equal(0, Shown(g));
        Assert.False(g.TvScreenEffect!.activeSelf);
        for (int i = 1; i <= 3; i++)
        {
            g.Scratch();
            Assert.Equal(i, Shown(g));
        }
        Assert.False(g.TvScreenEffect.activeSelf);
        g.Scratch();
        Assert.True(g.TvScreenEffect.activeSelf);
        Assert.False(GlassTexture.once);
        // Hidden by hand so that a second break would show up as the overlay coming back.
        g.TvScreenEffect.SetActive(false);
        g.Scratch();
        Assert.False(g.TvScreenEffect.activeSelf);
        // Hits on broken glass count for nothing, in the log too.
        Assert.Equal(3, g.count);
        Assert.False(Log.Contains("Glass hit 4 of 3"));
        Assert.True(Log.Contains("Glass broken after 3 cracks"));
    }

    /// <summary>
    /// With two overlays and a limit of 3, six hits stop at two cracks and the screen holds. With
    /// three overlays, the fourth hit breaks it.
    /// </summary>
    [Theory]
    [InlineData(2, 3, false)]
    [InlineData(3, 3, true)]
    public void TheScreenBreaksOnlyWhenThereAreAsManyCracksAsTheLimit(int overlays, int limit, bool breaks)
    {
        using var host = Rig.Host();
        var g = Glass(host, overlays, limit);
        for (int i = 0; i < 6; i++) g.Scratch();
        Assert.Equal(overlays, Shown(g));
        Assert.Equal(breaks, g.TvScreenEffect!.activeSelf);
    }

    [Fact]
    public void HitsInQuickSuccessionMakeOneCrack()
    {
        using var host = Rig.Host();
        var g = Glass(host, 5, 5);
        // Set after Glass, which puts the cooldown at 0.
        g.HitCooldown = 1;
        g.Scratch();
        host.RunSeconds(0.5f);
        g.Scratch();
        Assert.Equal(1, Shown(g));
        // The hits fall at 0, 0.5 and 1.1 s. The last is only 0.6 s after the ignored one, so an
        // ignored hit must not restart the cooldown.
        host.RunSeconds(0.6f);
        g.Scratch();
        Assert.Equal(2, Shown(g));
    }

    [Fact]
    public void DisarmedGlassNeverBreaks()
    {
        using var host = Rig.Host();
        var g = Glass(host, 2, 2);
        // Cleared once the glass has started. With a limit of 2, the third of the four hits would
        // otherwise break the screen.
        GlassTexture.once = false;
        for (int i = 0; i < 4; i++) g.Scratch();
        Assert.False(g.TvScreenEffect!.activeSelf);
    }

    [Theory]
    [InlineData("RPG", null, 1)]
    [InlineData("BulletEnemy", null, 1)]
    [InlineData("Messile", "Player", 0)]
    public void AnEnemyShotStrikingTheDroneCracksTheGlassButTheDronesOwnShotDoesNot(string shot, string? ownedBy, int cracks)
    {
        using var host = Rig.Host();
        var g = Glass(host, 3, 3);
        var drone = new SceneObject("Fighter") { tag = "Player" };
        drone.AddComponent<SphereCollider>();
        var d = new SceneObject("Shot") { tag = shot }.AddComponent<Damage>();
        // The Owner link decides the last row: the drone's own shot neither cracks the glass nor
        // is used up by the contact.
        if (ownedBy != null) d.Owner = drone;
        host.Step();
        // The contact is built by hand and delivered directly, so the result does not depend on
        // physics moving the shot.
        d.OnContactEnter(new Collision { collider = drone.GetComponent<Collider>()!, contacts = new[] { new ContactPoint { point = Vector3.Zero } } });
        Assert.Equal(cracks, g.count);
        host.Step();
        Assert.Equal(cracks == 1, d.sceneObject.destroyed);
    }

    // ---- mission 24 as shipped ----

    static HeadlessHost Mission24()
    {
        Log.ConsoleEnabled = false;
        Prefs.Open(null);
        // The list is emptied before registering so that each call starts from the same scenes;
        // registering must come before Load, which finds the mission by name.
        Scenes.ClearBuildList();
        Boot.RegisterScenes();
        var host = new HeadlessHost(seed: 3);
        host.Load("Mission24");
        host.Step();
        // Pressed only after a step, when the loaded scene has started and can react to the key.
        host.PressKey(Key.Enter);
        return host;
    }

    [Fact]
    public void InMission24TheGlassTakesTheMissionsLimitAndBreakingItFailsTheBattle()
    {
        using var host = Mission24();
        var glass = SceneObject.Find("Main Camera")!.GetComponent<GlassTexture>()!;
        glass.HitCooldown = 0;
        Assert.Equal(7, glass.Limit);
        Assert.Equal(7, glass.ScratchEffects.Count);
        Assert.Same(glass.ScratchEffects, GameManager.instance!.Manager!.ScratchEffects);
        Assert.All(glass.ScratchEffects, c => Assert.False(c.activeSelf));
        Assert.False(glass.TvScreenEffect!.activeSelf);
        // Seven hits only use up the cracks. The 4 s wait gives a wrongly triggered failure time
        // to appear before the eighth hit breaks the screen.
        for (int i = 0; i < 7; i++) glass.Scratch();
        host.RunSeconds(4f);
        Assert.Equal("none", BattleSim.Outcome());
        glass.Scratch();
        Assert.True(glass.TvScreenEffect.activeSelf);
        host.RunSeconds(4f);
        Assert.Equal("failed", BattleSim.Outcome());
        Assert.True(RPG_Shooter.stop);
        host.Step();
        Assert.Equal(BrokenGlassNotice.Reason, SceneObject.Find("Canvas/GameOverMenu/Card/Messages/Message")!.GetComponent<Kestrelon.Engine.UI.Text>()!.text);
    }

    [Fact]
    public void InMission24TroopersLaunchRocketsAndArmourFiresAtTheDrone()
    {
        using var host = Mission24();
        var fighter = SceneObject.Find("Fighter")!;
        // Launchers without a rocket assigned are left out of the count.
        Assert.Equal(10, Component.FindObjectsOfType<RPG_Shooter>().Count(l => l.RPG != null));
        var guns = Component.FindObjectsOfType<EnemyShooting>().ToList();
        Assert.Equal(10, guns.Count);
        // The guns have their targets by the end of this second; each list must then hold the
        // fighter and nothing else.
        host.RunSeconds(1f);
        Assert.All(guns, g => Assert.Equal(new[] { fighter }, g.Targets));
        Assert.True(host.RunUntil(() => Component.FindObjectsOfType<RPG>().Any(), 20f));
        // Lets the newly launched rocket start before its waypoint and map arrow are read.
        host.Step();
        var rocket = Component.FindObjectsOfType<RPG>().First();
        Assert.NotNull(rocket.Target1);
        Assert.NotNull(rocket.GetComponent<CreateMyIconsOnMap>()!.targetArrow);
    }
}
