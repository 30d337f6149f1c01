using System.Numerics;
using Orvel.Engine.Content;
using Orvel.Engine.Core;
using Orvel.Engine.Scene;

namespace Orvel.Engine.UI;

/// <summary>
/// A UI element the player can use: interactable or not, tinted by its state (normal, hovered, pressed, selected,
/// disabled), and reachable by navigation moves to the nearest selectable in the move's direction.
/// </summary>
public class Selectable : Component, IPressHandler, IReleaseHandler, IHoverHandler, ISelectHandler, INavigateHandler
{
    [Authored] private bool _interactable = true;
    [Authored] private Graphic? _targetGraphic;
    [Authored] private SelectableColors _colors = new();
    private bool _hovered;
    private bool _pressed;
    private bool _selected;

    public bool Interactable
    {
        get => _interactable;
        set
        {
            _interactable = value;
            ApplyTint();
        }
    }

    /// <summary>Interactable and live.</summary>
    public bool IsInteractable => _interactable && IsLive;

    /// <summary>The graphic tinted by state; the graphic on the same object when not set.</summary>
    public Graphic? TargetGraphic
    {
        get => _targetGraphic ?? GetComponent<Graphic>();
        set => _targetGraphic = value;
    }

    public SelectableColors Colors => _colors;

    public bool IsPressed => _pressed;

    public virtual void OnPress(PointerEvent pointer)
    {
        _pressed = true;
        ApplyTint();
    }

    public virtual void OnRelease(PointerEvent pointer)
    {
        _pressed = false;
        ApplyTint();
    }

    public void OnHoverEnter(PointerEvent pointer)
    {
        _hovered = true;
        ApplyTint();
    }

    public void OnHoverExit(PointerEvent pointer)
    {
        _hovered = false;
        ApplyTint();
    }

    public virtual void OnSelected()
    {
        _selected = true;
        ApplyTint();
    }

    public virtual void OnDeselected()
    {
        _selected = false;
        ApplyTint();
    }

    /// <summary>Moves the selection to the nearest interactable selectable in the move's direction.</summary>
    public virtual void OnNavigate(NavigationEvent move)
    {
        var next = FindNeighbour(move.MoveVector);
        if (next is not null)
        {
            Engine.UI().Events.SetSelected(next.SceneObject);
        }
    }

    /// <summary>The interactable selectable whose centre lies most nearly in a direction from this one's, or null.</summary>
    public Selectable? FindNeighbour(Vector2 direction)
    {
        var from = Centre(this);
        Selectable? best = null;
        var bestScore = float.MaxValue;
        foreach (var other in CollectSelectables())
        {
            if (other == this || !other.IsInteractable)
            {
                continue;
            }

            var offset = Centre(other) - from;
            var along = Vector2.Dot(offset, Vector2.Normalize(direction));
            if (along <= 0)
            {
                continue;
            }

            // Prefer elements straight ahead: the sideways distance counts double.
            var score = along + (2 * MathF.Abs((offset.X * direction.Y) - (offset.Y * direction.X)));
            if (score < bestScore)
            {
                bestScore = score;
                best = other;
            }
        }

        return best;
    }

    protected override void OnEnabled() => ApplyTint();

    protected override void OnDisabled()
    {
        _pressed = _hovered = false;
        ApplyTint();
    }

    private void ApplyTint()
    {
        if (TargetGraphic is not { } graphic)
        {
            return;
        }

        graphic.Tint = !_interactable ? _colors.Disabled
            : _pressed ? _colors.Pressed
            : _hovered ? _colors.Highlighted
            : _selected ? _colors.Selected
            : _colors.Normal;
    }

    private List<Selectable> CollectSelectables()
    {
        var all = new List<Selectable>();
        foreach (var canvas in Engine.UI().RootCanvases)
        {
            all.AddRange(canvas.SceneObject.GetComponentsInChildren<Selectable>());
        }

        return all;
    }

    private static Vector2 Centre(Selectable selectable)
    {
        var node = selectable.SceneObject.GetOrAddComponent<RectNode>();
        Span<Vector3> corners = stackalloc Vector3[4];
        node.GetWorldCorners(corners);
        var centre = (corners[0] + corners[2]) / 2;
        var camera = node.SceneObject.GetComponentInParent<Canvas>()?.EventCamera;
        return camera is null ? new Vector2(centre.X, centre.Y) : new Vector2(camera.WorldToScreenPoint(centre).X, camera.WorldToScreenPoint(centre).Y);
    }
}
