/*
 * Loads the real campaign.yaml from the content directory and holds its missions and tutorial to
 * hand-written expectations, with no battle running. The parsed table is one lazily created static
 * that the tests share and only read, so they can run in any order. Some tests pin exact values,
 * while others sweep the missions for a rule such as pacing, text length or reachable goals.
 * Requirements that the YAML does not state, such as fixed kill tallies, sit here in switches
 * keyed by script name, so a changed script requirement must be repeated here. Tests that compare
 * neighbouring missions rely on the list being in mission-number order.
 */
using System.Text.RegularExpressions;
using Kestrelon.Game;
using Kestrelon.Game.Progression;

namespace Kestrelon.Game.Tests.CampaignTests;

/// <summary>Checks the shipped mission table against the rules the battle scripts and level selection live by.</summary>
public class CampaignTableTests
{
    /// <summary>
    /// Parsing waits for the first test that touches the table and then happens once. Lazy also
    /// caches an exception from its factory, so a missing or malformed YAML file fails each test
    /// that uses the table with the same error.
    /// </summary>
    static readonly Lazy<CampaignTable> s_table = new(() => Kestrelon.Game.Progression.Campaign.Parse(
        File.ReadAllText(Path.Combine(Boot.FindContentDir(), "campaign.yaml")), "campaign.yaml"));

    static CampaignTable Table => s_table.Value;
    static IEnumerable<MissionDef> Missions => Table.Missions;

    // The level scripts the battle has, and the reusable pieces that sit beside them.
    static readonly HashSet<string> LevelScripts =
    [
        "Level1Manager", "Level2Manager", "Level3Manager", "Level4Manager", "Level5Manager", "Level6Manager",
        "Level7Manager", "Level8Manager", "Level9Manager", "Level10Manager", "Level12Manager", "Level13Manager",
        "Level16Manager", "Level17Manager", "Level19Manager", "Level20Manager", "Level22Manager",
        "Level31Manager", "Level33Manager", "Level36Manager", "Mission1Manager", "Mission40", "TutorialSteps",
    ];

    /// <summary>
    /// These names are accepted where a mission mentions a script or an object carries a component,
    /// but not as the mission's own Script, which must come from LevelScripts.
    /// </summary>
    static readonly HashSet<string> Helpers =
    [
        "LevelCompleteTrigger", "CompleteFailTrigger", "IncreaseTargetValue", "DisableTargets", "triggercheck",
        "EnhancedCameraCinematic", "CamMovScript", "ActiveSelectedHeliCopters", "bothColliderChecking",
        "TimeMission", "MinesAI", "WaypointMove", "EnemyAI", "DistructableObject", "DistructibleBuildings",
    ];

    [Fact]
    public void HasThirtyNineMissionsInBuildOrder()
    {
        Assert.Equal(39, Table.Count);
        for (int n = 1; n <= 39; n++)
        {
            var m = Table.Mission(n);
            Assert.Equal(n, m.Number);
            Assert.Equal($"Mission{n}", m.Scene);
            // Build indices run one ahead of mission numbers: mission 1 is index 2 and mission 39
            // is index 40. The lookup must lead back to the same object, not to an equal copy.
            Assert.Equal(n + 1, m.BuildIndex);
            Assert.Same(m, Table.ForBuildIndex(n + 1));
        }
        // Index 41 is the tutorial scene, so looking it up as a mission must give null.
        Assert.Null(Table.ForBuildIndex(41));
    }

    [Fact]
    public void EveryNamedScriptExists()
    {
        foreach (var m in Missions)
        {
            // A mission may have no script at all, but a script it does name must be a level
            // script; a helper name fails here.
            if (m.Script != null) Assert.True(LevelScripts.Contains(m.Script), $"mission {m.Number}: {m.Script}");
            foreach (var s in m.NamedScripts())
                Assert.True(LevelScripts.Contains(s) || Helpers.Contains(s), $"mission {m.Number} names {s}");
            foreach (var o in m.Objects.Where(o => o.Component != null))
                Assert.True(LevelScripts.Contains(o.Component!) || Helpers.Contains(o.Component!), $"mission {m.Number} object {o.Name}: {o.Component}");
        }
    }

