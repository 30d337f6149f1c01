using System.Net;

namespace Orvel.Client.Net;

/// <summary>Why a connection attempt of <see cref="NetTransfer"/> failed.</summary>
/// <remarks>One instance belongs to each <see cref="NetTransfer"/> and is reused for every attempt, never reset.</remarks>
public sealed class ConnectFailEventArgs : EventArgs
{
    /// <summary>A positive socket error number of the platform, or one of the transfer's own negative codes.</summary>
    public int errorCode;

    /// <summary>
    /// The addresses the host name resolved to. Written only when resolution yields an address, so after a failed
    /// resolution it still holds the list of an earlier attempt, or nothing.
    /// </summary>
    public List<IPAddress>? remoteAddress;

    /// <summary>The host name or address text given to <see cref="NetTransfer.Connect"/>.</summary>
    public string? host;

    public int port;
}
