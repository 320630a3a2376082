/*
 * Draws a fixed set of UI pictures (frames, weapon and symbol icons, flags, avatars, sights, map
 * icons, glass cracks) from shapes and packs them into atlas pages. Build runs the group methods
 * first, and these only queue jobs holding a name, a size and a draw callback. The callbacks then
 * run in parallel, one canvas per job, and a single-threaded pass packs the finished canvases and
 * fills the caller's dictionary. Callbacks must therefore share no mutable state. They draw with y
 * pointing up and the picture's height running from −1 to 1, and later fills cover earlier ones.
 */
using System.Collections.Concurrent;
using System.Numerics;

namespace Kestrelon.Engine.UI;

/// <summary>Draws the game's pictures from vector shapes into atlas pages at start-up.</summary>
static class SpriteLibrary
{
    /// <summary>
    /// Pad leaves empty pixels between neighbours, so filtering at a sprite's edge does not pick up
    /// the next picture. A picture may be at most 2046 px on a side, since Place puts it Pad pixels
    /// in from the page edge and does not check for larger ones.
    /// </summary>
    const int Page = 2048, Pad = 2;
    static readonly Color W = Color.White;
    static readonly Color Gold = new(1f, 0.78f, 0.18f), GoldDark = new(0.7f, 0.45f, 0.05f), Dark = new(0.05f, 0.06f, 0.07f);

    static Vector2 V(float x, float y) => new(x, y);

    /// <summary>
    /// Shelf packer: pictures go left to right in rows, and a row is as tall as its tallest
    /// picture. It never goes back to an earlier row or page, so the order of Place calls decides
    /// the layout and how much space is lost.
    /// </summary>
    sealed class Packer
    {
        public readonly List<ImageData> pages = new();
        /// <summary>
        /// The cursor sits before the padding of the next picture, and _row holds the tallest
        /// height so far in this row, one Pad included. All three describe the last page only and
        /// go back to zero with a new one.
        /// </summary>
        int _x, _y, _row;
        /// <summary>
        /// Returns the top-left pixel for a w × h picture and moves the cursor past it. On a fresh
        /// page an 8 px picture lands at (2, 2) and leaves _x at 10, so the next one starts at x =
        /// 12.
        /// </summary>
        public (ImageData page, int x, int y) Place(int w, int h)
        {
            if (pages.Count == 0) pages.Add(new ImageData("ui-atlas-0", Page, Page));
            // Wraps to a new row. With 128 px pictures the step is 130, so fifteen reach 1950 and
            // the sixteenth, needing 2080, wraps; _y then grows by 130 + 2, and that picture is
            // placed at y = 134.
            if (_x + w + Pad > Page) { _x = 0; _y += _row + Pad; _row = 0; }
            // Must follow the row test, because wrapping moves _y down and can be what pushes the
            // picture off the page.
            if (_y + h + Pad > Page) { pages.Add(new ImageData("ui-atlas-" + pages.Count, Page, Page)); _x = _y = _row = 0; }
            var at = (pages[^1], _x + Pad, _y + Pad);
            _x += w + Pad;
            _row = Math.Max(_row, h + Pad);
            return at;
        }
    }

    /// <summary>
    /// One queued picture. border is a single width in pixels used for all four edges, and ppu
    /// becomes the sprite's pixelsPerUnit. canvas stays null until a worker has finished the
    /// drawing, and only the packing loop reads it.
    /// </summary>
    sealed record Job(string name, int w, int h, Action<IconCanvas> draw, float border, float ppu) { public IconCanvas? canvas; }

    /// <summary>
    /// Fills the dictionary with the finished sprites and returns the white one, which Sprites
    /// keeps as its fallback and as the sign that the build is done. The dictionary is written only
    /// after every drawing has succeeded, so a callback that throws leaves it untouched.
    /// </summary>
    internal static Sprite Build(Dictionary<string, Sprite> into)
    {
        var jobs = new List<Job>();
        // Only queues the job. It returns null to fit the Adder delegate, because no sprite exists
        // until the packing loop, so callers must not use the result.
        Sprite? Add(string name, int w, int h, Action<IconCanvas> draw, float border = 0f, float ppu = 2f)
        {
            jobs.Add(new Job(name, w, h, draw, border, ppu));
            return null;
        }

        // Queued first so that it lands on page 0, the page Sprites.atlas hands out. The box
        // reaches ±2 while the canvas spans ±1, so all 64 pixels are solid with no softened edge.
        Add("white_block", 8, 8, c => c.Fill(Shape.Box(V(0, 0), V(2, 2)), W), 0f, 1f);
        Frames(Add);
        Weapons(Add);
        Symbols(Add);
        Flags(Add);
        Avatars(Add);
        Sights(Add);
        MapIcons(Add);
        Cracks(Add);

        // Pictures are independent, so they are drawn on all cores, the biggest first and one at a time per
        // core: split into ranges, the four full-screen scopes (listed together) fell to one core in a row.
        // Packing keeps the listed order.
        var bySize = jobs.OrderByDescending(j => j.w * j.h).ToList();
        // Returns once all canvases are set, which is why the loop below can read them without a
        // lock. NoBuffering hands out one job at a time, which keeps the biggest-first order
        // useful. A failing callback surfaces here as an AggregateException.
        Parallel.ForEach(Partitioner.Create(bySize, EnumerablePartitionerOptions.NoBuffering), j => { var c = new IconCanvas(j.w, j.h); j.draw(c); j.canvas = c; });
        var pk = new Packer();
        foreach (var j in jobs)
        {
            var (page, x, y) = pk.Place(j.w, j.h);
            j.canvas!.CopyTo(page, x, y);
            // The indexer replaces an entry of the same name, so with two jobs of one name the
            // later one wins, while both still take up atlas space.
            into[j.name] = new Sprite(j.name, page, new Rect(x, y, j.w, j.h), new Vector4(j.border), j.ppu);
        }
        // The white sprite samples the block's centre so filtering never reaches an edge.
        var solid = into["white_block"];
        // A 2 × 2 px region, 3 px in from each side of the 8 px block. With the block at (2, 2) it
        // covers pixels 5 and 6 in both directions.
        var white = new Sprite("white", solid.texture, new Rect(solid.rect.x + 3, solid.rect.y + 3, 2, 2), default, 1f);
        into["white"] = white;
        return white;
    }

    /// <summary>
    /// Calls made through this delegate take the defaults written here, not the ones on Build's
    /// Add, so keep the two lists equal. At 2 pixels per unit a 128 px icon is naturally 64 canvas
    /// units wide.
    /// </summary>
    delegate Sprite? Adder(string name, int w, int h, Action<IconCanvas> draw, float border = 0f, float ppu = 2f);

    /// <summary>
    /// For a sliced frame the border must be wider than the corner radius, or part of the curve
    /// falls in the stretched strip. The panel has a 12 px radius and a 14 px border, the button 16
    /// px and 20 px.
    /// </summary>
    static void Frames(Adder add)
    {
        // Sliced backgrounds: 64 px squares, 1 unit = 32 px. Their borders keep the corners round at any size.
        add("panel", 64, 64, c => c.Fill(Shape.Box(V(0, 0), V(1, 1), 12 / 32f), W), 14, 2f);
        // The box stops 1.5 px short of the picture's edge and has a radius 1 px smaller than the
        // panel's, so this 2 px line follows the panel's rim when drawn over it. Both use the same
        // 14 px border, so they slice alike.
        add("panel_border", 64, 64, c => c.Fill(Shape.Box(V(0, 0), V(1 - 1.5f / 32, 1 - 1.5f / 32), 11 / 32f).Outline(2f / 32), W), 14, 2f);
        add("button", 64, 64, c =>
        {
            var box = Shape.Box(V(0, 0), V(1 - 1 / 32f, 1 - 1 / 32f), 16 / 32f);
            // p.Y runs from −1 at the bottom to 1 at the top, so (p.Y + 1) / 2 goes from 0 (grey)
            // to 1 (white): the button is lit from above.
            c.Fill(box, p => Color.Lerp(new Color(0.78f, 0.8f, 0.82f), W, (p.Y + 1f) * 0.5f));
            c.Fill(box.Outline(2f / 32), new Color(1, 1, 1, 0.9f));
        }, 20, 2f);
        add("button_outline", 64, 64, c => c.Fill(Shape.Box(V(0, 0), V(1 - 2 / 32f, 1 - 2 / 32f), 16 / 32f).Outline(3f / 32), W), 20, 2f);
        // A radius of 1 unit is 32 px, half the picture, so the ends are full half circles. The 31
        // px borders leave just 2 px in the middle to stretch.
        add("pill", 64, 64, c => c.Fill(Shape.Box(V(0, 0), V(1, 1), 1f), W), 31, 2f);
        add("circle", 128, 128, c => c.Fill(Shape.Circle(V(0, 0), 0.97f), W));
        add("ring", 128, 128, c => c.Fill(Shape.Ring(V(0, 0), 0.88f, 0.12f), W));
        // Ten translucent discs of radius 1.0 down to 0.1 lie on top of each other. The rim is
        // under one of them and the centre under all ten, so the opacity builds up inwards in
        // steps.
        add("soft_dot", 128, 128, c => { for (int i = 10; i >= 1; i--) c.Fill(Shape.Circle(V(0, 0), i / 10f), new Color(1, 1, 1, 0.12f)); });
        // Corner brackets of the HUD frames.
        add("hud_frame", 96, 96, c =>
        {
            // Here 1 unit is 48 px: strokes 3 px thick, 2 px in from the edge, with arms of 0.45 ×
            // 48 = 21.6 px. The arms end 23.6 px from the edge, inside the 32 px border, so
            // slicing stretches only empty space and never a bracket.
            float t = 3f / 48, e = 1 - 2f / 48, l = 0.45f;
            foreach (var sx in new[] { -1f, 1f })
                foreach (var sy in new[] { -1f, 1f })
                {
                    c.Fill(Shape.Line(V(sx * e, sy * e), V(sx * (e - l), sy * e), t), W);
                    c.Fill(Shape.Line(V(sx * e, sy * e), V(sx * e, sy * (e - l)), t), W);
                }
        }, 32, 2f);
        // Opacity is 1 at the bottom (y = −1), 0.5 in the middle and 0 at the top. The clamp keeps
        // it in range for sample points just outside ±1.
        add("gradient_bottom", 16, 64, c => c.Fill(Shape.Box(V(0, 0), V(1, 1)), p => new Color(1, 1, 1, Mathx.Clamp01((1f - p.Y) * 0.5f))), 0, 1f);
    }

