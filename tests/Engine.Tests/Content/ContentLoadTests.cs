/*
 * Checks that valid content turns into the right live objects: references, template inheritance,
 * field values, background loading, build lists, resolvers and YAML anchors. Tests create a
 * HeadlessHost first, then write files into a TempContent folder, and then load a scene or fetch a
 * template. Scene tests mostly go through the Load helper, which also hands back the errors of
 * that load, so a test can insist on a clean load before it looks at values. Scene registrations
 * and the background time slice are static, so tests share them and must not overlap.
 */
using System.Numerics;
using Kestrelon.Engine.Content;

namespace Kestrelon.Engine.Tests.Content;

/// <summary>
/// Puts these tests in the same xUnit collection as the other engine tests marked this way, so they
/// run in turn and not in parallel.
/// </summary>
[Collection("Engine")]
public class ContentLoadTests
{
    /// <summary>
    /// The base template for most tests. CtUnit names Turret/Gun before the children are described,
    /// so references must be resolved after the objects exist. Paths in CtUnit start below the
    /// template's root, whereas ./Muzzle starts at the object that holds the component, here Gun.
    /// </summary>
    const string Tank = """
        tag: Tank
        layer: 8
        components:
          - BoxCollider: { size: [3, 2, 5] }
          - Body: { isKinematic: true, constraints: FreezeRotationX | FreezeRotationZ }
          - CtUnit: { health: 50, weapon: Turret/Gun, aim: Turret }
        children:
          - name: Turret
            position: [0, 1.5, 0]
            children:
              - name: Gun
                components:
                  - CtWeapon: { ammo: 10, fireRate: 2, muzzle: ./Muzzle }
                children:
                  - name: Muzzle
                    position: [0, 0, 2]
        """;

    /// <summary>
    /// Children are matched by name: Turret and Gun change the ones from Tank, while Antenna has no
    /// match and is added. Fields left out keep Tank's values, so Gun gets ammo 40 but would still
    /// have fireRate 2.
    /// </summary>
    const string HeavyTank = """
        extends: Tank
        components:
          - CtUnit: { health: 200 }
        children:
          - name: Turret
            children:
              - name: Gun
                components:
                  - CtWeapon: { ammo: 40 }
          - name: Antenna
            position: [0, 3, 0]
        """;

    /// <summary>
    /// Loads the file as a scene and returns it with its errors. Each call uses the same index and
    /// name, so the tests depend on the newest registration replacing the earlier one. A
    /// HeadlessHost must already exist, as it does in each caller.
    /// </summary>
    static Scene Load(TempContent c, string file, out IReadOnlyList<ContentError> errors)
    {
        var lib = c.Library();
        var src = lib.Scene(file);
        Scenes.Register(9001, "ContentTest", src);
        var s = Scenes.LoadNow("ContentTest");
        // Read after LoadNow because the errors belong to the load that has just run.
        errors = src.LastErrors;
        return s;
    }

