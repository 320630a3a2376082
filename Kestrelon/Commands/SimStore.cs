using System.Text.Json;
using Kestrelon.Engine;

namespace Kestrelon.Commands;

/// <summary>
/// The store a simulated battle uses: the save in the given data folder, or memory only when none
/// is given, so a simulation never touches the player's own progress by accident.
/// </summary>
static class SimStore
{
    public static void Open(string? dataDir)
    {
        if (string.IsNullOrWhiteSpace(dataDir)) { Prefs.Open(null); return; }
        Prefs.Open(new JsonFileStorage(Path.Combine(Path.GetFullPath(dataDir), "prefs.json")));
    }

    public static void Close()
    {
        try { Prefs.FlushIfDirty(); }
        catch (IOException e) { Console.Error.WriteLine("sim: could not save the store: " + e.Message); }
        catch (UnauthorizedAccessException e) { Console.Error.WriteLine("sim: could not save the store: " + e.Message); }
    }

    /// <summary>Plain JSON file of typed values; a broken file is set aside and the run starts fresh.</summary>
    sealed class JsonFileStorage : IPrefsStorage
    {
        readonly string _path;
        public JsonFileStorage(string path) { _path = path; }

        record Entry(string kind, JsonElement value);

        public Dictionary<string, PrefValue> Load()
        {
            var d = new Dictionary<string, PrefValue>();
            if (!File.Exists(_path)) return d;
            try
            {
                var doc = JsonSerializer.Deserialize<Dictionary<string, Entry>>(File.ReadAllText(_path)) ?? new();
                foreach (var (k, e) in doc)
                    d[k] = e.kind switch
                    {
                        "int" => PrefValue.Int(e.value.GetInt32()),
                        "float" => PrefValue.Float(e.value.GetSingle()),
                        _ => PrefValue.Text(e.value.GetString() ?? ""),
                    };
            }
            catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or IOException)
            {
                var aside = _path + ".broken-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss");
                try { File.Move(_path, aside); } catch (IOException) { }
                Console.Error.WriteLine($"sim: the store {_path} could not be read ({e.Message}); kept aside as {aside}, starting fresh.");
                d.Clear();
            }
            return d;
        }

        public void Save(IReadOnlyDictionary<string, PrefValue> values)
        {
            var doc = new SortedDictionary<string, object>(StringComparer.Ordinal);
            foreach (var (k, v) in values)
                doc[k] = v.kind switch
                {
                    PrefKind.Int => new { kind = "int", value = (object)v.i },
                    PrefKind.Float => new { kind = "float", value = (object)v.f },
                    _ => new { kind = "text", value = (object)(v.s ?? "") },
                };
            Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
            var tmp = _path + ".tmp";
            File.WriteAllText(tmp, JsonSerializer.Serialize(doc, new JsonSerializerOptions { WriteIndented = true }));
            File.Move(tmp, _path, overwrite: true);
        }
    }
}
