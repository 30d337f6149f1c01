namespace Orvel.Client.Tests.Net;

/// <summary>
/// The network tests share the client's process-wide engine and log, so they run alone, one after another.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class NetCollection
{
    public const string Name = "Net";
}
