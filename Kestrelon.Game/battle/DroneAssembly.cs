/*
 * Assembles the player's drone in code. Build creates the root object with its sound and aim,
 * hangs the camera under it, makes four projectile templates and gives each to a launcher on the
 * camera, then adds the weapon list and fire control to the root. That order matters, since later
 * steps use objects made by earlier ones. The returned Parts gives the caller direct access to the
 * main pieces, while GameManager looks up the fire control and aim in the scene by type.
 */
using System.Numerics;
using Kestrelon.Engine;
using static Kestrelon.Game.SceneKit;

namespace Kestrelon.Game;

/// <summary>
/// The player drone "Fighter" as a battle scene carries it: the aim/look on the drone, the camera
/// looking down ahead of it, the four launchers in weapon-slot order and their projectiles.
/// </summary>
public static class DroneAssembly
{
    /// <summary>
    /// Shared list of what the weapons may target; Build hands out a copy, so changing one drone's
    /// targets leaves this list as it is.
    /// </summary>
    public static readonly List<string> EnemyTags = new() { "Human", "EnemyRPG", "Tank", "Jeep", "Heli", "Drone", "Aircraft", "Jet", "Selector" };

    public sealed class Parts
    {
        public SceneObject fighter = null!;
        public SmoothMouseLook look = null!;
        public PlayerController controller = null!;
        public WeaponController weapons = null!;
        public Camera camera = null!;
    }

    /// <summary>
    /// Start is both the spawn point and the centre from which the pan limits are measured;
    /// panRange is in world units.
    /// </summary>
    public static Parts Build(Vector3 start, float panRange = 260f)
    {
        var p = new Parts();
        var f = Obj("Fighter", null, start, "Player");
        p.fighter = f;
        var sound = Add<AudioSource>(f);
        Add<PlayerInstance>(f, i => i.source = sound);
        p.look = Add<SmoothMouseLook>(f, l =>
        {
            // The look's Y limits hold world Z, and the far side reaches half as far again: from a
            // start at 0, 0 with range 260, X runs -260 to 260 and Z -260 to 390.
            l.minimumX = start.X - panRange; l.maximumX = start.X + panRange;
            l.minimumY = start.Z - panRange; l.maximumY = start.Z + panRange * 1.5f;
        });

        // The camera hangs under the drone and looks down and ahead; the launchers sit on it, so
        // every shot leaves along the line of sight through the middle of the screen.
        var camObj = Obj("Main Camera", f, new Vector3(0, 0, 0));
        camObj.transform.localRotation = Mathx.Euler(62f, 0f, 0f);
        p.camera = Add<Camera>(camObj, c => { c.fieldOfView = 60f; c.farClipPlane = 2000f; });
        Add<AudioListener>(camObj);

        // The bullet is the one projectile with a physics body and no MoverMissile, matching the
        // launcher below that sets RigidbodyProjectile and ForceShoot.
        var bullet = Projectile("Bullet", "Bullet", 0.25f, o =>
        {
            Add<Body>(o, b => { b.useGravity = false; b.mass = 0.05f; });
            Add<Damage>(o, d => { d.Explosive = false; d.DestryAfterDuration = 3f; });
        });
        var messile = Projectile("Messile", "Messile", 0.4f, o =>
        {
            Add<MoverMissile>(o, m => { m.Seeker = true; m.Speed = 90f; m.SpeedMax = 120f; m.Noise = new Vector3(2, 2, 2); m.LifeTime = 6f; });
            Add<Damage>(o, d => { d.Explosive = true; d.ExplosionRadius = 8f; });
        });
        // Slower than the Messile (70 to 90 against 90 to 120) but with a wider blast, 14 against
        // 8.
        var rocket = Projectile("Rocket", "Rocket", 0.6f, o =>
        {
            Add<MoverMissile>(o, m => { m.Seeker = true; m.Speed = 70f; m.SpeedMax = 90f; m.Noise = new Vector3(1, 1, 1); m.LifeTime = 8f; });
            Add<Damage>(o, d => { d.Explosive = true; d.ExplosionRadius = 14f; });
        });
        var target = Projectile("TargetMissile", "Target_Messile", 0.4f, o =>
            Add<MoverMissile>(o, m => { m.Seeker = true; m.Speed = 80f; m.SpeedMax = 110f; m.Noise = new Vector3(3, 3, 3); m.LifeTime = 10f; }));

        // The order of these four calls is the weapon-slot order, so moving one changes which
        // weapon a slot index selects. Each magazine starts full, with Ammo equal to AmmoMax.
        Launcher(camObj, "MiniGun", bullet, l =>
        {
            l.isMiniGun = true; l.MiniGun = true; l.FireRate = 0.08f; l.RigidbodyProjectile = true; l.ForceShoot = 750f;
            l.Ammo = 60; l.AmmoMax = 60; l.ReloadTime = 2f;
            l.MiniGunPos = l.transform;
        });
        Launcher(camObj, "LauncherRocket", messile, l =>
        {
            l.Rocket = true; l.Seeker = true; l.FireRate = 0.5f; l.Ammo = 4; l.AmmoMax = 4; l.ReloadTime = 3f;
            // Two launch points mirrored 1.2 to either side, slightly below and ahead of the
            // launcher; as its children they move with it.
            l.MissileOuter.Add(Obj("OuterL", l.sceneObject, new Vector3(-1.2f, -0.5f, 1f)).transform);
            l.MissileOuter.Add(Obj("OuterR", l.sceneObject, new Vector3(1.2f, -0.5f, 1f)).transform);
        });
        Launcher(camObj, "HeavyRocket", rocket, l =>
        {
            l.Rocket2 = true; l.Seeker = true; l.FireRate = 1f; l.Ammo = 2; l.AmmoMax = 2; l.ReloadTime = 5f;
            // Takes the position as it is at build time, whereas MiniGunPos above holds the
            // transform itself.
            l.InsPos = l.transform.position;
        });
        Launcher(camObj, "TargetMissileLauncher", target, l => { l.TargetMissile = true; l.FireRate = 1f; l.Ammo = 4; l.AmmoMax = 4; });

        // The weapon list and fire control come after the launchers, so the list finds them all.
        p.weapons = Add<WeaponController>(f, w => { w.TargetTag = new List<string>(EnemyTags); w.CurrentWeapon = 0; });
        p.controller = Add<PlayerController>(f, c =>
        {
            // The same template as the fourth launcher's, here with the drone's own transform as
            // the launch point instead of the camera's launcher.
            c.TargetMessile_Prefab = target;
            c.TargetMissileInsPos = f.transform;
        });
        Add<Indicator>(f);
        Add<PlayerManager>(f);
        return p;
    }

    /// <summary>
    /// Makes the object outside any scene, so the template itself takes no part in the battle. Tag
    /// and collider are set here for all four kinds, and the callback adds what differs.
    /// </summary>
    static Template Projectile(string name, string tag, float radius, Action<SceneObject> build)
    {
        var o = new SceneObject(name, inNoScene: true) { tag = tag };
        o.AddComponent<SphereCollider>().radius = radius;
        build(o);
        return new Template(name, o);
    }

    static void Launcher(SceneObject parent, string name, Template missile, Action<WeaponLauncher> set)
    {
        var o = Obj(name, parent);
        // The projectile is assigned while the launcher is being added; the caller's settings
        // follow and can rely on its transform and scene object.
        var l = Add<WeaponLauncher>(o, w => w.Missile = missile);
        set(l);
    }
}
