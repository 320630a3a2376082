using System.Numerics;
using Kestrelon.Engine;
using Kestrelon.Game.Pending;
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
        var sun = Obj("Sun", world);
        sun.transform.rotation = Mathx.Euler(50f, -30f, 0f);
        Add<Light>(sun, l => l.intensity = 1.1f);

        var terrain = Obj("Terrain", world, new Vector3(0, 0, 0), "Terrain");
        var tc = Add<TerrainCollider>(terrain);
        tc.size = new Vector2(800, 800);
        terrain.transform.position = new Vector3(-400, 0, -400);

        var road = Obj("Road", world, new Vector3(0, 0.05f, 100), "Road");
        Add<BoxCollider>(road, b => b.size = new Vector3(10, 0.1f, 700));

        // Village either side of the road, around the rocket troops' beats.
        var village = Obj("Village", world);
        var houses = new (float x, float z, float w, float d, float h)[]
        {
            (-26, 120, 12, 10, 7), (-28, 145, 10, 12, 9), (24, 130, 14, 10, 6), (27, 158, 10, 10, 11),
            (-30, 175, 12, 14, 8), (26, 190, 12, 12, 7), (-60, 60, 16, 10, 6), (62, 230, 14, 12, 8),
        };
        for (int i = 0; i < houses.Length; i++)
        {
            var (x, z, w, d, h) = houses[i];
            var b = Obj("Building" + i, village, new Vector3(x, h / 2f, z), "Metal");
            Add<BoxCollider>(b, c => c.size = new Vector3(w, h, d));
        }

        // Tree lines along the field edges.
        var trees = Obj("Trees", world);
        int n = 0;
        for (float z = -40; z <= 300; z += 22)
        {
            foreach (float x in new[] { -110f, 115f })
            {
                float jitter = (MathF.Sin(z * 0.37f + x) * 4f);
                var t = Obj("Tree" + n++, trees, new Vector3(x + jitter, 4f, z), "Terrain");
                Add<CapsuleCollider>(t, c => { c.radius = 1.5f; c.height = 8f; });
            }
        }
        return world;
    }

    /// <summary>One enemy kind's layout: tag, count, speed and route shape.</summary>
    static void BuildEnemies(SceneObject enemies, SceneObject routes)
    {
        // Jeeps drive up and down the road, spaced out.
        for (int i = 0; i < 5; i++)
        {
            float z0 = 40 + i * 50;
            var route = Route(routes, "JeepRoute" + i, new Vector3(-2, 0, z0), new Vector3(-2, 0, z0 + 90), new Vector3(2, 0, z0 + 90), new Vector3(2, 0, z0));
            Enemy(enemies, "Jeep" + i, "Jeep", route, 7f, new Vector3(2.2f, 1.8f, 4.2f), scoreValue: 300, human: false);
        }
        // Tanks circle slowly in the fields either side.
        for (int i = 0; i < 5; i++)
        {
            float side = i % 2 == 0 ? -1 : 1;
            float x = side * (50 + 12 * i);
            float z = 70 + 40 * i;
            var route = Route(routes, "TankRoute" + i, new Vector3(x, 0, z), new Vector3(x + 25 * side, 0, z + 10), new Vector3(x + 20 * side, 0, z + 40), new Vector3(x - 5 * side, 0, z + 30));
            Enemy(enemies, "Tank" + i, "Tank", route, 3f, new Vector3(3.4f, 2.4f, 6f), scoreValue: 500, human: false);
        }
        // Rocket troops walk short beats around the houses.
        for (int i = 0; i < 10; i++)
        {
            float side = i % 2 == 0 ? -1 : 1;
            float x = side * (14 + (i % 3) * 4);
            float z = 110 + i * 10;
            var route = Route(routes, "RpgRoute" + i, new Vector3(x, 0, z), new Vector3(x, 0, z + 12), new Vector3(x + 6 * side, 0, z + 12));
            Enemy(enemies, "RpgTrooper" + i, "EnemyRPG", route, 1.6f, new Vector3(0.8f, 1.8f, 0.8f), scoreValue: 600, human: true);
        }
    }

    static SceneObject[] Route(SceneObject routes, string name, params Vector3[] points)
    {
        var r = Obj(name, routes);
        var list = new SceneObject[points.Length];
        for (int i = 0; i < points.Length; i++) list[i] = Obj("P" + i, r, points[i]);
        return list;
    }

    static SceneObject Enemy(SceneObject parent, string name, string tag, SceneObject[] route, float speed, Vector3 size, int scoreValue, bool human)
    {
        var e = Obj(name, parent, route[0].transform.position + new Vector3(0, size.Y / 2f, 0), tag);
        Add<BoxCollider>(e, b => b.size = size);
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
