using System.Reflection;
using Kestrelon.Engine;
using Kestrelon.Game.Progression;

namespace Kestrelon.Game;

/// <summary>
/// Gives a battle its row of content/campaign.yaml: texts, briefing, goal counts, countdown, coins,
/// glass limit and challenge slots come from the mission table, so a mission scene holds only the
/// battlefield. Scenes that are not missions (test fields, galleries) keep the values they set.
/// </summary>
public static class CampaignRow
{
    /// <summary>Row of mission n, or null when there is none (n out of range, or the table cannot be read: logged once).</summary>
    public static MissionDef? For(int mission)
    {
        if (mission <= 0) return null;
        try
        {
            var table = Campaign.Current;
            return mission <= table.Count ? table.Mission(mission) : null;
        }
        catch (CampaignException e)
        {
            if (_reported != e.Message) Log.Error(e.Message);
            _reported = e.Message;
            return null;
        }
    }

    static string? _reported;

    /// <summary>The row of the battle now running (its "GameManager"'s mission number), or null.</summary>
    public static MissionDef? OfBattle()
    {
        var texts = GameManager.instance?.GetComponent<MissionTexts>();
        return texts == null ? null : For(texts.Mission);
    }

    /// <summary>Fills a battle's options from its mission's row; returns the row, or null when the options stand as set.</summary>
    public static MissionDef? Fill(BattleScreen.Options o)
    {
        var m = For(o.Mission);
        if (m == null) return null;
        o.LevelName = m.Title;
        o.LevelObjective = m.Objective;
        o.ClearMessage = m.ClearMessage;
        o.FailedMessage = m.FailedMessage;
        o.Instructions = new List<string>(m.Briefing);
        o.isKillsLevel = m.IsKillsLevel;
        o.NumbersToKill = m.NumbersToKill ?? 0;
        o.MissionTimeInSec = m.CountdownSeconds ?? 0f;
        o.LevelCoins = m.LevelCoins;
        o.ChallengeSlots = Math.Max(o.ChallengeSlots, m.Challenges.Count);
        return m;
    }

    /// <summary>Fills the first-run battle's options from the tutorial block; false when the table cannot be read (logged).</summary>
    public static bool FillTutorial(BattleScreen.Options o)
    {
        TutorialDef t;
        try { t = Campaign.Current.Tutorial; }
        catch (CampaignException e) { Log.Error(e.Message); return false; }
        o.Mission = 0;
        o.LevelName = t.Title;
        o.LevelObjective = t.Objective;
        o.ClearMessage = t.ClearMessage;
        o.FailedMessage = t.FailedMessage;
        o.Instructions = t.Briefing is { Count: > 0 } b ? new List<string>(b) : new List<string> { t.Title };
        o.isKillsLevel = t.Goal.BuiltIn is BuiltInGoal.Kills or BuiltInGoal.Both;
        o.NumbersToKill = t.Goal.Count("NumbersToKill") ?? 0;
        o.MissionTimeInSec = 0;
        o.LevelCoins = 0;
        return true;
    }

    /// <summary>The row's values that live on the built battle rather than in its options.</summary>
    public static void Apply(BattleScreen.Parts p, MissionDef m)
    {
        var gm = p.gm;
        gm.BomberCount = m.BomberCount;
        gm.wareHousesDestroyed = m.WareHousesDestroyed;
        gm.BothWareHouseAndEnemies = m.BothWareHouseAndEnemies;
        gm.isFinalLevel = m.IsFinalLevel;
    }

    /// <summary>
    /// Sets the whole-number fields of a level script that the battle's row names among its goal
    /// counts (<c>HumanNum</c>, <c>JeepNum</c>, <c>Count</c>...). Returns how many it set.
    /// </summary>
    public static int FillCounts(Component script, MissionDef? m = null)
    {
        m ??= OfBattle();
        if (m == null) return 0;
        int set = 0;
        foreach (var (field, value) in m.Goal.Counts)
        {
            var f = script.GetType().GetField(field, BindingFlags.Instance | BindingFlags.Public);
            if (f == null || f.FieldType != typeof(int)) continue;
            f.SetValue(script, value);
            set++;
        }
        return set;
    }
}
