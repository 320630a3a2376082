using System.Numerics;

namespace Kestrelon.Engine;

// The public face of the physics. The world behind it lives beside this file.

public enum ForceMode { Force, Acceleration, Impulse, VelocityChange }

[Flags]
public enum BodyConstraints
{
    None = 0,
    FreezePositionX = 1 << 1, FreezePositionY = 1 << 2, FreezePositionZ = 1 << 3,
    FreezeRotationX = 1 << 4, FreezeRotationY = 1 << 5, FreezeRotationZ = 1 << 6,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

public struct ContactPoint
{
    public Vector3 point;
    /// <summary>Points from the other collider toward this one: the other surface's outward normal.</summary>
    public Vector3 normal;
    /// <summary>Distance between the shapes at the point (negative when they overlap).</summary>
    public float separation;
    public Collider thisCollider;
    public Collider otherCollider;
}

/// <summary>
/// What a contact callback receives: the other object and where they touched. The world reuses these objects
/// (and their contact arrays) from one physics step to the next: read them in the handler, never keep them.
/// </summary>
public sealed class Collision
{
    public Collider collider = null!;
    public Body? body;
    public ContactPoint[] contacts = Array.Empty<ContactPoint>();
    /// <summary>Velocity of this object relative to the other at the moment of contact.</summary>
    public Vector3 relativeVelocity;
    /// <summary>Total impulse the solver applied to this object through the contact in its step (zero for events only).</summary>
    public Vector3 impulse;
    public SceneObject sceneObject => collider.sceneObject;
    public Transform transform => collider.transform;
    public string tag => collider.sceneObject.tag;
    public int contactCount => contacts.Length;
    public ContactPoint GetContact(int i) => contacts[i];

    readonly ContactPoint[][] _byCount = { Array.Empty<ContactPoint>(), new ContactPoint[1], new ContactPoint[2], new ContactPoint[3], new ContactPoint[4] };
    internal ContactPoint[] Points(int n) => _byCount[Math.Clamp(n, 0, 4)];
}

public struct RaycastHit
{
    public Collider collider;
    public Vector3 point;
    public Vector3 normal;
    public float distance;
    public Transform transform => collider.transform;
    public SceneObject sceneObject => collider.sceneObject;
    public Body? body => collider.attachedBody;
}

/// <summary>Layer helpers: 32 layers, by number or by name.</summary>
public static class Layers
{
    static readonly string[] _names = new string[32];
    static Layers()
    {
        _names[0] = "Default"; _names[1] = "TransparentFX"; _names[2] = "Ignore Raycast"; _names[4] = "Water"; _names[5] = "UI";
    }
    public static void SetName(int layer, string name) => _names[layer] = name;
    public static int NameToLayer(string name) { for (int i = 0; i < 32; i++) if (_names[i] == name) return i; return -1; }
    public static string LayerToName(int layer) => (uint)layer < 32 ? _names[layer] ?? "" : "";
    public static int GetMask(params string[] names) { int m = 0; foreach (var n in names) { int l = NameToLayer(n); if (l >= 0) m |= 1 << l; } return m; }
    public const int AllLayers = -1;
    public const int DefaultRaycastLayers = ~(1 << 2);
}
