/*
 * Runs small scenes through the physics world and checks where bodies end up, which callbacks they
 * raise and what a step allocates. Each test builds its scene in the callback given to
 * HeadlessHost.Load, advances it by steps of 0.02 s and then reads positions or logs. Objects are
 * captured in variables declared outside the callback, since the checks come after loading.
 * Expected heights follow from the sizes: a unit box at rest on flat ground has its centre at y =
 * 0.5. Most ranges leave a little room for shapes sinking into each other.
 */
using System.Numerics;

namespace Kestrelon.Engine.Tests.Physics;

[Collection("Engine")]
public class WorldTests
{
    [Fact]
    public void SleepingBodyFallsWhenItsSupportGoes()
    {
        using var host = new HeadlessHost(frameSeconds: 0.02f);
        SceneObject shelf = null!; Body crate = null!;
        host.Load(s =>
        {
            Build.Terrain(-20, -20, 40, 21);
            shelf = Build.Box("Shelf", new Vector3(0, 2, 0), new Vector3(4, 0.5f, 4));
            crate = Build.AddBody(Build.Box("Crate", new Vector3(0, 3, 0), Vector3.One), 20000f);
        });
        // The shelf's top is at 2.25, so the crate rests with its centre at 2.75. It must be
        // asleep before the shelf is destroyed, or the test would not show that losing its support
        // wakes it.
        Assert.True(host.RunUntil(() => crate.IsSleeping, 5f));
        Assert.InRange(crate.transform.position.Y, 2.7f, 2.8f);
        SceneObject.Destroy(shelf);
        host.RunSeconds(2f);
        Assert.InRange(crate.transform.position.Y, 0.45f, 0.55f);
    }

    [Fact]
    public void KinematicMoverPushesADynamicBody()
    {
        using var host = new HeadlessHost(frameSeconds: 0.02f);
        SceneObject plough = null!; Body crate = null!;
        host.Load(s =>
        {
            Build.Terrain(-50, -50, 100, 51);
            plough = Build.Box("Plough", new Vector3(-3, 0.6f, 0), new Vector3(1, 1, 3));
            Build.AddBody(plough, kinematic: true);
            crate = Build.AddBody(Build.Box("Crate", new Vector3(0, 0.5f, 0), Vector3.One), 5f);
        });
        // Gives the crate up to 3 s to come to rest, so that the push starts on a still body.
        host.RunUntil(() => crate.IsSleeping, 3f);
        // Moves the plough by its transform, 100 × 0.06 = 6 units from x = -3 to x = 3. The gap to
        // the crate is 2 units, so they meet after about 34 steps.
        for (int i = 0; i < 100; i++) { plough.transform.position += new Vector3(0.06f, 0, 0); host.Step(); }
        // Touching unit-wide boxes have centres 1 apart; 0.9 allows a slight overlap but fails if
        // the plough runs through the crate.
        Assert.True(crate.transform.position.X > plough.transform.position.X + 0.9f, $"crate at {crate.transform.position.X}, plough at {plough.transform.position.X}");
        Assert.True(crate.transform.position.X > 2.5f);
    }

    [Fact]
    public void FallingBodyPassesThroughATriggerAndRaisesBoth()
    {
        using var host = new HeadlessHost(frameSeconds: 0.02f);
        SceneObject zone = null!, rock = null!;
        host.Load(s =>
        {
            Build.Terrain(-20, -20, 40, 21);
            zone = Build.Box("Zone", new Vector3(0, 5, 0), new Vector3(3, 1, 3), trigger: true);
            zone.AddComponent<EventLog>();
            rock = Build.Sphere("Rock", new Vector3(0, 10, 0), 0.3f);
            Build.AddBody(rock);
            rock.AddComponent<EventLog>();
        });
        host.RunSeconds(3f);
        Assert.Equal(new[] { "TEnter:Rock", "TExit:Rock" }, zone.GetComponent<EventLog>()!.lines);
        // The lists are compared whole, so a repeated enter, or an exit from the ground after a
        // bounce, fails the test. The rock must leave the zone, whose underside is at y = 4.5,
        // before it lands.
        Assert.Equal(new[] { "TEnter:Zone", "TExit:Zone", "Enter:Ground" }, rock.GetComponent<EventLog>()!.lines);
    }

