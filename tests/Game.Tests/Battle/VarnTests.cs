/*
 * Lets a bot fight missions 36 to 39 and checks how each battle ends, then follows the final
 * mission through the credits to the main menu. BattleSim.Run plays a named scene until it has an
 * outcome or the time limit is reached, and the tests then read its result together with the scene
 * and static state it leaves behind. The aggressive bot is expected to win and the idle one not
 * to.
 */
using Kestrelon.Engine;
using Kestrelon.Game.Progression;
using Kestrelon.Game.Shell;

namespace Kestrelon.Game.Tests.Battle;

/// <summary>Varn's battles: the broadcast tower comes down with its guard, the citadel's fall ends the final battle and its NEXT closes the campaign.</summary>
[Collection("Engine")]
public class VarnTests
{
    /// <summary>
    /// Prefs and the scene list are static, so each host starts from reopened prefs and freshly
    /// registered scenes. The fixed seed makes a battle repeatable.
    /// </summary>
    static HeadlessHost Host(int seed = 1)
    {
        Log.ConsoleEnabled = false;
        Prefs.Open(null);
        Scenes.ClearBuildList();
        Boot.RegisterScenes();
        return new HeadlessHost(seed: seed);
    }

    [Fact]
    public void The_citadel_falls_when_the_ending_runs_out_and_next_rolls_the_credits_then_the_main_menu()
    {
        using var host = Host();
        // The length comes from the campaign table, so the time limits below move with it when the
        // mission is retuned.
        var ending = Campaign.Mission(39).Ending!;
        // Glass that cannot break: the ending alone decides.
        var r = BattleSim.Run(host, "Mission39", BattleBot.Style.Aggressive, 900f, () => GlassTexture.once = false);
        Assert.Equal("cleared", r.outcome);
        // Nothing but the citadel's fall clears it, however many flyers are down.
        Assert.InRange(r.gameSeconds, ending.Seconds, ending.Seconds + 10f);
        Assert.True(GameManager.instance!.isFinalLevelComplete);

        var gm = GameManager.instance!;
        gamplaymanager.instance!.Next(gm.Levelclear_menu);
        Assert.True(host.RunUntil(() => Scene.Current?.name == CreditsScene.Name, 10f));
        Assert.Equal(CreditsScene.BuildIndex, Scene.Current!.buildIndex);
        // After 60 frames the credits must still be waiting. The first Enter starts the roll, and
        // the second leaves for the main menu.
        host.Step(60);
        var roll = Component.FindObjectOfType<CreditsRoll>()!;
        Assert.False(roll.rolling);
        host.PressKey(Key.Enter);
        Assert.True(roll.rolling);
        host.PressKey(Key.Enter);
        Assert.True(host.RunUntil(() => Scene.Current?.name == SceneNames.MainMenu, 10f));
    }

    [Theory]
    [InlineData(37, "failed")]
    [InlineData(38, "failed")]
    [InlineData(39, "failed")]
    public void A_fighting_bot_clears_the_last_missions_and_an_idle_one_does_not(int mission, string idle)
    {
        BattleFixture.ClearsAndOpensNext(mission);
        Assert.Equal(idle, BattleFixture.IdleOutcome("Mission" + mission, 600f));
    }

    [Fact]
    public void The_market_bomber_who_reaches_the_hall_fails_the_mission()
    {
        using var host = Host();
        // Glass that cannot break: only the bomber's walk decides.
        var r = BattleSim.Run(host, "Mission37", BattleBot.Style.Idle, 600f, () => GlassTexture.once = false);
        Assert.Equal("failed", r.outcome);
        // A failure alone could have other causes; the state of the hall's own trigger ties it to
        // the hall.
        Assert.False(SceneObject.Find("MarketHall")!.GetComponent<LevelCompleteTrigger>()!.once);
    }

    [Fact]
    public void A_drone_that_never_fights_back_is_shot_down_before_the_citadel_falls()
    {
        using var host = Host();
        var r = BattleSim.Run(host, "Mission39", BattleBot.Style.Idle, 900f);
        Assert.Equal("failed", r.outcome);
        Assert.True(r.gameSeconds < Campaign.Mission(39).Ending!.Seconds);
    }

    [Fact]
    public void Signal_fire_falls_to_the_tanks_loss_and_stands_while_they_live()
    {
        // Each battle has its own block so that the first host is disposed before the second one
        // is made.
        using (var host = Host())
        {
            var r = BattleSim.Run(host, "Mission36", BattleBot.Style.Aggressive, 300f);
            Assert.Equal("cleared", r.outcome);
            Assert.Equal(3, r.tallies["Tanks_destroyed"]);
            Assert.Null(SceneObject.Find("TowerSite/Tower"));
        }
        using (var host = Host())
        {
            var r = BattleSim.Run(host, "Mission36", BattleBot.Style.Idle, 120f);
            // Only "cleared" is ruled out: within 120 s the idle drone may have been shot down or
            // may still be flying, and either will do.
            Assert.NotEqual("cleared", r.outcome);
            Assert.NotNull(SceneObject.Find("TowerSite/Tower"));
        }
    }

    [Fact]
    public void Left_alone_the_credits_end_in_the_main_menu()
    {
        using var host = Host();
        host.Load(CreditsScene.Name);
        var roll = Component.FindObjectOfType<CreditsRoll>()!;
        // The expected running time: the ending text, then the column's height plus 720 scrolled
        // at Speed, then 2 s. With an ending of 120 s, a height of 1080 and a speed of 60 that is
        // 120 + 30 + 2 = 152 s. RunUntil allows 5 s more.
        float all = roll.EndingSeconds + (roll.ColumnHeight + 720f) / roll.Speed + 2f;
        Assert.True(host.RunUntil(() => Scene.Current?.name == SceneNames.MainMenu, all + 5f));
    }
}
