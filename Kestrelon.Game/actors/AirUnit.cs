using System.Numerics;
using Kestrelon.Engine;
using Kestrelon.Engine.UI;

namespace Kestrelon.Game;

/// <summary>
/// What an enemy helicopter and a strike aircraft share: the waypoint loop, the target, the missile
/// pylons, health with its bar and hit sounds, the shield, and the strikes both take the same way.
/// </summary>
public abstract class AirUnit : Component, IMapMarked
{
    public Transform? Current_target;
    public Transform? target_ary;
    public int Current_index;
    public float speed = 10;
    public Vector3 temp_transform;
    public float distance_calc;
    public Template? Messile_Bullet;
    public Transform? Target_Object;
    public Transform? Instantiate_obj1, Instantiate_obj2;
    public int Accuracy;
    public int Reload_Time = 3;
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

    public MapSide MapSide => MapSide.Enemy;
    public void ShowHealthOn(Image? bar) => MyHealthBar = bar;

    protected bool HasShield => MyShield != null && !MyShield.destroyed;
    protected bool HasTarget => Target_Object != null && !Target_Object.sceneObject.destroyed;

    /// <summary>Full health, shown full on the bar.</summary>
    protected void Heal()
    {
        myHealth = maxHealth;
        if (MyHealthBar != null) MyHealthBar.fillAmount = maxHealth;
    }

    public void Sound_on() => GetComponent<AudioSource>()?.Play();

    /// <summary>Looks at the target from here: in sight within 70 degrees of the nose, and how far at this height.</summary>
    protected bool Sight()
    {
        var pos = transform.position;
        var t = Target_Object!.position;
        if (!AirSight.InSight(transform, t)) return false;
        temp_transform = new Vector3(t.X, pos.Y, t.Z);
        distance_calc = Vector3.Distance(pos, temp_transform);
        return true;
    }

    public void fire_messile_from_plane()
    {
        if (!reload_bool) return;
        foreach (var p in new[] { Instantiate_obj1, Instantiate_obj2 })
        {
            if (p == null || Messile_Bullet == null) continue;
            var m = SceneObject.Spawn(Messile_Bullet, p.position, p.rotation);
            var mover = m.GetComponent<messile_from_plane>();
            if (mover != null)
            {
                mover.parent_obj = transform;
                mover.target_of_M_plane = Target_Object;
                mover.TargetRadius = Accuracy;
            }
            AirSight.IgnoreOwnColliders(sceneObject, m);
            EnemyFireKit.Arm(m);
        }
        Instantiate_obj1?.sceneObject.SetActive(false);
        Instantiate_obj2?.sceneObject.SetActive(false);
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

    /// <summary>The strikes both kinds take alike: mini gun rounds, tank shells, target missiles. False for any other tag.</summary>
    protected bool TakeStrike(string otherTag)
    {
        switch (otherTag)
        {
            case "Bullet":
                HitFlash.Flash(sceneObject);
                if ((double)myHealth > 0.01)
                {
                    myHealth -= Health_bullet;
                    OnWorn();
                }
                else
                {
                    GameManager.Bullet_kills += 1;
                    Death();
                }
                return true;
            case "FriendTankBullet":
                if ((double)myHealth > 0.01) myHealth -= 0.01f;
                else
                {
                    GameManager.Bullet_kills += 1;
                    Death();
                }
                return true;
            case "Target_Messile":
                var pc = SceneObject.Find("Fighter")?.GetComponent<PlayerController>();
                if (pc != null && pc.LockTarget_count == 0) pc.TurnON_ShootTarget_Once();
                GameManager.TMessile_Kills += 1;
                Death();
                return true;
        }
        return false;
    }

    /// <summary>After a mini gun round took health.</summary>
    protected virtual void OnWorn() { }

    public void Death()
    {
        if (Dead) return;
        Dead = true;
        // Every kind's challenge counts it (the tracker listed it at battle start).
        LevelArrangment_UI.instance?.UpdateChallenges(tag);
        CreateMyIconsOnMap.RemoveFrom(this);
        Fall();
        if (blastObj != null) Spawn(blastObj, transform.position, transform.rotation);
        Destroy(sceneObject);
    }

    /// <summary>The kind's own part of a death: tallies and pay.</summary>
    protected abstract void Fall();

    /// <summary>Pays a kill into the store and the battle's cash, and shows it.</summary>
    protected void Pay(int score, int cash)
    {
        Wallet.Add("TotalScore", score);
        Wallet.Add("Money", cash);
        GameManager.LevelCash += cash;
        if (score > 0) ScorePopup.Show(transform.position, score);
        EnemyAI.RaiseIncreaseScore();
    }
}
