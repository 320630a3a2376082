using System.Diagnostics;
using System.Numerics;
using Kestrelon.Engine;
using Kestrelon.Engine.Desktop;
using Kestrelon.Game;

namespace Kestrelon.Bench;

/// <summary>Mission 24 with the bot: simulation speed, steady-frame allocation under full fire, and window frame rate.</summary>
static class BattleBench
{
    static HeadlessHost Fresh()
    {
        Log.ConsoleEnabled = false;
        Prefs.Open(null);
        Scenes.ClearBuildList();
        Boot.RegisterScenes();
        return new HeadlessHost(seed: 5);
    }

    /// <summary>Game seconds simulated per wall second, mission 24 from load to the cleared screen with the aggressive bot.</summary>
    [Figure("battle.sim_speed")]
    static double SimSpeed()
    {
        double best = 0;
        for (int run = 0; run < 3; run++)
        {
            using var host = Fresh();
            var r = BattleSim.Run(host, Mission24Scene.SceneName, BattleBot.Style.Aggressive, 600f);
            if (r.outcome != "cleared") throw new InvalidOperationException($"the bot did not clear mission 24 ({r.outcome} after {r.gameSeconds:0} s)");
            best = Math.Max(best, r.gameSeconds / r.wallSeconds);
        }
        return best;
    }

    /// <summary>The lowest game-seconds-per-wall-second over every built mission, each played by the aggressive bot to its end.</summary>
    [Figure("battle.sim_speed_min")]
    static double SimSpeedMin()
    {
        Fresh().Dispose();
        var missions = BuiltMissions();
        double worst = double.MaxValue;
        foreach (var m in missions)
        {
            using var host = Fresh();
            var r = BattleSim.Run(host, m, BattleBot.Style.Aggressive, 600f);
            worst = Math.Min(worst, r.gameSeconds / Math.Max(1e-6, r.wallSeconds));
        }
        return missions.Count == 0 ? 0 : worst;
    }

