/*
 * Gives probe clips an asset whose template is a `ProbeBehaviour`.
 */
using Orvel.Client.Timeline;

namespace Orvel.Client.Tests.Timeline;

public sealed class ProbeAsset : BaseOrvelAsset<ProbeBehaviour>;
