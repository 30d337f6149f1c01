using System.Numerics;

namespace Orvel.Engine.Core.Input;

/// <summary>Plays scripted input events into the device state, as if a person did them, on the unscaled clock.</summary>
/// <remarks>
/// A script's "after" and "once" lines split it into sections: section 0 starts with the run; an "after" section
/// once a log line containing its text has been written (on any thread) after the line that started the section
/// before it; a "once" section as soon as the section before it has started and a line containing its text has been
/// written at any time since the run began (for what may come before or after the steps the script waits for).
/// One log line starts at most one section, so two waits for the same text need two lines. Events play in file
/// order, each at its section's start plus its time.
/// </remarks>
public sealed class ScriptedInput : IFrameSystem
{
    private readonly List<ScriptedInputEvent> _events;
    private readonly List<ScriptedInputEvent> _waits;
    private readonly bool[] _everSeen;
    private readonly List<double> _sectionStarts = [0];
    private readonly List<Action<GameEngine>> _nextFrame = [];
    private readonly List<ScriptedInputEvent> _drags = [];
    private readonly Log? _log;
    private int _next;
    private int _seen;

    /// <param name="log">The log whose lines the script's "after" lines wait for; needed only when it has some.</param>
    public ScriptedInput(IEnumerable<ScriptedInputEvent> events, Log? log = null)
    {
        _events = [.. events];
        _waits = [.. _events.Where(static e => e.Kind is ScriptedInputKind.After or ScriptedInputKind.Once).OrderBy(static e => e.Section)];
        _everSeen = new bool[_waits.Count];
        if (_waits.Count > 0)
        {
            _log = log ?? throw new ArgumentException("a script that waits for log lines needs the log", nameof(log));
            _log.MessageLogged += OnLogged;
        }
    }

    public FrameStep Step => FrameStep.Input;

    /// <summary>True once every event has been played.</summary>
    public bool IsFinished => _next >= _events.Count && _nextFrame.Count == 0 && _drags.Count == 0;

    public void Run(GameEngine engine)
    {
        var device = engine.Device;
        var due = _nextFrame.ToArray();
        _nextFrame.Clear();
        foreach (var action in due)
        {
            action(engine);
        }

        var now = engine.Time.UnscaledTime;
        for (var seen = Volatile.Read(ref _seen); _sectionStarts.Count <= seen;)
        {
            _sectionStarts.Add(now);
        }

        ContinueDrags(engine, now);
        while (_next < _events.Count && IsDue(_events[_next], now))
        {
            Play(engine, device, _events[_next++]);
        }
    }

    private bool IsDue(ScriptedInputEvent e, double now) =>
        e.Section < _sectionStarts.Count && _sectionStarts[e.Section] + e.Time <= now;

    private void OnLogged(LogEntry entry)
    {
        lock (_waits)
        {
            var text = entry.Text;
            var seenNow = new bool[_waits.Count];
            for (var i = _seen; i < _waits.Count; i++)
            {
                if (_waits[i].Kind == ScriptedInputKind.Once && !_everSeen[i] && text.Contains(_waits[i].Text, StringComparison.Ordinal))
                {
                    _everSeen[i] = seenNow[i] = true;
                }
            }

            var started = _seen;
            var tookLine = false;
            while (started < _waits.Count)
            {
                var once = _waits[started].Kind == ScriptedInputKind.Once;
                var matches = once ? _everSeen[started] && !(tookLine && seenNow[started]) : !tookLine && text.Contains(_waits[started].Text, StringComparison.Ordinal);
                if (!matches)
                {
                    break;
                }

                tookLine |= !once || seenNow[started];
                started++;
            }

            Volatile.Write(ref _seen, started);
            if (started == _waits.Count)
            {
                _log!.MessageLogged -= OnLogged;
            }
        }
    }

    private void Play(GameEngine engine, DeviceState device, ScriptedInputEvent e)
    {
        var at = ToEngine(device, e.From);
        switch (e.Kind)
        {
            case ScriptedInputKind.Tap:
                device.SetMousePosition(at);
                device.PressButton(MouseButton.Left);
                _nextFrame.Add(g => g.Device.ReleaseButton(MouseButton.Left));
                break;
            case ScriptedInputKind.Down:
                device.SetMousePosition(at);
                device.PressButton(MouseButton.Left);
                break;
            case ScriptedInputKind.Move:
                device.SetMousePosition(at);
                break;
            case ScriptedInputKind.Up:
                device.SetMousePosition(at);
                device.ReleaseButton(MouseButton.Left);
                break;
            case ScriptedInputKind.Drag:
                device.SetMousePosition(at);
                device.PressButton(MouseButton.Left);
                _drags.Add(e with { Time = _sectionStarts[e.Section] + e.Time });
                break;
            case ScriptedInputKind.Key:
                device.PressKey(e.Key);
                _nextFrame.Add(g => g.Device.ReleaseKey(e.Key));
                break;
            case ScriptedInputKind.KeyDown:
                device.PressKey(e.Key);
                break;
            case ScriptedInputKind.KeyUp:
                device.ReleaseKey(e.Key);
                break;
            case ScriptedInputKind.Text:
                device.TypeText(e.Text);
                break;
            case ScriptedInputKind.TouchDown:
                device.SetTouch(e.FingerId, at, TouchPhase.Began);
                break;
            case ScriptedInputKind.TouchMove:
                device.SetTouch(e.FingerId, at, TouchPhase.Moved);
                break;
            case ScriptedInputKind.TouchUp:
                device.SetTouch(e.FingerId, at, TouchPhase.Ended);
                break;
            case ScriptedInputKind.Pause:
                engine.SetPaused(true);
                break;
            case ScriptedInputKind.Resume:
                engine.SetPaused(false);
                break;
            case ScriptedInputKind.Focus:
                engine.SetFocused(true);
                break;
            case ScriptedInputKind.Blur:
                engine.SetFocused(false);
                break;
            case ScriptedInputKind.Quit:
                engine.Application.Quit();
                break;
            case ScriptedInputKind.After or ScriptedInputKind.Once:
                // Without the text: a wait for the same text further on would take this line for its own.
                engine.Log.Info($"scripted input: the log line that line {e.Line} waits for was written; going on");
                break;
        }
    }

    /// <remarks>A drag's time here is its start on the unscaled clock.</remarks>
    private void ContinueDrags(GameEngine engine, double now)
    {
        for (var i = _drags.Count - 1; i >= 0; i--)
        {
            var drag = _drags[i];
            var t = drag.Duration <= 0 ? 1 : Math.Clamp((now - drag.Time) / drag.Duration, 0, 1);
            var point = Vector2.Lerp(drag.From, drag.To, (float)t);
            engine.Device.SetMousePosition(ToEngine(engine.Device, point));
            if (t >= 1)
            {
                engine.Device.ReleaseButton(MouseButton.Left);
                _drags.RemoveAt(i);
            }
        }
    }

    /// <summary>Files use top-left pixels as on a screenshot; the engine counts from the bottom-left.</summary>
    private static Vector2 ToEngine(DeviceState device, Vector2 topLeft) => new(topLeft.X, device.ScreenHeight - topLeft.Y);
}
