using Orvel.Client.Context;
using Orvel.Client.Host;
using System.Numerics;
using Orvel.Engine.Rendering;
using Orvel.Engine.Scene;
using Orvel.Engine.UI;

namespace Orvel.Client.Lua;

/// <summary>The screen-overlay canvas that holds floating damage numbers.</summary>
public static class TimelineCanvas
{
    public const string OBJECT_NAME = "TimelineCanvas";

    /// <summary>The cached canvas; made again, on the object "TimelineCanvas", when it is gone.</summary>
    public static Canvas canvas
    {
        get
        {
            var context = ClientContext.Current;
            var cache = context.State<Cache>();

            // A cached canvas of a destroyed object is as good as none.
            if (cache.Canvas is { IsDestroyed: false } cached)
            {
                return cached;
            }

            var engine = context.Engine;
            var holder = engine.Find(OBJECT_NAME) ?? engine.CreateObject(OBJECT_NAME);
            var canvas = holder.GetComponent<Canvas>() ?? holder.AddComponent<Canvas>();
            canvas.RenderMode = CanvasRenderMode.ScreenSpaceOverlay;
            cache.Canvas = canvas;
            if (holder.GetComponent<RectNode>() is null)
            {
                // A canvas made just now is placed over the screen by the next layout; popups need its rectangle now.
                engine.UI().Layout(rebuildMeshes: false);
            }

            return canvas;
        }
    }

    /// <summary>Puts a popup of the canvas over a scene object as <paramref name="camera"/> sees it, once.</summary>
    public static void PlaceOver(RectNode popup, SceneObject target, Camera camera)
    {
        if (popup.Node.Parent?.Owner.GetComponent<RectNode>() is not { } parent)
        {
            return;
        }

        var screen = camera.WorldToScreenPoint(target.Node.Position);
        if (parent.ScreenPointToLocalPoint(new Vector2(screen.X, screen.Y), null, out var local))
        {
            popup.AnchoredPosition = local;
        }
    }

    /// <summary>The run's canvas.</summary>
    private sealed class Cache
    {
        public Canvas? Canvas;
    }
}
