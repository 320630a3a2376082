namespace Kestrelon.Engine;

/// <summary>
/// Mixes every playing voice into one mono stream. The backend pulls samples for the sound device; without one,
/// voices advance with the clock so that "is playing" still ends when a clip would. While recording, the game
/// clock drives the mix instead, so the file is in step with game time and the device is fed from it.
/// </summary>
public static class AudioMixer
{
    /// <summary>The most voices that sound at once; a new sound past that takes the place of a lesser one.</summary>
    public const int MaxVoices = 64;

    struct Voice
    {
        public AudioClip? clip;
        public AudioSource? owner;
        public double pos;
        public float gain;
        public bool loop, oneShot, active;
        public int serial, priority;
        public AudioBus bus;
        /// <summary>Distance of a sound played at a point (no owner to ask); -1 otherwise.</summary>
        public float pointDistance;
        /// <summary>The owner's volume and distance as last heard (gain, low-pass cut-off): a voice whose owner went keeps them while it fades.</summary>
        public float heldGain, heldCutoff;
        public bool orphaned;
        /// <summary>Fade multiplier and its change per sample; a voice fading out ends at 0.</summary>
        public float fade, fadeStep;
        public float lp, lp2;
    }

    static readonly Voice[] _voices = new Voice[MaxVoices];
    static int _serial;
    static int _lastPumpFrame = -1;

    /// <summary>Set by the backend when a device pulls samples; otherwise the clock advances voices.</summary>
    public static bool outputAttached;
    public static int sampleRate = AudioClip.DefaultFrequency;
    /// <summary>Slider volumes 0–1: the whole mix and the two buses; the listener's volume (mute, pause) sits on top of all three.</summary>
    public static float masterVolume { get => _master; set => _master = Mathx.Clamp01(float.IsFinite(value) ? value : 1f); }
    public static float musicVolume { get => _music; set => _music = Mathx.Clamp01(float.IsFinite(value) ? value : 1f); }
    public static float effectsVolume { get => _effects; set => _effects = Mathx.Clamp01(float.IsFinite(value) ? value : 1f); }
    static float _music = 1f, _effects = 1f, _master = 1f;

    /// <summary>Mix level before the limiter: leaves room for a few loud sounds at once.</summary>
    public const float Headroom = 0.7f;
    /// <summary>The limiter never lets a sample past this.</summary>
    public const float Ceiling = 0.95f;
    static float _limiterGain = 1f;

    public static int activeVoices { get { int n = 0; for (int i = 0; i < _voices.Length; i++) if (_voices[i].active) n++; return n; } }

    internal static int Start(AudioClip clip, AudioSource? owner, bool loop, bool oneShot, float gain)
    {
        int priority = owner?.priority ?? 1;
        int slot = FreeSlot(priority);
        if (slot < 0) return -1;
        _voices[slot] = new Voice
        {
            clip = clip, owner = owner, loop = loop, oneShot = oneShot, gain = gain, active = true, serial = ++_serial,
            priority = priority, bus = owner?.bus ?? AudioBus.Effects, pointDistance = -1f, fade = 1f,
        };
        return slot;
    }

    internal static void StartAt(AudioClip clip, float distance, float gain)
    {
        int slot = Start(clip, null, false, true, gain);
        if (slot >= 0) _voices[slot].pointDistance = distance;
    }

    /// <summary>A free slot, else the oldest one-shot of the lowest priority not above <paramref name="priority"/>; -1 when every voice matters more.</summary>
    static int FreeSlot(int priority)
    {
        int best = -1;
        for (int i = 0; i < _voices.Length; i++)
        {
            ref var v = ref _voices[i];
            if (!v.active) return i;
            if (!v.oneShot || v.priority > priority) continue;
            if (best < 0 || v.priority < _voices[best].priority || (v.priority == _voices[best].priority && v.serial < _voices[best].serial)) best = i;
        }
        return best;
    }

    internal static bool IsActive(int voice, AudioSource owner) => (uint)voice < (uint)_voices.Length && _voices[voice].active && _voices[voice].owner == owner && !_voices[voice].oneShot;

