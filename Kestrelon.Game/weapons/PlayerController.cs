/*
 * Turns the player's fire input into shots from the drone, and moves the camera that watches it.
 * ShootDown and ShootUp raise the static fire events and set the shoot flag; Update reads the flag
 * and calls the WeaponController, which fires the launcher at CurrentWeapon. Slot 3 takes another
 * path: Update marks enemies by touch or click, and the Salvo coroutine sends a pooled missile at
 * each mark. PlayerManager hands cockpit cameras to FlightView, which trails the drone in
 * FixedUpdate. PlayerController.instance is set in Start but PlayerInstance.instance in Awake, so
 * earlier readers must expect null.
 */
using System.Collections;
using System.Numerics;
using Kestrelon.Engine;

namespace Kestrelon.Game;

#pragma warning disable CS8981 // the fire events keep their declared lower-case type name
public delegate void shootingdelegate();
#pragma warning restore CS8981

/// <summary>The player's fire control on the drone: fire button, aim marker, target-missile marking and salvo.</summary>
public class PlayerController : Component
{
    public static PlayerController? instance;
    public bool ShootTarget_Once = true;
    public Template? TargetMessile_Prefab;
    public Transform? TargetMissileInsPos;
    /// <summary>
    /// Must equal Target.Count, since Salvo uses it to index Target; TryMark raises both together
    /// and Salvo clears both.
    /// </summary>
    public int LockTarget_count;
    public List<SceneObject> Target = new();
    public SceneObject? TargetMessile;
    public bool shoot;
    public WeaponController? flight;
    public SceneObject? Main_Camera;
    public bool Active = true;
    public bool SimpleControl, Acceleration;
    public float AccelerationSensitivity = 5;
    public bool directVelBack;
    public object? skin;
    public bool ShowHowto;
    public Routine? coroutine;
    /// <summary>
    /// While false, Update takes no new marks, which keeps Target fixed while a salvo steps through
    /// it.
    /// </summary>
    public bool DrawRay = true;
    public int Mask = Layers.DefaultRaycastLayers & EnemyFireKit.NotShots;
    public SceneObject? FocusBtn;
    public static event shootingdelegate? OnshootStart;
    public static event shootingdelegate? OnshootEnd;
    public bool MiniGunRealodingBool, TargetMessileRealodingBool, HeavyRocketRealodingBool;

    /// <summary>Tags that the target-missile marking accepts.</summary>
    static readonly string[] MarkableTags = { "Enemy", "Tank", "Heli", "Jet", "Human", "EnemyRPG", "Jeep" };

    int Slot => flight != null ? flight.CurrentWeapon : 0;

    public override void Start()
    {
        instance = this;
        WeaponLauncher.OpenReloading += ShootUp;
        DrawRay = true;
        // Update reads this limit with a default of 0, which would allow no marks, so an unset or
        // zero value becomes 3.
        if (Prefs.GetInt("TargetsValue", 0) == 0) Prefs.SetInt("TargetsValue", 3);
        ShootTarget_Once = true;
        LockTarget_count = 0;
        TargetMessile = new SceneObject("TargetMessile");
        shoot = false;
        flight = GetComponent<WeaponController>();
    }

    /// <summary>
    /// Starts true so that the first OnEnable, which runs before Start, adds nothing; otherwise
    /// ShootUp would be attached twice and run twice per reload.
    /// </summary>
    bool _subscribed = true;

    public override void OnEnable()
    {
        // Start subscribes the first time; later enablings subscribe again.
        if (!_subscribed) { WeaponLauncher.OpenReloading += ShootUp; _subscribed = true; }
    }

    public override void OnDisable()
    {
        WeaponLauncher.OpenReloading -= ShootUp;
        _subscribed = false;
    }