    [Fact]
    public void ForwardReferencesAndListsOfReferencesResolveAfterEverythingExists()
    {
        using var host = new HeadlessHost();
        // Commander comes first and refers only to objects described below it, so resolving
        // references while reading would find nothing. /Route/WP3 starts with a slash to search
        // from the top of the scene, and ~ is YAML's null.
        using var c = new TempContent(("templates/Tank.yaml", Tank), ("scenes/S.yaml", """
            objects:
              - name: Commander
                components:
                  - CtUnit:
                      target: Tower
                      aim: Convoy/Lead
                      weapon: Tank1/Turret/Gun
                      waypoints: [WP1, WP2, /Route/WP3]
                      weapons: [Tank1/Turret/Gun, Tank2/Turret/Gun]
                      waves:
                        - { count: 3, delay: 1.5, spawn: WP2 }
                        - { count: 5, spawn: ~ }
              - name: Tower
              - name: Convoy
                children: [ { name: Lead } ]
              - { instance: Tank, name: Tank1, position: [10, 0, 0] }
              - { instance: Tank, name: Tank2, position: [20, 0, 0] }
              - name: WP1
              - name: WP2
              - name: Route
                children: [ { name: WP3 } ]
            """));
        Load(c, "S.yaml", out var errors);
        // Checked before the values, so a failed reference shows up here with its message and not
        // as a null further down.
        Assert.Empty(errors);
        var u = SceneObject.Find("Commander")!.GetComponent<CtUnit>()!;
        Assert.Same(SceneObject.Find("Tower"), u.target);
        Assert.Same(SceneObject.Find("Convoy/Lead")!.transform, u.aim);
        Assert.Same(SceneObject.Find("Tank1/Turret/Gun")!.GetComponent<CtWeapon>(), u.weapon);
        Assert.Equal(new[] { "WP1", "WP2", "WP3" }, u.waypoints.Select(t => t.name));
        Assert.Same(SceneObject.Find("Route/WP3")!.transform, u.waypoints[2]);
        Assert.Equal(2, u.weapons.Length);
        // Both paths end in Turret/Gun, so this catches a lookup that ignores the tank in front
        // and finds the same gun twice.
        Assert.NotSame(u.weapons[0], u.weapons[1]);
        Assert.Same(SceneObject.Find("WP2")!.transform, u.waves[0].spawn);
        Assert.Equal(1.5f, u.waves[0].delay);
        Assert.Equal(5, u.waves[1].count);
        Assert.Null(u.waves[1].spawn);
    }

    [Fact]
    public void TemplateOverridesChangeNestedFieldsAndLeaveTheBaseAlone()
    {
        using var host = new HeadlessHost();
        // Three layers meet in Boss: Tank, then HeavyTank, then the scene's set entries. A set key
        // is an object path, a component and a field; without a path, as in CtUnit.speed, it means
        // the instance's root.
        using var c = new TempContent(("templates/Tank.yaml", Tank), ("templates/HeavyTank.yaml", HeavyTank), ("scenes/S.yaml", """
            objects:
              - instance: HeavyTank
                name: Boss
                set:
                  Turret/Gun/CtWeapon.fireRate: 5
                  CtUnit.speed: 0.5
              - instance: Tank
            """));
        Load(c, "S.yaml", out var errors);
        Assert.Empty(errors);
        var boss = SceneObject.Find("Boss")!;
        var gun = boss.transform.Find("Turret/Gun")!.sceneObject.GetComponent<CtWeapon>()!;
        // Ammo 40 comes from HeavyTank and replaces Tank's 10; fireRate 5 comes from the scene and
        // replaces Tank's 2.
        Assert.Equal((40, 5f), (gun.ammo, gun.fireRate));
        Assert.Equal((200, 0.5f), (boss.GetComponent<CtUnit>()!.health, boss.GetComponent<CtUnit>()!.speed));
        Assert.NotNull(boss.transform.Find("Antenna"));
        // HeavyTank mentions Turret without a position, so the position from Tank must survive the
        // merge.
        Assert.Equal(new Vector3(0, 1.5f, 0), boss.transform.Find("Turret")!.localPosition);
        // References written in the template point into each copy, not at the first one.
        Assert.Same(gun, boss.GetComponent<CtUnit>()!.weapon);
        Assert.Same(boss.transform.Find("Turret/Gun/Muzzle"), gun.Muzzle);
        // This instance has no name of its own and therefore carries the template's. It is loaded
        // after Boss, so changes that leaked into the shared Tank template would show in the
        // checks below.
        var plain = SceneObject.Find("Tank")!;
        var plainGun = plain.transform.Find("Turret/Gun")!.sceneObject.GetComponent<CtWeapon>()!;
        Assert.Equal((10, 2f), (plainGun.ammo, plainGun.fireRate));
        Assert.Equal(50, plain.GetComponent<CtUnit>()!.health);
        Assert.Null(plain.transform.Find("Antenna"));
        Assert.Equal(8, plain.layer);
        Assert.Equal(BodyConstraints.FreezeRotationX | BodyConstraints.FreezeRotationZ, plain.GetComponent<Body>()!.constraints);
    }

