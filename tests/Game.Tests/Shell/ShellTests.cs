/*
 * Tests the shell around the battles: main menu, hangar shelves, tour, paged views, the
 * developer's scene menu and the hangar table. Most tests prepare Prefs, load a scene in a
 * headless host, press buttons or call the menu components, step time, and then read back both the
 * screen and the stored keys. Prefs, the build list and the current scene are static, so the store
 * must be filled before the scene loads, and the classes that use them share the "Engine"
 * collection. The scenario test joins the parts into one run, from the splash to a mission.
 */
using System.Numerics;
using Kestrelon.Engine;
using Kestrelon.Engine.UI;
using Kestrelon.Game.Shell;

namespace Kestrelon.Game.Tests.Shell;

/// <summary>An empty store and the game's whole build list.</summary>
static class ShellStore
{
    /// <summary>
    /// Clears the build list before registering, so scenes that another test registered do not
    /// remain in it.
    /// </summary>
    public static void Fresh()
    {
        Log.ConsoleEnabled = false;
        Prefs.Open(null);
        Scenes.ClearBuildList();
        Boot.RegisterScenes();
    }
}

/// <summary>The main menu, its hangar and the paged views, through the headless host.</summary>
[Collection("Engine")]
public class MainMenuTests
{
    /// <summary>
    /// Returns a host on the loaded main menu, which the caller must dispose. The order matters:
    /// `store` runs after DeleteAll, which would wipe its values, and before Load, so the menu
    /// starts up with them in place.
    /// </summary>
    static HeadlessHost Menu(Action? store = null)
    {
        ShellStore.Fresh();
        Prefs.DeleteAll();
        Prefs.SetInt(TutorialManager.StepKey, TutorialManager.Done);
        store?.Invoke();
        var host = new HeadlessHost();
        host.Load(SceneNames.MainMenu);
        host.Step(2);
        return host;
    }

    static MenuManger Mm => MenuManger.instance!;
    static Button Btn(string name) => SceneObject.Find(name)!.GetComponent<Button>()!;
    /// <summary>
    /// Menus has the main menu at 0, the hangar at 2 and the shelves from 3 on, so Shelf(0) is the
    /// drones at Menus[3] and Shelf(1) the mini guns at Menus[4]. A change to the order of Menus
    /// breaks these tests.
    /// </summary>
    static ModelSelection Shelf(int i) => Mm.Menus[3 + i].GetComponent<ModelSelection>()!;

    /// <summary>
    /// Shows a shelf and gives it half a second to settle before the test presses or drags anything
    /// on it.
    /// </summary>
    static void Open(HeadlessHost host, int shelf)
    {
        Mm.ShowMenu(Mm.Menus[3 + shelf]);
        host.RunSeconds(0.5f);
    }

    /// <summary>
    /// The store holds only the tour key when the menu loads, so the three values of 1 must have
    /// been written by the menu's own start.
    /// </summary>
    [Fact]
    public void First_start_sets_the_defaults()
    {
        using var host = Menu();
        Assert.Equal(1f, Prefs.GetFloat("SliderSensitivity"));
        Assert.Equal(1f, Prefs.GetFloat("FireRate"));
        Assert.Equal(1f, Prefs.GetFloat("AmmoMult"));
        Assert.True(Mm.Menus[0].visible);
    }

    [Fact]
    public void Play_opens_the_level_map_and_escape_comes_back()
    {
        // A captain with a profile: the first PLAY sets one up on the way (see ProfileScreenTests).
        using var host = Menu(() => Prefs.SetInt(PrefKeys.Set, 1));
        Btn("PlayButton").Press();
        host.Step(2);
        Assert.False(Mm.Menus[0].visible);
        Assert.True(SceneObject.Find("LevelSelection")!.activeInHierarchy);
        host.PressKey(Key.Escape);
        Assert.True(Mm.Menus[0].visible);
        // One press goes back one screen: the main menu's own back (leave the game?) waits for the next.
        Assert.Equal(0, Escape_RecieveMsg.openCount);
        // The pad's East button is a second way back. It is held for one step and released for
        // another, so the game sees one complete press.
        host.PadDown(GamepadButton.East); host.Step(); host.PadUp(GamepadButton.East); host.Step();
        Assert.True(SceneObject.Find("QuitConfirm")!.activeSelf);
    }

