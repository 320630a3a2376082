/*
 * Turns the YAML campaign table into records that describe the missions, the tutorial and the
 * enemy kinds, and answers questions about them such as rewards and scene lookup. Campaign.Load
 * reads the text and hands it to Parse, which builds the YAML node tree and gives its first
 * document to a new TableReader. The reader walks the tree top down and checks each value as it
 * converts it; the first bad node ends the parse with a CampaignException at its position. Kinds
 * and challenge defaults must be read before the missions, because later steps look them up. Load
 * stores its result in a static field that Campaign.Current serves, while Parse alone leaves that
 * field untouched.
 */
using System.Globalization;
using YamlDotNet.Core;
using YamlDotNet.RepresentationModel;

namespace Kestrelon.Game.Progression;

/// <summary>Broken campaign content: names the file, line and column of the offending node.</summary>
public sealed class CampaignException : Exception
{
    public string File { get; }
    /// <summary>
    /// Zero, like Column, when the trouble has no position in the text, as when the table cannot be
    /// read at all.
    /// </summary>
    public int Line { get; }
    public int Column { get; }

    public CampaignException(string file, int line, int column, string message, Exception? inner = null)
        : base(line > 0 ? $"{file}:{line}:{column}: {message}" : $"{file}: {message}", inner)
    {
        File = file;
        Line = line;
        Column = column;
    }
}

/// <summary>How a battle is won when no level script decides it (the GameManager goal).</summary>
public enum BuiltInGoal { None, Kills, Warehouses, Both }

/// <summary>
/// A challenge written as bare text in the table takes both amounts from the campaign's defaults.
/// </summary>
public sealed record ChallengeDef(string Text, int Cash, int Coins);

/// <summary>An enemy kind: its actor tag, the kill tally it raises, the component that drives it and the cash one kill pays.</summary>
public sealed record EnemyKindDef(string Kind, string Tag, string Tally, string Driver, int Cash, string Label);

/// <summary>The loadout a mission is built for: 2 slots (mini gun, launcher rocket), 3 (+ heavy rocket), 4 (+ target missiles).</summary>
public sealed record HangarDef(int Slots, string Note);

/// <summary>Cash and coins.</summary>
public readonly record struct Reward(int Cash, int Coins)
{
    public static Reward operator +(Reward a, Reward b) => new(a.Cash + b.Cash, a.Coins + b.Coins);
}

/// <summary>
/// The reader takes Terrain and TimeOfDay from the fixed lists in Campaign, while Weather and
/// Setting are free text. Setting is empty when the table omits it.
/// </summary>
public sealed record TheatreDef(string Terrain, string Weather, string TimeOfDay, bool NightVision, string Setting);

/// <summary>
/// One placed group. A kind may appear in several groups of a mission, so totals per kind have to
/// be summed. The reader fills Role with "patrol" when it is omitted, and leaves Driver null when
/// the group names none.
/// </summary>
public sealed record EnemyGroup(string Kind, int Count, string Role, string? Driver, string Where, IReadOnlyList<string> Names)
{
    /// <summary>Suicide bombers walking a crowd (their danger zone decides clean and dirty kills).</summary>
    public bool IsBomber => Role == "bomber";
}

/// <summary>
/// Names may be shorter than Count, since units can stay unnamed, but the reader refuses more names
/// than units.
/// </summary>
public sealed record FriendGroup(string Kind, int Count, IReadOnlyList<string> Names, bool Armed, string Route);

public sealed record CiviliansDef(int People, int Cars)
{
    public int Total => People + Cars;
}

/// <summary>
/// Count is 1 when the table gives none, so a single object needs no count key.
/// </summary>
public sealed record SceneObjectDef(string Name, string? Component, string? Tag, int Count, string Role);

/// <summary>A trigger volume or helper placed in the scene. <see cref="Fields"/> are component field values;
/// <see cref="Watches"/> describe what a level script's own volume reacts to (fails_on_tag, clears_on_name…).</summary>
public sealed record TriggerDef(
    string Name,
    string Component,
    string Role,
    IReadOnlyDictionary<string, string> Fields,
    IReadOnlyDictionary<string, IReadOnlyList<string>> Watches)
{
    /// <summary>
    /// A missing field counts as false, and the comparison is exact, so "True" is false as well.
    /// </summary>
    public bool Flag(string field) => Fields.TryGetValue(field, out var v) && v == "true";

    /// <summary>
    /// Fields are kept as text and parsed only here. An absent field and one that is not a whole
    /// number both give null, so callers can't tell the two apart.
    /// </summary>
    public int? Number(string field) =>
        Fields.TryGetValue(field, out var v) && int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : null;
}

/// <summary>
/// Script is null when no level script decides the battle. The reader lets Counts hold any key with
/// a value of zero or more, and demands a positive NumbersToKill for the Kills and Both goals.
/// </summary>
public sealed record GoalDef(string? Script, BuiltInGoal BuiltIn, IReadOnlyDictionary<string, int> Counts, IReadOnlyList<TriggerDef> Triggers)
{
    /// <summary>A goal field (NumbersToKill, HumanNum, JeepNum, BomberCount…), or null when the mission does not set it.</summary>
    public int? Count(string field) => Counts.TryGetValue(field, out var v) ? v : null;
}

/// <summary>
/// Script and Driver, when present, are names the reader found in Campaign.LevelScripts or
/// Campaign.SceneComponents; either may be null.
/// </summary>
public sealed record OpeningDef(string Kind, string? Script, string? Driver, IReadOnlyList<string> Points, IReadOnlyDictionary<string, string> Fields);

public sealed record WeaponsDef(IReadOnlyList<string> Needed, IReadOnlyList<string> New);

public sealed record EndingDef(float Seconds, IReadOnlyList<string> Text);

/// <summary>
/// The reader guarantees that 0 &lt; MinMinutes &lt;= MaxMinutes.
/// </summary>
public sealed record LengthDef(int MinMinutes, int MaxMinutes);

