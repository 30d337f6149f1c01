using System.Net;
using System.Net.Sockets;
using Net;

namespace Orvel.DevServer.UdpPeer;

/// <summary>
/// The dev server's UDP peer: answers each client's handshake, keeps one reliable layer per client, echoes every
/// typed message back, and forgets a client on its <c>Fin</c> or when its reliable layer gives up.
/// </summary>
/// <remarks>
/// <para>A reading thread queues datagrams; one ticking thread handles them and ticks every client.</para>
/// <para>A <c>Sync</c> from an address whose session has already carried data starts a new session there: a client
/// restarted on the same port begins again at message 0. A client whose input breaks its session (a message no
/// package could carry, a reliable layer that gives up) is dropped with a line; the others go on being served.</para>
/// </remarks>
internal sealed class DevUdpPeer : IDisposable
{
    public const int TICK_MS = 33;

    private readonly Socket _socket;
    private readonly TextWriter _out;
    private readonly DatagramInbox _inbox;
    private readonly Dictionary<IPEndPoint, UdpPeerClient> _clients = [];
    private readonly byte[] _outgoing = new byte[1 + Rudp.PACKAGE_LEN];
    private readonly Thread _ticker;
    private volatile bool _stopped;
    private int _clientCount;

    public DevUdpPeer(int port, TextWriter output)
    {
        _out = output;
        _socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        _socket.Bind(new IPEndPoint(IPAddress.Loopback, port));
        _inbox = new DatagramInbox(_socket, "udp peer read", Definition.UDP_SIZE);
        _ticker = new Thread(TickLoop) { IsBackground = true, Name = "udp peer tick" };
        _ticker.Start();
    }

    public IPEndPoint EndPoint => (IPEndPoint)_socket.LocalEndPoint!;

    /// <summary>How many clients the peer knows, as of its last tick.</summary>
    public int ClientCount => Volatile.Read(ref _clientCount);

    public void Dispose()
    {
        _stopped = true;
        _inbox.Dispose();
        _ticker.Join(2000);
    }

    private void TickLoop()
    {
        while (!_stopped)
        {
            HandleDatagrams();
            foreach (var client in _clients.Values.ToArray())
            {
                TickClient(client);
            }

            Volatile.Write(ref _clientCount, _clients.Count);
            Thread.Sleep(TICK_MS);
        }
    }

    private void HandleDatagrams()
    {
        while (_inbox.TryTake(out var from, out var datagram))
        {
            switch ((TransferUdp.EDataType)datagram[0])
            {
                case TransferUdp.EDataType.Sync:
                    StartSession(from);
                    SendTo(from, [(byte)TransferUdp.EDataType.SyncAck]);
                    break;
                case TransferUdp.EDataType.Data when _clients.TryGetValue(from, out var client):
                    client.Accept(datagram.AsSpan(1));
                    break;
                case TransferUdp.EDataType.Fin when _clients.Remove(from, out var leaving):
                    Say($"{from} closed after {leaving.MessagesReceived} messages");
                    break;
                default:
                    // Data from an unknown address, or an unknown kind: nothing to do with it.
                    break;
            }
        }
    }

    /// <summary>A handshake: a new client, a client starting over, or a repeated <c>Sync</c> of one still shaking hands.</summary>
    private void StartSession(IPEndPoint from)
    {
        if (_clients.TryGetValue(from, out var known))
        {
            if (!known.HasInput)
            {
                // The same handshake again: its SyncAck was late or lost.
                return;
            }

            _clients[from] = new UdpPeerClient(from);
            Say($"{from} started a new session after {known.MessagesReceived} messages");
            return;
        }

        _clients.Add(from, new UdpPeerClient(from));
        Say($"{from} connected");
    }

    private void TickClient(UdpPeerClient client)
    {
        List<Rudp.PackageBuffer>? packages;
        try
        {
            packages = client.Tick(Echo);
        }
        catch (ArgumentOutOfRangeException e)
        {
            // The echo of a message too long for any package.
            Drop(client, e.Message);
            return;
        }

        if (client.Reliable.Crashed)
        {
            Drop(client, "its reliable layer gave up");
            return;
        }

        foreach (var package in packages ?? [])
        {
            _outgoing[0] = (byte)TransferUdp.EDataType.Data;
            package.buffer.AsSpan(0, package.len).CopyTo(_outgoing.AsSpan(1));
            SendTo(client.Address, _outgoing.AsSpan(0, 1 + package.len));
        }
    }

    private void Drop(UdpPeerClient client, string reason)
    {
        _clients.Remove(client.Address);
        Say($"{client.Address} dropped: {reason}");
    }

    private static void Echo(UdpPeerClient client, int type, byte[] payload) => client.Send(type, payload);

    private void SendTo(IPEndPoint to, ReadOnlySpan<byte> datagram)
    {
        try
        {
            _socket.SendTo(datagram, SocketFlags.None, to);
        }
        catch (SocketException e)
        {
            Say($"cannot send to {to}: {e.Message}");
        }
        catch (ObjectDisposedException)
        {
            // Stopping.
        }
    }

    private void Say(string line)
    {
        lock (_out)
        {
            _out.WriteLine(line);
        }
    }
}
