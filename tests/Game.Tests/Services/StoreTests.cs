/*
 * Checks the store: items that pay after a number of watched adverts and then cool down, the JSON
 * record behind each item, the one-time purchase that removes adverts, and the pack labels. Items
 * builds reward items in a fresh scene, where they restore themselves from their records, and
 * WatchFor plays one advert through an item's button. Cooldowns follow _clock, not the host's
 * frames, so a test moves the clock and then steps once to let the labels catch up. Loading
 * another scene and calling Items again stands for a restart, with only the files carrying state
 * across.
 */
using Kestrelon.Engine;
using Kestrelon.Engine.UI;
using Kestrelon.Game.Progression;
using Kestrelon.Game.Shell;
using static Kestrelon.Game.Tests.Services.AdsFixture;

namespace Kestrelon.Game.Tests.Services;

/// <summary>Store reward items on a bare canvas, their records in the scratch data folder, time on a test clock.</summary>
[Collection("Engine")]
public class StoreTests : ClockedTest
{
    public StoreTests() : base(new DateTime(2026, 3, 10, 9, 0, 0, DateTimeKind.Local))
    {
        // Records are files and outlive a test; one left over would be restored as a half-used
        // count or a running cooldown. Set-aside copies are removed separately because the damage
        // test expects exactly one.
        StoreSaveData.DeleteAllStoreData();
        foreach (var f in Directory.EnumerateFiles(AppData.Folder, "StoreSaveDataReward_*.corrupt-*")) File.Delete(f);
    }

    /// <summary>
    /// Groups an item with the widgets it writes to, so tests can read its labels. Items fills
    /// every field before handing it out.
    /// </summary>
    sealed class Item
    {
        public StoreRewards item = null!;
        public Text timer = null!, count = null!, label = null!;
        public Button button = null!;
    }

    /// <summary>Items of the given kinds, each wanting <paramref name="ads"/> adverts, restored from their records.</summary>
    static Item[] Items(HeadlessHost host, int ads, float duration = 43200f, params StoreRewards.Rewards[] kinds)
    {
        var made = new Item[kinds.Length];
        host.Load(_ =>
        {
            // The advert manager has to exist before the items start, since their buttons depend
            // on it.
            OvrelAdsManager.Ensure();
            var canvas = UIFactory.Canvas("Canvas").transform;
            for (int i = 0; i < kinds.Length; i++)
            {
                var it = new Item
                {
                    button = UIFactory.Button(canvas, "Watch" + i, "WATCH"),
                    timer = UIFactory.Label(canvas, "Timer" + i, ""),
                    count = UIFactory.Label(canvas, "Count" + i, ""),
                    label = UIFactory.Label(canvas, "Label" + i, ""),
                };
                var o = UIFactory.Element("Item" + i, canvas);
                // Kept inactive until its fields are set. Otherwise the component could start with
                // no labels and the wrong kind, and so read the wrong record.
                o.SetActive(false);
                o.AddComponent<AudioSource>();
                it.item = o.AddComponent<StoreRewards>();
                // The default duration of 43200 seconds is twelve hours.
                it.item.reward = kinds[i]; it.item.maxAdCount = ads; it.item.timerDuration = duration;
                it.item.rewardButton = it.button; it.item.timerText = it.timer; it.item.adCountText = it.count; it.item.rewardText = it.label;
                o.SetActive(true);
                made[i] = it;
            }
        }, "StoreTest");
        // Gives the items time to start, read their records and fill their labels.
        host.RunSeconds(0.3f);
        return made;
    }

    static void WatchFor(HeadlessHost host, Item it)
    {
        // The extra second after the advert lets the count, payment and timer settle before a test
        // reads them.
        Watch(host, Outcome.Completed, it.button.Press);
        host.RunSeconds(1f);
    }

    [Fact]
    public void Three_adverts_pay_once_then_the_cooldown_counts_down_from_twelve_hours()
    {
        using var host = new HeadlessHost();
        Start(host);
        var it = Items(host, 3, kinds: StoreRewards.Rewards.Coins300)[0];
        Assert.Equal("300 COINS", it.label.text);
        // The count before the first advert is kept too, so three adverts give four entries.
        var counts = new List<string> { it.count.text };
        for (int i = 0; i < 3; i++) { WatchFor(host, it); counts.Add(it.count.text); }
        Assert.Equal(["(3/3)", "(2/3)", "(1/3)", "(0/3)"], counts);
        // 300 and not 900: the reward is paid for the whole set, not for each advert.
        Assert.Equal(300, Prefs.GetInt(PrefKeys.Coins));
        Assert.Equal("12:00:00", it.timer.text);
        Assert.False(it.button.interactable);
        // Pressed during the cooldown, nothing is shown and nothing more is paid.
        it.button.Press();
        Assert.False(Service.showing);
        // Exactly twelve hours is already enough, so the end of the cooldown is inclusive.
        _clock.Advance(TimeSpan.FromHours(12));
        host.Step();
        Assert.Equal("Time Up", it.timer.text);
        Assert.Equal("(3/3)", it.count.text);
        Assert.True(it.button.interactable);
    }

