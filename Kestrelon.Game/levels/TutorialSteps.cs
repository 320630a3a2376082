using System.Numerics;
using Kestrelon.Engine;
using Kestrelon.Engine.UI;
using Kestrelon.Game.Progression;

namespace Kestrelon.Game;

/// <summary>
/// The first-run battle's lesson plan: walks the steps of the campaign table's tutorial block one at
/// a time, typing each step's caption. A step with targets wakes its group (the child of
/// <see cref="Steps"/> named as the step's <c>teach</c>) and ends when the whole group is down; the
/// last one standing hands the next caption over as it dies. A step without targets ends when the
/// player has done what it asks (dragged, zoomed, waited out a reload) or, failing that, a while
/// after its caption. The battle clears after the last step and records the training as done.
/// </summary>
public class TutorialSteps : LevelScript
{
    /// <summary>Holds one group per step that has targets, named as the step's <c>teach</c>.</summary>
    [SceneRequired] public Transform? Steps;
    /// <summary>Seconds after a caption is typed before a step without targets moves on by itself.</summary>
    [Range(0, 600)] public float StepPatience = 12f;
    /// <summary>Seconds the last caption stays up before the battle clears.</summary>
    [Range(0, 60)] public float WrapUpSeconds = 3f;
    /// <summary>Seconds to read a caption before its step's targets come out.</summary>
    [Range(0, 60)] public float ReadSeconds = 2f;
    /// <summary>How far (world units) a drag must slide the drone for the aiming step.</summary>
    public float AimDistance = 6f;

    public int Current = -1;
    public Typing? Caption;

    IReadOnlyList<TutorialStep> _steps = Array.Empty<TutorialStep>();
    SceneObject? _group;
    readonly List<EnemyAI> _targets = new();
    bool _handedOver;
    int _wireIn;
    float _typedAt = -1;
    Vector3 _droneStart;
    float _fovStart;
    bool _reloadSeen;
    bool _pending;

    public override void Awake()
    {
        base.Awake();
        // Before the drone's aim and the flow wake: aiming starts off, the flow skips the battle's challenge list.
        var look = FindObjectOfType<SmoothMouseLook>(includeInactive: true);
        if (look != null) look.IsTutorialLevel = true;
        if (gamplaymanager.instance != null) gamplaymanager.instance.tutorialLevel = true;
    }

    public override void Start()
    {
        base.Start();
        try { _steps = Campaign.Current.Tutorial.Steps; }
        catch (CampaignException e) { Log.Error(e.Message); }
        if (Steps != null)
            for (int i = 0; i < Steps.childCount; i++) Steps.GetChild(i).sceneObject.SetActive(false);
        Caption = BuildCaption();
        HideChallenges();
        // NEXT would load the scene after this one (the developer menu): the cleared screen offers the main menu.
        var clear = Named("LevelClearMenu");
        var next = clear == null ? null : Descendant(clear.transform, "NextButton");
        if (next != null && clear != null)
        {
            next.SetActive(false);
            // The two buttons left close up under the card's middle, half a step toward where NEXT stood.
            float half = HalfStep(clear.transform);
            foreach (var name in new[] { "ReplayButton", "MainMenuButton" })
            {
                var r = Descendant(clear.transform, name)?.GetComponent<RectTransform>();
                if (r != null) r.anchoredPosition -= new Vector2(half, 0);
            }
        }
    }

