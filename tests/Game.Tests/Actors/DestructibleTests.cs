/*
 * Checks how props, buildings, mines, a spawner, a fail zone and a pair of lights react on a small
 * field. A test builds its objects inside ActorRig.Field, sets them off with a burst, a direct
 * contact or trigger call, or just the passing of frames, and then reads the scene. Repeated
 * contacts are made before the next step, to show that an object already going off does not react
 * twice. Distance tests place objects just inside and just outside the limit.
 */
using System.Numerics;
using Kestrelon.Engine;
using Kestrelon.Game.Tests.Weapons;

namespace Kestrelon.Game.Tests.Actors;

/// <summary>
/// Shares a collection with the other engine tests, so xUnit does not run them side by side.
/// SmoothMouseLook.NightVision and GameManager.friendKilled are static and would otherwise be
/// changed by one test while another reads them.
/// </summary>
[Collection("Engine")]
public class DestructibleTests
{
    /// <summary>
    /// The position is an offset from the parent, so a part moves with its prop. Callers add the
    /// component that breaks or scorches after the parts, so the parts are already in place by
    /// then.
    /// </summary>
    static SceneObject Part(SceneObject parent, string name, Vector3 local)
    {
        var p = new SceneObject(name);
        p.transform.SetParent(parent.transform, false);
        p.transform.localPosition = local;
        p.AddComponent<ModelRenderer>().model = "crate";
        return p;
    }

    /// <summary>
    /// The limit is strict: 19.9 breaks and 20 does not. A bullet at 5 units leaves the prop whole,
    /// so the kind of weapon counts as well as the distance.
    /// </summary>
    [Theory]
    [InlineData("Rocket", 19.9f, true)]
    [InlineData("Rocket", 20f, false)]
    [InlineData("Messile", 19.9f, true)]
    [InlineData("Messile", 20f, false)]
    [InlineData("Bullet", 5f, false)]
    public void APropBreaksIntoLooseScorchedPiecesOnlyWithin20Units(string weapon, float distance, bool breaks)
    {
        using var host = Rig.Host();
        SceneObject prop = null!, a = null!, b = null!;
        ActorRig.Field(host, () =>
        {
            prop = new SceneObject("Crates");
            prop.transform.position = new Vector3(distance, 0, 0);
            a = Part(prop, "A", new Vector3(0, 0, 0));
            b = Part(prop, "B", new Vector3(0, 1, 0));
            prop.AddComponent<DistructableObject>();
        });
        Rig.Burst(weapon, Vector3.Zero);
        foreach (var piece in new[] { a, b })
        {
            Assert.Equal(breaks, piece.transform.parent == null);
            // The pattern is false for a missing body too, so the same line proves that an
            // unbroken piece has no such body.
            Assert.Equal(breaks, piece.GetComponent<Body>() is { mass: 20000, drag: 1, angularDrag: 0.5f });
            Assert.Equal(breaks, piece.GetComponent<ConvexCollider>() != null);
            Assert.Equal(breaks, Scorch.IsScorched(piece.GetComponent<ModelRenderer>()!));
        }
    }

    /// <summary>
    /// The blast is at x 9 and distance is taken from the part, not the building: a part at -0.9 is
    /// 9.9 away and scorched, one at -1.1 is 10.1 away and spared.
    /// </summary>
    [Theory]
    // blast 9 units from the building; parts at these offsets from it -> scorched
    [InlineData(0f, true)]
    [InlineData(-0.9f, true)]
    [InlineData(-1.1f, false)]
    [InlineData(-8f, false)]
    public void ABlastScorchesOnlyThePartsWithin10UnitsOfIt(float partX, bool scorched)
    {
        using var host = Rig.Host();
        SceneObject part = null!, near = null!;
        var gm = ActorRig.Field(host, () =>
        {
            var building = new SceneObject("Block");
            // Only 1 unit from the blast, this part must scorch in every row. It shows that the
            // building did react when the other part stays clean.
            near = Part(building, "Near", new Vector3(8, 0, 0));
            part = Part(building, "Part", new Vector3(partX, 0, 0));
            building.AddComponent<DistructibleBuildings>();
        });
        gm.DestroyedShader = "Lit";
        Rig.Burst("Rocket", new Vector3(9, 0, 0));
        Assert.True(Scorch.IsScorched(near.GetComponent<ModelRenderer>()!));
        Assert.Equal(scorched, Scorch.IsScorched(part.GetComponent<ModelRenderer>()!));
        Assert.Equal(new Vector3(9, 0, 0), Component.FindObjectOfType<DistructibleBuildings>()!.BombPos);
        // Nothing moves and nothing falls off.
        Assert.NotNull(part.transform.parent);
    }

