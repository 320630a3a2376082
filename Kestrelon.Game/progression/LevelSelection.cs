/*
 * Drives the level map: it rebuilds the challenge table, paints each button as open or locked and
 * puts the chosen level on the details panel. Awake fills the table and creates missing completion
 * records; OnEnable then reads progress from Prefs, paints the map and preselects a level through
 * MissionSelected, the method a click on an open level also calls. LevelsCleared in Prefs decides
 * what is open. Unlock adverts raise that value from event handlers and reload the scene, so that
 * a fresh OnEnable repaints the map. OnDisable must undo those subscriptions, because the ads
 * manager is process-wide and can outlive the screen.
 */
using System.Globalization;
using System.Numerics;
using Kestrelon.Engine;
using Kestrelon.Engine.Tweens;
using Kestrelon.Engine.UI;

namespace Kestrelon.Game.Progression;

/// <summary>One challenge of a level: what to do and what it pays.</summary>
public sealed class Challenges
{
    public string Challenge_Discription_String = "";
    public int Challenge_Money_String;
    public int Challenge_Coins_String;
}

/// <summary>The three labels of one challenge row on the details panel.</summary>
public sealed class TotalChallenges
{
    public Text? Challenge_Discription_Text;
    public Text? Challenge_Money_Text;
    public Text? Challenge_Coins_Text;
}

/// <summary>Which challenges of one level are done, in challenge order (stored as JSON per level).</summary>
public sealed class ChallengeCompletionData
{
    /// <summary>
    /// Index j is challenge j of the level. The array may be shorter than the challenge table, so
    /// MissionSelected checks the length before it reads a flag.
    /// </summary>
    public bool[] completedChallenges = [];
}

/// <summary>Everything the map shows for one level.</summary>
public sealed class ButtonElements
{
    public SceneObject? myBtn;
    public SceneObject? GraphicsImage;
    public SceneObject? LockTexture;
    public string LevelName = "";
    public string MissionObjective = "";
    public Image? StarsLevelBtn;
    public Image? LevelNameBG;
    public Image? LevelPathFill;
    public float TypeValue;
    public string Type_Text = "";
    public SceneObject? Tick;
    /// <summary>
    /// Rebuilt from the campaign in Awake, so values set beforehand do not last. Null and empty
    /// both count as no challenges.
    /// </summary>
    public Challenges[]? TotalChellenges;
}

/// <summary>Fills a map path segment in an animation (the segment leading to the newest unlocked level).</summary>
public sealed class LevelPathFillEffect : Component
{
    public float duration = 1.2f, delay = 0.35f;

    public void Play()
    {
        var img = GetComponent<Image>();
        if (img == null) return;
        // An earlier fill may still be running when the map is painted again; left alive, it would
        // write fillAmount alongside the new one.
        Tween.KillTweensOf(img);
        img.fillAmount = 0f;
        img.TweenFill(1f, duration).SetDelay(delay).SetEase(Ease.InOutSine).SetUnscaledTime();
    }
}

/// <summary>
/// The level-selection screen: one button per level on the map, locked beyond "LevelsCleared"; choosing
/// an unlocked level describes it on the details panel and hands what the battle needs to the store.
/// Rewarded adverts unlock the next level, or every level after <see cref="m_maxAdCount"/> of them.
/// </summary>
public class LevelSelection : Component
{
    /// <summary>
    /// This array and the next three are read by level index through At, so a missing entry gives
    /// empty text instead of throwing.
    /// </summary>
    public string[] MissionNames = [];
    public string[] MissionDetails = [];
    public string[] clearMessages = [];
    public string[] failedMessages = [];
    public SceneObject[] TotalChallengesObjects = [];
    public Image? StarsMain;
    public Sprite? LevelClearedNameBG;
    public Sprite? LevelLockedNameBG;
    public Image? TypeFillImage;
    public Text? _Type_Text;
    public Text? Level_Name;
    public Text? Level_Objective;
    public TotalChallenges[] Total_Chalenges = [];
    /// <summary>
    /// The position in this array is the level index used for progress, texts and completion
    /// records, so reordering it attaches saved progress to other levels.
    /// </summary>
    public ButtonElements[] Buttons_Textures = [];
    public Button? m_unlockNextLevelButton;
    public Button? m_unlockAllLevelsButton;
    public Text? m_adCountText;
    public int m_adCount;
    public int m_maxAdCount = 10;
    /// <summary>
    /// Takes effect only while TestLevels is set: OnEnable then copies it over the stored progress
    /// at each opening.
    /// </summary>
    public int LevelsCleared;
    public bool TestLevels;

