using System.CommandLine;
using System.Text.Json.Nodes;
using Kestrelon.Engine;
using Kestrelon.Game;

namespace Kestrelon.Commands;

/// <summary>kestrelon sim: plays a battle headless at full speed with a bot and prints the result as JSON.</summary>
public sealed class Sim : ICliCommand
{
    /// <summary>Most game seconds one run may play: a bound, so no number given runs for ever.</summary>
    public const float MaxSeconds = 86_400f;

    /// <summary>How far the heap may grow from the third battle of a soak to its last.</summary>
    public const long HeapGrowthLimit = 2L * 1024 * 1024;

    /// <summary>Seconds of the end screen that --audio-out keeps after the battle's outcome.</summary>
    public const float EndScreenSeconds = 6f;

    public Command Build(GlobalOptions global)
    {
        var bot = new Option<string>("--bot") { Description = "Bot style: aggressive, human (a person's pace) or idle", DefaultValueFactory = _ => "aggressive" };
        var seconds = new Option<float>("--seconds") { Description = "Game seconds to play at most", DefaultValueFactory = _ => 900f };
        var repeat = new Option<int>("--repeat") { Description = "Battles to play back to back (next or replay, as a player would); the report lists each with its memory", DefaultValueFactory = _ => 1 };
        var cmd = new Command("sim", "Play a battle headless with a bot and print the outcome, tallies and changed store keys as JSON");
        cmd.Options.Add(bot);
        cmd.Options.Add(seconds);
        cmd.Options.Add(repeat);
        var audioOut = AudioOutFile.Option();
        cmd.Options.Add(audioOut);
        cmd.SetAction(parse =>
        {
            var scene = parse.GetValue(global.Scene);
            if (string.IsNullOrWhiteSpace(scene)) { Console.Error.WriteLine("sim: --scene NAME|INDEX is required."); return 2; }
            BattleBot.Style style;
            try { style = BattleBot.Parse(parse.GetValue(bot)); }
            catch (ArgumentException e) { Console.Error.WriteLine("sim: " + e.Message); return 2; }
            float limit = parse.GetValue(seconds);
            if (!(limit > 0) || limit > MaxSeconds) { Console.Error.WriteLine($"sim: --seconds must be above 0 and at most {MaxSeconds:0} (a day of game time)."); return 2; }
            int count = parse.GetValue(repeat);
            if (count < 1) { Console.Error.WriteLine("sim: --repeat must be at least 1."); return 2; }

            Log.ConsoleEnabled = false;
            Boot.RegisterScenes();
            if (!Scenes.Exists(scene)) { Console.Error.WriteLine($"sim: no scene \"{scene}\" in the build list; '{ScenesCommand.Hint}' lists the scenes."); return 2; }

            string? dataDir = parse.GetValue(global.DataDir);
            SimStore.Open(dataDir);
            // The battle's sounds, so --audio-out hears them and nothing warns of a missing one.
            SoundLibrary.LoadDirectory(Path.Combine(Boot.FindContentDir(), "sounds"));
            using var faults = new FaultLog();
            using var host = new HeadlessHost(seed: parse.GetValue(global.Seed) ?? 1);
            if (AudioOutFile.Begin(parse.GetValue(audioOut)) is { } audioError) { Console.Error.WriteLine("sim: " + audioError); SimStore.Close(); return 2; }
            bool ok = true;
            JsonObject o;
            try { o = count == 1 ? Node(BattleSim.Run(host, scene, style, limit, seed: parse.GetValue(global.Seed) ?? 1)) : Soak(host, scene, style, count, limit, out ok); }
            catch (BattleSim.NotABattleException e) { AudioOutFile.End(); SimStore.Close(); Console.Error.WriteLine("sim: " + e.Message); return 2; }
            // The file goes on a little past the end, as a player's ears would: the end screen and its music.
            if (AudioMixer.recording && o["outcome"]?.GetValue<string>() is "cleared" or "failed") host.RunSeconds(EndScreenSeconds);
            bool audioOk = AudioOutFile.End();
            var (thrown, _, _) = faults.Take();
            if (thrown.Count > 0) o["exceptions"] = new JsonArray(thrown.Select(f => (JsonNode)f.ToJson()).ToArray());
            SimStore.Close();
            Console.WriteLine(o.ToJsonString(new System.Text.Json.JsonSerializerOptions { WriteIndented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }));
            return audioOk && ok && thrown.Count == 0 ? 0 : 1;
        });
        return cmd;
    }

    static JsonObject Node(BattleSim.Result r) => JsonNode.Parse(r.ToJson())!.AsObject();

    /// <summary>The last battle's report with every battle's outcome and memory; not ok when memory grew or a battle could not follow.</summary>
    static JsonObject Soak(HeadlessHost host, string scene, BattleBot.Style style, int count, float limit, out bool ok)
    {
        var (battles, last) = BattleSim.Soak(host, scene, style, count, limit);
        var o = Node(last);
        var list = new JsonArray();
        foreach (var b in battles)
            list.Add(new JsonObject { ["battle"] = b.number, ["scene"] = b.scene, ["outcome"] = b.outcome, ["gameSeconds"] = Math.Round(b.gameSeconds, 2), ["heapBytes"] = b.heapBytes, ["rssBytes"] = b.rssBytes });
        o["battles"] = list;
        ok = battles.Count == count;
        if (battles.Count >= 4)
        {
            // Memory must stay flat once the first battles have warmed every cache and pool.
            long growth = battles[^1].heapBytes - battles[2].heapBytes;
            ok &= growth <= HeapGrowthLimit;
            o["heapGrowth"] = new JsonObject { ["from"] = 3, ["to"] = battles[^1].number, ["bytes"] = growth, ["limitBytes"] = HeapGrowthLimit, ["ok"] = growth <= HeapGrowthLimit };
        }
        return o;
    }
}
