using System.Numerics;

namespace Kestrelon.Engine;

/// <summary>An object in a scene: a name, a tag, a layer, an active flag, a transform, children and components.</summary>
public sealed class SceneObject
{
    string _name;
    string _tag = "Untagged";
    internal readonly List<Component> _components = new();

    /// <summary>
    /// Bumped by every change to which objects and components are live, attached or enabled, and where objects
    /// hang: systems that cache a walk of the tree (the UI's drawing list) compare it to skip the walk.
    /// </summary>
    internal static int hierarchyVersion;
    bool _activeSelf = true;
    internal bool _activeInHierarchy;
    internal bool _destroyed;
    internal bool _destroyQueued;
    internal Scene? _scene;

    public readonly Transform transform;
    public int layer;
    /// <summary>Survives scene loads (moved into the next scene).</summary>
    public bool KeepAcrossScenes;
    /// <summary>Set on the stored copy of a template; such objects never run.</summary>
    public bool IsTemplate { get; internal set; }

    /// <summary>Creates an object in the current scene (or in none, for templates built by hand).</summary>
    public SceneObject(string name = "SceneObject", Scene? scene = null, bool inNoScene = false)
    {
        _name = name;
        transform = new Transform(this);
        if (!inNoScene) (scene ?? Scene.Target)?.Register(this);
    }

    public string name
    {
        get => _name;
        set { if (_name == value) return; _scene?.Renamed(this, _name, value); _name = value; }
    }

    public string tag
    {
        get => _tag;
        set { value ??= "Untagged"; if (_tag == value) return; _scene?.Retagged(this, _tag, value); _tag = value; }
    }

    public Scene? scene => _scene;
    public bool activeSelf => _activeSelf;
    public bool activeInHierarchy => _activeInHierarchy;
    public bool destroyed => _destroyed;
    public bool IsRoot => transform.parent == null;
    public IReadOnlyList<Component> components => _components;

    public bool CompareTag(string t) => _tag == t;

