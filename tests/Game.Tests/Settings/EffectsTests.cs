/*
 * Plays each interface effect on one test image and measures it after a set number of frames.
 * Build attaches the effect while the image is inactive, slows time to the pause scale and only
 * then activates it, so everything it does happens during a pause. Tests advance in frames of 0.01
 * s and read scale, alpha, fill or position. Two cases stand apart: the sprite animator must stop
 * with the pause, and the rate card depends on a stored preference.
 */
using System.Numerics;
using Kestrelon.Engine;
using Kestrelon.Engine.UI;
using Kestrelon.Game.Shell;

namespace Kestrelon.Game.Tests.Settings;

/// <summary>The interface effects run on wall-clock time, so they play over a paused battle.</summary>
[Collection("Engine")]
public sealed class EffectsTests : IDisposable
{
    readonly HeadlessHost _host = new(frameSeconds: 0.01f);
    Image _img = null!;

    public EffectsTests() { Log.ConsoleEnabled = false; Prefs.Open(null); }
    /// <summary>
    /// The time scale is static and Build leaves it at the pause value, which the next test would
    /// otherwise inherit.
    /// </summary>
    public void Dispose() { Time.timeScale = 1f; _host.Dispose(); }

    T Build<T>(Action<T>? setup = null) where T : Component, new()
    {
        T fx = null!;
        _host.Load(_ =>
        {
            var canvas = UIFactory.Canvas("Canvas").transform;
            _img = UIFactory.Image(canvas, "Element", Color.White);
            _img.rectTransform.Place(new Vector2(0.5f), new Vector2(10, 20), new Vector2(100, 100));
            _img.type = ImageType.Filled;
            // Inactive until the setup callback has run, because playOnEnable is consulted on
            // activation and setting it later would be too late.
            _img.sceneObject.SetActive(false);
            fx = _img.AddComponent<T>();
            setup?.Invoke(fx);
        }, "EffectsTest");
        Time.timeScale = Time.PauseScale;
        _img.sceneObject.SetActive(true);
        return fx;
    }

    float Scale => _img.transform.localScale.X;

    [Theory]
    // effect, seconds played while paused, what is measured, its value then
    [InlineData("popup", 0.0, "scale", 0f)]
    [InlineData("popup", 0.3, "scale", 1f)]
    [InlineData("pulse", 0.5, "scale", 1.1f)]
    [InlineData("pulse", 1.0, "scale", 1f)]
    [InlineData("bounce", 0.25, "scale", 1.2f)]
    [InlineData("bounce", 0.5, "scale", 1f)]
    [InlineData("fade", 0.5, "alpha", 0.5f)]
    [InlineData("fade", 1.0, "alpha", 1f)]
    [InlineData("fill", 1.0, "fill", 1f)]
    [InlineData("shake", 0.5, "offset", 0f)]
    public void EachEffectKeepsItsTimingWhileTheBattleIsPaused(string effect, double seconds, string measure, float expected)
    {
        Component fx = effect switch
        {
            "popup" => Build<UIPopupEffect>(),
            "pulse" => Build<UIPulseEffect>(e => e.playOnEnable = true),
            "bounce" => Build<UIScaleBounceEffect>(e => e.playOnEnable = true),
            "fade" => Build<UIFadeEffect>(),
            "fill" => Build<UIFillAmountEffect>(e => e.playOnEnable = true),
            _ => Build<UIShakeEffect>(e => e.playOnEnable = true),
        };
        bool moved = false;
        // Rounded because the quotient may fall just below a whole number, and the cast alone
        // would then lose a frame.
        int frames = (int)Math.Round(seconds / 0.01);
        var start = _img.rectTransform.anchoredPosition;
        for (int i = 0; i < frames; i++)
        {
            _host.Step();
            // A shake ends where it began, so the final offset of 0 would also fit an effect that
            // never ran. This records any movement on the way.
            moved |= _img.rectTransform.anchoredPosition != start;
        }
        float v = measure switch
        {
            "scale" => Scale,
            "alpha" => _img.color.a,
            "fill" => _img.fillAmount,
            _ => Vector2.Distance(_img.rectTransform.anchoredPosition, start),
        };
        Assert.Equal(expected, v, 2);
        if (effect == "shake") Assert.True(moved);
        Assert.NotNull(fx);
    }

    [Fact]
    public void APopupShownTwiceStartsFromNothingEachTime()
    {
        Build<UIPopupEffect>();
        // 40 frames are 0.4 s, past the 0.3 s the popup needs to reach full size.
        _host.Step(40);
        Assert.Equal(1f, Scale, 3);
        _img.sceneObject.SetActive(false);
        _img.sceneObject.SetActive(true);
        // Read without a step: activation itself must reset the scale, or the old size would flash
        // up for a frame.
        Assert.Equal(0f, Scale);
    }

    [Fact]
    public void APulseStoppedWhileEnlargedLeavesItsElementAtFullSize()
    {
        Build<UIPulseEffect>(e => e.playOnEnable = true);
        // 0.3 s falls inside the swell, which peaks at 1.1 after 0.5 s. Deactivating then has to
        // restore the scale at once, as no later frame will run the effect.
        _host.Step(30);
        Assert.True(Scale > 1.01f);
        _img.sceneObject.SetActive(false);
        Assert.Equal(1f, Scale);
    }

    [Fact]
    public void FillLeavesAnImageThatIsNotFilledAlone()
    {
        var fx = Build<UIFillAmountEffect>();
        // Build makes the image Filled, so the type is changed afterwards. 0.7 is neither end of
        // the fill, so any write to it would show.
        _img.type = ImageType.Simple;
        _img.fillAmount = 0.7f;
        fx.PlayFill();
        _host.Step(50);
        Assert.Equal(0.7f, _img.fillAmount);
    }

    [Fact]
    public void TheSpriteAnimatorFreezesWithThePauseAndMovesInPlay()
    {
        Build<SpriteAndScaleAnimator>();
        _host.Step(50);
        Assert.Equal(1f, Scale, 3);
        // The same 50 frames that left the scale at 1 under the pause must now shrink it.
        Time.timeScale = 1f;
        _host.Step(50);
        Assert.True(Scale < 0.95f);
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    public void TheRateCardShowsAtEveryStartUntilThePlayerRates(int stored, bool shown)
    {
        Prefs.SetInt(PopupsScript.Key, stored);
        var ps = Build<PopupsScript>();
        ps.Popsuppanel = new SceneObject("RatePanel");
        ps.Popsuppanel.SetActive(false);
        // The panel is assigned only after Build has activated the component, so Start is called
        // by hand to make it decide with the panel in place.
        ps.Start();
        _host.Step();
        Assert.Equal(shown, ps.Popsuppanel.activeSelf);
        if (!shown) return;
        ps.DisablePopsuppanel();
        Assert.False(ps.Popsuppanel.activeSelf);
        // Closing the card keeps 0, so it returns at the next start; the default of -1 shows the
        // key is still there. Only RateUs stores the 1 that hides it.
        Assert.Equal(0, Prefs.GetInt(PopupsScript.Key, -1));
        ps.RateUs();
        Assert.Equal(1, Prefs.GetInt(PopupsScript.Key));
    }
}
