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
        var dir = Path.Combine(Path.GetTempPath(), "kestrelon-sim-" + Guid.NewGuid().ToString("N"));
        try
        {
            var (code, stdout, _) = Run("sim", "--scene", "Mission24", "--bot", "idle", "--seconds", "20", "--data-dir", dir);
            Assert.Equal(0, code);
            using var doc = JsonDocument.Parse(stdout);
            var root = doc.RootElement;
            Assert.Equal("none", root.GetProperty("outcome").GetString());
            Assert.InRange(root.GetProperty("gameSeconds").GetDouble(), 20, 20.1);
            foreach (var name in GameManager.TallyNames) Assert.Equal(0, root.GetProperty(name).GetInt32());
            Assert.Equal(0, root.GetProperty("LevelCash").GetInt32());
            var keys = root.GetProperty("changedKeys");
            Assert.Equal("24", keys.GetProperty("MissionSelected").GetProperty("new").GetString());
            Assert.Equal(JsonValueKind.Null, keys.GetProperty("MissionSelected").GetProperty("old").ValueKind);
            Assert.Equal("3", keys.GetProperty("TotalChallenges24").GetProperty("new").GetString());
            Assert.True(File.Exists(Path.Combine(dir, "prefs.json")));
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }

    [Theory]
    [InlineData("sim --bot idle", "--scene NAME|INDEX is required")]
    [InlineData("sim --scene Mission24 --bot sleepy", "unknown bot \"sleepy\"")]
    [InlineData("sim --scene NoSuchPlace", "no scene \"NoSuchPlace\"")]
    [InlineData("sim --scene Mission24 --seconds 0", "--seconds must be above 0")]
    public void Bad_arguments_give_one_clear_line(string args, string message)
    {
        var (code, stdout, stderr) = Run(args.Split(' '));
        Assert.Equal(2, code);
        Assert.Equal("", stdout);
        Assert.Contains(message, stderr);
        Assert.DoesNotContain("   at ", stderr);
    }
}
