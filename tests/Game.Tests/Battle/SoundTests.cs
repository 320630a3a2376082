/*
 * Plays guns, battles and scene changes in a headless host while the mixer records to a WAV file,
 * then measures how loud chosen stretches of it are. A test calls Host first to reset the static
 * mixer, prefs and scene list, then passes the action to Render and checks the returned samples
 * with Rms. Times are seconds from the start of the recording, so whatever StartedBattle runs
 * beforehand is not counted. To hear music or effects alone, a test turns the other bus down
 * inside the recorded action, and Render turns both up again.
 */
using Kestrelon.Engine;

namespace Kestrelon.Game.Tests.Battle;

/// <summary>What the speakers get, checked on the rendered mix.</summary>
[Collection("Engine")]
public class SoundTests
{
    /// <summary>
    /// Mixer, prefs and volumes are static and outlive a test, so they are reset before the host is
    /// made. Tests set their own prefs after this call, since opening the prefs here would come too
    /// late for them otherwise. The fixed seed makes the random draws repeat.
    /// </summary>
    static HeadlessHost Host()
    {
        Log.ConsoleEnabled = false;
        Prefs.Open(null);
        Scenes.ClearBuildList();
        Boot.RegisterScenes();
        SoundLibrary.LoadDirectory(Path.Combine(Boot.FindContentDir(), "sounds"));
        AudioMixer.StopAll();
        AudioMixer.outputAttached = false;
        AudioMixer.musicVolume = AudioMixer.effectsVolume = 1f;
        AudioListener.volume = 1f;
        return new HeadlessHost(seed: 3);
    }

    /// <summary>Runs <paramref name="play"/> while recording and returns the mix it made.</summary>
    static float[] Render(Action play)
    {
        var path = Path.Combine(Path.GetTempPath(), $"kestrelon-sound-{Guid.NewGuid():N}.wav");
        try
        {
            AudioMixer.Record(path);
            play();
            var w = AudioMixer.StopRecording()!;
            // Checked in here, so each test that renders also proves that its mix did not clip.
            Assert.Equal(0, w.clippedSamples);
            var bytes = File.ReadAllBytes(path);
            // Skips the 44-byte WAV header and reads 16-bit samples, two bytes each: a file of
            // 1044 bytes gives 500 samples. Dividing by 32768 brings them into the range from -1
            // to just under 1.
            var pcm = new float[(bytes.Length - 44) / 2];
            for (int i = 0; i < pcm.Length; i++) pcm[i] = BitConverter.ToInt16(bytes, 44 + 2 * i) / 32768f;
            return pcm;
        }
        finally { AudioMixer.StopRecording(); AudioMixer.musicVolume = AudioMixer.effectsVolume = 1f; File.Delete(path); }
    }

    /// <summary>A bare battle with the drone, its mission started a second ago: the start's own small sounds (the scope coming up) are over.</summary>
    static BattleScreen.Parts StartedBattle(HeadlessHost host)
    {
        var p = BattleFixture.Load(host, drone: true);
        BattleFixture.Continue(p);
        host.RunSeconds(1f);
        return p;
    }

    /// <summary>
    /// Root mean square of the samples between two times in seconds; a steady level of 0.5 gives
    /// 0.5. The end is clamped to the recording, and the divisor is at least 1, so an empty stretch
    /// gives 0 and no division by zero. A stretch beyond the end therefore reads as silence: keep
    /// the windows inside the recorded time.
    /// </summary>
    static float Rms(float[] s, float from, float to)
    {
        int a = (int)(from * AudioMixer.sampleRate), b = Math.Min(s.Length, (int)(to * AudioMixer.sampleRate));
        double e = 0;
        for (int i = a; i < b; i++) e += s[i] * s[i];
        return (float)Math.Sqrt(e / Math.Max(1, b - a));
    }

