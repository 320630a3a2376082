using System.Numerics;

namespace Kestrelon.Engine;

/// <summary>
/// Draws a named model from the model library at this object's transform. Reading <see cref="material"/> gives
/// this renderer its own copy (so a hit flash does not tint every tank); <see cref="sharedMaterial"/> is the
/// material shared by every renderer that did not ask for a copy.
/// </summary>
public sealed class ModelRenderer : Component
{
    internal static readonly List<ModelRenderer> _active = new();
    public static IReadOnlyList<ModelRenderer> active => _active;
    internal int _activeIdx = -1;

    /// <summary>Model library name (content/models/*.yaml).</summary>
    [Required, ModelName] public string model = "";
    /// <summary>When false the renderer draws nothing but stays enabled (blinking, hidden wrecks).</summary>
    public bool visible = true;
    public bool castShadows = true;
    /// <summary>Set by the backend: whether the camera drew this renderer in the last frame.</summary>
    public bool isVisible { get; internal set; }

    Material? _shared, _instance;

    public Material sharedMaterial
    {
        get => _instance ?? (_shared ??= ModelLibrary.DefaultMaterial);
        set { _shared = value; _instance = null; }
    }

    /// <summary>This renderer's own material (copied from the shared one on first use).</summary>
    public Material material
    {
        get => _instance ??= new Material(_shared ?? ModelLibrary.DefaultMaterial) { name = (_shared?.name ?? "Default") + " (Instance)" };
        set => _instance = value;
    }

    public bool hasInstanceMaterial => _instance != null;

    /// <summary>The model's data, or null when the name is unknown.</summary>
    public ModelData? modelData => ModelLibrary.TryGet(model);

    /// <summary>World-space bounding sphere.</summary>
    public (Vector3 center, float radius) worldBounds
    {
        get
        {
            var d = modelData;
            if (d == null) return (transform.position, 0.5f);
            var m = transform.localToWorldMatrix;
            var s = transform.lossyScale;
            float k = MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
            return (Vector3.Transform(d.boundsCenter, m), d.boundsRadius * k);
        }
    }

    public override void OnEnable()
    {
        if (_activeIdx >= 0) return;
        _activeIdx = _active.Count;
        _active.Add(this);
    }

    public override void OnDisable() => Unlist();
    public override void OnDestroy() => Unlist();

    void Unlist()
    {
        if (_activeIdx < 0) return;
        var last = _active[^1];
        _active[_activeIdx] = last;
        last._activeIdx = _activeIdx;
        _active.RemoveAt(_active.Count - 1);
        _activeIdx = -1;
        isVisible = false;
    }

    protected internal override void OnCloned()
    {
        _activeIdx = -1;
        // A spawned copy keeps the look of its template but owns its own copy once it asks for one.
        if (_instance != null) _instance = new Material(_instance);
    }

    /// <summary>
    /// Replaces this object's look with flying debris pieces of its model (the pieces declared in its model file),
    /// each living <paramref name="lifetime"/> seconds. Returns the pieces spawned.
    /// </summary>
    public int BreakApart(float force = 6f, float lifetime = 4f, float scorch = 0.8f)
    {
        var d = modelData;
        if (d == null || d.pieces.Count == 0) return 0;
        var m = transform.localToWorldMatrix;
        var rot = transform.rotation;
        var scale = transform.lossyScale;
        foreach (var p in d.pieces)
        {
            var o = new SceneObject(name + " debris");
            o.transform.position = Vector3.Transform(p.center, m);
            o.transform.rotation = rot;
            o.transform.localScale = scale;
            var r = o.AddComponent<ModelRenderer>();
            r.model = p.modelName;
            r.material.color = sharedMaterial.color;
            r.material.scorched = scorch;
            var dir = Mathx.NormalizedOrZero(p.center - d.boundsCenter) + new Vector3(0, 1.2f, 0) + Rng.insideUnitSphere * 0.4f;
            var mo = o.AddComponent<DebrisMotion>();
            mo.velocity = Mathx.NormalizedOrZero(dir) * force * Rng.Range(0.6f, 1.2f);
            mo.spin = Rng.insideUnitSphere * 360f;
            Destroy(o, lifetime);
        }
        visible = false;
        return d.pieces.Count;
    }
}

/// <summary>Ballistic flight for debris: gravity, spin, and a stop when it reaches the ground height.</summary>
public sealed class DebrisMotion : Component
{
    public Vector3 velocity;
    public Vector3 spin;
    public float groundHeight = float.NaN;
    bool _landed;

    public override void Update()
    {
        if (_landed) return;
        float dt = Time.deltaTime;
        velocity += Physics.gravity * dt;
        var p = transform.position + velocity * dt;
        float ground = float.IsNaN(groundHeight) ? TerrainRenderer.GroundHeightAt(p.X, p.Z) : groundHeight;
        if (p.Y <= ground)
        {
            p.Y = ground;
            if (velocity.Y < -2f) { velocity = new Vector3(velocity.X * 0.4f, -velocity.Y * 0.3f, velocity.Z * 0.4f); spin *= 0.5f; }
            else _landed = true;
        }
        transform.position = p;
        transform.Rotate(spin * dt);
    }
}
