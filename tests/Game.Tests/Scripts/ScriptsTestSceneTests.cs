using System.Numerics;
using Kestrelon.Engine;

namespace Kestrelon.Game.Tests.Scripts;

/// <summary>The "ScriptsTest" field end to end: one script at a time, driven by the objects of the scene.</summary>
[Collection("Engine")]
public class ScriptsTestSceneTests
{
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

    [Fact]
    public void Probe()
    {
        using var host = Load("Level9Manager");
        var tank = SceneObject.Find("EnemyTank2Captain")!;
        for (int i = 0; i < 40; i++)
        {
            host.RunSeconds(1f);
            Console.WriteLine($"{i} {tank.transform.position} start={GameManager.StartMission} stop={EnemyAI.StopAll} over={GameManager.GameOver}");
        }
    }
}
