using System.Numerics;

namespace Orvel.Engine.Gestures;

/// <summary>
/// What a list of fingers did since the last frame: where their centre is and was, how far they turned about it
/// and how far they spread from it. Screen positions are pixels, y up.
/// </summary>
/// <remarks>Pure functions of the fingers' positions; none allocates.</remarks>
public static class Gesture
{
    /// <summary>The mean of the fingers' screen positions; zero for no fingers.</summary>
    public static Vector2 ScreenCentre(IReadOnlyList<Finger> fingers) => Mean(fingers, last: false);

    /// <summary>The mean of the fingers' positions last frame; zero for no fingers.</summary>
    public static Vector2 LastScreenCentre(IReadOnlyList<Finger> fingers) => Mean(fingers, last: true);

    /// <summary>
    /// How far the fingers turned about their centre, in degrees, counter-clockwise on screen positive: for each
    /// finger its angle last frame about the last centre minus its angle now about the centre now, angles measured
    /// clockwise from screen-up and the difference wrapped into (−180, 180]; the mean of those.
    /// </summary>
    /// <returns>0 for no fingers; one finger sits on its own centre and gives 0 too.</returns>
    public static float TwistDegrees(IReadOnlyList<Finger> fingers)
    {
        ArgumentNullException.ThrowIfNull(fingers);
        if (fingers.Count == 0)
        {
            return 0;
        }

        var centre = ScreenCentre(fingers);
        var lastCentre = LastScreenCentre(fingers);
        var sum = 0f;
        for (var i = 0; i < fingers.Count; i++)
        {
            sum += WrapDegrees(ClockwiseFromUp(fingers[i].LastScreenPosition - lastCentre) - ClockwiseFromUp(fingers[i].ScreenPosition - centre));
        }

        return sum / fingers.Count;
    }

    /// <summary>
    /// The fingers' mean distance from their centre last frame over their mean distance from it now: below 1 when
    /// they spread apart, above 1 when they close.
    /// </summary>
    /// <returns>1 when the mean distance now is 0 (fewer than two fingers, or all on one point).</returns>
    public static float PinchRatio(IReadOnlyList<Finger> fingers)
    {
        ArgumentNullException.ThrowIfNull(fingers);
        var centre = ScreenCentre(fingers);
        var lastCentre = LastScreenCentre(fingers);
        var now = 0f;
        var last = 0f;
        for (var i = 0; i < fingers.Count; i++)
        {
            now += Vector2.Distance(fingers[i].ScreenPosition, centre);
            last += Vector2.Distance(fingers[i].LastScreenPosition, lastCentre);
        }

        // Both sums share the finger count, so their ratio is the ratio of the means.
        return now == 0 ? 1 : last / now;
    }

    /// <summary>The share of a remaining distance that smoothing at <paramref name="speed"/> covers in <paramref name="seconds"/>: 1 − e^(−speed·seconds), or 1 (no smoothing) for a negative speed.</summary>
    public static float DampenFactor(float speed, float seconds) => speed < 0 ? 1 : 1 - MathF.Exp(-speed * seconds);

    /// <summary>An angle in degrees wrapped into (−180, 180].</summary>
    public static float WrapDegrees(float degrees)
    {
        var wrapped = degrees % 360f;
        if (wrapped > 180f)
        {
            wrapped -= 360f;
        }
        else if (wrapped <= -180f)
        {
            wrapped += 360f;
        }

        return wrapped;
    }

    /// <summary>The direction of an offset in degrees clockwise from screen-up (y up, x right): right is 90.</summary>
    private static float ClockwiseFromUp(Vector2 offset) => MathF.Atan2(offset.X, offset.Y) * (180f / MathF.PI);

    private static Vector2 Mean(IReadOnlyList<Finger> fingers, bool last)
    {
        ArgumentNullException.ThrowIfNull(fingers);
        if (fingers.Count == 0)
        {
            return Vector2.Zero;
        }

        var sum = Vector2.Zero;
        for (var i = 0; i < fingers.Count; i++)
        {
            sum += last ? fingers[i].LastScreenPosition : fingers[i].ScreenPosition;
        }

        return sum / fingers.Count;
    }
}
