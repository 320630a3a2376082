using System.Reflection;

namespace Kestrelon.Engine.Content;

/// <summary>One scene of the build list as the list file names it.</summary>
public sealed record BuildListEntry(int index, string name, string file)
{
    /// <summary>Line of the entry in the build list file.</summary>
    public int line { get; init; }
}

/// <summary>
/// The content folder: templates by name, scenes by file, the build list, and the checks over all of it.
/// Game code uses <see cref="Default"/> (set at start-up) through the static shortcuts.
/// </summary>
public sealed class ContentLibrary
{
    public const string BuildListFile = "scenes/buildlist.yaml";

    // ---- shared hooks ----

    static ContentLibrary? _default;
    static readonly Dictionary<Type, Func<string, object?>> Resolvers = new();
    static readonly Dictionary<string, Func<string, IEnumerable<ContentError>>> Linters = new(StringComparer.Ordinal);

    /// <summary>The game's content (the folder found beside the game unless set at start-up).</summary>
    public static ContentLibrary Default
    {
        get => _default ??= new ContentLibrary(FindContentDir());
        set => _default = value;
    }

    /// <summary>A template of the default content by name; see <see cref="GetTemplate"/>.</summary>
    public static Template Template(string name) => Default.GetTemplate(name);

    /// <summary>
    /// Lets content name values of a type (sound clips, materials, sprites...): fields of that type, or of a
    /// type derived from it, take a name which the function turns into the value (null: no such name).
    /// </summary>
    public static void RegisterResolver<T>(Func<string, T?> resolve) where T : class => RegisterResolver(typeof(T), s => resolve(s));

    public static void RegisterResolver(Type type, Func<string, object?> resolve)
    {
        lock (Resolvers) Resolvers[type] = resolve;
    }

    internal static Func<string, object?>? ResolverFor(Type t)
    {
        lock (Resolvers)
        {
            if (Resolvers.Count == 0) return null;
            for (var x = t; x != null && x != typeof(object); x = x.BaseType)
                if (Resolvers.TryGetValue(x, out var f)) return f;
            foreach (var i in t.GetInterfaces())
                if (Resolvers.TryGetValue(i, out var f)) return f;
            return null;
        }
    }

    internal static bool HasResolver(Type t) => ResolverFor(t) != null;

    /// <summary>
    /// Adds a check of a content folder that another loader understands ("models", "sounds", "campaign.yaml"):
    /// lint calls it with the content folder and prints what it returns. Without one, files there are only checked to be valid YAML.
    /// </summary>
    public static void RegisterLinter(string folder, Func<string, IEnumerable<ContentError>> lint)
    {
        lock (Linters) Linters[folder.Trim('/')] = lint;
    }

    /// <summary>Components of this assembly may be named in content (our own Kestrelon assemblies are found by themselves).</summary>
    public static void AddComponentAssembly(Assembly a) => ComponentTypes.AddAssembly(a);

