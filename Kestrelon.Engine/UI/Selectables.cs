using System.Numerics;

namespace Kestrelon.Engine.UI;

/// <summary>Tints of an interactive element's looks.</summary>
public struct ColorBlock
{
    public Color normalColor, highlightedColor, pressedColor, disabledColor;
    /// <summary>Seconds a change of look takes (0 switches at once).</summary>
    public float fadeDuration;
    public static ColorBlock Default => new()
    {
        normalColor = Color.White,
        highlightedColor = new Color(0.92f, 0.92f, 0.92f),
        pressedColor = new Color(0.72f, 0.72f, 0.72f),
        disabledColor = new Color(0.6f, 0.6f, 0.6f, 0.5f),
        fadeDuration = 0.08f,
    };
}

public enum SelectionState { Normal, Highlighted, Pressed, Disabled }

/// <summary>The base of interactive elements: interactable flag and normal/hover/pressed/disabled looks on a target graphic.</summary>
public abstract class Selectable : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler
{
    bool _interactable = true;
    public bool interactable { get => _interactable; set { _interactable = value; } }
    /// <summary>The graphic tinted by the looks (the element's own image by default).</summary>
    public Graphic? targetGraphic;
    public ColorBlock colors = ColorBlock.Default;
    protected bool hovered, pressed;

    public RectTransform rectTransform => GetComponent<RectTransform>() ?? AddComponent<RectTransform>();

    public override void Awake()
    {
        if (GetComponent<RectTransform>() == null) AddComponent<RectTransform>();
        targetGraphic ??= GetComponent<Graphic>();
        UiSystem.Install();
    }

    /// <summary>Interactable and not switched off by a canvas group above.</summary>
    public bool IsInteractable()
    {
        if (!_interactable) return false;
        CanvasGroup.Resolve(sceneObject, out _, out bool inter, out _);
        return inter;
    }

    public SelectionState currentSelectionState
        => !IsInteractable() ? SelectionState.Disabled : pressed ? SelectionState.Pressed
         : hovered || EventSystem.current.navigationSelected == this ? SelectionState.Highlighted : SelectionState.Normal;

    Color _tint = Color.White;
    public override void Update() => ApplyLook(Time.unscaledDeltaTime);
    public override void OnEnable() => ApplyLook(0f);
    public override void OnDisable() { hovered = pressed = false; if (targetGraphic != null) targetGraphic._stateTint = Color.White; }

    protected void ApplyLook(float dt)
    {
        if (targetGraphic == null) return;
        var want = currentSelectionState switch
        {
            SelectionState.Disabled => colors.disabledColor,
            SelectionState.Pressed => colors.pressedColor,
            SelectionState.Highlighted => colors.highlightedColor,
            _ => colors.normalColor,
        };
        _tint = colors.fadeDuration <= 0f || dt <= 0f ? want : Color.Lerp(_tint, want, dt / colors.fadeDuration);
        targetGraphic._stateTint = _tint;
    }

    protected internal override void OnCloned() { hovered = pressed = false; _tint = Color.White; }

    public virtual void OnPointerEnter(PointerEventData e) => hovered = true;
    public virtual void OnPointerExit(PointerEventData e) => hovered = false;
    public virtual void OnPointerDown(PointerEventData e) { if (IsInteractable()) pressed = true; }
    public virtual void OnPointerUp(PointerEventData e) => pressed = false;
}

/// <summary>A push button: listeners on <see cref="onClick"/> run when it is clicked while interactable.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    /// <summary>Plays the click sound of every button (the audio layer sets it).</summary>
    public static Action<Selectable>? clickSound;
    /// <summary>Whether this button plays the shared click sound.</summary>
    public bool playsClickSound = true;
    public UIEvent onClick { get; private set; } = new();

    // Listeners added in code belong to the original, not to copies.
    protected internal override void OnCloned() { base.OnCloned(); onClick = new(); }

    public void OnPointerClick(PointerEventData e)
    {
        if (!IsInteractable() || !isActiveAndEnabled) return;
        Press();
    }

    /// <summary>Clicks the button from code (keyboard or gamepad shortcuts).</summary>
    public void Press()
    {
        if (!IsInteractable()) return;
        if (playsClickSound) clickSound?.Invoke(this);
        onClick.Invoke();
    }
}

/// <summary>An on/off switch; <see cref="graphic"/> shows while on. Toggles sharing a group let one be on at a time.</summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    bool _isOn;
    public Graphic? graphic;
    public ToggleGroup? group;
    public UIEvent<bool> onValueChanged { get; private set; } = new();

    public bool isOn
    {
        get => _isOn;
        set => Set(value, true);
    }

    public void SetIsOnWithoutNotify(bool v) => Set(v, false);
    protected internal override void OnCloned() { base.OnCloned(); onValueChanged = new(); }

    void Set(bool v, bool notify)
    {
        if (_isOn == v) { Show(); return; }
        if (!v && group != null && !group.allowSwitchOff && group.IsOnlyOn(this)) return;
        _isOn = v;
        if (v && group != null) group.TurnOthersOff(this);
        Show();
        if (notify) onValueChanged.Invoke(v);
    }

    void Show() { if (graphic != null) graphic.enabled = _isOn; }

    public override void Start() => Show();

    public void OnPointerClick(PointerEventData e)
    {
        if (!IsInteractable()) return;
        Button.clickSound?.Invoke(this);
        isOn = !_isOn;
    }
}

