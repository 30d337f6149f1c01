using System.Diagnostics;

namespace Orvel.Engine.Core;

/// <summary>The engine's clocks: frame time, scaled game time, real time since start and frame count.</summary>
/// <remarks>The frame loop advances it once per frame; tests drive it with chosen frame times.</remarks>
public sealed class Clock
{
    private readonly Func<double> _realTime;
    private float _timeScale = 1f;

    public Clock()
        : this(StopwatchSeconds())
    {
    }

    /// <param name="realTime">Seconds of real time since start; tests pass a manual source.</param>
    public Clock(Func<double> realTime) => _realTime = realTime;

    /// <summary>Scaled seconds the current frame advanced the game by.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Real seconds the current frame took.</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Scaled game time at the start of this frame.</summary>
    public double GameTime { get; private set; }

    /// <summary>Unscaled time at the start of this frame (frame times added up).</summary>
    public double UnscaledTime { get; private set; }

    public double RealTimeSinceStart => _realTime();

    public long FrameCount { get; private set; }

    /// <summary>How fast game time runs: 0 stops it, 1 is real speed.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set
        {
            if (value < 0 || float.IsNaN(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "time scale must be zero or more");
            }

            _timeScale = value;
        }
    }

    /// <summary>Frames per second the loop aims for; zero or less runs as fast as it can.</summary>
    public int TargetFrameRate { get; set; } = 60;

    internal void Advance(float unscaledDelta)
    {
        if (unscaledDelta < 0 || float.IsNaN(unscaledDelta))
        {
            unscaledDelta = 0;
        }

        UnscaledDeltaTime = unscaledDelta;
        DeltaTime = unscaledDelta * _timeScale;
        GameTime += DeltaTime;
        UnscaledTime += unscaledDelta;
        FrameCount++;
    }

    private static Func<double> StopwatchSeconds()
    {
        var watch = Stopwatch.StartNew();
        return () => watch.Elapsed.TotalSeconds;
    }
}
