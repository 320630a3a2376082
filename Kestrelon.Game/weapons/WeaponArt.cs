using Kestrelon.Engine;

namespace Kestrelon.Game;

/// <summary>
/// The look and sound of the weapons, all declared in content: projectiles and effects are templates
/// looked up by name, the gun, rocket and blast sounds synthesiser patches under content/sounds.
/// </summary>
public static class WeaponArt
{
    static readonly HashSet<string> _reported = new();

    public static Template? Bullet => Look("Bullet");
    public static Template? Messile => Look("Messile");
    public static Template? HeavyRocket => Look("HeavyRocket");
    public static Template? TargetMissile => Look("TargetMissile");

    /// <summary>The content template of that name; a missing one is reported once and whatever uses it goes without.</summary>
    public static Template? Look(string name)
    {
        var t = Templates.Find(name);
        if (t == null && _reported.Add(name))
            Log.Warning($"content is missing the template \"{name}\" (templates/.../{name}.yaml); what uses it goes without it");
        return t;
    }

    static bool _sounds;

    /// <summary>
    /// Makes sure the weapon sounds are there: content/sounds declares them, and a run that has not
    /// loaded the content folder (a test of the weapons alone) reads it here.
    /// </summary>
    public static void EnsureSounds()
    {
        if (_sounds || SoundLibrary.Get("minigun_shot") != null) return;
        _sounds = true;
        try { SoundLibrary.LoadDirectory(Path.Combine(Boot.FindContentDir(), "sounds")); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or Kestrelon.Engine.Content.ContentException or AssetFileException)
        {
            Log.Warning("weapon sounds could not be read: " + e.Message);
        }
    }

    public static ParticleSystem Particles(SceneObject o, ParticlePreset preset, Action<ParticleSystem>? tune = null)
    {
        var ps = o.AddComponent<ParticleSystem>();
        ps.preset = preset;
        ps.playOnAwake = true;
        ps.destroyWhenDone = false;
        tune?.Invoke(ps);
        return ps;
    }
}

/// <summary>A light that fades out over its duration (explosion flashes); starts over when reused.</summary>
public class FadingLight : Component, IPoolReuse
{
    public float duration = 0.3f;
    Light? _light;
    float _full, _t;

    public override void Start() { _light = GetComponent<Light>(); _full = _light?.intensity ?? 0; _t = 0; }
    public void OnPoolReuse() { _t = 0; if (_light != null) _light.intensity = _full; }

    public override void Update()
    {
        if (_light == null) return;
        _t += Time.deltaTime;
        _light.intensity = _full * MathF.Max(0, 1 - _t / MathF.Max(0.01f, duration));
    }
}

/// <summary>Lets content name the weapon sounds: sound clip fields take a sound's name.</summary>
public sealed class WeaponContent : Kestrelon.Engine.Content.IContentSetup
{
    public void Setup()
    {
        WeaponArt.EnsureSounds();
        Kestrelon.Engine.Content.ContentLibrary.RegisterResolver<AudioClip>(AudioClip.Find);
    }
}
