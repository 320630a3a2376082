/*
 * Checks the geometry and text that UiSystem.Draw sends to a RecordingPainter, with no real
 * rendering. Most image tests go through DrawOne, which builds one image in the middle of a
 * canvas, draws it once and hands back the recorded batches for checks on area, edges, vertex
 * count or colour. The batch and text tests build their own scenes. Expected positions are in
 * screen pixels with Y growing upwards, and the centre is at (960, 540) for the default host.
 */
using System.Numerics;
using Kestrelon.Engine.UI;

namespace Kestrelon.Engine.Tests.UI;

[Collection("Engine")]
public class DrawTests
{
    static (RecordingPainter p, Image img) DrawOne(Action<Image> setup, Vector2 size)
    {
        var host = Ui.Host();
        Image img = null!;
        host.Load(s => { img = UIFactory.Image(UIFactory.Canvas("C").transform, "I", Color.White, Sprites.Get("circle")); img.rectTransform.Place(new Vector2(0.5f), Vector2.Zero, size); });
        // Runs after the image has been placed, so a setup can override anything, including the
        // sprite. The host is disposed before returning, so callers only read what was recorded
        // and the image's own fields.
        setup(img);
        var p = new RecordingPainter();
        UiSystem.Draw(p);
        host.Dispose();
        return (p, img);
    }

    /// <summary>
    /// Reads the vertices as a plain triangle list and adds half the absolute cross product of two
    /// sides of each triangle, so winding does not matter. Overlapping triangles would count twice.
    /// A 200 by 200 quad gives 20000 + 20000 = 40000.
    /// </summary>
    static float Area(IEnumerable<UiVertex> v)
    {
        var a = v.ToArray(); float sum = 0;
        for (int i = 0; i + 2 < a.Length; i += 3)
            sum += MathF.Abs((a[i + 1].pos.X - a[i].pos.X) * (a[i + 2].pos.Y - a[i].pos.Y) - (a[i + 2].pos.X - a[i].pos.X) * (a[i + 1].pos.Y - a[i].pos.Y)) * 0.5f;
        return sum;
    }

    [Theory]
    [InlineData(FillMethod.Horizontal, 0, 0.3f)]
    [InlineData(FillMethod.Horizontal, 1, 0.6f)]
    [InlineData(FillMethod.Vertical, 0, 0.25f)]
    [InlineData(FillMethod.Radial360, 2, 0.125f)]
    [InlineData(FillMethod.Radial360, 0, 0.625f)] // radial fill goes by angle: whole eighths cover matching areas
    [InlineData(FillMethod.Radial360, 1, 1f)]
    public void FilledAreaMatchesTheFillAmount(FillMethod method, int origin, float amount)
    {
        var (p, _) = DrawOne(i => { i.type = ImageType.Filled; i.fillMethod = method; i.fillOrigin = origin; i.fillAmount = amount; }, new Vector2(200, 200));
        // For example, a fill of 0.3 must cover 12000 of the 40000 square pixels, and 0.125 must
        // cover 5000.
        Assert.Equal(200f * 200f * amount, Area(p.batches.SelectMany(b => b.verts)), 0);
    }

    [Fact]
    public void HorizontalFillFromTheRightSitsOnTheRight()
    {
        var (p, _) = DrawOne(i => { i.type = ImageType.Filled; i.fillMethod = FillMethod.Horizontal; i.fillOrigin = FillOrigin.Right; i.fillAmount = 0.25f; }, new Vector2(200, 100));
        var v = p.batches.SelectMany(b => b.verts).ToArray();
        // The image spans 860 to 1060, and a quarter of its 200 pixels is 50, so the filled part
        // starts at 1010.
        Assert.Equal(1010f, v.Min(x => x.pos.X), 2);
        Assert.Equal(1060f, v.Max(x => x.pos.X), 2);
    }

    [Fact]
    public void RadialFillFromTheTopClockwiseCoversTheTopRightFirst()
    {
        var (p, _) = DrawOne(i => { i.type = ImageType.Filled; i.fillMethod = FillMethod.Radial360; i.fillOrigin = FillOrigin.RadialTop; i.fillAmount = 0.25f; }, new Vector2(200, 200));
        var v = p.batches.SelectMany(b => b.verts).ToArray();
        // The first quarter clockwise from the top lies right of and above the centre; the 0.01
        // allows for rounding on the two shared edges.
        Assert.All(v, x => Assert.True(x.pos.X >= 960 - 0.01f && x.pos.Y >= 540 - 0.01f));
    }

    [Fact]
    public void PreserveAspectLettersBoxesTheSprite()
    {
        var (p, _) = DrawOne(i => i.preserveAspect = true, new Vector2(300, 100));
        var v = p.batches.SelectMany(b => b.verts).ToArray();
        // The circle sprite is as wide as it is high, so the height of 100 limits it and the width
        // shrinks from 300 to 100.
        Assert.Equal(100f, v.Max(x => x.pos.X) - v.Min(x => x.pos.X), 2);
    }

