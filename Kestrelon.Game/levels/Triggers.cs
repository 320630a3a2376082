#pragma warning disable CS8981 // the volume keeps its declared lower-case name
using Kestrelon.Engine;
using Kestrelon.Engine.UI;

namespace Kestrelon.Game;

/// <summary>
/// A volume the enemy must not reach (a failure trigger despite its name): the first object tagged
/// <see cref="Tag"/> or <see cref="Tag22"/> to touch it halts the battle, dies and fails the mission.
/// </summary>
public class LevelCompleteTrigger : Component
{
    public bool once = true;
    public string Tag = "";
    public string Tag22 = "";

    public override void OnContactEnter(Collision collision) => Reached(collision.collider.sceneObject);
    public override void OnTriggerEnter(Collider other) => Reached(other.sceneObject);

    void Reached(SceneObject o)
    {
        if (!once || !(Matches(o, Tag) || Matches(o, Tag22))) return;
        GlassTexture.once = false;
        RPG_Shooter.stop = true;
        EnemyAI.StopAll = true;
        // Failure is asked for before the enemy's death: a suicide bomber who got through is not a
        // bomber stopped, and his death must not be the clean kill that clears the battle.
        GameManager.instance?.PlayMissionFailedSound();
        o.GetComponent<EnemyAI>()?.Destroy_Me();
        once = false;
    }

    static bool Matches(SceneObject o, string tag) => tag.Length > 0 && o.CompareTag(tag);
}

/// <summary>
/// A configurable goal or fail volume: an object tagged <see cref="CompleteTag"/> clears the battle
/// (or, with an additional goal, counts once enough kills are made); one tagged <see cref="FailTag"/>
/// fails it; friendly losses may fail it too. A "Selector" volume turns red when the enemy gets in.
/// </summary>
public class CompleteFailTrigger : Component
{
    public bool AdditionalCompletionGoal;
    public int AdditionalKills;
    public bool AdditionalLevelFailCriteria;
    public int AdditionalFriendsKilled;
    public bool LevelComplete;
    public bool LevelFail;
    public string CompleteTag = "";
    public string FailTag = "";
    public bool FirstConditionMet;

    public static readonly Color Alarm = new(1f, 0f, 0f, 1f);

    public override void OnTriggerEnter(Collider other)
    {
        var o = other.sceneObject;
        if (LevelComplete && Is(o, CompleteTag))
        {
            if (AdditionalCompletionGoal) FirstConditionMet = true;
            else GameManager.instance?.PlayMissionCompletedSound();
        }
        if (LevelFail && Is(o, FailTag)) GameManager.instance?.PlayMissionFailedSound();
        if (CompareTag("Selector") && Is(o, FailTag))
        {
            var r = GetComponent<ModelRenderer>() ?? GetComponentInChildren<ModelRenderer>();
            r?.material.SetColor("_TintColor", Alarm);
        }
    }

    static bool Is(SceneObject o, string tag) => tag.Length > 0 && o.CompareTag(tag);

    public override void Update()
    {
        if (AdditionalCompletionGoal && FirstConditionMet && GameManager.Total_Kills >= AdditionalKills)
        {
            GameManager.instance?.PlayMissionCompletedSound();
            AdditionalCompletionGoal = false;
        }
        if (AdditionalLevelFailCriteria && GameManager.friendKilled >= AdditionalFriendsKilled)
        {
            GameManager.instance?.PlayMissionFailedSound();
            AdditionalLevelFailCriteria = false;
        }
    }
}

/// <summary>The battle button that hides or shows every target marker.</summary>
public class DisableTargets : Component
{
    public Image? TargetBlue;
    public Image? TargetRed;

    public const string EnableLabel = "Enable targets", DisableLabel = "Disable targets";

    public void Click()
    {
        bool on = TargetBlue != null && TargetBlue.enabled;
        Set(TargetBlue, !on);
        Set(TargetRed, !on);
        var label = GetComponentInChildren<Text>();
        if (label != null) label.text = on ? EnableLabel : DisableLabel;
    }

    static void Set(Image? root, bool on)
    {
        if (root == null) return;
        foreach (var img in root.GetComponentsInChildren<Image>(includeInactive: true)) img.enabled = on;
    }
}

/// <summary>Whether the player's drone is inside this volume.</summary>
public class triggercheck : Component
{
    public bool triggerBool;
    public Collider? trigcol;

    public override void Start() => trigcol ??= GetComponent<Collider>();

    public override void OnTriggerEnter(Collider other)
    {
        if (other == trigcol || !other.CompareTag("Player")) return;
        Log.Info("triggered");
        triggerBool = true;
    }

    public override void OnTriggerExit(Collider other)
    {
        if (other == trigcol || !other.CompareTag("Player")) return;
        triggerBool = false;
    }
}
