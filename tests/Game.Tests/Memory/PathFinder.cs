/*
 * Searches breadth first from the static fields of the loaded Kestrelon assemblies, through
 * instance fields and array elements, until it meets the target. Visit queues each object once,
 * compared by reference, together with the path that led to it, so cycles end and the path
 * returned has as few steps as any the search can follow. Fields that cannot be read are skipped.
 */
using System.Reflection;

namespace Kestrelon.Game.Tests.Memory;

/// <summary>For a failing release test: the chain of fields from a static of our assemblies to an object that should be gone.</summary>
static class PathFinder
{
    public static string Find(object target)
    {
        var seen = new HashSet<object>(ReferenceEqualityComparer.Instance);
        var queue = new Queue<(object o, string path)>();
        void Visit(object? v, string path)
        {
            if (v == null || v is string || v is Type || v is MemberInfo || v is Assembly || v.GetType().IsPrimitive) return;
            if (seen.Add(v)) queue.Enqueue((v, path));
        }
        foreach (var a in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (a.IsDynamic || !(a.GetName().Name ?? "").StartsWith("Kestrelon", StringComparison.Ordinal)) continue;
            foreach (var t in a.GetTypes())
            {
                // An open generic type has no static values of its own; they exist per closed
                // type.
                if (t.ContainsGenericParameters) continue;
                foreach (var f in t.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (f.IsLiteral || f.FieldType.IsPointer) continue;
                    try { Visit(f.GetValue(null), t.Name + "." + f.Name); } catch (Exception) { }
                }
            }
        }
        while (queue.Count > 0)
        {
            var (o, path) = queue.Dequeue();
            if (ReferenceEquals(o, target)) return path;
            if (o is Array arr)
            {
                // Primitive elements hold no references, so large buffers are not walked.
                if (arr.GetType().GetElementType()!.IsPrimitive) continue;
                int i = 0;
                foreach (var e in arr) Visit(e, $"{path}[{i++}]");
                continue;
            }
            // Reflection does not return a base class's private fields for a derived type, so each
            // level is asked for its own.
            for (var t = o.GetType(); t != null; t = t.BaseType)
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (f.FieldType.IsPointer || f.FieldType.IsByRefLike) continue;
                    object? v;
                    try { v = f.GetValue(o); } catch (Exception) { continue; }
                    Visit(v, $"{path}.{f.Name}({v?.GetType().Name})");
                }
        }
        return "(no path from a static: held by a local or the test itself)";
    }
}
