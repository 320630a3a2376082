/*
 * Simulates short-lived effect particles on the CPU and keeps them packed at the front of an array
 * for drawing. Play starts a cycle and emits the burst; Update then passes scaled frame time to
 * Simulate, which emits the steady stream, ages and moves the particles, and ends the effect once
 * emission has stopped and the last one has died. Emitting appends at _count and Simulate removes
 * by swapping, so slots below _count are live but their order changes. Settings must be in place
 * before Play, because the burst reads them at once; SpawnEffect follows that order.
 */
using System.Numerics;

namespace Kestrelon.Engine;

public enum ParticlePreset { Custom, Explosion, Smoke, Fire, Dust, MuzzleFlash, Sparks, Trail }

/// <summary>How one particle is drawn: a camera-facing quad, a streak along its velocity, or a flat ring on the ground.</summary>
public enum ParticleShape : byte { Billboard, Streak, Ring }

/// <summary>
/// A mutable struct edited in place through ref locals; changes made to a plain local copy would
/// not reach the array.
/// </summary>
public struct Particle
{
    public Vector3 position, velocity;
    public float age, life, size0, size1, spin;
    public ParticleShape shape;
    public bool additive;
    /// <summary>0–1 through its life.</summary>
    public readonly float t => life <= 0 ? 1f : age / life;
}

/// <summary>
/// An effect of many small particles, simulated by the engine (so tests can see it) and drawn by the backend in
/// shared batches. Set <see cref="preset"/> first: it fills every setting with a look, which later fields adjust.
/// Particles move in world space; emission follows the object (trails behind rockets).
/// </summary>
public sealed class ParticleSystem : Component
{
    /// <summary>
    /// Holds enabled systems, added in OnEnable and removed in OnDisable or OnDestroy. The public
    /// property is a live view, so enabling or disabling a system inside a foreach over it breaks
    /// the enumeration.
    /// </summary>
    internal static readonly List<ParticleSystem> _active = new();
    public static IReadOnlyList<ParticleSystem> active => _active;

    ParticlePreset _preset;
    public ParticlePreset preset { get => _preset; set { _preset = value; ApplyPreset(value); } }

    public Color startColor = Color.White;
    public Color midColor = Color.White;
    public Color endColor = new(1, 1, 1, 0);
    public float startSize = 1f, endSize = 1f;
    public float minSpeed = 1f, maxSpeed = 2f;
    [Range(0, 600)] public float minLifetime = 1f, maxLifetime = 1.5f;
    /// <summary>Gravity multiplier: positive falls, negative rises (smoke).</summary>
    public float gravity;
    /// <summary>Velocity lost per second, as a fraction.</summary>
    public float drag;
    /// <summary>Particles per second while emitting.</summary>
    [Range(0, 10_000)] public float emissionRate = 10f;
    /// <summary>Particles emitted at once when played.</summary>
    public int burst;
    /// <summary>Extra streak particles emitted with the burst (explosion sparks).</summary>
    public int sparkBurst;
    /// <summary>Bright additive puffs emitted with the burst (the fireball's core).</summary>
    public int coreBurst;
    /// <summary>Size of a shock ring emitted with the burst (0 = none).</summary>
    public float ringSize;
    /// <summary>Seconds of emission per cycle.</summary>
    public float duration = 1f;
    public bool loop = true;
    public bool playOnAwake = true;
    /// <summary>Emission cone half-angle in degrees around the object's up (180 = every direction).</summary>
    public float spreadAngle = 25f;
    /// <summary>Particles start anywhere within this radius.</summary>
    public float shapeRadius;
    [Range(0, 10_000)] public int maxParticles = 256;
    public bool additive;
    public ParticleShape shape = ParticleShape.Billboard;
    /// <summary>Horizontal drift added per second (wind on smoke).</summary>
    public Vector3 wind;
    /// <summary>Removes the object once a non-looping system has finished.</summary>
    public bool destroyWhenDone;
    public float simulationSpeed = 1f;

