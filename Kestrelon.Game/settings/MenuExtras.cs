using Kestrelon.Engine;
using Kestrelon.Engine.Tweens;
using Kestrelon.Engine.UI;
using Kestrelon.Game.Shell;

namespace Kestrelon.Game.Settings;

/// <summary>What the settings, privacy and reminder screens add to the main menu and to a battle's pause screen.</summary>
public static class MenuExtras
{
    /// <summary>Adds the settings and privacy screens, the reminder and its toast to the main menu; returns the screens' roots (dialogs for the menu's guard).</summary>
    public static SceneObject[] Build(Transform overlays, Menu? loading)
    {
        if (loading != null) DressLoading(loading.transform);
        var settings = SettingsScreen.Build();
        var privacy = PrivacyScreen.Build();
        var toast = ReminderToast.Build(overlays);
        var n = new SceneObject("Notifications").AddComponent<Notifications>();
        n.toast = toast;
        return [settings.root!, settings.resetConfirm!, privacy.root!, privacy.confirm!];
    }

    /// <summary>Opens an overlay screen in place of a dialog, which comes back when it closes.</summary>
    public static void Open(OverlayScreen? screen, Menu? from)
    {
        if (screen == null) return;
        from?.Hide();
        screen.onClosed = from == null ? null : () => from.Show();
        screen.Open();
    }

    public static void OpenSettings(Menu? from) => Open(SettingsScreen.instance, from);
    public static void OpenPrivacy(Menu? from) => Open(PrivacyScreen.instance, from);

    /// <summary>
    /// The pause screen's way to the settings: a button on its card, the card's pop-up, and the card kept out of
    /// the keys' reach while the settings are open.
    /// </summary>
    public static Button AddToPause(Transform pauseCard, Vector2Pos at)
    {
        var s = SettingsScreen.instance ?? SettingsScreen.Build(80);
        var group = pauseCard.sceneObject.GetComponent<CanvasGroup>() ?? pauseCard.sceneObject.AddComponent<CanvasGroup>();
        var b = PanelKit.Button(pauseCard, "SettingsButton", "SETTINGS", () =>
        {
            group.interactable = false;
            s.onClosed = () => group.interactable = true;
            s.Open();
        }, null, 30);
        b.sceneObject.Rect().Place(at.anchor, at.position, at.size, at.anchor);
        pauseCard.sceneObject.AddComponent<UIPopupEffect>();
        return b;
    }

    /// <summary>
    /// The battle's panels: the pause card pops up and leads to the settings, the end cards pop up, the failed one
    /// shakes, and the cleared screen carries the rate-the-game card.
    /// </summary>
    public static void DressBattle(Transform pauseCard, Transform clearedCard, Transform failedCard)
    {
        AddToPause(pauseCard, new Vector2Pos(new System.Numerics.Vector2(0.5f, 0f), new System.Numerics.Vector2(0, -100), new System.Numerics.Vector2(420, 84)));
        clearedCard.sceneObject.AddComponent<UIPopupEffect>();
        failedCard.sceneObject.AddComponent<UIPopupEffect>();
        var shake = failedCard.sceneObject.AddComponent<UIShakeEffect>();
        shake.strength = 14f;
        // After the pop-up, so the two do not fight over the card.
        failedCard.sceneObject.AddComponent<DelayedPlay>().effect = shake;
        RateCard(clearedCard.parent!);
        foreach (var card in new[] { clearedCard, failedCard })
            foreach (var img in card.sceneObject.GetComponentsInChildren<Image>(true))
                if (img.sceneObject.name == "ChallengeBar") { img.AddComponent<UIFillAmountEffect>(); img.AddComponent<FillToShownValue>(); }
    }

    /// <summary>"Enjoying the game?" over the cleared screen, until the player rates it.</summary>
    static void RateCard(Transform clearedPanel)
    {
        var card = UIFactory.Panel(clearedPanel, "RatePopup");
        card.color = PanelKit.CardFill;
        card.rectTransform.Place(new System.Numerics.Vector2(0.5f, 1f), new System.Numerics.Vector2(0, -24), new System.Numerics.Vector2(900, 96), new System.Numerics.Vector2(0.5f, 1f));
        var t = PanelKit.Label(card.transform, "Text", "Enjoying Kestrelon Ops? A rating helps.", 30, TextAnchor.MiddleLeft, UiStyle.TextWhite);
        t.rectTransform.Place(new System.Numerics.Vector2(0, 0.5f), new System.Numerics.Vector2(28, 0), new System.Numerics.Vector2(520, 60), new System.Numerics.Vector2(0, 0.5f));
        var ps = clearedPanel.sceneObject.AddComponent<PopupsScript>();
        ps.Popsuppanel = card.sceneObject;
        var later = PanelKit.Button(card.transform, "LaterButton", "LATER", ps.DisablePopsuppanel, null, 30);
        later.sceneObject.Rect().Place(new System.Numerics.Vector2(1, 0.5f), new System.Numerics.Vector2(-190, 0), new System.Numerics.Vector2(150, 66), new System.Numerics.Vector2(1, 0.5f));
        var rate = PanelKit.Button(card.transform, "RateButton", "RATE", ps.RateUs, PanelKit.Primary, 30);
        rate.sceneObject.Rect().Place(new System.Numerics.Vector2(1, 0.5f), new System.Numerics.Vector2(-24, 0), new System.Numerics.Vector2(150, 66), new System.Numerics.Vector2(1, 0.5f));
        card.AddComponent<UIPopupEffect>();
        card.sceneObject.SetActive(false);
    }

