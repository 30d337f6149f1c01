using Orvel.Engine;
using Orvel.Engine.Core;

namespace Orvel.Desktop;

/// <summary>
/// Runs frames at the engine's target frame rate until the game quits or a frame limit is reached, and, when asked,
/// as soon as the game has failed to start.
/// </summary>
internal sealed class FrameLoop(GameEngine engine, long? frameLimit, bool stopOnFailure)
{
    /// <summary>A frame never advances time by more than this, so a stall (a debugger, a slow disk) is not one huge step.</summary>
    private const double MAX_FRAME_SECONDS = 0.25;

    /// <summary>Set from another thread (Ctrl+C) to stop after the current frame.</summary>
    public volatile bool StopRequested;

    public void Run()
    {
        var pacer = new FramePacer();
        var last = pacer.Now;
        while (!StopRequested && !engine.Application.QuitRequested && (frameLimit is null || engine.Time.FrameCount < frameLimit)
            && !(stopOnFailure && engine.Application.FailureReason is not null))
        {
            var now = pacer.Now;
            engine.RunFrame((float)Math.Min(now - last, MAX_FRAME_SECONDS));
            last = now;
            pacer.Pace(now, engine.Time.TargetFrameRate);
        }
    }
}
