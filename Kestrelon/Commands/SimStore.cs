using Kestrelon.Engine;

namespace Kestrelon.Commands;

/// <summary>
/// The store a simulated battle uses: the game's own save in the given data folder, or memory only
/// when none is given, so a simulation never touches the player's progress by accident.
/// </summary>
static class SimStore
{
    static bool _onDisk;

    public static void Open(string? dataDir)
    {
        _onDisk = !string.IsNullOrWhiteSpace(dataDir);
        if (_onDisk) AppData.Init(dataDir);
        else Prefs.Open(null);
        // Tools play with the default settings, whatever an earlier run in this process changed.
        Game.Settings.GameSettings.ResetToMemory();
    }

    public static void Close()
    {
        if (_onDisk) AppData.Shutdown();
    }
}