    [Fact]
    public void Escape_closes_only_the_top_panel()
    {
        using var host = Menu();
        Btn("SettingsButton").Press();
        Btn("ClearSaveButton").Press();
        host.Step();
        var settings = SceneObject.Find("SettingsMenu")!;
        var confirm = SceneObject.Find("ClearSaveConfirm")!;
        // Both panels are up together, so the first Escape has two candidates and must pick the
        // one opened last.
        Assert.True(confirm.activeSelf && settings.activeSelf);
        host.PressKey(Key.Escape);
        Assert.False(confirm.activeSelf);
        Assert.True(settings.activeSelf);
        host.PressKey(Key.Escape);
        Assert.False(settings.activeSelf);
        Assert.True(Mm.Menus[0].visible);
    }

    [Fact]
    public void Clearing_the_save_asks_first_then_wipes_the_store_and_reloads_the_menu()
    {
        using var host = Menu(() => Prefs.SetInt("Money", 900));
        // The reloaded menu has the same name as the old one, so only comparing the scene objects
        // can show that a reload took place.
        var before = Scene.Current;
        Btn("SettingsButton").Press();
        Btn("ClearSaveButton").Press();
        host.Step();
        // Found by its path inside this dialog, so a button of the same name in another dialog
        // cannot be pressed by mistake.
        SceneObject.Find("ClearSaveConfirm")!.transform.Find("Box")!.Find("CancelButton")!.sceneObject.GetComponent<Button>()!.Press();
        host.Step();
        // Cancel must leave the store as it was; the wipe belongs to OkButton alone.
        Assert.Equal(900, Prefs.GetInt("Money"));
        Btn("ClearSaveButton").Press();
        host.Step();
        SceneObject.Find("ClearSaveConfirm")!.transform.Find("Box")!.Find("OkButton")!.sceneObject.GetComponent<Button>()!.Press();
        host.Step(3);
        Assert.False(Prefs.HasKey("Money"));
        Assert.NotSame(before, Scene.Current);
        Assert.Equal(SceneNames.MainMenu, Scene.Current!.name);
    }

    /// <summary>
    /// The stored "vol" is inverted: 0 means sound on and 1 means muted. Sound() flips it, hence
    /// the 1 - vol below.
    /// </summary>
    [Theory]
    [InlineData(0, 1f, 1f)]
    [InlineData(1, 0f, 0.4f)]
    public void Sound_switch_mutes_everything_and_dims_its_icon(int vol, float master, float alpha)
    {
        using var host = Menu(() => Prefs.SetInt("vol", vol));
        host.Step();
        Assert.Equal(master, AudioListener.volume);
        Assert.Equal(alpha, Mm.SoundImage!.color.a, 3);
        Mm.Sound();
        host.Step();
        Assert.Equal(1 - vol, Prefs.GetInt("vol"));
        // The listener volume is static and one case mutes it, so it is restored for the tests
        // that follow.
        AudioListener.volume = 1f;
    }

    [Fact]
    public void Links_open_only_the_games_own_pages()
    {
        var opened = new List<string>();
        var was = Engine.Screen.OpenURL;
        // The opener is swapped for one that only records, so no browser starts and the list shows
        // exactly which addresses got through. It is static, so the finally block must put it
        // back.
        Engine.Screen.OpenURL = opened.Add;
        try
        {
            Assert.True(SafeLinks.Open(MenuManger.StorePage));
            Assert.False(SafeLinks.Open("https://elsewhere.example.org/"));
            Assert.False(SafeLinks.Open("file:///etc/passwd"));
            Assert.Equal([MenuManger.StorePage], opened);
        }
        finally { Engine.Screen.OpenURL = was; }
    }

