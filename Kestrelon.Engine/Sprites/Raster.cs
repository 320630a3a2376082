/*
 * Rasterises icons on the CPU from signed distance functions. Factories and combinators build a
 * tree of shapes, and a canvas asks its root for a distance at each pixel centre inside the
 * shape's bounds. Fill and Erase turn that distance into edge coverage and blend into one shared
 * premultiplied float buffer, so the order of calls decides what lies on top. CopyTo comes last,
 * converting the buffer to straight-alpha bytes in an atlas.
 */
using System.Numerics;

namespace Kestrelon.Engine.UI;

/// <summary>A vector shape given by its signed distance (negative inside), in icon units.</summary>
public abstract class Shape
{
    /// <summary>Signed distance from <paramref name="p"/> to the outline; negative inside.</summary>
    public abstract float Distance(Vector2 p);
    /// <summary>A box that holds the shape (min, max), so painting skips the rest.</summary>
    public abstract (Vector2 min, Vector2 max) Bounds { get; }

    public static Shape Circle(Vector2 c, float r) => new CircleShape(c, r);
    /// <summary>
    /// The band straddles the circle: r 0.5 with width 0.1 covers radii 0.45 to 0.55.
    /// </summary>
    public static Shape Ring(Vector2 c, float r, float width) => new OutlineShape(new CircleShape(c, r), width);
    public static Shape Box(Vector2 c, Vector2 half, float radius = 0f) => new BoxShape(c, half, radius);
    public static Shape Line(Vector2 a, Vector2 b, float width) => new Capsule(a, b, width * 0.5f);
    public static Shape Polygon(params Vector2[] pts) => new Poly(pts);
    /// <summary>
    /// Angles run counter-clockwise from +x in degrees, and toDeg must not be below fromDeg. An arc
    /// through zero is given past 360, such as 300 to 420.
    /// </summary>
    public static Shape Arc(Vector2 c, float r, float width, float fromDeg, float toDeg) => new ArcShape(c, r, width * 0.5f, fromDeg, toDeg);
    /// <summary>
    /// Vertices alternate between the outer and inner radius, 180/points degrees apart. With five
    /// points they fall at 90, 126, 162 and so on, so the default rotation puts a tip straight up.
    /// </summary>
    public static Shape Star(Vector2 c, float outer, float inner, int points = 5, float rotDeg = 90f)
    {
        var pts = new Vector2[points * 2];
        for (int i = 0; i < points * 2; i++)
        {
            float a = (rotDeg + i * 180f / points) * Mathx.Deg2Rad;
            float r = (i & 1) == 0 ? outer : inner;
            pts[i] = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
        }
        return new Poly(pts);
    }
    public Shape Outline(float width) => new OutlineShape(this, width);
    public Shape Minus(Shape hole) => new Difference(this, hole);
    public Shape Or(Shape other) => new Union(this, other);
    public Shape And(Shape other) => new Intersection(this, other);

    sealed class CircleShape : Shape
    {
        readonly Vector2 _c; readonly float _r;
        public CircleShape(Vector2 c, float r) { _c = c; _r = r; }
        public override float Distance(Vector2 p) => Vector2.Distance(p, _c) - _r;
        public override (Vector2, Vector2) Bounds => (_c - new Vector2(_r), _c + new Vector2(_r));
    }

    sealed class BoxShape : Shape
    {
        readonly Vector2 _c, _h; readonly float _r;
        /// <summary>
        /// The corner radius is capped at the smaller half extent, since a larger one would push
        /// the outline beyond the bounds.
        /// </summary>
        public BoxShape(Vector2 c, Vector2 h, float r) { _c = c; _h = h; _r = MathF.Min(r, MathF.Min(h.X, h.Y)); }
        public override float Distance(Vector2 p)
        {
            // Measures against a core box shrunk by the radius, then grows the result back by it,
            // which rounds the corners. For half extents of 0.5 and radius 0.1, the point (0.5, 0)
            // from the centre gives q = (0.1, -0.4) and distance 0.1 + 0 - 0.1 = 0, on the edge.
            var q = Vector2.Abs(p - _c) - _h + new Vector2(_r);
            return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - _r;
        }
        public override (Vector2, Vector2) Bounds => (_c - _h, _c + _h);
    }

