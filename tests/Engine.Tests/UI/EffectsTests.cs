/*
 * Tests the off-screen indicator and the camera shaker, using a camera at the origin made by
 * LookDown. The indicator is checked twice: through its static Place method, with world points and
 * the expected edge positions, and as a component that switches between a marker and a pointer
 * while the host steps. The shake tests compare the camera's position during and after a shake
 * with where it was put, since a shake must leave no lasting offset.
 */
using System.Numerics;
using Kestrelon.Engine.UI;

namespace Kestrelon.Engine.Tests.UI;

[Collection("Engine")]
public class EffectsTests
{
    /// <summary>
    /// The rotation is left as created, so the camera looks along positive Z: in the cases below,
    /// (0, 0, 10) lands on the centre of the screen and (0, 0, -10) is behind it.
    /// </summary>
    static Camera LookDown(Scene s)
    {
        var o = new SceneObject("Main Camera");
        o.transform.position = Vector3.Zero;
        var cam = o.AddComponent<Camera>();
        cam.fieldOfView = 60f;
        return cam;
    }

    public static TheoryData<Vector3, bool, float, float, float> Targets => new()
    {
        // world point, on screen, expected x, expected y, expected angle (degrees, counter-clockwise from right)
        { new Vector3(0, 0, 10), true, 960, 540, 0 },
        { new Vector3(100, 0, 10), false, 1920 - 40, 540, 0 },      // far right
        { new Vector3(-100, 0, 10), false, 40, 540, 180 },         // far left
        { new Vector3(0, 100, 10), false, 960, 1080 - 40, 90 },    // far up
        { new Vector3(0, 0, -10), false, 960, 40, -90 },           // straight behind: pointed down
    };

    [Theory]
    [MemberData(nameof(Targets))]
    public void PointerSitsOnTheEdgeTowardTheTarget(Vector3 world, bool onScreen, float x, float y, float angle)
    {
        using var host = Ui.Host();
        Camera cam = null!;
        host.Load(s => cam = LookDown(s));
        // The margin of 40 pulls the pointer in from the 1920 by 1080 edges, so X runs from 40 to
        // 1880 and Y from 40 to 1040.
        bool on = OffScreenIndicator.Place(cam, world, 40f, out var pos, out var ang);
        Assert.Equal(onScreen, on);
        Assert.Equal(x, pos.X, 0);
        Assert.Equal(y, pos.Y, 0);
        if (!onScreen) Assert.Equal(angle, ang, 1);
    }

    [Fact]
    public void DiagonalTargetHitsTheNearerEdge()
    {
        using var host = Ui.Host();
        Camera cam = null!;
        host.Load(s => cam = LookDown(s));
        OffScreenIndicator.Place(cam, new Vector3(100, 100, 10), 40f, out var pos, out var ang);
        // Going up at 45 degrees from the centre, the top margin is 500 pixels away and the right
        // one 920, so the pointer stops at the top with X still short of the right margin.
        Assert.Equal(1080 - 40, pos.Y, 0);
        Assert.InRange(pos.X, 960, 1920 - 40);
        Assert.InRange(ang, 0f, 90f);
    }

    [Fact]
    public void IndicatorSwapsMarkerAndPointer()
    {
        using var host = Ui.Host();
        OffScreenIndicator ind = null!; RectTransform marker = null!, arrow = null!;
        host.Load(s =>
        {
            LookDown(s);
            var c = UIFactory.Canvas("Map");
            marker = Ui.Box(c.transform, "Icon", Vector2.Zero, Vector2.Zero, new Vector2(40, 40));
            arrow = Ui.Box(c.transform, "Arrow", Vector2.Zero, Vector2.Zero, new Vector2(40, 40));
            var t = new SceneObject("Tank");
            t.transform.position = new Vector3(1, 0, 10);
            ind = t.AddComponent<OffScreenIndicator>();
            ind.marker = marker; ind.pointer = arrow; ind.edgeMargin = 40;
        });
        host.Step();
        Assert.True(ind.isOnScreen);
        Assert.True(marker.sceneObject.activeSelf);
        Assert.False(arrow.sceneObject.activeSelf);
        // Compares against the camera's own projection, so the check does not repeat the
        // indicator's arithmetic.
        var sp = Camera.main!.WorldToScreenPoint(ind.transform.position);
        Assert.True(Vector2.Distance(marker.screenPosition, new Vector2(sp.X, sp.Y)) < 0.5f);
        ind.transform.position = new Vector3(-200, 0, 10);
        host.Step();
        Assert.False(marker.sceneObject.activeSelf);
        Assert.True(arrow.sceneObject.activeSelf);
        Assert.Equal(40f, arrow.screenPosition.X, 0);
        // Straight left can be reported as 180 or -180, so only the size of the angle is compared.
        Assert.Equal(180f, MathF.Abs(arrow.screenAngle), 0);
    }

    [Fact]
    public void CameraShakeFadesInAndOutAndLeavesTheCameraWhereItWas()
    {
        using var host = Ui.Host();
        host.frameSeconds = 0.02f;
        Camera cam = null!;
        host.Load(s => cam = LookDown(s));
        cam.transform.position = new Vector3(0, 20, 0);
        var shake = CameraShaker.ShakeOnce(5f, 5f, 0.1f, 1f)!;
        float peak = 0f;
        // Keeps the largest offset of 20 frames, because a shaking camera can pass close to its
        // resting place in any single frame.
        for (int i = 0; i < 20; i++) { host.Step(); peak = MathF.Max(peak, Vector3.Distance(cam.transform.position, new Vector3(0, 20, 0))); }
        Assert.True(peak > 0.05f, $"peak {peak}");
        // After 0.4 s the shake is past its full strength but not yet spent. Another 1.5 s
        // outlasts it, and the camera must then be back within a ten-thousandth of a unit.
        Assert.True(shake.amount < 1f && shake.amount > 0.4f);
        host.RunSeconds(1.5f);
        Assert.True(shake.isDone);
        Assert.True(Vector3.Distance(cam.transform.position, new Vector3(0, 20, 0)) < 1e-4f);
        Assert.Equal(0, CameraShaker.activeShakes);
    }

    [Fact]
    public void ShakeDoesNotFightAGameMovingTheCamera()
    {
        using var host = Ui.Host();
        Camera cam = null!;
        host.Load(s => cam = LookDown(s));
        CameraShaker.ShakeOnce(5f, 5f, 0f, 0.5f);
        // The position is written before each step, as a game's own camera code would do. The last
        // value is 9, so any shake offset left in the transform would show up in the final check.
        for (int i = 0; i < 10; i++) { cam.transform.position = new Vector3(i, 0, 0); host.Step(); }
        host.RunSeconds(1f);
        Assert.True(Vector3.Distance(cam.transform.position, new Vector3(9, 0, 0)) < 1e-4f);
    }
}