    /// <summary>
    /// Parts are joined with Or before FillShadowed so that the icon is shaded as one silhouette;
    /// filled one by one, each part would lay its shadow over those drawn before it. Erase has to
    /// come last, since it cuts into what is already on the canvas.
    /// </summary>
    static void Weapons(Adder add)
    {
        add("icon_minigun", 128, 128, c =>
        {
            var body = Shape.Box(V(-0.42f, 0.02f), V(0.3f, 0.24f), 0.08f);
            var grip = Shape.Polygon(V(-0.55f, -0.2f), V(-0.35f, -0.2f), V(-0.45f, -0.62f), V(-0.65f, -0.62f));
            var stock = Shape.Circle(V(-0.74f, 0.02f), 0.14f);
            // Three parallel barrels 0.15 apart and 0.08 thick, which leaves gaps of 0.07 between
            // them. The two bands below span the gaps and tie the barrels together.
            Shape barrels = Shape.Line(V(-0.1f, 0.15f), V(0.9f, 0.15f), 0.08f).Or(Shape.Line(V(-0.1f, 0f), V(0.9f, 0f), 0.08f)).Or(Shape.Line(V(-0.1f, -0.15f), V(0.9f, -0.15f), 0.08f));
            var bands = Shape.Box(V(0.18f, 0f), V(0.05f, 0.24f), 0.02f).Or(Shape.Box(V(0.72f, 0f), V(0.04f, 0.22f), 0.02f));
            c.FillShadowed(body.Or(grip).Or(stock).Or(barrels).Or(bands), W);
            c.Erase(Shape.Box(V(-0.42f, 0.06f), V(0.16f, 0.05f), 0.03f));
        });
        add("icon_launcher_rocket", 128, 128, c =>
        {
            var body = Shape.Box(V(-0.08f, 0), V(0.52f, 0.13f), 0.04f);
            // The nose starts at x = 0.44, exactly where the body ends (−0.08 + 0.52), and has the
            // body's half height of 0.13. Move or resize one and the other must follow.
            var nose = Shape.Polygon(V(0.44f, 0.13f), V(0.9f, 0f), V(0.44f, -0.13f));
            var fins = Shape.Polygon(V(-0.6f, 0.1f), V(-0.38f, 0.1f), V(-0.55f, 0.38f), V(-0.72f, 0.38f)).Or(Shape.Polygon(V(-0.6f, -0.1f), V(-0.38f, -0.1f), V(-0.55f, -0.38f), V(-0.72f, -0.38f)));
            c.Fill(Shape.Polygon(V(-0.62f, 0.09f), V(-0.95f, 0f), V(-0.62f, -0.09f)), new Color(1f, 0.6f, 0.15f));
            c.FillShadowed(body.Or(nose).Or(fins), W);
            // The cut has the same half height as the body, 0.13, so it goes right through and
            // separates the warhead from the rest by a clear band 0.05 wide.
            c.Erase(Shape.Box(V(0.28f, 0), V(0.025f, 0.13f)));
        });
        add("icon_heavy_rocket", 128, 128, c =>
        {
            var body = Shape.Box(V(-0.1f, 0), V(0.5f, 0.22f), 0.06f);
            var nose = Shape.Polygon(V(0.38f, 0.22f), V(0.62f, 0.16f), V(0.9f, 0f), V(0.62f, -0.16f), V(0.38f, -0.22f));
            var fins = Shape.Polygon(V(-0.62f, 0.16f), V(-0.3f, 0.16f), V(-0.52f, 0.52f), V(-0.8f, 0.52f)).Or(Shape.Polygon(V(-0.62f, -0.16f), V(-0.3f, -0.16f), V(-0.52f, -0.52f), V(-0.8f, -0.52f)));
            c.Fill(Shape.Polygon(V(-0.6f, 0.14f), V(-0.98f, 0f), V(-0.6f, -0.14f)), new Color(1f, 0.55f, 0.1f));
            c.FillShadowed(body.Or(nose).Or(fins), W);
            c.Erase(Shape.Box(V(0.1f, 0), V(0.035f, 0.22f)).Or(Shape.Box(V(-0.2f, 0), V(0.035f, 0.22f))));
        });
        add("icon_target_missile", 128, 128, c =>
        {
            // A slim missile climbing toward a marked target.
            var dir = Vector2.Normalize(V(1, 0.6f));
            // dir has length 1 and n is dir turned 90° counter-clockwise. Every point of the
            // missile is written as steps along these two, so changing dir turns the whole missile
            // about its tail at a.
            var n = V(-dir.Y, dir.X);
            var a = V(-0.8f, -0.55f); var b = a + dir * 1.05f;
            var body = Shape.Line(a, b, 0.14f);
            // The base of the nose is ±0.07 across, half of the body line's 0.14, so the two meet
            // flush. The body ends at about (0.10, −0.01) and the tip lies 0.25 further along dir.
            var nose = Shape.Polygon(b + n * 0.07f, b + dir * 0.25f, b - n * 0.07f);
            var fin = Shape.Polygon(a + n * 0.05f, a + n * 0.24f - dir * 0.06f, a + dir * 0.16f + n * 0.05f).Or(Shape.Polygon(a - n * 0.05f, a - n * 0.24f - dir * 0.06f, a + dir * 0.16f - n * 0.05f));
            c.FillShadowed(body.Or(nose).Or(fin), W);
            var t = V(0.55f, 0.55f);
            // The four ticks run from 0.42 to 0.16 from the centre and so cross the ring at 0.28.
            c.FillShadowed(Shape.Ring(t, 0.28f, 0.07f).Or(Shape.Line(t + V(0, 0.42f), t + V(0, 0.16f), 0.06f)).Or(Shape.Line(t - V(0, 0.42f), t - V(0, 0.16f), 0.06f))
                .Or(Shape.Line(t + V(0.42f, 0), t + V(0.16f, 0), 0.06f)).Or(Shape.Line(t - V(0.42f, 0), t - V(0.16f, 0), 0.06f)), new Color(1f, 0.35f, 0.3f));
        });
    }

    /// <summary>
    /// Turns a point about the origin, counter-clockwise for positive degrees: (1, 0) at 90° gives
    /// (0, 1).
    /// </summary>
    static Vector2 Rot(Vector2 p, float deg) { float a = deg * Mathx.Deg2Rad, cs = MathF.Cos(a), sn = MathF.Sin(a); return V(p.X * cs - p.Y * sn, p.X * sn + p.Y * cs); }

    /// <summary>
    /// Writes into a new array and leaves its input alone. That matters because params passes an
    /// existing array by reference, and the arrow outline in Symbols is shared by four callbacks
    /// that may run at the same time.
    /// </summary>
    static Vector2[] Rotated(float deg, params Vector2[] pts) { var r = new Vector2[pts.Length]; for (int i = 0; i < pts.Length; i++) r[i] = Rot(pts[i], deg); return r; }

