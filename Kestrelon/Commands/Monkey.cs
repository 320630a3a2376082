/*
 * Plays one scene with random input for a set number of frames, then prints a JSON report of what
 * turned up. The command checks its options and prepares the content, then hands Monkey.Step to
 * ToolRun as the callback for the frames. Each step first gathers the faults recorded since the
 * one before, then queues a new action if the last is done and its pause is over, and applies the
 * queue. The report is printed only when the run ends with code 0; logged errors and warnings
 * appear in it but do not change the exit code.
 */
using System.CommandLine;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Kestrelon.Engine;
using Kestrelon.Engine.UI;

namespace Kestrelon.Commands;

/// <summary>kestrelon monkey: random input for a number of frames, reporting every fault it shakes out.</summary>
public sealed class MonkeyCommand : ICliCommand
{
    public Command Build(GlobalOptions global)
    {
        var frames = new Option<int>("--frames") { Description = "Frames to play", DefaultValueFactory = _ => 5000 };
        var window = new Option<bool>("--window") { Description = "Play in the window (and resize it now and then) instead of headless" };
        var size = WindowRun.SizeOption();
        var cmd = new Command("monkey", "Drive random taps, drags, keys, wheel and pad input for N frames and print one JSON object of what was seen and what failed; exits 1 on any exception.") { frames, window, size };
        cmd.SetAction(r =>
        {
            var scene = r.GetValue(global.Scene);
            if (string.IsNullOrWhiteSpace(scene)) { Console.Error.WriteLine("monkey: --scene NAME|INDEX is required."); return 2; }
            int n = r.GetValue(frames);
            if (n < 1) { Console.Error.WriteLine("monkey: --frames must be at least 1."); return 2; }
            if (!WindowRun.TryParseSize(r.GetValue(size), out int w, out int h)) { Console.Error.WriteLine($"monkey: --size must look like 1280x720 (got '{r.GetValue(size)}')."); return 2; }
            bool win = r.GetValue(window);
            var err = ToolSetup.Prepare(scene, r.GetValue(global.DataDir));
            if (err != null) { Console.Error.WriteLine("monkey: " + err); return 2; }
            // Without --seed the seed is 1, so a plain run can be repeated too; the run and the
            // monkey's own generator get the same number.
            int seed = r.GetValue(global.Seed) ?? 1;
            var run = new ToolRun(win, w, h, seed);
            var monkey = new Monkey(run, scene, n, seed);
            int code;
            try { code = run.Run(monkey.Step); }
            finally { run.Dispose(); ToolSetup.Close(); }
            if (code != 0) return code;
            Console.WriteLine(monkey.ToJson());
            return monkey.exceptions.Count > 0 ? 1 : 0;
        });
        return cmd;
    }
}

/// <summary>
/// A player with no idea what the game is: it taps, drags and holds anywhere (often on a button it can
/// see), spins the wheel, presses the keys the game binds and others, the pad's buttons, and resizes the
/// window. Its choices come from its own seeded generator, so a seed plays the same run again.
/// </summary>
internal sealed class Monkey
{
    static readonly Key[] GameKeys =
    {
        Key.W, Key.A, Key.S, Key.D, Key.Up, Key.Down, Key.Left, Key.Right, Key.F, Key.LeftControl,
        Key.Alpha1, Key.Alpha2, Key.Alpha3, Key.Alpha4, Key.Z, Key.N, Key.T, Key.Escape, Key.Enter, Key.Space, Key.F11, Key.Tab, Key.Backspace,
    };

    readonly ToolRun _run;
    readonly string _start;
    readonly int _frames;
    /// <summary>
    /// The one source of the monkey's choices: adding, removing or reordering a draw changes what a
    /// given seed plays from there on.
    /// </summary>
    readonly Random _rng;
    readonly InputQueue _input = new();
    int _frame, _wait;
    /// <summary>
    /// Kept in order of first sight, hence a list with a Contains check, while the panels come out
    /// sorted by name.
    /// </summary>
    readonly List<string> _scenes = new();
    readonly SortedSet<string> _panels = new(StringComparer.Ordinal);
    public readonly List<FaultInfo> exceptions = new();
    readonly Dictionary<string, int> _errors = new(), _warnings = new();
    public int seed { get; }

    public Monkey(ToolRun run, string start, int frames, int seed)
    {
        _run = run; _start = start; _frames = frames; this.seed = seed;
        _rng = new Random(seed);
    }

    /// <summary>
    /// Returns true for each of the N frames and false on the call after them. Collecting comes
    /// before that check, so faults from the last frame still reach the report: with N = 1 the
    /// second call only collects and stops.
    /// </summary>
    public bool Step()
    {
        if (_frame == 0)
        {
            // Building in one go (still over the loading bar's frames) keeps a run independent of the machine's speed.
            Scenes.BackgroundSliceMs = double.MaxValue;
            // A scene that fails to load is recorded as a fault instead of ending the command
            // here, so the steps go on and the failure can be reported.
            try { Scenes.LoadNow(_start); }
            catch (Exception e) { _run.faults.Escaped(e); }
        }
        Collect();
        if (_frame >= _frames) return false;
        if (_frame % 10 == 0) Look();
        // The pause counts down only while the queue is idle, because && skips the decrement
        // otherwise. It starts at 0, so the first idle step acts at once; after a draw of 5 the
        // next action comes on the fifth idle step.
        if (_input.idle && --_wait <= 0) { Act(); _wait = _rng.Next(1, 20); }
        _input.Apply();
        _frame++;
        return true;
    }

