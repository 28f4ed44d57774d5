/*
 * Maps normalized time to eased progress without keeping any state. Evaluate clamps the time and
 * then picks a formula, with Power and InOutPower serving the polynomial curves and OutBounce
 * serving the three bounce eases. An out curve is the in curve turned around, 1 - f(1 - t), and an
 * in-out curve squeezes both into half the time and half the height, meeting at 0.5.
 */
namespace Zarvell.Engine;

/// <summary>The ease curves as pure functions of normalized time.</summary>
public static class EaseFunctions
{
    /// <summary>The ease that <see cref="Ease.Unset"/> stands for on a tween.</summary>
    public const Ease DefaultEase = Ease.OutQuad;

    private const float HalfPi = MathF.PI / 2f;
    private const float BackOvershoot = 1.70158f;
    /// <summary>
    /// In-out curves are halved in height, so the overshoot is raised to about 2.595 to keep the
    /// excursion near 10 percent, as in the single back eases.
    /// </summary>
    private const float BackInOutOvershoot = BackOvershoot * 1.525f;
    /// <summary>
    /// Multiplied by 10t, this completes a full sine turn each time t advances 0.3, since 10 * 0.3
    /// = 3.
    /// </summary>
    private const float ElasticStep = 2f * MathF.PI / 3f;
    /// <summary>
    /// Multiplied by 20t, this turns once per 0.225 of t, which is 0.45 on the doubled time of each
    /// half.
    /// </summary>
    private const float ElasticInOutStep = 2f * MathF.PI / 4.5f;
    /// <summary>
    /// Equals BounceSpan squared, so the first parabola reaches exactly 1 at t = 1 / 2.75. Changing
    /// one without the other breaks the joins between arcs.
    /// </summary>
    private const float BounceStrength = 7.5625f;
    private const float BounceSpan = 2.75f;

