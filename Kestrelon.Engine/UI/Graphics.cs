using System.Numerics;

namespace Kestrelon.Engine.UI;

/// <summary>Something a UI element draws: a picture or a text. It can catch the pointer when <see cref="raycastTarget"/>.</summary>
public abstract class Graphic : Component
{
    public Color color = Color.White;
    /// <summary>Whether this graphic takes pointer hits.</summary>
    public bool raycastTarget = true;
    /// <summary>Tint set by the element's button states; multiplies <see cref="color"/>.</summary>
    internal Color _stateTint = Color.White;

    public RectTransform rectTransform => GetComponent<RectTransform>() ?? AddComponent<RectTransform>();
    public Canvas? canvas { get { var c = GetComponentInParent<Canvas>(); return c?.rootCanvas; } }

    public float alpha { get => color.a; set => color.a = value; }

    public override void Awake()
    {
        if (GetComponent<RectTransform>() == null) AddComponent<RectTransform>();
        UiSystem.Install();
    }

    /// <summary>Fills the frame's mesh; <paramref name="alpha"/> is the combined opacity of the groups above.</summary>
    internal abstract void Populate(UiMesh mesh, RectTransform rt, float alpha);

    /// <summary>Whether a screen point falls on this graphic (the rectangle by default).</summary>
    public virtual bool HitTest(Vector2 screen, RectTransform rt) => rt.ContainsScreenPoint(screen);

    protected Color Final(float groupAlpha)
    {
        var c = color * _stateTint;
        c.a *= groupAlpha;
        return c;
    }
}

public enum ImageType { Simple, Sliced, Filled }
public enum FillMethod { Horizontal, Vertical, Radial360 }
/// <summary>Fill origins: horizontal 0 left / 1 right; vertical 0 bottom / 1 top; radial 0 bottom, 1 right, 2 top, 3 left.</summary>
public static class FillOrigin
{
    public const int Left = 0, Right = 1, Bottom = 0, Top = 1;
    public const int RadialBottom = 0, RadialRight = 1, RadialTop = 2, RadialLeft = 3;
}

/// <summary>A coloured rectangle or sprite, drawn whole, nine-sliced or partly filled.</summary>
public sealed class Image : Graphic
{
    public Sprite? sprite;
    public bool preserveAspect;
    public ImageType type;
    public FillMethod fillMethod = FillMethod.Radial360;
    public int fillOrigin;
    float _fillAmount = 1f;
    public float fillAmount { get => _fillAmount; set => _fillAmount = Mathx.Clamp01(value); }
    public bool fillClockwise = true;
    /// <summary>For sliced images: draw the middle part.</summary>
    public bool fillCenter = true;

    /// <summary>True when the image is of the filled kind.</summary>
    public bool isFilled => type == ImageType.Filled;

    /// <summary>Sizes the rectangle to the sprite's natural size.</summary>
    public void SetNativeSize() { if (sprite != null) rectTransform.sizeDelta = sprite.unitSize; }

    internal override void Populate(UiMesh m, RectTransform rt, float groupAlpha)
    {
        var c = Final(groupAlpha);
        if (c.a <= 0.0001f) return;
        var sp = sprite ?? Sprites.white;
        var r = rt.rect;
        var uv = sp.uv;
        if (preserveAspect && sprite != null && type != ImageType.Sliced) r = FitAspect(r, sp.aspect);
        m.SetTexture(sp.texture);
        switch (type)
        {
            case ImageType.Sliced when sprite != null && sp.border != Vector4.Zero:
                Sliced(m, r, sp, c, rt.screenScale); break;
            case ImageType.Filled:
                Filled(m, r, uv, c); break;
            default:
                m.Quad(r, uv, c); break;
        }
    }

    static Rect FitAspect(Rect r, float aspect)
    {
        if (r.height <= 0 || r.width <= 0) return r;
        float ra = r.width / r.height;
        if (ra > aspect) { float w = r.height * aspect; return new Rect(r.x + (r.width - w) * 0.5f, r.y, w, r.height); }
        float h = r.width / aspect; return new Rect(r.x, r.y + (r.height - h) * 0.5f, r.width, h);
    }

