using System.Globalization;
using Kestrelon.Engine;
using Kestrelon.Game.Progression;

namespace Kestrelon.Game.Settings;

/// <summary>The desktop settings as they are kept in the data folder's settings.json.</summary>
public sealed class SettingsRecord
{
    public int version = 1;
    public string windowMode = nameof(WindowMode.Windowed);
    public int width = 1280, height = 720;
    public bool vsync = true;
    /// <summary>Most frames a second; 0 = as many as the display shows.</summary>
    public int frameCap = 60;
    /// <summary>On-screen radius in pixels below which far models are drawn as pictures (0 = never).</summary>
    public float farPictures = RenderQuality.DefaultImpostorPixels;
    public bool shadows = true;
    /// <summary>Share of particles, 0.25 to 1.</summary>
    public float particles = 1f;
    public float masterVolume = 1f, musicVolume = 1f, effectsVolume = 1f;
    public Dictionary<string, string[]>? keys;
    public Dictionary<string, string>? gamepad;
}

/// <summary>
/// The player's desktop settings: window, picture quality, volumes and controls. They apply at once where the
/// platform allows and are saved atomically in the data folder; a damaged file gives the defaults and one log line.
/// Aim sensitivity is the store's "SliderSensitivity", which the battle's own slider also sets.
/// </summary>
public static class GameSettings
{
    public const string FileName = "settings.json";
    public static readonly int[] FrameCaps = { 30, 60, 90, 120, 144, 0 };
    public static readonly float[] FarPictureSteps = { 0f, 16f, 28f, 40f };
    public static readonly float[] ParticleSteps = { 0.25f, 0.5f, 1f };
    public const float MinSensitivity = 0.25f, MaxSensitivity = 3f;

    public static SettingsRecord current { get; private set; } = new();
    /// <summary>The file the settings are saved to; null keeps them in memory (tools, tests).</summary>
    public static string? path { get; private set; }
    /// <summary>Window values given on the command line for this run only; the player's own change of them ends it.</summary>
    public static (WindowMode mode, int width, int height, bool vsync)? sessionWindow;
    /// <summary>Whether this run owns a window whose mode and size the settings drive.</summary>
    public static bool drivesWindow;

    /// <summary>Loads the settings from <paramref name="folder"/> (null: defaults in memory) and applies them.</summary>
    public static SettingsRecord Open(string? folder)
    {
        path = folder == null ? null : Path.Combine(folder, FileName);
        current = Read(path);
        Apply();
        return current;
    }

    /// <summary>Back to the defaults in memory, without a file (tests, tools).</summary>
    public static void ResetToMemory()
    {
        path = null; sessionWindow = null; drivesWindow = false;
        current = new SettingsRecord();
        Bindings.ResetDefaults();
        Apply();
    }

    static SettingsRecord Read(string? file)
    {
        if (file == null || !File.Exists(file)) { Bindings.Load(null, null); return new SettingsRecord(); }
        string text;
        try { text = File.ReadAllText(file); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The settings file {file} cannot be read ({ex.Message}); using the defaults.");
            Bindings.Load(null, null);
            return new SettingsRecord();
        }
        if (!JsonText.TryFromJson<SettingsRecord>(text, out var r) || r == null || !Enum.TryParse<WindowMode>(r.windowMode, out _))
        {
            Log.Warning($"The settings file {file} is damaged; using the defaults.");
            Bindings.Load(null, null);
            return new SettingsRecord();
        }
        Sanitise(r);
        Bindings.Load(r.keys, r.gamepad);
        return r;
    }

    /// <summary>Numbers out of range are brought back into it; a hand-edited file should not break the game.</summary>
    static void Sanitise(SettingsRecord r)
    {
        r.width = Math.Clamp(r.width, 800, 7680); r.height = Math.Clamp(r.height, 600, 4320);
        r.frameCap = r.frameCap <= 0 ? 0 : Math.Clamp(r.frameCap, 30, 500);
        r.farPictures = float.IsFinite(r.farPictures) ? Math.Clamp(r.farPictures, 0f, 64f) : RenderQuality.DefaultImpostorPixels;
        r.particles = float.IsFinite(r.particles) ? Math.Clamp(r.particles, 0.25f, 1f) : 1f;
        r.masterVolume = Vol(r.masterVolume); r.musicVolume = Vol(r.musicVolume); r.effectsVolume = Vol(r.effectsVolume);
    }

