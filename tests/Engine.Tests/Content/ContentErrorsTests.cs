/*
 * Checks the exact text and position of the messages that content faults produce. Each test writes
 * YAML into a TempContent folder, builds a library over it and compares the errors from Lint, or
 * the exception from GetTemplate, with what an author of content should read. A message has the
 * form path:line:column: text, with lines and columns counted from 1. The component types named in
 * the YAML come from the fixtures, whose static constructor registers them, so renaming a fixture
 * field or type changes the expected strings here.
 */
using Kestrelon.Engine.Content;

namespace Kestrelon.Engine.Tests.Content;

/// <summary>
/// xUnit runs the tests of one collection one after another, which matters because component
/// assemblies and resolvers are registered in static state.
/// </summary>
[Collection("Engine")]
public class ContentErrorsTests
{
    /// <summary>
    /// The healthy template that the broken documents extend, instance or misspell. Its child
    /// Turret and that child's CtWeapon are the names offered in the "expected one of" and "did you
    /// mean" hints, so changing them here changes the expected messages.
    /// </summary>
    const string Base = """
        tag: Tank
        components:
          - CtUnit: { health: 50, weapon: Turret }
        children:
          - name: Turret
            position: [0, 1.5, 0]
            components:
              - CtWeapon: { ammo: 10 }
        """;

