using System.Numerics;
using Kestrelon.Engine;

namespace Kestrelon.Game;

/// <summary>
/// A player stand-in at a person's pace, used to judge how long the missions take. It reads the
/// briefing, notices a target a moment after it comes into view, drags at the speed of a hand and
/// lifts the finger to re-grip, shoots a little off the mark, takes its time over the weapon
/// buttons and over marking targets, and taps incoming rockets when it spots them. It knows only
/// what the screen shows: units in view, the mini map's dots and the edge arrows.
/// </summary>
public sealed class HumanBot
{
    // ---- how this player plays (every figure in game seconds or 1080-high reference pixels) ----
    public float reactionMin = 0.3f, reactionMax = 0.5f;
    /// <summary>Fastest the finger slides, and how quickly it gets up to speed.</summary>
    public float dragSpeed = 620f, dragAccel = 2400f;
    /// <summary>How firmly the finger chases the aim error (per second).</summary>
    public float dragGain = 3.2f;
    /// <summary>Spread (world units) between where the target is and where this player puts the crosshair.</summary>
    public float aimError = 5.5f;
    /// <summary>How close (world units) the crosshair must be to the chosen point before a rocket goes.</summary>
    public float fireRadius = 2.5f;
    /// <summary>How long the crosshair must stay on the point before the thumb presses.</summary>
    public float settleMin = 0.15f, settleMax = 0.35f;
    public float switchMin = 0.5f, switchMax = 0.9f;
    public float markMin = 0.45f, markMax = 0.75f;
    public float regripMin = 0.12f, regripMax = 0.25f;
    public float readMin = 2.5f, readMax = 4.5f;
    /// <summary>With nothing in view: a glance at the mini map before the finger heads off, and how far off (share of the distance) that heading may be.</summary>
    public float glanceMin = 0.6f, glanceMax = 1.2f, mapError = 0.15f;
    /// <summary>Share of the incoming rockets this player spots and taps.</summary>
    public float interceptChance = 0.6f;
    /// <summary>Share of a moving target's speed the hand matches once the eye has judged it, and how long the judging takes.</summary>
    public float pursuit = 0.9f, pursuitLag = 0.3f;
    /// <summary>A target that does not die in this long is left for another for a while.</summary>
    public float giveUpAfter = 25f, giveUpFor = 12f;
    public Vector2 crosshair = new(0.5f, 0.4f);

    // ---- what it did (the tests and the report read these) ----
    /// <summary>Shortest and longest wait between a target being picked and the finger moving for it.</summary>
    public float reactionSeenMin = float.MaxValue, reactionSeenMax;
    /// <summary>Fastest finger slide seen, in reference pixels per second.</summary>
    public float peakDragSpeed;
    public int reactions, shots, switches, marks, intercepts, regrips;

    static readonly string[] EnemyTags = { "Jeep", "Tank", "EnemyRPG", "Human", "Heli", "Drone", "Aircraft", "Jet", "Selector", "Mine" };

    readonly Random _rng;
    float _clock;
    float _readUntil = -1f;
    bool _enterHeld, _nextHeld;
    float _openingFrom = -1f;
    /// <summary>How long this player sits through an opening before skipping the rest.</summary>
    public float openingPatience = 45f;

    // The finger.
    bool _down;
    Vector2 _pointer, _velocity;
    float _gripAt;

    // The target and the aim.
    SceneObject? _target;
    float _pickedAt, _reactUntil, _settleFrom = -1f, _settleFor, _nextShot;
    bool _reacted, _fromMap;
    float _lookAgain;
    Vector2 _offset;
    SceneObject? _tracked;
    Vector3 _trackedAt;
    Vector2 _seenVelocity;
    bool _fireHeld;
    int _weapon = -1, _keyHeld = -1;
    int _wantWeapon = -1;
    float _switchAt;
    readonly SceneObject?[] _shunned = new SceneObject?[4];
    readonly float[] _shunnedUntil = new float[4];

    // Taps (incoming rockets, target marks).
    SceneObject? _rocketSeen;
    float _rocketNoticeAt;
    bool _rocketTap;
    int _tapStage;
    Vector2 _tapAt;
    float _nextMark, _salvoAgainAt;
    int _marksBefore = -1, _missedMarks;
    /// <summary>Farthest (world units) a unit may be for this player to try to tap it.</summary>
    public float markRange = 120f;

    public HumanBot(int seed) { _rng = new Random(seed); }