    [Fact]
    public void EachLevelScriptDrivesAtMostOneMission()
    {
        // Missions without a script are dropped first, because GroupBy would gather their nulls
        // into one group and report it as reuse.
        var reused = Missions.Where(m => m.Script != null).GroupBy(m => m.Script).Where(g => g.Count() > 1).Select(g => g.Key);
        Assert.Empty(reused);
    }

    [Fact]
    public void RankRisesOnMissionsSixThirteenNineteenTwentyEightAndThirtyFour()
    {
        // Only missions that set a rank enter the dictionary, so the comparison catches an extra
        // promotion as well as a missing or wrong one.
        var ranks = Missions.Where(m => m.RankAfterClear != null).ToDictionary(m => m.Number, m => m.RankAfterClear!.Value);
        Assert.Equal(new Dictionary<int, int> { [6] = 1, [13] = 2, [19] = 3, [28] = 4, [34] = 5 }, ranks);
    }

    [Fact]
    public void OnlyTheLastMissionIsTheFinalLevelAndItHasAnEnding()
    {
        // Comparing the whole list proves both that mission 39 is flagged and that no other
        // mission is.
        Assert.Equal([39], Missions.Where(m => m.IsFinalLevel).Select(m => m.Number));
        var final = Table.Mission(39);
        Assert.Equal("Mission40", final.Script);
        Assert.NotNull(final.Ending);
        Assert.NotEmpty(final.Ending!.Text);
        Assert.True(final.Ending.Seconds > 0);
        Assert.All(Missions.Where(m => !m.IsFinalLevel), m => Assert.Null(m.Ending));
    }

    [Fact]
    public void EveryGoalCountIsPositiveWhereTheGoalNeedsIt()
    {
        foreach (var m in Missions)
        {
            var g = m.Goal;
            string at = $"mission {m.Number}";
            // NumbersToKill is nullable, and comparing null with 0 yields false, so a kills goal
            // that leaves the number out fails just like one that sets zero.
            if (g.BuiltIn is BuiltInGoal.Kills or BuiltInGoal.Both) Assert.True(m.NumbersToKill > 0, at);
            if (g.BuiltIn is BuiltInGoal.Warehouses or BuiltInGoal.Both) Assert.True(m.WareHousesDestroyed > 0, at);
            if (m.Bombers > 0) Assert.True(m.BomberCount > 0, at);
            switch (m.Script)
            {
                case "Level13Manager":
                    // A count that is not set adds 0, so any of the five may be left out as long
                    // as one of them is positive.
                    Assert.True(new[] { "HumanNum", "HumanRPGNum", "TankNum", "HeliNum", "JetNum" }.Sum(f => g.Count(f) ?? 0) > 0, at);
                    break;
                case "Level16Manager": Assert.True(g.Count("FriendsNum") > 0, at); break;
                case "Level19Manager": Assert.True(g.Count("HeliNum") > 0, at); break;
                case "Level20Manager": Assert.True(g.Count("JeepNum") > 0, at); break;
                case "Level22Manager": Assert.True(g.Count("FriendNum") > 0, at); break;
                case "Level31Manager":
                    Assert.True(g.Count("Count") > 0, at);
                    Assert.True(m.BomberCount >= 2, at); // its countdown starts on a bomber that is not the last
                    break;
            }
            // With neither a script nor a built-in goal, a win has to come from bombers or from a
            // CompleteFailTrigger whose LevelComplete flag is set.
            if (m.Script == null && g.BuiltIn == BuiltInGoal.None)
                Assert.True(m.Bombers > 0 || g.Triggers.Any(t => t.Component == "CompleteFailTrigger" && t.Flag("LevelComplete")),
                    $"{at} has no way to be won");
        }
    }

