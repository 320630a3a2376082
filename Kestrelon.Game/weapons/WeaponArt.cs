using System.Numerics;
using Kestrelon.Engine;

namespace Kestrelon.Game;

/// <summary>
/// The look and sound of the weapons: models of the projectiles, the effect templates (muzzle flash,
/// impacts, explosions with smoke and shake) and the synthesised gun, rocket and blast sounds.
/// Made once per process; content files may override any of them by name.
/// </summary>
public static class WeaponArt
{
    static bool _made;

    public static readonly Color Tracer = new(1f, 0.86f, 0.35f);
    public static readonly Color RocketBody = new(0.78f, 0.8f, 0.76f);
    public static readonly Color Warhead = new(0.85f, 0.32f, 0.12f);

    public static Template? Bullet, Messile, HeavyRocket, TargetMissile;
    public static Template? ExplosionSmall, ExplosionBig, ExplosionTarget;
    public static Template? BulletHoleDirt, BulletHoleRoad;

    /// <summary>Builds the models, sounds and templates the weapons use (idempotent).</summary>
    public static void Ensure()
    {
        if (_made && ModelLibrary.Contains("tracer")) return;
        _made = true;
        Models();
        EnsureSounds();
        Effects();
        Projectiles();
    }

    static void Models()
    {
        ModelDef.Once("tracer", b => b.Box(Vector3.Zero, new Vector3(0.12f, 0.12f, 2.6f), Tracer));
        ModelDef.Once("rocket", b => b
            .Cylinder(Vector3.Zero, new Vector3(0.28f, 1.6f, 0.28f), RocketBody, new Vector3(90, 0, 0))
            .Cone(new Vector3(0, 0, 1.05f), new Vector3(0.28f, 0.5f, 0.28f), Warhead, new Vector3(90, 0, 0))
            .Box(new Vector3(0, 0, -0.7f), new Vector3(0.7f, 0.05f, 0.3f), RocketBody)
            .Box(new Vector3(0, 0, -0.7f), new Vector3(0.05f, 0.7f, 0.3f), RocketBody)
            );
        ModelDef.Once("heavy_rocket", b => b
            .Cylinder(Vector3.Zero, new Vector3(0.5f, 2.4f, 0.5f), new Color(0.35f, 0.38f, 0.3f), new Vector3(90, 0, 0))
            .Cone(new Vector3(0, 0, 1.6f), new Vector3(0.5f, 0.8f, 0.5f), Warhead, new Vector3(90, 0, 0))
            .Box(new Vector3(0, 0, -1.1f), new Vector3(1.1f, 0.06f, 0.45f), new Color(0.3f, 0.32f, 0.27f))
            .Box(new Vector3(0, 0, -1.1f), new Vector3(0.06f, 1.1f, 0.45f), new Color(0.3f, 0.32f, 0.27f))
            );
        ModelDef.Once("target_missile", b => b
            .Cylinder(Vector3.Zero, new Vector3(0.3f, 1.9f, 0.3f), new Color(0.9f, 0.92f, 0.95f), new Vector3(90, 0, 0))
            .Cone(new Vector3(0, 0, 1.2f), new Vector3(0.3f, 0.5f, 0.3f), new Color(0.2f, 0.85f, 0.95f), new Vector3(90, 0, 0))
            .Box(new Vector3(0, 0, -0.8f), new Vector3(0.8f, 0.05f, 0.3f), new Color(0.2f, 0.85f, 0.95f))
            );
        ModelDef.Once("scorch", b => b.Cylinder(Vector3.Zero, new Vector3(1.2f, 0.04f, 1.2f), new Color(0.08f, 0.07f, 0.06f), segments: 10));
        ModelDef.Once("crater", b => b.Cylinder(Vector3.Zero, new Vector3(4.5f, 0.05f, 4.5f), new Color(0.1f, 0.08f, 0.06f), segments: 12));
    }

    static SynthLayer L(Wave w, float f, float fEnd, float len, float vol, float decay = 0, float lowpass = 0, float start = 0)
        => new() { wave = w, freq = f, freqEnd = fEnd, length = len, volume = vol, decay = decay, lowpass = lowpass, start = start };

