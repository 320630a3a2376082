namespace Kestrelon.Engine.Content;

/// <summary>
/// Lint asks the model and sound loaders to read their folders, so their faults show up with everything else.
/// Their loaders stop at the first fault of a folder; the loaded models and patches stay registered (the same ones the game loads).
/// </summary>
internal sealed class AssetChecks : IContentSetup
{
    public void Setup()
    {
        ContentLibrary.RegisterLinter("models", root => Check(root, "models", ModelLibrary.LoadDirectory));
        ContentLibrary.RegisterLinter("sounds", root => Check(root, "sounds", SoundLibrary.LoadDirectory));
    }

    internal static IEnumerable<ContentError> Check(string root, string folder, Func<string, int> load)
    {
        var dir = Path.Combine(root, folder);
        if (!Directory.Exists(dir)) return Array.Empty<ContentError>();
        try
        {
            load(dir);
            return Array.Empty<ContentError>();
        }
        catch (AssetFileException e)
        {
            var file = Path.IsPathRooted(e.file) ? Path.GetRelativePath(root, e.file).Replace('\\', '/') : e.file;
            var prefix = $"{e.file}:{e.line}:{e.column}: ";
            var message = e.Message.StartsWith(prefix, StringComparison.Ordinal) ? e.Message[prefix.Length..] : e.Message;
            return new[] { new ContentError(file, e.line, e.column, message) };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or KeyNotFoundException or InvalidOperationException)
        {
            return new[] { new ContentError(folder, 0, 0, e.Message) };
        }
    }
}