    public const string LogLevelCleared = "Level Cleared Index  :   ";
    public const string LogMissionSelected = "MissionSelected Index  :   ";
    public const string LogNoUnlockAll = "<color=yellow>UnlockLevelsAdButton is not assigned in the inspector!</color>";
    public const string LogNoUnlockNext = "<color=yellow>UnlockNextLevelButton is not assigned in the inspector!</color>";
    public const string LogNoAds = "<color=red>OvrelAdsManager instance is null. Make sure it is initialized before accessing.</color>";
    public const string CompletedText = "Completed";
    /// <summary>
    /// Takes the watched and the needed adverts: 3 of 10 gives "WATCH AD (3/10)".
    /// </summary>
    public const string AdCountFormat = "WATCH AD ({0}/{1})";

    /// <summary>Raised after a level was chosen, with its level index, so the screen can restyle itself.</summary>
    public event Action<int>? LevelChosen;

    /// <summary>The level index described on the details panel now (−1 before the first choice).</summary>
    public int chosenLevel { get; private set; } = -1;

    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;
    /// <summary>
    /// The manager whose events were joined. RewardedAds.Instance can change while the screen is
    /// open, so unsubscribing must go through this reference.
    /// </summary>
    IRewardedAds? _subscribed;
    bool _bound;

    int N => Buttons_Textures.Length;

    public override void Awake()
    {
        // The table comes first because ChallengeCount, which sizes each new record, reads it.
        // Records that already exist are kept, so earned flags survive.
        TotalChallengesData();
        for (int i = 0; i < N; i++)
        {
            var key = PrefKeys.CompletionData(i);
            if (Prefs.HasKey(key)) continue;
            var record = new ChallengeCompletionData { completedChallenges = new bool[ChallengeCount(i)] };
            Prefs.SetString(key, JsonText.ToJson(record));
        }
    }

    public override void OnEnable()
    {
        if (TestLevels) Prefs.SetInt(PrefKeys.LevelsCleared, LevelsCleared);
        int l = Prefs.GetInt(PrefKeys.LevelsCleared);
        if (l < 0)
        {
            Prefs.SetInt(PrefKeys.LevelsCleared, 0);
            l = Prefs.GetInt(PrefKeys.LevelsCleared);
            Log.Info(LogLevelCleared + l.ToString(Inv));
        }
        // UnlockLevelsInit places the next-level button from this value, so it must hold the
        // 0-based l until then. MissionSelected later overwrites it with a 1-based number: with l
        // = 2 the store holds 2 during placement and 3 afterwards. Preselecting first would move
        // the button one level too far.
        Prefs.SetInt(PrefKeys.MissionSelected, l);
        Log.Info(LogLevelCleared + l.ToString(Inv));
        Log.Info(LogMissionSelected + l.ToString(Inv));
        for (int i = 0; i < N; i++)
        {
            Buttons_Textures[i].LevelName = At(MissionNames, i);
            Buttons_Textures[i].MissionObjective = At(MissionDetails, i);
        }
        UnlockLevelsInit();
        CheckLevels();
        InitializeStarsandTicks();
        // After the last level is cleared progress reads N, one past the map: the last level stays preselected.
        if (N > 0) MissionSelected(Math.Min(l, N - 1));
    }

    public override void OnDisable() => RemoveUnlockLevelListeners();

    static string At(string[] a, int i) => i < a.Length ? a[i] ?? "" : "";

    /// <summary>Number of challenges of level index i.</summary>
    public int ChallengeCount(int i) => i >= 0 && i < N ? Buttons_Textures[i].TotalChellenges?.Length ?? 0 : 0;

    // ---- the challenge table ----

    public void TotalChallengesData()
    {
        // EnterChallengesData only grows arrays, so without this step entries past the campaign's
        // present rows would stay and raise ChallengeCount.
        ClearAllChallengeData();
        foreach (var (level, index, c) in Campaign.Current.ChallengeRows())
            EnterChallengesData(level, index, c.Text, c.Cash, c.Coins);
    }

