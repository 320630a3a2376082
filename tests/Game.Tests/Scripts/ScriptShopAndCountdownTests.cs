/*
 * Plays level scripts inside a small battle in simulated time and checks countdowns, purchases and
 * weapon unlocks. Battle loads the fixture, adds the script under test, lets the test set its
 * references and steps once before returning. Tests then raise events, set preferences or change
 * the kill count, and read the outcome from GameManager, Prefs and the visible menus.
 * GameManager's outcome and kill count are static, so they are shared by everything in the battle.
 */
using Kestrelon.Engine;
using Kestrelon.Engine.UI;
using Kestrelon.Game.Tests.Battle;

namespace Kestrelon.Game.Tests.Scripts;

/// <summary>The bomber countdown, the in-battle purchases and the weapon unlock stages.</summary>
[Collection("Engine")]
public class ScriptShopAndCountdownTests
{
    /// <summary>
    /// Extra objects come first, then the script, then its references, all during the load and
    /// before the first step. The script is returned as non-null because the load has run the
    /// callback by then.
    /// </summary>
    static (BattleScreen.Parts p, T script) Battle<T>(HeadlessHost host, Action<T>? set = null, Action? extra = null) where T : Component, new()
    {
        T? script = null;
        var p = BattleFixture.Load(host, mission: 0, kills: false, extra: _ =>
        {
            extra?.Invoke();
            script = new SceneObject("LevelScript").AddComponent<T>();
            set?.Invoke(script);
        });
        host.Step();
        return (p, script!);
    }

    /// <summary>
    /// Makes scene objects, so it is called from the set callback while the battle is loading.
    /// </summary>
    static List<EnemyAI> Bombers(int n)
    {
        var list = new List<EnemyAI>();
        for (int i = 0; i < n; i++)
        {
            var e = new SceneObject("Bomber" + i) { tag = "Human" }.AddComponent<EnemyAI>();
            e.IsSuicideBomber = true;
            list.Add(e);
        }
        return list;
    }

    static void Raise()
    {
        // What a clean stop of a bomber other than the last does: more bombers are still to be stopped.
        var crowd = new SceneObject("Zone").AddComponent<CheckEffectedCrowd>();
        var gm = GameManager.instance!;
        crowd.GM_Manager = gm;
        // Raises the count to at least 3 but never lowers it, so the stop reported below is not
        // taken for the last one.
        gm.BomberCount = Math.Max(gm.BomberCount, 3);
        crowd.CheckCount();
    }

    [Theory]
    // events at once, second bomber stopped at (s, -1 never), outcome, about when (s)
    [InlineData(1, -1, "failed", 9.5f)]    // the second bomber lives: the count shows 0 and fails
    [InlineData(2, -1, "failed", 4.5f)]    // the event twice at once: two counts on one number, 0 in about half the time
    [InlineData(1, 6.5f, "cleared", 9.5f)] // stopped 6.5 s after the first: the count stops, the clean stop clears
    [InlineData(1, 8.5f, "cleared", 11.5f)]
    [InlineData(1, 9.6f, "failed", 9.5f)]  // too late: the count had run out
    public void Bomber_countdown(int events, float secondStoppedAt, string outcome, float decidedAt)
    {
        using var host = new HeadlessHost();
        List<EnemyAI>? bombers = null;
        var (p, s) = Battle<Level31Manager>(host, x => x.Bombers = bombers = Bombers(2));
        // One of the two bombers is already stopped, so only the second decides the outcome.
        bombers![0].Destroyed = true;
        for (int i = 0; i < events; i++) Raise();
        // The menu opens within the event itself, before any step.
        Assert.True(s.StartTimerMenu!.visible);
        float t = 0;
        // Twenty simulated seconds cap the wait; with no decision by then the outcome is "none"
        // and the test fails.
        while (t < 20f && !GameManager.GameOver && !GameManager.LevelCleared)
        {
            // A time of -1 never stops the bomber, and the Destroyed test makes the stop happen
            // once.
            if (secondStoppedAt >= 0 && t >= secondStoppedAt && !bombers[1].Destroyed)
            {
                bombers[1].Destroyed = true;
                // The crowd's clean last kill asks for the clearance itself.
                p.gm.PlayMissionCompletedSound();
            }
            host.RunSeconds(0.05f);
            t += 0.05f;
        }
        Assert.Equal(outcome, GameManager.GameOver ? "failed" : GameManager.LevelCleared ? "cleared" : "none");
        // The window is wider before than after: 9.5 accepts 8.4 to 9.8, and 4.5 accepts 3.4 to
        // 4.8. The double count therefore cannot pass for a single one.
        Assert.InRange(t, decidedAt - 1.1f, decidedAt + 0.3f);
        if (outcome == "cleared")
        {
            Assert.False(s.StartTimerMenu.visible);
            // Twelve seconds outlast a full count from 10, so a count still running behind the
            // hidden menu would end in failure here.
            host.RunSeconds(12f);
            Assert.False(GameManager.GameOver);
        }
    }

