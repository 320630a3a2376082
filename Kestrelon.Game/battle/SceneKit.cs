using System.Numerics;
using Kestrelon.Engine;

namespace Kestrelon.Game;

/// <summary>Small helpers for scenes assembled in code: objects, children and components by class name.</summary>
public static class SceneKit
{
    public static SceneObject Obj(string name, SceneObject? parent = null, Vector3? pos = null, string? tag = null)
    {
        var o = new SceneObject(name);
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
