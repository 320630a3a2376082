/*
 * Moves scene objects without physics, along random Bezier curves, patrol points or random
 * straight legs. The Bezier wanderer runs a coroutine that advances t, asks Bezier for position
 * and heading, and chains a new segment when one is used up; it publishes splineSpeed, which
 * MotionControl compares from frame to frame to time a particle burst. WaypointMove works from
 * Update instead, until a damage event breaks it apart and sets the static stop flag that all its
 * instances read. RandomValues picks one colour, then wanders in its own coroutine. Both wanderers
 * must record their start position before drawing a random target, since their targets are
 * measured from it.
 */
using System.Collections;
using System.Numerics;
using Kestrelon.Engine;

namespace Kestrelon.Game;

/// <summary>Cubic Bezier curves through four control points, t clamped to [0, 1].</summary>
public static class Bezier
{
    public static Vector3 GetPoint(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        t = Mathx.Clamp01(t);
        float u = 1f - t;
        // The four weights sum to 1, so the result is a blend of the points: at t = 0.5 they are
        // 0.125, 0.375, 0.375 and 0.125. Only p0 and p3 are actually reached, at t = 0 and t = 1.
        return u * u * u * p0 + 3f * u * u * t * p1 + 3f * u * t * t * p2 + t * t * t * p3;
    }

    public static Vector3 GetFirstDerivative(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        t = Mathx.Clamp01(t);
        float u = 1f - t;
        // At the ends this reduces to 3(p1 - p0) and 3(p3 - p2), so two chained segments join
        // smoothly when those differences match, which AddSegment arranges.
        return 3f * u * u * (p1 - p0) + 6f * u * t * (p2 - p1) + 3f * t * t * (p3 - p2);
    }
}

/// <summary>
/// A smooth random wanderer: chained cubic Bezier segments inside a box round where it started,
/// each new segment mirrored through the joint so the path has no kinks.
/// </summary>
public class BezierRandomSpline : Component
{
    public List<Vector3> points = new();
    public List<Vector3> GizmoPoints = new();
    public const int maxGizmoPoints = 20;
    public bool DrawCurveInEditor = true;
    public Vector3 initialPos;
    public float threshold = 5f;
    public bool initialized;
    /// <summary>Segment progress per frame step, in hundredths.</summary>
    public float speed = 1f;
    public float splineSpeed;

    /// <summary>Progress along the current segment.</summary>
    public float t { get; private set; }
    /// <summary>Segments begun since the start (the first one included).</summary>
    public int segments { get; private set; }

    public override void Start() { Init(); }

    public override void OnEnable()
    {
        // Called here as well as in Start because the coroutine reads points[0] to points[3] at
        // once. Move begins with t = 0, so a wanderer that is switched off and on again restarts
        // its current segment from points[0] instead of resuming midway.
        Init();
        StartRoutine(Move());
    }

    public override void OnDisable() => StopAllRoutines();

    void Init()
    {
        // Keeps the box centred on the first recorded position; without it, each re-enabling would
        // move the centre to wherever the object had wandered.
        if (initialized) return;
        initialPos = transform.position;
        points = new List<Vector3> { transform.position, RandomPoint(), RandomPoint(), RandomPoint() };
        GizmoPoints = new List<Vector3>(points);
        initialized = true;
        segments = 1;
    }

    Vector3 RandomPoint() => new(
        Rng.Range(initialPos.X - threshold, initialPos.X + threshold),
        Rng.Range(initialPos.Y - threshold, initialPos.Y + threshold),
        Rng.Range(initialPos.Z - threshold, initialPos.Z + threshold));

    IEnumerator Move()
    {
        while (true)
        {
            t = 0f;
            while (t < 1f)
            {
                // Progress counts steps, not seconds: speed 1 takes about 100 steps a segment,
                // speed 2 about 50. At speed 0, t stays below 1 and the object holds its place.
                // The last step may pass 1, which Bezier clamps to the end point.
                t += speed * 0.01f;
                Vector3 p0 = points[0], p1 = points[1], p2 = points[2], p3 = points[3];
                transform.position = Bezier.GetPoint(p0, p1, p2, p3, t);
                splineSpeed = (Bezier.GetFirstDerivative(p0, p1, p2, p3, t) - transform.position).Length();
                // Heading is taken between samples slightly behind and ahead; clamping makes this
                // one-sided at the segment's ends. If t overshoots past 1.01 both samples
                // coincide, and the length check keeps the previous rotation rather than
                // normalising a zero vector.
                var dir = Bezier.GetPoint(p0, p1, p2, p3, t + 0.01f) - Bezier.GetPoint(p0, p1, p2, p3, t - 0.01f);
                if (dir.Length() >= 0.00001f) transform.rotation = Mathx.LookRotation(Vector3.Normalize(dir));
                yield return null;
            }
            AddSegment();
        }
    }

