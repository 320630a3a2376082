/*
 * Checks the easing curves by value, then runs real tweens through a headless host. Host() makes
 * every frame 0.1 s, so a step count reads as tenths of a second: Step(5) is half of a one-second
 * tween. The tweens read and write captured local variables through a getter and a setter, so a
 * test steps the host and then looks at its own locals. The shake test shortens the frame to
 * sample more finely, and the last test uses the shortcuts on UI components instead of locals.
 */
using System.Numerics;
using Kestrelon.Engine.Tweens;
using Kestrelon.Engine.UI;

namespace Kestrelon.Engine.Tests.UI;

/// <summary>
/// Tweens and Time are static state shared by the whole process. xUnit runs the classes of one
/// collection one after another, so other members of "Engine" cannot step or reset these tweens
/// midway.
/// </summary>
[Collection("Engine")]
public class TweenTests
{
    /// <summary>
    /// The midpoints of an In curve and its Out curve add up to 1, as in 0.29289 + 0.70711 or
    /// -0.0876975 + 1.0876975, and every InOut curve passes through 0.5. InBack comes from the
    /// default overshoot 1.70158: 0.25 * (2.70158 * 0.5 - 1.70158) = -0.0876975. The Back and
    /// Elastic values lie outside 0..1, so a clamp in Evaluate would break them.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.5f)]
    [InlineData(Ease.InSine, 0.29289f)]
    [InlineData(Ease.OutSine, 0.70711f)]
    [InlineData(Ease.InOutSine, 0.5f)]
    [InlineData(Ease.InQuad, 0.25f)]
    [InlineData(Ease.OutQuad, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.5f)]
    [InlineData(Ease.InCubic, 0.125f)]
    [InlineData(Ease.OutCubic, 0.875f)]
    [InlineData(Ease.InOutCubic, 0.5f)]
    [InlineData(Ease.InBack, -0.0876975f)]
    [InlineData(Ease.OutBack, 1.0876975f)]
    [InlineData(Ease.InOutBack, 0.5f)]
    [InlineData(Ease.InElastic, -0.015625f)]
    [InlineData(Ease.OutElastic, 1.015625f)]
    [InlineData(Ease.InOutElastic, 0.5f)]
    [InlineData(Ease.InBounce, 0.234375f)]
    [InlineData(Ease.OutBounce, 0.765625f)]
    [InlineData(Ease.InOutBounce, 0.5f)]
    public void EaseAtStartMiddleAndEnd(Ease ease, float mid)
    {
        Assert.Equal(0f, Easing.Evaluate(ease, 0f), 5);
        Assert.Equal(mid, Easing.Evaluate(ease, 0.5f), 4);
        Assert.Equal(1f, Easing.Evaluate(ease, 1f), 5);
    }

    [Fact]
    public void BackOvershootAmountShapesTheCurve()
    {
        // At 0.7 the usual OutBack formula gives about 1.162 for an overshoot of 3 and about 1.049
        // for 1.2.
        Assert.True(Easing.Evaluate(Ease.OutBack, 0.7f, 3f) > Easing.Evaluate(Ease.OutBack, 0.7f, 1.2f));
        // This is t * t * ((s + 1) * t - s) with t = 0.5 and s = 1.2, which is -0.025.
        Assert.Equal(0.5f * 0.5f * (2.2f * 0.5f - 1.2f), Easing.Evaluate(Ease.InBack, 0.5f, 1.2f), 5);
    }

    /// <summary>
    /// The empty scene gives the host something to step. The frame length is set on each new host,
    /// so a test may change it again for itself.
    /// </summary>
    static HeadlessHost Host() { var h = Ui.Host(); h.frameSeconds = 0.1f; h.Load(s => { }); return h; }

    [Fact]
    public void FloatTweenReachesItsEndAndCompletesOnce()
    {
        using var host = Host();
        float v = 2f; int done = 0;
        var t = Tween.To(() => v, x => v = x, 12f, 1f).SetEase(Ease.Linear).OnComplete(() => done++);
        // Half of the second has passed, so v is 2 + (12 - 2) * 0.5 = 7.
        host.Step(5);
        Assert.Equal(7f, v, 3);
        // Runs to 1.5 s, well past the end, so a second completion call or an overshoot would show
        // up. The end value is compared without tolerance because the tween must land exactly on
        // it.
        host.Step(10);
        Assert.Equal(12f, v);
        Assert.Equal(1, done);
        Assert.False(t.IsActive());
    }

    [Fact]
    public void YoyoGoesThereAndBackForItsLegs()
    {
        using var host = Host();
        float v = 0f; int done = 0;
        // Each loop is one leg, so two Yoyo loops mean 0 to 1 and back to 0 in 2 s, with one
        // completion after both.
        Tween.To(() => v, x => v = x, 1f, 1f).SetEase(Ease.Linear).SetLoops(2, LoopType.Yoyo).OnComplete(() => done++);
        host.Step(10);
        Assert.Equal(1f, v, 3);
        host.Step(5);
        Assert.Equal(0.5f, v, 3);
        host.Step(6);
        Assert.Equal(0f, v, 3);
        Assert.Equal(1, done);
    }