    [Fact]
    public void LibraryTemplatesSpawnAsIndependentCopies()
    {
        using var host = new HeadlessHost();
        using var c = new TempContent(("templates/Tank.yaml", Tank), ("templates/Shell.yaml", "components:\n  - SphereCollider: { radius: 0.2, isTrigger: true }\n"),
            ("templates/Launcher.yaml", "components:\n  - CtUnit: { shell: Shell, clip: clip_launch }\n"));
        // One library is kept for the whole test, since the check that the launcher's shell is the
        // same object as GetTemplate("Shell") only makes sense within one library.
        var lib = c.Library();
        // Loads an empty scene so that the spawned copies have one to live in.
        host.Load(s => { });
        var t = lib.GetTemplate("Tank");
        Assert.True(t.root.IsTemplate);
        var a = SceneObject.Spawn(t, new Vector3(5, 0, 0), Quaternion.Identity);
        var b = SceneObject.Spawn(t, new Vector3(-5, 0, 0), Quaternion.Identity);
        var ua = a.GetComponent<CtUnit>()!;
        Assert.Same(a.transform.Find("Turret/Gun")!.sceneObject.GetComponent<CtWeapon>(), ua.weapon);
        // Each copy must point at its own gun; a reference copied as it stands would make both
        // tanks share the template's.
        Assert.NotSame(ua.weapon, b.GetComponent<CtUnit>()!.weapon);
        // The spawn position (5, 0, 0) plus the turret's local (0, 1.5, 0), with no rotation,
        // gives (5, 1.5, 0).
        Assert.Equal(new Vector3(5, 1.5f, 0), a.transform.Find("Turret")!.position);
        // Reads the template's own root without spawning it, so references to templates and clips
        // must already be resolved there.
        var launcher = lib.GetTemplate("Launcher").root.GetComponent<CtUnit>()!;
        Assert.Same(lib.GetTemplate("Shell"), launcher.shell);
        Assert.Equal("clip_launch", launcher.clip!.name);
        Assert.True(launcher.shell!.root.GetComponent<SphereCollider>()!.isTrigger);
    }

