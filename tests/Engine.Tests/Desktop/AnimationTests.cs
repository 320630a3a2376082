/*
 * Tests clip playback by Animation and state changes by Animator, on simulated time from a
 * headless host. Rig builds a small object with two child parts and four clips, and leaves it to
 * each test to play them, run the host and read the parts' local transforms. The Animator test
 * registers its own clips and controller, and the event test counts callbacks through the Counter
 * component.
 */
using System.Numerics;

namespace Kestrelon.Engine.Tests.Desktop;

[Collection("Engine")]
public class AnimationTests
{
    /// <summary>
    /// Nothing plays when Rig returns. Spin moves Rotor while Bob, Kick and Open all move Body, so
    /// clips can either compete for one part or run apart. The rotor's offset of 3 lets a test
    /// notice a clip that overwrites position when it should only turn.
    /// </summary>
    static (Animation anim, Transform rotor, Transform body) Rig(HeadlessHost host)
    {
        Animation a = null!; Transform rotor = null!, body = null!;
        host.Load(_ =>
        {
            var o = new SceneObject("Heli");
            var r = new SceneObject("Rotor"); r.transform.SetParent(o.transform, false); r.transform.localPosition = new Vector3(0, 3, 0);
            var b = new SceneObject("Body"); b.transform.SetParent(o.transform, false);
            rotor = r.transform; body = b.transform;
            a = o.AddComponent<Animation>();
            a.AddClip(AnimationClip.Spin("Spin", "Rotor", "y", 90));
            a.AddClip(AnimationClip.WalkBob("Bob", "Body", 0.2f, 0.5f));
            a.AddClip(AnimationClip.Recoil("Kick", "Body", 0.3f, 0.2f));
            a.AddClip(AnimationClip.Slide("Open", "Body", "x", 0, 2, 1));
        });
        return (a, rotor, body);
    }

    [Fact]
    public void SpinTurnsTheChildAtItsRate()
    {
        using var host = new HeadlessHost();
        var (a, rotor, _) = Rig(host);
        Assert.True(a.Play("Spin"));
        host.RunSeconds(1);
        Assert.Equal(90f, rotor.localEulerAngles.Y, 0);
        Assert.Equal(new Vector3(0, 3, 0), rotor.localPosition);
        Assert.True(a.IsPlaying("Spin"));
    }

    [Fact]
    public void PlayStopsClipsOnTheSameLayerButNotOthers()
    {
        using var host = new HeadlessHost();
        var (a, _, body) = Rig(host);
        // The clips start out on the same layer. Moving Spin to layer 1 before playing keeps it
        // out of reach when Kick stops Bob.
        a["Spin"]!.layer = 1;
        a.Play("Spin");
        a.Play("Bob");
        a.Play("Kick");
        Assert.False(a.IsPlaying("Bob"));
        Assert.True(a.IsPlaying("Kick"));
        Assert.True(a.IsPlaying("Spin"));
        host.RunSeconds(0.5f);
        Assert.False(a.IsPlaying("Kick"));            // a once clip ends
        Assert.Equal(0f, body.localPosition.Z, 3);    // and settles back at rest
    }

    [Fact]
    public void CrossFadeBlendsWeightsAndStopReturnsToRest()
    {
        using var host = new HeadlessHost();
        var (a, _, body) = Rig(host);
        a.Play("Bob");
        a.CrossFade("Open", 0.5f);
        // Halfway through the 0.5 s fade both weights should be near 0.5; the wide range leaves
        // room for frame steps.
        host.RunSeconds(0.25f);
        float wOpen = a["Open"]!.weight, wBob = a["Bob"]!.weight;
        Assert.InRange(wOpen, 0.3f, 0.7f);
        Assert.InRange(wBob, 0.3f, 0.7f);
        // By now 1.75 s have passed, longer than both the fade and the one-second slide. Bob is
        // therefore switched off and Open holds its end value, x = 2, until Stop puts Body back at
        // its rest position.
        host.RunSeconds(1.5f);
        Assert.False(a["Bob"]!.enabled);
        Assert.Equal(2f, body.localPosition.X, 2);
        a.Stop();
        Assert.Equal(Vector3.Zero, body.localPosition);
    }

    [Fact]
    public void AStoppedAnimationLetsGameCodeMoveThePart()
    {
        using var host = new HeadlessHost();
        var (a, rotor, _) = Rig(host);
        a.Play("Spin");
        host.RunSeconds(0.5f);
        a.Stop();
        // Set after Stop, then the host runs on: if the stopped animation still wrote to the
        // rotor, the 33 degrees would be lost.
        rotor.localRotation = Mathx.Euler(0, 33, 0);
        host.RunSeconds(0.5f);
        Assert.Equal(33f, rotor.localEulerAngles.Y, 1);
    }

