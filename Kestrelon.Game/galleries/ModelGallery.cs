/*
 * Builds the model gallery as a scene made wholly in code and registers it under a fixed build
 * index. Registering only stores a callback; when it runs, Build loads the content, sets light and
 * fog, places the camera and calls the builders in turn. The terrain comes first, because nearly
 * everything placed later asks Ground for its height, which reads the shared _terrain field. RoadX
 * is the other shared piece: ground shape, paint, asphalt, lamps, traffic and tree clearing follow
 * the same curve. Once built, GalleryLabel handles the keys and draws its caption through
 * GalleryPanel, which also makes the camera.
 */
using System.Numerics;
using Kestrelon.Engine;

namespace Kestrelon.Game;

/// <summary>Adds the model gallery (build index 43): a lit battlefield showing every model and effect from the drone's height.</summary>
public sealed class ModelGalleryScenes : ISceneProvider
{
    public const int BuildIndex = 43;
    public const string SceneName = "ModelGallery";

    public void Register(string contentDir)
    {
        // The lambda keeps contentDir for later, so nothing is loaded or built at registration.
        Scenes.Add(BuildIndex, SceneName, new CodeScene(s => ModelGallery.Build(contentDir)), GetType().Name);
    }
}

/// <summary>Builds the gallery battlefield.</summary>
public static class ModelGallery
{
    /// <summary>Where the camera sits: 28 units up, looking 60 degrees down toward +Z.</summary>
    public static readonly Vector3 CameraPosition = new(0, 28, -6);
    public const float CameraPitch = 60f;

    /// <summary>
    /// Set by BuildTerrain and read by Ground. Being static it outlives the scene, so heights come
    /// from the previous build until BuildTerrain replaces it.
    /// </summary>
    static TerrainRenderer? _terrain;

    /// <summary>
    /// X of the road's centre line at a given z. It swings between -7 and -1 and repeats about
    /// every 126 units; z = 0 gives -4. Houses and street lights have fixed coordinates, so a
    /// change here moves the road but not them.
    /// </summary>
    static float RoadX(float z) => -4f + 3f * MathF.Sin(z * 0.05f);

    public static void Build(string contentDir)
    {
        ContentAssets.Load(contentDir);
        // Reset must come before the time of day and the fog, or it would wipe what they set.
        RenderSettings.Reset();
        RenderSettings.SetTimeOfDay(15.5f);
        RenderSettings.fogStartDistance = 70f;
        RenderSettings.fogEndDistance = 220f;

        GalleryPanel.Camera(CameraPosition, CameraPitch, 400f);

        // Must run before the other builders: without a terrain Ground answers 0 and objects would
        // sink into or float over the hills.
        BuildTerrain();
        BuildRoad();
        BuildWater();
        BuildTown();
        BuildNature();
        BuildCamp();
        BuildUnits();
        BuildEffects();
        // Reads RenderSettings.isNight, so the time of day has to be set by now.
        BuildNight();
        new SceneObject("GalleryLabel").AddComponent<GalleryLabel>();
    }

    static void BuildNight()
    {
        // Warm lamps that only matter after dark (T switches the time of day).
        foreach (var (x, z) in new[] { (-8.8f, 0f), (-8.6f, 16f), (-9.6f, 32f), (-9.9f, 48f) })
        {
            var l = new SceneObject("StreetLight");
            // The height is sampled at the listed x, while the light itself hangs one unit further
            // toward +X and 4.6 above that ground.
            l.transform.position = new Vector3(x + 1f, Ground(x, z) + 4.6f, z);
            var li = l.AddComponent<Light>();
            li.type = LightType.Point; li.color = new Engine.Color(1f, 0.78f, 0.45f); li.intensity = 1.6f; li.range = 12f;
            // Start state only; after this the T key in GalleryLabel switches the lamps.
            li.enabled = RenderSettings.isNight;
        }
    }

    /// <summary>
    /// Terrain height at a world position, or 0 while no terrain has been built.
    /// </summary>
    static float Ground(float x, float z) => _terrain != null ? _terrain.HeightAt(x, z) : 0f;

