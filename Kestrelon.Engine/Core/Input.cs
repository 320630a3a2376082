using System.Numerics;

namespace Kestrelon.Engine;

public enum Key
{
    None = 0,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    Space, Enter, Escape, Backspace, Tab, Delete, Insert, Home, End, PageUp, PageDown,
    Left, Right, Up, Down,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Minus, Equals, Comma, Period, Slash, Semicolon, Apostrophe, LeftBracket, RightBracket, Backslash, Grave,
    Count
}

public enum GamepadButton
{
    South, East, West, North, LeftBumper, RightBumper, LeftTrigger, RightTrigger,
    Back, Start, LeftStick, RightStick, DpadUp, DpadDown, DpadLeft, DpadRight, Count
}

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

public struct Touch
{
    public int fingerId;
    public Vector2 position;
    public Vector2 deltaPosition;
    public TouchPhase phase;
    public int tapCount;
}

/// <summary>
/// Keyboard, mouse, touch and gamepad state for the current frame, fed by the window backend or by a test script.
/// Screen positions are pixels from the bottom-left corner. The left mouse button doubles as touch 0.
/// </summary>
public static class Input
{
    static readonly bool[] _keys = new bool[(int)Key.Count], _keysDown = new bool[(int)Key.Count], _keysUp = new bool[(int)Key.Count];
    static readonly bool[] _mouse = new bool[3], _mouseDown = new bool[3], _mouseUp = new bool[3];
    static readonly bool[] _pad = new bool[(int)GamepadButton.Count], _padDown = new bool[(int)GamepadButton.Count], _padUp = new bool[(int)GamepadButton.Count];
    static Vector2 _mousePos, _mouseDelta, _scroll, _touchStart;
    static bool _touching, _touchEnded, _touchMovedThisFrame;
    static readonly Touch[] _touches = new Touch[1];
    static int _touchCount;
    static readonly System.Text.StringBuilder _typed = new();
    static string _typedCache = "";
    static bool _typedDirty;

    static string _clip = "";
    public static Vector2 padLeftStick, padRightStick;
    public static float padLeftTrigger, padRightTrigger;
    public static bool gamepadConnected;
    /// <summary>Pixels a pressed mouse must move before the touch counts as moved.</summary>
    public static float touchMoveThreshold = 0.5f;
    /// <summary>The system clipboard, provided by the backend (tests keep it in memory).</summary>
    public static Func<string> getClipboard = () => _clip;
    public static Action<string> setClipboard = s => _clip = s;

    public static Vector2 mousePosition => _mousePos;
    public static Vector2 mouseDelta => _mouseDelta;
    public static Vector2 mouseScrollDelta => _scroll;
    public static int touchCount => _touchCount;
    public static bool anyKeyDown { get { foreach (var k in _keysDown) if (k) return true; foreach (var m in _mouseDown) if (m) return true; return false; } }
    public static bool anyKey { get { foreach (var k in _keys) if (k) return true; return _mouse[0] || _mouse[1] || _mouse[2]; } }
    /// <summary>Characters typed this frame.</summary>
    public static string inputString { get { if (_typedDirty) { _typedCache = _typed.ToString(); _typedDirty = false; } return _typedCache; } }

    public static bool GetKey(Key k) => _keys[(int)k];
    public static bool GetKeyDown(Key k) => _keysDown[(int)k];
    public static bool GetKeyUp(Key k) => _keysUp[(int)k];
    public static bool GetMouseButton(int b) => (uint)b < 3 && _mouse[b];
    public static bool GetMouseButtonDown(int b) => (uint)b < 3 && _mouseDown[b];
    public static bool GetMouseButtonUp(int b) => (uint)b < 3 && _mouseUp[b];
    public static bool GetButton(GamepadButton b) => _pad[(int)b];
    public static bool GetButtonDown(GamepadButton b) => _padDown[(int)b];
    public static bool GetButtonUp(GamepadButton b) => _padUp[(int)b];
    public static Touch GetTouch(int i) => i == 0 && _touchCount > 0 ? _touches[0] : throw new ArgumentOutOfRangeException(nameof(i), "No such touch.");

    /// <summary>The device back key (Escape, or the gamepad's Back button).</summary>
    public static bool backKeyDown => _keysDown[(int)Key.Escape] || _padDown[(int)GamepadButton.Back];

    /// <summary>Keys that drive "Horizontal" and "Vertical" (two each way); the game may rebind them.</summary>
    public static readonly Key[] axisRight = { Key.D, Key.Right }, axisLeft = { Key.A, Key.Left }, axisUp = { Key.W, Key.Up }, axisDown = { Key.S, Key.Down };

    static bool AnyHeld(Key[] keys) { for (int i = 0; i < keys.Length; i++) if (keys[i] != Key.None && _keys[(int)keys[i]]) return true; return false; }

    /// <summary>"Horizontal" and "Vertical" from the axis keys (WASD, arrows) and the left stick; "Mouse X"/"Mouse Y" from mouse motion and the right stick.</summary>
    public static float GetAxis(string axis) => GetAxisRaw(axis);

