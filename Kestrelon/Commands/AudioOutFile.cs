using System.CommandLine;
using Kestrelon.Engine;

namespace Kestrelon.Commands;

/// <summary>--audio-out: the mix, as the speakers would get it, written to a WAV file in step with game time.</summary>
internal static class AudioOutFile
{
    public static Option<string?> Option() => new("--audio-out") { Description = "Also write what the speakers would play to this 16-bit WAV file (works without a sound device)" };

    /// <summary>Starts recording when a file was asked for; the message to print when it cannot.</summary>
    public static string? Begin(string? path)
    {
        if (path == null) return null;
        if (!path.EndsWith(".wav", StringComparison.OrdinalIgnoreCase)) return "--audio-out must name a .wav file.";
        try { AudioMixer.Record(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return $"--audio-out: cannot write {path}: {e.Message}";
        }
        return null;
    }

    /// <summary>Finishes the file; false (with the reason on stderr) when it could not be completed.</summary>
    public static bool End()
    {
        try { AudioMixer.StopRecording(); return true; }
        catch (IOException e) { Console.Error.WriteLine($"--audio-out: the file could not be finished: {e.Message}"); return false; }
    }
}
