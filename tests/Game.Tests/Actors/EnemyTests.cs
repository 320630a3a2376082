/*
 * Checks how enemies take damage, die, pay out rewards and walk their routes. One loads a scene
 * with a GameManager and a single enemy and steps once; tests that need a player, a route or a
 * group load their own. Damage arrives either as a blast through Rig.Burst, judged by distance, or
 * as a hand-built contact passed to OnContactEnter. Results are read from the enemy, from the
 * counters on GameManager and from Prefs, so preferences an enemy depends on must be written
 * before it is created.
 */
using System.Numerics;
using Kestrelon.Engine;
using Kestrelon.Game.Tests.Weapons;

namespace Kestrelon.Game.Tests.Actors;

[Collection("Engine")]
public class EnemyTests
{
    static EnemyAI One(HeadlessHost host, string tag, Vector3 at, Action<EnemyAI>? set = null)
    {
        EnemyAI? e = null;
        host.Load(s =>
        {
            // Created ahead of the enemy because the kill counters and SelectorKilled are read
            // from it after a death.
            new SceneObject("GameManager").AddComponent<GameManager>();
            e = Rig.Enemy(tag, at, set);
        });
        host.Step();
        return e!;
    }

    /// <summary>
    /// The radii are 10 for Rocket and 5 for Messile, and an enemy exactly on the edge survives.
    /// </summary>
    [Theory]
    [InlineData("Rocket", 9.9f, true)]
    [InlineData("Rocket", 10f, false)]
    [InlineData("Rocket", 10.5f, false)]
    [InlineData("Messile", 4.9f, true)]
    [InlineData("Messile", 5f, false)]
    public void ABlastKillsOnlyStrictlyInsideItsRadius(string weapon, float distance, bool dies)
    {
        using var host = Rig.Host();
        var e = One(host, "Tank", new Vector3(distance, 0, 0));
        Rig.Burst(weapon, Vector3.Zero);
        Assert.Equal(dies, e.Destroyed);
        Assert.Equal(dies ? 1 : 0, GameManager.Total_Kills);
        // Each weapon has a tally of its own beside the total, so a kill must raise one and leave
        // the other at 0.
        Assert.Equal(dies && weapon == "Rocket" ? 1 : 0, GameManager.Rocket_Kills);
        Assert.Equal(dies && weapon == "Messile" ? 1 : 0, GameManager.Messile_Kills);
    }

    [Theory]
    [InlineData(5.9f, true)]
    [InlineData(6f, false)]
    public void TheLauncherRocketUpgradeWidensItsBlast(float distance, bool dies)
    {
        using var host = Rig.Host();
        // Written before the enemy exists, since its blast radius is already settled after the
        // first step. It grows from 5 to 6, so the enemy at 5.9 dies only because of the upgrade.
        Prefs.SetInt("MessileSelectedUpgrade20", 1);
        var e = One(host, "Jeep", new Vector3(0, 0, distance));
        Assert.Equal(6f, e.MissileDamageArea);
        Rig.Burst("Messile", Vector3.Zero);
        Assert.Equal(dies, e.Destroyed);
    }

    [Theory]
    [InlineData("Rocket", 2)]
    [InlineData("Messile", 5)]
    public void ASelectorIsWornDownAndCountedApart(string weapon, int blastsToKill)
    {
        using var host = Rig.Host();
        var e = One(host, "Selector", new Vector3(1, 0, 0));
        for (int i = 1; i < blastsToKill; i++)
        {
            Rig.Burst(weapon, Vector3.Zero);
            Assert.False(e.Destroyed, $"still standing after blast {i}");
        }
        Rig.Burst(weapon, Vector3.Zero);
        Assert.True(e.Destroyed);
        Assert.Equal(1, GameManager.instance!.SelectorKilled);
        // A selector goes into its own counter and must not also appear in the tallies by weapon.
        Assert.Equal(0, GameManager.Rocket_Kills + GameManager.Messile_Kills);
    }

    [Fact]
    public void AHeavyRocketBringsASelectorToZeroThenKillsIt()
    {
        using var host = Rig.Host();
        var e = One(host, "Selector", Vector3.Zero);
        Rig.Burst("Rocket", Vector3.Zero);
        // One heavy rocket uses up the whole health, yet reaching zero is not death; it takes a
        // further blast, which agrees with the count of 2 in the theory above.
        Assert.Equal(0f, e.TotalHealth, 5);
        Assert.False(e.Destroyed);
    }

    public static TheoryData<string> DamagePaths => new() { "Bullet", "Rocket", "Messile", "Target_Messile", "FriendTankBullet" };

