/*
 * Registers the menu as a scene built from code, then wires its screens, dialogs and guided tour
 * when the scene is built. Register stores the content folder and hands Build to the scene list;
 * Build calls the private helpers, which create widgets and pass references to them into the
 * shared MenuManger, the hangar summary or the tour manager. Navigation runs through that manager:
 * buttons call ShowMenu, while its Back and Primary tables hold a delegate per screen. Many of
 * these delegates read their targets when invoked, so they may refer to things that Build assigns
 * later. The small components at the end refresh single labels from the saved preferences, either
 * on enabling or in each LateUpdate.
 */
using System.Numerics;
using Kestrelon.Engine;
using Kestrelon.Engine.UI;
using Kestrelon.Game.Settings;
using static Kestrelon.Game.Shell.ShellUi;

namespace Kestrelon.Game.Shell;

/// <summary>
/// The main menu scene "_MainMenu" (build index 1): the 3D backdrop, the main screen, the level map,
/// the hangar and its three model screens, settings, dialogs, the loading screen and the hangar tour.
/// </summary>
public sealed class MainMenuScene : ISceneProvider
{
    public const int BuildIndex = 1;
    /// <summary>
    /// Static because Build is static and receives just the scene; Register replaces the default
    /// before it adds the scene.
    /// </summary>
    static string _content = "content";

    public void Register(string contentDir)
    {
        _content = contentDir;
        Scenes.Add(BuildIndex, SceneNames.MainMenu, new CodeScene(Build), GetType().Name);
    }

    /// <summary>Names of the screens in <see cref="MenuManger.Menus"/> order.</summary>
    public enum Screens { Main, LevelMap, Hangar, Drones, MiniGuns, Missiles, Profile }

