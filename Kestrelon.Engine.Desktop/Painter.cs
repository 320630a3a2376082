using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Kestrelon.Engine.Desktop;

/// <summary>Finds the system sans-serif TrueType font through fontconfig.</summary>
public static class SystemFont
{
    public static string? Find()
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.ArgumentList.Add("-f"); psi.ArgumentList.Add("%{file}"); psi.ArgumentList.Add("sans");
            using var p = Process.Start(psi);
            if (p == null) return null;
            var path = p.StandardOutput.ReadToEnd().Trim();
            p.WaitForExit(3000);
            if (path.Length > 0 && File.Exists(path) && (path.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || path.EndsWith(".otf", StringComparison.OrdinalIgnoreCase))) return path;
        }
        catch (Exception) { /* no fontconfig: fall through */ }
        foreach (var c in new[] { "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf", "/usr/share/fonts/TTF/DejaVuSans.ttf" })
            if (File.Exists(c)) return c;
        return null;
    }

    /// <summary>Latin-1, Latin Extended-A and the typographic marks the texts use.</summary>
    public static int[] Codepoints()
    {
        var l = new List<int>();
        for (int c = 32; c < 127; c++) l.Add(c);
        for (int c = 160; c < 384; c++) l.Add(c);
        l.AddRange(new[] { 0x2018, 0x2019, 0x201C, 0x201D, 0x2013, 0x2014, 0x2026, 0x2022, 0x20AC, 0x2122, 0x25B2, 0x25BC, 0x25B6, 0x25C0, 0x2605, 0x25A1 });
        return l.ToArray();
    }
}

/// <summary>The UI's 2D drawing on Raylib: batched triangles through Rlgl, TrueType text rasterised at each size used, scissor clips.</summary>
public sealed unsafe class Painter : IPainter2D, IDisposable
{
    readonly Dictionary<int, Font> _fonts = new();
    readonly Dictionary<ImageData, (Texture2D tex, int version)> _textures = new(ReferenceEqualityComparer.Instance);
    readonly Stack<Engine.Rect> _clips = new();
    readonly string? _fontPath;
    int[] _codepoints = SystemFont.Codepoints();
    readonly HashSet<int> _inAtlas;
    readonly Dictionary<int, bool> _fontHas = new();
    byte[]? _fontFile;
    bool _fallbackWarned, _missingWarned;

    /// <summary>Drawn for a character no font here has: plainly a gap in the font, not a question the text asks.</summary>
    public const int MissingGlyph = 0x25A1; // □
    /// <summary>Characters added to the atlases as texts need them stop here (a text of every CJK sign must not grow them without end).</summary>
    public const int MaxExtraGlyphs = 2048;

    public int width => Raylib.GetScreenWidth();
    public int height => Raylib.GetScreenHeight();
    public string? fontPath => _fontPath;

    readonly Func<string, float, Vector2> _previousMeasure;

    public Painter()
    {
        _inAtlas = new HashSet<int>(_codepoints);
        _fontPath = SystemFont.Find();
        if (_fontPath == null) Log.Warning("No TrueType font found through fontconfig; using the built-in font.");
        _previousMeasure = TextMetrics.Measure;
        TextMetrics.Measure = Measure;
    }

    /// <summary>The font rasterised at a pixel size (each size its own atlas, so text stays sharp at every scale).</summary>
    Font FontFor(float pixelSize, out float drawSize)
    {
        int size = Math.Clamp((int)MathF.Round(pixelSize), 6, 200);
        drawSize = size;
        if (_fonts.TryGetValue(size, out var f)) return f;
        if (_fontPath != null)
        {
            f = Raylib.LoadFontEx(_fontPath, size, _codepoints, _codepoints.Length);
            if (f.GlyphCount > 0) Raylib.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
            else { if (!_fallbackWarned) Log.Warning($"Could not load {_fontPath}; using the built-in font."); _fallbackWarned = true; f = Raylib.GetFontDefault(); }
        }
        else f = Raylib.GetFontDefault();
        _fonts[size] = f;
        return f;
    }

    float Spacing(Font f, float size) => f.BaseSize <= 10 ? size / 10f : 0f;