    /// <summary>The content folder beside the program, or the repository's when run from a source tree.</summary>
    public static string FindContentDir()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            var c = Path.Combine(d.FullName, "content");
            if (Directory.Exists(c)) return c;
        }
        return Path.Combine(AppContext.BaseDirectory, "content");
    }

    // ---- one content folder ----

    public readonly string root;
    readonly Dictionary<string, string> _templateFiles = new(StringComparer.Ordinal);
    readonly List<ContentError> _indexErrors = new();
    readonly Dictionary<string, (RObj tree, ContentError[] errors)> _trees = new(StringComparer.Ordinal);
    readonly HashSet<string> _resolving = new(StringComparer.Ordinal);
    readonly Dictionary<string, Template> _templates = new(StringComparer.Ordinal);
    readonly Dictionary<string, ContentError[]> _templateErrors = new(StringComparer.Ordinal);

    public ContentLibrary(string root)
    {
        this.root = Path.GetFullPath(root);
        ComponentTypes.Refresh();
        var dir = Path.Combine(this.root, "templates");
        if (!Directory.Exists(dir)) return;
        foreach (var f in Directory.EnumerateFiles(dir, "*.yaml", SearchOption.AllDirectories).OrderBy(x => x, StringComparer.Ordinal))
        {
            var rel = Rel(f);
            var name = Path.GetFileNameWithoutExtension(f);
            if (_templateFiles.TryGetValue(name, out var other))
                _indexErrors.Add(new ContentError(rel, 1, 1, $"template '{name}' is already defined by {other}; template file names must be unique"));
            else _templateFiles[name] = rel;
        }
    }

    internal string Rel(string fullPath) => Path.GetRelativePath(root, fullPath).Replace('\\', '/');

    public IReadOnlyCollection<string> TemplateNames => _templateFiles.Keys;
    public bool HasTemplate(string name) => _templateFiles.ContainsKey(name);

    /// <summary>
    /// A template by name, built once. An unknown name throws <see cref="ContentException"/>; a template whose file has
    /// errors is still returned as far as it could be built, and the errors are logged once.
    /// </summary>
    public Template GetTemplate(string name)
    {
        // Looked up every time a pooled shot is reused: a built template costs nothing more.
        if (_templates.TryGetValue(name, out var built)) return built;
        var errors = new ContentErrors();
        if (!_templateFiles.ContainsKey(name))
            throw new ContentException(new[] { new ContentError("templates", 0, 0, $"unknown template '{name}'{ValueReader.Suggest(name, _templateFiles.Keys)}") });
        bool fresh = !_templates.ContainsKey(name);
        var t = BuildTemplate(name, errors)!;
        if (fresh) foreach (var e in errors.List) Log.Error(e.ToString());
        return t;
    }

    public bool TryGetTemplate(string name, out Template? template)
    {
        template = _templateFiles.ContainsKey(name) ? GetTemplate(name) : null;
        return template != null;
    }

    /// <summary>Every error of a template's file (and of the templates it builds on).</summary>
    public IReadOnlyList<ContentError> TemplateErrors(string name)
    {
        var errors = new ContentErrors();
        if (_templateFiles.ContainsKey(name)) BuildTemplate(name, errors);
        return errors.List;
    }

    /// <summary>A scene file under scenes/ as a scene source for the build list.</summary>
    public ContentScene Scene(string file) => new(this, "scenes/" + file.Replace('\\', '/'));

    internal string? ReadFile(string rel, ContentErrors errors)
    {
        try { return SafeFile.ReadAllText(Path.Combine(root, rel)); }
        catch (BadTextException e)
        {
            errors.Add(rel, e.Line, e.Column, e.Message);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            errors.Add(rel, 1, 1, e is FileNotFoundException or DirectoryNotFoundException ? "file not found" : "cannot read the file: " + e.Message);
            return null;
        }
    }

    /// <summary>The merged description of a template; null when there is no such template (reported at <paramref name="at"/>).</summary>
    internal RObj? ResolveTemplateTree(string name, YNode at, ContentErrors errors)
    {
        if (!_templateFiles.TryGetValue(name, out var rel))
        {
            errors.At(at, $"unknown template '{name}'{ValueReader.Suggest(name, _templateFiles.Keys)}");
            return null;
        }
        if (_trees.TryGetValue(name, out var done)) { errors.AddRange(done.errors); return done.tree; }
        if (!_resolving.Add(name)) { errors.At(at, $"template '{name}' extends or contains itself"); return null; }
        try
        {
            var e = new ContentErrors();
            var text = ReadFile(rel, e);
            var doc = text == null ? null : YamlTree.Parse(text, rel, e);
            // An empty file is a template that builds nothing: every unit made from it would silently be missing.
            if (text != null && e.Count == 0 && (doc == null || doc is YScalar { IsNull: true }))
                e.Add(rel, 1, 1, $"template '{name}' is empty: give it components, children or 'use:'");
            var tree = doc == null ? new RObj { name = name } : new DescriptionReader(this, e).ReadTemplate(doc, name);
            _trees[name] = (tree, e.List.ToArray());
            errors.AddRange(e.List);
            return tree;
        }
        finally { _resolving.Remove(name); }
    }

    /// <summary>Value of a template-typed field.</summary>
    internal Template? TemplateFor(YScalar name, string label, ContentErrors errors)
    {
        if (!_templateFiles.ContainsKey(name.value))
        {
            errors.At(name, $"unknown template '{name.value}' for '{label}'{ValueReader.Suggest(name.value, _templateFiles.Keys)}");
            return null;
        }
        return BuildTemplate(name.value, errors);
    }

    Template? BuildTemplate(string name, ContentErrors errors)
    {
        if (_templates.TryGetValue(name, out var t))
        {
            if (_templateErrors.TryGetValue(name, out var known)) errors.AddRange(known);
            return t;
        }
        var e = new ContentErrors();
        var tree = ResolveTemplateTree(name, new YScalar { file = _templateFiles[name], line = 1, col = 1 }, e) ?? new RObj { name = name };
        var b = new Builder(this, e, sceneScope: false);
        t = new Template(name, b.Make(tree));
        // Cached before references are set, so templates that name each other (or themselves) still build.
        _templates[name] = t;
        b.ResolvePending();
        _templateErrors[name] = e.List.ToArray();
        errors.AddRange(e.List);
        return t;
    }

    // ---- the build list ----

    /// <summary>Reads scenes/buildlist.yaml: a list of {index, name, file}.</summary>
    public IReadOnlyList<BuildListEntry> ReadBuildList(ContentErrors errors)
    {
        var list = new List<BuildListEntry>();
        if (!File.Exists(Path.Combine(root, BuildListFile))) return list;
        var text = ReadFile(BuildListFile, errors);
        var doc = text == null ? null : YamlTree.Parse(text, BuildListFile, errors);
        if (doc == null || doc is YScalar { IsNull: true }) return list;
        if (doc is not YSeq seq) { errors.At(doc, $"the build list is a list of {{index, name, file}}, found {doc.Describe()}"); return list; }
        var byIndex = new Dictionary<int, YNode>();
        var byName = new Dictionary<string, YNode>(StringComparer.Ordinal);
        var reader = new ValueReader(errors);
        foreach (var item in seq.items)
        {
            if (item is not YMap m) { errors.At(item, $"a build list entry is {{index, name, file}}, found {item.Describe()}"); continue; }
            int? index = null; string? name = null, file = null;
            YNode? nameAt = null, fileAt = null, indexAt = null;
            foreach (var (k, v) in m.pairs)
            {
                switch (k.value)
                {
                    case "index":
                        if (reader.TryRead(v, typeof(int), "index", out var iv) && (int)iv! >= 0) { index = (int)iv!; indexAt = v; }
                        else if (iv is int neg && neg < 0) errors.At(v, "'index' expects a build index of 0 or more, found " + v.Describe());
                        break;
                    case "name":
                        if (v is YScalar ns && !ns.IsNull && ns.value.Length > 0) { name = ns.value; nameAt = v; }
                        else errors.At(v, $"'name' expects a scene name, found {v.Describe()}");
                        break;
                    case "file":
                        if (v is YScalar fs && !fs.IsNull && fs.value.Length > 0) { file = fs.value; fileAt = v; }
                        else errors.At(v, $"'file' expects a file under scenes/, found {v.Describe()}");
                        break;
                    default:
                        errors.At(k, $"unknown key '{k.value}' in a build list entry (expected one of: file, index, name)");
                        break;
                }
            }
            if (index == null || name == null || file == null)
            {
                if (indexAt == null && m.Get("index") == null) errors.At(m, "a build list entry needs 'index'");
                if (nameAt == null && m.Get("name") == null) errors.At(m, "a build list entry needs 'name'");
                if (fileAt == null && m.Get("file") == null) errors.At(m, "a build list entry needs 'file'");
                continue;
            }
            bool ok = true;
            if (byIndex.TryGetValue(index.Value, out var firstI)) { errors.At(indexAt!, $"build index {index} is already used at line {firstI.line}"); ok = false; }
            if (byName.TryGetValue(name, out var firstN)) { errors.At(nameAt!, $"scene name '{name}' is already used at line {firstN.line}"); ok = false; }
            var full = Path.GetFullPath(Path.Combine(root, "scenes", file));
            if (!full.StartsWith(Path.Combine(root, "scenes") + Path.DirectorySeparatorChar, StringComparison.Ordinal)) { errors.At(fileAt!, $"'{file}' is outside scenes/"); ok = false; }
            else if (!File.Exists(full)) { errors.At(fileAt!, $"no scene file scenes/{file}"); ok = false; }
            byIndex.TryAdd(index.Value, indexAt!);
            byName.TryAdd(name, nameAt!);
            if (ok) list.Add(new BuildListEntry(index.Value, name, file) { line = m.line });
        }
        return list;
    }

    /// <summary>Puts every scene of the build list into <see cref="Scenes"/>; problems are logged.</summary>
    public IReadOnlyList<BuildListEntry> RegisterBuildList() => RegisterBuildList(new ContentErrors());

    /// <summary>As <see cref="RegisterBuildList()"/>, also collecting the problems (lint): a scene clashing with one built in code is one.</summary>
    public IReadOnlyList<BuildListEntry> RegisterBuildList(ContentErrors errors)
    {
        int before = errors.Count;
        var list = ReadBuildList(errors);
        foreach (var e in list)
        {
            try { Scenes.Add(e.index, e.name, Scene(e.file), $"{BuildListFile}:{e.line}"); }
            catch (ArgumentException x) { errors.Add(BuildListFile, e.line, 1, x.Message); }
        }
        foreach (var e in errors.List.Skip(before)) Log.Error(e.ToString());
        return list;
    }

    // ---- lint ----

    /// <summary>Checks all content: every template, every scene (built into a scene that never runs), the build list, and the folders other loaders check.</summary>
    public IReadOnlyList<ContentError> Lint()
    {
        ComponentTypes.Refresh();
        var errors = new ContentErrors();
        Dictionary<string, Func<string, IEnumerable<ContentError>>> linters;
        lock (Linters) linters = new(Linters);
        // The other loaders first: their models and sounds are what templates and scenes name.
        foreach (var (folder, lint) in linters.OrderBy(k => k.Key, StringComparer.Ordinal))
        {
            try { errors.AddRange(lint(root)); }
            catch (Exception e) { errors.Add(folder, 0, 0, $"the {folder} check failed: {e.Message}"); }
        }
        errors.AddRange(_indexErrors);
        foreach (var name in _templateFiles.Keys.OrderBy(n => _templateFiles[n], StringComparer.Ordinal)) BuildTemplate(name, errors);
        var scenes = Path.Combine(root, "scenes");
        if (Directory.Exists(scenes))
            foreach (var f in Directory.EnumerateFiles(scenes, "*.yaml", SearchOption.AllDirectories).OrderBy(x => x, StringComparer.Ordinal))
            {
                var rel = Rel(f);
                if (rel == BuildListFile) continue;
                errors.AddRange(new ContentScene(this, rel).Check());
            }
        ReadBuildList(errors);
        if (Directory.Exists(root))
            foreach (var f in Directory.EnumerateFiles(root, "*.yaml", SearchOption.AllDirectories).OrderBy(x => x, StringComparer.Ordinal))
            {
                var rel = Rel(f);
                if (rel.StartsWith("templates/", StringComparison.Ordinal) || rel.StartsWith("scenes/", StringComparison.Ordinal)) continue;
                if (linters.Keys.Any(k => rel == k || rel.StartsWith(k + "/", StringComparison.Ordinal))) continue;
                // Files only another loader understands: at least they must be valid, tag-free YAML.
                var text = ReadFile(rel, errors);
                if (text != null) YamlTree.Parse(text, rel, errors);
            }
        return errors.Sorted();
    }
}
