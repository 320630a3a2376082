/*
 * Holds an object's place in the hierarchy and derives its world matrix and rotation on demand.
 * Setters store local values, then MarkDirty flags the whole subtree and raises its version
 * numbers. Reading a world value calls Refresh, which pulls from the parent, so a chain of stale
 * ancestors is recomputed from the top down. World setters convert to local values through the
 * parent. SetParent changes the parent link and both child lists together, and structural changes
 * also raise SceneObject.hierarchyVersion.
 */
using System.Numerics;

namespace Kestrelon.Engine;

/// <summary>Position, rotation and scale of a scene object within its parent; world values are cached until something above changes.</summary>
public class Transform
{
    public readonly SceneObject sceneObject;
    Transform? _parent;
    internal readonly List<Transform> _children = new();
    Vector3 _localPosition;
    Quaternion _localRotation = Quaternion.Identity;
    Vector3 _localScale = Vector3.One;

    /// <summary>
    /// When a transform is dirty, so are its descendants: MarkDirtyDeep flags downwards and Refresh
    /// cleans the parent before the child. A change that skips the marking leaves stale world
    /// values below it.
    /// </summary>
    bool _dirty = true;
    Matrix4x4 _localToWorld = Matrix4x4.Identity;
    Quaternion _worldRotation = Quaternion.Identity;
    /// <summary>Bumped on every change of this transform or one above it; renderers and physics compare it to skip work.</summary>
    public int version { get; private set; }
    /// <summary>Bumped when the UI rectangle of this object or of one above it changes (the UI toolkit's own layout fields).</summary>
    internal int layoutVersion;

    internal void BumpLayout()
    {
        // Leaves version and the dirty flag alone, so a layout change does not discard cached
        // world matrices.
        layoutVersion++;
        for (int i = 0; i < _children.Count; i++) _children[i].BumpLayout();
    }

    internal Transform(SceneObject owner) { sceneObject = owner; }

    public string name { get => sceneObject.name; set => sceneObject.name = value; }
    public string tag => sceneObject.tag;
    public Transform? parent { get => _parent; set => SetParent(value, true); }
    public Transform root { get { var t = this; while (t._parent != null) t = t._parent; return t; } }
    public int childCount => _children.Count;
    public Transform GetChild(int i) => _children[i];
    /// <summary>
    /// The live list, not a copy: reparenting or reordering children during a foreach over it makes
    /// the enumerator throw.
    /// </summary>
    public IReadOnlyList<Transform> children => _children;

    public Vector3 localPosition { get => _localPosition; set { _localPosition = value; MarkDirty(); } }
    public Quaternion localRotation { get => _localRotation; set { _localRotation = Quaternion.Normalize(value); MarkDirty(); } }
    public Vector3 localScale { get => _localScale; set { _localScale = value; MarkDirty(); } }
    public Vector3 localEulerAngles { get => Mathx.ToEuler(_localRotation); set => localRotation = Mathx.Euler(value); }

    public Matrix4x4 localToWorldMatrix { get { Refresh(); return _localToWorld; } }
    public Matrix4x4 worldToLocalMatrix { get { Matrix4x4.Invert(localToWorldMatrix, out var inv); return inv; } }

    public Vector3 position
    {
        // Without a parent, local and world values are the same, so the cache is not needed.
        get { if (_parent == null) return _localPosition; Refresh(); return _localToWorld.Translation; }
        set => localPosition = _parent == null ? value : _parent.InverseTransformPoint(value);
    }

    public Quaternion rotation
    {
        get { if (_parent == null) return _localRotation; Refresh(); return _worldRotation; }
        // Undoes the composition in Refresh, where world = parent * local; a world rotation equal
        // to the parent's gives the identity as local rotation.
        set => localRotation = _parent == null ? value : Quaternion.Inverse(_parent.rotation) * value;
    }

    public Vector3 eulerAngles { get => Mathx.ToEuler(rotation); set => rotation = Mathx.Euler(value); }

    /// <summary>
    /// Multiplies scales axis by axis up the chain and ignores rotations: a child scaled 3 under a
    /// parent scaled 2 gives 6.
    /// </summary>
    public Vector3 lossyScale
    {
        get
        {
            var s = _localScale;
            for (var p = _parent; p != null; p = p._parent) s *= p._localScale;
            return s;
        }
    }

    public Vector3 forward { get => Vector3.Transform(Mathx.Forward, rotation); set => rotation = Mathx.LookRotation(value); }
    public Vector3 right => Vector3.Transform(Mathx.Right, rotation);
    public Vector3 up => Vector3.Transform(Mathx.Up, rotation);

    void MarkDirty()
    {
        version++;
        // Descendants are visited even when this transform is already dirty, because their version
        // has to rise with each change for those who compare it.
        if (_dirty) { foreach (var c in _children) c.MarkDirtyDeep(); return; }
        _dirty = true;
        foreach (var c in _children) c.MarkDirtyDeep();
    }

    void MarkDirtyDeep()
    {
        version++;
        _dirty = true;
        for (int i = 0; i < _children.Count; i++) _children[i].MarkDirtyDeep();
    }

