namespace Orvel.Engine.Skeleton;

/// <summary>One bone's curves in an animation: degrees added to its turn, [x, y] added to its place, [sx, sy] multiplying its stretch.</summary>
public sealed record SkeletonBoneTrack(int Bone, SkeletonCurve? Turn, SkeletonCurve? Move, SkeletonCurve? Stretch);
