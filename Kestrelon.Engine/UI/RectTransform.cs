using System.Numerics;

namespace Kestrelon.Engine.UI;

/// <summary>
/// The rectangle layout of a UI element inside its parent's rectangle, in canvas units (reference pixels).
/// Anchors are fractions of the parent's rectangle; the pivot is a fraction of this one; the anchored position
/// places the pivot relative to the anchors; the size delta is what the rectangle adds to the anchors' span.
/// Scale and rotation (about Z) come from the scene object's transform, and its local position (x, y) adds to the
/// anchored position, so code that places an element through its transform moves it in its parent's units.
/// </summary>
public sealed class RectTransform : Component
{
    Vector2 _anchorMin = new(0.5f), _anchorMax = new(0.5f), _pivot = new(0.5f), _anchoredPosition, _sizeDelta = new(100f);

    public Vector2 anchorMin { get => _anchorMin; set { _anchorMin = value; Changed(); } }
    public Vector2 anchorMax { get => _anchorMax; set { _anchorMax = value; Changed(); } }
    public Vector2 pivot { get => _pivot; set { _pivot = value; Changed(); } }
    public Vector2 anchoredPosition { get => _anchoredPosition; set { _anchoredPosition = value; Changed(); } }
    public Vector2 sizeDelta { get => _sizeDelta; set { _sizeDelta = value; Changed(); } }

    /// <summary>
    /// A change of this rectangle invalidates it and the ones below it only: a marker that follows its target
    /// every frame leaves the rest of the screen's layout alone.
    /// </summary>
    void Changed()
    {
        if (_owner != null) transform.BumpLayout();
        else UiLayout.Touch();
    }

    /// <summary>Lower-left corner offset from the lower-left anchor.</summary>
    public Vector2 offsetMin
    {
        get => _anchoredPosition - _sizeDelta * _pivot;
        set { var d = value - offsetMin; _sizeDelta -= d; _anchoredPosition += d * (Vector2.One - _pivot); Changed(); }
    }

    /// <summary>Upper-right corner offset from the upper-right anchor.</summary>
    public Vector2 offsetMax
    {
        get => _anchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set { var d = value - offsetMax; _sizeDelta += d; _anchoredPosition += d * _pivot; Changed(); }
    }

    // ---- computed layout (cached until something changes) ----
    int _epoch = -1, _tver = -1, _lver = -1;
    Rect _rect;
    Matrix3x2 _toScreen = Matrix3x2.Identity, _fromScreen = Matrix3x2.Identity;
    float _screenScale = 1f;

    /// <summary>This element's rectangle in its own units, relative to its pivot.</summary>
    public Rect rect { get { Refresh(); return _rect; } }
    /// <summary>Maps this element's local units to screen pixels (bottom-left origin).</summary>
    public Matrix3x2 localToScreen { get { Refresh(); return _toScreen; } }
    public Matrix3x2 screenToLocal { get { Refresh(); return _fromScreen; } }
    /// <summary>Screen pixels per local unit (canvas scale times the objects' scales).</summary>
    public float screenScale { get { Refresh(); return _screenScale; } }

    public RectTransform? parentRect => transform.parent?.sceneObject.GetComponent<RectTransform>();

    /// <summary>Corners in screen pixels: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Span<Vector2> corners)
    {
        Refresh();
        var r = _rect;
        corners[0] = Vector2.Transform(new Vector2(r.xMin, r.yMin), _toScreen);
        corners[1] = Vector2.Transform(new Vector2(r.xMin, r.yMax), _toScreen);
        corners[2] = Vector2.Transform(new Vector2(r.xMax, r.yMax), _toScreen);
        corners[3] = Vector2.Transform(new Vector2(r.xMax, r.yMin), _toScreen);
    }

    public Vector2[] worldCorners { get { var c = new Vector2[4]; GetWorldCorners(c); return c; } }

    /// <summary>The screen-space box around the element's corners.</summary>
    public Rect screenRect
    {
        get
        {
            Span<Vector2> c = stackalloc Vector2[4];
            GetWorldCorners(c);
            float x0 = MathF.Min(MathF.Min(c[0].X, c[1].X), MathF.Min(c[2].X, c[3].X)), x1 = MathF.Max(MathF.Max(c[0].X, c[1].X), MathF.Max(c[2].X, c[3].X));
            float y0 = MathF.Min(MathF.Min(c[0].Y, c[1].Y), MathF.Min(c[2].Y, c[3].Y)), y1 = MathF.Max(MathF.Max(c[0].Y, c[1].Y), MathF.Max(c[2].Y, c[3].Y));
            return new Rect(x0, y0, x1 - x0, y1 - y0);
        }
    }

    /// <summary>The pivot's position on screen.</summary>
    public Vector2 screenPosition { get { Refresh(); return Vector2.Transform(Vector2.Zero, _toScreen); } }

    /// <summary>A screen point in this element's units; false when the element is collapsed (zero scale) and has none.</summary>
    public bool TryScreenToLocalPoint(Vector2 screen, out Vector2 local)
    {
        Refresh();
        local = Vector2.Transform(screen, _fromScreen);
        return float.IsFinite(local.X) && float.IsFinite(local.Y);
    }

    public Vector2 ScreenToLocalPoint(Vector2 screen) { Refresh(); return Vector2.Transform(screen, _fromScreen); }
    public Vector2 LocalToScreenPoint(Vector2 local) { Refresh(); return Vector2.Transform(local, _toScreen); }
    public bool ContainsScreenPoint(Vector2 screen) { Refresh(); var p = Vector2.Transform(screen, _fromScreen); var r = _rect; return p.X >= r.xMin && p.X <= r.xMax && p.Y >= r.yMin && p.Y <= r.yMax; }

