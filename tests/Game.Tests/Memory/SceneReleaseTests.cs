using System.Runtime.CompilerServices;
using Kestrelon.Engine;

namespace Kestrelon.Game.Tests.Memory;

/// <summary>A battle that was left must be collectable: nothing static (nor the bot) may keep the last scene's objects.</summary>
[Collection("Engine")]
public class SceneReleaseTests
{
    [MethodImpl(MethodImplOptions.NoInlining)]
    static WeakReference Play(HeadlessHost host, BattleBot bot, string scene, int frames)
    {
        host.Load(scene);
        for (int i = 0; i < frames; i++) { bot.BeforeFrame(); host.Step(); }
        Assert.NotNull(GameManager.instance);
        return new WeakReference(GameManager.instance);
    }

    static void Collect()
    {
        for (int i = 0; i < 3; i++) { GC.Collect(); GC.WaitForPendingFinalizers(); }
    }

    [Theory]
    [InlineData("Mission24")]
    [InlineData("AirTest")]
    [InlineData("OpeningsTest")]
    public void A_battle_left_for_another_is_collectable(string scene)
    {
        Log.ConsoleEnabled = false;
        Prefs.Open(null);
        Boot.RegisterScenes();
        using var host = new HeadlessHost(seed: 1);
        var bot = new BattleBot(BattleBot.Style.Aggressive);
        // Long enough for the bot to start the mission, pick a target and fire.
        var first = Play(host, bot, scene, 240);
        var loads = new List<WeakReference> { first };
        for (int n = 0; n < 4; n++) loads.Add(Play(host, bot, scene, 20));
        Collect();
        if (first.IsAlive) Assert.Fail("the first battle is still reachable: " + PathFinder.Find(first.Target!));
        Assert.Equal(1, loads.Count(w => w.IsAlive)); // only the running one
        GC.KeepAlive(bot);
    }
}