    void Refresh()
    {
        if (!_dirty) return;
        // Vectors are multiplied from the left, so scale applies first, then rotation, then
        // translation. With scale 2, no rotation and position (5,0,0), the local point (1,0,0)
        // lands at (7,0,0).
        var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);
        if (_parent == null)
        {
            _localToWorld = local;
            _worldRotation = _localRotation;
        }
        else
        {
            _localToWorld = local * _parent.localToWorldMatrix;
            // Kept apart from the matrix, which also contains scale; normalizing stops rounding
            // errors from building up down the chain.
            _worldRotation = Quaternion.Normalize(_parent.rotation * _localRotation);
        }
        _dirty = false;
    }

    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, localToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p, worldToLocalMatrix);
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, rotation);
    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(rotation));
    /// <summary>
    /// Applies rotation and scale but no translation, whereas TransformDirection applies rotation
    /// only and keeps the length.
    /// </summary>
    public Vector3 TransformVector(Vector3 v) => Vector3.TransformNormal(v, localToWorldMatrix);

    public void SetPositionAndRotation(Vector3 p, Quaternion r) { position = p; rotation = r; }

    /// <summary>Moves by a step in world space, or in the object's own axes when <paramref name="self"/> is true.</summary>
    public void Translate(Vector3 delta, bool self = true) => position += self ? TransformDirection(delta) : delta;

    /// <summary>Turns by Euler degrees about the object's own axes, or the world axes when <paramref name="self"/> is false.</summary>
    public void Rotate(Vector3 eulerDegrees, bool self = true)
    {
        var q = Mathx.Euler(eulerDegrees);
        // Multiplying on the right turns about the object's own axes, on the left about the world
        // axes.
        if (self) localRotation = _localRotation * q;
        else rotation = q * rotation;
    }

    public void Rotate(Vector3 axis, float degrees, bool self = true)
    {
        var q = Mathx.AngleAxis(degrees, axis);
        if (self) localRotation = _localRotation * q;
        else rotation = q * rotation;
    }

    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        var q = Mathx.AngleAxis(degrees, axis);
        // Swings the offset from the point, then turns the object by the same amount. Half a turn
        // about the up axis through the origin takes (1,0,0) to (-1,0,0).
        position = point + Vector3.Transform(position - point, q);
        rotation = q * rotation;
    }

    public void LookAt(Vector3 worldPoint) => LookAt(worldPoint, Mathx.Up);
    public void LookAt(Vector3 worldPoint, Vector3 worldUp)
    {
        var d = worldPoint - position;
        // A target closer than about 1e-6 units gives no usable direction, so the rotation stays
        // unchanged.
        if (d.LengthSquared() > 1e-12f) rotation = Mathx.LookRotation(d, worldUp);
    }
    public void LookAt(Transform target) => LookAt(target.position);

    /// <summary>
    /// Moves this transform to the end of the new parent's children, or makes it a root when null.
    /// Keeping the world placement rewrites the local values; otherwise they stay and the object
    /// moves with its new parent. Passing the current parent does nothing, not even to sibling
    /// order.
    /// </summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == _parent) return;
        // Checked before anything is modified, so a refused call leaves the hierarchy intact. The
        // walk starts at the new parent itself, which also rejects parenting a transform to
        // itself.
        for (var p = newParent; p != null; p = p._parent)
            if (p == this) throw new InvalidOperationException($"'{name}' cannot become a child of its own descendant '{newParent!.name}'.");
        Vector3 wp = default; Quaternion wr = default; Vector3 ws = default;
        // World values must be read before the link changes, because the getters work through the
        // current parent.
        if (worldPositionStays) { wp = position; wr = rotation; ws = lossyScale; }
        var oldRoot = sceneObject.IsRoot;
        _parent?._children.Remove(this);
        _parent = newParent;
        newParent?._children.Add(this);
        SceneObject.hierarchyVersion++;
        if (worldPositionStays)
        {
            // Writes the fields directly rather than through the setters; the single MarkDirtyDeep
            // below covers all three.
            if (newParent == null) { _localPosition = wp; _localRotation = wr; _localScale = ws; }
            else
            {
                _localPosition = newParent.InverseTransformPoint(wp);
                _localRotation = Quaternion.Normalize(Quaternion.Inverse(newParent.rotation) * wr);
                var ps = newParent.lossyScale;
                _localScale = new Vector3(Div(ws.X, ps.X), Div(ws.Y, ps.Y), Div(ws.Z, ps.Z));
            }
        }
        // Needed even if local values did not change, since the ancestors did. It comes before
        // OnParentChanged so that code run from there reads fresh world values.
        MarkDirtyDeep();
        sceneObject.OnParentChanged(oldRoot);
    }

    /// <summary>
    /// Avoids dividing by a vanishing parent scale: world 6 under parent 2 gives 3, under parent 0
    /// it stays 6.
    /// </summary>
    static float Div(float a, float b) => MathF.Abs(b) < 1e-9f ? a : a / b;

    public void DetachChildren()
    {
        // Goes backwards because SetParent removes the child from this very list.
        for (int i = _children.Count - 1; i >= 0; i--) _children[i].SetParent(null, true);
    }

    public void SetSiblingIndex(int index)
    {
        if (_parent == null) return;
        _parent._children.Remove(this);
        // Clamped after the removal, so the count is one lower: with three siblings the largest
        // index is 2, and int.MaxValue means last.
        _parent._children.Insert(Math.Clamp(index, 0, _parent._children.Count), this);
        SceneObject.hierarchyVersion++;
    }
    public int GetSiblingIndex() => _parent == null ? 0 : _parent._children.IndexOf(this);
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>Finds a descendant by a slash-separated path of child names ("Turret/Barrel").</summary>
    public Transform? Find(string path)
    {
        var t = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            // Takes the first child with a matching name and does not backtrack: if two children
            // are called Turret, only the first is searched for Barrel.
            foreach (var c in t._children) if (c.name == part) { next = c; break; }
            if (next == null) return null;
            t = next;
        }
        return t;
    }

    public bool IsChildOf(Transform other)
    {
        // Starts at this transform, so it counts as a child of itself.
        for (var t = this; t != null; t = t._parent) if (t == other) return true;
        return false;
    }

    public override string ToString() => $"Transform({name})";
}
