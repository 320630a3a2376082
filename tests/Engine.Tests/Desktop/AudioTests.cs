/*
 * Tests audio playback, mixing and the synthesis of sounds declared in YAML, without needing a
 * sound device. The playback tests put generated tones on sources in a headless host and watch
 * their state, the voice count or mixed buffers. The synthesis tests load sounds through
 * SoundLibrary and measure the raw samples for level, harmonics, loop seams and weight. The mixer,
 * listener volume and sound library are static, so tests reset them before or after use.
 */
namespace Kestrelon.Engine.Tests.Desktop;

[Collection("Engine")]
public class AudioTests
{
    /// <summary>
    /// A sine with a peak of 0.5 and a period of about 63 samples. The sample count is seconds
    /// times the default frequency, so a clip's length matches the time asked for.
    /// </summary>
    static AudioClip Tone(string name, float seconds) => new(name, Enumerable.Range(0, (int)(seconds * AudioClip.DefaultFrequency)).Select(i => MathF.Sin(i * 0.1f) * 0.5f).ToArray());

    [Fact]
    public void PlayEndsWhenTheClipWouldEndAndLoopKeepsGoing()
    {
        using var host = new HeadlessHost();
        // With no output attached and no Mix call in this test, the sources have to advance with
        // the host's simulated time.
        AudioMixer.outputAttached = false;
        AudioSource once = null!, looped = null!;
        host.Load(_ =>
        {
            once = new SceneObject("A").AddComponent<AudioSource>(); once.clip = Tone("t1", 0.5f);
            looped = new SceneObject("B").AddComponent<AudioSource>(); looped.clip = Tone("t2", 0.3f); looped.loop = true;
        });
        once.Play(); looped.Play();
        Assert.True(once.isPlaying && looped.isPlaying);
        host.RunSeconds(0.25f);
        Assert.True(once.isPlaying);
        Assert.InRange(once.time, 0.2f, 0.3f);
        // This brings the total to 0.75 s: past the end of the 0.5 s clip, while the looping 0.3 s
        // clip has come round twice.
        host.RunSeconds(0.5f);
        Assert.False(once.isPlaying);
        Assert.True(looped.isPlaying);
        looped.Stop();
        Assert.False(looped.isPlaying);
    }

    [Fact]
    public void OneShotsLayerWithoutTakingOverTheSource()
    {
        using var host = new HeadlessHost();
        // Voices are shared by the whole process, so leftovers from another test would spoil the
        // exact counts below.
        AudioMixer.StopAll();
        AudioSource s = null!;
        host.Load(_ => { s = new SceneObject("Gun").AddComponent<AudioSource>(); });
        s.PlayOneShot(Tone("shot", 0.2f));
        s.PlayOneShot(Tone("shot", 0.2f));
        Assert.False(s.isPlaying);
        Assert.Equal(2, AudioMixer.activeVoices);
        // Stop acts on the source's own clip, not on its one-shots, so both voices live on. They
        // end once their object is destroyed and the host has stepped.
        s.Stop();
        Assert.Equal(2, AudioMixer.activeVoices);
        SceneObject.Destroy(s.sceneObject);
        host.Step();
        Assert.Equal(0, AudioMixer.activeVoices);
    }

    [Fact]
    public void MuteAndGlobalVolumeScaleTheMix()
    {
        using var host = new HeadlessHost();
        AudioMixer.StopAll();
        AudioSource s = null!;
        host.Load(_ => { s = new SceneObject("Music").AddComponent<AudioSource>(); s.clip = Tone("m", 1f); s.loop = true; });
        s.Play();
        var buf = new float[512];
        // Each call mixes the next stretch of the tone, not the same one again. The buffer spans
        // several periods of the sine, so its peak hardly depends on where it starts.
        float Peak() { AudioMixer.Mix(buf); return buf.Max(MathF.Abs); }
        AudioListener.volume = 1;
        float full = Peak();
        Assert.True(full > 0.3f);
        AudioListener.volume = 0.5f;
        Assert.InRange(Peak(), full * 0.4f, full * 0.6f);
        s.mute = true;
        Assert.Equal(0f, Peak());
        Assert.True(s.isPlaying, "muted sources keep their place");
        AudioListener.volume = 1;
        s.mute = false;
        // Values above 1 are clamped, which also leaves the static volume at full for later tests.
        AudioListener.volume = 7f;
        Assert.Equal(1f, AudioListener.volume);
    }

