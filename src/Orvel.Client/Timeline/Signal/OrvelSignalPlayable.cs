/*
 * Closes the shared playable base over OrvelSignalBehaviour, so OrvelSignalTrack can name it as
 * its playable type.
 */
namespace Orvel.Client.Timeline.Signal;

public sealed class OrvelSignalPlayable : BaseOrvelPlayable<OrvelSignalBehaviour>;
