using System.Numerics;

namespace Kestrelon.Engine;

// Public shapes of colliders, bodies and queries. The world that moves them is in World.cs.

internal enum ShapeKind : byte { Sphere, Box, Capsule, Terrain }

public abstract class Collider : Component
{
    static int _nextId;

    public bool isTrigger;
    /// <summary>Offset of the shape in the object's local space.</summary>
    public Vector3 center;

    // ---- world state (owned by the physics world) ----
    internal int _id = Interlocked.Increment(ref _nextId);
    internal PhysicsWorld? _world;
    internal int _index = -1;
    internal Body? _body;
    internal List<Collider>? _ignore;
    internal int _shapeVersion = int.MinValue;
    internal bool _shapeValid;
    // world shape: centre, rotation, box half extents, sphere/capsule radius, capsule axis and half segment
    internal Vector3 _wc, _half, _axis;
    internal Quaternion _wr = Quaternion.Identity;
    internal float _radius, _halfSeg;
    internal Vector3 _min, _max;
    internal Vector3 _bmin, _bmax; // broadphase box: bounds grown by the contact margin and this step's motion
    // motion tracking between steps
    internal Vector3 _prevC;
    internal Quaternion _prevR = Quaternion.Identity;
    internal Vector3 _vel;
    internal bool _tracked, _everMoved, _fastMove;
    internal int _idleSteps, _born;
    internal byte _set; // 0 = none, 1 = resting grid, 2 = active list, 3 = large list
    internal bool _large, _lostWarned;
    internal int _mark;

    internal abstract ShapeKind Kind { get; }

    public Body? attachedBody => _world != null ? _body : GetComponentInParent<Body>();

    /// <summary>World-space bounds of the shape.</summary>
    public (Vector3 min, Vector3 max) bounds { get { EnsureShape(); return (_min, _max); } }

    /// <summary>The nearest point on the shape to a world point (the point itself when inside).</summary>
    public Vector3 ClosestPoint(Vector3 p) { EnsureShape(); return Shapes.ClosestPoint(this, p); }

    /// <summary>Casts a ray against this collider alone.</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity)
    {
        EnsureShape();
        hit = default;
        if (!Shapes.Raycast(this, ray.origin, ray.direction, maxDistance, 0f, out var t, out var n)) return false;
        hit = new RaycastHit { collider = this, point = ray.origin + ray.direction * t, normal = n, distance = t };
        return true;
    }

    internal void EnsureShape()
    {
        var v = transform.version;
        if (_shapeValid && v == _shapeVersion && !ShapeInputsChanged()) return;
        _shapeVersion = v;
        _shapeValid = true;
        ComputeShape();
    }

    /// <summary>Size fields are public; a shape notices their change by comparing with the last values used.</summary>
    internal abstract bool ShapeInputsChanged();
    internal abstract void ComputeShape();

    internal static float MaxAbs(Vector3 s) => MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));

    internal void BoxShape(Vector3 localCenter, Vector3 localSize)
    {
        var t = transform;
        var s = t.lossyScale;
        _wc = t.TransformPoint(localCenter);
        _wr = t.rotation;
        _half = Vector3.Abs(localSize * s) * 0.5f;
        _radius = MathF.Min(_half.X, MathF.Min(_half.Y, _half.Z));
        var m = Matrix4x4.CreateFromQuaternion(_wr);
        var e = new Vector3(
            MathF.Abs(m.M11) * _half.X + MathF.Abs(m.M21) * _half.Y + MathF.Abs(m.M31) * _half.Z,
            MathF.Abs(m.M12) * _half.X + MathF.Abs(m.M22) * _half.Y + MathF.Abs(m.M32) * _half.Z,
            MathF.Abs(m.M13) * _half.X + MathF.Abs(m.M23) * _half.Y + MathF.Abs(m.M33) * _half.Z);
        _min = _wc - e; _max = _wc + e;
    }

    public override void OnEnable() => (sceneObject.scene?.physics)?.AddCollider(this);
    public override void OnDisable() => _world?.RemoveCollider(this);

    protected internal override void OnCloned()
    {
        _id = Interlocked.Increment(ref _nextId);
        _world = null; _index = -1; _body = null; _ignore = null;
        _shapeValid = false; _tracked = false; _everMoved = false; _set = 0; _large = false;
    }
}

