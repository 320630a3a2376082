/*
 * Carries damage from projectiles to the objects they strike. A mover component flies the shot,
 * while a Damage component reacts to contact, to its own timer or to the last half second of a
 * missile's life. The hit travels as a DamagePackage sent by name to "ApplyDamage"; DamageManager
 * answers by lowering HP and, at zero or below, sends "OnDead" and destroys its object.
 * Projectiles are pooled, so Start and OnPoolReuse lead to the same setup, which has to undo what
 * the previous life changed.
 */
using System.Numerics;
using Kestrelon.Engine;

#pragma warning disable CS0414

namespace Kestrelon.Game;

/// <summary>What a hit carries to the struck object's "ApplyDamage".</summary>
public sealed class DamagePackage
{
    public int Damage;
    public SceneObject? Owner;
}

/// <summary>Base of everything that deals damage.</summary>
public class DamageBase : Component
{
    public Template? Effect;
    public float LifeTimeEffect = 3;
    public SceneObject? Owner;
    public int Damage = 20;
    public List<string> TargetTag = new() { "Enemy" };

    // One record per dealer, filled before each send, so hits make no garbage.
    DamagePackage? _package;
    /// <summary>
    /// The same record is refilled on each call, so a receiver must read it during the message: a
    /// kept reference would show the values of a later hit.
    /// </summary>
    protected DamagePackage Package()
    {
        _package ??= new DamagePackage();
        _package.Damage = Damage;
        _package.Owner = Owner;
        return _package;
    }
}

public delegate void DamageDelegate(SceneObject Obj, string _tag);

/// <summary>An exploding or surface-marking projectile. Explosive rockets tell every listener where they burst.</summary>
public class Damage : DamageBase, IPoolReuse
{
    /// <summary>The hit event: the bursting projectile and its tag ("Messile" or "Rocket").</summary>
    public static event DamageDelegate? DamageHandler;
    /// <summary>
    /// Outside this class an event cannot be compared with null, so other code has to ask here. The
    /// event is static and holds its listeners until they unsubscribe.
    /// </summary>
    public static bool HasDamageListeners => DamageHandler != null;

    int Hitted_Count;
    public bool Explosive;
    public float ExplosionRadius = 20;
    public float ExplosionForce = 1000;
    public bool HitedActive = true;
    public float TimeActive;
    public bool RandomTimeActive;
    float timetemp;
    public Template? Explosion_effect;
    public Template? dirt, metal, concrete, blood;
    public Template? woodHole;
    public Template? GroundHole;
    public SceneObject? DestroyAfterObject;
    public float DestryAfterDuration = 10;
    /// <summary>
    /// Shared by Active and OnContactEnter, so one life shows at most one burst effect, whichever
    /// comes first.
    /// </summary>
    bool explosionTriggered;

    /// <summary>
    /// NaN means no design value has been recorded yet; zero could not serve, as it is a valid
    /// setting that turns the timer off.
    /// </summary>
    float _designTimeActive = float.NaN;
    Template? _designEffect;

    public int HittedCount => Hitted_Count;
    public float ActiveAfter => TimeActive;

    public override void Start() => Begin();

    public void OnPoolReuse() => Begin();

    void Begin()
    {
        // The first life records the design values and later lives restore them, because the
        // random delay below and the surface cases in OnContactEnter overwrite both. With
        // TimeActive 4 each life draws from 2 to 4; without the restore a draw of 2.5 would make
        // the next range 1.25 to 2.5.
        if (float.IsNaN(_designTimeActive)) { _designTimeActive = TimeActive; _designEffect = Effect; }
        else { TimeActive = _designTimeActive; Effect = _designEffect; }
        Hitted_Count = 0;
        timetemp = Time.time;
        if (RandomTimeActive) TimeActive = Rng.Range(TimeActive / 2f, TimeActive);
        // These four looks are fetched anew each life, replacing anything assigned to the fields
        // beforehand; woodHole and GroundHole keep their assigned templates.
        dirt = WeaponArt.Look("Dirt");
        metal = WeaponArt.Look("Metal");
        concrete = WeaponArt.Look("Concrete");
        blood = WeaponArt.Look("Blood");
        explosionTriggered = false;
    }

