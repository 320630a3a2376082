/*
 * Builds the hangar's model screens and keeps each one in step with saved preferences while it is
 * open. Build lays out the pager, the specs panel and the buttons, hands them to a ModelSelection,
 * and records the buttons in the static _parts map under that selection. PrimaryOf and WireTour
 * read the map afterwards, so WireTour needs Build to have run for each selection it is given. At
 * run time HangarScreenView turns pages and rewrites captions, and OwnedNote disables the upgrade
 * buttons of a model not yet owned. Model index i means the same thing throughout: the shelf item,
 * the page, the DroneSpecs and the row of specButtons.
 */
using System.Globalization;
using System.Numerics;
using Kestrelon.Engine;
using Kestrelon.Engine.UI;
using static Kestrelon.Game.Shell.ShellUi;

namespace Kestrelon.Game.Shell;

/// <summary>Builds one hangar model screen: the pager over the turning stand, the specs panel and the unlock, done and start buttons.</summary>
public static class HangarScreen
{
    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>
    /// The buttons of one screen that must be reachable after Build returns. They are nullable
    /// because the object is stored in _parts before the buttons exist.
    /// </summary>
    public sealed class Parts
    {
        public Button? unlock, done, start, cash, coins;
        /// <summary>
        /// First index is the model, second the spec number less one: specButtons[1][0] is the
        /// first upgrade of model 1.
        /// </summary>
        public Button[][] specButtons = [];
    }

    /// <summary>
    /// PrimaryOf answers null for a selection missing here, while WireTour indexes directly and
    /// throws.
    /// </summary>
    static readonly Dictionary<ModelSelection, Parts> _parts = new();

    /// <summary>Units the pager keeps clear on the right: the specs panel, its margin and the next arrow.</summary>
    const float PagerRight = 16 + 470 + 16 + 64;

    /// <summary>Stretches a top- or bottom-anchored element across its parent, <paramref name="inset"/> from each side.</summary>
    static void Across(RectTransform r, float inset)
    {
        r.anchorMin = new Vector2(0, r.anchorMin.Y); r.anchorMax = new Vector2(1, r.anchorMax.Y);
        // With the anchors at both sides, sizeDelta.X is added to the parent's width, so an inset
        // of 10 on a 300-unit page gives 280. The anchored x goes to zero so that a centred pivot
        // leaves equal gaps.
        r.sizeDelta = new Vector2(-2 * inset, r.sizeDelta.Y); r.anchoredPosition = new Vector2(0, r.anchoredPosition.Y);
    }

