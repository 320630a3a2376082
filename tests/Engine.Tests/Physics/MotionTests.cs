/*
 * Checks how bodies move: fast bullets against thin targets, explosions, settling and sleep,
 * frozen axes, drag, forces and torque. Each test builds its scene in host.Load, advances it in
 * frames of 0.02 s and then compares positions, velocities or event logs, mostly with ranges
 * because the result comes from many small steps. Track records the furthest positions of a run,
 * since the end position cannot show that a bullet went too far and came back. Mover covers shapes
 * that move by position and have no body.
 */
using System.Numerics;

namespace Kestrelon.Engine.Tests.Physics;

[Collection("Engine")]
public class MotionTests
{
    sealed class Track : Component
    {
        /// <summary>
        /// Both start at the opposite end of the float range, so the first sample replaces them.
        /// </summary>
        public float maxX = float.MinValue, minY = float.MaxValue;
        public override void FixedUpdate()
        {
            var p = transform.position;
            maxX = MathF.Max(maxX, p.X); minY = MathF.Min(minY, p.Y);
        }
        /// <summary>
        /// Samples again in Update, so that a position changed after FixedUpdate in the same frame
        /// is seen too.
        /// </summary>
        public override void Update() => FixedUpdate();
    }

    /// <summary>Moves itself by setting its position each physics step, as most actors do.</summary>
    sealed class Mover : Component
    {
        public Vector3 velocity;
        public override void FixedUpdate() => transform.position += velocity * Time.fixedDeltaTime;
    }

    /// <summary>
    /// The shift changes where the steps end. At 300 units a second a frame covers 6 units, so with
    /// shift 0.37 the bullet is at x -0.37 after ten frames and at 5.63 after eleven. Both points
    /// lie outside the soldier, and only a test of the path between them finds the hit.
    /// </summary>
    [Theory]
    [InlineData(300f, 0.00f, true)]
    [InlineData(300f, 0.37f, true)]
    [InlineData(300f, 1.91f, true)]
    [InlineData(300f, 4.33f, true)]
    [InlineData(200f, 2.50f, true)]
    [InlineData(300f, 0.37f, false)]
    [InlineData(300f, 4.33f, false)]
    public void FastBulletNeverPassesThroughASoldier(float speed, float startShift, bool withBody)
    {
        using var host = new HeadlessHost(frameSeconds: 0.02f);
        SceneObject bullet = null!, soldier = null!;
        host.Load(s =>
        {
            Build.Terrain(-100, -100, 200, 51);
            soldier = Build.Capsule("Soldier", new Vector3(0, 0.9f, 0), 0.25f, 1.8f);
            soldier.AddComponent<EventLog>();
            bullet = Build.Sphere("Bullet", new Vector3(-60 - startShift, 1.2f, 0), 0.05f);
            bullet.tag = "Bullet";
            if (withBody) { var b = Build.AddBody(bullet, 0.1f, gravity: false); b.velocity = new Vector3(speed, 0, 0); }
            else bullet.AddComponent<Mover>().velocity = new Vector3(speed, 0, 0);
            bullet.AddComponent<EventLog>();
            bullet.AddComponent<Track>();
        });
        // Long enough for the slowest case: 200 units a second for 0.6 s is 120 units, and the
        // soldier is 62.5 away.
        host.RunSeconds(0.6f);
        // A body stops at the soldier; a shape moved by its component goes on through and leaves again.
        Assert.Equal(withBody ? new[] { "Enter:Bullet" } : new[] { "Enter:Bullet", "Exit:Bullet" }, soldier.GetComponent<EventLog>()!.lines);
        Assert.Contains("Enter:Soldier", bullet.GetComponent<EventLog>()!.lines);
        // The limit of 0.3 is the sum of the sizes given to Build, 0.25 and 0.05, so a bullet that
        // came out on the far side fails.
        if (withBody) Assert.True(bullet.GetComponent<Track>()!.maxX < 0.3f, $"bullet reached x = {bullet.GetComponent<Track>()!.maxX}");
    }

    [Theory]
    [InlineData(300f, 45f, 0f)]
    [InlineData(300f, 80f, 0.29f)]
    [InlineData(250f, 20f, 0.11f)]
    [InlineData(120f, 60f, 0f)]
    public void FastBulletStopsAtTheGround(float speed, float diveDegrees, float shift)
    {
        using var host = new HeadlessHost(frameSeconds: 0.02f);
        SceneObject bullet = null!;
        host.Load(s =>
        {
            // The two waves add up to at most 0.5 above or below zero. The ground is therefore
            // never lower than -0.5, and a bullet below -0.6 has sunk through it wherever it
            // landed.
            Build.Terrain(-200, -200, 400, 101, (x, z) => 0.3f * MathF.Sin(x * 0.2f) + 0.2f * MathF.Cos(z * 0.3f));
            bullet = Build.Sphere("Bullet", new Vector3(-40 + shift, 30, 0), 0.05f);
            var b = Build.AddBody(bullet, 0.1f);
            float r = diveDegrees * MathF.PI / 180f;
            // A unit direction times the speed; a dive of 80 degrees gives about (0.17, -0.98, 0).
            b.velocity = new Vector3(MathF.Cos(r), -MathF.Sin(r), 0) * speed;
            bullet.AddComponent<EventLog>();
            bullet.AddComponent<Track>();
        });
        host.RunSeconds(0.8f); // long enough to land and skim, short enough to stay over the field
        // Only the first event counts, as the bullet may leave the ground and touch it again. An
        // empty log gives null and fails here.
        Assert.Equal("Enter:Ground", bullet.GetComponent<EventLog>()!.lines.FirstOrDefault());
        Assert.True(bullet.GetComponent<Track>()!.minY > -0.6f, $"bullet sank to y = {bullet.GetComponent<Track>()!.minY}");
    }

