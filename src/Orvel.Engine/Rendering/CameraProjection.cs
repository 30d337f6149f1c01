/*
 * Decides which matrix and ray direction a Camera uses, perspective by default.
 */
namespace Orvel.Engine.Rendering;

public enum CameraProjection
{
    Perspective,
    Orthographic,
}