public sealed record MissionDef
{
    /// <summary>
    /// Counts from 1 and equals the mission's place in the list plus one, which
    /// CampaignTable.Mission relies on for its indexing.
    /// </summary>
    public required int Number { get; init; }
    public required string Scene { get; init; }
    /// <summary>
    /// The reader insists on Number + 1, so mission 3 sits at build index 4.
    /// </summary>
    public required int BuildIndex { get; init; }
    public required string Title { get; init; }
    public required string Objective { get; init; }
    public required string ClearMessage { get; init; }
    public required string FailedMessage { get; init; }
    public required IReadOnlyList<string> Briefing { get; init; }
    /// <summary>The mission kind by name: Training, KillEnemies, DefendBase, ProtectAllies, StopSuicideBomber, DestroyPoint.</summary>
    public required string TypeName { get; init; }
    /// <summary>The same kind as its enumeration value (0..5).</summary>
    public int TypeValue => Array.IndexOf(Campaign.MissionTypes, TypeName);
    /// <summary>
    /// A fill fraction; the reader accepts 0 to 1, both ends included.
    /// </summary>
    public required float TypeGauge { get; init; }
    public required string TypeLabel { get; init; }
    public required TheatreDef Theatre { get; init; }
    public required GoalDef Goal { get; init; }
    public required OpeningDef Opening { get; init; }
    /// <summary>
    /// Null means no countdown. The reader rejects zero and negative values, so zero is not a
    /// second way to say "none".
    /// </summary>
    public required float? CountdownSeconds { get; init; }
    public required IReadOnlyList<EnemyGroup> EnemyGroups { get; init; }
    public required IReadOnlyList<FriendGroup> Friends { get; init; }
    public required CiviliansDef Civilians { get; init; }
    public required IReadOnlyList<SceneObjectDef> Objects { get; init; }
    public required IReadOnlyList<ChallengeDef> Challenges { get; init; }
    public required int LevelCoins { get; init; }
    /// <summary>The rank the player reaches by clearing this mission, when it raises one.</summary>
    public required int? RankAfterClear { get; init; }
    public required WeaponsDef Weapons { get; init; }
    public required HangarDef Hangar { get; init; }
    public required LengthDef Length { get; init; }
    public required int Difficulty { get; init; }
    /// <summary>Hits the camera glass takes before the battle is lost (GlassTexture.Limit).</summary>
    public required int GlassLimit { get; init; }
    public required bool IsFinalLevel { get; init; }
    /// <summary>
    /// The reader sets this for the final level and leaves it null for the other missions, because
    /// it rejects both a final level without an ending and an ending elsewhere.
    /// </summary>
    public required EndingDef? Ending { get; init; }
    public required string Notes { get; init; }
    /// <summary>Where the mission's block starts in the file, for messages about it.</summary>
    public required int Line { get; init; }

    /// <summary>Enemies placed, by kind, summed over the groups in the order they first appear.</summary>
    public required IReadOnlyDictionary<string, int> Enemies { get; init; }

    public string? Script => Goal.Script;
    public string TimeOfDay => Theatre.TimeOfDay;
    public bool NightVision => Theatre.NightVision;
    /// <summary>
    /// Both counts as a kills level too, so code that needs to tell the two apart must also ask
    /// BothWareHouseAndEnemies.
    /// </summary>
    public bool IsKillsLevel => Goal.BuiltIn is BuiltInGoal.Kills or BuiltInGoal.Both;
    public bool BothWareHouseAndEnemies => Goal.BuiltIn == BuiltInGoal.Both;
    /// <summary>
    /// Null when the mission does not set it; the reader allows that only for goals that are not
    /// decided by kills.
    /// </summary>
    public int? NumbersToKill => Goal.Count("NumbersToKill");
    /// <summary>The warehouse goal; GameManager's default of 1 when the mission does not set it.</summary>
    public int WareHousesDestroyed => Goal.Count("wareHousesDestroyed") ?? 1;
    /// <summary>
    /// This is the number stated in the goal's counts, not the number of bombers placed; Bombers
    /// adds those up from the enemy groups.
    /// </summary>
    public int BomberCount => Goal.Count("BomberCount") ?? 0;
    /// <summary>
    /// Gives 0 for a kind the mission does not place, and also for a name that is no kind at all.
    /// </summary>
    public int EnemyCount(string kind) => Enemies.TryGetValue(kind, out var n) ? n : 0;
    public int TotalEnemies => Enemies.Values.Sum();
    public int Bombers => EnemyGroups.Where(g => g.IsBomber).Sum(g => g.Count);
    public int FriendlyUnits => Friends.Sum(f => f.Count);
    /// <summary>
    /// A null countdown fails the pattern, so it needs no separate check.
    /// </summary>
    public bool HasCountdown => CountdownSeconds is > 0;

    /// <summary>Every script or component this mission names: the level script, the opening's, the triggers'.</summary>
    public IEnumerable<string> NamedScripts()
    {
        // Yields names lazily and does not remove duplicates: a script named by both the goal and
        // a trigger comes out twice.
        if (Goal.Script != null) yield return Goal.Script;
        if (Opening.Script != null) yield return Opening.Script;
        if (Opening.Driver != null) yield return Opening.Driver;
        foreach (var t in Goal.Triggers) yield return t.Component;
    }

    /// <summary>
    /// Returns the first object with exactly this name, or null; the reader does not demand that
    /// names be unique.
    /// </summary>
    public SceneObjectDef? Object(string name) => Objects.FirstOrDefault(o => o.Name == name);
}

/// <summary>
/// Targets maps enemy kinds to positive counts, and is empty for a step that has none.
/// </summary>
public sealed record TutorialStep(string Teach, string Say, IReadOnlyDictionary<string, int> Targets);

