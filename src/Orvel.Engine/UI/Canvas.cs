using System.Numerics;
using Orvel.Engine.Content;
using Orvel.Engine.Core;
using Orvel.Engine.Rendering;
using Orvel.Engine.Scene;

namespace Orvel.Engine.UI;

/// <summary>
/// The root of a UI: it sizes its rectangle to the screen (or its camera's view) and draws the graphics under it
/// in hierarchy order. Canvases draw by sorting order; a nested canvas draws with its parent unless it overrides
/// the sorting.
/// </summary>
public sealed class Canvas : Component
{
    [Authored] private CanvasRenderMode _renderMode = CanvasRenderMode.ScreenSpaceOverlay;
    [Authored] private Camera? _worldCamera;
    [Authored] private float _planeDistance = 100f;
    [Authored] private int _sortingOrder;
    [Authored] private bool _overrideSorting;
    [Authored] private float _scaleFactor = 1f;
    [Authored] private Vector2 _referenceResolution;
    [Authored] private float _matchWidthOrHeight;
    private readonly List<Graphic> _drawList = [];

    public CanvasRenderMode RenderMode { get => _renderMode; set => _renderMode = value; }

    /// <summary>The camera of a camera-space canvas; also the camera its pointer events are seen through.</summary>
    public Camera? WorldCamera { get => _worldCamera; set => _worldCamera = value; }

    /// <summary>How far in front of its camera a camera-space canvas lies.</summary>
    public float PlaneDistance { get => _planeDistance; set => _planeDistance = value; }

    public int SortingOrder { get => _sortingOrder; set => _sortingOrder = value; }

    /// <summary>A nested canvas with this set draws on its own, by its own sorting order.</summary>
    public bool OverrideSorting { get => _overrideSorting; set => _overrideSorting = value; }

    /// <summary>Screen pixels per canvas unit when no reference resolution is set.</summary>
    public float ScaleFactor
    {
        get
        {
            if (_referenceResolution.X <= 0 || _referenceResolution.Y <= 0)
            {
                return _scaleFactor > 0 ? _scaleFactor : 1f;
            }

            // Scale with the screen: blend the width and height ratios in log space, as a designer expects.
            var pixels = PixelRect;
            var logWidth = MathF.Log2(pixels.Width / _referenceResolution.X);
            var logHeight = MathF.Log2(pixels.Height / _referenceResolution.Y);
            return MathF.Pow(2, logWidth + ((logHeight - logWidth) * Math.Clamp(_matchWidthOrHeight, 0, 1)));
        }

        set => _scaleFactor = value;
    }

    /// <summary>The screen size the layout was designed for; zero keeps a fixed <see cref="ScaleFactor"/>.</summary>
    public Vector2 ReferenceResolution { get => _referenceResolution; set => _referenceResolution = value; }

    /// <summary>0 scales with the screen's width, 1 with its height, between blends.</summary>
    public float MatchWidthOrHeight { get => _matchWidthOrHeight; set => _matchWidthOrHeight = value; }

    public bool IsOverlay => _renderMode == CanvasRenderMode.ScreenSpaceOverlay || _worldCamera is null || !_worldCamera.IsLive;

    /// <summary>The camera pointer rays go through: null for overlay canvases.</summary>
    public Camera? EventCamera => IsOverlay ? null : _worldCamera;

    /// <summary>The pixels the canvas covers.</summary>
    public Rect PixelRect =>
        IsOverlay ? new Rect(0, 0, Engine.Device.ScreenWidth, Engine.Device.ScreenHeight) : _worldCamera!.PixelRect;

    /// <summary>True for a canvas that draws on its own (no canvas above it, or it overrides the sorting).</summary>
    public bool IsRoot => _overrideSorting || !IsNested;

    /// <summary>A canvas inside another keeps the rectangle it is given instead of covering the screen.</summary>
    public bool IsNested
    {
        get
        {
            for (var node = Node.Parent; node is not null; node = node.Parent)
            {
                if (node.Owner.GetComponent<Canvas>() is { IsLive: true })
                {
                    return true;
                }
            }

            return false;
        }
    }

    /// <summary>The graphics this canvas draws, in drawing order, as of the last layout.</summary>
    public IReadOnlyList<Graphic> DrawList => _drawList;

    internal List<Graphic> DrawListBuffer => _drawList;

    /// <summary>Sizes the canvas rectangle and places it over its pixels (or in front of its camera).</summary>
    internal void PlaceRoot()
    {
        if (IsNested)
        {
            return;
        }

        var rect = SceneObject.GetOrAddComponent<RectNode>();
        var pixels = PixelRect;
        var scale = ScaleFactor;
        rect.DrivenSize = new Vector2(pixels.Width / scale, pixels.Height / scale);
        rect.SetPivotQuietly(new Vector2(0.5f, 0.5f));
        if (IsOverlay)
        {
            Place(new Vector3(pixels.X + (pixels.Width / 2), pixels.Y + (pixels.Height / 2), 0), Quaternion.Identity);
            SetWorldScale(new Vector3(scale, scale, 1));
            return;
        }

        var camera = _worldCamera!;
        var distance = _planeDistance;
        Place(camera.Node.Position + (camera.Node.Forward * distance), camera.Node.Rotation);
        var worldHeight = camera.HalfExtentsAt(distance).HalfHeight * 2;
        var unit = worldHeight / (pixels.Height / scale);
        SetWorldScale(new Vector3(unit, unit, unit));
    }

    protected override void OnEnabled() => Engine.UI().Add(this);

    protected override void OnDisabled()
    {
        Engine.UI().Remove(this);
        _drawList.Clear();
    }

    private void Place(Vector3 position, Quaternion rotation)
    {
        // Writing unchanged values would still mark every node below as moved.
        if (Node.Position != position)
        {
            Node.Position = position;
        }

        if (Node.Rotation != rotation)
        {
            Node.Rotation = rotation;
        }
    }

    private void SetWorldScale(Vector3 scale)
    {
        var parentScale = Node.Parent?.LossyScale ?? Vector3.One;
        var local = new Vector3(scale.X / NonZero(parentScale.X), scale.Y / NonZero(parentScale.Y), scale.Z / NonZero(parentScale.Z));
        if (Node.LocalScale != local)
        {
            Node.LocalScale = local;
        }
    }

    private static float NonZero(float value) => value == 0 ? 1 : value;
}
