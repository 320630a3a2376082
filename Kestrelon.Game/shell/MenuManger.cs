using System.Globalization;
using Kestrelon.Engine;
using Kestrelon.Engine.UI;

namespace Kestrelon.Game.Shell;

/// <summary>
/// The main menu's controller: switches its screens, shows the captain's name and avatar, keeps the
/// sound and music switches, sets the first-run defaults, starts the chosen mission, sells remove-ads,
/// clears the save, opens the game's web pages and quits.
/// </summary>
public class MenuManger : Component
{
    public Menu[] Menus = [];
    public static SceneLoad? async2;
    public Menu? CurrentMenu, PreviousMenu;
    public Image? SoundImage, MusicImg;
    public SceneObject? RemoveAds, RemoveAdsPanel;
    public bool isTesting;
    public int Coins, Money;
    public Sprite?[] avatarSprites = new Sprite?[5];
    public Image? avatarImage;
    public Text? profileName;
    /// <summary>The chosen country's flag beside the name.</summary>
    public Image? flagImage;
    public Button? editButton;
    public SceneObject? namePanelManager;
    public SceneObject? nameSelectionMenu, levelSelectionMenu;

    /// <summary>Shown while a mission loads; the mission's loading bar lives on it.</summary>
    public Menu? LoadingMenu;
    /// <summary>Opened instead of a battle when the chosen mission cannot be started yet.</summary>
    public Menu? LevelMapMenu;
    /// <summary>Where each screen's back action goes (Escape, the pad's B); screens without one stay.</summary>
    public readonly Dictionary<Menu, Action> Back = new();
    /// <summary>What Enter or the pad's A presses on each screen while no button has the keyboard highlight.</summary>
    public readonly Dictionary<Menu, Func<Button?>> Primary = new();
    bool _hadHighlight;
    /// <summary>The menu's music, silenced with the music switch.</summary>
    public AudioSource? MusicSource;

    public const string PLAYER_AVATAR_INDEX_KEY = "PlayerAvatarIndex";
    public const string PLAYER_NAME_KEY = "PlayerName";
    public const string PLAYER_COUNTRY_KEY = "PlayerCountry";
    public const string PLAYER_SETUP_KEY = "Set";
    public const string NoAdsManager = "<color=red>OvrelAdsManager instance is null. Make sure it is initialized before accessing.</color>";

    /// <summary>The pages the link buttons open: fixed addresses, never built from outside input.</summary>
    public const string StorePage = "https://kestrelon-ops.example.com/play";
    public const string DeveloperPage = "https://kestrelon-ops.example.com/studio";
    public static readonly string MicroblogShare = "https://x.com/home?status=" + Uri.EscapeDataString(StorePage);
    public static readonly string SocialShare = "https://www.facebook.com/sharer/sharer.php?u=" + Uri.EscapeDataString(StorePage);

    public static MenuManger? instance;
    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public override void Awake()
    {
        instance = this;
        if (!Prefs.HasKey(PrefKeys.SliderSensitivity)) Prefs.SetFloat(PrefKeys.SliderSensitivity, 1f);
        CurrentMenu = Menus.Length > 0 ? Menus[0] : null;
        if (Prefs.GetFloat(PrefKeys.FireRate) == 0f) Prefs.SetFloat(PrefKeys.FireRate, 1f);
        if (Prefs.GetFloat(PrefKeys.AmmoMult) == 0f) Prefs.SetFloat(PrefKeys.AmmoMult, 1f);
        Log.Info("Slider: " + Prefs.GetFloat(PrefKeys.SliderSensitivity).ToString(Inv));
    }

    public override void Start()
    {
        if (isTesting)
        {
            Prefs.SetInt(PrefKeys.Coins, Prefs.GetInt(PrefKeys.Coins) + Coins);
            Prefs.SetInt(PrefKeys.Money, Prefs.GetInt(PrefKeys.Money) + Money);
        }
        Time.timeScale = 1f;
        if (CurrentMenu != null) ShowMenu(CurrentMenu);
        UpdateProfile();
        // The menu's music comes in over a second, after the battle's went out behind the loading screen.
        if (MusicSource != null) MusicSource.CrossFade(MusicSource.clip, 1f);
    }

    OvrelAdsManager? _ads;

