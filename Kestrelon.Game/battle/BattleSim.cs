using System.Text.Json;
using System.Text.Json.Nodes;
using Kestrelon.Engine;

namespace Kestrelon.Game;

/// <summary>Runs one battle headless at full speed with a bot and reports what happened.</summary>
public static class BattleSim
{
    /// <summary>The scene asked for holds no battle, so there is nothing to play or report.</summary>
    public sealed class NotABattleException(string message) : Exception(message);

    public sealed class Result
    {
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
                ["outcome"] = outcome,
                ["gameSeconds"] = Math.Round(gameSeconds, 2),
            };
            foreach (var (k, v) in tallies) o[k] = v;
            o["LevelCash"] = LevelCash;
            var keys = new JsonObject();
            foreach (var (k, (a, b)) in changedKeys) keys[k] = new JsonObject { ["old"] = a, ["new"] = b };
            o["changedKeys"] = keys;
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
    public static Result Run(HeadlessHost host, string scene, BattleBot.Style style, float maxGameSeconds, Action? afterFrame = null)
    {
        var before = Snapshot();
        var bot = new BattleBot(style);
        var sw = System.Diagnostics.Stopwatch.StartNew();
        host.Load(scene);
        if (GameManager.instance == null || gamplaymanager.instance == null)
            throw new NotABattleException($"scene \"{scene}\" is not a battle (it has no battle screen); sim plays mission and test battles.");
        float start = Time.time;
        var r = new Result();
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