    /// <summary>The loading screen's signal dial: a needle that wanders and a beacon that glows (it freezes with game time).</summary>
    public static void DressLoading(Transform loadingScreen)
    {
        var dial = UIFactory.Image(loadingScreen, "SignalDial", new Color(1f, 1f, 1f, 0.35f), Sprites.TryGet("ring"));
        dial.raycastTarget = false; dial.preserveAspect = true;
        dial.rectTransform.Place(new System.Numerics.Vector2(0.5f, 0.5f), new System.Numerics.Vector2(0, -190), new System.Numerics.Vector2(110, 110));
        var needle = UIFactory.Image(dial.transform, "Needle", UiStyle.Amber);
        needle.raycastTarget = false;
        needle.rectTransform.Place(new System.Numerics.Vector2(0.5f, 0.5f), System.Numerics.Vector2.Zero, new System.Numerics.Vector2(6, 46), new System.Numerics.Vector2(0.5f, 0f));
        needle.AddComponent<RotateUI>();
        var beacon = UIFactory.Image(dial.transform, "Beacon", UiStyle.Enemy, Sprites.TryGet("circle"));
        beacon.raycastTarget = false;
        beacon.rectTransform.Place(new System.Numerics.Vector2(0.5f, 0.5f), System.Numerics.Vector2.Zero, new System.Numerics.Vector2(16, 16));
        beacon.AddComponent<SpriteAndScaleAnimator>();
        var cap = PanelKit.Label(loadingScreen, "SignalCaption", "ACQUIRING DRONE FEED", PanelKit.Small, TextAnchor.MiddleCenter, new Color(1, 1, 1, 0.6f));
        cap.rectTransform.Place(new System.Numerics.Vector2(0.5f, 0.5f), new System.Numerics.Vector2(0, -268), new System.Numerics.Vector2(500, 30));
    }

    /// <summary>Whether a settings or privacy screen has the keys now (the battle's own keys wait).</summary>
    public static bool ScreenOpen => OverlayScreen.AnyOpen;
}

/// <summary>Plays a shake a moment after its element shows.</summary>
public sealed class DelayedPlay : Component
{
    public UIShakeEffect? effect;
    public float delay = 0.35f;
    Tween? _call;
    // Wall-clock time: the end screens show while the battle's clock may be crawling.
    public override void OnEnable() { _call?.Kill(); _call = Tween.DelayedCall(delay, Play, unscaledTime: true).SetTarget(this); }
    public override void OnDisable() => _call?.Kill();
    public void Play() => effect?.PlayShake();
}

/// <summary>An end screen's challenge bar fills from empty to the share the battle wrote into it.</summary>
public sealed class FillToShownValue : Component
{
    Tween? _call;

    public override void OnEnable()
    {
        _call?.Kill();
        // The battle writes the share as the screen opens; the fill plays a moment later, on wall-clock time.
        _call = Tween.DelayedCall(0.2f, () =>
        {
            var fx = GetComponent<UIFillAmountEffect>();
            var img = GetComponent<Image>();
            if (fx == null || img == null) return;
            fx.startValue = 0f;
            fx.endValue = img.fillAmount;
            fx.PlayFill();
        }, unscaledTime: true).SetTarget(this);
    }

    public override void OnDisable() => _call?.Kill();
}

/// <summary>Where a button goes on its card.</summary>
public readonly record struct Vector2Pos(System.Numerics.Vector2 anchor, System.Numerics.Vector2 position, System.Numerics.Vector2 size);

/// <summary>A one-line reminder of the battle's keys, as the player has bound them.</summary>
public sealed class KeysHint : Component
{
    public override void OnEnable()
    {
        var t = GetComponent<Text>();
        if (t == null) return;
        t.text = "In battle: drag or " + Bindings.Group(BattleAction.PanUp, BattleAction.PanLeft, BattleAction.PanDown, BattleAction.PanRight) + " to aim · "
            + Bindings.Keys(BattleAction.Fire) + " fires · " + Bindings.Group(BattleAction.MiniGun, BattleAction.LauncherRocket, BattleAction.HeavyRocket, BattleAction.TargetMissile)
            + " weapons · Esc pauses";
    }
}
