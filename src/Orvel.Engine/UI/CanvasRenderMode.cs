namespace Orvel.Engine.UI;

public enum CanvasRenderMode
{
    /// <summary>Drawn over everything, in screen pixels.</summary>
    ScreenSpaceOverlay,

    /// <summary>Drawn by a camera on a plane in front of it, filling its view; overlay without a camera.</summary>
    ScreenSpaceCamera,
}
