using YamlDotNet.Core;
using YamlDotNet.Core.Events;

namespace Kestrelon.Engine.Content;

/// <summary>
/// Bounds on a YAML text before any loader walks it: readers recurse once per level of nesting, and an
/// alias is a copy of its anchor's whole subtree to whoever walks it, so a few lines of anchors can stand
/// for billions of nodes. Our content nests about a dozen deep and holds a few thousand nodes a file.
/// </summary>
public static class YamlLimits
{
    public const int MaxDepth = 100;
    public const int MaxNodes = 250_000;

    /// <summary>Throws a <see cref="YamlException"/> at the node that passes a bound (or at a syntax error).</summary>
    public static void Check(string text)
    {
        var p = new Parser(new StringReader(text));
        var sizes = new Dictionary<string, long>(StringComparer.Ordinal);
        // One frame per open collection: how many nodes its subtree holds so far (aliases expanded).
        var open = new Stack<(long count, string? anchor)>();
        long total = 0;
        while (p.MoveNext())
        {
            var ev = p.Current!;
            long add = 0;
            switch (ev)
            {
                case AnchorAlias a:
                    add = sizes.TryGetValue(a.Value.Value, out var n) ? n : 1;
                    break;
                case Scalar s:
                    add = 1;
                    if (!s.Anchor.IsEmpty) sizes[s.Anchor.Value] = 1;
                    break;
                case MappingStart or SequenceStart:
                    var ne = (NodeEvent)ev;
                    if (open.Count >= MaxDepth) throw new YamlException(ev.Start, ev.End, $"nesting is deeper than {MaxDepth} levels");
                    open.Push((1, ne.Anchor.IsEmpty ? null : ne.Anchor.Value));
                    total++;
                    break;
                case MappingEnd or SequenceEnd:
                    var (size, anchor) = open.Pop();
                    if (anchor != null) sizes[anchor] = size;
                    if (open.Count > 0) { var top = open.Pop(); open.Push((top.count + size, top.anchor)); }
                    break;
            }
            if (add > 0)
            {
                total += add;
                if (open.Count > 0) { var top = open.Pop(); open.Push((top.count + add, top.anchor)); }
            }
            if (total > MaxNodes) throw new YamlException(ev.Start, ev.End, $"the file stands for more than {MaxNodes:N0} values once its aliases are expanded");
        }
    }
}