    /// <summary>
    /// The order matters: the services come before the main screen because the play button needs
    /// their profile screen, and before the shelves because those need the store. The guard and the
    /// tour come late because they take references to dialogs and buttons made earlier.
    /// </summary>
    public static void Build(Scene scene)
    {
        // Static state outlives a scene, so the count is put back to zero before any StandView of
        // this build exists.
        StandView.open = 0;
        EventSystem.current.navigation = true;
        // Before the menu's controller, which listens to it from its first enabling.
        OvrelAdsManager.Ensure();
        var world = MenuWorld.Build(_content);

        var canvas = Canvas("MenuCanvas").transform;
        var screensRoot = UIFactory.Element("Screens", canvas);
        screensRoot.Rect().Stretch();
        var screensGroup = screensRoot.AddComponent<CanvasGroup>();
        var sr = screensRoot.transform;
        // The level map has a canvas of its own, over the menu's screens and under the dialogs.
        var mapCanvas = Canvas("LevelMapCanvas", 1).transform;
        // Dialogs sit on 2 and the tour on 3, so a tour caption can still show above an open
        // dialog.
        var overlays = Canvas("DialogCanvas", 2).transform;
        var tourCanvas = Canvas("TourCanvas", 3).transform;

        var mm = new SceneObject("MenuManger").AddComponent<MenuManger>();
        var music = mm.AddComponent<AudioSource>();
        music.clip = AudioClip.Find("menu_music"); music.loop = true; music.volume = 0.55f; music.bus = AudioBus.Music;
        mm.MusicSource = music;

        var main = Screen(sr, "MainMenu");
        var mapScreen = Screen(mapCanvas, "LevelMapScreen");
        var hangar = Screen(sr, "HangarMenu");
        var services = ServiceScreens.Build(overlays, sr, mm, mapScreen);
        var store = services.store;
        var (locked, lockedBox) = Dialog(overlays, "ItemLockedMenu", 620, 330, "UNLOCK");
        // The clear-save dialog comes back through the out parameter because the guard's dialog
        // list below needs it as well as the settings box.
        var settings = Settings(overlays, mm, out var clearConfirm);
        var quitConfirm = Confirm(overlays, "QuitConfirm", "LEAVE THE GAME?", "Your progress is saved.", "QUIT", mm.Quit);
        var loading = LoadingScreen(canvas);

        var tour = Tour(tourCanvas);

        // ---- main screen ----
        var m = main.transform;
        var shade = UIFactory.Image(m, "Shade", new Color(0f, 0.02f, 0.03f, 0.4f));
        Place(shade, Left, 0, 0, 700, 720); shade.raycastTarget = false;
        // Overrides the size given to Place: with the anchors at y 0 and 1 the height follows the
        // parent, since sizeDelta.y adds 0 to it, and the width becomes 540 because both anchors
        // share x 0.
        shade.rectTransform.anchorMin = new Vector2(0, 0); shade.rectTransform.anchorMax = new Vector2(0, 1); shade.rectTransform.sizeDelta = new Vector2(540, 0);
        Profile(m, mm);
        Wallet(m);
        var title = Label(m, "Title", "KESTRELON OPS", BannerText, TextAnchor.MiddleLeft, UiStyle.Amber);
        Place(title, Left, 56, 200, 700, 90);
        var tag = Label(m, "Tagline", "Drone strike command · 39 missions", BodyText, TextAnchor.MiddleLeft, Dim);
        Place(tag, Left, 60, 146, 600, 34);
        // The first time, the captain's profile is set up on the way to the level map.
        var play = Button(m, "PlayButton", "PLAY", () => mm.ShowMenu(Prefs.GetInt(PrefKeys.Set) == 1 ? mapScreen : services.profile), PrimaryFill, 34);
        Place(play, Left, 56, 60, 420, 84);
        var playPulse = play.AddComponent<UIPulseEffect>();
        playPulse.playOnEnable = true; playPulse.scaleFactor = 1.03f; playPulse.duration = 2.4f;
        var hangarBtn = Button(m, "HangarButton", "HANGAR", () => mm.ShowMenu(hangar));
        Place(hangarBtn, Left, 56, -38, 420, 66);
        var settingsBtn = Button(m, "SettingsButton", "SETTINGS", () => settings.Show());
        Place(settingsBtn, Left, 56, -116, 420, 66);
        var quitBtn = Button(m, "QuitButton", "QUIT", () => quitConfirm.Show());
        Place(quitBtn, Left, 56, -194, 420, 66);
        LinkRow(m, mm);
        ServiceScreens.MenuButtons(m, services);
        var hint = Label(m, "KeysHint", "Arrows / Tab move  ·  Enter selects  ·  Esc goes back", SmallText, TextAnchor.MiddleRight, Dim);
        // Two short lines in the corner, clear of the link row on a 4:3 window.
        hint.text = "Arrows / Tab move  ·  Enter selects\nEsc goes back";
        Place(hint, BottomRight, -20, 6, 400, 50);

        // ---- level map ----
        var mapShade = UIFactory.Image(mapScreen.transform, "Shade", new Color(0.03f, 0.05f, 0.05f, 0.86f));
        mapShade.rectTransform.Stretch(); mapShade.raycastTarget = false;
        // The level map goes back on its own keys; the pad's B goes back through the menu.
        var lm = LevelMapScreen.Build(mapScreen.transform, () => { Escape_RecieveMsg.Consume(); mm.ShowMenu(main); });

        // ---- hangar ----
        var shelves = new Menu[3];
        var selections = new ModelSelection[3];
        // The shelves and the hangar summary share this one stand for their models. The
        // null-forgiving mark makes no check at run time, so MenuWorld.Build has to have set the
        // stand.
        var turntable = world.stand!;
        var summary = Hangar(hangar, mm, turntable, out var cards, out var hangarStart);
        for (int i = 0; i < 3; i++)
        {
            // The click handler needs its own copy of the index. A for loop has one variable for
            // all its turns, so a handler that captured i would see 3 after the loop and index
            // past the end of shelves.
            int k = i;
            shelves[i] = Screen(sr, HangarCatalog.Shelves[i].Title.Replace(" ", "") + "Menu");
            selections[i] = HangarScreen.Build(shelves[i], HangarCatalog.Shelves[i], i, turntable, mm, hangar, locked, lockedBox, store, tour);
            cards[i].onClick.AddListener(() => mm.ShowMenu(shelves[k]));
        }
        _ = summary;

        // Must keep the order of the Screens enum, since the hangar's buttons look screens up by
        // index: Menus[0] is main and Menus[(int)Screens.LevelMap] is Menus[1]. A new screen has
        // to go into both at the same position.
        mm.Menus = [main, mapScreen, hangar, shelves[0], shelves[1], shelves[2], services.profile];
        mm.LoadingMenu = loading;
        mm.LevelMapMenu = mapScreen;
        mm.levelSelectionMenu = mapScreen.sceneObject;
        mm.Back[main] = () => quitConfirm.Show();
        mm.Back[hangar] = () => mm.ShowMenu(main);
        mm.Back[mapScreen] = () => mm.ShowMenu(main);
        // Here i is used at once as the table index and is not captured by the lambda, so no copy
        // is needed.
        for (int i = 0; i < 3; i++) mm.Back[shelves[i]] = () => mm.ShowMenu(hangar);
        mm.Primary[main] = () => play;
        mm.Primary[hangar] = () => hangarStart;
        // sel is declared inside the loop body, so each lambda keeps its own shelf. PrimaryOf runs
        // when the entry is asked for, which lets the answer follow the shelf's current state.
        for (int i = 0; i < 3; i++) { var sel = selections[i]; mm.Primary[shelves[i]] = () => HangarScreen.PrimaryOf(sel); }
        // The level map handles its own back key.
        var guard = mm.AddComponent<ModalGuard>();
        // This group covers the screens under the "Screens" element; the level map hangs from its
        // own canvas and so lies outside it.
        guard.screens = screensGroup;
        var extras = MenuExtras.Build(overlays, loading);
        // Collects the dialogs from all their builders, with the loading screen among them. A
        // dialog added to the scene has to be added here too, or the guard will not know of it.
        guard.dialogs = [.. services.dialogs, locked.sceneObject, settings.sceneObject, clearConfirm.sceneObject, quitConfirm.sceneObject, loading.sceneObject, .. extras];

        // The tour's buttons, by step.
        var lmStart = lm?.GetComponent<LevelMapView>()?.startButton?.sceneObject;
        tour.MenuButtons = [play.sceneObject, lmStart, cards[0].sceneObject];
        tour.PathButtons = [hangarBtn.sceneObject];
        // Play moves the tour from step 0 to 1 only if the profile is already set, because
        // otherwise the press opens the profile screen and not the map. In that case profileDone
        // makes the same move once the profile is finished.
        Link(play, 0, 1, () => Prefs.GetInt(PrefKeys.Set) == 1);
        services.profileDone = () => TutorialManager.Pressed(0, 1);
        if (lmStart != null) Link(lmStart.GetComponent<Button>()!, 1, 2);
        // The drone card takes the tour from step 2 to 3; WireTour receives the cards, the start
        // button and the shelves to connect the hangar's part.
        Link(cards[0], 2, 3);
        HangarScreen.WireTour(tour, cards, hangarStart, selections);

        // Created after the tour's screen on the topmost canvas, so it covers what was built
        // before it. It starts clear and takes no raycasts, so clicks reach the buttons beneath
        // it.
        var veil = UIFactory.Image(tourCanvas, "Veil", Color.Clear);
        veil.rectTransform.Stretch(); veil.raycastTarget = false;
        veil.AddComponent<MenuFade>();
        FocusRing.Add(tourCanvas);
    }

