using System.Numerics;
using Orvel.Engine.Scene;

namespace Orvel.Engine.UI;

/// <summary>A UI element under a screen point.</summary>
/// <param name="Distance">Along the pointer's ray, for camera-space canvases; 0 on overlay canvases.</param>
public readonly record struct UIRaycastHit(Graphic Graphic, Canvas Canvas, Vector2 ScreenPosition, float Distance)
{
    public SceneObject SceneObject => Graphic.SceneObject;
}
