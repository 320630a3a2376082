using System.Numerics;

namespace Kestrelon.Engine.Tweens;

/// <summary>
/// An eased animation over time. Made by the static factories (<see cref="To(Func{float}, Action{float}, float, float)"/>,
/// <see cref="Sequence"/>, <see cref="Shake(Func{Vector3}, Action{Vector3}, float, Vector3, int, float, bool)"/>) and
/// the shortcut extensions; configured with the fluent settings in <see cref="TweenSettings"/>.
/// Start values are taken when the tween starts (after its delay).
/// </summary>
public abstract class Tween
{
    internal float duration;
    internal float delay;
    internal int loops = 1;
    internal LoopType loopType;
    internal Ease ease = Ease.OutQuad;
    internal float overshoot = Easing.DefaultOvershoot;
    internal bool unscaled;
    internal bool autoKill = true;
    internal Action? onComplete, onUpdate, onStart, onKill, onStepComplete;
    /// <summary>What the tween animates; a destroyed component or scene object as target kills it.</summary>
    public object? target;
    public string? id;

    float _delayLeft, _position;
    int _loopIndex;
    internal bool _started, _active = true, _paused, _completed, _nested;

    protected Tween(float duration) { this.duration = MathF.Max(0f, duration); }

    // ---- queries ----
    public bool IsActive() => _active;
    public bool IsPlaying() => _active && !_paused && !_completed;
    public bool IsComplete() => _completed;
    public bool isUnscaled => unscaled;
    public int CompletedLoops() => _completed ? Math.Max(loops, 1) : _loopIndex;
    /// <summary>Seconds played so far (delay excluded, loops included).</summary>
    public float Elapsed() => _position;
    /// <summary>Length of one leg, or of all loops (infinity when endless).</summary>
    public float Duration(bool includeLoops = true) => !includeLoops ? duration : loops < 0 ? float.PositiveInfinity : duration * Math.Max(loops, 1);

    // ---- control ----

    /// <summary>Stops the tween; with <paramref name="complete"/> it first jumps to its final state.</summary>
    public void Kill(bool complete = false)
    {
        if (!_active) return;
        if (complete && !_completed)
        {
            if (!_started) Begin();
            GotoInternal(loops < 0 ? duration : Duration(), true);
        }
        _active = false;
        onKill?.Invoke();
    }

    public void Pause() => _paused = true;
    public void Play() => _paused = false;
    public void TogglePause() => _paused = !_paused;

    /// <summary>Jumps to the end (an endless tween to the end of its current leg) and completes.</summary>
    public void Complete()
    {
        if (!_active || _completed) return;
        if (!_started) Begin();
        GotoInternal(loops < 0 ? (_loopIndex + 1) * duration : Duration(), true);
    }

    /// <summary>Back to the start values and plays again, delay included.</summary>
    public void Restart(bool includeDelay = true)
    {
        if (!_active) return;
        if (!_started) Begin();
        _completed = false; _paused = false;
        _loopIndex = 0;
        GotoInternal(0f, false);
        _delayLeft = includeDelay ? delay : 0f;
    }

    /// <summary>Sets the played time (delay excluded).</summary>
    public void Goto(float seconds, bool andPlay = false)
    {
        if (!_active) return;
        if (!_started) Begin();
        _delayLeft = 0f;
        _completed = false;
        GotoInternal(seconds, true);
        if (andPlay) _paused = false;
    }

    // ---- running ----

    internal void Advance(float realDt, float scaledDt)
    {
        if (!_active || _paused || _completed) return;
        float dt = unscaled ? realDt : scaledDt;
        if (_delayLeft > 0f)
        {
            _delayLeft -= dt;
            if (_delayLeft > 0f) return;
            dt = -_delayLeft;
            _delayLeft = 0f;
        }
        if (!_started) Begin();
        GotoInternal(_position + dt, true);
    }

    internal void Begin()
    {
        _started = true;
        CaptureStart();
        onStart?.Invoke();
    }

    /// <summary>Rewinds a nested tween so its owner can replay it (start values are kept).</summary>
    internal void Rewind() { _completed = false; _loopIndex = 0; _position = 0f; }