    /// <summary>
    /// Builds one screen under the given menu and returns its selection. The shelf supplies the
    /// models and preference key, and shelfIndex picks the pager type. Calls that pass the same
    /// lockedBox share one set of purchase buttons.
    /// </summary>
    public static ModelSelection Build(Menu screen, HangarShelf shelf, int shelfIndex, Transform turntable, MenuManger mm, Menu hangar,
        Menu locked, Transform lockedBox, Menu store, TutorialManager tour)
    {
        screen.AddComponent<StandView>();
        var s = screen.transform;
        var sel = screen.AddComponent<ModelSelection>();
        sel.ModelPrefName = shelf.SelectionKey;
        sel.ItemLockedMenu = locked;
        sel.StoreMenu = store;
        var parts = new Parts();
        _parts[sel] = parts;

        TopBar(s, "HANGAR · " + shelf.Title, () => mm.ShowMenu(hangar));
        Wallet(s);

        // The pager: transparent pages over the stand, one per model, with its name and lock.
        var view = UIFactory.ScrollView(s, "ModelPager", horizontal: true, vertical: false);
        view.GetComponent<Image>()!.color = new Color(0, 0, 0, 0.01f);
        // The pager takes the room left of the specs panel (470 units and the arrow), whatever the window's width.
        var vr = view.sceneObject.Rect();
        vr.anchorMin = new Vector2(0, 0.5f); vr.anchorMax = new Vector2(1, 0.5f); vr.pivot = new Vector2(0.5f);
        // Keeps 72 units clear on the left (16 margin plus the 56-unit arrow) and PagerRight, 566,
        // on the right. On a 1280-unit screen the width is 1280 - 638 = 642 and the centre shifts
        // by (72 - 566) / 2 = -247, so the pager runs from 72 to 714.
        vr.sizeDelta = new Vector2(-(72 + PagerRight), 500); vr.anchoredPosition = new Vector2((72 - PagerRight) / 2f, -10);
        var content = view.content!;
        // Handed to HangarScreenView, which treats the position in this list as the model index,
        // so pages must be added in shelf order.
        var pageLabels = new List<(Text name, Text state, SceneObject lockIcon)>();
        for (int i = 0; i < shelf.Items.Length; i++)
        {
            var it = shelf.Items[i];
            var page = UIFactory.Element("Page" + i.ToString(Inv), content.transform);
            var name = Label(page.transform, "Name", it.Name, TitleText, TextAnchor.MiddleCenter, UiStyle.TextWhite);
            // A long name shrinks from TitleText down to ButtonText on one line instead of
            // wrapping.
            name.autoSize = true; name.fontSizeMin = ButtonText; name.fontSizeMax = TitleText; name.wrapping = false;
            Across(Place(name, Top, 0, -6, 0, 50), 10);
            var state = Label(page.transform, "State", "", ButtonText, TextAnchor.MiddleCenter, UiStyle.Amber);
            // Across replaces the x offset and width passed to Place; only the y offset and height
            // survive. The text starts empty and is filled by HangarScreenView.LateUpdate.
            Across(Place(state, Bottom, 20, 10, 0, 44), 50);
            var lockIcon = Icon(page.transform, "padlock", new Color(1, 1, 1, 0.9f));
            Place(lockIcon, Bottom, -150, 12, 40, 40);
            pageLabels.Add((name, state, lockIcon.sceneObject));
        }
        var snap = AddPager(view, shelfIndex);
        snap.Model_Selection = sel;
        var prev = Button(s, "PrevModel", "", null);
        Place(prev, Left, 16, -10, 56, 120);
        Icon(prev.transform, "chevron_left", UiStyle.TextWhite).rectTransform.Stretch(8);
        var next = Button(s, "NextModel", "", null);
        // The offset is -(566 - 64) = -502, which clears the specs panel and its two margins and
        // puts the arrow in the last 64 units that PagerRight reserves.
        Place(next, Right, -(PagerRight - 64), -10, 56, 120);
        Icon(next.transform, "chevron_right", UiStyle.TextWhite).rectTransform.Stretch(8);
        snap.prevButton = prev.sceneObject; snap.nextButton = next.sceneObject;
        var icons = UIFactory.Element("PageIcons", s);
        float iw = shelf.Items.Length * 30;
        Place(icons, Left, 0, -280, iw, 26);
        var ir = icons.Rect();
        // Replaces the left anchor just set by Place, keeping its size, so the dots can use the
        // pager's own -247 shift and stay centred under it at any window width.
        ir.anchorMin = ir.anchorMax = new Vector2(0.5f, 0.5f); ir.pivot = new Vector2(0.5f);
        ir.anchoredPosition = new Vector2((72 - PagerRight) / 2f, -280);
        for (int i = 0; i < shelf.Items.Length; i++)
        {
            var dot = Icon(icons.transform, "circle", new Color(1, 1, 1, 0.35f));
            // Each dot is centred in a 30-unit slot: three models give a 90-unit strip with dots
            // at 15, 45 and 75.
            dot.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(15 + i * 30, 0), new Vector2(14, 14), new Vector2(0.5f));
        }
        snap.pageSelectionIcons = icons;
        snap.unselectedPage = Sprites.TryGet("circle");
        snap.selectedPage = Sprites.TryGet("circle");

