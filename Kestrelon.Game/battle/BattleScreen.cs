/*
 * Builds a battle scene in code from one Options object and hands back a Parts object with
 * references to what it made. Build works in a fixed order: the GameManager object with its texts
 * and clock, the drone, the canvas and its panels, then the screen flow, the button handlers and
 * the GameManager component, which need references to the panels. Two objects stay inactive while
 * their fields are filled and are switched on afterwards, so their components wake complete.
 * Private helpers place the repeated shapes: cards, labels, button rows, tally rows and scopes.
 * The small components at the end then run by themselves each frame or on pointer events, reading
 * GameManager, PlayerController and BattleControls.
 */
using System.Numerics;
using Kestrelon.Engine;
using Kestrelon.Engine.UI;
using static Kestrelon.Game.SceneKit;

namespace Kestrelon.Game;

/// <summary>
/// Assembles what every battle scene shares: the "GameManager" object, the sound players, the
/// drone, and the battle screen's panels (briefing, in-battle display, challenge list, pause,
/// cleared, failed, loading) laid out on a 1920 x 1080 canvas.
/// </summary>
public static class BattleScreen
{
    /// <summary>
    /// The input to Build. BattleSceneKit lets CampaignRow fill one before it calls Build, so the
    /// values here are what a scene gets when neither it nor the campaign sets its own.
    /// </summary>
    public sealed class Options
    {
        /// <summary>
        /// Build passes this only to MissionTexts on the GameManager object; nothing else in the
        /// assembly depends on it.
        /// </summary>
        public int Mission;
        public string LevelName = "", LevelObjective = "", ClearMessage = "", FailedMessage = "";
        public List<string> Instructions = new();
        public bool isKillsLevel;
        /// <summary>
        /// Above 0 it is the kill goal, and the kills box reads "0/20" for a goal of 20. At 0 the
        /// box shows the bare count. GameManager receives the same number, separately from
        /// isKillsLevel.
        /// </summary>
        public int NumbersToKill;
        /// <summary>Suicide bombers to stop (the last clean kill clears the battle); 0 for none.</summary>
        public int BomberCount;
        /// <summary>Seconds the countdown allows; 0 means the mission has none.</summary>
        public float MissionTimeInSec;
        public int LevelCoins;
        /// <summary>
        /// Number of rows built in the challenge list. It also sets the list's height, 56 + 68 per
        /// row, so 3 slots give 260 units.
        /// </summary>
        public int ChallengeSlots = 3;
        /// <summary>Builds the player drone; off for tests of the screens alone.</summary>
        public bool WithDrone = true;
        /// <summary>Where the drone starts (ground x, z) and how far it may slide.</summary>
        public Vector2 DroneStart = DroneRig.StartPoint;
        public Rect DroneLimits = DroneRig.AimLimits;
        /// <summary>The drone's cruising and zoomed heights; 0 keeps the battle's usual ones.</summary>
        public float CruiseHeight, ZoomHeight;
    }

    /// <summary>Handles to the parts tests and the bot look at.</summary>
    public sealed class Parts
    {
        public GameManager gm = null!;
        public gamplaymanager flow = null!;
        public Menu briefing = null!, hud = null!, pause = null!, cleared = null!, failed = null!, loading = null!, challenges = null!;
        /// <summary>
        /// Null when the mission has no time limit. Test it before use, as the top bar does before
        /// it adds its countdown line.
        /// </summary>
        public TimeMission? countdown;
        public LevelArrangment_UI list = null!;
        public setTimerText timer = null!;
        /// <summary>
        /// Null when Options.WithDrone is false. The weapon panel is still built then, with no
        /// weapon controller or mouse look behind it.
        /// </summary>
        public SceneObject? drone;
        public Button start = null!, fire = null!;
    }

    /// <summary>
    /// Black at 72 percent, used for the briefing, pause, cleared and failed panels so the
    /// battlefield still shows faintly behind them. The loading panel uses its own opaque colour.
    /// </summary>
    static readonly Color Dim = new(0f, 0f, 0f, 0.72f);
    static readonly Color Highlight = new(1f, 0.74f, 0.2f, 0.95f);