    internal void GotoInternal(float pos, bool fireEvents)
    {
        float total = Duration();
        if (pos < 0f) pos = 0f;
        bool ends = pos >= total;
        if (ends) pos = total;
        _position = pos;
        int li; float local;
        if (duration <= 0f) { li = loops < 0 ? 0 : Math.Max(loops, 1) - 1; local = 0f; ends = true; }
        else if (ends) { li = Math.Max(loops, 1) - 1; local = duration; }
        else
        {
            li = (int)(pos / duration);
            local = pos - li * duration;
        }
        if (li > _loopIndex && duration > 0f)
        {
            // Finish the leg that was running before starting the next, so ends and callbacks are not skipped.
            float tEnd = loopType == LoopType.Yoyo && (_loopIndex & 1) == 1 ? 0f : 1f;
            Apply(Easing.Evaluate(ease, tEnd, overshoot), tEnd);
            if (fireEvents && onStepComplete != null) for (int k = _loopIndex; k < li; k++) onStepComplete();
        }
        _loopIndex = li;
        float t = duration <= 0f ? 1f : local / duration;
        if (loopType == LoopType.Yoyo && (li & 1) == 1) t = 1f - t;
        Apply(Easing.Evaluate(ease, t, overshoot), t);
        if (fireEvents) onUpdate?.Invoke();
        if (ends && !_completed)
        {
            _completed = true;
            if (fireEvents) { onStepComplete?.Invoke(); onComplete?.Invoke(); }
            if (autoKill && !_nested && _active) { _active = false; onKill?.Invoke(); }
        }
    }

    /// <summary>Reads the start values (called once when the tween starts).</summary>
    protected virtual void CaptureStart() { }
    /// <summary>Writes the value at eased progress <paramref name="eased"/> (raw progress <paramref name="raw"/>).</summary>
    protected abstract void Apply(float eased, float raw);

    internal void ResetDelay() { _delayLeft = delay; }

    // ---- factories ----

    public static Tweener<float> To(Func<float> getter, Action<float> setter, float endValue, float duration)
        => TweenRunner.Add(new Tweener<float>(getter, setter, endValue, duration, Lerps.Float));
    public static Tweener<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue, float duration)
        => TweenRunner.Add(new Tweener<Vector2>(getter, setter, endValue, duration, Lerps.V2));
    public static Tweener<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration)
        => TweenRunner.Add(new Tweener<Vector3>(getter, setter, endValue, duration, Lerps.V3));
    public static Tweener<Color> To(Func<Color> getter, Action<Color> setter, Color endValue, float duration)
        => TweenRunner.Add(new Tweener<Color>(getter, setter, endValue, duration, Lerps.Col));
    public static Tweener<Quaternion> To(Func<Quaternion> getter, Action<Quaternion> setter, Quaternion endValue, float duration)
        => TweenRunner.Add(new Tweener<Quaternion>(getter, setter, endValue, duration, Lerps.Rot));

    /// <summary>A tween of a plain value from one number to another, handed to <paramref name="onValue"/>.</summary>
    public static Tweener<float> Value(float from, float to, float duration, Action<float> onValue)
    {
        float v = from;
        return To(() => v, x => { v = x; onValue(x); }, to, duration);
    }

    public static Sequence Sequence() => TweenRunner.Add(new Sequence());

    /// <summary>Calls <paramref name="callback"/> after <paramref name="delay"/> seconds (game time unless set otherwise).</summary>
    public static Tween DelayedCall(float delay, Action callback, bool unscaledTime = false)
    {
        var t = new DelayTween(delay) { unscaled = unscaledTime, ease = Ease.Linear };
        t.onComplete = callback;
        return TweenRunner.Add(t);
    }

    /// <summary>
    /// Shakes a value around where it is when the shake starts: <paramref name="vibrato"/> moves per second, each turned
    /// up to <paramref name="randomness"/> degrees from the last, shrinking to nothing when <paramref name="fadeOut"/>.
    /// </summary>
    public static ShakeTween Shake(Func<Vector3> getter, Action<Vector3> setter, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true)
        => TweenRunner.Add(new ShakeTween(getter, setter, duration, strength, vibrato, randomness, fadeOut, false));

    public static ShakeTween Shake(Func<Vector2> getter, Action<Vector2> setter, float duration, float strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true)
        => TweenRunner.Add(new ShakeTween(() => new Vector3(getter(), 0f), v => setter(new Vector2(v.X, v.Y)), duration, new Vector3(strength, strength, 0f), vibrato, randomness, fadeOut, true));

    /// <summary>Kills every tween whose target is <paramref name="target"/>; returns how many.</summary>
    public static int KillTweensOf(object target, bool complete = false) => TweenRunner.KillTarget(target, complete);
    public static bool IsTweening(object target) => TweenRunner.IsTweening(target);
    public static void KillAll(bool complete = false) => TweenRunner.KillAll(complete);
    public static int activeCount => TweenRunner.Count;
}