    // Texts repeat frame after frame: their UTF-8 bytes and sizes are kept (bounded) so steady frames make no garbage.
    readonly Dictionary<string, byte[]> _utf8 = new(StringComparer.Ordinal);
    readonly Dictionary<(string, int), Vector2> _sizes = new();

    byte[] Utf8(string text)
    {
        if (_utf8.TryGetValue(text, out var b)) return b;
        if (_utf8.Count > 4096) _utf8.Clear();
        var shown = Drawable(text);
        int n = System.Text.Encoding.UTF8.GetByteCount(shown);
        b = new byte[n + 1];
        System.Text.Encoding.UTF8.GetBytes(shown, 0, shown.Length, b, 0);
        _utf8[text] = b;
        return b;
    }

    /// <summary>
    /// The text as the font can draw it: characters the font has but the atlases lack are added to them
    /// (the atlases are rebuilt once), and characters it does not have become <see cref="MissingGlyph"/>.
    /// Runs once per distinct text; steady frames hit the cache above.
    /// </summary>
    string Drawable(string text)
    {
        System.Text.StringBuilder? sb = null;
        bool grew = false;
        int i = 0;
        foreach (var r in text.EnumerateRunes())
        {
            int cp = r.Value;
            bool ok = cp < 32 || _inAtlas.Contains(cp);
            if (!ok && _inAtlas.Count < _codepoints.Length + MaxExtraGlyphs && FontHas(cp)) { _inAtlas.Add(cp); grew = ok = true; }
            if (!ok)
            {
                sb ??= new System.Text.StringBuilder(text, 0, i, text.Length + 8);
                sb.Append(char.ConvertFromUtf32(_inAtlas.Contains(MissingGlyph) ? MissingGlyph : '?'));
                if (!_missingWarned) { _missingWarned = true; Log.Warning($"The font has no glyph for U+{cp:X4} (and maybe others); such characters are drawn as {char.ConvertFromUtf32(MissingGlyph)}."); }
            }
            else sb?.Append(r.ToString());
            i += r.Utf16SequenceLength;
        }
        if (grew)
        {
            _codepoints = _inAtlas.ToArray();
            DropAtlases();
        }
        return sb?.ToString() ?? text;
    }

    /// <summary>The text as it will be drawn (characters no font has replaced by <see cref="MissingGlyph"/>).</summary>
    public string DrawnAs(string text) => Drawable(text);

