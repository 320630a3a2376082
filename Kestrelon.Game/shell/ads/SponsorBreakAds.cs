using System.Globalization;
using System.Numerics;
using Kestrelon.Engine;
using Kestrelon.Engine.Ads;
using Kestrelon.Engine.UI;

namespace Kestrelon.Game.Shell;

/// <summary>
/// The desktop's advertising service. There is no advertising network here and nothing is fetched: a
/// "sponsor break" is a short in-game panel with a countdown. It answers like a real service would — an
/// advert takes a moment to "load", showing one that is not loaded fails with NOT_READY, closing a rewarded
/// break before its countdown ends reports SKIPPED, collecting after it reports COMPLETED — so every
/// path of the game's advert handling runs on the desktop too.
/// </summary>
public sealed class SponsorBreakAds : IAdsService
{
    public static readonly SponsorBreakAds Shared = new();

    /// <summary>Seconds (unscaled) an advert takes to become ready after it was asked for.</summary>
    public float loadSeconds = 0.5f;
    public float rewardedSeconds = 5f, interstitialSeconds = 3f;
    public bool supported = true;
    /// <summary>Makes the next load or show fail with this error (tests; a real network fails like this).</summary>
    public AdsLoadError? failNextLoad;
    public AdsShowError? failNextShow;

    public bool isInitialized { get; private set; }
    public bool isSupported => supported;

    readonly Dictionary<string, (float readyAt, IAdsLoadListener? listener)> _loading = new();
    readonly HashSet<string> _ready = new();

    // the break on screen
    string? _unit;
    IAdsShowListener? _showListener;
    float _left, _length;
    SponsorBreakPanel? _panel;

    public bool showing => _unit != null;
    /// <summary>The keys belong to the break while it is up (and on the frame it closed): screens under it leave them alone.</summary>
    public static bool HoldsKeys => Shared.showing || Shared.endedThisFrame;
    int _endedFrame = -1;
    /// <summary>A break closed by a key this frame: the same key press must not also act on the screen under it.</summary>
    public bool endedThisFrame => _endedFrame == Time.frameCount;
    public bool rewarded { get; private set; }
    public float secondsLeft => _left;
    public bool IsReady(string unit) => _ready.Contains(unit);
    public static bool IsRewardedUnit(string unit) => unit.StartsWith("Rewarded", StringComparison.Ordinal);

    public const string NotReadyNote = "The sponsor break is not ready yet. Try again in a moment.";

    public void Initialize(string gameId, bool testMode, IAdsInitializationListener? listener)
    {
        if (!supported) { listener?.OnInitializationFailed(AdsInitializationError.INTERNAL_ERROR, "not supported on this device"); return; }
        isInitialized = true;
        listener?.OnInitializationComplete();
    }

    public void Load(string adUnitId, IAdsLoadListener? listener)
    {
        if (!isInitialized) { listener?.OnAdFailedToLoad(adUnitId, AdsLoadError.INITIALIZE_FAILED, "the service is not initialised"); return; }
        if (failNextLoad is { } e) { failNextLoad = null; _ready.Remove(adUnitId); listener?.OnAdFailedToLoad(adUnitId, e, "no sponsor break available"); return; }
        if (_ready.Contains(adUnitId)) { listener?.OnAdLoaded(adUnitId); return; }
        _loading[adUnitId] = (Time.unscaledTime + loadSeconds, listener);
        Driver();
    }

    public void Show(string adUnitId, IAdsShowListener? listener)
    {
        if (!isInitialized) { listener?.OnShowFailure(adUnitId, AdsShowError.NOT_INITIALIZED, "the service is not initialised"); return; }
        if (showing) { listener?.OnShowFailure(adUnitId, AdsShowError.ALREADY_SHOWING, "a sponsor break is already on screen"); return; }
        if (failNextShow is { } e) { failNextShow = null; _ready.Remove(adUnitId); listener?.OnShowFailure(adUnitId, e, "the sponsor break could not be shown"); return; }
        if (!_ready.Remove(adUnitId))
        {
            listener?.OnShowFailure(adUnitId, AdsShowError.NOT_READY, "no advert loaded for " + adUnitId);
            if (IsRewardedUnit(adUnitId)) Driver().Note(NotReadyNote);
            return;
        }
        _unit = adUnitId;
        _showListener = listener;
        rewarded = IsRewardedUnit(adUnitId);
        _left = _length = rewarded ? rewardedSeconds : interstitialSeconds;
        Driver().Open(this);
        // Like an advert on a phone, the break has the screen: the game stands still behind it.
        Time.suspended = true;
        listener?.OnShowStart(adUnitId);
    }

