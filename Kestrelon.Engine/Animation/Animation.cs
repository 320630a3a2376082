using System.Numerics;

namespace Kestrelon.Engine;

/// <summary>A float the animation system can drive besides transform properties (the UI registers its own).</summary>
public interface IAnimatedFloat
{
    /// <summary>Applies the sum of the clips' weighted values (offsets, or factors for scales) on top of the rest value.</summary>
    void Apply(float value, float weight);
}

/// <summary>Playback of one clip on an <see cref="Animation"/>.</summary>
public sealed class AnimationState
{
    public readonly string name;
    public readonly AnimationClip clip;
    public float time;
    public float speed = 1f;
    public float weight;
    public int layer;
    public bool enabled;
    public WrapMode wrapMode;
    internal float fadeTarget, fadeSpeed;
    internal Binding[]? bindings;

    internal AnimationState(string name, AnimationClip clip) { this.name = name; this.clip = clip; wrapMode = clip.wrapMode; }

    public float length => clip.length;
    public float normalizedTime { get => length <= 0 ? 0 : time / length; set => time = value * length; }

    /// <summary>The clip time after wrapping.</summary>
    internal float WrappedTime()
    {
        float len = MathF.Max(length, 1e-4f);
        switch (wrapMode)
        {
            case WrapMode.Loop: return time - MathF.Floor(time / len) * len;
            case WrapMode.PingPong:
                float t = time - MathF.Floor(time / (2 * len)) * 2 * len;
                return t > len ? 2 * len - t : t;
            default: return Math.Clamp(time, 0, len);
        }
    }
}

internal struct Binding
{
    public int target;   // index into Animation's targets
    public int channel;  // 0-2 position, 3-5 euler, 6-8 scale, 9 custom
    public IAnimatedFloat? custom;
    public ClipCurve curve;
}

/// <summary>
/// Plays named clips on this object and its children. Clips on different layers play together (a walking bob
/// with a turret turn); playing a clip stops the others on its layer; a cross-fade blends over time.
/// </summary>
public sealed class Animation : Component
{
    /// <summary>Resolves properties that are not transform properties ("prefix.field"); the UI adds its own.</summary>
    public static readonly List<Func<SceneObject, string, IAnimatedFloat?>> propertyResolvers = new();

    /// <summary>Clip names from the clip library added at creation (content files list them).</summary>
    public List<string> clipNames = new();
    /// <summary>Clip played on enable (empty = none).</summary>
    public string clip = "";
    public bool playAutomatically = true;
    /// <summary>Multiplies every state's speed.</summary>
    public float speed = 1f;

    Dictionary<string, AnimationState> _states = new(StringComparer.Ordinal);
    List<AnimationState> _list = new();
    List<Target> _targets = new();

    sealed class Target
    {
        public Transform t = null!;
        public Vector3 restPos, restScale;
        public Quaternion restRot;
        public Vector3 pos, rot, scale; // accumulated this frame
        public bool touched;
    }

    protected internal override void OnCloned()
    {
        // States and bindings belong to the original's transforms; a copy binds its own.
        var old = _list;
        _states = new(StringComparer.Ordinal); _list = new(); _targets = new();
        clipNames = new List<string>(clipNames);
        foreach (var s in old) AddClip(s.clip, s.name);
    }

    public override void Awake()
    {
        foreach (var n in clipNames)
        {
            var c = AnimationClip.Find(n);
            if (c == null) Log.Warning($"Animation on {name}: no clip named {n}.");
            else AddClip(c, n);
        }
    }

    public override void OnEnable()
    {
        if (playAutomatically && clip.Length > 0) Play(clip);
    }

    public int clipCount => _list.Count;

    public void AddClip(AnimationClip c, string? stateName = null)
    {
        stateName ??= c.name;
        if (_states.ContainsKey(stateName)) return;
        var s = new AnimationState(stateName, c);
        _states[stateName] = s;
        _list.Add(s);
    }

    public void RemoveClip(string stateName)
    {
        if (!_states.TryGetValue(stateName, out var s)) return;
        _states.Remove(stateName);
        _list.Remove(s);
    }

