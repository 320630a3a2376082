using System.Numerics;

namespace Kestrelon.Engine.UI;

/// <summary>
/// Keeps a marker on its object's screen position while it is in view, and an edge pointer at the screen border,
/// turned toward it, while it is not. The pointer's art points right (+X); its angle is counter-clockwise.
/// </summary>
public sealed class OffScreenIndicator : Component
{
    public RectTransform? marker;
    public RectTransform? pointer;
    /// <summary>Camera to project through (the main camera when not set).</summary>
    public Camera? viewCamera;
    /// <summary>World offset above the object's origin where the marker sits.</summary>
    public Vector3 worldOffset;
    /// <summary>Distance of the pointer from the screen edge, in canvas units.</summary>
    public float edgeMargin = 48f;

    public bool isOnScreen { get; private set; }

    /// <summary>
    /// Where to draw a target's marker or pointer: on screen, its projected point; off screen (or behind the
    /// camera), the point on the inset screen border in its direction, with the angle of that direction.
    /// </summary>
    public static bool Place(Camera cam, Vector3 world, float margin, out Vector2 position, out float angleDeg)
    {
        var s = cam.WorldToScreenPoint(world);
        float w = Screen.width, h = Screen.height;
        var centre = new Vector2(w * 0.5f, h * 0.5f);
        var p = new Vector2(s.X, s.Y);
        bool behind = s.Z <= 0f;
        if (!behind && p.X >= 0 && p.X <= w && p.Y >= 0 && p.Y <= h)
        {
            position = p;
            var d0 = p - centre;
            angleDeg = MathF.Atan2(d0.Y, d0.X) * Mathx.Rad2Deg;
            return true;
        }
        var d = p - centre;
        if (behind) d = -d;
        if (d.LengthSquared() < 1e-6f) d = new Vector2(0, -1);
        float hx = MathF.Max(1f, w * 0.5f - margin), hy = MathF.Max(1f, h * 0.5f - margin);
        float k = MathF.Min(hx / MathF.Max(MathF.Abs(d.X), 1e-6f), hy / MathF.Max(MathF.Abs(d.Y), 1e-6f));
        position = centre + d * k;
        angleDeg = MathF.Atan2(d.Y, d.X) * Mathx.Rad2Deg;
        return false;
    }

    public override void LateUpdate()
    {
        var cam = viewCamera ?? Camera.main;
        if (cam == null) return;
        var canvas = CanvasOf(pointer ?? marker);
        float scale = canvas != null ? canvas.scaleFactor : 1f;
        isOnScreen = Place(cam, transform.position + worldOffset, edgeMargin * scale, out var pos, out var ang);
        if (marker != null)
        {
            if (marker.sceneObject.activeSelf != isOnScreen) marker.sceneObject.SetActive(isOnScreen);
            if (isOnScreen) marker.SetScreenPosition(pos);
        }
        if (pointer != null)
        {
            if (pointer.sceneObject.activeSelf == isOnScreen) pointer.sceneObject.SetActive(!isOnScreen);
            if (!isOnScreen) { pointer.SetScreenPosition(pos); pointer.screenAngle = ang; }
        }
    }

    // The canvas above the marker, looked up again only when objects or components anywhere changed.
    Canvas? _canvas;
    RectTransform? _canvasFor;
    int _canvasSeen = -1;

    Canvas? CanvasOf(RectTransform? rt)
    {
        if (rt == null) return null;
        if (!ReferenceEquals(rt, _canvasFor) || _canvasSeen != SceneObject.hierarchyVersion)
        {
            _canvas = rt.GetComponentInParent<Canvas>();
            _canvasFor = rt;
            _canvasSeen = SceneObject.hierarchyVersion;
        }
        return _canvas;
    }

    public override void OnDisable()
    {
        if (marker != null && !marker.destroyed) marker.sceneObject.SetActive(false);
        if (pointer != null && !pointer.destroyed) pointer.sceneObject.SetActive(false);
    }
}
