using System.Numerics;
using Kestrelon.Engine;
using Kestrelon.Engine.Tweens;

namespace Kestrelon.Game.Shell;

/// <summary>
/// The 3D world behind the main menu: a valley battlefield with the drone hovering over it, and a lit
/// hangar hall with a turning stand. The camera drifts slowly round the drone and glides to the stand
/// while a hangar screen is open.
/// </summary>
public static class MenuWorld
{
    /// <summary>Where the hangar hall stands, far enough from the valley that neither shows in the other's view.</summary>
    public static readonly Vector3 StandAt = new(600, 0, 0);
    public static readonly Vector3 DroneAt = new(0, 16, 10);

    public static MenuCamera Build(string contentDir)
    {
        try { ContentAssets.Load(contentDir); }
        catch (AssetFileException e) { Log.Error(e.Message); }
        RenderSettings.Reset();
        RenderSettings.SetTimeOfDay(16.5f);
        RenderSettings.fogStartDistance = 80f;
        RenderSettings.fogEndDistance = 260f;

        var camObj = new SceneObject("Main Camera") { tag = "MainCamera" };
        var cam = camObj.AddComponent<Camera>();
        cam.fieldOfView = 50f; cam.farClipPlane = 500f;
        camObj.AddComponent<AudioListener>();
        var rig = camObj.AddComponent<MenuCamera>();

        Valley();
        var drone = Place("drone", DroneAt.X, DroneAt.Z, 20, lift: DroneAt.Y, name: "MenuDrone");
        drone.AddComponent<HoverBob>();
        var lamp = new SceneObject("DroneLight");
        lamp.transform.SetParent(drone.transform, false);
        lamp.transform.localPosition = new Vector3(0, -1.5f, 1f);
        var l = lamp.AddComponent<Light>(); l.type = LightType.Point; l.color = new Color(1f, 0.8f, 0.45f); l.intensity = 0.8f; l.range = 6f;
        rig.drone = drone.transform;
        rig.stand = Hall().transform;
        rig.SnapToBackdrop();
        return rig;
    }

    static float Ground(float x, float z)
    {
        float h = Mathx.PerlinNoise(x * 0.025f + 3, z * 0.025f + 8) * 4f - 1.5f;
        float road = MathF.Abs(x - RoadX(z));
        return Mathx.Lerp(0.1f, h, Mathx.Clamp01((road - 5f) / 10f));
    }

    static float RoadX(float z) => 6f * MathF.Sin(z * 0.03f);