    [Fact]
    public void ABuildingOfOneModelBreaksIntoItsModelsPieces()
    {
        using var host = Rig.ContentHost();
        // The model library needs the real content here, because the expected number of pieces is
        // read from the "house" model itself.
        Kestrelon.Engine.ContentAssets.Load(Boot.FindContentDir());
        SceneObject house = null!;
        ActorRig.Field(host, () =>
        {
            house = new SceneObject("House");
            house.AddComponent<ModelRenderer>().model = "house";
            house.AddComponent<DistructibleBuildings>();
        });
        var pieces = house.GetComponentsInChildren<ModelRenderer>();
        Assert.Equal(ModelLibrary.TryGet("house")!.pieces.Count, pieces.Length);
        // No blast is fired: the house is expected in pieces once the field is built. A renderer
        // still showing the whole "house" would fail this prefix check.
        Assert.All(pieces, p => Assert.StartsWith("house#", p.model));
    }

    [Theory]
    // night-mode mine, night vision on -> drawn
    [InlineData(false, false, false)]
    [InlineData(false, true, false)]
    [InlineData(true, false, false)]
    [InlineData(true, true, true)]
    public void AMineIsDrawnOnlyWhenItIsANightModeMineSeenThroughNightVision(bool nightMode, bool viewOn, bool drawn)
    {
        using var host = Rig.Host();
        ModelRenderer mesh = null!;
        ActorRig.Field(host, () =>
        {
            var m = new SceneObject("Mine");
            mesh = m.AddComponent<ModelRenderer>();
            m.AddComponent<MinesAI>().isNighModeOnly = nightMode;
        });
        // The drone's flag reads false while its night-vision view is on.
        SmoothMouseLook.NightVision = !viewOn;
        host.Step();
        Assert.Equal(drawn, mesh.visible);
        // The flag is static and outlives this host, so it is put back for the tests that follow.
        SmoothMouseLook.NightVision = false;
    }

    [Theory]
    [InlineData("Bullet", true)]
    [InlineData("Ally", true)]
    [InlineData("Friend", false)]
    [InlineData("BulletEnemy", false)]
    [InlineData("Messile", false)]
    public void AMineGoesOffUnderTheMiniGunOrAFriendlyUnit(string tag, bool goesOff)
    {
        using var host = Rig.Host();
        MinesAI mine = null!;
        ActorRig.Field(host, () =>
        {
            mine = new SceneObject("Mine").AddComponent<MinesAI>();
            mine.MyDestroyEffect = ActorRig.Marker("Blast");
        });
        mine.OnContactEnter(ActorRig.Touch(tag));
        // A second touch before the step must not set off a second blast, so the count below stays
        // at 1.
        mine.OnContactEnter(ActorRig.Touch(tag));
        host.Step();
        Assert.Equal(goesOff, mine.sceneObject.destroyed);
        Assert.Equal(goesOff ? 1 : 0, ActorRig.Alive("Blast"));
    }

    [Theory]
    [InlineData(false, 1)] // a friendly tank rolls over the mine and is lost
    [InlineData(true, 0)]  // the player cleared it first
    public void AMineOnTheTrackKillsTheFriendlyTankUnlessThePlayerClearsIt(bool cleared, int lost)
    {
        using var host = Rig.ContentHost();
        FreindTankAI tank = null!;
        MinesAI mine = null!;
        ActorRig.Field(host, () =>
        {
            // At speed 6 the tank reaches the mine at z 15 after about 2.5 seconds. The 8 seconds
            // run below would cover 48 units, more than the whole track of 40, so a tank that
            // survives has had time to pass the spot.
            var route = ActorRig.Route("Track", new Vector3(0, 0, 0), new Vector3(0, 0, 40));
            tank = SceneObject.Spawn(Templates.Find("FriendTank")!, Vector3.Zero, Quaternion.Identity).GetComponent<FreindTankAI>()!;
            tank.PatrolPoint = route;
            tank.moveSpeed = 6;
            mine = SceneObject.Spawn(Templates.Find("Mine")!, new Vector3(0, 0, 15), Quaternion.Identity).GetComponent<MinesAI>()!;
        });
        if (cleared) mine.OnContactEnter(ActorRig.Touch("Bullet", mine.transform.position));
        host.RunSeconds(8);
        // The mine is gone in both rows, set off either by the tank or by the player's bullet.
        // What differs is whether the tank is lost with it.
        Assert.True(mine.sceneObject.destroyed);
        Assert.Equal(lost, GameManager.friendKilled);
        Assert.Equal(lost == 1, tank.sceneObject.destroyed);
    }

