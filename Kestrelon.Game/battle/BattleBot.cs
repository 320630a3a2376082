using System.Numerics;
using Kestrelon.Engine;

namespace Kestrelon.Game;

/// <summary>
/// A player stand-in for the simulator, tests and benchmarks. It acts only through the player's
/// own inputs: the start key, weapon keys, the fire key and mouse drags in the aim area.
/// Call <see cref="BeforeFrame"/> once before every frame step.
/// </summary>
public sealed class BattleBot
{
    public enum Style { Aggressive, Idle, Human }

    public readonly Style style;
    // Mines too: a column's road is cleared of them as a player would, with the mini gun.
    static readonly string[] EnemyTags = { "Jeep", "Tank", "EnemyRPG", "Human", "Heli", "Drone", "Aircraft", "Jet", "Selector", "Mine" };

    /// <summary>Where on the screen the weapons aim (the crosshair), as a viewport point.</summary>
    public Vector2 crosshair = new(0.5f, 0.4f);
    /// <summary>How close (world units on the ground) the crosshair must be before a rocket goes.</summary>
    public float fireRadius = 3.5f;
    /// <summary>Fraction of the aim error corrected by one frame's drag.</summary>
    public float gain = 0.06f;
    /// <summary>Seconds the bot keeps after one target before it tries the next nearest.</summary>
    public float giveUpSeconds = 8f;

    bool _dragging, _startHeld, _fireHeld;
    int _regripWait;
    Vector2 _pointer;
    int _weapon = -1, _weaponKeyHeld = -1;
    float _nextShot;
    SceneObject? _target, _skip;
    float _targetSince;
    int _scene = -1;

    /// <summary>The person-paced player behind <see cref="Style.Human"/>, seeded for a replayable run.</summary>
    public readonly HumanBot? human;

    public BattleBot(Style style, int seed = 1)
    {
        this.style = style;
        if (style == Style.Human) human = new HumanBot(seed);
    }

    /// <summary>The style's name as the command line takes it.</summary>
    public static string Name(Style style) => style.ToString().ToLowerInvariant();

    public static Style Parse(string? name) => name?.ToLowerInvariant() switch
    {
        null or "" or "aggressive" => Style.Aggressive,
        "idle" => Style.Idle,
        "human" => Style.Human,
        _ => throw new ArgumentException($"unknown bot \"{name}\": use aggressive, human or idle."),
    };

    public void BeforeFrame()
    {
        if (_scene != Scenes.loadCount) { NewScene(); human?.NewScene(); }
        if (human != null) { human.BeforeFrame(); return; }
        var flow = gamplaymanager.instance;
        var gm = GameManager.instance;
        if (flow == null || gm == null) { if (style != Style.Idle) ReleaseAll(); return; }

        // The briefing: press the start key for one frame, as any player does (the idle bot too: the
        // countdown only runs once the mission has been started); an opening is skipped with the same key.
        if (BattleOpening.Running || flow.InstructionsMenu != null && flow.InstructionsMenu.visible)
        {
            _startHeld = !_startHeld;
            Input.SetKey(Key.Enter, _startHeld);
            return;
        }
        if (_startHeld) { _startHeld = false; Input.SetKey(Key.Enter, false); }
        if (style == Style.Idle) return;
        if (GameManager.GameOver || GameManager.LevelCleared || GameManager.GamePaused) { ReleaseAll(); return; }
        if (_weaponKeyHeld >= 0) { Input.SetKey(Key.Alpha1 + _weaponKeyHeld, false); _weaponKeyHeld = -1; }

        var cam = Camera.main;
        if (cam == null) return;
        if (!Ground(cam, out var aim)) return;

        // A target the bot cannot pin down (a darting drone) is left for a while for the next nearest.
        if (_target != null && Time.time - _targetSince > giveUpSeconds) { _skip = _target; _target = null; }
        // A bomber with townsfolk inside his ring must not be killed now: wait for a clean moment.
        if (_target != null && IsCrowdedBomber(_target)) { _target = null; if (_fireHeld) SetFire(false); }
        if (_target == null || _target.destroyed || !_target.activeInHierarchy || IsDead(_target))
        {
            _target = Nearest(aim, _skip) ?? Nearest(aim, null);
            _targetSince = Time.time;
        }
        // A bomber clear of the townsfolk is the moment to take: he comes before anything else.
        else if (!IsBomber(_target) && CleanBomber() is { } clean) { _target = clean; _targetSince = Time.time; }
        if (_target == null) { ReleaseAll(); return; }
        var goal = _target.transform.position;
        // A flyer is aimed where the crosshair ray crosses its own height, not the ground under it.
        if (IsFlyer(_target)) aim = AtHeight(cam, crosshair, goal.Y, aim);
        var error = new Vector2(goal.X - aim.X, goal.Z - aim.Z);
        if (HumanBot.CrosshairOnStructure(cam, crosshair, _target)) error = Vector2.Zero;

        // Rockets for everything; the heavy rocket while the launcher rocket reloads. Rockets pass
        // an aircraft by, so it gets the mini gun.
        // A blast near a crowded bomber would set him off among the townsfolk: the mini gun then.
        // Only bullets clear a mine.
        bool gunOnly = _target.GetComponent<aircraft_AI>() != null || _target.GetComponent<MinesAI>() != null || _target.CompareTag("Mine") || CrowdedBomberNear(goal, 13f);
        int want = gunOnly ? 0 : Ready(gm, 1) && BattleLinks.SlotOffered(1) ? 1 : Ready(gm, 2) && BattleLinks.SlotOffered(2) ? 2 : 0;
        // The weapon actually in hand, in case a press did not take.
        if (_weaponKeyHeld < 0 && gm.P_Controlar?.GetComponent<WeaponController>() is { } held) _weapon = held.CurrentWeapon;
        if (want != _weapon && !_fireHeld)
        {
            Input.SetKey(Key.Alpha1 + want, true);
            _weaponKeyHeld = want;
            _weapon = want;
            return;
        }

        Aim(error);

        if (_weapon == 0)
        {
            // The mini gun fires while held.
            SetFire(error.Length() < fireRadius * 2f);
        }
        else if (_fireHeld) SetFire(false);
        else if (error.Length() < fireRadius && Time.time >= _nextShot)
        {
            SetFire(true);
            _nextShot = Time.time + 1.3f; // the rocket leaves one second after the press
        }
    }

