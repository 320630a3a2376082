using System.Diagnostics;

namespace Kestrelon.Engine;

/// <summary>Builds a scene's objects. Yields the fraction built so far between slices, so a background load can spread over frames.</summary>
public interface ISceneSource
{
    IEnumerable<float> Build(Scene scene);
}

/// <summary>A scene source from a method, for scenes built in code.</summary>
public sealed class CodeScene : ISceneSource
{
    readonly Func<Scene, IEnumerable<float>> _build;
    public CodeScene(Func<Scene, IEnumerable<float>> build) { _build = build; }
    public CodeScene(Action<Scene> build) { _build = s => Once(build, s); }
    static IEnumerable<float> Once(Action<Scene> build, Scene s) { build(s); yield return 1f; }
    public IEnumerable<float> Build(Scene scene) => _build(scene);
}

/// <summary>A load in progress. Progress rises while the scene is built; with activation held back it stops at 0.9.</summary>
public sealed class SceneLoad
{
    internal Scene? scene;
    internal IEnumerator<float>? builder;
    public readonly string sceneName;
    public readonly int buildIndex;
    public float progress { get; internal set; }
    public bool isDone { get; internal set; }
    public bool allowSceneActivation = true;
    internal bool built, sourceDone;
    internal int frames;
    internal float buildFraction;
    internal SceneLoad(string name, int index) { sceneName = name; buildIndex = index; }
}

/// <summary>The build list and scene loading.</summary>
public static class Scenes
{
    sealed record Entry(int index, string name, ISceneSource source, string? owner = null);
    static readonly List<Entry> BuildList = new();
    static SceneLoad? _pending;

    /// <summary>Time budget per frame for background building.</summary>
    public static double BackgroundSliceMs = 6;
    /// <summary>Fewest frames a background load takes, so a loading bar is seen to fill even when building is quick.</summary>
    public static int MinBackgroundFrames = 5;

    public static int sceneCountInBuildSettings => BuildList.Count;
    /// <summary>Counts scene activations, so a long-lived helper can tell that the scene it knew is gone without holding it.</summary>
    public static int loadCount { get; private set; }
    public static Scene? activeScene => Scene.Current;
    /// <summary>Whether a scene is being built or waits to start.</summary>
    public static bool isLoading => _pending != null;
    /// <summary>Raised after a scene became the running one.</summary>
    public static event Action<Scene>? SceneLoaded;

    public static void ClearBuildList() { BuildList.Clear(); _pending = null; }

    /// <summary>Adds (or replaces) a scene at a build index (tests and tools that stand one scene in for another).</summary>
    public static void Register(int index, string name, ISceneSource source) => Put(new Entry(index, name, source));

    /// <summary>
    /// Adds a scene declared by <paramref name="owner"/> (a build-list line, a provider). A build index or name
    /// another owner already declared is an error, never a silent replacement; the same owner declaring
    /// again (a second start-up in one process) replaces its own entry.
    /// </summary>
    /// <exception cref="ArgumentException">The index or the name is taken by another owner.</exception>
    public static void Add(int index, string name, ISceneSource source, string owner)
    {
        foreach (var e in BuildList)
        {
            if (e.owner == null || e.owner == owner) continue;
            if (e.index == index && e.name == name) throw new ArgumentException($"scene {index} '{name}' of {owner} is already declared by {e.owner}");
            if (e.index == index) throw new ArgumentException($"build index {index} of scene '{name}' ({owner}) is already used by '{e.name}' ({e.owner})");
            if (e.name == name) throw new ArgumentException($"scene name '{name}' ({owner}, index {index}) is already used at index {e.index} ({e.owner})");
        }
        Put(new Entry(index, name, source, owner));
    }

    static void Put(Entry entry)
    {
        BuildList.RemoveAll(e => e.index == entry.index || e.name == entry.name);
        BuildList.Add(entry);
        BuildList.Sort((a, b) => a.index.CompareTo(b.index));
    }

    public static string? NameOf(int index) { foreach (var e in BuildList) if (e.index == index) return e.name; return null; }
    public static int IndexOf(string name) { foreach (var e in BuildList) if (e.name == name) return e.index; return -1; }
    public static IEnumerable<(int index, string name)> List() { foreach (var e in BuildList) yield return (e.index, e.name); }

