using System.Numerics;
using Kestrelon.Engine;

namespace Kestrelon.Game;

/// <summary>
/// Placed first in a battle scene's content: builds what every battle shares (the "GameManager",
/// the screens, the drone) from the mission's own values, before the rest of the scene wakes.
/// </summary>
public class BattleSceneKit : Component
{
    public BattleScreen.Options Options = new();

    public BattleScreen.Parts? parts { get; private set; }

    public override void Awake() => parts = BattleScreen.Build(Options);
}
