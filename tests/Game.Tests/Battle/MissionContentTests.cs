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
        Scenes.ClearBuildList();
        Boot.RegisterScenes();
        var m = Campaign.Mission(Mission24Scene.MissionNumber);
        using var host = new HeadlessHost();
        host.Load(m.Scene);
        host.Step();

        Assert.Equal(m.BuildIndex, Scene.Current!.buildIndex);
        var kit = Component.FindObjectOfType<BattleSceneKit>()!;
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
        foreach (var e in m.Enemies) Assert.Equal(e.Value, SceneObject.FindObjectsWithTag(e.Key).Length);
        Assert.Equal(m.TotalEnemies, Component.FindObjectsOfType<EnemyAI>().Length);

        var shown = new List<string>();
        foreach (var t in LevelArrangment_UI.instance!.ChallengesText) if (t != null && t.text.Length > 0) shown.Add(t.text);
        var expected = new List<string>();
        foreach (var c in m.Challenges) expected.Add(c.Text);
        shown.Sort(StringComparer.Ordinal); expected.Sort(StringComparer.Ordinal);
        Assert.Equal(expected, shown);
    }
}
