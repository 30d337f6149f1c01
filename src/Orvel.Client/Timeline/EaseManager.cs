/*
 * Turns a progress value and an EaseType into an eased number. Sample picks the curve in one
 * switch; the curve works out a factor, nominally 0 at the start and 1 at the end, and Lerp scales
 * that factor onto the caller's range. OrvelMoveBehaviour asks for the bare factor, over 0 to 1,
 * and applies it to a vector itself. The in-out curves double the progress and join two half-size
 * curves at 0.5, so both halves must give 0.5 there. Nothing is stored between calls, so their
 * order does not matter.
 */
namespace Orvel.Client.Timeline;

/// <summary>
/// The classic easing curves in single precision, each mapping a progress <c>value</c> onto start..end. Only
/// <see cref="Linear"/> clamps its progress: the others take it as it comes, and the bounce, back and elastic
/// curves overshoot on the way.
/// </summary>
/// <remarks>Pure: safe from any thread.</remarks>
public static class EaseManager
{
    private const float HALF_PI = 1.5707964f;
    private const float PI = 3.1415927f;
    private const float TWO_PI = 6.2831855f;
    /// <summary>
    /// Sets how far the back curves swing past their ends: 1.70158 gives about a tenth of the span.
    /// </summary>
    private const float BACK = 1.70158f;
    private const float BACK_PLUS_ONE = 2.70158f;
    /// <summary>
    /// 1.70158 times 1.525. EaseInOutBack halves its curve, so the larger constant is needed to
    /// keep the swing near a tenth of the whole span.
    /// </summary>
    private const float BACK_IN_OUT = 2.5949094f;
    private const float BACK_IN_OUT_PLUS_ONE = 3.5949094f;
    private const float ELASTIC_PERIOD = 0.3f;
    /// <summary>
    /// A quarter of the period, which makes Wave(0) equal -1; EaseOutElastic then sets out from 1 -
    /// 1 = 0. Change it together with ELASTIC_PERIOD.
    /// </summary>
    private const float ELASTIC_SHIFT = 0.075f;

    /// <summary>The curve of <paramref name="type"/> at <paramref name="t"/>; <see cref="EaseType.Punch"/> and unknown values ease linearly.</summary>
    public static float Sample(float start, float end, float t, EaseType type) => type switch
    {
        EaseType.EaseInQuad => EaseInQuad(start, end, t),
        EaseType.EaseOutQuad => EaseOutQuad(start, end, t),
        EaseType.EaseInOutQuad => EaseInOutQuad(start, end, t),
        EaseType.EaseInCubic => EaseInCubic(start, end, t),
        EaseType.EaseOutCubic => EaseOutCubic(start, end, t),
        EaseType.EaseInOutCubic => EaseInOutCubic(start, end, t),
        EaseType.EaseInQuart => EaseInQuart(start, end, t),
        EaseType.EaseOutQuart => EaseOutQuart(start, end, t),
        EaseType.EaseInOutQuart => EaseInOutQuart(start, end, t),
        EaseType.EaseInQuint => EaseInQuint(start, end, t),
        EaseType.EaseOutQuint => EaseOutQuint(start, end, t),
        EaseType.EaseInOutQuint => EaseInOutQuint(start, end, t),
        EaseType.EaseInSine => EaseInSine(start, end, t),
        EaseType.EaseOutSine => EaseOutSine(start, end, t),
        EaseType.EaseInOutSine => EaseInOutSine(start, end, t),
        EaseType.EaseInExpo => EaseInExpo(start, end, t),
        EaseType.EaseOutExpo => EaseOutExpo(start, end, t),
        EaseType.EaseInOutExpo => EaseInOutExpo(start, end, t),
        EaseType.EaseInCirc => EaseInCirc(start, end, t),
        EaseType.EaseOutCirc => EaseOutCirc(start, end, t),
        EaseType.EaseInOutCirc => EaseInOutCirc(start, end, t),
        EaseType.EaseInBounce => EaseInBounce(start, end, t),
        EaseType.EaseOutBounce => EaseOutBounce(start, end, t),
        EaseType.EaseInOutBounce => EaseInOutBounce(start, end, t),
        EaseType.EaseInBack => EaseInBack(start, end, t),
        EaseType.EaseOutBack => EaseOutBack(start, end, t),
        EaseType.EaseInOutBack => EaseInOutBack(start, end, t),
        EaseType.EaseInElastic => EaseInElastic(start, end, t),
        EaseType.EaseOutElastic => EaseOutElastic(start, end, t),
        EaseType.EaseInOutElastic => EaseInOutElastic(start, end, t),
        _ => Linear(start, end, t),
    };

    /// <summary>The curve of <paramref name="type"/> from 0 to 1.</summary>
    public static float Sample(float t, EaseType type) => Sample(0f, 1f, t, type);

    public static float Linear(float start, float end, float value) => Lerp(start, end, Math.Clamp(value, 0f, 1f));

    public static float EaseInQuad(float start, float end, float value) => Lerp(start, end, value * value);

