/*
 * Gives the UI tests a painter that keeps a list of every draw call in place of drawing, and a
 * starting point that clears tweens, events and canvas scale left in static state by an earlier
 * test.
 */
using System.Numerics;
using Kestrelon.Engine.UI;

namespace Kestrelon.Engine.Tests.UI;

/// <summary>Records what the UI draws.</summary>
sealed class RecordingPainter : IPainter2D
{
    public int width => Screen.width;
    public int height => Screen.height;
    public readonly List<(ImageData? tex, UiVertex[] verts)> batches = new();
    public readonly List<(string text, Vector2 topLeft, float size, Color color)> texts = new();
    public readonly List<Rect> clips = new();
    int _depth;
    /// <summary>
    /// A span is only valid during the call, so the vertices are copied.
    /// </summary>
    public void DrawTriangles(ImageData? texture, ReadOnlySpan<UiVertex> vertices) => batches.Add((texture, vertices.ToArray()));
    public void DrawText(string text, Vector2 topLeft, float pixelSize, Color color) => texts.Add((text, topLeft, pixelSize, color));
    public void PushClip(Rect r) { clips.Add(r); _depth++; }
    /// <summary>
    /// Fails at the very pop that has no matching push.
    /// </summary>
    public void PopClip() { _depth--; Assert.True(_depth >= 0, "clip stack underflow"); }
    public int depth => _depth;
}

static class Ui
{
    public static HeadlessHost Host(int w = 1920, int h = 1080)
    {
        Tweens.Tween.KillAll();
        EventSystem.current.Reset();
        Canvas.uiScale = 1f;
        var host = new HeadlessHost(width: w, height: h);
        // A component's exception now reaches the test and fails it.
        EngineLoop.RethrowComponentErrors = true;
        return host;
    }

    public static RectTransform Box(Transform parent, string name, Vector2 anchor, Vector2 pos, Vector2 size, Color? color = null)
    {
        var img = UIFactory.Image(parent, name, color ?? Color.White);
        img.rectTransform.Place(anchor, pos, size);
        return img.rectTransform;
    }
}
