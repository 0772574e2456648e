/*
 * Turns the elapsed share of a tween into progress by plain arithmetic with no stored state, so
 * calls need no order. Evaluate settles both ends first, and its switch then picks a formula that
 * only has to hold strictly between 0 and 1. The in-out power curves go through InOutPower, which
 * builds on Pow, and all three bounce curves reuse BounceOut. A new curve needs an Ease member and
 * a case in Evaluate, since a value without a case runs as linear.
 */
namespace Busline.Engine.Tweening;

/// <summary>The shape of a tween's progress over its duration.</summary>
public enum Ease
{
    /// <summary>
    /// As the zero value, this is what an Ease left unset means.
    /// </summary>
    Linear,
    EaseInSine, EaseOutSine, EaseInOutSine,
    EaseInQuad, EaseOutQuad, EaseInOutQuad,
    EaseInCubic, EaseOutCubic, EaseInOutCubic,
    EaseInQuart, EaseOutQuart, EaseInOutQuart,
    EaseInQuint, EaseOutQuint, EaseInOutQuint,
    EaseInCirc, EaseOutCirc, EaseInOutCirc,
    EaseInExpo, EaseOutExpo, EaseInOutExpo,
    EaseInBack, EaseOutBack, EaseInOutBack,
    EaseInBounce, EaseOutBounce, EaseInOutBounce,
    EaseInElastic, EaseOutElastic, EaseInOutElastic,
}

/// <summary>
/// The easing curves. Each maps elapsed fraction 0..1 to progress; back and elastic overshoot in
/// between, but every curve is exactly 0 at the start and exactly 1 at the end, so a finished tween
/// sits on its target with no rounding left over.
/// </summary>
public static class Easing
{
    private const float HalfPi = MathF.PI / 2f;
    // Overshoot of the back curves (about 10 %), and its stretched form for the in-out curve.
    private const float Back = 1.70158f;
    private const float BackInOut = Back * 1.525f;
    /// <summary>
    /// Radians per tenth of the duration: a full swing takes three tenths. The in-out form counts
    /// twentieths, 4.5 to a swing, or 0.225 of the duration.
    /// </summary>
    private const float ElasticPeriod = 2f * MathF.PI / 3f;
    private const float ElasticInOutPeriod = 2f * MathF.PI / 4.5f;