    /// <summary>What each script's success needs on the field: kind → (count, exact).</summary>
    static Dictionary<string, (int Count, bool Exact)> Needs(MissionDef m)
    {
        var g = m.Goal;
        // Each kind holds one requirement, so a later call for the same kind would replace the
        // earlier one. AtLeast skips zero, which lets a goal count that is not set mean no
        // requirement; Exactly records whatever it is given.
        var needs = new Dictionary<string, (int, bool)>();
        void AtLeast(string kind, int n) { if (n > 0) needs[kind] = (n, false); }
        void Exactly(string kind, int n) => needs[kind] = (n, true);
        switch (m.Script)
        {
            // Exactly is for scripts whose tally must match the field. With five tanks required, a
            // sixth fails the check just as a fourth alone would.
            case "Level2Manager": Exactly("Tank", 5); break;
            case "Level3Manager": Exactly("Tank", 4); Exactly("EnemyRPG", 4); break;
            case "Level4Manager": AtLeast("Tank", 5); AtLeast("Human", 3); break;
            case "Level12Manager": AtLeast("Human", 14); AtLeast("Tank", 3); break;
            case "Level13Manager":
                // The goal's field names differ from the enemy kinds they are checked against:
                // HumanRPGNum, for instance, is compared with placed EnemyRPG units.
                AtLeast("Human", g.Count("HumanNum") ?? 0);
                AtLeast("EnemyRPG", g.Count("HumanRPGNum") ?? 0);
                AtLeast("Tank", g.Count("TankNum") ?? 0);
                AtLeast("Heli", g.Count("HeliNum") ?? 0);
                AtLeast("Jet", g.Count("JetNum") ?? 0);
                break;
            case "Level17Manager": Exactly("Human", 6); Exactly("EnemyRPG", 3); Exactly("Heli", 2); break;
            case "Level19Manager": AtLeast("Heli", g.Count("HeliNum") ?? 0); break;
            case "Level20Manager": AtLeast("Tank", g.Count("JeepNum") ?? 0); break; // compares the tank tally
            case "Level36Manager": AtLeast("Tank", 3); break;
        }
        // This comes after the switch, so a warehouse goal adds to whatever the script needs.
        // Warehouses are looked up among the placed enemies under the kind Selector.
        if (g.BuiltIn is BuiltInGoal.Warehouses or BuiltInGoal.Both) AtLeast("Selector", m.WareHousesDestroyed);
        return needs;
    }

    /// <summary>
    /// Two scripts have a fixed tally of 10 that the table does not carry. Other missions need
    /// NumbersToKill if they are kills levels, and otherwise 0, which any enemy total satisfies.
    /// </summary>
    static int KillsNeeded(MissionDef m) => m.Script switch
    {
        "Level1Manager" or "Level5Manager" => 10,
        _ => m.IsKillsLevel ? m.NumbersToKill ?? 0 : 0,
    };

    [Fact]
    public void NoGoalAsksForMoreEnemiesThanTheMissionPlaces()
    {
        foreach (var m in Missions)
        {
            foreach (var (kind, (count, exact)) in Needs(m))
            {
                int placed = m.EnemyCount(kind);
                if (exact)
                    Assert.True(placed == count, $"mission {m.Number}: {m.Script} waits for exactly {count} {kind}, {placed} placed (more can overshoot the tally)");
                else
                    Assert.True(placed >= count, $"mission {m.Number}: goal needs {count} {kind}, {placed} placed");
            }
            // Kills are checked against the total of all kinds, separately from the per-kind needs
            // above, so a mission can pass one check and still fail the other.
            Assert.True(m.TotalEnemies >= KillsNeeded(m), $"mission {m.Number}: {KillsNeeded(m)} kills needed, {m.TotalEnemies} placed");
            // Either number being positive triggers the comparison, so a BomberCount of 2 with no
            // bombers placed is caught, as is the reverse.
            if (m.Bombers > 0 || m.BomberCount > 0)
                Assert.True(m.Bombers == m.BomberCount, $"mission {m.Number}: BomberCount {m.BomberCount} but {m.Bombers} bombers placed");
            if (m.Bombers > 0) Assert.True(m.Civilians.Total > 0, $"mission {m.Number}: bombers need a crowd");
        }
    }

