/*
 * Finds or starts an X display, opens a real window on it and checks the pixels that come back.
 * VirtualDisplay supplies the session's display or a private Xvfb, and WindowFact asks it whether
 * to skip. WindowFrame runs one engine step and reads the drawn frame. The main test takes the
 * display first, then the host and scene, then the window, and undoes its static changes in a
 * finally block; the last test removes the display variables and expects a refusal.
 */
using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using Kestrelon.Engine.Desktop;

namespace Kestrelon.Engine.Tests.Desktop;

/// <summary>A display for window tests: the session's own, or a private Xvfb started for the test run.</summary>
public sealed class VirtualDisplay : IDisposable
{
    /// <summary>
    /// Set only on the instance that started the server; for the others Dispose does nothing.
    /// </summary>
    Process? _xvfb;
    /// <summary>
    /// Set once a private server is up, so that no second one is started even if DISPLAY has been
    /// cleared since.
    /// </summary>
    static Process? _shared;

    // The window library reads the C environment, which Environment.SetEnvironmentVariable does not change on Unix.
    [DllImport("libc", EntryPoint = "setenv")] static extern int SetEnv(string name, string value, int overwrite);
    [DllImport("libc", EntryPoint = "unsetenv")] static extern int UnsetEnv(string name);

    /// <summary>
    /// Changes both copies of the variable, the one .NET reads and the one C code reads; null
    /// removes it from both. The final 1 makes setenv replace an existing value.
    /// </summary>
    public static void SetDisplay(string? value)
    {
        Environment.SetEnvironmentVariable("DISPLAY", value);
        if (value == null) UnsetEnv("DISPLAY"); else SetEnv("DISPLAY", value, 1);
    }

    /// <summary>
    /// Returns the first match in PATH order. Empty entries are skipped, and an unset PATH gives
    /// null.
    /// </summary>
    public static string? Xvfb()
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':'))
            if (dir.Length > 0 && File.Exists(Path.Combine(dir, "Xvfb"))) return Path.Combine(dir, "Xvfb");
        return null;
    }

    /// <summary>Why window tests cannot run here, or null when they can.</summary>
    public static string? Unavailable()
    {
        if (!OperatingSystem.IsLinux()) return "window tests run on Linux under X11";
        // Only whether the variable is set counts here; no connection is tried.
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        return Xvfb() == null ? "no display and no Xvfb: install xvfb (CI does) to run the window tests" : null;
    }

    /// <summary>
    /// Returns an empty handle when DISPLAY is set or a server was started before. Otherwise it
    /// tries display numbers until an Xvfb comes up and points DISPLAY at it. Call it before
    /// opening a window, and only where Unavailable gives null, because the path from Xvfb() is
    /// used without a check. It throws when no number below 250 works.
    /// </summary>
    public static VirtualDisplay Ensure()
    {
        var v = new VirtualDisplay();
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return v;
        if (_shared != null) return v;
        // The first number depends on the process id, so test processes running side by side tend
        // to start apart: id 1234 gives 90 + 34 = 124.
        for (int n = 90 + Environment.ProcessId % 50; n < 250; n++)
        {
            // With a lock file, the process named in it decides whether the number is taken. A
            // socket without a lock names no process, so that number is skipped.
            string lockFile = $"/tmp/.X{n}-lock", socket = $"/tmp/.X11-unix/X{n}";
            // A server killed without closing leaves its lock and socket behind (every test run's private one
            // does), and a busy machine runs out of numbers; Xvfb takes over a lock whose process is gone.
            if (File.Exists(lockFile) ? LockHeld(lockFile) : File.Exists(socket)) continue;
            var psi = new ProcessStartInfo(Xvfb()!) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[] { $":{n}", "-screen", "0", "1280x720x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
            // One second of slack, so that a new socket whose file time is stored coarsely does
            // not look older than the start.
            var started = DateTime.UtcNow.AddSeconds(-1);
            var p = Process.Start(psi)!;
            var sw = Stopwatch.StartNew();
            // Ready once it listens on a socket of its own, not on the one a dead server left.
            while (sw.ElapsedMilliseconds < 5000 && !p.HasExited && !(File.Exists(socket) && File.GetLastWriteTimeUtc(socket) >= started)) Thread.Sleep(50);
            // An early exit, for example when another server took the number in the meantime,
            // moves on to the next number.
            if (p.HasExited) continue;
            v._xvfb = p;
            _shared = p;
            SetDisplay($":{n}");
            return v;
        }
        throw new InvalidOperationException("could not start Xvfb");
    }

    /// <summary>Whether the X server that wrote a lock file still runs (an unreadable lock counts as held).</summary>
    static bool LockHeld(string lockFile)
    {
        // The lock holds a process id as padded text. "  1234" counts as held if /proc/1234
        // exists, and text that is not a number counts as held too.
        try { return !int.TryParse(File.ReadAllText(lockFile).Trim(), out int pid) || Directory.Exists($"/proc/{pid}"); }
        catch (IOException) { return true; }
        catch (UnauthorizedAccessException) { return true; }
    }

    /// <summary>The server stays up until the test process ends: the GL driver keeps its own connection open until exit.</summary>
    public void Dispose()
    {
        if (_xvfb == null) return;
        var p = _xvfb;
        // Cleared so that a second Dispose adds no second exit handler; the handler works on the
        // local p.
        _xvfb = null;
        AppDomain.CurrentDomain.ProcessExit += (_, _) => { try { p.Kill(); } catch (InvalidOperationException) { } };
    }
}

