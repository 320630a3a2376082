/*
 * Turns object descriptions into live objects in two passes. Make creates the object tree, its
 * components and the plain field values, and queues each deferred field; ResolvePending then reads
 * the queue, with this class as the scope that looks up objects and templates by name.
 * ResolvePending must follow the last Make, because a path can point at an object made later.
 * Faults go to the error list and building continues, so a result can be incomplete.
 */
using System.Numerics;

namespace Kestrelon.Engine.Content;

/// <summary>Builds merged object descriptions into scene objects; values naming other objects or templates are set once everything exists.</summary>
internal sealed class Builder : IRefScope
{
    readonly ContentLibrary _lib;
    readonly ContentErrors _errors;
    readonly ValueReader _reader;
    readonly bool _sceneScope;
    /// <summary>
    /// Each object made, at any depth, under its name. Paths without a limiting top object start
    /// here.
    /// </summary>
    readonly Dictionary<string, List<SceneObject>> _byName = new(StringComparer.Ordinal);
    readonly List<SceneObject> _roots = new();
    readonly List<(Component c, RField f, SceneObject owner)> _pending = new();
    readonly List<(Component c, YNode at)> _made = new();

    public Builder(ContentLibrary lib, ContentErrors errors, bool sceneScope)
    {
        _lib = lib;
        _errors = errors;
        _reader = new ValueReader(errors);
        _sceneScope = sceneScope;
    }

    public SceneObject Make(RObj r) { var o = MakeTree(r); _roots.Add(o); return o; }

    /// <summary>
    /// Recurses through the children. Only Make adds to the roots, so '/Name' in a scene does not
    /// match a nested object.
    /// </summary>
    SceneObject MakeTree(RObj r)
    {
        var o = new SceneObject(r.name, inNoScene: true);
        if (r.tag is { } tag && Read<string>(tag, "tag", o, out var ts) && ts != null) o.tag = ts;
        if (r.layer is { } layer) ReadLayer(layer.node, o);
        if (r.active is { } act && Read<bool>(act, "active", o, out var a)) o.SetActiveSilently(a);
        if (r.position is { } pos && Read<Vector3>(pos, "position", o, out var p)) o.transform.localPosition = p;
        if (r.rotation is { } rot && Read<Quaternion>(rot, "rotation", o, out var q)) o.transform.localRotation = q;
        if (r.scale is { } sc)
        {
            // A plain number scales evenly: 2 gives (2, 2, 2). A quoted number skips this and is
            // read as a vector.
            if (sc.node is YScalar s && !s.quoted && ValueReader.TryNumber(s.value, out var k)) o.transform.localScale = new Vector3((float)k);
            else if (Read<Vector3>(sc, "scale", o, out var sv)) o.transform.localScale = sv;
        }
        foreach (var rc in r.components)
        {
            Component c;
            // nonPublic also accepts a non-public parameterless constructor. If creation fails,
            // this component is skipped and the object keeps its others.
            try { c = (Component)Activator.CreateInstance(rc.type, nonPublic: true)!; }
            catch (Exception e) { _errors.At(rc.at, $"cannot create {rc.type.Name}: {(e.InnerException ?? e).Message}"); continue; }
            foreach (var f in rc.fields)
            {
                if (f.member.Deferred) { _pending.Add((c, f, o)); continue; }
                SetField(c, f, o, null);
            }
            // Deferred fields count as given here although they have no value yet, since the names
            // come from the description.
            if (FieldRules.HasRequired(rc.type)) FieldRules.CheckGiven(c, rc.fields.Select(f => f.member.name).ToHashSet(), rc.at, _errors);
            o.AddComponent(c);
            if (_sceneScope) _made.Add((c, rc.at));
        }
        foreach (var ch in r.children) MakeTree(ch).transform.SetParent(o.transform, false);
        if (!_byName.TryGetValue(o.name, out var l)) _byName[o.name] = l = new List<SceneObject>(1);
        l.Add(o);
        return o;
    }

