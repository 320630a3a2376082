/*
 * Loads theatre scenes in a headless host and checks their ground, dressing, unit heights and
 * merged models, and also checks that unknown theatre or weather names are reported at their line.
 * The gallery and memory tests call StartGame before creating a host, since scenes and models are
 * registered in static state. The settings and name tests write a throwaway content folder and
 * delete it afterwards. Tests that load a scene reset RenderSettings in a finally block, so a
 * failed assert does not leak its look into the next test.
 */
using Kestrelon.Engine;
using Kestrelon.Game.Progression;

namespace Kestrelon.Game.Tests.World;

/// <summary>Each theatre's gallery builds its ground and dressing, and units stay on that ground.</summary>
[Collection("Engine")]
public class TheatreTests
{
    /// <summary>The game's scenes and models, as the window would have them.</summary>
    internal static void StartGame()
    {
        // The build list is cleared before registering, so repeated calls start from an empty list
        // instead of adding to the scenes of an earlier test.
        Log.ConsoleEnabled = false;
        Prefs.Open(null);
        Scenes.ClearBuildList();
        Boot.RegisterScenes();
        ContentAssets.Load(Boot.FindContentDir());
    }

    [Theory]
    [InlineData("TheatreTemperate", 50, "temperate")]
    [InlineData("TheatreCoast", 51, "coast")]
    [InlineData("TheatreDesert", 52, "desert")]
    [InlineData("TheatreSnow", 53, "snow")]
    [InlineData("TheatreUrban", 54, "urban")]
    public void Gallery_builds_its_theatre_and_keeps_units_on_the_ground(string scene, int index, string terrain)
    {
        TheatreTests.StartGame();
        using var host = new HeadlessHost();
        try
        {
            host.Load(scene);
            // Thirty steps let the patrols run, so the heights below are checked in motion and not
            // just at placement.
            for (int i = 0; i < 30; i++) host.Step();

            Assert.Equal(index, Scene.Current!.buildIndex);
            // The expected types come from the Builders table under the terrain word, so the scene
            // is held to whatever that table names.
            var (terrainType, dressingType) = Theatres.Builders[terrain];
            var ground = TheatreTerrain.current;
            Assert.NotNull(ground);
            Assert.IsType(terrainType, ground);
            Assert.Contains(Component.FindObjectsOfType<TheatreDressing>(), d => d.GetType() == dressingType);
            // The dressing is merged into chunks: a few dozen meshes, not thousands of objects.
            int merged = 0;
            // Merged chunks are recognised purely by name: an underscore in the model and a comma
            // in the object. Changing either naming scheme would drop the count below 3 and fail
            // the range check.
            foreach (var r in Component.FindObjectsOfType<ModelRenderer>()) if (r.model.Contains('_') && r.sceneObject.name.Contains(',')) merged++;
            Assert.InRange(merged, 3, 400);

            // Each patrol is a parent whose children are the units, so the total sums children:
            // ten patrols of four would just pass.
            var units = Component.FindObjectsOfType<GalleryPatrol>();
            // The frame-rate figure is taken with at least 40 units moving.
            Assert.True(units.Sum(u => u.transform.childCount) >= 40, $"{scene} has fewer than 40 units");
            foreach (var p in units)
                for (int i = 0; i < p.transform.childCount; i++)
                {
                    var u = p.transform.GetChild(i).position;
                    // The ground is sampled at the unit's own X and Z. The finite test comes first
                    // so that missing ground is reported with the patrol's name, and the heights
                    // must then agree to two decimals.
                    float h = TheatreTerrain.GroundAt(u.X, u.Z);
                    Assert.True(float.IsFinite(h), $"{scene}: no ground under {p.name}");
                    Assert.Equal(h, u.Y, 2);
                }
        }
        finally { RenderSettings.Reset(); }
    }

    [Fact]
    public void Every_campaign_terrain_and_weather_has_a_renderer_and_an_unknown_one_is_named_at_its_row()
    {
        var text = File.ReadAllText(Path.Combine(Boot.FindContentDir(), Campaign.FileName));
        Assert.Empty(Theatres.Check(Campaign.Parse(text)));

        // Swaps the first fog entry for a word with no renderer. The campaign must contain
        // "weather: fog", or IndexOf gives -1 and the slice throws. The replacement adds no line
        // break, so the row keeps its line number.
        int at = text.IndexOf("weather: fog", StringComparison.Ordinal);
        var broken = Campaign.Parse(text[..at] + "weather: hail" + text[(at + "weather: fog".Length)..]);
        var err = Assert.Single(Theatres.Check(broken));
        Assert.Contains("weather 'hail'", err.Message);
        // Finds the altered mission by its new word, so the expected line follows the campaign
        // file when rows are added or moved.
        var row = broken.Missions.Single(m => m.Theatre.Weather == "hail");
        Assert.Equal(row.Line, err.Line);
    }
}

