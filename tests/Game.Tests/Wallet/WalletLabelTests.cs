/*
 * Checks the texts that show the player's rank, money and battle coins. The label tests load a
 * tiny scene into a HeadlessHost, change Prefs or the static GameManager flags, and read the Text
 * component back after stepping time or switching the screen on.
 */
using Kestrelon.Engine;
using Kestrelon.Engine.UI;

namespace Kestrelon.Game.Tests.Wallet;

[Collection("Engine")]
public class WalletLabelTests
{
    /// <summary>
    /// Ranks 6 and -1 both give the top title, so a rank outside 0 to 5 is accepted rather than
    /// throwing.
    /// </summary>
    [Theory]
    [InlineData(0, "Pilot Officer")]
    [InlineData(3, "Squadron Leader")]
    [InlineData(5, "Air Commodore")]
    [InlineData(6, "Air Chief Marshal")]
    [InlineData(-1, "Air Chief Marshal")]
    public void RankTitles(int rank, string title) => Assert.Equal(title, SetRankText.Title(rank));

    [Fact]
    public void PolledLabelsCatchUpWithTheWalletWithinTwoSeconds()
    {
        using var host = new HeadlessHost();
        Prefs.Open(null);
        Prefs.SetInt("Money", 500);
        Text? label = null;
        host.Load(_ => { var o = new SceneObject("Cash"); label = o.AddComponent<Text>(); o.AddComponent<SetMoneyText>(); });
        host.Step(2);
        Assert.Equal("500", label!.text);
        Prefs.SetInt("Money", 120);
        // Runs a little past two seconds so that a label polling at that interval has read the new
        // amount at least once.
        host.RunSeconds(2.1f);
        Assert.Equal("120", label.text);
    }

    [Theory]
    // cleared, failed, shown text, coins paid
    [InlineData(true, false, "7", 7)]
    [InlineData(false, true, "0", 0)]
    [InlineData(false, false, "7", 0)]
    public void BattleCoinsArePaidOnceAndOnlyForAWin(bool cleared, bool failed, string shown, int paid)
    {
        using var host = new HeadlessHost();
        Prefs.Open(null);
        Text? label = null;
        SceneObject? screen = null;
        host.Load(_ =>
        {
            new SceneObject("GameManager").AddComponent<GameManager>().LevelCoins = 7;
            screen = new SceneObject("Cleared");
            // The screen is inactive before the coin component is added beneath it, so the
            // component does not become active until the flags below are set.
            screen.SetActive(false);
            var o = new SceneObject("Coins");
            o.transform.SetParent(screen.transform, false);
            label = o.AddComponent<Text>();
            o.AddComponent<GameManagerCoins>();
        });
        GameManager.LevelCleared = cleared;
        GameManager.GameOver = failed;
        // Showing the screen twice is the real check: a win must leave 7 coins in Prefs, where
        // paying on each showing would leave 14. With neither flag set the label still shows 7 but
        // nothing is paid.
        screen!.SetActive(true);
        screen.SetActive(false);
        screen.SetActive(true);
        Assert.Equal(shown, label!.text);
        Assert.Equal(paid, Prefs.GetInt("Coins"));
        // These flags are static and outlive the host, so they are cleared for the tests that
        // follow.
        GameManager.LevelCleared = GameManager.GameOver = false;
    }
}
