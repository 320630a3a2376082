using System.Numerics;
using Kestrelon.Engine;
using Kestrelon.Engine.UI;

namespace Kestrelon.Game;

/// <summary>
/// The weapon unlock sequence of the first missions: every third kill brings the next weapon on
/// line (launcher rocket at 3, heavy rocket at 6, target missiles at 9). Each stage shows its
/// button, hides its padlock, shows its hint group and flies the drone to the next post.
/// </summary>
public abstract class WeaponUnlockScript : LevelScript
{
    public PlayerController? playerControls;
    [SceneRequired(OrProvidedBy = typeof(BattleSceneKit))] public SceneObject? ShootButton;
    [SceneRequired(OrProvidedBy = typeof(BattleSceneKit))] public SceneObject? MessileBtn;
    public SceneObject? MessileBtnLock;
    [SceneRequired(OrProvidedBy = typeof(BattleSceneKit))] public SceneObject? RocketBtn;
    public SceneObject? RocketBtnLock;
    [SceneRequired(OrProvidedBy = typeof(BattleSceneKit))] public SceneObject? TargetmessileBtn;
    public SceneObject? TargetmessileBtnLock;
    /// <summary>The hint shown at start and at each stage (the battle's own banners when not set).</summary>
    [SceneRequired(OrProvidedBy = typeof(BattleSceneKit))] public SceneObject? Group1;
    [SceneRequired(OrProvidedBy = typeof(BattleSceneKit))] public SceneObject? Group2;
    [SceneRequired(OrProvidedBy = typeof(BattleSceneKit))] public SceneObject? Group3;
    [SceneRequired(OrProvidedBy = typeof(BattleSceneKit))] public SceneObject? Group4;
    /// <summary>The drone; the battle's "Fighter" when not set.</summary>
    public SceneObject? PlayerToMove;
    /// <summary>Where the drone flies after stages 1, 2 and 3.</summary>
    [SceneRequired] public List<Transform> Targets = new();
    public float lerpPct;
    public float lerpMultiplier = 0.5f;
    public PlayMiniGunsound? PlayMGSound;
    public bool MoveCam;
    public int Pos2;
    public Vector3 StartPos;
    public bool IsNightVision;

    /// <summary>Kills that bring each stage: launcher rocket, heavy rocket, target missiles.</summary>
    public static readonly int[] StageKills = { 3, 6, 9 };

    /// <summary>The first mission also sets its night vision and stops the mini gun's sound at each stage.</summary>
    protected abstract bool FirstMission { get; }

    SmoothMouseLook? _aim;
    bool _introBanner, _introPending;

    public override void Start()
    {
        base.Start();
        playerControls ??= FindObjectOfType<PlayerController>(includeInactive: true);
        PlayerToMove ??= playerControls?.sceneObject ?? SceneObject.Find("Fighter");
        PlayMGSound ??= FindObjectOfType<PlayMiniGunsound>();
        FindBattleButtons();
        _aim = PlayerToMove?.GetComponent<SmoothMouseLook>();

        once = true;
        // The battle's own banner waits for the briefing to close; a scene's group shows at once.
        if (_introBanner) _introPending = true;
        else Group1?.SetActive(true);
        if (FirstMission)
        {
            SmoothMouseLook.NightVision = IsNightVision;
            _aim?.NightVIsionEnable();
        }
    }

    /// <summary>The battle screen's own fire and weapon buttons, with a padlock over each weapon still to come, and its hint banners.</summary>
    void FindBattleButtons()
    {
        ShootButton ??= Named("FireButton");
        MessileBtn ??= Named("WeaponButton1");
        RocketBtn ??= Named("WeaponButton2");
        TargetmessileBtn ??= Named("WeaponButton3");
        _introBanner = Group1 == null;
        Group1 ??= ScriptPanels.Hint("Group1", "MINI GUN ON LINE", "Hold FIRE to shoot. Every third kill brings another weapon on line.");
        Group2 ??= ScriptPanels.Hint("Group2", "LAUNCHER ROCKET ON LINE", "Press ROCKET (key 2): its blast takes everything near the impact.");
        Group3 ??= ScriptPanels.Hint("Group3", "HEAVY ROCKET ON LINE", "Press HEAVY (key 3): a wider burst that stops armour.");
        Group4 ??= ScriptPanels.Hint("Group4", "TARGET MISSILES ON LINE", "Press LOCK-ON (key 4), click enemies to mark them, then FIRE.");
        MessileBtnLock ??= Lock(MessileBtn, StageKills[0]);
        RocketBtnLock ??= Lock(RocketBtn, StageKills[1]);
        TargetmessileBtnLock ??= Lock(TargetmessileBtn, StageKills[2]);
    }

