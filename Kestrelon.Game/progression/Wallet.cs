using System.Globalization;
using Kestrelon.Engine;
using Kestrelon.Engine.UI;

namespace Kestrelon.Game;

/// <summary>Earnings into the store: a balance stops at the largest integer instead of wrapping to a debt.</summary>
public static class Wallet
{
    public static int Add(string key, int amount) => Prefs.AddInt(key, amount, 0, int.MaxValue);
}

/// <summary>Shared by the wallet labels: each writes into the text label on its own object.</summary>
public abstract class WalletLabel : Component
{
    protected static readonly CultureInfo Inv = CultureInfo.InvariantCulture;
    protected Text? Own(ref Text? label) => label ??= GetComponent<Text>();
}

/// <summary>Polls a store value into a label every 2 s, so a purchase shows within that time.</summary>
public abstract class PolledWalletLabel : WalletLabel
{
    public override void Start() => InvokeRepeating(nameof(SetText), 0f, 2f);
    public abstract void SetText();
}

public class SetCoinsText : PolledWalletLabel
{
    public Text? myText;
    public override void SetText() { if (Own(ref myText) is { } t) t.text = Prefs.GetInt(PrefKeys.Coins).ToString(Inv); }
}

public class SetMoneyText : PolledWalletLabel
{
    public Text? myText;
    public override void SetText() { if (Own(ref myText) is { } t) t.text = Prefs.GetInt(PrefKeys.Money).ToString(Inv); }
}

public class SetRankText : PolledWalletLabel
{
    public Text? RankText;
    static readonly string[] Titles = { "Pilot Officer", "Flying Officer", "Flight Lieutenant", "Squadron Leader", "Wing Commander", "Air Commodore" };

    public static string Title(int rank) => rank >= 0 && rank < Titles.Length ? Titles[rank] : "Air Chief Marshal";
    public override void SetText() { if (Own(ref RankText) is { } t) t.text = Title(Prefs.GetInt(PrefKeys.Rank)); }
}

/// <summary>The battle's cash on an end screen (nothing after a failure).</summary>
public class GameManagerCash : WalletLabel
{
    public Text? myText;
    public override void OnEnable() => ShowCash();

    public void ShowCash()
    {
        if (Own(ref myText) is not { } t) return;
        if (GameManager.GameOver) { t.text = "0"; Log.Info("Gameover Coins Script is here "); return; }
        t.text = GameManager.LevelCash.ToString(Inv);
    }
}

/// <summary>The battle's coins on the cleared screen, paid into the wallet when it shows.</summary>
public class GameManagerCoins : WalletLabel
{
    public Text? myText;
    bool _paid;

    public override void OnEnable() => ShowCoins();

    public void ShowCoins()
    {
        if (Own(ref myText) is not { } t) return;
        if (GameManager.GameOver) { t.text = "0"; return; }
        int coins = GameManager.instance?.LevelCoins ?? 0;
        t.text = coins.ToString(Inv);
        // Paid once, and only once the battle is won: showing the screen again must not pay again,
        // and a label enabled while the screen is built must not pay before the battle is over.
        if (_paid || !GameManager.LevelCleared) return;
        _paid = true;
        Wallet.Add(PrefKeys.Coins, coins);
    }
}
