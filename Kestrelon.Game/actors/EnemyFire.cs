using System.Numerics;
using Kestrelon.Engine;
using Kestrelon.Engine.UI;

namespace Kestrelon.Game;

/// <summary>
/// A unit's rifle or cannon. On a fixed beat it picks the nearest of its candidates and, when that one
/// is in range, faces it, fires a homing bullet and holds the unit still.
/// </summary>
public class EnemyShooting : Component
{
    public Template? EnemyBullet;
    public SceneObject? Origin;
    public Transform? target;
    public SceneObject[] Targets = Array.Empty<SceneObject>();
    public float distance;
    public float FIrstIns;
    public float RepeatIns;
    public float MinDistance;
    public Template? MuzzleFLASH;
    public bool DoNotLookat;
    public float[] Dist = Array.Empty<float>();
    public bool StartShooting;
    /// <summary>How far (units, up or down) a shot may pass from its target's centre; 0 aims dead on.</summary>
    public float Spread;

    /// <summary>Where a missing candidate's distance is parked so it never wins again.</summary>
    public const float Missing = 1000;

    Animator? _animator;
    EnemyAI? _ai;

    public override void Start()
    {
        MuzzleFLASH = Templates.Find("MuzzleFlash");
        if (MinDistance == 0) MinDistance = 15;
        if (FIrstIns == 0) FIrstIns = 3;
        if (RepeatIns == 0) RepeatIns = 1;
        Dist = new float[Targets.Length];
        distance = 0;
        _animator = GetComponent<Animator>();
        _ai = GetComponent<EnemyAI>();
        InvokeRepeating("InstantiateRPG", FIrstIns, RepeatIns);
    }

    static bool Exists(SceneObject? o) => o != null && !o.destroyed;

    Vector3 Muzzle => (Origin ?? sceneObject).transform.position;

    /// <summary>The firing tick.</summary>
    public void InstantiateRPG()
    {
        if (!GameManager.StartMission) return;
        // A dead unit and a finished battle hold their fire.
        if (_ai != null && _ai.Destroyed) return;
        if (GameManager.GameOver || GameManager.LevelCleared) return;
        // The mission flag outlives a battle: a gun also holds while this battle's briefing is up.
        if (gamplaymanager.instance?.InstructionsMenu is { visible: true }) return;
        // A script may hand the gun new candidates; the distances follow them.
        if (Dist.Length != Targets.Length) Array.Resize(ref Dist, Targets.Length);

        var from = Muzzle;
        for (int i = 0; i < Targets.Length; i++)
            if (Exists(Targets[i])) Dist[i] = Vector3.Distance(from, Targets[i].transform.position);

        if (!DoNotLookat && target != null && !target.sceneObject.destroyed) Face(target.position);

        // With the last target gone, the first candidate still there starts the comparison afresh
        // (else the gun would lose every other candidate along with it).
        bool fresh = target == null || target.sceneObject.destroyed;
        for (int i = 0; i < Targets.Length; i++)
        {
            if (!Exists(Targets[i])) { Dist[i] = Missing; continue; }
            if (i == 0 || fresh || Dist[i] < distance)
            {
                fresh = false;
                target = Targets[i].transform;
                distance = Dist[i];
            }
        }

        distance = Dist.Length > 0 ? Dist.Min() : 0;
        bool aimed = target != null && !target.sceneObject.destroyed;
        if (aimed) distance = Vector3.Distance(from, target!.position);

        bool hold;
        if (aimed && distance < MinDistance)
        {
            _animator?.SetBool("Fire", true);
            if (MuzzleFLASH != null) Pool.Despawn(Pool.Spawn(MuzzleFLASH, from, Quaternion.Identity), 1f);
            if (EnemyBullet != null) Fire(from, target!.sceneObject);
            DoNotLookat = false;
            StartShooting = true;
            hold = true;
        }
        else
        {
            _animator?.SetBool("Fire", false);
            StartShooting = false;
            DoNotLookat = true;
            hold = false;
        }
        if (_ai != null) _ai.StopMe = hold;
        if (!aimed) _animator?.SetBool("Fire", true);
    }