    /// <summary>
    /// Equals 1 - (1 - value)², so progress 0.5 gives 0.75.
    /// </summary>
    public static float EaseOutQuad(float start, float end, float value) => Lerp(start, end, -value * (value - 2f));

    public static float EaseInOutQuad(float start, float end, float value)
    {
        var w = value * 2f;
        // Both halves meet at 0.5 when w is 1. Progress 0.25 gives 0.5² / 2 = 0.125, and 0.75
        // gives 0.875, its mirror image.
        return Lerp(start, end, w < 1f ? w * w / 2f : -(((w - 1f) * (w - 3f)) - 1f) / 2f);
    }

    public static float EaseInCubic(float start, float end, float value) => Lerp(start, end, value * value * value);

    public static float EaseOutCubic(float start, float end, float value)
    {
        // Runs from -1 to 0, so the cube plus 1 climbs from 0 to 1: progress 0.5 gives -0.125 + 1
        // = 0.875.
        var u = value - 1f;
        return Lerp(start, end, (u * u * u) + 1f);
    }

    public static float EaseInOutCubic(float start, float end, float value)
    {
        var w = value * 2f;
        if (w < 1f)
        {
            return Lerp(start, end, w * w * w / 2f);
        }

        // The second half shifts w from 1..2 to -1..0; at the join u is -1 and the factor (-1 + 2)
        // / 2 = 0.5.
        var u = w - 2f;
        return Lerp(start, end, ((u * u * u) + 2f) / 2f);
    }

    public static float EaseInQuart(float start, float end, float value) => Lerp(start, end, value * value * value * value);

    public static float EaseOutQuart(float start, float end, float value)
    {
        var u = value - 1f;
        // An even power loses the sign of u, so it is subtracted from 1 here, where the cubic and
        // quintic curves add theirs.
        return Lerp(start, end, -((u * u * u * u) - 1f));
    }

    public static float EaseInOutQuart(float start, float end, float value)
    {
        var w = value * 2f;
        if (w < 1f)
        {
            return Lerp(start, end, w * w * w * w / 2f);
        }

        var u = w - 2f;
        return Lerp(start, end, -((u * u * u * u) - 2f) / 2f);
    }

    public static float EaseInQuint(float start, float end, float value) => Lerp(start, end, value * value * value * value * value);

    public static float EaseOutQuint(float start, float end, float value)
    {
        var u = value - 1f;
        return Lerp(start, end, (u * u * u * u * u) + 1f);
    }

    public static float EaseInOutQuint(float start, float end, float value)
    {
        var w = value * 2f;
        if (w < 1f)
        {
            return Lerp(start, end, w * w * w * w * w / 2f);
        }

        var u = w - 2f;
        return Lerp(start, end, ((u * u * u * u * u) + 2f) / 2f);
    }

    public static float EaseInSine(float start, float end, float value) => Lerp(start, end, 1f - MathF.Cos(value * HALF_PI));

    public static float EaseOutSine(float start, float end, float value) => Lerp(start, end, MathF.Sin(value * HALF_PI));

    public static float EaseInOutSine(float start, float end, float value) => Lerp(start, end, -(MathF.Cos(PI * value) - 1f) / 2f);

    /// <summary>
    /// The power of two never reaches 0: at progress 0 the factor is 2^-10, about 0.001 of the
    /// span, while at 1 it is exactly 1.
    /// </summary>
    public static float EaseInExpo(float start, float end, float value) => Lerp(start, end, Pow2(10f * (value - 1f)));

    public static float EaseOutExpo(float start, float end, float value) => Lerp(start, end, 1f - Pow2(-10f * value));

    public static float EaseInOutExpo(float start, float end, float value)
    {
        // Zero at the midpoint, where both branches give 0.5. The ends stay about 0.0005 of the
        // span short of 0 and 1.
        var u = (value * 2f) - 1f;
        return Lerp(start, end, value * 2f < 1f ? Pow2(10f * u) / 2f : (2f - Pow2(-10f * u)) / 2f);
    }

    /// <summary>
    /// Progress must stay within -1..1; beyond that the root's argument is negative and the result
    /// is NaN.
    /// </summary>
    public static float EaseInCirc(float start, float end, float value) => Lerp(start, end, -(MathF.Sqrt(1f - (value * value)) - 1f));

    public static float EaseOutCirc(float start, float end, float value)
    {
        var u = value - 1f;
        return Lerp(start, end, MathF.Sqrt(1f - (u * u)));
    }

    /// <summary>
    /// The doubled progress gives real results only from -0.5 to 1.5; outside that a root turns
    /// NaN.
    /// </summary>
    public static float EaseInOutCirc(float start, float end, float value)
    {
        var w = value * 2f;
        if (w < 1f)
        {
            return Lerp(start, end, -(MathF.Sqrt(1f - (w * w)) - 1f) / 2f);
        }

        var u = w - 2f;
        return Lerp(start, end, (MathF.Sqrt(1f - (u * u)) + 1f) / 2f);
    }

    /// <summary>
    /// Plays Bounce backwards and upside down, so the small hops come first: progress 0.5 gives 1 -
    /// 0.765625 = 0.234375.
    /// </summary>
    public static float EaseInBounce(float start, float end, float value) => Lerp(start, end, 1f - Bounce(1f - value));

