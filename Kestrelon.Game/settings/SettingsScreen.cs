/*
 * Builds the settings dialog in code and keeps its widgets in step with GameSettings and Bindings.
 * Build creates the pages once; Opened then shows the last page and reloads widget values.
 * Steppers apply and save in their own callbacks, while volume sliders apply at once and set a
 * dirty flag that Update saves later. Rebinding is a small state machine: ListenForKey or
 * ListenForPad records the waiting button, Update hands each frame to Listen, and Finish stores
 * the result. Menu navigation is off while listening, so each way out goes through StopListening,
 * which turns it back on.
 */
using System.Globalization;
using System.Numerics;
using Kestrelon.Engine;
using Kestrelon.Engine.UI;
using Kestrelon.Game.Shell;
using static Kestrelon.Game.Settings.PanelKit;

namespace Kestrelon.Game.Settings;

/// <summary>
/// The settings screen: window and picture, sound, keys and gamepad on four pages, and a reset to the defaults.
/// Every change applies at once and is saved. Reached from the main menu and from the battle's pause screen.
/// Escape (pad: B) closes it, or cancels a key being bound; Q and E (pad: LB and RB) turn the pages.
/// </summary>
public class SettingsScreen : OverlayScreen
{
    /// <summary>
    /// The numeric values index pages and tabs, so their order must match the names array and the
    /// four Build calls in Build. A new page also means changing the literal 4 used for the arrays,
    /// the loop and the page stepping.
    /// </summary>
    public enum Page { Display, Sound, Controls, Gamepad }

    public readonly SceneObject?[] pages = new SceneObject?[4];
    public readonly Button?[] tabs = new Button?[4];
    public Text? warning;
    public SceneObject? resetConfirm => confirm;
    public Page page { get; private set; }

    readonly List<Stepper> _steppers = new();
    /// <summary>
    /// Each entry keeps its getter and formatter, so RefreshAll can reload the slider from the
    /// setting and Update can redraw its text.
    /// </summary>
    readonly List<(Slider slider, Text value, Func<float> get, Func<float, string> show)> _sliders = new();
    /// <summary>
    /// Flat table indexed by action * KeySlots + slot. With two slots, action 3 in slot 1 would sit
    /// at 7, and dividing 7 by 2 gives back action 3, remainder slot 1.
    /// </summary>
    readonly Button?[] _keyButtons = new Button?[Bindings.ActionCount * Bindings.KeySlots];
    readonly Button?[] _padButtons = new Button?[Bindings.PadActionCount];
    /// <summary>
    /// -1 means not listening. At most one of the two indices is set, because both ListenFor
    /// methods call StopListening before setting theirs.
    /// </summary>
    int _listenKey = -1, _listenPad = -1, _listenFrame;

    public static SettingsScreen? instance;
    public bool listening => _listenKey >= 0 || _listenPad >= 0;

    public override void Awake() { base.Awake(); instance = this; }
    /// <summary>
    /// The check keeps a newer screen's registration when an older one is destroyed after it.
    /// </summary>
    public override void OnDestroy() { base.OnDestroy(); if (instance == this) instance = null; }

    // ---- opening and closing ----

    protected override void Opened()
    {
        // page survives closing, so the screen reopens where it was left; the first time it is
        // Display, the enum's zero value.
        ShowPage(page);
        // Widgets copy their values, so anything changed elsewhere while the screen was closed
        // shows only after this reload.
        RefreshAll();
    }

    protected override void Closing()
    {
        // Closing in the middle of a rebind would otherwise leave menu navigation switched off for
        // whatever screen comes next.
        StopListening();
        GameSettings.Save();
        Prefs.FlushIfDirty();
    }

