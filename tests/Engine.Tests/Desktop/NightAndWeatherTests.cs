/*
 * Renders a small night scene in a real window and judges the result. Night vision is checked by
 * comparing the green of two pixels, one on a unit and one on bare ground, and rain by the
 * renderer's count of particles drawn. RenderSettings is static, so it is reset before the scene
 * is built and again at the end.
 */
using System.Numerics;
using Kestrelon.Engine.Desktop;

namespace Kestrelon.Engine.Tests.Desktop;

[Collection("Engine")]
public class NightAndWeatherTests
{
    [WindowFact]
    public void Night_vision_shows_a_unit_brighter_than_its_ground_and_rain_falls_in_view()
    {
        using var display = VirtualDisplay.Ensure();
        using var host = new HeadlessHost(width: 320, height: 240);
        if (ModelLibrary.TryGet("nv_test_unit") == null) new ModelBuilder("nv_test_unit").Box(new Vector3(0, 0.8f, 0), new Vector3(2.2f, 1.6f, 3.2f), new Color(0.36f, 0.40f, 0.22f)).Build();
        host.Load(_ =>
        {
            RenderSettings.Reset();
            RenderSettings.SetTimeOfDay(23f);
            var cam = new SceneObject("Main Camera");
            // Looking 60 degrees down from a height of 14, the view meets the ground 14 / tan 60,
            // about 8.1, ahead, which from z = -8 is almost exactly the unit at the origin.
            cam.transform.position = new Vector3(0, 14, -8);
            cam.transform.rotation = Mathx.Euler(60, 0, 0);
            cam.AddComponent<Camera>();
            var ground = new SceneObject("Ground");
            ground.transform.position = new Vector3(-60, 0, -60);
            var t = ground.AddComponent<TerrainRenderer>();
            t.heights = new float[9, 9]; t.size = new Vector2(120, 120);
            t.Paint((_, _, _) => new Color(0.78f, 0.68f, 0.48f));
            var u = new SceneObject("Unit");
            u.AddComponent<ModelRenderer>().model = "nv_test_unit";
        });
        var win = DesktopWindow.Open(new DesktopOptions { width = 320, height = 240, vsync = false, msaa = false, title = "night test" });
        try
        {
            // Where the unit stands, and a patch of bare ground beside it.
            var cam = Camera.main!;
            // Y = 1.6 is the roof of the unit: its box is centred at 0.8 and is 1.6 high.
            var unit = cam.WorldToScreenPoint(new Vector3(0, 1.6f, 0));
            var bare = cam.WorldToScreenPoint(new Vector3(7, 0, 2));
            // Screen points count Y up from the bottom while image rows start at the top, hence
            // the flip: Y = 200 of 240 is row 39. Pixels take four bytes, green second. The point
            // must be on screen, as there is no range check.
            int Green(byte[] px, int w, int h, Vector3 sp) { int x = (int)sp.X, y = h - 1 - (int)sp.Y; return px[(y * w + x) * 4 + 1]; }
            byte[] img = Array.Empty<byte>(); int W = 0, H = 0;
            RenderSettings.nightVision = true;
            for (int i = 0; i < 6; i++) img = WindowFrame.Grab(win, out W, out H);
            Assert.True(Green(img, W, H, unit) > Green(img, W, H, bare) + 20, $"unit {Green(img, W, H, unit)} against ground {Green(img, W, H, bare)}");

            RenderSettings.nightVision = false;
            Weather.Apply("rain");
            WindowFrame.Grab(win, out _, out _);
            // The count belongs to the latest frame, so it is saved before the clear-weather frame
            // replaces it.
            int withRain = win.renderer.particlesDrawn;
            Weather.Apply("clear");
            WindowFrame.Grab(win, out _, out _);
            Assert.True(withRain > 300 && win.renderer.particlesDrawn == 0, $"{withRain} drops with rain, {win.renderer.particlesDrawn} without");
        }
        finally { win.Dispose(); RenderSettings.Reset(); }
    }
}
