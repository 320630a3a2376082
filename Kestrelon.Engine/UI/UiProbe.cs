using System.Numerics;
using System.Text;

namespace Kestrelon.Engine.UI;

/// <summary>
/// Reads what the running scene's interface shows, the way a player sees it: which panels are up, which
/// buttons can be pressed and where, and which labels spill out of their boxes or lie over each other.
/// Tools that walk the screens or hunt for faults use it; the game never needs it.
/// </summary>
public static class UiProbe
{
    /// <summary>A button a pointer can press now, with the point to press it at.</summary>
    public readonly record struct Clickable(Selectable selectable, string label, string path, Vector2 point, Rect rect);

    /// <summary>A button that is up and enabled but that no pointer can reach (covered, off screen).</summary>
    public readonly record struct Unreachable(Selectable selectable, string label, string path, string why, bool scrolledAway);

    /// <summary>The enabled components of a type on active objects that are not faded out, in hierarchy order.</summary>
    public static List<Component> Visible(Type componentType)
    {
        var list = new List<Component>();
        var scene = Scene.Current;
        if (scene == null) return list;
        foreach (var c in scene.ComponentsOfType(componentType))
        {
            if (c.destroyed || !c.isActiveAndEnabled) continue;
            CanvasGroup.Resolve(c.sceneObject, out float a, out _, out _);
            if (a > 0.01f) list.Add(c);
        }
        return list;
    }

    /// <summary>An object's names from the root down, "Canvas/Menu/PlayButton".</summary>
    public static string PathOf(SceneObject o)
    {
        var parts = new List<string>();
        for (var t = o.transform; t != null; t = t.parent) parts.Add(t.sceneObject.name);
        parts.Reverse();
        return string.Join('/', parts);
    }

    /// <summary>The text a player reads on an element: its first non-empty label, else its object's name.</summary>
    public static string LabelOf(SceneObject o)
    {
        foreach (var t in o.GetComponentsInChildren<Text>())
            if (t.isActiveAndEnabled && t.text.Trim().Length > 0) return Collapse(t.text);
        var f = o.GetComponent<InputField>();
        return f != null ? "[field " + o.name + "]" : o.name;
    }

    static string Collapse(string s)
    {
        var sb = new StringBuilder(s.Length);
        bool space = false;
        foreach (var ch in s.Trim())
        {
            if (char.IsWhiteSpace(ch)) { if (!space) sb.Append(' '); space = true; }
            else { sb.Append(ch); space = false; }
        }
        return sb.ToString();
    }

    /// <summary>
    /// Every enabled, interactable button, toggle or field: those a pointer press would reach, each with a point on
    /// it that the hit test gives to it, and those none would (with the reason).
    /// </summary>
    public static (List<Clickable> clickable, List<Unreachable> unreachable) Buttons()
    {
        var ok = new List<Clickable>();
        var bad = new List<Unreachable>();
        var scene = Scene.Current;
        if (scene == null) return (ok, bad);
        UiSystem.Build();
        var screen = new Rect(0, 0, Screen.width, Screen.height);
        foreach (var c in scene.ComponentsOfType(typeof(Selectable)))
        {
            var s = (Selectable)c;
            if (s.destroyed || !s.isActiveAndEnabled || !s.IsInteractable()) continue;
            CanvasGroup.Resolve(s.sceneObject, out float alpha, out _, out bool blocks);
            if (alpha <= 0.01f || !blocks) continue;
            var rt = s.sceneObject.GetComponent<RectTransform>();
            if (rt == null) continue;
            string label = LabelOf(s.sceneObject), path = PathOf(s.sceneObject);
            var r = ClipOf(s.sceneObject, rt.screenRect, out bool masked);
            // Outside its scroll view's window: the view is working, the player scrolls to it.
            if (masked && (r.width < 2f || r.height < 2f)) { bad.Add(new Unreachable(s, label, path, "scrolled out of its view", true)); continue; }
            r = Intersect(r, screen);
            if (r.width < 2f || r.height < 2f) { bad.Add(new Unreachable(s, label, path, "off the screen", false)); continue; }
            Vector2? at = null;
            SceneObject? cover = null;
            // The middle first, then a grid over the visible part: a badge over one corner does not hide the button.
            for (int k = 0; k < 9 && at == null; k++)
            {
                var p = k == 0 ? r.center : new Vector2(r.x + r.width * (0.2f + 0.3f * ((k - 1) % 3)), r.y + r.height * (0.2f + 0.3f * ((k - 1) / 3)));
                var hit = UiSystem.RaycastBuilt(p);
                if (hit != null && Receiver(hit.sceneObject) == s.sceneObject) at = p;
                else cover ??= hit?.sceneObject;
            }
            if (at is Vector2 point) ok.Add(new Clickable(s, label, path, point, r));
            else bad.Add(new Unreachable(s, label, path, cover != null ? "covered by " + PathOf(cover) : "nothing under it takes the pointer", false));
        }
        return (ok, bad);
    }

