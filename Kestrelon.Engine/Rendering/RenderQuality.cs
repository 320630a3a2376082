namespace Kestrelon.Engine;

/// <summary>How much the renderer and effects spend on a frame; the settings screen sets these.</summary>
public static class RenderQuality
{
    /// <summary>On-screen radius in pixels below which a plain model is drawn as a picture of itself (0 turns pictures off).</summary>
    public static float impostorPixels = float.TryParse(Environment.GetEnvironmentVariable("KESTRELON_IMPOSTOR"), System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var ip) ? ip : DefaultImpostorPixels;
    public const float DefaultImpostorPixels = 28f;
    /// <summary>Soft ground shadows under small models.</summary>
    public static bool shadows = true;
    /// <summary>Share of particles emitted, 0.25 to 1.</summary>
    public static float particles { get => _particles; set => _particles = Math.Clamp(float.IsFinite(value) ? value : 1f, 0.25f, 1f); }
    static float _particles = 1f;

    /// <summary>A particle count scaled by <see cref="particles"/>; never below one when any were asked for.</summary>
    public static int Scale(int count) => _particles >= 1f || count <= 0 ? count : Math.Max(1, (int)MathF.Round(count * _particles));
}