    internal static bool IsDead(SceneObject o) => o.GetComponent<EnemyAI>() is { Destroyed: true }
        || o.GetComponent<HelicoptorAI>() is { Dead: true } || o.GetComponent<aircraft_AI>() is { Dead: true };

    static bool IsBomber(SceneObject o) => o.GetComponent<EnemyAI>() is { Red_Zone: true, Destroyed: false };

    /// <summary>A bomber with townsfolk inside his ring, or close enough to step in before the shot lands.</summary>
    static bool IsCrowdedBomber(SceneObject o)
    {
        if (o.GetComponent<EnemyAI>() is not { Red_Zone: true, Destroyed: false } e) return false;
        if (e.EffectedCrowd is { } zone && zone.Crowd_Array.Count > 0) return true;
        var scene = Scene.Current;
        if (scene == null) return false;
        var p = o.transform.position;
        var crowd = scene.ObjectsWithTag("Crowd");
        for (int i = 0; i < crowd.Count; i++)
        {
            var q = crowd[i].transform.position;
            if (crowd[i].activeInHierarchy && (q.X - p.X) * (q.X - p.X) + (q.Z - p.Z) * (q.Z - p.Z) < BomberMargin * BomberMargin) return true;
        }
        return false;
    }

    /// <summary>How near (units) a civilian may come to a bomber before the bot holds its fire on him.</summary>
    const float BomberMargin = 8f;

    static SceneObject? CleanBomber()
    {
        var list = Scene.Current?.ObjectsWithTag("Human");
        if (list == null) return null;
        for (int i = 0; i < list.Count; i++)
            if (list[i].activeInHierarchy && IsBomber(list[i]) && !IsCrowdedBomber(list[i])) return list[i];
        return null;
    }

    static bool CrowdedBomberNear(Vector3 p, float radius)
    {
        var scene = Scene.Current;
        if (scene == null) return false;
        var list = scene.ObjectsWithTag("Human");
        for (int i = 0; i < list.Count; i++)
        {
            var o = list[i];
            if (!o.activeInHierarchy || !IsCrowdedBomber(o)) continue;
            var q = o.transform.position;
            if ((q.X - p.X) * (q.X - p.X) + (q.Z - p.Z) * (q.Z - p.Z) < radius * radius) return true;
        }
        return false;
    }