    public AnimationClip? GetClip(string stateName) => _states.TryGetValue(stateName, out var s) ? s.clip : null;

    public AnimationState? this[string stateName] => State(stateName);

    AnimationState? State(string stateName)
    {
        if (_states.TryGetValue(stateName, out var s)) return s;
        // Clips from the library can be played by name without being added first.
        var c = AnimationClip.Find(stateName);
        if (c == null) return null;
        AddClip(c, stateName);
        return _states[stateName];
    }

    /// <summary>Plays a clip from its start at full weight, stopping the others on its layer. False when unknown.</summary>
    public bool Play(string? stateName = null)
    {
        stateName ??= clip;
        var s = State(stateName);
        if (s == null) { Log.Warning($"Animation on {name}: no clip named {stateName}."); return false; }
        foreach (var o in _list) if (o != s && o.layer == s.layer && o.enabled) Stop(o);
        s.enabled = true; s.time = 0; s.weight = 1; s.fadeSpeed = 0; s.fadeTarget = 1;
        Bind(s);
        return true;
    }

    /// <summary>Fades a clip in over <paramref name="fadeLength"/> seconds while the others on its layer fade out.</summary>
    public bool CrossFade(string stateName, float fadeLength = 0.3f)
    {
        var s = State(stateName);
        if (s == null) { Log.Warning($"Animation on {name}: no clip named {stateName}."); return false; }
        if (fadeLength <= 0) return Play(stateName);
        float rate = 1f / fadeLength;
        foreach (var o in _list)
            if (o != s && o.layer == s.layer && o.enabled) { o.fadeTarget = 0; o.fadeSpeed = rate; }
        if (!s.enabled) { s.enabled = true; s.time = 0; s.weight = 0; }
        s.fadeTarget = 1; s.fadeSpeed = rate;
        Bind(s);
        return true;
    }

    public void Stop(string? stateName = null)
    {
        if (stateName == null) { foreach (var s in _list) if (s.enabled) Stop(s); return; }
        if (_states.TryGetValue(stateName, out var st) && st.enabled) Stop(st);
    }

    void Stop(AnimationState s)
    {
        s.enabled = false; s.weight = 0; s.time = 0;
        ApplyAll(); // the pose returns to rest for what nothing else drives
    }

    public bool IsPlaying(string stateName) => _states.TryGetValue(stateName, out var s) && s.enabled && !Finished(s);
    public bool isPlaying { get { foreach (var s in _list) if (s.enabled && !Finished(s)) return true; return false; } }

    static bool Finished(AnimationState s) => s.wrapMode == WrapMode.Once && s.time >= s.length;

    void Bind(AnimationState s)
    {
        if (s.bindings != null) return;
        var list = new List<Binding>();
        foreach (var c in s.clip.curves)
        {
            var t = c.path.Length == 0 ? transform : transform.Find(c.path);
            if (t == null) { Log.Warning($"Animation {s.name} on {name}: no child {c.path}."); continue; }
            int ch = Channel(c.property);
            IAnimatedFloat? custom = null;
            if (ch < 0)
            {
                foreach (var r in propertyResolvers) { custom = r(t.sceneObject, c.property); if (custom != null) break; }
                if (custom == null) { Log.Warning($"Animation {s.name} on {name}: unknown property {c.property}."); continue; }
                ch = 9;
            }
            list.Add(new Binding { target = TargetIndex(t), channel = ch, custom = custom, curve = c });
        }
        s.bindings = list.ToArray();
    }

    int TargetIndex(Transform t)
    {
        for (int i = 0; i < _targets.Count; i++) if (_targets[i].t == t) return i;
        _targets.Add(new Target { t = t, restPos = t.localPosition, restRot = t.localRotation, restScale = t.localScale });
        return _targets.Count - 1;
    }

    static int Channel(string p) => p switch
    {
        "localPosition.x" or "position.x" => 0,
        "localPosition.y" or "position.y" => 1,
        "localPosition.z" or "position.z" => 2,
        "localEulerAngles.x" or "rotation.x" => 3,
        "localEulerAngles.y" or "rotation.y" => 4,
        "localEulerAngles.z" or "rotation.z" => 5,
        "localScale.x" or "scale.x" => 6,
        "localScale.y" or "scale.y" => 7,
        "localScale.z" or "scale.z" => 8,
        _ => -1,
    };