    public static float GetAxisRaw(string axis)
    {
        switch (axis)
        {
            case "Horizontal":
                return Mathx.Clamp((AnyHeld(axisRight) ? 1f : 0f) - (AnyHeld(axisLeft) ? 1f : 0f) + DeadZone(padLeftStick.X), -1f, 1f);
            case "Vertical":
                return Mathx.Clamp((AnyHeld(axisUp) ? 1f : 0f) - (AnyHeld(axisDown) ? 1f : 0f) + DeadZone(padLeftStick.Y), -1f, 1f);
            case "Mouse X": return _mouseDelta.X * 0.1f + DeadZone(padRightStick.X);
            case "Mouse Y": return _mouseDelta.Y * 0.1f + DeadZone(padRightStick.Y);
            case "Mouse ScrollWheel": return _scroll.Y * 0.1f;
            default: return 0f;
        }
    }

    static float DeadZone(float v) => MathF.Abs(v) < 0.15f ? 0f : v;

    // ---- feeding (backend or test script) ----

    public static void SetKey(Key k, bool down)
    {
        int i = (int)k;
        if (_keys[i] == down) return;
        _keys[i] = down;
        if (down) _keysDown[i] = true; else _keysUp[i] = true;
    }

    public static void SetGamepadButton(GamepadButton b, bool down)
    {
        int i = (int)b;
        if (_pad[i] == down) return;
        _pad[i] = down;
        if (down) _padDown[i] = true; else _padUp[i] = true;
    }

    public static void TypeText(string s) { if (s.Length == 0) return; _typed.Append(s); _typedDirty = true; }

    public static void SetMousePosition(Vector2 p)
    {
        _mouseDelta += p - _mousePos;
        _mousePos = p;
    }

    public static void AddScroll(Vector2 d) => _scroll += d;

    public static void SetMouseButton(int b, bool down)
    {
        if ((uint)b >= 3 || _mouse[b] == down) return;
        _mouse[b] = down;
        if (down) _mouseDown[b] = true; else _mouseUp[b] = true;
    }

    /// <summary>Called by the host after the backend fed this frame's events and before the frame step.</summary>
    public static void BeginFrame()
    {
        // Touch 0 follows the left mouse button.
        if (_mouseDown[0] && !_touching)
        {
            _touching = true;
            _touchStart = _mousePos;
            _touches[0] = new Touch { fingerId = 0, position = _mousePos, deltaPosition = Vector2.Zero, phase = TouchPhase.Began, tapCount = 1 };
            _touchCount = 1;
        }
        else if (_touching && !_mouse[0])
        {
            _touches[0].deltaPosition = _mousePos - _touches[0].position;
            _touches[0].position = _mousePos;
            _touches[0].phase = TouchPhase.Ended;
            _touching = false;
            _touchEnded = true;
            _touchCount = 1;
        }
        else if (_touching)
        {
            var d = _mousePos - _touches[0].position;
            _touches[0].deltaPosition = d;
            _touches[0].position = _mousePos;
            _touchMovedThisFrame = d.Length() >= touchMoveThreshold;
            _touches[0].phase = _touchMovedThisFrame ? TouchPhase.Moved : TouchPhase.Stationary;
            _touchCount = 1;
        }
        else _touchCount = 0;
    }

    /// <summary>Clears the "this frame" flags.</summary>
    public static void EndFrame()
    {
        Array.Clear(_keysDown); Array.Clear(_keysUp);
        Array.Clear(_mouseDown); Array.Clear(_mouseUp);
        Array.Clear(_padDown); Array.Clear(_padUp);
        _mouseDelta = Vector2.Zero; _scroll = Vector2.Zero;
        if (_typed.Length > 0) { _typed.Clear(); _typedDirty = true; }
        if (_touchEnded) { _touchEnded = false; _touchCount = 0; }
    }

    public static void Reset()
    {
        Array.Clear(_keys); Array.Clear(_mouse); Array.Clear(_pad);
        EndFrame();
        _touching = false; _touchCount = 0; _mousePos = Vector2.Zero;
        padLeftStick = padRightStick = Vector2.Zero; padLeftTrigger = padRightTrigger = 0;
    }
}

/// <summary>The window's size in pixels (the headless host pretends 1280 × 720).</summary>
public static class Screen
{
    public static int width { get; set; } = 1280;
    public static int height { get; set; } = 720;
    public static float dpi { get; set; } = 96f;
    public static bool fullScreen { get; set; }
    /// <summary>Target frame rate; 0 or less lets the display's refresh decide.</summary>
    public static int targetFrameRate { get; set; } = 60;
    /// <summary>Set by the host when the player asks to quit.</summary>
    public static bool quitRequested { get; private set; }
    public static void Quit() => quitRequested = true;
    internal static void ClearQuit() => quitRequested = false;
    /// <summary>Takes a quit request back (a tool that drives the game and must keep it running).</summary>
    public static void CancelQuit() => quitRequested = false;
    /// <summary>Opens a web address in the system's browser (the backend provides it; headless logs it).</summary>
    public static Action<string> OpenURL = url => Log.Info("Open URL: " + url);
}
