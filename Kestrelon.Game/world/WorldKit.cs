using System.Numerics;
using Kestrelon.Engine;
using Kestrelon.Engine.Content;

namespace Kestrelon.Game;

/// <summary>
/// A theatre's ground: a height field sampled from <see cref="Height"/>, painted by <see cref="Colour"/>, cut into
/// tiles so the camera draws only those in view, and handed to the terrain collider on the same object.
/// </summary>
public abstract class TheatreTerrain : Component
{
    [Range(10, 20_000)] public float extent = 720f;
    [Range(2, 1025)] public int resolution = 241;
    /// <summary>The drawn ground is cut into this many tiles a side, so the camera draws only those in view.</summary>
    [Range(1, 64)] public int tiles = 4;
    /// <summary>Moves the noise: two seeds give two different grounds of the same kind.</summary>
    public int seed;

    /// <summary>The ground of the running battle (ground height for units and props).</summary>
    public static TheatreTerrain? current;
    TerrainCollider? _collider;
    readonly List<(TerrainRenderer r, Vector3 centre, float radius)> _tiles = new();

    /// <summary>Where the field's centre lies (x, z).</summary>
    protected virtual Vector2 Centre => Vector2.Zero;

    public abstract float Height(float x, float z);
    protected abstract Color Colour(float x, float z, float h);

    /// <summary>Noise in 0..1 moved by the seed.</summary>
    protected float Noise(float x, float z, float scale, float ox = 0, float oz = 0)
        => Mathx.PerlinNoise(x * scale + ox + seed * 17.3f, z * scale + oz + seed * 9.1f);

    public override void Awake()
    {
        current = this;
        int n = Math.Max(2, resolution);
        var heights = new float[n, n];
        var c = Centre;
        transform.position = new Vector3(c.X - extent / 2, 0, c.Y - extent / 2);
        var o = transform.position;
        for (int z = 0; z < n; z++)
            for (int x = 0; x < n; x++)
                heights[z, x] = Height(o.X + extent * x / (n - 1), o.Z + extent * z / (n - 1));
        _collider = GetComponent<TerrainCollider>();
        if (_collider != null) { _collider.heights = heights; _collider.size = new Vector2(extent, extent); }
        var whole = GetComponent<TerrainRenderer>();
        if (whole != null || tiles <= 1)
        {
            whole ??= AddComponent<TerrainRenderer>();
            whole.heights = heights;
            whole.size = new Vector2(extent, extent);
            whole.Paint(Colour);
            return;
        }
        // Tiles share their edge rows so the ground has no seams.
        int cells = n - 1, t = Math.Max(1, tiles);
        float cell = extent / cells;
        for (int tz = 0; tz < t; tz++)
            for (int tx = 0; tx < t; tx++)
            {
                int x0 = cells * tx / t, x1 = cells * (tx + 1) / t, z0 = cells * tz / t, z1 = cells * (tz + 1) / t;
                var h = new float[z1 - z0 + 1, x1 - x0 + 1];
                float hMin = float.MaxValue, hMax = float.MinValue;
                for (int z = z0; z <= z1; z++)
                    for (int x = x0; x <= x1; x++)
                    {
                        float v = heights[z, x];
                        h[z - z0, x - x0] = v;
                        hMin = MathF.Min(hMin, v); hMax = MathF.Max(hMax, v);
                    }
                var tile = new SceneObject("Ground " + tx + "," + tz) { tag = "Terrain" };
                tile.transform.SetParent(transform, false);
                tile.transform.position = o + new Vector3(x0 * cell, 0, z0 * cell);
                var r = tile.AddComponent<TerrainRenderer>();
                r.heights = h;
                var size = new Vector2((x1 - x0) * cell, (z1 - z0) * cell);
                r.size = size;
                r.Paint(Colour);
                var centre = tile.transform.position + new Vector3(size.X / 2, (hMin + hMax) / 2, size.Y / 2);
                float radius = new Vector3(size.X / 2, (hMax - hMin) / 2 + 1f, size.Y / 2).Length();
                _tiles.Add((r, centre, radius));
            }
    }

    public override void OnDestroy() { if (current == this) current = null; }

    public override void LateUpdate()
    {
        var cam = Camera.main;
        if (cam == null) return;
        for (int i = 0; i < _tiles.Count; i++)
        {
            var (r, c, radius) = _tiles[i];
            bool on = cam.SphereVisible(c, radius);
            if (r.enabled != on) r.enabled = on;
        }
    }

