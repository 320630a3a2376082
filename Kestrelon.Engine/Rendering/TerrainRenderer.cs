using System.Numerics;

namespace Kestrelon.Engine;

/// <summary>
/// Draws a height field with vertex colours. When the object has a <see cref="TerrainCollider"/>, heights and
/// size are the collider's (one set of data for physics and drawing); otherwise the renderer's own.
/// The field spans [0, size.x] × [0, size.y] on the XZ plane from the object's position.
/// </summary>
public sealed class TerrainRenderer : Component
{
    internal static readonly List<TerrainRenderer> _active = new();
    public static IReadOnlyList<TerrainRenderer> active => _active;

    float[,] _heights = new float[2, 2];
    Vector2 _size = new(100, 100);
    /// <summary>Vertex colours, [z, x], same dimensions as the heights; null paints by height and slope.</summary>
    public Color[,]? colors;
    /// <summary>Bumped by <see cref="MarkChanged"/>; the backend rebuilds its mesh when it changes.</summary>
    public int version { get; private set; }

    TerrainCollider? collider => sceneObject.GetComponent<TerrainCollider>();

    public float[,] heights
    {
        get => collider?.heights ?? _heights;
        set { var c = collider; if (c != null) c.heights = value; else _heights = value; MarkChanged(); }
    }

    public Vector2 size
    {
        get => collider?.size ?? _size;
        set { var c = collider; if (c != null) c.size = value; else _size = value; MarkChanged(); }
    }

    public int resolutionX => heights.GetLength(1);
    public int resolutionZ => heights.GetLength(0);

    public void MarkChanged() => version++;

    public override void OnEnable() { if (!_active.Contains(this)) _active.Add(this); }
    public override void OnDisable() => _active.Remove(this);
    public override void OnDestroy() => _active.Remove(this);

    /// <summary>Bilinear height at a world point (the object's Y added); outside the field, the nearest edge.</summary>
    public float HeightAt(float worldX, float worldZ)
    {
        var h = heights;
        int nx = h.GetLength(1), nz = h.GetLength(0);
        var o = transform.position;
        var s = size;
        float fx = Mathx.Clamp((worldX - o.X) / s.X, 0f, 1f) * (nx - 1);
        float fz = Mathx.Clamp((worldZ - o.Z) / s.Y, 0f, 1f) * (nz - 1);
        int x0 = Math.Min((int)fx, nx - 2), z0 = Math.Min((int)fz, nz - 2);
        if (nx < 2 || nz < 2) return o.Y + h[0, 0];
        float tx = fx - x0, tz = fz - z0;
        float a = Mathx.LerpUnclamped(h[z0, x0], h[z0, x0 + 1], tx);
        float b = Mathx.LerpUnclamped(h[z0 + 1, x0], h[z0 + 1, x0 + 1], tx);
        return o.Y + Mathx.LerpUnclamped(a, b, tz);
    }

    public bool Contains(float worldX, float worldZ)
    {
        var o = transform.position; var s = size;
        return worldX >= o.X && worldX <= o.X + s.X && worldZ >= o.Z && worldZ <= o.Z + s.Y;
    }

    /// <summary>Colour of grid point (x, z): the painted colour, else grass, rock on slopes, sand low down.</summary>
    public Color ColorAt(int x, int z)
    {
        var c = colors;
        if (c != null && z < c.GetLength(0) && x < c.GetLength(1)) return c[z, x];
        var h = heights;
        float here = h[z, x];
        float dx = h[z, Math.Min(x + 1, h.GetLength(1) - 1)] - h[z, Math.Max(x - 1, 0)];
        float dz = h[Math.Min(z + 1, h.GetLength(0) - 1), x] - h[Math.Max(z - 1, 0), x];
        float cell = size.X / Math.Max(1, h.GetLength(1) - 1);
        float slope = MathF.Sqrt(dx * dx + dz * dz) / (2f * cell);
        var grass = new Color(0.42f, 0.52f, 0.29f);
        var rock = new Color(0.50f, 0.48f, 0.44f);
        var sand = new Color(0.72f, 0.65f, 0.48f);
        var col = Color.Lerp(grass, rock, Mathx.Clamp01((slope - 0.45f) * 3f));
        if (here < 0.4f) col = Color.Lerp(sand, col, Mathx.Clamp01(here / 0.4f));
        return col;
    }

    /// <summary>Fills the colours from a painter function of (world x, world z, height).</summary>
    public void Paint(Func<float, float, float, Color> painter)
    {
        var h = heights;
        int nx = h.GetLength(1), nz = h.GetLength(0);
        var c = new Color[nz, nx];
        var o = transform.position; var s = size;
        for (int z = 0; z < nz; z++)
            for (int x = 0; x < nx; x++)
                c[z, x] = painter(o.X + s.X * x / Math.Max(1, nx - 1), o.Z + s.Y * z / Math.Max(1, nz - 1), h[z, x]);
        colors = c;
        MarkChanged();
    }

    /// <summary>Ground height under a point from the active terrains (0 where there is none).</summary>
    public static float GroundHeightAt(float worldX, float worldZ)
    {
        foreach (var t in _active) if (t.Contains(worldX, worldZ)) return t.HeightAt(worldX, worldZ);
        return 0f;
    }
}

/// <summary>A flat animated water surface of the given size centred on the object.</summary>
public sealed class WaterPlane : Component
{
    internal static readonly List<WaterPlane> _active = new();
    public static IReadOnlyList<WaterPlane> active => _active;

    public Vector2 size = new(60, 60);
    public Color shallowColor = new(0.30f, 0.58f, 0.66f, 0.85f);
    public Color deepColor = new(0.10f, 0.28f, 0.42f, 0.92f);
    public float waveHeight = 0.08f;
    public float waveSpeed = 1f;

    public override void OnEnable() { if (!_active.Contains(this)) _active.Add(this); }
    public override void OnDisable() => _active.Remove(this);
    public override void OnDestroy() => _active.Remove(this);
}

/// <summary>A small quad laid on the surface below the object (scorch marks, craters, bullet holes); fades out over its lifetime.</summary>
public sealed class Decal : Component
{
    internal static readonly List<Decal> _active = new();
    public static IReadOnlyList<Decal> active => _active;

    public Vector2 size = new(3, 3);
    public Color color = new(0.08f, 0.07f, 0.06f, 0.85f);
    /// <summary>"scorch", "crater", "hole", "tracks", "marker", "road_line".</summary>
    public string texture = "scorch";
    /// <summary>Seconds until gone (0 = stays); the last second fades.</summary>
    public float lifetime;
    public float age { get; private set; }

    public override void OnEnable() { age = 0; if (!_active.Contains(this)) _active.Add(this); }
    public override void OnDisable() => _active.Remove(this);
    public override void OnDestroy() => _active.Remove(this);

    public override void Update()
    {
        age += Time.deltaTime;
        if (lifetime > 0 && age >= lifetime) Destroy(sceneObject);
    }

    /// <summary>Opacity factor (fades in the last second).</summary>
    public float fade => lifetime <= 0 ? 1f : Mathx.Clamp01(lifetime - age);
}
