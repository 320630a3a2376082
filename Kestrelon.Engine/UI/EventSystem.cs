using System.Numerics;

namespace Kestrelon.Engine.UI;

/// <summary>
/// Routes the pointer to UI elements: the top-most element under it receives press, release, click, drag and
/// hover; keyboard focus goes to the selected element. Runs from the loop's early systems, before the frame step.
/// Events go to the nearest object, from the hit upward, with a component handling them.
/// </summary>
public sealed class EventSystem
{
    public static EventSystem current { get; } = new();

    /// <summary>Screen pixels the pointer must move after a press before a drag begins (the press then no longer clicks).</summary>
    public float dragThreshold = 10f;
    /// <summary>Seconds between presses that count as a double click.</summary>
    public float multiClickTime = 0.3f;

    readonly PointerEventData _ped = new() { pointerId = -1 };
    readonly List<SceneObject> _hover = new(), _newHover = new();
    SceneObject? _clickTarget, _dragTarget;
    bool _pressing;
    int _overFrame = -1; bool _over;
    SceneObject? _selected;
    Scene? _scene;

    public SceneObject? currentSelectedGameObject => _selected != null && !_selected.destroyed ? _selected : null;
    /// <summary>True while a text field has keyboard focus: game hotkeys should stay quiet then.</summary>
    public bool isTyping => currentSelectedGameObject?.GetComponent<InputField>() is { isFocused: true };
    /// <summary>The last element that took a press (tests, debugging).</summary>
    public SceneObject? lastPressed { get; private set; }
    public PointerEventData pointer => _ped;

    /// <summary>
    /// Whether the pointer is over a UI element that takes the pointer: -1 asks about the mouse, 0 about touch 0
    /// (false when no touch is down).
    /// </summary>
    public bool IsPointerOverInterface(int pointerId = -1)
    {
        if (pointerId >= 0)
        {
            if (Input.touchCount == 0) return false;
            return UiSystem.Raycast(Input.GetTouch(0).position) != null;
        }
        if (_overFrame == Time.frameCount) return _over;
        return UiSystem.Raycast(Input.mousePosition) != null;
    }

    /// <summary>Gives keyboard focus to an element (null clears it).</summary>
    public void SetSelectedGameObject(SceneObject? o)
    {
        if (o == _selected) return;
        var old = _selected;
        _selected = o;
        if (old != null && !old.destroyed) foreach (var c in old.components) if (c is IDeselectHandler d && c.isActiveAndEnabled) d.OnDeselect();
        if (o != null) foreach (var c in o.components) if (c is ISelectHandler s && c.isActiveAndEnabled) s.OnSelect();
    }

    internal void Process()
    {
        if (Scene.Current == null) return;
        if (!ReferenceEquals(_scene, Scene.Current)) { Reset(); _scene = Scene.Current; }
        // A still, unpressed pointer changes nothing but hover, so most frames skip the layout walk and
        // hit test; hover still catches up with elements moving under it a few times a second.
        if (PointerIdle() && Time.frameCount % 8 != 0)
        {
            if (_selected != null && (_selected.destroyed || !_selected.activeInHierarchy)) SetSelectedGameObject(null);
            return;
        }
        UiSystem.Build();
        var pos = Input.mousePosition;
        var hitG = UiSystem.RaycastBuilt(pos);
        var hit = hitG?.sceneObject;
        _over = hit != null; _overFrame = Time.frameCount;
        _ped.position = pos;
        _ped.delta = Input.mouseDelta;
        _ped.pointerEnter = hit;
        _ped.used = false;

        UpdateHover(hit);

        var scroll = Input.mouseScrollDelta;
        if (scroll != Vector2.Zero && hit != null)
        {
            _ped.scrollDelta = scroll;
            var h = Find<IScrollHandler>(hit);
            if (h != null) foreach (var c in h.components) if (c is IScrollHandler s && c.isActiveAndEnabled) s.OnScroll(_ped);
        }

        if (Input.GetMouseButtonDown(0)) Press(hit, pos);
        if (_pressing)
        {
            if (!_ped.dragging && _dragTarget != null && (!_ped.useDragThreshold || Vector2.Distance(pos, _ped.pressPosition) >= dragThreshold))
            {
                _ped.dragging = true;
                Send<IBeginDragHandler>(_dragTarget, static (h, e) => h.OnBeginDrag(e));
                if (_ped.pointerPress != null && _ped.pointerPress != _dragTarget)
                {
                    Send<IPointerUpHandler>(_ped.pointerPress, static (h, e) => h.OnPointerUp(e));
                    _ped.pointerPress = null;
                }
                _ped.eligibleForClick = false;
            }
            else if (_ped.dragging && _dragTarget != null && _ped.delta != Vector2.Zero)
                Send<IDragHandler>(_dragTarget, static (h, e) => h.OnDrag(e));
            if (!Input.GetMouseButton(0)) Release(hit);
        }
        if (_selected != null && (_selected.destroyed || !_selected.activeInHierarchy)) SetSelectedGameObject(null);
        if (navigation) Navigate();
    }

