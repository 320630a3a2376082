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
        EquipPlannedDrone(scene);
        var before = Snapshot();
        host.Load(scene);
        if (GameManager.instance == null || gamplaymanager.instance == null)
            throw new NotABattleException($"scene \"{scene}\" is not a battle (it has no battle screen); sim plays mission and test battles.");
        return Play(host, bot, maxGameSeconds, afterFrame, before);
    }

    /// <summary>Plays the battle that is running now, as <see cref="Run"/> does after loading it.</summary>
    public static Result Play(HeadlessHost host, BattleBot.Style style, float maxGameSeconds, Action? afterFrame = null, Dictionary<string, string>? before = null)
        => Play(host, new BattleBot(style), maxGameSeconds, afterFrame, before);

    public static Result Play(HeadlessHost host, BattleBot bot, float maxGameSeconds, Action? afterFrame = null, Dictionary<string, string>? before = null)
    {
        before ??= Snapshot();
        var sw = System.Diagnostics.Stopwatch.StartNew();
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
            // Paused game time crawls: a battle left paused ends on frames instead of never.
            if (r.frames * host.frameSeconds >= maxGameSeconds * 4f) break;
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

    /// <summary>
    /// A bot plays with the loadout the mission is built for: when the store has chosen no drone, the
    /// drone with the mission's planned number of weapon slots is equipped.
    /// </summary>
    public static void EquipPlannedDrone(string scene)
    {
        if (Prefs.HasKey(PrefKeys.DroneSelected)) return;
        int index = int.TryParse(scene, out var i) ? i : Scenes.IndexOf(scene);
        int mission = index - 1;
        int slots;
        try { if (mission < 1 || mission > Progression.Campaign.Current.Count) return; slots = Progression.Campaign.Current.Mission(mission).Hangar.Slots; }
        catch (Progression.CampaignException) { return; }
        Prefs.SetInt(PrefKeys.DroneSelected, slots <= 2 ? 0 : slots == 3 ? 1 : 5);
    }

    /// <summary>Memory after one battle of a soak.</summary>
    public readonly record struct Battle(int number, string scene, string outcome, float gameSeconds, long heapBytes, long rssBytes);

    /// <summary>
    /// Plays battles back to back in one process, leaving each the way a player would: next after a win when
    /// the next build index is a mission, else replay. After each the managed heap is measured after a full
    /// collection, with the process's resident memory. Returns the battles and the last one's result.
    /// </summary>
    public static (List<Battle> battles, Result last) Soak(HeadlessHost host, string scene, BattleBot.Style style, int count, float maxGameSeconds, Action? afterFrame = null)
    {
        var battles = new List<Battle>();
        EquipPlannedDrone(scene);
        host.Load(scene);
        Result r = null!;
        for (int i = 1; i <= count; i++)
        {
            var name = Scene.Current?.name ?? scene;
            r = Play(host, style, maxGameSeconds, afterFrame);
            GC.Collect(); GC.WaitForPendingFinalizers(); GC.Collect();
            long heap = GC.GetTotalMemory(true);
            long rss = Environment.WorkingSet;
            battles.Add(new Battle(i, name, r.outcome, r.gameSeconds, heap, rss));
            if (i == count) break;
            if (!Leave(host, r.outcome, afterFrame)) { Log.Warning($"soak: battle {i} could not be left for another one"); break; }
        }
        return (battles, r);
    }

    /// <summary>Presses the end screen's next or replay button (the pause screen's replay when the time ran out) and waits for the new battle.</summary>
    static bool Leave(HeadlessHost host, string outcome, Action? afterFrame)
    {
        var gm = GameManager.instance;
        var old = Scene.Current;
        if (gm == null || old == null) return false;
        int index = old.buildIndex;
        bool nextIsBattle = index + 1 >= SceneNames.MissionIndex(1) && index + 1 <= SceneNames.MissionIndex(39) && Scenes.NameOf(index + 1) != null;
        Menu? panel = outcome switch { "cleared" => gm.Levelclear_menu, "failed" => gm.GameOver_Menu, _ => null };
        if (panel == null)
        {
            // Out of time with no outcome: pause and replay, as a player giving up would.
            gm.gamepause();
            host.Step();
            panel = gm.Pause_Menu;
        }
        if (panel == null) return false;
        string want = outcome == "cleared" && nextIsBattle ? "NextButton" : "ReplayButton";
        Engine.UI.UiProbe.Clickable? button = null;
        // The end card pops up: wait until the button holds still, as a player's eye would, before hitting it.
        Rect? last = null;
        for (int wait = 0; wait < 90; wait++)
        {
            button = null;
            foreach (var b in Engine.UI.UiProbe.Buttons().clickable)
                if (b.selectable.sceneObject.name == want && b.selectable.transform.IsChildOf(panel.transform)) button = b;
            if (button is { } found && last is { } was && was.Equals(found.rect)) break;
            last = button?.rect;
            host.Step();
        }
        if (button is not { } press) return false;
        host.Tap(press.point);
        for (int f = 0; f < 60 * 30 && (Scene.Current == old || Scenes.isLoading); f++) { host.Step(); afterFrame?.Invoke(); }
        return Scene.Current != old && GameManager.instance != null;
    }

    static Dictionary<string, string> Snapshot()
    {
        var d = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (k, v) in Prefs.All) d[k] = v.ToString();
        return d;
    }
}
