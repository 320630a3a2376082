/*
 * Checks the input script reader: text is parsed into actions stamped with a frame number, and
 * Apply feeds those of one frame into the static Input state that game code polls. The first test
 * plays a script through a whole frame loop. The theories then cover error messages carrying
 * source name, line and column, the lookup of key names, and the refusal to load unsuitable files.
 * Input and the engine loop are static, so the class sits in the "Engine" collection, whose tests
 * xUnit does not run in parallel with each other.
 */
using System.Numerics;
using Kestrelon.Engine.Desktop;

namespace Kestrelon.Engine.Tests.Desktop;

[Collection("Engine")]
public class InputScriptTests
{
    [Fact]
    public void ScriptedTapAndKeyPressReachTheEngineOnTheirFrames()
    {
        using var host = new HeadlessHost();
        host.Load(_ => { });
        var s = InputScript.Parse("# aim then fire\n2 tap 640 200\n4 key Space\n5 type hi\n");
        bool began = false, space = false; string typed = "";
        for (int f = 0; f < 8; f++)
        {
            // Apply goes before BeginFrame so that an action stamped f can be read in the same
            // pass; the asserts on f below depend on this order.
            s.Apply(f);
            Input.BeginFrame();
            if (Input.touchCount > 0 && Input.GetTouch(0).phase == TouchPhase.Began) { began = true; Assert.Equal(new Vector2(640, 200), Input.GetTouch(0).position); Assert.Equal(2, f); }
            if (Input.GetKeyDown(Key.Space)) { space = true; Assert.Equal(4, f); }
            typed += Input.inputString;
            EngineLoop.Tick(1 / 60f);
        }
        Assert.True(began && space);
        Assert.Equal("hi", typed);
        // The script has no release line: "key" presses and lets go by itself, so Space pressed on
        // frame 4 must be up by the end of frame 7.
        Assert.False(Input.GetKey(Key.Space));
    }

    [Theory]
    [InlineData("x tap 1 2", 1, "not a frame number")]
    [InlineData("3 jump", 1, "unknown action 'jump'")]
    [InlineData("\n\n  7 key Hyper", 3, "unknown key 'Hyper'")]
    [InlineData("1 down 5", 1, "needs two numbers")]
    [InlineData("1 key Count", 1, "unknown key 'Count'")]
    [InlineData("1 key 999", 1, "unknown key '999'")]
    [InlineData("1 keydown None", 1, "unknown key 'None'")]
    [InlineData("1 key -1", 1, "unknown key '-1'")]
    [InlineData("2147483647 key A", 1, "is not a frame number")]
    [InlineData("-3 tap 1 2", 1, "is not a frame number")]
    [InlineData("1 tap NaN 2", 1, "'NaN' is not a number")]
    [InlineData("1 scroll Infinity", 1, "'Infinity' is not a number")]
    public void BadScriptsNameLineAndColumn(string text, int line, string fragment)
    {
        var e = Assert.Throws<FormatException>(() => InputScript.Parse(text, "aim.txt"));
        Assert.StartsWith($"aim.txt:{line}:", e.Message);
        Assert.Contains(fragment, e.Message);
    }

    [Theory]
    [InlineData("1 key Hyper", "aim.txt:1:7:")]
    [InlineData("  10  keydown   Count", "aim.txt:1:17:")]
    [InlineData("1 tap 5 x", "aim.txt:1:9:")]
    [InlineData("5 tap 3", "aim.txt:1:8:")]
    public void The_column_is_that_of_the_bad_word(string text, string where)
    {
        var e = Assert.Throws<FormatException>(() => InputScript.Parse(text, "aim.txt"));
        // Columns count from 1 and include spaces, so Hyper in "1 key Hyper" is at 7. A missing
        // word is placed just past the text: "5 tap 3" has 7 characters and reports 8.
        Assert.StartsWith(where, e.Message);
    }

    [Theory]
    [InlineData("1", Key.Alpha1)]
    [InlineData("0", Key.Alpha0)]
    [InlineData("alpha4", Key.Alpha4)]
    [InlineData("enter", Key.Enter)]
    [InlineData("F12", Key.F12)]
    [InlineData("f", Key.F)]
    public void Digits_name_the_digit_keys_and_names_any_case(string name, Key expected)
    {
        Assert.True(InputScript.TryKey(name, out var k));
        Assert.Equal(expected, k);
    }

    [Theory]
    [InlineData("folder")]
    [InlineData("device")]
    [InlineData("large")]
    [InlineData("missing")]
    public void Only_a_regular_script_file_of_modest_size_is_read(string what)
    {
        var dir = Path.Combine(Path.GetTempPath(), "kestrelon-script-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var path = Path.Combine(dir, "s.txt");
            // "missing" has no case, so nothing is created at the path.
            switch (what)
            {
                case "folder": Directory.CreateDirectory(path); break;
                // /dev/zero never ends and reports no length, so a size check alone would not stop
                // the read.
                case "device": if (!OperatingSystem.IsLinux()) return; File.CreateSymbolicLink(path, "/dev/zero"); break;
                case "large": using (var fs = File.Create(path)) fs.SetLength(InputScript.MaxBytes + 1); break;
            }
            var e = Assert.Throws<IOException>(() => InputScript.Load(path));
            Assert.StartsWith(path + ":", e.Message);
        }
        finally { Directory.Delete(dir, true); }
    }
}
