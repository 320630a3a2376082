using System.Numerics;
using Kestrelon.Engine;

namespace Kestrelon.Game;

/// <summary>
/// The player drone "Fighter" with its four launchers, fire control, aiming and the following
/// "Main Camera". Battle scenes call <see cref="Build()"/>; the values are the drone's design data.
/// </summary>
public static class DroneRig
{
    /// <summary>How far the drone may slide over the battlefield (world x and z).</summary>
    public static Rect AimLimits = new(-160, -60, 320, 400);
    /// <summary>Where the drone starts (ground x and z).</summary>
    public static Vector2 StartPoint = new(0, 40);
    /// <summary>How steeply the drone looks down, in degrees.</summary>
    public const float Pitch = 52f;

    public static SceneObject Build() => Build(StartPoint, null);

    /// <summary>The drone and its camera: from the content's "Fighter" and "DroneCamera" templates when there are, else built here.</summary>
    public static SceneObject Build(Vector2 start, Rect? limits)
    {
        WeaponArt.EnsureSounds();
        var fighterT = Templates.Resolver?.Invoke("Fighter");
        var cameraT = Templates.Resolver?.Invoke("DroneCamera");
        if (fighterT != null && cameraT != null) return FromContent(fighterT, cameraT, start, limits);
        return FromCode(start, limits ?? AimLimits);
    }

    static SceneObject FromContent(Template fighterT, Template cameraT, Vector2 start, Rect? limits)
    {
        var fighter = SceneObject.Spawn(fighterT, new Vector3(start.X, 40, start.Y), fighterT.root.transform.rotation);
        fighter.name = "Fighter";
        var look = fighter.GetComponent<SmoothMouseLook>();
        if (look != null && limits is { } l)
        {
            look.minimumX = l.xMin; look.maximumX = l.xMax;
            look.minimumY = l.yMin; look.maximumY = l.yMax;
        }
        var camAt = fighter.transform.position + new Vector3(0, 4.5f, -1.4f);
        var cam = SceneObject.Spawn(cameraT, camAt, Quaternion.Identity);
        cam.name = "Main Camera";
        cam.transform.LookAt(fighter.transform.position + fighter.transform.forward * 10);
        var view = cam.GetComponent<FlightView>();
        if (view != null) view.Target = fighter;
        if (look != null) look.NightVisionCam = cam;
        return fighter;
    }

