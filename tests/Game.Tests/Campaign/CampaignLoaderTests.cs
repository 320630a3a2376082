/*
 * Feeds the campaign loader a small valid table, or a copy with one edit made by With, and checks
 * either the parsed missions and rewards or the CampaignException that comes back. Broken catches
 * that exception, and Where and At work out the line and column it should name. The edits are
 * plain text replacements, so the wording, spacing and order of the fixture matter to the tests.
 * The last two tests go through Load and real folders instead, and a successful Load also replaces
 * the static current table.
 */
using Kestrelon.Game;
using Kestrelon.Game.Progression;

namespace Kestrelon.Game.Tests.CampaignTests;

/// <summary>The loader on small hand-made tables: what it reads, and how it reports broken content.</summary>
public class CampaignLoaderTests
{
    // One tutorial and two missions: the smallest table the loader accepts.
    const string Valid = """
        challenge_defaults: {cash: 100, coins: 5}
        kinds:
          Human: {tag: Human, tally: Human_killed, driver: EnemyAI, cash: 10, label: soldiers}
          Tank:  {tag: Tank, tally: Tanks_destroyed, driver: EnemyAI, cash: 20, label: tanks}
        tutorial:
          scene: Tutorial level
          build_index: 41
          title: "Basic Training"
          theatre: {terrain: temperate, weather: clear, time_of_day: day, night_vision: false}
          goal: {builtin: kills, counts: {NumbersToKill: 1}}
          steps:
            - {teach: aim, say: "Drag to aim.", targets: {Human: 1}}
          enemies:
            - {kind: Human, count: 1}
          length_minutes: [2, 3]
        missions:
          - number: 1
            scene: Mission1
            build_index: 2
            title: "One"
            objective: "Destroy 2 tanks."
            clear_message: "Done."
            failed_message: "Not done."
            briefing: ["Go."]
            type: KillEnemies
            type_gauge: 0.5
            type_label: ASSAULT
            theatre: {terrain: desert, weather: clear, time_of_day: night, night_vision: true}
            goal: {script: null, builtin: kills, counts: {NumbersToKill: 2}}
            opening: {kind: briefing}
            countdown_seconds: 300
            enemies:
              - {kind: Tank, count: 2, role: patrol}
              - {kind: Human, count: 1, role: bomber}
              - {kind: Tank, count: 1, role: guard}
            challenges: ["Destroy tanks: 3", {text: "Eliminate soldiers: 1", coins: 10}]
            level_coins: 7
            rank_after_clear: 1
            weapons: {needed: [MiniGun], new: [HeavyRocket]}
            hangar: {slots: 3, note: "heavy rocket"}
            length_minutes: [3, 5]
            difficulty: 2
            glass_limit: 6
          - number: 2
            scene: Mission2
            build_index: 3
            title: "Two"
            objective: "Win."
            clear_message: "Won."
            failed_message: "Lost."
            briefing: ["Go."]
            type: DestroyPoint
            type_gauge: 1
            type_label: FINAL
            theatre: {terrain: urban, weather: rain, time_of_day: day, night_vision: false}
            goal: {script: Mission40, builtin: none}
            opening: {kind: cinematic, script: EnhancedCameraCinematic, points: ["a", "b"]}
            countdown_seconds: null
            challenges: ["Destroy tanks: 1"]
            level_coins: 9
            weapons: {needed: [], new: []}
            hangar: {slots: 4}
            length_minutes: [4, 6]
            difficulty: 5
            glass_limit: 5
            final: true
            ending: {seconds: 120, text: ["The end."]}
        """;

    /// <summary>
    /// The name passed here is the one that error messages must quote as their file.
    /// </summary>
    static CampaignTable Parse(string text) => Kestrelon.Game.Progression.Campaign.Parse(text, "test.yaml");

    /// <summary>
    /// Assert.Throws accepts this exact type only, so an exception of the YAML parser's own that
    /// slipped through would fail the test.
    /// </summary>
    static CampaignException Broken(string text) => Assert.Throws<CampaignException>(() => Parse(text));