    bool PointerIdle()
        => !_pressing && !navigation && Input.mouseDelta == Vector2.Zero && Input.mouseScrollDelta == Vector2.Zero
           && !Input.GetMouseButton(0) && !Input.GetMouseButtonDown(0) && !Input.GetMouseButtonUp(0);

    /// <summary>
    /// Arrow keys and the d-pad move a highlight between interactive elements; Enter or the pad's south button presses it.
    /// Off by default and again at every scene change, since a battle uses the same keys to fly: menu scenes switch it on.
    /// </summary>
    public bool navigation
    {
        get => _navOn && ReferenceEquals(_navScene, Scene.Current);
        set { _navOn = value; _navScene = Scene.Target; }
    }
    bool _navOn;
    Scene? _navScene;
    Selectable? _navSelected;
    public Selectable? navigationSelected => _navSelected is { destroyed: false } n && n.isActiveAndEnabled ? n : null;

    void Navigate()
    {
        if (_selected != null && _selected.GetComponent<InputField>() is { isFocused: true }) return;
        var dir = Vector2.Zero;
        if (Input.GetKeyDown(Key.Up) || Input.GetButtonDown(GamepadButton.DpadUp)) dir = new Vector2(0, 1);
        else if (Input.GetKeyDown(Key.Down) || Input.GetButtonDown(GamepadButton.DpadDown)) dir = new Vector2(0, -1);
        else if (Input.GetKeyDown(Key.Left) || Input.GetButtonDown(GamepadButton.DpadLeft)) dir = new Vector2(-1, 0);
        else if (Input.GetKeyDown(Key.Right) || Input.GetButtonDown(GamepadButton.DpadRight)) dir = new Vector2(1, 0);
        var cur = navigationSelected;
        // The pointer takes over from the keys.
        if (Input.GetMouseButtonDown(0) || _ped.delta != Vector2.Zero) { _navSelected = null; return; }
        // Left and right move a highlighted slider's value instead of the highlight.
        if (dir.Y == 0f && dir.X != 0f && cur is Slider sl && Reachable(cur))
        {
            float step = sl.wholeNumbers ? 1f : (sl.maxValue - sl.minValue) / 20f;
            sl.value += dir.X * step;
            return;
        }
        if (dir != Vector2.Zero)
        {
            _navSelected = Pick(cur, dir);
            return;
        }
        if (Input.GetKeyDown(Key.Tab))
        {
            bool back = Input.GetKey(Key.LeftShift) || Input.GetKey(Key.RightShift);
            _navSelected = PickInOrder(cur, back ? -1 : 1);
            return;
        }
        if (cur != null && Reachable(cur) && (Input.GetKeyDown(Key.Enter) || Input.GetButtonDown(GamepadButton.South)))
        {
            switch (cur)
            {
                case Button b: b.Press(); break;
                case Toggle t when t.IsInteractable(): t.isOn = !t.isOn; break;
                case InputField f: f.ActivateInputField(); break;
            }
        }
    }

    /// <summary>Gives the keyboard highlight to an element (a screen's first button when it opens).</summary>
    public void SetNavigationSelected(Selectable? s) => _navSelected = s;

