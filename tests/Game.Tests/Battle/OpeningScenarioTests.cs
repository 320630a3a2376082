/*
 * Plays whole openings in registered scenes with real key presses, from loading until the mission
 * belongs to the player. A flight hands over to a cinematic, and BattleOpening.Running has to stay
 * true across that change, with the clock stopped and the battle display hidden. The other tests
 * leave that path early, by skipping or by losing the battle, or take the plain briefing card of
 * Mission 24. Load prepares a fresh host for each of them.
 */
using Kestrelon.Engine;

namespace Kestrelon.Game.Tests.Battle;

/// <summary>The openings test scene end to end: the flight, the cinematic's three briefings, then the mission.</summary>
[Collection("Engine")]
public class OpeningScenarioTests
{
    /// <summary>
    /// Starts from emptied preferences and a freshly registered scene list, with a fixed seed so
    /// that runs repeat. The caller owns the host and disposes it.
    /// </summary>
    static HeadlessHost Load(string scene)
    {
        Log.ConsoleEnabled = false;
        Prefs.Open(null);
        Scenes.ClearBuildList();
        Boot.RegisterScenes();
        var host = new HeadlessHost(seed: 5);
        host.Load(scene);
        return host;
    }

    [Fact]
    public void Load_flight_cinematic_with_its_briefings_then_start_and_only_then_the_clocks_run()
    {
        using var host = Load("OpeningsTest");
        host.Step();

        var flow = gamplaymanager.instance!;
        var panel = OpeningPanel.instance!;
        var lines = GameManager.instance!.Instructions;
        Assert.Equal(5, lines.Count);
        Assert.True(BattleOpening.Running);
        Assert.True(panel.open);
        Assert.False(flow.InstructionsMenu!.visible);
        Assert.False(flow.gamplaymenu!.visible);
        Assert.Equal("OPENINGS TEST", panel.Title!.text);

        // Each stop: its line typed out; the right arrow finishes it, a second press goes on.
        void Stop(int line, Type opening)
        {
            // Waits for the caption instead of a fixed time, since the stops lie at different
            // distances; 20 s is the limit for a stop that never comes.
            Assert.True(host.RunUntil(() => panel.captionShown, 20f), $"no stop for line {line}");
            Assert.IsType(opening, BattleOpening.Current);
            Assert.Equal(line, panel.Lines!.MessageNo);
            Assert.True(setTimerText.stop, "the mission clock runs during the opening");
            Assert.False(flow.gamplaymenu!.visible);
            host.PressKey(Key.Right);
            Assert.Equal(lines[line], panel.Lines.InsText!.text);
            // The way on appears a moment after a finished line, so the second press has to wait
            // for it.
            host.RunSeconds(0.2f);
            host.PressKey(Key.Right);
            Assert.False(panel.captionShown);
        }

        Stop(0, typeof(CamMovScript));
        Stop(1, typeof(CamMovScript));
        // The flight wakes the cinematic when it is back; the opening holds on.
        Assert.True(host.RunUntil(() => Component.FindObjectOfType<EnhancedCameraCinematic>() != null, 10f));
        var cinematic = Component.FindObjectOfType<EnhancedCameraCinematic>()!;
        Assert.True(BattleOpening.Running);
        Stop(2, typeof(EnhancedCameraCinematic));
        // StartMission is what lets the enemies act, and it must still be off between two stops of
        // the cinematic.
        Assert.False(GameManager.StartMission, "the enemies should hold during the cinematic");
        Stop(3, typeof(EnhancedCameraCinematic));
        Stop(4, typeof(EnhancedCameraCinematic));

        // Home, and the mission is the player's: battle display, mini gun, clock running.
        Assert.True(host.RunUntil(() => !BattleOpening.Running, 10f));
        Assert.True(cinematic.completed);
        Assert.False(panel.open);
        Assert.True(flow.gamplaymenu!.visible);
        Assert.False(flow.InstructionsMenu!.visible);
        Assert.True(GameManager.StartMission);
        Assert.False(setTimerText.stop);
        Assert.True(GameManager.instance!.P_Controlar!.GetComponent<SmoothMouseLook>()!.enabled);
        var clockAtStart = setTimerText.instance!.GameplayTimerText!.text;
        Assert.Equal("00:00", clockAtStart);
        // The extra tenth puts the clock safely past two seconds, and since the display cuts
        // fractions it reads "00:02".
        host.RunSeconds(2.1f);
        Assert.Equal("00:02", setTimerText.instance.GameplayTimerText.text);
        Assert.True(GameManager.StartMission);
    }

    [Fact]
    public void Skipping_the_flight_skips_the_cinematic_after_it_too()
    {
        using var host = Load("OpeningsTest");
        host.RunSeconds(2f);
        Assert.IsType<CamMovScript>(BattleOpening.Current);
        host.PressKey(Key.Escape);
        Assert.True(host.RunUntil(() => !BattleOpening.Running, 5f));
        // Leaves time for a cinematic that was woken late; finding none after this shows that the
        // skip covered the whole chain of openings.
        host.RunSeconds(1.5f);
        Assert.Null(Component.FindObjectOfType<EnhancedCameraCinematic>());
        Assert.True(GameManager.StartMission);
        Assert.True(gamplaymanager.instance!.gamplaymenu!.visible);
        Assert.False(GameManager.GamePaused);
    }

    [Fact]
    public void Mission_24_types_its_briefing_on_the_card_and_starts_with_enter()
    {
        using var host = Load("Mission24");
        host.Step();
        var flow = gamplaymanager.instance!;
        var typing = flow.InstructionsMenu!.sceneObject.transform.Find("Card/Briefing/Text")!.sceneObject.GetComponent<InstructionsTyping>()!;
        var first = Kestrelon.Game.Progression.Campaign.Mission(24).Briefing[0];
        Assert.False(BattleOpening.Running);
        Assert.True(flow.InstructionsMenu.visible);
        host.RunSeconds(0.5f);
        Assert.True(typing.isTyping);
        // StartsWith takes the expected beginning first, so this asks that the letters typed so
        // far are the beginning of the full line.
        Assert.StartsWith(typing.InsText!.text, first);
        Assert.True(typing.InsText.text.Length < first.Length);
        // Enter is pressed after the line is complete and its next button shows, and it starts the
        // mission even then.
        Assert.True(host.RunUntil(() => typing.NextButton!.activeSelf, 5f));
        Assert.Equal(first, typing.InsText.text);
        host.PressKey(Key.Enter);
        Assert.True(GameManager.StartMission);
        Assert.True(flow.gamplaymenu!.visible);
    }

    [Fact]
    public void A_battle_lost_during_an_opening_gives_the_end_screen_its_keys()
    {
        using var host = Load("OpeningsTest");
        host.RunSeconds(2f);
        Assert.True(BattleOpening.Running);
        // Raised in the middle of the flight: the end screen must close the opening and its panel,
        // or the opening would go on taking the keys.
        GameManager.GameOver = true;
        host.Step(2);
        var gm = GameManager.instance!;
        Assert.True(gm.GameOver_Menu!.visible);
        Assert.False(BattleOpening.Running);
        Assert.False(OpeningPanel.instance!.open);
        // Enter on the failed screen replays, as on any other.
        host.PressKey(Key.Enter);
        Assert.True(gm.Manager!.loadingmenu!.visible);
    }
}
