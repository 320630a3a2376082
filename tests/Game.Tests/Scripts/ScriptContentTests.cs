/*
 * Checks that scripts, scene files and the campaign table agree with each other. Script names are
 * resolved by reflection against the game assembly. Scene rules are tested by writing a small
 * scene into a temporary content folder, linting it and comparing the reported position and
 * message. The last tests read a real mission scene and fill battle options from campaign rows
 * directly.
 */
using Kestrelon.Engine;
using Kestrelon.Engine.Content;
using Kestrelon.Game.Progression;

namespace Kestrelon.Game.Tests.Scripts;

/// <summary>Scripts as content: every script the campaign names exists, and a scene missing a script's references is told so.</summary>
[Collection("Engine")]
public class ScriptContentTests
{
    [Fact]
    public void Every_script_the_campaign_names_is_a_component_of_the_game()
    {
        var game = typeof(LevelScript).Assembly;
        // The five names added here are checked along with the campaign's level scripts.
        foreach (var name in Campaign.LevelScripts.Concat(["LevelCompleteTrigger", "CompleteFailTrigger", "IncreaseTargetValue", "DisableTargets", "triggercheck"]))
        {
            // GetType gives null for an unknown name instead of throwing, so the assertion below
            // can say which script is at fault.
            var t = game.GetType("Kestrelon.Game." + name);
            Assert.True(t != null && typeof(Component).IsAssignableFrom(t), name + " is not a component");
        }
        // A mission may have no script, but one it names must be in LevelScripts, which the loop
        // above has already resolved.
        foreach (var m in Campaign.Current.Missions)
            if (m.Script != null) Assert.Contains(m.Script, Campaign.LevelScripts);
    }

    static IReadOnlyList<ContentError> LintScene(string objects)
    {
        var dir = Directory.CreateTempSubdirectory("kestrelon-scripts-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(dir, "scenes"));
            File.WriteAllText(Path.Combine(dir, "scenes", "S.yaml"), "scene: S\nobjects:\n" + objects);
            ContentLibrary.AddComponentAssembly(typeof(LevelScript).Assembly);
            return new ContentLibrary(dir).Lint();
        }
        finally { Directory.Delete(dir, true); }
    }

    [Theory]
    [InlineData("  - name: Script\n    components:\n      - Level8Manager\n", "Level8Manager on 'Script' needs 'Tower'", 5, 9)]
    [InlineData("  - name: Script\n    components:\n      - Level19Manager: { HeliNum: 2 }\n", "Level19Manager on 'Script' needs 'Helies'", 5, 9)]
    [InlineData("  - name: Boat\n  - name: Pier\n    components:\n      - Level17Manager: { Boat: Boat }\n", null, 0, 0)]
    // The weapon buttons come from the battle screen the kit builds; the hint groups do not.
    [InlineData("  - name: B\n    components: [ { BattleSceneKit: { Options: { Mission: 0 } } } ]\n  - name: S\n    components: [ Level33Manager ]\n", null, 0, 0)]
    [InlineData("  - name: S\n    components: [ Level33Manager ]\n", "Level33Manager on 'S' needs 'MessileBtn'", 4, 19)]
    public void Missing_scene_references_are_reported_where_the_script_stands(string objects, string? error, int line, int column)
    {
        Log.ConsoleEnabled = false;
        var errors = LintScene(objects);
        if (error == null)
        {
            Assert.Empty(errors);
            return;
        }
        // Exactly one error is allowed, so a second complaint about the same scene also fails the
        // test.
        var e = Assert.Single(errors);
        Assert.Equal("scenes/S.yaml", e.File);
        Assert.Equal((line, column), (e.Line, e.Column));
        Assert.Contains(error, e.Message);
    }

    [Theory]
    [InlineData("      - BattleSceneKit: { Options: { Mission: 31, LevelName: Old, DroneStart: [0, 40] } }\n  - name: S\n    components: [ Level31Manager ]\n",
        "5:51: 'LevelName' comes from mission 31's row")]
    [InlineData("      - BattleSceneKit: { Options: { Mission: 31 } }\n", "5:47: mission 31's row names the level script Level31Manager")]
    [InlineData("      - BattleSceneKit: { Options: { Mission: 31 } }\n  - name: S\n    components: [ Level31Manager ]\n", null)]
    [InlineData("      - BattleSceneKit: { Options: { Mission: 0, LevelName: Field } }\n", null)]
    public void Mission_scenes_take_their_row_and_place_its_script(string kit, string? error)
    {
        Log.ConsoleEnabled = false;
        var dir = Directory.CreateTempSubdirectory("kestrelon-rows-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(dir, "scenes"));
            // The lint sees only the temporary folder, so the real campaign table is copied in to
            // supply mission 31's row.
            File.Copy(Path.Combine(Boot.FindContentDir(), Campaign.FileName), Path.Combine(dir, Campaign.FileName));
            File.WriteAllText(Path.Combine(dir, "scenes", "M.yaml"), "scene: M\nobjects:\n  - name: Battle\n    components:\n" + kit);
            // The row check is set up before the lint runs; LintScene does without it.
            new MissionSceneCheck().Setup();
            ContentLibrary.AddComponentAssembly(typeof(LevelScript).Assembly);
            // Errors from other files, such as the copied table, are dropped so that only the
            // scene under test decides.
            var errors = new ContentLibrary(dir).Lint().Where(e => e.File == "scenes/M.yaml").Select(e => $"{e.Line}:{e.Column}: {e.Message}").ToList();
            // Only the start of the message is compared, leaving its remaining wording free to
            // change.
            if (error == null) Assert.Empty(errors);
            else Assert.StartsWith(error, Assert.Single(errors));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void Mission_scene_holds_no_copy_of_its_row()
    {
        // A plain text search: a field name followed by a colon fails the test wherever it stands,
        // even in a comment.
        var text = File.ReadAllText(Path.Combine(Boot.FindContentDir(), "scenes", "missions", "Mission24.yaml"));
        foreach (var field in new[] { "LevelName", "LevelObjective", "ClearMessage", "FailedMessage", "Instructions", "NumbersToKill", "MissionTimeInSec", "LevelCoins", "isKillsLevel" })
            Assert.DoesNotContain(field + ":", text);
    }

    [Fact]
    public void A_battle_takes_its_row_and_a_scene_without_one_keeps_its_own_values()
    {
        // Each preset differs from what the row must give, so a field that Fill skipped would
        // show.
        var o = new BattleScreen.Options { Mission = 31, LevelName = "stale", NumbersToKill = 99, MissionTimeInSec = 5 };
        var row = CampaignRow.Fill(o)!;
        Assert.Equal(row.Title, o.LevelName);
        // Zeros in the row are copied too: 99 kills and 5 seconds both become 0, not kept as if
        // the row were silent.
        Assert.Equal(0, o.NumbersToKill);
        Assert.Equal(0f, o.MissionTimeInSec);
        Assert.Equal(row.Briefing, o.Instructions);
        Assert.Equal(row.LevelCoins, o.LevelCoins);

        var own = new BattleScreen.Options { Mission = 0, LevelName = "Test field", NumbersToKill = 4 };
        // Without a row Fill returns null and leaves the options as they were.
        Assert.Null(CampaignRow.Fill(own));
        Assert.Equal(("Test field", 4), (own.LevelName, own.NumbersToKill));
        // A number beyond the table is answered with null as well, not with an exception.
        Assert.Null(CampaignRow.Fill(new BattleScreen.Options { Mission = 400 }));
    }
}
