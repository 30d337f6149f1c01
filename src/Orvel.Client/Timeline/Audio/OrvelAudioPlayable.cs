/*
 * Starts and stops sound clips by their time windows, so overlapping clips sound together.
 */
namespace Orvel.Client.Timeline.Audio;

public sealed class OrvelAudioPlayable : BaseOrvelPlayable<OrvelAudioBehaviour>;
