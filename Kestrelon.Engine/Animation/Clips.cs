using System.Numerics;

namespace Kestrelon.Engine;

public enum WrapMode { Once, Loop, PingPong, ClampForever }

public struct Keyframe
{
    public float time, value;
    public Keyframe(float time, float value) { this.time = time; this.value = value; }
}

/// <summary>A value over time through keyframes, eased between them (smooth) or straight (linear).</summary>
public sealed class AnimationCurve
{
    public Keyframe[] keys;
    public bool smooth = true;

    public AnimationCurve(params Keyframe[] keys) { this.keys = keys.Length == 0 ? new[] { new Keyframe(0, 0) } : keys; }

    public static AnimationCurve Linear(float t0, float v0, float t1, float v1) => new(new Keyframe(t0, v0), new Keyframe(t1, v1)) { smooth = false };
    public static AnimationCurve EaseInOut(float t0, float v0, float t1, float v1) => new(new Keyframe(t0, v0), new Keyframe(t1, v1));
    public static AnimationCurve Constant(float v) => new(new Keyframe(0, v));

    public float length => keys[^1].time;

    public float Evaluate(float t)
    {
        var k = keys;
        if (t <= k[0].time) return k[0].value;
        if (t >= k[^1].time) return k[^1].value;
        for (int i = 1; i < k.Length; i++)
        {
            if (t > k[i].time) continue;
            float span = k[i].time - k[i - 1].time;
            float u = span <= 0 ? 1f : (t - k[i - 1].time) / span;
            if (smooth) u = u * u * (3f - 2f * u);
            return k[i - 1].value + (k[i].value - k[i - 1].value) * u;
        }
        return k[^1].value;
    }
}

/// <summary>
/// One animated property of a clip. Properties: "localPosition.x|y|z" and "localEulerAngles.x|y|z" are offsets
/// added to the object's rest pose; "localScale.x|y|z" are factors (1 = rest). A <see cref="rate"/> turns the
/// curve into an endless spin or slide (value = rate × time), for rotors and wheels.
/// </summary>
public sealed class ClipCurve
{
    /// <summary>Child path from the animated object ("" = the object itself, "Body/Rotor").</summary>
    public string path = "";
    public string property = "localEulerAngles.y";
    public AnimationCurve? curve;
    public float rate;

    public float Evaluate(float t) => curve != null ? curve.Evaluate(t) : rate * t;
}

/// <summary>A call a clip makes at one point of its timeline: sounds in step with a motion.</summary>
public readonly record struct AnimationEvent(float time, string method, object? argument);

/// <summary>A named motion: curves on the transforms of an object and its children.</summary>
public sealed class AnimationClip
{
    static readonly Dictionary<string, AnimationClip> _library = new(StringComparer.Ordinal);

    public string name;
    public float length = 1f;
    public WrapMode wrapMode = WrapMode.Once;
    public readonly List<ClipCurve> curves = new();
    /// <summary>Methods called on the animated object (by message) when playback passes their time.</summary>
    public readonly List<AnimationEvent> events = new();

    public AnimationClip(string name, float length = 1f, WrapMode wrapMode = WrapMode.Once)
    { this.name = name; this.length = length; this.wrapMode = wrapMode; }

    public AnimationClip AddCurve(string path, string property, AnimationCurve curve)
    {
        curves.Add(new ClipCurve { path = path, property = property, curve = curve });
        length = MathF.Max(length, curve.length);
        return this;
    }

    public AnimationClip AddEvent(float time, string method, object? argument = null)
    {
        events.Add(new AnimationEvent(time, method, argument));
        return this;
    }

    public AnimationClip AddRate(string path, string property, float perSecond)
    {
        curves.Add(new ClipCurve { path = path, property = property, rate = perSecond });
        return this;
    }

    // ---- the shared library of clips (found by name by Animation components) ----

    public static void Register(AnimationClip c) => _library[c.name] = c;
    public static AnimationClip? Find(string name) => _library.TryGetValue(name, out var c) ? c : null;
    public static IEnumerable<string> libraryNames => _library.Keys;

    // ---- stock procedural motions ----

    /// <summary>Endless spin about one local axis ("x", "y" or "z") in degrees per second: rotors, radar dishes, wheels.</summary>
    public static AnimationClip Spin(string name, string path, string axis, float degreesPerSecond)
        => new AnimationClip(name, 1f, WrapMode.Loop).AddRate(path, "localEulerAngles." + axis, degreesPerSecond);

    /// <summary>Walking bob: up-down and a little sway, one cycle per step pair.</summary>
    public static AnimationClip WalkBob(string name, string path, float height = 0.12f, float cycleSeconds = 0.6f)
    {
        float h = cycleSeconds / 2f;
        var c = new AnimationClip(name, cycleSeconds, WrapMode.Loop);
        c.AddCurve(path, "localPosition.y", new AnimationCurve(new(0, 0), new(h / 2, height), new(h, 0), new(h * 1.5f, height), new(cycleSeconds, 0)));
        c.AddCurve(path, "localEulerAngles.z", new AnimationCurve(new(0, -4), new(h, 4), new(cycleSeconds, -4)));
        return c;
    }

    /// <summary>Kick back along -Z then settle: guns and launchers.</summary>
    public static AnimationClip Recoil(string name, string path, float distance = 0.3f, float seconds = 0.25f)
    {
        var c = new AnimationClip(name, seconds, WrapMode.Once);
        var curve = new AnimationCurve(new(0, 0), new(seconds * 0.15f, -distance), new(seconds, 0)) { smooth = true };
        c.AddCurve(path, "localPosition.z", curve);
        return c;
    }

    /// <summary>Turn about Y from one angle to another: turrets scanning, heads looking.</summary>
    public static AnimationClip Turn(string name, string path, float fromDegrees, float toDegrees, float seconds, WrapMode wrap = WrapMode.PingPong)
        => new AnimationClip(name, seconds, wrap).AddCurve(path, "localEulerAngles.y", AnimationCurve.EaseInOut(0, fromDegrees, seconds, toDegrees));

    /// <summary>Slide along one local axis by an offset: panels, doors, scope overlays.</summary>
    public static AnimationClip Slide(string name, string path, string axis, float fromOffset, float toOffset, float seconds)
        => new AnimationClip(name, seconds, WrapMode.ClampForever).AddCurve(path, "localPosition." + axis, AnimationCurve.EaseInOut(0, fromOffset, seconds, toOffset));
}