    /// <summary>
    /// Reads, checks, then assigns; a failure in the first two steps leaves the member untouched.
    /// The scope is null in the first pass and this builder for deferred fields. The reader is
    /// shared, so its state is set again before each read.
    /// </summary>
    void SetField(Component c, RField f, SceneObject owner, IRefScope? scope)
    {
        _reader.scope = scope;
        _reader.owner = owner;
        _reader.scopeUp = f.val.scopeUp;
        if (!_reader.TryRead(f.val.node, f.member.type, f.member.name, out var v)) return;
        if (!FieldRules.Accept(f.member, v, f.val.node, _errors)) return;
        try { f.member.Set(c, v); }
        catch (Exception e) { _errors.At(f.val.node, $"setting '{f.member.name}' of {c.GetType().Name} failed: {(e.InnerException ?? e).Message}"); }
    }

    bool Read<T>(Val v, string label, SceneObject owner, out T value)
    {
        _reader.scope = null;
        _reader.owner = owner;
        // A null result fails the type test and counts as not read, so callers keep the object's
        // default.
        if (_reader.TryRead(v.node, typeof(T), label, out var o) && o is T t) { value = t; return true; }
        value = default!;
        return false;
    }

    void ReadLayer(YNode n, SceneObject o)
    {
        if (n is YScalar s && !s.IsNull)
        {
            // Unquoted 7 is a layer number; quoted '7' is looked up as a name. An unquoted 32 is
            // reported here and not tried as a name.
            if (!s.quoted && int.TryParse(s.value, out var i))
            {
                if (i is >= 0 and < 32) { o.layer = i; return; }
                _errors.At(n, $"'layer' expects a layer number 0 to 31 or a layer name, found {n.Describe()}");
                return;
            }
            var l = Layers.NameToLayer(s.value);
            if (l >= 0) { o.layer = l; return; }
            _errors.At(n, $"unknown layer '{s.value}'");
            return;
        }
        _errors.At(n, $"'layer' expects a layer number 0 to 31 or a layer name, found {n.Describe()}");
    }

    /// <summary>Sets every value that names other objects or templates; call when all objects exist.</summary>
    public void ResolvePending()
    {
        // Reading a template name may build that template now, but with a Builder of its own, so
        // this queue does not change during the loop.
        foreach (var (c, f, owner) in _pending) SetField(c, f, owner, this);
        _pending.Clear();
        if (_sceneScope) CheckRequired();
    }

    /// <summary>Reports every reference a scene's component must have and was not given.</summary>
    void CheckRequired()
    {
        HashSet<Type>? present = null;
        foreach (var (c, at) in _made)
        {
            foreach (var m in Members.Of(c.GetType()).Values)
            {
                if (m.required == null || !m.Readable) continue;
                var v = m.Get(c);
                // An empty collection and a destroyed object count as missing, just like null.
                bool missing = v == null || v is System.Collections.ICollection { Count: 0 }
                               || v is Component { destroyed: true } || v is SceneObject { destroyed: true };
                if (!missing) continue;
                if (m.required.OrProvidedBy is { } provider)
                {
                    present ??= Present();
                    // A made component of the provider type, or of a type derived from it, excuses
                    // the missing value wherever it sits in the scene.
                    if (present.Any(provider.IsAssignableFrom)) continue;
                }
                _errors.At(at, $"{c.GetType().Name} on '{c.sceneObject.name}' needs '{m.name}' set to an object of the scene");
            }
        }
        _made.Clear();
    }

    HashSet<Type> Present()
    {
        var set = new HashSet<Type>();
        foreach (var (c, _) in _made) set.Add(c.GetType());
        return set;
    }

    public int PendingCount => _pending.Count;

    // ---- names ----

    public Template? FindTemplate(YScalar name, string label) => _lib.TemplateFor(name, label, _errors);

