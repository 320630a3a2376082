using System.Numerics;
using Kestrelon.Engine;

namespace Kestrelon.Game.Tests.Weapons;

[Collection("Engine")]
public class DroneRigTests
{
    static SceneObject Rig_(HeadlessHost host)
    {
        SceneObject? f = null;
        host.Load(s => { f = DroneRig.Build(new Vector2(0, 0), new Rect(-100, -100, 200, 200)); });
        host.Step();
        return f!;
    }

    [Fact]
    public void TheDroneCarriesFourLaunchersWithTheMiniGunSelected()
    {
        using var host = Rig.Host();
        var f = Rig_(host);
        var wc = f.GetComponent<WeaponController>()!;
        Assert.Equal(4, wc.WeaponLists.Count);
        Assert.True(wc.WeaponLists[0].isMiniGun);
        Assert.Same(wc.WeaponLists[0], WeaponLauncher.instance);
        Assert.Equal(new[] { true, false, false, false }, wc.WeaponLists.Select(l => l.sceneObject.activeSelf));
        Assert.NotNull(Camera.main);
        Assert.Same(f, f.GetComponent<PlayerController>()!.sceneObject);
    }

    [Fact]
    public void MiniGunBulletsFlyToTheGroundUnderTheAimPoint()
    {
        using var host = Rig.Host();
        var f = Rig_(host);
        host.RunSeconds(1);
        var cam = Camera.main!;
        Assert.True(LauncherAim.AimPoint(cam.ViewportPointToRay(new Vector3(0.5f, 0.4f, 0)), Layers.DefaultRaycastLayers, 5000, out var aim));
        var pc = f.GetComponent<PlayerController>()!;
        pc.ShootDown();
        host.Step(3);
        var bullets = Scene.Current!.FindObjectsWithTag("Bullet");
        Assert.NotEmpty(bullets);
        var b = bullets[0];
        var toAim = Vector3.Normalize(aim - b.transform.position);
        Assert.True(Vector3.Dot(toAim, b.transform.forward) > 0.99f, $"bullets head for the aim point {aim} from {b.transform.position} along {b.transform.forward}; launcher {f.GetComponent<WeaponController>()!.WeaponLists[0].transform.forward}");
        pc.ShootUp();
    }

    [Fact]
    public void SelectingTheLauncherRocketShowsOnlyItAndItsMagazineIsFull()
    {
        using var host = Rig.Host();
        var f = Rig_(host);
        var wc = f.GetComponent<WeaponController>()!;
        wc.SwitchWeapon(1);
        var l = wc.WeaponLists[1];
        Assert.Equal(l.AmmoMax, l.Ammo);
        Assert.Same(l, WeaponLauncher.instance);
        f.GetComponent<PlayerController>()!.ShootDown();
        host.RunSeconds(1.2f);
        Assert.Equal(1, Scene.Current!.CountWithTag("Messile"));
    }
}
