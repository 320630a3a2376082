using System.Numerics;

namespace Kestrelon.Engine.Content;

/// <summary>
/// How a scene looks and sounds, as its file says: plain data for the renderer, the audio and the game to read
/// (<c>scene.GetService&lt;SceneSettings&gt;()</c>). Nothing here acts by itself.
/// </summary>
public sealed class SceneSettings
{
    /// <summary>Null: the scene has no terrain (menus, galleries).</summary>
    public TerrainSettings? terrain;
    public SkySettings sky = new();
    public LightSettings light = new();
    public FogSettings fog = new();
    /// <summary>Hour of the day, 0 to 24; the renderer may derive sun and sky from it.</summary>
    public float timeOfDay = 12f;
    public bool night;
    /// <summary>Name of the music to loop, or null for silence.</summary>
    public string? music;
    /// <summary>The level's own texts by key (briefing lines, labels).</summary>
    public Dictionary<string, string> texts = new();
}

public sealed class TerrainSettings
{
    /// <summary>Palette family: temperate, desert, snow, urban, coast.</summary>
    public string theatre = "temperate";
    /// <summary>Extent in world units (x, z), centred on the origin.</summary>
    public Vector2 size = new(400, 400);
    /// <summary>Height of the tallest hills in world units.</summary>
    public float height = 8f;
    public int seed;
    /// <summary>0 = rolling, 1 = rugged.</summary>
    public float roughness = 0.5f;
    /// <summary>Height-field samples per side.</summary>
    public int resolution = 129;
    public List<RoadPath> roads = new();
    /// <summary>Flat pads (bases, villages) the hills are levelled around.</summary>
    public List<FlatArea> flats = new();
}

public sealed class RoadPath
{
    public float width = 6f;
    /// <summary>Points on the ground (x, z).</summary>
    public List<Vector2> points = new();
}

public sealed class FlatArea
{
    public Vector2 center;
    public float radius = 20f;
    public float height;
}

public sealed class SkySettings
{
    public Color top = new(0.36f, 0.55f, 0.82f);
    public Color horizon = new(0.78f, 0.85f, 0.9f);
}

public sealed class LightSettings
{
    /// <summary>Sun direction as Euler degrees (pitch down, heading).</summary>
    public Vector3 sun = new(50, -30, 0);
    public Color color = new(1f, 0.96f, 0.88f);
    public float intensity = 1f;
    public Color ambientSky = new(0.55f, 0.6f, 0.7f);
    public Color ambientGround = new(0.3f, 0.28f, 0.22f);
}

public sealed class FogSettings
{
    public bool enabled = true;
    public Color color = new(0.75f, 0.8f, 0.85f);
    public float start = 120f;
    public float end = 600f;
}
