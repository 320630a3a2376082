using System.Collections;
using Kestrelon.Engine;
using Kestrelon.Engine.UI;

namespace Kestrelon.Game;

/// <summary>
/// What both typewriter texts share: a line typed letter by letter on game time into a text
/// element, with a ticking sound while the letters come.
/// </summary>
public abstract class TypewriterText : Component, IPointerClickHandler
{
    public float letterpause = 0.1f;
    public string mytext = "";
    public bool start;
    public int count;
    public bool stop;
    public Text? InsText;
    /// <summary>The typing sound; the component's own sound player when unset.</summary>
    public AudioSource? sound;

    // The prefixes of the line, made once per line so the letters themselves allocate nothing.
    string[] _prefixes = Array.Empty<string>();
    string _prefixesOf = "";
    WaitSeconds? _wait;
    float _waitFor = -1f;
    int _typed;

    public override void Awake()
    {
        InsText ??= GetComponent<Text>();
        sound ??= GetComponent<AudioSource>();
    }

    /// <summary>Letters typed so far of the line being typed.</summary>
    public int typed => _typed;
    /// <summary>The line is still coming out.</summary>
    public bool isTyping => !stop && _typed < mytext.Length && mytext.Length > 0;

    protected void SetText(string s) { if (InsText != null) InsText.text = s; }
    /// <summary>A line is (re)starting: nothing of it is out yet.</summary>
    protected void Restart() { _typed = 0; }
    protected void PlaySound() { if (sound != null && !sound.isPlaying) sound.Play(); }
    protected void StopSound() { sound?.Stop(); }

    /// <summary>A typewriter of the given kind on a label, ticking with the typing sound.</summary>
    public static T On<T>(Text label, float letterPause, float volume = 0.5f) where T : TypewriterText, new()
    {
        var voice = label.AddComponent<AudioSource>();
        voice.clip = AudioClip.Find("typing_loop"); voice.loop = true; voice.volume = volume;
        var t = label.AddComponent<T>();
        t.letterpause = letterPause;
        return t;
    }

    /// <summary>Called when the last letter is out (the component's continue step).</summary>
    protected virtual void OnLastLetter() { }

    public IEnumerator TypeText()
    {
        var line = mytext;
        if (!ReferenceEquals(line, _prefixesOf))
        {
            _prefixes = new string[line.Length + 1];
            for (int i = 0; i <= line.Length; i++) _prefixes[i] = line.Substring(0, i);
            _prefixesOf = line;
        }
        if (_wait == null || _waitFor != letterpause) { _wait = new WaitSeconds(letterpause); _waitFor = letterpause; }
        _typed = 0;
        for (int i = 0; i < line.Length; i++)
        {
            // Finished at once by a click, or replaced by a new line: this routine has nothing left to do.
            if (!ReferenceEquals(line, mytext) || _typed > i) yield break;
            count -= 1;
            if (count == 0)
            {
                StopSound();
                stop = true;
                OnLastLetter();
            }
            _typed = i + 1;
            SetText(_prefixes[i + 1]);
            yield return _wait;
        }
    }

    /// <summary>Shows the whole line at once (a click on the text), as if the last letter had just been typed.</summary>
    public void FinishLine()
    {
        if (!isTyping) return;
        // A line whose typing has not begun yet (asked for this very frame) is not begun afresh afterwards.
        start = false;
        _typed = mytext.Length;
        count = 0;
        SetText(mytext);
        StopSound();
        stop = true;
        OnLastLetter();
    }

    public void OnPointerClick(PointerEventData e) => FinishLine();
}

/// <summary>
/// The briefing lines of the battle (<see cref="GameManager.Instructions"/>), typed one at a time;
/// the next button after each line, the close button after the last.
/// </summary>
public class InstructionsTyping : TypewriterText
{
    public SceneObject? CloseButton, NextButton;
    public int MessageNo;

    static List<string> Lines => GameManager.instance?.Instructions ?? (List<string>)[];
    static string Line(int i) => (uint)i < (uint)Lines.Count ? Lines[i] : "";

