/*
 * Plays Mission 24 in a headless host and checks its outcomes, the texts on its screens, the saved
 * values, and the weapons, markers and mini map during play. Host prepares a store and the scene
 * list; a test may then write Prefs before the battle loads. Outcome tests hand the battle to
 * BattleSim with an idle or aggressive bot, while the others load the scene, usually press Enter
 * to leave the briefing, and drive the input themselves. Results are read from static instances
 * and Prefs while the host is still alive.
 */
using Kestrelon.Engine;

namespace Kestrelon.Game.Tests.Battle;

/// <summary>Mission 24 end to end through the headless host: the screens a player sees and the store after them.</summary>
[Collection("Engine")]
public class ScenarioTests
{
    /// <summary>
    /// The store and the build list are set up before the host exists, and the seed is fixed so
    /// each test starts from the same one. Values a battle should find in the store belong between
    /// this call and the load.
    /// </summary>
    static HeadlessHost Host()
    {
        Log.ConsoleEnabled = false;
        Prefs.Open(null);
        Scenes.ClearBuildList();
        Boot.RegisterScenes();
        return new HeadlessHost(seed: 3);
    }

    /// <summary>
    /// A wrong path or an object without a Text throws here, which fails the test at the lookup.
    /// </summary>
    static string Text(string path) => SceneObject.Find(path)!.GetComponent<Kestrelon.Engine.UI.Text>()!.text;

    [Fact]
    public void Idle_player_is_under_fire_in_the_first_minute_and_loses()
    {
        using var host = Host();
        // -1 means no crack seen yet. If the glass never cracks, the value stays below the range
        // checked at the end and the test fails.
        float firstCrack = -1f;
        var r = BattleSim.Run(host, "Mission24", BattleBot.Style.Idle, 900f, () =>
        {
            // Only the first sighting is kept, so later cracks do not move the time.
            if (firstCrack < 0 && Component.FindObjectOfType<GlassTexture>() is { count: > 0 }) firstCrack = Time.timeSinceLevelLoad;
        });
        Assert.Equal("failed", r.outcome);
        Assert.InRange(firstCrack, 0f, 60f);
    }

    [Fact]
    public void Idle_player_fails_when_the_countdown_runs_out()
    {
        using var host = Host();
        // Values other than zero make it visible that a loss leaves progress and money as they
        // were.
        Prefs.SetInt("LevelsCleared", 23);
        Prefs.SetInt("Money", 500);
        string lastClock = "";
        // Glass that cannot break, so the countdown decides; it runs from the briefing's start.
        var r = BattleSim.Run(host, "Mission24", BattleBot.Style.Idle, 900f, () => GlassTexture.once = false);

        Assert.Equal("failed", r.outcome);
        // The upper bound allows one second past the countdown for the failure to be noticed and
        // the run to end.
        Assert.InRange(r.gameSeconds, Mission24Scene.CountdownSeconds, Mission24Scene.CountdownSeconds + 1f);
        var gm = GameManager.instance!;
        Assert.True(gm.GameOver_Menu!.visible);
        Assert.False(gm.Levelclear_menu!.visible);
        Assert.False(gm.gameplaymenu!.visible);
        Assert.Equal("Mission Failed!", Text("Canvas/GameOverMenu/Card/Messages/Heading"));
        Assert.Equal("Time ran out on the Green Road. The enemy dug in.", Text("Canvas/GameOverMenu/Card/Messages/Message"));
        Assert.Equal("0/3", Text("Canvas/GameOverMenu/Card/ChallengesDone"));
        lastClock = setTimerText.instance!.GameplayTimerText!.text;
        // The card must show the same time as the gameplay clock.
        Assert.Equal(lastClock, Text("Canvas/GameOverMenu/Card/Time"));

        Assert.Equal(1, Prefs.GetInt("GameOver"));
        Assert.Equal(23, Prefs.GetInt("LevelsCleared"));
        Assert.Equal(500, Prefs.GetInt("Money"));
        // The challenge total is stored even for a lost battle, with 0 of 3 completed.
        Assert.Equal(3, Prefs.GetInt("TotalChallenges24"));
        Assert.Equal(0, Prefs.GetInt("CompletedChallenges24"));
        Assert.Equal(24, Prefs.GetInt("MissionSelected"));
        Assert.Equal("Green Road", Prefs.GetString("LevelName"));
        Assert.Equal(0, r.tallies["Total_Kills"]);
        Assert.True(r.changedKeys.ContainsKey("GameOver"));
    }

