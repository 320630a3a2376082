using Kestrelon.Engine;
using Kestrelon.Engine.UI;

namespace Kestrelon.Game;

/// <summary>The battle flow's reach into the drone, the map and the enemies; every step tolerates their absence.</summary>
public static class BattleLinks
{
    public const string StorePage = "https://play.google.com/store/apps/details?id=com.kestrelon.ops";
    public const string DeveloperPage = "https://apps.apple.com/developer/kestrelon-studio";
    public const string IosStorePage = "https://apps.apple.com/app/kestrelon-ops";

    /// <summary>Graphics quality level 0 to 2 chosen by the quality buttons.</summary>
    public static int qualityLevel = 2;

    public static void ShootUp(PlayerController? pc) { if (pc != null && !pc.destroyed) pc.ShootUp(); }

    /// <summary>Opacity of the mini map's canvas (hidden behind full-screen panels).</summary>
    public static void SetMiniMapAlpha(float alpha)
    {
        var panel = MiniMapPanel.instance?.group;
        if (panel != null && !panel.destroyed) panel.alpha = alpha;
        var map = MapManager.instance?.MapCanvas;
        if (map == null || map.destroyed) return;
        var g = map.GetComponent<CanvasGroup>() ?? map.AddComponent<CanvasGroup>();
        g.alpha = alpha;
    }

    /// <summary>One sound on the drone's shared sound player.</summary>
    public static void PlayOneShot(AudioClip? clip)
    {
        var src = PlayerInstance.instance?.source;
        if (clip != null && src != null && !src.destroyed) src.PlayOneShot(clip);
    }

    /// <summary>Releases the enemies' movement and fire when the mission starts.</summary>
    public static void ReleaseEnemies()
    {
        EnemyAI.StopAll = false;
        if (PlayerInstance.instance != null) PlayerInstance.instance.DoEnemyStartShoot = true;
    }

    /// <summary>An interstitial advert, unless adverts were bought off or there is no ads manager.</summary>
    public static void ShowInterstitial()
    {
        if (Shell.OvrelAdsManager.Instance is { } ads && Shell.OvrelAdsManager.InterstitialsOn) ads.ShowInterstitialAd();
    }

    /// <summary>A weapon a level script keeps locked: its on-screen button is hidden, so no key or pad picks it either.</summary>
    public static bool WeaponLocked(int slot)
    {
        var panel = Component.FindObjectOfType<ShootingButtons>();
        return panel != null && (uint)slot < (uint)panel.shootingButtons.Count && panel.shootingButtons[slot] is { } b && !b.sceneObject.activeSelf;
    }

    /// <summary>Whether a slot can be picked now (its button is shown: the drone carries it and no script locks it).</summary>
    public static bool SlotOffered(int slot) => !WeaponLocked(slot);

    /// <summary>The next slot that can be picked from <paramref name="slot"/> in a direction, wrapping round the four.</summary>
    public static int NextOffered(int slot, int step)
    {
        for (int i = 1; i <= 4; i++)
        {
            int s = ((slot + step * i) % 4 + 4) % 4;
            if (SlotOffered(s)) return s;
        }
        return slot;
    }

    /// <summary>Presses the on-screen weapon button of a slot when the weapon panel is there; false otherwise.</summary>
    public static bool PressWeaponButton(int slot)
    {
        var panel = Component.FindObjectOfType<ShootingButtons>();
        if (panel == null) return false;
        panel.SelectWeapon(slot);
        return true;
    }

    /// <summary>Switches off a level script of the given class on the object, if it carries one.</summary>
    public static void DisableLevelScript(SceneObject o, string typeName)
    {
        foreach (var c in o.components)
            if (c.GetType().Name == typeName) c.enabled = false;
    }

    /// <summary>Stops every enemy rocket launcher from firing.</summary>
    public static void StopEnemyLaunchers() => RPG_Shooter.stop = true;
    public static void ResumeEnemyLaunchers() => RPG_Shooter.stop = false;
}