    public void ShowPage(Page p)
    {
        // A binding still waiting would otherwise take input for a button on a page that is no
        // longer visible.
        StopListening();
        page = p;
        for (int i = 0; i < pages.Length; i++)
        {
            pages[i]?.SetActive(i == (int)p);
            if (tabs[i] != null) tabs[i]!.GetComponent<Image>()!.color = i == (int)p ? Primary : UiStyle.ButtonFill;
        }
        // Keyboard and pad navigation starts from the tab, since the previously selected widget
        // may be on a page just hidden.
        if (tabs[(int)p] is { } t) EventSystem.current.SetNavigationSelected(t);
        if (warning != null) warning.text = "";
        // Must follow the two lines that set page and blank the warning: ShowConflicts picks its
        // check by page, and the blank text makes an existing conflict shake again on each visit.
        if (p is Page.Controls or Page.Gamepad) ShowConflicts();
    }

    public override void Update()
    {
        if (!isOpen) return;
        // Returning here keeps Q, E and the back keys from turning pages or closing the screen, so
        // Q and E can themselves be bound.
        if (listening) { Listen(); return; }
        // Dragging a volume slider sets dirty on every change. Waiting for the left button to come
        // up avoids a save for each step of the drag.
        if (GameSettings.dirty && !Input.GetMouseButton(0)) GameSettings.Save();
        if (HandleBack()) return;
        if (Input.GetKeyDown(Key.Q) || Input.GetButtonDown(GamepadButton.LeftBumper)) ShowPage((Page)Stepper.Step((int)page, -1, 4));
        else if (Input.GetKeyDown(Key.E) || Input.GetButtonDown(GamepadButton.RightBumper)) ShowPage((Page)Stepper.Step((int)page, 1, 4));
        foreach (var (slider, value, get, show) in _sliders) value.text = show(slider.value);
    }

    // ---- rebinding ----

    public void ListenForKey(BattleAction a, int slot)
    {
        // If another button was waiting, this restores its caption before the new index is stored.
        StopListening();
        _listenKey = (int)a * Bindings.KeySlots + slot;
        // Listen skips this frame; otherwise the Enter or pad press that activated the button
        // could be taken as the new binding.
        _listenFrame = Time.frameCount;
        // Keys go to the binding, not to the menu's highlight, until it is done.
        EventSystem.current.navigation = false;
        Caption(_keyButtons[_listenKey]!).text = "press a key";
        if (warning != null) { warning.color = UiStyle.Amber; warning.text = "Press a key for " + Bindings.Title(a) + "  ·  Backspace clears  ·  Esc cancels"; }
    }

    public void ListenForPad(PadAction a)
    {
        StopListening();
        _listenPad = (int)a;
        _listenFrame = Time.frameCount;
        EventSystem.current.navigation = false;
        Caption(_padButtons[_listenPad]!).text = "press a button";
        if (warning != null) { warning.color = UiStyle.Amber; warning.text = "Press a pad button for " + Bindings.Title(a) + "  ·  Back clears  ·  Esc cancels"; }
    }

    /// <summary>
    /// Leaves the warning line alone, so callers follow up with ShowConflicts or ShowPage to
    /// replace the prompt. Does nothing when idle, which lets ShowPage and Closing call it freely.
    /// </summary>
    void StopListening()
    {
        if (!listening) return;
        _listenKey = _listenPad = -1;
        EventSystem.current.navigation = true;
        // Rewrites every caption from Bindings, which removes the "press a key" or "press a
        // button" text.
        RefreshBindings();
    }