    public override void Update() => Advance(Time.deltaTime);

    /// <summary>Moves every playing clip on by <paramref name="dt"/> seconds and poses the transforms.</summary>
    public void Advance(float dt)
    {
        bool any = false;
        for (int i = 0; i < _list.Count; i++)
        {
            var s = _list[i];
            if (!s.enabled) continue;
            any = true;
            float before = s.time;
            s.time += dt * s.speed * speed;
            if (s.clip.events.Count > 0) FireEvents(s, before);
            if (s.fadeSpeed > 0)
            {
                s.weight = Mathx.MoveTowards(s.weight, s.fadeTarget, s.fadeSpeed * dt);
                if (s.weight == s.fadeTarget) { s.fadeSpeed = 0; if (s.weight <= 0) { s.enabled = false; s.time = 0; } }
            }
        }
        // With nothing playing the pose is left alone, so game code may move the same parts.
        if (!any) return;
        ApplyAll();
        // A clip played once lets go of the parts after its last pose.
        for (int i = 0; i < _list.Count; i++)
        {
            var s = _list[i];
            if (s.enabled && Finished(s)) { s.enabled = false; s.weight = 0; }
        }
    }

    /// <summary>Sends the clip's events whose time playback passed in this step (every cycle of a looping clip).</summary>
    void FireEvents(AnimationState s, float before)
    {
        float after = s.time, len = s.length;
        if (after <= before) return;
        bool loops = s.wrapMode is WrapMode.Loop or WrapMode.PingPong && len > 0;
        var events = s.clip.events;
        for (int i = 0; i < events.Count; i++)
        {
            var e = events[i];
            if (!loops) { if (e.time > before && e.time <= after || before == 0 && e.time == 0) SendMessage(e.method, e.argument); continue; }
            // A long step over a short loop fires each event at most once.
            float cycleStart = MathF.Floor(before / len) * len;
            for (float at = cycleStart + e.time; at <= after; at += len)
                if (at > before || before == 0 && at == 0) { SendMessage(e.method, e.argument); break; }
        }
    }

    void ApplyAll()
    {
        foreach (var t in _targets) { t.pos = Vector3.Zero; t.rot = Vector3.Zero; t.scale = Vector3.One; t.touched = false; }
        for (int i = 0; i < _list.Count; i++)
        {
            var s = _list[i];
            if (!s.enabled || s.bindings == null || s.weight <= 0) continue;
            float ct = s.WrappedTime();
            float rateTime = s.time; // endless motions use unwrapped time
            foreach (var b in s.bindings)
            {
                float v = b.curve.curve != null ? b.curve.Evaluate(ct) : b.curve.Evaluate(rateTime);
                var t = _targets[b.target];
                t.touched = true;
                switch (b.channel)
                {
                    case 0: t.pos.X += v * s.weight; break;
                    case 1: t.pos.Y += v * s.weight; break;
                    case 2: t.pos.Z += v * s.weight; break;
                    case 3: t.rot.X += v * s.weight; break;
                    case 4: t.rot.Y += v * s.weight; break;
                    case 5: t.rot.Z += v * s.weight; break;
                    case 6: t.scale.X *= 1 + (v - 1) * s.weight; break;
                    case 7: t.scale.Y *= 1 + (v - 1) * s.weight; break;
                    case 8: t.scale.Z *= 1 + (v - 1) * s.weight; break;
                    default: b.custom!.Apply(v, s.weight); break;
                }
            }
        }
        foreach (var t in _targets)
        {
            if (t.t.sceneObject.destroyed) continue;
            t.t.localPosition = t.restPos + t.pos;
            t.t.localRotation = t.restRot * Mathx.Euler(WrapDeg(t.rot.X), WrapDeg(t.rot.Y), WrapDeg(t.rot.Z));
            t.t.localScale = t.restScale * t.scale;
        }
    }

    static float WrapDeg(float d) => d - MathF.Floor(d / 360f) * 360f;
}
