using System.Text.Json;
using System.Text.Json.Nodes;
using Kestrelon.Engine;

namespace Kestrelon.Game;

/// <summary>Runs one battle headless at full speed with a bot and reports what happened.</summary>
public static class BattleSim
{
    public sealed class Result
    {
        public string bot = "aggressive";
        /// <summary>What the human-paced bot did (shots, switches, marks, taps on rockets, re-grips); empty for the others.</summary>
        public readonly Dictionary<string, int> botActions = new();
        public string outcome = "none";
        public float gameSeconds;
        public int frames;
        public double wallSeconds;
        public readonly Dictionary<string, int> tallies = new();
        public int LevelCash;
        public readonly SortedDictionary<string, (string? oldValue, string? newValue)> changedKeys = new(StringComparer.Ordinal);

        public string ToJson()
        {
            var o = new JsonObject
            {
                ["bot"] = bot,
                ["outcome"] = outcome,
                ["gameSeconds"] = Math.Round(gameSeconds, 2),
            };
            foreach (var (k, v) in tallies) o[k] = v;
            o["LevelCash"] = LevelCash;
            var keys = new JsonObject();
            foreach (var (k, (a, b)) in changedKeys) keys[k] = new JsonObject { ["old"] = a, ["new"] = b };
            o["changedKeys"] = keys;
            if (botActions.Count > 0)
            {
                var acts = new JsonObject();
                foreach (var (k, v) in botActions) acts[k] = v;
                o["botActions"] = acts;
            }
            return o.ToJsonString(new JsonSerializerOptions { WriteIndented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
        }
    }

    /// <summary>The outcome the battle's screens show now: "cleared", "failed" or "none".</summary>
    public static string Outcome()
    {
        var gm = GameManager.instance;
        if (gm == null || !gm.Blocked) return "none";
        if (gm.GameOver_Menu != null && gm.GameOver_Menu.visible) return "failed";
        if (gm.Levelclear_menu != null && gm.Levelclear_menu.visible) return "cleared";
        return GameManager.GameOver ? "failed" : "cleared";
    }

    /// <summary>
    /// Loads the scene (name or build index) and plays it until an end screen shows or the game
    /// time limit passes. The caller owns the host and the store.
    /// </summary>
    public static Result Run(HeadlessHost host, string scene, BattleBot.Style style, float maxGameSeconds, Action? afterFrame = null, int seed = 1)
        => Run(host, scene, new BattleBot(style, seed), maxGameSeconds, afterFrame);

    /// <summary>As above with a bot the caller made (and may read afterwards).</summary>
    public static Result Run(HeadlessHost host, string scene, BattleBot bot, float maxGameSeconds, Action? afterFrame = null)
    {
        var before = Snapshot();
        var sw = System.Diagnostics.Stopwatch.StartNew();
        host.Load(scene);
        float start = Time.time;
        var r = new Result { bot = BattleBot.Name(bot.style) };
        while (true)
        {
            bot.BeforeFrame();
            host.Step();
            r.frames++;
            afterFrame?.Invoke();
            r.outcome = Outcome();
            if (r.outcome != "none")
            {
                host.Step(); // the end screen's own texts fill in on its first frame
                r.frames++;
                break;
            }
            if (Time.time - start >= maxGameSeconds) break;
        }
        r.wallSeconds = sw.Elapsed.TotalSeconds;
        r.gameSeconds = Time.time - start;
        foreach (var n in GameManager.TallyNames) r.tallies[n] = GameManager.Tally(n);
        r.LevelCash = GameManager.LevelCash;
        if (bot.human is { } h)
        {
            r.botActions["shots"] = h.shots;
            r.botActions["switches"] = h.switches;
            r.botActions["marks"] = h.marks;
            r.botActions["intercepts"] = h.intercepts;
            r.botActions["regrips"] = h.regrips;
        }
        var after = Snapshot();
        foreach (var (k, v) in after)
            if (!before.TryGetValue(k, out var old) || old != v) r.changedKeys[k] = (before.TryGetValue(k, out var o) ? o : null, v);
        foreach (var (k, v) in before)
            if (!after.ContainsKey(k)) r.changedKeys[k] = (v, null);
        return r;
    }

    static Dictionary<string, string> Snapshot()
    {
        var d = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (k, v) in Prefs.All) d[k] = v.ToString();
        return d;
    }
}
