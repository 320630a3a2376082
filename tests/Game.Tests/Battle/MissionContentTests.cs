/*
 * Loads the registered Mission 24 scene headless and compares what is really in it with the
 * campaign table and with fixed values per enemy kind. The first test holds the scene's options,
 * goals, enemy counts and challenge texts against the table's entry, so a change to one side has
 * to be made on the other too. The second checks the damage and score of each enemy and how widely
 * the enemies are spread. Both reset preferences and the scene list before they create the host.
 */
using Kestrelon.Engine;
using Kestrelon.Game.Progression;

namespace Kestrelon.Game.Tests.Battle;

/// <summary>Mission 24's scene says what the campaign table says of it.</summary>
[Collection("Engine")]
public class MissionContentTests
{
    [Fact]
    public void Scene_agrees_with_the_campaign_table()
    {
        Log.ConsoleEnabled = false;
        Prefs.Open(null);
        // The list is emptied before registering, so the build index compared below doesn't depend
        // on what an earlier test registered.
        Scenes.ClearBuildList();
        Boot.RegisterScenes();
        var m = Campaign.Mission(Mission24Scene.MissionNumber);
        using var host = new HeadlessHost();
        host.Load(m.Scene);
        host.Step();

        Assert.Equal(m.BuildIndex, Scene.Current!.buildIndex);
        var kit = Component.FindObjectOfType<BattleSceneKit>()!.Options;
        Assert.Equal(m.Number, kit.Mission);
        Assert.Equal(m.Title, kit.LevelName);
        Assert.Equal(m.Objective, kit.LevelObjective);
        Assert.Equal(m.ClearMessage, kit.ClearMessage);
        Assert.Equal(m.FailedMessage, kit.FailedMessage);
        Assert.Equal(m.Briefing, kit.Instructions);
        Assert.Equal(m.LevelCoins, kit.LevelCoins);
        Assert.Equal(m.CountdownSeconds, kit.MissionTimeInSec);
        Assert.Equal(Mission24Scene.CountdownSeconds, kit.MissionTimeInSec);

        var gm = GameManager.instance!;
        Assert.Equal(m.IsKillsLevel, gm.isKillsLevel);
        Assert.Equal(m.NumbersToKill, gm.NumbersToKill);
        // Counts by tag cover the kinds the table names; the total below counts EnemyAI
        // components, so an enemy with a tag missing from the table shows up as well.
        foreach (var e in m.Enemies) Assert.Equal(e.Value, SceneObject.FindObjectsWithTag(e.Key).Length);
        Assert.Equal(m.TotalEnemies, Component.FindObjectsOfType<EnemyAI>().Length);

        var shown = new List<string>();
        foreach (var t in LevelArrangment_UI.instance!.ChallengesText) if (t != null && t.text.Length > 0) shown.Add(t.text);
        var expected = new List<string>();
        foreach (var c in m.Challenges) expected.Add(c.Text);
        // Both lists are sorted the same way because the order of the challenges on screen doesn't
        // matter, just their texts.
        shown.Sort(StringComparer.Ordinal); expected.Sort(StringComparer.Ordinal);
        Assert.Equal(expected, shown);
    }

    [Fact]
    public void Enemies_come_from_their_kinds_and_start_spread_over_the_map()
    {
        Log.ConsoleEnabled = false;
        Prefs.Open(null);
        Scenes.ClearBuildList();
        Boot.RegisterScenes();
        using var host = new HeadlessHost();
        host.Load(Mission24Scene.SceneName);
        host.Step();

        // Per kind: mini gun damage per hit (the template's, times 1.3 for the stock gun) and score.
        var expected = new Dictionary<string, (float bullet, int score)>
        {
            ["Jeep"] = (0.05f, 20), ["Tank"] = (0.025f, 40), ["EnemyRPG"] = (0.12f, 30),
        };
        var cells = new HashSet<(int, int)>();
        foreach (var e in Component.FindObjectsOfType<EnemyAI>())
        {
            // An enemy with a tag outside the three kinds fails here, with its name in the
            // message.
            Assert.True(expected.TryGetValue(e.tag, out var want), e.sceneObject.name + " has tag " + e.tag);
            // For a jeep this is 0.05 * 1.3 = 0.065, compared to four decimals.
            Assert.Equal(want.bullet * 1.3f, e.Health_bullet, 4);
            Assert.Equal(want.score, e.scoreValue);
            var p = e.transform.position;
            // Floor keeps the squares even across zero: x = -10 falls in square -1 and x = 10 in
            // square 0, where a plain cast would put both in 0.
            cells.Add(((int)MathF.Floor(p.X / 80f), (int)MathF.Floor(p.Z / 80f)));
        }
        // Several groups to hunt down, not one bunch in front of the drone.
        Assert.True(cells.Count >= 8, "enemies start in only " + cells.Count + " map squares");
    }
}
