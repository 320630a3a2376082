/*
 * Keeps the objects of one scene in lists by name, tag and component type, and drives them through
 * the loop. Objects enter through Register or Adopt, which index them, and RefreshActive then
 * decides whether they are active. Lookups read those lists and mostly skip inactive objects.
 * Destroy requests only queue up: FrameStep moves the delayed ones that are due to the pending
 * list, and EndFrame carries them out. Start must run before components are activated, and Unload
 * destroys the tree or moves kept roots to the next scene.
 */
using System.Numerics;

namespace Kestrelon.Engine;

/// <summary>One loaded scene: its objects, their indexes, the step lists, timed calls and routines.</summary>
public sealed partial class Scene
{
    /// <summary>
    /// Scenes.Activate switches this after the old scene has unloaded and before the new one
    /// starts, so callbacks during unloading still see the old scene here.
    /// </summary>
    public static Scene? Current { get; internal set; }
    public static Scene RequireCurrent => Current ?? throw new InvalidOperationException("No scene is loaded.");
    /// <summary>The scene being built by a loader, if any; new objects go there rather than into the running scene.</summary>
    internal static Scene? Building;
    /// <summary>Where a new scene object lands by default.</summary>
    public static Scene? Target => Building ?? Current;

    public readonly string name;
    public readonly int buildIndex;
    /// <summary>True once the scene is the running one; objects built before that wait for it to start.</summary>
    public bool IsLive { get; private set; }

    internal readonly Lifecycle Lifecycle;

    readonly List<SceneObject> _roots = new();
    readonly HashSet<SceneObject> _all = new();
    /// <summary>
    /// Lists hold active and inactive objects alike, in the order they were added, so a lookup for
    /// "the first" means the earliest added that passes its filter.
    /// </summary>
    readonly Dictionary<string, List<SceneObject>> _byName = new();
    readonly Dictionary<string, List<SceneObject>> _byTag = new();
    readonly Dictionary<Type, List<Component>> _byType = new();
    readonly List<object> _pendingDestroy = new();
    /// <summary>
    /// The key is due time, then request number, so requests due at the same time come out in the
    /// order they were made.
    /// </summary>
    readonly PriorityQueue<object, (double, long)> _delayedDestroy = new();
    long _destroySeq;

    /// <summary>Scene-level services (physics world, UI event system, tweens) hang their state here by type.</summary>
    readonly Dictionary<Type, object> _services = new();

    public Scene(string name, int buildIndex = -1)
    {
        this.name = name;
        this.buildIndex = buildIndex;
        Lifecycle = new Lifecycle(this);
        OnCreated();
    }

    partial void OnCreated();
    partial void OnPhysicsStep();
    partial void OnUnloaded();

    public IReadOnlyList<SceneObject> roots => _roots;
    public int objectCount => _all.Count;
    public IEnumerable<SceneObject> AllObjects => _all;

    public T GetService<T>() where T : class, new()
    {
        // Services are keyed by the exact type asked for and made on first use; asking by a base
        // type would create a separate instance.
        if (_services.TryGetValue(typeof(T), out var s)) return (T)s;
        var n = new T();
        _services[typeof(T)] = n;
        return n;
    }

    public T? TryGetService<T>() where T : class => _services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    // ---- registration ----

    internal void Register(SceneObject o)
    {
        // Add does not check for duplicates, so registering twice would leave a second entry
        // behind after the object is destroyed.
        if (o._scene == this) return;
        o._scene = this;
        _all.Add(o);
        Add(_byName, o.name, o);
        Add(_byTag, o.tag, o);
        if (o.IsRoot) _roots.Add(o);
        foreach (var c in o._components) IndexComponent(c);
        o.RefreshActive();
    }

    /// <summary>Brings a tree built outside any scene (a spawn copy, content) into this one and activates it.</summary>
    public void Adopt(SceneObject root)
    {
        // The whole tree is indexed before anything in it is activated, so a component that wakes
        // early can already find the others.
        RegisterTree(root);
        root.RefreshActive();
    }

    void RegisterTree(SceneObject o)
    {
        // An object already in this scene is not indexed again, but its children are still walked
        // because some may have been attached from outside.
        if (o._scene == this) { foreach (var ch in o.transform._children) RegisterTree(ch.sceneObject); return; }
        o._scene = this;
        // RefreshActive keeps templates inactive, so the mark has to be gone before Adopt calls
        // it.
        o.IsTemplate = false;
        _all.Add(o);
        Add(_byName, o.name, o);
        Add(_byTag, o.tag, o);
        if (o.IsRoot) _roots.Add(o);
        foreach (var c in o._components) IndexComponent(c);
        foreach (var ch in o.transform._children) RegisterTree(ch.sceneObject);
    }