    [Fact]
    public void EveryShippedSoundSynthesisesAudibleCleanPcm()
    {
        SoundLibrary.Clear();
        int n = SoundLibrary.LoadDirectory(Path.Combine(ModelKitTests.ContentDir(), "sounds"));
        Assert.True(n >= 20);
        foreach (var name in new[] { "minigun_shot", "minigun_loop", "rocket_launch", "explosion", "rotor_loop", "jet_loop", "tank_engine_loop", "alarm", "click", "typing_tick", "cleared_jingle", "failed_jingle", "menu_music", "battle_music" })
        {
            var c = SoundLibrary.Get(name);
            Assert.NotNull(c);
            Assert.True(c!.length > 0.02f, name);
            float peak = c.samples.Max(MathF.Abs);
            // The lower bound catches a sound that came out nearly silent, the upper one a sound
            // beyond full scale that would clip.
            Assert.InRange(peak, 0.05f, 1f);
            Assert.DoesNotContain(c.samples, float.IsNaN);
        }
        Assert.True(SoundLibrary.Get("menu_music")!.loopHint);
        Assert.True(SoundLibrary.Get("menu_music")!.length > 8f);
    }

    /// <summary>The samples of the one sound a bit of YAML declares.</summary>
    static float[] Render(string yaml)
    {
        // Clearing first leaves the library holding just this text's sounds, and the returned
        // sample array stays usable after the library is cleared again.
        SoundLibrary.Clear();
        var name = SoundLibrary.LoadYaml(yaml)[0];
        try { return SoundLibrary.Get(name)!.samples; }
        finally { SoundLibrary.Clear(); }
    }

    /// <summary>
    /// Sums in double so long clips don't lose small squares. The Max keeps an empty span from
    /// dividing by zero, so it gives 0.
    /// </summary>
    static float Rms(ReadOnlySpan<float> s) { double a = 0; foreach (var x in s) a += x * x; return (float)Math.Sqrt(a / Math.Max(1, s.Length)); }

    /// <summary>Share of a clip's energy at the exact frequencies given (a whole number of cycles in the clip, so nothing leaks).</summary>
    static double ShareAt(float[] s, IEnumerable<float> hz)
    {
        double total = 0;
        foreach (var x in s) total += x * x;
        double at = 0;
        foreach (var f in hz)
        {
            // Correlates the clip with a cosine and a sine at f, so the phase of the wave does not
            // matter.
            double re = 0, im = 0, w = 2 * Math.PI * f / AudioClip.DefaultFrequency;
            for (int i = 0; i < s.Length; i++) { re += s[i] * Math.Cos(w * i); im += s[i] * Math.Sin(w * i); }
            // For a sine of amplitude A over N samples, re² + im² is (A·N/2)², so this term
            // becomes A²·N/2, which is exactly that sine's share of the sum of squares in total.
            at += 2 * (re * re + im * im) / s.Length;
        }
        // A silent clip gives 0/0, which is NaN, and fails the caller's comparison instead of
        // passing it.
        return at / total;
    }

    [Theory]
    [InlineData("square")]
    [InlineData("saw")]
    public void AHighSquareOrSawKeepsItsEnergyOnItsOwnHarmonics(string wave)
    {
        // 1764 Hz fits a whole number of cycles in one second; folded-back harmonics land between them.
        var c = Render($"tone:\n  duration: 1\n  layers:\n    - {{wave: {wave}, freq: 1764, attack: 0, release: 0, volume: 0.5}}\n");
        // The sixth harmonic is 10,584 Hz. The filter drops those at or above half the sample
        // rate, which the clip cannot hold. A square wave has only odd harmonics, so its even ones
        // add next to nothing.
        var harmonics = Enumerable.Range(1, 6).Select(k => 1764f * k).Where(f => f < AudioClip.DefaultFrequency / 2f);
        Assert.True(ShareAt(c, harmonics) > 0.985, $"{1 - ShareAt(c, harmonics):P1} of a {wave} folds back");
    }

    [Fact]
    public void ALoopRunsOnAcrossItsSeamWithoutADipOrAJump()
    {
        var c = Render("hum:\n  duration: 1\n  loop: true\n  layers:\n    - {wave: noise, freq: 2000, volume: 0.4}\n    - {wave: saw, freq: 97, volume: 0.3}\n");
        // w is the number of samples in 20 ms, the length of one loudness window.
        int n = c.Length, w = AudioClip.DefaultFrequency / 50;
        // The seam in the middle of what the ear gets: the end, then the start again.
        var round = c[(n - 4 * w)..].Concat(c[..(4 * w)]).ToArray();
        // The reference level comes from the middle half of the clip, well away from the seam.
        float body = Rms(c.AsSpan(n / 4, n / 2));
        // Windows overlap by half, so a short dip can't hide on the border between two. The seam
        // lies at index 4·w, which is why the message subtracts it.
        for (int i = 0; i + w <= round.Length; i += w / 2)
            Assert.True(Rms(round.AsSpan(i, w)) > 0.7f * body, $"a dip {i - 4 * w} samples from the seam");
        // Finds the largest jump between neighbouring samples in the middle half; the jump from
        // the last sample back to the first may not exceed it.
        float step = 0;
        for (int i = n / 4; i < 3 * n / 4; i++) step = MathF.Max(step, MathF.Abs(c[i] - c[i - 1]));
        Assert.True(MathF.Abs(c[0] - c[n - 1]) <= step, "the seam steps no further than the sound itself does");
    }

