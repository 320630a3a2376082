using System.Numerics;

namespace Kestrelon.Engine;

/// <summary>Scene-wide look: sun, hemisphere ambient, fog, sky gradient, time of day and night vision.</summary>
public static class RenderSettings
{
    /// <summary>Direction the sunlight travels (pointing down into the scene).</summary>
    public static Vector3 sunDirection = Vector3.Normalize(new Vector3(-0.35f, -0.8f, 0.45f));
    public static Color sunColor = new(1f, 0.95f, 0.85f);
    public static float sunIntensity = 1.05f;
    /// <summary>Ambient from above (sky) and below (ground bounce), blended by the surface's facing.</summary>
    public static Color ambientSky = new(0.55f, 0.62f, 0.72f);
    public static Color ambientGround = new(0.36f, 0.33f, 0.28f);
    public static bool fog = true;
    public static Color fogColor = new(0.70f, 0.78f, 0.84f);
    /// <summary>Exponential density added on top of the linear start/end ramp (0 = linear only).</summary>
    public static float fogDensity = 0f;
    public static float fogStartDistance = 60f;
    public static float fogEndDistance = 260f;
    public static Color skyTopColor = new(0.33f, 0.52f, 0.78f);
    public static Color skyHorizonColor = new(0.74f, 0.82f, 0.88f);
    public static Color skyBottomColor = new(0.58f, 0.60f, 0.58f);
    /// <summary>Green, grainy night-vision view.</summary>
    public static bool nightVision;
    /// <summary>The weather's name (see <see cref="Weather"/>), what falls around the camera, how thick and how fast it drifts.</summary>
    public static string weather = "clear";
    public static Precipitation precipitation;
    public static float precipitationAmount;
    public static float wind = 1f;
    /// <summary>Heat shimmer over the view, 0 to 1.</summary>
    public static float haze;
    /// <summary>Hours, 0–24 (set through <see cref="SetTimeOfDay"/>).</summary>
    public static float timeOfDay { get; private set; } = 12f;
    /// <summary>Raised when any value changes through <see cref="SetTimeOfDay"/> or <see cref="Reset"/>.</summary>
    public static int version { get; private set; }

    public static void Reset()
    {
        fog = true; fogDensity = 0f; nightVision = false;
        weather = "clear"; precipitation = Precipitation.None; precipitationAmount = 0f; wind = 1f; haze = 0f;
        SetTimeOfDay(12f);
    }

    /// <summary>Sets sun, ambient, fog and sky for an hour of the day: day, dusk/dawn or night (deep blue with dim moonlight).</summary>
    public static void SetTimeOfDay(float hours)
    {
        hours = ((hours % 24f) + 24f) % 24f;
        timeOfDay = hours;
        version++;
        // 1 at noon, 0 at night; dusk and dawn between.
        float day = Mathx.Clamp01((MathF.Sin((hours - 6f) / 12f * MathF.PI) + 0.15f) / 0.5f);
        float dusk = Mathx.Clamp01(1f - MathF.Abs(day - 0.45f) / 0.45f);
        float elev = Mathx.Lerp(25f, 58f, day);
        float az = (hours - 12f) * 15f + 200f;
        var q = Mathx.Euler(elev, az, 0);
        sunDirection = Vector3.Normalize(Vector3.Transform(Mathx.Forward, q));

        var dayCol = new Color(1f, 0.95f, 0.85f);
        var duskCol = new Color(1f, 0.62f, 0.38f);
        var moon = new Color(0.45f, 0.55f, 0.85f);
        sunColor = day > 0.05f ? Color.Lerp(duskCol, dayCol, Mathx.Clamp01((day - 0.2f) / 0.6f)) : moon;
        sunIntensity = Mathx.Lerp(0.34f, 0.88f, day);
        ambientSky = Color.Lerp(new Color(0.13f, 0.17f, 0.33f), new Color(0.47f, 0.53f, 0.62f), day);
        ambientGround = Color.Lerp(new Color(0.07f, 0.08f, 0.12f), new Color(0.30f, 0.28f, 0.24f), day);
        skyTopColor = Color.Lerp(new Color(0.02f, 0.04f, 0.12f), new Color(0.33f, 0.52f, 0.78f), day);
        skyHorizonColor = Color.Lerp(Color.Lerp(new Color(0.06f, 0.09f, 0.20f), new Color(0.74f, 0.82f, 0.88f), day), new Color(0.95f, 0.6f, 0.4f), dusk * 0.6f);
        skyBottomColor = Color.Lerp(new Color(0.03f, 0.04f, 0.08f), new Color(0.58f, 0.60f, 0.58f), day);
        fogColor = Color.Lerp(skyHorizonColor, new Color(0.70f, 0.78f, 0.84f), day * 0.5f);
    }

    /// <summary>True from dusk to dawn (street lamps and windows glow).</summary>
    public static bool isNight => timeOfDay < 6.2f || timeOfDay > 17.4f;
}