    [Theory]
    [InlineData(2, "Ready", "(3/3)", true)]     // restarted after the cooldown: ready with the full count
    [InlineData(-2, "02:00:00", "(0/3)", false)] // restarted during it: resumes from the stored start
    public void A_restart_resumes_the_cooldown_from_its_stored_start(int hoursAfterEnd, string timer, string count, bool ready)
    {
        using var host = new HeadlessHost();
        Start(host);
        var it = Items(host, 3, kinds: StoreRewards.Rewards.Cash1000)[0];
        for (int i = 0; i < 3; i++) WatchFor(host, it);
        // The clock did not move while the adverts played, so this is also the moment the cooldown
        // began. With -2 the restart comes 10 hours in, leaving 02:00:00; with 2 it comes 14 hours
        // in.
        var start = _clock.Now;
        // An empty scene drops the items, so the rebuilt one can know the cooldown only from its
        // file.
        host.Load(_ => { }, "Elsewhere");
        _clock.Now = start + TimeSpan.FromHours(12 + hoursAfterEnd);
        it = Items(host, 3, kinds: StoreRewards.Rewards.Cash1000)[0];
        host.Step();
        Assert.Equal(timer, it.timer.text);
        Assert.Equal(count, it.count.text);
        Assert.Equal(ready, it.button.interactable);
        // Restoring a finished or running cooldown must not pay the reward a second time.
        Assert.Equal(1000, Prefs.GetInt(PrefKeys.Money));
    }

    [Fact]
    public void A_clock_set_back_never_makes_the_cooldown_longer_than_its_length()
    {
        using var host = new HeadlessHost();
        Start(host);
        var it = Items(host, 1, kinds: StoreRewards.Rewards.Coins100)[0];
        WatchFor(host, it);
        // Three days back, start plus length minus now would give 84 hours. The remaining time is
        // held to the full twelve.
        _clock.Advance(TimeSpan.FromDays(-3));
        host.Step();
        Assert.Equal("12:00:00", it.timer.text);
        Assert.Equal(100, Prefs.GetInt(PrefKeys.Coins));
    }

    [Fact]
    public void A_completed_advert_for_one_item_leaves_the_others_alone()
    {
        using var host = new HeadlessHost();
        Start(host);
        // Both items live in one scene with one advert manager, so a finished advert has to be
        // credited only to the item whose button started it.
        var items = Items(host, 2, kinds: [StoreRewards.Rewards.Coins500, StoreRewards.Rewards.Cash2000]);
        WatchFor(host, items[0]);
        Assert.Equal("(1/2)", items[0].count.text);
        Assert.Equal("(2/2)", items[1].count.text);
    }

    [Fact]
    public void The_stores_own_advert_button_cannot_pay_an_item_again_during_its_cooldown()
    {
        using var host = new HeadlessHost();
        Start(host);
        var it = Items(host, 1, kinds: StoreRewards.Rewards.Cash5000)[0];
        WatchFor(host, it);
        Assert.Equal(5000, Prefs.GetInt(PrefKeys.Money));
        var manager = new SceneObject("Store").AddComponent<StoreManager>();
        // This item needs just one advert, so any of these three completions would raise the money
        // above 5000 if it were credited to the item.
        for (int i = 0; i < 3; i++) { Watch(host, Outcome.Completed, manager.RewardBtn); host.RunSeconds(1f); }
        Assert.Equal(5000, Prefs.GetInt(PrefKeys.Money));
    }

    [Fact]
    public void A_cooldown_of_100000_seconds_starts_at_27_46_40()
    {
        using var host = new HeadlessHost();
        Start(host);
        // 100000 seconds are 27 × 3600 + 46 × 60 + 40. The hours run past 24 and are not turned
        // into days.
        var it = Items(host, 1, 100000f, StoreRewards.Rewards.Coins100)[0];
        WatchFor(host, it);
        // The test clock stands still: no time has passed since the cooldown began.
        Assert.Equal("27:46:40", it.timer.text);
    }

    [Fact]
    public void The_record_is_written_on_first_run_as_pretty_json_beside_the_folder()
    {
        using var host = new HeadlessHost();
        Start(host);
        Items(host, 2, kinds: StoreRewards.Rewards.Coins300);
        var path = Path.Combine(AppData.Folder, "StoreSaveDataReward_1.json");
        Assert.True(File.Exists(path));
        var text = File.ReadAllText(path);
        // Pins the key order and the four-space indent. The count is already the full 2, as the
        // record is written before any advert is watched.
        Assert.Contains("\n    \"id\": 1,\n    \"adCount\": 2,", text);
        Assert.Contains("\"hasSaveData\": true", text);
        // No temporary file may be left beside the finished record.
        Assert.Empty(Directory.EnumerateFiles(AppData.Folder, "StoreSaveDataReward_1.json.*.tmp"));
    }