    /// <summary>Progress at elapsed fraction <paramref name="t"/> (clamped to 0..1).</summary>
    public static float Evaluate(Ease ease, float t)
    {
        if (!(t > 0f)) return 0f;   // NaN lands on the start too
        // Some formulas only come near their ends: at 1 EaseOutExpo would give 1 - 2^-10, about
        // 0.999.
        if (t >= 1f) return 1f;
        switch (ease)
        {
            case Ease.Linear: return t;

            case Ease.EaseInSine: return 1f - MathF.Cos(t * HalfPi);
            case Ease.EaseOutSine: return MathF.Sin(t * HalfPi);
            case Ease.EaseInOutSine: return (1f - MathF.Cos(MathF.PI * t)) / 2f;

            case Ease.EaseInQuad: return t * t;
            case Ease.EaseOutQuad: return 1f - Pow(1f - t, 2);
            case Ease.EaseInOutQuad: return InOutPower(t, 2);

            case Ease.EaseInCubic: return t * t * t;
            case Ease.EaseOutCubic: return 1f - Pow(1f - t, 3);
            case Ease.EaseInOutCubic: return InOutPower(t, 3);

            case Ease.EaseInQuart: return Pow(t, 4);
            case Ease.EaseOutQuart: return 1f - Pow(1f - t, 4);
            case Ease.EaseInOutQuart: return InOutPower(t, 4);

            case Ease.EaseInQuint: return Pow(t, 5);
            case Ease.EaseOutQuint: return 1f - Pow(1f - t, 5);
            case Ease.EaseInOutQuint: return InOutPower(t, 5);

            // The early returns keep t below 1, so the root never gets a negative number.
            case Ease.EaseInCirc: return 1f - MathF.Sqrt(1f - t * t);
            case Ease.EaseOutCirc: return MathF.Sqrt(1f - (t - 1f) * (t - 1f));
            case Ease.EaseInOutCirc:
                return t < 0.5f
                    ? (1f - MathF.Sqrt(1f - 4f * t * t)) / 2f
                    : (1f + MathF.Sqrt(1f - Pow(2f - 2f * t, 2))) / 2f;

            case Ease.EaseInExpo: return MathF.Pow(2f, 10f * t - 10f);
            case Ease.EaseOutExpo: return 1f - MathF.Pow(2f, -10f * t);
            case Ease.EaseInOutExpo:
                return t < 0.5f
                    ? MathF.Pow(2f, 20f * t - 10f) / 2f
                    : (2f - MathF.Pow(2f, 10f - 20f * t)) / 2f;

            // Negative until t reaches Back / (Back + 1), about 0.63, so the value first moves
            // away from its target.
            case Ease.EaseInBack: return (Back + 1f) * t * t * t - Back * t * t;
            case Ease.EaseOutBack:
            {
                float u = t - 1f;
                return 1f + (Back + 1f) * u * u * u + Back * u * u;
            }
            case Ease.EaseInOutBack:
            {
                float u = 2f * t;
                if (t < 0.5f) return u * u * ((BackInOut + 1f) * u - BackInOut) / 2f;
                // Moves u from 1..2 to -1..0, so the second half ends at rest on 1; both halves
                // give 0.5 at the middle.
                u -= 2f;
                return (u * u * ((BackInOut + 1f) * u + BackInOut) + 2f) / 2f;
            }

            // The falling ball run backwards: time and progress are both flipped.
            case Ease.EaseInBounce: return 1f - BounceOut(1f - t);
            case Ease.EaseOutBounce: return BounceOut(t);
            case Ease.EaseInOutBounce:
                return t < 0.5f ? (1f - BounceOut(1f - 2f * t)) / 2f : (1f + BounceOut(2f * t - 1f)) / 2f;

            case Ease.EaseInElastic:
                return -MathF.Pow(2f, 10f * t - 10f) * MathF.Sin((10f * t - 10.75f) * ElasticPeriod);
            case Ease.EaseOutElastic:
                return MathF.Pow(2f, -10f * t) * MathF.Sin((10f * t - 0.75f) * ElasticPeriod) + 1f;
            case Ease.EaseInOutElastic:
            {
                // At t = 0.5 the angle is -1.125 * 2π / 4.5 = -π/2, so s is -1 and both halves
                // meet at 0.5.
                float s = MathF.Sin((20f * t - 11.125f) * ElasticInOutPeriod);
                return t < 0.5f
                    ? -MathF.Pow(2f, 20f * t - 10f) * s / 2f
                    : MathF.Pow(2f, 10f - 20f * t) * s / 2f + 1f;
            }

            default: return t;
        }
    }

    /// <summary>
    /// Needs n of at least 1, as the result starts from v itself.
    /// </summary>
    private static float Pow(float v, int n)
    {
        float r = v;
        for (int i = 1; i < n; i++) r *= v;
        return r;
    }

    /// <summary>
    /// The factor 2^(n-1) makes both halves 0.5 at the middle. For n = 3, t = 0.25 gives 4 *
    /// 0.015625 = 0.0625 and t = 0.75 gives 1 - 0.125 / 2 = 0.9375.
    /// </summary>
    private static float InOutPower(float t, int n)
        => t < 0.5f ? Pow(2f, n - 1) * Pow(t, n) : 1f - Pow(2f - 2f * t, n) / 2f;

    /// <summary>A ball dropped on the target: four arcs, each lower than the one before.</summary>
    private static float BounceOut(float t)
    {
        // k is d squared, so the first arc reaches exactly 1 at t = 1 / d. Each later arc is
        // centred on its own low point and touches 1 at both edges: t = 0.5 falls in the second
        // and gives about 0.0156 + 0.75 = 0.766. Changing one number alone opens a jump between
        // arcs.
        const float k = 7.5625f, d = 2.75f;
        if (t < 1f / d) return k * t * t;
        if (t < 2f / d) { t -= 1.5f / d; return k * t * t + 0.75f; }
        if (t < 2.5f / d) { t -= 2.25f / d; return k * t * t + 0.9375f; }
        t -= 2.625f / d;
        return k * t * t + 0.984375f;
    }
}