    static void Symbols(Adder add)
    {
        add("lock_marker", 128, 128, c =>
        {
            float e = 0.9f, l = 0.38f, t = 0.09f;
            // The Or calls add to a shape that is local to the callback: first the small centre
            // diamond, then two strokes for each of the four corners.
            Shape s = Shape.Polygon(V(0, 0.16f), V(0.16f, 0), V(0, -0.16f), V(-0.16f, 0)).Outline(0.07f);
            foreach (var sx in new[] { -1f, 1f })
                foreach (var sy in new[] { -1f, 1f })
                    s = s.Or(Shape.Line(V(sx * e, sy * e), V(sx * (e - l), sy * e), t)).Or(Shape.Line(V(sx * e, sy * e), V(sx * e, sy * (e - l)), t));
            c.FillShadowed(s, W, 0.05f);
        });
        add("coin", 128, 128, c =>
        {
            c.Fill(Shape.Circle(V(0, 0), 0.95f), GoldDark);
            // The face sits 0.03 above the centre of the dark disc, so the rim shows 0.06 at the
            // top (0.95 − 0.89) and 0.12 at the bottom, which makes the coin look thick.
            c.Fill(Shape.Circle(V(0, 0.03f), 0.86f), p => Color.Lerp(Gold, new Color(1f, 0.92f, 0.55f), (p.Y + 1f) * 0.5f));
            c.Fill(Shape.Ring(V(0, 0.03f), 0.68f, 0.06f), GoldDark.WithAlpha(0.8f));
            c.Fill(Shape.Star(V(0, 0.03f), 0.45f, 0.2f), GoldDark);
        });
        add("cash", 128, 128, c =>
        {
            var green = new Color(0.35f, 0.72f, 0.35f); var dark = new Color(0.12f, 0.38f, 0.15f);
            c.Fill(Shape.Box(V(0.1f, 0.14f), V(0.8f, 0.46f), 0.06f), dark);
            // The front note is drawn twice, dark and then green 0.06 smaller on each side. The
            // dark edge this leaves separates it from the note behind.
            c.Fill(Shape.Box(V(-0.04f, -0.04f), V(0.84f, 0.5f), 0.06f), dark);
            c.Fill(Shape.Box(V(-0.04f, -0.04f), V(0.78f, 0.44f), 0.04f), green);
            c.Fill(Shape.Box(V(-0.04f, -0.04f), V(0.66f, 0.32f), 0.03f).Outline(0.04f), dark.WithAlpha(0.7f));
            c.Fill(Shape.Circle(V(-0.04f, -0.04f), 0.22f), dark);
            c.Fill(Shape.Circle(V(-0.04f, -0.04f), 0.14f), new Color(0.6f, 0.88f, 0.55f));
        });
        add("star_filled", 128, 128, c =>
        {
            var s = Shape.Star(V(0, -0.04f), 0.96f, 0.42f);
            c.Fill(s, GoldDark);
            c.Fill(Shape.Star(V(0, -0.04f), 0.8f, 0.35f), p => Color.Lerp(Gold, new Color(1f, 0.93f, 0.6f), (p.Y + 1f) * 0.5f));
        });
        add("star_empty", 128, 128, c =>
        {
            // Same centre and radii as the outer star of star_filled, so one can replace the other
            // in a rating row without a jump.
            c.Fill(Shape.Star(V(0, -0.04f), 0.96f, 0.42f), new Color(0.1f, 0.1f, 0.12f, 0.55f));
            c.Fill(Shape.Star(V(0, -0.04f), 0.86f, 0.37f).Outline(0.08f), new Color(0.75f, 0.75f, 0.78f));
        });
        var arrow = new[] { V(-0.8f, 0.14f), V(0.15f, 0.14f), V(0.15f, 0.48f), V(0.85f, 0f), V(0.15f, -0.48f), V(0.15f, -0.14f), V(-0.8f, -0.14f) };
        // Shapes are designed pointing right and turned counter-clockwise, so up is 90°. A foreach
        // variable is new on each pass, so each callback keeps its own angle although it runs
        // after the loop has ended.
        foreach (var (n, d) in new[] { ("right", 0f), ("up", 90f), ("left", 180f), ("down", 270f) })
        {
            add("arrow_" + n, 128, 128, c => c.FillShadowed(Shape.Polygon(Rotated(d, arrow)), W));
            add("chevron_" + n, 128, 128, c => c.FillShadowed(Shape.Line(Rot(V(-0.3f, 0.6f), d), Rot(V(0.3f, 0f), d), 0.2f).Or(Shape.Line(Rot(V(0.3f, 0f), d), Rot(V(-0.3f, -0.6f), d), 0.2f)), W));
        }
        add("edge_arrow", 64, 64, c => c.FillShadowed(Shape.Polygon(V(0.9f, 0f), V(-0.6f, 0.7f), V(-0.25f, 0f), V(-0.6f, -0.7f)), W, 0.1f));
        add("tick", 128, 128, c => c.FillShadowed(Shape.Line(V(-0.65f, 0.02f), V(-0.2f, -0.45f), 0.22f).Or(Shape.Line(V(-0.2f, -0.45f), V(0.7f, 0.55f), 0.22f)), W));
        add("cross", 128, 128, c => c.FillShadowed(Shape.Line(V(-0.6f, -0.6f), V(0.6f, 0.6f), 0.22f).Or(Shape.Line(V(-0.6f, 0.6f), V(0.6f, -0.6f), 0.22f)), W));
        foreach (var open in new[] { false, true })
            add(open ? "padlock_open" : "padlock", 128, 128, c =>
            {
                // Closed, the bow is centred with legs at ±0.36. Open, it shifts right by 0.36:
                // the left leg stands at x = 0 and still reaches the body, while the right leg at
                // 0.72 shrinks to a single point at y = 0.2.
                var shackle = Shape.Arc(V(open ? 0.36f : 0f, 0.2f), 0.36f, 0.14f, 0f, 180f).Or(Shape.Line(V(open ? 0.72f : 0.36f, 0.2f), V(open ? 0.72f : 0.36f, open ? 0.2f : -0.1f), 0.14f))
                    .Or(Shape.Line(V(open ? 0f : -0.36f, 0.2f), V(open ? 0f : -0.36f, -0.1f), 0.14f));
                c.FillShadowed(shackle, new Color(0.82f, 0.84f, 0.86f));
                // Drawn after the shackle on purpose: the body's top is at −0.42 + 0.48 = 0.06 and
                // the legs run down to −0.1, so it hides their ends.
                c.FillShadowed(Shape.Box(V(0, -0.42f), V(0.62f, 0.48f), 0.12f), Gold);
                c.Fill(Shape.Circle(V(0, -0.33f), 0.13f).Or(Shape.Polygon(V(-0.07f, -0.38f), V(0.07f, -0.38f), V(0.1f, -0.68f), V(-0.1f, -0.68f))), new Color(0.25f, 0.17f, 0.03f));
            });
        add("play", 128, 128, c => c.FillShadowed(Shape.Polygon(V(-0.45f, 0.7f), V(0.75f, 0f), V(-0.45f, -0.7f)), W));
        add("pause", 128, 128, c => c.FillShadowed(Shape.Box(V(-0.3f, 0), V(0.16f, 0.7f), 0.05f).Or(Shape.Box(V(0.3f, 0), V(0.16f, 0.7f), 0.05f)), W));
        // Arc angles are degrees counter-clockwise from the right. 40° to 330° leaves a 70° gap,
        // and the arrowhead sits on the 40° end.
        add("replay", 128, 128, c => c.FillShadowed(Shape.Arc(V(0, 0), 0.6f, 0.18f, 40f, 330f).Or(Shape.Polygon(V(0.25f, 0.42f), V(0.86f, 0.6f), V(0.7f, 0.0f))), W));
        // The door spans y from −0.75 to −0.15, so it starts exactly at the foot of the walls and
        // leaves no sill.
        add("home", 128, 128, c => c.FillShadowed(Shape.Polygon(V(0, 0.85f), V(0.85f, 0.05f), V(0.58f, 0.05f), V(0.58f, -0.75f), V(-0.58f, -0.75f), V(-0.58f, 0.05f), V(-0.85f, 0.05f)).Minus(Shape.Box(V(0, -0.45f), V(0.16f, 0.3f))), W));
        add("energy", 128, 128, c => c.FillShadowed(Shape.Polygon(V(0.2f, 0.95f), V(-0.55f, -0.1f), V(-0.05f, -0.1f), V(-0.25f, -0.95f), V(0.55f, 0.15f), V(0.05f, 0.15f)), new Color(1f, 0.85f, 0.25f)));
        add("rank", 128, 128, c =>
        {
            Shape s = Shape.Line(V(-0.7f, 0.1f), V(0, 0.55f), 0.2f).Or(Shape.Line(V(0, 0.55f), V(0.7f, 0.1f), 0.2f))
                .Or(Shape.Line(V(-0.7f, -0.35f), V(0, 0.1f), 0.2f)).Or(Shape.Line(V(0, 0.1f), V(0.7f, -0.35f), 0.2f));
            c.FillShadowed(s, Gold);
        });
        add("sound_on", 128, 128, c => c.FillShadowed(Shape.Polygon(V(-0.75f, 0.25f), V(-0.4f, 0.25f), V(0f, 0.6f), V(0f, -0.6f), V(-0.4f, -0.25f), V(-0.75f, -0.25f)).Or(Shape.Arc(V(0, 0), 0.4f, 0.1f, -50, 50)).Or(Shape.Arc(V(0, 0), 0.7f, 0.1f, -50, 50)), W));
        add("sound_off", 128, 128, c => c.FillShadowed(Shape.Polygon(V(-0.75f, 0.25f), V(-0.4f, 0.25f), V(0f, 0.6f), V(0f, -0.6f), V(-0.4f, -0.25f), V(-0.75f, -0.25f)).Or(Shape.Line(V(0.25f, 0.3f), V(0.8f, -0.3f), 0.12f)).Or(Shape.Line(V(0.25f, -0.3f), V(0.8f, 0.3f), 0.12f)), W));
        add("gear", 128, 128, c =>
        {
            Shape s = Shape.Circle(V(0, 0), 0.62f);
            // Teeth start at radius 0.55, inside the 0.62 disc, so no gap can show at their roots.
            // The hole is cut after the union, when all eight teeth are already part of the shape.
            for (int i = 0; i < 8; i++) s = s.Or(Shape.Polygon(Rotated(i * 45f, V(0.55f, 0.16f), V(0.9f, 0.12f), V(0.9f, -0.12f), V(0.55f, -0.16f))));
            c.FillShadowed(s.Minus(Shape.Circle(V(0, 0), 0.26f)), W);
        });
    }

