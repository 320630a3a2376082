using System.Globalization;
using System.Numerics;
using Kestrelon.Engine;
using Kestrelon.Engine.UI;
using static Kestrelon.Game.Shell.ShellUi;

namespace Kestrelon.Game.Shell;

/// <summary>The developer's scene menu "TestEnvMenu" (build index 42): one button per build index, labelled with its scene.</summary>
public sealed class TestEnvMenuScene : ISceneProvider
{
    public const int BuildIndex = 42;
    public const string Name = "TestEnvMenu";

    public void Register(string contentDir) => Scenes.Add(BuildIndex, Name, new CodeScene(Build), GetType().Name);

    public static void Build(Scene scene)
    {
        EventSystem.current.navigation = true;
        var cam = new SceneObject("Main Camera").AddComponent<Camera>();
        cam.tag = "MainCamera";
        cam.backgroundColor = new Color(0.06f, 0.08f, 0.09f);
        var canvas = Canvas("Canvas").transform;
        LevelSelectTestScene.Backdrop(canvas);
        var root = UIFactory.Element("TestEnv", canvas);
        root.Rect().Stretch();
        root.SetActive(false);
        var ls = root.AddComponent<LoadScene>();
        var back = TopBar(root.transform, "TEST SCENES", () => { });
        back!.onClick.RemoveAllListeners();
        ls.backBtn = back;
        // Buttons for build indexes 1 … highest; envBtns[i] loads index i + 1.
        int highest = 0;
        foreach (var (index, _) in Scenes.List()) highest = Math.Max(highest, index);
        var buttons = new Button[highest];
        const int cols = 6;
        for (int i = 0; i < highest; i++)
        {
            int index = i + 1;
            var name = Scenes.NameOf(index);
            var label = index.ToString(CultureInfo.InvariantCulture) + "  " + (name ?? "—");
            var b = Button(root.transform, "Env" + index.ToString(CultureInfo.InvariantCulture), label, null, null, SmallText);
            // Columns share the screen's width, so the grid fits a 4:3 window as well as a wide one.
            var r = b.sceneObject.Rect();
            int col = i % cols;
            r.anchorMin = new Vector2(col / (float)cols, 1); r.anchorMax = new Vector2((col + 1) / (float)cols, 1); r.pivot = new Vector2(0.5f, 1);
            r.sizeDelta = new Vector2(-10, 44); r.anchoredPosition = new Vector2(0, -92 - (i / cols) * 50);
            if (b.GetComponentInChildren<Text>() is { } t) { t.autoSize = true; t.fontSizeMin = 16; t.fontSizeMax = SmallText; }
            b.interactable = name != null;
            buttons[i] = b;
        }
        ls.envBtns = buttons;
        root.SetActive(true);
        FocusRing.Add(canvas);
    }
}

/// <summary>The test menu's buttons: each loads its build index at once, the back button reloads this menu.</summary>
public class LoadScene : Component
{
    public Button? backBtn;
    public Button[]? envBtns;

    public override void OnEnable()
    {
        backBtn?.onClick.AddListener(LoadMenu);
        if (envBtns == null || envBtns.Length == 0) { Log.Error("No Environment Buttons Found"); return; }
        for (int i = 0; i < envBtns.Length; i++)
        {
            int k = i;
            envBtns[i]?.onClick.AddListener(() => LoadEnvironment(k));
        }
    }

    public override void OnDisable()
    {
        backBtn?.onClick.RemoveAllListeners();
        if (envBtns == null) return;
        foreach (var b in envBtns) b?.onClick.RemoveAllListeners();
    }

    public void LoadEnvironment(int index)
    {
        // A gap in the build list has no scene: its button is disabled, and a call by code changes nothing.
        if (Scenes.NameOf(index + 1) == null) { Log.Warning("No scene at build index " + (index + 1).ToString(CultureInfo.InvariantCulture)); return; }
        Scenes.LoadScene(index + 1);
    }

    public void LoadMenu() => Scenes.LoadScene(TestEnvMenuScene.Name);

    // On the desktop the back key leaves the developer menu for the main menu.
    public override void Update()
    {
        if ((Input.backKeyDown || Input.GetButtonDown(GamepadButton.East)) && Scenes.Exists(SceneNames.MainMenu)) Scenes.LoadScene(SceneNames.MainMenu);
    }
}
