using System.Numerics;
using Kestrelon.Engine;

namespace Kestrelon.Game;

/// <summary>One-shot sounds at a place in the battle (hit sounds, impacts).</summary>
public static class WeaponSounds
{
    public static void PlayAt(AudioClip? clip, Vector3 position)
    {
        if (clip == null) return;
        PlayerInstance.instance?.source?.PlayOneShot(clip);
    }
}