    public override void OnEnable()
    {
        editButton?.onClick.AddListener(OnEditButton);
        _ads = OvrelAdsManager.Instance;
        if (_ads != null) _ads.EVENT_EDIT_PROFILE_AD_COMPLETE += EditProfile;
        else Log.Info(NoAdsManager);
    }

    public override void OnDisable()
    {
        editButton?.onClick.RemoveListener(OnEditButton);
        if (_ads != null) _ads.EVENT_EDIT_PROFILE_AD_COMPLETE -= EditProfile;
        else Log.Info(NoAdsManager);
        _ads = null;
    }

    public override void OnDestroy() { if (instance == this) instance = null; }

    public override void Update()
    {
        int vol = Prefs.GetInt(PrefKeys.vol);
        if (vol == 0) SetAlpha(SoundImage, 1f);
        else if (vol == 1) SetAlpha(SoundImage, 0.4f);
        int music = Prefs.GetInt(PrefKeys.Music);
        if (music == 0) SetAlpha(MusicImg, 1f);
        else if (music == 1) SetAlpha(MusicImg, 0.4f);
        // The master volume follows "vol" and the music bus follows "Music" while the menu runs.
        Progression.SoundPrefs.Apply();
    }

    public override void LateUpdate()
    {
        bool enter = (Input.GetKeyDown(Key.Enter) || Input.GetButtonDown(GamepadButton.South)) && !SponsorBreakAds.HoldsKeys;
        // Judged on last frame's highlight: a highlighted button pressed this frame may have changed the screen.
        if (enter && !_hadHighlight && Escape_RecieveMsg.openCount == 0 && CurrentMenu != null && CurrentMenu.visible
            && Primary.TryGetValue(CurrentMenu, out var primary) && primary() is { } b && b.isActiveAndEnabled)
            b.Press();
        _hadHighlight = EventSystem.current.navigationSelected != null;

        // The back key closes the top panel first (see Escape_RecieveMsg); otherwise the screen goes back.
        bool back = Input.backKeyDown || Input.GetButtonDown(GamepadButton.East);
        // A sponsor break on screen takes the back key for itself.
        if (!back || Escape_RecieveMsg.ConsumedThisFrame || TutorialManager.Blocking || SponsorBreakAds.HoldsKeys) return;
        if (Escape_RecieveMsg.CloseTop()) return;
        if (CurrentMenu != null && Back.TryGetValue(CurrentMenu, out var go)) go();
    }

    static void SetAlpha(Image? img, float a)
    {
        if (img == null) return;
        var c = Color.White; c.a = a;
        img.color = c;
    }

    public void Sound()
    {
        int v = Prefs.GetInt(PrefKeys.vol);
        if (v == 0) Prefs.SetInt(PrefKeys.vol, 1); else if (v == 1) Prefs.SetInt(PrefKeys.vol, 0);
    }

    public void Music()
    {
        int v = Prefs.GetInt(PrefKeys.Music);
        if (v == 0) Prefs.SetInt(PrefKeys.Music, 1); else if (v == 1) Prefs.SetInt(PrefKeys.Music, 0);
    }

    public void ShowMenu(Menu menu)
    {
        if (CurrentMenu == null) return;
        CurrentMenu.Hide();
        CurrentMenu = menu;
        menu.Show();
    }

    public void Showothermenu(Menu menu)
    {
        if (CurrentMenu == null) return;
        CurrentMenu = menu;
        menu.Show();
    }

    public void othermenuopen(Menu menu) => menu.Show();
    public void OtherMenu(Menu? menu) => menu?.Hide();

    public void LoadMenubyIndex(int i)
    {
        for (int k = 0; k < Menus.Length; k++) if (k != i) Menus[k].Hide();
        if (i >= 0 && i < Menus.Length) { Menus[i].Show(); CurrentMenu = Menus[i]; }
    }

    public void UpdateProfile()
    {
        if (profileName != null) profileName.text = "Cpt " + Prefs.GetString(PLAYER_NAME_KEY);
        if (flagImage != null)
        {
            var flag = Progression.Countries.FlagSprite(Prefs.GetString(PLAYER_COUNTRY_KEY));
            flagImage.enabled = flag != null;
            if (flag != null) flagImage.sprite = Sprites.TryGet(flag);
        }
        var idx = Prefs.GetString(PLAYER_AVATAR_INDEX_KEY);
        if (avatarImage != null && idx.Length == 1 && idx[0] >= '1' && idx[0] <= '5')
        {
            int i = idx[0] - '1';
            if (i < avatarSprites.Length && avatarSprites[i] != null) avatarImage.sprite = avatarSprites[i];
        }
    }

