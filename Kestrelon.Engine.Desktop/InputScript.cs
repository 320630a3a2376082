using System.Globalization;
using System.Numerics;

namespace Kestrelon.Engine.Desktop;

/// <summary>
/// Scripted input for screenshots and window tests, one step a line: "FRAME ACTION ARGS". Actions:
/// down X Y, up, move X Y, tap X Y, key NAME (press), keydown NAME, keyup NAME, type TEXT, scroll DY.
/// Positions are pixels from the bottom-left; '#' starts a comment. Key names are those of <see cref="Key"/>
/// (any case), and the digits 0–9 name the digit keys.
/// </summary>
public sealed class InputScript
{
    public readonly List<(int frame, Action act)> steps = new();

    /// <summary>Scripts are written by hand: a few KB. Anything near this is not a script.</summary>
    public const long MaxBytes = 1 << 20;
    /// <summary>Last frame a step may name (about 11 hours at 60 frames a second).</summary>
    public const int MaxFrame = 2_500_000;

    /// <summary>Every name a script may give a key, for the error message and the README.</summary>
    public static readonly IReadOnlyList<string> KeyNames = Enum.GetNames<Key>().Where(n => n is not ("None" or "Count")).ToArray();

    /// <summary>Reads a script file: a regular file of at most <see cref="MaxBytes"/>, UTF-8 text.</summary>
    /// <exception cref="IOException">The file cannot be read, is not a regular file or is too large (the message says which).</exception>
    /// <exception cref="FormatException">A line is wrong (the message gives file:line:column).</exception>
    public static InputScript Load(string path)
    {
        string text;
        try { text = SafeFile.ReadAllText(path, MaxBytes); }
        catch (BadTextException e) { throw new FormatException($"{path}:{e.Line}:{e.Column}: {e.Message}"); }
        catch (FileNotFoundException) { throw new IOException($"{path}: no such file"); }
        catch (UnauthorizedAccessException) { throw new IOException($"{path}: permission denied"); }
        catch (IOException e) { throw new IOException($"{path}: {e.Message.Replace(path + " ", "")}"); }
        return Parse(text, path);
    }

    public static InputScript Parse(string text, string file = "<script>")
    {
        var s = new InputScript();
        var lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            var line = lines[i].TrimEnd('\r');
            int hash = line.IndexOf('#');
            if (hash >= 0) line = line[..hash];
            var words = Words(line);
            if (words.Count == 0) continue;
            Exception Bad(int w, string msg) => new FormatException($"{file}:{i + 1}:{(w < words.Count ? words[w].col : line.Length + 1)}: {msg}");
            var (first, _) = words[0];
            if (!int.TryParse(first, NumberStyles.None, CultureInfo.InvariantCulture, out int frame) || frame > MaxFrame)
                throw Bad(0, $"'{first}' is not a frame number (0 to {MaxFrame})");
            if (words.Count < 2) throw Bad(1, "missing action");
            var action = words[1].text;
            float F(int k)
            {
                if (k >= words.Count) throw Bad(k, $"{action} needs {(action == "scroll" ? "a number" : "two numbers")}");
                if (!float.TryParse(words[k].text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !float.IsFinite(v) || MathF.Abs(v) > 1e6f)
                    throw Bad(k, $"'{words[k].text}' is not a number {action} can use");
                return v;
            }
            Key K(int k)
            {
                if (k >= words.Count) throw Bad(k, $"{action} needs a key name");
                var name = words[k].text;
                if (TryKey(name, out var key)) return key;
                throw Bad(k, $"unknown key '{name}' (a letter, a digit, or one of: {string.Join(", ", KeyNames.Where(n => n.Length > 1 && !n.StartsWith("Alpha", StringComparison.Ordinal)))})");
            }
            switch (action.ToLowerInvariant())
            {
                case "down": { var p = new Vector2(F(2), F(3)); s.steps.Add((frame, () => { Input.SetMousePosition(p); Input.SetMouseButton(0, true); })); break; }
                case "up": s.steps.Add((frame, () => Input.SetMouseButton(0, false))); break;
                case "move": { var p = new Vector2(F(2), F(3)); s.steps.Add((frame, () => Input.SetMousePosition(p))); break; }
                case "tap":
                    {
                        var p = new Vector2(F(2), F(3));
                       
                        s.steps.Add((frame, () => { Input.SetMousePosition(p); Input.SetMouseButton(0, true); }));
                        s.steps.Add((frame + 1, () => Input.SetMouseButton(0, false)));
                        break;
                    }
                case "key": { var k = K(2); s.steps.Add((frame, () => Input.SetKey(k, true))); s.steps.Add((frame + 1, () => Input.SetKey(k, false))); break; }
                case "keydown": { var k = K(2); s.steps.Add((frame, () => Input.SetKey(k, true))); break; }
                case "keyup": { var k = K(2); s.steps.Add((frame, () => Input.SetKey(k, false))); break; }
                case "type": { var t = words.Count > 2 ? line[(words[2].col - 1)..].TrimEnd() : ""; s.steps.Add((frame, () => Input.TypeText(t))); break; }
                case "scroll": { var d = F(2); s.steps.Add((frame, () => Input.AddScroll(new Vector2(0, d)))); break; }
                default: throw Bad(1, $"unknown action '{action}' (down, up, move, tap, key, keydown, keyup, type, scroll)");
            }
        }
        s.steps.Sort((a, b) => a.frame.CompareTo(b.frame));
        return s;
    }

    /// <summary>A key by its script name: a <see cref="Key"/> name in any case, or a single digit for the digit keys. Never a number for an enum value.</summary>
    public static bool TryKey(string name, out Key key)
    {
        key = Key.None;
        if (name.Length == 1 && name[0] is >= '0' and <= '9') { key = Key.Alpha0 + (name[0] - '0'); return true; }
        foreach (var n in KeyNames)
            if (string.Equals(n, name, StringComparison.OrdinalIgnoreCase)) { key = Enum.Parse<Key>(n); return true; }
        return false;
    }

    /// <summary>The words of a line with their 1-based columns.</summary>
    static List<(string text, int col)> Words(string line)
    {
        var r = new List<(string, int)>();
        int at = 0;
        while (at < line.Length)
        {
            while (at < line.Length && char.IsWhiteSpace(line[at])) at++;
            int start = at;
            while (at < line.Length && !char.IsWhiteSpace(line[at])) at++;
            if (at > start) r.Add((line[start..at], start + 1));
        }
        return r;
    }

    /// <summary>Runs the steps due at this frame.</summary>
    public void Apply(int frame)
    {
        foreach (var (f, act) in steps) if (f == frame) act();
    }

    /// <summary>Whether a script step wants to drive the mouse (then the real mouse is ignored).</summary>
    public bool drivesMouse => steps.Count > 0;
}
