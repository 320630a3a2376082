/*
 * Both figures come from one measurement, so whichever is asked for first pays for the window and
 * the other reads the stored result. The measurement loads a generated scene into a headless host,
 * opens a window, and times the engine's own frames. It then collects the meshes of the active
 * models and times bare draw calls for them in that window. A frame helper adds to static time
 * totals, which are cleared once warm-up is over.
 */
using System.Diagnostics;
using System.Numerics;
using Kestrelon.Engine;
using Kestrelon.Engine.Desktop;
using Raylib_cs;

namespace Kestrelon.Bench;

/// <summary>
/// 1,500 visible models, particles and UI drawn through our renderer, against raw Raylib draw calls of the same
/// meshes and matrices, in one window and one run.
/// </summary>
public static class RenderBench
{
    const int Models = 1500, Warmup = 20, Frames = 90;
    /// <summary>
    /// Set only when a measurement completes; after a failure it stays null and the next figure
    /// tries again.
    /// </summary>
    static (double ours, double raw)? _result;

    /// <summary>
    /// Above 1 means our frame is slower than the raw one: 6 ms against 4 ms gives 1.5.
    /// </summary>
    [Figure("render.frame_ratio")]
    public static double FrameRatio() { var r = Measure(); return r.ours / r.raw; }

    /// <summary>
    /// Turns milliseconds per frame into frames per second, so 8 ms gives 125.
    /// </summary>
    [Figure("render.fps_1500")]
    public static double Fps1500() => 1000.0 / Measure().ours;

    static (double ours, double raw) Measure()
    {
        if (_result is { } done) return done;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            throw new InvalidOperationException("no display (run the bench under xvfb-run -a -s \"-screen 0 1280x720x24\")");
        var content = Kestrelon.Game.Boot.FindContentDir();
        ContentAssets.Load(content);
        using var host = new HeadlessHost(width: 1280, height: 720);
        host.Load(_ => BuildScene(), "RenderBench");
        var win = DesktopWindow.Open(new DesktopOptions { width = 1280, height = 720, vsync = false, msaa = false, title = "Render bench" });
        try
        {
            // Zero lifts Raylib's frame cap. Together with vsync off, this keeps idle waiting out
            // of the frame times.
            Raylib.SetTargetFPS(0);
            // Our path: engine step (particles), culling, materials, terrain, particles, UI.
            for (int i = 0; i < Warmup; i++) Frame(win);
            // KESTRELON_BENCH_SHOT=file.png saves what the bench scene looks like.
            if (Environment.GetEnvironmentVariable("KESTRELON_BENCH_SHOT") is { Length: > 0 } shotPath) { Input.BeginFrame(); EngineLoop.Tick(1f / 60f); win.DrawFrame(); DesktopWindow.SaveScreenshot(shotPath); win.EndFrame(); }
            // Looks at the last frame drawn. Too few visible models would make our path look
            // cheap, so the run fails, unless the renderer has been told to skip something.
            if (win.renderer.modelsDrawn < Models && win.renderer.skip.Length == 0) throw new InvalidOperationException($"only {win.renderer.modelsDrawn} models visible");
            // Warm-up frames went through the same helper and have already added to these totals.
            _submitMs = _swapMs = 0;
            var sw = Stopwatch.StartNew();
            for (int i = 0; i < Frames; i++) Frame(win);
            double ours = sw.Elapsed.TotalMilliseconds / Frames;

            // Raw path: the same meshes and matrices straight into DrawMesh with Raylib's default material.
            var cam = Engine.Camera.main!;
            // Meshes and matrices are gathered once, before the clock restarts, so the raw loop
            // pays only for drawing. A model whose mesh is not found is left out, which makes the
            // printed model count worth checking.
            var items = new List<(Mesh mesh, Matrix4x4 m)>();
            foreach (var r in ModelRenderer.active)
                if (win.renderer.TryGetMesh(r.model, out var mesh, out _)) items.Add((mesh, Renderer.GlMatrix(r.transform.localToWorldMatrix)));
            var mat = Raylib.LoadMaterialDefault();
            var ct = cam.transform;
            var c3 = new Camera3D { Position = Renderer.ToGl(ct.position), Target = Renderer.ToGl(ct.position + ct.forward), Up = Renderer.ToGl(ct.up), FovY = cam.fieldOfView, Projection = CameraProjection.Perspective };
            void Raw()
            {
                Raylib.BeginDrawing();
                Raylib.ClearBackground(Raylib_cs.Color.SkyBlue);
                Raylib.BeginMode3D(c3);
                // Setting this variable to 1 sends the raw pass through our renderer's own raw
                // draw in place of the default material, which changes what the ratio is measured
                // against.
                if (Environment.GetEnvironmentVariable("KESTRELON_RAW_LIT") == "1") foreach (var (mesh, m) in items) win.renderer.DrawRaw(mesh, m);
                else foreach (var (mesh, m) in items) Raylib.DrawMesh(mesh, mat, m);
                Raylib.EndMode3D();
                Raylib.EndDrawing();
            }
            for (int i = 0; i < Warmup; i++) Raw();
            sw.Restart();
            for (int i = 0; i < Frames; i++) Raw();
            double raw = sw.Elapsed.TotalMilliseconds / Frames;
            _result = (ours, raw);
            Console.Error.WriteLine($"render: ours {ours:0.00} ms (submit {_submitMs / Frames:0.00}, swap {_swapMs / Frames:0.00}; {win.renderer.drawCalls} draw calls, {win.renderer.lodDraws} far versions, {win.renderer.impostorsDrawn} pictures, {win.renderer.verticesDrawn} vertices, {win.renderer.trianglesDrawn} triangles), raw {raw:0.00} ms, {items.Count} models, {win.renderer.particlesDrawn} particles");
            return _result.Value;
        }
        finally { win.Dispose(); }
    }

