using System.Numerics;

namespace Kestrelon.Engine;

public enum LightType { Directional, Point, Spot }

/// <summary>A light. The first active directional light is the sun (it overrides the scene's sun settings); point lights add warm pools at night.</summary>
public sealed class Light : Component
{
    internal static readonly List<Light> _active = new();
    public static IReadOnlyList<Light> active => _active;

    public LightType type = LightType.Point;
    public Color color = Color.White;
    public float intensity = 1f;
    /// <summary>Reach of a point light in world units.</summary>
    public float range = 10f;
    public float spotAngle = 30f;
    /// <summary>Lit only between dusk and dawn (street lamps, lit windows).</summary>
    public bool nightOnly;

    public override void OnEnable() { if (!_active.Contains(this)) _active.Add(this); }
    public override void OnDisable() => _active.Remove(this);
    public override void OnDestroy() => _active.Remove(this);

    /// <summary>Direction the light shines (its forward).</summary>
    public Vector3 direction => transform.forward;

    /// <summary>The active sun light, if any.</summary>
    public static Light? sun
    {
        get { foreach (var l in _active) if (l.type == LightType.Directional && !l.destroyed) return l; return null; }
    }
}
