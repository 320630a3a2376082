using Kestrelon.Game.Progression;

namespace Kestrelon.Game;

/// <summary>
/// Mission 24's place in the game; the scene itself is content (content/scenes/missions/Mission24.yaml)
/// and its goal and countdown are its row of the campaign table.
/// </summary>
public static class Mission24Scene
{
    public const int MissionNumber = 24;
    public const int BuildIndex = 25;
    public const string SceneName = "Mission24";
    public static int Kills => Campaign.Mission(MissionNumber).NumbersToKill ?? 0;
    public static float CountdownSeconds => Campaign.Mission(MissionNumber).CountdownSeconds ?? 0f;
}
