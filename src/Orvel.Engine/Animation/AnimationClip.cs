using Orvel.Engine.Scene;

namespace Orvel.Engine.Animation;

/// <summary>A named animation: curves over <see cref="Length"/> seconds and what happens past the end.</summary>
/// <remarks>Clips are immutable once read, so one clip is shared by every animator that plays it.</remarks>
public sealed class AnimationClip
{
    private readonly AnimationCurve[] _curves;

    /// <exception cref="ArgumentException">The name is empty or the length is negative or not a number.</exception>
    public AnimationClip(string name, float length, AnimationWrapMode wrapMode, IEnumerable<AnimationCurve> curves)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(curves);
        if (!(length >= 0) || float.IsInfinity(length))
        {
            throw new ArgumentException($"a clip's length is zero or more seconds, not {length}", nameof(length));
        }

        Name = name;
        Length = length;
        WrapMode = wrapMode;
        _curves = [.. curves];
    }

    public string Name { get; }

    /// <summary>Seconds.</summary>
    public float Length { get; }

    public AnimationWrapMode WrapMode { get; }

    public IReadOnlyList<AnimationCurve> Curves => _curves;

    /// <summary>
    /// The time inside the clip that <paramref name="time"/> seconds of playing reach: clamped to [0, length] for
    /// once and clamp-forever, repeated for loop, mirrored every other pass for ping-pong.
    /// </summary>
    public float LocalTime(float time)
    {
        if (Length <= 0 || float.IsNaN(time))
        {
            return 0;
        }

        switch (WrapMode)
        {
            case AnimationWrapMode.Loop:
                var looped = time % Length;
                return looped < 0 ? looped + Length : looped;
            case AnimationWrapMode.PingPong:
                var doubled = time % (2 * Length);
                doubled = doubled < 0 ? doubled + (2 * Length) : doubled;
                return doubled <= Length ? doubled : (2 * Length) - doubled;
            default:
                return Math.Clamp(time, 0, Length);
        }
    }

    /// <summary>
    /// Poses <paramref name="root"/> and its children as the clip has them at <paramref name="time"/> seconds (after
    /// the wrap mode). Nothing of earlier samples is kept, so a timeline may scrub backwards; curves whose path leads
    /// nowhere are logged and skipped.
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException">The time is not a finite number.</exception>
    public void Sample(SceneObject root, float time)
    {
        ArgumentNullException.ThrowIfNull(root);
        RequireFinite(time);
        var local = LocalTime(time);
        foreach (var curve in _curves)
        {
            new CurveTarget(curve, new AnimatedNode(curve.Path), Name).Write(root, curve.Evaluate(local), pass: 0, Name);
        }
    }

    public override string ToString() => $"{Name} ({Length} s, {WrapMode})";

    /// <summary>A pose at a time that is not a number would write non-numbers into every node it touches.</summary>
    internal static void RequireFinite(float time)
    {
        if (!float.IsFinite(time))
        {
            throw new ArgumentOutOfRangeException(nameof(time), time, "a clip is sampled at a finite time");
        }
    }
}