    /// <summary>A battle loaded afresh (replay, next): nothing carries over but the hand's figures.</summary>
    public void NewScene()
    {
        ReleaseAll();
        if (_enterHeld) { _enterHeld = false; Input.SetKey(Key.Enter, false); }
        _readUntil = -1f;
        _target = null;
        _weapon = _wantWeapon = -1;
        _rocketSeen = null;
        _nextShot = _salvoAgainAt = 0;
        _gripAt = _clock;
    }

    float Between(float a, float b) => a + (b - a) * (float)_rng.NextDouble();
    float Scale => Screen.height / 1080f;

    public void BeforeFrame()
    {
        float dt = Time.unscaledDeltaTime;
        _clock += dt;
        var flow = gamplaymanager.instance;
        var gm = GameManager.instance;
        if (flow == null || gm == null) { ReleaseAll(); return; }
        // A stray press on the pause button: the player takes the RESUME button, as anyone would.
        if (GameManager.GamePaused && !gm.Blocked && gm.Manager != null)
        {
            ReleaseAll();
            gm.Manager.Resume(gm.Pause_Menu);
            return;
        }

        // An opening is watched, not skipped: each stop's line is read before going on to the next
        // one; one that drags on past patience is skipped.
        if (BattleOpening.Running)
        {
            ReleaseAll();
            if (_openingFrom < 0) _openingFrom = _clock;
            if (_enterHeld) { _enterHeld = false; Input.SetKey(Key.Enter, false); }
            if (_nextHeld) { _nextHeld = false; Input.SetKey(Key.Right, false); }
            else if (_readUntil < 0) _readUntil = _clock + Between(readMin, readMax);
            else if (_clock - _openingFrom > openingPatience) { _enterHeld = true; Input.SetKey(Key.Enter, true); }
            else if (_clock >= _readUntil) { _nextHeld = true; Input.SetKey(Key.Right, true); _readUntil = -1f; }
            return;
        }
        _openingFrom = -1f;
        if (_nextHeld) { _nextHeld = false; Input.SetKey(Key.Right, false); }
        // The briefing: read it, then press the start key for one frame (again if the text was still typing).
        if (flow.InstructionsMenu != null && flow.InstructionsMenu.visible)
        {
            ReleaseAll();
            if (_readUntil < 0) _readUntil = _clock + Between(readMin, readMax);
            if (_enterHeld) { _enterHeld = false; Input.SetKey(Key.Enter, false); }
            else if (_clock >= _readUntil) { _enterHeld = true; Input.SetKey(Key.Enter, true); _readUntil = _clock + Between(readMin, readMax) * 0.5f; }
            return;
        }
        _readUntil = -1f;
        if (_enterHeld) { _enterHeld = false; Input.SetKey(Key.Enter, false); }
        if (GameManager.GameOver || GameManager.LevelCleared || GameManager.GamePaused || !SmoothMouseLook.start) { ReleaseAll(); return; }
        if (_keyHeld >= 0) { Input.SetKey(Key.Alpha1 + _keyHeld, false); _keyHeld = -1; }

        var cam = Camera.main;
        if (cam == null) return;
        if (Tap()) return;
        if (SpotRocket(cam)) return;

        if (!LauncherAim.AimPoint(cam.ViewportPointToRay(new Vector3(crosshair, 0)), Layers.DefaultRaycastLayers, 5000, out var aim)) return;
        if (_target != null && (Gone(_target) || _clock - _pickedAt > giveUpAfter))
        {
            if (!Gone(_target)) Shun(_target);
            _target = null;
        }
        // Heading somewhere off the map: a unit coming into view is taken instead.
        // (Heading for a gunship's edge arrow, it is the gunship coming into view that counts.)
        if (_target != null && _fromMap && _clock >= _lookAgain)
        {
            _lookAgain = _clock + 0.25f;
            if (Threat(_target) ? OnScreen(cam, _target.transform.position, out _) : AnyInView(cam)) _target = null;
        }
        // A gunship firing at the camera (its tracers and edge arrow give it away) is answered before
        // anything on the ground.
        else if (_target != null && !IsFlyer(_target) && _clock >= _lookAgain)
        {
            _lookAgain = _clock + 0.25f;
            if (FiringFlyer(cam, out _) != null) _target = null;
        }
        if (_target == null) Pick(cam, aim);
        if (_target == null) { SetFire(false); Coast(dt); return; }

        // Noticing comes first: the finger stays put until this player has reacted.
        if (_clock < _reactUntil) { SetFire(false); Coast(dt); return; }
        if (!_reacted)
        {
            _reacted = true;
            float r = _clock - _pickedAt;
            reactions++;
            reactionSeenMin = MathF.Min(reactionSeenMin, r);
            reactionSeenMax = MathF.Max(reactionSeenMax, r);
        }

        var goal = _target.transform.position;
        var lead = Pursue(goal, dt);
        if (IsFlyer(_target)) aim = BattleBot.AtHeight(cam, crosshair, goal.Y, aim);
        // The mini gun's tracers show where the stream lands, so it is walked much closer onto the target.
        var off = _weapon == 0 && !_fromMap ? _offset * 0.3f : _offset;
        // Heading by the map, the heading is off by a share of the way still to go: it firms up on the way.
        if (_fromMap) off = _offset * new Vector2(goal.X - aim.X, goal.Z - aim.Z).Length();
        var error = new Vector2(goal.X + off.X - aim.X, goal.Z + off.Y - aim.Z);
        if (CrosshairOnStructure(cam, crosshair, _target)) error = Vector2.Zero;

        if (_fromMap) { SetFire(false); Drag(error, dt); return; }
        if (Weapons(gm, cam)) { Drag(error, dt, lead); return; }
        Drag(error, dt, lead);
        if (_weapon == 3) { Mark(cam); return; }

        // Holding on the point a moment before the thumb goes down.
        bool onPoint = error.Length() < (_weapon == 0 ? fireRadius * 2f : fireRadius);
        if (!onPoint) _settleFrom = -1f;
        else if (_settleFrom < 0) { _settleFrom = _clock; _settleFor = Between(settleMin, settleMax); }
        bool settled = _settleFrom >= 0 && _clock - _settleFrom >= _settleFor;

        if (_weapon == 0) SetFire(settled || (_fireHeld && onPoint));
        else if (_fireHeld) SetFire(false);
        else if (settled && _clock >= _nextShot)
        {
            SetFire(true);
            shots++;
            _nextShot = _clock + 1.3f + Between(0.2f, 0.6f);
            _offset = Spread();
        }
    }