public sealed class SphereCollider : Collider
{
    public float radius = 0.5f;
    float _r0; Vector3 _c0;
    internal override ShapeKind Kind => ShapeKind.Sphere;
    internal override bool ShapeInputsChanged() => _r0 != radius || _c0 != center;
    internal override void ComputeShape()
    {
        _r0 = radius; _c0 = center;
        var t = transform;
        _wc = t.TransformPoint(center);
        _wr = t.rotation;
        _radius = MathF.Abs(radius) * MaxAbs(t.lossyScale);
        _half = new Vector3(_radius);
        _min = _wc - _half; _max = _wc + _half;
    }
}

public sealed class BoxCollider : Collider
{
    public Vector3 size = Vector3.One;
    Vector3 _s0, _c0;
    internal override ShapeKind Kind => ShapeKind.Box;
    internal override bool ShapeInputsChanged() => _s0 != size || _c0 != center;
    internal override void ComputeShape() { _s0 = size; _c0 = center; BoxShape(center, size); }
}

public sealed class CapsuleCollider : Collider
{
    public float radius = 0.5f;
    public float height = 2f;
    /// <summary>0 = X, 1 = Y, 2 = Z.</summary>
    public int direction = 1;
    float _r0, _h0; int _d0; Vector3 _c0;
    internal override ShapeKind Kind => ShapeKind.Capsule;
    internal override bool ShapeInputsChanged() => _r0 != radius || _h0 != height || _d0 != direction || _c0 != center;
    internal override void ComputeShape()
    {
        _r0 = radius; _h0 = height; _d0 = direction; _c0 = center;
        var t = transform;
        var s = Vector3.Abs(t.lossyScale);
        int d = Math.Clamp(direction, 0, 2);
        float along = d == 0 ? s.X : d == 1 ? s.Y : s.Z;
        float across = d == 0 ? MathF.Max(s.Y, s.Z) : d == 1 ? MathF.Max(s.X, s.Z) : MathF.Max(s.X, s.Y);
        _wc = t.TransformPoint(center);
        _wr = t.rotation;
        _radius = MathF.Abs(radius) * across;
        _halfSeg = MathF.Max(0f, MathF.Abs(height) * along * 0.5f - _radius);
        var localAxis = d == 0 ? Vector3.UnitX : d == 1 ? Vector3.UnitY : Vector3.UnitZ;
        _axis = Vector3.Transform(localAxis, _wr);
        var a = _wc + _axis * _halfSeg; var b = _wc - _axis * _halfSeg;
        _min = Vector3.Min(a, b) - new Vector3(_radius);
        _max = Vector3.Max(a, b) + new Vector3(_radius);
        _half = (_max - _min) * 0.5f;
    }
}

/// <summary>
/// A height field over a rectangle of the XZ plane: heights[z, x] in world units above the object's position,
/// which is the field's corner with the smallest x and z. Terrains are axis aligned (rotation and scale are not applied).
/// After editing the heights array in place, call <see cref="RefreshHeights"/>.
/// </summary>
public sealed class TerrainCollider : Collider
{
    public float[,] heights = new float[2, 2];
    /// <summary>Size of the field in world units (x, z).</summary>
    public Vector2 size = new(100, 100);

    float[,]? _h0; Vector2 _s0; Vector3 _c0;
    internal Vector3 _origin;
    internal int _nx, _nz;
    internal float _dx, _dz, _minH, _maxH;

    internal override ShapeKind Kind => ShapeKind.Terrain;
    internal override bool ShapeInputsChanged() => !ReferenceEquals(_h0, heights) || _s0 != size || _c0 != center;

    public void RefreshHeights() { _h0 = null; _shapeValid = false; EnsureShape(); }

