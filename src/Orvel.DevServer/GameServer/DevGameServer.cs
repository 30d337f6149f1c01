using System.Net;
using System.Net.Sockets;
using System.Threading.Channels;

namespace Orvel.DevServer.GameServer;

/// <summary>
/// A local stand-in for the game server on 127.0.0.1: it speaks the game's framing (a 4-byte big-endian length that
/// counts itself, then the payload) and echoes each frame, passes it round a chat room, or plays the demo game.
/// </summary>
/// <remarks>
/// Echo and chat forward frames byte for byte; the demo game (<see cref="DemoGame"/>) reads them as its messages. A
/// frame whose length is below 4 or above <see cref="MAX_FRAME"/> (the most a client can receive) closes that
/// client's connection with a log line. A client that reads slowly slows down those who send to it; in a chat room
/// (the demo game's too) one whose queue of unsent frames stays full for the patience given (it stopped reading) is
/// closed, so it cannot hold up the room for long.
/// </remarks>
internal sealed class DevGameServer : IAsyncDisposable
{
    /// <summary>The largest frame, length field included: clients read only the low 16 bits of the length.</summary>
    public const int MAX_FRAME = 65535;

    private readonly GameServerMode _mode;
    private readonly TextWriter _log;
    private readonly TimeSpan _patience;
    private readonly CancellationTokenSource _stop = new();
    private readonly Lock _roomLock = new();
    private readonly List<GameServerClient> _room = [];
    private readonly List<Task> _sessions = [];
    private readonly DemoGame? _demo;
    private TcpListener? _listener;
    private Task _accepting = Task.CompletedTask;

    /// <param name="patience">How long a chat room waits for a client whose queue is full before it closes that client.</param>
    /// <param name="seed">The demo game's battles all start from this seed; null gives each its own.</param>
    /// <param name="clock">The demo game's clock: chat times and how long a battle is kept.</param>
    public DevGameServer(GameServerMode mode, TextWriter log, TimeSpan? patience = null, int? seed = null, TimeProvider? clock = null)
    {
        _mode = mode;
        _patience = patience ?? TimeSpan.FromSeconds(5);
        _log = TextWriter.Synchronized(log);
        if (mode == GameServerMode.Demo)
        {
            clock ??= TimeProvider.System;
            _demo = new DemoGame(new DemoBattles(seed, clock), _log, _patience, clock);
        }
    }

    /// <summary>The clients connected now.</summary>
    public int ClientCount
    {
        get
        {
            lock (_roomLock)
            {
                return _room.Count;
            }
        }
    }

    /// <summary>Starts listening on 127.0.0.1; port 0 takes any free port.</summary>
    /// <returns>The address the server listens on.</returns>
    public IPEndPoint Start(int port)
    {
        _listener = new TcpListener(IPAddress.Loopback, port);
        _listener.Start();
        // Off the caller's context: a caller on a frame loop's thread must not have to run the server's continuations.
        var listener = _listener;
        _accepting = Task.Run(() => AcceptAsync(listener));
        return (IPEndPoint)_listener.LocalEndpoint;
    }

    /// <summary>Closes every connection now, as a dropped network would, and goes on listening.</summary>
    /// <remarks>The demo game keeps each player's battle, so a client that logs in again can resume it.</remarks>
    public void DropConnections() => _log.WriteLine($"game: dropped {CloseAll()} connections");

    public async ValueTask DisposeAsync()
    {
        await _stop.CancelAsync().ConfigureAwait(false);
        _listener?.Stop();
        await _accepting.ConfigureAwait(false);
        CloseAll();
        Task[] sessions;
        lock (_roomLock)
        {
            sessions = [.. _sessions];
        }

        await Task.WhenAll(sessions).ConfigureAwait(false);
        _stop.Dispose();
    }

    private int CloseAll()
    {
        GameServerClient[] clients;
        lock (_roomLock)
        {
            clients = [.. _room];
        }

        foreach (var client in clients)
        {
            client.Close();
        }

        return clients.Length;
    }

    private async Task AcceptAsync(TcpListener listener)
    {
        while (!_stop.IsCancellationRequested)
        {
            Socket socket;
            try
            {
                socket = await listener.AcceptSocketAsync(_stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException && _stop.IsCancellationRequested)
            {
                return;
            }
            catch (SocketException e)
            {
                // Out of descriptors, say: the clients already in stay served.
                _log.WriteLine($"game: accept failed: {e.Message}");
                await Task.Delay(100);
                continue;
            }

            var client = new GameServerClient(socket, _stop.Token);
            lock (_roomLock)
            {
                _room.Add(client);
                _sessions.RemoveAll(static s => s.IsCompleted);
                _sessions.Add(RunAsync(client));
            }
        }
    }

    private async Task RunAsync(GameServerClient client)
    {
        _log.WriteLine($"game: {client.Name} connected");
        var reason = await client.ReadFramesAsync(Forward);
        client.Close();
        _log.WriteLine($"game: {client.Name} {reason}");
        lock (_roomLock)
        {
            _room.Remove(client);
        }

        _demo?.Forget(client);
        await client.Writing;
    }

    private async ValueTask Forward(GameServerClient from, byte[] frame)
    {
        if (_demo is not null)
        {
            try
            {
                await _demo.HandleAsync(from, frame);
            }
            catch (Exception e) when (e is not (OperationCanceledException or ChannelClosedException))
            {
                // A fault of the game's own must not take the server down: that client goes, the others stay.
                _log.WriteLine($"game: {from.Name}: the demo game failed on a message ({e.GetType().Name}: {e.Message}); closing it");
                from.Close();
            }

            return;
        }

        if (_mode == GameServerMode.Echo)
        {
            await from.SendAsync(frame);
            return;
        }

        GameServerClient[] room;
        lock (_roomLock)
        {
            room = [.. _room];
        }

        await RoomBroadcast.SendAsync(room, frame, _patience, _log);
    }
}
