using System.Numerics;
using Kestrelon.Engine.Desktop;

namespace Kestrelon.Engine.Tests.Desktop;

/// <summary>Far models drawn as pictures must look, face and hide like the meshes they stand in for.</summary>
[Collection("Engine")]
public class PictureTests
{
    const int W = 640, H = 360;

    /// <summary>An unsymmetric vehicle: a red block on its right, a blue one at its front, so a mirrored or turned picture shows.</summary>
    static void BuildModel()
    {
        if (ModelLibrary.TryGet("picture_test_car") != null) return;
        new ModelBuilder("picture_test_car")
            .Box(new Vector3(0, 0.6f, 0), new Vector3(2, 1.2f, 4), new Color(0.7f, 0.7f, 0.68f))
            .Box(new Vector3(1.3f, 0.8f, -0.5f), new Vector3(0.6f, 1.4f, 1.6f), new Color(0.9f, 0.1f, 0.1f))
            .Box(new Vector3(0, 1.6f, 1.4f), new Vector3(1.4f, 0.8f, 1f), new Color(0.1f, 0.2f, 0.95f))
            .Build();
    }

    sealed record Shot(bool[] covered, byte[] px);

    /// <summary>
    /// Covered pixels and their colours with meshes and with pictures, the model turned by <paramref name="yaw"/>,
    /// optionally behind a tinted wall (tinted models always stay meshes) hiding part of it.
    /// </summary>
    static (Shot mesh, Shot picture, int pictures) Render(float yaw, bool wall)
    {
        using var display = VirtualDisplay.Ensure();
        using var host = new HeadlessHost(width: W, height: H);
        BuildModel();
        if (ModelLibrary.TryGet("picture_test_wall") == null) new ModelBuilder("picture_test_wall").Box(new Vector3(0, 1, 0), new Vector3(2.2f, 2, 0.3f), Color.White).Build();
        ModelRenderer car = null!;
        host.Load(_ =>
        {
            RenderSettings.Reset();
            var cam = new SceneObject("Main Camera");
            cam.transform.position = new Vector3(0, 12, -14);
            cam.transform.rotation = Mathx.Euler(30, 0, 0);
            cam.AddComponent<Camera>();
            // The ground would cut off the lower half of a picture drawn at the model's middle depth.
            var ground = new SceneObject("Ground");
            ground.transform.position = new Vector3(-50, 0, -50);
            var t = ground.AddComponent<TerrainRenderer>();
            t.heights = new float[9, 9]; t.size = new Vector2(100, 100);
            var o = new SceneObject("Car");
            o.transform.position = new Vector3(0, 0, 16);
            o.transform.rotation = Mathx.Euler(0, yaw, 0);
            car = o.AddComponent<ModelRenderer>();
            car.model = "picture_test_car";
            if (wall)
            {
                var w = new SceneObject("Wall");
                w.transform.position = new Vector3(-1.2f, 0, 12);
                var r = w.AddComponent<ModelRenderer>();
                r.model = "picture_test_wall";
                r.material.color = new Color(0.3f, 0.25f, 0.2f);
            }
        });
        var win = DesktopWindow.Open(new DesktopOptions { width = W, height = H, vsync = false, msaa = false, title = "picture test" });
        try
        {
            byte[] Frame() => WindowFrame.Grab(win, out _, out _);
            car.visible = false;
            var background = Frame();
            car.visible = true;
            Shot Take(float pictureBelowPixels)
            {
                win.renderer.impostorPixels = pictureBelowPixels;
                byte[] px = Frame();
                // The first sight of a far model queues its photographs; they are taken before the next frame.
                for (int i = 0; i < 3; i++) px = Frame();
                var covered = new bool[W * H];
                for (int i = 0; i < W * H; i++)
                {
                    int o = i * 4;
                    covered[i] = Math.Abs(px[o] - background[o]) + Math.Abs(px[o + 1] - background[o + 1]) + Math.Abs(px[o + 2] - background[o + 2]) > 40;
                }
                return new Shot(covered, px);
            }
            var mesh = Take(0);
            var picture = Take(1000);
            return (mesh, picture, win.renderer.impostorsDrawn);
        }
        finally { RenderSettings.Reset(); win.Dispose(); }
    }

