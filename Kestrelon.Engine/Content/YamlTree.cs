/*
 * Turns YAML text into a tree of scalar, list and mapping nodes for loaders to walk. Parse runs
 * YamlLimits.Check over the whole text, then pulls events from a fresh parser and hands the start
 * of a node to Read, which recurses while moving that same parser forward. The anchor table and
 * the error list travel down with it, so an alias can find a node read earlier. Content mistakes
 * are added to the errors and reading goes on, so a returned tree may still come with errors; a
 * YamlException ends the parse with null.
 */
using YamlDotNet.Core;
using YamlDotNet.Core.Events;

namespace Kestrelon.Engine.Content;

// A small node tree over YamlDotNet's parser. We keep our own nodes so that every value knows its file,
// line and column, duplicate keys and tags are reported rather than thrown, and nothing ever builds a type from a tag.

internal abstract class YNode
{
    public string file = "";
    public int line, col;
    public abstract string Describe();
}

internal sealed class YScalar : YNode
{
    public string value = "";
    public bool quoted;
    /// <summary>
    /// Only unquoted text can be null: "a:" and "a: ~" give null, while "a: ''" is an empty string
    /// and "a: 'null'" is the word.
    /// </summary>
    public bool IsNull => !quoted && (value.Length == 0 || value is "~" or "null" or "Null" or "NULL");
    public override string Describe() => IsNull ? "nothing" : $"'{(value.Length > 40 ? value[..40] + "…" : value)}'";
}

internal sealed class YSeq : YNode
{
    public readonly List<YNode> items = new();
    public override string Describe() => "a list";
}

internal sealed class YMap : YNode
{
    public readonly List<KeyValuePair<YScalar, YNode>> pairs = new();
    public override string Describe() => "a mapping";

    /// <summary>
    /// Matches by exact case. A null result means the key is absent; a key written without a value
    /// returns a scalar whose IsNull is true.
    /// </summary>
    public YNode? Get(string key)
    {
        foreach (var p in pairs) if (p.Key.value == key) return p.Value;
        return null;
    }

    public YScalar? KeyOf(string key)
    {
        foreach (var p in pairs) if (p.Key.value == key) return p.Key;
        return null;
    }
}

internal static class YamlTree
{
    /// <summary>Parses one document; null when the file is empty or unreadable (the reason is in the errors).</summary>
    public static YNode? Parse(string text, string file, ContentErrors errors)
    {
        var anchors = new Dictionary<string, YNode>();
        YNode? doc = null;
        int docs = 0;
        try
        {
            // Must come before Read, which recurses per nesting level and relies on this depth
            // bound to keep the stack small. Syntax errors surface here too, before any node is
            // built.
            YamlLimits.Check(text);
            var p = new Parser(new StringReader(text));
            while (p.MoveNext())
            {
                switch (p.Current)
                {
                    case StreamStart or StreamEnd or DocumentEnd: break;
                    case DocumentStart ds:
                        docs++;
                        if (docs == 2) errors.Add(file, (int)ds.Start.Line, (int)ds.Start.Column, "a file holds one document; found a second '---'");
                        break;
                    default:
                        var n = Read(p, file, anchors, errors);
                        // Later documents are still read, to move the parser past their events,
                        // but their nodes are not kept.
                        if (docs <= 1) doc = n;
                        break;
                }
            }
        }
        catch (YamlException e)
        {
            errors.Add(file, (int)e.Start.Line, (int)e.Start.Column, "bad YAML: " + CleanMessage(e));
            return null;
        }
        return doc;
    }

    static string CleanMessage(YamlException e)
    {
        var m = e.Message;
        // YamlDotNet prefixes "(Line: a, Col: b, Idx: c) - (Line: …): "; we print the position ourselves.
        var cut = m.IndexOf("): ", StringComparison.Ordinal);
        // The first "): " closes the position prefix, because the earlier bracket is followed by
        // ") - "; the 3 skips those characters.
        if (m.StartsWith("(Line:", StringComparison.Ordinal) && cut > 0) m = m[(cut + 3)..];
        return m.TrimEnd('.');
    }

    static T At<T>(T n, ParsingEvent e, string file) where T : YNode
    {
        n.file = file;
        n.line = (int)e.Start.Line;
        n.col = (int)e.Start.Column;
        return n;
    }

