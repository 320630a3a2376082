/*
 * Rebuilds the object trees that the YAML under templates and scenes describes, without creating
 * any game objects, and tests them against a table of needed fields. Check is the entry: it makes
 * one Library for the run, walks the templates first and the scenes second, and returns the errors
 * gathered in one list. Library parses files and lays bases, instances and overrides over one
 * another; Walk then applies the rules to the finished tree and its children. Each object and
 * component carries the YAML node and file it came from, since Walk both reports by them and
 * decides by them which rules apply.
 */
using Kestrelon.Engine.Content;
using YamlDotNet.RepresentationModel;

namespace Kestrelon.Game;

/// <summary>
/// Lint for the battlefield actors: what each one cannot do without (a friendly tank's route and its
/// destroy effect, a civilian's walk points, a bomber's danger zone, a mine's blast, a spawner's
/// template) is reported at its file, line and column instead of turning up as a missing object in a
/// battle. Templates must carry what every copy needs; scenes must give what each placed copy needs.
/// </summary>
public sealed class ActorChecks : IContentSetup
{
    public void Setup() => ContentLibrary.RegisterLinter("templates", Check);

    /// <summary>
    /// Tells Walk which pass it is in, and marks on each rule the pass it belongs to.
    /// </summary>
    enum Where { Template, Placed }

    /// <summary>What a component must be given; with <see cref="written"/>, writing the field at all (even as ~) is the designer's answer.</summary>
    sealed record Rule(string component, Where where, string what, params string[] fields)
    {
        public bool written { get; init; }
    }

    /// <summary>
    /// The fields of one rule are alternatives: any one of them satisfies it. Where two fields are
    /// both needed, as for CylenderLookat, there is a rule for each, with the same text so that
    /// Walk reports a component lacking both just once.
    /// </summary>
    static readonly Rule[] Rules =
    {
        new("FreindTankAI", Where.Template, "a destroy effect (MyDestroyEffect)", "MyDestroyEffect"),
        // A tank that holds its ground says so with "PatrolPoint: ~".
        new("FreindTankAI", Where.Placed, "a route (PatrolPoint or patrol; PatrolPoint: ~ for one that holds its ground)", "PatrolPoint", "patrol") { written = true },
        new("CrowdAI", Where.Template, "a death effect (Effect)", "Effect"),
        new("CrowdAI", Where.Placed, "walk points (patrol)", "patrol"),
        new("MinesAI", Where.Template, "a destroy effect (MyDestroyEffect)", "MyDestroyEffect"),
        new("Spawner", Where.Placed, "a template to spawn (Objectman)", "Objectman"),
        new("CylenderLookat", Where.Placed, "both ends (parentPos and Target)", "parentPos"),
        new("CylenderLookat", Where.Placed, "both ends (parentPos and Target)", "Target"),
    };

    /// <summary>One object as the content builds it: its components' fields (set or not) and its children.</summary>
    sealed class Obj
    {
        public string name = "";
        /// <summary>
        /// Mapping that last described the object. Apply moves it together with the file, so an
        /// instance placed in a scene points at the scene's line and not at the template's.
        /// </summary>
        public YamlNode at = null!;
        public string file = "";
        public readonly Dictionary<string, Comp> comps = new(StringComparer.Ordinal);
        public readonly Dictionary<string, Obj> children = new(StringComparer.Ordinal);
    }

    /// <summary>
    /// A component keeps the node and file where it first appeared, even when later layers change
    /// its fields. Walk relies on this to tell a component written in a scene from one that came
    /// with a template.
    /// </summary>
    sealed class Comp
    {
        public YamlNode at = null!;
        public string file = "";
        public readonly Dictionary<string, YamlNode> fields = new(StringComparer.Ordinal);
        /// <summary>The file each field was last set in.</summary>
        public readonly Dictionary<string, string> fieldFiles = new(StringComparer.Ordinal);
    }

    /// <summary>
    /// Parsed documents are cached, but each Template call builds a new tree, so a caller may lay
    /// its own changes over the result without touching other copies.
    /// </summary>
    sealed class Library
    {
        public readonly string root;
        public readonly Dictionary<string, string> templateFiles = new(StringComparer.Ordinal);
        readonly Dictionary<string, YamlMappingNode?> _docs = new(StringComparer.Ordinal);
        /// <summary>
        /// Names of the templates being built at this moment, from the outermost call inwards.
        /// </summary>
        readonly HashSet<string> _building = new(StringComparer.Ordinal);

