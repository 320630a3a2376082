using System.Numerics;
using Kestrelon.Engine;
using Kestrelon.Engine.Content;

namespace Kestrelon.Game;

/// <summary>
/// Coast ground: land to the west, the sea to the east of a wandering shore line; a sandy beach in the south,
/// cliffs rising in the north, a level harbour front between, a coast road behind the beach.
/// </summary>
public class CoastTerrain : TheatreTerrain
{
    /// <summary>Mean x of the shore line and how far it wanders.</summary>
    public float shoreX = 40f, shoreWander = 22f;
    /// <summary>The sea's surface height.</summary>
    public float waterLine;
    /// <summary>North of this z the land ends in cliffs of this height.</summary>
    public float cliffFromZ = 140f, cliffHeight = 14f;
    /// <summary>The harbour front: from z to z, kept level at quay height.</summary>
    public Vector2 harbourZ = new(-150, -60);
    public float quayHeight = 1.6f;
    /// <summary>The coast road runs this far inland of the shore.</summary>
    public float roadInland = 48f, roadHalfWidth = 5f;
    public float hillHeight = 16f, relief = 1.6f;

    public CoastTerrain() { extent = 640f; resolution = 193; tiles = 6; }

    public override void Configure(TerrainSettings s) { base.Configure(s); hillHeight = s.height; relief = 0.6f + s.roughness * 2.5f; }

    public float ShoreAt(float z) => shoreX + MathF.Sin(z * 0.011f + seed) * shoreWander + (Noise(0, z, 0.02f, 3f) - 0.5f) * 12f;
    public float RoadAt(float z) => ShoreAt(z) - roadInland;

    float Harbour(float z) => Smooth((z - harbourZ.X + 10f) / 10f) * Smooth((harbourZ.Y + 10f - z) / 10f);
    float Cliff(float z) => Smooth((z - cliffFromZ) / 40f);

    public override float Height(float x, float z)
    {
        float d = x - ShoreAt(z);
        float harbour = Harbour(z), cliff = Cliff(z);
        float h;
        if (d < 0)
        {
            // Beach rising to dunes and swelling farmland inland.
            float inland = -d;
            float beach = MathF.Min(inland * 0.07f, 2.2f);
            float swell = (Noise(x, z, 0.02f) - 0.35f) * relief * Smooth((inland - 25f) / 30f);
            float hills = Smooth((inland - 140f) / 120f) * hillHeight * (0.5f + 0.5f * Noise(x, z, 0.01f, 5f));
            h = beach + MathF.Max(0, swell) + hills;
            // Cliffs: a plateau ending in a steep rock face at the water.
            float top = cliffHeight + (Noise(x, z, 0.03f, 7f) - 0.5f) * 3f + hills * 0.5f;
            float face = Smooth(inland / 7f);
            h = Mathx.Lerp(h, Mathx.Lerp(-1f, top, face), cliff);
            h = Mathx.Lerp(h, quayHeight, harbour * Smooth((inland + 2f) / 4f));
        }
        else
        {
            // Sea floor falling away; the harbour basin is deep to the quay edge.
            h = Mathx.Lerp(-0.6f - d * 0.06f, -4.5f, harbour * Smooth((d - 0.5f) / 2f));
            h = Mathx.Lerp(h, -3f - d * 0.05f, cliff);
            h = MathF.Max(h, -9f);
        }
        // The road is kept level with the ground beside it.
        float road = 1f - Smooth((MathF.Abs(x - RoadAt(z)) - roadHalfWidth - 2f) / 8f);
        if (d < -roadHalfWidth && road > 0) h = Mathx.Lerp(h, Mathx.Lerp(Mathx.Lerp(2.2f, quayHeight, harbour), cliffHeight, cliff), road);
        return h + waterLine;
    }

