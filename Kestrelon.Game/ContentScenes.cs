using Kestrelon.Engine;
using Kestrelon.Engine.Content;

namespace Kestrelon.Game;

/// <summary>Opens the game's content and puts the scenes of its build list (content/scenes/buildlist.yaml) into the scene list.</summary>
public sealed class ContentScenes : ISceneProvider
{
    static bool _hooked;

    public void Register(string contentDir)
    {
        if (!_hooked)
        {
            // A content scene brings its own look; scenes built in code keep theirs.
            Scenes.SceneLoaded += s => s.TryGetService<SceneSettings>()?.Apply();
            _hooked = true;
        }
        ContentLibrary.AddComponentAssembly(typeof(ContentScenes).Assembly);
        if (!Directory.Exists(contentDir))
        {
            Log.Error($"content folder not found: {contentDir}");
            return;
        }
        var library = new ContentLibrary(contentDir);
        ContentLibrary.Default = library;
        // Game code that asks for templates by name (effects, projectiles) falls back to the content's.
        Templates.Resolver ??= name => ContentLibrary.Default.HasTemplate(name) ? ContentLibrary.Default.GetTemplate(name) : null;
        library.RegisterBuildList();
    }
}