/// <summary>
/// The trailing parameters have defaults because the table may leave those texts out. The reader
/// itself passes an empty list for a missing briefing, so null only arises when a caller builds the
/// record without one.
/// </summary>
public sealed record TutorialDef(
    string Scene,
    int BuildIndex,
    string Title,
    TheatreDef Theatre,
    GoalDef Goal,
    IReadOnlyList<TutorialStep> Steps,
    IReadOnlyList<EnemyGroup> EnemyGroups,
    IReadOnlyList<SceneObjectDef> Objects,
    string Ending,
    LengthDef Length,
    string Objective = "",
    IReadOnlyList<string>? Briefing = null,
    string ClearMessage = "",
    string FailedMessage = "")
{
    /// <summary>
    /// Adds up the groups on each call, unlike MissionDef, which carries a ready sum per kind.
    /// </summary>
    public int EnemyCount(string kind) => EnemyGroups.Where(g => g.Kind == kind).Sum(g => g.Count);
}

/// <summary>
/// Missions must be in number order without gaps, since lookups use the position. Kinds must
/// contain each kind that a mission places, or FullClearReward fails on its lookup; the reader
/// ensures both.
/// </summary>
public sealed record CampaignTable(
    string SourceFile,
    IReadOnlyList<MissionDef> Missions,
    TutorialDef Tutorial,
    IReadOnlyDictionary<string, EnemyKindDef> Kinds)
{
    public int Count => Missions.Count;

    /// <summary>Mission number n (1-based, the value stored under "MissionSelected").</summary>
    public MissionDef Mission(int n)
    {
        if (n < 1 || n > Missions.Count)
            throw new ArgumentOutOfRangeException(nameof(n), n, $"no mission {n}: the campaign has missions 1 to {Missions.Count}");
        // Missions count from 1 and the list from 0, so mission 1 is at index 0.
        return Missions[n - 1];
    }

    /// <summary>
    /// A parsed table has exactly one final level, its last mission. Null can only come from a
    /// table put together by other means.
    /// </summary>
    public MissionDef? FinalLevel => Missions.FirstOrDefault(m => m.IsFinalLevel);

    /// <summary>The mission played in a build-list scene, or null for menus and the tutorial.</summary>
    public MissionDef? ForBuildIndex(int buildIndex) => Missions.FirstOrDefault(m => m.BuildIndex == buildIndex);

    /// <summary>
    /// The match is exact and case-sensitive; a scene that belongs to no mission gives null.
    /// </summary>
    public MissionDef? ForScene(string sceneName) => Missions.FirstOrDefault(m => m.Scene == sceneName);

    /// <summary>The selection screen's challenge table, row by row: level index (0-based), challenge index and the challenge.</summary>
    public IEnumerable<(int LevelIndex, int ChallengeIndex, ChallengeDef Challenge)> ChallengeRows()
    {
        // Rows come in mission order and then challenge order. The second challenge of mission 3
        // comes out as level index 2, challenge index 1.
        foreach (var m in Missions)
            for (int j = 0; j < m.Challenges.Count; j++)
                yield return (m.Number - 1, j, m.Challenges[j]);
    }

    /// <summary>Cash paid for every kill on the cleared field, every challenge once, the clear bonus
    /// (100 cash, 1 coin) and <c>LevelCoins</c>: what a thorough first clear of mission n pays.</summary>
    public Reward FullClearReward(int n)
    {
        var m = Mission(n);
        // Each kind's price is looked up in Kinds. With 3 enemies at 50 cash, two challenges at
        // 100 cash and 5 coins, and 10 level coins, the result is 150 + 200 + 100 = 450 cash and
        // 10 + 10 + 1 = 21 coins.
        int kills = m.Enemies.Sum(e => Kinds[e.Key].Cash * e.Value);
        return new Reward(
            kills + m.Challenges.Sum(c => c.Cash) + Campaign.ClearBonusCash,
            m.LevelCoins + m.Challenges.Sum(c => c.Coins) + Campaign.ClearBonusCoins);
    }

    /// <summary>Everything a thorough player has earned by clearing missions 1 to n; the yardstick for hangar prices.</summary>
    public Reward EarnedThrough(int n)
    {
        var total = new Reward(0, 0);
        // For n of 0 or less the loop does not run and the total is zero. For n beyond the last
        // mission the lookup inside FullClearReward throws.
        for (int i = 1; i <= n; i++) total += FullClearReward(i);
        return total;
    }
}

/// <summary>The mission table in content/campaign.yaml: level selection and the battle scenes read their
/// texts and counts from here.</summary>
public static class Campaign
{
    public const string FileName = "campaign.yaml";

    /// <summary>Paid for every cleared battle besides <c>LevelCoins</c>.</summary>
    public const int ClearBonusCash = 100, ClearBonusCoins = 1;

    /// <summary>
    /// The order is part of the data: MissionDef.TypeValue is the index in this array, so inserting
    /// or moving an entry changes the value of the entries after it. New types belong at the end.
    /// </summary>
    public static readonly string[] MissionTypes =
        ["Training", "KillEnemies", "DefendBase", "ProtectAllies", "StopSuicideBomber", "DestroyPoint"];

    /// <summary>
    /// The reader accepts only the values listed here and in the arrays below, compared exactly and
    /// with case, so a new value in the table has to be added here first.
    /// </summary>
    public static readonly string[] Terrains = ["temperate", "desert", "snow", "urban", "coast"];
    public static readonly string[] TimesOfDay = ["dawn", "day", "dusk", "night"];
    public static readonly string[] Weapons = ["MiniGun", "LauncherRocket", "HeavyRocket", "TargetMissile"];

    /// <summary>The level scripts of the game (Kestrelon.Game/levels/, a test keeps the list and the classes
    /// the same); a mission names one of these or none.</summary>
    public static readonly string[] LevelScripts =
    [
        "Level1Manager", "Level2Manager", "Level3Manager", "Level4Manager", "Level5Manager", "Level6Manager",
        "Level7Manager", "Level8Manager", "Level9Manager", "Level10Manager", "Level12Manager", "Level13Manager",
        "Level16Manager", "Level17Manager", "Level19Manager", "Level20Manager", "Level22Manager",
        "Level31Manager", "Level33Manager", "Level36Manager", "Mission1Manager", "Mission40", "TutorialSteps",
    ];

