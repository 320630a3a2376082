/*
 * Runs battles in a headless host and checks how they end, pause, pay out and start again. A test
 * loads a battle through BattleFixture, lets a frame pass, then sets a static GameManager flag or
 * calls one of the battle's methods. After further frames it reads the flags, the screens and the
 * saved Prefs. Flags, tallies, Prefs and the time scale are static, so values can outlive a host.
 * A battle's start resets flags and tallies, which is why tests that write them mostly do so after
 * the first step.
 */
using Kestrelon.Engine;
using Kestrelon.Engine.UI;

namespace Kestrelon.Game.Tests.Battle;

/// <summary>
/// xUnit does not run tests of one collection in parallel with each other, which matters here
/// because the engine and game state is static.
/// </summary>
[Collection("Engine")]
public class OutcomeTests
{
    [Fact]
    public void Kills_goal_already_met_requests_clearance_on_the_first_frame_and_shows_the_screen_3s_later()
    {
        using var host = new HeadlessHost();
        var p = BattleFixture.Load(host, numbersToKill: 0);
        host.Step();
        // With zero kills demanded the goal holds from the start, so a single frame is enough to
        // raise the request. CompleteFail marks the request only; LevelCleared follows when the
        // delay is over.
        Assert.True(p.gm.CompleteFail);
        Assert.True(p.gm.checkOnce);
        Assert.False(GameManager.LevelCleared);
        // The two waits bracket the 3 s delay: nothing is shown after 2.9 s, and by 3.1 s the
        // cleared screen has replaced the HUD.
        host.RunSeconds(2.9f);
        Assert.False(p.cleared.visible);
        host.RunSeconds(0.2f);
        Assert.True(GameManager.LevelCleared);
        Assert.True(p.cleared.visible);
        Assert.False(p.hud.visible);
        Assert.True(p.gm.Blocked);
    }

    [Theory]
    [InlineData(true, 1, 0, false)]   // both demanded, kills short
    [InlineData(true, 1, 3, true)]    // both demanded, both done
    [InlineData(false, 1, 0, true)]   // either is enough: warehouses
    [InlineData(false, 0, 3, true)]   // either is enough: kills
    [InlineData(false, 0, 2, false)]  // neither
    public void Built_in_goal(bool both, int warehouses, int kills, bool completes)
    {
        using var host = new HeadlessHost();
        var p = BattleFixture.Load(host, numbersToKill: 3);
        host.Step();
        // Goal inputs are written after the first step because the battle's start zeroes the
        // tallies. With 3 kills demanded, row two has one warehouse and 0 kills: that fails when
        // both are demanded, while row three passes with the same numbers because either is
        // enough.
        p.gm.BothWareHouseAndEnemies = both;
        p.gm.SelectorKilled = warehouses;
        GameManager.Total_Kills = kills;
        host.Step();
        Assert.Equal(completes, p.gm.CompleteFail);
    }

    [Fact]
    public void Failure_request_after_a_completion_request_is_ignored()
    {
        using var host = new HeadlessHost();
        var p = BattleFixture.Load(host);
        p.gm.PlayMissionCompletedSound();
        host.RunSeconds(1f);
        // The failure request comes 1 s into the 3 s wait for clearance. At 3.2 s the cleared
        // screen is up, and the further 3 s leave time for a failure that had only been queued to
        // show itself.
        p.gm.PlayMissionFailedSound();
        host.RunSeconds(2.2f);
        Assert.True(p.cleared.visible);
        Assert.False(p.failed.visible);
        host.RunSeconds(3f);
        Assert.False(GameManager.GameOver);
        Assert.False(p.failed.visible);
    }

    [Fact]
    public void GameOver_set_directly_while_clearance_pending_shows_failed_at_once_and_nothing_after()
    {
        using var host = new HeadlessHost();
        var p = BattleFixture.Load(host);
        p.gm.PlayMissionCompletedSound();
        host.RunSeconds(1f);
        // Writing the flag skips the delayed request, so the failed screen appears on the next
        // frame. The clearance requested earlier still runs out and sets LevelCleared at about 3
        // s, but by then it must neither open its screen nor record progress.
        GameManager.GameOver = true;
        host.Step();
        Assert.True(p.failed.visible);
        host.RunSeconds(3f);
        Assert.True(GameManager.LevelCleared);
        Assert.False(p.cleared.visible);
        Assert.Equal(0, Prefs.GetInt("LevelsCleared"));
        Assert.Equal(1, Prefs.GetInt("GameOver"));
    }

