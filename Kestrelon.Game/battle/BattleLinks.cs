using System.Reflection;
using Kestrelon.Engine;
using Kestrelon.Game.Pending;

namespace Kestrelon.Game;

/// <summary>
/// The battle's reach into the drone, weapons and map components, by name so the battle flow
/// does not need them to exist (test scenes without a drone, menus). Lookups are cached per type.
/// </summary>
public static class BattleLinks
{
    public const string StorePage = "https://play.google.com/store/apps/details?id=com.kestrelon.ops";
    public const string DeveloperPage = "https://apps.apple.com/developer/kestrelon-studio";
    public const string IosStorePage = "https://apps.apple.com/app/kestrelon-ops";

    /// <summary>Graphics quality level 0 to 2 chosen by the quality buttons.</summary>
    public static int qualityLevel = 2;

    static readonly Dictionary<string, Type?> Types = new();

    static Type? TypeNamed(string name)
    {
        if (!Types.TryGetValue(name, out var t))
        {
            t = typeof(BattleLinks).Assembly.GetType("Kestrelon.Game." + name);
            Types[name] = t;
        }
        return t;
    }

    static object? StaticInstance(string typeName)
    {
        var t = TypeNamed(typeName);
        var f = t?.GetField("instance", BindingFlags.Public | BindingFlags.Static);
        return f?.GetValue(null);
    }

    static object? Member(object? o, string name)
    {
        if (o == null) return null;
        var t = o.GetType();
        var f = t.GetField(name, BindingFlags.Public | BindingFlags.Instance);
        if (f != null) return f.GetValue(o);
        var p = t.GetProperty(name, BindingFlags.Public | BindingFlags.Instance);
        return p?.GetValue(o);
    }

    /// <summary>The first live component of a type in the running scene.</summary>
    public static Component? FirstActive(Type? t)
    {
        if (t == null || Scene.Current == null) return null;
        foreach (var c in Scene.Current.ComponentsOfType(t))
            if (!c.destroyed && c.sceneObject.activeInHierarchy) return c;
        return null;
    }

    public static Component? FirstOf(string typeName) => FirstActive(TypeNamed(typeName));

    public static Component? FindPlayerController()
    {
        var t = TypeNamed("PlayerController");
        if (t == null || Scene.Current == null) return null;
        return FirstActive(t);
    }

    public static void ShootUp(Component? playerController)
    {
        if (playerController == null || playerController.destroyed) return;
        playerController.sceneObject.SendMessage("ShootUp");
    }

    public static void SwitchWeapon(SceneObject drone, int slot) => drone.SendMessage("SwitchWeapon", slot);

    /// <summary>Opacity of the mini map's canvas (hidden behind full-screen panels).</summary>
    public static void SetMiniMapAlpha(float alpha)
    {
        var canvas = Member(StaticInstance("MapManager"), "MapCanvas");
        if (canvas is CanvasGroup g) g.alpha = alpha;
        else canvas?.GetType().GetField("alpha")?.SetValue(canvas, alpha);
    }

    /// <summary>One sound on the drone's shared sound player.</summary>
    public static void PlayOneShot(AudioClip? clip)
    {
        if (clip == null) return;
        var src = Member(StaticInstance("PlayerInstance"), "source");
        if (src is AudioSource a) a.PlayOneShot(clip);
    }

    public static float GetFov(Component look) => Member(look, "FOV") is float f ? f : 0f;

    public static void SetFov(Component look, float value)
    {
        var f = look.GetType().GetField("FOV", BindingFlags.Public | BindingFlags.Instance);
        if (f != null && f.FieldType == typeof(float)) f.SetValue(look, value);
    }

    public static void NightVision(Component? look) { if (look != null && !look.destroyed) look.sceneObject.SendMessage("NightVIsionEnable"); }

    /// <summary>Releases the enemies' movement and fire flags when the mission starts.</summary>
    public static void ReleaseEnemies()
    {
        TypeNamed("EnemyAI")?.GetField("StopAll", BindingFlags.Public | BindingFlags.Static)?.SetValue(null, false);
        var pi = StaticInstance("PlayerInstance");
        pi?.GetType().GetField("DoEnemyStartShoot")?.SetValue(pi, true);
    }

    /// <summary>No advertising service on the desktop: interstitials are skipped.</summary>
    public static void ShowInterstitial() { }

    /// <summary>Listens to the enemies' score event (a static event or delegate field "IncreaseScore").</summary>
    public static void SubscribeIncreaseScore(Action handler) => ChangeScoreListener(handler, add: true);
    public static void UnsubscribeIncreaseScore(Action handler) => ChangeScoreListener(handler, add: false);

    static void ChangeScoreListener(Action handler, bool add)
    {
        var t = TypeNamed("EnemyAI");
        if (t == null) return;
        var ev = t.GetEvent("IncreaseScore", BindingFlags.Public | BindingFlags.Static);
        if (ev != null && ev.EventHandlerType != null)
        {
            var d = Delegate.CreateDelegate(ev.EventHandlerType, handler.Target, handler.Method);
            if (add) ev.AddEventHandler(null, d); else ev.RemoveEventHandler(null, d);
            return;
        }
        var f = t.GetField("IncreaseScore", BindingFlags.Public | BindingFlags.Static);
        if (f == null || f.FieldType != typeof(Action)) return;
        var cur = (Action?)f.GetValue(null);
        f.SetValue(null, add ? cur + handler : cur - handler);
    }

    /// <summary>Switches off a level script of the given class on the object, if it carries one.</summary>
    public static void DisableLevelScript(SceneObject o, string typeName)
    {
        var t = TypeNamed(typeName);
        if (t == null) return;
        if (o.GetComponent(t) is Component c) c.enabled = false;
    }

    /// <summary>Stops every enemy rocket launcher from firing.</summary>
    public static void StopEnemyLaunchers()
        => TypeNamed("RPG_Shooter")?.GetField("stop", BindingFlags.Public | BindingFlags.Static)?.SetValue(null, true);

    /// <summary>Presses the on-screen weapon button of a slot when the weapon panel offers one; false otherwise.</summary>
    public static bool PressWeaponButton(int slot)
    {
        var t = TypeNamed("ShootingButtons");
        if (t == null || Scene.Current == null) return false;
        var m = t.GetMethod("SelectWeapon", BindingFlags.Public | BindingFlags.Instance, new[] { typeof(int) });
        if (m == null) return false;
        var panel = FirstActive(t);
        if (panel == null) return false;
        m.Invoke(panel, new object[] { slot });
        return true;
    }
}
