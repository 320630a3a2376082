/*
 * Tests objects that move by themselves: a wanderer on joined Bezier segments, a mover that
 * patrols waypoints, and a light that drifts between random targets. The Scene helper loads a
 * small world and runs one step, after which each test steps frame by frame and reads positions or
 * indexes. Waypoint movers share the static WaypointMove.stop, so a burst that breaks one of them
 * halts the others too.
 */
using System.Numerics;
using Kestrelon.Engine;

namespace Kestrelon.Game.Tests.Weapons;

[Collection("Engine")]
public class PathMoverTests
{
    /// <summary>
    /// Returns a running host that the caller owns and must dispose, hence the using at each call.
    /// Inside this class the name Scene means this method.
    /// </summary>
    static HeadlessHost Scene(Action build)
    {
        var host = Rig.Host();
        host.Load(_ => build());
        host.Step();
        return host;
    }

    /// <summary>
    /// The step count is 100 / speed, so speed 4 crosses a segment in 25 steps and speed 1 in 100.
    /// </summary>
    [Theory]
    [InlineData(2f, 50)]
    [InlineData(1f, 100)]
    [InlineData(4f, 25)]
    public void A_bezier_segment_lasts_a_hundred_steps_over_speed_and_joins_without_a_kink(float speed, int steps)
    {
        BezierRandomSpline? w = null;
        using var host = Scene(() =>
        {
            var o = new SceneObject("Wanderer");
            o.transform.position = new Vector3(5, 10, 5);
            w = o.AddComponent<BezierRandomSpline>();
            w.speed = speed;
        });
        int first = w!.segments;
        // Copied now, because the points are rewritten when the next segment begins and the join
        // is checked against the old values.
        Vector3 p2 = w.points[2], p3 = w.points[3];
        // Stopping two steps early and then taking two more brackets the switch without fixing its
        // exact frame.
        host.Step(steps - 2);
        Assert.Equal(first, w.segments);
        host.Step(2);
        Assert.Equal(first + 1, w.segments);
        // The new segment starts where the old ended, leaving along the same line.
        Assert.Equal(p3, w.points[0]);
        // The old control point is mirrored through the joint: with p2 at x 1 and p3 at x 3, the
        // new one lies at x 5, so the direction does not change.
        Assert.Equal(p3 + (p3 - p2), w.points[1]);
        Assert.True(w.GizmoPoints.Count <= BezierRandomSpline.maxGizmoPoints + 3);
    }

    [Fact]
    public void A_looping_mover_of_four_points_visits_three_and_heads_back_to_the_first()
    {
        WaypointMove? m = null;
        var pts = new Transform[4];
        using var host = Scene(() =>
        {
            for (int i = 0; i < 4; i++) { pts[i] = new SceneObject("P" + i).transform; }
            pts[0].position = new Vector3(0, 0, 0); pts[1].position = new Vector3(10, 0, 0);
            pts[2].position = new Vector3(10, 0, 10); pts[3].position = new Vector3(0, 0, 10);
            var o = new SceneObject("Car");
            m = o.AddComponent<WaypointMove>();
            m.patrol = new List<Transform>(pts); m.moveSpeed = 20f; m.Loop = true;
        });
        // Lists the target index only when it changes, which turns 240 frames into the order of
        // visits.
        var visited = new List<int>();
        for (int f = 0; f < 240; f++)
        {
            host.Step();
            if (visited.Count == 0 || visited[^1] != m!.Currentpoint) visited.Add(m!.Currentpoint);
        }
        Assert.Equal(new[] { 1, 2, 0, 1, 2, 0 }, visited.Take(6));
        // The last of the four points is never a target: after index 2 the loop returns to 0.
        Assert.DoesNotContain(3, visited);
    }

    /// <summary>
    /// The limit is strict, so 19.9 breaks the mover and 20 does not. A bullet does nothing even at
    /// 5.
    /// </summary>
    [Theory]
    [InlineData("Messile", 19.9f, true)]
    [InlineData("Rocket", 19.9f, true)]
    [InlineData("Rocket", 20f, false)]
    [InlineData("Bullet", 5f, false)]
    public void A_rocket_burst_close_by_breaks_that_mover_and_halts_them_all(string tag, float distance, bool breaks)
    {
        WaypointMove? near = null, far = null;
        using var host = Scene(() =>
        {
            // Gives each mover one child part, so that breaking it apart shows as a child count of
            // 0, and a goal 50 units along x to travel to.
            WaypointMove Mover(string name, Vector3 at)
            {
                var o = new SceneObject(name);
                o.transform.position = at;
                var part = new SceneObject("Body");
                part.transform.SetParent(o.transform, false);
                part.AddComponent<ModelRenderer>().model = "box";
                var p = new SceneObject(name + "Goal"); p.transform.position = at + new Vector3(50, 0, 0);
                var m = o.AddComponent<WaypointMove>();
                m.patrol = new List<Transform> { o.transform, p.transform };
                return m;
            }
            near = Mover("Near", Vector3.Zero);
            far = Mover("Far", new Vector3(0, 0, 200));
        });
        var bomb = new SceneObject("Burst");
        bomb.transform.position = near!.transform.position + new Vector3(distance, 0, 0);
        near.DamageHandler(bomb, tag);
        // The same burst is reported to both movers, but this one stands about 200 units away and
        // must not break.
        far!.DamageHandler(bomb, tag);
        Assert.Equal(breaks, WaypointMove.stop);
        Assert.Equal(breaks, near.Destroyed);
        Assert.False(far.Destroyed);
        // The broken mover's parts are loose in the world, heavy physics pieces.
        Assert.Equal(breaks ? 0 : 1, near.transform.childCount);
        // Taken before ten more steps. The far mover is intact, so only the shared stop can hold
        // it at exactly this position; without it the position must change.
        var farAt = far.transform.position;
        host.Step(10);
        Assert.Equal(breaks, far.transform.position == farAt);
    }

    [Fact]
    public void A_wandering_light_that_starts_on_the_ground_never_goes_below_ten()
    {
        RandomValues? r = null;
        using var host = Scene(() =>
        {
            var o = new SceneObject("Flare");
            o.AddComponent<Light>();
            r = o.AddComponent<RandomValues>();
        });
        // Targets are random, so many are drawn directly from NextTarget; the flight below then
        // checks the positions really taken.
        for (int i = 0; i < 200; i++) Assert.True(r!.NextTarget().Y >= 10f);
        // It rises from the ground on its first leg (2 s at most); from then on it stays at 10 or above.
        host.Step(125);
        float lowest = float.MaxValue;
        for (int f = 0; f < 600; f++) { host.Step(); lowest = MathF.Min(lowest, r!.transform.position.Y); }
        Assert.True(lowest >= 10f - 1e-3f, $"went down to {lowest}");
        // The lamp must show the very colour the component holds, with full alpha.
        Assert.Equal(r!.colour, r.GetComponent<Light>()!.color);
        Assert.Equal(1f, r.colour.a);
    }
}
