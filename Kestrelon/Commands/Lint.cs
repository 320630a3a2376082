using System.CommandLine;
using System.Reflection;
using Kestrelon.Engine.Content;

namespace Kestrelon.Commands;

/// <summary>kestrelon lint [--content DIR]: checks every content file, one line per error; exit 1 when there is any.</summary>
public sealed class Lint : ICliCommand
{
    public Command Build(GlobalOptions global)
    {
        var dir = new Option<string?>("--content") { Description = "Content folder to check (default: ./content, else the one beside the program)" };
        var cmd = new Command("lint", "Check all content files and print one line per error") { dir };
        cmd.SetAction(r => Run(r.GetValue(dir), Console.Out, Console.Error));
        return cmd;
    }

    public static int Run(string? dir, TextWriter output, TextWriter status)
    {
        LoadOurAssemblies();
        // From a source tree the folder being edited is ./content, not the copy beside the program.
        var here = Path.Combine(Environment.CurrentDirectory, "content");
        dir ??= Directory.Exists(here) ? here : Kestrelon.Game.Boot.FindContentDir();
        if (!Directory.Exists(dir))
        {
            status.WriteLine($"lint: no content folder at {dir}");
            return 2;
        }
        if (!Directory.EnumerateFiles(dir, "*.yaml", SearchOption.AllDirectories).Any())
        {
            status.WriteLine($"lint: no content files (*.yaml) under {dir}");
            return 2;
        }
        var all = new ContentErrors();
        all.AddRange(new ContentLibrary(dir).Lint());
        // The build list together with the scenes built in code: one index or name twice is an error.
        var level = Kestrelon.Engine.Log.ConsoleEnabled;
        Kestrelon.Engine.Log.ConsoleEnabled = false;
        try
        {
            Kestrelon.Engine.Scenes.ClearBuildList();
            Kestrelon.Game.Boot.RegisterScenes(dir, all);
        }
        finally { Kestrelon.Engine.Log.ConsoleEnabled = level; }
        var errors = all.Sorted();
        var shown = Path.GetRelativePath(Environment.CurrentDirectory, Path.GetFullPath(dir));
        if (shown.StartsWith("..", StringComparison.Ordinal)) shown = Path.GetFullPath(dir);
        foreach (var e in errors) output.WriteLine(Path.Combine(shown, e.File).Replace('\\', '/') + e.ToString()[e.File.Length..]);
        int files = errors.Select(e => e.File).Distinct().Count();
        status.WriteLine(errors.Count == 0 ? "lint: content is clean" : $"lint: {errors.Count} error(s) in {files} file(s)");
        return errors.Count == 0 ? 0 : 1;
    }

    /// <summary>Components, resolvers and checks live in our assemblies; make sure each is loaded before content names them.</summary>
    static void LoadOurAssemblies()
    {
        ContentLibrary.AddComponentAssembly(typeof(Kestrelon.Game.Boot).Assembly);
        foreach (var an in typeof(Lint).Assembly.GetReferencedAssemblies())
        {
            if (an.Name == null || !an.Name.StartsWith("Kestrelon", StringComparison.Ordinal)) continue;
            try { Assembly.Load(an); } catch (Exception e) when (e is FileNotFoundException or BadImageFormatException) { }
        }
    }
}