    [Fact]
    public void Destroying_every_enemy_clears_the_mission_pays_and_records_progress()
    {
        using var host = Host();
        Prefs.SetInt("LevelsCleared", 23);
        host.Load("Mission24");
        host.Step();
        // Enter closes the briefing and starts the mission, which the next check confirms.
        host.PressKey(Key.Enter);
        Assert.True(GameManager.StartMission);
        Assert.Equal("Destroy tanks: 5", Text("Canvas/GameplayMenu/ChallengeMenu/Challenge1/Description"));

        // Kill them one a second, as the weapons' death path does.
        foreach (var tag in new[] { "Jeep", "Tank", "EnemyRPG" })
            foreach (var o in SceneObject.FindObjectsWithTag(tag))
            {
                // Calling the death method directly leaves aiming and ammunition out of the test,
                // while kills, rewards and challenges are still counted.
                o.GetComponent<EnemyAI>()!.Destroy_Me();
                host.RunSeconds(1f);
            }
        Assert.Equal(20, GameManager.Total_Kills);
        // Longer than the 3 s between the goal being met and the cleared screen.
        host.RunSeconds(3.5f);

        var gm = GameManager.instance!;
        Assert.Equal("cleared", BattleSim.Outcome());
        Assert.True(gm.Levelclear_menu!.visible);
        Assert.False(gm.GameOver_Menu!.visible);
        Assert.Equal("Mission Accomplished!", Text("Canvas/LevelClearMenu/Card/Messages/Heading"));
        Assert.Equal("3/3", Text("Canvas/LevelClearMenu/Card/ChallengesDone"));
        Assert.Equal(setTimerText.instance!.GameplayTimerText!.text, Text("Canvas/LevelClearMenu/Card/Time"));
        Assert.True(setTimerText.stop);

        Assert.Equal(24, Prefs.GetInt("LevelsCleared"));
        Assert.Equal(1, Prefs.GetInt("adss_clear"));
        Assert.Equal(3, Prefs.GetInt("CompletedChallenges24"));
        // This record counts missions from zero, so mission 24 is stored under 23, while
        // CompletedChallenges24 uses the mission's own number.
        Assert.Equal("{\"completedChallenges\":[true,true,true]}", Prefs.GetString("Mission_23_CompletionData"));
        // Kills: 5 jeeps x 15, 5 tanks x 20, 10 rocket troops x 25; challenges 3 x 100; clearing 100.
        Assert.Equal(425, GameManager.LevelCash);
        // 425 for kills, 300 for challenges and 100 for clearing make 825. LevelCash above holds
        // only the 425 for kills.
        Assert.Equal(425 + 300 + 100, Prefs.GetInt("Money"));
        // Five coins for each of the three challenges, one for the clear, and the level's own
        // coins.
        Assert.Equal(3 * 5 + 1 + GameManager.instance!.LevelCoins, Prefs.GetInt("Coins"));
        Assert.Equal(100, Prefs.GetInt("LeaderBoardScore"));
        // Kind score plus each unit's own bonus.
        Assert.Equal(5 * (300 + 20) + 5 * (500 + 40) + 10 * (600 + 30), Prefs.GetInt("TotalScore"));

        // Next leaves behind the loading panel for mission 25's build index.
        gm.Manager!.Next(gm.Levelclear_menu);
        Assert.True(gm.Manager.loadingmenu!.visible);
        // The flag has to be down before the next battle, or that battle would count as already
        // cleared.
        Assert.False(GameManager.LevelCleared);
    }

