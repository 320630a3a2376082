using System.Numerics;
using Kestrelon.Engine;
using Kestrelon.Engine.UI;

namespace Kestrelon.Game;

/// <summary>
/// An enemy attack helicopter (enemy drones fly on it too): loops its waypoints and, when its target
/// is ahead and near, hovers and fires bursts from two alternating gun points. Bullets and tank shells
/// wear it down; a rocket, launcher rocket or target missile striking it brings it down at once.
/// </summary>
public class HelicoptorAI : AirUnit
{
    public bool MultipleTargets;
    [Range(0.001, 60)] public float FireRate = 0.2f;
    public float nextFireTime;
    public bool WaitForFiring;
    [Range(0, 100_000)] public int Ammo = 10;
    public int MaxAmmo;
    public Template? HeliBullet;
    public Template? MuzzleFLASH;
    public bool instPointBool;
    public Transform? TempPoint;
    public bool onceCalled;

    /// <summary>How far off the nose (degrees) the target may be and still be seen.</summary>
    public const float SightAngle = 70f;
    /// <summary>How near (at the helicopter's height) the target must be for a burst to start.</summary>
    public const float BurstRange = 100f;

    public override void Start()
    {
        if (MultipleTargets) PickTarget();
        Current_index = 0;
        Current_target = target_ary != null && target_ary.childCount > 0 ? target_ary.GetChild(0) : null;
        reload_bool = true;
        Invoke("Sound_on", 2f);
        Heal();
        MaxAmmo = Ammo;
        WaitForFiring = false;
        onceCalled = false;
        MuzzleFLASH = Templates.Find("MuzzleFlash");
    }

    void PickTarget()
    {
        var list = ActiveSelectedHeliCopters.instance?.MultipleTargetsFOrDrone;
        if (list == null || list.Count == 0) return;
        Target_Object = list[Rng.Range(0, list.Count)];
    }

    public override void LateUpdate()
    {
        if (!GameManager.StartMission || Dead) return;
        if (MyHealthBar != null) MyHealthBar.fillAmount = myHealth;
        if (!HasTarget) return;

        if (Sight() && (distance_calc < BurstRange || WaitForFiring) && Ammo > 0) Fire();
        if (WaitForFiring || Current_target == null) return;

        var goal = Current_target.position;
        transform.position = Mathx.MoveTowards(transform.position, goal, speed * Time.deltaTime);
        transform.LookAt(goal, Mathx.Up);
        if (Vector3.Distance(transform.position, goal) < 3f) Next_point();
    }

    public void Next_point()
    {
        if (target_ary == null || target_ary.childCount == 0) return;
        if (Current_index < target_ary.childCount - 1) Current_index += 1;
        else
        {
            Current_index = 0;
            if (MultipleTargets) PickTarget();
        }
        Current_target = target_ary.GetChild(Current_index);
    }

    public void Fire()
    {
        if (!(Time.time > nextFireTime + FireRate) || Target_Object == null) return;
        var aim = Target_Object.position;
        Instantiate_obj1?.LookAt(aim, Mathx.Up);
        Instantiate_obj2?.LookAt(aim, Mathx.Up);
        var point = instPointBool ? Instantiate_obj2 : Instantiate_obj1;
        instPointBool = !instPointBool;
        TempPoint = point;

        // Only a clear line to the target lets a round go; the drone sits on the layer aim rays skip.
        if (point != null
            && Physics.Raycast(point.position, point.forward, out var hit, float.PositiveInfinity, Layers.AllLayers)
            && hit.sceneObject.name == Target_Object.name)
        {
            if (HeliBullet != null)
            {
                Log.Info("Firing!!!");
                var shot = Pool.Spawn(HeliBullet, point.position, Quaternion.Identity);
                AirSight.IgnoreOwnColliders(sceneObject, shot);
                EnemyFireKit.Arm(shot);
                var mover = shot.GetComponent<MoverBullet>();
                if (mover != null)
                {
                    mover.Target1 = hit.sceneObject;
                    mover.SpeedMax = 200;
                }
            }
            if (MuzzleFLASH != null) Pool.Despawn(Pool.Spawn(MuzzleFLASH, point.position, Quaternion.Identity), 0.3f);
        }

        nextFireTime = Time.time;
        if (Ammo >= 1)
        {
            WaitForFiring = true;
            Ammo -= 1;
            if (Ammo == 0)
            {
                WaitForFiring = false;
                Invoke("ReloadMachineGun", Reload_Time);
            }
        }
        else if (Ammo == 0)
        {
            WaitForFiring = false;
            Invoke("ReloadMachineGun", Reload_Time);
        }
        if (!onceCalled && WaitForFiring)
        {
            Invoke("StartMoving", Reload_Time);
            onceCalled = true;
        }
    }

