using System.Collections;
using System.Globalization;
using Kestrelon.Engine;
using Kestrelon.Engine.UI;
using Kestrelon.Game.Shell;

namespace Kestrelon.Game.Progression;

/// <summary>The saved state of one store reward item.</summary>
public class StoreData
{
    public int id;
    public int adCount;
    public float remainingTime;
    public string timerStartTime = "";
    public bool hasSaveData;
}

/// <summary>
/// The store reward records: one small JSON file per item in the data folder, replaced atomically like
/// the save. A file that cannot be read as a record is kept aside and the item starts again from a
/// fresh record, with one line in the log.
/// </summary>
public static class StoreSaveData
{
    public const string FolderName = "StoreSaveData";
    /// <summary>A record is a handful of short members; anything larger is not one.</summary>
    const long MaxRecordBytes = 4096;

    public static string Folder => Path.Combine(AppData.Folder, FolderName);

    /// <summary>The record of item <paramref name="id"/>: its name is appended straight to the folder's path, so the files lie beside the folder.</summary>
    public static string PathOf(int id) => Folder + "Reward_" + id.ToString(CultureInfo.InvariantCulture) + ".json";

    public static void SaveStoreData(StoreData data)
    {
        try
        {
            if (!Directory.Exists(Folder)) Directory.CreateDirectory(Folder);
            AtomicFile.WriteText(PathOf(data.id), JsonText.ToJson(data, prettyPrint: true));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Said once per record: a read-only data folder would otherwise say it at every save.
            if (!WriteWarned.Add(PathOf(data.id))) return;
            Log.Warning($"<color=yellow>The store reward record {PathOf(data.id)} could not be written ({e.Message}); the reward keeps its state in memory.</color>");
        }
    }

    static readonly HashSet<string> WriteWarned = new();

    public static StoreData LoadStoreData(int id)
    {
        var path = PathOf(id);
        if (SafeFile.KindOf(path) == SafeFile.Kind.Missing) return Fresh(id);
        string? why;
        try
        {
            var text = SafeFile.ReadAllText(path, MaxRecordBytes);
            if (JsonText.TryFromJson<StoreData>(text, out var record) && record != null)
            {
                why = Problem(record, id);
                if (why == null) return record;
            }
            else why = "it is not a store record";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { why = e.Message; }
        var aside = SafeFile.KindOf(path) == SafeFile.Kind.Regular ? SafeFile.SetAside(path) : null;
        Log.Warning(aside != null
            ? $"<color=yellow>The store reward record {path} is damaged ({why}); it was kept as {aside} and the item starts afresh.</color>"
            : $"<color=yellow>The store reward record {path} is damaged ({why}); the item starts afresh.</color>");
        return Fresh(id);
    }

    static StoreData Fresh(int id) => new() { id = id };

    /// <summary>What makes a parsed record unusable, or null.</summary>
    static string? Problem(StoreData r, int id)
    {
        if (r.id != id) return "it belongs to item " + r.id.ToString(CultureInfo.InvariantCulture);
        if (r.adCount < 0 || r.adCount > 1000) return "its advert count is out of range";
        if (!float.IsFinite(r.remainingTime)) return "its remaining time is not a number";
        if (r.timerStartTime is { Length: > 0 } t && !StoreDates.TryParse(t, out _)) return "its start time is not a date";
        return null;
    }

    /// <summary>Clears the store folder with everything in it, and the item records beside it.</summary>
    public static void DeleteAllStoreData()
    {
        try
        {
            if (Directory.Exists(Folder)) Directory.Delete(Folder, recursive: true);
            // The records sit beside the folder, so deleting the folder alone would leave every cooldown in place.
            for (int id = 0; id < StoreRewards.KindCount; id++)
                if (File.Exists(PathOf(id))) File.Delete(PathOf(id));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"<color=yellow>The store reward records could not all be deleted ({e.Message}).</color>");
        }
    }
}

/// <summary>Local date-time text in the device culture's general format, read back with the same culture.</summary>
public static class StoreDates
{
    public static string Format(DateTime t) => t.ToString("G", CultureInfo.CurrentCulture);

    public static bool TryParse(string text, out DateTime t)
        => DateTime.TryParse(text, CultureInfo.CurrentCulture, DateTimeStyles.AssumeLocal, out t)
           // A save written under another culture is still read rather than thrown away.
           || DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.AssumeLocal, out t);
}

/// <summary>
/// One store reward item: after its adverts are watched it pays coins or cash, then locks for a cooldown
/// counted against the wall clock, so it runs on while the game is closed.
/// </summary>
public class StoreRewards : Component
{
    public enum Rewards { Coins100 = 0, Coins300 = 1, Coins500 = 2, Cash1000 = 3, Cash2000 = 4, Cash5000 = 5 }
    public const int KindCount = 6;

