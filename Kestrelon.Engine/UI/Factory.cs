/*
 * Builds the HUD's widgets in code, with one shared set of colours and text sizes. Each builder
 * goes through Element, which makes an object with a rectangle under the parent, then adds
 * graphics, the interactive component and child parts, and wires them together. Sprites are looked
 * up by name and may be missing, in which case the element is drawn as a plain coloured rectangle.
 * The element handed back has not been placed, so the caller must set its position and size; only
 * inner parts are laid out here.
 */
using System.Numerics;

namespace Kestrelon.Engine.UI;

/// <summary>The HUD palette and sizes at the 1080p reference, so every screen looks like one game.</summary>
public static class UiStyle
{
    /// <summary>
    /// These must stay const: Body and ButtonText serve as default parameter values below, which C#
    /// allows only for compile-time constants.
    /// </summary>
    public const float Body = 22f, ButtonText = 28f, Title = 40f, Banner = 64f;
    public static readonly Color Panel = new(0f, 0f, 0f, 0.55f);
    public static readonly Color Border = new(0.85f, 0.9f, 0.92f, 0.85f);
    public static readonly Color TextWhite = new(0.96f, 0.97f, 0.98f);
    public static readonly Color Amber = new(1f, 0.74f, 0.2f);
    public static readonly Color Enemy = new(0.93f, 0.25f, 0.2f);
    public static readonly Color Friend = new(0.3f, 0.88f, 0.95f);
    public static readonly Color Done = new(0.35f, 0.85f, 0.4f);
    public static readonly Color ButtonFill = new(0.12f, 0.16f, 0.18f, 0.9f);
}

/// <summary>Builds UI elements in code: each call makes a scene object with a rectangle under a parent.</summary>
public static class UIFactory
{
    /// <summary>
    /// The object joins its parent's scene; with a null parent the scene passed is null and the
    /// object stays a root. The rectangle is added here so that Graphic.rectTransform and Rect()
    /// find it instead of adding their own.
    /// </summary>
    public static SceneObject Element(string name, Transform? parent)
    {
        var o = new SceneObject(name, parent?.sceneObject.scene);
        if (parent != null) o.transform.SetParent(parent, false);
        o.AddComponent<RectTransform>();
        return o;
    }

    /// <summary>
    /// Made without a parent, so it is a root to hang elements under. Text below it takes its
    /// measuring scale from this canvas; with no canvas above, that scale is 1.
    /// </summary>
    public static Canvas Canvas(string name, int sortingOrder = 0)
    {
        var o = new SceneObject(name);
        o.AddComponent<RectTransform>();
        var c = o.AddComponent<Canvas>();
        c.sortingOrder = sortingOrder;
        return c;
    }

    /// <summary>
    /// Adds a rectangle only when there is none, so repeated calls return the same component.
    /// </summary>
    public static RectTransform Rect(this SceneObject o) => o.GetComponent<RectTransform>() ?? o.AddComponent<RectTransform>();

    public static Image Image(Transform parent, string name, Color color, Sprite? sprite = null)
    {
        var img = Element(name, parent).AddComponent<Image>();
        img.color = color; img.sprite = sprite;
        return img;
    }

    /// <summary>A dark translucent panel with a thin light border.</summary>
    public static Image Panel(Transform parent, string name, bool border = true)
    {
        var img = Image(parent, name, UiStyle.Panel, Sprites.TryGet("panel"));
        // Slicing needs a sprite with borders; without one, Image.Populate falls back to a single
        // quad.
        if (img.sprite != null) img.type = ImageType.Sliced;
        if (border && Sprites.TryGet("panel_border") is { } b)
        {
            var edge = Image(img.transform, "Border", UiStyle.Border, b);
            // The border covers the whole panel, so it must ignore the pointer or it could be hit
            // in place of the panel's own image.
            edge.type = ImageType.Sliced; edge.raycastTarget = false;
            edge.rectTransform.Stretch();
        }
        return img;
    }

    /// <summary>
    /// Colour is nullable because TextWhite is a readonly field, not a constant, and cannot be a
    /// default value. The text wraps, and ignores the pointer, unless the caller changes that.
    /// </summary>
    public static Text Label(Transform parent, string name, string text, float size = UiStyle.Body, TextAnchor align = TextAnchor.MiddleLeft, Color? color = null)
    {
        var t = Element(name, parent).AddComponent<Text>();
        t.text = text; t.fontSize = size; t.alignment = align; t.color = color ?? UiStyle.TextWhite;
        return t;
    }

    /// <summary>A button with a rounded background and a centred label.</summary>
    public static Button Button(Transform parent, string name, string label, Action? onClick = null, float textSize = UiStyle.ButtonText)
    {
        var img = Image(parent, name, UiStyle.ButtonFill, Sprites.TryGet("button"));
        if (img.sprite != null) img.type = ImageType.Sliced;
        var b = img.AddComponent<Button>();
        b.targetGraphic = img;
        // State colours multiply the image's own colour rather than replace it. Highlighting takes
        // the fill's red from 0.12 to 0.12 × 1.7 = 0.204, and disabling takes its alpha from 0.9
        // to 0.9 × 0.6 = 0.54.
        b.colors = new ColorBlock
        {
            normalColor = Color.White,
            highlightedColor = new Color(1.7f, 1.7f, 1.7f),
            pressedColor = new Color(0.7f, 0.7f, 0.7f),
            disabledColor = new Color(0.55f, 0.55f, 0.55f, 0.6f),
            fadeDuration = 0.08f,
        };
        // An empty label creates no text child, which suits icon buttons; null would throw here.
        if (label.Length > 0)
        {
            var t = Label(img.transform, "Text", label, textSize, TextAnchor.MiddleCenter);
            t.rectTransform.Stretch(8f);
        }
        if (onClick != null) b.onClick.AddListener(onClick);
        return b;
    }

