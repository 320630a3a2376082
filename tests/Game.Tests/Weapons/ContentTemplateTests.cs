/*
 * Checks that the templates in the content directory load without errors and carry the tags,
 * components and models the game code relies on. Library registers the weapon content and
 * component types and then opens the content directory; the tests fetch templates from it and
 * spawn them into a headless scene. Two tests replace the static Templates.Resolver, through which
 * looks are found by name, and put the old one back in a finally block. The last class builds the
 * whole drone from content and fires it.
 */
using System.Numerics;
using Kestrelon.Engine;
using Kestrelon.Engine.Content;
using Kestrelon.Engine.UI;

namespace Kestrelon.Game.Tests.Weapons;

[Collection("Engine")]
public class ContentTemplateTests
{
    /// <summary>
    /// Setup and the component assembly come before the library is opened, so the game's own
    /// component types are known when templates that use them are read.
    /// </summary>
    static ContentLibrary Library()
    {
        new WeaponContent().Setup();
        ContentLibrary.AddComponentAssembly(typeof(WeaponLauncher).Assembly);
        var lib = new ContentLibrary(ContentLibrary.FindContentDir());
        return lib;
    }

    [Fact]
    public void Every_look_the_game_asks_for_by_name_is_in_content_with_its_models()
    {
        using var host = Rig.Host();
        var lib = Library();
        // Models are loaded up front because the check below looks them up by name in
        // ModelLibrary; without this a sound template would be reported as lacking its model.
        ModelLibrary.LoadDirectory(Path.Combine(lib.root, "models"));
        // A look that the game starts asking for by name has to be added here by hand, as the list
        // is not derived from the code.
        var asked = new[] { "Bullet", "Messile", "HeavyRocket", "TargetMissile", "Dirt", "Metal", "Concrete", "Blood", "VehicleDeath", "SoldierDeath" };
        foreach (var name in asked)
        {
            Assert.True(lib.HasTemplate(name), name);
            Assert.Empty(lib.TemplateErrors(name));
            foreach (var r in lib.GetTemplate(name).root.GetComponentsInChildren<ModelRenderer>(true))
                Assert.True(ModelLibrary.TryGet(r.model) != null, $"template {name} wears model '{r.model}', which content/models lacks");
        }
    }

    [Fact]
    public void A_look_missing_from_content_is_reported_once_by_name()
    {
        using var host = Rig.Host();
        var before = Templates.Resolver;
        // A resolver that returns null makes the lookup fail for certain, whatever the content
        // directory holds.
        Templates.Resolver = _ => null;
        // Earlier messages are dropped so that the count below covers this test alone.
        Log.ClearRecent();
        try
        {
            Assert.Null(WeaponArt.Look("NoSuchFlash"));
            Assert.Null(WeaponArt.Look("NoSuchFlash"));
            // Two failed lookups must leave one message. The quotes are part of the search text,
            // so the name has to appear quoted in the log.
            Assert.Equal(1, Log.Count("\"NoSuchFlash\""));
        }
        finally { Templates.Resolver = before; }
    }

    /// <summary>
    /// Template names and tags are separate vocabularies: HeavyRocket carries the tag Rocket, and
    /// TargetMissile carries Target_Messile.
    /// </summary>
    [Theory]
    [InlineData("Bullet", "Bullet")]
    [InlineData("Messile", "Messile")]
    [InlineData("HeavyRocket", "Rocket")]
    [InlineData("TargetMissile", "Target_Messile")]
    public void ProjectileTemplatesCarryTheirWeaponsTagAndMovers(string template, string tag)
    {
        using var host = Rig.Host();
        var lib = Library();
        var t = lib.GetTemplate(template);
        Assert.Empty(lib.TemplateErrors(template));
        // An empty scene is loaded first so that the spawned projectile has a scene to live in.
        host.Load(s => { });
        var o = Pool.Spawn(t, new Vector3(0, 30, 0), Quaternion.Identity);
        Assert.Equal(tag, o.tag);
        Assert.NotNull(o.GetComponent<MoverMissile>());
        Assert.NotNull(o.GetComponent<Damage>());
        Assert.NotNull(o.GetComponent<Collider>());
        // Seeker is required just for these two tags; for the others the test leaves it open.
        if (tag is "Messile" or "Rocket") Assert.True(o.GetComponent<MoverMissile>()!.Seeker);
        // One frame is run so that a component that throws on its first update fails the test.
        host.Step();
    }