    /// <summary>
    /// Puts a model on the ground: y is the terrain height plus lift, so lift is a clearance in
    /// world units and not an absolute height. A drone with lift 7 over ground at 0.2 stands at
    /// 7.2. Yaw is in degrees.
    /// </summary>
    static SceneObject Place(string model, float x, float z, float yaw = 0, float scale = 1, float lift = 0, string? name = null)
        => Put(model, new Vector3(x, Ground(x, z) + lift, z), yaw, scale, name);

    /// <summary>A model standing at a point, turned about the vertical; shared by the scenes dressed in code.</summary>
    public static SceneObject Put(string model, Vector3 at, float yaw = 0, float scale = 1, string? name = null)
    {
        // Without a name the object is called after its model, so several objects may share one
        // name.
        var o = new SceneObject(name ?? model);
        o.transform.position = at;
        o.transform.rotation = Mathx.Euler(0, yaw, 0);
        if (scale != 1) o.transform.localScale = new Vector3(scale);
        o.AddComponent<ModelRenderer>().model = model;
        return o;
    }

    static void BuildTerrain()
    {
        // 129 samples a side make 128 cells of 200 / 128 = 1.5625 units, covering -100 to 100 on
        // both axes.
        const int n = 129;
        const float size = 200f, origin = -100f;
        var h = new float[n, n];
        for (int z = 0; z < n; z++)
            for (int x = 0; x < n; x++)
            {
                // Sample index to world position: 0 gives -100, 64 gives 0 and 128 gives 100.
                // RoadX and the lake and town centres are in world units, so the blends below need
                // these values and not the indices.
                float wx = origin + x * size / (n - 1), wz = origin + z * size / (n - 1);
                float hills = Mathx.PerlinNoise(wx * 0.03f + 10, wz * 0.03f + 5) * 3.2f - 1.2f;
                hills += Mathx.PerlinNoise(wx * 0.11f, wz * 0.11f) * 0.6f;
                // The road runs level; the lake bed dips below the water line.
                float road = MathF.Abs(wx - RoadX(wz));
                // Flat at 0.1 up to 5 units from the centre line, then easing back to the hills by
                // 13 units; at 9 units it is half and half. The asphalt lies at a fixed height and
                // relies on this strip.
                hills = Mathx.Lerp(0.1f, hills, Mathx.Clamp01((road - 5f) / 8f));
                // Distance in units of 17. Below 0.7 (11.9 units) the bed is flat at -2.2, and
                // from 1.6 (27.2 units) the hills are untouched. At 17 units the blend is a third,
                // so a hill of 0.6 becomes about -1.27.
                float lake = Vector2.Distance(new Vector2(wx, wz), new Vector2(34, 34)) / 17f;
                if (lake < 1.6f) hills = Mathx.Lerp(-2.2f, hills, Mathx.Clamp01((lake - 0.7f) / 0.9f));
                // Level at 0.2 within 16 units of the centre, fading out at 26. It is blended
                // last, so where it overlaps the road strip the town's level has the final say.
                float town = Vector2.Distance(new Vector2(wx, wz), new Vector2(-20, 24)) / 20f;
                if (town < 1.3f) hills = Mathx.Lerp(0.2f, hills, Mathx.Clamp01((town - 0.8f) / 0.5f));
                // Rows are z and columns are x; swapping them would mirror the land against
                // everything placed on it.
                h[z, x] = MathF.Max(-2.2f, hills);
            }
        var t = new SceneObject("Terrain") { tag = "Terrain" };
        // The object stands at the terrain's low corner, matching sample [0, 0] at (-100, -100).
        t.transform.position = new Vector3(origin, 0, origin);
        var col = t.AddComponent<TerrainCollider>();
        // Heights and size are handed to the collider alone; the renderer on the same object is
        // given none here.
        col.heights = h;
        col.size = new Vector2(size, size);
        var tr = t.AddComponent<TerrainRenderer>();
        _terrain = tr;
        var grass = new Engine.Color(0.41f, 0.50f, 0.28f);
        var grassDry = new Engine.Color(0.56f, 0.55f, 0.35f);
        var grassDark = new Engine.Color(0.32f, 0.43f, 0.24f);
        var dirt = new Engine.Color(0.55f, 0.47f, 0.34f);
        var sand = new Engine.Color(0.78f, 0.71f, 0.52f);
        var asphalt = new Engine.Color(0.23f, 0.235f, 0.245f);
        var shoulder = new Engine.Color(0.52f, 0.49f, 0.42f);
        var paving = new Engine.Color(0.55f, 0.54f, 0.50f);
        // Colour for each painted point, built up in layers: each later blend covers the earlier
        // ones, so the order decides what shows where areas meet.
        tr.Paint((x, z, height) =>
        {
            float v = Mathx.PerlinNoise(x * 0.06f + 3, z * 0.06f + 7);
            float v2 = Mathx.PerlinNoise(x * 0.21f + 1, z * 0.21f + 9);
            // Two ramps that meet at plain grass: v = 0 is dark, 0.45 is grass and 1 is dry. Both
            // give the same colour at 0.45, so no seam shows.
            var c = v < 0.45f ? Engine.Color.Lerp(grassDark, grass, v / 0.45f) : Engine.Color.Lerp(grass, grassDry, (v - 0.45f) / 0.55f);
            // Dirt patches start at 0.68 without a hard edge; at v2 = 0.88 the mix is half dirt.
            if (v2 > 0.68f) c = Engine.Color.Lerp(c, dirt, (v2 - 0.68f) * 2.5f);
            // Sand begins at height -0.2, just above the water at -0.35, and is full at -0.7,
            // which gives the lake a beach.
            if (height < -0.2f) c = Engine.Color.Lerp(c, sand, Mathx.Clamp01((-0.2f - height) * 2f));
            float town = Vector2.Distance(new Vector2(x, z), new Vector2(-20, 24));
            // The paving is the first argument, so a blend of 0 means all paving: full within 11
            // units, gone at 15.
            if (town < 15f) c = Engine.Color.Lerp(paving, c, Mathx.Clamp01((town - 11f) / 4f));
            float road = MathF.Abs(x - RoadX(z));
            // Shoulder colour is full within 4 units of the centre line and gone at 7; painted
            // last, it also covers the paving.
            if (road < 7f) c = Engine.Color.Lerp(shoulder, c, Mathx.Clamp01((road - 4f) / 3f));
            _ = asphalt;
            return c;
        });
    }

