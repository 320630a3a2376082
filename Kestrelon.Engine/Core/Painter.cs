using System.Numerics;

namespace Kestrelon.Engine;

/// <summary>Pixels made on the CPU (vector sprites, atlases); the backend uploads them and re-uploads when <see cref="version"/> changes.</summary>
public sealed class ImageData
{
    public readonly string name;
    public readonly int width, height;
    /// <summary>RGBA8, row 0 at the top.</summary>
    public readonly byte[] rgba;
    public int version;
    public ImageData(string name, int width, int height)
    {
        this.name = name; this.width = width; this.height = height;
        rgba = new byte[width * height * 4];
    }
}

public struct UiVertex
{
    /// <summary>Screen pixels from the bottom-left corner.</summary>
    public Vector2 pos;
    /// <summary>Texture coordinates, (0, 0) at the image's top-left.</summary>
    public Vector2 uv;
    public Color color;
    public UiVertex(Vector2 pos, Vector2 uv, Color color) { this.pos = pos; this.uv = uv; this.color = color; }
}

/// <summary>What the UI needs from a 2D drawing backend. Coordinates are screen pixels from the bottom-left.</summary>
public interface IPainter2D
{
    int width { get; }
    int height { get; }
    /// <summary>Draws a list of triangles (three vertices each), textured when <paramref name="texture"/> is given.</summary>
    void DrawTriangles(ImageData? texture, ReadOnlySpan<UiVertex> vertices);
    /// <summary>Draws one line of text with its top-left corner at <paramref name="topLeft"/>.</summary>
    void DrawText(string text, Vector2 topLeft, float pixelSize, Color color);
    void PushClip(Rect r);
    void PopClip();
}

/// <summary>Text measuring, set by the backend to its font; the default approximates a sans-serif font so headless layout is stable.</summary>
public static class TextMetrics
{
    public static Func<string, float, Vector2> Measure = (s, size) => new Vector2(s.Length * size * 0.55f, size);
}

/// <summary>2D layers drawn over the 3D view each frame, in order (the UI registers itself here).</summary>
public static class Overlay2D
{
    public static readonly List<Action<IPainter2D>> Layers = new();
    public static void DrawAll(IPainter2D painter) { for (int i = 0; i < Layers.Count; i++) Layers[i](painter); }
}
