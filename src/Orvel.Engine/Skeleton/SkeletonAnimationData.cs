namespace Orvel.Engine.Skeleton;

/// <summary>A named animation of a skeleton: bone and slot tracks over <see cref="Length"/> seconds, and optional draw-order changes.</summary>
/// <param name="OrderTimes">Times from which <see cref="Orders"/>' entry holds, increasing.</param>
/// <param name="Orders">Per order key, every slot index in the order drawn (first behind).</param>
public sealed record SkeletonAnimationData(string Name, float Length, SkeletonBoneTrack[] Bones, SkeletonSlotTrack[] Slots, float[] OrderTimes, int[][] Orders);
