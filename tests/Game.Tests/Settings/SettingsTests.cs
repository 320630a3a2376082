/*
 * Checks GameSettings and Bindings directly, without the settings screen. The tests cover
 * rebinding and shared keys, the settings file from saving to repair, and how the volume sliders
 * and the stored sound switches follow each other. File tests write into a folder of their own and
 * call GameSettings.Open on it, which both loads the values and applies them to rendering, audio
 * and bindings. That state is static, so ResetToMemory puts the defaults back, and tests that
 * depend on defaults call it or Bindings.ResetDefaults first.
 */
using Kestrelon.Engine;
using Kestrelon.Game.Settings;

namespace Kestrelon.Game.Tests.Settings;

[Collection("Engine")]
public sealed class SettingsTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so the GUID gives each case an empty folder
    /// and no case reads another's file.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), $"kestrelon-settings-{Guid.NewGuid():N}");
    readonly HeadlessHost _host = new();

    public SettingsTests()
    {
        Log.ConsoleEnabled = false;
        Prefs.Open(null);
        Directory.CreateDirectory(_dir);
    }

    /// <summary>
    /// The listener volume is put back by hand because the sound tests can leave it at 0, which
    /// would carry over into later tests. The folder goes last, with its contents.
    /// </summary>
    public void Dispose()
    {
        GameSettings.ResetToMemory();
        AudioListener.volume = 1f;
        _host.Dispose();
        Directory.Delete(_dir, true);
    }

    [Theory]
    // action, slot, key, the actions that then share that key
    [InlineData(BattleAction.Zoom, 0, Key.N, new[] { BattleAction.NightVision })]
    [InlineData(BattleAction.Fire, 1, Key.Space, new BattleAction[0])]
    [InlineData(BattleAction.PanUp, 1, Key.Alpha1, new[] { BattleAction.MiniGun })]
    // The same key on both slots of one action is one binding, not a conflict.
    [InlineData(BattleAction.Fire, 1, Key.F, new BattleAction[0])]
    public void RebindingAKeyReportsWhoElseUsesIt(BattleAction action, int slot, Key key, BattleAction[] sharing)
    {
        // Conflicts() covers the whole table, so its count matches the expected sharing only when
        // the table starts from defaults that have no conflict of their own.
        Bindings.ResetDefaults();
        Assert.True(Bindings.Set(action, slot, key));
        Assert.Equal(key, Bindings.Get(action, slot));
        Assert.Equal(sharing, Bindings.OthersUsing(key, action));
        Assert.Equal(sharing.Length, Bindings.Conflicts().Count);
        // Both actions answer the shared key; the battle decides nothing for the player.
        _host.KeyDown(key); _host.Step();
        Assert.True(Bindings.Held(action));
        foreach (var other in sharing) Assert.True(Bindings.Held(other));
        _host.KeyUp(key);
    }

    /// <summary>
    /// A refused key makes Set return false and leaves the slot as it was, here Zoom's default Z,
    /// rather than clearing it.
    /// </summary>
    [Theory]
    [InlineData(Key.Escape)]
    [InlineData(Key.F11)]
    [InlineData(Key.F12)]
    public void KeysTheGameKeepsCannotBeBound(Key key)
    {
        Bindings.ResetDefaults();
        Assert.False(Bindings.Set(BattleAction.Zoom, 0, key));
        Assert.Equal(Key.Z, Bindings.Get(BattleAction.Zoom, 0));
    }

    [Fact]
    public void RebindingAPanKeyMovesTheAxisWithIt()
    {
        Bindings.ResetDefaults();
        Bindings.Set(BattleAction.PanRight, 0, Key.L);
        _host.KeyDown(Key.L); _host.Step();
        Assert.Equal(1f, Input.GetAxisRaw("Horizontal"));
        // L is released in the same step that D goes down. The axis then reads 0, so it follows
        // the binding and not a fixed D key.
        _host.KeyUp(Key.L); _host.KeyDown(Key.D); _host.Step();
        Assert.Equal(0f, Input.GetAxisRaw("Horizontal"));
        _host.KeyUp(Key.D);
    }

    [Fact]
    public void SettingsSurviveARestart()
    {
        var s = GameSettings.Open(_dir);
        s.windowMode = nameof(WindowMode.Borderless); s.width = 1600; s.height = 900; s.vsync = false; s.frameCap = 144;
        s.farPictures = 16f; s.shadows = false; s.particles = 0.5f;
        GameSettings.SetMaster(0.4f); GameSettings.SetMusic(0.3f); GameSettings.SetEffects(0.8f);
        Bindings.Set(BattleAction.Fire, 0, Key.Space);
        Bindings.Set(PadAction.Fire, GamepadButton.South);
        GameSettings.Save();

        // Takes the place of quitting the game: with the static state back at defaults, as the F
        // below shows, the values read after the next Open can only have come from the file.
        GameSettings.ResetToMemory();
        Assert.Equal(Key.F, Bindings.Get(BattleAction.Fire, 0));
        var r = GameSettings.Open(_dir);

        Assert.Equal((nameof(WindowMode.Borderless), 1600, 900, false, 144), (r.windowMode, r.width, r.height, r.vsync, r.frameCap));
        // Read from RenderQuality, not from the returned settings, to show that Open also applies
        // what it loads: farPictures arrives as impostorPixels.
        Assert.Equal((16f, false, 0.5f), (RenderQuality.impostorPixels, RenderQuality.shadows, RenderQuality.particles));
        Assert.Equal((0.4f, 0.3f, 0.8f), (AudioMixer.masterVolume, AudioMixer.musicVolume, AudioMixer.effectsVolume));
        Assert.Equal(144, Screen.targetFrameRate);
        Assert.Equal(Key.Space, Bindings.Get(BattleAction.Fire, 0));
        Assert.Equal(GamepadButton.South, Bindings.Get(PadAction.Fire));
        Assert.Empty(Directory.GetFiles(_dir, "*.tmp"));
    }

    /// <summary>
    /// The cases are JSON cut short, valid JSON that is not an object, an unknown window mode, text
    /// where a number belongs, and bytes that are not JSON. Each one drops the whole file for the
    /// defaults, and Open does not throw.
    /// </summary>
    [Theory]
    [InlineData("{ \"width\": 1600, ")]
    [InlineData("null")]
    [InlineData("[1, 2, 3]")]
    [InlineData("{\"windowMode\": \"Huge\"}")]
    [InlineData("{\"width\": \"wide\"}")]
    [InlineData("\u0000\u0001garbage")]
    public void ADamagedFileGivesTheDefaultsWithOneLogLine(string text)
    {
        File.WriteAllText(Path.Combine(_dir, GameSettings.FileName), text);
        // Set away from its default first, so that finding Z afterwards proves a failed load also
        // resets the bindings.
        Bindings.Set(BattleAction.Zoom, 0, Key.Q);
        Log.ClearRecent();
        var r = GameSettings.Open(_dir);
        Assert.Equal(1, Log.Count("settings file"));
        Assert.Equal((1280, 720, true, 60), (r.width, r.height, r.vsync, r.frameCap));
        Assert.Equal(Key.Z, Bindings.Get(BattleAction.Zoom, 0));
    }

    /// <summary>
    /// Unlike a damaged file, a readable one keeps its good values. Width 99999 comes down to 7680,
    /// volume 7 to 1, and particles 0 goes up to 0.25. Q is taken although its neighbour Bogus is
    /// unknown, and the unknown action Nope does not disturb the rest.
    /// </summary>
    [Fact]
    public void OutOfRangeValuesAndUnknownKeysAreMendedOneByOne()
    {
        File.WriteAllText(Path.Combine(_dir, GameSettings.FileName),
            "{\"width\": 99999, \"masterVolume\": 7, \"particles\": 0, \"keys\": {\"Zoom\": [\"Q\", \"Bogus\"], \"Fire\": [\"Escape\", \"Space\"], \"Nope\": [\"A\"]}}");
        var r = GameSettings.Open(_dir);
        Assert.Equal((7680, 1f, 0.25f), (r.width, r.masterVolume, r.particles));
        Assert.Equal((Key.Q, Key.None), (Bindings.Get(BattleAction.Zoom, 0), Bindings.Get(BattleAction.Zoom, 1)));
        // A reserved key in the file leaves that slot at its default.
        Assert.Equal((Key.F, Key.Space), (Bindings.Get(BattleAction.Fire, 0), Bindings.Get(BattleAction.Fire, 1)));
    }

    /// <summary>
    /// The stored switches are inverted: 1 means off and 0 means on. The listener only opens or
    /// closes with the master switch, so master 0.5 still gives listener 1.
    /// </summary>
    [Theory]
    // slider moved, "vol" or "Music" stored after it, listener volume after it
    [InlineData("master", 0f, 1, 0f)]
    [InlineData("master", 0.5f, 0, 1f)]
    [InlineData("music", 0f, 1, 1f)]
    [InlineData("music", 0.7f, 0, 1f)]
    public void TheSoundSwitchesFollowTheSliders(string slider, float value, int stored, float listener)
    {
        GameSettings.ResetToMemory();
        if (slider == "master") GameSettings.SetMaster(value); else GameSettings.SetMusic(value);
        Assert.Equal(stored, Prefs.GetInt(slider == "master" ? PrefKeys.vol : PrefKeys.Music));
        Assert.Equal(listener, AudioListener.volume);
        // Expects the slider's own value for audible music, 0 for muted music, and an untouched 1
        // when only the master moved.
        Assert.Equal(slider == "music" && stored == 0 ? value : slider == "music" ? 0f : 1f, AudioMixer.musicVolume);
    }

    /// <summary>
    /// A switch turned on over a slider at 0 would still be silent, so Apply raises such a slider
    /// to 1.
    /// </summary>
    [Fact]
    public void TurningASwitchBackOnWithItsSliderAtZeroBringsTheSliderBack()
    {
        GameSettings.ResetToMemory();
        GameSettings.SetMaster(0f);
        GameSettings.SetMusic(0f);
        Prefs.SetInt(PrefKeys.vol, 0);
        Prefs.SetInt(PrefKeys.Music, 0);
        Progression.SoundPrefs.Apply();
        Assert.Equal((1f, 1f, 1f), (AudioListener.volume, AudioMixer.masterVolume, AudioMixer.musicVolume));
    }

    [Fact]
    public void APausedBattleStaysSilentWhileTheSlidersMove()
    {
        GameSettings.ResetToMemory();
        GameManager.GamePaused = true;
        try
        {
            AudioListener.volume = 0f;
            // The new level reaches the mixer at once, but the listener must stay at 0 while
            // GamePaused is set, or moving a slider would make the paused battle audible.
            GameSettings.SetMaster(0.6f);
            Assert.Equal(0f, AudioListener.volume);
            Assert.Equal(0.6f, AudioMixer.masterVolume);
        }
        finally { GameManager.GamePaused = false; }
    }
}
