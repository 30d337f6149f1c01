/*
 * Runs the animator clips by the inherited window test; stopping one leaves its state playing.
 */
namespace Orvel.Client.Timeline.Animation;

public sealed class OrvelAnimationPlayable : BaseOrvelPlayable<OrvelAnimatorBehaviour>;
