/*
 * Keeps object trees as templates and deep-copies trees held together by references. A Template
 * keeps a tree that is in no scene, first running it through Cloner when the tree belongs to one,
 * then flags its objects. Cloner works in three passes: CopyObjects builds the new tree and
 * records original-to-copy pairs in a map, RemapFields redirects component fields through that
 * map, and OnCloned runs last. The passes cannot be swapped, since a field may refer to an object
 * anywhere in the tree. Reflection results are kept per type in a shared, locked cache.
 */
using System.Collections;
using System.Reflection;

namespace Kestrelon.Engine;

/// <summary>A stored object tree that spawns copy into a scene.</summary>
public sealed class Template
{
    public readonly string name;
    public readonly SceneObject root;

    /// <summary>Takes ownership of a tree built outside any scene (or copies a scene object) as a template.</summary>
    public Template(string name, SceneObject root)
    {
        this.name = name;
        // A tree still in a scene is copied, so the scene keeps its own objects; a tree outside
        // any scene is adopted as it is, and later changes to it change the template.
        if (root.scene != null) root = Cloner.CloneTree(root);
        MarkTemplate(root);
        this.root = root;
    }

    static void MarkTemplate(SceneObject o)
    {
        o.IsTemplate = true;
        foreach (var c in o.transform.children) MarkTemplate(c.sceneObject);
    }

    public override string ToString() => $"Template({name})";
}

/// <summary>Deep copies of object trees: components are copied field by field and references into the tree point at the copies.</summary>
internal static class Cloner
{
    static readonly Dictionary<Type, FieldInfo[]> Fields = new();

    public static SceneObject CloneTree(SceneObject original)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copy = CopyObjects(original, null, map);
        // The map is complete by now, so a reference to a sibling or a later child resolves as
        // well as one to a parent.
        foreach (var kv in map)
            if (kv.Value is Component c) RemapFields(c, map);
        // A separate loop, so that OnCloned finds the fields of the other copied components
        // already redirected.
        foreach (var kv in map)
            if (kv.Value is Component c) c.OnCloned();
        return copy;
    }

    static SceneObject CopyObjects(SceneObject o, SceneObject? parent, Dictionary<object, object> map)
    {
        var n = new SceneObject(o.name, inNoScene: true) { layer = o.layer };
        n.tag = o.tag;
        n.SetActiveSilently(o.activeSelf);
        map[o] = n;
        map[o.transform] = n.transform;
        if (parent != null) n.transform.SetParent(parent.transform, false);
        n.transform.localPosition = o.transform.localPosition;
        n.transform.localRotation = o.transform.localRotation;
        n.transform.localScale = o.transform.localScale;
        foreach (var c in o._components)
        {
            // Destroyed components get no copy and no map entry, so a field naming one keeps
            // pointing at the original.
            if (c._destroyed) continue;
            var cc = c.CloneRaw();
            map[c] = cc;
            n.AddComponent(cc);
        }
        foreach (var ch in o.transform._children) CopyObjects(ch.sceneObject, n, map);
        return n;
    }

    static FieldInfo[] FieldsOf(Type t)
    {
        lock (Fields)
        {
            if (Fields.TryGetValue(t, out var f)) return f;
            var l = new List<FieldInfo>();
            // Walks up the base types because reflection does not return a base class's private
            // fields from the derived type. Stops at Component, whose own fields are left as
            // CloneRaw made them.
            for (var x = t; x != null && x != typeof(Component) && x != typeof(object); x = x.BaseType)
                foreach (var fi in x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    if (!fi.IsInitOnly && !fi.FieldType.IsPrimitive && fi.FieldType != typeof(string) && !fi.FieldType.IsEnum && !IsPlainStruct(fi.FieldType))
                        l.Add(fi);
            return Fields[t] = l.ToArray();
        }
    }

    static bool IsPlainStruct(Type t) => t.IsValueType && (t.Namespace?.StartsWith("System") == true || t.Assembly == typeof(Color).Assembly && t != typeof(object));

    static void RemapFields(object target, Dictionary<object, object> map)
    {
        foreach (var f in FieldsOf(target.GetType()))
        {
            var v = f.GetValue(target);
            if (v == null) continue;
            var nv = CloneValue(v, map, 0);
            if (!ReferenceEquals(nv, v)) f.SetValue(target, nv);
        }
    }

    /// <summary>
    /// Returns the value itself when it can be shared, otherwise a copy with tree references
    /// redirected. These copies are not entered in the map, so two fields sharing one list end up
    /// with a list each.
    /// </summary>
    static object? CloneValue(object? v, Dictionary<object, object> map, int depth)
    {
        if (v == null) return null;
        // A reference leading out of the tree has no map entry and stays as it is.
        if (v is SceneObject or Transform or Component) return map.TryGetValue(v, out var m) ? m : v;
        // Ends the recursion on cyclic data: depths 0 to 8 are copied, so in a chain of linked
        // serializable objects the first nine are new and the tenth is shared.
        if (depth > 8) return v;
        var t = v.GetType();
        if (t.IsArray)
        {
            var a = (Array)v;
            // Grids such as height fields (float[,]) hold plain values: a shallow copy is a full one.
            if (a.Rank != 1) return a.Clone();
            var na = Array.CreateInstance(t.GetElementType()!, a.Length);
            for (int i = 0; i < a.Length; i++) na.SetValue(CloneValue(a.GetValue(i), map, depth + 1), i);
            return na;
        }
        // Matches exactly List<T>; dictionaries and other collections from the core library fall
        // through and stay shared with the original.
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            var l = (IList)v;
            var nl = (IList)Activator.CreateInstance(t, l.Count)!;
            foreach (var item in l) nl.Add(CloneValue(item, map, depth + 1));
            return nl;
        }
        if (!t.IsValueType && t.IsDefined(typeof(SerializableAttribute), false) && t.Assembly != typeof(object).Assembly && !typeof(Delegate).IsAssignableFrom(t))
        {
            // The raw copy first shares its contents with the source; the loop then replaces those
            // fields for which CloneValue returns a different object.
            var copy = MemberwiseCopy(v);
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
            {
                var fv = f.GetValue(copy);
                if (fv == null || f.FieldType.IsPrimitive || fv is string) continue;
                var nfv = CloneValue(fv, map, depth + 1);
                if (!ReferenceEquals(nfv, fv)) f.SetValue(copy, nfv);
            }
            return copy;
        }
        return v;
    }

    static readonly MethodInfo Memberwise = typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!;
    static object MemberwiseCopy(object o) => Memberwise.Invoke(o, null)!;
}
