/*
 * Checks how a bomber's death or arrival at his goal settles a battle, depending on who is
 * registered in his zone, and how civilians get into and out of such a zone. Town builds a small
 * field with bombers, their zones and civilians, then sets the count of bombers to stop. A test
 * kills a bomber or moves a civilian, and reads back the outcome asked of the manager, the
 * remaining count and the zone's list. Deaths are judged before the host is stepped, while effects
 * and removed civilians are read after a step.
 */
using System.Numerics;
using Kestrelon.Engine;
using Kestrelon.Game.Tests.Weapons;

namespace Kestrelon.Game.Tests.Actors;

/// <summary>
/// xUnit does not run classes of one collection in parallel with each other. That matters here
/// because OneBomber_is_Dead_Event is static and would also count bombers killed by a test running
/// alongside.
/// </summary>
[Collection("Engine")]
public class CrowdTests
{
    sealed class Battle
    {
        public GameManager gm = null!;
        public readonly List<(EnemyAI bomber, CheckEffectedCrowd zone)> bombers = new();
        public readonly List<CrowdAI> civilians = new();
    }

    /// <summary>
    /// bomberCount is what the manager still has to see stopped, and bombers is how many really
    /// stand on the field, so a row can ask for three while placing one. Bombers stand 40 units
    /// apart along x, starting at the origin.
    /// </summary>
    static Battle Town(HeadlessHost host, int bomberCount, int bombers, int civiliansInZone)
    {
        var b = new Battle();
        b.gm = ActorRig.Field(host, () =>
        {
            for (int i = 0; i < bombers; i++) b.bombers.Add(ActorRig.Bomber(new Vector3(40 * i, 0, 0), "Bomber" + i));
            var fx = ActorRig.Marker("CivilianDown");
            for (int i = 0; i < civiliansInZone; i++) b.civilians.Add(ActorRig.Civilian(new Vector3(1 + i, 0, 1), c => c.Effect = fx, "Civilian" + i));
        });
        b.gm.BomberCount = bomberCount;
        // Civilians are registered by hand, all with the first bomber, so the tests using Town
        // need no physics to fill a zone. At least one bomber must exist if there are civilians.
        foreach (var c in b.civilians) b.bombers[0].zone.Entered(c.sceneObject);
        return b;
    }

    /// <summary>
    /// The count drops only when a clean kill leaves more to do: 3 becomes 2 and the event is
    /// raised once. With 1 to stop, a clean kill asks for "completed" and the count stays at 1.
    /// With civilians in the zone the battle fails, and neither the count nor the event moves.
    /// </summary>
    [Theory]
    // bombers to stop, civilians in the zone -> the outcome asked for, event raised, bombers left
    [InlineData(1, 0, "completed", 0, 1)]
    [InlineData(3, 0, "none", 1, 2)]
    [InlineData(2, 2, "failed", 0, 2)]
    [InlineData(1, 1, "failed", 0, 1)]
    public void ABomberKilledCleanIsStoppedAndOneKilledAmongCiviliansFailsTheBattle(int bomberCount, int inZone, string outcome, int events, int left)
    {
        using var host = Rig.Host();
        var b = Town(host, bomberCount, 1, inZone);
        int raised = 0;
        // Kept in a variable so that the finally block removes the same delegate it added. The
        // event is static, so a handler left on it would live on after the test.
        CheckEffectedCrowd.OneBomber_is_Dead handler = () => raised++;
        CheckEffectedCrowd.OneBomber_is_Dead_Event += handler;
        try
        {
            b.bombers[0].bomber.Destroy_Me();
            Assert.Equal(outcome, ActorRig.Requested(b.gm));
            Assert.Equal(events, raised);
            Assert.Equal(left, b.gm.BomberCount);
            host.Step();
            // One marker per lost civilian. Town makes a CivilianDown marker as the effect's
            // source even with nobody in the zone, and those rows expect 0, so the source itself
            // must stay out of this count.
            Assert.Equal(inZone, ActorRig.Alive("CivilianDown"));
            Assert.All(b.civilians, c => Assert.True(c.sceneObject.destroyed));
        }
        finally { CheckEffectedCrowd.OneBomber_is_Dead_Event -= handler; }
    }