    /// <summary>
    /// Step order matters here. The drone comes before the weapon panel, which looks up the drone's
    /// components; the panels come before gamplaymanager and GameManager, which are given
    /// references to them; flowObj is activated only when the rest is wired. When adding a part,
    /// create it before the first block that reads it.
    /// </summary>
    public static Parts Build(Options o)
    {
        var p = new Parts();
        // Opens a bracket that Release(holder) closes on the last step before the return. Keep the
        // two paired: an early return between them would skip the release.
        var holder = Hold();
        var sounds = Obj("SoundsSource");
        Add<AudioSource>(sounds);

        // This object collects the battle-wide components in stages. Texts, countdown and controls
        // go on now, while the GameManager component follows near the end of Build, once the
        // menus, the flow and the end screens' bars exist.
        var gmObj = Obj("GameManager");
        var music = Add<AudioSource>(gmObj, a => { a.loop = true; a.bus = AudioBus.Music; a.priority = 3; });
        Add<MissionTexts>(gmObj, t =>
        {
            t.Mission = o.Mission; t.LevelName = o.LevelName; t.LevelObjective = o.LevelObjective;
            t.ClearMessage = o.ClearMessage; t.FailedMessage = o.FailedMessage;
        });
        // A limit of 180 adds a TimeMission set to 180 seconds. A limit of 0 adds no component at
        // all and leaves p.countdown null, which also keeps the countdown line out of the top bar.
        if (o.MissionTimeInSec > 0)
            p.countdown = Add<TimeMission>(gmObj, t => { t.TimeMissionBool = true; t.MissionTimeInSec = o.MissionTimeInSec; });
        Add<BattleControls>(gmObj);

        // Must run before the weapon panel below, which takes the WeaponController and
        // SmoothMouseLook from p.drone. The start point and limits come straight from the options.
        if (o.WithDrone) p.drone = DroneRig.Build(o.DroneStart, o.DroneLimits);

        var canvas = UIFactory.Canvas("Canvas").transform;
        Adopt(canvas.sceneObject);
        var flowObj = Obj("Screens", canvas.sceneObject);
        flowObj.SetActive(false); // woken at the end with every field in place

        // Clock and challenge judge stay active behind every panel: both must start with the battle.
        var counters = Obj("BattleCounters", canvas.sceneObject);
        // One clock writes to three texts that do not exist yet. The HUD label is assigned with
        // the top bar, and the cleared and failed texts are assigned after EndScreen has created
        // them.
        p.timer = Add<setTimerText>(counters);

        // ---- scopes, under everything else ----
        var scopes = UIFactory.Element("Scopes", canvas).Rect().Stretch().sceneObject;
        // A single sound source shared by the eleven scopes (6 mini gun, 4 missile, 1 rocket);
        // ScopeFeedback.Place receives it for each one.
        var scopeVoice = Add<AudioSource>(scopes, a => { a.volume = 0.35f; a.priority = 2; });
        var miniScopes = new List<SceneObject>();
        // One scope per weapon model, in model order, growing by 12 units a step: 90, 102, 114 and
        // so on up to 150. The missile scopes below run from 160 to 220 in steps of 20, and the
        // rocket has one scope of 260.
        for (int i = 0; i < 6; i++) miniScopes.Add(ScopeFeedback.Place(Scope(scopes.transform, "MiniGunScope" + i, 90 + 12 * i, new Color(0.6f, 1f, 0.6f, 0.85f)), scopeVoice, missile: false));
        var missileScopes = new List<SceneObject>();
        for (int i = 0; i < 4; i++) missileScopes.Add(ScopeFeedback.Place(Scope(scopes.transform, "MissileScope" + i, 160 + 20 * i, new Color(1f, 0.8f, 0.3f, 0.85f)), scopeVoice, missile: true));
        var rocketScope = ScopeFeedback.Place(Scope(scopes.transform, "RocketScope", 260, new Color(1f, 0.45f, 0.3f, 0.9f)), scopeVoice, missile: false);

        // ---- in-battle display ----
        p.hud = Panel(canvas, "GameplayMenu", stretch: true, clear: true);
        // The scopes sit outside the display so they stay under it, yet they belong to it: no crosshair behind the end screens.
        Add<AimOverlay>(scopes, a => a.display = p.hud);
        var hud = p.hud.transform;
        var lockSight = UIFactory.Element("LockOnSight", hud).Rect();
        // The anchor at 40 percent of the screen height is the same one Scope uses for the weapon
        // crosshairs. Move both together, or the lock-on brackets and the crosshairs will mark
        // different points.
        lockSight.Place(new Vector2(0.5f, 0.4f), Vector2.Zero, new Vector2(220, 220));
        // Each entry is a corner's name, its direction from the centre and its turn. The bars are
        // drawn as a top-left bracket, so that corner needs no turn, the top right takes -90, the
        // bottom right 180 and the bottom left 90. Directions are multiplied by 100, which puts
        // the corners at 100 units from the centre on both axes, inside the 220 square.
        foreach (var (n, pos, angle) in new[]
        {
            ("TopLeft", new Vector2(-1, 1), 0f), ("TopRight", new Vector2(1, 1), -90f),
            ("BottomRight", new Vector2(1, -1), 180f), ("BottomLeft", new Vector2(-1, -1), 90f),
        })
        {
            // One corner bracket: two bars meeting at the corner.
            var corner = UIFactory.Element(n, lockSight.transform).Rect();
            corner.Place(new Vector2(0.5f, 0.5f), pos * 100, new Vector2(40, 40));
            corner.screenAngle = angle;
            // The bars take no pointer input, because this weapon locks targets by clicking them
            // and a bracket over an enemy would otherwise catch the click. The dot and the hint
            // are set the same way.
            var h = UIFactory.Image(corner.transform, "H", UiStyle.Friend); h.raycastTarget = false;
            h.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 18), new Vector2(40, 5));
            var v = UIFactory.Image(corner.transform, "V", UiStyle.Friend); v.raycastTarget = false;
            v.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(-18, 0), new Vector2(5, 40));
        }
        var lockDot = UIFactory.Image(lockSight.transform, "Dot", UiStyle.Friend);
        lockDot.rectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(8, 8)); lockDot.raycastTarget = false;
        // Created before the hint text so that it is drawn underneath it; siblings on this canvas
        // are drawn in the order they are added.
        var hintBack = UIFactory.Image(lockSight.transform, "HintBack", new Color(0f, 0f, 0f, 0.55f));
        hintBack.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, -56), new Vector2(560, 38));
        hintBack.raycastTarget = false;
        var lockHint = Label(lockSight.transform, "Hint", "", 24, TextAnchor.MiddleCenter, new Vector2(0.5f, 0), new Vector2(0, -56), new Vector2(700, 32), UiStyle.Friend);
        // The component sits on the sight's own object and gathers that object's children in
        // Start. Brackets, dot, hint backing and hint text therefore appear and vanish together
        // without being listed here.
        Add<LockOnSight>(lockSight.sceneObject, l => { l.sight = lockSight.sceneObject; l.hint = lockHint; });
        // Target markers follow the enemies on screen, drawn first so the HUD panels stay on top of them.
        var markers = UIFactory.Element("TargetMarkers", hud).Rect().Stretch();
        Add<MapManager>(markers.sceneObject);
        Add<MarkerLayout>(markers.sceneObject);

        // Compact panels round the edges keep the battlefield in view; every text is at least 22
        // units, which the canvas keeps at 12 pixels or more down to an 800 x 600 window.
        var top = Box(hud, "TopBar", new Vector2(0.5f, 1), new Vector2(0, -12), new Vector2(440, 88));
        p.timer.GameplayTimerText = Label(top, "MissionClock", "00:00", 40, TextAnchor.MiddleCenter, new Vector2(0.5f, 1), new Vector2(0, -4), new Vector2(260, 48));
        if (p.countdown != null)
        {
            var left = Label(top, "Countdown", "", 24, TextAnchor.MiddleCenter, new Vector2(0.5f, 0), new Vector2(0, 6), new Vector2(420, 30), UiStyle.Amber);
            Add<MissionCountdownText>(left.sceneObject, c => { c.countdown = p.countdown; c.myText = left; c.Prefix = "TIME LEFT  "; });
        }

        // Kills: the total against the goal, then one row per kind the battlefield holds.
        var tallies = Box(hud, "Kills", new Vector2(0, 1), new Vector2(12, -12), new Vector2(300, 60));
        Label(tallies, "Caption", "KILLS", 24, TextAnchor.MiddleLeft, new Vector2(0, 1), new Vector2(14, -26), new Vector2(120, 32), UiStyle.Amber, new Vector2(0, 0.5f));
        // Shows the same text TotalKillsText will write for zero kills, so the label is right
        // before that component's first update.
        var kills = Label(tallies, "TotalKills", o.NumbersToKill > 0 ? "0/" + o.NumbersToKill : "0", 32, TextAnchor.MiddleRight, new Vector2(1, 1), new Vector2(-14, -26), new Vector2(150, 40), UiStyle.Amber, new Vector2(1, 0.5f));
        Add<TotalKillsText>(kills.sceneObject, k => { k.myText = kills; k.NumbersToKill = o.NumbersToKill; });
        // The board gives the box a height of 56 for the total, plus 30 per visible row and 10 at
        // the foot when there are rows. Two kinds of enemy make 56 + 60 + 10 = 126; none make 56.
        // It rechecks about once a second, so a new kind can appear with a short delay.
        var board = Add<TallyBoard>(tallies.sceneObject, b => b.box = tallies.sceneObject.GetComponent<RectTransform>());
        // The soldiers' count takes in the rocket troops; the row is there for plain soldiers.
        board.Add(TallyRow<SetTextSoldiersKilled>(tallies, "SoldiersKilled", "Soldiers"), () => GameManager.Human_killed, "Human");
        // With null for the kill count, the board reads the tally component on the row's value
        // text instead. The row appears once that tally is above 0 or while an object tagged
        // "EnemyRPG" is in the scene.
        board.Add(KindRow(tallies, "RpgKilled", "Rocket troops", nameof(GameManager.HumanRpg_killed)), null, "EnemyRPG");
        board.Add(TallyRow<SetTextTanksDestroyed>(tallies, "TanksDestroyed", "Tanks"), null, "Tank");
        board.Add(TallyRow<SetTextJeepDestroyed>(tallies, "JeepsDestroyed", "Jeeps"), null, "Jeep");
        board.Add(TallyRow<SetTextHeliDestroyed>(tallies, "HelisDestroyed", "Helicopters"), null, "Heli");
        // Three tags feed one row, and one of them in the scene is enough to show it. "Aircraft"
        // and "AirCraft" are separate entries because they differ in case.
        board.Add(KindRow(tallies, "AircraftDestroyed", "Aircraft", nameof(GameManager.Aircrafts_destroyed)), null, "Aircraft", "AirCraft", "Jet");
        board.Add(KindRow(tallies, "DronesDestroyed", "Drones", nameof(GameManager.Drones_destroyed)), null, "Drone");

        // The offset of -120 leaves room for the pause button in the corner: that button is 96
        // wide and starts 12 units in, so it ends at 108 and a gap of 12 remains.
        var score = Box(hud, "Score", new Vector2(1, 1), new Vector2(-120, -12), new Vector2(300, 88));
        Label(score, "Caption", "SCORE", 22, TextAnchor.MiddleLeft, new Vector2(0, 1), new Vector2(14, -24), new Vector2(110, 30), UiStyle.Amber, new Vector2(0, 0.5f));
        var total = Label(score, "TotalScore", "0", 34, TextAnchor.MiddleRight, new Vector2(1, 1), new Vector2(-14, -8), new Vector2(190, 44), null, new Vector2(1, 1));
        Add<SetTotalScoreText>(total.sceneObject, s => s.myText = total);
        var last = Label(score, "LastScore", "", 22, TextAnchor.MiddleRight, new Vector2(1, 0), new Vector2(-14, 4), new Vector2(190, 30), UiStyle.Done, new Vector2(1, 0));
        Add<SetScoreText>(last.sceneObject, s => s.myText = last);

        // Bottom left: the mini map with the aim sensitivity above it.
        var sens = Box(hud, "Sensitivity", new Vector2(0, 0), new Vector2(12, 264), new Vector2(240, 52));
        Label(sens, "Caption", "AIM", 22, TextAnchor.MiddleLeft, new Vector2(0, 0.5f), new Vector2(12, 0), new Vector2(56, 30), UiStyle.Amber, new Vector2(0, 0.5f));
        // Runs from 0.25 to 3 and starts at 1. No listener is attached here; the slider is handed
        // to gamplaymanager as MySlider further down.
        var slider = UIFactory.Slider(sens, "SensitivitySlider", 0.25f, 3f, 1f);
        slider.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(72, 0), new Vector2(152, 22), new Vector2(0, 0.5f));

        // Ammunition gauge with the rounds left, and the reloading panel clear above it.
        var ammo = Box(hud, "Ammo", new Vector2(0.5f, 0), new Vector2(0, 12), new Vector2(440, 52));
        Label(ammo, "Caption", "AMMO", 22, TextAnchor.MiddleLeft, new Vector2(0, 0.5f), new Vector2(12, 0), new Vector2(80, 30), UiStyle.Amber, new Vector2(0, 0.5f));
        var gaugeBack = UIFactory.Image(ammo, "GaugeBack", new Color(1, 1, 1, 0.15f));
        gaugeBack.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(96, 0), new Vector2(230, 18), new Vector2(0, 0.5f));
        var gauge = UIFactory.Image(gaugeBack.transform, "AmmoGauge", UiStyle.Amber);
        gauge.rectTransform.Stretch();
        gauge.type = ImageType.Filled; gauge.fillMethod = FillMethod.Horizontal; gauge.fillAmount = 1f;
        var rounds = Label(ammo, "Rounds", "", 24, TextAnchor.MiddleRight, new Vector2(1, 0.5f), new Vector2(-12, 0), new Vector2(96, 30), null, new Vector2(1, 0.5f));
        var fill = Add<FillReloading>(gauge.sceneObject, g => { g.myTexture = gauge; g.ParentTexture = gaugeBack; g.RoundsText = rounds; });
        // Starts at 76 because the ammo box ends at 12 + 52 = 64, which leaves a gap of 12 between
        // them.
        var reloading = Box(hud, "ReloadingPanel", new Vector2(0.5f, 0), new Vector2(0, 76), new Vector2(300, 64));
        Label(reloading, "Caption", "RELOADING", 24, TextAnchor.MiddleCenter, new Vector2(0.5f, 1), new Vector2(0, -20), new Vector2(280, 30), UiStyle.Amber);
        var reloadBack = UIFactory.Image(reloading, "BarBack", new Color(1, 1, 1, 0.15f));
        reloadBack.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 10), new Vector2(260, 10), new Vector2(0.5f, 0));
        var reloadBar = UIFactory.Image(reloadBack.transform, "Bar", UiStyle.Amber);
        reloadBar.rectTransform.Stretch();
        reloadBar.type = ImageType.Filled; reloadBar.fillMethod = FillMethod.Horizontal; reloadBar.fillAmount = 0f;
        reloading.sceneObject.SetActive(false);
        // The component lives on a separate "Reloader" object rather than on the panel it
        // controls. The panel starts inactive, and a component on it could not run to bring it up.
        // Being a child of the HUD, the object is still inactive whenever the HUD is.
        Add<ReloadingMenu>(Obj("Reloader", hud.sceneObject), r => { r.Reloading_Menu = reloading.sceneObject; r.Bar = reloadBar; });

        // Weapon buttons down the right edge: icon, name, rounds left, key and the selection mark.
        var weaponPanel = UIFactory.Element("WeaponButtons", hud).Rect();
        weaponPanel.Place(new Vector2(1, 0.5f), new Vector2(-12, 70), new Vector2(220, 392), new Vector2(1, 0.5f));
        // Names and icons are listed in weapon slot order, 0 to 3, and the same index drives the
        // loop below, the number keys in BattleControls and the LockOnSight test for slot 3.
        // Reordering one list alone would label a button with the wrong weapon.
        var names = new[] { "MINI GUN", "ROCKET", "HEAVY", "LOCK-ON" };
        var icons = new[] { "icon_minigun", "icon_launcher_rocket", "icon_heavy_rocket", "icon_target_missile" };
        // These four lists are filled together in the loop, so entry i in each belongs to weapon
        // slot i. ShootingButtons and WeaponRoundsTexts receive them and rely on that position.
        var buttons = new List<Button?>();
        var hints = new List<SceneObject?>();
        var highlights = new List<SceneObject?>();
        var roundTexts = new List<Text?>();
        for (int i = 0; i < 4; i++)
        {
            var b = UIFactory.Button(weaponPanel.transform, "WeaponButton" + i, "", null, 24);
            // Buttons are 90 high and 100 apart, so the fourth ends at 390, just inside the
            // panel's 392.
            b.GetComponent<RectTransform>()!.Place(new Vector2(1, 1), new Vector2(0, -i * 100), new Vector2(220, 90), new Vector2(1, 1));
            var icon = UIFactory.Image(b.transform, "Icon", Color.White, Sprites.TryGet(icons[i]));
            icon.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(16, 0), new Vector2(58, 58), new Vector2(0, 0.5f));
            icon.raycastTarget = false;
            Label(b.transform, "Text", names[i], 24, TextAnchor.MiddleLeft, new Vector2(0, 1), new Vector2(84, -24), new Vector2(128, 30), null, new Vector2(0, 0.5f));
            var left = Label(b.transform, "Rounds", "", 22, TextAnchor.MiddleLeft, new Vector2(0, 0), new Vector2(84, 22), new Vector2(90, 28), UiStyle.Amber, new Vector2(0, 0.5f));
            roundTexts.Add(left);
            var hl = UIFactory.Image(b.transform, "Selected", Highlight);
            hl.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(0, 0), new Vector2(8, 74), new Vector2(0, 0.5f));
            hl.raycastTarget = false;
            // Slot 0, the mini gun, is marked as selected at the start; the other three marks stay
            // hidden.
            hl.sceneObject.SetActive(i == 0);
            // Slots count from 0 while the number keys count from 1, hence i + 1.
            var hint = Label(b.transform, "Hint", TallyStrings.Of(i + 1), 22, TextAnchor.MiddleRight, new Vector2(1, 0), new Vector2(-12, 22), new Vector2(30, 28), new Color(1, 1, 1, 0.6f), new Vector2(1, 0.5f));
            buttons.Add(b); highlights.Add(hl.sceneObject); hints.Add(hint.sceneObject);
        }
        // The chosen drone decides how many of the four weapon buttons the battle offers.
        Add<SetLoadOuts>(weaponPanel.sceneObject, l => { l.onlyHide = true; l.Loadout1 = buttons[0]!.sceneObject; l.Loadout2 = buttons[1]!.sceneObject; l.Loadout3 = buttons[2]!.sceneObject; l.Loadout4 = buttons[3]!.sceneObject; });
        Add<ShootingButtons>(weaponPanel.sceneObject, w =>
        {
            w.shootingButtons = buttons; w.rightArrow = hints; w.deactiveObj = highlights;
            // Both lookups give null when the battle is built without a drone, so the screens can
            // be assembled alone.
            w.weaponController = p.drone?.GetComponent<WeaponController>();
            w.smoothMouseLook = p.drone?.GetComponent<SmoothMouseLook>();
        });
        Add<WeaponRoundsTexts>(weaponPanel.sceneObject, w => w.texts = roundTexts);

        var fireBtn = UIFactory.Button(hud, "FireButton", "FIRE", null, 40);
        fireBtn.GetComponent<RectTransform>()!.Place(new Vector2(1, 0), new Vector2(-24, 24), new Vector2(200, 200), new Vector2(1, 0));
        fireBtn.GetComponent<Image>()!.color = new Color(0.75f, 0.18f, 0.12f, 0.9f);
        // Firing needs both the press and the release, which a click event does not give. This
        // button therefore has no onClick handler; the component passes pointer down and up to
        // BattleControls.
        Add<FireButton>(fireBtn.sceneObject);
        p.fire = fireBtn;
        var zoomBtn = UIFactory.Button(hud, "ZoomButton", "ZOOM", null, 24);
        // Sits 240 in from the right because the fire button takes 24 + 200 = 224, leaving 16
        // between them. The night button stacks above it at 24 + 76 + 12 = 112.
        zoomBtn.GetComponent<RectTransform>()!.Place(new Vector2(1, 0), new Vector2(-240, 24), new Vector2(130, 76), new Vector2(1, 0));
        var nightBtn = UIFactory.Button(hud, "NightVisionButton", "NIGHT", null, 24);
        nightBtn.GetComponent<RectTransform>()!.Place(new Vector2(1, 0), new Vector2(-240, 112), new Vector2(130, 76), new Vector2(1, 0));
        var pauseBtn = UIFactory.Button(hud, "PauseButton", "II", null, 36);
        pauseBtn.GetComponent<RectTransform>()!.Place(new Vector2(1, 1), new Vector2(-12, -12), new Vector2(96, 88), new Vector2(1, 1));
        // A dark tag under the clock, readable over the bright green of the night-vision view.
        var nightMarker = UIFactory.Image(hud, "NightVisionOn", new Color(0f, 0f, 0f, 0.6f));
        nightMarker.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -128), new Vector2(300, 44));
        nightMarker.raycastTarget = false;
        Label(nightMarker.transform, "Caption", "NIGHT VISION", 26, TextAnchor.MiddleCenter, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(290, 40), new Color(0.6f, 1f, 0.6f));
        nightMarker.sceneObject.SetActive(false);

        // The mini map: enemies red squares, friends cyan discs, rockets amber dots, the drone a
        // white-rimmed arrow, and the ground the camera sees as a light frame.
        var mini = UIFactory.Image(hud, "MiniMap", new Color(0.05f, 0.12f, 0.08f, 0.7f));
        mini.rectTransform.Place(new Vector2(0, 0), new Vector2(12, 12), new Vector2(240, 240), new Vector2(0, 0));
        // This group is what BattleLinks.SetMiniMapAlpha fades when a full-screen panel covers the
        // battle, so it has to reach MiniMapPanel.group below.
        var miniGroup = Add<CanvasGroup>(mini.sceneObject);
        var area = UIFactory.Element("Area", mini.transform).Rect().Stretch(6f);
        // Built before the icon layer so that the camera frame is drawn under the icons and does
        // not cover them.
        var view = MiniMapPanel.BuildViewFrame(area.transform);
        var iconLayer = UIFactory.Element("Icons", area.transform).Rect().Stretch();
        var me = UIFactory.Image(iconLayer.transform, "Player", Color.White, Sprites.TryGet("arrow_up"));
        me.rectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(32, 32));
        me.raycastTarget = false;
        // The same arrow again, inset by 5 units on top of the white one. What stays visible of
        // the larger arrow forms the white rim.
        var meCore = UIFactory.Image(me.transform, "Core", UiStyle.Friend, Sprites.TryGet("arrow_up"));
        meCore.rectTransform.Stretch(5f); meCore.raycastTarget = false;
        Add<MiniMapPanel>(mini.sceneObject, m => { m.iconLayer = iconLayer.transform; m.group = miniGroup; m.playerIcon = me.rectTransform; m.viewFrame = view; });

        // ---- challenge list under the kills, folding to its header a while after the start ----
        float listHeight = 56 + 68 * o.ChallengeSlots;
        p.challenges = Panel(hud, "ChallengeMenu");
        // The vertical position here is provisional. TallyBoard moves the list and its two buttons
        // to stay under the kills box from its first refresh on.
        p.challenges.GetComponent<RectTransform>()!.Place(new Vector2(0, 1), new Vector2(12, -84), new Vector2(440, listHeight), new Vector2(0, 1));
        Label(p.challenges.transform, "Title", "CHALLENGES", 24, TextAnchor.MiddleLeft, new Vector2(0, 1), new Vector2(14, -24), new Vector2(240, 32), UiStyle.Amber, new Vector2(0, 0.5f));
        var showBtn = UIFactory.Button(hud, "ShowChallenge", "CHALLENGES  SHOW", null, 22);
        showBtn.GetComponent<RectTransform>()!.Place(new Vector2(0, 1), new Vector2(12, -84), new Vector2(300, 48), new Vector2(0, 1));
        var hideBtn = UIFactory.Button(hud, "HideChallenge", "HIDE", null, 22);
        hideBtn.GetComponent<RectTransform>()!.Place(new Vector2(0, 1), new Vector2(340, -88), new Vector2(104, 40), new Vector2(0, 1));
        // Followers are placed at the box's top, minus its height, minus a gap of 10. With two
        // rows that is -12 - 126 - 10 = -148. SHOW and the list share the same place because
        // ChallengeFold swaps one for the other.
        board.Follow(p.challenges.GetComponent<RectTransform>()!);
        board.Follow(showBtn.GetComponent<RectTransform>()!);
        // The extra -4 centres the 40 high HIDE button against the 48 high header line, as (48 -
        // 40) / 2 = 4.
        board.Follow(hideBtn.GetComponent<RectTransform>()!, -4f);
        var listObj = Obj("ChallengeList", canvas.sceneObject);
        // Kept inactive while the rows are added, so that LevelArrangment_UI and ChallengeFold
        // wake with their lists and references filled. The matching SetActive(true) comes after
        // the banner is assigned.
        listObj.SetActive(false);
        p.list = Add<LevelArrangment_UI>(listObj);
        var counts = new List<Text?>();
        for (int i = 0; i < o.ChallengeSlots; i++)
        {
            var row = UIFactory.Element("Challenge" + i, p.challenges.transform).Rect();
            // Rows are 60 high and 68 apart, starting 50 down to clear the title. With three slots
            // the last begins at 186 and ends at 246, inside the list's 260.
            row.Place(new Vector2(0, 1), new Vector2(12, -50 - 68 * i), new Vector2(416, 60), new Vector2(0, 1));
            var rowData = Add<Challenges>(row.sceneObject, r => r.ChildNumber = i);
            var desc = Label(row.transform, "Description", "", 24, TextAnchor.UpperLeft, new Vector2(0, 1), new Vector2(34, -2), new Vector2(300, 30), null, new Vector2(0, 1));
            var status = Label(row.transform, "Status", "", 22, TextAnchor.LowerLeft, new Vector2(0, 0), new Vector2(34, 0), new Vector2(300, 28), new Color(1, 1, 1, 0.7f), new Vector2(0, 0));
            var count = Label(row.transform, "Count", "", 26, TextAnchor.MiddleRight, new Vector2(1, 0.5f), new Vector2(-4, 0), new Vector2(90, 32), UiStyle.Amber, new Vector2(1, 0.5f));
            var done = UIFactory.Image(row.transform, "Completed", UiStyle.Done, Sprites.TryGet("tick"));
            done.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(0, 0), new Vector2(26, 26), new Vector2(0, 0.5f));
            var doing = UIFactory.Image(row.transform, "InProgress", UiStyle.Amber);
            doing.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(5, 0), new Vector2(16, 16), new Vector2(0, 0.5f));
            done.sceneObject.SetActive(false); doing.sceneObject.SetActive(false);
            rowData.ChallengeBg = null; rowData.ChallengeText = desc; rowData.StatusText = status;
            // Row, description, status, completed mark, in-progress mark and count are parallel
            // lists: index i must mean the same challenge in each. Add to all of them in the same
            // pass, or later rows will show another challenge's state.
            p.list.Challenges.Add(row.sceneObject);
            p.list.ChallengesText.Add(desc); p.list.StatusText.Add(status);
            p.list.CompletedObj.Add(done.sceneObject); p.list.InProgressObj.Add(doing.sceneObject);
            counts.Add(count);
        }
        p.list.CountText = counts;
        // ChallengeFold sits on listObj, not on the list it folds, so it keeps updating while the
        // list is hidden. The label is found by the child name "Text"; if that child is missing
        // the lookup gives null and the fold simply leaves the header text alone.
        Add<ChallengeFold>(listObj, f => { f.list = p.challenges; f.show = showBtn.sceneObject; f.hide = hideBtn.sceneObject; f.showLabel = showBtn.transform.Find("Text")?.sceneObject.GetComponent<Text>(); });
        // The reward amounts are plain words in this text and are not read from anywhere, so a
        // change to the reward has to be repeated here.
        var banner = UIFactory.Label(canvas, "ChallengeCompletedBanner", "CHALLENGE COMPLETED  +100 CASH  +5 COINS", 34, TextAnchor.MiddleCenter, UiStyle.Done);
        banner.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 220), new Vector2(1000, 60));
        Add<HideAfter>(banner.sceneObject, h => h.Seconds = 2.5f);
        banner.sceneObject.SetActive(false);
        // Added while the banner is hidden, so it sounds each time the banner comes up and not at the start.
        Add<AudioSource>(banner.sceneObject, a => { a.clip = AudioClip.Find("challenge_cheer"); a.playOnAwake = true; a.priority = 2; });
        p.list.challengeCompleted = banner.sceneObject;
        listObj.SetActive(true);

        // ---- briefing ----
        p.briefing = Panel(canvas, "InstructionsMenu", stretch: true, color: Dim);
        var brief = Box(p.briefing.transform, "Card", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1160, 960));
        var levelName = Label(brief, "LevelName", o.LevelName, UiStyle.Title, TextAnchor.MiddleCenter, new Vector2(0.5f, 1), new Vector2(0, -50), new Vector2(1000, 60), UiStyle.Amber);
        Add<SetLevelName>(levelName.sceneObject, s => s.myText = levelName);
        var objective = Label(brief, "Objective", "", 28, TextAnchor.UpperCenter, new Vector2(0.5f, 1), new Vector2(0, -130), new Vector2(1000, 80));
        Add<SetMissionObjective>(objective.sceneObject, s => s.myText = objective);
        BriefingBox.Build(brief);
        // Controls in two columns of key and action, across the card.
        var controls = UIFactory.Element("Controls", brief).Rect();
        controls.Place(new Vector2(0.5f, 0), new Vector2(0, 170), new Vector2(1020, 330), new Vector2(0.5f, 0));
        Label(controls.transform, "KeyboardTitle", "MOUSE AND KEYBOARD", 24, TextAnchor.MiddleLeft, new Vector2(0, 1), new Vector2(0, -16), new Vector2(560, 30), UiStyle.Amber, new Vector2(0, 0.5f));
        Label(controls.transform, "GamepadTitle", "GAMEPAD", 24, TextAnchor.MiddleLeft, new Vector2(0, 1), new Vector2(640, -16), new Vector2(380, 30), UiStyle.Amber, new Vector2(0, 0.5f));
        var keyColour = new Color(1f, 0.9f, 0.6f);
        var actionColour = new Color(0.85f, 0.92f, 1f, 0.92f);
        // Nine rows, 31 apart from -50, put the last at -298, and its 30 unit text ends at 313 of
        // the 330 available. A tenth row would run past the bottom. KeyboardHelp is built from the
        // bindings when it is read, so the labels show the keys as bound at the time of Build.
        for (int i = 0; i < BattleControls.KeyboardHelp.Length; i++)
        {
            var (k, a) = BattleControls.KeyboardHelp[i];
            Label(controls.transform, "Key" + i, k, 24, TextAnchor.MiddleLeft, new Vector2(0, 1), new Vector2(0, -50 - 31 * i), new Vector2(250, 30), keyColour, new Vector2(0, 0.5f));
            Label(controls.transform, "Action" + i, a, 24, TextAnchor.MiddleLeft, new Vector2(0, 1), new Vector2(250, -50 - 31 * i), new Vector2(380, 30), actionColour, new Vector2(0, 0.5f));
        }
        // The seven gamepad rows use the same spacing in a second column: keys from 640 to 760,
        // actions from 760 to 1020, which is the full width of the table.
        for (int i = 0; i < BattleControls.GamepadHelp.Length; i++)
        {
            var (k, a) = BattleControls.GamepadHelp[i];
            Label(controls.transform, "PadKey" + i, k, 24, TextAnchor.MiddleLeft, new Vector2(0, 1), new Vector2(640, -50 - 31 * i), new Vector2(120, 30), keyColour, new Vector2(0, 0.5f));
            Label(controls.transform, "PadAction" + i, a, 24, TextAnchor.MiddleLeft, new Vector2(0, 1), new Vector2(760, -50 - 31 * i), new Vector2(260, 30), actionColour, new Vector2(0, 0.5f));
        }
        p.start = UIFactory.Button(brief, "ContinueButton", "START MISSION", null, 32);
        // Covers 50 to 146 from the card's foot, leaving 24 units under the controls table that
        // starts at 170.
        p.start.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0), new Vector2(0, 50), new Vector2(420, 96), new Vector2(0.5f, 0));

        // ---- pause, cleared, failed ----
        p.pause = Panel(canvas, "PauseMenu", stretch: true, color: Dim);
        var pauseCard = Box(p.pause.transform, "Card", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(620, 640));
        Label(pauseCard, "Title", "PAUSED", UiStyle.Banner, TextAnchor.MiddleCenter, new Vector2(0.5f, 1), new Vector2(0, -70), new Vector2(560, 80), UiStyle.Amber);
        var resume = Choice(pauseCard, "ResumeButton", "RESUME", -1);
        var pauseReplay = Choice(pauseCard, "ReplayButton", "REPLAY", 0);
        var pauseSkip = Choice(pauseCard, "SkipLevelButton", "SKIP LEVEL · AD", 1);
        var pauseMenu = Choice(pauseCard, "MainMenuButton", "MAIN MENU", 2);

        // End screens size their card to what they show and lay out just the buttons they have.
        p.cleared = Panel(canvas, "LevelClearMenu", stretch: true, color: Dim);
        var clearCard = Box(p.cleared.transform, "Card", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(820, 780));
        var clearedTime = EndScreen(clearCard, true, o, out var clearedFill);
        var clearRow = ButtonRow(clearCard, ("NextButton", "NEXT"), ("ReplayButton", "REPLAY"), ("MainMenuButton", "MAIN MENU"));
        // Indexes follow the order of the names given to ButtonRow just above. Inserting a button
        // there shifts them, and the click handlers below would then be tied to the wrong buttons.
        var next = clearRow[0]; var clearReplay = clearRow[1]; var clearMenu = clearRow[2];

        p.failed = Panel(canvas, "GameOverMenu", stretch: true, color: Dim);
        var failCard = Box(p.failed.transform, "Card", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(820, 680));
        var failedTime = EndScreen(failCard, false, o, out var failedFill);
        var failRow = ButtonRow(failCard, ("ContinueButton", "CONTINUE · AD"), ("ReplayButton", "REPLAY"), ("MainMenuButton", "MAIN MENU"));
        var failContinue = failRow[0]; var failReplay = failRow[1]; var failMenu = failRow[2];
        var failSkip = UIFactory.Button(failCard, "SkipLevelButton", "SKIP LEVEL · WATCH A SPONSOR BREAK", null, 30);
        // Placed above the button row, which ends at 44 + 84 = 128, and as wide as that row: 3 x
        // 240 + 2 x 20 = 760.
        failSkip.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0), new Vector2(0, 144), new Vector2(760, 64), new Vector2(0.5f, 0));
        // The failed screen has two advert buttons and passes its whole row as well. The pause
        // screen has only the skip button, so there the other fields keep their defaults.
        Add<RewardedBattleButtons>(p.failed.sceneObject, r => { r.skip = failSkip.sceneObject; r.continueButton = failContinue.sceneObject; r.row = failRow; });
        Add<RewardedBattleButtons>(p.pause.sceneObject, r => r.skip = pauseSkip.sceneObject);

        Settings.MenuExtras.DressBattle(pauseCard, clearCard, failCard);

        // Fully opaque, unlike the dimmed panels, so the battlefield is not seen behind the
        // loading bar.
        p.loading = Panel(canvas, "LoadingMenu", stretch: true, color: new Color(0.04f, 0.05f, 0.06f, 1f));
        Label(p.loading.transform, "Title", "LOADING", UiStyle.Title, TextAnchor.MiddleCenter, new Vector2(0.5f, 0.5f), new Vector2(0, 60), new Vector2(600, 60), UiStyle.Amber);
        var barBack = UIFactory.Image(p.loading.transform, "BarBack", new Color(1, 1, 1, 0.15f));
        barBack.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, -20), new Vector2(800, 24));
        var bar = UIFactory.Image(barBack.transform, "Bar", UiStyle.Amber);
        bar.rectTransform.Stretch(); bar.type = ImageType.Filled; bar.fillMethod = FillMethod.Horizontal; bar.fillAmount = 0f;
        var percent = Label(p.loading.transform, "Percent", "0%", 24, TextAnchor.MiddleCenter, new Vector2(0.5f, 0.5f), new Vector2(0, -70), new Vector2(200, 30));
        Add<Shell.LoadingPercentage2>(bar.sceneObject, l => l._MyText = percent);

        // The clock was created before the end screens, so their time texts can only be connected
        // here.
        p.timer.LevelCompleteTimerText = clearedTime;
        p.timer.LevelFailedTimerText = failedTime;

        OpeningPanel.Build(canvas);
        BriefingBox.Messages(hud, p.list, banner.sceneObject);

        // Full-screen panels hide the off-screen markers while they are open.
        foreach (var m in new[] { p.briefing, p.pause, p.cleared, p.failed, p.loading }) Add<OffScreenCanvasToggle>(m.sceneObject);

        // The briefing is the first panel shown; the rest wait.
        foreach (var m in new[] { p.hud, p.pause, p.cleared, p.failed, p.loading }) m.sceneObject.SetActive(false);

        // The object is still inactive at this point, so the flow does not start until its fields
        // and GameManager are in place. The briefing is given twice: as the menu open now, and as
        // InstructionsMenu, which BattleControls checks to decide whether the continue key starts
        // the mission.
        var flow = Add<gamplaymanager>(flowObj, f =>
        {
            f.CurrentMenu = p.briefing; f.gamplaymenu = p.hud; f.InstructionsMenu = p.briefing; f.loadingmenu = p.loading;
            f.MySlider = slider; f.fillReloading = fill;
            f.MiniGunScope = miniScopes; f.MissileScope = missileScopes; f.RocketScope = rocketScope;
            f.LevelUI = p.list; f.ChallengeMenu = p.challenges; f.ShowChallenge = showBtn.sceneObject; f.HideChallenge = hideBtn.sceneObject;
            f.nightVisionActive = nightMarker.sceneObject;
        });
        p.flow = flow;

        // Button bindings: the same operations the keys and the bot use.
        p.start.onClick.AddListener(() => { flow.ShowMenu(flow.gamplaymenu); flow.ContinueToMission(); });
        zoomBtn.onClick.AddListener(flow.ZoomFocus);
        // The button's own component binds the click, as on every night-vision button.
        nightBtn.AddComponent<NightVisionToggle>();
        pauseBtn.onClick.AddListener(flow.GamePause);
        var fold = listObj.GetComponent<ChallengeFold>()!;
        // Pinning sets no fold time, so a list opened by hand stays until HIDE. Fold clears the
        // pin, and after that the timed folding applies again.
        showBtn.onClick.AddListener(() => fold.Open(pinned: true));
        hideBtn.onClick.AddListener(fold.Fold);
        // Resume, Replay, Next and Mainmenu take the panel the button sits on, so every handler
        // must name its own screen. ContinueLevel and SkipLevel take none and are attached
        // directly.
        resume.onClick.AddListener(() => flow.Resume(p.pause));
        pauseReplay.onClick.AddListener(() => flow.Replay(p.pause));
        pauseMenu.onClick.AddListener(() => flow.Mainmenu(p.pause));
        next.onClick.AddListener(() => flow.Next(p.cleared));
        clearReplay.onClick.AddListener(() => flow.Replay(p.cleared));
        clearMenu.onClick.AddListener(() => flow.Mainmenu(p.cleared));
        failReplay.onClick.AddListener(() => flow.Replay(p.failed));
        failContinue.onClick.AddListener(flow.ContinueLevel);
        failSkip.onClick.AddListener(flow.SkipLevel);
        pauseSkip.onClick.AddListener(flow.SkipLevel);
        failMenu.onClick.AddListener(() => flow.Mainmenu(p.failed));

        // Goes on last because it is given the three result menus, the HUD, the flow and both
        // challenge bars, which did not exist when its object was created.
        p.gm = Add<GameManager>(gmObj, g =>
        {
            g.isKillsLevel = o.isKillsLevel; g.NumbersToKill = o.NumbersToKill; g.LevelCoins = o.LevelCoins; g.BomberCount = o.BomberCount;
            g.Instructions = o.Instructions; g.MusicSource = music;
            // Heights are copied only when above 0, so that an unset option does not overwrite
            // GameManager's own value with 0. ZoomFov matters beyond the camera: BattleControls
            // compares it with the current FOV to tell whether the view is zoomed in.
            if (o.CruiseHeight > 0) g.CurrentZoom = o.CruiseHeight;
            if (o.ZoomHeight > 0) g.ZoomFov = o.ZoomHeight;
            g.GamePlay_Music = AudioClip.Find("battle_loop");
            g.LevelClearMusic = AudioClip.Find("cleared_music");
            g.GameOverMusic = AudioClip.Find("failed_music");
            g.LevelCompleteSound = AudioClip.Find("cleared_jingle");
            g.GameOverSound = AudioClip.Find("failed_jingle");
            g.StarSound = AudioClip.Find("star");
            g.Levelclear_menu = p.cleared; g.Pause_Menu = p.pause; g.GameOver_Menu = p.failed; g.gameplaymenu = p.hud;
            g.Manager = flow;
            g.ChallengesFillerMissionCompleted = clearedFill; g.ChallengesFillerMissionFailed = failedFill;
        });
        // Wakes gamplaymanager now that its fields, the button handlers and GameManager are ready.
        // Moving this up would let it start with parts missing.
        flowObj.SetActive(true);
        Release(holder);
        return p;
    }

    /// <summary>Heading, message, time, challenges, stars and score of an end screen; returns its time text.</summary>
    static Text EndScreen(Transform card, bool cleared, Options o, out Image challengeBar)
    {
        var messages = UIFactory.Element("Messages", card).Rect();
        messages.Place(new Vector2(0.5f, 1), new Vector2(0, -30), new Vector2(760, 200), new Vector2(0.5f, 1));
        Label(messages.transform, "Heading", "", UiStyle.Banner, TextAnchor.MiddleCenter, new Vector2(0.5f, 1), new Vector2(0, -40), new Vector2(740, 80), cleared ? UiStyle.Done : UiStyle.Enemy);
        var msg = Label(messages.transform, "Message", "", 26, TextAnchor.UpperCenter, new Vector2(0.5f, 1), new Vector2(0, -120), new Vector2(740, 70));
        // The component that shows the objective on the briefing is reused here with other flags.
        // Exactly one of isClearMessage and isFailedMessage is true, chosen by the cleared
        // argument.
        Add<SetMissionObjective>(msg.sceneObject, s => { s.isObjectiveText = false; s.isClearMessage = cleared; s.isFailedMessage = !cleared; s.myText = msg; });

        Label(card, "TimeCaption", "TIME", 22, TextAnchor.MiddleLeft, new Vector2(0, 1), new Vector2(80, -260), new Vector2(200, 36), UiStyle.Amber);
        var time = Label(card, "Time", "00:00", 34, TextAnchor.MiddleRight, new Vector2(1, 1), new Vector2(-80, -260), new Vector2(300, 40));
        Label(card, "ChallengesCaption", "CHALLENGES", 22, TextAnchor.MiddleLeft, new Vector2(0, 1), new Vector2(80, -320), new Vector2(240, 36), UiStyle.Amber);
        var done = Label(card, "ChallengesDone", "0/0", 34, TextAnchor.MiddleRight, new Vector2(1, 1), new Vector2(-80, -320), new Vector2(300, 40));
        Add<SetValueChallegesCom>(done.sceneObject, s => s.myText = done);
        var back = UIFactory.Image(card, "ChallengeBarBack", new Color(1, 1, 1, 0.15f));
        back.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -370), new Vector2(640, 18));
        // Returned through the out parameter because GameManager keeps a separate bar for each
        // outcome. It starts empty.
        challengeBar = UIFactory.Image(back.transform, "ChallengeBar", UiStyle.Done);
        challengeBar.rectTransform.Stretch(); challengeBar.type = ImageType.Filled; challengeBar.fillMethod = FillMethod.Horizontal; challengeBar.fillAmount = 0f;
        // Stars, score, cash and coins belong to a win only; a failed screen ends with the
        // challenge bar.
        if (cleared)
        {
            Label(card, "StarsCaption", "STARS", 22, TextAnchor.MiddleLeft, new Vector2(0, 1), new Vector2(80, -420), new Vector2(200, 36), UiStyle.Amber);
            // The stars' gauge is an invisible filled image; three star pictures follow its fill.
            const float star = 44f, gap = 8f;
            var stars = UIFactory.Image(card, "Stars", Color.Clear);
            // Three stars of 44 with two gaps of 8 make a width of 148. The stars then start at 0,
            // 52 and 104 from the left edge.
            stars.rectTransform.Place(new Vector2(1, 1), new Vector2(-80, -416), new Vector2(3 * star + 2 * gap, star), new Vector2(1, 1));
            stars.type = ImageType.Filled; stars.fillMethod = FillMethod.Horizontal; stars.fillAmount = 0f; stars.raycastTarget = false;
            var row = stars.AddComponent<Shell.StarRow>();
            row.gauge = stars;
            row.stars = new Image[3];
            for (int i = 0; i < 3; i++)
            {
                var empty = UIFactory.Image(stars.transform, "StarBack" + i, new Color(1, 1, 1, 0.35f), Sprites.TryGet("star_empty"));
                empty.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(i * (star + gap), 0), new Vector2(star, star), new Vector2(0, 0.5f));
                empty.raycastTarget = false;
                // The filled star lies on top of the empty one and has its own fill amount, so a
                // star can be shown in part while its outline stays visible.
                var fill = UIFactory.Image(empty.transform, "Star" + i, UiStyle.Amber, Sprites.TryGet("star_filled"));
                fill.rectTransform.Stretch();
                fill.type = ImageType.Filled; fill.fillMethod = FillMethod.Horizontal; fill.fillAmount = 0f; fill.raycastTarget = false;
                row.stars[i] = fill;
            }
            stars.AddComponent<SetChallengesStarsFill>();
            Label(card, "ScoreCaption", "SCORE", 22, TextAnchor.MiddleLeft, new Vector2(0, 1), new Vector2(80, -480), new Vector2(200, 36), UiStyle.Amber);
            var score = Label(card, "Score", "0", 34, TextAnchor.MiddleRight, new Vector2(1, 1), new Vector2(-80, -480), new Vector2(300, 40));
            Add<setTotalScoreValue>(score.sceneObject, s => s.myText = score);
            Label(card, "CashCaption", "CASH", 22, TextAnchor.MiddleLeft, new Vector2(0, 1), new Vector2(80, -530), new Vector2(200, 36), UiStyle.Amber);
            var cash = Label(card, "Cash", "0", 30, TextAnchor.MiddleRight, new Vector2(1, 1), new Vector2(-80, -530), new Vector2(300, 40));
            Add<GameManagerCash>(cash.sceneObject, c => c.myText = cash);
            Label(card, "CoinsCaption", "COINS", 22, TextAnchor.MiddleLeft, new Vector2(0, 1), new Vector2(80, -575), new Vector2(200, 36), UiStyle.Amber);
            var coins = Label(card, "Coins", "0", 30, TextAnchor.MiddleRight, new Vector2(1, 1), new Vector2(-80, -575), new Vector2(300, 40), UiStyle.Amber);
            Add<GameManagerCoins>(coins.sceneObject, c => c.myText = coins);
        }
        return time;
    }

    /// <summary>
    /// Adds one button to a stacked menu. Rows count downwards and row 2 is the lowest, at 50 from
    /// the foot; each row above adds 100. Row 1 is at 150, row 0 at 250 and row -1 at 350, which is
    /// how the pause card fits a fourth button on top. Buttons are 84 high, so 16 remains between
    /// them.
    /// </summary>
    static Button Choice(Transform card, string name, string label, int row)
    {
        var b = UIFactory.Button(card, name, label, null, 30);
        b.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0), new Vector2(0, 50 + (2 - row) * 100), new Vector2(420, 84), new Vector2(0.5f, 0));
        return b;
    }

    /// <summary>The buttons of an end screen side by side, centred along the card's foot.</summary>
    static Button[] ButtonRow(Transform card, params (string name, string label)[] items)
    {
        const float width = 240f, gap = 20f;
        // Three buttons span 3 x 240 + 2 x 20 = 760, and their centres fall at -260, 0 and 260
        // from the middle of the card. Two would span 500, with centres at -130 and 130, so the
        // row stays centred for other counts.
        float span = items.Length * width + (items.Length - 1) * gap;
        var row = new Button[items.Length];
        for (int i = 0; i < items.Length; i++)
        {
            var b = UIFactory.Button(card, items[i].name, items[i].label, null, 30);
            b.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0), new Vector2(-span / 2 + width / 2 + i * (width + gap), 44), new Vector2(width, 84), new Vector2(0.5f, 0));
            row[i] = b;
        }
        return row;
    }

    /// <summary>
    /// Makes a background image with a Menu on it. A clear panel ignores the colour argument and
    /// takes no pointer input, so the HUD does not block clicks on the battlefield. Otherwise the
    /// given colour is used, or the standard panel colour when none is given. Without stretch the
    /// caller has to place the panel itself.
    /// </summary>
    static Menu Panel(Transform canvas, string name, bool stretch = false, bool clear = false, Color? color = null)
    {
        var img = UIFactory.Image(canvas, name, clear ? Color.Clear : color ?? UiStyle.Panel);
        if (clear) img.raycastTarget = false;
        if (stretch) img.rectTransform.Stretch();
        return img.AddComponent<Menu>();
    }

    /// <summary>
    /// Uses the anchor as the pivot too, so the position is the distance between matching corners.
    /// Anchor (1, 1) with position (-12, -12) puts the box's top right corner 12 units in from its
    /// parent's, whatever the box's size.
    /// </summary>
    static Transform Box(Transform parent, string name, Vector2 anchor, Vector2 pos, Vector2 size)
    {
        var img = UIFactory.Image(parent, name, UiStyle.Panel);
        img.rectTransform.Place(anchor, pos, size, anchor);
        return img.transform;
    }

    /// <summary>
    /// Creates and places a text that takes no pointer input, so a caption on a button does not
    /// catch the press meant for the button. A null colour or pivot is passed on and leaves the
    /// choice to UIFactory or Place.
    /// </summary>
    static Text Label(Transform parent, string name, string text, float size, TextAnchor align, Vector2 anchor, Vector2 pos, Vector2 box, Color? color = null, Vector2? pivot = null)
    {
        var t = UIFactory.Label(parent, name, text, size, align, color);
        t.rectTransform.Place(anchor, pos, box, pivot);
        t.raycastTarget = false;
        return t;
    }

    /// <summary>
    /// Makes a row for a kind that has no text component of its own. The tally name must be set
    /// here: KindTallyText starts out on Total_Kills, so a row without it would count every kill.
    /// </summary>
    static (RectTransform caption, RectTransform value) KindRow(Transform box, string name, string caption, string tally)
    {
        var row = TallyRow<KindTallyText>(box, name, caption);
        row.value.GetComponent<KindTallyText>()!.tally = tally;
        return row;
    }

    /// <summary>
    /// Returns the caption and the value separately because TallyBoard moves and hides both. The
    /// counting component goes on the value's object, which is where TallyBoard.Add looks for a
    /// tally when it is given no kill function.
    /// </summary>
    static (RectTransform caption, RectTransform value) TallyRow<T>(Transform box, string name, string caption) where T : Component, new()
    {
        // Placed by the kills box's board, which stacks the rows of the kinds present.
        var c = Label(box, name + "Caption", caption, 22, TextAnchor.MiddleLeft, new Vector2(0, 1), new Vector2(14, -70), new Vector2(190, 30), UiStyle.Amber, new Vector2(0, 0.5f));
        var t = Label(box, name, "0", 24, TextAnchor.MiddleRight, new Vector2(1, 1), new Vector2(-14, -70), new Vector2(80, 30), null, new Vector2(1, 0.5f));
        t.AddComponent<T>();
        return (c.rectTransform, t.rectTransform);
    }

    /// <summary>A scope overlay: a centred ring with a cross, sized per weapon model.</summary>
    static SceneObject Scope(Transform parent, string name, float size, Color c)
    {
        // Centred on the weapons' aim point, a little below the middle of the screen.
        var root = UIFactory.Element(name, parent).Rect();
        root.Place(new Vector2(0.5f, 0.4f), Vector2.Zero, new Vector2(size, size));
        // The shape is four arms and a dot. Each arm is 0.3 of the size long and centred at 0.35,
        // so it covers 0.2 to 0.5 from the middle. At size 260 that is 52 to 130 units, which
        // leaves the centre open around the dot.
        foreach (var (n, pos, sz) in new[]
        {
            ("Left", new Vector2(-size * 0.35f, 0), new Vector2(size * 0.3f, 3)), ("Right", new Vector2(size * 0.35f, 0), new Vector2(size * 0.3f, 3)),
            ("Up", new Vector2(0, size * 0.35f), new Vector2(3, size * 0.3f)), ("Down", new Vector2(0, -size * 0.35f), new Vector2(3, size * 0.3f)),
            ("Dot", Vector2.Zero, new Vector2(6, 6)),
        })
        {
            var img = UIFactory.Image(root.transform, n, c);
            // The longer side of the table's size is kept and the thin side becomes 5, so the 3
            // there only tells a horizontal arm from a vertical one. The smallest scope, 90, has
            // arms of 27, well above that. The dot keeps its own size.
            img.rectTransform.Place(new Vector2(0.5f, 0.5f), pos, n == "Dot" ? sz : sz.X > sz.Y ? new Vector2(sz.X, 5) : new Vector2(5, sz.Y));
            img.raycastTarget = false;
        }
        // Scopes start hidden, so none shows until one is chosen for the current weapon.
        root.sceneObject.SetActive(false);
        return root.sceneObject;
    }
}

