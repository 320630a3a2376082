using System.Reflection;

namespace Kestrelon.Engine;

/// <summary>Which lifecycle moments a component type overrides, found once per type.</summary>
internal static class StepMask
{
    [Flags] internal enum Steps { None = 0, Update = 1, Fixed = 2, Late = 4 }
    static readonly Dictionary<Type, Steps> Cache = new();

    internal static Steps Of(Type t)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue(t, out var s)) return s;
            s = Steps.None;
            if (Overrides(t, nameof(Component.Update))) s |= Steps.Update;
            if (Overrides(t, nameof(Component.FixedUpdate))) s |= Steps.Fixed;
            if (Overrides(t, nameof(Component.LateUpdate))) s |= Steps.Late;
            Cache[t] = s;
            return s;
        }
    }

    static bool Overrides(Type t, string name)
        => t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public, Type.EmptyTypes)?.DeclaringType != typeof(Component);
}

/// <summary>Stands in a step list's slot after its component left, so the walk needs no null test.</summary>
internal sealed class Hole : Component
{
    public static readonly Hole Instance = new();
    public override void Update() { }
    public override void FixedUpdate() { }
    public override void LateUpdate() { }
}

/// <summary>A list of components for one step, safe against adds and removes while it is iterated.</summary>
internal sealed class StepList
{
    internal Component?[] items = new Component?[64];
    internal int count;
    int _holes;
    /// <summary>The array a step is walking; an add during the walk may move <see cref="items"/> to a new one.</summary>
    Component?[]? _walking;

    internal int cursor;
    public void BeginWalk() => _walking = items;
    public void EndWalk() => _walking = null;
    /// <summary>The first n entries of the array being walked.</summary>
    public ReadOnlySpan<Component?> Walk(int n) => new(_walking, 0, n);

    public void Add(Component c, ref int slot)
    {
        if (slot >= 0) return;
        if (count == items.Length) Array.Resize(ref items, count * 2);
        slot = count;
        items[count++] = c;
    }

    public void Remove(ref int slot)
    {
        if (slot < 0) return;
        items[slot] = Hole.Instance;
        if (_walking != null && _walking != items && slot < _walking.Length) _walking[slot] = Hole.Instance;
        slot = -1;
        _holes++;
    }

    public void Compact(StepMask.Steps which)
    {
        if (_holes == 0) return;
        int w = 0;
        for (int r = 0; r < count; r++)
        {
            var c = items[r];
            if (c == null || ReferenceEquals(c, Hole.Instance)) continue;
            items[w] = c;
            switch (which)
            {
                case StepMask.Steps.Update: c._updIdx = w; break;
                case StepMask.Steps.Fixed: c._fixIdx = w; break;
                default: c._lateIdx = w; break;
            }
            w++;
        }
        for (int i = w; i < count; i++) items[i] = null;
        count = w;
        _holes = 0;
    }

    public void Clear() { Array.Clear(items, 0, count); count = 0; _holes = 0; }
}

/// <summary>Runs the created / enabled / first-step / disabled / destroyed moments and keeps the step lists.</summary>
internal sealed class Lifecycle
{
    readonly Scene _scene;
    internal readonly StepList updates = new(), fixedUpdates = new(), lateUpdates = new();
    readonly List<Component> _pendingStart = new();

    public Lifecycle(Scene scene) { _scene = scene; }

    /// <summary>Object became active in a live scene, or a component was added or enabled there.</summary>
    public void Activate(Component c)
    {
        // Someone earlier in the same pass may have switched this object off.
        if (c._destroyed || c._owner == null || !c._owner._activeInHierarchy) return;
        if (!c._awoken)
        {
            c._awoken = true;
            Guard(c, "Awake", static x => x.Awake());
            if (c._destroyed || !c.sceneObject.activeInHierarchy) return;
        }
        if (!c.enabled || c._live) return;
        c._live = true;
        SceneObject.hierarchyVersion++;
        Guard(c, "OnEnable", static x => x.OnEnable());
        if (!c._live) return;
        // Only started components sit in the step lists, so the steps need no per-call check.
        if (c._started) Enlist(c);
        else if (!c._startQueued) { c._startQueued = true; _pendingStart.Add(c); }
    }

    void Enlist(Component c)
    {
        var steps = StepMask.Of(c.GetType());
        if ((steps & StepMask.Steps.Update) != 0) updates.Add(c, ref c._updIdx);
        if ((steps & StepMask.Steps.Fixed) != 0) fixedUpdates.Add(c, ref c._fixIdx);
        if ((steps & StepMask.Steps.Late) != 0) lateUpdates.Add(c, ref c._lateIdx);
    }