    /// <summary>
    /// The last value is the base damage per bullet, before the factor of 1.3 applied in the check.
    /// </summary>
    [Theory]
    [InlineData("EnemyTank", "Tank", 0.025f)]
    [InlineData("EnemyJeep", "Jeep", 0.05f)]
    [InlineData("EnemyRocketTrooper", "EnemyRPG", 0.12f)]
    [InlineData("EnemySoldier", "Human", 0.15f)]
    public void EnemyTemplatesAreMarkedOnTheMapAndDieWithTheirEffect(string template, string tag, float perBullet)
    {
        using var host = Rig.Host();
        var lib = Library();
        var t = lib.GetTemplate(template);
        EnemyAI? e = null;
        host.Load(s =>
        {
            // The map manager is created before the enemy, so it is already there when the enemy
            // starts and takes its place on the map.
            new SceneObject("MapManager").AddComponent<MapManager>();
            e = SceneObject.Spawn(t, new Vector3(5, 0, 5), Quaternion.Identity).GetComponent<EnemyAI>();
        });
        host.Step(2);
        Assert.Equal(tag, e!.tag);
        // For the tank this is 0.025 * 1.3 = 0.0325, compared to four decimals. Changing either
        // the template's figure or the factor breaks the row.
        Assert.Equal(perBullet * 1.3f, e.Health_bullet, 4);
        Assert.NotNull(e.MyDestroyEffect);
        Assert.NotNull(e.DeathSound);
        Assert.NotNull(e.MyHealthBar);
        Assert.NotNull(e.GetComponent<OffScreenIndicator>());
        e.Destroy_Me();
        host.Step();
        // Accepts a name that merely starts with the effect's name, so a spawned copy with a
        // suffix still counts.
        Assert.Contains(Scene.Current!.AllObjects, o => o.name == e.MyDestroyEffect!.name || o.name.StartsWith(e.MyDestroyEffect.name));
    }
}

[Collection("Engine")]
public class ContentDroneTests
{
    [Fact]
    public void TheDroneFromContentCarriesItsLaunchersAndFires()
    {
        using var host = Rig.Host();
        new WeaponContent().Setup();
        ContentLibrary.AddComponentAssembly(typeof(WeaponLauncher).Assembly);
        var lib = new ContentLibrary(ContentLibrary.FindContentDir());
        Assert.Empty(lib.TemplateErrors("Fighter"));
        var before = Templates.Resolver;
        // Unknown names give null instead of reaching GetTemplate, so a missing look takes the
        // ordinary not-found path.
        Templates.Resolver = n => lib.HasTemplate(n) ? lib.GetTemplate(n) : null;
        try
        {
            SceneObject? f = null;
            host.Load(s =>
            {
                var ground = new SceneObject("Terrain") { tag = "Terrain" };
                // The collider extends from its corner, so -200 with a size of 400 puts the drone
                // in the middle of the ground.
                ground.transform.position = new Vector3(-200, 0, -200);
                ground.AddComponent<TerrainCollider>().size = new Vector2(400, 400);
                f = DroneRig.Build(Vector2.Zero, null);
            });
            // Runs past the two seconds during which aiming is held back, so the drone is fully
            // started before it is inspected and fired.
            host.RunSeconds(2.5f);
            Assert.Same(f, SceneObject.Find("Fighter"));
            Assert.NotNull(SceneObject.Find("Main Camera")?.GetComponent<FlightView>());
            var wc = f!.GetComponent<WeaponController>()!;
            Assert.Equal(4, wc.WeaponLists.Count);
            var mini = wc.WeaponLists[0];
            Assert.True(mini.isMiniGun);
            Assert.NotNull(mini.MiniGunPos);
            Assert.NotNull(mini.Muzzle);
            // The gun must point at the sound component on this very drone, not at one belonging
            // to the template it was copied from.
            Assert.Same(f.GetComponent<PlayMiniGunsound>(), mini.MiniGunSound);
            Assert.Equal(2, wc.WeaponLists[1].MissileOuter.Count);
            Assert.Equal(2, wc.WeaponLists[2].MissileOuter.Count);
            Assert.Equal("Target_Messile", f.GetComponent<PlayerController>()!.TargetMessile_Prefab!.root.tag);
            f.GetComponent<PlayerController>()!.ShootDown();
            // A few frames are needed between pressing the trigger and finding a bullet in flight
            // with the muzzle flash showing.
            host.Step(6);
            Assert.True(Scene.Current!.CountWithTag("Bullet") > 0);
            Assert.True(mini.Muzzle!.activeSelf);
        }
        finally { Templates.Resolver = before; }
    }
}
