/*
 * Checks the challenge list, which is derived from the tags of the enemies present when a battle
 * starts. Field loads mission 7 with bare tagged objects, one step lets the list count them, and
 * the tests then report kills by calling UpdateChallenges with a tag instead of destroying
 * anything. Results are read from the three on-screen slots and from Prefs, where totals,
 * completions and rewards are kept under keys that carry a mission number. That stored state
 * outlives a scene, which is why BattleFixture.Load opens a fresh store each time.
 */
using Kestrelon.Engine;

namespace Kestrelon.Game.Tests.Battle;

[Collection("Engine")]
public class ChallengeTests
{
    /// <summary>
    /// The enemies are empty objects with only a name and a tag, enough for the list to count them
    /// but with no behaviour that could interfere.
    /// </summary>
    static BattleScreen.Parts Field(HeadlessHost host, params (string tag, int count)[] enemies)
        => BattleFixture.Load(host, mission: 7, extra: _ =>
        {
            foreach (var (tag, count) in enemies)
                for (int i = 0; i < count; i++) new SceneObject(tag + i) { tag = tag };
        });

    static string Slot(BattleScreen.Parts p, int i) => p.list.ChallengesText[i]!.text;
    static bool Shown(BattleScreen.Parts p, int i) => p.list.Challenges[i]!.activeSelf;

    /// <summary>
    /// The expected text holds the three slots split by a bar, and an empty part means a hidden
    /// slot. Order comes from the list, not the field: Drone, Jeep, EnemyRPG shows RPG first and
    /// drones last. Seven kinds fill only three slots yet still total 7, and tags with no challenge
    /// add nothing.
    /// </summary>
    [Theory]
    [InlineData("Human:4,Tank:2", "Eliminate soldiers: 4|Destroy tanks: 2|", 2)]
    [InlineData("Aircraft:3", "Destroy Aircraft: 3||", 1)]
    [InlineData("Drone:1,Jeep:2,EnemyRPG:5", "Destroy RPG enemies: 5|Destroy jeeps: 2|Destroy drones: 1", 3)]
    [InlineData("Human:1,EnemyRPG:1,Tank:1,Heli:1,Aircraft:1,Jeep:1,Drone:1", "Eliminate soldiers: 1|Destroy RPG enemies: 1|Destroy tanks: 1", 7)]
    [InlineData("Jet:2,Selector:1", "||", 0)]
    public void List_is_built_from_the_enemies_present(string field, string slots, int total)
    {
        using var host = new HeadlessHost();
        var enemies = Array.ConvertAll(field.Split(','), s => (s.Split(':')[0], int.Parse(s.Split(':')[1])));
        var p = Field(host, enemies);
        // The list is filled in during the first step, so nothing may be asserted before it.
        host.Step();
        var expected = slots.Split('|');
        for (int i = 0; i < 3; i++)
        {
            Assert.Equal(expected[i].Length > 0, Shown(p, i));
            if (expected[i].Length > 0)
            {
                Assert.Equal(expected[i], Slot(p, i));
                Assert.Equal("OBJECTIVE IN PROGRESS", p.list.StatusText[i]!.text);
                Assert.True(p.list.InProgressObj[i]!.activeSelf);
            }
        }
        // The total counts all kinds present, including those for which there was no slot.
        Assert.Equal(total, Prefs.GetInt("TotalChallenges7"));
        Assert.Equal(0, Prefs.GetInt("CompletedChallenges7"));
    }

    [Fact]
    public void Rows_count_the_kills_and_the_list_folds_opens_on_a_completion_and_stays_open_when_shown()
    {
        using var host = new HeadlessHost();
        var p = Field(host, ("EnemyRPG", 10), ("Tank", 2));
        host.Step();
        Assert.Equal("0/10", p.list.CountText[0]!.text);
        BattleFixture.Continue(p);
        host.Step();
        // Three kills out of ten move the counter but complete nothing, so the fold timing below
        // starts undisturbed.
        for (int i = 0; i < 3; i++) p.list.UpdateChallenges("EnemyRPG");
        Assert.Equal("3/10", p.list.CountText[0]!.text);
        Assert.True(p.challenges.visible);

        // Folded to its header five seconds after the start.
        host.RunSeconds(5.2f);
        Assert.False(p.challenges.visible);
        Assert.True(p.flow.ShowChallenge!.activeSelf);

        // A completed challenge opens it for five seconds.
        p.list.UpdateChallenges("Tank"); p.list.UpdateChallenges("Tank");
        // The panel has to open inside the second call itself, since no step runs before this
        // check.
        Assert.True(p.challenges.visible);
        Assert.Equal("2/2", p.list.CountText[1]!.text);
        host.RunSeconds(5.2f);
        Assert.False(p.challenges.visible);

        // SHOW keeps it open until HIDE.
        var fold = Component.FindObjectOfType<ChallengeFold>()!;
        fold.Open(pinned: true);
        // Eight seconds outlasts the five second fold, so only the pin can be keeping the list
        // open.
        host.RunSeconds(8f);
        Assert.True(p.challenges.visible);
        fold.Fold();
        Assert.False(p.challenges.visible);

        // The list goes with the in-battle display behind the pause screen.
        fold.Open(pinned: true);
        host.PressKey(Key.Escape);
        // Asks about the hierarchy because the list is hidden through the display it sits in,
        // while its own pinned state is left alone.
        Assert.False(p.challenges.sceneObject.activeInHierarchy);
    }