    internal static float PositionSeconds(int voice) => _voices[voice].clip == null ? 0 : (float)(_voices[voice].pos / _voices[voice].clip!.frequency);

    /// <summary>Ends the source's main voice at once to the ear: a few milliseconds' fade, so a loop cut mid-wave does not click.</summary>
    internal static void Stop(int voice, AudioSource owner) => Release(voice, owner, StopSeconds);

    /// <summary>The fade of a stopped voice: too short to hear as a tail, long enough to leave no click.</summary>
    public const float StopSeconds = 0.005f;

    /// <summary>Lets the source's main voice go and fades it out over <paramref name="seconds"/>.</summary>
    internal static void Release(int voice, AudioSource owner, float seconds)
    {
        if (!IsActive(voice, owner)) return;
        ref var v = ref _voices[voice];
        v.oneShot = true;
        v.loop = false;
        v.fadeStep = -v.fade / MathF.Max(1f, seconds * sampleRate);
        if (seconds <= 0) v = default;
    }

    internal static void FadeIn(int voice, float seconds)
    {
        if ((uint)voice >= (uint)_voices.Length || !_voices[voice].active || seconds <= 0) return;
        _voices[voice].fade = 0f;
        _voices[voice].fadeStep = 1f / (seconds * sampleRate);
    }

    internal static void StopOwned(AudioSource owner)
    {
        for (int i = 0; i < _voices.Length; i++) if (_voices[i].active && _voices[i].owner == owner) Orphan(ref _voices[i]);
    }

    /// <summary>How long a sound whose object went away (a shell that hit, a spent effect) takes to fade: a cut mid-wave clicks.</summary>
    public const float OrphanSeconds = 0.01f;

    /// <summary>Lets a voice go on a moment without its owner, where and as loud as it was last heard, fading out.</summary>
    static void Orphan(ref Voice v)
    {
        v.owner = null;
        v.orphaned = true;
        v.oneShot = true;
        v.loop = false;
        v.fadeStep = -MathF.Max(v.fade, 1e-3f) / (OrphanSeconds * sampleRate);
    }

    public static void StopAll() { Array.Clear(_voices); _limiterGain = 1f; }

    // ---- the clock: recording and the silent device ----

    static WavWriter? _recorder;
    static double _pending;
    static readonly float[] _scratch = new float[1024];
    static readonly float[] _feed = new float[AudioClip.DefaultFrequency];
    static int _feedRead, _feedCount;

    public static bool recording => _recorder != null;
    public static WavWriter? recorder => _recorder;

    /// <summary>Writes the mix, as the speakers get it, to a 16-bit WAV file from now on.</summary>
    public static void Record(string path)
    {
        StopRecording();
        _recorder = new WavWriter(path, sampleRate);
        _pending = 0;
        _feedRead = _feedCount = 0;
    }

    /// <summary>Finishes the file; returns what was written (null when nothing was recording).</summary>
    public static WavWriter? StopRecording()
    {
        var r = _recorder;
        _recorder = null;
        r?.Dispose();
        return r;
    }

    /// <summary>Once per frame from the game loop: records this frame's share of the mix, or without a device advances the voices by it.</summary>
    public static void Pump()
    {
        if (_lastPumpFrame == Time.frameCount) return;
        _lastPumpFrame = Time.frameCount;
        if (_recorder != null)
        {
            _pending += Time.unscaledDeltaTime * sampleRate;
            int n = (int)_pending;
            _pending -= n;
            while (n > 0)
            {
                int chunk = Math.Min(n, _scratch.Length);
                var span = _scratch.AsSpan(0, chunk);
                Mix(span);
                _recorder.Write(span);
                if (outputAttached) Feed(span);
                n -= chunk;
            }
        }
        else if (!outputAttached) Advance((int)(Time.unscaledDeltaTime * sampleRate));
    }

