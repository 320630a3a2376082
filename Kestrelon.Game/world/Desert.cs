using System.Numerics;
using Kestrelon.Engine;
using Kestrelon.Engine.Content;

namespace Kestrelon.Game;

/// <summary>
/// Desert ground: dune ridges that flatten into a gravel plain where the fighting is, a dry wadi winding across,
/// red rock outcrops and a green hollow round an oasis pool.
/// </summary>
public class DesertTerrain : TheatreTerrain
{
    /// <summary>Half-size of the plain; beyond it the dunes grow to <see cref="duneHeight"/>.</summary>
    public Vector2 plainHalfSize = new(150, 180);
    public float duneHeight = 14f, relief = 2.4f;
    /// <summary>The wadi's course (x, z points) and its half-width; empty: none.</summary>
    public List<Vector2> wadi = new() { new(-300, -120), new(-120, -60), new(-30, 20), new(60, 40), new(300, 140) };
    public float wadiHalfWidth = 10f;
    /// <summary>The oasis (x, z, radius); radius 0: none.</summary>
    public Vector3 oasis = new(-90, 110, 26);
    /// <summary>The road: a straight track along z at this x, its half-width.</summary>
    public float roadX = 20f, roadHalfWidth = 4.5f;
    /// <summary>Level pads for compounds and depots (x, z, radius).</summary>
    public List<Vector3> flats = new() { new(70, -60, 34), new(-60, -110, 30), new(90, 120, 36) };

    /// <summary>Red rock outcrops (x, z, radius): flat-topped, steep-sided.</summary>
    public List<Vector3> outcrops = new() { new(-160, -10, 18), new(150, 40, 20), new(-40, 190, 16), new(200, -170, 28), new(-220, 160, 24) };
    public float outcropHeight = 9f;

    float Outcrop(Vector2 p)
    {
        float k = 0;
        foreach (var o in outcrops)
        {
            // A ragged edge so the mesas are not drawn with a compass.
            float d = Vector2.Distance(p, new Vector2(o.X, o.Y)) / o.Z + (Noise(p.X, p.Y, 0.08f, o.X) - 0.5f) * 0.35f;
            k = MathF.Max(k, 1f - Smooth((d - 0.75f) / 0.3f));
        }
        return k;
    }

    public DesertTerrain() { extent = 640f; resolution = 193; tiles = 6; }

    public override void Configure(TerrainSettings s)
    {
        base.Configure(s);
        duneHeight = s.height;
        relief = 0.8f + s.roughness * 3f;
        if (s.flats.Count > 0) { flats.Clear(); foreach (var f in s.flats) flats.Add(new Vector3(f.center.X, f.center.Y, f.radius)); }
    }

    float Plain(float x, float z) => Smooth(MathF.Max(MathF.Abs(x) - plainHalfSize.X, MathF.Abs(z) - plainHalfSize.Y) / 90f);

    float Dunes(float x, float z)
    {
        // Long crests across the wind, bent by a slow noise so they do not run ruler-straight.
        float bend = Noise(x, z, 0.006f) * 9f;
        float ridge = 1f - MathF.Abs(MathF.Sin(x * 0.018f + z * 0.006f + bend));
        return ridge * ridge * (0.6f + 0.4f * Noise(x, z, 0.02f, 4f));
    }

    public override float Height(float x, float z)
    {
        var p = new Vector2(x, z);
        float plain = Plain(x, z);
        float h = Dunes(x, z) * Mathx.Lerp(relief, duneHeight, plain) + (Noise(x, z, 0.05f, 2f) - 0.5f) * relief * 0.4f;
        // Flat pads, the road and the oasis hollow.
        foreach (var f in flats) h = Mathx.Lerp(h, 0.3f, 1f - Smooth((Vector2.Distance(p, new Vector2(f.X, f.Y)) - f.Z) / 16f));
        float offRoad = Smooth((MathF.Abs(x - roadX) - roadHalfWidth - 2f) / 14f);
        h *= offRoad * 0.9f + 0.1f;
        if (wadi.Count > 1)
        {
            // The road crosses the wadi on a causeway: the bed only sinks away from it.
            float d = DistanceToPath(p, wadi);
            h -= 3.2f * (1f - Smooth((d - wadiHalfWidth * 0.5f) / wadiHalfWidth)) * offRoad;
        }
        if (oasis.Z > 0)
        {
            float d = Vector2.Distance(p, new Vector2(oasis.X, oasis.Y));
            h = Mathx.Lerp(h, -1.6f, 1f - Smooth((d - oasis.Z * 0.5f) / oasis.Z));
        }
        float rock = Outcrop(p);
        if (rock > 0) h = MathF.Max(h, rock * (outcropHeight + Noise(x, z, 0.05f, 8f) * 3f));
        return h;
    }

