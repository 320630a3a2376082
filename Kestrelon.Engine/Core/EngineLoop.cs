namespace Kestrelon.Engine;

/// <summary>The single game loop: physics steps, frame step, timed calls, routines, late step, destroys and scene loads.</summary>
public static class EngineLoop
{
    internal static Timers Timers = new();
    internal static Routines Routines = new();

    /// <summary>Most physics steps one frame may run; the rest of a long frame is dropped.</summary>
    public static int MaxPhysicsStepsPerFrame = 8;
    /// <summary>Tests set this so a fault in a component fails the test instead of being logged.</summary>
    public static bool RethrowComponentErrors;
    /// <summary>
    /// Raised for every fault the loop catches and logs instead of stopping (a component, routine, tween or
    /// pointer handler that threw), with where it happened; tools that hunt faults listen here.
    /// </summary>
    public static event Action<Exception, string>? Faulted;

    internal static void RaiseFault(Exception ex, string where) => Faulted?.Invoke(ex, where);

    /// <summary>Systems that run every frame after the late step (tweens, UI event system, camera shake).</summary>
    public static readonly List<Action> LateSystems = new();
    /// <summary>Systems that run every frame before the frame step (input routing).</summary>
    public static readonly List<Action> EarlySystems = new();

    public static int pendingTimedCalls => Timers.Count;
    public static int runningRoutines => Routines.Count;

    /// <summary>Resets time, timed calls and routines (new host, tests).</summary>
    public static void Reset()
    {
        Scenes.UnloadAll();
        Time.Reset();
        Timers = new Timers();
        Routines = new Routines();
        Input.Reset();
    }

    /// <summary>Advances the game by one frame of <paramref name="realSeconds"/> wall time.</summary>
    public static void Tick(float realSeconds)
    {
        realSeconds = Math.Max(0f, realSeconds);
        Time._unscaledDeltaTime = realSeconds;
        Time._unscaledTime += realSeconds;
        float dt = Time.suspended ? 0f : Math.Min(realSeconds, Time.maximumDeltaTime) * Time.timeScale;
        Time._deltaTime = dt;
        Time.frameCount++;

        var scene = Scene.Current;
        if (scene != null)
        {
            for (int i = 0; i < EarlySystems.Count; i++) EarlySystems[i]();
            Time._time += dt;
            int steps = 0;
            double fdt = Time.fixedDeltaTime;
            // The physics clock catches up with game time in whole steps.
            while (Time._fixedTime + fdt <= Time._time + 1e-9 && steps < MaxPhysicsStepsPerFrame)
            {
                Time._fixedTime += fdt;
                Time.inFixedStep = true;
                try { scene.FixedStep(); }
                finally { Time.inFixedStep = false; }
                steps++;
                if (Scene.Current != scene) break;
            }
            if (steps == MaxPhysicsStepsPerFrame && Time._fixedTime + fdt <= Time._time) Time._fixedTime = Time._time;
            scene.FrameStep();
            for (int i = 0; i < LateSystems.Count; i++) LateSystems[i]();
            scene.EndFrame();
        }
        else Time._time += dt;
        AudioMixer.Pump();
        Scenes.EndOfFrame();
        Input.EndFrame();
    }
}
