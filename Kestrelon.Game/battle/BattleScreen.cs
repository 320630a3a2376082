using System.Numerics;
using System.Reflection;
using Kestrelon.Engine;
using Kestrelon.Game.Pending;
using static Kestrelon.Game.SceneKit;

namespace Kestrelon.Game;

/// <summary>
/// Assembles what every battle scene shares: the "GameManager" object, the sound players, the
/// drone, and the battle screen's panels (briefing, in-battle display, challenge list, pause,
/// cleared, failed, loading).
/// </summary>
public static class BattleScreen
{
    public sealed class Options
    {
        public int Mission;
        public string LevelName = "", LevelObjective = "", ClearMessage = "", FailedMessage = "";
        public List<string> Instructions = new();
        public bool isKillsLevel;
        public int NumbersToKill;
        public float MissionTimeInSec;
        public int LevelCoins;
        public int ChallengeSlots = 3;
        /// <summary>Builds the player drone; off for tests of the screens alone.</summary>
        public bool WithDrone = true;
    }

    /// <summary>Handles to the parts tests and the bot look at.</summary>
    public sealed class Parts
    {
        public GameManager gm = null!;
        public gamplaymanager flow = null!;
        public Menu briefing = null!, hud = null!, pause = null!, cleared = null!, failed = null!, loading = null!, challenges = null!;
        public TimeMission? countdown;
        public LevelArrangment_UI list = null!;
        public setTimerText timer = null!;
        public SceneObject? drone;
    }

