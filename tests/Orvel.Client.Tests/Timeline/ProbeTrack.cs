using Orvel.Client.Timeline;

namespace Orvel.Client.Tests.Timeline;

/// <summary>A battle track whose clips record what the framework calls.</summary>
public sealed class ProbeTrack : BaseOrvelTrack<ProbeAsset, ProbeBehaviour, ProbePlayable>;