    static void Patch(string name, float duration, bool loop, params SynthLayer[] layers)
    {
        if (SoundLibrary.Get(name) != null) return;
        var p = new SynthPatch { name = name, duration = duration, loop = loop };
        p.layers.AddRange(layers);
        SoundLibrary.AddPatch(p);
    }

    static void Sounds()
    {
        Patch("minigun_shot", 0.18f, false,
            L(Wave.Noise, 0, -1, 0.12f, 0.7f, decay: 0.03f, lowpass: 5000),
            L(Wave.Square, 180, 60, 0.08f, 0.35f, decay: 0.03f));
        var loop = new SynthLayer { wave = Wave.Noise, length = 0.05f, volume = 0.6f, decay = 0.015f, lowpass = 4500, repeatEvery = 0.06f, repeatCount = 8 };
        var thump = new SynthLayer { wave = Wave.Square, freq = 150, freqEnd = 70, length = 0.04f, volume = 0.3f, decay = 0.015f, repeatEvery = 0.06f, repeatCount = 8 };
        Patch("minigun_loop", 0.48f, true, loop, thump);
        Patch("rocket_launch", 1.0f, false,
            L(Wave.Noise, 0, -1, 0.9f, 0.55f, decay: 0.35f, lowpass: 2200),
            L(Wave.Saw, 320, 90, 0.5f, 0.25f, decay: 0.2f, lowpass: 1800));
        Patch("heavy_rocket_launch", 1.3f, false,
            L(Wave.Noise, 0, -1, 1.2f, 0.7f, decay: 0.45f, lowpass: 1500),
            L(Wave.Saw, 200, 55, 0.8f, 0.3f, decay: 0.3f, lowpass: 1200));
        Patch("missile_launch", 0.9f, false,
            L(Wave.Noise, 0, -1, 0.8f, 0.5f, decay: 0.3f, lowpass: 3000),
            L(Wave.Sine, 900, 1600, 0.4f, 0.2f, decay: 0.2f));
        Patch("explosion", 1.6f, false,
            L(Wave.Noise, 0, -1, 1.5f, 0.9f, decay: 0.45f, lowpass: 900),
            L(Wave.Sine, 90, 30, 0.9f, 0.8f, decay: 0.35f));
        Patch("explosion_big", 2.4f, false,
            L(Wave.Noise, 0, -1, 2.3f, 1f, decay: 0.7f, lowpass: 650),
            L(Wave.Sine, 70, 22, 1.4f, 0.9f, decay: 0.5f),
            L(Wave.Noise, 0, -1, 0.3f, 0.5f, decay: 0.08f, lowpass: 4000));
        Patch("bullet_impact", 0.12f, false, L(Wave.Noise, 0, -1, 0.1f, 0.35f, decay: 0.02f, lowpass: 3000));
        Patch("metal_hit", 0.25f, false, L(Wave.Triangle, 1400, 900, 0.2f, 0.3f, decay: 0.06f), L(Wave.Noise, 0, -1, 0.06f, 0.3f, decay: 0.02f));
        Patch("lock_on", 0.3f, false, L(Wave.Square, 1200, -1, 0.08f, 0.25f), L(Wave.Square, 1600, -1, 0.1f, 0.25f, start: 0.12f));
        Patch("reload_tick", 0.05f, false, L(Wave.Square, 2200, -1, 0.03f, 0.15f, decay: 0.01f));
        Patch("weapon_select", 0.15f, false, L(Wave.Triangle, 700, 1100, 0.1f, 0.3f, decay: 0.05f));
        Patch("soldier_down", 0.5f, false, L(Wave.Saw, 420, 160, 0.35f, 0.25f, decay: 0.15f, lowpass: 1600));
    }

    static bool _sounds;

    /// <summary>Registers the weapon sounds (the content's sound patches of the same names win).</summary>
    public static void EnsureSounds()
    {
        if (_sounds && SoundLibrary.Get("minigun_shot") != null) return;
        _sounds = true;
        Sounds();
    }

    /// <summary>The content's template of that name, else one built detached here (configure it in the callback).</summary>
    public static Template Make(string name, string tag, Action<SceneObject> build)
    {
        var fromContent = Templates.Resolver?.Invoke(name);
        if (fromContent != null) return fromContent;
        var o = new SceneObject(name, inNoScene: true) { tag = tag };
        build(o);
        var t = new Template(name, o);
        Templates.Register(t);
        return t;
    }

