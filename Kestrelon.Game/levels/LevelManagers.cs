using Kestrelon.Engine;

namespace Kestrelon.Game;

// The level scripts: each mission that needs more than the built-in goal carries one. The tallies
// they wait for, the objects they watch and their trigger volumes are the mission's; their counts
// come from the mission's row of the campaign table.

/// <summary>Exactly five tanks (the mission places five).</summary>
public class Level2Manager : LevelScript
{
    public override void Update()
    {
        if (GameManager.Tanks_destroyed != 5 || !End()) return;
        HideBriefing();
        SuccessJingle();
        Invoke(nameof(LevelComplete), 5f);
    }
}

/// <summary>Exactly four tanks and four rocket troops.</summary>
public class Level3Manager : LevelScript
{
    public override void Update()
    {
        if (GameManager.Tanks_destroyed != 4 || GameManager.HumanRpg_killed != 4 || !End()) return;
        SuccessJingle();
        Invoke(nameof(LevelComplete), 5f);
    }
}

/// <summary>Five tanks and three soldiers; the fire button comes up once three targets are locked.</summary>
public class Level4Manager : LevelScript
{
    public PlayerController? P_Controler;
    [SceneRequired(OrProvidedBy = typeof(BattleSceneKit))] public SceneObject? ShootBtn;
    public bool once2 = true;
    protected override bool OffersTargets => true;

    public override void Start()
    {
        base.Start();
        P_Controler ??= FindObjectOfType<PlayerController>(includeInactive: true);
        ShootBtn ??= Named("FireButton");
    }

    public override void Update()
    {
        if (once2 && P_Controler != null && P_Controler.LockTarget_count == 3)
        {
            once2 = false;
            ShootBtn?.SetActive(true);
        }
        if (GameManager.Tanks_destroyed < 5 || GameManager.Human_killed < 3 || !End()) return;
        HideBriefing();
        SuccessJingle();
        Invoke(nameof(LevelComplete), 5f);
    }
}

/// <summary>The enemy captain must die before a tank reaches the border post.</summary>
public class Level6Manager : LevelScript
{
    [SceneRequired] public EnemyAI? EnemyCaptain;
    protected override bool OffersTargets => true;

    public override void Update()
    {
        if (EnemyCaptain == null || !EnemyCaptain.Destroyed || !End()) return;
        EnemyAI.StopAll = true;
        HideBriefing();
        SuccessJingle();
        Invoke(nameof(LevelComplete), 5f);
        DisarmGlass();
    }

    public override void OnTriggerEnter(Collider other)
    {
        LogEntry(other);
        if (!other.CompareTag("Tank") || !End()) return;
        DisarmGlass();
        EnemyAI.StopAll = true;
        FailureJingle();
        FailNow();
    }
}

/// <summary>A friendly tank must reach the depot; losing one fails.</summary>
public class Level7Manager : LevelScript
{
    protected override bool OffersTargets => true;

    public override void Update()
    {
        if (!FreindTankAI.StaticDestroyed || !End()) return;
        Halt();
        HideBriefing();
        RequestFailure();
        DisarmGlass();
    }

    public override void OnTriggerEnter(Collider other)
    {
        if (!other.sceneObject.name.Contains("FriendTank", StringComparison.Ordinal) || !End()) return;
        EnemyAI.StopAll = true;
        RequestClearance();
        if (SoundSource != null) SoundSource.mute = true;
    }
}

/// <summary>Bring down the radio tower.</summary>
public class Level8Manager : LevelScript
{
    [SceneRequired] public EnemyAI? Tower;
    protected override bool OffersTargets => true;

    public override void Update()
    {
        if (Tower == null || !Tower.Destroyed || !End()) return;
        Silence();
        Win(nameof(LevelComplete));
        DisarmGlass();
    }
}

/// <summary>Bring down the relay tower (as mission 8) before the command tank reaches the harbour gate.</summary>
public class Level9Manager : Level8Manager
{
    public const string Captain = "EnemyTank2Captain";

    public override void OnTriggerEnter(Collider other)
    {
        if (other.sceneObject.name != Captain || !End()) return;
        Silence();
        FailAtOnce();
    }
}

/// <summary>The friendly tank named "FriendTank" must reach the town square.</summary>
public class Level10Manager : LevelScript
{
    public const string Escort = "FriendTank";
    protected override bool OffersTargets => true;

    public override void Update()
    {
        if (!FreindTankAI.StaticDestroyed || !End()) return;
        Lose();
        DisarmGlass();
    }

    public override void OnTriggerEnter(Collider other)
    {
        if (other.sceneObject.name != Escort || !End()) return;
        DisarmGlass();
        Halt();
        SuccessJingle();
        ClearNow();
    }
}

/// <summary>Fourteen soldiers and three tanks, losing fewer than five friendly tanks (the loss is tested first).</summary>
public class Level12Manager : LevelScript
{
    public const int Soldiers = 14, Tanks = 3, FriendsLost = 5;
    protected override bool OffersTargets => true;

    public override void Update()
    {
        if (GameManager.friendKilled >= FriendsLost)
        {
            if (End()) Lose();
            return;
        }
        if (GameManager.Human_killed < Soldiers || GameManager.Tanks_destroyed < Tanks || !End()) return;
        Win();
    }
}

/// <summary>The friendly losses of the timed scripts: fail once <c>FriendsNum</c> (when set) are lost.</summary>
public abstract class TimedLevelScript : LevelScript
{
    public int FriendsNum;
    protected override bool OnTimer => true;

