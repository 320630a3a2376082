/*
 * Checks timed calls and routines by loading a small component into a HeadlessHost, stepping it a
 * counted number of frames and comparing what it recorded with frame numbers worked out by hand.
 * Time, EngineLoop and Log are static, so settings such as the time scale and
 * RethrowComponentErrors outlive a test unless they are put back. The shared Engine collection
 * makes xUnit run these classes one after another. Tests that turn frames into seconds pass their
 * own frame length to the host. The later classes cover rescheduling, cancelling, destroyed owners
 * and routines that throw.
 */
using System.Collections;

namespace Kestrelon.Engine.Tests;

[Collection("Engine")]
public sealed class TimingTests : IDisposable
{
    sealed class Clock : Component
    {
        public readonly List<double> fired = new();
        public readonly List<string> steps = new();
        /// <summary>
        /// True releases the WaitUntil in Yields and then holds the WaitWhile after it, so the test
        /// must set it to reach "d" and clear it again to reach "e".
        /// </summary>
        public bool gate;
        public void Ping() => fired.Add(Time.timeAsDouble);
        /// <summary>
        /// Cancels its own repeat while that repeat is being run, so the scheduler must cope with
        /// its list changing during a call.
        /// </summary>
        public void Boom() { fired.Add(Time.timeAsDouble); CancelInvoke(nameof(Boom)); }

        /// <summary>
        /// The real-time wait starts counting only once the game-time wait has ended, so the size
        /// of steps tells the stage: 1 while waiting on game time, 2 while waiting on real time, 3
        /// when finished.
        /// </summary>
        public IEnumerator Waits(float seconds)
        {
            steps.Add("start");
            yield return new WaitSeconds(seconds);
            steps.Add("game " + Time.frameCount);
            yield return new WaitRealSeconds(seconds);
            steps.Add("real " + Time.frameCount);
        }

        /// <summary>
        /// Each letter marks the resume after one kind of yield. Inner adds an "f" both times it
        /// runs, so the full order is a b c d e f g f h.
        /// </summary>
        public IEnumerator Yields()
        {
            steps.Add("a " + Time.frameCount);
            yield return null;
            steps.Add("b " + Time.frameCount);
            yield return WaitPhysicsStep.Instance;
            steps.Add("c " + Time.frameCount + (Time.inFixedStep ? " physics" : ""));
            yield return new WaitUntil(() => gate);
            steps.Add("d " + Time.frameCount);
            yield return new WaitWhile(() => gate);
            steps.Add("e " + Time.frameCount);
            yield return Inner();
            steps.Add("g " + Time.frameCount);
            yield return StartRoutine(Inner());
            steps.Add("h " + Time.frameCount);
        }

        IEnumerator Inner() { yield return null; steps.Add("f " + Time.frameCount); }

        public IEnumerator Forever() { while (true) { steps.Add("tick"); yield return null; } }
    }

    /// <summary>
    /// xUnit builds a new instance for each test, so this runs before each one. With the flag set,
    /// an exception in a component comes out of host.Step and fails the test instead of only being
    /// logged.
    /// </summary>
    public TimingTests() { EngineLoop.RethrowComponentErrors = true; }
    public void Dispose() { EngineLoop.RethrowComponentErrors = false; Time.timeScale = 1f; }

    /// <summary>
    /// Steps once after loading, so callers start with a component that has already lived through
    /// one frame. Tests that count frames or seconds from the load must include that frame.
    /// </summary>
    static Clock Setup(HeadlessHost host)
    {
        Clock c = null!;
        host.Load(s => { c = new SceneObject("Clock").AddComponent<Clock>(); });
        host.Step();
        return c;
    }

