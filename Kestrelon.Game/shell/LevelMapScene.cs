/*
 * Registers a scene that is built in code: Register passes Build to a CodeScene, and Build adds a
 * camera and a canvas, then the backdrop, then the level-selection screen. The backdrop goes first
 * because later siblings draw on top.
 */
using System.Numerics;
using Kestrelon.Engine;
using Kestrelon.Engine.UI;

namespace Kestrelon.Game.Shell;

/// <summary>Shows the level-selection screen on its own, over a plain menu backdrop.</summary>
public sealed class LevelSelectTestScene : ISceneProvider
{
    public const int BuildIndex = 45;
    public const string Name = "LevelSelectTest";

    public void Register(string contentDir) => Scenes.Add(BuildIndex, Name, new CodeScene(Build), GetType().Name);

    /// <summary>
    /// The back action returns to the main menu when that scene is registered and quits otherwise,
    /// so the scene also works alone.
    /// </summary>
    public static void Build(Scene scene)
    {
        var cam = new SceneObject("Main Camera").AddComponent<Camera>();
        cam.tag = "MainCamera";
        cam.backgroundColor = new Color(0.07f, 0.09f, 0.1f);
        cam.transform.position = Vector3.Zero;
        var canvas = ShellUi.Canvas("Canvas");
        Backdrop(canvas.transform);
        LevelMapScreen.Build(canvas.transform, () => { if (Scenes.Exists(SceneNames.MainMenu)) Scenes.LoadScene(SceneNames.MainMenu); else Screen.Quit(); });
    }

    /// <summary>A dark olive-grey field with a faint map grid, the menus' backdrop.</summary>
    public static void Backdrop(Transform canvas)
    {
        var bg = UIFactory.Image(canvas, "Backdrop", new Color(0.13f, 0.17f, 0.16f), Sprites.TryGet("gradient_bottom"));
        // Neither full-screen layer takes pointer hits, so they cannot swallow clicks.
        bg.rectTransform.Stretch(); bg.raycastTarget = false;
        var shade = UIFactory.Image(canvas, "Shade", new Color(0.04f, 0.06f, 0.06f, 0.55f));
        shade.rectTransform.Stretch(); shade.raycastTarget = false;
        var grid = UIFactory.Element("Grid", canvas).Rect();
        grid.Stretch();
        for (int i = 1; i < 16; i++)
        {
            var v = UIFactory.Image(grid.transform, "V", new Color(0.6f, 0.8f, 0.7f, 0.045f)); v.raycastTarget = false;
            // Lines stand at 1/16 to 15/16 of the width, leaving the edges bare.
            v.rectTransform.Place(new Vector2(i / 16f, 0.5f), Vector2.Zero, new Vector2(2, 1080));
        }
        for (int i = 1; i < 9; i++)
        {
            var h = UIFactory.Image(grid.transform, "H", new Color(0.6f, 0.8f, 0.7f, 0.045f)); h.raycastTarget = false;
            // Sixteen columns by nine rows make square cells on a 16:9 canvas: 120 units at 1920
            // by 1080.
            h.rectTransform.Place(new Vector2(0.5f, i / 9f), Vector2.Zero, new Vector2(1920, 2));
        }
    }
}