    public override void Update()
    {
        if (TimeActive > 0 && Time.time >= timetemp + TimeActive) Active();
        if (GameManager.GameOver || GameManager.LevelCleared) RemoveNow();
    }

    void RemoveNow()
    {
        // A battle's end takes every projectile out at once, not at the end of the frame.
        Pool.DespawnNow(sceneObject);
    }

    public void Active()
    {
        if (Effect != null && !explosionTriggered)
        {
            explosionTriggered = true;
            var fx = Pool.Spawn(Effect, transform.position, transform.rotation);
            Pool.Despawn(fx, LifeTimeEffect);
        }
        if (Explosive) AreaDamage();
        if (DestroyAfterObject != null)
        {
            // Detached first, so that it does not leave with the projectile; the delayed destroy
            // then applies only to an object with a particle system.
            DestroyAfterObject.transform.SetParent(null, true);
            if (DestroyAfterObject.GetComponent<ParticleSystem>() != null) Destroy(DestroyAfterObject, DestryAfterDuration);
        }
    }

    // Blasts run every few frames in a fight: they reuse these lists instead of a fresh array each.
    // A blast set off from inside another's damage takes the next list down.
    static readonly Collider[][] _blastHits = { new Collider[128], new Collider[128], new Collider[128], new Collider[128] };
    static int _blastDepth;

    void AreaDamage()
    {
        var p = transform.position;
        // Damage messages can set off another blast while this loop is still reading its list. The
        // outer blast uses list 0, one inside it list 1, and a fifth level gets a fresh array. A
        // list holds 128 colliders, so one blast reaches no more than that.
        var hits = _blastDepth < _blastHits.Length ? _blastHits[_blastDepth] : new Collider[128];
        int n = Physics.OverlapSphereNonAlloc(p, ExplosionRadius, hits, Layers.AllLayers);
        _blastDepth++;
        try
        {
            for (int i = 0; i < n; i++)
            {
                var c = hits[i];
                // Damage dealt earlier in this loop may already have destroyed a collider found by
                // the query.
                if (c == null || c.destroyed) continue;
                c.sceneObject.SendMessage("ApplyDamage", Package());
                var body = c.GetComponent<Body>();
                body?.AddExplosionForce(ExplosionForce, p, ExplosionRadius, 3f);
            }
        }
        finally
        {
            // Runs even when a receiver throws; otherwise the depth would stay raised and later
            // blasts would run out of shared lists. Clearing the used entries keeps the static
            // lists from holding on to old colliders.
            _blastDepth--;
            Array.Clear(hits, 0, n);
        }
    }

    void DirectDamage(SceneObject struck) => struck.SendMessage("ApplyDamage", Package());