    static void Feed(ReadOnlySpan<float> s)
    {
        for (int i = 0; i < s.Length; i++)
        {
            if (_feedCount == _feed.Length) { _feedRead = (_feedRead + 1) % _feed.Length; _feedCount--; }
            _feed[(_feedRead + _feedCount) % _feed.Length] = s[i];
            _feedCount++;
        }
    }

    /// <summary>What the sound device plays next: the mix itself, or while recording what the recording made.</summary>
    public static void FillDevice(Span<float> output)
    {
        if (_recorder == null) { Mix(output); return; }
        int i = 0;
        for (; i < output.Length && _feedCount > 0; i++)
        {
            output[i] = _feed[_feedRead];
            _feedRead = (_feedRead + 1) % _feed.Length;
            _feedCount--;
        }
        output[i..].Clear();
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
            if (v.owner != null && v.owner.destroyed) Orphan(ref v);
            if (v.owner != null && v.owner._paused) continue;
            if (v.fadeStep != 0)
            {
                v.fade = Math.Clamp(v.fade + v.fadeStep * samples, 0f, 1f);
                if (v.fade <= 0f && v.fadeStep < 0) { v = default; continue; }
                if (v.fade >= 1f) v.fadeStep = 0;
            }
            v.pos += samples * Step(ref v);
            int len = v.clip!.samples.Length;
            if (v.pos >= len) { if (v.loop && len > 0) v.pos %= len; else v = default; }
        }
    }

    /// <summary>Loudness (0–1) and low-pass cut-off (Hz, 0 = none) of a sound this far away.</summary>
    public static (float gain, float cutoff) DistanceShape(float distance, float blend, float minDistance, float maxDistance)
    {
        if (blend <= 0 || distance <= minDistance) return (1f, 0f);
        float att = MathF.Max(0f, 1f - (distance - minDistance) / MathF.Max(1f, maxDistance - minDistance));
        float gain = 1f - blend + blend * att * att;
        // Far sounds lose their top: a distant blast is a thud, a near one a crack.
        float near = 1f - blend + blend * att;
        float cutoff = 900f + (9000f - 900f) * near * near;
        return (gain, cutoff);
    }

    /// <summary>Fills <paramref name="output"/> with the mix (mono, within ±<see cref="Ceiling"/>) and advances the voices.</summary>
    public static void Mix(Span<float> output)
    {
        output.Clear();
        if (AudioListener.pause) return;
        float master = AudioListener.volume * _master * Headroom;
        for (int i = 0; i < _voices.Length; i++)
        {
            ref var v = ref _voices[i];
            if (!v.active) continue;
            var src = v.owner;
            if (src != null && src.destroyed) { Orphan(ref v); src = null; }
            if (src != null && src._paused) continue;
            var s = v.clip!.samples;
            int len = s.Length;
            if (len == 0) { v = default; continue; }

            float busGain = v.bus == AudioBus.Music ? _music : _effects;
            float g = v.gain * master * busGain, cutoff = 0f;
            if (src != null)
            {
                float sg = src.SourceGain(), sc = 0f;
                if (src.spatialBlend > 0)
                {
                    var (dg, dc) = DistanceShape(src.Distance(), src.spatialBlend, src.minDistance, src.maxDistance);
                    sg *= dg; sc = dc;
                }
                v.heldGain = sg; v.heldCutoff = sc;
                g *= sg; cutoff = sc;
            }
            else if (v.orphaned) { g *= v.heldGain; cutoff = v.heldCutoff; }
            else if (v.pointDistance >= 0)
            {
                var (dg, dc) = DistanceShape(v.pointDistance, 1f, 15f, 150f);
                g *= dg; cutoff = dc;
            }
            float alpha = cutoff > 0 ? 1f - MathF.Exp(-2f * MathF.PI * cutoff / sampleRate) : 1f;

            float step = Step(ref v);
            double pos = v.pos;
            float lp = v.lp, lp2 = v.lp2, fade = v.fade, fadeStep = v.fadeStep;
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
                // Two gentle poles: a far sound loses its top without sounding filtered.
                lp += (a + (b - a) * f - lp) * alpha;
                lp2 += (lp - lp2) * alpha;
                if (fadeStep != 0)
                {
                    fade += fadeStep;
                    if (fade >= 1f) { fade = 1f; fadeStep = 0; }
                    else if (fade <= 0f) { v = default; break; }
                }
                output[n] += lp2 * g * fade;
                pos += step;
            }
            if (v.active) { v.pos = pos; v.lp = lp; v.lp2 = lp2; v.fade = fade; v.fadeStep = fadeStep; }
        }
        Limit(output);
    }

    /// <summary>Peak limiter: pulls down at once on a peak, lets go over a fifth of a second, so heavy fire never clips.</summary>
    static void Limit(Span<float> output)
    {
        float g = _limiterGain, recover = 1f / (0.2f * sampleRate);
        for (int n = 0; n < output.Length; n++)
        {
            float x = output[n], ax = MathF.Abs(x);
            float need = ax * g > Ceiling ? Ceiling / ax : 1f;
            g = need < g ? need : MathF.Min(1f, g + recover);
            if (ax * g > Ceiling) g = Ceiling / ax;
            output[n] = x * g;
        }
        _limiterGain = g;
    }
}

