/*
 * Puts battle numbers on screen and runs the two mission clocks. Texts get their value in one of
 * three ways: once when enabled or started, by checking a number in Update and rewriting on a
 * change, or when EnemyAI.IncreaseScore fires. The numbers come from GameManager's static tallies
 * and from Prefs. setTimerText counts up while its static stop flag is false; GameManager sets
 * that flag and asks for the final time at an end screen. TimeMission counts separately and sets
 * GameManager.GameOver, which GameManager's Update turns into the failed screen.
 */
#pragma warning disable CS8981 // lower-case component names are part of the content contract
using System.Globalization;
using Kestrelon.Engine;
using Kestrelon.Engine.UI;

namespace Kestrelon.Game;

/// <summary>Shared bits of the small text components: the text element on the same object.</summary>
public abstract class BattleText : Component
{
    protected static readonly CultureInfo Inv = CultureInfo.InvariantCulture;
    protected Text? TextHere() => GetComponent<Text>();
    /// <summary>
    /// Formats with the invariant culture so the digits don't depend on the device's language; a
    /// missing text element is skipped.
    /// </summary>
    protected static void Show(Text? t, int v) { if (t != null) t.text = v.ToString(Inv); }
}

public class SetTextAircraftDestroyed : BattleText
{
    public Text? mytext;
    public override void OnEnable() { mytext ??= TextHere(); Show(mytext, GameManager.Aircrafts_destroyed); }
}

public class SetTextDroneDestroyed : BattleText
{
    public Text? mytext;
    public override void OnEnable() { mytext ??= TextHere(); Show(mytext, GameManager.Drones_destroyed); }
}

/// <summary>Frame-step tally texts only rewrite when the number changed, so a steady frame costs nothing.</summary>
public abstract class LiveTally : BattleText
{
    /// <summary>
    /// Starts at int.MinValue so that the first frame writes even a tally of 0.
    /// </summary>
    int _shown = int.MinValue;
    protected abstract Text? Target { get; }
    protected abstract int Value { get; }
    /// <summary>The tally this text shows.</summary>
    public int Current => Value;
    public override void Update()
    {
        int v = Value;
        // Returning before _shown is stored matters when Target is still null: once a text is
        // assigned, the current number still counts as new and gets written.
        if (v == _shown || Target == null) return;
        _shown = v;
        Target.text = TallyStrings.Of(v);
    }
}

public class SetTextJeepDestroyed : LiveTally
{
    public Text? mytext;
    public override void Start() { mytext ??= TextHere(); }
    protected override Text? Target => mytext;
    protected override int Value => GameManager.Jeeps_destroyed;
}

public class SetTextHeliDestroyed : LiveTally
{
    public Text? Mytext;
    public override void Start() { Mytext ??= TextHere(); }
    protected override Text? Target => Mytext;
    protected override int Value => GameManager.Heli_destroyed;
}

public class SetTextSoldiersKilled : LiveTally
{
    public Text? myText;
    public override void Start() { myText ??= TextHere(); }
    protected override Text? Target => myText;
    /// <summary>
    /// Riflemen and RPG soldiers are tallied apart, so 4 and 3 show as 7.
    /// </summary>
    protected override int Value => GameManager.Human_killed + GameManager.HumanRpg_killed;
}

public class SetTextTanksDestroyed : LiveTally
{
    public Text? mytext;
    public override void Start() { mytext ??= TextHere(); }
    protected override Text? Target => mytext;
    protected override int Value => GameManager.Tanks_destroyed;
}

/// <summary>Cached decimal texts for small numbers, so counters never allocate in a frame.</summary>
public static class TallyStrings
{
    static readonly string[] Small = new string[1000];
    public static string Of(int v)
    {
        // The cast turns a negative into a huge unsigned number (-1 becomes 4294967295), so one
        // comparison admits just 0 to 999. Each slot is filled on first use and reused afterwards;
        // other values are formatted anew.
        if ((uint)v < (uint)Small.Length) return Small[v] ??= v.ToString(CultureInfo.InvariantCulture);
        return v.ToString(CultureInfo.InvariantCulture);
    }
}

public class SetScoreText : BattleText
{
    public Text? myText;
    public override void Start()
    {
        EnemyAI.IncreaseScore += SetScoreValue;
        myText ??= TextHere();
    }
    public void SetScoreValue()
    {
        // The subscription made in Start can outlive the component, so a late event must find the
        // destroyed flag and leave the text alone.
        if (myText == null || destroyed) return;
        myText.text = "+" + Prefs.GetInt(PrefKeys.Score).ToString(Inv);
    }
}

