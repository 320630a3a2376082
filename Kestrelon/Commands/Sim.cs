using System.CommandLine;
using Kestrelon.Engine;
using Kestrelon.Game;

namespace Kestrelon.Commands;

/// <summary>kestrelon sim: plays a battle headless at full speed with a bot and prints the result as JSON.</summary>
public sealed class Sim : ICliCommand
{
    public Command Build(GlobalOptions global)
    {
        var bot = new Option<string>("--bot") { Description = "Bot style: aggressive, human (a person's pace) or idle", DefaultValueFactory = _ => "aggressive" };
        var seconds = new Option<float>("--seconds") { Description = "Game seconds to play at most", DefaultValueFactory = _ => 900f };
        var cmd = new Command("sim", "Play a battle headless with a bot and print the outcome, tallies and changed store keys as JSON");
        cmd.Options.Add(bot);
        cmd.Options.Add(seconds);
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
            if (!(limit > 0)) { Console.Error.WriteLine("sim: --seconds must be above 0."); return 2; }

            Log.ConsoleEnabled = false;
            Boot.RegisterScenes();
            if (!Scenes.Exists(scene)) { Console.Error.WriteLine($"sim: no scene \"{scene}\" in the build list."); return 2; }

            string? dataDir = parse.GetValue(global.DataDir);
            SimStore.Open(dataDir);
            // The battle's sounds, so --audio-out hears them and nothing warns of a missing one.
            SoundLibrary.LoadDirectory(Path.Combine(Boot.FindContentDir(), "sounds"));
            using var host = new HeadlessHost(seed: parse.GetValue(global.Seed) ?? 1);
            if (AudioOutFile.Begin(parse.GetValue(audioOut)) is { } audioError) { Console.Error.WriteLine("sim: " + audioError); SimStore.Close(); return 2; }
            var result = BattleSim.Run(host, scene, style, limit, seed: parse.GetValue(global.Seed) ?? 1);
            bool audioOk = AudioOutFile.End();
            SimStore.Close();
            Console.WriteLine(result.ToJson());
            return audioOk ? 0 : 1;
        });
        return cmd;
    }
}