    /// <summary>
    /// Attaches a tour step change to a button next to its normal click action. Leaving out the
    /// condition stores null in the link.
    /// </summary>
    static void Link(Button b, int from, int to, Func<bool>? when = null)
    {
        var l = b.AddComponent<TourLink>();
        l.from = from; l.to = to; l.when = when;
    }

    /// <summary>
    /// Builds the captain's strip and hands the avatar, name, flag and edit button to the manager,
    /// so the values shown here are only starting ones.
    /// </summary>
    static void Profile(Transform m, MenuManger mm)
    {
        var strip = UIFactory.Image(m, "Profile", new Color(0f, 0f, 0f, 0.55f), Sprites.TryGet("pill"));
        // Slicing is set only when the sprite was found; without it the strip stays a plain
        // coloured rectangle.
        if (strip.sprite != null) strip.type = ImageType.Sliced;
        strip.raycastTarget = false;
        Place(strip, TopLeft, 16, -14, 330, 60);
        var ring = Icon(strip.transform, "circle", new Color(0.2f, 0.25f, 0.28f));
        Place(ring, Left, 6, 0, 50, 50);
        var av = Icon(ring.transform, "avatar_1", Color.White);
        av.rectTransform.Stretch(3);
        mm.avatarImage = av;
        // Sprite names count from 1 and the array from 0, so avatarSprites[0] holds avatar_1 and
        // avatarSprites[4] holds avatar_5. The manager's array must have room for five.
        for (int i = 0; i < 5; i++) mm.avatarSprites[i] = Sprites.TryGet("avatar_" + (i + 1));
        var name = Label(strip.transform, "CaptainName", "Cpt ", BodyText, TextAnchor.MiddleLeft, UiStyle.TextWhite);
        Place(name, TopLeft, 66, -4, 200, 28);
        // A long name shrinks from BodyText towards SmallText and stays on one line, so it keeps
        // to its 200-wide box above the rank.
        name.autoSize = true; name.fontSizeMin = SmallText; name.fontSizeMax = BodyText; name.wrapping = false;
        mm.profileName = name;
        var flag = Icon(strip.transform, "flag_un", Color.White);
        Place(flag, Right, -14, 0, 42, 28);
        flag.enabled = false;
        mm.flagImage = flag;
        // Gets no click action here; the manager receives the button below and EditProfileOffer is
        // attached to it.
        var edit = Button(m, "EditProfileButton", "EDIT", null, new Color(0.1f, 0.13f, 0.15f, 0.85f), SmallText);
        Place(edit, TopLeft, 356, -20, 96, 48);
        mm.editButton = edit;
        edit.AddComponent<EditProfileOffer>();
        var rank = Label(strip.transform, "RankTitle", "", SmallText, TextAnchor.MiddleLeft, UiStyle.Amber);
        Place(rank, TopLeft, 66, -30, 250, 26);
        rank.AddComponent<SetRankText>();
    }