public class SetTotalScoreText : BattleText
{
    public Text? myText;
    /// <summary>
    /// Paired with OnDisable, so a disabled text gets no score events and enabling it again doesn't
    /// subscribe it twice.
    /// </summary>
    public override void OnEnable() => EnemyAI.IncreaseScore += SetScoreValue;
    public override void OnDisable() => EnemyAI.IncreaseScore -= SetScoreValue;
    public override void Start()
    {
        // Clears the stored total for the new battle. The text itself is not rewritten here; it
        // changes at the next IncreaseScore event.
        Prefs.SetInt(PrefKeys.TotalScore, 0);
        myText ??= TextHere();
    }
    public void SetScoreValue()
    {
        if (myText == null) return;
        myText.text = Prefs.GetInt(PrefKeys.TotalScore).ToString(Inv);
    }
}

public class setTotalScoreValue : BattleText
{
    public Text? myText;
    /// <summary>
    /// The text must be looked up first, because SetScoreValue returns without writing when myText
    /// is null.
    /// </summary>
    public override void OnEnable() { myText ??= TextHere(); SetScoreValue(); }
    public void SetScoreValue()
    {
        if (myText == null) return;
        myText.text = Prefs.GetInt(PrefKeys.TotalScore).ToString(Inv);
    }
}

/// <summary>The elapsed mission time, halted until the mission starts and again at the end screen.</summary>
public class setTimerText : Component
{
    public static setTimerText? instance;
    /// <summary>
    /// Static, so GameManager can halt or release the clock without a reference: StartTimer and
    /// ResumeAfterFailure clear it, both end screens set it.
    /// </summary>
    public static bool stop;

    public Text? GameplayTimerText;
    public Text? LevelCompleteTimerText, LevelFailedTimerText;
    public float timer;
    public float minutes;
    public float seconds;
    /// <summary>
    /// -1 is no valid second, so 00:00 is written on the first running frame.
    /// </summary>
    int _shownSecond = -1;

    public override void Awake() { instance = this; }

    public override void Start()
    {
        stop = true;
        timer = 0f;
    }

    public override void Update()
    {
        if (stop) return;
        timer += Time.deltaTime;
        minutes = MathF.Floor(timer / 60f);
        seconds = timer % 60f;
        // Whole seconds since the start, used to spot a change: a timer of 187.4 gives minutes 3
        // and seconds 7.4, hence 187.
        int whole = (int)minutes * 60 + (int)MathF.Floor(seconds);
        // Minutes and seconds are already updated by now, so the end screens get the right time
        // even without a gameplay text.
        if (whole == _shownSecond || GameplayTimerText == null) return;
        _shownSecond = whole;
        GameplayTimerText.text = Format(minutes, seconds);
    }

    /// <summary>Minutes as "00", a colon, whole seconds as "00": 03:07, 125:00.</summary>
    public static string Format(float minutes, float seconds)
    {
        int m = (int)minutes, s = (int)MathF.Floor(seconds);
        // The table index is the total in seconds, so 3 minutes 7 seconds reads entry 187. The
        // unsigned casts also send negatives to the formatting below instead of outside the table.
        if ((uint)m < 60 && (uint)s < 60) return Clock[m * 60 + s];
        return m.ToString("00", CultureInfo.InvariantCulture) + ":" + s.ToString("00", CultureInfo.InvariantCulture);
    }

    /// <summary>The first hour's texts, made once, so the running clock allocates nothing.</summary>
    static readonly string[] Clock = MakeClock();

    static string[] MakeClock()
    {
        var t = new string[3600];
        for (int i = 0; i < t.Length; i++)
            t[i] = (i / 60).ToString("00", CultureInfo.InvariantCulture) + ":" + (i % 60).ToString("00", CultureInfo.InvariantCulture);
        return t;
    }

    /// <summary>
    /// Called by GameManager as an end screen opens. It formats the values left by the last running
    /// Update, so a clock that never ran shows 00:00.
    /// </summary>
    public void ShowMissionClearFailTimer()
    {
        var s = Format(minutes, seconds);
        if (LevelCompleteTimerText != null) LevelCompleteTimerText.text = s;
        if (LevelFailedTimerText != null) LevelFailedTimerText.text = s;
    }
}

