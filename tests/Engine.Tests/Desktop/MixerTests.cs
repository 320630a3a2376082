/*
 * Drives the static AudioMixer without speakers and judges the samples it produces, either by
 * pulling a buffer with Mix or by recording game time to a WAV file. Each test calls Fresh first,
 * because voices, volumes and the output flag are shared by the whole process, then builds its
 * sources inside host.Load and plays them. Tone and Noise make the input clips; Rms and Brightness
 * reduce a buffer to loudness and sharpness, so the asserts compare measurements instead of exact
 * waveforms.
 */
namespace Kestrelon.Engine.Tests.Desktop;

/// <summary>The mixer as the speakers and the --audio-out file get it: limits, voices, distance, buses and the clock.</summary>
[Collection("Engine")]
public class MixerTests
{
    /// <summary>
    /// Steps 0.2 radians per sample, about 31 samples to a cycle, and makes one value per sample at
    /// the default frequency.
    /// </summary>
    static AudioClip Tone(string name, float seconds, float amp = 0.9f) =>
        new(name, Enumerable.Range(0, (int)(seconds * AudioClip.DefaultFrequency)).Select(i => MathF.Sin(i * 0.2f) * amp).ToArray());

    static AudioClip Noise(string name, float seconds)
    {
        // The fixed seed gives the same samples on each run, so the loudness and brightness limits
        // do not waver.
        var r = new Random(5);
        return new(name, Enumerable.Range(0, (int)(seconds * AudioClip.DefaultFrequency)).Select(_ => (float)(r.NextDouble() * 2 - 1) * 0.8f).ToArray());
    }

    /// <summary>
    /// Root mean square, summed in double to keep precision over long buffers. Dividing by at least
    /// 1 makes an empty span give 0 instead of NaN.
    /// </summary>
    static float Rms(ReadOnlySpan<float> s) { double a = 0; foreach (var x in s) a += x * x; return (float)Math.Sqrt(a / Math.Max(1, s.Length)); }

    /// <summary>Share of the energy in sample-to-sample change: high for bright sounds, low for dull ones.</summary>
    static float Brightness(ReadOnlySpan<float> s) { double d = 0, e = 1e-12; for (int i = 1; i < s.Length; i++) { d += (s[i] - s[i - 1]) * (s[i] - s[i - 1]); e += s[i] * s[i]; } return (float)(d / e); }

    /// <summary>
    /// Clears what an earlier test may have left in the mixer, such as playing voices or a lowered
    /// bus. The caller owns the returned host and must dispose of it.
    /// </summary>
    static HeadlessHost Fresh()
    {
        var host = new HeadlessHost();
        AudioMixer.StopAll();
        AudioMixer.outputAttached = false;
        AudioListener.volume = 1f;
        AudioMixer.musicVolume = AudioMixer.effectsVolume = 1f;
        return host;
    }

    [Fact]
    public void SixtyFourLoudVoicesAtOnceStayUnderTheCeiling()
    {
        using var host = Fresh();
        AudioSource s = null!;
        host.Load(_ => s = new SceneObject("Blasts").AddComponent<AudioSource>());
        var blast = Tone("blast", 1f, 1f);
        for (int i = 0; i < AudioMixer.MaxVoices; i++) s.PlayOneShot(blast);
        var buf = new float[4096];
        AudioMixer.Mix(buf);
        // The small allowance is for float rounding only. The loudness check after it is needed
        // because a mixer that went silent would also stay under the ceiling.
        Assert.True(buf.Max(MathF.Abs) <= AudioMixer.Ceiling + 1e-6f);
        Assert.True(Rms(buf) > 0.3f, "the limiter turns heavy fire down, not off");
    }

    [Theory]
    // existing one-shots' priority, new sound's priority, is it heard
    [InlineData(1, 1, true)]
    [InlineData(1, 2, true)]
    [InlineData(2, 1, false)]
    [InlineData(0, 0, true)]
    public void ANewSoundTakesTheOldestLesserVoiceOrIsDropped(int oldPriority, int newPriority, bool heard)
    {
        using var host = Fresh();
        AudioSource old = null!, fresh = null!;
        host.Load(_ =>
        {
            old = new SceneObject("Old").AddComponent<AudioSource>(); old.priority = oldPriority;
            fresh = new SceneObject("New").AddComponent<AudioSource>(); fresh.priority = newPriority; fresh.clip = Tone("new", 1f);
        });
        // Fills each voice slot, so the next sound must take one or be dropped. An equal or higher
        // priority number takes it (1 over 1, 2 over 1), a lower one does not (1 against 2); the
        // voice count stays at the limit either way.
        for (int i = 0; i < AudioMixer.MaxVoices; i++) old.PlayOneShot(Tone("old", 1f));
        fresh.Play();
        Assert.Equal(heard, fresh.isPlaying);
        Assert.Equal(AudioMixer.MaxVoices, AudioMixer.activeVoices);
    }

