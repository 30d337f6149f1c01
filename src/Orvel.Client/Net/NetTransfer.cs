using System.Diagnostics;
using System.Diagnostics.CodeAnalysis;
using System.Net.Sockets;
using Orvel.Engine;
using Orvel.Engine.Core;

namespace Orvel.Client.Net;

/// <summary>
/// The client's TCP connection to the game server: resolves and connects asynchronously, keeps one read outstanding
/// and collects the received bytes for the main thread, which takes them once per frame with <see cref="Receive"/>.
/// </summary>
/// <remarks>
/// Call everything on the main thread. Connects and reads complete on the platform's I/O threads; every outcome
/// (established, failed, lost) is posted to the engine's main-thread context and raised when the engine's frame runs
/// its posted callbacks, and only while the attempt it belongs to is still the current one. Nothing here throws at
/// its caller.
/// </remarks>
public sealed partial class NetTransfer
{
    /// <summary>Capacity of each of the two receive buffers.</summary>
    public const int BUFF_SIZE = 524288;

    /// <summary>How long <see cref="Send"/> waits, at most, for the system to take the data.</summary>
    public static readonly TimeSpan SEND_TIMEOUT = TimeSpan.FromSeconds(5);

    private readonly MainThreadContext _mainContext;
    private readonly Log _log;
    private readonly ConnectFailEventArgs _connectFailArgs = new();
    private readonly SendOrPostCallback _raiseEstablished;
    private readonly SendOrPostCallback _raiseFailed;
    private readonly SendOrPostCallback _raiseLost;
    private Connection _connection;

    /// <summary>Builds an idle transfer whose events are raised on the engine's main thread and whose failures go to its log.</summary>
    public NetTransfer(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);

