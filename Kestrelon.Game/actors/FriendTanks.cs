using System.Numerics;
using Kestrelon.Engine;
using Kestrelon.Engine.UI;

namespace Kestrelon.Game;

/// <summary>
/// An allied tank (tag "Friend") in the escort and defence missions. It drives its route while the
/// battle runs; the first hit on any tank of the column halts them all (<see cref="stop"/>) for a few
/// seconds. Enemy bullets and missiles wear it down, a grenade blast kills it at once.
/// </summary>
public class FreindTankAI : Component, IMapMarked
{
    public SceneObject[] patrol = Array.Empty<SceneObject>();
    public SceneObject? PatrolPoint;
    public Template? MyDestroyEffect;
    public int Currentpoint;
    public float moveSpeed;
    public Image? MyHealthBar;
    public float Health_bullet = 0.01f;
    public float TotalHealth = 1;
    /// <summary>Halts every friendly tank: the column stands together.</summary>
    public static bool stop;
    public bool Destroyed;
    /// <summary>Some friendly tank died in this battle (the level scripts read it).</summary>
    public static bool StaticDestroyed;
    public AudioSource? SoundSource;
    public AudioClip? Sound_Attack;
    public bool Loop;
    public bool checkStop;
    public bool IsGameOverBoss;
    public bool MultipleTargetsForDrone;
    public bool StopByShooting;

    /// <summary>How near (units) a route point must be before the tank makes for the next one.</summary>
    public const float ReachRadius = 5;

    EnemyShooting? _gun;

    public MapSide MapSide => MapSide.Friend;
    public void ShowHealthOn(Image? bar) => MyHealthBar = bar;

    public override void Start()
    {
        StopByShooting = false;
        SoundSource = SceneObject.Find("SoundsSource")?.GetComponent<AudioSource>();
        ActorContent.Ensure();
        Sound_Attack ??= AudioClip.Find(ActorContent.ColumnAlarm);
        StaticDestroyed = false;
        stop = false;
        Destroyed = false;
        TotalHealth = 1;
        if (MyHealthBar != null) MyHealthBar.fillAmount = 1;
        _gun = GetComponent<EnemyShooting>();
        var start = RoutePoint(Currentpoint);
        if (start != null) transform.position = start.transform.position;
        if (MultipleTargetsForDrone)
        {
            var list = ActiveSelectedHeliCopters.instance?.MultipleTargetsFOrDrone;
            if (list != null && !list.Contains(transform)) list.Add(transform);
        }
    }

    // The start point: on the parent's children when there is one, else on the array.
    SceneObject? RoutePoint(int i)
    {
        if (PatrolPoint != null)
            return i >= 0 && i < PatrolPoint.transform.childCount ? PatrolPoint.transform.GetChild(i).sceneObject : null;
        return i >= 0 && i < patrol.Length ? patrol[i] : null;
    }

    public override void Update()
    {
        if (Destroyed) return;
        if (MyHealthBar != null) MyHealthBar.fillAmount = TotalHealth;
        float dt = Time.deltaTime;
        if (_gun != null)
        {
            if (_gun.StartShooting) return;
            if (!stop && GameManager.StartMission && !StopByShooting)
            {
                if (PatrolPoint != null) StepOnParentRoute(dt);
                if (patrol.Length > 0) StepOnArrayRoute(dt);
                return;
            }
            if (stop && checkStop)
            {
                checkStop = false;
                Invoke("CheckShooting", 3f);
            }
            return;
        }
        if (!stop)
        {
            if (GameManager.StartMission && PatrolPoint != null) StepOnParentRoute(dt);
        }
        else if (checkStop)
        {
            checkStop = false;
            Invoke("CheckShooting", 4f);
        }
    }

    void StepOnParentRoute(float dt)
    {
        var pp = PatrolPoint!.transform;
        int n = pp.childCount;
        if (n == 0) return;
        Advance(n, pp.GetChild(Math.Clamp(Currentpoint, 0, n - 1)).position);
        Drive(pp.GetChild(Math.Clamp(Currentpoint, 0, n - 1)).position, dt);
    }

    void StepOnArrayRoute(float dt)
    {
        int n = patrol.Length;
        var at = patrol[Math.Clamp(Currentpoint, 0, n - 1)];
        if (at == null || at.destroyed) return;
        Advance(n, at.transform.position);
        var next = patrol[Math.Clamp(Currentpoint, 0, n - 1)];
        if (next != null && !next.destroyed) Drive(next.transform.position, dt);
    }

    /// <summary>One step along a route of <paramref name="n"/> points: the next point once near, the wrap of a looping route.</summary>
    void Advance(int n, Vector3 current)
    {
        if (Vector3.Distance(transform.position, current) < ReachRadius && Currentpoint < n - 1) Currentpoint += 1;
        // A looping route turns back to its first point as soon as the last becomes the goal.
        if (Loop && Currentpoint >= n - 1) Currentpoint = 0;
    }

    void Drive(Vector3 point, float dt)
    {
        transform.position = Mathx.MoveTowards(transform.position, point, moveSpeed * dt);
        var to = point - transform.position;
        to.Y = 0;
        if (to.LengthSquared() > 1e-8f) transform.rotation = Mathx.LookRotation(to);
    }

    /// <summary>Timed call: the column moves again, and this tank may schedule the next resume.</summary>
    public void CheckShooting()
    {
        stop = false;
        checkStop = true;
    }

