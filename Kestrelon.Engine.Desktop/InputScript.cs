using System.Globalization;
using System.Numerics;

namespace Kestrelon.Engine.Desktop;

/// <summary>
/// Scripted input for screenshots and window tests, one step a line: "FRAME ACTION ARGS". Actions:
/// down X Y, up, move X Y, tap X Y, key NAME (press), keydown NAME, keyup NAME, type TEXT, scroll DY.
/// Positions are pixels from the bottom-left; '#' starts a comment.
/// </summary>
public sealed class InputScript
{
    public readonly List<(int frame, Action act)> steps = new();

    public static InputScript Parse(string text, string file = "<script>")
    {
        var s = new InputScript();
        var lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            var line = lines[i];
            int hash = line.IndexOf('#');
            if (hash >= 0) line = line[..hash];
            var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length == 0) continue;
            int col = line.IndexOf(parts[0], StringComparison.Ordinal) + 1;
            Exception Bad(string msg) => new FormatException($"{file}:{i + 1}:{col}: {msg}");
            if (!int.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out int frame) || frame < 0) throw Bad($"'{parts[0]}' is not a frame number");
            if (parts.Length < 2) throw Bad("missing action");
            float F(int k) => k < parts.Length && float.TryParse(parts[k], NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : throw Bad($"{parts[1]} needs numbers");
            Key K(int k) => k < parts.Length && Enum.TryParse<Key>(parts[k], true, out var key) ? key : throw Bad($"unknown key '{(k < parts.Length ? parts[k] : "")}'");
            switch (parts[1].ToLowerInvariant())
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
                case "type": { var t = string.Join(' ', parts.Skip(2)); s.steps.Add((frame, () => Input.TypeText(t))); break; }
                case "scroll": { var d = F(2); s.steps.Add((frame, () => Input.AddScroll(new Vector2(0, d)))); break; }
                default: throw Bad($"unknown action '{parts[1]}' (down, up, move, tap, key, keydown, keyup, type, scroll)");
            }
        }
        s.steps.Sort((a, b) => a.frame.CompareTo(b.frame));
        return s;
    }

    /// <summary>Runs the steps due at this frame.</summary>
    public void Apply(int frame)
    {
        foreach (var (f, act) in steps) if (f == frame) act();
    }

    /// <summary>Whether a script step wants to drive the mouse (then the real mouse is ignored).</summary>
    public bool drivesMouse => steps.Count > 0;
}