    // Buying a model: the heavy drone costs 1500 cash or 60 coins.
    [Theory]
    [InlineData("Money", 1500, true)]
    [InlineData("Money", 1499, false)]
    [InlineData("Coins", 60, true)]
    [InlineData("Coins", 59, false)]
    public void A_model_is_bought_at_its_price_and_not_one_short(string currency, int have, bool bought)
    {
        using var host = Menu(() => Prefs.SetInt(currency, have));
        Open(host, 0);
        var sel = Shelf(0);
        sel.NextModel();
        // Opens the locked-item dialog first, as a player would, so the last assert can check that
        // paying or failing to pay closes it.
        sel.ItemsLockedMenuOpen();
        if (currency == "Money") sel.SpendMoney(); else sel.SpendCoins();
        host.Step();
        Assert.Equal(bought, sel.IsOwned(1));
        // Buying also equips: DroneSelected moves to model 1, while a failed purchase leaves it at
        // 0.
        Assert.Equal(bought ? 1 : 0, Prefs.GetInt("DroneSelected"));
        // Having exactly the price leaves 0. One short takes nothing and opens the store menu
        // instead.
        Assert.Equal(bought ? 0 : have, Prefs.GetInt(currency));
        Assert.Equal(!bought, sel.StoreMenu!.visible);
        Assert.False(sel.ItemLockedMenu!.visible);
    }

    [Fact]
    public void A_quick_swipe_over_the_stand_shows_the_next_model()
    {
        using var host = Menu();
        Open(host, 0);
        var view = Component.FindObjectOfType<ScrollSnapRect1>()!;
        var r = view.GetComponent<ScrollRect>()!.viewport!.screenRect;
        // Dragging 200 pixels to the left within 6 frames is short of half a page but fast, so it
        // counts as a swipe to the next page.
        host.Drag(r.center, r.center - new Vector2(200, 0), frames: 6);
        host.RunSeconds(1f);
        Assert.Equal(1, view.currentPage);
        // The view and the shelf each keep their own index, so both are checked, along with the
        // model that is then on the stand.
        Assert.Equal(1, Shelf(0).CurrentValue);
        Assert.Equal("DroneModel1", Shelf(0).currentModel!.name);
    }

    [Fact]
    public void Browsing_wraps_round_and_a_locked_model_leaves_the_choice_alone()
    {
        using var host = Menu();
        Open(host, 1);
        var sel = Shelf(1);
        Assert.Equal(0, sel.CurrentValue);
        // Model 0 is marked as owned without a purchase, which is why the unlock button is hidden
        // on it.
        Assert.Equal(1, Prefs.GetInt("MiniGunModel0"));
        sel.PrevModel();
        // There are six mini guns, so going back from 0 wraps to 5.
        Assert.Equal(5, sel.CurrentValue);
        // Browsing changes CurrentValue only. The equipped gun stays at 0 because model 5 is not
        // owned.
        Assert.Equal(0, Prefs.GetInt("MiniGunSelected"));
        Assert.True(sel.UnlockButton!.sceneObject.activeSelf);
        sel.NextModel();
        Assert.Equal(0, sel.CurrentValue);
        Assert.False(sel.UnlockButton.sceneObject.activeSelf);
    }

