/*
 * Checks how anchors, sizes, offsets and transforms turn into window pixels. The tests build
 * elements with Ui.Box, change the window, the scale or an element, and read screenRect or
 * screenPosition back, often with no step between, since a read must already reflect the change.
 * Window size and Canvas.uiScale are static and shared with the other tests of the "Engine"
 * collection.
 */
using System.Numerics;
using Kestrelon.Engine.UI;

namespace Kestrelon.Engine.Tests.UI;

[Collection("Engine")]
public class LayoutTests
{
    // A 200×100 box anchored to the top-right corner, inset 20 units: the reference height fits the
    // window, and the layout narrows with the window down to 4:3 before the width decides.
    [Theory]
    [InlineData(1920, 1080, 1f)]
    [InlineData(1280, 720, 2f / 3f)]
    [InlineData(2560, 1080, 1f)]      // wider than the reference: height decides
    [InlineData(1024, 768, 768f / 1080f)] // squarer, down to 4:3: height still decides
    [InlineData(800, 600, 600f / 1080f)]
    [InlineData(800, 1000, 800f / 1440f)] // narrower than 4:3: width decides
    public void CornerBoxFollowsTheWindow(int w, int h, float scale)
    {
        // The expected scale is the smaller of h / 1080 and w / 1440. At 800×1000 that is
        // min(0.926, 0.556), so width decides; at 1280×720 it is min(0.667, 0.889), so height
        // does. At exactly 4:3 both give the same value.
        using var host = Ui.Host(w, h);
        RectTransform box = null!, full = null!, centre = null!;
        host.Load(s =>
        {
            var c = UIFactory.Canvas("Canvas");
            box = Ui.Box(c.transform, "Corner", new Vector2(1, 1), new Vector2(-20, -20), new Vector2(200, 100));
            full = UIFactory.Image(c.transform, "Full", Color.White).rectTransform.Stretch(10);
            centre = Ui.Box(full.transform, "Centre", new Vector2(0.5f), Vector2.Zero, new Vector2(300, 300));
        });
        host.Step();
        // The box's pivot sits at its anchor, so the inset of 20 units is measured to its
        // top-right corner and shrinks with the scale.
        var r = box.screenRect;
        Assert.Equal(w - 20 * scale, r.xMax, 2);
        Assert.Equal(h - 20 * scale, r.yMax, 2);
        Assert.Equal(200 * scale, r.width, 2);
        Assert.Equal(100 * scale, r.height, 2);
        var f = full.screenRect;
        Assert.Equal(10 * scale, f.x, 2);
        Assert.Equal(w - 20 * scale, f.width, 2);
        Assert.Equal(h - 20 * scale, f.height, 2);
        // Full is inset by the same amount on all sides, so the middle of its child is the middle
        // of the window at any scale.
        Assert.Equal(new Vector2(w / 2f, h / 2f), centre.screenRect.center);
        Assert.Equal(300 * scale, centre.screenRect.width, 2);
    }

    [Fact]
    public void ResizingTheWindowAndUiScaleRelayout()
    {
        using var host = Ui.Host(1920, 1080);
        RectTransform box = null!;
        host.Load(s => box = Ui.Box(UIFactory.Canvas("C").transform, "B", Vector2.Zero, new Vector2(10, 10), new Vector2(100, 50)));
        host.Step();
        Assert.Equal(100f, box.screenRect.width, 3);
        Screen.width = 960; Screen.height = 540;
        // Half the reference height gives scale 0.5 and a width of 50. The user scale multiplies
        // that to 0.75, hence 75 for the width and 7.5 for the position of 10.
        Assert.Equal(50f, box.screenRect.width, 3);
        Canvas.uiScale = 1.5f;
        Assert.Equal(75f, box.screenRect.width, 3);
        Assert.Equal(7.5f, box.screenRect.x, 3);
        // Restores the static scale, which would otherwise stretch the layouts of tests run later.
        Canvas.uiScale = 1f;
    }

