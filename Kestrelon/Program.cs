using System.CommandLine;

namespace Kestrelon;

/// <summary>A subcommand of the kestrelon tool; each lives in Commands/ and is found at start-up.</summary>
public interface ICliCommand
{
    Command Build(GlobalOptions global);
}

/// <summary>Options every command accepts.</summary>
public sealed class GlobalOptions
{
    public readonly Option<string?> Scene = new("--scene") { Description = "Scene to start, by name or build index", Recursive = true };
    public readonly Option<string?> DataDir = new("--data-dir") { Description = "Folder for the save, logs and screenshots", Recursive = true };
    public readonly Option<int?> Seed = new("--seed") { Description = "Seed for random numbers", Recursive = true };
    public readonly Option<bool> Verbose = new("--verbose") { Description = "Show every log line on the console, not only warnings and errors", Recursive = true };
}

public static class Program
{
    public static int Main(string[] args)
    {
        var global = new GlobalOptions();
        var root = new RootCommand("Kestrelon Ops: command an armed drone above the battlefield.");
        root.Options.Add(global.Scene);
        root.Options.Add(global.DataDir);
        root.Options.Add(global.Seed);
        root.Options.Add(global.Verbose);
        foreach (var t in typeof(Program).Assembly.GetTypes())
        {
            if (t.IsAbstract || !typeof(ICliCommand).IsAssignableFrom(t)) continue;
            var cmd = ((ICliCommand)Activator.CreateInstance(t)!).Build(global);
            if (cmd.Name == "play") { foreach (var o in cmd.Options) root.Options.Add(o); root.Action = cmd.Action; }
            root.Subcommands.Add(cmd);
        }
        var parsed = root.Parse(args);
        // The log file gets every line; the console only what needs the user's eye, unless asked.
        Engine.Log.ConsoleLevel = parsed.GetValue(global.Verbose) ? Engine.LogLevel.Info : Engine.LogLevel.Warning;
        try
        {
            return parsed.Invoke(new InvocationConfiguration { EnableDefaultExceptionHandler = false });
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            // A fault nobody handled: one line for the player, the whole story in the log file.
            Engine.Log.ConsoleEnabled = false;
            Engine.Log.Error($"Unhandled {ex}");
            Engine.Log.ConsoleEnabled = true;
            var where = Engine.AppData.Initialized && Engine.AppData.Writable ? $" (details in {Engine.AppData.LogPath})" : "";
            Console.Error.WriteLine($"kestrelon: {ex.GetType().Name}: {ex.Message}{where}");
            if (Environment.GetEnvironmentVariable("KESTRELON_TRACE") == "1") Console.Error.WriteLine(ex);
            try { Engine.AppData.Shutdown(); } catch (Exception) { }
            return 70;
        }
    }
}
