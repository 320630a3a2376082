using Kestrelon.Engine;
using Kestrelon.Game.Settings;

namespace Kestrelon.Game;

/// <summary>
/// Desktop and gamepad controls on top of the on-screen buttons: they call the same operations the
/// buttons do, through the player's bindings (defaults: F or Left Ctrl, pad right trigger, hold fire;
/// 1-4, pad bumpers, pick the weapon; Z, pad north, zooms, the wheel zooms in and out; N, pad west,
/// night vision; Enter, pad south, continues; P, pad start, pauses). Escape (pad: back) is the back key and pauses.
/// </summary>
public class BattleControls : Component
{
    public const string Help =
        "Drag: aim    WASD / arrows: pan    F or Left Ctrl (hold): fire\n" +
        "1-4: mini gun, launcher rocket, heavy rocket, target missile\n" +
        "Z or wheel: zoom    N: night vision    Esc: pause and resume    Enter: start, resume, next\n" +
        "Gamepad: sticks aim, RT fire, LB/RB weapon, Y zoom, X night vision, A start, Back pause";

    /// <summary>The briefing's controls table: what to press, and what it does (as the player has bound it).</summary>
    public static (string keys, string action)[] KeyboardHelp =>
    [
        ("Drag", "aim"), (Bindings.Group(BattleAction.PanUp, BattleAction.PanLeft, BattleAction.PanDown, BattleAction.PanRight), "pan"),
        (Bindings.Keys(BattleAction.Fire) + " (hold)", "fire"),
        (Bindings.Group(BattleAction.MiniGun, BattleAction.LauncherRocket, BattleAction.HeavyRocket, BattleAction.TargetMissile), "mini gun, rocket, heavy, lock-on"),
        ("Click a target", "lock it (lock-on)"),
        (Bindings.Keys(BattleAction.Zoom) + " / wheel", "zoom"), (Bindings.Keys(BattleAction.NightVision), "night vision"),
        ("Esc / " + Bindings.Keys(BattleAction.Pause), "pause, resume"), (Bindings.Keys(BattleAction.Continue), "start, resume, next"),
    ];

    public static (string keys, string action)[] GamepadHelp =>
    [
        ("Sticks", "aim"), (Bindings.PadName(Bindings.Get(PadAction.Fire)), "fire"),
        (Bindings.PadName(Bindings.Get(PadAction.PreviousWeapon)) + " / " + Bindings.PadName(Bindings.Get(PadAction.NextWeapon)), "weapon"),
        (Bindings.PadName(Bindings.Get(PadAction.Zoom)), "zoom"), (Bindings.PadName(Bindings.Get(PadAction.NightVision)), "night vision"),
        (Bindings.PadName(Bindings.Get(PadAction.Continue)), "start"), ("Back / " + Bindings.PadName(Bindings.Get(PadAction.Pause)), "pause"),
    ];

    public static BattleControls? instance;
    bool _firing, _pointerFire, _scopeShown, _listCleared, _refillEnded;
    int _slot;
    readonly ReloadingMenuOpen _onRefilled;

    public BattleControls() { _onRefilled = () => _refillEnded = true; }

    public override void Awake() { instance = this; }
    public override void OnEnable() => WeaponLauncher.CloseReloading += _onRefilled;
    public override void OnDestroy() { if (instance == this) instance = null; }

    /// <summary>The on-screen fire button held (true) or let go (false).</summary>
    public void PressFire(bool down) => _pointerFire = down;