    // Some helicopters fly their route on EnemyAI like a ground unit: their tag says they fly.
    internal static bool IsFlyer(SceneObject o) => o.GetComponent<HelicoptorAI>() != null || o.GetComponent<aircraft_AI>() != null
        || o.CompareTag("Heli") || o.CompareTag("Drone") || o.CompareTag("Aircraft") || o.CompareTag("Jet");

    /// <summary>Where the crosshair's ray crosses a height (a flyer's), else the fallback.</summary>
    internal static Vector3 AtHeight(Camera cam, Vector2 crosshair, float height, Vector3 fallback)
    {
        var ray = cam.ViewportPointToRay(new Vector3(crosshair, 0));
        if (MathF.Abs(ray.direction.Y) < 1e-4f) return fallback;
        float t = (height - ray.origin.Y) / ray.direction.Y;
        return t > 0 ? ray.origin + ray.direction * t : fallback;
    }

    /// <summary>A weapon whose button shows and that has rounds.</summary>
    internal static bool Ready(GameManager gm, int slot)
    {
        var wc = gm.P_Controlar?.GetComponent<WeaponController>();
        if (wc == null || slot >= wc.WeaponLists.Count) return false;
        var l = wc.WeaponLists[slot];
        // A weapon whose button a level script keeps hidden cannot be picked yet.
        return l != null && !l.Lock && l.Ammo > 0 && !BattleLinks.WeaponLocked(slot);
    }

    bool Ground(Camera cam, out Vector3 point)
    {
        // The very point the launchers turn to: what the crosshair ray meets first, else the ground plane.
        var ray = cam.ViewportPointToRay(new Vector3(crosshair, 0));
        return LauncherAim.AimPoint(ray, Layers.DefaultRaycastLayers, 5000, out point);
    }

    void SetFire(bool down)
    {
        _fireHeld = down;
        Input.SetKey(Key.F, down);
    }

    void Aim(Vector2 error)
    {
        // Grip near the middle of the screen, away from the buttons; re-grip before wandering off.
        var home = new Vector2(Screen.width * 0.45f, Screen.height * 0.55f);
        if (_regripWait > 0) { _regripWait--; return; }
        if (!_dragging)
        {
            _pointer = home;
            Input.SetMousePosition(_pointer);
            Input.SetMouseButton(0, true);
            _dragging = true;
            return;
        }
        if (Vector2.Distance(_pointer, home) > Screen.height * 0.3f)
        {
            Input.SetMouseButton(0, false);
            _dragging = false;
            _regripWait = 1;
            return;
        }
        // The aim slides the drone by about 0.2 x sensitivity world units per pixel dragged.
        float sens = MathF.Max(0.1f, gamplaymanager.instance?.MySlider?.value ?? 1f);
        var step = error * gain / (0.2f * sens);
        float max = Screen.height * 0.015f;
        if (step.Length() > max) step = Vector2.Normalize(step) * max;
        _pointer += step;
        Input.SetMousePosition(_pointer);
    }

    /// <summary>A new battle (a retry, the next mission): nothing the bot knew of the last one holds.</summary>
    void NewScene()
    {
        ReleaseAll();
        if (_startHeld) Input.SetKey(Key.Enter, false);
        _scene = Scenes.loadCount;
        _startHeld = false;
        _regripWait = 0;
        _weapon = -1;
        _nextShot = 0;
        _target = null;
        _skip = null;
    }

    void ReleaseAll()
    {
        if (_fireHeld) SetFire(false);
        for (int i = 0; i < 4; i++) Input.SetKey(Key.Alpha1 + i, false);
        _weaponKeyHeld = -1;
        if (_dragging) { Input.SetMouseButton(0, false); _dragging = false; }
    }

    static SceneObject? Nearest(Vector3 aim, SceneObject? skip)
    {
        var scene = Scene.Current;
        if (scene == null) return null;
        SceneObject? best = null;
        float bestD = float.MaxValue;
        foreach (var tag in EnemyTags)
            foreach (var o in scene.ObjectsWithTag(tag))
            {
                if (!o.activeInHierarchy || o.destroyed || IsDead(o) || o == skip || IsCrowdedBomber(o)) continue;
                var p = o.transform.position;
                float d = (p.X - aim.X) * (p.X - aim.X) + (p.Z - aim.Z) * (p.Z - aim.Z);
                // Bombers are the ones that matter most: a clean one is worth a longer pan.
                if (IsBomber(o)) d *= 0.1f;
                if (d < bestD) { bestD = d; best = o; }
            }
        return best;
    }
}