    void Fire(Vector3 from, SceneObject at)
    {
        var to = at.transform.position - from;
        var rot = to.LengthSquared() > 1e-6f ? Mathx.LookRotation(to) : Quaternion.Identity;
        var shot = Pool.Spawn(EnemyBullet!, from, rot);
        var mover = shot.GetComponent<MoverBullet>();
        if (mover != null)
        {
            mover.Target1 = at;
            mover.Owner = sceneObject;
            mover.Offset = Spread > 0 ? Rng.Range(-Spread, Spread) : 0;
            // Up or down alone misses nothing when the gun fires from almost straight below: the
            // spread also goes sideways, across the line of fire, so a shot can really pass by.
            var across = Vector3.Cross(to, Vector3.UnitY);
            mover.Aside = Spread > 0 && across.LengthSquared() > 1e-6f ? Vector3.Normalize(across) * Rng.Range(-Spread, Spread) : Vector3.Zero;
        }
        else Log.Warning("EnemyShooting on " + name + ": its bullet template carries no MoverBullet");
        var dmg = shot.GetComponent<DamageBase>();
        if (dmg != null) dmg.Owner = sceneObject;
        // A friendly gun's rounds fly at the enemies; the enemy's fly at the drone and the friends.
        if (CompareTag("Friend")) EnemyFireKit.ArmFriendly(shot);
        else EnemyFireKit.Arm(shot);
    }

    // Units turn about the vertical only: a tank does not rear up at a drone overhead.
    void Face(Vector3 point)
    {
        var to = point - transform.position;
        to.Y = 0;
        if (to.LengthSquared() < 1e-8f) return;
        transform.rotation = Mathx.LookRotation(to);
    }
}

/// <summary>
/// Gives the unit's gun the player's drone as its one candidate when the designer named none; with
/// <see cref="andFriends"/> the friendly tanks on the field are candidates too.
/// </summary>
public class AimAtPlayer : Component
{
    public bool andFriends;

    public override void Start()
    {
        var gun = GetComponent<EnemyShooting>();
        var drone = SceneObject.Find("Fighter");
        if (gun == null || gun.Targets.Length > 0) return;
        var list = new List<SceneObject>();
        if (drone != null) list.Add(drone);
        if (andFriends)
            foreach (var f in SceneObject.FindObjectsWithTag("Friend"))
                if (f.GetComponent<FreindTankAI>() != null) list.Add(f);
        if (list.Count > 0) gun.Targets = list.ToArray();
    }
}

/// <summary>A rocket launcher point: on a fixed beat, while the battle runs, it launches a rocket.</summary>
public class RPG_Shooter : Component
{
    public Template? RPG;
    public float Time_ins;
    /// <summary>Launches suppressed (level scripts and the failed screen set it).</summary>
    public static bool stop;
    public float firstTime_ins;

    public override void Start()
    {
        stop = false;
        // A zero beat would launch every frame: such a launcher fires once.
        if (Time_ins > 0) InvokeRepeating("InstantiateRPG", firstTime_ins, Time_ins);
        else Invoke("InstantiateRPG", firstTime_ins);
    }

    /// <summary>The launch tick.</summary>
    public void InstantiateRPG()
    {
        if (!GameManager.StartMission) return;
        if (PlayerInstance.instance == null || !PlayerInstance.instance.DoEnemyStartShoot) return;
        if (GameManager.LevelCleared || GameManager.GameOver || stop) return;
        if (RPG == null) return;
        var shooter = transform.root.sceneObject.GetComponent<EnemyAI>();
        if (shooter != null && shooter.Destroyed) return;
        // The tube points at the first waypoint, so the rocket leaves the shoulder on its way.
        var first = SceneObject.Find("Target1");
        var rot = Quaternion.Identity;
        if (first != null)
        {
            var to = first.transform.position - transform.position;
            if (to.LengthSquared() > 1e-6f) rot = Mathx.LookRotation(to);
        }
        EnemyFireKit.Arm(Pool.Spawn(RPG, transform.position, rot));
    }
}