        // The specs panel: one set of rows per model, only the shown model's is active.
        var panel = UIFactory.Panel(s, "SpecsPanel");
        Place(panel, TopRight, -16, -92, 470, 470);
        var models = new DroneSpecs[shelf.Items.Length];
        // Must be allocated before the loop below, because Specs writes its four buttons into row
        // i.
        parts.specButtons = new Button[shelf.Items.Length][];
        for (int i = 0; i < shelf.Items.Length; i++)
            models[i] = Specs(panel.transform, shelf, i, turntable, store, parts);
        sel.Model = models;

        // Unlock (locked model), equipped marker, done and start (owned model).
        var unlock = Button(s, "UnlockButton", "UNLOCK", null, GoFill, 30);
        // Covers the same ground as done and start together: 226 + 18 + 226 = 470, so the two
        // states can swap without moving the layout.
        Place(unlock, BottomRight, -16, 20, 470, 84);
        var price = Label(unlock.transform, "Price", "", SmallText, TextAnchor.LowerCenter, new Color(1, 1, 1, 0.85f));
        price.rectTransform.Stretch(4);
        sel.UnlockButton = unlock;
        var equipped = UIFactory.Image(s, "Equipped", new Color(0.2f, 0.45f, 0.28f, 0.9f), Sprites.TryGet("pill"));
        // TryGet can come back without a sprite; slicing is set only when there is one to slice,
        // and otherwise the plain colour shows.
        if (equipped.sprite != null) equipped.type = ImageType.Sliced;
        equipped.raycastTarget = false;
        Place(equipped, BottomRight, -16, 116, 200, 40);
        var eqText = Label(equipped.transform, "Text", "EQUIPPED", SmallText, TextAnchor.MiddleCenter);
        eqText.rectTransform.Stretch();
        sel.EquipObj = equipped.sceneObject;
        // currentModel is read when the button is pressed, not now, so it is the model shown at
        // that moment. If there is none, the loadout step is skipped and the hangar still opens.
        var done = Button(s, "DoneButton", "DONE", () => { sel.currentModel?.DoneLoadOut(); mm.ShowMenu(hangar); }, null, 28);
        Place(done, BottomRight, -260, 20, 226, 84);
        var start = Button(s, "StartButton", "START", mm.StartMission, PrimaryFill, 28);
        Place(start, BottomRight, -16, 20, 226, 84);
        // Done and start sit in the unlock button's place and share its visibility the other way round.
        var doneRoot = UIFactory.Element("OwnedButtons", s);
        // The root fills the screen, so the corner offsets already given to done and start still
        // hold once they move under it. HangarScreenView then shows or hides both by switching
        // this one element.
        doneRoot.Rect().Stretch();
        done.transform.SetParent(doneRoot.transform, false);
        start.transform.SetParent(doneRoot.transform, false);
        sel.StartButton = start;
        var ownedButtons = doneRoot;

