using System.Numerics;
using Kestrelon.Engine;
using Kestrelon.Engine.UI;

namespace Kestrelon.Game.Shell;

/// <summary>
/// The shell's layout kit. Its canvases use a 1280 × 720 reference, so the smallest text (20 units)
/// stays at least 12 px tall in an 800 × 600 window and grows with bigger windows.
/// </summary>
public static class ShellUi
{
    public static readonly Vector2 Reference = new(1280, 720);
    public const float SmallText = 20f, BodyText = 22f, ButtonText = 28f, TitleText = 36f, BannerText = 64f;
    public static readonly Color Dim = new(1f, 1f, 1f, 0.65f);
    public static readonly Color PrimaryFill = new(0.85f, 0.55f, 0.12f, 0.95f);
    public static readonly Color DangerFill = new(0.62f, 0.16f, 0.12f, 0.95f);
    public static readonly Color GoFill = new(0.2f, 0.45f, 0.28f, 0.95f);

    public static Canvas Canvas(string name, int order = 0)
    {
        var c = UIFactory.Canvas(name, order);
        c.referenceResolution = Reference;
        return c;
    }

    public static RectTransform Place(Component c, Vector2 anchor, float x, float y, float w, float h, Vector2? pivot = null)
        => c.sceneObject.Rect().Place(anchor, new Vector2(x, y), new Vector2(w, h), pivot ?? anchor);

    public static RectTransform Place(SceneObject o, Vector2 anchor, float x, float y, float w, float h, Vector2? pivot = null)
        => o.Rect().Place(anchor, new Vector2(x, y), new Vector2(w, h), pivot ?? anchor);

    public static readonly Vector2 TopLeft = new(0, 1), Top = new(0.5f, 1), TopRight = new(1, 1), Left = new(0, 0.5f),
        Centre = new(0.5f, 0.5f), Right = new(1, 0.5f), BottomLeft = new(0, 0), Bottom = new(0.5f, 0), BottomRight = new(1, 0);

    public static Text Label(Transform p, string name, string text, float size, TextAnchor align = TextAnchor.MiddleLeft, Color? color = null)
    {
        var t = UIFactory.Label(p, name, text, size, align, color);
        t.raycastTarget = false;
        return t;
    }

    public static Button Button(Transform p, string name, string text, Action? onClick = null, Color? fill = null, float size = ButtonText)
    {
        var b = UIFactory.Button(p, name, text, onClick, size);
        if (fill is { } f) b.GetComponent<Image>()!.color = f;
        return b;
    }

    public static Image Icon(Transform p, string sprite, Color tint)
    {
        var i = UIFactory.Image(p, sprite, tint, Sprites.TryGet(sprite));
        i.preserveAspect = true; i.raycastTarget = false;
        return i;
    }

    /// <summary>A full-screen screen panel with a <see cref="Menu"/> and a fade-in.</summary>
    public static Menu Screen(Transform p, string name)
    {
        var o = UIFactory.Element(name, p);
        o.Rect().Stretch();
        o.AddComponent<FadeIn>();
        var m = o.AddComponent<Menu>();
        o.SetActive(false);
        return m;
    }

    /// <summary>A dialog over a dimmed screen, closed by the back key; returns the dialog box.</summary>
    public static (Menu menu, Transform box) Dialog(Transform p, string name, float w, float h, string title)
    {
        var dim = UIFactory.Image(p, name, new Color(0.01f, 0.02f, 0.03f, 0.72f));
        dim.rectTransform.Stretch();
        dim.AddComponent<FadeIn>().seconds = 0.15f;
        dim.AddComponent<Escape_RecieveMsg>();
        var m = dim.AddComponent<Menu>();
        var box = UIFactory.Panel(dim.transform, "Box");
        Place(box, Centre, 0, 0, w, h);
        box.AddComponent<UIPopupEffect>();
        box.color = new Color(0.05f, 0.07f, 0.08f, 0.96f);
        var t = Label(box.transform, "Title", title, TitleText, TextAnchor.MiddleCenter, UiStyle.Amber);
        Place(t, Top, 0, -20, w - 40, 50);
        dim.sceneObject.SetActive(false);
        return (m, box.transform);
    }