    /// <summary>
    /// O is the struck object's tag and M the projectile's own. The order matters: listeners,
    /// removal and the scratch come before the HitedActive test, so switching that off suppresses
    /// only the burst, marks and direct damage.
    /// </summary>
    public override void OnContactEnter(Collision collision)
    {
        var O = collision.sceneObject.tag;
        var M = tag;
        if (O == "Bullet" || O == "Messile" || O == "Rocket" || O == "RPG") return;
        // A shot brushing the drone that fired it neither stops nor cracks the drone's own glass.
        if (Owner != null && collision.sceneObject == Owner) return;
        if ((M == "Messile" || M == "Rocket") && DamageHandler != null)
        {
            Log.Info("DamageHandler Event");
            DamageHandler(sceneObject, M);
        }
        if (M == "Rocket") Pool.Despawn(sceneObject, 0.5f);
        if (O != "Particle" && O != M && O == "Player")
        {
            // Limits the camera scratch to one per life, since Begin sets the count back to zero.
            if (Hitted_Count == 0)
            {
                SceneObject.Find("Main Camera")?.SendMessage("Scratch");
                Hitted_Count += 1;
            }
        }
        if (O != M && M != "Rocket") Pool.Despawn(sceneObject);
        if (!HitedActive) return;

        // Without a contact point the burst falls back to the projectile's position, but the
        // surface marks below are skipped.
        bool hasPoint = collision.contactCount > 0;
        var point = hasPoint ? collision.GetContact(0).point : transform.position;
        if (Explosive && Explosion_effect != null && !explosionTriggered)
        {
            explosionTriggered = true;
            var fx = Pool.Spawn(Explosion_effect, point + new Vector3(0, 2, 0), transform.rotation);
            Pool.Despawn(fx, LifeTimeEffect);
        }
        if (O == "Particle" || O == M) return;
        // Effect is only chosen here; it appears if Active runs later in the same life and no
        // burst has been shown. Explosive projectiles skip DirectDamage, as their damage comes
        // from AreaDamage. Other tags get neither a mark nor direct damage here.
        switch (O)
        {
            case "Metal":
                Effect = metal;
                if (!Explosive) DirectDamage(collision.sceneObject);
                break;
            case "Terrain":
                if (hasPoint) Mark(woodHole, point + new Vector3(0, 2, 0));
                Effect = dirt;
                if (!Explosive) DirectDamage(collision.sceneObject);
                break;
            case "Road":
                if (hasPoint) Mark(GroundHole, point);
                Effect = concrete;
                if (!Explosive) DirectDamage(collision.sceneObject);
                break;
            case "Human":
                if (hasPoint) Mark(blood, point);
                if (!Explosive) DirectDamage(collision.sceneObject);
                break;
        }
    }

    void Mark(Template? t, Vector3 at)
    {
        if (t == null) return;
        var m = Pool.Spawn(t, at, transform.rotation);
        Pool.Despawn(m, LifeTimeEffect);
    }
}

/// <summary>A self-propelled missile; it may home on a target or on the player's aim marker.</summary>
public class MoverMissile : WeaponBase, IPoolReuse
{
    public float Damping = 3;
    public float Speed = 80;
    public float SpeedMax = 80;
    public float SpeedMult = 1;
    public Vector3 Noise = new(20, 20, 20);
    public float TargetLockDirection = 0.5f;
    public int DistanceLock = 70;
    public int DurationLock = 40;
    public bool Seeker;
    public float LifeTime = 5;
    bool locked;
    int timetorock;
    float timeCount;

    float _designSpeed = float.NaN;
    Body? _body;
    Damage? _damage;

    public override void Start() => Begin();
    public void OnPoolReuse() => Begin();

    void Begin()
    {
        // FixedUpdate raises Speed in flight, so a reused missile must go back to its recorded
        // launch speed.
        if (float.IsNaN(_designSpeed)) _designSpeed = Speed; else Speed = _designSpeed;
        _body = GetComponent<Body>();
        _damage = GetComponent<Damage>();
        timeCount = Time.time;
        Pool.Despawn(sceneObject, LifeTime);
    }

    public override void FixedUpdate()
    {
        float dt = Time.fixedDeltaTime;
        var v = transform.forward * Speed * dt;
        v += new Vector3(Rng.Range(-Noise.X, Noise.X), Rng.Range(-Noise.Y, Noise.Y), Rng.Range(-Noise.Z, Noise.Z));
        if (_body != null) _body.velocity = v;
        else transform.position += v * dt;
        // The limit is tested before the step is added, so Speed can end up to one step above
        // SpeedMax: at 79.9 with a step of 0.2 it stops at 80.1.
        if (Speed < SpeedMax) Speed += SpeedMult * dt;
    }

