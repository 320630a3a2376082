using System.CommandLine;
using Kestrelon.Engine;
using Kestrelon.Game;

namespace Kestrelon.Commands;

/// <summary>kestrelon sim: plays a battle headless at full speed with a bot and prints the result as JSON.</summary>
public sealed class Sim : ICliCommand
{
    /// <summary>Most game seconds one run may play: a bound, so no number given runs for ever.</summary>
    public const float MaxSeconds = 86_400f;

    public Command Build(GlobalOptions global)
    {
        var bot = new Option<string>("--bot") { Description = "Bot style: aggressive or idle", DefaultValueFactory = _ => "aggressive" };
        var seconds = new Option<float>("--seconds") { Description = "Game seconds to play at most", DefaultValueFactory = _ => 900f };
        var cmd = new Command("sim", "Play a battle headless with a bot and print the outcome, tallies and changed store keys as JSON");
        cmd.Options.Add(bot);
        cmd.Options.Add(seconds);
        cmd.SetAction(parse =>
        {
            var scene = parse.GetValue(global.Scene);
            if (string.IsNullOrWhiteSpace(scene)) { Console.Error.WriteLine("sim: --scene NAME|INDEX is required."); return 2; }
            BattleBot.Style style;
            try { style = BattleBot.Parse(parse.GetValue(bot)); }
            catch (ArgumentException e) { Console.Error.WriteLine("sim: " + e.Message); return 2; }
            float limit = parse.GetValue(seconds);
            if (!(limit > 0) || limit > MaxSeconds) { Console.Error.WriteLine($"sim: --seconds must be above 0 and at most {MaxSeconds:0} (a day of game time)."); return 2; }

            Log.ConsoleEnabled = false;
            Boot.RegisterScenes();
            if (!Scenes.Exists(scene)) { Console.Error.WriteLine($"sim: no scene \"{scene}\" in the build list; '{ScenesCommand.Hint}' lists the scenes."); return 2; }

            string? dataDir = parse.GetValue(global.DataDir);
            SimStore.Open(dataDir);
            using var host = new HeadlessHost(seed: parse.GetValue(global.Seed) ?? 1);
            BattleSim.Result result;
            try { result = BattleSim.Run(host, scene, style, limit); }
            catch (BattleSim.NotABattleException e) { SimStore.Close(); Console.Error.WriteLine("sim: " + e.Message); return 2; }
            SimStore.Close();
            Console.WriteLine(result.ToJson());
            return 0;
        });
        return cmd;
    }
}