    [Fact]
    public void EveryKindOfFieldValueComesBackAsWritten()
    {
        using var host = new HeadlessHost();
        // Nearly every value differs from the field's initial value, so a field that was silently
        // skipped fails its check. The forms vary on purpose: v2 is a mapping, v3 a list, scale a
        // single number, and speed uses an exponent, 1.25e1 = 12.5.
        using var c = new TempContent(("templates/Shell.yaml", "components: []\n"), ("scenes/S.yaml", """
            settings:
              timeOfDay: 18.5
              music: battle_loop
              terrain: { theatre: desert, size: [300, 200], seed: 4, roads: [ { width: 8, points: [[0, 0], [100, 20]] } ] }
              fog: { color: "#80909A", start: 50, end: 300 }
              texts: { briefing: "Hold the bridge." }
            objects:
              - name: Unit
                tag: Jeep
                active: false
                position: [1, 2, 3]
                rotation: [0, 90, 0]
                scale: 2
                components:
                  - CtUnit:
                      enabled: false
                      health: -5
                      speed: 1.25e1
                      armed: true
                      label: "Two words: here"
                      mood: Angry
                      parts: [Wheels, Radar]
                      v2: { x: 1, y: -1 }
                      v3: [0.5, 1, 1.5]
                      q: [0, 0, 90]
                      color: [1, 0.5, 0.25, 0.5]
                      area: [0, 0, 10, 20]
                      ints: [3, 2, 1]
                      floats: []
                      prices: { small: 1, big: 10 }
                      secret: 9.5
                      Level: 3
                      shell: Shell
                      clip: clip_boom
                      wave: { count: 2, delay: 0.5 }
            """));
        var scene = Load(c, "S.yaml", out var errors);
        Assert.Empty(errors);
        // The object is written with active: false, so the lookup has to include inactive ones.
        var o = scene.FindIncludingInactive("Unit")!;
        Assert.False(o.activeSelf);
        Assert.Equal("Jeep", o.tag);
        Assert.Equal(new Vector3(1, 2, 3), o.transform.localPosition);
        // Angles go through a quaternion and back, so they are compared to three decimals and not
        // exactly.
        Assert.Equal(90f, o.transform.localEulerAngles.Y, 3);
        // A single number for scale applies to all three axes.
        Assert.Equal(new Vector3(2), o.transform.localScale);
        var u = o.GetComponent<CtUnit>()!;
        Assert.False(u.enabled);
        Assert.Equal((-5, 12.5f, true, "Two words: here", CtMood.Angry), (u.health, u.speed, u.armed, u.label, u.mood));
        Assert.Equal(CtParts.Wheels | CtParts.Radar, u.parts);
        Assert.Equal(new Vector2(1, -1), u.v2);
        Assert.Equal(new Vector3(0.5f, 1, 1.5f), u.v3);
        Assert.Equal(90f, Mathx.ToEuler(u.q).Z, 3);
        Assert.Equal(new Color(1, 0.5f, 0.25f, 0.5f), u.color);
        Assert.Equal(new Rect(0, 0, 10, 20), u.area);
        Assert.Equal(new[] { 3, 2, 1 }, u.ints);
        Assert.Empty(u.floats);
        Assert.Equal(10, u.prices["big"]);
        // The field is private, so this shows that content reaches it; Level below does the same
        // for a property.
        Assert.Equal(9.5f, u.Secret);
        Assert.Equal(3, u.Level);
        Assert.Equal("Shell", u.shell!.name);
        Assert.Equal("clip_boom", u.clip!.name);
        Assert.Equal((2, 0.5f), (u.wave.count, u.wave.delay));
        var set = scene.GetService<SceneSettings>();
        Assert.Equal((18.5f, "battle_loop"), (set.timeOfDay, set.music));
        Assert.Equal("desert", set.terrain!.theatre);
        Assert.Equal(new Vector2(100, 20), set.terrain.roads[0].points[1]);
        // The expected colour comes from the engine's own parser, so this checks that the text
        // arrives intact, not that the parsing is right.
        Assert.Equal(Color.TryParseHex("#80909A", out var fog) ? fog : default, set.fog.color);
        // A setting that is left out stays null, so it can be told apart from one written as zero.
        Assert.Null(set.fog.density);
        Assert.Equal("Hold the bridge.", set.texts["briefing"]);
    }

    [Fact]
    public void BackgroundLoadReportsRisingProgressAndStartsTheScene()
    {
        using var host = new HeadlessHost();
        // Builds 60 objects in which each targets the next, and the modulo closes the ring: O59
        // targets O0. Doubled braces print as single ones, so the first line reads "- { name: O0,
        // components: [ { CtUnit: { target: O1 } } ] }".
        var objects = string.Concat(Enumerable.Range(0, 60).Select(i => $"  - {{ name: O{i}, components: [ {{ CtUnit: {{ target: O{(i + 1) % 60} }} }} ] }}\n"));
        using var c = new TempContent(("scenes/Big.yaml", "objects:\n" + objects));
        Scenes.Register(9002, "Big", c.Library().Scene("Big.yaml"));
        // The slice is static, so the old value is kept and put back in the finally block, even
        // when an assertion fails.
        var old = Scenes.BackgroundSliceMs;
        // With no time budget the work is spread over many steps, which is what lets the test see
        // progress move.
        Scenes.BackgroundSliceMs = 0;
        try
        {
            host.Load(s => { });
            var op = Scenes.LoadSceneAsync("Big");
            var seen = new List<float>();
            // The limit of 500 steps keeps a stuck load from hanging the run; the check after the
            // loop then fails instead.
            while (!op.isDone && seen.Count < 500) { host.Step(); seen.Add(op.progress); }
            Assert.True(op.isDone);
            Assert.True(seen.Distinct().Count() > 10, "progress should move in many steps");
            // Equal to its own sorted copy means that progress never falls; repeated values are
            // allowed.
            Assert.Equal(seen.OrderBy(x => x), seen);
            // O0 is described before O1, so this also covers forward references in a background
            // load.
            Assert.Same(SceneObject.Find("O1"), SceneObject.Find("O0")!.GetComponent<CtUnit>()!.target);
        }
        finally { Scenes.BackgroundSliceMs = old; }
    }