    [Fact]
    public void EndlessLoopsNeverComplete()
    {
        using var host = Host();
        float a = 0f, b = 0f; int legs = 0; bool done = false;
        // A loop count of -1 never runs out, so OnStepComplete fires per leg while OnComplete must
        // stay silent.
        var yoyo = Tween.To(() => a, x => a = x, 1f, 1f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo).OnStepComplete(() => legs++).OnComplete(() => done = true);
        var restart = Tween.To(() => b, x => b = x, 1f, 1f).SetEase(Ease.Linear).SetLoops(-1);
        host.Step(115); // 11.5 s
        Assert.True(yoyo.IsActive() && restart.IsActive());
        Assert.False(done);
        Assert.Equal(11, legs);
        Assert.Equal(0.5f, a, 2);   // the twelfth leg runs backward
        Assert.Equal(0.5f, b, 2);
        // At 11.5 s both values are 0.5 and cannot be told apart. At 11.8 s the yoyo has dropped
        // to 0.2 while the restarting tween has climbed to 0.8.
        host.Step(3);
        Assert.Equal(0.2f, a, 2);
        Assert.Equal(0.8f, b, 2);
    }

    [Fact]
    public void UnscaledTweenRunsDuringPauseWhileGameTimeCrawls()
    {
        using var host = Host();
        float ui = 0f, game = 0f;
        Tween.To(() => ui, x => ui = x, 1f, 1f).SetEase(Ease.Linear).SetUnscaledTime();
        Tween.To(() => game, x => game = x, 1f, 1f).SetEase(Ease.Linear);
        // PauseScale is small but not zero: the game-time tween must move by more than 0 and by no
        // more than 0.0001 in these five frames.
        Time.timeScale = Time.PauseScale;
        host.Step(5);
        Assert.Equal(0.5f, ui, 3);
        Assert.InRange(game, 0f, 1e-4f);
        Assert.True(game > 0f, "game-time tween crawls rather than stops");
        // timeScale is static and outlives this host, so it is put back for whatever runs next.
        Time.timeScale = 1f;
    }

    [Fact]
    public void KillMidwayLeavesTheValueAndSkipsCompletion()
    {
        using var host = Host();
        float v = 0f; bool done = false, killed = false;
        var t = Tween.To(() => v, x => v = x, 10f, 1f).SetEase(Ease.Linear).OnComplete(() => done = true).OnKill(() => killed = true);
        host.Step(4);
        t.Kill();
        float at = v;
        // Two more seconds would have finished the tween had it still been running, so an
        // unchanged value proves that Kill stopped it.
        host.Step(20);
        Assert.Equal(4f, at, 3);
        Assert.Equal(at, v);
        Assert.False(done);
        Assert.True(killed);
        // Killing with completion jumps to the end.
        float w = 0f;
        var u = Tween.To(() => w, x => w = x, 3f, 1f);
        host.Step(2);
        // Only 0.2 s of 1 s has passed, so w can be exactly 3 only if the kill itself writes the
        // end value.
        u.Kill(complete: true);
        Assert.Equal(3f, w);
    }

    [Fact]
    public void DestroyedTargetStopsItsTweensAndKillByTargetWorks()
    {
        using var host = Host();
        var o = new SceneObject("Thing");
        int writes = 0;
        // The setter only counts its calls. The tween lasts 5 s and the test steps 0.7 s, so the
        // writes cannot stop merely because it ended.
        Tween.To(() => 0f, x => writes++, 1f, 5f).SetTarget(o);
        host.Step();
        SceneObject.Destroy(o);
        host.Step();
        // Read one step after the destroy, so a write made in that frame is still allowed.
        int after = writes;
        host.Step(5);
        Assert.Equal(after, writes);
        // A target can be any object. KillTweensOf returns how many tweens it killed.
        var key = new object();
        Tween.To(() => 0f, _ => { }, 1f, 5f).SetTarget(key);
        Assert.True(Tween.IsTweening(key));
        Assert.Equal(1, Tween.KillTweensOf(key));
        Assert.False(Tween.IsTweening(key));
    }

    [Fact]
    public void DelayHoldsTheStartValueUntilItEnds()
    {
        using var host = Host();
        float v = 0f;
        Tween.To(() => v, x => v = x, 1f, 1f).SetEase(Ease.Linear).SetDelay(0.5f);
        host.Step(5);
        Assert.Equal(0f, v);
        // The delay used up the first 0.5 s, so at 1.0 s the tween is only halfway.
        host.Step(5);
        Assert.Equal(0.5f, v, 3);
        bool called = false;
        Tween.DelayedCall(0.3f, () => called = true);
        // Checked at 0.2 s and 0.4 s, on either side of 0.3 s, so rounding of the summed frames
        // cannot decide the result.
        host.Step(2); Assert.False(called);
        host.Step(2); Assert.True(called);
    }

