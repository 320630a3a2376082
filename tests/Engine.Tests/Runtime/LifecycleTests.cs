/*
 * Checks the order in which the engine calls components, and what happens when objects are
 * spawned, switched, moved or destroyed while a frame runs. Most ordering tests use Rec or Life,
 * which append "name.moment" to a static list that is compared with the expected sequence. A test
 * builds its scene in the Load callback, steps the host and reads the list. Further tests cover
 * lookup by name, tag and type, and faults thrown by components. The lists and the rethrow flag
 * are static, so tests reset them and run in the Engine collection.
 */
using System.Numerics;

namespace Kestrelon.Engine.Tests;

[Collection("Engine")]
public sealed class LifecycleTests : IDisposable
{
    /// <summary>Writes "name.moment" for every call; a per-frame script can act during its Update.</summary>
    sealed class Rec : Component
    {
        /// <summary>
        /// One list for all Rec components, so it shows the order across objects as well as within
        /// one.
        /// </summary>
        public static readonly List<string> Calls = new();
        public static Action<Rec>? DuringUpdate;
        void Note(string m) => Calls.Add($"{name}.{m}");
        public override void Awake() => Note("Awake");
        public override void OnEnable() => Note("OnEnable");
        public override void Start() => Note("Start");
        public override void FixedUpdate() => Note("Fixed");
        /// <summary>
        /// Notes the call before running the hook, so whatever the hook causes is listed after this
        /// Update.
        /// </summary>
        public override void Update() { Note("Update"); DuringUpdate?.Invoke(this); }
        public override void LateUpdate() => Note("Late");
        public override void OnDisable() => Note("OnDisable");
        public override void OnDestroy() => Note("OnDestroy");
    }

    /// <summary>
    /// Rethrowing makes an exception inside a component fail the test instead of only being logged.
    /// Dispose turns it off again because other tests share the flag.
    /// </summary>
    public LifecycleTests() { Rec.Calls.Clear(); Rec.DuringUpdate = null; EngineLoop.RethrowComponentErrors = true; }
    public void Dispose() { Rec.DuringUpdate = null; EngineLoop.RethrowComponentErrors = false; }

    static SceneObject Make(string name, bool active = true)
    {
        var o = new SceneObject(name);
        // Set before Rec is added, so that Rec on an inactive object is not woken on being added.
        o.SetActive(active);
        o.AddComponent<Rec>();
        return o;
    }

    /// <summary>
    /// Clears the list first, so the result holds this frame's calls alone. The copy stays intact
    /// when the list is cleared again.
    /// </summary>
    string[] Frame(HeadlessHost host) { Rec.Calls.Clear(); host.Step(); return Rec.Calls.ToArray(); }