    public override void Update()
    {
        var gm = gamplaymanager.instance;
        // The settings screen over the pause has the keys while it is open.
        if (gm == null || MenuExtras.ScreenOpen) return;
        // An opening has its own keys (skip, next) and the weapons wait for the mission.
        if (BattleOpening.HoldsKeys || Shell.SponsorBreakAds.HoldsKeys) return;

        if (gm.InstructionsMenu != null && gm.InstructionsMenu.visible)
        {
            if (Bindings.Down(BattleAction.Continue) || Bindings.Down(PadAction.Continue))
            {
                gm.ShowMenu(gm.gamplaymenu);
                gm.ContinueToMission();
            }
            return;
        }
        if (GameManager.GamePaused || GameManager.GameOver || GameManager.LevelCleared)
        {
            _pointerFire = false;
            if (_firing) Release();
            EndScreenKeys(gm);
            return;
        }

        // The weapon the drone starts with shows its scope once the mission is under way.
        if (!_scopeShown && GameManager.StartMission)
        {
            _scopeShown = true;
            gm.ChangeScopes(GameManager.instance?.P_Controlar?.GetComponent<WeaponController>()?.CurrentWeapon ?? 0);
        }

        if (Bindings.Down(BattleAction.Pause) || Bindings.Down(PadAction.Pause)) { gm.GamePause(); return; }
        for (int i = 0; i < 4; i++)
            if (Bindings.Down(BattleAction.MiniGun + i)) SelectWeapon(i);
        if (Bindings.Down(PadAction.NextWeapon)) SelectWeapon(BattleLinks.NextOffered(_slot, 1));
        if (Bindings.Down(PadAction.PreviousWeapon)) SelectWeapon(BattleLinks.NextOffered(_slot, -1));

        bool fireHeld = _pointerFire || Bindings.Held(BattleAction.Fire) || Bindings.Held(PadAction.Fire);
        if (fireHeld && !_firing) Press();
        else if (!fireHeld && _firing) Release();
        // A refill step ends the burst; fire held through the refill presses again once it is over.
        else if (fireHeld && _refillEnded) Press();
        _refillEnded = false;

        if (Bindings.Down(BattleAction.Zoom) || Bindings.Down(PadAction.Zoom)) gm.ZoomFocus();
        if (Bindings.Down(BattleAction.NightVision) || Bindings.Down(PadAction.NightVision)) gm.NightVision();

        float wheel = Input.mouseScrollDelta.Y;
        if (wheel != 0f && GameManager.instance is { CameraFov: not null } g)
        {
            // Wheel up zooms in, wheel down zooms out: the same two steps as the zoom button.
            bool zoomed = g.CameraFov.FOV == g.ZoomFov;
            if (wheel > 0f != zoomed) gm.ZoomFocus();
        }
    }

    // Enter (pad: south or start) presses the screen's first button: resume, next, or replay after a failure.
    void EndScreenKeys(gamplaymanager flow)
    {
        // The challenge list makes way for the end screens, which show their own count.
        if (!_listCleared && GameManager.instance is { Blocked: true })
        {
            _listCleared = true;
            flow.ChallengeMenu?.Hide();
            flow.ShowChallenge?.SetActive(false);
            flow.HideChallenge?.SetActive(false);
        }
        if (Shell.SponsorBreakAds.HoldsKeys) return;
        if (!(Bindings.Down(BattleAction.Continue) || Bindings.Down(PadAction.Continue) || Bindings.Down(PadAction.Pause))) return;
        var g = GameManager.instance;
        if (g == null) return;
        if (g.Pause_Menu != null && g.Pause_Menu.visible && !g.Blocked) flow.Resume(g.Pause_Menu);
        else if (g.Levelclear_menu != null && g.Levelclear_menu.visible) flow.Next(g.Levelclear_menu);
        else if (g.GameOver_Menu != null && g.GameOver_Menu.visible) flow.Replay(g.GameOver_Menu);
    }

    /// <summary>What a weapon button does: switch slot and scope; the mini gun's button also starts the clock.</summary>
    public void SelectWeapon(int slot)
    {
        if (BattleLinks.WeaponLocked(slot)) return;
        _slot = slot;
        if (_firing) Release();
        if (!BattleLinks.PressWeaponButton(slot))
        {
            gamplaymanager.instance?.SwitchWeapon(slot);
            if (slot == 0) GameManager.instance?.StartTimer();
        }
    }

    void Press()
    {
        _firing = true;
        var pc = GameManager.instance?.P_Controlar;
        if (pc != null && !pc.destroyed) pc.ShootDown();
    }

    void Release()
    {
        _firing = false;
        BattleLinks.ShootUp(GameManager.instance?.P_Controlar);
    }

    public override void OnDisable()
    {
        WeaponLauncher.CloseReloading -= _onRefilled;
        if (_firing) Release();
    }
}
