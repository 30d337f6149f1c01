namespace Net;

/// <summary>Sizes shared by the transfers.</summary>
public static class Definition
{
    /// <summary>Capacity of each transfer buffer, 512 KiB.</summary>
    public const int BUFFER_SIZE = 524288;

    /// <summary>The largest datagram that <see cref="TransferUdp"/> reads; longer ones are dropped.</summary>
    public const int UDP_SIZE = 512;
}
