namespace Net;

/// <summary>The library's logging seam: every failure of a transfer or of <see cref="Rudp"/> is one line here.</summary>
/// <remarks>Lines come from the owner's thread and from the reading, handshake and I/O threads, so the sink
/// must be thread-safe, and must not wait for the owner's thread (the owner's Disconnect waits for the reading
/// thread). It defaults to standard error; set it to the engine's log, or to null to silence the library.
/// An exception thrown by the sink is swallowed so that it cannot kill a reading thread.</remarks>
public static class TransportLog
{
    /// <summary>Where the lines go; null drops them.</summary>
    public static Action<string>? Sink { get; set; } = static line => Console.Error.WriteLine(line);

    internal static void Write(string prefix, string text)
    {
        var sink = Sink;
        if (sink is null)
        {
            return;
        }

        try
        {
            sink($"[ {prefix} ] {text}");
        }
        catch (Exception)
        {
            // A faulty sink must not break the connection that is reporting through it.
        }
    }
}