    public static SceneObject Child(SceneObject parent, string name, Vector3 local = default)
    {
        var c = new SceneObject(name, inNoScene: true);
        c.transform.SetParent(parent.transform, false);
        c.transform.localPosition = local;
        return c;
    }

    public static ParticleSystem Particles(SceneObject o, ParticlePreset preset, Action<ParticleSystem>? tune = null)
    {
        var ps = o.AddComponent<ParticleSystem>();
        ps.preset = preset;
        ps.playOnAwake = true;
        ps.destroyWhenDone = false;
        tune?.Invoke(ps);
        return ps;
    }

    public static AudioSource Voice(SceneObject o, string clip, float volume = 1f)
    {
        var a = o.AddComponent<AudioSource>();
        a.clip = AudioClip.Find(clip);
        a.clipName = clip;
        a.playOnAwake = true;
        a.volume = volume;
        return a;
    }

    static void Flash(SceneObject o, Color c, float intensity, float range, float time)
    {
        var l = o.AddComponent<Light>();
        l.type = LightType.Point;
        l.color = c;
        l.intensity = intensity;
        l.range = range;
        var f = o.AddComponent<FadingLight>();
        f.duration = time;
    }

    static void Effects()
    {
        ExplosionSmall = Make("ExplosionSmall", "Particle", o =>
        {
            Particles(o, ParticlePreset.Explosion);
            Particles(Child(o, "Smoke"), ParticlePreset.Smoke, p => { p.loop = false; p.duration = 1.2f; p.emissionRate = 14; });
            Particles(Child(o, "Dust"), ParticlePreset.Dust, p => { p.burst = 16; p.startSize = 1.2f; p.endSize = 4f; });
            Flash(o, new Color(1f, 0.6f, 0.25f), 4f, 18f, 0.35f);
            Voice(o, "explosion");
            var s = o.AddComponent<ShakeCamera>(); s.a = 1.6f; s.b = 8f; s.fadein = 0.05f; s.fadeout = 0.6f;
            var scorch = Child(o, "Scorch", new Vector3(0, -1.9f, 0));
            scorch.AddComponent<ModelRenderer>().model = "scorch";
        });
        ExplosionBig = Make("ExplosionBig", "Particle", o =>
        {
            Particles(o, ParticlePreset.Explosion, p => { p.startSize = 3f; p.endSize = 9f; p.maxSpeed = 14f; p.burst = 60; p.ringSize = 18f; p.maxParticles = 160; });
            Particles(Child(o, "Smoke"), ParticlePreset.Smoke, p => { p.loop = false; p.duration = 3f; p.emissionRate = 16; p.startSize = 3f; p.endSize = 10f; });
            Particles(Child(o, "Sparks"), ParticlePreset.Sparks, p => { p.burst = 40; p.maxSpeed = 20f; });
            Flash(o, new Color(1f, 0.55f, 0.2f), 7f, 35f, 0.5f);
            Voice(o, "explosion_big");
            var s = o.AddComponent<ShakeCamera>(); s.a = 3.5f; s.b = 9f; s.fadein = 0.05f; s.fadeout = 1.1f;
            var crater = Child(o, "Crater", new Vector3(0, -1.9f, 0));
            crater.AddComponent<ModelRenderer>().model = "crater";
        });
        ExplosionTarget = Make("ExplosionTarget", "Particle", o =>
        {
            Particles(o, ParticlePreset.Explosion, p => { p.startColor = new Color(1f, 0.95f, 0.8f); p.midColor = new Color(1f, 0.5f, 0.15f, 0.95f); });
            Particles(Child(o, "Sparks"), ParticlePreset.Sparks);
            Flash(o, new Color(0.7f, 0.9f, 1f), 5f, 22f, 0.4f);
            Voice(o, "explosion");
            var s = o.AddComponent<ShakeCamera>(); s.a = 2.2f; s.b = 8f; s.fadein = 0.05f; s.fadeout = 0.8f;
        });
        BulletHoleDirt = Make("BulletHoleDirt", "Particle", o =>
        {
            // Marks on grass sit 2 units up, so the puff is dropped back to the ground.
            var puff = Child(o, "Puff", new Vector3(0, -2f, 0));
            Particles(puff, ParticlePreset.Dust, p => { p.burst = 5; p.startSize = 0.4f; p.endSize = 1.6f; });
            var hole = Child(o, "Hole", new Vector3(0, -1.98f, 0));
            hole.AddComponent<ModelRenderer>().model = "scorch";
            hole.transform.localScale = new Vector3(0.35f, 1, 0.35f);
        });
        BulletHoleRoad = Make("BulletHoleRoad", "Particle", o =>
        {
            Particles(o, ParticlePreset.Dust, p => { p.burst = 4; p.startColor = new Color(0.55f, 0.55f, 0.55f, 0.8f); p.midColor = new Color(0.5f, 0.5f, 0.5f, 0.4f); });
            Particles(Child(o, "Sparks"), ParticlePreset.Sparks, p => { p.burst = 5; });
            var hole = Child(o, "Hole", new Vector3(0, 0.02f, 0));
            hole.AddComponent<ModelRenderer>().model = "scorch";
            hole.transform.localScale = new Vector3(0.3f, 1, 0.3f);
        });
        // Surface effects that the projectiles load by name.
        Make("Dirt", "Particle", o => Particles(o, ParticlePreset.Dust));
        Make("Metal", "Particle", o => { Particles(o, ParticlePreset.Sparks); Voice(o, "metal_hit", 0.6f); });
        Make("Concrete", "Particle", o => Particles(o, ParticlePreset.Dust, p => { p.startColor = new Color(0.6f, 0.6f, 0.6f, 0.8f); }));
        Make("Blood", "Particle", o => Particles(o, ParticlePreset.Dust, p =>
        {
            p.startColor = new Color(0.55f, 0.05f, 0.04f, 0.9f); p.midColor = new Color(0.4f, 0.03f, 0.02f, 0.6f); p.endColor = new Color(0.3f, 0.02f, 0.02f, 0f);
            p.burst = 8; p.startSize = 0.3f; p.endSize = 0.9f; p.gravity = 0.6f;
        }));
    }