    static void LinkRow(Transform m, MenuManger mm)
    {
        (string label, Action act)[] links = [("RATE US", mm.RateUs), ("MORE GAMES", mm.MoreApps), ("SHARE", mm.Facebook), ("POST", mm.Twitter)];
        float x = 56;
        foreach (var (label, act) in links)
        {
            var b = Button(m, label.Replace(" ", "") + "Button", label, act, new Color(0.1f, 0.13f, 0.15f, 0.85f), SmallText);
            // Width is estimated from the caption's length, and x runs on with a gap of 12. RATE
            // US has 7 characters, so it is 30 + 84 = 114 wide and the next button starts at 56 +
            // 114 + 12 = 182; the fourth ends at 524.
            float w = 30 + label.Length * 12;
            Place(b, BottomLeft, x, 20, w, 44);
            x += w + 12;
        }
    }

    static Menu Settings(Transform overlays, MenuManger mm, out Menu clearConfirm)
    {
        var (menu, box) = Dialog(overlays, "SettingsMenu", 640, 600, "SETTINGS");
        var soundBtn = Button(box, "SoundButton", "", mm.Sound);
        Place(soundBtn, Top, -150, -96, 260, 80);
        var si = Icon(soundBtn.transform, "sound_on", Color.White);
        Place(si, Left, 16, 0, 44, 44);
        mm.SoundImage = si;
        var st = Label(soundBtn.transform, "Text", "SOUND", ButtonText, TextAnchor.MiddleLeft);
        Place(st, Left, 76, 0, 170, 60);
        // From here on the caption and icon come from the stored value, so the "SOUND" text above
        // is replaced at the component's first LateUpdate.
        soundBtn.AddComponent<SwitchLabel>().Set(st, PrefKeys.vol, "SOUND ON", "SOUND OFF", si, "sound_on", "sound_off");

        var musicBtn = Button(box, "MusicButton", "", mm.Music);
        Place(musicBtn, Top, 150, -96, 260, 80);
        var mi = Icon(musicBtn.transform, "play", Color.White);
        Place(mi, Left, 16, 0, 40, 40);
        mm.MusicImg = mi;
        var mt = Label(musicBtn.transform, "Text", "MUSIC", ButtonText, TextAnchor.MiddleLeft);
        Place(mt, Left, 76, 0, 170, 60);
        // No icons are passed, so this component changes just the caption and leaves the image to
        // the manager's MusicImg reference.
        musicBtn.AddComponent<SwitchLabel>().Set(mt, PrefKeys.Music, "MUSIC ON", "MUSIC OFF", null, null, null);

        var ads = Button(box, "RemoveAdsButton", "REMOVE ADS  ·  150 coins + 10000 cash", mm.Remove_Ads, null, BodyText);
        Place(ads, Top, 0, -200, 560, 66);
        mm.RemoveAds = ads.sceneObject;
        var adsNote = Label(box, "RemoveAdsNote", "", SmallText, TextAnchor.MiddleCenter, Dim);
        Place(adsNote, Top, 0, -270, 560, 30);
        adsNote.AddComponent<RemoveAdsNote>();
        mm.RemoveAdsPanel = adsNote.sceneObject;

        clearConfirm = Confirm(overlays, "ClearSaveConfirm", "CLEAR SAVE?", "Every mission, star, cash, coin and hangar purchase is lost. This cannot be undone.", "CLEAR SAVE", mm.ClearSaveOk, DangerFill);
        // A lambda cannot capture an out parameter, so the button below uses this local copy.
        var cc = clearConfirm;
        var clear = Button(box, "ClearSaveButton", "CLEAR SAVE", () => cc.Show(), DangerFill, BodyText);
        Place(clear, Top, -150, -330, 260, 66);
        var close = Button(box, "CloseButton", "CLOSE", menu.Hide, null, BodyText);
        Place(close, Top, 150, -330, 260, 66);
        var more = Button(box, "GameSettingsButton", "DISPLAY, SOUND, KEYS", () => MenuExtras.OpenSettings(menu), null, BodyText);
        Place(more, Top, -150, -412, 260, 66);
        var privacy = Button(box, "PrivacyButton", "PRIVACY", () => MenuExtras.OpenPrivacy(menu), null, BodyText);
        Place(privacy, Top, 150, -412, 260, 66);
        var keys = Label(box, "Keys", "", SmallText, TextAnchor.MiddleCenter, Dim);
        Place(keys, Bottom, 0, 18, 600, 60);
        keys.wrapping = true;
        keys.AddComponent<KeysHint>();
        return menu;
    }

