/*
 * Drives the rewarded and interstitial breaks from the pause and failed screens of a real battle.
 * Battle first starts the ads manager in its own scene, then loads mission 9 and brings up one of
 * the two screens; the manager has to outlive that scene change for the rewarded buttons to be
 * offered. The tests press a button found by On, end the break with Watch or by key, and read the
 * result from the visible panels, the saved progress, GameManager.GameOver and
 * gamplaymanager.async1.
 */
using Kestrelon.Engine;
using Kestrelon.Engine.UI;
using Kestrelon.Game.Shell;
using Kestrelon.Game.Tests.Battle;
using static Kestrelon.Game.Tests.Services.AdsFixture;

namespace Kestrelon.Game.Tests.Services;

/// <summary>Skip level and continue level from the battle's pause and failed screens, for a sponsor break.</summary>
[Collection("Engine")]
public class BattleAdsTests
{
    /// <summary>A battle of mission 9 with the ads manager from the scene before, failed when <paramref name="fail"/>.</summary>
    static BattleScreen.Parts Battle(HeadlessHost host, bool fail, Action? store = null)
    {
        // Has to come before the battle is loaded, since the battle's screens look for an existing
        // manager and hide their rewarded buttons without one.
        Start(host);
        // The fixture opens a fresh store of its own; the battle's screens read these when they show.
        var p = BattleFixture.Load(host, mission: 9);
        Prefs.SetInt(PrefKeys.MissionSelected, 9);
        Prefs.SetInt(PrefKeys.LevelsCleared, 7);
        // Runs after the defaults, so a test can add or override saved values, and before the
        // Step.
        store?.Invoke();
        host.Step();
        BattleFixture.Continue(p);
        host.Step();
        if (fail)
        {
            // Starts the defeat; the failed screen follows with a delay, which the 3.5 s cover.
            p.gm.PlayMissionFailedSound();
            host.RunSeconds(3.5f);
            Assert.True(p.failed.visible);
        }
        else host.PressKey(Key.Escape);
        return p;
    }

    /// <summary>
    /// The buttons sit under the panel's "Card" child. A wrong name ends in a null reference here
    /// and so fails the test at the lookup.
    /// </summary>
    static Button On(Menu panel, string name) => panel.transform.Find("Card/" + name)!.sceneObject.GetComponent<Button>()!;

    [Theory]
    [InlineData(false, Outcome.Completed, true)]
    [InlineData(false, Outcome.ClosedEarly, false)]
    [InlineData(true, Outcome.Completed, true)]
    [InlineData(true, Outcome.ClosedEarly, false)]
    [InlineData(true, Outcome.ShowFailed, false)]
    [InlineData(true, Outcome.NotLoaded, false)]
    public void Skip_level_unlocks_the_next_mission_and_leaves_only_after_a_watched_break(bool fromFailed, Outcome outcome, bool skips)
    {
        using var host = new HeadlessHost();
        var p = Battle(host, fromFailed);
        var screen = fromFailed ? p.failed : p.pause;
        var button = On(screen, "SkipLevelButton");
        Assert.True(button.isActiveAndEnabled);
        Watch(host, outcome, button.Press);
        // A skip lifts the count from 7 straight to 9, the mission being played, and not by one;
        // any other ending leaves 7.
        Assert.Equal(skips ? 9 : 7, Prefs.GetInt(PrefKeys.LevelsCleared));
        Assert.Equal(skips, p.loading.visible);
        // A non-null async1 shows that loading of another scene has begun.
        Assert.Equal(skips, gamplaymanager.async1 != null);
        if (!skips) Assert.True(screen.visible);
    }

    [Theory]
    [InlineData(Outcome.Completed, true)]
    [InlineData(Outcome.ClosedEarly, false)]
    [InlineData(Outcome.ShowFailed, false)]
    [InlineData(Outcome.NotLoaded, false)]
    public void Continue_after_a_failure_brings_the_battle_back_only_after_a_watched_break(Outcome outcome, bool continues)
    {
        using var host = new HeadlessHost();
        var p = Battle(host, fail: true);
        Watch(host, outcome, On(p.failed, "ContinueButton").Press);
        host.Step();
        Assert.Equal(continues, p.hud.visible);
        Assert.Equal(!continues, p.failed.visible);
        Assert.Equal(!continues, GameManager.GameOver);
        // Expected in each row: neither the failed screen nor the resumed battle may be left with
        // the break's or a pause's time scale.
        Assert.Equal(1f, Time.timeScale);
        // The key that closed the break did not also press a button of the screen under it.
        Assert.False(p.loading.visible);
        Assert.Null(gamplaymanager.async1);
    }

