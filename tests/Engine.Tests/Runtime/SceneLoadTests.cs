/*
 * Checks scene changes: what survives a load, how background loading reports progress, how scenes
 * are looked up, and what statics still hold afterwards. Before each test the constructor
 * registers two scenes built in code, a quick one at index 0 and a deliberately slow one at index
 * 1. Tests load a scene through HeadlessHost, request another through Scenes, and then step frames
 * by hand, because the switch happens during a step. The build list is static, so it is cleared
 * before and after each test.
 */
using System.Collections;

namespace Kestrelon.Engine.Tests;

[Collection("Engine")]
public sealed class SceneLoadTests : IDisposable
{
    sealed class Counter : Component
    {
        public static int Tally; // statics cross scene loads
        /// <summary>
        /// Ping adds 1 to pings and the Count routine adds 100, so one number tracks both: 203
        /// means two routine ticks and three timed calls.
        /// </summary>
        public int frames, pings;
        public override void Update() => frames++;
        public void Ping() => pings++;
        public IEnumerator Count() { while (true) { yield return new WaitSeconds(0.1f); pings += 100; } }
    }

    public SceneLoadTests()
    {
        Scenes.ClearBuildList();
        Scenes.Register(0, "First", new CodeScene(s => { new SceneObject("Splash").AddComponent<Counter>(); }));
        Scenes.Register(1, "_MainMenu", new CodeScene(Sliced));
        Counter.Tally = 0;
    }

    public void Dispose() { Scenes.ClearBuildList(); Scenes.MinBackgroundFrames = 5; }

    /// <summary>A scene built in ten slices of ten objects.</summary>
    static IEnumerable<float> Sliced(Scene s)
    {
        for (int i = 0; i < 10; i++)
        {
            for (int k = 0; k < 10; k++) new SceneObject($"Menu{i}_{k}");
            Thread.Sleep(4); // slower than one frame's building budget allows in one go
            // Each yield reports the share built so far, from 0.1 up to 1, and gives the loader a
            // point at which to pause until a later frame.
            yield return (i + 1) / 10f;
        }
    }

    [Fact]
    public void LoadKeepsStaticsAndMarkedObjectsOnly()
    {
        using var host = new HeadlessHost(frameSeconds: 0.02f);
        host.Load("First");
        var splash = SceneObject.Find("Splash")!;
        var keeper = new SceneObject("Keeper") { KeepAcrossScenes = true };
        var child = new SceneObject("KeeperChild");
        // Only the parent is marked to be kept; the child must survive because it belongs to it.
        child.transform.SetParent(keeper.transform, false);
        var kept = keeper.AddComponent<Counter>();
        kept.InvokeRepeating(nameof(Counter.Ping), 0.1f, 0.1f);
        kept.StartRoutine(kept.Count());
        var shortLived = new SceneObject("ShortLived") { KeepAcrossScenes = true };
        // The delay spans the scene change. The steps add up to 5 + 1 + 10 = 16 frames of 0.02
        // seconds, or 0.32, just past the 0.3 asked for.
        SceneObject.Destroy(shortLived, 0.3f);
        Counter.Tally = 7;
        host.Step(5);

        Scenes.LoadScene("_MainMenu");
        Assert.Equal("First", Scene.Current!.name); // the switch happens at the end of the frame step
        host.Step();
        Assert.Equal("_MainMenu", Scene.Current!.name);
        Assert.Equal(1, Scene.Current.buildIndex);
        Assert.True(splash.destroyed);
        Assert.Null(SceneObject.Find("Splash"));
        Assert.Same(keeper, SceneObject.Find("Keeper"));
        Assert.Same(child, SceneObject.Find("Keeper/KeeperChild"));
        Assert.NotNull(SceneObject.Find("Menu9_9"));
        Assert.Equal(7, Counter.Tally);

        // The kept component goes on with its frame steps, timed calls and routines.
        int frames = kept.frames, pings = kept.pings;
        // Ten frames make 0.2 seconds, long enough for both 0.1 second timers to fire again.
        host.Step(10);
        Assert.Equal(frames + 10, kept.frames);
        Assert.True(kept.pings % 100 > pings % 100, "timed calls continue");
        Assert.True(kept.pings / 100 > pings / 100, "routines continue");
        Assert.Same(kept, Component.FindObjectOfType<Counter>());
        Assert.True(shortLived.destroyed, "a kept object still dies after its delay");
    }

    [Fact]
    public void BackgroundLoadProgressRisesOverSeveralFrames()
    {
        using var host = new HeadlessHost();
        host.Load("First");
        var op = Scenes.LoadSceneAsync("_MainMenu");
        var seen = new List<float> { op.progress };
        // The limit of 40 frames keeps a stuck load from hanging the test; the isDone check after
        // the loop then fails instead.
        for (int i = 0; i < 40 && !op.isDone; i++) { host.Step(); seen.Add(op.progress); }
        Assert.True(op.isDone);
        Assert.Equal("_MainMenu", Scene.Current!.name);
        Assert.Equal(1f, seen[^1]);
        Assert.Equal(0f, seen[0]);
        for (int i = 1; i < seen.Count; i++) Assert.True(seen[i] >= seen[i - 1], "progress never goes back");
        // A load that jumped straight from 0 to 1 would give only two distinct values.
        Assert.True(seen.Distinct().Count() >= 4, "progress moves in steps: " + string.Join(" ", seen));
    }

