/*
 * Supplies the component types, plain values and throwaway folders that the content tests work
 * with. YAML in the tests names these types and their fields directly, and the fields' initial
 * values are what a test sees when content leaves a field out. TempContent ties it together: its
 * static constructor registers this assembly and a clip resolver before the first folder is made,
 * the instance writes files, and Library opens them.
 */
using System.Numerics;
using Kestrelon.Engine.Content;

namespace Kestrelon.Engine.Tests.Content;

public enum CtMood { Calm, Angry }
/// <summary>
/// Values are single bits so that a list in content can combine them: [Wheels, Radar] gives 1 | 4 =
/// 5.
/// </summary>
[Flags] public enum CtParts { None = 0, Wheels = 1, Turret = 2, Radar = 4 }

/// <summary>A named value that content reaches only through a registered resolver (stands in for sound clips, materials, sprites).</summary>
public sealed class CtClip
{
    public readonly string name;
    public CtClip(string name) { this.name = name; }
}

/// <summary>
/// A plain nested object rather than a component. Its spawn field lets the tests check that object
/// references resolve inside list items too.
/// </summary>
[Serializable]
public sealed class CtWave
{
    public int count;
    public float delay;
    public Transform? spawn;
}

public sealed class CtWeapon : Component
{
    public float fireRate = 1f;
    public int ammo = 10;
    /// <summary>
    /// Private, yet content sets it by its field name; code can only read it through the property.
    /// </summary>
    Transform? muzzle = null;
    public Transform? Muzzle => muzzle;
}

/// <summary>One field of every kind content can set.</summary>
public sealed class CtUnit : Component
{
    public int health = 100;
    public float speed = 2f;
    public bool armed;
    public string label = "";
    public CtMood mood;
    public CtParts parts;
    public Vector2 v2;
    public Vector3 v3;
    public Quaternion q = Quaternion.Identity;
    public Color color = Color.White;
    public Rect area;
    public List<int> ints = new();
    public float[] floats = Array.Empty<float>();
    public Dictionary<string, int> prices = new();
    public SceneObject? target;
    public Transform? aim;
    public CtWeapon? weapon;
    public List<Transform> waypoints = new();
    public CtWeapon[] weapons = Array.Empty<CtWeapon>();
    public Template? shell;
    public CtClip? clip;
    public CtWave wave = new();
    public List<CtWave> waves = new();
    /// <summary>
    /// Content that tries to set this must be refused as read-only.
    /// </summary>
    public readonly int fixedId = 7;
    float secret = 1f; // set from content only
    public float Secret => secret;
    public int Level { get; set; }
}

/// <summary>A throwaway content folder; the library registers the test components and a clip resolver.</summary>
public sealed class TempContent : IDisposable
{
    /// <summary>
    /// The Guid gives each instance its own folder, so tests never see each other's files.
    /// </summary>
    public readonly string dir = Path.Combine(Path.GetTempPath(), "kestrelon-content-" + Guid.NewGuid().ToString("N"));

    static TempContent()
    {
        ContentLibrary.AddComponentAssembly(typeof(TempContent).Assembly);
        // Returning null means the name is unknown: clip_boom resolves, while boom leads to an
        // "unknown CtClip" error.
        ContentLibrary.RegisterResolver<CtClip>(n => n.StartsWith("clip_", StringComparison.Ordinal) ? new CtClip(n) : null);
    }

    public TempContent(params (string file, string text)[] files)
    {
        Directory.CreateDirectory(dir);
        foreach (var (f, t) in files) Write(f, t);
    }

    /// <summary>
    /// Creates missing subfolders, replaces an existing file and returns the instance for chaining.
    /// Line endings become \n because raw strings take on those of the source file.
    /// </summary>
    public TempContent Write(string file, string text)
    {
        var p = Path.Combine(dir, file);
        Directory.CreateDirectory(Path.GetDirectoryName(p)!);
        File.WriteAllText(p, text.Replace("\r\n", "\n"));
        return this;
    }

    /// <summary>
    /// Each call opens a new library, so keep one in a variable when comparing template instances.
    /// </summary>
    public ContentLibrary Library() => new(dir);

    public void Dispose()
    {
        // A folder that cannot be deleted because of an IOException is left behind instead of
        // failing the test; other exceptions still surface.
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }
}

/// <summary>A sprite-like value whose resolver is registered by a content set-up, the way other loaders plug in.</summary>
public class CtSprite
{
    public string name = "";
}

public sealed class CtIcon : CtSprite { }

public sealed class CtSpriteSetup : IContentSetup
{
    /// <summary>
    /// Resolves only "star", and returns the derived CtIcon to show that a resolver for a base type
    /// may do so. The tests never call Setup themselves; they rely on the library to run it.
    /// </summary>
    public void Setup() => ContentLibrary.RegisterResolver<CtSprite>(n => n == "star" ? new CtIcon { name = n } : null);
}

/// <summary>
/// Takes a sprite both directly and as a list item, so resolvers are exercised in both places.
/// </summary>
public sealed class CtBadge : Component
{
    public CtSprite? sprite;
    public List<CtSprite> extras = new();
}