    // The same timing in game seconds holds at any scale; at the pause scale it crawls, never stops.
    [Theory]
    [InlineData(1f)]
    [InlineData(Time.PauseScale)]
    public void TimedCallsRunOnScaledGameTime(float scale)
    {
        using var host = new HeadlessHost(frameSeconds: 0.01f);
        var c = Setup(host);
        Time.timeScale = scale;
        double t0 = Time.timeAsDouble;
        // Delays are in game seconds: 0.5 and 0.25 frames-worth of scaled time scaled up to many frames.
        float unit = 0.1f * scale; // ten frames of game time
        c.Invoke(nameof(Clock.Ping), unit);
        c.InvokeRepeating(nameof(Clock.Boom), 5 * unit, unit);
        // Nine frames are 0.9 unit, so nothing may be due yet. Two more make 1.1 units, which
        // leaves one spare frame in case rounding pushes the call from frame 10 to frame 11.
        host.Step(9);
        Assert.Empty(c.fired);
        Assert.True(c.IsInvoking(nameof(Clock.Ping)));
        host.Step(2);
        Assert.Single(c.fired);
        Assert.InRange(c.fired[0] - t0, unit * 0.999, unit * 1.11);
        Assert.False(c.IsInvoking(nameof(Clock.Ping)));
        // This makes 56 frames in all. Boom is due at frame 50 and a repeat would come only at
        // frame 60, so it is the IsInvoking check below that proves the cancellation.
        host.Step(45);
        // Boom fired once and cancelled itself from inside its own call.
        Assert.Equal(2, c.fired.Count);
        Assert.False(c.IsInvoking());
        // The upper bound is 5.11 units, about one frame after the due time, since a call can run
        // only on a frame.
        Assert.InRange(c.fired[1] - t0, 5 * unit * 0.999, 5 * unit + unit * 0.11);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(Time.PauseScale)]
    public void RepeatingCallsKeepTheirRhythmAndCancel(float scale)
    {
        using var host = new HeadlessHost(frameSeconds: 0.01f);
        var c = Setup(host);
        Time.timeScale = scale;
        float unit = 0.1f * scale;
        c.InvokeRepeating(nameof(Clock.Ping), unit, unit);
        host.Step(101); // ten units of game time
        // The tenth call falls right at the end of the run, so rounding may leave it out. The gaps
        // may likewise differ from ten frames by one, hence the bounds of 0.89 and 1.11 units.
        Assert.InRange(c.fired.Count, 9, 10);
        for (int i = 1; i < c.fired.Count; i++) Assert.InRange(c.fired[i] - c.fired[i - 1], unit * 0.89, unit * 1.11);
        c.CancelInvoke(nameof(Clock.Ping));
        int n = c.fired.Count;
        host.Step(50);
        Assert.Equal(n, c.fired.Count);
    }

    [Fact]
    public void PausedGameTimeCrawlsWhileRealTimeGoesOn()
    {
        using var host = new HeadlessHost(frameSeconds: 0.01f);
        var c = Setup(host);
        Time.timeScale = Time.PauseScale;
        c.Invoke(nameof(Clock.Ping), 1f);
        c.StartRoutine(c.Waits(1f));
        double t0 = Time.timeAsDouble; float r0 = Time.unscaledTime;
        // 200 frames of 0.01 s are 2 s of real time, twice the wait asked for, yet too little game
        // time passes to end either the timed call or the WaitSeconds.
        host.Step(200);
        Assert.Empty(c.fired);
        Assert.Equal(new[] { "start" }, c.steps);
        Assert.True(Time.timeAsDouble > t0, "game time must still move while paused");
        Assert.Equal(2f, Time.unscaledTime - r0, 2);
        Time.timeScale = 1f;
        // 101 frames at full scale add 1.01 s of game time, enough for both. The real-time wait
        // begins only now, so it needs the next 101 frames to itself.
        host.Step(101);
        Assert.Single(c.fired);
        Assert.Equal(2, c.steps.Count);
        host.Step(101);
        Assert.Equal(3, c.steps.Count); // the real-time wait ignores the scale
    }

    [Fact]
    public void RealSecondsWaitIgnoresThePause()
    {
        using var host = new HeadlessHost(frameSeconds: 0.01f);
        var c = Setup(host);
        c.StartRoutine(c.Waits(0f));
        // Two frames are enough to pass both zero-length waits, which shows that a wait of 0 still
        // ends.
        host.Step(2);
        Assert.Equal(3, c.steps.Count);
        Time.timeScale = Time.PauseScale;
        c.steps.Clear();
        c.StartRoutine(WaitReal(c, 0.5f));
        // Half a second is 50 frames. Checking after 49 and after 51 keeps rounding at the exact
        // frame from deciding the result.
        host.Step(49);
        Assert.Empty(c.steps);
        host.Step(2);
        Assert.Equal(new[] { "done" }, c.steps);
    }

    static IEnumerator WaitReal(Clock c, float s) { yield return new WaitRealSeconds(s); c.steps.Add("done"); }