    static void BuildRoad()
    {
        // One merged strip of asphalt following the curve: one draw call for the whole road.
        var asphalt = new Engine.Color(0.24f, 0.245f, 0.255f);
        var road = new ModelBuilder("gallery_road");
        // Forty straight pieces of 4 units approximate the curve. Each box is 4.4 long, so
        // neighbours overlap by about 0.4 and no gap opens at the bends.
        for (float z = -40; z < 120; z += 4f)
        {
            float x0 = RoadX(z), x1 = RoadX(z + 4);
            // Centred midway between the two ends and turned along the line joining them. From z =
            // 0 to 4 the road moves from -4 to about -3.4, a yaw of about 8.5 degrees.
            road.Box(new Vector3((x0 + x1) / 2, 0.1f, z + 2), new Vector3(7.2f, 0.12f, 4.4f), asphalt, new Vector3(0, MathF.Atan2(x1 - x0, 4f) * Mathx.Rad2Deg, 0));
            // The edge strips are centred 3.75 out, while the asphalt ends at 3.6, so they tuck
            // under it by 0.1; their tops lie 0.04 lower, which avoids two faces at the same
            // height.
            road.Box(new Vector3((x0 + x1) / 2 - 3.75f, 0.07f, z + 2), new Vector3(0.5f, 0.1f, 4.4f), new Engine.Color(0.62f, 0.6f, 0.55f), new Vector3(0, MathF.Atan2(x1 - x0, 4f) * Mathx.Rad2Deg, 0));
            road.Box(new Vector3((x0 + x1) / 2 + 3.75f, 0.07f, z + 2), new Vector3(0.5f, 0.1f, 4.4f), new Engine.Color(0.62f, 0.6f, 0.55f), new Vector3(0, MathF.Atan2(x1 - x0, 4f) * Mathx.Rad2Deg, 0));
        }
        road.Build();
        // The renderer refers to the strip by the name given to the ModelBuilder; the two strings
        // must stay equal.
        new SceneObject("Road") { tag = "Road" }.AddComponent<ModelRenderer>().model = "gallery_road";
        for (float z = -20; z < 90; z += 5f)
        {
            float x = RoadX(z), x2 = RoadX(z + 1);
            // The heading comes from the curve's change over one unit. A lift of 0.12 over ground
            // at 0.1 gives 0.22, clear of the asphalt's top at 0.16.
            var o = Place("road_mark", x, z, MathF.Atan2(x2 - x, 1f) * Mathx.Rad2Deg, lift: 0.12f);
            o.transform.localScale = Vector3.One;
        }
        for (float z = 0; z < 60; z += 16f) Place("lamp_post", RoadX(z) - 4.8f, z, 90);
    }

