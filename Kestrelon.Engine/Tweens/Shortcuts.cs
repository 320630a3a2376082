/*
 * Builds a getter and setter around one property and passes them to Tween.To or Tween.Shake, which
 * registers the tween with TweenRunner at once, so it advances from the runner's next update
 * without a separate start call. The getter is first read when the tween begins, after any delay,
 * so the start value is the property's value at that moment. Transform methods target the
 * Transform and RectTransform methods target the RectTransform, so killing by target needs the
 * same object the shortcut was called on.
 */
using System.Numerics;
using Kestrelon.Engine.UI;

namespace Kestrelon.Engine.Tweens;

/// <summary>Ready-made tweens of common properties; each is targeted at its object so killing by target stops it.</summary>
public static class TweenShortcuts
{
    public static Tweener<Vector3> TweenScale(this Transform t, Vector3 to, float duration)
        => Tween.To(() => t.localScale, v => t.localScale = v, to, duration).SetTarget(t);
    public static Tweener<Vector3> TweenScale(this Transform t, float to, float duration) => t.TweenScale(new Vector3(to), duration);
    public static Tweener<Vector3> TweenLocalMove(this Transform t, Vector3 to, float duration)
        => Tween.To(() => t.localPosition, v => t.localPosition = v, to, duration).SetTarget(t);
    public static Tweener<Vector3> TweenMove(this Transform t, Vector3 to, float duration)
        => Tween.To(() => t.position, v => t.position = v, to, duration).SetTarget(t);
    /// <summary>
    /// The angles become one quaternion here and the tween slerps to it along the shorter arc: from
    /// 0 to 270 degrees about one axis it turns 90 the other way, and a full 360 shows no turn.
    /// </summary>
    public static Tweener<Quaternion> TweenLocalRotate(this Transform t, Vector3 eulerTo, float duration)
        => Tween.To(() => t.localRotation, v => t.localRotation = v, Mathx.Euler(eulerTo), duration).SetTarget(t);
    /// <summary>
    /// Each update writes the captured rest position plus an offset, so other moves of
    /// localPosition are overwritten meanwhile. With vibrato 10, a duration of 0.5 gives five
    /// moves, the last one back to rest.
    /// </summary>
    public static ShakeTween ShakePosition(this Transform t, float duration, float strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true)
        => Tween.Shake(() => t.localPosition, v => t.localPosition = v, duration, new Vector3(strength), vibrato, randomness, fadeOut).SetTarget(t);

    public static Tweener<Vector3> TweenScale(this RectTransform r, Vector3 to, float duration)
        => Tween.To(() => r.transform.localScale, v => r.transform.localScale = v, to, duration).SetTarget(r);
    public static Tweener<Vector3> TweenScale(this RectTransform r, float to, float duration) => r.TweenScale(new Vector3(to), duration);
    public static Tweener<Vector2> TweenAnchorPos(this RectTransform r, Vector2 to, float duration)
        => Tween.To(() => r.anchoredPosition, v => r.anchoredPosition = v, to, duration).SetTarget(r);
    public static Tweener<Vector2> TweenSize(this RectTransform r, Vector2 to, float duration)
        => Tween.To(() => r.sizeDelta, v => r.sizeDelta = v, to, duration).SetTarget(r);
    public static ShakeTween ShakeAnchorPos(this RectTransform r, float duration, float strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true)
        => Tween.Shake(() => r.anchoredPosition, v => r.anchoredPosition = v, duration, strength, vibrato, randomness, fadeOut).SetTarget(r);

    /// <summary>
    /// CanvasGroup clamps alpha to 0..1, so an ease that overshoots is cut off at those limits.
    /// </summary>
    public static Tweener<float> TweenFade(this CanvasGroup g, float to, float duration)
        => Tween.To(() => g.alpha, v => g.alpha = v, to, duration).SetTarget(g);
    /// <summary>
    /// Writes only the alpha channel, while TweenColor writes all four; with both running on one
    /// Graphic, the tween advanced later in the frame decides the alpha.
    /// </summary>
    public static Tweener<float> TweenFade(this Graphic g, float to, float duration)
        => Tween.To(() => g.color.a, v => g.color.a = v, to, duration).SetTarget(g);
    public static Tweener<Color> TweenColor(this Graphic g, Color to, float duration)
        => Tween.To(() => g.color, v => g.color = v, to, duration).SetTarget(g);
    public static Tweener<float> TweenFill(this Image i, float to, float duration)
        => Tween.To(() => i.fillAmount, v => i.fillAmount = v, to, duration).SetTarget(i);
    public static Tweener<float> TweenValue(this Slider s, float to, float duration)
        => Tween.To(() => s.value, v => s.value = v, to, duration).SetTarget(s);
}
