using System.Numerics;
using Kestrelon.Engine;
using Kestrelon.Engine.Content;

namespace Kestrelon.Game;

/// <summary>
/// Snow ground: a high valley under mountains, a road winding up to a pass, a frozen lake on the valley floor,
/// a flat-topped hill for the radar site; rock shows through on the steep slopes.
/// </summary>
public class SnowTerrain : TheatreTerrain
{
    public Vector2 valleyHalfSize = new(150, 200);
    public float mountainHeight = 48f, relief = 2.6f;
    /// <summary>The road's course (x, z points) up to the pass, its half-width.</summary>
    public List<Vector2> road = new() { new(-20, -320), new(-10, -160), new(25, -60), new(5, 40), new(-30, 130), new(10, 220), new(-10, 320) };
    public float roadHalfWidth = 4.5f;
    /// <summary>The frozen lake (x, z, radius); 0: none.</summary>
    public Vector3 lake = new(-90, 10, 45);
    /// <summary>The radar hill (x, z, radius) and its height.</summary>
    public Vector3 radarHill = new(100, 120, 26);
    public float radarHeight = 9f;
    /// <summary>Level pads for the village and bunkers (x, z, radius).</summary>
    public List<Vector3> flats = new() { new(60, -90, 34) };

    public SnowTerrain() { extent = 640f; resolution = 193; tiles = 6; }

    public override void Configure(TerrainSettings s) { base.Configure(s); mountainHeight = s.height; relief = 0.8f + s.roughness * 3f; }

    public float Slope(float x, float z)
    {
        float e = 3f;
        float dx = Height(x + e, z) - Height(x - e, z), dz = Height(x, z + e) - Height(x, z - e);
        return MathF.Sqrt(dx * dx + dz * dz) / (2 * e);
    }

    public override float Height(float x, float z)
    {
        var p = new Vector2(x, z);
        float edge = MathF.Max(MathF.Abs(x) / valleyHalfSize.X, MathF.Abs(z) / valleyHalfSize.Y);
        // Mountains: ridged noise growing beyond the valley's edge.
        float ridge = 1f - MathF.Abs(Noise(x, z, 0.012f) * 2f - 1f);
        float peaks = Smooth((edge - 0.85f) / 0.6f) * mountainHeight * (0.45f + 0.55f * ridge * ridge);
        float h = (Noise(x, z, 0.02f, 3f) - 0.4f) * relief * 2f + peaks;
        // The pass: the road cuts through the mountains at their lowest.
        float dr = DistanceToPath(p, road);
        h = Mathx.Lerp(h, MathF.Min(h, 2f + MathF.Max(0, edge - 0.9f) * 18f), 1f - Smooth((dr - roadHalfWidth - 6f) / 40f));
        h = Mathx.Lerp(h, MathF.Max(h * 0.2f, 0.2f), 1f - Smooth((dr - roadHalfWidth - 2f) / 12f));
        foreach (var f in flats) h = Mathx.Lerp(h, 0.4f, 1f - Smooth((Vector2.Distance(p, new Vector2(f.X, f.Y)) - f.Z) / 18f));
        if (lake.Z > 0) h = Mathx.Lerp(h, -0.4f, 1f - Smooth((Vector2.Distance(p, new Vector2(lake.X, lake.Y)) - lake.Z) / 14f));
        if (radarHill.Z > 0)
        {
            float d = Vector2.Distance(p, new Vector2(radarHill.X, radarHill.Y));
            h = MathF.Max(h, radarHeight * (1f - Smooth((d - radarHill.Z) / 34f)));
        }
        return h;
    }

    protected override Color Colour(float x, float z, float h)
    {
        var p = new Vector2(x, z);
        float n = Noise(x, z, 0.07f, 9f);
        var snow = new Color(0.66f, 0.675f, 0.70f);
        var shade = new Color(0.54f, 0.58f, 0.66f);
        var rock = new Color(0.42f, 0.42f, 0.44f);
        var ice = new Color(0.50f, 0.60f, 0.70f);
        var slush = new Color(0.55f, 0.54f, 0.53f);
        var c = Color.Lerp(snow, shade, Smooth(Noise(x, z, 0.03f, 1f) * 1.3f - 0.1f));
        float s = Slope(x, z);
        c = Color.Lerp(c, rock, Smooth((s - 0.55f) / 0.35f));
        if (lake.Z > 0)
        {
            float d = Vector2.Distance(p, new Vector2(lake.X, lake.Y));
            if (d < lake.Z + 4f)
            {
                // Ice: clear dark patches under a dusting of snow.
                var icy = Color.Lerp(ice, new Color(0.42f, 0.55f, 0.68f), Smooth(Noise(x, z, 0.035f, 6f) * 1.6f - 0.4f));
                c = Color.Lerp(icy, c, Smooth((d - lake.Z) / 4f));
            }
        }
        float dr = DistanceToPath(p, road);
        if (dr < roadHalfWidth + 3f)
        {
            // Packed snow and slush, grey-brown where the wheels run.
            c = Color.Lerp(slush, c, Smooth((dr - roadHalfWidth * 0.6f) / (roadHalfWidth * 0.4f + 3f)));
        }
        return Mottle(c, n, 0.09f);
    }
}

/// <summary>
/// The snow theatre's dressing: snowy pine forests, a village of timber houses and chalets with snow on their
/// roofs, bunkers by the road, avalanche fences on the slopes, the radar site on its hill and drifts everywhere.
/// </summary>
public class SnowDressing : TheatreDressing
{
    [Range(0, 20_000)] public int trees = 900;
    public bool village = true, radar = true, bunkers = true;

