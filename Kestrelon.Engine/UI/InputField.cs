/*
 * Holds an editable string with a caret and an anchor, and mirrors it into a Text component.
 * Update polls the keyboard while the field has focus and turns keys into two operations: Insert,
 * which replaces the selected range, and Move, which shifts the caret. Focus goes through the
 * EventSystem, with OnSelect starting an edit and OnDeselect ending it. Code that assigns text
 * bypasses Insert, so it applies the length limit itself and keeps the caret and anchor inside the
 * new string.
 */
using System.Numerics;

namespace Kestrelon.Engine.UI;

/// <summary>
/// A one-line (or wrapped) text entry. A click gives it keyboard focus; typing inserts at the caret (replacing a
/// selection), Backspace/Delete remove, arrows/Home/End move (Shift selects), Ctrl+A selects all, Ctrl+V pastes
/// from the clipboard, Enter submits, Escape leaves. The length limit holds for every way in.
/// </summary>
public sealed class InputField : Selectable, IPointerClickHandler, ISelectHandler, IDeselectHandler
{
    string _text = "";
    /// <summary>
    /// Both are indexes between characters, from 0 to _text.Length. The selection is the span
    /// between them in either order, and equal values mean none.
    /// </summary>
    int _caret, _anchor;
    bool _focused;
    public Text? textComponent;
    /// <summary>Shown while the text is empty.</summary>
    public Graphic? placeholder;
    /// <summary>Most characters the text may hold; 0 for no limit.</summary>
    public int characterLimit;
    public bool multiLine;
    public Color caretColor = new(1f, 0.78f, 0.25f);
    public Color selectionColor = new(0.3f, 0.75f, 1f, 0.4f);
    public UIEvent<string> onValueChanged { get; private set; } = new();
    /// <summary>Raised when editing ends (submit, Escape or focus lost).</summary>
    public UIEvent<string> onEndEdit { get; private set; } = new();
    /// <summary>Raised when Enter is pressed.</summary>
    public UIEvent<string> onSubmit { get; private set; } = new();
    /// <summary>Refuses characters (return false); letters, digits, spaces and punctuation pass by default.</summary>
    public Func<char, bool>? characterValidation;

    public string text
    {
        get => _text;
        set
        {
            value ??= "";
            if (characterLimit > 0 && value.Length > characterLimit) value = value[..characterLimit];
            // An equal value refreshes the display but raises no event, so a listener that writes
            // the same text back does not loop.
            if (value == _text) { Show(); return; }
            _text = value;
            // A shorter text pulls both indexes back: with the caret at 8, assigning "abc" leaves
            // it at 3.
            _caret = Math.Min(_caret, _text.Length); _anchor = Math.Min(_anchor, _text.Length);
            Show();
            onValueChanged.Invoke(_text);
        }
    }

    public void SetTextWithoutNotify(string v)
    {
        v ??= "";
        if (characterLimit > 0 && v.Length > characterLimit) v = v[..characterLimit];
        _text = v; _caret = Math.Min(_caret, v.Length); _anchor = Math.Min(_anchor, v.Length); Show();
    }

    public bool isFocused => _focused;
    /// <summary>
    /// A clone gets its own event objects, so listeners added to it stay separate, and it starts
    /// unfocused.
    /// </summary>
    protected internal override void OnCloned() { base.OnCloned(); onValueChanged = new(); onEndEdit = new(); onSubmit = new(); _focused = false; }
    /// <summary>
    /// Setting this collapses the selection, whereas selectionFocusPosition moves the caret and
    /// leaves the anchor.
    /// </summary>
    public int caretPosition { get => _caret; set { _caret = _anchor = Math.Clamp(value, 0, _text.Length); } }
    public int selectionAnchorPosition { get => _anchor; set => _anchor = Math.Clamp(value, 0, _text.Length); }
    public int selectionFocusPosition { get => _caret; set => _caret = Math.Clamp(value, 0, _text.Length); }
    public bool hasSelection => _anchor != _caret;
    public string selectedText => hasSelection ? _text.Substring(Math.Min(_anchor, _caret), Math.Abs(_anchor - _caret)) : "";

    public override void Awake()
    {
        base.Awake();
        textComponent ??= GetComponentInChildren<Text>();
    }

    public override void Start() => Show();

    void Show()
    {
        if (textComponent != null) { textComponent.text = _text; textComponent._field = this; }
        // The placeholder hides on focus, even before anything is typed.
        if (placeholder != null) placeholder.enabled = _text.Length == 0 && !_focused;
    }

    public void ActivateInputField() => EventSystem.current.SetSelectedGameObject(sceneObject);
    /// <summary>
    /// When another object is selected, OnDeselect is called directly so the edit still ends
    /// without disturbing that selection.
    /// </summary>
    public void DeactivateInputField() { if (EventSystem.current.currentSelectedGameObject == sceneObject) EventSystem.current.SetSelectedGameObject(null); else OnDeselect(); }

    public void OnSelect()
    {
        if (!IsInteractable()) return;
        _focused = true;
        _caret = _anchor = _text.Length;
        _blinkStart = Time.unscaledTime;
        Show();
    }

