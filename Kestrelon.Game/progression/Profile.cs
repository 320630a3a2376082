using System.Globalization;
using System.Text;
using Kestrelon.Engine;
using Kestrelon.Engine.UI;
using Kestrelon.Game.Shell;

namespace Kestrelon.Game.Progression;

/// <summary>What a captain's name may hold: printable text of limited length, stored and shown as typed.</summary>
public static class PlayerNames
{
    /// <summary>Letters (text elements, so an accented letter or an emoji counts once), what fits the profile strip.</summary>
    public const int MaxLength = 16;

    /// <summary>
    /// The name to store: control characters and the invisible direction overrides (which could make a name
    /// read differently from what it holds) are dropped, white space runs become one space, the ends are
    /// trimmed, and the length is capped. Empty when nothing printable is left.
    /// </summary>
    public static string Clean(string? typed)
    {
        if (string.IsNullOrEmpty(typed)) return "";
        var sb = new StringBuilder(typed.Length);
        bool space = false;
        foreach (var r in typed.EnumerateRunes())
        {
            if (Rune.IsWhiteSpace(r)) { space = sb.Length > 0; continue; }
            if (Rune.IsControl(r) || IsInvisibleFormat(r)) continue;
            if (space) { sb.Append(' '); space = false; }
            sb.Append(r.ToString());
        }
        var s = sb.ToString();
        var e = StringInfo.GetTextElementEnumerator(s);
        int n = 0, cut = s.Length;
        while (e.MoveNext()) { if (n == MaxLength) { cut = e.ElementIndex; break; } n++; }
        return s[..cut].TrimEnd();
    }

    static readonly string[] Callsigns = { "Falcon", "Osprey", "Harrier", "Merlin", "Kestrel", "Hobby", "Peregrine", "Goshawk", "Buzzard", "Saker" };
    static int _nextCallsign = Environment.TickCount & 0xFF;

    /// <summary>A ready-made name, a different one each time.</summary>
    public static string Callsign() => Callsigns[(_nextCallsign++ & 0x7FFFFFFF) % Callsigns.Length];

    /// <summary>Characters the field accepts while typing (the cap and the rest are applied by <see cref="Clean"/>).</summary>
    public static bool Typeable(char c) => !char.IsControl(c) && !IsInvisibleFormat(new Rune(char.IsSurrogate(c) ? 'a' : c));

    static bool IsInvisibleFormat(Rune r)
    {
        int v = r.Value;
        return v is >= 0x202A and <= 0x202E or >= 0x2066 and <= 0x2069 or 0x200E or 0x200F or 0x061C or 0xFEFF or >= 0x200B and <= 0x200D;
    }
}

/// <summary>The profile's countries: codes by button index, and the flag each is shown with.</summary>
public static class Countries
{
    public static readonly string[] Codes = { "US", "UK", "ZA", "DE", "FR", "IN", "CH", "PK", "KR", "AU" };

    /// <summary>The flag picture of a stored code ("UK" is drawn as the "gb" flag); null for anything else.</summary>
    public static string? FlagSprite(string code)
    {
        int i = Array.IndexOf(Codes, code);
        if (i < 0) return null;
        return "flag_" + (code == "UK" ? "gb" : code.ToLowerInvariant());
    }

    public static string Name(string code)
        => FlagSprite(code) is { } f && Sprites.countryNames.TryGetValue(f[5..], out var n) ? n : code;
}

/// <summary>What the profile's choice panels share: their buttons' single actions and the marker over the chosen one.</summary>
static class Marker
{
    /// <summary>Button i calls <paramref name="act"/>(i), and nothing else.</summary>
    public static void Bind(Button[] buttons, Action<int> act)
    {
        for (int i = 0; i < buttons.Length; i++)
        {
            int index = i;
            Bind(buttons[i], () => act(index));
        }
    }

    public static void Bind(Button? b, Action act)
    {
        if (b == null) return;
        b.onClick.RemoveAllListeners();
        b.onClick.AddListener(act);
    }

    /// <summary>Moves a selection marker over a button, covering it exactly, and shows it.</summary>
    public static void Over(SceneObject? marker, Button? button)
    {
        if (marker == null || button == null) return;
        marker.transform.SetParent(button.transform, false);
        var rt = marker.Rect();
        rt.anchorMin = new System.Numerics.Vector2(0, 0);
        rt.anchorMax = new System.Numerics.Vector2(1, 1);
        rt.anchoredPosition = System.Numerics.Vector2.Zero;
        rt.sizeDelta = System.Numerics.Vector2.Zero;
        marker.SetActive(true);
    }
}

/// <summary>The name and country steps of the profile set-up.</summary>
public class NamePanelManager : Component
{
    public SceneObject? m_nameAgePanel, m_countryPanel, m_avatarPanel, m_levelSelectionPanel;
    public Button? nameDoneButton, countryDoneButton;
    public SceneObject? m_countrySelectorImage;
    public InputField? m_nameInputField;
    public Button[] m_countryButtons = Array.Empty<Button>();
    public string m_selectedCountryCode = "";

    public const string PLAYER_NAME_KEY = "PlayerName";
    public const string PLAYER_COUNTRY_KEY = "PlayerCountry";
    public const string PLAYER_SETUP_KEY = "Set";

    /// <summary>Called when the set-up is skipped because it was done before (the menu goes on to level selection).</summary>
    public Action? onFinished;
    /// <summary>Says why a name was refused, beside the field.</summary>
    public Text? m_nameHint;