    /// <summary>
    /// Resolves a path in two steps: the first segment picks a starting object, the loop walks the
    /// rest. 'Arm/Hand' finds the one Arm at any depth, then its direct child Hand; '../Hand'
    /// starts from the owner; '/Arm' starts at the top. Null means the reason has been reported.
    /// </summary>
    public SceneObject? FindObject(YScalar path, SceneObject owner, int scopeUp, string label)
    {
        var p = path.value;
        if (p.Length == 0) { _errors.At(path, $"'{label}' expects a path to an object, found ''"); return null; }
        SceneObject? top = null;
        if (scopeUp >= 0)
        {
            top = owner;
            // With scopeUp 2 and an owner at A/B/C the top is A; running out of parents ends the
            // climb early. A negative scopeUp leaves top null, meaning the whole scene.
            for (int i = 0; i < scopeUp && top.transform.parent != null; i++) top = top.transform.parent.sceneObject;
        }
        string where = top == null ? "the scene" : $"'{top.name}'";
        var segs = p.Split('/');
        SceneObject? cur;
        int start;
        if (segs[0] is "." or "..")
        {
            cur = owner;
            start = 0;
        }
        else if (segs[0].Length == 0)
        {
            // "/A/B": strictly from the top (the template's top object, or the scene's root objects).
            if (top != null) { cur = top; start = 1; if (p == "/") return top; }
            else
            {
                if (segs.Length < 2 || segs[1].Length == 0) { _errors.At(path, $"'{label}': '/' alone means nothing in a scene; name an object"); return null; }
                // Here segment 1 names a root, so walking starts at 2: '/A/B' splits into '', 'A',
                // 'B'. With a top object, segment 1 is already its child.
                var roots = _roots.Where(r => r.name == segs[1]).ToList();
                if (!Unique(roots, segs[1], where, path, label)) return null;
                cur = roots[0];
                start = 2;
            }
        }
        else
        {
            List<SceneObject> found;
            if (top == null) found = _byName.TryGetValue(segs[0], out var l) ? l : new List<SceneObject>();
            else { found = new List<SceneObject>(); Collect(top, segs[0], found); }
            if (found.Count == 0)
            {
                IEnumerable<string> names = top == null ? _byName.Keys : AllNames(top);
                _errors.At(path, $"no object named '{segs[0]}' in {where} for '{label}'{ValueReader.Suggest(segs[0], names)}");
                return null;
            }
            if (!Unique(found, segs[0], where, path, label)) return null;
            cur = found[0];
            start = 1;
        }
        for (int i = start; i < segs.Length; i++)
        {
            var seg = segs[i];
            // A trailing slash is ignored, so 'A/B/' equals 'A/B'; an empty segment in the middle
            // is looked up as a child name.
            if (seg is "." || seg.Length == 0 && i == segs.Length - 1) continue;
            if (seg == "..")
            {
                var up = cur.transform.parent;
                if (up == null) { _errors.At(path, $"'{p}' for '{label}' goes above the top object"); return null; }
                cur = up.sceneObject;
                continue;
            }
            var kids = new List<SceneObject>();
            foreach (var ch in cur.transform.children) if (ch.sceneObject.name == seg) kids.Add(ch.sceneObject);
            if (kids.Count == 0)
            {
                _errors.At(path, $"'{cur.name}' has no child '{seg}' (for '{label}'){ValueReader.Suggest(seg, cur.transform.children.Select(c => c.name))}");
                return null;
            }
            if (!Unique(kids, seg, $"'{cur.name}'", path, label)) return null;
            cur = kids[0];
        }
        return cur;
    }

    /// <summary>
    /// True only for exactly one match, which lets callers take the first entry; none and several
    /// are reported differently.
    /// </summary>
    bool Unique(List<SceneObject> found, string name, string where, YScalar at, string label)
    {
        if (found.Count == 1) return true;
        if (found.Count == 0) { _errors.At(at, $"no object named '{name}' in {where} for '{label}'"); return false; }
        _errors.At(at, $"'{name}' names {found.Count} objects in {where}; '{label}' needs a unique name or a longer path");
        return false;
    }

    /// <summary>
    /// Tests the object itself and keeps descending below a match, so a same-named descendant makes
    /// the name ambiguous.
    /// </summary>
    static void Collect(SceneObject o, string name, List<SceneObject> into)
    {
        if (o.name == name) into.Add(o);
        foreach (var ch in o.transform.children) Collect(ch.sceneObject, name, into);
    }

    static List<string> AllNames(SceneObject o)
    {
        var l = new List<string> { o.name };
        foreach (var ch in o.transform.children) l.AddRange(AllNames(ch.sceneObject));
        return l;
    }
}
