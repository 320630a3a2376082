/*
 * Enemy shots of three kinds, and the timed removal of a burst. RayShoot decides its hit in Start
 * with a single ray, and its Update merely shortens the drawn line until the object goes.
 * messile_from_plane fixes a destination in Start, shifts its height through repeated calls to
 * get_y_pos, moves in LateUpdate and bursts in OnContactEnter. bullet flies in a coroutine whose
 * speeds and duration come from Arc, computed once at launch, so a target that moves afterwards is
 * not followed.
 */
using System.Collections;
using System.Numerics;
using Kestrelon.Engine;

#pragma warning disable CS8981 // the shell keeps its declared lower-case name
#pragma warning disable CS0414, CS0649 // declared state that no step reads

namespace Kestrelon.Game;

/// <summary>An instant shot along its forward direction, with a tracer that shrinks toward its far end.</summary>
public class RayShoot : DamageBase
{
    public int Range = 10000;
    public Vector3 AimPoint;
    public Template? Explosion;
    public float LifeTime = 1;
    public LineRenderer? Trail;
    Vector3 startPosition;

    public override void Start()
    {
        var own = GetComponent<Collider>();
        if (own != null && Owner != null)
            foreach (var c in Owner.GetComponentsInChildren<Collider>(true)) Physics.IgnoreCollision(own, c);
        startPosition = transform.position;
        var fwd = transform.forward;
        SceneObject? fx = null;
        if (Physics.Raycast(transform.position, fwd, out var hit, Range))
        {
            AimPoint = hit.point;
            if (Explosion != null) fx = Spawn(Explosion, AimPoint, Explosion.root.transform.rotation);
            // The hit object gets its damage by message name, so the handler must be called
            // ApplyDamage; a miss sends nothing and just puts the effect at the end of the range.
            hit.sceneObject.SendMessage("ApplyDamage", Package());
        }
        else
        {
            AimPoint = transform.position + fwd * Range;
            if (Explosion != null) fx = Spawn(Explosion, AimPoint, Explosion.root.transform.rotation);
        }
        var db = fx?.GetComponent<DamageBase>();
        if (db != null) db.TargetTag = TargetTag;
        if (Trail != null)
        {
            Trail.positionCount = 2;
            Trail.SetPosition(0, startPosition);
            Trail.SetPosition(1, transform.position + fwd * 10000);
        }
        Destroy(sceneObject, LifeTime);
    }

    public override void Update()
    {
        if (Trail == null) return;
        var far = transform.position + transform.forward * 10000;
        // Halves the remaining gap on each frame: 10000 units become 5000, then 2500. The far end
        // must match the one set in Start, or the near end would settle short of or beyond it.
        startPosition += (far - startPosition) * 0.5f;
        Trail.SetPosition(0, startPosition);
    }
}

/// <summary>An enemy aircraft's missile: flies to a point near its target, hugging the ground, and bursts on contact.</summary>
public class messile_from_plane : Component
{
    public int TargetRadius;
    bool once_destroyed;
    public float speed;
    public Transform? target_of_M_plane;
    Vector3 temp_transform;
    public Template? Explosion;
    public Transform? parent_obj;
    int y_value;
    public int temp_distance_to_player;
    public int Damage;

    public Vector3 AimPoint => temp_transform;

    public override void Start()
    {
        var own = GetComponent<Collider>();
        var theirs = parent_obj?.sceneObject.GetComponent<Collider>();
        if (own != null && theirs != null) Physics.IgnoreCollision(theirs, own);
        once_destroyed = false;
        int a = TargetRadius > 0 ? Rng.Range(0, TargetRadius) : 0;
        // An odd draw gives a positive offset and an even one a negative: 3 becomes 30, 4 becomes
        // -40. A radius of zero or less gives no scatter.
        float dx = (a % 2 == 1 ? 10 : -10) * a;
        int b = TargetRadius > 0 ? Rng.Range(0, TargetRadius) : 0;
        float dz = (b % 2 == 1 ? 10 : -10) * b;
        var at = target_of_M_plane != null ? target_of_M_plane.position : transform.position + transform.forward * 50;
        // The target's position is read once, here. Subtracting a correction of -5 raises the
        // point by 5, whereas get_y_pos adds it and so lowers the point.
        temp_transform = at + new Vector3(dx, -HeightCorrection(), dz);
        InvokeRepeating("get_y_pos", 0.5f, 0.5f);
    }

