namespace Orvel.Client.Tests.Lua;

/// <summary>
/// Tests that touch the client's process-wide state (the engine the client works with, the Lua environment, the
/// live host, the host's seams) run one at a time.
/// </summary>
[CollectionDefinition(NAME, DisableParallelization = true)]
public sealed class ClientStatics
{
    public const string NAME = "client statics";
}