    [Fact]
    public void FriendlyLossLimitsCanBeReached()
    {
        foreach (var m in Missions)
        {
            // The limit is how many friendly losses fail the mission. Some scripts have a fixed
            // number, others read it from the goal, and null means there is no limit to check.
            int? limit = m.Script switch
            {
                "Level12Manager" => 5,
                "Level16Manager" => m.Goal.Count("FriendsNum"),
                "Level22Manager" => m.Goal.Count("FriendNum"),
                "Level7Manager" or "Level10Manager" => 1,
                _ => null,
            };
            // A trigger with the extra fail criterion replaces the script's limit, and if several
            // carry it, the last one counts.
            foreach (var t in m.Goal.Triggers.Where(t => t.Flag("AdditionalLevelFailCriteria")))
                limit = t.Number("AdditionalFriendsKilled");
            // A limit of 5 with only 4 friendly units could never be reached, so the mission could
            // not be lost that way; the test asks for at least as many units as the limit.
            if (limit is { } n)
                Assert.True(m.FriendlyUnits >= n && n > 0, $"mission {m.Number}: loss limit {n} with {m.FriendlyUnits} friendly units");
        }
    }

    /// <summary>
    /// Each row pairs a mission with an object name that must resolve in that mission's table
    /// entry. Renaming such an object in the YAML means updating its row as well.
    /// </summary>
    [Theory]
    [InlineData(6, "EnemyCaptain")]
    [InlineData(8, "Tower")]
    [InlineData(9, "Tower")]
    [InlineData(9, "EnemyTank2Captain")]
    [InlineData(16, "WeaponStore")]
    [InlineData(17, "Boat")]
    [InlineData(36, "Tower")]
    [InlineData(36, "TowerEffect")]
    public void ScriptsFindTheObjectsTheyName(int mission, string name)
    {
        Assert.NotNull(Table.Mission(mission).Object(name));
    }

    [Fact]
    public void EscortScriptsFindTheirFriendlyTanksByName()
    {
        var m7 = Table.Mission(7).Friends.SelectMany(f => f.Names).ToList();
        Assert.NotEmpty(m7);
        // Here the second argument is a single string, so the name only has to contain FriendTank,
        // and a numbered variant passes.
        Assert.All(m7, n => Assert.Contains("FriendTank", n));
        // Here the second argument is a collection, so mission 10 needs one friend named exactly
        // FriendTank.
        Assert.Contains("FriendTank", Table.Mission(10).Friends.SelectMany(f => f.Names));
    }

    /// <summary>
    /// The rows list the full challenge texts in order, so swapping two challenges or changing a
    /// singular to a plural fails the row.
    /// </summary>
    [Theory]
    [InlineData(1, new[] { "Eliminate soldiers: 3", "Destroy tanks: 6", "Destroy jeeps: 3" })]
    [InlineData(8, new[] { "Destroy RPG enemies: 8", "Destroy aircraft: 1" })]
    [InlineData(10, new[] { "Destroy RPG enemies: 3", "Destroy helicopter: 1" })]
    [InlineData(13, new[] { "Eliminate soldiers: 3", "Destroy RPG enemies: 2", "Destroy tanks: 4", "Destroy helicopters: 2" })]
    [InlineData(23, new[] { "Destroy RPG enemies: 16" })]
    [InlineData(26, new[] { "Destroy jeeps: 10", "Destroy tanks: 5", "Destroy RPG enemies: 10", "Destroy helicopters: 3" })]
    [InlineData(37, new[] { "Eliminate soldiers: 1", "Destroy drone: 1" })]
    [InlineData(39, new[] { "Destroy aircraft: 5", "Destroy helicopters: 8", "Destroy drones: 7" })]
    public void ChallengeTextsMatchTheSelectionTable(int mission, string[] texts)
    {
        Assert.Equal(texts, Table.Mission(mission).Challenges.Select(c => c.Text));
    }

