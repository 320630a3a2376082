/*
 * Checks which contact events reach which object, and in what order. EventLog components record
 * lines such as "Enter:B", or "TEnter:B" for triggers, where the name is that of the other object.
 * The tests place or move shapes, step the host in frames of 0.02 s and compare whole logs, so an
 * extra, missing or misplaced event fails. Layer rules and error rethrowing are static, so the
 * test that changes them resets them in a finally block.
 */
using System.Numerics;

namespace Kestrelon.Engine.Tests.Physics;

[Collection("Engine")]
public class ContactEventTests
{
    // A moves along +X through B (a unit shape at the origin) from x = -3 to x = 3, one step of 0.1 per physics step,
    // unless the case moves things itself.
    public static TheoryData<string, string[], string[]> Cases => new()
    {
        { "kinematic into static", new[] { "Enter:B", "Exit:B" }, new[] { "Enter:A", "Exit:A" } },
        { "no body into static", new[] { "Enter:B", "Exit:B" }, new[] { "Enter:A", "Exit:A" } },
        { "dynamic onto kinematic, kinematic pulled away", new[] { "Enter:B", "Exit:B" }, new[] { "Enter:A", "Exit:A" } },
        { "trigger into trigger", new[] { "TEnter:B", "TExit:B" }, new[] { "TEnter:A", "TExit:A" } },
        { "solid through trigger", new[] { "TEnter:B", "TExit:B" }, new[] { "TEnter:A", "TExit:A" } },
        { "ignored pair", Array.Empty<string>(), Array.Empty<string>() },
        { "ignored layer pair", Array.Empty<string>(), Array.Empty<string>() },
        { "other layers still meet", new[] { "Enter:B", "Exit:B" }, new[] { "Enter:A", "Exit:A" } },
        { "static overlapping static", Array.Empty<string>(), Array.Empty<string>() },
        { "trigger disabled while inside", new[] { "TEnter:B", "TExit:B" }, new[] { "TEnter:A" } },
    };

    /// <summary>
    /// Takes a row of Cases: its name, then the log expected on A and the one on B. The name
    /// selects the setup by string comparison, so a row renamed without its branches would run as a
    /// plain pass of A through B.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void EnterAndExitSequences(string kind, string[] expectA, string[] expectB)
    {
        using var host = new HeadlessHost();
        EngineLoop.RethrowComponentErrors = true;
        SceneObject a = null!, b = null!;
        host.Load(s =>
        {
            bool trigA = kind == "trigger into trigger";
            bool trigB = kind is "trigger into trigger" or "solid through trigger" or "trigger disabled while inside";
            a = Build.Box("A", new Vector3(-3, 0, 0), Vector3.One, trigA);
            b = Build.Box("B", Vector3.Zero, Vector3.One, trigB);
            // Half a unit apart, two unit boxes overlap from the start. Neither has a body or
            // moves, so no event may come.
            if (kind == "static overlapping static") a.transform.position = new Vector3(0.5f, 0, 0);
            if (kind == "kinematic into static") Build.AddBody(a, kinematic: true);
            if (kind == "dynamic onto kinematic, kinematic pulled away")
            {
                a.transform.position = new Vector3(0, 3, 0);
                Build.AddBody(a);
                Build.AddBody(b, kinematic: true);
            }
            a.AddComponent<EventLog>(); b.AddComponent<EventLog>();
            if (kind is "ignored layer pair" or "other layers still meet") { a.layer = 8; b.layer = 9; }
        });
        if (kind == "ignored pair") Kestrelon.Engine.Physics.IgnoreCollision(a.GetComponent<Collider>()!, b.GetComponent<Collider>()!);
        if (kind == "ignored layer pair") Kestrelon.Engine.Physics.IgnoreLayerCollision(8, 9);
        // Layer 8 ignores 10 here, not 9, so A on 8 and B on 9 must still meet.
        if (kind == "other layers still meet") Kestrelon.Engine.Physics.IgnoreLayerCollision(8, 10);
        try
        {
            host.frameSeconds = 0.02f;
            if (kind == "dynamic onto kinematic, kinematic pulled away")
            {
                host.RunSeconds(2f);
                // A has landed on B: half a unit of each box puts A's centre at y 1.
                Assert.InRange(a.transform.position.Y, 0.95f, 1.05f);
                // Taking the support away must end the contact, though it was B that moved.
                b.transform.position = new Vector3(10, 0, 0);
                host.RunSeconds(0.5f);
            }
            else
            {
                // Steps through 61 positions. Both boxes are 1 wide, so they touch from about i =
                // 20 (x -1) to i = 40 (x 1).
                for (int i = 0; i <= 60; i++)
                {
                    if (kind != "static overlapping static") a.transform.position = new Vector3(-3 + i * 0.1f, 0, 0);
                    // At i = 30 A stands at x 0, right inside B. Switched off there, B logs no
                    // exit of its own, while A must still get one.
                    if (kind == "trigger disabled while inside" && i == 30) b.SetActive(false);
                    host.Step();
                }
                // A few more steps, so that an event arriving late still shows up in the logs.
                host.Step(3);
            }
            Assert.Equal(expectA, a.GetComponent<EventLog>()!.lines);
            Assert.Equal(expectB, b.GetComponent<EventLog>()!.lines);
        }
        finally
        {
            // Later tests would otherwise inherit the ignored layers.
            Kestrelon.Engine.Physics.ResetLayerCollisions();
            EngineLoop.RethrowComponentErrors = false;
        }
    }

