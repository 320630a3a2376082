namespace Kestrelon.Engine;

public enum LogLevel { Info, Warning, Error }

/// <summary>The game's log. Lines may carry colour markup (&lt;color=red&gt;…&lt;/color&gt;); sinks decide how to show it.</summary>
public static class Log
{
    public interface ISink { void Write(LogLevel level, string line); }

    static readonly List<ISink> _sinks = new();
    /// <summary>Recent lines kept for tests and the in-game console.</summary>
    public static readonly List<(LogLevel level, string line)> Recent = new();
    public static int RecentCapacity = 500;
    public static LogLevel ConsoleLevel = LogLevel.Info;
    public static bool ConsoleEnabled = true;

    public static void AddSink(ISink s) { lock (_sinks) _sinks.Add(s); }
    public static void RemoveSink(ISink s) { lock (_sinks) _sinks.Remove(s); }

    public static void Info(string line) => Write(LogLevel.Info, line);
    public static void Warning(string line) => Write(LogLevel.Warning, line);
    public static void Error(string line) => Write(LogLevel.Error, line);

    public static void Write(LogLevel level, string line)
    {
        lock (Recent)
        {
            Recent.Add((level, line));
            if (Recent.Count > RecentCapacity) Recent.RemoveRange(0, Recent.Count - RecentCapacity);
        }
        if (ConsoleEnabled && level >= ConsoleLevel) ConsoleSink.Write(level, line);
        ISink[] sinks;
        lock (_sinks) sinks = _sinks.ToArray();
        foreach (var s in sinks) s.Write(level, line);
    }

    public static bool Contains(string fragment)
    {
        lock (Recent) foreach (var r in Recent) if (r.line.Contains(fragment)) return true;
        return false;
    }

    public static void ClearRecent() { lock (Recent) Recent.Clear(); }

    /// <summary>Removes colour markup, leaving the plain text.</summary>
    public static string StripMarkup(string s) => System.Text.RegularExpressions.Regex.Replace(s, "</?color(=[^>]*)?>", "");

    static class ConsoleSink
    {
        public static void Write(LogLevel level, string line)
        {
            var text = StripMarkup(line);
            var w = level == LogLevel.Info ? Console.Out : Console.Error;
            w.WriteLine(level == LogLevel.Info ? text : $"{level.ToString().ToLowerInvariant()}: {text}");
        }
    }
}
