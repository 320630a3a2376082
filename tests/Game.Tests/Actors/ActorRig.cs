using System.Numerics;
using Kestrelon.Engine;
using Kestrelon.Game.Tests.Weapons;

namespace Kestrelon.Game.Tests.Actors;

/// <summary>Small battlefields for the friendly tanks, the crowds and the destructibles.</summary>
static class ActorRig
{
    /// <summary>Loads a scene holding a GameManager and whatever <paramref name="build"/> adds, and runs its first frame.</summary>
    public static GameManager Field(HeadlessHost host, Action build)
    {
        GameManager? gm = null;
        host.Load(s =>
        {
            gm = new SceneObject("GameManager").AddComponent<GameManager>();
            build();
        });
        host.Step();
        GameManager.StartMission = true;
        return gm!;
    }

    /// <summary>The outcome the battle has asked for: "completed", "failed" or "none".</summary>
    public static string Requested(GameManager gm) =>
        !gm.CompleteFail ? "none" : gm.IsInvoking("MissionCompleted") || GameManager.LevelCleared ? "completed" : "failed";

    public static SceneObject Route(string name, params Vector3[] points)
    {
        var r = new SceneObject(name);
        for (int i = 0; i < points.Length; i++)
        {
            var p = new SceneObject("P" + i);
            p.transform.SetParent(r.transform, false);
            p.transform.position = points[i];
        }
        return r;
    }

    public static FreindTankAI Tank(Vector3 at, bool armed = false, Action<FreindTankAI>? set = null, string name = "FriendTank")
    {
        var o = new SceneObject(name) { tag = "Friend" };
        o.transform.position = at;
        o.AddComponent<BoxCollider>();
        if (armed) o.AddComponent<EnemyShooting>();
        var t = o.AddComponent<FreindTankAI>();
        t.moveSpeed = 4;
        set?.Invoke(t);
        return t;
    }

    public static CrowdAI Civilian(Vector3 at, Action<CrowdAI>? set = null, string name = "Civilian")
    {
        var o = new SceneObject(name) { tag = "Crowd" };
        o.transform.position = at;
        o.AddComponent<BoxCollider>();
        o.AddComponent<ModelRenderer>().model = "civ_man_1";
        var c = o.AddComponent<CrowdAI>();
        set?.Invoke(c);
        return c;
    }

    /// <summary>A bomber with his danger zone on a child.</summary>
    public static (EnemyAI bomber, CheckEffectedCrowd zone) Bomber(Vector3 at, string name = "Bomber")
    {
        var e = Rig.Enemy("Human", at, b => { b.IsSuicideBomber = true; b.Red_Zone = true; b.Human = true; }, name);
        var z = new SceneObject("DangerZone");
        z.transform.SetParent(e.transform, false);
        z.AddComponent<SphereCollider>().isTrigger = true;
        return (e, z.AddComponent<CheckEffectedCrowd>());
    }

    /// <summary>A collider of the tag outside the scene's physics, so only the handler it is handed to hears of it.</summary>
    public static Collider Loose(string tag, Vector3 at = default)
    {
        var o = new SceneObject(tag + "Shape", inNoScene: true) { tag = tag };
        o.transform.position = at;
        return o.AddComponent<BoxCollider>();
    }

    public static Collision Touch(string tag, Vector3 at = default)
    {
        var c = Loose(tag, at);
        return new Collision { collider = c, contacts = new[] { new ContactPoint { point = at, otherCollider = c } } };
    }

    /// <summary>A template of a bare marker object with a tag (effects the tests count).</summary>
    public static Template Marker(string tag) => Rig.Projectile(tag, tag);

    public static int Alive(string tag) => Scene.Current?.CountWithTag(tag) ?? 0;
}
