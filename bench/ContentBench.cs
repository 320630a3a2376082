/*
 * Times the parsing and building of one scene, the YAML file with the most bytes, by repeating a
 * local function that starts from a new library and an empty scene on each call, and returns the
 * median of the timed repeats.
 */
using System.Diagnostics;
using Kestrelon.Engine;
using Kestrelon.Engine.Content;

namespace Kestrelon.Bench;

public static class ContentBench
{
    /// <summary>
    /// Milliseconds to build the largest scene under content/scenes from a fresh library (its templates parsed too),
    /// median of several runs after a warm-up. Goal: 150 ms or less.
    /// </summary>
    [Figure("content.load_ms")]
    static double LoadMs()
    {
        ContentLibrary.AddComponentAssembly(typeof(Kestrelon.Game.Boot).Assembly);
        var dir = Kestrelon.Game.Boot.FindContentDir();
        var scenes = Path.Combine(dir, "scenes");
        var largest = Directory.EnumerateFiles(scenes, "*.yaml", SearchOption.AllDirectories)
            .Where(f => Path.GetFileName(f) != "buildlist.yaml")
            .OrderByDescending(f => new FileInfo(f).Length)
            .First();
        // Made relative with forward slashes, so on Windows a nested `a\b.yaml` is asked for as
        // `a/b.yaml`.
        var rel = Path.GetRelativePath(scenes, largest).Replace('\\', '/');
        int objects = 0;
        double Once()
        {
            var sw = Stopwatch.StartNew();
            var src = new ContentLibrary(dir).Scene(rel);
            var scene = new Scene("bench");
            // The yielded items are not needed, but the sequence must be walked to its end inside
            // the timed span.
            foreach (var _ in src.Build(scene)) { }
            sw.Stop();
            if (src.LastErrors.Count > 0) throw new InvalidOperationException($"{rel} has errors: {src.LastErrors[0]}");
            objects = scene.objectCount;
            return sw.Elapsed.TotalMilliseconds;
        }
        var cold = Once();
        Once();
        // Nine sorted runs put the median at index 9 / 2 = 4, with four runs on either side.
        var runs = Enumerable.Range(0, 9).Select(_ => Once()).OrderBy(x => x).ToArray();
        Console.Error.WriteLine($"content.load_ms: {rel}, {objects} objects; the first run in this process (with JIT) took {cold:0.#} ms");
        return runs[runs.Length / 2];
    }
}
