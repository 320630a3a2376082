using System.Globalization;
using Kestrelon.Engine;
using Kestrelon.Engine.UI;

namespace Kestrelon.Game;

/// <summary>
/// One hangar screen (drones, mini guns or missiles): shows one model at a time in page order, sells
/// locked models for cash or coins and stores the choice under <see cref="ModelPrefName"/>.
/// </summary>
public class ModelSelection : Component
{
    public int CurrentValue;
    public DroneSpecs[] Model = [];
    public Button? UnlockButton, StartButton, SpendMoneyButton, SpendCoinsButton;
    public SceneObject? EquipObj;
    public string ModelPrefName = "";
    public Text? CoinsWorthShow, CashWorthShow;
    public Menu? ItemLockedMenu, StoreMenu;
    public Text? MoneyText, CoinsText;
    public DroneSpecs? currentModel;

    /// <summary>Raised after the shown model or its owned state changes (the screen's labels follow).</summary>
    public event Action? Changed;

    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public override void OnEnable()
    {
        UnlockButton?.onClick.AddListener(ItemsLockedMenuOpen);
        SpendMoneyButton?.onClick.AddListener(SpendMoney);
        SpendCoinsButton?.onClick.AddListener(SpendCoins);
        if (Model.Length == 0) return;
        if (Prefs.GetInt(Model[0].name) != 0) CurrentValue = Prefs.GetInt(ModelPrefName);
        else
        {
            // The first model of every screen is free.
            Prefs.SetInt(Model[0].name, 1);
            CurrentValue = 0;
            Prefs.SetInt(ModelPrefName, 0);
        }
        // A stored choice outside the screen's models (an edited save) falls back to the free one.
        if (CurrentValue < 0 || CurrentValue >= Model.Length) { CurrentValue = 0; Prefs.SetInt(ModelPrefName, 0); }
        DisableAllModels();
        EnableModel(CurrentValue);
        StartButton?.sceneObject.SetActive(true);
        EquipObj?.SetActive(true);
        UnlockButton?.sceneObject.SetActive(false);
        Changed?.Invoke();
    }

    public override void OnDisable()
    {
        UnlockButton?.onClick.RemoveAllListeners();
        SpendMoneyButton?.onClick.RemoveAllListeners();
        SpendCoinsButton?.onClick.RemoveAllListeners();
        // The model on the stand leaves with its screen.
        DisableAllModels();
    }

    public bool IsOwned(int index) => index >= 0 && index < Model.Length && Prefs.GetInt(Model[index].name) == 1;

    public void NextModel() { CurrentValue++; Browse(); }
    public void PrevModel() { CurrentValue--; Browse(); }

    void Browse()
    {
        CheckCurrentValue();
        DisableAllModels();
        EnableModel(CurrentValue);
        bool owned = IsOwned(CurrentValue);
        StartButton?.sceneObject.SetActive(owned);
        EquipObj?.SetActive(owned);
        UnlockButton?.sceneObject.SetActive(!owned);
        if (owned) Prefs.SetInt(ModelPrefName, CurrentValue);
        Changed?.Invoke();
    }

    public void CheckCurrentValue()
    {
        if (CurrentValue < 0) CurrentValue = Model.Length - 1;
        else if (CurrentValue > Model.Length - 1) CurrentValue = 0;
    }

    public void DisableAllModels()
    {
        foreach (var m in Model) m?.sceneObject.SetActive(false);
    }

    public void EnableModel(int index)
    {
        if (index < 0 || index >= Model.Length) return;
        Model[index].sceneObject.SetActive(true);
        currentModel = Model[index];
    }

    public void ItemsLockedMenuOpen()
    {
        Log.Info("itme lock menu open");
        ItemLockedMenu?.Show();
        if (currentModel == null) return;
        if (MoneyText != null) MoneyText.text = currentModel.ModelWorthCash.ToString(Inv);
        if (CoinsText != null) CoinsText.text = currentModel.ModelWorthCoin.ToString(Inv);
    }

    public void SpendMoney() => Buy(PrefKeys.Money, currentModel?.ModelWorthCash ?? 0, null);
    public void SpendCoins() => Buy(PrefKeys.Coins, currentModel?.ModelWorthCoin ?? 0, "from here 11");

    void Buy(string currency, int price, string? note)
    {
        if (currentModel == null) return;
        if (Prefs.GetInt(currency) < price)
        {
            ItemLockedMenu?.Hide();
            StoreMenu?.Show();
            return;
        }
        Prefs.SetInt(currency, Prefs.GetInt(currency) - price);
        Prefs.SetInt(currentModel.name, 1);
        if (note != null) Log.Info(note);
        Prefs.SetInt(ModelPrefName, CurrentValue);
        UnlockButton?.sceneObject.SetActive(false);
        EquipObj?.SetActive(true);
        StartButton?.sceneObject.SetActive(true);
        ItemLockedMenu?.Hide();
        Log.Info("Model Unlocked");
        Changed?.Invoke();
    }