    [Fact]
    public void OrderAcrossFramesWithChangesDuringIteration()
    {
        // One physics step per frame: the frame step equals the physics step.
        using var host = new HeadlessHost(frameSeconds: 0.02f);
        var cTemplate = new SceneObject("C", inNoScene: true);
        cTemplate.AddComponent<Rec>();
        var template = new Template("C", cTemplate);
        SceneObject a = null!, b = null!, d = null!, e = null!;
        host.Load(s => { a = Make("A"); b = Make("B", active: false); d = Make("D"); e = Make("E"); });

        // Created and enabled when the scene starts; the inactive object gets nothing.
        Assert.Equal(new[] { "A.Awake", "A.OnEnable", "D.Awake", "D.OnEnable", "E.Awake", "E.OnEnable" }, Rec.Calls);

        // Start comes before the first physics step and frame step.
        Assert.Equal(new[]
        {
            "A.Start", "D.Start", "E.Start",
            "A.Fixed", "D.Fixed", "E.Fixed",
            "A.Update", "D.Update", "E.Update",
            "A.Late", "D.Late", "E.Late",
        }, Frame(host));

        // A, during its frame step: spawn C, activate B, disable D, destroy E, then go on.
        Rec.DuringUpdate = r =>
        {
            // The hook runs for every Rec, but only A makes the changes, and it comes first in the
            // order.
            if (r.name != "A") return;
            SceneObject.Spawn(template, Vector3.Zero, Quaternion.Identity);
            b.SetActive(true);
            d.GetComponent<Rec>()!.enabled = false;
            SceneObject.Destroy(e);
            // Marks the end of A's changes: entries before it ran inside A's Update, while E's
            // destruction comes later and so was put off.
            Rec.Calls.Add("A.after");
        };
        Assert.Equal(new[]
        {
            "A.Fixed", "D.Fixed", "E.Fixed",
            "A.Update", "C.Awake", "C.OnEnable", "B.Awake", "B.OnEnable", "D.OnDisable", "A.after",
            // D was disabled before its turn; E is destroyed only at the end of the frame step.
            "E.Update",
            // C and B have not started yet: no late step for them this frame.
            "A.Late", "E.Late",
            "E.OnDisable", "E.OnDestroy",
        }, Frame(host));

        // Newcomers start before their first step; D comes back without a second Start.
        Rec.DuringUpdate = r => { if (r.name == "A") d.GetComponent<Rec>()!.enabled = true; };
        // D is off when the frame begins, so it gets no physics step. It returns during A's
        // Update, too late for an Update of its own, and rejoins at the end of the order: D.Late
        // follows B.Late. C starts before B because it was spawned first.
        Assert.Equal(new[]
        {
            "C.Start", "B.Start",
            "A.Fixed", "C.Fixed", "B.Fixed",
            "A.Update", "D.OnEnable", "C.Update", "B.Update",
            "A.Late", "C.Late", "B.Late", "D.Late",
        }, Frame(host));

        // Deactivating a parent disables its components; reactivating does not create them again.
        Rec.DuringUpdate = null;
        a.SetActive(false);
        // Only the last entry is compared, as the list still holds the calls of the previous
        // frame.
        Assert.Equal(new[] { "A.OnDisable" }, Rec.Calls.TakeLast(1));
        Assert.DoesNotContain("A.Update", Frame(host));
        Rec.Calls.Clear();
        a.SetActive(true);
        // OnEnable alone: Awake and Start are not run again.
        Assert.Equal(new[] { "A.OnEnable" }, Rec.Calls);
        Assert.Contains("A.Update", Frame(host));
        Assert.True(e.destroyed);
        Assert.Null(SceneObject.Find("E"));
    }

    sealed class SwitchOff : Component
    {
        public SceneObject? target;
        /// <summary>
        /// Needs target to be set by the time it runs. The test sets it after AddComponent, which
        /// works because components wake only once the Load callback has ended.
        /// </summary>
        public override void Awake() { Rec.Calls.Add("S.Awake"); target!.SetActive(false); }
    }

    [Fact]
    public void AnObjectSwitchedOffWhileTheSceneStartsIsNotCreated()
    {
        using var host = new HeadlessHost();
        host.Load(s =>
        {
            var root = new SceneObject("Root");
            var first = new SceneObject("First");
            var later = Make("Later");
            first.transform.SetParent(root.transform, false);
            later.transform.SetParent(root.transform, false);
            first.AddComponent<SwitchOff>().target = later;
        });
        // Later was active when the scene was built, but First wakes before it and switches it
        // off. Its Rec gets no call at all, not even OnDisable, since it was never enabled.
        Assert.Equal(new[] { "S.Awake" }, Rec.Calls);
        host.Step();
        // One more frame shows that the skipped Awake was not merely delayed.
        Assert.Equal(new[] { "S.Awake" }, Rec.Calls);
    }

