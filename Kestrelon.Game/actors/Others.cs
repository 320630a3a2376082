using Kestrelon.Engine;
using Kestrelon.Engine.UI;

namespace Kestrelon.Game;

/// <summary>A crowd's danger zone around an enemy; told when its enemy dies.</summary>
public class CheckEffectedCrowd : Component
{
    public delegate void BomberDead();
    public static event BomberDead? OneBomber_is_Dead_Event;
    public int count;

    public void CheckCount()
    {
        count += 1;
        OneBomber_is_Dead_Event?.Invoke();
    }
}

/// <summary>A friendly tank; the enemies' gunners hold them back through <see cref="stop"/>.</summary>
public class FreindTankAI : Component
{
    public static bool stop;
    /// <summary>A friendly tank has been destroyed this battle (the escort missions fail on it).</summary>
    public static bool StaticDestroyed;
    public Image? MyHealthBar;
    public int missileHits;

    /// <summary>An aircraft's missile struck this tank.</summary>
    public void TakeMessileDamage() => missileHits++;
}