        public Library(string root)
        {
            this.root = root;
            var dir = Path.Combine(root, "templates");
            // Templates are known by file name without folder or extension. When two folders hold
            // the same name, the first one enumerated is kept.
            if (Directory.Exists(dir))
                foreach (var f in Directory.EnumerateFiles(dir, "*.yaml", SearchOption.AllDirectories))
                    templateFiles.TryAdd(Path.GetFileNameWithoutExtension(f), Rel(f));
        }

        /// <summary>
        /// Forward slashes on every platform, because these paths are compared as strings in Walk
        /// and shown in errors.
        /// </summary>
        public string Rel(string full) => Path.GetRelativePath(root, full).Replace('\\', '/');

        /// <summary>
        /// Gives the root mapping of the file's first document, or null when the file is empty,
        /// unreadable or has another kind of root. The null is cached too, so a bad file is tried
        /// once.
        /// </summary>
        public YamlMappingNode? Doc(string rel)
        {
            if (_docs.TryGetValue(rel, out var d)) return d;
            try
            {
                var ys = new YamlStream();
                ys.Load(new StringReader(File.ReadAllText(Path.Combine(root, rel))));
                d = ys.Documents.Count > 0 ? ys.Documents[0].RootNode as YamlMappingNode : null;
            }
            catch (Exception e) when (e is YamlDotNet.Core.YamlException or IOException) { d = null; } // the main lint reports it
            return _docs[rel] = d;
        }

        /// <summary>A template's object tree after its chain of bases.</summary>
        public Obj? Template(string name)
        {
            // A name already being built gives null, which ends cycles: if A extends B and B
            // extends A, building A builds B without a base and then lays A over it. The name is
            // removed at the end, so the same template can still be used many times side by side.
            if (!templateFiles.TryGetValue(name, out var rel) || !_building.Add(name)) return null;
            try
            {
                var doc = Doc(rel);
                if (doc == null) return null;
                var o = new Obj { name = name, at = doc, file = rel };
                // The base must be in place before the template's own mapping is applied, so that
                // its own fields win.
                if (Get(doc, "extends") is YamlScalarNode ext && ext.Value != null && Template(ext.Value) is { } b) Copy(b, o);
                Apply(doc, o, rel);
                return o;
            }
            finally { _building.Remove(name); }
        }

        /// <summary>Lays one object mapping (from a template, an instance or a scene) over what is there.</summary>
        public void Apply(YamlMappingNode m, Obj o, string file)
        {
            o.at = m;
            o.file = file;
            if (Get(m, "name") is YamlScalarNode n && n.Value != null) o.name = n.Value;
            if (Get(m, "components") is YamlSequenceNode comps)
                foreach (var c in comps)
                {
                    // Accepts a bare name (- CrowdAI) or a mapping with one key (- CrowdAI: with
                    // its fields below). A key with no mapping under it still adds the component,
                    // with no fields; other shapes give an empty type and are skipped.
                    var (type, fields, key) = c switch
                    {
                        YamlScalarNode s => (s.Value ?? "", null, (YamlNode)s),
                        YamlMappingNode cm when cm.Children.Count == 1 => (((YamlScalarNode)cm.Children.First().Key).Value ?? "", cm.Children.First().Value as YamlMappingNode, cm.Children.First().Key),
                        _ => ("", null, c),
                    };
                    if (type.Length == 0) continue;
                    if (!o.comps.TryGetValue(type, out var comp)) o.comps[type] = comp = new Comp { at = key, file = file };
                    if (fields != null) SetFields(comp, fields, file);
                }
            if (Get(m, "children") is YamlSequenceNode kids)
                foreach (var k in kids.OfType<YamlMappingNode>())
                {
                    Obj child;
                    if (Get(k, "instance") is YamlScalarNode inst && inst.Value != null)
                    {
                        // An unknown or cyclic template becomes an empty object, so its overrides
                        // are still read.
                        child = Template(inst.Value) ?? new Obj { name = inst.Value };
                        Apply(k, child, file);
                        // The count keeps instances of one template apart: a Mine added as second
                        // child is stored as Mine#1. The key is made after Apply, when the
                        // instance may have been renamed.
                        o.children[child.name + "#" + o.children.Count] = child;
                        continue;
                    }
                    var name = (Get(k, "name") as YamlScalarNode)?.Value ?? "SceneObject";
                    // A plain child with the name of an inherited one is laid over it, which lets
                    // a template extend a child of its base.
                    if (!o.children.TryGetValue(name, out child!)) o.children[name] = child = new Obj { name = name };
                    Apply(k, child, file);
                }
            // Handled last, since a path may lead to children and components added just above.
            if (Get(m, "set") is YamlMappingNode set)
                foreach (var (k, v) in set.Children)
                {
                    var path = (k as YamlScalarNode)?.Value ?? "";
                    // For Turret/Barrel/CrowdAI.patrol the last dot splits off the field patrol,
                    // Turret and Barrel are followed as children, and CrowdAI is the component.
                    // With no slash the component is on this object. A path without a dot, or to a
                    // missing child, is ignored.
                    int dot = path.LastIndexOf('.');
                    if (dot <= 0) continue;
                    var target = o;
                    var parts = path[..dot].Split('/');
                    for (int i = 0; i < parts.Length - 1 && target != null; i++) target = Child(target, parts[i]);
                    if (target == null) continue;
                    if (!target.comps.TryGetValue(parts[^1], out var comp)) target.comps[parts[^1]] = comp = new Comp { at = k, file = file };
                    comp.fields[path[(dot + 1)..]] = v;
                    comp.fieldFiles[path[(dot + 1)..]] = file;
                }
        }

