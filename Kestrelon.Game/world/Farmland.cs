using System.Numerics;
using Kestrelon.Engine;
using Kestrelon.Engine.Content;

namespace Kestrelon.Game;

/// <summary>
/// Farmland ground: gentle swells over a patchwork of fields, level where the road and the village
/// are, rolling hills beyond the battlefield; painted into the terrain on the same object.
/// </summary>
public class FarmlandTerrain : TheatreTerrain
{
    /// <summary>Half-size of the battlefield (x, z) and its centre z; hills rise beyond it.</summary>
    public Vector2 flatHalfSize = new(170, 250);
    public float flatCenterZ = 110f;
    [Range(0, 1_000)] public float hillHeight = 18f;
    /// <summary>Height of the swells inside the battlefield.</summary>
    public float relief = 2.2f;
    public float roadHalfWidth = 5f;
    /// <summary>Where the village square lies (x, z) and its radius: kept level.</summary>
    public Vector3 village = new(0, 155, 48);
    /// <summary>Size of one field of the patchwork (x, z).</summary>
    public Vector2 fieldSize = new(46, 38);
    /// <summary>The farm lane crossing the road (its z) and its half-width.</summary>
    public float laneZ = 150f, laneHalfWidth = 2.2f;

    /// <summary>A river across the fields at this z (0: none), its half-width; the road crosses it on a bridge.</summary>
    public float riverZ, riverHalfWidth = 9f;

    protected override Vector2 Centre => new(0, flatCenterZ);

    /// <summary>Whether a point lies in the river or within <paramref name="margin"/> of its banks.</summary>
    public bool InRiver(float x, float z, float margin)
        => riverZ != 0 && MathF.Abs(z - riverZ - MathF.Sin(x * 0.015f) * 14f) < riverHalfWidth + margin;

    public FarmlandTerrain() { extent = 720f; resolution = 241; tiles = 4; }

    public override void Configure(TerrainSettings s)
    {
        base.Configure(s);
        hillHeight = s.height;
        relief = 0.8f + s.roughness * 3f;
    }

    /// <summary>How much of the swell a point keeps: none on the road, the lane and in the village.</summary>
    float Level(float x, float z)
    {
        float road = Mathx.Clamp01((MathF.Abs(x) - roadHalfWidth - 4f) / 14f);
        float lane = MathF.Abs(x) < flatHalfSize.X ? Mathx.Clamp01((MathF.Abs(z - laneZ) - laneHalfWidth - 2f) / 10f) : 1f;
        float v = Mathx.Clamp01((Vector2.Distance(new Vector2(x, z), new Vector2(village.X, village.Y)) - village.Z) / 20f);
        return road * lane * v;
    }

    public override float Height(float x, float z)
    {
        float h0 = FieldHeight(x, z);
        if (riverZ == 0) return h0;
        // The river bed: a soft channel, banks level with the fields.
        float d = MathF.Abs(z - riverZ - MathF.Sin(x * 0.015f) * 14f);
        // The bridge's ends sit on level ground.
        float cut = 1f - Smooth((d - riverHalfWidth) / 10f);
        return Mathx.Lerp(h0, -2.2f, cut);
    }

    float FieldHeight(float x, float z)
    {
        float swell = (Mathx.PerlinNoise(x * 0.018f + 4.1f, z * 0.018f + 1.7f) - 0.35f) * relief
                      + (Mathx.PerlinNoise(x * 0.06f + 9f, z * 0.06f + 3f) - 0.5f) * relief * 0.25f;
        float h = MathF.Max(-0.4f, swell) * Level(x, z);
        float edge = MathF.Max(MathF.Abs(x) - flatHalfSize.X, MathF.Abs(z - flatCenterZ) - flatHalfSize.Y);
        if (edge > 0) h += MathF.Min(edge / 120f, 1f) * hillHeight * (0.55f + 0.45f * Mathx.PerlinNoise(x * 0.012f, z * 0.012f));
        return h;
    }