    public override void Start()
    {
        SetText("");
        Begin(MessageNo);
    }

    void Begin(int line)
    {
        MessageNo = line;
        mytext = Line(MessageNo);
        stop = false;
        Restart();
        start = true;
        count = mytext.Length;
        HideButtons();
    }

    void HideButtons()
    {
        // The buttons stand for a finished line; a new line takes them away until it is out, and the
        // continue step still due from the line before must not bring them back over it.
        CancelInvoke(nameof(EnableToContinue));
        CloseButton?.SetActive(false);
        NextButton?.SetActive(false);
    }

    public override void Update()
    {
        if (!start) return;
        start = false;
        PlaySound();
        // One routine per line: an earlier one still typing would count the same letters again.
        StopRoutine(nameof(TypeText));
        StartRoutine(nameof(TypeText));
    }

    protected override void OnLastLetter() => Invoke(nameof(EnableToContinue), 0.1f);

    public void EnableToContinue()
    {
        if (MessageNo + 1 == Lines.Count) CloseButton?.SetActive(true);
        else NextButton?.SetActive(true);
    }

    /// <summary>Types the current line again from the next frame step.</summary>
    public void startTyping() => Begin(MessageNo);

    public void Next()
    {
        // Only offered while a further line exists.
        if (MessageNo + 1 >= Lines.Count) return;
        SetText("");
        Begin(MessageNo + 1);
    }

    /// <summary>Types a chosen line (the openings pick the line of each stop).</summary>
    public void ShowLine(int line)
    {
        SetText("");
        Begin(line);
    }

    public void Repeat()
    {
        count = mytext.Length;
        SetText("");
        stop = false;
        Restart();
        HideButtons();
        PlaySound();
        if (!sceneObject.activeInHierarchy) return;
        StopRoutine(nameof(TypeText));
        StartRoutine(nameof(TypeText));
    }

    /// <summary>How many briefing lines there are.</summary>
    public int LineCount => Lines.Count;
}

/// <summary>
/// One message typed letter by letter: the mission objective whenever its panel opens, a
/// completed challenge's cheer, or the words a dying enemy hands over. Can close its panel 10 s on.
/// </summary>
public class Typing : TypewriterText
{
    public const string ChallengeCheer = "Good work you completed the objective!";
    public const float CloseAfter = 10f;

    public bool challengeType;
    public bool disableParent;
    Routine? _typing, _closing;

    public override void OnEnable()
    {
        _typing = null; _closing = null;
        if (!challengeType) mytext = Prefs.GetString(PrefKeys.LevelObjective);
        stop = false;
        Restart();
        start = true;
        count = mytext.Length;
        SetText("");
        if (disableParent) _closing = StartRoutine(CloseParent());
    }

    public override void OnDisable()
    {
        StopRoutine(_typing); StopRoutine(_closing);
        _typing = null; _closing = null;
        StopSound();
    }

    IEnumerator CloseParent()
    {
        yield return new WaitSeconds(CloseAfter);
        var p = transform.parent?.parent;
        if (p != null) p.sceneObject.SetActive(false);
    }

    public override void Update()
    {
        if (!start) return;
        PlaySound();
        if (_typing == null) _typing = StartRoutine(TypeText());
        start = false;
    }

    public void ShowMsg(string msg)
    {
        start = true;
        SetText("");
        mytext = msg ?? "";
        // The count follows the new message, or the sound would tick on past its end.
        count = mytext.Length;
        stop = false;
        Restart();
    }

    public void ChallengeComplete()
    {
        start = true;
        mytext = ChallengeCheer;
        count = mytext.Length;
        stop = false;
        Restart();
    }

    public void startTyping()
    {
        stop = false;
        Restart();
        start = true;
        count = mytext.Length;
        SetText("");
    }

    public void Repeat()
    {
        count = mytext.Length;
        SetText("");
        stop = false;
        Restart();
        PlaySound();
        if (sceneObject.activeInHierarchy) { StopRoutine(_typing); _typing = StartRoutine(TypeText()); }
    }
}