    /// <summary>Components a mission may place beside its script: triggers, openings and helpers.</summary>
    public static readonly string[] SceneComponents =
    [
        "LevelCompleteTrigger", "CompleteFailTrigger", "IncreaseTargetValue", "DisableTargets", "triggercheck",
        "EnhancedCameraCinematic", "CamMovScript", "ActiveSelectedHeliCopters", "bothColliderChecking",
        "TimeMission", "MinesAI", "WaypointMove", "EnemyAI", "DistructableObject", "DistructibleBuildings",
    ];

    /// <summary>
    /// Shared by the whole process: Load and the Current setter replace it, and Current and Mission
    /// read it.
    /// </summary>
    static CampaignTable? s_current;

    /// <summary>The table loaded last, loading the game's own content folder on first use.</summary>
    public static CampaignTable Current
    {
        // If loading throws, the field stays null and the next read tries again.
        get => s_current ??= Load(Boot.FindContentDir());
        set => s_current = value;
    }

    /// <summary>Mission n of the current table.</summary>
    public static MissionDef Mission(int n) => Current.Mission(n);

    /// <summary>The table's text; bytes that are not UTF-8 are an error at their line and column, never replaced.</summary>
    public static string ReadText(string path, string shown)
    {
        // The path opens the file, while shown is only the name put into messages. A decoding
        // error keeps the line and column it was found at.
        try { return Kestrelon.Engine.SafeFile.ReadAllText(path); }
        catch (Kestrelon.Engine.BadTextException e) { throw new CampaignException(shown, e.Line, e.Column, e.Message, e); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new CampaignException(shown, 0, 0, $"cannot read the campaign table ({e.Message})", e);
        }
    }

    /// <summary>Reads content/campaign.yaml from the given content folder and makes it the current table.</summary>
    public static CampaignTable Load(string contentDir)
    {
        var path = Path.Combine(contentDir, FileName);
        // The table is stored only after reading and parsing have succeeded, so a failed reload
        // leaves the previous table current.
        var table = Parse(ReadText(path, path), path);
        s_current = table;
        return table;
    }

    /// <summary>Parses campaign text; <paramref name="file"/> is only used in messages.</summary>
    public static CampaignTable Parse(string text, string file = FileName)
    {
        var stream = new YamlStream();
        try
        {
            // The check sees the raw text before the parser does. Both calls sit in the same try
            // block, so a YamlException from either one becomes a CampaignException with its
            // position.
            Kestrelon.Engine.Content.YamlLimits.Check(text);
            stream.Load(new StringReader(text));
        }
        catch (YamlException e)
        {
            throw new CampaignException(file, (int)e.Start.Line, (int)e.Start.Column, e.Message.Trim(), e);
        }
        // Text with nothing but blanks or comments yields no document, so there would be no root
        // node to hand over below.
        if (stream.Documents.Count == 0)
            throw new CampaignException(file, 1, 1, "the campaign table is empty");
        // Only the first document is used; others in the same text are ignored. A fresh reader for
        // each parse keeps the defaults and kinds of one table from leaking into the next.
        return new TableReader(file).Table(stream.Documents[0].RootNode);
    }
}

/// <summary>
/// Converts one node tree and then is done with. Its two pieces of state, the challenge defaults
/// and the kinds, are filled at the start of Table and read by the methods below it.
/// </summary>
sealed class TableReader(string file)
{
    /// <summary>
    /// The keys a mission may have, required and optional alike. A new mission key must be added
    /// here as well as read in Mission, or OnlyKeys rejects it.
    /// </summary>
    static readonly string[] MissionKeys =
    [
        "number", "scene", "build_index", "title", "objective", "clear_message", "failed_message", "briefing",
        "type", "type_gauge", "type_label", "theatre", "goal", "opening", "countdown_seconds", "enemies", "friends",
        "civilians", "objects", "challenges", "level_coins", "rank_after_clear", "weapons", "hangar",
        "length_minutes", "difficulty", "glass_limit", "final", "ending", "notes",
    ];

    /// <summary>
    /// These hold when the table has no challenge_defaults block.
    /// </summary>
    int _defaultCash = 100, _defaultCoins = 5;
    Dictionary<string, EnemyKindDef> _kinds = new();

    public CampaignTable Table(YamlNode root)
    {
        var top = Map(root, "the campaign table");
        OnlyKeys(top, "challenge_defaults", "kinds", "tutorial", "missions");
        // The block is optional, but when it is present both amounts are required. It has to be
        // read before the missions, because Challenges copies these values into each challenge.
        if (Opt(top, "challenge_defaults") is { } cd)
        {
            var m = Map(cd, "challenge_defaults");
            OnlyKeys(m, "cash", "coins");
            _defaultCash = NonNegative(Req(m, "cash"));
            _defaultCoins = NonNegative(Req(m, "coins"));
        }
        // Must come before the tutorial and the missions: Kind checks names against this
        // dictionary, and while it is empty each kind would be refused as unknown.
        _kinds = Kinds(Req(top, "kinds"));
        var tutorial = Tutorial(Req(top, "tutorial"));

        var missionsNode = Seq(Req(top, "missions"), "missions");
        var missions = new List<MissionDef>();
        foreach (var node in missionsNode.Children)
        {
            var m = Mission(node);
            // The next number must be one more than the missions read so far, so the list starts
            // at 1 and has neither gaps nor repeats. After missions 1 and 2, a mission numbered 4
            // fails with "expected mission 3".
            if (m.Number != missions.Count + 1)
                throw Err(node, $"mission {m.Number} is out of order: expected mission {missions.Count + 1}");
            missions.Add(m);
        }
        // Checked ahead of the final level, so an empty list is reported as such and not as "found
        // 0" final levels.
        if (missions.Count == 0) throw Err(missionsNode, "the campaign has no missions");

        var finals = missions.Where(m => m.IsFinalLevel).ToList();
        if (finals.Count != 1)
            throw Err(missionsNode, $"exactly one mission must be the final level, found {finals.Count}");
        // Numbers match positions by now, so Number - 1 picks the node of the misplaced mission
        // and the error points at it rather than at the whole list.
        if (finals[0] != missions[^1])
            throw Err(missionsNode.Children[finals[0].Number - 1], $"the final level must be the last mission, not mission {finals[0].Number}");

        return new CampaignTable(file, missions, tutorial, _kinds);
    }