    /// <summary>Time spent handing the frame to GL, and in the swap (where a software GL rasterises).</summary>
    static double _submitMs, _swapMs;

    /// <summary>
    /// The first span takes in input and the engine step as well as drawing; the second holds only
    /// the end of the frame. Both add to the totals, so a caller must clear them before a timed
    /// series.
    /// </summary>
    static void Frame(DesktopWindow win)
    {
        long t0 = Stopwatch.GetTimestamp();
        Input.BeginFrame();
        EngineLoop.Tick(1f / 60f);
        win.DrawFrame();
        long t1 = Stopwatch.GetTimestamp();
        win.EndFrame();
        _submitMs += Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds;
        _swapMs += Stopwatch.GetElapsedTime(t1).TotalMilliseconds;
    }

    /// <summary>
    /// The camera has to be posed before any model is placed, because its view decides which grid
    /// points are used.
    /// </summary>
    static void BuildScene()
    {
        RenderSettings.Reset();
        var cam = new SceneObject("Main Camera");
        cam.transform.position = new Vector3(0, 34, -8);
        cam.transform.rotation = Mathx.Euler(60, 0, 0);
        var camera = cam.AddComponent<Engine.Camera>();
        camera.farClipPlane = 300;
        var t = new SceneObject("Terrain");
        t.transform.position = new Vector3(-100, 0, -100);
        var tr = t.AddComponent<TerrainRenderer>();
        var h = new float[97, 97];
        // Rows are z and columns are x. Heights are noise scaled by 1.5, while the models stand at
        // y = 0 whatever the ground does beneath them.
        for (int z = 0; z < 97; z++) for (int x = 0; x < 97; x++) h[z, x] = Mathx.PerlinNoise(x * 0.1f, z * 0.1f) * 1.5f;
        tr.heights = h; tr.size = new Vector2(200, 200);
        string[] kinds = { "soldier", "tree_round", "crate", "barrel", "tree_pine", "rocket_soldier", "civilian_a", "rock", "jeep", "tank" };
        int placed = 0, k = 0;
        // Walks a grid from low z to high and stops at 1,500 placed. If the view admits fewer
        // points, fewer models exist and the visibility check after warm-up fails.
        for (float z = 2; z < 140 && placed < Models; z += 1.5f)
            for (float x = -90; x < 90 && placed < Models; x += 1.6f)
            {
                var p = new Vector3(x, 0, z);
                // In the usual sphere test a negative radius asks for the point to lie 2.5 units
                // inside the view, not merely touch it, so models near the edge are passed over.
                if (!camera.SphereVisible(p + new Vector3(0, 1, 0), -2.5f)) continue;
                var o = new SceneObject("M" + placed);
                o.transform.position = p;
                // Turns each model 37 degrees further than the last, wrapping at 360: number 10
                // gets 370 - 360 = 10 degrees.
                o.transform.rotation = Mathx.Euler(0, (placed * 37) % 360, 0);
                // Advances only when a model is placed, so a full scene holds 150 of each of the
                // ten kinds.
                string kind = kinds[k++ % kinds.Length];
                if (kind is "tank" or "jeep") o.transform.localScale = new Vector3(0.45f);
                o.AddComponent<ModelRenderer>().model = kind;
                placed++;
            }
        foreach (var (preset, x) in new[] { (ParticlePreset.Smoke, -10f), (ParticlePreset.Fire, 0f), (ParticlePreset.Smoke, 10f), (ParticlePreset.Trail, 5f) })
        {
            var e = new SceneObject("FX");
            e.transform.position = new Vector3(x, 1, 20);
            var ps = e.AddComponent<ParticleSystem>();
            ps.preset = preset;
        }
        var boom = new SceneObject("Boom");
        boom.transform.position = new Vector3(0, 1, 30);
        var b = boom.AddComponent<ParticleSystem>();
        // Warm-up and timing last 110 frames, about 1.8 seconds of game time, so a one-second
        // effect has to loop to stay in the picture.
        b.preset = ParticlePreset.Explosion; b.loop = true; b.duration = 1f;
        new SceneObject("Hud").AddComponent<BenchHud>();
    }

