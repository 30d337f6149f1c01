/*
 * Pins the easing curves of `EaseManager` to known numbers, to their end points and to each other.
 * A table holds single values that are compared within a small tolerance, and one test demands
 * exact floats. Two sweeps then sample the curves by `EaseType` from 0 to 1. They gather failures
 * in a list and assert at the end that it is empty, so one run reports all the curves that are
 * off.
 */
using Orvel.Client.Timeline;

namespace Orvel.Client.Tests.Timeline;

public sealed class EaseManagerTests
{
    /// <summary>
    /// The curves are called while this table is built, so the theory gets finished numbers, and an
    /// exception in a curve fails the table rather than one row. The expected values follow from
    /// the formulas: in quad at 1.2 is 10 · 1.2² = 14.4, and in-out cubic from -4 to 4 at 0.75 is
    /// -4 + 8 · (1 - 0.5³ / 2) = 3.5.
    /// </summary>
    public static TheoryData<string, float, float> KnownValues => new()
    {
        { "in-out quad at its middle", EaseManager.Sample(0, 10, 0.5f, EaseType.EaseInOutQuad), 5f },
        { "in quad at its middle", EaseManager.Sample(0, 10, 0.5f, EaseType.EaseInQuad), 2.5f },
        { "linear clamps past the end", EaseManager.Sample(0, 10, 1.2f, EaseType.Linear), 10f },
        { "in quad does not clamp", EaseManager.Sample(0, 10, 1.2f, EaseType.EaseInQuad), 14.4f },
        { "punch samples as linear, clamped below", EaseManager.Sample(0, 1, -0.5f, EaseType.Punch), 0f },
        { "punch samples as linear inside", EaseManager.Sample(0, 1, 0.3f, EaseType.Punch), 0.3f },
        { "punch samples as linear, clamped above", EaseManager.Sample(0, 1, 1.7f, EaseType.Punch), 1f },
        { "an unknown type samples as linear", EaseManager.Sample(2, 4, 0.25f, (EaseType)99), 2.5f },
        { "the one-argument sample runs 0 to 1", EaseManager.Sample(0.5f, EaseType.EaseInQuad), 0.25f },
        { "out bounce ends on its last arc", EaseManager.EaseOutBounce(0, 1, 1), 1f },
        { "out back passes 1 before the end", EaseManager.EaseOutBack(0, 1, 0.5f), 1.0877f },
        { "out elastic is 1 where its wave crosses 0", EaseManager.EaseOutElastic(0, 1, 0.075f), 1f },
        { "in back undershoots", EaseManager.EaseInBack(0, 1, 0.5f), -0.0876975f },
        { "out bounce's second arc", EaseManager.EaseOutBounce(0, 1, 0.5f), 0.765625f },
        { "in-out elastic at its end", EaseManager.EaseInOutElastic(0, 1, 1), 1f },
        { "a curve runs from start to end, not from 0", EaseManager.EaseInOutCubic(-4, 4, 0.75f), 3.5f },
        { "punch is 0 at 0", EaseManager.punch(3, 0), 0f },
        { "punch is 0 at 1", EaseManager.punch(3, 1), 0f },
        { "punch peaks where its wave does", EaseManager.punch(2, 0.075f), 2f * MathF.Pow(2, -0.75f) },
    };

    [Theory]
    [MemberData(nameof(KnownValues))]
    public void Curves_give_their_known_values(string why, float actual, float expected) =>
        Assert.True(Math.Abs(actual - expected) < 1e-4f, $"{why}: {actual} instead of {expected}");

    [Fact]
    public void The_exact_values_are_exact_in_single_precision()
    {
        Assert.Equal(1f, EaseManager.EaseOutElastic(0, 1, 0.075f));
        // The last arc is 7.5625 · t² + 0.984375, with t counted from 0.95454544 (2.625 / 2.75).
        // The expected side repeats that float arithmetic instead of stating 1, since the rounded
        // constant can leave the sum a hair off.
        Assert.Equal((7.5625f * (1f - 0.95454544f) * (1f - 0.95454544f)) + 0.984375f, EaseManager.EaseOutBounce(0, 1, 1));
        Assert.Equal(0f, EaseManager.EaseInElastic(0, 1, 0));
        Assert.Equal(1f, EaseManager.EaseInElastic(0, 1, 1));
    }

    /// <summary>Every curve starts at 0 and ends at 1 (the exponential ones within 2^-10), and every in-out curve is at ½ in its middle.</summary>
    [Fact]
    public void Every_curve_runs_from_0_to_1_and_the_in_out_curves_pass_the_middle_at_half_time()
    {
        var wrong = new List<string>();
        // Walks the enum itself, so a new type is checked without touching this test. `Punch`
        // passes because it samples as linear.
        foreach (var type in Enum.GetValues<EaseType>())
        {
            var first = EaseManager.Sample(0, 1, 0, type);
            var last = EaseManager.Sample(0, 1, 1, type);
            // 2^-10 is about 0.00098, just inside this limit.
            if (Math.Abs(first) > 1e-3f || Math.Abs(last - 1) > 1e-3f)
            {
                wrong.Add($"{type}: {first} .. {last}");
            }

            // The in-out curves are found by name prefix, so one named differently would miss the
            // middle check.
            if (type.ToString().StartsWith("EaseInOut", StringComparison.Ordinal) && Math.Abs(EaseManager.Sample(0, 1, 0.5f, type) - 0.5f) > 1e-6f)
            {
                wrong.Add($"{type} at 0.5: {EaseManager.Sample(0, 1, 0.5f, type)}");
            }
        }

        Assert.Empty(wrong);
    }

    /// <summary>
    /// A mirrored pair satisfies in(v) = 1 - out(1 - v). For quad at 0.3, in gives 0.09 and out at
    /// 0.7 gives 0.91, which mirrors back to 0.09.
    /// </summary>
    [Fact]
    public void In_and_out_curves_mirror_each_other()
    {
        (EaseType In, EaseType Out)[] pairs =
        [
            (EaseType.EaseInQuad, EaseType.EaseOutQuad), (EaseType.EaseInCubic, EaseType.EaseOutCubic),
            (EaseType.EaseInQuart, EaseType.EaseOutQuart), (EaseType.EaseInQuint, EaseType.EaseOutQuint),
            (EaseType.EaseInSine, EaseType.EaseOutSine), (EaseType.EaseInExpo, EaseType.EaseOutExpo),
            (EaseType.EaseInCirc, EaseType.EaseOutCirc), (EaseType.EaseInBounce, EaseType.EaseOutBounce),
            (EaseType.EaseInBack, EaseType.EaseOutBack), (EaseType.EaseInElastic, EaseType.EaseOutElastic),
        ];
        var wrong = new List<string>();
        foreach (var (@in, @out) in pairs)
        {
            foreach (var v in new[] { 0.1f, 0.3f, 0.6f, 0.85f })
            {
                var a = EaseManager.Sample(0, 1, v, @in);
                var b = 1 - EaseManager.Sample(0, 1, 1 - v, @out);
                if (Math.Abs(a - b) > 1e-5f)
                {
                    wrong.Add($"{@in} at {v}: {a}, mirrored {@out}: {b}");
                }
            }
        }

        Assert.Empty(wrong);
    }
}