    /// <summary>Set while the whole scene goes away: its indexes are dropped at once, not entry by entry.</summary>
    bool _unloading;

    void Unregister(SceneObject o)
    {
        // Unload clears every index itself afterwards, which avoids a linear search of each list
        // for each object.
        if (_unloading) { o._scene = null; return; }
        _all.Remove(o);
        Remove(_byName, o.name, o);
        Remove(_byTag, o.tag, o);
        _roots.Remove(o);
        foreach (var c in o._components) UnindexComponent(c);
        o._scene = null;
    }

    internal void IndexComponent(Component c)
    {
        // A component is listed under its own class, each base class below Component, and each
        // interface. With B deriving from A and A from Component, a B is found as B or A, but a
        // lookup for Component itself finds nothing through this loop.
        for (var t = c.GetType(); t != null && t != typeof(Component) && t != typeof(object); t = t.BaseType)
            Add(_byType, t, c);
        foreach (var i in c.GetType().GetInterfaces()) Add(_byType, i, c);
    }

    void UnindexComponent(Component c)
    {
        for (var t = c.GetType(); t != null && t != typeof(Component) && t != typeof(object); t = t.BaseType)
            Remove(_byType, t, c);
        foreach (var i in c.GetType().GetInterfaces()) Remove(_byType, i, c);
    }

    static void Add<K, V>(Dictionary<K, List<V>> d, K k, V v) where K : notnull
    {
        if (!d.TryGetValue(k, out var l)) d[k] = l = new List<V>(2);
        l.Add(v);
    }

    static void Remove<K, V>(Dictionary<K, List<V>> d, K k, V v) where K : notnull
    {
        // An emptied list stays in the dictionary, so finding a key does not mean there is an
        // entry; FindIncludingInactive checks the count for this reason.
        if (d.TryGetValue(k, out var l)) l.Remove(v);
    }

    /// <summary>
    /// The setters call these before storing the new value. The object goes to the end of the new
    /// list, so a rename can change which object Find returns first.
    /// </summary>
    internal void Renamed(SceneObject o, string oldName, string newName) { Remove(_byName, oldName, o); Add(_byName, newName, o); }
    internal void Retagged(SceneObject o, string oldTag, string newTag) { Remove(_byTag, oldTag, o); Add(_byTag, newTag, o); }
    internal void ActiveChanged(SceneObject o, bool active) { }

    internal void RootChanged(SceneObject o, bool wasRoot)
    {
        // Called once the new parent is in place: wasRoot is the earlier state and IsRoot the
        // present one, and moving between two parents changes nothing.
        if (wasRoot && !o.IsRoot) _roots.Remove(o);
        else if (!wasRoot && o.IsRoot) _roots.Add(o);
    }

    // ---- finding ----

    public SceneObject? Find(string name)
    {
        if (name.Contains('/'))
        {
            var cut = name.IndexOf('/');
            var rootName = name[..cut];
            // A leading slash is dropped: "/Canvas/Pause" is searched as "Pause" under "Canvas",
            // while "/Canvas" has no further slash and is looked up among the roots only.
            if (rootName.Length == 0) { name = name[1..]; cut = name.IndexOf('/'); if (cut < 0) return FindRoot(name); rootName = name[..cut]; }
            var rest = name[(cut + 1)..];
            if (_byName.TryGetValue(rootName, out var cands))
                foreach (var r in cands)
                {
                    if (!r.activeInHierarchy) continue;
                    var t = r.transform.Find(rest);
                    if (t != null && t.sceneObject.activeInHierarchy) return t.sceneObject;
                }
            return null;
        }
        if (_byName.TryGetValue(name, out var l))
            foreach (var o in l) if (o.activeInHierarchy) return o;
        return null;
    }

    SceneObject? FindRoot(string name)
    {
        foreach (var r in _roots) if (r.name == name && r.activeInHierarchy) return r;
        return null;
    }

    /// <summary>Like Find, but also finds inactive objects (content references and tests use it).</summary>
    public SceneObject? FindIncludingInactive(string name)
    {
        if (_byName.TryGetValue(name, out var l) && l.Count > 0) return l[0];
        return null;
    }

    /// <summary>
    /// This is the index's own list, inactive objects included; renaming, adding or destroying such
    /// an object during a foreach over it makes the loop throw.
    /// </summary>
    public IReadOnlyList<SceneObject> FindAllNamed(string name) => _byName.TryGetValue(name, out var l) ? l : Array.Empty<SceneObject>();

    public SceneObject? FindWithTag(string tag)
    {
        if (_byTag.TryGetValue(tag, out var l))
            foreach (var o in l) if (o.activeInHierarchy) return o;
        return null;
    }