    /// <summary>
    /// Returns a new dictionary and leaves the field to the caller. The key in the table becomes
    /// both the dictionary key and the Kind of the record.
    /// </summary>
    Dictionary<string, EnemyKindDef> Kinds(YamlNode node)
    {
        var map = Map(node, "kinds");
        var kinds = new Dictionary<string, EnemyKindDef>();
        foreach (var (k, v) in map.Children)
        {
            var name = Str(k);
            var m = Map(v, $"kind {name}");
            OnlyKeys(m, "tag", "tally", "driver", "cash", "label");
            kinds[name] = new EnemyKindDef(name, Str(Req(m, "tag")), Str(Req(m, "tally")), Str(Req(m, "driver")),
                NonNegative(Req(m, "cash")), Str(Req(m, "label")));
        }
        return kinds;
    }

    /// <summary>
    /// Shares the theatre, goal, enemy, object and length readers with the missions, so a change to
    /// those rules applies to both.
    /// </summary>
    TutorialDef Tutorial(YamlNode node)
    {
        var m = Map(node, "tutorial");
        OnlyKeys(m, "scene", "build_index", "title", "objective", "clear_message", "failed_message", "briefing", "theatre", "goal", "steps", "enemies", "objects", "ending", "length_minutes");
        var steps = new List<TutorialStep>();
        foreach (var s in Seq(Req(m, "steps"), "steps").Children)
        {
            var sm = Map(s, "a tutorial step");
            OnlyKeys(sm, "teach", "say", "targets");
            steps.Add(new TutorialStep(Text(Req(sm, "teach")), Text(Req(sm, "say")), KindCounts(Opt(sm, "targets"))));
        }
        // An optional text may be left out and then becomes empty, but one that is present must
        // not be blank, because Text refuses it. The ending goes through Str, which is less
        // strict.
        return new TutorialDef(
            Text(Req(m, "scene")), NonNegative(Req(m, "build_index")), Text(Req(m, "title")),
            Theatre(Req(m, "theatre")), Goal(Req(m, "goal")), steps,
            EnemyGroups(Opt(m, "enemies")), Objects(Opt(m, "objects")),
            Opt(m, "ending") is { } e ? Str(e) : "", Length(Req(m, "length_minutes")),
            Opt(m, "objective") is { } o ? Text(o) : "",
            Opt(m, "briefing") is { } b ? Seq(b, "briefing").Children.Select(Text).ToList() : [],
            Opt(m, "clear_message") is { } c ? Text(c) : "",
            Opt(m, "failed_message") is { } f ? Text(f) : "");
    }

    MissionDef Mission(YamlNode node)
    {
        var m = Map(node, "a mission");
        OnlyKeys(m, MissionKeys);
        var numberNode = Req(m, "number");
        // Read first because the scene and build index rules below are derived from it, and their
        // messages quote it.
        int n = Int(numberNode);

        var sceneNode = Req(m, "scene");
        var scene = Str(sceneNode);
        // The scene name and build index follow from the number: mission 5 must have scene
        // "Mission5" and build index 6. Renumbering a mission therefore means changing all three
        // values together.
        if (scene != $"Mission{n}") throw Err(sceneNode, $"mission {n} must play in scene \"Mission{n}\", not \"{scene}\"");
        var biNode = Req(m, "build_index");
        var buildIndex = Int(biNode);
        if (buildIndex != n + 1) throw Err(biNode, $"mission {n} sits at build index {n + 1}, not {buildIndex}");

        var typeNode = Req(m, "type");
        var type = OneOf(typeNode, Campaign.MissionTypes, "mission type");
        var gaugeNode = Req(m, "type_gauge");
        var gauge = Float(gaugeNode);
        if (gauge is < 0 or > 1) throw Err(gaugeNode, "type_gauge is a fill fraction from 0 to 1");

        var briefing = TextList(Req(m, "briefing"), "briefing");
        if (briefing.Count == 0) throw Err(Req(m, "briefing"), "a mission needs at least one briefing line");

        float? countdown = null;
        // Leaving the key out and writing null both mean no countdown; the IsNull test keeps Float
        // from rejecting the null.
        if (Opt(m, "countdown_seconds") is { } cdNode && !IsNull(cdNode))
        {
            countdown = Float(cdNode);
            if (countdown <= 0) throw Err(cdNode, "countdown_seconds must be positive (or null for no countdown)");
        }

        var groups = EnemyGroups(Opt(m, "enemies"));
        var challengesNode = Req(m, "challenges");
        var challenges = Challenges(challengesNode);
        if (challenges.Count is < 1 or > 4) throw Err(challengesNode, "a level has 1 to 4 challenges");

        int? rank = null;
        if (Opt(m, "rank_after_clear") is { } rNode && !IsNull(rNode)) rank = Positive(rNode);

        var difficultyNode = Req(m, "difficulty");
        var difficulty = Int(difficultyNode);
        if (difficulty is < 1 or > 5) throw Err(difficultyNode, "difficulty runs from 1 to 5");

        bool final = Opt(m, "final") is { } f && Bool(f);
        EndingDef? ending = null;
        var endingNode = Opt(m, "ending");
        // A null written after the key still counts as present and fails in Map, so a mission
        // without an ending has to omit the key.
        if (endingNode != null)
        {
            var em = Map(endingNode, "ending");
            OnlyKeys(em, "seconds", "text");
            ending = new EndingDef(Float(Req(em, "seconds")), TextList(Req(em, "text"), "ending text"));
        }
        // Reported at the mission itself, as there is no ending node to point to.
        if (final && ending == null) throw Err(node, "the final level needs an ending");
        if (!final && endingNode != null) throw Err(endingNode, "only the final level has an ending");

        var enemies = new Dictionary<string, int>();
        // Groups of the same kind are merged: a group of 2 and a later group of 3 give 5. The key
        // is added at the kind's first group, and later groups only raise its value.
        foreach (var g in groups) enemies[g.Kind] = enemies.GetValueOrDefault(g.Kind) + g.Count;

        // The remaining fields are read inside the initializer, so they too can throw, and they do
        // so after the checks above. No partly filled mission leaves this method.
        return new MissionDef
        {
            Number = n,
            Scene = scene,
            BuildIndex = buildIndex,
            Title = Text(Req(m, "title")),
            Objective = Text(Req(m, "objective")),
            ClearMessage = Text(Req(m, "clear_message")),
            FailedMessage = Text(Req(m, "failed_message")),
            Briefing = briefing,
            TypeName = type,
            TypeGauge = gauge,
            TypeLabel = Text(Req(m, "type_label")),
            Theatre = Theatre(Req(m, "theatre")),
            Goal = Goal(Req(m, "goal")),
            Opening = Opening(Req(m, "opening")),
            CountdownSeconds = countdown,
            EnemyGroups = groups,
            Enemies = enemies,
            Friends = Friends(Opt(m, "friends")),
            Civilians = Civilians(Opt(m, "civilians")),
            Objects = Objects(Opt(m, "objects")),
            Challenges = challenges,
            LevelCoins = NonNegative(Req(m, "level_coins")),
            RankAfterClear = rank,
            Weapons = Weapons(Req(m, "weapons")),
            Hangar = Hangar(Req(m, "hangar")),
            Length = Length(Req(m, "length_minutes")),
            Difficulty = difficulty,
            GlassLimit = Positive(Req(m, "glass_limit")),
            IsFinalLevel = final,
            Ending = ending,
            Notes = Opt(m, "notes") is { } notes ? Str(notes) : "",
            Line = (int)node.Start.Line,
        };
    }

