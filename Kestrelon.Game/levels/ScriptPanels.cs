using System.Numerics;
using Kestrelon.Engine;
using Kestrelon.Engine.UI;

namespace Kestrelon.Game;

/// <summary>
/// The battle panels the level scripts open: the target offer and the store prompt, the bomber
/// countdown, the in-battle rocket purchase and the weapon locks. Each is a card in the battle
/// screen's style on the battle canvas, hidden until a script shows it. Scenes may place their own
/// panels instead; these are made only where a script's field is left empty.
/// </summary>
public static class ScriptPanels
{
    public const string TargetPrice = "50,000";

    /// <summary>The canvas the battle screen built, or a fresh one for a scene without it.</summary>
    public static Transform BattleCanvas()
    {
        var c = SceneObject.Find("Canvas")?.GetComponent<Canvas>();
        return (c != null ? c : UIFactory.Canvas("Canvas", 10)).transform;
    }

    /// <summary>A centred card on a dimmed screen, with a title; hidden.</summary>
    static (Menu menu, Transform card) Card(string name, string title, Vector2 size, Color titleColour)
    {
        var dim = UIFactory.Image(BattleCanvas(), name, new Color(0f, 0f, 0f, 0.6f));
        dim.rectTransform.Stretch();
        var card = UIFactory.Panel(dim.transform, "Card");
        card.rectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, size);
        Label(card.transform, "Title", title, UiStyle.Title, new Vector2(0, -56), new Vector2(size.X - 60, 56), titleColour);
        var menu = dim.AddComponent<Menu>();
        dim.AddComponent<OffScreenCanvasToggle>();
        dim.sceneObject.SetActive(false);
        return (menu, card.transform);
    }

    static Text Label(Transform parent, string name, string text, float size, Vector2 pos, Vector2 box, Color? colour = null)
    {
        var t = UIFactory.Label(parent, name, text, size, TextAnchor.MiddleCenter, colour);
        t.rectTransform.Place(new Vector2(0.5f, 1), pos, box);
        t.raycastTarget = false;
        return t;
    }

    static Button CardButton(Transform card, string name, string label, float x, Action onClick, bool primary = false)
    {
        var b = UIFactory.Button(card, name, label, onClick, UiStyle.ButtonText);
        b.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0), new Vector2(x, 44), new Vector2(300, 88), new Vector2(0.5f, 0));
        if (primary) b.GetComponent<Image>()!.color = new Color(0.16f, 0.42f, 0.2f, 0.95f);
        return b;
    }

    /// <summary>The offer of more lock-on targets: 20 marks per salvo for 50,000 cash.</summary>
    public static Menu TargetOffer(IncreaseTargetValue? buyer = null)
    {
        var (menu, card) = Card("IncreaseTargetMenu", "MORE LOCK-ON TARGETS", new Vector2(860, 520), UiStyle.Friend);
        Label(card, "Pitch", "Mark up to 20 enemies for one target-missile salvo,", 28, new Vector2(0, -140), new Vector2(800, 40));
        Label(card, "Pitch2", "for every battle from now on.", 28, new Vector2(0, -182), new Vector2(800, 40));
        Label(card, "Price", TargetPrice + " CASH", 48, new Vector2(0, -262), new Vector2(700, 64), UiStyle.Amber);
        var wallet = Label(card, "Wallet", "", 22, new Vector2(0, -318), new Vector2(700, 32), new Color(1, 1, 1, 0.7f));
        buyer ??= menu.AddComponent<IncreaseTargetValue>();
        buyer.WalletText = wallet;
        CardButton(card, "BuyButton", "BUY", -170, buyer.SpendMoney, primary: true);
        CardButton(card, "CloseButton", "NOT NOW", 170, menu.Hide);
        return menu;
    }

    /// <summary>"Not enough" prompt that points at where more of a currency comes from.</summary>
    public static Menu StorePrompt(string name = "StoreMenu")
    {
        var (menu, card) = Card(name, "NOT ENOUGH FUNDS", new Vector2(820, 440), UiStyle.Enemy);
        Label(card, "Body", "Earn more by clearing missions and their challenges,", 26, new Vector2(0, -140), new Vector2(760, 40));
        Label(card, "Body2", "from store rewards and the daily calendar in the hangar.", 26, new Vector2(0, -180), new Vector2(760, 40));
        var b = UIFactory.Button(card, "OkButton", "OK", menu.Hide, UiStyle.ButtonText);
        b.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0), new Vector2(0, 44), new Vector2(300, 88), new Vector2(0.5f, 0));
        return menu;
    }

    /// <summary>The bomber countdown: a red number under the mission clock, the battle going on around it.</summary>
    public static Menu Countdown(out Text number)
    {
        var box = UIFactory.Panel(BattleCanvas(), "StartTimerMenu");
        box.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -200), new Vector2(460, 150), new Vector2(0.5f, 1));
        Label(box.transform, "Caption", "BOMBER TRIGGER ARMED", 26, new Vector2(0, -28), new Vector2(440, 34), UiStyle.Enemy);
        number = Label(box.transform, "Count", "10", UiStyle.Banner, new Vector2(0, -90), new Vector2(440, 72), UiStyle.TextWhite);
        var menu = box.AddComponent<Menu>();
        box.sceneObject.SetActive(false);
        return menu;
    }

    /// <summary>The launcher rocket for this battle, for 10 coins or 10,000 cash.</summary>
    public static Menu RocketPurchase(Level33Manager script)
    {
        var (menu, card) = Card("BuyTargetmessileMenu", "LAUNCHER ROCKET", new Vector2(900, 480), UiStyle.Amber);
        Label(card, "Pitch", "Bring the launcher rocket into this battle.", 28, new Vector2(0, -140), new Vector2(840, 40));
        Label(card, "Prices", "10 COINS  or  10,000 CASH", 36, new Vector2(0, -220), new Vector2(840, 50), UiStyle.Amber);
        var coins = UIFactory.Button(card, "BuyCoinsButton", "10 COINS", () => { script.BuyMessileCoins(); menu.Hide(); }, UiStyle.ButtonText);
        coins.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0), new Vector2(-290, 44), new Vector2(260, 88), new Vector2(0.5f, 0));
        var cash = UIFactory.Button(card, "BuyMoneyButton", "10,000 CASH", () => { script.BuyMessileMoney(); menu.Hide(); }, UiStyle.ButtonText);
        cash.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0), new Vector2(0, 44), new Vector2(260, 88), new Vector2(0.5f, 0));
        var close = UIFactory.Button(card, "CloseButton", "NOT NOW", menu.Hide, UiStyle.ButtonText);
        close.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0), new Vector2(290, 44), new Vector2(260, 88), new Vector2(0.5f, 0));
        return menu;
    }

    /// <summary>A hint banner across the top of the battle (a weapon coming on line); hides itself after a while.</summary>
    public static SceneObject Hint(string name, string title, string body, float seconds = 6f)
    {
        var box = UIFactory.Panel(BattleCanvas(), name);
        box.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -120), new Vector2(900, 110), new Vector2(0.5f, 1));
        box.raycastTarget = false;
        Label(box.transform, "Title", title, 32, new Vector2(0, -30), new Vector2(860, 40), UiStyle.Done);
        Label(box.transform, "Body", body, 24, new Vector2(0, -76), new Vector2(860, 34));
        box.AddComponent<HideAfter>().Seconds = seconds;
        box.sceneObject.SetActive(false);
        return box.sceneObject;
    }

    /// <summary>A padlock card over a weapon button: what it takes to bring the weapon on line.</summary>
    public static SceneObject WeaponLock(SceneObject button, string caption)
    {
        var parent = button.transform.parent ?? BattleCanvas();
        var img = UIFactory.Image(parent, button.name + "Lock", new Color(0.08f, 0.09f, 0.1f, 0.92f), Sprites.TryGet("button"));
        if (img.sprite != null) img.type = ImageType.Sliced;
        var src = button.GetComponent<RectTransform>();
        if (src != null) img.rectTransform.Place(src.anchorMin, src.anchoredPosition, src.sizeDelta, src.pivot);
        var t = UIFactory.Label(img.transform, "Text", caption, 20, TextAnchor.MiddleCenter, new Color(1, 1, 1, 0.55f));
        t.rectTransform.Stretch(8f);
        t.raycastTarget = false;
        return img.sceneObject;
    }
}
