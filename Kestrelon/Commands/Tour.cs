using System.CommandLine;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Kestrelon.Engine;
using Kestrelon.Engine.UI;

namespace Kestrelon.Commands;

/// <summary>kestrelon tour: opens a scene and visits every screen its buttons lead to, saving a picture of each.</summary>
public sealed class TourCommand : ICliCommand
{
    public Command Build(GlobalOptions global)
    {
        var output = new Option<string>("--out") { Description = "Folder for tour.json and the screens' PNGs", Required = true };
        var depth = new Option<int>("--depth") { Description = "Most presses from the start", DefaultValueFactory = _ => 6 };
        var size = WindowRun.SizeOption();
        var headless = new Option<bool>("--headless") { Description = "Walk the screens without a window (no pictures, no text checks)" };
        var cmd = new Command("tour", "Visit every screen the buttons lead to, breadth-first, and write DIR/tour.json with a PNG per screen; exits 1 on any exception.") { output, depth, size, headless };
        cmd.SetAction(r =>
        {
            var scene = r.GetValue(global.Scene);
            if (string.IsNullOrWhiteSpace(scene)) { Console.Error.WriteLine("tour: --scene NAME|INDEX is required."); return 2; }
            if (!WindowRun.TryParseSize(r.GetValue(size), out int w, out int h)) { Console.Error.WriteLine($"tour: --size must look like 1280x720 (got '{r.GetValue(size)}')."); return 2; }
            int d = r.GetValue(depth);
            if (d < 1) { Console.Error.WriteLine("tour: --depth must be at least 1."); return 2; }
            var dir = Path.GetFullPath(r.GetValue(output)!);
            bool window = !r.GetValue(headless);
            var err = ToolSetup.Prepare(scene, r.GetValue(global.DataDir));
            if (err != null) { Console.Error.WriteLine("tour: " + err); return 2; }
            try { Directory.CreateDirectory(dir); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Console.Error.WriteLine($"tour: cannot write to {dir}: {e.Message}"); return 2; }

            var run = new ToolRun(window, w, h, r.GetValue(global.Seed) ?? 1) { sparseDrawing = true };
            var tour = new ScreenTour(run, scene, d, dir);
            int code;
            try { code = run.Run(tour.Step); }
            finally { run.Dispose(); ToolSetup.Close(); }
            if (code != 0) return code;
            File.WriteAllText(Path.Combine(dir, "tour.json"), tour.ToJson());
            Console.WriteLine(tour.Summary());
            return tour.exceptions > 0 ? 1 : 0;
        });
        return cmd;
    }
}

/// <summary>
/// The walk itself, breadth-first. Every screen is reached again from a fresh start of the scene by
/// pressing the same buttons, so what one visit changed does not leak into the next; the save is put back
/// to how it was at the start before every fresh start.
/// </summary>
internal sealed class ScreenTour
{
    /// <summary>Labels of buttons that would end the game or wipe the save: these are never pressed.</summary>
    internal static readonly Regex NeverPress = new(@"\b(QUIT|EXIT|RESET|DELETE|ERASE|WIPE)\b|\bCLEAR\s+(SAVE|DATA|PROGRESS)\b", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant);

    /// <summary>One press on the way to a screen; <c>label</c> is what the player reads.</summary>
    internal sealed record Press(string label, string objectPath, int ordinal)
    {
        public static readonly Press Back = new("[back]", "", 0);
        public bool isBack => ReferenceEquals(this, Back) || label == "[back]";
        public bool isExtra => label.StartsWith("[", StringComparison.Ordinal) && !isBack;
    }

    internal sealed class Screen
    {
        public int index;
        public string key = "", scene = "", png = "";
        public List<string> panels = new();
        public List<Press> path = new();
        public readonly List<FaultInfo> exceptions = new();
        public readonly List<string> errors = new(), warnings = new(), text = new(), unreachable = new(), skipped = new();
        public readonly List<(string press, int? to)> exits = new();
        public bool explored;
    }

    readonly ToolRun _run;
    readonly string _start, _dir;
    readonly int _depth;
    readonly InputQueue _input = new();
    readonly Dictionary<string, Screen> _byKey = new();
    public readonly List<Screen> screens = new();
    Dictionary<string, PrefValue> _save = new();
    int _saveClears;
    IEnumerator<bool>? _walk;
    Screen? _current;
    string _pressing = "";
    public int exceptions;