/// <summary>A mono 16-bit PCM WAV file written as the mix is made; the header is kept true as it grows.</summary>
public sealed class WavWriter : IDisposable
{
    readonly FileStream _file;
    readonly byte[] _buf = new byte[4096];
    readonly int _rate;
    int _sinceHeader;
    public readonly string path;
    public long samplesWritten { get; private set; }
    /// <summary>Samples that reached full scale (the limiter should keep this at 0).</summary>
    public long clippedSamples { get; private set; }
    public double seconds => samplesWritten / (double)_rate;

    public WavWriter(string path, int rate)
    {
        this.path = path;
        _rate = rate;
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        _file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read);
        WriteHeader();
    }

    public void Write(ReadOnlySpan<float> samples)
    {
        int o = 0;
        for (int i = 0; i < samples.Length; i++)
        {
            float x = samples[i];
            if (!(MathF.Abs(x) < 1f)) clippedSamples++;
            int v = (int)MathF.Round(Math.Clamp(float.IsNaN(x) ? 0f : x, -1f, 1f) * 32767f);
            _buf[o++] = (byte)v;
            _buf[o++] = (byte)(v >> 8);
            if (o == _buf.Length) { _file.Write(_buf, 0, o); o = 0; }
        }
        if (o > 0) _file.Write(_buf, 0, o);
        samplesWritten += samples.Length;
        _sinceHeader += samples.Length;
        // Keep the sizes right about once a second, so a run that is killed still leaves a playable file.
        if (_sinceHeader >= _rate) { _sinceHeader = 0; PatchSizes(); }
    }

    void WriteHeader()
    {
        Span<byte> h = stackalloc byte[44];
        "RIFF"u8.CopyTo(h);
        "WAVEfmt "u8.CopyTo(h[8..]);
        BitConverter.TryWriteBytes(h[16..], 16);
        BitConverter.TryWriteBytes(h[20..], (short)1);
        BitConverter.TryWriteBytes(h[22..], (short)1);
        BitConverter.TryWriteBytes(h[24..], _rate);
        BitConverter.TryWriteBytes(h[28..], _rate * 2);
        BitConverter.TryWriteBytes(h[32..], (short)2);
        BitConverter.TryWriteBytes(h[34..], (short)16);
        "data"u8.CopyTo(h[36..]);
        _file.Write(h);
    }

    void PatchSizes()
    {
        long end = _file.Position;
        Span<byte> b = stackalloc byte[4];
        uint data = (uint)Math.Min(uint.MaxValue - 36, samplesWritten * 2);
        _file.Position = 4; BitConverter.TryWriteBytes(b, data + 36); _file.Write(b);
        _file.Position = 40; BitConverter.TryWriteBytes(b, data); _file.Write(b);
        _file.Position = end;
    }

    public void Dispose()
    {
        PatchSizes();
        _file.Dispose();
    }
}