    void Listen()
    {
        // The press that started listening does not count.
        if (Time.frameCount == _listenFrame) return;
        // Tested before the key scan, so Escape cancels for both keys and pad and never reaches
        // Bindings.Set from here.
        if (Input.GetKeyDown(Key.Escape)) { Escape_RecieveMsg.Consume(); StopListening(); ShowConflicts(); return; }
        if (_listenKey >= 0)
        {
            var a = (BattleAction)(_listenKey / Bindings.KeySlots);
            int slot = _listenKey % Bindings.KeySlots;
            // These two keys are also caught ahead of the scan, so they empty the slot instead of
            // being bound to it.
            if (Input.GetKeyDown(Key.Backspace) || Input.GetKeyDown(Key.Delete)) { Finish(() => Bindings.Set(a, slot, Key.None)); return; }
            // If several keys go down in one frame, the one with the lowest enum value is taken.
            for (int k = 1; k < (int)Key.Count; k++)
            {
                if (!Input.GetKeyDown((Key)k)) continue;
                var key = (Key)k;
                // Set returns false for a refused key. Listening then stays on, so the player can
                // try another key at once.
                if (!Bindings.Set(a, slot, key))
                {
                    if (warning != null) { warning.color = Warning; warning.text = Bindings.KeyName(key) + " is kept by the game; pick another key"; }
                    return;
                }
                // The binding was already stored by the condition above, so Finish has only the
                // clean-up and saving to do.
                Finish(null);
                return;
            }
            // A click elsewhere gives up.
            if (Input.GetMouseButtonDown(0) || Input.GetMouseButtonDown(1)) { StopListening(); ShowConflicts(); }
            return;
        }
        var p = (PadAction)_listenPad;
        if (Input.GetButtonDown(GamepadButton.Back)) { Finish(() => Bindings.Set(p, null)); return; }
        // The lambda captures the loop variable itself, which is fine only because Finish runs it
        // at once, before b moves on. Storing the lambda for later would bind the wrong button.
        for (int b = 0; b < (int)GamepadButton.Count; b++)
            if (Input.GetButtonDown((GamepadButton)b)) { Finish(() => Bindings.Set(p, (GamepadButton)b)); return; }
        // The triggers are read as analogue values, so they count as pressed beyond 0.6. With both
        // held, the right one wins.
        if (Input.padRightTrigger > 0.6f) { Finish(() => Bindings.Set(p, GamepadButton.RightTrigger)); return; }
        if (Input.padLeftTrigger > 0.6f) { Finish(() => Bindings.Set(p, GamepadButton.LeftTrigger)); return; }
        if (Input.GetMouseButtonDown(0) || Input.GetMouseButtonDown(1)) { StopListening(); ShowConflicts(); }
    }

    /// <summary>
    /// Runs the change first, so that the refresh inside StopListening already shows the new
    /// binding. Pass null when the change has been made.
    /// </summary>
    void Finish(Action? set)
    {
        set?.Invoke();
        // Copied before StopListening resets both to -1; they are needed below to put the
        // selection back on the button just bound.
        int key = _listenKey, pad = _listenPad;
        StopListening();
        GameSettings.Save();
        ShowConflicts();
        var b = key >= 0 ? _keyButtons[key] : pad >= 0 ? _padButtons[pad] : null;
        if (b != null) EventSystem.current.SetNavigationSelected(b);
    }

    /// <summary>Marks keys and buttons that two actions share, and says which.</summary>
    public void ShowConflicts()
    {
        RefreshBindings();
        if (warning == null) return;
        // Stays empty on Display and Sound, or when nothing clashes, and so clears the warning
        // line.
        string text = "";
        if (page == Page.Controls)
        {
            var c = Bindings.Conflicts();
            // Names only the first clash and counts the rest: three conflicts give "(+2 more)".
            if (c.Count > 0) text = Bindings.KeyName(c[0].key) + " is bound to both " + Bindings.Title(c[0].first) + " and " + Bindings.Title(c[0].second) + (c.Count > 1 ? $" (+{c.Count - 1} more)" : "");
        }
        else if (page == Page.Gamepad)
        {
            // Stops at the first shared button. If actions 1 and 4 share one, the loop ends at 1
            // and names 4 as the other.
            for (int a = 0; a < Bindings.PadActionCount && text.Length == 0; a++)
            {
                var others = Bindings.OthersUsing(Bindings.Get((PadAction)a), (PadAction)a);
                if (others.Count > 0) text = Bindings.PadName(Bindings.Get((PadAction)a)) + " is bound to both " + Bindings.Title((PadAction)a) + " and " + Bindings.Title(others[0]);
            }
        }
        // Read before the colour and text are overwritten. The shake plays only when a warning
        // newly appears; an amber prompt does not count as one, so a clash made by a rebind still
        // shakes.
        bool was = warning.text.Length > 0 && warning.color == Warning;
        warning.color = Warning;
        warning.text = text;
        if (text.Length > 0 && !was) warning.GetComponent<UIShakeEffect>()?.PlayShake();
    }

