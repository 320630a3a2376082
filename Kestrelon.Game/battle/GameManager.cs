using Kestrelon.Engine;
using Kestrelon.Engine.UI;

namespace Kestrelon.Game;

/// <summary>
/// The spine of one battle: the shared kill tallies and battle flags, the per-frame outcome checks
/// and the end screens with their rewards. Lives on the scene object "GameManager".
/// </summary>
public class GameManager : Component
{
    public static GameManager? instance;

    // ---- shared battle data (statics survive scene loads; battle start resets them) ----
    public static int LevelCash;
    public static int Total_Kills;
    public static int Human_killed;
    public static int Tanks_destroyed;
    public static int Heli_destroyed;
    public static int Jets_destroyed;
    public static int HumanRpg_killed;
    public static int Jeeps_destroyed;
    public static int Aircrafts_destroyed;
    public static int Drones_destroyed;
    public static int Bullet_kills;
    public static int Messile_Kills;
    public static int Rocket_Kills;
    public static int TMessile_Kills;
    public static int friendKilled;
    public static bool GameOver;
    public static bool LevelCleared;
    public static bool GamePaused;
    public static bool PauseOnce;
    public static bool StartMission;
    /// <summary>
    /// The player has taken the controls: set once per battle by <see cref="BeginMission"/>, never by a
    /// briefing or an opening that is still running. The mission countdown only counts while it is set.
    /// </summary>
    public static bool MissionUnderway;

    /// <summary>Names of every kill tally, in table order (the sim prints them).</summary>
    public static readonly string[] TallyNames =
    {
        nameof(Total_Kills), nameof(Human_killed), nameof(Tanks_destroyed), nameof(Heli_destroyed),
        nameof(Jets_destroyed), nameof(HumanRpg_killed), nameof(Jeeps_destroyed), nameof(Aircrafts_destroyed),
        nameof(Drones_destroyed), nameof(Bullet_kills), nameof(Messile_Kills), nameof(Rocket_Kills),
        nameof(TMessile_Kills), nameof(friendKilled),
    };

    public static int Tally(string name) => name switch
    {
        nameof(Total_Kills) => Total_Kills, nameof(Human_killed) => Human_killed,
        nameof(Tanks_destroyed) => Tanks_destroyed, nameof(Heli_destroyed) => Heli_destroyed,
        nameof(Jets_destroyed) => Jets_destroyed, nameof(HumanRpg_killed) => HumanRpg_killed,
        nameof(Jeeps_destroyed) => Jeeps_destroyed, nameof(Aircrafts_destroyed) => Aircrafts_destroyed,
        nameof(Drones_destroyed) => Drones_destroyed, nameof(Bullet_kills) => Bullet_kills,
        nameof(Messile_Kills) => Messile_Kills, nameof(Rocket_Kills) => Rocket_Kills,
        nameof(TMessile_Kills) => TMessile_Kills, nameof(friendKilled) => friendKilled,
        _ => throw new ArgumentException("No tally named " + name, nameof(name)),
    };

    // ---- designer-set fields ----
    [Range(0, 1_000_000)] public int LevelCoins;
    /// <summary>The player fire control; found at start, may be absent.</summary>
    public PlayerController? P_Controlar;
    public List<string> Instructions = new();
    public bool isKillsLevel;
    [Range(0, 10_000)] public int NumbersToKill;
    /// <summary>The aim/look component whose zoom value "FOV" the zoom button toggles.</summary>
    public SmoothMouseLook? CameraFov;
    [Range(1, 120)] public float ZoomFov = 15f;
    [Range(1, 120)] public float CurrentZoom = 40f;
    public bool Blocked;
    public AudioClip? GamePlay_Music, LevelClearMusic, GameOverMusic;
    public AudioClip? StarSound;
    public AudioClip? LevelCompleteSound, GameOverSound;
    public AudioSource? MusicSource;
    [Range(0, 10_000)] public int BomberCount;
    public Menu? Levelclear_menu, Pause_Menu, GameOver_Menu, gameplaymenu;
    public gamplaymanager? Manager;
    public bool LevelClearedOnce = true, GameOverOnce = true;
    public int SelectorKilled;
    [Range(0, 10_000)] public int wareHousesDestroyed = 1;
    public bool BothWareHouseAndEnemies;
    public List<SetValueChallegesCom> challengesObects = new();
    /// <summary>Shader and texture names of the destroyed-building look (the materials take names).</summary>
    public string DestroyedShader = "Lit", DestroyedTexture = "scorched";
    public bool checkOnce;
    public Image? ChallengesFillerMissionCompleted, ChallengesFillerMissionFailed;
    public SceneObject? tutorial;
    public bool isFinalLevel;
    public bool isFinalLevelComplete;
    public bool CompleteFail;

