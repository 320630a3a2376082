/*
 * Runs the tour, monkey, sim and sound commands through Cli.Run and checks their exit codes,
 * printed text, JSON reports and WAV files. The commands share the process with the tests, so a
 * scene registered here can be named on the command line and Prefs can be read once a command
 * returns. The tour test walks the small menu built by Menus, while monkey and sim play Mission24.
 * Expected exit codes are 0 for a good run, 1 for a tour that met an exception and 2 for bad
 * arguments.
 */
using System.Numerics;
using System.Text.Json;
using Kestrelon.Engine;
using Kestrelon.Engine.UI;

namespace Kestrelon.Game.Tests.Tools;

[Collection("Engine")]
public class ToolCommandTests
{
    /// <summary>
    /// Hands back the exit code with both output streams, so a test can parse stdout as a report
    /// and use stderr as its failure message.
    /// </summary>
    static (int code, string stdout, string stderr) Run(params string[] args) => Cli.Run(args);

    /// <summary>
    /// A small menu: the home panel leads to options (and back), to a dead end, to a button that throws and to
    /// one that wipes the save under an innocent label; its quit button must never be pressed.
    /// </summary>
    static void Menus(Scene _)
    {
        var c = UIFactory.Canvas("Canvas").transform;
        // Each panel is a full-size opaque image with a Menu on it. The object's name is what the
        // tour test later expects in the report's panel list, so renaming a panel here breaks that
        // test.
        Menu Panel(string name)
        {
            var img = UIFactory.Image(c, name, new Color(0, 0, 0, 1));
            img.rectTransform.Stretch();
            return img.AddComponent<Menu>();
        }
        var home = Panel("Home");
        var options = Panel("Options");
        var dead = Panel("DeadEnd");
        // Home alone is left showing, which makes it the first screen the tour records.
        options.Hide(); dead.Hide();
        // Row 0 sits at y 300 and row 4 at 300 - 4 * 120 = -180. The step of 120 against a height
        // of 100 leaves 20 units between buttons, so a press cannot land on two of them.
        void Place(Button b, int row) => b.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 300 - row * 120), new Vector2(400, 100));
        // This key is the witness for the save: START OVER deletes it, and OPTIONS logs an error
        // if it is still missing when pressed.
        Prefs.SetInt("Keep", 1);
        Place(UIFactory.Button(home.transform, "FreshButton", "START OVER", () => Prefs.DeleteAll()), 0);
        Place(UIFactory.Button(home.transform, "OptionsButton", "OPTIONS", () =>
        {
            // OPTIONS is placed after START OVER so that it can observe whether the save was
            // restored between the two presses. A logged error would show up in Home's error list,
            // which the test requires to be empty.
            if (!Prefs.HasKey("Keep")) Log.Error("the save lost Keep");
            home.Hide(); options.Show();
        }), 1);
        // The DeadEnd panel gets no button of its own, so nothing on it leads away; that is what
        // the "stuck" warning is expected for.
        Place(UIFactory.Button(home.transform, "DeadEndButton", "NOWHERE", () => { home.Hide(); dead.Show(); }), 2);
        Place(UIFactory.Button(home.transform, "BrokenButton", "BROKEN", () => throw new InvalidOperationException("the broken button broke")), 3);
        // The key is written before quitting so that a press leaves a trace the test can look for
        // afterwards.
        Place(UIFactory.Button(home.transform, "QuitButton", "QUIT", () => { Prefs.SetInt("QuitPressed", 1); Screen.Quit(); }), 4);
        Place(UIFactory.Button(options.transform, "BackButton", "BACK", () => { options.Hide(); home.Show(); }), 0);
    }

    [Fact]
    public void Tour_visits_each_screen_once_reports_faults_and_dead_ends_and_leaves_quit_and_the_save_alone()
    {
        // The scene has to be registered before the command runs, because the command line refers
        // to it only by name.
        Scenes.Register(9600, "ToolMenus", new CodeScene(Menus));
        // The random suffix gives each run its own directory, so an old tour.json cannot be read
        // by mistake.
        var dir = Path.Combine(Path.GetTempPath(), "kestrelon-tour-" + Guid.NewGuid().ToString("N"));
        try
        {
            var (code, stdout, stderr) = Run("tour", "--scene", "ToolMenus", "--out", dir, "--headless");
            // The throwing button makes 1 the expected code here, even though the tour itself runs
            // to its end and writes its report.
            Assert.True(code == 1, stderr);
            Assert.Contains("3 screens, 1 exceptions", stdout);
            using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, "tour.json")));
            var screens = doc.RootElement.GetProperty("screens").EnumerateArray().ToList();
            // Joining with "+" exposes overlapping panels: if Home stayed up under Options the
            // result would be "Home+Options" and the comparison would fail.
            string Panels(JsonElement s) => string.Join("+", s.GetProperty("panels").EnumerateArray().Select(p => p.GetString()));
            // The comparison is ordered and exact, so a repeated visit to Home through BACK would
            // fail it as surely as a missing screen.
            Assert.Equal(new[] { "Home", "Options", "DeadEnd" }, screens.Select(Panels));
            var home = screens[0];
            // A screen's path lists the labels of the buttons pressed to reach it, not their
            // object names, hence OPTIONS rather than OptionsButton.
            Assert.Equal(new[] { "OPTIONS" }, screens[1].GetProperty("path").EnumerateArray().Select(p => p.GetString()));
            var thrown = Assert.Single(home.GetProperty("exceptions").EnumerateArray());
            Assert.Equal("System.InvalidOperationException", thrown.GetProperty("type").GetString());
            Assert.Contains("BROKEN", thrown.GetProperty("where").GetString());
            Assert.Contains(home.GetProperty("warnings").EnumerateArray(), w => w.GetString()!.Contains("START OVER: cleared the save; the tour put it back"));
            Assert.Empty(home.GetProperty("errors").EnumerateArray()); // the next press found the save as it was
            Assert.Contains(home.GetProperty("skipped").EnumerateArray(), w => w.GetString()!.StartsWith("QUIT"));
            Assert.Contains(screens[2].GetProperty("warnings").EnumerateArray(), w => w.GetString()!.StartsWith("stuck"));
            // Options has a BACK button, so it serves as the counter-example to the dead end.
            Assert.DoesNotContain(screens[1].GetProperty("warnings").EnumerateArray(), w => w.GetString()!.StartsWith("stuck"));
            Assert.False(Prefs.HasKey("QuitPressed"));
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }

    [Fact]
    public void Monkey_reports_what_it_saw_and_a_seed_plays_the_same_run_again()
    {
        var (code, first, _) = Run("monkey", "--scene", "Mission24", "--frames", "600", "--seed", "7");
        Assert.Equal(0, code);
        var (_, again, _) = Run("monkey", "--scene", "Mission24", "--frames", "600", "--seed", "7");
        // The whole printed text is compared, so the report must stay free of anything that
        // differs between equal runs, such as wall-clock times or memory figures.
        Assert.Equal(first, again);
        using var doc = JsonDocument.Parse(first);
        var root = doc.RootElement;
        Assert.Equal(600, root.GetProperty("frames").GetInt32());
        Assert.Equal("Mission24", root.GetProperty("scenes")[0].GetString());
        Assert.Contains(root.GetProperty("panels").EnumerateArray(), p => p.GetString() == "InstructionsMenu");
        Assert.Empty(root.GetProperty("exceptions").EnumerateArray());
    }

    [Fact]
    public void Sim_repeat_plays_battles_back_to_back_and_lists_each_with_its_memory()
    {
        // The exit code is discarded; the verdict comes from the battle list, with stderr shown if
        // the count is wrong.
        var (_, stdout, stderr) = Run("sim", "--scene", "Mission24", "--bot", "aggressive", "--repeat", "2");
        using var doc = JsonDocument.Parse(stdout);
        var battles = doc.RootElement.GetProperty("battles").EnumerateArray().ToList();
        Assert.True(battles.Count == 2, stderr);
        foreach (var b in battles)
        {
            Assert.Equal("cleared", b.GetProperty("outcome").GetString());
            Assert.True(b.GetProperty("heapBytes").GetInt64() > 0);
            // The managed heap is part of the process's resident memory, so the second figure is
            // expected to be at least as large as the first.
            Assert.True(b.GetProperty("rssBytes").GetInt64() >= b.GetProperty("heapBytes").GetInt64());
        }
        // Battles are numbered from 1 in the order played.
        Assert.Equal(new[] { 1, 2 }, battles.Select(b => b.GetProperty("battle").GetInt32()));
    }
    [Fact]
    public void SoundRendersEachSoundAloneAndAFarCopyQuieter()
    {
        var dir = Directory.CreateTempSubdirectory("kestrelon-sound").FullName;
        try
        {
            // Both renders use the same sound, count and gap and differ only in --distance, so a
            // difference in level comes from distance.
            Assert.Equal(0, Run("sound", "missile_launch", "--times", "3", "--gap", "0.3", "--out", Path.Combine(dir, "near")).code);
            Assert.Equal(0, Run("sound", "missile_launch", "--times", "3", "--gap", "0.3", "--distance", "200", "--out", Path.Combine(dir, "far")).code);
            // Skips a 44-byte WAV header and reads the rest as 16-bit samples, scaled to -1 up to
            // just under 1; a stored -16384 becomes -0.5. A longer header or another sample width
            // would make these numbers meaningless.
            static float[] Pcm(string f) { var b = File.ReadAllBytes(f); var s = new float[(b.Length - 44) / 2]; for (int i = 0; i < s.Length; i++) s[i] = BitConverter.ToInt16(b, 44 + 2 * i) / 32768f; return s; }
            var near = Pcm(Path.Combine(dir, "near", "missile_launch.wav"));
            var far = Pcm(Path.Combine(dir, "far", "missile_launch.wav"));
            // Dividing the sample count by the rate gives seconds only for a single channel; a
            // stereo file would seem twice as long and miss the range below.
            float seconds = near.Length / (float)AudioMixer.sampleRate, clip = AudioClip.Find("missile_launch")!.length;
            // Three launches 0.3 s apart, the last one to its end, and a short silence.
            Assert.InRange(seconds, 0.6f + clip, 0.6f + clip + 0.4f);
            // Compares peaks rather than averages: the loudest far sample must stay under half the
            // loudest near one.
            Assert.True(far.Max(MathF.Abs) < 0.5f * near.Max(MathF.Abs));
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>
    /// Each row is split at its spaces, so "click --distance -3" arrives as three arguments after
    /// "sound". The fragment is the part of the error that must name the culprit.
    /// </summary>
    [Theory]
    [InlineData("no_such_sound", "no sound named")]
    [InlineData("click --distance -3", "--distance")]
    [InlineData("click --times 0", "--times")]
    public void SoundSaysWhatIsWrongWithItsArguments(string args, string fragment)
    {
        var (code, _, err) = Run(["sound", .. args.Split(' '), "--out", Path.GetTempPath()]);
        Assert.Equal(2, code);
        Assert.Contains(fragment, err);
    }
}
