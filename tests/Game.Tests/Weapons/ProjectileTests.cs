/*
 * Covers what projectiles do on contact and over their life, how a health component reacts to
 * damage, and the pool that reuses spent copies. Shot loads a scene with one tagged Damage
 * component and steps once; most contact tests then pass a made-up contact to OnContactEnter
 * instead of relying on physics. Results are read from the static Damage.DamageHandler event, from
 * spawned effects and from destroyed flags, which are often checked only after another step.
 * PoolTests follows one template through spawning, parking and reuse.
 */
using System.Numerics;
using Kestrelon.Engine;

namespace Kestrelon.Game.Tests.Weapons;

[Collection("Engine")]
public class ProjectileTests
{
    /// <summary>
    /// A counter for the camera object. The type is private here, so Scratch must be reached by
    /// name and cannot be renamed alone.
    /// </summary>
    sealed class Glass : Component
    {
        public int cracks;
        public void Scratch() => cracks++;
    }

    /// <summary>
    /// The tag decides how a projectile behaves, so it is set before Damage is added; the optional
    /// callback also runs before the first step.
    /// </summary>
    static Damage Shot(HeadlessHost host, string tag, Action<Damage>? set = null)
    {
        Damage? d = null;
        host.Load(s =>
        {
            var o = new SceneObject("Shot") { tag = tag };
            d = o.AddComponent<Damage>();
            set?.Invoke(d);
        });
        host.Step();
        return d!;
    }

    [Theory]
    [InlineData("Messile", "Bullet")]
    [InlineData("Messile", "Messile")]
    [InlineData("Messile", "Rocket")]
    [InlineData("Rocket", "RPG")]
    [InlineData("Bullet", "Messile")]
    public void ProjectilesTouchingEachOtherDoNothing(string own, string other)
    {
        using var host = Rig.Host();
        var d = Shot(host, own);
        int events = 0;
        DamageDelegate count = (_, _) => events++;
        // The event is static, so the handler has to come off again in the finally block even when
        // an assertion fails.
        Damage.DamageHandler += count;
        try
        {
            d.OnContactEnter(Rig.ContactWith(other, Vector3.Zero));
            // A step is allowed to pass so that a delayed removal would show up as well.
            host.Step();
            Assert.Equal(0, events);
            Assert.False(d.sceneObject.destroyed);
        }
        finally { Damage.DamageHandler -= count; }
    }

    /// <summary>
    /// A Messile raises one event and goes at once. A Rocket outlives its first contact and raises
    /// one event for each of the two. Bullet and Target_Messile are removed without an event.
    /// </summary>
    [Theory]
    [InlineData("Messile", 1, true)]
    [InlineData("Rocket", 2, false)]
    [InlineData("Bullet", 0, true)]
    [InlineData("Target_Messile", 0, true)]
    public void WhatAContactRaisesAndRemoves(string own, int eventsOnTwoContacts, bool goneAtOnce)
    {
        using var host = Rig.Host();
        var d = Shot(host, own);
        var seen = new List<(SceneObject, string)>();
        DamageDelegate count = (o, t) => seen.Add((o, t));
        Damage.DamageHandler += count;
        try
        {
            d.OnContactEnter(Rig.ContactWith("Tank", Vector3.Zero));
            host.Step();
            // Only a projectile that survived gets a second contact, which is why the expected
            // count is 2 for the Rocket alone.
            if (!d.sceneObject.destroyed) d.OnContactEnter(Rig.ContactWith("Jeep", Vector3.One));
            Assert.Equal(eventsOnTwoContacts, seen.Count);
            foreach (var (o, t) in seen) Assert.Equal((d.sceneObject, own), (o, t));
            Assert.Equal(goneAtOnce, d.sceneObject.destroyed);
            // Long enough for the delayed removal of a Rocket; the others are already gone.
            host.RunSeconds(0.6f);
            Assert.True(d.sceneObject.destroyed);
        }
        finally { Damage.DamageHandler -= count; }
    }

    [Fact]
    public void TheScreenCracksOnceEvenWhenSeveralPartsOfTheDroneAreTouched()
    {
        using var host = Rig.Host();
        Glass? glass = null;
        Damage? d = null;
        host.Load(s =>
        {
            // The object name matters: the crack is expected on the object called Main Camera.
            glass = new SceneObject("Main Camera").AddComponent<Glass>();
            d = new SceneObject("Enemy rocket") { tag = "RPG" }.AddComponent<Damage>();
        });
        host.Step();
        // Two parts of the same drone are struck with no step in between, so the second contact
        // must be ignored at once and not a frame later.
        d!.OnContactEnter(Rig.ContactWith("Player", Vector3.Zero, "Wing"));
        d.OnContactEnter(Rig.ContactWith("Player", Vector3.Zero, "Body"));
        Assert.Equal(1, glass!.cracks);
    }

