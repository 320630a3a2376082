using System.Numerics;
using Kestrelon.Engine;

namespace Kestrelon.Game;

/// <summary>The burnt look of destroyed surfaces, from the battle's <see cref="GameManager.DestroyedShader"/> and <see cref="GameManager.DestroyedTexture"/>.</summary>
public static class Scorch
{
    /// <summary>How charred a scorched surface is drawn.</summary>
    public const float Char = 0.85f;

    public static bool IsScorched(ModelRenderer r) => r.hasInstanceMaterial && r.material.scorched >= Char;

    public static void Apply(ModelRenderer r)
    {
        var gm = GameManager.instance;
        var m = r.material;
        m.shader = gm?.DestroyedShader ?? "Lit";
        // The blend texture: "scorched" is the renderer's burnt blend; another name is a surface pattern.
        var tex = gm?.DestroyedTexture ?? "scorched";
        if (tex != "scorched" && tex.Length > 0) m.texture = tex;
        m.scorched = Char;
    }

    /// <summary>
    /// Gives a single-model object one renderer per piece of its model (the pieces its model file names),
    /// so a blast can reach some parts and not others.
    /// </summary>
    public static void SplitIntoPieces(SceneObject o)
    {
        var r = o.GetComponent<ModelRenderer>();
        if (r == null || o.transform.childCount > 0) return;
        var d = r.modelData;
        if (d == null || d.pieces.Count < 2) return;
        // The pieces sit one level down, so helpers that set an object's children on the ground leave them be.
        var holder = new SceneObject("Pieces");
        holder.transform.SetParent(o.transform, false);
        foreach (var p in d.pieces)
        {
            var c = new SceneObject(o.name + " " + p.modelName[(p.modelName.IndexOf('#') + 1)..]);
            c.transform.SetParent(holder.transform, false);
            c.transform.localPosition = p.center;
            var pr = c.AddComponent<ModelRenderer>();
            pr.model = p.modelName;
            pr.castShadows = r.castShadows;
            if (r.hasInstanceMaterial) pr.material = new Material(r.material);
        }
        Component.Destroy(r);
    }

    /// <summary>Seconds-long dust, smoke and flying rubble where a blast tore into a building.</summary>
    public static void Rubble(Vector3 at)
    {
        var t = Templates.Find("BuildingBreak");
        if (t != null) Pool.Despawn(Pool.Spawn(t, at, Quaternion.Identity), 9f);
    }
}

/// <summary>
/// What the props and buildings that react to rockets share: they listen to the hit event while
/// enabled and answer a heavy or launcher rocket bursting closer than their reach.
/// </summary>
public abstract class BlastListener : Component
{
    protected abstract float Reach { get; }

    public override void Awake() => Scorch.SplitIntoPieces(sceneObject);
    public override void OnEnable() => Damage.DamageHandler += DamageHandler;
    public override void OnDisable() => Damage.DamageHandler -= DamageHandler;

    public void DamageHandler(SceneObject BombObj, string _tag)
    {
        if (_tag != "Rocket" && _tag != "Messile") return;
        if (Vector3.Distance(BombObj.transform.position, transform.position) >= Reach) return;
        OnBlast(BombObj.transform.position);
    }

    protected abstract void OnBlast(Vector3 at);
}

/// <summary>A prop that falls apart into loose pieces when a rocket bursts within 20 units.</summary>
public class DistructableObject : BlastListener
{
    public const float Range = 20;
    /// <summary>How hard a breaking piece is thrown off (units per second).</summary>
    public const float Throw = 5;

    Vector3 _blast;

    protected override float Reach => Range;

    protected override void OnBlast(Vector3 at)
    {
        _blast = at;
        ChangeMaterial(null);
    }

    /// <summary>Breaks the object apart (the material is not used: every piece is scorched).</summary>
    public void ChangeMaterial(Material? newMat)
    {
        var renderers = GetComponentsInChildren<ModelRenderer>();
        if (renderers.Length == 0) return;
        // The whole object's solid shape would hold its own pieces fast.
        foreach (var c in GetComponents<Collider>()) if (!c.isTrigger) c.enabled = false;
        foreach (var r in renderers)
        {
            var o = r.sceneObject;
            var body = o.GetComponent<Body>() ?? o.AddComponent<Body>();
            var hull = o.AddComponent<ConvexCollider>();
            var d = r.modelData;
            if (d != null) { hull.size = Vector3.Max(d.boundsMax - d.boundsMin, new Vector3(0.2f)); hull.center = d.boundsCenter; }
            body.mass = 20000;
            body.angularDrag = 0.5f;
            body.drag = 1;
            body.isKinematic = false;
            body.useGravity = true;
            o.transform.SetParent(null, true);
            var away = Mathx.NormalizedOrZero(o.transform.position - _blast);
            body.velocity = (away + new Vector3(0, 0.8f, 0)) * Throw;
            body.angularVelocity = Rng.insideUnitSphere * 2f;
            Scorch.Apply(r);
        }
    }
}