    [Fact]
    public void Replay_after_a_failure_starts_a_fresh_battle()
    {
        using var host = Host();
        var r = BattleSim.Run(host, "Mission24", BattleBot.Style.Idle, 900f);
        Assert.Equal("failed", r.outcome);
        var first = GameManager.instance!;
        first.Manager!.Replay(first.GameOver_Menu);
        Assert.True(first.Manager.loadingmenu!.visible);
        // The reload takes several frames, so the test waits for a different GameManager. The null
        // check covers the time when there is none, and a reload that takes over 10 s fails the
        // assertion.
        Assert.True(host.RunUntil(() => GameManager.instance != first && GameManager.instance != null, 10f));
        // Two more frames let the new battle finish starting before its state is read.
        host.Step(2);

        var gm = GameManager.instance!;
        Assert.Equal(Mission24Scene.BuildIndex, Scene.Current!.buildIndex);
        Assert.False(GameManager.GameOver);
        Assert.False(gm.CompleteFail);
        Assert.False(gm.Blocked);
        Assert.True(gm.Manager!.InstructionsMenu!.visible);
        Assert.False(gm.GameOver_Menu!.visible);
        Assert.Equal(1f, Time.timeScale);
        // Behind the briefing the gameplay clock stands still while the mission countdown is
        // already on, with its timer close to zero again.
        Assert.True(setTimerText.stop);
        var countdown = Component.FindObjectOfType<TimeMission>()!;
        Assert.True(countdown.TimeMissionBool);
        Assert.True(countdown.timer < 1f);
        // All 20 targets are back, whatever the first battle did to them.
        Assert.Equal(20, SceneObject.FindObjectsWithTag("Jeep").Length + SceneObject.FindObjectsWithTag("Tank").Length + SceneObject.FindObjectsWithTag("EnemyRPG").Length);
    }

    [Fact]
    public void Aggressive_bot_clears_mission_24()
    {
        using var host = Host();
        var r = BattleSim.Run(host, "Mission24", BattleBot.Style.Aggressive, 600f);
        Assert.Equal("cleared", r.outcome);
        Assert.True(r.tallies["Total_Kills"] >= 20);
        // The lower bound catches a mission that clears itself without a fight; the upper one is
        // where the countdown would have lost it.
        Assert.InRange(r.gameSeconds, 20f, Mission24Scene.CountdownSeconds);
        Assert.Equal(24, Prefs.GetInt("LevelsCleared"));
        Assert.True(GameManager.instance!.Levelclear_menu!.visible);
        // Moving and fighting keeps the camera's glass far from breaking.
        Assert.InRange(Component.FindObjectOfType<GlassTexture>()!.count, 0, 3);
    }

