/*
 * Moves one content rectangle inside a view in response to drags, the wheel and a normalized
 * position set from code. Each of these works out a new anchoredPosition and hands it to
 * SetContent, which applies the axis locks and raises onValueChanged. LateUpdate carries the
 * motion between events: during a drag it measures velocity, otherwise it spends that velocity on
 * the glide or spring. Bounds and Offset supply the geometry in the units of the content's parent,
 * so their results add directly to anchoredPosition.
 */
using System.Numerics;

namespace Kestrelon.Engine.UI;

/// <summary>
/// Unrestricted makes Offset return zero, so nothing pulls the content back; Elastic lets it pass
/// an edge with resistance; Clamped stops it at the edge.
/// </summary>
public enum MovementType { Unrestricted, Elastic, Clamped }

/// <summary>
/// A scroll view: dragging moves <see cref="content"/> inside <see cref="viewport"/> along the allowed axes; on release
/// it glides with its velocity (when <see cref="inertia"/>) and springs back inside the bounds. Runs on unscaled time,
/// so menus scroll during a pause. Drags that begin on buttons inside scroll the view and do not click.
/// </summary>
public sealed class ScrollRect : Component, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public RectTransform? content;
    /// <summary>The visible area (this element when not set).</summary>
    public RectTransform? viewport;
    public bool horizontal = true, vertical = true;
    public MovementType movementType = MovementType.Elastic;
    /// <summary>Seconds the spring takes to bring the content back inside.</summary>
    public float elasticity = 0.1f;
    public bool inertia = true;
    /// <summary>Fraction of the velocity left after one second of glide.</summary>
    public float decelerationRate = 0.135f;
    /// <summary>Units moved per wheel notch.</summary>
    public float scrollSensitivity = 40f;
    /// <summary>Content speed in units per second.</summary>
    public Vector2 velocity;
    public UIEvent<Vector2> onValueChanged { get; private set; } = new();

    bool _dragging;
    /// <summary>
    /// The two start values are fixed for a whole drag; _prevPos is the content position at the
    /// last LateUpdate.
    /// </summary>
    Vector2 _pointerStart, _contentStart, _prevPos;
    bool _hasPrev;

    public bool isDragging => _dragging;
    /// <summary>
    /// The copy gets its own event, and clearing _hasPrev keeps its first velocity sample from
    /// being measured against the source's position.
    /// </summary>
    protected internal override void OnCloned() { onValueChanged = new(); _dragging = false; _hasPrev = false; velocity = default; }
    RectTransform view => viewport ?? GetComponent<RectTransform>() ?? AddComponent<RectTransform>();

    public override void Awake()
    {
        if (GetComponent<RectTransform>() == null) AddComponent<RectTransform>();
        UiSystem.Install();
    }

    public void StopMovement() => velocity = Vector2.Zero;

    public void OnInitializePotentialDrag(PointerEventData e) => velocity = Vector2.Zero;

    public void OnBeginDrag(PointerEventData e)
    {
        if (content == null || !isActiveAndEnabled) return;
        _dragging = true;
        // Held in parent units, like anchoredPosition, so OnDrag can add the pointer's travel to
        // _contentStart.
        _pointerStart = ParentLocal(e.position);
        _contentStart = content.anchoredPosition;
    }

    public void OnDrag(PointerEventData e)
    {
        if (!_dragging || content == null) return;
        var d = ParentLocal(e.position) - _pointerStart;
        // Counted from the drag's start rather than the last event, so resistance already applied
        // is not compounded.
        var pos = _contentStart + d;
        if (!horizontal) pos.X = content.anchoredPosition.X;
        if (!vertical) pos.Y = content.anchoredPosition.Y;
        var offset = Offset(pos - content.anchoredPosition);
        // This lands exactly on the edge; Elastic then gives back a reduced part of the overshoot
        // below.
        pos += offset;
        if (movementType == MovementType.Elastic)
        {
            var vs = view.rect.size;
            if (offset.X != 0) pos.X -= Rubber(offset.X, vs.X);
            if (offset.Y != 0) pos.Y -= Rubber(offset.Y, vs.Y);
        }
        SetContent(pos);
    }

    /// <summary>
    /// Velocity is kept, and the next LateUpdate starts the glide or spring from it.
    /// </summary>
    public void OnEndDrag(PointerEventData e) => _dragging = false;

    public void OnScroll(PointerEventData e)
    {
        if (content == null) return;
        var d = e.scrollDelta;
        // The two minus signs further down cancel out, so this flip decides the direction: a
        // scrollDelta.Y of 1 lowers anchoredPosition.Y by 40 at the default sensitivity.
        d.Y = -d.Y;
        // With one axis open, the stronger of the two wheel deltas drives it, so a sideways wheel
        // still scrolls a vertical list.
        if (vertical && !horizontal) { if (MathF.Abs(d.X) > MathF.Abs(d.Y)) d.Y = d.X; d.X = 0; }
        if (horizontal && !vertical) { if (MathF.Abs(d.Y) > MathF.Abs(d.X)) d.X = d.Y; d.Y = 0; }
        // Wheel up shows what is above: content moves down.
        var pos = content.anchoredPosition + new Vector2(-d.X, -d.Y) * scrollSensitivity * -1f;
        // Elastic may overshoot here; LateUpdate springs it back.
        if (movementType == MovementType.Clamped) pos += Offset(pos - content.anchoredPosition);
        SetContent(pos);
    }

    /// <summary>
    /// Resistance grows with distance and the result stays below viewSize: 100 units past the edge
    /// of a 400 unit view gives (1 - 1/1.1375) * 400, about 48.
    /// </summary>
    static float Rubber(float overStretch, float viewSize) => (1f - 1f / (MathF.Abs(overStretch) * 0.55f / MathF.Max(1f, viewSize) + 1f)) * viewSize * MathF.Sign(overStretch);

    Vector2 ParentLocal(Vector2 screen)
    {
        // Must be the same choice of parent as in Bounds, or drag distances and edge offsets would
        // be in different units.
        var p = content?.parentRect ?? view;
        return p.ScreenToLocalPoint(screen);
    }

    public override void LateUpdate()
    {
        if (content == null) return;
        float dt = Time.unscaledDeltaTime;
        // A zero step would divide by zero in the velocity sample below.
        if (dt <= 0f) return;
        var pos = content.anchoredPosition;
        var offset = Offset(Vector2.Zero);
        if (!_dragging && (offset != Vector2.Zero || velocity != Vector2.Zero))
        {
            for (int axis = 0; axis < 2; axis++)
            {
                float o = axis == 0 ? offset.X : offset.Y;
                float v = axis == 0 ? velocity.X : velocity.Y;
                float p = axis == 0 ? pos.X : pos.Y;
                if (movementType == MovementType.Elastic && o != 0)
                {
                    // Runs even with inertia off, and takes in the release velocity through v.
                    p = Mathx.SmoothDamp(p, p + o, ref v, elasticity, dt);
                    if (MathF.Abs(v) < 1f) v = 0f;
                }
                else if (inertia)
                {
                    // The power makes the decay independent of frame rate: 1000 units per second
                    // falls to 135 after one second at the default rate.
                    v *= MathF.Pow(decelerationRate, dt);
                    if (MathF.Abs(v) < 1f) v = 0f;
                    p += v * dt;
                }
                else v = 0f;
                if (axis == 0) { pos.X = p; velocity.X = v; } else { pos.Y = p; velocity.Y = v; }
            }
            if (!horizontal) velocity.X = 0; if (!vertical) velocity.Y = 0;
            if (movementType == MovementType.Clamped) pos += Offset(pos - content.anchoredPosition);
            SetContent(pos);
        }
        if (_dragging && inertia && _hasPrev)
        {
            var nv = (content.anchoredPosition - _prevPos) / dt;
            // Blending smooths uneven frames: at 60 frames per second each one closes about a
            // sixth of the gap to the newest sample.
            velocity = Vector2.Lerp(velocity, nv, MathF.Min(1f, dt * 10f));
        }
        _prevPos = content.anchoredPosition; _hasPrev = true;
    }

    void SetContent(Vector2 pos)
    {
        if (content == null) return;
        if (!horizontal) pos.X = content.anchoredPosition.X;
        if (!vertical) pos.Y = content.anchoredPosition.Y;
        // Listeners hear only of real moves.
        if (pos == content.anchoredPosition) return;
        content.anchoredPosition = pos;
        onValueChanged.Invoke(normalizedPosition);
    }

    /// <summary>Content and view bounds in the content parent's units.</summary>
    void Bounds(out Vector2 cMin, out Vector2 cMax, out Vector2 vMin, out Vector2 vMax)
    {
        // Callers must have checked content for null.
        var parent = content!.parentRect ?? view;
        Span<Vector2> c = stackalloc Vector2[4];
        content.GetWorldCorners(c);
        cMin = new Vector2(float.MaxValue); cMax = new Vector2(float.MinValue);
        // Taking the extremes of all four corners gives an upright box even when the content is
        // rotated.
        for (int i = 0; i < 4; i++) { var p = parent.ScreenToLocalPoint(c[i]); cMin = Vector2.Min(cMin, p); cMax = Vector2.Max(cMax, p); }
        view.GetWorldCorners(c);
        vMin = new Vector2(float.MaxValue); vMax = new Vector2(float.MinValue);
        for (int i = 0; i < 4; i++) { var p = parent.ScreenToLocalPoint(c[i]); vMin = Vector2.Min(vMin, p); vMax = Vector2.Max(vMax, p); }
    }

    /// <summary>How far the content, moved by <paramref name="delta"/>, must shift to cover the view again.</summary>
    Vector2 Offset(Vector2 delta)
    {
        if (content == null || movementType == MovementType.Unrestricted) return Vector2.Zero;
        Bounds(out var cMin, out var cMax, out var vMin, out var vMax);
        cMin += delta; cMax += delta;
        var o = Vector2.Zero;
        for (int a = 0; a < 2; a++)
        {
            // With a view of 0 to 400, content at 50 to 650 yields -50, and content at -300 to 300
            // yields 100.
            float lo = a == 0 ? cMin.X : cMin.Y, hi = a == 0 ? cMax.X : cMax.Y, vlo = a == 0 ? vMin.X : vMin.Y, vhi = a == 0 ? vMax.X : vMax.Y;
            float r;
            if (hi - lo < vhi - vlo)
            {
                // Content smaller than the view keeps to the view's near edge (top for vertical lists).
                r = a == 0 ? vlo - lo : vhi - hi;
            }
            else if (lo > vlo) r = vlo - lo;
            else if (hi < vhi) r = vhi - hi;
            else r = 0f;
            if (a == 0) o.X = horizontal ? r : 0f; else o.Y = vertical ? r : 0f;
        }
        return o;
    }

    /// <summary>0 at the left/bottom end, 1 at the right/top end of the scroll range.</summary>
    public Vector2 normalizedPosition
    {
        get
        {
            if (content == null) return Vector2.Zero;
            Bounds(out var cMin, out var cMax, out var vMin, out var vMax);
            return new Vector2(Norm(cMin.X, cMax.X, vMin.X, vMax.X), Norm(cMin.Y, cMax.Y, vMin.Y, vMax.Y));
        }
        set
        {
            if (content == null) return;
            Bounds(out var cMin, out var cMax, out var vMin, out var vMax);
            var pos = content.anchoredPosition;
            // The hidden length on each axis; zero or less means the content fits and that axis
            // stays put.
            float hx = (cMax.X - cMin.X) - (vMax.X - vMin.X), hy = (cMax.Y - cMin.Y) - (vMax.Y - vMin.Y);
            // With 1000 units of content in a 400 unit view, 0.25 puts the content's left edge 150
            // left of the view's. The value is not clamped, but outside a drag LateUpdate corrects
            // an overshoot unless movement is Unrestricted.
            if (hx > 0) pos.X += (vMin.X - value.X * hx) - cMin.X;
            if (hy > 0) pos.Y += (vMin.Y - value.Y * hy) - cMin.Y;
            velocity = Vector2.Zero;
            SetContent(pos);
        }
    }

    /// <summary>
    /// The other axis is read back clamped to 0..1 and written again, and velocity is cleared on
    /// both axes.
    /// </summary>
    public float horizontalNormalizedPosition { get => normalizedPosition.X; set => normalizedPosition = new Vector2(value, normalizedPosition.Y); }
    public float verticalNormalizedPosition { get => normalizedPosition.Y; set => normalizedPosition = new Vector2(normalizedPosition.X, value); }

    static float Norm(float cMin, float cMax, float vMin, float vMax)
    {
        float h = (cMax - cMin) - (vMax - vMin);
        // Content that fits reports 0, which also avoids dividing by a range near zero.
        return h <= 0.0001f ? 0f : Mathx.Clamp01((vMin - cMin) / h);
    }
}
