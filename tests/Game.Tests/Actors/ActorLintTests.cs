/*
 * Lints small content folders written to a temporary directory and checks that an actor missing
 * something it needs is reported at the exact place in the YAML. Each test writes its templates
 * and scenes with Write, then calls Lint, which turns the findings into "file:line:column: name:
 * message" text. The last test runs the same lint over the game's real content.
 */
using Kestrelon.Engine.Content;

namespace Kestrelon.Game.Tests.Actors;

[Collection("Engine")]
public class ActorLintTests : IDisposable
{
    /// <summary>
    /// The GUID gives each test instance its own folder, so files left by one case cannot turn up
    /// in another.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), "kestrelon-actor-lint-" + Guid.NewGuid().ToString("N"));

    public ActorLintTests()
    {
        Directory.CreateDirectory(Path.Combine(_dir, "templates"));
        Directory.CreateDirectory(Path.Combine(_dir, "scenes"));
    }

    /// <summary>
    /// A failed delete only leaves a temporary folder behind, so an IOException must not fail a
    /// test that has passed.
    /// </summary>
    public void Dispose() { try { Directory.Delete(_dir, true); } catch (IOException) { } }

    void Write(string rel, string text) => File.WriteAllText(Path.Combine(_dir, rel), text.Replace("\r", ""));

    IReadOnlyList<string> Lint()
    {
        // The lint has to know the game's component types before it can judge their fields, so
        // their assembly is registered first.
        ContentLibrary.AddComponentAssembly(typeof(FreindTankAI).Assembly);
        return new ContentLibrary(_dir).Lint().Select(e => e.ToString()).ToList();
    }

    /// <summary>
    /// Lines and columns count from 1. In "  - FreindTankAI" the name starts at column 5, and the
    /// 49 in the bomber case points at the value of Red_Zone. What a template lacks by itself is
    /// reported in the template; a route, patrol or spawn template is reported at the scene object
    /// that places it.
    /// </summary>
    [Theory]
    // a template, then a scene that places it; the one problem lint must name, at file:line:column
    [InlineData("tag: Friend\ncomponents:\n  - FreindTankAI: { moveSpeed: 3 }\n  - CreateMyIconsOnMap\n",
                "objects:\n  - instance: T\n    components:\n      - FreindTankAI: { PatrolPoint: Route }\n  - name: Route\n",
                "templates/T.yaml:3:5: T: FreindTankAI needs a destroy effect (MyDestroyEffect)")]
    [InlineData("tag: Friend\ncomponents:\n  - FreindTankAI: { MyDestroyEffect: Fx }\n  - CreateMyIconsOnMap\n",
                "objects:\n  - name: Column\n    children:\n      - instance: T\n        name: Lead\n",
                "scenes/S.yaml:5:9: Lead: FreindTankAI needs a route (PatrolPoint or patrol; PatrolPoint: ~ for one that holds its ground)")]
    [InlineData("tag: Friend\ncomponents:\n  - FreindTankAI: { MyDestroyEffect: Fx, PatrolPoint: ~ }\n",
                "objects: []\n",
                "templates/T.yaml:3:5: T: FreindTankAI needs a health bar (CreateMyIconsOnMap on the same object gives it one)")]
    [InlineData("tag: Crowd\ncomponents:\n  - CrowdAI: { Effect: Fx }\n",
                "objects:\n  - instance: T\n    components:\n      - CrowdAI: { patrol: [] }\n",
                "scenes/S.yaml:3:5: T: CrowdAI needs walk points (patrol)")]
    [InlineData("tag: Human\ncomponents:\n  - EnemyAI: { IsSuicideBomber: true, Red_Zone: true }\n",
                "objects: []\n",
                "templates/T.yaml:3:49: T: a bomber (EnemyAI with Red_Zone) needs a danger zone: a child with CheckEffectedCrowd and a trigger volume")]
    [InlineData("components:\n  - MinesAI: { isNighModeOnly: true }\n",
                "objects: []\n",
                "templates/T.yaml:2:5: T: MinesAI needs a destroy effect (MyDestroyEffect)")]
    [InlineData("components:\n  - Spawner: { enemyCount: 3 }\n",
                "objects:\n  - { instance: T, name: Drop }\n",
                "scenes/S.yaml:3:5: Drop: Spawner needs a template to spawn (Objectman)")]
    public void AnActorMissingWhatItCannotDoWithoutIsReportedWhereItIsWritten(string template, string scene, string expected)
    {
        Write("templates/Fx.yaml", "tag: Particle\n");
        Write("templates/T.yaml", template);
        Write("scenes/S.yaml", "scene: S\n" + scene);
        var errors = Lint();
        Assert.Contains(expected, errors);
        // Other lint messages may appear, but only one may speak of a missing need.
        Assert.Single(errors, e => e.Contains(" needs "));
    }

    [Fact]
    public void ActorsWithEverythingTheyNeedPassAndABasesFieldCounts()
    {
        Write("templates/Fx.yaml", "tag: Particle\n");
        Write("templates/Base.yaml", "tag: Friend\ncomponents:\n  - FreindTankAI: { MyDestroyEffect: Fx }\n  - CreateMyIconsOnMap\n");
        // Armed sets only its speed. The destroy effect and the health bar must come from Base.
        Write("templates/Armed.yaml", "extends: Base\ncomponents:\n  - FreindTankAI: { moveSpeed: 4 }\n");
        Write("templates/Bomber.yaml", "components:\n  - EnemyAI: { Red_Zone: true }\nchildren:\n  - name: Zone\n    components:\n      - SphereCollider: { isTrigger: true }\n      - CheckEffectedCrowd\n");
        // The route arrives through a dotted override on the instance, not through a components
        // block.
        Write("scenes/S.yaml", "scene: S\nobjects:\n  - name: Route\n  - instance: Armed\n    set: { FreindTankAI.PatrolPoint: Route }\n");
        // Stricter than the cases above: no message of any kind is allowed.
        Assert.Empty(Lint());
    }

    /// <summary>
    /// Only " needs " messages count here, so other lint findings in the real content do not fail
    /// this test.
    /// </summary>
    [Fact]
    public void TheGamesOwnContentIsClean() =>
        Assert.DoesNotContain(new ContentLibrary(Boot.FindContentDir()).Lint(), e => e.Message.Contains(" needs "));
}