    [Fact]
    public void QuickScenesStillFillTheBarOverFrames()
    {
        using var host = new HeadlessHost();
        host.Load("_MainMenu");
        var op = Scenes.LoadSceneAsync(0);
        var seen = new List<float>();
        while (!op.isDone) { host.Step(); seen.Add(op.progress); }
        // The First scene builds at once, yet the load is stretched over a minimum number of
        // frames so that a progress bar has something to show.
        Assert.True(seen.Count >= Scenes.MinBackgroundFrames);
        Assert.True(seen.Count(p => p > 0f && p < 0.9f) >= 3, string.Join(" ", seen));
        Assert.Equal("First", Scene.Current!.name);
    }

    [Fact]
    public void HeldActivationWaitsAtNinetyPercent()
    {
        using var host = new HeadlessHost();
        host.Load("First");
        var op = Scenes.LoadSceneAsync("_MainMenu");
        op.allowSceneActivation = false;
        // Sixty frames are meant to be plenty for building, so what holds the load at 0.9 is the
        // activation flag. The old scene stays current meanwhile.
        host.Step(60);
        Assert.Equal(0.9f, op.progress);
        Assert.False(op.isDone);
        Assert.Equal("First", Scene.Current!.name);
        Assert.NotNull(SceneObject.Find("Splash"));
        op.allowSceneActivation = true;
        // The new scene is already built, so one step is enough to switch to it.
        host.Step();
        Assert.True(op.isDone);
        Assert.Equal("_MainMenu", Scene.Current!.name);
    }

    [Fact]
    public void RequestingTheSameSceneTwiceSharesOneLoad()
    {
        using var host = new HeadlessHost();
        host.Load("First");
        var a = Scenes.LoadSceneAsync("_MainMenu");
        host.Step();
        // Index 1 and the name _MainMenu mean the same scene, so the second request joins the load
        // in progress.
        var b = Scenes.LoadSceneAsync(1);
        Assert.Same(a, b);
        Assert.True(host.RunUntil(() => a.isDone, 2f));
        // A second build would have left another Menu0_0 in the scene.
        Assert.Single(Scene.Current!.FindAllNamed("Menu0_0"));
    }

    [Theory]
    [InlineData("First", 0)]
    [InlineData("0", 0)]
    [InlineData("_MainMenu", 1)]
    [InlineData("1", 1)]
    public void ScenesAreFoundByNameOrIndex(string what, int index)
    {
        // A string of digits works as an index. The second check goes from index to name and back.
        using var host = new HeadlessHost();
        Assert.Equal(index, host.Load(what).buildIndex);
        Assert.Equal(index, Scenes.IndexOf(Scenes.NameOf(index)!));
    }

    [Fact]
    public void UnknownSceneIsAClearError()
    {
        var ex = Assert.Throws<ArgumentException>(() => Scenes.LoadScene("Mission99"));
        Assert.Contains("Mission99", ex.Message);
        Assert.False(Scenes.Exists("Mission99"));
    }

    /// <summary>
    /// Holds on to itself through four kinds of static reference: a field, an event, a list and a
    /// delegate. Each of them would keep a destroyed component reachable after its scene is gone.
    /// </summary>
    sealed class Singleton : Component
    {
        public static Singleton? instance;
        public static event Action? Changed;
        public static readonly List<Component> Known = new();
        public static Action? Held;
        public override void Awake()
        {
            instance = this;
            Changed += OnChanged;
            Known.Add(this);
            // The lambda captures this local, so the delegate reaches the component through a
            // closure and not as its direct target.
            var me = this;
            Held = () => me.OnChanged();
        }
        void OnChanged() { }
        public static bool Subscribed => Changed != null;
    }

    [Fact]
    public void Statics_let_go_of_a_scene_when_it_unloads_and_keep_what_still_runs()
    {
        Scenes.Register(2, "WithSingleton", new CodeScene(s => { new SceneObject("One").AddComponent<Singleton>(); }));
        Singleton.Known.Clear();
        using var host = new HeadlessHost(frameSeconds: 0.02f);
        host.Load("WithSingleton");
        host.Step();
        var kept = new SceneObject("Kept") { KeepAcrossScenes = true }.AddComponent<Singleton>();
        host.Step();
        // Awake of the second component overwrote instance and Held, while Known and Changed now
        // refer to both components.
        Assert.Same(kept, Singleton.instance);
        host.Load("First");
        host.Step();
        // The kept object still runs, so it keeps its place; the destroyed one is gone from every static.
        Assert.Same(kept, Singleton.instance);
        Assert.Equal(new Component[] { kept }, Singleton.Known);
        Assert.True(Singleton.Subscribed);
        Assert.NotNull(Singleton.Held);
        // With the last component destroyed, the next scene load has to clear all four statics.
        Component.Destroy(kept.sceneObject);
        host.Step();
        host.Load("_MainMenu");
        host.Step(10);
        Assert.Null(Singleton.instance);
        Assert.Empty(Singleton.Known);
        Assert.False(Singleton.Subscribed);
        Assert.Null(Singleton.Held);
    }
}