    void Sliced(UiMesh m, Rect r, Sprite sp, Color c, float screenScale)
    {
        // Borders keep their pixel size on screen (pixels per unit scaled), shrinking only if the rectangle is too small.
        var b = sp.border / sp.pixelsPerUnit;
        float sx = (b.X + b.Z) > r.width ? r.width / (b.X + b.Z) : 1f, sy = (b.Y + b.W) > r.height ? r.height / (b.Y + b.W) : 1f;
        float l = b.X * sx, rr = b.Z * sx, bo = b.Y * sy, to = b.W * sy;
        var uv = sp.uv;
        float tw = sp.texture.width, th = sp.texture.height;
        float u0 = uv.X, u1 = uv.X + sp.border.X / tw, u2 = uv.Z - sp.border.Z / tw, u3 = uv.Z;
        // uv.Y is the top edge, uv.W the bottom.
        float v3 = uv.Y, v2 = uv.Y + sp.border.W / th, v1 = uv.W - sp.border.Y / th, v0 = uv.W;
        Span<float> xs = stackalloc float[] { r.xMin, r.xMin + l, r.xMax - rr, r.xMax };
        Span<float> ys = stackalloc float[] { r.yMin, r.yMin + bo, r.yMax - to, r.yMax };
        Span<float> us = stackalloc float[] { u0, u1, u2, u3 };
        Span<float> vs = stackalloc float[] { v0, v1, v2, v3 };
        for (int j = 0; j < 3; j++)
            for (int i = 0; i < 3; i++)
            {
                if (i == 1 && j == 1 && !fillCenter) continue;
                if (xs[i + 1] - xs[i] <= 0 || ys[j + 1] - ys[j] <= 0) continue;
                m.Quad(new Rect(xs[i], ys[j], xs[i + 1] - xs[i], ys[j + 1] - ys[j]), new Vector4(us[i], vs[j + 1], us[i + 1], vs[j]), c);
            }
    }

    void Filled(UiMesh m, Rect r, Vector4 uv, Color c)
    {
        float f = _fillAmount;
        if (f <= 0f) return;
        switch (fillMethod)
        {
            case FillMethod.Horizontal:
                {
                    float w = r.width * f;
                    float du = (uv.Z - uv.X) * f;
                    if (fillOrigin == FillOrigin.Right) m.Quad(new Rect(r.xMax - w, r.y, w, r.height), new Vector4(uv.Z - du, uv.Y, uv.Z, uv.W), c);
                    else m.Quad(new Rect(r.x, r.y, w, r.height), new Vector4(uv.X, uv.Y, uv.X + du, uv.W), c);
                    break;
                }
            case FillMethod.Vertical:
                {
                    float h = r.height * f;
                    float dv = (uv.W - uv.Y) * f;
                    if (fillOrigin == FillOrigin.Top) m.Quad(new Rect(r.x, r.yMax - h, r.width, h), new Vector4(uv.X, uv.Y, uv.Z, uv.Y + dv), c);
                    else m.Quad(new Rect(r.x, r.y, r.width, h), new Vector4(uv.X, uv.W - dv, uv.Z, uv.W), c);
                    break;
                }
            default:
                Radial(m, r, uv, c, f);
                break;
        }
    }

    void Radial(UiMesh m, Rect r, Vector4 uv, Color c, float f)
    {
        float start = (fillOrigin & 3) switch { 1 => 0f, 2 => 90f, 3 => 180f, _ => 270f };
        float sweep = 360f * f * (fillClockwise ? -1f : 1f);
        // Walk the boundary of the square from start to end, stopping at each corner, and fan from the centre.
        int segs = Math.Max(1, (int)MathF.Ceiling(MathF.Abs(sweep) / 45f));
        var prev = Boundary(start);
        for (int s = 1; s <= segs; s++)
        {
            float a = start + sweep * s / segs;
            var p = Boundary(a);
            // A segment spanning a corner needs it as an extra vertex.
            float a0 = start + sweep * (s - 1) / segs;
            float lo = MathF.Min(a0, a), hi = MathF.Max(a0, a);
            float corner = MathF.Ceiling((lo - 45f) / 90f) * 90f + 45f;
            if (corner > lo && corner < hi)
            {
                var cp = Boundary(corner);
                m.TriangleLocal(r, uv, Vector2.Zero, prev, cp, c);
                m.TriangleLocal(r, uv, Vector2.Zero, cp, p, c);
            }
            else m.TriangleLocal(r, uv, Vector2.Zero, prev, p, c);
            prev = p;
        }
    }

