using System.Numerics;
using Kestrelon.Engine;

namespace Kestrelon.Game;

/// <summary>
/// A civilian (tag "Crowd"), on foot or in a car, wandering its walk points whether or not the
/// battle has started. Inside a suicide bomber's danger zone it wears the warning look.
/// </summary>
public class CrowdAI : Component
{
    public bool Registered;
    /// <summary>A person's body renderer.</summary>
    public ModelRenderer? MuscleSkinnedMesh;
    /// <summary>A car's body renderer.</summary>
    public ModelRenderer? CarMaterial;
    public bool car;
    public Material? MaterialRed;
    public Material? MaterialOrignal;
    public Template? Effect;
    public float Rotationspeed;
    public int Currentpoint;
    public SceneObject[] patrol = Array.Empty<SceneObject>();
    public float moveSpeed;
    public bool random = true;

    /// <summary>The warning look when the scene gives none: the civilian's own colours washed hot red.</summary>
    public static readonly Color WarningTint = new(1f, 0.28f, 0.22f, 1f);
    public static readonly Color WarningGlow = new(0.45f, 0.06f, 0.02f, 1f);

    ModelRenderer? Body => (car ? CarMaterial : MuscleSkinnedMesh) ?? GetComponentInChildren<ModelRenderer>();

    public override void Start()
    {
        Registered = false;
        Currentpoint = random && patrol.Length > 0 ? Rng.Range(0, patrol.Length) : 0;
        var body = Body;
        if (body != null)
        {
            MaterialOrignal = body.material;
            MaterialRed ??= new Material(MaterialOrignal) { name = "Warning", color = WarningTint, emissionColor = WarningGlow };
        }
        if (patrol.Length > 0 && patrol[Currentpoint] != null) transform.position = patrol[Currentpoint].transform.position;
    }

    public override void Update()
    {
        if (patrol.Length == 0) return;
        if (Currentpoint >= 0 && Currentpoint < patrol.Length && OnPoint(patrol[Currentpoint]))
            Currentpoint = random ? Rng.Range(0, patrol.Length) : Currentpoint + 1;
        if (Currentpoint >= patrol.Length || Currentpoint < 0) Currentpoint = random ? Rng.Range(0, patrol.Length) : 0;
        var goal = patrol[Currentpoint];
        if (goal == null || goal.destroyed) return;
        float dt = Time.deltaTime;
        var p = goal.transform.position;
        transform.position = Mathx.MoveTowards(transform.position, p, moveSpeed * dt);
        var to = p - transform.position;
        to.Y = 0;
        if (to.LengthSquared() < 1e-10f) return;
        transform.rotation = Mathx.Slerp(transform.rotation, Mathx.LookRotation(to), moveSpeed * Rotationspeed * dt);
    }

    bool OnPoint(SceneObject? point) => point != null && !point.destroyed
        && Vector3.DistanceSquared(transform.position, point.transform.position) < 1e-10f;

    /// <summary>The warning look (inside a bomber's danger zone).</summary>
    public void YellowMaterial()
    {
        var body = Body;
        if (body != null && MaterialRed != null) body.material = MaterialRed;
    }

    /// <summary>The civilian's own look again.</summary>
    public void OrignalMeterial()
    {
        var body = Body;
        if (body != null && MaterialOrignal != null) body.material = MaterialOrignal;
    }

    /// <summary>Killed in a bomber's blast.</summary>
    public void DestroyCrowdObject()
    {
        if (Effect != null) Pool.Despawn(Pool.Spawn(Effect, transform.position, Quaternion.Identity), 6f);
        Destroy(sceneObject);
    }
}

/// <summary>
/// A suicide bomber's danger zone (on a child of the bomber, its volume around him). It counts the
/// civilians inside; when the bomber dies it decides between a clean kill and a massacre.
/// </summary>
public class CheckEffectedCrowd : Component
{
    public delegate void OneBomber_is_Dead();
    /// <summary>A bomber other than the last was stopped cleanly.</summary>
    public static event OneBomber_is_Dead? OneBomber_is_Dead_Event;
    public GameManager? GM_Manager;
    public List<SceneObject> Crowd_Array = new();

    public override void Start()
    {
        if (GM_Manager == null) GM_Manager = SceneObject.Find("GameManager")?.GetComponent<GameManager>();
    }

    public override void OnTriggerEnter(Collider other) => Entered(other.sceneObject);
    public override void OnTriggerExit(Collider other) => Left(other.sceneObject);
    public override void OnContactEnter(Collision collision) => Entered(collision.sceneObject);
    public override void OnContactExit(Collision collision) => Left(collision.sceneObject);

    /// <summary>A civilian came into the zone.</summary>
    public void Entered(SceneObject o)
    {
        if (!o.CompareTag("Crowd")) return;
        var c = o.GetComponentInParent<CrowdAI>();
        if (c == null || c.destroyed) return;
        c.YellowMaterial();
        if (c.Registered) return;
        Crowd_Array.Add(c.sceneObject);
        c.Registered = true;
    }

    /// <summary>A civilian left the zone.</summary>
    public void Left(SceneObject o)
    {
        if (!o.CompareTag("Crowd")) return;
        var c = o.GetComponentInParent<CrowdAI>();
        if (c == null) return;
        c.OrignalMeterial();
        if (!c.Registered) return;
        Crowd_Array.Remove(c.sceneObject);
        c.Registered = false;
    }

    /// <summary>The bomber has just died.</summary>
    public void CheckCount()
    {
        var gm = GM_Manager ?? GameManager.instance;
        if (Crowd_Array.Count > 0)
        {
            Log.Info("A bomber went off among " + Crowd_Array.Count + " civilians");
            GameManager.instance?.PlayMissionFailedSound();
            int n = Crowd_Array.Count;
            for (int i = 0; i < n && i < Crowd_Array.Count; i++)
            {
                var o = Crowd_Array[i];
                if (o != null && !o.destroyed) o.GetComponent<CrowdAI>()?.DestroyCrowdObject();
            }
            return;
        }
        if (gm == null)
        {
            Log.Error("a bomber died but the battle has no GameManager to count bombers");
            return;
        }
        Log.Info("A bomber was stopped cleanly; bombers left before him: " + gm.BomberCount);
        if (gm.BomberCount < 2)
        {
            GameManager.instance?.PlayMissionCompletedSound();
            return;
        }
        OneBomber_is_Dead_Event?.Invoke();
        gm.BomberCount -= 1;
    }
}
