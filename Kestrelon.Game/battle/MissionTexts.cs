using Kestrelon.Engine;
using Kestrelon.Engine.UI;

namespace Kestrelon.Game;

/// <summary>
/// A mission's own texts and number. Level selection writes them to the store when a level is
/// chosen; a battle started directly (command line, tests) writes its own so the screens read the same keys.
/// </summary>
public class MissionTexts : Component
{
    public int Mission;
    public string LevelName = "", LevelObjective = "", ClearMessage = "", FailedMessage = "";

    public override void Awake()
    {
        // Texts level selection wrote for this mission stand; a battle started any other way brings its own.
        if (Prefs.GetInt(PrefKeys.MissionSelected) == Mission && Prefs.GetString(PrefKeys.LevelName).Length > 0) return;
        WriteToStore();
    }

    public void WriteToStore()
    {
        Prefs.SetInt(PrefKeys.MissionSelected, Mission);
        Prefs.SetString(PrefKeys.LevelName, LevelName);
        Prefs.SetString(PrefKeys.LevelObjective, LevelObjective);
        Prefs.SetString(PrefKeys.ClearMessage, ClearMessage);
        Prefs.SetString(PrefKeys.FailedMessage, FailedMessage);
    }
}

/// <summary>The time left on the mission countdown, shown on the heads-up display.</summary>
public class MissionCountdownText : Component
{
    public TimeMission? countdown;
    public Text? myText;
    public string Prefix = "";
    int _shown = -1;

    string[] _texts = Array.Empty<string>();

    public override void Start()
    {
        myText ??= GetComponent<Text>();
        countdown ??= FindObjectOfType<TimeMission>();
        // Every text the countdown will show, made up front so a running countdown allocates nothing.
        int n = countdown == null ? 0 : (int)MathF.Ceiling(countdown.MissionTimeInSec) + 1;
        _texts = new string[Math.Clamp(n, 0, 36000)];
        for (int i = 0; i < _texts.Length; i++) _texts[i] = Prefix + setTimerText.Format(i / 60, i % 60);
    }

    public override void Update()
    {
        if (countdown == null || myText == null) return;
        int left = (int)MathF.Ceiling(countdown.remaining);
        if (left == _shown) return;
        _shown = left;
        myText.text = (uint)left < (uint)_texts.Length ? _texts[left] : Prefix + setTimerText.Format(left / 60, left % 60);
    }
}
