using System.Numerics;
using Orvel.Engine.Core;
using Orvel.Engine.Scene;

namespace Orvel.Engine.UI;

/// <summary>
/// Turns the device's pointers into UI events each frame: press, release, click (released on the element that
/// was pressed), hover, pointer move, drag, wheel; and keys into navigation moves and submits for the selected
/// element. Each event goes to the nearest handler at or above the element under the pointer.
/// </summary>
/// <remarks>Runs at the frame's events step. Touches are used when there are any, the mouse otherwise.</remarks>
public sealed partial class EventSystem : IFrameSystem
{
    private const int MOUSE = -1;

    private readonly GameEngine _engine;
    private readonly UISystem _ui;
    private readonly Dictionary<int, PointerEvent> _pointers = [];
    private readonly List<UIRaycastHit> _hits = [];
    private readonly List<int> _ended = [];
    private SceneObject? _selected;

    internal EventSystem(GameEngine engine, UISystem ui)
    {
        _engine = engine;
        _ui = ui;
    }

    public FrameStep Step => FrameStep.Events;

    /// <summary>Pixels a pressed pointer must move before a drag starts.</summary>
    public float DragThreshold { get; set; } = 10f;

    /// <summary>Seconds within which clicks on the same element count up <see cref="PointerEvent.ClickCount"/>.</summary>
    public float MultiClickTime { get; set; } = 0.3f;

    public bool Enabled { get; set; } = true;

    /// <summary>The element that navigation and submit keys go to.</summary>
    public SceneObject? Selected => SceneObject.IsAlive(_selected) ? _selected : null;

    /// <summary>The pointers seen so far (the mouse is id -1).</summary>
    public IReadOnlyCollection<PointerEvent> Pointers => _pointers.Values;

    public void Run(GameEngine engine)
    {
        if (!Enabled)
        {
            return;
        }

        var device = engine.Device;
        if (device.Touches.Count > 0)
        {
            var touches = device.Touches;
            for (var t = 0; t < touches.Count; t++)
            {
                var touch = touches[t];
                var ended = touch.Phase is TouchPhase.Ended or TouchPhase.Cancelled;
                Process(touch.FingerId, touch.Position, touch.Phase == TouchPhase.Began, ended, Vector2.Zero);
                if (ended)
                {
                    _ended.Add(touch.FingerId);
                }
            }

            foreach (var id in _ended)
            {
                _pointers.Remove(id);
            }

            _ended.Clear();
        }
        else if (device.MousePresent)
        {
            Process(MOUSE, device.MousePosition, device.WasButtonPressed(MouseButton.Left), device.WasButtonReleased(MouseButton.Left), device.ScrollDelta);
        }

        Navigate(device);
    }

    /// <summary>Every UI element under a screen point that takes part in hit tests, nearest first.</summary>
    public void RaycastAll(Vector2 screen, List<UIRaycastHit> results) => _ui.RaycastAll(screen, results);

    /// <summary>Makes an element the selected one (null for none), telling the old and new ones.</summary>
    public void SetSelected(SceneObject? selected)
    {
        var old = Selected;
        if (old == selected)
        {
            return;
        }

        _selected = selected;
        Dispatch<ISelectHandler>(old, static h => h.OnDeselected());
        Dispatch<ISelectHandler>(selected, static h => h.OnSelected());
    }

    /// <summary>The nearest live component of a kind at or above an object.</summary>
    internal static T? Find<T>(SceneObject? start, out SceneObject? owner)
        where T : class
    {
        for (var node = start?.Node; node is not null; node = node.Parent)
        {
            var components = node.Owner.Components;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is T match && components[i].IsLive)
                {
                    owner = node.Owner;
                    return match;
                }
            }
        }

        owner = null;
        return null;
    }

    /// <summary>Calls every live handler of a kind on the nearest object at or above <paramref name="start"/> that has one.</summary>
    private void Dispatch<T>(SceneObject? start, Action<T> call)
        where T : class
    {
        if (Find<T>(start, out var owner) is null)
        {
            return;
        }

        var components = owner!.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is T handler && components[i].IsLive)
            {
                try
                {
                    call(handler);
                }
                catch (Exception e)
                {
                    _engine.Log.Exception(e, $"{components[i]} UI event");
                }
            }
        }
    }
}
