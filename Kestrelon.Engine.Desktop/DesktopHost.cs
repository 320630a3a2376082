using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using RKey = Raylib_cs.KeyboardKey;

namespace Kestrelon.Engine.Desktop;

public sealed class DesktopOptions
{
    public int width = 1280, height = 720;
    public bool fullscreen;
    public bool vsync = true;
    /// <summary>4× anti-aliasing; on by default only where a GPU is present (software GL pays several times the frame for it).</summary>
    public bool msaa = !OperatingSystem.IsLinux() || Directory.Exists("/dev/dri");
    public string title = "Kestrelon Ops";
    /// <summary>Frames to run before closing (0 or less: until the window closes).</summary>
    public int frames;
    /// <summary>Saves the last frame there (the shot command).</summary>
    public string? screenshotPath;
    public InputScript? script;
    /// <summary>Called each frame before input is read (a bot pressing the player's keys and buttons).</summary>
    public Action<int>? beforeFrame;
    /// <summary>A fixed frame step instead of the wall clock (screenshots are then repeatable).</summary>
    public float fixedStep;
    /// <summary>Folder for F12 screenshots.</summary>
    public string? dataDir;
    /// <summary>Called once per frame after the 3D view and overlays, before the frame is shown (benchmarks).</summary>
    public Action<DesktopWindow>? afterDraw;
    /// <summary>Set by the run: frames it ran, and whether the screenshot was written.</summary>
    public int framesRun;
    public bool screenshotSaved;
    /// <summary>Asked before each frame; false closes the window (a tool that drives the game and is done).</summary>
    public Func<bool>? keepRunning;
    /// <summary>Asked each frame whether to draw the 3D view; false draws only the 2D layers (tools that need few pictures run faster).</summary>
    public Func<bool>? drawWorld;
    /// <summary>Gets a fault that escaped the frame step instead of ending the run (tools that hunt faults).</summary>
    public Action<Exception>? onFrameFault;
}

/// <summary>Why a window could not open; the command line prints the message and exits with code 2.</summary>
public sealed class NoDisplayException : Exception
{
    public NoDisplayException(string message) : base(message) { }
}

/// <summary>The open game window: renderer, painter, audio and input for one run.</summary>
public sealed class DesktopWindow : IDisposable
{
    public readonly Renderer renderer = new();
    public Painter painter { get; private set; } = null!;
    public readonly AudioOut audio = new();
    bool _open;
    Func<string>? _getClip; Action<string>? _setClip; Action<string>? _openUrl;

    /// <summary>Opens the window, or throws <see cref="NoDisplayException"/> naming the cause.</summary>
    public static DesktopWindow Open(DesktopOptions o)
    {
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            throw new NoDisplayException("No display: neither DISPLAY nor WAYLAND_DISPLAY is set. Run in a desktop session, or under a virtual one: xvfb-run -a dotnet run --project Kestrelon");
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        var flags = ConfigFlags.ResizableWindow;
        if (o.vsync) flags |= ConfigFlags.VSyncHint;
        if (o.msaa) flags |= ConfigFlags.Msaa4xHint;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(Math.Max(320, o.width), Math.Max(240, o.height), o.title);
        if (!Raylib.IsWindowReady())
            throw new NoDisplayException($"Could not open a window on display '{Environment.GetEnvironmentVariable("DISPLAY")}' (no usable OpenGL 3.3 context). Try a desktop session or xvfb-run -a.");
        var w = new DesktopWindow { _open = true };
        Raylib.SetExitKey(RKey.Null); // Escape is the game's back key, not quit
        if (o.fullscreen) Raylib.ToggleBorderlessWindowed();
        w.painter = new Painter();
        w.renderer.Load();
        Screen.width = Raylib.GetScreenWidth();
        Screen.height = Raylib.GetScreenHeight();
        Screen.fullScreen = o.fullscreen;
        w._getClip = Input.getClipboard; w._setClip = Input.setClipboard; w._openUrl = Screen.OpenURL;
        Input.getClipboard = () => Raylib.GetClipboardText_() ?? "";
        Input.setClipboard = s => Raylib.SetClipboardText(s);
        Screen.OpenURL = OpenUrl;
        Display.backend = new DesktopDisplay(o.fullscreen ? WindowMode.Borderless : WindowMode.Windowed);
        return w;
    }