    /// <summary>Leaving without a choice: the screen falls back to model 0.</summary>
    public void BackBtn() => Prefs.SetInt(ModelPrefName, 0);
}

/// <summary>
/// One hangar model: its four spec upgrades (shown, and sold for coins and cash together), its prices
/// and its stand model. The object's name is the model's owned-flag key.
/// </summary>
public class DroneSpecs : Component
{
    public SceneObject? Spec1Btn, Spec2Btn, Spec3Btn, Spec4Btn;
    public SceneObject? Sp1TxtMaxed, Sp2TxtMaxed, Sp3TxtMaxed, Sp4TxtMaxed;
    public SceneObject? CoinsMoney1, CoinsMoney2, CoinsMoney3, CoinsMoney4;
    public Image? Spec1Bar, Spec2Bar, Spec3Bar, Spec4Bar;
    public int[] Worth1 = [0, 0], Worth2 = [0, 0], Worth3 = [0, 0], Worth4 = [0, 0];
    public Text? Coins1, Money1, Coins2, Money2, Coins3, Money3, Coins4, Money4;
    public int LoadOut;
    public int ModelWorthCash, ModelWorthCoin;
    public Menu? StoreMenu;
    public bool FirstObject;
    public string ModelNumber = "0";
    public string ModelPrefName = "";
    /// <summary>The model standing on the hangar's turntable while this one is shown.</summary>
    public SceneObject? Showcase;

    /// <summary>Raised after a spec is bought.</summary>
    public event Action? Upgraded;

    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public override void Awake()
    {
        for (int n = 1; n <= 4; n++) ShowSpec(n);
        BindSpec(Spec1Btn, Spec1Function);
        BindSpec(Spec2Btn, Spec2Function);
        BindSpec(Spec3Btn, Spec3Function);
        BindSpec(Spec4Btn, Spec4Function);
    }

    public override void OnEnable() => Showcase?.SetActive(true);
    public override void OnDisable() => Showcase?.SetActive(false);

    static void BindSpec(SceneObject? o, Action a) { if (o?.GetComponent<Button>() is { } b) b.onClick.AddListener(a); }

    public string FillKey(int n) => PrefKeys.FillAmount(name, n);
    public string UpgradeKey(int n) => ModelPrefName + "Upgrade" + n.ToString(Inv) + ModelNumber;
    public bool Bought(int n) => Prefs.GetFloat(FillKey(n)) == 1f;

    void ShowSpec(int n)
    {
        float f = Prefs.GetFloat(FillKey(n));
        var (btn, maxed, price, bar, worth, coins, money) = Parts(n);
        if (f == 1f)
        {
            Prefs.SetInt(UpgradeKey(n), 1);
            maxed?.SetActive(true);
            btn?.SetActive(false);
            price?.SetActive(false);
            if (bar != null) bar.fillAmount = f;
            if (n == 2) Prefs.SetFloat(PrefKeys.FireRate, 0.5f);
            if (n == 4) Prefs.SetFloat(PrefKeys.AmmoMult, 10f);
        }
        else if (f == 0f)
        {
            if (coins != null) coins.text = Price(worth, 0);
            if (money != null) money.text = Price(worth, 1);
            btn?.SetActive(true);
            price?.SetActive(true);
            maxed?.SetActive(false);
            if (n == 2) Prefs.SetFloat(PrefKeys.FireRate, Prefs.GetInt(PrefKeys.MissionSelected) > 4 ? 1f : 0.5f);
            if (n == 4) Prefs.SetFloat(PrefKeys.AmmoMult, 1f);
        }
    }

    static string Price(int[] worth, int i) => i < worth.Length ? worth[i].ToString(Inv) : "0";

    (SceneObject? btn, SceneObject? maxed, SceneObject? price, Image? bar, int[] worth, Text? coins, Text? money) Parts(int n) => n switch
    {
        1 => (Spec1Btn, Sp1TxtMaxed, CoinsMoney1, Spec1Bar, Worth1, Coins1, Money1),
        2 => (Spec2Btn, Sp2TxtMaxed, CoinsMoney2, Spec2Bar, Worth2, Coins2, Money2),
        3 => (Spec3Btn, Sp3TxtMaxed, CoinsMoney3, Spec3Bar, Worth3, Coins3, Money3),
        _ => (Spec4Btn, Sp4TxtMaxed, CoinsMoney4, Spec4Bar, Worth4, Coins4, Money4),
    };

