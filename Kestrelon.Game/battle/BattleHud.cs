using System.Numerics;
using Kestrelon.Engine;
using Kestrelon.Engine.UI;

namespace Kestrelon.Game;

/// <summary>
/// Any kill tally of the battle by its name ("HumanRpg_killed", "Aircrafts_destroyed"), every frame
/// step: the heads-up rows for kinds without a text component of their own.
/// </summary>
public class KindTallyText : LiveTally
{
    public Text? myText;
    public string tally = nameof(GameManager.Total_Kills);
    public override void Start() { myText ??= TextHere(); }
    protected override Text? Target => myText;
    protected override int Value => GameManager.Tally(tally);
}

/// <summary>
/// The kills box: one row per kind of enemy on the battlefield (or already killed, for kinds a
/// script brings in later), stacked under the total, the box as tall as its rows.
/// </summary>
public class TallyBoard : Component
{
    public RectTransform? box;
    public float top = 56f, rowHeight = 30f, bottom = 10f;
    public float recheckSeconds = 1f;

    sealed class Row { public RectTransform caption = null!, value = null!; public string[] tags = null!; public Func<int>? killed; public LiveTally? tally; public bool shown = true; }
    readonly List<Row> _rows = new();
    readonly List<(RectTransform rect, float dy)> _below = new();
    float _nextCheck;

    /// <summary>Keeps an element just under the box (the challenge list and its buttons), whatever the box's height.</summary>
    public void Follow(RectTransform rect, float dy = 0f) => _below.Add((rect, dy));

    /// <summary>A row shown while one of the tags is on the field or <paramref name="killed"/> (else its own tally) is above 0.</summary>
    public void Add((RectTransform caption, RectTransform value) row, Func<int>? killed, params string[] tags)
        => _rows.Add(new Row { caption = row.caption, value = row.value, tags = tags, killed = killed, tally = row.value.GetComponent<LiveTally>() });

    public override void Start() { Refresh(); }

    public override void Update()
    {
        if (Time.time < _nextCheck) return;
        Refresh();
    }

    void Refresh()
    {
        _nextCheck = Time.time + recheckSeconds;
        var scene = Scene.Current;
        int n = 0;
        foreach (var r in _rows)
        {
            bool present = (r.killed != null ? r.killed() : r.tally?.Current ?? 0) > 0;
            if (!present && scene != null)
                foreach (var t in r.tags) if (scene.CountWithTag(t) > 0) { present = true; break; }
            if (present != r.shown)
            {
                r.shown = present;
                r.caption.sceneObject.SetActive(present);
                r.value.sceneObject.SetActive(present);
            }
            if (!present) continue;
            float y = -top - rowHeight * n - rowHeight * 0.5f;
            SetY(r.caption, y);
            SetY(r.value, y);
            n++;
        }
        if (box == null) return;
        float h = top + rowHeight * n + (n > 0 ? bottom : 0f);
        if (MathF.Abs(box.sizeDelta.Y - h) > 0.5f) box.sizeDelta = new Vector2(box.sizeDelta.X, h);
        foreach (var (rect, dy) in _below) SetY(rect, box.anchoredPosition.Y - h - gap + dy);
    }

    public float gap = 10f;

    static void SetY(RectTransform r, float y)
    {
        if (MathF.Abs(r.anchoredPosition.Y - y) > 0.25f) r.anchoredPosition = new Vector2(r.anchoredPosition.X, y);
    }
}

/// <summary>
/// The challenge list folds to its header a while after it opens, so the battlefield stays in
/// view; a completed challenge opens it again for a while, and SHOW keeps it open until HIDE.
/// It goes with the in-battle display: hidden behind the pause and end screens.
/// </summary>
public class ChallengeFold : Component
{
    public Menu? list;
    public SceneObject? show, hide;
    public Text? showLabel;
    public float openSeconds = 5f;

    float _foldAt = -1f;
    bool _pinned, _wasOpen;
    string _shownLabel = "";

    public static ChallengeFold? instance;
    public override void Awake() { instance = this; }
    public override void OnDestroy() { if (instance == this) instance = null; }

    bool IsOpen => list != null && list.sceneObject.activeSelf;

    /// <summary>Opens the list for a while (a completed challenge), or until hidden when pinned (the SHOW button).</summary>
    public void Open(bool pinned, float seconds = -1f)
    {
        if (list == null) return;
        _pinned |= pinned;
        list.Show();
        hide?.SetActive(true);
        show?.SetActive(false);
        _foldAt = _pinned ? -1f : Time.time + (seconds > 0 ? seconds : openSeconds);
        _wasOpen = true;
    }

    /// <summary>Folds the list to its header (the HIDE button, or the time is up).</summary>
    public void Fold()
    {
        if (list == null) return;
        _pinned = false;
        _foldAt = -1f;
        list.Hide();
        hide?.SetActive(false);
        show?.SetActive(true);
        _wasOpen = false;
    }

    public override void Update()
    {
        if (list == null || GameManager.instance is { Blocked: true }) return;
        bool open = IsOpen;
        // Opened from outside (the briefing's start shows the list): the fold clock starts now.
        if (open && !_wasOpen) { _wasOpen = true; if (!_pinned) _foldAt = Time.time + openSeconds; }
        if (!open) _wasOpen = false;
        if (open && !_pinned && _foldAt >= 0f && Time.time >= _foldAt) Fold();
        RefreshLabel();
    }

    string? _doneKey, _totalKey;

    void RefreshLabel()
    {
        if (showLabel == null) return;
        if (_doneKey == null)
        {
            // The keys are built once: a key text per frame would be garbage in every frame of the battle.
            int m = Prefs.GetInt(PrefKeys.MissionSelected);
            _doneKey = PrefKeys.CompletedChallenges(m);
            _totalKey = PrefKeys.TotalChallenges(m);
        }
        var text = ChallengeTexts.Header(Prefs.GetInt(_doneKey), Prefs.GetInt(_totalKey!));
        if (!ReferenceEquals(text, _shownLabel)) { _shownLabel = text; showLabel.text = text; }
    }
}

/// <summary>Challenge texts built once per count, so the list's labels allocate nothing per frame.</summary>
public static class ChallengeTexts
{
    static readonly Dictionary<int, string> Headers = new();
    public static string Header(int done, int total)
    {
        int key = done * 4096 + total;
        if (!Headers.TryGetValue(key, out var s)) Headers[key] = s = "CHALLENGES  " + RoundTexts.Of(done, total) + "  SHOW";
        return s;
    }
}

/// <summary>Rounds left on each weapon button, for the weapons the drone carries.</summary>
public class WeaponRoundsTexts : Component
{
    public List<Text?> texts = new();
    readonly int[] _left = { -1, -1, -1, -1 }, _full = { -1, -1, -1, -1 };

    public override void LateUpdate()
    {
        var wc = PlayerController.instance?.flight;
        for (int i = 0; i < texts.Count && i < _left.Length; i++)
        {
            var t = texts[i];
            if (t == null) continue;
            if (!WeaponRounds.Of(wc, i, out int left, out int full)) { left = 0; full = 0; }
            if (left == _left[i] && full == _full[i]) continue;
            _left[i] = left; _full[i] = full;
            t.text = full == 0 ? "" : RoundTexts.Of(left, full);
        }
    }
}