    static NamePanelManager? _shown;
    /// <summary>The set-up is on screen (it takes the whole screen, so nothing behind it may be pointed at).</summary>
    public static bool Showing => _shown != null && !_shown.destroyed && _shown.sceneObject.activeInHierarchy;

    public override void OnEnable()
    {
        _shown = this;
        if (m_nameInputField != null) m_nameInputField.text = "";
        m_countrySelectorImage?.SetActive(false);
        if (Prefs.GetInt(PLAYER_SETUP_KEY) == 1)
        {
            sceneObject.SetActive(false);
            m_nameAgePanel?.SetActive(false);
            m_countryPanel?.SetActive(false);
            m_avatarPanel?.SetActive(false);
            m_levelSelectionPanel?.SetActive(true);
            onFinished?.Invoke();
            return;
        }
        m_nameAgePanel?.SetActive(true);
        m_countryPanel?.SetActive(false);
        m_avatarPanel?.SetActive(false);
        m_levelSelectionPanel?.SetActive(false);
        Marker.Bind(m_countryButtons, OnCountrySelected);
        Marker.Bind(nameDoneButton, OnSubmitNameAndAge);
        Marker.Bind(countryDoneButton, Done);
        if (m_nameInputField != null)
        {
            m_nameInputField.characterValidation = PlayerNames.Typeable;
            m_nameInputField.ActivateInputField();
        }
    }

    public override void OnDisable()
    {
        foreach (var b in m_countryButtons) b?.onClick.RemoveAllListeners();
        nameDoneButton?.onClick.RemoveAllListeners();
        countryDoneButton?.onClick.RemoveAllListeners();
    }

    public void OnSubmitNameAndAge()
    {
        var name = PlayerNames.Clean(m_nameInputField?.text);
        if (name.Length == 0)
        {
            Log.Warning("Please enter a valid name.");
            if (m_nameHint != null) m_nameHint.text = "Please enter a valid name.";
            return;
        }
        if (m_nameHint != null) m_nameHint.text = "";
        Prefs.SetString(PLAYER_NAME_KEY, name);
        Prefs.Flush();
        m_nameAgePanel?.SetActive(false);
        m_countryPanel?.SetActive(true);
        ShowInterstitial();
    }

    public void OnCountrySelected(int index)
    {
        if ((uint)index >= (uint)Countries.Codes.Length) { Log.Warning("Invalid country index."); return; }
        m_selectedCountryCode = Countries.Codes[index];
        Prefs.SetString(PLAYER_COUNTRY_KEY, m_selectedCountryCode);
        Prefs.SetInt(PLAYER_SETUP_KEY, 1);
        Prefs.Flush();
        if (index < m_countryButtons.Length) Marker.Over(m_countrySelectorImage, m_countryButtons[index]);
        Log.Info("Country selected: " + m_selectedCountryCode);
    }

    public void Done()
    {
        m_countryPanel?.SetActive(false);
        m_avatarPanel?.SetActive(true);
        ShowInterstitial();
    }

    public void ResetAll()
    {
        Prefs.SetInt(PLAYER_SETUP_KEY, 0);
        sceneObject.SetActive(true);
    }

    internal static void ShowInterstitial()
    {
        if (OvrelAdsManager.Instance is { } ads && OvrelAdsManager.InterstitialsOn) ads.ShowInterstitialAd();
    }
}

/// <summary>The avatar step of the profile set-up.</summary>
public class AvatarSelector : Component
{
    public Button[] m_avatarButtons = Array.Empty<Button>();
    public Button? doneButton;
    public SceneObject? m_avatartSelectorImage;
    public SceneObject? avatarPanel, leveSelectionPanel;
    public MenuManger? m_menuManager;
    /// <summary>Called once the set-up is over, so the menu can make level selection its current screen.</summary>
    public Action? onFinished;
    public string m_selectedAvatarCode = "";

    public const string PLAYER_AVATAR_INDEX_KEY = "PlayerAvatarIndex";
    public static readonly string[] Codes = { "1", "2", "3", "4", "5" };

    public override void OnEnable()
    {
        m_avatartSelectorImage?.SetActive(false);
        Marker.Bind(m_avatarButtons, OnAvatarSelected);
        Marker.Bind(doneButton, OnDone);
    }

    public override void OnDisable()
    {
        foreach (var b in m_avatarButtons) b?.onClick.RemoveAllListeners();
        doneButton?.onClick.RemoveAllListeners();
    }

    /// <summary>The stored avatar as a button index: 0 (the first) when none or no usable number is stored.</summary>
    public static int StoredIndex()
    {
        var s = Prefs.GetString(PLAYER_AVATAR_INDEX_KEY);
        return int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out int v) && v is >= 1 and <= 5 ? v - 1 : 0;
    }

    public void OnAvatarSelected(int index)
    {
        if ((uint)index >= (uint)Codes.Length) { Log.Warning("Invalid avatar index."); return; }
        m_selectedAvatarCode = Codes[index];
        Prefs.SetString(PLAYER_AVATAR_INDEX_KEY, m_selectedAvatarCode);
        Prefs.Flush();
        if (index < m_avatarButtons.Length) Marker.Over(m_avatartSelectorImage, m_avatarButtons[index]);
        Log.Info("Avatar selected: " + m_selectedAvatarCode);
    }

    public void OnDone()
    {
        Prefs.SetInt(NamePanelManager.PLAYER_SETUP_KEY, 1);
        Prefs.Flush();
        m_menuManager?.UpdateProfile();
        avatarPanel?.SetActive(false);
        leveSelectionPanel?.SetActive(true);
        onFinished?.Invoke();
        NamePanelManager.ShowInterstitial();
    }
}
