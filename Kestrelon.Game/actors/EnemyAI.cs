/*
 * Moves a destructible enemy along its route, takes damage and pays out its kill. OnEnable
 * subscribes it to the static blast and speed events, and Start scales its damage figures from the
 * player's saved weapon choice and places it on its route. FixedUpdate then patrols, but only
 * while the mission runs and no stop flag is set. Damage comes in two ways, direct contacts
 * through OnContactEnter and bursts through DamageHandler, and both end in Destroy_Me. That method
 * updates the shared GameManager tallies and the Wallet, then removes the object a moment later
 * through DestroyNow.
 */
using System.Numerics;
using Kestrelon.Engine;
using Kestrelon.Engine.UI;

namespace Kestrelon.Game;

/// <summary>
/// A destructible enemy on the ground (or built like one): patrols, holds, takes the player's bullets,
/// blasts and missiles, and on death pays the kill into the tallies, the score and the wallet.
/// </summary>
public class EnemyAI : Component, IMapMarked
{
    public delegate void ChangeSpeed();
    public delegate void ScoreHandler();

    public AudioSource? SoundSource;
    public AudioClip? DeathSound;
    public SceneObject[] patrol = Array.Empty<SceneObject>();
    public SceneObject? PatrolPoint;
    public Template? MyDestroyEffect;
    public int Currentpoint;
    public float moveSpeed;
    public Image? MyHealthBar;
    /// <summary>
    /// The share of TotalHealth one player bullet takes, before MiniGunDamage multiplies it in
    /// Start.
    /// </summary>
    public float Health_bullet = 0.01f;
    public float Health_Messile = 0.2f;
    public float Health_Rocket = 1;
    /// <summary>
    /// Runs from 1 (full) downwards and is copied straight to the bar's fill. Start sets it back to
    /// 1, so a value given beforehand does not last.
    /// </summary>
    public float TotalHealth = 1;
    public bool Registered;
    public SceneObject? Lock_UI;
    public bool Human;
    public SceneObject? ScoreShow;
    public int scoreValue = 5;
    public LevelArrangment_UI? Level_Arrange;
    /// <summary>
    /// Set by Destroy_Me and read by other components, such as the guns and the fail zone, which
    /// must treat the unit as dead while its object still exists.
    /// </summary>
    public bool Destroyed;
    /// <summary>
    /// A hold shared by all enemies. Each Start clears it, so it has to be set after the last enemy
    /// has started.
    /// </summary>
    public static bool StopAll;
    public bool Loop;
    /// <summary>
    /// Has two writers: the patrol sets it at the end of a route that does not loop, and
    /// EnemyShooting overwrites it on its firing ticks, true while a target is in range.
    /// </summary>
    public bool StopMe;
    public bool DoNotLookat;
    public float Rotationspeed;
    public bool Red_Zone;
    public CheckEffectedCrowd? EffectedCrowd;
    public SceneObject? RedZone;
    public bool IsSuicideBomber;
    public bool checkSpeed = true;
    public bool isLevelCompleteEnemy;
    public bool IncludeStopAll;
    public bool StopByShooting;
    public float MissileDamageArea = 5;
    public float RocketDamageArea = 10;
    public SceneObject? MyShield;
    public bool UseIncreaseSpeed;
    public float newSpeed = 1;
    public static event ChangeSpeed? ChangeSpeedEvent;
    /// <summary>
    /// C# lets only the declaring class raise an event, so other classes go through
    /// RaiseIncreaseScore.
    /// </summary>
    public static event ScoreHandler? IncreaseScore;
    public bool showMsgOnDestroy;
    public string nextInstruction = "";
    /// <summary>The typewriter text that shows <see cref="nextInstruction"/> (answers "ShowMsg").</summary>
    public Component? typing;
    public SceneObject? instructionObj;
    /// <summary>
    /// Guards DamageHandler alone, so a second burst cannot kill the unit again before it is
    /// removed. Destroyed is the flag other classes read.
    /// </summary>
    public bool isDestroyed;
    public float currentSpeed;

    /// <summary>The animation controller's playback speed and its "Idle" flag, as this enemy last set them.</summary>
    public float animationSpeed = 1;
    public bool animationIdle;
    Animator? _animator;

    /// <summary>
    /// A destroyed shield can still be referenced, so both tests are needed before it counts as
    /// gone. While it stands, bullets, shells, missiles and blasts have no effect.
    /// </summary>
    bool HasShield => MyShield != null && !MyShield.destroyed;

    public MapSide MapSide => MapSide.Enemy;
    public void ShowHealthOn(Image? bar) => MyHealthBar = bar;

