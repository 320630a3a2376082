/*
 * Builds the map markers in code from plain coloured rectangles, so no picture assets are loaded
 * here. Icon and Arrow each assemble a tree of parts outside the scene and wrap its root in a
 * Template, which CreateMyIconsOnMap later spawns through the pool. Defaults hands these to a
 * MapManager, from both its Awake and Find, and fills only what is still null, so repeated calls
 * are harmless.
 */
using System.Numerics;
using Kestrelon.Engine;
using Kestrelon.Engine.UI;

namespace Kestrelon.Game;

/// <summary>The stock marker pictures: a bracket icon with a health bar and a lock frame, and an edge arrow.</summary>
public static class MapArt
{
    static SceneObject El(string name, SceneObject? parent, Vector2 pos, Vector2 size, float angle = 0)
    {
        var o = new SceneObject(name, inNoScene: true);
        if (parent != null) o.transform.SetParent(parent.transform, false);
        var r = o.AddComponent<RectTransform>();
        r.Place(new Vector2(0.5f, 0.5f), pos, size);
        if (angle != 0) o.transform.localRotation = Mathx.Euler(0, 0, angle);
        return o;
    }

    static Image Fill(SceneObject o, Color c)
    {
        var i = o.AddComponent<Image>();
        i.color = c;
        // Markers lie over the play area, so they must not catch presses meant for what is
        // beneath.
        i.raycastTarget = false;
        return i;
    }

    static void Frame(SceneObject parent, string name, float size, float thick, Color c, float angle = 0)
    {
        var f = El(name, parent, Vector2.Zero, new Vector2(size, size), angle);
        // Bar centres sit half a thickness inside the edge, keeping the frame within its size: for
        // 44 and 3, h is 20.5 and the outer edge lands at 22.
        float h = size / 2f - thick / 2f;
        Fill(El("Top", f, new Vector2(0, h), new Vector2(size, thick)), c);
        Fill(El("Bottom", f, new Vector2(0, -h), new Vector2(size, thick)), c);
        Fill(El("Left", f, new Vector2(-h, 0), new Vector2(thick, size)), c);
        Fill(El("Right", f, new Vector2(h, 0), new Vector2(thick, size)), c);
    }

    public static Template Icon(string name, Color c)
    {
        var root = El(name, null, Vector2.Zero, new Vector2(52, 52));
        Frame(root, "Bracket", 44, 3, c);
        var back = El("HealthBack", root, new Vector2(0, -34), new Vector2(48, 7));
        Fill(back, new Color(0, 0, 0, 0.6f));
        var bar = Fill(El("Health", back, Vector2.Zero, new Vector2(46, 5)), new Color(1f, 0.74f, 0.2f));
        // fillAmount shortens the bar only while its type is Filled.
        bar.type = ImageType.Filled; bar.fillMethod = FillMethod.Horizontal; bar.fillOrigin = 0; bar.fillAmount = 1;
        var lockUi = El("Lock", root, Vector2.Zero, new Vector2(70, 70));
        Frame(lockUi, "Diamond", 58, 3, UiStyle.Friend, 45);
        Frame(lockUi, "Inner", 18, 3, UiStyle.Friend);
        // Hidden until the enemy that receives this object as its Lock_UI shows it.
        lockUi.SetActive(false);
        var items = root.AddComponent<TargetIconItems>();
        items.HealthBar = bar;
        items.LockUI = lockUi;
        return new Template(name, root);
    }

    public static Template Arrow(string name, Color c)
    {
        // A chevron pointing right (+X) on a dark backing, with a count for a bunch in one direction.
        var root = El(name, null, Vector2.Zero, new Vector2(48, 48));
        var shade = new Color(0, 0, 0, 0.6f);
        // The bars cross towards +X: the upper one's right end drops to about (11, -2) and the
        // lower one's rises to (11, 2). Each shade is 4 longer and 5 thicker than its bar, leaving
        // a dark rim.
        Fill(El("UpperShade", root, new Vector2(0, 9), new Vector2(36, 13), -45), shade);
        Fill(El("LowerShade", root, new Vector2(0, -9), new Vector2(36, 13), 45), shade);
        Fill(El("Upper", root, new Vector2(0, 9), new Vector2(32, 8), -45), c);
        Fill(El("Lower", root, new Vector2(0, -9), new Vector2(32, 8), 45), c);
        // MarkerLayout finds this label by the name "Count" directly under the root; renamed or
        // moved, it would show no numbers.
        var count = El("Count", root, new Vector2(-34, 0), new Vector2(44, 30));
        var t = count.AddComponent<Text>();
        t.text = ""; t.fontSize = 24; t.alignment = TextAnchor.MiddleCenter; t.color = UiStyle.TextWhite; t.raycastTarget = false;
        return new Template(name, root);
    }

    /// <summary>Fills what a battle scene left unset: the marker layer and the marker templates.</summary>
    public static void Defaults(MapManager m)
    {
        if (m.MapCanvas == null)
        {
            var layer = new SceneObject("Markers");
            layer.transform.SetParent(m.transform, false);
            layer.AddComponent<RectTransform>().Stretch();
            // Added before the receiver, which looks the group up in OnEnable and fades the whole
            // layer through its alpha.
            layer.AddComponent<CanvasGroup>();
            layer.AddComponent<OffScreenToggleReciever>();
            m.MapCanvas = layer;
        }
        // The Human pair serves every actor whose MapSide is Enemy.
        m.TargetIconHuman ??= Icon("TargetIconHuman", UiStyle.Enemy);
        m.TargetArrowHuman ??= Arrow("TargetArrowHuman", UiStyle.Enemy);
        m.TargetIconFriend ??= Icon("TargetIconFriend", UiStyle.Friend);
        m.TargetArrowFriend ??= Arrow("TargetArrowFriend", UiStyle.Friend);
        m.TargetIconMissile ??= Icon("TargetIconMissile", UiStyle.Amber);
        m.TargetArrowMissile ??= Arrow("TargetArrowMissile", UiStyle.Amber);
    }
}
