using System.Numerics;
using Kestrelon.Engine;

#pragma warning disable CS8981 // scene components keep their declared lower-case names

namespace Kestrelon.Game;

/// <summary>Removes its object <see cref="m_time"/> seconds after it starts.</summary>
public class SelfDestroy : Component
{
    public float m_time = 1;
    public override void Start() => Destroy(sceneObject, m_time);
}

/// <summary>Removes its object <see cref="destroy_time"/> seconds after it starts.</summary>
public class DestroyMe : Component
{
    public float destroy_time;
    public override void Start() => Destroy(sceneObject, destroy_time);
}

/// <summary>Switches its object off <see cref="Time_Active"/> seconds after each time it is switched on.</summary>
public class DeactivateTime : Component
{
    public float Time_Active = 2;
    public override void OnEnable() => Invoke("Deactivat_Me", Time_Active);
    public void Deactivat_Me() => sceneObject.SetActive(false);
}

/// <summary>Removes its own object when it starts; <see cref="DeleteParent"/> frees the object from its parent instead.</summary>
public class RemoveParent : Component
{
    public override void Start() => Destroy(sceneObject);

    public void DeleteParent()
    {
        transform.SetParent(null, true);
        transform.localRotation = Quaternion.Identity;
    }
}

/// <summary>Switches another object on (bound to buttons and animation events).</summary>
public class ActivateGameObject : Component
{
    public SceneObject? MyGameObject;
    public void ActivatMe() => MyGameObject?.SetActive(true);
}

/// <summary>Plays its clip once on its own sound player.</summary>
public class AudioPlay : Component
{
    public AudioClip? Audio_Clip;
    public AudioSource? myAudioSource;
    public override void Start() => myAudioSource = GetComponent<AudioSource>();
    public void Audio_Play() { if (Audio_Clip != null) myAudioSource?.PlayOneShot(Audio_Clip); }
}

/// <summary>Mutes and unmutes its object's sound player.</summary>
public class Sound_Manager : Component
{
    public void Sound_OFF() { var a = GetComponent<AudioSource>(); if (a != null) a.mute = true; }
    public void Sound_on() { var a = GetComponent<AudioSource>(); if (a != null) a.mute = false; }
}

/// <summary>Two lights that take turns every half second (an ambulance's, a checkpoint's).</summary>
public class AmbulanceLights : Component
{
    public SceneObject? Light1, Light2;
    public bool Once;
    public bool LightBool;

    /// <summary>Seconds between turns.</summary>
    public const float Beat = 0.5f;
    // The half-second wait runs on a countdown, not a fresh routine each beat: a beat costs no garbage,
    // and lights switched off and on again go on flashing.
    float _wait = -1;

    public override void Start() => Once = true;

    public override void LateUpdate()
    {
        if (Once)
        {
            Once = false;
            _wait = Beat;
            return;
        }
        if (_wait < 0) return;
        _wait -= Time.deltaTime;
        if (_wait > 0) return;
        Flip();
        // The next wait starts at once, as the next routine would in this same late step.
        Once = false;
        _wait += Beat;
    }

    void Flip()
    {
        Once = true;
        bool was = LightBool;
        LightBool = !LightBool;
        Light2?.SetActive(was);
        Light1?.SetActive(!was);
    }
}

/// <summary>
/// A beam stretched from <see cref="parentPos"/> to <see cref="Target"/> (a tow line, a tether). While it
/// holds, <see cref="Tank"/>'s box collider is off; when its anchor goes, the beam and its target go too.
/// </summary>
public class CylenderLookat : Component
{
    public SceneObject? Target, parentPos, Tank;
    public float dist;

    BoxCollider? TankBox => Tank?.GetComponent<BoxCollider>();

    public override void Start()
    {
        var box = TankBox;
        if (box != null) box.enabled = false;
    }

    public override void Update()
    {
        if (!SceneObject.Alive(parentPos))
        {
            Log.Info("null");
            var box = TankBox;
            if (box != null) box.enabled = true;
            if (Target != null) Destroy(Target);
            Destroy(sceneObject);
            enabled = false;
            return;
        }
        if (!SceneObject.Alive(Target)) return;
        transform.position = parentPos!.transform.position;
        var to = Target!.transform.position;
        dist = Vector3.Distance(transform.position, to);
        transform.localScale = new Vector3(0.1f, 0.1f, dist);
        if (dist > 1e-4f) transform.LookAt(to);
    }
}

/// <summary>Turns on every physics step by <see cref="Axis"/> degrees per second about each axis.</summary>
public class Wheel : Component
{
    public Vector3 Axis = Vector3.One;
    public override void FixedUpdate() => transform.Rotate(Axis * Time.fixedDeltaTime);
}

/// <summary>Starts at a random heading and turns steadily about its own up axis (fans, radar dishes, signs).</summary>
public class Rotateobject : Component
{
    public float speed;
    public override void Start() => transform.Rotate(Vector3.UnitY, Rng.Range(0f, 360f));
    public override void Update() => transform.Rotate(Vector3.UnitY, speed * Time.deltaTime);
}

/// <summary>Scrolls its renderer's surface pattern with game time (water, belts, treads).</summary>
public class MaterialScroling : Component
{
    public float scrollSpeed = 0.5f;
    public float OffsetX, OffsetY;
    public ModelRenderer? rend;

    public override void Start() => rend = GetComponent<ModelRenderer>();

    public override void Update()
    {
        if (rend == null) return;
        float t = Time.time;
        rend.material.SetTextureOffset("_MainTex", new Vector2(t * scrollSpeed * OffsetX, t * scrollSpeed * OffsetY));
    }
}

/// <summary>Settings for scattering scenery; the world builders read them.</summary>
public class TerrainRand : Component
{
    public Template? Object;
    public int count = 1000;
    public float randomRotationX, randomRotationY, randomRotationZ;
}

/// <summary>Marks the centre of the battle area.</summary>
public class BattleCenter : Component
{
    public bool FixedFloor = true;
}

/// <summary>A marker with no behaviour of its own.</summary>
public class AnimationSpeed : Component { }

/// <summary>Throws a handful of rubble chunks out of a broken wall each time it is spawned.</summary>
public class RubbleBurst : Component, IPoolReuse
{
    public string model = "rubble_chunk";
    public int count = 10;
    public float force = 8;
    public float lifetime = 6;

    public override void Start() => Burst();
    public void OnPoolReuse() => Burst();

    void Burst()
    {
        for (int i = 0; i < count; i++)
        {
            var o = new SceneObject("Rubble");
            o.transform.position = transform.position + Rng.insideUnitSphere * 1.5f + new Vector3(0, 1, 0);
            o.transform.rotation = Rng.rotation;
            o.transform.localScale = Vector3.One * Rng.Range(0.6f, 1.6f);
            var r = o.AddComponent<ModelRenderer>();
            r.model = model;
            r.castShadows = false;
            var m = o.AddComponent<DebrisMotion>();
            var dir = Mathx.NormalizedOrZero(Rng.insideUnitSphere + new Vector3(0, 1.3f, 0));
            m.velocity = dir * force * Rng.Range(0.5f, 1.2f);
            m.spin = Rng.insideUnitSphere * 400f;
            Destroy(o, lifetime);
        }
    }
}