    [Theory]
    [MemberData(nameof(DamagePaths))]
    public void AShieldStopsEveryKindOfDamageUntilItIsGone(string path)
    {
        using var host = Rig.Host();
        SceneObject? shield = null;
        // At 2 per bullet, the first hit takes more than the full health of 1 and the second
        // kills.
        var e = One(host, "Tank", Vector3.Zero, x => { shield = new SceneObject("Shield"); x.MyShield = shield; x.Health_bullet = 2f; });
        // Blasts are delivered once and contacts twice, because a bullet kills only on the hit
        // after the health is spent.
        void Hit()
        {
            if (path is "Rocket" or "Messile") Rig.Burst(path, Vector3.Zero);
            else { e.OnContactEnter(Rig.ContactWith(path, Vector3.Zero)); e.OnContactEnter(Rig.ContactWith(path, Vector3.Zero)); }
        }
        Hit();
        Assert.False(e.Destroyed);
        Assert.Equal(1f, e.TotalHealth);
        SceneObject.Destroy(shield);
        // Lets the shield's destruction take effect before the enemy is hit again.
        host.Step();
        Hit();
        // The friendly tank's shell only scratches: two hits at 0.01 each bring 1 down to 0.98.
        if (path == "FriendTankBullet") Assert.Equal(0.98f, e.TotalHealth, 4);
        else Assert.True(e.Destroyed);
    }

    [Fact]
    public void AnEnemyDiesFromBulletsOnlyOnTheHitAfterItsHealthIsSpent()
    {
        using var host = Rig.Host();
        var e = One(host, "Human", Vector3.Zero);
        Assert.Equal(0.013f, e.Health_bullet, 5);
        // Raised from the small default so that two hits spend the health of 1 and the third one
        // kills.
        e.Health_bullet = 0.5f;
        e.OnContactEnter(Rig.ContactWith("Bullet", Vector3.Zero));
        e.OnContactEnter(Rig.ContactWith("Bullet", Vector3.Zero));
        Assert.False(e.Destroyed);
        Assert.True(e.TotalHealth <= 0.01f);
        e.OnContactEnter(Rig.ContactWith("Bullet", Vector3.Zero));
        Assert.True(e.Destroyed);
        Assert.Equal(1, GameManager.Bullet_kills);
    }

    [Fact]
    public void ABlastThatFindsAnEnemyAlreadyBlownUpIsIgnored()
    {
        using var host = Rig.Host();
        var e = One(host, "Tank", Vector3.Zero);
        Rig.Burst("Rocket", Vector3.Zero);
        // No step separates the blasts, so the dead enemy is still in the scene and must refuse to
        // be counted twice.
        Rig.Burst("Rocket", Vector3.Zero);
        Assert.Equal(1, GameManager.Total_Kills);
        Assert.Equal(1, GameManager.Rocket_Kills);
        // Removal follows some steps after death, so Destroyed turns true before the object itself
        // is gone.
        host.Step(10);
        Assert.True(e.sceneObject.destroyed);
    }

    /// <summary>
    /// A Human with scoreValue 7 takes TotalScore from 1000 to 1107 and Money from 50 to 60. Crate
    /// has no reward for its kind but still counts as a kill and pays the 7.
    /// </summary>
    [Theory]
    [InlineData("Human", 100, 10, "Human_killed")]
    [InlineData("EnemyRPG", 600, 25, "HumanRpg_killed")]
    [InlineData("Tank", 500, 20, "Tanks_destroyed")]
    [InlineData("Jeep", 300, 15, "Jeeps_destroyed")]
    [InlineData("Heli", 700, 80, "Heli_destroyed")]
    [InlineData("Drone", 600, 80, "Drones_destroyed")]
    [InlineData("Aircraft", 800, 100, "Aircrafts_destroyed")]
    [InlineData("Jet", 1000, 50, "Jets_destroyed")]
    [InlineData("Crate", 0, 0, null)]
    public void ADeathPaysItsKindsReward(string tag, int score, int cash, string? tally)
    {
        using var host = Rig.Host();
        Prefs.SetInt("TotalScore", 1000);
        Prefs.SetInt("Money", 50);
        var e = One(host, tag, Vector3.Zero, x => x.scoreValue = 7);
        e.Destroy_Me();
        Assert.Equal(1, GameManager.Total_Kills);
        Assert.Equal(1000 + score + 7, Prefs.GetInt("TotalScore"));
        Assert.Equal(50 + cash, Prefs.GetInt("Money"));
        // The Score preference receives only the enemy's own scoreValue, without the amount for
        // its kind.
        Assert.Equal(7, Prefs.GetInt("Score"));
        Assert.Equal(cash, GameManager.LevelCash);
        if (tally != null) Assert.Equal(1, GameManager.Tally(tally));
        Assert.Equal(Vector3.Zero, e.transform.position);
        Assert.True(Log.Contains("Destroyed :: " + tag));
        host.Step(10);
        Assert.True(e.sceneObject.destroyed);
    }

