/*
 * Measures what a steady UI frame costs, as garbage per frame and as time relative to plain vertex
 * writes. Screen200 builds the scene; each figure then drives it with host.Step followed by
 * Overlay2D.DrawAll, which hands its triangles to a NullPainter that draws nothing. Warm-up frames
 * run before each measurement, so one-time costs of the first frames stay out of the result.
 * Tweens and the overlay are reached through static calls, so the figures share that state and
 * must run one after another.
 */
using System.Numerics;
using Kestrelon.Engine;
using Kestrelon.Engine.Tweens;
using Kestrelon.Engine.UI;

namespace Kestrelon.Bench;

/// <summary>Memory and time of a steady UI frame: 200 elements and 20 running tweens.</summary>
public static class UiBench
{
    /// <summary>
    /// Only counts triangles, so a figure holds the UI's own work and no drawing cost. The count
    /// grows until a caller resets it.
    /// </summary>
    sealed class NullPainter : IPainter2D
    {
        public int width => Screen.width;
        public int height => Screen.height;
        public int triangles;
        public void DrawTriangles(ImageData? texture, ReadOnlySpan<UiVertex> vertices) => triangles += vertices.Length / 3;
        public void DrawText(string text, Vector2 topLeft, float pixelSize, Color color) { }
        public void PushClip(Rect r) { }
        public void PopClip() { }
    }

    static HeadlessHost Screen200()
    {
        // Tweens are reached statically, so ones left by an earlier figure could otherwise add to
        // this screen's load.
        Tween.KillAll();
        var host = new HeadlessHost(width: 1920, height: 1080);
        host.Load(s =>
        {
            var c = UIFactory.Canvas("Bench");
            var list = UIFactory.ScrollView(c.transform, "List", false, true);
            list.GetComponent<RectTransform>()!.sizeDelta = new Vector2(600, 800);
            list.content!.sizeDelta = new Vector2(600, 2000);
            int made = 0;
            // Counts elements, not buttons: each pass adds three, so the loop ends after 67
            // buttons with made at 201.
            for (int i = 0; made < 200; i++)
            {
                var b = UIFactory.Button(list.content.transform, "B" + i, "Item " + i, () => { });
                b.GetComponent<RectTransform>()!.Place(new Vector2(0, 1), new Vector2(0, -i * 60), new Vector2(580, 56), new Vector2(0, 1));
                var icon = UIFactory.Image(b.transform, "Icon", Color.White, Sprites.Get("coin"));
                icon.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(30, 0), new Vector2(40, 40));
                made += 3; // background, label, icon
            }
            for (int i = 0; i < 20; i++)
            {
                var img = UIFactory.Image(c.transform, "T" + i, Color.White, Sprites.Get("star_filled"));
                img.rectTransform.Place(new Vector2(1, 1), new Vector2(-40 - i * 40, -40), new Vector2(36, 36));
                img.type = ImageType.Filled;
                // Durations run from 0.5 to 1.45, so the 20 scale tweens drift out of step. Images
                // with an even index also get a fill tween, which makes 30 tweens in total.
                img.rectTransform.TweenScale(1.2f, 0.5f + i * 0.05f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
                if (i % 2 == 0) img.TweenFill(0f, 1f).SetLoops(-1, LoopType.Yoyo).SetUnscaledTime();
            }
        });
        host.MouseMove(new Vector2(300, 500));
        return host;
    }

    /// <summary>Garbage per frame from a counter label whose text changes every frame (beyond the new string itself).</summary>
    [Figure("ui.counter_text_alloc_bytes")]
    static double CounterTextAlloc()
    {
        using var host = Screen200();
        var label = UIFactory.Label(SceneObject.Find("Bench")!.transform, "Score", "0", 28);
        label.rectTransform.sizeDelta = new Vector2(300, 40);
        var painter = new NullPainter();
        // Built ahead of the measured window so that the strings themselves are not counted; the
        // frames use indexes 0 to 719.
        var texts = new string[1000];
        for (int i = 0; i < texts.Length; i++) texts[i] = "Score " + i;
        for (int i = 0; i < 120; i++) { label.text = texts[i]; host.Step(); Overlay2D.DrawAll(painter); }
        // This is a running total for the current thread, so only the difference matters, and
        // allocations on other threads do not show.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 120; i < 720; i++) { label.text = texts[i]; host.Step(); Overlay2D.DrawAll(painter); }
        return (GC.GetAllocatedBytesForCurrentThread() - before) / 600.0;
    }

    [Figure("ui.frame_alloc_bytes")]
    static double FrameAllocBytes()
    {
        using var host = Screen200();
        var painter = new NullPainter();
        for (int i = 0; i < 120; i++) { host.Step(); Overlay2D.DrawAll(painter); }
        const int frames = 600;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++) { host.Step(); Overlay2D.DrawAll(painter); }
        long after = GC.GetAllocatedBytesForCurrentThread();
        return (after - before) / (double)frames;
    }

    /// <summary>
    /// Time of a steady UI frame (events, tweens, layout, batching) relative to the least work that could draw it:
    /// writing the same number of transformed vertices into a buffer.
    /// </summary>
    [Figure("ui.frame_time_vs_raw_vertices")]
    static double FrameTimeRatio()
    {
        using var ui = Screen200();
        var painter = new NullPainter();
        ui.Step(); Overlay2D.DrawAll(painter);
        // The frame before this brings the UI up to date; clearing the count and drawing once more
        // gives the vertices of exactly one frame.
        painter.triangles = 0;
        Overlay2D.DrawAll(painter);
        int verts = painter.triangles * 3;
        double withUi = Time(() => { ui.Step(); Overlay2D.DrawAll(painter); });
        var buf = new UiVertex[verts];
        var m = System.Numerics.Matrix3x2.CreateScale(0.5f) * System.Numerics.Matrix3x2.CreateTranslation(10, 20);
        double raw = Time(() =>
        {
            // Vertex i moves from (i, i/2) to (i/2 + 10, i/4 + 20), so i = 2 lands on (11, 20.5).
            for (int i = 0; i < verts; i++) buf[i] = new UiVertex(Vector2.Transform(new Vector2(i, i * 0.5f), m), new Vector2(0.5f), Color.White);
            painter.DrawTriangles(null, buf);
        });
        // Both times cover 600 calls, so they divide directly; the floor keeps a zero raw time
        // from dividing by zero.
        return withUi / Math.Max(1e-9, raw);
    }

    /// <summary>
    /// Returns the total milliseconds of 600 calls, not the time of one; the 60 calls before them
    /// are untimed warm-up.
    /// </summary>
    static double Time(Action frame)
    {
        for (int i = 0; i < 60; i++) frame();
        var sw = System.Diagnostics.Stopwatch.StartNew();
        for (int i = 0; i < 600; i++) frame();
        return sw.Elapsed.TotalMilliseconds;
    }
}