    /// <summary>Where a ray from the centre at <paramref name="deg"/> leaves the square [-1, 1]².</summary>
    static Vector2 Boundary(float deg)
    {
        float a = deg * Mathx.Deg2Rad;
        var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
        float k = 1f / MathF.Max(MathF.Abs(d.X), MathF.Abs(d.Y));
        return d * k;
    }
}

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>A text label: size in canvas units, alignment, colour, word wrapping and shrinking to fit.</summary>
public sealed class Text : Graphic
{
    string _text = "";
    public string text { get => _text; set { value ??= ""; if (!ReferenceEquals(_text, value) && _text != value) { _text = value; _dirty = true; } } }
    float _fontSize = 22f;
    /// <summary>Letter height in canvas units (22 body, 28 buttons, 40 titles, 64 banners).</summary>
    public float fontSize { get => _fontSize; set { if (_fontSize != value) { _fontSize = MathF.Max(1f, value); _dirty = true; } } }
    public TextAnchor alignment = TextAnchor.UpperLeft;
    bool _wrap = true, _auto;
    /// <summary>Break lines at spaces to fit the width.</summary>
    public bool wrapping { get => _wrap; set { if (_wrap != value) { _wrap = value; _dirty = true; } } }
    /// <summary>Shrink the size (down to <see cref="fontSizeMin"/>) until the text fits the rectangle.</summary>
    public bool autoSize { get => _auto; set { if (_auto != value) { _auto = value; _dirty = true; } } }
    public float fontSizeMin = 10f;
    public float fontSizeMax = 64f;
    /// <summary>Line advance as a multiple of the size.</summary>
    public float lineSpacing = 1.2f;

    public Text() { raycastTarget = false; }

    protected internal override void OnCloned() { _lines = new(); _widths = new(); _dirty = true; _field = null; }

    /// <summary>The input field showing its text here (draws the caret and selection).</summary>
    internal InputField? _field;

    /// <summary>The character index nearest a screen point (where a click puts the caret).</summary>
    public int IndexAt(Vector2 screen)
    {
        var rt = rectTransform;
        var r = rt.rect;
        Layout(r);
        var p = rt.ScreenToLocalPoint(screen);
        float lh = _size * lineSpacing;
        int line = _lines.Count == 0 ? 0 : Math.Clamp((int)((BlockTop(r) - p.Y) / lh), 0, _lines.Count - 1);
        int acc = 0;
        for (int i = 0; i < line; i++) acc += _lines[i].Length + 1;
        if (_lines.Count == 0) return 0;
        var s = _lines[line];
        float x0 = LineX(r, line), best = float.MaxValue;
        int bestK = 0;
        for (int k = 0; k <= s.Length; k++)
        {
            float d = MathF.Abs(x0 + M(s[..k], _size).X - p.X);
            if (d < best) { best = d; bestK = k; }
        }
        return Math.Min(acc + bestK, _text.Length);
    }

    // ---- cached layout ----
    bool _dirty = true;
    float _layoutWidth = float.NaN, _layoutHeight = float.NaN, _layoutScale = float.NaN;
    // Text is measured at the pixel size it will be drawn at, so the font's hinting cannot push it past its box.
    float _k = 1f;
    Vector2 M(string str, float size) => TextMetrics.Measure(str, size * _k) / _k;
    Func<string, float, Vector2>? _layoutMeasure;
    List<string> _lines = new();
    List<float> _widths = new();
    float _size;

    /// <summary>The size used after shrinking to fit.</summary>
    public float resolvedFontSize { get { Layout(rectTransform.rect); return _size; } }
    public int lineCount { get { Layout(rectTransform.rect); return _lines.Count; } }
    public IReadOnlyList<string> lines { get { Layout(rectTransform.rect); return _lines; } }