    /// <summary>
    /// Grows by doubling up to maxParticles and does not shrink. Slots at or above _count hold
    /// stale data from dead particles.
    /// </summary>
    Particle[] _particles = new Particle[64];
    int _count;
    /// <summary>
    /// _emitting means new particles are still being produced; _playing stays true after that until
    /// the last one dies. Particles from a bare Emit call are simulated even when both are false.
    /// </summary>
    bool _playing, _emitting;
    /// <summary>
    /// _emitAcc carries the fraction of a particle still owed between steps.
    /// </summary>
    float _time, _emitAcc;
    uint _rng = 0x9E3779B9u;

    public bool isPlaying => _playing && (_emitting || _count > 0);
    public bool isEmitting => _playing && _emitting;
    public bool isAlive => _count > 0 || isEmitting;
    public int particleCount => _count;
    public float time => _time;
    /// <summary>
    /// A window onto the live buffer, not a snapshot: read it before the next emit or Simulate,
    /// which may reorder the slots or replace the array.
    /// </summary>
    public ReadOnlySpan<Particle> particles => new(_particles, 0, _count);

    public override void Awake()
    {
        // Seeds a private random stream. Setting the low bit keeps the state nonzero, since the
        // xorshift in Next would return zero forever from a zero state.
        _rng = (uint)Rng.Range(1, int.MaxValue) | 1u;
    }

    public override void OnEnable()
    {
        if (!_active.Contains(this)) _active.Add(this);
        if (playOnAwake) Play();
    }

    public override void OnDisable() { _active.Remove(this); _playing = false; _count = 0; }
    public override void OnDestroy() => _active.Remove(this);

    protected internal override void OnCloned()
    {
        // The clone gets an empty buffer of its own, so it cannot write into its source's
        // particles, and it stays stopped until Play runs.
        _particles = new Particle[Math.Max(16, _particles.Length)];
        _count = 0; _playing = false; _emitting = false;
    }

    public void Play()
    {
        // Restarts the clock but keeps live particles, which still count against maxParticles.
        _playing = true;
        _emitting = true;
        _time = 0;
        _emitAcc = 0;
        EmitBurst();
    }

    void EmitBurst()
    {
        // Fewer particles on lower quality; the look of one burst stays the same.
        if (burst > 0) Emit(RenderQuality.Scale(burst));
        // Order decides what is lost at the cap. An unscaled Explosion emits 30 + 24 + 8 + 1 = 63
        // of 96; replayed with all 63 alive, the 33 free slots take 30 puffs and 3 sparks, and the
        // core and ring are dropped.
        if (sparkBurst > 0) EmitShaped(RenderQuality.Scale(sparkBurst), ParticleShape.Streak, true);
        if (coreBurst > 0) EmitCore();
        if (ringSize > 0) EmitRing();
    }

    void EmitCore()
    {
        // Emission only appends, so the slots from start to the new _count are exactly the core
        // puffs, even if the cap cut them short.
        int start = _count;
        EmitShaped(RenderQuality.Scale(coreBurst), ParticleShape.Billboard, true);
        for (int i = start; i < _count; i++)
        {
            ref var p = ref _particles[i];
            // Shortens and slows the core against the ordinary puffs: Explosion lifetimes of 0.8
            // to 1.7 s become 0.28 to about 0.6 s.
            p.life *= 0.35f; p.velocity *= 0.35f;
            p.size0 = startSize * 1.5f; p.size1 = endSize * 0.9f;
        }
    }

    /// <summary>Stops emitting; particles in the air finish their lives (or vanish with <paramref name="clear"/>).</summary>
    public void Stop(bool clear = false)
    {
        _emitting = false;
        if (clear) { _count = 0; _playing = false; }
    }

    public void Clear() => _count = 0;

    public void Emit(int count) => EmitShaped(count, shape, additive);