/// <summary>
/// An enemy rocket in flight: to "Target1", then on to "Target2". A press on it stops it; two
/// interceptors then fly to it and blow it up.
/// </summary>
public class RPG : Component, IPoolReuse
{
    public SceneObject? Target1;
    public SceneObject? Target2;
    public float dist;
    public bool once = true;
    public Template? Messile;
    public SceneObject? point1, point2;
    public bool once1 = true;
    public Transform? Target;
    /// <summary>How near (pixels of a 1080-high screen) a press must land to count as on the rocket.</summary>
    public float PickRadius = 56;

    MoverMissile? _mover;
    BodyConstraints _constraints;

    public bool Intercepted => !once1;

    public override void Start()
    {
        _constraints = GetComponent<Body>()?.constraints ?? default;
        Begin();
    }

    /// <summary>A pooled rocket launched again: in flight, un-stopped, on the map once more.</summary>
    public void OnPoolReuse()
    {
        once1 = true;
        var body = GetComponent<Body>();
        if (body != null) { body.constraints = _constraints; body.velocity = Vector3.Zero; body.angularVelocity = Vector3.Zero; }
        Begin();
        if (_mover != null) _mover.enabled = true;
        GetComponent<CreateMyIconsOnMap>()?.Create();
    }

    void Begin()
    {
        once = true;
        dist = 0;
        Target1 = SceneObject.Find("Target1");
        Target2 = SceneObject.Find("Target2");
        _mover = GetComponent<MoverMissile>();
        if (_mover != null) _mover.Target = Target1;
    }

    public override void Update()
    {
        Casting();
        if (!once) return;
        if (Target1 == null || Target1.destroyed) { NextLeg(); return; }
        dist = Vector3.Distance(transform.position, Target1.transform.position);
        if (dist < 1) NextLeg();
    }

    void NextLeg()
    {
        if (_mover != null) _mover.Target = Target2;
        once = false;
    }

    /// <summary>The tap test: a press that has just begun on this rocket stops it.</summary>
    public void Casting()
    {
        if (Input.touchCount > 0)
        {
            for (int i = 0; i < Input.touchCount; i++)
            {
                var t = Input.GetTouch(i);
                if (t.phase == TouchPhase.Began && PressedOnMe(t.position)) { Stop(); return; }
            }
        }
        else if (Input.GetMouseButtonDown(1) && PressedOnMe(Input.mousePosition)) Stop();
    }

    bool PressedOnMe(Vector2 screen)
    {
        var cam = Camera.main;
        if (cam == null) return false;
        if (Physics.Raycast(cam.ScreenPointToRay(screen), out var hit, 1000) && hit.sceneObject.CompareTag("RPG")
            && hit.sceneObject.transform.IsChildOf(transform)) return true;
        // Rockets are thin and quick: a press close to one on the screen counts too.
        var p = cam.WorldToScreenPoint(transform.position);
        if (p.Z <= 0) return false;
        float r = PickRadius * Screen.height / 1080f;
        return Vector2.DistanceSquared(new Vector2(p.X, p.Y), screen) <= r * r;
    }

    void Stop()
    {
        if (once1)
        {
            Log.Info("Enemy rocket stopped");
            if (_mover != null) _mover.enabled = false;
            var body = GetComponent<Body>();
            if (body != null)
            {
                body.velocity = Vector3.Zero;
                body.angularVelocity = Vector3.Zero;
                body.constraints = BodyConstraints.FreezeAll;
            }
            if (Messile != null)
            {
                Launch(point1, -1);
                Launch(point2, 1);
            }
            once1 = false;
        }
        RemoveIcons();
    }

