using System.Globalization;
using System.Numerics;
using Kestrelon.Engine;
using Kestrelon.Engine.Tweens;
using Kestrelon.Engine.UI;
using Kestrelon.Game.Progression;

namespace Kestrelon.Game.Shell;

/// <summary>
/// Builds the level-selection screen in code: the paged level map, the details panel, the advert
/// unlocks, the start button and its loading overlay. Texts and counts come from the campaign table.
/// </summary>
public static class LevelMapScreen
{
    public const int LevelsPerPage = 6;

    // The screen lays out on the shell's 1280 × 720 reference: its width follows the window from 4:3
    // (960 units) to ultra-wide, and the map's pages take whatever width the details panel leaves.
    const float DetailsShare = 0.365f, Gap = 12f, BarHeight = 76f;
    // Node geometry: the circle, the stars row and the name plate, in units.
    const float Disc = 76f, StarSize = 20f, StarGap = 4f, PlateWidth = 124f, PlateHeight = 46f;
    /// <summary>How far the first and last node of a page sit in from its sides (half a plate and a little).</summary>
    public const float NodeMargin = PlateWidth / 2f + 6f;
    /// <summary>Height of the page title block above the nodes, and the distance between the upper and lower rows.</summary>
    const float PageHeader = 64f, RowSpacing = 150f;

    static readonly Color Dim = new(1f, 1f, 1f, 0.62f);
    static readonly Color Locked = new(0.55f, 0.6f, 0.62f);
    static readonly Color Track = new(1f, 1f, 1f, 0.14f);

    /// <summary>
    /// Creates the screen under <paramref name="parent"/> (a canvas with the shell's reference, or a panel stretched over one) and
    /// returns its <see cref="LevelSelection"/> (null, with the reason on screen, when the mission table cannot be read). The screen opens each time it becomes active; a back action,
    /// when given, gets a BACK button and the Escape key.
    /// </summary>
    public static LevelSelection? Build(Transform parent, Action? onBack = null)
    {
        var root = UIFactory.Element("LevelSelection", parent);
        // Everything is wired before anything wakes: the screen opens on activation with its fields set.
        root.SetActive(false);
        root.Rect().Stretch();
        var rt = root.transform;

        CampaignTable table;
        try { table = Campaign.Current; }
        catch (CampaignException e)
        {
            // A broken mission table names its file, line and column; the screen says so instead of failing.
            Log.Error("Level selection: " + e.Message);
            var msg = UIFactory.Label(rt, "ContentError", "The mission table could not be read:\n" + e.Message, ShellUi.BodyText, TextAnchor.MiddleCenter, UiStyle.Enemy);
            msg.rectTransform.Stretch(60);
            root.SetActive(true);
            return null;
        }
        var sel = root.AddComponent<LevelSelection>();
        var view = root.AddComponent<LevelMapView>();
        view.selection = sel;
        view.onBack = onBack;
        view.table = table;
        int n = table.Count;

        sel.MissionNames = new string[n];
        sel.MissionDetails = new string[n];
        sel.clearMessages = new string[n];
        sel.failedMessages = new string[n];
        sel.Buttons_Textures = new ButtonElements[n];
        for (int i = 0; i < n; i++)
        {
            var m = table.Mission(i + 1);
            sel.MissionNames[i] = m.Title;
            sel.MissionDetails[i] = m.Objective;
            sel.clearMessages[i] = m.ClearMessage;
            sel.failedMessages[i] = m.FailedMessage;
            sel.Buttons_Textures[i] = new ButtonElements { TypeValue = m.TypeGauge, Type_Text = m.TypeLabel };
        }
        sel.LevelClearedNameBG = Sprites.TryGet("pill");
        sel.LevelLockedNameBG = Sprites.TryGet("button_outline");

        Header(rt, view, onBack);
        var map = UIFactory.Panel(rt, "MapPanel");
        Span(map.rectTransform, Vector2.Zero, new Vector2(1f - DetailsShare, 1f), new Vector2(Gap, Gap), new Vector2(-Gap / 2f, -BarHeight - Gap));
        Map(map.transform, sel, view, n);
        Unlocks(map.transform, rt, sel);
        var details = UIFactory.Panel(rt, "DetailsPanel");
        Span(details.rectTransform, new Vector2(1f - DetailsShare, 0f), Vector2.One, new Vector2(Gap / 2f, Gap), new Vector2(-Gap, -BarHeight - Gap));
        Details(details.transform, sel, view);
        Loading(rt, view);

        sel.LevelChosen += view.OnChosen;
        root.SetActive(true);
        return sel;
    }

    // ---- layout helpers ----