    [Fact]
    public void StacksRestOnEachOther()
    {
        using var host = new HeadlessHost(frameSeconds: 0.02f);
        var boxes = new List<Body>();
        host.Load(s =>
        {
            Build.Terrain(-20, -20, 40, 21);
            // Each box starts 0.02 above the one below and 0.05 further along x, so the stack has
            // to settle from a small drop while leaning slightly.
            for (int i = 0; i < 4; i++) boxes.Add(Build.AddBody(Build.Box("B" + i, new Vector3(0.05f * i, 0.5f + i * 1.02f, 0), Vector3.One), 10f));
        });
        Assert.True(host.RunUntil(() => boxes.All(b => b.IsSleeping), 8f), "stack never settled");
        // Box i should rest with its centre near i + 0.5.
        for (int i = 0; i < 4; i++) Assert.InRange(boxes[i].transform.position.Y, 0.45f + i, 0.56f + i);
    }

    [Fact]
    public void KeptObjectsCarryTheirShapesIntoTheNextScene()
    {
        using var host = new HeadlessHost(frameSeconds: 0.02f);
        SceneObject drone = null!;
        host.Load(s =>
        {
            drone = Build.Sphere("Fighter", new Vector3(0, 5, 0), 1f);
            Build.AddBody(drone, gravity: false);
            drone.KeepAcrossScenes = true;
        }, "First");
        host.Step(2);
        host.Load(s => Build.Box("Wall", new Vector3(0, 5, 10), Vector3.One), "Second");
        host.Step(2);
        // The scene is read from the drone after the second load, so these counts belong to the
        // world it moved into: one body, and two colliders with the new Wall. A shape registered
        // twice or left behind would change them.
        Assert.Equal(1, drone.scene!.physicsWorld.bodyCount);
        Assert.Equal(2, drone.scene.physicsWorld.colliderCount);
        // The drone's near side is at z = -1, in front of the Wall at 9.5, so the ray meets it
        // first.
        Assert.True(Kestrelon.Engine.Physics.Raycast(new Vector3(0, 5, -10), Vector3.UnitZ, out var h));
        Assert.Equal("Fighter", h.sceneObject.name);
    }

    /// <summary>
    /// Only counts, because the strings and list of an EventLog would allocate and spoil the
    /// measurement.
    /// </summary>
    sealed class Keeper : Component
    {
        public int count;
        public override void OnContactEnter(Collision c) { count++; }
    }

    [Fact]
    public void SteadyStepsWithEventsAllocateNothing()
    {
        using var host = new HeadlessHost(frameSeconds: 0.02f);
        var shots = new List<Body>();
        host.Load(s =>
        {
            Build.Terrain(-50, -50, 100, 51);
            for (int i = 0; i < 20; i++)
            {
                var o = Build.Sphere("Shot" + i, new Vector3(i * 2 - 20, 3, 0), 0.2f);
                o.AddComponent<Keeper>();
                shots.Add(Build.AddBody(o));
            }
            Build.Box("Zone", new Vector3(0, 1, 0), new Vector3(60, 2, 2), trigger: true);
        });
        var world = Scene.Current!.physicsWorld;
        // Lifts each shot back to y = 3 and stops it, so every round brings new landings and new
        // passes through the zone.
        void Bounce() { foreach (var b in shots) { b.transform.position = new Vector3(b.transform.position.X, 3, 0); b.velocity = Vector3.Zero; } }
        // These rounds come before the measurement so that buffers which grow on first use have
        // already grown. A fall of 2.8 units takes about 0.76 s, well inside the 60 × 0.02 = 1.2 s
        // of a round.
        for (int r = 0; r < 3; r++) { Bounce(); for (int i = 0; i < 60; i++) world.Step(0.02f); }
        // Counts this thread's allocations alone, and world.Step is called directly to keep the
        // rest of the host's frame out of the figure.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int r = 0; r < 3; r++) { Bounce(); for (int i = 0; i < 60; i++) world.Step(0.02f); }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        // Six rounds ran in all, warm-up included. This check keeps the zero below from passing
        // merely because nothing collided.
        Assert.True(shots.All(b => b.GetComponent<Keeper>()!.count >= 6), "every shot lands each time");
        Assert.Equal(0, bytes);
    }

