/*
 * Builds the store, daily calendar, energy panel and profile set-up in code and returns them in a
 * Built object. The work behind the buttons belongs to manager components such as StoreManager,
 * EnergyRefillManager and NamePanelManager, which receive their labels, buttons and callbacks
 * here. Build makes the store before the energy panel, which keeps a reference to it. The small
 * components at the end poll Prefs, the advert manager or a button in LateUpdate and update what
 * is shown, so code that changes those values need not notify the UI.
 */
using System.Globalization;
using Kestrelon.Engine;
using Kestrelon.Engine.UI;
using Kestrelon.Game.Progression;
using static Kestrelon.Game.Shell.ShellUi;

namespace Kestrelon.Game.Shell;

/// <summary>
/// The main menu's economy and profile screens: the store, the daily calendar, the energy panel and the
/// profile set-up, with the menu buttons that open them. Built on the menu's dialog canvas.
/// </summary>
public static class ServiceScreens
{
    public sealed class Built
    {
        public Menu store = null!, daily = null!, energy = null!, profile = null!;
        /// <summary>
        /// Holds the three overlay dialogs. The profile is left out because it is built as a full
        /// screen under another parent.
        /// </summary>
        public SceneObject[] dialogs = [];
        /// <summary>Runs when the profile set-up hands over to the level map.</summary>
        public Action? profileDone;
    }

    /// <summary>Adverts per reward, by item kind: the bigger rewards ask for more breaks.</summary>
    public static readonly int[] AdsPerReward = [1, 2, 3, 1, 2, 3];
    /// <summary>
    /// Both prices are in coins. Each constant feeds the button's label and the call behind it, so
    /// the price shown and the price passed on stay equal.
    /// </summary>
    public const int RefillPrice = 50, InfinitePrice = 500;

    static readonly Color Tile = new(0.09f, 0.12f, 0.14f, 0.95f);
    static readonly Color TileCurrent = new(0.2f, 0.16f, 0.06f, 0.95f);

    public static Built Build(Transform overlays, Transform screens, MenuManger mm, Menu levelMap)
    {
        OvrelAdsManager.Ensure();
        var b = new Built();
        b.store = Store(overlays);
        b.daily = Daily(overlays);
        b.energy = Energy(overlays, b.store, levelMap, mm);
        // The lambda looks up b.profileDone when the set-up ends, not now, so a caller can assign
        // it after Build returns. If it is left null, nothing extra runs.
        b.profile = ProfileSetup(screens, mm, levelMap, () => b.profileDone?.Invoke());
        b.dialogs = [b.store.sceneObject, b.daily.sceneObject, b.energy.sceneObject];
        return b;
    }

    /// <summary>The main screen's column of economy buttons (bottom right, above the key hint).</summary>
    public static Button[] MenuButtons(Transform main, Built b)
    {
        (string name, string label, string icon, Menu menu)[] rows =
        [
            ("StoreButton", "STORE", "coin", b.store),
            ("DailyRewardButton", "DAILY REWARD", "star_filled", b.daily),
            ("EnergyButton", "ENERGY", "energy", b.energy),
        ];
        var buttons = new Button[rows.Length];
        for (int i = 0; i < rows.Length; i++)
        {
            var (name, label, icon, menu) = rows[i];
            // The button's own label is left empty. The icon and a left-aligned text are added as
            // children instead, so they line up across the rows whatever the length of the words.
            var btn = Button(main, name, "", menu.Show, new Color(0.08f, 0.1f, 0.12f, 0.9f));
            // Offsets go down by 70 from 196, giving 196, 126 and 56. With buttons 60 high, that
            // leaves gaps of 10; a fourth row would land at -14, below the edge.
            Place(btn, BottomRight, -20, 196 - i * 70, 320, 60);
            var ic = Icon(btn.transform, icon, Color.White);
            Place(ic, Left, 14, 0, 36, 36);
            var t = Label(btn.transform, "Text", label, BodyText, TextAnchor.MiddleLeft);
            Place(t, Left, 64, 0, 240, 50);
            buttons[i] = btn;
        }
        return buttons;
    }