    static void BuildWater()
    {
        var w = new SceneObject("Lake");
        // The plane is flat; the shoreline is wherever the terrain under it rises past -0.35.
        // Raising the water or the lake bed therefore changes the lake's outline.
        w.transform.position = new Vector3(34, -0.35f, 34);
        var wp = w.AddComponent<WaterPlane>();
        wp.size = new Vector2(64, 64);
        var boat = new SceneObject("Boat");
        // 0.1 below the water surface, so the hull sits in the water.
        boat.transform.position = new Vector3(28, -0.45f, 30);
        boat.transform.rotation = Mathx.Euler(0, -35, 0);
        boat.AddComponent<ModelRenderer>().model = "boat";
        var wake = new SceneObject("Wake");
        wake.transform.SetParent(boat.transform, false);
        // Local to the boat: 3.2 units behind it, so the wake follows if the boat is moved or
        // turned.
        wake.transform.localPosition = new Vector3(0, 0.2f, -3.2f);
        var ps = wake.AddComponent<ParticleSystem>();
        ps.preset = ParticlePreset.Trail;
        ps.startColor = new Engine.Color(0.9f, 0.95f, 1f, 0.7f);
        ps.midColor = new Engine.Color(0.85f, 0.92f, 0.95f, 0.35f);
        ps.endColor = new Engine.Color(0.8f, 0.9f, 0.95f, 0f);
        ps.emissionRate = 25; ps.startSize = 0.8f; ps.endSize = 2.6f; ps.gravity = 0;
    }

    /// <summary>
    /// The coordinates here are fixed. The town's centre (-20, 24) is repeated in the terrain
    /// height, the paint and the tree clearing, so moving the town means changing all of them.
    /// </summary>
    static void BuildTown()
    {
        Place("house", -13, 12, 90);
        Place("house_b", -13, 20, 90);
        Place("building_shop", -13.5f, 29, 90);
        Place("house_c", -22, 10, 0);
        Place("building_block", -24, 22, 0);
        Place("building_office", -36, 22, 0);
        Place("building_ruin", -14, 40, 70);
        Place("warehouse", -31, 40, 90);
        Place("house", -17, 48, 180);
        Place("car", -9, 15, 5);
        for (int i = 0; i < 5; i++) Place("fence", -17.5f, 4 + i * 4f, 90);
        Place("civilian_a", -10, 13, 200);
        Place("civilian_b", -9.5f, 22, 120);
        Place("civilian_c", -10.5f, 25, 60);
        Place("civilian_d", -18, 16, 10);
        Place("civilian_e", -17, 17, 250);
    }