    [Fact]
    public void SlicedKeepsCornersAndStretchesTheMiddle()
    {
        var (p, img) = DrawOne(i => { i.sprite = Sprites.Get("button"); i.type = ImageType.Sliced; }, new Vector2(400, 100));
        var v = p.batches.SelectMany(b => b.verts).ToArray();
        // Nine patches of two triangles each make 54 vertices.
        Assert.Equal(9 * 6, v.Length);
        var border = img.sprite!.border.X / img.sprite.pixelsPerUnit;
        // Rounding comes before Distinct so that tiny float differences do not split one column
        // into two. The four values left are the outer edges and the two inner borders, which keep
        // their size however wide the image is.
        var xs = v.Select(x => MathF.Round(x.pos.X, 2)).Distinct().OrderBy(x => x).ToArray();
        Assert.Equal(new[] { 760f, 760f + border, 1160f - border, 1160f }, xs);
    }

    [Fact]
    public void GroupAlphaAndDisabledLookTintVertices()
    {
        var (p, _) = DrawOne(i => { i.color = new Color(1, 0.5f, 0.5f, 0.8f); i.AddComponent<CanvasGroup>().alpha = 0.5f; }, new Vector2(50, 50));
        // The vertex alpha is the image's own alpha times the group's: 0.8 * 0.5 = 0.4. With a
        // group alpha of 0, nothing is sent to the painter at all.
        Assert.All(p.batches.SelectMany(b => b.verts), x => Assert.Equal(0.4f, x.color.a, 4));
        var (q, _) = DrawOne(i => i.AddComponent<CanvasGroup>().alpha = 0f, new Vector2(50, 50));
        Assert.Empty(q.batches);
    }

    [Fact]
    public void ElementsSharingTheAtlasDrawInOneBatch()
    {
        using var host = Ui.Host();
        host.Load(s =>
        {
            var c = UIFactory.Canvas("C");
            for (int i = 0; i < 30; i++) Ui.Box(c.transform, "B" + i, new Vector2(0.5f), new Vector2(i * 5, 0), new Vector2(20, 20));
        });
        var p = new RecordingPainter();
        UiSystem.Draw(p);
        Assert.Single(p.batches);
        Assert.Equal(30 * 6, p.batches[0].verts.Length);
    }

    /// <summary>
    /// Each character is 0.55 of the font size wide, so 11 characters at 22 take 133.1 pixels. The
    /// box spans 860 to 1060 by 440 to 640, which puts right-aligned text at 1060 - 133.1 = 926.9,
    /// and one line of height 22 at the bottom has its top at 462.
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.UpperLeft, 860f, 640f)]
    [InlineData(TextAnchor.MiddleCenter, 960f - 11f * 22 * 0.55f / 2, 540f + 11f)]
    [InlineData(TextAnchor.LowerRight, 1060f - 11f * 22 * 0.55f, 440f + 22f)]
    public void TextIsPlacedByItsAlignment(TextAnchor align, float x, float top)
    {
        using var host = Ui.Host();
        Text t = null!;
        host.Load(s => { t = UIFactory.Label(UIFactory.Canvas("C").transform, "T", "Hello pilot", 22, align); t.rectTransform.Place(new Vector2(0.5f), Vector2.Zero, new Vector2(200, 200)); });
        var p = new RecordingPainter();
        UiSystem.Draw(p);
        var (text, tl, size, _) = Assert.Single(p.texts);
        Assert.Equal("Hello pilot", text);
        Assert.Equal(22f, size, 3);
        Assert.Equal(x, tl.X, 1);
        Assert.Equal(top, tl.Y, 1);
    }

    [Fact]
    public void TextWrapsAtSpacesAndShrinksToFit()
    {
        using var host = Ui.Host(1280, 720);
        Text t = null!;
        host.Load(s => { t = UIFactory.Label(UIFactory.Canvas("C").transform, "T", "enemy armour on the river road", 20); t.rectTransform.sizeDelta = new Vector2(135, 200); });
        // At size 20 a character is 11 wide, so 135 holds 12 of them. Both "enemy armour" and "on
        // the river" are exactly 12 long, and "road" has to wrap.
        Assert.Equal(new[] { "enemy armour", "on the river", "road" }, t.lines);
        t.autoSize = true; t.fontSizeMin = 8; t.fontSizeMax = 40; t.wrapping = false;
        t.rectTransform.sizeDelta = new Vector2(200, 40);
        // The 30 characters need 16.5 times the font size, so 200 allows at most about 12.1. The
        // second check makes sure the size chosen is less than one unit below that limit.
        Assert.True(t.resolvedFontSize * 0.55f * t.text.Length <= 200.01f);
        Assert.True((t.resolvedFontSize + 1) * 0.55f * t.text.Length > 200f);
        var p = new RecordingPainter();
        UiSystem.Draw(p);
        Assert.Equal(t.resolvedFontSize * 2f / 3f, p.texts[0].size, 3); // canvas scale at 720p
    }
}