    static SceneObject FromCode(Vector2 start, Rect limits)
    {
        // Aim rays start behind the drone and pass its body: it sits on the layer rays ignore.
        var fighter = new SceneObject("Fighter") { tag = "Player", layer = 2 };
        fighter.transform.position = new Vector3(start.X, 40, start.Y);
        fighter.transform.rotation = Mathx.Euler(Pitch, 0, 0);

        var voice = fighter.AddComponent<AudioSource>();
        // The drone's own voice carries the jingles and its guns: it outranks the battlefield's sounds.
        voice.priority = 2;
        fighter.AddComponent<PlayerInstance>().source = voice;
        // Small enough that every launch point lies outside it.
        fighter.AddComponent<SphereCollider>().radius = 1.0f;
        var body = fighter.AddComponent<Body>();
        body.isKinematic = true; body.useGravity = false;

        var gunVoice = fighter.AddComponent<AudioSource>();
        var gunLoop = fighter.AddComponent<AudioSource>();
        var gunSound = fighter.AddComponent<PlayMiniGunsound>();
        gunSound.MyAudio = gunVoice; gunSound.audio2 = gunLoop;
        gunSound.SingleShot = AudioClip.Find("minigun_shot");
        gunSound.LoopMiniGun = AudioClip.Find("minigun_loop");
        gunSound.StopShot = AudioClip.Find("minigun_stop");

        var look = fighter.AddComponent<SmoothMouseLook>();
        look.minimumX = limits.xMin; look.maximumX = limits.xMax;
        look.minimumY = limits.yMin; look.maximumY = limits.yMax;
        look.DampMove = 0.15f;

        var mini = Launcher(fighter, "MiniGun", l =>
        {
            l.isMiniGun = true; l.MiniGun = true; l.FireRate = 0.045f; l.Ammo = 50; l.AmmoMax = 10;
            l.Missile = WeaponArt.Bullet; l.MiniGunSound = gunSound;
            l.MiniGunPos = Point(l.sceneObject, "Barrel", new Vector3(0, -0.6f, 2.0f));
            var muzzle = new SceneObject("Muzzle");
            muzzle.transform.SetParent(l.MiniGunPos, false);
            var flash = WeaponArt.Particles(muzzle, ParticlePreset.MuzzleFlash, p => { p.loop = true; p.emissionRate = 30; p.duration = 1; p.startSize = 0.35f; p.endSize = 0.5f; });
            _ = flash;
            var ml = muzzle.AddComponent<Light>(); ml.color = new Color(1f, 0.8f, 0.4f); ml.intensity = 1.2f; ml.range = 6;
            muzzle.SetActive(false);
            l.Muzzle = muzzle;
        });
        var rocket = Launcher(fighter, "LauncherRocket", l =>
        {
            l.Rocket = true; l.FireRate = 0.4f; l.Ammo = 20; l.AmmoMax = 4;
            l.Missile = WeaponArt.Messile;
            l.MissileOuter.Add(Point(l.sceneObject, "PodLeft", new Vector3(-1.4f, -0.5f, 0.6f)));
            l.MissileOuter.Add(Point(l.sceneObject, "PodRight", new Vector3(1.4f, -0.5f, 0.6f)));
        });
        var heavy = Launcher(fighter, "HeavyRocket", l =>
        {
            l.Rocket = true; l.FireRate = 0.8f; l.Ammo = 10; l.AmmoMax = 2;
            l.Missile = WeaponArt.HeavyRocket;
            l.MissileOuter.Add(Point(l.sceneObject, "RailLeft", new Vector3(-1.8f, -0.7f, 0.4f)));
            l.MissileOuter.Add(Point(l.sceneObject, "RailRight", new Vector3(1.8f, -0.7f, 0.4f)));
        });
        var target = Launcher(fighter, "TargetMissile", l => { l.TargetMissile = true; l.Ammo = 10; l.AmmoMax = 2; });
        _ = mini; _ = rocket; _ = heavy; _ = target;

        fighter.AddComponent<WeaponController>();
        var pc = fighter.AddComponent<PlayerController>();
        pc.TargetMessile_Prefab = WeaponArt.TargetMissile;
        pc.TargetMissileInsPos = Point(fighter, "MissileBay", new Vector3(0, -1.8f, 0.6f));
        pc.Mask = Layers.DefaultRaycastLayers & EnemyFireKit.NotShots;
        fighter.AddComponent<Indicator>();
        fighter.AddComponent<PlayerManager>();

        var cam = new SceneObject("Main Camera") { tag = "MainCamera" };
        cam.transform.position = fighter.transform.position + new Vector3(0, 4.5f, -0.7f);
        cam.transform.LookAt(fighter.transform.position + fighter.transform.forward * 10);
        var camera = cam.AddComponent<Camera>();
        camera.fieldOfView = 60; camera.farClipPlane = 900;
        cam.AddComponent<AudioListener>();
        var view = cam.AddComponent<FlightView>();
        view.Target = fighter;
        view.Offset = new Vector3(10, 0.5f, 4);
        cam.AddComponent<ShakeController>();
        var nv = new SceneObject("NightVision");
        nv.transform.SetParent(cam.transform, false);
        var nvFx = cam.AddComponent<NightVisionImageEffect>();
        nvFx.nightVisionVolume = nv;
        nv.SetActive(false);
        nvFx.enabled = false;
        look.NightVisionCam = cam;
        return fighter;
    }

    static WeaponLauncher Launcher(SceneObject fighter, string name, Action<WeaponLauncher> set)
    {
        var o = new SceneObject(name);
        o.transform.SetParent(fighter.transform, false);
        var l = o.AddComponent<WeaponLauncher>();
        l.RigidbodyProjectile = false;
        set(l);
        o.AddComponent<LauncherAim>();
        return l;
    }

    static Transform Point(SceneObject parent, string name, Vector3 local)
    {
        var p = new SceneObject(name);
        p.transform.SetParent(parent.transform, false);
        p.transform.localPosition = local;
        return p.transform;
    }
}

/// <summary>Keeps a launcher pointed at the ground under the screen's aim point, so shots land under the crosshair.</summary>
public class LauncherAim : Component
{
    /// <summary>The aim point on the screen, as the aim marker uses it.</summary>
    public Vector2 viewportPoint = new(0.5f, 0.4f);
    public int Mask = Layers.DefaultRaycastLayers;
    public float maxRange = 5000;
    WeaponLauncher? _launcher;

    public override void LateUpdate()
    {
        var cam = Camera.main;
        if (cam == null) return;
        var ray = cam.ViewportPointToRay(new Vector3(viewportPoint, 0));
        _launcher ??= GetComponent<WeaponLauncher>();
        if (!AimPoint(ray, Mask, maxRange, out var p)) { if (_launcher != null) _launcher.AimKnown = false; return; }
        var d = p - transform.position;
        if (d.LengthSquared() > 1e-6f) transform.rotation = Mathx.LookRotation(d);
        if (_launcher != null) { _launcher.AimPoint = p; _launcher.AimKnown = true; }
    }

    /// <summary>The first thing the ray hits, or where it meets the ground plane.</summary>
    public static bool AimPoint(Ray ray, int mask, float range, out Vector3 point)
    {
        // Enemy shots in the line of sight never catch the aim.
        if (Physics.Raycast(ray, out var hit, range, mask & EnemyFireKit.NotShots)) { point = hit.point; return true; }
        if (ray.direction.Y < -1e-4f)
        {
            float t = -ray.origin.Y / ray.direction.Y;
            point = ray.GetPoint(t);
            return true;
        }
        point = default;
        return false;
    }
}
