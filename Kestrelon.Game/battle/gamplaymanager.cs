#pragma warning disable CS8981 // lower-case component names are part of the content contract
using Kestrelon.Engine;
using Kestrelon.Engine.UI;

namespace Kestrelon.Game;

/// <summary>
/// The battle's screens: panel switching, the pause and end-screen buttons, background loading
/// behind the loading panel, the briefing's continue, weapon scopes, zoom and night vision.
/// </summary>
public class gamplaymanager : Component
{
    public static gamplaymanager? instance;
    /// <summary>The pending background load; the loading bar reads its progress.</summary>
    public static SceneLoad? async1;

    public Menu? CurrentMenu;
    public Menu? gamplaymenu;
    public Menu? InstructionsMenu;
    public Menu? loadingmenu;
    public List<SceneObject> ScratchEffects = new();
    public Slider? MySlider;
    /// <summary>The ammunition gauge; launchers take it from here.</summary>
    public FillReloading? fillReloading;
    public List<SceneObject> MiniGunScope = new();
    public List<SceneObject> MissileScope = new();
    public SceneObject? RocketScope;
    public LevelArrangment_UI? LevelUI;
    public Menu? ChallengeMenu;
    public SceneObject? ShowChallenge, HideChallenge;
    public bool tutorialLevel;
    public Animator? endCinematicAnimator;
    public SceneObject? nightVisionActive;
    public SceneObject? tvEffect;

    public override void Awake()
    {
        instance = this;
        async1 = null;
        // The main menu stores 1 on its first run; a battle started before that keeps the slider's own default.
        if (MySlider != null && Prefs.HasKey(PrefKeys.SliderSensitivity)) MySlider.value = Prefs.GetFloat(PrefKeys.SliderSensitivity, MySlider.value, MySlider.minValue, MySlider.maxValue);
        loadingmenu?.Hide();
        Time.timeScale = 1f;
        ShowMenu(CurrentMenu);
    }

    public override void Start()
    {
        // A manager made just after this scene was built (the first scene of a run) is heard too.
        ListenToAds();
        if (tutorialLevel) return;
        if (ShowChallenge != null && HideChallenge != null && ChallengeMenu != null)
        {
            ShowChallenge.SetActive(false);
            HideChallenge.SetActive(false);
            ChallengeMenu.Hide();
        }
        else Log.Error("<color=red>Gameobject is null</color>");
    }

    // ---- panels ----

    public void ShowMenu(Menu? menu)
    {
        if (CurrentMenu == null) return;
        CurrentMenu.Hide();
        CurrentMenu = menu;
        menu?.Show();
    }

    public void Showothermenu(Menu? menu)
    {
        if (CurrentMenu == null) return;
        CurrentMenu = menu;
        menu?.Show();
    }

    public void OtherMenuopen(Menu? menu) => menu?.Show();
    public void OtherMenu(Menu? menu) => menu?.Hide();

    // ---- briefing and weapons ----

    public void ContinueToMission()
    {
        var gm = GameManager.instance;
        bool finalLevel = gm != null && gm.isFinalLevel;
        if (finalLevel)
        {
            if (endCinematicAnimator != null) endCinematicAnimator.Play("Ending Anim");
            else Log.Error("<color=red>EndCinematicAnimator is null</color>");
        }
        if (HideChallenge == null || ChallengeMenu == null)
            Log.Error("<color=red>HideChallenge OR ChallengeMenu Gameobject is null</color>");
        else if (!finalLevel)
        {
            HideChallenge.SetActive(true);
            ChallengeMenu.Show();
        }
        GameManager.StartMission = true;
        GameManager.BeginMission();
        BattleLinks.ReleaseEnemies();
        Log.Info("Start from here");
        setTimerText.stop = false;
    }

    public void SwitchWeapon(int i)
    {
        GameManager.instance?.SwitchWeapon(i);
        ChangeScopes(i);
    }