    public SceneObject[] FindObjectsWithTag(string tag)
    {
        if (!_byTag.TryGetValue(tag, out var l)) return Array.Empty<SceneObject>();
        // Counting first gives an array of the exact size without a temporary list; the result is
        // the caller's own and stays unchanged when objects are destroyed.
        int n = 0;
        foreach (var o in l) if (o.activeInHierarchy) n++;
        var r = new SceneObject[n];
        int i = 0;
        foreach (var o in l) if (o.activeInHierarchy) r[i++] = o;
        return r;
    }

    /// <summary>Counts active objects with a tag without allocating.</summary>
    public int CountWithTag(string tag)
    {
        if (!_byTag.TryGetValue(tag, out var l)) return 0;
        int n = 0;
        foreach (var o in l) if (o.activeInHierarchy) n++;
        return n;
    }

    /// <summary>The live list of objects with a tag (active or not); do not change it.</summary>
    public IReadOnlyList<SceneObject> ObjectsWithTag(string tag) => _byTag.TryGetValue(tag, out var l) ? l : Array.Empty<SceneObject>();

    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        if (_byType.TryGetValue(typeof(T), out var l))
            foreach (var c in l) if (!c._destroyed && (includeInactive || c.sceneObject.activeInHierarchy)) return c as T;
        return null;
    }

    public T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        if (!_byType.TryGetValue(typeof(T), out var l)) return Array.Empty<T>();
        var r = new List<T>(l.Count);
        foreach (var c in l) if (!c._destroyed && (includeInactive || c.sceneObject.activeInHierarchy)) r.Add((T)(object)c);
        return r.ToArray();
    }

    /// <summary>The live list of components of a type (active or not); for per-frame systems that must not allocate.</summary>
    public IReadOnlyList<Component> ComponentsOfType(Type t) => _byType.TryGetValue(t, out var l) ? l : Array.Empty<Component>();

    // ---- spawn and destroy ----

    public SceneObject Spawn(Template template, Vector3 position, Quaternion rotation, Transform? parent = null)
        => Spawn(template.root, position, rotation, parent);

    public SceneObject Spawn(SceneObject original, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        var copy = Cloner.CloneTree(original);
        copy.transform.localPosition = position;
        copy.transform.localRotation = rotation;
        // No Adopt call is needed on this path: setting the parent reaches OnParentChanged, which
        // adopts a detached tree into the parent's scene.
        if (parent != null && parent.sceneObject._scene == this)
        {
            // Joins the scene inactive through its parent, placed, then comes alive where it belongs.
            var scale = copy.transform.localScale; // a copy keeps its own scale under the parent
            copy.SetActiveSilently(false);
            copy.transform.SetParent(parent, true);
            copy.transform.localScale = scale;
            // Components wake only here, once position and scale are final. If the original is
            // switched off, SetActive returns early and the copy stays inactive.
            copy.SetActive(original.activeSelf);
            return copy;
        }
        copy.SetActiveSilently(original.activeSelf);
        if (parent != null) { var scale = copy.transform.localScale; copy.transform.SetParent(parent, true); copy.transform.localScale = scale; }
        Adopt(copy);
        return copy;
    }

    public SceneObject Spawn(SceneObject original) => Spawn(original, original.transform.position, original.transform.rotation, null);

    internal void QueueDestroy(object target, float delay)
    {
        // At time 10 a delay of 2.5 is stored as due at 12.5. A zero or negative delay goes
        // straight to the pending list.
        if (delay > 0f) _delayedDestroy.Enqueue(target, (Time._time + delay, _destroySeq++));
        else
        {
            // An object is queued once; a component may be queued twice, and DestroyComponentNow
            // then ignores the second entry.
            if (target is SceneObject so) { if (so._destroyQueued) return; so._destroyQueued = true; }
            _pendingDestroy.Add(target);
        }
    }

    internal void RunDelayedDestroys()
    {
        while (_delayedDestroy.TryPeek(out var t, out var k) && k.Item1 <= Time._time)
        {
            _delayedDestroy.Dequeue();
            QueueDestroy(t, 0f);
        }
    }

    internal void FlushDestroys()
    {
        // Callbacks may queue more destroys while this runs. Reading Count on each turn handles
        // them in the same pass, where a foreach would throw.
        for (int i = 0; i < _pendingDestroy.Count; i++)
        {
            switch (_pendingDestroy[i])
            {
                case SceneObject o: DestroyNow(o); break;
                case Component c: DestroyComponentNow(c); break;
            }
        }
        _pendingDestroy.Clear();
    }

    void DestroyNow(SceneObject o)
    {
        if (o._destroyed) return;
        // Must come before DestroyTree, since SetActive ignores destroyed objects; components are
        // thus deactivated while the tree is still whole and indexed.
        o.SetActive(false);
        DestroyTree(o);
        // Only the top object is taken out of its parent's list; its descendants go along with it.
        o.transform.parent?._children.Remove(o.transform);
        SceneObject.hierarchyVersion++;
    }

    void DestroyTree(SceneObject o)
    {
        // Children go before their parent, and snapshots let callbacks change the lists during the
        // walk.
        foreach (var ch in o.transform._children.ToArray()) DestroyTree(ch.sceneObject);
        foreach (var c in o._components.ToArray()) Lifecycle.Destroyed(c);
        o._destroyed = true;
        SceneObject.hierarchyVersion++;
        Unregister(o);
    }

    void DestroyComponentNow(Component c)
    {
        if (c._destroyed || c._owner == null) return;
        Lifecycle.Destroyed(c);
        UnindexComponent(c);
        c._owner._components.Remove(c);
        SceneObject.hierarchyVersion++;
    }

    // ---- the loop's steps ----

    internal void Start()
    {
        // Set first, because RefreshActive and AddComponent activate components only in a live
        // scene.
        IsLive = true;
        foreach (var r in _roots.ToArray()) r.RefreshActive();
        // Objects built earlier were already marked active, so RefreshActive returns early for
        // them and their components are activated here, parents before children.
        foreach (var r in _roots.ToArray())
            if (r.activeInHierarchy) foreach (var c in r.GetComponentsInChildren<Component>()) Lifecycle.Activate(c);
    }

    internal void FixedStep()
    {
        Lifecycle.FlushStarts();
        Lifecycle.RunFixed();
        // Physics follows the components' fixed step, and routines waiting on physics resume after
        // it.
        OnPhysicsStep();
        EngineLoop.Routines.AfterPhysicsStep();
    }

    internal void FrameStep()
    {
        Lifecycle.FlushStarts();
        Lifecycle.RunUpdate();
        EngineLoop.Timers.Run();
        // Objects due now are only queued, so routines and the late step below still see them;
        // EndFrame removes them.
        RunDelayedDestroys();
        EngineLoop.Routines.RunFrame();
        Lifecycle.RunLate();
    }

    internal void EndFrame()
    {
        FlushDestroys();
        Lifecycle.Compact();
    }

    /// <summary>Destroys every object (those kept across scenes are handed to <paramref name="next"/>).</summary>
    internal void Unload(Scene? next)
    {
        _unloading = true;
        foreach (var r in _roots.ToArray())
        {
            // With no next scene, as in UnloadAll, kept objects are destroyed too.
            if (r.KeepAcrossScenes && next != null)
            {
                MoveTree(r, next);
                continue;
            }
            DestroyNow(r);
        }
        // Kept objects keep their pending "destroy after a delay".
        if (next != null)
            foreach (var (target, key) in _delayedDestroy.UnorderedItems)
            {
                var owner = target is Component c ? c._owner : target as SceneObject;
                // The due time is game time, which runs on across loads, so it is copied as it is.
                // The sequence number comes from the next scene's own counter.
                if (owner != null && owner._scene == next && !owner._destroyed) next._delayedDestroy.Enqueue(target, (key.Item1, next._destroySeq++));
            }
        _delayedDestroy.Clear();
        if (next != null)
            foreach (var target in _pendingDestroy)
            {
                var owner = target is Component c ? c._owner : target as SceneObject;
                // Added directly because _destroyQueued is already set on a queued object, and
                // QueueDestroy would drop the request.
                if (owner != null && owner._scene == next && !owner._destroyed) next._pendingDestroy.Add(target);
            }
        _all.Clear(); _byName.Clear(); _byTag.Clear(); _byType.Clear(); _roots.Clear(); _pendingDestroy.Clear();
        IsLive = false;
        OnUnloaded();
    }

    void MoveTree(SceneObject root, Scene next)
    {
        // Inactive components are included, or they would be missing from the next scene's
        // Lifecycle.
        var comps = root.GetComponentsInChildren<Component>(true);
        UnregisterTree(root);
        // RegisterTree rather than Adopt: active flags stay untouched, so the move itself switches
        // nothing off or on.
        next.RegisterTree(root);
        // Moved components keep their state, timed calls and routines; they continue in the next scene's step lists.
        foreach (var c in comps) next.Lifecycle.TakeOver(c);
    }

    void UnregisterTree(SceneObject o)
    {
        foreach (var ch in o.transform._children) UnregisterTree(ch.sceneObject);
        Unregister(o);
    }

    public override string ToString() => $"Scene({name}, {buildIndex})";
}
