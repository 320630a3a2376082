using System.Numerics;

namespace Kestrelon.Engine.UI;

/// <summary>The frame's mesh: triangles batched by texture, flushed to the painter when the texture, clip or a text changes.</summary>
public sealed class UiMesh
{
    UiVertex[] _v = new UiVertex[6 * 512];
    int _n;
    ImageData? _tex;
    IPainter2D? _p;
    Matrix3x2 _m = Matrix3x2.Identity;
    public int batches, texts, triangles;

    internal void Begin(IPainter2D? painter) { _p = painter; _n = 0; _tex = null; batches = texts = triangles = 0; }
    internal void SetMatrix(in Matrix3x2 m) => _m = m;

    public void SetTexture(ImageData? t) { if (!ReferenceEquals(t, _tex)) { Flush(); _tex = t; } }

    void Ensure(int more) { if (_n + more > _v.Length) { if (_n > 0) Flush(); if (more > _v.Length) Array.Resize(ref _v, more * 2); } }

    /// <summary>A local rectangle with texture coordinates (xMin, yTop, xMax, yBottom).</summary>
    public void Quad(Rect r, Vector4 uv, Color c)
    {
        Ensure(6);
        var bl = Vector2.Transform(new Vector2(r.xMin, r.yMin), _m);
        var tl = Vector2.Transform(new Vector2(r.xMin, r.yMax), _m);
        var tr = Vector2.Transform(new Vector2(r.xMax, r.yMax), _m);
        var br = Vector2.Transform(new Vector2(r.xMax, r.yMin), _m);
        var ubl = new Vector2(uv.X, uv.W); var utl = new Vector2(uv.X, uv.Y); var utr = new Vector2(uv.Z, uv.Y); var ubr = new Vector2(uv.Z, uv.W);
        _v[_n++] = new UiVertex(bl, ubl, c); _v[_n++] = new UiVertex(tl, utl, c); _v[_n++] = new UiVertex(tr, utr, c);
        _v[_n++] = new UiVertex(bl, ubl, c); _v[_n++] = new UiVertex(tr, utr, c); _v[_n++] = new UiVertex(br, ubr, c);
        triangles += 2;
    }

    /// <summary>A triangle in local units with its own texture coordinates.</summary>
    public void Triangle(Vector2 a, Vector2 b, Vector2 c, Vector2 ua, Vector2 ub, Vector2 uc, Color col)
    {
        Ensure(3);
        _v[_n++] = new UiVertex(Vector2.Transform(a, _m), ua, col);
        _v[_n++] = new UiVertex(Vector2.Transform(b, _m), ub, col);
        _v[_n++] = new UiVertex(Vector2.Transform(c, _m), uc, col);
        triangles++;
    }

    /// <summary>A triangle given in the rectangle's normalized square [-1, 1]², textured to match.</summary>
    internal void TriangleLocal(Rect r, Vector4 uv, Vector2 a, Vector2 b, Vector2 c, Color col)
    {
        Triangle(N(r, a), N(r, b), N(r, c), U(uv, a), U(uv, b), U(uv, c), col);
        static Vector2 N(Rect r, Vector2 p) => new(r.x + (p.X + 1f) * 0.5f * r.width, r.y + (p.Y + 1f) * 0.5f * r.height);
        static Vector2 U(Vector4 uv, Vector2 p) => new(uv.X + (p.X + 1f) * 0.5f * (uv.Z - uv.X), uv.W + (p.Y + 1f) * 0.5f * (uv.Y - uv.W));
    }

    /// <summary>One line of text with its top-left corner at a screen point.</summary>
    public void Text(string s, Vector2 topLeftScreen, float pixelSize, Color c)
    {
        Flush();
        texts++;
        _p?.DrawText(s, topLeftScreen, pixelSize, c);
    }

    internal void PushClip(Rect r) { Flush(); _p?.PushClip(r); }
    internal void PopClip() { Flush(); _p?.PopClip(); }

    public void Flush()
    {
        if (_n == 0) return;
        batches++;
        _p?.DrawTriangles(_tex, new ReadOnlySpan<UiVertex>(_v, 0, _n));
        _n = 0;
    }
}

/// <summary>Collects the canvases' elements in drawing order each frame, draws them and answers pointer hits.</summary>
public static class UiSystem
{
    internal struct Item
    {
        public Graphic graphic;
        public RectTransform rt;
        public float alpha;
        public bool blocks, interactable, hasClip;
        public Rect clip;
        public int clipNode;
    }

    // A mask's clip: its rectangle within the clip of the masks around it (parent = -1 for none). Kept apart from
    // the items so a walk reused from an earlier frame still clips to where the masks are now.
    struct ClipNode { public int parent; public RectTransform rt; public Rect clip; }
    // A group the walk read, with what it read: a change of any means walking again.
    struct GroupSeen { public CanvasGroup group; public float alpha; public bool interactable, blocks, ignoreParents; }

