/*
 * Builds a battle for one mission without its named scene and checks that the hour and weather in
 * RenderSettings match that mission's campaign row.
 */
using Kestrelon.Engine;

namespace Kestrelon.Game.Tests.Battle;

/// <summary>A battle is shown at the hour and in the weather of its campaign row.</summary>
[Collection("Engine")]
public class RowLookTests
{
    [Theory]
    [InlineData(6, 6.5f, "mist")]
    [InlineData(9, 23f, "clear")]
    public void ABattleTakesItsHourAndWeatherFromItsRow(int mission, float hour, string weather)
    {
        Log.ConsoleEnabled = false;
        Prefs.Open(null);
        Scenes.ClearBuildList();
        Boot.RegisterScenes();
        using var host = new HeadlessHost();
        host.Load(_ =>
        {
            var battle = new SceneObject("Battle");
            // Inactive until Mission is set, so the battle kit starts with the chosen mission and
            // not with its default options.
            battle.SetActive(false);
            battle.AddComponent<BattleSceneKit>().Options.Mission = mission;
            battle.SetActive(true);
        });
        host.Step();
        Assert.Equal(hour, RenderSettings.timeOfDay, 2);
        Assert.Equal(weather, RenderSettings.weather);
    }
}
