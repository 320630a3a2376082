/*
 * Drives the main menu without a window to check the player profile: how typed names are cleaned,
 * how the name, country and avatar steps follow one another, and which actions need a watched
 * advert first. Menu starts a host with seeded preferences and loads the menu scene, and the
 * static helpers below then look up live objects by name or through MenuManger.instance. They hold
 * no state, so they work only once a scene is loaded. Tests press buttons or keys, step frames so
 * the screen can react, then compare the stored preferences with what is visible.
 */
using Kestrelon.Engine;
using Kestrelon.Engine.UI;
using Kestrelon.Game.Progression;
using Kestrelon.Game.Shell;
using static Kestrelon.Game.Tests.Services.AdsFixture;

namespace Kestrelon.Game.Tests.Services;

/// <summary>
/// Preferences, log and advert service are static, so these tests share the "Engine" collection,
/// which xUnit runs one test at a time.
/// </summary>
[Collection("Engine")]
public class ProfileTests
{
    /// <summary>
    /// The cap applies to what is left after cleaning. In the markup row "&lt;color=red&gt;" takes
    /// 11 letters and "Ace" 3, so only "&lt;/" fits before the limit of 16.
    /// </summary>
    [Theory]
    [InlineData("Kestrel", "Kestrel")]
    [InlineData("   Kestrel  ", "Kestrel")]
    [InlineData("     ", "")]
    [InlineData("\t\n", "")]
    [InlineData("Red\u0007Wing", "RedWing")]             // a control character
    [InlineData("\u202Egniw der", "gniw der")]           // a direction override would show the name reversed
    [InlineData("Zero\u200BWidth", "ZeroWidth")]
    [InlineData("Two   spaces", "Two spaces")]
    [InlineData("ABCDEFGHIJKLMNOPQRSTUV", "ABCDEFGHIJKLMNOP")] // capped at 16
    [InlineData("Ünal Çelik", "Ünal Çelik")]
    [InlineData("<color=red>Ace</color>", "<color=red>Ace</")] // kept as typed (labels draw no markup), capped
    [InlineData("Pilot 🚁🚁", "Pilot 🚁🚁")]                   // an emoji is one letter, never cut in half
    public void Names_keep_printable_text_trimmed_and_capped(string typed, string stored)
    {
        Assert.Equal(stored, PlayerNames.Clean(typed));
        // ParseCombiningCharacters gives one index per text element, so an emoji made of two chars
        // counts once. A plain string Length would measure a different limit.
        Assert.True(System.Globalization.StringInfo.ParseCombiningCharacters(PlayerNames.Clean(typed)).Length <= PlayerNames.MaxLength);
    }

    static HeadlessHost Menu(Action? store = null)
    {
        var host = new HeadlessHost();
        // The tour is marked done so that its caption stays out of the way. The extra values go in
        // before the scene loads, because the menu must find them when it starts.
        Start(host, () => { Prefs.SetInt(TutorialManager.StepKey, TutorialManager.Done); store?.Invoke(); });
        host.Load(SceneNames.MainMenu);
        host.Step(2);
        host.RunSeconds(1f);
        // Start-up lines are dropped last, so the log checks in a test see only what that test
        // caused.
        Log.Recent.Clear();
        return host;
    }

    static MenuManger Mm => MenuManger.instance!;
    static Button Btn(string name) => SceneObject.Find(name)!.GetComponent<Button>()!;
    static SceneObject Obj(string name) => SceneObject.Find(name)!;
    /// <summary>
    /// The enum value is used as an index, so the order of Menus has to match
    /// MainMenuScene.Screens.
    /// </summary>
    static Menu Map => Mm.Menus[(int)MainMenuScene.Screens.LevelMap];
    static Menu Setup => Mm.Menus[(int)MainMenuScene.Screens.Profile];
    static NamePanelManager Steps => Setup.GetComponent<NamePanelManager>()!;

    /// <summary>Lets each step's sponsor break run out and closes it, as a player would.</summary>
    static void SitOutBreak(HeadlessHost host)
    {
        // The break must already be showing, so call this right after the step's done button. The
        // extra 0.2 s takes the clock past the break's length, after which Enter closes it.
        Assert.True(Service.showing);
        host.RunSeconds(Service.interstitialSeconds + 0.2f);
        host.PressKey(Key.Enter);
        Assert.False(Service.showing);
    }

