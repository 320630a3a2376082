namespace Kestrelon.Game;

/// <summary>
/// Mission 24's numbers the game and its tests agree on; the scene itself is content
/// (content/scenes/missions/Mission24.yaml).
/// </summary>
public static class Mission24Scene
{
    public const int MissionNumber = 24;
    public const int BuildIndex = 25;
    public const string SceneName = "Mission24";
    public const int Kills = 20;
    public const float CountdownSeconds = 360f;
}
