/*
 * Takes log lines at three levels and passes each, in order, to a bounded in-memory list, the
 * console and the registered sinks. Info, Warning and Error all end in Write, which hands the text
 * on with its markup intact; the console side turns markup into ANSI escapes or strips it just
 * before printing. Contains and Count search the in-memory list, which fills whatever the console
 * settings are. That list and the sink list are each guarded by a lock on the list itself, so code
 * walking Recent directly needs the same lock.
 */
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;

namespace Kestrelon.Engine;

/// <summary>
/// The order matters: Write compares levels numerically against ConsoleLevel, so a new level must
/// sit at its rank of seriousness.
/// </summary>
public enum LogLevel { Info, Warning, Error }

/// <summary>
/// The game's log. Lines may carry colour markup (&lt;color=red&gt;…&lt;/color&gt;, also &lt;b&gt; and &lt;i&gt;);
/// the console shows it as terminal colour, or strips it when the output is not a terminal (or
/// NO_COLOR is set); the log file always gets plain text.
/// </summary>
public static partial class Log
{
    /// <summary>
    /// Write runs on the logging thread while the sink list is locked, and gets the raw line; a
    /// sink that wants plain text calls StripMarkup.
    /// </summary>
    public interface ISink { void Write(LogLevel level, string line); }

    static readonly List<ISink> _sinks = new();
    /// <summary>Recent lines kept for tests and the in-game console.</summary>
    public static readonly List<(LogLevel level, string line)> Recent = new();
    public static int RecentCapacity = 500;
    /// <summary>The least serious level the console shows: warnings and errors, unless the tool asks for more.</summary>
    public static LogLevel ConsoleLevel = LogLevel.Warning;
    public static bool ConsoleEnabled = true;
    /// <summary>Whether the console gets terminal colour; null decides from the terminal and NO_COLOR.</summary>
    public static bool? ConsoleColour;

    /// <summary>
    /// Adding the same sink twice delivers each line to it twice, and RemoveSink takes out one
    /// registration at a time.
    /// </summary>
    public static void AddSink(ISink s) { lock (_sinks) _sinks.Add(s); }
    public static void RemoveSink(ISink s) { lock (_sinks) _sinks.Remove(s); }

    public static void Info(string line) => Write(LogLevel.Info, line);
    public static void Warning(string line) => Write(LogLevel.Warning, line);
    public static void Error(string line) => Write(LogLevel.Error, line);

    public static void Write(LogLevel level, string line)
    {
        line ??= "";
        lock (Recent)
        {
            Recent.Add((level, line));
            // Drops the oldest lines first: at a capacity of 500, the 501st line pushes out one. A
            // lowered capacity takes effect at the next write.
            if (Recent.Count > RecentCapacity) Recent.RemoveRange(0, Recent.Count - RecentCapacity);
        }
        if (ConsoleEnabled && level >= ConsoleLevel) ConsoleSink.Write(level, line);
        lock (_sinks)
            for (int i = 0; i < _sinks.Count; i++) _sinks[i].Write(level, line);
    }

    /// <summary>
    /// Case-sensitive, and matched against the raw line, so a fragment that spans a markup tag in
    /// the text is not found.
    /// </summary>
    public static bool Contains(string fragment)
    {
        lock (Recent) foreach (var r in Recent) if (r.line.Contains(fragment)) return true;
        return false;
    }

    /// <summary>How many recent lines contain the fragment (tests check "said once").</summary>
    public static int Count(string fragment)
    {
        int n = 0;
        lock (Recent) foreach (var r in Recent) if (r.line.Contains(fragment)) n++;
        return n;
    }

    public static void ClearRecent() { lock (Recent) Recent.Clear(); }

    /// <summary>
    /// Group 1 is the tag name and group 2 the value with its equals sign, as in "=red"; other tags
    /// stay in the text.
    /// </summary>
    [GeneratedRegex("</?(color|b|i)(=[^>]*)?>", RegexOptions.IgnoreCase)]
    private static partial Regex Markup();

