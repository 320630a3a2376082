namespace Kestrelon.Engine.Ads;

/// <summary>Why the advertising service could not start.</summary>
public enum AdsInitializationError { UNKNOWN, INTERNAL_ERROR, INVALID_ARGUMENT, AD_BLOCKER_DETECTED }

/// <summary>Why an advert could not be fetched.</summary>
public enum AdsLoadError { UNKNOWN, INITIALIZE_FAILED, INTERNAL_ERROR, INVALID_ARGUMENT, NO_FILL, TIMEOUT }

/// <summary>Why an advert could not be shown.</summary>
public enum AdsShowError { UNKNOWN, NOT_INITIALIZED, NOT_READY, VIDEO_PLAYER_ERROR, INVALID_ARGUMENT, NO_CONNECTION, ALREADY_SHOWING, INTERNAL_ERROR }

/// <summary>How a shown advert ended: only <see cref="COMPLETED"/> earns a reward.</summary>
public enum AdsShowCompletionState { SKIPPED, COMPLETED, UNKNOWN }

public interface IAdsInitializationListener
{
    void OnInitializationComplete();
    void OnInitializationFailed(AdsInitializationError error, string message);
}

public interface IAdsLoadListener
{
    void OnAdLoaded(string adUnitId);
    void OnAdFailedToLoad(string adUnitId, AdsLoadError error, string message);
}

public interface IAdsShowListener
{
    void OnShowFailure(string adUnitId, AdsShowError error, string message);
    void OnShowStart(string adUnitId);
    void OnShowClick(string adUnitId);
    void OnShowComplete(string adUnitId, AdsShowCompletionState state);
}

/// <summary>
/// A platform's advertising service: start it once, fetch an advert for an ad unit, show it. Every result
/// comes back through the listeners, on the game loop; nothing throws for a missing or failed advert.
/// </summary>
public interface IAdsService
{
    bool isInitialized { get; }
    bool isSupported { get; }
    void Initialize(string gameId, bool testMode, IAdsInitializationListener? listener);
    void Load(string adUnitId, IAdsLoadListener? listener);
    void Show(string adUnitId, IAdsShowListener? listener);
}

/// <summary>The service this run uses; the host or a test puts it here before the game asks for adverts.</summary>
public static class Advertising
{
    public static IAdsService? service;
}