    /// <summary>The next reachable element in reading order (rows top to bottom, then left to right), wrapping round.</summary>
    static Selectable? PickInOrder(Selectable? from, int step)
    {
        var scene = Scene.Current;
        if (scene == null) return null;
        var all = scene.ComponentsOfType(typeof(Selectable));
        Selectable? best = null, wrap = null;
        float bestKey = 0, wrapKey = 0;
        float fromKey = from != null ? OrderKey(from) : step > 0 ? float.MinValue : float.MaxValue;
        for (int i = 0; i < all.Count; i++)
        {
            var s = (Selectable)all[i];
            if (s == from || !Reachable(s)) continue;
            float k = OrderKey(s);
            bool ahead = step > 0 ? k > fromKey : k < fromKey;
            if (ahead && (best == null || (step > 0 ? k < bestKey : k > bestKey))) { best = s; bestKey = k; }
            if (wrap == null || (step > 0 ? k < wrapKey : k > wrapKey)) { wrap = s; wrapKey = k; }
        }
        return best ?? wrap ?? from;
    }

    // Rows of 24 pixels read top to bottom, left to right within a row.
    static float OrderKey(Selectable s)
    {
        var c = s.rectTransform.screenRect.center;
        return MathF.Floor((Screen.height - c.Y) / 24f) * 100000f + c.X;
    }

    /// <summary>
    /// A panel that holds the keys while it is up (a modal break over every screen): the arrows, Enter and
    /// the pad reach only the elements inside it. Null when no panel does.
    /// </summary>
    public Transform? modal
    {
        get => _modal is { } m && !m.sceneObject.destroyed && m.sceneObject.activeInHierarchy ? m : null;
        set { _modal = value; _navSelected = null; }
    }
    Transform? _modal;

    static bool Reachable(Selectable s)
    {
        if (!s.isActiveAndEnabled || !s.IsInteractable()) return false;
        if (current.modal is { } m && !Inside(s.transform, m)) return false;
        CanvasGroup.Resolve(s.sceneObject, out float a, out _, out bool blocks);
        return blocks && a > 0.01f && s.GetComponent<RectTransform>() != null;
    }

    static bool Inside(Transform t, Transform root)
    {
        for (var p = t; p != null; p = p.parent) if (p == root) return true;
        return false;
    }

    static Selectable? Pick(Selectable? from, Vector2 dir)
    {
        var scene = Scene.Current;
        if (scene == null) return null;
        var all = scene.ComponentsOfType(typeof(Selectable));
        Selectable? best = null;
        float bestScore = float.MaxValue;
        var origin = from != null ? from.rectTransform.screenRect.center : new Vector2(0, Screen.height);
        for (int i = 0; i < all.Count; i++)
        {
            var s = (Selectable)all[i];
            if (s == from || !Reachable(s)) continue;
            var d = s.rectTransform.screenRect.center - origin;
            float along;
            if (from == null) { along = -d.Y * 4f + d.X; if (along < bestScore) { bestScore = along; best = s; } continue; }
            along = Vector2.Dot(d, dir);
            if (along <= 1f) continue;
            float across = MathF.Abs(d.X * dir.Y - d.Y * dir.X);
            float score = along + across * 2f;
            if (score < bestScore) { bestScore = score; best = s; }
        }
        // Nothing that way: stay, or start over from the top when the current one went away.
        if (best != null) return best;
        return from != null && Reachable(from) ? from : from != null ? Pick(null, dir) : null;
    }

