/*
 * Drives FreindTankAI by calling its contact and trigger callbacks by hand and then advancing a
 * headless host. A test opens a host with Rig.Host, builds its tanks inside the callback given to
 * ActorRig.Field, delivers hits, and reads the outcome from the tank, from static flags and from
 * GameManager. The flags stop and StaticDestroyed belong to the type, not to one tank, so a hit on
 * one halts the whole column and a leftover value could reach the next battle. Code that changes
 * when these flags are set or cleared affects nearly all the cases here.
 */
using System.Numerics;
using Kestrelon.Engine;
using Kestrelon.Game.Tests.Weapons;

namespace Kestrelon.Game.Tests.Actors;

/// <summary>
/// Tests in one xUnit collection do not run in parallel with each other, which the static battle
/// state needs.
/// </summary>
[Collection("Engine")]
public class FriendTankTests
{
    /// <summary>
    /// Calls the contact handler directly, so no projectile has to fly and the effect can be
    /// asserted before the host steps.
    /// </summary>
    static void Hit(FreindTankAI t, string tag) => t.OnContactEnter(ActorRig.Touch(tag, t.transform.position));

    /// <summary>
    /// A bullet costs 0.01 of a health that starts at 1. A hundred bullets bring it down to about
    /// zero with the tank still alive, and it takes one more hit to kill it.
    /// </summary>
    [Theory]
    [InlineData(100, false)]
    [InlineData(101, true)]
    public void AFullTankDiesOnTheHundredAndFirstEnemyBullet(int bullets, bool dead)
    {
        using var host = Rig.Host();
        FreindTankAI t = null!;
        ActorRig.Field(host, () => t = ActorRig.Tank(Vector3.Zero));
        for (int i = 0; i < bullets; i++) Hit(t, "BulletEnemy");
        Assert.Equal(dead, t.Destroyed);
        Assert.Equal(dead, FreindTankAI.StaticDestroyed);
        Assert.Equal(dead ? 1 : 0, GameManager.friendKilled);
        // The flags above are checked right after the last contact, while the scene object is
        // checked only after a step has run.
        host.Step();
        Assert.Equal(dead, t.sceneObject.destroyed);
    }

    [Theory]
    [InlineData("BulletEnemy", true)]
    [InlineData("Bullet", false)]          // the player's own fire
    [InlineData("Messile", false)]
    [InlineData("FriendTankBullet", false)]
    public void OnlyEnemyFireWearsATankDownAndHaltsTheColumn(string tag, bool hurts)
    {
        using var host = Rig.Host();
        FreindTankAI t = null!;
        ActorRig.Field(host, () => t = ActorRig.Tank(Vector3.Zero));
        Hit(t, tag);
        Assert.Equal(hurts ? 0.99f : 1f, t.TotalHealth, 4);
        Assert.Equal(hurts, FreindTankAI.stop);
    }

    /// <summary>
    /// An unarmed tank halts the column for 4 seconds, an armed one for 3. With 4, the hits below
    /// land at 2 s, the column is still halted at 3.9 s and is moving again by 4.1 s.
    /// </summary>
    [Theory]
    [InlineData(false, 4f)]
    [InlineData(true, 3f)]
    public void TheColumnHaltsOnAHitAndResumesOnceAfterItsDelay(bool armed, float delay)
    {
        using var host = Rig.Host();
        FreindTankAI hit = null!, other = null!;
        ActorRig.Field(host, () =>
        {
            // Both tanks share one route, so the one that is not hit would keep driving if the
            // halt were not common to the column.
            var route = ActorRig.Route("Route", new Vector3(0, 0, 0), new Vector3(0, 0, 200));
            hit = ActorRig.Tank(Vector3.Zero, armed, t => t.PatrolPoint = route, "A");
            other = ActorRig.Tank(Vector3.Zero, armed, t => t.PatrolPoint = route, "B");
        });
        Hit(hit, "BulletEnemy");
        Assert.True(FreindTankAI.stop);
        var parked = other.transform.position;
        host.RunSeconds(delay / 2);
        // A second hit while halted neither re-arms the resume nor pushes it back.
        Hit(hit, "BulletEnemy");
        Hit(other, "BulletEnemy");
        host.RunSeconds(delay / 2 - 0.1f);
        Assert.True(FreindTankAI.stop);
        Assert.Equal(parked, other.transform.position);
        host.RunSeconds(0.2f);
        Assert.False(FreindTankAI.stop);
        // Half a second of driving gives the tank time to cover a measurable distance after the
        // flag drops.
        host.RunSeconds(0.5f);
        Assert.True(other.transform.position.Z > parked.Z, "the column drives on");
        // Two bullets struck this tank, 1 - 2 × 0.01 = 0.98, so a hit during the halt still costs
        // health although it leaves the timer alone.
        Assert.Equal(0.98f, hit.TotalHealth, 4);
    }