    /// <summary>The ground height at a point: the theatre's own when there is one, else any terrain drawn there.</summary>
    public static float GroundAt(float x, float z)
    {
        var f = current;
        if (f != null && f._collider != null && !f.destroyed) return f._collider.HeightAt(x, z);
        if (f != null && !f.destroyed) return f.Height(x, z);
        return TerrainRenderer.GroundHeightAt(x, z);
    }

    /// <summary>Takes the scene's terrain settings (size, relief, seed, resolution) where the scene gives them.</summary>
    public virtual void Configure(TerrainSettings s)
    {
        extent = MathF.Max(s.size.X, s.size.Y);
        resolution = s.resolution;
        seed = s.seed;
    }

    // Shapes the builders share.

    /// <summary>0 on a segment's line, rising to 1 at <paramref name="fade"/> beyond its half-width.</summary>
    public static float Away(Vector2 p, Vector2 a, Vector2 b, float halfWidth, float fade)
        => Mathx.Clamp01((DistanceToSegment(p, a, b) - halfWidth) / MathF.Max(0.01f, fade));

    public static float DistanceToSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float t = ab.LengthSquared() < 1e-6f ? 0 : Mathx.Clamp01(Vector2.Dot(p - a, ab) / ab.LengthSquared());
        return Vector2.Distance(p, a + ab * t);
    }

    /// <summary>Distance to a polyline (roads, rivers, wadis).</summary>
    public static float DistanceToPath(Vector2 p, IReadOnlyList<Vector2> path)
    {
        float d = float.MaxValue;
        for (int i = 0; i + 1 < path.Count; i++) d = MathF.Min(d, DistanceToSegment(p, path[i], path[i + 1]));
        return path.Count == 1 ? Vector2.Distance(p, path[0]) : d;
    }

    public static float Smooth(float t) { t = Mathx.Clamp01(t); return t * t * (3 - 2 * t); }

    /// <summary>A colour shaded by a little noise (ground that is not one flat paint).</summary>
    public static Color Mottle(Color c, float n, float amount) { float k = 1f + (n - 0.5f) * amount; return new Color(c.r * k, c.g * k, c.b * k); }
}

/// <summary>
/// A theatre's dressing: roads, buildings, vegetation and props merged into a few meshes per square of ground,
/// set on the ground of the theatre's terrain. Subclasses lay out their own and call the helpers here.
/// </summary>
public abstract class TheatreDressing : Component
{
    public int seed = 24;
    /// <summary>Side of the squares the dressing is merged in.</summary>
    [Range(1, 2_000)] public float chunkSize = 90f;
    /// <summary>Street lamps and windows light up at night (as warm glows and a few pools of light).</summary>
    public bool nightLights = true;

    protected Random rng = new(24);
    readonly List<Vector3> _glows = new();
    readonly List<Color> _glowColours = new();

    protected static float H(float x, float z) => TheatreTerrain.GroundAt(x, z);
    protected float Rand(float a, float b) => a + (float)rng.NextDouble() * (b - a);
    protected float Yaw() => rng.Next(360);

    public override void Start()
    {
        rng = new Random(seed);
        Dress();
        if (nightLights && _glows.Count > 0) PlaceGlows();
    }

    protected abstract void Dress();

    readonly List<ModelData> _models = new();

    /// <summary>A merged model of this dressing: removed from the library when the dressing goes, so theatres do not pile up.</summary>
    public void Owns(ModelData model) => _models.Add(model);

    public override void OnDestroy()
    {
        foreach (var m in _models) ModelLibrary.Remove(m);
        _models.Clear();
    }

    /// <summary>Adds a model when the library has it (a test's content may hold only a few).</summary>
    public static void Use(Chunks b, string model, Vector3 pos, Vector3 rot = default, Vector3? scale = null)
    {
        if (ModelLibrary.TryGet(model) != null) b.At(pos.X, pos.Z).Use(model, pos, rot, scale);
    }

    /// <summary>A model standing on the ground at (x, z).</summary>
    protected void Put(Chunks b, string model, float x, float z, float yaw = 0, float scale = 1, float sink = 0)
        => Use(b, model, new Vector3(x, H(x, z) - sink, z), new Vector3(0, yaw, 0), scale == 1 ? null : Vector3.One * scale);

    /// <summary>A lamp's warm glow, lit at night.</summary>
    protected void Glow(Vector3 at, Color? colour = null)
    {
        _glows.Add(at);
        _glowColours.Add(colour ?? new Color(1f, 0.78f, 0.45f, 1f));
    }

