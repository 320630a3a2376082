using Kestrelon.Engine;
using Kestrelon.Game.Settings;

namespace Kestrelon.Game.Progression;

/// <summary>The stored sound and music switches, applied to the mixer whenever a scene starts.</summary>
public static class SoundPrefs
{
    /// <summary>
    /// "vol" 1 mutes everything and 0 brings sound back; "Music" 1 silences the music bus and 0 gives it its slider's
    /// level. Other values change nothing. A switch turned on while its slider sits at zero puts the slider back to full,
    /// so "on" is never silent.
    /// </summary>
    public static void Apply()
    {
        var s = GameSettings.current;
        switch (Prefs.GetInt(PrefKeys.vol))
        {
            case 0:
                if (s.masterVolume <= 0f) { s.masterVolume = 1f; AudioMixer.masterVolume = 1f; GameSettings.Save(); }
                AudioListener.volume = 1f;
                break;
            case 1: AudioListener.volume = 0f; break;
        }
        switch (Prefs.GetInt(PrefKeys.Music))
        {
            case 0:
                if (s.musicVolume <= 0f) { s.musicVolume = 1f; GameSettings.Save(); }
                AudioMixer.musicVolume = s.musicVolume;
                break;
            case 1: AudioMixer.musicVolume = 0f; break;
        }
    }
}
