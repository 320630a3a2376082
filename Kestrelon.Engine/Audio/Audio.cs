using System.Numerics;

namespace Kestrelon.Engine;

/// <summary>A mono sound in memory (synthesised from a patch at start-up, or made in code).</summary>
public sealed class AudioClip
{
    public const int DefaultFrequency = 22050;
    public readonly string name;
    public readonly float[] samples;
    public readonly int frequency;
    public int channels => 1;
    public int sampleCount => samples.Length;
    public float length => samples.Length / (float)frequency;
    /// <summary>Marked in its patch as a loop (music, engines); sources may still play it once.</summary>
    public bool loopHint;

    public AudioClip(string name, float[] samples, int frequency = DefaultFrequency) { this.name = name; this.samples = samples; this.frequency = frequency; }

    public static AudioClip Create(string name, float[] samples, int frequency = DefaultFrequency) => new(name, samples, frequency);

    /// <summary>A clip by name from the sound library (synthesised on first use); null when unknown.</summary>
    public static AudioClip? Find(string name) => SoundLibrary.Get(name);

    public override string ToString() => $"AudioClip({name}, {length:0.00}s)";
}

/// <summary>The ears of the scene, usually on the main camera; holds the global volume.</summary>
public sealed class AudioListener : Component
{
    static float _volume = 1f;
    internal static AudioListener? _current;

    /// <summary>Master volume 0–1 for every sound.</summary>
    public static float volume { get => _volume; set => _volume = Mathx.Clamp01(float.IsNaN(value) ? 0 : value); }
    /// <summary>Pauses every sound (they resume where they were).</summary>
    public static bool pause;

    public override void OnEnable() => _current = this;
    public override void OnDisable() { if (_current == this) _current = null; }

    /// <summary>Where sounds are heard from: the active listener, else the main camera, else the origin.</summary>
    public static Vector3 position
    {
        get
        {
            if (_current != null && !_current.destroyed) return _current.transform.position;
            var cam = Camera.main;
            return cam != null ? cam.transform.position : Vector3.Zero;
        }
    }
}

/// <summary>Which volume slider a sound answers to.</summary>
public enum AudioBus { Effects, Music }

/// <summary>Plays clips: one main clip (Play/Stop/loop) and any number of one-shots layered on top.</summary>
public sealed class AudioSource : Component
{
    public AudioClip? clip;
    /// <summary>Clip by library name (content files); used when <see cref="clip"/> is not set.</summary>
    public string clipName = "";
    public float volume = 1f;
    public float pitch = 1f;
    public bool loop;
    public bool mute;
    public bool playOnAwake;
    /// <summary>0 = heard the same everywhere (UI, music), 1 = fades and dulls with distance from the listener.</summary>
    public float spatialBlend;
    [Range(0, 100_000)] public float minDistance = 15f, maxDistance = 150f;
    public AudioBus bus = AudioBus.Effects;
    /// <summary>When voices run out, lower priorities give way first (0 = first to go).</summary>
    public int priority = 1;

    internal int _voice = -1;
    internal bool _paused;

    public bool isPlaying => _voice >= 0 && AudioMixer.IsActive(_voice, this);
    /// <summary>Seconds into the main clip.</summary>
    public float time => _voice >= 0 && AudioMixer.IsActive(_voice, this) ? AudioMixer.PositionSeconds(_voice) : 0f;

    protected internal override void OnCloned() { _voice = -1; _paused = false; }

    public override void Awake()
    {
        if (clip == null && clipName.Length > 0)
        {
            clip = AudioClip.Find(clipName);
            if (clip == null) Log.Warning($"AudioSource on {name}: no sound named {clipName}.");
        }
    }

    public override void OnEnable() { if (playOnAwake) Play(); }
    public override void OnDisable() { Stop(); AudioMixer.StopOwned(this); }

    /// <summary>Gain of this source's volume and mute (distance is the mixer's).</summary>
    internal float SourceGain() => mute || _owner == null || _destroyed ? 0f : volume;

    /// <summary>How far this source is heard from; 0 for sounds heard the same everywhere.</summary>
    internal float Distance() => spatialBlend > 0 ? Vector3.Distance(transform.position, AudioListener.position) : 0f;

    public void Play()
    {
        Stop();
        if (clip == null) return;
        _voice = AudioMixer.Start(clip, this, loop, false, 1f);
        _paused = false;
    }

    public void Play(ulong delaySamples) => Play();

    /// <summary>Fades what plays out and <paramref name="next"/> in over <paramref name="seconds"/> (music changes).</summary>
    public void CrossFade(AudioClip? next, float seconds)
    {
        if (_voice >= 0 && AudioMixer.IsActive(_voice, this)) AudioMixer.Release(_voice, this, seconds);
        _voice = -1;
        clip = next;
        _paused = false;
        if (next == null) return;
        _voice = AudioMixer.Start(next, this, loop, false, 1f);
        AudioMixer.FadeIn(_voice, seconds);
    }

    public void Stop()
    {
        if (_voice >= 0) AudioMixer.Stop(_voice, this);
        _voice = -1;
        _paused = false;
    }

    public void Pause() { if (_voice >= 0) _paused = true; }
    public void UnPause() => _paused = false;

    /// <summary>Plays a clip once on top of whatever plays (gun shots, clicks); it is not stopped by <see cref="Stop"/>.</summary>
    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f)
    {
        if (oneShot == null) return;
        AudioMixer.Start(oneShot, this, false, true, volumeScale);
    }

    /// <summary>Plays a clip once at a point in the world, without a source object.</summary>
    public static void PlayClipAtPoint(AudioClip? c, Vector3 position, float volume = 1f)
    {
        if (c == null) return;
        AudioMixer.StartAt(c, Vector3.Distance(position, AudioListener.position), volume);
    }
}