    void RefreshBindings()
    {
        for (int i = 0; i < _keyButtons.Length; i++)
        {
            var b = _keyButtons[i];
            // Entries stay null until the page builders fill them, so a refresh before that is
            // harmless.
            if (b == null) continue;
            var a = (BattleAction)(i / Bindings.KeySlots);
            var k = Bindings.Get(a, i % Bindings.KeySlots);
            var t = Caption(b);
            t.text = Bindings.KeyName(k);
            t.color = Bindings.OthersUsing(k, a).Count > 0 ? Warning : UiStyle.TextWhite;
        }
        for (int i = 0; i < _padButtons.Length; i++)
        {
            var b = _padButtons[i];
            if (b == null) continue;
            var btn = Bindings.Get((PadAction)i);
            var t = Caption(b);
            t.text = Bindings.PadName(btn);
            t.color = Bindings.OthersUsing(btn, (PadAction)i).Count > 0 ? Warning : UiStyle.TextWhite;
        }
    }

    public void RefreshAll()
    {
        foreach (var s in _steppers) s.Refresh();
        // Setting without notifying keeps the refresh from running the slider's listener, which
        // would write the value back and mark the volumes as unsaved.
        foreach (var (slider, value, get, show) in _sliders) { slider.SetValueWithoutNotify(get()); value.text = show(slider.value); }
        RefreshBindings();
    }

    public void ResetDefaults()
    {
        GameSettings.ResetDefaults();
        confirm?.SetActive(false);
        RefreshAll();
        // Moves the selection from the vanished confirm box to the current tab and checks the
        // default bindings for conflicts.
        ShowPage(page);
    }

    // ---- building ----

    /// <summary>Builds the (closed) screen on a canvas of its own in the current scene.</summary>
    public static SettingsScreen Build(int sortingOrder = 60)
    {
        var canvas = PanelKit.Canvas("SettingsCanvas", sortingOrder);
        var s = canvas.AddComponent<SettingsScreen>();
        var (root, card) = Dialog(canvas.transform, "GameSettingsMenu", 1200, 680, "SETTINGS");
        s.root = root;
        // The card's rows need its full width: a window narrower than 16:9 draws the whole card smaller
        // (at 4:3 its smallest text still stands 13 px tall in an 800 × 600 window).
        var fit = UIFactory.Element("Fit", root.transform);
        // Same size as the card, which is moved inside so that FitToWidth scales the two together.
        fit.Rect().Place(Centre, Vector2.Zero, new Vector2(1200, 680));
        fit.AddComponent<FitToWidth>();
        card.SetParent(fit.transform, false);

        string[] names = { "DISPLAY", "SOUND", "CONTROLS", "GAMEPAD" };
        for (int i = 0; i < 4; i++)
        {
            // A copy for each pass, because the click lambda would otherwise share i and see 4
            // after the loop.
            var p = (Page)i;
            // Tabs are 220 wide at a 232 pitch: the last starts at 40 + 3 * 232 = 736 and ends at
            // 956 of the card's 1200.
            s.tabs[i] = At(PanelKit.Button(card, names[i] + "Tab", names[i], () => s.ShowPage(p)), TopLeft, 40 + i * 232, -76, 220, 48);
            var page = UIFactory.Element(names[i] + "Page", card);
            page.Rect().Place(TopLeft, new Vector2(40, -140), new Vector2(1120, 440), TopLeft);
            s.pages[i] = page;
        }
        var hint = Label(card, "TabHint", "Q / E  or  LB / RB: pages", Small, TextAnchor.MiddleRight, ShellDim);
        At(hint, new Vector2(1, 1), -40, -76, 200, 48);

        s.BuildDisplay(s.pages[0]!.transform);
        s.BuildSound(s.pages[1]!.transform);
        s.BuildControls(s.pages[2]!.transform);
        s.BuildGamepad(s.pages[3]!.transform);

        s.warning = Label(card, "Warning", "", PanelKit.Body, TextAnchor.MiddleCenter, Warning);
        At(s.warning, Bottom, 0, 84, 1100, 32);
        s.warning.AddComponent<UIShakeEffect>().strength = 8f;

        // Built without a click action; AskFirst is attached at the end, once the confirm box it
        // needs has been stored.
        var reset = At(PanelKit.Button(card, "ResetDefaultsButton", "RESET TO DEFAULTS", null, Danger), new Vector2(0, 0), 40, 24, 320, 52);
        var close = At(PanelKit.Button(card, "CloseButton", "CLOSE", s.Close, Primary), new Vector2(1, 0), -40, 24, 220, 52);

        var (confirm, box) = Dialog(canvas.transform, "ResetConfirm", 640, 300, "RESET SETTINGS?");
        var msg = Label(box, "Message", "Window, picture, sound, keys, gamepad and aim sensitivity go back to their defaults. Your progress stays.", PanelKit.Body, TextAnchor.MiddleCenter);
        msg.rectTransform.Place(Centre, new Vector2(0, 10), new Vector2(560, 110));
        At(PanelKit.Button(box, "CancelButton", "CANCEL", () => confirm.SetActive(false)), new Vector2(0, 0), 40, 24, 240, 52);
        At(PanelKit.Button(box, "OkButton", "RESET", s.ResetDefaults, Danger), new Vector2(1, 0), -40, 24, 240, 52);
        confirm.SetActive(false);
        s.confirm = confirm;
        reset.onClick.AddListener(s.AskFirst);

        // Hides the dialog only. The component sits on the canvas above it, so its Update still
        // runs and returns early while closed.
        root.SetActive(false);
        return s;
    }

