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
        // The ads manager starts with the game and lives on through every scene.
        OvrelAdsManager.Ensure();
        var cam = new SceneObject("Main Camera").AddComponent<Camera>();
        cam.tag = "MainCamera";
        cam.backgroundColor = new Color(0.05f, 0.07f, 0.07f);
        var canvas = ShellUi.Canvas("Canvas").transform;
        LevelSelectTestScene.Backdrop(canvas);

        // The tap-to-continue screen, revealed when the splash ends.
        var tapScreen = UIFactory.Element("TapScreen", canvas);
        tapScreen.Rect().Stretch();
        tapScreen.AddComponent<FadeIn>().seconds = 0.5f;
        var ts = tapScreen.transform;
        var title = ShellUi.Label(ts, "GameName", "", ShellUi.BannerText * 1.3f, TextAnchor.MiddleCenter, UiStyle.Amber);
        ShellUi.Place(title, ShellUi.Centre, 0, 130, 1200, 120);
        title.AddComponent<LoadingGameName>();
        var tagline = ShellUi.Label(ts, "Tagline", "Drone strike command", ShellUi.TitleText, TextAnchor.MiddleCenter, UiStyle.TextWhite);
        ShellUi.Place(tagline, ShellUi.Centre, 0, 50, 1000, 50);

        var tap = ShellUi.Button(ts, "TapToContinue", "TAP TO CONTINUE", null, ShellUi.PrimaryFill, 32);
        ShellUi.Place(tap, ShellUi.Centre, 0, -90, 460, 88);
        var pulse = tap.AddComponent<UIPulseEffect>();
        pulse.playOnEnable = true; pulse.scaleFactor = 1.04f; pulse.duration = 2f;
        var loader = tap.AddComponent<TaptoContinue>();
        tap.onClick.AddListener(loader.LoadMenu);
        var hint = ShellUi.Label(ts, "Hint", "Click, press Enter or the pad's A button", ShellUi.SmallText, TextAnchor.MiddleCenter, ShellUi.Dim);
        ShellUi.Place(hint, ShellUi.Centre, 0, -160, 800, 30);

        var barBack = UIFactory.Image(ts, "LoadingBarBack", new Color(1, 1, 1, 0.12f));
        ShellUi.Place(barBack, ShellUi.Centre, 0, -230, 600, 16);
        var bar = UIFactory.Image(barBack.transform, "LoadingBar", UiStyle.Amber);
        bar.rectTransform.Stretch();
        bar.type = ImageType.Filled; bar.fillMethod = FillMethod.Horizontal; bar.fillAmount = 0f;
        var percent = ShellUi.Label(barBack.transform, "Percent", "", ShellUi.BodyText, TextAnchor.MiddleCenter);
        percent.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, -30), new Vector2(300, 36));
        var lp = bar.AddComponent<LoadingPercentage1>();
        lp._MyText = percent;
        barBack.sceneObject.SetActive(false);
        loader.LoadingBar = barBack.sceneObject;
        PrivacyScreens.BuildConsent(ts);
        tapScreen.SetActive(false);

        // The splash plays first and hands over to the tap screen.
        var splash = UIFactory.Image(canvas, "Splash", new Color(0.02f, 0.03f, 0.035f, 1f));
        splash.rectTransform.Stretch();
        var sp = splash.transform;
        var mark = ShellUi.Icon(sp, "ring", UiStyle.Amber);
        ShellUi.Place(mark, ShellUi.Centre, 0, 70, 150, 150);
        var markCore = ShellUi.Icon(mark.transform, "map_drone", UiStyle.Amber);
        markCore.rectTransform.Stretch(34);
        var name = ShellUi.Label(sp, "SplashTitle", "KESTRELON OPS", ShellUi.BannerText, TextAnchor.MiddleCenter, UiStyle.TextWhite);
        ShellUi.Place(name, ShellUi.Centre, 0, -50, 1000, 80);
        var studio = ShellUi.Label(sp, "SplashStudio", "a Kestrelon studio game", ShellUi.BodyText, TextAnchor.MiddleCenter, ShellUi.Dim);
        ShellUi.Place(studio, ShellUi.Centre, 0, -110, 800, 34);
        var s = splash.AddComponent<SplashScene>();
        s.Next = tapScreen;
        s.Mark = mark.rectTransform;
        s.Group = splash.AddComponent<CanvasGroup>();
        s.LoadScene();
    }
}

/// <summary>
/// The splash: the studio mark grows in and the title fades up, then after 2.5 s the splash fades away
/// and the tap-to-continue screen shows (with First at index 0 no scene sits before it to load).
/// Any key or click skips it.
/// </summary>
public class SplashScene : Component
{
    public SceneObject? Next;
    public RectTransform? Mark;
    public CanvasGroup? Group;
    public const float Seconds = 2.5f;
    float _t;
    bool _running, _leaving;

    // The player's frame cap (60 unless the settings say otherwise).
    public override void Start() => Screen.targetFrameRate = Settings.GameSettings.current.frameCap;

    public void LoadScene() => _running = true;

    public bool finished => !_running && _leaving;

    public override void Update()
    {
        if (!_running) return;
        _t += Time.unscaledDeltaTime;
        if (Mark != null) Mark.transform.localScale = new Vector3(Mathx.Lerp(0.6f, 1f, Mathx.Clamp01(_t / 0.8f)));
        if (Group != null) Group.alpha = _leaving ? 1f - Mathx.Clamp01((_t - Seconds) / 0.4f) : Mathx.Clamp01(_t / 0.4f) * 0.999f + 0.001f;
        bool skip = Input.anyKeyDown || Input.GetMouseButtonDown(0) || Input.GetButtonDown(GamepadButton.South) || Input.GetButtonDown(GamepadButton.Start);
        if (!_leaving && (_t >= Seconds || (skip && _t > 0.3f)))
        {
            _leaving = true;
            _t = Seconds;
            Next?.SetActive(true);
        }
        if (_leaving && _t >= Seconds + 0.4f)
        {
            _running = false;
            sceneObject.SetActive(false);
        }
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

    float _shownAt = -1f;

    public override void OnEnable() => _shownAt = Time.unscaledTime;

    public override void Update()
    {
        // The key that skipped the splash must not also press continue.
        if (Time.unscaledTime - _shownAt < 0.3f || ConsentQuestion.AnyOpen) return;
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
            // A fresh start, but the privacy answers just given stay answered.
            ConsentQuestion.ClearAllButAnswers();
            // Until the tutorial is built, a first run goes straight on to the menu.
            async1 = Scenes.Exists(SceneNames.Tutorial) ? Scenes.LoadSceneAsync(SceneNames.Tutorial) : Scenes.LoadSceneAsync(here + 1);
        }
        LoadingBar?.SetActive(true);
    }
}

/// <summary>The opening screen's loading bar: fills with the load tap-to-continue started.</summary>
public class LoadingPercentage1 : LoadingPercentageBase
{
    protected override SceneLoad? Watched => TaptoContinue.async1;
}
