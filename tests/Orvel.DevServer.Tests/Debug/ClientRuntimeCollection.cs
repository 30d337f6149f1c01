namespace Orvel.DevServer.Tests.Debug;

/// <summary>Tests that host a client (the client's runtime and its console are process-wide) run alone.</summary>
[CollectionDefinition(nameof(ClientRuntimeCollection), DisableParallelization = true)]
public sealed class ClientRuntimeCollection;