    static void BuildNature()
    {
        // The fixed seed gives the same wood at each build. Trees draw from one sequence, so
        // changing a test or adding a draw shifts the trees that follow.
        var rng = new Random(7);
        string[] trees = { "tree_round", "tree_pine", "tree_round", "tree_bush" };
        int placed = 0;
        // Rejected spots use up a try, so the loop stops at 70 trees or 400 tries, whichever comes
        // first.
        for (int i = 0; i < 400 && placed < 70; i++)
        {
            // Candidates span x from -60 to 60 and z from -15 to 95.
            float x = (float)(rng.NextDouble() * 120 - 60), z = (float)(rng.NextDouble() * 110 - 15);
            // The five tests keep trees off the road, the lake, the town, the ground around (10,
            // 14) where squad and tank stand, and the camp near (18, 4).
            if (MathF.Abs(x - RoadX(z)) < 7) continue;
            if (Vector2.Distance(new(x, z), new(34, 34)) < 21) continue;
            if (Vector2.Distance(new(x, z), new(-20, 24)) < 16) continue;
            if (Vector2.Distance(new(x, z), new(10, 14)) < 12) continue;
            if (Vector2.Distance(new(x, z), new(18, 4)) < 8) continue;
            bool pineZone = x > 14;
            // East of x = 14 three in four are pines. Elsewhere tree_round is listed twice, so it
            // comes up half the time.
            var m = pineZone ? (rng.NextDouble() < 0.75 ? "tree_pine" : "tree_bush") : trees[rng.Next(trees.Length)];
            Place(m, x, z, (float)rng.NextDouble() * 360, 0.85f + (float)rng.NextDouble() * 0.4f);
            placed++;
        }
        Place("tree_palm", 20, 22, 30); Place("tree_palm", 24, 48, 70);
        Place("sandbags", -1, -2, 5); Place("sandbags", 2.2f, -3, -10); Place("crate_stack", 9, -2, 30); Place("barrel", 10.5f, -3); Place("barrel", 11.2f, -2.2f);
        Place("tree_round", -14, -3, 40, 0.8f); Place("tree_round", 16, -4, 200, 0.8f); Place("tree_bush", 13, -1, 10); Place("tree_pine", -20, 2, 0, 0.9f);
        Place("rock_big", 16, 40, 20); Place("rock", 13, 34, 80); Place("rock", 2, 40, 140); Place("rock", -2, 6, 10); Place("rock_big", 36, 8, 60);
    }

    /// <summary>
    /// Moving the camp also means moving the clearing at (18, 4) in BuildNature, or trees may grow
    /// through the tents.
    /// </summary>
    static void BuildCamp()
    {
        Place("tower", 23, 14, 15);
        Place("tent", 16, 0, 20, 0.8f); Place("tent", 20, -2, 35, 0.8f);
        Place("sandbags", 12, 7, 80); Place("sandbags", 13.5f, 3.5f, 110);
        Place("crate_stack", 18, 6, 10); Place("crate", 19.5f, 4, 40); Place("barrel", 21, 5.5f); Place("barrel_red", 21.8f, 6.3f); Place("barrel", 22.4f, 5.2f, 30);
        for (int i = 0; i < 3; i++) Place("fence_metal", 25, 1 + i * 4f, 90);
    }

