using Kestrelon.Engine;
using Image = Kestrelon.Engine.UI.Image;

namespace Kestrelon.Game;

/// <summary>What a weapon slot of the player drone has left: launcher rounds, or lock-on missiles not yet locked.</summary>
public static class WeaponRounds
{
    /// <summary>Rounds left and the full load of a slot; false when the drone has no such weapon.</summary>
    public static bool Of(WeaponController? wc, int slot, out int left, out int full)
    {
        left = full = 0;
        if (wc == null || slot < 0 || slot >= wc.WeaponLists.Count) return false;
        var l = wc.WeaponLists[slot];
        if (l == null || l.destroyed) return false;
        if (l.TargetMissile)
        {
            // The salvo's missiles are counted by locks, not by the launcher's magazine.
            full = Math.Max(1, Prefs.GetInt("TargetsValue", 3));
            left = Math.Clamp(full - (PlayerController.instance?.LockTarget_count ?? 0), 0, full);
            return true;
        }
        full = Math.Max(1, l.MagazineSize);
        // An emptied magazine counts back up as the reload puts the rounds in.
        left = l.Lock && l.Reloading ? (int)(Math.Clamp(WeaponLauncher.per, 0f, 1f) * full) : Math.Clamp(l.Ammo, 0, full);
        return true;
    }

    /// <summary>The gauge's fill for a slot: rounds left, or how far a reload has come while it runs.</summary>
    public static float Fill(WeaponController? wc, int slot)
    {
        if (!Of(wc, slot, out int left, out int full)) return WeaponLauncher.FillValue;
        return (float)left / full;
    }
}

/// <summary>The ammunition gauge: follows the selected weapon's rounds every frame, and its reload.</summary>
public class FillReloading : Component
{
    public static FillReloading? instance;
    public Image? myTexture;
    public Image? ParentTexture;
    public bool MiniGunReloadingBool;
    /// <summary>Rounds left of the selected weapon as text ("12/20"); optional.</summary>
    public Kestrelon.Engine.UI.Text? RoundsText;
    int _shownLeft = -1, _shownFull = -1;

    public override void Awake() { instance = this; }

    public override void LateUpdate()
    {
        var wc = PlayerController.instance?.flight;
        if (wc == null) return;
        int slot = wc.CurrentWeapon;
        if (myTexture != null) myTexture.fillAmount = WeaponRounds.Fill(wc, slot);
        if (RoundsText == null || !WeaponRounds.Of(wc, slot, out int left, out int full)) return;
        if (left == _shownLeft && full == _shownFull) return;
        _shownLeft = left; _shownFull = full;
        RoundsText.text = RoundTexts.Of(left, full);
    }

    public void FillImage()
    {
        if (myTexture != null) myTexture.fillAmount = WeaponLauncher.FillValue;
    }

    public void FillLock() { Log.Info("Fill Lock"); Tint(new Color(1, 0, 0, 1)); }
    public void FillUnlock() { Log.Info("Fill Lock"); Tint(new Color(1, 1, 1, 1)); }

    public Color tint { get; private set; } = Color.White;
    void Tint(Color c) => tint = c;
}

/// <summary>"left/full" texts made once per pair, so the gauge and the weapon buttons allocate nothing per frame.</summary>
public static class RoundTexts
{
    static readonly Dictionary<int, string> Made = new();
    public static string Of(int left, int full)
    {
        int key = left * 4096 + full;
        if (!Made.TryGetValue(key, out var s)) Made[key] = s = TallyStrings.Of(left) + "/" + TallyStrings.Of(full);
        return s;
    }
}

/// <summary>The reloading panel and its progress bar.</summary>
public class ReloadingMenu : Component
{
    public SceneObject? Reloading_Menu;
    public Image? Bar;

    public override void OnEnable()
    {
        WeaponLauncher.OpenReloading += OpenReloadingMenu;
        WeaponLauncher.CloseReloading += CloseReloadingMenu;
    }

    public override void OnDisable()
    {
        WeaponLauncher.OpenReloading -= OpenReloadingMenu;
        WeaponLauncher.CloseReloading -= CloseReloadingMenu;
    }

    public void OpenReloadingMenu()
    {
        // Topping up a magazine after a burst is silent (the gauge shows it); the panel is for an
        // emptied magazine that holds the weapon until it is full again.
        var l = WeaponLauncher.instance;
        if (l != null && !l.Lock) return;
        if (Bar != null) Bar.fillAmount = WeaponLauncher.per;
        Reloading_Menu?.SetActive(true);
    }