    [Fact]
    public void The_tour_caption_keeps_off_the_profile_set_up_it_cannot_point_into()
    {
        // Menu() is not used here because it marks the tour as done, and this test needs the
        // caption alive.
        using var host = new HeadlessHost();
        Start(host);
        host.Load(SceneNames.MainMenu);
        host.Step(2);
        host.RunSeconds(1f);
        var caption = TutorialManager.instance!.Penal2!.sceneObject;
        Assert.True(caption.activeSelf, "the tour points at PLAY");
        Btn("PlayButton").Press();
        host.Step(2);
        Assert.True(Setup.visible);
        Assert.False(caption.activeSelf, "the caption would cover the set-up's NEXT");
    }

    [Fact]
    public void The_first_play_sets_up_name_country_and_avatar_with_a_break_after_each_then_opens_the_level_map()
    {
        using var host = Menu();
        Btn("PlayButton").Press();
        host.Step();
        Assert.True(Setup.visible);
        Assert.True(Obj("NamePanel").activeSelf);
        // A blank name is refused, with a word beside the field.
        var field = Obj("NameInput").GetComponent<InputField>()!;
        // Blanks clean to nothing, so the step refuses the name and its panel stays open.
        field.text = "   ";
        Btn("NameDoneButton").Press();
        Assert.True(Obj("NamePanel").activeSelf);
        Assert.True(Logged("Please enter a valid name."));
        field.text = "  Kestrel ";
        Btn("NameDoneButton").Press();
        Assert.Equal("Kestrel", Prefs.GetString(PrefKeys.PlayerName));
        SitOutBreak(host);
        Assert.True(Obj("CountryPanel").activeSelf);
        Btn("CountryDE").Press();
        // A second choice replaces the first: the stored code becomes UK, and the marker is a
        // single object moved under the latest button.
        Btn("CountryUK").Press();
        Assert.Equal("UK", Prefs.GetString(PrefKeys.PlayerCountry));
        // The profile counts as set up once a country is picked, before its done button is
        // pressed.
        Assert.Equal(1, Prefs.GetInt(PrefKeys.Set));
        Assert.Same(Obj("CountryUK").transform, Obj("CountryMarker").transform.parent);
        Btn("CountryDoneButton").Press();
        SitOutBreak(host);
        Btn("Avatar3").Press();
        Assert.Equal("3", Prefs.GetString(PrefKeys.PlayerAvatarIndex));
        Btn("AvatarDoneButton").Press();
        SitOutBreak(host);
        Assert.Equal(3, LoggedCount("Showing Ad: "));
        Assert.Same(Map, Mm.CurrentMenu);
        Assert.True(Map.visible);
        Assert.False(Setup.visible);
        // The name is stored bare; the rank is added only for display. Likewise the code UK is
        // shown with the sprite flag_gb, so the two spellings must not be mixed up.
        Assert.Equal("Cpt Kestrel", Mm.profileName!.text);
        Assert.Same(Sprites.TryGet("avatar_3"), Mm.avatarImage!.sprite);
        Assert.Same(Sprites.TryGet("flag_gb"), Mm.flagImage!.sprite);
    }

    [Fact]
    public void Enter_goes_on_one_step_at_a_time_even_without_breaks_between_them()
    {
        // With adverts removed nothing separates the panels, so a single Enter could run through
        // two of them. Each press must move on by exactly one.
        using var host = Menu(() => Prefs.SetInt(PrefKeys.RemoveAds, 1));
        Btn("PlayButton").Press();
        host.Step(2);
        // Typing without a click works only if the name field already has the focus.
        host.Type("Kestrel");
        host.Step();
        host.PressKey(Key.Enter);
        Assert.Equal("Kestrel", Prefs.GetString(PrefKeys.PlayerName));
        Assert.True(Steps.m_countryPanel!.activeSelf);
        Assert.False(Steps.m_avatarPanel!.activeSelf);
        Assert.False(Service.showing);
        // No country was picked, yet the step still lets the player go on.
        host.PressKey(Key.Enter);
        Assert.True(Steps.m_avatarPanel!.activeSelf);
    }

