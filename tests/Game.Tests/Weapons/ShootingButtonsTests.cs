/*
 * Clicks weapon buttons on a small hand-built battle scene and checks the selected slot, the
 * active launcher and the hints shown. Build assembles the fighter, the managers and the button
 * panel inside the load callback, steps twice and returns a Panel of references. Each test calls
 * Rig.Host first, which resets the static battle state that an earlier test may have left.
 */
using System.Numerics;
using Kestrelon.Engine;
using Kestrelon.Engine.UI;

namespace Kestrelon.Game.Tests.Weapons;

[Collection("Engine")]
public class ShootingButtonsTests
{
    /// <summary>
    /// Keeps direct references, so a test can read an object's state while it is inactive. The
    /// index in press and highlights is the weapon slot.
    /// </summary>
    sealed class Panel
    {
        public ShootingButtons buttons = null!;
        public WeaponController wc = null!;
        public SceneObject[] highlights = new SceneObject[4];
        public SceneObject rocketScope = null!, shootLock = null!, upDown = null!, tapHint = null!, heavy = null!;
        public List<Button> press = new();
    }

    static Panel Build(HeadlessHost host)
    {
        var p = new Panel();
        host.Load(s =>
        {
            var f = new SceneObject("Fighter");
            // The launchers are parented in slot order before WeaponController is added, and the
            // tests later read them through WeaponLists by the same index.
            for (int i = 0; i < 4; i++)
            {
                var g = new SceneObject("Launcher" + i);
                g.transform.SetParent(f.transform, false);
                g.AddComponent<WeaponLauncher>();
            }
            p.wc = f.AddComponent<WeaponController>();
            var pc = f.AddComponent<PlayerController>();
            var gmo = new SceneObject("GameManager");
            var gm = gmo.AddComponent<GameManager>();
            gm.P_Controlar = pc;
            var flow = gmo.AddComponent<gamplaymanager>();
            gm.Manager = flow;
            // Hints start inactive, so one found active after a click was switched on by the code
            // under test.
            SceneObject Hint(string n) { var o = new SceneObject(n); o.SetActive(false); return o; }
            var o = new SceneObject("WeaponButtons");
            // The panel stays inactive until its lists and references are filled, and is switched
            // on as the last act of the callback. Activating it earlier would expose half-filled
            // lists.
            o.SetActive(false);
            p.buttons = o.AddComponent<ShootingButtons>();
            for (int i = 0; i < 4; i++)
            {
                var b = new SceneObject("Button" + i).AddComponent<Button>();
                p.press.Add(b);
                p.buttons.shootingButtons.Add(b);
                p.highlights[i] = Hint("Highlight" + i);
                p.buttons.deactiveObj.Add(p.highlights[i]);
                p.buttons.rightArrow.Add(Hint("Arrow" + i));
            }
            p.buttons.rocketScope = p.rocketScope = Hint("RocketScope");
            p.buttons.shootLock = p.shootLock = Hint("ShootLock");
            p.buttons.upDownArrow = p.upDown = Hint("UpDown");
            p.buttons.tapOnToTarget = p.tapHint = Hint("TapHint");
            p.buttons.weaponHeavy = p.heavy = Hint("Heavy");
            p.buttons.gamplaymanager = flow;
            o.SetActive(true);
        });
        host.Step(2);
        return p;
    }

    /// <summary>
    /// The flags follow the slot number: slot 2 expects the shoot lock, rocket scope and heavy
    /// objects on and the tap hint off, while slot 3 expects only the tap hint of those four.
    /// </summary>
    [Theory]
    [InlineData(0, true, false, false, false)]
    [InlineData(1, true, false, false, false)]
    [InlineData(2, true, true, false, true)]
    [InlineData(3, false, false, true, false)]
    public void EachWeaponButtonSelectsItsSlotAndShowsItsHints(int slot, bool shootLock, bool rocketScope, bool tapHint, bool heavy)
    {
        using var host = Rig.Host();
        var p = Build(host);
        p.press[slot].onClick.Invoke();
        Assert.Equal(slot, p.wc.CurrentWeapon);
        Assert.True(p.wc.WeaponLists[slot].sceneObject.activeSelf);
        // Only the chosen highlight may be lit; slot 2 must give false, false, true, false.
        for (int i = 0; i < 4; i++) Assert.Equal(i == slot, p.highlights[i].activeSelf);
        Assert.Equal(shootLock, p.shootLock.activeSelf);
        Assert.Equal(rocketScope, p.rocketScope.activeSelf);
        Assert.Equal(tapHint, p.tapHint.activeSelf);
        Assert.Equal(heavy, p.heavy.activeSelf);
        Assert.True(p.upDown.activeSelf);
        Assert.True(Log.Contains("switch weapon from here " + slot));
    }

    [Fact]
    public void SwitchingOffThePanelUnbindsItsButtons()
    {
        using var host = Rig.Host();
        var p = Build(host);
        // onClick is invoked directly, so a listener still bound to the inactive panel would run
        // and select slot 2 instead of leaving slot 0.
        p.buttons.sceneObject.SetActive(false);
        p.press[2].onClick.Invoke();
        Assert.Equal(0, p.wc.CurrentWeapon);
    }
}
