/*
 * Turns a scene file's YAML text into live objects in a Scene. Build and Check both drive the
 * BuildInto iterator: Build fills the caller's scene and passes progress on, Check fills a
 * throwaway one. BuildInto parses the text, applies the settings, makes the objects one per step
 * and resolves references last. Faults collect in one ContentErrors while the walk goes on, so a
 * single pass can report many. As Build and BuildInto are iterators, nothing happens until a
 * caller enumerates them, and the work is complete only at the value 1.
 */
namespace Kestrelon.Engine.Content;

/// <summary>A scene file: settings and objects. Built in slices so a background load reports progress as it goes.</summary>
public sealed class ContentScene : ISceneSource
{
    public readonly ContentLibrary library;
    /// <summary>Path under the content folder ("scenes/Mission1.yaml").</summary>
    public readonly string file;
    /// <summary>Errors of the last build (also logged).</summary>
    public IReadOnlyList<ContentError> LastErrors { get; private set; } = Array.Empty<ContentError>();

    internal static readonly string[] TopKeys = { "scene", "settings", "objects" };

    public ContentScene(ContentLibrary library, string file)
    {
        this.library = library;
        this.file = file;
    }

    /// <summary>
    /// An enumeration dropped before the final 1 leaves LastErrors as the previous build set it,
    /// and logs nothing.
    /// </summary>
    public IEnumerable<float> Build(Scene scene)
    {
        var errors = new ContentErrors();
        foreach (var p in BuildInto(scene, errors))
        {
            // The inner 1 is held back so that LastErrors is set and logged before the caller sees
            // 1. BuildInto has nothing left to do after yielding it.
            if (p >= 1f) break;
            yield return p;
        }
        LastErrors = errors.Sorted();
        foreach (var e in LastErrors) Log.Error(e.ToString());
        yield return 1f;
    }

    /// <summary>Builds the file into a scene that never runs and returns every error.</summary>
    public IReadOnlyList<ContentError> Check()
    {
        var errors = new ContentErrors();
        // The body is empty because pulling the values is what does the work; running to the end
        // also gets the references resolved.
        foreach (var _ in BuildInto(new Scene("check " + file), errors)) { }
        return errors.Sorted();
    }

    /// <summary>A weather the renderer cannot draw, or a theatre nothing builds, is a content fault, named where it stands.</summary>
    static void CheckWeather(YMap settings, ContentErrors errors)
    {
        // Looks at the written nodes rather than the filled settings, because only a node carries
        // the position an error should point to. A null value passes both checks.
        foreach (var (k, v) in settings.pairs)
        {
            if (k.value == "weather" && v is YScalar { IsNull: false } w && !Weather.Known(w.value))
                errors.At(v, $"no renderer for weather '{w.value}'; known: {string.Join(", ", Weather.names)}");
            if (k.value == "terrain" && v is YMap terrain)
                foreach (var (tk, tv) in terrain.pairs)
                    if (tk.value == "theatre" && tv is YScalar { IsNull: false } th && !TerrainSettings.TheatreKnown(th.value))
                        errors.At(tv, $"no builder for theatre '{th.value}'; known: {TerrainSettings.theatreNames}");
        }
    }

    internal IEnumerable<float> BuildInto(Scene scene, ContentErrors errors)
    {
        scene.GetService<SceneSettings>();
        var text = library.ReadFile(file, errors);
        var doc = text == null ? null : YamlTree.Parse(text, file, errors);
        yield return 0.05f;
        // An empty document counts as an empty scene, and no error is added for it here.
        if (doc == null || doc is YScalar { IsNull: true }) { yield return 1f; yield break; }
        if (doc is not YMap top) { errors.At(doc, $"a scene is a mapping of {string.Join(", ", TopKeys)}; found {doc.Describe()}"); yield return 1f; yield break; }
        // Only remembered inside the loop and built after it, so the settings are in place before
        // the first object even when 'objects' is written above them.
        YSeq? objects = null;
        foreach (var (k, v) in top.pairs)
        {
            switch (k.value)
            {
                case "scene":
                    if (v is not YScalar) errors.At(v, $"'scene' expects the scene's name, found {v.Describe()}");
                    break;
                case "settings":
                    if (v is YMap sm)
                    {
                        new ValueReader(errors).Fill(scene.GetService<SceneSettings>(), sm, "");
                        CheckWeather(sm, errors);
                    }
                    else if (v is not YScalar { IsNull: true }) errors.At(v, $"'settings' expects a mapping of SceneSettings fields, found {v.Describe()}");
                    break;
                case "objects":
                    if (v is YSeq os) objects = os;
                    else if (v is not YScalar { IsNull: true }) errors.At(v, $"'objects' expects a list of objects, found {v.Describe()}");
                    break;
                default:
                    errors.At(k, $"unknown key '{k.value}' at the top of a scene{ValueReader.Suggest(k.value, TopKeys)}");
                    break;
            }
        }
        yield return 0.1f;
        if (objects != null)
        {
            var descriptions = new DescriptionReader(library, errors);
            var builder = new Builder(library, errors, sceneScope: true);
            int n = objects.items.Count;
            for (int i = 0; i < n; i++)
            {
                var o = builder.Make(descriptions.ReadObject(objects.items[i], -1));
                scene.Adopt(o);
                // Runs from 0.1 to 0.9: with four objects the steps are 0.3, 0.5, 0.7 and 0.9. An
                // empty list never enters the loop, so n is not zero in the division.
                yield return 0.1f + 0.8f * (i + 1) / n;
            }
            // Every object exists now, so references may point forwards.
            builder.ResolvePending();
        }
        yield return 1f;
    }
}