/// <summary>A tween of one value between its start and an end value.</summary>
public sealed class Tweener<T> : Tween
{
    readonly Func<T> _get;
    readonly Action<T> _set;
    readonly Func<T, T, float, T> _lerp;
    T _start, _end;
    bool _from; T _fromValue = default!;

    internal Tweener(Func<T> get, Action<T> set, T end, float duration, Func<T, T, float, T> lerp) : base(duration)
    {
        _get = get; _set = set; _end = end; _lerp = lerp; _start = end;
    }

    public T startValue => _start;
    public T endValue => _end;

    /// <summary>Plays from <paramref name="fromValue"/> to the value at the time of this call, which is set at once.</summary>
    public Tweener<T> From(T fromValue)
    {
        _end = _get();
        _from = true; _fromValue = fromValue;
        _set(fromValue);
        return this;
    }

    /// <summary>Changes the end value; a started tween keeps its start.</summary>
    public Tweener<T> ChangeEndValue(T end) { _end = end; return this; }

    protected override void CaptureStart() => _start = _from ? _fromValue : _get();
    protected override void Apply(float eased, float raw) => _set(_lerp(_start, _end, eased));
}

sealed class DelayTween : Tween
{
    public DelayTween(float d) : base(d) { }
    protected override void Apply(float eased, float raw) { }
}

/// <summary>A shake around a rest value; ends back at the rest value.</summary>
public sealed class ShakeTween : Tween
{
    static readonly Random Noise = new(7919);
    readonly Func<Vector3> _get;
    readonly Action<Vector3> _set;
    readonly Vector3 _strength;
    readonly int _vibrato;
    readonly float _randomness;
    readonly bool _fade, _flat;
    Vector3 _origin;
    Vector3[] _points = Array.Empty<Vector3>();

    internal ShakeTween(Func<Vector3> get, Action<Vector3> set, float duration, Vector3 strength, int vibrato, float randomness, bool fade, bool flat) : base(duration)
    {
        _get = get; _set = set; _strength = strength; _vibrato = Math.Max(1, vibrato); _randomness = Math.Clamp(randomness, 0f, 180f); _fade = fade; _flat = flat;
        ease = Ease.Linear;
    }

    public Vector3 origin => _origin;

    protected override void CaptureStart()
    {
        _origin = _get();
        int n = Math.Max(2, (int)MathF.Round(_vibrato * MathF.Max(duration, 0.05f)));
        _points = new Vector3[n + 1];
        float ang = (float)Noise.NextDouble() * 360f;
        float elev = 0f;
        for (int i = 1; i < n; i++)
        {
            // Each move swings roughly to the opposite side, turned by up to the randomness.
            ang += 180f + ((float)Noise.NextDouble() * 2f - 1f) * _randomness;
            if (!_flat) elev = ((float)Noise.NextDouble() * 2f - 1f) * _randomness;
            float a = ang * Mathx.Deg2Rad, e = elev * Mathx.Deg2Rad;
            var dir = new Vector3(MathF.Cos(a) * MathF.Cos(e), MathF.Sin(a) * MathF.Cos(e), MathF.Sin(e));
            float k = _fade ? 1f - i / (float)n : 1f;
            _points[i] = dir * _strength * k;
        }
    }

    protected override void Apply(float eased, float raw)
    {
        if (_points.Length < 2) return;
        int n = _points.Length - 1;
        float f = Mathx.Clamp01(raw) * n;
        int i = Math.Min((int)f, n - 1);
        _set(_origin + Vector3.Lerp(_points[i], _points[i + 1], f - i));
    }
}

static class Lerps
{
    public static readonly Func<float, float, float, float> Float = (a, b, t) => a + (b - a) * t;
    public static readonly Func<Vector2, Vector2, float, Vector2> V2 = (a, b, t) => a + (b - a) * t;
    public static readonly Func<Vector3, Vector3, float, Vector3> V3 = (a, b, t) => a + (b - a) * t;
    public static readonly Func<Color, Color, float, Color> Col = (a, b, t) => new Color(a.r + (b.r - a.r) * t, a.g + (b.g - a.g) * t, a.b + (b.b - a.b) * t, a.a + (b.a - a.a) * t);
    public static readonly Func<Quaternion, Quaternion, float, Quaternion> Rot = (a, b, t) => Quaternion.Normalize(Quaternion.Slerp(a, b, t));
}
