using Orvel.Engine;
using Orvel.Engine.Core;
using Orvel.Engine.Tween;

namespace Orvel.Desktop;

/// <summary>
/// Decides when screenshots asked for by log lines are due: each once a line containing its text has been logged
/// and the picture has settled, that is no engine tween that ends has played for <see cref="SETTLE_FRAMES"/> frames
/// in a row, so slide-ins and fades started with what the line announces are finished.
/// </summary>
/// <remarks>
/// The texts are looked for in order: the second in a line logged after the one that had the first, and so on, so
/// one text may be given twice for a screen shown twice. Lines logged on any thread count; the frame counting runs
/// on the main thread at the layout step, after the frame's tweens have advanced, for one picture at a time. Tweens
/// that repeat for ever never settle, so they are not waited for; a picture that does not settle within
/// <see cref="MAX_SETTLE_FRAMES"/> frames (game time stopped mid-tween) is taken as it is.
/// </remarks>
internal sealed class ScreenshotTrigger : IFrameSystem, IDisposable
{
    /// <summary>Quiet frames in a row before the picture counts as settled: the frame of the line and two more, so a tween a reaction starts a frame later is seen.</summary>
    public const int SETTLE_FRAMES = 3;

    public const int MAX_SETTLE_FRAMES = 600;

    private readonly GameEngine _engine;
    private readonly TweenSystem? _tweens;
    private readonly object _lock = new();
    private int _seen;
    private int _settleFrames;
    private int _quietFrames;

    private ScreenshotTrigger(GameEngine engine, IReadOnlyList<string> texts)
    {
        _engine = engine;
        _tweens = engine.Modules.TryGet<TweenSystem>(out var tweens) ? tweens : null;
        Texts = texts;
        engine.Log.MessageLogged += OnLogged;
    }

    public FrameStep Step => FrameStep.Layout;

    /// <summary>What the log lines must contain, one text a picture, in order.</summary>
    public IReadOnlyList<string> Texts { get; }

    /// <summary>How many of <see cref="Texts"/> have been seen in the log so far.</summary>
    public int SeenCount => Volatile.Read(ref _seen);

    /// <summary>How many pictures are due: picture i may be taken once this is above i.</summary>
    public int DueCount { get; private set; }

    /// <summary>Whether picture <paramref name="index"/> (from 0) is due.</summary>
    public bool IsDue(int index) => index < DueCount;

    /// <summary>Watches the engine's log for <paramref name="texts"/> and counts frames from the frame system it registers.</summary>
    public static ScreenshotTrigger Install(GameEngine engine, IReadOnlyList<string> texts)
    {
        ArgumentOutOfRangeException.ThrowIfZero(texts.Count);
        foreach (var text in texts)
        {
            ArgumentException.ThrowIfNullOrEmpty(text);
        }

        var trigger = new ScreenshotTrigger(engine, texts);
        engine.AddSystem(trigger);
        return trigger;
    }

    public void Run(GameEngine engine)
    {
        if (DueCount >= SeenCount)
        {
            return;
        }

        _settleFrames++;
        _quietFrames = TweensPlaying() ? 0 : _quietFrames + 1;
        if (_quietFrames < SETTLE_FRAMES && _settleFrames < MAX_SETTLE_FRAMES)
        {
            return;
        }

        if (_quietFrames < SETTLE_FRAMES)
        {
            engine.Log.Warning($"picture {DueCount + 1} did not settle within {MAX_SETTLE_FRAMES} frames of its log line: the screenshot is taken with tweens still playing");
        }

        DueCount++;
        (_settleFrames, _quietFrames) = (0, 0);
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
        lock (_lock)
        {
            if (_seen < Texts.Count && entry.Text.Contains(Texts[_seen], StringComparison.Ordinal))
            {
                Volatile.Write(ref _seen, _seen + 1);
            }
        }
    }
}