    [Fact]
    public void With_a_profile_set_up_play_opens_the_level_map_directly()
    {
        using var host = Menu(() => { Prefs.SetInt(PrefKeys.Set, 1); Prefs.SetString(PrefKeys.PlayerName, "Kestrel"); });
        Btn("PlayButton").Press();
        host.Step();
        Assert.True(Map.visible);
        Assert.False(Setup.visible);
        Assert.False(Service.showing);
    }

    /// <summary>
    /// Only a completed break wipes the profile. An advert closed early, failed or not loaded must
    /// leave all four keys as they were.
    /// </summary>
    [Theory]
    [InlineData(Outcome.Completed, true)]
    [InlineData(Outcome.ClosedEarly, false)]
    [InlineData(Outcome.ShowFailed, false)]
    [InlineData(Outcome.NotLoaded, false)]
    public void Editing_the_profile_takes_a_watched_break_then_starts_the_set_up_again(Outcome outcome, bool edits)
    {
        using var host = Menu(() =>
        {
            Prefs.SetInt(PrefKeys.Set, 1); Prefs.SetString(PrefKeys.PlayerName, "Kestrel");
            Prefs.SetString(PrefKeys.PlayerCountry, "FR"); Prefs.SetString(PrefKeys.PlayerAvatarIndex, "2");
        });
        Assert.True(Btn("EditProfileButton").interactable);
        Watch(host, outcome, Btn("EditProfileButton").Press);
        host.Step();
        // The expectation is inverted: with edits true the key must be gone, otherwise it must
        // remain.
        Assert.Equal(!edits, Prefs.HasKey(PrefKeys.PlayerName));
        Assert.Equal(!edits, Prefs.HasKey(PrefKeys.PlayerCountry));
        Assert.Equal(!edits, Prefs.HasKey(PrefKeys.PlayerAvatarIndex));
        Assert.Equal(!edits, Prefs.HasKey(PrefKeys.Set));
        Assert.Equal(edits, Setup.visible);
        Assert.Equal(edits, Steps.m_nameAgePanel!.activeSelf);
        // Back out of the set-up: the menu is there again.
        if (edits) { host.PressKey(Key.Escape); Assert.True(Mm.Menus[0].visible); }
    }

    [Fact]
    public void Avatar_done_without_a_choice_keeps_the_menus_picture()
    {
        using var host = Menu();
        var before = Mm.avatarImage!.sprite;
        Mm.ShowMenu(Setup);
        host.Step();
        // Panels are switched by hand to reach the avatar step without passing through name and
        // country.
        Steps.m_nameAgePanel!.SetActive(false);
        Steps.m_avatarPanel!.SetActive(true);
        host.Step();
        Btn("AvatarDoneButton").Press();
        Assert.False(Prefs.HasKey(PrefKeys.PlayerAvatarIndex));
        Assert.Same(before, Mm.avatarImage!.sprite);
        // Finishing this step marks the profile as set up even though no avatar was stored.
        Assert.Equal(1, Prefs.GetInt(PrefKeys.Set));
    }

    [Theory]
    [InlineData(Outcome.Completed, 1)]
    [InlineData(Outcome.ClosedEarly, 0)]
    [InlineData(Outcome.NotLoaded, 0)]
    public void The_level_maps_unlock_next_takes_a_watched_break(Outcome outcome, int cleared)
    {
        // The Set key alone is enough for PLAY to skip the set-up and open the level map.
        using var host = Menu(() => Prefs.SetInt(PrefKeys.Set, 1));
        Btn("PlayButton").Press();
        host.Step();
        var sel = Component.FindObjectOfType<LevelSelection>()!;
        Watch(host, outcome, sel.OnUnlockNextButton);
        Assert.Equal(cleared, Prefs.GetInt(PrefKeys.LevelsCleared));
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(10)]
    public void A_country_index_outside_the_table_changes_nothing(int index)
    {
        using var host = Menu();
        Mm.ShowMenu(Setup);
        host.Step();
        // A valid pick stores both the country and the Set key, so a refused index has to leave
        // both untouched.
        Steps.OnCountrySelected(index);
        Assert.True(Logged("Invalid country index."));
        Assert.False(Prefs.HasKey(PrefKeys.PlayerCountry));
        Assert.Equal(0, Prefs.GetInt(PrefKeys.Set));
    }
}