    public void AddSegment()
    {
        Vector3 p2 = points[2], p3 = points[3];
        points[0] = p3;
        // Mirrors the old handle through the joint, so direction and speed carry over: on one
        // axis, p2 = 2 and p3 = 5 give a new handle at 8, a difference of 3 on both sides. The
        // handle is not held to the box, so the curve can swing outside it.
        points[1] = p3 + (p3 - p2);
        points[2] = RandomPoint();
        points[3] = RandomPoint();
        // The joint is already in the list as the previous segment's last point, so only three
        // points are added. The count grows 4, 7, 10 up to 22; the next addition makes 25 and the
        // trim drops the oldest three, leaving a joint in front.
        GizmoPoints.Add(points[1]); GizmoPoints.Add(points[2]); GizmoPoints.Add(points[3]);
        while (GizmoPoints.Count > maxGizmoPoints + 3) GizmoPoints.RemoveRange(0, 3);
        segments++;
    }
}

/// <summary>A wanderer that bursts its particles when it suddenly speeds up.</summary>
public class MotionControl : BezierRandomSpline
{
    public ParticleSystem? burst;
    public float lastSpeed;
    public float T0;

    public override void Update()
    {
        float now = Time.time;
        // A jump of more than 5 since the previous frame fires the burst; the lastSpeed test skips
        // the first frame, when there is nothing to compare. With T0 at 0, no burst starts until
        // Time.time passes 5. A burst at 10 s is stopped from 11.5 s and can repeat only after 15
        // s.
        if (lastSpeed > 0f && splineSpeed - lastSpeed > 5f && now - T0 > 5f)
        {
            T0 = now;
            burst?.Play();
        }
        else if (now - T0 < 5f && now - T0 > 1.5f) burst?.Stop();
        lastSpeed = splineSpeed;
    }
}

/// <summary>A speed control (a slider) for a wanderer.</summary>
public class Demo3SpeedControl : Component
{
    public BezierRandomSpline? motionControl;
    public void ChangeSpeed(float value) { if (motionControl != null) motionControl.speed = value; }
}

/// <summary>
/// A battlefield object driven along its patrol points; a rocket bursting close by breaks it into
/// loose pieces, and halts every other waypoint mover too.
/// </summary>
public class WaypointMove : Component
{
    public const float BreakRadius = 20f;

    public List<Transform> patrol = new();
    public int Currentpoint;
    public float moveSpeed = 5f;
    public static bool stop;
    public bool Destroyed;
    public static bool StaticDestroyed;
    public AudioSource? SoundSource;
    public bool Loop;
    public float lerpPct = 2f;
    /// <summary>The look of the broken pieces (the battle's destroyed look when unset).</summary>
    public Material? DestroyedMaterial;

    readonly DamageDelegate _onHit;
    public WaypointMove() { _onHit = DamageHandler; }

    public override void OnEnable() => Damage.DamageHandler += _onHit;
    public override void OnDisable() => Damage.DamageHandler -= _onHit;

    public override void Start()
    {
        StaticDestroyed = false;
        // The flag is static, so a mover starting later also releases movers that an earlier hit
        // had halted, except those marked Destroyed.
        stop = false;
        Destroyed = false;
        // The cast to uint turns a negative index into a huge one, so one comparison rejects both
        // ends of the range.
        if (patrol.Count > 0 && (uint)Currentpoint < (uint)patrol.Count && patrol[Currentpoint] != null)
            transform.position = patrol[Currentpoint].position;
    }

    public override void Update()
    {
        if (Destroyed || stop || patrol.Count == 0) return;
        int last = patrol.Count - 1;
        if ((uint)Currentpoint < (uint)patrol.Count && patrol[Currentpoint] != null
            && Vector3.Distance(transform.position, patrol[Currentpoint].position) < 0.00001f && Currentpoint < last)
            Currentpoint++;
        if (Loop && Currentpoint >= last)
        {
            Log.Info(Currentpoint.ToString(System.Globalization.CultureInfo.InvariantCulture));
            Currentpoint = 0;
        }
        // An unset waypoint is not skipped: the advance above needs a valid point, so a mover
        // whose index rests on one waits there.
        if ((uint)Currentpoint >= (uint)patrol.Count || patrol[Currentpoint] == null) return;
        var goal = patrol[Currentpoint].position;
        transform.position = Mathx.MoveTowards(transform.position, goal, moveSpeed * Time.deltaTime);
        var d = goal - transform.position;
        // The vector is what remains after the move, so on arrival it is near zero and the last
        // heading is kept.
        if (d.LengthSquared() > 1e-8f) transform.rotation = Mathx.LookRotation(Vector3.Normalize(d));
    }

    public void DamageHandler(SceneObject BombObj, string _tag)
    {
        if (_tag != "Rocket" && _tag != "Messile") return;
        // The limit is exclusive: a burst 19.9 units away breaks the mover, one at exactly 20 does
        // not.
        if (BombObj == null || Vector3.Distance(BombObj.transform.position, transform.position) >= BreakRadius) return;
        ChangeMaterial(DestroyedMaterial ?? BrokenLook());
        stop = true;
        Destroyed = true;
    }

