using Kestrelon.Engine;

namespace Kestrelon.Game.Shell;

/// <summary>
/// One privacy question, asked until it is answered once: its popup shows while its key is absent. The three
/// questions sit on one object, because declining the children's question declines the other two as well.
/// </summary>
public abstract class ConsentQuestion : Component
{
    public string DevWebPage = PrivacyPage;
    public const string PrivacyPage = "https://kestrelon-ops.example.com/privacy";

    protected abstract string KeyName { get; }
    protected abstract SceneObject? Popup { get; set; }
    /// <summary>The store is written to disk at once after the answer.</summary>
    protected virtual bool FlushAfterAnswer => false;

    public override void Awake() => CheckStatus();

    public void CheckStatus()
    {
        if (Prefs.HasKey(KeyName) && Popup != null) { Destroy(Popup); Popup = null; }
    }

    public override void Start()
    {
        if (Popup == null) return;
        bool asked = Prefs.HasKey(KeyName);
        if (asked && Popup.activeSelf) Popup.SetActive(false);
        else if (!asked && !Popup.activeSelf) Popup.SetActive(true);
    }

    public virtual void SetStatusYes() => Answer(1);
    public virtual void SetStatusNo() => Answer(0);

    protected void Answer(int value)
    {
        Prefs.SetInt(KeyName, value);
        if (FlushAfterAnswer) Prefs.Flush();
        Log.Info((value == 1 ? "User Agree with " : "User Not Agree with ") + KeyName);
        HidePopup();
    }

    internal void HidePopup() { if (Popup != null && Popup.activeSelf) Popup.SetActive(false); }

    public void MoreInfo()
    {
        // Only the game's own privacy page opens; the field is designer data, not outside input.
        if (DevWebPage == PrivacyPage) Screen.OpenURL(DevWebPage);
        else Log.Warning("Not opening an unknown address: " + DevWebPage);
    }

    /// <summary>Whether any consent popup is up in the scene (keys then go to it, not to the screen behind).</summary>
    public static bool AnyOpen
    {
        get
        {
            foreach (var q in FindObjectsOfType<ConsentQuestion>())
                if (q.Popup != null && !q.Popup.destroyed && q.Popup.activeInHierarchy) return true;
            return false;
        }
    }

    /// <summary>The keys of the answers, in the order the questions are asked.</summary>
    public static readonly string[] Keys = { "GDPR", "CCPA", "COPPA" };

    /// <summary>Clears the store but keeps the privacy answers (the first run's fresh start must not ask them twice).</summary>
    public static void ClearAllButAnswers()
    {
        var kept = new List<(string key, int value)>();
        foreach (var k in Keys) if (Prefs.HasKey(k)) kept.Add((k, Prefs.GetInt(k)));
        Prefs.DeleteAll();
        foreach (var (k, v) in kept) Prefs.SetInt(k, v);
    }
}

public class GDPR : ConsentQuestion
{
    public SceneObject? GDPRPopup;
    protected override string KeyName => "GDPR";
    protected override SceneObject? Popup { get => GDPRPopup; set => GDPRPopup = value; }
}

public class CCPA : ConsentQuestion
{
    public SceneObject? CCPAPopup;
    protected override string KeyName => "CCPA";
    protected override SceneObject? Popup { get => CCPAPopup; set => CCPAPopup = value; }
    protected override bool FlushAfterAnswer => true;
}

public class COPPA : ConsentQuestion
{
    public SceneObject? COPPAPopup;
    /// <summary>Not driven: declining goes through the twins on the same object.</summary>
    public SceneObject? GDPRPopup, CCPAPopup;
    protected override string KeyName => "COPPA";
    protected override SceneObject? Popup { get => COPPAPopup; set => COPPAPopup = value; }

    /// <summary>No to the children's question is no to all three.</summary>
    public override void SetStatusNo()
    {
        Prefs.SetInt("COPPA", 0);
        Prefs.SetInt("GDPR", 0);
        Prefs.SetInt("CCPA", 0);
        var ccpa = GetComponent<CCPA>();
        ccpa?.HidePopup();
        Log.Info("User Not Agree with CCPA");
        var gdpr = GetComponent<GDPR>();
        gdpr?.HidePopup();
        Log.Info("User Not Agree with GDPR");
        Log.Info("User Not Agree with COPPA");
        HidePopup();
    }
}
