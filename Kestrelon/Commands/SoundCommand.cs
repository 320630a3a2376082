/*
 * Turns sound clips into WAV files by playing each one in a small headless scene while the mixer
 * records. The command's action loads the sound library, checks the numbers, and calls Render once
 * per name; a bad option, an unknown name or a failed write ends the run with 2. Render steps its
 * own host through game time, so the seconds it runs the host decide how long each recording gets.
 */
using System.CommandLine;
using System.Numerics;
using Kestrelon.Engine;
using Kestrelon.Game;

namespace Kestrelon.Commands;

/// <summary>kestrelon sound: renders sounds of content/sounds one by one, as the speakers would play them, to WAV files.</summary>
public sealed class SoundCommand : ICliCommand
{
    /// <summary>Distances within which a placed sound is heard in full and beyond which it is gone (the battlefield's own).</summary>
    public const float NearMetres = 40f, FarMetres = 320f;

    public Command Build(GlobalOptions global)
    {
        var names = new Argument<string[]>("names") { Description = "Sounds to render (all when none is given)", Arity = ArgumentArity.ZeroOrMore };
        var output = new Option<string>("--out") { Description = "Folder for the files, one NAME.wav each", DefaultValueFactory = _ => "sounds" };
        var distance = new Option<float>("--distance") { Description = "Metres from the listener (0: heard as the interface is, without distance)" };
        var loops = new Option<float>("--loop-seconds") { Description = "Seconds a looping sound plays before it is stopped (default: once and a half round, at least 3 s, so the seam is heard)" };
        var times = new Option<int>("--times") { Description = "Plays each sound this many times (a salvo, a burst)", DefaultValueFactory = _ => 1 };
        var gap = new Option<float>("--gap") { Description = "Seconds from one play to the next with --times", DefaultValueFactory = _ => 0.25f };
        var cmd = new Command("sound", "Render sounds one by one, through the mixer, to 16-bit WAV files (to listen to or to picture)") { names, output, distance, loops, times, gap };
        cmd.SetAction(r =>
        {
            Log.ConsoleEnabled = false;
            SoundLibrary.LoadDirectory(Path.Combine(Boot.FindContentDir(), "sounds"));
            // Ordinal order takes the sounds in the same sequence whatever the machine's culture.
            var wanted = r.GetValue(names) is { Length: > 0 } n ? n : SoundLibrary.names.OrderBy(x => x, StringComparer.Ordinal).ToArray();
            float metres = r.GetValue(distance), loopSeconds = r.GetValue(loops);
            // The negated comparison also turns down NaN, which fails every ordering test;
            // positive infinity passes it and needs the second check.
            if (!(metres >= 0) || !float.IsFinite(metres)) { Console.Error.WriteLine("sound: --distance must be 0 or more metres."); return 2; }
            if (!(loopSeconds >= 0) || loopSeconds > SoundLibrary.MaxSeconds) { Console.Error.WriteLine($"sound: --loop-seconds must be 0 (the default) to {SoundLibrary.MaxSeconds:0}."); return 2; }
            int count = r.GetValue(times);
            float every = r.GetValue(gap);
            if (count < 1 || count > 64) { Console.Error.WriteLine("sound: --times must be 1 to 64."); return 2; }
            if (!(every > 0) || every > SoundLibrary.MaxSeconds) { Console.Error.WriteLine($"sound: --gap must be above 0 and at most {SoundLibrary.MaxSeconds:0} s."); return 2; }
            var dir = r.GetValue(output)!;
            foreach (var name in wanted)
            {
                // Names are looked up one at a time: given a known, an unknown and another known
                // name, the first file is already written when the run stops, and the third is not
                // tried.
                var clip = AudioClip.Find(name);
                if (clip == null) { Console.Error.WriteLine($"sound: no sound named \"{name}\" in content/sounds."); return 2; }
                var path = Path.Combine(dir, name + ".wav");
                try { Render(clip, path, metres, loopSeconds, count, every); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Console.Error.WriteLine($"sound: cannot write {path}: {e.Message}");
                    return 2;
                }
                Console.WriteLine($"{path} {clip.length:0.00}s{(clip.loopHint ? " loop" : "")}");
            }
            return 0;
        });
        return cmd;
    }

    /// <summary>
    /// Plays one clip alone in an empty scene and records the mix: a one-shot to its end (<paramref name="times"/>
    /// over, <paramref name="gap"/> seconds apart), a loop for <paramref name="loopSeconds"/>; then a short silence for its tail.
    /// </summary>
    public static void Render(AudioClip clip, string path, float metres, float loopSeconds, int times = 1, float gap = 0.25f)
    {
        using var host = new HeadlessHost();
        // The mixer is static and outlives each host, so sounds still playing from earlier would
        // otherwise be mixed into this recording.
        AudioMixer.StopAll();
        AudioMixer.outputAttached = false;
        AudioSource src = null!;
        host.Load(_ =>
        {
            new SceneObject("Ears").AddComponent<AudioListener>();
            src = new SceneObject("Sound").AddComponent<AudioSource>();
            src.clip = clip;
            src.loop = clip.loopHint;
            // The source is moved along x only, so x is its distance: 100 m lies between
            // NearMetres (40) and FarMetres (320). At 0 the blend and position stay at their
            // defaults, which gives the sound without distance.
            if (metres > 0) { src.spatialBlend = 1; src.minDistance = NearMetres; src.maxDistance = FarMetres; src.transform.position = new Vector3(metres, 0, 0); }
        });
        AudioMixer.Record(path);
        // The finally ends the recording even when a frame throws, so the mixer does not carry it
        // into the next clip.
        try
        {
            if (clip.loopHint)
            {
                src.Play();
                // Without --loop-seconds a 1 s loop plays for 3 s, as 1.5 s is under the minimum,
                // and a 4 s loop for 6 s. Loops take no notice of times and gap.
                host.RunSeconds(loopSeconds > 0 ? loopSeconds : MathF.Max(3f, 1.5f * clip.length));
                src.Stop();
            }
            else
            {
                // The last play stands outside the loop because it is followed by the clip's full
                // length, not by the gap. Three plays 0.25 s apart of a 1 s clip start at 0, 0.25
                // and 0.5 s and end at 1.5 s; the closing silence brings the file to about 1.75 s.
                for (int i = 1; i < times; i++) { src.PlayOneShot(clip); host.RunSeconds(gap); }
                src.PlayOneShot(clip);
                host.RunSeconds(clip.length);
            }
            host.RunSeconds(0.25f);
        }
        finally { AudioMixer.StopRecording(); AudioMixer.StopAll(); }
    }
}