    public override void Update()
    {
        if (!once || _steps.Count == 0) return;
        if (GameManager.GameOver || GameManager.LevelCleared) return;
        // The lesson starts with the battle, once the briefing is closed.
        if (Current < 0)
        {
            var flow = gamplaymanager.instance;
            if (!GameManager.StartMission || BattleOpening.Running || flow?.InstructionsMenu != null && flow.InstructionsMenu.visible) return;
            HideChallenges();
            Begin(0);
            return;
        }
        OfferWeapons();
        if (Caption != null && _typedAt < 0 && Caption.stop) _typedAt = Time.time;
        if (_wireIn > 0 && --_wireIn == 0) HandOver();

        var step = _steps[Current];
        if (_pending)
        {
            // The step's targets come out once its caption has been read.
            if (_typedAt < 0 || Time.time - _typedAt < ReadSeconds) return;
            _pending = false;
            _group!.SetActive(true);
            foreach (var e in _group.GetComponentsInChildren<EnemyAI>()) _targets.Add(e);
            // Their own start hides the caption object they are handed; wire them after it.
            _wireIn = 2;
            return;
        }
        if (_group != null) { if (GroupDown()) Advance(); else HandOver(); return; }
        if (_typedAt < 0) return;
        switch (step.Teach)
        {
            case "aim":
                var look = GameManager.instance?.P_Controlar?.GetComponent<SmoothMouseLook>() ?? FindObjectOfType<SmoothMouseLook>();
                if (look != null && !look.enabled) { look.enabled = true; look.RePosition(); _droneStart = look.transform.position; }
                if (look != null && Vector3.Distance(look.transform.position, _droneStart) > AimDistance) Advance();
                break;
            case "zoom":
                var fov = GameManager.instance?.CameraFov;
                if (fov != null && MathF.Abs(fov.FOV - _fovStart) > 0.5f) Advance();
                break;
            case "reload":
                bool reloading = AnyReloading();
                if (reloading) _reloadSeen = true;
                else if (_reloadSeen) Advance();
                break;
        }
        if (Current == _steps.Count - 1)
        {
            if (Time.time - _typedAt >= WrapUpSeconds && End())
            {
                gamplaymanager.instance?.TutorialCompleted();
                if (gamplaymanager.instance == null) Prefs.SetInt(PrefKeys.TutorialLevel, 1);
                Win();
            }
            return;
        }
        // A reload in progress is waited out rather than cut short.
        if (_group == null && Time.time - _typedAt >= StepPatience && !(step.Teach == "reload" && _reloadSeen)) Advance();
    }

    /// <summary>The range has no challenges: their list and its buttons would only stand empty.</summary>
    static void HideChallenges()
    {
        var flow = gamplaymanager.instance;
        if (flow != null)
        {
            flow.ChallengeMenu?.Hide();
            flow.ShowChallenge?.SetActive(false);
            flow.HideChallenge?.SetActive(false);
        }
        var fold = ChallengeFold.instance;
        if (fold != null)
        {
            fold.enabled = false;
            fold.list?.Hide();
            fold.show?.SetActive(false);
            fold.hide?.SetActive(false);
        }
    }

    /// <summary>The step that teaches each weapon slot; a slot's button comes up with its step, whatever the drone carries.</summary>
    static readonly string[] WeaponSteps = { "mini gun", "launcher rocket", "heavy rocket", "target missiles" };
    ShootingButtons? _buttons;

    void OfferWeapons()
    {
        _buttons ??= FindObjectOfType<ShootingButtons>(includeInactive: true);
        if (_buttons == null) return;
        for (int slot = 0; slot < WeaponSteps.Length && slot < _buttons.shootingButtons.Count; slot++)
        {
            var b = _buttons.shootingButtons[slot];
            if (b == null) continue;
            bool on = slot == 0 || Current >= 0 && StepIndex(WeaponSteps[slot]) <= Current;
            if (b.sceneObject.activeSelf != on) b.sceneObject.SetActive(on);
        }
    }

    int StepIndex(string teach)
    {
        for (int i = 0; i < _steps.Count; i++) if (_steps[i].Teach == teach) return i;
        return -1;
    }

    void Begin(int i)
    {
        Current = i;
        _typedAt = -1;
        _reloadSeen = false;
        _handedOver = false;
        _fovStart = GameManager.instance?.CameraFov?.FOV ?? 0f;
        _targets.Clear();
        _group = Group(_steps[i].Teach);
        _pending = _group != null;
        // The first caption, and captions of steps that end without a death, are shown here.
        if (i == 0 || !_handedOver) Say(_steps[i].Say);
    }