    [Theory]
    [InlineData(1)] // the launcher rocket; mission 24's drone carries no heavy rocket
    public void The_ammunition_gauge_drains_with_each_round_and_a_top_up_shows_no_reloading_panel(int slot)
    {
        using var host = Host();
        host.Load("Mission24");
        host.Step();
        host.PressKey(Key.Enter);
        var wc = PlayerController.instance!.flight!;
        // Full from the start, before the weapon is ever picked.
        Assert.True(WeaponRounds.Of(wc, slot, out int left, out int full));
        Assert.Equal(full, left);
        // Slots count from zero and keys from one, so slot 1 is picked with the 2 key.
        host.PressKey(Key.Alpha1 + slot);
        var launcher = wc.WeaponLists[slot];
        var gauge = gamplaymanager.instance!.fillReloading!.myTexture!;
        host.Step();
        Assert.Equal(launcher.AmmoMax, launcher.Ammo);
        Assert.Equal(1f, gauge.fillAmount);

        Input.SetKey(Key.F, true);
        // F stays down only until the first round has left. The frame after it gives the gauge
        // time to follow the new count.
        Assert.True(host.RunUntil(() => launcher.Ammo < launcher.AmmoMax, 3f));
        host.Step();
        // The gauge shows rounds left as a share of the maximum: with 3 of 4 left it would stand
        // at 0.75.
        Assert.Equal((float)launcher.Ammo / launcher.AmmoMax, gauge.fillAmount, 3);
        Assert.True(gauge.fillAmount < 1f);
        Input.SetKey(Key.F, false);
        var panel = Component.FindObjectOfType<ReloadingMenu>()!.Reloading_Menu!;
        // The panel is checked on each of 30 frames, since a brief flash would be missed by a
        // single look at the end.
        for (int i = 0; i < 30; i++) { host.Step(); Assert.False(panel.activeSelf); }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_first_mini_gun_burst_lands_under_the_crosshair(bool zoomed)
    {
        using var host = Host();
        host.Load("Mission24");
        host.Step();
        host.PressKey(Key.Enter);
        if (zoomed) host.PressKey(Key.Z);
        host.RunSeconds(2.1f); // the aim takes over two seconds after the scene loads
        var cam = Camera.main!;
        // The crosshair's ray passes through 0.5, 0.4 of the view, not its centre. AimPoint turns
        // it into the world point that the rounds are measured against.
        LauncherAim.AimPoint(cam.ViewportPointToRay(new System.Numerics.Vector3(0.5f, 0.4f, 0)), Layers.DefaultRaycastLayers, 5000, out var aim);

        // Where each round's flight line meets the ground the crosshair is on.
        // Rounds come from a pool, so each is taken while it is still near the barrel.
        var landing = new List<System.Numerics.Vector3>();
        var drone = PlayerController.instance!.transform;
        Input.SetKey(Key.F, true);
        for (int i = 0; i < 30; i++)
        {
            host.Step();
            foreach (var b in Scene.Current!.ObjectsWithTag("Bullet"))
            {
                var o = b.transform.position; var f = b.transform.forward;
                // Pooled rounds that are inactive, or already more than 6 units from the drone,
                // are skipped. A round that stays near for several frames is counted once per
                // frame, so the list holds sightings, not separate rounds.
                if (!b.activeInHierarchy || System.Numerics.Vector3.Distance(o, drone.position) > 6f) continue;
                // Follows the flight line down to the height of the aim point. From height 20 to 0
                // with a forward Y of -0.5 the factor is 40, so the round lands 40 forward vectors
                // ahead. The round must not fly level, as f.Y divides.
                landing.Add(o + f * ((aim.Y - o.Y) / f.Y));
            }
        }
        Input.SetKey(Key.F, false);
        Assert.True(landing.Count >= 3, $"{landing.Count} rounds seen");
        // The mean is compared, so single rounds may scatter as long as the burst centres within
        // half a unit of the aim.
        var mean = landing.Aggregate(System.Numerics.Vector3.Zero, (a, v) => a + v) / landing.Count;
        Assert.True(System.Numerics.Vector3.Distance(mean, aim) < 0.5f, $"rounds land around {mean}, the crosshair points at {aim}");
    }

    [Fact]
    public void No_battle_text_is_drawn_below_12_pixels_in_an_800_by_600_window()
    {
        using var host = Host();
        host.Load("Mission24");
        host.Step();
        // Each label at the scale of its own canvas (the settings screen lays out on a smaller reference).
        static float ScaleOf(Kestrelon.Engine.UI.Text t)
            => Kestrelon.Engine.UI.Canvas.ScaleFor(800, 600, t.GetComponentInParent<Kestrelon.Engine.UI.Canvas>()?.rootCanvas.referenceResolution ?? new System.Numerics.Vector2(1920, 1080));
        // Inactive labels are included, so menus that are closed count too. A label that sizes
        // itself is judged by the smallest size it may shrink to, and one outside any canvas is
        // measured against 1920 x 1080.
        var small = Component.FindObjectsOfType<Kestrelon.Engine.UI.Text>(true)
            .Where(t => (t.autoSize ? MathF.Min(t.fontSizeMin, t.fontSize) : t.fontSize) * ScaleOf(t) < 12f)
            .Select(t => t.sceneObject.name + " " + t.fontSize).ToList();
        Assert.True(small.Count == 0, "too small at 800 x 600: " + string.Join(", ", small));
    }

    [Fact]
    public void Off_screen_arrows_ride_the_edge_of_the_open_battlefield_clear_of_the_middle()
    {
        using var host = Host();
        host.Load("Mission24");
        host.Step();
        host.PressKey(Key.Enter);
        host.Step(3);
        var layout = Component.FindObjectOfType<MarkerLayout>()!;
        float k = layout.GetComponentInParent<Kestrelon.Engine.UI.Canvas>()!.scaleFactor;
        // The same margins and canvas scale that the layout works with give the rectangle whose
        // border the arrows should follow.
        var safe = MarkerLayout.SafeArea(Screen.width, Screen.height, k, layout.hudMargins);
        int seen = 0;
        foreach (var m in OffScreenMarker.All)
        {
            var r = m.Indicator.pointer;
            // Only visible arrows count; a target on screen, or a marker without a pointer, has
            // none to check.
            if (r == null || m.Indicator.isOnScreen || !r.sceneObject.activeSelf) continue;
            seen++;
            var p = r.screenPosition;
            // Distance to the nearest of the four edge lines. In an area from 100 to 700 across
            // and 100 to 500 up, an arrow at (100, 300) gives 0 and one at (400, 300) gives 200.
            float toEdge = MathF.Min(MathF.Min(MathF.Abs(p.X - safe.xMin), MathF.Abs(p.X - safe.xMax)), MathF.Min(MathF.Abs(p.Y - safe.yMin), MathF.Abs(p.Y - safe.yMax)));
            Assert.True(toEdge < 1f, $"arrow at {p}, safe area {safe}");
            // The middle is a box half the screen wide and half as high. At 800 x 600 it spans 200
            // to 600 across and 150 to 450 up, and an arrow must be outside it in at least one
            // direction.
            Assert.False(MathF.Abs(p.X - Screen.width / 2f) < Screen.width * 0.25f && MathF.Abs(p.Y - Screen.height / 2f) < Screen.height * 0.25f, $"arrow at {p} in the middle of the screen");
        }
        // Without this the test would pass when no arrow was shown at all.
        Assert.True(seen > 0);
    }

    [Fact]
    public void The_mini_map_tells_enemies_rockets_and_the_drone_apart_and_frames_the_view()
    {
        using var host = Host();
        host.Load("Mission24");
        host.Step();
        host.PressKey(Key.Enter);
        host.Step(2);
        var map = MiniMapPanel.instance!;
        var dots = map.iconLayer!.sceneObject.GetComponentsInChildren<Kestrelon.Engine.UI.Image>();
        var enemy = dots.First(d => d.sceneObject.name.StartsWith("Dot_"));
        var rocket = map.iconLayer.Find("Rocket0")!.sceneObject.GetComponent<Kestrelon.Engine.UI.Image>(); // hidden until one flies
        var drone = map.playerIcon!.GetComponent<Kestrelon.Engine.UI.Image>()!;
        Assert.NotNull(rocket);
        // Three distinct colours among three icons means that no two are alike.
        Assert.Equal(3, new[] { enemy.color, rocket!.color, drone.color }.Distinct().Count());

        // The view frame boxes the ground the camera sees, the drone inside it.
        var frame = map.viewFrame!;
        Assert.True(frame[0].sizeDelta.X > 10 && frame[2].sizeDelta.Y > 10);
        var p = map.playerIcon.anchoredPosition;
        // Entries 2 and 3 are the left and right sides of the frame, 1 and 0 the bottom and top.
        // The drone may sit up to 20 units below the bottom side.
        Assert.InRange(p.X, frame[2].anchoredPosition.X, frame[3].anchoredPosition.X);
        Assert.InRange(p.Y, frame[1].anchoredPosition.Y - 20, frame[0].anchoredPosition.Y);
    }

    [Fact]
    public void A_battle_left_paused_ends_the_sim_on_frames_instead_of_never()
    {
        using var host = Host();
        host.Load("Mission24");
        host.Step(2);
        // Paused before the sim takes over, so game time hardly advances and the 5 s limit alone
        // would not end the run.
        GameManager.instance!.PauseGame();
        host.Step();
        var r = BattleSim.Play(host, BattleBot.Style.Idle, 5f);
        Assert.Equal("none", r.outcome);
        // The cap on frames is four times the limit at 60 frames a second: 5 x 4 x 60 = 1200, with
        // 2 to spare.
        Assert.InRange(r.frames, 1, (int)(5f * 4f * 60f) + 2);
        Assert.True(r.gameSeconds < 1f, "paused game time crawls");
    }
}
