/*
 * Builds two sets of privacy UI from one question table: the popups asked over the opening screen,
 * and the screen where the answers are changed later. BuildConsent makes three cards with an owner
 * component for each, and ConsentStack then leaves only the front active card visible and
 * clickable. PrivacyScreen.Build makes a dialog whose buttons call Options, which writes Prefs;
 * while open, the screen reads Prefs back each frame to colour the chosen buttons. Both halves
 * pair cards, owners and handlers with the table by index, so the row order must match everywhere.
 */
using System.Numerics;
using Kestrelon.Engine;
using Kestrelon.Engine.UI;
using Kestrelon.Game.Settings;
using static Kestrelon.Game.Settings.PanelKit;

namespace Kestrelon.Game.Shell;

/// <summary>The wording of the three privacy questions, in the order they are asked.</summary>
public static class PrivacyTexts
{
    /// <summary>
    /// Row 0 is wired to the GDPR handlers, row 1 to CCPA and row 2 to COPPA in both builders,
    /// whose loops are fixed at three. A reordered row would show one question and store the answer
    /// to another. The keys must equal the ones Options writes.
    /// </summary>
    public static readonly (string key, string title, string question, string topic)[] Questions =
    {
        ("GDPR", "YOUR DATA", "Your progress stays on this computer. May we also use anonymous play figures to improve the game? (European data protection)", "Anonymous play figures (Europe)"),
        ("CCPA", "YOUR PRIVACY CHOICES", "May anonymous play figures be shared with the studio's partners? You can say no and still play everything. (Californian consumer privacy)", "Sharing with partners (California)"),
        ("COPPA", "AGE CHECK", "Are you 13 or older? Answering no turns every kind of data use off. (Children's online privacy)", "13 or older (children's privacy)"),
    };
}

/// <summary>Only the question on top of the pile takes keys and clicks, so the pad and arrows cannot reach the ones under it.</summary>
public sealed class ConsentStack : Component
{
    /// <summary>
    /// Kept in drawing order, back to front, so the last entry is the one the player sees first.
    /// </summary>
    public CanvasGroup?[] popups = [];
    public SceneObject? veil;

    public override void LateUpdate()
    {
        bool top = true, any = false;
        // The last in the list is drawn on top: the first question.
        for (int i = popups.Length - 1; i >= 0; i--)
        {
            var g = popups[i];
            // Closed or destroyed cards are skipped without using up the top place, so when the
            // last entry closes, the one before it becomes the front card in the next pass.
            if (g == null || g.destroyed || !g.sceneObject.activeSelf) continue;
            any = true;
            g.interactable = g.blocksRaycasts = top;
            g.alpha = top ? 1f : 0f;
            // A selection left outside the front card is dropped, otherwise the keys would still
            // act on a control behind it.
            if (top && EventSystem.current.navigationSelected is { } sel && !sel.sceneObject.transform.IsChildOf(g.transform))
                EventSystem.current.SetNavigationSelected(null);
            top = false;
        }
        // The veil is a child of the object this component sits on, so hiding it does not stop
        // LateUpdate, and it returns if a popup is shown again.
        veil?.SetActive(any);
    }
}