    TheatreDef Theatre(YamlNode node)
    {
        var m = Map(node, "theatre");
        OnlyKeys(m, "terrain", "weather", "time_of_day", "night_vision", "setting");
        return new TheatreDef(
            OneOf(Req(m, "terrain"), Campaign.Terrains, "terrain"),
            Str(Req(m, "weather")),
            OneOf(Req(m, "time_of_day"), Campaign.TimesOfDay, "time of day"),
            Bool(Req(m, "night_vision")),
            Opt(m, "setting") is { } s ? Str(s) : "");
    }

    /// <summary>
    /// Used for missions and the tutorial. The script is optional and may be null, but builtin must
    /// be written out, even when it is "none".
    /// </summary>
    GoalDef Goal(YamlNode node)
    {
        var m = Map(node, "goal");
        OnlyKeys(m, "script", "builtin", "counts", "triggers");
        string? script = null;
        if (Opt(m, "script") is { } sNode && !IsNull(sNode)) script = OneOf(sNode, Campaign.LevelScripts, "level script");
        var builtInNode = Req(m, "builtin");
        // OneOf has already thrown for words outside its list, so the last arm is reached only by
        // "none".
        var builtIn = OneOf(builtInNode, ["none", "kills", "warehouses", "both"], "built-in goal") switch
        {
            "kills" => BuiltInGoal.Kills,
            "warehouses" => BuiltInGoal.Warehouses,
            "both" => BuiltInGoal.Both,
            _ => BuiltInGoal.None,
        };

        var counts = new Dictionary<string, int>();
        if (Opt(m, "counts") is { } cNode)
            foreach (var (k, v) in Map(cNode, "counts").Children)
                counts[Str(k)] = NonNegative(v);
        // The counts must be filled before this test. A missing NumbersToKill reads as 0 and is
        // refused in the same way as a written 0.
        if (builtIn is BuiltInGoal.Kills or BuiltInGoal.Both && counts.GetValueOrDefault("NumbersToKill") <= 0)
            throw Err(builtInNode, "a kills goal needs a positive NumbersToKill in counts");

        var triggers = new List<TriggerDef>();
        if (Opt(m, "triggers") is { } tNode)
            foreach (var t in Seq(tNode, "triggers").Children) triggers.Add(Trigger(t));
        return new GoalDef(script, builtIn, counts, triggers);
    }

    /// <summary>
    /// Unlike the other mappings, this one has no fixed set of keys: a key that is not name,
    /// component, role or fields is stored as a watch. Unknown keys are therefore kept and not
    /// reported.
    /// </summary>
    TriggerDef Trigger(YamlNode node)
    {
        var m = Map(node, "a trigger");
        var componentNode = Req(m, "component");
        var component = Str(componentNode);
        if (!Campaign.SceneComponents.Contains(component) && !Campaign.LevelScripts.Contains(component))
            throw Err(componentNode, $"unknown component \"{component}\" for a trigger");
        var fields = new Dictionary<string, string>();
        var watches = new Dictionary<string, IReadOnlyList<string>>();
        foreach (var (k, v) in m.Children)
        {
            var key = Str(k);
            switch (key)
            {
                case "name" or "component" or "role": break;
                case "fields":
                    foreach (var (fk, fv) in Map(v, "fields").Children) fields[Str(fk)] = Str(fv);
                    break;
                default:
                    // A single value and a list are both accepted; a lone value becomes a list of
                    // one.
                    watches[key] = StrList(v);
                    break;
            }
        }
        return new TriggerDef(Str(Req(m, "name")), component, Opt(m, "role") is { } r ? Str(r) : "", fields, watches);
    }

    OpeningDef Opening(YamlNode node)
    {
        var m = Map(node, "opening");
        OnlyKeys(m, "kind", "script", "driver", "points", "fields");
        var kind = OneOf(Req(m, "kind"), ["briefing", "camera_flight", "cinematic", "overview_camera"], "opening");
        string? script = null, driver = null;
        // There is no test for null here, so an opening without a script must leave the key out; a
        // written null is an error in Str.
        if (Opt(m, "script") is { } s) script = ScriptOrComponent(s);
        if (Opt(m, "driver") is { } d) driver = ScriptOrComponent(d);
        var fields = new Dictionary<string, string>();
        if (Opt(m, "fields") is { } f)
            foreach (var (k, v) in Map(f, "fields").Children) fields[Str(k)] = Str(v);
        return new OpeningDef(kind, script, driver, Opt(m, "points") is { } p ? TextList(p, "points") : [], fields);
    }