    // ---- flags (3:2; icon units run −1.5…1.5 across) ----

    static Color Hex(string h) { Color.TryParseHex(h, out var c); return c; }

    /// <summary>
    /// The local helpers cover the common layouts, and the remaining flags are drawn one by one.
    /// Each is built from back to front, so the order of fills within a callback is part of the
    /// design. Small emblems are simplified to a few shapes that still read at 120 × 80 px.
    /// </summary>
    static void Flags(Adder add)
    {
        var red = Hex("#D52B1E"); var white = Hex("#FFFFFF"); var blue = Hex("#0039A6"); var green = Hex("#009246"); var yellow = Hex("#FFCE00"); var black = Hex("#000000");
        void Vert(string code, Color a, Color b, Color c) => Flag(add, code, cv => { Band(cv, -1.5f, -0.5f, -1, 1, a); Band(cv, -0.5f, 0.5f, -1, 1, b); Band(cv, 0.5f, 1.5f, -1, 1, c); });
        // Colours run from top to bottom: a fills y from 1/3 to 1. Vert takes its colours from
        // left to right.
        void Horz(string code, Color a, Color b, Color c) => Flag(add, code, cv => { Band(cv, -1.5f, 1.5f, 1f / 3, 1, a); Band(cv, -1.5f, 1.5f, -1f / 3, 1f / 3, b); Band(cv, -1.5f, 1.5f, -1, -1f / 3, c); });
        void Two(string code, Color top, Color bottom) => Flag(add, code, cv => { Band(cv, -1.5f, 1.5f, 0, 1, top); Band(cv, -1.5f, 1.5f, -1, 0, bottom); });
        // The upright bar is centred at x = −0.55, left of the middle, and both bars are 0.4 wide.
        // An inner colour adds a second cross of half that width on the same centre lines; null
        // leaves it out.
        void Nordic(string code, Color bg, Color cross, Color? inner = null) => Flag(add, code, cv =>
        {
            Band(cv, -1.5f, 1.5f, -1, 1, bg);
            Band(cv, -1.5f, 1.5f, -0.2f, 0.2f, cross); Band(cv, -0.75f, -0.35f, -1, 1, cross);
            if (inner is { } ic) { Band(cv, -1.5f, 1.5f, -0.1f, 0.1f, ic); Band(cv, -0.65f, -0.45f, -1, 1, ic); }
        });

        Vert("fr", Hex("#0055A4"), white, Hex("#EF4135"));
        Vert("it", green, white, Hex("#CE2B37"));
        Vert("ie", Hex("#169B62"), white, Hex("#FF883E"));
        Vert("be", black, Hex("#FDDA24"), Hex("#EF3340"));
        Vert("ro", Hex("#002B7F"), Hex("#FCD116"), Hex("#CE1126"));
        Vert("ng", Hex("#008751"), white, Hex("#008751"));
        Vert("td", Hex("#002664"), Hex("#FECB00"), Hex("#C60C30"));
        Vert("ml", Hex("#14B53A"), Hex("#FCD116"), Hex("#CE1126"));
        Horz("de", black, Hex("#DD0000"), Hex("#FFCE00"));
        Horz("ru", white, Hex("#0039A6"), Hex("#D52B1E"));
        Horz("nl", Hex("#AE1C28"), white, Hex("#21468B"));
        Horz("at", Hex("#ED2939"), white, Hex("#ED2939"));
        Horz("hu", Hex("#CD2A3E"), white, Hex("#436F4D"));
        Horz("bg", white, Hex("#00966E"), Hex("#D62612"));
        Horz("ee", Hex("#0072CE"), black, white);
        Horz("lt", Hex("#FDB913"), Hex("#006A44"), Hex("#C1272D"));
        Horz("ye", Hex("#CE1126"), white, black);
        Horz("co", yellow, Hex("#003893"), Hex("#CE1126"));
        Two("pl", white, Hex("#DC143C"));
        Two("ua", Hex("#0057B7"), Hex("#FFD700"));
        Two("id", Hex("#FF0000"), white);
        Nordic("se", Hex("#006AA7"), Hex("#FECC00"));
        Nordic("dk", Hex("#C8102E"), white);
        Nordic("fi", white, Hex("#002F6C"));
        Nordic("no", Hex("#BA0C2F"), white, Hex("#00205B"));
        Flag(add, "es", cv => { Band(cv, -1.5f, 1.5f, 0.5f, 1, Hex("#AA151B")); Band(cv, -1.5f, 1.5f, -0.5f, 0.5f, Hex("#F1BF00")); Band(cv, -1.5f, 1.5f, -1, -0.5f, Hex("#AA151B")); });
        Flag(add, "pt", cv => { Band(cv, -1.5f, -0.3f, -1, 1, Hex("#046A38")); Band(cv, -0.3f, 1.5f, -1, 1, Hex("#DA291C")); cv.Fill(Shape.Circle(V(-0.3f, 0), 0.34f), Hex("#FFE900")); cv.Fill(Shape.Box(V(-0.3f, -0.02f), V(0.16f, 0.2f), 0.08f), white); });
        Flag(add, "jp", cv => { Band(cv, -1.5f, 1.5f, -1, 1, white); cv.Fill(Shape.Circle(V(0, 0), 0.6f), Hex("#BC002D")); });
        Flag(add, "bd", cv => { Band(cv, -1.5f, 1.5f, -1, 1, Hex("#006A4E")); cv.Fill(Shape.Circle(V(-0.15f, 0), 0.6f), Hex("#F42A41")); });
        Flag(add, "ch", cv => { Band(cv, -1.5f, 1.5f, -1, 1, Hex("#DA291C")); cv.Fill(Shape.Box(V(0, 0), V(0.18f, 0.6f)).Or(Shape.Box(V(0, 0), V(0.6f, 0.18f))), white); });
        Flag(add, "gb", cv =>
        {
            var navy = Hex("#012169"); var r = Hex("#C8102E");
            Band(cv, -1.5f, 1.5f, -1, 1, navy);
            // White diagonals, red diagonals, white upright cross, red upright cross: each red
            // sits inside a wider white, and the upright cross must come last to cover the
            // diagonals in the middle.
            cv.Fill(Shape.Line(V(-1.5f, -1), V(1.5f, 1), 0.36f).Or(Shape.Line(V(-1.5f, 1), V(1.5f, -1), 0.36f)), white);
            cv.Fill(Shape.Line(V(-1.5f, -1), V(1.5f, 1), 0.12f).Or(Shape.Line(V(-1.5f, 1), V(1.5f, -1), 0.12f)), r);
            cv.Fill(Shape.Box(V(0, 0), V(1.5f, 0.33f)).Or(Shape.Box(V(0, 0), V(0.33f, 1))), white);
            cv.Fill(Shape.Box(V(0, 0), V(1.5f, 0.2f)).Or(Shape.Box(V(0, 0), V(0.2f, 1))), r);
        });
        Flag(add, "us", cv =>
        {
            // Stripe i is 2/13 high, counted from the top: i = 0 covers 0.846 to 1. Even stripes
            // are red, which gives seven red and six white. The blue field below ends at 1 −
            // 14/13, seven stripes down.
            for (int i = 0; i < 13; i++) Band(cv, -1.5f, 1.5f, 1 - (i + 1) * 2f / 13, 1 - i * 2f / 13, (i & 1) == 0 ? Hex("#B22234") : white);
            Band(cv, -1.5f, -0.1f, 1 - 14f / 13, 1, Hex("#3C3B6E"));
            // Five rows of six stars, with odd rows shifted right by 0.11, about half of the 0.23
            // spacing.
            for (int y = 0; y < 5; y++) for (int x = 0; x < 6; x++) cv.Fill(Shape.Star(V(-1.38f + x * 0.23f + (y & 1) * 0.11f, 0.88f - y * 0.19f), 0.065f, 0.027f), white);
        });
        Flag(add, "ca", cv =>
        {
            Band(cv, -1.5f, -0.75f, -1, 1, Hex("#D80621")); Band(cv, -0.75f, 0.75f, -1, 1, white); Band(cv, 0.75f, 1.5f, -1, 1, Hex("#D80621"));
            // The outline goes from the top tip down the right side and back up the left, with the
            // same points mirrored in x. Change a point on both sides or the leaf becomes
            // lopsided.
            var leaf = Shape.Polygon(V(0, 0.72f), V(0.12f, 0.45f), V(0.3f, 0.52f), V(0.25f, 0.2f), V(0.55f, 0.35f), V(0.5f, 0.15f), V(0.62f, 0.05f), V(0.3f, -0.2f), V(0.34f, -0.36f), V(0.04f, -0.3f), V(0.04f, -0.62f), V(-0.04f, -0.62f), V(-0.04f, -0.3f), V(-0.34f, -0.36f), V(-0.3f, -0.2f), V(-0.62f, 0.05f), V(-0.5f, 0.15f), V(-0.55f, 0.35f), V(-0.25f, 0.2f), V(-0.3f, 0.52f), V(-0.12f, 0.45f));
            cv.Fill(leaf, Hex("#D80621"));
        });
        Flag(add, "br", cv =>
        {
            Band(cv, -1.5f, 1.5f, -1, 1, Hex("#009C3B"));
            cv.Fill(Shape.Polygon(V(0, 0.82f), V(1.3f, 0), V(0, -0.82f), V(-1.3f, 0)), Hex("#FFDF00"));
            cv.Fill(Shape.Circle(V(0, 0), 0.45f), Hex("#002776"));
            cv.Fill(Shape.Arc(V(-0.1f, -0.9f), 1.0f, 0.1f, 60f, 120f), white);
        });
        Flag(add, "in", cv =>
        {
            Band(cv, -1.5f, 1.5f, 1f / 3, 1, Hex("#FF9933")); Band(cv, -1.5f, 1.5f, -1f / 3, 1f / 3, white); Band(cv, -1.5f, 1.5f, -1, -1f / 3, Hex("#138808"));
            var navy = Hex("#000080");
            cv.Fill(Shape.Ring(V(0, 0), 0.26f, 0.05f), navy);
            // Each pass draws two opposite spokes, so twelve steps of 15° cover the full turn with
            // 24 spokes.
            for (int i = 0; i < 12; i++) cv.Fill(Shape.Line(V(0, 0), Rot(V(0.26f, 0), i * 15f), 0.025f).Or(Shape.Line(V(0, 0), Rot(V(-0.26f, 0), i * 15f), 0.025f)), navy);
        });
        Flag(add, "cn", cv =>
        {
            Band(cv, -1.5f, 1.5f, -1, 1, Hex("#EE1C25"));
            var y = Hex("#FFFF00");
            cv.Fill(Shape.Star(V(-1f, 0.5f), 0.3f, 0.12f), y);
            foreach (var p in new[] { V(-0.5f, 0.8f), V(-0.3f, 0.6f), V(-0.3f, 0.3f), V(-0.5f, 0.1f) }) cv.Fill(Shape.Star(p, 0.1f, 0.04f), y);
        });
        Flag(add, "tr", cv =>
        {
            Band(cv, -1.5f, 1.5f, -1, 1, Hex("#E30A17"));
            // A crescent is a disc minus a smaller one moved sideways. The disc spans −0.85 to
            // 0.15 and the cut −0.62 to 0.18, which leaves 0.23 on the left and opens the shape to
            // the right.
            cv.Fill(Shape.Circle(V(-0.35f, 0), 0.5f).Minus(Shape.Circle(V(-0.22f, 0), 0.4f)), white);
            cv.Fill(Shape.Star(V(0.32f, 0), 0.24f, 0.1f, 5, 0f), white);
        });
        Flag(add, "pk", cv =>
        {
            Band(cv, -1.5f, -0.75f, -1, 1, white); Band(cv, -0.75f, 1.5f, -1, 1, Hex("#01411C"));
            cv.Fill(Shape.Circle(V(0.35f, -0.05f), 0.5f).Minus(Shape.Circle(V(0.5f, 0.1f), 0.42f)), white);
            cv.Fill(Shape.Star(V(0.62f, 0.28f), 0.17f, 0.07f, 5, 20f), white);
        });
        Flag(add, "kr", cv =>
        {
            Band(cv, -1.5f, 1.5f, -1, 1, white);
            cv.Fill(Shape.Circle(V(0, 0), 0.5f), Hex("#003478"));
            // The box covers y from 0 to 1, so And keeps just the upper half of the disc. The two
            // circles of half the radius that follow, red on the left and blue on the right, bend
            // the straight divide into a wave and must be drawn after it.
            cv.Fill(Shape.Circle(V(0, 0), 0.5f).And(Shape.Box(V(0, 0.5f), V(0.6f, 0.5f))), Hex("#CD2E3A"));
            cv.Fill(Shape.Circle(V(-0.25f, 0), 0.25f), Hex("#CD2E3A"));
            cv.Fill(Shape.Circle(V(0.25f, 0), 0.25f), Hex("#003478"));
            foreach (var (x, yv) in new[] { (-1.05f, 0.6f), (1.05f, 0.6f), (-1.05f, -0.6f), (1.05f, -0.6f) })
                for (int k = 0; k < 3; k++) cv.Fill(Shape.Line(V(x - 0.2f, yv - 0.15f + k * 0.15f), V(x + 0.2f, yv - 0.15f + k * 0.15f), 0.08f), black);
        });
        Flag(add, "mx", cv =>
        {
            Band(cv, -1.5f, -0.5f, -1, 1, Hex("#006847")); Band(cv, -0.5f, 0.5f, -1, 1, white); Band(cv, 0.5f, 1.5f, -1, 1, Hex("#CE1126"));
            cv.Fill(Shape.Circle(V(0, 0), 0.26f), Hex("#8C5A2B")); cv.Fill(Shape.Arc(V(0, 0.05f), 0.32f, 0.06f, 200f, 340f), Hex("#006847"));
        });
        Flag(add, "ar", cv =>
        {
            Band(cv, -1.5f, 1.5f, 1f / 3, 1, Hex("#74ACDF")); Band(cv, -1.5f, 1.5f, -1f / 3, 1f / 3, white); Band(cv, -1.5f, 1.5f, -1, -1f / 3, Hex("#74ACDF"));
            cv.Fill(Shape.Star(V(0, 0), 0.27f, 0.17f, 16), Hex("#F6B40E"));
        });
        Flag(add, "gr", cv =>
        {
            for (int i = 0; i < 9; i++) Band(cv, -1.5f, 1.5f, 1 - (i + 1) * 2f / 9, 1 - i * 2f / 9, (i & 1) == 0 ? Hex("#0D5EAF") : white);
            // The blue field is five stripes high (5 × 2/9 = 1.11) and 1.11 wide, so it is square.
            // The cross arm below takes the third stripe, and the upright is about as wide as a
            // stripe.
            Band(cv, -1.5f, -0.39f, 1 - 10f / 9, 1, Hex("#0D5EAF"));
            Band(cv, -1.5f, -0.39f, 1 - 6f / 9, 1 - 4f / 9, white); Band(cv, -1.06f, -0.83f, 1 - 10f / 9, 1, white);
        });
        Flag(add, "cz", cv => { Band(cv, -1.5f, 1.5f, 0, 1, white); Band(cv, -1.5f, 1.5f, -1, 0, Hex("#D7141A")); cv.Fill(Shape.Polygon(V(-1.5f, 1), V(0, 0), V(-1.5f, -1)), Hex("#11457E")); });
        Flag(add, "eg", cv =>
        {
            Band(cv, -1.5f, 1.5f, 1f / 3, 1, Hex("#CE1126")); Band(cv, -1.5f, 1.5f, -1f / 3, 1f / 3, white); Band(cv, -1.5f, 1.5f, -1, -1f / 3, black);
            cv.Fill(Shape.Polygon(V(0, 0.25f), V(0.18f, 0.05f), V(0.12f, -0.25f), V(-0.12f, -0.25f), V(-0.18f, 0.05f)), Hex("#C09300"));
        });
        Flag(add, "vn", cv => { Band(cv, -1.5f, 1.5f, -1, 1, Hex("#DA251D")); cv.Fill(Shape.Star(V(0, -0.03f), 0.6f, 0.23f), Hex("#FFFF00")); });
        // Nested bands instead of five separate ones: white covers the middle two thirds of the
        // red, and blue the middle third of the white.
        Flag(add, "th", cv => { Band(cv, -1.5f, 1.5f, -1, 1, Hex("#A51931")); Band(cv, -1.5f, 1.5f, -2f / 3, 2f / 3, white); Band(cv, -1.5f, 1.5f, -1f / 3, 1f / 3, Hex("#2D2A4A")); });
        Flag(add, "au", cv =>
        {
            var navy = Hex("#012169");
            Band(cv, -1.5f, 1.5f, -1, 1, navy);
            cv.Fill(Shape.Box(V(-0.75f, 0.5f), V(0.75f, 0.09f)).Or(Shape.Box(V(-0.75f, 0.5f), V(0.09f, 0.5f))), white);
            cv.Fill(Shape.Box(V(-0.75f, 0.5f), V(0.75f, 0.05f)).Or(Shape.Box(V(-0.75f, 0.5f), V(0.05f, 0.5f))), Hex("#C8102E"));
            cv.Fill(Shape.Star(V(-0.75f, -0.5f), 0.22f, 0.1f, 7), white);
            foreach (var p in new[] { V(0.75f, 0.55f), V(0.45f, 0.05f), V(1.05f, 0.15f), V(0.75f, -0.7f) }) cv.Fill(Shape.Star(p, 0.12f, 0.05f, 7), white);
        });
        Flag(add, "sa", cv => { Band(cv, -1.5f, 1.5f, -1, 1, Hex("#006C35")); cv.Fill(Shape.Line(V(-0.7f, -0.35f), V(0.7f, -0.35f), 0.08f), white); cv.Fill(Shape.Box(V(0, 0.2f), V(0.75f, 0.18f), 0.1f), white.WithAlpha(0.9f)); });
        Flag(add, "za", cv =>
        {
            Band(cv, -1.5f, 1.5f, 0, 1, Hex("#E03C31")); Band(cv, -1.5f, 1.5f, -1, 0, Hex("#001489"));
            // White goes first and a narrower green over it, so the white remains as a thin edge.
            // Yellow and black repeat the trick for the triangle at the left.
            cv.Fill(Shape.Polygon(V(-1.5f, 1), V(-1.0f, 1), V(0f, 0.26f), V(1.5f, 0.26f), V(1.5f, -0.26f), V(0f, -0.26f), V(-1.0f, -1), V(-1.5f, -1)), white);
            cv.Fill(Shape.Polygon(V(-1.5f, 0.8f), V(-1.25f, 0.8f), V(-0.1f, 0.14f), V(1.5f, 0.14f), V(1.5f, -0.14f), V(-0.1f, -0.14f), V(-1.25f, -0.8f), V(-1.5f, -0.8f)), Hex("#007749"));
            cv.Fill(Shape.Polygon(V(-1.5f, 0.55f), V(-0.55f, 0), V(-1.5f, -0.55f)), Hex("#FFB81C"));
            cv.Fill(Shape.Polygon(V(-1.5f, 0.42f), V(-0.75f, 0), V(-1.5f, -0.42f)), black);
        });
        Flag(add, "cl", cv => { Band(cv, -1.5f, 1.5f, 0, 1, white); Band(cv, -1.5f, 1.5f, -1, 0, Hex("#D52B1E")); Band(cv, -1.5f, -0.5f, 0, 1, Hex("#0039A6")); cv.Fill(Shape.Star(V(-1f, 0.5f), 0.28f, 0.11f), white); });
        Flag(add, "pe", cv => { Band(cv, -1.5f, -0.5f, -1, 1, Hex("#D91023")); Band(cv, -0.5f, 0.5f, -1, 1, white); Band(cv, 0.5f, 1.5f, -1, 1, Hex("#D91023")); });
        Flag(add, "ph", cv =>
        {
            Band(cv, -1.5f, 1.5f, 0, 1, Hex("#0038A8")); Band(cv, -1.5f, 1.5f, -1, 0, Hex("#CE1126"));
            cv.Fill(Shape.Polygon(V(-1.5f, 1), V(0.2f, 0), V(-1.5f, -1)), white);
            cv.Fill(Shape.Star(V(-0.85f, 0), 0.22f, 0.1f, 8), Hex("#FCD116"));
        });
        Flag(add, "il", cv =>
        {
            var b = Hex("#0038B8");
            Band(cv, -1.5f, 1.5f, -1, 1, white); Band(cv, -1.5f, 1.5f, 0.55f, 0.75f, b); Band(cv, -1.5f, 1.5f, -0.75f, -0.55f, b);
            // Outline is taken of each triangle before they are joined. Joined first, only the
            // outer edge of the star would be traced and the crossing lines inside would be lost.
            cv.Fill(Shape.Polygon(V(0, 0.38f), V(0.33f, -0.19f), V(-0.33f, -0.19f)).Outline(0.06f).Or(Shape.Polygon(V(0, -0.38f), V(0.33f, 0.19f), V(-0.33f, 0.19f)).Outline(0.06f)), b);
        });
        Flag(add, "un", cv => { Band(cv, -1.5f, 1.5f, -1, 1, Hex("#4B92DB")); cv.Fill(Shape.Ring(V(0, 0), 0.5f, 0.07f).Or(Shape.Ring(V(0, 0), 0.28f, 0.06f)).Or(Shape.Line(V(-0.5f, 0), V(0.5f, 0), 0.05f)).Or(Shape.Line(V(0, -0.5f), V(0, 0.5f), 0.05f)), white); });
    }

