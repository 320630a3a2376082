using Kestrelon.Engine;

namespace Kestrelon.Game.Progression;

/// <summary>The stored sound and music switches, applied to the mixer whenever a scene starts.</summary>
public static class SoundPrefs
{
    /// <summary>"vol" 1 mutes everything and 0 brings sound back; "Music" 1 silences the music bus. Other values change nothing.</summary>
    public static void Apply()
    {
        switch (Prefs.GetInt(PrefKeys.vol))
        {
            case 0: AudioListener.volume = 1f; break;
            case 1: AudioListener.volume = 0f; break;
        }
        switch (Prefs.GetInt(PrefKeys.Music))
        {
            case 0: AudioMixer.musicVolume = 1f; break;
            case 1: AudioMixer.musicVolume = 0f; break;
        }
    }
}
