/*
 * Drives the user interface with simulated mouse, keyboard and gamepad input and checks what
 * buttons, scroll views, sliders, toggles and keyboard navigation do in return. A typical test
 * builds a canvas in host.Load, then sends input through the host, which must step for input to
 * take effect, and compares counters or logs filled by listeners. Positions are screen pixels on a
 * 1920 by 1080 screen with Y growing upwards. Navigation settings sit on EventSystem.current, so
 * tests switch them on only after loading their scene.
 */
using System.Numerics;
using Kestrelon.Engine.UI;

namespace Kestrelon.Engine.Tests.UI;

[Collection("Engine")]
public class EventTests
{
    /// <summary>
    /// The centre of the screen, where a button that was given only a size ends up.
    /// </summary>
    static readonly Vector2 Mid = new(960, 540);

    [Fact]
    public void TapClicksTheTopButtonOnceAndListenersCanBeRemoved()
    {
        using var host = Ui.Host();
        Button under = null!, top = null!;
        int underClicks = 0, topClicks = 0;
        host.Load(s =>
        {
            var c = UIFactory.Canvas("C");
            // Made before Top and so lies under it; its count has to stay at 0 however Top is set
            // up.
            under = UIFactory.Button(c.transform, "Under", "Under", () => underClicks++);
            under.rectTransform.sizeDelta = new Vector2(400, 200);
            top = UIFactory.Button(c.transform, "Top", "Top");
            top.rectTransform.sizeDelta = new Vector2(200, 100);
        });
        // Kept in a variable because RemoveListener needs an equal delegate; the same lambda
        // written out a second time would not match.
        Action count = () => topClicks++;
        top.onClick.AddListener(count);
        host.Tap(Mid);
        Assert.Equal((0, 1), (underClicks, topClicks));
        top.onClick.RemoveListener(count);
        host.Tap(Mid);
        Assert.Equal(1, topClicks);
        top.interactable = false;
        top.onClick.AddListener(count);
        host.Tap(Mid);
        Assert.Equal((0, 1), (underClicks, topClicks)); // a disabled button still covers the one under it
        top.onClick.RemoveAllListeners();
        Assert.Equal(0, top.onClick.listenerCount);
    }

    [Fact]
    public void AFailingClickListenerIsLoggedAndTheNextClickStillWorks()
    {
        using var host = Ui.Host();
        EngineLoop.RethrowComponentErrors = false;
        int clicks = 0;
        host.Load(s =>
        {
            var b = UIFactory.Button(UIFactory.Canvas("C").transform, "B", "B");
            b.rectTransform.sizeDelta = new Vector2(100, 100);
            // Counts before throwing, so the total reaches 2 only if the second tap is still
            // delivered after the first one failed.
            b.onClick.AddListener(() => { clicks++; if (clicks == 1) throw new InvalidOperationException("boom"); });
        });
        host.Tap(Mid);
        host.Tap(Mid);
        Assert.Equal(2, clicks);
        EngineLoop.RethrowComponentErrors = true;
    }