    [Fact]
    public void Countdown_shows_nine_to_zero_and_fails_on_the_step_that_shows_zero()
    {
        using var host = new HeadlessHost();
        var (_, s) = Battle<Level31Manager>(host, x => x.Bombers = Bombers(2));
        Raise();
        var shown = new List<string>();
        // 220 passes of 0.05 s give 11 s, enough for the whole count.
        for (int i = 0; i < 11 * 20; i++)
        {
            host.RunSeconds(0.05f);
            var text = s.Timer_Text!.text;
            // Text is recorded only when it changes, so each number appears once. The first entry
            // must be "9", which means the count has already left 10 after the first 0.05 s.
            if (shown.Count == 0 || shown[^1] != text) shown.Add(text);
            // Failure must be set in the same pass that first shows 0, and in no earlier one.
            if (text == "0") { Assert.True(GameManager.GameOver); break; }
            Assert.False(GameManager.GameOver);
        }
        Assert.Equal(new[] { "9", "8", "7", "6", "5", "4", "3", "2", "1", "0" }, shown);
    }

    [Fact]
    public void The_countdown_unsubscribes_when_switched_off()
    {
        using var host = new HeadlessHost();
        var (_, s) = Battle<Level31Manager>(host, x => x.Bombers = Bombers(2));
        s.enabled = false;
        Raise();
        host.RunSeconds(1.5f);
        // The event reached nobody: 1.5 s would have lowered the count from 10, as the second half
        // shows once the script is enabled again.
        Assert.Equal(10, s.Count);
        s.enabled = true;
        Raise();
        host.RunSeconds(1.5f);
        Assert.True(s.Count < 10);
    }

    /// <summary>
    /// The price is 50000 but the purse must hold more than that: exactly 50000 is refused, while
    /// 50001 buys and leaves 1. A purchase grants 20 targets.
    /// </summary>
    [Theory]
    [InlineData(50000, false, 50000, 0)]
    [InlineData(50001, true, 1, 20)]
    [InlineData(120000, true, 70000, 20)]
    public void Target_purchase_needs_more_than_50000(int money, bool buys, int left, int targets)
    {
        using var host = new HeadlessHost();
        var (_, s) = Battle<Level8Manager>(host, x => x.Tower = new SceneObject("Tower").AddComponent<EnemyAI>());
        Prefs.SetInt(PrefKeys.Money, money);
        s.ShowTargetLockMenu();
        host.Step();
        // The purchase logic is a component on the menu object, so it is fetched only after the
        // menu has been shown.
        var buyer = s.IncreaseTargetMenu!.GetComponent<IncreaseTargetValue>()!;
        buyer.SpendMoney();
        host.Step();
        Assert.Equal(left, Prefs.GetInt(PrefKeys.Money));
        Assert.Equal(targets, Prefs.GetInt(PrefKeys.TargetsValue));
        // A refusal opens the store and keeps the purchase menu up; a purchase leaves neither
        // visible. A Store_Menu that is null counts as not shown.
        Assert.Equal(!buys, buyer.Store_Menu is { visible: true });
        Assert.Equal(!buys, s.IncreaseTargetMenu.visible);
    }

