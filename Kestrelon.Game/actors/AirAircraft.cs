using System.Numerics;
using Kestrelon.Engine;
using Kestrelon.Engine.UI;

#pragma warning disable CS8981 // the component keeps its declared lower-case name

namespace Kestrelon.Game;

/// <summary>
/// An enemy strike aircraft: flies its waypoints leg by leg on a timer, never stopping, and releases
/// a pair of homing missiles whenever its target lies ahead within range. Only the mini gun, tank
/// shells and target missiles bring it down; rocket blasts and strikes pass it by.
/// </summary>
public class aircraft_AI : Component
{
    public Transform? Current_target;
    public Transform? target_ary;
    public int Current_index;
    public float speed = 25;
    public float temp_time;
    public float distance_calc;
    public Vector3 temp_transform;
    public Template? Messile_Bullet;
    public Transform? Target_Object;
    public Transform? Instantiate_obj1, Instantiate_obj2;
    public int Accuracy;
    public int Reload_Time = 5;
    public bool reload_bool;
    public Template? blastObj;
    public float maxHealth = 1;
    public AudioSource? myAudio;
    public AudioClip[] bulletHitSound = Array.Empty<AudioClip>();
    public AudioClip[] bombHitSound = Array.Empty<AudioClip>();
    public float myHealth;
    public SceneObject? MyShield;
    public float Health_bullet = 0.05f;
    public Image? MyHealthBar;

    /// <summary>Set by the first death: a second lethal strike in the same step pays nothing more.</summary>
    public bool Dead { get; private set; }

    /// <summary>How near (at the aircraft's height) the target must be for a missile pair.</summary>
    public const float StrikeRange = 100f;

    bool HasShield => MyShield != null && !MyShield.destroyed;

    public override void Start()
    {
        int n = target_ary?.childCount ?? 0;
        if (n > 0)
        {
            Current_index = Rng.Range(0, n);
            Current_target = target_ary!.GetChild(Current_index);
            temp_time = Vector3.Distance(transform.position, Current_target.position) / speed;
            Schedule(temp_time);
        }
        else Log.Warning("<color=yellow>" + name + ": aircraft without waypoints stays where it is.</color>");
        reload_bool = true;
        Invoke("Sound_on", 2f);
        myHealth = maxHealth;
        if (MyHealthBar != null) MyHealthBar.fillAmount = maxHealth;
    }

    // A standing aircraft (no speed) or a leg of no length would spin the timer: such legs wait a frame.
    void Schedule(float delay)
    {
        if (speed <= 0 || float.IsNaN(delay) || float.IsInfinity(delay)) return;
        Invoke("Next_point", MathF.Max(delay, 0f));
    }

    public void Next_point()
    {
        if (target_ary == null || target_ary.childCount == 0) return;
        Current_index = Current_index + 1 < target_ary.childCount ? Current_index + 1 : 0;
        Current_target = target_ary.GetChild(Current_index);
        temp_time = Vector3.Distance(transform.position, Current_target.position) / speed;
        Schedule(temp_time - 0.1f);
    }

    public void Sound_on() => GetComponent<AudioSource>()?.Play();

    public override void LateUpdate()
    {
        if (Dead) return;
        if (MyHealthBar != null) MyHealthBar.fillAmount = myHealth;
        if (Target_Object == null || Target_Object.sceneObject.destroyed) return;

        var pos = transform.position;
        if (AirSight.InSight(transform, Target_Object.position))
        {
            var t = Target_Object.position;
            temp_transform = new Vector3(t.X, pos.Y, t.Z);
            distance_calc = Vector3.Distance(pos, temp_transform);
            if (distance_calc < StrikeRange && GameManager.StartMission) fire_messile_from_plane();
        }
        if (Current_target == null) return;
        var goal = Current_target.position;
        transform.position = Mathx.MoveTowards(pos, goal, speed * Time.deltaTime);
        transform.LookAt(goal, Mathx.Up);
    }

    public void fire_messile_from_plane()
    {
        if (!reload_bool) return;
        AirSight.ReleasePair(this, Messile_Bullet, Instantiate_obj1, Instantiate_obj2, Target_Object, Accuracy);
        Invoke("reload_it", Reload_Time);
        reload_bool = false;
    }

    public void reload_it()
    {
        reload_bool = true;
        Instantiate_obj1?.sceneObject.SetActive(true);
        Instantiate_obj2?.sceneObject.SetActive(true);
    }

    public void bulletHit(int take_damage_bullet)
    {
        AirSight.PlayRandom(myAudio, bulletHitSound);
        myHealth -= take_damage_bullet;
        if (myHealth <= 0)
        {
            myHealth = 0;
            Death();
        }
    }

    public void BombHit(int take_damage_bomb)
    {
        AirSight.PlayRandom(myAudio, bombHitSound);
        myHealth = 0;
        Death();
    }

    public override void OnContactEnter(Collision collision)
    {
        if (HasShield || Dead) return;
        switch (collision.sceneObject.tag)
        {
            case "Bullet":
                HitFlash.Flash(sceneObject);
                if ((double)myHealth > 0.01) myHealth -= Health_bullet;
                else
                {
                    GameManager.Bullet_kills += 1;
                    Death();
                }
                break;
            case "FriendTankBullet":
                if ((double)myHealth > 0.01) myHealth -= 0.01f;
                else
                {
                    GameManager.Bullet_kills += 1;
                    Death();
                }
                break;
            case "Target_Messile":
                AirSight.RearmTargetMissile();
                GameManager.TMessile_Kills += 1;
                Death();
                break;
        }
    }

    public void Death()
    {
        if (Dead) return;
        Dead = true;
        var myTag = tag;
        // Its kind's challenge counts it like any other kill (the tracker listed it at battle start).
        LevelArrangment_UI.instance?.UpdateChallenges(myTag);
        AirSight.RemoveMapMarks(sceneObject);
        GameManager.Total_Kills += 1;
        if (myTag == "AirCraft")
        {
            Log.Info("case is inn " + myTag);
            GameManager.Human_killed += 1;
            AirSight.Pay(transform.position, 100, 10);
        }
        AirSight.GoDown(this, blastObj);
    }
}