/// <summary>A building that shows local damage: the parts within 10 units of a rocket's burst are scorched.</summary>
public class DistructibleBuildings : BlastListener
{
    public Vector3 BombPos;
    public const float Range = 10;

    protected override float Reach => Range;

    protected override void OnBlast(Vector3 at)
    {
        BombPos = at;
        ChangeMaterial(BombPos);
    }

    /// <summary>Scorches the parts near the last blast; the first time a part burns, it throws dust and rubble.</summary>
    public void ChangeMaterial(Vector3 Pos)
    {
        bool fresh = false;
        foreach (var r in GetComponentsInChildren<ModelRenderer>())
        {
            if (Vector3.Distance(r.transform.position, BombPos) >= Range) continue;
            if (!Scorch.IsScorched(r)) fresh = true;
            Scorch.Apply(r);
        }
        if (fresh) Scorch.Rubble(BombPos);
    }
}

/// <summary>A buried mine: shown only through night vision (when it is a night-mode mine); the mini gun clears it, a friendly unit sets it off.</summary>
public class MinesAI : Component
{
    public Template? MyDestroyEffect;
    public bool isNighModeOnly;
    public ModelRenderer? Mesh;
    bool _gone;

    public override void Start() => Mesh = GetComponentInChildren<ModelRenderer>();

    /// <summary>Whether the drone's night-vision view is on (its flag reads false while the view is on).</summary>
    public static bool NightViewOn => !SmoothMouseLook.NightVision;

    public override void Update()
    {
        if (Mesh != null) Mesh.visible = isNighModeOnly && NightViewOn;
    }

    public override void OnContactEnter(Collision collision) => Touched(collision.sceneObject);
    public override void OnTriggerEnter(Collider other) => Touched(other.sceneObject);

    void Touched(SceneObject o)
    {
        if (_gone || (!o.CompareTag("Bullet") && !o.CompareTag("Ally"))) return;
        _gone = true;
        if (MyDestroyEffect != null) Destroy(Spawn(MyDestroyEffect, transform.position, Quaternion.Identity), 6f);
        Destroy(sceneObject);
    }
}

/// <summary>Keeps up to <see cref="enemyCount"/> copies of its template alive, dropping one in at most every <see cref="timeSpawnMax"/> frame steps.</summary>
public class Spawner : Component
{
    public Template? Objectman;
    public float timeSpawn;
    public int timeSpawnMax;
    public float enemyCount;
    public int radian;

    /// <summary>Frame steps between spawns when <see cref="timeSpawnMax"/> is not set.</summary>
    public const int StockInterval = 10;

    public override void Start()
    {
        var own = GetComponent<ModelRenderer>();
        if (own != null) own.visible = false;
    }

    public override void Update()
    {
        if (Objectman == null) return;
        int alive = Scene.Current?.CountWithTag(Objectman.root.tag) ?? 0;
        timeSpawn += 1;
        int limit = timeSpawnMax > 0 ? timeSpawnMax : StockInterval;
        if (alive >= enemyCount || timeSpawn < limit) return;
        int a = radian > 0 ? Rng.Range(-radian, radian) : 0;
        int b = radian > 0 ? Rng.Range(-radian, radian) : 0;
        var copy = Spawn(Objectman, transform.position + new Vector3(a, 20, b), Quaternion.Identity);
        float x = copy.transform.localScale.X;
        copy.transform.localScale = new Vector3(Rng.Range(5, 20), x, x);
        timeSpawn = 0;
    }
}

/// <summary>A fail zone: an enemy vehicle and a friendly unit inside it at once lose the battle (once).</summary>
public class bothColliderChecking : Component
{
    public bool JeepBool, HumanBool, once;
    // Who is inside: a unit destroyed in the zone never leaves it, so the dead are dropped here
    // rather than counted as still standing on the deck.
    readonly List<SceneObject> _enemies = new(4), _friends = new(4);

    public override void Start() { JeepBool = HumanBool = once = false; _enemies.Clear(); _friends.Clear(); }

    public override void OnTriggerEnter(Collider other)
    {
        var o = other.sceneObject;
        if (other.CompareTag("Tank") || other.CompareTag("Jeep")) { if (!_enemies.Contains(o)) _enemies.Add(o); }
        else if (other.CompareTag("Friend")) { if (!_friends.Contains(o)) _friends.Add(o); }
    }

    public override void OnTriggerExit(Collider other)
    {
        _enemies.Remove(other.sceneObject);
        _friends.Remove(other.sceneObject);
    }

    static bool Gone(SceneObject o) => o.destroyed
        || o.GetComponent<EnemyAI>() is { Destroyed: true } || o.GetComponent<FreindTankAI>() is { Destroyed: true };

    static readonly Predicate<SceneObject> IsGone = Gone;

    public override void LateUpdate()
    {
        _enemies.RemoveAll(IsGone);
        _friends.RemoveAll(IsGone);
        JeepBool = _enemies.Count > 0;
        HumanBool = _friends.Count > 0;
        if (once || !JeepBool || !HumanBool) return;
        once = true;
        GameManager.instance?.PlayMissionFailedSound();
    }
}
