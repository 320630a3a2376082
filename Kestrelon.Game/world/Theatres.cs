using Kestrelon.Engine;
using Kestrelon.Engine.Content;
using Kestrelon.Game.Progression;

namespace Kestrelon.Game;

/// <summary>The ground and dressing builder of each theatre the campaign fights in, and the check that none is missing.</summary>
public static class Theatres
{
    public static readonly IReadOnlyDictionary<string, (Type terrain, Type dressing)> Builders = new Dictionary<string, (Type, Type)>
    {
        ["temperate"] = (typeof(FarmlandTerrain), typeof(FarmlandDressing)),
        ["coast"] = (typeof(CoastTerrain), typeof(CoastDressing)),
        ["desert"] = (typeof(DesertTerrain), typeof(DesertDressing)),
        ["snow"] = (typeof(SnowTerrain), typeof(SnowDressing)),
        ["urban"] = (typeof(UrbanTerrain), typeof(UrbanDressing)),
    };

    /// <summary>A mission whose terrain has no builder or whose weather the renderer cannot draw, at its row.</summary>
    public static IEnumerable<ContentError> Check(CampaignTable table)
    {
        foreach (var m in table.Missions)
        {
            if (!Builders.ContainsKey(m.Theatre.Terrain))
                yield return new ContentError(table.SourceFile, m.Line, 1, $"mission {m.Number}: no builder for terrain '{m.Theatre.Terrain}'; known: {string.Join(", ", Builders.Keys)}");
            if (!Weather.Known(m.Theatre.Weather))
                yield return new ContentError(table.SourceFile, m.Line, 1, $"mission {m.Number}: no renderer for weather '{m.Theatre.Weather}'; known: {string.Join(", ", Weather.names)}");
        }
    }
}

/// <summary>Tells the content checks which theatres can be built.</summary>
public sealed class TheatreNames : IContentSetup
{
    public void Setup() { foreach (var name in Theatres.Builders.Keys) TerrainSettings.RegisterTheatre(name); }
}

/// <summary>
/// Builds the scene's ground and dressing from its settings: <c>settings.terrain</c> names the theatre and gives its
/// size, height, roughness, seed, resolution and flats; the theatre's own details keep their defaults.
/// </summary>
public sealed class TheatreGround : Component
{
    public override void Awake()
    {
        var s = sceneObject.scene?.TryGetService<SceneSettings>()?.terrain;
        if (s == null) { Log.Warning($"{name}: the scene's settings name no terrain, so no ground is built"); return; }
        if (!Theatres.Builders.TryGetValue(s.theatre, out var b))
        {
            Log.Error($"{name}: no builder for terrain '{s.theatre}'; known: {string.Join(", ", Theatres.Builders.Keys)}");
            return;
        }
        if (GetComponent<TerrainCollider>() == null) AddComponent<TerrainCollider>();
        // Configured before attaching: the ground is sampled as soon as it wakes.
        var ground = (TheatreTerrain)Activator.CreateInstance(b.terrain)!;
        ground.Configure(s);
        sceneObject.AddComponent(ground);
        var dressing = (TheatreDressing)Activator.CreateInstance(b.dressing)!;
        dressing.seed = s.seed;
        sceneObject.AddComponent(dressing);
    }
}