    /// <summary>The object a press on the hit goes to: the nearest one upward with a press handler.</summary>
    static SceneObject? Receiver(SceneObject hit)
    {
        for (var t = hit.transform; t != null; t = t.parent)
            foreach (var c in t.sceneObject.components)
                if (c is IPointerClickHandler or IPointerDownHandler && c.isActiveAndEnabled) return t.sceneObject;
        return null;
    }

    static Rect ClipOf(SceneObject o, Rect r, out bool masked)
    {
        masked = false;
        for (var t = o.transform.parent; t != null; t = t.parent)
        {
            var m = t.sceneObject.GetComponent<RectMask>();
            var mrt = t.sceneObject.GetComponent<RectTransform>();
            if (m != null && m.enabled && mrt != null) { r = Intersect(r, mrt.screenRect); masked = true; }
        }
        return r;
    }

    static Rect Intersect(Rect a, Rect b)
    {
        float x0 = MathF.Max(a.xMin, b.xMin), y0 = MathF.Max(a.yMin, b.yMin);
        float x1 = MathF.Min(a.xMax, b.xMax), y1 = MathF.Min(a.yMax, b.yMax);
        return new Rect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }

    static Rect ToScreen(Rect local, in Matrix3x2 m)
    {
        Span<Vector2> c = stackalloc Vector2[4];
        c[0] = Vector2.Transform(new Vector2(local.xMin, local.yMin), m);
        c[1] = Vector2.Transform(new Vector2(local.xMin, local.yMax), m);
        c[2] = Vector2.Transform(new Vector2(local.xMax, local.yMax), m);
        c[3] = Vector2.Transform(new Vector2(local.xMax, local.yMin), m);
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var p in c) { x0 = MathF.Min(x0, p.X); y0 = MathF.Min(y0, p.Y); x1 = MathF.Max(x1, p.X); y1 = MathF.Max(y1, p.Y); }
        return new Rect(x0, y0, x1 - x0, y1 - y0);
    }

    struct Drawn { public Text text; public Rect ink; public int order; }

    /// <summary>
    /// Labels drawn now whose letters spill out of their box or off the screen, and pairs whose letters lie over
    /// each other with nothing solid drawn between them. One line per problem, naming the objects by path.
    /// </summary>
    public static List<string> TextProblems()
    {
        var found = new List<string>();
        if (Scene.Current == null) return found;
        UiSystem.Build();
        var items = UiSystem.items;
        var screen = new Rect(0, 0, Screen.width, Screen.height);
        var drawn = new List<Drawn>();
        for (int i = 0; i < items.Length; i++)
        {
            ref readonly var it = ref items[i];
            if (it.graphic is not Text t || t.text.Length == 0 || t.color.a * it.alpha < 0.05f) continue;
            var local = t.InkRect(out bool spills);
            if (local.width <= 0) continue;
            var ink = ToScreen(local, it.rt.localToScreen);
            var seen = it.hasClip ? Intersect(ink, it.clip) : ink;
            if (seen.width < 1f || seen.height < 1f) continue; // scrolled out of its view
            string quoted = Quote(t.text);
            // Text cut by a scroll view's edge is the view working; its own box and the screen are not.
            if (spills) found.Add($"clipped: {PathOf(t.sceneObject)} {quoted} does not fit its box ({t.rectTransform.rect.width:0}x{t.rectTransform.rect.height:0})");
            else if (seen.xMin < screen.xMin - 1 || seen.yMin < screen.yMin - 1 || seen.xMax > screen.xMax + 1 || seen.yMax > screen.yMax + 1)
                found.Add($"clipped: {PathOf(t.sceneObject)} {quoted} runs off the screen");
            drawn.Add(new Drawn { text = t, ink = seen, order = i });
        }
        for (int a = 0; a < drawn.Count; a++)
            for (int b = a + 1; b < drawn.Count; b++)
            {
                var A = drawn[a]; var B = drawn[b];
                var x = Intersect(A.ink, B.ink);
                float minH = MathF.Min(A.ink.height, B.ink.height);
                if (x.width < 3f || x.height < minH * 0.3f) continue;
                if (Covered(items, A.order, B.order, x)) continue;
                found.Add($"overlap: {PathOf(A.text.sceneObject)} {Quote(A.text.text)} and {PathOf(B.text.sceneObject)} {Quote(B.text.text)}");
            }
        return found;
    }

    // Something nearly opaque drawn between the two, over their common part, hides the lower one.
    static bool Covered(ReadOnlySpan<UiSystem.Item> items, int from, int to, Rect area)
    {
        for (int i = from + 1; i < to; i++)
        {
            ref readonly var it = ref items[i];
            if (it.graphic is Text || it.graphic.color.a * it.alpha < 0.5f) continue;
            var r = it.rt.screenRect;
            if (r.xMin <= area.xMin + 0.5f && r.yMin <= area.yMin + 0.5f && r.xMax >= area.xMax - 0.5f && r.yMax >= area.yMax - 0.5f) return true;
        }
        return false;
    }

    static string Quote(string s)
    {
        s = Collapse(s);
        return "\"" + (s.Length > 40 ? s[..37] + "..." : s) + "\"";
    }
}
