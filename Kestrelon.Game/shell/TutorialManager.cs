using System.Numerics;
using Kestrelon.Engine;
using Kestrelon.Engine.UI;

namespace Kestrelon.Game.Shell;

/// <summary>
/// The guided tour of the hangar: 23 steps, each highlighting one menu button with a pointer line and a
/// caption beside it. Each tour button passes on the step it leads to; the tour can be skipped and
/// picks up where it was after a battle.
/// </summary>
public class TutorialManager : Component
{
    public static TutorialManager? instance;
    public static bool GoToOtherPoint;
    public List<SceneObject?> MenuButtons = new();
    public int Counter;
    public SceneObject? Screen1;
    public RectTransform? Line1, Line2, Line3, Line4, LineBuyPenal;
    public RectTransform? Penal2, Penal3, Penal4;
    public Text? TextPenal1, TextPenal2, TextPenal2A, TextPenal3, TextPenal4, TextBuyPenal, myObjText1;
    public bool once;
    /// <summary>Shown on the highlighted button (a pulsing frame).</summary>
    public RectTransform? Highlight;
    /// <summary>Where to point when the step's own button is on a screen not open yet (the way there).</summary>
    public List<SceneObject?> PathButtons = new();
    /// <summary>The way to a step's own button from the screen before it (the hangar's cards), tried before <see cref="PathButtons"/>.</summary>
    public Func<int, SceneObject?>? PathFor;

    /// <summary>The store key of the step the tour is on; -1 once it is finished or skipped.</summary>
    public const string StepKey = "HangarTourStep";
    public const int Done = -1;

    public static bool Blocking => false;
    public static bool Running => instance != null && instance.isActiveAndEnabled && instance.Screen1 != null && instance.Screen1.activeSelf;

    /// <summary>The step shown: 16 in place of 5 once the tour has gone on to the missiles.</summary>
    public int Effective => Counter == 5 && GoToOtherPoint ? 16 : Counter;

    public static readonly string[] Captions =
    [
        "It's time for Basic Training at Headquarter",
        "Click Start to Complete Basic Training",
        "Select the Heavy Drone from Hanger",
        "Tap Unlock to buy Heavy Drone",
        "To Purchase Heavy Drone Click on Cash Button",
        "Item Purchased Successfully. Now Click Done Button to Defend your Self from Enemy",
        "Select M135 Minigun from Hanger",
        "Tap Unlock to buy M135 Mini Gun",
        "To Purchase M135 Mini Gun Click on Coins Button",
        "Upgrade M135 Mini Gun Damage",
        "Want to Upgrade M135 Mini Gun Fire Rate",
        "Want to Upgrade M135 Mini Gun Accuracy",
        "Want to Upgrade M135 Mini Gun Reloading Time",
        "Item Purchased Successfully and Upgraded. Now Click Done Button to Defend your Self from Enemy",
        "Select Launcher Rocket from Hanger",
        "Tap Unlock to buy Launcher Rocket",
        "Want to Upgrade Damage of Launcher Rocket",
        "Want to Upgrade Damage Area of Launcher Rocket",
        "Want to Upgrade Launcher Rocket  Accuracy",
        "Want to Upgrade Launcher Rocket  Reloading Time",
        "Item Purchased Successfully Purchased and Upgraded. Now Click Done Button to Defend your Self from Enemy",
        "Click Start button to see your Purchased Battle Weapons",
        "Click Start button to see your Purchased Battle Weapons",
    ];

    public string caption { get; private set; } = "";

    public override void Awake() => instance = this;
    public override void OnDestroy() { if (instance == this) instance = null; }

    public override void Start()
    {
        once = false;
        GoToOtherPoint = false;
        int stored = Prefs.HasKey(StepKey) ? Prefs.GetInt(StepKey) : (Prefs.GetInt(PrefKeys.TutorialLevel) == 0 ? 0 : 2);
        if (stored == Done) { Finish(false); return; }
        // The missile half of the tour resumes on its own steps.
        if (stored >= 15 && stored <= 20) GoToOtherPoint = true;
        Counter = 0;
        ChangeInputFromHere(stored);
    }

