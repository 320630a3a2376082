/*
 * Runs the shot command on a scene that quits by itself, and checks that the exit code, both
 * output texts and the absent picture agree that the run failed. Data and picture go to a
 * temporary directory with a unique name, which Dispose deletes last, after AppData and Prefs.
 */
namespace Kestrelon.Engine.Tests.Desktop;

/// <summary>kestrelon shot says what happened: a run that ended before its last frame saved no picture and is not a success.</summary>
[Collection("Engine")]
public sealed class ShotCommandTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "kestrelon-shot-" + Guid.NewGuid().ToString("N"));

    sealed class QuitSoon : Component
    {
        int _frames;
        /// <summary>
        /// Quits in the third Update, which is where the 3 in "ended after 3 of 60 frames" comes
        /// from.
        /// </summary>
        public override void Update() { if (++_frames == 3) Screen.Quit(); }
    }

    public void Dispose()
    {
        AppData.Shutdown();
        Prefs.Open(null);
        // A missing directory or a file still in use raises an IOException, which must not fail
        // the test.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [WindowFact]
    public void A_run_the_game_quit_early_is_a_failure_without_a_picture()
    {
        using var display = VirtualDisplay.Ensure();
        Scenes.Register(9803, "QuitSoon", new CodeScene(s => new SceneObject("Q").AddComponent<QuitSoon>()));
        var png = Path.Combine(_dir, "early.png");
        var (code, output, errors) = Cli.Run("shot", "--scene", "QuitSoon", "--frames", "60", "--out", png, "--data-dir", _dir, "--size", "320x240");
        Assert.Equal(3, code);
        Assert.DoesNotContain("Saved", output);
        Assert.Contains("ended after 3 of 60 frames", errors);
        Assert.False(File.Exists(png));
        Screen.ClearQuit();
    }
}
