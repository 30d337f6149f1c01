/*
 * Runs `ProbeBehaviour` clips through the shared battle playable, adding nothing.
 */
using Orvel.Client.Timeline;

namespace Orvel.Client.Tests.Timeline;

public sealed class ProbePlayable : BaseOrvelPlayable<ProbeBehaviour>;