    /// <summary>
    /// Builds a yes/no dialog whose cancel button only hides it. The caller's action is reached
    /// through the OK button alone, and a null okFill falls back to the primary colour.
    /// </summary>
    static Menu Confirm(Transform overlays, string name, string title, string text, string okLabel, Action ok, Color? okFill = null)
    {
        var (menu, box) = Dialog(overlays, name, 620, 300, title);
        var t = Label(box, "Text", text, BodyText, TextAnchor.MiddleCenter);
        Place(t, Top, 0, -80, 560, 100); t.wrapping = true;
        var cancel = Button(box, "CancelButton", "CANCEL", menu.Hide, null, BodyText);
        Place(cancel, Bottom, -150, 28, 260, 66);
        // Hides the dialog first, so it is already closed when the action runs and whatever the
        // action opens does not have to share the screen with it.
        var yes = Button(box, "OkButton", okLabel, () => { menu.Hide(); ok(); }, okFill ?? PrimaryFill, BodyText);
        Place(yes, Bottom, 150, 28, 260, 66);
        return menu;
    }

    /// <summary>
    /// Builds the loading screen and leaves it inactive. Showing it later enables its components
    /// again, so LoadingMissionName reads the mission selected at that moment and not the one at
    /// build time.
    /// </summary>
    static Menu LoadingScreen(Transform canvas)
    {
        var bg = UIFactory.Image(canvas, "LoadingMenu", new Color(0.02f, 0.03f, 0.04f, 0.96f));
        bg.rectTransform.Stretch();
        bg.AddComponent<FadeIn>();
        var menu = bg.AddComponent<Menu>();
        var cap = Label(bg.transform, "Caption", "LOADING", BannerText, TextAnchor.MiddleCenter, UiStyle.TextWhite);
        Place(cap, Centre, 0, 90, 900, 90);
        var name = Label(bg.transform, "Mission", "", TitleText, TextAnchor.MiddleCenter, UiStyle.Amber);
        Place(name, Centre, 0, 20, 1000, 50);
        name.AddComponent<LoadingMissionName>();
        var track = UIFactory.Image(bg.transform, "Track", new Color(1, 1, 1, 0.14f), Sprites.TryGet("pill"));
        if (track.sprite != null) track.type = ImageType.Sliced;
        Place(track, Centre, 0, -50, 700, 22);
        var bar = UIFactory.Image(track.transform, "Bar", UiStyle.Amber, Sprites.TryGet("white"));
        // A filled image shows the share given by fillAmount, so 0 starts the bar empty;
        // LoadingPercentage sits on the bar and gets the percent label to go with it.
        bar.rectTransform.Stretch(4); bar.type = ImageType.Filled; bar.fillMethod = FillMethod.Horizontal; bar.fillAmount = 0f;
        var pct = Label(bg.transform, "Percent", "0%", BodyText, TextAnchor.MiddleCenter, Dim);
        Place(pct, Centre, 0, -90, 300, 36);
        bar.AddComponent<LoadingPercentage>()._MyText = pct;
        var tip = Label(bg.transform, "Tip", "Tip: tap enemies with the lock-on weapon to mark them, then fire a salvo.", BodyText, TextAnchor.MiddleCenter, Dim);
        Place(tip, Bottom, 0, 60, 1100, 40);
        bg.sceneObject.SetActive(false);
        return menu;
    }