        parts.unlock = unlock; parts.done = done; parts.start = start;
        // The purchase panel is shared by the three screens; only the open one binds its buttons.
        if (lockedBox.Find("CashButton") is not { } cashT)
        {
            // Runs for the first screen built over this lockedBox. Later calls find CashButton and
            // skip the block, so CoinsButton and CancelButton must be created here too or they
            // would be missing for all screens.
            var cash = Button(lockedBox, "CashButton", "", null, GoFill, BodyText);
            Place(cash, Top, -150, -110, 260, 96);
            var ci = Icon(cash.transform, "cash", Color.White); Place(ci, TopLeft, 14, -14, 32, 32);
            Label(cash.transform, "Caption", "PAY CASH", SmallText, TextAnchor.UpperLeft).rectTransform.Place(new Vector2(0, 1), new Vector2(56, -16), new Vector2(190, 28), new Vector2(0, 1));
            var ct = Label(cash.transform, "Amount", "", TitleText, TextAnchor.LowerCenter, new Color(0.7f, 1f, 0.7f));
            ct.rectTransform.Stretch(8);
            var coins = Button(lockedBox, "CoinsButton", "", null, new Color(0.5f, 0.38f, 0.1f, 0.95f), BodyText);
            Place(coins, Top, 150, -110, 260, 96);
            var gi = Icon(coins.transform, "coin", Color.White); Place(gi, TopLeft, 14, -14, 32, 32);
            Label(coins.transform, "Caption", "PAY COINS", SmallText, TextAnchor.UpperLeft).rectTransform.Place(new Vector2(0, 1), new Vector2(56, -16), new Vector2(190, 28), new Vector2(0, 1));
            var gt = Label(coins.transform, "Amount", "", TitleText, TextAnchor.LowerCenter, UiStyle.Amber);
            gt.rectTransform.Stretch(8);
            var cancel = Button(lockedBox, "CancelButton", "CANCEL", locked.Hide, null, BodyText);
            Place(cancel, Bottom, 0, 24, 260, 60);
            // Completes the pattern variable for the branch where nothing was found, so the code
            // below works the same for new and reused buttons.
            cashT = cash.transform;
        }
        var cashBtn = cashT.sceneObject.GetComponent<Button>()!;
        // The names are the only link to the shared buttons: renaming CoinsButton in the block
        // above without changing it here ends in a null dereference, while a renamed Amount label
        // just leaves the text reference null.
        var coinsBtn = lockedBox.Find("CoinsButton")!.sceneObject.GetComponent<Button>()!;
        sel.SpendMoneyButton = cashBtn;
        sel.SpendCoinsButton = coinsBtn;
        sel.MoneyText = cashT.Find("Amount")?.sceneObject.GetComponent<Text>();
        sel.CoinsText = lockedBox.Find("CoinsButton")!.Find("Amount")?.sceneObject.GetComponent<Text>();
        parts.cash = cashBtn; parts.coins = coinsBtn;