    /// <summary>Opens web addresses only, through xdg-open with the address as a single argument (never a shell).</summary>
    static void OpenUrl(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var u) || (u.Scheme != Uri.UriSchemeHttps && u.Scheme != Uri.UriSchemeHttp))
        {
            Log.Warning("Not opening a non-web address: " + url);
            return;
        }
        try
        {
            var psi = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
            psi.ArgumentList.Add(u.AbsoluteUri);
            Process.Start(psi)?.Dispose();
        }
        catch (Exception e) { Log.Warning("Could not open " + url + ": " + e.Message); }
    }

    /// <summary>Draws the running scene: every camera's view (night vision as a post effect), then the 2D layers.</summary>
    public void DrawFrame(bool world = true)
    {
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        Raylib.BeginDrawing();
        var cam = Engine.Camera.main;
        if (cam != null && world)
        {
            bool post = renderer.BeginPost(w, h);
            renderer.DrawView(cam, w, h);
            if (post) renderer.EndPost(w, h);
        }
        else Raylib.ClearBackground(new Raylib_cs.Color(12, 14, 18, 255));
        if (!renderer.skip.Contains("overlay")) painter.DrawOverlay();
    }

    public void EndFrame() => Raylib.EndDrawing();

    /// <summary>Saves what the window shows now (call between DrawFrame and EndFrame).</summary>
    public static void SaveScreenshot(string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        // Written beside and moved into place, and checked: a full disk leaves a short file while the
        // writer still says it succeeded, and the picture the path held before must not be lost for it.
        var part = path + $".{Environment.ProcessId}.part.png";
        var img = Raylib.LoadImageFromScreen();
        bool ok = Raylib.ExportImage(img, part);
        Raylib.UnloadImage(img);
        long size = ok && File.Exists(part) ? new FileInfo(part).Length : 0;
        if (!ok || size < 8 || !HasPngEnd(part))
        {
            try { File.Delete(part); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            throw new IOException($"Could not write the screenshot {path} (the disk may be full or the folder not writable).");
        }
        File.Move(part, path, overwrite: true);
    }

    /// <summary>A whole PNG ends with its IEND chunk; a cut-off write does not.</summary>
    static bool HasPngEnd(string file)
    {
        using var fs = new FileStream(file, FileMode.Open, FileAccess.Read);
        if (fs.Length < 12) return false;
        fs.Seek(-12, SeekOrigin.End);
        var tail = new byte[12];
        fs.ReadExactly(tail);
        return tail[4] == (byte)'I' && tail[5] == (byte)'E' && tail[6] == (byte)'N' && tail[7] == (byte)'D';
    }

    /// <summary>What the window shows now as RGBA rows from the top (call between DrawFrame and EndFrame).</summary>
    public static unsafe byte[] ReadPixels(out int width, out int height)
    {
        var img = Raylib.LoadImageFromScreen();
        width = img.Width; height = img.Height;
        var colors = Raylib.LoadImageColors(img);
        var bytes = new byte[width * height * 4];
        new ReadOnlySpan<byte>(colors, bytes.Length).CopyTo(bytes);
        Raylib.UnloadImageColors(colors);
        Raylib.UnloadImage(img);
        return bytes;
    }

    public void Dispose()
    {
        if (!_open) return;
        _open = false;
        audio.Dispose();
        painter?.Dispose();
        renderer.Dispose();
        if (_getClip != null) Input.getClipboard = _getClip;
        if (_setClip != null) Input.setClipboard = _setClip;
        if (_openUrl != null) Screen.OpenURL = _openUrl;
        Display.backend = null;
        Raylib.CloseWindow();
    }
}

