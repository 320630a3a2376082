/*
 * Every figure starts from one builder that scatters shapes from a seeded random sequence, so
 * repeated runs meet the same layout. Step times come from a helper that calls the scene's physics
 * world directly, which keeps the engine loop out of the measurement. Each figure owns its host
 * and disposes it before returning.
 */
using System.Diagnostics;
using System.Numerics;
using Kestrelon.Engine;

namespace Kestrelon.Bench;

/// <summary>A battlefield of scattered static shapes with bodies moving among them; every figure is measured against a reference in the same run.</summary>
static class PhysicsBench
{
    const float Area = 1000f;

    /// <summary>
    /// Static shapes draw from the random sequence before the movers do, so with one seed, fields
    /// of 2,000 and 8,000 movers share their statics and their first 2,000 movers. Adding, removing
    /// or reordering a draw changes everything placed after it.
    /// </summary>
    static HeadlessHost Field(int moving, int statics, out Scene scene, int seed = 7)
    {
        var host = new HeadlessHost(seed, frameSeconds: 0.02f);
        var rnd = new Random(seed);
        scene = host.Load(s =>
        {
            var g = new SceneObject("Ground");
            g.transform.position = new Vector3(0, 0, 0);
            var t = g.AddComponent<TerrainCollider>();
            // A new array is all zeros, which makes the ground flat.
            t.heights = new float[129, 129];
            t.size = new Vector2(Area, Area);
            for (int i = 0; i < statics; i++)
            {
                var o = new SceneObject("Static" + i);
                o.transform.position = new Vector3(rnd.NextSingle() * Area, 1.5f, rnd.NextSingle() * Area);
                o.transform.rotation = Mathx.Euler(0, rnd.NextSingle() * 360f, 0);
                // One static in three is a sphere of radius 0.5 to 1.5; the others are boxes 3
                // high with sides of 1 to 4.
                if (i % 3 == 0) o.AddComponent<SphereCollider>().radius = 0.5f + rnd.NextSingle();
                else o.AddComponent<BoxCollider>().size = new Vector3(1 + rnd.NextSingle() * 3, 3, 1 + rnd.NextSingle() * 3);
            }
            for (int i = 0; i < moving; i++)
            {
                var o = new SceneObject("Mover" + i);
                o.transform.position = new Vector3(rnd.NextSingle() * Area, 1.5f + rnd.NextSingle() * 4f, rnd.NextSingle() * Area);
                if (i % 2 == 0) o.AddComponent<SphereCollider>().radius = 0.4f;
                else o.AddComponent<BoxCollider>().size = new Vector3(0.8f, 0.8f, 0.8f);
                var b = o.AddComponent<Body>();
                b.useGravity = false;
                b.mass = 1f;
                // Movers travel level at 3 to 9 units a second. With gravity off they do not fall
                // from their starting heights of 1.5 to 5.5.
                var dir = new Vector3(rnd.NextSingle() - 0.5f, 0, rnd.NextSingle() - 0.5f);
                b.velocity = Vector3.Normalize(dir) * (3f + rnd.NextSingle() * 6f);
            }
        }, "PhysicsBench");
        host.Step(5);
        return host;
    }

    /// <summary>Mean seconds of one physics step, over enough steps to be steady.</summary>
    static double StepSeconds(Scene scene, int steps)
    {
        // Five untimed steps come first. Every call moves the world on, so repeated calls time
        // successive states of the scene, not the same one.
        var w = scene.physics;
        for (int i = 0; i < 5; i++) w.Step(0.02f);
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < steps; i++) w.Step(0.02f);
        return sw.Elapsed.TotalSeconds / steps;
    }

    [Figure("physics.broadphase_speedup")]
    static double BroadphaseSpeedup()
    {
        using var host = Field(2000, 5000, out var scene);
        // Both pair searches run on the same scene, switched by this flag. The result is
        // brute-force time over normal time, so 10 means ten times faster.
        scene.physics.bruteForcePairs = true;
        double brute = StepSeconds(scene, 5);
        scene.physics.bruteForcePairs = false;
        double ours = double.MaxValue;
        for (int r = 0; r < 3; r++) ours = Math.Min(ours, StepSeconds(scene, 40));
        return brute / ours;
    }

    [Figure("physics.scaling")]
    static double Scaling()
    {
        double small, large;
        using (var host = Field(2000, 5000, out var scene))
        {
            small = double.MaxValue;
            for (int r = 0; r < 3; r++) small = Math.Min(small, StepSeconds(scene, 40));
        }
        using (var host = Field(8000, 5000, out var scene))
        {
            large = double.MaxValue;
            for (int r = 0; r < 3; r++) large = Math.Min(large, StepSeconds(scene, 20));
        }
        // Only the movers grow, by a factor of four. A step cost in proportion to them gives about
        // 4, while one growing with their square tends towards 16.
        return large / small;
    }

    [Figure("physics.raycast_ns")]
    static double RaycastNs()
    {
        using var host = Field(2000, 5000, out var scene);
        var rnd = new Random(3);
        const int n = 20000;
        var rays = new Ray[n];
        for (int i = 0; i < n; i++)
        {
            var o = new Vector3(rnd.NextSingle() * Area, 2f + rnd.NextSingle() * 40f, rnd.NextSingle() * Area);
            // Every ray slopes downwards, by 0.05 to 0.35 against at most 0.5 along each level
            // axis, from 2 to 42 units up. The direction is not normalised here.
            var d = new Vector3(rnd.NextSingle() - 0.5f, -0.05f - rnd.NextSingle() * 0.3f, rnd.NextSingle() - 0.5f);
            rays[i] = new Ray(o, d);
        }
        int hits = 0;
        // The first 1,000 rays warm up the query before the clock starts, and are cast again in
        // the timed loop.
        for (int i = 0; i < 1000; i++) if (Physics.Raycast(rays[i], out _, 1000f)) hits++;
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < n; i++) if (Physics.Raycast(rays[i], out _, 1000f)) hits++;
        double ns = sw.Elapsed.TotalNanoseconds / n;
        if (hits == 0) throw new InvalidOperationException("no ray hit anything");
        return ns;
    }

    [Figure("physics.step_alloc_bytes")]
    static double StepAllocBytes()
    {
        using var host = Field(2000, 5000, out var scene);
        var w = scene.physics;
        for (int i = 0; i < 50; i++) w.Step(0.02f);
        // This counter covers the calling thread only. The 50 steps before it keep first-use
        // allocations out of the count.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 50; i++) w.Step(0.02f);
        return (GC.GetAllocatedBytesForCurrentThread() - before) / 50.0;
    }
}
