using System.Numerics;
using Kestrelon.Engine;
using Kestrelon.Engine.UI;

namespace Kestrelon.Game;

/// <summary>An opening the player can move on or skip: the camera flight and the cinematic.</summary>
public interface IOpening
{
    /// <summary>Go on from a stop (the caption's next).</summary>
    void Next();
    /// <summary>Cut the opening short; asked again while already cutting short, end at once.</summary>
    void Skip();
}

/// <summary>
/// Which opening holds the battle before the mission starts, and the hand-over to the mission: the
/// same start the briefing's start button makes.
/// </summary>
public static class BattleOpening
{
    static Component? _current;
    static int _endedFrame = -1, _endedScene = -1;

    /// <summary>The opening in charge; none once the battle has ended (an end screen takes the keys).</summary>
    public static IOpening? Current =>
        _current is { destroyed: false } c && c.sceneObject.activeInHierarchy && !GameManager.GameOver && !GameManager.LevelCleared ? (IOpening)c : null;
    public static bool Running => Current != null;

    /// <summary>
    /// The opening has the keys: it runs, or it ended this very frame (the Escape that skipped it must
    /// not go on to pause the battle it handed over to). Only in the scene it ended in: a later
    /// battle's frame count may meet the same number.
    /// </summary>
    public static bool HoldsKeys => Running || _endedFrame == Time.frameCount && _endedScene == Scenes.loadCount;

    public static void Begin<T>(T opening) where T : Component, IOpening
    {
        _current = opening;
        var flow = gamplaymanager.instance;
        // The briefing card and the battle display make way for the view.
        flow?.InstructionsMenu?.Hide();
        flow?.gamplaymenu?.Hide();
        OpeningPanel.instance?.Open();
    }

    /// <summary>The opening is over; with nothing following it, the mission starts.</summary>
    public static void End(Component opening, SceneObject? next = null)
    {
        if (_current == opening) _current = null;
        _endedFrame = Time.frameCount;
        _endedScene = Scenes.loadCount;
        if (next != null && !next.destroyed && next.GetComponent<IOpening>() is Component following)
        {
            // The following opening takes over: it holds the view from now, the mission waits for it.
            _current = following;
            next.SetActive(true);
            return;
        }
        OpeningPanel.instance?.Close();
        StartMission();
    }

    /// <summary>The briefing's start: battle display up, the mission under way.</summary>
    public static void StartMission()
    {
        var flow = gamplaymanager.instance;
        if (flow == null) return;
        flow.InstructionsMenu?.Hide();
        flow.ShowMenu(flow.gamplaymenu);
        flow.ContinueToMission();
    }

    /// <summary>The drone, which the openings fly when no other rig is named.</summary>
    public static Transform? DroneRig(Transform? named)
    {
        if (named != null) return named;
        var pc = GameManager.instance?.P_Controlar ?? Component.FindObjectOfType<PlayerController>();
        if (pc != null) return pc.transform;
        return SceneObject.Find("Fighter")?.transform;
    }
}

/// <summary>
/// The view while an opening runs: black bars above and below, the mission's name, a skip button,
/// and at each stop a caption with the stop's briefing line typed out and a next button.
/// Escape, Enter, Space and the pad's A, B or Start skip; the right arrow or the pad's right
/// bumper goes on; a click on the caption finishes its line at once.
/// </summary>
public class OpeningPanel : Component
{
    public static OpeningPanel? instance;

    /// <summary>Everything the panel shows; the panel's own object stays awake to hear the keys.</summary>
    public SceneObject? View;
    public SceneObject? Caption;
    public InstructionsTyping? Lines;
    public Text? Title;
    public Button? SkipButton, NextButton, ContinueButton;
    /// <summary>The stop shown now and whether the opening has further stops after it.</summary>
    public int stopLine = -1;
    public bool lastStop;

    public override void Awake()
    {
        instance = this;
        SkipButton?.onClick.AddListener(Skip);
        NextButton?.onClick.AddListener(Next);
        ContinueButton?.onClick.AddListener(Next);
    }

    public override void OnDestroy() { if (instance == this) instance = null; }

    public void Open()
    {
        if (Title != null) Title.text = Prefs.GetString(PrefKeys.LevelName).ToUpperInvariant();
        Caption?.SetActive(false);
        stopLine = -1;
        View?.SetActive(true);
    }

    public void Close() { Caption?.SetActive(false); View?.SetActive(false); }

    public bool open => View != null && View.activeSelf;

    /// <summary>
    /// A stop of the opening: its briefing line typed in the caption. The last stop walks on
    /// through every line still unsaid before the opening goes on.
    /// </summary>
    public void ShowStop(int line, bool last)
    {
        stopLine = line;
        lastStop = last;
        if (Caption == null || Lines == null) return;
        Caption.SetActive(true);
        Lines.ShowLine(line);
        // A stop without a line of its own still offers the way on.
        if (line >= Lines.LineCount) Lines.EnableToContinue();
    }

    public bool captionShown => Caption != null && Caption.activeSelf;

    public void HideCaption() => Caption?.SetActive(false);

    public void Next()
    {
        if (!captionShown || Lines == null) return;
        // First the line, then the way on.
        if (Lines.isTyping) { Lines.FinishLine(); return; }
        if (lastStop && Lines.MessageNo + 1 < Lines.LineCount) { Lines.Next(); return; }
        HideCaption();
        BattleOpening.Current?.Next();
    }

    public void Skip() => BattleOpening.Current?.Skip();

