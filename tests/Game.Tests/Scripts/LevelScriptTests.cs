/*
 * Puts single level scripts on a battle screen without a battlefield and checks when they clear or
 * fail the mission. Battle loads the screen, adds the script with a trigger box, steps one frame
 * and returns both; tests then write GameManager's static tallies or call OnTriggerEnter by hand,
 * and let time run. Many endings come after a delay, so tests look shortly before and shortly
 * after it. A script's once flag is true until it has decided the battle, which lets a test tell
 * "nothing decided" from "ending still pending".
 */
using System.Numerics;
using Kestrelon.Engine;
using Kestrelon.Game.Tests.Battle;

namespace Kestrelon.Game.Tests.Scripts;

/// <summary>The level scripts on a bare battle screen: their tallies, triggers and endings.</summary>
[Collection("Engine")]
public class LevelScriptTests
{
    /// <summary>A battle without a battlefield carrying one level script (set up before it wakes).</summary>
    static (BattleScreen.Parts p, T script) Battle<T>(HeadlessHost host, Action<T>? set = null, int mission = 0, bool kills = false)
        where T : Component, new()
    {
        // Filled by the callback that runs inside Load, so it is null until then.
        T? script = null;
        var p = BattleFixture.Load(host, mission: mission, kills: kills, numbersToKill: 99, extra: _ =>
        {
            var o = new SceneObject("LevelScript");
            o.AddComponent<BoxCollider>().isTrigger = true;
            script = o.AddComponent<T>();
            set?.Invoke(script);
        });
        // Both flags are static and could carry over from an earlier test, so they are cleared
        // before the first frame runs the script.
        FreindTankAI.StaticDestroyed = false;
        RPG_Shooter.stop = false;
        host.Step();
        return (p, script!);
    }

    /// <summary>
    /// The visitor is never moved into the volume; its collider is passed to OnTriggerEnter, so the
    /// script judges it by name or tag.
    /// </summary>
    static Collider Visitor(string name, string tag = "Untagged")
    {
        var o = new SceneObject(name) { tag = tag };
        return o.AddComponent<BoxCollider>();
    }

    /// <summary>
    /// Tests set the Destroyed flag of this target by hand instead of fighting it.
    /// </summary>
    static EnemyAI Target(string name) => new SceneObject(name) { tag = "Selector" }.AddComponent<EnemyAI>();

    [Theory]
    [InlineData(12)]
    [InlineData(13)]
    public void Friendly_losses_are_tested_before_the_goal_in_the_same_frame(int level)
    {
        using var host = new HeadlessHost();
        if (level == 12) Battle<Level12Manager>(host);
        else Battle<Level13Manager>(host, s => { s.HumanNum = 2; s.TankNum = 1; s.FriendsNum = 2; });
        // Losses and kills are written before the same frame, so the order of the script's own
        // checks decides. The losses are 5 for level 12 and 2 for level 13, matching the
        // FriendsNum set above.
        GameManager.friendKilled = level == 12 ? 5 : 2;
        GameManager.Human_killed = 14;
        GameManager.Tanks_destroyed = 3;
        // Six seconds outlast the delayed endings, so a clear queued by mistake would show by now.
        host.RunSeconds(6f);
        Assert.True(GameManager.GameOver);
        Assert.False(GameManager.LevelCleared);
    }

    [Theory]
    // Level2Manager waits for exactly five tanks.
    [InlineData(2, 5, 0, 0, 0, true)]
    [InlineData(2, 6, 0, 0, 0, false)]   // the tally jumped from 4 to 6
    [InlineData(2, 4, 0, 0, 0, false)]
    // Level3Manager: exactly four tanks and four rocket troops.
    [InlineData(3, 4, 4, 0, 0, true)]
    [InlineData(3, 4, 5, 0, 0, false)]
    // Level17Manager: exactly six soldiers, three rocket troops, two helicopters.
    [InlineData(17, 0, 3, 6, 2, true)]
    [InlineData(17, 0, 3, 7, 2, false)]
    [InlineData(17, 0, 3, 6, 3, false)]
    public void Exact_tallies_complete_only_on_the_exact_count(int level, int tanks, int rpg, int humans, int helis, bool clears)
    {
        using var host = new HeadlessHost();
        switch (level)
        {
            case 2: Battle<Level2Manager>(host); break;
            case 3: Battle<Level3Manager>(host); break;
            default: Battle<Level17Manager>(host); break;
        }
        // The tallies change in one go before the next frame: a count of 6 arrives without the
        // script ever seeing 5, and a test for equality misses it.
        GameManager.Tanks_destroyed = tanks;
        GameManager.HumanRpg_killed = rpg;
        GameManager.Human_killed = humans;
        GameManager.Heli_destroyed = helis;
        // A clear comes about 5 s after the match: not yet at 4.9 s, but there at 5.2 s.
        host.RunSeconds(4.9f);
        Assert.False(GameManager.LevelCleared);
        host.RunSeconds(0.3f);
        Assert.Equal(clears, GameManager.LevelCleared);
    }