    static void BuildUnits()
    {
        var tank = Place("tank_body", 8, 16, 200, name: "Tank");
        var turret = new SceneObject("Turret");
        // Parented so that the turret takes the tank's place and heading and turns only relative
        // to it.
        turret.transform.SetParent(tank.transform, false);
        turret.transform.localPosition = new Vector3(0, 1.3f, 0);
        turret.transform.localRotation = Mathx.Euler(0, -25, 0);
        turret.AddComponent<ModelRenderer>().model = "tank_turret";
        var anim = turret.AddComponent<Animation>();
        // The clip is registered before the component names it.
        AnimationClip.Register(AnimationClip.Turn("TurretScan", "", -20, 20, 3f));
        anim.clip = "TurretScan";
        Place("tank", 2, 30, 160, name: "Tank2");
        // Lane offsets from the curve: RoadX(21) is about -1.4, so the jeep is near x = 0.1. The
        // truck is on the other side of the line, facing the opposite way.
        Place("jeep", RoadX(21) + 1.5f, 21, 180);
        Place("truck", RoadX(34) - 1.6f, 34, 0);
        Place("jeep", 14, 24, 230);
        Place("friend_tank", -4, 3, 10, name: "FriendTank1");
        Place("friend_tank", 4, -1, 20, name: "FriendTank2");
        // Each row is x, z and yaw.
        float[,] squad = { { 3, 9, 190 }, { 4.5f, 10.5f, 170 }, { 2, 11, 200 }, { 6, 8.5f, 185 } };
        for (int i = 0; i < squad.GetLength(0); i++) Place("soldier", squad[i, 0], squad[i, 1], squad[i, 2]);
        Place("rocket_soldier", 7.5f, 10, 175); Place("rocket_soldier", 9, 8, 210);
        Place("soldier", 16, 8, 250); Place("soldier", 12.5f, 5.5f, 120);

        var heli = new SceneObject("Helicopter");
        heli.transform.position = new Vector3(15, 9, 19);
        heli.transform.rotation = Mathx.Euler(8, 230, -6);
        heli.AddComponent<ModelRenderer>().model = "helicopter_body";
        var rotor = new SceneObject("Rotor");
        rotor.transform.SetParent(heli.transform, false);
        rotor.transform.localPosition = new Vector3(0, 3.2f, 0.3f);
        rotor.AddComponent<ModelRenderer>().model = "heli_rotor";
        var tail = new SceneObject("TailRotor");
        tail.transform.SetParent(heli.transform, false);
        tail.transform.localPosition = new Vector3(0.2f, 2.75f, -4.55f);
        tail.AddComponent<ModelRenderer>().model = "heli_tail_rotor";
        // The second argument names the child to spin, so renaming the Rotor or TailRotor object
        // would leave its clip without a target.
        AnimationClip.Register(AnimationClip.Spin("RotorSpin", "Rotor", "y", 900));
        AnimationClip.Register(AnimationClip.Spin("TailSpin", "TailRotor", "x", 1500));
        var ha = heli.AddComponent<Animation>();
        ha.Play("RotorSpin");
        // Given a layer of its own before it is played, so the tail spins beside the main rotor's
        // clip and does not replace it.
        ha["TailSpin"]!.layer = 1;
        ha.Play("TailSpin");

        var jet = new SceneObject("Jet");
        jet.transform.position = new Vector3(-9, 15, 8);
        jet.transform.rotation = Mathx.Euler(-4, 120, -25);
        jet.AddComponent<ModelRenderer>().model = "jet";
        var jt = new SceneObject("JetTrail");
        jt.transform.SetParent(jet.transform, false);
        jt.transform.localPosition = new Vector3(0, 0, -4);
        var jps = jt.AddComponent<ParticleSystem>();
        jps.preset = ParticlePreset.Trail;
        jps.startSize = 0.6f; jps.endSize = 1.8f; jps.minLifetime = 0.5f; jps.maxLifetime = 0.8f;

        Place("enemy_drone", -2, 20, 200, lift: 7);
        Place("enemy_drone", 4, 24, 160, lift: 8.5f);
        Place("drone", 6, 2, 15, lift: 9);
        Place("wreck", 13, 28, 35, name: "Wreck");
    }