    [Fact]
    public void EachKindOfYieldResumesAtItsMoment()
    {
        // Frames of 0.01 s: a physics step (0.02 s) is due every second frame.
        using var host = new HeadlessHost(frameSeconds: 0.01f);
        var c = Setup(host);
        int f0 = Time.frameCount;
        c.StartRoutine(nameof(Clock.Yields));
        Assert.Equal(new[] { $"a {f0}" }, c.steps); // runs at once up to its first yield
        host.Step();
        Assert.Equal($"b {f0 + 1}", c.steps[^1]);
        // A physics step is due within any two frames, so "c" must have been added by now, and its
        // suffix shows that it resumed inside the fixed step.
        host.Step(2);
        Assert.EndsWith(" physics", c.steps[^1]);
        host.Step(5);
        Assert.StartsWith("c ", c.steps[^1]);
        c.gate = true;
        host.Step();
        int fd = Time.frameCount;
        Assert.Equal($"d {fd}", c.steps[^1]);
        // The gate is still true, so WaitWhile holds for these three frames. Clearing it lets "e"
        // appear one frame later, at fd + 4.
        host.Step(3);
        Assert.Equal($"d {fd}", c.steps[^1]);
        c.gate = false;
        host.Step();
        Assert.Equal($"e {fd + 4}", c.steps[^1]);
        host.Step();
        // A yielded enumerator runs at once up to its own first yield, so Inner ends one frame
        // after "e" and its caller goes on in that same frame.
        Assert.Equal(new[] { $"f {fd + 5}", $"g {fd + 5}" }, c.steps.TakeLast(2));
        host.Step();
        // The waiting routine resumes in the frame the one it waits for ends.
        Assert.Equal(new[] { $"f {fd + 6}", $"h {fd + 6}" }, c.steps.TakeLast(2));
    }

    [Fact]
    public void RoutinesStopByNameAllAtOnceAndWithTheirObject()
    {
        using var host = new HeadlessHost();
        var c = Setup(host);
        c.StartRoutine(nameof(Clock.Forever));
        c.StartRoutine(nameof(Clock.Forever));
        host.Step();
        // Starting a routine adds a tick at once, so two starts give 2 and the step adds 2 more.
        Assert.Equal(4, c.steps.Count);
        c.StopRoutine(nameof(Clock.Forever));
        host.Step(3);
        Assert.Equal(4, c.steps.Count);

        var r = c.StartRoutine(c.Forever());
        c.StartRoutine(c.Forever());
        c.StopRoutine(r);
        host.Step();
        // Both new starts tick at once, but only the one that was not stopped ticks in the step: 4
        // + 2 + 1 = 7.
        Assert.Equal(4 + 2 + 1, c.steps.Count);
        c.StopAllRoutines();
        host.Step();
        Assert.Equal(7, c.steps.Count);

        c.StartRoutine(c.Forever());
        c.sceneObject.SetActive(false);
        // Activating the object again must not revive the routine, so the count stays at the
        // single tick from its start.
        c.sceneObject.SetActive(true);
        host.Step(2);
        Assert.Equal(8, c.steps.Count); // deactivating the object ended it
        Assert.Equal(0, EngineLoop.runningRoutines);
    }

    [Fact]
    public void StartingAnUnknownRoutineOrTimedCallIsHarmless()
    {
        using var host = new HeadlessHost();
        // Undoes the constructor's setting, because here the bad name has to end up in the log and
        // not as an exception from Step.
        EngineLoop.RethrowComponentErrors = false;
        var c = Setup(host);
        Assert.Null(c.StartRoutine("NoSuchRoutine"));
        c.Invoke("NoSuchMethod", 0f);
        host.Step(2);
        Assert.True(Log.Contains("NoSuchMethod"));
    }

    [Fact]
    public void TimeSinceLevelLoadRestartsWithEachScene()
    {
        using var host = new HeadlessHost(frameSeconds: 0.1f);
        Setup(host);
        // Setup has already run one frame, so nine more make ten frames of 0.1 s, or 1 s on both
        // clocks.
        host.Step(9);
        Assert.Equal(1f, Time.timeSinceLevelLoad, 3);
        Assert.Equal(1f, Time.time, 3);
        Setup(host);
        Assert.Equal(0.1f, Time.timeSinceLevelLoad, 3);
        // The second load restarts only the level clock. The frame count carries on through 1 + 9
        // + 1 = 11 frames.
        Assert.True(Time.frameCount >= 11);
    }
}

