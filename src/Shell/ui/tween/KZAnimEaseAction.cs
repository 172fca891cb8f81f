/// <summary>
/// The tween curves. <see cref="GetEaseAction"/> gives the normalised curve f(x); each named function maps a
/// progress onto a range as start + (end − start) · f(value). Only <see cref="Linear"/> and
/// <see cref="Spring"/> clamp the progress: the others overshoot when the progress does, and content relies on
/// that for its bounces and pull-backs. All arithmetic is single precision, with the constants written out so
/// that every platform computes the same values.
/// </summary>
public static class KZAnimEaseAction
{
    private const float HalfPi = 1.5707964f;
    private const float Pi = 3.1415927f;
    private const float TwoPi = 6.2831855f;
    /// <summary>
    /// Sets how far the back curves pull past their ends: InBack falls to about -0.1 near x = 0.42,
    /// and OutBack mirrors that with a peak of about 1.1 near 0.58.
    /// </summary>
    private const float BackOvershoot = 1.70158f;
    /// <summary>
    /// Must stay exactly one more than BackOvershoot: at x = 1 InBack is the difference of the two,
    /// and only a difference of 1 lands on the end value.
    /// </summary>
    private const float BackOvershootPlusOne = 2.70158f;
    /// <summary>
    /// BackOvershoot times 1.525. InOutBack halves the height of each half, and the larger factor
    /// keeps its dip at about a tenth of the whole range.
    /// </summary>
    private const float BackInOut = 2.5949094f;
    /// <summary>
    /// One more than BackInOut, so that both halves of InOutBack give 0.5 where they meet.
    /// </summary>
    private const float BackInOutPlusOne = 3.5949094f;
    /// <summary>
    /// Progress taken by one full swing. The elastic curves and Punch share it, so a change here
    /// alters both.
    /// </summary>
    private const float ElasticPeriod = 0.3f;
    /// <summary>
    /// A quarter of ElasticPeriod; change them together. It makes ElasticSine(0) equal -1, which is
    /// what lets OutElastic start at 0 and InElastic end at 1.
    /// </summary>
    private const float ElasticShift = 0.075f;

    /// <summary>The normalised curve of <paramref name="method"/> at <paramref name="x"/>; an unknown method leaves x as it is.</summary>
    public static float GetEaseAction(KZAnimEaseMethod method, float x) => method switch
    {
        KZAnimEaseMethod.Linear => Clamp01(x),
        KZAnimEaseMethod.Spring => SpringCurve(x),
        KZAnimEaseMethod.InBack => x * x * ((BackOvershootPlusOne * x) - BackOvershoot),
        KZAnimEaseMethod.OutBack => OutBackCurve(x),
        KZAnimEaseMethod.InOutBack => InOutBackCurve(x),
        KZAnimEaseMethod.InQuad => x * x,
        KZAnimEaseMethod.OutQuad => -x * (x - 2f),
        KZAnimEaseMethod.InOutQuad => InOutQuadCurve(x),
        KZAnimEaseMethod.InCubic => x * x * x,
        KZAnimEaseMethod.OutCubic => OutCubicCurve(x),
        KZAnimEaseMethod.InOutCubic => InOutCubicCurve(x),
        KZAnimEaseMethod.InQuart => x * x * x * x,
        KZAnimEaseMethod.OutQuart => OutQuartCurve(x),
        KZAnimEaseMethod.InOutQuart => InOutQuartCurve(x),
        KZAnimEaseMethod.InQuint => x * x * x * x * x,
        KZAnimEaseMethod.OutQuint => OutQuintCurve(x),
        KZAnimEaseMethod.InOutQuint => InOutQuintCurve(x),
        KZAnimEaseMethod.InSine => 1f - MathF.Cos(x * HalfPi),
        KZAnimEaseMethod.OutSine => MathF.Sin(x * HalfPi),
        KZAnimEaseMethod.InOutSine => -0.5f * (MathF.Cos(Pi * x) - 1f),
        KZAnimEaseMethod.InExpo => Pow2(10f * (x - 1f)),
        KZAnimEaseMethod.OutExpo => 1f - Pow2(-10f * x),
        KZAnimEaseMethod.InOutExpo => InOutExpoCurve(x),
        KZAnimEaseMethod.InCirc => -(MathF.Sqrt(1f - (x * x)) - 1f),
        KZAnimEaseMethod.OutCirc => OutCircCurve(x),
        KZAnimEaseMethod.InOutCirc => InOutCircCurve(x),
        KZAnimEaseMethod.InBounce => 1f - Bounce(1f - x),
        KZAnimEaseMethod.OutBounce => Bounce(x),
        KZAnimEaseMethod.InOutBounce => x < 0.5f ? 0.5f * (1f - Bounce(1f - (2f * x))) : 0.5f + (0.5f * Bounce((2f * x) - 1f)),
        KZAnimEaseMethod.InElastic => InElasticCurve(x),
        KZAnimEaseMethod.OutElastic => OutElasticCurve(x),
        KZAnimEaseMethod.InOutElastic => InOutElasticCurve(x),
        _ => x,
    };

