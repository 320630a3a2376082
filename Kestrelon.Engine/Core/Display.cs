namespace Kestrelon.Engine;

public enum WindowMode { Windowed, Borderless, Fullscreen }

/// <summary>What the window backend does when the game asks for another window mode, size or vsync.</summary>
public interface IDisplayBackend
{
    /// <summary>Applies the request at once; what the platform cannot do it leaves as it is.</summary>
    void Apply(WindowMode mode, int width, int height, bool vsync);
    /// <summary>Window sizes worth offering on the current monitor, smallest first.</summary>
    IReadOnlyList<(int width, int height)> Resolutions();
}

/// <summary>
/// The window's mode, size, vsync and frame cap as the game last asked for them. Without a backend
/// (headless runs, tests) the values are only remembered.
/// </summary>
public static class Display
{
    public static IDisplayBackend? backend;
    public static WindowMode mode { get; private set; } = WindowMode.Windowed;
    public static int width { get; private set; } = 1280;
    public static int height { get; private set; } = 720;
    public static bool vsync { get; private set; } = true;
    /// <summary>Most frames a second; 0 leaves it to the display's refresh.</summary>
    public static int frameCap => Screen.targetFrameRate;
    public static int applyCount { get; private set; }

    /// <summary>Sizes offered when no backend can tell: the common ones from 800 × 600 to 2560 × 1440.</summary>
    public static readonly (int width, int height)[] CommonSizes =
    {
        (800, 600), (1024, 768), (1280, 720), (1366, 768), (1600, 900), (1920, 1080), (2560, 1440),
    };

    public static IReadOnlyList<(int width, int height)> Resolutions() => backend?.Resolutions() ?? CommonSizes;

    public static void Apply(WindowMode newMode, int newWidth, int newHeight, bool newVsync, int newFrameCap)
    {
        mode = newMode; width = Math.Max(320, newWidth); height = Math.Max(240, newHeight); vsync = newVsync;
        Screen.targetFrameRate = Math.Max(0, newFrameCap);
        applyCount++;
        backend?.Apply(mode, width, height, vsync);
    }
}
