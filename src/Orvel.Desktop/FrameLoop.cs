using System.Diagnostics;
using Orvel.Engine;

namespace Orvel.Desktop;

/// <summary>
/// Runs frames at the engine's target frame rate until the game quits or a frame limit is reached, and, when asked,
/// as soon as the game has failed to start.
/// </summary>
internal sealed class FrameLoop(GameEngine engine, long? frameLimit, bool stopOnFailure)
{
    /// <summary>Set from another thread (Ctrl+C) to stop after the current frame.</summary>
    public volatile bool StopRequested;

    public void Run()
    {
        var clock = Stopwatch.StartNew();
        var last = clock.Elapsed.TotalSeconds;
        while (!StopRequested && !engine.Application.QuitRequested && (frameLimit is null || engine.Time.FrameCount < frameLimit)
            && !(stopOnFailure && engine.Application.FailureReason is not null))
        {
            var now = clock.Elapsed.TotalSeconds;
            engine.RunFrame((float)Math.Min(now - last, 0.25));
            last = now;
            Pace(clock, now);
        }
    }

    private void Pace(Stopwatch clock, double frameStart)
    {
        var rate = engine.Time.TargetFrameRate;
        if (rate <= 0)
        {
            return;
        }

        var wait = frameStart + (1.0 / rate) - clock.Elapsed.TotalSeconds;
        if (wait > 0.001)
        {
            Thread.Sleep(TimeSpan.FromSeconds(wait));
        }
    }
}
