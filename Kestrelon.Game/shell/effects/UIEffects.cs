using System.Numerics;
using Kestrelon.Engine;
using Kestrelon.Engine.Tweens;
using Kestrelon.Engine.UI;

namespace Kestrelon.Game.Shell;

/// <summary>
/// The shared life of the interface effects: the animated element is taken when created, the effect plays when
/// enabled if asked to, every play first stops the running tween, and disabling or destroying stops it.
/// All run on unscaled time, so they keep moving over a paused battle.
/// </summary>
public abstract class UIEffectBase : Component
{
    public bool playOnEnable;
    public float duration = 1f;

    public override void Awake() => TakeElement();
    public override void OnEnable() { if (playOnEnable) Play(); }
    public override void OnDisable() => KillTween();
    public override void OnDestroy() => KillTween();

    protected abstract void TakeElement();
    protected abstract void Play();
    public abstract void KillTween();

    protected static void Stop(Tween? t) { if (t != null && t.IsActive()) t.Kill(); }
    protected RectTransform? OwnRect() => GetComponent<RectTransform>();
}

/// <summary>Fades its element's opacity down to <see cref="minAlpha"/> and back, for ever.</summary>
public class UIFadeEffect : UIEffectBase
{
    public float minAlpha = 0.5f;
    public CanvasGroup? canvasGroup;
    public Image? image;
    /// <summary>Any other picture on the element (a label, a raw sprite) when there is no group or image.</summary>
    public Graphic? spriteRenderer;
    public Tween? fadeTween;

    public UIFadeEffect() { playOnEnable = true; duration = 1f; }

    protected override void TakeElement()
    {
        canvasGroup = GetComponent<CanvasGroup>();
        image = GetComponent<Image>();
        spriteRenderer = GetComponent<Graphic>();
    }

    protected override void Play() => PlayFade();

    public void PlayFade()
    {
        KillTween();
        float leg = duration * 0.5f;
        if (canvasGroup != null) fadeTween = canvasGroup.TweenFade(minAlpha, leg);
        else if (image != null) fadeTween = image.TweenFade(minAlpha, leg);
        else if (spriteRenderer != null) fadeTween = spriteRenderer.TweenFade(minAlpha, leg);
        else return;
        fadeTween.SetLoops(-1, LoopType.Yoyo).SetEase(Ease.InOutSine).SetUnscaledTime();
    }

    public override void KillTween() => Stop(fadeTween);
}

/// <summary>Fills a filled image from <see cref="startValue"/> to <see cref="endValue"/> once.</summary>
public class UIFillAmountEffect : UIEffectBase
{
    public float startValue, endValue = 1f;
    public Image? image;
    public Tween? fillTween;

    protected override void TakeElement() => image = GetComponent<Image>();
    protected override void Play() => PlayFill();

    public void PlayFill()
    {
        KillTween();
        if (image == null || image.type != ImageType.Filled) return;
        image.fillAmount = startValue;
        fillTween = image.TweenFill(endValue, duration).SetEase(Ease.InOutQuad).SetUnscaledTime();
    }

    public void InvokePlayFill() => Invoke(nameof(PlayFill), 0.2f);

    public override void KillTween() => Stop(fillTween);
}

/// <summary>Grows its element from nothing to full size with an overshoot.</summary>
public class UIPopupEffect : UIEffectBase
{
    public float overshoot = 1.2f;
    public RectTransform? rectTransform;
    public Tween? popupTween;

    public UIPopupEffect() { playOnEnable = true; duration = 0.3f; }

    protected override void TakeElement() => rectTransform = OwnRect();
    protected override void Play() => PlayPopup();

    public void PlayPopup()
    {
        KillTween();
        if (rectTransform == null) return;
        rectTransform.transform.localScale = Vector3.Zero;
        popupTween = rectTransform.TweenScale(Vector3.One, duration).SetEase(Ease.OutBack, overshoot).SetUnscaledTime();
    }

    public override void KillTween() => Stop(popupTween);
}

/// <summary>Breathes its element's size up to <see cref="scaleFactor"/> and back, for ever.</summary>
public class UIPulseEffect : UIEffectBase
{
    public float scaleFactor = 1.1f;
    public RectTransform? rectTransform;
    public Tween? pulseTween;

    protected override void TakeElement() => rectTransform = OwnRect();
    protected override void Play() => PlayPulse();

    public void PlayPulse()
    {
        KillTween();
        if (rectTransform == null) return;
        pulseTween = rectTransform.TweenScale(scaleFactor, duration * 0.5f).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.InOutSine).SetUnscaledTime();
    }

    public override void KillTween()
    {
        Stop(pulseTween);
        if (rectTransform != null) rectTransform.transform.localScale = Vector3.One;
    }
}

/// <summary>One bounce: up to <see cref="targetScale"/> and back.</summary>
public class UIScaleBounceEffect : UIEffectBase
{
    public float targetScale = 1.2f;
    public RectTransform? rectTransform;
    public Tween? scaleTween;

    public UIScaleBounceEffect() { duration = 0.5f; }

    protected override void TakeElement() => rectTransform = OwnRect();
    protected override void Play() => PlayBounce();

    public void PlayBounce()
    {
        KillTween();
        if (rectTransform == null) return;
        scaleTween = rectTransform.TweenScale(targetScale, duration * 0.5f).SetLoops(2, LoopType.Yoyo).SetEase(Ease.InOutQuad).SetUnscaledTime();
    }

    public override void KillTween()
    {
        Stop(scaleTween);
        if (rectTransform != null) rectTransform.transform.localScale = Vector3.One;
    }
}

