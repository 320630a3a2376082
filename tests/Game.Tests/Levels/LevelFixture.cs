using Kestrelon.Engine;
using Kestrelon.Engine.UI;
using Kestrelon.Game.Progression;
using Kestrelon.Game.Shell;

namespace Kestrelon.Game.Tests.Levels;

/// <summary>The level-selection screen on a bare canvas, opened on a store the test fills first.</summary>
static class LevelFixture
{
    public const string SceneName = "LevelsTest";
    static readonly Lazy<CampaignTable> s_table = new(() => Kestrelon.Game.Progression.Campaign.Load(Boot.FindContentDir()));

    public static CampaignTable Table => s_table.Value;
    public static int N => Table.Count;

    /// <summary>Starts the screen. <paramref name="store"/> runs on an empty store before the screen is built.</summary>
    public static LevelSelection Open(HeadlessHost host, Action? store = null)
    {
        Prefs.Open(null);
        Prefs.DeleteAll();
        Log.ConsoleEnabled = false;
        Log.Recent.Clear();
        Kestrelon.Game.Progression.Campaign.Current = Table;
        RewardedAds.Instance = DesktopRewardedAds.Shared;
        store?.Invoke();
        Scenes.Register(9990, SceneName, new CodeScene(Build));
        host.Load(SceneName);
        host.Step();
        return Current;
    }

    static void Build(Scene s)
    {
        var canvas = UIFactory.Canvas("Canvas");
        LevelMapScreen.Build(canvas.transform);
    }

    /// <summary>The screen of the running scene (a new one after a reload).</summary>
    public static LevelSelection Current => Component.FindObjectOfType<LevelSelection>() ?? throw new InvalidOperationException("no level selection in the scene");

    public static bool Logged(string line) => Log.Recent.Any(r => r.line == line);

    public static Button ButtonOf(LevelSelection sel, int level) => sel.Buttons_Textures[level].myBtn!.GetComponent<Button>()!;
}