    /// <summary>
    /// Turns edges into the centre and half size that Box takes, so x0 &lt; x1 and y0 &lt; y1 are
    /// required. The extra 0.002 on each side (0.08 px on a flag) makes neighbouring bands overlap,
    /// so no faint seam shows where they meet: −0.5 to 0.5 gives a half width of 0.502.
    /// </summary>
    static void Band(IconCanvas c, float x0, float x1, float y0, float y1, Color col) => c.Fill(Shape.Box(V((x0 + x1) * 0.5f, (y0 + y1) * 0.5f), V((x1 - x0) * 0.5f + 0.002f, (y1 - y0) * 0.5f + 0.002f)), col);

    /// <summary>
    /// The "flag_" prefix plus code is the name that country pickers build from the keys of
    /// Sprites.countryNames, so the code here has to match the key there.
    /// </summary>
    static void Flag(Adder add, string code, Action<IconCanvas> draw)
        => add("flag_" + code, 120, 80, c =>
        {
            draw(c);
            // Drawn after the flag itself so that the thin dark rim lies on top, which keeps white
            // flags visible on a light background.
            c.Fill(Shape.Box(V(0, 0), V(1.5f - 0.015f, 1 - 0.015f)).Outline(0.03f), new Color(0, 0, 0, 0.35f));
        }, 0f, 2f);

