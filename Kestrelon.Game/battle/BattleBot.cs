using System.Numerics;
using Kestrelon.Engine;

namespace Kestrelon.Game;

/// <summary>
/// A player stand-in for the simulator, tests and benchmarks. It acts only through the player's
/// own inputs: the start key, weapon keys, the held fire key and mouse drags in the aim area.
/// Call <see cref="BeforeFrame"/> once before every frame step.
/// </summary>
public sealed class BattleBot
{
    public enum Style { Aggressive, Idle }

    public readonly Style style;
    bool _dragging;
    Vector2 _pointer;
    bool _startPressed;
    int _weapon = -1;
    static readonly string[] EnemyTags = { "Jeep", "Tank", "EnemyRPG", "Human", "Heli", "Drone", "Aircraft", "Jet", "Selector" };

    /// <summary>How close (in pixels) the target must be to the aim point before the bot fires.</summary>
    public float fireWindow = 60f;
    /// <summary>Fraction of the aim error corrected by one frame's drag.</summary>
    public float gain = 0.25f;

    public BattleBot(Style style) { this.style = style;}

    public static Style Parse(string? name) => name?.ToLowerInvariant() switch
    {
        null or "" or "aggressive" => Style.Aggressive,
        "idle" => Style.Idle,
        _ => throw new ArgumentException($"Unknown bot \"{name}\": use aggressive or idle."),
    };

    public void BeforeFrame()
    {
        if (style == Style.Idle) return;
        var flow = gamplaymanager.instance;
        if (flow == null || GameManager.instance == null) { ReleaseAll(); return; }

        // The briefing: press the start key for one frame.
        if (flow.InstructionsMenu != null && flow.InstructionsMenu.visible)
        {
            Input.SetKey(Key.Enter, !_startPressed);
            _startPressed = !_startPressed;
            return;
        }
        Input.SetKey(Key.Enter, false);
        if (GameManager.GameOver || GameManager.LevelCleared || GameManager.GamePaused) { ReleaseAll(); return; }

        var target = NearestEnemy(out var screen);
        if (target == null) { ReleaseAll(); return; }

        // Rockets for vehicles, the mini gun for troops.
        int want = target.CompareTag("EnemyRPG") || target.CompareTag("Human") ? 0 : 1;
        if (want != _weapon)
        {
            Input.SetKey(Key.Alpha1 + want, true);
            _weapon = want;
            Input.SetKey(Key.F, false);
            return;
        }
        for (int i = 0; i < 4; i++) Input.SetKey(Key.Alpha1 + i, false);

        var aim = new Vector2(Screen.width * 0.5f, Screen.height * 0.5f);
        var error = screen - aim;
        Aim(error);
        Input.SetKey(Key.F, error.Length() < fireWindow);
    }

    void Aim(Vector2 error)
    {
        // Drag in the lower-left aim area, re-gripping before the pointer leaves it.
        var home = new Vector2(Screen.width * 0.35f, Screen.height * 0.45f);
        if (!_dragging || Vector2.Distance(_pointer, home) > Screen.height * 0.3f)
        {
            if (_dragging) { Input.SetMouseButton(0, false); _dragging = false; return; }
            _pointer = home;
            Input.SetMousePosition(_pointer);
            Input.SetMouseButton(0, true);
            _dragging = true;
            return;
        }
        var step = error * gain;
        float max = Screen.height * 0.05f;
        if (step.Length() > max) step = Vector2.Normalize(step) * max;
        _pointer += step;
        Input.SetMousePosition(_pointer);
    }

    void ReleaseAll()
    {
        Input.SetKey(Key.F, false);
        for (int i = 0; i < 4; i++) Input.SetKey(Key.Alpha1 + i, false);
        if (_dragging) { Input.SetMouseButton(0, false); _dragging = false; }
    }

    static SceneObject? NearestEnemy(out Vector2 screen)
    {
        screen = default;
        var cam = Camera.main;
        var scene = Scene.Current;
        if (cam == null || scene == null) return null;
        var aim = new Vector2(Screen.width * 0.5f, Screen.height * 0.5f);
        SceneObject? best = null;
        float bestScore = float.MaxValue;
        foreach (var tag in EnemyTags)
        {
            foreach (var o in scene.ObjectsWithTag(tag))
            {
                if (!o.activeInHierarchy || o.destroyed) continue;
                var p = cam.WorldToScreenPoint(o.transform.position);
                if (p.Z <= 0) continue;
                var s = new Vector2(p.X, p.Y);
                float score = Vector2.Distance(s, aim) + p.Z * 0.5f;
                if (score < bestScore) { bestScore = score; best = o; screen = s; }
            }
        }
        return best;
    }
}