    [Fact]
    public void SequenceAppendsJoinsWaitsAndCalls()
    {
        using var host = Host();
        float a = 0f, b = 0f; var log = new List<string>();
        var seq = Tween.Sequence()
            .Append(Tween.To(() => a, x => a = x, 1f, 1f).SetEase(Ease.Linear))
            .Join(Tween.To(() => b, x => b = x, 2f, 0.5f).SetEase(Ease.Linear))
            .AppendInterval(0.5f)
            .AppendCallback(() => log.Add("mid"))
            .Append(Tween.To(() => a, x => a = x, 0f, 1f).SetEase(Ease.Linear))
            .OnComplete(() => log.Add("done"));
        // Join runs beside the tween before it and adds no time here: 1 + 0.5 (wait) + 1 = 2.5.
        Assert.Equal(2.5f, seq.Duration(), 3);
        host.Step(5);
        Assert.Equal(0.5f, a, 3); Assert.Equal(2f, b, 3);
        host.Step(7); // 1.2 s: waiting
        Assert.Equal(1f, a, 3); Assert.Empty(log);
        host.Step(3); // 1.5 s: callback
        Assert.Equal(new[] { "mid" }, log);
        host.Step(5);
        // At 2.0 s the last tween is halfway from 1 to 0. It must take its start value when its
        // turn comes: a was 0 when the sequence was built, and starting from that would give 0
        // here.
        Assert.Equal(0.5f, a, 3);
        host.Step(6);
        Assert.Equal(0f, a, 3);
        Assert.Equal(new[] { "mid", "done" }, log);
    }

    [Fact]
    public void SequenceLoopsReplayItsChildren()
    {
        using var host = Host();
        float a = 0f; int calls = 0;
        Tween.Sequence()
            .Append(Tween.To(() => a, x => a = x, 1f, 1f).SetEase(Ease.Linear))
            .AppendCallback(() => calls++)
            .SetLoops(3);
        // At 1.5 s the second pass is halfway, so the child has started again from 0 rather than
        // from the 1 it reached.
        host.Step(15);
        Assert.Equal(0.5f, a, 3);
        host.Step(20);
        Assert.Equal(1f, a, 3);
        Assert.Equal(3, calls);
    }

    [Fact]
    public void ShakeStaysWithinStrengthFadesAndReturnsHome()
    {
        using var host = Host();
        // With 0.01 s frames the 100 steps below cover the whole one-second shake.
        host.frameSeconds = 0.01f;
        var p = new Vector2(100, 50);
        float early = 0f, late = 0f;
        Tween.Shake(() => p, v => p = v, 1f, 20f, vibrato: 20);
        for (int i = 0; i < 100; i++)
        {
            host.Step();
            float d = Vector2.Distance(p, new Vector2(100, 50));
            Assert.True(d <= 20.01f, $"moved {d}");
            // Compares the peak of the first 0.3 s with that of the last part. The final frame is
            // left out because the shake may already be home by then.
            if (i < 30) early = MathF.Max(early, d); else if (i > 70 && i < 99) late = MathF.Max(late, d);
        }
        host.Step(3);
        Assert.Equal(new Vector2(100, 50), p);
        // The lower bound of 8 makes sure it shook at all; without it, a shake that never moved
        // would pass the checks above.
        Assert.True(early > 8f && late < early * 0.5f, $"early {early} late {late}");
    }

    [Fact]
    public void ShortcutsTweenUiProperties()
    {
        using var host = Host();
        Image img = null!; CanvasGroup g = null!;
        var c = UIFactory.Canvas("C");
        img = UIFactory.Image(c.transform, "I", Color.White);
        img.type = ImageType.Filled; img.fillAmount = 0f;
        g = img.AddComponent<CanvasGroup>();
        img.TweenFill(1f, 1f).SetEase(Ease.Linear);
        g.TweenFade(0f, 1f).SetEase(Ease.Linear);
        img.rectTransform.TweenScale(2f, 1f).SetEase(Ease.Linear);
        img.rectTransform.TweenAnchorPos(new Vector2(100, 0), 1f).SetEase(Ease.Linear);
        // Halfway, the fill goes 0 to 0.5, alpha 1 to 0.5, scale 1 to 1.5 and the anchored x 0 to
        // 50.
        host.Step(5);
        Assert.Equal(0.5f, img.fillAmount, 3);
        Assert.Equal(0.5f, g.alpha, 3);
        Assert.Equal(1.5f, img.transform.localScale.X, 3);
        Assert.Equal(50f, img.rectTransform.anchoredPosition.X, 3);
        // Scale and anchor position both have the RectTransform as target. The fill tween belongs
        // to the image and is not counted.
        Assert.Equal(2, Tween.KillTweensOf(img.rectTransform));
    }
}
