namespace Kestrelon.Engine;

internal sealed class TimedCall
{
    public Component target = null!;
    public string method = "";
    public double due;
    public float interval; // < 0: once
    public bool cancelled;
    /// <summary>Position in the target's own list, so removing one pending call is not a search.</summary>
    public int slot = -1;
    public Timers? queue;

    /// <summary>Marks a pending call dead; it leaves the heap when its time comes.</summary>
    internal void Cancel()
    {
        if (cancelled) return;
        cancelled = true;
        if (queue != null) queue._cancelledInQueue++;
    }

    internal static void Attach(TimedCall t)
    {
        var l = t.target._timedCalls ??= new List<TimedCall>();
        t.slot = l.Count;
        l.Add(t);
    }

    internal static void Detach(TimedCall t)
    {
        var l = t.target?._timedCalls;
        if (l == null || t.slot < 0 || t.slot >= l.Count || !ReferenceEquals(l[t.slot], t)) { t.slot = -1; return; }
        var last = l[^1];
        l[t.slot] = last;
        last.slot = t.slot;
        l.RemoveAt(l.Count - 1);
        t.slot = -1;
    }
}

/// <summary>Pending timed calls of one scene, in a heap keyed by due time (log-time insert and pop).</summary>
internal sealed class Timers
{
    readonly PriorityQueue<TimedCall, (double, long)> _queue = new();
    long _seq;
    readonly Stack<TimedCall> _pool = new();

    internal int _cancelledInQueue;

    /// <summary>Live pending calls (cancelled ones still waiting in the heap do not count).</summary>
    public int Count => _queue.Count - _cancelledInQueue;

    public void Schedule(Component c, string method, float delay, float interval)
    {
        var t = _pool.Count > 0 ? _pool.Pop() : new TimedCall();
        t.target = c; t.method = method; t.interval = interval; t.cancelled = false; t.queue = this;
        t.due = Time._time + Math.Max(0f, delay);
        TimedCall.Attach(t);
        _queue.Enqueue(t, (t.due, _seq++));
    }

    public void Run()
    {
        double now = Time._time;
        // A call that schedules itself with no delay runs next frame, not again in this loop.
        long seqLimit = _seq;
        while (_queue.TryPeek(out var t, out var key) && key.Item1 <= now && key.Item2 < seqLimit)
        {
            _queue.Dequeue();
            if (t.cancelled) { _cancelledInQueue--; Recycle(t); continue; }
            if (t.target._destroyed) { TimedCall.Detach(t); Recycle(t); continue; }
            var c = t.target;
            if (t.interval < 0) TimedCall.Detach(t);
            // Inactive objects get no calls; a repeating call keeps its rhythm.
            if (c.sceneObject.activeInHierarchy)
            {
                if (!MethodCache.Call0(c, t.method)) Log.Warning($"Timed call {t.method} not found on {c.GetType().Name}.");
            }
            if (t.interval >= 0 && !t.cancelled && !c._destroyed)
            {
                t.due += t.interval;
                if (t.due <= now) t.due = now + t.interval;
                _queue.Enqueue(t, (t.due, _seq++));
            }
            else
            {
                if (t.cancelled) _cancelledInQueue--; else TimedCall.Detach(t);
                Recycle(t);
            }
        }
    }

    void Recycle(TimedCall t)
    {
        t.target = null!; t.cancelled = true; t.queue = null; t.slot = -1;
        _pool.Push(t);
    }

    public void Clear() { _queue.Clear(); _cancelledInQueue = 0; }

    /// <summary>
    /// Takes cancelled calls and calls on destroyed components out of the heap now rather than at their
    /// due time: a call due in ten minutes would otherwise keep an unloaded scene alive that long.
    /// </summary>
    public void Purge()
    {
        if (_queue.Count == 0) return;
        var keep = new List<(TimedCall, (double, long))>(_queue.Count);
        while (_queue.TryDequeue(out var t, out var key))
        {
            if (t.cancelled) { Recycle(t); continue; }
            if (t.target._destroyed) { TimedCall.Detach(t); Recycle(t); continue; }
            keep.Add((t, key));
        }
        _cancelledInQueue = 0;
        foreach (var (t, key) in keep) _queue.Enqueue(t, key);
    }
}
