/*
 * Turns a tween's raw progress into eased progress, which the tween then uses to blend its start
 * and end values. Tween.GotoInternal calls Evaluate with its stored Ease and overshoot, passing 1
 * - t on the returning legs of a Yoyo loop. The curves hold no state, so the same inputs give the
 * same result.
 */
namespace Kestrelon.Engine.Tweens;

/// <summary>The standard easing curves.</summary>
public enum Ease
{
    Linear,
    InSine, OutSine, InOutSine,
    InQuad, OutQuad, InOutQuad,
    InCubic, OutCubic, InOutCubic,
    InBack, OutBack, InOutBack,
    InElastic, OutElastic, InOutElastic,
    InBounce, OutBounce, InOutBounce,
}

/// <summary>How a looping tween starts its next leg: from the start again, or back the way it came.</summary>
public enum LoopType { Restart, Yoyo }

public static class Easing
{
    public const float DefaultOvershoot = 1.70158f;

    /// <summary>Eased progress for t in [0, 1]; back eases take the overshoot amount.</summary>
    public static float Evaluate(Ease ease, float t, float overshoot = DefaultOvershoot)
    {
        // The ends are returned exactly because some formulas miss them: OutElastic at t = 1 would
        // give about 1.0005, leaving a finished tween slightly off its end value.
        if (t <= 0f) return 0f;
        if (t >= 1f) return 1f;
        const float pi = MathF.PI;
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.InSine: return 1f - MathF.Cos(t * pi * 0.5f);
            case Ease.OutSine: return MathF.Sin(t * pi * 0.5f);
            case Ease.InOutSine: return -(MathF.Cos(pi * t) - 1f) * 0.5f;
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return 1f - (1f - t) * (1f - t);
            case Ease.InOutQuad: return t < 0.5f ? 2f * t * t : 1f - MathF.Pow(-2f * t + 2f, 2f) * 0.5f;
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: return 1f - MathF.Pow(1f - t, 3f);
            case Ease.InOutCubic: return t < 0.5f ? 4f * t * t * t : 1f - MathF.Pow(-2f * t + 2f, 3f) * 0.5f;
            // Back curves leave the 0 to 1 range: with the default overshoot this one dips to
            // about -0.1 near t = 0.42, so a setter must accept values beyond the start.
            case Ease.InBack: { float s = overshoot; return t * t * ((s + 1f) * t - s); }
            case Ease.OutBack: { float s = overshoot, u = t - 1f; return 1f + (s + 1f) * u * u * u + s * u * u; }
            case Ease.InOutBack:
                {
                    float s = overshoot * 1.525f;
                    return t < 0.5f
                        ? MathF.Pow(2f * t, 2f) * ((s + 1f) * 2f * t - s) * 0.5f
                        : (MathF.Pow(2f * t - 2f, 2f) * ((s + 1f) * (t * 2f - 2f) + s) + 2f) * 0.5f;
                }
            case Ease.InElastic: { const float c4 = 2f * pi / 3f; return -MathF.Pow(2f, 10f * t - 10f) * MathF.Sin((t * 10f - 10.75f) * c4); }
            case Ease.OutElastic: { const float c4 = 2f * pi / 3f; return MathF.Pow(2f, -10f * t) * MathF.Sin((t * 10f - 0.75f) * c4) + 1f; }
            case Ease.InOutElastic:
                {
                    const float c5 = 2f * pi / 4.5f;
                    return t < 0.5f
                        ? -(MathF.Pow(2f, 20f * t - 10f) * MathF.Sin((20f * t - 11.125f) * c5)) * 0.5f
                        : MathF.Pow(2f, -20f * t + 10f) * MathF.Sin((20f * t - 11.125f) * c5) * 0.5f + 1f;
                }
            case Ease.InBounce: return 1f - OutBounce(1f - t);
            case Ease.OutBounce: return OutBounce(t);
            // Each half runs OutBounce at double speed and half height, the first one mirrored; t
            // = 0.25 gives (1 - 0.765625) * 0.5, about 0.117.
            case Ease.InOutBounce: return t < 0.5f ? (1f - OutBounce(1f - 2f * t)) * 0.5f : (1f + OutBounce(2f * t - 1f)) * 0.5f;
            default: return t;
        }
    }

    static float OutBounce(float t)
    {
        // n1 is d1 squared, which makes the four parabolas meet at 1: at t = 2 / d1 the second
        // gives 0.25 + 0.75. Changing either number alone makes the curve jump.
        const float n1 = 7.5625f, d1 = 2.75f;
        if (t < 1f / d1) return n1 * t * t;
        if (t < 2f / d1) { t -= 1.5f / d1; return n1 * t * t + 0.75f; }
        if (t < 2.5f / d1) { t -= 2.25f / d1; return n1 * t * t + 0.9375f; }
        t -= 2.625f / d1; return n1 * t * t + 0.984375f;
    }
}
