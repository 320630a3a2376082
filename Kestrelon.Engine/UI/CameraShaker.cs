using System.Numerics;

namespace Kestrelon.Engine.UI;

/// <summary>One running camera shake: fades in, then out, moving the camera by smooth noise.</summary>
public sealed class ShakeInstance
{
    public readonly float magnitude, roughness;
    internal float fadeIn, fadeOut, age, tick;
    internal readonly float seed;
    bool _fadingOut; float _fadeOutAt;
    public Vector3 positionInfluence = new(0.15f, 0.15f, 0.15f);
    /// <summary>Degrees of turn per unit of magnitude, by axis.</summary>
    public Vector3 rotationInfluence = new(1f, 1f, 1f);

    internal ShakeInstance(float magnitude, float roughness, float fadeIn, float fadeOut, float seed)
    {
        this.magnitude = magnitude; this.roughness = roughness; this.fadeIn = MathF.Max(0f, fadeIn); this.fadeOut = MathF.Max(0f, fadeOut); this.seed = seed;
    }

    /// <summary>Current strength from 0 to 1: rises over the fade-in, then falls over the fade-out.</summary>
    public float amount
    {
        get
        {
            if (!_fadingOut && age < fadeIn) return fadeIn <= 0f ? 1f : age / fadeIn;
            float since = age - (_fadingOut ? _fadeOutAt : fadeIn);
            return fadeOut <= 0f ? 0f : Mathx.Clamp01(1f - since / fadeOut);
        }
    }

    public bool isDone => age >= (_fadingOut ? _fadeOutAt : fadeIn) + fadeOut;

    /// <summary>Starts fading out now over <paramref name="seconds"/>.</summary>
    public void StartFadeOut(float seconds) { float a = amount; fadeOut = MathF.Max(0.0001f, seconds / MathF.Max(a, 0.0001f)); _fadingOut = true; _fadeOutAt = age - (1f - a) * fadeOut; }

    internal void Step(float dt, out Vector3 pos, out Vector3 rot)
    {
        age += dt;
        tick += dt * roughness;
        float k = amount * magnitude;
        var n = new Vector3(Mathx.PerlinNoise(tick, seed) - 0.5f, Mathx.PerlinNoise(seed, tick) - 0.5f, Mathx.PerlinNoise(seed + tick, seed * 0.5f) - 0.5f) * 2f;
        pos = n * positionInfluence * k;
        rot = n * rotationInfluence * k;
    }
}

/// <summary>
/// The camera-shake service: shakes add up and move a camera's transform by an offset every frame (after the late
/// step, on game time). The offset is taken back before the next one, unless the game moved the camera itself.
/// </summary>
public static class CameraShaker
{
    sealed class Target { public Transform t = null!; public Vector3 pos; public Quaternion rot = Quaternion.Identity; public int ver = -1; public readonly List<ShakeInstance> shakes = new(); }
    static readonly List<Target> _targets = new();
    static bool _installed;
    static float _seed = 11.3f;
    static readonly Action Tick = Update;

    /// <summary>One shake of the main camera (or <paramref name="target"/>): magnitude, roughness (noise speed), fade-in and fade-out seconds.</summary>
    public static ShakeInstance? ShakeOnce(float magnitude, float roughness, float fadeInTime, float fadeOutTime, Transform? target = null)
    {
        target ??= Camera.main?.transform;
        if (target == null) return null;
        if (!_installed) { _installed = true; EngineLoop.LateSystems.Add(Tick); }
        Target? tg = null;
        foreach (var x in _targets) if (x.t == target) tg = x;
        if (tg == null) { tg = new Target { t = target }; _targets.Add(tg); }
        _seed += 37.7f;
        var s = new ShakeInstance(magnitude, roughness, fadeInTime, fadeOutTime, _seed % 200f);
        tg.shakes.Add(s);
        return s;
    }

    public static int activeShakes { get { int n = 0; foreach (var t in _targets) n += t.shakes.Count; return n; } }

    public static void StopAll()
    {
        foreach (var tg in _targets) { Undo(tg); tg.shakes.Clear(); }
        _targets.Clear();
    }

    static void Undo(Target tg)
    {
        if (tg.t.sceneObject.destroyed) return;
        // Only take the old offset back if nothing else moved the camera since.
        if (tg.ver == tg.t.version)
        {
            tg.t.localPosition -= tg.pos;
            tg.t.localRotation = tg.t.localRotation * Quaternion.Inverse(tg.rot);
        }
        tg.pos = Vector3.Zero; tg.rot = Quaternion.Identity;
    }

    static void Update()
    {
        float dt = Time.deltaTime;
        for (int i = _targets.Count - 1; i >= 0; i--)
        {
            var tg = _targets[i];
            if (tg.t.sceneObject.destroyed) { _targets.RemoveAt(i); continue; }
            Undo(tg);
            Vector3 p = Vector3.Zero, r = Vector3.Zero;
            for (int k = tg.shakes.Count - 1; k >= 0; k--)
            {
                var s = tg.shakes[k];
                s.Step(dt, out var sp, out var sr);
                p += sp; r += sr;
                if (s.isDone) tg.shakes.RemoveAt(k);
            }
            if (tg.shakes.Count == 0) { _targets.RemoveAt(i); tg.ver = -1; continue; }
            tg.pos = Vector3.Transform(p, tg.t.localRotation);
            tg.rot = Mathx.Euler(r);
            tg.t.localPosition += tg.pos;
            tg.t.localRotation = tg.t.localRotation * tg.rot;
            tg.ver = tg.t.version;
        }
    }
}