    public void OnDeselect()
    {
        // This guard limits onEndEdit to once per edit. _focused is cleared before the event, so a
        // listener that deactivates the field again returns here.
        if (!_focused) return;
        _focused = false;
        Show();
        onEndEdit.Invoke(_text);
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (!IsInteractable()) return;
        if (!_focused) ActivateInputField();
        // Comes after activation because OnSelect puts the caret at the end of the text.
        if (textComponent != null) _caret = _anchor = textComponent.IndexAt(e.position);
        _blinkStart = Time.unscaledTime;
    }

    internal float _blinkStart;
    /// <summary>
    /// Even 0.53 s intervals show the caret and odd ones hide it: 0.6 s after _blinkStart gives 1,
    /// hidden; 1.1 s gives 2, visible.
    /// </summary>
    internal bool caretVisible => _focused && ((int)((Time.unscaledTime - _blinkStart) / 0.53f) & 1) == 0;

    public override void Update()
    {
        base.Update();
        if (!_focused) return;
        if (!IsInteractable()) { DeactivateInputField(); return; }
        bool ctrl = Input.GetKey(Key.LeftControl) || Input.GetKey(Key.RightControl);
        bool shift = Input.GetKey(Key.LeftShift) || Input.GetKey(Key.RightShift);
        bool moved = false;
        if (ctrl && Input.GetKeyDown(Key.A)) { _anchor = 0; _caret = _text.Length; moved = true; }
        else if (ctrl && Input.GetKeyDown(Key.V)) Insert(Input.getClipboard() ?? "");
        else if (ctrl && Input.GetKeyDown(Key.C)) { if (hasSelection) Input.setClipboard(selectedText); }
        else if (ctrl && Input.GetKeyDown(Key.X)) { if (hasSelection) { Input.setClipboard(selectedText); Insert(""); } }
        else if (!ctrl)
        {
            var typed = Input.inputString;
            if (typed.Length > 0) Insert(typed);
        }
        if (Input.GetKeyDown(Key.Backspace))
        {
            // Deletion is an Insert of nothing over a selection. Without one, the anchor is set
            // one character back first: in "abc" with the caret at 2, the range 1 to 2 removes
            // "b".
            if (hasSelection) Insert("");
            else if (_caret > 0) { _anchor = _caret - 1; Insert(""); }
        }
        if (Input.GetKeyDown(Key.Delete))
        {
            if (hasSelection) Insert("");
            else if (_caret < _text.Length) { _anchor = _caret + 1; Insert(""); }
        }
        // Without Shift, an arrow collapses a selection to its edge on that side: anchor 2 and
        // caret 5 go to 2 on Left, 5 on Right.
        if (Input.GetKeyDown(Key.Left)) { Move(hasSelection && !shift ? Math.Min(_caret, _anchor) : _caret - 1, shift); moved = true; }
        if (Input.GetKeyDown(Key.Right)) { Move(hasSelection && !shift ? Math.Max(_caret, _anchor) : _caret + 1, shift); moved = true; }
        if (Input.GetKeyDown(Key.Home)) { Move(0, shift); moved = true; }
        if (Input.GetKeyDown(Key.End)) { Move(_text.Length, shift); moved = true; }
        if (moved) _blinkStart = Time.unscaledTime;
        if (Input.GetKeyDown(Key.Enter) && !multiLine)
        {
            // onSubmit runs before deactivation, so its listeners are called ahead of those of
            // onEndEdit.
            onSubmit.Invoke(_text);
            DeactivateInputField();
        }
        else if (Input.GetKeyDown(Key.Escape)) DeactivateInputField();
    }

    void Move(int to, bool select)
    {
        _caret = Math.Clamp(to, 0, _text.Length);
        if (!select) _anchor = _caret;
    }

    /// <summary>Replaces the selection (or inserts at the caret) with the characters that pass the filter and the limit.</summary>
    void Insert(string s)
    {
        int a = Math.Min(_anchor, _caret), b = Math.Max(_anchor, _caret);
        var sb = new System.Text.StringBuilder(s.Length);
        // The selected characters are about to go, so they count as free: limit 10, length 8 and 3
        // selected leave room for 5.
        int room = characterLimit > 0 ? characterLimit - (_text.Length - (b - a)) : int.MaxValue;
        foreach (var ch in s)
        {
            if (sb.Length >= room) break;
            // Tested before IsControl, which would otherwise drop line breaks in multi-line fields
            // too.
            if (ch == '\n' || ch == '\r') { if (multiLine) sb.Append('\n'); continue; }
            if (char.IsControl(ch)) continue;
            if (characterValidation != null && !characterValidation(ch)) continue;
            sb.Append(ch);
        }
        // With a selection, an empty result continues, which is what lets Insert("") delete.
        if (sb.Length == 0 && a == b) return;
        var next = _text[..a] + sb + _text[b..];
        _caret = _anchor = a + sb.Length;
        _blinkStart = Time.unscaledTime;
        // Replacing a selection with identical text still moves the caret but raises no change
        // event.
        if (next == _text) return;
        _text = next;
        Show();
        onValueChanged.Invoke(_text);
    }
}