    protected override Color Colour(float x, float z, float h)
    {
        var p = new Vector2(x, z);
        float n = Noise(x, z, 0.08f, 5f);
        var sand = new Color(0.83f, 0.70f, 0.49f);
        var pale = new Color(0.88f, 0.79f, 0.60f);
        var gravel = new Color(0.68f, 0.58f, 0.45f);
        var bed = new Color(0.60f, 0.52f, 0.42f);
        var green = new Color(0.45f, 0.52f, 0.28f);
        var track = new Color(0.62f, 0.52f, 0.40f);
        float plain = Plain(x, z);
        // Crests catch the light paler, the plain is stony.
        var c = Color.Lerp(gravel, Color.Lerp(sand, pale, Dunes(x, z)), Mathx.Clamp01(plain * 1.4f + 0.25f + (n - 0.5f) * 0.4f));
        if (wadi.Count > 1)
        {
            float d = DistanceToPath(p, wadi);
            c = Color.Lerp(bed, c, Smooth((d - wadiHalfWidth * 0.6f) / (wadiHalfWidth * 0.7f)));
        }
        if (oasis.Z > 0)
        {
            float d = Vector2.Distance(p, new Vector2(oasis.X, oasis.Y));
            c = Color.Lerp(green, c, Smooth((d - oasis.Z * 0.8f) / (oasis.Z * 0.8f)));
        }
        float rock = Outcrop(p);
        if (rock > 0.05f)
        {
            // Banded red rock on the sides, a paler cap on top.
            float band = MathF.Sin(h * 2.2f) * 0.5f + 0.5f;
            var red = Color.Lerp(new Color(0.62f, 0.38f, 0.26f), new Color(0.72f, 0.48f, 0.33f), band);
            c = Color.Lerp(c, rock > 0.95f ? new Color(0.74f, 0.56f, 0.40f) : red, Smooth(rock * 3f));
        }
        float r = MathF.Abs(x - roadX);
        if (r < roadHalfWidth + 4f) c = Color.Lerp(track, c, Smooth((r - roadHalfWidth) / 4f));
        return Mottle(c, n, 0.12f);
    }
}

/// <summary>
/// The desert's dressing: an asphalt road with faded paint, walled compounds of flat-roofed houses, a fuel depot
/// with tanks and bladders behind berms, red rock outcrops, shrubs, burnt-out trucks and the oasis with its palms.
/// </summary>
public class DesertDressing : TheatreDressing
{
    public bool compounds = true, depot = true, wrecks = true;
    [Range(0, 5_000)] public int rocks = 26;

    protected override void Dress()
    {
        var t = FindObjectOfType<DesertTerrain>();
        if (t == null) return;
        float half = t.extent / 2;
        var road = new Chunks("desert_road", chunkSize);
        Road(road, new Vector2(t.roadX, -half + 5), new Vector2(t.roadX, half - 5), t.roadHalfWidth, new Color(0.34f, 0.33f, 0.32f));
        road.PlaceAll(transform, "Desert Road");

        var b = new Chunks("desert_props", chunkSize);
        bool Clear(float x, float z)
        {
            if (MathF.Abs(x - t.roadX) < t.roadHalfWidth + 8f) return false;
            foreach (var o in t.outcrops) if (Vector2.Distance(new Vector2(x, z), new Vector2(o.X, o.Y)) < o.Z * 1.1f) return false;
            foreach (var f in t.flats) if (Vector2.Distance(new Vector2(x, z), new Vector2(f.X, f.Y)) < f.Z + 6f) return false;
            return t.oasis.Z <= 0 || Vector2.Distance(new Vector2(x, z), new Vector2(t.oasis.X, t.oasis.Y)) > t.oasis.Z * 1.6f;
        }
        Scatter(b, 900, new Vector2(-half, -half), new Vector2(half, half), new[] { "desert_shrub", "desert_shrub", "rock", "desert_shrub", "camel_thorn" }, Clear, 0.8f, 1.5f);
        for (int i = 0; i < rocks; i++)
        {
            float x = Rand(-half + 20, half - 20), z = Rand(-half + 20, half - 20);
            if (!Clear(x, z)) continue;
            Put(b, "rock_red", x, z, Yaw(), Rand(0.9f, 2.2f), 0.8f);
            Put(b, "rock_big", x + Rand(4, 8), z + Rand(-6, 6), Yaw(), Rand(0.8f, 1.3f), 0.5f);
        }

        if (t.oasis.Z > 0)
        {
            var pool = new SceneObject("Oasis Pool");
            pool.transform.SetParent(transform, false);
            pool.transform.position = new Vector3(t.oasis.X, -0.6f, t.oasis.Y);
            var w = pool.AddComponent<WaterPlane>();
            w.size = new Vector2(t.oasis.Z * 1.5f, t.oasis.Z * 1.5f);
            w.shallowColor = new Color(0.25f, 0.50f, 0.48f, 0.9f);
            for (int i = 0; i < 26; i++)
            {
                float a = i / 26f * MathF.PI * 2, r = t.oasis.Z * Rand(0.85f, 1.35f);
                Put(b, rng.Next(3) == 0 ? "palm_tall" : "tree_palm", t.oasis.X + MathF.Cos(a) * r, t.oasis.Y + MathF.Sin(a) * r, Yaw(), Rand(0.9f, 1.3f));
            }
            for (int i = 0; i < 6; i++)
            {
                float a = i / 6f * MathF.PI * 2 + 0.3f, r = t.oasis.Z * 1.7f;
                float x = t.oasis.X + MathF.Cos(a) * r, z = t.oasis.Y + MathF.Sin(a) * r;
                Put(b, "sandbags", x, z, -a * Mathx.Rad2Deg + 90);
            }
            Put(b, "tent", t.oasis.X + t.oasis.Z * 1.9f, t.oasis.Y, 90);
            Put(b, "mud_house", t.oasis.X - t.oasis.Z * 2f, t.oasis.Y + 6, 90);
        }

        for (int i = 0; i < t.flats.Count; i++)
        {
            var f = t.flats[i];
            if (i == 1 && depot) Depot(b, f);
            else if (compounds) Compound(b, f);
        }
        if (wrecks)
            for (int i = 0; i < 6; i++)
            {
                float z = Rand(-half + 40, half - 40);
                Put(b, rng.Next(2) == 0 ? "wreck" : "truck", t.roadX + (rng.Next(2) == 0 ? -1 : 1) * Rand(7, 11), z, Yaw());
            }
        // Poles with lamps along the road near the compounds.
        Lamps(b, new Vector2(t.roadX, -150), new Vector2(t.roadX, 150), t.roadHalfWidth + 1.3f, 40f);
        b.PlaceAll(transform, "Desert");
    }

