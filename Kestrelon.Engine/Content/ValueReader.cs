/*
 * Converts parsed content nodes into typed values by reflection, collecting errors instead of
 * throwing on bad content. TryRead takes one value and Fill takes a mapping onto an existing
 * object; both come down to Read, which picks a branch by the declared type and recurses for
 * lists, dictionaries and plain data. A failure travels upward as a private marker object, and a
 * container with one bad entry fails as a whole after its other entries have been read. Object and
 * template references resolve only once scope (and owner, for objects) is set; before that they
 * fail without an error, so they have to be read again when the tree exists.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;

namespace Kestrelon.Engine.Content;

/// <summary>Where names inside a value are looked up: the owning object, and how far up its template root is (-1: the whole scene).</summary>
internal interface IRefScope
{
    /// <summary>Finds the object a path names, or reports why not and returns null.</summary>
    SceneObject? FindObject(YScalar path, SceneObject owner, int scopeUp, string label);
    /// <summary>
    /// The reader adds no error of its own when this returns null, so an implementation has to
    /// report the unknown name itself.
    /// </summary>
    Template? FindTemplate(YScalar name, string label);
}

/// <summary>Turns YAML nodes into values of declared C# types, reporting every mismatch with its position.</summary>
internal sealed class ValueReader
{
    readonly ContentErrors _errors;
    /// <summary>
    /// These three fields are state for all nested reads, so set them before reading a value that
    /// holds references. With scope null, references and templates fail quietly.
    /// </summary>
    public IRefScope? scope;
    public SceneObject? owner;
    public int scopeUp = -1;

    /// <summary>
    /// Marks failure inside the reader, because null is a valid result (a text or list given as ~).
    /// Compare it by reference only, and turn it into false before a value leaves the class, as
    /// TryRead does.
    /// </summary>
    static readonly object Fail = new();

    public ValueReader(ContentErrors errors) { _errors = errors; }

    /// <summary>Reads a value; false (with an error recorded) when it does not fit.</summary>
    public bool TryRead(YNode n, Type t, string label, out object? value)
    {
        // False comes without a recorded error in one case: a reference or template read before
        // scope is set. Callers must not take false alone as proof that the content is wrong.
        var v = Read(n, t, label);
        value = ReferenceEquals(v, Fail) ? null : v;
        return !ReferenceEquals(v, Fail);
    }

    /// <summary>
    /// Returns the marker so that a caller can record the error and fail in one expression; Floats
    /// ignores the result and returns null instead.
    /// </summary>
    object? Bad(YNode n, string label, string expected)
    {
        _errors.At(n, $"'{label}' expects {expected}, found {n.Describe()}");
        return Fail;
    }

    /// <summary>
    /// Wording for error messages only; it decides nothing about what is accepted. A type given its
    /// own branch in Read needs a line here too, or messages fall back to the bare type name.
    /// </summary>
    public static string Expectation(Type t)
    {
        var u = Nullable.GetUnderlyingType(t);
        if (u != null) return Expectation(u);
        if (t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(byte) || t == typeof(uint) || t == typeof(ulong) || t == typeof(ushort) || t == typeof(sbyte)) return "an integer";
        if (t == typeof(float) || t == typeof(double) || t == typeof(decimal)) return "a number";
        if (t == typeof(bool)) return "true or false";
        if (t == typeof(string)) return "a text";
        if (t == typeof(char)) return "one character";
        if (t.IsEnum) return "one of " + string.Join(", ", Enum.GetNames(t)) + (t.IsDefined(typeof(FlagsAttribute), false) ? " (or a list of them)" : "");
        if (t == typeof(Vector2)) return "[x, y]";
        if (t == typeof(Vector3)) return "[x, y, z]";
        if (t == typeof(Vector4)) return "[x, y, z, w]";
        if (t == typeof(Quaternion)) return "Euler angles [x, y, z] in degrees";
        if (t == typeof(Color)) return "a colour \"#RRGGBB\", \"#RRGGBBAA\" or [r, g, b, a]";
        if (t == typeof(Rect)) return "[x, y, width, height]";
        if (t == typeof(Template)) return "a template name";
        if (t == typeof(SceneObject) || t == typeof(Transform)) return "a path to an object";
        if (typeof(Component).IsAssignableFrom(t)) return $"a path to an object with a {t.Name}";
        if (ContentLibrary.HasResolver(t)) return $"a {t.Name} name";
        if (Kinds.ElementOf(t) != null) return "a list";
        if (Kinds.DictValueOf(t) != null) return "a mapping";
        if (Kinds.IsPlainData(t)) return $"a mapping of {t.Name} fields";
        return t.Name;
    }

    static bool IsNull(YNode n) => n is YScalar s && s.IsNull;

    object? Read(YNode n, Type t, string label)
    {
        var under = Nullable.GetUnderlyingType(t);
        if (IsNull(n))
        {
            // Null fits reference types and nullable values; an int or Vector3 given ~ is an
            // error. Whether null is allowed for a required member is decided later, by
            // FieldRules.Accept.
            if (!t.IsValueType || under != null) return null;
            return Bad(n, label, Expectation(t));
        }
        // From here on the plain type is read; boxing an int gives the same object as boxing an
        // int? that has a value, so the result still fits the nullable member.
        if (under != null) t = under;

        // Asked before all built-in forms, so a type with a resolver is taken by name and never
        // filled from a mapping, even if it is plain data.
        var resolver = ContentLibrary.ResolverFor(t);
        if (resolver != null)
        {
            if (n is not YScalar rs) return Bad(n, label, Expectation(t));
            object? r;
            // A throwing resolver becomes an error at this node, so the rest of the content is
            // still read and checked.
            try { r = resolver(rs.value); }
            catch (Exception e) { _errors.At(n, $"'{label}': looking up {t.Name} '{rs.value}' failed: {e.Message}"); return Fail; }
            if (r == null) { _errors.At(n, $"unknown {t.Name} '{rs.value}' for '{label}'"); return Fail; }
            // A wrong type is caught here with its position; otherwise setting the member by
            // reflection would throw.
            if (!t.IsInstanceOfType(r)) { _errors.At(n, $"the {t.Name} resolver gave a {r.GetType().Name} for '{rs.value}'"); return Fail; }
            return r;
        }

        if (t == typeof(string)) return n is YScalar s0 ? s0.value : Bad(n, label, "a text");
        if (t == typeof(bool))
        {
            // Quoted "true" is a text, not a bool; numbers follow the same rule.
            if (n is YScalar b && !b.quoted)
            {
                if (b.value is "true" or "True" or "TRUE") return true;
                if (b.value is "false" or "False" or "FALSE") return false;
            }
            return Bad(n, label, "true or false");
        }
        if (t == typeof(float) || t == typeof(double) || t == typeof(decimal))
        {
            // Each result is boxed as exactly the declared type, which storing into arrays and
            // lists by reflection relies on.
            if (n is YScalar f && !f.quoted && TryNumber(f.value, out var d)) return t == typeof(float) ? (float)d : t == typeof(double) ? d : (decimal)d;
            return Bad(n, label, "a number");
        }
        // Bool, float and double are already handled, so this leaves the integer types.
        // Native-sized integers fall through to the error at the end.
        if (t.IsPrimitive && t != typeof(char) && t != typeof(IntPtr) && t != typeof(UIntPtr))
        {
            // Only digits with an optional sign pass: -5 is read, while 5.0 and 1e3 are refused.
            if (n is YScalar i && !i.quoted && long.TryParse(i.value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var l))
            {
                // The conversion checks the range: 300 for a byte, or -1 for a uint, overflows and
                // is reported rather than wrapped.
                try { return Convert.ChangeType(l, t, CultureInfo.InvariantCulture); }
                catch (OverflowException) { _errors.At(n, $"'{label}': {l} is out of range for {t.Name}"); return Fail; }
            }
            return Bad(n, label, "an integer");
        }
        if (t == typeof(char)) return n is YScalar c && c.value.Length == 1 ? c.value[0] : Bad(n, label, "one character");
        if (t.IsEnum) return ReadEnum(n, t, label);
        if (t == typeof(Vector2)) return Floats(n, label, 2, 2, t) is { } v2 ? new Vector2(v2[0], v2[1]) : Fail;
        if (t == typeof(Vector3)) return Floats(n, label, 3, 3, t) is { } v3 ? new Vector3(v3[0], v3[1], v3[2]) : Fail;
        if (t == typeof(Vector4)) return Floats(n, label, 4, 4, t) is { } v4 ? new Vector4(v4[0], v4[1], v4[2], v4[3]) : Fail;
        if (t == typeof(Quaternion)) return Floats(n, label, 3, 3, t) is { } e ? Mathx.Euler(new Vector3(e[0], e[1], e[2])) : Fail;
        if (t == typeof(Rect)) return Floats(n, label, 4, 4, t) is { } r4 ? new Rect(r4[0], r4[1], r4[2], r4[3]) : Fail;
        if (t == typeof(Color)) return ReadColor(n, label);
        if (t == typeof(Template))
        {
            if (n is not YScalar ts) return Bad(n, label, "a template name");
            if (scope == null) return Fail; // first pass: templates are looked up with the references
            return scope.FindTemplate(ts, label) ?? Fail;
        }
        if (Kinds.IsObjectRef(t)) return ReadRef(n, t, label);

        var elem = Kinds.ElementOf(t);
        if (elem != null) return ReadList(n, t, elem, label);
        var dv = Kinds.DictValueOf(t);
        if (dv != null) return ReadDict(n, t, dv, label);
        if (Kinds.IsPlainData(t))
        {
            if (n is not YMap m) return Bad(n, label, Expectation(t));
            object target;
            // An exception thrown by the constructor arrives wrapped, so the message is taken from
            // the inner exception when there is one.
            try { target = Activator.CreateInstance(t)!; }
            catch (Exception ex) { _errors.At(n, $"'{label}': cannot make a {t.Name}: {ex.InnerException?.Message ?? ex.Message}"); return Fail; }
            // A struct stays boxed in target while Fill sets its members, so the changes are kept.
            // If any entry fails, the half-filled object is dropped.
            return Fill(target, m, label) ? target : Fail;
        }
        _errors.At(n, $"'{label}' has type {t.Name}, which content cannot set");
        return Fail;
    }

    /// <summary>Sets the members of a plain data object from a mapping; all bad entries are reported.</summary>
    public bool Fill(object target, YMap m, string label)
    {
        // Entries are applied one by one: after a false result, the good ones are already set on
        // target. A caller passing its own object must expect that.
        var members = Members.Of(target.GetType());
        bool ok = true;
        foreach (var (k, v) in m.pairs)
        {
            var mem = FindMember(members, k, target.GetType());
            if (mem == null) { ok = false; continue; }
            // The label grows into a path, so a bad value deep inside is reported as, say,
            // flats[0].radius; an empty label starts the path at the key.
            if (!TryRead(v, mem.type, label.Length == 0 ? k.value : label + "." + k.value, out var val)) { ok = false; continue; }
            // Rules run on the converted value, before it is set. A float of 5000000 reads well
            // but is refused here when its member declares no range, since the default limit is
            // 1000000 either way.
            if (!FieldRules.Accept(mem, val, v, _errors)) { ok = false; continue; }
            mem.Set(target, val);
        }
        return ok;
    }

    /// <summary>
    /// Names match by exact case. Init-only fields are in the table and get the read-only message;
    /// properties without a setter are not, so they are reported as unknown.
    /// </summary>
    public Member? FindMember(Dictionary<string, Member> members, YScalar key, Type owner)
    {
        if (members.TryGetValue(key.value, out var mem))
        {
            if (mem.readOnly) { _errors.At(key, $"'{key.value}' of {owner.Name} is read-only"); return null; }
            return mem;
        }
        _errors.At(key, $"unknown field '{key.value}' on {owner.Name}{Suggest(key.value, members.Keys)}");
        return null;
    }

    /// <summary>" (did you mean 'x'?)" for a close name, else the list of names when it is short.</summary>
    public static string Suggest(string wrong, IEnumerable<string> names, bool listAll = true)
    {
        string? best = null; int bestD = int.MaxValue;
        var all = new List<string>();
        foreach (var n in names)
        {
            all.Add(n);
            // Case is ignored for the distance, so a name wrong only in case has distance 0 and is
            // suggested. On a tie the earlier name wins.
            int d = Distance(wrong.ToLowerInvariant(), n.ToLowerInvariant());
            if (d < bestD) { bestD = d; best = n; }
        }
        // The allowed slips grow with the length of the wrong name: 1 up to five letters, 2 for
        // six to eight, 3 from nine. For "hieght" the limit is 2, and "height" is one swap away,
        // so it is suggested.
        if (best != null && bestD <= Math.Max(1, Math.Min(3, wrong.Length / 3))) return $" (did you mean '{best}'?)";
        if (!listAll) return "";
        if (all.Count == 0) return " (it has none)";
        all.Sort(StringComparer.Ordinal);
        return all.Count <= 12 ? " (expected one of: " + string.Join(", ", all) + ")" : "";
    }

    /// <summary>
    /// Edit distance by table: d[i, j] is the cost of turning the first i letters of a into the
    /// first j of b, by inserting, deleting, replacing or swapping neighbours.
    /// </summary>
    static int Distance(string a, string b)
    {
        var d = new int[a.Length + 1, b.Length + 1];
        // The borders are the costs against an empty text, one edit per letter; the loops below
        // build on them.
        for (int i = 0; i <= a.Length; i++) d[i, 0] = i;
        for (int j = 0; j <= b.Length; j++) d[0, j] = j;
        for (int i = 1; i <= a.Length; i++)
            for (int j = 1; j <= b.Length; j++)
            {
                d[i, j] = Math.Min(Math.Min(d[i - 1, j] + 1, d[i, j - 1] + 1), d[i - 1, j - 1] + (a[i - 1] == b[j - 1] ? 0 : 1));
                // A swap of two neighbours counts as one slip.
                if (i > 1 && j > 1 && a[i - 1] == b[j - 2] && a[i - 2] == b[j - 1]) d[i, j] = Math.Min(d[i, j], d[i - 2, j - 2] + 1);
            }
        return d[a.Length, b.Length];
    }

    /// <summary>
    /// Invariant culture keeps the point as decimal sign on all machines: 1.5 and 1e3 pass, 1,5
    /// does not. The limit of float holds for double members too, since 1e39 is finite as a double
    /// but becomes infinity once cast to float.
    /// </summary>
    public static bool TryNumber(string s, out double d)
    {
        // Infinity is no value a designer means: it turns positions, timers and counts into nonsense.
        return double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out d) && double.IsFinite(d) && Math.Abs(d) <= float.MaxValue;
    }

    /// <summary>
    /// Returns null after recording an error. The length is between min and max for a list, and max
    /// for a mapping. A list stops at its first bad number, while a mapping reports all its bad
    /// axes.
    /// </summary>
    float[]? Floats(YNode n, string label, int min, int max, Type t)
    {
        if (n is YSeq s && s.items.Count >= min && s.items.Count <= max)
        {
            var r = new float[s.items.Count];
            for (int i = 0; i < r.Length; i++)
            {
                if (s.items[i] is YScalar x && !x.quoted && TryNumber(x.value, out var d)) r[i] = (float)d;
                else { Bad(s.items[i], $"{label}[{i}]", "a number"); return null; }
            }
            return r;
        }
        if (n is YMap m && (t == typeof(Vector2) || t == typeof(Vector3) || t == typeof(Vector4)))
        {
            // {x: 1, y: 2, z: 3} reads too; missing axes are 0.
            var r = new float[max];
            bool ok = true;
            foreach (var (k, v) in m.pairs)
            {
                int axis = k.value switch { "x" => 0, "y" => 1, "z" => 2, "w" => 3, _ => -1 };
                // max is also the number of axes, so z on a Vector2 (axis 2, max 2) is refused.
                if (axis < 0 || axis >= max) { _errors.At(k, $"'{label}' has no axis '{k.value}'"); ok = false; continue; }
                if (v is YScalar x && !x.quoted && TryNumber(x.value, out var d)) r[axis] = (float)d;
                else { Bad(v, $"{label}.{k.value}", "a number"); ok = false; }
            }
            return ok ? r : null;
        }
        Bad(n, label, Expectation(t));
        return null;
    }

    object? ReadColor(YNode n, string label)
    {
        // Quotes are allowed here, unlike for numbers, but the text must begin with # even if the
        // parser would take it without.
        if (n is YScalar s && Color.TryParseHex(s.value, out var c) && s.value.StartsWith('#')) return c;
        if (n is YSeq q && q.items.Count is 3 or 4)
        {
            var f = Floats(n, label, 3, 4, typeof(Color));
            if (f == null) return Fail;
            // Three numbers give an opaque colour: [1, 0.5, 0] gets alpha 1. The numbers are
            // passed on unscaled.
            return new Color(f[0], f[1], f[2], f.Length == 4 ? f[3] : 1f);
        }
        return Bad(n, label, Expectation(typeof(Color)));
    }

    object? ReadEnum(YNode n, Type t, string label)
    {
        bool flags = t.IsDefined(typeof(FlagsAttribute), false);
        if (n is YScalar s)
        {
            // Matches declared names by exact case; a number written as text is not a name and is
            // refused.
            if (Enum.IsDefined(t, s.value)) return Enum.Parse(t, s.value);
            if (flags && s.value.Contains('|'))
            {
                long bits = 0;
                // "A | B" with values 1 and 4 gives 5. Spaces around the parts are trimmed, and an
                // empty part, as in "A|", is refused.
                foreach (var part in s.value.Split('|', StringSplitOptions.TrimEntries))
                {
                    if (!Enum.IsDefined(t, part)) return Bad(n, label, Expectation(t));
                    bits |= Convert.ToInt64(Enum.Parse(t, part), CultureInfo.InvariantCulture);
                }
                return Enum.ToObject(t, bits);
            }
            return Bad(n, label, Expectation(t));
        }
        if (flags && n is YSeq q)
        {
            long bits = 0;
            bool ok = true;
            for (int i = 0; i < q.items.Count; i++)
            {
                // Each item goes through the same method, so an item may itself be a combination
                // such as "A|B". An empty list gives 0.
                var v = ReadEnum(q.items[i], t, $"{label}[{i}]");
                if (ReferenceEquals(v, Fail)) ok = false;
                else bits |= Convert.ToInt64(v, CultureInfo.InvariantCulture);
            }
            return ok ? Enum.ToObject(t, bits) : Fail;
        }
        return Bad(n, label, Expectation(t));
    }

    object? ReadRef(YNode n, Type t, string label)
    {
        if (n is not YScalar s) return Bad(n, label, Expectation(t));
        if (scope == null || owner == null) return Fail; // first pass: set once everything exists
        // FindObject has already reported a null result, so nothing is added here.
        var o = scope.FindObject(s, owner, scopeUp, label);
        if (o == null) return Fail;
        if (t == typeof(SceneObject)) return o;
        if (typeof(Transform).IsAssignableFrom(t))
        {
            // A declared subclass of Transform needs the object's own transform to be of that
            // class.
            if (t.IsInstanceOfType(o.transform)) return o.transform;
            _errors.At(n, $"'{s.value}' for '{label}' has a {o.transform.GetType().Name}, not a {t.Name}");
            return Fail;
        }
        var c = o.GetComponent(t);
        if (c == null) { _errors.At(n, $"'{s.value}' for '{label}' has no {t.Name} component"); return Fail; }
        return c;
    }

    object? ReadList(YNode n, Type t, Type elem, string label)
    {
        if (n is not YSeq s) return Bad(n, label, "a list");
        // Items are gathered first and the collection is built only when all are good, so one bad
        // item never shifts the indexes of the others.
        var items = new List<object?>(s.items.Count);
        bool ok = true;
        for (int i = 0; i < s.items.Count; i++)
        {
            var v = Read(s.items[i], elem, $"{label}[{i}]");
            if (ReferenceEquals(v, Fail)) { ok = false; continue; }
            items.Add(v);
        }
        if (!ok) return Fail;
        if (t.IsArray)
        {
            var a = Array.CreateInstance(elem, items.Count);
            for (int i = 0; i < items.Count; i++) a.SetValue(items[i], i);
            return a;
        }
        // A List fits the interface types that Kinds.ElementOf accepts as well, so it serves for
        // every declared type but arrays.
        var list = (IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(elem), items.Count)!;
        foreach (var v in items) list.Add(v);
        return list;
    }

    object? ReadDict(YNode n, Type t, Type valueType, string label)
    {
        if (n is not YMap m) return Bad(n, label, "a mapping");
        // Kinds.DictValueOf admits only text keys, so the key's text can be used directly; if a
        // key comes twice, the later value wins.
        var d = (IDictionary)Activator.CreateInstance(t)!;
        bool ok = true;
        foreach (var (k, v) in m.pairs)
        {
            var val = Read(v, valueType, $"{label}.{k.value}");
            if (ReferenceEquals(val, Fail)) { ok = false; continue; }
            d[k.value] = val;
        }
        return ok ? d : Fail;
    }
}
