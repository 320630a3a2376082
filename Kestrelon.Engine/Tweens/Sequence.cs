/*
 * Builds a timeline of child tweens and callbacks, then plays it as a single tween. The building
 * methods store each item with its start time and keep the duration equal to the furthest end
 * reached. Apply turns progress into a time on that timeline, fires the callbacks just passed and
 * moves each child to its own local time.
 */
namespace Kestrelon.Engine.Tweens;

/// <summary>Tweens and callbacks laid out on one timeline and played as one tween.</summary>
public sealed class Sequence : Tween
{
    struct Item { public float at; public Tween? tween; public Action? callback; }
    readonly List<Item> _items = new();
    /// <summary>
    /// _prevTime starts below zero so that a callback at time 0 still counts as newly passed.
    /// </summary>
    float _end, _lastStart, _prevTime = -1f;

    internal Sequence() : base(0f) { ease = Ease.Linear; }

    Tween Adopt(Tween t)
    {
        if (_started) throw new InvalidOperationException("A sequence cannot change once it has started.");
        TweenRunner.Detach(t);
        t._nested = true;
        return t;
    }

    /// <summary>
    /// An endless child counts as one leg, since its full length could not be placed on a timeline.
    /// </summary>
    static float Length(Tween t) => (t.loops < 0 ? t.duration : t.Duration()) + t.delay;

    /// <summary>Adds a tween at the end of the timeline.</summary>
    public Sequence Append(Tween t)
    {
        Adopt(t);
        _lastStart = _end;
        _items.Add(new Item { at = _end, tween = t });
        _end += Length(t);
        duration = _end;
        return this;
    }

    /// <summary>Adds a tween that starts with the last appended one.</summary>
    public Sequence Join(Tween t)
    {
        Adopt(t);
        _items.Add(new Item { at = _lastStart, tween = t });
        // The longer side wins: after Append of 2 s at 0, joining 3 s moves the end to 3, where
        // the next Append starts.
        _end = MathF.Max(_end, _lastStart + Length(t));
        duration = _end;
        return this;
    }

    public Sequence Insert(float at, Tween t)
    {
        Adopt(t);
        _items.Add(new Item { at = at, tween = t });
        _end = MathF.Max(_end, at + Length(t));
        duration = _end;
        return this;
    }

    public Sequence AppendInterval(float seconds)
    {
        _lastStart = _end;
        _end += MathF.Max(0f, seconds);
        duration = _end;
        return this;
    }

    public Sequence AppendCallback(Action callback)
    {
        _items.Add(new Item { at = _end, callback = callback });
        return this;
    }

    public Sequence InsertCallback(float at, Action callback)
    {
        _items.Add(new Item { at = at, callback = callback });
        _end = MathF.Max(_end, at);
        duration = _end;
        return this;
    }

    protected override void Apply(float eased, float raw)
    {
        float time = eased * duration;
        bool forward = time >= _prevTime;
        if (!forward && loopType == LoopType.Restart)
        {
            // A new leg: rewind the children so they replay from their start values.
            for (int i = _items.Count - 1; i >= 0; i--)
            {
                var it = _items[i];
                if (it.tween is { _started: true } c) { c.Rewind(); c.GotoInternal(0f, false); }
            }
            _prevTime = -1f;
            forward = true;
        }
        for (int i = 0; i < _items.Count; i++)
        {
            var it = _items[i];
            if (it.callback != null)
            {
                // The half-open range fires a callback once per forward pass; moving backward
                // fires none.
                if (forward && it.at > _prevTime && it.at <= time) it.callback();
                continue;
            }
            var c = it.tween!;
            // With at 1, delay 0.5 and time 2, the child is 0.5 s in.
            float local = time - it.at - c.delay;
            if (local < 0f)
            {
                if (c._started && !forward) c.GotoInternal(0f, false);
                continue;
            }
            if (!c._started) c.Begin();
            float len = c.loops < 0 ? c.duration : c.Duration();
            if (c._completed && local >= len) continue;
            // Time is back inside a finished child, so it must be reopened before it can move.
            if (c._completed) c.Rewind();
            c.GotoInternal(MathF.Min(local, len), forward);
        }
        _prevTime = time;
    }
}
