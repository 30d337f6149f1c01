/*
 * Closes the generic playable over the move behaviour, adding no members.
 */
namespace Orvel.Client.Timeline.Move;

public sealed class OrvelMovePlayable : BaseOrvelPlayable<OrvelMoveBehaviour>;