    static readonly Color[] Crops =
    {
        new(0.70f, 0.62f, 0.34f), // ripe wheat
        new(0.44f, 0.56f, 0.27f), // pasture
        new(0.52f, 0.40f, 0.28f), // ploughed earth
        new(0.35f, 0.47f, 0.24f), // young crop
        new(0.62f, 0.60f, 0.38f), // stubble
        new(0.47f, 0.52f, 0.30f), // meadow
    };

    protected override Color Colour(float x, float z, float h)
    {
        var grass = new Color(0.40f, 0.50f, 0.27f);
        var hill = new Color(0.33f, 0.44f, 0.24f);
        var verge = new Color(0.50f, 0.48f, 0.38f);
        var dirt = new Color(0.55f, 0.46f, 0.33f);
        var paving = new Color(0.55f, 0.53f, 0.48f);
        float n = Mathx.PerlinNoise(x * 0.09f + 2f, z * 0.09f + 8f);
        float ax = MathF.Abs(x);
        float edge = MathF.Max(ax - flatHalfSize.X, MathF.Abs(z - flatCenterZ) - flatHalfSize.Y);
        Color c;
        if (edge > 0)
            c = Color.Lerp(grass, hill, Mathx.Clamp01(edge / 60f) * (0.6f + 0.4f * n));
        else
        {
            int fx = (int)MathF.Floor((x + 1000f) / fieldSize.X), fz = (int)MathF.Floor((z + 1000f) / fieldSize.Y);
            int hash = (fx * 73856093) ^ (fz * 19349663);
            var crop = Crops[(int)((uint)hash % (uint)Crops.Length)];
            // Furrows on the ploughed fields and the crops, a softer mottling on the rest.
            float furrow = (MathF.Sin(z * 1.6f) * 0.5f + 0.5f) * 0.06f;
            c = Color.Lerp(crop, grass, 0.15f + 0.25f * n);
            c = new Color(c.r - furrow, c.g - furrow, c.b - furrow * 0.8f);
        }
        float v = Vector2.Distance(new Vector2(x, z), new Vector2(village.X, village.Y));
        if (v < village.Z) c = Color.Lerp(paving, c, Mathx.Clamp01((v - village.Z * 0.55f) / (village.Z * 0.45f)) * 0.8f);
        if (ax < flatHalfSize.X && MathF.Abs(z - laneZ) < laneHalfWidth + 1.5f) c = Color.Lerp(dirt, c, Mathx.Clamp01(MathF.Abs(z - laneZ) - laneHalfWidth));
        if (ax < roadHalfWidth + 3f) c = Color.Lerp(verge, c, Mathx.Clamp01((ax - roadHalfWidth) / 3f));
        if (riverZ != 0 && h < -0.3f) c = Color.Lerp(c, new Color(0.42f, 0.38f, 0.28f), Mathx.Clamp01((-0.3f - h) / 1.2f));
        return c;
    }
}

/// <summary>
/// The farmland's dressing, merged into a few meshes so it costs a few draw calls: the asphalt road
/// with its markings, hedges along the field edges, fences round the farms, woods on the hills and
/// small props by the road. Reads the terrain on the same scene to sit on the ground.
/// </summary>
public class FarmlandDressing : TheatreDressing
{
    public float roadHalfWidth = 5f;
    public float roadFromZ = -240f, roadToZ = 460f;
    /// <summary>Trees tried for the woods on the hills (more: denser woods).</summary>
    [Range(0, 20_000)] public int woodTrees = 260;