    public void StartMoving()
    {
        WaitForFiring = false;
        onceCalled = false;
    }

    public void ReloadMachineGun() => Ammo = MaxAmmo;

    public override void OnContactEnter(Collision collision)
    {
        var otherTag = collision.sceneObject.tag;
        Log.Info(otherTag);
        if (HasShield || Dead) return;
        if (otherTag is "Rocket" or "Messile")
        {
            Log.Info(otherTag);
            myHealth = 0;
            GameManager.Rocket_Kills += 1;
            Death();
        }
        else TakeStrike(otherTag);
    }

    protected override void OnWorn() => Log.Info(myHealth.ToString(System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>What a helicopter-driven kill of this tag pays: score and cash.</summary>
    public static (int score, int cash) RewardOf(string tag) => tag switch
    {
        "AirCraft" => (100, 10),
        "Heli" => (700, 80),
        "Drone" => (500, 70),
        "Aircraft" => (800, 100),
        _ => (0, 0),
    };

    protected override void Fall()
    {
        var myTag = tag;
        ActiveSelectedHeliCopters.instance?.ActiveHeliNumber();
        GameManager.Total_Kills += 1;
        if (myTag == "AirCraft") Log.Info("case is inn " + myTag);
        switch (myTag)
        {
            case "AirCraft": GameManager.Human_killed += 1; break;
            case "Heli": GameManager.Heli_destroyed += 1; break;
            case "Drone": GameManager.Drones_destroyed += 1; break;
            case "Aircraft": GameManager.Aircrafts_destroyed += 1; break;
        }
        var (score, cash) = RewardOf(myTag);
        Pay(score, cash);
    }
}

/// <summary>
/// The coordinator of one battle's helicopter wave: brings in the next helicopter when one falls and
/// gives the active one a new target when its target is destroyed.
/// </summary>
public class ActiveSelectedHeliCopters : Component
{
    public static ActiveSelectedHeliCopters? instance;
    public int counter;
    public SceneObject[] Heli = Array.Empty<SceneObject>();
    public List<Transform> MultipleTargetsFOrDrone = new();

    public override void Awake() { instance = this; }

    public override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public void RemoveTargetFromList(SceneObject obj)
    {
        if (obj != null) MultipleTargetsFOrDrone.Remove(obj.transform);
        Invoke("ChangeTarget", 1f);
    }

    public void ChangeTarget()
    {
        if (counter < 0 || counter >= Heli.Length || Heli[counter] == null || Heli[counter].destroyed) return;
        var heli = Heli[counter].GetComponent<HelicoptorAI>();
        if (heli == null || !heli.MultipleTargets) return;
        // With every target gone the helicopter keeps the one it has (now missing: it stands still).
        if (MultipleTargetsFOrDrone.Count == 0) return;
        heli.Target_Object = MultipleTargetsFOrDrone[Rng.Range(0, MultipleTargetsFOrDrone.Count)];
    }

    public void ActiveHeliNumber()
    {
        counter += 1;
        if (counter < Heli.Length && Heli[counter] != null && !Heli[counter].destroyed) Heli[counter].SetActive(true);
    }
}

/// <summary>Spins a rotor (or propeller) about one of its own axes.</summary>
public class RotorSpin : Component
{
    public Vector3 axis = Vector3.UnitY;
    public float degreesPerSecond = 900;

    public override void Update()
    {
        if (axis.LengthSquared() < 1e-8f) return;
        transform.localRotation = Quaternion.Normalize(transform.localRotation * Mathx.AngleAxis(degreesPerSecond * Time.deltaTime, axis));
    }
}

/// <summary>
/// Points a flying enemy at the player's drone ("Fighter") when its scene leaves the target open;
/// the drone is built by the battle at load, so scenes cannot name it.
/// </summary>
public class TargetFighter : Component
{
    public override void Start()
    {
        var fighter = SceneObject.Find("Fighter");
        if (fighter == null) return;
        var heli = GetComponent<HelicoptorAI>();
        if (heli != null && heli.Target_Object == null) heli.Target_Object = fighter.transform;
        var plane = GetComponent<aircraft_AI>();
        if (plane != null && plane.Target_Object == null) plane.Target_Object = fighter.transform;
    }
}

/// <summary>
/// Releases a helicopter's missile pair every so often while its target is ahead and within range
/// (the helicopter itself has no caller for its missiles).
/// </summary>
public class HeliMissileCue : Component
{
    public float every = 6;
    public float range = 120;
    float _next;

    public override void Start() => _next = Time.time + every;

    public override void Update()
    {
        if (!GameManager.StartMission || Time.time < _next) return;
        var heli = GetComponent<HelicoptorAI>();
        if (heli == null || heli.Dead || heli.Target_Object == null || heli.Target_Object.sceneObject.destroyed) return;
        var t = heli.Target_Object.position;
        var p = transform.position;
        if (!AirSight.InSight(transform, t) || Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(t.X, t.Z)) >= range) return;
        _next = Time.time + every;
        heli.fire_messile_from_plane();
    }
}

/// <summary>Sight, shot and sound helpers of the flying enemies.</summary>
public static class AirSight
{
    /// <summary>The target is in sight when it lies less than 70 degrees off the nose (on top of it counts).</summary>
    public static bool InSight(Transform self, Vector3 target)
    {
        var to = target - self.position;
        return Mathx.Angle(self.forward, to) < HelicoptorAI.SightAngle;
    }