/// <summary>
/// Aim-only overlays shown only while the in-battle display is: hidden behind the briefing, pause,
/// end and loading screens. Fades its subtree rather than switching it off, so the weapon's choice
/// of overlay underneath is kept.
/// </summary>
public class AimOverlay : Component
{
    public Menu? display;
    CanvasGroup? _group;

    /// <summary>
    /// Reuses a CanvasGroup already on the object and adds one only when there is none.
    /// </summary>
    public override void Awake() => _group = GetComponent<CanvasGroup>() ?? AddComponent<CanvasGroup>();

    public override void LateUpdate()
    {
        if (_group == null) return;
        // Polled each frame, so it follows the display however that was opened or closed. With no
        // display set the overlays stay invisible.
        _group.alpha = display != null && display.visible ? 1 : 0;
    }
}

/// <summary>Kills so far against the kills the mission needs ("7/20"), or alone ("7").</summary>
public class TotalKillsText : Component
{
    public Text? myText;
    public int NumbersToKill;
    /// <summary>
    /// The count last written. No real count equals -1, so the first update writes the text even at
    /// zero kills.
    /// </summary>
    int _shown = -1;
    string _suffix = "";

    // A battle won by a trigger or a script has no kill goal: show the kills alone, not "n/0".
    public override void Start() { _suffix = NumbersToKill > 0 ? "/" + TallyStrings.Of(NumbersToKill) : ""; }