    [Fact]
    public void Both_flags_in_one_frame_show_the_failed_screen_only()
    {
        using var host = new HeadlessHost();
        var p = BattleFixture.Load(host);
        // This frame lets the battle's start reset its flags before the test raises both of them
        // together.
        host.Step();
        GameManager.GameOver = true;
        GameManager.LevelCleared = true;
        host.Step();
        Assert.True(p.failed.visible);
        Assert.False(p.cleared.visible);
        // Failure wins the tie, so none of the clear's rewards may be paid: no level coins and no
        // money.
        Assert.Equal(0, p.gm.LevelCoins);
        Assert.Equal(0, Prefs.GetInt("Money"));
    }

    [Fact]
    public void Back_key_pauses_and_the_pause_is_reapplied_every_frame_until_resumed()
    {
        using var host = new HeadlessHost();
        var p = BattleFixture.Load(host);
        BattleFixture.Continue(p);
        host.Step();
        host.PressKey(Key.Escape);
        Assert.True(GameManager.GamePaused);
        Assert.True(p.pause.visible);
        Assert.Equal(Time.PauseScale, Time.timeScale);
        // Undoes two effects of the pause by hand. The next frame must hide the HUD and slow time
        // again, because GamePaused is still set.
        p.hud.Show();
        Time.timeScale = 1f;
        host.Step();
        Assert.False(p.hud.visible);
        Assert.Equal(Time.PauseScale, Time.timeScale);
        // Resume is given the menu it has to close. The checks come a frame later, when a pause
        // that was still being reapplied would have hidden the HUD again.
        p.flow.Resume(p.pause);
        host.Step();
        Assert.False(GameManager.GamePaused);
        Assert.True(GameManager.PauseOnce);
        Assert.True(p.hud.visible);
        Assert.False(p.pause.visible);
        Assert.Equal(1f, Time.timeScale);
    }

    [Fact]
    public void A_second_back_key_resumes_and_an_end_screen_replaces_the_pause()
    {
        using var host = new HeadlessHost();
        var p = BattleFixture.Load(host);
        BattleFixture.Continue(p);
        host.Step();
        host.PressKey(Key.Escape);
        Assert.True(p.pause.visible);
        host.PressKey(Key.Escape);
        Assert.False(GameManager.GamePaused);
        Assert.False(p.pause.visible);
        Assert.True(p.hud.visible);
        Assert.Equal(1f, Time.timeScale);

        // The third press pauses again, so the failure arrives while the pause menu is open. The
        // end screen has to close that menu, clear GamePaused and bring time back to full speed.
        host.PressKey(Key.Escape);
        GameManager.GameOver = true;
        host.Step();
        Assert.True(p.failed.visible);
        Assert.False(p.pause.visible);
        Assert.False(GameManager.GamePaused);
        Assert.Equal(1f, Time.timeScale);
        // One more frame shows that the per-frame reapplying of the pause does not bring the menu
        // back over the end screen.
        host.Step();
        Assert.False(p.pause.visible);
    }

    [Fact]
    public void Back_key_on_an_end_screen_does_not_pause()
    {
        using var host = new HeadlessHost();
        var p = BattleFixture.Load(host);
        host.Step();
        // Raising the flag directly brings up the cleared screen on the next frame, without the 3
        // s wait, so the key press lands on an end screen.
        GameManager.LevelCleared = true;
        host.Step();
        host.PressKey(Key.Escape);
        Assert.False(GameManager.GamePaused);
        Assert.False(p.pause.visible);
        Assert.True(p.cleared.visible);
    }

    [Theory]
    // mission, LevelsCleared before, expected after, adss_clear
    [InlineData(5, 7, 7, 0)]
    [InlineData(9, 7, 9, 1)]
    public void Clearing_raises_progress_only_upwards_and_always_pays(int mission, int clearedBefore, int clearedAfter, int adss)
    {
        using var host = new HeadlessHost();
        var p = BattleFixture.Load(host, mission: mission);
        host.Step();
        // Mission 5 with 7 already cleared leaves 7 and keeps adss_clear at 0; mission 9 raises 7
        // to 9 and sets it to 1. Both rows go from 50 to 150 money, so a replay pays the same 100
        // as new progress.
        Prefs.SetInt("LevelsCleared", clearedBefore);
        Prefs.SetInt("Money", 50);
        GameManager.LevelCleared = true;
        host.Step();
        Assert.True(p.cleared.visible);
        Assert.Equal(clearedAfter, Prefs.GetInt("LevelsCleared"));
        Assert.Equal(adss, Prefs.GetInt("adss_clear"));
        Assert.Equal(150, Prefs.GetInt("Money"));
        // One coin for the clear, and the level's coins paid as the cleared screen shows them.
        Assert.Equal(1 + p.gm.LevelCoins, Prefs.GetInt("Coins"));
        Assert.Equal(100, Prefs.GetInt("LevelScore"));
        Assert.Equal(100, Prefs.GetInt("LeaderBoardScore"));
    }

