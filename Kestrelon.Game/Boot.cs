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

    /// <summary>Fills the build list from every scene provider.</summary>
    public static void RegisterScenes(string? contentDir = null)
    {
        contentDir ??= FindContentDir();
        foreach (var t in typeof(Boot).Assembly.GetTypes())
        {
            if (t.IsAbstract || t.IsInterface || !typeof(ISceneProvider).IsAssignableFrom(t)) continue;
            ((ISceneProvider)Activator.CreateInstance(t)!).Register(contentDir);
        }
    }
}