    public override void Update()
    {
        int k = GameManager.Total_Kills;
        // Skips the string building while the count is unchanged. A missing text also returns
        // before _shown is stored, so a text assigned later is still filled in.
        if (k == _shown || myText == null) return;
        _shown = k;
        myText.text = TallyStrings.Of(k) + _suffix;
    }
}

/// <summary>The on-screen fire button: firing lasts from the press to the release.</summary>
public class FireButton : Component, IPointerDownHandler, IPointerUpHandler
{
    /// <summary>
    /// Only sets a flag in BattleControls, whose Update combines it with the keys and the pad and
    /// decides when to fire. A press with no controls in the scene does nothing.
    /// </summary>
    public void OnPointerDown(PointerEventData e) => BattleControls.instance?.PressFire(true);
    public void OnPointerUp(PointerEventData e) => BattleControls.instance?.PressFire(false);
}

/// <summary>Hides its object a while after each time it is shown (the challenge banner).</summary>
public class HideAfter : Component
{
    public float Seconds = 2f;
    /// <summary>
    /// Cancelling first gives each showing the full wait. Without it, a hide still pending from an
    /// earlier showing could close the banner too soon: shown again 1 second into a 2.5 second
    /// wait, it would last only 1.5 seconds.
    /// </summary>
    public override void OnEnable() { CancelInvoke(); Invoke(nameof(Hide), Seconds); }
    public void Hide() => sceneObject.SetActive(false);
}