    public void OnEditButton()
    {
        if (OvrelAdsManager.Instance is not { } ads) { Log.Info(NoAdsManager); return; }
        ads.rewardNumber = Progression.RewardNumbers.EditProfile;
        ads.ShowRewardedAd();
    }

    /// <summary>After an edit-profile advert: forget the profile and run its set-up again.</summary>
    public void EditProfile()
    {
        Prefs.DeleteKey(PLAYER_NAME_KEY);
        Prefs.DeleteKey(PLAYER_COUNTRY_KEY);
        Prefs.DeleteKey(PLAYER_SETUP_KEY);
        Prefs.DeleteKey(PLAYER_AVATAR_INDEX_KEY);
        // The set-up screen becomes the current one, so the back key and Enter work on it; switched off
        // and on, its set-up starts again from the name step.
        if (namePanelManager?.GetComponent<Menu>() is { } setup) { setup.Hide(); ShowMenu(setup); }
        else namePanelManager?.SetActive(true);
        nameSelectionMenu?.SetActive(true);
        levelSelectionMenu?.SetActive(false);
        UpdateProfile();
    }

    public void StartMission()
    {
        if (async2 is { isDone: false } || IsInvoking(nameof(LoadLevel))) return;
        if (!Startable(Prefs.GetInt(PrefKeys.MissionSelected)))
        {
            // No mission chosen yet, or its battlefield is not built: the map lets the player pick one.
            if (LevelMapMenu != null) ShowMenu(LevelMapMenu);
            return;
        }
        // The loading screen shows at once; the load itself starts 2 s later.
        if (LoadingMenu != null) Showothermenu(LoadingMenu);
        Invoke(nameof(LoadLevel), 2f);
    }

    /// <summary>Mission 0 would reload this menu and a mission without a battlefield cannot load.</summary>
    public static bool Startable(int mission) => mission >= 1 && Scenes.NameOf(SceneNames.MissionIndex(mission)) != null;

    public void LoadLevel()
    {
        if (Prefs.GetInt(PrefKeys.TutorialLevel) == 0) Prefs.SetInt(PrefKeys.TutorialLevel, 1);
        int mission = Prefs.GetInt(PrefKeys.MissionSelected);
        if (!Startable(mission)) return;
        async2 = Scenes.LoadSceneAsync(SceneNames.MissionIndex(mission));
    }

    /// <summary>Not settled what it loads; kept as a no-op so a button bound to it does nothing harmful.</summary>
    public void Load_Level1() => Invoke("level1load", 3f);

    public void Remove_Ads() => Progression.StoreManager.BuyRemoveAds();

    public void ClearSaveOk()
    {
        Prefs.DeleteAll();
        Prefs.Flush();
        var here = Scene.Current?.name;
        if (here != null) Scenes.LoadScene(here);
    }

    public void Quit() => Screen.Quit();
    public void MoreApps() => SafeLinks.Open(DeveloperPage);
    public void RateUs() => SafeLinks.Open(StorePage);
    public void Twitter() => SafeLinks.Open(MicroblogShare);
    public void Facebook() => SafeLinks.Open(SocialShare);
}

/// <summary>Opens one of the game's own web pages; anything else is refused.</summary>
public static class SafeLinks
{
    static readonly string[] Known = [MenuManger.StorePage, MenuManger.DeveloperPage, MenuManger.MicroblogShare, MenuManger.SocialShare];

    public static bool Open(string url)
    {
        if (Array.IndexOf(Known, url) < 0 || !Uri.TryCreate(url, UriKind.Absolute, out var u) || u.Scheme != Uri.UriSchemeHttps)
        {
            Log.Warning("Not opening an unknown address: " + url);
            return false;
        }
        Screen.OpenURL(u.AbsoluteUri);
        return true;
    }
}

/// <summary>
/// Closes its panel with the back key. When several are open only the one opened last closes, so one
/// press closes one panel.
/// </summary>
public class Escape_RecieveMsg : Component
{
    static readonly List<Escape_RecieveMsg> _open = new();
    static int _consumedFrame = -1;