public static class PrivacyScreens
{
    /// <summary>The three consent popups over the opening screen, each asked until answered once.</summary>
    public static SceneObject BuildConsent(Transform parent)
    {
        // The questions answer to the arrows, d-pad, Enter and A as well as the mouse.
        EventSystem.current.navigation = true;
        var holder = UIFactory.Element("Consent", parent);
        holder.Rect().Stretch();
        var veil = UIFactory.Image(holder.transform, "Veil", new Color(0.01f, 0.02f, 0.03f, 0.8f));
        veil.rectTransform.Stretch();
        var stack = holder.AddComponent<ConsentStack>();
        stack.veil = veil.sceneObject;
        var popups = new SceneObject[3];
        // Built last-asked first, so the first question is drawn on top.
        for (int i = 2; i >= 0; i--)
        {
            // i is the row in the table, so popups[i] stays in asking order although the cards are
            // created in reverse.
            var (key, title, question, _) = PrivacyTexts.Questions[i];
            var card = UIFactory.Panel(holder.transform, key + "Popup");
            card.color = CardFill;
            card.rectTransform.Place(Centre, Vector2.Zero, new Vector2(780, 360));
            // ConsentStack works through this group; a card without one would be stored as null
            // below and skipped by the stack.
            card.AddComponent<CanvasGroup>();
            card.AddComponent<UIPopupEffect>();
            At(Label(card.transform, "Title", title, Title, TextAnchor.MiddleCenter, UiStyle.Amber), Top, 0, -20, 720, 50);
            var q = Label(card.transform, "Question", question, PanelKit.Body, TextAnchor.MiddleCenter);
            q.wrapping = true;
            q.rectTransform.Place(Centre, new Vector2(0, 20), new Vector2(700, 150));
            // Two short lines: one of them would not fit the card at a readable size.
            var step = Label(card.transform, "Step", $"{i + 1} of 3  ·  arrows or d-pad, then Enter or A\nchange your answers later in Settings → Privacy", Small, TextAnchor.MiddleCenter, new Color(1, 1, 1, 0.6f));
            At(step, Bottom, 0, 90, 720, 52);
            popups[i] = card.sceneObject;
        }
        var gdpr = holder.AddComponent<GDPR>(); gdpr.GDPRPopup = popups[0];
        var ccpa = holder.AddComponent<CCPA>(); ccpa.CCPAPopup = popups[1];
        // COPPA is handed the other two popups as well as its own, so all the cards must exist
        // before the owners are wired.
        var coppa = holder.AddComponent<COPPA>(); coppa.COPPAPopup = popups[2]; coppa.GDPRPopup = popups[0]; coppa.CCPAPopup = popups[1];
        ConsentQuestion[] owners = [gdpr, ccpa, coppa];
        for (int i = 0; i < 3; i++)
        {
            var o = owners[i];
            var t = popups[i].transform;
            At(PanelKit.Button(t, "MoreInfoButton", "MORE INFO", o.MoreInfo, null, PanelKit.Body), new Vector2(0, 0), 30, 26, 200, 56);
            // NO and YES are placed 230 apart and are 200 wide, which leaves a gap of 30 between
            // them.
            At(PanelKit.Button(t, "NoButton", "NO", o.SetStatusNo, null), new Vector2(1, 0), -260, 26, 200, 56);
            At(PanelKit.Button(t, "YesButton", "YES", o.SetStatusYes, Primary), new Vector2(1, 0), -30, 26, 200, 56);
        }
        stack.popups = [popups[2].GetComponent<CanvasGroup>(), popups[1].GetComponent<CanvasGroup>(), popups[0].GetComponent<CanvasGroup>()];
        return holder;
    }
}

/// <summary>
/// The privacy screen: the three answers, each changeable, a status line, "delete all data" behind a
/// confirmation that says what goes, and save (which starts over from the opening scene).
/// </summary>
public sealed class PrivacyScreen : OverlayScreen
{
    public Options? options;
    /// <summary>
    /// One entry per question, filled by Build, so that Refresh can find both buttons from the
    /// stored key.
    /// </summary>
    readonly List<(string key, Button yes, Button no)> _rows = new();

    public static PrivacyScreen? instance;
    public override void Awake() { base.Awake(); instance = this; }
    /// <summary>
    /// The static is cleared only if it still points here, so destroying an older screen does not
    /// wipe the reference to a newer one.
    /// </summary>
    public override void OnDestroy() { base.OnDestroy(); if (instance == this) instance = null; }

    protected override void Opened()
    {
        // Without this, the message from the last visit would still be showing.
        if (options?.ConsoleText != null) options.ConsoleText.text = "";
        Refresh();
    }

    /// <summary>
    /// Reading the answers every frame means a press handled by Options, or a full delete, shows up
    /// without Options knowing this screen.
    /// </summary>
    public override void Update()
    {
        if (!isOpen) return;
        Refresh();
        HandleBack();
    }

    void Refresh()
    {
        foreach (var (key, yes, no) in _rows)
        {
            // -1 stands for no answer. It matches neither 1 nor 0, so neither button of that row
            // is lit, as happens after everything is deleted.
            int v = Prefs.HasKey(key) ? Prefs.GetInt(key) : -1;
            yes.GetComponent<Image>()!.color = v == 1 ? Chosen : UiStyle.ButtonFill;
            no.GetComponent<Image>()!.color = v == 0 ? Chosen : UiStyle.ButtonFill;
        }
    }

