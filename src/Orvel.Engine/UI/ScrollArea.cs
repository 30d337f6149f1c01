using System.Numerics;
using Orvel.Engine.Content;
using Orvel.Engine.Scene;

namespace Orvel.Engine.UI;

/// <summary>
/// Moves a content rectangle inside a viewport by dragging, the wheel or a scroll bar, keeping the content over
/// the viewport, with inertia after a drag. The content must be a child of the viewport.
/// </summary>
public sealed class ScrollArea : Component, IDragHandler, IScrollWheelHandler, ILayoutController
{
    [Authored] private RectNode? _content;
    [Authored] private RectNode? _viewport;
    [Authored] private bool _horizontal;
    [Authored] private bool _vertical = true;
    [Authored] private Scrollbar? _verticalScrollbar;
    [Authored] private bool _autoHideScrollbar = true;
    [Authored] private bool _inertia = true;
    [Authored] private float _decelerationRate = 0.135f;
    [Authored] private float _scrollSensitivity = 20f;
    private readonly Action<float> _onScrollbar;
    private bool _dragging;
    private Vector2 _lastLocal;

    public ScrollArea() => _onScrollbar = value => VerticalNormalizedPosition = value;

    /// <summary>Raised with the normalised position whenever the content moves.</summary>
    public Listeners<Vector2> Changed { get; } = new();

    public RectNode? Content { get => _content; set => _content = value; }

    /// <summary>The visible window; this object's rectangle when not set.</summary>
    public RectNode Viewport { get => _viewport ?? SceneObject.GetOrAddComponent<RectNode>(); set => _viewport = value; }

    public bool Horizontal { get => _horizontal; set => _horizontal = value; }

    public bool Vertical { get => _vertical; set => _vertical = value; }

    public Scrollbar? VerticalScrollbar
    {
        get => _verticalScrollbar;
        set
        {
            _verticalScrollbar?.Changed.Remove(_onScrollbar);
            _verticalScrollbar = value;
            if (IsLive)
            {
                value?.Changed.Add(_onScrollbar);
            }
        }
    }

    /// <summary>Hides the scroll bar's object while the content fits the viewport.</summary>
    public bool AutoHideScrollbar { get => _autoHideScrollbar; set => _autoHideScrollbar = value; }

    public bool Inertia { get => _inertia; set => _inertia = value; }

    /// <summary>Share of the speed left after one second of gliding.</summary>
    public float DecelerationRate { get => _decelerationRate; set => _decelerationRate = Math.Clamp(value, 0, 1); }

    /// <summary>Content units per wheel step.</summary>
    public float ScrollSensitivity { get => _scrollSensitivity; set => _scrollSensitivity = value; }

    /// <summary>Content units per second the content glides at.</summary>
    public Vector2 Velocity { get; set; }

    /// <summary>0 with the content's bottom at the viewport's bottom, 1 with the tops aligned.</summary>
    public float VerticalNormalizedPosition
    {
        get
        {
            var (content, view) = Extents();
            var free = content.Height - view.Height;
            return free <= 0 ? 1 : Math.Clamp((view.Y - content.Y) / free, 0, 1);
        }

        set
        {
            var (content, view) = Extents();
            var free = content.Height - view.Height;
            if (free <= 0 || _content is null)
            {
                return;
            }

            var wanted = view.Y - (Math.Clamp(value, 0, 1) * free);
            MoveContent(new Vector2(0, wanted - content.Y));
        }
    }

    public float HorizontalNormalizedPosition
    {
        get
        {
            var (content, view) = Extents();
            var free = content.Width - view.Width;
            return free <= 0 ? 0 : Math.Clamp((view.X - content.X) / free, 0, 1);
        }

        set
        {
            var (content, view) = Extents();
            var free = content.Width - view.Width;
            if (free <= 0 || _content is null)
            {
                return;
            }

            MoveContent(new Vector2(view.X - (Math.Clamp(value, 0, 1) * free) - content.X, 0));
        }
    }

    /// <summary>True when the content is taller than the viewport, so there is something to scroll.</summary>
    public bool CanScrollVertically
    {
        get
        {
            var (content, view) = Extents();
            return content.Height > view.Height + 0.01f;
        }
    }

    public void OnDragStart(PointerEvent pointer)
    {
        // Measured from the press, so the content stays under the finger although the drag starts a little later.
        _dragging = Viewport.ScreenPointToLocalPoint(pointer.PressPosition, pointer.PressCamera, out _lastLocal);
        Velocity = Vector2.Zero;
        OnDrag(pointer);
    }