[Collection("Engine")]
public sealed class TimedCallEdgeTests
{
    sealed class Again : Component
    {
        public int calls;
        /// <summary>
        /// Asks for the next call with no delay from inside the current one. It must wait for the
        /// next frame, or a single frame would never end.
        /// </summary>
        public void Tick() { calls++; Invoke(nameof(Tick), 0f); }
        public void Stop() { calls++; Destroy(sceneObject); }
    }

    [Fact]
    public void ACallRescheduledWithNoDelayRunsOncePerFrame()
    {
        using var host = new HeadlessHost();
        Again a = null!;
        host.Load(s => { a = new SceneObject("x").AddComponent<Again>(); });
        a.Invoke(nameof(Again.Tick), 0f);
        host.Step(5);
        Assert.Equal(5, a.calls);
    }

    [Fact]
    public void DestroyedOwnersDropTheirPendingCalls()
    {
        using var host = new HeadlessHost(frameSeconds: 0.1f);
        Again a = null!;
        host.Load(s => { a = new SceneObject("x").AddComponent<Again>(); });
        a.InvokeRepeating(nameof(Again.Stop), 0.1f, 0.1f);
        a.Invoke(nameof(Again.Tick), 5f);
        // The first Stop destroys the owner, though ten frames would have room for more repeats.
        // The 5 s call is not reached in this 1 s, so only the pending count shows that it was
        // dropped too.
        host.Step(10);
        Assert.Equal(1, a.calls);
        Assert.False(a.IsInvoking());
        Assert.Equal(0, EngineLoop.pendingTimedCalls);
    }

    [Fact]
    public void CancellingOneOfManyKeepsTheOthers()
    {
        using var host = new HeadlessHost(frameSeconds: 0.1f);
        Again a = null!;
        host.Load(s => { a = new SceneObject("x").AddComponent<Again>(); });
        // Even indexes schedule Tick and odd ones "Other", 25 of each. No frame is stepped, so the
        // entries can leave the list only by being cancelled.
        for (int i = 0; i < 50; i++) a.Invoke(i % 2 == 0 ? nameof(Again.Tick) : "Other", 10f);
        a.CancelInvoke("Other");
        Assert.True(a.IsInvoking(nameof(Again.Tick)));
        Assert.False(a.IsInvoking("Other"));
        Assert.Equal(25, a._timedCalls!.Count);
    }
}

[Collection("Engine")]
public sealed class RoutineFaultTests : IDisposable
{
    sealed class Fragile : Component
    {
        public int after, frames;
        public bool explode;
        public override void Update() => frames++;
        public IEnumerator WaitsOnABadCondition()
        {
            // The condition itself throws once explode is set, so the fault arises while the
            // engine polls the wait and not in the routine's body.
            yield return new WaitUntil(() => explode ? throw new InvalidOperationException("sensor broke") : false);
            after++;
        }
        public IEnumerator ThrowsInside() { yield return null; throw new InvalidOperationException("routine broke"); }
    }

    public void Dispose() => EngineLoop.RethrowComponentErrors = false;

    [Theory]
    [InlineData(nameof(Fragile.WaitsOnABadCondition), "sensor broke")]
    [InlineData(nameof(Fragile.ThrowsInside), "routine broke")]
    public void AFaultEndsTheRoutineAndTheGameGoesOn(string routine, string message)
    {
        using var host = new HeadlessHost();
        EngineLoop.RethrowComponentErrors = false;
        Log.ClearRecent();
        Fragile f = null!;
        host.Load(s => { f = new SceneObject("f").AddComponent<Fragile>(); });
        f.StartRoutine(routine);
        host.Step(2);
        f.explode = true;
        // Update must have run in all 2 + 3 frames, so the fault did not stop the component. A log
        // count of 1 shows that the failed routine is not tried again.
        host.Step(3);
        Assert.Equal(0, f.after);
        Assert.Equal(5, f.frames);
        Assert.Equal(1, Log.Count(message));
        Assert.Equal(0, EngineLoop.runningRoutines);
    }

    [Fact]
    public void TestsCanMakeRoutineFaultsFatal()
    {
        using var host = new HeadlessHost();
        EngineLoop.RethrowComponentErrors = true;
        Fragile f = null!;
        host.Load(s => { f = new SceneObject("f").AddComponent<Fragile>(); });
        f.StartRoutine(nameof(Fragile.ThrowsInside));
        // StartRoutine itself runs only up to the first yield, so the exception comes from the
        // following step, wrapped in a ComponentException that keeps the message.
        var ex = Assert.Throws<ComponentException>(() => host.Step());
        Assert.Contains("routine broke", ex.Message);
    }
}