    public override void Awake() { instance = this; MissionUnderway = false; }

    /// <summary>
    /// The one switch that hands the battle to the player: the briefing's start calls it, and so does
    /// an opening when it gives the player the controls. From here the mission countdown runs.
    /// </summary>
    public static void BeginMission() { MissionUnderway = true; }

    public override void Start()
    {
        if (tutorial != null) tutorial.SetActive(true);
        Blocked = false;

        challengesObects = new List<SetValueChallegesCom>(FindObjectsOfType<SetValueChallegesCom>());
        P_Controlar = FindObjectOfType<PlayerController>();
        CameraFov ??= FindObjectOfType<SmoothMouseLook>();

        LevelCash = Total_Kills = 0;
        Bullet_kills = Messile_Kills = Rocket_Kills = TMessile_Kills = 0;

        PlayMusic(GamePlay_Music);

        Human_killed = Tanks_destroyed = Heli_destroyed = Jets_destroyed = 0;
        HumanRpg_killed = Jeeps_destroyed = Aircrafts_destroyed = Drones_destroyed = 0;
        friendKilled = 0;
        FreindTankAI.StaticDestroyed = false;
        Time.timeScale = 1f;

        GameOver = LevelCleared = GamePaused = false;

        Prefs.SetInt(PrefKeys.adss_pause, 0);
        Prefs.SetInt(PrefKeys.adss_clear, 0);
        Prefs.SetInt(PrefKeys.adss_gameover, 0);
        Prefs.SetInt(PrefKeys.RewardVideo, 0);
        Prefs.SetInt(PrefKeys.ShowInterstitial, 0);
        Prefs.SetInt(PrefKeys.Load, 0);

        LevelClearedOnce = GameOverOnce = true;
        PauseOnce = true;
        checkOnce = false;
        if (isFinalLevel) isFinalLevelComplete = false;
    }

    public override void Update()
    {
        PauseCheck();
        CompletionCheck();
        if (GameOver && !Blocked) HandleFailure();
        if (LevelCleared && !Blocked) HandleClearance();
    }

    void PauseCheck()
    {
        // Once an end screen is up there is nothing left to pause; the back key would only stack the
        // pause panel over it and bring the battle display back on resume.
        // While an opening runs the back key skips it instead.
        // The settings screen over the pause and a sponsor break on screen take the back key for themselves.
        if (Input.backKeyDown && !Blocked && !BattleOpening.HoldsKeys && !Settings.MenuExtras.ScreenOpen && !Shell.Escape_RecieveMsg.ConsumedThisFrame && !Shell.SponsorBreakAds.HoldsKeys)
        {
            // The back key toggles: a second press leaves the pause the way the resume button does.
            if (GamePaused && Manager != null) { Manager.Resume(Pause_Menu); return; }
            PauseGame();
        }
        if (!GamePaused) return;
        BattleLinks.ShootUp(P_Controlar);
        Manager?.OtherMenuopen(Pause_Menu);
        Manager?.OtherMenu(gameplaymenu);
        Time.timeScale = Time.PauseScale;
        AudioListener.volume = 0f;
        ShowPauseAd();
    }

    void CompletionCheck()
    {
        if (isFinalLevelComplete)
        {
            PlayMissionCompletedSound();
            checkOnce = true;
            return;
        }
        bool warehouses = SelectorKilled >= wareHousesDestroyed;
        bool kills = isKillsLevel && Total_Kills >= NumbersToKill;
        if (BothWareHouseAndEnemies)
        {
            if (warehouses && kills && !checkOnce) { PlayMissionCompletedSound(); checkOnce = true; }
            return;
        }
        if (warehouses && !checkOnce) { PlayMissionCompletedSound(); checkOnce = true; }
        if (kills && !checkOnce) { PlayMissionCompletedSound(); checkOnce = true; }
    }

    void RefreshChallengeTexts()
    {
        foreach (var c in challengesObects) c.Challenges();
    }