    /// <summary>One frame of the service: loads finish, the countdown runs (in real time, so a paused battle does not stop it).</summary>
    internal void Tick(float dt)
    {
        if (_loading.Count > 0)
        {
            float now = Time.unscaledTime;
            List<string>? done = null;
            foreach (var (unit, l) in _loading) if (now >= l.readyAt) (done ??= new()).Add(unit);
            if (done != null)
                foreach (var unit in done)
                {
                    var listener = _loading[unit].listener;
                    _loading.Remove(unit);
                    _ready.Add(unit);
                    listener?.OnAdLoaded(unit);
                }
        }
        if (showing && _left > 0f) _left = MathF.Max(0f, _left - dt);
    }

    public bool countdownOver => showing && _left <= 0f;

    /// <summary>The player closes the break: after the countdown it counts as watched, before it as closed early.</summary>
    public void Close() => End(countdownOver ? AdsShowCompletionState.COMPLETED : AdsShowCompletionState.SKIPPED);

    /// <summary>The break was cut off without an answer (the window went away, the game is quitting).</summary>
    public void Interrupt() => End(AdsShowCompletionState.UNKNOWN);

    void End(AdsShowCompletionState state)
    {
        if (_unit is not { } unit) return;
        var listener = _showListener;
        _unit = null; _showListener = null;
        Time.suspended = false;
        _endedFrame = Time.frameCount;
        _panel?.Hide();
        listener?.OnShowComplete(unit, state);
    }

    /// <summary>Every advert on order arrives now (tools that replay a path need the same adverts each time).</summary>
    public void FinishLoads()
    {
        foreach (var (unit, l) in _loading.ToArray())
        {
            _loading.Remove(unit);
            _ready.Add(unit);
            l.listener?.OnAdLoaded(unit);
        }
    }

    /// <summary>The panel went with the run's last scene: what was on order or on screen went with it.</summary>
    internal void PanelGone()
    {
        if (showing) Time.suspended = false;
        _loading.Clear();
        _unit = null; _showListener = null; _left = 0;
        _panel = null;
    }

    /// <summary>Lets every test start from a fresh service.</summary>
    public void Reset()
    {
        _loading.Clear(); _ready.Clear();
        _unit = null; _showListener = null; _left = 0;
        Time.suspended = false;
        failNextLoad = null; failNextShow = null;
        supported = true; isInitialized = false;
        loadSeconds = 0.5f; rewardedSeconds = 5f; interstitialSeconds = 3f;
        if (_panel != null && !_panel.destroyed) _panel.Hide();
    }

    internal bool PanelIs(SponsorBreakPanel p) => ReferenceEquals(_panel, p);

    SponsorBreakPanel Driver()
    {
        if (_panel != null && !_panel.destroyed) return _panel;
        _panel = SponsorBreakPanel.Build(this);
        return _panel;
    }

    internal float fraction => _length <= 0f ? 1f : 1f - _left / _length;
}

