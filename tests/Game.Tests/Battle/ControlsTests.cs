/*
 * Plays the start of mission 24 through simulated key presses and checks that the desktop keys
 * reach the weapons, the camera and the pause menu. Each test gets a fresh host from Mission,
 * presses Enter to get past the opening, then sends keys and reads the state of GameManager and
 * the player's controller. A held key needs KeyDown, steps and KeyUp, whereas PressKey is enough
 * for a single action.
 */
using Kestrelon.Engine;

namespace Kestrelon.Game.Tests.Battle;

/// <summary>The desktop keys do what the on-screen controls do.</summary>
[Collection("Engine")]
public class ControlsTests
{
    /// <summary>
    /// Order matters: the store is opened before the drone choice is written to it, and the scenes
    /// are registered and the drone equipped before the mission loads.
    /// </summary>
    static HeadlessHost Mission()
    {
        Log.ConsoleEnabled = false;
        Prefs.Open(null);
        Scenes.ClearBuildList();
        Boot.RegisterScenes();
        // Mission 24 is built for the four-slot drone; the hangar's choice decides which keys pick a weapon.
        BattleSim.EquipPlannedDrone("Mission24");
        var host = new HeadlessHost(seed: 2);
        host.Load("Mission24");
        host.Step();
        return host;
    }

    static WeaponController Weapons() => GameManager.instance!.P_Controlar!.GetComponent<WeaponController>()!;

    [Theory]
    [InlineData(Key.Alpha2, 1, "MissileScope0")]
    [InlineData(Key.Alpha3, 2, "RocketScope")]
    [InlineData(Key.Alpha4, 3, "")]
    [InlineData(Key.Alpha1, 0, "MiniGunScope0")]
    public void Number_keys_pick_the_weapon_and_its_scope(Key key, int slot, string scope)
    {
        using var host = Mission();
        host.PressKey(Key.Enter);
        // Moves to the third slot first, so the Alpha1 row has to switch back rather than pass on
        // the weapon already in hand.
        host.PressKey(Key.Alpha3);
        host.PressKey(key);
        Assert.Equal(slot, Weapons().CurrentWeapon);
        var scopes = SceneObject.Find("Canvas/Scopes")!.transform;
        // Checks every child, so a scope left on from the previous weapon fails the test as surely
        // as a missing one.
        for (int i = 0; i < scopes.childCount; i++)
            Assert.Equal(scopes.GetChild(i).sceneObject.name == scope, scopes.GetChild(i).sceneObject.activeSelf);
    }

    [Fact]
    public void Fire_held_through_a_refill_fires_again_when_it_ends()
    {
        using var host = Mission();
        host.PressKey(Key.Enter);
        var pc = GameManager.instance!.P_Controlar!;
        var gun = Weapons().WeaponLists[0];
        host.KeyDown(Key.F);
        // F stays down from here to the KeyUp, so the gun empties itself and starts its refill
        // with the key still held.
        Assert.True(host.RunUntil(() => gun.Reloading, 10f));
        Assert.False(pc.shoot);
        Assert.True(host.RunUntil(() => !gun.Reloading, 10f));
        // The held key is given two steps to take effect again after the refill, with no new
        // press.
        host.Step(2);
        Assert.True(pc.shoot);
        host.KeyUp(Key.F);
        host.Step();
        Assert.False(pc.shoot);
    }

    [Fact]
    public void Held_fire_key_fires_the_mini_gun_until_released()
    {
        using var host = Mission();
        host.PressKey(Key.Enter);
        var pc = GameManager.instance!.P_Controlar!;
        host.KeyDown(Key.F);
        host.Step(3);
        Assert.True(pc.shoot);
        host.KeyUp(Key.F);
        host.Step();
        Assert.False(pc.shoot);
    }

    [Fact]
    public void Zoom_night_vision_and_pause_keys()
    {
        using var host = Mission();
        host.PressKey(Key.Enter);
        var gm = GameManager.instance!;
        // Read before zooming, as the reference for the unzoomed view.
        float normal = gm.CameraFov!.FOV;
        host.PressKey(Key.Z);
        Assert.Equal(gm.ZoomFov, gm.CameraFov.FOV);
        // One notch of scroll changes the zoom level, and the camera must follow CurrentZoom
        // instead of staying at the fixed zoom value.
        Input.AddScroll(new System.Numerics.Vector2(0, -1));
        host.Step();
        Assert.Equal(gm.CurrentZoom, gm.CameraFov.FOV);
        // Mission 24 cruises lower than the battle default so the field reads closer.
        Assert.Equal(30f, normal);
        Assert.Equal(15f, gm.ZoomFov);

        var marker = gamplaymanager.instance!.nightVisionActive!;
        host.PressKey(Key.N);
        Assert.True(marker.activeSelf);

        host.PressKey(Key.Escape);
        Assert.True(GameManager.GamePaused);
        Assert.True(gm.Pause_Menu!.visible);
        // Enter now acts on the pause menu and resumes; the time scale must return to 1 or the
        // battle would stay frozen.
        host.PressKey(Key.Enter);
        Assert.False(GameManager.GamePaused);
        Assert.False(gm.Pause_Menu.visible);
        Assert.Equal(1f, Time.timeScale);
    }
}
