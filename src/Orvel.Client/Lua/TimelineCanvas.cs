using Orvel.Client.Plumbing;
using Orvel.Engine.Scene;
using Orvel.Engine.UI;

namespace Orvel.Client.Lua;

/// <summary>The screen-overlay canvas that holds floating damage numbers.</summary>
public static class TimelineCanvas
{
    public const string OBJECT_NAME = "TimelineCanvas";

    private static Canvas? _canvas;

    /// <summary>The cached canvas; made again, on the object "TimelineCanvas", when it is gone.</summary>
    public static Canvas canvas
    {
        get
        {
            // A cached canvas of a destroyed object or of an engine a test replaced is as good as none.
            if (_canvas is { IsDestroyed: false } cached && cached.Engine == ClientRuntime.Engine)
            {
                return cached;
            }

            _canvas = null;
            var engine = ClientRuntime.Engine;
            var holder = engine.Find(OBJECT_NAME) ?? engine.CreateObject(OBJECT_NAME);
            _canvas = holder.GetComponent<Canvas>() ?? holder.AddComponent<Canvas>();
            _canvas.RenderMode = CanvasRenderMode.ScreenSpaceOverlay;
            return _canvas;
        }
    }
}
