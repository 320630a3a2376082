using System.Diagnostics;
using Kestrelon.Engine;
using Kestrelon.Engine.Desktop;
using Kestrelon.Game;

namespace Kestrelon.Bench;

/// <summary>The five theatres' galleries (their sample layouts with 40 or more units moving): load time, frame rate by day and by night in their heaviest weather, and resident memory.</summary>
public static class TheatreBench
{
    static readonly string[] Galleries = { "TheatreTemperate", "TheatreCoast", "TheatreDesert", "TheatreSnow", "TheatreUrban" };
    static (double fpsMin, double rssMb, string worst)? _window;

    /// <summary>Milliseconds to load the slowest theatre gallery (content build, ground, dressing, first frame), the better of two loads.</summary>
    [Figure("content.theatre_load_ms")]
    static double LoadMs()
    {
        Log.ConsoleEnabled = false;
        Prefs.Open(null);
        ContentAssets.Load(Boot.FindContentDir());
        Scenes.ClearBuildList();
        Boot.RegisterScenes();
        double worst = 0; string which = "";
        using var host = new HeadlessHost();
        foreach (var g in Galleries)
        {
            double best = double.MaxValue;
            for (int run = 0; run < 2; run++)
            {
                var sw = Stopwatch.StartNew();
                host.Load(g);
                host.Step();
                best = Math.Min(best, sw.Elapsed.TotalMilliseconds);
            }
            if (best > worst) { worst = best; which = g; }
        }
        Console.Error.WriteLine($"content.theatre_load_ms: slowest {which}");
        return worst;
    }

    /// <summary>Lowest frames per second of the five galleries at 1280 x 720, each by day and by night under its heaviest weather (needs a display).</summary>
    [Figure("render.theatre_fps_min")]
    static double FpsMin() => Window().fpsMin;

    /// <summary>Peak resident memory (MB) in the window while the five theatres run, and then mission 24's battle under fire.</summary>
    [Figure("render.battle_rss_mb")]
    static double RssMb() => Window().rssMb;

    static (double fpsMin, double rssMb, string worst) Window()
    {
        if (_window is { } done) return done;
        const int warm = 60, frames = 240, segment = warm + frames;
        // Each gallery twice: day, then night; the last weather of its list (its heaviest) on both.
        var runs = new List<(string scene, float hour)>();
        // KESTRELON_BENCH_GALLERY=Urban runs the galleries whose names hold it (to look at one while working on it).
        var only = Environment.GetEnvironmentVariable("KESTRELON_BENCH_GALLERY") ?? "";
        foreach (var g in Galleries) if (g.Contains(only, StringComparison.OrdinalIgnoreCase)) { runs.Add((g, 13f)); runs.Add((g, 23f)); }
        int battleStart = runs.Count * segment, battleFrames = 900;
        var sw = new Stopwatch();
        var cpu0 = TimeSpan.Zero;
        double fpsMin = double.MaxValue, rss = 0; string worst = "";
        var o = new DesktopOptions
        {
            width = 1280, height = 720, frames = battleStart + battleFrames, vsync = false, fixedStep = 1f / 60f,
            // A real battle after the galleries: its HUD, drone, actors and effects weigh on memory too.
            script = InputScript.Parse($"{battleStart + 10} key Enter\n{battleStart + 30} key Alpha1\n{battleStart + 40} keydown F\n{battleStart + 45} down 576 396\n{battleStart + 60} move 576 420\n"),
            beforeFrame = f =>
            {
                if (f == battleStart) { Scenes.LoadNow(Mission24Scene.SceneName); foreach (var l in Component.FindObjectsOfType<WeaponLauncher>(true)) l.InfinityAmmo = true; }
                if (f >= battleStart) return;
                int k = f / segment, i = f % segment;
                if (i != 0) return;
                var (scene, hour) = runs[k];
                if (k == 0 || runs[k - 1].scene != scene) Scenes.LoadNow(scene);
                var g = Component.FindObjectOfType<TheatreGallery>();
                RenderSettings.SetTimeOfDay(hour);
                if (g != null) Weather.Apply(g.weathers[^1]);
            },
            afterDraw = _ =>
            {
                rss = Math.Max(rss, Process.GetCurrentProcess().WorkingSet64 / (1024.0 * 1024.0));
            },
        };
        int frame = 0;
        o.afterDraw += win =>
        {
            if (frame >= battleStart)
            {
                if (frame == battleStart + battleFrames - 1) Console.Error.WriteLine($"render.battle: mission 24 under fire, {Process.GetCurrentProcess().WorkingSet64 / (1024 * 1024)} MB resident");
                frame++;
                return;
            }
            int i = frame % segment;
            if (i == warm) { sw.Restart(); cpu0 = Process.GetCurrentProcess().TotalProcessorTime; }
            if (i == segment - 1)
            {
                double fps = frames / sw.Elapsed.TotalSeconds;
                // The machine may be shared: the processor time the frames took (every GL thread) says what they cost.
                double cpuMs = (Process.GetCurrentProcess().TotalProcessorTime - cpu0).TotalMilliseconds / frames;
                var (scene, hour) = runs[frame / segment];
                var r = win.renderer;
                Console.Error.WriteLine($"render.theatre: {scene} {(hour > 20 ? "night" : "day")} {RenderSettings.weather}: {fps:0.0} fps, {cpuMs:0.0} ms processor time a frame ({r.drawCalls} draw calls, {r.trianglesDrawn} triangles, {r.impostorsDrawn} pictures, {r.particlesDrawn} particles, {Process.GetCurrentProcess().WorkingSet64 / (1024 * 1024)} MB resident)");
                if (fps < fpsMin) { fpsMin = fps; worst = $"{scene} {(hour > 20 ? "night" : "day")}"; }
            }
            frame++;
        };
        Log.ConsoleEnabled = false;
        Prefs.Open(null);
        // The models: without them the galleries would be bare ground.
        ContentAssets.Load(Boot.FindContentDir());
        Scenes.ClearBuildList();
        Boot.RegisterScenes();
        int code = DesktopHost.Run(o, () => { });
        if (code != 0) throw new InvalidOperationException("no display: run the benchmarks under xvfb-run -a");
        Console.Error.WriteLine($"render.theatre_fps_min: slowest {worst}");
        _window = (fpsMin, rss, worst);
        return _window.Value;
    }
}
