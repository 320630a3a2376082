/*
 * Drives a text field through the same route as a player: taps, typed text and key presses go into
 * the host, a step lets the field react, and the test reads its text, focus and events. Make
 * builds the scene and Type sends characters. Focus comes first in each test, since typing reaches
 * the field just while it is focused.
 */
using System.Numerics;
using Kestrelon.Engine.UI;

namespace Kestrelon.Engine.Tests.UI;

[Collection("Engine")]
public class InputFieldTests
{
    static readonly Vector2 Mid = new(960, 540);

    /// <summary>
    /// The limit is the greatest number of characters. The default 0 means no limit, as the
    /// 11-character text in the selection test depends on.
    /// </summary>
    static InputField Make(HeadlessHost host, int limit = 0)
    {
        InputField f = null!;
        host.Load(s =>
        {
            f = UIFactory.InputField(UIFactory.Canvas("C").transform, "Name", "Your name", limit);
            f.rectTransform.sizeDelta = new Vector2(500, 60);
        });
        return f;
    }

    static void Type(HeadlessHost host, string s) { Input.TypeText(s); host.Step(); }

    [Fact]
    public void TypingEditingAndSubmitting()
    {
        using var host = Ui.Host();
        var f = Make(host, limit: 8);
        var changes = new List<string>(); string? submitted = null, ended = null;
        f.onValueChanged.AddListener(changes.Add);
        f.onSubmit.AddListener(s => submitted = s);
        f.onEndEdit.AddListener(s => ended = s);
        Type(host, "ignored");
        Assert.Equal("", f.text); // not focused yet
        Assert.False(EventSystem.current.isTyping);
        host.Tap(Mid);
        Assert.True(f.isFocused);
        Assert.True(EventSystem.current.isTyping);
        Assert.False(f.placeholder!.enabled);
        Type(host, "Kestrel");
        // The text holds "Kestrel" alone, so what was typed before the tap was dropped, not kept
        // for later.
        Assert.Equal("Kestrel", f.text);
        host.PressKey(Key.Backspace);
        Assert.Equal("Kestre", f.text);
        host.PressKey(Key.Home);
        host.PressKey(Key.Delete);
        Assert.Equal("estre", f.text);
        Assert.Equal(0, f.caretPosition);
        Input.setClipboard("Alpha-Bravo");
        // Control has to be held around the V press, or the field would see a plain key.
        host.KeyDown(Key.LeftControl); host.PressKey(Key.V); host.KeyUp(Key.LeftControl); host.Step();
        // "estre" leaves room for 3 of 8 characters, so "Alp" goes in at the caret, which Home had
        // put at 0.
        Assert.Equal("Alpestre", f.text); // paste cut at the 8-character limit
        Type(host, "zz");
        Assert.Equal("Alpestre", f.text);
        host.PressKey(Key.Enter);
        Assert.Equal("Alpestre", submitted);
        Assert.Equal("Alpestre", ended);
        Assert.False(f.isFocused);
        Assert.Equal("Alpestre", changes[^1]);
        Assert.Equal("Alpestre", f.textComponent!.text);
    }

    [Fact]
    public void SelectionIsReplacedAndClickingElsewhereEndsEditing()
    {
        using var host = Ui.Host();
        var f = Make(host);
        f.text = "hello world";
        host.Tap(Mid);
        host.KeyDown(Key.LeftControl); host.PressKey(Key.A); host.KeyUp(Key.LeftControl); host.Step();
        Assert.Equal("hello world", f.selectedText);
        // Typing replaces the selection and leaves the caret at the end, so Shift+Left then
        // selects the "i".
        Type(host, "hi");
        Assert.Equal("hi", f.text);
        host.KeyDown(Key.LeftShift); host.PressKey(Key.Left); host.KeyUp(Key.LeftShift); host.Step();
        Assert.Equal("i", f.selectedText);
        string? ended = null;
        f.onEndEdit.AddListener(s => ended = s);
        // Nothing is at (50, 50); a tap on empty space ends editing too.
        host.Tap(new Vector2(50, 50));
        Assert.False(f.isFocused);
        Assert.Equal("hi", ended);
    }

    [Fact]
    public void FocusedFieldDrawsACaret()
    {
        using var host = Ui.Host();
        var f = Make(host);
        host.Tap(Mid);
        var p = new RecordingPainter();
        UiSystem.Draw(p);
        // Background, then the caret quad after the empty text.
        Assert.True(p.batches.Sum(b => b.verts.Length) >= 12);
    }
}