    /// <summary>Whether the TrueType file has a drawing for a character (asked once per character).</summary>
    bool FontHas(int cp)
    {
        if (_fontHas.TryGetValue(cp, out var has)) return has;
        has = false;
        if (_fontPath != null && !char.IsWhiteSpace((char)Math.Min(cp, 0xFFFF)))
        {
            try
            {
                _fontFile ??= File.ReadAllBytes(_fontPath);
                fixed (byte* data = _fontFile)
                {
                    int one = cp;
                    var g = Raylib.LoadFontData(data, _fontFile.Length, 24, &one, 1, FontType.Default);
                    if (g != null)
                    {
                        has = g[0].Image.Width > 0 && g[0].Image.Height > 0;
                        Raylib.UnloadFontData(g, 1);
                    }
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        _fontHas[cp] = has;
        return has;
    }

    void DropAtlases()
    {
        var def = Raylib.GetFontDefault();
        foreach (var f in _fonts.Values) if (f.Texture.Id != def.Texture.Id) Raylib.UnloadFont(f);
        _fonts.Clear();
        _sizes.Clear();
    }

    public Vector2 Measure(string text, float pixelSize)
    {
        if (string.IsNullOrEmpty(text)) return new Vector2(0, pixelSize);
        var f = FontFor(pixelSize, out var s);
        var key = (text, (int)s);
        if (_sizes.TryGetValue(key, out var v)) return v;
        if (_sizes.Count > 4096) _sizes.Clear();
        fixed (byte* p = Utf8(text)) v = Raylib.MeasureTextEx(f, (sbyte*)p, s, Spacing(f, s));
        _sizes[key] = v;
        return v;
    }

    Texture2D TextureFor(ImageData img)
    {
        if (_textures.TryGetValue(img, out var e))
        {
            if (e.version != img.version)
            {
                fixed (byte* p = img.rgba) Raylib.UpdateTexture(e.tex, p);
                _textures[img] = (e.tex, img.version);
            }
            return e.tex;
        }
        Texture2D t;
        fixed (byte* p = img.rgba)
        {
            var im = new Image { Data = p, Width = img.width, Height = img.height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            t = Raylib.LoadTextureFromImage(im);
        }
        Raylib.SetTextureFilter(t, TextureFilter.Bilinear);
        _textures[img] = (t, img.version);
        return t;
    }

    public void DrawTriangles(ImageData? texture, ReadOnlySpan<UiVertex> vertices)
    {
        if (vertices.Length < 3) return;
        uint tex = texture != null ? TextureFor(texture).Id : Rlgl.GetTextureIdDefault();
        int h = height;
        Rlgl.SetTexture(tex);
        Rlgl.Begin(DrawMode.Triangles);
        // Begin resets the texture when the draw mode changes (after text quads), so bind it again inside.
        Rlgl.SetTexture(tex);
        int n = vertices.Length - vertices.Length % 3;
        for (int i = 0; i < n; i++)
        {
            // Rlgl flushes on its own when the batch fills, but a triangle must not be split across a flush.
            if (i % 3 == 0) Rlgl.CheckRenderBatchLimit(3);
            ref readonly var v = ref vertices[i];
            var c = v.color;
            Rlgl.Color4ub((byte)(Mathx.Clamp01(c.r) * 255), (byte)(Mathx.Clamp01(c.g) * 255), (byte)(Mathx.Clamp01(c.b) * 255), (byte)(Mathx.Clamp01(c.a) * 255));
            Rlgl.TexCoord2f(v.uv.X, v.uv.Y);
            Rlgl.Vertex2f(v.pos.X, h - v.pos.Y);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    public void DrawText(string text, Vector2 topLeft, float pixelSize, Engine.Color color)
    {
        if (string.IsNullOrEmpty(text) || color.a <= 0) return;
        var f = FontFor(pixelSize, out var s);
        var c = new RColor((byte)(Mathx.Clamp01(color.r) * 255), (byte)(Mathx.Clamp01(color.g) * 255), (byte)(Mathx.Clamp01(color.b) * 255), (byte)(Mathx.Clamp01(color.a) * 255));
        // Whole pixels keep the glyphs crisp.
        var p = new Vector2(MathF.Round(topLeft.X), MathF.Round(height - topLeft.Y));
        fixed (byte* t = Utf8(text)) Raylib.DrawTextEx(f, (sbyte*)t, p, s, Spacing(f, s), c);
    }

    public void PushClip(Engine.Rect r)
    {
        if (_clips.Count > 0)
        {
            var top = _clips.Peek();
            float x0 = MathF.Max(r.xMin, top.xMin), y0 = MathF.Max(r.yMin, top.yMin), x1 = MathF.Min(r.xMax, top.xMax), y1 = MathF.Min(r.yMax, top.yMax);
            r = new Engine.Rect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
        }
        _clips.Push(r);
        Apply(r);
    }

    public void PopClip()
    {
        if (_clips.Count == 0) return;
        _clips.Pop();
        if (_clips.Count > 0) Apply(_clips.Peek());
        else Raylib.EndScissorMode();
    }

    void Apply(Engine.Rect r)
    {
        Raylib.BeginScissorMode((int)MathF.Floor(r.x), (int)MathF.Floor(height - r.yMax), (int)MathF.Ceiling(r.width), (int)MathF.Ceiling(r.height));
    }

    /// <summary>Draws every overlay layer over the 3D view.</summary>
    public void DrawOverlay()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthTest();
        Overlay2D.DrawAll(this);
        while (_clips.Count > 0) PopClip();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    public void Dispose()
    {
        // Layout after the window closes (tests, shutdown) must not reach into freed fonts.
        TextMetrics.Measure = _previousMeasure;
        var def = Raylib.GetFontDefault();
        foreach (var f in _fonts.Values) if (f.Texture.Id != def.Texture.Id) Raylib.UnloadFont(f);
        _fonts.Clear();
        foreach (var e in _textures.Values) Raylib.UnloadTexture(e.tex);
        _textures.Clear();
    }
}
