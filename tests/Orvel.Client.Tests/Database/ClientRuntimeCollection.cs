namespace Orvel.Client.Tests.Database;

/// <summary>Tests that give the client's process-wide runtime an engine of their own run alone.</summary>
[CollectionDefinition(nameof(ClientRuntimeCollection), DisableParallelization = true)]
public sealed class ClientRuntimeCollection;