    [Fact]
    public void UnknownClipIsRefusedWithAWarning()
    {
        using var host = new HeadlessHost();
        var (a, _, _) = Rig(host);
        Assert.False(a.Play("NoSuchClip"));
        Assert.True(Log.Contains("no clip named NoSuchClip"));
    }

    [Fact]
    public void AnimatorFollowsBoolParametersAndSpeed()
    {
        using var host = new HeadlessHost();
        // The empty path makes the clip move the animated object itself. The two clips mirror each
        // other, y from 0 to 1 and from 1 to 0, so the height tells which state has played.
        AnimationClip.Register(AnimationClip.Slide("ScopeIn", "", "y", 0, 1, 0.5f));
        AnimationClip.Register(AnimationClip.Slide("ScopeOut", "", "y", 1, 0, 0.5f));
        // Hidden is added first and is the state the animator starts in. The "*" transitions apply
        // from any state, and their zero fade means no blending muddies the heights checked below.
        var ctrl = new AnimatorController("ScopeTest").State("Hidden", "ScopeOut").State("Shown", "ScopeIn")
            .Transition("*", "Shown", "Zoom", true, 0).Transition("*", "Hidden", "Zoom", false, 0);
        AnimatorController.Register(ctrl);
        Animator anim = null!;
        host.Load(_ => { anim = new SceneObject("Scope").AddComponent<Animator>(); anim.controllerName = "ScopeTest"; });
        // One step lets the animator start and enter its first state before any parameter is set.
        host.Step();
        Assert.True(anim.IsInState("Hidden"));
        anim.SetBool("Zoom", true);
        Assert.True(anim.GetBool("Zoom"));
        // No step lies between SetBool and this check, so the transition has to be taken inside
        // the call.
        Assert.Equal("Shown", anim.currentState);
        host.RunSeconds(1);
        Assert.Equal(1f, anim.transform.localPosition.Y, 2);
        anim.SetBool("Zoom", false);
        // Speed zero stops the clip's time but not the state change: Hidden becomes current while
        // y stays at 1, the first value of ScopeOut. Setting the speed back to 1 lets it slide to
        // 0.
        anim.speed = 0;
        host.RunSeconds(1);
        Assert.Equal("Hidden", anim.currentState);
        Assert.Equal(1f, anim.transform.localPosition.Y, 2); // frozen at the start of the out clip
        anim.speed = 1;
        host.RunSeconds(1);
        Assert.Equal(0f, anim.transform.localPosition.Y, 2);
    }

    /// <summary>
    /// Sits on the same object as the Animation, which finds Beat by the method name given to
    /// AddEvent and passes it the event's argument.
    /// </summary>
    sealed class Counter : Component
    {
        public readonly List<object?> calls = new();
        public void Beat(object? arg) => calls.Add(arg);
    }

    /// <summary>
    /// A looping 0.5 s clip with its event at 0.25 passes it at 0.25 and 0.75 within 1.2 s, since
    /// 1.25 is not reached: two calls. With the event at 0 it fires at 0, 0.5 and 1.0: three calls.
    /// A Once clip stopped short of its event time gives none.
    /// </summary>
    [Theory]
    // wrap, clip length, event time, seconds played, calls expected
    [InlineData(WrapMode.Once, 0.5f, 0f, 0.2f, 1)]
    [InlineData(WrapMode.Once, 0.5f, 0.3f, 0.2f, 0)]
    [InlineData(WrapMode.Once, 0.5f, 0.3f, 2f, 1)]
    [InlineData(WrapMode.Loop, 0.5f, 0.25f, 1.2f, 2)]
    [InlineData(WrapMode.Loop, 0.5f, 0f, 1.2f, 3)]
    public void ClipEventsFireOncePerPassOfTheirTime(WrapMode wrap, float length, float at, float seconds, int expected)
    {
        using var host = new HeadlessHost();
        Animation a = null!; Counter c = null!;
        host.Load(_ =>
        {
            var o = new SceneObject("Scope");
            c = o.AddComponent<Counter>();
            a = o.AddComponent<Animation>();
            a.AddClip(new AnimationClip("Pulse", length, wrap).AddCurve("", "localScale.x", AnimationCurve.Linear(0, 1, length, 2)).AddEvent(at, nameof(Counter.Beat), "tick"));
        });
        a.Play("Pulse");
        host.RunSeconds(seconds);
        Assert.Equal(expected, c.calls.Count);
        Assert.All(c.calls, x => Assert.Equal("tick", x));
    }
}