    public void Spec1Function() => BuySpec(1);
    public void Spec2Function() => BuySpec(2);
    public void Spec3Function() => BuySpec(3);
    public void Spec4Function() => BuySpec(4);

    void BuySpec(int n)
    {
        if (Prefs.GetInt(name) != 1) return;
        var (btn, maxed, price, bar, worth, _, _) = Parts(n);
        int coins = worth.Length > 0 ? worth[0] : 0, cash = worth.Length > 1 ? worth[1] : 0;
        string line = "Spec" + n.ToString(Inv);
        if (Prefs.GetInt(PrefKeys.Coins) >= coins && Prefs.GetInt(PrefKeys.Money) >= cash)
        {
            if (n == 2) Prefs.SetFloat(PrefKeys.FireRate, 0.5f);
            if (n == 4) Prefs.SetFloat(PrefKeys.AmmoMult, 10f);
            Prefs.SetInt(UpgradeKey(n), 1);
            Prefs.SetFloat(FillKey(n), 1f);
            if (bar != null) bar.fillAmount = 1f;
            btn?.SetActive(false);
            price?.SetActive(false);
            maxed?.SetActive(true);
            Prefs.SetInt(PrefKeys.Coins, Prefs.GetInt(PrefKeys.Coins) - coins);
            Prefs.SetInt(PrefKeys.Money, Prefs.GetInt(PrefKeys.Money) - cash);
            Log.Info(line);
            Upgraded?.Invoke();
        }
        else
        {
            StoreMenu?.Show();
            Log.Info(line);
        }
    }

    public void DoneLoadOut() => Prefs.SetInt(PrefKeys.LoadOut, LoadOut);
}

/// <summary>The hangar's summary of the current choice: the chosen drone on the stand, the mini gun's and the missile's names and pictures.</summary>
public class DronesAndLoadOuts : Component
{
    public SceneObject[] Drone = [];
    public string[] DroneNames = [], MiniGunNames = [], MissileNames = [];
    public Sprite?[] MiniGuns = [], Missiles = [];
    public Image? MiniGunImage, MissileImage;
    public Text? DroneNameText, MiniGunText, MissileText;

    public override void OnEnable()
    {
        int d = Prefs.GetInt(PrefKeys.DroneSelected), g = Prefs.GetInt(PrefKeys.MiniGunSelected), m = Prefs.GetInt(PrefKeys.MessileSelected);
        foreach (var o in Drone) o?.SetActive(false);
        if (d >= 0 && d < Drone.Length) Drone[d]?.SetActive(true);
        if (DroneNameText != null && d >= 0 && d < DroneNames.Length) DroneNameText.text = DroneNames[d];
        if (MiniGunImage != null && g >= 0 && g < MiniGuns.Length) MiniGunImage.sprite = MiniGuns[g];
        if (MiniGunText != null && g >= 0 && g < MiniGunNames.Length) MiniGunText.text = MiniGunNames[g];
        if (MissileImage != null && m >= 0 && m < Missiles.Length) MissileImage.sprite = Missiles[m];
        if (MissileText != null && m >= 0 && m < MissileNames.Length) MissileText.text = MissileNames[m];
    }

    // The drone on the stand leaves with the summary.
    public override void OnDisable() { foreach (var o in Drone) o?.SetActive(false); }
}

/// <summary>Shows the loadout slots the chosen drone carries: two on the first drone, three on drones 1 to 4, four from drone 5 on.</summary>
public class SetLoadOuts : Component
{
    public SceneObject? Loadout1, Loadout2, Loadout3, Loadout4;
    /// <summary>Only hide the slots the drone lacks, never show one: the battle's buttons start shown and a level script may keep some locked.</summary>
    public bool onlyHide;

    /// <summary>How many slots drone d carries (-1: below 0, nothing changes).</summary>
    public static int SlotsFor(int d) => d < 0 ? -1 : d == 0 ? 2 : d <= 4 ? 3 : 4;

    public override void Start() => Apply(Prefs.GetInt(PrefKeys.DroneSelected));

    public void Apply(int d)
    {
        int slots = SlotsFor(d);
        if (slots < 0) return;
        Set(Loadout1, true);
        Set(Loadout2, true);
        Set(Loadout3, slots >= 3);
        Set(Loadout4, slots >= 4);
    }

    void Set(SceneObject? slot, bool shown)
    {
        if (slot == null || (onlyHide && shown)) return;
        slot.SetActive(shown);
    }
}