    sealed class Capsule : Shape
    {
        readonly Vector2 _a, _b; readonly float _r;
        public Capsule(Vector2 a, Vector2 b, float r) { _a = a; _b = b; _r = r; }
        public override float Distance(Vector2 p)
        {
            var pa = p - _a; var ba = _b - _a;
            // h is the nearest position along the segment, clamped to its ends, which makes the
            // caps round. The floor on the divisor turns a zero-length line into a dot instead of
            // NaN.
            float h = Mathx.Clamp01(Vector2.Dot(pa, ba) / MathF.Max(1e-9f, Vector2.Dot(ba, ba)));
            return (pa - ba * h).Length() - _r;
        }
        public override (Vector2, Vector2) Bounds => (Vector2.Min(_a, _b) - new Vector2(_r), Vector2.Max(_a, _b) + new Vector2(_r));
    }

    sealed class ArcShape : Shape
    {
        readonly Vector2 _c; readonly float _r, _hw, _a0, _a1;
        public ArcShape(Vector2 c, float r, float hw, float a0, float a1) { _c = c; _r = r; _hw = hw; _a0 = a0; _a1 = a1; }
        public override float Distance(Vector2 p)
        {
            var d = p - _c;
            float ang = MathF.Atan2(d.Y, d.X) * Mathx.Rad2Deg;
            float span = _a1 - _a0;
            // Degrees past the start angle, wrapped into 0 to 360. For an arc from 300 to 420, a
            // point at 30 gives -270, then 90, which is within the span of 120.
            float rel = ((ang - _a0) % 360f + 360f) % 360f;
            if (rel <= span) return MathF.Abs(d.Length() - _r) - _hw;
            // Beyond the sweep the nearest part of the arc is one of its two end points, so the
            // ends are rounded with the half width as radius.
            var e0 = _c + new Vector2(MathF.Cos(_a0 * Mathx.Deg2Rad), MathF.Sin(_a0 * Mathx.Deg2Rad)) * _r;
            var e1 = _c + new Vector2(MathF.Cos(_a1 * Mathx.Deg2Rad), MathF.Sin(_a1 * Mathx.Deg2Rad)) * _r;
            return MathF.Min(Vector2.Distance(p, e0), Vector2.Distance(p, e1)) - _hw;
        }
        /// <summary>
        /// Covers the full circle whatever the angles are: larger than a short arc needs, but it
        /// cannot clip one.
        /// </summary>
        public override (Vector2, Vector2) Bounds => (_c - new Vector2(_r + _hw), _c + new Vector2(_r + _hw));
    }

    sealed class Poly : Shape
    {
        readonly Vector2[] _v; readonly Vector2 _min, _max;
        /// <summary>
        /// Needs at least one vertex, because Distance reads the first. The array is kept, not
        /// copied, so changing it afterwards would leave the bounds stale.
        /// </summary>
        public Poly(Vector2[] v)
        {
            _v = v; _min = new Vector2(float.MaxValue); _max = new Vector2(float.MinValue);
            foreach (var p in v) { _min = Vector2.Min(_min, p); _max = Vector2.Max(_max, p); }
        }
        public override float Distance(Vector2 p)
        {
            float d = Vector2.DistanceSquared(p, _v[0]);
            bool inside = false;
            // j trails i by one and starts at the last vertex, so the closing edge is included.
            // Distances stay squared until the end, leaving one square root per call.
            for (int i = 0, j = _v.Length - 1; i < _v.Length; j = i, i++)
            {
                var e = _v[j] - _v[i]; var w = p - _v[i];
                var b = w - e * Mathx.Clamp01(Vector2.Dot(w, e) / MathF.Max(1e-12f, Vector2.Dot(e, e)));
                d = MathF.Min(d, Vector2.Dot(b, b));
                // Even-odd test: each edge crossed by a ray towards +x flips the state, so winding
                // direction does not matter. The first comparison also skips horizontal edges,
                // which would divide by zero.
                if ((_v[i].Y > p.Y) != (_v[j].Y > p.Y) && p.X < (_v[j].X - _v[i].X) * (p.Y - _v[i].Y) / (_v[j].Y - _v[i].Y) + _v[i].X) inside = !inside;
            }
            return inside ? -MathF.Sqrt(d) : MathF.Sqrt(d);
        }
        public override (Vector2, Vector2) Bounds => (_min, _max);
    }

