using System.Numerics;
using Orvel.Engine.Content;
using Orvel.Engine.Core;
using Orvel.Engine.Geometry;
using Orvel.Engine.Rendering;
using Orvel.Engine.Scene;

namespace Orvel.Engine.UI;

/// <summary>
/// The rectangle of a UI element, laid out in its parent's rectangle: anchors (fractions of the parent's
/// rectangle), a pivot (a fraction of its own), a size offset added to the anchored size, and the pivot's offset
/// from its anchor point. It places its node; its rectangle is in the node's local space, around the pivot.
/// </summary>
public sealed class RectNode : Component
{
    [Authored] private Vector2 _anchorMin = new(0.5f, 0.5f);
    [Authored] private Vector2 _anchorMax = new(0.5f, 0.5f);
    [Authored] private Vector2 _pivot = new(0.5f, 0.5f);
    [Authored] private Vector2 _sizeDelta = new(100, 100);
    [Authored] private Vector2 _anchoredPosition;

    public Vector2 AnchorMin { get => _anchorMin; set => Change(ref _anchorMin, value); }

    public Vector2 AnchorMax { get => _anchorMax; set => Change(ref _anchorMax, value); }

    public Vector2 Pivot { get => _pivot; set => Change(ref _pivot, value); }

    /// <summary>What the size adds to the anchored part of the parent (the whole size when both anchors agree).</summary>
    public Vector2 SizeDelta { get => _sizeDelta; set => Change(ref _sizeDelta, value); }

    /// <summary>The pivot's offset from the point the anchors pick in the parent's rectangle.</summary>
    public Vector2 AnchoredPosition { get => _anchoredPosition; set => Change(ref _anchoredPosition, value); }

    /// <summary>The rectangle in the node's local space.</summary>
    public Rect Rect => RectFor(ParentRect);

    public Vector2 Size
    {
        get => Rect.Size;
        set
        {
            var parent = ParentRect?.Size ?? Vector2.Zero;
            SizeDelta = value - (parent * (_anchorMax - _anchorMin));
        }
    }

    /// <summary>The rectangle of the nearest parent with one, or null.</summary>
    public Rect? ParentRect => DrivenSize is null ? Node.Parent?.Owner.GetComponent<RectNode>()?.Rect : null;

    /// <summary>Set by a canvas on its own rectangle: the size it has whatever its anchors say.</summary>
    internal Vector2? DrivenSize { get; set; }

    /// <summary>The rectangle for a given parent rectangle.</summary>
    public Rect RectFor(Rect? parent)
    {
        var size = DrivenSize ?? (parent is { } p ? (p.Size * (_anchorMax - _anchorMin)) + _sizeDelta : _sizeDelta);
        return new Rect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
    }

    /// <summary>Sets the anchors, the size offset and the position together.</summary>
    public void SetLayout(Vector2 anchorMin, Vector2 anchorMax, Vector2 sizeDelta, Vector2 anchoredPosition)
    {
        (_anchorMin, _anchorMax, _sizeDelta, _anchoredPosition) = (anchorMin, anchorMax, sizeDelta, anchoredPosition);
        ApplyLayout();
    }

    /// <summary>Makes the rectangle fill its parent's.</summary>
    public void Stretch() => SetLayout(Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);

    /// <summary>The four corners in world space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        var r = Rect;
        corners[0] = Node.TransformPoint(new Vector3(r.X, r.Y, 0));
        corners[1] = Node.TransformPoint(new Vector3(r.X, r.YMax, 0));
        corners[2] = Node.TransformPoint(new Vector3(r.XMax, r.YMax, 0));
        corners[3] = Node.TransformPoint(new Vector3(r.XMax, r.Y, 0));
    }

    /// <summary>The point of the rectangle's plane under a screen point, in local space.</summary>
    /// <param name="camera">The camera the canvas is seen through; null for overlay canvases.</param>
    /// <returns>False when the pointer's ray does not meet the plane.</returns>
    public bool ScreenPointToLocalPoint(Vector2 screen, Camera? camera, out Vector2 local)
    {
        var ray = camera is null ? new Ray(new Vector3(screen, -100000f), Vector3.UnitZ) : camera.ScreenPointToRay(screen);
        return RayToLocalPoint(ray, out local, out _);
    }

    /// <summary>The screen point is inside the rectangle.</summary>
    public bool ContainsScreenPoint(Vector2 screen, Camera? camera) =>
        ScreenPointToLocalPoint(screen, camera, out var local) && Rect.Contains(local);

    internal bool RayToLocalPoint(Ray ray, out Vector2 local, out float distance)
    {
        var plane = InfinitePlane.ThroughPoint(Node.Forward, Node.Position);
        if (!plane.Raycast(ray, out distance))
        {
            local = default;
            return false;
        }

        var point = Node.InverseTransformPoint(ray.GetPoint(distance));
        local = new Vector2(point.X, point.Y);
        return true;
    }

    /// <summary>Places the node from the anchors, then the children's nodes.</summary>
    public void ApplyLayout()
    {
        if (SceneObject.IsDestroyed)
        {
            return;
        }

        ApplyLayout(ParentRect);
    }

    internal void ApplyLayout(Rect? parent)
    {
        var own = PlaceIn(parent);
        foreach (var child in Node.Children)
        {
            child.Owner.GetComponent<RectNode>()?.ApplyLayout(own);
        }
    }

    /// <summary>Places this node in a parent rectangle and returns its own rectangle, leaving the children alone.</summary>
    internal Rect PlaceIn(Rect? parent)
    {
        if (DrivenSize is null && parent is { } p)
        {
            var referenceMin = p.Min + (p.Size * _anchorMin);
            var referenceMax = p.Min + (p.Size * _anchorMax);
            var position = referenceMin + ((referenceMax - referenceMin) * _pivot) + _anchoredPosition;
            var local = Node.LocalPosition;
            if (local.X != position.X || local.Y != position.Y)
            {
                Node.LocalPosition = new Vector3(position, local.Z);
            }
        }

        return RectFor(parent);
    }

    internal void SetPivotQuietly(Vector2 pivot) => _pivot = pivot;

    private void Change(ref Vector2 field, Vector2 value)
    {
        if (field == value)
        {
            return;
        }

        field = value;
        ApplyLayout();
    }
}