    /// <summary>
    /// The lowest frames per second over every built mission, each played by the aggressive bot in one 1280 x 720
    /// window without vsync, measured over its first 60 s of game time from the moment the bot takes the controls
    /// (the whole field still standing, the bot firing): real frame times, one game step of 1/60 s a frame.
    /// KESTRELON_BENCH_MISSIONS=3,24 (numbers or scene names) plays only those; KESTRELON_BENCH_SECONDS=20 measures a
    /// shorter stretch of each (the whole set at 60 s takes about as long as it plays, some 40 minutes at 60 FPS).
    /// Needs a display: run under xvfb-run -a -s "-screen 0 1280x720x24".
    /// </summary>
    [Figure("battle.fps_min")]
    static double FpsMin()
    {
        Fresh().Dispose();
        ContentAssets.Load(Boot.FindContentDir());
        var missions = BuiltMissions();
        var only = Environment.GetEnvironmentVariable("KESTRELON_BENCH_MISSIONS");
        if (!string.IsNullOrWhiteSpace(only))
        {
            var wanted = only.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
                .Select(w => int.TryParse(w, out var n) ? "Mission" + n : w).ToHashSet(StringComparer.OrdinalIgnoreCase);
            missions = missions.Where(wanted.Contains).ToList();
            var unknown = wanted.Except(missions, StringComparer.OrdinalIgnoreCase).ToList();
            if (unknown.Count > 0) throw new InvalidOperationException("no built mission named " + string.Join(", ", unknown));
        }
        if (missions.Count == 0) throw new InvalidOperationException("no built missions to play");
        float seconds = float.TryParse(Environment.GetEnvironmentVariable("KESTRELON_BENCH_SECONDS"), System.Globalization.CultureInfo.InvariantCulture, out var sec) && sec > 0 ? sec : 60f;
        int measureFrames = (int)MathF.Round(seconds * 60f);
        // A mission whose opening or briefing holds the bot off longer than this is reported, not waited on.
        const int startFrames = 90 * 60;

        int next = 0, waited = 0, measured = 0;
        bool measuring = false, done = false;
        BattleBot? bot = null;
        string current = "";
        long startTicks = 0, windowTicks = 0;
        var cpu0 = TimeSpan.Zero;
        double worstSecond = double.MaxValue, fpsMin = double.MaxValue;
        string worst = "";
        void LoadNext()
        {
            if (next >= missions.Count) { done = true; return; }
            current = missions[next++];
            Prefs.Open(null);
            BattleSim.EquipPlannedDrone(current);
            Scenes.LoadNow(current);
            bot = new BattleBot(BattleBot.Style.Aggressive, 1);
            measuring = false; waited = 0; measured = 0; worstSecond = double.MaxValue;
        }
        void Finish(string how)
        {
            double wall = Stopwatch.GetElapsedTime(startTicks).TotalSeconds;
            double fps = measured / Math.Max(1e-6, wall);
            // On a shared machine the processor time a frame took (every GL thread) says more than the clock.
            double cpuMs = (Process.GetCurrentProcess().TotalProcessorTime - cpu0).TotalMilliseconds / Math.Max(1, measured);
            Console.Error.WriteLine($"battle.fps: {current} {fps:0.0} fps over {measured / 60f:0} s of game ({how}), slowest second {worstSecond:0.0} fps, {cpuMs:0.0} ms processor time a frame, load average {LoadAverage()}");
            if (fps < fpsMin) { fpsMin = fps; worst = current; }
            LoadNext();
        }
        var o = new DesktopOptions
        {
            width = 1280, height = 720, vsync = false, fixedStep = 1f / 60f,
            keepRunning = () => !done,
            beforeFrame = _ => bot?.BeforeFrame(),
            afterDraw = _ =>
            {
                if (bot == null) return;
                if (!measuring)
                {
                    if (GameManager.MissionUnderway) { measuring = true; startTicks = windowTicks = Stopwatch.GetTimestamp(); cpu0 = Process.GetCurrentProcess().TotalProcessorTime; return; }
                    if (++waited >= startFrames)
                    {
                        Console.Error.WriteLine($"battle.fps: {current} never started within {startFrames / 60} s; left out");
                        LoadNext();
                    }
                    return;
                }
                measured++;
                if (measured % 60 == 0)
                {
                    long now = Stopwatch.GetTimestamp();
                    worstSecond = Math.Min(worstSecond, 60.0 / Stopwatch.GetElapsedTime(windowTicks, now).TotalSeconds);
                    windowTicks = now;
                }
                var outcome = BattleSim.Outcome();
                if (outcome != "none") Finish(outcome + " early");
                else if (measured >= measureFrames) Finish("still fighting");
            },
        };
        Log.ConsoleEnabled = false;
        int code = DesktopHost.Run(o, LoadNext);
        if (code != 0) throw new InvalidOperationException("no display: run the benchmarks under xvfb-run -a");
        if (fpsMin == double.MaxValue) throw new InvalidOperationException("no mission reached its start");
        Console.Error.WriteLine($"battle.fps_min: slowest {worst}");
        return fpsMin;
    }

    static List<string> BuiltMissions()
    {
        var missions = new List<string>();
        foreach (var (index, name) in Scenes.List())
            if (index >= 2 && index <= 40 && name.StartsWith("Mission", StringComparison.Ordinal)) missions.Add(name);
        return missions;
    }

    static string LoadAverage()
    {
        try { return File.ReadAllText("/proc/loadavg").Split(' ')[0]; }
        catch (IOException) { return "?"; }
    }