    /// <summary>
    /// Cash, coins and rank title, each polled from the store; anchored to the top-right of <paramref name="p"/>.
    /// One row on a wide screen; on a narrower one (below <see cref="WalletFit.OneRowWidth"/> units) the rank
    /// sits over cash and coins, so a screen's title keeps its room.
    /// </summary>
    public static RectTransform Wallet(Transform p, float y = -14)
    {
        var strip = UIFactory.Element("Wallet", p);
        Place(strip, TopRight, -16, y, 560, 48);
        var s = strip.transform;
        var fit = strip.AddComponent<WalletFit>();
        fit.rank = Pill(s, "Rank", "rank", 0, 230, UiStyle.TextWhite);
        fit.rank.AddComponent<SetRankText>();
        fit.cash = Pill(s, "Cash", "cash", 240, 160, new Color(0.6f, 0.95f, 0.6f));
        fit.cash.AddComponent<SetMoneyText>();
        fit.coins = Pill(s, "Coins", "coin", 410, 150, UiStyle.Amber);
        fit.coins.AddComponent<SetCoinsText>();
        fit.top = y;
        return strip.Rect();
    }

    static Text Pill(Transform p, string name, string icon, float x, float w, Color textColor)
    {
        var bg = UIFactory.Image(p, name, new Color(0f, 0f, 0f, 0.6f), Sprites.TryGet("pill"));
        if (bg.sprite != null) bg.type = ImageType.Sliced;
        bg.raycastTarget = false;
        Place(bg, TopLeft, x, 0, w, 48);
        var ic = Icon(bg.transform, icon, Color.White);
        Place(ic, Left, 10, 0, 32, 32);
        var t = Label(bg.transform, "Value", "", BodyText, TextAnchor.MiddleLeft, textColor);
        Place(t, Left, 48, 0, w - 56, 44);
        t.autoSize = true; t.fontSizeMin = SmallText; t.fontSizeMax = BodyText; t.wrapping = false;
        return t;
    }

    /// <summary>A screen's top bar: a back button (when given) and the title.</summary>
    public static Button? TopBar(Transform p, string title, Action? back)
    {
        var bar = UIFactory.Image(p, "TopBar", new Color(0f, 0f, 0f, 0.5f));
        bar.raycastTarget = false;
        var r = bar.rectTransform;
        r.anchorMin = new Vector2(0, 1); r.anchorMax = new Vector2(1, 1); r.pivot = new Vector2(0.5f, 1);
        r.sizeDelta = new Vector2(0, 76); r.anchoredPosition = Vector2.Zero;
        float x = 24;
        Button? b = null;
        if (back != null)
        {
            b = Button(bar.transform, "BackButton", "", back);
            Place(b, Left, 16, 0, 140, 56);
            var arrow = Icon(b.transform, "arrow_left", UiStyle.TextWhite);
            Place(arrow, Left, 12, 0, 28, 28);
            var t = Label(b.transform, "Text", "BACK", BodyText, TextAnchor.MiddleLeft);
            Place(t, Left, 48, 0, 80, 48);
            x = 176;
        }
        var title2 = Label(bar.transform, "Title", title, TitleText, TextAnchor.MiddleLeft, UiStyle.TextWhite);
        Place(title2, Left, x, 0, 440, 60);
        title2.autoSize = true; title2.fontSizeMin = ButtonText; title2.fontSizeMax = TitleText; title2.wrapping = false;
        return b;
    }
}

/// <summary>An amber frame round the element the keyboard or pad has highlighted, so the focus is plain to see.</summary>
public sealed class FocusRing : Component
{
    Image? _img;

    /// <summary>Adds the ring on top of a canvas.</summary>
    public static FocusRing Add(Transform canvas)
    {
        // Placed inside a layer stretched over the canvas, whose local points map straight to the screen.
        var layer = UIFactory.Element("FocusLayer", canvas);
        layer.Rect().Stretch();
        var img = UIFactory.Image(layer.transform, "FocusRing", UiStyle.Amber, Sprites.TryGet("button_outline"));
        if (img.sprite != null) img.type = ImageType.Sliced;
        img.raycastTarget = false;
        var r = img.AddComponent<FocusRing>();
        r._img = img;
        return r;
    }