    public static bool ConsumedThisFrame => _consumedFrame == Time.frameCount;
    public static int openCount => _open.Count;
    /// <summary>The panel opened last and still open, if any.</summary>
    public static SceneObject? Top
    {
        get
        {
            for (int i = _open.Count - 1; i >= 0; i--)
                if (!_open[i].destroyed && _open[i].sceneObject.activeInHierarchy) return _open[i].sceneObject;
            return null;
        }
    }

    public override void OnEnable() { _open.Remove(this); _open.Add(this); }
    public override void OnDisable() => _open.Remove(this);

    public override void Update()
    {
        if (!Input.backKeyDown && !Input.GetButtonDown(GamepadButton.East)) return;
        if (ConsumedThisFrame || TutorialManager.Blocking || SponsorBreakAds.HoldsKeys) return;
        if (_open.Count == 0 || _open[^1] != this || !sceneObject.activeInHierarchy) return;
        _consumedFrame = Time.frameCount;
        sceneObject.SetActive(false);
    }

    /// <summary>Hides the newest open panel; false when none is open.</summary>
    public static bool CloseTop()
    {
        for (int i = _open.Count - 1; i >= 0; i--)
        {
            var p = _open[i];
            if (p.destroyed || !p.sceneObject.activeInHierarchy) continue;
            _consumedFrame = Time.frameCount;
            p.sceneObject.SetActive(false);
            return true;
        }
        return false;
    }

    public void EscapeIsClicked() => sceneObject.SetActive(false);

    /// <summary>Marks this frame's back key as used (a screen that handles it itself went back).</summary>
    public static void Consume() => _consumedFrame = Time.frameCount;
}

/// <summary>Fades its panel in each time it shows.</summary>
public sealed class FadeIn : Component
{
    public float seconds = 0.22f;
    CanvasGroup? _group;
    float _t;

    public override void OnEnable()
    {
        _group ??= GetComponent<CanvasGroup>() ?? AddComponent<CanvasGroup>();
        _t = 0f;
        _group.alpha = 0f;
    }

    public override void Update()
    {
        if (_group == null || _t >= seconds) return;
        _t += Time.unscaledDeltaTime;
        _group.alpha = Math.Clamp(_t / seconds, 0f, 1f);
    }
}

/// <summary>A black veil over the whole menu, drawn as thick as the camera's glide asks.</summary>
public sealed class MenuFade : Component
{
    public static float Amount;
    Image? _img;

    public override void LateUpdate()
    {

        _img ??= GetComponent<Image>();
        if (_img == null) return;
        var c = new Color(0.02f, 0.03f, 0.04f, Math.Clamp(Amount, 0f, 1f));
        _img.color = c;
    }
}

/// <summary>Disables the panels under a group while a dialog is open over them, so keys and the pad reach only the dialog.</summary>
public sealed class ModalGuard : Component
{
    public CanvasGroup? screens;
    public SceneObject?[] dialogs = [];

    public override void LateUpdate()
    {

        if (screens == null) return;
        bool any = false;
        foreach (var d in dialogs) if (d != null && d.activeInHierarchy) { any = true; break; }
        screens.interactable = !any;
    }
}

/// <summary>The main menu's mission loading bar: fills with the load of <see cref="MenuManger.async2"/>.</summary>
public class LoadingPercentage : LoadingPercentageBase
{
    protected override SceneLoad? Watched => MenuManger.async2;
}

/// <summary>The battle's loading bar (replay, next, main menu): fills with <see cref="gamplaymanager.async1"/>.</summary>
public class LoadingPercentage2 : LoadingPercentageBase
{
    protected override SceneLoad? Watched => gamplaymanager.async1;
}

/// <summary>A loading bar: the image on its own object fills with a load's progress and the label shows it as a whole percentage.</summary>
public abstract class LoadingPercentageBase : Component
{
    public Text? _MyText;
    Image? _bar;
    int _shown = -1;

    protected abstract SceneLoad? Watched { get; }

    public override void Start()
    {
        _bar = GetComponent<Image>();
        if (_MyText != null) _MyText.text = "0%";
    }

    public override void Update()
    {
        var load = Watched;
        if (load == null) return;
        if (_bar != null) _bar.fillAmount = load.progress;
        int pct = (int)MathF.Floor(load.progress * 100f);
        if (_MyText != null && pct != _shown) { _shown = pct; _MyText.text = pct.ToString(CultureInfo.InvariantCulture) + "%"; }
    }
}
