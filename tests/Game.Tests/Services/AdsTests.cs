/*
 * Checks how OvrelAdsManager loads and shows adverts on the SponsorBreakAds service and which
 * reward event follows. Most tests call Start, which waits until the adverts are loaded; those
 * about startup use StartUnloaded and look at the first log lines. Record subscribes to the
 * manager's events before a break is shown, Watch plays the break to a chosen ending, and the
 * outcome is read from the recorded names, the log and the service's state. The manager's
 * rewardNumber decides which event a completed break raises, so it is set before the show.
 */
using Kestrelon.Engine;
using Kestrelon.Engine.Ads;
using Kestrelon.Game.Progression;
using Kestrelon.Game.Shell;
using static Kestrelon.Game.Tests.Services.AdsFixture;

namespace Kestrelon.Game.Tests.Services;

/// <summary>
/// The service, the log and the time scale are static, so these tests must not overlap with others
/// that use them; the shared collection makes xUnit run them in turn.
/// </summary>
[Collection("Engine")]
public class AdsTests
{
    /// <summary>A fresh manager whose first loads are still on their way, with the log of its start.</summary>
    static void StartUnloaded(HeadlessHost host, bool supported = true)
    {
        Log.ConsoleEnabled = false;
        // Cleared before the load and not after it, as Start does, so the lines logged during
        // initialisation stay readable.
        Log.Recent.Clear();
        Service.Reset();
        // Set after Reset and before the scene creates the manager, because support has to be
        // decided by the time the manager initialises the service.
        Service.supported = supported;
        Advertising.service = Service;
        host.Load(_ => OvrelAdsManager.Ensure(), "AdsTest");
    }

    /// <summary>Every event the manager can raise, recorded by name.</summary>
    static List<string> Record(OvrelAdsManager ads)
    {
        // Keeps order and duplicates, so comparing the whole list also catches an event raised
        // twice or a second, unwanted one.
        var seen = new List<string>();
        ads.EVENT_REWARD_AD_COMPLETE += i => seen.Add("reward " + i);
        ads.EVENT_EDIT_PROFILE_AD_COMPLETE += () => seen.Add("edit");
        ads.EVENT_UNLOCK_ALL_LEVELS_AD_COMPLETE += () => seen.Add("all");
        ads.EVENT_SKIP_LEVEL_AD_COMPLETE += () => seen.Add("skip");
        ads.EVENT_UNLOCK_NEXT_LEVEL_AD_COMPLETE += () => seen.Add("next");
        ads.EVENT_CONTINUE_LEVEL_AD_CONPLETE += () => seen.Add("continue");
        return seen;
    }

    /// <summary>
    /// Crosses reward numbers 0 to 7 with the four outcomes, giving 32 rows. Number 4 with
    /// Completed expects "skip", while 4 with ClosedEarly expects null. The numbers 0 and 7 lie
    /// outside the known rewards and expect no event even for a completed advert. Number 1 expects
    /// "reward 0", since no store item was chosen.
    /// </summary>
    public static TheoryData<int, Outcome, string?> Paths()
    {
        var d = new TheoryData<int, Outcome, string?>();
        string?[] events = [null, "reward 0", "edit", "all", "skip", "next", "continue", null];
        for (int n = 0; n <= 7; n++)
            foreach (var o in Enum.GetValues<Outcome>())
                d.Add(n, o, o == Outcome.Completed ? events[n] : null);
        return d;
    }

    [Theory]
    [MemberData(nameof(Paths))]
    public void Only_an_advert_watched_to_the_end_raises_the_event_of_its_reward_number(int rewardNumber, Outcome outcome, string? raised)
    {
        using var host = new HeadlessHost();
        var ads = Start(host);
        var seen = Record(ads);
        ads.rewardNumber = rewardNumber;
        Watch(host, outcome, ads.ShowRewardedAd);
        Assert.Equal(raised == null ? [] : new[] { raised }, seen);
        Assert.False(Service.showing);
        Assert.Equal(outcome == Outcome.Completed, Logged(OvrelAdsManager.LogRewardedCompleted));
        if (outcome == Outcome.ShowFailed) Assert.True(Logged("Error showing Ad Unit Rewarded_Android: VIDEO_PLAYER_ERROR - the sponsor break could not be shown"));
        if (outcome == Outcome.NotLoaded) Assert.True(Logged("Error showing Ad Unit Rewarded_Android: NOT_READY - no advert loaded for Rewarded_Android"));
        // Whatever happened, the next rewarded advert is on its way and arrives.
        host.RunSeconds(1f);
        Assert.True(Service.IsReady(ads._adUnitId));
    }

