/*
 * Checks the daily reward calendar, the refill of energy over time and the purchase of energy with
 * coins. Progress lives in Prefs, so opening a fresh panel or storage stands for coming back
 * later, while time moves only when a test advances _clock. The constructor gives each test an
 * empty store, and the base class puts the real clock back afterwards. Several tests turn the
 * clock back or far ahead, to pin down that rewards and energy depend on the latest recorded time
 * and not merely on a changed date.
 */
using Kestrelon.Engine;
using Kestrelon.Engine.UI;
using Kestrelon.Game.Progression;

namespace Kestrelon.Game.Tests.Services;

/// <summary>The seven-day calendar and the energy bar against a test clock; each "open" is a fresh panel.</summary>
[Collection("Engine")]
public class DailyTests : ClockedTest
{
    /// <summary>
    /// The hour matters: from 10:30, 13 more hours end at 23:30 on the same day, while whole-day
    /// steps land on a new date. xUnit builds a new instance per test, so each one begins here.
    /// </summary>
    public DailyTests() : base(new DateTime(2026, 5, 4, 10, 30, 0, DateTimeKind.Local))
    {
        Prefs.Open(null);
        Prefs.DeleteAll();
    }

    /// <summary>Opens the calendar panel and returns it with its days' claim buttons and ticks.</summary>
    static (DailyRewardsManager cal, Button[] claim, SceneObject[] tick) Open(HeadlessHost host)
    {
        DailyRewardsManager cal = null!;
        var claim = new Button[7];
        var tick = new SceneObject[7];
        host.Load(_ =>
        {
            var canvas = UIFactory.Canvas("Canvas").transform;
            var o = UIFactory.Element("Calendar", canvas);
            // Kept inactive until the seven items are filled and switched on last, so the manager
            // does not start with empty entries.
            o.SetActive(false);
            cal = o.AddComponent<DailyRewardsManager>();
            cal.rewardItems = new RewardItem[7];
            for (int d = 0; d < 7; d++)
            {
                claim[d] = UIFactory.Button(canvas, "Claim" + d, "CLAIM");
                tick[d] = UIFactory.Element("Tick" + d, canvas);
                // Index d belongs to calendar day d + 1, which is why day d is claimed through
                // claim[d - 1] in the tests.
                cal.rewardItems[d] = new RewardItem { claimButton = claim[d].sceneObject, tickIcon = tick[d] };
            }
            o.SetActive(true);
        }, "DailyTest");
        host.Step();
        return (cal, claim, tick);
    }

    /// <summary>
    /// Draws the seven days as one string, so a single comparison checks them all: "x......" means
    /// that only day 1 is ticked.
    /// </summary>
    static string Ticks(SceneObject[] tick) => string.Concat(tick.Select(t => t.activeSelf ? "x" : "."));
    static string Claimable(Button[] claim) => string.Concat(claim.Select(b => b.interactable ? "c" : "."));

    [Fact]
    public void First_run_day_one_is_claimable_and_pays_500_cash()
    {
        using var host = new HeadlessHost();
        var (cal, claim, tick) = Open(host);
        Assert.Equal("c......", Claimable(claim));
        Assert.Equal(".......", Ticks(tick));
        claim[0].Press();
        Assert.Equal(500, Prefs.GetInt(PrefKeys.Money));
        Assert.Equal("x......", Ticks(tick));
        Assert.Equal(".......", Claimable(claim));
        // A second press (or a stale call) pays nothing more.
        cal.OnClaimReward(1);
        Assert.Equal(500, Prefs.GetInt(PrefKeys.Money));
    }

    /// <summary>
    /// Totals add up per currency. Cash grows by 500, 1000, 1500, 2000 and 2500 on days 1, 2, 3, 5
    /// and 6, reaching 7500; coins come as 10 on day 4 and 13 on day 7, reaching 23.
    /// </summary>
    [Theory]
    [InlineData(1, PrefKeys.Money, 500)]
    [InlineData(2, PrefKeys.Money, 1500)]
    [InlineData(3, PrefKeys.Money, 3000)]
    [InlineData(4, PrefKeys.Coins, 10)]
    [InlineData(5, PrefKeys.Money, 5000)]
    [InlineData(6, PrefKeys.Money, 7500)]
    [InlineData(7, PrefKeys.Coins, 23)]
    public void Claiming_each_day_in_turn_pays_the_calendar(int days, string key, int total)
    {
        using var host = new HeadlessHost();
        for (int d = 1; d <= days; d++)
        {
            var (_, claim, tick) = Open(host);
            // Before the claim, the earlier days are ticked and the rest are open: for d = 3 that
            // is two x and five dots, seven in all.
            Assert.Equal(new string('x', d - 1) + new string('.', 8 - d), Ticks(tick));
            claim[d - 1].Press();
            _clock.Advance(TimeSpan.FromDays(1));
        }
        Assert.Equal(total, Prefs.GetInt(key));
    }

