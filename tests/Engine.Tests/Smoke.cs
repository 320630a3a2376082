/*
 * Gives a quick check of the engine's basics: the order of component callbacks, the rotation
 * helpers and the copying of object trees. The lifecycle test loads a component that writes each
 * callback to a static list, then compares parts of that list after loading, stepping and
 * destroying. The other tests build their inputs directly and compare the results with known
 * directions, angles or references.
 */
using System.Collections;
using System.Numerics;

namespace Kestrelon.Engine.Tests;

[Collection("Engine")]
public class CoreSmoke
{
    sealed class Probe : Component
    {
        /// <summary>
        /// Static, so the entries outlive the object and the host; a test has to clear it before
        /// loading.
        /// </summary>
        public static List<string> log = new();
        public override void Awake() => log.Add("Awake");
        public override void OnEnable() => log.Add("OnEnable");
        /// <summary>
        /// StartRoutine runs R up to its first yield before it returns, which is why "R0" lands
        /// between "Start" and the first "Update".
        /// </summary>
        public override void Start() { log.Add("Start"); Invoke(nameof(Later), 0.5f); StartRoutine(R()); }
        public override void Update() => log.Add("Update");
        public override void FixedUpdate() => log.Add("Fixed");
        public void Later() => log.Add("Later");
        IEnumerator R() { log.Add("R0"); yield return new WaitSeconds(0.25f); log.Add("R1"); }
        public override void OnDisable() => log.Add("OnDisable");
        public override void OnDestroy() => log.Add("OnDestroy");
    }

    [Fact]
    public void LifecycleRunsInOrder()
    {
        using var host = new HeadlessHost();
        Probe.log.Clear();
        host.Load(s => { new SceneObject("P").AddComponent<Probe>(); });
        Assert.Equal(new[] { "Awake", "OnEnable" }, Probe.log);
        host.Step();
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "R0", "Update" }, Probe.log.Take(5));
        host.RunSeconds(1);
        Assert.Contains("Later", Probe.log);
        Assert.Contains("R1", Probe.log);
        SceneObject.Destroy(SceneObject.Find("P"));
        // The last callbacks and the removal are checked after a step, once the destruction has
        // been carried out.
        host.Step();
        Assert.Equal(new[] { "OnDisable", "OnDestroy" }, Probe.log.TakeLast(2));
        Assert.Null(SceneObject.Find("P"));
    }

    [Fact]
    public void EulerAndLookRotationAgree()
    {
        var q = Mathx.Euler(0, 90, 0);
        Assert.True(Vector3.Distance(Vector3.Transform(Mathx.Forward, q), Mathx.Right) < 1e-4f);
        var down = Mathx.Euler(90, 0, 0);
        // Positive pitch turns forward downwards, just as positive yaw turns it to the right.
        Assert.True(Vector3.Distance(Vector3.Transform(Mathx.Forward, down), Mathx.Down) < 1e-4f);
        var look = Mathx.LookRotation(new Vector3(1, 0, 1));
        Assert.Equal(45f, Mathx.ToEuler(look).Y, 2);
        var e = Mathx.ToEuler(Mathx.Euler(30, 40, 0));
        Assert.Equal(30f, e.X, 2); Assert.Equal(40f, e.Y, 2);
    }

    [Fact]
    public void SpawnCopiesTreeAndRemapsReferences()
    {
        using var host = new HeadlessHost();
        host.Load(s => { });
        var root = new SceneObject("Tank", inNoScene: true);
        var child = new SceneObject("Turret", inNoScene: true);
        child.transform.SetParent(root.transform, false);
        var link = root.AddComponent<Link>();
        link.target = child.transform;
        var t = new Template("Tank", root);
        var a = SceneObject.Spawn(t, new Vector3(1, 0, 0), Quaternion.Identity);
        var la = a.GetComponent<Link>()!;
        // The copied link must point at the copy's own turret. If the reference were copied as it
        // stands, the copy would steer the template's child.
        Assert.Same(a.transform.Find("Turret"), la.target);
        Assert.NotSame(link.target, la.target);
        Assert.Equal(new Vector3(1, 0, 0), a.transform.Find("Turret")!.position);
    }

    sealed class Link : Component { public Transform? target; }
}
