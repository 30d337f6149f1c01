using System.Numerics;
using Orvel.Engine.Core;
using Orvel.Engine.Geometry;
using Orvel.Engine.Scene;
using Orvel.Engine.Text;

namespace Orvel.Engine.UI;

/// <summary>
/// The UI of one engine: its canvases, the default font, the event system, and the layout pass that places
/// rectangles, runs layout controllers, rebuilds dirty meshes and lists what each canvas draws.
/// </summary>
/// <remarks>Runs at the frame's layout step. Its walk over the canvases allocates nothing.</remarks>
public sealed class UISystem : IFrameSystem
{
    private readonly GameEngine _engine;
    private readonly List<Canvas> _canvases = [];
    private readonly List<Canvas> _roots = [];
    private Font? _defaultFont;
    private int _order;

    internal UISystem(GameEngine engine)
    {
        _engine = engine;
        Events = new EventSystem(engine, this);
    }

    public FrameStep Step => FrameStep.Layout;

    public EventSystem Events { get; }

    /// <summary>The font of texts that name none; a stand-in with fixed measures until the window sets a real one.</summary>
    public Font DefaultFont
    {
        get => _defaultFont ??= new Font(new BlockGlyphSource());
        set => _defaultFont = value;
    }

    /// <summary>Canvases that draw on their own, in drawing order (camera canvases by camera, then overlays by sorting order).</summary>
    public IReadOnlyList<Canvas> RootCanvases => _roots;

    public void Run(GameEngine engine) => Layout(rebuildMeshes: true);

    /// <summary>Places every rectangle under the canvases and lists what they draw; rebuilds dirty meshes when asked.</summary>
    public void Layout(bool rebuildMeshes)
    {
        CollectRoots();
        _order = 0;
        foreach (var canvas in _roots)
        {
            canvas.PlaceRoot();
            var list = canvas.DrawListBuffer;
            list.Clear();
            var parentRect = canvas.IsNested ? canvas.SceneObject.GetComponent<RectNode>()?.ParentRect : null;
            Walk(canvas.Node, canvas, parentRect, null, rebuildMeshes, list, isRoot: true);
        }
    }

    /// <summary>Every UI element that takes part in hit tests under a screen point, nearest (drawn last) first.</summary>
    public void RaycastAll(Vector2 screen, List<UIRaycastHit> results)
    {
        results.Clear();
        Layout(rebuildMeshes: false);
        for (var c = _roots.Count - 1; c >= 0; c--)
        {
            var canvas = _roots[c];
            var camera = canvas.EventCamera;
            if (camera is not null && !camera.PixelRect.Contains(screen))
            {
                continue;
            }

            var ray = camera is null ? new Ray(new Vector3(screen, -100000f), Vector3.UnitZ) : camera.ScreenPointToRay(screen);
            var list = canvas.DrawList;
            for (var i = list.Count - 1; i >= 0; i--)
            {
                var graphic = list[i];
                if (!graphic.RaycastTarget || !graphic.IsLive || (graphic.ClipRect is { } clip && !clip.Contains(screen)))
                {
                    continue;
                }

                if (graphic.HitTest(ray, out var distance))
                {
                    results.Add(new UIRaycastHit(graphic, canvas, screen, camera is null ? 0 : distance));
                }
            }
        }
    }

    internal void Add(Canvas canvas)
    {
        if (!_canvases.Contains(canvas))
        {
            _canvases.Add(canvas);
        }
    }

    internal void Remove(Canvas canvas)
    {
        _canvases.Remove(canvas);
        _roots.Remove(canvas);
    }

    private void CollectRoots()
    {
        _roots.Clear();
        foreach (var canvas in _canvases)
        {
            if (canvas.IsLive && canvas.IsRoot)
            {
                _roots.Add(canvas);
            }
        }

        for (var i = 1; i < _roots.Count; i++)
        {
            // Stable insertion sort by drawing order; nothing is allocated.
            var current = _roots[i];
            var j = i - 1;
            while (j >= 0 && DrawsAfter(_roots[j], current))
            {
                _roots[j + 1] = _roots[j];
                j--;
            }

            _roots[j + 1] = current;
        }
    }

    private static bool DrawsAfter(Canvas a, Canvas b)
    {
        if (a.IsOverlay != b.IsOverlay)
        {
            return a.IsOverlay;
        }

        if (!a.IsOverlay && a.WorldCamera!.Depth != b.WorldCamera!.Depth)
        {
            return a.WorldCamera.Depth > b.WorldCamera.Depth;
        }

        return a.SortingOrder > b.SortingOrder;
    }

    private void Walk(Node node, Canvas canvas, Rect? parentRect, Rect? clip, bool rebuild, List<Graphic> list, bool isRoot)
    {
        var owner = node.Owner;
        if (!owner.ActiveSelf || owner.IsDestroyed)
        {
            return;
        }

        var components = owner.Components;
        if (!isRoot)
        {
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is Canvas { IsLive: true, OverrideSorting: true })
                {
                    // Drawn on its own as a root canvas.
                    return;
                }
            }
        }

        var rectNode = owner.GetComponent<RectNode>();
        Rect? own = rectNode?.PlaceIn(parentRect);
        var hasControllers = false;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is ILayoutController controller && components[i].IsLive)
            {
                hasControllers = true;
                try
                {
                    controller.LayoutChildren();
                }
                catch (Exception e)
                {
                    Report(e, components[i]);
                }
            }
        }

        if (hasControllers && rectNode is not null)
        {
            own = rectNode.RectFor(parentRect);
        }

        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Graphic graphic && graphic.IsLive)
            {
                graphic.Canvas = canvas;
                graphic.ClipRect = clip;
                graphic.DrawIndex = _order++;
                if (rebuild)
                {
                    try
                    {
                        graphic.Rebuild();
                    }
                    catch (Exception e)
                    {
                        Report(e, graphic);
                    }
                }

                list.Add(graphic);
            }
            else if (components[i] is RectMask mask && mask.IsLive)
            {
                var maskRect = mask.ScreenRect(canvas);
                clip = clip is { } outer ? Intersect(outer, maskRect) : maskRect;
            }
        }

        var children = node.Children;
        for (var i = 0; i < children.Count; i++)
        {
            Walk(children[i], canvas, own, clip, rebuild, list, isRoot: false);
        }

        if (hasControllers)
        {
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is ILayoutController controller && components[i].IsLive)
                {
                    try
                    {
                        controller.AfterChildren();
                    }
                    catch (Exception e)
                    {
                        Report(e, components[i]);
                    }
                }
            }
        }
    }

    // A broken element must not stop the rest of the UI from laying out and drawing.
    private void Report(Exception e, Component component) => _engine.Log.Exception(e, $"{component} layout");

    private static Rect Intersect(Rect a, Rect b)
    {
        var min = Vector2.Max(a.Min, b.Min);
        var max = Vector2.Min(a.Max, b.Max);
        return Rect.FromMinMax(min, Vector2.Max(min, max));
    }
}
