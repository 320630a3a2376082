using Kestrelon.Engine;

namespace Kestrelon.Game;

/// <summary>
/// The look and sound of the weapons. Projectiles and effects are content templates looked up by
/// name; the synthesised gun, rocket and blast sounds are registered here unless content has them.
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

    static SynthLayer L(Wave w, float f, float fEnd, float len, float vol, float decay = 0, float lowpass = 0, float start = 0)
        => new() { wave = w, freq = f, freqEnd = fEnd, length = len, volume = vol, decay = decay, lowpass = lowpass, start = start };

    static void Patch(string name, float duration, bool loop, params SynthLayer[] layers)
    {
        if (SoundLibrary.Get(name) != null) return;
        var p = new SynthPatch { name = name, duration = duration, loop = loop };
        p.layers.AddRange(layers);
        SoundLibrary.AddPatch(p);
    }

    static void Sounds()
    {
        Patch("minigun_shot", 0.18f, false,
            L(Wave.Noise, 0, -1, 0.12f, 0.7f, decay: 0.03f, lowpass: 5000),
            L(Wave.Square, 180, 60, 0.08f, 0.35f, decay: 0.03f));
        var loop = new SynthLayer { wave = Wave.Noise, length = 0.05f, volume = 0.6f, decay = 0.015f, lowpass = 4500, repeatEvery = 0.06f, repeatCount = 8 };
        var thump = new SynthLayer { wave = Wave.Square, freq = 150, freqEnd = 70, length = 0.04f, volume = 0.3f, decay = 0.015f, repeatEvery = 0.06f, repeatCount = 8 };
        Patch("minigun_loop", 0.48f, true, loop, thump);
        Patch("rocket_launch", 1.0f, false,
            L(Wave.Noise, 0, -1, 0.9f, 0.55f, decay: 0.35f, lowpass: 2200),
            L(Wave.Saw, 320, 90, 0.5f, 0.25f, decay: 0.2f, lowpass: 1800));
        Patch("heavy_rocket_launch", 1.3f, false,
            L(Wave.Noise, 0, -1, 1.2f, 0.7f, decay: 0.45f, lowpass: 1500),
            L(Wave.Saw, 200, 55, 0.8f, 0.3f, decay: 0.3f, lowpass: 1200));
        Patch("missile_launch", 0.9f, false,
            L(Wave.Noise, 0, -1, 0.8f, 0.5f, decay: 0.3f, lowpass: 3000),
            L(Wave.Sine, 900, 1600, 0.4f, 0.2f, decay: 0.2f));
        Patch("explosion", 1.6f, false,
            L(Wave.Noise, 0, -1, 1.5f, 0.9f, decay: 0.45f, lowpass: 900),
            L(Wave.Sine, 90, 30, 0.9f, 0.8f, decay: 0.35f));
        Patch("explosion_big", 2.4f, false,
            L(Wave.Noise, 0, -1, 2.3f, 1f, decay: 0.7f, lowpass: 650),
            L(Wave.Sine, 70, 22, 1.4f, 0.9f, decay: 0.5f),
            L(Wave.Noise, 0, -1, 0.3f, 0.5f, decay: 0.08f, lowpass: 4000));
        Patch("bullet_impact", 0.12f, false, L(Wave.Noise, 0, -1, 0.1f, 0.35f, decay: 0.02f, lowpass: 3000));
        Patch("metal_hit", 0.25f, false, L(Wave.Triangle, 1400, 900, 0.2f, 0.3f, decay: 0.06f), L(Wave.Noise, 0, -1, 0.06f, 0.3f, decay: 0.02f));
        Patch("lock_on", 0.3f, false, L(Wave.Square, 1200, -1, 0.08f, 0.25f), L(Wave.Square, 1600, -1, 0.1f, 0.25f, start: 0.12f));
        Patch("reload_tick", 0.05f, false, L(Wave.Square, 2200, -1, 0.03f, 0.15f, decay: 0.01f));
        Patch("weapon_select", 0.15f, false, L(Wave.Triangle, 700, 1100, 0.1f, 0.3f, decay: 0.05f));
        Patch("soldier_down", 0.5f, false, L(Wave.Saw, 420, 160, 0.35f, 0.25f, decay: 0.15f, lowpass: 1600));
    }

    static bool _sounds;

    /// <summary>Registers the weapon sounds (the content's sound patches of the same names win).</summary>
    public static void EnsureSounds()
    {
        if (_sounds && SoundLibrary.Get("minigun_shot") != null) return;
        _sounds = true;
        Sounds();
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