    /// <summary>
    /// Runs from the confirmation's OK button. The confirmation closes first, so the message Modify
    /// writes is not hidden behind it.
    /// </summary>
    public void DeleteEverything()
    {
        confirm?.SetActive(false);
        options?.Modify();
    }

    public static PrivacyScreen Build(int sortingOrder = 62)
    {
        var canvas = PanelKit.Canvas("PrivacyCanvas", sortingOrder);
        // The component sits on the canvas and root is the dialog under it, so switching root off
        // at the end hides the menu without disabling the component.
        var s = canvas.AddComponent<PrivacyScreen>();
        var (root, card) = Dialog(canvas.transform, "PrivacyMenu", 900, 560, "PRIVACY");
        s.root = root;
        var o = card.sceneObject.AddComponent<Options>();
        s.options = o;
        var rows = UIFactory.Element("Questions", card);
        rows.Rect().Place(TopLeft, new Vector2(40, -90), new Vector2(820, 220), TopLeft);
        o.OptionsCanvas = rows;
        // Both arrays follow the order of PrivacyTexts.Questions; entry i has to write the key of
        // row i.
        Action[] yes = [o.GDPRYES, o.CCPAYES, o.COPPAYES], no = [o.GDPRNO, o.CCPANO, o.COPPANO];
        for (int i = 0; i < 3; i++)
        {
            var (key, _, _, topic) = PrivacyTexts.Questions[i];
            var r = UIFactory.Element(key + "Row", rows.transform);
            // Rows are 60 high and 70 apart: the third starts at 140 and ends at 200, inside the
            // container's 220. A fourth would end at 270 and need a taller one.
            r.Rect().Place(TopLeft, new Vector2(0, -i * 70), new Vector2(820, 60), TopLeft);
            At(Label(r.transform, "Label", topic, PanelKit.Body), Left, 0, 0, 440, 50);
            var y = At(PanelKit.Button(r.transform, key + "Yes", "YES", yes[i]), Left, 470, 0, 160, 52);
            var n = At(PanelKit.Button(r.transform, key + "No", "NO", no[i]), Left, 650, 0, 160, 52);
            s._rows.Add((key, y, n));
        }
        o.ConsoleText = Label(card, "ConsoleText", "", PanelKit.Body, TextAnchor.MiddleCenter, UiStyle.Amber);
        o.ConsoleText.rectTransform.Place(Centre, new Vector2(0, -60), new Vector2(820, 64));
        o.ConsoleText.wrapping = true;

        // Made without a handler because the confirmation does not exist yet; AskFirst is added
        // below, once s.confirm is set.
        var del = At(PanelKit.Button(card, "DeleteAllButton", "DELETE ALL DATA", null, Danger, PanelKit.Body), new Vector2(0, 0), 40, 28, 260, 56);
        At(PanelKit.Button(card, "SaveButton", "SAVE AND RESTART", o.Save, Primary, PanelKit.Body), Bottom, 0, 28, 260, 56);
        At(PanelKit.Button(card, "CloseButton", "CLOSE", s.Close, null, PanelKit.Body), new Vector2(1, 0), -40, 28, 200, 56);

        var (confirm, box) = Dialog(canvas.transform, "DeleteAllConfirm", 700, 340, "DELETE EVERYTHING?");
        var msg = Label(box, "Message", "This deletes everything: every mission and star, all cash and coins, the hangar's drones and upgrades, your pilot profile and your privacy answers. It cannot be undone. (Window, sound and key settings stay.)", PanelKit.Body, TextAnchor.MiddleCenter);
        msg.wrapping = true;
        msg.rectTransform.Place(Centre, new Vector2(0, 16), new Vector2(620, 150));
        At(PanelKit.Button(box, "CancelButton", "CANCEL", () => confirm.SetActive(false)), new Vector2(0, 0), 40, 26, 260, 56);
        At(PanelKit.Button(box, "OkButton", "DELETE EVERYTHING", s.DeleteEverything, Danger, PanelKit.Body), new Vector2(1, 0), -40, 26, 300, 56);
        confirm.SetActive(false);
        s.confirm = confirm;
        del.onClick.AddListener(s.AskFirst);

        root.SetActive(false);
        return s;
    }
}
