/*
 * Loads the real "ScriptsTest" scene with one script chosen through a preference, acts on the
 * field once and waits for the battle to be decided. Load must store the choice before the scene
 * loads, because ScriptPicker selects the script from it. Outcome then runs the host until
 * GameManager reports an end or time runs out.
 */
using System.Numerics;
using Kestrelon.Engine;

namespace Kestrelon.Game.Tests.Scripts;

/// <summary>The "ScriptsTest" field end to end: one script at a time, driven by the objects of the scene.</summary>
[Collection("Engine")]
public class ScriptsTestSceneTests
{
    /// <summary>
    /// Scenes are registered afresh each time, and the fixed seed gives each run the same random
    /// start. One step passes before Enter is pressed.
    /// </summary>
    static HeadlessHost Load(string script)
    {
        Log.ConsoleEnabled = false;
        Prefs.Open(null);
        Prefs.SetString(ScriptPicker.PrefKey, script);
        Scenes.ClearBuildList();
        Boot.RegisterScenes();
        var host = new HeadlessHost(seed: 5);
        host.Load("ScriptsTest");
        host.Step();
        host.PressKey(Key.Enter);
        return host;
    }

    /// <summary>
    /// Places the object at its goal in one jump instead of driving it there; an unknown name
    /// throws.
    /// </summary>
    static void Move(string name, Vector3 to)
    {
        var o = SceneObject.Find(name)!;
        o.transform.position = to;
    }

    /// <summary>
    /// Returns as soon as either flag is set. Failure is tested first, so it wins if both are.
    /// </summary>
    static string Outcome(HeadlessHost host, float seconds)
    {
        host.RunUntil(() => GameManager.GameOver || GameManager.LevelCleared, seconds);
        return GameManager.GameOver ? "failed" : GameManager.LevelCleared ? "cleared" : "none";
    }

    static readonly Vector3 Gate = new(0, 0, 100), AtPier = new(-40, 0.2f, 60);

    [Theory]
    // script, what happens on the field, outcome
    [InlineData("Level9Manager", "wait", "failed")]         // the command tank drives into the gate
    [InlineData("Level9Manager", "tower", "cleared")]
    [InlineData("Level6Manager", "wait", "failed")]         // any tank at the border post
    [InlineData("Level6Manager", "captain", "cleared")]
    [InlineData("Level8Manager", "tower", "cleared")]
    [InlineData("Level10Manager", "escort", "cleared")]
    [InlineData("Level7Manager", "escort", "cleared")]
    [InlineData("Level17Manager", "boat", "failed")]
    [InlineData("Level36Manager", "wait", "none")]
    [InlineData("LevelCompleteTrigger", "wait", "failed")]
    [InlineData("CompleteFailTrigger", "escort", "cleared")]
    public void Scripts_decide_the_test_field(string script, string action, string outcome)
    {
        using var host = Load(script);
        // Confirms the picker chose the script under test; otherwise another script could produce
        // the expected outcome.
        Assert.Equal(script, Component.FindObjectOfType<ScriptPicker>()!.picked!.name);
        // "wait" matches no case, so the field is left to play out by itself.
        switch (action)
        {
            case "tower": Component.FindObjectsOfType<EnemyAI>().First(e => e.name == "Tower").Destroy_Me(); break;
            case "captain": Component.FindObjectsOfType<EnemyAI>().First(e => e.name == "EnemyCaptain").Destroy_Me(); break;
            case "escort": Move("FriendTank", Gate); break;
            case "boat": Move("Boat", AtPier); break;
        }
        // An expected "none" has to last the full 40 simulated seconds without a decision.
        Assert.Equal(outcome, Outcome(host, 40f));
    }
}
