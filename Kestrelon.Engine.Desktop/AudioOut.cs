using System.Runtime.InteropServices;
using Raylib_cs;

namespace Kestrelon.Engine.Desktop;

/// <summary>Feeds the engine's mixer to the sound device through one Raylib audio stream. Without a device: silence.</summary>
public sealed unsafe class AudioOut : IDisposable
{
    AudioStream _stream;
    readonly float[] _buf = new float[1024];
    public bool ready { get; private set; }

    [DllImport("libc", EntryPoint = "dup")] static extern int Dup(int fd);
    [DllImport("libc", EntryPoint = "dup2")] static extern int Dup2(int fd, int fd2);
    [DllImport("libc", EntryPoint = "close")] static extern int Close(int fd);
    [DllImport("libc", EntryPoint = "open")] static extern int OpenFile([MarshalAs(UnmanagedType.LPStr)] string path, int flags);

    /// <summary>Opens the sound device. The sound library underneath prints pages of errors when there is none; they are muted so the one line below is all the player sees.</summary>
    public void Open()
    {
        int saved = -1, devNull = -1;
        if (OperatingSystem.IsLinux())
        {
            try { saved = Dup(2); devNull = OpenFile("/dev/null", 1); if (saved >= 0 && devNull >= 0) Dup2(devNull, 2); }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { saved = -1; }
        }
        try { Raylib.InitAudioDevice(); }
        finally
        {
            if (saved >= 0) { Dup2(saved, 2); Close(saved); }
            if (devNull >= 0) Close(devNull);
        }
        if (!Raylib.IsAudioDeviceReady())
        {
            Log.Info("Audio: no sound device found; the game runs silent.");
            AudioMixer.outputAttached = false;
            return;
        }
        Raylib.SetAudioStreamBufferSizeDefault(_buf.Length);
        _stream = Raylib.LoadAudioStream((uint)AudioMixer.sampleRate, 32, 1);
        Raylib.PlayAudioStream(_stream);
        AudioMixer.outputAttached = true;
        ready = true;
    }

    /// <summary>Refills whatever the device has played since the last frame.</summary>
    public void Pump()
    {
        if (!ready) return;
        int guard = 0;
        while (Raylib.IsAudioStreamProcessed(_stream) && guard++ < 4)
        {
            AudioMixer.FillDevice(_buf);
            fixed (float* p = _buf) Raylib.UpdateAudioStream(_stream, p, _buf.Length);
        }
    }

    public void Dispose()
    {
        if (!ready) return;
        Raylib.UnloadAudioStream(_stream);
        Raylib.CloseAudioDevice();
        AudioMixer.outputAttached = false;
        ready = false;
    }
}