    /// <summary>
    /// Requires the name to be in one of the two lists in Campaign and returns it unchanged, so a
    /// misspelt script fails while the table loads.
    /// </summary>
    string ScriptOrComponent(YamlNode node)
    {
        var name = Str(node);
        if (!Campaign.LevelScripts.Contains(name) && !Campaign.SceneComponents.Contains(name))
            throw Err(node, $"unknown script or component \"{name}\"");
        return name;
    }

    List<EnemyGroup> EnemyGroups(YamlNode? node)
    {
        var list = new List<EnemyGroup>();
        // A missing key and a written null both mean no enemies, and the caller gets an empty
        // list, never null.
        if (node == null || IsNull(node)) return list;
        foreach (var g in Seq(node, "enemies").Children)
        {
            var m = Map(g, "an enemy group");
            OnlyKeys(m, "kind", "count", "role", "driver", "where", "names");
            // The kind must be one from the kinds block and the count at least 1. The driver is
            // taken as plain text here and is not compared with the component lists.
            list.Add(new EnemyGroup(
                Kind(Req(m, "kind")), Positive(Req(m, "count")),
                Opt(m, "role") is { } r ? Str(r) : "patrol",
                Opt(m, "driver") is { } d ? Str(d) : null,
                Opt(m, "where") is { } w ? Str(w) : "",
                Opt(m, "names") is { } n ? StrList(n) : []));
        }
        return list;
    }

    List<FriendGroup> Friends(YamlNode? node)
    {
        var list = new List<FriendGroup>();
        if (node == null || IsNull(node)) return list;
        foreach (var g in Seq(node, "friends").Children)
        {
            var m = Map(g, "a friendly group");
            OnlyKeys(m, "kind", "count", "names", "armed", "route");
            var names = Opt(m, "names") is { } nn ? StrList(nn) : [];
            var countNode = Req(m, "count");
            var count = Positive(countNode);
            // Fewer names than units is fine: 2 names for 5 units passes, while 3 names for 2
            // units is an error at the count.
            if (names.Count > count) throw Err(countNode, $"{names.Count} names given for {count} units");
            // A group is unarmed unless the table says otherwise; Bool is only called when the key
            // is there.
            list.Add(new FriendGroup(Str(Req(m, "kind")), count, names,
                Opt(m, "armed") is { } a && Bool(a), Opt(m, "route") is { } r ? Str(r) : ""));
        }
        return list;
    }

    CiviliansDef Civilians(YamlNode? node)
    {
        if (node == null || IsNull(node)) return new CiviliansDef(0, 0);
        var m = Map(node, "civilians");
        OnlyKeys(m, "people", "cars");
        // Each number may be left out on its own and then counts as 0.
        return new CiviliansDef(Opt(m, "people") is { } p ? NonNegative(p) : 0, Opt(m, "cars") is { } c ? NonNegative(c) : 0);
    }

    List<SceneObjectDef> Objects(YamlNode? node)
    {
        var list = new List<SceneObjectDef>();
        if (node == null || IsNull(node)) return list;
        foreach (var o in Seq(node, "objects").Children)
        {
            var m = Map(o, "a scene object");
            OnlyKeys(m, "name", "component", "tag", "count", "role");
            string? component = null;
            if (Opt(m, "component") is { } c) component = ScriptOrComponent(c);
            list.Add(new SceneObjectDef(Text(Req(m, "name")), component,
                Opt(m, "tag") is { } t ? Str(t) : null,
                Opt(m, "count") is { } n ? Positive(n) : 1,
                Opt(m, "role") is { } r ? Str(r) : ""));
        }
        return list;
    }

    List<ChallengeDef> Challenges(YamlNode node)
    {
        var list = new List<ChallengeDef>();
        foreach (var c in Seq(node, "challenges").Children)
        {
            // A challenge has two forms: bare text, which pays the default cash and coins, or a
            // mapping that can set its own.
            if (c is YamlScalarNode)
            {
                list.Add(new ChallengeDef(Text(c), _defaultCash, _defaultCoins));
                continue;
            }
            var m = Map(c, "a challenge");
            OnlyKeys(m, "text", "cash", "coins");
            // The amounts fall back one by one. With defaults of 100 and 5, a mapping that gives
            // only cash 250 pays 250 cash and 5 coins. A written 0 is kept and does not bring back
            // the default.
            list.Add(new ChallengeDef(Text(Req(m, "text")),
                Opt(m, "cash") is { } cash ? NonNegative(cash) : _defaultCash,
                Opt(m, "coins") is { } coins ? NonNegative(coins) : _defaultCoins));
        }
        return list;
    }

    HangarDef Hangar(YamlNode node)
    {
        var m = Map(node, "hangar");
        OnlyKeys(m, "slots", "note");
        var slotsNode = Req(m, "slots");
        var slots = Int(slotsNode);
        // The range follows the loadouts described at HangarDef, from 2 slots to 4.
        if (slots is < 2 or > 4) throw Err(slotsNode, "a drone has 2, 3 or 4 loadout slots");
        return new HangarDef(slots, Opt(m, "note") is { } n ? Str(n) : "");
    }

    WeaponsDef Weapons(YamlNode node)
    {
        var m = Map(node, "weapons");
        OnlyKeys(m, "needed", "new");
        return new WeaponsDef(WeaponList(Opt(m, "needed")), WeaponList(Opt(m, "new")));
    }

    /// <summary>
    /// A missing or null list gives an empty one. Each entry must be in Campaign.Weapons, but
    /// repeated entries are kept.
    /// </summary>
    List<string> WeaponList(YamlNode? node)
    {
        var list = new List<string>();
        if (node == null || IsNull(node)) return list;
        foreach (var w in Seq(node, "weapons").Children) list.Add(OneOf(w, Campaign.Weapons, "weapon"));
        return list;
    }

    LengthDef Length(YamlNode node)
    {
        var s = Seq(node, "length_minutes");
        if (s.Children.Count != 2) throw Err(node, "length_minutes is [shortest, longest]");
        int lo = Positive(s.Children[0]), hi = Positive(s.Children[1]);
        // Equal values are allowed: [5, 5] passes and [8, 5] does not.
        if (lo > hi) throw Err(node, "length_minutes: the shortest run is longer than the longest");
        return new LengthDef(lo, hi);
    }