    /// <summary>Mission 24 with 60 shielded enemies, the mission started and the mini gun firing without end.</summary>
    internal static HeadlessHost FullFire()
    {
        var host = Fresh();
        host.Load(Mission24Scene.SceneName);
        host.Step();
        var enemies = SceneObject.Find("Enemies")!;
        var originals = new List<SceneObject>();
        for (int i = 0; i < enemies.transform.childCount; i++) originals.Add(enemies.transform.GetChild(i).sceneObject);
        for (int i = 0; originals.Count + i < 60; i++)
        {
            var src = originals[i % originals.Count];
            SceneObject.Spawn(src, src.transform.position + new Vector3(6, 0, 4 + i % 3), src.transform.rotation, enemies.transform);
        }
        host.Step();
        var shield = new SceneObject("Shield");
        foreach (var e in Component.FindObjectsOfType<EnemyAI>()) e.MyShield = shield;
        host.PressKey(Key.Enter);
        // Glass that never breaks: the battle under fire goes on however long the figure watches it.
        foreach (var g in Component.FindObjectsOfType<GlassTexture>(true)) g.Limit = int.MaxValue;
        foreach (var l in Component.FindObjectsOfType<WeaponLauncher>(true)) l.InfinityAmmo = true;
        host.PressKey(Key.Alpha1);
        host.KeyDown(Key.F);
        // Aim at the middle of the village and hold.
        host.MouseDown(new Vector2(Screen.width * 0.45f, Screen.height * 0.55f));
        for (int i = 0; i < 30; i++) { host.MouseMove(new Vector2(Screen.width * 0.45f, Screen.height * 0.55f + 4 * i)); host.Step(); }
        return host;
    }

    /// <summary>Managed bytes allocated per steady battle frame with 60 enemies and full fire.</summary>
    [Figure("battle.frame_alloc_bytes")]
    static double FrameAlloc()
    {
        using var host = FullFire();
        // Steady means the effect pools have filled: bullet holes live for seconds, the road under the aim
        // starts getting its own only after the first few, and enemy rockets come on a slow beat.
        // Fire without end: InfinityAmmo is a flag the launcher never reads, so the gun is kept loaded here;
        // otherwise every magazine ends in a refill, whose routine is garbage of its own (a few hundred bytes).
        var launchers = Component.FindObjectsOfType<WeaponLauncher>(true);
        void Frames(int n)
        {
            for (int f = 0; f < n; f++)
            {
                foreach (var l in launchers) l.Ammo = l.AmmoMax;
                host.Step();
            }
        }
        // The rocket troops' launchers first fire up to 42 s in and then every 36 s, and the northern
        // tanks and rocket team drive in from the far fields for the first two minutes: a warm-up past
        // all of it lets every pool fill once before the count starts.
        Frames(150 * 60);
        const int frames = 600;
        long before = GC.GetAllocatedBytesForCurrentThread();
        Frames(frames);
        long after = GC.GetAllocatedBytesForCurrentThread();
        return (after - before) / (double)frames;
    }

    /// <summary>Frames per second of mission 24 in a 1280 x 720 window during heavy fire (needs a display: run under xvfb-run -a).</summary>
    [Figure("battle.fps")]
    static double WindowFps() => InWindow(Mission24Scene.SceneName, "10 key Enter\n30 key Alpha1\n40 keydown F\n45 down 576 396\n60 move 576 420\n",
        () => { foreach (var l in Component.FindObjectsOfType<WeaponLauncher>(true)) l.InfinityAmmo = true; });

    /// <summary>
    /// Frames per second of a battle scene in a 1280 x 720 window without vsync, over 600 frames after 120 of
    /// warm-up, playing the input script; <paramref name="loaded"/> runs once the scene is in, <paramref name="beforeFrame"/>
    /// before every frame.
    /// </summary>
    internal static double InWindow(string scene, string script, Action? loaded = null, Action<int>? beforeFrame = null)
    {
        const int warm = 120, frames = 600;
        var sw = new Stopwatch();
        int seen = 0;
        double seconds = 0;
        var o = new DesktopOptions
        {
            width = 1280, height = 720, frames = warm + frames, vsync = false, fixedStep = 1f / 60f, script = InputScript.Parse(script),
            beforeFrame = beforeFrame,
            afterDraw = _ =>
            {
                seen++;
                if (seen == warm) sw.Restart();
                if (seen == warm + frames) seconds = sw.Elapsed.TotalSeconds;
            },
        };
        Log.ConsoleEnabled = false;
        Prefs.Open(null);
        Scenes.ClearBuildList();
        Boot.RegisterScenes();
        int code = DesktopHost.Run(o, () =>
        {
            Scenes.LoadNow(scene);
            loaded?.Invoke();
        });
        if (code != 0) throw new InvalidOperationException("no display: run the benchmarks under xvfb-run -a");
        if (seconds <= 0) throw new InvalidOperationException("the window closed before the measurement ended");
        return frames / seconds;
    }
}