    internal override void ComputeShape()
    {
        _s0 = size; _c0 = center;
        if (!ReferenceEquals(_h0, heights))
        {
            _h0 = heights;
            _minH = float.PositiveInfinity; _maxH = float.NegativeInfinity;
            foreach (var h in heights) { if (h < _minH) _minH = h; if (h > _maxH) _maxH = h; }
            if (heights.Length == 0) _minH = _maxH = 0f;
        }
        _nz = Math.Max(heights.GetLength(0), 1); _nx = Math.Max(heights.GetLength(1), 1);
        _dx = _nx > 1 ? size.X / (_nx - 1) : size.X;
        _dz = _nz > 1 ? size.Y / (_nz - 1) : size.Y;
        _origin = transform.position + center;
        _wr = Quaternion.Identity;
        _min = _origin + new Vector3(0, _minH, 0);
        _max = _origin + new Vector3(size.X, _maxH, size.Y);
        _wc = (_min + _max) * 0.5f;
        _half = (_max - _min) * 0.5f;
    }

    /// <summary>Height of the surface in world units at a world point (the nearest edge value outside the field).</summary>
    public float HeightAt(float worldX, float worldZ) { EnsureShape(); return Shapes.TerrainHeight(this, worldX, worldZ, out _); }

    /// <summary>The surface normal at a world point.</summary>
    public Vector3 NormalAt(float worldX, float worldZ) { EnsureShape(); Shapes.TerrainHeight(this, worldX, worldZ, out var n); return n; }
}

/// <summary>
/// A convex shape from a model. Collision uses the oriented box that fits the hull points in local space
/// (or, when there are no points, a box of the given size around <see cref="Collider.center"/>).
/// </summary>
public sealed class ConvexCollider : Collider
{
    public Vector3[] points = Array.Empty<Vector3>();
    public Vector3 size = Vector3.One;
    Vector3[]? _p0; Vector3 _s0, _c0, _fitC, _fitS;
    internal override ShapeKind Kind => ShapeKind.Box;
    internal override bool ShapeInputsChanged() => !ReferenceEquals(_p0, points) || _s0 != size || _c0 != center;
    internal override void ComputeShape()
    {
        _s0 = size; _c0 = center;
        if (!ReferenceEquals(_p0, points))
        {
            _p0 = points;
            if (points.Length > 0)
            {
                var mn = points[0]; var mx = points[0];
                foreach (var p in points) { mn = Vector3.Min(mn, p); mx = Vector3.Max(mx, p); }
                _fitC = (mn + mx) * 0.5f; _fitS = mx - mn;
            }
        }
        if (points.Length > 0) BoxShape(center + _fitC, _fitS);
        else BoxShape(center, size);
    }
}

/// <summary>A rigid body: moved by the physics world, or kinematic (moved by its components).</summary>
public sealed class Body : Component
{
    public Vector3 velocity;
    public Vector3 angularVelocity;
    public float mass = 1f;
    /// <summary>Linear damping per second.</summary>
    public float drag;
    public float angularDrag = 0.05f;
    public bool useGravity = true;
    public bool isKinematic;
    public BodyConstraints constraints;
    public bool detectCollisions = true;
    /// <summary>Angular speed cap in radians per second.</summary>
    public float maxAngularVelocity = 7f;
    public bool IsSleeping { get; internal set; }

    // ---- world state ----
    internal PhysicsWorld? _world;
    internal int _index = -1;
    internal List<Collider> _colliders = new();
    internal Vector3 _force, _torque;
    internal Vector3 _pv, _pw; // push-out velocities of this step
    internal Vector3 _invMass;
    internal Matrix4x4 _invInertiaWorld;
    internal Vector3 _invInertiaLocal;
    internal bool _massDirty = true;
    internal float _massUsed = -1f;
    internal BodyConstraints _constraintsUsed;
    internal int _poseVersion = int.MinValue;
    internal Vector3 _prevPos;
    internal float _still;
    internal bool _solving;
    internal int _step;

