using Kestrelon.Engine;
using Kestrelon.Engine.UI;
using Kestrelon.Game.Shell;

namespace Kestrelon.Game.Tests.Shell;

/// <summary>The menus in the smallest window the game supports: every label a player can see stays readable.</summary>
[Collection("Engine")]
public class ScreenTextTests
{
    [Theory]
    [InlineData("MainMenu")]
    [InlineData("LevelMapScreen")]
    [InlineData("HangarMenu")]
    [InlineData("DRONESMenu")]
    [InlineData("MINIGUNSMenu")]
    [InlineData("MISSILESMenu")]
    [InlineData("ProfileMenu")]
    [InlineData("StoreMenu")]
    [InlineData("DailyRewardsMenu")]
    [InlineData("EnergyMenu")]
    [InlineData("ItemLockedMenu")]
    [InlineData("QuitConfirm")]
    [InlineData("GameSettingsMenu")]
    [InlineData("PrivacyMenu")]
    public void No_text_on_the_screen_is_drawn_below_12_pixels_in_an_800_by_600_window(string screen)
    {
        ShellStore.Fresh();
        Prefs.DeleteAll();
        Prefs.SetInt(TutorialManager.StepKey, TutorialManager.Done);
        using var host = new HeadlessHost(width: 800, height: 600);
        host.Load(SceneNames.MainMenu);
        host.Step(2);
        var menu = Component.FindObjectsOfType<Menu>(true).First(m => m.sceneObject.name == screen);
        if (MenuManger.instance!.Menus.Contains(menu)) MenuManger.instance.ShowMenu(menu);
        else menu.Show();
        // Past the fades and pop-ups, so each label is measured at the scale it rests at.
        host.RunSeconds(1.5f);
        Assert.True(menu.sceneObject.activeInHierarchy, screen + " did not open");

        // An autosized label may shrink to its minimum, so that is the size it is judged by.
        var small = UiProbe.Visible(typeof(Text)).Cast<Text>()
            .Where(t => t.text.Trim().Length > 0)
            .Select(t => (t, px: (t.autoSize ? MathF.Min(t.fontSizeMin, t.fontSize) : t.fontSize) * t.rectTransform.screenScale))
            .Where(x => x.px < 12f)
            .Select(x => $"{UiProbe.PathOf(x.t.sceneObject)} \"{x.t.text}\" {x.px:0.0} px").ToList();
        Assert.True(small.Count == 0, "too small at 800 x 600: " + string.Join("; ", small));
    }
}
