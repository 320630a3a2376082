/*
 * Drives the level-selection screen headlessly and compares what it shows with the preference
 * store and the campaign table. Each test makes its own host and calls LevelFixture.Open, which
 * empties the store, runs the test's setup callback, builds the screen and steps one frame. The
 * test then acts through taps, keys, the wheel or direct calls and reads back widgets and Prefs
 * keys. Stored values the screen must see when it opens belong in that callback, because Open
 * wipes whatever was written earlier. Level indexes count from 0 while mission numbers count from
 * 1, so index k pairs with Table.Mission(k + 1).
 */
using System.Numerics;
using Kestrelon.Engine;
using Kestrelon.Engine.UI;
using Kestrelon.Game.Progression;
using Kestrelon.Game.Shell;
using static Kestrelon.Game.Tests.Levels.LevelFixture;

namespace Kestrelon.Game.Tests.Levels;

[Collection("Engine")]
public class LevelSelectionTests
{
    /// <summary>
    /// The ScrollRect sits on the same object as the pager; its content offset shows where the map
    /// really is, next to the page the pager claims.
    /// </summary>
    static ScrollRect Scroll(ScrollSnapRect pager) => pager.GetComponent<ScrollRect>()!;

    // L, the newest unlocked level index, the preselected level index
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(5, 5, 5)]
    [InlineData(37, 37, 37)]
    [InlineData(38, 38, 38)]
    [InlineData(39, 38, 38)] // the last level cleared: progress is one past the map
    [InlineData(60, 38, 38)]
    public void Levels_beyond_progress_are_locked(int cleared, int newest, int preselected)
    {
        // The rows rely on a campaign of 39 levels: index 38 is the last, so 39 and 60 cleared
        // both end there.
        using var host = new HeadlessHost();
        var sel = Open(host, () => Prefs.SetInt(PrefKeys.LevelsCleared, cleared));
        Assert.Equal(N, sel.Buttons_Textures.Length);
        for (int i = 0; i < N; i++)
        {
            var b = sel.Buttons_Textures[i];
            // The cleared count is also the index of the next playable level: with 5 cleared, 0 to
            // 5 are open and 6 is the first locked one.
            bool locked = i > newest;
            Assert.Equal(locked, b.LockTexture!.activeSelf);
            Assert.Same(locked ? sel.LevelLockedNameBG : sel.LevelClearedNameBG, b.LevelNameBG!.sprite);
            // A locked button has no listener at all. An open one has exactly one, which also
            // catches a handler attached twice.
            Assert.Equal(locked ? 0 : 1, ButtonOf(sel, i).onClick.listenerCount);
            Assert.Equal(i == preselected, b.GraphicsImage!.activeSelf);
        }
        // The store holds the mission number, not the index: preselected 38 is saved as 39.
        Assert.Equal(preselected + 1, Prefs.GetInt(PrefKeys.MissionSelected));
        Assert.Equal(Table.Mission(preselected + 1).Title, sel.Level_Name!.text);
    }

    [Fact]
    public void Negative_progress_is_reset_to_the_first_level()
    {
        using var host = new HeadlessHost();
        var sel = Open(host, () => Prefs.SetInt(PrefKeys.LevelsCleared, -4));
        // Opening the screen has to write the 0 back to the store, not just treat -4 as 0 while
        // drawing.
        Assert.Equal(0, Prefs.GetInt(PrefKeys.LevelsCleared));
        // Logged compares whole lines, so a line with the corrected 0 must be present.
        Assert.True(Logged(LevelSelection.LogLevelCleared + "0"));
        Assert.False(sel.Buttons_Textures[0].LockTexture!.activeSelf);
        Assert.True(sel.Buttons_Textures[1].LockTexture!.activeSelf);
        Assert.Equal(1, Prefs.GetInt(PrefKeys.MissionSelected));
    }

    [Fact]
    public void Path_is_full_up_to_the_newest_level_and_its_last_segment_fills_in()
    {
        using var host = new HeadlessHost();
        var sel = Open(host, () => Prefs.SetInt(PrefKeys.LevelsCleared, 5));
        // Segment i joins level i to level i + 1, so the last level has no segment of its own.
        float Fill(int i) => sel.Buttons_Textures[i].LevelPathFill!.fillAmount;
        // With 5 as the newest level, segments 0 to 3 are full from the start, while segment 4,
        // which leads to level 5, is still growing after Open's single step.
        for (int i = 0; i <= 3; i++) Assert.Equal(1f, Fill(i));
        Assert.True(Fill(4) < 1f);
        for (int i = 5; i < N - 1; i++) Assert.Equal(0f, Fill(i));
        Assert.Null(sel.Buttons_Textures[N - 1].LevelPathFill);
        // Three seconds let the fill finish. Segment 5 must stay empty because level 6 is locked.
        host.RunSeconds(3f);
        Assert.Equal(1f, Fill(4));
        Assert.Equal(0f, Fill(5));
    }

    [Fact]
    public void Pressing_an_unlocked_level_on_screen_chooses_it_and_a_locked_one_does_nothing()
    {
        using var host = new HeadlessHost();
        var sel = Open(host, () => Prefs.SetInt(PrefKeys.LevelsCleared, 3));
        // The tap is aimed at a screen position, so layout and hit testing are covered along with
        // the handler. Index 2 is stored as mission 3, replacing the preselected mission 4.
        host.Tap(sel.Buttons_Textures[2].myBtn!.Rect().screenPosition);
        Assert.Equal(3, Prefs.GetInt(PrefKeys.MissionSelected));
        Assert.Equal(Table.Mission(3).Title, Prefs.GetString(PrefKeys.LevelName));
        // With 3 cleared, index 4 is the first locked level, so the choice made by the first tap
        // has to survive.
        host.Tap(sel.Buttons_Textures[4].myBtn!.Rect().screenPosition);
        Assert.Equal(3, Prefs.GetInt(PrefKeys.MissionSelected));
    }

    [Fact]
    public void Every_level_gets_an_all_false_record_as_the_engine_writes_json()
    {
        using var host = new HeadlessHost();
        Open(host);
        // The raw text is compared because the exact format matters: no spaces, and one flag per
        // challenge, three for mission 1 and four for mission 13.
        Assert.Equal("{\"completedChallenges\":[false,false,false]}", Prefs.GetString(PrefKeys.CompletionData(0)));
        Assert.Equal("{\"completedChallenges\":[false,false,false,false]}", Prefs.GetString(PrefKeys.CompletionData(12)));
        for (int i = 0; i < N; i++)
        {
            var flags = JsonText.FromJson<ChallengeCompletionData>(Prefs.GetString(PrefKeys.CompletionData(i))).completedChallenges;
            Assert.Equal(Table.Mission(i + 1).Challenges.Count, flags.Length);
            Assert.DoesNotContain(true, flags);
        }
        // Records run from index 0 to N - 1; a key for N would mean one was written past the end
        // of the map.
        Assert.False(Prefs.HasKey(PrefKeys.CompletionData(N)));
    }

    [Fact]
    public void An_existing_record_is_kept()
    {
        using var host = new HeadlessHost();
        // Mission 5 has three challenges, so this one-flag record also shows that a wrong length
        // is no reason to rewrite it.
        const string mine = "{\"completedChallenges\":[true]}";
        Open(host, () => Prefs.SetString(PrefKeys.CompletionData(4), mine));
        Assert.Equal(mine, Prefs.GetString(PrefKeys.CompletionData(4)));
    }

    [Fact]
    public void The_challenge_lists_are_the_campaigns()
    {
        using var host = new HeadlessHost();
        var sel = Open(host);
        for (int i = 0; i < N; i++)
        {
            var want = Table.Mission(i + 1).Challenges;
            var got = sel.Buttons_Textures[i].TotalChellenges!;
            // The tuples compare by value and in sequence, so text, cash and coins must agree row
            // by row in the table's order.
            Assert.Equal(want.Select(c => (c.Text, c.Cash, c.Coins)), got.Select(c => (c.Challenge_Discription_String, c.Challenge_Money_String, c.Challenge_Coins_String)));
        }
        // A literal from the campaign data, so the check does not rest on comparing the table with
        // itself: mission 13's first challenge pays 10 coins.
        Assert.Equal(10, sel.Buttons_Textures[12].TotalChellenges![0].Challenge_Coins_String);
    }

    [Fact]
    public void Challenge_rows_may_arrive_out_of_order_and_grow_the_list()
    {
        using var host = new HeadlessHost();
        var sel = Open(host);
        // Without this the campaign's own rows would already fill the list and its growth could
        // not be seen.
        sel.ClearAllChallengeData();
        // Row 2 comes first and stretches the empty list to three entries. Row 0 then takes its
        // place, and row 1, which is never sent, keeps an empty description rather than null.
        sel.EnterChallengesData(2, 2, "third", 100, 5);
        sel.EnterChallengesData(2, 0, "first", 100, 10);
        var list = sel.Buttons_Textures[2].TotalChellenges!;
        Assert.Equal(3, list.Length);
        Assert.Equal(["first", "", "third"], list.Select(c => c.Challenge_Discription_String));
        Assert.Equal(10, list[0].Challenge_Coins_String);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(12)]
    [InlineData(38)]
    public void Choosing_a_level_hands_its_texts_to_the_store(int k)
    {
        using var host = new HeadlessHost();
        // With 38 cleared, each k in the rows is an open level, and 38 starts out as the
        // preselected one.
        var sel = Open(host, () => Prefs.SetInt(PrefKeys.LevelsCleared, 38));
        sel.MissionSelected(k);
        var m = Table.Mission(k + 1);
        Assert.Equal(k + 1, Prefs.GetInt(PrefKeys.MissionSelected));
        Assert.Equal(m.Title, Prefs.GetString(PrefKeys.LevelName));
        Assert.Equal(m.Objective, Prefs.GetString(PrefKeys.LevelObjective));
        Assert.Equal(m.ClearMessage, Prefs.GetString(PrefKeys.ClearMessage));
        Assert.Equal(m.FailedMessage, Prefs.GetString(PrefKeys.FailedMessage));
        for (int j = 0; j < m.Challenges.Count; j++)
        {
            // These keys use the challenge's position j and carry no mission number, so each
            // choice writes over the texts of the one before.
            Assert.Equal(m.Challenges[j].Text, Prefs.GetString(PrefKeys.Challenges(j)));
            Assert.Equal(m.Challenges[j].Text, sel.Total_Chalenges[j].Challenge_Discription_Text!.text);
            Assert.Equal(m.Challenges[j].Cash.ToString(), sel.Total_Chalenges[j].Challenge_Money_Text!.text);
            Assert.Equal(m.Challenges[j].Coins.ToString(), sel.Total_Chalenges[j].Challenge_Coins_Text!.text);
        }
        // Rows past the mission's count are switched off: with three challenges, rows 0 to 2 show
        // and the rest hide.
        for (int j = 0; j < sel.TotalChallengesObjects.Length; j++)
            Assert.Equal(j < m.Challenges.Count, sel.TotalChallengesObjects[j].activeSelf);
        Assert.Equal(m.Title, sel.Level_Name!.text);
        Assert.Equal(m.Objective, sel.Level_Objective!.text);
        // Rounded to four decimals, since a fill amount is a float and need not match bit for bit.
        Assert.Equal(m.TypeGauge, sel.TypeFillImage!.fillAmount, 4);
        Assert.Equal(m.TypeLabel, sel._Type_Text!.text);
        // The highlight has to move, so for k = 0 or 12 the preselected level 38 must lose it.
        for (int i = 0; i < N; i++) Assert.Equal(i == k, sel.Buttons_Textures[i].GraphicsImage!.activeSelf);
    }

    [Fact]
    public void Completed_challenges_read_completed_and_a_short_record_counts_the_rest_as_open()
    {
        using var host = new HeadlessHost();
        var sel = Open(host, () =>
        {
            Prefs.SetInt(PrefKeys.LevelsCleared, 10);
            // The record is for index 4, mission 5. It has flags for challenges 0 and 1 and none
            // for challenge 2.
            Prefs.SetString(PrefKeys.CompletionData(4), "{\"completedChallenges\":[true,false]}");
        });
        sel.MissionSelected(4);
        var m = Table.Mission(5);
        // Guards the premise: with only two challenges in the table the record would no longer be
        // too short.
        Assert.Equal(3, m.Challenges.Count);
        // The completed text replaces the task in the store as well as on the label, so readers of
        // the key get it too.
        Assert.Equal(LevelSelection.CompletedText, Prefs.GetString(PrefKeys.Challenges(0)));
        Assert.Equal(LevelSelection.CompletedText, sel.Total_Chalenges[0].Challenge_Discription_Text!.text);
        Assert.Equal(m.Challenges[1].Text, Prefs.GetString(PrefKeys.Challenges(1)));
        Assert.Equal(m.Challenges[2].Text, Prefs.GetString(PrefKeys.Challenges(2)));
    }

    [Fact]
    public void A_shorter_level_hides_the_extra_rows_and_leaves_their_keys()
    {
        using var host = new HeadlessHost();
        var sel = Open(host, () => Prefs.SetInt(PrefKeys.LevelsCleared, 20));
        // Mission 13 has four challenges and fills keys 0 to 3; mission 14 has two and rewrites
        // just keys 0 and 1.
        sel.MissionSelected(12);
        var four = Table.Mission(13).Challenges;
        sel.MissionSelected(13);
        Assert.Equal(2, Table.Mission(14).Challenges.Count);
        Assert.False(sel.TotalChallengesObjects[2].activeSelf);
        Assert.False(sel.TotalChallengesObjects[3].activeSelf);
        // Keys 2 and 3 still hold mission 13's texts, so a filled key says nothing about how many
        // challenges the chosen mission has.
        Assert.Equal(four[2].Text, Prefs.GetString(PrefKeys.Challenges(2)));
        Assert.Equal(four[3].Text, Prefs.GetString(PrefKeys.Challenges(3)));
    }

    [Fact]
    public void Stars_and_ticks_follow_the_records_and_the_chosen_levels_count()
    {
        using var host = new HeadlessHost();
        var sel = Open(host, () =>
        {
            Prefs.SetInt(PrefKeys.LevelsCleared, 3);
            Prefs.SetString(PrefKeys.CompletionData(0), "{\"completedChallenges\":[true,true,true]}");
            Prefs.SetString(PrefKeys.CompletionData(1), "{\"completedChallenges\":[false]}");
            Prefs.SetString(PrefKeys.CompletionData(5), "{\"completedChallenges\":[true]}");
            Prefs.SetString(PrefKeys.CompletionData(2), "not json");
            // Two separate records are in play: CompletionData goes by level index and holds
            // flags, CompletedChallenges goes by mission number and holds a count.
            Prefs.SetInt(PrefKeys.CompletedChallenges(4), 1);
        });
        var b = sel.Buttons_Textures;
        Assert.True(b[0].Tick!.activeSelf);
        Assert.Equal(1f, b[0].StarsLevelBtn!.fillAmount);
        Assert.False(b[1].Tick!.activeSelf);
        Assert.Equal(0f, b[1].StarsLevelBtn!.fillAmount);
        Assert.False(b[2].Tick!.activeSelf); // unreadable record: nothing done
        Assert.False(b[5].Tick!.activeSelf); // locked levels are not looked at
        Assert.Equal(0f, b[5].StarsLevelBtn!.fillAmount);

        sel.MissionSelected(3); // level 3 has one challenge; "CompletedChallenges4" = 1
        // Index 3 is mission 4: one done out of one gives a full fill.
        Assert.Equal(1f, b[3].StarsLevelBtn!.fillAmount);
        Assert.Equal(1f, sel.StarsMain!.fillAmount);
        sel.MissionSelected(0); // no count stored for mission 1
        // The main stars follow the stored count, not the flags: level 0 has its three flags set
        // and still shows 0 here.
        Assert.Equal(0f, sel.StarsMain.fillAmount);
    }

    [Theory]
    [InlineData(-1, 0)]
    [InlineData(0, 0)]
    [InlineData(5, 0)]
    [InlineData(6, 1)]
    [InlineData(13, 2)]
    [InlineData(29, 4)]
    [InlineData(35, 5)]
    [InlineData(36, 6)]
    [InlineData(38, 6)]
    [InlineData(39, 6)]
    public void The_map_opens_on_the_page_of_the_newest_level(int cleared, int page)
    {
        // Six levels make a page: 5 / 6 is page 0, 6 / 6 is page 1, 35 / 6 is page 5, and page 6
        // holds the last three, 36 to 38.
        using var host = new HeadlessHost();
        var sel = Open(host, () => Prefs.SetInt(PrefKeys.LevelsCleared, cleared));
        var pager = sel.sceneObject.GetComponentInChildren<ScrollSnapRect>()!;
        Assert.Equal(page, pager.currentPage);
        // Open runs a single frame, so the map has to start at this offset rather than scroll to
        // it.
        Assert.Equal(pager.pagePositions[page].X, Scroll(pager).content!.anchoredPosition.X, 1);
        // The newest level's button is on screen, inside the map's view.
        int newest = Math.Clamp(cleared, 0, N - 1);
        var view = Scroll(pager).viewport!.screenRect;
        var at = sel.Buttons_Textures[newest].myBtn!.Rect().screenPosition;
        // Pages lie side by side, so the horizontal range is enough to tell a wrong page.
        Assert.InRange(at.X, view.xMin, view.xMax);
    }

    [Fact]
    public void Arrows_step_one_page_and_stop_at_the_ends()
    {
        using var host = new HeadlessHost();
        var sel = Open(host);
        var pager = sel.sceneObject.GetComponentInChildren<ScrollSnapRect>()!;
        // An empty store opens the map on page 0, so there is nothing before it to step to.
        pager.PreviousScreen();
        host.RunSeconds(1f);
        Assert.Equal(0, pager.currentPage);
        pager.NextScreen();
        // Page turns are animated; the second lets the content come to rest before its offset is
        // read.
        host.RunSeconds(1f);
        Assert.Equal(1, pager.currentPage);
        Assert.Equal(pager.pagePositions[1].X, Scroll(pager).content!.anchoredPosition.X, 1);
        // Ten steps with no frame between them would lead from page 1 to 11; the pager has to hold
        // at 6, the last page.
        for (int i = 0; i < 10; i++) pager.NextScreen();
        host.RunSeconds(1f);
        Assert.Equal(6, pager.currentPage);
        Assert.False(pager.nextButton!.GetComponent<Button>()!.interactable);
    }

    [Fact]
    public void Arrow_keys_walk_the_open_levels_and_the_map_follows()
    {
        using var host = new HeadlessHost();
        var sel = Open(host, () => Prefs.SetInt(PrefKeys.LevelsCleared, 7));
        var pager = sel.sceneObject.GetComponentInChildren<ScrollSnapRect>()!;
        host.PressKey(Key.Right); // already on the newest open level
        // Index 7 is preselected and stored as mission 8. The level to its right is locked, so the
        // key changes nothing.
        Assert.Equal(8, Prefs.GetInt(PrefKeys.MissionSelected));
        host.PressKey(Key.Left);
        Assert.Equal(7, Prefs.GetInt(PrefKeys.MissionSelected));
        Assert.Equal(Table.Mission(7).Title, Prefs.GetString(PrefKeys.LevelName));
        // Mission 7 is index 6, the first level on page 1, so the next step left crosses to page
        // 0.
        Assert.Equal(1, pager.currentPage);
        host.PressKey(Key.Left);
        host.RunSeconds(1f);
        Assert.Equal(6, Prefs.GetInt(PrefKeys.MissionSelected));
        Assert.Equal(0, pager.currentPage);
        Assert.Equal(pager.pagePositions[0].X, Scroll(pager).content!.anchoredPosition.X, 1);
    }

    [Fact]
    public void A_wheel_notch_over_the_map_turns_one_page()
    {
        using var host = new HeadlessHost();
        var sel = Open(host);
        var pager = sel.sceneObject.GetComponentInChildren<ScrollSnapRect>()!;
        // The pointer is placed over the map first because the wheel acts on what lies under it.
        host.MouseMove(Scroll(pager).viewport!.screenRect.center);
        // A negative notch goes on to the next page, a positive one goes back.
        host.Scroll(-1);
        host.RunSeconds(1f);
        Assert.Equal(1, pager.currentPage);
        Assert.Equal(pager.pagePositions[1].X, Scroll(pager).content!.anchoredPosition.X, 1);
        host.Scroll(1);
        host.RunSeconds(1f);
        Assert.Equal(0, pager.currentPage);
    }
}