    // ---- components ----

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type t)
    {
        if (!typeof(Component).IsAssignableFrom(t)) throw new ArgumentException($"{t.Name} is not a component.");
        return AddComponent((Component)Activator.CreateInstance(t)!);
    }

    /// <summary>Attaches a component made elsewhere (the content loader fills fields before attaching).</summary>
    public Component AddComponent(Component c)
    {
        if (c._owner != null) throw new InvalidOperationException("Component already attached.");
        c._owner = this;
        _components.Add(c);
        hierarchyVersion++;
        _scene?.IndexComponent(c);
        if (_activeInHierarchy && _scene != null && _scene.IsLive) _scene.Lifecycle.Activate(c);
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < _components.Count; i++) if (_components[i] is T t && !_components[i]._destroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        for (int i = 0; i < _components.Count; i++) if (type.IsInstanceOfType(_components[i]) && !_components[i]._destroyed) return _components[i];
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var l = new List<T>();
        foreach (var c in _components) if (c is T t && !c._destroyed) l.Add(t);
        return l.ToArray();
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (includeInactive || _activeInHierarchy)
        {
            var c = GetComponent<T>();
            if (c != null) return c;
        }
        foreach (var child in transform._children)
        {
            var r = child.sceneObject.GetComponentInChildren<T>(includeInactive);
            if (r != null) return r;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var l = new List<T>();
        CollectInChildren(l, includeInactive);
        return l.ToArray();
    }

    /// <summary>The same, into a list the caller keeps (cleared first): nothing allocated on a hot path.</summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        results.Clear();
        CollectInChildren(results, includeInactive);
    }

    internal void CollectInChildren<T>(List<T> into, bool includeInactive) where T : class
    {
        if (!includeInactive && !_activeInHierarchy && _scene is { IsLive: true }) return;
        foreach (var c in _components) if (c is T t && !c._destroyed) into.Add(t);
        foreach (var child in transform._children) child.sceneObject.CollectInChildren(into, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = transform; t != null; t = t.parent)
        {
            var c = t.sceneObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    // ---- activation ----

    public void SetActive(bool value)
    {
        if (_activeSelf == value || _destroyed) return;
        _activeSelf = value;
        RefreshActive();
    }

    internal void SetActiveSilently(bool value) => _activeSelf = value;

    internal void RefreshActive()
    {
        var parent = transform.parent?.sceneObject;
        // Only objects in a scene run; a detached tree (a spawn copy being set up) waits for its scene.
        bool should = _activeSelf && !_destroyed && _scene != null && !IsTemplate && (parent == null || parent._activeInHierarchy);
        if (should == _activeInHierarchy) return;
        hierarchyVersion++;
        var live = _scene != null && _scene.IsLive;
        if (should)
        {
            _activeInHierarchy = true;
            _scene?.ActiveChanged(this, true);
            if (live) ForEachComponent(true);
            ForEachChild();
        }
        else
        {
            // Children read this flag to decide their own state, so it drops before they refresh.
            _activeInHierarchy = false;
            ForEachChild();
            if (live) ForEachComponent(false);
            _scene?.ActiveChanged(this, false);
        }
    }

    // Snapshots from a shared pool: switching pooled projectiles on and off makes no garbage,
    // and callbacks may still add or remove components and children while we walk them.
    void ForEachComponent(bool activate)
    {
        int n = _components.Count;
        if (n == 0) return;
        var snap = System.Buffers.ArrayPool<Component>.Shared.Rent(n);
        _components.CopyTo(snap);
        try
        {
            for (int i = 0; i < n; i++)
            {
                if (activate) _scene!.Lifecycle.Activate(snap[i]);
                else _scene!.Lifecycle.Deactivate(snap[i], true);
            }
        }
        finally
        {
            Array.Clear(snap, 0, n);
            System.Buffers.ArrayPool<Component>.Shared.Return(snap);
        }
    }

    void ForEachChild()
    {
        var kids = transform._children;
        int n = kids.Count;
        if (n == 0) return;
        var snap = System.Buffers.ArrayPool<Transform>.Shared.Rent(n);
        kids.CopyTo(snap);
        try { for (int i = 0; i < n; i++) snap[i].sceneObject.RefreshActive(); }
        finally
        {
            Array.Clear(snap, 0, n);
            System.Buffers.ArrayPool<Transform>.Shared.Return(snap);
        }
    }

    internal void OnParentChanged(bool wasRoot)
    {
        // A detached tree put under an object of a scene joins that scene.
        var target = transform.parent?.sceneObject._scene;
        if (_scene == null && target != null) { target.Adopt(this); return; }
        _scene?.RootChanged(this, wasRoot);
        RefreshActive();
    }

    // ---- messages ----

    /// <summary>Calls a method by name on every component of this object; objects without it drop the message.</summary>
    public void SendMessage(string method, object? arg = null, bool requireReceiver = false)
    {
        if (!_activeInHierarchy && _scene is { IsLive: true }) return;
        bool any = false;
        for (int i = 0; i < _components.Count; i++)
        {
            var c = _components[i];
            if (c._destroyed) continue;
            any |= MethodCache.Send(c, method, arg);
        }
        if (!any && requireReceiver) Log.Error($"SendMessage {method} has no receiver on '{name}'.");
    }

    /// <summary>Sends to this object and all its descendants.</summary>
    public void BroadcastMessage(string method, object? arg = null)
    {
        SendMessage(method, arg);
        foreach (var child in transform._children.ToArray()) child.sceneObject.BroadcastMessage(method, arg);
    }

    /// <summary>Sends to this object and each of its ancestors.</summary>
    public void SendMessageUpwards(string method, object? arg = null)
    {
        for (var t = transform; t != null; t = t.parent) t.sceneObject.SendMessage(method, arg);
    }

    // ---- finding (current scene) ----

    /// <summary>The first active object with that name, or a slash path from a root ("Canvas/Pause").</summary>
    public static SceneObject? Find(string name) => Scene.Current?.Find(name);
    public static SceneObject? FindWithTag(string tag) => Scene.Current?.FindWithTag(tag);
    public static SceneObject[] FindObjectsWithTag(string tag) => Scene.Current?.FindObjectsWithTag(tag) ?? Array.Empty<SceneObject>();

    // ---- spawning and destroying ----

    public static SceneObject Spawn(Template template, Vector3 position, Quaternion rotation, Transform? parent = null)
        => (Scene.Target ?? Scene.RequireCurrent).Spawn(template, position, rotation, parent);

    public static SceneObject Spawn(SceneObject original, Vector3 position, Quaternion rotation, Transform? parent = null)
        => (Scene.Target ?? Scene.RequireCurrent).Spawn(original, position, rotation, parent);

    /// <summary>Destroys at the end of the frame step, or after <paramref name="delay"/> game seconds.</summary>
    public static void Destroy(SceneObject? obj, float delay = 0f)
    {
        if (obj == null || obj._destroyed) return;
        (obj._scene ?? Scene.Current)?.QueueDestroy(obj, delay);
    }

    public static void Destroy(Component? c, float delay = 0f)
    {
        if (c == null || c._destroyed) return;
        (c.sceneObject._scene ?? Scene.Current)?.QueueDestroy(c, delay);
    }

    public static void DontDestroyOnLoad(SceneObject obj) => obj.root.KeepAcrossScenes = true;

    public SceneObject root => transform.root.sceneObject;

    public override string ToString() => $"SceneObject({_name})";

    /// <summary>Null-safe test used by game code: false for null or destroyed objects.</summary>
    public static bool Alive(SceneObject? o) => o != null && !o._destroyed;
}