    public override void Update()
    {
        if (!BattleOpening.Running)
        {
            // The battle ended under the opening: its view makes way for the end screen.
            if (open) Close();
            return;
        }
        if (Input.backKeyDown || Input.GetKeyDown(Key.Enter) || Input.GetKeyDown(Key.Space)
            || Input.GetButtonDown(GamepadButton.South) || Input.GetButtonDown(GamepadButton.East) || Input.GetButtonDown(GamepadButton.Start))
        {
            Skip();
            return;
        }
        if (Input.GetKeyDown(Key.Right) || Input.GetButtonDown(GamepadButton.RightBumper)) Next();
    }

    /// <summary>Builds the panel on the battle canvas (hidden until an opening opens it).</summary>
    public static OpeningPanel Build(Transform canvas)
    {
        var holder = UIFactory.Element("OpeningMenu", canvas).Rect().Stretch();
        var root = UIFactory.Element("View", holder.transform).Rect().Stretch();
        var top = UIFactory.Image(root.transform, "TopBar", new Color(0f, 0f, 0f, 0.88f));
        top.rectTransform.Place(new Vector2(0.5f, 1), Vector2.Zero, new Vector2(1920, 110), new Vector2(0.5f, 1));
        top.rectTransform.anchorMin = new Vector2(0, 1); top.rectTransform.anchorMax = new Vector2(1, 1);
        top.rectTransform.sizeDelta = new Vector2(0, 110);
        var bottom = UIFactory.Image(root.transform, "BottomBar", new Color(0f, 0f, 0f, 0.88f));
        bottom.rectTransform.Place(new Vector2(0.5f, 0), Vector2.Zero, new Vector2(1920, 110), new Vector2(0.5f, 0));
        bottom.rectTransform.anchorMin = new Vector2(0, 0); bottom.rectTransform.anchorMax = new Vector2(1, 0);
        bottom.rectTransform.sizeDelta = new Vector2(0, 110);

        var title = UIFactory.Label(top.transform, "Title", "", UiStyle.Title, TextAnchor.MiddleLeft, UiStyle.Amber);
        title.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(60, 0), new Vector2(1000, 60), new Vector2(0, 0.5f));
        var tag = UIFactory.Label(top.transform, "Tag", "MISSION BRIEFING", 22, TextAnchor.MiddleLeft, new Color(1, 1, 1, 0.7f));
        tag.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(60, -38), new Vector2(600, 30), new Vector2(0, 0.5f));

        var skip = UIFactory.Button(top.transform, "SkipButton", "SKIP  >>", null, 28);
        skip.GetComponent<RectTransform>()!.Place(new Vector2(1, 0.5f), new Vector2(-40, 0), new Vector2(240, 76), new Vector2(1, 0.5f));
        var skipHint = UIFactory.Label(top.transform, "SkipHint", "Esc / Enter", 22, TextAnchor.MiddleRight, new Color(1, 1, 1, 0.6f));
        skipHint.rectTransform.Place(new Vector2(1, 0.5f), new Vector2(-300, 0), new Vector2(200, 30), new Vector2(1, 0.5f));

        // The caption sits over the bottom bar, clear of the middle of the view.
        var caption = UIFactory.Image(root.transform, "Caption", new Color(0.02f, 0.03f, 0.04f, 0.82f));
        caption.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 40), new Vector2(1320, 200), new Vector2(0.5f, 0));
        var accent = UIFactory.Image(caption.transform, "Accent", UiStyle.Amber);
        accent.rectTransform.Place(new Vector2(0, 0.5f), Vector2.Zero, new Vector2(8, 200), new Vector2(0, 0.5f));
        accent.raycastTarget = false;
        var text = UIFactory.Label(caption.transform, "Text", "", 30, TextAnchor.UpperLeft);
        text.rectTransform.Place(new Vector2(0, 1), new Vector2(40, -22), new Vector2(1000, 124), new Vector2(0, 1));
        var lines = TypewriterText.On<InstructionsTyping>(text, 0.035f);
        var next = UIFactory.Button(caption.transform, "NextButton", "NEXT  >", null, 28);
        next.GetComponent<RectTransform>()!.Place(new Vector2(1, 0), new Vector2(-24, 24), new Vector2(220, 76), new Vector2(1, 0));
        var go = UIFactory.Button(caption.transform, "ContinueButton", "CONTINUE", null, 28);
        go.GetComponent<RectTransform>()!.Place(new Vector2(1, 0), new Vector2(-24, 24), new Vector2(220, 76), new Vector2(1, 0));
        lines.NextButton = next.sceneObject; lines.CloseButton = go.sceneObject;
        // Under the text, left of the buttons: a long first line runs the full width of the caption.
        var hint = UIFactory.Label(caption.transform, "Hint", "click: whole line    right arrow: next", 22, TextAnchor.LowerLeft, new Color(1, 1, 1, 0.5f));
        hint.rectTransform.Place(new Vector2(0, 0), new Vector2(40, 18), new Vector2(640, 28), new Vector2(0, 0));
        // A click anywhere on the caption finishes the line being typed.
        caption.AddComponent<ForwardClick>().to = lines;
        caption.sceneObject.SetActive(false);

        var panel = holder.sceneObject.AddComponent<OpeningPanel>();
        panel.View = root.sceneObject; panel.Caption = caption.sceneObject; panel.Lines = lines; panel.Title = title;
        panel.SkipButton = skip; panel.NextButton = next; panel.ContinueButton = go;
        root.sceneObject.SetActive(false);
        return panel;
    }
}

/// <summary>Passes a click on a box to the typewriter inside it.</summary>
public class ForwardClick : Component, IPointerClickHandler
{
    public TypewriterText? to;
    public void OnPointerClick(PointerEventData e) => to?.FinishLine();
}
