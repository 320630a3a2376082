using System.Numerics;

namespace Kestrelon.Engine;

/// <summary>A strip of camera-facing quads through a list of points (tracers, beams, laser sights).</summary>
public sealed class LineRenderer : Component
{
    internal static readonly List<LineRenderer> _active = new();
    public static IReadOnlyList<LineRenderer> active => _active;

    Vector3[] _positions = new Vector3[2];
    int _count = 2;
    public float startWidth = 0.1f, endWidth = 0.1f;
    public Color startColor = Color.White, endColor = Color.White;
    /// <summary>Points in world space (true) or in this object's local space.</summary>
    public bool useWorldSpace = true;
    /// <summary>Drawn without lighting and added to what is behind it (bright streaks).</summary>
    public bool additive = true;
    public Material? material;

    public int positionCount
    {
        get => _count;
        set { value = Math.Max(0, value); if (value > _positions.Length) Array.Resize(ref _positions, value); _count = value; }
    }

    public void SetPosition(int index, Vector3 p) { if ((uint)index < (uint)_count) _positions[index] = p; }
    public Vector3 GetPosition(int index) => (uint)index < (uint)_count ? _positions[index] : Vector3.Zero;

    public void SetPositions(ReadOnlySpan<Vector3> points)
    {
        positionCount = points.Length;
        points.CopyTo(_positions);
    }

    public void SetPositions(Vector3[] points) => SetPositions((ReadOnlySpan<Vector3>)points);

    /// <summary>The point in world space.</summary>
    public Vector3 WorldPosition(int index) => useWorldSpace ? GetPosition(index) : transform.TransformPoint(GetPosition(index));

    public override void OnEnable() { if (!_active.Contains(this)) _active.Add(this); }
    public override void OnDisable() => _active.Remove(this);
    public override void OnDestroy() => _active.Remove(this);

    protected internal override void OnCloned() { _positions = (Vector3[])_positions.Clone(); }
}
