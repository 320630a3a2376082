using System.Numerics;
using Kestrelon.Engine;

namespace Kestrelon.Game;

/// <summary>Components on pooled objects that must start over when a parked copy is reused.</summary>
public interface IPoolReuse
{
    void OnPoolReuse();
}

/// <summary>
/// Keeps spent projectile and effect copies parked (inactive) and hands them out again, so a battle in
/// full fire does not make garbage. Copies that did not come from the pool are destroyed as usual.
/// </summary>
public static class Pool
{
    sealed class Parked
    {
        public readonly Stack<SceneObject> free = new();
    }

    struct Due
    {
        public SceneObject obj;
        public double at;
    }

    static readonly Dictionary<Template, Parked> _byTemplate = new(ReferenceEqualityComparer.Instance);
    static readonly Dictionary<SceneObject, Template> _origin = new(ReferenceEqualityComparer.Instance);
    static readonly List<Due> _due = new(256);
    static readonly List<IPoolReuse> _resets = new(16);
    static readonly HashSet<SceneObject> _parked = new(ReferenceEqualityComparer.Instance);
    static Scene? _scene;
    static bool _hooked;

    /// <summary>Pooling can be switched off (tests comparing with plain spawns).</summary>
    public static bool Enabled = true;

    public static int ParkedCount { get { int n = 0; foreach (var p in _byTemplate.Values) n += p.free.Count; return n; } }

    /// <summary>A copy of the template at the position: a parked one when there is one, else a fresh spawn.</summary>
    public static SceneObject Spawn(Template template, Vector3 position, Quaternion rotation)
    {
        Hook();
        var scene = Scene.Current;
        if (scene != _scene) Clear(scene);
        if (!Enabled || scene == null) return SceneObject.Spawn(template, position, rotation);
        if (_byTemplate.TryGetValue(template, out var parked))
        {
            while (parked.free.Count > 0)
            {
                var o = parked.free.Pop();
                _parked.Remove(o);
                if (o.destroyed || o.scene != scene) { _origin.Remove(o); continue; }
                o.transform.SetPositionAndRotation(position, rotation);
                o.SetActive(true);
                _resets.Clear();
                CollectResets(o);
                for (int i = 0; i < _resets.Count; i++) _resets[i].OnPoolReuse();
                _resets.Clear();
                return o;
            }
        }
        else _byTemplate[template] = new Parked();
        var copy = SceneObject.Spawn(template, position, rotation);
        _origin[copy] = template;
        return copy;
    }

    static void CollectResets(SceneObject o)
    {
        var cs = o.components;
        for (int i = 0; i < cs.Count; i++) if (cs[i] is IPoolReuse r && !cs[i].destroyed) _resets.Add(r);
        var t = o.transform;
        for (int i = 0; i < t.childCount; i++) CollectResets(t.GetChild(i).sceneObject);
    }

    /// <summary>Takes a copy out of play at the end of this frame step or after a delay: parked when pooled, destroyed otherwise.</summary>
    public static void Despawn(SceneObject? obj, float delay = 0f)
    {
        if (obj == null || obj.destroyed) return;
        if (!_origin.ContainsKey(obj)) { SceneObject.Destroy(obj, delay); return; }
        // Like a destroy, a release takes effect at the end of the frame step.
        Hook();
        _due.Add(new Due { obj = obj, at = Time.timeAsDouble + delay });
    }

    /// <summary>Whether the object is a pooled copy (parked or in play).</summary>
    public static bool IsPooled(SceneObject obj) => _origin.ContainsKey(obj);

    /// <summary>Takes a pooled copy out of play at once (the battle's end clears the sky in the same frame).</summary>
    public static void DespawnNow(SceneObject? obj)
    {
        if (obj == null || obj.destroyed) return;
        if (!_origin.ContainsKey(obj)) { SceneObject.Destroy(obj); obj.SetActive(false); return; }
        Park(obj);
    }

    static void Park(SceneObject obj)
    {
        if (obj.destroyed || !_origin.TryGetValue(obj, out var t)) return;
        // A copy is parked once, however many releases were asked for.
        if (!_parked.Add(obj)) return;
        // Drop any pending delayed release of this copy so a reused one is not parked by an old timer.
        for (int i = _due.Count - 1; i >= 0; i--) if (ReferenceEquals(_due[i].obj, obj)) _due.RemoveAt(i);
        obj.SetActive(false);
        if (obj.transform.parent != null) obj.transform.SetParent(null, true);
        _byTemplate[t].free.Push(obj);
    }

    static void Hook()
    {
        if (_hooked) return;
        _hooked = true;
        EngineLoop.LateSystems.Add(RunDue);
    }

    static void RunDue()
    {
        if (_due.Count == 0) return;
        double now = Time.timeAsDouble;
        for (int i = _due.Count - 1; i >= 0; i--)
        {
            if (i >= _due.Count) continue;
            var d = _due[i];
            if (d.at > now) continue;
            _due.RemoveAt(i);
            Park(d.obj);
        }
    }

    /// <summary>Forgets every parked copy (a new scene owns new objects).</summary>
    public static void Clear(Scene? scene = null)
    {
        _byTemplate.Clear();
        _origin.Clear();
        _parked.Clear();
        _due.Clear();
        _scene = scene;
    }
}