        // Never the ambient context: the I/O threads that complete connects and reads have none, or a test runner's.
        _mainContext = engine.MainThread;
        _log = engine.Log;
        _raiseEstablished = RaiseEstablished;
        _raiseFailed = RaiseFailed;
        _raiseLost = RaiseLost;
        Clear();
    }

    /// <summary>An established connection broke: the peer closed it, or a read or a send failed.</summary>
    public event Action? onConnectionLost;

    /// <summary>The connect completed; the first read is already outstanding.</summary>
    public event Action? onConnectionEstablished;

    /// <summary>Resolution or connect failed; the argument is the transfer's one reused failure record.</summary>
    public event Action<ConnectFailEventArgs>? onConnectionFailed;

    /// <summary>True while a socket exists and reports itself connected.</summary>
    public bool Connected => _connection.socket?.Connected == true;

    /// <summary>Starts over with fresh buffers and no socket. The previous connection is not closed here.</summary>
    [MemberNotNull(nameof(_connection))]
    public void Clear() => _connection = new Connection();

    /// <summary>Closes the connection, or stops the attempt still connecting, without raising any event.</summary>
    /// <remarks>Received bytes not yet taken are dropped. A second call does nothing.</remarks>
    public void Disconnect()
    {
        _connection.closedByCaller = true;
        Close(_connection, keepReceived: false, out _);
    }

    /// <summary>How long <see cref="Send"/> waits for the system to take the data; <see cref="SEND_TIMEOUT"/> unless a
    /// test shortens it. Applies to connections made after it is set.</summary>
    internal TimeSpan SendTimeout { get; set; } = SEND_TIMEOUT;

    /// <summary>Writes the whole array to the socket, blocking until it is handed to the system, for at most
    /// <see cref="SendTimeout"/>.</summary>
    /// <remarks>
    /// The system's send buffers absorb what a reading server has not taken yet; once they are full, a server that
    /// still takes nothing for the whole time-out counts as gone. A failure is logged and ends the connection with
    /// <see cref="onConnectionLost"/>: a frame half written cannot be finished later.
    /// </remarks>
    public void Send(byte[] data)
    {
        var connection = _connection;
        try
        {
            var socket = connection.socket ?? throw new InvalidOperationException("the connection is not open");
            ReadOnlySpan<byte> rest = data;
            while (!rest.IsEmpty)
            {
                rest = rest[socket.Send(rest, SocketFlags.None)..];
            }
        }
        catch (SocketException e) when (e.SocketErrorCode is SocketError.TimedOut or SocketError.WouldBlock)
        {
            log($"Send fail: the server took nothing for {SendTimeout.TotalSeconds:0.###} s", ELogType.Warn);
            onDisconnect(connection);
        }
        catch (SocketException e)
        {
            log($"Send fail: {e.Message}", ELogType.Warn);
            onDisconnect(connection);
        }
        catch (Exception e)
        {
            log($"Send fail: {e.Message}", ELogType.Err);
            onDisconnect(connection);
        }
    }

    /// <summary>Takes every byte received since the last call; empty when nothing arrived.</summary>
    /// <remarks>Wakes the reading side when it waits for room.</remarks>
    public byte[] Receive()
    {
        var connection = _connection;
        byte[] taken;
        bool lossDue;
        bool wakeReader;
        lock (connection.lockBuffer)
        {
            taken = connection.bufferData.bt.AsSpan(0, connection.bufferData.len).ToArray();
            connection.bufferData.Clear();
            lossDue = connection.Taken(out wakeReader);
        }

        Handed(connection, lossDue, wakeReader);
        return taken;
    }

    /// <summary>
    /// Takes every byte received since the last take by swapping arrays: <paramref name="buffer"/>, an array of
    /// <see cref="BUFF_SIZE"/> bytes whose contents are no longer needed, becomes the data buffer's storage, and the
    /// data buffer's array comes back in its place.
    /// </summary>
    /// <returns>The number of received bytes at the front of the array now in <paramref name="buffer"/>.</returns>
    /// <remarks>The same hand-over as <see cref="Receive"/>, without a copy or a new array.</remarks>
    internal int Exchange(ref byte[] buffer)
    {
        Debug.Assert(buffer.Length == BUFF_SIZE, "only an array of the buffers' own size can take a data buffer's place");
        var connection = _connection;
        int count;
        bool lossDue;
        bool wakeReader;
        lock (connection.lockBuffer)
        {
            count = connection.bufferData.len;
            if (count > 0)
            {
                (connection.bufferData.bt, buffer) = (buffer, connection.bufferData.bt);
                connection.bufferData.Clear();
            }

            lossDue = connection.Taken(out wakeReader);
        }

        Handed(connection, lossDue, wakeReader);
        return count;
    }

    /// <summary>How many received bytes wait to be taken, for tests that need them there before a frame.</summary>
    internal int Waiting
    {
        get
        {
            var connection = _connection;
            lock (connection.lockBuffer)
            {
                return connection.bufferData.len;
            }
        }
    }

    /// <summary>The reading side found the data buffer full and waits for a take, for tests.</summary>
    internal bool ReaderWaits
    {
        get
        {
            var connection = _connection;
            lock (connection.lockBuffer)
            {
                return connection.readerWaits;
            }
        }
    }

    /// <summary>Ends the current connection as lost, dropping what it received: a layer above found its stream broken.</summary>
    internal void Abort()
    {
        var connection = _connection;
        if (Close(connection, keepReceived: false, out _))
        {
            _mainContext.Post(_raiseLost, connection);
        }
    }

    private void Handed(Connection connection, bool lossDue, bool wakeReader)
    {
        if (wakeReader)
        {
            connection.autoEvent.Set();
        }

        if (lossDue)
        {
            _mainContext.Post(_raiseLost, connection);
        }
    }

    /// <summary>The connection-lost path: closes the attempt and raises the lost event, unless it was closed already.</summary>
    /// <remarks>
    /// Runs on whichever thread found the failure. Bytes that arrived intact before the loss (a server's last words
    /// before it closes) stay for the main thread's next take, and the lost event follows that take.
    /// </remarks>
    private void onDisconnect(Connection connection)
    {
        if (Close(connection, keepReceived: true, out var deferred) && !deferred)
        {
            _mainContext.Post(_raiseLost, connection);
        }
    }

    /// <returns>True for the one call that closed the attempt.</returns>
    /// <param name="lossDeferred">True when received bytes were kept and the lost event waits for their take.</param>
    private static bool Close(Connection connection, bool keepReceived, out bool lossDeferred)
    {
        lossDeferred = false;
        var first = connection.MarkDisconnected();
        lock (connection.lockBuffer)
        {
            if (!keepReceived)
            {
                // Also after a loss whose bytes still wait: the caller's close drops them, and the loss goes unraised.
                connection.bufferData.Clear();
                connection.lossWaits = false;
            }
            else if (first && connection.bufferData.len > 0)
            {
                connection.lossWaits = lossDeferred = true;
            }
        }

        if (!first)
        {
            return false;
        }

        connection.bufferSocket.Clear();

        // A reader waiting for room must wake to see the close, or its thread would wait for ever.
        connection.autoEvent.Set();

        // Also a socket still connecting, or one a failed read left "not connected": either would otherwise stay open.
        shutDownAndClose(Interlocked.Exchange(ref connection.socket, null));
        return true;
    }

    /// <summary>Ends the stream in order before closing: the peer reads every byte sent and then the end of the
    /// stream. Closing a socket with a read outstanding, without this, resets the connection.</summary>
    private static void shutDownAndClose(Socket? socket)
    {
        if (socket is null)
        {
            return;
        }

        try
        {
            if (socket.Connected)
            {
                socket.Shutdown(SocketShutdown.Both);
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            // Already broken: closing is all that is left.
        }

        socket.Dispose();
    }

    private void PostFailed(Connection connection, int errorCode)
    {
        if (connection != _connection)
        {
            // A superseded attempt must not overwrite the record the current one reports with.
            return;
        }

        _connectFailArgs.errorCode = errorCode;
        _mainContext.Post(_raiseFailed, connection);
    }

    /// <summary>An event of an attempt runs only while that attempt is the current one and the caller has not closed it.</summary>
    private bool Reports(object? state) => state == _connection && !_connection.closedByCaller;

    private void RaiseEstablished(object? state)
    {
        if (Reports(state))
        {
            onConnectionEstablished?.Invoke();
        }
    }

    private void RaiseFailed(object? state)
    {
        if (Reports(state))
        {
            onConnectionFailed?.Invoke(_connectFailArgs);
        }
    }

    private void RaiseLost(object? state)
    {
        if (Reports(state))
        {
            onConnectionLost?.Invoke();
        }
    }
}