/// <summary>Runs the game loop in a window: input in, engine tick, drawing, sound, screenshots.</summary>
public static class DesktopHost
{
    /// <summary>Opens the window, calls <paramref name="start"/> (register and load the first scene), and runs until closed or the frame count is reached. Returns the exit code.</summary>
    public static int Run(DesktopOptions o, Action start)
    {
        DesktopWindow win;
        MemorySettle.AtStart();
        try { win = DesktopWindow.Open(o); }
        catch (NoDisplayException e) { Console.Error.WriteLine(e.Message); return 2; }
        using (win)
        {
            win.audio.Open();
            var sw = Stopwatch.StartNew();
            SoundLibrary.SynthesizeAll();
            if (sw.ElapsedMilliseconds > 500) Log.Info($"Sounds synthesised in {sw.ElapsedMilliseconds} ms.");
            start();
            var feed = new InputFeed { scripted = o.script != null || o.beforeFrame != null };
            int frame = 0;
            int appliedFps = int.MinValue;
            int seenLoads = Scenes.loadCount;
            bool wasFullscreen = o.fullscreen;
            while (!Raylib.WindowShouldClose() && !Screen.quitRequested && (o.keepRunning?.Invoke() ?? true))
            {
                if (_resize is (int rw, int rh)) { _resize = null; Raylib.SetWindowSize(rw, rh); }
                if (o.fixedStep <= 0 && Screen.targetFrameRate != appliedFps) { appliedFps = Screen.targetFrameRate; Raylib.SetTargetFPS(Math.Max(0, appliedFps)); }
                Screen.width = Raylib.GetScreenWidth();
                Screen.height = Raylib.GetScreenHeight();
                feed.Poll();
                o.script?.Apply(frame);
                o.beforeFrame?.Invoke(frame);
                Input.BeginFrame();
                // Read through the engine's input so scripted presses work too.
                if (Input.GetKeyDown(Key.F11)) { Raylib.ToggleBorderlessWindowed(); wasFullscreen = !wasFullscreen; Screen.fullScreen = wasFullscreen; (Display.backend as DesktopDisplay)?.Toggled(wasFullscreen ? WindowMode.Borderless : WindowMode.Windowed); }
                float dt = o.fixedStep > 0 ? o.fixedStep : Raylib.GetFrameTime();
                bool f12 = Input.GetKeyDown(Key.F12);
                if (o.onFrameFault == null) EngineLoop.Tick(dt);
                else
                {
                    try { EngineLoop.Tick(dt); }
                    catch (Exception e) { o.onFrameFault(e); }
                }
                win.DrawFrame(o.drawWorld?.Invoke() ?? true);
                o.afterDraw?.Invoke(win);
                bool last = o.frames > 0 && frame + 1 >= o.frames;
                if (last && o.screenshotPath != null) { DesktopWindow.SaveScreenshot(o.screenshotPath); o.screenshotSaved = true; }
                if (f12) TakeF12(o.dataDir);
                win.EndFrame();
                win.audio.Pump();
                if (Scenes.loadCount != seenLoads) { seenLoads = Scenes.loadCount; MemorySettle.AfterLoad(); }
                frame++;
                o.framesRun = frame;
                if (last) break;
            }
            Scenes.UnloadAll();
        }
        return 0;
    }

    static (int w, int h)? _resize;

    /// <summary>Asks the running window to take a new size before its next frame.</summary>
    public static void RequestSize(int width, int height) => _resize = (Math.Max(320, width), Math.Max(240, height));