    protected override void Dress()
    {
        var terrain = FindObjectOfType<FarmlandTerrain>();
        var size = terrain != null ? terrain.flatHalfSize : new Vector2(170, 250);
        float cz = terrain?.flatCenterZ ?? 110f;
        float laneZ = terrain?.laneZ ?? 150f;
        var village = terrain?.village ?? new Vector3(0, 155, 48);
        var fields = terrain?.fieldSize ?? new Vector2(46, 38);

        // Road: asphalt, pale edge lines, a dashed centre line.
        var road = new Chunks("m24_road", chunkSize);
        var asphalt = new Color(0.24f, 0.245f, 0.255f);
        var paint = new Color(0.85f, 0.84f, 0.78f);
        for (float z = roadFromZ; z < roadToZ; z += 20f)
        {
            road.At(0, z + 10).Box(new Vector3(0, 0.06f, z + 10), new Vector3(roadHalfWidth * 2, 0.12f, 20.05f), asphalt);
            road.At(-roadHalfWidth + 0.5f, z + 10).Box(new Vector3(-roadHalfWidth + 0.5f, 0.125f, z + 10), new Vector3(0.25f, 0.02f, 20.05f), paint);
            road.At(roadHalfWidth - 0.5f, z + 10).Box(new Vector3(roadHalfWidth - 0.5f, 0.125f, z + 10), new Vector3(0.25f, 0.02f, 20.05f), paint);
            road.At(0, z + 5).Box(new Vector3(0, 0.125f, z + 5), new Vector3(0.3f, 0.02f, 4f), paint);
            road.At(0, z + 15).Box(new Vector3(0, 0.125f, z + 15), new Vector3(0.3f, 0.02f, 4f), paint);
        }
        road.PlaceAll(transform, "Road Surface");

        var hedges = new Chunks("m24_hedges", chunkSize);
        var leaf = new Color(0.25f, 0.38f, 0.20f);
        var leafLight = new Color(0.32f, 0.45f, 0.22f);
        void Hedge(float x0, float z0, float x1, float z1)
        {
            float len = MathF.Sqrt((x1 - x0) * (x1 - x0) + (z1 - z0) * (z1 - z0));
            int count = Math.Max(1, (int)(len / 2.6f));
            for (int i = 0; i <= count; i++)
            {
                float t = i / (float)count;
                float x = x0 + (x1 - x0) * t + (float)(rng.NextDouble() - 0.5) * 0.8f;
                float z = z0 + (z1 - z0) * t + (float)(rng.NextDouble() - 0.5) * 0.8f;
                if (Blocked(x, z)) continue;
                float s = 2.2f + (float)rng.NextDouble() * 1.2f;
                hedges.At(x, z).Sphere(new Vector3(x, H(x, z) + s * 0.35f, z), new Vector3(s, s * 0.8f, s), rng.Next(3) == 0 ? leafLight : leaf, 6);
                if (rng.Next(9) == 0) Use(hedges, rng.Next(2) == 0 ? "tree_round" : "tree_bush", new Vector3(x, H(x, z), z), new Vector3(0, rng.Next(360), 0), Vector3.One * (1.0f + (float)rng.NextDouble() * 0.4f));
            }
        }
        bool Blocked(float x, float z) =>
            MathF.Abs(x) < roadHalfWidth + 3f || MathF.Abs(z - laneZ) < 4.5f
            || Vector2.Distance(new Vector2(x, z), new Vector2(village.X, village.Y)) < village.Z
            || terrain != null && terrain.InRiver(x, z, 9f);

        // Hedges along some field edges (not all, so the patchwork stays open for the tanks).
        for (float x = -size.X; x <= size.X; x += fields.X)
        {
            float fx = MathF.Floor((x + 1000f) / fields.X) * fields.X - 1000f;
            for (float z = cz - size.Y; z < cz + size.Y; z += fields.Y)
            {
                float fz = MathF.Floor((z + 1000f) / fields.Y) * fields.Y - 1000f;
                if (rng.Next(3) == 0) Hedge(fx, fz + 3, fx, fz + fields.Y - 3);
                if (rng.Next(3) == 0) Hedge(fx + 3, fz, fx + fields.X - 3, fz);
            }
        }
        // Hedgerows along the road south of the village, broken by field gates.
        for (float z = -60; z < village.Y - village.Z - 10; z += 26f)
        {
            Hedge(-roadHalfWidth - 9f, z, -roadHalfWidth - 9f, z + 18f);
            Hedge(roadHalfWidth + 9f, z + 9f, roadHalfWidth + 9f, z + 24f);
        }
        // Tree lines along both sides of the lane and woods on the hills.
        var woods = new Chunks("m24_woods", chunkSize);
        string[] kinds = { "tree_pine", "tree_round", "tree_pine", "tree_bush" };
        for (int i = 0; i < woodTrees; i++)
        {
            float a = (float)(rng.NextDouble() * Math.PI * 2);
            float x = (float)(rng.NextDouble() * 2 - 1) * (size.X + 120f);
            float z = cz + (float)(rng.NextDouble() * 2 - 1) * (size.Y + 110f);
            bool outside = MathF.Abs(x) > size.X + 8f || MathF.Abs(z - cz) > size.Y + 8f;
            if (!outside || MathF.Abs(x) < roadHalfWidth + 6f || terrain != null && terrain.InRiver(x, z, 9f)) continue;
            _ = a;
            Use(woods, kinds[rng.Next(kinds.Length)], new Vector3(x, H(x, z) - 0.2f, z), new Vector3(0, rng.Next(360), 0), Vector3.One * (1.1f + (float)rng.NextDouble() * 0.7f));
        }
        hedges.PlaceAll(transform, "Hedges");
        woods.PlaceAll(transform, "Woods");

        // Fences round the two farms, lamp posts and props along the road.
        var props = new Chunks("m24_props", chunkSize);
        void Fence(float x0, float z0, float x1, float z1)
        {
            float len = MathF.Sqrt((x1 - x0) * (x1 - x0) + (z1 - z0) * (z1 - z0));
            float yaw = MathF.Atan2(x1 - x0, z1 - z0) * Mathx.Rad2Deg + 90f;
            int count = Math.Max(1, (int)MathF.Round(len / 4f));
            for (int i = 0; i < count; i++)
            {
                float t = (i + 0.5f) / count;
                float x = x0 + (x1 - x0) * t, z = z0 + (z1 - z0) * t;
                Use(props, "fence", new Vector3(x, H(x, z), z), new Vector3(0, yaw, 0));
            }
        }
        Fence(-92, 40, -48, 40); Fence(-92, 40, -92, 84); Fence(-92, 84, -60, 84);
        Fence(44, 214, 92, 214); Fence(92, 214, 92, 262); Fence(56, 262, 92, 262);
        Fence(-9, 100, -9, 120); Fence(9, 196, 9, 214);
        for (float z = 110; z <= 200; z += 18f)
        {
            Use(props, "lamp_post", new Vector3(-roadHalfWidth - 1.2f, 0, z), new Vector3(0, 90, 0));
            Use(props, "lamp_post", new Vector3(roadHalfWidth + 1.2f, 0, z + 9), new Vector3(0, -90, 0));
            Glow(new Vector3(-roadHalfWidth - 0.3f, H(-roadHalfWidth, z) + 4.6f, z));
            Glow(new Vector3(roadHalfWidth + 0.3f, H(roadHalfWidth, z + 9) + 4.6f, z + 9));
        }
        Use(props, "car", new Vector3(-10, 0, 163), new Vector3(0, 8, 0));
        Use(props, "car", new Vector3(11, 0, 140), new Vector3(0, 185, 0));
        if (terrain == null || !terrain.InRiver(9, 62, 6f)) Use(props, "crate_stack", new Vector3(9, 0, 62), new Vector3(0, 30, 0));
        Use(props, "barrel", new Vector3(-9, 0, 272), new Vector3(0, 200, 0));
        Use(props, "crate_stack", new Vector3(-14, 0, 150), new Vector3(0, 15, 0));
        Use(props, "barrel_red", new Vector3(-12, 0, 147));
        Use(props, "barrel", new Vector3(-11, 0, 148.5f));
        Use(props, "sandbags", new Vector3(9, 0, 96), new Vector3(0, 90, 0));
        Use(props, "sandbags", new Vector3(-9, 0, 226), new Vector3(0, 90, 0));
        Use(props, "crate", new Vector3(-70, H(-70, 70), 70));
        Use(props, "tent", new Vector3(70, H(70, 250), 250), new Vector3(0, 30, 0));
        for (int i = 0; i < 30; i++)
        {
            float z = roadFromZ + 30 + i * 23f + (float)rng.NextDouble() * 8f;
            float x = (rng.Next(2) == 0 ? -1 : 1) * (roadHalfWidth + 3.5f + (float)rng.NextDouble() * 3f);
            if (MathF.Abs(z - village.Y) < village.Z || terrain != null && terrain.InRiver(x, z, 9f)) continue;
            Use(props, rng.Next(3) == 0 ? "rock" : "tree_bush", new Vector3(x, H(x, z), z), new Vector3(0, rng.Next(360), 0));
        }
        // Two orchards in neat rows, and trees along the farm lane outside the village.
        void Orchard(float x0, float z0, int cols, int rows)
        {
            for (int i = 0; i < cols; i++)
                for (int j = 0; j < rows; j++)
                {
                    float x = x0 + i * 7f, z = z0 + j * 7f;
                    Use(props, "tree_round", new Vector3(x, H(x, z), z), new Vector3(0, rng.Next(360), 0), Vector3.One * (0.7f + (float)rng.NextDouble() * 0.15f));
                }
        }
        Orchard(17, 16, 4, 6);
        Orchard(-150, 92, 5, 5);
        for (float x = -160; x <= 160; x += 9f)
        {
            if (MathF.Abs(x) < village.Z + 4f) continue;
            float z = laneZ + (x > 0 ? 5.5f : -5.5f);
            Use(props, rng.Next(3) == 0 ? "tree_pine" : "tree_round", new Vector3(x, H(x, z), z), new Vector3(0, rng.Next(360), 0), Vector3.One * (0.9f + (float)rng.NextDouble() * 0.3f));
        }
        props.PlaceAll(transform, "Props");
        if (terrain != null && terrain.riverZ != 0) River(terrain);
    }