    [Fact]
    public void ReleasingOutsideTheButtonDoesNotClick()
    {
        using var host = Ui.Host();
        int clicks = 0;
        host.Load(s => UIFactory.Button(UIFactory.Canvas("C").transform, "B", "B", () => clicks++).rectTransform.sizeDelta = new Vector2(100, 100));
        // Press, move and release each get a frame of their own, so the release is handled with
        // the pointer already outside the button.
        host.MouseDown(Mid); host.Step();
        host.MouseMove(new Vector2(100, 100)); host.Step();
        host.MouseUp(); host.Step();
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void LooksFollowHoverPressAndDisable()
    {
        using var host = Ui.Host();
        Button b = null!;
        // With no fade, the tint takes its final colour at once and can be compared exactly with
        // pressedColor below.
        host.Load(s => { b = UIFactory.Button(UIFactory.Canvas("C").transform, "B", "B"); b.rectTransform.sizeDelta = new Vector2(100, 100); b.colors.fadeDuration = 0; });
        host.Step();
        Assert.Equal(SelectionState.Normal, b.currentSelectionState);
        host.MouseMove(Mid); host.Step();
        Assert.Equal(SelectionState.Highlighted, b.currentSelectionState);
        host.MouseDown(Mid); host.Step();
        Assert.Equal(SelectionState.Pressed, b.currentSelectionState);
        Assert.Equal(b.colors.pressedColor, b.targetGraphic!._stateTint);
        host.MouseUp(); host.Step();
        // After the release the pointer is still over the button, so it has to move away before
        // the state can be Normal again.
        host.MouseMove(new Vector2(5, 5)); host.Step();
        Assert.Equal(SelectionState.Normal, b.currentSelectionState);
        var g = b.AddComponent<CanvasGroup>();
        g.interactable = false;
        // No step in between: the state must reflect the group as soon as it is read.
        Assert.Equal(SelectionState.Disabled, b.currentSelectionState);
    }

    [Fact]
    public void DragStartingOnAButtonInsideAScrollViewScrollsAndDoesNotClick()
    {
        using var host = Ui.Host();
        ScrollRect sr = null!;
        int clicks = 0;
        host.Load(s =>
        {
            var c = UIFactory.Canvas("C");
            sr = UIFactory.ScrollView(c.transform, "List", horizontal: false, vertical: true);
            sr.rectTransform().sizeDelta = new Vector2(400, 400);
            sr.content!.sizeDelta = new Vector2(400, 1200);
            for (int i = 0; i < 10; i++)
            {
                var b = UIFactory.Button(sr.content.transform, "Item" + i, "Item " + i, () => clicks++);
                // Rows 110 high at a spacing of 120 fill the content of 1200, three times the
                // height of the view. Anchor and pivot at the top left make row i start 120 * i
                // below the top.
                b.rectTransform.Place(new Vector2(0, 1), new Vector2(0, -i * 120), new Vector2(400, 110), new Vector2(0, 1));
            }
        });
        host.Step();
        var before = sr.content!.anchoredPosition.Y;
        var start = new Vector2(960, 600);
        host.Drag(start, start + new Vector2(0, 200), frames: 10);
        Assert.Equal(0, clicks);
        // The pointer travels 200, and the content may lag behind by up to 50 before this fails.
        Assert.True(sr.content.anchoredPosition.Y > before + 150, $"content moved only to {sr.content.anchoredPosition.Y}");
        // A plain tap on an item still clicks it.
        host.RunSeconds(1f);
        host.Tap(new Vector2(960, 540));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void ScrollViewGlidesThenStaysInsideItsBounds()
    {
        using var host = Ui.Host();
        ScrollRect sr = null!;
        host.Load(s =>
        {
            sr = UIFactory.ScrollView(UIFactory.Canvas("C").transform, "List", horizontal: true, vertical: false);
            sr.rectTransform().sizeDelta = new Vector2(400, 200);
            sr.content!.sizeDelta = new Vector2(2000, 200);
        });
        host.Step();
        host.Drag(new Vector2(1100, 540), new Vector2(900, 540), frames: 4);
        // The pointer moved 200 pixels to the left in four frames, so the content must keep a
        // clear leftward speed after the release and go on moving in the next five frames.
        Assert.True(sr.velocity.X < -100, $"velocity {sr.velocity.X}");
        float x0 = sr.content!.anchoredPosition.X;
        host.Step(5);
        Assert.True(sr.content.anchoredPosition.X < x0);
        host.RunSeconds(6f);
        // Compared with exact zero, so the glide has to come to a full stop and not just fade
        // towards it.
        Assert.Equal(Vector2.Zero, sr.velocity);
        float nx = sr.horizontalNormalizedPosition;
        Assert.InRange(nx, 0f, 1f);
        // Dragging far past the start springs back to the edge.
        host.Drag(new Vector2(900, 540), new Vector2(1800, 540), frames: 10);
        host.RunSeconds(2f);
        Assert.Equal(0f, sr.horizontalNormalizedPosition, 2);
        sr.horizontalNormalizedPosition = 1f;
        // Content of 2000 in a view of 400 can travel 1600, so the far end puts it at -1600.
        Assert.Equal(-1600f, sr.content.anchoredPosition.X, 1);
    }

    [Fact]
    public void SliderFollowsThePointerAndReportsChanges()
    {
        using var host = Ui.Host();
        Slider sl = null!;
        var seen = new List<float>();
        host.Load(s =>
        {
            sl = UIFactory.Slider(UIFactory.Canvas("C").transform, "S", 0f, 10f, 2f);
            sl.rectTransform.sizeDelta = new Vector2(400, 40);
        });
        sl.onValueChanged.AddListener(seen.Add);
        // The slider spans 760 to 1160, so releasing at 1060 is 300 / 400 = 0.75 of the way, or
        // 7.5 on a range of 0 to 10.
        host.Drag(new Vector2(760, 540), new Vector2(1060, 540), frames: 3);
        Assert.Equal(7.5f, sl.value, 2);
        Assert.Equal(7.5f, seen[^1], 2);
        // Setting the value rounds 3.4 to 3 and moves the fill to 3 / 10 of the width; a value of
        // 99 is held at the maximum of 10.
        sl.wholeNumbers = true; sl.value = 3.4f;
        Assert.Equal(3f, sl.value);
        Assert.Equal(0.3f, sl.fillRect!.anchorMax.X, 3);
        sl.value = 99;
        Assert.Equal(10f, sl.value);
    }

    [Fact]
    public void SpawnedCopiesHaveTheirOwnListenersAndLayout()
    {
        using var host = Ui.Host();
        Button original = null!; Canvas canvas = null!;
        int a = 0, b = 0;
        host.Load(s =>
        {
            canvas = UIFactory.Canvas("C");
            original = UIFactory.Button(canvas.transform, "Row", "Row", () => a++);
            original.rectTransform.Place(new Vector2(0.5f), new Vector2(-300, 0), new Vector2(200, 100));
        });
        host.Step();
        // The copy must not carry over the listener that counts a. If it did, the tap on the copy
        // below would give (1, 1) at once.
        var copy = SceneObject.Spawn(original.sceneObject, Vector3.Zero, Quaternion.Identity, canvas.transform).GetComponent<Button>()!;
        copy.rectTransform.anchoredPosition = new Vector2(300, 0);
        copy.onClick.AddListener(() => b++);
        host.Step();
        // Both rows are centred 300 pixels to either side of 960. The step before this lets the
        // layout take in the copy's new position.
        Assert.Equal(1260f, copy.rectTransform.screenRect.center.X, 1);
        Assert.Equal(660f, original.rectTransform.screenRect.center.X, 1);
        host.Tap(new Vector2(1260, 540));
        Assert.Equal((0, 1), (a, b));
        host.Tap(new Vector2(660, 540));
        Assert.Equal((1, 1), (a, b));
        Assert.Equal("Row", copy.GetComponentInChildren<Text>()!.text);
    }

    [Fact]
    public void ToggleFlipsAndGroupKeepsOneOn()
    {
        using var host = Ui.Host();
        Toggle a = null!, b = null!;
        host.Load(s =>
        {
            var c = UIFactory.Canvas("C");
            var grp = c.AddComponent<ToggleGroup>();
            a = UIFactory.Toggle(c.transform, "A", "A", true); a.rectTransform.Place(new Vector2(0.5f), new Vector2(0, 100), new Vector2(300, 50));
            b = UIFactory.Toggle(c.transform, "B", "B"); b.rectTransform.Place(new Vector2(0.5f), new Vector2(0, -100), new Vector2(300, 50));
            // The toggles join the group by hand, with A already on, so the first tap on B has to
            // switch A off.
            grp.Register(a); grp.Register(b);
        });
        host.Tap(Mid + new Vector2(0, -100));
        Assert.True(b.isOn);
        Assert.False(a.isOn);
        host.Tap(Mid + new Vector2(0, -100));
        Assert.True(b.isOn); // the group allows no switching off
        Assert.False(a.graphic!.enabled);
    }
}

static class TestExt
{
    /// <summary>
    /// C# skips members that cannot be invoked when it resolves a call, so with parentheses this
    /// method is found even on types that have a property of the same name. It expects a
    /// RectTransform on the object; without one the result is null despite the return type.
    /// </summary>
    public static RectTransform rectTransform(this Component c) => c.GetComponent<RectTransform>()!;
}

[Collection("Engine")]
public class NavigationTests
{
    [Fact]
    public void ArrowsMoveTheHighlightAndEnterPresses()
    {
        using var host = Ui.Host();
        Button a = null!, b = null!, c = null!;
        var log = new List<string>();
        host.Load(s =>
        {
            var cv = UIFactory.Canvas("C");
            // A is above B, and C is to the right of B, so Down leads from A to B and Right from B
            // to C.
            a = UIFactory.Button(cv.transform, "A", "A", () => log.Add("A")); a.rectTransform().Place(new Vector2(0.5f), new Vector2(0, 200), new Vector2(200, 80));
            b = UIFactory.Button(cv.transform, "B", "B", () => log.Add("B")); b.rectTransform().Place(new Vector2(0.5f), new Vector2(0, 0), new Vector2(200, 80));
            c = UIFactory.Button(cv.transform, "C", "C", () => log.Add("C")); c.rectTransform().Place(new Vector2(0.5f), new Vector2(400, 0), new Vector2(200, 80));
        });
        host.Step();
        // Navigation is still off here, so the key must not highlight anything.
        host.PressKey(Key.Down);
        Assert.Null(EventSystem.current.navigationSelected); // scenes opt in
        EventSystem.current.navigation = true;
        host.PressKey(Key.Enter);
        Assert.Empty(log); // nothing highlighted yet
        host.PressKey(Key.Down);
        Assert.Same(a, EventSystem.current.navigationSelected); // the first press picks the top element
        Assert.Equal(SelectionState.Highlighted, a.currentSelectionState);
        host.PressKey(Key.Down);
        Assert.Same(b, EventSystem.current.navigationSelected);
        // The button is held for one frame and released in the next, so it counts as a single
        // press.
        Input.SetGamepadButton(GamepadButton.DpadRight, true); host.Step(); Input.SetGamepadButton(GamepadButton.DpadRight, false); host.Step();
        Assert.Same(c, EventSystem.current.navigationSelected);
        // Switching off the highlighted button must not strand the player: Left still finds the
        // way from C back to B.
        c.interactable = false;
        host.PressKey(Key.Left);
        Assert.Same(b, EventSystem.current.navigationSelected);
        host.PressKey(Key.Enter);
        Assert.Equal(new[] { "B" }, log);
        // Moving the mouse hands control back to the pointer and clears the highlight.
        host.MouseMove(new Vector2(10, 10)); host.Step();
        Assert.Null(EventSystem.current.navigationSelected);
    }

    [Fact]
    public void TabWalksInReadingOrderAndShiftTabWalksBack()
    {
        using var host = Ui.Host();
        Button a = null!, b = null!, c = null!;
        host.Load(s =>
        {
            var cv = UIFactory.Canvas("C");
            a = UIFactory.Button(cv.transform, "A", "A"); a.rectTransform().Place(new Vector2(0.5f), new Vector2(0, 200), new Vector2(200, 80));
            b = UIFactory.Button(cv.transform, "B", "B"); b.rectTransform().Place(new Vector2(0.5f), new Vector2(-400, 0), new Vector2(200, 80));
            c = UIFactory.Button(cv.transform, "C", "C"); c.rectTransform().Place(new Vector2(0.5f), new Vector2(400, 0), new Vector2(200, 80));
        });
        host.Step();
        EventSystem.current.navigation = true;
        var order = new List<Selectable?>();
        for (int i = 0; i < 4; i++) { host.PressKey(Key.Tab); order.Add(EventSystem.current.navigationSelected); }
        // Tab goes from top to bottom and then from left to right, and the fourth press wraps
        // round to A. Shift and Tab from there wrap backwards to C.
        Assert.Equal(new Selectable?[] { a, b, c, a }, order);
        host.KeyDown(Key.LeftShift);
        host.PressKey(Key.Tab);
        Assert.Same(c, EventSystem.current.navigationSelected);
        host.KeyUp(Key.LeftShift);
    }

    [Fact]
    public void A_modal_panel_keeps_the_keys_to_itself_until_it_closes()
    {
        using var host = Ui.Host();
        Button under = null!, inside = null!;
        SceneObject panel = null!;
        var log = new List<string>();
        host.Load(s =>
        {
            var cv = UIFactory.Canvas("C");
            under = UIFactory.Button(cv.transform, "Under", "U", () => log.Add("U")); under.rectTransform().Place(new Vector2(0.5f), new Vector2(0, 200), new Vector2(200, 80));
            panel = UIFactory.Element("Panel", cv.transform);
            // Inside lies 400 below Under, so without the modal limit the Up key would move the
            // highlight out of the panel.
            inside = UIFactory.Button(panel.transform, "Inside", "I", () => log.Add("I")); inside.rectTransform().Place(new Vector2(0.5f), new Vector2(0, -200), new Vector2(200, 80));
        });
        host.Step();
        EventSystem.current.navigation = true;
        EventSystem.current.modal = panel.transform;
        try
        {
            // The first press picks the only button allowed, and the later ones find nowhere else
            // to go inside the panel.
            for (int i = 0; i < 3; i++) { host.PressKey(Key.Up); Assert.Same(inside, EventSystem.current.navigationSelected); }
            host.PressKey(Key.Tab);
            Assert.Same(inside, EventSystem.current.navigationSelected);
            host.PressKey(Key.Enter);
            Assert.Equal(new[] { "I" }, log);
            panel.SetActive(false);
            // Read without a step: a panel that is no longer active stops being modal at once, and
            // the keys reach Under again.
            Assert.Null(EventSystem.current.modal);
            host.PressKey(Key.Down);
            Assert.Same(under, EventSystem.current.navigationSelected);
        }
        finally { EventSystem.current.modal = null; }
    }

    [Fact]
    public void A_suspended_game_keeps_its_time_while_real_time_runs_on()
    {
        using var host = Ui.Host();
        host.Load(_ => { });
        host.Step();
        float t = Time.time, u = Time.unscaledTime;
        Time.suspended = true;
        // The finally block matters because the flag is static: if it stayed set, game time would
        // stand still in the tests that follow.
        try { host.Step(30); }
        finally { Time.suspended = false; }
        // Compared for exact equality: unlike the pause scale, which lets game time crawl,
        // suspending stops it altogether. The same 30 frames must still add more than 0.4 s of
        // real time.
        Assert.Equal(t, Time.time);
        Assert.True(Time.unscaledTime > u + 0.4f);
        // Game time picks up again from where it stopped, once the flag is cleared.
        host.Step(30);
        Assert.True(Time.time > t + 0.4f);
    }
}
