/*
 * Round-trips scenes through ContentWriter and the content loader, and checks what the writer
 * reports when a reference can't be written. Build turns a YAML file of a temporary content folder
 * into a live scene. The first test writes that scene out, loads the written text as a second file
 * and writes it again, so both texts and the loaded fields can be compared. The second makes an
 * ambiguous reference in code and reads the problem list.
 */
using Kestrelon.Engine.Content;

namespace Kestrelon.Engine.Tests.Content;

[Collection("Engine")]
public class ContentWriterTests
{
    /// <summary>
    /// Two objects are called Twin, one under Pair and one at the root, so `aim: /Pair/Twin` is
    /// only right if the whole path is followed. Tower/Gun is a child, which makes the weapon and
    /// waypoint references need paths too.
    /// </summary>
    const string Scene = """
        objects:
          - name: Unit
            tag: Jeep
            layer: 3
            active: false
            position: [1, 2.5, -3]
            rotation: [10, 90, 0]
            scale: [1, 2, 1]
            components:
              - CtUnit:
                  enabled: false
                  health: -5
                  speed: 0.1
                  armed: true
                  label: "quote \" and colon: here"
                  mood: Angry
                  parts: [Wheels, Radar]
                  v2: [1, -1]
                  v3: [0.5, 1, 1.5]
                  q: [0, 0, 90]
                  color: "#FF804020"
                  area: [0, 0, 10, 20]
                  ints: [3, 2, 1]
                  prices: { small: 1, big: 10 }
                  secret: 9.5
                  target: Tower
                  aim: /Pair/Twin
                  weapon: Tower/Gun
                  waypoints: [Tower, Tower/Gun]
                  weapons: [Tower/Gun]
                  shell: Shell
                  clip: clip_boom
                  wave: { count: 2, delay: 0.5, spawn: Tower }
                  waves: [ { count: 1 }, { count: 4, spawn: Tower/Gun } ]
          - name: Tower
            children:
              - name: Gun
                components:
                  - CtWeapon: { ammo: 3 }
          - name: Pair
            children: [ { name: Twin }, { name: Other } ]
          - name: Twin
        """;

    /// <summary>
    /// Build yields as it goes, so the empty loop is what drives it to the end; LastErrors is read
    /// only after that.
    /// </summary>
    static Scene Build(TempContent c, string file)
    {
        var src = c.Library().Scene(file);
        var s = new Scene("rt");
        foreach (var _ in src.Build(s)) { }
        Assert.True(src.LastErrors.Count == 0, string.Join("\n", src.LastErrors));
        return s;
    }

    [Fact]
    public void WrittenSceneLoadsBackWithTheSameFieldValues()
    {
        using var host = new HeadlessHost();
        using var c = new TempContent(("templates/Shell.yaml", "components: []\n"), ("scenes/A.yaml", Scene));
        var first = ContentWriter.WriteScene(Build(c, "A.yaml"), out var problems);
        Assert.Empty(problems);
        c.Write("scenes/B.yaml", first);
        var again = Build(c, "B.yaml");
        // Equal text on the second pass shows the writer is stable, but a value lost on both
        // passes would go unseen, hence the field checks below.
        Assert.Equal(first, ContentWriter.WriteScene(again, out _));

        // Unit is declared `active: false`, so the lookup has to include inactive objects.
        var u = again.FindIncludingInactive("Unit")!.GetComponent<CtUnit>()!;
        Assert.Equal("quote \" and colon: here", u.label);
        Assert.Equal(CtParts.Wheels | CtParts.Radar, u.parts);
        Assert.Same(again.FindIncludingInactive("Pair")!.transform.Find("Twin"), u.aim);
        Assert.Same(again.FindIncludingInactive("Tower")!.transform.Find("Gun")!.sceneObject.GetComponent<CtWeapon>(), u.weapon);
        Assert.Equal(new[] { "Tower", "Gun" }, u.waypoints.Select(w => w.name));
        Assert.Same(u.weapons[0].transform, u.waves[1].spawn);
        Assert.Equal(9.5f, u.Secret);
        Assert.Equal(3, again.FindIncludingInactive("Unit")!.layer);
        Assert.Equal(0.1f, u.speed);
    }

    [Fact]
    public void ReferenceWithoutAUniquePathIsReportedNotGuessed()
    {
        using var host = new HeadlessHost();
        using var c = new TempContent(("scenes/A.yaml", """
            objects:
              - { name: Dup }
              - { name: Dup }
            """));
        var s = Build(c, "A.yaml");
        var u = s.roots[0].AddComponent<CtUnit>();
        // Both roots are named Dup, so the path "Dup" fits either one. The expected problem names
        // the holder, its component and the field.
        u.target = s.roots[1];
        ContentWriter.WriteScene(s, out var problems);
        Assert.Equal(new[] { "Dup/CtUnit.target: 'Dup' has no unique path" }, problems);
    }
}