    /// <summary>An end screen takes the place of whatever full-screen panel was up: never stacked over the briefing or the pause.</summary>
    void ClearScreensForEnd()
    {
        if (GamePaused)
        {
            GamePaused = false;
            Time.timeScale = 1f;
            if (Prefs.GetInt(PrefKeys.vol) == 0) AudioListener.volume = 1f;
        }
        Manager?.OtherMenu(Pause_Menu);
        Manager?.OtherMenu(Manager.InstructionsMenu);
    }

    void HandleFailure()
    {
        RefreshChallengeTexts();
        if (GameOverOnce)
        {
            BattleLinks.ShootUp(P_Controlar);
            setTimerText.stop = true;
            setTimerText.instance?.ShowMissionClearFailTimer();
            if (MusicSource != null) MusicSource.loop = false;
            PlayMusic(GameOverMusic);
            UpdateChallengesFiller();
            ClearScreensForEnd();
            Manager?.OtherMenuopen(GameOver_Menu);
            BattleLinks.SetMiniMapAlpha(0f);
            Manager?.OtherMenu(gameplaymenu);
            LevelCoins = 0;
            GameOverOnce = false;
            Prefs.SetInt(PrefKeys.GameOver, 1);
        }
        Blocked = true;
    }

    void HandleClearance()
    {
        if (LevelClearedOnce)
        {
            Wallet.Add(PrefKeys.LeaderBoardScore, 100);
            BattleLinks.ShootUp(P_Controlar);
            RefreshChallengeTexts();
            setTimerText.stop = true;
            setTimerText.instance?.ShowMissionClearFailTimer();
            if (MusicSource != null) MusicSource.loop = false;
            PlayMusic(LevelClearMusic);
            UpdateLevelClearedProgress();
            ClearScreensForEnd();
            Manager?.OtherMenuopen(Levelclear_menu);
            BattleLinks.SetMiniMapAlpha(0f);
            Manager?.OtherMenu(gameplaymenu);
            UpdatePlayerProgress();
            LevelClearedOnce = false;
        }
        Blocked = true;
    }

    // ---- operations ----

    public bool GetIsFinalLevel() => isFinalLevel;

    public void PauseGame()
    {
        Time.timeScale = Time.PauseScale;
        GamePaused = true;
    }

    public void gamepause()
    {
        BattleLinks.SetMiniMapAlpha(0f);
        Time.timeScale = Time.PauseScale;
        GamePaused = true;
    }

    public void ShowPauseAd()
    {
        if (PauseOnce && Prefs.GetInt(PrefKeys.RemoveAds) != 1) PauseOnce = false;
    }

    // The jingle announces the outcome; its end screen, with its own music, follows 3 s later.
    public void PlayMissionCompletedSound() => RequestOutcome(LevelCompleteSound, nameof(MissionCompleted));
    public void PlayMissionFailedSound() => RequestOutcome(GameOverSound, nameof(MissionFailed));

    void RequestOutcome(AudioClip? jingle, string flagCall)
    {
        if (CompleteFail) return;
        CompleteFail = true;
        BattleLinks.PlayOneShot(jingle);
        Invoke(flagCall, 3f);
    }

    /// <summary>
    /// After a rewarded continue on the failed screen: the battle runs on and can be won or lost again.
    /// The glass starts whole, with a fresh failure waiting behind the broken screen.
    /// </summary>
    public const float ContinueSeconds = 60f;

    public void ResumeAfterFailure()
    {
        if (!GameOver) return;
        GameOver = false;
        CompleteFail = false;
        Blocked = false;
        GameOverOnce = true;
        CancelInvoke(nameof(MissionFailed));
        Prefs.SetInt(PrefKeys.GameOver, 0);
        Manager?.OtherMenu(GameOver_Menu);
        BattleLinks.SetMiniMapAlpha(1f);
        setTimerText.stop = false;
        if (MusicSource != null) MusicSource.loop = true;
        PlayMusic(GamePlay_Music);
        BattleLinks.ResumeEnemyLaunchers();
        // Lost to the clock: the continue buys one more minute on it.
        var countdown = FindObjectOfType<TimeMission>();
        if (countdown != null && countdown.MissionTimeInSec > 0 && countdown.timer >= countdown.MissionTimeInSec)
        {
            countdown.MissionTimeInSec = countdown.timer + ContinueSeconds;
            countdown.TimeMissionBool = true;
        }
        var glass = FindObjectOfType<GlassTexture>();
        if (glass != null) { glass.count = 0; GlassTexture.once = true; }
        var tv = Manager?.tvEffect;
        if (tv != null && tv.GetComponentInChildren<LevelFailed>(true) is null or { destroyed: true })
        {
            var fail = new SceneObject("Failure");
            fail.transform.SetParent(tv.transform, false);
            fail.AddComponent<LevelFailed>();
        }
    }