    // ---- perception ----

    static bool IsDead(SceneObject o) => BattleBot.IsDead(o);
    static bool Gone(SceneObject o) => o.destroyed || !o.activeInHierarchy || IsDead(o);
    static bool IsFlyer(SceneObject o) => BattleBot.IsFlyer(o);

    bool OnScreen(Camera cam, Vector3 p, out Vector2 viewport)
    {
        var v = cam.WorldToViewportPoint(p);
        viewport = new Vector2(v.X, v.Y);
        return v.Z > 0 && v.Z < 260f && v.X > 0.04f && v.X < 0.96f && v.Y > 0.06f && v.Y < 0.94f;
    }

    bool Shunned(SceneObject o)
    {
        for (int i = 0; i < _shunned.Length; i++) if (_shunned[i] == o && _clock < _shunnedUntil[i]) return true;
        return false;
    }

    void Shun(SceneObject o)
    {
        int slot = 0;
        for (int i = 1; i < _shunned.Length; i++) if (_shunnedUntil[i] < _shunnedUntil[slot]) slot = i;
        _shunned[slot] = o;
        _shunnedUntil[slot] = _clock + giveUpFor;
    }

    /// <summary>The enemy in view nearest the crosshair; with none in view, the nearest the map shows.</summary>
    void Pick(Camera cam, Vector3 aim)
    {
        var scene = Scene.Current;
        if (scene == null) return;
        SceneObject? seen = null, mapped = null;
        float seenD = float.MaxValue, mapD = float.MaxValue;
        foreach (var tag in EnemyTags)
            foreach (var o in scene.ObjectsWithTag(tag))
            {
                if (Gone(o) || Shunned(o)) continue;
                var p = o.transform.position;
                if (OnScreen(cam, p, out var v))
                {
                    float d = Vector2.DistanceSquared(v, crosshair);
                    if (d < seenD) { seenD = d; seen = o; }
                }
                float m = (p.X - aim.X) * (p.X - aim.X) + (p.Z - aim.Z) * (p.Z - aim.Z);
                if (m < mapD) { mapD = m; mapped = o; }
            }
        if (FiringFlyer(cam, out bool inView) is { } threat)
        {
            if (inView) seen = threat;
            else
            {
                seen = null;
                mapped = threat;
                var t = threat.transform.position;
                mapD = (t.X - aim.X) * (t.X - aim.X) + (t.Z - aim.Z) * (t.Z - aim.Z);
            }
        }
        _target = seen ?? mapped;
        if (_target == null) return;
        _fromMap = seen == null;
        _pickedAt = _clock;
        _reactUntil = _clock + (_fromMap ? Between(glanceMin, glanceMax) : Between(reactionMin, reactionMax));
        _reacted = _fromMap; // a map glance is no reaction to something seen
        _settleFrom = -1f;
        _lookAgain = _reactUntil;
        if (_fromMap)
        {
            // A dot on a small map gives only a rough heading (kept as a share of the distance).
            float a = Between(0, MathF.Tau);
            _offset = new Vector2(MathF.Cos(a), MathF.Sin(a)) * mapError * MathF.Sqrt((float)_rng.NextDouble());
        }
        else _offset = Spread();
    }

