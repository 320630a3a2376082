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
        var missions = new List<string>();
        foreach (var (index, name) in Scenes.List())
            if (index >= 2 && index <= 40 && name.StartsWith("Mission", StringComparison.Ordinal)) missions.Add(name);
        double worst = double.MaxValue;
        foreach (var m in missions)
        {
            using var host = Fresh();
            var r = BattleSim.Run(host, m, BattleBot.Style.Aggressive, 600f);
            worst = Math.Min(worst, r.gameSeconds / Math.Max(1e-6, r.wallSeconds));
        }
        return missions.Count == 0 ? 0 : worst;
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
        // The rocket troops' launchers first fire up to 42 s in and then every 36 s: a warm-up past
        // both lets every pool fill once before the count starts.
        Frames(90 * 60);
        const int frames = 600;
        Environment.SetEnvironmentVariable("KPROBE", "1");
        long before = GC.GetAllocatedBytesForCurrentThread();
        Frames(frames);
        Environment.SetEnvironmentVariable("KPROBE", null);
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