    [Fact]
    public void A_store_reward_is_logged_as_given_and_counts_for_the_item_chosen_last()
    {
        using var host = new HeadlessHost();
        var ads = Start(host);
        var seen = Record(ads);
        ads.rewardNumber = RewardNumbers.StoreReward;
        Watch(host, Outcome.Completed, () => ads.ShowStoreRewardedAd(4));
        Assert.True(Logged(OvrelAdsManager.LogRewardGiven));
        // The first break used up the loaded advert; this second lets its successor arrive, or the
        // next show would find nothing ready.
        host.RunSeconds(1f);
        // The store's plain advert button names no item: the last one chosen gets it.
        Watch(host, Outcome.Completed, ads.ShowRewardedAd);
        Assert.Equal(["reward 4", "reward 4"], seen);
    }

    [Fact]
    public void An_interstitial_raises_no_event_however_it_ends_and_its_countdown_must_run_out()
    {
        using var host = new HeadlessHost();
        var ads = Start(host);
        var seen = Record(ads);
        // A reward number that has an event is chosen on purpose: if an interstitial went through
        // the reward path, "skip" would turn up in the list.
        ads.rewardNumber = RewardNumbers.SkipLevel;
        ads.ShowInterstitialAd();
        Assert.True(Service.showing);
        Assert.False(Service.rewarded);
        Assert.True(Logged("Showing Ad: Rewarded_Android"));
        // Pressed before the countdown has run, so the break must stay open. A rewarded break, by
        // contrast, can be closed early with the same key.
        host.PressKey(Key.Escape);
        Assert.True(Service.showing);
        host.RunSeconds(Service.interstitialSeconds + 0.2f);
        host.PressKey(Key.Enter);
        Assert.False(Service.showing);
        Assert.Empty(seen);
    }

    [Fact]
    public void A_failed_load_is_logged_and_the_next_show_finds_nothing_loaded()
    {
        using var host = new HeadlessHost();
        var ads = Start(host);
        // Spends the loaded advert directly on the service. Without this the failed load would go
        // unnoticed, because ShowRewardedAd could still use the advert from Start.
        Service.Show(ads._adUnitId, null);
        Service.Close();
        Service.failNextLoad = AdsLoadError.NO_FILL;
        ads.LoadRewardedAd();
        Assert.True(Logged("Error loading Ad Unit Rewarded_Android: NO_FILL - no sponsor break available"));
        ads.ShowRewardedAd();
        Assert.False(Service.showing);
        Assert.True(Logged("Error showing Ad Unit Rewarded_Android: NOT_READY - no advert loaded for Rewarded_Android"));
    }

    [Fact]
    public void Starting_logs_initialisation_and_both_loads_and_a_second_manager_does_not_take_over()
    {
        using var host = new HeadlessHost();
        StartUnloaded(host);
        var first = OvrelAdsManager.Instance;
        Assert.True(Logged(OvrelAdsManager.LogInitComplete));
        Assert.True(Logged("Loading Rewarded Ad: Rewarded_Android"));
        Assert.True(Logged("Loading Ad: Rewarded_Android"));
        // The log already holds the load requests; the loaded line comes only once simulated time
        // has passed.
        host.RunSeconds(1f);
        Assert.True(Logged("Rewarded Ad Loaded: Interstitial_Android"));
        // A manager made by a reloaded scene still starts its loads but does not replace the first.
        host.Load(_ => new SceneObject("Second").AddComponent<OvrelAdsManager>(), "AdsTest2");
        Assert.Same(first, OvrelAdsManager.Instance);
        Assert.Same(first, RewardedAds.Instance);
    }

    [Fact]
    public void An_unsupported_service_is_not_initialised_and_every_request_fails_through_the_listener()
    {
        using var host = new HeadlessHost();
        StartUnloaded(host, supported: false);
        Assert.False(Service.isInitialized);
        Assert.True(Logged("Error loading Ad Unit Rewarded_Android: INITIALIZE_FAILED - the service is not initialised"));
        // Expects NOT_INITIALIZED and not NOT_READY, although nothing is loaded either: the
        // missing initialisation is reported first.
        OvrelAdsManager.Instance!.ShowRewardedAd();
        Assert.True(Logged("Error showing Ad Unit Rewarded_Android: NOT_INITIALIZED - the service is not initialised"));
    }

    [Fact]
    public void The_break_counts_down_in_real_time_while_a_battle_is_paused()
    {
        using var host = new HeadlessHost();
        var ads = Start(host);
        Time.timeScale = Time.PauseScale;
        // The time scale is static, so it is put back even when the assertion throws; otherwise
        // later tests would run at the paused scale.
        try
        {
            ads.ShowRewardedAd();
            host.RunSeconds(Service.rewardedSeconds + 0.2f);
            Assert.True(Service.countdownOver);
        }
        finally { Time.timeScale = 1f; }
    }
}