    sealed class OutlineShape : Shape
    {
        readonly Shape _s; readonly float _hw;
        public OutlineShape(Shape s, float w) { _s = s; _hw = w * 0.5f; }
        /// <summary>
        /// Folding the distance with Abs makes both sides of the outline positive, so half the
        /// width lies inside the shape and half outside.
        /// </summary>
        public override float Distance(Vector2 p) => MathF.Abs(_s.Distance(p)) - _hw;
        public override (Vector2, Vector2) Bounds { get { var (a, b) = _s.Bounds; return (a - new Vector2(_hw), b + new Vector2(_hw)); } }
    }

    sealed class Difference : Shape
    {
        readonly Shape _a, _b;
        public Difference(Shape a, Shape b) { _a = a; _b = b; }
        /// <summary>
        /// Negating the hole's distance swaps its inside and outside. The sign is exact, but
        /// outside, near corners where the two outlines meet, the value can be less than the true
        /// distance.
        /// </summary>
        public override float Distance(Vector2 p) => MathF.Max(_a.Distance(p), -_b.Distance(p));
        public override (Vector2, Vector2) Bounds => _a.Bounds;
    }

    sealed class Union : Shape
    {
        readonly Shape _a, _b;
        public Union(Shape a, Shape b) { _a = a; _b = b; }
        public override float Distance(Vector2 p) => MathF.Min(_a.Distance(p), _b.Distance(p));
        public override (Vector2, Vector2) Bounds { get { var (a0, a1) = _a.Bounds; var (b0, b1) = _b.Bounds; return (Vector2.Min(a0, b0), Vector2.Max(a1, b1)); } }
    }

    sealed class Intersection : Shape
    {
        readonly Shape _a, _b;
        public Intersection(Shape a, Shape b) { _a = a; _b = b; }
        public override float Distance(Vector2 p) => MathF.Max(_a.Distance(p), _b.Distance(p));
        /// <summary>
        /// The overlap cannot reach outside either operand, so the first one's box is enough,
        /// though not always the tightest.
        /// </summary>
        public override (Vector2, Vector2) Bounds => _a.Bounds;
    }
}

/// <summary>
/// A CPU canvas for drawing icons: shapes in units where the canvas spans −1…1 both ways (y up), painted with
/// one pixel of anti-aliasing, composited over what is there.
/// </summary>
public sealed class IconCanvas
{
    public readonly int width, height;
    /// <summary>Premultiplied RGBA, row 0 at the top.</summary>
    readonly float[] _px;
    /// <summary>
    /// One value serves both axes: the horizontal range is scaled by the aspect, which keeps pixels
    /// square in icon units.
    /// </summary>
    readonly float _unitsPerPixel;
    readonly float _aspect;

    public IconCanvas(int width, int height)
    {
        this.width = width; this.height = height;
        _px = new float[width * height * 4];
        _aspect = width / (float)height;
        _unitsPerPixel = 2f / height;
    }

    /// <summary>Icon units span −aspect…aspect horizontally and −1…1 vertically.</summary>
    public float aspect => _aspect;

    /// <summary>
    /// Samples pixel centres and flips y, as row 0 is the top. On a 64 by 64 canvas, pixel (0, 0)
    /// maps to about (-0.984, 0.984).
    /// </summary>
    Vector2 ToUnits(int x, int y) => new(((x + 0.5f) / width * 2f - 1f) * _aspect, 1f - (y + 0.5f) / height * 2f);

    /// <summary>
    /// Gives inclusive pixel ranges, padded by two pixels so the soft edge is not cut off, and
    /// clamped to the canvas. A shape well outside it yields a start above the end, and the
    /// callers' loops do nothing.
    /// </summary>
    void Span(Shape s, out int x0, out int x1, out int y0, out int y1)
    {
        var (mn, mx) = s.Bounds;
        float pad = 2f * _unitsPerPixel;
        x0 = Math.Max(0, (int)MathF.Floor(((mn.X - pad) / _aspect + 1f) * 0.5f * width));
        x1 = Math.Min(width - 1, (int)MathF.Ceiling(((mx.X + pad) / _aspect + 1f) * 0.5f * width));
        y0 = Math.Max(0, (int)MathF.Floor((1f - (mx.Y + pad)) * 0.5f * height));
        y1 = Math.Min(height - 1, (int)MathF.Ceiling((1f - (mn.Y - pad)) * 0.5f * height));
    }

    public IconCanvas Fill(Shape s, Color c) => Fill(s, _ => c);

