using System.Diagnostics;
using System.Numerics;
using Kestrelon.Engine.Desktop;
using Kestrelon.Engine.UI;

namespace Kestrelon.Engine.Tests.UI;

/// <summary>Draws a small screen through the real window painter (in a child process) and saves it.</summary>
public static class UiWindowProbe
{
    public const int W = 480, H = 270; // a quarter of the reference: 1 unit = 0.25 px

    public static int Run(string png)
    {
        Log.ConsoleEnabled = false;
        var o = new DesktopOptions { width = W, height = H, frames = 4, screenshotPath = png, fixedStep = 1f / 60f, vsync = false, msaa = false };
        return DesktopHost.Run(o, () =>
        {
            Scenes.Register(9000, "UiProbe", new CodeScene(s =>
            {
                var c = UIFactory.Canvas("C");
                // Text first, so the pictures after it come after a change of draw mode.
                UIFactory.Label(c.transform, "T", "Probe", 40).rectTransform.Place(new Vector2(0, 1), new Vector2(10, -10), new Vector2(400, 60), new Vector2(0, 1));
                var dot = UIFactory.Image(c.transform, "Dot", new Color(1, 0, 0), Sprites.Get("circle"));
                dot.rectTransform.Place(new Vector2(0.5f), Vector2.Zero, new Vector2(600, 600));
                var bar = UIFactory.Image(c.transform, "Bar", new Color(0, 1, 0));
                bar.rectTransform.Place(new Vector2(0, 0), new Vector2(40, 40), new Vector2(400, 120), new Vector2(0, 0));
                bar.type = ImageType.Filled; bar.fillMethod = FillMethod.Horizontal; bar.fillAmount = 0.5f;
            }));
            Scenes.LoadNow("UiProbe");
        });
    }
}

[Collection("Engine")]
public class WindowTests
{
    static bool HasDisplay => !OperatingSystem.IsLinux() || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    [SkippableFact]
    public void WindowPainterDrawsTexturedPicturesFillsAndText()
    {
        Skip.IfNot(HasDisplay, "No display for a window: run the tests under xvfb-run -a.");
        var png = Path.Combine(Path.GetTempPath(), $"kestrelon-ui-probe-{Environment.ProcessId}.png");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        psi.ArgumentList.Add(typeof(HelperProgram).Assembly.Location);
        psi.ArgumentList.Add("--ui-window-shot");
        psi.ArgumentList.Add(png);
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(60_000), "the window probe did not finish");
        Skip.If(p.ExitCode == 2, "The window could not open: " + err.Result);
        Assert.True(p.ExitCode == 0, err.Result);
        var img = Raylib_cs.Raylib.LoadImage(png);
        try
        {
            Raylib_cs.Color Px(int x, int y) => Raylib_cs.Raylib.GetImageColor(img, x, y); // y from the top
            var centre = Px(UiWindowProbe.W / 2, UiWindowProbe.H / 2);
            Assert.True(centre.R > 200 && centre.G < 60, $"circle centre {centre.R},{centre.G},{centre.B}");
            // Inside the picture's square but outside the circle: the atlas must be sampled, not a flat quad drawn.
            var corner = Px(UiWindowProbe.W / 2 + 70, UiWindowProbe.H / 2 + 70);
            Assert.True(corner.R < 100, $"square corner {corner.R},{corner.G},{corner.B}: the picture was drawn untextured");
            // Half of the green bar (40..440 units = 10..110 px across) is filled.
            Assert.True(Px(30, UiWindowProbe.H - 20).G > 200);
            Assert.True(Px(100, UiWindowProbe.H - 20).G < 100);
            // The label left some light pixels in its corner.
            bool text = false;
            for (int y = 2; y < 18 && !text; y++) for (int x = 2; x < 60 && !text; x++) if (Px(x, y).R > 150) text = true;
            Assert.True(text, "no text drawn");
        }
        finally { Raylib_cs.Raylib.UnloadImage(img); File.Delete(png); }
    }
}