    public ScreenTour(ToolRun run, string start, int depth, string dir)
    {
        _run = run; _start = start; _depth = depth; _dir = dir;
    }

    /// <summary>Runs before each frame; false when the walk is over.</summary>
    public bool Step()
    {
        _walk ??= Walk().GetEnumerator();
        Collect();
        bool more = _walk.MoveNext();
        _input.Apply();
        if (!more) Collect();
        return more;
    }

    // What was logged or thrown goes to the screen that was up, marked with the press under way.
    void Collect()
    {
        var (faults, errors, warnings) = _run.faults.Take();
        var s = _current ?? (screens.Count > 0 ? screens[0] : null);
        if (s == null) { if (faults.Count + errors.Count + warnings.Count > 0) _early.Add((faults, errors, warnings)); return; }
        foreach (var e in _early) Add(s, e.f, e.e, e.w);
        _early.Clear();
        Add(s, faults, errors, warnings);
        if (Prefs.clearCount != _saveClears)
        {
            // A press wiped the save: put it back so the walk, and the player's progress, are as before.
            _saveClears = Prefs.clearCount;
            Prefs.Restore(_beforePress ?? _save);
            s.warnings.Add($"{Where()}cleared the save; the tour put it back");
        }
        if (_run.quitsCancelled > _quits)
        {
            _quits = _run.quitsCancelled;
            s.warnings.Add($"{Where()}asked the game to quit; the tour kept it running");
        }
    }

    int _quits;
    Dictionary<string, PrefValue>? _beforePress;
    readonly List<(List<FaultInfo> f, List<string> e, List<string> w)> _early = new();

    void Add(Screen s, List<FaultInfo> faults, List<string> errors, List<string> warnings)
    {
        foreach (var f in faults)
        {
            // Reaching a screen again repeats the presses on the way, and what they throw: each fault counts once.
            var at = f with { where = Where() + f.where };
            if (s.exceptions.Contains(at)) continue;
            s.exceptions.Add(at);
            exceptions++;
        }
        foreach (var e in errors) s.errors.Add(Where() + e);
        foreach (var w in warnings) s.warnings.Add(Where() + w);
    }

    string Where() => _pressing.Length > 0 ? $"pressing {_pressing}: " : "";

    // ---- what the player sees ----

    static List<string> Panels() => TourHooks.Panels();

    static string KeyOf(List<string> panels) => panels.Count == 0 ? "(no panel)" : string.Join('+', panels);

    /// <summary>Panels plus where the buttons are: equal for some frames means the screen came to rest.</summary>
    static string Signature()
    {
        var sb = new StringBuilder(KeyOf(Panels()));
        sb.Append('|').Append(Scene.Current?.name).Append('|').Append(Scenes.isLoading);
        foreach (var b in UiProbe.Buttons().clickable) sb.Append('|').Append(b.path).Append('@').Append((int)(b.point.X / 4)).Append(',').Append((int)(b.point.Y / 4));
        return sb.ToString();
    }

    /// <summary>The presses this screen offers: its buttons, the extra ways a battle ends, then the back key.</summary>
    List<(Press press, UiProbe.Clickable? at)> Offers(Screen s)
    {
        var list = new List<(Press, UiProbe.Clickable?)>();
        var seen = new Dictionary<string, int>();
        foreach (var b in UiProbe.Buttons().clickable)
        {
            string id = b.path;
            seen.TryGetValue(id, out int n);
            seen[id] = n + 1;
            var p = new Press(b.label, b.path, n);
            if (NeverPress.IsMatch(b.label)) { s.skipped.Add($"{b.label} ({b.path}): its label says it quits or wipes the save"); continue; }
            list.Add((p, b));
        }
        foreach (var extra in TourHooks.Extras()) list.Add((new Press(extra.label, "", 0), null));
        list.Add((Press.Back, null));
        return list;
    }

    UiProbe.Clickable? Find(Press p)
    {
        UiProbe.Clickable? byPath = null;
        int n = 0, m = 0;
        foreach (var b in UiProbe.Buttons().clickable)
        {
            if (b.path != p.objectPath) continue;
            if (m++ == p.ordinal) byPath = b;
            if (b.label == p.label && n++ == p.ordinal) return b;
        }
        return byPath;
    }

