/*
 * Turns a fraction of elapsed time into a fraction of progress along a chosen curve, and defines
 * the options for looping and rotation that tweens read. Tween.Progress and PunchTweener call
 * Evaluate on each update; it picks the formula by Ease and hands the power and bounce families to
 * small helpers. Everything here is stateless, so the result depends on the arguments alone. Both
 * ends are exact, but the back and elastic curves leave the range 0 to 1 in between, so callers
 * must interpolate without clamping if the overshoot is to show.
 */
namespace Engine.Tweening;

/// <summary>Easing curves (Robert Penner's formulas).</summary>
public enum Ease
{
    /// <summary>
    /// As the first member this is the enum's default value. SetEase replaces it with
    /// DOTween.defaultEaseType; if it reaches Evaluate directly it plays as Linear.
    /// </summary>
    Unset,
    Linear,
    InSine, OutSine, InOutSine,
    InQuad, OutQuad, InOutQuad,
    InCubic, OutCubic, InOutCubic,
    InQuart, OutQuart, InOutQuart,
    InQuint, OutQuint, InOutQuint,
    InExpo, OutExpo, InOutExpo,
    InCirc, OutCirc, InOutCirc,
    InElastic, OutElastic, InOutElastic,
    InBack, OutBack, InOutBack,
    InBounce, OutBounce, InOutBounce,
}

/// <summary>
/// Yoyo is applied by mirroring the fraction on odd loop numbers, counted from 0. Incremental is
/// applied in TweenerCore, which adds the whole change once per finished loop; a punch or a
/// sequence plays it like Restart.
/// </summary>
public enum LoopType
{
    /// <summary>Every loop starts again from the start value.</summary>
    Restart,
    /// <summary>Every other loop plays backwards.</summary>
    Yoyo,
    /// <summary>Every loop continues from where the last one ended.</summary>
    Incremental,
}

public enum RotateMode
{
    /// <summary>The shortest way round (never more than 180 degrees).</summary>
    Fast,
    /// <summary>Exactly to the given angles, turning several times when they say so.</summary>
    FastBeyond360,
}

/// <summary>Evaluates an <see cref="Ease"/> at t in [0, 1].</summary>
public static class EaseFunctions
{
    /// <summary>
    /// With this value the back curves pass their end by about a tenth of the distance: InBack is
    /// lowest near t = 0.42, at about -0.1.
    /// </summary>
    public const float DefaultOvershoot = 1.70158f;

