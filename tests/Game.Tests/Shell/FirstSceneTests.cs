/*
 * Checks the way from the first scene to the menu: the splash, the tap screen, and the load that
 * LoadMenu starts and keeps in the static async1. Start builds a list of two scenes, with a bare
 * marker object as the menu, and returns a host resting on the tap screen, which the caller
 * disposes. Prefs are set after Start, because Start opens the store.
 */
using Kestrelon.Engine;
using Kestrelon.Game.Shell;

namespace Kestrelon.Game.Tests.Shell;

[Collection("Engine")]
public class FirstSceneTests
{
    static HeadlessHost Start()
    {
        var host = new HeadlessHost();
        Prefs.Open(null);
        Scenes.ClearBuildList();
        Scenes.Register(0, SceneNames.First, new CodeScene(FirstScene.Build));
        Scenes.Register(1, SceneNames.MainMenu, new CodeScene(_ => new SceneObject("MenuMarker")));
        host.Load(SceneNames.First);
        // The splash plays, then the tap screen shows.
        host.RunSeconds(SplashScene.Seconds + 1f);
        return host;
    }

    /// <summary>
    /// TutorialLevel 0 counts as the first run and wipes the 40 coins; 1 keeps them.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    public void ContinueGoesOnToTheMenuAndClearsTheSaveOnlyOnTheFirstRun(int tutorialLevel, bool cleared)
    {
        using var host = Start();
        Prefs.SetInt("TutorialLevel", tutorialLevel);
        Prefs.SetInt("Coins", 40);
        SceneObject.Find("TapToContinue")!.GetComponent<TaptoContinue>()!.LoadMenu();
        var reached = host.RunUntil(() => Scene.Current?.name == SceneNames.MainMenu, 5f);
        Assert.True(reached);
        Assert.Equal(cleared, !Prefs.HasKey("Coins"));
        Assert.True(TaptoContinue.async1!.isDone);
    }

    [Fact]
    public void BarShowsTheLoadProgressAsAPercentage()
    {
        using var host = Start();
        var bar = SceneObject.Find("Canvas")!.GetComponentInChildren<LoadingPercentage1>(true)!;
        Prefs.SetInt("TutorialLevel", 1);
        SceneObject.Find("TapToContinue")!.GetComponent<TaptoContinue>()!.LoadMenu();
        host.Step();
        // Sampled one step before the label is read, since the label shows the progress its last
        // update saw. The cast drops the fraction, so 0.456 would read 45%.
        var p = TaptoContinue.async1!.progress;
        host.Step();
        var text = bar._MyText!.text;
        Assert.EndsWith("%", text);
        Assert.Equal((int)(p * 100), int.Parse(text.TrimEnd('%')));
    }
}