    // Spec prices of mini gun 2: coins 5 + 10 + 2n, cash 300 + 700 + 100n.
    [Theory]
    [InlineData(2, 100, 5000, true)]
    [InlineData(4, 100, 5000, true)]
    [InlineData(3, 100, 10, false)]
    [InlineData(1, 0, 5000, false)]
    public void A_spec_costs_both_currencies_and_writes_the_keys_the_battle_reads(int spec, int coins, int cash, bool bought)
    {
        // Model 2 is both owned and selected before the load, so the shelf opens on it and its
        // specs can be bought without browsing.
        using var host = Menu(() => { Prefs.SetInt("MiniGunModel0", 1); Prefs.SetInt("MiniGunModel2", 1); Prefs.SetInt("MiniGunSelected", 2); Prefs.SetInt("Coins", coins); Prefs.SetInt("Money", cash); });
        Open(host, 1);
        var model = Shelf(1).currentModel!;
        Assert.Equal("MiniGunModel2", model.name);
        // SpecWorth gives coins first, then cash. By the formula above, spec 2 costs 19 coins and
        // 1200 cash, which leaves 81 and 3800. Being short of either currency takes neither: the
        // third case lacks cash, the fourth lacks coins.
        var worth = HangarCatalog.MiniGuns.SpecWorth(2, spec);
        switch (spec) { case 1: model.Spec1Function(); break; case 2: model.Spec2Function(); break; case 3: model.Spec3Function(); break; default: model.Spec4Function(); break; }
        // The key ends in the spec and then the model, so spec 4 of model 2 is stored under
        // MiniGunSelectedUpgrade42. Swapping the two digits would credit another gun.
        Assert.Equal(bought ? 1 : 0, Prefs.GetInt("MiniGunSelectedUpgrade" + spec + "2"));
        Assert.Equal(bought ? 1f : 0f, Prefs.GetFloat("MiniGunModel2FillAmount" + spec));
        Assert.Equal(bought ? coins - worth[0] : coins, Prefs.GetInt("Coins"));
        Assert.Equal(bought ? cash - worth[1] : cash, Prefs.GetInt("Money"));
        Assert.Equal(!bought, Shelf(1).StoreMenu!.visible);
        // Two specs also change a multiplier that starts at 1: spec 2 halves FireRate, and spec 4
        // raises AmmoMult to 10.
        if (bought && spec == 2) Assert.Equal(0.5f, Prefs.GetFloat("FireRate"));
        if (bought && spec == 4) Assert.Equal(10f, Prefs.GetFloat("AmmoMult"));
    }

    /// <summary>
    /// The purse is far larger than any price in these tests, so only the missing ownership can
    /// stop the purchase.
    /// </summary>
    [Fact]
    public void A_spec_of_a_model_not_owned_does_nothing()
    {
        using var host = Menu(() => { Prefs.SetInt("Coins", 999); Prefs.SetInt("Money", 99999); });
        Open(host, 1);
        Shelf(1).NextModel();
        Shelf(1).currentModel!.Spec1Function();
        Assert.Equal(0, Prefs.GetInt("MiniGunSelectedUpgrade11"));
        Assert.Equal(999, Prefs.GetInt("Coins"));
    }

    [Theory]
    [InlineData(-1, true, true, false, true)]
    [InlineData(0, true, true, false, false)]
    [InlineData(3, true, true, true, false)]
    [InlineData(6, true, true, true, true)]
    public void Loadout_slots_follow_the_drone(int drone, bool s1, bool s2, bool s3, bool s4)
    {
        var objs = new[] { new SceneObject("L1"), new SceneObject("L2"), new SceneObject("L3"), new SceneObject("L4") };
        // Slot 3 starts hidden and the others shown, so the cases prove that Apply can do both:
        // drone 3 turns slot 3 on and slot 4 off. For -1 the result equals this starting state.
        objs[2].SetActive(false);
        var l = new SetLoadOuts { Loadout1 = objs[0], Loadout2 = objs[1], Loadout3 = objs[2], Loadout4 = objs[3] };
        l.Apply(drone);
        Assert.Equal([s1, s2, s3, s4], objs.Select(o => o.activeSelf).ToArray());
    }
}

/// <summary>The hangar tour's steps.</summary>
[Collection("Engine")]
public class TourTests
{
    /// <summary>
    /// TutorialLevel is stored before the load so that the tour begins at its hangar steps. Calling
    /// step 4 twice then gives the drone's caption first and the launcher's second, so the caption
    /// depends on the tour's progress as well as on the step number.
    /// </summary>
    [Fact]
    public void The_missile_half_reuses_the_purchase_steps_with_its_own_captions()
    {
        ShellStore.Fresh();
        Prefs.SetInt("TutorialLevel", 1);
        using var host = new HeadlessHost();
        host.Load(SceneNames.MainMenu);
        host.Step(2);
        var tour = TutorialManager.instance!;
        Assert.Equal(2, tour.Counter); // after basic training the tour starts in the hangar
        tour.ChangeInputFromHere(4);
        Assert.Equal("To Purchase Heavy Drone Click on Cash Button", tour.caption);
        tour.ChangeInputFromHere(4);
        Assert.Equal("To Purchase Launcher Rocket Click on Cash Button", tour.caption);
        tour.GOToOtherPointFtn();
        tour.ChangeInputFromHere(5);
        // Counter numbers are reused in the missile half, and Effective tells the halves apart:
        // step 5 there counts as 16, which is 11 further on.
        Assert.Equal(16, tour.Effective);
        Assert.Equal("Want to Upgrade Damage of Launcher Rocket", tour.caption);
        tour.Finish();
        Assert.Equal(TutorialManager.Done, Prefs.GetInt(TutorialManager.StepKey));
        Assert.False(tour.Screen1!.activeSelf);
    }
}