    static void Avatars(Adder add)
    {
        // Skins, backs and helmets are parallel lists read with the same index, so each needs as
        // many entries as the loop below has passes.
        var skins = new[] { Hex("#F1C7A5"), Hex("#D9A27E"), Hex("#A86B4A"), Hex("#6E4531"), Hex("#F5D3B8"), Hex("#C68863"), Hex("#8D5A3E"), Hex("#E8B894") };
        var backs = new[] { Hex("#2F4F5F"), Hex("#4A5A3A"), Hex("#5A3F3A"), Hex("#3A3F5A"), Hex("#51514A"), Hex("#2F5A52"), Hex("#5A4A2F"), Hex("#3F2F4F") };
        var helmets = new[] { Hex("#4B5D3A"), Hex("#6B6B5E"), Hex("#3D4A5C"), Hex("#7A6A45"), Hex("#2E3A2E"), Hex("#5C5247"), Hex("#44505C"), Hex("#6E5A3A") };
        for (int i = 0; i < 8; i++)
        {
            // A for loop has one variable for all passes, and the callbacks run after it has
            // reached 8. Without this copy they would all read index 8, past the end of the lists.
            int k = i;
            add("avatar_" + (i + 1), 128, 128, c =>
            {
                var skin = skins[k]; var helmet = helmets[k];
                c.Fill(Shape.Circle(V(0, 0), 0.98f), backs[k]);
                var clip = Shape.Circle(V(0, 0), 0.98f);
                // The shoulders reach down to −1.37, far outside the round badge, so they are cut
                // with the same circle as the background.
                c.Fill(Shape.Box(V(0, -0.95f), V(0.78f, 0.42f), 0.35f).And(clip), helmet);            // shoulders
                c.Fill(Shape.Box(V(0, -0.52f), V(0.16f, 0.12f)), skin);                                 // neck
                c.Fill(Shape.Box(V(0, -0.05f), V(0.36f, 0.46f), 0.32f), skin);                          // face
                c.Fill(Shape.Arc(V(0, 0.05f), 0.44f, 0.2f, 0f, 180f).Or(Shape.Box(V(0, 0.3f), V(0.44f, 0.22f), 0.2f)), helmet); // helmet
                c.Fill(Shape.Line(V(-0.44f, 0.14f), V(0.44f, 0.14f), 0.07f), helmet * 0.7f);
                // Even indexes wear a visor and odd ones show eyes and brows. The other features
                // follow different remainders so that the faces vary: moustache at k = 1, 4, 7,
                // badge at 2, 6, headset at 3, 7. Names count from 1, so k = 1 is avatar_2.
                if ((k & 1) == 0) c.Fill(Shape.Box(V(0, 0.02f), V(0.3f, 0.09f), 0.08f), new Color(0.15f, 0.25f, 0.3f, 0.95f)); // visor
                else
                {
                    c.Fill(Shape.Circle(V(-0.14f, 0.0f), 0.05f).Or(Shape.Circle(V(0.14f, 0.0f), 0.05f)), Dark);
                    c.Fill(Shape.Line(V(-0.22f, 0.1f), V(-0.06f, 0.1f), 0.04f).Or(Shape.Line(V(0.06f, 0.1f), V(0.22f, 0.1f), 0.04f)), Dark.WithAlpha(0.7f));
                }
                if (k % 3 == 1) c.Fill(Shape.Box(V(0, -0.25f), V(0.16f, 0.04f), 0.04f), Dark.WithAlpha(0.75f));  // moustache
                c.Fill(Shape.Arc(V(0, -0.18f), 0.12f, 0.04f, 200f, 340f), Dark.WithAlpha(0.6f));          // mouth
                if (k % 4 == 2) c.Fill(Shape.Star(V(0, 0.35f), 0.1f, 0.045f), Gold);                     // badge
                if (k % 4 == 3) c.Fill(Shape.Line(V(-0.5f, 0.16f), V(-0.62f, -0.2f), 0.08f).Or(Shape.Line(V(-0.62f, -0.2f), V(-0.2f, -0.34f), 0.04f)), Dark); // headset mic
                c.Fill(Shape.Ring(V(0, 0), 0.95f, 0.05f), new Color(1, 1, 1, 0.5f));
            });
        }
    }

