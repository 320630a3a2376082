/*
 * Checks the minimap from both ends: the arithmetic that places points on a panel, and the scene
 * objects that show enemies and hide markers. The scene tests load a small hand-built scene into a
 * headless host and step it so that the components can create and update their icons. The
 * placement functions are static and take plain vectors, so their tests need no host.
 */
using System.Numerics;
using Kestrelon.Engine;
using Kestrelon.Engine.UI;
using Kestrelon.Game.Tests.Weapons;

namespace Kestrelon.Game.Tests.Actors;

[Collection("Engine")]
public class MiniMapTests
{
    /// <summary>
    /// World x and z are scaled by panel size over world size, here 200 / 1000, so (250, -500)
    /// becomes (50, -100). The height of 33 must drop out, and the result is not clamped, as -1000
    /// giving -200 shows.
    /// </summary>
    [Theory]
    [InlineData(250f, -500f, 50f, -100f)]
    [InlineData(0f, 0f, 0f, 0f)]
    [InlineData(-1000f, 1000f, -200f, 200f)]
    public void TheMapScalesWorldGroundToThePanel(float x, float z, float px, float py)
    {
        var p = SimpleMiniMap.MapPoint(new Vector3(x, 33, z), new Vector2(1000, 1000), new Vector2(200, 200));
        Assert.Equal(new Vector2(px, py), p);
    }

    [Fact]
    public void EachEnemyGetsAnIconWithHealthBarAndHiddenLockMarkerAndAnArrow()
    {
        using var host = Rig.Host();
        EnemyAI? e = null;
        host.Load(s =>
        {
            var canvas = new SceneObject("MapCanvas");
            var mm = new SceneObject("MapManager").AddComponent<MapManager>();
            mm.MapCanvas = canvas;
            // The icon and its parts are built outside the scene and wrapped in a Template, so the
            // icon found under MapCanvas later is one the map code put there.
            var icon = new SceneObject("Icon", inNoScene: true);
            var items = icon.AddComponent<TargetIconItems>();
            var bar = new SceneObject("Bar", inNoScene: true);
            bar.transform.SetParent(icon.transform, false);
            items.HealthBar = bar.AddComponent<Image>();
            var lockUi = new SceneObject("Lock", inNoScene: true);
            lockUi.transform.SetParent(icon.transform, false);
            items.LockUI = lockUi;
            mm.TargetIconHuman = new Template("Icon", icon);
            mm.TargetArrowHuman = new Template("Arrow", new SceneObject("Arrow", inNoScene: true));
            e = Rig.Enemy("Tank", new Vector3(5, 0, 5));
            e.AddComponent<CreateMyIconsOnMap>();
        });
        // The icons do not have to exist on load; two steps give the component time to make them.
        host.Step(2);
        var icons = e!.GetComponent<CreateMyIconsOnMap>()!;
        Assert.NotNull(icons.targetIcon);
        Assert.NotNull(icons.targetArrow);
        Assert.Equal("MapCanvas", icons.targetIcon!.transform.parent!.name);
        Assert.NotNull(e.MyHealthBar);
        Assert.False(e.Lock_UI!.activeSelf);
        e.lockUI();
        Assert.True(e.Lock_UI.activeSelf);
        // Health is written straight to the field, and the bar picks it up while the host steps.
        e.TotalHealth = 0.4f;
        host.Step(3);
        Assert.Equal(0.4f, e.MyHealthBar!.fillAmount, 4);
        // The icon is held in a local because the enemy that leads to it is about to be destroyed,
        // and its icon must go with it.
        var icon = icons.targetIcon;
        e.Destroy_Me();
        host.Step();
        Assert.True(icon.destroyed);
    }

    [Fact]
    public void OpeningAFullScreenPanelHidesTheMarkersAndClosingItShowsThem()
    {
        using var host = Rig.Host();
        CanvasGroup? group = null;
        SceneObject? panel = null;
        host.Load(s =>
        {
            var layer = new SceneObject("Markers");
            group = layer.AddComponent<CanvasGroup>();
            layer.AddComponent<OffScreenToggleReciever>();
            panel = new SceneObject("Pause");
            // Switched off before the toggle is added, so the panel starts closed and the
            // activation below counts as its opening.
            panel.SetActive(false);
            panel.AddComponent<OffScreenCanvasToggle>();
        });
        host.Step();
        panel!.SetActive(true);
        // Read with no step in between: the markers must vanish in the same call that activates
        // the panel.
        Assert.Equal(0f, group!.alpha);
        panel.SetActive(false);
        Assert.Equal(1f, group.alpha);
    }
}

/// <summary>
/// Only static functions are called here, so the class stays out of the Engine collection.
/// </summary>
public class MiniMapViewTests
{
    /// <summary>
    /// Positions are fractions of the panel measured from its centre, so the edges lie at ±0.5.
    /// Each axis is limited on its own: on a 200 by 100 panel (140, 10) becomes (100, 10), keeping
    /// its height.
    /// </summary>
    [Theory]
    [InlineData(0.7f, 0.1f, 0.5f, 0.1f, true)]
    [InlineData(0.2f, -0.3f, 0.2f, -0.3f, false)]
    [InlineData(-0.6f, 0.9f, -0.5f, 0.5f, true)]
    public void TargetsOutsideTheViewSitOnItsEdge(float u, float v, float eu, float ev, bool outside)
    {
        var size = new System.Numerics.Vector2(200, 100);
        var p = MiniMapGTA.Clamp(new System.Numerics.Vector2(u * size.X, v * size.Y), size, out bool o);
        Assert.Equal(outside, o);
        Assert.Equal(eu * size.X, p.X, 3);
        Assert.Equal(ev * size.Y, p.Y, 3);
    }

    // Safe area 400..1100 across, 180..600 up, from a centre at (640, 360).
    [Theory]
    [InlineData(0f, 1100f, 360f)]
    [InlineData(90f, 640f, 600f)]
    [InlineData(180f, 400f, 360f)]
    [InlineData(-90f, 640f, 180f)]
    [InlineData(45f, 880f, 600f)]
    [InlineData(-135f, 460f, 180f)]
    public void Edge_arrows_sit_on_the_safe_area_border_toward_their_target(float angle, float x, float y)
    {
        // The arrow stops at whichever border its ray meets first. At 45 degrees there are 240
        // units of room upwards and 460 to the right, so it lands at (640 + 240, 600). At -135 the
        // 180 units downwards run out first, giving (460, 180).
        var p = MarkerLayout.OnBorder(new Rect(400, 180, 700, 420), new Vector2(640, 360), angle);
        Assert.Equal(x, p.X, 2);
        Assert.Equal(y, p.Y, 2);
    }
}