/// <summary>The paged view on a bare canvas: three pages the width of the view.</summary>
[Collection("Engine")]
public class ScrollSnapTests
{
    /// <summary>
    /// Builds a canvas with one scroll view and returns its pager. The pager is added after the
    /// pages, so they already exist when it lays them out, and the step afterwards gives it time to
    /// do so.
    /// </summary>
    static ScrollSnapRect2 Pager(HeadlessHost host, int pages = 3, float width = 800)
    {
        Prefs.Open(null);
        Prefs.DeleteAll();
        ScrollSnapRect2? snap = null;
        host.Load(s =>
        {
            var canvas = UIFactory.Canvas("Canvas");
            var view = UIFactory.ScrollView(canvas.transform, "View", horizontal: true, vertical: false);
            view.sceneObject.Rect().Place(new Vector2(0.5f), Vector2.Zero, new Vector2(width, 400));
            for (int i = 0; i < pages; i++) UIFactory.Element("Page" + i, view.content!.transform);
            snap = view.AddComponent<ScrollSnapRect2>();
        });
        host.Step();
        return snap!;
    }

    [Fact]
    public void Pages_are_laid_out_round_the_content_centre()
    {
        using var host = new HeadlessHost();
        var p = Pager(host);
        var content = p.GetComponent<ScrollRect>()!.content!;
        // The size is what the content has beyond the view: two extra pages of 800 make 1600.
        Assert.Equal(new Vector2(1600, 0), content.sizeDelta);
        // These are content positions, so they run opposite to the pages. Page 0 sits at -800
        // inside the content, and the content must move to 800 to bring it to the middle.
        Assert.Equal([800f, 0f, -800f], p.pagePositions.Select(v => v.X).ToArray());
        Assert.Equal(-800f, content.transform.GetChild(0).sceneObject.Rect().anchoredPosition.X);
        Assert.Equal(800f, content.anchoredPosition.X);
    }

    [Theory]
    [InlineData(150, 0.2f, 1)]   // a quick swipe turns a page
    [InlineData(150, 0.4f, 0)]   // the same drag done slowly snaps back to the nearest page
    [InlineData(399, 0.4f, 0)]   // just short of half a page stays
    [InlineData(401, 0.4f, 1)]   // just past half a page goes on
    [InlineData(-150, 0.2f, 0)]  // a swipe back on the first page stays on it
    public void A_drag_ends_on_a_page(float dragged, float seconds, int page)
    {
        using var host = new HeadlessHost();
        var p = Pager(host);
        var content = p.GetComponent<ScrollRect>()!.content!;
        // The handlers are called directly with no event data. The test moves the content itself
        // and gives EndDrag an end time, so distance and duration are exact and do not depend on
        // frame timing.
        p.OnBeginDrag(null!);
        p.OnDrag(null!);
        // The content starts at 800. A drag of 401 leaves it at 399, nearer to page 1 at 0. A drag
        // of 399 leaves it at 401, nearer to page 0.
        content.anchoredPosition -= new Vector2(dragged, 0);
        p.EndDrag(Time.unscaledTime + seconds);
        host.RunSeconds(1.5f);
        Assert.Equal(page, p.currentPage);
        // The content glides to its page, so the position is compared to one decimal only after
        // 1.5 seconds.
        Assert.Equal(p.pagePositions[page].X, content.anchoredPosition.X, 1);
    }

    /// <summary>
    /// Five calls from page 0 are more than three pages can take, so the index has to stop at 2 and
    /// neither wrap nor run past the end.
    /// </summary>
    [Fact]
    public void Next_on_the_last_page_stays_while_the_hangar_model_wraps()
    {
        using var host = new HeadlessHost();
        var p = Pager(host);
        for (int i = 0; i < 5; i++) p.NextScreen();
        host.RunSeconds(1f);
        Assert.Equal(2, p.currentPage);
    }