    [Fact]
    public void Level5_clears_past_the_latch_but_an_earlier_failure_request_shows_first()
    {
        using var host = new HeadlessHost();
        var (p, _) = Battle<Level5Manager>(host);
        // The failure is requested at 0 s and the tenth kill falls at 1 s. The failed panel is up
        // by 3.1 s, and by 5.1 s LevelCleared is true as well.
        p.gm.PlayMissionFailedSound();
        host.RunSeconds(1f);
        GameManager.Total_Kills = 10;
        host.RunSeconds(2.1f);
        Assert.True(p.failed.visible);
        Assert.False(GameManager.LevelCleared);
        host.RunSeconds(2f);
        Assert.True(GameManager.LevelCleared);
        // The flag and the panels are separate: LevelCleared is now true, yet the panel shown
        // first stays.
        Assert.True(p.failed.visible);
        Assert.False(p.cleared.visible);
    }

    [Theory]
    [InlineData("FriendTank", 7, true)]
    [InlineData("Escort FriendTank (2)", 7, true)]
    [InlineData("Friendtank", 7, false)]
    [InlineData("FriendTank", 10, true)]
    [InlineData("FriendTank (2)", 10, false)]
    public void Escort_volumes_match_the_tank_by_name(string name, int level, bool clears)
    {
        using var host = new HeadlessHost();
        LevelScript s = level == 7 ? Battle<Level7Manager>(host).script : Battle<Level10Manager>(host).script;
        // Level 7 looks for "FriendTank" inside the name and minds the case, so "Escort FriendTank
        // (2)" passes. Level 10 wants the exact name, so the suffix in "FriendTank (2)" rules it
        // out.
        s.OnTriggerEnter(Visitor(name, "Friend"));
        host.RunSeconds(3.2f);
        Assert.Equal(clears, GameManager.LevelCleared);
        // A visitor that does not match leaves once true, so the volume can still react to the
        // right one.
        Assert.Equal(!clears, s.once);
    }

    [Theory]
    [InlineData(6, "EnemyTank2Captain", "Tank", true)]
    [InlineData(6, "Jeep3", "Jeep", false)]
    [InlineData(9, "EnemyTank2Captain", "Tank", true)]
    [InlineData(9, "EnemyTank2", "Tank", false)]
    [InlineData(19, "Heli1", "Heli", true)]
    [InlineData(20, "Shield", "Sheild", true)]
    [InlineData(20, "Jeep", "Jeep", false)]
    public void Fail_volumes_fail_at_once_on_their_visitor(int level, string name, string tag, bool fails)
    {
        using var host = new HeadlessHost();
        LevelScript s = level switch
        {
            6 => Battle<Level6Manager>(host, x => x.EnemyCaptain = Target("Captain")).script,
            9 => Battle<Level9Manager>(host, x => x.Tower = Target("Tower")).script,
            19 => Battle<Level19Manager>(host, x => x.HeliNum = 4).script,
            _ => Battle<Level20Manager>(host, x => x.JeepNum = 4).script,
        };
        // Raised by hand so that its fall can be seen: a failing visitor turns it false along with
        // GameOver.
        GlassTexture.once = true;
        s.OnTriggerEnter(Visitor(name, tag));
        // No frame runs between the call and this check, so the failure cannot be a delayed one.
        // In level 9 both visitors carry the Tank tag and the name alone tells them apart.
        Assert.Equal(fails, GameManager.GameOver);
        Assert.Equal(!fails, GlassTexture.once);
    }

    [Fact]
    public void A_destroyed_tower_clears_5s_later_and_a_lost_tank_cannot_fail_it_afterwards()
    {
        using var host = new HeadlessHost();
        var (_, s) = Battle<Level9Manager>(host, x => x.Tower = Target("Tower"));
        s.Tower!.Destroyed = true;
        // One frame is enough for the script to notice the fallen tower and stop the enemies; the
        // clear itself is still 5 s away.
        host.Step();
        Assert.True(EnemyAI.StopAll && RPG_Shooter.stop);
        // This visitor fails the level while the tower stands; arriving during the wait, it must
        // be ignored.
        s.OnTriggerEnter(Visitor("EnemyTank2Captain", "Tank"));
        host.RunSeconds(5.1f);
        Assert.True(GameManager.LevelCleared);
        Assert.False(GameManager.GameOver);
    }

