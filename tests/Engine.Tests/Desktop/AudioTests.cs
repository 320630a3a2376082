namespace Kestrelon.Engine.Tests.Desktop;

[Collection("Engine")]
public class AudioTests
{
    static AudioClip Tone(string name, float seconds) => new(name, Enumerable.Range(0, (int)(seconds * AudioClip.DefaultFrequency)).Select(i => MathF.Sin(i * 0.1f) * 0.5f).ToArray());

    [Fact]
    public void PlayEndsWhenTheClipWouldEndAndLoopKeepsGoing()
    {
        using var host = new HeadlessHost();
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
        AudioMixer.StopAll();
        AudioSource s = null!;
        host.Load(_ => { s = new SceneObject("Gun").AddComponent<AudioSource>(); });
        s.PlayOneShot(Tone("shot", 0.2f));
        s.PlayOneShot(Tone("shot", 0.2f));
        Assert.False(s.isPlaying);
        Assert.Equal(2, AudioMixer.activeVoices);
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
            Assert.InRange(peak, 0.05f, 1f);
            Assert.DoesNotContain(c.samples, float.IsNaN);
        }
        Assert.True(SoundLibrary.Get("menu_music")!.loopHint);
        Assert.True(SoundLibrary.Get("menu_music")!.length > 8f);
    }

    [Theory]
    [InlineData("beep:\n  layers:\n    - {wave: kazoo}", 3, "unknown wave 'kazoo'")]
    [InlineData("beep:\n  duration: long\n  layers: []", 2, "'long' is not a finite number")]
    [InlineData("beep:\n  durration: 1", 2, "unknown sound setting 'durration'")]
    [InlineData("beep:\n  duration: 1", 1, "has no layers")]
    public void BrokenSoundFilesNameLineAndColumn(string yaml, int line, string fragment)
    {
        var e = Assert.Throws<AssetFileException>(() => SoundLibrary.LoadYaml(yaml, "ui.yaml"));
        Assert.StartsWith($"ui.yaml:{line}:", e.Message);
        Assert.Contains(fragment, e.Message);
    }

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