    public static Parts Build(Options o)
    {
        var p = new Parts();

        var sounds = Obj("SoundsSource");
        Add<AudioSource>(sounds);

        var gmObj = Obj("GameManager");
        var music = Add<AudioSource>(gmObj, a => a.loop = true);
        Add<MissionTexts>(gmObj, t =>
        {
            t.Mission = o.Mission; t.LevelName = o.LevelName; t.LevelObjective = o.LevelObjective;
            t.ClearMessage = o.ClearMessage; t.FailedMessage = o.FailedMessage;
        });
        if (o.MissionTimeInSec > 0)
            p.countdown = Add<TimeMission>(gmObj, t => { t.TimeMissionBool = true; t.MissionTimeInSec = o.MissionTimeInSec; });
        Add<BattleControls>(gmObj);

        if (o.WithDrone) p.drone = DroneRig.Build();

        var canvas = Obj("Canvas");
        var flowObj = Obj("Screens", canvas);
        flowObj.SetActive(false); // fields first, then wake it with them in place

        p.briefing = Panel(canvas, "InstructionsMenu");
        Label(p.briefing.sceneObject, "Title").text = o.LevelName;
        Add<SetLevelName>(Obj("LevelName", p.briefing.sceneObject)).myText = TextOn(p.briefing.sceneObject.transform.Find("LevelName")!.sceneObject);
        Add<SetMissionObjective>(Obj("Objective", p.briefing.sceneObject)).myText = TextOn(p.briefing.sceneObject.transform.Find("Objective")!.sceneObject);
        for (int i = 0; i < o.Instructions.Count; i++) Label(p.briefing.sceneObject, "Line" + i).text = o.Instructions[i];
        Label(p.briefing.sceneObject, "Controls").text = BattleControls.Help;
        Obj("ContinueButton", p.briefing.sceneObject);

        p.hud = Panel(canvas, "GameplayMenu");
        var hud = p.hud.sceneObject;
        // Clock and challenge judge stay active behind every panel: both must start with the battle.
        var counters = Obj("BattleCounters", canvas);
        p.timer = Add<setTimerText>(counters);
        p.timer.GameplayTimerText = TextOn(Obj("MissionClock", hud), "00:00");
        if (p.countdown != null) Add<MissionCountdownText>(Obj("Countdown", hud), c => { c.countdown = p.countdown; c.myText = TextOn(c.sceneObject); });
        Tally<SetTextSoldiersKilled>(hud, "SoldiersKilled");
        Tally<SetTextTanksDestroyed>(hud, "TanksDestroyed");
        Tally<SetTextJeepDestroyed>(hud, "JeepsDestroyed");
        Tally<SetTextHeliDestroyed>(hud, "HelisDestroyed");
        var kills = Add<TotalKillsText>(Obj("TotalKills", hud), k => { k.myText = TextOn(k.sceneObject); k.NumbersToKill = o.NumbersToKill; });
        _ = kills;
        Add<SetTotalScoreText>(Obj("TotalScore", hud), s => s.myText = TextOn(s.sceneObject, "0"));
        Add<SetScoreText>(Obj("LastScore", hud), s => s.myText = TextOn(s.sceneObject));
        var slider = Add<Slider>(Obj("SensitivitySlider", hud), s => { s.minValue = 0.2f; s.maxValue = 3f; });
        var gauge = Obj("AmmoGauge", hud);
        Add<Image>(gauge);
        Add<FillReloading>(gauge, g => g.myTexture = gauge.GetComponent<Image>());
        var reloading = Obj("ReloadingPanel", hud);
        reloading.SetActive(false);
        var reloadBar = Add<Image>(Obj("Bar", reloading), i => i.fillAmount = 0f);
        var reloader = Obj("Reloader", hud);
        Add<ReloadingMenu>(reloader, r => { r.Reloading_Menu = reloading; r.Bar = reloadBar; });
        var weaponPanel = Obj("WeaponButtons", hud);
        var weaponButtons = Add<ShootingButtons>(weaponPanel, w =>
        {
            w.weaponController = p.drone?.GetComponent<WeaponController>(); w.smoothMouseLook = p.drone?.GetComponent<SmoothMouseLook>();
            for (int i = 0; i < 4; i++)
            {
                var btn = Obj("WeaponButton" + i, weaponPanel);
                w.rightArrow.Add(Hidden(btn, "Hint"));
                w.deactiveObj.Add(Hidden(btn, "Selected"));
            }
        });
        _ = weaponButtons;
        Obj("FireButton", hud);
        Obj("ZoomButton", hud);
        Obj("NightVisionButton", hud);
        Obj("PauseButton", hud);
        var nightMarker = Obj("NightVisionOn", hud); nightMarker.SetActive(false);
        var scopes = Obj("Scopes", canvas);
        var miniScopes = new List<SceneObject>(); for (int i = 0; i < 6; i++) miniScopes.Add(Hidden(scopes, "MiniGunScope" + i));
        var missileScopes = new List<SceneObject>(); for (int i = 0; i < 4; i++) missileScopes.Add(Hidden(scopes, "MissileScope" + i));
        var rocketScope = Hidden(scopes, "RocketScope");
        var mapObj = Obj("MiniMap", hud);
        Add<MapManager>(mapObj, m => m.MapCanvas = mapObj);

        // Challenge list with its show and hide buttons.
        p.challenges = Panel(canvas, "ChallengeMenu");
        var showBtn = Obj("ShowChallenge", canvas);
        var hideBtn = Obj("HideChallenge", canvas);
        var listObj = Obj("ChallengeList", canvas);
        listObj.SetActive(false);
        p.list = Add<LevelArrangment_UI>(listObj);
        for (int i = 0; i < o.ChallengeSlots; i++)
        {
            var row = Obj("Challenge" + i, p.challenges.sceneObject);
            var rowData = Add<Challenges>(row, r => r.ChildNumber = i);
            p.list.Challenges.Add(row);
            var desc = Label(row, "Description"); p.list.ChallengesText.Add(desc); rowData.ChallengeText = desc;
            var status = Label(row, "Status"); p.list.StatusText.Add(status); rowData.StatusText = status;
            p.list.CompletedObj.Add(Hidden(row, "Completed"));
            p.list.InProgressObj.Add(Hidden(row, "InProgress"));
        }
        p.list.challengeCompleted = Hidden(canvas, "ChallengeCompletedBanner");
        listObj.SetActive(true);

        // Pause, cleared and failed screens.
        p.pause = Panel(canvas, "PauseMenu");
        Label(p.pause.sceneObject, "Title").text = "Paused";
        foreach (var b in new[] { "ResumeButton", "ReplayButton", "MainMenuButton" }) Obj(b, p.pause.sceneObject);

        p.cleared = Panel(canvas, "LevelClearMenu");
        var clearedMsg = Obj("Messages", p.cleared.sceneObject);
        Label(clearedMsg, "Heading");
        Add<SetMissionObjective>(Obj("Message", clearedMsg), s => { s.isObjectiveText = false; s.isClearMessage = true; s.myText = TextOn(s.sceneObject); });
        var clearedTime = Label(p.cleared.sceneObject, "Time");
        var clearedChallenges = Add<SetValueChallegesCom>(Obj("ChallengesDone", p.cleared.sceneObject), s => s.myText = TextOn(s.sceneObject));
        var clearedFill = Add<Image>(Obj("ChallengeBar", p.cleared.sceneObject), i => i.fillAmount = 0f);
        Add<Image>(Obj("Stars", p.cleared.sceneObject), i => i.fillAmount = 0f).sceneObject.AddComponent<SetChallengesStarsFill>();
        Add<setTotalScoreValue>(Obj("Score", p.cleared.sceneObject), s => s.myText = TextOn(s.sceneObject));
        foreach (var b in new[] { "NextButton", "ReplayButton", "MainMenuButton" }) Obj(b, p.cleared.sceneObject);

        p.failed = Panel(canvas, "GameOverMenu");
        var failedMsg = Obj("Messages", p.failed.sceneObject);
        Label(failedMsg, "Heading");
        Add<SetMissionObjective>(Obj("Message", failedMsg), s => { s.isObjectiveText = false; s.isFailedMessage = true; s.myText = TextOn(s.sceneObject); });
        var failedTime = Label(p.failed.sceneObject, "Time");
        Add<SetValueChallegesCom>(Obj("ChallengesDone", p.failed.sceneObject), s => s.myText = TextOn(s.sceneObject));
        var failedFill = Add<Image>(Obj("ChallengeBar", p.failed.sceneObject), i => i.fillAmount = 0f);
        foreach (var b in new[] { "ReplayButton", "MainMenuButton" }) Obj(b, p.failed.sceneObject);
        _ = clearedChallenges;

        p.loading = Panel(canvas, "LoadingMenu");
        Add<LoadingBar>(p.loading.sceneObject, l => { l.Bar = Add<Image>(Obj("Bar", p.loading.sceneObject), i => i.fillAmount = 0f); l.Percent = Label(p.loading.sceneObject, "Percent"); });

        p.timer.LevelCompleteTimerText = clearedTime;
        p.timer.LevelFailedTimerText = failedTime;

        // The end screens start hidden; the briefing is the first panel shown.
        foreach (var m in new[] { p.hud, p.pause, p.cleared, p.failed, p.loading }) m.sceneObject.SetActive(false);

        var flow = Add<gamplaymanager>(flowObj, f =>
        {
            f.CurrentMenu = p.briefing; f.gamplaymenu = p.hud; f.InstructionsMenu = p.briefing; f.loadingmenu = p.loading;
            f.MySlider = slider; f.fillReloading = gauge.GetComponent<FillReloading>();
            f.MiniGunScope = miniScopes; f.MissileScope = missileScopes; f.RocketScope = rocketScope;
            f.LevelUI = p.list; f.ChallengeMenu = p.challenges; f.ShowChallenge = showBtn; f.HideChallenge = hideBtn;
            f.nightVisionActive = nightMarker;
        });
        p.flow = flow;

        p.gm = Add<GameManager>(gmObj, g =>
        {
            g.isKillsLevel = o.isKillsLevel; g.NumbersToKill = o.NumbersToKill; g.LevelCoins = o.LevelCoins;
            g.Instructions = o.Instructions; g.MusicSource = music;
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
        flowObj.SetActive(true);
        return p;
    }

    static Menu Panel(SceneObject canvas, string name) => Obj(name, canvas).AddComponent<Menu>();

    static SceneObject Hidden(SceneObject parent, string name) { var o = Obj(name, parent); o.SetActive(false); return o; }

    static Text Label(SceneObject parent, string name) => TextOn(Obj(name, parent));

    static Text TextOn(SceneObject o, string initial = "") { var t = o.GetComponent<Text>() ?? o.AddComponent<Text>(); t.text = initial; return t; }

    static void Tally<T>(SceneObject hud, string name) where T : Component, new()
    {
        var o = Obj(name, hud);
        TextOn(o, "0");
        o.AddComponent<T>();
    }
}

/// <summary>Kills so far against the kills the mission needs ("7/20").</summary>
public class TotalKillsText : Component
{
    public Text? myText;
    public int NumbersToKill;
    int _shown = -1;
    string _suffix = "";

    public override void Start() { _suffix = "/" + TallyStrings.Of(NumbersToKill); }

    public override void Update()
    {
        int k = GameManager.Total_Kills;
        if (k == _shown || myText == null) return;
        _shown = k;
        myText.text = TallyStrings.Of(k) + _suffix;
    }
}
