using System.Numerics;

namespace Kestrelon.Engine;

/// <summary>
/// The game loop without a window: a fixed frame step, seeded random numbers and scripted input.
/// Behaviour tests and the simulator drive the game through it.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public float frameSeconds;
    readonly List<(int frame, Action act)> _script = new();
    int _frame;

    public HeadlessHost(int seed = 1, float frameSeconds = 1f / 60f, int width = 1280, int height = 720)
    {
        this.frameSeconds = frameSeconds;
        EngineLoop.Reset();
        Camera.ResetAll();
        Rng.Seed(seed);
        Screen.width = width;
        Screen.height = height;
        Screen.ClearQuit();
    }

    public int frame => _frame;
    public Scene? scene => Scene.Current;

    /// <summary>Starts a scene from the build list now.</summary>
    public Scene Load(string nameOrIndex) => Scenes.LoadNow(nameOrIndex);

    /// <summary>Starts a scene built by the given method (tests).</summary>
    public Scene Load(Action<Scene> build, string name = "Test")
    {
        Scenes.Register(9999, name, new CodeScene(build));
        return Scenes.LoadNow(name);
    }

    /// <summary>Runs an action at the start of a future frame (relative to now).</summary>
    public void At(int framesFromNow, Action act) => _script.Add((_frame + framesFromNow, act));

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            for (int s = _script.Count - 1; s >= 0; s--)
                if (_script[s].frame <= _frame) { var a = _script[s].act; _script.RemoveAt(s); a(); }
            Input.BeginFrame();
            EngineLoop.Tick(frameSeconds);
            _frame++;
        }
    }

    public void RunSeconds(float realSeconds) => Step(Math.Max(1, (int)MathF.Round(realSeconds / frameSeconds)));

    /// <summary>Steps until the condition holds; false when it did not within the limit.</summary>
    public bool RunUntil(Func<bool> condition, float maxRealSeconds)
    {
        int max = (int)(maxRealSeconds / frameSeconds);
        for (int i = 0; i < max; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    // ---- scripted input ----
    public void KeyDown(Key k) => Input.SetKey(k, true);
    public void KeyUp(Key k) => Input.SetKey(k, false);
    public void PressKey(Key k, int holdFrames = 1) { KeyDown(k); Step(holdFrames); KeyUp(k); Step(); }
    public void MouseMove(Vector2 p) => Input.SetMousePosition(p);
    public void MouseDown(Vector2 p, int button = 0) { Input.SetMousePosition(p); Input.SetMouseButton(button, true); }
    public void MouseUp(int button = 0) => Input.SetMouseButton(button, false);

    public void PadDown(GamepadButton b) => Input.SetGamepadButton(b, true);
    public void PadUp(GamepadButton b) => Input.SetGamepadButton(b, false);
    public void Type(string text) => Input.TypeText(text);
    public void Scroll(float notches) => Input.AddScroll(new Vector2(0, notches));

    /// <summary>Holds an axis ("Horizontal", "Vertical", "Mouse X", "Mouse Y") at a value through the gamepad sticks until changed.</summary>
    public void SetAxis(string axis, float value)
    {
        value = Math.Clamp(value, -1f, 1f);
        switch (axis)
        {
            case "Horizontal": Input.padLeftStick.X = value; break;
            case "Vertical": Input.padLeftStick.Y = value; break;
            case "Mouse X": Input.padRightStick.X = value; break;
            case "Mouse Y": Input.padRightStick.Y = value; break;
            default: throw new ArgumentException($"No scripted axis named \"{axis}\".", nameof(axis));
        }
        Input.gamepadConnected = true;
    }

    /// <summary>Press, hold for a frame, release: a tap at a screen point.</summary>
    public void Tap(Vector2 p, int button = 0) { MouseDown(p, button); Step(); MouseUp(button); Step(); }

    /// <summary>A touch drag from one point to another over some frames.</summary>
    public void Drag(Vector2 from, Vector2 to, int frames = 10)
    {
        MouseDown(from); Step();
        for (int i = 1; i <= frames; i++) { MouseMove(Vector2.Lerp(from, to, i / (float)frames)); Step(); }
        MouseUp(); Step();
    }

    public void Dispose()
    {
        Scenes.UnloadAll();
        Input.Reset();
    }
}
