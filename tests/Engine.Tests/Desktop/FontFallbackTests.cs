using System.Numerics;
using Kestrelon.Engine.Desktop;

namespace Kestrelon.Engine.Tests.Desktop;

/// <summary>Texts in any script: what the font has is drawn, what it lacks shows as a plain gap sign, nothing crashes.</summary>
[Collection("Engine")]
public class FontFallbackTests
{
    [WindowFact]
    public void Characters_the_font_has_are_drawn_and_the_rest_show_as_a_gap_sign()
    {
        using var display = VirtualDisplay.Ensure();
        using var host = new HeadlessHost(width: 480, height: 200);
        host.Load(_ => { });
        const string text = "Ace Привет Ωμέγα ★ 你好 😀";
        Action<IPainter2D> hud = p => p.DrawText(text, new Vector2(10, p.height - 20), 28, Color.White);
        Overlay2D.Layers.Add(hud);
        var win = DesktopWindow.Open(new DesktopOptions { width = 480, height = 200, vsync = false, msaa = false, title = "font test" });
        try
        {
            if (win.painter.fontPath == null) return; // only the built-in font: nothing more to draw
            var shown = win.painter.DrawnAs(text);
            Assert.StartsWith("Ace Привет Ωμέγα ★ ", shown);
            Assert.DoesNotContain("你", shown);
            Assert.DoesNotContain("?", shown);
            Assert.Contains(char.ConvertFromUtf32(Painter.MissingGlyph), shown);
            for (int i = 0; i < 3; i++) WindowFrame.Grab(win, out _, out _);
            // Drawn the same way a second time: the atlas grew once, steady frames reuse it.
            Assert.Equal(shown, win.painter.DrawnAs(text));
        }
        finally { Overlay2D.Layers.Remove(hud); win.Dispose(); }
    }
}
