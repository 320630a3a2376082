/*
 * Plays the ActorsTest scene from start to finish without a window. One test lets the bot fight it
 * and samples the tank column and the crowd as it goes; the other leaves a bomber alone and
 * expects the battle to be lost. Both rebuild the static scene list and clear the mission flag
 * before they create the host.
 */
using Kestrelon.Engine;

namespace Kestrelon.Game.Tests.Actors;

/// <summary>The actors' test field end to end: the bot plays it headless as the sim does.</summary>
[Collection("Engine")]
public class ActorsSceneTests
{
    /// <summary>
    /// Two seeds, so that the win does not hang on one run of random numbers.
    /// </summary>
    [Theory]
    [InlineData(5)]
    [InlineData(11)]
    public void TheBotStopsBothBombersCleanlyWhileTheColumnDrivesOn(int seed)
    {
        Log.ConsoleEnabled = false;
        Prefs.Open(null);
        Scenes.ClearBuildList();
        Boot.RegisterScenes();
        // As in a fresh game: the mission flag of an earlier battle in this process would release the field early.
        GameManager.StartMission = false;
        using var host = new HeadlessHost(seed: seed);
        float columnStart = float.NaN, columnEnd = 0;
        int civilians = 0, friends = 0;
        var r = BattleSim.Run(host, "ActorsTest", BattleBot.Style.Aggressive, 400f, () =>
        {
            var lead = SceneObject.Find("FriendTank0");
            // Sampling stops once the lead tank is gone, so the figures keep their last values
            // from while it was alive.
            if (lead == null || lead.destroyed) return;
            // NaN marks that no start has been taken yet, so only the first sample sets it.
            if (float.IsNaN(columnStart)) columnStart = lead.transform.position.Z;
            columnEnd = lead.transform.position.Z;
            civilians = Scene.Current!.CountWithTag("Crowd");
            friends = Scene.Current.CountWithTag("Friend");
        });
        // On a failure, say who was still standing and what became of the bombers.
        string standing = string.Join(", ", Component.FindObjectsOfType<EnemyAI>().Select(e => e.name + " at " + e.transform.position));
        Assert.True(r.outcome == "cleared", $"{r.outcome} after {r.gameSeconds:0} s; standing: {standing}; "
            + string.Join(" | ", Log.Recent.Select(l => l.line).Where(l => l.Contains("bomber"))));
        Assert.Equal(40, civilians);
        // The field starts with 8 friends, and losses are allowed as long as the tally accounts
        // for each one.
        Assert.Equal(8 - r.tallies["friendKilled"], friends);
        Assert.True(columnEnd > columnStart + 10, $"the column drove from {columnStart} to {columnEnd}");
        Assert.Equal(47, Scenes.IndexOf("ActorsTest"));
    }

    [Fact]
    public void ABomberLeftAloneWalksIntoTheChapelAndTheBattleIsLost()
    {
        Log.ConsoleEnabled = false;
        Prefs.Open(null);
        Scenes.ClearBuildList();
        Boot.RegisterScenes();
        GameManager.StartMission = false;
        using var host = new HeadlessHost(seed: 5);
        host.Load("ActorsTest");
        host.Step();
        // The only input in this test: nobody shoots, so the bomber is free to walk.
        host.PressKey(Key.Enter);
        var bomber = Component.FindObjectsOfType<EnemyAI>().Single(e => e.name == "Bomber1");
        var gm = GameManager.instance!;
        Assert.True(host.RunUntil(() => gm.CompleteFail, 120f), "nothing ended the battle");
        Assert.True(bomber.Destroyed, "the bomber got through to the chapel");
        // The request to end the battle comes first and GameOver follows later, hence a second
        // wait.
        Assert.True(host.RunUntil(() => GameManager.GameOver, 5f));
        Assert.False(GameManager.LevelCleared);
    }
}
