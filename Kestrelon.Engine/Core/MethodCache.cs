/*
 * Finds component methods by name through reflection, compiles them into delegates and keeps the
 * result per runtime type and name. Send, Call0 and StartEnumerator each fetch an Entry through
 * Get, which calls Build on a miss, and then choose a delegate by the argument they hold. Names
 * without a match are cached too, as an empty Entry, so repeated misses skip reflection.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Kestrelon.Engine;

/// <summary>Calls by method name (timed calls, messages, routines by name) through delegates compiled once per type and name.</summary>
internal static class MethodCache
{
    internal sealed class Entry
    {
        public Action<Component>? call0;
        public Action<Component, object?>? call1;
        /// <summary>
        /// Parameter type of call1, set together with it; it does not describe routine1, which may
        /// come from another method.
        /// </summary>
        public Type? argType;
        public Func<Component, IEnumerator>? routine0;
        public Func<Component, object?, IEnumerator>? routine1;
        /// <summary>
        /// Also true for routine methods, since Build fills call0 or call1 for them as well.
        /// </summary>
        public bool Any => call0 != null || call1 != null;
    }

    static readonly ConcurrentDictionary<(Type, string), Entry> Cache = new();
    const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.FlattenHierarchy;

    /// <summary>
    /// Build may run twice if two threads miss together, but both receive the one Entry that was
    /// stored.
    /// </summary>
    internal static Entry Get(Type t, string name) => Cache.GetOrAdd((t, name), static k => Build(k.Item1, k.Item2));

    static Entry Build(Type type, string name)
    {
        var e = new Entry();
        // Walks from the runtime type to its bases one level at a time, because reflection on a
        // derived type leaves out private base methods. The slots keep their first match, so the
        // most derived method wins.
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(Flags | BindingFlags.DeclaredOnly))
            {
                if (m.Name != name || m.IsGenericMethodDefinition) continue;
                var ps = m.GetParameters();
                if (ps.Length > 1) continue;
                var self = Expression.Parameter(typeof(Component), "c");
                // The delegates take any Component and cast it to the type used as the key, so an
                // Entry fits only instances of that type.
                var typed = Expression.Convert(self, type);
                if (ps.Length == 0)
                {
                    if (typeof(IEnumerator).IsAssignableFrom(m.ReturnType))
                        e.routine0 ??= Expression.Lambda<Func<Component, IEnumerator>>(Expression.Convert(Expression.Call(typed, m), typeof(IEnumerator)), self).Compile();
                    e.call0 ??= Expression.Lambda<Action<Component>>(Expression.Call(typed, m), self).Compile();
                }
                else
                {
                    var arg = Expression.Parameter(typeof(object), "a");
                    var pt = ps[0].ParameterType;
                    var conv = Expression.Convert(arg, pt);
                    if (typeof(IEnumerator).IsAssignableFrom(m.ReturnType))
                        e.routine1 ??= Expression.Lambda<Func<Component, object?, IEnumerator>>(Expression.Convert(Expression.Call(typed, m, conv), typeof(IEnumerator)), self, arg).Compile();
                    if (e.call1 == null) { e.call1 = Expression.Lambda<Action<Component, object?>>(Expression.Call(typed, m, conv), self, arg).Compile(); e.argType = pt; }
                }
            }
        }
        return e;
    }

    /// <summary>Delivers a message; returns whether the component had a receiver.</summary>
    internal static bool Send(Component c, string method, object? arg)
    {
        var e = Get(c.GetType(), method);
        // Tries the exact type first, then the method without parameters, and conversion last.
        // With both Hit() and Hit(int), sending 2.5f calls Hit() and drops the argument.
        if (arg != null && e.call1 != null && e.argType!.IsInstanceOfType(arg)) { e.call1(c, arg); return true; }
        if (e.call0 != null) { e.call0(c); return true; }
        // Null can only go to a reference parameter, as it cannot be unboxed into a value type.
        if (e.call1 != null && arg == null && !e.argType!.IsValueType) { e.call1(c, null); return true; }
        if (e.call1 != null && arg != null)
        {
            // Converts between simple types, such as int 3 to 3f for a float parameter. A value
            // that cannot be converted counts as no receiver.
            try { e.call1(c, Convert.ChangeType(arg, e.argType!)); return true; }
            catch (InvalidCastException) { return false; }
            catch (FormatException) { return false; }
        }
        return false;
    }

    internal static bool Call0(Component c, string method)
    {
        var e = Get(c.GetType(), method);
        if (e.call0 == null) return false;
        e.call0(c);
        return true;
    }

    internal static IEnumerator? StartEnumerator(Component c, string method, object? arg)
    {
        var e = Get(c.GetType(), method);
        // An argument prefers the routine that takes one; without it, the parameterless routine
        // comes first. The type is not checked beforehand, so a mismatch throws from the compiled
        // cast.
        if (arg != null && e.routine1 != null) return e.routine1(c, arg);
        if (e.routine0 != null) return e.routine0(c);
        // Reached with a null argument when only the one-parameter routine exists, or with no
        // routine at all, which returns null.
        return e.routine1?.Invoke(c, arg);
    }
}
