using System.Diagnostics;

namespace Orvel.Engine.Core;

/// <summary>
/// Holds frames to the engine's target frame rate: after a frame, waits out what is left of its share of a second.
/// The one place frames are paced; the window does not pace on its own.
/// </summary>
public sealed class FramePacer
{
    /// <summary>Shorter waits are skipped: a sleep that short costs more in wake-up delay than it saves.</summary>
    public const double MIN_WAIT_SECONDS = 0.001;

    private readonly Func<double> _now;
    private readonly Action<TimeSpan> _wait;

    /// <summary>Paces on a stopwatch, waiting by sleeping.</summary>
    public FramePacer()
        : this(Stopwatch.StartNew())
    {
    }

    /// <param name="now">Seconds on a steady clock.</param>
    /// <param name="wait">Blocks for a span of time.</param>
    public FramePacer(Func<double> now, Action<TimeSpan> wait)
    {
        _now = now;
        _wait = wait;
    }

    private FramePacer(Stopwatch clock)
        : this(() => clock.Elapsed.TotalSeconds, Thread.Sleep)
    {
    }

    /// <summary>Seconds on the pacer's clock.</summary>
    public double Now => _now();

    /// <summary>Waits until a frame that began at <paramref name="frameStart"/> has lasted one frame at the rate.</summary>
    /// <returns>The time waited; zero when the rate is unlimited (0 or less) or the frame already took its share.</returns>
    public TimeSpan Pace(double frameStart, int targetFrameRate)
    {
        if (targetFrameRate <= 0)
        {
            return TimeSpan.Zero;
        }

        var remaining = frameStart + (1.0 / targetFrameRate) - _now();
        if (remaining < MIN_WAIT_SECONDS)
        {
            return TimeSpan.Zero;
        }

        var wait = TimeSpan.FromSeconds(remaining);
        _wait(wait);
        return wait;
    }
}
