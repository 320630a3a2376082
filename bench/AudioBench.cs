using System.Diagnostics;
using System.Numerics;
using Kestrelon.Engine;
using Kestrelon.Game;

namespace Kestrelon.Bench;

/// <summary>The mixer: its cost with every voice busy, and how much of a heavy-fire minute reaches full scale.</summary>
static class AudioBench
{
    /// <summary>Microseconds to mix 10 ms of audio with all 64 voices playing (half of them placed in the world).</summary>
    [Figure("audio.mix_cost_us")]
    static double MixCost()
    {
        using var host = new HeadlessHost();
        AudioMixer.StopAll();
        var rng = new Random(3);
        var clip = new AudioClip("bench", Enumerable.Range(0, AudioClip.DefaultFrequency).Select(_ => (float)rng.NextDouble() - 0.5f).ToArray());
        host.Load(_ =>
        {
            for (int i = 0; i < AudioMixer.MaxVoices; i++)
            {
                var a = new SceneObject("Voice" + i).AddComponent<AudioSource>();
                a.clip = clip; a.loop = true; a.pitch = 0.8f + 0.01f * i;
                if (i % 2 == 0) { a.spatialBlend = 1; a.transform.position = new Vector3(i * 4, 0, 0); }
                a.Play();
            }
        });
        var buf = new float[AudioMixer.sampleRate / 100];
        for (int i = 0; i < 200; i++) AudioMixer.Mix(buf);
        const int N = 3000;
        double best = double.MaxValue;
        for (int round = 0; round < 3; round++)
        {
            var sw = Stopwatch.StartNew();
            for (int i = 0; i < N; i++) AudioMixer.Mix(buf);
            best = Math.Min(best, sw.Elapsed.TotalMilliseconds * 1000.0 / N);
        }
        AudioMixer.StopAll();
        return best;
    }

    /// <summary>Share of samples at full scale in a minute of mission 24 under full fire (60 enemies, the mini gun never stopping).</summary>
    [Figure("audio.clip_fraction")]
    static double ClipFraction()
    {
        SoundLibrary.LoadDirectory(Path.Combine(Boot.FindContentDir(), "sounds"));
        var path = Path.Combine(Path.GetTempPath(), $"kestrelon-bench-{Environment.ProcessId}.wav");
        try
        {
            using var host = BattleBench.FullFire();
            AudioMixer.Record(path);
            host.RunSeconds(60f);
            var w = AudioMixer.StopRecording()!;
            return w.samplesWritten == 0 ? 1.0 : w.clippedSamples / (double)w.samplesWritten;
        }
        finally { AudioMixer.StopRecording(); File.Delete(path); }
    }
}
