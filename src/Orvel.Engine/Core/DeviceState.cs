using System.Numerics;

namespace Orvel.Engine.Core;

/// <summary>
/// What the device reports this frame: pointer, touches, keys, screen, gyroscope, network and identity.
/// </summary>
/// <remarks>
/// Filled at the start of each frame by the window backend, by a scripted input file or by a test; read by the
/// game during the frame. Pointer positions are pixels with the origin at the bottom-left, y up.
/// </remarks>
public sealed class DeviceState
{
    private const int MOUSE_BUTTONS = 3;

    private readonly bool[] _buttonHeld = new bool[MOUSE_BUTTONS];
    private readonly bool[] _buttonPressed = new bool[MOUSE_BUTTONS];
    private readonly bool[] _buttonReleased = new bool[MOUSE_BUTTONS];
    private readonly HashSet<Key> _keysHeld = [];
    private readonly HashSet<Key> _keysPressed = [];
    private readonly HashSet<Key> _keysReleased = [];
    private readonly List<Touch> _touches = [];
    private readonly System.Text.StringBuilder _typed = new();
    private Vector2 _lastMousePosition;

    public int ScreenWidth { get; private set; } = 1280;

    public int ScreenHeight { get; private set; } = 720;

    public ScreenOrientation Orientation { get; set; } = ScreenOrientation.LandscapeLeft;

    /// <summary>The part of the screen free of notches and rounded corners, in pixels.</summary>
    public Rect SafeArea { get; set; } = new(0, 0, 1280, 720);

    public float Dpi { get; set; } = 96;

    public Vector2 MousePosition { get; private set; }

    public Vector2 MouseDelta { get; private set; }

    public Vector2 ScrollDelta { get; private set; }

    public bool MousePresent { get; set; } = true;

    public IReadOnlyList<Touch> Touches => _touches;

    /// <summary>Characters typed this frame, for input fields.</summary>
    public string TypedText => _typed.ToString();

    public bool GyroscopeEnabled { get; set; }

    /// <summary>The device's attitude in space; identity when it lies flat or there is no gyroscope.</summary>
    public Quaternion GyroscopeAttitude { get; set; } = Quaternion.Identity;

    public NetworkReach Network { get; set; } = NetworkReach.LocalArea;

    public string DeviceModel { get; set; } = "Desktop";

    public string DeviceName { get; set; } = Environment.MachineName;

    public DeviceKind Kind { get; set; } = DeviceKind.Desktop;

    public bool IsButtonHeld(MouseButton button) => _buttonHeld[(int)button];

    public bool WasButtonPressed(MouseButton button) => _buttonPressed[(int)button];

    public bool WasButtonReleased(MouseButton button) => _buttonReleased[(int)button];

    public bool IsKeyHeld(Key key) => _keysHeld.Contains(key);

    public bool WasKeyPressed(Key key) => _keysPressed.Contains(key);

    public bool WasKeyReleased(Key key) => _keysReleased.Contains(key);

    /// <summary>Sets the screen size; the safe area follows when it covered the whole screen.</summary>
    public void SetScreenSize(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        var wasFull = SafeArea == new Rect(0, 0, ScreenWidth, ScreenHeight);
        ScreenWidth = width;
        ScreenHeight = height;
        if (wasFull)
        {
            SafeArea = new Rect(0, 0, width, height);
        }
    }

    public void SetMousePosition(Vector2 position) => MousePosition = position;

    public void PressButton(MouseButton button)
    {
        if (!_buttonHeld[(int)button])
        {
            _buttonPressed[(int)button] = true;
        }

        _buttonHeld[(int)button] = true;
    }

    public void ReleaseButton(MouseButton button)
    {
        if (_buttonHeld[(int)button])
        {
            _buttonReleased[(int)button] = true;
        }

        _buttonHeld[(int)button] = false;
    }

    public void AddScroll(Vector2 delta) => ScrollDelta += delta;

    public void PressKey(Key key)
    {
        if (_keysHeld.Add(key))
        {
            _keysPressed.Add(key);
        }
    }

    public void ReleaseKey(Key key)
    {
        if (_keysHeld.Remove(key))
        {
            _keysReleased.Add(key);
        }
    }

    public void TypeText(string text) => _typed.Append(text);

    /// <summary>Replaces this frame's touches.</summary>
    public void SetTouches(IEnumerable<Touch> touches)
    {
        _touches.Clear();
        _touches.AddRange(touches);
    }

    /// <summary>Puts one finger down, moves it or lifts it, keeping the others.</summary>
    public void SetTouch(int fingerId, Vector2 position, TouchPhase phase)
    {
        var index = _touches.FindIndex(t => t.FingerId == fingerId);
        if (index < 0)
        {
            _touches.Add(new Touch(fingerId, position, Vector2.Zero, phase));
            return;
        }

        var previous = _touches[index];
        _touches[index] = previous with { Position = position, DeltaPosition = position - previous.Position, Phase = phase };
    }

    /// <summary>Forgets the one-frame events of the previous frame; the frame loop calls it before input is read.</summary>
    internal void BeginFrame()
    {
        Array.Clear(_buttonPressed);
        Array.Clear(_buttonReleased);
        _keysPressed.Clear();
        _keysReleased.Clear();
        _typed.Clear();
        ScrollDelta = Vector2.Zero;
        MouseDelta = Vector2.Zero;
        _lastMousePosition = MousePosition;
        AgeTouches();
    }

    /// <summary>Works out the mouse movement after this frame's input has been read.</summary>
    internal void EndInput() => MouseDelta = MousePosition - _lastMousePosition;

    private void AgeTouches()
    {
        // Ended fingers leave; the rest stay down without moving until the input source says otherwise.
        _touches.RemoveAll(t => t.Phase is TouchPhase.Ended or TouchPhase.Cancelled);
        for (var i = 0; i < _touches.Count; i++)
        {
            _touches[i] = _touches[i] with { Phase = TouchPhase.Stationary, DeltaPosition = Vector2.Zero };
        }
    }
}