    /// <summary>
    /// The eased value at normalized time t, clamped to [0, 1] first. Every ease gives 0 at 0 and 1
    /// at 1; elastic and back eases leave [0, 1] in between. <see cref="Ease.Unset"/> is
    /// <see cref="DefaultEase"/>; an unknown value is linear.
    /// </summary>
    public static float Evaluate(Ease ease, float t)
    {
        // Written as a negation so that NaN, which fails every comparison, also becomes 0.
        if (!(t > 0f))
        {
            t = 0f;
        }
        else if (t > 1f)
        {
            t = 1f;
        }

        switch (ease)
        {
            case Ease.Unset:
                // Recurses once only, because DefaultEase is not Unset.
                return Evaluate(DefaultEase, t);
            case Ease.InSine:
                return 1f - MathF.Cos(t * HalfPi);
            case Ease.OutSine:
                return MathF.Sin(t * HalfPi);
            case Ease.InOutSine:
                return -(MathF.Cos(MathF.PI * t) - 1f) / 2f;
            case Ease.InQuad:
                return t * t;
            case Ease.OutQuad:
                // At t = 0.25 this gives 1 - 0.5625 = 0.4375, where InQuad gives 0.0625.
                return 1f - ((1f - t) * (1f - t));
            case Ease.InOutQuad:
                return InOutPower(t, 2);
            case Ease.InCubic:
                return t * t * t;
            case Ease.OutCubic:
                return 1f - Power(1f - t, 3);
            case Ease.InOutCubic:
                return InOutPower(t, 3);
            case Ease.InQuart:
                return Power(t, 4);
            case Ease.OutQuart:
                return 1f - Power(1f - t, 4);
            case Ease.InOutQuart:
                return InOutPower(t, 4);
            case Ease.InQuint:
                return Power(t, 5);
            case Ease.OutQuint:
                return 1f - Power(1f - t, 5);
            case Ease.InOutQuint:
                return InOutPower(t, 5);
            case Ease.InExpo:
                // The power alone would give 2^-10, about 0.001, at t = 0, so the start is set to
                // an exact 0. OutExpo needs the same at its end.
                return t == 0f ? 0f : MathF.Pow(2f, (10f * t) - 10f);
            case Ease.OutExpo:
                return t == 1f ? 1f : 1f - MathF.Pow(2f, -10f * t);
            case Ease.InOutExpo:
                if (t == 0f || t == 1f)
                {
                    return t;
                }

                return t < 0.5f
                    ? MathF.Pow(2f, (20f * t) - 10f) / 2f
                    : (2f - MathF.Pow(2f, (-20f * t) + 10f)) / 2f;
            case Ease.InCirc:
                // A quarter circle: t = 0.6 gives 1 - 0.8 = 0.2. The clamp above keeps the value
                // under the root from going negative.
                return 1f - MathF.Sqrt(1f - (t * t));
            case Ease.OutCirc:
                return MathF.Sqrt(1f - ((t - 1f) * (t - 1f)));
            case Ease.InOutCirc:
                return t < 0.5f
                    ? (1f - MathF.Sqrt(1f - (4f * t * t))) / 2f
                    : (MathF.Sqrt(1f - Power((-2f * t) + 2f, 2)) + 1f) / 2f;
            case Ease.InElastic:
                if (t == 0f || t == 1f)
                {
                    return t;
                }

                // The 10.75 shifts the sine so that t = 1 falls on -1, which the leading minus
                // turns into 1. At t = 0 a small remainder would be left, hence the exact ends
                // above.
                return -MathF.Pow(2f, (10f * t) - 10f) * MathF.Sin(((10f * t) - 10.75f) * ElasticStep);
            case Ease.OutElastic:
                if (t == 0f || t == 1f)
                {
                    return t;
                }

                return (MathF.Pow(2f, -10f * t) * MathF.Sin(((10f * t) - 0.75f) * ElasticStep)) + 1f;
            case Ease.InOutElastic:
                if (t == 0f || t == 1f)
                {
                    return t;
                }

                // At t = 0.5 the angle is -1.125 * 80 = -90 degrees, so both branches give 0.5 and
                // the halves join.
                return t < 0.5f
                    ? -(MathF.Pow(2f, (20f * t) - 10f) * MathF.Sin(((20f * t) - 11.125f) * ElasticInOutStep)) / 2f
                    : (MathF.Pow(2f, (-20f * t) + 10f) * MathF.Sin(((20f * t) - 11.125f) * ElasticInOutStep) / 2f) + 1f;
            case Ease.InBack:
                // Dips to about -0.1 near t = 0.42 before rising to 1.
                return ((BackOvershoot + 1f) * t * t * t) - (BackOvershoot * t * t);
            case Ease.OutBack:
                {
                    float u = t - 1f;
                    return 1f + ((BackOvershoot + 1f) * u * u * u) + (BackOvershoot * u * u);
                }

            case Ease.InOutBack:
                {
                    // Here u runs from 0 to 1 in the first half; the shift by 2 below makes it run
                    // from -1 to 0 in the second.
                    float u = 2f * t;
                    if (t < 0.5f)
                    {
                        return u * u * (((BackInOutOvershoot + 1f) * u) - BackInOutOvershoot) / 2f;
                    }

                    u -= 2f;
                    return ((u * u * (((BackInOutOvershoot + 1f) * u) + BackInOutOvershoot)) + 2f) / 2f;
                }

            case Ease.InBounce:
                return 1f - OutBounce(1f - t);
            case Ease.OutBounce:
                return OutBounce(t);
            case Ease.InOutBounce:
                // At t = 0.25 this is (1 - OutBounce(0.5)) / 2 = (1 - 0.765625) / 2, about 0.117.
                return t < 0.5f
                    ? (1f - OutBounce(1f - (2f * t))) / 2f
                    : (1f + OutBounce((2f * t) - 1f)) / 2f;
            // Ease.Linear has no case of its own and lands here too.
            default:
                return t;
        }
    }

    /// <summary>
    /// Expects n of at least 1; a smaller n returns x unchanged.
    /// </summary>
    private static float Power(float x, int n)
    {
        float r = x;
        for (int i = 1; i < n; i++)
        {
            r *= x;
        }

        return r;
    }

    /// <summary>
    /// The factor 2^(n - 1) makes the first half end at 0.5. With n = 2, t = 0.25 gives 2 * 0.0625
    /// = 0.125 and t = 0.75 gives 1 - 0.25 / 2 = 0.875.
    /// </summary>
    private static float InOutPower(float t, int n) =>
        t < 0.5f ? Power(2f, n - 1) * Power(t, n) : 1f - (Power((-2f * t) + 2f, n) / 2f);

    /// <summary>
    /// Four parabolas of equal steepness; t must already be within [0, 1]. Each later arc is
    /// centred by subtracting its midpoint and lifted so that it touches 1 at both ends: the second
    /// has half-width 0.5 / 2.75, which adds 0.25 to its low point of 0.75.
    /// </summary>
    private static float OutBounce(float t)
    {
        if (t < 1f / BounceSpan)
        {
            return BounceStrength * t * t;
        }

        if (t < 2f / BounceSpan)
        {
            t -= 1.5f / BounceSpan;
            return (BounceStrength * t * t) + 0.75f;
        }

        if (t < 2.5f / BounceSpan)
        {
            t -= 2.25f / BounceSpan;
            return (BounceStrength * t * t) + 0.9375f;
        }

        // The last arc dips only to 0.984375 and adds 0.015625 at t = 1, ending on 1.
        t -= 2.625f / BounceSpan;
        return (BounceStrength * t * t) + 0.984375f;
    }
}