    [Fact]
    public void ATargetMissileAlwaysKillsAndReopensMarkingWhenNoMarksAreLeft()
    {
        using var host = Rig.Host();
        PlayerController? pc = null;
        EnemyAI? e = null;
        host.Load(s =>
        {
            var f = new SceneObject("Fighter");
            f.AddComponent<WeaponController>();
            pc = f.AddComponent<PlayerController>();
            e = Rig.Enemy("Tank", new Vector3(0, 0, 30));
        });
        host.Step();
        // Both switches are turned off after the step, so finding them on again proves that the
        // kill reopened marking.
        pc!.ShootTarget_Once = false;
        pc.DrawRay = false;
        e!.OnContactEnter(Rig.ContactWith("Target_Messile", Vector3.Zero));
        Assert.True(e.Destroyed);
        Assert.Equal(1, GameManager.TMessile_Kills);
        Assert.True(pc.ShootTarget_Once);
        Assert.True(pc.DrawRay);
    }

    [Fact]
    public void EnemiesWalkTheirRouteAndHoldWhenToldTo()
    {
        using var host = Rig.Host();
        EnemyAI? e = null;
        host.Load(s =>
        {
            var a = new SceneObject("A"); a.transform.position = new Vector3(0, 0, 0);
            var b = new SceneObject("B"); b.transform.position = new Vector3(0, 0, 40);
            // Placed well away from the route on purpose: starting moves the enemy to the first
            // waypoint, as the check after the step shows.
            e = Rig.Enemy("Jeep", new Vector3(50, 0, 50), x => { x.patrol = new[] { a, b }; x.moveSpeed = 10; x.Loop = true; });
        });
        host.Step();
        Assert.Equal(Vector3.Zero, e!.transform.position);
        host.RunSeconds(1);
        // One second at speed 10 should cover about 10 units; the margin allows for the size of
        // the steps.
        Assert.InRange(e.transform.position.Z, 8f, 12f);
        // This flag is static and so holds all enemies at once, until another enemy starts.
        EnemyAI.StopAll = true;
        var held = e.transform.position;
        host.RunSeconds(1);
        Assert.Equal(held, e.transform.position);
        // A newly started enemy releases every enemy.
        Rig.Enemy("Human", new Vector3(100, 0, 100), name: "Late");
        host.RunSeconds(1);
        Assert.False(EnemyAI.StopAll);
        Assert.True(e.transform.position.Z > held.Z + 5);
    }

    [Fact]
    public void NothingMovesBeforeTheMissionStarts()
    {
        using var host = Rig.Host();
        GameManager.StartMission = false;
        EnemyAI? e = null;
        host.Load(s =>
        {
            var a = new SceneObject("A");
            var b = new SceneObject("B"); b.transform.position = new Vector3(0, 0, 40);
            // Already stands where its route begins, so being set on the first waypoint would not
            // look like movement.
            e = Rig.Enemy("Jeep", Vector3.Zero, x => { x.patrol = new[] { a, b }; x.moveSpeed = 10; });
        });
        host.RunSeconds(1);
        Assert.Equal(Vector3.Zero, e!.transform.position);
    }

    [Fact]
    public void ABulletHitOnAGroupMemberSpeedsUpTheWholeGroupOnce()
    {
        using var host = Rig.Host();
        EnemyAI? a = null, b = null, c = null;
        host.Load(s =>
        {
            a = Rig.Enemy("Human", Vector3.Zero, x => { x.UseIncreaseSpeed = true; x.newSpeed = 6; x.moveSpeed = 1; }, "A");
            b = Rig.Enemy("Human", Vector3.One, x => { x.UseIncreaseSpeed = true; x.newSpeed = 5; x.moveSpeed = 1; }, "B");
            c = Rig.Enemy("Human", Vector3.One * 2, x => { x.moveSpeed = 1; }, "C");
        });
        host.Step();
        a!.OnContactEnter(Rig.ContactWith("Bullet", Vector3.Zero));
        // Only A was hit, yet B speeds up too, each to its own newSpeed. C lacks the flag and
        // stays at 1.
        Assert.Equal((6f, 5f, 1f), (a.moveSpeed, b!.moveSpeed, c!.moveSpeed));
        // Clearing the flag is what keeps later hits from raising the speed again.
        Assert.False(a.UseIncreaseSpeed || b.UseIncreaseSpeed);
    }
}