    static Button CloseButton(Transform box, Menu menu)
    {
        var c = Button(box, "CloseButton", "CLOSE", menu.Hide, null, BodyText);
        Place(c, TopRight, -16, -16, 130, 48);
        return c;
    }

    // ---- store ----

    static Menu Store(Transform overlays)
    {
        var (menu, box) = Dialog(overlays, "StoreMenu", 940, 700, "STORE");
        // Opened from another dialog (energy, a locked model), the store comes up over it.
        menu.AddComponent<ComesToFront>();
        CloseButton(box, menu);
        var manager = menu.AddComponent<StoreManager>();
        var wallet = Label(box, "Wallet", "", BodyText, TextAnchor.MiddleLeft, UiStyle.Amber);
        Place(wallet, TopLeft, 20, -22, 250, 40);
        // The line may shrink to SmallText but not wrap, so growing balances stay on one line
        // within the 250 width.
        wallet.autoSize = true; wallet.fontSizeMin = SmallText; wallet.fontSizeMax = BodyText; wallet.wrapping = false;
        wallet.AddComponent<WalletLine>();

        var head = Label(box, "RewardsCaption", "SPONSOR REWARDS  ·  watch short breaks, collect coins and cash", BodyText, TextAnchor.MiddleCenter, Dim);
        Place(head, Top, 0, -78, 900, 30);
        // The spacing in RewardTile is centred for six kinds and AdsPerReward has six entries, so
        // a larger KindCount needs both changed.
        for (int i = 0; i < StoreRewards.KindCount; i++) RewardTile(box, i);

        var packs = Label(box, "PacksCaption", "PACKS  ·  not sold in this edition", BodyText, TextAnchor.MiddleCenter, Dim);
        Place(packs, Top, 0, -336, 900, 30);
        // The pack list belongs to StoreManager. The loop only makes a tile for each item and
        // hands it the two texts, which is why they start out empty.
        var items = manager.Items;
        for (int i = 0; i < items.Length; i++)
        {
            int col = i % 2, row = i / 2;
            var tile = UIFactory.Image(box, "Pack" + (i + 1), Tile, Sprites.TryGet("pill"));
            // Sliced drawing needs a sprite with borders. When TryGet finds none, the tile stays a
            // plain coloured box.
            if (tile.sprite != null) tile.type = ImageType.Sliced;
            tile.raycastTarget = false;
            // Two columns filled left to right: item 3 gives column 1 and row 1, so it sits at x
            // 229 and y -416. The rows are 44 apart and 40 high.
            Place(tile, Top, col == 0 ? -229 : 229, -372 - row * 44, 450, 40);
            var t = Label(tile.transform, "ItemText", "", BodyText, TextAnchor.MiddleLeft);
            Place(t, Left, 16, 0, 340, 36);
            var w = Label(tile.transform, "Worth", "", BodyText, TextAnchor.MiddleRight, Dim);
            Place(w, Right, -16, 0, 70, 36);
            items[i].ItemText = t;
            items[i].Worth_text = w;
        }
        // The price in this label is typed by hand and is not passed to Remove_Ads, unlike the
        // prices on the energy buttons.
        var removeAds = Button(box, "RemoveAdsButton", "REMOVE ADS  ·  150 coins + 10000 cash", manager.Remove_Ads, null, SmallText);
        Place(removeAds, Bottom, -229, 20, 450, 60);
        var note = Label(box, "RemoveAdsNote", "", SmallText, TextAnchor.MiddleCenter, Dim);
        Place(note, Bottom, -229, 84, 450, 28);
        note.AddComponent<RemoveAdsNote>();
        var again = Button(box, "RewardButton", "ONE MORE BREAK", manager.RewardBtn, PrimaryFill, SmallText);
        Place(again, Bottom, 229, 20, 450, 60);
        again.AddComponent<LastRewardLabel>();
        return menu;
    }