    /// <summary>Removes colour markup, leaving the plain text.</summary>
    public static string StripMarkup(string s) => s.IndexOf('<') < 0 ? s : Markup().Replace(s, "");

    /// <summary>Turns markup into ANSI terminal escapes; nested colours restore the outer one when they close.</summary>
    public static string ToAnsi(string s)
    {
        if (s.IndexOf('<') < 0) return s;
        var sb = new StringBuilder(s.Length + 16);
        var colours = new Stack<string>();
        bool bold = false, italic = false;
        int last = 0;
        foreach (Match m in Markup().Matches(s))
        {
            sb.Append(s, last, m.Index - last);
            last = m.Index + m.Length;
            bool closing = m.Value[1] == '/';
            switch (m.Groups[1].Value.ToLowerInvariant())
            {
                case "color":
                    // After blue, then red inside it, the first close pops red and emits blue
                    // again; the last close, or a stray one, emits the default foreground.
                    if (closing) { if (colours.Count > 0) colours.Pop(); sb.Append(colours.Count > 0 ? colours.Peek() : "\u001b[39m"); }
                    else
                    {
                        var code = AnsiColour(m.Groups[2].Value.TrimStart('=').Trim('"', '\'', ' '));
                        colours.Push(code);
                        sb.Append(code);
                    }
                    break;
                case "b": bold = !closing; sb.Append(bold ? "\u001b[1m" : "\u001b[22m"); break;
                case "i": italic = !closing; sb.Append(italic ? "\u001b[3m" : "\u001b[23m"); break;
            }
        }
        sb.Append(s, last, s.Length - last);
        // Tags left open are reset here, so their style does not run into later terminal output.
        if (colours.Count > 0 || bold || italic) sb.Append("\u001b[0m");
        return sb.ToString();
    }

    static string AnsiColour(string name)
    {
        switch (name.ToLowerInvariant())
        {
            case "red": return "\u001b[91m";
            case "yellow": return "\u001b[93m";
            case "green": case "lime": return "\u001b[92m";
            case "blue": return "\u001b[94m";
            case "cyan": case "aqua": return "\u001b[96m";
            case "magenta": case "fuchsia": return "\u001b[95m";
            case "white": return "\u001b[97m";
            case "black": return "\u001b[30m";
            case "grey": case "gray": return "\u001b[90m";
            case "orange": return "\u001b[38;2;255;165;0m";
        }
        var hex = name.TrimStart('#');
        // The leading # is required. "#FF8000" gives 255;128;0, and with eight digits the last two
        // are ignored.
        if (name.StartsWith('#') && (hex.Length == 6 || hex.Length == 8) && uint.TryParse(hex[..6], NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var rgb))
            return $"\u001b[38;2;{(rgb >> 16) & 255};{(rgb >> 8) & 255};{rgb & 255}m";
        return "\u001b[39m";
    }

    static class ConsoleSink
    {
        static bool? _outRedirected, _errRedirected;

        public static void Write(LogLevel level, string line)
        {
            bool err = level != LogLevel.Info;
            // ConsoleColour wins when set; an empty NO_COLOR counts as unset. Redirection is
            // looked up once per stream and then cached.
            bool colour = ConsoleColour ?? (Environment.GetEnvironmentVariable("NO_COLOR") is not { Length: > 0 }
                && !(err ? (_errRedirected ??= Console.IsErrorRedirected) : (_outRedirected ??= Console.IsOutputRedirected)));
            var w = err ? Console.Error : Console.Out;
            if (!colour)
            {
                var text = StripMarkup(line);
                w.WriteLine(level == LogLevel.Info ? text : $"{(level == LogLevel.Warning ? "warning" : "error")}: {text}");
                return;
            }
            var body = ToAnsi(line);
            w.WriteLine(level switch
            {
                LogLevel.Warning => $"\u001b[33mwarning:\u001b[39m {body}",
                LogLevel.Error => $"\u001b[31merror:\u001b[39m {body}",
                _ => body,
            });
        }
    }
}
