using System.Numerics;
using Kestrelon.Engine;
using Kestrelon.Engine.UI;

namespace Kestrelon.Game.Shell;

/// <summary>The few building blocks the store, calendar, energy, profile and sponsor screens share.</summary>
public static class ServiceUi
{
    public static readonly Vector2 Center = new(0.5f, 0.5f), Top = new(0.5f, 1f), Bottom = new(0.5f, 0f), TopLeft = new(0f, 1f), TopRight = new(1f, 1f);
    public static readonly Color Dim = new(0f, 0f, 0f, 0.72f);
    public static readonly Color Card = new(0.06f, 0.08f, 0.09f, 0.94f);
    public static readonly Color Muted = new(0.72f, 0.76f, 0.78f);

    /// <summary>A full-screen screen panel: a dimmed backdrop that catches clicks, with a titled card on it.</summary>
    public static (Menu menu, Transform card) Screen(Transform parent, string name, float width, float height, string title)
    {
        var back = UIFactory.Image(parent, name, Dim);
        back.rectTransform.Stretch();
        var menu = back.AddComponent<Menu>();
        var card = UIFactory.Image(back.transform, "Card", Card, Sprites.TryGet("panel_border"));
        if (card.sprite != null) card.type = ImageType.Sliced;
        card.rectTransform.Place(Center, Vector2.Zero, new Vector2(width, height));
        Label(card.transform, "Title", title, UiStyle.Title, TextAnchor.MiddleCenter, Top, new Vector2(0, -48), new Vector2(width - 160, 60), UiStyle.Amber);
        return (menu, card.transform);
    }

    public static Text Label(Transform parent, string name, string text, float size, TextAnchor align, Vector2 anchor, Vector2 pos, Vector2 box, Color? color = null)
    {
        var t = UIFactory.Label(parent, name, text, size, align, color);
        t.rectTransform.Place(anchor, pos, box);
        t.raycastTarget = false;
        return t;
    }

    public static Button Button(Transform parent, string name, string label, Action? onClick, Vector2 anchor, Vector2 pos, Vector2 size, float textSize = UiStyle.ButtonText)
    {
        var b = UIFactory.Button(parent, name, label, onClick, textSize);
        b.GetComponent<RectTransform>()!.Place(anchor, pos, size);
        return b;
    }

    public static Image Icon(Transform parent, string name, string sprite, Vector2 anchor, Vector2 pos, Vector2 size, Color? color = null)
    {
        var img = UIFactory.Image(parent, name, color ?? Color.White, Sprites.TryGet(sprite));
        img.rectTransform.Place(anchor, pos, size);
        img.raycastTarget = false;
        img.preserveAspect = true;
        return img;
    }

    /// <summary>The close button every screen has in its top right corner; Escape does the same (see <see cref="BackCloses"/>).</summary>
    public static Button Close(Transform card, Action onClick)
        => Button(card, "CloseButton", "✕", onClick, TopRight, new Vector2(-44, -44), new Vector2(64, 64), 30);

    public static string Text(Button b) => b.GetComponentInChildren<Text>()?.text ?? "";
    public static void SetText(Button b, string s) { if (b.GetComponentInChildren<Text>() is { } t) t.text = s; }
}

/// <summary>The back key (Escape, the pad's Back or East button) closes the screen panel it sits on.</summary>
public sealed class BackCloses : Component
{
    public Action? onBack;

    public override void Update()
    {
        if (SponsorBreakAds.Shared.showing) return;
        if (Input.backKeyDown || Input.GetButtonDown(GamepadButton.East)) onBack?.Invoke();
    }
}