    [Fact]
    public void ExplosionPushesAwayAndUpWithFalloff()
    {
        using var host = new HeadlessHost(frameSeconds: 0.02f);
        Body near = null!, far = null!, outside = null!, flat = null!;
        host.Load(s =>
        {
            // Near is 3 from the blast, far is 7 and outside 15, against a radius of 10. Gravity
            // is off, so any velocity comes from the explosion.
            near = Build.AddBody(Build.Sphere("Near", new Vector3(3, 0, 0), 0.5f), gravity: false);
            far = Build.AddBody(Build.Sphere("Far", new Vector3(-7, 0, 0), 0.5f), gravity: false);
            outside = Build.AddBody(Build.Sphere("Outside", new Vector3(0, 0, 15), 0.5f), gravity: false);
            flat = Build.AddBody(Build.Sphere("Flat", new Vector3(0, 0, -3), 0.5f), gravity: false);
        });
        host.Step();
        foreach (var b in new[] { near, far, outside }) b.AddExplosionForce(1000f, Vector3.Zero, 10f, 3f, ForceMode.Impulse);
        // With 0 in place of 3 for the upward part, the push on flat must stay level.
        flat.AddExplosionForce(1000f, Vector3.Zero, 10f, 0f, ForceMode.Impulse);
        host.Step();
        Assert.True(near.velocity.X > 0 && near.velocity.Y > 0, $"near {near.velocity}");
        Assert.True(far.velocity.X < 0 && far.velocity.Y > 0, $"far {far.velocity}");
        Assert.True(near.velocity.Length() > far.velocity.Length() * 1.5f);
        // Beyond the radius the force must be exactly zero, not merely small.
        Assert.Equal(Vector3.Zero, outside.velocity);
        Assert.True(flat.velocity.Z < 0 && MathF.Abs(flat.velocity.Y) < 1e-3f, $"flat {flat.velocity}");
    }

    [Fact]
    public void DebrisComesToRestAndSleeps()
    {
        using var host = new HeadlessHost(frameSeconds: 0.02f);
        var pieces = new List<Body>();
        host.Load(s =>
        {
            Build.Terrain(-50, -50, 100, 51, (x, z) => 0.05f * x + 0.2f * MathF.Sin(z * 0.5f));
            for (int i = 0; i < 4; i++)
            {
                var o = new SceneObject("Piece" + i);
                o.transform.position = new Vector3(i * 4f, 3f + i, 1f);
                o.transform.rotation = Mathx.Euler(20 * i, 35 * i, 10);
                var c = o.AddComponent<ConvexCollider>();
                // Three points form only a flat triangle, so shapes whose points enclose no volume
                // have to land and settle as well.
                c.points = new[] { new Vector3(-1, -0.4f, -1.5f), new Vector3(1, 0.4f, 1.5f), new Vector3(0.5f, 0, 0) };
                var b = Build.AddBody(o, 20000f);
                b.drag = 1f; b.angularDrag = 0.5f;
                pieces.Add(b);
            }
            // One piece lands on another.
            var top = Build.Box("Top", new Vector3(0.2f, 6f, 1f), new Vector3(1, 0.5f, 1));
            var tb = Build.AddBody(top, 20000f); tb.drag = 1f; tb.angularDrag = 0.5f;
            pieces.Add(tb);
        });
        // RunUntil gives false if 12 s pass first, and the message then lists the speeds that are
        // left.
        Assert.True(host.RunUntil(() => pieces.All(p => p.IsSleeping), 12f), "debris still moving: " + string.Join(", ", pieces.Select(p => p.velocity.Length().ToString("0.000"))));
        var rest = pieces.Select(p => p.transform.position).ToArray();
        host.RunSeconds(2f);
        for (int i = 0; i < pieces.Count; i++)
        {
            Assert.True(pieces[i].IsSleeping);
            // Compared exactly: a sleeping body may not drift at all during the two extra seconds.
            Assert.Equal(rest[i], pieces[i].transform.position);
            var ground = pieces[i].sceneObject.scene!.FindObjectOfType<TerrainCollider>()!;
            var p = pieces[i].transform.position;
            // The ground slopes and ripples, so each piece is measured against the height right
            // below it.
            Assert.True(p.Y > ground.HeightAt(p.X, p.Z) + 0.1f, $"{pieces[i].name} sank to {p.Y}");
        }
        // The box was added last and dropped almost straight above piece 0, so these two are the
        // stacked pair.
        Assert.True(pieces[^1].transform.position.Y > pieces[0].transform.position.Y + 0.4f, "the top piece should rest on the one below");
    }

