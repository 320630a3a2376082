/*
 * Runs a scene in a desktop window for a set number of frames and saves a picture of it as a PNG.
 * The options are checked first, while nothing is open yet; WindowRun.Prepare then readies the
 * start, and from there each return comes after AppData.Shutdown. DesktopHost.Run plays the
 * frames, fed by an input script, a bot, both or neither, and the options object tells afterwards
 * whether the picture was saved.
 */
using System.CommandLine;
using Kestrelon.Engine;
using Kestrelon.Engine.Desktop;

namespace Kestrelon.Commands;

public sealed class ShotCommand : ICliCommand
{
    public Command Build(GlobalOptions global)
    {
        var size = WindowRun.SizeOption();
        var frames = new Option<int>("--frames") { Description = "Frames to run before the picture is taken", DefaultValueFactory = _ => 60 };
        var output = new Option<string>("--out") { Description = "PNG file to write", Required = true };
        var input = new Option<string?>("--input") { Description = "Scripted input file: lines of 'FRAME ACTION ARGS' (down X Y, up, move X Y, tap X Y, key NAME, type TEXT)" };
        var bot = new Option<string?>("--bot") { Description = "Let the battle bot play: aggressive, human or idle" };
        var audioOut = AudioOutFile.Option();
        var cmd = new Command("shot", "Run a scene for some frames in a window and save what it shows as a PNG.") { size, frames, output, input, bot, audioOut };
        cmd.SetAction(r =>
        {
            if (!WindowRun.TryParseSize(r.GetValue(size), out int w, out int h)) { Console.Error.WriteLine($"--size must look like 1280x720 (got '{r.GetValue(size)}')."); return 1; }
            int n = r.GetValue(frames);
            if (n < 1) { Console.Error.WriteLine("--frames must be at least 1."); return 1; }
            var outPath = r.GetValue(output)!;
            // Only the ending is looked at, in upper or lower case: a.PNG passes, a.jpg returns 1
            // before a window opens.
            if (!outPath.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) { Console.Error.WriteLine("--out must name a .png file."); return 1; }
            InputScript? script = null;
            var scriptPath = r.GetValue(input);
            if (scriptPath != null)
            {
                try { script = InputScript.Load(scriptPath); }
                catch (Exception e) when (e is IOException or FormatException) { Console.Error.WriteLine(e.Message); return 1; }
            }
            Kestrelon.Game.BattleBot? player = null;
            if (r.GetValue(bot) is { } style)
            {
                try { player = new Kestrelon.Game.BattleBot(Kestrelon.Game.BattleBot.Parse(style), r.GetValue(global.Seed) ?? 1); }
                catch (ArgumentException e) { Console.Error.WriteLine(e.Message); return 1; }
            }
            var err = WindowRun.Prepare(r.GetValue(global.Scene), r.GetValue(global.Seed) ?? 1, r.GetValue(global.DataDir), out var start);
            if (err != null) { Console.Error.WriteLine(err); AppData.Shutdown(); return 1; }
            // A bot flies the drone the mission plans for, as in sim, unless the save has chosen one.
            if (player != null) Kestrelon.Game.BattleSim.EquipPlannedDrone(start);
            // With a fixed step of 1/60 s the frame count sets the game time: the default 60
            // frames play one second, 90 play one and a half. The bot acts before each frame;
            // without --bot the hook stays null.
            var o = new DesktopOptions { width = w, height = h, frames = n, screenshotPath = outPath, script = script, beforeFrame = player == null ? null : _ => player.BeforeFrame(), fixedStep = 1f / 60f, vsync = false, dataDir = AppData.Folder };
            if (AudioOutFile.Begin(r.GetValue(audioOut)) is { } audioError) { Console.Error.WriteLine(audioError); AppData.Shutdown(); return 1; }
            int code;
            // End is called in the finally, so it runs even when the host throws. If it returns
            // false, code becomes 1 whatever the host returned, and the action stops below without
            // the Saved line.
            try { code = DesktopHost.Run(o, () => WindowRun.Start(start)); }
            catch (IOException e) { Console.Error.WriteLine(e.Message); return 1; }
            finally { if (!AudioOutFile.End()) code = 1; AppData.Shutdown(); }
            if (code != 0) return code;
            // A code of 0 does not prove that frame n was reached, so the flag is asked too; 3
            // tells this case from the 1 of a bad option.
            if (!o.screenshotSaved)
            {
                // The game quit (or the window was closed) before the frame the picture is of.
                Console.Error.WriteLine($"shot: the run ended after {o.framesRun} of {n} frames; no picture was saved.");
                return 3;
            }
            Console.WriteLine($"Saved {Path.GetFullPath(outPath)} ({w}x{h}, {n} frames).");
            return 0;
        });
        return cmd;
    }
}