    [Fact]
    public void DestroyAfterDelayAndDestroyOneComponent()
    {
        using var host = new HeadlessHost(frameSeconds: 0.1f);
        SceneObject a = null!, b = null!;
        host.Load(s => { a = Make("A"); b = Make("B"); b.AddComponent<Marker>(); });
        // Frames last 0.1 s, so after three of them 0.3 s have passed and A still lives; the
        // fourth reaches 0.4 s, past the delay of 0.35.
        SceneObject.Destroy(a, 0.35f);
        // Destroys the component alone: B and its Marker must outlive it.
        SceneObject.Destroy(b.GetComponent<Rec>());
        host.Step();
        Assert.False(a.destroyed);
        Assert.False(b.destroyed);
        Assert.Null(b.GetComponent<Rec>());
        Assert.NotNull(b.GetComponent<Marker>());
        host.Step(2);
        Assert.False(a.destroyed);
        host.Step();
        Assert.True(a.destroyed);
        Assert.Equal(new[] { "A.OnDisable", "A.OnDestroy" }, Rec.Calls.TakeLast(2));
    }

    sealed class Marker : Component { }

    sealed class Crowd : Component
    {
        public static Rec? Victim;
        public static readonly List<Rec> Resting = new();
        public override void Update()
        {
            // The test uses frames 1 to 4 to prepare the list and examines the fifth.
            if (Time.frameCount != 5) return;
            // Enough comebacks to move the step list to a bigger array while it is being walked.
            foreach (var r in Resting) r.enabled = true;
            // Victim stands after Crowd in the order, so it must lose its Update in this same
            // frame. A walk still reading the old array would call it.
            Victim!.enabled = false;
        }
    }

    sealed class OffInStart : Component
    {
        public int updates;
        public override void Start() => enabled = false;
        public override void Update() => updates++;
    }

    [Fact]
    public void ADisabledComponentMissesItsStepEvenWhenTheListGrowsMidWalk()
    {
        using var host = new HeadlessHost();
        // The list is static, so entries from an earlier run must go first.
        Crowd.Resting.Clear();
        host.Load(s =>
        {
            new SceneObject("Crowd").AddComponent<Crowd>();
            Crowd.Victim = Make("Victim").GetComponent<Rec>();
            for (int i = 0; i < 300; i++) Crowd.Resting.Add(Make("r" + i).GetComponent<Rec>()!);
        });
        host.Step();
        foreach (var r in Crowd.Resting) r.enabled = false;
        host.Step(); // compacted at the end of this frame
        // A second batch starts while the first rests, so all of them together outgrow the list.
        for (int i = 0; i < 300; i++) Crowd.Resting.Add(Make("q" + i).GetComponent<Rec>()!);
        host.Step();
        // All 600 are now at rest; switching off those already disabled changes nothing.
        foreach (var r in Crowd.Resting) r.enabled = false;
        host.Step();
        // Leaves only the calls of the fifth frame to be checked.
        Rec.Calls.Clear();
        host.Step();
        Assert.DoesNotContain("Victim.Update", Rec.Calls);
        // Shows that Victim missed its Update because it was disabled in this frame, not because
        // it was absent.
        Assert.Contains("Victim.OnDisable", Rec.Calls);
    }

    [Fact]
    public void AComponentDisabledInItsStartGetsNoSteps()
    {
        using var host = new HeadlessHost();
        OffInStart c = null!;
        host.Load(s => { c = new SceneObject("x").AddComponent<OffInStart>(); });
        host.Step(3);
        // Start runs in the first frame and disables the component before its first Update.
        Assert.Equal(0, c.updates);
        c.enabled = true;
        host.Step(2);
        // Two frames, two updates: a second Start would have switched it off again and left the
        // count at 0.
        Assert.Equal(2, c.updates);
    }

    [Fact]
    public void ChildrenFollowTheirParentsActiveFlag()
    {
        using var host = new HeadlessHost();
        SceneObject p = null!, c = null!;
        // Kid's own flag is on, but its parent is off, so nothing in the branch wakes.
        host.Load(s => { p = Make("P", active: false); c = Make("Kid"); c.transform.SetParent(p.transform, false); });
        Assert.Empty(Rec.Calls);
        Assert.False(c.activeInHierarchy);
        Assert.Null(SceneObject.Find("Kid"));
        p.SetActive(true);
        // Switching the parent on completes Awake and OnEnable for P before Kid gets either.
        Assert.Equal(new[] { "P.Awake", "P.OnEnable", "Kid.Awake", "Kid.OnEnable" }, Rec.Calls);
        Assert.Same(c, SceneObject.Find("P/Kid"));
        Rec.Calls.Clear();
        c.transform.SetParent(null, true);
        p.SetActive(false);
        // Kid was detached first, so switching P off no longer reaches it.
        Assert.Equal(new[] { "P.OnDisable" }, Rec.Calls);
        Assert.True(c.activeInHierarchy);
    }