    static Item[] _items = new Item[256];
    static int _count;
    static ClipNode[] _clips = new ClipNode[16];
    static int _clipCount;
    static GroupSeen[] _groups = new GroupSeen[16];
    static int _groupCount;
    static Scene? _builtScene;
    static int _builtVersion;
    static readonly List<Canvas> _roots = new();
    static readonly UiMesh _mesh = new();
    static bool _installed;
    static readonly Action<IPainter2D> DrawLayer = Draw;
    static readonly Action EarlyStep = () => EventSystem.current.Process();

    public static UiMesh mesh => _mesh;
    public static int elementCount => _count;

    /// <summary>Hooks the event system into the loop and the drawing into the 2D overlay (idempotent).</summary>
    public static void Install()
    {
        if (_installed) return;
        _installed = true;
        EngineLoop.EarlySystems.Add(EarlyStep);
        Overlay2D.Layers.Add(DrawLayer);
        Tweens.TweenRunner.Install();
        Sprites.EnsureBuilt();
    }

    internal static ReadOnlySpan<Item> items => new(_items, 0, _count);

    /// <summary>
    /// Lays out every canvas of the running scene and lists its graphics bottom to top. The list stands until an
    /// object, component or group changes (a steady frame only brings the masks' clips up to date).
    /// </summary>
    internal static void Build()
    {
        var scene = Scene.Current;
        if (scene == null) { Forget(); _roots.Clear(); _builtScene = null; return; }
        UiLayout.CheckScreen();
        if (ReferenceEquals(scene, _builtScene) && _builtVersion == SceneObject.hierarchyVersion && GroupsUnchanged())
        {
            RefreshClips();
            return;
        }
        Forget();
        _roots.Clear();
        _builtScene = scene;
        _builtVersion = SceneObject.hierarchyVersion;
        var all = scene.ComponentsOfType(typeof(Canvas));
        for (int i = 0; i < all.Count; i++)
        {
            var c = (Canvas)all[i];
            if (c.destroyed || !c.isActiveAndEnabled) continue;
            if (!c.isRootCanvas && !c.overrideSorting) continue;
            // Insertion keeps equal orders in creation order; a nested canvas lifted out of its parent's order
            // draws above root canvases of the same order (a highlighted button over its dimmed screen).
            bool nested = !c.isRootCanvas;
            int at = _roots.Count;
            while (at > 0 && (_roots[at - 1].sortingOrder > c.sortingOrder || (_roots[at - 1].sortingOrder == c.sortingOrder && !nested && !_roots[at - 1].isRootCanvas))) at--;
            _roots.Insert(at, c);
        }
        for (int i = 0; i < _roots.Count; i++)
        {
            var root = _roots[i];
            float alpha = 1f; bool inter = true, blocks = true;
            var parent = root.transform.parent;
            if (parent != null) ResolveGroups(parent, out alpha, out inter, out blocks);
            int clip = -1;
            if (parent != null) ParentClip(parent, ref clip);
            Walk(root.transform, true, alpha, inter, blocks, clip);
        }
    }

    /// <summary>Empties the lists so that slots past the next walk's end hold nothing of a scene already gone.</summary>
    static void Forget()
    {
        Array.Clear(_items, 0, _count);
        Array.Clear(_clips, 0, _clipCount);
        Array.Clear(_groups, 0, _groupCount);
        _count = _clipCount = _groupCount = 0;
    }

    /// <summary>What <see cref="CanvasGroup.Resolve"/> gives, noting each group read.</summary>
    static void ResolveGroups(Transform from, out float alpha, out bool interactable, out bool blocks)
    {
        alpha = 1f; interactable = true; blocks = true;
        for (var t = from; t != null; t = t.parent)
        {
            var g = t.sceneObject.GetComponent<CanvasGroup>();
            if (g == null) continue;
            Seen(g);
            if (!g.enabled) continue;
            alpha *= g.alpha;
            interactable &= g.interactable;
            blocks &= g.blocksRaycasts;
            if (g.ignoreParentGroups) break;
        }
    }

    static void Seen(CanvasGroup g)
    {
        if (_groupCount == _groups.Length) Array.Resize(ref _groups, _groupCount * 2);
        _groups[_groupCount++] = new GroupSeen { group = g, alpha = g.alpha, interactable = g.interactable, blocks = g.blocksRaycasts, ignoreParents = g.ignoreParentGroups };
    }

    static bool GroupsUnchanged()
    {
        for (int i = 0; i < _groupCount; i++)
        {
            ref var s = ref _groups[i];
            var g = s.group;
            if (g.alpha != s.alpha || g.interactable != s.interactable || g.blocksRaycasts != s.blocks || g.ignoreParentGroups != s.ignoreParents) return false;
        }
        return true;
    }

    static int AddClip(int parent, RectTransform rt)
    {
        var r = rt.screenRect;
        if (_clipCount == _clips.Length) Array.Resize(ref _clips, _clipCount * 2);
        _clips[_clipCount] = new ClipNode { parent = parent, rt = rt, clip = parent >= 0 ? Intersect(_clips[parent].clip, r) : r };
        return _clipCount++;
    }