    [Fact]
    public void ChallengesPayHundredCashAndFiveCoinsExceptTheFirstTwoOfMissionThirteen()
    {
        foreach (var m in Missions)
            for (int i = 0; i < m.Challenges.Count; i++)
            {
                var c = m.Challenges[i];
                Assert.Equal(100, c.Cash);
                // The condition covers both the mission and the position: in mission 13 the
                // challenges at index 0 and 1 pay 10 coins and the later ones 5, as in all other
                // missions.
                Assert.Equal(m.Number == 13 && i < 2 ? 10 : 5, c.Coins);
            }
    }

    [Fact]
    public void TheChallengeTableHasOneRowPerChallengeAndAtMostFourPerLevel()
    {
        var rows = Table.ChallengeRows().ToList();
        Assert.Equal(Missions.Sum(m => m.Challenges.Count), rows.Count);
        // Row indices count from zero and rows follow mission order, so rows[1] is mission 1's
        // second challenge: level 0, challenge 1.
        Assert.Equal(("Destroy tanks: 6", 0, 1), (rows[1].Challenge.Text, rows[1].LevelIndex, rows[1].ChallengeIndex));
        // Level index 12 is mission 13, which uses the full allowance of four.
        Assert.Equal(4, Table.ChallengeRows().Where(r => r.LevelIndex == 12).Count());
        Assert.Equal(38, rows[^1].LevelIndex);
        Assert.True(rows.GroupBy(r => r.LevelIndex).All(g => g.Count() <= 4));
    }

    /// <summary>
    /// Maps the noun in a challenge text to an enemy kind. Singular and plural need separate
    /// entries because the lookup is exact, and a noun missing here makes the notes test throw
    /// rather than report a mismatch.
    /// </summary>
    static readonly Dictionary<string, string> ChallengeKinds = new()
    {
        ["soldiers"] = "Human", ["RPG enemies"] = "EnemyRPG", ["tanks"] = "Tank", ["helicopter"] = "Heli",
        ["helicopters"] = "Heli", ["aircraft"] = "Aircraft", ["jeeps"] = "Jeep", ["drones"] = "Drone", ["drone"] = "Drone",
    };

    [Fact]
    public void WherePlacedEnemiesDifferFromTheChallengeTableTheNotesSaySo()
    {
        // The verb is ignored; the two groups are the noun and the count. "Destroy RPG enemies: 8"
        // gives "RPG enemies" and 8.
        var pattern = new Regex(@"^(?:Eliminate|Destroy) (.+): (\d+)$");
        foreach (var m in Missions)
        {
            bool differs = false;
            var listed = new HashSet<string>();
            foreach (var c in m.Challenges)
            {
                var match = pattern.Match(c.Text);
                Assert.True(match.Success, $"mission {m.Number}: unreadable challenge \"{c.Text}\"");
                var kind = ChallengeKinds[match.Groups[1].Value];
                listed.Add(kind);
                // The flag accumulates over the mission's challenges, so one mismatch is enough: a
                // text asking for 6 tanks with 5 placed sets it, and later matches do not clear
                // it.
                differs |= m.EnemyCount(kind) != int.Parse(match.Groups[2].Value);
            }
            // A kind on the field that the table does not list shows up as an extra challenge in battle.
            differs |= m.Enemies.Keys.Any(k => ChallengeKinds.ContainsValue(k) && !listed.Contains(k));
            // The rule runs one way: a difference demands a note, but a note without a difference
            // is fine. Kinds that no challenge noun maps to do not count as a difference.
            if (differs) Assert.False(string.IsNullOrWhiteSpace(m.Notes), $"mission {m.Number} departs from its challenge row without a note");
        }
    }

