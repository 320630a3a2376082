/*
 * Tests the drone's aiming, height, night vision and idle sway by feeding mouse and key input to a
 * HeadlessHost and stepping it. Most tests build a lone SmoothMouseLook through Drone, then run
 * 2.1 seconds first, because aiming does not start until two seconds after the scene loads. The
 * aim target is held in positionX and positionY, the latter being world Z, and the transform
 * catches up with it later. The sway tests load a RotatePlayer instead and follow its Heading
 * frame by frame.
 */
using System.Numerics;
using Kestrelon.Engine;

namespace Kestrelon.Game.Tests.Weapons;

[Collection("Engine")]
public class AimTests
{
    /// <summary>
    /// The optional callback runs inside the load, after the component has been added and before
    /// the first step, so it can wire up references that the first frame may need.
    /// </summary>
    static SmoothMouseLook Drone(HeadlessHost host, Vector3 at, Action<SmoothMouseLook>? set = null)
    {
        SmoothMouseLook? look = null;
        host.Load(s =>
        {
            var f = new SceneObject("Fighter");
            f.transform.position = at;
            look = f.AddComponent<SmoothMouseLook>();
            set?.Invoke(look);
        });
        host.Step();
        return look!;
    }

    [Fact]
    public void AimingWaitsTwoSecondsAfterTheSceneLoads()
    {
        using var host = Rig.Host();
        var look = Drone(host, Vector3.Zero);
        Assert.False(SmoothMouseLook.start);
        host.RunUntil(() => SmoothMouseLook.start, 3);
        // The lower bound proves aiming did not start early; the extra 0.05 seconds leaves room
        // for a few frames of stepping.
        Assert.InRange(Time.timeSinceLevelLoad, 2f, 2.05f);
        Assert.Equal(40f, look.FOV);
    }

    /// <summary>
    /// The first two numbers give the drag direction and the last two the limit expected. The axis
    /// that is not dragged must stay at exactly 0.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 300f, 0f)]
    [InlineData(-1f, 0f, -300f, 0f)]
    [InlineData(0f, 1f, 0f, 300f)]
    [InlineData(0f, -1f, 0f, -300f)]
    public void AimStopsAtTheLimits(float right, float up, float x, float z)
    {
        using var host = Rig.Host();
        // Starting at 250, just 50 units short of the limit of 300, lets a moderate drag run into
        // it.
        var look = Drone(host, new Vector3(250 * right, 40, 250 * up));
        host.RunSeconds(2.1f);
        var start = new Vector2(900, 360);
        host.MouseDown(start);
        host.Step();
        // The pointer moves 10 pixels per frame, 600 in all, so the drag is still pushing outwards
        // when the limit is met.
        for (int i = 1; i <= 60; i++)
        {
            host.MouseMove(start + new Vector2(right, up) * 10 * i);
            host.Step();
        }
        host.MouseUp();
        host.Step();
        Assert.Equal((x, z), (look.positionX, look.positionY));
        // The target is compared exactly, but the transform trails it, so it gets a second to
        // settle and a tolerance of half a unit.
        host.RunSeconds(1);
        Assert.InRange(look.transform.position.X, x - 0.5f, x + 0.5f);
        Assert.InRange(look.transform.position.Z, z - 0.5f, z + 0.5f);
    }

    /// <summary>
    /// Letters and arrow keys are mixed across the four directions, so both sets are exercised.
    /// Three seconds of holding must cover the full 300 units from the centre.
    /// </summary>
    [Theory]
    [InlineData(Key.D, 300f, 0f)]
    [InlineData(Key.Left, -300f, 0f)]
    [InlineData(Key.W, 0f, 300f)]
    [InlineData(Key.Down, 0f, -300f)]
    public void TheKeyboardPansWithinTheSameLimits(Key key, float x, float z)
    {
        using var host = Rig.Host();
        var look = Drone(host, new Vector3(0, 40, 0));
        host.RunSeconds(2.1f);
        host.KeyDown(key);
        host.RunSeconds(3);
        host.KeyUp(key);
        Assert.Equal((x, z), (look.positionX, look.positionY));
    }