    static void Valley()
    {
        const int n = 97;
        const float size = 240f, origin = -120f;
        var h = new float[n, n];
        for (int z = 0; z < n; z++)
            for (int x = 0; x < n; x++)
                h[z, x] = Ground(origin + x * size / (n - 1), origin + z * size / (n - 1));
        var t = new SceneObject("Terrain") { tag = "Terrain" };
        t.transform.position = new Vector3(origin, 0, origin);
        var tr = t.AddComponent<TerrainRenderer>();
        tr.heights = h; tr.size = new Vector2(size, size);
        var grass = new Color(0.40f, 0.49f, 0.28f);
        var dry = new Color(0.55f, 0.53f, 0.34f);
        var dirt = new Color(0.50f, 0.44f, 0.33f);
        var road = new Color(0.27f, 0.27f, 0.28f);
        var colors = new Color[n, n];
        for (int z = 0; z < n; z++)
            for (int x = 0; x < n; x++)
            {
                float wx = origin + x * size / (n - 1), wz = origin + z * size / (n - 1);
                float v = Mathx.PerlinNoise(wx * 0.07f + 2, wz * 0.07f + 5);
                var c = Color.Lerp(grass, dry, v);
                if (Mathx.PerlinNoise(wx * 0.2f, wz * 0.2f) > 0.7f) c = Color.Lerp(c, dirt, 0.6f);
                if (MathF.Abs(wx - RoadX(wz)) < 3.5f) c = road;
                colors[z, x] = c;
            }
        tr.colors = colors;

        var rnd = new Random(7);
        for (int i = 0; i < 70; i++)
        {
            float x = rnd.Next(-110, 110), z = rnd.Next(-60, 110);
            if (MathF.Abs(x - RoadX(z)) < 8f) continue;
            Place(i % 3 == 0 ? "tree_pine" : "tree_round", x, z, rnd.Next(0, 360), 0.9f + (float)rnd.NextDouble() * 0.5f);
        }
        // A village by the road, a burning depot and a column on the move: the war the drone watches over.
        Place("house", -16, 28, 10); Place("house_b", -24, 36, 100); Place("house_c", -14, 44, 190); Place("barn", 20, 40, 80);
        Place("warehouse", 46, 36, 20); Place("tent", 14, 0, 30); Place("tent", 18, -6, 60); Place("sandbags", 10, 4, 90);
        Place("crate_stack", 26, 0, 15); Place("barrel_red", 24, -3, 0);
        for (int i = 0; i < 4; i++) Place(i % 2 == 0 ? "tank" : "jeep", RoadX(-10 + i * 9) + 1.5f, -10 + i * 9, 0);
        Place("truck", RoadX(30) - 1.5f, 30, 180);
        Place("wreck", 8, 22, 40);
        var smoke = new SceneObject("Smoke");
        smoke.transform.position = new Vector3(8, Ground(8, 22) + 1, 22);
        var ps = smoke.AddComponent<ParticleSystem>();
        ps.preset = ParticlePreset.Smoke;
        ps.loop = true;
    }

    static SceneObject Hall()
    {
        var root = new SceneObject("Hangar");
        root.transform.position = StandAt;
        Child(root, "hangar_hall", Vector3.Zero);
        var stand = Child(root, "hangar_stand", Vector3.Zero);
        stand.name = "Stand";
        var turn = new SceneObject("Turntable");
        turn.transform.SetParent(root.transform, false);
        turn.transform.localPosition = new Vector3(0, 0.4f, 0);
        turn.AddComponent<TurnTable>();
        // Warm key light in front, a cool rim behind and a lamp over the stand.
        Lamp(root, new Vector3(-4, 6, -5), new Color(1f, 0.86f, 0.66f), 2.2f, 16);
        Lamp(root, new Vector3(5, 4, 5), new Color(0.55f, 0.8f, 1f), 1.8f, 14);
        Lamp(root, new Vector3(0, 9, 0), new Color(1f, 0.95f, 0.85f), 1.4f, 14);
        return turn;
    }

    static void Lamp(SceneObject root, Vector3 at, Color c, float intensity, float range)
    {
        var o = new SceneObject("HangarLight");
        o.transform.SetParent(root.transform, false);
        o.transform.localPosition = at;
        var l = o.AddComponent<Light>(); l.type = LightType.Point; l.color = c; l.intensity = intensity; l.range = range;
    }

    static SceneObject Child(SceneObject parent, string model, Vector3 at)
    {
        var o = new SceneObject(model);
        o.transform.SetParent(parent.transform, false);
        o.transform.localPosition = at;
        o.AddComponent<ModelRenderer>().model = model;
        return o;
    }

    static SceneObject Place(string model, float x, float z, float yaw = 0, float scale = 1, float lift = 0, string? name = null)
        => ModelGallery.Put(model, new Vector3(x, Ground(x, z) + lift, z), yaw, scale, name);

    /// <summary>A model standing on the turntable (hidden until its screen shows it).</summary>
    public static SceneObject OnStand(Transform turntable, string name, string model, float scale, float lift)
    {
        var o = new SceneObject(name);
        o.transform.SetParent(turntable, false);
        o.transform.localPosition = new Vector3(0, lift, 0);
        o.transform.localScale = new Vector3(scale);
        o.AddComponent<ModelRenderer>().model = model;
        o.SetActive(false);
        return o;
    }
}

/// <summary>Turns the hangar stand slowly.</summary>
public sealed class TurnTable : Component
{
    public float degreesPerSecond = 24f;
    float _yaw = 200f;