    [Fact]
    public void Killing_every_enemy_of_a_kind_completes_pays_and_records_once_per_slot()
    {
        using var host = new HeadlessHost();
        var p = Field(host, ("Human", 4), ("Tank", 2));
        // Plants a record from an earlier play of the mission. Building the list must delete it,
        // or old completions would carry over.
        Prefs.SetString("Mission_7_ChallengeCompletion", "old");
        host.Step();
        Assert.False(Prefs.HasKey("Mission_7_ChallengeCompletion"));
        // Three of the four soldiers: a partial count pays nothing and leaves the status as it
        // was.
        for (int i = 0; i < 3; i++) p.list.UpdateChallenges("Human");
        Assert.Equal(0, Prefs.GetInt("Money"));
        Assert.Equal("OBJECTIVE IN PROGRESS", p.list.StatusText[0]!.text);

        // The fourth kill meets the total and pays 100 money and 5 coins at once.
        p.list.UpdateChallenges("Human");
        Assert.Equal(100, Prefs.GetInt("Money"));
        Assert.Equal(5, Prefs.GetInt("Coins"));
        Assert.Equal("OBJECTIVE COMPLETED", p.list.StatusText[0]!.text);
        Assert.True(p.list.CompletedObj[0]!.activeSelf);
        Assert.False(p.list.InProgressObj[0]!.activeSelf);
        Assert.True(p.list.challengeCompleted!.activeSelf);
        Assert.Equal(1, Prefs.GetInt("CompletedChallenges7"));

        // A fifth soldier appearing later pays again but is the same challenge.
        p.list.UpdateChallenges("Human");
        Assert.Equal(200, Prefs.GetInt("Money"));
        Assert.Equal(10, Prefs.GetInt("Coins"));
        Assert.Equal(1, Prefs.GetInt("CompletedChallenges7"));
        // This record is keyed by the mission number less one, so mission 7 is stored under 6,
        // unlike the keys above. It holds one flag per challenge in slot order: soldiers done,
        // tanks not.
        Assert.Equal("{\"completedChallenges\":[true,false]}", Prefs.GetString("Mission_6_CompletionData"));
    }

    [Fact]
    public void Unmapped_kills_change_nothing()
    {
        using var host = new HeadlessHost();
        var p = Field(host, ("Human", 1));
        host.Step();
        // Empties the recent log so that the message found below can only come from this call.
        Log.ClearRecent();
        p.list.UpdateChallenges("Jet");
        Assert.True(Log.Contains("No challenge mapped for tag: Jet"));
        Assert.Equal(0, Prefs.GetInt("Money"));
        Assert.Equal(0, p.list.Ch_Human_count);
    }

    [Fact]
    public void End_screen_texts_show_completed_over_total()
    {
        using var host = new HeadlessHost();
        // Three kinds with one enemy each, so a single jeep kill completes one challenge out of
        // three.
        var p = Field(host, ("Tank", 1), ("Jeep", 1), ("Drone", 1));
        host.Step();
        p.list.UpdateChallenges("Jeep");
        // Setting the flag is enough to end the battle; the step after it lets the end screen fill
        // in its texts.
        GameManager.GameOver = true;
        host.Step();
        var texts = host.scene!.FindObjectsOfType<SetValueChallegesCom>();
        // Without this check the loop below would pass on an empty result.
        Assert.NotEmpty(texts);
        foreach (var t in texts) Assert.Equal("1/3", t.myText!.text);
        Assert.Equal(1f / 3f, p.gm.ChallengesFillerMissionFailed!.fillAmount, 3);
    }

    [Fact]
    public void Completed_flags_survive_into_the_next_battle_record()
    {
        var ui = new LevelArrangment_UI();
        Assert.Equal(2, ui.CountCompletedChallenges(new ChallengeCompletion { completedChallenges = { true, false, true } }));
        // A mission with no saved record comes in as null and counts as zero completed.
        Assert.Equal(0, ui.CountCompletedChallenges(null));
        // The number goes into this key as given, with no shift by one.
        Assert.Equal("Mission_3_ChallengeCompletion", ui.GetCompletionKey(3));
    }
}