    /// <summary>
    /// Reaching the goal fails the battle even with an empty zone, and the civilians around him are
    /// lost just as when he is shot.
    /// </summary>
    [Theory]
    // how the last bomber ends, civilians in his zone -> outcome, civilians lost
    [InlineData("shot", 0, "completed", 0)]
    [InlineData("shot", 2, "failed", 2)]
    [InlineData("goal", 0, "failed", 0)]
    [InlineData("goal", 2, "failed", 2)]
    public void TheLastBomberShotCleanClearsTheBattleButOneReachingHisGoalFailsIt(string end, int inZone, string outcome, int lost)
    {
        using var host = Rig.Host();
        var b = Town(host, 1, 1, inZone);
        var bomber = b.bombers[0].bomber;
        if (end == "shot") bomber.Destroy_Me();
        else
        {
            // The goal reacts to the tag given here, and its trigger is called directly with the
            // bomber's collider, so he need not walk there.
            var goal = new SceneObject("Goal").AddComponent<LevelCompleteTrigger>();
            goal.Tag = "Human";
            goal.OnTriggerEnter(bomber.GetComponent<Collider>()!);
        }
        Assert.True(bomber.Destroyed);
        Assert.Equal(outcome, ActorRig.Requested(b.gm));
        host.Step();
        Assert.Equal(lost, ActorRig.Alive("CivilianDown"));
    }

    /// <summary>
    /// The first death finds 2 to stop, raises the event and leaves 1. The second finds 1 and asks
    /// for "completed" without lowering the count or raising the event again, hence one event and a
    /// count of 1.
    /// </summary>
    [Fact]
    public void TwoBombersDyingInOneStepStopOneThenClearTheBattle()
    {
        using var host = Rig.Host();
        var b = Town(host, 2, 2, 0);
        int raised = 0;
        CheckEffectedCrowd.OneBomber_is_Dead handler = () => raised++;
        CheckEffectedCrowd.OneBomber_is_Dead_Event += handler;
        try
        {
            // One launcher rocket bursting between them.
            b.bombers[1].bomber.transform.position = new Vector3(3, 0, 0);
            // With the bombers at x 0 and x 3, the burst at 1.5 is equally far from both.
            Rig.Burst("Messile", new Vector3(1.5f, 0, 0));
            Assert.True(b.bombers.All(x => x.bomber.Destroyed));
            Assert.Equal(1, raised);
            Assert.Equal(1, b.gm.BomberCount);
            Assert.Equal("completed", ActorRig.Requested(b.gm));
        }
        finally { CheckEffectedCrowd.OneBomber_is_Dead_Event -= handler; }
    }

    [Fact]
    public void ABomberStruckAgainBeforeHeIsGoneCountsOnce()
    {
        using var host = Rig.Host();
        // Starting from 3 makes a double count visible: it would leave 1 instead of 2. Starting
        // from 1 would show nothing, since the last kill does not lower the count.
        var b = Town(host, 3, 1, 0);
        var e = b.bombers[0].bomber;
        e.Destroy_Me();
        e.Destroy_Me();
        Assert.Equal(2, b.gm.BomberCount);
    }

    [Fact]
    public void ACivilianWhoEntersAndLeavesAZoneEndsInHisOwnLookAndUncounted()
    {
        using var host = Rig.Host();
        var b = Town(host, 1, 1, 0);
        CrowdAI c = null!;
        c = ActorRig.Civilian(new Vector3(2, 0, 2));
        host.Step();
        var own = c.MaterialOrignal;
        var body = c.GetComponent<ModelRenderer>()!;
        var zone = b.bombers[0].zone;
        zone.Entered(c.sceneObject);
        // Entering twice is deliberate: the list must hold him once, so that a single Left empties
        // it.
        zone.Entered(c.sceneObject);
        Assert.Same(c.MaterialRed, body.material);
        Assert.Single(zone.Crowd_Array);
        zone.Left(c.sceneObject);
        Assert.Same(own, body.material);
        Assert.Empty(zone.Crowd_Array);
        Assert.False(c.Registered);
        // The outcome proves he was forgotten: a civilian still listed would turn this last clean
        // kill into "failed".
        b.bombers[0].bomber.Destroy_Me();
        Assert.Equal("completed", ActorRig.Requested(b.gm));
    }

