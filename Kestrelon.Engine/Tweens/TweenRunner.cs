/*
 * Keeps the tweens in one packed array, which Add fills and Update walks in the order they were
 * added. The first Add also hooks Update into the engine loop. Killing a tween through Kill or
 * KillTarget only clears its active flag; its slot is reclaimed by the compaction at the end of
 * Update, so the array is not reshuffled while callbacks run.
 */
namespace Kestrelon.Engine.Tweens;

/// <summary>Advances every running tween once per frame from the loop's late systems.</summary>
public static class TweenRunner
{
    /// <summary>
    /// Slots below _count hold tweens and the rest are null, so finished tweens can be collected.
    /// The array doubles when full (64 to 128).
    /// </summary>
    static Tween[] _list = new Tween[64];
    static int _count;
    static bool _installed;
    static readonly Action Tick = Update;

    /// <summary>
    /// Includes tweens killed since the last compaction, and completed ones kept by
    /// SetAutoKill(false).
    /// </summary>
    public static int Count => _count;

    internal static T Add<T>(T t) where T : Tween
    {
        Install();
        if (_count == _list.Length) Array.Resize(ref _list, _count * 2);
        _list[_count++] = t;
        return t;
    }

    /// <summary>Registers the runner with the loop (idempotent).</summary>
    public static void Install()
    {
        if (_installed) return;
        _installed = true;
        EngineLoop.LateSystems.Add(Tick);
    }

    /// <summary>
    /// Shifts later entries down to keep the order; a tween that is not listed changes nothing.
    /// </summary>
    internal static void Detach(Tween t)
    {
        for (int i = 0; i < _count; i++)
            if (_list[i] == t) { Array.Copy(_list, i + 1, _list, i, _count - i - 1); _list[--_count] = null!; return; }
    }

    /// <summary>
    /// A null target or a plain object never counts as gone, so such a tween runs until it ends or
    /// is killed.
    /// </summary>
    static bool TargetGone(object? target) => target switch
    {
        Component c => c.destroyed,
        SceneObject o => o.destroyed,
        Transform t => t.sceneObject.destroyed,
        _ => false,
    };

    public static void Update()
    {
        float real = Time.unscaledDeltaTime, scaled = Time.deltaTime;
        // The count is fixed before the loop, so a tween added by a callback first advances next
        // frame.
        int n = _count;
        for (int i = 0; i < n; i++)
        {
            var t = _list[i];
            if (!t._active) continue;
            // Kills without completing, so the setter does not write to a destroyed object; onKill
            // still runs.
            if (TargetGone(t.target)) { t.Kill(); continue; }
            try { t.Advance(real, scaled); }
            catch (Exception e)
            {
                EngineLoop.RaiseFault(e, "Tween");
                if (EngineLoop.RethrowComponentErrors) throw;
                Log.Error("Tween failed and was stopped: " + e.Message);
                // Clears the flag directly instead of calling Kill, so onKill does not run for a
                // failed tween.
                t._active = false;
            }
        }
        // Stable compaction up to the current _count, which keeps tweens added during the loop:
        // active, dead, active becomes two entries, and the third slot is nulled.
        int w = 0;
        for (int r = 0; r < _count; r++)
        {
            var t = _list[r];
            if (t._active) _list[w++] = t;
        }
        for (int i = w; i < _count; i++) _list[i] = null!;
        _count = w;
    }

    /// <summary>
    /// Paused tweens match too. _count is read on each pass, so a tween that a kill callback starts
    /// on the same target is also killed.
    /// </summary>
    internal static int KillTarget(object target, bool complete)
    {
        int k = 0;
        for (int i = 0; i < _count; i++)
        {
            var t = _list[i];
            if (t._active && Equals(t.target, target)) { t.Kill(complete); k++; }
        }
        return k;
    }

    /// <summary>
    /// Paused tweens do not count, but a completed one kept by SetAutoKill(false) does, as it is
    /// still active.
    /// </summary>
    internal static bool IsTweening(object target)
    {
        for (int i = 0; i < _count; i++) if (_list[i]._active && !_list[i]._paused && Equals(_list[i].target, target)) return true;
        return false;
    }

    internal static void KillAll(bool complete)
    {
        for (int i = 0; i < _count; i++) _list[i].Kill(complete);
        Array.Clear(_list, 0, _count);
        _count = 0;
    }
}

/// <summary>Fluent settings; each returns the tween so calls chain.</summary>
public static class TweenSettings
{
    public static T SetEase<T>(this T t, Ease ease) where T : Tween { t.ease = ease; return t; }
    /// <summary>Ease with an overshoot amount (back eases; 1.70158 is the classic).</summary>
    public static T SetEase<T>(this T t, Ease ease, float overshoot) where T : Tween { t.ease = ease; t.overshoot = overshoot; return t; }
    /// <summary>Number of legs; -1 loops for ever.</summary>
    public static T SetLoops<T>(this T t, int loops, LoopType type = LoopType.Restart) where T : Tween { t.loops = loops < 0 ? -1 : Math.Max(1, loops); t.loopType = type; return t; }
    /// <summary>
    /// Once the tween has started, a new delay only takes effect at the next Restart.
    /// </summary>
    public static T SetDelay<T>(this T t, float seconds) where T : Tween { t.delay = MathF.Max(0f, seconds); if (!t._started) t.ResetDelay(); return t; }
    /// <summary>Runs on wall-clock time, unaffected by the time scale (pause menus).</summary>
    public static T SetUnscaledTime<T>(this T t, bool unscaled = true) where T : Tween { t.unscaled = unscaled; return t; }
    public static T SetTarget<T>(this T t, object? target) where T : Tween { t.target = target; return t; }
    public static T SetId<T>(this T t, string id) where T : Tween { t.id = id; return t; }
    /// <summary>Whether the tween is dropped once complete (on by default).</summary>
    public static T SetAutoKill<T>(this T t, bool autoKill) where T : Tween { t.autoKill = autoKill; return t; }
    /// <summary>
    /// Callbacks accumulate and run in the order added; a later call does not replace an earlier
    /// one.
    /// </summary>
    public static T OnComplete<T>(this T t, Action a) where T : Tween { t.onComplete += a; return t; }
    public static T OnUpdate<T>(this T t, Action a) where T : Tween { t.onUpdate += a; return t; }
    public static T OnStart<T>(this T t, Action a) where T : Tween { t.onStart += a; return t; }
    public static T OnKill<T>(this T t, Action a) where T : Tween { t.onKill += a; return t; }
    public static T OnStepComplete<T>(this T t, Action a) where T : Tween { t.onStepComplete += a; return t; }
}
