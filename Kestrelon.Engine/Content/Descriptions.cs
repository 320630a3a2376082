/*
 * Reads YAML nodes into RObj trees in which templates and overrides are already merged.
 * DescriptionReader starts from a clone of the tree that 'extends' or 'instance' names, or from an
 * empty object, and Apply then lays the written keys over it, going down into children. Values are
 * not converted here: each stays a node in a Val, together with the scope for names inside it. A
 * fault is added to the shared ContentErrors and only the faulty piece is skipped, so reading goes
 * on.
 */
namespace Kestrelon.Engine.Content;

/// <summary>A value as written, and where names inside it are looked up: levels up from its object to its template's top object (-1: the whole scene).</summary>
internal readonly record struct Val(YNode node, int scopeUp);

/// <summary>
/// One field assignment: the key as written, for error positions, the member it sets, and the
/// value. It is never changed after construction, which lets cloned components share it.
/// </summary>
internal sealed class RField
{
    public readonly YScalar key;
    public readonly Member member;
    public readonly Val val;
    public RField(YScalar key, Member member, Val val) { this.key = key; this.member = member; this.val = val; }
}

/// <summary>A component as the content describes it, after templates and overrides are merged.</summary>
internal sealed class RComp
{
    /// <summary>
    /// Whoever creates the component must set both this and 'at'. The latter stays the type name in
    /// the entry that first added the component, also when later overrides change its fields.
    /// </summary>
    public Type type = null!;
    public YNode at = null!;
    public readonly List<RField> fields = new();

    /// <summary>
    /// The last assignment wins and takes the place of the earlier one, so a member appears at most
    /// once.
    /// </summary>
    public void Set(RField f)
    {
        for (int i = 0; i < fields.Count; i++)
            if (fields[i].member.name == f.member.name) { fields[i] = f; return; }
        fields.Add(f);
    }

    /// <summary>
    /// The list is new but its entries are shared; Set swaps entries and does not alter them, so a
    /// change to the clone leaves the source as it was.
    /// </summary>
    public RComp Clone()
    {
        var c = new RComp { type = type, at = at };
        c.fields.AddRange(fields);
        return c;
    }
}

/// <summary>An object as the content describes it, templates and overrides merged; built into scene objects as often as needed.</summary>
internal sealed class RObj
{
    public string name = "SceneObject";
    /// <summary>
    /// Null means that neither a template nor an override wrote the key; a written YAML null is a
    /// Val holding a null scalar.
    /// </summary>
    public Val? tag, layer, active, position, rotation, scale;
    public readonly List<RComp> components = new();
    public readonly List<RObj> children = new();

    /// <summary>
    /// Copies components and children at all levels, so overrides on an instance cannot reach the
    /// tree it was cloned from.
    /// </summary>
    public RObj Clone()
    {
        var o = new RObj { name = name, tag = tag, layer = layer, active = active, position = position, rotation = rotation, scale = scale };
        foreach (var c in components) o.components.Add(c.Clone());
        foreach (var ch in children) o.children.Add(ch.Clone());
        return o;
    }

    /// <summary>
    /// Counts this object and everything below it, so an object without children gives 1.
    /// </summary>
    public int CountObjects()
    {
        int n = 1;
        foreach (var c in children) n += c.CountObjects();
        return n;
    }
}

/// <summary>Reads object descriptions (templates, scene objects, overrides) into merged trees.</summary>
internal sealed class DescriptionReader
{
    readonly ContentLibrary _lib;
    readonly ContentErrors _errors;
    readonly ValueReader _values;

    /// <summary>
    /// 'extends' and 'instance' are missing because each fits only one place; the messages add the
    /// one that applies.
    /// </summary>
    internal static readonly string[] ObjectKeys = { "name", "tag", "layer", "active", "position", "rotation", "scale", "components", "children", "set" };

    public DescriptionReader(ContentLibrary lib, ContentErrors errors)
    {
        _lib = lib;
        _errors = errors;
        _values = new ValueReader(errors);
    }

    /// <summary>The top object of a template file.</summary>
    public RObj ReadTemplate(YNode doc, string templateName)
    {
        // Returns an empty object instead of null, so the caller can carry on after the error.
        if (doc is not YMap m) { _errors.At(doc, $"a template is a mapping of {string.Join(", ", ObjectKeys)}, extends; found {doc.Describe()}"); return new RObj { name = templateName }; }
        RObj r = new() { name = templateName };
        var ext = m.Get("extends");
        if (ext != null)
        {
            if (ext is YScalar es && !es.IsNull)
            {
                var b = _lib.ResolveTemplateTree(es.value, es, _errors);
                // The clone brings the base's name, which is replaced by this template's own; a
                // 'name' key can still change it in Apply. If the base is not found, the keys are
                // laid over an empty object.
                if (b != null) { r = b.Clone(); r.name = templateName; }
            }
            else _errors.At(ext, $"'extends' expects a template name, found {ext.Describe()}");
        }
        Apply(r, m, 0, templateRoot: true);
        return r;
    }