    static void Sights(Adder add)
    {
        var hud = new Color(1, 1, 1, 0.9f);
        // Full scope overlays: dark outside the lens, reticle lines inside. 720 px, shown about 1000 units tall.
        void Scope(string name, Action<IconCanvas> reticle) => add(name, 720, 720, c =>
        {
            // The box is slightly larger than the picture, so the mask stays fully dark up to the
            // last pixel. Reticle lines should end within 0.93, the radius of the lens cut out of
            // it.
            c.Fill(Shape.Box(V(0, 0), V(1.01f, 1.01f)).Minus(Shape.Circle(V(0, 0), 0.93f)), new Color(0.02f, 0.03f, 0.03f, 0.92f));
            c.Fill(Shape.Ring(V(0, 0), 0.93f, 0.025f), new Color(0, 0, 0, 1f));
            c.Fill(Shape.Ring(V(0, 0), 0.9f, 0.008f), new Color(1, 1, 1, 0.35f));
            reticle(c);
        }, 0f, 0.72f);
        Scope("scope_minigun", c =>
        {
            c.Fill(Shape.Line(V(-0.9f, 0), V(-0.08f, 0), 0.008f).Or(Shape.Line(V(0.08f, 0), V(0.9f, 0), 0.008f)).Or(Shape.Line(V(0, -0.9f), V(0, -0.08f), 0.008f)).Or(Shape.Line(V(0, 0.08f), V(0, 0.9f), 0.008f)), hud);
            c.Fill(Shape.Ring(V(0, 0), 0.22f, 0.007f), hud.WithAlpha(0.7f));
            // Marks every 0.12 out to 0.72, on the left, right and lower arms only. For the lower
            // arm x is reused as the distance downwards.
            for (int i = 1; i <= 6; i++) { float x = i * 0.12f; c.Fill(Shape.Line(V(x, -0.025f), V(x, 0.025f), 0.006f).Or(Shape.Line(V(-x, -0.025f), V(-x, 0.025f), 0.006f)).Or(Shape.Line(V(-0.025f, -x), V(0.025f, -x), 0.006f)), hud); }
            c.Fill(Shape.Circle(V(0, 0), 0.012f), new Color(1f, 0.3f, 0.25f));
        });
        Scope("scope_launcher", c =>
        {
            var amber = new Color(1f, 0.75f, 0.25f, 0.95f);
            c.Fill(Shape.Box(V(0, 0), V(0.16f, 0.16f)).Outline(0.01f), amber);
            c.Fill(Shape.Line(V(-0.85f, 0), V(-0.25f, 0), 0.01f).Or(Shape.Line(V(0.25f, 0), V(0.85f, 0), 0.01f)).Or(Shape.Line(V(0, -0.85f), V(0, -0.25f), 0.01f)).Or(Shape.Line(V(0, 0.25f), V(0, 0.85f), 0.01f)), hud);
            // Four arcs of 50° each, starting 20° past an axis. That leaves 40° gaps centred on
            // the axes, where the straight lines pass through.
            for (int i = 0; i < 4; i++) c.Fill(Shape.Arc(V(0, 0), 0.45f, 0.012f, i * 90 + 20, i * 90 + 70), hud.WithAlpha(0.6f));
            // Rungs below the box that widen as they go down: the first is 0.1 wide at y = −0.32,
            // the fourth 0.4 wide at −0.68.
            for (int i = 1; i <= 4; i++) c.Fill(Shape.Line(V(-0.05f * i, -0.2f - i * 0.12f), V(0.05f * i, -0.2f - i * 0.12f), 0.008f), hud);
        });
        Scope("scope_heavy", c =>
        {
            var red = new Color(1f, 0.32f, 0.25f, 0.95f);
            c.Fill(Shape.Ring(V(0, 0), 0.3f, 0.012f), red);
            c.Fill(Shape.Ring(V(0, 0), 0.6f, 0.006f), hud.WithAlpha(0.5f));
            c.Fill(Shape.Polygon(V(0, 0.05f), V(0.05f, 0), V(0, -0.05f), V(-0.05f, 0)).Outline(0.01f), red);
            // Four spikes that start on the inner ring at 0.3 and narrow from 0.05 to 0.02 at the
            // rim.
            foreach (var d in new[] { 0f, 90f, 180f, 270f }) c.Fill(Shape.Polygon(Rotated(d, V(0.3f, 0.025f), V(0.9f, 0.01f), V(0.9f, -0.01f), V(0.3f, -0.025f))), hud);
            // A tick every 10°, made by scaling a point on the 0.6 ring away from the centre.
            // Every third one, at multiples of 30°, is twice as long: 0.048 instead of 0.024.
            for (int i = 0; i < 36; i++) { var a = Rot(V(0.6f, 0), i * 10f); c.Fill(Shape.Line(a, a * (i % 3 == 0 ? 1.08f : 1.04f), 0.006f), hud.WithAlpha(0.7f)); }
        });
        Scope("scope_missile", c =>
        {
            var cyan = new Color(0.35f, 0.9f, 1f, 0.95f);
            foreach (var sx in new[] { -1f, 1f })
                foreach (var sy in new[] { -1f, 1f })
                {
                    // Per corner, a large bracket from 0.55 in to 0.35 and, in the next fill, a
                    // small one from 0.12 to 0.04. The signs sx and sy mirror one design into all
                    // four corners.
                    c.Fill(Shape.Line(V(sx * 0.55f, sy * 0.55f), V(sx * 0.35f, sy * 0.55f), 0.014f).Or(Shape.Line(V(sx * 0.55f, sy * 0.55f), V(sx * 0.55f, sy * 0.35f), 0.014f)), cyan);
                    c.Fill(Shape.Line(V(sx * 0.12f, sy * 0.12f), V(sx * 0.04f, sy * 0.12f), 0.01f).Or(Shape.Line(V(sx * 0.12f, sy * 0.12f), V(sx * 0.12f, sy * 0.04f), 0.01f)), hud);
                }
            c.Fill(Shape.Line(V(-0.9f, 0), V(-0.62f, 0), 0.01f).Or(Shape.Line(V(0.62f, 0), V(0.9f, 0), 0.01f)).Or(Shape.Line(V(0, 0.62f), V(0, 0.9f), 0.01f)).Or(Shape.Line(V(0, -0.9f), V(0, -0.62f), 0.01f)), hud);
            c.Fill(Shape.Circle(V(0, 0), 0.012f), cyan);
        });
        add("crosshair_1", 128, 128, c => c.FillShadowed(Shape.Line(V(-0.9f, 0), V(-0.25f, 0), 0.08f).Or(Shape.Line(V(0.25f, 0), V(0.9f, 0), 0.08f)).Or(Shape.Line(V(0, -0.9f), V(0, -0.25f), 0.08f)).Or(Shape.Line(V(0, 0.25f), V(0, 0.9f), 0.08f)).Or(Shape.Circle(V(0, 0), 0.07f)), W, 0.05f));
        add("crosshair_2", 128, 128, c => c.FillShadowed(Shape.Ring(V(0, 0), 0.6f, 0.08f).Or(Shape.Line(V(0, 0.45f), V(0, 0.95f), 0.08f)).Or(Shape.Line(V(0, -0.45f), V(0, -0.95f), 0.08f)).Or(Shape.Line(V(0.45f, 0), V(0.95f, 0), 0.08f)).Or(Shape.Line(V(-0.45f, 0), V(-0.95f, 0), 0.08f)).Or(Shape.Circle(V(0, 0), 0.06f)), W, 0.05f));
        add("crosshair_3", 128, 128, c =>
        {
            Shape s = Shape.Circle(V(0, 0), 0.06f);
            foreach (var d in new[] { 45f, 135f, 225f, 315f }) s = s.Or(Shape.Line(Rot(V(0.3f, 0), d), Rot(V(0.8f, 0), d), 0.09f));
            c.FillShadowed(s, W, 0.05f);
        });
        add("aim_marker", 128, 128, c => c.FillShadowed(Shape.Ring(V(0, 0), 0.8f, 0.07f).Or(Shape.Ring(V(0, 0), 0.3f, 0.06f)).Or(Shape.Circle(V(0, 0), 0.06f)), new Color(1f, 0.35f, 0.3f), 0.05f));
        add("radar_grid", 256, 256, c =>
        {
            var g = new Color(0.35f, 1f, 0.55f, 0.55f);
            c.Fill(Shape.Circle(V(0, 0), 0.98f), new Color(0.02f, 0.12f, 0.06f, 0.75f));
            foreach (var r in new[] { 0.32f, 0.64f, 0.96f }) c.Fill(Shape.Ring(V(0, 0), r, 0.012f), g);
            c.Fill(Shape.Line(V(-0.96f, 0), V(0.96f, 0), 0.01f).Or(Shape.Line(V(0, -0.96f), V(0, 0.96f), 0.01f)), g.WithAlpha(0.4f));
        }, 0f, 1f);
        add("radar_sweep", 256, 256, c =>
        {
            // A wedge that fades behind the leading edge (which points up).
            c.Fill(Shape.Circle(V(0, 0), 0.97f), p =>
            {
                // The arguments are x, y instead of the usual y, x, which moves the zero from
                // right to up and makes the angle grow clockwise.
                float a = MathF.Atan2(p.X, p.Y) * Mathx.Rad2Deg; // 0 at up, positive clockwise
                // Only the 70° clockwise of the edge is lit; negative angles, to its left, stay
                // transparent. Squaring k makes the fade drop quickly at first: halfway, at 35°, k
                // is 0.5 and the opacity is 0.15 out of 0.6.
                float k = a < 0 ? 0f : MathF.Max(0f, 1f - a / 70f);
                return new Color(0.4f, 1f, 0.6f, 0.6f * k * k);
            });
            c.Fill(Shape.Line(V(0, 0), V(0, 0.97f), 0.02f), new Color(0.6f, 1f, 0.75f, 0.95f));
        }, 0f, 1f);
    }

