/*
 * Lists, reads and changes the saved preferences from the command line. Each subcommand wraps its
 * work in a body and passes it to Run, which opens the data folder, refuses a change the save
 * cannot take, runs the body, flushes after a successful change and closes the folder again. A
 * body reports its own failure by returning non-zero, and then nothing is flushed. Exit codes are
 * 1 for a missing key, 2 for a value of the wrong kind, 3 for a save that cannot be changed and 4
 * for a failed save.
 */
using System.CommandLine;
using System.Globalization;
using Kestrelon.Engine;

namespace Kestrelon.Commands;

/// <summary>kestrelon prefs list|get|set|delete|reset: looks at and edits a save from outside the game.</summary>
public sealed class PrefsCommand : ICliCommand
{
    public Command Build(GlobalOptions global)
    {
        var cmd = new Command("prefs", "Inspect and edit the saved progress (the preference store); change it while the game is not running");

        var list = new Command("list", "Print every key as: kind key value");
        list.SetAction(r => Run(r, global, write: false, () =>
        {
            // Sorted by ordinal comparison, so the same save lists in the same order whatever the
            // machine's language.
            var keys = new List<string>(Prefs.All.Keys);
            keys.Sort(StringComparer.Ordinal);
            foreach (var k in keys) Console.Out.WriteLine($"{KindName(Prefs.All[k].kind)} {Quote(k)} {Shown(Prefs.All[k])}");
            return 0;
        }));
        cmd.Subcommands.Add(list);

        var getKey = new Argument<string>("KEY") { Description = "The key (case-sensitive)" };
        var get = new Command("get", "Print the value under a key") { getKey };
        get.SetAction(r => Run(r, global, write: false, () =>
        {
            var key = r.GetValue(getKey)!;
            // The message goes to stderr, so a script reading the output gets either the value or
            // nothing.
            if (!Prefs.All.TryGetValue(key, out var v)) { Console.Error.WriteLine($"No key \"{key}\" in the save."); return 1; }
            // Printed as it is, without the escaping that list uses, so a text with line breaks
            // covers several lines.
            Console.Out.WriteLine(v.ToString());
            return 0;
        }));
        cmd.Subcommands.Add(get);

        var setKey = new Argument<string>("KEY") { Description = "The key (case-sensitive)" };
        var setValue = new Argument<string>("VALUE") { Description = "The value" };
        var kind = new Option<string?>("--kind") { Description = "int, float or text; default: the key's current kind, else int or float when VALUE reads as one, else text" };
        kind.AcceptOnlyFromAmong("int", "float", "text");
        var set = new Command("set", "Store a value under a key") { setKey, setValue, kind };
        set.SetAction(r => Run(r, global, write: true, () =>
        {
            var key = r.GetValue(setKey)!;
            var text = r.GetValue(setValue) ?? "";
            // An explicit --kind wins, then the kind the key already has, then a guess from the
            // text. Setting "5" on a float key therefore keeps it a float, while a new key becomes
            // an int; "abc" on an int key is refused rather than stored as text.
            var k = r.GetValue(kind) switch { "int" => PrefKind.Int, "float" => PrefKind.Float, "text" => PrefKind.Text, _ => Prefs.KindOf(key) ?? Infer(text) };
            switch (k)
            {
                case PrefKind.Int:
                    // Returns before anything is stored, so a refused value leaves the old one in
                    // place. 3000000000 is refused here because it does not fit in 32 bits.
                    if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i)) { Console.Error.WriteLine($"\"{text}\" is not a 32-bit integer (\"{key}\" holds an integer; use --kind to change it)."); return 2; }
                    Prefs.SetInt(key, i); break;
                case PrefKind.Float:
                    // Parsed with the invariant culture, so the decimal sign is a point on any
                    // machine: "1.5" and "1e3" pass, "1,5" is refused.
                    if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var f)) { Console.Error.WriteLine($"\"{text}\" is not a number (\"{key}\" holds a float; use --kind to change it)."); return 2; }
                    Prefs.SetFloat(key, f); break;
                default: Prefs.SetString(key, text); break;
            }
            return 0;
        }));
        cmd.Subcommands.Add(set);

        var delKey = new Argument<string>("KEY") { Description = "The key (case-sensitive)" };
        var del = new Command("delete", "Remove a key") { delKey };
        del.SetAction(r => Run(r, global, write: true, () =>
        {
            var key = r.GetValue(delKey)!;
            // Checked first so that a mistyped key gives exit code 1 and no save, instead of
            // looking like a successful delete.
            if (!Prefs.HasKey(key)) { Console.Error.WriteLine($"No key \"{key}\" in the save."); return 1; }
            Prefs.DeleteKey(key);
            return 0;
        }));
        cmd.Subcommands.Add(del);

        var reset = new Command("reset", "Remove every key: the next run starts like a fresh install");
        reset.SetAction(r => Run(r, global, write: true, () => { Prefs.DeleteAll(); return 0; }));
        cmd.Subcommands.Add(reset);

        return cmd;
    }

    /// <summary>
    /// Runs one subcommand between opening and closing the data folder. With write set, it waits up
    /// to 15 seconds for the folder and makes the three checks below before the body may change
    /// anything; reading skips them, so list and get still run on a folder that is read-only or in
    /// use.
    /// </summary>
    static int Run(ParseResult r, GlobalOptions global, bool write, Func<int> body)
    {
        // Set before the folder is opened, so that routine log lines from opening it do not mix
        // with the command's own output.
        Log.ConsoleLevel = LogLevel.Warning;
        // Writers take the data folder's lock, so twenty at once take turns instead of overwriting each other.
        AppData.Init(r.GetValue(global.DataDir), write ? TimeSpan.FromSeconds(15) : TimeSpan.Zero);
        try
        {
            if (write && !AppData.Writable)
            {
                Console.Error.WriteLine($"The save in {AppData.Folder} cannot be changed: the folder is not writable.");
                return 3;
            }
            if (write && AppData.InUse)
            {
                Console.Error.WriteLine($"The save in {AppData.Folder} cannot be changed: another Kestrelon process (the game or another prefs command) is using it; try again when it has ended.");
                return 3;
            }
            // Flushing now would replace a save that could not be read, and with it whatever might
            // still be recovered.
            if (write && Prefs.storage is FilePrefsStorage { heldBack: not null })
            {
                Console.Error.WriteLine($"The save in {AppData.Folder} cannot be changed: it could not be read, and is left as it is.");
                return 3;
            }
            int code = body();
            // The bodies that return non-zero do so before changing anything, so skipping the
            // flush loses nothing.
            if (write && code == 0)
            {
                var level = Log.ConsoleLevel;
                Log.ConsoleLevel = LogLevel.Error; // the one line below says it
                // The change counts as done only once this returns true; a failure becomes exit
                // code 4 with the reason, so a script does not take it for saved.
                bool saved = Prefs.Flush();
                Log.ConsoleLevel = level;
                if (!saved)
                {
                    Console.Error.WriteLine($"Nothing was saved: {Prefs.lastSaveProblem}");
                    Prefs.Open(null); // no second try on the way out
                    return 4;
                }
            }
            return code;
        }
        finally { AppData.Shutdown(); }
    }

    /// <summary>
    /// Tries the narrowest kind first, since whole numbers also parse as floats: "7" gives Int,
    /// "7.5" gives Float, and "3000000000" gives Float because it overflows an int. An empty text
    /// parses as neither and stays Text.
    /// </summary>
    static PrefKind Infer(string text)
    {
        if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out _)) return PrefKind.Int;
        if (float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out _)) return PrefKind.Float;
        return PrefKind.Text;
    }

    /// <summary>Texts with line breaks or other control characters are shown escaped so one key stays one line.</summary>
    static string Shown(PrefValue v)
        => v.kind == PrefKind.Text && (v.s ?? "").Any(char.IsControl) ? System.Text.Json.JsonSerializer.Serialize(v.s, Relaxed) : v.ToString();

    /// <summary>
    /// Uses the same words that --kind accepts, so a kind shown by list can be passed back to set.
    /// </summary>
    static string KindName(PrefKind k) => k switch { PrefKind.Int => "int", PrefKind.Float => "float", _ => "text" };

    /// <summary>Keys with spaces or quotes are printed as JSON strings so each line splits cleanly.</summary>
    static string Quote(string key)
        => key.Length > 0 && key.All(c => c > ' ' && c != '"' && c != '\\') ? key : System.Text.Json.JsonSerializer.Serialize(key, Relaxed);

    /// <summary>
    /// Shared by Shown and Quote: control characters and quotes are still escaped, but letters such
    /// as é stay readable.
    /// </summary>
    static readonly System.Text.Json.JsonSerializerOptions Relaxed = new() { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
}