    /// <summary>Places an element by its top-left corner, <paramref name="y"/> measured down from the parent's top.</summary>
    internal static RectTransform At(Component c, float x, float y, float w, float h) => At(c.sceneObject, x, y, w, h);
    internal static RectTransform At(SceneObject o, float x, float y, float w, float h)
        => o.Rect().Place(new Vector2(0, 1), new Vector2(x, -y), new Vector2(w, h), new Vector2(0, 1));

    /// <summary>Stretches an element between two anchors, inset by the two corner offsets.</summary>
    static RectTransform Span(RectTransform r, Vector2 anchorMin, Vector2 anchorMax, Vector2 offsetMin, Vector2 offsetMax)
    {
        r.anchorMin = anchorMin; r.anchorMax = anchorMax; r.pivot = new Vector2(0.5f);
        var size = offsetMax - offsetMin;
        r.sizeDelta = size;
        r.anchoredPosition = offsetMin + size * 0.5f;
        return r;
    }

    /// <summary>A full-width row of the parent, <paramref name="y"/> down from its top, inset by <paramref name="inset"/> on both sides.</summary>
    static RectTransform Row(Component c, float y, float h, float inset)
        => Span(c.sceneObject.Rect(), new Vector2(0, 1), new Vector2(1, 1), new Vector2(inset, -y - h), new Vector2(-inset, -y));

    /// <summary>Places an element by its centre, offset (y up) from the parent's centre.</summary>
    static RectTransform Mid(Component c, float x, float y, float w, float h)
        => c.sceneObject.Rect().Place(new Vector2(0.5f), new Vector2(x, y), new Vector2(w, h));

    static Text Label(Transform p, string name, string text, float size, TextAnchor align = TextAnchor.MiddleLeft, Color? color = null)
        => ShellUi.Label(p, name, text, size, align, color);

    static Text Fitted(Text t, float min)
    {
        t.autoSize = true; t.fontSizeMin = min; t.fontSizeMax = t.fontSize;
        return t;
    }

    static Image Sliced(Transform p, string name, string sprite, Color tint)
    {
        var i = UIFactory.Image(p, name, tint, Sprites.TryGet(sprite));
        if (i.sprite != null) i.type = ImageType.Sliced;
        i.raycastTarget = false;
        return i;
    }

    /// <summary>A row of three stars showing a 0–1 gauge: the gauge image itself is invisible, the stars follow its fill.</summary>
    static Image StarGauge(Transform p, string name, float starSize, float gap, out RectTransform box)
    {
        var o = UIFactory.Element(name, p);
        box = o.Rect();
        box.sizeDelta = new Vector2(3 * starSize + 2 * gap, starSize);
        var gauge = o.AddComponent<Image>();
        gauge.color = Color.Clear; gauge.type = ImageType.Filled; gauge.fillMethod = FillMethod.Horizontal; gauge.fillAmount = 0f;
        gauge.raycastTarget = false;
        var row = o.AddComponent<StarRow>();
        row.gauge = gauge;
        row.stars = new Image[3];
        for (int s = 0; s < 3; s++)
        {
            var back = ShellUi.Icon(o.transform, "star_empty", new Color(1f, 1f, 1f, 0.35f));
            At(back, s * (starSize + gap), 0, starSize, starSize);
            var fill = ShellUi.Icon(back.transform, "star_filled", UiStyle.Amber);
            fill.preserveAspect = false;
            fill.rectTransform.Stretch();
            fill.type = ImageType.Filled; fill.fillMethod = FillMethod.Horizontal; fill.fillAmount = 0f;
            row.stars[s] = fill;
        }
        return gauge;
    }

    /// <summary>
    /// Where a page's node sits across the page, as an anchor (0–1 of the page's width) and an offset in units:
    /// the first and last nodes keep <see cref="NodeMargin"/> from the sides, the rest share the width evenly.
    /// </summary>
    public static (float anchor, float offset) NodeX(int slot)
    {
        float f = slot / (float)(LevelsPerPage - 1);
        return (f, NodeMargin * (1f - 2f * f));
    }

    /// <summary>The height of a node's circle centre over its page's middle: upper-row slots above, the others below.</summary>
    public static float NodeY(int slot) => -PageHeader / 2f + (slot % 2 == 0 ? RowSpacing / 2f : -RowSpacing / 2f);

    // ---- the parts of the screen ----

    static void Header(Transform rt, LevelMapView view, Action? onBack)
    {
        ShellUi.TopBar(rt, "SELECT MISSION", onBack);
        ShellUi.Wallet(rt);
    }