    static void Projectiles()
    {
        Bullet = Make("Bullet", "Bullet", o =>
        {
            o.AddComponent<ModelRenderer>().model = "tracer";
            o.AddComponent<SphereCollider>().radius = 0.25f;
            var b = o.AddComponent<Body>(); b.useGravity = false; b.constraints = BodyConstraints.FreezeRotation; b.mass = 1f;
            var m = o.AddComponent<MoverMissile>();
            m.Speed = m.SpeedMax = 9000; m.SpeedMult = 0; m.Noise = Vector3.Zero; m.Damping = 0; m.LifeTime = 1.6f;
            var d = o.AddComponent<Damage>();
            d.Damage = 10; d.LifeTimeEffect = 2.5f; d.woodHole = BulletHoleDirt; d.GroundHole = BulletHoleRoad;
        });
        Messile = Make("Messile", "Messile", o =>
        {
            o.AddComponent<ModelRenderer>().model = "rocket";
            o.AddComponent<SphereCollider>().radius = 0.45f;
            var b = o.AddComponent<Body>(); b.useGravity = false; b.constraints = BodyConstraints.FreezeRotation;
            var m = o.AddComponent<MoverMissile>();
            m.Seeker = true; m.Speed = 2500; m.SpeedMax = 4500; m.SpeedMult = 2500; m.Damping = 5; m.Noise = new Vector3(1.5f, 1.5f, 1.5f); m.LifeTime = 5;
            var d = o.AddComponent<Damage>();
            d.Explosive = true; d.ExplosionRadius = 5; d.ExplosionForce = 800; d.Damage = 60; d.LifeTimeEffect = 4; d.Explosion_effect = ExplosionSmall;
            Particles(Child(o, "Trail", new Vector3(0, 0, -0.9f)), ParticlePreset.Trail);
            Particles(Child(o, "Flame", new Vector3(0, 0, -0.9f)), ParticlePreset.Fire, p => { p.startSize = 0.6f; p.endSize = 0.1f; p.minLifetime = 0.08f; p.maxLifetime = 0.15f; });
            var l = o.AddComponent<Light>(); l.color = new Color(1f, 0.6f, 0.3f); l.intensity = 1.5f; l.range = 8;
            Voice(o, "rocket_launch", 0.8f);
        });
        HeavyRocket = Make("HeavyRocket", "Rocket", o =>
        {
            o.AddComponent<ModelRenderer>().model = "heavy_rocket";
            o.AddComponent<SphereCollider>().radius = 0.7f;
            var b = o.AddComponent<Body>(); b.useGravity = false; b.constraints = BodyConstraints.FreezeRotation;
            var m = o.AddComponent<MoverMissile>();
            m.Seeker = true; m.Speed = 2000; m.SpeedMax = 4000; m.SpeedMult = 2000; m.Damping = 4; m.Noise = new Vector3(1, 1, 1); m.LifeTime = 6;
            var d = o.AddComponent<Damage>();
            d.Explosive = true; d.ExplosionRadius = 10; d.ExplosionForce = 2000; d.Damage = 150; d.LifeTimeEffect = 6; d.Explosion_effect = ExplosionBig;
            Particles(Child(o, "Trail", new Vector3(0, 0, -1.3f)), ParticlePreset.Trail, p => { p.startSize = 0.7f; p.endSize = 2.6f; });
            Particles(Child(o, "Flame", new Vector3(0, 0, -1.3f)), ParticlePreset.Fire, p => { p.startSize = 1f; p.endSize = 0.2f; p.minLifetime = 0.1f; p.maxLifetime = 0.2f; });
            var l = o.AddComponent<Light>(); l.color = new Color(1f, 0.55f, 0.25f); l.intensity = 2f; l.range = 12;
            Voice(o, "heavy_rocket_launch", 0.9f);
        });
        TargetMissile = Make("TargetMissile", "Target_Messile", o =>
        {
            o.AddComponent<ModelRenderer>().model = "target_missile";
            o.AddComponent<SphereCollider>().radius = 0.45f;
            var b = o.AddComponent<Body>(); b.useGravity = false; b.constraints = BodyConstraints.FreezeRotation;
            var m = o.AddComponent<MoverMissile>();
            m.Speed = 2000; m.SpeedMax = 4200; m.SpeedMult = 1500; m.Damping = 6; m.Noise = new Vector3(1, 1, 1); m.LifeTime = 9;
            var d = o.AddComponent<Damage>();
            d.Explosive = true; d.ExplosionRadius = 3; d.Damage = 100; d.LifeTimeEffect = 4; d.Explosion_effect = ExplosionTarget;
            Particles(Child(o, "Trail", new Vector3(0, 0, -1f)), ParticlePreset.Trail, p => { p.startColor = new Color(0.85f, 0.95f, 1f, 0.7f); });
            Voice(o, "missile_launch", 0.8f);
        });
    }
}