    static void TakeF12(string? dataDir)
    {
        dataDir ??= DefaultDataDir();
        var path = Path.Combine(dataDir, "screenshots", $"kestrelon-{DateTime.Now:yyyyMMdd-HHmmss-fff}.png");
        try { DesktopWindow.SaveScreenshot(path); Log.Info("Screenshot saved: " + path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning("Could not save a screenshot: " + e.Message); }
    }

    public static string DefaultDataDir()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var root = !string.IsNullOrEmpty(xdg) ? xdg : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(root, "kestrelon");
    }
}

/// <summary>
/// Hands memory back after a scene load: building a battlefield leaves tens of megabytes of garbage, much of it in
/// the large-object heap, that the collector would otherwise keep for the whole battle, and the native heap keeps
/// the pages of freed meshes and pictures. Once per load, in the frame after it, while the scene is just starting.
/// </summary>
static class MemorySettle
{
    static bool _noTrim = !OperatingSystem.IsLinux();

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "malloc_trim")]
    static extern int MallocTrim(nuint pad);

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "mallopt")]
    static extern int MallOpt(int param, int value);

    /// <summary>
    /// Blocks of a megabyte and more (picture sheets, read-backs, the GL's textures) get pages of their own that go
    /// back when freed. glibc would otherwise raise that bar to the largest block freed so far and serve later ones
    /// from a heap that keeps its pages.
    /// </summary>
    public static void AtStart()
    {
        if (_noTrim) return;
        const int MmapThreshold = -3;
        try { MallOpt(MmapThreshold, 1 << 20); }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException) { _noTrim = true; }
    }

    public static void AfterLoad()
    {
        // Aggressive also gives back the emptied heap regions: with steady frames making no garbage, no later
        // collection comes to hand them back.
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        if (_noTrim) return;
        // glibc only; another C library has no such call and keeps its own ways.
        try { MallocTrim(0); }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException) { _noTrim = true; }
    }
}

/// <summary>Copies the window's keyboard, mouse and gamepad state into the engine's Input each frame.</summary>
public sealed class InputFeed
{
    /// <summary>A script drives the input: the real keyboard, mouse and pad are left out so scripted holds last.</summary>
    public bool scripted;
    static readonly (Key key, RKey rl)[] Map = BuildMap();

    static (Key, RKey)[] BuildMap()
    {
        var l = new List<(Key, RKey)>();
        for (int i = 0; i < 26; i++) l.Add((Key.A + i, (RKey)(65 + i)));
        for (int i = 0; i < 10; i++) l.Add((Key.Alpha0 + i, (RKey)(48 + i)));
        l.AddRange(new (Key, RKey)[]
        {
            (Key.Space, RKey.Space), (Key.Enter, RKey.Enter), (Key.Escape, RKey.Escape), (Key.Backspace, RKey.Backspace), (Key.Tab, RKey.Tab),
            (Key.Delete, RKey.Delete), (Key.Insert, RKey.Insert), (Key.Home, RKey.Home), (Key.End, RKey.End), (Key.PageUp, RKey.PageUp), (Key.PageDown, RKey.PageDown),
            (Key.Left, RKey.Left), (Key.Right, RKey.Right), (Key.Up, RKey.Up), (Key.Down, RKey.Down),
            (Key.LeftShift, RKey.LeftShift), (Key.RightShift, RKey.RightShift), (Key.LeftControl, RKey.LeftControl), (Key.RightControl, RKey.RightControl),
            (Key.LeftAlt, RKey.LeftAlt), (Key.RightAlt, RKey.RightAlt),
            (Key.Minus, RKey.Minus), (Key.Equals, RKey.Equal), (Key.Comma, RKey.Comma), (Key.Period, RKey.Period), (Key.Slash, RKey.Slash),
            (Key.Semicolon, RKey.Semicolon), (Key.Apostrophe, RKey.Apostrophe), (Key.LeftBracket, RKey.LeftBracket), (Key.RightBracket, RKey.RightBracket),
            (Key.Backslash, RKey.Backslash), (Key.Grave, RKey.Grave), (Key.Enter, RKey.KpEnter),
        });
        for (int i = 0; i < 12; i++) l.Add((Key.F1 + i, (RKey)(290 + i)));
        return l.ToArray();
    }

