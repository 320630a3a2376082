/*
 * Checks the two reports of UiProbe: TextProblems, which names labels that are cut off or overlap,
 * and Buttons, which sorts buttons into reachable and unreachable ones. Each test lays out one
 * canvas holding good and bad cases side by side, steps the host once, and checks that the bad
 * ones are reported and the good ones are not. Elements are created back to front, so the order of
 * the calls is part of each case.
 */
using System.Numerics;
using Kestrelon.Engine.UI;

namespace Kestrelon.Engine.Tests.UI;

[Collection("Engine")]
public class ProbeTests
{
    static Text Label(Transform parent, string name, string text, Vector2 pos, Vector2 size, float fontSize = 22)
    {
        var t = UIFactory.Label(parent, name, text, fontSize);
        // Without wrapping the text stays on one line, so a long one spills over its box instead
        // of breaking.
        t.wrapping = false;
        t.rectTransform.Place(new Vector2(0.5f, 0.5f), pos, size);
        return t;
    }

    [Fact]
    public void Labels_that_spill_out_of_their_box_or_lie_on_each_other_are_named_unless_something_solid_is_between()
    {
        using var host = Ui.Host();
        host.Load(_ =>
        {
            var c = UIFactory.Canvas("Canvas").transform;
            Label(c, "Fits", "OK", new Vector2(-600, 300), new Vector2(200, 40));
            Label(c, "TooLong", "A label far too long for its box", new Vector2(-600, 0), new Vector2(120, 40));
            Label(c, "Under", "FIRST LINE", new Vector2(300, 300), new Vector2(400, 40));
            Label(c, "Over", "SECOND LINE", new Vector2(310, 305), new Vector2(400, 40));
            Label(c, "Hidden", "BEHIND THE CARD", new Vector2(300, -300), new Vector2(400, 40));
            // Card must come after Hidden and before OnCard. The two labels share one place, and
            // this nearly opaque box between them is what keeps them from counting as an overlap.
            Ui.Box(c, "Card", new Vector2(0.5f, 0.5f), new Vector2(300, -300), new Vector2(600, 200), new Color(0, 0, 0, 0.9f));
            Label(c, "OnCard", "ON THE CARD", new Vector2(300, -300), new Vector2(400, 40));
            // The box spans x 1910 to 2110 in a window 1920 wide.
            Label(c, "OffScreen", "EDGE", new Vector2(1050, 0), new Vector2(200, 40));
        });
        host.Step();
        var found = UiProbe.TextProblems();
        Assert.Contains(found, f => f.StartsWith("clipped: Canvas/TooLong"));
        Assert.Contains(found, f => f.StartsWith("overlap: Canvas/Under") && f.Contains("Canvas/Over"));
        Assert.Contains(found, f => f.StartsWith("clipped: Canvas/OffScreen") && f.Contains("off the screen"));
        Assert.DoesNotContain(found, f => f.Contains("Canvas/Fits") || f.Contains("Canvas/Hidden"));
        // The exact count also rules out a report for OnCard, which no line above names.
        Assert.Equal(3, found.Count);
    }

    [Fact]
    public void Buttons_are_listed_with_a_point_that_reaches_them_or_why_none_does()
    {
        using var host = Ui.Host();
        host.Load(_ =>
        {
            var c = UIFactory.Canvas("Canvas").transform;
            UIFactory.Button(c, "Open", "OPEN").GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0.5f), new Vector2(-400, 0), new Vector2(300, 100));
            // A badge over one corner leaves the rest of the button pressable.
            UIFactory.Button(c, "Badged", "BADGED").GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 0), new Vector2(300, 100));
            // The badge covers x 920 to 1000 of a button that spans 810 to 1110, its centre
            // included, so the probe has to find a point away from the middle.
            Ui.Box(c, "Badge", new Vector2(0.5f, 0.5f), new Vector2(0, 0), new Vector2(80, 80));
            UIFactory.Button(c, "Covered", "COVERED").GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0.5f), new Vector2(400, 0), new Vector2(300, 100));
            Ui.Box(c, "Sheet", new Vector2(0.5f, 0.5f), new Vector2(400, 0), new Vector2(400, 200));
            var off = UIFactory.Button(c, "Disabled", "DISABLED");
            off.interactable = false;
            var view = Ui.Box(c, "View", new Vector2(0.5f, 0.5f), new Vector2(0, -350), new Vector2(300, 100));
            view.sceneObject.AddComponent<RectMask>();
            // The button is inside the window at x 1460 to 1660, but View's mask ends at 1110. It
            // counts as scrolled away, not as covered.
            UIFactory.Button(view.transform, "Scrolled", "SCROLLED").GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0.5f), new Vector2(600, 0), new Vector2(200, 80));
        });
        host.Step();
        var (ok, bad) = UiProbe.Buttons();
        // Labels are sorted first, so the order in which Buttons returns them does not matter.
        // Equality also keeps the disabled button out of this list.
        Assert.Equal(new[] { "BADGED", "OPEN" }, ok.Select(b => b.label).OrderBy(s => s));
        Assert.Contains(bad, u => u.label == "COVERED" && u.why == "covered by Canvas/Sheet" && !u.scrolledAway);
        Assert.Contains(bad, u => u.label == "SCROLLED" && u.scrolledAway);
        Assert.DoesNotContain(bad, u => u.label == "DISABLED");
        // A press at the listed point lands on the button, badge or not.
        foreach (var b in ok)
        {
            // Declared inside the loop so that each listener sets its own flag and an earlier
            // press cannot satisfy a later button.
            bool pressed = false;
            b.selectable.GetComponent<Button>()!.onClick.AddListener(() => pressed = true);
            host.Tap(b.point);
            Assert.True(pressed, b.label);
        }
    }
}