    public override void OnEnable()
    {
        isDestroyed = false;
        ChangeSpeedEvent += ChangeSpeedFunc;
        Damage.DamageHandler += DamageHandler;
    }

    public override void OnDisable() => Unsubscribe();
    public override void OnDestroy() => Unsubscribe();

    /// <summary>
    /// Runs on disable and again on destroy; removing a handler that is no longer subscribed does
    /// nothing. Without it the static events would keep the dead enemy referenced and go on calling
    /// it.
    /// </summary>
    void Unsubscribe()
    {
        ChangeSpeedEvent -= ChangeSpeedFunc;
        Damage.DamageHandler -= DamageHandler;
    }

    /// <summary>Raises the score notification for the score texts.</summary>
    public static void RaiseIncreaseScore() => IncreaseScore?.Invoke();

    public override void Start()
    {
        // A unit placed without its own effect or sound gets its kind's stock ones.
        EnemyArt.Ensure();
        MyDestroyEffect ??= EnemyArt.DeathOf(tag);
        DeathSound ??= AudioClip.Find(Human ? "soldier_down" : "explosion_big");
        _animator = GetComponent<Animator>();
        if (Red_Zone) EffectedCrowd = GetComponentInChildren<CheckEffectedCrowd>();
        instructionObj?.SetActive(false);
        MiniGunDamage();
        MissileDamage();
        // Zero counts as not set: it would make the turning step in MoveAndTurn zero, and the unit
        // would never face its way.
        if (Rotationspeed == 0) Rotationspeed = 0.1f;
        StopAll = false;
        Destroyed = false;
        var ui = gamplaymanager.instance?.LevelUI;
        if (ui != null) Level_Arrange = ui;
        SoundSource = SceneObject.Find("SoundsSource")?.GetComponent<AudioSource>();
        Lock_UI?.SetActive(false);
        Registered = false;
        TotalHealth = 1;
        if (MyHealthBar != null) MyHealthBar.fillAmount = 1;
        if (patrol.Length > 0)
        {
            // The starting place is the child of PatrolPoint at Currentpoint, or the patrol entry
            // when there is no PatrolPoint. An index out of range leaves the unit where it was
            // placed.
            Transform? at = null;
            if (PatrolPoint != null)
            {
                if (Currentpoint >= 0 && Currentpoint < PatrolPoint.transform.childCount) at = PatrolPoint.transform.GetChild(Currentpoint);
            }
            else if (Currentpoint >= 0 && Currentpoint < patrol.Length) at = patrol[Currentpoint]?.transform;
            if (at != null) transform.position = at.position;
        }
        // Invoke finds the method by its name as text, so renaming StopAnimations means changing
        // this string too.
        if (IncludeStopAll) Invoke("StopAnimations", 5f);
    }

    /// <summary>
    /// Multiplies Health_bullet in place, so it must run once per enemy; a second call would
    /// compound the factor. Gun 2 with its upgrade turns 0.01 into 0.01 * 2 * 1.2 = 0.024. A gun
    /// number outside 0 to 5 leaves the damage as it was.
    /// </summary>
    public void MiniGunDamage()
    {
        int n = Prefs.GetInt("MiniGunSelected", 0);
        float factor, extra;
        switch (n)
        {
            case 0: factor = 1.3f; extra = 1.2f; break;
            case 1: factor = 1.6f; extra = 1.2f; break;
            case 2: factor = 2f; extra = 1.2f; break;
            case 3: factor = 2.5f; extra = 1.1f; break;
            case 4: factor = 2.8f; extra = 1.1f; break;
            case 5: factor = 3f; extra = 1.1f; break;
            default: return;
        }
        Health_bullet *= factor;
        if (Prefs.GetInt("MiniGunSelectedUpgrade1" + n, 0) == 1) Health_bullet *= extra;
    }

    /// <summary>
    /// Works like MiniGunDamage, in place and once only, and also sets how near a missile must
    /// burst. Missile 0 with its first upgrade turns 0.2 into 0.2 * 1.3 * 1.2 = 0.312. Missile 2
    /// with its second upgrade gives an area of 8, but a target already set to 12 keeps 12.
    /// </summary>
    public void MissileDamage()
    {
        int n = Prefs.GetInt("MessileSelected", 0);
        float factor, extra, big, small;
        switch (n)
        {
            case 0: factor = 1.3f; extra = 1.2f; big = 6; small = 5; break;
            case 1: factor = 1.6f; extra = 1.2f; big = 7; small = 6; break;
            case 2: factor = 2f; extra = 1.2f; big = 8; small = 7; break;
            case 3: factor = 2.5f; extra = 1.1f; big = 9; small = 8; break;
            default: return;
        }
        Health_Messile *= factor;
        if (Prefs.GetInt("MessileSelectedUpgrade1" + n, 0) == 1) Health_Messile *= extra;
        // The upgrade widens the blast a missile needs to land in; a big target's own wider area stays.
        MissileDamageArea = MathF.Max(MissileDamageArea, Prefs.GetInt("MessileSelectedUpgrade2" + n, 0) == 1 ? big : small);
    }