    [Theory]
    [InlineData("Road", 0f)]
    [InlineData("Terrain", 2f)]
    public void BulletsMarkTheGroundTheyStrike(string ground, float raised)
    {
        using var host = Rig.Host();
        var hole = Rig.Projectile("Hole", "Particle");
        // Both hole fields get the same template, so the test does not depend on which one the
        // ground type selects.
        var d = Shot(host, "Bullet", x => { x.GroundHole = hole; x.woodHole = hole; });
        var at = new Vector3(3, 0, 4);
        d.OnContactEnter(Rig.ContactWith(ground, at));
        var mark = Scene.Current!.FindIncludingInactive("Hole");
        Assert.NotNull(mark);
        // On Terrain the mark sits 2 above the contact, at (3, 2, 4); on Road it stays at (3, 0,
        // 4).
        Assert.Equal(at + new Vector3(0, raised, 0), mark!.transform.position);
    }

    [Fact]
    public void AnExplosiveRocketBurstsOnceAtTheContactPoint()
    {
        using var host = Rig.Host();
        var boom = Rig.Projectile("Boom", "Particle");
        var d = Shot(host, "Rocket", x => { x.Explosive = true; x.Explosion_effect = boom; });
        d.OnContactEnter(Rig.ContactWith("Terrain", new Vector3(1, 0, 1)));
        d.OnContactEnter(Rig.ContactWith("Tank", new Vector3(2, 0, 1)));
        Assert.Single(Scene.Current!.FindAllNamed("Boom"));
        // The burst belongs to the first contact, (1, 0, 1), raised by 2. The second contact at x
        // 2 must add nothing.
        Assert.Equal(new Vector3(1, 2, 1), Scene.Current.FindAllNamed("Boom")[0].transform.position);
    }

    [Theory]
    [InlineData("LevelCleared")]
    [InlineData("GameOver")]
    public void EveryProjectileInFlightVanishesWhenTheBattleEnds(string flag)
    {
        using var host = Rig.Host();
        var shots = new List<Damage>();
        host.Load(s =>
        {
            for (int i = 0; i < 5; i++) shots.Add(new SceneObject("Shot" + i) { tag = "Messile" }.AddComponent<Damage>());
        });
        host.Step(3);
        if (flag == "LevelCleared") GameManager.LevelCleared = true; else GameManager.GameOver = true;
        // One step after the flag is set must be enough for each of the five shots to go.
        host.Step();
        Assert.All(shots, d => Assert.True(d.sceneObject.destroyed));
    }

    [Fact]
    public void RandomActivationFallsBetweenHalfAndAllOfItsTime()
    {
        using var host = Rig.Host();
        // The time is random, so twenty fresh shots are drawn. With TimeActive 4, each must lie
        // between 2 and 4.
        for (int i = 0; i < 20; i++)
        {
            var d = Shot(host, "Messile", x => { x.TimeActive = 4; x.RandomTimeActive = true; });
            Assert.InRange(d.ActiveAfter, 2f, 4f);
        }
    }

    [Fact]
    public void AMissileActivatesInItsLastHalfSecondAndIsRemovedAtTheEndOfItsLife()
    {
        using var host = Rig.Host();
        var fx = Rig.Projectile("Puff", "Particle");
        MoverMissile? m = null;
        host.Load(s =>
        {
            var o = new SceneObject("Missile") { tag = "Messile" };
            m = o.AddComponent<MoverMissile>();
            // A life of 5 s puts the activation at 4.5 s. The checks at 4.4 and 4.6 bracket it,
            // and the one at 5.1 comes just after the end.
            m.LifeTime = 5;
            m.Noise = Vector3.Zero;
            o.AddComponent<Damage>().Effect = fx;
        });
        // Compares the absolute game clock, so the test counts on time starting near zero for this
        // host.
        host.RunUntil(() => Time.time >= 4.4f, 10);
        Assert.Empty(Scene.Current!.FindAllNamed("Puff"));
        host.RunUntil(() => Time.time >= 4.6f, 10);
        Assert.Single(Scene.Current!.FindAllNamed("Puff"));
        Assert.False(m!.sceneObject.destroyed);
        host.RunUntil(() => Time.time >= 5.1f, 10);
        Assert.True(m.sceneObject.destroyed);
    }

