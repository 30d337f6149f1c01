using Orvel.Engine.Core;

namespace Orvel.Engine.Skeleton;

/// <summary>A place that shows one attachment on a bone at a time.</summary>
/// <param name="Shows">The index of the attachment shown in the setup pose, or -1 for none.</param>
public sealed record SkeletonSlotData(string Name, int Bone, int Shows, Color Tint);
