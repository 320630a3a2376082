using System.Text.Json.Nodes;
using Kestrelon.Engine;
using Kestrelon.Engine.Desktop;

namespace Kestrelon.Commands;

/// <summary>What one fault was: its type, message and the first frame of its stack.</summary>
internal sealed record FaultInfo(string type, string message, string at, string where)
{
    public static FaultInfo From(Exception e, string where)
    {
        // The engine wraps a component's fault; the inner one is what the developer wants to see.
        if (e is ComponentException { InnerException: { } inner }) e = inner;
        var first = e.StackTrace?.Split('\n').Select(l => l.Trim()).FirstOrDefault(l => l.Length > 0) ?? "";
        if (first.StartsWith("at ", StringComparison.Ordinal)) first = first[3..];
        return new FaultInfo(e.GetType().FullName ?? e.GetType().Name, e.Message, first, where);
    }

    public JsonObject ToJson() => new() { ["type"] = type, ["message"] = message, ["at"] = at, ["where"] = where };
}

/// <summary>
/// Collects what goes wrong while a tool drives the game: faults the loop caught (and those that escaped a
/// frame), error and warning lines. <see cref="Take"/> hands over what came since the last call.
/// </summary>
internal sealed class FaultLog : Log.ISink, IDisposable
{
    readonly List<FaultInfo> _faults = new();
    readonly List<string> _errors = new(), _warnings = new();
    string? _lastFault;
    public int totalFaults, totalErrors, totalWarnings;

    public FaultLog()
    {
        EngineLoop.Faulted += OnFault;
        Log.AddSink(this);
    }

    void OnFault(Exception e, string where)
    {
        var f = FaultInfo.From(e, where);
        _faults.Add(f);
        totalFaults++;
        _lastFault = f.message;
    }

    /// <summary>A fault that escaped the frame step entirely.</summary>
    public void Escaped(Exception e) => OnFault(e, "frame step");

    public void Write(LogLevel level, string line)
    {
        if (level == LogLevel.Info) return;
        var text = Log.StripMarkup(line);
        int nl = text.IndexOf('\n');
        if (nl >= 0) text = text[..nl]; // the stack that follows belongs to the fault
        // The loop logs each fault it catches as an error: that line is the fault already counted.
        if (level == LogLevel.Error && _lastFault != null && text.Contains(_lastFault, StringComparison.Ordinal)) { _lastFault = null; return; }
        if (level == LogLevel.Error) { _errors.Add(text); totalErrors++; }
        else { _warnings.Add(text); totalWarnings++; }
    }

    public (List<FaultInfo> faults, List<string> errors, List<string> warnings) Take()
    {
        var r = (new List<FaultInfo>(_faults), new List<string>(_errors), new List<string>(_warnings));
        _faults.Clear(); _errors.Clear(); _warnings.Clear();
        return r;
    }

    public void Dispose()
    {
        EngineLoop.Faulted -= OnFault;
        Log.RemoveSink(this);
    }
}

/// <summary>
/// Drives the game frame by frame for a tool, headless through the engine's host or in the window. The
/// step function runs before each frame (feeding input, loading scenes) and returns false when done;
/// <see cref="shot"/> set during a step is saved once that frame is drawn (window only).
/// </summary>
internal sealed class ToolRun
{
    public string? shot;
    /// <summary>Draw the 3D view only when a picture is due (the tour); the monkey draws every frame.</summary>
    public bool sparseDrawing;
    public readonly FaultLog faults = new();
    /// <summary>Quit requests taken back so the run goes on (a button that quits the game).</summary>
    public int quitsCancelled;

    public bool window { get; }
    readonly int _w, _h, _seed;

    public ToolRun(bool window, int width, int height, int seed) { this.window = window; _w = width; _h = height; _seed = seed; }

    /// <summary>Runs until the step says stop; returns the process exit code for a window that would not open, else 0.</summary>
    public int Run(Func<bool> step)
    {
        Log.ConsoleEnabled = false;
        if (!window)
        {
            using var host = new HeadlessHost(_seed, 1f / 60f, _w, _h);
            while (step())
            {
                try { host.Step(); }
                catch (Exception e) { faults.Escaped(e); Input.EndFrame(); }
                TakeBackQuit();
            }
            return 0;
        }
        bool going = true;
        var o = new DesktopOptions
        {
            width = _w, height = _h, fixedStep = 1f / 60f, vsync = false, dataDir = AppData.Folder,
            beforeFrame = _ => going = step(),
            keepRunning = () => going,
            onFrameFault = faults.Escaped,
            // The battlefield is drawn only for the frames a picture is taken of: most frames only settle the screens.
            drawWorld = () => shot != null || !sparseDrawing,
            afterDraw = _ =>
            {
                if (shot != null)
                {
                    try { DesktopWindow.SaveScreenshot(shot); }
                    catch (IOException e) { Log.Warning(e.Message); }
                    shot = null;
                }
                TakeBackQuit();
            },
        };
        Rng.Seed(_seed);
        return DesktopHost.Run(o, () => { });
    }

    void TakeBackQuit()
    {
        if (!Screen.quitRequested) return;
        Screen.CancelQuit();
        quitsCancelled++;
    }

    public void Dispose() => faults.Dispose();
}

/// <summary>Store, content and build list for the tools that drive the game.</summary>
internal static class ToolSetup
{
    static bool _onDisk;

    /// <summary>
    /// The save lives in memory unless a data folder is given, so a tool pressing through the screens never
    /// touches the player's progress. Returns null when ready, else the message to print.
    /// </summary>
    public static string? Prepare(string scene, string? dataDir)
    {
        Log.ConsoleEnabled = false;
        _onDisk = !string.IsNullOrWhiteSpace(dataDir);
        if (_onDisk) AppData.Init(dataDir);
        else Prefs.Open(null);
        // Tools play with the default settings, whatever an earlier run in this process changed.
        Game.Settings.GameSettings.ResetToMemory();
        var content = Game.Boot.FindContentDir();
        // Headless too: the battle's templates name their models and sounds, and a missing one is logged.
        try { ContentAssets.Load(content); }
        catch (AssetFileException e) { return e.Message; }
        Game.Boot.RegisterScenes(content);
        return Scenes.Exists(scene) ? null : $"no scene \"{scene}\" in the build list.";
    }

    public static void Close()
    {
        if (_onDisk) AppData.Shutdown();
    }
}

/// <summary>What the tools know of this game: its screen panels and the ways a battle ends without being played.</summary>
internal static class TourHooks
{
    static readonly List<(string label, Action act)> _none = new();

    /// <summary>The names of the screen panels up now, sorted.</summary>
    public static List<string> Panels()
    {
        var names = new List<string>();
        foreach (var c in Engine.UI.UiProbe.Visible(typeof(Game.Menu))) names.Add(c.sceneObject.name);
        names.Sort(StringComparer.Ordinal);
        return names;
    }

    /// <summary>Presses a player cannot make on a battle's display but that its end screens need: a won and a lost outcome.</summary>
    public static List<(string label, Action act)> Extras()
    {
        var gm = Game.GameManager.instance;
        if (gm == null || gm.destroyed || !Game.GameManager.StartMission || gm.Blocked || gm.CompleteFail
            || Game.GameManager.GamePaused || Game.GameManager.GameOver || Game.GameManager.LevelCleared
            || gm.Manager?.InstructionsMenu is { visible: true }) return _none;
        return new() { ("[win]", gm.PlayMissionCompletedSound), ("[lose]", gm.PlayMissionFailedSound) };
    }
}