    static bool BattleOver => GameManager.LevelCleared || GameManager.GameOver;

    public override void OnContactEnter(Collision collision)
    {
        var t = collision.sceneObject.tag;
        if (t == "BulletEnemy") BulletHit();
        else if (t == "Grenad") GrenadeHit();
    }

    // A blast volume may be a trigger rather than a solid: it kills just the same.
    public override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag("Friend")) StopByShooting = true;
        else if (other.CompareTag("Grenad")) GrenadeHit();
    }

    public override void OnTriggerExit(Collider other)
    {
        if (other.CompareTag("Friend")) StopByShooting = false;
    }

    /// <summary>An enemy bullet struck the tank.</summary>
    public void BulletHit()
    {
        if (BattleOver) return;
        Log.Info("bullet hit");
        Struck(coordinator: true);
    }

    /// <summary>An aircraft's missile struck the tank it was aimed at.</summary>
    public void TakeMessileDamage() => Struck(coordinator: false);

    void Struck(bool coordinator)
    {
        // Two shots landing in one step would otherwise count one death twice.
        if (Destroyed) return;
        if (!stop)
        {
            if (SoundSource != null && !SoundSource.isPlaying && Sound_Attack != null) SoundSource.PlayOneShot(Sound_Attack);
            stop = true;
            checkStop = true;
        }
        if ((double)TotalHealth > 0.01)
        {
            TotalHealth -= Health_bullet;
            HitFlash.Flash(sceneObject);
            return;
        }
        GameManager.friendKilled += 1;
        StaticDestroyed = true;
        Destroyed = true;
        SpawnDestroyEffect();
        if (IsGameOverBoss) GameManager.instance?.PlayMissionFailedSound();
        stop = false;
        checkStop = true;
        if (coordinator && MultipleTargetsForDrone) ActiveSelectedHeliCopters.instance?.RemoveTargetFromList(sceneObject);
        Destroy(sceneObject);
    }

    /// <summary>
    /// A grenade or mine blast: the tank is lost at once and the column halts; the tanks left drive
    /// on after the pause they take under fire (a column that never moved again could neither win
    /// nor lose its battle).
    /// </summary>
    public void GrenadeHit()
    {
        if (BattleOver || Destroyed) return;
        GameManager.friendKilled += 1;
        StaticDestroyed = true;
        Destroyed = true;
        if (!stop)
            foreach (var other in FindObjectsOfType<FreindTankAI>())
                if (other != this && !other.Destroyed) other.checkStop = true;
        stop = true;
        if (IsGameOverBoss) GameManager.instance?.PlayMissionFailedSound();
        SpawnDestroyEffect();
        transform.position = Vector3.Zero;
        Invoke("DestroyNow", 0.1f);
    }

    void SpawnDestroyEffect()
    {
        if (MyDestroyEffect == null) return;
        Pool.Despawn(Pool.Spawn(MyDestroyEffect, transform.position, Quaternion.Identity), 8f);
    }

    public void DestroyNow() => Destroy(sceneObject);

    public override void OnDisable() => CreateMyIconsOnMap.RemoveFrom(this);
}

/// <summary>
/// Hands a friendly gun every enemy on the field as its candidates (the scene cannot list units that
/// spawn later); the list is looked at again on a slow beat and rebuilt only when it changed.
/// </summary>
public class AimAtEnemies : Component
{
    public float refresh = 3f;
    static readonly string[] Tags = { "Human", "EnemyRPG", "Tank", "Jeep", "Selector" };
    readonly List<SceneObject> _found = new();
    EnemyShooting? _gun;

    public override void Start()
    {
        _gun = GetComponent<EnemyShooting>();
        Refresh();
        if (refresh > 0) InvokeRepeating("Refresh", refresh, refresh);
    }

    public void Refresh()
    {
        if (_gun == null || Scene.Current == null) return;
        _found.Clear();
        foreach (var tag in Tags)
        {
            var list = Scene.Current.ObjectsWithTag(tag);
            for (int i = 0; i < list.Count; i++)
            {
                var o = list[i];
                if (o.activeInHierarchy && !o.destroyed && o.GetComponent<EnemyAI>() is { Destroyed: false }) _found.Add(o);
            }
        }
        if (Same(_gun.Targets, _found)) return;
        _gun.Targets = _found.ToArray();
    }

    static bool Same(SceneObject[] a, List<SceneObject> b)
    {
        if (a.Length != b.Count) return false;
        for (int i = 0; i < a.Length; i++) if (a[i] != b[i]) return false;
        return true;
    }
}

/// <summary>The friendly column's sounds, synthesised in code so content and lint can name them.</summary>
public sealed class ActorContent : Kestrelon.Engine.Content.IContentSetup
{
    public const string ColumnAlarm = "column_alarm";

    public void Setup() => Ensure();

    public static void Ensure()
    {
        if (SoundLibrary.Get(ColumnAlarm) != null) return;
        var p = new SynthPatch { name = ColumnAlarm, duration = 0.9f, loop = false, volume = 0.5f };
        p.layers.Add(new SynthLayer { wave = Wave.Square, freq = 700, freqEnd = 940, length = 0.4f, volume = 0.3f, lowpass = 2800 });
        p.layers.Add(new SynthLayer { wave = Wave.Square, freq = 940, freqEnd = 700, start = 0.45f, length = 0.4f, volume = 0.3f, lowpass = 2800 });
        SoundLibrary.AddPatch(p);
    }
}