    public override void Update()
    {
        _yaw = (_yaw + degreesPerSecond * Time.unscaledDeltaTime) % 360f;
        transform.localRotation = Mathx.Euler(0, _yaw, 0);
    }
}

/// <summary>The menu drone's hover: a slow bob and sway.</summary>
public sealed class HoverBob : Component
{
    Vector3 _home;
    float _t;

    public override void Start() => _home = transform.position;

    public override void Update()
    {
        _t += Time.unscaledDeltaTime;
        transform.position = _home + new Vector3(MathF.Sin(_t * 0.4f) * 0.6f, MathF.Sin(_t * 1.3f) * 0.35f, 0);
        transform.rotation = Mathx.Euler(MathF.Sin(_t * 0.9f) * 3f, 20 + MathF.Sin(_t * 0.2f) * 8f, MathF.Sin(_t * 0.7f) * 4f);
    }
}

/// <summary>
/// The menu's camera: drifts round the hovering drone with the battlefield below, and glides to the
/// hangar stand while any hangar screen (a <see cref="StandView"/>) is open.
/// </summary>
public sealed class MenuCamera : Component
{
    public Transform? drone, stand;
    public float glideSeconds = 0.9f;
    float _drift, _blend;

    public static bool AtStand => StandView.open > 0;

    (Vector3 pos, Vector3 look) BackdropPose()
    {
        var c = drone != null ? drone.position : MenuWorld.DroneAt;
        float a = _drift * 0.05f;
        // Behind and above the drone, the drone left of centre so the menu's buttons have the right side.
        var pos = c + new Vector3(MathF.Sin(a) * 14f, 5.5f + MathF.Sin(_drift * 0.11f) * 1.2f, -MathF.Cos(a) * 14f);
        var look = c + new Vector3(MathF.Cos(a) * -3.5f, -4f, MathF.Sin(a) * -3.5f + 6f);
        return (pos, look);
    }

    (Vector3 pos, Vector3 look) StandPose()
    {
        var s = MenuWorld.StandAt;
        // The stand sits left of centre; the specs panel takes the right. A narrower window steps back
        // so the model keeps its room beside the panel.
        float aspect = GetComponent<Camera>()?.aspect ?? 16f / 9f;
        float k = MathF.Max(1f, 16f / 9f / MathF.Max(0.5f, aspect));
        var look = s + new Vector3(2.6f * k, 1.5f, 0);
        var pos = s + new Vector3(1.6f * k, 3.6f * k, -9.5f * k);
        return (pos, look);
    }

    public void SnapToBackdrop()
    {
        _blend = AtStand ? 1f : 0f;
        Apply();
    }

    public override void LateUpdate()
    {
        float dt = Time.unscaledDeltaTime;
        _drift += dt;
        float target = AtStand ? 1f : 0f;
        _blend = Mathx.MoveTowards(_blend, target, dt / MathF.Max(0.01f, glideSeconds));
        Apply();
    }

    void Apply()
    {
        var (bp, bl) = BackdropPose();
        var (sp, sl) = StandPose();
        // The glide is a cut through a fade: halfway the view jumps between the two places.
        float e = Easing.Evaluate(Ease.InOutSine, _blend);
        Vector3 pos, look;
        if (e < 0.5f) { float k = e * 2f; pos = Vector3.Lerp(bp, bp + (bl - bp) * 0.5f, k); look = bl; }
        else { float k = (1f - e) * 2f; pos = Vector3.Lerp(sp, sp + (sl - sp) * 0.5f, k); look = sl; }
        transform.position = pos;
        transform.LookAt(look);
        MenuFade.Amount = 1f - MathF.Abs(e - 0.5f) * 2f;
    }
}

/// <summary>Marks a hangar screen: while one is open the menu camera looks at the stand.</summary>
public sealed class StandView : Component
{
    public static int open;
    public override void OnEnable() => open++;
    public override void OnDisable() => open = Math.Max(0, open - 1);
}