    public void ChangeScopes(int Weapon)
    {
        foreach (var s in MiniGunScope) s?.SetActive(false);
        foreach (var s in MissileScope) s?.SetActive(false);
        RocketScope?.SetActive(false);
        switch (Weapon)
        {
            case 2: RocketScope?.SetActive(true); break;
            case 1: ShowIndexed(MissileScope, Prefs.GetInt(PrefKeys.MessileSelected)); break;
            case 0: ShowIndexed(MiniGunScope, Prefs.GetInt(PrefKeys.MiniGunSelected)); break;
        }
    }

    static void ShowIndexed(List<SceneObject> list, int i)
    {
        // A stored model number outside the list falls back to the first overlay rather than none.
        if (list.Count == 0) return;
        if ((uint)i >= (uint)list.Count) i = 0;
        list[i]?.SetActive(true);
    }

    public void GamePause() => GameManager.instance?.gamepause();

    // ---- leaving the pause and end screens ----

    public void Resume(Menu? current_menu)
    {
        ShowAd();
        GameManager.GamePaused = false;
        GameManager.PauseOnce = true;
        BattleLinks.SetMiniMapAlpha(1f);
        // Paused over the briefing, the game goes back to the briefing: the battle display waits for its start.
        if (InstructionsMenu == null || !InstructionsMenu.visible) gamplaymenu?.Show();
        current_menu?.Hide();
        RestoreVolume();
        Time.timeScale = 1f;
    }

    public void Replay(Menu? current_menu) => Leave(current_menu, nameof(loadlevel), restoreVolume: true);
    public void Next(Menu? current_menu) => Leave(current_menu, nameof(loadnextlevel), restoreVolume: true);
    public void Mainmenu(Menu? current_menu) => Leave(current_menu, nameof(levelMenu), restoreVolume: false);

    void Leave(Menu? current_menu, string load, bool restoreVolume)
    {
        ShowAd();
        GameManager.LevelCleared = false;
        GameManager.GamePaused = false;
        loadingmenu?.Show();
        current_menu?.Hide();
        if (restoreVolume) RestoreVolume();
        Time.timeScale = 1f;
        // The music goes out over the second before the next scene, which brings its own in.
        GameManager.instance?.MusicSource?.CrossFade(null, LeaveFadeSeconds);
        Invoke(load, 1f);
    }

    public const float LeaveFadeSeconds = 0.9f;

    static void RestoreVolume() { if (Prefs.GetInt(PrefKeys.vol) == 0) AudioListener.volume = 1f; }

    int CurrentIndex => Scene.Current?.buildIndex ?? 0;

    public void loadlevel() { async1 = Scenes.LoadSceneAsync(CurrentIndex); }

    public void loadnextlevel()
    {
        // The campaign ends after the final battle: its next scene is the close, not the tutorial behind it.
        if (GameManager.instance is { isFinalLevel: true } && Scenes.Exists(Shell.CreditsScene.Name))
        {
            async1 = Scenes.LoadSceneAsync(Shell.CreditsScene.Name);
            return;
        }
        int next = CurrentIndex + 1;
        // Past the last battle in the list the player goes back to the menu instead of a missing scene.
        async1 = Scenes.NameOf(next) != null ? Scenes.LoadSceneAsync(next) : Scenes.LoadSceneAsync(SceneNames.MainMenu);
    }

    public void levelMenu() { async1 = Scenes.LoadSceneAsync(SceneNames.MainMenu); }

    public void ShowAd()
    {
        if (Prefs.GetInt(PrefKeys.RemoveAds) != 1) BattleLinks.ShowInterstitial();
    }

    // ---- rewarded skip and continue ----

    Shell.OvrelAdsManager? _ads;

    public override void OnEnable() => ListenToAds();

    void ListenToAds()
    {
        if (_ads != null) return;
        _ads = Shell.OvrelAdsManager.Instance;
        if (_ads == null) return;
        _ads.EVENT_SKIP_LEVEL_AD_COMPLETE += OnSkipLevel;
        _ads.EVENT_CONTINUE_LEVEL_AD_CONPLETE += OnContinueLevel;
    }