    protected override Color Colour(float x, float z, float h)
    {
        h -= waterLine;
        float d = x - ShoreAt(z);
        float n = Noise(x, z, 0.09f, 2f);
        var sand = new Color(0.84f, 0.76f, 0.56f);
        var wet = new Color(0.62f, 0.56f, 0.44f);
        var dune = new Color(0.66f, 0.66f, 0.42f);
        var grass = new Color(0.42f, 0.52f, 0.30f);
        var rock = new Color(0.48f, 0.46f, 0.43f);
        var seabed = new Color(0.36f, 0.46f, 0.44f);
        var quay = new Color(0.58f, 0.57f, 0.54f);
        Color c;
        if (h < -0.2f) c = Color.Lerp(wet, seabed, Mathx.Clamp01(-h / 3f));
        else if (-d < 4f) c = wet;
        else c = Color.Lerp(sand, Color.Lerp(dune, grass, Smooth((-d - 70f) / 60f)), Smooth((-d - 22f) / 22f));
        // Rock on the cliff faces and where the plateau breaks.
        float cliff = Cliff(z);
        if (cliff > 0.2f && h > 0.5f && -d < 12f) c = Color.Lerp(c, rock, Mathx.Clamp01(cliff * 1.5f * (1.3f - -d / 12f)));
        if (cliff > 0.5f && -d >= 12f) c = Color.Lerp(c, grass, cliff);
        float harbour = Harbour(z);
        if (harbour > 0.3f && h > 0.8f && -d < 60f) c = Color.Lerp(c, quay, harbour);
        return Mottle(c, n, 0.14f);
    }
}

/// <summary>
/// The coast's dressing: the sea with its waves, the coast road with lamps, palms along the beach, the harbour
/// (quays, piers, cranes, containers, warehouses, boats), a seaside town behind it and a lighthouse on the cliffs.
/// </summary>
public class CoastDressing : TheatreDressing
{
    public bool harbour = true, town = true, lighthouse = true;
    /// <summary>Length of the long wooden pier off the beach (0: none).</summary>
    public float pierLength = 60f;
    public float pierZ = 40f;
    [Range(0, 500)] public int boats = 8;

