using System.Numerics;
using Orvel.Engine.Rendering;
using Orvel.Engine.Scene;

namespace Orvel.Engine.Novel.Graphics;

/// <summary>
/// A story camera's letterbox: the size of the picture it shows, and a 2D zoom about a centre (1: none). A camera
/// capture sizes its image from it.
/// </summary>
public sealed class AdvLetterboxCamera : Component
{
    [Content.Authored] private Vector2 _currentSize = new(1280, 720);
    [Content.Authored] private float _zoom2D = 1;
    [Content.Authored] private Vector2 _zoom2DCenter;

    public Vector2 CurrentSize { get => _currentSize; set => _currentSize = value; }

    public float Zoom2D { get => _zoom2D; set => _zoom2D = value; }

    public Vector2 Zoom2DCenter { get => _zoom2DCenter; set => _zoom2DCenter = value; }

    /// <summary>The camera on the same object.</summary>
    public Camera? CachedCamera => SceneObject.GetComponent<Camera>();
}