/// <summary>One engine step drawn in the window, and what it shows as RGBA rows.</summary>
public static class WindowFrame
{
    /// <summary>
    /// The order matters: input opens the frame, the tick of 1/60 s moves the world, DrawFrame
    /// draws it, and the pixels are read before EndFrame closes the frame.
    /// </summary>
    public static byte[] Grab(DesktopWindow win, out int width, out int height)
    {
        Input.BeginFrame();
        EngineLoop.Tick(1 / 60f);
        win.DrawFrame();
        var px = DesktopWindow.ReadPixels(out width, out height);
        win.EndFrame();
        return px;
    }
}

/// <summary>A fact that skips, saying why, where no display can be had.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    /// <summary>
    /// xUnit skips a fact whose Skip text is not null, so the reason from Unavailable shows up in
    /// the test report.
    /// </summary>
    public WindowFactAttribute() { var why = VirtualDisplay.Unavailable(); if (why != null) Skip = why; }
}

[Collection("Engine")]
public class WindowTests
{
    /// <summary>
    /// Reuses a model already registered under the name, so the colour counts only the first time.
    /// The cube is 2 wide and centred at y 1, so it stands on y 0.
    /// </summary>
    static ModelData Cube(string name, Color c)
        => ModelLibrary.TryGet(name) ?? new ModelBuilder(name).Box(new Vector3(0, 1, 0), new Vector3(2, 2, 2), c).Build();

