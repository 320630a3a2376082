/*
 * Maps names written in content to component classes. Refresh scans accepted assemblies not
 * scanned before, files component types under short and full names, and afterwards runs the
 * content set-ups it found; Find looks a name up and refreshes once if it is unknown. An assembly
 * is accepted if its name starts with Kestrelon or AddAssembly named it. One lock guards the
 * shared tables.
 */
using System.Reflection;

namespace Kestrelon.Engine.Content;

/// <summary>Lets other parts of the engine and game plug into content at start-up (resolvers, linters) without content knowing them.</summary>
public interface IContentSetup
{
    void Setup();
}

/// <summary>Component classes by name, from our own assemblies only: content can name a component, never an arbitrary type.</summary>
internal static class ComponentTypes
{
    static readonly object Gate = new();
    static readonly HashSet<Assembly> Extra = new();
    /// <summary>
    /// Holds accepted assemblies only, so one rejected earlier is still scanned once AddAssembly
    /// has named it.
    /// </summary>
    static readonly HashSet<Assembly> Scanned = new();
    static readonly Dictionary<string, List<Type>> ByName = new(StringComparer.Ordinal);

    public static void AddAssembly(Assembly a)
    {
        lock (Gate) Extra.Add(a);
    }

    static bool Ours(Assembly a) => Extra.Contains(a) || (a.GetName().Name ?? "").StartsWith("Kestrelon", StringComparison.Ordinal);

    /// <summary>Picks up assemblies loaded since the last look; runs their content set-ups once.</summary>
    public static void Refresh()
    {
        List<Type>? setups = null;
        lock (Gate)
        {
            var all = AppDomain.CurrentDomain.GetAssemblies().Concat(Extra).Append(typeof(Component).Assembly).Distinct();
            foreach (var a in all)
            {
                if (a.IsDynamic || Scanned.Contains(a) || !Ours(a)) continue;
                Scanned.Add(a);
                Type?[] types;
                // If some types cannot load, the rest are still used; the failed ones are null
                // entries, skipped below.
                try { types = a.GetTypes(); }
                catch (ReflectionTypeLoadException e) { types = e.Types; }
                foreach (var t in types)
                {
                    if (t == null || t.IsAbstract || t.IsGenericTypeDefinition) continue;
                    if (typeof(Component).IsAssignableFrom(t))
                    {
                        Add(t.Name, t);
                        // A nested class Outer+Inner is filed as Outer.Inner after its namespace.
                        if (t.FullName != null) Add(t.FullName.Replace('+', '.'), t);
                    }
                    else if (typeof(IContentSetup).IsAssignableFrom(t) && !t.IsInterface && t.GetConstructor(Type.EmptyTypes) != null)
                        (setups ??= new()).Add(t);
                }
            }
        }
        if (setups == null) return;
        // Run after the lock is released, so other threads can look names up meanwhile; a set-up
        // that throws is logged and the next still runs.
        foreach (var s in setups)
        {
            try { ((IContentSetup)Activator.CreateInstance(s)!).Setup(); }
            catch (Exception e) { Log.Error($"content set-up {s.Name} failed: {e.Message}"); }
        }
    }

    static void Add(string name, Type t)
    {
        if (!ByName.TryGetValue(name, out var l)) ByName[name] = l = new List<Type>(1);
        if (!l.Contains(t)) l.Add(t);
    }

    /// <summary>
    /// Copied to a list inside the lock, since a lazy query would read the table after release.
    /// Keys with a dot are full names and are left out.
    /// </summary>
    public static IEnumerable<string> Names { get { lock (Gate) return ByName.Keys.Where(k => !k.Contains('.')).ToList(); } }

    /// <summary>The component class a name means, or null with the reason recorded at the name.</summary>
    internal static Type? Find(YScalar name, ContentErrors errors)
    {
        var t = Find(name.value, out var problem);
        if (t == null) errors.At(name, problem!);
        return t;
    }

    public static Type? Find(string name, out string? problem)
    {
        problem = null;
        // The first pass uses what is known; only an unknown name costs a refresh. An ambiguous
        // name fails at once, as more assemblies could not make it unique.
        for (int pass = 0; pass < 2; pass++)
        {
            if (pass == 1) Refresh();
            lock (Gate)
            {
                if (ByName.TryGetValue(name, out var l))
                {
                    if (l.Count == 1) return l[0];
                    problem = $"component type '{name}' is ambiguous: {string.Join(", ", l.Select(x => x.FullName!.Replace('+', '.')))}; write the full name";
                    return null;
                }
            }
        }
        problem = $"unknown component type '{name}'{ValueReader.Suggest(name, Names, listAll: false)}";
        return null;
    }
}