    public static Slider Slider(Transform parent, string name, float min = 0f, float max = 1f, float value = 0f)
    {
        var bg = Image(parent, name, new Color(1f, 1f, 1f, 0.18f), Sprites.TryGet("pill"));
        if (bg.sprite != null) bg.type = ImageType.Sliced;
        var s = bg.AddComponent<Slider>();
        var fillArea = Element("Fill Area", bg.transform).Rect().Stretch();
        var fill = Image(fillArea.transform, "Fill", UiStyle.Amber, Sprites.TryGet("pill"));
        if (fill.sprite != null) fill.type = ImageType.Sliced;
        // Fill and handle both ignore the pointer, so hits land on the background, the object that
        // carries the Slider.
        fill.raycastTarget = false;
        fill.rectTransform.Stretch();
        var handleArea = Element("Handle Area", bg.transform).Rect().Stretch();
        var handle = Image(handleArea.transform, "Handle", Color.White, Sprites.TryGet("circle"));
        handle.raycastTarget = false;
        handle.rectTransform.Place(new Vector2(0, 0.5f), Vector2.Zero, new Vector2(36, 36), new Vector2(0.5f));
        s.fillRect = fill.rectTransform; s.handleRect = handle.rectTransform;
        s.targetGraphic = handle;
        // The limits go in before the value, so it is assigned against the final range. The caller
        // cannot have added listeners yet and hears nothing of this first value.
        s.minValue = min; s.maxValue = max; s.value = value;
        return s;
    }

    public static Toggle Toggle(Transform parent, string name, string label, bool on = false)
    {
        var root = Element(name, parent);
        // The box still takes hits; EventSystem.Find climbs from it to the root, where the Toggle
        // sits.
        var box = Image(root.transform, "Box", UiStyle.ButtonFill, Sprites.TryGet("button"));
        if (box.sprite != null) box.type = ImageType.Sliced;
        box.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(0, 0), new Vector2(40, 40));
        var check = Image(box.transform, "Checkmark", UiStyle.Done, Sprites.TryGet("tick"));
        check.rectTransform.Stretch(4); check.raycastTarget = false;
        var t = Label(root.transform, "Label", label);
        // The left inset of 52 clears the 40-unit box and leaves a gap of 12.
        t.rectTransform.Stretch(); t.rectTransform.offsetMin = new Vector2(52, 0);
        var tg = root.AddComponent<Toggle>();
        tg.targetGraphic = box; tg.graphic = check;
        // The whole row takes the pointer.
        var hit = root.AddComponent<Image>(); hit.color = Color.Clear;
        tg.SetIsOnWithoutNotify(on);
        return tg;
    }

    public static InputField InputField(Transform parent, string name, string placeholder, int limit = 0)
    {
        var bg = Image(parent, name, new Color(0f, 0f, 0f, 0.7f), Sprites.TryGet("button"));
        if (bg.sprite != null) bg.type = ImageType.Sliced;
        var f = bg.AddComponent<InputField>();
        var ph = Label(bg.transform, "Placeholder", placeholder, UiStyle.Body, TextAnchor.MiddleLeft, new Color(1, 1, 1, 0.4f));
        ph.rectTransform.Stretch(14f);
        var t = Label(bg.transform, "Text", "", UiStyle.Body, TextAnchor.MiddleLeft);
        // Uses the placeholder's inset of 14, so typed text starts where the hint stood. Without
        // wrapping, a long entry stays on one line instead of breaking at spaces.
        t.rectTransform.Stretch(14f); t.wrapping = false;
        f.textComponent = t; f.placeholder = ph; f.characterLimit = limit; f.targetGraphic = bg;
        return f;
    }

    /// <summary>A clipped scroll view; add items under <see cref="ScrollRect.content"/>.</summary>
    public static ScrollRect ScrollView(Transform parent, string name, bool horizontal, bool vertical)
    {
        // Even without a sprite this image takes the pointer, so empty space between items still
        // reaches the ScrollRect on the same object.
        var bg = Image(parent, name, new Color(0, 0, 0, 0.35f));
        var sr = bg.AddComponent<ScrollRect>();
        var vp = Element("Viewport", bg.transform);
        vp.Rect().Stretch();
        vp.AddComponent<RectMask>();
        var content = Element("Content", vp.transform).Rect();
        // Both anchors and the pivot sit at the viewport's top-left corner, so content grows right
        // and down as it is enlarged. It does not stretch with the viewport; the caller must size
        // it to hold its items.
        content.anchorMin = new Vector2(0, 1); content.anchorMax = new Vector2(0, 1); content.pivot = new Vector2(0, 1);
        sr.viewport = vp.Rect(); sr.content = content; sr.horizontal = horizontal; sr.vertical = vertical;
        return sr;
    }
}
