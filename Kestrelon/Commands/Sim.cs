using System.CommandLine;
using Kestrelon.Engine;
using Kestrelon.Game;

namespace Kestrelon.Commands;

/// <summary>kestrelon sim: plays a battle headless at full speed with a bot and prints the result as JSON.</summary>
public sealed class Sim : ICliCommand
{
    /// <summary>How far the heap may grow from the third battle of a soak to its last.</summary>
    public const long HeapGrowthLimit = 2L * 1024 * 1024;

    public Command Build(GlobalOptions global)
    {
        var bot = new Option<string>("--bot") { Description = "Bot style: aggressive or idle", DefaultValueFactory = _ => "aggressive" };
        var seconds = new Option<float>("--seconds") { Description = "Game seconds to play at most", DefaultValueFactory = _ => 900f };
        var repeat = new Option<int>("--repeat") { Description = "Battles to play back to back (next or replay, as a player would); the report lists each with its memory", DefaultValueFactory = _ => 1 };
        var cmd = new Command("sim", "Play a battle headless with a bot and print the outcome, tallies and changed store keys as JSON");
        cmd.Options.Add(bot);
        cmd.Options.Add(seconds);
        cmd.Options.Add(repeat);
        cmd.SetAction(parse =>
        {
            var scene = parse.GetValue(global.Scene);
            if (string.IsNullOrWhiteSpace(scene)) { Console.Error.WriteLine("sim: --scene NAME|INDEX is required."); return 2; }
            BattleBot.Style style;
            try { style = BattleBot.Parse(parse.GetValue(bot)); }
            catch (ArgumentException e) { Console.Error.WriteLine("sim: " + e.Message); return 2; }
            float limit = parse.GetValue(seconds);
            if (!(limit > 0)) { Console.Error.WriteLine("sim: --seconds must be above 0."); return 2; }
            int count = parse.GetValue(repeat);
            if (count < 1) { Console.Error.WriteLine("sim: --repeat must be at least 1."); return 2; }

            Log.ConsoleEnabled = false;
            Boot.RegisterScenes();
            if (!Scenes.Exists(scene)) { Console.Error.WriteLine($"sim: no scene \"{scene}\" in the build list."); return 2; }

            string? dataDir = parse.GetValue(global.DataDir);
            SimStore.Open(dataDir);
            using var faults = new FaultLog();
            using var host = new HeadlessHost(seed: parse.GetValue(global.Seed) ?? 1);
            string json;
            bool ok = true;
            if (count == 1) json = BattleSim.Run(host, scene, style, limit).ToJson();
            else
            {
                var (battles, last) = BattleSim.Soak(host, scene, style, count, limit);
                var o = System.Text.Json.Nodes.JsonNode.Parse(last.ToJson())!.AsObject();
                var list = new System.Text.Json.Nodes.JsonArray();
                foreach (var b in battles)
                    list.Add(new System.Text.Json.Nodes.JsonObject { ["battle"] = b.number, ["scene"] = b.scene, ["outcome"] = b.outcome, ["gameSeconds"] = Math.Round(b.gameSeconds, 2), ["heapBytes"] = b.heapBytes, ["rssBytes"] = b.rssBytes });
                o["battles"] = list;
                if (battles.Count >= 4)
                {
                    // Memory must stay flat once the first battles have warmed every cache and pool.
                    long growth = battles[^1].heapBytes - battles[2].heapBytes;
                    ok = growth <= HeapGrowthLimit;
                    o["heapGrowth"] = new System.Text.Json.Nodes.JsonObject { ["from"] = 3, ["to"] = battles[^1].number, ["bytes"] = growth, ["limitBytes"] = HeapGrowthLimit, ["ok"] = ok };
                }
                if (battles.Count < count) ok = false;
                json = o.ToJsonString(new System.Text.Json.JsonSerializerOptions { WriteIndented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
            }
            var (thrown, _, _) = faults.Take();
            if (thrown.Count > 0)
            {
                var o = System.Text.Json.Nodes.JsonNode.Parse(json)!.AsObject();
                o["exceptions"] = new System.Text.Json.Nodes.JsonArray(thrown.Select(f => (System.Text.Json.Nodes.JsonNode)f.ToJson()).ToArray());
                json = o.ToJsonString(new System.Text.Json.JsonSerializerOptions { WriteIndented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
            }
            SimStore.Close();
            Console.WriteLine(json);
            return thrown.Count > 0 || !ok ? 1 : 0;
        });
        return cmd;
    }
}
