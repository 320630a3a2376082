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

    /// <summary>Saves past this size are not ones this game wrote (a few hundred keys take a few KB).</summary>
    public const long MaxBytes = 4 << 20;

    /// <summary>Set when the save could not be read and was left where it is: this store then never writes over it.</summary>
    public string? heldBack { get; private set; }
    readonly bool _readOnly;

    /// <param name="readOnly">The folder cannot be written: load what is there, set nothing aside, never save.</param>
    public FilePrefsStorage(string path, bool readOnly = false) { this.path = path; _readOnly = readOnly; }

    public static FilePrefsStorage InFolder(string folder) => new(Path.Combine(folder, FileName));

    public Dictionary<string, PrefValue> Load()
    {
        heldBack = null;
        if (!_readOnly) RemoveStaleTempFiles();
        byte[] bytes;
        try
        {
            var kind = SafeFile.KindOf(path);
            if (kind == SafeFile.Kind.Missing) return new Dictionary<string, PrefValue>();
            bytes = SafeFile.ReadAllBytes(path, MaxBytes);
        }
        catch (FileTooLargeException) { SetAside($"it is larger than {MaxBytes >> 20} MB"); return new Dictionary<string, PrefValue>(); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Nothing is wrong with the save itself (or it is not a file at all): leave it for the player to mend.
            var why = ex is UnauthorizedAccessException ? "permission denied" : ex is NotARegularFileException ? ex.Message.Replace(path + " ", "") : ex.Message;
            HoldBack($"The save {path} cannot be read ({why}); it is left as it is and progress is kept in memory for this run only.");
            return new Dictionary<string, PrefValue>();
        }
        if (TryParse(bytes, out var values, out var problem)) return values;
        SetAside(problem);
        return new Dictionary<string, PrefValue>();
    }

    void HoldBack(string line)
    {
        heldBack = line;
        Log.Warning($"<color=yellow>{line}</color>");
    }

    public void Save(IReadOnlyDictionary<string, PrefValue> values)
    {
        if (_readOnly) throw new PrefsHeldBackException($"the data folder of {path} cannot be written");
        if (heldBack != null) throw new PrefsHeldBackException(heldBack);
        AtomicFile.Write(path, Serialize(values));
    }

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
        int bad = SafeFile.InvalidUtf8At(bytes);
        if (bad >= 0)
        {
            problem = $"it is not UTF-8 text (a bad byte at offset {bad})";
            return false;
        }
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
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            // Whatever else a parser can throw on hostile bytes (bad text, numbers out of range, nesting too deep).
            problem = $"it cannot be read as a save ({ex.Message.TrimEnd('.')})";
            values.Clear();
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
        if (_readOnly)
        {
            Log.Warning($"<color=yellow>The save {path} is damaged: {why}. The folder is read-only, so it stays as it is; starting with fresh progress in memory.</color>");
            return;
        }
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
    readonly FilePrefsStorage _file;
    public ReadOnlyPrefsStorage(string path) { _file = new FilePrefsStorage(path, readOnly: true); }
    public Dictionary<string, PrefValue> Load() => _file.Load();
    public void Save(IReadOnlyDictionary<string, PrefValue> values) => _file.Save(values);
}

/// <summary>A save is not written because this run could not read or may not replace what is on disk (said once, when it loaded).</summary>
public sealed class PrefsHeldBackException(string message) : IOException(message);