    static void Map(Transform p, LevelSelection sel, LevelMapView view, int n)
    {
        var grid = Sliced(p, "Frame", "hud_frame", new Color(1, 1, 1, 0.25f));
        grid.rectTransform.Stretch(-4);

        var scroll = UIFactory.ScrollView(p, "LevelMap", horizontal: true, vertical: false);
        scroll.GetComponent<Image>()!.color = Color.Clear;
        Span(scroll.sceneObject.Rect(), Vector2.Zero, Vector2.One, new Vector2(52, 124), new Vector2(-52, -10));
        scroll.inertia = false;
        scroll.movementType = MovementType.Elastic;
        int pages = (n + LevelsPerPage - 1) / LevelsPerPage;
        var content = scroll.content!;
        // One child of the content per page: the pager sizes them to the view and lays them out side by side.
        var pageRoots = new Transform[Math.Max(1, pages)];
        for (int page = 0; page < pageRoots.Length; page++)
            pageRoots[page] = UIFactory.Element("Page" + page.ToString(CultureInfo.InvariantCulture), content.transform).transform;
        Transform PageOf(int level) => pageRoots[Math.Min(level / LevelsPerPage, pageRoots.Length - 1)];

        for (int page = 0; page < pages; page++)
        {
            int first = page * LevelsPerPage + 1, last = Math.Min(n, first + LevelsPerPage - 1);
            var title = Label(pageRoots[page], "PageTitle", string.Create(CultureInfo.InvariantCulture, $"MISSIONS {first} – {last}"), 24, TextAnchor.MiddleLeft, Dim);
            At(title, 8, 4, 300, 32);
            var terrain = view.table!.Mission(first).Theatre.Terrain;
            var theatre = Label(pageRoots[page], "PageTheatre", TheatreName(terrain), ShellUi.SmallText, TextAnchor.MiddleLeft, new Color(1, 1, 1, 0.45f));
            At(theatre, 8, 36, 300, 26);
        }

        // Path segments first, so the level buttons sit on top of them; each follows its page's width.
        var segments = new Image?[n];
        for (int i = 0; i + 1 < n; i++)
        {
            var seg = UIFactory.Image(PageOf(i), "Path" + i, Track, Sprites.TryGet("white"));
            seg.raycastTarget = false;
            var link = seg.AddComponent<LevelPathLink>();
            link.from = i % LevelsPerPage;
            link.to = (i + 1) % LevelsPerPage;
            link.pagesOn = (i + 1) / LevelsPerPage - i / LevelsPerPage;
            link.Lay();
            var fill = UIFactory.Image(seg.transform, "Fill", UiStyle.Done, Sprites.TryGet("white"));
            fill.raycastTarget = false; fill.rectTransform.Stretch();
            fill.type = ImageType.Filled; fill.fillMethod = FillMethod.Horizontal; fill.fillAmount = 0f;
            fill.AddComponent<LevelPathFillEffect>();
            segments[i] = fill;
        }

        view.nodeRings = new Image[n];
        view.nodeNumbers = new Text[n];
        view.nodePlates = new Text[n];
        for (int i = 0; i < n; i++)
        {
            var e = sel.Buttons_Textures[i];
            int slot = i % LevelsPerPage;
            // The node's own origin is its circle's centre; its parts sit round it.
            var node = UIFactory.Element("Level" + (i + 1).ToString(CultureInfo.InvariantCulture), PageOf(i));
            var (ax, ox) = NodeX(slot);
            node.Rect().Place(new Vector2(ax, 0.5f), new Vector2(ox, NodeY(slot)), Vector2.Zero, new Vector2(0.5f));
            var nt = node.transform;
            // Upper-row levels carry their stars and name above the circle, lower-row ones below it,
            // so the path between circles never runs through a label.
            float side = slot % 2 == 0 ? 1f : -1f;
            float starsY = side * (Disc / 2f + 4f + StarSize / 2f), plateY = side * (Disc / 2f + 4f + StarSize + 4f + PlateHeight / 2f);

            var glow = ShellUi.Icon(nt, "ring", new Color(1f, 0.74f, 0.2f, 0.55f));
            Mid(glow, 0, 0, Disc + 22, Disc + 22);
            glow.rectTransform.TweenScale(1.08f, 0.7f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo).SetUnscaledTime();
            glow.sceneObject.SetActive(false);
            e.GraphicsImage = glow.sceneObject;

            var disc = UIFactory.Image(nt, "Button", new Color(0.1f, 0.13f, 0.15f), Sprites.TryGet("circle"));
            Mid(disc, 0, 0, Disc, Disc);
            var btn = disc.AddComponent<Button>();
            btn.targetGraphic = disc;
            btn.colors = new ColorBlock
            {
                normalColor = Color.White, highlightedColor = new Color(1.5f, 1.5f, 1.5f),
                pressedColor = new Color(0.7f, 0.7f, 0.7f), disabledColor = new Color(0.6f, 0.6f, 0.6f, 0.6f), fadeDuration = 0.08f,
            };
            e.myBtn = disc.sceneObject;
            var ring = ShellUi.Icon(disc.transform, "ring", Locked);
            ring.rectTransform.Stretch();
            view.nodeRings[i] = ring;
            var num = Label(disc.transform, "Number", (i + 1).ToString(CultureInfo.InvariantCulture), ShellUi.TitleText, TextAnchor.MiddleCenter);
            num.rectTransform.Stretch();
            view.nodeNumbers[i] = num;

            var lockOverlay = UIFactory.Image(disc.transform, "Lock", new Color(0.02f, 0.03f, 0.04f, 0.72f), Sprites.TryGet("circle"));
            lockOverlay.raycastTarget = false;
            lockOverlay.rectTransform.Stretch(4);
            var pad = ShellUi.Icon(lockOverlay.transform, "padlock", new Color(0.85f, 0.88f, 0.9f));
            pad.rectTransform.Stretch(18);
            e.LockTexture = lockOverlay.sceneObject;

            var tick = UIFactory.Image(nt, "Tick", UiStyle.Done, Sprites.TryGet("circle"));
            tick.raycastTarget = false;
            Mid(tick, Disc * 0.36f, Disc * 0.36f, 30, 30);
            var tickMark = ShellUi.Icon(tick.transform, "tick", Color.White);
            tickMark.rectTransform.Stretch(5);
            tick.sceneObject.SetActive(false);
            e.Tick = tick.sceneObject;

            e.StarsLevelBtn = StarGauge(nt, "Stars", StarSize, StarGap, out var stars);
            stars.Place(new Vector2(0.5f), new Vector2(0, starsY), stars.sizeDelta);

            var plate = Sliced(nt, "NamePlate", "pill", new Color(0.05f, 0.07f, 0.08f, 0.85f));
            Mid(plate, 0, plateY, PlateWidth, PlateHeight);
            e.LevelNameBG = plate;
            // Long names take two lines rather than shrink below a readable size.
            var title = Fitted(Label(plate.transform, "Name", sel.MissionNames[i], ShellUi.SmallText, TextAnchor.MiddleCenter), 16);
            title.rectTransform.Stretch(5);
            view.nodePlates[i] = title;

            e.LevelPathFill = segments[i];
        }

        var pager = scroll.AddComponent<ScrollSnapRect>();
        pager.changeSound = scroll.AddComponent<AudioSource>();
        pager.changeSound.clip = AudioClip.Find("click");
        view.pager = pager;

        // The arrows stand beside the nodes, level with the middle of the two rows.
        float arrowY = (124f - 10f) / 2f - PageHeader / 2f;
        var prev = ShellUi.Button(p, "PrevPage", "");
        ShellUi.Place(prev, ShellUi.Left, 6, arrowY, 40, 110);
        ShellUi.Icon(prev.transform, "chevron_left", UiStyle.TextWhite).rectTransform.Stretch(6);
        var next = ShellUi.Button(p, "NextPage", "");
        ShellUi.Place(next, ShellUi.Right, -6, arrowY, 40, 110);
        ShellUi.Icon(next.transform, "chevron_right", UiStyle.TextWhite).rectTransform.Stretch(6);
        pager.prevButton = prev.sceneObject; pager.nextButton = next.sceneObject;

        var dots = UIFactory.Element("PageIcons", p);
        float dw = pages * 30;
        ShellUi.Place(dots, ShellUi.Bottom, 0, 90, dw, 26);
        for (int i = 0; i < pages; i++)
        {
            var dot = ShellUi.Icon(dots.transform, "circle", new Color(1, 1, 1, 0.3f));
            dot.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(15 + i * 30, 0), new Vector2(14, 14), new Vector2(0.5f));
        }
        pager.pageSelectionIcons = dots;
        pager.unselectedPage = Sprites.TryGet("circle");
        pager.selectedPage = Sprites.TryGet("circle");

