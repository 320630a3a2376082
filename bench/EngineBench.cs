using System.Collections;
using System.Diagnostics;
using Kestrelon.Engine;

namespace Kestrelon.Bench;

/// <summary>Engine loop figures: each is measured against its reference in the same run.</summary>
public static class EngineBench
{
    const int Components = 10_000;

    // A game has many component kinds: eight trivial ones, interleaved, keep both loops from being
    // specialised for a single type, as neither would be in a real scene.
    internal abstract class Trivial : Component { public int n; }
    sealed class T0 : Trivial { public override void Update() => n++; }
    sealed class T1 : Trivial { public override void Update() => n += 1; }
    sealed class T2 : Trivial { public override void Update() => n++; }
    sealed class T3 : Trivial { public override void Update() => n += 1; }
    sealed class T4 : Trivial { public override void Update() => n++; }
    sealed class T5 : Trivial { public override void Update() => n += 1; }
    sealed class T6 : Trivial { public override void Update() => n++; }
    sealed class T7 : Trivial { public override void Update() => n += 1; }

    static Trivial Add(SceneObject o, int i) => (i & 7) switch
    {
        0 => o.AddComponent<T0>(), 1 => o.AddComponent<T1>(), 2 => o.AddComponent<T2>(), 3 => o.AddComponent<T3>(),
        4 => o.AddComponent<T4>(), 5 => o.AddComponent<T5>(), 6 => o.AddComponent<T6>(), _ => o.AddComponent<T7>(),
    };

    sealed class Target : Component
    {
        public int n;
        public void Hit() => n++;
    }

    internal static (HeadlessHost host, Trivial[] comps) FrameScene()
    {
        var host = new HeadlessHost(frameSeconds: 1f / 60f);
        var comps = new Trivial[Components];
        host.Load(s => { for (int i = 0; i < Components; i++) comps[i] = Add(new SceneObject("c" + i), i); });
        for (int i = 0; i < 10; i++) EngineLoop.Tick(1f / 60f);
        return (host, comps);
    }

    /// <summary>One frame step over 10,000 trivial components, divided by a bare loop making the same calls.</summary>
    [Figure("engine.frame_ratio")]
    static double FrameRatio()
    {
        var (host, comps) = FrameScene();
        using (host)
        {
            Component[] bare = comps;
            const int frames = 400;
            double best = double.MaxValue, bestBare = double.MaxValue;
            // Alternate the two so drift in the machine's speed hits both alike; keep the best of each.
            for (int rep = 0; rep < 30; rep++)
            {
                var sw = Stopwatch.StartNew();
                for (int f = 0; f < frames; f++) EngineLoop.Tick(1f / 60f);
                best = Math.Min(best, sw.Elapsed.TotalMilliseconds);
                sw.Restart();
                for (int f = 0; f < frames; f++) BareFrame(bare);
                bestBare = Math.Min(bestBare, sw.Elapsed.TotalMilliseconds);
            }
            return best / bestBare;
        }
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    static void BareFrame(Component[] comps)
    {
        for (int i = 0; i < comps.Length; i++) comps[i].Update();
    }

    /// <summary>Managed bytes allocated by one steady frame step of the same scene.</summary>
    [Figure("engine.frame_alloc_bytes")]
    static double FrameAlloc()
    {
        var (host, _) = FrameScene();
        using (host)
        {
            const int frames = 200;
            for (int f = 0; f < frames; f++) EngineLoop.Tick(1f / 60f);
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int f = 0; f < frames; f++) EngineLoop.Tick(1f / 60f);
            long after = GC.GetAllocatedBytesForCurrentThread();
            return (after - before) / (double)frames;
        }
    }

    /// <summary>Cost per scheduled and fired timed call with 10,000 calls pending, divided by the cost with 100 pending.</summary>
    [Figure("engine.timer_ratio")]
    static double TimerRatio()
    {
        using var host = new HeadlessHost();
        var owners = new Target[256];
        host.Load(s => { for (int i = 0; i < owners.Length; i++) owners[i] = new SceneObject("t" + i).AddComponent<Target>(); });
        var few = new Timers();
        var many = new Timers();
        // Far-future calls spread over many owners stay pending throughout.
        for (int i = 0; i < 100; i++) few.Schedule(owners[i % owners.Length], nameof(Target.Hit), 1e6f + i, -1f);
        for (int i = 0; i < 10_000; i++) many.Schedule(owners[i % owners.Length], nameof(Target.Hit), 1e6f + i, -1f);
        double small = double.MaxValue, large = double.MaxValue;
        for (int rep = 0; rep < 25; rep++)
        {
            small = Math.Min(small, TimerCost(few, owners));
            large = Math.Min(large, TimerCost(many, owners));
        }
        return large / small;
    }

    /// <summary>Milliseconds per call to schedule a batch of calls due over the next frames and run them when due.</summary>
    static double TimerCost(Timers timers, Target[] owners)
    {
        const int perFrame = 200, frames = 100;
        int pendingBefore = timers.Count;
        var sw = Stopwatch.StartNew();
        for (int f = 0; f < frames; f++)
        {
            // Due within the next four frames, so each insert lands inside the heap, not only at its end.
            for (int i = 0; i < perFrame; i++) timers.Schedule(owners[i % owners.Length], nameof(Target.Hit), (i & 3) * (1f / 60f), -1f);
            Time._time += 1f / 60f;
            timers.Run();
        }
        Time._time += 1f;
        timers.Run();
        double ms = sw.Elapsed.TotalMilliseconds;
        if (timers.Count != pendingBefore) throw new InvalidOperationException("timed calls were lost or not run");
        return ms / (frames * perFrame);
    }

    sealed class Busy : Component
    {
        static readonly WaitSeconds Wait = new(0.05f);
        public int n;
        public override void Start() { InvokeRepeating(nameof(Tick), 0.1f, 0.1f); StartRoutine(Loop()); StartRoutine(Wait2()); }
        public void Tick() { n++; Invoke(nameof(Once), 0.01f); SendMessage("Tick2"); }
        public void Once() => n++;
        public void Tick2() => n++;
        IEnumerator Loop() { while (true) { n++; yield return null; } }
        IEnumerator Wait2() { while (true) { yield return Wait; n++; yield return WaitPhysicsStep.Instance; } }
        public override void FixedUpdate() => n++;
        public override void LateUpdate() => n++;
    }
    /// <summary>Managed bytes per steady frame of 500 components busy with timed calls, routines and messages.</summary>
    [Figure("engine.busy_frame_alloc_bytes")]
    static double BusyAlloc()
    {
        using var host = new HeadlessHost();
        host.Load(s => { for (int i = 0; i < 500; i++) new SceneObject("b" + i).AddComponent<Busy>(); });
        for (int f = 0; f < 300; f++) EngineLoop.Tick(1f / 60f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int f = 0; f < 300; f++) EngineLoop.Tick(1f / 60f);
        return (GC.GetAllocatedBytesForCurrentThread() - before) / 300.0;
    }
}