        static Obj? Child(Obj o, string name)
        {
            if (o.children.TryGetValue(name, out var c)) return c;
            // Instances are stored under name#number, so a path that gives the plain name is
            // matched by the object's name; the first match is taken.
            foreach (var k in o.children.Values) if (k.name == name) return k;
            return null;
        }

        static void SetFields(Comp c, YamlMappingNode fields, string file)
        {
            foreach (var (k, v) in fields.Children)
            {
                var key = (k as YamlScalarNode)?.Value ?? "";
                // YAML merge key: the merged mapping's fields are taken as if written here, except
                // those this mapping writes itself, which win wherever the merge key stands.
                if (key == "<<" && v is YamlMappingNode merged)
                {
                    foreach (var (mk, mv) in merged.Children)
                        if (mk is YamlScalarNode ms && ms.Value != null && !HasKey(fields, ms.Value)) { c.fields[ms.Value] = mv; c.fieldFiles[ms.Value] = file; }
                    continue;
                }
                c.fields[key] = v;
                c.fieldFiles[key] = file;
            }
        }

        static bool HasKey(YamlMappingNode m, string key) => m.Children.Keys.Any(k => k is YamlScalarNode s && s.Value == key);

        /// <summary>
        /// Copies the objects, components and dictionaries, but shares the YAML nodes, which are
        /// only read. Positions and files are kept, so a gap inherited from a base is reported in
        /// the base.
        /// </summary>
        static void Copy(Obj from, Obj to)
        {
            foreach (var (k, c) in from.comps)
            {
                var copy = new Comp { at = c.at, file = c.file };
                foreach (var (f, v) in c.fields) copy.fields[f] = v;
                foreach (var (f, v) in c.fieldFiles) copy.fieldFiles[f] = v;
                to.comps[k] = copy;
            }
            foreach (var (k, ch) in from.children)
            {
                var copy = new Obj { name = ch.name, at = ch.at, file = ch.file };
                Copy(ch, copy);
                to.children[k] = copy;
            }
        }
    }

    static YamlNode? Get(YamlMappingNode m, string key)
    {
        // Null means the key is absent; a key written as ~ gives a scalar node.
        foreach (var (k, v) in m.Children) if (k is YamlScalarNode s && s.Value == key) return v;
        return null;
    }

    /// <summary>
    /// A plain empty value, ~ or null counts as not set, and so does an empty list. Quoted text
    /// counts as set, even "" or "~".
    /// </summary>
    static bool IsSet(YamlNode? v) => v switch
    {
        null => false,
        YamlScalarNode s => s.Style != YamlDotNet.Core.ScalarStyle.Plain || !(string.IsNullOrEmpty(s.Value) || s.Value is "~" or "null" or "Null" or "NULL"),
        YamlSequenceNode q => q.Children.Count > 0,
        _ => true,
    };