    /// <summary>
    /// The named functions from here to InOutElastic only fix the method and leave the scaling to
    /// Map. With the clamp, Linear(10, 20, 1.5) gives 20.
    /// </summary>
    public static float Linear(float start, float end, float value) => Map(KZAnimEaseMethod.Linear, start, end, value);

    /// <summary>
    /// Only the progress is clamped, not the result: at 0.6 the curve is about 1.08, so the value
    /// passes end before settling on it.
    /// </summary>
    public static float Spring(float start, float end, float value) => Map(KZAnimEaseMethod.Spring, start, end, value);

    /// <summary>
    /// Leaves the range even for progress within 0 to 1: InBack(0, 100, 0.42) is about -10.
    /// </summary>
    public static float InBack(float start, float end, float value) => Map(KZAnimEaseMethod.InBack, start, end, value);

    public static float OutBack(float start, float end, float value) => Map(KZAnimEaseMethod.OutBack, start, end, value);

    public static float InOutBack(float start, float end, float value) => Map(KZAnimEaseMethod.InOutBack, start, end, value);

    public static float InQuad(float start, float end, float value) => Map(KZAnimEaseMethod.InQuad, start, end, value);

    public static float OutQuad(float start, float end, float value) => Map(KZAnimEaseMethod.OutQuad, start, end, value);

    public static float InOutQuad(float start, float end, float value) => Map(KZAnimEaseMethod.InOutQuad, start, end, value);

    public static float InCubic(float start, float end, float value) => Map(KZAnimEaseMethod.InCubic, start, end, value);

    public static float OutCubic(float start, float end, float value) => Map(KZAnimEaseMethod.OutCubic, start, end, value);

    public static float InOutCubic(float start, float end, float value) => Map(KZAnimEaseMethod.InOutCubic, start, end, value);

    public static float InQuart(float start, float end, float value) => Map(KZAnimEaseMethod.InQuart, start, end, value);

    public static float OutQuart(float start, float end, float value) => Map(KZAnimEaseMethod.OutQuart, start, end, value);

    public static float InOutQuart(float start, float end, float value) => Map(KZAnimEaseMethod.InOutQuart, start, end, value);

    public static float InQuint(float start, float end, float value) => Map(KZAnimEaseMethod.InQuint, start, end, value);

    public static float OutQuint(float start, float end, float value) => Map(KZAnimEaseMethod.OutQuint, start, end, value);

    public static float InOutQuint(float start, float end, float value) => Map(KZAnimEaseMethod.InOutQuint, start, end, value);

    public static float InSine(float start, float end, float value) => Map(KZAnimEaseMethod.InSine, start, end, value);

    public static float OutSine(float start, float end, float value) => Map(KZAnimEaseMethod.OutSine, start, end, value);

    public static float InOutSine(float start, float end, float value) => Map(KZAnimEaseMethod.InOutSine, start, end, value);

    /// <summary>
    /// The exponential curves have no exact-end checks: InExpo begins at 2^-10, about 0.001 of the
    /// range, and OutExpo stops the same distance short of end.
    /// </summary>
    public static float InExpo(float start, float end, float value) => Map(KZAnimEaseMethod.InExpo, start, end, value);

    public static float OutExpo(float start, float end, float value) => Map(KZAnimEaseMethod.OutExpo, start, end, value);

    public static float InOutExpo(float start, float end, float value) => Map(KZAnimEaseMethod.InOutExpo, start, end, value);

    /// <summary>
    /// Needs a progress from -1 to 1; beyond that the square root gets a negative operand and the
    /// result is NaN.
    /// </summary>
    public static float InCirc(float start, float end, float value) => Map(KZAnimEaseMethod.InCirc, start, end, value);

    public static float OutCirc(float start, float end, float value) => Map(KZAnimEaseMethod.OutCirc, start, end, value);

    public static float InOutCirc(float start, float end, float value) => Map(KZAnimEaseMethod.InOutCirc, start, end, value);

    public static float InBounce(float start, float end, float value) => Map(KZAnimEaseMethod.InBounce, start, end, value);

    public static float OutBounce(float start, float end, float value) => Map(KZAnimEaseMethod.OutBounce, start, end, value);

    public static float InOutBounce(float start, float end, float value) => Map(KZAnimEaseMethod.InOutBounce, start, end, value);

    public static float InElastic(float start, float end, float value) => Map(KZAnimEaseMethod.InElastic, start, end, value);