    /// <summary>
    /// Called on frames 0, 10, 20 and so on, so a scene or panel that comes and goes between two
    /// looks is not listed.
    /// </summary>
    void Look()
    {
        var s = Scene.Current?.name;
        if (s != null && !_scenes.Contains(s)) _scenes.Add(s);
        foreach (var p in TourHooks.Panels()) _panels.Add(p);
    }

    /// <summary>
    /// The frame in the label is the one at collection: a failed load reads frame 0, but a fault
    /// raised after the first step has returned reads frame 1. Equal error or warning lines are
    /// merged into a count.
    /// </summary>
    void Collect()
    {
        var (faults, errors, warnings) = _run.faults.Take();
        foreach (var f in faults) exceptions.Add(f with { where = $"frame {_frame} in {Scene.Current?.name}: {f.where}" });
        foreach (var e in errors) _errors[e] = _errors.GetValueOrDefault(e) + 1;
        foreach (var w in warnings) _warnings[w] = _warnings.GetValueOrDefault(w) + 1;
    }

    Vector2 Anywhere() => new(_rng.Next(0, Screen.width), _rng.Next(0, Screen.height));

    /// <summary>Half the taps go to a button the player can see, so menus are gone through and not only brushed.</summary>
    Vector2 Somewhere()
    {
        if (_rng.Next(2) == 0)
        {
            // With no clickable button the tap falls back to a random point.
            var buttons = UiProbe.Buttons().clickable;
            if (buttons.Count > 0) return buttons[_rng.Next(buttons.Count)].point;
        }
        return Anywhere();
    }

    /// <summary>
    /// One roll from 0 to 99 picks the action, and the width of each band is its chance in percent:
    /// 0 to 34 taps, 35 to 49 drags, 50 to 57 holds a press. Rolls 96 and 97 resize the window;
    /// headless they fall through to the stick, so the same seed can play differently with
    /// --window.
    /// </summary>
    void Act()
    {
        int roll = _rng.Next(100);
        if (roll < 35) _input.Tap(Somewhere(), _rng.Next(10) == 0 ? 1 : 0);
        else if (roll < 50) { var a = Anywhere(); _input.Drag(a, a + new Vector2(_rng.Next(-400, 400), _rng.Next(-300, 300)), _rng.Next(2, 40)); }
        else if (roll < 58) _input.Tap(Anywhere(), 0, _rng.Next(10, 120));
        else if (roll < 63) _input.Scroll(_rng.Next(-3, 4));
        else if (roll < 83) _input.Key(GameKeys[_rng.Next(GameKeys.Length)], _rng.Next(1, 90));
        else if (roll < 88)
        {
            // Sends the key and the typed character together. The sum relies on the letter keys
            // being consecutive in Key: 'c' gives Key.A + 2.
            var letter = (char)('a' + _rng.Next(26));
            _input.Key(Key.A + (letter - 'a'));
            _input.Type(letter.ToString());
        }
        else if (roll < 96) _input.Pad((GamepadButton)_rng.Next((int)GamepadButton.Count), _rng.Next(1, 60));
        else if (roll < 98 && _run.window) Engine.Desktop.DesktopHost.RequestSize(_rng.Next(800, 1600), _rng.Next(600, 1000));
        else
        {
            // A stick held for a while, then let go.
            var stick = new Vector2(_rng.NextSingle() * 2 - 1, _rng.NextSingle() * 2 - 1);
            int hold = _rng.Next(10, 90);
            _input.At(0, () => { Input.gamepadConnected = true; Input.padLeftStick = stick; });
            _input.At(hold, () => Input.padLeftStick = Vector2.Zero);
        }
    }

    /// <summary>
    /// The frame count is what was really played, so it is below --frames if the run stopped early.
    /// </summary>
    public string ToJson()
    {
        static JsonArray Counted(Dictionary<string, int> d)
            => new(d.OrderByDescending(kv => kv.Value).Select(kv => (JsonNode)new JsonObject { ["line"] = kv.Key, ["count"] = kv.Value }).ToArray());
        var o = new JsonObject
        {
            ["seed"] = seed,
            ["frames"] = _frame,
            ["scenes"] = new JsonArray(_scenes.Select(s => (JsonNode)JsonValue.Create(s)!).ToArray()),
            ["panels"] = new JsonArray(_panels.Select(s => (JsonNode)JsonValue.Create(s)!).ToArray()),
            ["exceptions"] = new JsonArray(exceptions.Select(e => (JsonNode)e.ToJson()).ToArray()),
            ["errors"] = Counted(_errors),
            ["warnings"] = Counted(_warnings),
            ["quitsRefused"] = _run.quitsCancelled,
        };
        return o.ToJsonString(new JsonSerializerOptions { WriteIndented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
    }
}