    /// <summary>
    /// Fills the hangar screen it is given and returns that same menu. The cards come back without
    /// click actions, which Build adds once the shelf screens exist.
    /// </summary>
    static Menu Hangar(Menu hangar, MenuManger mm, Transform turntable, out Button[] cards, out Button start)
    {
        hangar.AddComponent<StandView>();
        var h = hangar.transform;
        // Menus is looked up at the press because Build assigns that list only after this method
        // has returned; reading it here would be too early.
        TopBar(h, "HANGAR", () => mm.ShowMenu(mm.Menus[0]));
        Wallet(h);
        var side = UIFactory.Panel(h, "Loadout");
        Place(side, TopRight, -16, -92, 470, 520);
        var s = side.transform;
        var head = Label(s, "Caption", "YOUR LOADOUT", ButtonText, TextAnchor.MiddleLeft, UiStyle.Amber);
        Place(head, TopLeft, 24, -14, 420, 44);
        var summary = hangar.AddComponent<DronesAndLoadOuts>();
        // The names, icons and drone models are parallel to the catalog's items: index i means the
        // same item in each array of its shelf, so their lengths and order must follow the
        // catalog.
        summary.DroneNames = Names(HangarCatalog.Drones);
        summary.MiniGunNames = Names(HangarCatalog.MiniGuns);
        summary.MissileNames = Names(HangarCatalog.Missiles);
        summary.MiniGuns = Fill(HangarCatalog.MiniGuns.Items.Length, Sprites.TryGet("icon_minigun"));
        summary.Missiles = Fill(HangarCatalog.Missiles.Items.Length, Sprites.TryGet("icon_launcher_rocket"));
        var drones = new SceneObject[HangarCatalog.Drones.Items.Length];
        for (int i = 0; i < drones.Length; i++)
        {
            var it = HangarCatalog.Drones.Items[i];
            // One model per drone is placed on the shared stand ahead of time, at the same index
            // as the drone's name.
            drones[i] = MenuWorld.OnStand(turntable, "Summary" + it.Key, it.ModelName, it.ShowScale, 1.6f);
        }
        summary.Drone = drones;
        cards = new Button[3];
        string[] titles = ["DRONE", "MINI GUN", "MISSILE"];
        string[] icons = ["map_drone", "icon_minigun", "icon_launcher_rocket"];
        for (int i = 0; i < 3; i++)
        {
            var card = Button(s, titles[i].Replace(" ", "") + "Card", "", null, new Color(0.1f, 0.13f, 0.15f, 0.92f));
            // Cards are 116 high at a step of 128, which leaves a gap of 12: they start at -72,
            // -200 and -328. The last one ends at -444, just above the slots line at -460, so a
            // fourth card would not fit.
            Place(card, TopLeft, 20, -72 - i * 128, 430, 116);
            var ic = Icon(card.transform, icons[i], Color.White);
            Place(ic, Left, 16, 0, 64, 64);
            var cap = Label(card.transform, "Kind", titles[i], SmallText, TextAnchor.MiddleLeft, Dim);
            Place(cap, TopLeft, 96, -12, 300, 28);
            var name = Label(card.transform, "Name", "", ButtonText, TextAnchor.MiddleLeft);
            Place(name, TopLeft, 96, -40, 320, 40);
            name.autoSize = true; name.fontSizeMin = SmallText; name.fontSizeMax = ButtonText; name.wrapping = false;
            var change = Label(card.transform, "Change", "CHANGE  >", SmallText, TextAnchor.MiddleRight, UiStyle.Amber);
            Place(change, BottomRight, -16, 8, 160, 28);
            // The order of titles decides which summary fields a card feeds. The drone card hands
            // over only its name label, since the drone is shown as a model on the stand and its
            // icon stays fixed.
            if (i == 0) summary.DroneNameText = name;
            else if (i == 1) { summary.MiniGunText = name; summary.MiniGunImage = ic; }
            else { summary.MissileText = name; summary.MissileImage = ic; }
            cards[i] = card;
        }
        var slots = Label(s, "Slots", "", BodyText, TextAnchor.MiddleLeft, UiStyle.TextWhite);
        Place(slots, TopLeft, 24, -460, 420, 40);
        slots.AddComponent<SlotsLabel>();
        start = Button(h, "StartButton", "START MISSION", mm.StartMission, PrimaryFill, 32);
        Place(start, BottomRight, -16, 20, 470, 84);
        var map = Button(h, "LevelMapButton", "LEVEL MAP", () => mm.ShowMenu(mm.Menus[(int)Screens.LevelMap]), null, BodyText);
        Place(map, BottomLeft, 16, 20, 240, 64);
        return hangar;
    }

