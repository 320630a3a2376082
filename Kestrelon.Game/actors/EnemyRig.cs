using System.Numerics;
using Kestrelon.Engine;

namespace Kestrelon.Game;

/// <summary>
/// Dresses an enemy for battle when its scene gives only its kind: the model of its tag, its
/// destruction effect and death sound, and its map icon with the off-screen arrow.
/// </summary>
public class EnemyHealthBar : Component
{
    public override void Awake()
    {
        EnemyArt.Ensure();
        var enemy = GetComponent<EnemyAI>();
        if (GetComponentInChildren<ModelRenderer>(true) == null)
        {
            var model = EnemyArt.ModelOf(tag);
            if (model != null)
            {
                var m = new SceneObject("Model");
                m.transform.SetParent(transform, false);
                // The body's box is centred on the object; models stand on their base.
                var box = GetComponent<BoxCollider>();
                m.transform.localPosition = new Vector3(0, box != null ? -box.size.Y / 2f : 0, 0);
                m.AddComponent<ModelRenderer>().model = model;
            }
        }
        if (enemy != null)
        {
            enemy.MyDestroyEffect ??= EnemyArt.DeathOf(tag);
            enemy.DeathSound ??= AudioClip.Find(enemy.Human ? "soldier_down" : "explosion_big");
        }
        if (GetComponent<CreateMyIconsOnMap>() == null) AddComponent<CreateMyIconsOnMap>();
        if (GetComponent<OffScreenMarker>() == null) AddComponent<OffScreenMarker>();
    }
}

/// <summary>Models and death effects of the enemy kinds (all from content, by name).</summary>
public static class EnemyArt
{
    public static string? ModelOf(string tag) => tag switch
    {
        "Tank" => "tank",
        "Jeep" => "jeep",
        "EnemyRPG" => "rocket_soldier",
        "Human" => "soldier",
        _ => null,
    };

    public static Template? DeathOf(string tag) => WeaponArt.Look(tag is "Human" or "EnemyRPG" ? "SoldierDeath" : "VehicleDeath");

    /// <summary>Registers the death sounds the kinds fall back on.</summary>
    public static void Ensure() => WeaponArt.EnsureSounds();
}