    [Fact]
    public void A_continued_battle_can_be_lost_again_and_shows_its_failed_screen()
    {
        using var host = new HeadlessHost();
        var p = Battle(host, fail: true);
        Watch(host, Outcome.Completed, On(p.failed, "ContinueButton").Press);
        host.Step();
        // Both flags have to be cleared by the continue, so that the second defeat below can run
        // its full course to the failed screen.
        Assert.False(p.gm.CompleteFail);
        Assert.False(p.gm.Blocked);
        p.gm.PlayMissionFailedSound();
        host.RunSeconds(3.5f);
        Assert.True(p.failed.visible);
        Assert.True(GameManager.GameOver);
    }

    [Fact]
    public void A_battle_lost_to_the_clock_continues_with_one_more_minute()
    {
        using var host = new HeadlessHost();
        Start(host);
        // Set up by hand because Battle has no countdown argument. The 5 s clock plus at most 3.5
        // s until the failed screen fit into the 9 s run below.
        var p = BattleFixture.Load(host, mission: 9, countdown: 5f);
        host.Step();
        BattleFixture.Continue(p);
        host.RunSeconds(9f);
        Assert.True(p.failed.visible);
        Watch(host, Outcome.Completed, On(p.failed, "ContinueButton").Press);
        // Of the added 60 s, 30 are used here and the battle must go on; at 30 + 35 = 65 s it must
        // be lost again.
        host.RunSeconds(30f);
        Assert.False(GameManager.GameOver);
        Assert.True(p.hud.visible);
        host.RunSeconds(35f);
        Assert.True(GameManager.GameOver);
    }

    [Fact]
    public void With_adverts_removed_continue_is_not_offered_and_does_nothing_but_skip_still_is()
    {
        using var host = new HeadlessHost();
        var p = Battle(host, fail: true, () => Prefs.SetInt(PrefKeys.RemoveAds, 1));
        Assert.False(On(p.failed, "ContinueButton").sceneObject.activeSelf);
        Assert.True(On(p.failed, "SkipLevelButton").sceneObject.activeSelf);
        var ads = OvrelAdsManager.Instance!;
        // Zero serves as a marker: ContinueLevel is called past its hidden button, and an
        // unchanged number shows that it stopped before asking for a reward.
        ads.rewardNumber = 0;
        p.flow.ContinueLevel();
        Assert.Equal(0, ads.rewardNumber);
        Assert.False(Service.showing);
    }

    [Fact]
    public void The_battle_stands_still_behind_a_break_and_runs_on_after_it()
    {
        using var host = new HeadlessHost();
        var p = Battle(host, fail: false);
        On(p.pause, "ResumeButton").Press();
        Assert.True(Service.showing);
        float t = Time.time;
        host.RunSeconds(2f);
        // Compared exactly, as game time must not advance by even one frame during the break.
        Assert.Equal(t, Time.time);
        host.RunSeconds(Service.interstitialSeconds);
        host.PressKey(Key.Enter);
        host.RunSeconds(1f);
        // Asks for only half of the second just run, which leaves room for the frames in which the
        // battle starts moving again.
        Assert.True(Time.time > t + 0.5f);
        Assert.True(p.hud.visible);
    }

    [Fact]
    public void Adverts_removed_means_no_interstitial_on_resume_otherwise_one()
    {
        using var host = new HeadlessHost();
        var p = Battle(host, fail: false);
        On(p.pause, "ResumeButton").Press();
        Assert.True(Service.showing);
        Assert.False(Service.rewarded);
        host.RunSeconds(Service.interstitialSeconds + 0.2f);
        host.PressKey(Key.Enter);
        // Changed in the middle of the battle: the next resume must respect it without a reload.
        Prefs.SetInt(PrefKeys.RemoveAds, 1);
        host.RunSeconds(1f);
        host.PressKey(Key.Escape);
        Assert.True(p.pause.visible);
        On(p.pause, "ResumeButton").Press();
        Assert.False(Service.showing);
    }

    [Fact]
    public void Without_an_ads_manager_the_rewarded_buttons_are_hidden_and_do_nothing()
    {
        using var host = new HeadlessHost();
        Prefs.Open(null);
        Prefs.DeleteAll();
        var p = BattleFixture.Load(host, mission: 9);
        host.Step();
        // Also confirms that no manager from an earlier test's host is still registered.
        Assert.Null(OvrelAdsManager.Instance);
        p.gm.PlayMissionFailedSound();
        host.RunSeconds(3.5f);
        Assert.False(On(p.failed, "SkipLevelButton").sceneObject.activeSelf);
        Assert.False(On(p.failed, "ContinueButton").sceneObject.activeSelf);
        // Called directly, since a hidden button cannot be pressed by the player; both calls must
        // return without a manager and leave the failed screen up.
        p.flow.SkipLevel();
        p.flow.ContinueLevel();
        Assert.True(p.failed.visible);
    }
}