    static bool Firing(SceneObject o) => o.GetComponent<HelicoptorAI>() is { Dead: false, WaitForFiring: true };

    // The gunship that last fired: a player keeps after it for a while once its burst is over.
    SceneObject? _threat;
    float _threatAt = float.NegativeInfinity;
    /// <summary>How long (seconds) this player remembers the gunship that fired at the camera.</summary>
    public float threatMemory = 8f;

    bool Threat(SceneObject o)
    {
        if (Firing(o)) { _threat = o; _threatAt = _clock; return true; }
        return o == _threat && _clock - _threatAt < threatMemory && o.GetComponent<HelicoptorAI>() is { Dead: false };
    }

    /// <summary>
    /// A helicopter hovering to fire its guns: the one in view nearest the crosshair, else the nearest
    /// one off screen (its edge arrow shows where).
    /// </summary>
    SceneObject? FiringFlyer(Camera cam, out bool inView)
    {
        inView = false;
        var scene = Scene.Current;
        if (scene == null) return null;
        SceneObject? best = null;
        float bestD = float.MaxValue;
        var list = scene.ObjectsWithTag("Heli");
        var eye = cam.transform.position;
        for (int i = 0; i < list.Count; i++)
        {
            var o = list[i];
            if (Gone(o) || Shunned(o) || !Threat(o)) continue;
            bool on = OnScreen(cam, o.transform.position, out var v);
            if (inView && !on) continue;
            // On screen, nearness is to the crosshair; off it, to the drone.
            float d = on ? Vector2.DistanceSquared(v, crosshair) : Vector3.DistanceSquared(o.transform.position, eye);
            if (on && !inView || d < bestD) { bestD = d; best = o; inView = on; }
        }
        return best;
    }

    bool AnyInView(Camera cam)
    {
        var scene = Scene.Current;
        if (scene == null) return false;
        foreach (var tag in EnemyTags)
            foreach (var o in scene.ObjectsWithTag(tag))
                if (!Gone(o) && !Shunned(o) && OnScreen(cam, o.transform.position, out _)) return true;
        return false;
    }

    /// <summary>
    /// A tall structure (tag "Selector") is on the crosshair when the crosshair's ray meets it: its
    /// foot may be well off the ground point under the crosshair while its walls fill the view.
    /// </summary>
    internal static bool CrosshairOnStructure(Camera cam, Vector2 crosshair, SceneObject target)
    {
        if (!target.CompareTag("Selector")) return false;
        var ray = cam.ViewportPointToRay(new Vector3(crosshair, 0));
        return Physics.Raycast(ray, out var hit, 5000, Layers.DefaultRaycastLayers & EnemyFireKit.NotShots)
            && (hit.sceneObject == target || hit.sceneObject.transform.IsChildOf(target.transform));
    }