/// <summary>Toggles of which at most one is on.</summary>
public sealed class ToggleGroup : Component
{
    public bool allowSwitchOff;
    List<Toggle> _members = new();
    protected internal override void OnCloned() => _members = new();
    public void Register(Toggle t) { if (!_members.Contains(t)) _members.Add(t); t.group = this; }
    internal bool IsOnlyOn(Toggle t) { foreach (var m in _members) if (m != t && m.isOn) return false; return true; }
    internal void TurnOthersOff(Toggle t) { foreach (var m in _members) if (m != t && m.isOn) m.SetIsOnWithoutNotify(false); }
}

public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>A value between a minimum and a maximum, set by dragging along the element.</summary>
public sealed class Slider : Selectable, IInitializePotentialDragHandler, IDragHandler
{
    float _min, _max = 1f, _value;
    public bool wholeNumbers;
    public SliderDirection direction;
    /// <summary>Stretched from the start to the value (its anchors are set).</summary>
    public RectTransform? fillRect;
    /// <summary>Placed at the value.</summary>
    public RectTransform? handleRect;
    public UIEvent<float> onValueChanged { get; private set; } = new();

    public float minValue { get => _min; set { _min = value; Set(_value, true); } }
    public float maxValue { get => _max; set { _max = value; Set(_value, true); } }
    public float value { get => _value; set => Set(value, true); }
    public float normalizedValue
    {
        get => MathF.Abs(_max - _min) < 1e-6f ? 0f : (_value - _min) / (_max - _min);
        set => this.value = _min + (_max - _min) * Mathx.Clamp01(value);
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);
    protected internal override void OnCloned() { base.OnCloned(); onValueChanged = new(); }

    void Set(float v, bool notify)
    {
        float lo = MathF.Min(_min, _max), hi = MathF.Max(_min, _max);
        if (float.IsNaN(v)) v = _value; // a NaN would pass the clamp and spread to whatever reads the slider
        v = Mathx.Clamp(v, lo, hi);
        if (wholeNumbers) v = MathF.Round(v);
        bool changed = v != _value;
        _value = v;
        UpdateVisuals();
        if (changed && notify) onValueChanged.Invoke(v);
    }

    bool vertical => direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;
    bool reversed => direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    void UpdateVisuals()
    {
        float n = normalizedValue;
        int axis = vertical ? 1 : 0;
        if (fillRect != null)
        {
            Vector2 a0 = Vector2.Zero, a1 = Vector2.One;
            if (reversed) Set(ref a0, axis, 1f - n); else Set(ref a1, axis, n);
            fillRect.anchorMin = a0; fillRect.anchorMax = a1;
            // Along the slider the fill spans exactly its anchors; across it keeps its own inset.
            var sd = fillRect.sizeDelta; fillRect.sizeDelta = axis == 0 ? new Vector2(0, sd.Y) : new Vector2(sd.X, 0);
            var ap = fillRect.anchoredPosition; Set(ref ap, axis, 0f); fillRect.anchoredPosition = ap;
        }
        if (handleRect != null)
        {
            float p = reversed ? 1f - n : n;
            var am = handleRect.anchorMin; var ax = handleRect.anchorMax;
            Set(ref am, axis, p); Set(ref ax, axis, p);
            handleRect.anchorMin = am; handleRect.anchorMax = ax;
            var ap = handleRect.anchoredPosition; Set(ref ap, axis, 0f); handleRect.anchoredPosition = ap;
        }
    }

    static void Set(ref Vector2 v, int axis, float x) { if (axis == 0) v.X = x; else v.Y = x; }

    public override void Start() => UpdateVisuals();

    void FromPointer(Vector2 screen)
    {
        var rt = (fillRect?.parentRect) ?? rectTransform;
        var p = rt.ScreenToLocalPoint(screen);
        var r = rt.rect;
        float n = vertical ? (r.height <= 0 ? 0 : (p.Y - r.y) / r.height) : (r.width <= 0 ? 0 : (p.X - r.x) / r.width);
        normalizedValue = reversed ? 1f - n : n;
    }

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (IsInteractable()) FromPointer(e.position);
    }

    public void OnInitializePotentialDrag(PointerEventData e) => e.useDragThreshold = false;
    public void OnDrag(PointerEventData e) { if (IsInteractable()) FromPointer(e.position); }
}
