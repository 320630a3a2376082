using System.Numerics;
using Kestrelon.Engine;
using Kestrelon.Engine.UI;
using static Kestrelon.Game.SceneKit;

namespace Kestrelon.Game;

/// <summary>
/// Mission 24: a kills mission at daylight on open farmland crossed by a road, with a village and
/// tree lines; 5 jeeps on the road, 5 tanks in the fields and 10 rocket troops around the houses,
/// 20 kills to clear it before the countdown runs out.
/// </summary>
public sealed class Mission24Scene : ISceneProvider
{
    public const int MissionNumber = 24;
    public const int BuildIndex = 25;
    public const string SceneName = "Mission24";
    public const int Kills = 20;
    public const float CountdownSeconds = 420f;

    public void Register(string contentDir)
    {
        // Content scenes take precedence once a scene file for this mission exists.
        if (File.Exists(Path.Combine(contentDir, "scenes", SceneName + ".yaml"))) return;
        Scenes.Register(BuildIndex, SceneName, new CodeScene(Build));
    }

    public static void Build(Scene scene)
    {
        var world = BuildWorld();
        var routes = Obj("Routes");
        var enemies = Obj("Enemies");
        BuildEnemies(enemies, routes);
        BattleScreen.Build(new BattleScreen.Options
        {
            Mission = MissionNumber,
            LevelName = "Mission 24: Farmland Sweep",
            LevelObjective = "Destroy 20 enemies: 5 jeeps, 5 tanks and 10 rocket troops, before the clock runs out.",
            ClearMessage = "The farmland is clear. The convoy can pass.",
            FailedMessage = "Time ran out before the enemy was destroyed.",
            Instructions = new() { "Enemy jeeps patrol the road, tanks hold the fields.", "Rocket troops hide among the houses: watch your drone.", "Destroy 20 of them before the countdown ends." },
            isKillsLevel = true,
            NumbersToKill = Kills,
            MissionTimeInSec = CountdownSeconds,
            LevelCoins = 10,
        });
        _ = world;
    }

    static SceneObject BuildWorld()
    {
        var world = Obj("World");
        RenderSettings.SetTimeOfDay(13f);
        var sun = Obj("Sun", world);
        sun.transform.rotation = Mathx.Euler(50f, -30f, 0f);
        Add<Light>(sun, l => l.intensity = 1.1f);

        // Open farmland: flat where the fighting is, rolling hills towards the edges.
        const int n = 97;
        const float extent = 960f;
        var heights = new float[n, n];
        for (int z = 0; z < n; z++)
            for (int x = 0; x < n; x++)
            {
                float wx = -extent / 2 + extent * x / (n - 1), wz = -extent / 2 + 100 + extent * z / (n - 1);
                float edge = MathF.Max(MathF.Abs(wx) - 150f, MathF.Abs(wz - 110f) - 230f);
                heights[z, x] = edge <= 0 ? 0f : MathF.Min(edge, 160f) * 0.12f * (0.6f + 0.4f * Mathx.PerlinNoise(wx * 0.01f, wz * 0.01f));
            }
        var terrain = Obj("Terrain", world, new Vector3(-extent / 2, 0, -extent / 2 + 100), "Terrain");
        var tc = Add<TerrainCollider>(terrain, c => { c.heights = heights; c.size = new Vector2(extent, extent); });
        var tr = Add<TerrainRenderer>(terrain);
        tr.Paint(static (x, z, h) => GroundColour(x, z, h));
        _ = tc;

        var road = Obj("Road", world, new Vector3(0, 0.02f, 110), "Road");
        Add<BoxCollider>(road, b => { b.size = new Vector3(10, 0.04f, 700); b.center = new Vector3(0, -0.02f, 0); });

        // Village either side of the road, around the rocket troops' beats.
        var village = Obj("Village", world);
        var houses = new (string model, float x, float z, float yaw, Vector3 size)[]
        {
            ("house_small", -26, 120, 90, new(8, 7, 10)), ("house_tall", -28, 145, 90, new(9, 9, 9)),
            ("house_small", 24, 130, -90, new(8, 7, 10)), ("house_tall", 27, 158, -90, new(9, 9, 9)),
            ("barn", -31, 178, 90, new(10, 8, 14)), ("house_small", 26, 190, -90, new(8, 7, 10)),
            ("barn", -62, 60, 0, new(14, 8, 10)), ("house_tall", 62, 230, 180, new(9, 9, 9)),
        };
        for (int i = 0; i < houses.Length; i++)
        {
            var (model, x, z, yaw, size) = houses[i];
            var b = Obj("Building" + i, village, new Vector3(x, 0, z), "Metal");
            b.transform.rotation = Mathx.Euler(0, yaw, 0);
            Add<ModelRenderer>(b, r => r.model = model);
            Add<BoxCollider>(b, c => { c.size = size; c.center = new Vector3(0, size.Y / 2, 0); });
        }
        for (int i = 0; i < 10; i++)
        {
            var h = Obj("Haystack" + i, village, new Vector3((i % 2 == 0 ? -1 : 1) * (70 + 9 * (i % 4)), 0, 40 + 24 * i), "Terrain");
            Add<ModelRenderer>(h, r => r.model = "haystack");
        }

        // Tree lines along the field edges.
        var trees = Obj("Trees", world);
        int k = 0;
        for (float z = -40; z <= 300; z += 18)
        {
            foreach (float x in new[] { -112f, 116f })
            {
                float jitter = MathF.Sin(z * 0.37f + x) * 5f;
                var t = Obj("Tree" + k, trees, new Vector3(x + jitter, 0, z + jitter * 0.5f), "Terrain");
                t.transform.rotation = Mathx.Euler(0, k * 47f, 0);
                t.transform.localScale = new Vector3(0.9f + 0.25f * MathF.Abs(MathF.Sin(k * 1.7f)));
                Add<ModelRenderer>(t, r => r.model = k % 3 == 0 ? "tree_round" : "tree_pine");
                Add<CapsuleCollider>(t, c => { c.radius = 1.5f; c.height = 8f; c.center = new Vector3(0, 4, 0); });
                k++;
            }
        }
        return world;
    }