    [Fact]
    public void MissionTwentyFourIsTheTimedKillsMissionOnTheGreenRoad()
    {
        var m = Table.Mission(24);
        Assert.Null(m.Script);
        Assert.Equal(BuiltInGoal.Kills, m.Goal.BuiltIn);
        Assert.Equal(20, m.NumbersToKill);
        // The three groups add up to 5 + 5 + 10 = 20, the same as the kill goal, so the player has
        // to destroy everything placed.
        Assert.Equal(new Dictionary<string, int> { ["Jeep"] = 5, ["Tank"] = 5, ["EnemyRPG"] = 10 }, m.Enemies);
        Assert.All(m.EnemyGroups, g => Assert.Equal("patrol", g.Role));
        Assert.Equal("day", m.TimeOfDay);
        Assert.False(m.NightVision);
        Assert.Equal("temperate", m.Theatre.Terrain);
        Assert.Contains("road", m.Theatre.Setting);
        Assert.Contains("buildings", m.Theatre.Setting);
        Assert.Contains("trees", m.Theatre.Setting);
        Assert.Equal(new LengthDef(3, 5), m.Length);
        Assert.InRange(m.CountdownSeconds!.Value, 5 * 60, 7 * 60); // a 5-minute run must still fit
    }

    [Fact]
    public void CountdownsLeaveRoomForAGoodRun()
    {
        // The longest planned run has to fit: a mission of up to 5 minutes needs at least 300
        // seconds. A countdown mission without a seconds value would fail too, since the
        // comparison with null is false.
        foreach (var m in Missions.Where(m => m.HasCountdown))
            Assert.True(m.CountdownSeconds >= m.Length.MaxMinutes * 60, $"mission {m.Number}: {m.CountdownSeconds} s for a run of up to {m.Length.MaxMinutes} min");
    }

    [Fact]
    public void TextsFitTheLevelSelectionPanel()
    {
        foreach (var m in Missions)
        {
            // InRange includes both ends, so titles of 3 and of 22 characters still pass.
            Assert.InRange(m.Title.Length, 3, 22);
            Assert.InRange(m.Objective.Length, 10, 110);
            Assert.InRange(m.ClearMessage.Length, 10, 90);
            Assert.InRange(m.FailedMessage.Length, 10, 90);
            Assert.InRange(m.TypeLabel.Length, 3, 16);
            Assert.InRange(m.Briefing.Count, 2, 4);
            Assert.All(m.Briefing, line => Assert.InRange(line.Length, 10, 110));
        }
        // 39 distinct titles among 39 missions means that no title is used twice.
        Assert.Equal(39, Missions.Select(m => m.Title).Distinct().Count());
    }

    [Fact]
    public void NightVisionStartsOnlyAtNightAndSomethingSwitchesItOn()
    {
        foreach (var m in Missions)
        {
            string at = $"mission {m.Number}";
            if (m.NightVision)
            {
                Assert.Equal("night", m.TimeOfDay);
                // The field values are text, so the flag is compared with the string "true". A
                // missing field gives null and fails.
                Assert.True(m.Opening is { Script: "Mission1Manager" } o && o.Fields.GetValueOrDefault("IsNightVision") == "true",
                    $"{at}: nothing sets IsNightVision at start");
            }
            else if (m.TimeOfDay == "night")
                Assert.True(m.Briefing.Any(l => l.Contains("NIGHT VISION")), $"{at}: a night mission without night vision must tell the player to switch it on");
        }
    }

    [Fact]
    public void OpeningSequencesFlyTheCameraBeforeTheBriefing()
    {
        // Started at once, the opening script hides the briefing panel and the mission would never be started.
        foreach (var m in Missions.Where(m => m.Opening.Script == "Mission1Manager"))
        {
            Assert.Equal("camera_flight", m.Opening.Kind);
            Assert.Equal("CamMovScript", m.Opening.Driver);
            Assert.Equal("true", m.Opening.Fields.GetValueOrDefault("PerformLerp"));
            // The flag has to be written out even for missions without night vision, because a
            // missing field yields null, which is not "false".
            Assert.Equal(m.NightVision ? "true" : "false", m.Opening.Fields.GetValueOrDefault("IsNightVision"));
            Assert.NotEmpty(m.Opening.Points);
        }
        foreach (var m in Missions.Where(m => m.Opening.Kind == "cinematic"))
        {
            Assert.Equal("EnhancedCameraCinematic", m.Opening.Script);
            Assert.NotEmpty(m.Opening.Points);
        }
    }