    public override void OnDisable()
    {
        if (_ads == null) return;
        _ads.EVENT_SKIP_LEVEL_AD_COMPLETE -= OnSkipLevel;
        _ads.EVENT_CONTINUE_LEVEL_AD_CONPLETE -= OnContinueLevel;
        _ads = null;
    }

    /// <summary>Whether the rewarded skip and continue can be offered at all in this battle.</summary>
    public static bool RewardedAdsAvailable => Shell.OvrelAdsManager.Instance != null;

    public void SkipLevel()
    {
        if (Shell.OvrelAdsManager.Instance is not { } ads) return;
        ads.rewardNumber = Progression.RewardNumbers.SkipLevel;
        ads.ShowRewardedAd();
    }

    public void OnSkipLevel()
    {
        int n = Prefs.GetInt(PrefKeys.MissionSelected);
        if (Prefs.GetInt(PrefKeys.LevelsCleared) < n) Prefs.SetInt(PrefKeys.LevelsCleared, n);
        RestoreVolume();
        Time.timeScale = 1f;
        loadingmenu?.Show();
        loadnextlevel();
    }

    public void ContinueLevel()
    {
        if (Prefs.GetInt(PrefKeys.RemoveAds) == 1 || Shell.OvrelAdsManager.Instance is not { } ads) return;
        ads.rewardNumber = Progression.RewardNumbers.ContinueLevel;
        ads.ShowRewardedAd();
    }

    public void OnContinueLevel()
    {
        GameManager.LevelCleared = false;
        GameManager.GamePaused = false;
        foreach (var s in ScratchEffects) s?.SetActive(false);
        tvEffect?.SetActive(false);
        // A continued battle is a battle again: the failure latches are let go, the camera glass is
        // mended and the failed screen goes, or the player would pay for a battle that can never end.
        GameManager.instance?.ResumeAfterFailure();
        ShowMenu(GameManager.instance?.gameplaymenu);
        RestoreVolume();
        Time.timeScale = 1f;
    }

    // ---- camera ----

    public void ZoomFocus() => GameManager.instance?.ZoomFunc();

    public void NightVision()
    {
        GameManager.instance?.CameraFov?.NightVIsionEnable();
        nightVisionActive?.SetActive(!nightVisionActive.activeSelf);
    }

    public void TutorialCompleted() => Prefs.SetInt(PrefKeys.TutorialLevel, 1);
    public void MoreApps() => Screen.OpenURL(BattleLinks.DeveloperPage);
    public void Share() => Screen.OpenURL(BattleLinks.IosStorePage);
}

public static class SceneNames
{
    public const string First = "First";
    public const string MainMenu = "_MainMenu";
    public const string Tutorial = "Tutorial level";

    /// <summary>The battle of mission n sits at build index n + 1.</summary>
    public static int MissionIndex(int mission) => mission + 1;
    public static string MissionName(int mission) => "Mission" + mission.ToString(System.Globalization.CultureInfo.InvariantCulture);
}

/// <summary>
/// The rewarded skip and continue buttons of a battle screen show only when they can do something:
/// there is an ads manager, and for continue, adverts were not bought off.
/// </summary>
public class RewardedBattleButtons : Component
{
    public SceneObject? skip, continueButton;
    /// <summary>The screen's button row, centred again on the buttons left showing.</summary>
    public Button[] row = [];

    public override void OnEnable()
    {
        bool ads = gamplaymanager.RewardedAdsAvailable;
        skip?.SetActive(ads);
        continueButton?.SetActive(ads && Prefs.GetInt(PrefKeys.RemoveAds) != 1);
        Recentre();
    }

    void Recentre()
    {
        const float step = 260f;
        int shown = 0;
        foreach (var b in row) if (b.sceneObject.activeSelf) shown++;
        float x = -(shown - 1) * step / 2f;
        foreach (var b in row)
        {
            if (!b.sceneObject.activeSelf) continue;
            var rt = b.rectTransform;
            rt.anchoredPosition = new System.Numerics.Vector2(x, rt.anchoredPosition.Y);
            x += step;
        }
    }
}