    public void MissionCompleted() { LevelCleared = true; }
    public void MissionFailed() { GameOver = true; }

    public void CompleteLevel()
    {
        PlayMissionCompletedSound();
        checkOnce = true;
    }

    public void SetIsFinalLevelComplete() { isFinalLevelComplete = true; }

    public void StartTimer() { setTimerText.stop = false; }

    public void PlayMusic(AudioClip? clip)
    {
        if (MusicSource == null) return;
        MusicSource.volume = 1f;
        // Battle, cleared and failed music blend into each other rather than cutting.
        MusicSource.CrossFade(clip, 1f);
    }

    public void UpdateChallengesFiller()
    {
        int n = Prefs.GetInt(PrefKeys.MissionSelected);
        int completed = Prefs.GetInt(PrefKeys.CompletedChallenges(n));
        int total = Prefs.GetInt(PrefKeys.TotalChallenges(n), 1);
        float fraction = total > 0 ? (float)completed / total : 0f;
        if (ChallengesFillerMissionCompleted != null) ChallengesFillerMissionCompleted.fillAmount = fraction;
        if (ChallengesFillerMissionFailed != null) ChallengesFillerMissionFailed.fillAmount = fraction;
    }

    public void UpdateLevelClearedProgress()
    {
        int n = Prefs.GetInt(PrefKeys.MissionSelected);
        if (Prefs.GetInt(PrefKeys.LevelsCleared) < n)
        {
            Prefs.SetInt(PrefKeys.LevelsCleared, n);
            Prefs.SetInt(PrefKeys.adss_clear, 1);
        }
        UpdateChallengesFiller();
    }

    public void UpdatePlayerProgress() => ApplyPlayerProgress(Scene.Current?.buildIndex ?? -1);

    /// <summary>The rank and record steps keyed on the battle's build index, then the clearing rewards.</summary>
    public static void ApplyPlayerProgress(int buildIndex)
    {
        switch (buildIndex)
        {
            case 3: Prefs.SetInt(PrefKeys.A, 6); break;
            case 4: Prefs.SetInt(PrefKeys.A, 0); break;
            case 7: RaiseRank(0, 1); break;
            case 12: Prefs.SetInt(PrefKeys.A, 7); break;
            case 14: RaiseRank(1, 2); break;
            case 20: RaiseRank(2, 3); break;
            case 22: Prefs.SetInt(PrefKeys.A, 8); break;
            case 29: RaiseRank(3, 4); break;
            case 32: Prefs.SetInt(PrefKeys.A, 9); break;
            case 35: RaiseRank(4, 5); break;
            case 42: Prefs.SetInt(PrefKeys.A, 10); break;
        }
        Wallet.Add(PrefKeys.LevelScore, 100);
        Wallet.Add(PrefKeys.Coins, 1);
        Wallet.Add(PrefKeys.Money, 100);
    }

    static void RaiseRank(int atMost, int to)
    {
        if (Prefs.GetInt(PrefKeys.Rank) > atMost) return;
        Prefs.SetInt(PrefKeys.Rank, to);
        Prefs.SetInt(PrefKeys.A, to);
    }

    public void ShowAd() { if (Prefs.GetInt(PrefKeys.RemoveAds) != 1) BattleLinks.ShowInterstitial(); }

    public void ZoomFunc()
    {
        if (CameraFov == null) return;
        CameraFov.FOV = CameraFov.FOV == ZoomFov ? CurrentZoom : ZoomFov;
    }

    public void SwitchWeapon(int i)
    {
        if (P_Controlar == null) return;
        P_Controlar.GetComponent<WeaponController>()?.SwitchWeapon(i);
    }

    public void ShareBtn() => Screen.OpenURL(BattleLinks.StorePage);

    public void High_Quality() => BattleLinks.qualityLevel = 2;
    public void Med_Quality() => BattleLinks.qualityLevel = 1;
    public void Low_Quality() => BattleLinks.qualityLevel = 0;
}