    /// <summary>
    /// Rank only rises: build index 7 lifts 0 to 1, but leaves a rank of 2 alone and then writes no
    /// "A". Index 3 writes "A" without touching the rank, and 25 changes neither. The single coin
    /// is paid in each row.
    /// </summary>
    [Theory]
    // build index, rank before, rank after, "A" after (-1: absent)
    [InlineData(7, 0, 1, 1)]
    [InlineData(7, 2, 2, -1)]
    [InlineData(14, 1, 2, 2)]
    [InlineData(35, 4, 5, 5)]
    [InlineData(3, 0, 0, 6)]
    [InlineData(25, 0, 0, -1)]
    public void Player_progress_by_build_index(int buildIndex, int rankBefore, int rankAfter, int a)
    {
        // ApplyPlayerProgress is static and works on Prefs alone, so no host is needed. The coin
        // check expects exactly 1, so the store opened here must start without coins.
        Prefs.Open(null);
        Prefs.SetInt("Rank", rankBefore);
        GameManager.ApplyPlayerProgress(buildIndex);
        Assert.Equal(rankAfter, Prefs.GetInt("Rank"));
        Assert.Equal(a, Prefs.HasKey("A") ? Prefs.GetInt("A") : -1);
        Assert.Equal(1, Prefs.GetInt("Coins"));
    }

    [Fact]
    public void Battle_start_resets_tallies_and_flags_but_not_StartMission()
    {
        // Leftovers of an earlier battle are written before the load, so the zeros checked below
        // can only come from the reset. StartMission is the one flag here that has to survive it.
        GameManager.Total_Kills = 9; GameManager.Tanks_destroyed = 2; GameManager.friendKilled = 1; GameManager.LevelCash = 40;
        GameManager.GameOver = true; GameManager.StartMission = true; GameManager.Rocket_Kills = 3;
        using var host = new HeadlessHost();
        BattleFixture.Load(host);
        host.Step();
        foreach (var n in GameManager.TallyNames) Assert.Equal(0, GameManager.Tally(n));
        Assert.Equal(0, GameManager.LevelCash);
        Assert.False(GameManager.GameOver);
        Assert.True(GameManager.StartMission);
        // The default of -1 tells a key that was written as 0 from one that is absent.
        Assert.Equal(0, Prefs.GetInt("adss_pause", -1));
    }

    /// <summary>
    /// Only a value of exactly 15 switches to 40. Anything else goes to 15, including 15.01 and 0,
    /// so an odd value is brought back to one of the two after one toggle.
    /// </summary>
    [Theory]
    [InlineData(15f, 40f)]
    [InlineData(40f, 15f)]
    [InlineData(15.01f, 15f)]
    [InlineData(0f, 15f)]
    public void Zoom_toggles_between_the_two_values(float before, float after)
    {
        using var host = new HeadlessHost();
        var p = BattleFixture.Load(host);
        var look = new SceneObject("Look").AddComponent<SmoothMouseLook>();
        host.Step();
        look.FOV = before;
        // ZoomFocus changes the look component held in CameraFov, so the test puts its own there
        // and can read the result from it.
        p.gm.CameraFov = look;
        p.flow.ZoomFocus();
        Assert.Equal(after, look.FOV);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void End_screens_hide_the_crosshair_and_the_next_battle_shows_it_again(bool clear)
    {
        using var host = new HeadlessHost();
        var p = BattleFixture.Load(host);
        BattleFixture.Continue(p);
        p.flow.ChangeScopes(0);
        host.Step();
        Assert.True(Seen(SceneObject.Find("Canvas/Scopes/MiniGunScope0")!));

        if (clear) GameManager.LevelCleared = true; else GameManager.GameOver = true;
        host.Step();
        Assert.True((clear ? p.cleared : p.failed).visible);
        Assert.False(Seen(SceneObject.Find("Canvas/Scopes/MiniGunScope0")!));

        // The second battle loads in the same host. Its crosshair must be visible again, which
        // would fail if the hiding done by the end screen carried over into the new scene.
        var next = BattleFixture.Load(host);
        BattleFixture.Continue(next);
        next.flow.ChangeScopes(0);
        host.Step();
        Assert.True(Seen(SceneObject.Find("Canvas/Scopes/MiniGunScope0")!));
    }

    /// <summary>
    /// An active object can still be invisible through the alpha of a CanvasGroup, so both are
    /// checked. Resolve's other two results are not needed.
    /// </summary>
    static bool Seen(SceneObject o)
    {
        CanvasGroup.Resolve(o, out float alpha, out _, out _);
        return o.activeInHierarchy && alpha > 0;
    }
}