    public bool isDynamic => !isKinematic && _world != null;
    public Vector3 position => transform.position;
    public Quaternion rotation => transform.rotation;

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (isKinematic) return;
        float m = MathF.Max(mass, 1e-6f);
        switch (mode)
        {
            case ForceMode.Force: _force += force; break;
            case ForceMode.Acceleration: _force += force * m; break;
            case ForceMode.Impulse: velocity += force / m; break;
            case ForceMode.VelocityChange: velocity += force; break;
        }
        WakeUp();
    }

    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force) => AddForce(transform.TransformDirection(force), mode);

    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (isKinematic) return;
        EnsureMass();
        switch (mode)
        {
            case ForceMode.Force: _torque += torque; break;
            case ForceMode.Acceleration: _torque += MulInertia(torque); break;
            case ForceMode.Impulse: angularVelocity += Vector3.Transform(torque, _invInertiaWorld); break;
            case ForceMode.VelocityChange: angularVelocity += torque; break;
        }
        WakeUp();
    }

    /// <summary>A force applied at a world point: pushes and, off the centre, turns.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 point, ForceMode mode = ForceMode.Force)
    {
        if (isKinematic) return;
        AddForce(force, mode);
        float m = MathF.Max(mass, 1e-6f);
        var arm = point - transform.position;
        switch (mode)
        {
            case ForceMode.Force: AddTorque(Vector3.Cross(arm, force), ForceMode.Force); break;
            case ForceMode.Acceleration: AddTorque(Vector3.Cross(arm, force * m), ForceMode.Force); break;
            case ForceMode.Impulse: AddTorque(Vector3.Cross(arm, force), ForceMode.Impulse); break;
            case ForceMode.VelocityChange: AddTorque(Vector3.Cross(arm, force * m), ForceMode.Impulse); break;
        }
    }

    /// <summary>
    /// A blast at <paramref name="position"/>: bodies within <paramref name="radius"/> (any distance when radius is 0) are pushed
    /// away from the blast with a force that falls off linearly with distance; the blast point is lowered by
    /// <paramref name="upwardsModifier"/> so bodies are also thrown up.
    /// </summary>
    public void AddExplosionForce(float force, Vector3 position, float radius, float upwardsModifier = 0f, ForceMode mode = ForceMode.Force)
    {
        if (isKinematic) return;
        var target = transform.position;
        var closest = target;
        if (_colliders.Count > 0) closest = _colliders[0].ClosestPoint(position);
        float dist = Vector3.Distance(closest, position);
        if (radius > 0f && dist > radius) return;
        var from = position - new Vector3(0, upwardsModifier, 0);
        var dir = target - from;
        if (dir.LengthSquared() < 1e-10f) dir = Vector3.UnitY;
        dir = Vector3.Normalize(dir);
        float scale = radius > 0f ? 1f - dist / radius : 1f;
        AddForceAtPosition(dir * (force * scale), closest, mode);
    }

    public void MovePosition(Vector3 p) { transform.position = p; WakeUp(); }
    public void MoveRotation(Quaternion r) { transform.rotation = r; WakeUp(); }
    public void WakeUp() { IsSleeping = false; _still = 0f; }
    public void Sleep() { IsSleeping = true; velocity = Vector3.Zero; angularVelocity = Vector3.Zero; _force = _torque = Vector3.Zero; }

    /// <summary>The velocity of a point of the body in world space.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint) => velocity + Vector3.Cross(angularVelocity, worldPoint - transform.position);

    Vector3 MulInertia(Vector3 v)
    {
        var l = Vector3.Transform(v, Quaternion.Inverse(transform.rotation));
        var inv = _invInertiaLocal;
        l = new Vector3(inv.X > 0 ? l.X / inv.X : 0, inv.Y > 0 ? l.Y / inv.Y : 0, inv.Z > 0 ? l.Z / inv.Z : 0);
        return Vector3.Transform(l, transform.rotation);
    }

    internal void EnsureMass()
    {
        if (!_massDirty && _massUsed == mass && _constraintsUsed == constraints) { RefreshWorldInertia(); return; }
        _massDirty = false; _massUsed = mass; _constraintsUsed = constraints;
        float m = MathF.Max(mass, 1e-6f);
        float im = 1f / m;
        _invMass = new Vector3(
            (constraints & BodyConstraints.FreezePositionX) != 0 ? 0 : im,
            (constraints & BodyConstraints.FreezePositionY) != 0 ? 0 : im,
            (constraints & BodyConstraints.FreezePositionZ) != 0 ? 0 : im);
        // Inertia of the box that holds the body's shapes, in the body's own axes.
        Vector3 e = new(0.5f);
        if (_colliders.Count > 0)
        {
            var inv = Quaternion.Inverse(transform.rotation);
            var p = transform.position;
            Vector3 mn = new(float.MaxValue), mx = new(float.MinValue);
            foreach (var c in _colliders)
            {
                if (c.isTrigger) continue;
                c.EnsureShape();
                var lc = Vector3.Transform(c._wc - p, inv);
                Vector3 he = c.Kind switch
                {
                    ShapeKind.Sphere => new Vector3(c._radius),
                    ShapeKind.Capsule => Vector3.Abs(Vector3.Transform(c._axis, inv)) * c._halfSeg + new Vector3(c._radius),
                    _ => c._half,
                };
                mn = Vector3.Min(mn, lc - he); mx = Vector3.Max(mx, lc + he);
            }
            if (mn.X <= mx.X) e = Vector3.Max((mx - mn) * 0.5f, new Vector3(0.01f));
        }
        var I = new Vector3(e.Y * e.Y + e.Z * e.Z, e.X * e.X + e.Z * e.Z, e.X * e.X + e.Y * e.Y) * (m / 3f);
        _invInertiaLocal = new Vector3(1f / I.X, 1f / I.Y, 1f / I.Z);
        RefreshWorldInertia();
    }

    internal void RefreshWorldInertia()
    {
        var r = Matrix4x4.CreateFromQuaternion(transform.rotation);
        var d = Matrix4x4.Identity;
        d.M11 = _invInertiaLocal.X; d.M22 = _invInertiaLocal.Y; d.M33 = _invInertiaLocal.Z;
        // Row-vector convention: v' = v * M, so world = Rᵀ D R in column terms becomes R⁻¹·D·R here.
        Matrix4x4.Invert(r, out var rt);
        var w = rt * d * r;
        if ((constraints & BodyConstraints.FreezeRotation) != 0)
        {
            // Frozen world axes take no angular response.
            if ((constraints & BodyConstraints.FreezeRotationX) != 0) { w.M11 = w.M12 = w.M13 = w.M21 = w.M31 = 0; }
            if ((constraints & BodyConstraints.FreezeRotationY) != 0) { w.M21 = w.M22 = w.M23 = w.M12 = w.M32 = 0; }
            if ((constraints & BodyConstraints.FreezeRotationZ) != 0) { w.M31 = w.M32 = w.M33 = w.M13 = w.M23 = 0; }
        }
        w.M44 = 1;
        _invInertiaWorld = w;
    }

    public override void OnEnable() => (sceneObject.scene?.physics)?.AddBody(this);
    public override void OnDisable() => _world?.RemoveBody(this);

    protected internal override void OnCloned()
    {
        // The copy shared the original's list; it needs its own.
        _world = null; _index = -1; _colliders = new List<Collider>(); _massDirty = true; _force = _torque = Vector3.Zero;
        _poseVersion = int.MinValue; _still = 0; IsSleeping = false;
    }
}