        var sync = screen.AddComponent<HangarScreenView>();
        // These fields are set after the component is added, which is why HangarScreenView checks
        // them for null before use.
        sync.selection = sel; sync.pager = snap; sync.shelf = shelf; sync.pages = pageLabels; sync.unlockPrice = price;
        sync.owned = ownedButtons; sync.unlock = unlock.sceneObject;
        return sel;
    }

    /// <summary>
    /// Index 0 and 1 have their own pager types; any other value gets ScrollSnapRect3.
    /// </summary>
    static ScrollSnapRectBase AddPager(ScrollRect view, int shelfIndex) => shelfIndex switch
    {
        0 => view.AddComponent<ScrollSnapRect1>(),
        1 => view.AddComponent<ScrollSnapRect2>(),
        _ => view.AddComponent<ScrollSnapRect3>(),
    };

    /// <summary>
    /// Builds the specs of model i: name, blurb and four upgrade rows. It stores the buy buttons in
    /// parts and returns the DroneSpecs that holds the rest.
    /// </summary>
    static DroneSpecs Specs(Transform panel, HangarShelf shelf, int i, Transform turntable, Menu store, Parts parts)
    {
        var it = shelf.Items[i];
        // The item's Key becomes the element's name. OwnedNote reads ownership from Prefs by the
        // model's name, so this name ties the panel to the saved purchase.
        var o = UIFactory.Element(it.Key, panel);
        o.Rect().Stretch();
        // Switched off before DroneSpecs is added, so the component does not wake with its fields
        // still unset.
        o.SetActive(false);
        var d = o.AddComponent<DroneSpecs>();
        d.ModelPrefName = shelf.SelectionKey;
        d.ModelNumber = i.ToString(Inv);
        d.ModelWorthCash = it.Cash; d.ModelWorthCoin = it.Coins;
        d.LoadOut = i;
        d.StoreMenu = store;
        d.FirstObject = i == 0;
        // The last argument is 1.6 for the HangarCatalog.Drones shelf and 1.1 for any other.
        d.Showcase = MenuWorld.OnStand(turntable, "Stand" + it.Key, it.ModelName, it.ShowScale, shelf == HangarCatalog.Drones ? 1.6f : 1.1f);
        var t = o.transform;
        var name = Label(t, "Name", it.Name, TitleText, TextAnchor.MiddleLeft, UiStyle.Amber);
        Place(name, TopLeft, 22, -14, 430, 46);
        name.autoSize = true; name.fontSizeMin = BodyText; name.fontSizeMax = TitleText; name.wrapping = false;
        var blurb = Label(t, "Blurb", it.Blurb, SmallText, TextAnchor.UpperLeft, Dim);
        Place(blurb, TopLeft, 22, -62, 430, 52); blurb.wrapping = true;
        // Spec numbers run from 1 to 4 while arrays start at 0, hence n - 1 below. The shelf's
        // SpecNames and the item's Ratings need at least four entries each.
        parts.specButtons[i] = new Button[4];
        for (int n = 1; n <= 4; n++)
        {
            // Rows are 84 units apart, at -124, -208, -292 and -376. The last buy button ends at
            // -376 + 4 - 64 = -436, inside the 470-unit panel.
            float y = -124 - (n - 1) * 84;
            var cap = Label(t, "Spec" + n, shelf.SpecNames[n - 1], SmallText, TextAnchor.MiddleLeft, UiStyle.TextWhite);
            Place(cap, TopLeft, 22, y, 250, 28);
            var track = UIFactory.Image(t, "Track" + n, new Color(1, 1, 1, 0.12f), Sprites.TryGet("white"));
            track.raycastTarget = false;
            Place(track, TopLeft, 22, y - 34, 250, 14);
            var baseBar = UIFactory.Image(track.transform, "Base", new Color(0.85f, 0.9f, 0.92f, 0.85f), Sprites.TryGet("white"));
            baseBar.raycastTarget = false; baseBar.rectTransform.Stretch();
            baseBar.type = ImageType.Filled; baseBar.fillMethod = FillMethod.Horizontal; baseBar.fillAmount = it.Ratings[n - 1];
            // The upgrade's share of the bar, lit once bought.
            var up = UIFactory.Image(track.transform, "Upgrade", UiStyle.Amber, Sprites.TryGet("white"));
            up.raycastTarget = false;
            var ur = up.rectTransform;
            // Starts where the base rating ends and covers 0.2 of the track, cut off at its right
            // end: a rating of 0.7 gives 0.7 to 0.9, and 0.9 gives 0.9 to 1.
            ur.anchorMin = new Vector2(it.Ratings[n - 1], 0); ur.anchorMax = new Vector2(MathF.Min(1f, it.Ratings[n - 1] + 0.2f), 1);
            ur.offsetMin = ur.offsetMax = Vector2.Zero;
            // Zero fill keeps the segment dark at first; DroneSpecs receives it below as the bar
            // for this spec.
            up.type = ImageType.Filled; up.fillMethod = FillMethod.Horizontal; up.fillAmount = 0f;
            var worth = shelf.SpecWorth(i, n);
            var buy = Button(t, "BuySpec" + n, "", null, GoFill, SmallText);
            Place(buy, TopRight, -18, y + 4, 156, 64);
            var plus = Label(buy.transform, "Plus", "UPGRADE", SmallText, TextAnchor.UpperCenter);
            plus.rectTransform.Stretch(4);
            var price = UIFactory.Element("Price" + n, buy.transform);
            price.Rect().Stretch();
            var ci = Icon(price.transform, "coin", Color.White); Place(ci, BottomLeft, 8, 6, 20, 20);
            var coins = Label(price.transform, "Coins", "", SmallText, TextAnchor.MiddleLeft, UiStyle.Amber); Place(coins, BottomLeft, 30, 2, 44, 28);
            var mi = Icon(price.transform, "cash", Color.White); Place(mi, BottomLeft, 74, 6, 20, 20);
            var money = Label(price.transform, "Money", "", SmallText, TextAnchor.MiddleLeft, new Color(0.7f, 1f, 0.7f)); Place(money, BottomLeft, 96, 2, 58, 28);
            money.wrapping = false;
            var maxed = Label(t, "Maxed" + n, "MAXED", BodyText, TextAnchor.MiddleCenter, UiStyle.Done);
            Place(maxed, TopRight, -18, y + 4, 156, 64);
            // Has the same place and size as the buy button, so it starts hidden to keep the two
            // from overlapping.
            maxed.sceneObject.SetActive(false);
            parts.specButtons[i][n - 1] = buy;
            switch (n)
            {
                // DroneSpecs has separate numbered fields for each spec, so the row's parts are
                // assigned case by case. A field added to one case is needed in all four, the
                // default being spec 4.
                case 1: d.Spec1Btn = buy.sceneObject; d.Sp1TxtMaxed = maxed.sceneObject; d.CoinsMoney1 = price; d.Spec1Bar = up; d.Worth1 = worth; d.Coins1 = coins; d.Money1 = money; break;
                case 2: d.Spec2Btn = buy.sceneObject; d.Sp2TxtMaxed = maxed.sceneObject; d.CoinsMoney2 = price; d.Spec2Bar = up; d.Worth2 = worth; d.Coins2 = coins; d.Money2 = money; break;
                case 3: d.Spec3Btn = buy.sceneObject; d.Sp3TxtMaxed = maxed.sceneObject; d.CoinsMoney3 = price; d.Spec3Bar = up; d.Worth3 = worth; d.Coins3 = coins; d.Money3 = money; break;
                default: d.Spec4Btn = buy.sceneObject; d.Sp4TxtMaxed = maxed.sceneObject; d.CoinsMoney4 = price; d.Spec4Bar = up; d.Worth4 = worth; d.Coins4 = coins; d.Money4 = money; break;
            }
        }
        // The price group hides with its button; a model not owned yet cannot be upgraded.
        var note = Label(t, "LockedNote", "Unlock this model to upgrade it.", SmallText, TextAnchor.MiddleCenter, Dim);
        Place(note, Bottom, 0, 10, 430, 30);
        // Sits on the label itself because OwnedNote looks for the Text on its own object.
        note.AddComponent<OwnedNote>().model = d;
        return d;
    }

    /// <summary>What Enter presses on a model screen: unlock for a locked model, done for an owned one.</summary>
    public static Button? PrimaryOf(ModelSelection sel)
    {
        if (!_parts.TryGetValue(sel, out var p)) return null;
        // Ownership is checked on each call, so the answer moves from unlock to done as soon as
        // the shown model is bought.
        return sel.IsOwned(sel.CurrentValue) ? p.done : p.unlock;
    }

    /// <summary>The tour's buttons on the hangar screens, by the steps they lead on to.</summary>
    public static void WireTour(TutorialManager tour, Button[] cards, Button hangarStart, ModelSelection[] sel)
    {
        // Both sel and cards must be ordered drones, guns, missiles. The guns and missiles shelves
        // also need at least two models, since model 1's upgrade buttons are used below.
        var drones = _parts[sel[0]]; var guns = _parts[sel[1]]; var missiles = _parts[sel[2]];
        // The index is the tour step at which the button is pressed, matching the from numbers of
        // the links below.
        var b = new SceneObject?[23];
        // The first two entries are carried over from the existing list, or left null if it is
        // shorter, and must be read before the list is replaced.
        b[0] = tour.MenuButtons.Count > 0 ? tour.MenuButtons[0] : null;
        b[1] = tour.MenuButtons.Count > 1 ? tour.MenuButtons[1] : null;
        b[2] = cards[0].sceneObject;
        b[3] = drones.unlock!.sceneObject;
        b[4] = drones.cash!.sceneObject;
        b[5] = drones.done!.sceneObject;
        b[6] = cards[1].sceneObject;
        b[7] = guns.unlock!.sceneObject;
        b[8] = guns.coins!.sceneObject;
        for (int n = 0; n < 4; n++) b[9 + n] = guns.specButtons[1][n].sceneObject;
        b[13] = guns.done!.sceneObject;
        b[14] = cards[2].sceneObject;
        b[15] = missiles.unlock!.sceneObject;
        for (int n = 0; n < 4; n++) b[16 + n] = missiles.specButtons[1][n].sceneObject;
        b[20] = missiles.done!.sceneObject;
        b[21] = hangarStart.sceneObject;
        b[22] = hangarStart.sceneObject;
        tour.MenuButtons = new List<SceneObject?>(b);
        var drone = cards[0].sceneObject; var gun = cards[1].sceneObject; var missile = cards[2].sceneObject;
        // The first matching arm wins, so step 4 with GoToOtherPoint set must come before the 3 to
        // 5 range, which would otherwise return the drone card. Steps outside the ranges, such as
        // 6 and 14, give null.
        tour.PathFor = step => step switch
        {
            4 when TutorialManager.GoToOtherPoint => missile,
            >= 3 and <= 5 => drone,
            >= 7 and <= 13 => gun,
            >= 15 and <= 20 => missile,
            _ => null,
        };
        // The heavy drone, the M135 and the launcher rocket are model 1 of their screens.
        Link(drones.unlock, 3, 4, () => sel[0].CurrentValue == 1);
        // Step 4 serves both the drone and the missile purchase. With a shared purchase panel both
        // links sit on the same cash button, and the isActiveAndEnabled test tells which screen is
        // open.
        Link(drones.cash, 4, 5, () => sel[0].IsOwned(1) && sel[0].isActiveAndEnabled);
        Link(missiles.cash, 4, 5, () => sel[2].IsOwned(1) && sel[2].isActiveAndEnabled);
        Link(drones.done, 5, 6);
        Link(cards[1], 6, 7);
        Link(guns.unlock, 7, 8, () => sel[1].CurrentValue == 1);
        Link(guns.coins, 8, 9, () => sel[1].IsOwned(1));
        // The copy k is needed because a for loop has one variable for all its passes: capturing n
        // would make each condition test Bought(5) after the loop ends. The links lead 9 to 10,
        // and so on up to 12 to 13.
        for (int n = 0; n < 4; n++) { int k = n; Link(guns.specButtons[1][n], 9 + n, 10 + n, () => sel[1].Model[1].Bought(k + 1)); }
        Link(guns.done, 13, 14);
        Link(cards[2], 14, 15);
        // Leads back to step 4, the cash step shared with the drone, and is marked as the missile
        // route.
        var l = Link(missiles.unlock, 15, 4, () => sel[2].CurrentValue == 1);
        l.missiles = true;
        for (int n = 0; n < 4; n++) { int k = n; Link(missiles.specButtons[1][n], 16 + n, 17 + n, () => sel[2].Model[1].Bought(k + 1)); }
        Link(missiles.done, 20, 21);
        Link(hangarStart, 21, 23);
    }

    static TourLink Link(Button? b, int from, int to, Func<bool>? when = null)
    {
        // Adds a new component each time, so one button can carry several links. A null button
        // throws here.
        var l = b!.AddComponent<TourLink>();
        l.from = from; l.to = to; l.when = when;
        return l;
    }
}

