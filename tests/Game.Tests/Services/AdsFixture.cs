using Kestrelon.Engine;
using Kestrelon.Engine.Ads;
using Kestrelon.Game.Shell;

namespace Kestrelon.Game.Tests.Services;

/// <summary>How a shown rewarded advert ends, as the player or the service makes it end.</summary>
public enum Outcome { Completed, ClosedEarly, ShowFailed, NotLoaded }

/// <summary>The ads manager on the desktop's sponsor break, fresh for each test, on an empty store.</summary>
static class AdsFixture
{
    public static SponsorBreakAds Service => SponsorBreakAds.Shared;

    /// <summary>An empty store, the game's build list, a fresh service and a manager whose adverts are loaded.</summary>
    public static OvrelAdsManager Start(HeadlessHost host, Action? store = null)
    {
        Log.ConsoleEnabled = false;
        Prefs.Open(null);
        Prefs.DeleteAll();
        Scenes.ClearBuildList();
        Boot.RegisterScenes();
        store?.Invoke();
        Service.Reset();
        Advertising.service = Service;
        host.Load(_ => OvrelAdsManager.Ensure(), "AdsTest");
        host.RunSeconds(1f);
        Log.Recent.Clear();
        return OvrelAdsManager.Instance!;
    }

    /// <summary>Asks for a rewarded advert with <paramref name="show"/> and ends it the way <paramref name="outcome"/> says.</summary>
    public static void Watch(HeadlessHost host, Outcome outcome, Action show)
    {
        switch (outcome)
        {
            case Outcome.ShowFailed: Service.failNextShow = AdsShowError.VIDEO_PLAYER_ERROR; break;
            case Outcome.NotLoaded:
                // The one loaded advert is used up by a break closed at once; the next is still on its way.
                Service.Show(OvrelAdsManager.Instance!._adUnitId, null);
                Service.Close();
                break;
        }
        show();
        if (!Service.showing) return;
        if (outcome == Outcome.Completed)
        {
            host.RunSeconds(Service.rewardedSeconds + 0.2f);
            host.PressKey(Key.Enter);
        }
        else
        {
            host.RunSeconds(1f);
            host.PressKey(Key.Escape);
        }
    }

    public static bool Logged(string line) => Log.Recent.Any(r => r.line == line);
    public static int LoggedCount(string prefix) => Log.Recent.Count(r => r.line.StartsWith(prefix, StringComparison.Ordinal));
}

/// <summary>A test on a clock that stands still until the test moves it; the real clock comes back after.</summary>
public abstract class ClockedTest : IDisposable
{
    protected readonly SettableClock _clock;

    protected ClockedTest(DateTime start)
    {
        _clock = new SettableClock(start);
        WallClock.source = _clock;
        Log.ConsoleEnabled = false;
    }

    public void Dispose() => WallClock.source = WallClock.Real;
}