    [Fact]
    public void A_missed_day_waits_and_day_seven_starts_the_calendar_again()
    {
        using var host = new HeadlessHost();
        Open(host).claim[0].Press();
        // Not claiming day 2 for three days: it stays current.
        for (int i = 0; i < 3; i++)
        {
            _clock.Advance(TimeSpan.FromDays(1));
            var (_, c, t) = Open(host);
            Assert.Equal(".c.....", Claimable(c));
            Assert.Equal("x......", Ticks(t));
        }
        // Day 2 is claimed at once, as the loop above has already moved past the day of the first
        // claim. Each claim is then followed by one day, so the panel opened after day 7 finds a
        // finished calendar.
        for (int d = 2; d <= 7; d++)
        {
            var (_, c, _) = Open(host);
            c[d - 1].Press();
            _clock.Advance(TimeSpan.FromDays(1));
        }
        var (cal, claim, tick) = Open(host);
        Assert.Equal(1, cal.currentDay);
        Assert.Equal(".......", Ticks(tick));
        Assert.Equal("c......", Claimable(claim));
        // The old claim marks must be removed for the new round, or day 7 would count as claimed
        // already.
        Assert.False(Prefs.HasKey(PrefKeys.RewardDayClaimed(7)));
    }

    [Fact]
    public void Opening_twice_on_the_same_day_does_not_move_the_calendar()
    {
        using var host = new HeadlessHost();
        Open(host).claim[0].Press();
        _clock.Advance(TimeSpan.FromHours(13)); // still the same day (23:30)
        // Opened twice because opening is the moment at which the day could move on; a repeated
        // open must not add a step.
        Assert.Equal(1, Open(host).cal.currentDay);
        Assert.Equal(1, Open(host).cal.currentDay);
    }

    [Fact]
    public void A_clock_set_back_grants_nothing_until_it_passes_the_latest_claim_again()
    {
        using var host = new HeadlessHost();
        _clock.Advance(TimeSpan.FromDays(1));
        Open(host).claim[0].Press();
        _clock.Advance(TimeSpan.FromDays(-5));
        var (cal, claim, _) = Open(host);
        Assert.Equal(1, cal.currentDay);
        Assert.Equal(".......", Claimable(claim));
        // The claim was made on 5 May and the clock then went back to 30 April. Five days on, it
        // is 5 May again, which is still the claim's own date; only 6 May opens day 2.
        _clock.Advance(TimeSpan.FromDays(5));
        Assert.Equal(".......", Claimable(Open(host).claim));
        _clock.Advance(TimeSpan.FromDays(1));
        Assert.Equal(".c.....", Claimable(Open(host).claim));
        Assert.Equal(500, Prefs.GetInt(PrefKeys.Money));
    }

    [Fact]
    public void A_clock_set_far_ahead_moves_the_calendar_one_day_only()
    {
        using var host = new HeadlessHost();
        Open(host).claim[0].Press();
        _clock.Advance(TimeSpan.FromDays(400));
        var (cal, claim, _) = Open(host);
        Assert.Equal(2, cal.currentDay);
        claim[1].Press();
        // Back to the real date: the claim made "in the future" is the latest time, nothing more opens.
        _clock.Advance(TimeSpan.FromDays(-399));
        Assert.Equal(".......", Claimable(Open(host).claim));
        Assert.Equal(1500, Prefs.GetInt(PrefKeys.Money));
    }