    static float Vol(float v) => float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 1f;

    /// <summary>Changed since the last save (a slider being dragged is saved once it is let go).</summary>
    public static bool dirty;

    /// <summary>Writes the settings now (atomically). Failing to is one warning, never a crash.</summary>
    public static void Save()
    {
        dirty = false;
        current.keys = Bindings.SaveKeys();
        current.gamepad = Bindings.SavePad();
        if (path == null) return;
        try { AtomicFile.WriteText(path, JsonText.ToJson(current, prettyPrint: true)); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Could not save the settings: {ex.Message}");
        }
    }

    /// <summary>Applies everything: window (when this run drives one), quality, volumes.</summary>
    public static void Apply()
    {
        ApplyWindow();
        ApplyQuality();
        ApplyAudio();
    }

    public static WindowMode windowMode => Enum.TryParse<WindowMode>(current.windowMode, out var m) ? m : WindowMode.Windowed;

    public static void ApplyWindow()
    {
        Screen.targetFrameRate = current.frameCap;
        if (!drivesWindow) return;
        if (sessionWindow is { } s) Display.Apply(s.mode, s.width, s.height, s.vsync, current.frameCap);
        else Display.Apply(windowMode, current.width, current.height, current.vsync, current.frameCap);
    }

    public static void ApplyQuality()
    {
        RenderQuality.impostorPixels = current.farPictures;
        RenderQuality.shadows = current.shadows;
        RenderQuality.particles = current.particles;
    }

    /// <summary>
    /// The sliders set the mixer; the stored "vol" and "Music" switches stay in step with them: a slider at zero
    /// is the switch off, and moving it up again is the switch on.
    /// </summary>
    public static void ApplyAudio()
    {
        AudioMixer.masterVolume = current.masterVolume;
        AudioMixer.effectsVolume = current.effectsVolume;
        // A paused battle keeps its listener silent whatever the sliders say.
        float listener = AudioListener.volume;
        SoundPrefs.Apply();
        if (GameManager.GamePaused) AudioListener.volume = listener;
    }

    public static void SetMaster(float v)
    {
        current.masterVolume = Vol(v);
        Prefs.SetInt(PrefKeys.vol, current.masterVolume > 0f ? 0 : 1);
        ApplyAudio();
    }

    public static void SetMusic(float v)
    {
        current.musicVolume = Vol(v);
        Prefs.SetInt(PrefKeys.Music, current.musicVolume > 0f ? 0 : 1);
        ApplyAudio();
    }

    public static void SetEffects(float v) { current.effectsVolume = Vol(v); ApplyAudio(); }

    /// <summary>Aim sensitivity, kept under "SliderSensitivity" (1 when missing).</summary>
    public static float sensitivity
    {
        get => Prefs.HasKey(PrefKeys.SliderSensitivity) ? Prefs.GetFloat(PrefKeys.SliderSensitivity, 1f) : 1f;
        set => Prefs.SetFloat(PrefKeys.SliderSensitivity, Math.Clamp(float.IsFinite(value) ? value : 1f, MinSensitivity, MaxSensitivity));
    }

    /// <summary>Everything back to the defaults (the store's switches and sensitivity too), applied and saved.</summary>
    public static void ResetDefaults()
    {
        current = new SettingsRecord();
        sessionWindow = null;
        Bindings.ResetDefaults();
        Prefs.SetInt(PrefKeys.vol, 0);
        Prefs.SetInt(PrefKeys.Music, 0);
        Prefs.SetFloat(PrefKeys.SliderSensitivity, 1f);
        Apply();
        Save();
    }

    public static string SizeText(int w, int h) => w.ToString(CultureInfo.InvariantCulture) + " × " + h.ToString(CultureInfo.InvariantCulture);
}