    [Theory]
    [InlineData("Heli", 2)]
    [InlineData("Tank", 1)]
    [InlineData("Nobody", 0)]
    public void FindByTagSeesActiveObjectsOnly(string tag, int expected)
    {
        using var host = new HeadlessHost();
        host.Load(s =>
        {
            new SceneObject("h1") { tag = "Heli" };
            new SceneObject("h2") { tag = "Heli" };
            new SceneObject("t1") { tag = "Tank" };
            // The second Tank is inactive, which is why that row expects 1 and not 2.
            new SceneObject("t2") { tag = "Tank" }.SetActive(false);
        });
        // An unused tag gives an empty array here, while FindWithTag gives null.
        Assert.Equal(expected, SceneObject.FindObjectsWithTag(tag).Length);
        Assert.Equal(expected > 0, SceneObject.FindWithTag(tag) != null);
    }

    [Fact]
    public void FindByTypeAndRenameKeepIndexesCurrent()
    {
        using var host = new HeadlessHost();
        SceneObject o = null!;
        host.Load(s => { o = Make("Old"); });
        Assert.Same(o, SceneObject.Find("Old"));
        o.name = "New";
        o.tag = "Jeep";
        // A rename must remove the old name from the lookup as well as add the new one.
        Assert.Null(SceneObject.Find("Old"));
        Assert.Same(o, SceneObject.Find("New"));
        Assert.Same(o, SceneObject.FindWithTag("Jeep"));
        Assert.NotNull(Component.FindObjectOfType<Rec>());
        o.SetActive(false);
        Assert.Null(Component.FindObjectOfType<Rec>());
        Assert.NotNull(Component.FindObjectOfType<Rec>(includeInactive: true));
    }
}

[Collection("Engine")]
public sealed class FaultIsolationTests
{
    sealed class Faulty : Component
    {
        /// <summary>
        /// Raised before each throw, so it counts the calls made, including those that failed.
        /// </summary>
        public int calls;
        public override void Update() { calls++; throw new InvalidOperationException("bad update"); }
        public override void LateUpdate()
        {
            calls++;
            // Two calls a frame make the sixth the LateUpdate of the third frame.
            if (calls == 6) enabled = false; // leaves its slot before the fault surfaces
            throw new InvalidOperationException("bad late");
        }
    }

    sealed class Fine : Component
    {
        public int calls;
        public override void Update() => calls++;
        public override void LateUpdate() => calls++;
    }

    [Fact]
    public void AFaultyComponentIsLoggedAndTheOthersStillRun()
    {
        using var host = new HeadlessHost();
        // Other tests turn rethrowing on. This one needs faults to be logged, and an empty log for
        // its exact counts.
        EngineLoop.RethrowComponentErrors = false;
        Log.ClearRecent();
        Fine a = null!, b = null!; Faulty f = null!;
        host.Load(s =>
        {
            // One Fine comes before Faulty and one after it, so a fault that cut the walk short
            // would show in b.
            a = new SceneObject("a").AddComponent<Fine>();
            f = new SceneObject("f").AddComponent<Faulty>();
            b = new SceneObject("b").AddComponent<Fine>();
        });
        host.Step(3);
        Assert.Equal(6, a.calls);
        Assert.Equal(6, b.calls);
        Assert.Equal(6, f.calls);
        Assert.Equal(3, Log.Count("Faulty.Update on 'f'"));
        // The third error is thrown after the component has disabled itself, and it is still
        // logged.
        Assert.Equal(3, Log.Count("bad late"));
        host.Step();
        Assert.Equal(6, f.calls); // disabled: no more steps
        Assert.Equal(8, a.calls);
    }