    static void BuildEffects()
    {
        var boom = new SceneObject("Explosion");
        boom.transform.position = new Vector3(10.5f, Ground(10.5f, 18.5f) + 0.5f, 18.5f);
        var ps = boom.AddComponent<ParticleSystem>();
        ps.preset = ParticlePreset.Explosion;
        // Looped so that a burst which would be over at once repeats every 0.9 s and can be looked
        // at.
        ps.loop = true; ps.duration = 0.9f;
        var fire = new SceneObject("WreckFire");
        // Same x and z as the wreck in BuildUnits; smoke and a scorch mark use them too, so the
        // four move together.
        fire.transform.position = new Vector3(13, Ground(13, 28) + 1.0f, 28);
        fire.AddComponent<ParticleSystem>().preset = ParticlePreset.Fire;
        var smoke = new SceneObject("WreckSmoke");
        smoke.transform.position = new Vector3(13, Ground(13, 28) + 1.6f, 28);
        smoke.AddComponent<ParticleSystem>().preset = ParticlePreset.Smoke;
        var smoke2 = new SceneObject("RuinSmoke");
        smoke2.transform.position = new Vector3(-14, Ground(-14, 40) + 1f, 40);
        var s2 = smoke2.AddComponent<ParticleSystem>();
        s2.preset = ParticlePreset.Smoke; s2.emissionRate = 5;
        // These three points are also the ends of the first three tracers below.
        foreach (var (x, z) in new[] { (4f, 12.5f), (6.5f, 11f), (1.5f, 13f) })
        {
            var d = new SceneObject("Impact");
            d.transform.position = new Vector3(x, Ground(x, z) + 0.1f, z);
            var dp = d.AddComponent<ParticleSystem>();
            dp.preset = ParticlePreset.Dust;
            dp.loop = true; dp.duration = 0.5f; dp.burst = 6;
            var sp = new SceneObject("Sparks");
            sp.transform.position = d.transform.position;
            var spp = sp.AddComponent<ParticleSystem>();
            spp.preset = ParticlePreset.Sparks; spp.loop = true; spp.duration = 0.35f; spp.burst = 6;
        }
        foreach (var (x, z, s) in new[] { (10.5f, 18.5f, 7f), (13f, 28f, 8f), (-2f, 26f, 4f), (6f, 22f, 3f) })
        {
            var d = new SceneObject("Scorch");
            d.transform.position = new Vector3(x, Ground(x, z), z);
            // The yaw is derived from x simply to vary the marks: 10.5 gives 420 degrees, which is
            // 60, and 13 gives 520, which is 160.
            d.transform.rotation = Mathx.Euler(0, x * 40, 0);
            d.AddComponent<Decal>().size = new Vector2(s, s);
        }
        // Mini-gun tracers from the drone toward the squad, and a rocket in flight with its trail.
        var gun = new Vector3(6, Ground(6, 2) + 8.6f, 2.8f);
        // t0 and t1 are fractions of the way from gun to target, so each tracer is a piece of its
        // line caught at a different moment: 0.05 to 0.3 has just left, 0.7 to 0.98 is about to
        // hit.
        foreach (var (x, z, t0, t1) in new[] { (4f, 12.5f, 0.45f, 0.8f), (6.5f, 11f, 0.15f, 0.45f), (1.5f, 13f, 0.7f, 0.98f), (5f, 11.5f, 0.05f, 0.3f) })
        {
            var target = new Vector3(x, Ground(x, z), z);
            var tr = new SceneObject("Tracer").AddComponent<LineRenderer>();
            tr.SetPositions(new[] { Vector3.Lerp(gun, target, t0), Vector3.Lerp(gun, target, t1) });
            tr.startWidth = 0.25f; tr.endWidth = 0.5f;
            tr.startColor = new Engine.Color(1f, 0.6f, 0.2f, 0.1f); tr.endColor = new Engine.Color(1f, 0.92f, 0.55f, 1f);
        }
        var flash = new SceneObject("MuzzleFlash");
        flash.transform.position = gun;
        // The quarter turn is applied first, laying the effect's up axis along forward; the look
        // rotation then aims that at the squad.
        flash.transform.rotation = Mathx.LookRotation(new Vector3(4, 0, 12.5f) - gun) * Mathx.Euler(90, 0, 0);
        var fp = flash.AddComponent<ParticleSystem>();
        fp.preset = ParticlePreset.MuzzleFlash; fp.loop = true; fp.duration = 0.07f; fp.startSize = 1.2f; fp.endSize = 1.6f;
        var rocketTarget = new Vector3(8, Ground(8, 16) + 1, 16);
        // The variable is reused: from here it is the rocket's launch point, so code about the
        // tracers must stay above.
        gun = new Vector3(-6, 20, -2);
        // 55 percent of the way, at about x = 1.7 and z = 7.9.
        var rpos = Vector3.Lerp(gun, rocketTarget, 0.55f);
        var rocket = new SceneObject("Rocket");
        rocket.transform.position = rpos;
        rocket.transform.rotation = Mathx.LookRotation(rocketTarget - gun);
        rocket.transform.localScale = new Vector3(1.5f);
        rocket.AddComponent<ModelRenderer>().model = "rocket";
        var trail = new SceneObject("RocketTrail");
        // 1.2 units back along the flight line, so the smoke starts at the tail and not inside the
        // model.
        trail.transform.position = rpos - Vector3.Normalize(rocketTarget - gun) * 1.2f;
        var tps = trail.AddComponent<ParticleSystem>();
        tps.preset = ParticlePreset.Trail;
        tps.shapeRadius = 0;
        // The trail is laid along the path already flown, so the picture shows the streak behind it.
        var path = new SceneObject("RocketPath").AddComponent<LineRenderer>();
        path.additive = false;
        // Ends at 0.53, just short of the rocket at 0.55, and fades to nothing toward the launch
        // point.
        path.SetPositions(new[] { Vector3.Lerp(gun, rocketTarget, 0.2f), Vector3.Lerp(gun, rocketTarget, 0.53f) });
        path.startWidth = 0.2f; path.endWidth = 0.7f;
        path.startColor = new Engine.Color(0.85f, 0.85f, 0.85f, 0f); path.endColor = new Engine.Color(0.95f, 0.93f, 0.9f, 0.75f);
    }
}