    [Fact]
    public void RestingBodyDoesNotJitterBeforeItSleeps()
    {
        using var host = new HeadlessHost(frameSeconds: 0.02f);
        Body box = null!;
        host.Load(s =>
        {
            Build.Terrain(-20, -20, 40, 21);
            box = Build.AddBody(Build.Box("Crate", new Vector3(0, 0.5f, 0), Vector3.One), 50f);
        });
        // The crate starts with its underside at ground level, and the first five steps are left
        // out of the measurement so that the contact can settle.
        host.Step(5);
        float lo = float.MaxValue, hi = float.MinValue;
        // Keeps the lowest and highest y over 20 steps, so movement up and down shows even if the
        // crate ends where it began.
        for (int i = 0; i < 20; i++) { host.Step(); var y = box.transform.position.Y; lo = MathF.Min(lo, y); hi = MathF.Max(hi, y); }
        Assert.True(hi - lo < 0.01f, $"crate moved between {lo} and {hi}");
        Assert.InRange(lo, 0.48f, 0.52f);
        Assert.True(host.RunUntil(() => box.IsSleeping, 2f));
    }

    [Fact]
    public void FrozenRotationAndPositionAxesHold()
    {
        using var host = new HeadlessHost(frameSeconds: 0.02f);
        Body b = null!;
        host.Load(s =>
        {
            b = Build.AddBody(Build.Box("Drone", new Vector3(0, 5, 0), Vector3.One), gravity: true);
            // Gravity stays on so that the frozen Y axis has something to resist, and the torque
            // below does the same for rotation. X is left free: 3 units a second for 1 s must
            // carry the drone past 2.
            b.constraints = BodyConstraints.FreezeRotation | BodyConstraints.FreezePositionY;
        });
        b.AddTorque(new Vector3(0, 50, 0), ForceMode.Impulse);
        b.AddForce(new Vector3(3, 0, 0), ForceMode.VelocityChange);
        host.RunSeconds(1f);
        Assert.Equal(Quaternion.Identity, b.transform.rotation);
        Assert.Equal(5f, b.transform.position.Y, 4);
        Assert.True(b.transform.position.X > 2f);
    }

    [Fact]
    public void DampingSlowsAndForcesAccelerate()
    {
        using var host = new HeadlessHost(frameSeconds: 0.02f);
        Body damped = null!, pushed = null!;
        host.Load(s =>
        {
            damped = Build.AddBody(Build.Sphere("Damped", new Vector3(0, 10, 0), 0.5f), gravity: false);
            damped.drag = 2f; damped.velocity = new Vector3(10, 0, 0);
            pushed = Build.AddBody(Build.Sphere("Pushed", new Vector3(0, 10, 20), 0.5f), mass: 2f, gravity: false);
        });
        // The push is repeated before each of the 50 steps, which add up to 1 s.
        for (int i = 0; i < 50; i++) { pushed.AddForce(new Vector3(0, 0, 4)); host.Step(); }
        // Smooth decay at a drag of 2 would leave 10 * e^-2, about 1.35, after 1 s; the range
        // leaves room for how the steps apply it.
        Assert.InRange(damped.velocity.X, 0.5f, 2.5f);
        Assert.InRange(pushed.velocity.Z, 1.9f, 2.1f); // 4 N on 2 kg for 1 s
    }

    [Fact]
    public void TorqueAndOffCentreForcesTurnTheBody()
    {
        using var host = new HeadlessHost(frameSeconds: 0.02f);
        Body spun = null!, hit = null!;
        host.Load(s =>
        {
            spun = Build.AddBody(Build.Box("Spun", new Vector3(0, 10, 0), Vector3.One), gravity: false);
            hit = Build.AddBody(Build.Box("Hit", new Vector3(10, 10, 0), Vector3.One), gravity: false);
            spun.angularDrag = 0f;
        });
        spun.AddTorque(new Vector3(0, 0.5f, 0), ForceMode.Impulse);
        // Pushes along +Z at a point 0.5 to the +X side of the centre. The torque is (0.5, 0, 0) x
        // (0, 0, 1) = (0, -0.5, 0), so the box must move along Z and also turn negatively about Y.
        hit.AddForceAtPosition(new Vector3(0, 0, 1), new Vector3(10.5f, 10, 0), ForceMode.Impulse);
        host.RunSeconds(0.5f);
        Assert.True(spun.angularVelocity.Y > 1f && MathF.Abs(spun.angularVelocity.X) < 1e-4f, $"spun {spun.angularVelocity}");
        var e = spun.transform.eulerAngles;
        // The upper bound catches a turn the wrong way if it is reported wrapped, such as 350 for
        // -10.
        Assert.True(e.Y > 5f && e.Y < 180f, $"turned to {e}");
        Assert.True(hit.velocity.Z > 0.9f && hit.angularVelocity.Y < -0.5f, $"hit {hit.velocity} {hit.angularVelocity}");
    }
}