/// <summary>A light that fades out over its duration (explosion flashes); starts over when reused.</summary>
public class FadingLight : Component, IPoolReuse
{
    public float duration = 0.3f;
    Light? _light;
    float _full, _t;

    public override void Start() { _light = GetComponent<Light>(); _full = _light?.intensity ?? 0; _t = 0; }
    public void OnPoolReuse() { _t = 0; if (_light != null) _light.intensity = _full; }

    public override void Update()
    {
        if (_light == null) return;
        _t += Time.deltaTime;
        _light.intensity = _full * MathF.Max(0, 1 - _t / MathF.Max(0.01f, duration));
    }
}

/// <summary>Registers a code-built model unless content already defines one of that name.</summary>
public static class ModelDef
{
    public static void Once(string name, Func<ModelBuilder, ModelBuilder> parts)
    {
        if (ModelLibrary.Contains(name)) return;
        parts(new ModelBuilder(name)).Build();
    }
}

/// <summary>Lets content name the weapon sounds: sound clip fields take a sound's name.</summary>
public sealed class WeaponContent : Kestrelon.Engine.Content.IContentSetup
{
    public void Setup()
    {
        WeaponArt.EnsureSounds();
        Kestrelon.Engine.Content.ContentLibrary.RegisterResolver<AudioClip>(AudioClip.Find);
    }
}