    [Fact]
    public void A_resized_view_keeps_its_page_and_the_pages_take_the_new_width()
    {
        using var host = new HeadlessHost();
        var p = Pager(host);
        p.NextScreen();
        host.RunSeconds(1f);
        var view = p.GetComponent<RectTransform>()!;
        // Narrowed from 800 to 500 while page 1 is showing; the two steps let the pager notice and
        // lay the pages out again.
        view.sizeDelta = new Vector2(500, 400);
        host.Step(2);
        var content = p.GetComponent<ScrollRect>()!.content!;
        Assert.Equal(1, p.currentPage);
        Assert.Equal([500f, 0f, -500f], p.pagePositions.Select(v => v.X).ToArray());
        // Page 1 of three is in the middle, so its position is 0 at either width. The page
        // positions and the page's own width are what show the new layout.
        Assert.Equal(0f, content.anchoredPosition.X, 1);
        Assert.Equal(500f, content.transform.GetChild(1).sceneObject.Rect().sizeDelta.X);
    }

    /// <summary>
    /// With 40 levels cleared the answer is -1, not a page number, so a caller has to handle that
    /// before using it as an index.
    /// </summary>
    [Theory]
    [InlineData(13, 2)]
    [InlineData(39, 6)]
    [InlineData(40, -1)]
    public void Level_map_opens_on_the_page_of_levels_cleared(int cleared, int page)
        => Assert.Equal(page, ScrollSnapRect.PageForLevelsCleared(cleared));
}