    /// <summary>The river's water, reeds on its banks and the bridge that carries the road over it.</summary>
    void River(FarmlandTerrain t)
    {
        var size = t.flatHalfSize;
        var w = new SceneObject("River");
        w.transform.SetParent(transform, false);
        w.transform.position = new Vector3(0, -0.9f, t.riverZ);
        var water = w.AddComponent<WaterPlane>();
        water.size = new Vector2(t.extent, t.riverHalfWidth * 2 + 40f);
        water.shallowColor = new Color(0.28f, 0.42f, 0.40f, 0.9f);
        var b = new Chunks("farm_river", chunkSize);
        // The bridge: a deck on piers, railings both sides.
        float half = t.riverHalfWidth + 16f;
        var stone = new Color(0.58f, 0.56f, 0.52f); var dark = new Color(0.32f, 0.32f, 0.33f);
        b.At(0, t.riverZ).Box(new Vector3(0, 0.35f, t.riverZ), new Vector3(roadHalfWidth * 2 + 2f, 0.7f, half * 2), stone);
        b.At(0, t.riverZ).Box(new Vector3(0, 0.74f, t.riverZ), new Vector3(roadHalfWidth * 2, 0.1f, half * 2), new Color(0.24f, 0.245f, 0.255f));
        foreach (float k in new[] { -1f, 1f })
            b.At(0, t.riverZ).Box(new Vector3(k * (roadHalfWidth + 0.6f), 1.3f, t.riverZ), new Vector3(0.4f, 1.1f, half * 2), dark);
        for (float z = -t.riverHalfWidth; z <= t.riverHalfWidth; z += 8f)
            b.At(0, t.riverZ + z).Box(new Vector3(0, -1.5f, t.riverZ + z), new Vector3(roadHalfWidth * 2, 3.6f, 1.6f), stone);
        for (float x = -size.X - 100; x < size.X + 100; x += 5f)
        {
            if (MathF.Abs(x) < roadHalfWidth + 12f) continue;
            float zc = t.riverZ + MathF.Sin(x * 0.015f) * 14f;
            foreach (float k in new[] { -1f, 1f })
            {
                if (rng.Next(3) == 0) continue;
                float z = zc + k * (t.riverHalfWidth + Rand(7f, 11f));
                Put(b, rng.Next(4) == 0 ? "tree_round" : "tree_bush", x + Rand(-2, 2), z, Yaw(), Rand(0.8f, 1.2f), 0.2f);
            }
        }
        b.PlaceAll(transform, "River Banks");
    }
}
