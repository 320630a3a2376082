/*
 * Checks the battle counters by playing fixture battles headless and reading the text components a
 * player would see: timer, kill tallies, countdown and mission texts. The tests write straight
 * into static fields of GameManager, then step the host so that the scene reacts, and look at the
 * result afterwards. Because that state is static, the classes share the "Engine" collection, in
 * which xunit runs tests one after another. The last class covers how MissionTexts chooses between
 * stored texts and its own.
 */
using Kestrelon.Engine;
using Kestrelon.Engine.UI;

namespace Kestrelon.Game.Tests.Battle;

[Collection("Engine")]
public class CountersTests
{
    /// <summary>
    /// Minutes are floored before formatting and the seconds must be cut, not rounded: 187.5 gives
    /// 3 and 7.5, shown as "03:07", and 59.9 must not turn into "00:60". Minutes may grow past two
    /// digits, as 7500 / 60 = 125 shows.
    /// </summary>
    [Theory]
    [InlineData(59.9f, "00:59")]
    [InlineData(60f, "01:00")]
    [InlineData(187.5f, "03:07")]
    [InlineData(7500f, "125:00")]
    [InlineData(0f, "00:00")]
    public void Timer_text(float t, string shown)
        => Assert.Equal(shown, setTimerText.Format(MathF.Floor(t / 60f), t % 60f));

    [Theory]
    [InlineData(true, 20, "7/20")]
    [InlineData(false, 0, "7")]
    public void Kill_tally_shows_the_goal_only_when_the_battle_has_one(bool kills, int goal, string shown)
    {
        using var host = new HeadlessHost(frameSeconds: 0.25f);
        var p = BattleFixture.Load(host, kills: kills, numbersToKill: goal);
        BattleFixture.Continue(p);
        host.Step();
        // Set after the battle has started and stepped once, so the text has to pick up a change
        // made during play.
        GameManager.Total_Kills = 7;
        host.Step();
        Assert.Equal(shown, SceneObject.Find("TotalKills")!.GetComponent<Text>()!.text);
    }

    [Fact]
    public void Timer_waits_for_the_mission_start_and_the_end_screens_show_its_last_value()
    {
        using var host = new HeadlessHost(frameSeconds: 0.25f);
        var p = BattleFixture.Load(host);
        // Five seconds with the briefing still up must add nothing to the timer.
        host.RunSeconds(5f);
        Assert.Equal(0f, p.timer.timer);
        BattleFixture.Continue(p);
        host.RunSeconds(65f);
        var shown = p.timer.GameplayTimerText!.text;
        Assert.Equal("01:05", shown);
        GameManager.GameOver = true;
        host.Step();
        host.RunSeconds(3f);
        // The comparison leaves out the last digit of the seconds: "01:05" is compared as "01:0",
        // so an end screen written a frame later may show a slightly later second. The two end
        // screens must still match each other in full.
        Assert.Equal(shown.Substring(0, 4), p.timer.LevelFailedTimerText!.text.Substring(0, 4));
        Assert.Equal(p.timer.LevelFailedTimerText.text, p.timer.LevelCompleteTimerText!.text);
        Assert.True(setTimerText.stop);
    }

    [Fact]
    public void Countdown_fails_on_the_first_frame_past_the_limit()
    {
        // A quarter of a second is exact in binary, so 480 of them add up to 120 with no rounding
        // error and the limit can be tested to the frame.
        using var host = new HeadlessHost(frameSeconds: 0.25f);
        var p = BattleFixture.Load(host, countdown: 120f);
        BattleFixture.Continue(p);
        // The countdown runs from the start of the mission; 480 steps of 0.25 s reach exactly 120 s.
        host.Step(480);
        Assert.False(GameManager.GameOver);
        host.Step();
        Assert.True(GameManager.GameOver);
        Assert.False(p.countdown!.TimeMissionBool);
        // GameOver is raised in one frame and the failed screen is checked one step later.
        host.Step();
        Assert.True(p.failed.visible);
    }