    /// <summary>
    /// Sets one challenge and grows the level's array when needed, so rows may arrive in any order.
    /// With one entry and challengeIndex 2, the new array of three keeps entry 0 and gets blank
    /// entries 1 and 2 before index 2 is filled. Rows for levels without a button are dropped.
    /// </summary>
    public void EnterChallengesData(int buttonInd, int challengeIndex, string description, int money, int coins)
    {
        if (buttonInd < 0 || buttonInd >= N || challengeIndex < 0) return;
        var b = Buttons_Textures[buttonInd];
        var list = b.TotalChellenges;
        if (list == null || list.Length < challengeIndex + 1)
        {
            var grown = new Challenges[challengeIndex + 1];
            for (int j = 0; j < grown.Length; j++) grown[j] = list != null && j < list.Length ? list[j] : new Challenges();
            b.TotalChellenges = list = grown;
        }
        list[challengeIndex].Challenge_Discription_String = description;
        list[challengeIndex].Challenge_Money_String = money;
        list[challengeIndex].Challenge_Coins_String = coins;
    }

    public void ClearAllChallengeData()
    {
        foreach (var b in Buttons_Textures)
            if (b.TotalChellenges != null) b.TotalChellenges = [];
    }

    // ---- completion records ----

    /// <summary>The completion flags of level index i; a missing or unreadable record has none.</summary>
    public static bool[] ReadCompletion(int levelIndex)
    {
        // A missing key yields the empty record, which parses to no flags; the warning is left for
        // stored text that cannot be read as a record.
        var json = Prefs.GetString(PrefKeys.CompletionData(levelIndex), PrefKeys.EmptyCompletionData);
        if (JsonText.TryFromJson<ChallengeCompletionData>(json, out var rec) && rec != null) return rec.completedChallenges ?? [];
        Log.Warning($"<color=yellow>{PrefKeys.CompletionData(levelIndex)} is not a completion record; its challenges count as not done</color>");
        return [];
    }

    // ---- opening ----

    public void CheckLevels()
    {
        int l = Prefs.GetInt(PrefKeys.LevelsCleared);
        for (int i = 0; i < N; i++)
        {
            var b = Buttons_Textures[i];
            // LevelsCleared is a count, so used as an index it names the newest open level: with l
            // = 2, levels 0 to 2 are open and 3 onwards are locked.
            bool locked = i > l;
            b.LockTexture?.SetActive(locked);
            if (b.LevelNameBG != null) b.LevelNameBG.sprite = locked ? LevelLockedNameBG : LevelClearedNameBG;
            var button = b.myBtn?.GetComponent<Button>();
            if (button != null && !locked)
            {
                // The map is painted at each opening, so old handlers go first; otherwise one
                // click would run MissionSelected several times.
                button.onClick.RemoveAllListeners();
                // The lambda needs its own copy: a for loop shares one i, which would equal N by
                // the time of a click, and MissionSelected ignores N.
                int k = i;
                button.onClick.AddListener(() => MissionSelected(k));
            }
            if (b.LevelPathFill != null)
            {
                // With l = 3, segments 0 and 1 are full, segment 2 starts empty for its effect to
                // fill, and the rest stay empty.
                b.LevelPathFill.fillAmount = i < l - 1 ? 1f : 0f;
                if (i == l - 1) b.LevelPathFill.GetComponent<LevelPathFillEffect>()?.Play();
            }
        }
    }

    public void InitializeStarsandTicks()
    {
        for (int i = 0; i < N && i < Prefs.GetInt(PrefKeys.LevelsCleared); i++)
        {
            var b = Buttons_Textures[i];
            int c = ReadCompletion(i).Count(f => f);
            int total = ChallengeCount(i);
            // Two of three done gives about 0.67; the cast prevents integer division and the check
            // avoids dividing by zero. A level without challenges gets no stars but does get its
            // tick, since 0 >= 0.
            if (b.StarsLevelBtn != null) b.StarsLevelBtn.fillAmount = total > 0 ? c / (float)total : 0f;
            b.Tick?.SetActive(c >= total);
        }
    }

    // ---- choosing a level ----