        view.progressText = Label(p, "Progress", "", ShellUi.SmallText, TextAnchor.MiddleRight, UiStyle.Amber);
        ShellUi.Place(view.progressText, ShellUi.TopRight, -60, -14, 300, 30);
    }

    static string TheatreName(string terrain) => terrain switch
    {
        "temperate" => "Temperate valley",
        "desert" => "Desert",
        "snow" => "Mountain snow",
        "urban" => "City",
        "coast" => "Coast",
        _ => terrain,
    };

    static void Details(Transform p, LevelSelection sel, LevelMapView view)
    {
        const float inset = 18;
        view.missionNumber = Label(p, "MissionNumber", "", 24, TextAnchor.MiddleLeft, UiStyle.Amber);
        Row(view.missionNumber, 12, 32, inset);
        view.theatre = Label(p, "Theatre", "", ShellUi.SmallText, TextAnchor.MiddleRight, Dim);
        Row(view.theatre, 12, 32, inset);
        sel.Level_Name = Fitted(Label(p, "LevelName", "", 32, TextAnchor.MiddleLeft, UiStyle.TextWhite), 24);
        sel.Level_Name.wrapping = false;
        Row(sel.Level_Name, 46, 42, inset);
        sel.Level_Objective = Fitted(Label(p, "LevelObjective", "", ShellUi.BodyText, TextAnchor.UpperLeft, new Color(1, 1, 1, 0.85f)), 18);
        Row(sel.Level_Objective, 92, 76, inset);

        var rule = UIFactory.Image(p, "Rule", new Color(1, 1, 1, 0.18f)); rule.raycastTarget = false;
        Row(rule, 174, 2, inset);

        Row(Label(p, "TypeCaption", "MISSION TYPE", ShellUi.SmallText, TextAnchor.MiddleLeft, Dim), 182, 28, inset);
        sel._Type_Text = Label(p, "TypeText", "", ShellUi.SmallText, TextAnchor.MiddleRight, UiStyle.Amber);
        Row(sel._Type_Text, 182, 28, inset);
        var track = Sliced(p, "TypeTrack", "pill", Track);
        Row(track, 214, 12, inset);
        var gauge = UIFactory.Image(track.transform, "TypeFill", UiStyle.Amber, Sprites.TryGet("white"));
        gauge.raycastTarget = false; gauge.rectTransform.Stretch(2);
        gauge.type = ImageType.Filled; gauge.fillMethod = FillMethod.Horizontal;
        sel.TypeFillImage = gauge;

        Row(Label(p, "ChallengesCaption", "CHALLENGES", 24, TextAnchor.MiddleLeft, UiStyle.TextWhite), 238, 34, inset);
        sel.StarsMain = StarGauge(p, "StarsMain", 26, 4, out var starsBox);
        starsBox.Place(new Vector2(1, 1), new Vector2(-inset, -242), starsBox.sizeDelta, new Vector2(1, 1));
        view.starCount = Label(p, "StarCount", "", ShellUi.SmallText, TextAnchor.MiddleRight, Dim);
        view.starCount.rectTransform.Place(new Vector2(1, 1), new Vector2(-inset - 98, -238), new Vector2(60, 34), new Vector2(1, 1));

        const int rows = 4;
        sel.TotalChallengesObjects = new SceneObject[rows];
        sel.Total_Chalenges = new TotalChallenges[rows];
        view.rowIcons = new Image[rows];
        view.rowTicks = new SceneObject[rows];
        view.rowPay = new SceneObject[rows];
        for (int j = 0; j < rows; j++)
        {
            var row = Sliced(p, "Challenge" + j, "button", new Color(1, 1, 1, 0.07f));
            Row(row, 280 + j * 54, 50, inset);
            var r = row.transform;
            var dot = ShellUi.Icon(r, "circle", new Color(1, 1, 1, 0.25f));
            ShellUi.Place(dot, ShellUi.Left, 12, 0, 16, 16);
            view.rowIcons[j] = dot;
            var done = ShellUi.Icon(r, "tick", UiStyle.Done);
            ShellUi.Place(done, ShellUi.Left, 8, 0, 24, 24);
            done.sceneObject.SetActive(false);
            view.rowTicks[j] = done.sceneObject;
            // The description takes the row's width left of what the challenge pays; long ones wrap.
            var desc = Fitted(Label(r, "Description", "", ShellUi.SmallText, TextAnchor.MiddleLeft, UiStyle.TextWhite), 17);
            Span(desc.rectTransform, Vector2.Zero, Vector2.One, new Vector2(38, 2), new Vector2(-150, -2));
            // What the challenge pays; hidden once it is done.
            var pay = UIFactory.Element("Pay", r);
            ShellUi.Place(pay, ShellUi.Right, -6, 0, 144, 50);
            view.rowPay[j] = pay;
            var pt = pay.transform;
            var cash = ShellUi.Icon(pt, "cash", Color.White); ShellUi.Place(cash, ShellUi.Left, 0, 0, 24, 22);
            var money = Label(pt, "Money", "", ShellUi.SmallText, TextAnchor.MiddleLeft, UiStyle.TextWhite);
            ShellUi.Place(money, ShellUi.Left, 28, 0, 56, 40);
            var coin = ShellUi.Icon(pt, "coin", Color.White); ShellUi.Place(coin, ShellUi.Left, 88, 0, 22, 22);
            var coins = Label(pt, "Coins", "", ShellUi.SmallText, TextAnchor.MiddleLeft, UiStyle.Amber);
            ShellUi.Place(coins, ShellUi.Left, 114, 0, 30, 40);
            sel.TotalChallengesObjects[j] = row.sceneObject;
            sel.Total_Chalenges[j] = new TotalChallenges { Challenge_Discription_Text = desc, Challenge_Money_Text = money, Challenge_Coins_Text = coins };
        }

        // The start button keeps to the panel's foot, whatever the window's height.
        view.startNote = Label(p, "StartNote", "", ShellUi.SmallText, TextAnchor.MiddleCenter, Dim);
        Span(view.startNote.rectTransform, Vector2.Zero, new Vector2(1, 0), new Vector2(inset, 88), new Vector2(-inset, 116));
        var start = ShellUi.Button(p, "StartButton", LevelMapView.StartText, view.StartMission, LevelMapView.StartColour);
        Span(start.sceneObject.Rect(), Vector2.Zero, new Vector2(1, 0), new Vector2(inset, 16), new Vector2(-inset, 82));
        view.startButton = start;
        view.startLabel = start.GetComponentInChildren<Text>(includeInactive: true);
    }

    static void Unlocks(Transform map, Transform rt, LevelSelection sel)
    {
        var strip = UIFactory.Image(map, "UnlockStrip", new Color(0f, 0f, 0f, 0.3f));
        strip.raycastTarget = false;
        Span(strip.rectTransform, Vector2.Zero, new Vector2(1, 0), new Vector2(8, 8), new Vector2(-8, 72));
        var s = strip.transform;
        var caption = Fitted(Label(s, "Caption", "Short of time? Open every mission at once.", ShellUi.BodyText, TextAnchor.MiddleLeft, Dim), ShellUi.SmallText);
        Span(caption.rectTransform, Vector2.Zero, Vector2.One, new Vector2(12, 2), new Vector2(-282, -2));
        var all = ShellUi.Button(s, "UnlockAllButton", "", null, ShellUi.GoFill, ShellUi.SmallText);
        ShellUi.Place(all, ShellUi.Right, -8, 0, 264, 48);
        var play = ShellUi.Icon(all.transform, "play", Color.White); ShellUi.Place(play, ShellUi.Left, 12, 0, 24, 24);
        sel.m_adCountText = Label(all.transform, "Text", LevelSelection.AdCountFormat, ShellUi.SmallText, TextAnchor.MiddleCenter, UiStyle.TextWhite);
        Span(sel.m_adCountText.rectTransform, Vector2.Zero, Vector2.One, new Vector2(40, 0), new Vector2(-8, 0));
        sel.m_unlockAllLevelsButton = all;

        // Hidden until opening places it beside the first locked level.
        var next = ShellUi.Button(rt, "UnlockNextButton", "", null, ShellUi.GoFill, ShellUi.SmallText);
        // Pivot on its left edge, so the tag reaches from the level's left onto its circle and stays on the page.
        next.sceneObject.Rect().sizeDelta = new Vector2(100, 34);
        next.sceneObject.Rect().pivot = new Vector2(0f, 0.5f);
        var ic = ShellUi.Icon(next.transform, "play", Color.White); ShellUi.Place(ic, ShellUi.Left, 6, 0, 18, 18);
        var label = Label(next.transform, "Text", "UNLOCK", 18, TextAnchor.MiddleCenter, UiStyle.TextWhite);
        Span(label.rectTransform, Vector2.Zero, Vector2.One, new Vector2(24, 0), new Vector2(-4, 0));
        next.sceneObject.SetActive(false);
        sel.m_unlockNextLevelButton = next;
    }

    static void Loading(Transform rt, LevelMapView view)
    {
        var shade = UIFactory.Image(rt, "LoadingPanel", new Color(0.02f, 0.03f, 0.04f, 0.97f));
        shade.rectTransform.Stretch();
        var lp = shade.transform;
        var box = UIFactory.Element("Box", lp);
        box.Rect().Place(new Vector2(0.5f), Vector2.Zero, new Vector2(880, 240));
        var b = box.transform;
        At(Label(b, "Caption", "LOADING", ShellUi.BannerText, TextAnchor.MiddleCenter, UiStyle.TextWhite), 0, 0, 880, 76);
        view.loadingTitle = Fitted(Label(b, "Mission", "", ShellUi.TitleText, TextAnchor.MiddleCenter, UiStyle.Amber), 24);
        view.loadingTitle.wrapping = false;
        At(view.loadingTitle, 0, 84, 880, 48);
        var track = Sliced(b, "Track", "pill", Track);
        At(track, 40, 150, 800, 20);
        var bar = UIFactory.Image(track.transform, "Bar", UiStyle.Amber, Sprites.TryGet("white"));
        bar.raycastTarget = false; bar.rectTransform.Stretch(3);
        bar.type = ImageType.Filled; bar.fillMethod = FillMethod.Horizontal; bar.fillAmount = 0f;
        view.loadingBar = bar;
        view.loadingPercent = Label(b, "Percent", "0%", ShellUi.BodyText, TextAnchor.MiddleCenter, Dim);
        At(view.loadingPercent, 0, 182, 880, 36);
        view.loadingPanel = shade.sceneObject;
        shade.sceneObject.SetActive(false);
    }
}

