using System.Numerics;
using Kestrelon.Engine;
using Kestrelon.Engine.UI;
using Kestrelon.Game.Shell;

namespace Kestrelon.Game.Settings;

/// <summary>
/// Layout kit of the overlay screens (settings, privacy, consent): each has its own canvas with a 1280 × 720
/// reference, so the smallest text (20 units) stays at least 12 px tall in an 800 × 600 window, over menus and battles alike.
/// </summary>
public static class PanelKit
{
    public static readonly Vector2 Reference = new(1280, 720);
    public const float Small = 20f, Body = 22f, ButtonSize = 24f, Title = 36f;
    public static readonly Color CardFill = new(0.05f, 0.07f, 0.08f, 1f);
    public static readonly Color Danger = new(0.62f, 0.16f, 0.12f, 0.95f);
    public static readonly Color Primary = new(0.85f, 0.55f, 0.12f, 0.95f);
    public static readonly Color Chosen = new(0.2f, 0.45f, 0.28f, 0.95f);
    public static readonly Color Warning = new(1f, 0.42f, 0.32f);
    public static readonly Vector2 Centre = new(0.5f), Top = new(0.5f, 1f), TopLeft = new(0f, 1f), Left = new(0f, 0.5f), Bottom = new(0.5f, 0f);

    /// <summary>A canvas of its own over everything else in the scene.</summary>
    public static Canvas Canvas(string name, int order)
    {
        var c = UIFactory.Canvas(name, order);
        c.referenceResolution = Reference;
        c.AddComponent<ButtonClickSoundEffect>();
        return c;
    }

    /// <summary>A full-window veil that takes the pointer, with a card in the middle that pops up when shown.</summary>
    public static (SceneObject root, Transform card) Dialog(Transform canvas, string name, float w, float h, string title)
    {
        var dim = UIFactory.Image(canvas, name, new Color(0.01f, 0.02f, 0.03f, 0.78f));
        dim.rectTransform.Stretch();
        // A screen panel of its own, so tools that walk the screens name it.
        dim.AddComponent<Menu>();
        var card = UIFactory.Panel(dim.transform, "Card");
        card.color = CardFill;
        card.rectTransform.Place(Centre, Vector2.Zero, new Vector2(w, h));
        card.AddComponent<UIPopupEffect>();
        if (title.Length > 0)
        {
            var t = Label(card.transform, "Title", title, Title, TextAnchor.MiddleCenter, UiStyle.Amber);
            t.rectTransform.Place(Top, new Vector2(0, -16), new Vector2(w - 40, 48), Top);
        }
        return (dim.sceneObject, card.transform);
    }

    public static Text Label(Transform p, string name, string text, float size = Body, TextAnchor align = TextAnchor.MiddleLeft, Color? color = null)
    {
        var t = UIFactory.Label(p, name, text, size, align, color);
        t.raycastTarget = false;
        return t;
    }

    public static Button Button(Transform p, string name, string text, Action? onClick, Color? fill = null, float size = ButtonSize)
    {
        var b = UIFactory.Button(p, name, text, onClick, size);
        if (fill is { } f) b.GetComponent<Image>()!.color = f;
        b.AddComponent<UIScaleBounceEffect>().targetScale = 1.06f;
        b.onClick.AddListener(() =>
        {
            b.GetComponent<UIScaleBounceEffect>()?.PlayBounce();
            b.GetComponentInParent<ButtonClickSoundEffect>()?.PlayClip(AudioClip.Find("click"));
        });
        return b;
    }

    public static T At<T>(T c, Vector2 anchor, float x, float y, float w, float h) where T : Component
    {
        c.sceneObject.Rect().Place(anchor, new Vector2(x, y), new Vector2(w, h), anchor);
        return c;
    }

    /// <summary>The button's label (made on first use for a button built without one).</summary>
    public static Text Caption(Button b)
    {
        if (b.GetComponentInChildren<Text>() is { } t) return t;
        var l = Label(b.transform, "Text", "", Body, TextAnchor.MiddleCenter);
        l.rectTransform.Stretch(8f);
        return l;
    }
}

/// <summary>A choice among a few values: the value between a back and a forward arrow; the value itself steps forward too.</summary>
public sealed class Stepper
{
    public readonly Button back, forward, value;
    readonly Func<string> _show;

    public Stepper(Transform row, string name, float x, float width, Func<string> show, Action<int> step)
    {
        _show = show;
        back = PanelKit.At(PanelKit.Button(row, name + "Back", "<", () => { step(-1); Refresh(); }), PanelKit.Left, x, 0, 48, 40);
        value = PanelKit.At(PanelKit.Button(row, name + "Value", "", () => { step(1); Refresh(); }, new Color(0.08f, 0.1f, 0.12f, 0.9f), PanelKit.Body), PanelKit.Left, x + 54, 0, width - 108, 40);
        forward = PanelKit.At(PanelKit.Button(row, name + "Forward", ">", () => { step(1); Refresh(); }), PanelKit.Left, x + width - 48, 0, 48, 40);
        Refresh();
    }

    public void Refresh() => PanelKit.Caption(value).text = _show();

    /// <summary>Index of <paramref name="current"/> moved by <paramref name="by"/>, wrapping round.</summary>
    public static int Step(int current, int by, int count) => count == 0 ? 0 : ((current + by) % count + count) % count;
}
