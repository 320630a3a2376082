using Kestrelon.Engine;

namespace Kestrelon.Game.Progression;

/// <summary>The codes an advert caller sets in <c>rewardNumber</c> before asking for a rewarded advert.</summary>
public static class RewardNumbers
{
    public const int StoreReward = 1, EditProfile = 2, UnlockAllLevels = 3, SkipLevel = 4, UnlockNextLevel = 5, ContinueLevel = 6;
}

/// <summary>
/// What level selection needs from the ads manager: the reward code, the request to show a rewarded
/// advert, and the two completion events it raises once an advert with code 3 or 5 was watched to the end.
/// </summary>
public interface IRewardedAds
{
    int rewardNumber { get; set; }
    void ShowRewardedAd();
    event Action? EVENT_UNLOCK_ALL_LEVELS_AD_COMPLETE;
    event Action? EVENT_UNLOCK_NEXT_LEVEL_AD_COMPLETE;
}

/// <summary>The process-wide ads manager as level selection sees it: the manager puts itself here when it
/// is created and takes itself away when it goes. Without one the unlock buttons do nothing.</summary>
public static class RewardedAds
{
    public static IRewardedAds? Instance { get; set; }
}

/// <summary>
/// An ads manager whose every rewarded advert counts as watched the moment it is asked for: level
/// selection's tests drive their unlock paths with it.
/// </summary>
public sealed class DesktopRewardedAds : IRewardedAds
{
    public static readonly DesktopRewardedAds Shared = new();

    public int rewardNumber { get; set; }
    public event Action? EVENT_UNLOCK_ALL_LEVELS_AD_COMPLETE;
    public event Action? EVENT_UNLOCK_NEXT_LEVEL_AD_COMPLETE;

    public void ShowRewardedAd() => Complete();

    /// <summary>What the ads service reports when a rewarded advert was watched to the end.</summary>
    public void Complete()
    {
        Log.Info("Rewarded advert (desktop): granted at once, reward " + rewardNumber.ToString(System.Globalization.CultureInfo.InvariantCulture));
        switch (rewardNumber)
        {
            case RewardNumbers.UnlockAllLevels: EVENT_UNLOCK_ALL_LEVELS_AD_COMPLETE?.Invoke(); break;
            case RewardNumbers.UnlockNextLevel: EVENT_UNLOCK_NEXT_LEVEL_AD_COMPLETE?.Invoke(); break;
        }
    }

    /// <summary>Subscribers still listening (tests check that a closed screen let go).</summary>
    public int listenerCount =>
        (EVENT_UNLOCK_ALL_LEVELS_AD_COMPLETE?.GetInvocationList().Length ?? 0) + (EVENT_UNLOCK_NEXT_LEVEL_AD_COMPLETE?.GetInvocationList().Length ?? 0);
}
