/*
 * Checks which element takes the pointer when several overlap, and that drawing is clipped like
 * the hits. Each test builds a small canvas in a headless host, then asks UiSystem.Raycast for the
 * topmost element at a screen point, or steps the host and asks EventSystem.current. Points are
 * window pixels with y pointing up, and Mid is the centre of the default window. UiSystem and
 * EventSystem are reached through static members, so the class joins the "Engine" collection,
 * whose tests xUnit does not run in parallel with each other.
 */
using System.Numerics;
using Kestrelon.Engine.UI;

namespace Kestrelon.Engine.Tests.UI;

[Collection("Engine")]
public class HitTests
{
    static readonly Vector2 Mid = new(960, 540);

    [Fact]
    public void LaterSiblingIsOnTopAndTakesThePointer()
    {
        using var host = Ui.Host();
        RectTransform a = null!, b = null!;
        host.Load(s =>
        {
            var c = UIFactory.Canvas("C");
            a = Ui.Box(c.transform, "A", new Vector2(0.5f), Vector2.Zero, new Vector2(400, 400));
            b = Ui.Box(c.transform, "B", new Vector2(0.5f), new Vector2(100, 0), new Vector2(400, 400));
        });
        // A covers x 760 to 1160 and B covers 860 to 1260. Mid lies in both, so sibling order
        // decides, while at x 780 there is just A. At (5, 5) there is no box, and the bare canvas
        // does not count as a hit.
        Assert.Equal("B", UiSystem.Raycast(Mid)!.name);
        Assert.Equal("A", UiSystem.Raycast(Mid - new Vector2(180, 0))!.name);
        Assert.Null(UiSystem.Raycast(new Vector2(5, 5)));
        // B stays active and in front but gives up the pointer, so the hit falls through to the
        // sibling beneath it.
        b.GetComponent<Image>()!.raycastTarget = false;
        Assert.Equal("A", UiSystem.Raycast(Mid)!.name);
        b.sceneObject.SetActive(false);
        a.transform.SetAsLastSibling();
        Assert.Equal("A", UiSystem.Raycast(Mid)!.name);
    }

    [Theory]
    [InlineData(true, "Top")]
    [InlineData(false, "Under")]
    public void CanvasGroupBlocksOrLetsThrough(bool blocks, string expected)
    {
        using var host = Ui.Host();
        CanvasGroup g = null!;
        host.Load(s =>
        {
            var c = UIFactory.Canvas("C");
            Ui.Box(c.transform, "Under", new Vector2(0.5f), Vector2.Zero, new Vector2(400, 400));
            var grp = UIFactory.Element("Group", c.transform);
            // Stretching the group over the canvas puts its centre at Mid, so Top lands right over
            // Under.
            grp.Rect().Stretch();
            g = grp.AddComponent<CanvasGroup>();
            Ui.Box(grp.transform, "Top", new Vector2(0.5f), Vector2.Zero, new Vector2(100, 100));
        });
        g.blocksRaycasts = blocks;
        g.alpha = 0f; // invisible but still blocking when asked to
        Assert.Equal(expected, UiSystem.Raycast(Mid)!.name);
        // The event system is asked after a step, so that it has taken in the new pointer
        // position. The answer is true for both cases, because Under is still hit when the group
        // lets the pointer through.
        host.MouseMove(Mid); host.Step();
        Assert.True(EventSystem.current.IsPointerOverInterface());
    }

    [Fact]
    public void SortingOrderAndOverrideSortingDecideTheTop()
    {
        using var host = Ui.Host();
        Canvas low = null!, high = null!, nested = null!;
        host.Load(s =>
        {
            high = UIFactory.Canvas("High", 5);
            Ui.Box(high.transform, "HighBox", new Vector2(0.5f), Vector2.Zero, new Vector2(300, 300));
            low = UIFactory.Canvas("Low", 0);
            var item = Ui.Box(low.transform, "Highlighted", new Vector2(0.5f), Vector2.Zero, new Vector2(100, 100));
            nested = item.AddComponent<Canvas>();
        });
        // Without the override, the nested canvas sorts with Low at order 0 and loses to High at
        // 5.
        Assert.Equal("HighBox", UiSystem.Raycast(Mid)!.name);
        nested.overrideSorting = true; nested.sortingOrder = 10;
        Assert.Equal("Highlighted", UiSystem.Raycast(Mid)!.name);
        // The stored order 10 stops counting once the override is off. Raising Low to 6 then lifts
        // its content past High's 5.
        nested.overrideSorting = false;
        Assert.Equal("HighBox", UiSystem.Raycast(Mid)!.name);
        low.sortingOrder = 6;
        Assert.Equal("Highlighted", UiSystem.Raycast(Mid)!.name);
        // Switched on with the default order, the lifted element still beats a dimming screen of the same order.
        low.sortingOrder = 0; high.sortingOrder = 0;
        nested.overrideSorting = true; nested.sortingOrder = 0;
        Assert.Equal("Highlighted", UiSystem.Raycast(Mid)!.name);
    }