    [Fact]
    public void DayAndNightAlternate()
    {
        var times = Missions.Select(m => m.TimeOfDay).ToList();
        // Starts at the third entry so that two earlier ones exist. Two equal times in a row are
        // allowed and three are not; with i = 2 the message names missions 1 to 3.
        for (int i = 2; i < times.Count; i++)
            Assert.False(times[i] == times[i - 1] && times[i] == times[i - 2], $"missions {i - 1} to {i + 1} are all {times[i]}");
        Assert.InRange(times.Count(t => t == "night"), 8, 20);
    }

    [Fact]
    public void EnemyKindsArriveAFewAtATime()
    {
        // Mission 1's kinds are the starting set, so the limit of two new kinds applies only from
        // mission 2 on.
        var seen = new HashSet<string>(Table.Mission(1).Enemies.Keys);
        foreach (var m in Missions.Skip(1))
        {
            var fresh = m.Enemies.Keys.Where(k => !seen.Contains(k)).ToList();
            Assert.True(fresh.Count <= 2, $"mission {m.Number} brings {string.Join(", ", fresh)} at once");
            // New kinds are added only after the check, so each kind counts against the mission
            // that introduces it and is free afterwards.
            seen.UnionWith(fresh);
        }
    }

    [Fact]
    public void SpecialMissionsAreSpreadOut()
    {
        var byType = Missions.GroupBy(m => m.TypeName).ToDictionary(g => g.Key, g => g.Select(m => m.Number).ToList());
        // Each type must occur both up to mission 19 and after it. A type that no mission uses
        // makes the dictionary lookup throw, which also fails the test.
        foreach (var type in new[] { "DefendBase", "ProtectAllies", "DestroyPoint" })
            Assert.True(byType[type].Any(n => n <= 19) && byType[type].Any(n => n > 19), $"{type} missions sit in one half");
        var bombers = byType["StopSuicideBomber"];
        Assert.True(bombers.Count >= 2);
        // Zipping the list with itself shifted by one pairs each bomber mission with the next.
        // Missions 10 and 14 would pass with a gap of 4, while 10 and 13 would not.
        Assert.All(bombers.Zip(bombers.Skip(1)), p => Assert.True(p.Second - p.First >= 4, $"bomber missions {p.First} and {p.Second}"));
        var timed = Missions.Where(m => m.HasCountdown).Select(m => m.Number).ToList();
        Assert.True(timed.Count >= 4);
        // A gap of 2 means that two consecutive missions can't both have a countdown.
        Assert.All(timed.Zip(timed.Skip(1)), p => Assert.True(p.Second - p.First >= 2, $"timed missions {p.First} and {p.Second}"));
    }

    [Fact]
    public void TheCampaignGetsHarderTowardsTheEnd()
    {
        Assert.All(Missions.Take(5), m => Assert.True(m.Difficulty <= 2, $"mission {m.Number}"));
        Assert.All(Missions.TakeLast(3), m => Assert.Equal(5, m.Difficulty));
        // The halves are 19 and 20 missions, so averages are compared rather than sums.
        double firstHalf = Missions.Take(19).Average(m => m.Difficulty), secondHalf = Missions.Skip(19).Average(m => m.Difficulty);
        Assert.True(secondHalf > firstHalf);
        Assert.True(Table.Mission(39).GlassLimit <= Table.Mission(1).GlassLimit);
        // Mission 39 must pay the highest level coins, though another mission may tie with it.
        Assert.Equal(Missions.Max(m => m.LevelCoins), Table.Mission(39).LevelCoins);
    }