    public void MissionSelected(int k)
    {
        // An index outside the map leaves the store, the panel and chosenLevel untouched.
        if (k < 0 || k >= N) return;
        // Stored 1-based: level index 2 becomes mission 3, the same number that picks the
        // CompletedChallenges key below.
        Prefs.SetInt(PrefKeys.MissionSelected, k + 1);
        var flags = ReadCompletion(k);
        for (int i = 0; i < N; i++)
            if (i != k) Buttons_Textures[i].GraphicsImage?.SetActive(false);

        var b = Buttons_Textures[k];
        Prefs.SetString(PrefKeys.ClearMessage, At(clearMessages, k));
        Prefs.SetString(PrefKeys.FailedMessage, At(failedMessages, k));
        Prefs.SetString(PrefKeys.LevelName, b.LevelName);
        Prefs.SetString(PrefKeys.LevelObjective, b.MissionObjective);

        var list = b.TotalChellenges ?? [];
        int count = list.Length;
        for (int j = 0; j < TotalChallengesObjects.Length; j++) TotalChallengesObjects[j]?.SetActive(j < count);
        for (int j = 0; j < count; j++)
        {
            // With fewer label rows than challenges, row is null and the challenge text still
            // reaches the store.
            var row = j < Total_Chalenges.Length ? Total_Chalenges[j] : null;
            if (j < flags.Length && flags[j])
            {
                if (row?.Challenge_Discription_Text != null) row.Challenge_Discription_Text.text = CompletedText;
                Prefs.SetString(PrefKeys.Challenges(j), CompletedText);
            }
            else
            {
                var c = list[j];
                if (row?.Challenge_Discription_Text != null) row.Challenge_Discription_Text.text = c.Challenge_Discription_String;
                Prefs.SetString(PrefKeys.Challenges(j), c.Challenge_Discription_String);
                if (row?.Challenge_Money_Text != null) row.Challenge_Money_Text.text = c.Challenge_Money_String.ToString(Inv);
                if (row?.Challenge_Coins_Text != null) row.Challenge_Coins_Text.text = c.Challenge_Coins_String.ToString(Inv);
            }
        }

        if (Level_Name != null) Level_Name.text = b.LevelName;
        if (Level_Objective != null) Level_Objective.text = b.MissionObjective;
        b.GraphicsImage?.SetActive(true);
        if (TypeFillImage != null) TypeFillImage.fillAmount = b.TypeValue;
        if (_Type_Text != null) _Type_Text.text = b.Type_Text;

        // This counter is separate from the flags that choose the row texts. Its result replaces
        // the star fill that InitializeStarsandTicks set for this level, because OnEnable
        // preselects last.
        float stars = count > 0 ? Prefs.GetInt(PrefKeys.CompletedChallenges(k + 1)) / (float)count : 0f;
        if (b.StarsLevelBtn != null) b.StarsLevelBtn.fillAmount = stars;
        if (StarsMain != null) StarsMain.fillAmount = stars;
        // Set before the event, so a handler that reads chosenLevel or the store sees the new
        // choice.
        chosenLevel = k;
        LevelChosen?.Invoke(k);
    }

    /// <summary>
    /// Counts one more level as cleared in the store. Nothing is repainted here; the map follows
    /// when it is next opened.
    /// </summary>
    public void SkipTutorials()
    {
        int l = Prefs.GetInt(PrefKeys.LevelsCleared) + 1;
        Prefs.SetInt(PrefKeys.LevelsCleared, l);
        Log.Info(l.ToString(Inv));
    }

    // ---- unlocking by adverts ----

    string AdCaption => string.Format(Inv, AdCountFormat, m_adCount, m_maxAdCount);

    /// <summary>
    /// Reads the advert count and decides whether the unlock offer is shown. A pass that reaches
    /// the end adds handlers, so RemoveUnlockLevelListeners must run before the next one, as
    /// OnEnable and OnDisable arrange.
    /// </summary>
    public void UnlockLevelsInit()
    {
        // Kept because the next line overwrites m_adCount: once this screen has counted to the
        // maximum, the offer stays closed even if the store reads lower.
        int before = m_adCount;
        m_adCount = Prefs.GetInt(PrefKeys.UnlockLevelsAdCount);
        if (m_adCountText != null) m_adCountText.text = AdCaption;
        int l = Prefs.GetInt(PrefKeys.LevelsCleared);
        // Every level already open (N − 1, or N once the last one is cleared), or the adverts all watched:
        // nothing left to offer.
        if (Math.Max(before, m_adCount) >= m_maxAdCount || l >= N - 1)
        {
            m_unlockAllLevelsButton?.sceneObject.SetActive(false);
            m_unlockNextLevelButton?.sceneObject.SetActive(false);
            return;
        }
        if (m_unlockAllLevelsButton == null) { Log.Warning(LogNoUnlockAll); return; }
        if (m_unlockNextLevelButton == null) { Log.Warning(LogNoUnlockNext); return; }
        // Shown again when the offer comes back (progress cleared while the menu stayed open).
        m_unlockAllLevelsButton.sceneObject.SetActive(true);
        SetUnlockLevelBtnRect();
        m_unlockAllLevelsButton.onClick.AddListener(OnUnlockAllLevelsButton);
        m_unlockNextLevelButton.onClick.AddListener(OnUnlockNextButton);
        _bound = true;
        var ads = RewardedAds.Instance;
        if (ads != null)
        {
            ads.EVENT_UNLOCK_ALL_LEVELS_AD_COMPLETE += UnlockAllLevels;
            ads.EVENT_UNLOCK_NEXT_LEVEL_AD_COMPLETE += UnlockNextLevel;
            _subscribed = ads;
        }
        else Log.Error(LogNoAds);
    }

