namespace Kestrelon.Engine;

/// <summary>A state of a controller: the clip it plays and at what speed.</summary>
public sealed class AnimatorState
{
    public string name = "";
    public string clip = "";
    public float speed = 1f;
}

/// <summary>Moves from one state to another when a bool parameter has a value ("*" = from any state).</summary>
public sealed class AnimatorTransition
{
    public string from = "*";
    public string to = "";
    public string parameter = "";
    public bool value = true;
    public float fade = 0.2f;
}

/// <summary>States, bool parameters and transitions shared by every animator that uses it (found by name).</summary>
public sealed class AnimatorController
{
    static readonly Dictionary<string, AnimatorController> _library = new(StringComparer.Ordinal);

    public string name;
    public string defaultState = "";
    public readonly List<AnimatorState> states = new();
    public readonly Dictionary<string, bool> parameters = new(StringComparer.Ordinal);
    public readonly List<AnimatorTransition> transitions = new();

    public AnimatorController(string name) { this.name = name; }

    public AnimatorController State(string stateName, string clip, float speed = 1f)
    {
        states.Add(new AnimatorState { name = stateName, clip = clip, speed = speed });
        if (defaultState.Length == 0) defaultState = stateName;
        return this;
    }

    public AnimatorController Bool(string parameter, bool initial = false) { parameters[parameter] = initial; return this; }

    public AnimatorController Transition(string from, string to, string parameter, bool value = true, float fade = 0.2f)
    {
        if (!parameters.ContainsKey(parameter)) parameters[parameter] = false;
        transitions.Add(new AnimatorTransition { from = from, to = to, parameter = parameter, value = value, fade = fade });
        return this;
    }

    public AnimatorState? FindState(string stateName) { foreach (var s in states) if (s.name == stateName) return s; return null; }

    public static void Register(AnimatorController c) => _library[c.name] = c;
    public static AnimatorController? Find(string name) => _library.TryGetValue(name, out var c) ? c : null;
}

/// <summary>
/// Runs an <see cref="AnimatorController"/> on this object: bool parameters pick the state, the state's clip
/// plays on the object's <see cref="Animation"/> (added when missing), scaled by <see cref="speed"/>.
/// </summary>
public sealed class Animator : Component
{
    /// <summary>Controller by library name (content files), used when <see cref="controller"/> is not set.</summary>
    public string controllerName = "";
    public AnimatorController? controller;
    /// <summary>Playback speed of every state (0 freezes the pose).</summary>
    public float speed = 1f;

    Dictionary<string, bool> _bools = new(StringComparer.Ordinal);
    string _current = "";
    Animation? _anim;

    public string currentState => _current;

    protected internal override void OnCloned() { _bools = new Dictionary<string, bool>(_bools, StringComparer.Ordinal); _anim = null; _current = ""; }

    public override void Awake()
    {
        if (controller == null && controllerName.Length > 0)
        {
            controller = AnimatorController.Find(controllerName);
            if (controller == null) Log.Warning($"Animator on {name}: no controller named {controllerName}.");
        }
        if (controller != null) foreach (var kv in controller.parameters) _bools.TryAdd(kv.Key, kv.Value);
    }

    public override void Start()
    {
        if (_current.Length == 0 && controller != null && controller.defaultState.Length > 0) Enter(controller.defaultState, 0);
    }

    public void SetBool(string parameter, bool value)
    {
        _bools[parameter] = value;
        Evaluate();
    }

    public bool GetBool(string parameter) => _bools.TryGetValue(parameter, out var v) && v;

    /// <summary>Jumps to a state now.</summary>
    public void Play(string stateName) => Enter(stateName, 0);

    public bool IsInState(string stateName) => _current == stateName;

    public override void Update()
    {
        Evaluate();
        var a = _anim;
        var st = controller?.FindState(_current);
        if (a != null && st != null)
        {
            var s = a[st.clip];
            if (s != null) s.speed = st.speed * speed;
        }
    }

    void Evaluate()
    {
        if (controller == null) return;
        foreach (var t in controller.transitions)
        {
            if (t.to == _current) continue;
            if (t.from != "*" && t.from != _current) continue;
            if (GetBool(t.parameter) != t.value) continue;
            Enter(t.to, t.fade);
            return;
        }
    }

    void Enter(string stateName, float fade)
    {
        var st = controller?.FindState(stateName);
        if (st == null) { Log.Warning($"Animator on {name}: no state named {stateName}."); return; }
        _current = stateName;
        _anim ??= GetComponent<Animation>() ?? AddComponent<Animation>();
        if (st.clip.Length == 0) { _anim.Stop(); return; }
        if (fade > 0) _anim.CrossFade(st.clip, fade); else _anim.Play(st.clip);
        var s = _anim[st.clip];
        if (s != null) s.speed = st.speed * speed;
    }
}
