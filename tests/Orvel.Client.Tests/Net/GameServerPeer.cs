using System.Net;
using System.Net.Sockets;
using Orvel.Client.Net;
using Orvel.Client.Tests.Lua;

namespace Orvel.Client.Tests.Net;

/// <summary>
/// A game server on loopback that the test run's own connection is connected to. A frame sent from here is waiting
/// in the client's receive buffer when <see cref="Send"/> returns, so the next frame's receive step delivers it.
/// </summary>
internal sealed class GameServerPeer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly NetworkSystem _network;
    private readonly Socket _socket;

    public GameServerPeer(TestHost host)
    {
        _listener.Start();
        _network = host.Context.Network;
        _network.ConnectServer("127.0.0.1", ((IPEndPoint)_listener.LocalEndpoint).Port);
        host.FramesUntil(() => _listener.Pending() && _network.Connected, "the connection to the loopback game server");

        // Pending: the accept returns at once.
        _socket = _listener.AcceptSocket();
        _socket.ReceiveTimeout = (int)NetRig.Patience.TotalMilliseconds;
    }

    /// <summary>Sends one frame with the text as its payload and waits until the client has received all of it.</summary>
    public void Send(string text)
    {
        var frame = ConnectedNetwork.Frame(text);
        var expected = _network.WaitingBytes + frame.Length;
        _socket.Send(frame);
        Assert.True(SpinWait.SpinUntil(() => _network.WaitingBytes >= expected, NetRig.Patience), $"the client did not receive the frame \"{text}\"");
    }

    /// <summary>True once the client has closed its end.</summary>
    public bool SeesClose() => LoopbackPeer.SeesClose(_socket);

    public void Dispose()
    {
        _socket.Dispose();
        _listener.Stop();
    }
}