    public static float OutElastic(float start, float end, float value) => Map(KZAnimEaseMethod.OutElastic, start, end, value);

    public static float InOutElastic(float start, float end, float value) => Map(KZAnimEaseMethod.InOutElastic, start, end, value);

    /// <summary>A shake that dies away: 0 at both ends, swinging by up to <paramref name="amplitude"/> in between.</summary>
    public static float Punch(float amplitude, float value)
    {
        // At 1 the formula would still leave about 0.0008 of the amplitude, so the end is forced
        // to rest exactly.
        if (value == 0f || value == 1f)
        {
            return 0f;
        }

        // The sine crosses zero every 0.15 of progress while the power of two shrinks the swing.
        // At 0.075 the sine is 1 and the decay about 0.59, so an amplitude of 10 gives about 5.9.
        return Pow2(-10f * value) * amplitude * MathF.Sin(value * TwoPi / ElasticPeriod);
    }

    /// <summary>Interpolates an angle in degrees along the shorter arc, so 350° to 10° turns 20°, not 340°.</summary>
    public static float Clerp(float start, float end, float value)
    {
        // The angles are not normalised first, so start and end should lie within one turn of each
        // other. A difference of exactly 180 either way takes the direct path below.
        float difference = end - start;
        if (difference < -180f)
        {
            // Turns upwards through 360: from 350 to 10 the arc is 360 - 350 + 10 = 20, so the
            // result runs to 370, the same direction as 10 but not the same number.
            return start + ((360f - start + end) * value);
        }

        if (difference > 180f)
        {
            // Turns downwards through 0: from 10 to 350 the arc is again 20 and the result runs to
            // -10.
            return start - ((360f - end + start) * value);
        }

        return start + (difference * value);
    }

    /// <summary>
    /// Neither the progress nor the curve's result is limited here, so an overshooting curve
    /// carries the value outside start and end. InQuad from 10 to 20 at 0.5 gives 10 + 10 · 0.25 =
    /// 12.5.
    /// </summary>
    private static float Map(KZAnimEaseMethod method, float start, float end, float value) =>
        start + ((end - start) * GetEaseAction(method, value));

    /// <summary>
    /// NaN fails both comparisons and is returned unchanged.
    /// </summary>
    private static float Clamp01(float x) => x < 0f ? 0f : x > 1f ? 1f : x;

    private static float Pow2(float y) => MathF.Pow(2f, y);

    private static float SpringCurve(float x)
    {
        // The clamp is required, not cosmetic: above 1 the base 1 - c would be negative, and
        // raising it to 2.2 gives NaN.
        float c = Clamp01(x);
        // The sine term adds the wobble and its factor (1 - c)^2.2 fades it out, while the leading
        // factor falls from 2.2 to 1. At c = 1 both extras are gone and the result is 1.
        return (1f + (1.2f * (1f - c))) * (c + (MathF.Sin(c * Pi * ((2.5f * c * c * c) + 0.2f)) * MathF.Pow(1f - c, 2.2f)));
    }

    /// <summary>
    /// InBack turned around, 1 - InBack(1 - x), written in terms of b, which runs from -1 to 0.
    /// </summary>
    private static float OutBackCurve(float x)
    {
        float b = x - 1f;
        return (b * b * ((BackOvershootPlusOne * b) + BackOvershoot)) + 1f;
    }

    private static float InOutBackCurve(float x)
    {
        // The in-out curves double the progress so that each half spans one unit. At e = 1 the
        // second branch gives 0.5, the value the first one approaches, so there is no jump.
        float e = 2f * x;
        if (e < 1f)
        {
            return 0.5f * e * e * ((BackInOutPlusOne * e) - BackInOut);
        }

        float f = e - 2f;
        return 0.5f * ((f * f * ((BackInOutPlusOne * f) + BackInOut)) + 2f);
    }

    private static float InOutQuadCurve(float x)
    {
        float e = 2f * x;
        if (e < 1f)
        {
            return 0.5f * e * e;
        }

        // Here t runs from 0 to 1 over the second half: x = 0.75 gives t = 0.5 and a result of
        // 0.875.
        float t = e - 1f;
        return -0.5f * ((t * (t - 2f)) - 1f);
    }

    private static float OutCubicCurve(float x)
    {
        // b is zero or negative up to x = 1 and an odd power keeps its sign, so adding 1 gives 1 -
        // (1 - x)³; x = 0.5 gives 0.875.
        float b = x - 1f;
        return (b * b * b) + 1f;
    }

    private static float InOutCubicCurve(float x)
    {
        float e = 2f * x;
        if (e < 1f)
        {
            return 0.5f * e * e * e;
        }

        float f = e - 2f;
        return 0.5f * ((f * f * f) + 2f);
    }

