using System.Numerics;

namespace Orvel.Engine.Cameras;

/// <summary>Where a view stands, where it looks and how wide it sees: world position, world rotation, vertical field of view in degrees.</summary>
public readonly record struct CameraPose(Vector3 Position, Quaternion Rotation, float FieldOfView)
{
    /// <summary>The pose a <paramref name="weight"/> of the way from one pose to another: position and field of view straight, rotation as a rotation.</summary>
    public static CameraPose Blend(CameraPose from, CameraPose to, float weight) => new(
        Vector3.Lerp(from.Position, to.Position, weight),
        Quaternion.Normalize(Quaternion.Slerp(from.Rotation, to.Rotation, weight)),
        from.FieldOfView + ((to.FieldOfView - from.FieldOfView) * weight));
}
