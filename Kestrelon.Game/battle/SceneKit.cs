using System.Numerics;
using Kestrelon.Engine;

namespace Kestrelon.Game;

/// <summary>Small helpers for scenes assembled in code: objects, children and components by class name.</summary>
public static class SceneKit
{
    static SceneObject? _holder;

    /// <summary>
    /// Builds under a switched-off holder, so that in a running scene no component wakes before its
    /// fields are set; <see cref="Release"/> then lets the objects go, in order, as the scene's own.
    /// </summary>
    public static SceneObject Hold()
    {
        var h = new SceneObject("Building");
        h.SetActive(false);
        _holder = h;
        return h;
    }

    public static void Release(SceneObject holder)
    {
        if (_holder == holder) _holder = null;
        var t = holder.transform;
        var kids = new Transform[t.childCount];
        for (int i = 0; i < kids.Length; i++) kids[i] = t.GetChild(i);
        foreach (var k in kids) k.SetParent(null, true);
        SceneObject.Destroy(holder);
    }

    /// <summary>Puts an object made elsewhere (a canvas) under the holder, if one is open.</summary>
    public static void Adopt(SceneObject o) { if (_holder != null && o.transform.parent == null) o.transform.SetParent(_holder.transform, false); }

    public static SceneObject Obj(string name, SceneObject? parent = null, Vector3? pos = null, string? tag = null)
    {
        var o = new SceneObject(name);
        parent ??= _holder;
        if (parent != null) o.transform.SetParent(parent.transform, false);
        if (pos != null) o.transform.localPosition = pos.Value;
        if (tag != null) o.tag = tag;
        return o;
    }

    public static T Add<T>(SceneObject o, Action<T>? setup = null) where T : Component, new()
    {
        var c = o.AddComponent<T>();
        setup?.Invoke(c);
        return c;
    }
}
