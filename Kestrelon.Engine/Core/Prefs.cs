namespace Kestrelon.Engine;

/// <summary>Where the preference store keeps its values between runs.</summary>
public interface IPrefsStorage
{
    /// <summary>Loads everything stored; never throws for bad data.</summary>
    Dictionary<string, PrefValue> Load();
    void Save(IReadOnlyDictionary<string, PrefValue> values);
}

public enum PrefKind { Int, Float, Text }

public readonly record struct PrefValue(PrefKind kind, int i, float f, string? s)
{
    public static PrefValue Int(int v) => new(PrefKind.Int, v, 0, null);
    public static PrefValue Float(float v) => new(PrefKind.Float, 0, v, null);
    public static PrefValue Text(string v) => new(PrefKind.Text, 0, 0, v);
    public override string ToString() => kind switch { PrefKind.Int => i.ToString(), PrefKind.Float => f.ToString("R", System.Globalization.CultureInfo.InvariantCulture), _ => s ?? "" };
}

/// <summary>
/// The preference store: a map from text keys to one integer, float or text each.
/// Writes are visible at once; <see cref="Flush"/> persists them.
/// A key holds one kind at a time: reading it as another kind yields the caller's default and leaves
/// the stored value alone (text "3" read as an integer gives the default, not 3), and a write of
/// another kind replaces value and kind.
/// </summary>
public static class Prefs
{
    static Dictionary<string, PrefValue> _values = new();
    static IPrefsStorage? _storage;
    static bool _dirty;
    static bool _saveFailing;

    public static bool dirty => _dirty;
    public static IPrefsStorage? storage => _storage;
    public static IReadOnlyDictionary<string, PrefValue> All => _values;

    /// <summary>Opens a store; null keeps values in memory only.</summary>
    public static void Open(IPrefsStorage? storage)
    {
        _storage = storage;
        _values = storage?.Load() ?? new Dictionary<string, PrefValue>();
        _dirty = false;
        _saveFailing = false;
    }

    public static int GetInt(string key, int defaultValue = 0)
        => _values.TryGetValue(key, out var v) && v.kind == PrefKind.Int ? v.i : defaultValue;
    public static float GetFloat(string key, float defaultValue = 0f)
        => _values.TryGetValue(key, out var v) && v.kind == PrefKind.Float ? v.f : defaultValue;
    public static string GetString(string key, string defaultValue = "")
        => _values.TryGetValue(key, out var v) && v.kind == PrefKind.Text ? v.s ?? "" : defaultValue;

    public static void SetInt(string key, int value) { _values[key] = PrefValue.Int(value); _dirty = true; }
    public static void SetFloat(string key, float value) { _values[key] = PrefValue.Float(value); _dirty = true; }
    public static void SetString(string key, string value) { _values[key] = PrefValue.Text(value ?? ""); _dirty = true; }
    public static bool HasKey(string key) => _values.ContainsKey(key);
    public static void DeleteKey(string key) { if (_values.Remove(key)) _dirty = true; }
    public static void DeleteAll() { if (_values.Count > 0) _dirty = true; _values.Clear(); clearCount++; }
    /// <summary>How many times the whole store was cleared in this process (tools notice a clear by it).</summary>
    public static int clearCount { get; private set; }

    /// <summary>A copy of every value, for <see cref="Restore"/>.</summary>
    public static Dictionary<string, PrefValue> Snapshot() => new(_values);

    /// <summary>Puts back exactly the values of a snapshot (keys added since go away).</summary>
    public static void Restore(IReadOnlyDictionary<string, PrefValue> snapshot)
    {
        _values = new Dictionary<string, PrefValue>(snapshot);
        _dirty = true;
    }

    /// <summary>The kind stored under a key, or null when it is absent.</summary>
    public static PrefKind? KindOf(string key) => _values.TryGetValue(key, out var v) ? v.kind : null;

    /// <summary>Writes the store now. A storage fault is logged once and the values stay marked for the next try.</summary>
    public static void Flush()
    {
        if (_storage == null) { _dirty = false; return; }
        try
        {
            _storage.Save(_values);
            _dirty = false;
            if (_saveFailing) { _saveFailing = false; Log.Info("Progress is being saved again."); }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            if (!_saveFailing) Log.Warning($"<color=yellow>Could not save progress: {ex.Message}</color>");
            _saveFailing = true;
        }
    }

    /// <summary>Flushes only when something changed (periodic and on quit).</summary>
    public static void FlushIfDirty() { if (_dirty) Flush(); }
}