    Dictionary<string, int> KindCounts(YamlNode? node)
    {
        var d = new Dictionary<string, int>();
        if (node == null || IsNull(node)) return d;
        // The keys are checked as enemy kinds too, so a tutorial step can only ask for kinds that
        // the table defines.
        foreach (var (k, v) in Map(node, "targets").Children) d[Kind(k)] = Positive(v);
        return d;
    }

    /// <summary>
    /// Depends on _kinds being filled already, and lists the known names in its message to help
    /// find a misspelling.
    /// </summary>
    string Kind(YamlNode node)
    {
        var k = Str(node);
        if (!_kinds.ContainsKey(k))
            throw Err(node, $"unknown enemy kind \"{k}\" (known: {string.Join(", ", _kinds.Keys)})");
        return k;
    }

    // ---- node helpers ------------------------------------------------------------------------

    CampaignException Err(YamlNode node, string message) =>
        new(file, (int)node.Start.Line, (int)node.Start.Column, message);

    /// <summary>
    /// The parameter what only words the message; the position comes from the node.
    /// </summary>
    YamlMappingNode Map(YamlNode node, string what) =>
        node as YamlMappingNode ?? throw Err(node, $"{what} must be a mapping of keys to values");

    YamlSequenceNode Seq(YamlNode node, string what) =>
        node as YamlSequenceNode ?? throw Err(node, $"{what} must be a list");

    /// <summary>
    /// Scalar nodes compare by content, so a newly made node finds the key. Null means the key is
    /// absent; a key written with a null value returns its node, which callers must test with
    /// IsNull if they allow it.
    /// </summary>
    static YamlNode? Opt(YamlMappingNode map, string key) =>
        map.Children.TryGetValue(new YamlScalarNode(key), out var v) ? v : null;

    /// <summary>
    /// The missing key has no node of its own, so the error points at the mapping that should
    /// contain it. A key with a null value passes here and is caught later by the converter.
    /// </summary>
    YamlNode Req(YamlMappingNode map, string key) =>
        Opt(map, key) ?? throw Err(map, $"missing \"{key}\"");

    /// <summary>
    /// Without this check a misspelt optional key would silently fall back to its default.
    /// </summary>
    void OnlyKeys(YamlMappingNode map, params string[] keys)
    {
        foreach (var k in map.Children.Keys)
        {
            // A key that is itself a list or mapping has no scalar name and is refused like an
            // unknown one.
            var name = (k as YamlScalarNode)?.Value;
            if (name == null || !keys.Contains(name))
                throw Err(k, $"unknown key \"{name}\" (expected one of: {string.Join(", ", keys)})");
        }
    }

    /// <summary>
    /// Only unquoted scalars count as null, so the quoted word "null" stays ordinary text.
    /// </summary>
    static bool IsNull(YamlNode node) =>
        node is YamlScalarNode { Style: ScalarStyle.Plain or ScalarStyle.Any, Value: null or "" or "~" or "null" or "Null" or "NULL" };

    /// <summary>
    /// The base of the scalar converters below: it refuses lists, mappings and nulls, so those
    /// methods only have to deal with text.
    /// </summary>
    string Str(YamlNode node)
    {
        if (node is not YamlScalarNode s) throw Err(node, "expected a single value");
        if (IsNull(node)) throw Err(node, "a value is required here");
        return s.Value!;
    }

    /// <summary>
    /// Stricter than Str: a quoted string of nothing but blanks passes Str and fails here. It suits
    /// texts that must have content, such as titles.
    /// </summary>
    string Text(YamlNode node)
    {
        var s = Str(node);
        if (string.IsNullOrWhiteSpace(s)) throw Err(node, "this text must not be empty");
        return s;
    }

    /// <summary>
    /// Accepts a single value or a list, whereas TextList insists on a list and on text that is not
    /// blank.
    /// </summary>
    List<string> StrList(YamlNode node) =>
        node is YamlSequenceNode seq ? seq.Children.Select(Str).ToList() : [Str(node)];

    List<string> TextList(YamlNode node, string what) => Seq(node, what).Children.Select(Text).ToList();

    /// <summary>
    /// The invariant culture makes the result independent of the player's system settings.
    /// Fractions such as "2.5" and numbers too large for an int both fail to parse and are reported
    /// here.
    /// </summary>
    int Int(YamlNode node) =>
        int.TryParse(Str(node), NumberStyles.Integer, CultureInfo.InvariantCulture, out var v)
            ? v : throw Err(node, $"expected a whole number, found \"{Str(node)}\"");

    int NonNegative(YamlNode node)
    {
        var v = Int(node);
        return v >= 0 ? v : throw Err(node, $"expected zero or more, found {v}");
    }

    int Positive(YamlNode node)
    {
        var v = Int(node);
        return v > 0 ? v : throw Err(node, $"expected a positive number, found {v}");
    }

    /// <summary>
    /// With the invariant culture the decimal mark is a point whatever the system's language, so
    /// "0.5" reads the same everywhere.
    /// </summary>
    float Float(YamlNode node) =>
        float.TryParse(Str(node), NumberStyles.Float, CultureInfo.InvariantCulture, out var v)
            ? v : throw Err(node, $"expected a number, found \"{Str(node)}\"");

    /// <summary>
    /// Only lowercase true and false are accepted; "True" and "yes" are errors.
    /// </summary>
    bool Bool(YamlNode node) => Str(node) switch
    {
        "true" => true,
        "false" => false,
        var other => throw Err(node, $"expected true or false, found \"{other}\""),
    };

    /// <summary>
    /// Compares exactly, case included, and returns the value unchanged, so callers can rely on it
    /// being one of the allowed words.
    /// </summary>
    string OneOf(YamlNode node, string[] allowed, string what)
    {
        var v = Str(node);
        return allowed.Contains(v) ? v : throw Err(node, $"unknown {what} \"{v}\" (expected one of: {string.Join(", ", allowed)})");
    }
}