    public override void CheckValues()
    {
        // A countdown beside the script switches it off when time runs out.
        if (!enabled) return;
        if (FriendsNum != 0 && GameManager.friendKilled >= FriendsNum)
        {
            if (End()) Lose();
            return;
        }
        if (Goal() && End()) Win();
    }

    protected abstract bool Goal();
}

/// <summary>A kill list by kind, against the clock: once the mission countdown runs out it decides nothing more.</summary>
public class Level13Manager : TimedLevelScript
{
    public int HumanNum, HumanRPGNum, TankNum, HeliNum, JetNum;
    TimeMission? _countdown;

    public override void Start()
    {
        base.Start();
        _countdown = GetComponent<TimeMission>() ?? FindObjectOfType<TimeMission>();
    }

    public override void CheckValues()
    {
        // The countdown switches off only a script on its own object; the battle's runs on "GameManager".
        if (_countdown != null && _countdown.MissionTimeInSec > 0 && _countdown.timer > _countdown.MissionTimeInSec) return;
        base.CheckValues();
    }

    protected override bool Goal() =>
        GameManager.Human_killed >= HumanNum && GameManager.HumanRpg_killed >= HumanRPGNum
        && GameManager.Tanks_destroyed >= TankNum && GameManager.Heli_destroyed >= HeliNum
        && GameManager.Jets_destroyed >= JetNum;
}

/// <summary>Destroy the weapon store.</summary>
public class Level16Manager : TimedLevelScript
{
    [SceneRequired] public EnemyAI? WeaponStore;
    protected override bool Goal() => WeaponStore != null && WeaponStore.Destroyed;
}

/// <summary>Exactly six soldiers, three rocket troops and two helicopters before the landing boat reaches the pier.</summary>
public class Level17Manager : LevelScript
{
    [SceneRequired] public Transform? Boat;
    public const float PierDistance = 10f;
    protected override bool OffersTargets => true;

    public override void Update()
    {
        if (Boat != null && !Boat.sceneObject.destroyed && System.Numerics.Vector3.Distance(transform.position, Boat.position) < PierDistance)
        {
            if (!End()) return;
            FailNow();
            EnemyAI.StopAll = true;
            DisarmGlass();
            Silence();
            RPG_Shooter.stop = true;
            FailureJingle();
            return;
        }
        if (GameManager.Human_killed != 6 || GameManager.HumanRpg_killed != 3 || GameManager.Heli_destroyed != 2 || !End()) return;
        Silence();
        Win(nameof(LevelComplete));
        DisarmGlass();
    }

    public override void GameOver()
    {
        base.GameOver();
        EnemyAI.StopAll = true;
    }

    public override void OnTriggerEnter(Collider other) => LogEntry(other);
}

/// <summary>Shoot down the helicopters before one crosses the airbase fence; they turn on the drone after 15 s.</summary>
public class Level19Manager : LevelScript
{
    public int HeliNum;
    [SceneRequired] public List<EnemyAI> Helies = new();

    protected override bool OnTimer => true;

    public override void Start()
    {
        base.Start();
        Invoke(nameof(Lookat), 15f);
    }

    public void Lookat()
    {
        foreach (var h in Helies) if (h != null && !h.destroyed) h.DoNotLookat = false;
    }

    public override void CheckValues()
    {
        if (enabled && GameManager.Heli_destroyed >= HeliNum && End()) Win();
    }

    public override void OnTriggerEnter(Collider other)
    {
        LogEntry(other);
        if (other.CompareTag("Heli") && !Downed(other) && End()) FailAtOnce();
    }
}

/// <summary>Stop the armoured column before a tank or its shield crosses the canyon line.</summary>
public class Level20Manager : LevelScript
{
    public int JeepNum;
    protected override bool OnTimer => true;

    public override void CheckValues()
    {
        if (enabled && GameManager.Tanks_destroyed >= JeepNum && End()) Win();
    }

    public override void OnTriggerEnter(Collider other)
    {
        if ((other.CompareTag("Tank") || other.CompareTag("Sheild")) && !Downed(other) && End()) FailAtOnce();
    }
}

/// <summary>Get a friendly unit to the ruined fort; the drone takes over from the overview camera after 20 s.</summary>
public class Level22Manager : LevelScript
{
    public int FriendNum;
    public SceneObject? Player;
    public SceneObject? cam;

    protected override bool OnTimer => true;

    public override void Start()
    {
        base.Start();
        Invoke(nameof(ActivatePlayer), 20f);
    }

    public void ActivatePlayer()
    {
        Player?.SetActive(true);
        cam?.SetActive(false);
    }

    public override void CheckValues()
    {
        if (enabled && GameManager.friendKilled >= FriendNum && End()) Lose();
    }

    public override void OnTriggerEnter(Collider other)
    {
        LogEntry(other);
        if (!other.CompareTag("Friend") || !End()) return;
        DisarmGlass();
        Halt();
        SuccessJingle();
        Invoke(nameof(MissionComplete), 5f);
    }
}

/// <summary>Three tanks bring the broadcast tower down: it goes, its effect shows, and the battle clears 10 s later.</summary>
public class Level36Manager : LevelScript
{
    [SceneRequired] public SceneObject? Tower;
    public SceneObject? TowerEffect;

    public override void Update()
    {
        if (GameManager.Tanks_destroyed < 3 || !End()) return;
        if (Tower != null) Destroy(Tower);
        TowerEffect?.SetActive(true);
        Invoke(nameof(LevelClear), 10f);
    }
}
