namespace Kestrelon.Engine;

// Each scene owns one physics world; colliders and bodies join it when enabled.
public sealed partial class Scene
{
    internal PhysicsWorld physics = null!;

    /// <summary>The physics world of this scene (tests and tools read its counters).</summary>
    public PhysicsWorld physicsWorld => physics;

    partial void OnCreated() => physics = new PhysicsWorld(this);

    partial void OnPhysicsStep() => physics.Step(Time.fixedDeltaTime);

    partial void OnUnloaded() => physics.Unload();
}
