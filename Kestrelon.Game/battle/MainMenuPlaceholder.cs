using Kestrelon.Engine;
using Kestrelon.Engine.UI;
using static Kestrelon.Game.SceneKit;

namespace Kestrelon.Game;

/// <summary>
/// Stand-in main menu until the real one lands: it offers the one playable mission and starts it
/// the way level selection will (mission number and texts into the store, background load).
/// </summary>
public sealed class MainMenuPlaceholder : ISceneProvider
{
    public void Register(string contentDir)
    {
        if (Scenes.IndexOf(SceneNames.MainMenu) >= 0) return;
        Scenes.Register(1, SceneNames.MainMenu, new CodeScene(Build));
    }

    public static void Build(Scene scene)
    {
        var canvas = Obj("Canvas");
        var menu = Obj("MainMenu", canvas).AddComponent<Menu>();
        TextAt(menu.sceneObject, "Title", "KESTRELON OPS");
        TextAt(menu.sceneObject, "Prompt", "Mission 24: Farmland Sweep\nPress Enter (pad: A) or click Play to start");
        Obj("PlayButton", menu.sceneObject);
        var loading = Obj("LoadingMenu", canvas).AddComponent<Menu>();
        Add<LoadingBar>(loading.sceneObject, l => l.Bar = Add<Image>(Obj("Bar", loading.sceneObject), i => i.fillAmount = 0f));
        loading.sceneObject.SetActive(false);
        Add<MissionStarter>(Obj("MenuControls"), s => { s.Loading = loading; s.Menu = menu; });
    }

    static void TextAt(SceneObject parent, string name, string text) => Obj(name, parent).AddComponent<Text>().text = text;
}

/// <summary>Starts the chosen mission from the placeholder menu.</summary>
public class MissionStarter : Component
{
    public Menu? Menu, Loading;
    public int Mission = Mission24Scene.MissionNumber;

    public override void Update()
    {
        if (Input.GetKeyDown(Key.Enter) || Input.GetButtonDown(GamepadButton.South)) Play();
    }

    public void Play()
    {
        if (gamplaymanager.async1 != null && !gamplaymanager.async1.isDone) return;
        Prefs.SetInt(PrefKeys.MissionSelected, Mission);
        Prefs.DeleteKey(PrefKeys.LevelName); // the mission writes its own texts
        Menu?.Hide();
        Loading?.Show();
        gamplaymanager.async1 = Scenes.LoadSceneAsync(SceneNames.MissionIndex(Mission));
    }
}