    [Fact]
    public void EveryShippedSoundIsCentredAndEveryShippedLoopJoinsUp()
    {
        SoundLibrary.Clear();
        SoundLibrary.LoadDirectory(Path.Combine(ModelKitTests.ContentDir(), "sounds"));
        foreach (var name in SoundLibrary.names.ToArray())
        {
            var s = SoundLibrary.Get(name)!.samples;
            // The mean of the samples is their constant offset, which would make a click when the
            // sound starts or stops.
            Assert.True(MathF.Abs(s.Average()) < 0.002f, $"{name} sits off centre");
            if (!SoundLibrary.Get(name)!.loopHint) continue;
            float step = 0;
            for (int i = 1; i < s.Length; i++) step = MathF.Max(step, MathF.Abs(s[i] - s[i - 1]));
            // A wave may turn over right at the seam, a little steeper than anywhere else, but no more.
            Assert.True(MathF.Abs(s[0] - s[^1]) <= 1.5f * step, $"{name} clicks where it comes round");
        }
    }

    [Theory]
    // the bigger sound, the smaller one
    [InlineData("heavy_rocket_launch", "rocket_launch")]
    [InlineData("explosion_big", "explosion")]
    public void TheBiggerWeaponSoundsLongerHeavierAndDeeper(string bigger, string smaller)
    {
        SoundLibrary.Clear();
        SoundLibrary.LoadDirectory(Path.Combine(ModelKitTests.ContentDir(), "sounds"));
        float[] b = SoundLibrary.Get(bigger)!.samples, s = SoundLibrary.Get(smaller)!.samples;
        static double Energy(float[] x) => x.Sum(v => (double)v * v);
        // Sample-to-sample change against level: where the sound's weight lies, high for a hiss, low for a rumble.
        static double Brightness(float[] x) { double d = 0; for (int i = 1; i < x.Length; i++) d += (x[i] - x[i - 1]) * (x[i] - x[i - 1]); return d / Energy(x); }
        // Energy is a sum and not a mean, so length as well as loudness adds to it. Brightness is
        // a ratio and ignores overall level: samples flipping between 1 and -1 come close to 4,
        // while a constant run gives 0.
        Assert.True(b.Length > 1.3 * s.Length, "longer");
        Assert.True(Energy(b) > 1.5 * Energy(s), "heavier");
        Assert.True(Brightness(b) < 0.7 * Brightness(s), "deeper");
        SoundLibrary.Clear();
    }

    [Theory]
    [InlineData("beep:\n  layers:\n    - {wave: kazoo}", 3, "unknown wave 'kazoo'")]
    [InlineData("beep:\n  duration: long\n  layers: []", 2, "'long' is not a finite number")]
    [InlineData("beep:\n  durration: 1", 2, "unknown sound setting 'durration'")]
    [InlineData("beep:\n  duration: 1", 1, "has no layers")]
    public void BrokenSoundFilesNameLineAndColumn(string yaml, int line, string fragment)
    {
        // The second argument is just the name errors are reported under; the text comes from the
        // string. The check pins the line and the message fragment, while the column may be
        // anything.
        var e = Assert.Throws<AssetFileException>(() => SoundLibrary.LoadYaml(yaml, "ui.yaml"));
        Assert.StartsWith($"ui.yaml:{line}:", e.Message);
        Assert.Contains(fragment, e.Message);
    }

    /// <summary>
    /// Equal temperament from A4 = 440 Hz: C#5 is four semitones up, 440 · 2^(4/12) = 554.37, and
    /// Eb4 six down, 440 · 2^(-6/12) = 311.13. A name that is not a note, such as H2, gives 0 and
    /// does not throw.
    /// </summary>
    [Theory]
    [InlineData("A4", 440f)]
    [InlineData("A3", 220f)]
    [InlineData("C#5", 554.37f)]
    [InlineData("Eb4", 311.13f)]
    [InlineData("H2", 0f)]
    public void NoteNamesGiveTheirPitch(string note, float hz) => Assert.Equal(hz, Synth.NoteFrequency(note), 1);

    [Fact]
    public void ASoundDeclaredInTwoFilesIsAnErrorAtTheSecond()
    {
        var dir = Directory.CreateTempSubdirectory("kestrelon-sounds").FullName;
        try
        {
            File.WriteAllText(Path.Combine(dir, "a.yaml"), "beep:\n  layers:\n    - {wave: sine}\n");
            File.WriteAllText(Path.Combine(dir, "b.yaml"), "boop:\n  layers:\n    - {wave: sine}\nbeep:\n  layers:\n    - {wave: square}\n");
            var e = Assert.Throws<AssetFileException>(() => SoundLibrary.LoadDirectory(dir));
            Assert.Contains("b.yaml:4:", e.Message);
            Assert.Contains("already declared in a.yaml", e.Message);
        }
        finally { Directory.Delete(dir, true); SoundLibrary.Clear(); }
    }
}