/// <summary>Shakes its element about where it stands, fading out.</summary>
public class UIShakeEffect : UIEffectBase
{
    public float strength = 20f;
    public int vibrato = 10;
    public RectTransform? rectTransform;
    public Tween? shakeTween;

    public UIShakeEffect() { duration = 0.5f; }

    protected override void TakeElement() => rectTransform = OwnRect();
    protected override void Play() => PlayShake();

    public void PlayShake()
    {
        KillTween();
        if (rectTransform == null) return;
        shakeTween = rectTransform.ShakeAnchorPos(duration, strength, vibrato, 90f, fadeOut: true).SetUnscaledTime();
    }

    public override void KillTween()
    {
        // A shake cut short leaves the element where it started, not half way through a swing.
        if (shakeTween is ShakeTween s && s.IsActive() && rectTransform != null)
        {
            var o = s.origin;
            s.Kill();
            rectTransform.anchoredPosition = new Vector2(o.X, o.Y);
        }
        else Stop(shakeTween);
    }
}

/// <summary>Glows and breathes a picture on game time, so it freezes with the pause.</summary>
public class SpriteAndScaleAnimator : Component
{
    public bool animateAlpha = true;
    public float alphaMin = 0.2f, alphaDuration = 1f;
    public bool animateScale = true;
    public float scaleFactor = 0.8f, scaleDuration = 1f;
    public Graphic? spriteRenderer;
    public float originalAlpha;
    public Vector3 originalScale;
    public Tween? alphaTween, scaleTween;

    public override void Start()
    {
        spriteRenderer = GetComponent<Graphic>();
        originalAlpha = spriteRenderer?.color.a ?? 1f;
        originalScale = transform.localScale;
        if (animateAlpha && spriteRenderer != null)
            alphaTween = spriteRenderer.TweenFade(alphaMin, alphaDuration).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.InOutSine);
        if (animateScale)
            scaleTween = transform.TweenScale(originalScale * scaleFactor, scaleDuration).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.InOutSine);
    }

    public override void OnDisable() => StopTweens();
    public override void OnDestroy() => StopTweens();

    void StopTweens()
    {
        if (alphaTween is { } a && a.IsActive()) a.Kill();
        if (scaleTween is { } s && s.IsActive()) s.Kill();
    }
}

/// <summary>A dial's needle that wanders: legs of 0.1 to 1 s, each turning it by up to 70 degrees either way.</summary>
public class RotateUI : Component
{
    public const float maxAngle = 70f, minDelay = 0.1f, maxDelay = 1.0f;
    public float currentAngle;

    public override void OnEnable() => StartRoutine(Wobble());
    public override void OnDisable() => StopAllRoutines();

    IEnumerator<object?> Wobble()
    {
        while (true)
        {
            float legTime = Rng.Range(minDelay, maxDelay);
            float step = Rng.Range(-maxAngle, maxAngle);
            float start = currentAngle, p = 0f;
            while (p < 1f)
            {
                p += Time.deltaTime / legTime;
                currentAngle = start + MathF.Min(p, 1f) * step;
                transform.localRotation = Mathx.Euler(0f, 0f, currentAngle);
                yield return null;
            }
        }
    }
}

/// <summary>The rate-the-game card: shown each time it starts until the player rates the game.</summary>
public class PopupsScript : Component
{
    public SceneObject? Popsuppanel;
    public const string Key = "Popsupmenu";

    public override void Start() => Popsuppanel?.SetActive(true);

    public override void Update()
    {
        if (Prefs.GetInt(Key) > 0 && Popsuppanel != null && Popsuppanel.activeSelf) Popsuppanel.SetActive(false);
    }

    public void DisablePopsuppanel()
    {
        Prefs.SetInt(Key, 0);
        Popsuppanel?.SetActive(false);
    }

    public void RateUs()
    {
        Prefs.SetInt(Key, 1);
        SafeLinks.Open(MenuManger.StorePage);
    }
}

/// <summary>
/// An element that follows the pointer while dragged. Dropped onto a tagged element it logs that tag, and an
/// element tagged "Finish" is taken away.
/// </summary>
public class SpriteDragScript : Component, IDragHandler
{
    readonly HashSet<SceneObject> _touching = new();

    public void OnDrag(PointerEventData e) => OnDrag();

    public void OnDrag()
    {
        var r = GetComponent<RectTransform>();
        if (r == null) return;
        r.SetScreenPosition(Input.mousePosition);
        CheckOverlaps(r);
    }

    // The interface has no 2D physics: overlapping tagged siblings stand in for trigger entries.
    void CheckOverlaps(RectTransform me)
    {
        var parent = transform.parent;
        if (parent == null) return;
        var mine = me.screenRect;
        foreach (var child in parent.children)
        {
            var o = child.sceneObject;
            if (o == sceneObject || o.destroyed || !o.activeInHierarchy || o.tag == "Untagged" || string.IsNullOrEmpty(o.tag)) continue;
            var other = o.GetComponent<RectTransform>();
            if (other == null) continue;
            bool hit = mine.Overlaps(other.screenRect);
            if (!hit) { _touching.Remove(o); continue; }
            if (!_touching.Add(o)) continue;
            Log.Info(o.tag);
            if (o.tag == "Finish") Destroy(o);
        }
    }
}

/// <summary>Plays a clip once on its own sound player; buttons bind it with their clip.</summary>
public class ButtonClickSoundEffect : Component
{
    AudioSource? _source;

    public void PlayClip(AudioClip? myClip)
    {
        _source ??= GetComponent<AudioSource>() ?? AddComponent<AudioSource>();
        if (myClip != null) _source.PlayOneShot(myClip);
    }
}