    static Color GroundColour(float x, float z, float h)
    {
        var grass = new Color(0.42f, 0.54f, 0.28f);
        var field = new Color(0.62f, 0.58f, 0.32f);
        var asphalt = new Color(0.30f, 0.30f, 0.31f);
        var verge = new Color(0.55f, 0.50f, 0.38f);
        var hill = new Color(0.36f, 0.47f, 0.26f);
        float ax = MathF.Abs(x);
        if (ax < 5f && z > -240f && z < 460f) return asphalt;
        if (ax < 7f && z > -240f && z < 460f) return verge;
        if (h > 0.5f) return Color.Lerp(grass, hill, Mathx.Clamp01(h / 12f));
        // Strip fields either side of the road.
        bool strip = ((int)MathF.Floor((z + 1000f) / 40f) + (x < 0 ? 1 : 0)) % 2 == 0;
        return ax > 40f && ax < 140f && strip ? field : grass;
    }

    /// <summary>One enemy kind's layout: tag, count, speed and route shape.</summary>
    static void BuildEnemies(SceneObject enemies, SceneObject routes)
    {
        // Jeeps drive up and down the road, spaced out.
        for (int i = 0; i < 5; i++)
        {
            float z0 = 40 + i * 50;
            var route = Route(routes, "JeepRoute" + i, new Vector3(-2, 0, z0), new Vector3(-2, 0, z0 + 90), new Vector3(2, 0, z0 + 90), new Vector3(2, 0, z0));
            Enemy(enemies, "Jeep" + i, "Jeep", "jeep", route, 7f, new Vector3(2.2f, 1.8f, 4.2f), scoreValue: 20, human: false);
        }
        // Tanks circle slowly in the fields either side.
        for (int i = 0; i < 5; i++)
        {
            float side = i % 2 == 0 ? -1 : 1;
            float x = side * (50 + 12 * i);
            float z = 70 + 40 * i;
            var route = Route(routes, "TankRoute" + i, new Vector3(x, 0, z), new Vector3(x + 25 * side, 0, z + 10), new Vector3(x + 20 * side, 0, z + 40), new Vector3(x - 5 * side, 0, z + 30));
            Enemy(enemies, "Tank" + i, "Tank", "tank", route, 3f, new Vector3(3.4f, 2.4f, 6f), scoreValue: 40, human: false);
        }
        // Rocket troops walk short beats around the houses.
        for (int i = 0; i < 10; i++)
        {
            float side = i % 2 == 0 ? -1 : 1;
            float x = side * (14 + (i % 3) * 4);
            float z = 110 + i * 10;
            var route = Route(routes, "RpgRoute" + i, new Vector3(x, 0, z), new Vector3(x, 0, z + 12), new Vector3(x + 6 * side, 0, z + 12));
            Enemy(enemies, "RpgTrooper" + i, "EnemyRPG", "rocket_soldier", route, 1.6f, new Vector3(0.8f, 1.8f, 0.8f), scoreValue: 30, human: true);
        }
    }

    static SceneObject[] Route(SceneObject routes, string name, params Vector3[] points)
    {
        var r = Obj(name, routes);
        var list = new SceneObject[points.Length];
        for (int i = 0; i < points.Length; i++) list[i] = Obj("P" + i, r, points[i]);
        return list;
    }

    static SceneObject Enemy(SceneObject parent, string name, string tag, string model, SceneObject[] route, float speed, Vector3 size, int scoreValue, bool human)
    {
        var e = Obj(name, parent, route[0].transform.position, tag);
        Add<ModelRenderer>(e, r => r.model = model);
        Add<BoxCollider>(e, b => { b.size = size; b.center = new Vector3(0, size.Y / 2f, 0); });
        Add<Body>(e, b => { b.isKinematic = true; b.useGravity = false; });
        Add<EnemyAI>(e, a =>
        {
            a.patrol = route; a.moveSpeed = speed; a.Loop = true; a.Human = human;
            a.scoreValue = scoreValue; a.Rotationspeed = 2f;
        });
        Add<OffScreenMarker>(e);
        Add<CreateMyIconsOnMap>(e);
        return e;
    }
}