    /// <summary>A shot leaving the airframe never strikes the airframe itself.</summary>
    public static void IgnoreOwnColliders(SceneObject owner, SceneObject shot)
    {
        var mine = owner.GetComponentsInChildren<Collider>(true);
        foreach (var c in shot.GetComponentsInChildren<Collider>(true))
            foreach (var o in mine) Physics.IgnoreCollision(c, o);
    }

    public static void PlayRandom(AudioSource? source, AudioClip[] clips)
    {
        if (source == null || clips.Length == 0) return;
        source.PlayOneShot(clips[Rng.Range(0, clips.Length)]);
    }
}

/// <summary>
/// A shot-down airframe falling out of the sky: it keeps some of its way, tumbles and trails smoke,
/// and bursts where it meets the ground, leaving its impact effect there.
/// </summary>
public class AirWreckFall : Component
{
    public float forwardSpeed = 8;
    public float gravity = 14;
    public Vector3 spin = new(40, 160, 90);
    public Template? impact;
    public float maxFallSeconds = 8;
    Vector3 _velocity;
    float _start;
    bool _landed;

    public override void Start()
    {
        // The blast it came with goes after a few seconds; the wreck falls on by itself.
        transform.SetParent(null, true);
        _velocity = transform.forward * forwardSpeed;
        _velocity.Y = MathF.Min(_velocity.Y, 0);
        _start = Time.time;
    }

    public override void Update()
    {
        if (_landed) return;
        float dt = Time.deltaTime;
        _velocity.Y -= gravity * dt;
        var from = transform.position;
        var step = _velocity * dt;
        transform.rotation = Quaternion.Normalize(transform.rotation * Mathx.Euler(spin * dt));
        float ground = GroundBelow(from);
        var next = from + step;
        if (next.Y <= ground || Time.time - _start > maxFallSeconds)
        {
            _landed = true;
            next.Y = MathF.Min(next.Y, ground);
            if (impact != null) SceneObject.Spawn(impact, new Vector3(next.X, ground, next.Z), Mathx.Euler(0, transform.eulerAngles.Y, 0));
            SceneObject.Destroy(sceneObject);
            return;
        }
        transform.position = next;
    }

    static float GroundBelow(Vector3 p)
    {
        var terrain = FarmlandTerrain.current;
        if (terrain != null && !terrain.destroyed) return terrain.Height(p.X, p.Z);
        return Physics.Raycast(p + new Vector3(0, 2, 0), -Mathx.Up, out var hit, 500f) ? hit.point.Y : 0f;
    }
}
