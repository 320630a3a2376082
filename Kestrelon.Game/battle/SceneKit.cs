using System.Collections;
using System.Numerics;
using System.Reflection;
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

    /// <summary>
    /// Adds a game component by class name and sets its fields; returns null (and adds nothing) when
    /// the class is not part of this build.
    /// </summary>
    public static Component? Attach(SceneObject o, string typeName, params (string field, object? value)[] fields)
    {
        var t = typeof(SceneKit).Assembly.GetType("Kestrelon.Game." + typeName);
        if (t == null || !typeof(Component).IsAssignableFrom(t)) return null;
        var c = o.AddComponent(t);
        foreach (var (f, v) in fields) Set(c, f, v);
        return c;
    }

    /// <summary>Sets a public field or property by name, converting numbers and lists; unknown names are skipped.</summary>
    public static bool Set(object target, string name, object? value)
    {
        var t = target.GetType();
        var f = t.GetField(name, BindingFlags.Public | BindingFlags.Instance);
        var p = f == null ? t.GetProperty(name, BindingFlags.Public | BindingFlags.Instance) : null;
        var type = f?.FieldType ?? (p is { CanWrite: true } ? p.PropertyType : null);
        if (type == null) return false;
        if (!TryConvert(value, type, out var v)) return false;
        if (f != null) f.SetValue(target, v); else p!.SetValue(target, v);
        return true;
    }

    static bool TryConvert(object? value, Type type, out object? result)
    {
        result = value;
        if (value == null) return !type.IsValueType || Nullable.GetUnderlyingType(type) != null;
        if (type.IsInstanceOfType(value)) return true;
        if (value is IConvertible && (type == typeof(float) || type == typeof(int) || type == typeof(double) || type == typeof(bool)))
        {
            result = Convert.ChangeType(value, type, System.Globalization.CultureInfo.InvariantCulture);
            return true;
        }
        if (value is IEnumerable items && type != typeof(string))
        {
            var elem = type.IsArray ? type.GetElementType() : type.IsGenericType ? type.GetGenericArguments()[0] : null;
            if (elem == null) return false;
            var list = (IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(elem))!;
            foreach (var i in items)
            {
                object? x = i;
                if (x is SceneObject so && elem != typeof(SceneObject) && typeof(Component).IsAssignableFrom(elem)) x = so.GetComponent(elem);
                if (!TryConvert(x, elem, out var e)) return false;
                list.Add(e);
            }
            if (type.IsArray)
            {
                var arr = Array.CreateInstance(elem, list.Count);
                list.CopyTo(arr, 0);
                result = arr;
            }
            else result = list;
            return type.IsInstanceOfType(result);
        }
        if (value is SceneObject o && typeof(Component).IsAssignableFrom(type))
        {
            result = o.GetComponent(type);
            return result != null;
        }
        return false;
    }
}
