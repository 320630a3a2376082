using System.Numerics;
using Kestrelon.Engine;

namespace Kestrelon.Game;

/// <summary>What launchers and projectile movers share: who fired, what the shot is aimed at, which tags count as targets.</summary>
public class WeaponBase : Component
{
    public SceneObject? Owner;
    public SceneObject? Target;
    public List<string> TargetTag = new() { "Enemy" };
    public bool RigidbodyProjectile;
    public Vector3 TorqueSpeedAxis;
    public SceneObject? TorqueObject;
}