    public override void Update()
    {
        // Must start before the despawn scheduled in Begin, while the missile still has a position
        // to burst at: with LifeTime 5, from 4.5 seconds on.
        if (Time.time >= timeCount + LifeTime - 0.5f && _damage != null) _damage.Active();
        if (Target != null && !Target.destroyed)
        {
            var to = Target.transform.position - transform.position;
            // A target at the missile's own position gives no direction to look along. Otherwise
            // each frame closes a share of the remaining turn: 0.02 seconds times Damping 3 is 6
            // percent.
            if (to.LengthSquared() > 1e-8f)
                transform.rotation = Mathx.Slerp(transform.rotation, Mathx.LookRotation(to), Time.deltaTime * Damping);
        }
        // A seeker takes the player's marker anew each frame, overriding any other Target; the
        // change steers from the next frame, and with no player it flies straight on.
        if (Seeker) Target = PlayerController.instance?.TargetMessile;
        else timetorock += 1;
        if (Target == null) locked = false;
    }
}

/// <summary>A bullet that flies straight at a given object.</summary>
public class MoverBullet : WeaponBase, IPoolReuse
{
    public float Damping = 3;
    public int Lifetime;
    public float SpeedMax = 10;
    public float Offset;
    /// <summary>Sideways part of the miss, across the line of fire.</summary>
    public Vector3 Aside;
    public SceneObject? Target1;

    public override void Start() => Pool.Despawn(sceneObject, Lifetime);
    public void OnPoolReuse() => Pool.Despawn(sceneObject, Lifetime);

    public override void Update()
    {
        if (Target1 == null || Target1.destroyed) return;
        // Recomputed each frame, so the bullet follows a moving target while Offset and Aside keep
        // its miss constant.
        var goal = Target1.transform.position + new Vector3(0, Offset, 0) + Aside;
        transform.position = Mathx.MoveTowards(transform.position, goal, SpeedMax * Time.deltaTime);
    }

    public override void OnContactEnter(Collision collision)
    {
        var t = collision.sceneObject.tag;
        // Contact with these four tags leaves the bullet flying; anything else removes it.
        if (t != "Human" && t != "Friend" && t != "Tank" && t != "Jeep") Pool.Despawn(sceneObject);
    }
}

/// <summary>A health component answering "ApplyDamage".</summary>
public class DamageManager : Component
{
    public List<AudioClip> HitSound = new();
    public Template? Effect;
    public int HP = 100;
    public int HPmax;
    public ParticleSystem? OnFireParticle;

    public override void Start()
    {
        // Takes the starting HP as the maximum, overwriting any HPmax set earlier.
        HPmax = HP;
        OnFireParticle?.Stop();
    }

    /// <summary>
    /// Called by name through SendMessage, so renaming it would break hits without a compile error.
    /// </summary>
    public void ApplyDamage(DamagePackage record)
    {
        if (HP < 0) return;
        if (HitSound.Count > 0) WeaponSounds.PlayAt(HitSound[Rng.Range(0, HitSound.Count)], transform.position);
        HP -= record.Damage;
        // The half is truncated: with HPmax 25 the threshold is 12, so fire starts at 11.
        if (OnFireParticle != null && HP < (int)(HPmax * 0.5f)) OnFireParticle.Play();
        if (HP <= 0)
        {
            // Sent before Destroy so that the object's other components can still respond; the
            // owner passed along may be null.
            SendMessage("OnDead", record.Owner);
            if (Effect != null)
            {
                var copy = SceneObject.Spawn(Effect, transform.position, transform.rotation);
                var mine = GetComponent<Body>();
                var theirs = copy.GetComponent<Body>();
                if (mine != null && theirs != null)
                {
                    // The replacement takes over the motion of the destroyed body, so it carries
                    // on instead of stopping dead.
                    theirs.velocity = mine.velocity;
                    theirs.AddTorque(Mathx.ToEuler(Rng.rotation) * Rng.Range(100, 2000));
                }
            }
            Destroy(sceneObject);
        }
    }
}
