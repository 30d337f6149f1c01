namespace Orvel.EndToEnd.Tests;

/// <summary>End-to-end runs share the client's process-wide runtime, so they run one at a time.</summary>
[CollectionDefinition(nameof(EndToEndCollection), DisableParallelization = true)]
public sealed class EndToEndCollection;
