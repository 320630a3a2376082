using System.Collections;
using Kestrelon.Engine;
using Kestrelon.Engine.UI;

namespace Kestrelon.Game;

/// <summary>
/// Two bombers linked by radio: when one is stopped clean, the other's trigger starts a 10 s count
/// and the battle fails when it runs out. Once every bomber is down the count stops and the battle
/// is decided by the last kill (a clean one clears it).
/// </summary>
public class Level31Manager : LevelScript
{
    public Menu? StartTimerMenu;
    public int Count = 10;
    public Text? Timer_Text;
    /// <summary>The bombers; every suicide bomber of the scene when not set.</summary>
    public List<EnemyAI> Bombers = new();
    /// <summary>Counts running (each raise of the event starts one more on the same count).</summary>
    public int running;

    bool _subscribed;
    static readonly WaitSeconds OneSecond = new(1f);

    public override void Start()
    {
        base.Start();
        if (Bombers.Count == 0)
            foreach (var e in FindObjectsOfType<EnemyAI>())
                if (e.IsSuicideBomber || e.Red_Zone) Bombers.Add(e);
        if (StartTimerMenu == null)
        {
            StartTimerMenu = ScriptPanels.Countdown(out var number);
            Timer_Text ??= number;
        }
        Subscribe();
        _startDone = true;
    }

    bool _startDone;

    public override void OnEnable() { if (_startDone) Subscribe(); }

    void Subscribe()
    {
        if (_subscribed) return;
        CheckEffectedCrowd.OneBomber_is_Dead_Event += StartTimer;
        _subscribed = true;
    }

    public override void OnDisable()
    {
        if (!_subscribed) return;
        CheckEffectedCrowd.OneBomber_is_Dead_Event -= StartTimer;
        _subscribed = false;
    }

    public override void OnDestroy() => OnDisable();

    public void StartTimer() => StartRoutine(TimerCorutine());

    /// <summary>True once every bomber is down.</summary>
    public bool AllBombersDown
    {
        get
        {
            if (Bombers.Count == 0) return false;
            foreach (var b in Bombers) if (b != null && !b.destroyed && !b.Destroyed) return false;
            return true;
        }
    }

    public override void Update()
    {
        if (running > 0 && AllBombersDown) StopCount();
    }

    /// <summary>The last bomber is down inside the count: the count stops and the clean stop clears the battle
    /// (a request, so a kill among civilians that failed it first still decides).</summary>
    void StopCount()
    {
        StopAllRoutines();
        running = 0;
        StartTimerMenu?.Hide();
        if (End()) RequestClearance();
    }

    IEnumerator TimerCorutine()
    {
        running++;
        try
        {
            while (true)
            {
                if (Count <= 0) yield break;
                if (AllBombersDown) { StopCount(); yield break; }
                if (Count == 1 && once)
                {
                    once = false;
                    GameManager.GameOver = true;
                    EnemyAI.StopAll = true;
                }
                Count -= 1;
                if (Timer_Text != null) Timer_Text.text = TallyStrings.Of(Count);
                StartTimerMenu?.Show();
                yield return OneSecond;
            }
        }
        finally { running = Math.Max(0, running - 1); }
    }
}

/// <summary>The launcher rocket bought in battle, for coins or cash.</summary>
public class Level33Manager : LevelScript
{
    public Menu? StoreMenu;
    public Menu? BuyTargetmessileMenu;
    [SceneRequired(OrProvidedBy = typeof(BattleSceneKit))] public SceneObject? MessileBtn;
    public WeaponLauncher? MiniGunWeaponLauncher;

    public const int CoinPrice = 10, CashPrice = 10000;

    public override void Start()
    {
        base.Start();
        if (MessileBtn == null && Named("WeaponButton1") is { } button)
        {
            // The rocket's own button waits behind an offer until it is bought.
            MessileBtn = button;
            MessileBtn.SetActive(false);
            BuyTargetmessileMenu ??= ScriptPanels.RocketPurchase(this);
            var offer = ScriptPanels.WeaponLock(button, "BUY\nROCKET");
            offer.AddComponent<Button>().onClick.AddListener(() => BuyTargetmessileMenu.Show());
            _offer = offer;
        }
        StoreMenu ??= ScriptPanels.StorePrompt();
    }

    SceneObject? _offer;

    public void BuyMessileCoins() => Buy(PrefKeys.Coins, CoinPrice);
    public void BuyMessileMoney() => Buy(PrefKeys.Money, CashPrice);

    void Buy(string currency, int price)
    {
        int have = Prefs.GetInt(currency);
        if (have < price)
        {
            StoreMenu?.Show();
            return;
        }
        Prefs.SetInt(PrefKeys.MessileLock, 1);
        MessileBtn?.SetActive(true);
        _offer?.SetActive(false);
        Prefs.SetInt(currency, have - price);
    }
}

/// <summary>The buy button of the target offer: 20 marks per salvo for 50,000 cash (more than 50,000 needed).</summary>
public class IncreaseTargetValue : Component
{
    public Menu? Store_Menu;
    /// <summary>Shows the player's cash on the offer, when set.</summary>
    public Text? WalletText;

    public const int Price = 50000, Targets = 20;

    public override void OnEnable()
    {
        if (WalletText != null) WalletText.text = "You have " + Prefs.GetInt(PrefKeys.Money).ToString("N0", System.Globalization.CultureInfo.InvariantCulture) + " cash";
    }

    public void SpendMoney()
    {
        int money = Prefs.GetInt(PrefKeys.Money);
        if (money <= Price)
        {
            Store_Menu ??= ScriptPanels.StorePrompt("Store_Menu");
            Store_Menu.Show();
            return;
        }
        Prefs.SetInt(PrefKeys.TargetsValue, Targets);
        Prefs.SetInt(PrefKeys.Money, money - Price);
        GetComponent<Menu>()?.Hide();
    }
}
