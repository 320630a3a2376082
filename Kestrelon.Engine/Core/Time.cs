namespace Kestrelon.Engine;

/// <summary>Game time. Pausing sets <see cref="timeScale"/> to 0.00001 so timed work crawls rather than stops.</summary>
public static class Time
{
    public const float PauseScale = 0.00001f;
    static float _timeScale = 1f;
    internal static bool inFixedStep;
    internal static double _time, _fixedTime, _unscaledTime, _levelLoadTime;
    internal static float _deltaTime, _unscaledDeltaTime;

    /// <summary>Scaled seconds since start; inside the physics step, the physics clock.</summary>
    public static float time => (float)(inFixedStep ? _fixedTime : _time);
    public static double timeAsDouble => inFixedStep ? _fixedTime : _time;
    /// <summary>Scaled length of this frame step (the physics step length inside a physics step).</summary>
    public static float deltaTime => inFixedStep ? fixedDeltaTime : _deltaTime;
    public static float fixedDeltaTime { get; set; } = 0.02f;
    public static float fixedTime => (float)_fixedTime;
    public static float unscaledTime => (float)_unscaledTime;
    public static float unscaledDeltaTime => _unscaledDeltaTime;
    public static float realtimeSinceStartup => (float)_unscaledTime;
    public static float timeSinceLevelLoad => (float)(_time - _levelLoadTime);
    public static int frameCount { get; internal set; }
    /// <summary>Longest frame step that counts; a long stall does not launch a flood of physics steps.</summary>
    public static float maximumDeltaTime { get; set; } = 1f / 3f;
    public static float timeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0f || float.IsNaN(value) ? 0f : value;
    }

    /// <summary>
    /// The whole game stands still while something outside it has the screen (a platform's advert, a
    /// system dialog): game time does not move, whatever the time scale; unscaled time runs on.
    /// </summary>
    public static bool suspended;

    internal static void Reset()
    {
        _timeScale = 1f; inFixedStep = false; suspended = false;
        _time = _fixedTime = _unscaledTime = _levelLoadTime = 0;
        _deltaTime = _unscaledDeltaTime = 0f;
        frameCount = 0; fixedDeltaTime = 0.02f;
    }
}