/// <summary>The sponsor break on screen, over everything, surviving scene loads; it also runs the service's clock.</summary>
public sealed class SponsorBreakPanel : Component
{
    SponsorBreakAds? _ads;
    SceneObject? _card;
    Text? _title, _body, _count, _note;
    Image? _bar;
    Button? _close, _collect;
    float _noteLeft;
    SceneObject? _noteRoot;

    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    internal static SponsorBreakPanel Build(SponsorBreakAds ads)
    {
        var canvas = ShellUi.Canvas("SponsorBreak", 900);
        SceneObject.DontDestroyOnLoad(canvas.sceneObject);
        var p = canvas.sceneObject.AddComponent<SponsorBreakPanel>();
        p._ads = ads;
        var t = canvas.transform;
        var dim = UIFactory.Image(t, "SponsorBreakMenu", new Color(0.01f, 0.02f, 0.03f, 0.82f));
        dim.rectTransform.Stretch();
        // A screen panel like any other, so the tools that walk the screens see it and its buttons.
        dim.AddComponent<Menu>();
        var box = UIFactory.Panel(dim.transform, "Box");
        box.color = new Color(0.05f, 0.07f, 0.08f, 0.97f);
        ShellUi.Place(box, ShellUi.Centre, 0, 0, 760, 420);
        var b = box.transform;
        p._card = dim.sceneObject;
        p._title = ShellUi.Label(b, "Title", "SPONSOR BREAK", ShellUi.TitleText, TextAnchor.MiddleCenter, UiStyle.Amber);
        ShellUi.Place(p._title, ShellUi.Top, 0, -24, 700, 50);
        var icon = ShellUi.Icon(b, "star_filled", UiStyle.Amber);
        ShellUi.Place(icon, ShellUi.Top, 0, -84, 56, 56);
        p._body = ShellUi.Label(b, "Body", "", ShellUi.BodyText, TextAnchor.MiddleCenter);
        ShellUi.Place(p._body, ShellUi.Top, 0, -150, 680, 84);
        p._body.wrapping = true;
        var track = UIFactory.Image(b, "Track", new Color(1, 1, 1, 0.14f), Sprites.TryGet("pill"));
        if (track.sprite != null) track.type = ImageType.Sliced;
        ShellUi.Place(track, ShellUi.Centre, 0, -60, 600, 20);
        p._bar = UIFactory.Image(track.transform, "Bar", UiStyle.Amber, Sprites.TryGet("white"));
        p._bar.rectTransform.Stretch(4); p._bar.type = ImageType.Filled; p._bar.fillMethod = FillMethod.Horizontal;
        p._count = ShellUi.Label(b, "Countdown", "", ShellUi.BodyText, TextAnchor.MiddleCenter, ShellUi.Dim);
        ShellUi.Place(p._count, ShellUi.Centre, 0, -100, 680, 34);
        p._close = ShellUi.Button(b, "CloseBreakButton", "CLOSE", () => ads.Close(), null, ShellUi.BodyText);
        ShellUi.Place(p._close, ShellUi.Bottom, 0, 24, 280, 62);
        p._collect = ShellUi.Button(b, "CollectButton", "COLLECT", () => ads.Close(), ShellUi.PrimaryFill, ShellUi.BodyText);
        ShellUi.Place(p._collect, ShellUi.Bottom, 0, 24, 280, 62);
        dim.sceneObject.SetActive(false);
        var note = UIFactory.Image(t, "SponsorNote", new Color(0.03f, 0.05f, 0.06f, 0.94f), Sprites.TryGet("pill"));
        if (note.sprite != null) note.type = ImageType.Sliced;
        note.raycastTarget = false;
        ShellUi.Place(note, ShellUi.Bottom, 0, 90, 720, 48);
        p._note = ShellUi.Label(note.transform, "Text", "", ShellUi.BodyText, TextAnchor.MiddleCenter, UiStyle.Amber);
        p._note.rectTransform.Stretch(8);
        p._noteRoot = note.sceneObject;
        note.sceneObject.SetActive(false);
        return p;
    }

    internal void Open(SponsorBreakAds ads)
    {
        _card?.SetActive(true);
        if (_card != null) EventSystem.current.modal = _card.transform;
        if (_title != null) _title.text = ads.rewarded ? "SPONSOR BREAK · REWARD" : "SPONSOR BREAK";
        if (_body != null)
            _body.text = ads.rewarded
                ? "Kestrelon Ops is free to play. Stay for the short break and your reward is yours; close it early and nothing is paid."
                : "A short pause in the game's own colours. No outside content, nothing from the network.";
        Refresh();
    }

    internal void Hide()
    {
        _card?.SetActive(false);
        if (_card != null && EventSystem.current.modal == _card.transform) EventSystem.current.modal = null;
    }

    public override void OnDestroy() { if (_ads != null && _ads.PanelIs(this)) _ads.PanelGone(); }

    internal void Note(string text)
    {
        if (_note == null) return;
        _note.text = text;
        _noteRoot?.SetActive(true);
        _noteLeft = 2.5f;
    }

    public override void Update()
    {
        if (_ads == null) return;
        float dt = Time.unscaledDeltaTime;
        _ads.Tick(dt);
        if (_noteLeft > 0f && (_noteLeft -= dt) <= 0f) _noteRoot?.SetActive(false);
        if (!_ads.showing) return;
        Refresh();
        if (_ads.countdownOver && (Input.GetKeyDown(Key.Enter) || Input.GetKeyDown(Key.Space) || Input.GetButtonDown(GamepadButton.South))) _ads.Close();
        else if ((_ads.rewarded || _ads.countdownOver) && (Input.backKeyDown || Input.GetButtonDown(GamepadButton.East))) _ads.Close();
    }

    void Refresh()
    {
        if (_ads == null) return;
        bool over = _ads.countdownOver;
        if (_bar != null) _bar.fillAmount = _ads.fraction;
        int secs = (int)MathF.Ceiling(_ads.secondsLeft);
        if (_count != null)
            _count.text = over ? (_ads.rewarded ? "Done. Collect your reward (Enter)." : "Done. Back to the game (Enter).")
                : (_ads.rewarded ? "Reward in " : "Back in ") + secs.ToString(Inv) + " s";
        // A rewarded break can always be closed (nothing is paid then); an interstitial offers its skip once the countdown is over.
        _close?.sceneObject.SetActive(_ads.rewarded && !over);
        if (_collect != null)
        {
            _collect.sceneObject.SetActive(over);
            if (_collect.GetComponentInChildren<Text>() is { } ct) ct.text = _ads.rewarded ? "COLLECT" : "CONTINUE";
        }
    }
}