    // ---- the walk ----

    IEnumerable<bool> Walk()
    {
        Scenes.BackgroundSliceMs = double.MaxValue; // a load takes the same frames on any machine
        _save = Prefs.Snapshot();
        _saveClears = Prefs.clearCount;
        foreach (var f in FreshStart()) yield return f;
        foreach (var f in Settle()) yield return f;
        var first = Record(new List<Press>());
        yield return true; // the picture is taken as this frame is drawn
        var queue = new Queue<Screen>();
        queue.Enqueue(first);
        while (queue.Count > 0)
        {
            var s = queue.Dequeue();
            if (s.path.Count >= _depth) continue;
            bool atS = false;
            foreach (var f in Reach(s, r => atS = r)) yield return f;
            if (!atS) { s.errors.Add("the tour could not reach this screen again by the same presses"); continue; }
            s.explored = true;
            var offers = Offers(s);
            bool here = true;
            foreach (var (press, _) in offers)
            {
                if (!here)
                {
                    foreach (var f in Reach(s, r => atS = r)) yield return f;
                    if (!atS) { s.errors.Add($"the tour could not come back to this screen to press {press.label}"); break; }
                }
                _current = s;
                _pressing = press.label;
                if (!press.isBack && !press.isExtra && Find(press) == null)
                {
                    // An earlier press on this screen changed what it offers: start over to find it as it was.
                    foreach (var f in Reach(s, r => atS = r)) yield return f;
                    _pressing = press.label;
                }
                foreach (var f in Do(press)) yield return f;
                if (press.isExtra) foreach (var f in SettleChange(s.key)) yield return f;
                foreach (var f in Settle()) yield return f;
                Collect();
                _pressing = "";
                var key = KeyOf(Panels());
                if (key == s.key) { s.exits.Add((press.label, s.index)); here = true; continue; }
                here = false;
                var path = new List<Press>(s.path) { press };
                if (!_byKey.TryGetValue(key, out var t))
                {
                    t = Record(path);
                    queue.Enqueue(t);
                    yield return true;
                }
                s.exits.Add((press.label, t.index));
            }
            if (s.exits.TrueForAll(e => e.to == s.index))
                s.warnings.Add("stuck: no button and not the back key leads away from this screen");
        }
        _current = null;
    }

    /// <summary>A new screen: its entry, its picture and what its labels and buttons look like.</summary>
    Screen Record(List<Press> path)
    {
        var panels = Panels();
        var s = new Screen { index = screens.Count, key = KeyOf(panels), panels = panels, path = path, scene = Scene.Current?.name ?? "" };
        screens.Add(s);
        _byKey[s.key] = s;
        _current = s;
        var (_, unreachable) = UiProbe.Buttons();
        foreach (var u in unreachable) if (!u.scrolledAway) s.unreachable.Add($"{u.label} ({u.path}): {u.why}");
        if (_run.window)
        {
            s.png = $"{s.index:000}-{Safe(s.key)}.png";
            _run.shot = Path.Combine(_dir, s.png);
            s.text.AddRange(UiProbe.TextProblems());
        }
        return s;
    }

    static string Safe(string key)
    {
        var sb = new StringBuilder();
        foreach (var ch in key) sb.Append(char.IsLetterOrDigit(ch) || ch == '-' ? ch : '_');
        var s = sb.ToString();
        return s.Length > 60 ? s[..60] : s;
    }

    /// <summary>Starts the scene afresh with the save as it was, then presses the screen's path; reports whether it got there.</summary>
    IEnumerable<bool> Reach(Screen s, Action<bool> reached)
    {
        foreach (var f in FreshStart()) yield return f;
        foreach (var f in Settle()) yield return f;
        foreach (var press in s.path)
        {
            // What happens on the way belongs to the screen each press is made on, not to the one sought.
            _current = _byKey.TryGetValue(KeyOf(Panels()), out var on) ? on : s;
            _pressing = press.label;
            foreach (var f in Do(press)) yield return f;
            if (press.isExtra) foreach (var f in SettleChange(KeyOf(Panels()))) yield return f;
            foreach (var f in Settle()) yield return f;
        }
        Collect();
        _pressing = "";
        _current = s;
        reached(KeyOf(Panels()) == s.key);
    }

