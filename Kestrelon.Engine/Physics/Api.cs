using System.Numerics;

namespace Kestrelon.Engine;

// Public shapes of colliders, bodies and queries. Bodies of methods marked "stub" are filled in by the physics world.

public abstract class Collider : Component
{
    public bool isTrigger;
    /// <summary>Offset of the shape in the object's local space.</summary>
    public Vector3 center;
    public Body? attachedBody => GetComponentInParent<Body>();
    /// <summary>World-space bounds of the shape (stub).</summary>
    public virtual (Vector3 min, Vector3 max) bounds => (transform.position, transform.position);
    /// <summary>The nearest point on the shape to a world point (stub).</summary>
    public virtual Vector3 ClosestPoint(Vector3 p) => transform.position;
}

public sealed class SphereCollider : Collider { public float radius = 0.5f; }
public sealed class BoxCollider : Collider { public Vector3 size = Vector3.One; }
public sealed class CapsuleCollider : Collider
{
    public float radius = 0.5f;
    public float height = 2f;
    /// <summary>0 = X, 1 = Y, 2 = Z.</summary>
    public int direction = 1;
}

/// <summary>A height field over a rectangle of the XZ plane: heights[z, x] in world units above the origin.</summary>
public sealed class TerrainCollider : Collider
{
    public float[,] heights = new float[2, 2];
    /// <summary>Size of the field in world units (x, z).</summary>
    public Vector2 size = new(100, 100);
    public float HeightAt(float worldX, float worldZ) => transform.position.Y; // stub
}

/// <summary>A convex shape from a model: its hull points (or, when empty, an oriented box of the given size).</summary>
public sealed class ConvexCollider : Collider
{
    public Vector3[] points = Array.Empty<Vector3>();
    public Vector3 size = Vector3.One;
}

/// <summary>A rigid body: moved by the physics world, or kinematic (moved by its components).</summary>
public sealed class Body : Component
{
    public Vector3 velocity;
    public Vector3 angularVelocity;
    public float mass = 1f;
    /// <summary>Linear damping per second.</summary>
    public float drag;
    public float angularDrag = 0.05f;
    public bool useGravity = true;
    public bool isKinematic;
    public BodyConstraints constraints;
    public bool detectCollisions = true;
    public bool IsSleeping { get; internal set; }

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force) { } // stub
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force) { } // stub
    public void AddExplosionForce(float force, Vector3 position, float radius, float upwardsModifier = 0f, ForceMode mode = ForceMode.Force) { } // stub
    public void MovePosition(Vector3 p) => transform.position = p;
    public void MoveRotation(Quaternion r) => transform.rotation = r;
    public void WakeUp() => IsSleeping = false;
    public void Sleep() => IsSleeping = true;
}

/// <summary>Queries and settings of the current scene's physics world.</summary>
public static class Physics
{
    public static Vector3 gravity = new(0, -9.81f, 0);

    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = Layers.DefaultRaycastLayers, bool hitTriggers = false)
    { hit = default; return false; } // stub
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = Layers.DefaultRaycastLayers, bool hitTriggers = false)
        => Raycast(new Ray(origin, direction), out hit, maxDistance, layerMask, hitTriggers);
    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = Layers.DefaultRaycastLayers, bool hitTriggers = false)
        => Array.Empty<RaycastHit>(); // stub
    public static Collider[] OverlapSphere(Vector3 center, float radius, int layerMask = Layers.AllLayers, bool hitTriggers = true)
        => Array.Empty<Collider>(); // stub
    public static void IgnoreCollision(Collider a, Collider b, bool ignore = true) { } // stub
    public static void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true) { } // stub
    public static bool GetIgnoreLayerCollision(int layerA, int layerB) => false; // stub
}