    [WindowFact]
    public void WindowDrawsTheWorldTheRightWayRoundWithUiAndNightVision()
    {
        using var display = VirtualDisplay.Ensure();
        using var host = new HeadlessHost(width: 640, height: 360);
        Cube("red_cube", new Color(1, 0.1f, 0.1f));
        Cube("blue_cube", new Color(0.1f, 0.2f, 1));
        host.Load(_ =>
        {
            RenderSettings.Reset();
            var cam = new SceneObject("Main Camera");
            // Ten up and ten back with a 45 degree tilt aims at the origin, so the cubes at x 4
            // and -4 fall on either side of the middle.
            cam.transform.position = new Vector3(0, 10, -10);
            cam.transform.rotation = Mathx.Euler(45, 0, 0);
            cam.AddComponent<Camera>();
            // +X is right on screen in the engine's world.
            var r = new SceneObject("Right"); r.transform.position = new Vector3(4, 0, 0); r.AddComponent<ModelRenderer>().model = "red_cube";
            var l = new SceneObject("Left"); l.transform.position = new Vector3(-4, 0, 0); l.AddComponent<ModelRenderer>().model = "blue_cube";
            var fx = new SceneObject("Smoke"); fx.transform.position = new Vector3(0, 0, 6); fx.AddComponent<ParticleSystem>().preset = ParticlePreset.Smoke;
        });
        Action<IPainter2D> hud = p =>
        {
            var c = Color.White;
            Span<UiVertex> v = stackalloc UiVertex[6];
            // Two triangles cover x 10 to 60 and y height - 40 to height - 10, which is 320 to 350
            // at a height of 360.
            v[0] = new(new Vector2(10, p.height - 10), Vector2.Zero, c); v[1] = new(new Vector2(60, p.height - 10), Vector2.Zero, c); v[2] = new(new Vector2(60, p.height - 40), Vector2.Zero, c);
            v[3] = v[0]; v[4] = v[2]; v[5] = new(new Vector2(10, p.height - 40), Vector2.Zero, c);
            p.DrawTriangles(null, v);
            p.DrawText("Zoë “Kestrel” – 100 × 2…", new Vector2(80, p.height - 10), 24, Color.White);
        };
        Overlay2D.Layers.Add(hud);
        DesktopWindow win;
        // The layer list is static and the finally block below does not cover this line, so a
        // failed open has to remove the hud here.
        try { win = DesktopWindow.Open(new DesktopOptions { width = 640, height = 360, vsync = false, msaa = false, title = "window test" }); }
        catch (NoDisplayException) { Overlay2D.Layers.Remove(hud); throw; }
        try
        {
            byte[] Frame(out int w, out int h) => WindowFrame.Grab(win, out w, out h);
            byte[] img = Array.Empty<byte>(); int W = 0, H = 0;
            // The last of ten frames is the one checked. Frame also sets W and H, which the
            // helpers below depend on.
            for (int i = 0; i < 10; i++) img = Frame(out W, out H);
            Assert.Equal(640, W);
            (int r, int g, int b) At(byte[] px, int x, int y) { int o = (y * W + x) * 4; return (px[o], px[o + 1], px[o + 2]); }
            // Looks at every second pixel in both directions, so 200 hits stand for an area of
            // about 800 pixels.
            int Count(byte[] px, int x0, int x1, Func<(int r, int g, int b), bool> f)
            {
                int n = 0;
                for (int y = 0; y < H; y += 2) for (int x = x0; x < x1; x += 2) if (f(At(px, x, y))) n++;
                return n;
            }
            // Ratios leave room for shading: (150, 60, 60) counts as red, while (150, 80, 60) does
            // not, as 80 * 2 is more than 150.
            static bool Red((int r, int g, int b) c) => c.r > 120 && c.r > c.g * 2 && c.r > c.b * 2;
            static bool Blue((int r, int g, int b) c) => c.b > 120 && c.b > c.r * 2;
            Assert.True(Count(img, W / 2, W, Red) > 200, "the red cube at +X is on the right");
            Assert.True(Count(img, 0, W / 2, Blue) > 200, "the blue cube at -X is on the left");
            Assert.Equal(0, Count(img, 0, W / 2, Red));
            // Image rows count from the bottom and the painter's y from the top, so row 25 is
            // about y 335, inside the box of 320 to 350.
            var box = At(img, 35, 25);
            Assert.True(box.r > 240 && box.g > 240 && box.b > 240, "the UI layer draws over the view, y measured from the bottom");
            int textPixels = 0;
            // The region starts at the text's x of 80 and spans 300 by 30 pixels, of which more
            // than 150 must be nearly white.
            for (int y = 10; y < 40; y++) for (int x = 80; x < 380; x++) { var c = At(img, x, y); if (c.r > 200 && c.g > 200 && c.b > 200) textPixels++; }
            Assert.True(textPixels > 150, "text with accented and typographic glyphs is drawn");
            Assert.True(ModelRenderer.active.All(m => m.isVisible));

            RenderSettings.nightVision = true;
            img = Frame(out W, out H);
            img = Frame(out W, out H);
            var mid = At(img, W / 2, H / 2);
            Assert.True(mid.g > mid.r && mid.g > mid.b, "night vision turns the view green");
            RenderSettings.nightVision = false;

            var shot = Path.Combine(Path.GetTempPath(), $"kestrelon-window-test-{Environment.ProcessId}.png");
            // Written out instead of calling Grab, because the screenshot has to be taken between
            // DrawFrame and EndFrame.
            Input.BeginFrame(); EngineLoop.Tick(1 / 60f); win.DrawFrame();
            DesktopWindow.SaveScreenshot(shot);
            win.EndFrame();
            var head = File.ReadAllBytes(shot).Take(4).ToArray();
            // These are the first four bytes of the PNG signature, so the check covers the file
            // type and not the picture.
            Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, head);
            File.Delete(shot);
        }
        finally
        {
            Overlay2D.Layers.Remove(hud);
            RenderSettings.Reset();
            win.Dispose();
        }
    }

    [Fact]
    public void NoDisplayGivesOneClearMessageInsteadOfAWindow()
    {
        // This is a plain Fact because it needs no display; on other systems it passes without
        // checking anything.
        if (!OperatingSystem.IsLinux()) return;
        var d = Environment.GetEnvironmentVariable("DISPLAY");
        var wd = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        // Both variables are put back in the finally block, since later window tests read DISPLAY
        // to find their server.
        Environment.SetEnvironmentVariable("DISPLAY", null);
        Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", null);
        try
        {
            var e = Assert.Throws<NoDisplayException>(() => DesktopWindow.Open(new DesktopOptions()));
            Assert.Contains("xvfb-run -a dotnet run --project Kestrelon", e.Message);
            Assert.DoesNotContain("\n", e.Message);
            // The host turns the same failure into exit code 2 instead of letting the exception
            // out.
            Assert.Equal(2, DesktopHost.Run(new DesktopOptions(), () => { }));
        }
        finally
        {
            Environment.SetEnvironmentVariable("DISPLAY", d);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", wd);
        }
    }
}