    Vector2 Spread()
    {
        float a = Between(0, MathF.Tau), r = aimError * MathF.Sqrt((float)_rng.NextDouble());
        return new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r);
    }

    /// <summary>An incoming rocket in view: noticed after a reaction, tapped if this player spots it at all.</summary>
    bool SpotRocket(Camera cam)
    {
        var scene = Scene.Current;
        if (scene == null) return false;
        if (_rocketSeen != null && (_rocketSeen.destroyed || !_rocketSeen.activeInHierarchy || _rocketSeen.GetComponent<RPG>() is { Intercepted: true })) _rocketSeen = null;
        if (_rocketSeen == null)
        {
            foreach (var o in scene.ObjectsWithTag("RPG"))
            {
                var rpg = o.GetComponent<RPG>() ?? o.GetComponentInParent<RPG>();
                if (rpg == null || rpg.Intercepted || !OnScreen(cam, o.transform.position, out _)) continue;
                _rocketSeen = rpg.sceneObject;
                _rocketNoticeAt = _clock + Between(reactionMin, reactionMax);
                _rocketTap = _rng.NextDouble() < interceptChance;
                break;
            }
            if (_rocketSeen == null) return false;
        }
        if (!_rocketTap || _clock < _rocketNoticeAt) return false;
        if (!OnScreen(cam, _rocketSeen.transform.position, out var v)) return false;
        intercepts++;
        _rocketTap = false;
        BeginTap(new Vector2(v.X * Screen.width, v.Y * Screen.height));
        return true;
    }

    // ---- hands ----

    /// <summary>A tap takes the finger off the drag: lift, press on the point, lift.</summary>
    void BeginTap(Vector2 at)
    {
        SetFire(false);
        _tapAt = at;
        _tapStage = 1;
        if (_down) { Input.SetMouseButton(0, false); _down = false; }
    }

    bool Tap()
    {
        switch (_tapStage)
        {
            case 1:
                Input.SetMousePosition(_tapAt);
                _pointer = _tapAt;
                Input.SetMouseButton(0, true);
                _tapStage = 2;
                return true;
            case 2:
                Input.SetMouseButton(0, false);
                _tapStage = 0;
                _gripAt = _clock + Between(regripMin, regripMax);
                _velocity = Vector2.Zero;
                return true;
        }
        return false;
    }

    /// <summary>Weapon choice: true while the hand is on its way to a weapon button.</summary>
    bool Weapons(GameManager gm, Camera cam)
    {
        int want;
        if (_weapon == 3 && _fireHeld) return false;
        // What the highlighted button says, in case a press did not take.
        if (_weapon >= 0 && _keyHeld < 0 && _clock >= _switchAt + 0.2f && Current(gm) != _weapon) _weapon = Current(gm);
        // Rockets pass an aircraft by, and only bullets clear a mine.
        if (_target!.GetComponent<aircraft_AI>() != null || _target.GetComponent<MinesAI>() != null) want = 0;
        else if (BattleBot.Ready(gm, 3) && (_weapon == 3 || (_clock >= _salvoAgainAt && InView(cam) >= 3))) want = 3;
        else want = BattleBot.Ready(gm, 1) ? 1 : BattleBot.Ready(gm, 2) ? 2 : 0;
        if (want == _weapon) { _wantWeapon = -1; return false; }
        if (_wantWeapon != want)
        {
            _wantWeapon = want;
            _switchAt = _clock + Between(switchMin, switchMax);
            SetFire(false);
        }
        if (_clock < _switchAt) return true;
        Input.SetKey(Key.Alpha1 + want, true);
        _keyHeld = want;
        _weapon = want;
        _wantWeapon = -1;
        switches++;
        _nextMark = _clock + Between(markMin, markMax);
        return true;
    }

    int InView(Camera cam)
    {
        int n = 0;
        var scene = Scene.Current;
        if (scene == null) return 0;
        foreach (var tag in EnemyTags)
        {
            if (tag == "Selector") continue;
            foreach (var o in scene.ObjectsWithTag(tag))
                if (!Gone(o) && o.GetComponent<EnemyAI>() is { Registered: false } && Vector3.Distance(o.transform.position, cam.transform.position) <= markRange
                    && OnScreen(cam, o.transform.position, out _)) n++;
        }
        return n;
    }

    /// <summary>With target missiles up: tap enemies in view one at a time, then fire the salvo.</summary>
    void Mark(Camera cam)
    {
        var pc = PlayerController.instance;
        if (pc == null) return;
        if (_fireHeld) { SetFire(false); _salvoAgainAt = _clock + 8f; _weapon = -2; return; }
        if (_clock < _nextMark) return;
        // A tap that marked nothing: after a few the salvo is given up for now.
        if (_marksBefore >= 0)
        {
            _missedMarks = pc.LockTarget_count > _marksBefore ? 0 : _missedMarks + 1;
            _marksBefore = -1;
            if (_missedMarks >= 3)
            {
                _missedMarks = 0;
                // Taps that take nothing more (the rest hide behind what is already marked): what is marked goes.
                if (pc.LockTarget_count > 0) { SetFire(true); shots++; return; }
                _salvoAgainAt = _clock + 8f;
                _weapon = -2;
                return;
            }
        }
        int limit = Math.Max(1, Prefs.GetInt("TargetsValue", 3));
        if (pc.LockTarget_count >= limit || (pc.LockTarget_count > 0 && InView(cam) == 0))
        {
            SetFire(true);
            shots++;
            return;
        }
        var scene = Scene.Current;
        if (scene == null) return;
        SceneObject? best = null;
        float bestD = float.MaxValue;
        Vector2 bestV = default;
        foreach (var tag in EnemyTags)
            foreach (var o in scene.ObjectsWithTag(tag))
            {
                if (Gone(o) || o.GetComponent<EnemyAI>() is not { Registered: false }) continue;
                var body = o.transform.position + new Vector3(0, 1f, 0);
                if (Vector3.Distance(body, cam.transform.position) > markRange || !OnScreen(cam, body, out var v)) continue;
                float d = Vector2.DistanceSquared(v, crosshair);
                if (d < bestD) { bestD = d; best = o; bestV = v; }
            }
        _nextMark = _clock + Between(markMin, markMax);
        if (best == null) { if (pc.LockTarget_count == 0) { _salvoAgainAt = _clock + 8f; _weapon = -2; } return; }
        marks++;
        _marksBefore = pc.LockTarget_count;
        BeginTap(new Vector2(bestV.X * Screen.width, bestV.Y * Screen.height));
    }

    /// <summary>
    /// How fast the target is seen to move across the ground, judged over a moment: a person's hand
    /// keeps pace with a steadily moving target instead of only chasing where it was.
    /// </summary>
    Vector2 Pursue(Vector3 goal, float dt)
    {
        if (_tracked != _target || dt <= 1e-5f)
        {
            if (_tracked != _target) _seenVelocity = Vector2.Zero;
            _tracked = _target;
            _trackedAt = goal;
            return _seenVelocity * pursuit;
        }
        var v = new Vector2(goal.X - _trackedAt.X, goal.Z - _trackedAt.Z) / dt;
        _trackedAt = goal;
        _seenVelocity += (v - _seenVelocity) * MathF.Min(1f, dt / pursuitLag);
        return _seenVelocity * pursuit;
    }

    void Drag(Vector2 error, float dt, Vector2 lead = default)
    {
        var home = new Vector2(Screen.width * 0.45f, Screen.height * 0.55f);
        if (!_down)
        {
            if (_clock < _gripAt) return;
            _pointer = home;
            _velocity = Vector2.Zero;
            Input.SetMousePosition(_pointer);
            Input.SetMouseButton(0, true);
            _down = true;
            return;
        }
        if (Vector2.Distance(_pointer, home) > Screen.height * 0.3f)
        {
            Input.SetMouseButton(0, false);
            _down = false;
            regrips++;
            _gripAt = _clock + Between(regripMin, regripMax);
            return;
        }
        // The aim slides the drone by about 0.2 x sensitivity world units per pixel dragged.
        float sens = MathF.Max(0.1f, gamplaymanager.instance?.MySlider?.value ?? 1f);
        var wanted = (error * dragGain + lead) / (0.2f * sens);
        float top = dragSpeed * Scale;
        if (wanted.Length() > top) wanted = Vector2.Normalize(wanted) * top;
        var change = wanted - _velocity;
        float most = dragAccel * Scale * dt;
        if (change.Length() > most) change = Vector2.Normalize(change) * most;
        _velocity += change;
        Move(_pointer + _velocity * dt, dt);
    }

    /// <summary>No target to chase: the finger slows to a stop where it is.</summary>
    void Coast(float dt)
    {
        if (!_down) return;
        float most = dragAccel * Scale * dt;
        _velocity = _velocity.Length() <= most ? Vector2.Zero : _velocity - Vector2.Normalize(_velocity) * most;
        if (_velocity != Vector2.Zero) Move(_pointer + _velocity * dt, dt);
    }

    void Move(Vector2 to, float dt)
    {
        if (dt > 0) peakDragSpeed = MathF.Max(peakDragSpeed, Vector2.Distance(to, _pointer) / dt / Scale);
        _pointer = to;
        Input.SetMousePosition(_pointer);
    }

    static int Current(GameManager gm) => gm.P_Controlar?.GetComponent<WeaponController>()?.CurrentWeapon ?? -1;

    void SetFire(bool down)
    {
        if (_fireHeld == down) return;
        _fireHeld = down;
        Input.SetKey(Key.F, down);
    }

    void ReleaseAll()
    {
        SetFire(false);
        for (int i = 0; i < 4; i++) Input.SetKey(Key.Alpha1 + i, false);
        _keyHeld = -1;
        _tapStage = 0;
        if (_down) { Input.SetMouseButton(0, false); _down = false; }
    }
}