    [Fact]
    public void TestsCanMakeFaultsFatal()
    {
        using var host = new HeadlessHost();
        EngineLoop.RethrowComponentErrors = true;
        try
        {
            host.Load(s => { new SceneObject("f").AddComponent<Faulty>(); });
            // The fault surfaces from Step as a ComponentException whose message keeps the text of
            // the first error.
            var ex = Assert.Throws<ComponentException>(() => host.Step());
            Assert.Contains("bad update", ex.Message);
        }
        finally { EngineLoop.RethrowComponentErrors = false; }
    }
}

[Collection("Engine")]
public sealed class SpawnTests
{
    sealed class Life : Component
    {
        public static readonly List<string> Calls = new();
        public override void Awake() => Calls.Add(name + ".Awake");
        public override void Start() => Calls.Add(name + ".Start");
        public override void Update() => Calls.Add(name + ".Update");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void SpawnedCopiesComeAliveWithOrWithoutAParent(bool underParent)
    {
        using var host = new HeadlessHost();
        Life.Calls.Clear();
        SceneObject holder = null!;
        // Holder is moved and scaled so that mixing up world and local position would show in the
        // copy placed under it.
        host.Load(s => { holder = new SceneObject("Holder"); holder.transform.localScale = new Vector3(2, 2, 2); holder.transform.position = new Vector3(10, 0, 0); });
        var t = new SceneObject("Shell", inNoScene: true);
        t.transform.localScale = new Vector3(0.5f, 0.5f, 0.5f);
        var kid = new SceneObject("Fuse", inNoScene: true);
        kid.transform.SetParent(t.transform, false);
        kid.AddComponent<Life>();
        t.AddComponent<Life>();
        var template = new Template("Shell", t);
        Assert.Empty(Life.Calls); // templates never run
        var copy = SceneObject.Spawn(template, new Vector3(1, 2, 3), Quaternion.Identity, underParent ? holder.transform : null);
        // Awake runs inside Spawn, before any step. The parent comes first although its Life was
        // added after the child's.
        Assert.Equal(new[] { "Shell.Awake", "Fuse.Awake" }, Life.Calls);
        host.Step();
        Assert.Equal(new[] { "Shell.Awake", "Fuse.Awake", "Shell.Start", "Fuse.Start", "Shell.Update", "Fuse.Update" }, Life.Calls);
        // The position passed to Spawn is in world space, with or without a parent. The small
        // tolerance allows for rounding in the conversion.
        Assert.True(Vector3.Distance(new Vector3(1, 2, 3), copy.transform.position) < 1e-4f);
        // The local scale is taken from the template and not adjusted for Holder's scale of 2.
        Assert.Equal(new Vector3(0.5f, 0.5f, 0.5f), copy.transform.localScale);
        Assert.Equal(underParent ? holder.transform : null, copy.transform.parent);
        Assert.Same(copy, SceneObject.Find(underParent ? "Holder/Shell" : "Shell"));
    }

    [Fact]
    public void SpawnedInactiveCopiesWaitUntilActivated()
    {
        using var host = new HeadlessHost();
        Life.Calls.Clear();
        host.Load(s => { });
        var t = new SceneObject("Off", inNoScene: true);
        t.AddComponent<Life>();
        // The copy takes over the template's inactive flag, so spawning it wakes nothing.
        t.SetActive(false);
        var copy = SceneObject.Spawn(new Template("Off", t), Vector3.Zero, Quaternion.Identity);
        host.Step();
        Assert.Empty(Life.Calls);
        copy.SetActive(true);
        host.Step();
        // Awake waits for the activation; Start and the first Update then follow in one frame.
        Assert.Equal(new[] { "Off.Awake", "Off.Start", "Off.Update" }, Life.Calls);
    }
}