    [Fact]
    public void ACivilianInsideTwoZonesIsCountedOnlyInTheFirst()
    {
        using var host = Rig.Host();
        var b = Town(host, 2, 2, 0);
        // He stands halfway between the bombers at x 0 and x 40, so the order of the two calls
        // decides which zone holds him, not distance.
        var c = ActorRig.Civilian(new Vector3(20, 0, 0));
        host.Step();
        b.bombers[0].zone.Entered(c.sceneObject);
        b.bombers[1].zone.Entered(c.sceneObject);
        Assert.Single(b.bombers[0].zone.Crowd_Array);
        Assert.Empty(b.bombers[1].zone.Crowd_Array);
    }

    [Fact]
    public void TheZoneHearsCiviliansThroughThePhysicsOfTheField()
    {
        using var host = Rig.Host();
        CrowdAI c = null!;
        CheckEffectedCrowd zone = null!;
        ActorRig.Field(host, () =>
        {
            var (bomber, z) = ActorRig.Bomber(Vector3.Zero);
            bomber.AddComponent<Body>().isKinematic = true;
            z.GetComponent<SphereCollider>()!.radius = 6;
            zone = z;
            var walk = ActorRig.Route("Walk", new Vector3(20, 0, 0), new Vector3(-20, 0, 0));
            c = ActorRig.Civilian(new Vector3(20, 0, 0), x =>
            {
                x.random = false;
                x.moveSpeed = 10;
                x.patrol = new[] { walk.transform.GetChild(0).sceneObject, walk.transform.GetChild(1).sceneObject };
            });
            c.AddComponent<Body>().isKinematic = true;
        });
        bool wasInside = false;
        // He enters the zone of radius 6 from x 20 and should be out again soon after x -6.
        // Stopping at -15 leaves him clear of the zone but short of his point at -20, before he
        // can turn back. The 240 steps keep a civilian who never moves from hanging the test.
        for (int i = 0; i < 240 && c.transform.position.X > -15; i++)
        {
            host.Step();
            wasInside |= zone.Crowd_Array.Count == 1;
        }
        Assert.True(wasInside, "the civilian walked through the zone");
        Assert.Empty(zone.Crowd_Array);
        Assert.Same(c.MaterialOrignal, c.GetComponent<ModelRenderer>()!.material);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ACivilianWalksHisPointsInOrderOrAtRandom(bool random)
    {
        using var host = Rig.Host();
        CrowdAI c = null!;
        ActorRig.Field(host, () =>
        {
            var walk = ActorRig.Route("Walk", new Vector3(0, 0, 0), new Vector3(3, 0, 0), new Vector3(3, 0, 3), new Vector3(0, 0, 3));
            // Fast enough to land on its point every frame: each frame is one pick.
            c = ActorRig.Civilian(Vector3.Zero, x =>
            {
                x.random = random;
                x.moveSpeed = 1000;
                x.patrol = Enumerable.Range(0, 4).Select(i => walk.transform.GetChild(i).sceneObject).ToArray();
            });
        });
        var picks = new List<int>();
        for (int i = 0; i < 200; i++) { host.Step(); picks.Add(c.Currentpoint); }
        Assert.All(picks, p => Assert.InRange(p, 0, 3));
        // Pairs every pick with the one after it, giving 199 pairs. If the four points are equally
        // likely, about a quarter of the pairs repeat, so a random run without any is practically
        // impossible.
        int repeats = picks.Zip(picks.Skip(1), (a, b) => a == b ? 1 : 0).Sum();
        if (random) Assert.True(repeats > 0, "a random pick may be the point it stands on");
        else Assert.Equal(Enumerable.Range(0, 200).Select(i => (i + 2) % 4), picks);
    }
}