    /// <summary>Width of the text on one line at its size, in canvas units.</summary>
    public float preferredWidth { get { Layout(rectTransform.rect); return M(_text, _fontSize).X; } }
    public float preferredHeight { get { Layout(rectTransform.rect); return _lines.Count * _size * lineSpacing; } }

    void Layout(Rect r)
    {
        // The canvas scale, not the element's own: a pulsing label keeps its layout instead of redoing it each frame.
        float k = _owner != null && GetComponentInParent<Canvas>() is { } cv ? MathF.Max(0.05f, cv.scaleFactor) : 1f;
        if (!_dirty && r.width == _layoutWidth && r.height == _layoutHeight && k == _layoutScale && ReferenceEquals(_layoutMeasure, TextMetrics.Measure)) return;
        _dirty = false; _layoutWidth = r.width; _layoutHeight = r.height; _layoutMeasure = TextMetrics.Measure; _layoutScale = k; _k = k;
        float size = _auto ? MathF.Max(fontSizeMax, fontSizeMin) : _fontSize;
        if (_auto)
        {
            // Largest whole size that fits, by halving the range.
            float lo = MathF.Max(1f, fontSizeMin), hi = size;
            if (!Fits(hi, r))
            {
                while (hi - lo > 0.5f)
                {
                    float mid = MathF.Floor((lo + hi) * 0.5f);
                    if (mid <= lo) break;
                    if (Fits(mid, r)) lo = mid; else hi = mid;
                }
                size = lo;
            }
        }
        Break(size, r.width);
        _size = size;
    }

    bool Fits(float size, Rect r)
    {
        Break(size, r.width);
        if (_lines.Count * size * lineSpacing > r.height + 0.01f) return false;
        for (int i = 0; i < _widths.Count; i++) if (_widths[i] > r.width + 0.01f) return false;
        return true;
    }

    void Break(float size, float width)
    {
        _lines.Clear(); _widths.Clear();
        // One line that fits (counters, labels) keeps the string itself: changing numbers cost no extra garbage.
        if (_text.IndexOf('\n') < 0)
        {
            float w = M(_text, size).X;
            if (!_wrap || w <= width) { _lines.Add(_text); _widths.Add(w); return; }
        }
        foreach (var para in _text.Split('\n'))
        {
            if (!_wrap || para.Length == 0) { _lines.Add(para); _widths.Add(M(para, size).X); continue; }
            int start = 0;
            while (start < para.Length)
            {
                int lastBreak = -1, end = start;
                string line = "";
                float lw = 0f;
                while (end <= para.Length)
                {
                    int next = para.IndexOf(' ', end);
                    if (next < 0) next = para.Length;
                    var cand = para.Substring(start, next - start);
                    float cw = M(cand, size).X;
                    if (cw > width && lastBreak >= 0) break;
                    line = cand; lw = cw; lastBreak = next;
                    if (next >= para.Length) break;
                    end = next + 1;
                }
                _lines.Add(line); _widths.Add(lw);
                start = lastBreak + 1;
                while (start < para.Length && para[start] == ' ') start++;
                if (lastBreak >= para.Length) break;
            }
        }
    }

    /// <summary>Where the line holding character <paramref name="index"/> begins, in local units, and that line's number.</summary>
    internal Vector2 CaretLocal(int index, out float lineHeight)
    {
        var r = rectTransform.rect;
        Layout(r);
        lineHeight = _size * lineSpacing;
        int acc = 0;
        for (int i = 0; i < _lines.Count; i++)
        {
            int len = _lines[i].Length;
            if (index <= acc + len || i == _lines.Count - 1)
            {
                int k = Math.Clamp(index - acc, 0, len);
                float x = LineX(r, i) + M(_lines[i][..k], _size).X;
                float y = BlockTop(r) - i * lineHeight;
                return new Vector2(x, y);
            }
            acc += len + 1;
        }
        return new Vector2(LineX(r, 0), BlockTop(r));
    }

