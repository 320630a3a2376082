/*
 * Opens a real window on a virtual display and checks that Display.Apply changes its size, mode
 * and frame rate. The display backend exists from opening the window until it is disposed.
 */
using Kestrelon.Engine.Desktop;

namespace Kestrelon.Engine.Tests.Desktop;

/// <summary>The game's window requests reach the open window at once.</summary>
[Collection("Engine")]
public class DisplayModeTests
{
    [WindowFact]
    public void AWindowTakesTheAskedSizeAndModeAndComesBack()
    {
        using var display = VirtualDisplay.Ensure();
        var win = DesktopWindow.Open(new DesktopOptions { width = 1280, height = 720, vsync = false, msaa = false, title = "display test" });
        try
        {
            Assert.NotNull(Display.backend);
            Assert.Contains((800, 600), Display.Resolutions());
            Display.Apply(WindowMode.Windowed, 1024, 600, true, 30);
            // Read straight after Apply with no frame in between, so the change must be made
            // within the call.
            Assert.Equal((1024, 600, 30), (Screen.width, Screen.height, Screen.targetFrameRate));
            Display.Apply(WindowMode.Borderless, 1024, 600, false, 60);
            Assert.True(Screen.fullScreen);
            Display.Apply(WindowMode.Windowed, 800, 600, false, 60);
            Assert.Equal((800, 600, false), (Screen.width, Screen.height, Screen.fullScreen));
        }
        finally
        {
            win.Dispose();
            // Screen is static, so its values are put back for the tests that follow.
            Screen.width = 1280; Screen.height = 720; Screen.targetFrameRate = 60; Screen.fullScreen = false;
        }
        Assert.Null(Display.backend);
    }
}