    public override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public void ShootDown()
    {
        OnshootStart?.Invoke();
        int slot = Slot;
        // Slot 0 fires until release. Slots 1 and 2 fire a second after the press, even if
        // released earlier: a tap of 0.2 s clears shoot at 0.2, then TurnShoot sets it at 1.
        if (slot == 0) shoot = true;
        else if (slot == 1 || slot == 2) Invoke("TurnShoot", 1f);
        else if (slot == 3)
        {
            // Returning before DrawRay changes keeps marking open when nothing is marked yet.
            if (LockTarget_count == 0) return;
            DrawRay = false;
            if (ShootTarget_Once)
            {
                coroutine = StartRoutine(Salvo(1f));
                ShootTarget_Once = false;
            }
        }
    }

    /// <summary>
    /// Runs on release and also when WeaponLauncher raises OpenReloading, so a reload ends a burst
    /// together with its sound and scope effects.
    /// </summary>
    public void ShootUp()
    {
        OnshootEnd?.Invoke();
        WeaponLauncher.instance?.AutoReload();
        if (Slot != 3) shoot = false;
    }

    public void TurnShoot() { shoot = true; }

    public void TurnON_ShootTarget_Once()
    {
        ShootTarget_Once = true;
        DrawRay = true;
    }

    public override void Update()
    {
        int slot = Slot;
        FocusBtn?.SetActive(slot == 0 || slot == 3);

        if (slot == 3 && SmoothMouseLook.start && LockTarget_count < Prefs.GetInt("TargetsValue", 0) && DrawRay)
        {
            if (Input.touchCount > 0)
            {
                for (int i = 0; i < Input.touchCount; i++)
                {
                    var t = Input.GetTouch(i);
                    if (t.phase == TouchPhase.Began) TryMark(t.position);
                }
            }
            else if (Input.GetMouseButtonDown(0))
            {
                Log.Info("mouse button");
                TryMark(Input.mousePosition);
            }
        }

        if (slot == 1 || slot == 2)
        {
            var cam = Camera.main;
            if (cam != null && TargetMessile != null
                && Physics.Raycast(cam.ViewportPointToRay(new Vector3(0.5f, 0.4f, 0)), out var hit, 5000, Mask))
                TargetMessile.transform.position = hit.point;
        }

        if (shoot)
        {
            flight?.LaunchWeapon();
            // Slot 0 asks for a shot on each Update while held; the other slots get one launch for
            // each time shoot is set.
            if (slot != 0) shoot = false;
        }
    }

    void TryMark(Vector2 screenPoint)
    {
        var cam = Camera.main;
        if (cam == null) return;
        if (!Physics.Raycast(cam.ScreenPointToRay(screenPoint), out var hit, 1000, Mask)) return;
        var o = hit.sceneObject;
        if (Array.IndexOf(MarkableTags, o.tag) < 0) return;
        var enemy = o.GetComponent<EnemyAI>();
        // Registered bars a second mark on the same enemy. EnemyAI has to sit on the hit object
        // itself, as its parents are not searched.
        if (enemy == null || enemy.Registered) return;
        enemy.lockUI();
        Target.Add(o);
        LockTarget_count += 1;
        enemy.Registered = true;
    }

    IEnumerator Salvo(float w)
    {
        if (LockTarget_count == 0) yield break;
        // Numbers this run so that, after the long wait, an older coroutine can tell that a newer
        // salvo has begun and leave its marking state alone.
        int salvo = ++_salvos;
        float lifetime = 0f;
        var wait = new WaitSeconds(w);
        for (int i = 0; i < LockTarget_count; i++)
        {
            if (TargetMessile_Prefab != null)
            {
                var at = TargetMissileInsPos != null ? TargetMissileInsPos.position : transform.position;
                var copy = Pool.Spawn(TargetMessile_Prefab, at, Quaternion.Identity);
                var mover = copy.GetComponent<MoverMissile>();
                if (mover != null) { mover.Target = Target[i]; lifetime = MathF.Max(lifetime, mover.LifeTime); }
            }
            // On the last launch the marks are dropped, which also ends the loop: with three
            // marks, i becomes 3 against a count of 0. With w at 1, those launches fall about 0, 1
            // and 2 seconds in.
            if (i + 1 == LockTarget_count)
            {
                Target.Clear();
                LockTarget_count = 0;
            }
            yield return wait;
        }
        // A strike re-arms the marking; a salvo whose every missile missed (its targets died to other
        // fire first) would otherwise leave the weapon dead for the rest of the battle.
        yield return new WaitSeconds(lifetime + 0.5f);
        if (salvo == _salvos && !DrawRay && LockTarget_count == 0) TurnON_ShootTarget_Once();
    }