    protected override void Dress()
    {
        var t = FindObjectOfType<CoastTerrain>();
        if (t == null) return;
        float half = t.extent / 2;

        var sea = new SceneObject("Sea");
        sea.transform.SetParent(transform, false);
        sea.transform.position = new Vector3(t.shoreX + half / 2, t.waterLine - 0.15f, 0);
        var w = sea.AddComponent<WaterPlane>();
        w.size = new Vector2(half + t.shoreWander * 2 + 80f, t.extent);
        w.shallowColor = new Color(0.22f, 0.50f, 0.60f, 0.86f);
        w.waveHeight = 0.2f;

        var roads = new Chunks("coast_road", chunkSize);
        var asphalt = new Color(0.25f, 0.255f, 0.265f);
        for (float z = -half + 10; z < half - 10; z += 20f)
        {
            var a = new Vector2(t.RoadAt(z), z); var b = new Vector2(t.RoadAt(z + 20f), z + 20f);
            Road(roads, a, b, t.roadHalfWidth, asphalt);
        }
        roads.PlaceAll(transform, "Coast Road");

        var props = new Chunks("coast_props", chunkSize);
        for (float z = -half + 30; z < half - 30; z += 36f) Lamps(props, new Vector2(t.RoadAt(z), z), new Vector2(t.RoadAt(z + 36f), z + 36f), t.roadHalfWidth + 1.3f, 36f);

        // Palms and beach huts along the sand, umbrellas by the water.
        var beach = new Chunks("coast_beach", chunkSize);
        for (float z = -half + 20; z < t.cliffFromZ - 10; z += Rand(7, 12))
        {
            if (z > t.harbourZ.X - 12 && z < t.harbourZ.Y + 12) continue;
            float sx = t.ShoreAt(z);
            Put(beach, rng.Next(3) == 0 ? "palm_tall" : "tree_palm", sx - Rand(18, 34), z, Yaw(), Rand(0.9f, 1.3f));
            if (rng.Next(4) == 0) Put(beach, "beach_hut", sx - Rand(12, 16), z + 3, -90 + Rand(-10, 10));
            if (rng.Next(3) == 0) Put(beach, "umbrella", sx - Rand(6, 11), z + Rand(-3, 3), Yaw());
            if (rng.Next(2) == 0) Put(beach, "tree_bush", sx - Rand(36, 60), z, Yaw(), Rand(0.8f, 1.3f));
        }
        // Dunes grass and scattered woods inland of the road.
        Scatter(beach, 500, new Vector2(-half, -half), new Vector2(half, half), new[] { "tree_round", "tree_bush", "tree_pine", "tree_bush" },
            (x, z) => x < t.RoadAt(z) - 14f && (Noise(x, z) > 0.52f || x < t.RoadAt(z) - 140f));
        // Gorse, rocks and wind-bent pines on the cliff tops.
        Scatter(beach, 700, new Vector2(-half, t.cliffFromZ), new Vector2(half, half), new[] { "tree_bush", "rock", "tree_bush", "tree_pine", "rock_big", "tree_bush" },
            (x, z) => MathF.Abs(x - t.RoadAt(z)) > 9f && x < t.ShoreAt(z) - 12f, 0.7f, 1.3f, 0.3f);
        beach.PlaceAll(transform, "Beach");

        if (pierLength > 0)
        {
            float sx = t.ShoreAt(pierZ) - 6f;
            for (float s = 0; s < pierLength; s += 8f) Use(props, "pier_section", new Vector3(sx + s + 4, t.waterLine, pierZ), new Vector3(0, 90, 0));
        }

        if (harbour) Harbour(t, props);
        if (town) Town(t, props);
        if (lighthouse)
        {
            float z = MathF.Min(half - 40, t.cliffFromZ + 90f);
            float x = t.ShoreAt(z) - 16f;
            Put(props, "lighthouse", x, z);
            Glow(new Vector3(x, H(x, z) + 14.3f, z), new Color(1f, 0.9f, 0.6f));
            Put(props, "house_b", x - 12, z + 4, 90);
            for (float zz = t.cliffFromZ + 20; zz < half - 10; zz += Rand(14, 24)) Put(props, "cliff_rock", t.ShoreAt(zz) + Rand(2, 8), zz, Yaw(), Rand(0.8f, 1.4f), 1.5f);
        }
        // Boats at sea and buoys marking the channel.
        for (int i = 0; i < boats; i++)
        {
            float z = Rand(-half + 40, half - 40), x = t.ShoreAt(z) + Rand(40, 150);
            Use(props, rng.Next(3) == 0 ? "boat" : "fishing_boat", new Vector3(x, t.waterLine - 0.3f, z), new Vector3(0, Yaw(), 0));
        }
        for (float z = t.harbourZ.X - 10; z < t.harbourZ.Y + 40; z += 26f)
        {
            float x = t.ShoreAt(z) + 70f;
            Use(props, "buoy", new Vector3(x, t.waterLine - 0.3f, z));
            Glow(new Vector3(x, t.waterLine + 1.9f, z), new Color(1f, 0.3f, 0.2f));
        }
        props.PlaceAll(transform, "Harbour");
    }

    float Noise(float x, float z) => Mathx.PerlinNoise(x * 0.02f + seed, z * 0.02f + 3f);