    void PlaceGlows()
    {
        var o = new SceneObject("Night Lights");
        o.transform.SetParent(transform, false);
        var g = o.AddComponent<GlowField>();
        g.points = _glows.ToArray();
        g.colours = _glowColours.ToArray();
        g.size = 3.4f;
        // A few real pools of light near the middle: the renderer lights the ground from the ones nearest the camera.
        int step = Math.Max(1, _glows.Count / 48);
        for (int i = 0; i < _glows.Count; i += step)
        {
            // Warning lamps (red) glow but light nothing.
            if (_glowColours[i].g < 0.5f) continue;
            var l = new SceneObject("Lamp Light");
            l.transform.SetParent(o.transform, false);
            l.transform.position = _glows[i] + new Vector3(0, 1.5f, 0);
            var light = l.AddComponent<Light>();
            light.type = LightType.Point;
            light.color = _glowColours[i];
            light.intensity = 1.6f;
            light.range = 20f;
            light.nightOnly = true;
        }
    }

    /// <summary>A straight road of boxes from a to b: surface, edge lines and a dashed centre line.</summary>
    protected void Road(Chunks b, Vector2 a, Vector2 e, float halfWidth, Color surface, bool markings = true, float lift = 0.06f)
    {
        var d = e - a;
        float len = d.Length();
        if (len < 0.1f) return;
        var dir = d / len;
        float yaw = MathF.Atan2(dir.X, dir.Y) * Mathx.Rad2Deg;
        var side = new Vector2(dir.Y, -dir.X);
        var paint = new Color(0.85f, 0.84f, 0.78f);
        const float piece = 10f;
        // A round patch a little below the surface fills the wedge where two lines of road meet at a bend.
        b.At(a.X, a.Y).Cylinder(new Vector3(a.X, RoadY(a, side, halfWidth) + lift - 0.03f, a.Y), new Vector3(halfWidth * 2, 0.12f, halfWidth * 2), surface, default, 12);
        for (float s = 0; s < len; s += piece)
        {
            float l = MathF.Min(piece, len - s);
            var c = a + dir * (s + l / 2);
            // Each piece leans from the ground at its start to the ground at its end, so pieces meet without steps.
            float y0 = RoadY(a + dir * s, side, halfWidth), y1 = RoadY(a + dir * (s + l), side, halfWidth);
            float y = MathF.Max((y0 + y1) / 2, RoadY(c, side, halfWidth) - 0.05f) + lift;
            float pitch = -MathF.Atan2(y1 - y0, l) * Mathx.Rad2Deg;
            var rot = new Vector3(pitch, yaw, 0);
            b.At(c.X, c.Y).Box(new Vector3(c.X, y, c.Y), new Vector3(halfWidth * 2, 0.12f, l + 0.05f), surface, rot);
            if (!markings) continue;
            foreach (float k in new[] { -1f, 1f })
            {
                var edge = c + side * k * (halfWidth - 0.5f);
                b.At(edge.X, edge.Y).Box(new Vector3(edge.X, y + 0.065f, edge.Y), new Vector3(0.25f, 0.02f, l + 0.05f), paint, rot);
            }
            if (l > 5f) b.At(c.X, c.Y).Box(new Vector3(c.X, y + 0.065f, c.Y), new Vector3(0.3f, 0.02f, 4f), paint, rot);
        }
    }

    /// <summary>The highest ground across a road's width, so the surface never sinks under a swell.</summary>
    static float RoadY(Vector2 c, Vector2 side, float halfWidth)
        => MathF.Max(H(c.X, c.Y), MathF.Max(H(c.X + side.X * halfWidth, c.Y + side.Y * halfWidth), H(c.X - side.X * halfWidth, c.Y - side.Y * halfWidth)));

    /// <summary>Street lamps along a line, every <paramref name="every"/> units, alternating sides; each glows at night.</summary>
    protected void Lamps(Chunks b, Vector2 a, Vector2 e, float offset, float every)
    {
        var d = e - a; float len = d.Length(); if (len < 1) return;
        var dir = d / len; var side = new Vector2(dir.Y, -dir.X);
        float yaw = MathF.Atan2(dir.X, dir.Y) * Mathx.Rad2Deg;
        int i = 0;
        for (float s = every / 2; s < len; s += every, i++)
        {
            float k = (i & 1) == 0 ? 1 : -1;
            var p = a + dir * s + side * offset * k;
            float y = H(p.X, p.Y);
            Use(b, "lamp_post", new Vector3(p.X, y, p.Y), new Vector3(0, yaw + (k > 0 ? -90 : 90), 0));
            Glow(new Vector3(p.X - side.X * k * 0.9f, y + 4.6f, p.Y - side.Y * k * 0.9f));
        }
    }

