using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Kestrelon.Engine;

/// <summary>
/// Statics outlive scenes, so a singleton field, a static event or a static list that still points
/// into a scene after it unloads keeps that whole scene (and every scene before it) alive. After each
/// load the statics of the engine and of every assembly built on it are swept: references to destroyed objects are cleared, handlers
/// of destroyed components are taken off static events, and dead entries leave static lists and maps.
/// Runs once per scene load, never per frame.
/// </summary>
public static class StaticRelease
{
    static readonly object Gate = new();
    static readonly HashSet<Assembly> Scanned = new();
    static readonly List<FieldInfo> Fields = new();

    /// <summary>How many references the last sweep let go of (for tests and the log).</summary>
    public static int lastReleased { get; private set; }

    static readonly string EngineName = typeof(Component).Assembly.GetName().Name!;

    /// <summary>The engine and every assembly built on it: only those can hold scene objects in their statics.</summary>
    static bool Ours(Assembly a)
    {
        if (a.IsDynamic) return false;
        if (a == typeof(Component).Assembly) return true;
        foreach (var r in a.GetReferencedAssemblies()) if (r.Name == EngineName) return true;
        return false;
    }

    static void Refresh()
    {
        foreach (var a in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (!Ours(a) || Scanned.Contains(a)) continue;
            Scanned.Add(a);
            Type?[] types;
            try { types = a.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types; }
            foreach (var t in types)
            {
                if (t == null || t.ContainsGenericParameters) continue;
                foreach (var f in t.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (f.IsLiteral || f.FieldType.IsValueType || f.FieldType.IsPointer) continue;
                    if (f.FieldType == typeof(string) || f.FieldType == typeof(Type)) continue;
                    Fields.Add(f);
                }
            }
        }
    }

    /// <summary>Lets go of everything static that points at destroyed objects or scenes no longer running.</summary>
    public static int Sweep()
    {
        int released = 0;
        EngineLoop.Timers.Purge();
        lock (Gate)
        {
            Refresh();
            foreach (var f in Fields)
            {
                object? v;
                try { v = f.GetValue(null); }
                catch (Exception e) when (e is TargetInvocationException or TypeInitializationException or FieldAccessException or NotSupportedException) { continue; }
                if (v == null) continue;
                switch (v)
                {
                    case Delegate d:
                        var kept = Trim(d, ref released);
                        if (!ReferenceEquals(kept, d) && !f.IsInitOnly) f.SetValue(null, kept);
                        break;
                    case IList list when !list.IsReadOnly && !list.IsFixedSize:
                        for (int i = list.Count - 1; i >= 0; i--)
                            if (Dead(list[i])) { list.RemoveAt(i); released++; }
                        break;
                    case IDictionary map when !map.IsReadOnly:
                        List<object>? gone = null;
                        foreach (DictionaryEntry e in map) if (Dead(e.Key) || Dead(e.Value)) (gone ??= new()).Add(e.Key);
                        if (gone != null) foreach (var k in gone) { map.Remove(k); released++; }
                        break;
                    default:
                        if (!f.IsInitOnly && Dead(v)) { f.SetValue(null, null); released++; }
                        break;
                }
            }
        }
        lastReleased = released;
        return released;
    }

    /// <summary>The delegate without the handlers whose target is dead (null when none is left).</summary>
    static Delegate? Trim(Delegate d, ref int released)
    {
        var calls = d.GetInvocationList();
        Delegate? kept = null;
        bool changed = false;
        foreach (var c in calls)
        {
            if (Dead(c.Target) || DeadClosure(c.Target)) { changed = true; released++; continue; }
            kept = Delegate.Combine(kept, c);
        }
        return changed ? kept : d;
    }

    static bool Dead(object? o) => o switch
    {
        Component c => c._destroyed || (c._owner != null && Dead(c._owner)),
        SceneObject so => so._destroyed || (so._scene != null && Gone(so._scene)),
        Transform t => Dead(t.sceneObject),
        Scene s => Gone(s),
        _ => false,
    };

    static bool Gone(Scene s) => !s.IsLive && s != Scene.Current && s != Scene.Building && !Scenes.IsPending(s);

    /// <summary>A lambda's captured variables: a handler that closes over a dead component is dead too.</summary>
    static bool DeadClosure(object? target)
    {
        if (target == null) return false;
        var t = target.GetType();
        if (!t.IsDefined(typeof(CompilerGeneratedAttribute), false)) return false;
        foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
            if (Dead(f.GetValue(target))) return true;
        return false;
    }
}