    static string[] Names(HangarShelf s) { var n = new string[s.Items.Length]; for (int i = 0; i < n.Length; i++) n[i] = s.Items[i].Name; return n; }
    /// <summary>
    /// All entries refer to the same sprite; if the sprite was not found, the array keeps its
    /// length and holds nulls.
    /// </summary>
    static Sprite?[] Fill(int n, Sprite? s) { var a = new Sprite?[n]; Array.Fill(a, s); return a; }

    /// <summary>
    /// Builds the tour's overlay and hands its parts to the manager. The manager lives on an object
    /// of its own, so switching the overlay off does not switch it off too.
    /// </summary>
    static TutorialManager Tour(Transform tourCanvas)
    {
        var tm = new SceneObject("TutorialManager").AddComponent<TutorialManager>();
        var screen = UIFactory.Element("TourScreen", tourCanvas);
        screen.Rect().Stretch();
        var st = screen.transform;
        var hl = UIFactory.Image(st, "Highlight", UiStyle.Amber, Sprites.TryGet("button_outline"));
        if (hl.sprite != null) hl.type = ImageType.Sliced;
        // Highlight, line and caption panel ignore raycasts, so the menu button being pointed at
        // can still be clicked through them; the skip button is the part of the overlay meant to
        // take clicks.
        hl.raycastTarget = false;
        var line = UIFactory.Image(st, "Line", UiStyle.Amber, Sprites.TryGet("white"));
        line.raycastTarget = false;
        var panel = UIFactory.Panel(st, "Caption");
        panel.color = new Color(0.03f, 0.05f, 0.06f, 0.94f);
        panel.raycastTarget = false;
        Place(panel, Centre, 0, 0, 460, 120);
        var text = Label(panel.transform, "Text", "", BodyText, TextAnchor.MiddleCenter, UiStyle.TextWhite);
        text.rectTransform.Stretch(14);
        // Raises the text's lower edge from 14 to 40 to leave the bottom of the panel to the skip
        // button.
        text.rectTransform.offsetMin = new Vector2(14, 40);
        text.wrapping = true;
        var skip = Button(panel.transform, "SkipTour", "SKIP TOUR", () => tm.Finish(), new Color(0.1f, 0.13f, 0.15f, 0.95f), SmallText);
        Place(skip, BottomRight, -10, 8, 150, 34);
        skip.playsClickSound = true;
        tm.Screen1 = screen;
        tm.Highlight = hl.rectTransform;
        tm.Line2 = line.rectTransform;
        tm.Penal2 = panel.rectTransform;
        tm.TextPenal1 = text;
        screen.SetActive(false);
        return tm;
    }
}