    /// <summary>Share of the pixels either covers that both cover, and the mean colour difference where both do.</summary>
    static (double overlap, double colourDiff) Compare(Shot a, Shot b)
    {
        int both = 0, either = 0; long diff = 0;
        for (int i = 0; i < a.covered.Length; i++)
        {
            if (a.covered[i] || b.covered[i]) either++;
            if (!a.covered[i] || !b.covered[i]) continue;
            both++;
            for (int c = 0; c < 3; c++) diff += Math.Abs(a.px[i * 4 + c] - b.px[i * 4 + c]);
        }
        return (either == 0 ? 0 : both / (double)either, both == 0 ? 255 : diff / (3.0 * both));
    }

    [WindowTheory]
    [InlineData(0f, false)]
    [InlineData(90f, false)]
    [InlineData(215f, false)]
    // Behind the wall at a heading a picture was taken from, so only the hiding is judged, not the nearest-heading error.
    [InlineData(33.75f, true)]
    public void APictureCoversTheSamePixelsInTheSameColoursAsItsMesh(float yaw, bool wall)
    {
        var (mesh, picture, pictures) = Render(yaw, wall);
        Assert.Equal(1, pictures);
        int n = mesh.covered.Count(c => c);
        Assert.True(n > 400, $"the model shows ({n} pixels)");
        var (overlap, diff) = Compare(mesh, picture);
        Console.WriteLine($"yaw {yaw}: overlap {overlap:0.00}, colour difference {diff:0.0}");
        Assert.True(overlap > 0.8, $"the picture covers the mesh's pixels (overlap {overlap:0.00})");
        Assert.True(diff < 12, $"the picture is coloured and lit as the mesh (mean difference {diff:0.0} of 255)");
    }
}

/// <summary>Far pictures are large: those of a scene left behind must not stay in memory.</summary>
[Collection("Engine")]
public class PictureMemoryTests
{
    [WindowTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void ASceneChangeDropsTheOldScenesPicturesAndTakesThoseTheNewOneShowsAgain(bool nextShowsTheModel)
    {
        using var display = VirtualDisplay.Ensure();
        using var host = new HeadlessHost(width: 320, height: 180);
        if (ModelLibrary.TryGet("picture_memory_box") == null)
            new ModelBuilder("picture_memory_box").Box(new Vector3(0, 0.5f, 0), new Vector3(1, 1, 2), new Color(0.8f, 0.3f, 0.2f)).Build();
        void Field(bool withModel)
        {
            var cam = new SceneObject("Main Camera");
            cam.transform.position = new Vector3(0, 10, -10);
            cam.transform.rotation = Mathx.Euler(35, 0, 0);
            cam.AddComponent<Camera>();
            if (!withModel) return;
            var o = new SceneObject("Box");
            o.transform.position = new Vector3(0, 0, 20);
            o.AddComponent<ModelRenderer>().model = "picture_memory_box";
        }
        host.Load(_ => Field(true));
        var win = DesktopWindow.Open(new DesktopOptions { width = 320, height = 180, vsync = false, msaa = false, title = "picture memory test" });
        float was = win.renderer.impostorPixels;
        try
        {
            win.renderer.impostorPixels = 1000;
            for (int i = 0; i < 4; i++) WindowFrame.Grab(win, out _, out _);
            Assert.Equal(1, win.renderer.impostorSheets);
            host.Load(_ => Field(nextShowsTheModel));
            for (int i = 0; i < 4; i++) WindowFrame.Grab(win, out _, out _);
            Assert.Equal(nextShowsTheModel ? 1 : 0, win.renderer.impostorSheets);
            Assert.Equal(nextShowsTheModel ? 1 : 0, win.renderer.impostorsDrawn);
        }
        finally { win.renderer.impostorPixels = was; win.Dispose(); }
    }
}

/// <summary>A theory that skips, saying why, where no display can be had.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute() { var why = VirtualDisplay.Unavailable(); if (why != null) Skip = why; }
}
