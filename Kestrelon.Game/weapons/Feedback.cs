using Kestrelon.Engine;
using Image = Kestrelon.Engine.UI.Image;

namespace Kestrelon.Game;

/// <summary>The ammunition gauge.</summary>
public class FillReloading : Component
{
    public static FillReloading? instance;
    public Image? myTexture;
    public Image? ParentTexture;
    public bool MiniGunReloadingBool;

    public override void Awake() { instance = this; }

    public void FillImage()
    {
        if (myTexture != null) myTexture.fillAmount = WeaponLauncher.FillValue;
    }

    public void FillLock() { Log.Info("Fill Lock"); Tint(new Color(1, 0, 0, 1)); }
    public void FillUnlock() { Log.Info("Fill Lock"); Tint(new Color(1, 1, 1, 1)); }

    public Color tint { get; private set; } = Color.White;
    void Tint(Color c) => tint = c;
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