    [Fact]
    public void MainVoicesAreNeverStolenByOneShots()
    {
        using var host = Fresh();
        var loops = new List<AudioSource>();
        AudioSource shots = null!;
        host.Load(_ =>
        {
            for (int i = 0; i < AudioMixer.MaxVoices; i++)
            {
                var a = new SceneObject("Engine" + i).AddComponent<AudioSource>();
                a.clip = Tone("engine", 1f); a.loop = true; loops.Add(a);
            }
            shots = new SceneObject("Gun").AddComponent<AudioSource>(); shots.priority = 5;
        });
        // Sounds started with Play now hold all the voices. The one-shot has priority 5 and still
        // must not displace any, so this rule comes before the comparison of priorities.
        foreach (var l in loops) l.Play();
        shots.PlayOneShot(Tone("shot", 0.2f));
        Assert.All(loops, l => Assert.True(l.isPlaying));
        Assert.Equal(AudioMixer.MaxVoices, AudioMixer.activeVoices);
    }

    [Theory]
    [InlineData(10f, 1f, 0f)]
    [InlineData(40f, 1f, 0f)]
    [InlineData(150f, 0.45f, 4200f)]
    [InlineData(300f, 0.05f, 1000f)]
    public void DistanceTurnsSoundsDownAndTakesTheirTopOff(float distance, float maxGain, float maxCutoff)
    {
        // The last two arguments are the near and far distances, as in the blast test below. At 10
        // and 40 the sound is not past the near distance, so the gain is exactly 1 and the cutoff
        // 0, which means no filtering; farther out the cutoff stays at 800 or above.
        var (gain, cutoff) = AudioMixer.DistanceShape(distance, 1f, 40f, 320f);
        Assert.InRange(gain, 0f, maxGain);
        if (maxCutoff == 0) { Assert.Equal(1f, gain); Assert.Equal(0f, cutoff); }
        else Assert.InRange(cutoff, 800f, maxCutoff);
    }

    [Fact]
    public void AFarBlastIsQuieterAndDullerThanANearOne()
    {
        using var host = Fresh();
        AudioSource src = null!;
        host.Load(_ =>
        {
            new SceneObject("Ears").AddComponent<AudioListener>();
            src = new SceneObject("Blast").AddComponent<AudioSource>();
            // Noise has plenty of high-pitched energy for the distance filter to remove; a low
            // tone would sound nearly the same after it.
            src.clip = Noise("boom", 2f); src.loop = true; src.spatialBlend = 1; src.minDistance = 40; src.maxDistance = 320;
        });
        float[] Hear(float distance)
        {
            // The source moves before Play, so the whole buffer is heard from the new distance.
            src.transform.position = new System.Numerics.Vector3(distance, 0, 0);
            src.Play();
            var buf = new float[2048];
            AudioMixer.Mix(buf);
            src.Stop();
            return buf;
        }
        var near = Hear(20f);
        var far = Hear(220f);
        Assert.True(Rms(far) < Rms(near) * 0.5f, $"{Rms(far)} vs {Rms(near)}");
        // Brightness is divided by the signal's own energy, so a lower volume alone would not
        // change it; a drop here shows filtering.
        Assert.True(Brightness(far) < Brightness(near) * 0.5f, $"{Brightness(far)} vs {Brightness(near)}");
    }

