/*
 * Runs the echo peer as a console command: it checks the arguments, binds the peer, prints its end
 * point and waits for the stop signal before disposing it. The result is the exit code: 0 after a
 * stop, 1 when the socket cannot be bound, 2 for wrong arguments.
 */
using System.Globalization;
using System.Net.Sockets;

namespace Orvel.DevServer.UdpPeer;

/// <summary><c>udp [--port N]</c>: runs the reliable-UDP echo peer until stopped.</summary>
internal sealed class UdpPeerCommand : IDevCommand
{
    public const int DEFAULT_PORT = 7101;

    public string Name => "udp";

    public string Usage => $"udp [--port N]   reliable-UDP peer on 127.0.0.1 (default port {DEFAULT_PORT}): answers the handshake and echoes every typed message";

    public async Task<int> RunAsync(string[] args, CancellationToken stop)
    {
        var port = DEFAULT_PORT;
        // NumberStyles.None admits digits only, so "-1" fails to parse, while 65536 parses and
        // then fails the range check.
        if (args.Length != 0 && !(args.Length == 2 && args[0] == "--port" && int.TryParse(args[1], NumberStyles.None, CultureInfo.InvariantCulture, out port) && port <= 65535))
        {
            await Console.Error.WriteLineAsync($"usage: {Usage}");
            return 2;
        }

        DevUdpPeer peer;
        try
        {
            peer = new DevUdpPeer(port, Console.Out);
        }
        catch (SocketException e)
        {
            await Console.Error.WriteLineAsync($"udp: cannot bind 127.0.0.1:{port}: {e.Message}");
            return 1;
        }

        using (peer)
        {
            using var stopping = StopSignal.Listen(stop);
            await Console.Out.WriteLineAsync($"udp peer listening on {peer.EndPoint}");
            await stopping.WaitAsync();
        }

        return 0;
    }
}