    [Fact]
    public void ContactReachesTheBodyObjectAndCarriesPoints()
    {
        using var host = new HeadlessHost(frameSeconds: 0.02f);
        SceneObject rocket = null!, child = null!;
        host.Load(s =>
        {
            Build.Terrain(-50, -50, 100, 51);
            rocket = new SceneObject("Rocket");
            rocket.transform.position = new Vector3(0, 2, 0);
            // The shape sits on the child and the body on the parent. Both carry a log, because
            // one contact has to be reported to both objects.
            child = Build.Sphere("Nose", new Vector3(0, 2, 0), 0.2f);
            child.transform.SetParent(rocket.transform);
            Build.AddBody(rocket);
            rocket.AddComponent<EventLog>();
            child.AddComponent<EventLog>();
        });
        host.RunSeconds(1.5f);
        var log = rocket.GetComponent<EventLog>()!;
        // One Enter and nothing more: the rocket may not lose and regain the contact while it lies
        // on the ground.
        Assert.Equal(new[] { "Enter:Ground" }, log.lines);
        Assert.Equal(new[] { "Enter:Ground" }, child.GetComponent<EventLog>()!.lines);
        Assert.InRange(log.firstPoint.Y, -0.05f, 0.05f);
        // The normal points up, out of the ground and towards the object that logs it.
        Assert.True(log.firstNormal.Y > 0.99f, $"normal {log.firstNormal}");
    }

    [Fact]
    public void DestroyedObjectGivesTheOtherSideAnExit()
    {
        using var host = new HeadlessHost(frameSeconds: 0.02f);
        SceneObject zone = null!, tank = null!;
        host.Load(s =>
        {
            zone = Build.Box("Zone", Vector3.Zero, new Vector3(10, 10, 10), trigger: true);
            zone.AddComponent<EventLog>();
            tank = Build.Box("Tank", new Vector3(-20, 0, 0), Vector3.One);
        });
        // Set down in the middle of the zone, with two steps to log the enter before the tank is
        // destroyed.
        tank.transform.position = Vector3.Zero;
        host.Step(2);
        SceneObject.Destroy(tank);
        host.Step(3);
        // The exit still carries the tank's name, although the object was destroyed before the
        // event was logged.
        Assert.Equal(new[] { "TEnter:Tank", "TExit:Tank" }, zone.GetComponent<EventLog>()!.lines);
    }

    [Fact]
    public void TeleportMeetsNothingOnTheWay()
    {
        using var host = new HeadlessHost(frameSeconds: 0.02f);
        SceneObject actor = null!, wall = null!;
        host.Load(s =>
        {
            wall = Build.Box("Wall", Vector3.Zero, new Vector3(1, 4, 4));
            wall.AddComponent<EventLog>();
            actor = Build.Sphere("Actor", new Vector3(-40, 0, 0), 0.5f);
        });
        host.Step(3);
        // Jumps 80 units in one go, straight across the wall at x 0. Testing the path between the
        // two positions would log an Enter here, yet the fast Mover bullet in MotionTests does
        // have to be caught on its way.
        actor.transform.position = new Vector3(40, 0, 0);
        host.Step(3);
        Assert.Empty(wall.GetComponent<EventLog>()!.lines);
    }
}