    // Interceptors leave from the given points, or from either side of the player's drone.
    void Launch(SceneObject? point, int side)
    {
        Vector3 at;
        if (point != null) at = point.transform.position;
        else
        {
            var drone = SceneObject.Find("Fighter");
            if (drone == null) return;
            at = drone.transform.position + drone.transform.right * (1.4f * side) - drone.transform.up * 0.5f;
        }
        var m = SceneObject.Spawn(Messile!, at, Quaternion.Identity);
        var mover = m.GetComponent<MoveTowardsTarget>();
        if (mover != null) mover.Target = Target ?? transform;
    }

    void RemoveIcons() => CreateMyIconsOnMap.RemoveFrom(this, toPool: true);

    public override void OnDisable() => RemoveIcons();
}

/// <summary>An interceptor: flies at its target point and blows up the object that point belongs to.</summary>
public class MoveTowardsTarget : Component
{
    public Transform? Target;
    public float dist;
    public Template? Effect;
    public float speed;

    public override void Update()
    {
        // Its rocket gone some other way, the interceptor has nothing left to do.
        if (Target == null || Target.sceneObject.destroyed || !Target.sceneObject.activeInHierarchy) { Pool.Despawn(sceneObject); return; }
        var goal = Target.position;
        if ((goal - transform.position).LengthSquared() > 1e-8f) transform.LookAt(goal);
        transform.position = Mathx.MoveTowards(transform.position, goal, speed * Time.deltaTime);
        dist = Vector3.Distance(transform.position, goal);
        if (dist >= 1) return;
        if (Effect != null) Pool.Despawn(Pool.Spawn(Effect, goal, Quaternion.Identity), 4f);
        // The point is a child of what must go; a bare point goes itself.
        var victim = Target.parent != null ? Target.parent.sceneObject : Target.sceneObject;
        Pool.Despawn(victim);
        Target = null;
        Pool.Despawn(sceneObject);
    }
}

/// <summary>A thrown grenade: bursts on its first contact with anything but a flying enemy.</summary>
public class Grenade : Component
{
    public Template? Explode;
    bool _burst;

    public override void OnEnable() => _burst = false;

    public override void OnContactEnter(Collision collision)
    {
        var t = collision.sceneObject.tag;
        if (_burst || t == "Jet" || t == "Heli") return;
        _burst = true;
        if (Explode != null) Pool.Despawn(Pool.Spawn(Explode, transform.position, Quaternion.Identity), 4f);
        Pool.Despawn(sceneObject);
    }
}

/// <summary>Cracks on the drone camera's glass, one per hit, and the broken screen that ends the battle.</summary>
public class GlassTexture : Component
{
    public List<SceneObject> ScratchEffects = new();
    public int count;
    public SceneObject? TvScreenEffect;
    /// <summary>The broken screen may still be shown (level scripts clear it to disarm the glass).</summary>
    public static bool once;
    public int Limit;
    /// <summary>Seconds after a crack during which further hits add nothing: a gunship's burst is one crack, not a broken screen.</summary>
    public float HitCooldown = 2.5f;
    float _lastCrack = float.NegativeInfinity;

    /// <summary>Hits a camera takes when neither the scene nor the mission table says.</summary>
    public const int StockLimit = 7;

    AudioClip? _crack;

    public override void Start()
    {
        if (Limit <= 0) Limit = MissionLimit();
        var flow = GameManager.instance?.Manager;
        if (flow != null)
        {
            if (flow.ScratchEffects.Count == 0) GlassArt.BuildCracks(flow.ScratchEffects, Limit);
            ScratchEffects = flow.ScratchEffects;
            flow.tvEffect ??= GlassArt.BuildBrokenScreen();
            TvScreenEffect ??= flow.tvEffect;
        }
        _crack = AudioClip.Find("glass_crack");
        once = true;
        TvScreenEffect?.SetActive(false);
        foreach (var s in ScratchEffects) s?.SetActive(false);
    }