    public void ChangeInputFromHere(int counter)
    {
        Counter = counter;
        int step = Effective;
        if (counter > 22) { Finish(true); return; }
        Prefs.SetInt(StepKey, counter);
        Screen1?.SetActive(true);
        if (step < Captions.Length)
        {
            caption = step == 4 && once ? "To Purchase Launcher Rocket Click on Cash Button" : Captions[step];
            if (step == 4) once = true;
        }
        if (TextPenal1 != null) TextPenal1.text = caption;
        if (myObjText1 != null && step <= 1) myObjText1.text = caption;
        var text = step switch { 2 or 6 or 14 or 21 or 22 => TextPenal2, 3 or 5 => TextPenal2A, >= 7 and <= 13 and not 8 => TextPenal3, 4 or 8 => TextBuyPenal, >= 15 and <= 20 => TextPenal4, _ => myObjText1 };
        if (text != null) text.text = caption;
    }

    public void GOToOtherPointFtn() => GoToOtherPoint = !GoToOtherPoint;

    /// <summary>Ends the tour for good (the skip button, or the last step passed).</summary>
    public void Finish(bool store = true)
    {
        if (store) Prefs.SetInt(StepKey, Done);
        Counter = Done;
        Screen1?.SetActive(false);
    }

    /// <summary>The button the current step points at: its own when on screen, else the way to it.</summary>
    public SceneObject? Target()
    {
        int step = Effective;
        int index = Counter == 5 && GoToOtherPoint ? 16 : Counter;
        _ = step;
        if (index >= 0 && index < MenuButtons.Count && MenuButtons[index] is { } b && Visible(b)) return b;
        if (PathFor?.Invoke(step) is { } way && Visible(way)) return way;
        foreach (var p in PathButtons) if (p != null && Visible(p)) return p;
        return null;
    }

    static bool Visible(SceneObject o)
    {
        if (!o.activeInHierarchy) return false;
        CanvasGroup.Resolve(o, out float a, out _, out _);
        return a > 0.5f;
    }

    /// <summary>A tour button was pressed: go on when it belongs to the current step.</summary>
    public static void Pressed(int fromStep, int toStep, bool missiles = false)
    {
        var t = instance;
        if (t == null || t.Counter == Done || t.Effective != fromStep) return;
        if (missiles) GoToOtherPoint = true;
        t.ChangeInputFromHere(toStep);
    }

