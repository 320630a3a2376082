/*
 * Registers a content linter that compares scene YAML files with the campaign table. Check parses
 * the table once, then hands the first document of each scene to CheckScene, which gathers names
 * and the mission number in one Walk over the node tree and only then tests them against the
 * mission's row. Findings collect in a single list passed down from Check, each placed by the YAML
 * node it concerns.
 */
using System.Globalization;
using Kestrelon.Engine;
using Kestrelon.Engine.Content;
using Kestrelon.Game.Progression;
using YamlDotNet.Core;
using YamlDotNet.RepresentationModel;

namespace Kestrelon.Game;

/// <summary>
/// Lint for mission scenes: a scene whose battle is mission n must not repeat what n's campaign row
/// gives it (texts, briefing, goal, countdown, coins), and must place the level script the row names.
/// </summary>
public sealed class MissionSceneCheck : IContentSetup
{
    /// <summary>The battle options a mission's row fills; a mission scene leaves them out.</summary>
    public static readonly string[] RowFields =
    [
        "LevelName", "LevelObjective", "ClearMessage", "FailedMessage", "Instructions",
        "isKillsLevel", "NumbersToKill", "MissionTimeInSec", "LevelCoins",
    ];

    public void Setup() => ContentLibrary.RegisterLinter("mission scenes", Check);

    static IEnumerable<ContentError> Check(string root)
    {
        var scenes = Path.Combine(root, "scenes");
        var table = Path.Combine(root, Campaign.FileName);
        // A root without a scenes folder or without the table has nothing to compare, so it yields
        // no errors.
        if (!Directory.Exists(scenes) || !File.Exists(table)) return [];
        CampaignTable campaign;
        try { campaign = Campaign.Parse(File.ReadAllText(table), Campaign.FileName); }
        catch (CampaignException) { return []; } // the campaign's own check reports it
        var errors = new List<ContentError>();
        // Ordinal sorting keeps the report in the same order whatever order the file system lists
        // the files in.
        foreach (var f in Directory.EnumerateFiles(scenes, "*.yaml", SearchOption.AllDirectories).OrderBy(x => x, StringComparer.Ordinal))
        {
            var rel = Path.GetRelativePath(root, f).Replace('\\', '/');
            var stream = new YamlStream();
            try { stream.Load(new StringReader(File.ReadAllText(f))); }
            catch (YamlException) { continue; } // the scene check reports it
            // An empty file loads with zero documents, and indexing the first would throw.
            if (stream.Documents.Count == 0) continue;
            CheckScene(stream.Documents[0].RootNode, rel, campaign, errors);
        }
        return errors;
    }

    /// <summary>
    /// Both tests wait until the walk is over, because the level script may stand after the battle
    /// kit in the file.
    /// </summary>
    static void CheckScene(YamlNode root, string file, CampaignTable campaign, List<ContentError> errors)
    {
        var components = new HashSet<string>(StringComparer.Ordinal);
        (YamlMappingNode options, YamlScalarNode mission)? kit = null;
        Walk(root, node =>
        {
            // A component can be written as a bare list item or as a key with options below it;
            // this line takes the first form, the key loop the second.
            if (node is YamlScalarNode { Value: { } v } && char.IsUpper(v.FirstOrDefault())) components.Add(v);
            if (node is not YamlMappingNode m) return;
            foreach (var (k, val) in m.Children)
            {
                if (k is not YamlScalarNode key) continue;
                components.Add(key.Value ?? "");
                // Scalar nodes compare by content, so a freshly made node finds the key. If
                // several kits match, the last one visited is kept.
                if (key.Value == "BattleSceneKit" && val is YamlMappingNode body
                    && body.Children.TryGetValue(new YamlScalarNode("Options"), out var o) && o is YamlMappingNode opts
                    && opts.Children.TryGetValue(new YamlScalarNode("Mission"), out var n) && n is YamlScalarNode num)
                    kit = (opts, num);
            }
        });
        if (kit == null || !int.TryParse(kit.Value.mission.Value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var number)) return;
        // Missions count from 1: with 12 rows, 0 and 13 both end here without an error.
        if (number < 1 || number > campaign.Count) return;
        var row = campaign.Mission(number);
        foreach (var (k, _) in kit.Value.options.Children)
            if (k is YamlScalarNode key && RowFields.Contains(key.Value))
                errors.Add(At(file, key, $"'{key.Value}' comes from mission {number}'s row of {Campaign.FileName}; the scene must not set it"));
        // A missing script has no node of its own, so the error points at the Mission value.
        if (row.Script != null && !components.Contains(row.Script))
            errors.Add(At(file, kit.Value.mission, $"mission {number}'s row names the level script {row.Script}, which the scene does not place"));
    }

    static ContentError At(string file, YamlNode node, string message) => new(file, (int)node.Start.Line, (int)node.Start.Column, message);

    /// <summary>
    /// Visits a node before its children, and mapping keys as well as values.
    /// </summary>
    static void Walk(YamlNode node, Action<YamlNode> visit)
    {
        visit(node);
        switch (node)
        {
            case YamlMappingNode m:
                foreach (var (k, v) in m.Children) { Walk(k, visit); Walk(v, visit); }
                break;
            case YamlSequenceNode s:
                foreach (var c in s.Children) Walk(c, visit);
                break;
        }
    }
}