    static bool IsTrue(YamlNode? v) => v is YamlScalarNode { Value: "true" or "True" };

    static IEnumerable<ContentError> Check(string root)
    {
        var lib = new Library(Path.GetFullPath(root));
        var errors = new List<ContentError>();
        // Sorted by path so that errors come out in the same order on each run.
        foreach (var (name, rel) in lib.templateFiles.OrderBy(t => t.Value, StringComparer.Ordinal))
        {
            var t = lib.Template(name);
            if (t != null) Walk(t, Where.Template, rel, errors);
        }
        var scenes = Path.Combine(lib.root, "scenes");
        if (Directory.Exists(scenes))
            foreach (var f in Directory.EnumerateFiles(scenes, "*.yaml", SearchOption.AllDirectories).OrderBy(x => x, StringComparer.Ordinal))
            {
                var rel = lib.Rel(f);
                if (lib.Doc(rel) is not { } doc || Get(doc, "objects") is not YamlSequenceNode objs) continue;
                var top = new Obj { name = "/", at = doc, file = rel };
                // The scene's objects are wrapped as the children of a made-up root, so Apply
                // treats them like any other children. That root has no place in the file, and so
                // only its children are walked.
                lib.Apply(new YamlMappingNode { { "children", objs } }, top, rel);
                foreach (var o in top.children.Values) Walk(o, Where.Placed, rel, errors);
            }
        return errors;
    }

    static void Walk(Obj o, Where where, string file, List<ContentError> errors)
    {
        foreach (var r in Rules)
        {
            if (!o.comps.TryGetValue(r.component, out var c)) continue;
            // A template carries what every copy needs; a scene gives what each placed one needs (and
            // what a component written in the scene itself needs).
            bool applies = r.where == where || (where == Where.Placed && c.file == file);
            // For a written rule the key alone is enough, so PatrolPoint: ~ passes here although
            // IsSet would refuse it.
            if (!applies || r.fields.Any(f => r.written ? c.fields.ContainsKey(f) : IsSet(c.fields.GetValueOrDefault(f)))) continue;
            // A component that came with a template is reported at the object, where the scene can
            // supply the field; one written in the scene is reported at its own line.
            var at = where == Where.Placed && c.file != file ? o.at : c.at;
            var e = new ContentError(where == Where.Placed && c.file != file ? o.file : c.file,
                (int)at.Start.Line, (int)at.Start.Column, $"{o.name}: {r.component} needs {r.what}");
            // A template used inside others is reported once, where the field is missing.
            if (!errors.Any(x => x.File == e.File && x.Line == e.Line && x.Column == e.Column && x.Message.EndsWith(r.what, StringComparison.Ordinal))) errors.Add(e);
        }
        // Reported where Red_Zone was last set, which may be a derived template and not the file
        // that added EnemyAI.
        if (where == Where.Template && o.comps.TryGetValue("EnemyAI", out var ai) && ai.fields.GetValueOrDefault("Red_Zone") is { } red && IsTrue(red) && !HasZone(o))
            errors.Add(new ContentError(ai.fieldFiles.GetValueOrDefault("Red_Zone", ai.file), (int)red.Start.Line, (int)red.Start.Column,
                $"{o.name}: a bomber (EnemyAI with Red_Zone) needs a danger zone: a child with CheckEffectedCrowd and a trigger volume"));
        // The tank's health shows on its map icon's bar: the icon maker must ride with it.
        if (o.comps.TryGetValue("FreindTankAI", out var tank) && (where == Where.Template || tank.file == file) && !o.comps.ContainsKey("CreateMyIconsOnMap"))
        {
            var e = new ContentError(tank.file, (int)tank.at.Start.Line, (int)tank.at.Start.Column,
                $"{o.name}: FreindTankAI needs a health bar (CreateMyIconsOnMap on the same object gives it one)");
            if (!errors.Contains(e)) errors.Add(e);
        }
        foreach (var ch in o.children.Values) Walk(ch, where, file, errors);
    }

    /// <summary>
    /// Searches children at any depth, but not the object itself.
    /// </summary>
    static bool HasZone(Obj o)
    {
        foreach (var ch in o.children.Values)
            if (ch.comps.ContainsKey("CheckEffectedCrowd") || HasZone(ch)) return true;
        return false;
    }
}