    public static float EaseOutBounce(float start, float end, float value) => Lerp(start, end, Bounce(value));

    public static float EaseInOutBounce(float start, float end, float value) =>
        Lerp(start, end, value < 0.5f ? (1f - Bounce(1f - (value * 2f))) / 2f : (Bounce((value * 2f) - 1f) / 2f) + 0.5f);

    /// <summary>
    /// The bracket is negative until progress reaches about 0.63, so the value first dips behind
    /// start, by up to a tenth of the span near 0.42.
    /// </summary>
    public static float EaseInBack(float start, float end, float value) => Lerp(start, end, value * value * ((BACK_PLUS_ONE * value) - BACK));

    public static float EaseOutBack(float start, float end, float value)
    {
        var u = value - 1f;
        // Mirrors EaseInBack: progress 0.5 gives about 1.088, already past end, before settling
        // back to 1.
        return Lerp(start, end, (u * u * ((BACK_PLUS_ONE * u) + BACK)) + 1f);
    }

    public static float EaseInOutBack(float start, float end, float value)
    {
        var w = value * 2f;
        if (w < 1f)
        {
            return Lerp(start, end, w * w * ((BACK_IN_OUT_PLUS_ONE * w) - BACK_IN_OUT) / 2f);
        }

        var u = w - 2f;
        return Lerp(start, end, ((u * u * ((BACK_IN_OUT_PLUS_ONE * u) + BACK_IN_OUT)) + 2f) / 2f);
    }

    public static float EaseInElastic(float start, float end, float value)
    {
        // Without this exact test the formula would give about -0.0005 at 0 instead of start.
        if (value == 0f)
        {
            return start;
        }

        if (value == 1f)
        {
            return Lerp(start, end, 1f);
        }

        var u = value - 1f;
        return Lerp(start, end, -(Pow2(10f * u) * Wave(u)));
    }

    public static float EaseOutElastic(float start, float end, float value)
    {
        if (value == 0f)
        {
            return start;
        }

        // The wave has not died out at 1: the formula would give about 1.0005, so the end is
        // pinned here.
        if (value == 1f)
        {
            return Lerp(start, end, 1f);
        }

        return Lerp(start, end, (Pow2(-10f * value) * Wave(value)) + 1f);
    }

    public static float EaseInOutElastic(float start, float end, float value)
    {
        if (value == 0f)
        {
            return start;
        }

        var w = value * 2f;
        // Doubling a float is exact here, so this matches progress 1 and nothing else.
        if (w == 2f)
        {
            return Lerp(start, end, 1f);
        }

        // Zero at the midpoint, where Wave(0) is -1 and both branches give 0.5.
        var u = w - 1f;
        return Lerp(start, end, w < 1f ? -(Pow2(10f * u) * Wave(u)) / 2f : (Pow2(-10f * u) * Wave(u) / 2f) + 1f);
    }

    /// <summary>A wave that decays from <paramref name="amplitude"/>, 0 at exactly 0 and 1.</summary>
    public static float punch(float amplitude, float value)
    {
        // The sine is not 0 at 1, since 1 / 0.3 is no whole number of half turns; the test makes
        // the wave end at rest.
        if (value == 0f || value == 1f)
        {
            return 0f;
        }

        // An offset around 0, not a place between two ends. It changes sign every 0.15 of
        // progress; at 0.075 it is about 0.59 of the amplitude.
        return amplitude * Pow2(-10f * value) * MathF.Sin(value * TWO_PI / ELASTIC_PERIOD);
    }

    /// <summary>
    /// Does not clamp g, which is what lets the back and elastic curves pass start and end.
    /// </summary>
    private static float Lerp(float start, float end, float g) => start + ((end - start) * g);

    private static float Pow2(float x) => MathF.Pow(2f, x);

    /// <summary>The elastic curves' oscillation at <paramref name="x"/>.</summary>
    private static float Wave(float x) => MathF.Sin((x - ELASTIC_SHIFT) * TWO_PI / ELASTIC_PERIOD);

    /// <summary>The bounce shape B(x); its third comparison is made in double, as the curves were tuned.</summary>
    private static float Bounce(float x)
    {
        // The limits are 4/11, 8/11 and 10/11. Each parabola reaches 1 at its limits, so
        // neighbouring pieces join without a jump: 7.5625 * (4/11)² = 1.
        if (x < 0.36363637f)
        {
            return 7.5625f * x * x;
        }

        if (x < 0.72727275f)
        {
            // Centred on 6/11, midway between the limits, where the hop falls back to its low of
            // 0.75.
            var a = x - 0.54545456f;
            return (7.5625f * a * a) + 0.75f;
        }

        if (x < 0.9090909090909091)
        {
            var b = x - 0.8181818f;
            return (7.5625f * b * b) + 0.9375f;
        }

        // The last hop is centred on 10.5/11 and dips only to 0.984375, returning to 1 at progress
        // 1.
        var c = x - 0.95454544f;
        return (7.5625f * c * c) + 0.984375f;
    }
}