    static void MapIcons(Adder add)
    {
        // The shape is built at once, but the drawing waits for the parallel pass. Shapes with a
        // clear front, such as the player, tank, aircraft and missile, point up, so code that
        // rotates them should take up as zero.
        void Icon(string name, Shape s) => add(name, 64, 64, c => c.FillShadowed(s, W, 0.12f), 0f, 2f);
        Icon("map_soldier", Shape.Circle(V(0, -0.15f), 0.45f).Or(Shape.Circle(V(0, 0.55f), 0.28f)));
        Icon("map_rpg", Shape.Circle(V(-0.15f, -0.2f), 0.42f).Or(Shape.Circle(V(-0.15f, 0.5f), 0.25f)).Or(Shape.Line(V(-0.7f, -0.5f), V(0.75f, 0.55f), 0.16f)));
        Icon("map_tank", Shape.Box(V(0, -0.2f), V(0.8f, 0.45f), 0.12f).Or(Shape.Circle(V(0, 0.05f), 0.32f)).Or(Shape.Line(V(0, 0.1f), V(0, 0.92f), 0.16f)));
        Icon("map_jeep", Shape.Box(V(0, 0), V(0.45f, 0.78f), 0.18f).Or(Shape.Box(V(0, 0.38f), V(0.62f, 0.14f))).Or(Shape.Box(V(0, -0.42f), V(0.62f, 0.14f))));
        Icon("map_heli", Shape.Circle(V(0, 0), 0.35f).Or(Shape.Line(V(-0.85f, -0.85f), V(0.85f, 0.85f), 0.12f)).Or(Shape.Line(V(-0.85f, 0.85f), V(0.85f, -0.85f), 0.12f)).Or(Shape.Line(V(0, -0.3f), V(0, -0.95f), 0.14f)));
        Icon("map_aircraft", Shape.Polygon(V(0, 0.95f), V(0.12f, 0.5f), V(0.12f, 0.2f), V(0.9f, -0.15f), V(0.9f, -0.32f), V(0.12f, -0.15f), V(0.1f, -0.6f), V(0.38f, -0.82f), V(0.38f, -0.95f), V(0, -0.85f), V(-0.38f, -0.95f), V(-0.38f, -0.82f), V(-0.1f, -0.6f), V(-0.12f, -0.15f), V(-0.9f, -0.32f), V(-0.9f, -0.15f), V(-0.12f, 0.2f), V(-0.12f, 0.5f)));
        Icon("map_drone", Shape.Line(V(-0.6f, -0.6f), V(0.6f, 0.6f), 0.16f).Or(Shape.Line(V(-0.6f, 0.6f), V(0.6f, -0.6f), 0.16f)).Or(Shape.Ring(V(0.6f, 0.6f), 0.26f, 0.1f)).Or(Shape.Ring(V(-0.6f, 0.6f), 0.26f, 0.1f)).Or(Shape.Ring(V(0.6f, -0.6f), 0.26f, 0.1f)).Or(Shape.Ring(V(-0.6f, -0.6f), 0.26f, 0.1f)).Or(Shape.Box(V(0, 0), V(0.22f, 0.22f), 0.06f)));
        Icon("map_player", Shape.Polygon(V(0, 0.92f), V(0.7f, -0.75f), V(0, -0.4f), V(-0.7f, -0.75f)));
        // The tank's shape with a hole in the turret. Minus ends the chain and so cuts through
        // body, turret and barrel together; applied to the turret alone, the body behind would
        // fill the hole again.
        Icon("map_friend", Shape.Box(V(0, -0.2f), V(0.8f, 0.45f), 0.12f).Or(Shape.Circle(V(0, 0.05f), 0.32f)).Or(Shape.Line(V(0, 0.1f), V(0, 0.92f), 0.16f)).Minus(Shape.Circle(V(0, 0.05f), 0.12f)));
        Icon("map_missile", Shape.Polygon(V(0, 0.95f), V(0.2f, 0.55f), V(0.2f, -0.45f), V(0.45f, -0.8f), V(-0.45f, -0.8f), V(-0.2f, -0.45f), V(-0.2f, 0.55f)));
        Icon("map_building", Shape.Box(V(0, 0), V(0.75f, 0.75f), 0.08f).Minus(Shape.Box(V(0, 0), V(0.45f, 0.45f))));
    }

    static void Cracks(Adder add)
    {
        for (int v = 0; v < 3; v++)
        {
            // Copies the loop variable for the callback, which runs after the loop has ended and
            // would otherwise see 3 in all three pictures.
            int seed = v;
            add("glass_crack_" + (v + 1), 512, 512, c =>
            {
                // A fixed seed per picture gives the same cracks on each build with the same
                // runtime. The generator is created inside the callback because Random is not
                // thread-safe. Each R() call advances the sequence, so adding, removing or
                // reordering calls changes everything drawn after them.
                var rnd = new Random(4242 + seed * 97);
                float R() => (float)rnd.NextDouble();
                // The point of impact moves with the picture: (−0.2, 0.1), (0, −0.05), (0.2,
                // −0.2). The number of rays grows likewise: 9, 11, 13.
                var hit = V(-0.2f + seed * 0.2f, 0.1f - seed * 0.15f);
                var glass = new Color(1f, 1f, 1f, 0.85f);
                c.Fill(Shape.Circle(hit, 0.06f), new Color(1, 1, 1, 0.5f));
                int rays = 9 + seed * 2;
                var ends = new Vector2[rays];
                for (int i = 0; i < rays; i++)
                {
                    // Rays are spaced evenly and then shifted by up to 0.6 of the spacing. With 9
                    // rays that is up to 24° out of 40°, so neighbours start at least 16° apart
                    // and keep their order, which the rings rely on.
                    float ang = (i + R() * 0.6f) / rays * 360f;
                    var p = hit; float len = 0.9f + R() * 0.9f; int steps = 6;
                    for (int s = 0; s < steps; s++)
                    {
                        // Turns by up to 12° either way before each step, so the ray is a crooked
                        // line of six pieces. Its total length is 0.9 to 1.8, so it may run off
                        // the picture.
                        ang += (R() - 0.5f) * 24f;
                        var q = p + Rot(V(len / steps, 0), ang);
                        // The crack thins outwards, from 0.016 at the first piece to 0.006 at the
                        // sixth. The fixed 0.004 keeps the tip from vanishing.
                        c.Fill(Shape.Line(p, q, 0.012f * (1f - s / (float)steps) + 0.004f), glass);
                        p = q;
                        // Remembers the point after the second of six steps, about a third of the
                        // way out, as the anchor for the rings.
                        if (s == 1) ends[i] = p;
                    }
                }
                // Rings of broken glass between the rays.
                for (int ring = 0; ring < 2; ring++)
                    for (int i = 0; i < rays; i++)
                    {
                        // Leaves out about three in ten pieces so that the rings look broken.
                        if (R() < 0.3f) continue;
                        // Rings lie at 0.6 and 1.5 times the distance from the impact to the
                        // anchor. For a ray 1.2 long, with its anchor near 0.4, that is about 0.24
                        // and 0.6.
                        var a = hit + (ends[i] - hit) * (0.6f + ring * 0.9f);
                        // The remainder joins the last ray back to the first and closes the ring.
                        // The random ±0.1 applies to this end only, so successive pieces do not
                        // quite meet.
                        var b = hit + (ends[(i + 1) % rays] - hit) * (0.6f + ring * 0.9f + (R() - 0.5f) * 0.2f);
                        c.Fill(Shape.Line(a, b, 0.006f), glass.WithAlpha(0.6f));
                    }
            }, 0f, 1f);
        }
    }
}
