namespace Kestrelon.Game;

/// <summary>Adds scenes to the build list; each provider (content scenes, galleries) is found at start-up.</summary>
public interface ISceneProvider
{
    void Register(string contentDir);
}

public static class Boot
{
    /// <summary>The content folder shipped beside the game, or the repository's when run from a source tree.</summary>
    public static string FindContentDir()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            var c = Path.Combine(d.FullName, "content");
            if (Directory.Exists(c)) return c;
        }
        return Path.Combine(AppContext.BaseDirectory, "content");
    }

    /// <summary>Where providers report scenes that clash while <see cref="RegisterScenes"/> runs.</summary>
    internal static Kestrelon.Engine.Content.ContentErrors? Problems;

    /// <summary>
    /// Fills the build list from every scene provider. Two providers (or the build list and a provider)
    /// declaring one index or one name is an error: logged, and collected into <paramref name="problems"/> when given.
    /// </summary>
    public static void RegisterScenes(string? contentDir = null, Kestrelon.Engine.Content.ContentErrors? problems = null)
    {
        contentDir ??= FindContentDir();
        Problems = problems ?? new Kestrelon.Engine.Content.ContentErrors();
        try
        {
            // Content first, so a clash is reported against the scene built in code.
            foreach (var t in typeof(Boot).Assembly.GetTypes().OrderBy(t => t == typeof(ContentScenes) ? 0 : 1).ThenBy(t => t.FullName, StringComparer.Ordinal))
            {
                if (t.IsAbstract || t.IsInterface || !typeof(ISceneProvider).IsAssignableFrom(t)) continue;
                try { ((ISceneProvider)Activator.CreateInstance(t)!).Register(contentDir); }
                catch (ArgumentException e)
                {
                    Kestrelon.Engine.Log.Error(e.Message);
                    Problems.Add(Kestrelon.Engine.Content.ContentLibrary.BuildListFile, 0, 0, e.Message);
                }
            }
        }
        finally { Problems = null; }
    }
}
