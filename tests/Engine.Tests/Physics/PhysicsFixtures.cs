/*
 * Builds the scene objects that the physics tests share and records the callbacks they raise. The
 * shape builders each make a SceneObject, place it, add one collider and return the object, while
 * Terrain returns its collider. AddBody is a separate step, so a shape that skips it has a
 * collider but no Body. An EventLog added to an object keeps its callbacks in arrival order, so a
 * test can compare the whole list.
 */
using System.Numerics;

namespace Kestrelon.Engine.Tests.Physics;

/// <summary>Writes every contact and trigger callback it hears as "Enter:Other", "Exit:Other", "TEnter:Other", "TExit:Other".</summary>
sealed class EventLog : Component
{
    public readonly List<string> lines = new();
    public Vector3 firstPoint, firstNormal;
    public int contactsSeen;
    public override void OnContactEnter(Collision c)
    {
        lines.Add("Enter:" + c.sceneObject.name);
        // Counts only the contacts that carry at least one point, and keeps the point and normal
        // of the first of them; a contact without points still gets its line in the list.
        if (c.contactCount > 0 && contactsSeen++ == 0) { firstPoint = c.GetContact(0).point; firstNormal = c.GetContact(0).normal; }
    }
    public override void OnContactExit(Collision c) => lines.Add("Exit:" + c.sceneObject.name);
    public override void OnTriggerEnter(Collider other) => lines.Add("TEnter:" + other.sceneObject.name);
    public override void OnTriggerExit(Collider other) => lines.Add("TExit:" + other.sceneObject.name);
}

static class Build
{
    public static SceneObject Box(string name, Vector3 pos, Vector3 size, bool trigger = false)
    {
        var o = new SceneObject(name);
        o.transform.position = pos;
        var c = o.AddComponent<BoxCollider>();
        c.size = size; c.isTrigger = trigger;
        return o;
    }

    public static SceneObject Sphere(string name, Vector3 pos, float radius, bool trigger = false)
    {
        var o = new SceneObject(name);
        o.transform.position = pos;
        var c = o.AddComponent<SphereCollider>();
        c.radius = radius; c.isTrigger = trigger;
        return o;
    }

    public static SceneObject Capsule(string name, Vector3 pos, float radius, float height)
    {
        var o = new SceneObject(name);
        o.transform.position = pos;
        var c = o.AddComponent<CapsuleCollider>();
        c.radius = radius; c.height = height;
        return o;
    }

    /// <summary>A terrain of n×n samples over size×size units starting at (x0, 0, z0), heights from a function of world x, z.</summary>
    public static TerrainCollider Terrain(float x0, float z0, float size, int n, Func<float, float, float>? height = null)
    {
        var o = new SceneObject("Ground") { tag = "Terrain" };
        o.transform.position = new Vector3(x0, 0, z0);
        var t = o.AddComponent<TerrainCollider>();
        var h = new float[n, n];
        // n samples span n - 1 gaps, so 21 samples over 40 units lie 2 apart; n must be at least
        // 2.
        float step = size / (n - 1);
        // Without a height function the array keeps its zeros, which gives flat ground at y = 0.
        // Rows are z and columns are x.
        if (height != null)
            for (int z = 0; z < n; z++)
                for (int x = 0; x < n; x++) h[z, x] = height(x0 + x * step, z0 + z * step);
        t.heights = h;
        t.size = new Vector2(size, size);
        return t;
    }

    public static Body AddBody(SceneObject o, float mass = 1f, bool gravity = true, bool kinematic = false)
    {
        var b = o.AddComponent<Body>();
        b.mass = mass; b.useGravity = gravity; b.isKinematic = kinematic;
        return b;
    }
}