    /// <summary>Moves the element so its pivot sits at a screen point (anchors and size unchanged).</summary>
    public void SetScreenPosition(Vector2 screen)
    {
        var parent = parentRect;
        Vector2 local; Rect pr;
        if (parent != null) { local = parent.ScreenToLocalPoint(screen); pr = parent.rect; }
        else { local = screen; pr = new Rect(0, 0, Screen.width, Screen.height); }
        var aMin = new Vector2(pr.x + pr.width * _anchorMin.X, pr.y + pr.height * _anchorMin.Y);
        var aMax = new Vector2(pr.x + pr.width * _anchorMax.X, pr.y + pr.height * _anchorMax.Y);
        var lp = transform.localPosition;
        anchoredPosition = local - Vector2.Lerp(aMin, aMax, _pivot) - new Vector2(lp.X, lp.Y);
    }

    /// <summary>Turns the element about Z by <paramref name="degrees"/>, counter-clockwise on screen.</summary>
    public float screenAngle
    {
        get { var ax = Vector3.Transform(Vector3.UnitX, transform.localRotation); return MathF.Atan2(ax.Y, ax.X) * Mathx.Rad2Deg; }
        set => transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, value * Mathx.Deg2Rad);
    }

    // ---- shortcuts for building screens in code ----

    /// <summary>Stretches over the whole parent, inset by <paramref name="inset"/> units on every side.</summary>
    public RectTransform Stretch(float inset = 0f)
    {
        _anchorMin = Vector2.Zero; _anchorMax = Vector2.One; _pivot = new Vector2(0.5f);
        _anchoredPosition = Vector2.Zero; _sizeDelta = new Vector2(-2f * inset);
        Changed();
        return this;
    }

    /// <summary>Anchors and pivots at one point of the parent (0–1 each way), placed at an offset with a fixed size.</summary>
    public RectTransform Place(Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        _anchorMin = _anchorMax = anchor; _pivot = pivot ?? anchor;
        _anchoredPosition = position; _sizeDelta = size;
        Changed();
        return this;
    }

    public void SetSizeWithCurrentAnchors(bool horizontal, float size)
    {
        var p = parentRect?.rect.size ?? Vector2.Zero;
        if (horizontal) _sizeDelta.X = size - p.X * (_anchorMax.X - _anchorMin.X);
        else _sizeDelta.Y = size - p.Y * (_anchorMax.Y - _anchorMin.Y);
        Changed();
    }

    protected internal override void OnCloned() => _epoch = -1;

    // Elements below may have measured against the parent's rectangle before this one came or after it went.
    public override void Awake() => UiLayout.Touch();
    public override void OnDestroy() => UiLayout.Touch();

    internal void Refresh()
    {
        UiLayout.CheckScreen();
        var t = transform;
        if (_epoch == UiLayout.epoch && _tver == t.version && _lver == t.layoutVersion) return;
        Compute();
        _epoch = UiLayout.epoch; _tver = t.version; _lver = t.layoutVersion;
    }

    void Compute()
    {
        var canvas = GetComponent<Canvas>();
        var parent = parentRect;
        if (canvas != null && canvas.isRootCanvas)
        {
            float s = canvas.scaleFactor;
            _rect = new Rect(0, 0, Screen.width / s, Screen.height / s);
            _toScreen = Matrix3x2.CreateScale(s);
            _screenScale = s;
            Matrix3x2.Invert(_toScreen, out _fromScreen);
            return;
        }
        Rect pr; Matrix3x2 pm; float ps;
        if (parent != null) { parent.Refresh(); pr = parent._rect; pm = parent._toScreen; ps = parent._screenScale; }
        else { pr = new Rect(0, 0, Screen.width, Screen.height); pm = Matrix3x2.Identity; ps = 1f; }

        var aMin = new Vector2(pr.x + pr.width * _anchorMin.X, pr.y + pr.height * _anchorMin.Y);
        var aMax = new Vector2(pr.x + pr.width * _anchorMax.X, pr.y + pr.height * _anchorMax.Y);
        var size = aMax - aMin + _sizeDelta;
        var t = transform;
        var lp = t.localPosition;
        var pivotPos = Vector2.Lerp(aMin, aMax, _pivot) + _anchoredPosition + new Vector2(lp.X, lp.Y);
        _rect = new Rect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);

        var sc = t.localScale;
        var q = t.localRotation;
        var local = Matrix3x2.CreateScale(sc.X, sc.Y);
        if (q != Quaternion.Identity)
        {
            var ax = Vector3.Transform(Vector3.UnitX, q);
            local *= Matrix3x2.CreateRotation(MathF.Atan2(ax.Y, ax.X));
        }
        local *= Matrix3x2.CreateTranslation(pivotPos);
        _toScreen = local * pm;
        _screenScale = ps * MathF.Sqrt(MathF.Abs(sc.X * sc.Y));
        if (!Matrix3x2.Invert(_toScreen, out _fromScreen)) _fromScreen = new Matrix3x2(0, 0, 0, 0, float.NaN, float.NaN);
    }
}

/// <summary>Layout bookkeeping: any change to a rectangle, the window or a canvas's scale starts a new epoch.</summary>
public static class UiLayout
{
    internal static int epoch;
    static int _w, _h;
    static float _scale;
    public static void Touch() => epoch++;

    /// <summary>Starts a new epoch when the window or the UI scale changed.</summary>
    internal static void CheckScreen()
    {
        if (_w != Screen.width || _h != Screen.height || _scale != Canvas.uiScale) { _w = Screen.width; _h = Screen.height; _scale = Canvas.uiScale; epoch++; }
    }
}