/// <summary>First run to the first battle: the splash, the tap screen, the basic training, the hangar tour, a purchase, the equip and mission 24 with the equipped weapons.</summary>
[Collection("Engine")]
public class ShellScenarioTests
{
    /// <summary>
    /// Follows one store through the whole first run, so each part starts from what the part before
    /// it saved. When it fails, the earliest failing assert is the one to look at, since later
    /// steps rely on the state it checks.
    /// </summary>
    [Fact]
    public void First_run_through_the_hangar_tour_into_a_battle_with_the_equipped_weapons()
    {
        ShellStore.Fresh();
        using var host = new HeadlessHost(seed: 4);
        // A small amount to be wiped: its absence after the first run shows that the store was
        // cleared.
        Prefs.SetInt("Money", 3);
        host.Load(SceneNames.First);
        host.RunSeconds(SplashScene.Seconds + 1f);
        Assert.True(SceneObject.Find("TapScreen")!.activeSelf);
        SceneObject.Find("TapToContinue")!.GetComponent<TaptoContinue>()!.LoadMenu();
        // The first run starts from a clean store and goes to the basic training battle; its cleared screen leads to the menu.
        Assert.True(host.RunUntil(() => Scene.Current?.name == SceneNames.Tutorial, 10f));
        Assert.False(Prefs.HasKey("Money"));
        // The basic training, played through as a player would: it clears and records its completion.
        var training = BattleSim.Run(host, SceneNames.Tutorial, BattleBot.Style.Aggressive, 600f);
        Assert.Equal("cleared", training.outcome);
        Assert.Equal(1, Prefs.GetInt("TutorialLevel"));
        host.Load(SceneNames.MainMenu);
        host.Step(2);
        // The training done, the tour goes on from its hangar steps.
        var tour = TutorialManager.instance!;
        Assert.Equal(2, tour.Counter);

        // Enough for the tour's purchases, and the tour's next step.
        Prefs.SetInt("Money", 1600);
        // The sums are chosen to leave a rest: 1600 cash less 1500 for the drone is the 100
        // checked below, and 45 coins less 40 for the mini gun is the 5.
        Prefs.SetInt("Coins", 45);
        // Prepares the start of mission 24 without playing the 23 missions before it.
        Prefs.SetInt("LevelsCleared", 23);
        Prefs.SetInt("MissionSelected", 24);
        var mm = MenuManger.instance!;
        SceneObject.Find("HangarButton")!.GetComponent<Button>()!.Press();
        host.RunSeconds(1f);
        // The tour points at the card it wants pressed, and pressing that card moves Counter from
        // 2 to 3.
        Assert.Equal(SceneObject.Find("DRONECard"), tour.Target());
        SceneObject.Find("DRONECard")!.GetComponent<Button>()!.Press();
        host.Step(2);
        Assert.Equal(3, tour.Counter);
        var drones = mm.Menus[3].GetComponent<ModelSelection>()!;
        SceneObject.Find("NextModel")!.GetComponent<Button>()!.Press();
        host.Step(2);
        Assert.Equal(1, drones.CurrentValue);
        drones.UnlockButton!.Press();
        host.Step(2);
        Assert.Equal(4, tour.Counter);
        Assert.Equal("To Purchase Heavy Drone Click on Cash Button", tour.caption);
        drones.SpendMoneyButton!.Press();
        host.Step(2);
        Assert.Equal(5, tour.Counter);
        Assert.Equal(100, Prefs.GetInt("Money"));
        Assert.Equal(1, Prefs.GetInt("DroneSelected"));
        // Taken from inside DRONESMenu by path, so it is this shelf's Done button. It stores
        // LoadOut and goes back to the hangar at Menus[2].
        SceneObject.Find("DRONESMenu")!.transform.Find("OwnedButtons")!.Find("DoneButton")!.sceneObject.GetComponent<Button>()!.Press();
        host.Step(2);
        Assert.Equal(6, tour.Counter);
        Assert.Equal(1, Prefs.GetInt("LoadOut"));
        Assert.True(mm.Menus[2].visible);

        // The M135 mini gun for coins.
        host.RunSeconds(0.5f);
        SceneObject.Find("MINIGUNCard")!.GetComponent<Button>()!.Press();
        host.RunSeconds(0.5f);
        Assert.Equal(7, tour.Counter);
        var guns = mm.Menus[4].GetComponent<ModelSelection>()!;
        guns.NextModel();
        guns.UnlockButton!.Press();
        host.Step(2);
        Assert.Equal(8, tour.Counter);
        guns.SpendCoinsButton!.Press();
        host.Step(2);
        Assert.Equal(9, tour.Counter);
        Assert.Equal("Upgrade M135 Mini Gun Damage", tour.caption);
        Assert.Equal(5, Prefs.GetInt("Coins"));
        Assert.Equal(1, Prefs.GetInt("MiniGunSelected"));
        // Ends the tour with steps still to go, so that it plays no part in the start of the
        // mission.
        tour.Finish();
        mm.ShowMenu(mm.Menus[2]);
        host.RunSeconds(0.5f);

        // Start: the loading screen, then mission 24 two seconds later.
        SceneObject.Find("StartButton")!.GetComponent<Button>()!.Press();
        // Waits for the scene by name, because the loading screen stands between the button and
        // the mission; 20 seconds is the limit.
        Assert.True(host.RunUntil(() => Scene.Current?.name == "Mission24", 20f));
        host.Step(3);
        host.PressKey(Key.Enter); // past the briefing
        host.Step(3);
        var panel = Component.FindObjectOfType<ShootingButtons>()!;
        // Reads what the equipped heavy drone, model 1, allows: three weapon buttons shown and the
        // fourth hidden.
        bool[] shown = panel.shootingButtons.Select(b => b!.sceneObject.activeSelf).ToArray();
        Assert.Equal([true, true, true, false], shown);
        // The hidden fourth slot cannot be picked with its key either.
        var wc = GameManager.instance!.P_Controlar!.GetComponent<WeaponController>()!;
        host.PressKey(Key.Alpha4);
        // Weapon indexes start at 0 while the keys start at 1, so key 4 would pick 3 and key 3
        // picks 2.
        Assert.NotEqual(3, wc.CurrentWeapon);
        host.PressKey(Key.Alpha3);
        Assert.Equal(2, wc.CurrentWeapon);
        // The mini gun is the M135, without its accuracy upgrade.
        var gun = GameManager.instance!.P_Controlar!.GetComponentsInChildren<WeaponLauncher>(true).First(l => l.isMiniGun);
        // The 1 is the model index bought above, which ties the gun in the battle to the hangar
        // choice.
        Assert.Equal(WeaponLauncher.SpreadOf(1, false), gun.CurrentSpread);
    }
}

