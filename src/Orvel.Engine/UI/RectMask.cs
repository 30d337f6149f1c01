using System.Numerics;
using Orvel.Engine.Core;
using Orvel.Engine.Scene;

namespace Orvel.Engine.UI;

/// <summary>Clips the graphics below it to its rectangle, for drawing and for hit tests (scroll areas' viewports).</summary>
public sealed class RectMask : Component
{
    /// <summary>The screen rectangle covered by this object's rectangle on a canvas.</summary>
    internal Rect ScreenRect(Canvas canvas)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        SceneObject.GetOrAddComponent<RectNode>().GetWorldCorners(corners);
        var camera = canvas.EventCamera;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var corner in corners)
        {
            var screen = camera is null ? new Vector2(corner.X, corner.Y) : new Vector2(camera.WorldToScreenPoint(corner).X, camera.WorldToScreenPoint(corner).Y);
            min = Vector2.Min(min, screen);
            max = Vector2.Max(max, screen);
        }

        return Rect.FromMinMax(min, max);
    }
}
