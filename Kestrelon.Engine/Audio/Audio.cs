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
    /// <summary>0 = heard the same everywhere (UI, music), 1 = fades with distance from the listener.</summary>
    public float spatialBlend;
    [Range(0, 100_000)] public float minDistance = 15f, maxDistance = 150f;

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

    public override void Update() => AudioMixer.Pump();

    /// <summary>Volume the mixer uses now: volume, mute and distance.</summary>
    internal float EffectiveVolume()
    {
        if (mute || _owner == null || _destroyed) return 0f;
        float v = volume;
        if (spatialBlend > 0)
        {
            float d = Vector3.Distance(transform.position, AudioListener.position);
            float att = d <= minDistance ? 1f : MathF.Max(0f, 1f - (d - minDistance) / MathF.Max(1f, maxDistance - minDistance));
            v *= 1f - spatialBlend + spatialBlend * att * att;
        }
        return v;
    }

    public void Play()
    {
        Stop();
        if (clip == null) return;
        _voice = AudioMixer.Start(clip, this, loop, false, 1f);
        _paused = false;
    }

    public void Play(ulong delaySamples) => Play();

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
        float d = Vector3.Distance(position, AudioListener.position);
        float att = d <= 15f ? 1f : MathF.Max(0f, 1f - (d - 15f) / 135f);
        AudioMixer.Start(c, null, false, true, volume * att);
    }
}

/// <summary>
/// Mixes every playing voice into one mono stream. The backend pulls samples for the sound device; without one,
/// voices advance with the clock so that "is playing" still ends when a clip would.
/// </summary>
public static class AudioMixer
{
    struct Voice
    {
        public AudioClip? clip;
        public AudioSource? owner;
        public double pos;
        public float gain;
        public bool loop, oneShot, active;
        public int serial;
    }

    static Voice[] _voices = new Voice[64];
    static int _serial;
    static int _lastPumpFrame = -1;

    /// <summary>Set by the backend when a device pulls samples; otherwise the clock advances voices.</summary>
    public static bool outputAttached;
    public static int sampleRate = AudioClip.DefaultFrequency;
    public static int activeVoices { get { int n = 0; foreach (var v in _voices) if (v.active) n++; return n; } }

    internal static int Start(AudioClip clip, AudioSource? owner, bool loop, bool oneShot, float gain)
    {
        int slot = -1;
        for (int i = 0; i < _voices.Length; i++) if (!_voices[i].active) { slot = i; break; }
        if (slot < 0)
        {
            // Out of voices: the oldest one-shot gives way.
            for (int i = 0; i < _voices.Length; i++) if (_voices[i].oneShot) { slot = i; break; }
            if (slot < 0) { slot = _voices.Length; Array.Resize(ref _voices, _voices.Length * 2); }
        }
        _voices[slot] = new Voice { clip = clip, owner = owner, loop = loop, oneShot = oneShot, gain = gain, active = true, serial = ++_serial };
        return slot;
    }

    internal static bool IsActive(int voice, AudioSource owner) => (uint)voice < (uint)_voices.Length && _voices[voice].active && _voices[voice].owner == owner && !_voices[voice].oneShot;

    internal static float PositionSeconds(int voice) => _voices[voice].clip == null ? 0 : (float)(_voices[voice].pos / _voices[voice].clip!.frequency);

    internal static void Stop(int voice, AudioSource owner)
    {
        if ((uint)voice < (uint)_voices.Length && _voices[voice].owner == owner && !_voices[voice].oneShot) _voices[voice] = default;
    }

    internal static void StopOwned(AudioSource owner)
    {
        for (int i = 0; i < _voices.Length; i++) if (_voices[i].active && _voices[i].owner == owner) _voices[i] = default;
    }

    public static void StopAll() { Array.Clear(_voices); }

    /// <summary>Once per frame: without a device, advance the voices by the frame's real time.</summary>
    public static void Pump()
    {
        if (outputAttached || _lastPumpFrame == Time.frameCount) return;
        _lastPumpFrame = Time.frameCount;
        Advance((int)(Time.unscaledDeltaTime * sampleRate));
    }

    static float Step(ref Voice v)
    {
        float p = v.owner != null ? Math.Clamp(v.owner.pitch, 0.05f, 4f) : 1f;
        return p * v.clip!.frequency / sampleRate;
    }

    /// <summary>Moves voices on without producing sound.</summary>
    public static void Advance(int samples)
    {
        if (samples <= 0 || AudioListener.pause) return;
        for (int i = 0; i < _voices.Length; i++)
        {
            ref var v = ref _voices[i];
            if (!v.active) continue;
            if (v.owner != null && (v.owner._paused || v.owner.destroyed)) { if (v.owner.destroyed) v = default; continue; }
            v.pos += samples * Step(ref v);
            int len = v.clip!.samples.Length;
            if (v.pos >= len) { if (v.loop && len > 0) v.pos %= len; else v = default; }
        }
    }

    /// <summary>Fills <paramref name="output"/> with the mix (mono, -1..1) and advances the voices.</summary>
    public static void Mix(Span<float> output)
    {
        output.Clear();
        if (AudioListener.pause) return;
        float master = AudioListener.volume;
        for (int i = 0; i < _voices.Length; i++)
        {
            ref var v = ref _voices[i];
            if (!v.active) continue;
            var src = v.owner;
            if (src != null && src.destroyed) { v = default; continue; }
            if (src != null && src._paused) continue;
            float g = v.gain * master * (src != null ? src.EffectiveVolume() : 1f);
            var s = v.clip!.samples;
            int len = s.Length;
            if (len == 0) { v = default; continue; }
            float step = Step(ref v);
            double pos = v.pos;
            for (int n = 0; n < output.Length; n++)
            {
                if (pos >= len)
                {
                    if (!v.loop) { v = default; break; }
                    pos %= len;
                }
                int k = (int)pos;
                float f = (float)(pos - k);
                float a = s[k], b = s[k + 1 < len ? k + 1 : (v.loop ? 0 : k)];
                output[n] += (a + (b - a) * f) * g;
                pos += step;
            }
            if (v.active) v.pos = pos;
        }
        // Soft limit so stacked explosions do not clip harshly.
        for (int n = 0; n < output.Length; n++)
        {
            float x = output[n], ax = MathF.Abs(x);
            if (ax > 0.6f) output[n] = MathF.Sign(x) * (0.6f + 0.4f * MathF.Tanh((ax - 0.6f) / 0.4f));
        }
    }
}
