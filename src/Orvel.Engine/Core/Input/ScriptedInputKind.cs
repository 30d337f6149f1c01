namespace Orvel.Engine.Core.Input;

public enum ScriptedInputKind
{
    Tap,
    Down,
    Move,
    Up,
    Drag,
    Key,
    KeyDown,
    KeyUp,
    Text,
    TouchDown,
    TouchMove,
    TouchUp,
    Pause,
    Resume,
    Focus,
    Blur,
    Quit,

    /// <summary>Waits for a log line containing <see cref="ScriptedInputEvent.Text"/>; the lines after it are timed from then.</summary>
    After,

    /// <summary>Waits until a log line containing <see cref="ScriptedInputEvent.Text"/> has been written at any time since the start.</summary>
    Once,
}