    // Each document holds one fault; the whole content must report exactly that one line.
    public static TheoryData<string, string, string> Broken => new()
    {
        { "templates/T.yaml", "components:\n  - CtUnit: { sped: 3 }\n",
          "templates/T.yaml:2:15: unknown field 'sped' on CtUnit (did you mean 'speed'?)" },
        { "templates/T.yaml", "components:\n  - CtUnit:\n      health: lots\n",
          "templates/T.yaml:3:15: 'health' expects an integer, found 'lots'" },
        { "templates/T.yaml", "components:\n  - CtUnit: { speed: \"3\" }\n",
          "templates/T.yaml:2:22: 'speed' expects a number, found '3'" },
        { "templates/T.yaml", "components:\n  - CtUnit: { armed: yes }\n",
          "templates/T.yaml:2:22: 'armed' expects true or false, found 'yes'" },
        { "templates/T.yaml", "components:\n  - CtUnit: { v3: [1, 2] }\n",
          "templates/T.yaml:2:19: 'v3' expects [x, y, z], found a list" },
        { "templates/T.yaml", "components:\n  - CtUnit: { mood: Happy }\n",
          "templates/T.yaml:2:21: 'mood' expects one of Calm, Angry, found 'Happy'" },
        { "templates/T.yaml", "components:\n  - CtUnit: { color: \"#12345\" }\n",
          "templates/T.yaml:2:22: 'color' expects a colour \"#RRGGBB\", \"#RRGGBBAA\" or [r, g, b, a], found '#12345'" },
        { "templates/T.yaml", "components:\n  - CtUnit: { ints: [1, x, 3] }\n",
          "templates/T.yaml:2:25: 'ints[1]' expects an integer, found 'x'" },
        { "templates/T.yaml", "components:\n  - CtUnit: { fixedId: 3 }\n",
          "templates/T.yaml:2:15: 'fixedId' of CtUnit is read-only" },
        { "templates/T.yaml", "components:\n  - CtUnt: {}\n",
          "templates/T.yaml:2:5: unknown component type 'CtUnt' (did you mean 'CtUnit'?)" },
        { "templates/T.yaml", "components:\n  - System.Diagnostics.Process: {}\n",
          "templates/T.yaml:2:5: unknown component type 'System.Diagnostics.Process'" },
        { "templates/T.yaml", "components:\n  - CtUnit: !System.Diagnostics.Process { StartInfo: x }\n",
          "templates/T.yaml:2:13: YAML tags are not allowed (found '!System.Diagnostics.Process'); write plain values, lists and mappings" },
        { "templates/T.yaml", "tag: !!str Tank\n",
          "templates/T.yaml:1:6: YAML tags are not allowed (found '!!str'); write plain values, lists and mappings" },
        { "templates/T.yaml", "tag: Tank\ntag: Jeep\n",
          "templates/T.yaml:2:1: duplicate key 'tag' (first at line 1)" },
        { "templates/T.yaml", "components: [\n  - CtUnit\n",
          "templates/T.yaml:2:3: bad YAML: While parsing a node, did not find expected node content" },
        { "templates/T.yaml", "tga: Tank\n",
          "templates/T.yaml:1:1: unknown key 'tga' on an object (did you mean 'tag'?)" },
        { "templates/T.yaml", "extends: Bsae\n",
          "templates/T.yaml:1:10: unknown template 'Bsae' (did you mean 'Base'?)" },
        { "templates/T.yaml", "extends: Base\nset:\n  Turet/CtWeapon.ammo: 3\n",
          "templates/T.yaml:3:3: 'T' has no child 'Turet' (in 'Turet/CtWeapon.ammo') (did you mean 'Turret'?)" },
        { "templates/T.yaml", "extends: Base\nset:\n  Turret/CtUnit.health: 3\n",
          "templates/T.yaml:3:3: 'Turret' has no component CtUnit (in 'Turret/CtUnit.health') (expected one of: CtWeapon)" },
        { "templates/T.yaml", "components:\n  - CtUnit: { weapon: Gun }\n",
          "templates/T.yaml:2:23: no object named 'Gun' in 'T' for 'weapon' (expected one of: T)" },
        { "templates/T.yaml", "components:\n  - CtUnit: { shell: Shel }\n",
          "templates/T.yaml:2:22: unknown template 'Shel' for 'shell' (expected one of: Base, T)" },
        { "templates/T.yaml", "components:\n  - CtUnit: { clip: boom }\n",
          "templates/T.yaml:2:21: unknown CtClip 'boom' for 'clip'" },
        { "templates/T.yaml", "extends: T\n",
          "templates/T.yaml:1:10: template 'T' extends or contains itself" },
        { "templates/more/Base.yaml", "tag: Jeep\n",
          "templates/more/Base.yaml:1:1: template 'Base' is already defined by templates/Base.yaml; template file names must be unique" },
        { "scenes/S.yaml", "objects:\n  - instance: Bsae\n",
          "scenes/S.yaml:2:15: unknown template 'Bsae' (did you mean 'Base'?)" },
        { "scenes/S.yaml", "objects:\n  - name: A\n    components:\n      - CtUnit: { target: Nowhere }\n",
          "scenes/S.yaml:4:27: no object named 'Nowhere' in the scene for 'target' (expected one of: A)" },
        { "scenes/S.yaml", "objects:\n  - name: Dup\n  - name: Dup\n  - name: A\n    components:\n      - CtUnit: { target: Dup }\n",
          "scenes/S.yaml:6:27: 'Dup' names 2 objects in the scene; 'target' needs a unique name or a longer path" },
        { "scenes/S.yaml", "objects:\n  - instance: Base\n    components:\n      - CtUnit: { aim: Base/Barrel }\n",
          "scenes/S.yaml:4:24: 'Base' has no child 'Barrel' (for 'aim') (expected one of: Turret)" },
        { "scenes/S.yaml", "objects:\n  - name: Plain\n  - name: A\n    components:\n      - CtUnit: { weapon: Plain }\n",
          "scenes/S.yaml:5:27: 'Plain' for 'weapon' has no CtWeapon component" },
        { "scenes/S.yaml", "objects:\n  - instance: Base\n    layer: Nolayer\n",
          "scenes/S.yaml:3:12: unknown layer 'Nolayer'" },
        { "scenes/S.yaml", "settings:\n  fog: { start: near }\n",
          "scenes/S.yaml:2:17: 'fog.start' expects a number, found 'near'" },
        { "scenes/S.yaml", "objetcs: []\n",
          "scenes/S.yaml:1:1: unknown key 'objetcs' at the top of a scene (did you mean 'objects'?)" },
        { "scenes/buildlist.yaml", "- { index: 90, name: One, file: One.yaml }\n- { index: 90, name: Two, file: One.yaml }\n",
          "scenes/buildlist.yaml:2:12: build index 90 is already used at line 1" },
        { "scenes/buildlist.yaml", "- { index: 91, name: Gone, file: Gone.yaml }\n",
          "scenes/buildlist.yaml:1:34: no scene file scenes/Gone.yaml" },
    };