    void EmitShaped(int count, ParticleShape s, bool add)
    {
        // Without an owner, emission falls back to the world origin with no rotation.
        var origin = _owner != null ? transform.position : Vector3.Zero;
        var rot = _owner != null ? transform.rotation : Quaternion.Identity;
        bool streak = s == ParticleShape.Streak;
        for (int i = 0; i < count; i++)
        {
            if (_count >= maxParticles) return;
            // Reaching this line full means the length is below maxParticles, so the new size is
            // larger: 64 becomes 96 for a cap of 96. The ref below must be taken after the resize,
            // or it would point into the old array.
            if (_count == _particles.Length) Array.Resize(ref _particles, Math.Min(maxParticles, _particles.Length * 2));
            // The slot may hold a dead particle, so every field has to be written.
            ref var p = ref _particles[_count++];
            var dir = ConeDirection(streak ? 80f : spreadAngle);
            p.position = origin + (shapeRadius > 0 ? RandomInSphere() * shapeRadius : Vector3.Zero);
            float speed = Lerp(minSpeed, maxSpeed, Next());
            // Streaks ignore spreadAngle and the size settings, and fly at 9.6 or faster (6 × 1.6)
            // for half the drawn lifetime.
            if (streak) speed = Math.Max(speed, 6f) * 1.6f;
            p.velocity = Vector3.Transform(dir, rot) * speed;
            p.age = 0;
            p.life = Lerp(minLifetime, maxLifetime, Next()) * (streak ? 0.5f : 1f);
            p.size0 = streak ? 0.12f : startSize * Lerp(0.8f, 1.2f, Next());
            p.size1 = streak ? 0.05f : endSize * Lerp(0.8f, 1.2f, Next());
            p.spin = (Next() - 0.5f) * 3f;
            p.shape = s;
            p.additive = add;
        }
    }

    void EmitRing()
    {
        if (_count >= maxParticles) return;
        if (_count == _particles.Length) Array.Resize(ref _particles, Math.Min(maxParticles, _particles.Length * 2));
        ref var p = ref _particles[_count++];
        p.position = _owner != null ? transform.position + new Vector3(0, 0.15f, 0) : Vector3.Zero;
        p.velocity = Vector3.Zero;
        p.age = 0; p.life = 0.45f;
        p.size0 = ringSize * 0.15f; p.size1 = ringSize;
        p.spin = 0; p.shape = ParticleShape.Ring; p.additive = true;
    }

    public override void Update() => Simulate(Time.deltaTime * simulationSpeed);

    /// <summary>Advances the effect by <paramref name="dt"/> seconds.</summary>
    public void Simulate(float dt)
    {
        if (dt <= 0) return;
        if (_playing && _emitting)
        {
            _time += dt;
            if (emissionRate > 0)
            {
                // Collects fractions so that low rates survive short steps: at rate 9, quality 1
                // and dt 0.02, each step adds 0.18; the sixth reaches 1.08, emits one and keeps
                // 0.08.
                _emitAcc += emissionRate * RenderQuality.particles * dt;
                int n = (int)_emitAcc;
                if (n > 0) { _emitAcc -= n; Emit(n); }
            }
            if (_time >= duration)
            {
                // Subtracting keeps the overshoot, so cycles do not drift: 1.03 s with a duration
                // of 1 restarts at 0.03. One call closes at most one cycle.
                if (loop) { _time -= duration; EmitBurst(); }
                else _emitting = false;
            }
        }
        var g = Physics.gravity * gravity;
        // Clamped so that a long step stops a particle instead of reversing it: drag 2.2 gives
        // 0.78 at dt 0.1, but would give -0.1 at dt 0.5.
        float keep = MathF.Max(0f, 1f - drag * dt);
        for (int i = 0; i < _count; i++)
        {
            ref var p = ref _particles[i];
            p.age += dt;
            if (p.age >= p.life)
            {
                // Fills the gap with the last live particle, then steps back so that the moved
                // one, not yet aged in this pass, is handled next.
                _particles[i] = _particles[--_count];
                i--;
                continue;
            }
            // Streaks take a fixed share of gravity and skip the gravity, drag and wind settings.
            // For the rest, wind is added after drag, so sideways speed tends to wind / drag: 0.25
            // / 0.15, about 1.67, for Smoke.
            if (p.shape == ParticleShape.Streak) p.velocity += Physics.gravity * 0.6f * dt;
            else p.velocity = (p.velocity + g * dt) * keep + wind * dt;
            p.position += p.velocity * dt;
        }
        // Stop(true) and OnDisable clear _playing themselves, so this removal follows only a
        // natural end or a plain Stop.
        if (_playing && !_emitting && _count == 0)
        {
            _playing = false;
            if (destroyWhenDone && _owner != null) Destroy(sceneObject);
        }
    }