    public void CloseReloadingMenu()
    {
        WeaponLauncher.per = 0;
        Reloading_Menu?.SetActive(false);
    }
}

/// <summary>The mini gun's firing sound: one shot on the press, then a loop while the button is held.</summary>
public class PlayMiniGunsound : Component
{
    public AudioSource? MyAudio;
    public AudioSource? audio2;
    public AudioClip? SingleShot;
    public AudioClip? LoopMiniGun;
    /// <summary>The barrels winding down when a burst ends (none: the burst just stops).</summary>
    public AudioClip? StopShot;
    public float TotaltimePressed;
    public bool StartTimer;
    public bool CanShoot = true;

    public void OnClickDown()
    {
        if (!CanShoot) return;
        MyAudio?.PlayOneShot(SingleShot);
        StartTimer = true;
    }

    public void OnClickUp()
    {
        // Only a burst that was firing winds down; the release of another weapon's trigger is silent.
        if (StartTimer) MyAudio?.PlayOneShot(StopShot);
        TotaltimePressed = 0;
        audio2?.Stop();
        StartTimer = false;
    }

    // The fire button, the fire key and the pad all end in the drone's fire events; the gun's sound
    // follows them while the mini gun is the selected weapon (a refill step ends the burst, and the loop).
    public override void OnEnable()
    {
        PlayerController.OnshootStart += FireStarted;
        PlayerController.OnshootEnd += OnClickUp;
    }

    public override void OnDisable()
    {
        PlayerController.OnshootStart -= FireStarted;
        PlayerController.OnshootEnd -= OnClickUp;
    }

    void FireStarted() { if (MiniGunSelected) OnClickDown(); }

    bool MiniGunSelected
    {
        get
        {
            var wc = GetComponent<WeaponController>() ?? PlayerController.instance?.flight;
            return wc == null || wc.CurrentWeapon == 0;
        }
    }

    public override void Update()
    {
        if (!CanShoot) { OnClickUp(); return; }
        if (!StartTimer) return;
        TotaltimePressed += Time.deltaTime;
        if (TotaltimePressed > 0.1f && audio2 != null && !audio2.isPlaying)
        {
            audio2.clip = LoopMiniGun;
            audio2.Play();
        }
    }
}

/// <summary>Gives a spawned object one sound on the drone's sound player.</summary>
public class MiniGunSoundToPlay : Component, IPoolReuse
{
    public AudioClip? clip;
    public AudioSource? Source;

    public override void Start() => PlayNow();
    public void OnPoolReuse() => PlayNow();

    void PlayNow()
    {
        Source = PlayerInstance.instance?.source;
        Source?.PlayOneShot(clip);
    }
}

/// <summary>Sounds of the crosshair animation.</summary>
public class CrossHaiAnimations : Component
{
    public AudioSource? AudioSrc;
    public AudioClip? RotClip, ShrinkClip, RelaxClip;
    public void PlayAudio(AudioClip? clip) => AudioSrc?.PlayOneShot(clip);
}

/// <summary>The night-vision button on the battle screen; it switches night vision like the screen's own toggle.</summary>
public class NightVisionToggle : Component
{
    public SmoothMouseLook? NightVision;

    public override void Awake() { NightVision = FindObjectOfType<SmoothMouseLook>(); }

    public override void Start() { GetComponent<Kestrelon.Engine.UI.Button>()?.onClick.AddListener(ToggleNightVision); }

    public void ToggleNightVision()
    {
        var g = gamplaymanager.instance;
        if (g != null) g.NightVision();
        else NightVision?.NightVIsionEnable();
    }
}

/// <summary>Shows the night-vision look while enabled.</summary>
public class NightVisionImageEffect : Component
{
    public SceneObject? nightVisionVolume;

    public override void OnEnable()
    {
        nightVisionVolume?.SetActive(true);
        RenderSettings.nightVision = true;
    }

    public override void OnDisable()
    {
        nightVisionVolume?.SetActive(false);
        RenderSettings.nightVision = false;
    }
}

/// <summary>Plays a scope's animations while the player fires.</summary>
public class ScopeAnimation : Component
{
    public List<string> ClipNames = new();
    public string StopAnim = "";
    public Kestrelon.Engine.Animation? animation;
    public bool isMissile;

    public override void OnEnable()
    {
        PlayerController.OnshootEnd += StopAnimation;
        PlayerController.OnshootStart += PlayAnimation;
    }

    public override void OnDisable()
    {
        PlayerController.OnshootEnd -= StopAnimation;
        PlayerController.OnshootStart -= PlayAnimation;
    }