    int HeightCorrection()
    {
        if (!Physics.Raycast(transform.position, transform.forward, out var hit)) return 0;
        return hit.sceneObject.CompareTag("Player") ? 0 : -5;
    }

    /// <summary>
    /// InvokeRepeating finds this method by name, so a rename must change that string too. The
    /// change accumulates: four calls with something other than the player ahead, two seconds'
    /// worth, lower the destination by 20.
    /// </summary>
    public void get_y_pos()
    {
        y_value = HeightCorrection();
        temp_transform.Y += y_value;
    }

    public override void LateUpdate()
    {
        transform.position = Mathx.MoveTowards(transform.position, temp_transform, speed * Time.deltaTime);
        var d = temp_transform - transform.position;
        if (d.LengthSquared() > 1e-8f) transform.LookAt(temp_transform, Mathx.Up);
    }

    public override void OnContactEnter(Collision collision)
    {
        var t = collision.sceneObject.tag;
        Log.Info("messile collided with " + t);
        // Destroy takes effect at the end of the frame step, so once_destroyed keeps a second
        // contact before then from spawning another burst.
        if (t == "messile" || t == "AirCraft" || once_destroyed) return;
        if (target_of_M_plane != null && t == "mydrone") target_of_M_plane.sceneObject.GetComponent<FreindTankAI>()?.TakeMessileDamage();
        if (Explosion != null) Spawn(Explosion, transform.position, transform.rotation);
        Destroy(sceneObject);
        once_destroyed = true;
    }
}

/// <summary>The burst of an aircraft's missile; it goes after its time.</summary>
public class explosion_of_plane_Messile : Component
{
    public int time_destroy;
    public override void Start() => Destroy(sceneObject, time_destroy);
}

/// <summary>A ballistic shell: climbs and falls along an arc onto its target.</summary>
public class bullet : Component
{
    public Transform? target;
    Transform? mytransform;
    public Template? bulletprefab, enemyprefab;
    public float firingAngle = 20;
    public float gravity = 9.8f;

    public override void Awake() { mytransform = transform; }

    public override void Start()
    {
        if (target != null) transform.LookAt(target.position);
        StartRoutine(Fly());
    }

    /// <summary>Launch speed, horizontal and vertical speeds and flight time for a distance and angle.</summary>
    public static (float v, float vx, float vy, float time) Arc(float distance, float angleDeg)
    {
        const float g = 9.8f;
        float th = angleDeg * Mathx.Deg2Rad;
        // The range formula for level flight, solved for speed. For 100 units at 20 degrees, v is
        // about 39, vx 36.7, vy 13.4 and the time 2.73. The angle must lie between 0 and 90, both
        // excluded, because the sine of twice the angle is a divisor.
        float v = MathF.Sqrt(distance / (MathF.Sin(2 * th) / g));
        float vx = v * MathF.Cos(th), vy = v * MathF.Sin(th);
        return (v, vx, vy, distance / vx);
    }

    IEnumerator Fly()
    {
        yield return new WaitSeconds(0.25f);
        if (target == null || mytransform == null) yield break;
        float d = Vector3.Distance(mytransform.position, target.position);
        var (_, vx, vy, duration) = Arc(d, firingAngle);
        mytransform.LookAt(target.position);
        float elapsed = 0;
        while (elapsed < duration)
        {
            float dt = Time.deltaTime;
            // The climb speed starts at vy and loses gravity times elapsed. Arc assumes 9.8, so
            // another gravity value makes the shell end above or below the line to the target.
            mytransform.Translate(new Vector3(0, (vy - elapsed * gravity) * dt, vx * dt));
            elapsed += dt;
            yield return null;
        }
    }
}
