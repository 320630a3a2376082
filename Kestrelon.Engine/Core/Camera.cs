using System.Numerics;

namespace Kestrelon.Engine;

/// <summary>A perspective camera looking along its +Z. Screen points are pixels from the bottom-left; viewport points run 0–1.</summary>
public class Camera : Component
{
    static readonly List<Camera> _active = new();

    /// <summary>Vertical field of view in degrees.</summary>
    public float fieldOfView = 60f;
    public float nearClipPlane = 0.3f;
    public float farClipPlane = 1000f;
    /// <summary>Cameras draw from low depth to high.</summary>
    public float depth;
    public Color backgroundColor = new(0.45f, 0.62f, 0.8f);
    /// <summary>Portion of the window this camera draws into, in viewport units.</summary>
    public Rect rect = new(0, 0, 1, 1);
    public int cullingMask = -1;

    public static IReadOnlyList<Camera> allCameras => _active;

    /// <summary>The camera on the object tagged "MainCamera" or named "Main Camera", else the first active one.</summary>
    public static Camera? main
    {
        get
        {
            Camera? first = null;
            foreach (var c in _active)
            {
                if (c.destroyed) continue;
                if (c.CompareTag("MainCamera") || c.name == "Main Camera") return c;
                first ??= c;
            }
            return first;
        }
    }

    public override void OnEnable() { if (!_active.Contains(this)) _active.Add(this); }
    public override void OnDisable() => _active.Remove(this);
    public override void OnDestroy() => _active.Remove(this);

    public float pixelWidth => Screen.width * rect.width;
    public float pixelHeight => Screen.height * rect.height;
    public float aspect => pixelHeight <= 0 ? 1f : pixelWidth / pixelHeight;
    float Focal => 1f / MathF.Tan(fieldOfView * Mathx.Deg2Rad * 0.5f);

    /// <summary>Viewport point; z is the distance in front of the camera (negative behind it).</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var p = Vector3.Transform(world - transform.position, Quaternion.Inverse(transform.rotation));
        float z = p.Z;
        float dz = MathF.Abs(z) < 1e-6f ? 1e-6f : z;
        float f = Focal;
        return new Vector3(0.5f + p.X * f / (aspect * dz) * 0.5f, 0.5f + p.Y * f / dz * 0.5f, z);
    }

    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = WorldToViewportPoint(world);
        return new Vector3(rect.x * Screen.width + v.X * pixelWidth, rect.y * Screen.height + v.Y * pixelHeight, v.Z);
    }

    public Ray ViewportPointToRay(Vector3 viewport)
    {
        float f = Focal;
        var dirCam = new Vector3((viewport.X - 0.5f) * 2f * aspect / f, (viewport.Y - 0.5f) * 2f / f, 1f);
        var dir = Vector3.Transform(dirCam, transform.rotation);
        return new Ray(transform.position, dir);
    }

    public Ray ScreenPointToRay(Vector3 screen)
        => ViewportPointToRay(ScreenToViewportPoint(screen));

    public Ray ScreenPointToRay(Vector2 screen) => ScreenPointToRay(new Vector3(screen, 0));

    public Vector3 ScreenToViewportPoint(Vector3 screen)
        => new((screen.X - rect.x * Screen.width) / MathF.Max(1f, pixelWidth), (screen.Y - rect.y * Screen.height) / MathF.Max(1f, pixelHeight), screen.Z);

    /// <summary>The world point at a viewport point whose z is the depth in front of the camera (the inverse of <see cref="WorldToViewportPoint"/>).</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        float f = Focal;
        var cam = new Vector3((viewport.X - 0.5f) * 2f * aspect / f, (viewport.Y - 0.5f) * 2f / f, 1f) * viewport.Z;
        return transform.position + Vector3.Transform(cam, transform.rotation);
    }

    public Vector3 ScreenToWorldPoint(Vector3 screen) => ViewportToWorldPoint(ScreenToViewportPoint(screen));

    /// <summary>Row-vector view matrix (world to camera space, camera looking along +Z).</summary>
    public Matrix4x4 viewMatrix
    {
        get
        {
            var m = Matrix4x4.CreateFromQuaternion(transform.rotation) * Matrix4x4.CreateTranslation(transform.position);
            Matrix4x4.Invert(m, out var inv);
            return inv;
        }
    }

    /// <summary>Whether a world sphere is inside the view volume (for culling).</summary>
    public bool SphereVisible(Vector3 center, float radius)
    {
        var p = Vector3.Transform(center - transform.position, Quaternion.Inverse(transform.rotation));
        if (p.Z + radius < nearClipPlane || p.Z - radius > farClipPlane) return false;
        float f = Focal;
        float tanV = 1f / f, tanH = aspect / f;
        // distance test against the four side planes
        float cosV = 1f / MathF.Sqrt(1 + tanV * tanV), cosH = 1f / MathF.Sqrt(1 + tanH * tanH);
        if ((MathF.Abs(p.Y) - p.Z * tanV) * cosV > radius) return false;
        if ((MathF.Abs(p.X) - p.Z * tanH) * cosH > radius) return false;
        return true;
    }

    internal static void ResetAll() => _active.Clear();
}