    [Fact]
    public void TheMiniGunSoundsWhileHeldAndFallsSilentAfterItsTail()
    {
        using var host = Host();
        PlayMiniGunsound gun = null!;
        host.Load(_ =>
        {
            var drone = new SceneObject("Fighter");
            gun = drone.AddComponent<PlayMiniGunsound>();
            gun.MyAudio = drone.AddComponent<AudioSource>();
            gun.audio2 = drone.AddComponent<AudioSource>();
            gun.SingleShot = AudioClip.Find("minigun_shot");
            gun.LoopMiniGun = AudioClip.Find("minigun_loop");
            gun.StopShot = AudioClip.Find("minigun_stop");
        });
        // The press comes at 0.5 s, the release at 2.5 s and the end at 4.5 s; the windows below
        // are laid around these times.
        var mix = Render(() =>
        {
            host.RunSeconds(0.5f);
            gun.OnClickDown();
            host.RunSeconds(2f);
            gun.OnClickUp();
            host.RunSeconds(2f);
        });
        Assert.True(Rms(mix, 0f, 0.45f) < 1e-4f, "nothing before the press");
        // Windows of 0.1 s follow one another through the hold, so a gap where the first shot
        // hands over to the loop would show up as a quiet window.
        for (float t = 0.5f; t < 2.4f; t += 0.1f)
            Assert.True(Rms(mix, t, t + 0.1f) > 0.02f, $"the gun is heard at {t:0.0} s");
        // From 2.7 to 3.2 s nothing is checked, which leaves the tail room to die away.
        Assert.True(Rms(mix, 2.55f, 2.7f) > 0.003f, "the barrels wind down after the release");
        Assert.True(Rms(mix, 3.2f, 4.5f) < 1e-4f, "silent once the last shot's tail is over");
    }

    // An outcome request sounds its jingle at once and shows the end screen 3 s later; a level script
    // or the countdown setting the flag itself ends without one. Either way the end screen's own
    // music comes in with the screen.
    [Theory]
    [InlineData("request clearance", "cleared", true)]
    [InlineData("request failure", "failed", true)]
    [InlineData("cleared directly", "cleared", false)]
    [InlineData("failed directly", "failed", false)]
    public void TheJingleAnnouncesARequestedOutcomeAndTheEndMusicStartsWithItsScreen(string ending, string screen, bool jingle)
    {
        using var host = Host();
        var p = StartedBattle(host);
        float dt = host.frameSeconds, shownAt = -1f;
        var endMusic = screen == "cleared" ? p.gm.LevelClearMusic : p.gm.GameOverMusic;
        Assert.NotNull(endMusic);
        var mix = Render(() =>
        {
            // The music has a bus of its own: with it down, what is heard is the jingle.
            AudioMixer.musicVolume = 0f;
            host.RunSeconds(0.5f);
            // Counts frames from the start of the recording, including the half second just run,
            // so that shownAt is on the same clock as the samples. At 60 frames a second the count
            // starts at 30.
            int frames = (int)MathF.Round(0.5f / dt);
            switch (ending)
            {
                case "request clearance": p.gm.PlayMissionCompletedSound(); break;
                case "request failure": p.gm.PlayMissionFailedSound(); break;
                case "cleared directly": GameManager.LevelCleared = true; break;
                default: GameManager.GameOver = true; break;
            }
            var panel = screen == "cleared" ? p.cleared : p.failed;
            // The limit of 300 frames makes a screen that does not come up fail the check below
            // instead of looping for ever.
            while (!panel.visible && frames < 300)
            {
                // The end music must not start while its screen is still hidden, so this is
                // checked before each step.
                Assert.NotSame(endMusic, p.gm.MusicSource!.clip);
                host.Step(); frames++;
            }
            Assert.True(panel.visible, $"the {screen} screen shows");
            Assert.Same(endMusic, p.gm.MusicSource!.clip);
            shownAt = frames * dt;
            host.RunSeconds(0.5f);
        });
        // The first sample clearly above silence, or -1 if there is none.
        int onset = Array.FindIndex(mix, s => MathF.Abs(s) > 0.01f);
        if (jingle)
        {
            // With a jingle the sound must begin at the request, 0.5 s in, and the screen must
            // follow 3 s later at 3.5 s, each within two frames. Without one, silence is accepted,
            // as is a first sound no earlier than one frame before the screen.
            Assert.InRange(onset / (float)AudioMixer.sampleRate, 0.5f - 2 * dt, 0.5f + 2 * dt);
            Assert.InRange(shownAt, 3.5f - 2 * dt, 3.5f + 2 * dt);
        }
        else Assert.True(onset < 0 || onset / (float)AudioMixer.sampleRate > shownAt - dt, $"no jingle before the screen ({onset / (float)AudioMixer.sampleRate} s, shown at {shownAt} s)");
    }