    void Harbour(CoastTerrain t, Chunks b)
    {
        float z0 = t.harbourZ.X, z1 = t.harbourZ.Y;
        float y = t.quayHeight + t.waterLine;
        // Quay blocks along the water's edge and two piers with boats moored.
        for (float z = z0; z < z1; z += 10f)
        {
            float sx = t.ShoreAt(z + 5);
            Use(b, "quay_block", new Vector3(sx + 3f, y - 1.6f, z + 5), new Vector3(0, 90, 0));
        }
        foreach (float pz in new[] { z0 + 20f, z1 - 22f })
        {
            float sx = t.ShoreAt(pz) + 8f;
            for (float s = 0; s < 40; s += 8) Use(b, "pier_section", new Vector3(sx + s + 4, t.waterLine, pz), new Vector3(0, 90, 0));
            Use(b, "fishing_boat", new Vector3(sx + 16, t.waterLine - 0.3f, pz + 6.5f), new Vector3(0, 88, 0));
            Use(b, "fishing_boat", new Vector3(sx + 30, t.waterLine - 0.3f, pz - 6.5f), new Vector3(0, 94, 0));
            Glow(new Vector3(sx + 40, t.waterLine + 2.6f, pz), new Color(1f, 0.85f, 0.55f));
        }
        // Breakwater closing the basin.
        for (float s = 0; s < 90; s += 11f) Use(b, "breakwater", new Vector3(t.ShoreAt(z0) + 60f, t.waterLine - 1.2f, z0 - 8f + s), new Vector3(0, 4, 0));
        // Cranes on the quay, containers stacked behind, warehouses at the back.
        float mid = (z0 + z1) / 2;
        for (int i = 0; i < 2; i++)
        {
            float z = mid - 18 + i * 36;
            Put(b, "harbour_crane", t.ShoreAt(z) - 4f, z, 90);
            Glow(new Vector3(t.ShoreAt(z) - 4f, H(t.ShoreAt(z) - 4f, z) + 13f, z), new Color(1f, 0.3f, 0.2f));
        }
        string[] boxes = { "container", "container_red", "container_green" };
        for (int r = 0; r < 3; r++)
            for (float z = z0 + 8; z < z1 - 8; z += 7f)
            {
                if (rng.Next(5) == 0) continue;
                float x = t.ShoreAt(z) - 13f - r * 3.2f;
                int high = rng.Next(3);
                for (int k = 0; k <= high; k++) Use(b, boxes[rng.Next(3)], new Vector3(x, H(x, z) + k * 2.65f, z), new Vector3(0, 0, 0));
            }
        for (float z = z0 + 12; z < z1 - 6; z += 24f) Put(b, "warehouse", t.ShoreAt(z) - 31f, z, 0);
        for (float z = z0 + 6; z < z1; z += 16f)
        {
            float x = t.ShoreAt(z) - 2f;
            Use(b, "lamp_post", new Vector3(x, H(x, z), z), new Vector3(0, 90, 0));
            Glow(new Vector3(x + 1f, H(x, z) + 4.6f, z));
        }
        Put(b, "crate_stack", t.ShoreAt(mid) - 9f, mid + 4, 20);
        Put(b, "barrel", t.ShoreAt(mid) - 8f, mid - 6, 0);
        Put(b, "barrel_red", t.ShoreAt(mid) - 7f, mid - 7, 0);
        Put(b, "truck", t.ShoreAt(mid) - 24f, mid + 10, 180);
    }

    void Town(CoastTerrain t, Chunks b)
    {
        // A seaside town inland of the harbour, white houses in rows facing the sea.
        string[] houses = { "seaside_house", "seaside_house", "house_c", "house", "building_shop" };
        for (float z = t.harbourZ.X - 20; z < t.harbourZ.Y + 70; z += 13f)
            for (int row = 0; row < 3; row++)
            {
                float x = t.RoadAt(z) - 14f - row * 13f;
                if (rng.Next(6) == 0) continue;
                Put(b, houses[rng.Next(houses.Length)], x + Rand(-1, 1), z, 90, 1f, 0.1f);
                // Lit windows facing the sea by night.
                if (rng.Next(2) == 0) Glow(new Vector3(x + 3.2f, H(x, z) + 1.6f, z + 1.2f), new Color(1f, 0.82f, 0.5f, 0.7f));
                if (row == 0 && rng.Next(3) == 0) Put(b, "car", t.RoadAt(z) - 7.5f, z + 5, rng.Next(2) * 180);
            }
        for (float z = t.harbourZ.X - 20; z < t.harbourZ.Y + 70; z += 20f) Put(b, "tree_palm", t.RoadAt(z) + 8f, z, Yaw());
    }
}