    public static float Evaluate(Ease ease, float t, float overshoot = DefaultOvershoot)
    {
        // These two exits pin the ends exactly. Without them InExpo would begin at 2^-10, about
        // 0.001, and the square roots of the circular curves could get a negative argument.
        if (t <= 0f) return 0f;
        if (t >= 1f) return 1f;
        const float pi = MathF.PI;
        switch (ease)
        {
            case Ease.Unset:
            case Ease.Linear: return t;
            case Ease.InSine: return 1f - MathF.Cos(t * pi / 2f);
            case Ease.OutSine: return MathF.Sin(t * pi / 2f);
            case Ease.InOutSine: return -(MathF.Cos(pi * t) - 1f) / 2f;
            case Ease.InQuad: return InPow(t, 2);
            case Ease.OutQuad: return OutPow(t, 2);
            case Ease.InOutQuad: return InOutPow(t, 2);
            case Ease.InCubic: return InPow(t, 3);
            case Ease.OutCubic: return OutPow(t, 3);
            case Ease.InOutCubic: return InOutPow(t, 3);
            case Ease.InQuart: return InPow(t, 4);
            case Ease.OutQuart: return OutPow(t, 4);
            case Ease.InOutQuart: return InOutPow(t, 4);
            case Ease.InQuint: return InPow(t, 5);
            case Ease.OutQuint: return OutPow(t, 5);
            case Ease.InOutQuint: return InOutPow(t, 5);
            case Ease.InExpo: return MathF.Pow(2f, 10f * t - 10f);
            case Ease.OutExpo: return 1f - MathF.Pow(2f, -10f * t);
            case Ease.InOutExpo:
                return t < 0.5f ? MathF.Pow(2f, 20f * t - 10f) / 2f : (2f - MathF.Pow(2f, -20f * t + 10f)) / 2f;
            case Ease.InCirc: return 1f - MathF.Sqrt(1f - t * t);
            case Ease.OutCirc: return MathF.Sqrt(1f - (t - 1f) * (t - 1f));
            case Ease.InOutCirc:
                return t < 0.5f
                    ? (1f - MathF.Sqrt(1f - 4f * t * t)) / 2f
                    : (MathF.Sqrt(1f - (-2f * t + 2f) * (-2f * t + 2f)) + 1f) / 2f;
            case Ease.InElastic:
                return -MathF.Pow(2f, 10f * t - 10f) * MathF.Sin((t * 10f - 10.75f) * (2f * pi / 3f));
            case Ease.OutElastic:
                // The sine swings around 1 while the power of two damps it. At t = 0.15 the sine
                // is 1 and the damping 2^-1.5, which gives about 1.35.
                return MathF.Pow(2f, -10f * t) * MathF.Sin((t * 10f - 0.75f) * (2f * pi / 3f)) + 1f;
            case Ease.InOutElastic:
            {
                const float c5 = 2f * MathF.PI / 4.5f;
                return t < 0.5f
                    ? -(MathF.Pow(2f, 20f * t - 10f) * MathF.Sin((20f * t - 11.125f) * c5)) / 2f
                    : MathF.Pow(2f, -20f * t + 10f) * MathF.Sin((20f * t - 11.125f) * c5) / 2f + 1f;
            }
            case Ease.InBack:
                // Negative while t is below overshoot / (overshoot + 1), about 0.63 by default; t
                // = 0.5 gives about -0.088.
                return (overshoot + 1f) * t * t * t - overshoot * t * t;
            case Ease.OutBack:
            {
                var u = t - 1f;
                return 1f + (overshoot + 1f) * u * u * u + overshoot * u * u;
            }
            case Ease.InOutBack:
            {
                var c2 = overshoot * 1.525f;
                return t < 0.5f
                    ? 4f * t * t * ((c2 + 1f) * 2f * t - c2) / 2f
                    : ((2f * t - 2f) * (2f * t - 2f) * ((c2 + 1f) * (t * 2f - 2f) + c2) + 2f) / 2f;
            }
            // OutBounce run backwards in both time and value; InOutBounce squeezes one of each
            // into half the time and half the height.
            case Ease.InBounce: return 1f - OutBounce(1f - t);
            case Ease.OutBounce: return OutBounce(t);
            case Ease.InOutBounce:
                return t < 0.5f ? (1f - OutBounce(1f - 2f * t)) / 2f : (1f + OutBounce(2f * t - 1f)) / 2f;
            default: return t;
        }
    }

    static float InPow(float t, int n) => MathF.Pow(t, n);
    static float OutPow(float t, int n) => 1f - MathF.Pow(1f - t, n);
    /// <summary>
    /// Both halves meet at 0.5. For n = 2, t = 0.25 gives 2 * 0.0625 = 0.125 and t = 0.75 gives 1 -
    /// 0.25 / 2 = 0.875.
    /// </summary>
    static float InOutPow(float t, int n) =>
        t < 0.5f ? MathF.Pow(2f, n - 1) * MathF.Pow(t, n) : 1f - MathF.Pow(-2f * t + 2f, n) / 2f;

    static float OutBounce(float t)
    {
        // Four parabolas that join at 1. Since n1 is d1 squared, the first reaches 1 exactly at t
        // = 1 / d1; each later one is centred on its own low point (0.75, 0.9375, 0.984375). For t
        // = 0.5 the second applies and gives 0.765625.
        const float n1 = 7.5625f, d1 = 2.75f;
        if (t < 1f / d1) return n1 * t * t;
        if (t < 2f / d1) { t -= 1.5f / d1; return n1 * t * t + 0.75f; }
        if (t < 2.5f / d1) { t -= 2.25f / d1; return n1 * t * t + 0.9375f; }
        t -= 2.625f / d1;
        return n1 * t * t + 0.984375f;
    }
}
