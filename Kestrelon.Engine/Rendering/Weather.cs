namespace Kestrelon.Engine;

/// <summary>What falls or drifts through the air around the camera.</summary>
public enum Precipitation { None, Rain, Snow, Dust, Mist }

/// <summary>
/// One kind of weather: what falls and how much, how it changes the light and how near the fog closes in.
/// Factors apply on top of the time of day's look; fog distances only ever come nearer.
/// </summary>
public sealed record WeatherLook(
    string name,
    Precipitation fall = Precipitation.None,
    float amount = 0f,
    /// <summary>Sideways drift (x, z) in units a second.</summary>
    float wind = 1f,
    float sun = 1f,
    /// <summary>0 keeps the sky's colours, 1 turns them to the cloud grey.</summary>
    float cloud = 0f,
    float fogStart = float.MaxValue,
    float fogEnd = float.MaxValue,
    float fogDensity = 0f,
    /// <summary>The fog's own colour, blended in by <see cref="tintAmount"/>.</summary>
    Color? tint = null,
    float tintAmount = 0f,
    /// <summary>Shimmer of hot air over the whole view, 0 to 1.</summary>
    float haze = 0f);

/// <summary>The weathers the renderer knows, by the names content uses.</summary>
public static class Weather
{
    static readonly Color Grey = new(0.62f, 0.65f, 0.68f), Mist = new(0.80f, 0.82f, 0.84f), Sand = new(0.78f, 0.62f, 0.42f), Heat = new(0.90f, 0.82f, 0.66f), Snow = new(0.84f, 0.87f, 0.92f);

    static readonly Dictionary<string, WeatherLook> _looks = new(StringComparer.OrdinalIgnoreCase)
    {
        ["clear"] = new("clear"),
        ["overcast"] = new("overcast", sun: 0.5f, cloud: 0.8f, fogEnd: 420f, tint: Grey, tintAmount: 0.5f),
        ["windy"] = new("windy", Precipitation.Dust, 0.25f, wind: 9f, sun: 0.85f, cloud: 0.35f, tint: Grey, tintAmount: 0.2f),
        ["mist"] = new("mist", Precipitation.Mist, 0.6f, wind: 0.6f, sun: 0.7f, cloud: 0.4f, fogStart: 30f, fogEnd: 300f, fogDensity: 0.0035f, tint: Mist, tintAmount: 0.7f),
        ["fog"] = new("fog", Precipitation.Mist, 1f, wind: 0.4f, sun: 0.45f, cloud: 0.85f, fogStart: 12f, fogEnd: 170f, fogDensity: 0.008f, tint: Mist, tintAmount: 0.85f),
        ["drizzle"] = new("drizzle", Precipitation.Rain, 0.3f, wind: 1.5f, sun: 0.55f, cloud: 0.75f, fogEnd: 400f, tint: Grey, tintAmount: 0.5f),
        ["light rain"] = new("light rain", Precipitation.Rain, 0.55f, wind: 2f, sun: 0.6f, cloud: 0.7f, fogEnd: 380f, tint: Grey, tintAmount: 0.5f),
        ["rain"] = new("rain", Precipitation.Rain, 1f, wind: 3f, sun: 0.42f, cloud: 0.9f, fogStart: 40f, fogEnd: 300f, fogDensity: 0.002f, tint: Grey, tintAmount: 0.65f),
        ["light snow"] = new("light snow", Precipitation.Snow, 0.5f, wind: 1.2f, sun: 0.7f, cloud: 0.6f, fogEnd: 380f, tint: Snow, tintAmount: 0.5f),
        ["snowfall"] = new("snowfall", Precipitation.Snow, 1f, wind: 2f, sun: 0.55f, cloud: 0.85f, fogStart: 30f, fogEnd: 260f, fogDensity: 0.003f, tint: Snow, tintAmount: 0.75f),
        ["heat haze"] = new("heat haze", Precipitation.Dust, 0.15f, wind: 1.5f, sun: 1.12f, cloud: 0.25f, fogStart: 50f, fogEnd: 360f, fogDensity: 0.0015f, tint: Heat, tintAmount: 0.7f, haze: 1f),
        ["light sandstorm"] = new("light sandstorm", Precipitation.Dust, 0.85f, wind: 11f, sun: 0.6f, cloud: 0.6f, fogStart: 15f, fogEnd: 220f, fogDensity: 0.005f, tint: Sand, tintAmount: 0.85f),
    };

    static Weather() { _looks["heat"] = _looks["heat haze"] with { name = "heat" }; }

    public static IEnumerable<string> names => _looks.Keys;

    public static bool Known(string? name) => name != null && _looks.ContainsKey(name);

    public static WeatherLook? Find(string? name) => name != null && _looks.TryGetValue(name, out var w) ? w : null;

    /// <summary>The hour a named time of day is shown at (dawn, day, dusk, night); null for other names.</summary>
    public static float? HourOf(string? timeOfDay) => timeOfDay?.ToLowerInvariant() switch
    {
        "dawn" => 6.5f,
        "day" => 13f,
        "dusk" => 17.6f,
        "night" => 23f,
        _ => null,
    };

    /// <summary>Puts a weather over the look the time of day (and the scene's overrides) gave; unknown names act as clear.</summary>
    public static void Apply(string? name)
    {
        var w = Find(name) ?? _looks["clear"];
        RenderSettings.weather = w.name;
        RenderSettings.precipitation = w.fall;
        RenderSettings.precipitationAmount = w.amount;
        RenderSettings.wind = w.wind;
        RenderSettings.haze = w.haze;
        if (w.name == "clear") return;
        // By night the moon was dim already: clouds take less of it, so the ground never goes black.
        RenderSettings.sunIntensity *= RenderSettings.isNight ? (1f + w.sun) * 0.5f : w.sun;
        // Clouds grey the sky, keeping how light or dark the hour is.
        float lum = (RenderSettings.skyHorizonColor.r + RenderSettings.skyHorizonColor.g + RenderSettings.skyHorizonColor.b) / 3f;
        var cloudCol = new Color(lum * 0.95f, lum * 0.98f, lum * 1.02f);
        RenderSettings.skyTopColor = Color.Lerp(RenderSettings.skyTopColor, cloudCol * 0.9f, w.cloud);
        RenderSettings.skyHorizonColor = Color.Lerp(RenderSettings.skyHorizonColor, cloudCol, w.cloud);
        // Under cloud the ambient light loses its colour, not its strength.
        var a = RenderSettings.ambientSky;
        float al = (a.r + a.g + a.b) / 3f;
        RenderSettings.ambientSky = Color.Lerp(a, new Color(al, al, al * 1.04f), w.cloud * 0.5f);
        if (w.tint is { } t)
        {
            // The fog colour follows the hour's brightness, so night fog stays dark.
            var lit = t * MathF.Min(1f, lum * 1.25f + 0.05f);
            RenderSettings.fogColor = Color.Lerp(RenderSettings.fogColor, new Color(lit.r, lit.g, lit.b), w.tintAmount);
            RenderSettings.skyHorizonColor = Color.Lerp(RenderSettings.skyHorizonColor, RenderSettings.fogColor, w.tintAmount * 0.6f);
        }
        RenderSettings.fog = true;
        RenderSettings.fogStartDistance = MathF.Min(RenderSettings.fogStartDistance, w.fogStart);
        RenderSettings.fogEndDistance = MathF.Min(RenderSettings.fogEndDistance, w.fogEnd);
        RenderSettings.fogDensity = MathF.Max(RenderSettings.fogDensity, w.fogDensity);
    }
}