/// <summary>A countdown that fails the battle when the allowed time runs out.</summary>
public class TimeMission : Component
{
    /// <summary>
    /// Arms the countdown. It is cleared on expiry so the failure is raised once, and
    /// ResumeAfterFailure sets it again after moving the limit to the current timer plus 60
    /// seconds.
    /// </summary>
    public bool TimeMissionBool;
    [Range(0, 86_400)] public float MissionTimeInSec;
    public float timer;

    public override void Update()
    {
        // Time spent reading the briefing or watching an opening is the player's own.
        if (!TimeMissionBool || !GameManager.MissionUnderway) return;
        timer += Time.deltaTime;
        // Strictly greater: a timer exactly at the limit still plays on, and a limit of 0 fails on
        // the first counted frame that adds time.
        if (timer > MissionTimeInSec)
        {
            // The flag is set directly, without the jingle and 3 s wait of PlayMissionFailedSound,
            // so GameManager's next Update can act on it.
            BattleLinks.DisableLevelScript(sceneObject, "Level13Manager");
            GameManager.GameOver = true;
            TimeMissionBool = false;
        }
    }

    /// <summary>Seconds left, never below 0 (the heads-up countdown shows it).</summary>
    public float remaining => MathF.Max(0f, MissionTimeInSec - timer);
}

public class TimerMission : Component { }

public class SetLevelName : BattleText
{
    public Text? myText;
    public override void Start()
    {
        myText ??= TextHere();
        if (myText != null) myText.text = Prefs.GetString(PrefKeys.LevelName);
    }
}

public class SetMissionObjective : BattleText
{
    public Text? myText;
    /// <summary>
    /// Tested first and true by default, so it must be switched off before either message flag has
    /// an effect.
    /// </summary>
    public bool isObjectiveText = true;
    public bool isClearMessage, isFailedMessage;

    public override void Start()
    {
        myText ??= TextHere();
        if (isObjectiveText) { if (myText != null) myText.text = Prefs.GetString(PrefKeys.LevelObjective); }
        else if (isClearMessage) { SetHeading("Mission Accomplished!"); if (myText != null) myText.text = Prefs.GetString(PrefKeys.ClearMessage); }
        else if (isFailedMessage) { SetHeading("Mission Failed!"); if (myText != null) myText.text = Prefs.GetString(PrefKeys.FailedMessage); }
    }

    /// <summary>
    /// Writes to the first child of this object's parent, so the sibling order in the panel decides
    /// which text becomes the heading. Without a parent or a text there, nothing happens.
    /// </summary>
    void SetHeading(string s)
    {
        var parent = transform.parent;
        if (parent == null || parent.childCount == 0) return;
        var t = parent.GetChild(0).sceneObject.GetComponent<Text>();
        if (t != null) t.text = s;
    }
}

public class MissionObjectiveText : Component
{
    static readonly string[] Words = { "one", "two", "three", "four", "five", "six", "seven", "eight", "nine", "ten", "eleven", "twelve" };
    /// <summary>
    /// Built from Words, which must stay declared above it: static initialisers run in textual
    /// order.
    /// </summary>
    static readonly string[] Lines = Array.ConvertAll(Words, w => "Mission " + w + " Objective");

    public override void Update()
    {
        int m = Prefs.GetInt(PrefKeys.MissionSelected);
        // Missions outside 1 to 12 have no line, so the text keeps what it had; mission 3 reads
        // Lines[2], "Mission three Objective".
        if (m < 1 || m > 12) return;
        var t = GetComponent<Text>();
        if (t != null) t.text = Lines[m - 1];
    }
}

public class LevelObjectiveSound : Component
{
    public AudioClip? Clip;
    public override void Start() { GetComponent<AudioSource>()?.PlayOneShot(Clip); }
}

public class LevelFailed : Component
{
    /// <summary>
    /// Requests the failed outcome, which GameManager ignores if one is already pending, then halts
    /// the enemy launchers. The object removes itself after 4 s, and ResumeAfterFailure puts a new
    /// one in place so the battle can be lost again.
    /// </summary>
    public override void Start()
    {
        GameManager.instance?.PlayMissionFailedSound();
        BattleLinks.StopEnemyLaunchers();
        Destroy(sceneObject, 4f);
    }
}
