namespace Kestrelon.Game;

/// <summary>One model on sale in the hangar: names, the stand model, prices and its four spec ratings.</summary>
public sealed record HangarItem(string Name, string Key, string ModelName, float ShowScale, int Cash, int Coins, float[] Ratings, string Blurb);

/// <summary>One hangar screen: its selection key, its spec captions and its models in page order.</summary>
public sealed record HangarShelf(string Title, string SelectionKey, string[] SpecNames, HangarItem[] Items)
{
    /// <summary>Spec n's price: entry 0 coins, entry 1 cash; dearer on dearer models and for later specs.</summary>
    public int[] SpecWorth(int model, int spec) => [5 + 5 * model + 2 * spec, 300 + 350 * model + 100 * spec];
}

/// <summary>What the hangar sells. The battle expects six mini guns and four missiles, numbered by index.</summary>
public static class HangarCatalog
{
    public static readonly HangarShelf Drones = new("DRONES", PrefKeys.DroneSelected,
        ["ARMOUR", "SPEED", "STABILITY", "SENSORS"],
        [
            new("Scout Drone KX-1", "DroneModel0", "hangar_drone_0", 1f, 0, 0, [0.3f, 0.6f, 0.4f, 0.3f], "Light quad for first sorties. Two weapon slots."),
            new("Heavy Drone", "DroneModel1", "hangar_drone_1", 0.85f, 1500, 60, [0.55f, 0.45f, 0.5f, 0.4f], "Armoured quad with a third slot for the heavy rocket."),
            new("Strike Drone KX-3", "DroneModel2", "hangar_drone_2", 0.9f, 4000, 160, [0.5f, 0.65f, 0.55f, 0.5f], "Six rotors, steady in the wind. Three slots."),
            new("Warden KX-4", "DroneModel3", "hangar_drone_3", 0.9f, 7000, 300, [0.6f, 0.6f, 0.6f, 0.75f], "Long-range sensor ball for spotting troops. Three slots."),
            new("Thunderhead KX-5", "DroneModel4", "hangar_drone_4", 0.75f, 11000, 480, [0.75f, 0.5f, 0.7f, 0.6f], "Eight-rotor gunship. Three slots and heavy armour."),
            new("Stormcrow KX-6", "DroneModel5", "hangar_drone_5", 0.8f, 16000, 700, [0.8f, 0.75f, 0.75f, 0.8f], "The flagship: four slots, target missiles included."),
        ]);

    public static readonly HangarShelf MiniGuns = new("MINI GUNS", PrefKeys.MiniGunSelected,
        ["DAMAGE", "FIRE RATE", "ACCURACY", "RELOADING TIME"],
        [
            new("M120 Mini Gun", "MiniGunModel0", "hangar_minigun_0", 1.7f, 0, 0, [0.3f, 0.5f, 0.3f, 0.4f], "Three barrels, wide spread."),
            new("M135 Mini Gun", "MiniGunModel1", "hangar_minigun_1", 1.6f, 1000, 40, [0.4f, 0.55f, 0.45f, 0.45f], "Four barrels and a tighter group."),
            new("M150 Rotary", "MiniGunModel2", "hangar_minigun_2", 1.5f, 2500, 100, [0.5f, 0.6f, 0.5f, 0.5f], "Six barrels for twice the punch."),
            new("M170 Rotary", "MiniGunModel3", "hangar_minigun_3", 1.45f, 5000, 200, [0.6f, 0.6f, 0.6f, 0.55f], "Heavy rounds that stop a jeep."),
            new("M190 Storm", "MiniGunModel4", "hangar_minigun_4", 1.35f, 8000, 340, [0.7f, 0.65f, 0.7f, 0.6f], "Almost no spread once upgraded."),
            new("M210 Tempest", "MiniGunModel5", "hangar_minigun_5", 1.25f, 12000, 520, [0.8f, 0.7f, 0.8f, 0.65f], "The hardest-hitting gun in the hangar."),
        ]);

    public static readonly HangarShelf Missiles = new("MISSILES", PrefKeys.MessileSelected,
        ["DAMAGE", "DAMAGE AREA", "ACCURACY", "RELOADING TIME"],
        [
            new("LR-4 Rocket", "MissileModel0", "hangar_missile_0", 1.2f, 0, 0, [0.3f, 0.35f, 0.4f, 0.4f], "Standard launcher rocket."),
            new("Launcher Rocket LR-6", "MissileModel1", "hangar_missile_1", 1.2f, 2000, 80, [0.45f, 0.45f, 0.5f, 0.45f], "Bigger warhead, wider blast."),
            new("LR-8 Seeker", "MissileModel2", "hangar_missile_2", 1.05f, 6000, 250, [0.6f, 0.55f, 0.65f, 0.5f], "Seeks the mark through smoke."),
            new("LR-9 Hammer", "MissileModel3", "hangar_missile_3", 0.95f, 10000, 420, [0.75f, 0.7f, 0.7f, 0.55f], "Flattens a tank column in one salvo."),
        ]);

    public static readonly HangarShelf[] Shelves = [Drones, MiniGuns, Missiles];
}