    int _salvos;
}

/// <summary>The drone's weapon list: keeps one launcher active and fires it.</summary>
public class WeaponController : Component
{
    public List<string> TargetTag = new() { "Enemy" };
    public List<WeaponLauncher> WeaponLists = new();
    public int CurrentWeapon;
    public bool ShowCrosshair;

    public override void Awake()
    {
        WeaponLists.Clear();
        Collect(sceneObject);
        foreach (var l in WeaponLists) l.TargetTag = TargetTag;
    }

    /// <summary>
    /// The order found here defines the slot numbers: an object's own launchers first, then its
    /// children's, depth first. Inactive children are passed over, so their launchers get no slot.
    /// </summary>
    void Collect(SceneObject o)
    {
        foreach (var c in o.components) if (c is WeaponLauncher l && !c.destroyed) WeaponLists.Add(l);
        for (int i = 0; i < o.transform.childCount; i++)
        {
            var ch = o.transform.GetChild(i).sceneObject;
            if (ch.activeSelf) Collect(ch);
        }
    }

    public override void Start()
    {
        foreach (var l in WeaponLists)
        {
            l.TargetTag = TargetTag;
            l.ShowCrosshair = ShowCrosshair;
        }
        for (int i = 0; i < WeaponLists.Count; i++) WeaponLists[i].sceneObject.SetActive(i == CurrentWeapon);
        // Every launcher was enabled once while the drone was built, the last one last; the one
        // left active is the one the fire button's top-up must refill.
        var current = GetCurrentWeapon();
        if (current != null) WeaponLauncher.instance = current;
    }

    public void LaunchWeapon()
    {
        var l = GetCurrentWeapon();
        l?.Shoot();
    }

    /// <summary>
    /// Changes the index but leaves the launcher objects' active state alone; SwitchWeapon does
    /// both.
    /// </summary>
    public void LaunchWeapon(int index)
    {
        CurrentWeapon = index;
        LaunchWeapon();
    }

    /// <summary>
    /// An index outside the list deactivates each launcher, and GetCurrentWeapon then gives null,
    /// so LaunchWeapon does nothing until a valid switch.
    /// </summary>
    public void SwitchWeapon(int i)
    {
        CurrentWeapon = i;
        Log.Info("switch weapon from here " + i);
        if (i >= 0 && i < WeaponLists.Count && WeaponLists[i] != null)
        {
            WeaponLists[i].sceneObject.SetActive(true);
            WeaponLists[i].FillAmmoImage();
        }
        for (int k = 0; k < WeaponLists.Count; k++)
            if (k != i && WeaponLists[k] != null) WeaponLists[k].sceneObject.SetActive(false);
    }

    public WeaponLauncher? GetCurrentWeapon()
        => CurrentWeapon >= 0 && CurrentWeapon < WeaponLists.Count && WeaponLists[CurrentWeapon] != null && !WeaponLists[CurrentWeapon].destroyed
            ? WeaponLists[CurrentWeapon] : null;

    public void ChangeWeapon() { }
}

/// <summary>The cockpit indicator of the drone; the game needs only its cockpit cameras.</summary>
public class Indicator : Component
{
    public List<SceneObject> CockpitCamera = new();
}

/// <summary>Hands the drone's cockpit cameras to the drone view.</summary>
public class PlayerManager : Component
{
    public PlayerController? PlayerControl;
    public Indicator? Indicate;

    public override void Awake()
    {
        Indicate = GetComponent<Indicator>();
        PlayerControl = GetComponent<PlayerController>();
    }