    /// <summary>Models scattered over a ring or box, skipping spots <paramref name="keep"/> refuses.</summary>
    protected void Scatter(Chunks b, int count, Vector2 min, Vector2 max, string[] models, Func<float, float, bool> keep, float scaleMin = 0.9f, float scaleMax = 1.4f, float sink = 0.1f)
    {
        for (int i = 0; i < count; i++)
        {
            float x = Rand(min.X, max.X), z = Rand(min.Y, max.Y);
            if (!keep(x, z)) continue;
            Put(b, models[rng.Next(models.Length)], x, z, Yaw(), Rand(scaleMin, scaleMax), sink);
        }
    }

    /// <summary>Models in a line from a to b, one every <paramref name="every"/> units, turned along it.</summary>
    protected void Line(Chunks b, string model, Vector2 a, Vector2 e, float every, float yawOffset = 90)
    {
        var d = e - a; float len = d.Length(); if (len < 0.5f) return;
        float yaw = MathF.Atan2(d.X, d.Y) * Mathx.Rad2Deg + yawOffset;
        int count = Math.Max(1, (int)MathF.Round(len / every));
        for (int i = 0; i < count; i++)
        {
            var p = a + d * ((i + 0.5f) / count);
            Put(b, model, p.X, p.Y, yaw);
        }
    }

    /// <summary>A city block of buildings round a rectangle, their fronts to the street, heights picked from the list.</summary>
    protected void Block(Chunks b, Vector2 centre, Vector2 half, string[] models, float spacing)
    {
        for (int side = 0; side < 4; side++)
        {
            bool alongX = side < 2;
            float k = side % 2 == 0 ? -1 : 1;
            float len = alongX ? half.X : half.Y;
            for (float s = -len + spacing / 2; s <= len - spacing / 2 + 0.01f; s += spacing)
            {
                var p = alongX ? new Vector2(centre.X + s, centre.Y + k * (half.Y - spacing / 2)) : new Vector2(centre.X + k * (half.X - spacing / 2), centre.Y + s);
                // Corners belong to the long sides only.
                if (!alongX && MathF.Abs(s) > half.Y - spacing) continue;
                float yaw = alongX ? (k < 0 ? 180 : 0) : (k < 0 ? 270 : 90);
                Put(b, models[rng.Next(models.Length)], p.X, p.Y, yaw);
            }
        }
    }

    /// <summary>One merged mesh per square of ground, so the renderer culls the ones out of view.</summary>
    public sealed class Chunks
    {
        readonly string _prefix;
        readonly float _size;
        readonly Dictionary<(int, int), ModelBuilder> _builders = new();
        public Chunks(string prefix, float size) { _prefix = prefix; _size = size; }

        public ModelBuilder At(float x, float z)
        {
            var key = ((int)MathF.Floor(x / _size), (int)MathF.Floor(z / _size));
            if (!_builders.TryGetValue(key, out var b)) _builders[key] = b = new ModelBuilder(_prefix + "_" + key.Item1 + "_" + key.Item2);
            return b;
        }

        public void PlaceAll(Transform parent, string name)
        {
            foreach (var (key, b) in _builders)
            {
                // Scenery never breaks apart and is always seen big: no debris pieces, no far versions.
                var data = b.Build(pieces: false, lods: false);
                parent.sceneObject.GetComponent<TheatreDressing>()?.Owns(data);
                var o = new SceneObject(name + " " + key.Item1 + "," + key.Item2);
                o.transform.SetParent(parent, false);
                o.AddComponent<ModelRenderer>().model = _prefix + "_" + key.Item1 + "_" + key.Item2;
            }
        }
    }
}

/// <summary>Keeps a ground unit on the swells of the terrain as it drives its flat route.</summary>
public class KeepOnGround : Component
{
    public override void LateUpdate()
    {
        var p = transform.position;
        float h = TheatreTerrain.GroundAt(p.X, p.Z);
        if (MathF.Abs(p.Y - h) > 1e-3f) transform.position = new Vector3(p.X, h, p.Z);
    }
}

/// <summary>Sets each child (houses, trees, route points) on the ground once the terrain exists.</summary>
public class SnapChildrenToGround : Component
{
    public override void Start()
    {
        var t = transform;
        for (int i = 0; i < t.childCount; i++)
        {
            var c = t.GetChild(i);
            var p = c.position;
            c.position = new Vector3(p.X, TheatreTerrain.GroundAt(p.X, p.Z), p.Z);
            if (c.childCount > 0)
                for (int j = 0; j < c.childCount; j++)
                {
                    var g = c.GetChild(j);
                    var q = g.position;
                    g.position = new Vector3(q.X, TheatreTerrain.GroundAt(q.X, q.Z), q.Z);
                }
        }
    }
}