    [Fact]
    public void MaskClipsHitsAndDrawing()
    {
        using var host = Ui.Host();
        host.Load(s =>
        {
            var c = UIFactory.Canvas("C");
            var view = Ui.Box(c.transform, "View", new Vector2(0.5f), Vector2.Zero, new Vector2(200, 200));
            view.AddComponent<RectMask>();
            Ui.Box(view.transform, "Wide", new Vector2(0.5f), Vector2.Zero, new Vector2(1000, 50));
        });
        // View clips to x 860 to 1060, while Wide reaches from 460 to 1460. The second point, x
        // 1260, is inside Wide but outside the mask, so nothing is hit there.
        Assert.Equal("Wide", UiSystem.Raycast(Mid)!.name);
        Assert.Null(UiSystem.Raycast(Mid + new Vector2(300, 0)));
        var p = new RecordingPainter();
        UiSystem.Draw(p);
        Assert.Single(p.clips);
        // The clip is View's own rectangle in window pixels: 960 - 100 and 540 - 100 for the
        // corner, 200 by 200 for the size.
        Assert.Equal(new Rect(860, 440, 200, 200), p.clips[0]);
        Assert.Equal(0, p.depth);
    }

    /// <summary>
    /// No step is made between the changes until the destroy near the end, so each Raycast has to
    /// notice by itself what changed since the one before.
    /// </summary>
    [Fact]
    public void ListKeptBetweenFramesFollowsMovedMasksGroupsAndNewElements()
    {
        using var host = Ui.Host();
        RectTransform view = null!;
        CanvasGroup g = null!;
        Canvas c = null!;
        host.Load(s =>
        {
            c = UIFactory.Canvas("C");
            view = Ui.Box(c.transform, "View", new Vector2(0.5f), Vector2.Zero, new Vector2(200, 200));
            view.AddComponent<RectMask>();
            Ui.Box(view.transform, "Wide", new Vector2(0.5f), Vector2.Zero, new Vector2(1000, 50));
            g = view.AddComponent<CanvasGroup>();
        });
        Assert.Null(UiSystem.Raycast(Mid + new Vector2(300, 0)));
        // The mask moves with nothing else changing: the clip goes with it.
        view.anchoredPosition = new Vector2(300, 0);
        Assert.Equal("Wide", UiSystem.Raycast(Mid + new Vector2(300, 0))!.name);
        // With the mask now at x 1160 to 1360, Wide covers 760 to 1760. The point at x 810 is
        // inside Wide, so a null here shows that the clip moved along and was not simply dropped.
        Assert.Null(UiSystem.Raycast(Mid - new Vector2(150, 0)));
        // A group's plain fields, set between two walks.
        g.blocksRaycasts = false;
        Assert.Null(UiSystem.Raycast(Mid + new Vector2(300, 0)));
        g.blocksRaycasts = true;
        Assert.Equal("Wide", UiSystem.Raycast(Mid + new Vector2(300, 0))!.name);
        // An element made, then moved under another canvas, then destroyed.
        var late = Ui.Box(c.transform, "Late", new Vector2(0.5f), new Vector2(-500, 0), new Vector2(100, 100));
        Assert.Equal("Late", UiSystem.Raycast(Mid - new Vector2(500, 0))!.name);
        // Passing false keeps the anchored position, so Late is now measured from View's centre at
        // x 1260 and sits around x 760, outside the mask. Its old place at x 460 must be empty.
        late.transform.SetParent(view.transform, false);
        Assert.Null(UiSystem.Raycast(Mid - new Vector2(500, 0)));
        SceneObject.Destroy(late.sceneObject);
        host.Step();
        Assert.Equal("Wide", UiSystem.Raycast(Mid + new Vector2(300, 0))!.name);
        Assert.DoesNotContain(UiSystem.items.ToArray(), it => it.graphic.name == "Late");
    }

    [Fact]
    public void PointerOverInterfaceForMouseAndTouch()
    {
        using var host = Ui.Host();
        host.Load(s => Ui.Box(UIFactory.Canvas("C").transform, "Fire", new Vector2(1, 0), new Vector2(-100, 100), new Vector2(150, 150)));
        // The box hangs from the bottom-right corner and spans x 1670 to 1820 and y 100 to 250, so
        // this point is its very corner: the edge has to count as inside.
        host.MouseMove(new Vector2(1820, 100)); host.Step();
        Assert.True(EventSystem.current.IsPointerOverInterface());
        Assert.False(EventSystem.current.IsPointerOverInterface(0)); // no touch down
        host.MouseDown(new Vector2(1820, 100)); host.Step();
        // A pressed mouse button answers as touch 0, which did not exist while the mouse was just
        // hovering.
        Assert.True(EventSystem.current.IsPointerOverInterface(0));
        host.MouseMove(new Vector2(500, 500)); host.Step();
        Assert.False(EventSystem.current.IsPointerOverInterface(0));
        Assert.False(EventSystem.current.IsPointerOverInterface());
        // Releases the button so that the press does not outlast the test.
        host.MouseUp(); host.Step();
    }
}
