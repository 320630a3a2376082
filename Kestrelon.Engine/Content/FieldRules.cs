using System.Collections;
using System.Numerics;
using System.Reflection;
using Kestrelon.Engine.Content;

namespace Kestrelon.Engine
{
    /// <summary>Content may set this number (or each of a vector's or list's numbers) only within [min, max].</summary>
    [AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
    public sealed class RangeAttribute(double min, double max) : Attribute
    {
        public readonly double min = min, max = max;
    }

    /// <summary>Content must give this field a value: left out, empty or ~ is an error.</summary>
    [AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
    public sealed class RequiredAttribute : Attribute { }

    /// <summary>The text names a model of the model library (content/models).</summary>
    [AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
    public sealed class ModelNameAttribute : Attribute { }
}

namespace Kestrelon.Engine.Content
{
    /// <summary>The declared rules of a member, checked on every value content gives it (lint and the game's loader alike).</summary>
    internal static class FieldRules
    {
        static readonly Dictionary<MemberInfo, (RangeAttribute? range, bool required, bool model)> Cache = new();

        static (RangeAttribute? range, bool required, bool model) Of(Member m)
        {
            var info = m.info;
            lock (Cache)
            {
                if (Cache.TryGetValue(info, out var r)) return r;
                r = (info.GetCustomAttribute<RangeAttribute>(), info.IsDefined(typeof(RequiredAttribute)), info.IsDefined(typeof(ModelNameAttribute)));
                Cache[info] = r;
                return r;
            }
        }

        public static bool HasRequired(Type t)
        {
            foreach (var m in Members.Of(t).Values) if (Of(m).required) return true;
            return false;
        }

        /// <summary>False (with the error) when the value breaks a rule; the field then keeps its default.</summary>
        /// <summary>Numbers of fields without a declared range stay within this: no designer means more, and far more breaks things.</summary>
        public static readonly RangeAttribute Sane = new(-1_000_000, 1_000_000);

        public static bool Accept(Member m, object? v, YNode at, ContentErrors errors)
        {
            var (range, required, model) = Of(m);
            range ??= Sane;
            if (required && IsEmpty(v)) { errors.At(at, $"'{m.name}' needs a value, found {at.Describe()}"); return false; }
            if (range != null && OutOf(v, range, out var bad))
            {
                errors.At(at, $"'{m.name}' must be within {Shown(range.min)}–{Shown(range.max)}, found {Shown(bad)}");
                return false;
            }
            if (model && v is string name && name.Length > 0 && ModelLibrary.folderLoaded && !ModelLibrary.Contains(name))
            {
                errors.At(at, $"unknown model '{name}' for '{m.name}'{ValueReader.Suggest(name, ModelLibrary.names.Where(n => !n.Contains('#')))}");
                return false;
            }
            return true;
        }

        /// <summary>Required members a component's mapping left out (and whose default is empty).</summary>
        public static void CheckGiven(Component c, ICollection<string> given, YNode at, ContentErrors errors)
        {
            foreach (var m in Members.Of(c.GetType()).Values)
                if (Of(m).required && !given.Contains(m.name) && m.Readable && IsEmpty(m.Get(c)))
                    errors.At(at, $"{c.GetType().Name} needs '{m.name}'");
        }

        static bool IsEmpty(object? v) => v == null || v is string { Length: 0 } || v is ICollection { Count: 0 };

        static bool OutOf(object? v, RangeAttribute r, out double bad)
        {
            bad = 0;
            switch (v)
            {
                case null: return false;
                case float f: bad = f; return !(f >= r.min && f <= r.max);
                case double d: bad = d; return !(d >= r.min && d <= r.max);
                case int i: bad = i; return i < r.min || i > r.max;
                case long l: bad = l; return l < r.min || l > r.max;
                case Vector2 v2: return OutOf(v2.X, r, out bad) || OutOf(v2.Y, r, out bad);
                case Vector3 v3: return OutOf(v3.X, r, out bad) || OutOf(v3.Y, r, out bad) || OutOf(v3.Z, r, out bad);
                case IEnumerable e when v is not string:
                    foreach (var x in e) if (OutOf(x, r, out bad)) return true;
                    return false;
                default: return false;
            }
        }

        static string Shown(double d) => d.ToString("0.####", System.Globalization.CultureInfo.InvariantCulture);
    }
}
