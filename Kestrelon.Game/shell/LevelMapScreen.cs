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
    public const float PageWidth = 1060f, PageHeight = 700f;

    static readonly Color Dim = new(1f, 1f, 1f, 0.62f);
    static readonly Color Locked = new(0.55f, 0.6f, 0.62f);
    static readonly Color Track = new(1f, 1f, 1f, 0.14f);

    /// <summary>
    /// Creates the screen under <paramref name="parent"/> (a canvas or a panel stretched over one) and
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
            var msg = UIFactory.Label(rt, "ContentError", "The mission table could not be read:\n" + e.Message, UiStyle.Body, TextAnchor.MiddleCenter, UiStyle.Enemy);
            msg.rectTransform.Stretch(120);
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

        // The layout is drawn for 1920 × 1080 and stays centred on wider or taller windows; on a
        // window narrower than 16:9 it shrinks to the width rather than lose its sides.
        var frame = UIFactory.Element("Frame", rt);
        frame.Rect().Place(new Vector2(0.5f), Vector2.Zero, new Vector2(1920, 1080));
        frame.AddComponent<FitToWidth>();
        var ft = frame.transform;
        Header(ft, view, onBack);
        Map(ft, sel, view, n);
        Details(ft, sel, view);
        Unlocks(ft, sel);
        Loading(rt, view);

        sel.LevelChosen += view.OnChosen;
        root.SetActive(true);
        return sel;
    }

    // ---- layout helpers: positions from the parent's top-left, in reference units ----

    internal static RectTransform At(Component c, float x, float y, float w, float h) => At(c.sceneObject, x, y, w, h);
    internal static RectTransform At(SceneObject o, float x, float y, float w, float h)
        => o.Rect().Place(new Vector2(0, 1), new Vector2(x, -y), new Vector2(w, h), new Vector2(0, 1));

    /// <summary>Places an element by its centre.</summary>
    static RectTransform Centre(Component c, float cx, float cy, float w, float h)
        => c.sceneObject.Rect().Place(new Vector2(0, 1), new Vector2(cx, -cy), new Vector2(w, h), new Vector2(0.5f));

    static Text Label(Transform p, string name, string text, float x, float y, float w, float h, float size = UiStyle.Body, TextAnchor align = TextAnchor.MiddleLeft, Color? color = null)
    {
        var t = UIFactory.Label(p, name, text, size, align, color);
        At(t, x, y, w, h);
        return t;
    }

    static Image Icon(Transform p, string sprite, Color tint)
    {
        var i = UIFactory.Image(p, sprite, tint, Sprites.TryGet(sprite));
        i.preserveAspect = true; i.raycastTarget = false;
        return i;
    }

    static Image Sliced(Transform p, string name, string sprite, Color tint)
    {
        var i = UIFactory.Image(p, name, tint, Sprites.TryGet(sprite));
        if (i.sprite != null) i.type = ImageType.Sliced;
        i.raycastTarget = false;
        return i;
    }

    /// <summary>A row of three stars showing a 0–1 gauge: the gauge image itself is invisible, the stars follow its fill.</summary>
    static Image StarGauge(Transform p, string name, float x, float y, float starSize, float gap)
    {
        var box = UIFactory.Element(name, p);
        At(box, x, y, 3 * starSize + 2 * gap, starSize);
        var gauge = box.AddComponent<Image>();
        gauge.color = Color.Clear; gauge.type = ImageType.Filled; gauge.fillMethod = FillMethod.Horizontal; gauge.fillAmount = 0f;
        gauge.raycastTarget = false;
        var row = box.AddComponent<StarRow>();
        row.gauge = gauge;
        row.stars = new Image[3];
        for (int s = 0; s < 3; s++)
        {
            var back = Icon(box.transform, "star_empty", new Color(1f, 1f, 1f, 0.35f));
            At(back, s * (starSize + gap), 0, starSize, starSize);
            var fill = Icon(back.transform, "star_filled", UiStyle.Amber);
            fill.preserveAspect = false;
            fill.rectTransform.Stretch();
            fill.type = ImageType.Filled; fill.fillMethod = FillMethod.Horizontal; fill.fillAmount = 0f;
            row.stars[s] = fill;
        }
        return gauge;
    }

    // ---- the parts of the screen ----

    static void Header(Transform rt, LevelMapView view, Action? onBack)
    {
        float x = 40;
        if (onBack != null)
        {
            var back = UIFactory.Button(rt, "BackButton", "", onBack);
            At(back, 40, 32, 170, 64);
            var arrow = Icon(back.transform, "arrow_left", UiStyle.TextWhite);
            At(arrow, 14, 14, 36, 36);
            Label(back.transform, "Text", "BACK", 56, 0, 100, 64, UiStyle.ButtonText);
            x = 236;
        }
        Label(rt, "Title", "SELECT MISSION", x, 28, 520, 72, UiStyle.Title, TextAnchor.MiddleLeft, UiStyle.TextWhite);
        WalletLabel(rt, "Rank", "rank", 700, 250, UiStyle.TextWhite).AddComponent<SetRankText>();
        WalletLabel(rt, "Cash", "cash", 960, 150, new Color(0.6f, 0.95f, 0.6f)).AddComponent<SetMoneyText>();
        WalletLabel(rt, "Coins", "coin", 1120, 130, UiStyle.Amber).AddComponent<SetCoinsText>();
        view.progressText = Label(rt, "Progress", "", 1270, 28, 610, 72, UiStyle.ButtonText, TextAnchor.MiddleRight, UiStyle.Amber);
    }

    /// <summary>A wallet figure in the header: icon and value, polled from the store.</summary>
    static Text WalletLabel(Transform rt, string name, string icon, float x, float w, Color color)
    {
        var ic = Icon(rt, icon, Color.White);
        At(ic, x, 46, 36, 36);
        var t = Label(rt, name, "", x + 44, 28, w - 44, 72, UiStyle.ButtonText, TextAnchor.MiddleLeft, color);
        t.autoSize = true; t.fontSizeMin = 18; t.fontSizeMax = UiStyle.ButtonText; t.wrapping = false;
        return t;
    }

    static void Map(Transform rt, LevelSelection sel, LevelMapView view, int n)
    {
        var panel = UIFactory.Panel(rt, "MapPanel");
        At(panel, 40, 120, 1200, 840);
        var p = panel.transform;
        var grid = Sliced(p, "Frame", "hud_frame", new Color(1, 1, 1, 0.25f));
        grid.rectTransform.Stretch(-6);

        var scroll = UIFactory.ScrollView(p, "LevelMap", horizontal: true, vertical: false);
        scroll.GetComponent<Image>()!.color = Color.Clear;
        At(scroll, 70, 40, PageWidth, PageHeight);
        scroll.inertia = false;
        scroll.movementType = MovementType.Elastic;
        int pages = (n + LevelsPerPage - 1) / LevelsPerPage;
        var content = scroll.content!;
        // One child of the content per page: the pager lays them out side by side.
        var pageRoots = new Transform[Math.Max(1, pages)];
        for (int page = 0; page < pageRoots.Length; page++)
        {
            var pr = UIFactory.Element("Page" + page.ToString(CultureInfo.InvariantCulture), content.transform);
            pr.Rect().sizeDelta = new Vector2(PageWidth, PageHeight);
            pageRoots[page] = pr.transform;
        }
        // Positions below are page-local: x within the page, y from its top.
        Transform PageOf(int level) => pageRoots[Math.Min(level / LevelsPerPage, pageRoots.Length - 1)];
        float Local(int level, float x) => x - level / LevelsPerPage * PageWidth;

        // Node centres along a zig-zag, page after page, so the path runs on across page edges.
        var centres = new Vector2[n];
        for (int i = 0; i < n; i++)
        {
            int page = i / LevelsPerPage, slot = i % LevelsPerPage;
            centres[i] = new Vector2(page * PageWidth + 150 + slot * 160, slot % 2 == 0 ? 300 : 480);
        }
        for (int page = 0; page < pages; page++)
        {
            int first = page * LevelsPerPage + 1, last = Math.Min(n, first + LevelsPerPage - 1);
            Label(pageRoots[page], "PageTitle", string.Create(CultureInfo.InvariantCulture, $"MISSIONS {first} – {last}"), 28, 22, 500, 40, UiStyle.ButtonText, TextAnchor.MiddleLeft, Dim);
            var terrain = view.table!.Mission(first).Theatre.Terrain;
            Label(pageRoots[page], "PageTheatre", TheatreName(terrain), 28, 60, 500, 32, UiStyle.Body, TextAnchor.MiddleLeft, new Color(1, 1, 1, 0.4f));
        }

        // Path segments first, so the level buttons sit on top of them.
        var segments = new Image?[n];
        for (int i = 0; i + 1 < n; i++)
        {
            var a = centres[i]; var b = centres[i + 1];
            var d = new Vector2(b.X - a.X, -(b.Y - a.Y));
            var seg = UIFactory.Image(PageOf(i), "Path" + i, Track, Sprites.TryGet("white"));
            seg.raycastTarget = false;
            seg.rectTransform.Place(new Vector2(0, 1), new Vector2(Local(i, a.X), -a.Y), new Vector2(d.Length(), 8), new Vector2(0, 0.5f));
            seg.rectTransform.screenAngle = MathF.Atan2(d.Y, d.X) * Mathx.Rad2Deg;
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
            var c = centres[i];
            var node = UIFactory.Element("Level" + (i + 1).ToString(CultureInfo.InvariantCulture), PageOf(i));
            node.Rect().Place(new Vector2(0, 1), new Vector2(Local(i, c.X), -c.Y), new Vector2(210, 260), new Vector2(0.5f, i % LevelsPerPage % 2 == 0 ? 70f / 260f : 190f / 260f));
            // The node's own frame is 210 × 260 with its pivot on the circle's centre.
            var nt = node.transform;
            bool upper = i % LevelsPerPage % 2 == 0;
            // Upper-row levels carry their stars and name above the circle, lower-row ones below it,
            // so the path between circles never runs through a label.
            float cy = upper ? 190 : 70, starsY = upper ? 84 : 142, plateY = upper ? 16 : 180;

            var glow = Icon(nt, "ring", new Color(1f, 0.74f, 0.2f, 0.55f));
            Centre(glow, 105, cy, 164, 164);
            glow.rectTransform.TweenScale(1.08f, 0.7f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo).SetUnscaledTime();
            glow.sceneObject.SetActive(false);
            e.GraphicsImage = glow.sceneObject;

            var disc = UIFactory.Image(nt, "Button", new Color(0.1f, 0.13f, 0.15f), Sprites.TryGet("circle"));
            Centre(disc, 105, cy, 128, 128);
            var btn = disc.AddComponent<Button>();
            btn.targetGraphic = disc;
            btn.colors = new ColorBlock
            {
                normalColor = Color.White, highlightedColor = new Color(1.5f, 1.5f, 1.5f),
                pressedColor = new Color(0.7f, 0.7f, 0.7f), disabledColor = new Color(0.6f, 0.6f, 0.6f, 0.6f), fadeDuration = 0.08f,
            };
            e.myBtn = disc.sceneObject;
            var ring = Icon(disc.transform, "ring", Locked);
            ring.rectTransform.Stretch();
            view.nodeRings[i] = ring;
            var num = UIFactory.Label(disc.transform, "Number", (i + 1).ToString(CultureInfo.InvariantCulture), UiStyle.Title, TextAnchor.MiddleCenter);
            num.rectTransform.Stretch();
            view.nodeNumbers[i] = num;

            var lockOverlay = UIFactory.Image(disc.transform, "Lock", new Color(0.02f, 0.03f, 0.04f, 0.72f), Sprites.TryGet("circle"));
            lockOverlay.raycastTarget = false;
            lockOverlay.rectTransform.Stretch(6);
            var pad = Icon(lockOverlay.transform, "padlock", new Color(0.85f, 0.88f, 0.9f));
            pad.rectTransform.Stretch(30);
            e.LockTexture = lockOverlay.sceneObject;

            var tick = UIFactory.Image(nt, "Tick", UiStyle.Done, Sprites.TryGet("circle"));
            tick.raycastTarget = false;
            Centre(tick, 150, cy - 46, 44, 44);
            var tickMark = Icon(tick.transform, "tick", Color.White);
            tickMark.rectTransform.Stretch(8);
            tick.sceneObject.SetActive(false);
            e.Tick = tick.sceneObject;

            e.StarsLevelBtn = StarGauge(nt, "Stars", 105 - 50, starsY, 30, 5);

            var plate = Sliced(nt, "NamePlate", "pill", new Color(0.05f, 0.07f, 0.08f, 0.85f));
            At(plate, 0, plateY, 210, 44);
            e.LevelNameBG = plate;
            var title = UIFactory.Label(plate.transform, "Name", sel.MissionNames[i], 20, TextAnchor.MiddleCenter);
            title.rectTransform.Stretch(10);
            title.autoSize = true; title.fontSizeMin = 14; title.fontSizeMax = 20; title.wrapping = false;
            view.nodePlates[i] = title;

            e.LevelPathFill = segments[i];
        }

        var pager = scroll.AddComponent<ScrollSnapRect>();
        pager.changeSound = scroll.AddComponent<AudioSource>();
        pager.changeSound.clip = AudioClip.Find("click");
        view.pager = pager;

        var prev = UIFactory.Button(p, "PrevPage", "", null);
        At(prev, 10, 330, 52, 120);
        Icon(prev.transform, "chevron_left", UiStyle.TextWhite).rectTransform.Stretch(8);
        var next = UIFactory.Button(p, "NextPage", "", null);
        At(next, 1138, 330, 52, 120);
        Icon(next.transform, "chevron_right", UiStyle.TextWhite).rectTransform.Stretch(8);
        pager.prevButton = prev.sceneObject; pager.nextButton = next.sceneObject;

        var dots = UIFactory.Element("PageIcons", p);
        float dw = pages * 34;
        At(dots, 600 - dw / 2, 770, dw, 30);
        for (int i = 0; i < pages; i++)
        {
            var dot = Icon(dots.transform, "circle", new Color(1, 1, 1, 0.3f));
            Centre(dot, 17 + i * 34, 15, 16, 16);
        }
        pager.pageSelectionIcons = dots;
        pager.unselectedPage = Sprites.TryGet("circle");
        pager.selectedPage = Sprites.TryGet("circle");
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

    static void Details(Transform rt, LevelSelection sel, LevelMapView view)
    {
        var panel = UIFactory.Panel(rt, "DetailsPanel");
        At(panel, 1270, 120, 610, 920);
        var p = panel.transform;
        view.missionNumber = Label(p, "MissionNumber", "", 30, 22, 300, 40, UiStyle.ButtonText, TextAnchor.MiddleLeft, UiStyle.Amber);
        view.theatre = Label(p, "Theatre", "", 300, 22, 280, 40, UiStyle.Body, TextAnchor.MiddleRight, Dim);
        sel.Level_Name = Label(p, "LevelName", "", 30, 64, 550, 60, UiStyle.Title, TextAnchor.MiddleLeft, UiStyle.TextWhite);
        sel.Level_Name.autoSize = true; sel.Level_Name.fontSizeMin = 26; sel.Level_Name.fontSizeMax = UiStyle.Title; sel.Level_Name.wrapping = false;
        sel.Level_Objective = Label(p, "LevelObjective", "", 30, 132, 550, 112, UiStyle.Body, TextAnchor.UpperLeft, new Color(1, 1, 1, 0.85f));
        sel.Level_Objective.autoSize = true; sel.Level_Objective.fontSizeMin = 16; sel.Level_Objective.fontSizeMax = UiStyle.Body;

        var rule = UIFactory.Image(p, "Rule", new Color(1, 1, 1, 0.18f)); rule.raycastTarget = false;
        At(rule, 30, 256, 550, 2);

        Label(p, "TypeCaption", "MISSION TYPE", 30, 272, 300, 36, UiStyle.Body, TextAnchor.MiddleLeft, Dim);
        sel._Type_Text = Label(p, "TypeText", "", 280, 272, 300, 36, UiStyle.Body, TextAnchor.MiddleRight, UiStyle.Amber);
        var track = Sliced(p, "TypeTrack", "pill", Track);
        At(track, 30, 314, 550, 16);
        var gauge = UIFactory.Image(track.transform, "TypeFill", UiStyle.Amber, Sprites.TryGet("white"));
        gauge.raycastTarget = false; gauge.rectTransform.Stretch(3);
        gauge.type = ImageType.Filled; gauge.fillMethod = FillMethod.Horizontal;
        sel.TypeFillImage = gauge;

        Label(p, "ChallengesCaption", "CHALLENGES", 30, 352, 300, 44, UiStyle.ButtonText, TextAnchor.MiddleLeft, UiStyle.TextWhite);
        sel.StarsMain = StarGauge(p, "StarsMain", 410, 354, 40, 6);
        view.starCount = Label(p, "StarCount", "", 300, 352, 100, 44, UiStyle.Body, TextAnchor.MiddleRight, Dim);

        const int rows = 4;
        sel.TotalChallengesObjects = new SceneObject[rows];
        sel.Total_Chalenges = new TotalChallenges[rows];
        view.rowIcons = new Image[rows];
        view.rowTicks = new SceneObject[rows];
        view.rowPay = new SceneObject[rows];
        for (int j = 0; j < rows; j++)
        {
            var row = Sliced(p, "Challenge" + j, "button", new Color(1, 1, 1, 0.07f));
            At(row, 30, 412 + j * 80, 550, 68);
            var r = row.transform;
            var dot = Icon(r, "circle", new Color(1, 1, 1, 0.25f));
            At(dot, 16, 24, 20, 20);
            view.rowIcons[j] = dot;
            var desc = Label(r, "Description", "", 48, 0, 270, 68, UiStyle.Body, TextAnchor.MiddleLeft, UiStyle.TextWhite);
            desc.autoSize = true; desc.fontSizeMin = 15; desc.fontSizeMax = UiStyle.Body;
            var done = Icon(r, "tick", UiStyle.Done);
            At(done, 12, 20, 28, 28);
            done.sceneObject.SetActive(false);
            view.rowTicks[j] = done.sceneObject;
            // What the challenge pays; hidden once it is done.
            var pay = UIFactory.Element("Pay", r);
            At(pay, 320, 0, 230, 68);
            view.rowPay[j] = pay;
            var pt = pay.transform;
            var cash = Icon(pt, "cash", Color.White); At(cash, 10, 20, 30, 28);
            var money = Label(pt, "Money", "", 44, 0, 70, 68, UiStyle.Body, TextAnchor.MiddleLeft, UiStyle.TextWhite);
            var coin = Icon(pt, "coin", Color.White); At(coin, 126, 20, 28, 28);
            var coins = Label(pt, "Coins", "", 160, 0, 60, 68, UiStyle.Body, TextAnchor.MiddleLeft, UiStyle.Amber);
            sel.TotalChallengesObjects[j] = row.sceneObject;
            sel.Total_Chalenges[j] = new TotalChallenges { Challenge_Discription_Text = desc, Challenge_Money_Text = money, Challenge_Coins_Text = coins };
        }

        view.startNote = Label(p, "StartNote", "", 30, 742, 550, 44, UiStyle.Body, TextAnchor.MiddleCenter, Dim);
        var start = UIFactory.Button(p, "StartButton", "START MISSION", view.StartMission);
        start.GetComponent<Image>()!.color = LevelMapView.StartColour;
        At(start, 30, 794, 550, 96);
        view.startButton = start;
        view.startLabel = start.GetComponentInChildren<Text>(includeInactive: true);
    }

    static void Unlocks(Transform rt, LevelSelection sel)
    {
        var strip = UIFactory.Panel(rt, "UnlockStrip");
        At(strip, 40, 976, 1200, 64);
        var s = strip.transform;
        Label(s, "Caption", "Short of time? Watch adverts to open every mission at once.", 28, 0, 800, 64, UiStyle.Body, TextAnchor.MiddleLeft, Dim);
        var all = UIFactory.Button(s, "UnlockAllButton", "", null, UiStyle.Body);
        all.GetComponent<Image>()!.color = new Color(0.2f, 0.45f, 0.28f, 0.95f);
        At(all, 870, 8, 316, 48);
        var play = Icon(all.transform, "play", Color.White); At(play, 14, 10, 28, 28);
        sel.m_adCountText = Label(all.transform, "Text", LevelSelection.AdCountFormat, 48, 0, 260, 48, UiStyle.Body, TextAnchor.MiddleCenter, UiStyle.TextWhite);
        sel.m_unlockAllLevelsButton = all;

        // Hidden until opening places it beside the first locked level.
        var next = UIFactory.Button(rt, "UnlockNextButton", "", null, UiStyle.Body);
        next.GetComponent<Image>()!.color = new Color(0.2f, 0.45f, 0.28f, 0.95f);
        // Pivot on its left edge, so the tag reaches from the level's left onto its circle and stays on the page.
        next.sceneObject.Rect().sizeDelta = new Vector2(108, 44);
        next.sceneObject.Rect().pivot = new Vector2(0f, 0.5f);
        var ic = Icon(next.transform, "play", Color.White); At(ic, 8, 10, 24, 24);
        Label(next.transform, "Text", "UNLOCK", 32, 0, 72, 44, 18, TextAnchor.MiddleCenter, UiStyle.TextWhite);
        next.sceneObject.SetActive(false);
        sel.m_unlockNextLevelButton = next;
    }

    static void Loading(Transform rt, LevelMapView view)
    {
        var shade = UIFactory.Image(rt, "LoadingPanel", new Color(0.02f, 0.03f, 0.04f, 0.97f));
        shade.rectTransform.Stretch();
        var lp = shade.transform;
        var box = UIFactory.Element("Box", lp);
        box.Rect().Place(new Vector2(0.5f), Vector2.Zero, new Vector2(1000, 300));
        var b = box.transform;
        Label(b, "Caption", "LOADING", 0, 0, 1000, 80, UiStyle.Banner, TextAnchor.MiddleCenter, UiStyle.TextWhite);
        view.loadingTitle = Label(b, "Mission", "", 0, 90, 1000, 56, UiStyle.Title, TextAnchor.MiddleCenter, UiStyle.Amber);
        var track = Sliced(b, "Track", "pill", Track);
        At(track, 50, 180, 900, 24);
        var bar = UIFactory.Image(track.transform, "Bar", UiStyle.Amber, Sprites.TryGet("white"));
        bar.raycastTarget = false; bar.rectTransform.Stretch(4);
        bar.type = ImageType.Filled; bar.fillMethod = FillMethod.Horizontal; bar.fillAmount = 0f;
        view.loadingBar = bar;
        view.loadingPercent = Label(b, "Percent", "0%", 0, 216, 1000, 40, UiStyle.Body, TextAnchor.MiddleCenter, Dim);
        view.loadingPanel = shade.sceneObject;
        shade.sceneObject.SetActive(false);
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

/// <summary>Scales a fixed-width layout down to its parent's width when the parent is narrower.</summary>
public class FitToWidth : Component
{
    float _shown = -1f;

    public override void LateUpdate()
    {
        var me = GetComponent<RectTransform>();
        var parent = transform.parent?.sceneObject.GetComponent<RectTransform>();
        if (me == null || parent == null || me.sizeDelta.X <= 0) return;
        float k = MathF.Min(1f, parent.rect.width / me.sizeDelta.X);
        if (MathF.Abs(k - _shown) < 1e-4f) return;
        _shown = k;
        transform.localScale = new System.Numerics.Vector3(k, k, 1f);
    }
}
