using System.Globalization;
using Kestrelon.Engine;
using Kestrelon.Engine.UI;
using Kestrelon.Game.Shell;

namespace Kestrelon.Game.Progression;

/// <summary>One day of the calendar: its claim button and the tick shown once it is claimed or past.</summary>
[Serializable]
public class RewardItem
{
    public SceneObject? claimButton;
    public SceneObject? tickIcon;
}

/// <summary>
/// The seven-day calendar: one claim per calendar day, the next day moves it on, after day 7 it starts
/// again. Time comes from <see cref="WallClock"/>. The calendar never moves faster than the latest time
/// it has seen: a clock set back changes nothing until it passes that time again, and a clock set far
/// ahead moves it on by one day only, as any single new day does.
/// </summary>
public class DailyRewardsManager : Component
{
    public RewardItem[] rewardItems = Array.Empty<RewardItem>();
    public int totalRewardDays = 7;
    public int currentDay;
    public DateTime lastClaimDate;

    public static readonly (string key, int amount)[] DayRewards =
    {
        (PrefKeys.Money, 500), (PrefKeys.Money, 1000), (PrefKeys.Money, 1500), (PrefKeys.Coins, 10),
        (PrefKeys.Money, 2000), (PrefKeys.Money, 2500), (PrefKeys.Coins, 13),
    };

    public static string RewardLabel(int day) => day is >= 1 and <= 7
        ? DayRewards[day - 1].amount.ToString(CultureInfo.InvariantCulture) + (DayRewards[day - 1].key == PrefKeys.Coins ? " COINS" : " CASH")
        : "";

    public override void Start()
    {
        Load();
        var now = WallClock.Now;
        if ((now.Date - lastClaimDate.Date).TotalDays >= 1)
        {
            if (Claimed(currentDay)) currentDay++;
            if (currentDay > totalRewardDays)
            {
                for (int d = 1; d <= totalRewardDays; d++) Prefs.DeleteKey(PrefKeys.RewardDayClaimed(d));
                Prefs.Flush();
                currentDay = 1;
            }
            // The legacy multipliers are reset on every day change; nothing reads them any more.
            Prefs.SetInt(PrefKeys.SpeedMultiplier, 15);
            Prefs.SetInt(PrefKeys.CoinsMultiplier, 1);
            Prefs.SetInt(PrefKeys.BitcoinMultiplier, 1);
            Prefs.SetInt(PrefKeys.MagnetPower, 0);
            Prefs.SetFloat(PrefKeys.CoinsVisibilityIncrease, 1f);
            lastClaimDate = now;
            Save();
        }
        Refresh();
    }

    /// <summary>Opening the panel again (it stays in the scene) looks for a new day again.</summary>
    public override void OnEnable() { if (_started) Start(); _started = true; }
    bool _started;

    void Load()
    {
        var text = Prefs.GetString(PrefKeys.LastClaimDate);
        if (!Prefs.HasKey(PrefKeys.LastClaimDate) || !StoreDates.TryParse(text, out var last))
        {
            if (Prefs.HasKey(PrefKeys.LastClaimDate)) Log.Warning("<color=yellow>\"LastClaimDate\" is not a date; the calendar starts again at day 1.</color>");
            lastClaimDate = WallClock.Now;
            currentDay = 1;
            Save();
            return;
        }
        lastClaimDate = last;
        currentDay = Prefs.GetInt(PrefKeys.CurrentDay, 1, 1, totalRewardDays + 1);
    }

    void Save()
    {
        Prefs.SetString(PrefKeys.LastClaimDate, StoreDates.Format(lastClaimDate));
        Prefs.SetInt(PrefKeys.CurrentDay, currentDay);
        Prefs.Flush();
    }

    public static bool Claimed(int day) => Prefs.GetInt(PrefKeys.RewardDayClaimed(day)) == 1;

    public void Refresh()
    {
        for (int d = 1; d <= rewardItems.Length; d++)
        {
            var item = rewardItems[d - 1];
            bool claimed = Claimed(d), current = d == currentDay, past = d < currentDay;
            item.tickIcon?.SetActive(claimed || past);
            if (item.claimButton?.GetComponent<Button>() is not { } b) continue;
            b.interactable = current && !claimed;
            b.onClick.RemoveAllListeners();
            int day = d;
            if (current && !claimed) b.onClick.AddListener(() => OnClaimReward(day));
        }
    }

