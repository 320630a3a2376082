using Kestrelon.Engine;
using Kestrelon.Engine.Content;
using YamlDotNet.Core;
using YamlDotNet.Serialization;
using YamlDotNet.Serialization.NamingConventions;

namespace Kestrelon.Game;

/// <summary>One model on sale in the hangar: names, the stand model, prices and its four spec ratings.</summary>
public sealed record HangarItem(string Name, string Key, string ModelName, float ShowScale, int Cash, int Coins, float[] Ratings, string Blurb);

/// <summary>One hangar screen: its selection key, its spec captions and its models in page order.</summary>
public sealed record HangarShelf(string Title, string SelectionKey, string[] SpecNames, HangarItem[] Items)
{
    /// <summary>Spec n's price: entry 0 coins, entry 1 cash; dearer on dearer models and for later specs.</summary>
    public int[] SpecWorth(int model, int spec) => [5 + 5 * model + 2 * spec, 300 + 350 * model + 100 * spec];
}

/// <summary>What the hangar sells, read from content/hangar.yaml. The battle expects six mini guns and four missiles, numbered by index.</summary>
public static class HangarCatalog
{
    public const string FileName = "hangar.yaml";

    sealed class ItemRow
    {
        public string name { get; set; } = "";
        public string key { get; set; } = "";
        public string model { get; set; } = "";
        public float scale { get; set; } = 1f;
        public int cash { get; set; }
        public int coins { get; set; }
        public float[] ratings { get; set; } = [];
        public string blurb { get; set; } = "";
    }

    sealed class ShelfRow
    {
        public string title { get; set; } = "";
        public string[] specs { get; set; } = [];
        public List<ItemRow> models { get; set; } = new();
    }

    sealed class FileRow
    {
        public ShelfRow? drones { get; set; }
        public ShelfRow? mini_guns { get; set; }
        public ShelfRow? missiles { get; set; }
    }

    static HangarShelf[]? _shelves;

    public static HangarShelf Drones => Shelves[0];
    public static HangarShelf MiniGuns => Shelves[1];
    public static HangarShelf Missiles => Shelves[2];

    /// <summary>Drones, mini guns and missiles, loaded from the game's content on first use. A broken file is logged and the hangar shows empty screens.</summary>
    public static HangarShelf[] Shelves
    {
        get
        {
            if (_shelves != null) return _shelves;
            var path = Path.Combine(Boot.FindContentDir(), FileName);
            try { _shelves = Parse(File.ReadAllText(path), path); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error($"{path}: cannot read the hangar table ({e.Message})");
                _shelves = Empty();
            }
            catch (ContentException e)
            {
                // The errors already name the file, line and column.
                Log.Error(e.Message);
                _shelves = Empty();
            }
            return _shelves;
        }
        set => _shelves = value;
    }

    static HangarShelf[] Empty() =>
    [
        new("DRONES", PrefKeys.DroneSelected, ["", "", "", ""], []),
        new("MINI GUNS", PrefKeys.MiniGunSelected, ["", "", "", ""], []),
        new("MISSILES", PrefKeys.MessileSelected, ["", "", "", ""], []),
    ];

    /// <summary>Reads the hangar table; errors name the file, line and column.</summary>
    public static HangarShelf[] Parse(string text, string file = FileName)
    {
        FileRow? row;
        try
        {
            row = new DeserializerBuilder().WithNamingConvention(NullNamingConvention.Instance).Build().Deserialize<FileRow>(text);
        }
        catch (YamlException e)
        {
            var inner = e.InnerException?.Message ?? e.Message;
            throw Err(file, (int)e.Start.Line, (int)e.Start.Column, inner.Trim());
        }
        if (row == null) throw Err(file, 1, 1, "the hangar table is empty");
        return
        [
            Shelf(text, file, "drones", row.drones, PrefKeys.DroneSelected, 1),
            Shelf(text, file, "mini_guns", row.mini_guns, PrefKeys.MiniGunSelected, 6),
            Shelf(text, file, "missiles", row.missiles, PrefKeys.MessileSelected, 4),
        ];
    }

    /// <summary>1-based line and column of a text's first place, or of a later one after <paramref name="skip"/> (1, 1 when it does not appear).</summary>
    static (int line, int column) Where(string text, string needle, int skip = 0)
    {
        int at = text.IndexOf(needle, StringComparison.Ordinal);
        for (; skip > 0 && at >= 0; skip--) at = text.IndexOf(needle, at + 1, StringComparison.Ordinal);
        if (at < 0) return (1, 1);
        int line = 1, start = 0;
        for (int i = 0; i < at; i++) if (text[i] == '\n') { line++; start = i + 1; }
        return (line, at - start + 1);
    }

    static ContentException Err(string file, int line, int column, string message) => new([new ContentError(file, line, column, message)]);

    static HangarShelf Shelf(string text, string file, string name, ShelfRow? s, string selectionKey, int minModels)
    {
        // Checks after reading point at the shelf's line, or the model's own line.
        var (sl, sc) = Where(text, name + ":");
        if (s == null) throw Err(file, 1, 1, $"missing \"{name}\"");
        if (s.specs.Length != 4) throw Err(file, sl, sc, $"{name}: \"specs\" needs four captions, found {s.specs.Length}");
        if (s.models.Count < minModels) throw Err(file, sl, sc, $"{name}: the battle expects at least {minModels} models, found {s.models.Count}");
        var keys = new HashSet<string>();
        var items = new HangarItem[s.models.Count];
        for (int i = 0; i < items.Length; i++)
        {
            var m = s.models[i];
            string where = $"{name} model {i} ({m.name})";
            bool repeated = !keys.Add(m.key);
            var (ml, mc) = m.key.Length > 0 ? Where(text, "key: " + m.key, repeated ? 1 : 0) : (sl, sc);
            if (m.key.Length == 0 || repeated) throw Err(file, ml, mc, $"{where}: \"key\" must be set and unique");
            if (m.ratings.Length != 4 || m.ratings.Any(r => r < 0 || r > 1)) throw Err(file, ml, mc, $"{where}: \"ratings\" needs four values from 0 to 1");
            if (m.cash < 0 || m.coins < 0) throw Err(file, ml, mc, $"{where}: prices cannot be negative");
            items[i] = new HangarItem(m.name, m.key, m.model, m.scale, m.cash, m.coins, m.ratings, m.blurb);
        }
        return new HangarShelf(s.title, selectionKey, s.specs, items);
    }
}

/// <summary>Lint reads the hangar table with the hangar's own loader.</summary>
public sealed class HangarCheck : IContentSetup
{
    public void Setup() => ContentLibrary.RegisterLinter(HangarCatalog.FileName, Check);

    static IEnumerable<ContentError> Check(string root)
    {
        var path = Path.Combine(root, HangarCatalog.FileName);
        if (!File.Exists(path)) return Array.Empty<ContentError>();
        try
        {
            HangarCatalog.Parse(File.ReadAllText(path), HangarCatalog.FileName);
            return Array.Empty<ContentError>();
        }
        catch (ContentException e)
        {
            return e.Errors;
        }
    }
}
