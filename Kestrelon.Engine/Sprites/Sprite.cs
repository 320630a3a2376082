using System.Numerics;

namespace Kestrelon.Engine.UI;

/// <summary>A named picture: a region of a texture atlas.</summary>
public sealed class Sprite
{
    public readonly string name;
    public readonly ImageData texture;
    /// <summary>Region in atlas pixels (x, y from the top-left).</summary>
    public readonly Rect rect;
    /// <summary>Edges kept unstretched when drawn sliced, in pixels: left, bottom, right, top.</summary>
    public Vector4 border;
    /// <summary>Pixels per canvas unit at which the sprite looks as drawn (icons are drawn at 2× for crispness).</summary>
    public float pixelsPerUnit = 1f;

    public Sprite(string name, ImageData texture, Rect rect, Vector4 border = default, float pixelsPerUnit = 1f)
    {
        this.name = name; this.texture = texture; this.rect = rect; this.border = border; this.pixelsPerUnit = pixelsPerUnit;
    }

    /// <summary>Size in pixels.</summary>
    public Vector2 size => new(rect.width, rect.height);
    /// <summary>Natural size in canvas units.</summary>
    public Vector2 unitSize => size / pixelsPerUnit;
    public float aspect => rect.height <= 0 ? 1f : rect.width / rect.height;
    /// <summary>Texture coordinates of the region, (0, 0) at the atlas's top-left: xMin, yMin (top), xMax, yMax (bottom).</summary>
    public Vector4 uv => new(rect.x / texture.width, rect.y / texture.height, rect.xMax / texture.width, rect.yMax / texture.height);
    /// <summary>The region as a normalized rectangle (x, y from the top-left).</summary>
    public Rect uvRect => new(rect.x / texture.width, rect.y / texture.height, rect.width / texture.width, rect.height / texture.height);

    public override string ToString() => $"Sprite({name}, {rect.width}x{rect.height})";
}

/// <summary>The sprite library, drawn from vector shapes into an atlas the first time it is used.</summary>
public static class Sprites
{
    static readonly Dictionary<string, Sprite> _byName = new(StringComparer.Ordinal);
    static readonly HashSet<string> _warned = new();
    static Sprite? _white;
    static bool _building;

    /// <summary>The main atlas (built on first use).</summary>
    public static ImageData atlas { get { EnsureBuilt(); return _white!.texture; } }

    /// <summary>A white pixel region of the atlas: solid shapes share the atlas so they batch with icons.</summary>
    public static Sprite white { get { EnsureBuilt(); return _white!; } }

    public static IReadOnlyCollection<Sprite> all { get { EnsureBuilt(); return _byName.Values; } }
    public static IEnumerable<string> names { get { EnsureBuilt(); return _byName.Keys; } }

    public static bool Has(string name) { EnsureBuilt(); return _byName.ContainsKey(name); }

    /// <summary>Country names by the two-letter code of their flag sprite ("flag_" + code), for country pickers.</summary>
    public static readonly IReadOnlyDictionary<string, string> countryNames = new Dictionary<string, string>
    {
        ["ar"] = "Argentina", ["at"] = "Austria", ["au"] = "Australia", ["bd"] = "Bangladesh", ["be"] = "Belgium", ["bg"] = "Bulgaria",
        ["br"] = "Brazil", ["ca"] = "Canada", ["ch"] = "Switzerland", ["cl"] = "Chile", ["cn"] = "China", ["co"] = "Colombia",
        ["cz"] = "Czechia", ["de"] = "Germany", ["dk"] = "Denmark", ["ee"] = "Estonia", ["eg"] = "Egypt", ["es"] = "Spain",
        ["fi"] = "Finland", ["fr"] = "France", ["gb"] = "United Kingdom", ["gr"] = "Greece", ["hu"] = "Hungary", ["id"] = "Indonesia",
        ["ie"] = "Ireland", ["il"] = "Israel", ["in"] = "India", ["it"] = "Italy", ["jp"] = "Japan", ["kr"] = "South Korea",
        ["lt"] = "Lithuania", ["ml"] = "Mali", ["mx"] = "Mexico", ["ng"] = "Nigeria", ["nl"] = "Netherlands", ["no"] = "Norway",
        ["pe"] = "Peru", ["ph"] = "Philippines", ["pk"] = "Pakistan", ["pl"] = "Poland", ["pt"] = "Portugal", ["ro"] = "Romania",
        ["ru"] = "Russia", ["sa"] = "Saudi Arabia", ["se"] = "Sweden", ["td"] = "Chad", ["th"] = "Thailand", ["tr"] = "Turkey",
        ["ua"] = "Ukraine", ["un"] = "United Nations", ["us"] = "United States", ["vn"] = "Vietnam", ["ye"] = "Yemen", ["za"] = "South Africa",
    };

    /// <summary>The sprite with that name; a missing name logs one warning and gives the white sprite.</summary>
    public static Sprite Get(string name)
    {
        EnsureBuilt();
        if (_byName.TryGetValue(name, out var s)) return s;
        if (_warned.Add(name)) Log.Warning($"No sprite named \"{name}\".");
        return _white!;
    }

    public static Sprite? TryGet(string name) { EnsureBuilt(); return _byName.TryGetValue(name, out var s) ? s : null; }

    /// <summary>Adds or replaces a sprite (game code may add its own pictures).</summary>
    public static void Register(Sprite s) => _byName[s.name] = s;

    public static void EnsureBuilt()
    {
        if (_white != null || _building) return;
        _building = true;
        try { _white = SpriteLibrary.Build(_byName); }
        finally { _building = false; }
    }
}