/// <summary>Queries and settings of the current scene's physics world.</summary>
public static class Physics
{
    public static Vector3 gravity = new(0, -9.81f, 0);
    /// <summary>Side of one broadphase cell in world units.</summary>
    public static float cellSize = 8f;
    /// <summary>Solver passes per physics step.</summary>
    public static int solverIterations = 8;

    static readonly uint[] _layerIgnore = new uint[32];

    static PhysicsWorld? World => Scene.Current?.physics;

    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = Layers.DefaultRaycastLayers, bool hitTriggers = false)
    {
        hit = default;
        var w = World;
        return w != null && w.Raycast(ray.origin, ray.direction, maxDistance, layerMask, hitTriggers, out hit);
    }
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = Layers.DefaultRaycastLayers, bool hitTriggers = false)
        => Raycast(new Ray(origin, direction), out hit, maxDistance, layerMask, hitTriggers);
    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = Layers.DefaultRaycastLayers, bool hitTriggers = false)
        => Raycast(new Ray(origin, direction), out _, maxDistance, layerMask, hitTriggers);

    /// <summary>Every hit along the ray, nearest first.</summary>
    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = Layers.DefaultRaycastLayers, bool hitTriggers = false)
    {
        var w = World;
        if (w == null) return Array.Empty<RaycastHit>();
        int n = w.RaycastAll(ray.origin, ray.direction, maxDistance, layerMask, hitTriggers);
        return w.CopyHits(n);
    }

    /// <summary>Like RaycastAll into a caller's array (nearest first); returns how many were written.</summary>
    public static int RaycastNonAlloc(Ray ray, RaycastHit[] results, float maxDistance = float.PositiveInfinity, int layerMask = Layers.DefaultRaycastLayers, bool hitTriggers = false)
    {
        var w = World;
        if (w == null) return 0;
        int n = w.RaycastAll(ray.origin, ray.direction, maxDistance, layerMask, hitTriggers);
        return w.CopyHits(n, results);
    }

    public static Collider[] OverlapSphere(Vector3 center, float radius, int layerMask = Layers.AllLayers, bool hitTriggers = true)
    {
        var w = World;
        if (w == null) return Array.Empty<Collider>();
        int n = w.OverlapSphere(center, radius, layerMask, hitTriggers);
        return w.CopyOverlaps(n);
    }

    /// <summary>Like OverlapSphere into a caller's array; returns how many were written.</summary>
    public static int OverlapSphereNonAlloc(Vector3 center, float radius, Collider[] results, int layerMask = Layers.AllLayers, bool hitTriggers = true)
    {
        var w = World;
        if (w == null) return 0;
        int n = w.OverlapSphere(center, radius, layerMask, hitTriggers);
        return w.CopyOverlaps(n, results);
    }

    public static bool CheckSphere(Vector3 center, float radius, int layerMask = Layers.AllLayers, bool hitTriggers = false)
    {
        var w = World;
        return w != null && w.OverlapSphere(center, radius, layerMask, hitTriggers) > 0;
    }

    /// <summary>Stops (or restores) contacts and trigger events between two colliders.</summary>
    public static void IgnoreCollision(Collider a, Collider b, bool ignore = true)
    {
        if (a == null || b == null || a == b) return;
        if (ignore)
        {
            a._ignore ??= new List<Collider>(2); b._ignore ??= new List<Collider>(2);
            if (!a._ignore.Contains(b)) a._ignore.Add(b);
            if (!b._ignore.Contains(a)) b._ignore.Add(a);
            (a._world ?? b._world)?.DropPair(a, b);
        }
        else { a._ignore?.Remove(b); b._ignore?.Remove(a); }
    }

    public static bool GetIgnoreCollision(Collider a, Collider b) => a._ignore != null && a._ignore.Contains(b);

    public static void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true)
    {
        if ((uint)layerA >= 32 || (uint)layerB >= 32) throw new ArgumentOutOfRangeException(nameof(layerA), "Layers are numbered 0 to 31.");
        if (ignore) { _layerIgnore[layerA] |= 1u << layerB; _layerIgnore[layerB] |= 1u << layerA; }
        else { _layerIgnore[layerA] &= ~(1u << layerB); _layerIgnore[layerB] &= ~(1u << layerA); }
    }

    public static bool GetIgnoreLayerCollision(int layerA, int layerB)
        => (uint)layerA < 32 && (uint)layerB < 32 && (_layerIgnore[layerA] & (1u << layerB)) != 0;

    /// <summary>Makes every layer pair collide again (tests, scene tools).</summary>
    public static void ResetLayerCollisions() => Array.Clear(_layerIgnore);

    internal static bool LayersCollide(int a, int b) => ((uint)a >= 32 || (uint)b >= 32) || (_layerIgnore[a] & (1u << b)) == 0;
}