    /// <summary>
    /// Draws panels and text through the shared overlay list. It joins the list when enabled and
    /// must leave it when disabled, since the list is static and does not belong to the scene.
    /// </summary>
    sealed class BenchHud : Component
    {
        Action<IPainter2D>? _layer;
        /// <summary>
        /// Holds 24 panels of two triangles each, 144 vertices in all, and is refilled on every
        /// draw so that no new array is needed.
        /// </summary>
        readonly UiVertex[] _v = new UiVertex[6 * 24];
        public override void OnEnable() { _layer = Draw; Overlay2D.Layers.Add(_layer); }
        public override void OnDisable() { if (_layer != null) Overlay2D.Layers.Remove(_layer); }
        void Draw(IPainter2D p)
        {
            var c = new Engine.Color(0, 0, 0, 0.55f);
            for (int i = 0; i < 24; i++)
            {
                // Six columns by four rows: panel 7 falls in column 1, row 1, at x = 220, y = 80.
                float x = 20 + (i % 6) * 200, y = 20 + (i / 6) * 60;
                var a = new Vector2(x, y); var b = new Vector2(x + 180, y); var d = new Vector2(x + 180, y + 44); var e = new Vector2(x, y + 44);
                // Each panel is split along the diagonal from a to d, giving triangles a, b, d and
                // a, d, e.
                _v[i * 6] = new(a, Vector2.Zero, c); _v[i * 6 + 1] = new(b, Vector2.Zero, c); _v[i * 6 + 2] = new(d, Vector2.Zero, c);
                _v[i * 6 + 3] = new(a, Vector2.Zero, c); _v[i * 6 + 4] = new(d, Vector2.Zero, c); _v[i * 6 + 5] = new(e, Vector2.Zero, c);
            }
            p.DrawTriangles(null, _v);
            // Only the first two rows of panels get text, set 10 right of and 38 below the panel's
            // corner.
            for (int i = 0; i < 12; i++) p.DrawText("SCORE 12345 · KILLS 42", new Vector2(30 + (i % 6) * 200, 58 + (i / 6) * 60), 22, Engine.Color.White);
        }
    }
}