    static void RefreshClips()
    {
        if (_clipCount == 0) return;
        for (int i = 0; i < _clipCount; i++)
        {
            ref var n = ref _clips[i];
            var r = n.rt.screenRect;
            n.clip = n.parent >= 0 ? Intersect(_clips[n.parent].clip, r) : r;
        }
        for (int i = 0; i < _count; i++)
        {
            ref var it = ref _items[i];
            if (it.clipNode >= 0) it.clip = _clips[it.clipNode].clip;
        }
    }

    static void ParentClip(Transform t, ref int clip)
    {
        for (var p = t; p != null; p = p.parent)
        {
            var m = p.sceneObject.GetComponent<RectMask>();
            var rt = p.sceneObject.GetComponent<RectTransform>();
            if (m == null || !m.enabled || rt == null) continue;
            clip = AddClip(clip, rt);
        }
    }

    static void Walk(Transform t, bool isRoot, float alpha, bool inter, bool blocks, int clip)
    {
        var so = t.sceneObject;
        if (!so.activeInHierarchy) return;
        // One pass over the components finds what the walk needs (the first live one of each kind, as
        // GetComponent would), instead of a search per kind on every element of every frame.
        var comps = so._components;
        Canvas? cv = null; CanvasGroup? group = null; RectTransform? rt = null; RectMask? mask = null;
        bool anyGraphic = false;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c._destroyed) continue;
            switch (c)
            {
                case RectTransform r: rt ??= r; break;
                case Graphic: anyGraphic = true; break;
                case CanvasGroup g: group ??= g; break;
                case Canvas k: cv ??= k; break;
                case RectMask m: mask ??= m; break;
            }
        }
        if (!isRoot && cv != null && cv.overrideSorting && cv.enabled) return;
        if (group != null) Seen(group);
        if (group != null && group.enabled)
        {
            if (group.ignoreParentGroups) { alpha = group.alpha; inter = group.interactable; blocks = group.blocksRaycasts; }
            else { alpha *= group.alpha; inter &= group.interactable; blocks &= group.blocksRaycasts; }
        }
        if (rt != null)
        {
            if (anyGraphic)
                for (int i = 0; i < comps.Count; i++)
                {
                    if (comps[i] is not Graphic g || !g.enabled || g.destroyed) continue;
                    if (_count == _items.Length) Array.Resize(ref _items, _count * 2);
                    _items[_count++] = new Item { graphic = g, rt = rt, alpha = alpha, blocks = blocks, interactable = inter, hasClip = clip >= 0, clip = clip >= 0 ? _clips[clip].clip : default, clipNode = clip };
                }
            if (mask != null && mask.enabled) clip = AddClip(clip, rt);
        }
        var kids = t._children;
        for (int i = 0; i < kids.Count; i++) Walk(kids[i], false, alpha, inter, blocks, clip);
    }

    static Rect Intersect(Rect a, Rect b)
    {
        float x0 = MathF.Max(a.xMin, b.xMin), y0 = MathF.Max(a.yMin, b.yMin);
        float x1 = MathF.Min(a.xMax, b.xMax), y1 = MathF.Min(a.yMax, b.yMax);
        return new Rect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }

    /// <summary>Draws every canvas (the 2D overlay layer; a null painter only walks, for measuring).</summary>
    public static void Draw(IPainter2D? painter)
    {
        Build();
        _mesh.Begin(painter);
        bool clipOn = false; Rect cur = default;
        for (int i = 0; i < _count; i++)
        {
            ref var it = ref _items[i];
            if (it.hasClip != clipOn || (it.hasClip && !it.clip.Equals(cur)))
            {
                if (clipOn) _mesh.PopClip();
                if (it.hasClip) _mesh.PushClip(it.clip);
                clipOn = it.hasClip; cur = it.clip;
            }
            if (it.hasClip && (it.clip.width <= 0 || it.clip.height <= 0)) continue;
            _mesh.SetMatrix(it.rt.localToScreen);
            it.graphic.Populate(_mesh, it.rt, it.alpha);
        }
        _mesh.Flush();
        if (clipOn) _mesh.PopClip();
    }

    /// <summary>The top-most graphic under a screen point that takes the pointer, from the last <see cref="Build"/>.</summary>
    internal static Graphic? RaycastBuilt(Vector2 screen)
    {
        for (int i = _count - 1; i >= 0; i--)
        {
            ref var it = ref _items[i];
            var g = it.graphic;
            if (!g.raycastTarget || !it.blocks || g.destroyed || !g.isActiveAndEnabled) continue;
            if (it.hasClip && !InClip(it.clip, screen)) continue;
            if (g.HitTest(screen, it.rt)) return g;
        }
        return null;
    }

    static bool InClip(Rect r, Vector2 p) => p.X >= r.xMin && p.X <= r.xMax && p.Y >= r.yMin && p.Y <= r.yMax;

    /// <summary>Lays out and returns the top-most pointer-taking graphic under a screen point.</summary>
    public static Graphic? Raycast(Vector2 screen) { Build(); return RaycastBuilt(screen); }
}
