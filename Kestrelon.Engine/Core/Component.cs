using System.Collections;
using System.Numerics;

namespace Kestrelon.Engine;

/// <summary>
/// A behaviour attached to a scene object. Override the lifecycle moments you need; the loop only
/// calls the frame, physics and late steps of types that override them.
/// </summary>
public abstract class Component
{
    internal SceneObject? _owner;
    bool _enabled = true;
    internal bool _awoken, _live, _started, _destroyed, _startQueued;
    internal int _updIdx = -1, _fixIdx = -1, _lateIdx = -1;
    internal List<TimedCall>? _timedCalls;
    internal List<Routine>? _routines;

    public SceneObject sceneObject => _owner ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a scene object.");
    public Transform transform => sceneObject.transform;
    public string name { get => sceneObject.name; set => sceneObject.name = value; }
    public string tag { get => sceneObject.tag; set => sceneObject.tag = value; }
    public bool destroyed => _destroyed;
    public bool isActiveAndEnabled => _live;
    public bool CompareTag(string t) => sceneObject.CompareTag(t);

    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            SceneObject.hierarchyVersion++;
            var o = _owner;
            if (o == null || o._scene == null || !o._scene.IsLive || !o.activeInHierarchy || _destroyed) return;
            if (value) o._scene.Lifecycle.Activate(this);
            else o._scene.Lifecycle.Deactivate(this);
        }
    }

    // ---- lifecycle moments ----
    public virtual void Awake() { }
    public virtual void OnEnable() { }
    public virtual void Start() { }
    public virtual void FixedUpdate() { }
    public virtual void Update() { }
    public virtual void LateUpdate() { }
    public virtual void OnDisable() { }
    public virtual void OnDestroy() { }
    public virtual void OnContactEnter(Collision collision) { }
    public virtual void OnContactExit(Collision collision) { }
    public virtual void OnTriggerEnter(Collider other) { }
    public virtual void OnTriggerExit(Collider other) { }

    // ---- shortcuts ----
    public T? GetComponent<T>() where T : class => sceneObject.GetComponent<T>();
    public T[] GetComponents<T>() where T : class => sceneObject.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => sceneObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => sceneObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => sceneObject.GetComponentInParent<T>();
    public T AddComponent<T>() where T : Component, new() => sceneObject.AddComponent<T>();
    public void SendMessage(string method, object? arg = null) => sceneObject.SendMessage(method, arg);

    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class => Scene.Current?.FindObjectOfType<T>(includeInactive);
    public static T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class => Scene.Current?.FindObjectsOfType<T>(includeInactive) ?? Array.Empty<T>();
    public static void Destroy(SceneObject? o, float delay = 0f) => SceneObject.Destroy(o, delay);
    public static void Destroy(Component? c, float delay = 0f) => SceneObject.Destroy(c, delay);
    public static SceneObject Spawn(Template t, Vector3 pos, Quaternion rot, Transform? parent = null) => SceneObject.Spawn(t, pos, rot, parent);
    public static SceneObject Spawn(SceneObject o, Vector3 pos, Quaternion rot, Transform? parent = null) => SceneObject.Spawn(o, pos, rot, parent);

    // ---- timed calls ----

    /// <summary>Calls one of this component's own methods by name after <paramref name="delay"/> game seconds.</summary>
    public void Invoke(string method, float delay) => EngineLoop.Timers.Schedule(this, method, delay, -1f);

    /// <summary>Calls a method by name after <paramref name="first"/> seconds, then every <paramref name="every"/> seconds.</summary>
    public void InvokeRepeating(string method, float first, float every) => EngineLoop.Timers.Schedule(this, method, first, MathF.Max(every, MinRepeatSeconds));

    /// <summary>Shortest repeat interval; small enough that a repeating call still keeps its rhythm at the pause scale.</summary>
    public const float MinRepeatSeconds = 1e-9f;

    /// <summary>Cancels every pending timed call of this component, or only those of one method.</summary>
    public void CancelInvoke(string? method = null)
    {
        if (_timedCalls == null) return;
        for (int i = _timedCalls.Count - 1; i >= 0; i--)
        {
            var t = _timedCalls[i];
            if (method == null || t.method == method) { TimedCall.Detach(t); t.Cancel(); }
        }
    }

    public bool IsInvoking(string? method = null)
    {
        if (_timedCalls == null) return false;
        foreach (var t in _timedCalls) if (!t.cancelled && (method == null || t.method == method)) return true;
        return false;
    }

    // ---- routines ----

    public Routine StartRoutine(IEnumerator routine) => EngineLoop.Routines.Start(this, routine, null);

    /// <summary>Starts a routine by the name of a method returning IEnumerator (no argument or one).</summary>
    public Routine? StartRoutine(string method, object? arg = null)
    {
        var e = MethodCache.StartEnumerator(this, method, arg);
        if (e == null) { Log.Warning($"No routine named {method} on {GetType().Name}."); return null; }
        return EngineLoop.Routines.Start(this, e, method);
    }

    public void StopRoutine(Routine? r) { if (r != null && r.owner == this) r.Stop(); }

    public void StopRoutine(string method)
    {
        if (_routines == null) return;
        foreach (var r in _routines.ToArray()) if (r.methodName == method) r.Stop();
    }

    public void StopAllRoutines()
    {
        if (_routines == null) return;
        for (int i = _routines.Count - 1; i >= 0; i--) _routines[i].Stop();
    }

    /// <summary>Copies the component for a spawn; fields are remapped by the cloner afterwards.</summary>
    internal Component CloneRaw()
    {
        var c = (Component)MemberwiseClone();
        c._owner = null; c._awoken = c._live = c._started = c._destroyed = c._startQueued = false;
        c._updIdx = c._fixIdx = c._lateIdx = -1;
        c._timedCalls = null; c._routines = null;
        return c;
    }

    /// <summary>Called on a fresh copy made by a spawn, before it is attached; engine components drop per-instance state here.</summary>
    protected internal virtual void OnCloned() { }

    public override string ToString() => $"{GetType().Name}({_owner?.name})";
}