    /// <summary>A live component moved here from another scene (kept across a load) carries on where it was.</summary>
    internal void TakeOver(Component c)
    {
        c._updIdx = c._fixIdx = c._lateIdx = -1;
        if (!c._live) return;
        if (c._started) Enlist(c);
        else { c._startQueued = true; _pendingStart.Add(c); }
    }

    /// <summary>Component disabled, or its object went inactive (then its routines stop too).</summary>
    public void Deactivate(Component c, bool objectGoingInactive = false)
    {
        if (objectGoingInactive) c.StopAllRoutines();
        if (!c._live) return;
        c._live = false;
        SceneObject.hierarchyVersion++;
        updates.Remove(ref c._updIdx);
        fixedUpdates.Remove(ref c._fixIdx);
        lateUpdates.Remove(ref c._lateIdx);
        Guard(c, "OnDisable", static x => x.OnDisable());
    }

    public void Destroyed(Component c)
    {
        if (c._destroyed) return;
        Deactivate(c, true);
        c.CancelInvoke();
        c._destroyed = true;
        SceneObject.hierarchyVersion++;
        if (c._awoken) Guard(c, "OnDestroy", static x => x.OnDestroy());
    }

    /// <summary>Start runs once, before the component's first frame or physics step.</summary>
    public void FlushStarts()
    {
        for (int i = 0; i < _pendingStart.Count; i++)
        {
            var c = _pendingStart[i];
            c._startQueued = false;
            if (c._destroyed || c._started) continue;
            if (!c._live) continue; // queued again when it is next enabled
            c._started = true;
            Guard(c, "Start", static x => x.Start());
            if (c._live && !c._destroyed) Enlist(c);
        }
        _pendingStart.Clear();
    }

    // The walk itself has no exception handler, so its index stays in a register; the handler
    // around it picks up after a faulty component from the cursor the walk leaves behind.
    public void RunUpdate()
    {
        var l = updates; int n = l.count, i = 0;
        l.BeginWalk();
        while (i < n)
        {
            try { WalkUpdate(l, i, n); i = n; }
            catch (Exception ex) { i = l.cursor; Report(l.Walk(n)[i], "Update", ex); i++; }
        }
        l.EndWalk();
    }

    static void WalkUpdate(StepList l, int start, int n)
    {
        var span = l.Walk(n);
        for (int i = start; i < span.Length; i++) { l.cursor = i; span[i]!.Update(); }
    }

    public void RunFixed()
    {
        var l = fixedUpdates; int n = l.count, i = 0;
        l.BeginWalk();
        while (i < n)
        {
            try { WalkFixedUpdate(l, i, n); i = n; }
            catch (Exception ex) { i = l.cursor; Report(l.Walk(n)[i], "FixedUpdate", ex); i++; }
        }
        l.EndWalk();
    }

    static void WalkFixedUpdate(StepList l, int start, int n)
    {
        var span = l.Walk(n);
        for (int i = start; i < span.Length; i++) { l.cursor = i; span[i]!.FixedUpdate(); }
    }

    public void RunLate()
    {
        var l = lateUpdates; int n = l.count, i = 0;
        l.BeginWalk();
        while (i < n)
        {
            try { WalkLateUpdate(l, i, n); i = n; }
            catch (Exception ex) { i = l.cursor; Report(l.Walk(n)[i], "LateUpdate", ex); i++; }
        }
        l.EndWalk();
    }

    static void WalkLateUpdate(StepList l, int start, int n)
    {
        var span = l.Walk(n);
        for (int i = start; i < span.Length; i++) { l.cursor = i; span[i]!.LateUpdate(); }
    }

    public void Compact()
    {
        updates.Compact(StepMask.Steps.Update);
        fixedUpdates.Compact(StepMask.Steps.Fixed);
        lateUpdates.Compact(StepMask.Steps.Late);
    }

    static void Guard(Component c, string moment, Action<Component> a)
    {
        try { a(c); } catch (Exception ex) { Report(c, moment, ex); }
    }

    /// <summary>One faulty component must not take the loop down; tests can make faults fatal.</summary>
    internal static void Report(Component? c, string moment, Exception ex)
    {
        EngineLoop.RaiseFault(ex, c == null || c is Hole ? moment : $"{c.GetType().Name}.{moment} on '{c._owner?.name}'");
        if (c == null || c is Hole) { Log.Error($"{moment} failed: {ex.GetType().Name}: {ex.Message}"); return; }
        if (EngineLoop.RethrowComponentErrors) throw new ComponentException($"{c.GetType().Name}.{moment} on '{c._owner?.name}' failed: {ex.Message}", ex);
        Log.Error($"{c.GetType().Name}.{moment} on '{c._owner?.name}': {ex.GetType().Name}: {ex.Message}\n{ex.StackTrace}");
    }
}

public sealed class ComponentException : Exception
{
    public ComponentException(string message, Exception inner) : base(message, inner) { }
}