    /// <summary>An object of a scene or a child entry: plain, or an instance of a template with overrides.</summary>
    public RObj ReadObject(YNode node, int scopeUp)
    {
        if (node is not YMap m) { _errors.At(node, $"an object is a mapping of {string.Join(", ", ObjectKeys)}, instance; found {node.Describe()}"); return new RObj(); }
        RObj r = new();
        var inst = m.Get("instance");
        if (inst != null)
        {
            if (inst is YScalar s && !s.IsNull)
            {
                var b = _lib.ResolveTemplateTree(s.value, s, _errors);
                // Here the clone keeps the template tree's name until a 'name' key changes it. If
                // the template is not found, an empty object named after it takes its place.
                r = b != null ? b.Clone() : new RObj { name = s.value };
            }
            else _errors.At(inst, $"'instance' expects a template name, found {inst.Describe()}");
        }
        // Only values written here get this scope. Inherited ones keep theirs, so names written
        // inside a template are still looked up within that template's objects.
        Apply(r, m, scopeUp, templateRoot: false);
        return r;
    }

    /// <summary>
    /// Keys take effect in written order, so 'set' reaches inherited parts and those listed above
    /// it, but not children or components listed below it.
    /// </summary>
    void Apply(RObj r, YMap m, int scopeUp, bool templateRoot)
    {
        foreach (var (k, v) in m.pairs)
        {
            switch (k.value)
            {
                case "name":
                    // A slash is refused because it separates the steps of a path. After an error
                    // the previous name stays.
                    if (v is YScalar ns && !ns.IsNull && ns.value.Length > 0 && !ns.value.Contains('/')) r.name = ns.value;
                    else _errors.At(v, $"'name' expects a name without '/', found {v.Describe()}");
                    break;
                case "tag": r.tag = new Val(v, scopeUp); break;
                case "layer": r.layer = new Val(v, scopeUp); break;
                case "active": r.active = new Val(v, scopeUp); break;
                case "position": r.position = new Val(v, scopeUp); break;
                case "rotation": r.rotation = new Val(v, scopeUp); break;
                case "scale": r.scale = new Val(v, scopeUp); break;
                case "components": ApplyComponents(r, v, scopeUp); break;
                case "children": ApplyChildren(r, v, scopeUp); break;
                case "set": ApplySets(r, v, scopeUp); break;
                // The callers have already acted on 'extends' and 'instance'; these two cases only
                // report one in the wrong place.
                case "extends":
                    if (!templateRoot) _errors.At(k, "'extends' belongs at the top of a template; an object uses 'instance'");
                    break;
                case "instance":
                    if (templateRoot) _errors.At(k, "a template uses 'extends', not 'instance'");
                    break;
                default:
                    _errors.At(k, $"unknown key '{k.value}' on an object{ValueReader.Suggest(k.value, templateRoot ? ObjectKeys.Append("extends") : ObjectKeys.Append("instance"))}");
                    break;
            }
        }
    }

    void ApplyComponents(RObj r, YNode v, int scopeUp)
    {
        if (v is not YSeq seq) { _errors.At(v, $"'components' expects a list of '- Type: {{field: value}}', found {v.Describe()}"); return; }
        // Fixed before the loop so that entries match only inherited components, not ones just
        // added. If the template has one Light and the list has two, the first entry changes it
        // and the second adds another.
        int inherited = r.components.Count;
        var seen = new Dictionary<Type, int>();
        foreach (var item in seq.items)
        {
            YScalar typeKey;
            YNode? fields = null;
            if (item is YScalar s && !s.IsNull) typeKey = s;
            else if (item is YMap im && im.pairs.Count == 1) { typeKey = im.pairs[0].Key; fields = im.pairs[0].Value; }
            else { _errors.At(item, $"a component entry is '- Type: {{field: value}}' with one type, found {item.Describe()}"); continue; }
            var type = ComponentTypes.Find(typeKey, _errors);
            if (type == null) continue;
            // The n-th entry of a type changes the n-th inherited component of that type, or adds one.
            seen.TryGetValue(type, out int nth);
            seen[type] = nth + 1;
            RComp? comp = null;
            // k moves on only when the type matches exactly. With inherited types A, B, A and nth
            // 1, index 0 raises k to 1, index 1 is passed over and index 2 is taken.
            for (int i = 0, k = 0; i < inherited; i++)
                if (r.components[i].type == type && k++ == nth) { comp = r.components[i]; break; }
            if (comp == null) { comp = new RComp { type = type, at = typeKey }; r.components.Add(comp); }
            // The component is already in place here, so a bare entry adds one, or leaves an
            // inherited one unchanged.
            if (fields == null || fields is YScalar { IsNull: true }) continue;
            if (fields is not YMap fm) { _errors.At(fields, $"the fields of {type.Name} are a mapping 'field: value', found {fields.Describe()}"); continue; }
            var members = Members.Of(type);
            foreach (var (fk, fv) in fm.pairs)
            {
                var mem = _values.FindMember(members, fk, type);
                if (mem != null) comp.Set(new RField(fk, mem, new Val(fv, scopeUp)));
            }
        }
    }