    private static float OutQuartCurve(float x)
    {
        float b = x - 1f;
        // An even power loses the sign of b, so it is subtracted from 1 where the cubic and
        // quintic forms add; x = 0.5 gives 0.9375.
        return -((b * b * b * b) - 1f);
    }

    private static float InOutQuartCurve(float x)
    {
        float e = 2f * x;
        if (e < 1f)
        {
            return 0.5f * e * e * e * e;
        }

        float f = e - 2f;
        // Sign reversed against the cubic and quintic versions for the same even-power reason; x =
        // 0.75 gives f = -0.5 and 0.96875.
        return -0.5f * ((f * f * f * f) - 2f);
    }

    private static float OutQuintCurve(float x)
    {
        float b = x - 1f;
        return (b * b * b * b * b) + 1f;
    }

    private static float InOutQuintCurve(float x)
    {
        float e = 2f * x;
        if (e < 1f)
        {
            return 0.5f * e * e * e * e * e;
        }

        float f = e - 2f;
        return 0.5f * ((f * f * f * f * f) + 2f);
    }

    private static float InOutExpoCurve(float x)
    {
        float e = 2f * x;
        float t = e - 1f;
        // Both branches give 0.5 at t = 0. The ends are only approached: about 0.0005 at x = 0 and
        // 0.9995 at x = 1.
        return e < 1f ? 0.5f * Pow2(10f * t) : 0.5f * (2f - Pow2(-10f * t));
    }

    private static float OutCircCurve(float x)
    {
        float b = x - 1f;
        // Real only while b is within -1 to 1, so x from 0 to 2; outside that the result is NaN.
        return MathF.Sqrt(1f - (b * b));
    }

    private static float InOutCircCurve(float x)
    {
        // The roots below stay real for x from -0.5 to 1.5, wider than the normal progress range.
        float e = 2f * x;
        if (e < 1f)
        {
            return -0.5f * (MathF.Sqrt(1f - (e * e)) - 1f);
        }

        float f = e - 2f;
        return 0.5f * (MathF.Sqrt(1f - (f * f)) + 1f);
    }

    /// <summary>
    /// Four parabolas of equal steepness, 7.5625 being 2.75 squared. The first rises from 0 to 1;
    /// the others dip to 0.75, 0.9375 and 0.984375 and return to 1, so neighbouring pieces join.
    /// InBounce and InOutBounce reuse it by flipping and halving.
    /// </summary>
    private static float Bounce(float u)
    {
        if (u < 0.36363637f)
        {
            return 7.5625f * u * u;
        }

        if (u < 0.72727275f)
        {
            float v = u - 0.54545456f;
            return (7.5625f * v * v) + 0.75f;
        }

        // Compared in double, so the float just below 2.5/2.75 still takes this branch.
        if (u < 2.5 / 2.75)
        {
            float v = u - 0.8181818f;
            return (7.5625f * v * v) + 0.9375f;
        }

        float w = u - 0.95454544f;
        return (7.5625f * w * w) + 0.984375f;
    }

    /// <summary>
    /// Expects t measured from the point where the swing is strongest, which is why callers pass x,
    /// x - 1 or the doubled progress less 1.
    /// </summary>
    private static float ElasticSine(float t) => MathF.Sin((t - ElasticShift) * TwoPi / ElasticPeriod);

    private static float InElasticCurve(float x)
    {
        // Without this check the formula would start at about -0.0005 instead of 0.
        if (x == 0f)
        {
            return 0f;
        }

        if (x == 1f)
        {
            return 1f;
        }

        float b = x - 1f;
        // The swing grows towards the end: at x = 0.85 the sine is 1 and the result about -0.35,
        // well below the start.
        return -Pow2(10f * b) * ElasticSine(b);
    }

    private static float OutElasticCurve(float x)
    {
        if (x == 0f)
        {
            return 0f;
        }

        if (x == 1f)
        {
            return 1f;
        }

        // Mirror of InElastic, with the largest swings first: x = 0.15 gives about 1.35.
        // Unchecked, x = 1 would end at about 1.0005.
        return (Pow2(-10f * x) * ElasticSine(x)) + 1f;
    }

    private static float InOutElasticCurve(float x)
    {
        float e = 2f * x;
        if (x == 0f)
        {
            return 0f;
        }

        // Doubling a float is exact, so this is true only for x = 1.
        if (e == 2f)
        {
            return 1f;
        }

        float t = e - 1f;
        // t runs from -1 to 1 and the swing is strongest at the middle. At t = 0 ElasticSine is -1
        // and both forms give 0.5, so the halves join.
        return e < 1f ? -0.5f * Pow2(10f * t) * ElasticSine(t) : (0.5f * Pow2(-10f * t) * ElasticSine(t)) + 1f;
    }
}
