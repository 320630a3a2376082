using System.Numerics;
using Kestrelon.Engine.Desktop;

namespace Kestrelon.Engine.Tests.Desktop;

/// <summary>Each draw is given only the lamps that reach it: the one beside a lamp is lit, one out of its range is not touched.</summary>
[Collection("Engine")]
public class LampTests
{
    const int W = 480, H = 270;

    [WindowFact]
    public void ALampLightsTheModelItReachesAndLeavesTheOneOutOfRangeAsItWas()
    {
        using var display = VirtualDisplay.Ensure();
        using var host = new HeadlessHost(width: W, height: H);
        if (ModelLibrary.TryGet("lamp_test_box") == null)
            new ModelBuilder("lamp_test_box").Box(new Vector3(0, 0.5f, 0), new Vector3(2, 1, 2), new Color(0.7f, 0.7f, 0.7f)).Build();
        Light lamp = null!;
        host.Load(_ =>
        {
            RenderSettings.Reset();
            RenderSettings.SetTimeOfDay(23f);
            var cam = new SceneObject("Main Camera");
            cam.transform.position = new Vector3(0, 14, 8);
            cam.transform.rotation = Mathx.Euler(70, 0, 0);
            cam.AddComponent<Camera>();
            // Far from the camera in +Z, where a mix-up of the engine's and GL's Z would put the lamp out of reach.
            foreach (var x in new[] { -6f, 6f })
            {
                var o = new SceneObject("Box");
                o.transform.position = new Vector3(x, 0, 20);
                o.AddComponent<ModelRenderer>().model = "lamp_test_box";
            }
            var l = new SceneObject("Lamp");
            l.transform.position = new Vector3(6.5f, 2f, 21f);
            lamp = l.AddComponent<Light>();
            lamp.range = 5f; lamp.intensity = 2f; lamp.color = new Color(1f, 0.8f, 0.5f);
        });
        var win = DesktopWindow.Open(new DesktopOptions { width = W, height = H, vsync = false, msaa = false, title = "lamp test" });
        // Far pictures are lit by the sun alone: both boxes stay meshes here.
        float was = win.renderer.impostorPixels;
        win.renderer.impostorPixels = 0;
        try
        {
            byte[] Frame() { WindowFrame.Grab(win, out _, out _); return WindowFrame.Grab(win, out _, out _); }
            lamp.enabled = false;
            var dark = Frame();
            lamp.enabled = true;
            var lit = Frame();
            int right = 0, left = 0;
            for (int i = 0; i < W * H; i++)
            {
                int o = i * 4;
                if (dark[o] == lit[o] && dark[o + 1] == lit[o + 1] && dark[o + 2] == lit[o + 2]) continue;
                if (i % W >= W / 2) right++; else left++;
            }
            Assert.True(right > 100, $"the box beside the lamp is lit ({right} pixels changed)");
            Assert.Equal(0, left);
        }
        finally { win.renderer.impostorPixels = was; RenderSettings.Reset(); win.Dispose(); }
    }
}
