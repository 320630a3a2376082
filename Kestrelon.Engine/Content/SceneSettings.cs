using System.Numerics;

namespace Kestrelon.Engine.Content;

/// <summary>
/// How a scene looks and sounds, as its file says: plain data on the scene (<c>scene.GetService&lt;SceneSettings&gt;()</c>)
/// for the renderer, the audio and the game to read. Values left out stay null and keep the look the time of day gives.
/// </summary>
public sealed class SceneSettings
{
    /// <summary>Null: the scene has no terrain (menus, galleries).</summary>
    public TerrainSettings? terrain;
    /// <summary>Hour of the day, 0 to 24; sets sun, ambient, sky and fog before the overrides below.</summary>
    public float? timeOfDay;
    /// <summary>A weather the renderer knows (clear, overcast, fog, mist, rain, light rain, drizzle, snowfall, light snow, heat haze, light sandstorm, windy).</summary>
    public string? weather;
    /// <summary>The green night-vision view starts on.</summary>
    public bool? nightVision;
    public SkySettings sky = new();
    public LightSettings light = new();
    public FogSettings fog = new();
    /// <summary>Name of the music to loop, or null for silence.</summary>
    public string? music;
    /// <summary>The level's own texts by key (briefing lines, labels).</summary>
    public Dictionary<string, string> texts = new();

    /// <summary>Puts the look into the renderer's scene-wide settings (called when a content scene starts).</summary>
    public void Apply()
    {
        RenderSettings.Reset();
        // The time of day leaves the fog distances alone, so a previous scene's would linger: start from the renderer's defaults.
        RenderSettings.fogStartDistance = 60f;
        RenderSettings.fogEndDistance = 260f;
        RenderSettings.SetTimeOfDay(timeOfDay ?? 12f);
        if (nightVision is { } nv) RenderSettings.nightVision = nv;
        if (sky.top is { } st) RenderSettings.skyTopColor = st;
        if (sky.horizon is { } sh) RenderSettings.skyHorizonColor = sh;
        if (sky.bottom is { } sb) RenderSettings.skyBottomColor = sb;
        if (light.sun is { } sun) RenderSettings.sunDirection = Vector3.Normalize(Vector3.Transform(Mathx.Forward, Mathx.Euler(sun)));
        if (light.color is { } lc) RenderSettings.sunColor = lc;
        if (light.intensity is { } li) RenderSettings.sunIntensity = li;
        if (light.ambientSky is { } a1) RenderSettings.ambientSky = a1;
        if (light.ambientGround is { } a2) RenderSettings.ambientGround = a2;
        if (fog.enabled is { } fe) RenderSettings.fog = fe;
        if (fog.color is { } fc) RenderSettings.fogColor = fc;
        if (fog.start is { } fs) RenderSettings.fogStartDistance = fs;
        if (fog.end is { } fd) RenderSettings.fogEndDistance = fd;
        if (fog.density is { } fx) RenderSettings.fogDensity = fx;
        Weather.Apply(weather);
    }
}

public sealed class TerrainSettings
{
    static readonly HashSet<string> _theatres = new(StringComparer.Ordinal);

    /// <summary>The game names each theatre it can build; a scene naming another one is a content fault.</summary>
    public static void RegisterTheatre(string name) { lock (_theatres) _theatres.Add(name); }

    /// <summary>True when the theatre has a builder, or when the game registered none (nothing to check against).</summary>
    public static bool TheatreKnown(string name) { lock (_theatres) return _theatres.Count == 0 || _theatres.Contains(name); }

    public static string theatreNames { get { lock (_theatres) return string.Join(", ", _theatres.OrderBy(n => n, StringComparer.Ordinal)); } }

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
    [Range(2, 1025)] public int resolution = 129;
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
    public Color? top, horizon, bottom;
}

public sealed class LightSettings
{
    /// <summary>Direction of the sunlight as Euler degrees (pitch down, heading).</summary>
    public Vector3? sun;
    public Color? color;
    public float? intensity;
    public Color? ambientSky, ambientGround;
}

public sealed class FogSettings
{
    public bool? enabled;
    public Color? color;
    public float? start, end;
    /// <summary>Exponential density on top of the linear ramp.</summary>
    public float? density;
}