    /// <summary>Replaces the first occurrence of <paramref name="from"/>; fails loudly if the fixture changed.</summary>
    static string With(string from, string to)
    {
        // The first match wins, so the text must be long enough to hit the right place. The
        // tutorial also has "builtin: kills, counts:", and only the 2 after NumbersToKill leads to
        // mission 1.
        int i = Valid.IndexOf(from, StringComparison.Ordinal);
        Assert.True(i >= 0, $"fixture has no \"{from}\"");
        return Valid[..i] + to + Valid[(i + from.Length)..];
    }

    /// <summary>
    /// Position of the first occurrence; a needle that is not in the text throws instead of giving
    /// a false position.
    /// </summary>
    static (int Line, int Column) Where(string text, string needle) => At(text, text.IndexOf(needle, StringComparison.Ordinal));

    static (int Line, int Column) At(string text, int i)
    {
        // Turns a character index into a line and column, both counted from 1. For "ab\ncd" and
        // index 4, the d, one newline comes before it, so the line is 2; the line starts at index
        // 3, so the column is 4 - 3 + 1 = 2. On the first line LastIndexOf gives -1, which makes
        // the line start 0. Math.Max keeps the search start valid for index 0.
        int line = text[..i].Count(c => c == '\n') + 1;
        int column = i - (text.LastIndexOf('\n', Math.Max(i - 1, 0)) + 1) + 1;
        return (line, column);
    }

    [Fact]
    public void ReadsTheMissionFields()
    {
        var t = Parse(Valid);
        var m = t.Mission(1);
        Assert.Equal("One", m.Title);
        Assert.Equal("Destroy 2 tanks.", m.Objective);
        Assert.Equal(["Go."], m.Briefing);
        Assert.Equal(1, m.TypeValue);
        Assert.Equal(0.5f, m.TypeGauge);
        Assert.True(m.NightVision);
        Assert.Equal("night", m.TimeOfDay);
        Assert.Equal(2, m.NumbersToKill);
        Assert.True(m.IsKillsLevel);
        Assert.False(m.BothWareHouseAndEnemies);
        // Mission 1 gives no warehouse count in its goal, so this is the loader's default.
        Assert.Equal(1, m.WareHousesDestroyed);
        Assert.Equal(300f, m.CountdownSeconds);
        // Groups with the same kind are added up whatever their role: 2 patrolling tanks and 1 on
        // guard make 3. The bomber counts as a Human here and again in Bombers.
        Assert.Equal(new Dictionary<string, int> { ["Tank"] = 3, ["Human"] = 1 }, m.Enemies);
        Assert.Equal(1, m.Bombers);
        // A challenge written as plain text takes both defaults, 100 cash and 5 coins. The one
        // written as a map replaces only the coins and keeps the default cash.
        Assert.Equal([new ChallengeDef("Destroy tanks: 3", 100, 5), new ChallengeDef("Eliminate soldiers: 1", 100, 10)], m.Challenges);
        Assert.Equal(1, m.RankAfterClear);
        Assert.Equal(["HeavyRocket"], m.Weapons.New);
        Assert.Equal(new HangarDef(3, "heavy rocket"), m.Hangar);
        Assert.False(m.IsFinalLevel);
        // A mission's line is that of its first key, which is also where a missing field is
        // reported.
        Assert.Equal(Where(Valid, "number: 1").Line, m.Line);

        var last = t.Mission(2);
        Assert.True(last.IsFinalLevel);
        Assert.Same(last, t.FinalLevel);
        Assert.Equal("Mission40", last.Script);
        // An explicit null means no countdown, while enemies left out altogether give an empty
        // collection and not null.
        Assert.Null(last.CountdownSeconds);
        Assert.Empty(last.Enemies);
        Assert.Equal(["The end."], last.Ending!.Text);
        // The goal's script comes first, then the opening's.
        Assert.Equal(["Mission40", "EnhancedCameraCinematic"], last.NamedScripts());
    }