    public override void Update()
    {
        // Idle means having no route at all; a unit halted by a stop flag still reports false.
        animationIdle = patrol.Length == 0;
        _animator?.SetBool("Idle", animationIdle);
    }

    /// <summary>
    /// Records the speed even when there is no animator, so animationSpeed holds the last value
    /// asked for.
    /// </summary>
    void SetAnimationSpeed(float s)
    {
        animationSpeed = s;
        if (_animator != null) _animator.speed = s;
    }

    public override void FixedUpdate()
    {
        if (!GameManager.StartMission)
        {
            if (_animator != null) SetAnimationSpeed(0);
            return;
        }
        // Runs on each fixed step of the mission, so a playback speed set elsewhere, such as the
        // 1.5 after a bullet, lasts only until the next step.
        if (_animator != null) SetAnimationSpeed(1);
        if (MyHealthBar != null) MyHealthBar.fillAmount = TotalHealth;
        if (StopAll || StopMe || StopByShooting || patrol.Length == 0) return;
        float dt = Time.fixedDeltaTime;
        // The patrol array and the index are public and can change from outside, so the index is
        // brought back into range before it is used.
        if (Currentpoint < 0 || Currentpoint >= patrol.Length) Currentpoint = 0;
        if (patrol[Currentpoint] != null && !patrol[Currentpoint].destroyed)
        {
            if (PatrolPoint != null && PatrolPoint.transform.childCount > 0)
            {
                var pp = PatrolPoint.transform;
                if (Currentpoint < pp.childCount && Vector3.Distance(transform.position, pp.GetChild(Currentpoint).position) < 5) Currentpoint += 1;
                if (Currentpoint >= pp.childCount)
                {
                    Currentpoint = 0;
                    if (!Loop) StopMe = true;
                }
                MoveAndTurn(pp.GetChild(Currentpoint).position, dt);
            }
            // Route pass over the patrol array.
            if (Currentpoint < patrol.Length && patrol[Currentpoint] != null && Vector3.Distance(transform.position, patrol[Currentpoint].transform.position) < 5) Currentpoint += 1;
            // With three points, coming within 5 units of index 2 makes the index 3, which wraps
            // to 0. Without Loop, StopMe is set here but the unit still takes this step towards
            // point 0; the check at the top halts it from the next step on.
            if (Currentpoint >= patrol.Length)
            {
                Currentpoint = 0;
                if (!Loop) StopMe = true;
            }
            var next = patrol[Currentpoint];
            if (next != null && !next.destroyed) MoveAndTurn(next.transform.position, dt);
        }
        // Fires once, because checkSpeed is cleared even when there is no animator. It sits below
        // the stop checks, so a bomber that is being held speeds up only after it moves again.
        if (TotalHealth <= 0.5f && IsSuicideBomber && checkSpeed)
        {
            if (_animator != null)
            {
                SetAnimationSpeed(2);
                moveSpeed = 2;
            }
            checkSpeed = false;
        }
    }

    /// <summary>
    /// Moves in a straight line without overshooting, then turns part of the way. At speed 2,
    /// Rotationspeed 0.1 and dt 0.02 the turn covers 0.004 of the remaining angle, so faster units
    /// also turn faster.
    /// </summary>
    void MoveAndTurn(Vector3 point, float dt)
    {
        transform.position = Mathx.MoveTowards(transform.position, point, moveSpeed * dt);
        if (DoNotLookat) return;
        var to = point - transform.position;
        // On arrival the direction has no length and gives no heading, so the old rotation is
        // kept.
        if (to.LengthSquared() < 1e-10f) return;
        transform.rotation = Mathx.Slerp(transform.rotation, Mathx.LookRotation(to), moveSpeed * Rotationspeed * dt);
    }

    public void StopAnimations()
    {
        if (!Human) return;
        SetAnimationSpeed(0.05f);
        if (IsSuicideBomber && _animator != null)
        {
            SetAnimationSpeed(1);
            moveSpeed = 2;
        }
        // Saved for ResumeAnimations. A second stop without a resume in between would save the
        // slowed 0.5 instead of the real speed.
        currentSpeed = moveSpeed;
        moveSpeed = 0.5f;
    }

