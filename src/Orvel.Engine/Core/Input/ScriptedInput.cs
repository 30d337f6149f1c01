using System.Numerics;

namespace Orvel.Engine.Core.Input;

/// <summary>Plays scripted input events into the device state, as if a person did them, on the unscaled clock.</summary>
public sealed class ScriptedInput : IFrameSystem
{
    private readonly List<ScriptedInputEvent> _events;
    private readonly List<Action<GameEngine>> _nextFrame = [];
    private readonly List<ScriptedInputEvent> _drags = [];
    private int _next;

    public ScriptedInput(IEnumerable<ScriptedInputEvent> events) => _events = [.. events];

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
        ContinueDrags(engine, now);
        while (_next < _events.Count && _events[_next].Time <= now)
        {
            Play(engine, device, _events[_next++]);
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
                _drags.Add(e);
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
        }
    }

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
