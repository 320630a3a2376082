using System.Collections;

namespace Kestrelon.Engine;

/// <summary>Yield inside a routine: resume after this many game seconds.</summary>
public sealed class WaitSeconds
{
    public readonly float seconds;
    public WaitSeconds(float seconds) { this.seconds = seconds; }
}

/// <summary>Yield inside a routine: resume after this many real (unscaled) seconds.</summary>
public sealed class WaitRealSeconds
{
    public readonly float seconds;
    public WaitRealSeconds(float seconds) { this.seconds = seconds; }
}

/// <summary>Yield inside a routine: resume after the next physics step.</summary>
public sealed class WaitPhysicsStep
{
    public static readonly WaitPhysicsStep Instance = new();
}

/// <summary>Yield inside a routine: resume on the first frame the condition holds.</summary>
public sealed class WaitUntil
{
    public readonly Func<bool> condition;
    public WaitUntil(Func<bool> condition) { this.condition = condition; }
}

/// <summary>Yield inside a routine: resume on the first frame the condition fails.</summary>
public sealed class WaitWhile
{
    public readonly Func<bool> condition;
    public WaitWhile(Func<bool> condition) { this.condition = condition; }
}

/// <summary>A running routine: a resumable sequence owned by a component. Yield another routine or enumerator to wait for it.</summary>
public sealed class Routine
{
    internal readonly Stack<IEnumerator> stack = new();
    internal Component owner = null!;
    internal string? methodName;
    internal int mode; // 0 frame, 1 game time, 2 real time, 3 physics step, 4 until, 5 while, 6 other routine
    internal double resumeAt;
    internal Func<bool>? condition;
    internal Routine? waitingFor;
    internal bool physicsStepSeen;
    /// <summary>The routine waiting for this one to end; it resumes in the same frame this one ends.</summary>
    internal Routine? waiter;
    /// <summary>Frame of the last resume, so one yield never resumes twice in a frame.</summary>
    internal int advancedFrame = -1;
    public bool done { get; internal set; }
    public string? name => methodName;

    public void Stop()
    {
        if (done) return;
        done = true;
        // By reference and by hand: List.Remove goes through the default comparer, whose lazy set-up showed up
        // as garbage in a steady battle frame.
        var list = owner._routines;
        if (list == null) return;
        for (int i = list.Count - 1; i >= 0; i--)
            if (ReferenceEquals(list[i], this)) { list.RemoveAt(i); return; }
    }
}

internal sealed class Routines
{
    readonly List<Routine> _running = new();

    public int Count => _running.Count;

    public Routine Start(Component c, IEnumerator e, string? name)
    {
        var r = new Routine { owner = c, methodName = name };
        r.stack.Push(e);
        (c._routines ??= new List<Routine>()).Add(r);
        if (!c.sceneObject.activeInHierarchy) { r.done = true; c._routines.Remove(r); return r; }
        // Runs at once up to its first yield, like any call.
        Advance(r);
        if (!r.done) _running.Add(r);
        return r;
    }

    public void AfterPhysicsStep()
    {
        int n = _running.Count;
        for (int i = 0; i < n; i++)
        {
            var r = _running[i];
            if (r.done || r.mode != 3) continue;
            r.physicsStepSeen = true;
            Advance(r);
        }
    }

    public void RunFrame()
    {
        int n = _running.Count;
        for (int i = 0; i < n; i++)
        {
            var r = _running[i];
            if (r.done || r.advancedFrame == Time.frameCount) continue;
            bool ready = r.mode switch
            {
                0 => true,
                1 => Time._time >= r.resumeAt,
                2 => Time._unscaledTime >= r.resumeAt,
                3 => false,
                4 => Holds(r, r.condition!),
                5 => !Holds(r, r.condition!, whenFaulty: true),
                6 => r.waitingFor!.done,
                _ => true,
            };
            if (ready) Advance(r);
        }
        _running.RemoveAll(static r => r.done);
    }

    void Advance(Routine r)
    {
        r.advancedFrame = Time.frameCount;
        while (true)
        {
            if (r.done) return;
            if (r.owner._destroyed || !r.owner.sceneObject.activeInHierarchy) { r.Stop(); return; }
            if (r.stack.Count == 0)
            {
                r.Stop();
                var w = r.waiter;
                r.waiter = null;
                if (w != null && !w.done && w.mode == 6 && w.waitingFor == r) Advance(w);
                return;
            }
            var top = r.stack.Peek();
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception ex)
            {
                r.Stop();
                Fault(r, ex);
                return;
            }
            if (r.done) return;
            if (!more) { r.stack.Pop(); continue; }
            var y = top.Current;
            switch (y)
            {
                case null: r.mode = 0; return;
                case WaitSeconds ws: r.mode = 1; r.resumeAt = Time._time + ws.seconds; return;
                case WaitRealSeconds wr: r.mode = 2; r.resumeAt = Time._unscaledTime + wr.seconds; return;
                case WaitPhysicsStep: r.mode = 3; return;
                case WaitUntil wu: r.mode = 4; r.condition = wu.condition; if (Holds(r, wu.condition)) continue; return;
                case WaitWhile ww: r.mode = 5; r.condition = ww.condition; if (!Holds(r, ww.condition, whenFaulty: true)) continue; return;
                case Routine other: if (other.done) continue; r.mode = 6; r.waitingFor = other; other.waiter ??= r; return;
                case IEnumerator nested: r.stack.Push(nested); continue;
                default: r.mode = 0; return;
            }
        }
    }

    /// <summary>A wait condition that throws ends its routine like any other fault in it.</summary>
    static bool Holds(Routine r, Func<bool> condition, bool whenFaulty = false)
    {
        try { return condition(); }
        catch (Exception ex) { r.Stop(); Fault(r, ex); return whenFaulty; }
    }

    static void Fault(Routine r, Exception ex)
    {
        var what = $"Routine {r.methodName ?? "(enumerator)"} on {r.owner.GetType().Name} '{r.owner._owner?.name}'";
        EngineLoop.RaiseFault(ex, what);
        if (EngineLoop.RethrowComponentErrors) throw new ComponentException($"{what} failed: {ex.Message}", ex);
        Log.Error($"{what} failed: {ex.GetType().Name}: {ex.Message}");
    }

    public void Clear() { foreach (var r in _running) r.done = true; _running.Clear(); }
}
