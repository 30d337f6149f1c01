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
}