    IEnumerable<bool> FreshStart()
    {
        // A load still under way would finish into the fresh scene: let it land first.
        for (int i = 0; i < 600 && Scenes.isLoading; i++) yield return true;
        _input.Clear();
        Collect();
        Prefs.Restore(_save);
        _beforePress = null;
        _saveClears = Prefs.clearCount;
        Time.timeScale = 1f;
        Rng.Seed(1);
        // A sponsor break survives scene loads; a fresh start must not begin under one.
        Game.Shell.SponsorBreakAds.Shared.Interrupt();
        Game.Shell.SponsorBreakAds.Shared.FinishLoads();
        try { Scenes.LoadNow(_start); }
        catch (Exception e) { _run.faults.Escaped(e); }
        yield return true;
    }

    IEnumerable<bool> Do(Press p)
    {
        if (p.isBack) { _input.Key(Key.Escape); yield return true; yield return true; yield break; }
        if (p.isExtra)
        {
            foreach (var (label, act) in TourHooks.Extras())
                if (label == p.label) { try { act(); } catch (Exception e) { _run.faults.Escaped(e); } }
            yield return true;
            yield break;
        }
        if (Find(p) is not { } b) { _current?.errors.Add($"{p.label} ({p.objectPath}) was not there to press"); yield break; }
        _beforePress = Prefs.Snapshot();
        _input.Tap(b.point);
        yield return true;
        yield return true;
    }

    /// <summary>Frames until the panels and the buttons stay put, no scene is loading and (unless it takes long) some button is up.</summary>
    IEnumerable<bool> Settle()
    {
        const int still = 20, most = 900, emptyWait = 150;
        string last = Signature();
        int stable = 0, empty = 0;
        for (int i = 0; i < most; i++)
        {
            yield return true;
            var sig = Signature();
            if (sig == last && !Scenes.isLoading) stable++;
            else { stable = 0; last = sig; }
            if (stable < still) continue;
            if (UiProbe.Buttons().clickable.Count > 0 || ++empty >= emptyWait) yield break;
        }
    }

    /// <summary>Waits for the panels to change from the given ones (an outcome shows its screen seconds later).</summary>
    IEnumerable<bool> SettleChange(string from)
    {
        for (int i = 0; i < 600 && KeyOf(Panels()) == from; i++) yield return true;
    }

    // ---- report ----

    public string ToJson()
    {
        var arr = new JsonArray();
        foreach (var s in screens)
        {
            var path = new JsonArray();
            foreach (var p in s.path) path.Add(p.label);
            var exits = new JsonArray();
            foreach (var (press, to) in s.exits) exits.Add(new JsonObject { ["press"] = press, ["to"] = to });
            arr.Add(new JsonObject
            {
                ["path"] = path,
                ["panels"] = Strings(s.panels),
                ["png"] = s.png,
                ["scene"] = s.scene,
                ["warnings"] = Strings(s.warnings),
                ["errors"] = Strings(s.errors),
                ["exceptions"] = new JsonArray(s.exceptions.Select(e => (JsonNode)e.ToJson()).ToArray()),
                ["text"] = Strings(s.text),
                ["unreachable"] = Strings(s.unreachable),
                ["skipped"] = Strings(s.skipped),
                ["exits"] = exits,
                ["explored"] = s.explored,
            });
        }
        var root = new JsonObject { ["scene"] = _start, ["depth"] = _depth, ["screens"] = arr };
        return root.ToJsonString(new JsonSerializerOptions { WriteIndented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
    }

    static JsonArray Strings(IEnumerable<string> l) => new(l.Distinct().Select(x => (JsonNode)JsonValue.Create(x)!).ToArray());

    public string Summary()
    {
        int errors = screens.Sum(s => s.errors.Distinct().Count()), warnings = screens.Sum(s => s.warnings.Distinct().Count()), text = screens.Sum(s => s.text.Distinct().Count());
        return $"tour: {screens.Count} screens, {exceptions} exceptions, {errors} errors, {warnings} warnings, {text} text problems; report in {Path.Combine(_dir, "tour.json")}";
    }
}