    static readonly Color ShellDim = new(1f, 1f, 1f, 0.6f);

    SceneObject Row(Transform page, string name, string caption, int row, int column = 0, float rowHeight = 54f, float labelWidth = 360f)
    {
        var r = UIFactory.Element(name + "Row", page);
        // A wide label in column 0 gets the full 1120 width, other rows 550. Row 3 at the default
        // height starts at -162 and is 48 tall, leaving a gap of 6.
        r.Rect().Place(TopLeft, new Vector2(column * 570, -row * rowHeight), new Vector2(column == 0 && labelWidth > 300 ? 1120 : 550, rowHeight - 6), TopLeft);
        var l = Label(r.transform, "Label", caption, PanelKit.Body);
        At(l, Left, 0, 0, labelWidth, 40);
        return r;
    }

    void AddStepper(Transform page, string name, string caption, int row, Func<string> show, Action<int> step)
        => _steppers.Add(new Stepper(Row(page, name, caption, row).transform, name, 380, 460, show, step));

    void BuildDisplay(Transform p)
    {
        // The callbacks below hold on to this object, so they follow the settings only as long as
        // GameSettings.current remains the same instance.
        var c = GameSettings.current;
        AddStepper(p, "WindowMode", "Window", 0, () => GameSettings.windowMode switch { WindowMode.Borderless => "Borderless", WindowMode.Fullscreen => "Fullscreen", _ => "Windowed" },
            by => { c.windowMode = ((WindowMode)Stepper.Step((int)GameSettings.windowMode, by, 3)).ToString(); WindowChanged(); });
        AddStepper(p, "Resolution", "Resolution", 1, () => GameSettings.SizeText(c.width, c.height), by =>
        {
            var list = Display.Resolutions();
            // A size missing from the list, such as that of a freely resized window, steps from
            // the first entry.
            int at = 0;
            for (int i = 0; i < list.Count; i++) if (list[i].width == c.width && list[i].height == c.height) at = i;
            (c.width, c.height) = list[Stepper.Step(at, by, list.Count)];
            WindowChanged();
        });
        // With two states either arrow flips the value, so the direction is ignored.
        AddStepper(p, "Vsync", "Vertical sync", 2, () => c.vsync ? "On" : "Off", _ => { c.vsync = !c.vsync; WindowChanged(); });
        AddStepper(p, "FrameCap", "Frame rate limit", 3, () => c.frameCap <= 0 ? "Unlimited" : c.frameCap.ToString(CultureInfo.InvariantCulture) + " fps", by =>
        {
            // IndexOf gives -1 for a cap that is not in the list; Max turns that into the first
            // entry.
            int at = Math.Max(0, Array.IndexOf(GameSettings.FrameCaps, c.frameCap));
            c.frameCap = GameSettings.FrameCaps[Stepper.Step(at, by, GameSettings.FrameCaps.Length)];
            GameSettings.ApplyWindow(); GameSettings.Save();
        });
        AddStepper(p, "FarPictures", "Far models drawn as pictures", 4, () => c.farPictures <= 0 ? "Never (slowest)" : "Below " + c.farPictures.ToString("0", CultureInfo.InvariantCulture) + " px", by =>
        {
            int at = Nearest(GameSettings.FarPictureSteps, c.farPictures);
            c.farPictures = GameSettings.FarPictureSteps[Stepper.Step(at, by, GameSettings.FarPictureSteps.Length)];
            GameSettings.ApplyQuality(); GameSettings.Save();
        });
        AddStepper(p, "Shadows", "Shadows", 5, () => c.shadows ? "On" : "Off", _ => { c.shadows = !c.shadows; GameSettings.ApplyQuality(); GameSettings.Save(); });
        // Named by threshold, so values between steps also get a name: 0.7 reads "Half" and 0.3
        // reads "Few".
        AddStepper(p, "Particles", "Smoke, fire and sparks", 6, () => c.particles >= 1f ? "Full" : c.particles >= 0.5f ? "Half" : "Few", by =>
        {
            int at = Nearest(GameSettings.ParticleSteps, c.particles);
            c.particles = GameSettings.ParticleSteps[Stepper.Step(at, by, GameSettings.ParticleSteps.Length)];
            GameSettings.ApplyQuality(); GameSettings.Save();
        });
        var note = Label(p, "DisplayNote", "F11 switches between a window and borderless full screen at any time.", Small, TextAnchor.MiddleLeft, ShellDim);
        // Just under the seven rows 0 to 6: -7 * 54 - 4 = -382. Adding a row means moving the
        // note.
        At(note, TopLeft, 0, -7 * 54 - 4, 1100, 30);
    }