    [Fact]
    public void ASteadyDragSettlesAtTwiceTheFingersMotionPerFrame()
    {
        using var host = Rig.Host();
        var look = Drone(host, Vector3.Zero);
        host.RunSeconds(2.1f);
        var p = new Vector2(700, 300);
        host.MouseDown(p);
        host.Step();
        float last = look.positionX, perFrame = 0;
        // perFrame is overwritten on each pass, so only the last frame's change is judged and the
        // smoothing has 20 frames to settle. Moving 10 pixels a frame must then shift the target
        // by 8 units a frame, to two decimals.
        for (int i = 0; i < 20; i++)
        {
            p.X += 10;
            host.MouseMove(p);
            host.Step();
            perFrame = look.positionX - last;
            last = look.positionX;
        }
        host.MouseUp();
        Assert.Equal(8f, perFrame, 2);
    }

    [Fact]
    public void ATouchInTheLeftFifthDoesNotAim()
    {
        using var host = Rig.Host();
        var look = Drone(host, Vector3.Zero);
        host.RunSeconds(2.1f);
        // Press and release both lie near the left edge, at x 100 and 240, so the pointer never
        // enters the aiming area.
        host.Drag(new Vector2(100, 300), new Vector2(240, 200), 10);
        Assert.Equal((0f, 0f), (look.positionX, look.positionY));
    }

    [Fact]
    public void FocusTogglesTheHeightBetweenGroundAndTwenty()
    {
        using var host = Rig.Host();
        var look = Drone(host, Vector3.Zero);
        // FOV holds the height. It is 40 after loading, so the first call drops it to 0 and the
        // second raises it to 20 rather than back to 40.
        look.Focus();
        Assert.Equal(0f, look.FOV);
        look.Focus();
        Assert.Equal(20f, look.FOV);
        look.ChangFOV(33);
        Assert.Equal(33f, look.FOV);
    }

    [Fact]
    public void TheFirstNightVisionPressTurnsItOn()
    {
        using var host = Rig.Host();
        NightVisionImageEffect? fx = null;
        var look = Drone(host, Vector3.Zero, l =>
        {
            var cam = new SceneObject("NV Camera");
            fx = cam.AddComponent<NightVisionImageEffect>();
            l.NightVisionCam = cam;
        });
        // Awake ran before the camera was handed over: a level start sets the daylight state itself.
        SmoothMouseLook.NightVision = false;
        // With the flag at false, the first call leaves the effect disabled, the second enables it
        // and the third disables it again.
        look.NightVIsionEnable();
        Assert.False(fx!.enabled);
        look.NightVIsionEnable();
        Assert.True(fx.enabled);
        look.NightVIsionEnable();
        Assert.False(fx.enabled);
    }

    [Fact]
    public void TheSwayReversesTenDegreesEitherSideOfTheStartHeading()
    {
        using var host = Rig.Host();
        RotatePlayer? r = null;
        host.Load(s =>
        {
            var o = new SceneObject("Drone");
            o.transform.rotation = Mathx.Euler(0, 100, 0);
            r = o.AddComponent<RotatePlayer>();
        });
        // Both start beyond any possible heading, so the first frame replaces them.
        float min = 999, max = -999;
        // The 3000 steps must cover at least one full swing, or one of the two extremes would not
        // be reached.
        for (int i = 0; i < 60 * 50; i++)
        {
            host.Step();
            min = MathF.Min(min, r!.Heading);
            max = MathF.Max(max, r.Heading);
        }
        // A start heading of 100 gives turning points at 90 and 110, each allowed half a degree of
        // overshoot.
        Assert.InRange(min, 89.5f, 90.5f);
        Assert.InRange(max, 109.5f, 110.5f);
    }
}

[Collection("Engine")]
public class SwayWrapTests
{
    /// <summary>
    /// From 350 the upper turning point is 360, which reads as 0, so a plain "greater than" test on
    /// the heading would miss it.
    /// </summary>
    [Fact]
    public void ASwayStartingAt350TurnsBackWhenTheHeadingWrapsToZero()
    {
        using var host = Rig.Host();
        RotatePlayer? r = null;
        host.Load(s =>
        {
            var o = new SceneObject("Drone");
            o.transform.rotation = Mathx.Euler(0, 350, 0);
            r = o.AddComponent<RotatePlayer>();
        });
        bool wentDown = false;
        for (int i = 0; i < 60 * 40; i++)
        {
            host.Step();
            float h = r!.Heading;
            // The allowed band is 340 to 360 with a small margin, split in two by the wrap: 359
            // and 0.5 pass, while 5 or 330 fails on the frame it occurs.
            Assert.True(h >= 339.5f || h < 1f, $"heading {h}");
            // Staying in the band is not enough, since a sway stuck at the top would too; this
            // records that the lower end near 340 was reached.
            if (h <= 340.5f) wentDown = true;
        }
        Assert.True(wentDown);
    }
}