    /// <summary>
    /// Expects an earlier StopAnimations, which is what fills currentSpeed.
    /// </summary>
    public void ResumeAnimations()
    {
        if (!Human) return;
        RedZone?.SetActive(true);
        SetAnimationSpeed(1);
        moveSpeed = currentSpeed;
    }

    /// <summary>
    /// Works once per enemy, since it clears its own flag. The event is static, so a hit on one
    /// unit speeds up all the enabled enemies that still have theirs set.
    /// </summary>
    public void ChangeSpeedFunc()
    {
        if (!UseIncreaseSpeed) return;
        moveSpeed = newSpeed;
        UseIncreaseSpeed = false;
    }

    public void lockUI()
    {
        Log.Info("Lock ui");
        Lock_UI?.SetActive(true);
    }

    public override void OnContactEnter(Collision collision)
    {
        var other = collision.sceneObject;
        if (other.CompareTag("Bullet") && !HasShield)
        {
            Log.Info("Enemy Got Hit!!!!");
            HitFlash.Flash(sceneObject);
            if (_animator != null)
            {
                SetAnimationSpeed(1.5f);
                moveSpeed = 1.5f;
            }
            // Health is tested before it is reduced, so the killing bullet is the one after health
            // has fallen to 0.01 or less. At 0.013 a bullet, the 77th brings 1 down to about
            // -0.001 and the 78th destroys the unit.
            if ((double)TotalHealth > 0.01) TotalHealth -= Health_bullet;
            else
            {
                GameManager.Bullet_kills += 1;
                Log.Info("Destroy Call 5");
                Destroy_Me();
            }
            if (UseIncreaseSpeed) ChangeSpeedEvent?.Invoke();
        }
        if (other.CompareTag("FriendTankBullet") && !HasShield)
        {
            // A friendly tank's round takes a fixed 0.01, whatever the player's weapons, yet its
            // kill goes into the same bullet tally.
            if ((double)TotalHealth > 0.01) TotalHealth -= 0.01f;
            else
            {
                GameManager.Bullet_kills += 1;
                Log.Info("Destroy Call 6");
                Destroy_Me();
            }
        }
        // A target missile kills outright, whatever health is left.
        if (other.CompareTag("Target_Messile") && !HasShield)
        {
            var pc = SceneObject.Find("Fighter")?.GetComponent<PlayerController>();
            if (pc != null && pc.LockTarget_count == 0) pc.TurnON_ShootTarget_Once();
            GameManager.TMessile_Kills += 1;
            Log.Info("Destroy Call 7");
            Destroy_Me();
        }
    }

    public override void OnTriggerEnter(Collider other)
    {
        // Holds the patrol while the unit is in trigger contact with one of these; FixedUpdate
        // checks the flag before moving.
        if (other.CompareTag("Tank") || other.CompareTag("Human") || other.CompareTag("Jeep")) StopByShooting = true;
    }

    public override void OnTriggerExit(Collider other)
    {
        if (other.CompareTag("Tank") || other.CompareTag("Human") || other.CompareTag("Jeep")) StopByShooting = false;
    }

    public void DamageHandler(SceneObject BombObj, string _tag)
    {
        if (isDestroyed) return;
        float d = Vector3.Distance(BombObj.transform.position, transform.position);
        bool shielded = HasShield;
        // Ordinary units die from a single burst within range, measured in all three dimensions.
        // Only a "Selector" goes on to the health-based part below.
        if (!CompareTag("Selector"))
        {
            if (_tag == "Rocket" && d < RocketDamageArea && !shielded)
            {
                GameManager.Rocket_Kills += 1;
                Log.Info("Destroy Call 1");
                isDestroyed = true;
                Destroy_Me();
            }
            else if (_tag == "Messile" && d < MissileDamageArea && !shielded)
            {
                GameManager.Messile_Kills += 1;
                Log.Info("Destroy Call 2");
                isDestroyed = true;
                Destroy_Me();
            }
            return;
        }
        // A structure is hit by a burst over its roof as much as by one at its foot: its origin is
        // on the ground, so only the distance across the ground counts.
        var gap = BombObj.transform.position - transform.position;
        // A rocket bursting 12 units up and 3 across is about 12.4 away in space, outside a
        // RocketDamageArea of 10, but counts as 3 here and hits.
        d = MathF.Sqrt(gap.X * gap.X + gap.Z * gap.Z);
        if (_tag == "Rocket" && d < RocketDamageArea && !shielded)
        {
            HitFlash.Flash(sceneObject);
            if ((double)TotalHealth > 0.01) TotalHealth -= Health_Rocket;
            else
            {
                Log.Info("Destroy Call 3");
                isDestroyed = true;
                Destroy_Me();
            }
        }
        else if (_tag == "Messile" && d < MissileDamageArea && !shielded)
        {
            HitFlash.Flash(sceneObject);
            // As with bullets, the test comes before the loss. At 0.26 a missile, health goes 1,
            // 0.74, 0.48, 0.22, -0.04, and the fifth missile destroys the structure.
            if ((double)TotalHealth > 0.01) TotalHealth -= Health_Messile;
            else
            {
                Log.Info("Destroy Call 4");
                isDestroyed = true;
                Destroy_Me();
            }
        }
    }