    float LineX(Rect r, int i)
    {
        float w = i < _widths.Count ? _widths[i] : 0f;
        return alignment switch
        {
            TextAnchor.UpperCenter or TextAnchor.MiddleCenter or TextAnchor.LowerCenter => r.x + (r.width - w) * 0.5f,
            TextAnchor.UpperRight or TextAnchor.MiddleRight or TextAnchor.LowerRight => r.xMax - w,
            _ => r.x,
        };
    }

    float BlockTop(Rect r)
    {
        float lh = _size * lineSpacing;
        float h = _lines.Count * lh - (lh - _size);
        return alignment switch
        {
            TextAnchor.MiddleLeft or TextAnchor.MiddleCenter or TextAnchor.MiddleRight => r.y + (r.height + h) * 0.5f,
            TextAnchor.LowerLeft or TextAnchor.LowerCenter or TextAnchor.LowerRight => r.y + h,
            _ => r.yMax,
        };
    }

    /// <summary>Where the letters fall, in local units (empty for no text), and whether they spill out of the rectangle.</summary>
    internal Rect InkRect(out bool spills)
    {
        var r = rectTransform.rect;
        Layout(r);
        spills = false;
        float x0 = float.MaxValue, x1 = float.MinValue;
        for (int i = 0; i < _lines.Count; i++)
        {
            if (_lines[i].Length == 0) continue;
            float x = LineX(r, i);
            x0 = MathF.Min(x0, x); x1 = MathF.Max(x1, x + _widths[i]);
        }
        if (x0 > x1) return default;
        float lh = _size * lineSpacing, h = _lines.Count * lh - (lh - _size), top = BlockTop(r);
        var ink = new Rect(x0, top - h, x1 - x0, h);
        // Half a letter's slack: the box is the letter height, descenders may dip a little below it.
        float tol = MathF.Max(1f, _size * 0.15f);
        spills = ink.xMin < r.xMin - 1f || ink.xMax > r.xMax + 1f || ink.yMin < r.yMin - tol || ink.yMax > r.yMax + tol;
        return ink;
    }

    internal override void Populate(UiMesh m, RectTransform rt, float groupAlpha)
    {
        var c = Final(groupAlpha);
        var f = _field != null && _field.isFocused && !_field.destroyed ? _field : null;
        if (c.a <= 0.0001f || (_text.Length == 0 && f == null)) return;
        var r = rt.rect;
        Layout(r);
        float lh = _size * lineSpacing;
        float top = BlockTop(r);
        float px = _size * rt.screenScale;
        var mat = rt.localToScreen;
        if (f != null && f.hasSelection) Selection(m, f, groupAlpha);
        for (int i = 0; i < _lines.Count; i++)
        {
            if (_lines[i].Length == 0) continue;
            var p = Vector2.Transform(new Vector2(LineX(r, i), top - i * lh), mat);
            m.Text(_lines[i], p, px, c);
        }
        if (f != null && f.caretVisible)
        {
            var at = CaretLocal(f.caretPosition, out _);
            var w = Sprites.white;
            m.SetTexture(w.texture);
            var cc = f.caretColor; cc.a *= groupAlpha;
            m.Quad(new Rect(at.X, at.Y - _size * 1.1f, MathF.Max(2f, _size * 0.08f), _size * 1.15f), w.uv, cc);
        }
    }

    void Selection(UiMesh m, InputField f, float groupAlpha)
    {
        int a = Math.Min(f.selectionAnchorPosition, f.caretPosition), b = Math.Max(f.selectionAnchorPosition, f.caretPosition);
        var p0 = CaretLocal(a, out _);
        var p1 = CaretLocal(b, out _);
        var w = Sprites.white;
        m.SetTexture(w.texture);
        var sc = f.selectionColor; sc.a *= groupAlpha;
        if (MathF.Abs(p0.Y - p1.Y) < 0.5f) m.Quad(new Rect(p0.X, p0.Y - _size * 1.1f, p1.X - p0.X, _size * 1.15f), w.uv, sc);
        else
        {
            var r = rectTransform.rect;
            m.Quad(new Rect(p0.X, p0.Y - _size * 1.1f, r.xMax - p0.X, _size * 1.15f), w.uv, sc);
            m.Quad(new Rect(r.x, p1.Y - _size * 1.1f, p1.X - r.x, _size * 1.15f), w.uv, sc);
        }
    }
}