    /// <summary>Colour of a particle at life fraction t (start → mid → end).</summary>
    public Color ColorAt(float t) => t < 0.5f ? Color.Lerp(startColor, midColor, t * 2f) : Color.Lerp(midColor, endColor, (t - 0.5f) * 2f);

    Vector3 ConeDirection(float angle)
    {
        float a = MathF.Min(angle, 180f) * Mathx.Deg2Rad;
        float cosA = MathF.Cos(a);
        // Drawing the height evenly between cos(angle) and 1 spreads directions evenly over the
        // cap. At 25 degrees it lies between about 0.906 and 1; at 180 it covers the whole sphere.
        // The height goes into Y, the object's up.
        float z = Lerp(cosA, 1f, Next());
        float phi = Next() * MathF.PI * 2f;
        float r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        return new Vector3(r * MathF.Cos(phi), z, r * MathF.Sin(phi));
    }

    Vector3 RandomInSphere()
    {
        // Retries points from the enclosing cube, about half of which fall inside the sphere;
        // after eight misses, roughly 0.3% of calls, the centre is used.
        for (int i = 0; i < 8; i++)
        {
            var v = new Vector3(Next() * 2 - 1, Next() * 2 - 1, Next() * 2 - 1);
            if (v.LengthSquared() <= 1f) return v;
        }
        return Vector3.Zero;
    }

    float Next()
    {
        _rng ^= _rng << 13; _rng ^= _rng >> 17; _rng ^= _rng << 5;
        // Keeps 24 bits and divides by 2^24, which a float holds exactly, so the result is at
        // least 0 and stays below 1.
        return (_rng & 0xFFFFFF) / 16777216f;
    }

    static float Lerp(float a, float b, float t) => a + (b - a) * t;