    static SceneObject? Lock(SceneObject? button, int kills)
    {
        if (button == null) return null;
        button.SetActive(false);
        return ScriptPanels.WeaponLock(button, "LOCKED\n" + kills + " KILLS");
    }

    /// <summary>One test of the sequence: the stages, the fire button's return, the goal, the camera move.</summary>
    protected void Step()
    {
        if (_introPending && GameManager.StartMission)
        {
            _introPending = false;
            Group1?.SetActive(true);
        }
        int kills = GameManager.Total_Kills;
        Stage(kills, 0, MessileBtn, MessileBtnLock, Group2);
        Stage(kills, 1, RocketBtn, RocketBtnLock, Group3);
        Stage(kills, 2, TargetmessileBtn, TargetmessileBtnLock, Group4);

        if (playerControls != null && playerControls.LockTarget_count >= 1 && Shown(TargetmessileBtn) && ShootButton != null && !ShootButton.activeSelf)
            ShootButton.SetActive(true);

        if (kills >= 10 && once) Succeed();

        if (MoveCam) MoveCamera(StartPos, Pos2);
    }

    static bool Shown(SceneObject? o) => o != null && o.activeSelf;

    void Stage(int kills, int index, SceneObject? button, SceneObject? padlock, SceneObject? group)
    {
        if (kills < StageKills[index] || button == null || button.activeSelf) return;
        button.SetActive(true);
        padlock?.SetActive(false);
        group?.SetActive(true);
        ShootButton?.SetActive(false);
        if (playerControls != null)
        {
            playerControls.shoot = false;
            if (index == 0) playerControls.ShootUp();
        }
        if (_aim != null) _aim.enabled = false;
        if (PlayerToMove != null) StartPos = PlayerToMove.transform.position;
        Pos2 = index;
        lerpPct = 0f;
        MoveCam = true;
        gamplaymanager.instance?.ChangeScopes(-1);
        if (FirstMission) PlayMGSound?.OnClickUp();
    }

    /// <summary>The clearance of the sequence's tenth kill.</summary>
    protected abstract void Succeed();

    void MoveCamera(Vector3 from, int target)
    {
        var post = target < Targets.Count ? Targets[target] : null;
        if (PlayerToMove != null && post != null && lerpPct < 1f)
        {
            lerpPct += Time.deltaTime * lerpMultiplier;
            PlayerToMove.transform.position = Vector3.Lerp(from, post.position, Math.Clamp(lerpPct, 0f, 1f));
            return;
        }
        if (_aim != null)
        {
            if (post != null) _aim.myTransform = post;
            _aim.RePosition();
            // The drone is at its new post: aiming and the fire button come back with the new weapon.
            _aim.enabled = true;
        }
        ShootButton?.SetActive(true);
        MoveCam = false;
    }
}

/// <summary>Mission 1: the weapon unlock sequence, on the physics step; ten kills request clearance.</summary>
public class Level1Manager : WeaponUnlockScript
{
    protected override bool FirstMission => true;
    public override void FixedUpdate() => Step();
    protected override void Succeed()
    {
        RequestClearance();
        once = false;
    }
}

/// <summary>The unlock sequence on the frame step; ten kills clear the battle 4 s later, past the outcome latch.</summary>
public class Level5Manager : WeaponUnlockScript
{
    protected override bool FirstMission => false;
    public override void Update() => Step();
    protected override void Succeed()
    {
        once = false;
        Invoke(nameof(LevelComplete), 4f);
        SuccessJingle();
    }
}
