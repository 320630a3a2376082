namespace Kestrelon.Engine.Content;

/// <summary>One problem in a content file: where it is (path under the content folder, 1-based line and column) and what was expected.</summary>
public sealed record ContentError(string File, int Line, int Column, string Message)
{
    public override string ToString() => $"{File}:{Line}:{Column}: {Message}";
}

/// <summary>Thrown by lookups that cannot go on (a template that does not build); carries every error found.</summary>
public sealed class ContentException : Exception
{
    public readonly IReadOnlyList<ContentError> Errors;
    public ContentException(IReadOnlyList<ContentError> errors)
        : base(errors.Count == 0 ? "content error" : string.Join(Environment.NewLine, errors)) { Errors = errors; }
}

/// <summary>Collects errors without duplicates, in the order found.</summary>
public sealed class ContentErrors
{
    readonly List<ContentError> _list = new();
    readonly HashSet<ContentError> _seen = new();

    public int Count => _list.Count;
    public IReadOnlyList<ContentError> List => _list;

    public void Add(ContentError e) { if (_seen.Add(e)) _list.Add(e); }
    public void Add(string file, int line, int column, string message) => Add(new ContentError(file, line, column, message));
    internal void At(YNode node, string message) => Add(node.file, node.line, node.col, message);
    public void AddRange(IEnumerable<ContentError> es) { foreach (var e in es) Add(e); }

    /// <summary>By file, then line, then column, as an editor lists them.</summary>
    public IReadOnlyList<ContentError> Sorted()
        => _list.OrderBy(e => e.File, StringComparer.Ordinal).ThenBy(e => e.Line).ThenBy(e => e.Column).ToList();
}
