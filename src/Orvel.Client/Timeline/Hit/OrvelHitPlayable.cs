/*
 * Closes the generic playable over the hit behaviour, adding no members.
 */
namespace Orvel.Client.Timeline.Hit;

public sealed class OrvelHitPlayable : BaseOrvelPlayable<OrvelHitBehaviour>;