/// <summary>
/// The lock-on weapon's sight: cyan corner brackets on the aim point while it is selected, with how
/// many targets are locked and what to do next.
/// </summary>
public class LockOnSight : Component
{
    public SceneObject? sight;
    public Text? hint;
    /// <summary>
    /// The values the hint was last written for. -1 means nothing has been written yet, which
    /// forces the first text and also keeps the first reading from sounding as a new lock.
    /// </summary>
    int _shownLocks = -1, _shownMax = -1;
    /// <summary>
    /// Starts true because the pieces are built active. Show does nothing when the state is
    /// unchanged, so starting from false would make the Show(false) in Start skip hiding them.
    /// </summary>
    bool _visible = true;
    AudioClip? _lockSound;
    readonly List<Transform> _parts = new();

    public override void Start()
    {
        // Children are collected once, so a piece added to the sight after Start would not be
        // hidden or shown with the rest.
        for (int i = 0; i < transform.childCount; i++) _parts.Add(transform.GetChild(i));
        Show(false);
    }

    void Show(bool on)
    {
        if (_visible == on) return;
        _visible = on;
        // The sight's own object stays active so this keeps running; its pieces come and go.
        foreach (var p in _parts) p.sceneObject.SetActive(on);
    }

    public override void Update()
    {
        var pc = PlayerController.instance;
        var wc = GameManager.instance?.P_Controlar?.GetComponent<WeaponController>();
        // Slot 3 is the lock-on weapon. The sight also waits for the mission to start, and a
        // missing GameManager, drone or weapon controller counts as off.
        bool on = wc != null && wc.CurrentWeapon == 3 && GameManager.StartMission;
        Show(on);
        // While the sight is off the remembered counts are left as they were, and the comparison
        // below catches up when the weapon is picked again.
        if (!on || pc == null || hint == null) return;
        // The maximum is read from the saved value, or 3 when none is saved. It is compared as
        // well as the lock count, so the hint is rewritten if the maximum changes.
        int locks = pc.LockTarget_count, max = Prefs.GetInt("TargetsValue", 3);
        if (locks == _shownLocks && max == _shownMax) return;
        // A chirp for every new lock.
        if (locks > _shownLocks && _shownLocks >= 0) WeaponSounds.PlayAt(_lockSound ??= AudioClip.Find("lock_on"), pc.transform.position);
        // Stored only after the sound test above, which needs the old count to see a rise. Two
        // locks gained in one frame give one chirp, and losing locks gives none.
        _shownLocks = locks; _shownMax = max;
        // With a maximum of 3: 0 locks asks for clicks, 2 reads "LOCKED 2/3  -  FIRE TO LAUNCH",
        // and 3 reads "LOCKED 3/3  -  FIRE!". A count above the maximum also falls into the last
        // case.
        hint.text = locks == 0 ? "CLICK TARGETS TO LOCK ON"
            : locks < max ? "LOCKED " + locks + "/" + max + "  -  FIRE TO LAUNCH"
            : "LOCKED " + locks + "/" + max + "  -  FIRE!";
    }
}