    static void RewardTile(Transform box, int kind)
    {
        var tile = UIFactory.Image(box, "Reward" + kind, Tile, Sprites.TryGet("panel"));
        if (tile.sprite != null) tile.type = ImageType.Sliced;
        tile.raycastTarget = false;
        // Subtracting 2.5 centres six tiles: kind 0 lands at -380 and kind 5 at 380. Tiles are 146
        // wide and 152 apart, so 6 stays free between them.
        Place(tile, Top, (kind - 2.5f) * 152, -112, 146, 210, new System.Numerics.Vector2(0.5f, 1));
        var t = tile.transform;
        var r = (StoreRewards.Rewards)kind;
        // Kinds 0 to 2 carry the coin icon and the rest the cash icon, so the order of the
        // StoreRewards.Rewards values matters here.
        var icon = Icon(t, kind < 3 ? "coin" : "cash", Color.White);
        Place(icon, Top, 0, -10, 48, 48);
        var label = Label(t, "RewardText", "", BodyText, TextAnchor.MiddleCenter);
        Place(label, Top, 0, -62, 140, 30);
        label.autoSize = true; label.fontSizeMin = SmallText; label.fontSizeMax = BodyText; label.wrapping = false;
        var count = Label(t, "AdCount", "", SmallText, TextAnchor.MiddleCenter, Dim);
        Place(count, Top, 0, -92, 140, 26);
        var timer = Label(t, "Timer", "", SmallText, TextAnchor.MiddleCenter, UiStyle.Done);
        Place(timer, Top, 0, -118, 140, 26);
        // No handler is given here; the button is passed to the StoreRewards item below, together
        // with the texts.
        var watch = Button(t, "WatchButton", "WATCH", null, PrimaryFill, BodyText);
        Place(watch, Bottom, 0, 10, 128, 50);
        // Built inactive so the item's fields are set before it wakes.
        var holder = UIFactory.Element("Item", t);
        holder.SetActive(false);
        holder.AddComponent<AudioSource>();
        var item = holder.AddComponent<StoreRewards>();
        item.reward = r;
        // The array is indexed by kind, so kind 2 asks for three adverts and kind 3 for one.
        item.maxAdCount = AdsPerReward[kind];
        item.rewardButton = watch; item.rewardText = label; item.adCountText = count; item.timerText = timer;
        item.click1 = AudioClip.Find("click");
        holder.SetActive(true);
    }

    // ---- daily rewards ----

    static Menu Daily(Transform overlays)
    {
        var (menu, box) = Dialog(overlays, "DailyRewardsMenu", 940, 440, "DAILY REWARD");
        CloseButton(box, menu);
        var holder = UIFactory.Element("Calendar", box);
        holder.Rect().Stretch();
        // Kept inactive until rewardItems is set, so DailyRewardsManager wakes with all seven days
        // in place and not with an empty list.
        holder.SetActive(false);
        var days = new RewardItem[7];
        for (int d = 1; d <= 7; d++)
        {
            var tile = UIFactory.Image(holder.transform, "Day" + d, Tile, Sprites.TryGet("panel"));
            if (tile.sprite != null) tile.type = ImageType.Sliced;
            tile.raycastTarget = false;
            // Day 4 is the middle tile at x 0; day 1 sits at -390 and day 7 at 390. At 124 wide,
            // the row reaches 452 to each side, inside the 940 box.
            Place(tile, Top, (d - 4) * 130, -84, 124, 250, new System.Numerics.Vector2(0.5f, 1));
            var t = tile.transform;
            var cap = Label(t, "Day", "DAY " + d.ToString(CultureInfo.InvariantCulture), BodyText, TextAnchor.MiddleCenter, UiStyle.Amber);
            Place(cap, Top, 0, -10, 118, 30);
            // The key the reward is paid into picks the icon: coins for PrefKeys.Coins, cash for
            // anything else. Days count from 1 and the table from 0, hence d - 1.
            bool coins = DailyRewardsManager.DayRewards[d - 1].key == PrefKeys.Coins;
            var icon = Icon(t, coins ? "coin" : "cash", Color.White);
            Place(icon, Top, 0, -48, 60, 60);
            var amount = Label(t, "Amount", DailyRewardsManager.RewardLabel(d), SmallText, TextAnchor.MiddleCenter);
            Place(amount, Top, 0, -116, 120, 28);
            amount.autoSize = true; amount.fontSizeMin = SmallText - 2; amount.fontSizeMax = SmallText; amount.wrapping = false;
            var claim = Button(t, "ClaimButton", "CLAIM", null, PrimaryFill, BodyText);
            Place(claim, Bottom, 0, 12, 108, 50);
            var tick = Icon(t, "tick", UiStyle.Done);
            // The tick takes the same spot as the claim button. Both objects go into the
            // RewardItem, so the calendar can switch between them.
            Place(tick, Bottom, 0, 14, 46, 46);
            days[d - 1] = new RewardItem { claimButton = claim.sceneObject, tickIcon = tick.sceneObject };
            // Added while the holder is still inactive, and Set is called at once, so the tile has
            // its day and button before its first LateUpdate.
            tile.AddComponent<DayTileLook>().Set(d, tile, claim);
        }
        var calendar = holder.AddComponent<DailyRewardsManager>();
        calendar.rewardItems = days;
        holder.SetActive(true);
        var hint = Label(box, "Hint", "One reward a day; a missed day waits for you. After day 7 the calendar starts again.", SmallText, TextAnchor.MiddleCenter, Dim);
        Place(hint, Bottom, 0, 30, 900, 56); hint.wrapping = true;
        return menu;
    }

