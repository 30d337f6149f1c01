namespace Orvel.Engine.Novel.Graphics;

/// <summary>
/// The time of one fade: runs on game time, or on unscaled time when <see cref="Unscaled"/> is set, and gives a
/// curve value between two numbers at its current time.
/// </summary>
public sealed class AdvFadeTimer(float duration, AdvEaseType ease = AdvEaseType.Linear)
{
    public float Duration { get; private set; } = Math.Max(0, duration);

    public AdvEaseType Ease { get; } = ease;

    public float Elapsed { get; private set; }

    public bool Unscaled { get; set; }

    public bool IsDone => Elapsed >= Duration;

    /// <summary>Progress from 0 to 1 (1 for a zero-length fade), eased.</summary>
    public float Time01 => AdvEasing.Evaluate(Ease, Duration <= 0 ? 1f : Math.Clamp(Elapsed / Duration, 0f, 1f));

    /// <summary>The curve's value from <paramref name="from"/> to <paramref name="to"/> at the current time.</summary>
    public float GetCurve(float from, float to) => from + ((to - from) * Time01);

    public void SkipToEnd() => Elapsed = Duration;

    /// <summary>Starts again with a new length.</summary>
    public void Restart(float duration)
    {
        Duration = Math.Max(0, duration);
        Elapsed = 0;
    }

    /// <summary>Advances by the frame's time (scaled or unscaled, as the timer is set).</summary>
    public void Advance(GameEngine engine) => Elapsed = Math.Min(Duration, Elapsed + (Unscaled ? engine.Time.UnscaledDeltaTime : engine.Time.DeltaTime));
}
