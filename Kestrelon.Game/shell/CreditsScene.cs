using System.Numerics;
using Kestrelon.Engine;
using Kestrelon.Engine.UI;
using Kestrelon.Game.Progression;

namespace Kestrelon.Game.Shell;

/// <summary>
/// The close of the campaign, reached from the final battle's NEXT: the war's last lines from the
/// final level's row, then the credits rolling up, then the main menu.
/// </summary>
public sealed class CreditsScene : ISceneProvider
{
    public const int BuildIndex = 55;
    public const string Name = "Credits";

    public void Register(string contentDir)
    {
        if (Scenes.IndexOf(Name) >= 0) return;
        Scenes.Add(BuildIndex, Name, new CodeScene(Build), GetType().Name);
    }

    /// <summary>Who made the game, by role: heading, then its lines.</summary>
    public static readonly (string Heading, string[] Lines)[] Roll =
    {
        ("KESTRELON OPS", new[] { "a Kestrelon studio game" }),
        ("GAME DESIGN", new[] { "The Kestrelon design team" }),
        ("LEVEL DESIGN", new[] { "Brenn Valley, Saltmere, Qadir", "Hollin Pass and Varn crews" }),
        ("PROGRAMMING", new[] { "Engine and desktop", "Battle, actors and level scripts", "Menus, hangar and progression" }),
        ("ART", new[] { "Models, terrain and theatres", "Interface and icons" }),
        ("SOUND AND MUSIC", new[] { "Weapons, engines and voices", "Battle and menu scores" }),
        ("TESTING", new[] { "Bots, monkeys and long nights" }),
        ("THANK YOU FOR PLAYING", new[] { "The war is over, operator." }),
    };

    public static void Build(Scene scene)
    {
        var cam = new SceneObject("Main Camera").AddComponent<Camera>();
        cam.tag = "MainCamera";
        cam.backgroundColor = new Color(0.03f, 0.04f, 0.045f);
        var canvas = ShellUi.Canvas("Canvas").transform;
        LevelSelectTestScene.Backdrop(canvas);

        var root = UIFactory.Element("Credits", canvas);
        root.Rect().Stretch();
        var roll = root.AddComponent<CreditsRoll>();

        // The campaign's end: the title and the final level's closing lines, faded in first.
        var ending = UIFactory.Element("Ending", root.transform);
        ending.Rect().Stretch();
        var endGroup = ending.AddComponent<CanvasGroup>();
        var et = ending.transform;
        var title = ShellUi.Label(et, "Title", "VARN HAS FALLEN", ShellUi.BannerText, TextAnchor.MiddleCenter, UiStyle.Amber);
        ShellUi.Place(title, ShellUi.Centre, 0, 150, 1200, 90);
        var lines = Campaign.Current.FinalLevel?.Ending?.Text ?? Array.Empty<string>();
        for (int i = 0; i < lines.Count; i++)
        {
            var l = ShellUi.Label(et, "Line" + i, lines[i], ShellUi.TitleText * 0.8f, TextAnchor.MiddleCenter, UiStyle.TextWhite);
            ShellUi.Place(l, ShellUi.Centre, 0, 40 - i * 56, 1160, 48);
        }

        // The credits, laid out in one tall column that scrolls up from below the screen.
        var column = UIFactory.Element("Roll", root.transform);
        float y = 0;
        foreach (var (heading, names) in Roll)
        {
            var h = ShellUi.Label(column.transform, "Heading", heading, ShellUi.TitleText, TextAnchor.MiddleCenter, UiStyle.Amber);
            ShellUi.Place(h, ShellUi.Top, 0, -y, 1000, 48, new Vector2(0.5f, 1));
            y += 56;
            foreach (var n in names)
            {
                var t = ShellUi.Label(column.transform, "Line", n, ShellUi.BodyText * 1.2f, TextAnchor.MiddleCenter, UiStyle.TextWhite);
                ShellUi.Place(t, ShellUi.Top, 0, -y, 1000, 34, new Vector2(0.5f, 1));
                y += 38;
            }
            y += 48;
        }
        var colRect = ShellUi.Place(column, ShellUi.Bottom, 0, 0, 1000, y, new Vector2(0.5f, 1));
        var rollGroup = column.AddComponent<CanvasGroup>();

        var skip = ShellUi.Button(root.transform, "MainMenuButton", "MAIN MENU", roll.ToMenu, ShellUi.PrimaryFill, 26);
        ShellUi.Place(skip, ShellUi.BottomRight, -30, 30, 260, 70);
        var hint = ShellUi.Label(root.transform, "Hint", "Enter, Escape or the pad's A skips", ShellUi.SmallText, TextAnchor.MiddleLeft, ShellUi.Dim);
        ShellUi.Place(hint, ShellUi.BottomLeft, 30, 50, 600, 30);

        roll.Ending = endGroup;
        roll.Column = colRect;
        roll.ColumnGroup = rollGroup;
        roll.ColumnHeight = y;
    }
}

/// <summary>
/// Plays the close: the ending lines for <see cref="EndingSeconds"/>, then the credits rising at
/// <see cref="Speed"/> units a second; when the last line has left the top, the main menu loads.
/// A key, the pad's A or B or the MAIN MENU button leaves at once (the first press of the ending only
/// skips to the credits).
/// </summary>
public class CreditsRoll : Component
{
    public CanvasGroup? Ending, ColumnGroup;
    public RectTransform? Column;
    public float ColumnHeight;
    public float EndingSeconds = 7f, Speed = 70f;
    public static SceneLoad? async1;

    float _t, _roll;
    bool _leaving;

    public bool rolling => _t >= EndingSeconds;
    public bool finished => rolling && _roll > ColumnHeight + 720f;

    public override void Start()
    {
        Screen.targetFrameRate = 60;
        Apply();
    }

    public override void Update()
    {
        float dt = Time.unscaledDeltaTime;
        _t += dt;
        if (rolling) _roll += Speed * dt;
        bool skip = Input.GetKeyDown(Key.Enter) || Input.GetKeyDown(Key.Space) || Input.backKeyDown
            || Input.GetButtonDown(GamepadButton.South) || Input.GetButtonDown(GamepadButton.East);
        if (skip && _t > 0.5f)
        {
            if (!rolling) _t = EndingSeconds;
            else ToMenu();
        }
        Apply();
        if (finished) ToMenu();
    }

    void Apply()
    {
        if (Ending != null) Ending.alpha = rolling ? MathF.Max(0f, 1f - (_t - EndingSeconds) / 0.8f) : Mathx.Clamp01(_t / 1.2f);
        if (ColumnGroup != null) ColumnGroup.alpha = rolling ? 1f : 0f;
        if (Column != null) Column.anchoredPosition = new Vector2(0, _roll);
    }

    public void ToMenu()
    {
        if (_leaving) return;
        _leaving = true;
        async1 = Scenes.Exists(SceneNames.MainMenu) ? Scenes.LoadSceneAsync(SceneNames.MainMenu) : null;
        if (async1 == null) Screen.Quit();
    }
}
