using Kestrelon.Engine;

namespace Kestrelon.Game.Tests.Battle;

/// <summary>Mission 24 end to end through the headless host: the screens a player sees and the store after them.</summary>
[Collection("Engine")]
public class ScenarioTests
{
    static HeadlessHost Host()
    {
        Log.ConsoleEnabled = false;
        Prefs.Open(null);
        Scenes.ClearBuildList();
        Boot.RegisterScenes();
        return new HeadlessHost(seed: 3);
    }

    static string Text(string path) => SceneObject.Find(path)!.GetComponent<Kestrelon.Engine.UI.Text>()!.text;

    [Fact]
    public void Idle_player_fails_when_the_countdown_runs_out()
    {
        using var host = Host();
        Prefs.SetInt("LevelsCleared", 23);
        Prefs.SetInt("Money", 500);
        string lastClock = "";
        // The idle player starts the mission and does nothing; the glass is kept whole so that the
        // countdown, not the enemy's fire, is what ends it.
        var r = BattleSim.Run(host, "Mission24", BattleBot.Style.Idle, 900f, () => GlassTexture.once = false);

        Assert.Equal("failed", r.outcome);
        Assert.InRange(r.gameSeconds, Mission24Scene.CountdownSeconds, Mission24Scene.CountdownSeconds + 1f);
        var gm = GameManager.instance!;
        Assert.True(gm.GameOver_Menu!.visible);
        Assert.False(gm.Levelclear_menu!.visible);
        Assert.False(gm.gameplaymenu!.visible);
        Assert.Equal("Mission Failed!", Text("Canvas/GameOverMenu/Card/Messages/Heading"));
        Assert.Equal("Time ran out on the Green Road. The enemy dug in.", Text("Canvas/GameOverMenu/Card/Messages/Message"));
        Assert.Equal("0/3", Text("Canvas/GameOverMenu/Card/ChallengesDone"));
        lastClock = setTimerText.instance!.GameplayTimerText!.text;
        Assert.Equal(lastClock, Text("Canvas/GameOverMenu/Card/Time"));

        Assert.Equal(1, Prefs.GetInt("GameOver"));
        Assert.Equal(23, Prefs.GetInt("LevelsCleared"));
        Assert.Equal(500, Prefs.GetInt("Money"));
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
        host.PressKey(Key.Enter);
        Assert.True(GameManager.StartMission);
        Assert.Equal("Destroy tanks: 5", Text("Canvas/ChallengeMenu/Challenge1/Description"));

        // Kill them one a second, as the weapons' death path does.
        foreach (var tag in new[] { "Jeep", "Tank", "EnemyRPG" })
            foreach (var o in SceneObject.FindObjectsWithTag(tag))
            {
                o.GetComponent<EnemyAI>()!.Destroy_Me();
                host.RunSeconds(1f);
            }
        Assert.Equal(20, GameManager.Total_Kills);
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
        Assert.Equal("{\"completedChallenges\":[true,true,true]}", Prefs.GetString("Mission_23_CompletionData"));
        // Kills: 5 jeeps x 15, 5 tanks x 20, 10 rocket troops x 25; challenges 3 x 100; clearing 100.
        Assert.Equal(425, GameManager.LevelCash);
        Assert.Equal(425 + 300 + 100, Prefs.GetInt("Money"));
        Assert.Equal(3 * 5 + 1 + GameManager.instance!.LevelCoins, Prefs.GetInt("Coins"));
        Assert.Equal(100, Prefs.GetInt("LeaderBoardScore"));
        // Kind score plus each unit's own bonus.
        Assert.Equal(5 * (300 + 20) + 5 * (500 + 40) + 10 * (600 + 30), Prefs.GetInt("TotalScore"));

        // Next leaves behind the loading panel for mission 25's build index.
        gm.Manager!.Next(gm.Levelclear_menu);
        Assert.True(gm.Manager.loadingmenu!.visible);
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
        Assert.True(host.RunUntil(() => GameManager.instance != first && GameManager.instance != null, 10f));
        host.Step(2);

        var gm = GameManager.instance!;
        Assert.Equal(Mission24Scene.BuildIndex, Scene.Current!.buildIndex);
        Assert.False(GameManager.GameOver);
        Assert.False(gm.CompleteFail);
        Assert.False(gm.Blocked);
        Assert.True(gm.Manager!.InstructionsMenu!.visible);
        Assert.False(gm.GameOver_Menu!.visible);
        Assert.Equal(1f, Time.timeScale);
        Assert.True(setTimerText.stop);
        var countdown = Component.FindObjectOfType<TimeMission>()!;
        Assert.True(countdown.TimeMissionBool);
        Assert.True(countdown.timer < 1f);
        Assert.Equal(20, SceneObject.FindObjectsWithTag("Jeep").Length + SceneObject.FindObjectsWithTag("Tank").Length + SceneObject.FindObjectsWithTag("EnemyRPG").Length);
    }

    [Fact]
    public void Aggressive_bot_clears_mission_24()
    {
        using var host = Host();
        var r = BattleSim.Run(host, "Mission24", BattleBot.Style.Aggressive, 600f);
        Assert.Equal("cleared", r.outcome);
        Assert.True(r.tallies["Total_Kills"] >= 20);
        Assert.InRange(r.gameSeconds, 20f, Mission24Scene.CountdownSeconds);
        Assert.Equal(24, Prefs.GetInt("LevelsCleared"));
        Assert.True(GameManager.instance!.Levelclear_menu!.visible);
    }
}