/// <summary>A small caption over the gallery (also shows the 2D painter and font at work).</summary>
public sealed class GalleryLabel : Component
{
    public override void Update()
    {
        // N: night vision, T: day or night, to look at both looks.
        if (Input.GetKeyDown(Key.N)) RenderSettings.nightVision = !RenderSettings.nightVision;
        if (Input.GetKeyDown(Key.T))
        {
            // Flips between afternoon and late evening.
            RenderSettings.SetTimeOfDay(RenderSettings.isNight ? 15.5f : 22.5f);
            // isNight is read again here, after the change above, so the lamps follow the new
            // time. Any point light in the scene is switched, not just the street lamps.
            foreach (var l in FindObjectsOfType<Light>(true)) if (l.type == LightType.Point) l.enabled = RenderSettings.isNight;
        }
    }

    /// <summary>
    /// The callback added by OnEnable, kept so that OnDisable can take the same one out.
    /// </summary>
    Action<IPainter2D>? _layer;

    public override void OnEnable()
    {
        _layer = Draw;
        Overlay2D.Layers.Add(_layer);
    }

    /// <summary>
    /// The layer list is static and outlasts the scene; without this the caption would go on being
    /// drawn after the gallery closes.
    /// </summary>
    public override void OnDisable() { if (_layer != null) Overlay2D.Layers.Remove(_layer); }

    void Draw(IPainter2D p) => GalleryPanel.Draw(p, 520, "MODEL GALLERY", $"{ModelLibrary.count} models · {ParticleSystem.active.Count} effects — N night vision · T time of day");
}

/// <summary>The galleries' caption: a dark panel in the bottom-left corner with a title and one line of help.</summary>
public static class GalleryPanel
{
    /// <summary>The galleries' camera: looking down at <paramref name="pitch"/> degrees toward +Z, with the listener.</summary>
    public static Transform Camera(Vector3 at, float pitch, float far)
    {
        var cam = new SceneObject("Main Camera") { tag = "MainCamera" };
        cam.transform.position = at;
        cam.transform.rotation = Mathx.Euler(pitch, 0, 0);
        // The type is written in full because inside this class the plain name Camera means this
        // method.
        var camera = cam.AddComponent<Engine.Camera>();
        camera.fieldOfView = 60f;
        camera.farClipPlane = far;
        cam.AddComponent<AudioListener>();
        return cam.transform;
    }

    public static void Draw(IPainter2D p, float width, string title, string line)
    {
        // Sizes are laid out for a height of 1080 and scaled by height alone, the width too. At
        // 720 the factor is 2/3, so a 520 wide panel takes about 347.
        float s = p.height / 1080f;
        var panel = new Engine.Rect(24 * s, p.height - 110 * s, width * s, 86 * s);
        var c = new Engine.Color(0, 0, 0, 0.55f);
        // Two triangles sharing the corners 0 and 2 make the rectangle. The vertices live on the
        // stack, so drawing the panel each time allocates no array.
        Span<UiVertex> v = stackalloc UiVertex[6];
        v[0] = new UiVertex(new Vector2(panel.xMin, panel.yMin), Vector2.Zero, c);
        v[1] = new UiVertex(new Vector2(panel.xMax, panel.yMin), Vector2.Zero, c);
        v[2] = new UiVertex(new Vector2(panel.xMax, panel.yMax), Vector2.Zero, c);
        v[3] = v[0]; v[4] = v[2];
        v[5] = new UiVertex(new Vector2(panel.xMin, panel.yMax), Vector2.Zero, c);
        p.DrawTriangles(null, v);
        // Drawn after the panel so that the text lies over it.
        p.DrawText(title, new Vector2(panel.xMin + 18 * s, panel.yMax - 12 * s), 40 * s, new Engine.Color(1f, 0.75f, 0.25f));
        p.DrawText(line, new Vector2(panel.xMin + 18 * s, panel.yMax - 56 * s), 22 * s, Engine.Color.White);
    }
}