    // ---- energy ----

    static Menu Energy(Transform overlays, Menu store, Menu levelMap, MenuManger mm)
    {
        var (menu, box) = Dialog(overlays, "EnergyMenu", 720, 380, "ENERGY");
        CloseButton(box, menu);
        var icon = Icon(box, "energy", Color.White);
        Place(icon, Top, -260, -96, 56, 56);
        var track = UIFactory.Image(box, "EnergyTrack", new Color(1, 1, 1, 0.14f), Sprites.TryGet("pill"));
        if (track.sprite != null) track.type = ImageType.Sliced;
        Place(track, Top, 30, -110, 500, 28);
        var bar = UIFactory.Image(track.transform, "EnergyBar", UiStyle.Amber, Sprites.TryGet("white"));
        // A horizontal fill shortens the bar without changing its rectangle, which stays 5 inside
        // the track on every side.
        bar.rectTransform.Stretch(5); bar.type = ImageType.Filled; bar.fillMethod = FillMethod.Horizontal;
        bar.AddComponent<SetEnergyBar>();
        var pct = Label(box, "EnergyText", "", BodyText, TextAnchor.MiddleCenter);
        Place(pct, Top, 30, -150, 500, 32);
        pct.AddComponent<EnergyLine>();
        var hint = Label(box, "Hint", "Energy fills by itself: a full bar every " + EnergyRefill.FullRefillHours.ToString(CultureInfo.InvariantCulture) + " hours, also while the game is closed.", SmallText, TextAnchor.MiddleCenter, Dim);
        Place(hint, Top, 0, -196, 660, 56); hint.wrapping = true;
        var refill = menu.AddComponent<EnergyRefillManager>();
        refill.StoreMenu = store;
        refill.LevelSelectionMenu = levelMap;
        // Going through a callback lets the refill manager open the level map without holding the
        // menu manager itself.
        refill.showLevelSelection = m => mm.ShowMenu(m);
        var full = Button(box, "RefillButton", "REFILL NOW  ·  " + RefillPrice + " coins", () => refill.RefillEnergy(RefillPrice), PrimaryFill, BodyText);
        Place(full, Bottom, -170, 30, 320, 64);
        var inf = Button(box, "InfiniteButton", "INFINITE  ·  " + InfinitePrice + " coins", () => refill.InfiniteEnergy(InfinitePrice), null, BodyText);
        Place(inf, Bottom, 170, 30, 320, 64);
        return menu;
    }

    // ---- profile set-up ----

