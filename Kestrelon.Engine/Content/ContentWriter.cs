/*
 * Writes the objects of a live scene as YAML text under 'objects'; scene settings are not written.
 * WriteScene first counts the names in the whole tree, then WriteObject walks it again and appends
 * to one buffer. Fields picks the component fields worth writing, and Value turns each into text
 * by its run-time type, calling itself for lists, dictionaries and plain data. References go
 * through PathOf, which relies on the finished name counts. An instance serves one scene, since
 * buffer, counts and problems only grow.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text;

namespace Kestrelon.Engine.Content;

/// <summary>
/// Writes a scene's objects back as a scene file (every object spelled out, no template instances): the fields that
/// differ from a fresh component, references as paths. Tools use it to save what a scene holds; what it writes loads back the same.
/// </summary>
public sealed class ContentWriter
{
    readonly StringBuilder _sb = new();
    /// <summary>
    /// How many objects in the whole scene carry each name; a count of 1 lets a reference use the
    /// bare name.
    /// </summary>
    readonly Dictionary<string, int> _names = new(StringComparer.Ordinal);
    /// <summary>
    /// The same for top objects only, which have no parent whose children PathOf could compare.
    /// </summary>
    readonly Dictionary<string, int> _rootNames = new(StringComparer.Ordinal);
    /// <summary>Values that could not be written (a reference without a unique path, a type content cannot name).</summary>
    public readonly List<string> problems = new();

    public static string WriteScene(Scene scene, out List<string> problems)
    {
        var w = new ContentWriter();
        // All roots are counted before any is written: an early object may refer to a later one,
        // and a half-finished count would make a repeated name look unique.
        foreach (var r in scene.roots) w.Count(r, true);
        w._sb.Append("objects:\n");
        foreach (var r in scene.roots) w.WriteObject(r, 1);
        problems = w.problems;
        return w._sb.ToString();
    }

    void Count(SceneObject o, bool root)
    {
        _names[o.name] = _names.GetValueOrDefault(o.name) + 1;
        if (root) _rootNames[o.name] = _rootNames.GetValueOrDefault(o.name) + 1;
        foreach (var c in o.transform.children) Count(c.sceneObject, false);
    }

    /// <summary>
    /// Depth counts steps of two spaces. At depth 1 the dash stands at column 2 and the other keys
    /// at 4, under 'name'; the children are written at depth 3, so their dashes stand at 6, inside
    /// the 'children' key.
    /// </summary>
    void WriteObject(SceneObject o, int depth)
    {
        var pad = new string(' ', depth * 2);
        _sb.Append(pad).Append("- name: ").Append(Quote(o.name)).Append('\n');
        pad += "  ";
        // From here on a key is written only when its value differs from the default, so a plain
        // object is just its name.
        if (o.tag != "Untagged") _sb.Append(pad).Append("tag: ").Append(Quote(o.tag)).Append('\n');
        if (o.layer != 0) _sb.Append(pad).Append("layer: ").Append(o.layer.ToString(CultureInfo.InvariantCulture)).Append('\n');
        if (!o.activeSelf) _sb.Append(pad).Append("active: false\n");
        var t = o.transform;
        if (t.localPosition != Vector3.Zero) _sb.Append(pad).Append("position: ").Append(Vec(t.localPosition)).Append('\n');
        if (t.localRotation != Quaternion.Identity) _sb.Append(pad).Append("rotation: ").Append(Euler(t.localRotation)).Append('\n');
        if (t.localScale != Vector3.One) _sb.Append(pad).Append("scale: ").Append(Vec(t.localScale)).Append('\n');
        if (o.components.Count > 0)
        {
            _sb.Append(pad).Append("components:\n");
            foreach (var c in o.components)
            {
                // A component without changed fields still gets its line, since the entry itself
                // is what adds the component on loading.
                var fields = Fields(c);
                _sb.Append(pad).Append("  - ").Append(c.GetType().Name);
                _sb.Append(fields.Count == 0 ? "\n" : ": { " + string.Join(", ", fields) + " }\n");
            }
        }
        if (t.childCount > 0)
        {
            _sb.Append(pad).Append("children:\n");
            foreach (var ch in t.children) WriteObject(ch.sceneObject, depth + 2);
        }
    }

    /// <summary>
    /// Gives 'name: value' texts in ordinal name order, so the output does not depend on the order
    /// in which the members are found.
    /// </summary>
    List<string> Fields(Component c)
    {
        var l = new List<string>();
        Component? fresh = null;
        // A type without a parameterless constructor, or whose constructor throws, leaves fresh
        // null. Nothing can then be compared, and each field that has a text is written.
        try { fresh = (Component)Activator.CreateInstance(c.GetType(), nonPublic: true)!; } catch (Exception) { }
        foreach (var m in Members.Of(c.GetType()).Values.OrderBy(m => m.name, StringComparer.Ordinal))
        {
            // Properties may build things when read, and "_" fields are run-time state: only plain fields and 'enabled' travel.
            if (m.readOnly || !m.Readable || m.IsProperty && m.name != "enabled" || m.name.StartsWith('_')) continue;
            var v = Value(m.Get(c), m.type, c.sceneObject, quiet: false, label: $"{c.sceneObject.name}/{c.GetType().Name}.{m.name}");
            if (v == null) continue;
            // Compared as text, not as objects, so two separate lists with equal contents count as
            // unchanged. Quiet, because a problem in the fresh component says nothing about the
            // scene.
            if (fresh != null && Value(m.Get(fresh), m.type, null, quiet: true, label: "") == v) continue;
            l.Add(m.name + ": " + v);
        }
        return l;
    }

    /// <summary>The YAML text of a value, or null when it cannot be written.</summary>
    string? Value(object? v, Type t, SceneObject? owner, bool quiet, string label)
    {
        // The text '~' is a real value, YAML's null, and gets written; a C# null result means
        // there is no text and the caller must leave something out.
        if (v == null) return "~";
        switch (v)
        {
            case string s: return Quote(s);
            case bool b: return b ? "true" : "false";
            case float f: return Num(f);
            case double d: return d.ToString("R", CultureInfo.InvariantCulture);
            case decimal m: return m.ToString(CultureInfo.InvariantCulture);
            case char ch: return Quote(ch.ToString());
            case Enum e:
                // Combined flags print as 'A, B' and are written as "A | B" in quotes; a single
                // name stays bare.
                var text = e.ToString();
                return text.Contains(',') ? Quote(text.Replace(", ", " | ")) : text;
            case Vector2 v2: return $"[{Num(v2.X)}, {Num(v2.Y)}]";
            case Vector3 v3: return Vec(v3);
            case Vector4 v4: return $"[{Num(v4.X)}, {Num(v4.Y)}, {Num(v4.Z)}, {Num(v4.W)}]";
            case Quaternion q: return Euler(q);
            case Color c: return $"[{Num(c.r)}, {Num(c.g)}, {Num(c.b)}, {Num(c.a)}]";
            case Rect r: return $"[{Num(r.x)}, {Num(r.y)}, {Num(r.width)}, {Num(r.height)}]";
            case Template tp: return Quote(tp.name);
            case SceneObject so: return PathOf(so, quiet, label);
            case Transform tr: return PathOf(tr.sceneObject, quiet, label);
            // Only the path of the owning object is written, not the component's type. A destroyed
            // component is written as null.
            case Component co: return co.destroyed ? "~" : PathOf(co.sceneObject, quiet, label);
        }
        if (v.GetType().IsPrimitive) return Convert.ToString(v, CultureInfo.InvariantCulture);
        // Asks about the declared type, but reads the name from the run-time type: a public field
        // 'name' first, then a property. Anything but a string there counts as no name.
        if (ContentLibrary.HasResolver(t))
        {
            var nameMember = v.GetType().GetField("name") as System.Reflection.MemberInfo ?? v.GetType().GetProperty("name");
            var n = nameMember switch { System.Reflection.FieldInfo fi => fi.GetValue(v), System.Reflection.PropertyInfo pi => pi.GetValue(v), _ => null } as string;
            if (n != null) return Quote(n);
            if (!quiet) problems.Add($"{label}: a {t.Name} without a name cannot be written");
            return null;
        }
        var elem = Kinds.ElementOf(t);
        if (elem != null && v is IEnumerable items)
        {
            var parts = new List<string>();
            foreach (var item in items)
            {
                var s = Value(item, elem, owner, quiet, label);
                // One item that cannot be written drops the whole list, as leaving out just that
                // item would shift the ones after it.
                if (s == null) return null;
                parts.Add(s);
            }
            return "[" + string.Join(", ", parts) + "]";
        }
        if (Kinds.DictValueOf(t) is { } dv && v is IDictionary dict)
        {
            var parts = new List<string>();
            foreach (DictionaryEntry de in dict)
            {
                // As with lists, one unwritable entry drops the whole dictionary. The cast below
                // needs string keys.
                var s = Value(de.Value, dv, owner, quiet, label);
                if (s == null) return null;
                parts.Add(Quote((string)de.Key) + ": " + s);
            }
            return "{" + string.Join(", ", parts) + "}";
        }
        if (Kinds.IsPlainData(v.GetType()))
        {
            var parts = new List<string>();
            // Nested data is not compared with defaults, so its writable fields all appear. One
            // that has no text is left out alone, and the label grows by the field name to show
            // where a problem lies.
            foreach (var m in Members.Of(v.GetType()).Values.OrderBy(m => m.name, StringComparer.Ordinal))
            {
                if (m.readOnly || !m.Readable || m.IsProperty) continue;
                var s = Value(m.Get(v), m.type, owner, quiet, label + "." + m.name);
                if (s != null) parts.Add(m.name + ": " + s);
            }
            return "{" + string.Join(", ", parts) + "}";
        }
        return null; // delegates, handles and other run-time things are not content
    }

    /// <summary>
    /// Prefers the bare name when the whole scene has it once. Otherwise it climbs to the root and
    /// gives a full path: with a 'Wheel' under both 'CarA' and 'CarB', the first becomes
    /// "/CarA/Wheel". Returns null when a step on the way is ambiguous.
    /// </summary>
    string? PathOf(SceneObject o, bool quiet, string label)
    {
        if (_names.GetValueOrDefault(o.name) == 1) return Quote(o.name);
        var segs = new List<string>();
        for (var t = o.transform; t != null; t = t.parent)
        {
            var p = t.parent;
            if (p != null)
            {
                int same = 0;
                // The count includes the object itself, so more than 1 means a sibling shares its
                // name.
                foreach (var s in p.children) if (s.name == t.name) same++;
                if (same > 1) { if (!quiet) problems.Add($"{label}: '{o.name}' has no unique path"); return null; }
            }
            else if (_rootNames.GetValueOrDefault(t.name) > 1) { if (!quiet) problems.Add($"{label}: '{o.name}' has no unique path"); return null; }
            segs.Add(t.name);
        }
        // The climb collected the names from the object upwards; a path reads from the root down.
        segs.Reverse();
        return Quote("/" + string.Join("/", segs));
    }

    /// <summary>
    /// The "R" format keeps enough digits to parse back to the same float. The invariant culture
    /// keeps the decimal point, as a decimal comma would split the list.
    /// </summary>
    static string Num(float f) => f.ToString("R", CultureInfo.InvariantCulture);
    static string Vec(Vector3 v) => $"[{Num(v.X)}, {Num(v.Y)}, {Num(v.Z)}]";

    /// <summary>Euler degrees rounded to a thousandth, so a rotation read and written again reads the same.</summary>
    static string Euler(Quaternion q)
    {
        var e = Mathx.ToEuler(q);
        // Rounding -0.0002 gives negative zero, which would print as '-0'; the comparison turns it
        // into plain 0.
        static float R(float x) { var r = MathF.Round(x, 3); return r == 0 ? 0 : r; }
        return Vec(new Vector3(R(e.X), R(e.Y), R(e.Z)));
    }

    /// <summary>
    /// Strings are put in quotes without exception, so names such as '12', '~' or 'true' come back
    /// as text. Control characters without a short escape become two hex digits: code 27 is written
    /// \x1B.
    /// </summary>
    static string Quote(string s)
    {
        var sb = new StringBuilder("\"");
        foreach (var c in s)
        {
            switch (c)
            {
                case '"': sb.Append("\\\""); break;
                case '\\': sb.Append("\\\\"); break;
                case '\n': sb.Append("\\n"); break;
                case '\t': sb.Append("\\t"); break;
                case '\r': sb.Append("\\r"); break;
                default:
                    if (c < ' ') sb.Append("\\x").Append(((int)c).ToString("X2", CultureInfo.InvariantCulture));
                    else sb.Append(c);
                    break;
            }
        }
        return sb.Append('"').ToString();
    }
}
