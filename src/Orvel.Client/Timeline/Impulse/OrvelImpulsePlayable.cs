/*
 * Closes the generic playable over the impulse behaviour, adding no members.
 */
namespace Orvel.Client.Timeline.Impulse;

public sealed class OrvelImpulsePlayable : BaseOrvelPlayable<OrvelImpulseBehaviour>;