    protected override void Dress()
    {
        var t = FindObjectOfType<SnowTerrain>();
        if (t == null) return;
        float half = t.extent / 2;
        var b = new Chunks("snow_props", chunkSize);
        bool Free(float x, float z)
        {
            var p = new Vector2(x, z);
            if (TheatreTerrain.DistanceToPath(p, t.road) < t.roadHalfWidth + 5f) return false;
            if (t.lake.Z > 0 && Vector2.Distance(p, new Vector2(t.lake.X, t.lake.Y)) < t.lake.Z + 5f) return false;
            if (t.radarHill.Z > 0 && Vector2.Distance(p, new Vector2(t.radarHill.X, t.radarHill.Y)) < t.radarHill.Z + 6f) return false;
            foreach (var f in t.flats) if (Vector2.Distance(p, new Vector2(f.X, f.Y)) < f.Z + 4f) return false;
            return true;
        }
        // Forests where a slow noise says so, thinner in the valley, none on bare rock.
        for (int i = 0; i < trees * 3 && i < 6000; i++)
        {
            float x = Rand(-half + 5, half - 5), z = Rand(-half + 5, half - 5);
            float wood = Mathx.PerlinNoise(x * 0.015f + seed, z * 0.015f + 11f);
            if (wood < 0.5f || !Free(x, z) || t.Slope(x, z) > 0.7f) continue;
            Put(b, rng.Next(3) == 0 ? "pine_snow_tall" : "pine_snow", x, z, Yaw(), Rand(0.9f, 1.6f), 0.3f);
        }
        Scatter(b, 260, new Vector2(-half, -half), new Vector2(half, half), new[] { "snow_drift", "rock_snow", "snow_drift" }, Free, 0.8f, 1.6f, 0.4f);
        b.PlaceAll(transform, "Forest");

        var p2 = new Chunks("snow_site", chunkSize);
        if (village && t.flats.Count > 0)
        {
            var f = t.flats[0];
            string[] houses = { "chalet", "timber_house", "chalet" };
            for (int i = 0; i < 9; i++)
            {
                float a = i / 9f * MathF.PI * 2;
                float r = f.Z * (i % 2 == 0 ? 0.7f : 0.45f);
                float x = f.X + MathF.Cos(a) * r, z = f.Y + MathF.Sin(a) * r;
                Put(p2, houses[rng.Next(houses.Length)], x, z, -a * Mathx.Rad2Deg - 90);
                Glow(new Vector3(x - MathF.Cos(a) * 3.4f, H(x, z) + 2.6f, z - MathF.Sin(a) * 3.4f), new Color(1f, 0.75f, 0.4f));
            }
            Put(p2, "truck", f.X + 4, f.Y - 3, 30);
            Put(p2, "crate_stack", f.X - 3, f.Y + 2, 10);
        }
        if (radar && t.radarHill.Z > 0)
        {
            var c = t.radarHill;
            Put(p2, "radome", c.X - 8, c.Y + 4);
            Put(p2, "radar_dish", c.X + 9, c.Y - 2, 200);
            Put(p2, "control_tower", c.X + 2, c.Y + 14, 180);
            Put(p2, "tent", c.X - 4, c.Y - 12, 20);
            for (float s = -c.Z; s < c.Z; s += 4f)
            {
                Put(p2, "fence_metal", c.X + s + 2, c.Y - c.Z, 0);
                Put(p2, "fence_metal", c.X + s + 2, c.Y + c.Z, 0);
                Put(p2, "fence_metal", c.X - c.Z, c.Y + s + 2, 90);
                Put(p2, "fence_metal", c.X + c.Z, c.Y + s + 2, 90);
            }
            Glow(new Vector3(c.X + 2, H(c.X, c.Y + 14) + 13.6f, c.Y + 14), new Color(1f, 0.3f, 0.2f));
            Glow(new Vector3(c.X - c.Z, H(c.X - c.Z, c.Y) + 3f, c.Y), new Color(1f, 0.9f, 0.7f));
            Glow(new Vector3(c.X + c.Z, H(c.X + c.Z, c.Y) + 3f, c.Y), new Color(1f, 0.9f, 0.7f));
        }
        if (bunkers)
            for (int i = 1; i + 1 < t.road.Count; i++)
            {
                var a = t.road[i];
                var dir = Vector2.Normalize(t.road[i + 1] - a);
                var side = new Vector2(dir.Y, -dir.X);
                var at = a + side * (t.roadHalfWidth + 10f);
                Put(p2, "bunker", at.X, at.Y, MathF.Atan2(-side.X, -side.Y) * Mathx.Rad2Deg, 1f, 0.3f);
                Put(p2, "sandbags", at.X - side.X * 5, at.Y - side.Y * 5, MathF.Atan2(dir.X, dir.Y) * Mathx.Rad2Deg + 90);
            }
        // Avalanche fences in rows on the steep slopes above the road.
        for (int i = 0; i < 400; i++)
        {
            float x = Rand(-half + 20, half - 20), z = Rand(-half + 20, half - 20);
            float s = t.Slope(x, z);
            if (s < 0.35f || s > 0.8f || !Free(x, z)) continue;
            for (int k = 0; k < 3; k++) Put(p2, "avalanche_fence", x + k * 4.1f, z, 0, 1f, 0.2f);
            i += 12;
        }
        // Marker poles along the road: lamps near the village.
        for (int i = 0; i + 1 < t.road.Count; i++)
            if (MathF.Abs(t.road[i].Y) < 120) Lamps(p2, t.road[i], t.road[i + 1], t.roadHalfWidth + 1.4f, 34f);
        p2.PlaceAll(transform, "Sites");
    }
}