    [Fact]
    public void ShapeSentToInfinityIsLeftOutAndTheRestGoesOn()
    {
        using var host = new HeadlessHost(frameSeconds: 0.02f);
        SceneObject lost = null!; Body ball = null!;
        host.Load(s =>
        {
            Build.Terrain(-20, -20, 40, 21);
            lost = Build.Box("Lost", new Vector3(0, 5, 5), Vector3.One);
            ball = Build.AddBody(Build.Sphere("Ball", new Vector3(0, 2, 0), 0.5f));
        });
        // The position becomes NaN, while the infinities below go only into the queries. The ball
        // must still fall and come to rest as usual.
        lost.transform.position = new Vector3(float.NaN, 0, 0);
        host.RunSeconds(1f);
        Assert.InRange(ball.transform.position.Y, 0.45f, 0.55f);
        Assert.False(Kestrelon.Engine.Physics.Raycast(new Vector3(float.PositiveInfinity, 0, 0), Vector3.UnitZ, out _));
        // The predicate makes this ask for exactly one Ball; other shapes in the result are not
        // looked at.
        Assert.Single(Kestrelon.Engine.Physics.OverlapSphere(Vector3.Zero, float.PositiveInfinity, hitTriggers: false), c => c.sceneObject.name == "Ball");
        // A finite position must bring the shape back. The first ray stops at the Ball in front of
        // it, so the second starts at z = 1, beyond the Ball.
        lost.transform.position = new Vector3(0, 0.5f, 3);
        host.Step(2);
        Assert.True(Kestrelon.Engine.Physics.Raycast(new Vector3(0, 0.5f, -5), Vector3.UnitZ, out var h));
        Assert.Equal("Ball", h.sceneObject.name);
        Assert.True(Kestrelon.Engine.Physics.Raycast(new Vector3(0, 0.5f, 1), Vector3.UnitZ, out h));
        Assert.Equal("Lost", h.sceneObject.name);
    }

    /// <summary>
    /// Each kind is about one unit across, so it rests with its centre roughly 0.5 above a surface;
    /// the capsule lies along x and is 2 long. An unknown kind gives an object with no collider, so
    /// a new kind in the test data needs a case here.
    /// </summary>
    static SceneObject Shape(string kind, string name, Vector3 pos)
    {
        var o = new SceneObject(name);
        o.transform.position = pos;
        switch (kind)
        {
            case "sphere": o.AddComponent<SphereCollider>().radius = 0.5f; break;
            case "capsule": { var c = o.AddComponent<CapsuleCollider>(); c.radius = 0.5f; c.height = 2f; c.direction = 0; break; }
            case "box": o.AddComponent<BoxCollider>().size = Vector3.One; break;
            case "tilted box": o.AddComponent<BoxCollider>().size = Vector3.One; o.transform.rotation = Mathx.Euler(30, 20, 40); break;
            case "convex": o.AddComponent<ConvexCollider>().points = new[] { new Vector3(-0.5f, -0.5f, -0.5f), new Vector3(0.5f, 0.5f, 0.5f) }; break;
        }
        return o;
    }

