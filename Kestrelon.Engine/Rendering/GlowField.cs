namespace Kestrelon.Engine;

/// <summary>
/// Many small light sources seen as soft warm glows (street lamps, lit windows, harbour lights), drawn together in
/// one batch, by night only unless <see cref="always"/>.
/// </summary>
public sealed class GlowField : Component
{
    internal static readonly List<GlowField> _active = new();
    public static IReadOnlyList<GlowField> active => _active;

    public System.Numerics.Vector3[] points = Array.Empty<System.Numerics.Vector3>();
    /// <summary>One colour per point; missing ones take <see cref="colour"/>.</summary>
    public Color[] colours = Array.Empty<Color>();
    public Color colour = new(1f, 0.78f, 0.45f, 1f);
    /// <summary>Diameter of one glow in world units.</summary>
    public float size = 2.5f;
    public bool always;

    public override void OnEnable() { if (!_active.Contains(this)) _active.Add(this); }
    public override void OnDisable() => _active.Remove(this);
    public override void OnDestroy() => _active.Remove(this);
}