    public override void Start() { animation = GetComponent<Kestrelon.Engine.Animation>(); }

    public void PlayAnimation()
    {
        if (animation == null || ClipNames.Count == 0) return;
        animation.Play(ClipNames[0]);
        if (ClipNames.Count < 2) return;
        var overlay = ClipNames[1];
        if (isMissile)
        {
            if (animation.IsPlaying(overlay)) animation.Stop(overlay);
            SetLayer(overlay, 1);
            animation.Play(overlay);
        }
        else
        {
            SetLayer(overlay, 1);
            if (!animation.IsPlaying(overlay)) animation.Play(overlay);
        }
    }

    public void StopAnimation()
    {
        if (isMissile || animation == null || ClipNames.Count < 2) return;
        SetLayer(ClipNames[1], 0);
        if (StopAnim.Length > 0) animation.Play(StopAnim);
    }

    void SetLayer(string clip, int layer)
    {
        var s = animation?[clip];
        if (s != null) s.layer = layer;
    }

    public void PlayCaptureSound() => GetComponent<AudioSource>()?.Play();
}

/// <summary>The scopes' motions and the crosshair's sounds: the ring tightens and turns while firing, relaxes on release; a missile scope snaps in.</summary>
public static class ScopeFeedback
{
    public const string Fire = "ScopeFire", Spin = "ScopeSpin", Relax = "ScopeRelax", Lock = "ScopeLock";

    /// <summary>Gives a scope overlay its animation, its <see cref="ScopeAnimation"/> and the crosshair's sounds.</summary>
    public static SceneObject Place(SceneObject scope, AudioSource voice, bool missile)
    {
        var sounds = scope.AddComponent<CrossHaiAnimations>();
        sounds.AudioSrc = voice;
        sounds.RotClip = AudioClip.Find("scope_turn");
        sounds.ShrinkClip = AudioClip.Find("scope_shrink");
        sounds.RelaxClip = AudioClip.Find("scope_relax");
        if (AnimationClip.Find(Fire) == null || SoundsChanged(sounds)) Register(sounds);
        var anim = scope.AddComponent<Kestrelon.Engine.Animation>();
        anim.playAutomatically = false;
        foreach (var n in missile ? new[] { Lock, Spin } : new[] { Fire, Spin, Relax }) anim.AddClip(AnimationClip.Find(n)!, n);
        var s = scope.AddComponent<ScopeAnimation>();
        s.isMissile = missile;
        s.ClipNames = missile ? new List<string> { Lock, Spin } : new List<string> { Fire, Spin };
        s.StopAnim = missile ? "" : Relax;
        return scope;
    }

    /// <summary>The clips (built again only when the sound library changed); their events hand the crosshair's sounds to <see cref="CrossHaiAnimations.PlayAudio"/>.</summary>
    static bool SoundsChanged(CrossHaiAnimations sounds) => AnimationClip.Find(Spin)?.events[0].argument != sounds.RotClip;

    static void Register(CrossHaiAnimations sounds)
    {
        var fire = new AnimationClip(Fire, 0.14f, WrapMode.Loop);
        var beat = new AnimationCurve(new(0, 1f), new(0.05f, 0.9f), new(0.14f, 1f));
        fire.AddCurve("", "localScale.x", beat).AddCurve("", "localScale.y", beat);
        AnimationClip.Register(fire);
        AnimationClip.Register(new AnimationClip(Spin, 1f, WrapMode.Loop).AddRate("", "localEulerAngles.z", 70f).AddEvent(0f, nameof(CrossHaiAnimations.PlayAudio), sounds.RotClip));
        var relax = new AnimationClip(Relax, 0.25f);
        var back = AnimationCurve.EaseInOut(0, 1.12f, 0.25f, 1f);
        relax.AddCurve("", "localScale.x", back).AddCurve("", "localScale.y", back).AddEvent(0f, nameof(CrossHaiAnimations.PlayAudio), sounds.RelaxClip);
        AnimationClip.Register(relax);
        var snap = new AnimationClip(Lock, 0.3f);
        var inward = AnimationCurve.EaseInOut(0, 1.35f, 0.3f, 1f);
        snap.AddCurve("", "localScale.x", inward).AddCurve("", "localScale.y", inward)
            .AddCurve("", "localEulerAngles.z", AnimationCurve.EaseInOut(0, 45f, 0.3f, 0f))
            .AddEvent(0f, nameof(CrossHaiAnimations.PlayAudio), sounds.ShrinkClip);
        AnimationClip.Register(snap);
    }
}
