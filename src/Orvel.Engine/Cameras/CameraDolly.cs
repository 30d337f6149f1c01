using Orvel.Engine.Content;
using Orvel.Engine.Scene;

namespace Orvel.Engine.Cameras;

/// <summary>
/// Carries the virtual camera on its object along a <see cref="CameraPath"/>: every camera step the object is put at
/// the path's point for <see cref="PathPosition"/> (in place of any follow target; a look-at target still aims it).
/// </summary>
public sealed class CameraDolly : Component
{
    [Authored] private CameraPath? _path;
    [Authored] private float _pathPosition;

    public CameraPath? Path { get => _path; set => _path = value; }

    /// <summary>Where on the path the camera is: 0 the first point, 1 the last, by length; clamped to 0–1.</summary>
    public float PathPosition
    {
        get => _pathPosition;
        set => _pathPosition = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }

    /// <summary>Puts <paramref name="node"/> on the path; false when there is no usable path.</summary>
    internal bool Carry(Node node)
    {
        if (_path is null || _path.IsDestroyed)
        {
            return false;
        }

        node.Position = _path.Evaluate(_pathPosition);
        return true;
    }
}
