using Kestrelon.Engine;
using Kestrelon.Engine.UI;

namespace Kestrelon.Game;

/// <summary>
/// What every level script shares: its one ending (<see cref="once"/>), its jingles, the briefing
/// it hides, the target offer, and the small steps the scripts end a battle with. A script reads
/// its counts (<c>HumanNum</c>, <c>JeepNum</c>...) from its mission's row of the campaign table.
/// </summary>
public abstract class LevelScript : Component
{
    /// <summary>The script may still end the battle; the first ending clears it.</summary>
    public bool once = true;
    public AudioClip? LevelCompleteSound, GameOverSound;
    public AudioSource? SoundSource;
    /// <summary>The typing briefing panel; hidden when the script ends the battle (the battle's briefing when not set).</summary>
    public SceneObject? TypingMenu;
    /// <summary>The offer of more lock-on targets (a panel is made when a script with the offer leaves it empty).</summary>
    public Menu? IncreaseTargetMenu;
    /// <summary>The target offer may still be scheduled.</summary>
    public bool once3 = true;

    /// <summary>Scripts that make the target offer when the lock-on weapon is picked.</summary>
    protected virtual bool OffersTargets => false;

    /// <summary>Scripts tested on the repeating 0.2 s "CheckValues" call rather than every frame.</summary>
    protected virtual bool OnTimer => false;

    /// <summary>Seconds between two "CheckValues" calls of the scripts tested on a timer.</summary>
    public const float CheckEvery = 0.2f, CheckFirst = 0.1f;

    public override void Awake() => CampaignRow.FillCounts(this);

    public override void Start()
    {
        // The script's own player: silencing or muting it leaves the battle's other sounds alone.
        SoundSource ??= GetComponent<AudioSource>() ?? AddComponent<AudioSource>();
        LevelCompleteSound ??= AudioClip.Find("cleared_jingle");
        GameOverSound ??= AudioClip.Find("failed_jingle");
        TypingMenu ??= gamplaymanager.instance?.InstructionsMenu?.sceneObject;
        if (OnTimer) CheckOnTimer();
    }

    WeaponController? _weapons;

    /// <summary>Picking the lock-on weapon (button, key or pad) makes the target offer.</summary>
    public override void LateUpdate()
    {
        if (!OffersTargets || !once3) return;
        _weapons ??= GameManager.instance?.P_Controlar?.GetComponent<WeaponController>();
        if (_weapons != null && _weapons.CurrentWeapon == 3) shootBtnPopup();
    }

    // ---- building blocks ----

    /// <summary>Enemy rocket launchers cease and ground enemies freeze.</summary>
    protected static void Halt()
    {
        RPG_Shooter.stop = true;
        EnemyAI.StopAll = true;
    }

    protected void HideBriefing() { if (TypingMenu != null && !TypingMenu.destroyed) TypingMenu.SetActive(false); }

    /// <summary>The broken glass can no longer end the battle.</summary>
    protected static void DisarmGlass() => GlassTexture.once = false;

    protected void Silence() { if (SoundSource != null && !SoundSource.destroyed) SoundSource.Stop(); }

    protected void SuccessJingle() => Jingle(LevelCompleteSound);
    protected void FailureJingle() => Jingle(GameOverSound);

    void Jingle(AudioClip? clip)
    {
        if (SoundSource != null && !SoundSource.destroyed) SoundSource.PlayOneShot(clip);
    }

    protected void FailureAfter(float seconds) => Invoke(nameof(GameOver), seconds);
    protected static void FailNow() => GameManager.GameOver = true;
    protected static void ClearNow() => GameManager.LevelCleared = true;

    /// <summary>The outcome requests of the battle: their jingle, 3 s, and the first one wins.</summary>
    protected static void RequestClearance() => GameManager.instance?.PlayMissionCompletedSound();
    protected static void RequestFailure() => GameManager.instance?.PlayMissionFailedSound();

    /// <summary>The usual win: halt, hide the briefing, success jingle, and the success call 5 s later.</summary>
    protected void Win(string success = nameof(MissionComplete))
    {
        Halt();
        HideBriefing();
        SuccessJingle();
        Invoke(success, 5f);
    }

    /// <summary>The usual loss: halt, hide the briefing, failure jingle, and "GameOver" 5 s later.</summary>
    protected void Lose()
    {
        Halt();
        HideBriefing();
        FailureJingle();
        FailureAfter(5f);
    }

    /// <summary>An enemy got where it must not: glass disarmed, halt, failure jingle, fail now.</summary>
    protected void FailAtOnce()
    {
        DisarmGlass();
        Halt();
        FailureJingle();
        FailNow();
    }

    /// <summary>Takes the script's one ending: true the first time only.</summary>
    protected bool End()
    {
        if (!once) return false;
        once = false;
        return true;
    }

    /// <summary>The repeating "CheckValues" call, first after 0.1 s, then every 0.2 s.</summary>
    protected void CheckOnTimer() => InvokeRepeating(nameof(CheckValues), CheckFirst, CheckEvery);

    /// <summary>The timed test of the scripts that run on the 0.2 s call.</summary>
    public virtual void CheckValues() { }

    // ---- operations called by name, buttons and animations ----

    public void LevelComplete() => GameManager.LevelCleared = true;
    public void MissionComplete() => GameManager.LevelCleared = true;
    public void LevelClear() => GameManager.LevelCleared = true;
    public virtual void GameOver() => GameManager.GameOver = true;

    /// <summary>The target offer: with at most 3 marks per salvo, offer more 10 s later, once a battle.</summary>
    public void shootBtnPopup()
    {
        if (Prefs.GetInt(PrefKeys.TargetsValue) > 3 || !once3) return;
        Invoke(nameof(ShowTargetLockMenu), 10f);
        once3 = false;
    }

    public void ShowTargetLockMenu()
    {
        // Over an end screen the offer would only be in the way.
        if (GameManager.GameOver || GameManager.LevelCleared) return;
        IncreaseTargetMenu ??= ScriptPanels.TargetOffer();
        IncreaseTargetMenu.Show();
    }

    /// <summary>An object of the battle by name, hidden or not (the display's buttons wait behind the briefing).</summary>
    protected static SceneObject? Named(string name) => Scene.Current?.FindIncludingInactive(name);

    /// <summary>
    /// A destroyed enemy is parked at the world's origin before it goes; a volume there must not
    /// take it for one that got through.
    /// </summary>
    protected static bool Downed(Collider other) => other.sceneObject.GetComponent<EnemyAI>() is { Destroyed: true };

    /// <summary>The trigger volume tag every entry is logged with by the scripts that say so.</summary>
    protected static void LogEntry(Collider other) => Log.Info(other.sceneObject.tag);
}