    /// <summary>
    /// Needs Indicate, which Awake fetches first; without a view or an indicator nothing is handed
    /// over.
    /// </summary>
    public override void Start()
    {
        var view = FindObjectOfType<FlightView>();
        if (view == null || Indicate == null) return;
        foreach (var c in Indicate.CockpitCamera) if (c != null) view.AddCamera(c);
    }
}

/// <summary>Singleton marker on the player drone.</summary>
public class PlayerInstance : Component
{
    public static PlayerInstance? instance;
    public bool DoEnemyStartShoot;
    public AudioSource? source;

    public override void Awake()
    {
        instance = this;
        source ??= GetComponent<AudioSource>();
    }
}

/// <summary>The drone view: a camera that follows the drone.</summary>
public class FlightView : Component
{
    public SceneObject? Target;
    public List<SceneObject> Cameras = new();
    public float FollowSpeedMult = 0.5f;
    public float TurnSpeedMult = 5;
    public int indexCamera;
    public Vector3 Offset = new(10, 0.5f, 10);
    public Vector3 positionTargetUp;

    public override void Awake() => AddCamera(sceneObject);

    public void AddCamera(SceneObject camera)
    {
        // A new list replaces the old one, so a loop already running over Cameras is not disturbed
        // by the addition.
        var l = new List<SceneObject>(Cameras.Count + 1);
        l.AddRange(Cameras);
        l.Add(camera);
        Cameras = l;
    }

    public override void Start()
    {
        Target ??= FindObjectOfType<PlayerManager>()?.sceneObject;
    }

    /// <summary>
    /// Falls back to the view's own camera and listener when no listed camera is enabled and
    /// active, for instance after a cockpit camera's object is destroyed.
    /// </summary>
    public override void Update()
    {
        for (int i = 0; i < Cameras.Count; i++)
        {
            var c = Cameras[i];
            if (c == null || c.destroyed) continue;
            var cam = c.GetComponent<Camera>();
            if (cam != null && cam.enabled && c.activeInHierarchy) return;
        }
        var own = GetComponent<Camera>();
        if (own != null) own.enabled = true;
        var ears = GetComponent<AudioListener>();
        if (ears != null) ears.enabled = true;
    }

    public override void FixedUpdate()
    {
        if (Target == null || Target.destroyed) return;
        var t = Target.transform;
        Vector3 p = t.position, f = t.forward, u = t.up;
        float dt = Time.fixedDeltaTime;
        transform.LookAt(p + f * Offset.X);
        float a = Mathx.Clamp01(dt * TurnSpeedMult);
        // Eases toward a spot behind and above the drone: with the default Offset, half a unit up
        // and one back, times 10, is 5 up and 10 back. At a step of 0.02 s and a TurnSpeedMult of
        // 5, a tenth of the gap closes per step.
        positionTargetUp += ((u * Offset.Y - f) - positionTargetUp) * a;
        var g = p + positionTargetUp * Offset.Z;
        float d = Vector3.Distance(transform.position, g);
        // The share covered grows with distance: at a step of 0.02 s and a multiplier of 0.5, a
        // gap of 10 closes by a tenth, 1 unit, and a gap of 20 by a fifth, 4 units. The clamp
        // prevents overshoot.
        float b = Mathx.Clamp01(dt * d * FollowSpeedMult);
        transform.position += (g - transform.position) * b;
    }

    public void SwitchCameras()
    {
        if (Cameras.Count == 0) return;
        indexCamera += 1;
        if (indexCamera >= Cameras.Count) indexCamera = 0;
        // Switching the whole list off first leaves at most the chosen camera on. If the chosen
        // entry has no Camera, the next Update turns the view's own one back on.
        foreach (var c in Cameras)
        {
            var cam = c?.GetComponent<Camera>();
            if (cam != null) cam.enabled = false;
        }
        var chosen = Cameras[indexCamera]?.GetComponent<Camera>();
        if (chosen != null) chosen.enabled = true;
    }
}