    [Fact]
    public void A_lost_friendly_tank_fails_the_escort()
    {
        using var host = new HeadlessHost();
        var (_, s) = Battle<Level10Manager>(host);
        // Set after Battle, which resets it. The failure follows about 5 s later, between 4.9 s
        // and 5.2 s.
        FreindTankAI.StaticDestroyed = true;
        host.RunSeconds(4.9f);
        Assert.False(GameManager.GameOver);
        host.RunSeconds(0.3f);
        Assert.True(GameManager.GameOver);
    }

    [Fact]
    public void Boat_at_the_pier_fails_before_the_tallies_count()
    {
        using var host = new HeadlessHost();
        var (_, s) = Battle<Level17Manager>(host, x =>
        {
            x.Boat = new SceneObject("Boat").transform;
            // 50 units keep the boat well away from the pier during the first frame.
            x.Boat.position = new Vector3(0, 0, 50f);
        });
        Assert.False(GameManager.GameOver);
        // 10.5 units is still outside and 9.5 below is inside, so the limit lies between the two.
        s.Boat!.position = s.transform.position + new Vector3(0, 0, 10.5f);
        // Soldiers and rocket troops are at their goals but the helicopters are missing, so
        // nothing is decided yet.
        GameManager.Human_killed = 6; GameManager.HumanRpg_killed = 3;
        host.Step();
        Assert.False(GameManager.GameOver);
        // The last tally and the boat's arrival now fall in the same frame, and the boat has to
        // win.
        GameManager.Heli_destroyed = 2;
        s.Boat.position = s.transform.position + new Vector3(0, 0, 9.5f);
        host.Step();
        Assert.True(GameManager.GameOver);
        host.RunSeconds(5.5f);
        Assert.False(GameManager.LevelCleared);
    }

    [Fact]
    public void Timed_scripts_check_every_fifth_of_a_second_and_read_their_counts_from_the_campaign_row()
    {
        using var host = new HeadlessHost();
        var row = Progression.Campaign.Mission(13);
        // A real mission number makes the script take its counts from the campaign row; with
        // mission 0 the other tests set them by hand.
        var (_, s) = Battle<Level13Manager>(host, mission: 13);
        Assert.Equal(row.Goal.Count("HumanNum"), s.HumanNum);
        Assert.Equal(row.Goal.Count("TankNum"), s.TankNum);
        Assert.Equal(row.Goal.Count("HeliNum"), s.HeliNum);
        GameManager.Human_killed = s.HumanNum; GameManager.HumanRpg_killed = s.HumanRPGNum;
        GameManager.Tanks_destroyed = s.TankNum; GameManager.Heli_destroyed = s.HeliNum;
        // Three frames take less than 0.2 s, so the goals are met but not yet looked at.
        host.Step(3);
        Assert.True(s.once, "tested before its 0.2 s call");
        host.RunSeconds(0.25f);
        Assert.False(s.once);
        host.RunSeconds(5f);
        Assert.True(GameManager.LevelCleared);
    }

    [Fact]
    public void Level13_decides_nothing_once_the_mission_countdown_has_run_out()
    {
        using var host = new HeadlessHost();
        // With HumanNum at 1 a single kill would meet the goal, so just the expired countdown
        // stands in the way.
        var p = BattleFixture.Load(host, mission: 0, kills: false, countdown: 2f, extra: _ =>
            new SceneObject("LevelScript").AddComponent<Level13Manager>().HumanNum = 1);
        BattleFixture.Continue(p); // the countdown runs once the mission has started
        host.RunSeconds(2.5f);
        Assert.True(GameManager.GameOver);
        // The kill comes at 2.5 s, after the countdown of 2 s has already ended the battle.
        GameManager.Human_killed = 1;
        host.RunSeconds(6f);
        Assert.False(GameManager.LevelCleared);
        // once is still true, so the script never began an ending, rather than having one dropped
        // later.
        Assert.True(Component.FindObjectOfType<Level13Manager>()!.once);
    }

    [Fact]
    public void A_switched_off_timed_script_decides_nothing()
    {
        using var host = new HeadlessHost();
        var (_, s) = Battle<Level16Manager>(host, x => x.WeaponStore = Target("Store"));
        // Disabled before the store falls, so a script that still ran its timed check would drop
        // once.
        s.enabled = false;
        s.WeaponStore!.Destroyed = true;
        host.RunSeconds(6f);
        Assert.True(s.once);
        Assert.False(GameManager.LevelCleared);
    }