/// <summary>Shows "Unlock this model to upgrade it." under a locked model's specs.</summary>
public sealed class OwnedNote : Component
{
    public DroneSpecs? model;
    public override void LateUpdate()
    {
        if (model == null) return;
        bool owned = Prefs.GetInt(model.name) == 1;
        // Empties the text instead of hiding the object, since a deactivated object would stop
        // getting LateUpdate and could not bring the note back.
        if (GetComponent<Text>() is { } t) t.text = owned ? "" : "Unlock this model to upgrade it.";
        // A locked model's upgrades look unavailable (pressing them does nothing).
        Interactable(model.Spec1Btn, owned); Interactable(model.Spec2Btn, owned); Interactable(model.Spec3Btn, owned); Interactable(model.Spec4Btn, owned);
    }

    /// <summary>
    /// A missing object, or one without a Button, is skipped.
    /// </summary>
    static void Interactable(SceneObject? o, bool on) { if (o?.GetComponent<Button>() is { } b) b.interactable = on; }
}

/// <summary>Keeps a hangar screen's pager on the shown model (the model wraps round, the pages do not) and its page captions current.</summary>
public sealed class HangarScreenView : Component
{
    public ModelSelection? selection;
    public ScrollSnapRectBase? pager;
    public HangarShelf? shelf;
    public List<(Text name, Text state, SceneObject lockIcon)> pages = new();
    public Text? unlockPrice;
    public SceneObject? owned, unlock;
    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;
    /// <summary>
    /// Key of the state last written to the captions; int.MinValue means nothing has been written
    /// yet.
    /// </summary>
    int _state = int.MinValue;

