using System.Globalization;
using YamlDotNet.RepresentationModel;

namespace Kestrelon.Engine;

public enum Wave { Sine, Square, Saw, Triangle, Noise }

/// <summary>One voice of a patch: a waveform with a pitch sweep, an envelope, a filter and optional repeats.</summary>
public sealed class SynthLayer
{
    public Wave wave = Wave.Sine;
    public float freq = 440f, freqEnd = -1f;
    /// <summary>Seconds from the start of the patch.</summary>
    public float start;
    /// <summary>Seconds this layer sounds (0 = to the patch's end).</summary>
    public float length;
    public float attack = 0.005f, release = 0.05f;
    /// <summary>Exponential fade time constant (0 = hold at full level until the release).</summary>
    public float decay;
    public float volume = 0.5f;
    /// <summary>One-pole low-pass cut-off in Hz (0 = none).</summary>
    public float lowpass;
    /// <summary>Amplitude wobble (rotor chop, alarm pulse): rate in Hz and depth 0–1.</summary>
    public float tremoloRate, tremoloDepth;
    public float vibratoRate, vibratoDepth;
    /// <summary>Plays again every <see cref="repeatEvery"/> seconds, <see cref="repeatCount"/> times in all.</summary>
    public float repeatEvery;
    public int repeatCount = 1;
    /// <summary>Music: notes such as "A3 C4 . E4 - G4" (". " rest, "-" hold), one per <see cref="step"/> beats.</summary>
    public string notes = "";
    public float step = 0.5f;
}

/// <summary>A recipe for one sound: layers mixed over a duration, optionally tempo-driven (music).</summary>
public sealed class SynthPatch
{
    public string name = "";
    public float duration = 0.5f;
    public float volume = 1f;
    public bool loop;
    /// <summary>Beats per minute for note layers.</summary>
    public float tempo = 120f;
    public int seed = 1;
    public readonly List<SynthLayer> layers = new();
}

/// <summary>Turns patches into PCM.</summary>
public static class Synth
{
    public static float[] Render(SynthPatch p, int rate = AudioClip.DefaultFrequency)
    {
        float duration = p.duration;
        float beat = 60f / MathF.Max(1f, p.tempo);
        foreach (var l in p.layers)
            if (l.notes.Length > 0) duration = MathF.Max(duration, l.start + CountSteps(l.notes) * l.step * beat);
        int n = Math.Max(1, (int)(duration * rate));
        // A loop is made longer than itself: what sounds past its end comes round to its start, and
        // the layers that sound throughout carry on a little past the end to cross-fade into their own start.
        int seam = p.loop ? Math.Min(n / 4, (int)(SeamSeconds * rate)) : 0;
        var held = new float[n + seam];
        var timed = new float[n];
        uint rng = (uint)(p.seed * 2654435761u) | 1u;
        foreach (var l in p.layers)
        {
            if (l.notes.Length > 0) RenderNotes(timed, l, beat, rate, p.loop, ref rng);
            else
                for (int r = 0; r < Math.Max(1, l.repeatCount); r++)
                {
                    float st = l.start + r * l.repeatEvery;
                    bool throughout = p.loop && l.length <= 0;
                    float len = l.length > 0 ? l.length : duration - st;
                    if (throughout) RenderTone(held, l, st, len + seam / (float)rate, l.freq, l.freqEnd, rate, false, ref rng, sustain: true);
                    else RenderTone(timed, l, st, len, l.freq, l.freqEnd, rate, p.loop, ref rng);
                }
        }
        var buf = new float[n];
        for (int i = 0; i < n; i++) buf[i] = held[i] + timed[i];
        if (p.loop)
        {
            for (int i = 0; i < seam; i++)
            {
                float w = i / (float)seam;
                buf[i] += (held[n + i] - held[i]) * (1 - w);
            }
            RemoveMean(buf);
        }
        else BlockDc(buf, rate);
        float peak = 0;
        foreach (var x in buf) peak = MathF.Max(peak, MathF.Abs(x));
        float k = p.volume * (peak > 1f ? 1f / peak : 1f);
        for (int i = 0; i < n; i++) buf[i] *= k;
        return buf;
    }