    /// <summary>
    /// Hangs the next-level button on the first locked level: OnEnable has stored l, so l = 2 gives
    /// t = 3. The button is hidden first, so an early return does not leave it on an old level.
    /// </summary>
    public void SetUnlockLevelBtnRect()
    {
        if (m_unlockNextLevelButton == null) return;
        int t = Prefs.GetInt(PrefKeys.MissionSelected) + 1;
        var o = m_unlockNextLevelButton.sceneObject;
        o.SetActive(false);
        if (t >= N - 1 || t < 0) return;
        var host = Buttons_Textures[t].myBtn;
        if (host == null) return;
        o.transform.SetParent(host.transform, false);
        var rt = o.Rect();
        rt.anchorMin = rt.anchorMax = new Vector2(0f, 0.5f);
        rt.anchoredPosition = new Vector2(-84.81f, 30.97f);
        o.SetActive(true);
    }

    /// <summary>
    /// Clearing _bound and _subscribed lets this run twice, or without a completed
    /// UnlockLevelsInit, with no effect.
    /// </summary>
    public void RemoveUnlockLevelListeners()
    {
        if (_bound)
        {
            m_unlockAllLevelsButton?.onClick.RemoveListener(OnUnlockAllLevelsButton);
            m_unlockNextLevelButton?.onClick.RemoveListener(OnUnlockNextButton);
            _bound = false;
        }
        if (_subscribed != null)
        {
            _subscribed.EVENT_UNLOCK_ALL_LEVELS_AD_COMPLETE -= UnlockAllLevels;
            _subscribed.EVENT_UNLOCK_NEXT_LEVEL_AD_COMPLETE -= UnlockNextLevel;
            _subscribed = null;
        }
    }

    public void OnUnlockAllLevelsButton()
    {
        if (m_adCount >= m_maxAdCount) return;
        var ads = RewardedAds.Instance;
        if (ads == null) { Log.Error(LogNoAds); return; }
        // The code must be set before the advert is requested: the manager picks the completion
        // event from it, and DesktopRewardedAds does so inside ShowRewardedAd.
        ads.rewardNumber = RewardNumbers.UnlockAllLevels;
        ads.ShowRewardedAd();
    }

    public void OnUnlockNextButton()
    {
        var ads = RewardedAds.Instance;
        if (ads == null) { Log.Error(LogNoAds); return; }
        ads.rewardNumber = RewardNumbers.UnlockNextLevel;
        ads.ShowRewardedAd();
    }

    /// <summary>
    /// Runs once per watched advert. With m_maxAdCount at 10, adverts 1 to 9 store the count and
    /// update the caption; the tenth also stores N − 1, the last index, so CheckLevels finds
    /// nothing beyond it to lock.
    /// </summary>
    public void UnlockAllLevels()
    {
        m_adCount++;
        if (m_adCount >= m_maxAdCount)
        {
            Prefs.SetInt(PrefKeys.LevelsCleared, N - 1);
            m_unlockAllLevelsButton?.sceneObject.SetActive(false);
            ReloadActiveScene();
        }
        Prefs.SetInt(PrefKeys.UnlockLevelsAdCount, m_adCount);
        Prefs.Flush();
        if (m_adCountText != null) m_adCountText.text = AdCaption;
    }

    public void UnlockNextLevel()
    {
        int l = Prefs.GetInt(PrefKeys.LevelsCleared);
        // At N − 1 the last level is already open; one step more would count it as cleared.
        if (l >= N - 1) return;
        Prefs.SetInt(PrefKeys.LevelsCleared, l + 1);
        Prefs.Flush();
        ReloadActiveScene();
    }

    static void ReloadActiveScene()
    {
        // Without an active scene, or with a name Scenes does not know, nothing reloads and the
        // stored progress shows at the next opening.
        var s = Scenes.activeScene;
        if (s != null && Scenes.Exists(s.name)) Scenes.LoadScene(s.name);
    }
}