    [Fact]
    public void MostMissionsTakeThreeToSixMinutes()
    {
        // The whole range has to lie inside the band: 3 to 5 minutes counts, 2 to 5 does not. Up
        // to nine missions may fall outside.
        int inBand = Missions.Count(m => m.Length.MinMinutes >= 3 && m.Length.MaxMinutes <= 6);
        Assert.True(inBand >= 30, $"{inBand} of 39 missions run 3-6 minutes");
    }

    [Fact]
    public void TheTutorialTeachesEveryWeaponWithEnemiesItPlaces()
    {
        var t = Table.Tutorial;
        Assert.Equal("Tutorial level", t.Scene);
        Assert.Equal(41, t.BuildIndex);
        var taught = t.Steps.Select(s => s.Teach).ToList();
        foreach (var skill in new[] { "aim", "mini gun", "launcher rocket", "heavy rocket", "target missiles", "night vision" })
            Assert.Contains(skill, taught);
        // Targets of one kind are summed over all steps, so two steps wanting 2 tanks each need 4
        // placed; enemies are not assumed to come back between steps.
        foreach (var kind in t.Steps.SelectMany(s => s.Targets.Keys).Distinct())
            Assert.True(t.Steps.Sum(s => s.Targets.GetValueOrDefault(kind)) <= t.EnemyCount(kind), $"tutorial steps want more {kind} than placed");
        // The lesson ends after its last step: a kill count would clear it partway (before the mine).
        Assert.Equal("TutorialSteps", t.Goal.Script);
        Assert.Equal(BuiltInGoal.None, t.Goal.BuiltIn);
        Assert.NotEmpty(t.Briefing!);
    }

    // Scripts that put their own weapon buttons on screen for the battle, whatever the drone allows.
    static readonly HashSet<string> WeaponGrantingScripts = ["Level1Manager", "Level4Manager", "Level5Manager", "Level33Manager"];

    [Fact]
    public void NeededWeaponsFitTheLoadoutTheMissionIsBuiltFor()
    {
        // A loadout of n slots is taken to cover weapons 1 to n, so a mission that needs
        // HeavyRocket must plan for at least 3 slots.
        var slotOf = new Dictionary<string, int> { ["MiniGun"] = 1, ["LauncherRocket"] = 2, ["HeavyRocket"] = 3, ["TargetMissile"] = 4 };
        // Starting at 2 makes two slots the minimum for mission 1, and from there the planned
        // number may stay level or rise but not drop.
        int previous = 2;
        foreach (var m in Missions)
        {
            Assert.True(m.Hangar.Slots >= previous, $"mission {m.Number} plans fewer slots than the one before");
            previous = m.Hangar.Slots;
            // Skips only the weapon check. The slot comparison has already run, so these missions
            // still take part in the non-decreasing sequence.
            if (m.Script != null && WeaponGrantingScripts.Contains(m.Script)) continue;
            foreach (var w in m.Weapons.Needed)
                Assert.True(slotOf[w] <= m.Hangar.Slots, $"mission {m.Number} needs {w} but is built for {m.Hangar.Slots} slots");
        }
    }

    [Fact]
    public void EarningsGrowAndCoverTheInBattlePurchase()
    {
        for (int n = 1; n <= 39; n++)
        {
            var r = Table.FullClearReward(n);
            Assert.True(r.Cash > 0 && r.Coins > 0, $"mission {n} pays nothing");
        }
        // Sums up to mission 32 because the coins must be in hand before mission 33 starts, so
        // that mission's own reward can't count.
        Assert.True(Table.EarnedThrough(32).Coins >= 10, "the launcher rocket's coin price in mission 33 is out of reach");
        // The cumulative cash after mission 39 must be more than double that after mission 20, so
        // the last 19 missions have to pay more than the first 20 together.
        Assert.True(Table.EarnedThrough(39).Cash > Table.EarnedThrough(20).Cash * 2);
    }
}