    static readonly (GamepadButton ours, Raylib_cs.GamepadButton rl)[] PadMap =
    {
        (GamepadButton.South, Raylib_cs.GamepadButton.RightFaceDown), (GamepadButton.East, Raylib_cs.GamepadButton.RightFaceRight),
        (GamepadButton.West, Raylib_cs.GamepadButton.RightFaceLeft), (GamepadButton.North, Raylib_cs.GamepadButton.RightFaceUp),
        (GamepadButton.LeftBumper, Raylib_cs.GamepadButton.LeftTrigger1), (GamepadButton.RightBumper, Raylib_cs.GamepadButton.RightTrigger1),
        (GamepadButton.LeftTrigger, Raylib_cs.GamepadButton.LeftTrigger2), (GamepadButton.RightTrigger, Raylib_cs.GamepadButton.RightTrigger2),
        (GamepadButton.Back, Raylib_cs.GamepadButton.MiddleLeft), (GamepadButton.Start, Raylib_cs.GamepadButton.MiddleRight),
        (GamepadButton.LeftStick, Raylib_cs.GamepadButton.LeftThumb), (GamepadButton.RightStick, Raylib_cs.GamepadButton.RightThumb),
        (GamepadButton.DpadUp, Raylib_cs.GamepadButton.LeftFaceUp), (GamepadButton.DpadDown, Raylib_cs.GamepadButton.LeftFaceDown),
        (GamepadButton.DpadLeft, Raylib_cs.GamepadButton.LeftFaceLeft), (GamepadButton.DpadRight, Raylib_cs.GamepadButton.LeftFaceRight),
    };

    readonly System.Text.StringBuilder _chars = new();

    public void Poll()
    {
        if (scripted) return;
        // Two Raylib keys can feed one engine key (Enter, keypad Enter): a key is down when any of them is.
        Span<bool> down = stackalloc bool[(int)Key.Count];
        foreach (var (k, rl) in Map) if (Raylib.IsKeyDown(rl)) down[(int)k] = true;
        for (int i = 1; i < (int)Key.Count; i++)
            if (Input.GetKey((Key)i) != down[i]) Input.SetKey((Key)i, down[i]);

        int ch;
        _chars.Clear();
        while ((ch = Raylib.GetCharPressed()) != 0) _chars.Append(char.ConvertFromUtf32(ch));
        if (_chars.Length > 0) Input.TypeText(_chars.ToString());

        {
            var m = Raylib.GetMousePosition();
            Input.SetMousePosition(new Vector2(m.X, Raylib.GetScreenHeight() - m.Y));
            Input.SetMouseButton(0, Raylib.IsMouseButtonDown(MouseButton.Left));
            Input.SetMouseButton(1, Raylib.IsMouseButtonDown(MouseButton.Right));
            Input.SetMouseButton(2, Raylib.IsMouseButtonDown(MouseButton.Middle));
            var wheel = Raylib.GetMouseWheelMoveV();
            if (wheel != Vector2.Zero) Input.AddScroll(wheel);
        }

        bool pad = Raylib.IsGamepadAvailable(0);
        Input.gamepadConnected = pad;
        if (pad)
        {
            foreach (var (ours, rl) in PadMap) Input.SetGamepadButton(ours, Raylib.IsGamepadButtonDown(0, rl));
            // Raylib's stick Y grows downward; the engine's grows upward.
            Input.padLeftStick = new Vector2(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX), -Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY));
            Input.padRightStick = new Vector2(Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightX), -Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightY));
            Input.padLeftTrigger = (Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftTrigger) + 1) * 0.5f;
            Input.padRightTrigger = (Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightTrigger) + 1) * 0.5f;
        }
    }
}
