using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Kestrelon.Engine;

/// <summary>
/// The preference store on disk: one JSON file a player can read and edit.
/// <code>
/// {
///   "format": 1,
///   "values": {
///     "Coins": { "int": 120 },
///     "Energy": { "float": 0.5 },
///     "PlayerName": { "text": "Ann" }
///   }
/// }
/// </code>
/// Saving writes a temporary file beside it, syncs it to the disk and renames it over the old one,
/// so a crash at any moment leaves either the old or the new file, never a torn one.
/// </summary>
public sealed class FilePrefsStorage : IPrefsStorage
{
    public const string FileName = "prefs.json";
    const int Format = 1;

    public readonly string path;
    /// <summary>Where the last corrupt file was moved to, if loading found one.</summary>
    public string? corruptCopy { get; private set; }

    public FilePrefsStorage(string path) { this.path = path; }

    public static FilePrefsStorage InFolder(string folder) => new(Path.Combine(folder, FileName));

    public Dictionary<string, PrefValue> Load()
    {
        RemoveStaleTempFiles();
        if (!File.Exists(path)) return new Dictionary<string, PrefValue>();
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            SetAside($"it cannot be read ({ex.Message})");
            return new Dictionary<string, PrefValue>();
        }
        if (TryParse(bytes, out var values, out var problem)) return values;
        SetAside(problem);
        return new Dictionary<string, PrefValue>();
    }

    public void Save(IReadOnlyDictionary<string, PrefValue> values) => AtomicFile.Write(path, Serialize(values));

    /// <summary>The file's text for a set of values (keys in ordinal order so saves diff cleanly).</summary>
    public static byte[] Serialize(IReadOnlyDictionary<string, PrefValue> values)
    {
        var keys = new List<string>(values.Keys);
        keys.Sort(StringComparer.Ordinal);
        // Written by hand so each key stays on one line: { "kind": value }.
        var sb = new StringBuilder(64 + keys.Count * 40);
        sb.Append("{\n  \"format\": ").Append(Format).Append(",\n  \"values\": {");
        for (int n = 0; n < keys.Count; n++)
        {
            var v = values[keys[n]];
            sb.Append(n == 0 ? "\n    " : ",\n    ").Append(Quote(keys[n])).Append(": { ");
            switch (v.kind)
            {
                case PrefKind.Int: sb.Append("\"int\": ").Append(v.i.ToString(CultureInfo.InvariantCulture)); break;
                case PrefKind.Float:
                    var f = v.f.ToString("R", CultureInfo.InvariantCulture);
                    sb.Append("\"float\": ").Append(float.IsFinite(v.f) ? f : Quote(f));
                    break;
                default: sb.Append("\"text\": ").Append(Quote(v.s ?? "")); break;
            }
            sb.Append(" }");
        }
        sb.Append(keys.Count == 0 ? "}\n}\n" : "\n  }\n}\n");
        return new UTF8Encoding(false).GetBytes(sb.ToString());
    }

    static readonly JsonSerializerOptions QuoteOptions = new() { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
    static string Quote(string s) => JsonSerializer.Serialize(s, QuoteOptions);

    /// <summary>Reads a save's text; false with a reason when it is not a well-formed save.</summary>
    public static bool TryParse(byte[] bytes, out Dictionary<string, PrefValue> values, out string problem)
    {
        values = new Dictionary<string, PrefValue>();
        problem = "";
        try
        {
            // Editors on some systems start a file with a byte order mark; it is not part of the JSON.
            var text = bytes.AsMemory();
            if (text.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF) text = text[3..];
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("values", out var vals) || vals.ValueKind != JsonValueKind.Object)
            {
                problem = "it has no \"values\" object";
                return false;
            }
            if (root.TryGetProperty("format", out var fmt) && (fmt.ValueKind != JsonValueKind.Number || !fmt.TryGetInt32(out var f) || f > Format))
            {
                problem = "its format is not one this game knows";
                return false;
            }
            foreach (var p in vals.EnumerateObject())
            {
                if (!TryValue(p.Value, out var v))
                {
                    problem = $"the value of \"{p.Name}\" is not one {{\"int\"|\"float\"|\"text\": value}}";
                    return false;
                }
                values[p.Name] = v;
            }
            return true;
        }
        catch (JsonException ex)
        {
            problem = $"it is not valid JSON (line {ex.LineNumber + 1}, byte {ex.BytePositionInLine + 1})";
            return false;
        }
        catch (ArgumentException ex)
        {
            problem = $"it is not valid text ({ex.Message})";
            return false;
        }
    }

    static bool TryValue(JsonElement e, out PrefValue v)
    {
        v = default;
        if (e.ValueKind != JsonValueKind.Object) return false;
        int n = 0;
        foreach (var _ in e.EnumerateObject()) n++;
        if (n != 1) return false;
        var p = e.EnumerateObject().First();
        switch (p.Name)
        {
            case "int":
                if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetInt32(out var i)) return false;
                v = PrefValue.Int(i); return true;
            case "float":
                if (p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetDouble(out var d)) { v = PrefValue.Float((float)d); return true; }
                if (p.Value.ValueKind == JsonValueKind.String && float.TryParse(p.Value.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out var fl)) { v = PrefValue.Float(fl); return true; }
                return false;
            case "text":
                if (p.Value.ValueKind != JsonValueKind.String) return false;
                v = PrefValue.Text(p.Value.GetString() ?? ""); return true;
            default: return false;
        }
    }

    void SetAside(string why)
    {
        var stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var aside = $"{path}.corrupt-{stamp}";
        for (int k = 2; File.Exists(aside); k++) aside = $"{path}.corrupt-{stamp}-{k}";
        try
        {
            File.Move(path, aside);
            corruptCopy = aside;
            Log.Warning($"<color=yellow>The save {path} is damaged: {why}. It was kept as {aside}; starting with fresh progress.</color>");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"<color=yellow>The save {path} is damaged: {why}, and could not be moved aside ({ex.Message}); starting with fresh progress.</color>");
        }
    }

    /// <summary>Temporary files left by a process that died mid-save; never the live file.</summary>
    void RemoveStaleTempFiles()
    {
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
            if (!Directory.Exists(dir)) return;
            var prefix = Path.GetFileName(path) + ".";
            foreach (var f in Directory.EnumerateFiles(dir, Path.GetFileName(path) + ".*.tmp"))
            {
                var mid = Path.GetFileName(f)[prefix.Length..^4];
                if (int.TryParse(mid, out var pid) && pid != Environment.ProcessId && ProcessAlive(pid)) continue;
                try { File.Delete(f); } catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
    }

    static bool ProcessAlive(int pid)
    {
        try { using var p = System.Diagnostics.Process.GetProcessById(pid); return !p.HasExited; }
        catch (ArgumentException) { return false; }
        catch (InvalidOperationException) { return false; }
    }
}

/// <summary>A save that can be read but not written (read-only data folder): values load, flushes go nowhere.</summary>
public sealed class ReadOnlyPrefsStorage : IPrefsStorage
{
    readonly string _path;
    public ReadOnlyPrefsStorage(string path) { _path = path; }

    public Dictionary<string, PrefValue> Load()
    {
        try
        {
            if (File.Exists(_path) && FilePrefsStorage.TryParse(File.ReadAllBytes(_path), out var v, out _)) return v;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        return new Dictionary<string, PrefValue>();
    }

    public void Save(IReadOnlyDictionary<string, PrefValue> values) { }
}