    void ApplyChildren(RObj r, YNode v, int scopeUp)
    {
        if (v is not YSeq seq) { _errors.At(v, $"'children' expects a list of objects, found {v.Describe()}"); return; }
        // A child is one level further from the template's top: 0 for the top object, 1 for its
        // children, 2 for theirs. The whole-scene scope of -1 passes down unchanged.
        int childScope = scopeUp < 0 ? -1 : scopeUp + 1;
        int inherited = r.children.Count;
        foreach (var item in seq.items)
        {
            // An entry with 'instance' is a new child even if its name matches an inherited one.
            if (item is YMap im && im.Get("instance") == null && im.Get("name") is YScalar ns)
            {
                // A plain entry named like an inherited child changes that child.
                RObj? match = null; int count = 0;
                // Looks only at children present before this list, so two new entries with the
                // same name remain two objects.
                for (int i = 0; i < inherited; i++) if (r.children[i].name == ns.value) { match ??= r.children[i]; count++; }
                if (count > 1) { _errors.At(ns, $"'{ns.value}' names {count} inherited children of '{r.name}'; give them different names to change one"); continue; }
                if (match != null) { Apply(match, im, childScope, false); continue; }
            }
            r.children.Add(ReadObject(item, childScope));
        }
    }

    void ApplySets(RObj r, YNode v, int scopeUp)
    {
        if (v is not YMap map) { _errors.At(v, $"'set' expects a mapping 'Child/Path/Component.field: value', found {v.Describe()}"); return; }
        foreach (var (k, val) in map.pairs)
        {
            var key = k.value;
            // 'Arm/Hand/Light.range' splits at its last slash into the path 'Arm/Hand' and
            // 'Light.range', which the first dot then splits into component and field. A dot that
            // is missing, first or last leaves one of the two empty and is an error.
            int slash = key.LastIndexOf('/');
            var last = key[(slash + 1)..];
            int dot = last.IndexOf('.');
            if (dot <= 0 || dot == last.Length - 1) { _errors.At(k, $"a 'set' key is 'Child/Path/Component.field' or 'Component.field', found '{key}'"); continue; }
            var target = r;
            int depth = 0;
            bool ok = true;
            if (slash > 0)
                foreach (var seg in key[..slash].Split('/'))
                {
                    // Each step must match exactly one child; taking the first of several would
                    // change an object the writer of the file may not have meant.
                    RObj? next = null; int count = 0;
                    foreach (var ch in target.children) if (ch.name == seg) { next ??= ch; count++; }
                    if (count == 0) { _errors.At(k, $"'{target.name}' has no child '{seg}' (in '{key}'){ValueReader.Suggest(seg, target.children.Select(c => c.name))}"); ok = false; break; }
                    if (count > 1) { _errors.At(k, $"'{seg}' names {count} children of '{target.name}' (in '{key}'); give them different names to change one"); ok = false; break; }
                    target = next!;
                    depth++;
                }
            if (!ok) continue;
            var compName = last[..dot];
            var field = last[(dot + 1)..];
            RComp? comp = null;
            // If the target has several components of this type, the first one is changed.
            foreach (var c in target.components)
                if (c.type.Name == compName || c.type.FullName == compName) { comp = c; break; }
            if (comp == null) { _errors.At(k, $"'{target.name}' has no component {compName} (in '{key}'){ValueReader.Suggest(compName, target.components.Select(c => c.type.Name))}"); continue; }
            // FindMember gets the field name alone, but with the position of the whole key, so its
            // errors point at the line in the file.
            var fieldKey = new YScalar { value = field, file = k.file, line = k.line, col = k.col };
            var mem = _values.FindMember(Members.Of(comp.type), fieldKey, comp.type);
            // The scope counts from the object that receives the value, so the steps walked down
            // are added. A 'set' at a template's top (0) that reaches 'Arm/Hand' stores 2, which
            // leads back up to that top.
            if (mem != null) comp.Set(new RField(k, mem, new Val(val, scopeUp < 0 ? -1 : scopeUp + depth)));
        }
    }
}