    /// <summary>How long a loop's end blends into its start.</summary>
    public const float SeamSeconds = 0.03f;

    static void RemoveMean(float[] buf)
    {
        double m = 0;
        foreach (var x in buf) m += x;
        float mean = (float)(m / buf.Length);
        for (int i = 0; i < buf.Length; i++) buf[i] -= mean;
    }

    /// <summary>A gentle high-pass well under hearing: a lopsided wave or a pitch sweep leaves no offset behind.</summary>
    static void BlockDc(float[] buf, int rate)
    {
        float r = 1f - 2f * MathF.PI * 8f / rate, x1 = 0, y1 = 0;
        for (int i = 0; i < buf.Length; i++)
        {
            float x = buf[i], y = x - x1 + r * y1;
            x1 = x; y1 = y;
            buf[i] = y;
        }
    }

    static int CountSteps(string notes)
    {
        int c = 0;
        foreach (var tok in notes.Split(' ', StringSplitOptions.RemoveEmptyEntries)) if (tok != "|") c++;
        return c;
    }

    static void RenderNotes(float[] buf, SynthLayer l, float beat, int rate, bool wrap, ref uint rng)
    {
        var toks = l.notes.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        float stepSec = l.step * beat;
        int i = 0;
        var list = new List<string>();
        foreach (var t in toks) if (t != "|") list.Add(t);
        while (i < list.Count)
        {
            var t = list[i];
            int hold = 1;
            while (i + hold < list.Count && list[i + hold] == "-") hold++;
            if (t != "." && t != "-")
            {
                float f = NoteFrequency(t);
                // A noise layer's notes only say when it sounds (drums); its colour stays its own.
                if (f > 0 && l.wave == Wave.Noise) f = l.freq;
                if (f > 0) RenderTone(buf, l, l.start + i * stepSec, hold * stepSec, f, -1f, rate, wrap, ref rng);
            }
            i += hold;
        }
    }

    /// <summary>Frequency of a note name like "A4", "C#3", "Eb5" (0 when not a note).</summary>
    public static float NoteFrequency(string note)
    {
        if (note.Length < 2) return 0;
        int semis = char.ToUpperInvariant(note[0]) switch { 'C' => -9, 'D' => -7, 'E' => -5, 'F' => -4, 'G' => -2, 'A' => 0, 'B' => 2, _ => int.MinValue };
        if (semis == int.MinValue) return 0;
        int idx = 1;
        if (note[idx] == '#') { semis++; idx++; } else if (note[idx] == 'b') { semis--; idx++; }
        if (!int.TryParse(note.AsSpan(idx), NumberStyles.Integer, CultureInfo.InvariantCulture, out int oct)) return 0;
        return 440f * MathF.Pow(2f, (semis + (oct - 4) * 12) / 12f);
    }