    /// <summary>A walled square with flat-roofed houses, a water tower and a gate towards the road.</summary>
    void Compound(Chunks b, Vector3 f)
    {
        float r = f.Z * 0.8f;
        for (float s = -r + 4; s < r; s += 8f)
        {
            Put(b, "compound_wall", f.X + s, f.Y - r, 0);
            Put(b, "compound_wall", f.X + s, f.Y + r, 0);
            Put(b, "compound_wall", f.X - r, f.Y + s, 90);
            // A gate gap in the east wall.
            if (MathF.Abs(s) > 6) Put(b, "compound_wall", f.X + r, f.Y + s, 90);
        }
        string[] houses = { "mud_house", "mud_house_tall", "mud_house" };
        for (int i = 0; i < 6; i++)
        {
            float a = i / 6f * MathF.PI * 2 + Rand(-0.2f, 0.2f);
            float hx = f.X + MathF.Cos(a) * r * 0.55f, hz = f.Y + MathF.Sin(a) * r * 0.55f;
            Put(b, houses[rng.Next(houses.Length)], hx, hz, rng.Next(4) * 90);
            if (rng.Next(2) == 0) Glow(new Vector3(hx, H(hx, hz) + 2f, hz) + new Vector3(MathF.Cos(a), 0, MathF.Sin(a)) * -3.2f, new Color(1f, 0.75f, 0.42f, 0.7f));
        }
        Put(b, "water_tower", f.X, f.Y, 0);
        Put(b, "tree_palm", f.X + r * 0.3f, f.Y - r * 0.35f, Yaw());
        Glow(new Vector3(f.X + r + 0.5f, H(f.X + r, f.Y) + 2.8f, f.Y - 6));
        Glow(new Vector3(f.X + r + 0.5f, H(f.X + r, f.Y) + 2.8f, f.Y + 6));
    }

    /// <summary>A fuel depot: tanks and bladders behind sand berms and a wire fence, a hangar beside.</summary>
    void Depot(Chunks b, Vector3 f)
    {
        float r = f.Z * 0.85f;
        Put(b, "fuel_tank", f.X - 10, f.Y - 8, 0);
        Put(b, "fuel_tank", f.X + 10, f.Y - 8, 0);
        Put(b, "fuel_tank", f.X - 10, f.Y + 10, 0);
        Put(b, "fuel_bladder", f.X + 12, f.Y + 12, 0);
        Put(b, "fuel_bladder", f.X + 19, f.Y + 12, 0);
        Put(b, "truck", f.X, f.Y + 2, 90);
        for (float s = -r + 5; s < r; s += 10f)
        {
            Put(b, "sand_berm", f.X + s, f.Y - r, 0);
            Put(b, "sand_berm", f.X + s, f.Y + r, 0);
            Put(b, "sand_berm", f.X - r, f.Y + s, 90);
        }
        for (float s = -r; s < r; s += 4f) if (MathF.Abs(s) > 8) Put(b, "fence_metal", f.X + r + 2, f.Y + s + 2, 90);
        Put(b, "hangar", f.X - r - 22, f.Y, 90);
        for (int i = 0; i < 4; i++)
        {
            Put(b, "barrel", f.X + 4 + i * 1.1f, f.Y - 16, 0);
            Put(b, "barrel_red", f.X + 4 + i * 1.1f, f.Y - 17.2f, 0);
        }
        Glow(new Vector3(f.X + r + 2, H(f.X + r, f.Y) + 3f, f.Y - 9), new Color(1f, 0.85f, 0.6f));
        Glow(new Vector3(f.X + r + 2, H(f.X + r, f.Y) + 3f, f.Y + 9), new Color(1f, 0.85f, 0.6f));
        Glow(new Vector3(f.X, H(f.X, f.Y) + 6.5f, f.Y), new Color(1f, 0.85f, 0.6f));
    }
}