    /// <summary>Paints a shape with a colour that may vary over the canvas (gradients).</summary>
    public IconCanvas Fill(Shape s, Func<Vector2, Color> color)
    {
        Span(s, out int x0, out int x1, out int y0, out int y1);
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
            {
                var p = ToUnits(x, y);
                // Coverage is 0.5 on the outline, 1 from half a pixel inside and 0 from half a
                // pixel outside.
                float cov = Mathx.Clamp01(0.5f - s.Distance(p) / _unitsPerPixel);
                if (cov <= 0f) continue;
                var c = color(p);
                float a = c.a * cov;
                int i = (y * width + x) * 4;
                float k = 1f - a;
                // Source-over blending on premultiplied values: colour is weighted by alpha once
                // here, and what was there keeps the remaining share. White at alpha 0.5 on an
                // empty pixel stores 0.5 in all four channels.
                _px[i] = c.r * a + _px[i] * k;
                _px[i + 1] = c.g * a + _px[i + 1] * k;
                _px[i + 2] = c.b * a + _px[i + 2] * k;
                _px[i + 3] = a + _px[i + 3] * k;
            }
        return this;
    }

    /// <summary>Cuts a shape out (holes, keyholes).</summary>
    public IconCanvas Erase(Shape s)
    {
        Span(s, out int x0, out int x1, out int y0, out int y1);
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
            {
                float cov = Mathx.Clamp01(0.5f - s.Distance(ToUnits(x, y)) / _unitsPerPixel);
                if (cov <= 0f) continue;
                int i = (y * width + x) * 4;
                float k = 1f - cov;
                // Scaling colour and alpha together keeps the pixel premultiplied, so a
                // half-erased edge retains its hue.
                _px[i] *= k; _px[i + 1] *= k; _px[i + 2] *= k; _px[i + 3] *= k;
            }
        return this;
    }

    /// <summary>Paints a shape onto the canvas and a soft dark edge under it (so white icons read on light ground).</summary>
    public IconCanvas FillShadowed(Shape s, Color c, float shadow = 0.06f)
    {
        // The outline is centred on the edge, so the dark rim shows for only half of shadow, 0.03
        // units by default. It must be painted before the shape, and it also shows through a
        // translucent colour.
        Fill(s.Outline(shadow).Or(s), new Color(0, 0, 0, 0.45f));
        return Fill(s, c);
    }

    /// <summary>Copies the picture into an atlas (straight alpha) at a pixel position.</summary>
    internal void CopyTo(ImageData atlas, int ax, int ay)
    {
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                int i = (y * width + x) * 4;
                int o = ((ay + y) * atlas.width + ax + x) * 4;
                float a = _px[i + 3];
                int src = i;
                if (a < 1e-5f)
                {
                    // Transparent pixels take a neighbour's colour so filtering does not darken the edges.
                    float best = 0f;
                    // Index i - 1 is the left pixel's alpha and i + 7 the right one's. The most
                    // opaque of the four direct neighbours wins; with none visible, src stays on
                    // this pixel and the colour comes out black.
                    if (x > 0 && _px[i - 1] > best) { best = _px[i - 1]; src = i - 4; }
                    if (x < width - 1 && _px[i + 7] > best) { best = _px[i + 7]; src = i + 4; }
                    if (y > 0 && _px[i - width * 4 + 3] > best) { best = _px[i - width * 4 + 3]; src = i - width * 4; }
                    if (y < height - 1 && _px[i + width * 4 + 3] > best) { best = _px[i + width * 4 + 3]; src = i + width * 4; }
                }
                float sa = _px[src + 3];
                // Dividing by the source pixel's own alpha undoes the premultiplication, and the
                // guard avoids dividing by zero.
                float inv = sa > 1e-5f ? 1f / sa : 0f;
                atlas.rgba[o] = ToByte(_px[src] * inv);
                atlas.rgba[o + 1] = ToByte(_px[src + 1] * inv);
                atlas.rgba[o + 2] = ToByte(_px[src + 2] * inv);
                // Alpha is still this pixel's own, so a borrowed colour stays invisible.
                atlas.rgba[o + 3] = ToByte(a);
            }
    }

    /// <summary>
    /// Adding 0.5 before truncating rounds to nearest: 0.5 becomes 128, and 1 gives 255.5, which
    /// stays 255.
    /// </summary>
    static byte ToByte(float v) => (byte)(Mathx.Clamp01(v) * 255f + 0.5f);
}