    static Menu ProfileSetup(Transform screens, MenuManger mm, Menu levelMap, Action done)
    {
        // The three steps lie in the same place on this one screen. NamePanelManager and
        // AvatarSelector get the panels and buttons below, so they can move the player from one
        // step to the next.
        var menu = Screen(screens, "ProfileMenu");
        var shade = UIFactory.Image(menu.transform, "Shade", new Color(0.02f, 0.03f, 0.04f, 0.8f));
        shade.rectTransform.Stretch();
        var npm = menu.AddComponent<NamePanelManager>();

        // name
        var (namePanel, nb) = Step(menu.transform, "NamePanel", "YOUR CAPTAIN", "Step 1 of 3  ·  your name, as the squadron will call you");
        var field = UIFactory.InputField(nb, "NameInput", "Type a name", PlayerNames.MaxLength);
        Place(field, Centre, -80, 20, 460, 70);
        // A pad has no letters: a callsign fills the field for whoever cannot type.
        var pick = Button(nb, "CallsignButton", "CALLSIGN", () => field.text = PlayerNames.Callsign(), null, BodyText);
        Place(pick, Centre, 240, 20, 160, 70);
        // Starts empty and is handed to NamePanelManager as m_nameHint; the fixed length limit has
        // a label of its own underneath.
        var nameHint = Label(nb, "NameHint", "", SmallText, TextAnchor.MiddleCenter, UiStyle.Enemy);
        Place(nameHint, Centre, 0, -36, 560, 28);
        var limits = Label(nb, "Limits", "Up to " + PlayerNames.MaxLength + " letters  ·  Enter to go on", SmallText, TextAnchor.MiddleCenter, Dim);
        Place(limits, Centre, 0, -64, 560, 28);
        // The NEXT and DONE buttons get no handler here. They are passed to the two managers
        // below, and mm.Primary names the same buttons for the Enter key.
        var nameDone = Button(nb, "NameDoneButton", "NEXT", null, PrimaryFill, ButtonText);
        Place(nameDone, Bottom, 0, 28, 280, 70);
        // Enter inside the field submits directly. mm.Primary returns null while the player is
        // typing, so the same key does not also press NEXT.
        field.onSubmit.AddListener(_ => npm.OnSubmitNameAndAge());

        // country
        var (countryPanel, cb) = Step(menu.transform, "CountryPanel", "COUNTRY", "Step 2 of 3  ·  the flag on your profile");
        var countryButtons = new Button[Countries.Codes.Length];
        for (int i = 0; i < countryButtons.Length; i++)
        {
            string code = Countries.Codes[i];
            var btn = Button(cb, "Country" + code, "", null, Tile);
            // Five flags to a row, by integer division: i = 7 gives column 2, so x 0, and row 1,
            // so y -50. Codes beyond the second row would land at y -170, close to the NEXT
            // button.
            Place(btn, Centre, (i % 5 - 2) * 150, 70 - i / 5 * 120, 136, 108);
            var flag = Icon(btn.transform, Countries.FlagSprite(code)!, Color.White);
            Place(flag, Top, 0, -10, 90, 60);
            var name = Label(btn.transform, "Code", Countries.Name(code), SmallText, TextAnchor.MiddleCenter);
            Place(name, Bottom, 0, 4, 132, 28);
            name.autoSize = true; name.fontSizeMin = SmallText - 4; name.fontSizeMax = SmallText; name.wrapping = false;
            countryButtons[i] = btn;
        }
        var countryMarker = Marker(cb, "CountryMarker");
        var countryDone = Button(cb, "CountryDoneButton", "NEXT", null, PrimaryFill, ButtonText);
        Place(countryDone, Bottom, 0, 28, 280, 70);

        // avatar
        var (avatarPanel, ab) = Step(menu.transform, "AvatarPanel", "PILOT", "Step 3 of 3  ·  your picture");
        var avatarButtons = new Button[5];
        for (int i = 0; i < 5; i++)
        {
            var btn = Button(ab, "Avatar" + (i + 1), "", null, Tile);
            Place(btn, Centre, (i - 2) * 160, 20, 140, 140);
            // The sprites are numbered from 1, so index 0 shows avatar_1. The loop, the array size
            // and the centring by i - 2 all assume five pictures.
            var pic = Icon(btn.transform, "avatar_" + (i + 1), Color.White);
            pic.rectTransform.Stretch(10);
            avatarButtons[i] = btn;
        }
        var avatarMarker = Marker(ab, "AvatarMarker");
        var avatarDone = Button(ab, "AvatarDoneButton", "DONE", null, PrimaryFill, ButtonText);
        Place(avatarDone, Bottom, 0, 28, 280, 70);

        var avatars = avatarPanel.AddComponent<AvatarSelector>();
        avatars.m_avatarButtons = avatarButtons; avatars.doneButton = avatarDone; avatars.m_avatartSelectorImage = avatarMarker;
        avatars.avatarPanel = avatarPanel; avatars.leveSelectionPanel = levelMap.sceneObject; avatars.m_menuManager = mm;
        // The same ending as npm.onFinished below, since either component can finish the set-up.
        // The level map is shown before done runs, so the caller's hook finds it already open.
        avatars.onFinished = () => { mm.ShowMenu(levelMap); done(); };

        npm.m_nameAgePanel = namePanel; npm.m_countryPanel = countryPanel; npm.m_avatarPanel = avatarPanel;
        npm.m_levelSelectionPanel = levelMap.sceneObject;
        npm.nameDoneButton = nameDone; npm.countryDoneButton = countryDone;
        npm.m_countrySelectorImage = countryMarker; npm.m_nameInputField = field; npm.m_countryButtons = countryButtons;
        npm.m_nameHint = nameHint;
        npm.onFinished = () => { mm.ShowMenu(levelMap); done(); };
        // The panels go off before ShownSince is added to them below, so its OnEnable first runs
        // when a step is really opened.
        namePanel.SetActive(false); countryPanel.SetActive(false); avatarPanel.SetActive(false);

        mm.namePanelManager = menu.sceneObject;
        mm.nameSelectionMenu = namePanel;
        // Back leaves the whole set-up for the first menu, whichever step is on screen.
        mm.Back[menu] = () => mm.ShowMenu(mm.Menus[0]);
        // Enter goes on from the step on screen, but not from one that the same key press just opened.
        var since = new[] { namePanel.AddComponent<ShownSince>(), countryPanel.AddComponent<ShownSince>(), avatarPanel.AddComponent<ShownSince>() };
        // Same order as since: index i must name a step's panel in one array and its button in the
        // other.
        var nexts = new[] { nameDone, countryDone, avatarDone };
        mm.Primary[menu] = () =>
        {
            // The first step that was already up decides. While a field has the keyboard the
            // answer is null, not the next step's button, so typing cannot trigger a press.
            for (int i = 0; i < 3; i++) if (since[i].shownBefore) return EventSystem.current.isTyping ? null : nexts[i];
            return null;
        };
        return menu;
    }