    void Press(SceneObject? hit, Vector2 pos)
    {
        _pressing = true;
        _ped.pressPosition = pos;
        _ped.pressRaycast = hit;
        _ped.eligibleForClick = true;
        _ped.dragging = false;
        _ped.useDragThreshold = true;
        _ped.button = PointerButton.Left;
        _ped.pointerId = Input.touchCount > 0 ? 0 : -1;
        float now = Time.unscaledTime;
        var downTarget = Find<IPointerDownHandler>(hit);
        _clickTarget = Find<IPointerClickHandler>(hit);
        var pressTarget = downTarget ?? _clickTarget;
        if (pressTarget == lastPressed && now - _ped.clickTime < multiClickTime) _ped.clickCount++;
        else _ped.clickCount = 1;
        _ped.clickTime = now;
        _ped.pointerPress = pressTarget;
        lastPressed = pressTarget;
        // A press elsewhere takes focus from the field being typed in.
        var sel = Find<ISelectHandler>(hit);
        if (sel != _selected) SetSelectedGameObject(sel);
        if (downTarget != null) Send<IPointerDownHandler>(downTarget, static (h, e) => h.OnPointerDown(e));
        _dragTarget = Find<IDragHandler>(hit);
        _ped.pointerDrag = _dragTarget;
        if (_dragTarget != null) Send<IInitializePotentialDragHandler>(_dragTarget, static (h, e) => h.OnInitializePotentialDrag(e));
    }

    void Release(SceneObject? hit)
    {
        _pressing = false;
        if (_ped.pointerPress != null) Send<IPointerUpHandler>(_ped.pointerPress, static (h, e) => h.OnPointerUp(e));
        var clickUnder = Find<IPointerClickHandler>(hit);
        if (_ped.eligibleForClick && _clickTarget != null && clickUnder == _clickTarget)
            Send<IPointerClickHandler>(_clickTarget, static (h, e) => h.OnPointerClick(e));
        if (_ped.dragging && _dragTarget != null) Send<IEndDragHandler>(_dragTarget, static (h, e) => h.OnEndDrag(e));
        _ped.dragging = false;
        _ped.pointerPress = null; _ped.pointerDrag = null;
        _clickTarget = null; _dragTarget = null;
    }

    void UpdateHover(SceneObject? hit)
    {
        _newHover.Clear();
        for (var t = hit?.transform; t != null; t = t.parent) _newHover.Add(t.sceneObject);
        for (int i = 0; i < _hover.Count; i++)
        {
            var o = _hover[i];
            if (!_newHover.Contains(o) && !o.destroyed) Send<IPointerExitHandler>(o, static (h, e) => h.OnPointerExit(e), false);
        }
        for (int i = 0; i < _newHover.Count; i++)
        {
            var o = _newHover[i];
            if (!_hover.Contains(o)) Send<IPointerEnterHandler>(o, static (h, e) => h.OnPointerEnter(e), false);
        }
        _hover.Clear();
        _hover.AddRange(_newHover);
    }

    /// <summary>The object nearest to <paramref name="o"/> (itself, then its parents) with a live component handling <typeparamref name="T"/>.</summary>
    public static SceneObject? Find<T>(SceneObject? o) where T : class
    {
        for (var t = o?.transform; t != null; t = t.parent)
        {
            var comps = t.sceneObject.components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is T && comps[i].isActiveAndEnabled) return t.sceneObject;
        }
        return null;
    }

    void Send<T>(SceneObject target, Action<T, PointerEventData> call, bool _ = true) where T : class
    {
        if (target.destroyed) return;
        _ped.used = false;
        var comps = target.components;
        for (int i = 0; i < comps.Count && !_ped.used; i++)
        {
            if (comps[i] is not T h || !comps[i].isActiveAndEnabled) continue;
            // A failing handler (a click listener) is logged like a failing component; the pointer keeps working.
            try { call(h, _ped); }
            catch (Exception ex) when (!EngineLoop.RethrowComponentErrors)
            {
                EngineLoop.RaiseFault(ex, $"{comps[i].GetType().Name} on '{target.name}' handling the pointer");
                Log.Error($"{comps[i].GetType().Name} on '{target.name}' failed handling the pointer: {ex.Message}");
            }
        }
    }

    /// <summary>Forgets presses, hover and focus (scene changes, tests).</summary>
    public void Reset()
    {
        _hover.Clear(); _pressing = false; _clickTarget = _dragTarget = null; _selected = null;
        _ped.dragging = false; _ped.pointerPress = null; _ped.pointerDrag = null; lastPressed = null; _overFrame = -1; _navSelected = null;
    }
}