    /// <summary>
    /// A limit of 0 gives a copy every 10 frames: none after 9, one after 10, three after 35. A
    /// limit of 5 would give seven in 35 frames, but the count to keep stops it at 5, just as it
    /// stops 100 frames at 3.
    /// </summary>
    [Theory]
    // frames stepped, copies to keep, frame-step limit -> copies spawned
    [InlineData(9, 5, 0, 0)]
    [InlineData(10, 5, 0, 1)]
    [InlineData(35, 5, 0, 3)]
    [InlineData(100, 3, 0, 3)]
    [InlineData(35, 5, 5, 5)]
    public void TheSpawnerDropsACopyEveryFewFrameStepsUpToItsCount(int frames, int keep, int limit, int spawned)
    {
        using var host = Rig.Host();
        Spawner s = null!;
        ActorRig.Field(host, () =>
        {
            s = new SceneObject("Drop").AddComponent<Spawner>();
            s.transform.position = new Vector3(10, 0, 10);
            s.Objectman = ActorRig.Marker("Crate");
            s.enemyCount = keep;
            s.timeSpawnMax = limit;
            s.radian = 4;
        });
        // Restarts the spawner's frame count after the field is built, so that exactly the frames
        // stepped below are counted.
        s.timeSpawn = 0;
        // Crates already on the field, such as the one being copied, are switched off so that the
        // search below finds just the new copies. The first row relies on this to expect 0.
        foreach (var o in SceneObject.FindObjectsWithTag("Crate")) o.SetActive(false);
        host.Step(frames);
        var copies = SceneObject.FindObjectsWithTag("Crate");
        Assert.Equal(spawned, copies.Length);
        foreach (var c in copies)
        {
            var p = c.transform.position;
            Assert.Equal(20f, p.Y);
            // With a radian of 4 around 10, copies land from 6 to 13, not 14: the offset runs from
            // -4 to 3. Height is 20 although the spawner stands at 0.
            Assert.InRange(p.X, 6, 13);
            Assert.InRange(p.Z, 6, 13);
            Assert.InRange(c.transform.localScale.X, 5, 19);
            Assert.Equal(1f, c.transform.localScale.Y);
        }
    }

    [Fact]
    public void RemoveParentRemovesItsOwnObjectWhenItStarts()
    {
        using var host = Rig.Host();
        SceneObject o = null!;
        ActorRig.Field(host, () => (o = new SceneObject("Helper")).AddComponent<RemoveParent>());
        host.Step();
        Assert.True(o.destroyed);
    }

    /// <summary>
    /// Both must be inside: a lone jeep asks for nothing, and a "Human" does not count as an enemy
    /// vehicle even beside a friend.
    /// </summary>
    [Theory]
    [InlineData("Jeep", true, "failed")]
    [InlineData("Tank", true, "failed")]
    [InlineData("Jeep", false, "none")]
    [InlineData("Human", true, "none")]
    public void TheFailZoneFailsWhenAnEnemyVehicleAndAFriendAreInsideTogether(string enemy, bool friendInside, string outcome)
    {
        using var host = Rig.Host();
        bothColliderChecking zone = null!;
        var gm = ActorRig.Field(host, () => zone = new SceneObject("Zone").AddComponent<bothColliderChecking>());
        zone.OnTriggerEnter(ActorRig.Loose(enemy));
        var friend = ActorRig.Loose("Friend");
        if (friendInside) zone.OnTriggerEnter(friend);
        // The zone is given a step after the entries before the outcome is read.
        host.Step();
        Assert.Equal(outcome, ActorRig.Requested(gm));
        Assert.Equal(outcome == "failed", zone.once);
    }

    [Fact]
    public void AVehicleDestroyedInTheFailZoneNoLongerCountsAsInsideIt()
    {
        using var host = Rig.Host();
        bothColliderChecking zone = null!;
        var gm = ActorRig.Field(host, () => zone = new SceneObject("Zone").AddComponent<bothColliderChecking>());
        var wreck = ActorRig.Loose("Jeep");
        zone.OnTriggerEnter(wreck);
        host.Step();
        // No exit call is made for the wreck, so the zone has to notice by itself that the jeep is
        // gone. The step after this gives it the chance before the friend enters.
        SceneObject.Destroy(wreck.sceneObject);
        host.Step();
        zone.OnTriggerEnter(ActorRig.Loose("Friend"));
        host.Step();
        Assert.Equal("none", ActorRig.Requested(gm));
        Assert.False(zone.JeepBool);
    }

    [Fact]
    public void TheLightsTakeTurnsEveryHalfSecond()
    {
        using var host = Rig.Host();
        SceneObject a = null!, b = null!;
        ActorRig.Field(host, () =>
        {
            var van = new SceneObject("Ambulance");
            a = new SceneObject("L1"); b = new SceneObject("L2");
            var l = van.AddComponent<AmbulanceLights>();
            l.Light1 = a; l.Light2 = b;
        });
        var seen = new List<(bool, bool)>();
        // Samples half a second apart: one light is on in each, the second sample is the reverse
        // of the first, and the third matches the first, making a full cycle of one second.
        for (int i = 0; i < 4; i++) { host.RunSeconds(0.5f); seen.Add((a.activeSelf, b.activeSelf)); }
        Assert.All(seen, s => Assert.NotEqual(s.Item1, s.Item2));
        Assert.NotEqual(seen[0], seen[1]);
        Assert.Equal(seen[0], seen[2]);
    }
}