    [Fact]
    public void TheRecordingFollowsGameTimeAndItsBuses()
    {
        using var host = Fresh();
        AudioSource music = null!, effects = null!;
        host.Load(_ =>
        {
            music = new SceneObject("Music").AddComponent<AudioSource>(); music.bus = AudioBus.Music; music.clip = Tone("m", 3f); music.loop = true;
            effects = new SceneObject("Fx").AddComponent<AudioSource>(); effects.clip = Tone("e", 3f); effects.loop = true;
        });
        var path = Path.Combine(Path.GetTempPath(), $"kestrelon-mix-{Guid.NewGuid():N}.wav");
        try
        {
            // Recording starts before any sound and runs on game time, so each RunSeconds call
            // adds one second to the file and the three parts can be found by sample index.
            AudioMixer.Record(path);
            music.Play();
            host.RunSeconds(1f);           // music only
            AudioMixer.musicVolume = 0f;
            host.RunSeconds(1f);           // music bus down: silence
            effects.Play();
            host.RunSeconds(1f);           // effects still heard
            var w = AudioMixer.StopRecording()!;
            // Two samples either way allow for rounding when frame times are turned into sample
            // counts.
            Assert.InRange(w.samplesWritten, 3 * AudioMixer.sampleRate - 2, 3 * AudioMixer.sampleRate + 2);
            Assert.Equal(0, w.clippedSamples);

            var bytes = File.ReadAllBytes(path);
            Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(bytes, 0, 4));
            // In the plain 44-byte WAV header, the data size is at byte 40, bits per sample at 34
            // and the sample rate at 24. A wrong data size would make players cut the sound short
            // or read past its end.
            Assert.Equal(bytes.Length - 44, BitConverter.ToInt32(bytes, 40));
            Assert.Equal((short)16, BitConverter.ToInt16(bytes, 34));
            Assert.Equal(AudioMixer.sampleRate, BitConverter.ToInt32(bytes, 24));
            var pcm = new float[(bytes.Length - 44) / 2];
            for (int i = 0; i < pcm.Length; i++) pcm[i] = BitConverter.ToInt16(bytes, 44 + 2 * i) / 32768f;
            int sec = AudioMixer.sampleRate;
            // Each part is measured without its first and last 100 samples, so the switch from one
            // part to the next cannot spill into the result.
            Assert.True(Rms(pcm.AsSpan(100, sec - 200)) > 0.2f);
            Assert.True(Rms(pcm.AsSpan(sec + 100, sec - 200)) < 1e-4f);
            Assert.True(Rms(pcm.AsSpan(2 * sec + 100, sec - 200)) > 0.2f);
        }
        finally { AudioMixer.StopRecording(); AudioMixer.musicVolume = 1f; File.Delete(path); }
    }

    [Theory]
    [InlineData("stopped")]
    [InlineData("switched off")]
    [InlineData("one-shot, switched off")]
    public void ASoundCutShortFadesInstead(string how)
    {
        using var host = Fresh();
        AudioSource s = null!;
        // A low tone: sample to sample it moves little, so a cut would show as a jump.
        var tone = new AudioClip("hum", Enumerable.Range(0, AudioClip.DefaultFrequency).Select(i => MathF.Sin(i * 0.02f) * 0.8f).ToArray());
        host.Load(_ => { s = new SceneObject("Shell").AddComponent<AudioSource>(); s.clip = tone; s.loop = true; });
        if (how.StartsWith("one-shot")) s.PlayOneShot(tone); else s.Play();
        var buf = new float[4096];
        // Sample 178 is at 178 * 0.02 = 3.56 radians, where the wave is about -0.41 * 0.8 = -0.33
        // before headroom. Cutting near a zero crossing would leave no jump to detect.
        AudioMixer.Mix(buf.AsSpan(0, 178));   // stop where the wave is well away from zero
        if (how == "stopped") s.Stop(); else s.sceneObject.SetActive(false);
        AudioMixer.Mix(buf.AsSpan(178));
        // The steepest step of the tone is 0.02 * 0.8 per sample, scaled by the mixer's headroom;
        // the factor 1.5 leaves room for the slope of the fade. The loop also covers the join
        // between the two buffers, at 178.
        float steady = 0.02f * 0.8f * AudioMixer.Headroom * 1.5f;
        for (int i = 1; i < buf.Length; i++) Assert.True(MathF.Abs(buf[i] - buf[i - 1]) < steady, $"a jump of {buf[i] - buf[i - 1]:0.000} at {i}");
        Assert.True(MathF.Abs(buf[178]) > 0.1f, "it is still heard just after");
        // A fortieth of a second, 25 ms, after the cut the fade must have reached exact zero, and
        // its voice must be free again.
        Assert.Equal(0f, buf[178 + AudioMixer.sampleRate / 40]);
        Assert.Equal(0, AudioMixer.activeVoices);
    }

    [Fact]
    public void ACrossFadeHandsOneClipToTheNext()
    {
        using var host = Fresh();
        AudioSource music = null!;
        host.Load(_ => { music = new SceneObject("Music").AddComponent<AudioSource>(); music.loop = true; music.clip = Tone("a", 2f); });
        music.Play();
        var next = Tone("b", 2f);
        music.CrossFade(next, 0.5f);
        // The source reports the new clip at once, while the old one keeps a second voice until
        // the fade ends.
        Assert.Same(next, music.clip);
        Assert.True(music.isPlaying);
        Assert.Equal(2, AudioMixer.activeVoices);
        // 64 samples are a sliver of the half-second fade, so the new clip is still almost silent
        // and the loudness comes from the old one.
        var buf = new float[64];
        AudioMixer.Mix(buf);
        Assert.True(Rms(buf) > 0.1f, "the old clip still sounds while the new one comes in");
        // Runs past the 0.5 second fade, after which the old clip's voice must have been given
        // back.
        host.RunSeconds(0.6f);
        Assert.Equal(1, AudioMixer.activeVoices);
        Assert.True(music.isPlaying);
    }
}
