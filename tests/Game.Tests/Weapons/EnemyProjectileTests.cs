/*
 * Runs enemy weapons on a headless host: a ray shot that hits at once, the arc arithmetic of a
 * shell, and a missile dropped from an aircraft. The scene tests build their objects inside
 * host.Load, advance the game by hand with host.Step or host.RunSeconds, and read the results only
 * after a step. The arc test is pure calculation and needs no host.
 */
using System.Numerics;
using Kestrelon.Engine;

namespace Kestrelon.Game.Tests.Weapons;

[Collection("Engine")]
public class EnemyProjectileTests
{
    /// <summary>
    /// Private to this test class, so the shot cannot refer to the type; ApplyDamage has to be
    /// reached by its name and must keep it.
    /// </summary>
    sealed class Health : Component
    {
        public int taken;
        public void ApplyDamage(DamagePackage p) => taken += p.Damage;
    }

    [Fact]
    public void ARayShotHitsWhatIsInFrontAndItsTracerShrinksTowardTheFarEnd()
    {
        using var host = Rig.Host();
        RayShoot? shot = null;
        Health? h = null;
        host.Load(s =>
        {
            var wall = new SceneObject("Wall");
            wall.transform.position = new Vector3(0, 0, 30);
            wall.AddComponent<BoxCollider>().size = new Vector3(10, 10, 1);
            h = wall.AddComponent<Health>();
            var o = new SceneObject("Shot");
            shot = o.AddComponent<RayShoot>();
            shot.Damage = 7;
            shot.Trail = o.AddComponent<LineRenderer>();
        });
        host.Step();
        Assert.Equal(7, h!.taken);
        // The wall is centred at z 30 and is 1 thick, so its near face, where the ray must stop,
        // lies at 29.5.
        Assert.InRange(shot!.AimPoint.Z, 29.4f, 29.6f);
        float z0 = shot.Trail!.GetPosition(0).Z;
        host.Step();
        Assert.True(shot.Trail.GetPosition(0).Z > z0 + 1000);
        host.RunSeconds(1.1f);
        Assert.True(shot.sceneObject.destroyed);
    }

    [Theory]
    [InlineData(100f, 45f, 31.30f, 4.518f)]
    [InlineData(50f, 20f, 27.58f, 1.929f)]
    public void AShellsArcReachesItsTarget(float distance, float angle, float speed, float time)
    {
        // For 100 at 45 degrees, vx is 31.30 × cos 45 ≈ 22.13, and 22.13 × 4.518 s ≈ 100, the
        // distance asked for.
        var (v, vx, vy, t) = bullet.Arc(distance, angle);
        Assert.Equal(speed, v, 1);
        Assert.Equal(time, t, 2);
        Assert.Equal(distance, vx * t, 2);
        Assert.True(vy > 0);
    }

    [Fact]
    public void AnAircraftMissileAimsNearItsTargetAndBurstsOnContact()
    {
        using var host = Rig.Host();
        var boom = Rig.Projectile("Boom", "Particle");
        messile_from_plane? m = null;
        host.Load(s =>
        {
            var target = new SceneObject("FriendTank");
            target.transform.position = new Vector3(0, 0, 80);
            var o = new SceneObject("AirMissile");
            o.transform.position = new Vector3(0, 30, 0);
            m = o.AddComponent<messile_from_plane>();
            m.target_of_M_plane = target.transform;
            m.TargetRadius = 1;
            m.speed = 40;
            m.Explosion = boom;
        });
        host.Step();
        Assert.Equal(new Vector3(0, 0, 80), m!.AimPoint);
        host.RunSeconds(0.5f);
        Assert.True(m.transform.position.Z > 10);
        // The contact is handed over directly, so the burst does not depend on the missile really
        // reaching the ground.
        m.OnContactEnter(Rig.ContactWith("Terrain", m.transform.position));
        host.Step();
        Assert.True(m.sceneObject.destroyed);
        Assert.Single(Scene.Current!.FindAllNamed("Boom"));
        Assert.True(Log.Contains("messile collided with Terrain"));
    }
}
