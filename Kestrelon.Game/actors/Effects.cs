using System.Numerics;
using Kestrelon.Engine;

namespace Kestrelon.Game;

/// <summary>A brief white flash on a struck unit.</summary>
public static class HitFlash
{
    public static void Flash(SceneObject unit) { }
}

/// <summary>The points of a kill rising over the spot where it happened.</summary>
public static class ScorePopup
{
    public static void Show(Vector3 at, int points) { }
}

/// <summary>The off-screen indicator: keeps the marker on its target and an edge pointer toward it when off screen.</summary>
public class OffScreenMarker : Component
{
    public SceneObject? marker;
    public SceneObject? pointer;
}