    public void OnDrag(PointerEvent pointer)
    {
        if (!_dragging || !Viewport.ScreenPointToLocalPoint(pointer.Position, pointer.PressCamera, out var local))
        {
            return;
        }

        var delta = local - _lastLocal;
        _lastLocal = local;
        var moved = MoveContent(Mask(delta));
        var dt = Engine.Time.UnscaledDeltaTime;
        if (dt > 0)
        {
            Velocity = Vector2.Lerp(Velocity, moved / dt, 0.5f);
        }
    }

    public void OnDragEnd(PointerEvent pointer) => _dragging = false;

    public void OnScrollWheel(PointerEvent pointer)
    {
        var step = new Vector2(-pointer.ScrollDelta.X, -pointer.ScrollDelta.Y) * _scrollSensitivity;
        if (!_horizontal && _vertical && step.Y == 0)
        {
            step = new Vector2(0, step.X);
        }

        MoveContent(Mask(step));
        Velocity = Vector2.Zero;
    }

    public void LayoutChildren()
    {
    }

    /// <summary>After the content is laid out: keep it over the viewport and show the scroll bar's state.</summary>
    public void AfterChildren()
    {
        MoveContent(Vector2.Zero);
        if (_verticalScrollbar is null)
        {
            return;
        }

        var (content, view) = Extents();
        _verticalScrollbar.Size = content.Height > 0 ? Math.Clamp(view.Height / content.Height, 0, 1) : 1;
        _verticalScrollbar.SetValueWithoutNotify(VerticalNormalizedPosition);
        if (_autoHideScrollbar && _verticalScrollbar.SceneObject.ActiveSelf != CanScrollVertically)
        {
            _verticalScrollbar.SceneObject.SetActive(CanScrollVertically);
        }
    }

    protected override void OnEnabled() => _verticalScrollbar?.Changed.Add(_onScrollbar);

    protected override void OnDisabled() => _verticalScrollbar?.Changed.Remove(_onScrollbar);

    protected override void OnFrame()
    {
        if (_dragging || !_inertia || Velocity == Vector2.Zero)
        {
            return;
        }

        var dt = Engine.Time.UnscaledDeltaTime;
        Velocity *= MathF.Pow(_decelerationRate, dt);
        if (Velocity.LengthSquared() < 1)
        {
            Velocity = Vector2.Zero;
            return;
        }

        var moved = MoveContent(Mask(Velocity * dt));
        if (moved == Vector2.Zero)
        {
            Velocity = Vector2.Zero;
        }
    }

    private Vector2 Mask(Vector2 delta) => new(_horizontal ? delta.X : 0, _vertical ? delta.Y : 0);

    /// <summary>Moves the content by a delta, then clamps it over the viewport; returns how far it really moved.</summary>
    private Vector2 MoveContent(Vector2 delta)
    {
        if (_content is null)
        {
            return Vector2.Zero;
        }

        var (content, view) = Extents();
        var target = content with { X = content.X + delta.X, Y = content.Y + delta.Y };
        var shift = target.Min - content.Min;
        shift.X += Clamp(target.X, target.Width, view.X, view.Width);
        shift.Y += Clamp(target.Y, target.Height, view.Y, view.Height);
        if (content.Width <= view.Width)
        {
            shift.X = 0;
        }

        if (content.Height <= view.Height)
        {
            shift.Y = 0;
        }

        if (shift == Vector2.Zero)
        {
            return Vector2.Zero;
        }

        _content.AnchoredPosition += shift;
        Changed.Raise(new Vector2(HorizontalNormalizedPosition, VerticalNormalizedPosition));
        return shift;
    }

    /// <summary>The correction that keeps a longer span covering a window.</summary>
    private static float Clamp(float min, float size, float viewMin, float viewSize)
    {
        if (size <= viewSize)
        {
            return 0;
        }

        if (min > viewMin)
        {
            return viewMin - min;
        }

        return min + size < viewMin + viewSize ? viewMin + viewSize - (min + size) : 0;
    }

    /// <summary>The content's and the viewport's rectangles, both in the viewport's space.</summary>
    private (Core.Rect Content, Core.Rect View) Extents()
    {
        var view = Viewport.Rect;
        if (_content is null)
        {
            return (view, view);
        }

        var rect = _content.RectFor(view);
        var position = _content.Node.LocalPosition;
        return (rect with { X = rect.X + position.X, Y = rect.Y + position.Y }, view);
    }
}