    public override void OnEnable()
    {
        // Forces a rewrite on opening, as preferences may have changed while the screen was
        // closed.
        _state = int.MinValue;
        // Skipped while the pager reports no pages; LateUpdate brings it to the right page later.
        if (pager != null && selection != null && pager.pageCount > 0) pager.SetPage(selection.CurrentValue);
    }

    public override void Update()
    {
        // Page keys, Q and E, and the pad's bumpers turn the models; the arrows move the keyboard highlight.
        if (pager == null || Escape_RecieveMsg.openCount > 0) return;
        if (Input.GetKeyDown(Key.PageDown) || Input.GetKeyDown(Key.E) || Input.GetButtonDown(GamepadButton.RightBumper)) pager.NextScreen();
        if (Input.GetKeyDown(Key.PageUp) || Input.GetKeyDown(Key.Q) || Input.GetButtonDown(GamepadButton.LeftBumper)) pager.PreviousScreen();
    }

    public override void LateUpdate()
    {
        if (selection == null || shelf == null) return;
        int cur = selection.CurrentValue;
        // Waits until the pager is neither snapping nor being dragged, so it does not pull against
        // the player. With three models, stepping on from page 2 makes cur 0, and the pager glides
        // back to page 0. A ScrollRect must exist below the selection.
        if (pager != null && pager.pageCount > 0 && !pager.isSnapping && !selection.GetComponentInChildren<ScrollRect>()!.isDragging && pager.currentPage != cur)
            pager.LerpToPage(cur);
        int chosen = Prefs.GetInt(shelf.SelectionKey);
        // The captions change only with a purchase, a choice or a page: rewritten then, not every frame.
        int key = chosen * 31 + cur;
        // Packs the state into one number. With model 1 chosen, page 2 shown and models 0 and 1
        // owned it is 31 + 2 + 1000 + 2000 = 3033; buying model 2 adds 4000. Keys stay distinct
        // while cur is below 31 and chosen * 31 + cur is below 1000.
        for (int i = 0; i < shelf.Items.Length; i++) if (selection.IsOwned(i)) key += 1000 << i;
        if (key == _state) return;
        _state = key;
        for (int i = 0; i < pages.Count && i < shelf.Items.Length; i++)
        {
            var (_, state, lockIcon) = pages[i];
            bool own = selection.IsOwned(i);
            lockIcon.SetActive(!own);
            var it = shelf.Items[i];
            // Ownership is tested first, so a model that is not owned shows its price even if its
            // index is the saved choice.
            state.text = !own ? string.Create(Inv, $"{it.Cash} cash  or  {it.Coins} coins") : i == chosen ? "EQUIPPED" : "OWNED";
            state.color = own ? UiStyle.Done : UiStyle.Amber;
        }
        bool ownedNow = selection.IsOwned(cur);
        // Reached only when the key changes, which covers both a page turn and a purchase.
        owned?.SetActive(ownedNow);
        if (unlockPrice != null && cur >= 0 && cur < shelf.Items.Length)
            unlockPrice.text = string.Create(Inv, $"{shelf.Items[cur].Cash} cash · {shelf.Items[cur].Coins} coins");
    }
}