    [Fact]
    public void Level36_removes_the_tower_and_clears_10s_later_without_a_jingle()
    {
        using var host = new HeadlessHost();
        var effect = (SceneObject?)null;
        var (_, s) = Battle<Level36Manager>(host, x =>
        {
            x.Tower = new SceneObject("Tower");
            x.TowerEffect = effect = new SceneObject("TowerEffect");
            // Starts switched off, so that the script turning it on can be seen.
            effect.SetActive(false);
        });
        GameManager.Tanks_destroyed = 3;
        host.Step(2);
        // Either form counts as gone: a cleared field, or one that still points to a destroyed
        // object.
        Assert.True(s.Tower == null || s.Tower.destroyed);
        Assert.True(effect!.activeSelf);
        // Checked on both sides of the 10 s delay, just under it here and about 10.2 s in below.
        host.RunSeconds(9.8f);
        Assert.False(GameManager.LevelCleared);
        host.RunSeconds(0.4f);
        Assert.True(GameManager.LevelCleared);
    }

    [Theory]
    [InlineData(0, true, true)]     // no extra marks yet: the offer comes 10 s later
    [InlineData(3, true, true)]
    [InlineData(4, true, false)]    // already more than three
    [InlineData(20, true, false)]
    [InlineData(0, false, false)]   // the offer was made this battle
    public void Target_offer_comes_once_10s_after_the_lock_on_weapon_is_picked(int targetsValue, bool fresh, bool shown)
    {
        using var host = new HeadlessHost();
        var (_, s) = Battle<Level8Manager>(host, x => { x.Tower = Target("Tower"); x.once3 = fresh; });
        // Written after the script has woken, so it must be read later. The offer still comes at 3
        // and no longer at 4.
        Prefs.SetInt(PrefKeys.TargetsValue, targetsValue);
        s.shootBtnPopup();
        host.RunSeconds(9.8f);
        // The pattern accepts a null menu too, so it does not matter whether the menu exists
        // before it is shown.
        Assert.False(s.IncreaseTargetMenu is { visible: true });
        host.RunSeconds(0.4f);
        Assert.Equal(shown, s.IncreaseTargetMenu is { visible: true });
        // Only an offer made uses up the battle's one offer.
        Assert.Equal(fresh && !shown, s.once3);
    }

    [Fact]
    public void Helicopters_turn_on_the_drone_15s_in_and_the_drone_takes_over_from_the_overview_20s_in()
    {
        using var host = new HeadlessHost();
        EnemyAI? heli = null;
        SceneObject? player = null, cam = null;
        // Calls the fixture directly because two scripts are needed on one screen, and Battle adds
        // one.
        BattleFixture.Load(host, mission: 0, kills: false, extra: _ =>
        {
            var o = new SceneObject("Scripts");
            heli = new SceneObject("Heli0") { tag = "Heli" }.AddComponent<EnemyAI>();
            var l19 = o.AddComponent<Level19Manager>();
            // With 9 helicopters to destroy and none destroyed, level 19 cannot end the battle
            // during the wait.
            l19.Helies.Add(heli); l19.HeliNum = 9;
            player = new SceneObject("Drone"); player.SetActive(false);
            cam = new SceneObject("Overview");
            var l22 = o.AddComponent<Level22Manager>();
            l22.Player = player; l22.cam = cam; l22.FriendNum = 3;
        });
        host.Step();
        // Set after the first frame, so the later change to false has to come from the script's
        // call at 15 s.
        heli!.DoNotLookat = true;
        host.RunSeconds(14.8f);
        Assert.True(heli.DoNotLookat);
        host.RunSeconds(0.4f);
        Assert.False(heli.DoNotLookat);
        Assert.False(player!.activeSelf);
        // About 20.2 s have now passed: the drone is switched on and the overview off in the same
        // handover.
        host.RunSeconds(5f);
        Assert.True(player.activeSelf);
        Assert.False(cam!.activeSelf);
        Assert.False(GameManager.GameOver || GameManager.LevelCleared);
    }

    [Fact]
    public void Three_locked_targets_bring_up_the_fire_button_once()
    {
        using var host = new HeadlessHost();
        SceneObject? fire = null;
        var (_, s) = Battle<Level4Manager>(host, x =>
        {
            x.P_Controler = new SceneObject("Drone").AddComponent<PlayerController>();
            x.ShootBtn = fire = new SceneObject("Fire");
        });
        // Hidden before the count changes, so the button can appear only through the script.
        fire!.SetActive(false);
        s.P_Controler!.LockTarget_count = 2;
        host.Step();
        Assert.False(fire.activeSelf);
        s.P_Controler.LockTarget_count = 3;
        host.Step();
        Assert.True(fire.activeSelf);
        // Hidden by hand while the count is still 3: the script must not bring it back on the next
        // frame, and once2 is the latch that prevents it.
        fire.SetActive(false);
        host.Step();
        Assert.False(fire.activeSelf);
        Assert.False(s.once2);
    }
}