    /// <summary>
    /// Returns the panel, for switching the step on and off, and its transform, as the parent for
    /// the step's controls. Size and place are the same for each step, so changing step only swaps
    /// the content.
    /// </summary>
    static (SceneObject panel, Transform box) Step(Transform parent, string name, string title, string subtitle)
    {
        var box = UIFactory.Panel(parent, name);
        box.color = new Color(0.05f, 0.07f, 0.08f, 0.96f);
        Place(box, Centre, 0, 0, 860, 500);
        var t = Label(box.transform, "Title", title, TitleText, TextAnchor.MiddleCenter, UiStyle.Amber);
        Place(t, Top, 0, -26, 800, 50);
        var s = Label(box.transform, "Subtitle", subtitle, SmallText, TextAnchor.MiddleCenter, Dim);
        Place(s, Top, 0, -70, 800, 28);
        return (box.sceneObject, box.transform);
    }

    /// <summary>
    /// Starts hidden because nothing is chosen yet. It ignores the pointer, so it can lie over a
    /// chosen button without catching its clicks.
    /// </summary>
    static SceneObject Marker(Transform parent, string name)
    {
        var img = UIFactory.Image(parent, name, UiStyle.Amber, Sprites.TryGet("button_outline"));
        if (img.sprite != null) img.type = ImageType.Sliced;
        img.raycastTarget = false;
        img.sceneObject.SetActive(false);
        return img.sceneObject;
    }
}

/// <summary>Coins and cash in one line, for dialogs that sit over the menu's wallet.</summary>
public sealed class WalletLine : Component
{
    /// <summary>
    /// Starting at -1 makes the first pass differ even from 0 coins and 0 cash, so the line is
    /// written once. After that the text is rebuilt only when a figure changes.
    /// </summary>
    int _coins = -1, _cash = -1;

    public override void LateUpdate()
    {
        int coins = Prefs.GetInt(PrefKeys.Coins), cash = Prefs.GetInt(PrefKeys.Money);
        if (coins == _coins && cash == _cash) return;
        _coins = coins; _cash = cash;
        if (GetComponent<Text>() is { } t) t.text = string.Create(CultureInfo.InvariantCulture, $"{coins} coins  ·  {cash} cash");
    }
}

