/*
 * Builds the main menu scene in code and starts a mission from it. Register lists the scene under
 * the main menu's name, and Build then lays out a menu, a level map where one can be built, and a
 * loading panel on one canvas, with only the menu showing at first. Panels swap by switching their
 * scene objects on and off. The play button and the keys both end in MissionStarter.Play, which
 * stores the mission number, swaps the menu for the loading panel and begins the background load.
 */
using System.Numerics;
using Kestrelon.Engine;
using Kestrelon.Engine.UI;

namespace Kestrelon.Game;

/// <summary>
/// Stand-in main menu until the real one lands: it offers the one playable mission and starts it
/// the way level selection will (mission number into the store, background load behind a bar).
/// </summary>
public sealed class MainMenuPlaceholder : ISceneProvider
{
    public void Register(string contentDir)
    {
        // A scene already listed under this name is kept, so a second call adds nothing.
        if (Scenes.IndexOf(SceneNames.MainMenu) >= 0) return;
        Scenes.Add(1, SceneNames.MainMenu, new CodeScene(Build), GetType().Name);
    }

    public static void Build(Scene scene)
    {
        var canvas = UIFactory.Canvas("Canvas").transform;
        Shell.LevelSelectTestScene.Backdrop(canvas);
        var menuImg = UIFactory.Image(canvas, "MainMenu", Color.Clear);
        menuImg.rectTransform.Stretch();
        var menu = menuImg.AddComponent<Menu>();
        var title = UIFactory.Label(menu.transform, "Title", "KESTRELON OPS", UiStyle.Banner, TextAnchor.MiddleCenter, UiStyle.Amber);
        title.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 260), new Vector2(1200, 100));
        // The 24 here and on the play button is plain text, while the starter takes its number
        // from Mission24Scene.MissionNumber; change them together.
        var info = UIFactory.Label(menu.transform, "Prompt", "Mission 24: Green Road\nEnter or gamepad A starts it · the level map shows the whole campaign", UiStyle.Body, TextAnchor.MiddleCenter);
        info.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 120), new Vector2(1000, 90));
        var play = UIFactory.Button(menu.transform, "PlayButton", "PLAY MISSION 24");
        play.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0.5f), new Vector2(0, -20), new Vector2(480, 100));
        // The campaign's level map, shown in place of the menu and back again.
        SceneObject? levelsRoot = null;
        // The callback reads levelsRoot when it is invoked, not here, so it sees the panel
        // assigned below although the variable is still null now.
        var levels = Shell.LevelMapScreen.Build(canvas, () => { levelsRoot?.SetActive(false); menu.Show(); });
        // Without a level map there is no button for it, and the other buttons keep their places.
        if (levels != null)
        {
            levelsRoot = levels.sceneObject;
            levelsRoot.SetActive(false);
            var map = UIFactory.Button(menu.transform, "LevelMapButton", "LEVEL MAP", () => { menu.Hide(); levelsRoot.SetActive(true); });
            map.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0.5f), new Vector2(0, -130), new Vector2(360, 80));
        }
        var quit = UIFactory.Button(menu.transform, "QuitButton", "QUIT");
        quit.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0.5f), new Vector2(0, -240), new Vector2(300, 80));

        var loadingImg = UIFactory.Image(canvas, "LoadingMenu", new Color(0.04f, 0.05f, 0.06f, 1f));
        loadingImg.rectTransform.Stretch();
        var loading = loadingImg.AddComponent<Menu>();
        var barBack = UIFactory.Image(loading.transform, "BarBack", new Color(1, 1, 1, 0.15f));
        barBack.rectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(800, 24));
        var bar = UIFactory.Image(barBack.transform, "Bar", UiStyle.Amber);
        bar.rectTransform.Stretch(); bar.type = ImageType.Filled; bar.fillMethod = FillMethod.Horizontal; bar.fillAmount = 0f;
        loading.AddComponent<LoadingBar>().Bar = bar;
        loading.sceneObject.SetActive(false);

        // The starter has an object of its own, so hiding the menu panel does not switch it off.
        var starter = new SceneObject("MenuControls").AddComponent<MissionStarter>();
        starter.Loading = loading; starter.Menu = menu;
        play.onClick.AddListener(starter.Play);
        quit.onClick.AddListener(() => Screen.Quit());
    }
}

/// <summary>Starts the chosen mission from the placeholder menu.</summary>
public class MissionStarter : Component
{
    public Menu? Menu, Loading;
    public int Mission = Mission24Scene.MissionNumber;

    public override void Update()
    {
        // Update still runs while the level map or loading panel is up; this keeps Enter from
        // starting a mission there.
        if (Menu != null && !Menu.visible) return;
        if (Input.GetKeyDown(Key.Enter) || Input.GetButtonDown(GamepadButton.South)) Play();
    }

    public void Play()
    {
        // A load still in progress ends the call before anything is stored, so a second press
        // cannot start another; null or a finished load passes.
        if (gamplaymanager.async1 is { isDone: false }) return;
        Prefs.SetInt(PrefKeys.MissionSelected, Mission);
        Prefs.DeleteKey(PrefKeys.LevelName); // the mission brings its own texts
        Menu?.Hide();
        Loading?.Show();
        gamplaymanager.async1 = Scenes.LoadSceneAsync(SceneNames.MissionIndex(Mission));
    }
}