    static Material BrokenLook()
    {
        var gm = GameManager.instance;
        return new Material("Destroyed") { shader = gm?.DestroyedShader ?? "Lit", texture = gm?.DestroyedTexture ?? "scorched", scorched = 1f, color = new Color(0.25f, 0.23f, 0.21f) };
    }

    /// <summary>Every drawn part of the mover comes loose as a heavy physics piece with the given look.</summary>
    public void ChangeMaterial(Material newMat)
    {
        foreach (var r in GetComponentsInChildren<ModelRenderer>())
        {
            var o = r.sceneObject;
            if (o.GetComponent<Body>() == null) o.AddComponent<Body>();
            var body = o.GetComponent<Body>()!;
            var col = o.AddComponent<ConvexCollider>();
            var b = r.worldBounds;
            // The cube's side equals the bounds' radius but is at least 0.5, so small parts still
            // get a usable collider: radius 0.2 gives 0.5, radius 3 gives 3.
            float side = MathF.Max(0.5f, b.radius);
            col.size = new Vector3(side, side, side);
            body.mass = 20000f;
            body.angularDrag = 0.5f;
            body.drag = 1f;
            // Detached with its world pose kept, so the piece falls from where it was drawn.
            o.transform.SetParent(null, true);
            r.sharedMaterial = newMat;
        }
    }
}

/// <summary>
/// A light that wanders about where it started, never below height 10, in a random colour it
/// also gives its own look and its particles.
/// </summary>
public class RandomValues : Component
{
    public Vector3 initialPos;
    /// <summary>
    /// Serves as both the wander radius and the lowest target height, so changing it moves both. A
    /// start height of 4 draws from -6 to 14 and lifts anything under 10 up to 10.
    /// </summary>
    public const float threshold = 10.0f;
    public Color colour;
    public Light? light;
    public ParticleSystem? particle1, particle2;

    public override void Start()
    {
        colour = FromHsv(Rng.Range(0f, 1f), Rng.Range(0f, 1f), Rng.Range(0.5f, 1f));
        light ??= GetComponent<Light>();
        if (light != null) light.color = colour;
        var r = GetComponent<ModelRenderer>();
        if (r != null)
        {
            r.material.color = colour;
            var c = colour;
            r.material.emissionColor = new Color(c.r * 40f, c.g * 40f, c.b * 40f, c.a * 40f);
        }
        Tint(particle1);
        Tint(particle2);
        // Must come before the coroutine starts, because NextTarget centres its range on it.
        initialPos = transform.position;
        StartRoutine(Wander());
    }

    void Tint(ParticleSystem? p)
    {
        if (p == null) return;
        p.startColor = colour;
        p.midColor = new Color(colour.r, colour.g, colour.b, 0.5f);
        p.endColor = new Color(colour.r, colour.g, colour.b, 0f);
    }

    /// <summary>A wander target: within 10 of the start across, and at height 10 or more.</summary>
    public Vector3 NextTarget() => new(
        Rng.Range(initialPos.X - threshold, initialPos.X + threshold),
        MathF.Max(threshold, Rng.Range(initialPos.Y - threshold, initialPos.Y + threshold)),
        Rng.Range(initialPos.Z - threshold, initialPos.Z + threshold));

    IEnumerator Wander()
    {
        while (true)
        {
            var from = transform.position;
            var to = NextTarget();
            // The 0.2 s minimum keeps the division below valid and makes each leg yield at least
            // once; a zero-length leg would skip the inner loop and its yield.
            float legTime = Rng.Range(0.2f, 2f), t = 0f;
            while (t < legTime)
            {
                t += Time.deltaTime;
                transform.position = Vector3.Lerp(from, to, Mathx.Clamp01(t / legTime));
                yield return null;
            }
        }
    }

    public static Color FromHsv(float h, float s, float v)
    {
        // The remainder of a negative number is negative in C#, hence adding 1 and taking it
        // again. Hue -0.25 becomes 0.75, then 4.5: sector 4, fraction 0.5, which at full
        // saturation and value gives (0.5, 0, 1).
        h = (h % 1f + 1f) % 1f * 6f;
        int i = (int)MathF.Floor(h);
        float f = h - i, p = v * (1 - s), q = v * (1 - s * f), t = v * (1 - s * (1 - f));
        return (i % 6) switch
        {
            0 => new Color(v, t, p), 1 => new Color(q, v, p), 2 => new Color(p, v, t),
            3 => new Color(p, q, v), 4 => new Color(t, p, v), _ => new Color(v, p, q),
        };
    }
}

/// <summary>Answers a dead aircraft's "OnDead" message by doing nothing.</summary>
public class FlightOnDead : Component
{
    public void OnDead() { }
}

/// <summary>Marks an enemy plane.</summary>
public class Plane_AI : Component { }

/// <summary>Marks the player's plane.</summary>
public class Plane_Player : Component { }
