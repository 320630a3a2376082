using Kestrelon.Engine;

namespace Kestrelon.Game.Tests.Battle;

/// <summary>The Saltmere coast missions and the basic training battle, each played headless.</summary>
[Collection("Engine")]
public class SaltmereCoastTests
{

    [Theory]
    [InlineData(9)]
    [InlineData(10)]
    [InlineData(11)]
    [InlineData(12)]
    [InlineData(13)]
    public void Aggressive_bot_clears_the_mission_and_opens_the_next(int mission)
        => BattleFixture.ClearsAndOpensNext(mission);

    /// <summary>Doing nothing never wins; where the mission has a way to be lost besides the glass, it is lost:
    /// the command tank reaches the gate, the helicopter burns the supply tank, five of ours fall on the
    /// causeway, the port's countdown runs out. Gull Point can only be lost through the glass.</summary>
    [Theory]
    [InlineData(9, "failed")]
    [InlineData(10, "failed")]
    [InlineData(11, "none")]
    [InlineData(12, "failed")]
    [InlineData(13, "failed")]
    public void Idle_bot_never_clears_the_mission(int mission, string outcome)
        => Assert.Equal(outcome, BattleFixture.IdleOutcome("Mission" + mission, 900f));

    /// <summary>Waves still held back count toward the challenge list: Gull Point's five nests and its helicopter, not the two on the field at the start.</summary>
    [Fact]
    public void Challenge_list_counts_the_waves_still_to_come()
    {
        using var host = BattleFixture.BuildListHost(1);
        BattleSim.Run(host, "Mission11", BattleBot.Style.Idle, 2f);
        var list = Component.FindObjectOfType<LevelArrangment_UI>()!;
        Assert.Equal(5, list.Ch_HumanRpg_value);
        Assert.Equal(1, list.Ch_Heli_value);
    }

    /// <summary>The training clears only after its last step (the mine), records itself as done and offers no NEXT.</summary>
    [Fact]
    public void Basic_training_clears_after_every_step_and_records_itself()
    {
        using var host = BattleFixture.BuildListHost(1);
        var r = BattleSim.Run(host, SceneNames.Tutorial, BattleBot.Style.Aggressive, 400f);
        Assert.Equal("cleared", r.outcome);
        Assert.Equal(1, Prefs.GetInt("TutorialLevel"));
        var steps = Component.FindObjectOfType<TutorialSteps>()!;
        Assert.Equal(Progression.Campaign.Current.Tutorial.Steps.Count - 1, steps.Current);
        Assert.Null(SceneObject.Find("TrainingMine"));
        var next = Scene.Current!.FindIncludingInactive("LevelClearMenu")!;
        Assert.DoesNotContain(next.GetComponentsInChildren<Kestrelon.Engine.UI.Button>(includeInactive: false), b => b.sceneObject.name == "NextButton");
    }
}