    /// <param name="wrap">A loop's: what sounds past the end comes round to the start.</param>
    /// <param name="sustain">Sounds on past its length (a loop's continuous layer): no release at the end.</param>
    static void RenderTone(float[] buf, SynthLayer l, float start, float len, float f0, float f1, int rate, bool wrap, ref uint rng, bool sustain = false)
    {
        if (len <= 0) return;
        int s0 = (int)(start * rate), count = (int)(len * rate);
        double phase = 0;
        float lp = 0;
        float alpha = l.lowpass > 0 ? 1f - MathF.Exp(-2f * MathF.PI * l.lowpass / rate) : 1f;
        var noise = new NoiseColour();
        for (int i = 0; i < count; i++)
        {
            int idx = s0 + i;
            if (idx >= buf.Length) { if (!wrap) break; idx %= buf.Length; }
            float t = i / (float)rate;
            float u = t / len;
            float f = f1 > 0 ? f0 * MathF.Pow(f1 / f0, u) : f0;
            if (l.vibratoDepth > 0) f *= 1f + l.vibratoDepth * MathF.Sin(2f * MathF.PI * l.vibratoRate * t);
            float dt = MathF.Min(0.5f, f / rate);
            phase += dt;
            phase -= Math.Floor(phase);
            float ph = (float)phase;
            float v;
            switch (l.wave)
            {
                // Band-limited edges: a naive square or saw folds its upper harmonics back down as a whine.
                case Wave.Square:
                    float half = ph + 0.5f; if (half >= 1f) half -= 1f;
                    v = 0.8f * ((ph < 0.5f ? 1f : -1f) + Blep(ph, dt) - Blep(half, dt)); break;
                case Wave.Saw: v = 2f * ph - 1f - Blep(ph, dt); break;
                case Wave.Triangle: v = 4f * MathF.Abs(ph - 0.5f) - 1f; break;
                case Wave.Noise: v = noise.Next(ref rng, f, rate); break;
                default: v = MathF.Sin(2f * MathF.PI * ph); break;
            }
            float env = 1f;
            if (l.attack > 0 && t < l.attack) env = t / l.attack;
            if (l.decay > 0) env *= MathF.Exp(-t / l.decay);
            float rel = len - t;
            if (!sustain && l.release > 0 && rel < l.release) env *= MathF.Max(0, rel / l.release);
            if (l.tremoloDepth > 0) env *= 1f - l.tremoloDepth * (0.5f + 0.5f * MathF.Sin(2f * MathF.PI * l.tremoloRate * t));
            lp += (v - lp) * alpha;
            buf[idx] += lp * env * l.volume;
        }
    }

    /// <summary>The correction that rounds off a wave's jump at phase 0 over one sample either side.</summary>
    static float Blep(float t, float dt)
    {
        if (t < dt) { t /= dt; return t + t - t * t - 1f; }
        if (t > 1f - dt) { t = (t - 1f) / dt; return t * t + t + t + 1f; }
        return 0f;
    }

    /// <summary>
    /// Noise whose "pitch" is its brightness: white noise through a two-pole low-pass at the layer's
    /// frequency (a rumble when low, a hiss when high), kept at the same loudness whatever the cut-off.
    /// </summary>
    struct NoiseColour
    {
        float _x1, _x2, _y1, _y2;
        float _fc, _b0, _b1, _a1, _a2, _gain;

        public float Next(ref uint rng, float f, int rate)
        {
            rng ^= rng << 13; rng ^= rng >> 17; rng ^= rng << 5;
            float white = (rng & 0xFFFF) / 32768f - 1f;
            float fc = Math.Clamp(f, 10f, 0.45f * rate);
            if (fc != _fc)
            {
                _fc = fc;
                float w = 2f * MathF.PI * fc / rate, cos = MathF.Cos(w), a = MathF.Sin(w) / (2f * 0.7071f), a0 = 1f + a;
                _b1 = (1f - cos) / a0; _b0 = _b1 * 0.5f; _a1 = -2f * cos / a0; _a2 = (1f - a) / a0;
                // The filter passes about 1.1 fc of the band's rate/2; this gives the loudness back.
                _gain = MathF.Sqrt(0.5f * rate / (1.11f * fc));
            }
            float y = _b0 * white + _b1 * _x1 + _b0 * _x2 - _a1 * _y1 - _a2 * _y2;
            _x2 = _x1; _x1 = white; _y2 = _y1; _y1 = y;
            return y * _gain;
        }
    }
}

/// <summary>Every named sound: patches from content/sounds/*.yaml, synthesised on first use or all at start-up.</summary>
public static class SoundLibrary
{
    static readonly Dictionary<string, SynthPatch> _patches = new(StringComparer.Ordinal);
    static readonly Dictionary<string, AudioClip> _clips = new(StringComparer.Ordinal);