    [Fact]
    public void A_last_claim_date_that_is_not_a_date_starts_the_calendar_with_one_warning()
    {
        using var host = new HeadlessHost();
        Prefs.SetString(PrefKeys.LastClaimDate, "yesterday-ish");
        // A saved day 5 is planted to show that an unreadable date discards it and does not merely
        // skip the date check.
        Prefs.SetInt(PrefKeys.CurrentDay, 5);
        // Emptied just before opening, so the single warning counted below comes from the panel.
        Log.Recent.Clear();
        var (cal, claim, _) = Open(host);
        Assert.Equal(1, cal.currentDay);
        Assert.Equal("c......", Claimable(claim));
        Assert.Single(Log.Recent, r => r.level == LogLevel.Warning);
    }

    // ---- energy ----

    [Theory]
    [InlineData(0f, 60, 0.25f)]      // an hour of a four-hour bar
    [InlineData(0.5f, 600, 1f)]      // never beyond full
    [InlineData(0.4f, 0, 0.4f)]
    [InlineData(0.4f, -600, 0.4f)]   // clock set back: nothing gained, nothing lost
    public void Energy_fills_with_the_clock_across_a_restart(float start, int minutes, float expected)
    {
        // A real file is needed, as the in-memory store could not show that the values survive a
        // restart. It is deleted before and after, so an aborted run leaves nothing for the next
        // one to read.
        var file = Path.Combine(AppData.Folder, "energy-test-prefs.json");
        File.Delete(file);
        try
        {
            Prefs.Open(new FilePrefsStorage(file));
            Prefs.SetFloat(PrefKeys.Energy, start);
            // Records the time from which the refill is counted. The bar gains 0.25 an hour: 60
            // minutes give 0.25, while 0.5 plus 600 minutes would be 3.0 and is held at 1.
            EnergyRefill.Update();
            // The values must be on disk before a second storage opens the same file.
            Prefs.Flush();
            _clock.Advance(TimeSpan.FromMinutes(minutes));
            // A restart: the next run reads the save file back.
            Prefs.Open(new FilePrefsStorage(file));
            Assert.Equal(expected, EnergyRefill.Update(), 3);
        }
        finally { Prefs.Open(null); File.Delete(file); }
    }

    [Fact]
    public void After_a_clock_set_back_energy_waits_for_the_clock_to_pass_its_last_stamp()
    {
        Prefs.SetFloat(PrefKeys.Energy, 0f);
        EnergyRefill.Update();
        _clock.Advance(TimeSpan.FromHours(-2));
        Assert.Equal(0f, EnergyRefill.Update());
        // Two hours back and three forward are one hour past the first stamp, hence 0.25. Had the
        // stamp followed the clock back, the result would be 0.75.
        _clock.Advance(TimeSpan.FromHours(3));
        Assert.Equal(0.25f, EnergyRefill.Update(), 3);
    }

    [Theory]
    [InlineData(49, 50, false)]
    [InlineData(50, 50, true)]
    public void An_energy_purchase_needs_the_coins_or_opens_the_store(int coins, int price, bool bought)
    {
        using var host = new HeadlessHost();
        Menu store = null!, levels = null!, panel = null!;
        EnergyRefillManager refill = null!;
        host.Load(_ =>
        {
            // Both target menus begin hidden, so whichever is visible at the end was opened by
            // RefillEnergy.
            store = new SceneObject("Store").AddComponent<Menu>(); store.Hide();
            levels = new SceneObject("Levels").AddComponent<Menu>(); levels.Hide();
            panel = new SceneObject("Energy").AddComponent<Menu>();
            refill = panel.AddComponent<EnergyRefillManager>();
            refill.StoreMenu = store; refill.LevelSelectionMenu = levels;
        }, "EnergyTest");
        Prefs.SetInt(PrefKeys.Coins, coins);
        Prefs.SetFloat(PrefKeys.Energy, 0.1f);
        refill.RefillEnergy(price);
        Assert.Equal(!bought, store.visible);
        // With 50 coins the price of 50 is just met: energy is full, no coins remain and the level
        // menu replaces the panel. With 49, energy and coins are untouched and the panel stays up
        // along with the store.
        Assert.Equal(bought ? 1f : 0.1f, Prefs.GetFloat(PrefKeys.Energy));
        Assert.Equal(bought ? coins - price : coins, Prefs.GetInt(PrefKeys.Coins));
        Assert.Equal(bought, levels.visible);
        Assert.Equal(!bought, panel.visible);
    }
}