/// <summary>
/// A stretch of the map's path from one level's circle to the next, drawn on the first level's page. The
/// nodes stand at fractions of the page's width, so the segment measures itself again when the page is resized.
/// </summary>
public sealed class LevelPathLink : Component
{
    public int from, to, pagesOn;
    float _laidFor = -1f;

    public override void LateUpdate()
    {
        var page = GetComponent<RectTransform>()?.parentRect;
        if (page != null && MathF.Abs(page.rect.width - _laidFor) > 0.01f) Lay();
    }

    public void Lay()
    {
        var me = GetComponent<RectTransform>();
        var page = me?.parentRect;
        if (me == null || page == null) return;
        float w = page.rect.width;
        _laidFor = w;
        var (fa, oa) = LevelMapScreen.NodeX(from);
        var (fb, ob) = LevelMapScreen.NodeX(to);
        var a = new Vector2(fa * w + oa, LevelMapScreen.NodeY(from));
        var b = new Vector2((fb + pagesOn) * w + ob, LevelMapScreen.NodeY(to));
        var d = b - a;
        me.Place(new Vector2(0, 0.5f), a, new Vector2(d.Length(), 6), new Vector2(0, 0.5f));
        me.screenAngle = MathF.Atan2(d.Y, d.X) * Mathx.Rad2Deg;
    }
}

