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
            s.Apply(f);
            Input.BeginFrame();
            if (Input.touchCount > 0 && Input.GetTouch(0).phase == TouchPhase.Began) { began = true; Assert.Equal(new Vector2(640, 200), Input.GetTouch(0).position); Assert.Equal(2, f); }
            if (Input.GetKeyDown(Key.Space)) { space = true; Assert.Equal(4, f); }
            typed += Input.inputString;
            EngineLoop.Tick(1 / 60f);
        }
        Assert.True(began && space);
        Assert.Equal("hi", typed);
        Assert.False(Input.GetKey(Key.Space));
    }

    [Theory]
    [InlineData("x tap 1 2", 1, "not a frame number")]
    [InlineData("3 jump", 1, "unknown action 'jump'")]
    [InlineData("\n\n  7 key Hyper", 3, "unknown key 'Hyper'")]
    [InlineData("1 down 5", 1, "needs numbers")]
    public void BadScriptsNameLineAndColumn(string text, int line, string fragment)
    {
        var e = Assert.Throws<FormatException>(() => InputScript.Parse(text, "aim.txt"));
        Assert.StartsWith($"aim.txt:{line}:", e.Message);
        Assert.Contains(fragment, e.Message);
    }
}