    /// <summary>
    /// The first string only names the row. The records are meant for id 2, the Coins500 item, so
    /// the one with id 4 is well formed but belongs to another item.
    /// </summary>
    public static TheoryData<string, string> Damage() => new()
    {
        { "not json", "{ id: broken" },
        { "another item's record", "{\"id\":4,\"adCount\":1,\"remainingTime\":0,\"timerStartTime\":\"\",\"hasSaveData\":true}" },
        { "negative count", "{\"id\":2,\"adCount\":-5,\"remainingTime\":0,\"timerStartTime\":\"\",\"hasSaveData\":true}" },
        { "a start time that is not a date", "{\"id\":2,\"adCount\":0,\"remainingTime\":5,\"timerStartTime\":\"soon\",\"hasSaveData\":true}" },
        { "binary", "\u0000\u0001\u0002" },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_record_is_kept_aside_with_one_line_and_the_item_starts_afresh(string _, string content)
    {
        using var host = new HeadlessHost();
        Start(host);
        var path = StoreSaveData.PathOf(2);
        // Written before the item is built, because the record is read when the item starts.
        File.WriteAllText(path, content);
        var it = Items(host, 3, kinds: StoreRewards.Rewards.Coins500)[0];
        Assert.Single(Log.Recent, r => r.line.Contains("store reward record") && r.line.Contains("damaged"));
        Assert.Single(Directory.EnumerateFiles(AppData.Folder, "StoreSaveDataReward_2.json.corrupt-*"));
        Assert.Equal("Ready", it.timer.text);
        Assert.Equal("(3/3)", it.count.text);
        // The fresh record replaces it, and one advert does not pay: the full count must be watched.
        WatchFor(host, it);
        // The fresh count of 3 drops to 2. Had the row with adCount 1 been accepted, this one
        // advert would have paid out.
        Assert.Equal(0, Prefs.GetInt(PrefKeys.Coins));
        Assert.True(JsonText.TryFromJson<StoreData>(File.ReadAllText(path), out var saved) && saved!.adCount == 2);
    }

    [Fact]
    public void A_folder_where_the_record_should_be_gives_one_line_and_no_crash()
    {
        using var host = new HeadlessHost();
        Start(host);
        var path = StoreSaveData.PathOf(0);
        // A directory under the record's name makes the write fail. The reward must still be paid,
        // and the directory is removed afterwards so later tests can write there.
        Directory.CreateDirectory(path);
        try
        {
            var it = Items(host, 1, kinds: StoreRewards.Rewards.Coins100)[0];
            WatchFor(host, it);
            Assert.Equal(100, Prefs.GetInt(PrefKeys.Coins));
            Assert.Contains(Log.Recent, r => r.line.Contains("could not be written"));
        }
        finally { Directory.Delete(path); }
    }

    /// <summary>
    /// The price is 150 coins and 10000 cash together. Being one short of either leaves both
    /// balances whole, so there is no partial charge.
    /// </summary>
    [Theory]
    [InlineData(150, 10000, 0, 1, 0, 0)]
    [InlineData(149, 10000, 0, 0, 149, 10000)]
    [InlineData(150, 9999, 0, 0, 150, 9999)]
    [InlineData(500, 50000, 1, 1, 500, 50000)] // bought before: not charged again
    [InlineData(0, 0, 1, 1, 0, 0)]             // bought before and broke: not taken back
    public void Remove_ads_is_paid_once_with_coins_and_cash(int coins, int cash, int before, int after, int coinsLeft, int cashLeft)
    {
        // The purchase is a static method working on preferences alone, so no host or scene is
        // needed, only an emptied store.
        Prefs.Open(null);
        Prefs.DeleteAll();
        Prefs.SetInt(PrefKeys.Coins, coins);
        Prefs.SetInt(PrefKeys.Money, cash);
        Prefs.SetInt(PrefKeys.RemoveAds, before);
        StoreManager.BuyRemoveAds();
        Assert.Equal(after, Prefs.GetInt(PrefKeys.RemoveAds));
        Assert.Equal(coinsLeft, Prefs.GetInt(PrefKeys.Coins));
        Assert.Equal(cashLeft, Prefs.GetInt(PrefKeys.Money));
    }

    [Fact]
    public void The_packs_are_labelled_from_the_table()
    {
        using var host = new HeadlessHost();
        StoreManager m = null!;
        host.Load(_ =>
        {
            var canvas = UIFactory.Canvas("Canvas").transform;
            m = new SceneObject("Store").AddComponent<StoreManager>();
            // The labels are attached during the load, so they are in place when the manager fills
            // them on the next step.
            foreach (var it in m.Items) { it.ItemText = UIFactory.Label(canvas, "T", ""); it.Worth_text = UIFactory.Label(canvas, "W", ""); }
        }, "Packs");
        host.Step();
        Assert.Equal("100Coins+0Cash", m.Item1.ItemText!.text);
        Assert.Equal("1$", m.Item1.Worth_text!.text);
        Assert.Equal("5000Coins+5000000Cash", m.Item10.ItemText!.text);
        Assert.Equal("20$", m.Item10.Worth_text!.text);
    }
}