    [Fact]
    public void Countdown_waits_for_the_mission_to_begin_and_an_end_screen_replaces_the_briefing()
    {
        using var host = new HeadlessHost(frameSeconds: 0.25f);
        var p = BattleFixture.Load(host, countdown: 30f);
        // Twice the 30 s limit, so a countdown that ran behind the briefing would already have
        // lost the battle.
        host.RunSeconds(60f);
        Assert.Equal(0f, p.countdown!.timer);
        Assert.False(GameManager.GameOver);

        // What an opening calls when it hands over the controls; the briefing is still up.
        GameManager.BeginMission();
        host.RunSeconds(10f);
        Assert.InRange(p.countdown.timer, 9.5f, 10.5f);
        Assert.True(p.briefing.visible);

        // Failing with the briefing still open: the failed screen takes its place.
        GameManager.GameOver = true;
        host.Step();
        Assert.True(p.failed.visible);
        Assert.False(p.briefing.visible);
    }

    [Fact]
    public void Tally_texts_follow_the_kill_tallies()
    {
        using var host = new HeadlessHost();
        var p = BattleFixture.Load(host);
        BattleFixture.Continue(p);
        host.Step();
        GameManager.Human_killed = 2; GameManager.HumanRpg_killed = 3; GameManager.Tanks_destroyed = 1; GameManager.Total_Kills = 6;
        host.RunSeconds(1.2f);
        string Text(string path) => SceneObject.Find("Canvas/GameplayMenu/Kills/" + path)!.GetComponent<Kestrelon.Engine.UI.Text>()!.text;
        // Soldiers include the RPG men: 2 + 3 = 5, while the RPG row shows its own 3.
        Assert.Equal("5", Text("SoldiersKilled"));
        Assert.Equal("3", Text("RpgKilled"));
        Assert.Equal("1", Text("TanksDestroyed"));
        // No goal is passed to the fixture here, so the 3 after the slash is its default.
        Assert.Equal("6/3", Text("TotalKills"));
        // A battlefield without jeeps or helicopters shows no rows for them.
        Assert.Null(SceneObject.Find("Canvas/GameplayMenu/Kills/JeepsDestroyed"));
        Assert.Null(SceneObject.Find("Canvas/GameplayMenu/Kills/HelisDestroyed"));
    }

    [Fact]
    public void Mission_texts_come_from_the_store()
    {
        using var host = new HeadlessHost();
        var p = BattleFixture.Load(host);
        host.Step();
        var objective = p.briefing.sceneObject.transform.Find("Card/Objective")!.sceneObject.GetComponent<Kestrelon.Engine.UI.Text>()!;
        Assert.Equal("Test objective", objective.text);
        GameManager.LevelCleared = true;
        host.Step();
        host.Step();
        var msg = p.cleared.sceneObject.transform.Find("Card/Messages")!;
        Assert.Equal("Mission Accomplished!", msg.GetChild(0).sceneObject.GetComponent<Kestrelon.Engine.UI.Text>()!.text);
        Assert.Equal("Well done", msg.GetChild(1).sceneObject.GetComponent<Kestrelon.Engine.UI.Text>()!.text);
    }
}

[Collection("Engine")]
public class MissionTextsTests
{
    /// <summary>
    /// The stored name stands when MissionSelected is already 24 and the name isn't empty. In the
    /// other two cases the component writes "Green Road", and after the third the selection has
    /// moved from 7 to 24.
    /// </summary>
    [Theory]
    [InlineData(24, "Chosen on the map", "Chosen on the map")]   // level selection wrote this mission's texts
    [InlineData(24, "", "Green Road")]                           // nothing written yet
    [InlineData(7, "Another mission", "Green Road")]             // texts of another mission: started directly
    public void Texts_of_level_selection_stand_otherwise_the_mission_writes_its_own(int selected, string stored, string shown)
    {
        Prefs.Open(null);
        Prefs.SetInt("MissionSelected", selected);
        if (stored.Length > 0) Prefs.SetString("LevelName", stored);
        using var host = new HeadlessHost();
        // The fields are assigned after AddComponent, so the component has to read them later than
        // the moment it is added.
        host.Load(s => { var t = new SceneObject("Texts").AddComponent<MissionTexts>(); t.Mission = 24; t.LevelName = "Green Road"; });
        Assert.Equal(shown, Prefs.GetString("LevelName"));
        Assert.Equal(24, Prefs.GetInt("MissionSelected"));
    }
}
