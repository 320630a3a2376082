namespace Kestrelon.Engine;

/// <summary>Loads the models and sounds under a content folder once (start-up, galleries, tests).</summary>
public static class ContentAssets
{
    static string? _loaded;

    /// <summary>Loads content/models and content/sounds; throws <see cref="AssetFileException"/> naming the broken file.</summary>
    public static void Load(string contentDir)
    {
        var full = Path.GetFullPath(contentDir);
        if (_loaded == full && ModelLibrary.count > 0 && SoundLibrary.count > 0) return;
        ModelLibrary.LoadDirectory(Path.Combine(full, "models"));
        SoundLibrary.LoadDirectory(Path.Combine(full, "sounds"));
        _loaded = full;
    }

    public static bool loaded => _loaded != null;
}