    /// <summary>
    /// On entry the parser stands on the node's first event; on return it stands on its last, so
    /// the caller's next MoveNext reaches the following sibling or the end event.
    /// </summary>
    static YNode Read(IParser p, string file, Dictionary<string, YNode> anchors, ContentErrors errors)
    {
        var ev = p.Current!;
        if (ev is AnchorAlias alias)
        {
            // Returns the anchor's own node, not a copy: both places share one object, and its
            // line and column point at the anchor.
            if (anchors.TryGetValue(alias.Value.Value, out var target)) return target;
            errors.Add(file, (int)ev.Start.Line, (int)ev.Start.Column, $"unknown alias '*{alias.Value.Value}'");
            return At(new YScalar(), ev, file);
        }
        var ne = (NodeEvent)ev;
        bool tagged = !ne.Tag.IsEmpty;
        if (tagged)
            errors.Add(file, (int)ev.Start.Line, (int)ev.Start.Column, $"YAML tags are not allowed (found '{TagText(ne.Tag)}'); write plain values, lists and mappings");
        YNode node;
        switch (ev)
        {
            case Scalar s:
                node = At(new YScalar { value = s.Value, quoted = s.Style is ScalarStyle.SingleQuoted or ScalarStyle.DoubleQuoted or ScalarStyle.Literal or ScalarStyle.Folded }, ev, file);
                break;
            case SequenceStart:
            {
                var seq = At(new YSeq(), ev, file);
                while (p.MoveNext() && p.Current is not SequenceEnd) seq.items.Add(Read(p, file, anchors, errors));
                node = seq;
                break;
            }
            case MappingStart:
            {
                var map = At(new YMap(), ev, file);
                List<YMap>? merges = null;
                while (p.MoveNext() && p.Current is not MappingEnd)
                {
                    var k = Read(p, file, anchors, errors);
                    p.MoveNext();
                    // Key and value are both consumed before any check, so each "continue" below
                    // leaves the parser at a pair boundary.
                    var v = Read(p, file, anchors, errors);
                    if (k is not YScalar ks) { errors.At(k, $"a key must be a plain name, found {k.Describe()}"); continue; }
                    if (ks.value == "<<" && !ks.quoted)
                    {
                        // "<<: *base" (or a list of them) copies the keys this mapping does not set itself.
                        if (v is YMap vm) (merges ??= new()).Add(vm);
                        else if (v is YSeq vs && vs.items.All(i => i is YMap)) (merges ??= new()).AddRange(vs.items.Cast<YMap>());
                        else errors.At(v, $"'<<' expects a mapping or a list of mappings to merge, found {v.Describe()}");
                        continue;
                    }
                    var first = map.KeyOf(ks.value);
                    if (first != null) { errors.At(ks, $"duplicate key '{ks.value}' (first at line {first.line})"); continue; }
                    map.pairs.Add(new(ks, v));
                }
                // Merging waits until the mapping's own keys are in, so they win wherever "<<"
                // stands. Among merged mappings the earlier wins: own {a: 1} with [{a: 2, b: 3},
                // {b: 4}] gives a = 1, b = 3.
                if (merges != null)
                    foreach (var m in merges)
                        foreach (var kv in m.pairs)
                            if (map.KeyOf(kv.Key.value) == null) map.pairs.Add(kv);
                node = map;
                break;
            }
            default:
                throw new YamlException(ev.Start, ev.End, $"unexpected {ev.GetType().Name}");
        }
        // Registered only once the children are read, so an alias inside its own anchor is unknown
        // and the tree cannot contain a cycle.
        if (!ne.Anchor.IsEmpty) anchors[ne.Anchor.Value] = node;
        // A tagged node is reported and dropped: nothing downstream ever sees what the tag asked for.
        return tagged ? At(new YScalar(), ev, file) : node;
    }

    /// <summary>
    /// 18 is the length of the standard prefix, so its int tag is shown as "!!int".
    /// </summary>
    static string TagText(TagName t) => t.IsNonSpecific ? "!" : t.Value.StartsWith("tag:yaml.org,2002:", StringComparison.Ordinal) ? "!!" + t.Value[18..] : t.Value;
}
