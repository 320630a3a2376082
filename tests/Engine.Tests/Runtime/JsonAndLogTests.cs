/*
 * Pins down the exact text that JsonText and Log produce, and how JsonText reads text back. The
 * JSON tests write small records with public fields, then read complete, partial and bad input.
 * The log tests call the markup functions directly, then send lines through Log with both console
 * writers replaced and a Capture sink attached. That last test changes static state, so it belongs
 * to the Engine collection and undoes its changes in a finally block.
 */
namespace Kestrelon.Engine.Tests;

public sealed class JsonTextTests
{
    public sealed class ChallengeCompletionData { public bool[] completedChallenges = Array.Empty<bool>(); }

    /// <summary>
    /// The order of these fields matters: the pretty form is expected to list them as declared.
    /// </summary>
    public sealed class RewardRecord
    {
        public int id;
        public int adCount;
        public float remainingTime;
        public string? timerStartTime;
        public bool hasSaveData;
    }

    [Theory]
    [InlineData(3, "{\"completedChallenges\":[false,false,false]}")]
    [InlineData(0, "{\"completedChallenges\":[]}")]
    public void CompactFormHasNoWhiteSpace(int flags, string expected)
    {
        var rec = new ChallengeCompletionData { completedChallenges = new bool[flags] };
        Assert.Equal(expected, JsonText.ToJson(rec));
    }

    [Fact]
    public void PrettyFormHasOneMemberPerLineInFieldOrder()
    {
        // 43199.5 has an exact float value, so its text is predictable. The null string is written
        // as an empty one.
        var rec = new RewardRecord { id = 2, adCount = 1, remainingTime = 43199.5f, timerStartTime = null, hasSaveData = true };
        var expected = string.Join('\n',
            "{",
            "    \"id\": 2,",
            "    \"adCount\": 1,",
            "    \"remainingTime\": 43199.5,",
            "    \"timerStartTime\": \"\",",
            "    \"hasSaveData\": true",
            "}");
        Assert.Equal(expected, JsonText.ToJson(rec, prettyPrint: true).ReplaceLineEndings("\n"));
    }

    [Fact]
    public void ReadingKeepsDefaultsForMissingMembersAndRoundTrips()
    {
        // Members missing from the text keep their field defaults, and the unknown member is
        // ignored.
        var back = JsonText.FromJson<RewardRecord>("{\"id\":4,\"hasSaveData\":true,\"unknown\":1}");
        Assert.Equal(4, back.id);
        Assert.True(back.hasSaveData);
        Assert.Equal(0f, back.remainingTime);
        var rec = new RewardRecord { id = 5, adCount = 3, remainingTime = 0.1f, timerStartTime = "23/12/2026 12:00:00", hasSaveData = true };
        var again = JsonText.FromJson<RewardRecord>(JsonText.ToJson(rec, true));
        // The class has no equality of its own, so comparing the JSON of both records covers every
        // field.
        Assert.Equal(JsonText.ToJson(rec), JsonText.ToJson(again));
        var flags = JsonText.FromJson<ChallengeCompletionData>("{\"completedChallenges\":[true,false]}");
        Assert.Equal(new[] { true, false }, flags.completedChallenges);
    }

    [Theory]
    [InlineData("")]
    [InlineData("{")]
    [InlineData("{\"id\":\"x\"}")]
    public void BadTextIsAClearFormatError(string text)
    {
        // FromJson gets the literal null in place of the empty text, so the first row covers a
        // null document here and empty text in TryFromJson below.
        Assert.Throws<FormatException>(() => JsonText.FromJson<RewardRecord>(text.Length == 0 ? "null" : text));
        Assert.False(JsonText.TryFromJson<RewardRecord>(text, out _));
    }
}

public sealed class LogMarkupTests
{
    [Theory]
    [InlineData("<color=red>Failed</color>", "Failed")]
    [InlineData("a <color=yellow>b</color> c", "a b c")]
    [InlineData("<color=#FF8800>x</color><b>y</b>", "xy")]
    [InlineData("keep <none> and a < b", "keep <none> and a < b")]
    [InlineData("Destroyed :: Tank", "Destroyed :: Tank")]
    public void MarkupIsStrippedForPlainOutput(string line, string plain) => Assert.Equal(plain, Log.StripMarkup(line));

    [Fact]
    public void MarkupBecomesTerminalColourAndNestedColoursRestore()
    {
        var s = Log.ToAnsi("<color=red>a<color=yellow>b</color>c</color>d");
        // Closing yellow writes red (91) again because red is still open; closing red returns to
        // the default colour (39).
        Assert.Equal("\u001b[91ma\u001b[93mb\u001b[91mc\u001b[39md", s);
        // The hex pairs become decimal: FF is 255, 88 is 136, 00 is 0.
        Assert.Equal("\u001b[38;2;255;136;0mx\u001b[39m", Log.ToAnsi("<color=#FF8800>x</color>"));
        // A colour left open is ended by a full reset, so it can't run into later output.
        Assert.EndsWith("\u001b[0m", Log.ToAnsi("<color=red>never closed"));
        Assert.Equal("plain", Log.ToAnsi("plain"));
    }
}

[Collection("Engine")]
public sealed class LogSinkTests
{
    sealed class Capture : Log.ISink
    {
        public readonly List<(LogLevel, string)> lines = new();
        public void Write(LogLevel level, string line) => lines.Add((level, line));
    }

    [Fact]
    public void ConsoleShowsLevelsAndStripsMarkupWhenNotATerminal()
    {
        // The console writers belong to the whole process, so they are kept here and put back even
        // if logging throws.
        var oldOut = Console.Out; var oldErr = Console.Error;
        var o = new StringWriter(); var e = new StringWriter();
        var cap = new Capture();
        Console.SetOut(o); Console.SetError(e);
        Log.ConsoleColour = false;
        Log.AddSink(cap);
        try
        {
            Log.Info("switch weapon from here 1");
            Log.Warning("<color=yellow>Please enter a valid name.</color>");
            Log.Error("<color=red>boom</color>");
        }
        finally { Console.SetOut(oldOut); Console.SetError(oldErr); Log.ConsoleColour = null; Log.RemoveSink(cap); }
        Assert.Equal("switch weapon from here 1\n", o.ToString().ReplaceLineEndings("\n"));
        Assert.Equal("warning: Please enter a valid name.\nerror: boom\n", e.ToString().ReplaceLineEndings("\n"));
        // Index 1 is the warning, after the info line. Sinks receive the markup that the console
        // output drops.
        Assert.Equal((LogLevel.Warning, "<color=yellow>Please enter a valid name.</color>"), cap.lines[1]);
    }
}