    /// <summary>Fills every setting with one of the stock looks.</summary>
    public void ApplyPreset(ParticlePreset p)
    {
        _preset = p;
        // Resets what the cases below may leave out; otherwise switching from Explosion to Dust
        // would keep the sparks, core and ring. Custom has no case, so it gets this reset and
        // keeps the other settings.
        sparkBurst = 0; coreBurst = 0; ringSize = 0; wind = Vector3.Zero; shapeRadius = 0; shape = ParticleShape.Billboard; drag = 0; gravity = 0;
        switch (p)
        {
            case ParticlePreset.Explosion:
                startColor = new Color(1f, 0.85f, 0.45f); midColor = new Color(0.95f, 0.38f, 0.08f, 0.9f); endColor = new Color(0.1f, 0.09f, 0.08f, 0f);
                startSize = 1.8f; endSize = 4.8f; minSpeed = 2f; maxSpeed = 8f; minLifetime = 0.8f; maxLifetime = 1.7f;
                gravity = -0.15f; drag = 2.2f; emissionRate = 0; burst = 30; sparkBurst = 24; coreBurst = 8; ringSize = 9f;
                duration = 0.2f; loop = false; spreadAngle = 100f; shapeRadius = 0.8f; maxParticles = 96; additive = false; break;
            case ParticlePreset.Smoke:
                startColor = new Color(0.16f, 0.15f, 0.14f, 0.85f); midColor = new Color(0.28f, 0.27f, 0.26f, 0.6f); endColor = new Color(0.45f, 0.45f, 0.45f, 0f);
                startSize = 1.6f; endSize = 6.5f; minSpeed = 1.2f; maxSpeed = 2.4f; minLifetime = 3.5f; maxLifetime = 5.5f;
                // At full quality, 9 per second living 4.5 s on average gives about 40 live
                // particles, under the cap of 48; raise both together.
                gravity = -0.05f; drag = 0.15f; emissionRate = 9f; burst = 0; duration = 5f; loop = true; spreadAngle = 12f;
                shapeRadius = 0.5f; maxParticles = 48; additive = false; wind = new Vector3(0.25f, 0, 0.15f); break;
            case ParticlePreset.Fire:
                startColor = new Color(1f, 0.85f, 0.35f, 0.9f); midColor = new Color(1f, 0.38f, 0.05f, 0.7f); endColor = new Color(0.5f, 0.05f, 0f, 0f);
                startSize = 1.3f; endSize = 0.3f; minSpeed = 1.5f; maxSpeed = 3f; minLifetime = 0.4f; maxLifetime = 0.8f;
                gravity = -0.2f; drag = 1f; emissionRate = 28f; burst = 0; duration = 1f; loop = true; spreadAngle = 14f;
                shapeRadius = 0.5f; maxParticles = 48; additive = true; break;
            case ParticlePreset.Dust:
                startColor = new Color(0.66f, 0.58f, 0.44f, 0.8f); midColor = new Color(0.62f, 0.56f, 0.45f, 0.45f); endColor = new Color(0.6f, 0.56f, 0.48f, 0f);
                startSize = 0.6f; endSize = 2.4f; minSpeed = 1f; maxSpeed = 3f; minLifetime = 0.8f; maxLifetime = 1.5f;
                gravity = 0.1f; drag = 2.5f; emissionRate = 0; burst = 10; duration = 0.2f; loop = false; spreadAngle = 70f;
                maxParticles = 24; additive = false; break;
            case ParticlePreset.MuzzleFlash:
                startColor = new Color(1f, 0.95f, 0.7f); midColor = new Color(1f, 0.7f, 0.25f, 0.9f); endColor = new Color(1f, 0.4f, 0.1f, 0f);
                startSize = 0.9f; endSize = 1.3f; minSpeed = 0.2f; maxSpeed = 1f; minLifetime = 0.05f; maxLifetime = 0.08f;
                emissionRate = 0; burst = 3; duration = 0.1f; loop = false; spreadAngle = 20f; maxParticles = 12; additive = true; break;
            case ParticlePreset.Sparks:
                startColor = new Color(1f, 0.95f, 0.6f); midColor = new Color(1f, 0.65f, 0.2f); endColor = new Color(1f, 0.3f, 0.05f, 0f);
                startSize = 0.12f; endSize = 0.05f; minSpeed = 5f; maxSpeed = 12f; minLifetime = 0.3f; maxLifetime = 0.6f;
                emissionRate = 0; burst = 16; duration = 0.1f; loop = false; spreadAngle = 80f; maxParticles = 48;
                // The streak rules in EmitShaped alter these values: lifetimes become 0.15 to 0.3
                // s and speeds 9.6 to 19.2.
                additive = true; shape = ParticleShape.Streak; break;
            case ParticlePreset.Trail:
                startColor = new Color(0.95f, 0.9f, 0.8f, 0.7f); midColor = new Color(0.7f, 0.7f, 0.7f, 0.4f); endColor = new Color(0.6f, 0.6f, 0.6f, 0f);
                startSize = 0.35f; endSize = 1.4f; minSpeed = 0.1f; maxSpeed = 0.4f; minLifetime = 0.6f; maxLifetime = 1.1f;
                drag = 1f; gravity = -0.02f; emissionRate = 70f; burst = 0; duration = 1f; loop = true; spreadAngle = 180f;
                maxParticles = 128; additive = false; break;
        }
    }

    /// <summary>Creates an object playing a stock effect at a point; non-looping effects remove themselves when done.</summary>
    public static ParticleSystem SpawnEffect(ParticlePreset preset, Vector3 position, Quaternion? rotation = null)
    {
        var o = new SceneObject(preset.ToString());
        o.transform.position = position;
        if (rotation != null) o.transform.rotation = rotation.Value;
        var ps = o.AddComponent<ParticleSystem>();
        ps.playOnAwake = false;
        ps.preset = preset;
        // Read after the preset, which sets loop. Smoke, Fire and Trail loop, so their caller must
        // stop and remove them.
        ps.destroyWhenDone = !ps.loop;
        ps.Play();
        return ps;
    }
}