    /// <summary>
    /// Shared by window mode, resolution and vertical sync. The session override is cleared before
    /// applying, so that ApplyWindow works from the choice just made.
    /// </summary>
    static void WindowChanged()
    {
        // The player's own choice replaces what the command line asked for this run.
        GameSettings.sessionWindow = null;
        GameSettings.ApplyWindow();
        GameSettings.Save();
    }

    /// <summary>
    /// Finds the step to move on from when the stored value matches none exactly. Ties keep the
    /// earlier index: for steps 0.25, 0.5, 1 and a value of 0.75 the result is 1. The steps must
    /// not be empty, since callers index with the result.
    /// </summary>
    static int Nearest(float[] steps, float v)
    {
        int best = 0;
        for (int i = 1; i < steps.Length; i++) if (MathF.Abs(steps[i] - v) < MathF.Abs(steps[best] - v)) best = i;
        return best;
    }

    void AddSlider(Transform page, string name, string caption, int row, float min, float max, Func<float> get, Action<float> set, Func<float, string> show)
    {
        var r = Row(page, name, caption, row, 0, 64f);
        var sl = UIFactory.Slider(r.transform, name + "Slider", min, max, get());
        At(sl, Left, 380, 0, 560, 28);
        var value = Label(r.transform, "Value", show(get()), PanelKit.Body, TextAnchor.MiddleRight, UiStyle.Amber);
        At(value, Left, 960, 0, 140, 40);
        // Attached after the slider has its starting value, so building the page does not write to
        // the settings.
        sl.onValueChanged.AddListener(v => { set(v); value.text = show(v); });
        _sliders.Add((sl, value, get, show));
    }

    /// <summary>
    /// Rounds to whole percent, with exact halves going to the even number: 0.456 gives "46 %" and
    /// 0.125 gives "12 %".
    /// </summary>
    static string Percent(float v) => MathF.Round(v * 100f).ToString(CultureInfo.InvariantCulture) + " %";

