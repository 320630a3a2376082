/*
 * Feeds malformed, oversized and out-of-range YAML to the content library's Lint and compares the
 * reported errors, including their file, line and column. Each theory writes one bad file into a
 * temporary content folder beside a valid scene, runs Lint and turns the errors into strings. The
 * first theory covers deep nesting and alias expansion, the second a stray byte, and the third
 * single bad values in templates, sounds and models.
 */
using System.Text;
using Kestrelon.Engine.Content;

namespace Kestrelon.Engine.Tests.Content;

/// <summary>Content built to hurt the loaders: each is one clear error with its position, never a crash or a runaway.</summary>
[Collection("Engine")]
public class HostileContentTests
{
    /// <summary>
    /// With 20,000 levels the limit is passed long before the brackets close. The expected columns
    /// point at the 100th bracket: "components: " takes 12 columns, so 12 + 100 = 112, and "crate:
    /// " gives 7 + 100 = 107. The enclosing mapping accounts for the other level.
    /// </summary>
    static string Deep(int levels) => new string('[', levels) + new string(']', levels) + "\n";

    /// <summary>Nine anchors, each a list of nine of the one before: 9^9 values once expanded.</summary>
    static string Laughs()
    {
        var sb = new StringBuilder("a0: &a0 [x, x, x, x, x, x, x, x, x]\n");
        // Each pass multiplies the expanded size by nine: a0 stands for 9 values, a1 for 81, a4
        // for 59,049 and a5 for 531,441, which alone is past the 250,000 bound. The text itself
        // stays tiny, so a limit on file size would not catch it.
        for (int i = 1; i < 10; i++)
            sb.Append($"a{i}: &a{i} [").Append(string.Join(", ", Enumerable.Repeat($"*a{i - 1}", 9))).Append("]\n");
        return sb.ToString();
    }

    public static TheoryData<string, string, string> Bombs => new()
    {
        { "templates/T.yaml", "components: " + Deep(20_000), "templates/T.yaml:1:112: bad YAML: nesting is deeper than 100 levels" },
        { "ui/Panel.yaml", Laughs(), "bad YAML: the file stands for more than 250,000 values once its aliases are expanded" },
        { "templates/T.yaml", Laughs(), "bad YAML: the file stands for more than 250,000 values once its aliases are expanded" },
        { "models/m.yaml", "crate: " + Deep(20_000), "models/m.yaml:1:107: nesting is deeper than 100 levels" },
        { "sounds/s.yaml", "beep: " + Deep(20_000), "sounds/s.yaml:1:106: nesting is deeper than 100 levels" },
    };

