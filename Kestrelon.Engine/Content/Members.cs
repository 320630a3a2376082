using System.Reflection;

namespace Kestrelon.Engine.Content;

/// <summary>A field or settable property that content may set, by its exact declared name.</summary>
internal sealed class Member
{
    public readonly string name;
    public readonly Type type;
    public readonly bool readOnly;
    readonly FieldInfo? _field;
    readonly PropertyInfo? _prop;

    /// <summary>Set when the scene must provide this reference.</summary>
    public readonly SceneRequiredAttribute? required;

    public Member(FieldInfo f) { name = f.Name; type = f.FieldType; _field = f; readOnly = f.IsInitOnly || f.IsLiteral; required = f.GetCustomAttribute<SceneRequiredAttribute>(); }
    public Member(PropertyInfo p) { name = p.Name; type = p.PropertyType; _prop = p; readOnly = p.SetMethod == null; required = p.GetCustomAttribute<SceneRequiredAttribute>(); }

    public MemberInfo info => (MemberInfo?)_field ?? _prop!;

    /// <summary>True when the value names things that exist only once the whole scene (or template) is built.</summary>
    public bool Deferred => Kinds.NeedsTree(type);
    public bool IsProperty => _prop != null;

    public void Set(object target, object? value)
    {
        if (_field != null) _field.SetValue(target, value);
        else _prop!.SetValue(target, value);
    }

    public object? Get(object target) => _field != null ? _field.GetValue(target) : _prop!.GetMethod?.Invoke(target, null);
    public bool Readable => _field != null || _prop!.GetMethod != null;
}

/// <summary>Per-type tables of the members content may set.</summary>
internal static class Members
{
    static readonly Dictionary<Type, Dictionary<string, Member>> Cache = new();
    static readonly PropertyInfo Enabled = typeof(Component).GetProperty(nameof(Component.enabled))!;

    public static Dictionary<string, Member> Of(Type t)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue(t, out var m)) return m;
            m = new Dictionary<string, Member>(StringComparer.Ordinal);
            bool component = typeof(Component).IsAssignableFrom(t);
            var stop = component ? typeof(Component) : typeof(object);
            const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
            // Most derived first: a member hiding one of its base keeps the derived meaning.
            for (var x = t; x != null && x != stop && x != typeof(ValueType); x = x.BaseType)
            {
                foreach (var f in x.GetFields(flags))
                {
                    if (f.Name.Contains('<') || f.IsDefined(typeof(System.Runtime.CompilerServices.CompilerGeneratedAttribute), false)) continue;
                    m.TryAdd(f.Name, new Member(f));
                }
                foreach (var p in x.GetProperties(flags))
                {
                    if (p.GetIndexParameters().Length > 0 || p.SetMethod == null) continue;
                    m.TryAdd(p.Name, new Member(p));
                }
            }
            if (component) m.TryAdd("enabled", new Member(Enabled));
            Cache[t] = m;
            return m;
        }
    }
}

/// <summary>What kind of value a declared type takes.</summary>
internal static class Kinds
{
    static readonly Dictionary<Type, bool> TreeCache = new();

    public static bool IsObjectRef(Type t) => t == typeof(SceneObject) || typeof(Transform).IsAssignableFrom(t) || typeof(Component).IsAssignableFrom(t);

    public static Type? ElementOf(Type t)
    {
        if (t.IsArray && t.GetArrayRank() == 1) return t.GetElementType();
        if (t.IsGenericType)
        {
            var g = t.GetGenericTypeDefinition();
            if (g == typeof(List<>) || g == typeof(IList<>) || g == typeof(IReadOnlyList<>) || g == typeof(IEnumerable<>)) return t.GetGenericArguments()[0];
        }
        return null;
    }

    public static Type? DictValueOf(Type t)
        => t.IsGenericType && t.GetGenericTypeDefinition() == typeof(Dictionary<,>) && t.GetGenericArguments()[0] == typeof(string) ? t.GetGenericArguments()[1] : null;

    /// <summary>Plain data types that content fills field by field from a mapping.</summary>
    public static bool IsPlainData(Type t)
    {
        if (t.IsPrimitive || t.IsEnum || t == typeof(string) || t.IsAbstract || t.IsInterface || t.IsPointer || t.IsByRef) return false;
        if (typeof(Delegate).IsAssignableFrom(t) || IsObjectRef(t) || t == typeof(Template) || t == typeof(Scene)) return false;
        var asm = t.Assembly.GetName().Name ?? "";
        if (asm.StartsWith("System", StringComparison.Ordinal) || asm == "mscorlib" || asm.StartsWith("Microsoft", StringComparison.Ordinal)) return false;
        return t.IsValueType || t.GetConstructor(Type.EmptyTypes) != null;
    }

    /// <summary>True when a value of this type holds references into the tree or templates, which are set after everything exists.</summary>
    public static bool NeedsTree(Type t)
    {
        lock (TreeCache)
        {
            if (TreeCache.TryGetValue(t, out var r)) return r;
            TreeCache[t] = false; // cycles count as "no" until proven
            r = Compute(t);
            TreeCache[t] = r;
            return r;
        }
    }

    static bool Compute(Type t)
    {
        if (IsObjectRef(t) || t == typeof(Template)) return true;
        var u = Nullable.GetUnderlyingType(t);
        if (u != null) return NeedsTree(u);
        var e = ElementOf(t) ?? DictValueOf(t);
        if (e != null) return NeedsTree(e);
        if (IsPlainData(t) && !ContentLibrary.HasResolver(t))
            foreach (var m in Members.Of(t).Values) if (!m.readOnly && NeedsTree(m.type)) return true;
        return false;
    }
}