    static int MissionLimit()
    {
        var texts = GameManager.instance?.GetComponent<MissionTexts>();
        if (texts == null || texts.Mission <= 0) return StockLimit;
        try { return Progression.Campaign.Mission(texts.Mission).GlassLimit; }
        catch (Exception e) when (e is not OutOfMemoryException) { return StockLimit; }
    }

    /// <summary>One more hit on the glass.</summary>
    public void Scratch()
    {
        // Every crack is showing: the glass has nothing left to take but the blow that breaks it.
        if (count >= Limit && !once) return;
        if (Time.time < _lastCrack + HitCooldown) return;
        _lastCrack = Time.time;
        if (count >= Limit)
        {
            Log.Info("Glass broken after " + Limit + " cracks");
            TvScreenEffect?.SetActive(true);
            once = false;
            return;
        }
        if (count >= ScratchEffects.Count) return;
        Log.Info("Glass hit " + (count + 1) + " of " + Limit);
        ScratchEffects[count]?.SetActive(true);
        count += 1;
        if (_crack != null) WeaponSounds.PlayAt(_crack, transform.position);
    }
}

/// <summary>What the enemy's shots share.</summary>
public static class EnemyFireKit
{
    /// <summary>The layer enemy shots fly on: they meet the player's drone, not the ground, the units or the player's own shots.</summary>
    public const int ShotLayer = 9;
    /// <summary>The layer friendly tanks' rounds fly on: they meet the enemies and the ground, never the friends or the drone.</summary>
    public const int FriendShotLayer = 10;
    /// <summary>A ray mask that looks through enemy shots (the player's aim and marking).</summary>
    public const int NotShots = ~((1 << ShotLayer) | (1 << FriendShotLayer));
    static bool _ready;

    static void Ready()
    {
        if (_ready) return;
        _ready = true;
        Layers.SetName(ShotLayer, "EnemyFire");
        Physics.IgnoreLayerCollision(ShotLayer, 0);
        Physics.IgnoreLayerCollision(ShotLayer, ShotLayer);
        Layers.SetName(FriendShotLayer, "FriendFire");
        Physics.IgnoreLayerCollision(FriendShotLayer, FriendShotLayer);
        Physics.IgnoreLayerCollision(FriendShotLayer, ShotLayer);
        Physics.IgnoreLayerCollision(FriendShotLayer, 2);
    }

    /// <summary>Puts a friendly tank's fresh round on the friendly-fire layer.</summary>
    public static void ArmFriendly(SceneObject shot)
    {
        Ready();
        foreach (var c in shot.GetComponentsInChildren<Collider>(true)) c.sceneObject.layer = FriendShotLayer;
    }

    /// <summary>Puts a fresh shot on the enemy-fire layer, so a tank's shell cannot stop the rocket flying down at it.</summary>
    static readonly List<Collider> _colliders = new();

    public static void Arm(SceneObject shot)
    {
        Ready();
        shot.GetComponentsInChildren(_colliders, true);
        foreach (var c in _colliders) c.sceneObject.layer = ShotLayer;
        _colliders.Clear();
    }
}

/// <summary>The crack overlays and the broken screen, laid on the battle canvas when the scene brings none.</summary>
public static class GlassArt
{
    // Spots around the view (canvas units of 1920 x 1080, from the centre), clear of the aim point.
    static readonly (float x, float y, float size, float angle)[] Spots =
    {
        (-560, 250, 520, 10), (600, -260, 560, 140), (-620, -300, 480, 250), (560, 300, 500, 60),
        (-180, 380, 440, 200), (250, -420, 460, 300), (-800, 20, 460, 100), (820, 40, 480, 330),
        (-380, -440, 420, 30), (420, 420, 420, 170),
    };