    void Advance()
    {
        bool handed = _handedOver;
        if (Current + 1 >= _steps.Count) return;
        int next = Current + 1;
        Current = next;
        Log.Info($"Tutorial step {next + 1} of {_steps.Count}: {_steps[next].Teach}");
        _typedAt = -1;
        _reloadSeen = false;
        _fovStart = GameManager.instance?.CameraFov?.FOV ?? 0f;
        _targets.Clear();
        _group = Group(_steps[next].Teach);
        _pending = _group != null;
        // A dying last target has already typed this caption.
        if (!handed) Say(_steps[next].Say);
        else if (Caption != null) _typedAt = -1;
        _handedOver = false;
    }

    /// <summary>The last target standing of the step carries the next caption and types it as it dies.</summary>
    void HandOver()
    {
        if (_wireIn > 0 || _handedOver || Caption == null || Current + 1 >= _steps.Count) return;
        EnemyAI? last = null;
        int alive = 0;
        foreach (var e in _targets)
            if (e != null && !e.destroyed && !e.Destroyed) { alive++; last = e; }
        if (alive != 1 || last == null) return;
        last.showMsgOnDestroy = true;
        last.nextInstruction = _steps[Current + 1].Say;
        last.typing = Caption;
        last.instructionObj = Caption.sceneObject;
        _handedOver = true;
    }

    bool GroupDown()
    {
        if (_group == null) return true;
        if (_wireIn > 0) return false;
        foreach (var e in _targets)
            if (e != null && !e.destroyed && !e.Destroyed) return false;
        // Anything else in the group (the training mine) must be gone too.
        for (int i = 0; i < _group.transform.childCount; i++)
        {
            var c = _group.transform.GetChild(i).sceneObject;
            if (!c.destroyed && c.GetComponent<EnemyAI>() == null && c.tag != "Untagged" && c.tag != "Terrain") return false;
        }
        return true;
    }

    static bool AnyReloading()
    {
        var wc = GameManager.instance?.P_Controlar?.GetComponent<WeaponController>();
        if (wc == null) return false;
        foreach (var l in wc.WeaponLists) if (l != null && (l.Reloading || l.Lock)) return true;
        return false;
    }

    SceneObject? Group(string teach)
    {
        if (Steps == null) return null;
        for (int i = 0; i < Steps.childCount; i++)
        {
            var c = Steps.GetChild(i);
            if (string.Equals(c.sceneObject.name, teach, StringComparison.OrdinalIgnoreCase)) return c.sceneObject;
        }
        return null;
    }

    void Say(string text)
    {
        if (Caption == null) return;
        _typedAt = -1;
        var o = Caption.sceneObject;
        o.SetActive(false);
        o.SetActive(true);
        Caption.ShowMsg(text);
    }

    /// <summary>A caption strip across the battle display, typed letter by letter.</summary>
    Typing? BuildCaption()
    {
        var hud = gamplaymanager.instance?.gamplaymenu?.transform;
        if (hud == null) return null;
        var strip = UIFactory.Element("TutorialCaption", hud).Rect();
        strip.Place(new Vector2(0.5f, 0), new Vector2(60, 250), new Vector2(860, 110));
        var back = UIFactory.Image(strip.transform, "Box", new Color(0f, 0f, 0f, 0.66f));
        back.rectTransform.Stretch(); back.raycastTarget = false;
        var label = UIFactory.Label(back.transform, "Text", "", 28, TextAnchor.MiddleCenter, UiStyle.Amber);
        label.rectTransform.Stretch(14f);
        var t = TypewriterText.On<Typing>(label, 0.03f, 0.4f);
        t.challengeType = true;
        return t;
    }

    /// <summary>Half the distance between two neighbouring end-screen buttons.</summary>
    static float HalfStep(Transform card)
    {
        var a = Descendant(card, "NextButton")?.GetComponent<RectTransform>();
        var b = Descendant(card, "ReplayButton")?.GetComponent<RectTransform>();
        return a != null && b != null ? (b.anchoredPosition.X - a.anchoredPosition.X) / 2f : 0f;
    }

    static SceneObject? Descendant(Transform t, string name)
    {
        for (int i = 0; i < t.childCount; i++)
        {
            var c = t.GetChild(i);
            if (c.sceneObject.name == name) return c.sceneObject;
            var d = Descendant(c, name);
            if (d != null) return d;
        }
        return null;
    }
}
