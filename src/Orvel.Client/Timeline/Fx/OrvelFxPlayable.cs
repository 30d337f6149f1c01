/*
 * Closes the generic playable over the effect behaviour, adding no members.
 */
namespace Orvel.Client.Timeline.Fx;

public sealed class OrvelFxPlayable : BaseOrvelPlayable<OrvelFxBehaviour>;
