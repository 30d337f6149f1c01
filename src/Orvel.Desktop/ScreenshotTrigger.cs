using Orvel.Engine;
using Orvel.Engine.Core;
using Orvel.Engine.Tween;

namespace Orvel.Desktop;

/// <summary>
/// Decides when a screenshot asked for by a log line is due: once a line containing the text has been logged and
/// the picture has settled, that is no engine tween that ends has played for <see cref="SETTLE_FRAMES"/> frames in a
/// row, so slide-ins and fades started with what the line announces are finished.
/// </summary>
/// <remarks>
/// Lines logged on any thread count; the frame counting runs on the main thread at the layout step, after the
/// frame's tweens have advanced. Tweens that repeat for ever never settle, so they are not waited for; a picture that
/// does not settle within <see cref="MAX_SETTLE_FRAMES"/> frames (game time stopped mid-tween) is taken as it is.
/// </remarks>
internal sealed class ScreenshotTrigger : IFrameSystem, IDisposable
{
    /// <summary>Quiet frames in a row before the picture counts as settled: the frame of the line and two more, so a tween a reaction starts a frame later is seen.</summary>
    public const int SETTLE_FRAMES = 3;

    public const int MAX_SETTLE_FRAMES = 600;

    private readonly GameEngine _engine;
    private readonly TweenSystem? _tweens;
    private volatile bool _seen;
    private int _settleFrames;
    private int _quietFrames;

    private ScreenshotTrigger(GameEngine engine, string text)
    {
        _engine = engine;
        _tweens = engine.Modules.TryGet<TweenSystem>(out var tweens) ? tweens : null;
        Text = text;
        engine.Log.MessageLogged += OnLogged;
    }

    public FrameStep Step => FrameStep.Layout;

    /// <summary>What a log line must contain.</summary>
    public string Text { get; }

    /// <summary>Whether a line containing <see cref="Text"/> has been logged.</summary>
    public bool Seen => _seen;

    /// <summary>True from the frame the screenshot should be taken at on.</summary>
    public bool Due { get; private set; }

    /// <summary>Watches the engine's log for <paramref name="text"/> and counts frames from the frame system it registers.</summary>
    public static ScreenshotTrigger Install(GameEngine engine, string text)
    {
        ArgumentException.ThrowIfNullOrEmpty(text);
        var trigger = new ScreenshotTrigger(engine, text);
        engine.AddSystem(trigger);
        return trigger;
    }

    public void Run(GameEngine engine)
    {
        if (Due || !_seen)
        {
            return;
        }

        _settleFrames++;
        _quietFrames = TweensPlaying() ? 0 : _quietFrames + 1;
        if (_quietFrames >= SETTLE_FRAMES)
        {
            Due = true;
        }
        else if (_settleFrames >= MAX_SETTLE_FRAMES)
        {
            Due = true;
            engine.Log.Warning($"the picture did not settle within {MAX_SETTLE_FRAMES} frames of \"{Text}\": the screenshot is taken with tweens still playing");
        }
    }

    public void Dispose()
    {
        _engine.Log.MessageLogged -= OnLogged;
        _engine.RemoveSystem(this);
    }

    private bool TweensPlaying()
    {
        if (_tweens is null)
        {
            return false;
        }

        // By index: the list is read every frame until the screenshot, and an enumerator through the interface allocates.
        var tweens = _tweens.Tweens;
        for (var i = 0; i < tweens.Count; i++)
        {
            if (tweens[i] is { IsPlaying: true, Loops: > 0 })
            {
                return true;
            }
        }

        return false;
    }

    private void OnLogged(LogEntry entry)
    {
        if (!_seen && entry.Text.Contains(Text, StringComparison.Ordinal))
        {
            _seen = true;
        }
    }
}