    [Fact]
    public void AFullClearPaysKillsChallengesTheClearBonusAndLevelCoins()
    {
        var t = Parse(Valid);
        // 3 tanks at 20 and a soldier at 10; two challenges at 100; the clear bonus of 100.
        Assert.Equal(new Reward(70 + 200 + 100, 7 + 5 + 10 + 1), t.FullClearReward(1));
        // Mission 2 has no enemies, so its cash is one challenge and the clear bonus: 200, with 15
        // coins. Mission 1 pays 370 and 23, so both together come to 570 cash and 38 coins.
        Assert.Equal(new Reward(100 + 100, 9 + 5 + 1), t.FullClearReward(2));
        Assert.Equal(t.FullClearReward(1) + t.FullClearReward(2), t.EarnedThrough(2));
        // Mission 0 is a valid argument here and means that nothing has been earned yet, although
        // Mission(0) throws.
        Assert.Equal(new Reward(0, 0), t.EarnedThrough(0));
    }

    /// <summary>
    /// The rows lie just below and just above the two missions of the fixture, and below zero.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    [InlineData(-1)]
    public void AskingForAMissionOutsideTheTableSaysWhichExist(int n)
    {
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => Parse(Valid).Mission(n));
        Assert.Contains("missions 1 to 2", e.Message);
    }

    /// <summary>
    /// Each row replaces "from" with "to" and expects the error at the text "at" inside the
    /// replacement. Most rows point at the bad value, but an unknown key is reported at the key
    /// itself, and a bad range at the start of its list.
    /// </summary>
    [Theory]
    [InlineData("script: null, builtin: kills", "script: Level11Manager, builtin: kills", "Level11Manager", "unknown level script")]
    [InlineData("kind: Tank, count: 2", "kind: Jet, count: 2", "Jet, count", "unknown enemy kind \"Jet\"")]
    [InlineData("kind: Tank, count: 2", "kind: Tank, count: 0", "0", "expected a positive number")]
    [InlineData("type: KillEnemies", "type: Rescue", "Rescue", "unknown mission type")]
    [InlineData("terrain: desert", "terrain: jungle", "jungle", "unknown terrain")]
    [InlineData("type_gauge: 0.5", "type_gauge: 1.5", "1.5", "fill fraction")]
    [InlineData("scene: Mission1", "scene: Level1", "Level1", "\"Mission1\"")]
    [InlineData("build_index: 2", "build_index: 1", "1", "build index 2")]
    [InlineData("builtin: kills, counts: {NumbersToKill: 2}", "builtin: kills, counts: {}", "kills", "positive NumbersToKill")]
    [InlineData("    difficulty: 2", "    difficulty: 9", "9", "difficulty runs from 1 to 5")]
    [InlineData("    glass_limit: 6", "    glass_lmit: 6", "glass_lmit", "unknown key \"glass_lmit\"")]
    [InlineData("countdown_seconds: 300", "countdown_seconds: -5", "-5", "must be positive")]
    [InlineData("needed: [MiniGun]", "needed: [Laser]", "Laser", "unknown weapon")]
    [InlineData("length_minutes: [3, 5]", "length_minutes: [6, 5]", "[6, 5]", "shortest run is longer")]
    [InlineData("hangar: {slots: 3", "hangar: {slots: 5", "5", "2, 3 or 4 loadout slots")]
    public void BadValuesAreReportedAtTheirPosition(string from, string to, string at, string message)
    {
        var text = With(from, to);
        var e = Broken(text);
        // The text before the edit is unchanged, so the place of "from" in Valid is also the place
        // of "to" in the new text. For "type: Rescue" the offset of "Rescue" is 6, so the error is
        // expected six characters after the start of the replacement.
        var (line, column) = At(text, Valid.IndexOf(from, StringComparison.Ordinal) + to.IndexOf(at, StringComparison.Ordinal));
        Assert.Contains(message, e.Message);
        Assert.Equal(("test.yaml", line, column), (e.File, e.Line, e.Column));
        // The position has to be in the message as well as in the properties, in the form
        // file:line:column.
        Assert.StartsWith($"test.yaml:{line}:{column}: ", e.Message);
    }

    [Fact]
    public void ASyntaxErrorNamesFileLineAndColumn()
    {
        // The closing quote is gone, so the parser may notice only further on. For that reason the
        // test asks for some real position and not an exact one.
        var text = With("title: \"One\"", "title: \"One");
        var e = Broken(text);
        Assert.Equal("test.yaml", e.File);
        Assert.True(e.Line > 0 && e.Column > 0);
        Assert.StartsWith($"test.yaml:{e.Line}:{e.Column}: ", e.Message);
    }

    [Fact]
    public void ADuplicateKeyIsRefusedWithItsPosition()
    {
        var text = With("    title: \"One\"\n", "    title: \"One\"\n    title: \"Uno\"\n");
        var e = Broken(text);
        // The second title is the one to blame, not the first.
        Assert.Equal(Where(text, "title: \"Uno\"").Line, e.Line);
    }

    [Fact]
    public void AMissingFieldIsReportedAtItsMission()
    {
        // A field that is not there has no position of its own, so the error falls back on the
        // first line of its mission.
        var text = With("    objective: \"Destroy 2 tanks.\"\n", "");
        var e = Broken(text);
        Assert.Contains("missing \"objective\"", e.Message);
        Assert.Equal(Where(text, "number: 1").Line, e.Line);
    }

    [Fact]
    public void MissionsMustBeNumberedInOrder()
    {
        // Scene and build index are changed along with the number, so that the entry is consistent
        // in itself and only the gap after mission 1 is left to report.
        var text = With("number: 2\n    scene: Mission2\n    build_index: 3", "number: 3\n    scene: Mission3\n    build_index: 4");
        var e = Broken(text);
        Assert.Contains("expected mission 2", e.Message);
    }

    [Fact]
    public void TheFinalLevelMustBeTheLastMissionAndHaveAnEnding()
    {
        // Four ways to get this wrong: no final mission at all, an ending without the final mark,
        // the mark without an ending, and two final missions. The second final mission brings an
        // ending of its own, so that only the count is at fault.
        Assert.Contains("exactly one mission must be the final level",
            Broken(With("    final: true\n    ending: {seconds: 120, text: [\"The end.\"]}", "")).Message);
        Assert.Contains("only the final level has an ending", Broken(With("    final: true\n", "")).Message);
        Assert.Contains("needs an ending", Broken(With("\n    ending: {seconds: 120, text: [\"The end.\"]}", "")).Message);
        var twoFinals = With("    glass_limit: 6\n", "    glass_limit: 6\n    final: true\n    ending: {seconds: 1, text: [\"x\"]}\n");
        Assert.Contains("exactly one mission", Broken(twoFinals).Message);
    }

    [Fact]
    public void EmptyTextsAreRefused()
    {
        // Text made only of spaces counts as empty too.
        var text = With("clear_message: \"Done.\"", "clear_message: \"  \"");
        var e = Broken(text);
        Assert.Contains("must not be empty", e.Message);
        Assert.Equal(Where(text, "\"  \"").Line, e.Line);
    }

    [Fact]
    public void AnEmptyDocumentIsRefused()
    {
        Assert.Contains("empty", Broken("").Message);
    }

    [Fact]
    public void LoadingFromAFolderWithoutTheTableNamesThePath()
    {
        // The folder exists but holds no table. The failure to read it must arrive as a
        // CampaignException with the full path, not as a bare file error.
        var dir = Directory.CreateTempSubdirectory("kestrelon-campaign-").FullName;
        try
        {
            var e = Assert.Throws<CampaignException>(() => Kestrelon.Game.Progression.Campaign.Load(dir));
            Assert.Contains(Path.Combine(dir, "campaign.yaml"), e.Message);
            Assert.Contains("cannot read", e.Message);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void LoadReadsTheShippedTableAndMakesItCurrent()
    {
        var t = Kestrelon.Game.Progression.Campaign.Load(Boot.FindContentDir());
        // Load both returns the table and makes it current, and the static Mission call on the
        // next line reads from it. The expected 20 is content, so retuning mission 24 means
        // changing it here as well.
        Assert.Same(t, Kestrelon.Game.Progression.Campaign.Current);
        Assert.Equal(20, Kestrelon.Game.Progression.Campaign.Mission(24).NumbersToKill);
    }
}