    public static IEnumerable<string> names => _patches.Keys;
    public static int count => _patches.Count;

    public static void Clear() { _patches.Clear(); _clips.Clear(); }

    public static void AddPatch(SynthPatch p) { _patches[p.name] = p; _clips.Remove(p.name); }
    public static void AddClip(AudioClip c) => _clips[c.name] = c;

    public static AudioClip? Get(string name)
    {
        if (_clips.TryGetValue(name, out var c)) return c;
        if (!_patches.TryGetValue(name, out var p)) return null;
        c = new AudioClip(name, Synth.Render(p)) { loopHint = p.loop };
        _clips[name] = c;
        return c;
    }

    /// <summary>Synthesises every patch now (start-up), so no sound is made mid-battle.</summary>
    public static void SynthesizeAll() { foreach (var n in _patches.Keys.ToArray()) Get(n); }

    public static int LoadDirectory(string dir)
    {
        if (!Directory.Exists(dir)) return 0;
        var files = Directory.GetFiles(dir, "*.yaml", SearchOption.AllDirectories);
        Array.Sort(files, StringComparer.Ordinal);
        var seen = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var f in files)
            foreach (var name in LoadYaml(AssetFileException.ReadText(f), f, seen))
                seen[name] = f;
        return seen.Count;
    }

    static readonly Dictionary<string, Action<SynthLayer, YamlNode, string>> LayerFields = new()
    {
        ["wave"] = (l, n, f) => l.wave = ParseEnum<Wave>(n, f),
        ["freq"] = (l, n, f) => l.freq = Num(n, f, 0, 24000),
        ["freqEnd"] = (l, n, f) => l.freqEnd = Num(n, f, 0, 24000),
        ["start"] = (l, n, f) => l.start = Num(n, f, 0, MaxSeconds),
        ["length"] = (l, n, f) => l.length = Num(n, f, 0, MaxSeconds),
        ["attack"] = (l, n, f) => l.attack = Num(n, f, 0, MaxSeconds),
        ["release"] = (l, n, f) => l.release = Num(n, f, 0, MaxSeconds),
        ["decay"] = (l, n, f) => l.decay = Num(n, f, 0, MaxSeconds),
        ["volume"] = (l, n, f) => l.volume = Num(n, f, 0, 4),
        ["lowpass"] = (l, n, f) => l.lowpass = Num(n, f, 0, 24000),
        ["tremoloRate"] = (l, n, f) => l.tremoloRate = Num(n, f, 0, 1000),
        ["tremoloDepth"] = (l, n, f) => l.tremoloDepth = Num(n, f, 0, 1),
        ["vibratoRate"] = (l, n, f) => l.vibratoRate = Num(n, f, 0, 1000),
        ["vibratoDepth"] = (l, n, f) => l.vibratoDepth = Num(n, f, 0, 1),
        ["repeatEvery"] = (l, n, f) => l.repeatEvery = Num(n, f, 0, MaxSeconds),
        ["repeatCount"] = (l, n, f) => l.repeatCount = (int)Num(n, f, 0, 1000),
        ["notes"] = (l, n, f) => l.notes = Str(n, f),
        ["step"] = (l, n, f) => l.step = Num(n, f, 0, 64),
    };

    /// <summary>Reads patches from YAML text; returns their names. Faults name file, line and column.</summary>
    /// <param name="declared">Names already declared by other files of the same folder (a second declaration is an error, not a silent replacement).</param>
    public static List<string> LoadYaml(string text, string file = "<text>", IReadOnlyDictionary<string, string>? declared = null)
    {
        var names = new List<string>();
        var ys = new YamlStream();
        try { Content.YamlLimits.Check(text); ys.Load(new StringReader(text)); }
        catch (YamlDotNet.Core.YamlException e) { throw new AssetFileException(file, (int)e.Start.Line, (int)e.Start.Column, e.InnerException?.Message ?? e.Message); }
        if (ys.Documents.Count == 0) return names;
        if (ys.Documents[0].RootNode is not YamlMappingNode root) throw Err(file, ys.Documents[0].RootNode, "expected a mapping of sound names");
        foreach (var kv in root.Children)
        {
            var p = new SynthPatch { name = Str(kv.Key, file) };
            if (declared != null && declared.TryGetValue(p.name, out var first))
                throw Err(file, kv.Key, $"sound '{p.name}' is already declared in {Path.GetFileName(first)}");
            if (kv.Value is not YamlMappingNode pm) throw Err(file, kv.Value, $"sound '{p.name}' must be a mapping");
            foreach (var f in pm.Children)
            {
                var k = Str(f.Key, file);
                switch (k)
                {
                    case "duration": p.duration = Num(f.Value, file, 0.001f, MaxSeconds); break;
                    case "volume": p.volume = Num(f.Value, file, 0, 4); break;
                    case "loop": p.loop = Str(f.Value, file) is "true" or "yes"; break;
                    case "tempo": p.tempo = Num(f.Value, file, 1, 1000); break;
                    case "seed": p.seed = (int)Num(f.Value, file, int.MinValue, int.MaxValue); break;
                    case "layers":
                        if (f.Value is not YamlSequenceNode seq) throw Err(file, f.Value, "layers must be a list");
                        foreach (var ln in seq.Children)
                        {
                            if (ln is not YamlMappingNode lm) throw Err(file, ln, "a layer is a mapping such as {wave: noise, freq: 800, decay: 0.1}");
                            var layer = new SynthLayer();
                            foreach (var lf in lm.Children)
                            {
                                var lk = Str(lf.Key, file);
                                if (!LayerFields.TryGetValue(lk, out var set)) throw Err(file, lf.Key, $"unknown layer setting '{lk}' ({string.Join(", ", LayerFields.Keys)})");
                                set(layer, lf.Value, file);
                            }
                            p.layers.Add(layer);
                        }
                        break;
                    default: throw Err(file, f.Key, $"unknown sound setting '{k}' (duration, volume, loop, tempo, seed, layers)");
                }
            }
            if (p.layers.Count == 0) throw Err(file, kv.Key, $"sound '{p.name}' has no layers");
            AddPatch(p);
            names.Add(p.name);
        }
        return names;
    }

    static AssetFileException Err(string file, YamlNode n, string msg) => new(file, (int)n.Start.Line, (int)n.Start.Column, msg);
    static string Str(YamlNode n, string file) => n is YamlScalarNode s ? s.Value ?? "" : throw Err(file, n, "expected a single value");
    /// <summary>Longest sound a patch may ask for: every patch is synthesised into memory at start-up.</summary>
    public const float MaxSeconds = 60f;

    /// <summary>A number within [min, max]: a sound asking for hours of samples or an infinite pitch is a content error, not a crash.</summary>
    static float Num(YamlNode n, string file, float min, float max)
    {
        var s = Str(n, file);
        if (!float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !float.IsFinite(v)) throw Err(file, n, $"'{s}' is not a finite number");
        if (v < min || v > max) throw Err(file, n, $"{s} is outside {min.ToString(CultureInfo.InvariantCulture)}–{max.ToString(CultureInfo.InvariantCulture)}");
        return v;
    }
    static T ParseEnum<T>(YamlNode n, string file) where T : struct, Enum
    {
        var s = Str(n, file);
        if (!Enum.TryParse<T>(s, true, out var v) || int.TryParse(s, out _)) throw Err(file, n, $"unknown {typeof(T).Name.ToLowerInvariant()} '{s}' ({string.Join(", ", Enum.GetNames<T>()).ToLowerInvariant()})");
        return v;
    }
}