    static Entry Resolve(string nameOrIndex)
    {
        foreach (var e in BuildList) if (e.name == nameOrIndex) return e;
        if (int.TryParse(nameOrIndex, out int i)) foreach (var e in BuildList) if (e.index == i) return e;
        throw new ArgumentException($"Scene '{nameOrIndex}' is not in the build list.");
    }

    static Entry Resolve(int index)
    {
        foreach (var e in BuildList) if (e.index == index) return e;
        throw new ArgumentException($"Build index {index} is not in the build list.");
    }

    public static bool Exists(string nameOrIndex)
    {
        try { Resolve(nameOrIndex); return true; } catch (ArgumentException) { return false; }
    }

    /// <summary>Loads at the end of this frame step.</summary>
    public static void LoadScene(string name) => Queue(Resolve(name), false);
    public static void LoadScene(int buildIndex) => Queue(Resolve(buildIndex), false);

    /// <summary>Builds the scene over the next frames; progress rises as it goes.</summary>
    public static SceneLoad LoadSceneAsync(string name) => Queue(Resolve(name), true);
    public static SceneLoad LoadSceneAsync(int buildIndex) => Queue(Resolve(buildIndex), true);

    static SceneLoad Queue(Entry e, bool background)
    {
        // A second request for the scene already loading (a double click) shares the first load.
        if (_pending != null && _pending.buildIndex == e.index && !_pending.isDone) return _pending;
        var op = new SceneLoad(e.name, e.index) { scene = new Scene(e.name, e.index) };
        op.builder = e.source.Build(op.scene).GetEnumerator();
        if (!background) { while (Slice(op)) { } op.built = op.sourceDone = true; op.buildFraction = 1f; op.progress = 0.9f; }
        _pending = op;
        return op;
    }

    /// <summary>Builds and starts a scene now, outside the frame loop (start-up, tests).</summary>
    public static Scene LoadNow(string nameOrIndex)
    {
        var op = Queue(Resolve(nameOrIndex), false);
        var scene = op.scene!;
        Activate(op);
        return scene;
    }

    /// <summary>Runs by the loop at the end of each frame step.</summary>
    internal static void EndOfFrame()
    {
        var op = _pending;
        if (op == null) return;
        if (!op.built)
        {
            op.frames++;
            if (!op.sourceDone)
            {
                var sw = Stopwatch.StartNew();
                // At least one slice a frame so progress moves, then as many as fit the budget.
                do
                {
                    if (!Slice(op)) { op.sourceDone = true; op.buildFraction = 1f; break; }
                    op.buildFraction = Math.Max(op.buildFraction, Math.Clamp(op.builder!.Current, 0f, 1f));
                } while (sw.Elapsed.TotalMilliseconds < BackgroundSliceMs);
            }
            float paced = MinBackgroundFrames > 0 ? Math.Min(1f, op.frames / (float)MinBackgroundFrames) : 1f;
            op.progress = Math.Max(op.progress, Math.Min(op.buildFraction, paced) * 0.9f);
            if (op.sourceDone && paced >= 1f) { op.built = true; op.progress = 0.9f; }
            return; // activation on a later frame, so a bar can show the last slice
        }
        if (!op.allowSceneActivation) return;
        Activate(op);
    }

    static bool Slice(SceneLoad op)
    {
        var prev = Scene.Building;
        Scene.Building = op.scene;
        try { return op.builder!.MoveNext(); }
        finally { Scene.Building = prev; }
    }

    static void Activate(SceneLoad op)
    {
        _pending = null;
        var old = Scene.Current;
        var next = op.scene!;
        old?.Unload(next);
        Scene.Current = next;
        loadCount++;
        // Before the new scene wakes, so nothing in it picks up a singleton left by the old one.
        if (old != null && old != next) StaticRelease.Sweep();
        Time._levelLoadTime = Time._time;
        next.Start();
        op.progress = 1f;
        op.isDone = true;
        // A finished load is often kept in a static (a loading bar's); it must not hold the scene.
        op.scene = null;
        op.builder = null;
        SceneLoaded?.Invoke(next);
    }

    internal static bool IsPending(Scene s) => _pending?.scene == s;

    /// <summary>Drops the running scene (host shutdown, tests).</summary>
    public static void UnloadAll()
    {
        var had = Scene.Current != null;
        Scene.Current?.Unload(null);
        Scene.Current = null;
        _pending = null;
        if (had) StaticRelease.Sweep();
    }
}