    [Fact]
    public void BuildListRegistersScenesByIndexAndName()
    {
        using var host = new HeadlessHost();
        // File paths in the build list are relative to the scenes folder, including subfolders
        // such as sub/B.yaml.
        using var c = new TempContent(("scenes/A.yaml", "objects: [ { name: InA } ]\n"), ("scenes/sub/B.yaml", "objects: [ { name: InB } ]\n"),
            ("scenes/buildlist.yaml", "- { index: 95, name: SceneA, file: A.yaml }\n- { index: 96, name: SceneB, file: sub/B.yaml }\n"));
        var list = c.Library().RegisterBuildList();
        Assert.Equal(new[] { (95, "SceneA"), (96, "SceneB") }, list.Select(e => (e.index, e.name)));
        // A number given as text selects the scene by its build index, here SceneB.
        host.Load("96");
        Assert.NotNull(SceneObject.Find("InB"));
        // The scene's name comes from the build list and not from the file, which is called
        // B.yaml.
        Assert.Equal("SceneB", Scene.Current!.name);
    }

    [Fact]
    public void ResolversFromContentSetupsNameValuesOfTheirTypeAndDerivedOnes()
    {
        using var host = new HeadlessHost();
        // Bad.yaml sits in the same folder on purpose: Badge must still load while its neighbour
        // is broken.
        using var c = new TempContent(("templates/Badge.yaml", "components:\n  - CtBadge: { sprite: star, extras: [star, star] }\n"),
            ("templates/Bad.yaml", "components:\n  - CtBadge: { extras: [star, moon] }\n"));
        var lib = c.Library();
        var b = lib.GetTemplate("Badge").root.GetComponent<CtBadge>()!;
        // IsType demands exactly CtIcon, so the field holds the derived object that the resolver
        // returned for its CtSprite type.
        Assert.IsType<CtIcon>(b.sprite);
        Assert.Equal(2, b.extras.Count);
        // The message names the list item, counted from 0, and points at it: moon is the second
        // entry and starts at column 31. Badge.yaml adds no error of its own.
        Assert.Equal(new[] { "templates/Bad.yaml:2:31: unknown CtSprite 'moon' for 'extras[1]'" }, lib.Lint().Select(e => e.ToString()));
    }

    [Fact]
    public void AnchorsAndMergeKeysShareValuesWithinAFile()
    {
        using var host = new HeadlessHost();
        // The anchor &tough marks A's mapping, and <<: *tough merges its keys into B. B's own
        // speed: 3 wins over the merged 1, while health 500 is taken over.
        using var c = new TempContent(("scenes/S.yaml", """
            objects:
              - name: A
                components:
                  - CtUnit: &tough { health: 500, speed: 1, ints: [1, 2] }
              - name: B
                components:
                  - CtUnit: { <<: *tough, speed: 3 }
            """));
        var s = Load(c, "S.yaml", out var errors);
        Assert.Empty(errors);
        var b = s.Find("B")!.GetComponent<CtUnit>()!;
        Assert.Equal((500, 3f), (b.health, b.speed));
        // The YAML is shared but the objects must not be: with one common list, a change to A's
        // ints at run time would also change B's.
        Assert.NotSame(s.Find("A")!.GetComponent<CtUnit>()!.ints, b.ints);
    }
}