    [Theory]
    [InlineData("Friend", true)]
    [InlineData("Tank", false)]
    [InlineData("Ally", false)]
    public void AnArmedTankQueuesWhileAFriendIsInsideItsVolume(string tag, bool queued)
    {
        using var host = Rig.Host();
        FreindTankAI t = null!;
        var c = ActorRig.Loose(tag, new Vector3(0, 0, 5));
        ActorRig.Field(host, () =>
        {
            var route = ActorRig.Route("Route", Vector3.Zero, new Vector3(0, 0, 100));
            t = ActorRig.Tank(Vector3.Zero, armed: true, set: x => x.PatrolPoint = route);
        });
        // Entering and leaving the volume are signalled by hand, so the queueing depends on the
        // collider's tag and not on the tank driving up to it.
        t.OnTriggerEnter(c);
        float z = t.transform.position.Z;
        host.RunSeconds(1);
        Assert.Equal(queued, t.StopByShooting);
        // Exact float equality is intended: a queued tank must not move at all, and one that
        // ignores the tag must have moved.
        Assert.Equal(queued, t.transform.position.Z == z);
        t.OnTriggerExit(c);
        host.RunSeconds(1);
        Assert.True(t.transform.position.Z > z + 1, "it drives on once the way is clear");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AGrenadeKillsAFullTankAtOnceAndLeavesTheColumnHalted(bool boss)
    {
        using var host = Rig.Host();
        FreindTankAI t = null!;
        // Field's return value is kept because Requested reads from it which end of the battle was
        // asked for.
        var gm = ActorRig.Field(host, () => t = ActorRig.Tank(new Vector3(5, 0, 5), set: x =>
        {
            x.IsGameOverBoss = boss;
            x.MyDestroyEffect = ActorRig.Marker("Wreck");
        }));
        Hit(t, "Grenad");
        Assert.True(t.Destroyed);
        // Health stays full, so the grenade kills without going through the wear that bullets
        // cause.
        Assert.Equal(1f, t.TotalHealth);
        Assert.True(FreindTankAI.stop);
        Assert.Equal(1, GameManager.friendKilled);
        Assert.Equal(1, ActorRig.Alive("Wreck"));
        // The tank starts at (5, 0, 5), away from the origin, so that its move to zero on death
        // shows.
        Assert.Equal(Vector3.Zero, t.transform.position);
        Assert.Equal(boss ? "failed" : "none", ActorRig.Requested(gm));
        // A dead tank must ignore further hits, or one loss would count twice in friendKilled.
        Hit(t, "Grenad");
        Assert.Equal(1, GameManager.friendKilled);
        host.RunSeconds(0.15f);
        Assert.True(t.sceneObject.destroyed);
        // Five seconds is longer than the 4 second resume delay of an unarmed tank, so a pending
        // resume would have fired by now.
        host.RunSeconds(5);
        Assert.True(FreindTankAI.stop, "nothing resumes a column whose tank a grenade killed");
    }

    [Fact]
    public void AfterAMineTakesOneTankTheRestOfTheColumnDrivesOn()
    {
        using var host = Rig.Host();
        FreindTankAI lost = null!, next = null!;
        ActorRig.Field(host, () =>
        {
            lost = ActorRig.Tank(new Vector3(5, 0, 5));
            next = ActorRig.Tank(new Vector3(5, 0, -10));
        });
        // The same blast as in the test above, but with a second tank alive in the field, and here
        // the halt does end.
        Hit(lost, "Grenad");
        Assert.True(FreindTankAI.stop);
        host.RunSeconds(6);
        Assert.False(FreindTankAI.stop, "the tank behind the blast drives on");
        Assert.False(next.Destroyed);
    }

    [Theory]
    [InlineData("BulletEnemy", true)]
    [InlineData("BulletEnemy", false)]
    [InlineData("Grenad", true)]
    [InlineData("Grenad", false)]
    public void HitsAfterTheBattleEndedChangeNothing(string tag, bool cleared)
    {
        using var host = Rig.Host();
        FreindTankAI t = null!;
        ActorRig.Field(host, () => t = ActorRig.Tank(Vector3.Zero));
        // Either flag is enough on its own to make the tank deaf to hits, and the rows pair each
        // flag with both kinds of hit.
        if (cleared) GameManager.LevelCleared = true; else GameManager.GameOver = true;
        Hit(t, tag);
        Assert.Equal(1f, t.TotalHealth);
        Assert.False(t.Destroyed);
        Assert.False(FreindTankAI.stop);
        Assert.Equal(0, GameManager.friendKilled);
    }

    [Fact]
    public void AnAircraftMissileWearsTheTankDownLikeABullet()
    {
        using var host = Rig.Host();
        FreindTankAI t = null!;
        ActorRig.Field(host, () => t = ActorRig.Tank(Vector3.Zero));
        // Missile damage comes in through this method; a contact tagged "Messile" does nothing, as
        // the tag test above shows.
        t.TakeMessileDamage();
        Assert.Equal(0.99f, t.TotalHealth, 4);
        Assert.True(FreindTankAI.stop);
    }

    [Fact]
    public void TheLossFlagOfOneBattleIsClearedByTheNext()
    {
        using var host = Rig.Host();
        FreindTankAI t = null!;
        ActorRig.Field(host, () => t = ActorRig.Tank(Vector3.Zero));
        Hit(t, "Grenad");
        Assert.True(FreindTankAI.StaticDestroyed);
        Rig.ResetBattle();
        // The second battle runs on the same host, so the static flags would still be true here if
        // neither the reset nor the new field cleared them.
        ActorRig.Field(host, () => ActorRig.Tank(Vector3.Zero));
        Assert.False(FreindTankAI.StaticDestroyed);
        Assert.False(FreindTankAI.stop);
    }

    [Fact]
    public void OnALoopingThreePointRouteTheTankShuttlesBetweenTheFirstTwo()
    {
        using var host = Rig.Host();
        FreindTankAI t = null!;
        ActorRig.Field(host, () =>
        {
            var route = ActorRig.Route("Route", Vector3.Zero, new Vector3(0, 0, 20), new Vector3(0, 0, 40));
            t = ActorRig.Tank(Vector3.Zero, set: x => { x.PatrolPoint = route; x.Loop = true; x.moveSpeed = 10; });
        });
        // Collects each target index the tank takes up. The third point, index 2 at z = 40, must
        // not turn up.
        var seen = new HashSet<int>();
        float farthest = 0;
        for (int i = 0; i < 600; i++)
        {
            host.Step();
            seen.Add(t.Currentpoint);
            farthest = MathF.Max(farthest, t.transform.position.Z);
        }
        Assert.Equal(new[] { 0, 1 }, seen.OrderBy(x => x));
        // The lower bound proves that the tank really drove towards z = 20, and the upper one that
        // it turned back without passing it.
        Assert.InRange(farthest, 15f, 20f);
    }

    [Theory]
    [InlineData(true, "BulletEnemy", 0)]   // killed by bullets: the gunships are told to pick another target
    [InlineData(true, "Grenad", 1)]        // a grenade's kill leaves the list as it was
    [InlineData(false, "BulletEnemy", 0)]
    public void ATankTheGunshipsMayPickJoinsTheirListAndLeavesItWhenShotDead(bool pickable, string killer, int left)
    {
        using var host = Rig.Host();
        FreindTankAI t = null!;
        ActiveSelectedHeliCopters coordinator = null!;
        ActorRig.Field(host, () =>
        {
            // The coordinator goes into the scene ahead of the tank, so there is a list for the
            // tank to join.
            coordinator = new SceneObject("HeliWave").AddComponent<ActiveSelectedHeliCopters>();
            t = ActorRig.Tank(Vector3.Zero, set: x => x.MultipleTargetsForDrone = pickable);
        });
        Assert.Equal(pickable ? 1 : 0, coordinator.MultipleTargetsFOrDrone.Count);
        // With health already at zero a single bullet kills, which saves firing the other hundred.
        t.TotalHealth = 0;
        Hit(t, killer);
        Assert.True(t.Destroyed);
        // A tank that was not pickable never joined, so its count stays at zero whatever killed
        // it.
        Assert.Equal(pickable ? left : 0, coordinator.MultipleTargetsFOrDrone.Count);
    }
}
