namespace Orvel.Engine.Skeleton;

/// <summary>A bone's setup pose, relative to its parent (angles in degrees, counter-clockwise).</summary>
/// <param name="Parent">The parent's index, always smaller than the bone's own; -1 for the root.</param>
public sealed record SkeletonBoneData(string Name, int Parent, float X, float Y, float Turn, float StretchX, float StretchY, float Length);