    [Fact]
    public void ASeekerBendsTowardTheAimMarker()
    {
        using var host = Rig.Host();
        MoverMissile? m = null;
        host.Load(s =>
        {
            // A seeker steers by the marker that PlayerController provides, so the scene needs a
            // fighter even though it never fires.
            var f = new SceneObject("Fighter");
            f.AddComponent<WeaponController>();
            f.AddComponent<PlayerController>();
            var o = new SceneObject("Missile") { tag = "Messile" };
            m = o.AddComponent<MoverMissile>();
            m.Seeker = true;
            m.Noise = Vector3.Zero;
            m.Speed = m.SpeedMax = 1000;
        });
        host.Step();
        // Moved only after the first step, once the controller has its marker. It lies along +X
        // while the missile starts out facing +Z, so a heading above 0.9 in X means it has turned
        // to within about 26 degrees of the marker.
        PlayerController.instance!.TargetMessile!.transform.position = new Vector3(50, 0, 0);
        host.RunSeconds(1);
        Assert.True(m!.transform.forward.X > 0.9f, $"heading {m.transform.forward}");
        Assert.True(m.transform.position.X > 1f);
    }

    /// <summary>
    /// Private to this class, so the hit can reach ApplyDamage only by its name.
    /// </summary>
    sealed class Health : Component
    {
        public int taken;
        public void ApplyDamage(DamagePackage p) => taken += p.Damage;
    }

    [Fact]
    public void DirectHitsHandTheirDamageToTheStruckObject()
    {
        using var host = Rig.Host();
        var d = Shot(host, "Bullet", x => x.Damage = 7);
        var contact = Rig.ContactWith("Metal", Vector3.Zero);
        // The receiver is added to the struck object before the contact is reported, since damage
        // is handed over during that call.
        var h = contact.sceneObject.AddComponent<Health>();
        d.OnContactEnter(contact);
        Assert.Equal(7, h.taken);
    }

    [Fact]
    public void AHealthComponentBurnsBelowHalfAndDiesAtZero()
    {
        using var host = Rig.Host();
        DamageManager? dm = null;
        host.Load(s =>
        {
            var o = new SceneObject("Truck");
            dm = o.AddComponent<DamageManager>();
            var fire = new SceneObject("Fire");
            fire.transform.SetParent(o.transform, false);
            dm.OnFireParticle = fire.AddComponent<ParticleSystem>();
        });
        host.Step();
        // The three hits total 50 + 1 + 49 = 100. After the first, health is exactly half and
        // nothing burns; one more point takes it below half and lights the fire; the last brings
        // it to zero.
        dm!.ApplyDamage(new DamagePackage { Damage = 50 });
        Assert.False(dm.OnFireParticle!.isPlaying);
        dm.ApplyDamage(new DamagePackage { Damage = 1 });
        Assert.True(dm.OnFireParticle.isPlaying);
        dm.ApplyDamage(new DamagePackage { Damage = 49 });
        // Removal is checked after a step, whereas the fire above must start within the call
        // itself.
        host.Step();
        Assert.True(dm.sceneObject.destroyed);
    }
}

[Collection("Engine")]
public class PoolTests
{
    [Fact]
    public void SpentCopiesAreReusedAndStartOver()
    {
        using var host = Rig.Host();
        var t = Rig.Projectile("Shot", "Messile", o => o.AddComponent<Damage>().TimeActive = 0);
        // An empty scene is enough: the copies come from Pool.Spawn and only need a loaded world
        // to live in.
        host.Load(s => { });
        var a = Pool.Spawn(t, Vector3.Zero, Quaternion.Identity);
        Pool.Despawn(a);
        // Parking is checked after a step; the copy is then inactive but kept, and counted once.
        host.Step();
        Assert.False(a.activeSelf);
        Assert.Equal(1, Pool.ParkedCount);
        var b = Pool.Spawn(t, new Vector3(5, 0, 0), Quaternion.Identity);
        // The very same object must come back, active again and at the new position, not a second
        // copy.
        Assert.Same(a, b);
        Assert.True(b.activeSelf);
        Assert.Equal(new Vector3(5, 0, 0), b.transform.position);
        // Asking twice parks once; the battle's end takes copies out at once and they come back later.
        Pool.Despawn(b); Pool.Despawn(b, 0.2f);
        // Half a second outlasts the 0.2 s delay of the second request, which must find the copy
        // already parked and not count it again.
        host.RunSeconds(0.5f);
        Assert.Equal(1, Pool.ParkedCount);
        var c = Pool.Spawn(t, Vector3.Zero, Quaternion.Identity);
        GameManager.LevelCleared = true;
        // Nobody calls Despawn for this copy: the end of the battle must park it within one step,
        // switched off and ready for reuse.
        host.Step();
        Assert.False(c.activeSelf);
        Assert.Equal(1, Pool.ParkedCount);
    }
}
