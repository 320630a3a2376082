using Raylib_cs;

namespace Kestrelon.Engine.Desktop;

/// <summary>Feeds the engine's mixer to the sound device through one Raylib audio stream. Without a device: silence.</summary>
public sealed unsafe class AudioOut : IDisposable
{
    AudioStream _stream;
    readonly float[] _buf = new float[1024];
    public bool ready { get; private set; }

    public void Open()
    {
        Raylib.InitAudioDevice();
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
            AudioMixer.Mix(_buf);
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