    /// <summary>What a kill of this tag pays: score, cash, and which tally it raises.</summary>
    public static (int score, int cash) RewardOf(string tag) => tag switch
    {
        "Human" => (100, 10),
        "EnemyRPG" => (600, 25),
        "Tank" => (500, 20),
        "Jeep" => (300, 15),
        "Heli" => (700, 80),
        "Drone" => (600, 80),
        "Aircraft" => (800, 100),
        "Jet" => (1000, 50),
        "Selector" => (1000, 50),
        _ => (0, 0),
    };

    /// <summary>
    /// Pays out the kill and starts the removal. The effect, the popup and the map icon are dealt
    /// with while the unit still stands where it died, so keep such steps above the move to the
    /// origin.
    /// </summary>
    public void Destroy_Me()
    {
        var myTag = tag;
        Level_Arrange?.UpdateChallenges(myTag);
        if (showMsgOnDestroy && instructionObj != null && typing != null)
        {
            // Switching the object off and on makes it start afresh if it was already showing, and
            // it is active before the message is sent.
            instructionObj.SetActive(false);
            instructionObj.SetActive(true);
            typing.sceneObject.SendMessage("ShowMsg", nextInstruction);
        }
        if (MyDestroyEffect != null)
        {
            var fx = Pool.Spawn(MyDestroyEffect, transform.position, transform.rotation);
            Pool.Despawn(fx, 8f);
        }
        CreateMyIconsOnMap.RemoveFrom(this);
        if (GetComponent<EnemyShooting>() != null) FreindTankAI.stop = false;
        // A bomber struck twice before he is gone is still one bomber.
        bool first = !Destroyed;
        Destroyed = true;
        GameManager.Total_Kills += 1;

        var (score, cash) = RewardOf(myTag);
        // The table's score goes in here and scoreValue is added further down, so a "Tank" with
        // the default 5 pays 500 + 5, and the popup shows +505. A tag missing from the table pays
        // only scoreValue.
        Wallet.Add("TotalScore", score);
        Wallet.Add("Money", cash);
        switch (myTag)
        {
            case "Human": GameManager.Human_killed += 1; break;
            case "EnemyRPG": GameManager.HumanRpg_killed += 1; break;
            case "Tank": GameManager.Tanks_destroyed += 1; break;
            case "Jeep": GameManager.Jeeps_destroyed += 1; break;
            case "Heli": GameManager.Heli_destroyed += 1; break;
            case "Drone": GameManager.Drones_destroyed += 1; break;
            case "Aircraft": GameManager.Aircrafts_destroyed += 1; break;
            case "Jet": GameManager.Jets_destroyed += 1; break;
            case "Selector": if (GameManager.instance != null) GameManager.instance.SelectorKilled += 1; break;
        }
        GameManager.LevelCash += cash;

        if (Red_Zone && first) EffectedCrowd?.CheckCount();
        Log.Info("Destroyed :: " + myTag);
        // The source is shared by the enemies, so a death is silent while it is already playing.
        if (SoundSource != null && !SoundSource.isPlaying) SoundSource.PlayOneShot(DeathSound);
        if (ScoreShow != null) ScoreShow.SetActive(true);
        ScorePopup.Show(transform.position, score + scoreValue);
        // Overwrites the stored value with this kill's scoreValue; the running sum is kept under
        // "TotalScore".
        Prefs.SetInt("Score", scoreValue);
        Wallet.Add("TotalScore", scoreValue);
        // The score texts re-read the store after every kill.
        RaiseIncreaseScore();
        // From here the death spot is lost. The object stays at the origin for 0.1 seconds until
        // DestroyNow, which is again called by name, removes it.
        transform.position = Vector3.Zero;
        Invoke("DestroyNow", 0.1f);
        if (isLevelCompleteEnemy) GameManager.instance?.PlayMissionCompletedSound();
    }

    public void DestroyNow()
    {
        Log.Info("Enemy Destroyed!!!");
        Destroy(sceneObject);
    }
}
