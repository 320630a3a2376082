using Kestrelon.Engine;
using Kestrelon.Engine.Content;
using Kestrelon.Game.Progression;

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
            Scenes.SceneLoaded += _ => SoundPrefs.Apply();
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
        var errors = Boot.Problems ?? new ContentErrors();
        library.RegisterBuildList(errors);
    }
}

/// <summary>Lint reads the mission table with the campaign's own loader.</summary>
public sealed class CampaignCheck : IContentSetup
{
    public void Setup() => ContentLibrary.RegisterLinter(Campaign.FileName, Check);

    static IEnumerable<ContentError> Check(string root)
    {
        var path = Path.Combine(root, Campaign.FileName);
        if (!File.Exists(path)) return Array.Empty<ContentError>();
        try
        {
            // Parse only: linting must not replace the table the game is using.
            var table = Campaign.Parse(Campaign.ReadText(path, Campaign.FileName), Campaign.FileName);
            return Theatres.Check(table).ToArray();
        }
        catch (CampaignException e)
        {
            var prefix = $"{e.File}:{e.Line}:{e.Column}: ";
            var message = e.Message.StartsWith(prefix, StringComparison.Ordinal) ? e.Message[prefix.Length..]
                : e.Message.StartsWith(e.File + ": ", StringComparison.Ordinal) ? e.Message[(e.File.Length + 2)..] : e.Message;
            return new[] { new ContentError(Campaign.FileName, e.Line, e.Column, message) };
        }
    }
}
