using System.Numerics;
using Kestrelon.Engine;
using Kestrelon.Engine.UI;

namespace Kestrelon.Game;

/// <summary>
/// The typed briefing on the briefing card (a box of lines with repeat, next and close), the typed
/// objective on the battle display, and the typed cheer under the challenge banner.
/// </summary>
public class BriefingBox : Component
{
    public InstructionsTyping? Lines;
    public Text? Counter;
    public Button? RepeatButton, NextButton, CloseButton;
    /// <summary>Closed: the whole briefing stands in the box at once.</summary>
    public bool recap;
    int _shownNo = -1, _shownCount = -1;

    public override void Awake()
    {
        RepeatButton?.onClick.AddListener(Repeat);
        NextButton?.onClick.AddListener(() => { recap = false; Lines?.Next(); });
        CloseButton?.onClick.AddListener(Close);
    }

    public void Repeat()
    {
        if (Lines == null) return;
        if (recap) { recap = false; Lines.ShowLine(0); }
        else Lines.Repeat();
    }

    /// <summary>After the last line: every line together, to read again before the start.</summary>
    public void Close()
    {
        if (Lines == null || Lines.InsText == null) return;
        recap = true;
        Lines.CloseButton?.SetActive(false);
        Lines.InsText.text = string.Join("\n", GameManager.instance?.Instructions ?? []);
    }

    public override void Update()
    {
        if (Lines == null || Counter == null) return;
        int no = Lines.MessageNo, n = Lines.LineCount;
        if (no == _shownNo && n == _shownCount) return;
        _shownNo = no; _shownCount = n;
        Counter.text = n == 0 ? "" : TallyStrings.Of(Math.Min(no + 1, n)) + " / " + TallyStrings.Of(n);
    }

    /// <summary>The box of typed lines on the briefing card, where the static lines were.</summary>
    public static BriefingBox Build(Transform card)
    {
        var box = UIFactory.Image(card, "Briefing", new Color(1f, 1f, 1f, 0.06f));
        box.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -220), new Vector2(1080, 216), new Vector2(0.5f, 1));
        var accent = UIFactory.Image(box.transform, "Accent", UiStyle.Amber);
        accent.rectTransform.Place(new Vector2(0, 0.5f), Vector2.Zero, new Vector2(6, 216), new Vector2(0, 0.5f));
        accent.raycastTarget = false;
        var text = UIFactory.Label(box.transform, "Text", "", 27, TextAnchor.UpperLeft, new Color(1, 1, 1, 0.92f));
        text.rectTransform.Place(new Vector2(0, 1), new Vector2(30, -20), new Vector2(1020, 124), new Vector2(0, 1));
        var lines = TypewriterText.On<InstructionsTyping>(text, 0.03f);
        var counter = UIFactory.Label(box.transform, "Counter", "", 22, TextAnchor.MiddleLeft, UiStyle.Amber);
        counter.rectTransform.Place(new Vector2(0, 0), new Vector2(30, 36), new Vector2(200, 30), new Vector2(0, 0.5f));
        counter.raycastTarget = false;
        var hint = UIFactory.Label(box.transform, "Hint", "click the text: whole line", 22, TextAnchor.MiddleLeft, new Color(1, 1, 1, 0.45f));
        hint.rectTransform.Place(new Vector2(0, 0), new Vector2(130, 36), new Vector2(400, 30), new Vector2(0, 0.5f));
        hint.raycastTarget = false;

        Button Small(string name, string label, float right)
        {
            var b = UIFactory.Button(box.transform, name, label, null, 24);
            b.GetComponent<RectTransform>()!.Place(new Vector2(1, 0), new Vector2(right, 12), new Vector2(190, 54), new Vector2(1, 0));
            return b;
        }
        var repeat = Small("RepeatButton", "REPEAT", -216);
        var next = Small("NextButton", "NEXT  >", -16);
        var close = Small("CloseButton", "CLOSE", -16);
        lines.NextButton = next.sceneObject; lines.CloseButton = close.sceneObject;
        next.sceneObject.SetActive(false); close.sceneObject.SetActive(false);
        box.AddComponent<ForwardClick>().to = lines;

        var b = box.AddComponent<BriefingBox>();
        b.Lines = lines; b.Counter = counter; b.RepeatButton = repeat; b.NextButton = next; b.CloseButton = close;
        return b;
    }

    /// <summary>
    /// The battle display's message strip (the objective typed when the display opens, closing 10 s
    /// later; enemies hand it their words) and the cheer typed under the challenge banner.
    /// </summary>
    public static void Messages(Transform hud, LevelArrangment_UI list, SceneObject banner)
    {
        var strip = UIFactory.Element("MessagePanel", hud).Rect();
        strip.Place(new Vector2(0.5f, 1), new Vector2(0, -196), new Vector2(1000, 58));
        var back = UIFactory.Image(strip.transform, "Box", new Color(0f, 0f, 0f, 0.6f));
        back.rectTransform.Stretch(); back.raycastTarget = false;
        var msg = UIFactory.Label(back.transform, "Message", "", 28, TextAnchor.MiddleCenter, UiStyle.Amber);
        msg.rectTransform.Stretch(10f);
        var objective = TypewriterText.On<Typing>(msg, 0.04f, 0.4f);
        objective.disableParent = true;

        var cheer = UIFactory.Label(banner.transform, "Cheer", "", 26, TextAnchor.MiddleCenter, new Color(1, 1, 1, 0.9f));
        cheer.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, -24), new Vector2(1000, 36));
        var typing = TypewriterText.On<Typing>(cheer, 0.03f, 0.4f);
        typing.challengeType = true;
        list.typing = typing;
    }
}