/// <summary>The developer's scene menu.</summary>
[Collection("Engine")]
public class TestEnvMenuTests
{
    [Fact]
    public void One_button_per_build_index_gaps_disabled_and_each_loads_its_index()
    {
        Log.ConsoleEnabled = false;
        Prefs.Open(null);
        Scenes.ClearBuildList();
        // Indexes 0 and 2 are left out on purpose; the gap at 2 is what the disabled button is
        // checked against.
        Scenes.Register(1, SceneNames.MainMenu, new CodeScene(_ => new SceneObject("MenuMarker")));
        Scenes.Register(3, "Three", new CodeScene(_ => new SceneObject("ThreeMarker")));
        Scenes.Register(TestEnvMenuScene.BuildIndex, TestEnvMenuScene.Name, new CodeScene(TestEnvMenuScene.Build));
        using var host = new HeadlessHost();
        host.Load(TestEnvMenuScene.Name);
        host.Step();
        var ls = Component.FindObjectOfType<LoadScene>()!;
        // Buttons begin at build index 1, so button i loads index i + 1: envBtns[2] is scene 3,
        // and the last button is this menu's own index.
        Assert.Equal(TestEnvMenuScene.BuildIndex, ls.envBtns!.Length);
        Assert.True(ls.envBtns[0].interactable);
        Assert.False(ls.envBtns[1].interactable); // index 2 is a gap
        Assert.Equal("3  Three", ls.envBtns[2].GetComponentInChildren<Text>()!.text);
        ls.envBtns[2].Press();
        host.Step(2);
        Assert.Equal("Three", Scene.Current!.name);
    }
}

/// <summary>The hangar table in content/hangar.yaml.</summary>
public class HangarTableTests
{
    /// <summary>
    /// The shipped table itself, read once, so the tests below check real content and each broken
    /// version differs from it in one place.
    /// </summary>
    static readonly string Good = File.ReadAllText(Path.Combine(Boot.FindContentDir(), HangarCatalog.FileName));

    [Fact]
    public void The_shipped_table_has_the_models_the_battle_expects()
    {
        var s = HangarCatalog.Parse(Good);
        Assert.Equal(6, s[1].Items.Length);
        Assert.Equal(4, s[2].Items.Length);
        // The first model on each shelf must be free, because a new player owns it without buying
        // it.
        Assert.All(s, shelf => Assert.Equal(0, shelf.Items[0].Cash + shelf.Items[0].Coins));
    }

    /// <summary>
    /// The cases are a ratings list that is too short, a key used twice, a word where a price
    /// belongs, and a field the table does not know.
    /// </summary>
    [Theory]
    [InlineData("ratings: [0.3, 0.5, 0.3, 0.4]", "ratings: [0.3, 0.5]", "ratings")]
    [InlineData("key: MiniGunModel5", "key: MiniGunModel4", "unique")]
    [InlineData("cash: 1000,", "cash: lots,", "")]
    [InlineData("  title: MISSILES", "  title: MISSILES\n  colour: red", "colour")]
    public void A_broken_table_names_the_line(string from, string to, string says)
    {
        int at = Good.IndexOf(from, StringComparison.Ordinal);
        // Guards the test data: if the shipped table changes and the text is no longer there, the
        // test fails with that text as its message.
        Assert.True(at >= 0, from);
        var text = Good[..at] + to + Good[(at + from.Length)..];
        var e = Assert.Throws<Kestrelon.Engine.Content.ContentException>(() => HangarCatalog.Parse(text, "hangar.yaml"));
        // One broken place must give one error, with no further errors following from it.
        var err = Assert.Single(e.Errors);
        // Newlines before the change, plus one, give its line number. The range allows one more,
        // because the added colour field stands on the line below the replaced title.
        int line = Good[..at].Count(c => c == '\n') + 1;
        Assert.InRange(err.Line, line, line + 1);
        Assert.Contains(says, err.Message);
    }
}