/// <summary>The store's plain advert button names the item it counts for: the one chosen last.</summary>
public sealed class LastRewardLabel : Component
{
    public override void LateUpdate()
    {
        // With no advert manager the index falls back to 0, so the label still names the first
        // kind.
        int i = OvrelAdsManager.Instance?.currentRewardBtnIndex ?? 0;
        if (GetComponentInChildren<Text>() is { } t) t.text = "ONE MORE BREAK  ·  FOR " + StoreRewards.Label((StoreRewards.Rewards)i);
    }
}

/// <summary>The energy panel's figure: a percentage, or infinite once bought.</summary>
public sealed class EnergyLine : Component
{
    public override void LateUpdate()
    {
        if (GetComponent<Text>() is not { } t) return;
        // The infinite flag is tested first and hides the stored level. Otherwise energy is a
        // fraction of a full bar, rounded to whole percent: 0.456 reads as 46% ENERGY.
        t.text = Prefs.GetInt(PrefKeys.InfiniteEnergy) == 1 ? "INFINITE ENERGY"
            : ((int)MathF.Round(Prefs.GetFloat(PrefKeys.Energy, 0f, 0f, 1f) * 100f)).ToString(CultureInfo.InvariantCulture) + "% ENERGY";
    }
}

/// <summary>Today's calendar tile glows; a claim button shows only while it can be pressed.</summary>
public sealed class DayTileLook : Component
{
    int _day; Image? _tile; Button? _claim;
    static readonly Color Normal = new(0.09f, 0.12f, 0.14f, 0.95f), Today = new(0.26f, 0.19f, 0.05f, 0.97f);

    /// <summary>
    /// Until this is called the day is 0 and both references are null, which LateUpdate accepts.
    /// </summary>
    public void Set(int day, Image tile, Button claim) { _day = day; _tile = tile; _claim = claim; }

    public override void LateUpdate()
    {
        // With no day stored yet, day 1 counts as current, so a new player sees the first tile
        // lit.
        int current = Prefs.GetInt(PrefKeys.CurrentDay, 1);
        if (_tile != null) _tile.color = _day == current ? Today : Normal;
        // Follows the button's interactable flag, which is set elsewhere. This component sits on
        // the tile and not on the button, so it goes on running while the button is hidden and can
        // bring it back.
        _claim?.sceneObject.SetActive(_claim.interactable);
    }
}

/// <summary>The edit-profile button shows only once there is a profile to edit and an advert to pay for it.</summary>
public sealed class EditProfileOffer : Component
{
    public override void LateUpdate()
    {
        // Only the button, image and text are turned off, not the object. An inactive object gets
        // no LateUpdate, so it could not show itself again when the profile is saved.
        bool on = OvrelAdsManager.Instance != null && Prefs.GetInt(PrefKeys.Set) == 1;
        if (GetComponent<Button>() is { } b) b.interactable = on;
        if (GetComponent<Image>() is { } i) i.enabled = on;
        if (GetComponentInChildren<Text>() is { } t) t.enabled = on;
    }
}

/// <summary>Its panel is drawn over its sibling panels each time it opens.</summary>
public sealed class ComesToFront : Component
{
    /// <summary>
    /// Later siblings are drawn over earlier ones, so moving last is enough. It changes the order
    /// only among panels under the same parent.
    /// </summary>
    public override void OnEnable() => transform.SetAsLastSibling();
}

/// <summary>Whether its panel has been up since before this frame.</summary>
public sealed class ShownSince : Component
{
    /// <summary>
    /// int.MaxValue means not showing: no frame count exceeds it, so shownBefore stays false.
    /// </summary>
    int _frame = int.MaxValue;
    public override void OnEnable() => _frame = Time.frameCount;
    public override void OnDisable() => _frame = int.MaxValue;
    /// <summary>
    /// The comparison is strict. A panel opened in frame 100 answers false for the rest of that
    /// frame and true from frame 101, so one key press cannot pass through two steps.
    /// </summary>
    public bool shownBefore => sceneObject.activeInHierarchy && _frame < Time.frameCount;
}