    public Rewards reward;
    public Button? rewardButton;
    public Text? timerText, rewardText, adCountText;
    public float timerDuration = 43200f;
    public int maxAdCount = 1;
    public AudioClip? click1;
    public AudioSource? audioSource;
    public float timeRemaining;
    public bool isTimerRunning;
    public StoreData storeData = new();
    public DateTime timerStartTime;
    public int rewardId;
    public int adCount;

    OvrelAdsManager? _ads;
    int _shownSecond = -1;
    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public static string Label(Rewards r) => r switch
    {
        Rewards.Coins100 => "100 COINS", Rewards.Coins300 => "300 COINS", Rewards.Coins500 => "500 COINS",
        Rewards.Cash1000 => "1000 CASH", Rewards.Cash2000 => "2000 CASH", Rewards.Cash5000 => "5000 CASH",
        _ => " ",
    };

    /// <summary>The store key and amount an item pays; none for an unknown kind.</summary>
    public static (string key, int amount)? Pays(Rewards r) => r switch
    {
        Rewards.Coins100 => (PrefKeys.Coins, 100), Rewards.Coins300 => (PrefKeys.Coins, 300), Rewards.Coins500 => (PrefKeys.Coins, 500),
        Rewards.Cash1000 => (PrefKeys.Money, 1000), Rewards.Cash2000 => (PrefKeys.Money, 2000), Rewards.Cash5000 => (PrefKeys.Money, 5000),
        _ => null,
    };

    public override void Awake()
    {
        audioSource = GetComponent<AudioSource>();
        if (audioSource == null) Log.Error("<color=red>StoreRewards: no AudioSource on " + sceneObject.name + "; the item plays no click.</color>");
        timeRemaining = 0f;
        isTimerRunning = false;
        rewardId = (int)reward;
        adCount = maxAdCount;
        if (rewardText != null) rewardText.text = Label(reward);
        RefreshCount();
        if (timerText != null) timerText.text = "Ready";
        storeData = StoreSaveData.LoadStoreData(rewardId);
    }

    public override void Start() => StartRoutine(Restore());

    IEnumerator Restore()
    {
        yield return new WaitRealSeconds(0.1f);
        if (storeData.hasSaveData) LoadData();
        else SaveData();
    }

    public override void OnEnable()
    {
        if (rewardButton != null) { rewardButton.onClick.RemoveAllListeners(); rewardButton.onClick.AddListener(OnRewardButton); }
        _ads = OvrelAdsManager.Instance;
        if (_ads != null) _ads.EVENT_REWARD_AD_COMPLETE += OnAdComplete;
    }

    public override void OnDisable()
    {
        rewardButton?.onClick.RemoveAllListeners();
        if (_ads != null) _ads.EVENT_REWARD_AD_COMPLETE -= OnAdComplete;
        _ads = null;
        SaveData();
    }

    void LoadData()
    {
        if (string.IsNullOrEmpty(storeData.timerStartTime) || !StoreDates.TryParse(storeData.timerStartTime, out var start))
        {
            Ready();
            // No count left with no cooldown running cannot come from play; it would pay on the next advert.
            adCount = storeData.adCount > 0 ? Math.Min(storeData.adCount, maxAdCount) : maxAdCount;
        }
        else
        {
            timerStartTime = start;
            float left = Left();
            if (left <= 0f) { Ready(); adCount = maxAdCount; }
            else
            {
                timeRemaining = left;
                isTimerRunning = true;
                SetClickable(false);
                adCount = Math.Clamp(storeData.adCount, 0, maxAdCount);
            }
        }
        RefreshLabels();
    }

    void Ready()
    {
        timeRemaining = 0f;
        isTimerRunning = false;
        SetClickable(true);
        if (timerText != null) timerText.text = "Ready";
    }

    /// <summary>
    /// Seconds of cooldown left. A clock set back before the cooldown's start would stretch it past its
    /// length; it never waits longer than one full cooldown from now.
    /// </summary>
    float Left()
    {
        double since = (WallClock.Now - timerStartTime).TotalSeconds;
        double left = timerDuration - since;
        if (left <= 0) return 0f;
        return (float)Math.Min(left, timerDuration);
    }

    public void SaveData()
    {
        storeData.id = rewardId;
        storeData.adCount = adCount;
        storeData.remainingTime = timeRemaining;
        storeData.timerStartTime = isTimerRunning ? StoreDates.Format(timerStartTime) : "";
        storeData.hasSaveData = true;
        StoreSaveData.SaveStoreData(storeData);
    }

    public void OnRewardButton()
    {
        Log.Info("Reward Button Clicked");
        if (isTimerRunning) return;
        if (click1 != null) audioSource?.PlayOneShot(click1);
        if (OvrelAdsManager.Instance is { } ads)
        {
            ads.rewardNumber = RewardNumbers.StoreReward;
            ads.ShowStoreRewardedAd(rewardId);
        }
        SaveData();
    }

    public void OnAdComplete(int id)
    {
        if (id != rewardId) return;
        // A completion that arrives during the cooldown (a second break collected late) pays nothing more.
        if (isTimerRunning) return;
        adCount -= 1;
        if (adCount > 0) { SaveData(); RefreshLabels(); return; }
        adCount = 0;
        if (Pays(reward) is { } p) Wallet.Add(p.key, p.amount);
        StartTimer();
        SaveData();
        RefreshLabels();
    }

