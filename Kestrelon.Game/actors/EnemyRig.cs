using System.Numerics;
using Kestrelon.Engine;

namespace Kestrelon.Game;

/// <summary>
/// Dresses an enemy for battle when its scene gives only its kind: the model of its tag, its
/// destruction effect and death sound, and its map icon with the off-screen arrow.
/// </summary>
public class EnemyHealthBar : Component
{
    public override void Awake()
    {
        EnemyArt.Ensure();
        var enemy = GetComponent<EnemyAI>();
        if (GetComponentInChildren<ModelRenderer>(true) == null)
        {
            var model = EnemyArt.ModelOf(tag);
            if (model != null)
            {
                var m = new SceneObject("Model");
                m.transform.SetParent(transform, false);
                // The body's box is centred on the object; models stand on their base.
                var box = GetComponent<BoxCollider>();
                m.transform.localPosition = new Vector3(0, box != null ? -box.size.Y / 2f : 0, 0);
                m.AddComponent<ModelRenderer>().model = model;
            }
        }
        if (enemy != null)
        {
            enemy.MyDestroyEffect ??= EnemyArt.DeathOf(tag);
            enemy.DeathSound ??= AudioClip.Find(enemy.Human ? "soldier_down" : "explosion_big");
        }
        if (GetComponent<CreateMyIconsOnMap>() == null) AddComponent<CreateMyIconsOnMap>();
        if (GetComponent<OffScreenMarker>() == null) AddComponent<OffScreenMarker>();
    }
}

/// <summary>Models and death effects of the enemy kinds.</summary>
public static class EnemyArt
{
    static bool _made;
    static readonly Color Olive = new(0.36f, 0.4f, 0.24f);
    static readonly Color OliveDark = new(0.26f, 0.29f, 0.18f);
    static readonly Color Khaki = new(0.62f, 0.56f, 0.38f);
    static readonly Color Accent = new(0.95f, 0.35f, 0.12f);
    static readonly Color Rubber = new(0.1f, 0.1f, 0.1f);
    static readonly Color Skin = new(0.8f, 0.62f, 0.48f);
    static readonly Color Glass = new(0.45f, 0.6f, 0.7f);

    public static Template? VehicleDeath, SoldierDeath;

    public static string? ModelOf(string tag) => tag switch
    {
        "Tank" => "tank",
        "Jeep" => "jeep",
        "EnemyRPG" => "rocket_soldier",
        "Human" => "soldier",
        _ => null,
    };

    public static Template? DeathOf(string tag) => tag is "Human" or "EnemyRPG" ? SoldierDeath : VehicleDeath;

