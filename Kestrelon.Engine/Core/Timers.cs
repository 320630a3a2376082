namespace Kestrelon.Engine;

internal sealed class TimedCall
{
    public Component target = null!;
    public string method = "";
    public double due;
    public float interval; // < 0: once
    public bool cancelled;
}

/// <summary>Pending timed calls of one scene, in a heap keyed by due time (log-time insert and pop).</summary>
internal sealed class Timers
{
    readonly PriorityQueue<TimedCall, (double, long)> _queue = new();
    long _seq;
    readonly Stack<TimedCall> _pool = new();

    public int Count => _queue.Count;

    public void Schedule(Component c, string method, float delay, float interval)
    {
        var t = _pool.Count > 0 ? _pool.Pop() : new TimedCall();
        t.target = c; t.method = method; t.interval = interval; t.cancelled = false;
        t.due = Time._time + Math.Max(0f, delay);
        (c._timedCalls ??= new List<TimedCall>()).Add(t);
        _queue.Enqueue(t, (t.due, _seq++));
    }

    public void Run()
    {
        double now = Time._time;
        while (_queue.TryPeek(out var t, out var key) && key.Item1 <= now)
        {
            _queue.Dequeue();
            if (t.cancelled || t.target._destroyed) { Recycle(t); continue; }
            var c = t.target;
            if (t.interval < 0) c._timedCalls?.Remove(t);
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
            else if (t.interval < 0 || t.cancelled) Recycle(t);
        }
    }

    void Recycle(TimedCall t)
    {
        t.target = null!; t.cancelled = true;
        _pool.Push(t);
    }

    public void Clear() { _queue.Clear(); }
}