/// <summary>Shows a 0–1 gauge as three stars, each filling in turn.</summary>
public sealed class StarRow : Component
{
    public Image? gauge;
    public Image[] stars = [];

    public override void LateUpdate() => Show();

    public void Show()
    {
        if (gauge == null) return;
        float f = gauge.fillAmount * stars.Length;
        for (int i = 0; i < stars.Length; i++) stars[i].fillAmount = Math.Clamp(f - i, 0f, 1f);
    }
}

/// <summary>
/// The screen's own look and controls around <see cref="LevelSelection"/>: node colours by progress, the
/// mission header, completed challenges in green, the start button (disabled for missions whose battlefield
/// is not in the build yet), the loading overlay and the keyboard.
/// </summary>
public sealed class LevelMapView : Component
{
    public LevelSelection? selection;
    public CampaignTable? table;
    public Action? onBack;
    public ScrollSnapRect? pager;
    public Image[] nodeRings = [];
    public Text[] nodeNumbers = [];
    public Text[] nodePlates = [];
    public Image[] rowIcons = [];
    public SceneObject[] rowTicks = [];
    public SceneObject[] rowPay = [];
    public Text? progressText, missionNumber, theatre, starCount, startNote, startLabel;
    public Button? startButton;
    public SceneObject? loadingPanel;
    public Text? loadingTitle, loadingPercent;
    public Image? loadingBar;