/// <summary>Names the mission about to load on the loading screen.</summary>
public sealed class LoadingMissionName : Component
{
    /// <summary>
    /// Runs again at each showing of the loading screen, so the caption follows the current
    /// selection.
    /// </summary>
    public override void OnEnable()
    {
        var t = GetComponent<Text>();
        if (t == null) return;
        int n = Prefs.GetInt(PrefKeys.MissionSelected);
        string title = "";
        // Missions count from 1, so 0 or a number above the campaign's count leaves the title
        // empty. A campaign that fails with CampaignException does the same, so the loading screen
        // still appears, only without a name.
        try { if (n >= 1 && n <= Progression.Campaign.Current.Count) title = Progression.Campaign.Current.Mission(n).Title; }
        catch (Progression.CampaignException) { }
        // An empty title blanks the whole line instead of showing a bare number. Mission 3 with a
        // title reads "MISSION 3  ·  " and then the title, with the number formatted alike in
        // every system language.
        t.text = title.Length > 0 ? string.Create(System.Globalization.CultureInfo.InvariantCulture, $"MISSION {n}  ·  {title}") : "";
    }
}

/// <summary>A switch button's caption and icon follow its store key (0 on, 1 off).</summary>
public sealed class SwitchLabel : Component
{
    Text? _text; string _key = ""; string _on = "", _off = "";
    Image? _icon; Sprite? _onIcon, _offIcon;

    /// <summary>
    /// Looks the sprites up once, so LateUpdate only has to choose between them. Icon names may be
    /// null for a switch that changes its caption alone.
    /// </summary>
    public void Set(Text t, string key, string on, string off, Image? icon, string? onIcon, string? offIcon)
    {
        _text = t; _key = key; _on = on; _off = off; _icon = icon;
        _onIcon = onIcon != null ? Sprites.TryGet(onIcon) : null; _offIcon = offIcon != null ? Sprites.TryGet(offIcon) : null;
    }

    /// <summary>
    /// Polls the store each frame, so a change made anywhere shows up without a notification.
    /// Before Set has run, the text and icon are null and nothing is written.
    /// </summary>
    public override void LateUpdate()
    {
        bool off = Prefs.GetInt(_key) == 1;
        if (_text != null) _text.text = off ? _off : _on;
        // Swaps the icon only if both sprites were found; with one missing the image keeps its
        // current sprite rather than going blank in one state.
        if (_icon != null && _onIcon != null && _offIcon != null) _icon.sprite = off ? _offIcon : _onIcon;
    }
}

/// <summary>Says whether adverts are off, under the remove-ads button.</summary>
public sealed class RemoveAdsNote : Component
{
    public override void LateUpdate()
    {
        // The price is plain text here and again in the button caption in Settings, so a change of
        // cost has to be made in both places as well as in the purchase itself.
        if (GetComponent<Text>() is { } t) t.text = Prefs.GetInt(PrefKeys.RemoveAds) == 1 ? "Adverts are off. Thank you!" : "Needs 150 coins and 10000 cash.";
    }
}

/// <summary>How many weapon slots the chosen drone carries.</summary>
public sealed class SlotsLabel : Component
{
    public override void LateUpdate()
    {
        if (GetComponent<Text>() is not { } t) return;
        // Derived each frame from the stored drone choice, so picking another drone updates the
        // line at once. Counts other than 2 and 3 take the last text.
        int n = SetLoadOuts.SlotsFor(Prefs.GetInt(PrefKeys.DroneSelected));
        t.text = n switch { 2 => "2 WEAPON SLOTS · mini gun, rocket", 3 => "3 WEAPON SLOTS · adds the heavy rocket", _ => "4 WEAPON SLOTS · adds target missiles" };
    }
}
