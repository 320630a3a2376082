using System.Numerics;
using Kestrelon.Engine;
using Kestrelon.Engine.Content;

namespace Kestrelon.Game.Tests.Weapons;

/// <summary>Small scenes for the weapon and enemy tests.</summary>
static class Rig
{
    public static HeadlessHost Host()
    {
        var h = new HeadlessHost();
        EngineLoop.RethrowComponentErrors = true;
        Prefs.DeleteAll();
        ResetBattle();
        return h;
    }

    static ContentLibrary? _content;

    /// <summary>A host whose projectiles and effects come from the game's content folder, as in the game.</summary>
    public static HeadlessHost ContentHost()
    {
        var h = Host();
        if (_content == null)
        {
            new WeaponContent().Setup();
            ContentLibrary.AddComponentAssembly(typeof(WeaponLauncher).Assembly);
            _content = new ContentLibrary(Boot.FindContentDir());
        }
        var lib = _content;
        Templates.Resolver = n => lib.HasTemplate(n) ? lib.GetTemplate(n) : null;
        return h;
    }

    public static void ResetBattle()
    {
        GameManager.instance = null;
        gamplaymanager.instance = null;
        PlayerController.instance = null;
        WeaponLauncher.instance = null;
        WeaponLauncher.FillValue = 0;
        WeaponLauncher.per = 0;
        GameManager.LevelCash = GameManager.Total_Kills = GameManager.Human_killed = GameManager.Tanks_destroyed = 0;
        GameManager.Heli_destroyed = GameManager.Jets_destroyed = GameManager.HumanRpg_killed = GameManager.Jeeps_destroyed = 0;
        GameManager.Aircrafts_destroyed = GameManager.Drones_destroyed = GameManager.Bullet_kills = GameManager.Messile_Kills = 0;
        GameManager.Rocket_Kills = GameManager.TMessile_Kills = GameManager.friendKilled = 0;
        GameManager.GameOver = GameManager.LevelCleared = GameManager.GamePaused = false;
        GameManager.StartMission = true;
        EnemyAI.StopAll = false;
        SmoothMouseLook.start = false;
        Pool.Clear();
        Templates.Clear();
    }

    /// <summary>A template of an empty object with a tag and the given components.</summary>
    public static Template Projectile(string name, string tag, Action<SceneObject>? build = null)
    {
        var o = new SceneObject(name, inNoScene: true) { tag = tag };
        build?.Invoke(o);
        return new Template(name, o);
    }

    /// <summary>A contact with an object of the given tag at a point.</summary>
    public static Collision ContactWith(string tag, Vector3 point, string name = "Struck")
    {
        var o = new SceneObject(name) { tag = tag };
        o.transform.position = point;
        var c = o.AddComponent<BoxCollider>();
        return new Collision { collider = c, contacts = new[] { new ContactPoint { point = point, otherCollider = c } } };
    }

    public static EnemyAI Enemy(string tag, Vector3 at, Action<EnemyAI>? set = null, string name = "Enemy")
    {
        var o = new SceneObject(name) { tag = tag };
        o.transform.position = at;
        o.AddComponent<BoxCollider>();
        var e = o.AddComponent<EnemyAI>();
        set?.Invoke(e);
        return e;
    }

    /// <summary>A bursting projectile of the tag at a point: raises the hit event on contact with the ground.</summary>
    public static Damage Burst(string tag, Vector3 at)
    {
        var o = new SceneObject(tag + "Shot") { tag = tag };
        o.transform.position = at;
        var d = o.AddComponent<Damage>();
        d.Explosive = true;
        d.OnContactEnter(ContactWith("Terrain", at, "Ground"));
        return d;
    }
}
