/*
 * Starts the game in a desktop window and holds the start-up steps that window commands share.
 * Prepare must come first: it opens the data folder, loads the content, registers the scenes and
 * settles which one to start. The play command then merges the player's settings with the command
 * line and runs the desktop host, whose start callback loads that scene through Start. Recording,
 * if asked for, begins just before the host runs and is finished before the data folder is closed.
 */
using System.CommandLine;
using System.Globalization;
using Kestrelon.Engine;
using Kestrelon.Engine.Desktop;

namespace Kestrelon.Commands;

/// <summary>Options and start-up shared by the window commands.</summary>
internal static class WindowRun
{
    /// <summary>
    /// Has no default value, so null tells the play command that no size was given and the saved
    /// one applies.
    /// </summary>
    public static Option<string?> SizeOption() => new("--size") { Description = "Window size as WIDTHxHEIGHT (default 1280x720)" };

    /// <summary>
    /// A missing or blank text gives 1280x720 and true. Otherwise both numbers must parse and lie
    /// within 320 to 8192 by 240 to 8192: "1920X1080" passes, "800x200" does not. After false, w
    /// and h may hold a rejected or half-parsed size and must not be used.
    /// </summary>
    public static bool TryParseSize(string? s, out int w, out int h)
    {
        w = 1280; h = 720;
        if (string.IsNullOrWhiteSpace(s)) return true;
        var p = s.ToLowerInvariant().Split('x');
        return p.Length == 2 && int.TryParse(p[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out w) && int.TryParse(p[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out h) && w >= 320 && h >= 240 && w <= 8192 && h <= 8192;
    }

    /// <summary>
    /// Loads the first scene. The desktop's advertising service (the in-game sponsor break) serves the
    /// whole run, so a battle started straight from the command line offers its rewarded skip and continue too.
    /// </summary>
    public static void Start(string scene)
    {
        // Set before the scene loads so the scene can find it; a service already in place is kept.
        Engine.Ads.Advertising.service ??= Kestrelon.Game.Shell.SponsorBreakAds.Shared;
        Scenes.LoadNow(scene);
        Kestrelon.Game.Shell.OvrelAdsManager.Ensure();
    }

    /// <summary>Registers the scenes and loads the content; null when ready, else the message to print.</summary>
    public static string? Prepare(string? scene, int? seed, string? dataDir, out string startScene)
    {
        // The data folder is opened before the steps that can fail, so a caller that gets a
        // message back still has to call AppData.Shutdown.
        startScene = "";
        if (seed is int sd) Rng.Seed(sd);
        AppData.Init(dataDir);
        // Pictures and tools are made with the default settings; play then opens the player's own.
        Kestrelon.Game.Settings.GameSettings.ResetToMemory();
        var content = Kestrelon.Game.Boot.FindContentDir();
        try { ContentAssets.Load(content); }
        catch (AssetFileException e) { return e.Message; }
        Kestrelon.Game.Boot.RegisterScenes(content);
        if (scene != null)
        {
            if (!Scenes.Exists(scene)) return ScenesCommand.Unknown(scene);
            startScene = scene;
        }
        else
        {
            // Takes the first entry of the build list and passes its index on as text, since
            // scenes are started by name or index.
            foreach (var (index, _) in Scenes.List()) { startScene = index.ToString(CultureInfo.InvariantCulture); break; }
            if (startScene.Length == 0) return "The build list is empty: no scene to start.";
        }
        return null;
    }
}

public sealed class PlayCommand : ICliCommand
{
    public Command Build(GlobalOptions global)
    {
        var size = WindowRun.SizeOption();
        var fullscreen = new Option<bool>("--fullscreen") { Description = "Start full screen (F11 toggles)" };
        var noVsync = new Option<bool>("--no-vsync") { Description = "Do not wait for the display's refresh" };
        var audioOut = AudioOutFile.Option();
        var cmd = new Command("play", "Play the game in a window (the default command).") { size, fullscreen, noVsync, audioOut };
        cmd.SetAction(r =>
        {
            if (!WindowRun.TryParseSize(r.GetValue(size), out int w, out int h)) { Console.Error.WriteLine($"--size must look like 1280x720 (got '{r.GetValue(size)}')."); return 1; }
            var err = WindowRun.Prepare(r.GetValue(global.Scene), r.GetValue(global.Seed), r.GetValue(global.DataDir), out var start);
            if (err != null) { Console.Error.WriteLine(err); AppData.Shutdown(); return 1; }
            // The player's settings pick the window unless the command line does for this run.
            var settings = Kestrelon.Game.Settings.GameSettings.Open(AppData.Writable ? AppData.Folder : null);
            bool sized = r.GetValue(size) != null, full = r.GetValue(fullscreen), novs = r.GetValue(noVsync);
            if (!sized) { w = settings.width; h = settings.height; }
            // --fullscreen wins over --size, and --size over the saved mode: with --size 1600x900
            // a player who saved full screen gets a window for this run.
            var mode = full ? WindowMode.Borderless : sized ? WindowMode.Windowed : Kestrelon.Game.Settings.GameSettings.windowMode;
            bool vsync = !novs && settings.vsync;
            // One override is enough to fix all four values for the session; with --no-vsync
            // alone, the mode and size in it are the saved ones.
            if (sized || full || novs) Kestrelon.Game.Settings.GameSettings.sessionWindow = (mode, w, h, vsync);
            Kestrelon.Game.Settings.GameSettings.drivesWindow = true;
            // Only Borderless is asked for here. Fullscreen opens as a plain window and is
            // switched by ApplyWindow in the start callback, before the first scene loads.
            var o = new DesktopOptions { width = w, height = h, fullscreen = mode == WindowMode.Borderless, vsync = vsync, dataDir = AppData.Folder };
            if (AudioOutFile.Begin(r.GetValue(audioOut)) is { } audioError) { Console.Error.WriteLine(audioError); AppData.Shutdown(); return 1; }
            // A recording that cannot be finished turns the exit code into 1 even after a normal
            // game. The StopRecording in the finally block covers a host that throws, where End is
            // not reached.
            try { int code = DesktopHost.Run(o, () => { if (mode == WindowMode.Fullscreen) Kestrelon.Game.Settings.GameSettings.ApplyWindow(); WindowRun.Start(start); }); return AudioOutFile.End() ? code : 1; }
            finally { AudioMixer.StopRecording(); AppData.Shutdown(); }
        });
        return cmd;
    }
}
