/*
 * Checks the command line's contract for sim, scenes and lint: the exit code, what goes to
 * standard output and what goes to standard error. Exit code 0 means success, 1 means lint found
 * faults in the content, and 2 means the request itself could not be carried out. Tests that need
 * files work in a temp folder with a GUID in its name and delete it in a finally block. Those that
 * change static state, such as the build list or the log level, put it back for the tests that
 * follow.
 */
using System.Text.Json;
using Kestrelon.Engine;

namespace Kestrelon.Game.Tests.Battle;

[Collection("Engine")]
public class SimCommandTests
{
    static (int code, string stdout, string stderr) Run(params string[] args) => Cli.Run(args);

    [Fact]
    public void Prints_one_json_object_with_outcome_tallies_cash_and_changed_keys()
    {
        // The folder is only named here, not created, so finding prefs.json in it at the end shows
        // that the command made it.
        var dir = Path.Combine(Path.GetTempPath(), "kestrelon-sim-" + Guid.NewGuid().ToString("N"));
        try
        {
            var (code, stdout, _) = Run("sim", "--scene", "Mission24", "--bot", "idle", "--seconds", "20", "--data-dir", dir);
            Assert.Equal(0, code);
            using var doc = JsonDocument.Parse(stdout);
            var root = doc.RootElement;
            Assert.Equal("none", root.GetProperty("outcome").GetString());
            // The run may overshoot the requested time by up to 0.1 s but must not stop short of
            // it.
            Assert.InRange(root.GetProperty("gameSeconds").GetDouble(), 20, 20.1);
            foreach (var name in GameManager.TallyNames) Assert.Equal(0, root.GetProperty(name).GetInt32());
            Assert.Equal(0, root.GetProperty("LevelCash").GetInt32());
            var keys = root.GetProperty("changedKeys");
            Assert.Equal("24", keys.GetProperty("MissionSelected").GetProperty("new").GetString());
            // The data folder is new, so the key had no earlier value and its old side is a JSON
            // null, not a missing property.
            Assert.Equal(JsonValueKind.Null, keys.GetProperty("MissionSelected").GetProperty("old").ValueKind);
            Assert.Equal("3", keys.GetProperty("TotalChallenges24").GetProperty("new").GetString());
            Assert.True(File.Exists(Path.Combine(dir, "prefs.json")));
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }

    /// <summary>
    /// The arguments are split at spaces, so no single argument in a row may contain one. NaN has a
    /// row of its own because it fails ordinary comparisons: a check written as "seconds &lt;= 0"
    /// would let it through.
    /// </summary>
    [Theory]
    [InlineData("sim --bot idle", "--scene NAME|INDEX is required")]
    [InlineData("sim --scene Mission24 --bot sleepy", "unknown bot \"sleepy\"")]
    [InlineData("sim --scene NoSuchPlace", "no scene \"NoSuchPlace\"")]
    [InlineData("sim --scene Mission24 --seconds 0", "--seconds must be above 0")]
    [InlineData("sim --scene Mission24 --seconds Infinity", "at most 86400")]
    [InlineData("sim --scene Mission24 --seconds NaN", "--seconds must be above 0")]
    [InlineData("sim --scene ModelGallery", "is not a battle")]
    [InlineData("sim --scene _MainMenu", "is not a battle")]
    public void Bad_arguments_give_one_clear_line(string args, string message)
    {
        var (code, stdout, stderr) = Run(args.Split(' '));
        Assert.Equal(2, code);
        Assert.Equal("", stdout);
        Assert.Contains(message, stderr);
        // Stack trace lines in .NET begin this way, so their absence shows that the error was
        // reported as a message, not as a crash.
        Assert.DoesNotContain("   at ", stderr);
    }

    [Fact]
    public void Scenes_lists_the_build_list_and_an_unknown_scene_points_at_it()
    {
        var (code, stdout, _) = Run("scenes");
        Assert.Equal(0, code);
        // Indexes are right-aligned to three characters, hence one space before 25 and two before
        // 0.
        Assert.Contains(" 25 Mission24", stdout);
        Assert.Contains("  0 First", stdout);
        var (_, _, err) = Run("sim", "--scene", "Nowhere");
        Assert.Contains("dotnet run --project Kestrelon -- scenes", err);
    }

    [Fact]
    public void Lint_of_a_folder_without_content_is_an_error()
    {
        var dir = Path.Combine(Path.GetTempPath(), "kestrelon-empty-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var (code, _, err) = Run("lint", "--content", dir);
            Assert.Equal(2, code);
            Assert.Contains("no content files", err);
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>
    /// Each row clashes in one way: the first takes a used index under a new name, the second takes
    /// a used name.
    /// </summary>
    [Theory]
    [InlineData("- { index: 43, name: Other, file: S.yaml }\n", "build index 43 of scene 'ModelGallery'")]
    [InlineData("- { index: 47, name: UiGallery, file: S.yaml }\n", "scene name 'UiGallery'")]
    public void A_build_list_entry_clashing_with_a_scene_built_in_code_is_an_error(string list, string message)
    {
        var dir = Path.Combine(Path.GetTempPath(), "kestrelon-clash-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(dir, "scenes"));
        try
        {
            File.WriteAllText(Path.Combine(dir, "scenes", "buildlist.yaml"), list);
            // The listed scene file exists and is valid, so a missing file cannot be the fault
            // that lint reports.
            File.WriteAllText(Path.Combine(dir, "scenes", "S.yaml"), "objects: []\n");
            var (code, stdout, _) = Run("lint", "--content", dir);
            Assert.Equal(1, code);
            Assert.Contains(message, stdout);
        }
        finally
        {
            Directory.Delete(dir, true);
            // The build list is static. Clearing it and registering the game's own scenes again
            // keeps the clashing entry away from later tests.
            Scenes.ClearBuildList();
            Boot.RegisterScenes();
        }
    }

    [Theory]
    [InlineData(false, LogLevel.Warning)]
    [InlineData(true, LogLevel.Info)]
    public void The_console_shows_warnings_and_errors_unless_verbose(bool verbose, LogLevel expected)
    {
        var dir = Path.Combine(Path.GetTempPath(), "kestrelon-log-" + Guid.NewGuid().ToString("N"));
        try
        {
            // An empty folder is enough: the exit code is ignored, and only the log level that
            // Main leaves behind counts.
            Directory.CreateDirectory(dir);
            var args = new List<string> { "lint", "--content", dir };
            if (verbose) args.Add("--verbose");
            var o = Console.Out; var e = Console.Error;
            // Main writes to the process-wide console, so throwaway writers take its place until
            // the inner finally restores the real ones, even if Main throws.
            Console.SetOut(new StringWriter()); Console.SetError(new StringWriter());
            LogLevel seen;
            try { Kestrelon.Program.Main(args.ToArray()); seen = Log.ConsoleLevel; }
            finally { Console.SetOut(o); Console.SetError(e); Log.ConsoleEnabled = false; }
            Assert.Equal(expected, seen);
        }
        finally
        {
            // The console level is static too and would otherwise stay at Warning after the first
            // row.
            Log.ConsoleLevel = LogLevel.Info;
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