    public override void LateUpdate()
    {
        if (_img == null) return;
        var sel = EventSystem.current.navigationSelected;
        var parent = _img.rectTransform.parentRect;
        bool show = sel != null && parent != null;
        _img.enabled = show;
        if (!show) return;
        var r = sel!.rectTransform.screenRect;
        var a = parent!.ScreenToLocalPoint(new Vector2(r.xMin, r.yMin));
        var b = parent.ScreenToLocalPoint(new Vector2(r.xMax, r.yMax));
        var rt = _img.rectTransform;
        rt.anchorMin = rt.anchorMax = rt.pivot = new Vector2(0.5f);
        rt.anchoredPosition = (a + b) / 2f;
        rt.sizeDelta = new Vector2(MathF.Abs(b.X - a.X) + 10, MathF.Abs(b.Y - a.Y) + 10);
    }
}

/// <summary>Lays the wallet's three pills out in one row or, on a narrow screen, in two.</summary>
public sealed class WalletFit : Component
{
    /// <summary>Screens at least this wide (in the shell's units) show the wallet in one row.</summary>
    public const float OneRowWidth = 1200f;
    public Text? rank, cash, coins;
    public float top = -14;
    int _rows;

    public int rows => _rows;

    public override void LateUpdate()
    {
        var parent = GetComponent<RectTransform>()?.parentRect;
        if (parent == null) return;
        int want = parent.rect.width >= OneRowWidth ? 1 : 2;
        if (want != _rows) Lay(want);
    }

    void Lay(int rows)
    {
        _rows = rows;
        var me = GetComponent<RectTransform>()!;
        if (rows == 1)
        {
            me.Place(ShellUi.TopRight, new Vector2(-16, top), new Vector2(560, 48));
            Pill(rank, 0, 0, 230, 48); Pill(cash, 240, 0, 160, 48); Pill(coins, 410, 0, 150, 48);
        }
        else
        {
            // Two rows of 34 fit the top bar's 76 units.
            me.Place(ShellUi.TopRight, new Vector2(-16, MathF.Max(top, -4)), new Vector2(260, 72));
            Pill(rank, 0, 0, 260, 34); Pill(cash, 0, -38, 136, 34); Pill(coins, 140, -38, 120, 34);
        }
    }

    static void Pill(Text? value, float x, float y, float w, float h)
    {
        var bg = value?.rectTransform.parentRect;
        if (value == null || bg == null) return;
        bg.Place(ShellUi.TopLeft, new Vector2(x, y), new Vector2(w, h));
        float icon = MathF.Min(32, h - 8);
        if (bg.transform.childCount > 0 && bg.transform.GetChild(0).sceneObject.GetComponent<RectTransform>() is { } ic && ic != value.rectTransform)
            ic.Place(ShellUi.Left, new Vector2(8, 0), new Vector2(icon, icon));
        value.rectTransform.Place(ShellUi.Left, new Vector2(icon + 14, 0), new Vector2(w - icon - 20, h - 4));
    }
}

/// <summary>
/// Shrinks a card of fixed size to fit inside its parent, keeping <see cref="margin"/> units clear on each side;
/// a card that fits is drawn at its own size.
/// </summary>
public sealed class FitToWidth : Component
{
    public float margin = 10f;
    float _shown = -1f;

    public override void LateUpdate()
    {
        var me = GetComponent<RectTransform>();
        var parent = me?.parentRect;
        if (me == null || parent == null || me.sizeDelta.X <= 0 || me.sizeDelta.Y <= 0) return;
        var room = parent.rect.size - new Vector2(2 * margin);
        float k = MathF.Min(1f, MathF.Min(room.X / me.sizeDelta.X, room.Y / me.sizeDelta.Y));
        if (MathF.Abs(k - _shown) < 1e-4f) return;
        _shown = k;
        transform.localScale = new Vector3(k, k, 1f);
    }
}