    [Fact]
    public void ScaleAndRotationOfTheTransformApply()
    {
        using var host = Ui.Host(1920, 1080);
        RectTransform box = null!;
        host.Load(s => box = Ui.Box(UIFactory.Canvas("C").transform, "B", new Vector2(0.5f), Vector2.Zero, new Vector2(100, 50)));
        box.transform.localScale = new Vector3(2, 2, 1);
        Assert.Equal(200f, box.screenRect.width, 3);
        box.transform.localScale = Vector3.One;
        box.screenAngle = 90f;
        // screenRect is the upright box around the turned element, so at 90 degrees width and
        // height swap.
        var r = box.screenRect;
        Assert.Equal(50f, r.width, 2);
        Assert.Equal(100f, r.height, 2);
        Span<Vector2> c = stackalloc Vector2[4];
        // The span must hold four corners. Corner 0 starts at (-50, -25) from the centre and turns
        // to (25, -50), which is (985, 490) on screen.
        box.GetWorldCorners(c);
        // Turned counter-clockwise, the bottom-left corner moves to the bottom-right.
        Assert.True(c[0].X > 960 && c[0].Y < 540);
    }

    [Fact]
    public void OffsetsAndSetScreenPositionAgree()
    {
        using var host = Ui.Host(1280, 720);
        RectTransform box = null!;
        host.Load(s => box = Ui.Box(UIFactory.Canvas("C").transform, "B", new Vector2(0.2f, 0.7f), new Vector2(5, 5), new Vector2(80, 40)));
        box.SetScreenPosition(new Vector2(300, 200));
        Assert.True(Vector2.Distance(box.screenPosition, new Vector2(300, 200)) < 0.01f);
        box.transform.localPosition = new Vector3(30, -20, 0); // a transform offset adds to the anchored position
        // The window's scale is 2/3, so the offset of (30, -20) units moves the element by 20 and
        // -13.3 pixels.
        Assert.True(Vector2.Distance(box.screenPosition, new Vector2(300 + 30 * 2f / 3f, 200 - 20 * 2f / 3f)) < 0.01f);
        // The transform offset is still set, so SetScreenPosition has to allow for it to reach the
        // same point again.
        box.SetScreenPosition(new Vector2(300, 200));
        Assert.True(Vector2.Distance(box.screenPosition, new Vector2(300, 200)) < 0.01f);
        box.offsetMin = new Vector2(-10, -10);
        box.offsetMax = new Vector2(10, 10);
        // Both anchors are one point, so the size is offsetMax minus offsetMin: 10 - (-10) = 20 on
        // each axis.
        Assert.Equal(new Vector2(20, 20), box.sizeDelta);
    }

    [Fact]
    public void ChangesReachTheElementsBelowOnlyAndAreSeenAtOnce()
    {
        using var host = Ui.Host();
        RectTransform panel = null!, child = null!, other = null!, late = null!;
        host.Load(s =>
        {
            var c = UIFactory.Canvas("Canvas");
            panel = Ui.Box(c.transform, "Panel", new Vector2(0.5f), Vector2.Zero, new Vector2(400, 400));
            child = Ui.Box(panel.transform, "Child", new Vector2(0, 0), new Vector2(50, 50), new Vector2(20, 20));
            other = Ui.Box(c.transform, "Other", new Vector2(0.5f), new Vector2(-600, 0), new Vector2(100, 100));
            late = Ui.Box(c.transform, "Late", new Vector2(0.5f), new Vector2(600, 0), new Vector2(100, 100));
        });
        var otherAt = other.screenPosition;
        // Panel's bottom-left corner is at (760, 340), and the child is anchored 50 units in from
        // it.
        Assert.Equal(new Vector2(810, 390), child.screenPosition);
        panel.anchoredPosition = new Vector2(100, -50);
        Assert.Equal(new Vector2(910, 340), child.screenPosition);
        panel.sizeDelta = new Vector2(600, 600);
        // Panel grows around its centre at (1060, 490), so its corner moves to (760, 190) and
        // takes the child along.
        Assert.Equal(new Vector2(810, 240), child.screenPosition);
        Assert.Equal(otherAt, other.screenPosition);
        // Moved under a rectangle that changed before: measured against where that one is now.
        late.anchoredPosition = new Vector2(700, 100);
        child.transform.SetParent(late.transform, false);
        // Late is centred at (1660, 640) with its corner at (1610, 590). The child keeps its
        // anchored (50, 50) and so lands on that centre.
        Assert.Equal(new Vector2(960 + 650 + 50, 540 + 50 + 50), child.screenPosition);
        late.transform.localScale = new Vector3(2, 2, 1);
        // Scaling moves the corner out to (1560, 540) and doubles the child's inset to 100, which
        // gives (1660, 640) again.
        Assert.Equal(new Vector2(960 + 700 - 100 + 100, 540 + 100 - 100 + 100), child.screenPosition);
    }
}