    [Theory]
    [MemberData(nameof(Bombs))]
    public void Deep_nesting_and_alias_fan_out_stop_at_a_bound(string file, string text, string expected)
    {
        using var c = new TempContent(("scenes/One.yaml", "objects: []\n"));
        c.Write(file, text);
        var errors = c.Library().Lint().Select(e => e.ToString()).ToList();
        // The alias rows expect no particular position, so the message is matched anywhere in the
        // error and the file name is checked separately at its start.
        Assert.Contains(errors, e => e.Contains(expected, StringComparison.Ordinal) && e.StartsWith(file + ":", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("templates/T.yaml", "templates/T.yaml:2:9: not UTF-8 text")]
    [InlineData("models/m.yaml", "models/m.yaml:2:9: not UTF-8 text")]
    [InlineData("ui/Panel.yaml", "ui/Panel.yaml:2:9: not UTF-8 text")]
    public void A_byte_that_is_not_UTF8_is_an_error_at_its_place(string file, string expected)
    {
        using var c = new TempContent(("scenes/One.yaml", "objects: []\n"));
        // The byte 0xFF can't occur in UTF-8. It follows "name: Ta", eight characters into the
        // second line, which is why the errors expect 2:9.
        var bytes = Encoding.UTF8.GetBytes("tag: Tank\nname: Ta").Concat(new byte[] { 0xFF }).Concat(Encoding.UTF8.GetBytes("nk\n")).ToArray();
        var path = Path.Combine(c.dir, file);
        // The bytes go to disk directly, since c.Write takes a string and could not carry the bad
        // byte, so the subfolder has to be made here.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        var errors = c.Library().Lint().Select(e => e.ToString()).ToList();
        Assert.Contains(errors, e => e.StartsWith(expected, StringComparison.Ordinal));
    }

    /// <summary>
    /// Gives lint one known model, so that the misspelt 'tnak' has 'tank' to be matched with.
    /// </summary>
    const string Models = "tank:\n  parts:\n    - {shape: box}\n";

    // Each template holds one value lint used to pass and the game then choked on.
    public static TheoryData<string, string, string> BadValues => new()
    {
        { "templates/T.yaml", "components:\n  - ModelRenderer: { model: ~ }\n", "templates/T.yaml:2:29: 'model' needs a value, found nothing" },
        { "templates/T.yaml", "components:\n  - ModelRenderer: { castShadows: false }\n", "templates/T.yaml:2:5: ModelRenderer needs 'model'" },
        { "templates/T.yaml", "components:\n  - ModelRenderer: { model: tnak }\n", "templates/T.yaml:2:29: unknown model 'tnak' for 'model' (did you mean 'tank'?)" },
        { "templates/T.yaml", "components:\n  - CtUnit: { speed: .inf }\n", "templates/T.yaml:2:22: 'speed' expects a number, found '.inf'" },
        { "templates/T.yaml", "components:\n  - CtUnit: { speed: 1e39 }\n", "templates/T.yaml:2:22: 'speed' expects a number, found '1e39'" },
        { "templates/T.yaml", "components:\n  - CtUnit: { health: 5000000 }\n", "templates/T.yaml:2:23: 'health' must be within -1000000–1000000, found 5000000" },
        { "templates/T.yaml", "components:\n  - ParticleSystem: { maxParticles: 100000000 }\n", "templates/T.yaml:2:37: 'maxParticles' must be within 0–10000, found 100000000" },
        { "templates/T.yaml", "components:\n  - FarmlandTerrain: { resolution: 100000 }\n", "templates/T.yaml:2:36: 'resolution' must be within 2–1025, found 100000" },
        { "templates/T.yaml", "components:\n  - GameManager: { NumbersToKill: -5 }\n", "templates/T.yaml:2:35: 'NumbersToKill' must be within 0–10000, found -5" },
        { "templates/T.yaml", "", "templates/T.yaml:1:1: template 'T' is empty: give it components, children or 'use:'" },
        { "sounds/s.yaml", "boom:\n  duration: 100000\n  layers: [{wave: noise}]\n", "sounds/s.yaml:2:13: 100000 is outside 0.001–60" },
        { "models/loop.yaml", "a:\n  parts:\n    - {use: b}\nb:\n  parts:\n    - {use: a}\n", "models/loop.yaml:6:13: models use each other in a loop: a → b → a" },
    };

    /// <summary>
    /// Positions point at the value when there is one: in `  - CtUnit: { speed: .inf }` the value
    /// starts at column 22. A missing 'model' has no value to point at, so the error sits on the
    /// component's name at column 5. 1e39 is refused as a number because it is beyond the largest
    /// float, about 3.4e38.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadValues))]
    public void Values_out_of_their_range_or_missing_are_errors_at_their_place(string file, string text, string expected)
    {
        // Registered before linting so that component names from the game's assembly can be
        // resolved; an unknown component would give a different error from the one expected.
        ContentLibrary.AddComponentAssembly(typeof(Kestrelon.Game.Boot).Assembly);
        using var c = new TempContent(("scenes/One.yaml", "objects: []\n"), ("models/m.yaml", Models));
        c.Write(file, text);
        var errors = c.Library().Lint().Select(e => e.ToString()).ToList();
        // This compares whole strings, so a changed word, bound or column in a message fails the
        // row.
        Assert.Contains(expected, errors);
    }
}