    public static void Ensure()
    {
        if (_made && ModelLibrary.Contains("soldier")) return;
        _made = true;
        WeaponArt.Ensure();
        ModelDef.Once("tank", b => b
            .Box(new Vector3(0, 0.55f, 0), new Vector3(3.4f, 1.1f, 6f), Olive)
            .Box(new Vector3(-1.55f, 0.45f, 0), new Vector3(0.7f, 0.9f, 6.2f), Rubber)
            .Box(new Vector3(1.55f, 0.45f, 0), new Vector3(0.7f, 0.9f, 6.2f), Rubber)
            .Box(new Vector3(0, 1.45f, -0.3f), new Vector3(2.2f, 0.8f, 2.6f), OliveDark)
            .Cylinder(new Vector3(0, 1.5f, 2.1f), new Vector3(0.3f, 3.2f, 0.3f), OliveDark, new Vector3(90, 0, 0))
            .Box(new Vector3(0, 1.9f, -0.3f), new Vector3(2.25f, 0.12f, 0.4f), Accent)
            );
        ModelDef.Once("jeep", b => b
            .Box(new Vector3(0, 0.9f, 0), new Vector3(2.1f, 0.9f, 4.1f), Khaki)
            .Box(new Vector3(0, 1.55f, -0.5f), new Vector3(1.9f, 0.5f, 1.6f), OliveDark)
            .Box(new Vector3(0, 1.45f, 0.55f), new Vector3(1.8f, 0.5f, 0.08f), Glass, new Vector3(-20, 0, 0))
            .Cylinder(new Vector3(-1.05f, 0.45f, 1.3f), new Vector3(0.9f, 0.35f, 0.9f), Rubber, new Vector3(0, 0, 90))
            .Cylinder(new Vector3(1.05f, 0.45f, 1.3f), new Vector3(0.9f, 0.35f, 0.9f), Rubber, new Vector3(0, 0, 90))
            .Cylinder(new Vector3(-1.05f, 0.45f, -1.3f), new Vector3(0.9f, 0.35f, 0.9f), Rubber, new Vector3(0, 0, 90))
            .Cylinder(new Vector3(1.05f, 0.45f, -1.3f), new Vector3(0.9f, 0.35f, 0.9f), Rubber, new Vector3(0, 0, 90))
            .Box(new Vector3(0, 1.4f, 1.9f), new Vector3(2.0f, 0.1f, 0.2f), Accent)
            );
        ModelDef.Once("rocket_soldier", b => b
            .Capsule(new Vector3(0, 0.9f, 0), new Vector3(0.6f, 1.3f, 0.45f), Olive)
            .Sphere(new Vector3(0, 1.75f, 0), new Vector3(0.38f, 0.38f, 0.38f), Skin)
            .Sphere(new Vector3(0, 1.86f, 0), new Vector3(0.42f, 0.22f, 0.42f), OliveDark)
            .Cylinder(new Vector3(0.3f, 1.55f, 0.1f), new Vector3(0.16f, 1.5f, 0.16f), OliveDark, new Vector3(90, 0, 0))
            .Cone(new Vector3(0.3f, 1.55f, 0.95f), new Vector3(0.22f, 0.3f, 0.22f), Accent, new Vector3(90, 0, 0))
            );
        ModelDef.Once("soldier", b => b
            .Capsule(new Vector3(0, 0.9f, 0), new Vector3(0.6f, 1.3f, 0.45f), Khaki)
            .Sphere(new Vector3(0, 1.75f, 0), new Vector3(0.38f, 0.38f, 0.38f), Skin)
            .Sphere(new Vector3(0, 1.86f, 0), new Vector3(0.42f, 0.22f, 0.42f), OliveDark)
            .Box(new Vector3(0.25f, 1.2f, 0.35f), new Vector3(0.1f, 0.12f, 0.8f), Rubber)
            );
        ModelDef.Once("wreck", b => b
            .Box(new Vector3(0, 0.45f, 0), new Vector3(3f, 0.9f, 4.5f), new Color(0.12f, 0.11f, 0.1f))
            .Box(new Vector3(0.2f, 1.1f, -0.3f), new Vector3(1.8f, 0.5f, 2f), new Color(0.16f, 0.14f, 0.12f), new Vector3(0, 18, 8))
            );

        VehicleDeath = WeaponArt.Make("VehicleDeath", "Particle", o =>
        {
            WeaponArt.Particles(o, ParticlePreset.Explosion, p => { p.startSize = 2.5f; p.endSize = 7f; p.burst = 50; p.ringSize = 14f; p.maxParticles = 128; });
            WeaponArt.Particles(WeaponArt.Child(o, "Smoke", new Vector3(0, 1, 0)), ParticlePreset.Smoke, p => { p.loop = false; p.duration = 7f; p.startSize = 2f; p.endSize = 8f; });
            WeaponArt.Particles(WeaponArt.Child(o, "Fire", new Vector3(0, 0.8f, 0)), ParticlePreset.Fire, p => { p.loop = false; p.duration = 5f; });
            WeaponArt.Particles(WeaponArt.Child(o, "Debris"), ParticlePreset.Sparks, p => { p.burst = 30; p.startSize = 0.3f; p.gravity = 1f; });
            WeaponArt.Child(o, "Wreck").AddComponent<ModelRenderer>().model = "wreck";
            var s = o.AddComponent<ShakeCamera>(); s.a = 2.5f; s.b = 7f; s.fadein = 0.05f; s.fadeout = 0.9f;
        });
        SoldierDeath = WeaponArt.Make("SoldierDeath", "Particle", o =>
        {
            WeaponArt.Particles(o, ParticlePreset.Dust, p => { p.burst = 14; p.startSize = 0.8f; p.endSize = 2.5f; });
            WeaponArt.Particles(WeaponArt.Child(o, "Blood"), ParticlePreset.Dust, p =>
            {
                p.startColor = new Color(0.55f, 0.05f, 0.04f, 0.9f); p.midColor = new Color(0.4f, 0.03f, 0.02f, 0.5f); p.endColor = new Color(0.3f, 0.02f, 0.02f, 0f);
                p.burst = 10; p.startSize = 0.3f; p.endSize = 0.8f; p.gravity = 0.5f;
            });
            var mark = WeaponArt.Child(o, "Mark", new Vector3(0, 0.02f, 0));
            mark.AddComponent<ModelRenderer>().model = "scorch";
        });
    }
}
