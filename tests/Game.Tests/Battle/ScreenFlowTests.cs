/*
 * Drives the battle's panels, scopes, night-vision marker and scene exits the way a player would,
 * but in a headless host. Each test loads a bare battle with BattleFixture, acts through the
 * returned parts (a button, a key or a call on flow), steps the host and reads the panels back.
 * Prefs, GameManager flags, the clock and the audio volume are static, so tests set the values
 * they depend on first. The shared "Engine" collection stops xUnit from running these tests in
 * parallel with the other classes in it.
 */
using Kestrelon.Engine;

namespace Kestrelon.Game.Tests.Battle;

[Collection("Engine")]
public class ScreenFlowTests
{
    [Fact]
    public void Back_on_the_briefing_pauses_and_resume_returns_to_the_briefing_not_the_battle_display()
    {
        using var host = new HeadlessHost();
        var p = BattleFixture.Load(host);
        host.Step();
        host.PressKey(Key.Escape);
        Assert.True(p.pause.visible);
        // Resume is handed the panel to close. The checks after the next step show that it goes
        // back to the panel that was up before the pause.
        p.flow.Resume(p.pause);
        host.Step();
        Assert.True(p.briefing.visible);
        Assert.False(p.hud.visible);
        Assert.False(p.pause.visible);
        // Started from there, the battle goes on as usual.
        p.start.Press();
        host.Step();
        Assert.True(p.hud.visible);
        Assert.False(p.briefing.visible);
    }

    [Fact]
    public void ShowMenu_without_a_current_panel_does_nothing()
    {
        using var host = new HeadlessHost();
        var p = BattleFixture.Load(host);
        p.flow.CurrentMenu = null;
        p.flow.ShowMenu(p.pause);
        Assert.False(p.pause.visible);
        Assert.Null(p.flow.CurrentMenu);
    }

    [Theory]
    [InlineData(-1, "")]
    [InlineData(0, "MiniGunScope2")]
    [InlineData(1, "MissileScope1")]
    [InlineData(2, "RocketScope")]
    [InlineData(3, "")]
    public void Scopes_follow_the_weapon_slot(int slot, string shown)
    {
        using var host = new HeadlessHost();
        var p = BattleFixture.Load(host);
        Prefs.SetInt("MiniGunSelected", 2);
        Prefs.SetInt("MessileSelected", 1);
        // Slot 0 is chosen first so that a scope is already up. Code that turned on the new scope
        // without turning off the old one would then fail.
        p.flow.ChangeScopes(0);
        p.flow.ChangeScopes(slot);
        // The one child with the expected name must be active and its siblings off; a name that
        // matches no child asks for all of them to be off.
        foreach (Transform t in EnumerateChildren(SceneObject.Find("Canvas/Scopes")!.transform))
            Assert.Equal(t.sceneObject.name == shown, t.sceneObject.activeSelf);
    }

    static IEnumerable<Transform> EnumerateChildren(Transform t) { for (int i = 0; i < t.childCount; i++) yield return t.GetChild(i); }

    [Fact]
    public void Night_vision_twice_returns_the_marker_to_its_first_state()
    {
        using var host = new HeadlessHost();
        var p = BattleFixture.Load(host);
        var marker = p.flow.nightVisionActive!;
        // The first state is read, not assumed, so the test holds whichever way the marker starts.
        bool first = marker.activeSelf;
        p.flow.NightVision();
        Assert.NotEqual(first, marker.activeSelf);
        p.flow.NightVision();
        Assert.Equal(first, marker.activeSelf);
    }

    [Theory]
    [InlineData("Replay", 9101, 9101, 1f)]
    [InlineData("Next", 9101, 9102, 1f)]
    [InlineData("Mainmenu", 9101, 1, 0f)]
    public void Leaving_loads_behind_the_loading_panel(string button, int from, int expected, float volume)
    {
        using var host = new HeadlessHost();
        Scenes.Register(1, "_MainMenu", new CodeScene(_ => { }));
        Scenes.Register(9102, "BattleTestNext", new CodeScene(_ => { }));
        var p = BattleFixture.Load(host, buildIndex: from);
        host.Step();
        GameManager.LevelCleared = true;
        host.Step();
        Kestrelon.Engine.AudioListener.volume = 0f;
        // Looking the exit up by name lets three public methods share one test body; a renamed
        // method breaks this at run time, not when compiling.
        typeof(gamplaymanager).GetMethod(button)!.Invoke(p.flow, new object?[] { p.cleared });
        Assert.False(GameManager.LevelCleared);
        Assert.True(p.loading.visible);
        Assert.False(p.cleared.visible);
        Assert.Equal(volume, Kestrelon.Engine.AudioListener.volume);
        // Shortly before a second has passed, no load may have begun yet; after that the target
        // scene has 3 s to arrive.
        host.RunSeconds(0.9f);
        Assert.Null(gamplaymanager.async1);
        host.RunUntil(() => Scene.Current!.buildIndex == expected, 3f);
        Assert.Equal(expected, Scene.Current!.buildIndex);
    }

    /// <summary>
    /// Progress ends as the larger number: skipping mission 3 at progress 7 leaves 7, skipping
    /// mission 9 raises it to 9.
    /// </summary>
    [Theory]
    [InlineData(3, 7, 7)]
    [InlineData(9, 7, 9)]
    public void Skipping_raises_progress_only_upwards(int mission, int before, int after)
    {
        using var host = new HeadlessHost();
        var p = BattleFixture.Load(host, mission: mission);
        Prefs.SetInt("LevelsCleared", before);
        p.flow.OnSkipLevel();
        Assert.Equal(after, Prefs.GetInt("LevelsCleared"));
        Assert.True(p.loading.visible);
    }

    [Fact]
    public void Continue_starts_the_mission_opens_the_challenge_list_and_the_clock()
    {
        using var host = new HeadlessHost();
        var p = BattleFixture.Load(host);
        // The flag is static and may be left over from an earlier battle, so it is cleared to
        // prove that Enter sets it.
        GameManager.StartMission = false;
        host.Step();
        Assert.False(p.challenges.visible);
        Assert.True(setTimerText.stop);
        host.PressKey(Key.Enter);
        Assert.True(GameManager.StartMission);
        Assert.True(p.challenges.visible);
        Assert.True(p.flow.HideChallenge!.activeSelf);
        Assert.False(setTimerText.stop);
        Assert.False(p.briefing.visible);
        Assert.True(p.hud.visible);
        Assert.True(Log.Contains("Start from here"));
    }
}
