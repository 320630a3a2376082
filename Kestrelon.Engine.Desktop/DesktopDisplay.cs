/*
 * Turns requests for a window mode, size and vsync into Raylib calls, and lists the sizes that fit
 * the current monitor. Raylib's borderless and fullscreen calls are toggles, so the last mode is
 * remembered and left before another is entered. Apply then copies the resulting mode and size
 * into Screen.
 */
using Raylib_cs;

namespace Kestrelon.Engine.Desktop;

/// <summary>Carries the game's window requests (mode, size, vsync) to the open window.</summary>
sealed class DesktopDisplay : IDisplayBackend
{
    /// <summary>
    /// Must match the window's real state: a stale value would make the borderless toggle flip the
    /// wrong way.
    /// </summary>
    WindowMode _mode;

    public DesktopDisplay(WindowMode startMode) { _mode = startMode; }

    /// <summary>The window changed mode by itself (F11): the next request starts from there.</summary>
    internal void Toggled(WindowMode now) => _mode = now;

    public void Apply(WindowMode mode, int width, int height, bool vsync)
    {
        if (vsync) Raylib.SetWindowState(ConfigFlags.VSyncHint); else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
        // Back to a plain window first: each mode is entered from there.
        if (_mode == WindowMode.Borderless && mode != WindowMode.Borderless) Raylib.ToggleBorderlessWindowed();
        // Asking Raylib as well keeps a window that already left fullscreen from being toggled
        // back in.
        if (_mode == WindowMode.Fullscreen && mode != WindowMode.Fullscreen && Raylib.IsWindowFullscreen()) Raylib.ToggleFullscreen();
        switch (mode)
        {
            case WindowMode.Windowed:
                Raylib.SetWindowSize(width, height);
                CentreOnMonitor(width, height);
                break;
            case WindowMode.Borderless:
                if (_mode != WindowMode.Borderless) Raylib.ToggleBorderlessWindowed();
                break;
            case WindowMode.Fullscreen:
                // The display takes the chosen size as its video mode.
                Raylib.SetWindowSize(width, height);
                if (!Raylib.IsWindowFullscreen()) Raylib.ToggleFullscreen();
                break;
        }
        _mode = mode;
        Screen.fullScreen = mode != WindowMode.Windowed;
        // Read back from the window because borderless ignores the requested width and height.
        Screen.width = Raylib.GetScreenWidth();
        Screen.height = Raylib.GetScreenHeight();
    }

    static void CentreOnMonitor(int width, int height)
    {
        int m = Raylib.GetCurrentMonitor();
        int mw = Raylib.GetMonitorWidth(m), mh = Raylib.GetMonitorHeight(m);
        if (mw <= 0 || mh <= 0) return;
        var at = Raylib.GetMonitorPosition(m);
        // A 1280x720 window on a 1920x1080 monitor lands 320, 180 from its corner; a larger window
        // is pinned to that corner.
        Raylib.SetWindowPosition((int)at.X + Math.Max(0, (mw - width) / 2), (int)at.Y + Math.Max(0, (mh - height) / 2));
    }

    public IReadOnlyList<(int width, int height)> Resolutions()
    {
        int m = Raylib.GetCurrentMonitor();
        int mw = Raylib.GetMonitorWidth(m), mh = Raylib.GetMonitorHeight(m);
        if (mw <= 0 || mh <= 0) return Display.CommonSizes;
        var l = new List<(int, int)>();
        foreach (var s in Display.CommonSizes) if (s.width <= mw && s.height <= mh) l.Add(s);
        // The monitor's own size is added if missing, so the list has an entry even when no common
        // size fits.
        if (!l.Contains((mw, mh))) l.Add((mw, mh));
        l.Sort((a, b) => (a.Item1 * a.Item2).CompareTo(b.Item1 * b.Item2));
        return l;
    }
}
