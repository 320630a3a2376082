using System.Numerics;

namespace Kestrelon.Engine;

/// <summary>
/// Input planned ahead, frame by frame: taps, holds, drags, key and pad presses, typing and the wheel,
/// fed into <see cref="Input"/> as a player's hands would. Call <see cref="Apply"/> once before every frame
/// step, in a window or headless alike.
/// </summary>
public sealed class InputQueue
{
    readonly List<(int frame, Action act)> _steps = new();
    int _frame;

    /// <summary>Nothing left to feed.</summary>
    public bool idle => _steps.Count == 0;

    /// <summary>Runs an action at the start of a frame, counted from the next one (0).</summary>
    public void At(int framesFromNow, Action act) => _steps.Add((_frame + Math.Max(0, framesFromNow), act));

    public void Tap(Vector2 p, int button = 0, int holdFrames = 1)
    {
        At(0, () => { Input.SetMousePosition(p); Input.SetMouseButton(button, true); });
        At(Math.Max(1, holdFrames), () => Input.SetMouseButton(button, false));
    }

    public void Drag(Vector2 from, Vector2 to, int frames)
    {
        frames = Math.Max(1, frames);
        At(0, () => { Input.SetMousePosition(from); Input.SetMouseButton(0, true); });
        for (int i = 1; i <= frames; i++)
        {
            var p = Vector2.Lerp(from, to, i / (float)frames);
            At(i, () => Input.SetMousePosition(p));
        }
        At(frames + 1, () => Input.SetMouseButton(0, false));
    }

    public void Key(Key k, int holdFrames = 1)
    {
        At(0, () => Input.SetKey(k, true));
        At(Math.Max(1, holdFrames), () => Input.SetKey(k, false));
    }

    public void Pad(GamepadButton b, int holdFrames = 1)
    {
        At(0, () => { Input.gamepadConnected = true; Input.SetGamepadButton(b, true); });
        At(Math.Max(1, holdFrames), () => Input.SetGamepadButton(b, false));
    }

    public void Type(string text) => At(0, () => Input.TypeText(text));
    public void Scroll(float notches) => At(0, () => Input.AddScroll(new Vector2(0, notches)));

    /// <summary>Feeds what is due this frame; call before the frame step.</summary>
    public void Apply()
    {
        for (int i = 0; i < _steps.Count; i++)
        {
            if (_steps[i].frame > _frame) continue;
            var a = _steps[i].act;
            _steps.RemoveAt(i--);
            a();
        }
        _frame++;
    }

    /// <summary>Drops what is planned and lets go of every button, key and stick.</summary>
    public void Clear()
    {
        _steps.Clear();
        for (int k = 1; k < (int)Engine.Key.Count; k++) Input.SetKey((Key)k, false);
        for (int b = 0; b < 3; b++) Input.SetMouseButton(b, false);
        for (int b = 0; b < (int)GamepadButton.Count; b++) Input.SetGamepadButton((GamepadButton)b, false);
        Input.padLeftStick = Input.padRightStick = Vector2.Zero;
        Input.padLeftTrigger = Input.padRightTrigger = 0;
    }
}