    [Fact]
    public void ACompletedChallengeCheersWithItsBanner()
    {
        using var host = Host();
        var p = StartedBattle(host);
        var mix = Render(() =>
        {
            AudioMixer.musicVolume = 0f;
            host.RunSeconds(0.5f);
            p.list.CompleteChallenge(0, 5);
            host.RunSeconds(1f);
        });
        Assert.True(Rms(mix, 0f, 0.5f) < 1e-3f, "nothing before");
        Assert.True(Rms(mix, 0.5f, 0.9f) > 0.02f, "the cheer with the banner");
    }

    [Fact]
    public void LeavingTheBattleFadesItsMusicOutBeforeTheNextScene()
    {
        using var host = Host();
        var p = StartedBattle(host);
        var mix = Render(() =>
        {
            // Only the music is heard.
            AudioMixer.effectsVolume = 0f;
            host.RunSeconds(0.2f);
            p.flow.Mainmenu(p.pause);
            host.RunSeconds(0.95f);
        });
        // The level before leaving is the yardstick for the fade, so the limits hold however loud
        // the music is. Leaving starts at 0.2 s: around 0.6 s more than 30 % must remain, and in
        // the last 0.05 s of the recording less than 2 %.
        float playing = Rms(mix, 0f, 0.2f);
        Assert.True(playing > 0.01f, "the battle music plays");
        Assert.True(Rms(mix, 0.55f, 0.65f) > 0.3f * playing, "it fades rather than cuts");
        Assert.True(Rms(mix, 1.1f, 1.15f) < 0.02f * playing, "and is gone before the menu loads");
    }

    /// <summary>
    /// The pref works as a mute switch, contrary to what its name suggests: 0 leaves the sound on
    /// and 1 turns it off.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    public void TheSoundSwitchDecidesWhetherABattleIsHeard(int vol, bool heard)
    {
        using var host = Host();
        Prefs.SetInt("vol", vol);
        var mix = Render(() => BattleSim.Run(host, "Mission24", BattleBot.Style.Idle, 6f));
        Assert.Equal(heard, Rms(mix, 0.5f, 6f) > 1e-3f);
        // Muted means exact zeros through the whole mix, not just a low level.
        if (!heard) Assert.All(mix, s => Assert.Equal(0f, s));
    }

    [Fact]
    public void HeavyFireNeverClipsAndTheMusicStaysUnderTheEffects()
    {
        // Fights the same battle with the same seed and bot, once without music and once with only
        // music, so that the two mixes can be compared over the same stretch.
        float[] Battle(bool musicOnly)
        {
            using var host = Host();
            Prefs.SetInt("LevelsCleared", 23);
            return Render(() =>
            {
                // The music switch applies at load; the effects bus has no switch of its own.
                if (musicOnly) AudioMixer.effectsVolume = 0f; else Prefs.SetInt("Music", 1);
                var r = BattleSim.Run(host, "Mission24", BattleBot.Style.Aggressive, Mission24Scene.CountdownSeconds);
                Assert.Equal("cleared", r.outcome);
            });
        }
        var effects = Battle(musicOnly: false);
        var music = Battle(musicOnly: true);
        float seconds = effects.Length / (float)AudioMixer.sampleRate;
        // More than 30 s leaves a stretch of over 20 s once five seconds are cut from each end
        // below.
        Assert.True(seconds > 30f);
        // Counts samples at or next to full scale, a wider net than the mixer's own clip count.
        // Fewer than one in a thousand may get there.
        int loud = effects.Count(s => MathF.Abs(s) >= 0.999f);
        Assert.True(loud < effects.Length / 1000, $"{loud} clipped samples");
        Assert.True(Rms(music, 5f, seconds - 5f) < 0.7f * Rms(effects, 5f, seconds - 5f), "music sits under the battle");
        Assert.True(Rms(music, 5f, seconds - 5f) > 0.01f, "and is heard");
    }
}