/// <summary>A scene that only names its theatre in its settings gets that theatre's ground, sized as it says.</summary>
[Collection("Engine")]
public class TheatreGroundTests
{
    [Theory]
    [InlineData("desert", typeof(DesertTerrain))]
    [InlineData("snow", typeof(SnowTerrain))]
    public void Ground_comes_from_the_scene_settings(string theatre, Type expected)
    {
        Log.ConsoleEnabled = false;
        // The GUID gives each run its own folder, so leftovers or a parallel run cannot collide
        // with it.
        var dir = Path.Combine(Path.GetTempPath(), "kestrelon-ground-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(dir, "scenes"));
        // Doubled braces become single ones in the interpolated string, and the indentation after
        // each \n is part of the YAML structure.
        File.WriteAllText(Path.Combine(dir, "scenes", "G.yaml"),
            $"settings:\n  terrain: {{ theatre: {theatre}, size: [300, 300], height: 20, seed: 3, resolution: 65 }}\nobjects:\n  - {{ name: Ground, components: [TheatreGround] }}\n");
        try
        {
            // The component assembly is added before the scene loads, because the YAML refers to
            // TheatreGround only by name.
            Engine.Content.ContentLibrary.AddComponentAssembly(typeof(TheatreGround).Assembly);
            Scenes.Register(9051, "GroundFromSettings", new Engine.Content.ContentLibrary(dir).Scene("G.yaml"));
            using var host = new HeadlessHost();
            host.Load("GroundFromSettings");
            host.Step();
            var ground = TheatreTerrain.current;
            Assert.IsType(expected, ground);
            // Extent 300, resolution 65 and seed 3 must match the YAML above; change both
            // together.
            Assert.Equal((300f, 65, 3), (ground!.extent, ground.resolution, ground.seed));
            Assert.True(float.IsFinite(TheatreTerrain.GroundAt(10, 10)));
            Assert.NotNull(Component.FindObjectOfType<TheatreDressing>());
        }
        finally { Directory.Delete(dir, true); RenderSettings.Reset(); }
    }
}

/// <summary>A scene naming a theatre nothing builds fails its check at the word.</summary>
[Collection("Engine")]
public class TheatreNameCheckTests
{
    [Fact]
    public void Unknown_theatre_in_scene_settings_is_named_where_it_stands()
    {
        var dir = Path.Combine(Path.GetTempPath(), "kestrelon-theatre-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(dir, "scenes"));
        File.WriteAllText(Path.Combine(dir, "scenes", "Moon.yaml"), "settings:\n  terrain: { theatre: moon }\nobjects: []\n");
        File.WriteAllText(Path.Combine(dir, "scenes", "Snow.yaml"), "settings:\n  terrain: { theatre: snow }\nobjects: []\n");
        try
        {
            new TheatreNames().Setup();
            var lib = new Engine.Content.ContentLibrary(dir);
            // Check runs on the scene's content without a host or a load, and must give exactly
            // one error.
            var err = Assert.Single(lib.Scene("Moon.yaml").Check());
            Assert.Equal(2, err.Line);
            Assert.Contains("no builder for theatre 'moon'", err.Message);
            // The known name must pass, which shows that the check does not simply reject every
            // theatre.
            Assert.Empty(lib.Scene("Snow.yaml").Check());
        }
        finally { Directory.Delete(dir, true); }
    }
}

/// <summary>One theatre after another: the merged scenery of the last is forgotten, so memory does not pile up.</summary>
[Collection("Engine")]
public class TheatreMemoryTests
{
    [Fact]
    public void Leaving_a_theatre_forgets_its_merged_scenery()
    {
        TheatreTests.StartGame();
        using var host = new HeadlessHost();
        try
        {
            host.Load("TheatreDesert");
            host.Step();
            // A local function, so each call counts the library's current names afresh.
            int Desert() => ModelLibrary.names.Count(n => n.StartsWith("desert_props_", StringComparison.Ordinal));
            // Without this, the final count of zero would also pass if no desert scenery had ever
            // been made.
            Assert.True(Desert() > 0);
            // Scenery never breaks apart: no debris pieces are made for it.
            var pieces = ModelLibrary.names.Where(n => n.StartsWith("desert_props_", StringComparison.Ordinal) && n.Contains('#')).ToList();
            Assert.True(pieces.Count == 0, string.Join(", ", pieces.Take(5)));
            // Played again (a replay): the new scenery stays, whatever order the old one goes in.
            int first = Desert();
            // Old and new scenery share the same name prefix here. If the first load made 12
            // models, 24 would mean the old ones stayed and 0 that clearing them took the new ones
            // too.
            host.Load("TheatreDesert");
            host.Step();
            Assert.Equal(first, Desert());
            // Moving to a different theatre must bring the desert count down to zero.
            host.Load("TheatreSnow");
            host.Step();
            Assert.Equal(0, Desert());
        }
        finally { RenderSettings.Reset(); }
    }
}
