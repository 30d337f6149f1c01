using System.Numerics;
using Orvel.Engine.Core;

namespace Orvel.Engine.Raylib;

/// <summary>
/// Between the engine's conventions (left-handed world, y-up screen from the bottom-left, row-vector matrices)
/// and raylib's (right-handed world, y-down screen from the top-left, column-major matrices).
/// </summary>
internal static class Convert
{
    /// <summary>Mirrors z: a left-handed point becomes the right-handed point that draws in the same place.</summary>
    public static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(1, 1, -1);

    public static Vector3 ToRaylib(Vector3 v) => new(v.X, v.Y, -v.Z);

    /// <summary>
    /// A transform between two of the engine's spaces as raylib's matrix between their mirrored forms: a world
    /// matrix as the model matrix of mirrored mesh data, a camera's view as raylib's view.
    /// </summary>
    public static Matrix4x4 ModelMatrix(Matrix4x4 localToWorld) => Matrix4x4.Transpose(Mirror * localToWorld * Mirror);

    /// <summary>A camera's projection (engine space to clip space) as raylib's projection matrix, for mirrored eye space.</summary>
    public static Matrix4x4 ProjectionMatrix(Matrix4x4 projection) => Matrix4x4.Transpose(Mirror * projection);

    public static Raylib_cs.Color ToRaylib(Color c) =>
        new((byte)(Math.Clamp(c.R, 0, 1) * 255 + 0.5f), (byte)(Math.Clamp(c.G, 0, 1) * 255 + 0.5f), (byte)(Math.Clamp(c.B, 0, 1) * 255 + 0.5f), (byte)(Math.Clamp(c.A, 0, 1) * 255 + 0.5f));
}