    public override void LateUpdate()
    {
        if (Counter == Done || Screen1 == null || !Screen1.activeSelf) return;
        var target = Target();
        var caption = Penal2;
        var parent = Highlight?.parentRect;
        if (caption == null || parent == null) return;
        // A dialog over the screen hides the tour unless the step's button is on that dialog.
        var dialog = Escape_RecieveMsg.Top;
        bool covered = (dialog != null && (target == null || !target.transform.IsChildOf(dialog.transform))) || Settings.MenuExtras.ScreenOpen
            || Progression.NamePanelManager.Showing;
        caption.sceneObject.SetActive(!covered);
        if (covered || target == null)
        {
            Highlight?.sceneObject.SetActive(false);
            Line2?.sceneObject.SetActive(false);
            // Nothing to point at on this screen: the caption waits at the bottom of the screen.
            caption.anchorMin = caption.anchorMax = caption.pivot = new Vector2(0.5f);
            caption.anchoredPosition = new Vector2(0, parent.rect.yMin + caption.sizeDelta.Y / 2 + 110);
            return;
        }
        Highlight?.sceneObject.SetActive(true);
        var r = target.Rect().screenRect;
        var a = parent.ScreenToLocalPoint(new Vector2(r.xMin, r.yMin));
        var b = parent.ScreenToLocalPoint(new Vector2(r.xMax, r.yMax));
        var centre = (a + b) / 2f;
        var size = new Vector2(MathF.Abs(b.X - a.X), MathF.Abs(b.Y - a.Y));
        Highlight!.anchorMin = Highlight.anchorMax = new Vector2(0.5f);
        Highlight.pivot = new Vector2(0.5f);
        Highlight.anchoredPosition = centre;
        float pulse = 1f + 0.04f * MathF.Sin(Time.unscaledTime * 6f);
        Highlight.sizeDelta = size * pulse + new Vector2(16, 16);
        // The caption goes beside the button where there is room (right, then left), else above or below it.
        var view = parent.rect;
        var capSize = caption.sizeDelta;
        const float gap = 70f;
        Vector2 at, from, to;
        if (centre.X + size.X / 2 + gap + capSize.X < view.xMax - 10)
        {
            at = new Vector2(centre.X + size.X / 2 + gap + capSize.X / 2, centre.Y);
            from = new Vector2(at.X - capSize.X / 2, at.Y); to = new Vector2(centre.X + size.X / 2 + 8, centre.Y);
        }
        else if (centre.X - size.X / 2 - gap - capSize.X > view.xMin + 10)
        {
            at = new Vector2(centre.X - size.X / 2 - gap - capSize.X / 2, centre.Y);
            from = new Vector2(at.X + capSize.X / 2, at.Y); to = new Vector2(centre.X - size.X / 2 - 8, centre.Y);
        }
        else
        {
            bool below = centre.Y > 0;
            float x = Math.Clamp(centre.X, view.xMin + capSize.X / 2 + 10, view.xMax - capSize.X / 2 - 10);
            float y = below ? centre.Y - size.Y / 2 - gap - capSize.Y / 2 : centre.Y + size.Y / 2 + gap + capSize.Y / 2;
            at = new Vector2(x, y);
            from = new Vector2(x, below ? y + capSize.Y / 2 : y - capSize.Y / 2);
            to = new Vector2(centre.X, below ? centre.Y - size.Y / 2 - 8 : centre.Y + size.Y / 2 + 8);
        }
        at.Y = Math.Clamp(at.Y, view.yMin + capSize.Y / 2 + 10, view.yMax - capSize.Y / 2 - 10);
        caption.anchorMin = caption.anchorMax = caption.pivot = new Vector2(0.5f);
        caption.anchoredPosition = at;
        if (Line2 != null)
        {
            var d = to - from;
            Line2.sceneObject.SetActive(true);
            Line2.anchorMin = Line2.anchorMax = new Vector2(0.5f);
            Line2.pivot = new Vector2(0, 0.5f);
            Line2.anchoredPosition = from;
            Line2.sizeDelta = new Vector2(d.Length(), 4);
            Line2.screenAngle = MathF.Atan2(d.Y, d.X) * Mathx.Rad2Deg;
        }
    }
}

/// <summary>On a tour button: pressing it while the tour is on <see cref="from"/> moves the tour to <see cref="to"/> (after the button's own action, when <see cref="when"/> agrees).</summary>
public sealed class TourLink : Component
{
    public int from, to;
    public bool missiles;
    public Func<bool>? when;

    // Bound on every enabling: the hangar screens clear their buttons' actions when they close.
    public override void OnEnable()
    {
        var b = GetComponent<Button>();
        if (b == null) return;
        b.onClick.RemoveListener(OnPress);
        b.onClick.AddListener(OnPress);
    }

    bool _pressed;

    // Judged after every action of the press (a purchase) has run: a frame later, or at once when the press closed the button's panel.
    void OnPress()
    {
        if (sceneObject.activeInHierarchy) _pressed = true;
        else Judge();
    }

    public override void LateUpdate()
    {
        if (!_pressed) return;
        _pressed = false;
        Judge();
    }

    public override void OnDisable()
    {
        if (!_pressed) return;
        _pressed = false;
        Judge();
    }

    void Judge()
    {
        if (when != null && !when()) return;
        TutorialManager.Pressed(from, to, missiles);
    }
}
