using Kestrelon.Engine;
using Kestrelon.Engine.Ads;
using Kestrelon.Game.Progression;

namespace Kestrelon.Game.Shell;

/// <summary>
/// The game's one gateway to the advertising service: starts it, keeps one rewarded and one interstitial
/// advert on order, shows them on request and, when a rewarded advert was watched to the end, raises the
/// event of the reward its caller asked for. Lives on an object that survives scene loads.
/// </summary>
public class OvrelAdsManager : Component, IAdsInitializationListener, IAdsLoadListener, IAdsShowListener, IRewardedAds
{
    public string _androidGameId = "5702001";
    public string _iOSGameId = "5702000";
    public bool _testMode = true;
    public string _gameId = "";
    public string _androidAdUnitId = "Rewarded_Android";
    public string _iOSAdUnitId = "Rewarded_iOS";
    public string _adUnitId = "";
    public string _androidInterstitialAdUnitId = "Interstitial_Android";
    public string _iOsInterstitialAdUnitId = "Interstitial_iOS";
    public string _adInterstitialUnitId = "";

    public static OvrelAdsManager? Instance;

    public event Action<int>? EVENT_REWARD_AD_COMPLETE;
    public event Action? EVENT_EDIT_PROFILE_AD_COMPLETE;
    public event Action? EVENT_UNLOCK_ALL_LEVELS_AD_COMPLETE;
    public event Action? EVENT_UNLOCK_NEXT_LEVEL_AD_COMPLETE;
    public event Action? EVENT_SKIP_LEVEL_AD_COMPLETE;
    public event Action? EVENT_CONTINUE_LEVEL_AD_CONPLETE;

    // Both live for the whole run: a later manager still shares them through Instance.
    public int currentRewardBtnIndex;
    public int rewardNumber { get; set; }

    /// <summary>The desktop build has no iPhone side; kept as a setting so the unit choice stays visible.</summary>
    public static bool RunningOnIPhone = false;

    /// <summary>The service this manager talks to (the platform's, else the desktop's sponsor break).</summary>
    public IAdsService? service;

    public const string LogRewardedCompleted = "Ovrel Ads Rewarded Ad Completed";
    public const string LogRewardGiven = "Reward is given!";
    public const string LogInitComplete = "Ovrel Ads initialization complete.";

    /// <summary>The manager of this run, made on the first scene that asks for it; it survives scene loads.</summary>
    public static OvrelAdsManager Ensure()
    {
        if (Instance != null && !Instance.destroyed) return Instance;
        var o = new SceneObject("OvrelAdsManager");
        return o.AddComponent<OvrelAdsManager>();
    }

    public override void Awake()
    {
        if (Instance == null || Instance.destroyed)
        {
            Instance = this;
            SceneObject.DontDestroyOnLoad(sceneObject);
            RewardedAds.Instance = this;
        }
        _adUnitId = RunningOnIPhone ? _iOSAdUnitId : _androidAdUnitId;
        _adInterstitialUnitId = RunningOnIPhone ? _iOsInterstitialAdUnitId : _androidInterstitialAdUnitId;
        service ??= Advertising.service ??= SponsorBreakAds.Shared;
        InitializeAds();
        LoadRewardedAd();
        LoadInterstitialAd();
    }

    public override void OnDestroy()
    {
        if (Instance != this) return;
        Instance = null;
        if (ReferenceEquals(RewardedAds.Instance, this)) RewardedAds.Instance = null;
    }

    public void InitializeAds()
    {
        _gameId = _androidGameId;
        if (service != null && !service.isInitialized && service.isSupported) service.Initialize(_gameId, _testMode, this);
    }

    public void LoadRewardedAd()
    {
        Log.Info("Loading Rewarded Ad: " + _adUnitId);
        service?.Load(_adUnitId, this);
    }

    public void LoadInterstitialAd()
    {
        // The line names the rewarded unit, as it always has; the load is for the interstitial one.
        Log.Info("Loading Ad: " + _adUnitId);
        service?.Load(_adInterstitialUnitId, this);
    }

    public void ShowRewardedAd()
    {
        service?.Show(_adUnitId, this);
        LoadRewardedAd();
    }

    public void ShowStoreRewardedAd(int index)
    {
        ShowRewardedAd();
        currentRewardBtnIndex = index;
    }

    public void ShowInterstitialAd()
    {
        Log.Info("Showing Ad: " + _adUnitId);
        service?.Show(_adInterstitialUnitId, this);
        LoadInterstitialAd();
    }

    /// <summary>Whether battle and menu interstitials are wanted: bought off with "RemoveAds".</summary>
    public static bool InterstitialsOn => Prefs.GetInt(PrefKeys.RemoveAds) != 1;

    // ---- listener ----

    public void OnInitializationComplete() => Log.Info(LogInitComplete);
    public void OnInitializationFailed(AdsInitializationError error, string message) => Log.Info("Ovrel Ads Initialization Failed: " + error + " - " + message);
    public void OnAdLoaded(string adUnitId) => Log.Info("Rewarded Ad Loaded: " + adUnitId);
    public void OnAdFailedToLoad(string adUnitId, AdsLoadError error, string message) => Log.Info("Error loading Ad Unit " + adUnitId + ": " + error + " - " + message);
    public void OnShowFailure(string adUnitId, AdsShowError error, string message) => Log.Info("Error showing Ad Unit " + adUnitId + ": " + error + " - " + message);
    public void OnShowStart(string adUnitId) { }
    public void OnShowClick(string adUnitId) { }

    public void OnShowComplete(string adUnitId, AdsShowCompletionState state)
    {
        if (adUnitId != _adUnitId || state != AdsShowCompletionState.COMPLETED) return;
        Log.Info(LogRewardedCompleted);
        switch (rewardNumber)
        {
            case RewardNumbers.StoreReward:
                if (EVENT_REWARD_AD_COMPLETE == null) return;
                Log.Info(LogRewardGiven);
                EVENT_REWARD_AD_COMPLETE(currentRewardBtnIndex);
                break;
            case RewardNumbers.EditProfile: EVENT_EDIT_PROFILE_AD_COMPLETE?.Invoke(); break;
            case RewardNumbers.UnlockAllLevels: EVENT_UNLOCK_ALL_LEVELS_AD_COMPLETE?.Invoke(); break;
            case RewardNumbers.SkipLevel: EVENT_SKIP_LEVEL_AD_COMPLETE?.Invoke(); break;
            case RewardNumbers.UnlockNextLevel: EVENT_UNLOCK_NEXT_LEVEL_AD_COMPLETE?.Invoke(); break;
            case RewardNumbers.ContinueLevel: EVENT_CONTINUE_LEVEL_AD_CONPLETE?.Invoke(); break;
        }
    }
}