    public static void BuildCracks(List<SceneObject> into, int count)
    {
        var canvas = SceneObject.Find("Canvas");
        if (canvas == null) return;
        var layer = UIFactory.Element("GlassCracks", canvas.transform).Rect().Stretch();
        // Above the battlefield and the scopes, under the controls.
        layer.transform.SetSiblingIndex(1);
        for (int i = 0; i < Math.Max(count, 1); i++)
        {
            var (x, y, size, angle) = Spots[i % Spots.Length];
            var img = UIFactory.Image(layer.transform, "Crack" + i, new Color(0.92f, 0.97f, 1f, 0.62f), Sprites.Get("glass_crack_" + (i % 3 + 1)));
            img.raycastTarget = false;
            img.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(x, y), new Vector2(size, size), new Vector2(0.5f, 0.5f));
            img.rectTransform.screenAngle = angle;
            img.sceneObject.SetActive(false);
            into.Add(img.sceneObject);
        }
    }

    public static SceneObject? BuildBrokenScreen()
    {
        var canvas = SceneObject.Find("Canvas");
        if (canvas == null) return null;
        var dim = UIFactory.Image(canvas.transform, "BrokenGlass", new Color(0.02f, 0.03f, 0.03f, 0.55f));
        dim.rectTransform.Stretch();
        dim.raycastTarget = false;
        dim.transform.SetSiblingIndex(2);
        for (int i = 0; i < 3; i++)
        {
            var img = UIFactory.Image(dim.transform, "Shatter" + i, new Color(1f, 1f, 1f, 0.8f), Sprites.Get("glass_crack_" + (i + 1)));
            img.raycastTarget = false;
            img.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(-300 + 300 * i, 40 - 60 * i), new Vector2(1100, 1100), new Vector2(0.5f, 0.5f));
            img.rectTransform.screenAngle = 40 + 110 * i;
        }
        var label = UIFactory.Label(dim.transform, "SignalLost", "CAMERA DESTROYED", 56, TextAnchor.MiddleCenter, UiStyle.Amber);
        label.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 60), new Vector2(900, 80));
        label.raycastTarget = false;
        dim.sceneObject.AddComponent<BrokenGlassNotice>().label = label.sceneObject;
        // Shown, it fails the battle; the part that does so goes on its own so the picture stays.
        var fail = new SceneObject("Failure");
        fail.transform.SetParent(dim.transform, false);
        fail.AddComponent<LevelFailed>();
        dim.sceneObject.SetActive(false);
        return dim.sceneObject;
    }
}

/// <summary>Keeps a waypoint of the enemy rockets at a fixed place beside the player's drone.</summary>
public class FollowDrone : Component
{
    /// <summary>Right, up and ahead of the drone, along its level heading.</summary>
    public Vector3 Offset;
    Transform? _drone;

    public override void Start() => LateUpdate();

    public override void LateUpdate()
    {
        if (_drone == null || _drone.sceneObject.destroyed) _drone = SceneObject.Find("Fighter")?.transform;
        if (_drone == null) return;
        var fwd = _drone.forward;
        fwd.Y = 0;
        fwd = fwd.LengthSquared() > 1e-6f ? Vector3.Normalize(fwd) : Vector3.UnitZ;
        var right = Vector3.Cross(Vector3.UnitY, fwd);
        transform.position = _drone.position + right * Offset.X + Vector3.UnitY * Offset.Y + fwd * Offset.Z;
    }
}

/// <summary>Once the failed screen opens over the broken glass, it says why the battle was lost.</summary>
public class BrokenGlassNotice : Component
{
    public const string Reason = "Enemy fire shot out the drone's camera.";
    public SceneObject? label;

    public override void LateUpdate()
    {
        var failed = GameManager.instance?.GameOver_Menu;
        if (failed == null || !failed.visible) return;
        label?.SetActive(false);
        var text = failed.transform.Find("Card/Messages/Message")?.sceneObject.GetComponent<Text>();
        if (text != null) text.text = Reason;
    }
}