    public void OnClaimReward(int rewardDay)
    {
        // Only today's unclaimed day pays: a stale button or a repeated call must not pay twice.
        if (rewardDay != currentDay || Claimed(rewardDay)) return;
        if (rewardDay is >= 1 and <= 7) Wallet.Add(DayRewards[rewardDay - 1].key, DayRewards[rewardDay - 1].amount);
        Prefs.Flush();
        Prefs.SetInt(PrefKeys.RewardDayClaimed(rewardDay), 1);
        // Never back in time: a claim under a clock set back must not make the next day come sooner.
        var now = WallClock.Now;
        if (now > lastClaimDate) lastClaimDate = now;
        Save();
        Refresh();
    }
}

/// <summary>
/// The energy store value: fills over time (a full bar in <see cref="FullRefillHours"/>) against the wall
/// clock, also while the game is closed. A clock set back adds nothing and takes nothing away; a clock set
/// far ahead fills the bar, never beyond full.
/// </summary>
public static class EnergyRefill
{
    public const string RefillTimeKey = "EnergyRefillTime";
    public const float FullRefillHours = 4f;

    /// <summary>Brings "Energy" up to date with the clock and returns it.</summary>
    public static float Update()
    {
        var now = WallClock.Now;
        float energy = Prefs.GetFloat(PrefKeys.Energy, 0f, 0f, 1f);
        if (!StoreDates.TryParse(Prefs.GetString(RefillTimeKey), out var since))
        {
            Stamp(now);
            return energy;
        }
        double hours = (now - since).TotalHours;
        // Behind the last stamp: the clock went back. Wait for it to pass the stamp again.
        if (hours <= 0) return energy;
        if (energy >= 1f) { Stamp(now); return 1f; }
        // Only whole minutes count, so the stamp moves by exactly what was paid out.
        int minutes = (int)Math.Floor(hours * 60.0);
        if (minutes <= 0) return energy;
        float gained = (float)Math.Min(1.0 - energy, minutes / (FullRefillHours * 60.0));
        energy = Math.Min(1f, energy + gained);
        Prefs.SetFloat(PrefKeys.Energy, energy);
        Stamp(energy >= 1f ? now : since.AddMinutes(minutes));
        return energy;
    }

    static void Stamp(DateTime t) => Prefs.SetString(RefillTimeKey, t.ToString("o", CultureInfo.InvariantCulture));
}

/// <summary>The energy panel's two purchases, paid in coins.</summary>
public class EnergyRefillManager : Component
{
    public Menu? StoreMenu;
    public Menu? LevelSelectionMenu;
    /// <summary>How the hosting menu makes level selection its current screen (shown directly when not set).</summary>
    public Action<Menu>? showLevelSelection;

    public void RefillEnergy(int coins) => Buy(coins, () => { Prefs.SetFloat(PrefKeys.Energy, 1f); EnergyRefill.Update(); });
    public void InfiniteEnergy(int coins) => Buy(coins, () => Prefs.SetInt(PrefKeys.InfiniteEnergy, 1));

    void Buy(int coins, Action store)
    {
        if (Prefs.GetInt(PrefKeys.Coins) < coins) { StoreMenu?.Show(); return; }
        store();
        GetComponent<Menu>()?.Hide();
        if (LevelSelectionMenu != null)
        {
            if (showLevelSelection != null) showLevelSelection(LevelSelectionMenu);
            else LevelSelectionMenu.Show();
        }
        Prefs.AddInt(PrefKeys.Coins, -coins);
        Prefs.Flush();
    }
}

/// <summary>The energy bar: its fill follows "Energy", checked every 3 s.</summary>
public class SetEnergyBar : Component
{
    public Image? EnergyBar;

    public override void Start()
    {
        EnergyBar ??= GetComponent<Image>();
        InvokeRepeating(nameof(SetFillAmount), 0f, 3f);
    }

    public void SetFillAmount()
    {
        float e = EnergyRefill.Update();
        // Bought infinite energy shows as a full bar.
        if (Prefs.GetInt(PrefKeys.InfiniteEnergy) == 1) e = 1f;
        if (EnergyBar != null) EnergyBar.fillAmount = e;
    }
}
