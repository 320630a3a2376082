using System.Globalization;
using System.Numerics;
using Kestrelon.Engine;
using Kestrelon.Engine.UI;

namespace Kestrelon.Game.Shell;

/// <summary>The game's opening screen: its title and a tap to continue, with the loading bar of the next scene.</summary>
public sealed class FirstScene : ISceneProvider
{
    public void Register(string contentDir)
    {
        if (Scenes.IndexOf(SceneNames.First) >= 0) return;
        Scenes.Add(0, SceneNames.First, new CodeScene(Build), GetType().Name);
    }

    public static void Build(Scene scene)
    {
        var cam = new SceneObject("Main Camera").AddComponent<Camera>();
        cam.tag = "MainCamera";
        cam.backgroundColor = new Color(0.05f, 0.07f, 0.07f);
        var canvas = UIFactory.Canvas("Canvas").transform;
        LevelSelectTestScene.Backdrop(canvas);

        var title = UIFactory.Label(canvas, "GameName", "", UiStyle.Banner * 1.6f, TextAnchor.MiddleCenter, UiStyle.Amber);
        title.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 170), new Vector2(1600, 160));
        title.AddComponent<LoadingGameName>();
        var tagline = UIFactory.Label(canvas, "Tagline", "Drone strike command", UiStyle.Title, TextAnchor.MiddleCenter, UiStyle.TextWhite);
        tagline.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 60), new Vector2(1200, 60));

        var tap = UIFactory.Button(canvas, "TapToContinue", "TAP TO CONTINUE");
        tap.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0.5f), new Vector2(0, -140), new Vector2(560, 110));
        var loader = tap.AddComponent<TaptoContinue>();
        tap.onClick.AddListener(loader.LoadMenu);

        var barBack = UIFactory.Image(canvas, "LoadingBarBack", new Color(1, 1, 1, 0.12f));
        barBack.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, -300), new Vector2(800, 20));
        var bar = UIFactory.Image(barBack.transform, "LoadingBar", UiStyle.Amber);
        bar.rectTransform.Stretch();
        bar.type = ImageType.Filled; bar.fillMethod = FillMethod.Horizontal; bar.fillAmount = 0f;
        var percent = UIFactory.Label(barBack.transform, "Percent", "", UiStyle.Body, TextAnchor.MiddleCenter);
        percent.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, -36), new Vector2(300, 40));
        var lp = bar.AddComponent<LoadingPercentage1>();
        lp._MyText = percent;
        barBack.sceneObject.SetActive(false);
        loader.LoadingBar = barBack.sceneObject;
    }
}

/// <summary>Shows the game's name on the label of its own object.</summary>
public class LoadingGameName : Component
{
    public override void Start()
    {
        var t = GetComponent<Text>();
        if (t != null) t.text = "KESTRELON OPS";
    }
}

/// <summary>Leaves the opening screen: the tutorial on the very first run, otherwise the next scene.</summary>
public class TaptoContinue : Component
{
    public static SceneLoad? async1;
    /// <summary>Shown once the load starts.</summary>
    public SceneObject? LoadingBar;
    bool _started;

    public override void Update()
    {
        if (Input.GetKeyDown(Key.Enter) || Input.GetKeyDown(Key.Space) || Input.GetButtonDown(GamepadButton.South)) LoadMenu();
    }

    public void LoadMenu()
    {
        // One load per visit: a second tap while loading changes nothing.
        if (_started) return;
        _started = true;
        var here = sceneObject.scene?.buildIndex ?? 0;
        if (Prefs.GetInt(PrefKeys.TutorialLevel) != 0) async1 = Scenes.LoadSceneAsync(here + 1);
        else
        {
            Prefs.DeleteAll();
            // Until the tutorial is built, a first run goes straight on to the menu.
            async1 = Scenes.Exists(SceneNames.Tutorial) ? Scenes.LoadSceneAsync(SceneNames.Tutorial) : Scenes.LoadSceneAsync(here + 1);
        }
        LoadingBar?.SetActive(true);
    }
}

/// <summary>The opening screen's loading bar: the image on its own object fills with the load's progress.</summary>
public class LoadingPercentage1 : Component
{
    public Text? _MyText;
    Image? _bar;
    int _shown = -1;

    public override void Start()
    {
        _bar = GetComponent<Image>();
        if (_MyText != null) _MyText.text = "0%";
    }

    public override void Update()
    {
        var load = TaptoContinue.async1;
        if (load == null) return;
        if (_bar != null) _bar.fillAmount = load.progress;
        int pct = (int)MathF.Floor(load.progress * 100f);
        if (_MyText != null && pct != _shown) { _shown = pct; _MyText.text = pct.ToString(CultureInfo.InvariantCulture) + "%"; }
    }
}