    void StartTimer()
    {
        timerStartTime = WallClock.Now;
        timeRemaining = timerDuration;
        isTimerRunning = true;
        SetClickable(false);
        _shownSecond = -1;
        Countdown();
    }

    public override void Update() { if (isTimerRunning) Countdown(); }

    void Countdown()
    {
        float left = Left();
        timeRemaining = left;
        if (left > 0f)
        {
            int whole = (int)left;
            if (whole == _shownSecond || timerText == null) return;
            _shownSecond = whole;
            timerText.text = FormatLeft(left);
            return;
        }
        isTimerRunning = false;
        SetClickable(true);
        if (timerText != null) timerText.text = "Time Up";
        adCount = maxAdCount;
        RefreshLabels();
        storeData.timerStartTime = "";
        SaveData();
    }

    public static string FormatLeft(float left)
    {
        int h = (int)MathF.Floor(left / 3600f), m = (int)MathF.Floor(left % 3600f / 60f), s = (int)MathF.Floor(left % 60f);
        return string.Format(Inv, "{0:D2}:{1:D2}:{2:D2}", h, m, s);
    }

    void SetClickable(bool on) { if (rewardButton != null) rewardButton.interactable = on; }

    void RefreshCount() { if (adCountText != null) adCountText.text = string.Format(Inv, "({0}/{1})", adCount, maxAdCount); }

    void RefreshLabels()
    {
        if (rewardText != null) rewardText.text = Label(reward);
        RefreshCount();
    }

    public void DeleteStoreData() => StoreSaveData.DeleteAllStoreData();
}

/// <summary>The store screen: the ten packs, remove-ads for coins and cash, and a plain rewarded-advert button.</summary>
public class StoreManager : Component
{
    [Serializable]
    public class Item
    {
        public Text? ItemText;
        public int ItemCoinsValue;
        public int ItemCashValue;
        public Text? Worth_text;
    }

    public Item Item1 = new(), Item2 = new(), Item3 = new(), Item4 = new(), Item5 = new(), Item6 = new(), Item7 = new(), Item8 = new(), Item9 = new(), Item10 = new();
    public List<SceneObject> ObjectsToToggle = new();

    public const int RemoveAdsCoins = 150, RemoveAdsCash = 10000;

    public static readonly (int coins, int cash, string price)[] Packs =
    {
        (100, 0, "1$"), (0, 10000, "1$"), (250, 0, "2$"), (0, 250000, "2$"), (400, 0, "3$"),
        (400, 400000, "5$"), (600, 600000, "8$"), (800, 800000, "10$"), (2000, 2000000, "15$"), (5000, 5000000, "20$"),
    };

    public Item[] Items => new[] { Item1, Item2, Item3, Item4, Item5, Item6, Item7, Item8, Item9, Item10 };

    public static string PackText(int coins, int cash) => coins.ToString(CultureInfo.InvariantCulture) + "Coins+" + cash.ToString(CultureInfo.InvariantCulture) + "Cash";

    public override void Start()
    {
        var items = Items;
        for (int i = 0; i < items.Length; i++)
        {
            var (coins, cash, price) = Packs[i];
            items[i].ItemCoinsValue = coins;
            items[i].ItemCashValue = cash;
            if (items[i].ItemText != null) items[i].ItemText!.text = PackText(coins, cash);
            if (items[i].Worth_text != null) items[i].Worth_text!.text = price;
        }
    }

    public override void OnEnable() { foreach (var o in ObjectsToToggle) o?.SetActive(false); }
    public override void OnDisable() { foreach (var o in ObjectsToToggle) if (o is { destroyed: false }) o.SetActive(true); }

    public void Remove_Ads() => BuyRemoveAds();

    /// <summary>Remove-ads for 150 coins and 10000 cash; the store and the menu's settings sell the same thing.</summary>
    public static void BuyRemoveAds()
    {
        // Bought once is bought: a second press neither charges again nor, short of money, takes it back.
        if (Prefs.GetInt(PrefKeys.RemoveAds) == 1) return;
        if (Prefs.GetInt(PrefKeys.Coins) < RemoveAdsCoins || Prefs.GetInt(PrefKeys.Money) < RemoveAdsCash)
        {
            Prefs.SetInt(PrefKeys.RemoveAds, 0);
            return;
        }
        Prefs.SetInt(PrefKeys.RemoveAds, 1);
        Prefs.AddInt(PrefKeys.Coins, -RemoveAdsCoins);
        Prefs.AddInt(PrefKeys.Money, -RemoveAdsCash);
        Prefs.Flush();
    }

    public void RewardBtn()
    {
        if (OvrelAdsManager.Instance is not { } ads) return;
        ads.rewardNumber = RewardNumbers.StoreReward;
        ads.ShowRewardedAd();
    }
}
