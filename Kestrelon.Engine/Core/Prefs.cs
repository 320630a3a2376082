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
        lastSaveProblem = "";
        _warned.Clear();
    }

    public static int GetInt(string key, int defaultValue = 0)
        => _values.TryGetValue(key, out var v) && v.kind == PrefKind.Int ? v.i : defaultValue;
    /// <summary>A stored NaN or infinity reads as the default (said once per key): no caller can do anything sane with one.</summary>
    public static float GetFloat(string key, float defaultValue = 0f)
    {
        if (!_values.TryGetValue(key, out var v) || v.kind != PrefKind.Float) return defaultValue;
        if (float.IsFinite(v.f)) return v.f;
        WarnOnce(key, $"The saved value of \"{key}\" is {v.f.ToString(System.Globalization.CultureInfo.InvariantCulture)}; using {defaultValue.ToString(System.Globalization.CultureInfo.InvariantCulture)} instead.");
        return defaultValue;
    }

    /// <summary>A stored value outside [min, max] (or not finite) reads as the default, said once per key.</summary>
    public static float GetFloat(string key, float defaultValue, float min, float max)
    {
        float f = GetFloat(key, defaultValue);
        if (f >= min && f <= max) return f;
        WarnOnce(key, $"The saved value of \"{key}\" ({f.ToString(System.Globalization.CultureInfo.InvariantCulture)}) is outside {min.ToString(System.Globalization.CultureInfo.InvariantCulture)}–{max.ToString(System.Globalization.CultureInfo.InvariantCulture)}; using {defaultValue.ToString(System.Globalization.CultureInfo.InvariantCulture)} instead.");
        return defaultValue;
    }

    /// <summary>A stored value outside [min, max] reads as the default, said once per key.</summary>
    public static int GetInt(string key, int defaultValue, int min, int max)
    {
        int i = GetInt(key, defaultValue);
        if (i >= min && i <= max) return i;
        WarnOnce(key, $"The saved value of \"{key}\" ({i}) is outside {min}–{max}; using {defaultValue} instead.");
        return defaultValue;
    }

    /// <summary>Adds to an integer key without wrapping: the sum stops at <paramref name="min"/> and <paramref name="max"/>.</summary>
    public static int AddInt(string key, int delta, int min = int.MinValue, int max = int.MaxValue)
    {
        long sum = (long)GetInt(key) + delta;
        int v = (int)Math.Clamp(sum, min, max);
        SetInt(key, v);
        return v;
    }

    static readonly HashSet<string> _warned = new(StringComparer.Ordinal);
    static void WarnOnce(string key, string line)
    {
        if (_warned.Add(key)) Log.Warning($"<color=yellow>{line}</color>");
    }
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

    /// <summary>
    /// Writes the store now; false when nothing reached the disk. A storage fault is logged once and the
    /// values stay marked for the next try.
    /// </summary>
    public static bool Flush()
    {
        if (_storage == null) { _dirty = false; return true; }
        try
        {
            _storage.Save(_values);
            _dirty = false;
            if (_saveFailing) { _saveFailing = false; Log.Info("Progress is being saved again."); }
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            lastSaveProblem = ex.Message;
            // A held-back save was explained when it loaded; one line is enough.
            if (!_saveFailing && ex is not PrefsHeldBackException) Log.Warning($"<color=yellow>Could not save progress: {ex.Message}</color>");
            _saveFailing = true;
            return false;
        }
    }

    /// <summary>Why the last flush failed (empty while saving works).</summary>
    public static string lastSaveProblem { get; private set; } = "";

    /// <summary>Flushes only when something changed (periodic and on quit).</summary>
    public static void FlushIfDirty() { if (_dirty) Flush(); }
}