namespace Orvel.Engine.Skeleton;

/// <summary>One slot's changes in an animation: its tint (r, g, b, a keys) and the attachment it shows from each time on.</summary>
/// <param name="ShowTimes">Times of the switches, increasing; empty when the animation leaves the attachment alone.</param>
/// <param name="Shows">The attachment index shown from each switch on, or -1 for none.</param>
public sealed record SkeletonSlotTrack(int Slot, SkeletonCurve? Tint, float[] ShowTimes, int[] Shows);
