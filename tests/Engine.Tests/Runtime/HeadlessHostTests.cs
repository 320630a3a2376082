/*
 * Feeds scripted input, seeds and timed actions to a HeadlessHost and checks what components see
 * frame by frame, then checks SmoothDamp and the camera's screen and world conversions. The input
 * tests share Watcher, whose Update turns input into short strings. Start loads a scene holding
 * one Watcher and runs a frame, so later frame counts begin at one. The tests that create a host
 * belong to the Engine collection; the SmoothDamp test needs only arithmetic and stays outside it.
 */
using System.Numerics;

namespace Kestrelon.Engine.Tests;

[Collection("Engine")]
public sealed class HeadlessHostTests
{
    sealed class Watcher : Component
    {
        public readonly List<string> seen = new();
        public override void Update()
        {
            // Adds at most one touch entry per Update, so the number of entries also tells how
            // many frames the touch lasted.
            if (Input.touchCount > 0) { var t = Input.GetTouch(0); seen.Add($"{t.phase} {t.position.X:0}"); }
            if (Input.GetKeyDown(Key.Space)) seen.Add("space down");
            if (Input.GetKeyUp(Key.Space)) seen.Add("space up");
            if (Input.GetMouseButtonDown(1)) seen.Add("right down");
            float h = Input.GetAxis("Horizontal");
            if (h != 0) seen.Add($"h {h:0.0}");
        }
    }

    static Watcher Start(HeadlessHost host)
    {
        Watcher w = null!;
        host.Load(s => { w = new SceneObject("w").AddComponent<Watcher>(); });
        host.Step();
        return w;
    }

    [Fact]
    public void ATapIsATouchThatBeginsAndEnds()
    {
        using var host = new HeadlessHost();
        var w = Start(host);
        host.Tap(new Vector2(100, 50));
        host.Step();
        Assert.Equal(new[] { "Began 100", "Ended 100" }, w.seen);
    }

    [Fact]
    public void ADragMovesTheTouch()
    {
        using var host = new HeadlessHost();
        var w = Start(host);
        host.Drag(new Vector2(0, 0), new Vector2(100, 0), frames: 4);
        // 100 units over 4 frames is 25 a frame. No Step follows, so Drag itself runs the six
        // frames seen here.
        Assert.Equal(new[] { "Began 0", "Moved 25", "Moved 50", "Moved 75", "Moved 100", "Ended 100" }, w.seen);
    }

    [Fact]
    public void KeysButtonsAndAxesAreSeenForTheRightFrames()
    {
        using var host = new HeadlessHost();
        var w = Start(host);
        host.PressKey(Key.Space, holdFrames: 3);
        // The key is held for three frames, but down and up are each reported for a single frame.
        Assert.Equal(new[] { "space down", "space up" }, w.seen);
        w.seen.Clear();
        host.MouseDown(new Vector2(5, 5), button: 1);
        host.Step(2);
        host.MouseUp(1);
        Assert.Equal(new[] { "right down" }, w.seen);
        w.seen.Clear();
        host.SetAxis("Horizontal", 0.5f);
        host.Step(2);
        host.SetAxis("Horizontal", 0f);
        host.Step();
        // An axis keeps its value until it is set again: two frames at 0.5 give two entries, and
        // the frame at 0 adds none.
        Assert.Equal(new[] { "h 0.5", "h 0.5" }, w.seen);
        host.KeyDown(Key.D);
        host.Step();
        host.KeyUp(Key.D);
        Assert.Equal("h 1.0", w.seen[^1]);
    }

    [Fact]
    public void TheSameSeedGivesTheSameRun()
    {
        float[] Run(int seed)
        {
            using var host = new HeadlessHost(seed);
            return Enumerable.Range(0, 5).Select(_ => Rng.Range(0f, 100f)).ToArray();
        }
        // Each run makes and disposes its own host, so equal draws show that the seed restarts the
        // shared generator.
        Assert.Equal(Run(7), Run(7));
        Assert.NotEqual(Run(7), Run(8));
    }

    [Fact]
    public void ScriptedActionsRunAtTheirFrame()
    {
        using var host = new HeadlessHost(frameSeconds: 0.05f);
        Start(host);
        int at = -1;
        host.At(3, () => at = Time.frameCount);
        host.Step(5);
        Assert.Equal(4, at); // before the fourth frame from now (one frame already ran)
        // Six frames of 0.05 s have run, so about 0.7 s remain, within the limit of 2. The next
        // condition can't come true and ends at its limit with false.
        Assert.True(host.RunUntil(() => Time.time >= 1f, 2f));
        Assert.False(host.RunUntil(() => false, 0.2f));
    }
}

public sealed class SmoothDampTests
{
    [Theory]
    [InlineData(0f, 10f, 0f)]
    [InlineData(5f, 5f, 0f)]
    [InlineData(5f, 5f, 0.016f)]
    [InlineData(0f, 10f, 0.016f)]
    public void NeverYieldsNaNAndNeverOvershoots(float from, float to, float dt)
    {
        float v = 0f, x = from;
        // The velocity in v must carry over between calls. 500 steps of 0.016 make 8 s, far beyond
        // the smoothing time of 0.3, so x has settled by the end.
        for (int i = 0; i < 500; i++) x = Mathx.SmoothDamp(x, to, ref v, 0.3f, dt);
        Assert.False(float.IsNaN(x) || float.IsNaN(v));
        Assert.InRange(x, Math.Min(from, to), Math.Max(from, to));
        // With a dt of 0 no time passes, so x need not arrive.
        if (dt > 0) Assert.Equal(to, x, 3);
    }
}

[Collection("Engine")]
public sealed class CameraProjectionTests
{
    [Theory]
    [InlineData(0f, 0f, 20f)]
    [InlineData(5f, -3f, 40f)]
    [InlineData(-12f, 7f, 15f)]
    public void ScreenAndWorldPointsRoundTrip(float x, float y, float depth)
    {
        using var host = new HeadlessHost();
        Camera cam = null!;
        host.Load(s =>
        {
            var o = new SceneObject("Main Camera");
            o.transform.position = new Vector3(1, 30, -5);
            o.transform.rotation = Mathx.Euler(60, 20, 0);
            cam = o.AddComponent<Camera>();
        });
        var world = cam.transform.TransformPoint(new Vector3(x, y, depth));
        var screen = cam.WorldToScreenPoint(world);
        // The screen point's Z carries the depth in front of the camera, which ScreenToWorldPoint
        // needs to find the same point again.
        Assert.Equal(depth, screen.Z, 3);
        var back = cam.ScreenToWorldPoint(screen);
        Assert.True(Vector3.Distance(world, back) < 1e-3f, $"{world} vs {back}");
        var ray = cam.ScreenPointToRay(new Vector2(screen.X, screen.Y));
        // Projects the point onto the ray; with a direction of unit length this is the distance at
        // which GetPoint must meet it.
        var along = Vector3.Dot(world - ray.origin, ray.direction);
        Assert.True(Vector3.Distance(ray.GetPoint(along), world) < 1e-3f);
        Assert.Same(cam, Camera.main);
    }
}