    [Theory]
    [InlineData("sphere", "box")]
    [InlineData("sphere", "sphere")]
    [InlineData("sphere", "capsule")]
    [InlineData("capsule", "box")]
    [InlineData("capsule", "capsule")]
    [InlineData("box", "box")]
    [InlineData("box", "sphere")]
    [InlineData("tilted box", "box")]
    [InlineData("convex", "capsule")]
    [InlineData("tilted box", "terrain")]
    [InlineData("capsule", "terrain")]
    public void DroppedShapeLandsOnAnotherAndStaysAboveIt(string falling, string below)
    {
        using var host = new HeadlessHost(frameSeconds: 0.02f);
        Body body = null!;
        host.Load(s =>
        {
            var ground = Build.Terrain(-20, -20, 40, 21, below == "terrain" ? (x, z) => 0.1f * x : null);
            if (below != "terrain")
            {
                // The support's top is at y = 1 for every kind. The box is widened to 4 × 4 to
                // catch the shape, and the capsule is turned to lie along z, across a falling
                // capsule.
                var b = Shape(below, "Support", new Vector3(0, 0.5f, 0));
                if (below == "box") b.GetComponent<BoxCollider>()!.size = new Vector3(4, 1, 4);
                if (below == "capsule") { var c = b.GetComponent<CapsuleCollider>()!; c.height = 6; c.direction = 2; }
                if (below == "sphere") b.GetComponent<SphereCollider>()!.radius = 0.5f;
            }
            // The small offset in x and z keeps the shape from balancing exactly on top of a round
            // support.
            body = Build.AddBody(Shape(falling, "Falling", new Vector3(0.02f, 3.5f, 0.01f)), 10f);
            body.drag = 0.5f; body.angularDrag = 0.5f;
            body.sceneObject.AddComponent<EventLog>();
        });
        float lowest = float.MaxValue;
        // Tracks the lowest height over all 3 s, so that a shape which sinks in and is pushed out
        // again is still caught.
        for (int i = 0; i < 150; i++) { host.Step(); lowest = MathF.Min(lowest, body.transform.position.Y); }
        var log = body.sceneObject.GetComponent<EventLog>()!;
        Assert.Equal(below == "terrain" ? "Enter:Ground" : "Enter:Support", log.lines.FirstOrDefault());
        // The round support may roll the shape off; it must never be found inside what it fell on.
        var p = body.transform.position;
        // Resting on top puts the centre near 1.5. If the shape has rolled off, two radii of 0.5
        // keep the centres about 1 apart sideways, hence 0.9.
        if (below is "sphere" or "capsule") Assert.True(p.Y > 1.2f || MathF.Abs(p.X) > 0.9f, $"{falling} ended inside the support at {p}");
        else Assert.True(lowest > (below == "terrain" ? -0.5f : 1.2f), $"{falling} sank to {lowest}");
    }

    [Fact]
    public void SpawnedCopiesOfALiveBodyKeepTheirOwnShapes()
    {
        using var host = new HeadlessHost(frameSeconds: 0.02f);
        Body original = null!;
        host.Load(s =>
        {
            Build.Terrain(-20, -20, 40, 21);
            original = Build.AddBody(Build.Box("Crate", new Vector3(0, 0.5f, 0), Vector3.One), 10f);
        });
        host.Step(2);
        // Copies the object while its body is already in the world, which is when the list of
        // colliders is filled. The copy must build a list of its own, holding its own box and not
        // the original's.
        var copy = SceneObject.Spawn(original.sceneObject, new Vector3(3, 2, 0), Quaternion.Identity).GetComponent<Body>()!;
        host.RunSeconds(1.5f);
        Assert.Single(original._colliders);
        Assert.Single(copy._colliders);
        Assert.NotSame(original._colliders[0], copy._colliders[0]);
        Assert.InRange(copy.transform.position.Y, 0.45f, 0.55f);
        Assert.InRange(original.transform.position.Y, 0.45f, 0.55f);
    }
}