    /// <summary>The mission load this screen started (the loading bar follows it).</summary>
    public static SceneLoad? async2;

    public const string ComingSoon = "COMING SOON";
    public const string StartText = "START MISSION";
    public static readonly Color StartColour = new(0.85f, 0.55f, 0.12f, 0.95f);

    public override void OnEnable()
    {
        if (loadingPanel != null && (async2 == null || async2.isDone)) loadingPanel.SetActive(false);
    }

    /// <summary>Whether mission n's battlefield is in the build list.</summary>
    public static bool MissionPlayable(int mission) => mission >= 1 && Scenes.NameOf(SceneNames.MissionIndex(mission)) != null;

    public void OnChosen(int k)
    {
        if (selection == null) return;
        int l = Prefs.GetInt(PrefKeys.LevelsCleared);
        int n = selection.Buttons_Textures.Length;
        for (int i = 0; i < nodeRings.Length; i++)
        {
            bool locked = i > l, cleared = i < l;
            nodeRings[i].color = locked ? new Color(0.45f, 0.5f, 0.52f, 0.8f) : cleared ? UiStyle.Done : UiStyle.Amber;
            if (i < nodeNumbers.Length) nodeNumbers[i].color = locked ? new Color(1, 1, 1, 0.35f) : UiStyle.TextWhite;
            if (i < nodePlates.Length) nodePlates[i].color = locked ? new Color(1, 1, 1, 0.45f) : i == k ? UiStyle.Amber : UiStyle.TextWhite;
        }
        if (progressText != null)
            progressText.text = string.Create(CultureInfo.InvariantCulture, $"MISSIONS CLEARED  {Math.Min(l, n)} / {n}");
        int mission = k + 1;
        if (missionNumber != null) missionNumber.text = string.Create(CultureInfo.InvariantCulture, $"MISSION {mission}");
        if (theatre != null && table != null && mission <= table.Count)
        {
            var m = table.Mission(mission);
            theatre.text = string.Create(CultureInfo.InvariantCulture, $"{Cap(m.Theatre.TimeOfDay)} · {m.Length.MinMinutes}–{m.Length.MaxMinutes} min");
        }
        int count = selection.ChallengeCount(k), done = 0;
        for (int j = 0; j < selection.Total_Chalenges.Length && j < count; j++)
        {
            var desc = selection.Total_Chalenges[j].Challenge_Discription_Text;
            bool isDone = desc?.text == LevelSelection.CompletedText;
            if (isDone) done++;
            if (desc != null) desc.color = isDone ? UiStyle.Done : UiStyle.TextWhite;
            if (j < rowIcons.Length) rowIcons[j].sceneObject.SetActive(!isDone);
            if (j < rowTicks.Length) rowTicks[j].SetActive(isDone);
            if (j < rowPay.Length) rowPay[j].SetActive(!isDone);
        }
        if (starCount != null) starCount.text = string.Create(CultureInfo.InvariantCulture, $"{done}/{count}");
        bool playable = MissionPlayable(mission);
        if (startButton != null)
        {
            startButton.interactable = playable;
            if (startButton.targetGraphic != null) startButton.targetGraphic.color = playable ? StartColour : new Color(0.3f, 0.33f, 0.35f, 0.9f);
        }
        if (startLabel != null) startLabel.text = playable ? StartText : ComingSoon;
        if (startNote != null) startNote.text = playable ? "" : "This battlefield is still being prepared.";
    }