    /// <summary>
    /// Here the exact price is enough: 10000 money or 10 coins buys and leaves 0, one less is
    /// refused and nothing is taken, and 25 coins leave 15.
    /// </summary>
    [Theory]
    [InlineData("money", 10000, true, 0)]
    [InlineData("money", 9999, false, 9999)]
    [InlineData("coins", 10, true, 0)]
    [InlineData("coins", 9, false, 9)]
    [InlineData("coins", 25, true, 15)]
    public void Rocket_purchase_in_battle(string currency, int have, bool buys, int left)
    {
        using var host = new HeadlessHost();
        var button = (SceneObject?)null;
        var (_, s) = Battle<Level33Manager>(host, x =>
        {
            x.MessileBtn = button = new SceneObject("RocketButton");
            // Hidden at the start, so finding it active later can only come from the purchase.
            button.SetActive(false);
        });
        var key = currency == "money" ? PrefKeys.Money : PrefKeys.Coins;
        Prefs.SetInt(key, have);
        if (currency == "money") s.BuyMessileMoney(); else s.BuyMessileCoins();
        // No step runs between buying and these checks, so the purchase must take effect within
        // the call.
        Assert.Equal(left, Prefs.GetInt(key));
        Assert.Equal(buys, button!.activeSelf);
        Assert.Equal(buys ? 1 : 0, Prefs.GetInt(PrefKeys.MessileLock));
        Assert.Equal(!buys, s.StoreMenu!.visible);
    }

    /// <summary>
    /// At 3, 6 and 9 kills one more button and one more hint group appear. Group1 shows before the
    /// first stage, and 12 kills add nothing to 9.
    /// </summary>
    [Theory]
    [InlineData(2, "", "Group1")]
    [InlineData(3, "WeaponButton1", "Group1,Group2")]
    [InlineData(6, "WeaponButton1,WeaponButton2", "Group1,Group2,Group3")]
    [InlineData(9, "WeaponButton1,WeaponButton2,WeaponButton3", "Group1,Group2,Group3,Group4")]
    [InlineData(12, "WeaponButton1,WeaponButton2,WeaponButton3", "Group1,Group2,Group3,Group4")]
    public void Weapon_unlock_stages_come_at_3_6_and_9_kills(int kills, string buttons, string groups)
    {
        using var host = new HeadlessHost();
        var (p, s) = Battle<Level1Manager>(host, x =>
        {
            for (int i = 1; i <= 4; i++)
            {
                var g = new SceneObject("Group" + i);
                g.SetActive(false);
                // The fields are looked up by number on WeaponUnlockScript, so renaming one
                // compiles but throws here.
                typeof(WeaponUnlockScript).GetField("Group" + i)!.SetValue(x, g);
            }
        });
        // Stages are taken one physics step at a time, as the kills come.
        for (int k = 0; k <= kills; k++)
        {
            // The static count is set directly, without killing enemies, and climbs by one from 0
            // so that no stage is jumped over.
            GameManager.Total_Kills = k;
            host.Step(2);
        }
        var stages = new[] { (s.MessileBtn, s.MessileBtnLock), (s.RocketBtn, s.RocketBtnLock), (s.TargetmessileBtn, s.TargetmessileBtnLock) };
        foreach (var (button, padlock) in stages)
        {
            bool unlocked = buttons.Split(',').Contains(button!.name);
            Assert.Equal(unlocked, button.activeSelf);
            // Button and padlock must always be opposites: a stage shows one or the other.
            Assert.Equal(!unlocked, padlock!.activeSelf);
        }
        var shownGroups = new[] { s.Group1, s.Group2, s.Group3, s.Group4 }.Where(g => g!.activeSelf).Select(g => g!.name);
        Assert.Equal(groups, string.Join(",", shownGroups));
        // CompleteFail turns on at the tenth kill, so it is still off in the 9 row and on in the
        // 12 row.
        Assert.Equal(kills >= 10, p.gm.CompleteFail);
    }
}