    /// <summary>
    /// Runs once for each row of Broken. The rows fix where a message points: a bad name is
    /// reported at the key, a bad value at the value. In "  - CtUnit: { sped: 3 }" the unknown key
    /// starts at column 15, while in "  - CtUnit: { speed: "3" }" the quoted value starts at column
    /// 22. That second row also shows that a quoted number counts as text and is not converted.
    /// </summary>
    [Theory]
    [MemberData(nameof(Broken))]
    public void BrokenDocumentReportsOneLineWithItsPosition(string file, string text, string expected)
    {
        // Both files are free of faults, so the single error must come from the row. Base serves
        // the rows that extend it, place it or define it twice, and One.yaml gives the build list
        // rows a scene file that exists.
        using var c = new TempContent(("templates/Base.yaml", Base), ("scenes/One.yaml", "objects: []\n"));
        // The faulty file is written before the library is created, so Lint sees the folder in its
        // final state. The row with templates/more/Base.yaml lands beside templates/Base.yaml and
        // causes the name clash.
        c.Write(file, text);
        var errors = c.Library().Lint();
        // Comparing whole sequences makes a follow-up error fail the test just as a missing or
        // reworded one does.
        Assert.Equal(new[] { expected }, errors.Select(e => e.ToString()));
    }

    /// <summary>
    /// One fault must not hide the next: three in a single component, then two in later objects,
    /// are expected from one Lint call.
    /// </summary>
    [Fact]
    public void EveryErrorOfAFileIsReported()
    {
        // The raw string drops the indentation of its closing quotes, so "objects:" starts at
        // column 1 and the expected columns count from there. Indenting the closing quotes
        // differently would shift them.
        using var c = new TempContent(("templates/Base.yaml", Base), ("scenes/S.yaml", """
            objects:
              - instance: Base
                components:
                  - CtUnit: { healt: 3, speed: fast, target: Missing }
              - instance: Nope
              - name: B
                rotation: [0, 90]
            """));
        var errors = c.Library().Lint().Select(e => e.ToString()).ToList();
        // The order is checked too, and it follows the position in the file. The hint for
        // 'Missing' lists Base and Nope because an instance without a name goes by its template's
        // name, even when that template is unknown, and it lists Turret because children inside an
        // instance count as well.
        Assert.Equal(new[]
        {
            "scenes/S.yaml:4:19: unknown field 'healt' on CtUnit (did you mean 'health'?)",
            "scenes/S.yaml:4:36: 'speed' expects a number, found 'fast'",
            "scenes/S.yaml:4:50: no object named 'Missing' in the scene for 'target' (expected one of: B, Base, Nope, Turret)",
            "scenes/S.yaml:5:15: unknown template 'Nope' (expected one of: Base)",
            "scenes/S.yaml:7:15: 'rotation' expects Euler angles [x, y, z] in degrees, found a list",
        }, errors);
    }

    [Fact]
    public void UnknownTemplateThrowsWithTheName()
    {
        using var c = new TempContent(("templates/Base.yaml", Base));
        // Asking for one template by name throws, unlike Lint, which returns its errors as a list.
        // Only part of the message is compared, so text around it may change.
        var ex = Assert.Throws<ContentException>(() => c.Library().GetTemplate("Tnak"));
        Assert.Contains("unknown template 'Tnak'", ex.Message);
    }

    [Fact]
    public void OtherLoadersFaultsJoinTheLintAndUnclaimedFilesMustBeValidYaml()
    {
        // Makes the game's assembly known before the library is created. The registration is
        // static and nothing here undoes it, so tests that run later in the same process see it
        // too.
        ContentLibrary.AddComponentAssembly(typeof(Kestrelon.Game.Boot).Assembly);
        // One fault per file: an unknown shape in a model file, a forbidden tag in a UI file, and
        // a plain number where campaign.yaml has its missions.
        using var c = new TempContent(
            ("models/props.yaml", "crate:\n  parts:\n    - {shape: blob}\n"),
            ("ui/Panel.yaml", "title: !!binary abc\n"),
            ("campaign.yaml", "missions: 3\n"));
        var errors = c.Library().Lint().Select(e => e.ToString()).ToList();
        Assert.Contains("models/props.yaml:3:15: unknown shape 'blob' (box, cylinder, cone, sphere, wedge, capsule)", errors);
        Assert.Contains("ui/Panel.yaml:1:8: YAML tags are not allowed (found '!!binary'); write plain values, lists and mappings", errors);
        // Only the file name is fixed here, so the wording and position of this message can change
        // without breaking the test.
        Assert.Contains(errors, e => e.StartsWith("campaign.yaml:", StringComparison.Ordinal));
        // Together with the three checks above, this rules out extra errors without fixing the
        // order in which the files are reported.
        Assert.Equal(3, errors.Count);
    }
}
