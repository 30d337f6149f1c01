using System.Numerics;

namespace Orvel.Engine.Animation;

/// <summary>
/// One key of a curve. Values of every property are held in four numbers: a number in X, a vector in X, Y (and Z),
/// a colour as R, G, B, A, a flag as 0 or 1 and a rotation as its quaternion.
/// </summary>
/// <param name="InTangent">Slope arriving at the key, in value units per second (cubic segments only).</param>
/// <param name="OutTangent">Slope leaving the key, in value units per second (cubic segments only).</param>
public readonly record struct Keyframe(float Time, Vector4 Value, KeyInterpolation Interpolation = KeyInterpolation.Linear, Vector4 InTangent = default, Vector4 OutTangent = default);
