/*
 * Checks the repository's real content folder and the way content scenes are registered and
 * loaded. RepoContent finds the folder; one test lints all of it and another builds a sample scene
 * and follows its references. The last test registers a temporary build list and loads its scene
 * by name, which touches static engine state that it must put back.
 */
using Kestrelon.Engine.Content;

namespace Kestrelon.Engine.Tests.Content;

[Collection("Engine")]
public class ShippedContentTests
{
    /// <summary>The repository's content folder, found by walking up from the test assembly.</summary>
    public static string RepoContent()
    {
        // Both the content folder and the solution file must be in the same directory, so a
        // content folder copied beside the test binaries is passed over. At the drive root Parent
        // is null and the loop ends in the exception.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            var c = Path.Combine(d.FullName, "content");
            if (Directory.Exists(c) && File.Exists(Path.Combine(d.FullName, "Kestrelon.slnx"))) return c;
        }
        throw new DirectoryNotFoundException("no content folder above " + AppContext.BaseDirectory);
    }

    [Fact]
    public void LintFindsNothingInTheShippedContent()
    {
        ContentLibrary.AddComponentAssembly(typeof(Kestrelon.Game.Boot).Assembly);
        var errors = new ContentLibrary(RepoContent()).Lint();
        Assert.True(errors.Count == 0, string.Join(Environment.NewLine, errors));
    }

    [Fact]
    public void SampleBattlefieldBuildsWithItsReferences()
    {
        ContentLibrary.AddComponentAssembly(typeof(Kestrelon.Game.Boot).Assembly);
        using var host = new HeadlessHost();
        var src = new ContentLibrary(RepoContent()).Scene("examples/SampleBattlefield.yaml");
        // Built but never started: the sample has no game manager for its enemies to report to.
        var scene = new Scene("SampleBattlefield");
        // The scene is filled as the enumeration runs; without the loop there would be no objects
        // to find and no errors to read.
        foreach (var _ in src.Build(scene)) { }
        Assert.Empty(src.LastErrors);
        Assert.True(scene.objectCount > 400, $"only {scene.objectCount} objects");
        var ai = scene.Find("Tank1")!.GetComponent<Kestrelon.Game.EnemyAI>()!;
        Assert.Equal(5, ai.patrol.Length);
        Assert.Same(ai.patrol[0], ai.PatrolPoint);
        Assert.NotNull(ai.MyDestroyEffect);
        Assert.Equal(10, scene.FindObjectsWithTag("Jeep").Length);
    }

    [Fact]
    public void ContentScenesListsTheBuildListAndAppliesEachScenesLook()
    {
        using var host = new HeadlessHost();
        using var c = new TempContent(("scenes/Dusk.yaml", "settings: { timeOfDay: 19.5, fog: { end: 123 } }\nobjects: [ { name: Marker } ]\n"),
            ("scenes/buildlist.yaml", "- { index: 97, name: Dusk, file: Dusk.yaml }\n"));
        // The default library and the render settings are static, so they are restored in the
        // finally block even when an assertion fails; later tests would otherwise see this
        // temporary folder and its dusk lighting.
        var previous = ContentLibrary.Default;
        try
        {
            new Kestrelon.Game.ContentScenes().Register(c.dir);
            Assert.Equal(97, Scenes.IndexOf("Dusk"));
            host.Load("Dusk");
            Assert.NotNull(SceneObject.Find("Marker"));
            Assert.Equal(19.5f, RenderSettings.timeOfDay);
            Assert.Equal(123f, RenderSettings.fogEndDistance);
        }
        finally
        {
            ContentLibrary.Default = previous;
            RenderSettings.Reset();
        }
    }
}