    void BuildSound(Transform p)
    {
        // The setter makes the change audible during the drag, while dirty leaves the saving to
        // Update.
        AddSlider(p, "MasterVolume", "Master volume", 0, 0f, 1f, () => GameSettings.current.masterVolume, v => { GameSettings.SetMaster(v); GameSettings.dirty = true; }, Percent);
        AddSlider(p, "MusicVolume", "Music", 1, 0f, 1f, () => GameSettings.current.musicVolume, v => { GameSettings.SetMusic(v); GameSettings.dirty = true; }, Percent);
        AddSlider(p, "EffectsVolume", "Effects", 2, 0f, 1f, () => GameSettings.current.effectsVolume, v => { GameSettings.SetEffects(v); GameSettings.dirty = true; }, Percent);
        var note = Label(p, "SoundNote", "Master or music at 0 is the same as the menu's sound or music switch turned off. A paused battle stays silent.", Small, TextAnchor.MiddleLeft, ShellDim);
        At(note, TopLeft, 0, -3 * 64 - 8, 1100, 56);
        note.wrapping = true;
    }

    void BuildControls(Transform p)
    {
        AddSlider(p, "Sensitivity", "Aim sensitivity", 0, GameSettings.MinSensitivity, GameSettings.MaxSensitivity, () => GameSettings.sensitivity, v => GameSettings.sensitivity = v,
            v => v.ToString("0.00", CultureInfo.InvariantCulture) + "×");
        // Rounds up, so the left column takes the odd one: nine actions split into five and four,
        // and action 5 starts the right column at row 0.
        int half = (Bindings.ActionCount + 1) / 2;
        for (int a = 0; a < Bindings.ActionCount; a++)
        {
            var action = (BattleAction)a;
            int col = a < half ? 0 : 1, row = a < half ? a : a - half;
            var r = UIFactory.Element(action + "Row", p);
            r.Rect().Place(TopLeft, new Vector2(col * 570, -70 - row * 52), new Vector2(550, 46), TopLeft);
            At(Label(r.transform, "Label", Bindings.Title(action), PanelKit.Body), Left, 0, 0, 250, 40);
            for (int slot = 0; slot < Bindings.KeySlots; slot++)
            {
                // The click lambda needs its own copy, as slot is shared by all passes of the
                // loop; action is declared inside the body and is already separate.
                int sl = slot;
                var b = At(PanelKit.Button(r.transform, action + "Key" + slot, "", () => ListenForKey(action, sl), new Color(0.08f, 0.1f, 0.12f, 0.9f), PanelKit.Body), Left, 256 + slot * 148, 0, 140, 40);
                // Must use the same formula as ListenForKey and RefreshBindings, or a click would
                // rebind a different button.
                _keyButtons[a * Bindings.KeySlots + slot] = b;
            }
        }
    }

    void BuildGamepad(Transform p)
    {
        for (int a = 0; a < Bindings.PadActionCount; a++)
        {
            var action = (PadAction)a;
            var r = UIFactory.Element(action + "PadRow", p);
            r.Rect().Place(TopLeft, new Vector2(0, -a * 52), new Vector2(760, 46), TopLeft);
            At(Label(r.transform, "Label", Bindings.Title(action), PanelKit.Body), Left, 0, 0, 360, 40);
            // One button for each action, so the index is the PadAction value itself. The caption
            // starts empty and is filled by RefreshBindings when the screen opens.
            _padButtons[a] = At(PanelKit.Button(r.transform, action + "Pad", "", () => ListenForPad(action), new Color(0.08f, 0.1f, 0.12f, 0.9f), PanelKit.Body), Left, 380, 0, 220, 40);
        }
        var note = Label(p, "PadNote", "Sticks aim and pan; the d-pad and A move round the menus; Back always pauses a battle.", Small, TextAnchor.MiddleLeft, ShellDim);
        // Follows the number of actions, so the note stays 8 units below the last row's slot when
        // one is added.
        At(note, TopLeft, 0, -Bindings.PadActionCount * 52 - 8, 1100, 30);
    }
}
