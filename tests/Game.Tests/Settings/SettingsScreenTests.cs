/*
 * Runs the settings screen inside real scenes, first from the main menu and then over a paused
 * battle, by pressing buttons and keys and stepping the headless host so that each press takes
 * effect. The checks centre on who receives a key: the screen, the dialog or the pause beneath it.
 * Settings, bindings and prefs are static, so the tests share the "Engine" collection, which xUnit
 * runs one at a time, and Dispose resets the settings.
 */
using Kestrelon.Engine;
using Kestrelon.Engine.UI;
using Kestrelon.Game.Settings;
using Kestrelon.Game.Shell;

namespace Kestrelon.Game.Tests.Settings;

/// <summary>The settings screen in the real main menu, driven by keys as a player would.</summary>
[Collection("Engine")]
public sealed class SettingsScreenTests : IDisposable
{
    readonly HeadlessHost _host;

    public SettingsScreenTests()
    {
        Log.ConsoleEnabled = false;
        Prefs.Open(null);
        Scenes.ClearBuildList();
        Boot.RegisterScenes();
        // Stores the value TutorialManager.Finish leaves, before the menu loads, so the tests
        // start with the hangar tour already over.
        Prefs.SetInt(TutorialManager.StepKey, TutorialManager.Done);
        GameSettings.ResetToMemory();
        _host = new HeadlessHost();
        _host.Load(SceneNames.MainMenu);
        _host.Step(2);
    }

    public void Dispose() { GameSettings.ResetToMemory(); _host.Dispose(); }

    static Button Btn(string name) => SceneObject.Find(name)!.GetComponent<Button>()!;

    [Fact]
    public void AKeyBoundOverAnotherIsWarnedAboutAndEscapeGoesBackOneStep()
    {
        Btn("SettingsButton").Press();
        _host.Step();
        Btn("GameSettingsButton").Press();
        _host.Step();
        var s = SettingsScreen.instance!;
        Assert.True(s.isOpen);
        // Null here and found again after the close: the dialog that led to this screen gives way
        // to it and then returns.
        Assert.Null(SceneObject.Find("SettingsMenu"));

        _host.PressKey(Key.E); _host.PressKey(Key.E);
        Assert.Equal(SettingsScreen.Page.Controls, s.page);
        Btn("ZoomKey0").Press();
        _host.Step();
        Assert.True(s.listening);
        _host.PressKey(Key.N);
        Assert.False(s.listening);
        // The clash is accepted, not refused: N goes into the slot and only the warning tells the
        // player.
        Assert.Equal(Key.N, Bindings.Get(BattleAction.Zoom, 0));
        Assert.Contains("N is bound to both Zoom and Night vision", s.warning!.text);

        // Escape while binding cancels the binding only; the next closes the screen and brings its dialog back.
        Btn("ZoomKey1").Press();
        _host.Step();
        _host.PressKey(Key.Escape);
        Assert.True(s.isOpen);
        Assert.Equal(Key.None, Bindings.Get(BattleAction.Zoom, 1));
        _host.PressKey(Key.Escape);
        Assert.False(s.isOpen);
        Assert.True(SceneObject.Find("SettingsMenu")!.activeSelf);
        // The Escape that closed the screen must not also count as the menu's own back key, which
        // would ask about quitting.
        Assert.Null(SceneObject.Find("QuitConfirm"));
    }

    [Fact]
    public void ArrowsMoveAHighlightedSlider()
    {
        var s = SettingsScreen.instance!;
        s.Open();
        s.ShowPage(SettingsScreen.Page.Sound);
        var slider = SceneObject.Find("MasterVolumeSlider")!.GetComponent<Slider>()!;
        // Left reaches the slider only while it is the navigation selection, and the last assert
        // checks that the presses did not move the highlight away.
        EventSystem.current.SetNavigationSelected(slider);
        _host.PressKey(Key.Left);
        _host.PressKey(Key.Left);
        Assert.Equal(0.9f, slider.value, 3);
        Assert.Equal(0.9f, AudioMixer.masterVolume, 3);
        Assert.Same(slider, EventSystem.current.navigationSelected);
    }
}

/// <summary>The settings screen over a paused battle.</summary>
[Collection("Engine")]
public sealed class PauseSettingsTests : IDisposable
{
    readonly HeadlessHost _host = new();
    public void Dispose() { GameSettings.ResetToMemory(); _host.Dispose(); }

    [Fact]
    public void EscapeClosesTheSettingsAndLeavesTheBattlePausedAndEnterDoesNotResumeUnderThem()
    {
        var p = Tests.Battle.BattleFixture.Load(_host);
        Tests.Battle.BattleFixture.Continue(p);
        _host.Step();
        _host.PressKey(Key.Escape);
        Assert.True(GameManager.GamePaused);
        // Searched under PauseMenu, so the button pressed belongs to the pause itself.
        SceneObject.Find("PauseMenu")!.GetComponentsInChildren<Button>().First(b => b.sceneObject.name == "SettingsButton").Press();
        _host.Step();
        var s = SettingsScreen.instance!;
        Assert.True(s.isOpen);
        // Enter would resume the battle if the pause menu under the settings still received keys.
        _host.PressKey(Key.Enter);
        Assert.True(GameManager.GamePaused);
        _host.PressKey(Key.Escape);
        Assert.False(s.isOpen);
        Assert.True(GameManager.GamePaused);
        Assert.True(p.pause.visible);
        // With the settings gone the back key leaves the pause as before.
        _host.PressKey(Key.Escape);
        Assert.False(GameManager.GamePaused);
    }
}