    /// <summary>Chooses the open level next to the chosen one.</summary>
    public void Step(int by)
    {
        if (selection == null || selection.chosenLevel < 0) return;
        int n = selection.Buttons_Textures.Length;
        int newest = Math.Min(Prefs.GetInt(PrefKeys.LevelsCleared), n - 1);
        int k = Math.Clamp(selection.chosenLevel + by, 0, Math.Max(0, newest));
        if (k == selection.chosenLevel) return;
        selection.MissionSelected(k);
        pager?.ShowLevel(k);
    }

    static string Cap(string s) => s.Length == 0 ? s : char.ToUpperInvariant(s[0]) + s[1..];

    /// <summary>Loads the chosen mission's battle (build index "MissionSelected" + 1) behind the loading bar.</summary>
    public void StartMission()
    {
        if (async2 != null && !async2.isDone) return;
        int mission = Prefs.GetInt(PrefKeys.MissionSelected);
        if (!MissionPlayable(mission))
        {
            Log.Warning(string.Create(CultureInfo.InvariantCulture, $"<color=yellow>Mission {mission} has no battle scene yet</color>"));
            return;
        }
        if (Prefs.GetInt(PrefKeys.TutorialLevel) == 0) Prefs.SetInt(PrefKeys.TutorialLevel, 1);
        if (loadingTitle != null && selection != null && mission - 1 < selection.Buttons_Textures.Length)
            loadingTitle.text = string.Create(CultureInfo.InvariantCulture, $"MISSION {mission}  ·  {selection.Buttons_Textures[mission - 1].LevelName}");
        loadingPanel?.SetActive(true);
        async2 = Scenes.LoadSceneAsync(SceneNames.MissionIndex(mission));
    }

    public override void Update()
    {
        var load = async2;
        if (loadingPanel != null && loadingPanel.activeSelf)
        {
            float p = load == null ? 0f : load.progress;
            if (loadingBar != null) loadingBar.fillAmount = p;
            if (loadingPercent != null) loadingPercent.text = ((int)(p * 100f)).ToString(CultureInfo.InvariantCulture) + "%";
            return;
        }
        // Left and right walk the open levels (the map follows); page keys and bumpers turn pages.
        if (SponsorBreakAds.HoldsKeys) return;
        if (Input.GetKeyDown(Key.Left) || Input.GetButtonDown(GamepadButton.DpadLeft)) Step(-1);
        if (Input.GetKeyDown(Key.Right) || Input.GetButtonDown(GamepadButton.DpadRight)) Step(1);
        if (Input.GetKeyDown(Key.PageUp) || Input.GetButtonDown(GamepadButton.LeftBumper)) pager?.PreviousScreen();
        if (Input.GetKeyDown(Key.PageDown) || Input.GetButtonDown(GamepadButton.RightBumper)) pager?.NextScreen();
        if (Input.GetKeyDown(Key.Enter) || Input.GetButtonDown(GamepadButton.South)) startButton?.Press();
        if (onBack != null && Input.backKeyDown) onBack();
    }
}
