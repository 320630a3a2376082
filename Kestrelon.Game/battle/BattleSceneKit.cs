using System.Numerics;
using Kestrelon.Engine;
using Kestrelon.Engine.Content;

namespace Kestrelon.Game;

/// <summary>
/// Placed first in a battle scene's content: builds what every battle shares (the "GameManager",
/// the screens, the drone) from the mission's row of the campaign table (or, for a scene that is
/// no mission, from the values it sets), before the rest of the scene wakes.
/// </summary>
public class BattleSceneKit : Component
{
    public BattleScreen.Options Options = new();
    /// <summary>The first-run battle: texts come from the campaign table's tutorial block.</summary>
    public bool Tutorial;

    public BattleScreen.Parts? parts { get; private set; }

    public override void Awake()
    {
        if (Tutorial) CampaignRow.FillTutorial(Options);
        var row = CampaignRow.Fill(Options);
        // The row names the hour and the weather; a scene that sets its own keeps them.
        if (row != null && sceneObject.scene?.GetService<SceneSettings>() is { } look)
        {
            look.timeOfDay ??= Weather.HourOf(row.TimeOfDay);
            look.weather ??= row.Theatre.Weather;
        }
        parts = BattleScreen.Build(Options);
        if (row != null) CampaignRow.Apply(parts, row);
    }
}
