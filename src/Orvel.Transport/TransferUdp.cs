using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;

namespace Net;

/// <summary>A <see cref="Transfer"/> over UDP: a one-byte handshake, then the owner's typed messages through the
/// reliable layer <see cref="Rudp"/>. To the owner it looks exactly like <see cref="TransferTcp"/>.</summary>
/// <remarks>
/// <para>Threads: the owner calls <see cref="Connect"/>, <see cref="Send"/>, <see cref="Update"/>, <see cref="Recv"/>
/// and <see cref="Transfer.Disconnect"/>, and is the only one to touch <see cref="U"/>; a handshake thread sends
/// <c>Sync</c> and ends the attempt; the reading thread takes datagrams from the server.</para>
/// <para>A datagram longer than 512 bytes is dropped, not truncated: a truncated package would be a corrupt
/// package and crash the reliable layer, whereas a dropped one is asked for again. Packages are handed over whole:
/// one that does not fit in the data buffer is dropped whole too.</para>
/// <para>Each connection has a reliable layer of its own: a connect after an earlier connection starts a new one, so
/// the new server session begins at message 0 and nothing of the old session is replayed to it. Messages sent
/// before the first connect wait in the first layer and go out once it is connected.</para>
/// </remarks>
public sealed class TransferUdp : Transfer
{
    /// <summary>The longest payload: a <see cref="Rudp"/> message minus the 2 type bytes.</summary>
    public const int MAX_PAYLOAD = Rudp.MAX_MESSAGE_LEN - 2;

    /// <summary>How many <c>Sync</c> datagrams a connect sends before it gives up.</summary>
    public const int SYNC_ATTEMPTS = 50;

    /// <summary>Milliseconds between two <c>Sync</c> datagrams.</summary>
    public const int SYNC_INTERVAL_MS = 100;

    private const int BIND_POLL_MS = 10;
    private const int SIO_UDP_CONNRESET = unchecked((int)0x9800000C);

    private static readonly byte[] SYNC = [(byte)EDataType.Sync];
    private static readonly byte[] FIN = [(byte)EDataType.Fin];

    private readonly byte[] _datagram = new byte[1 + Rudp.PACKAGE_LEN];
    private volatile bool _synced;
    private volatile bool _binded;
    private volatile bool _handshakeOver;
    private volatile IPEndPoint? _rep;
    private volatile SocketAddress? _repAddress;
    private volatile ManualResetEventSlim? _wake;
    private Thread? _threadConnect;

    /// <summary><see cref="U"/> has served a connection, so the next connect needs a new one.</summary>
    private bool _layerUsed;

    /// <summary>The first byte of every datagram.</summary>
    public enum EDataType : byte
    {
        /// <summary>Client, while connecting; nothing follows.</summary>
        Sync = 1,

        /// <summary>Server, answering <see cref="Sync"/>; the rest is ignored.</summary>
        SyncAck = 2,

        /// <summary>Both; one <see cref="Rudp"/> package follows.</summary>
        Data = 3,

        /// <summary>Client, when it disconnects after a completed handshake; nothing follows.</summary>
        Fin = 4,
    }

    /// <summary>The reliable layer of the current (or next) connection; touched only on the owner's thread.</summary>
    public Rudp U { get; private set; } = new();

    /// <summary>The server: datagrams from any other address or port are ignored.</summary>
    public IPEndPoint? rep => _rep;

    /// <summary>The server has answered the handshake.</summary>
    internal bool synced => _synced;

    /// <summary>The socket has sent its first datagram, so it has a local port and reading may begin.</summary>
    internal bool binded => _binded;

    /// <summary>The handshake thread of the last connect, or null.</summary>
    internal Thread? threadConnect => _threadConnect;

    /// <summary>Opens a new IPv4 UDP socket and starts the reading and handshake threads. <paramref name="cb"/> is
    /// called exactly once: from the handshake thread, or at once on this thread when starting fails.</summary>
    public override void Connect(IPEndPoint remote, Action? cb)
    {
        Socket? s = null;
        Attempt? attempt = null;
        try
        {
            ArgumentNullException.ThrowIfNull(remote);
            if (remote.AddressFamily != AddressFamily.InterNetwork)
            {
                throw new ArgumentException("the server must have an IPv4 address", nameof(remote));
            }

            s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
            if (OperatingSystem.IsWindows())
            {
                // Otherwise an ICMP "port unreachable" surfaces as an error of the next receive.
                s.IOControl(SIO_UDP_CONNRESET, [0, 0, 0, 0], null);
            }

            var gen = beginConnect(s, cb, out attempt);
            if (_layerUsed)
            {
                U = new Rudp();
            }

            _layerUsed = true;
            var wake = new ManualResetEventSlim(false);
            _rep = remote;
            _repAddress = remote.Serialize();
            _synced = false;
            _binded = false;
            _handshakeOver = false;
            _wake = wake;
            var socketInUse = s;
            var thisAttempt = attempt;
            if (startThread(gen, () => read(gen, socketInUse, wake), "TransferUdp read", isReader: true,
                    markConnected: false) is null)
            {
                throw new InvalidOperationException("the connection ended while it was starting");
            }

            _threadConnect = startThread(gen, () => handshake(gen, socketInUse, thisAttempt, wake),
                    "TransferUdp handshake", isReader: false, markConnected: false)
                ?? throw new InvalidOperationException("the connection ended while it was starting");
        }
        catch (Exception e)
        {
            connectFailed(remote, s, attempt, cb, e);
        }
    }

    /// <summary>Queues one message in <see cref="U"/>; it goes out at the next <see cref="Update"/> of a connected
    /// transfer. A payload over <see cref="MAX_PAYLOAD"/> bytes fits in no package: it is logged and not sent.</summary>
    public override void Send(int msgType, byte[]? msg)
    {
        var length = msg?.Length ?? 0;
        if (length > MAX_PAYLOAD)
        {
            log($"message of type {msgType} has {length} payload bytes, more than {MAX_PAYLOAD}; not sent");
            return;
        }

        Span<byte> message = stackalloc byte[2 + length];
        BinaryPrimitives.WriteUInt16BigEndian(message, unchecked((ushort)msgType));
        msg.AsSpan().CopyTo(message[2..]);
        U.Send(message);
    }

    /// <summary>One tick of <see cref="U"/>: feeds it the packages received since the last call and sends the
    /// packages it returns. Does nothing until the handshake has completed; disconnects once <see cref="U"/> has
    /// crashed.</summary>
    public override void Update()
    {
        if (U.Crashed)
        {
            if (socket is not null)
            {
                log("the reliable layer has crashed; disconnecting");
                Disconnect();
            }

            return;
        }

        if (!Connected)
        {
            return;
        }

        var gen = generation;
        var s = socket;
        List<Rudp.PackageBuffer>? packages;
        lock (dataBuffer)
        {
            packages = U.Update(dataBuffer.bt, dataBuffer.len);
            dataBuffer.len = 0;
        }

        if (packages is null || s is null)
        {
            return;
        }

        // Sent outside the lock: a failing send disconnects, which must not happen while holding it.
        _datagram[0] = (byte)EDataType.Data;
        foreach (var package in packages)
        {
            package.buffer.AsSpan(0, package.len).CopyTo(_datagram.AsSpan(1));
            if (!send(gen, s, _datagram.AsSpan(0, 1 + package.len)))
            {
                return;
            }
        }
    }

    /// <summary>The next in-order message, or null. A message too short to hold a type is logged and skipped.</summary>
    public override Message? Recv()
    {
        while (true)
        {
            var data = U.Recv();
            if (data is null)
            {
                return null;
            }

            if (data.Length < 2)
            {
                log($"dropped a message of {data.Length} bytes: too short to hold a type");
                continue;
            }

            int type = BinaryPrimitives.ReadInt16BigEndian(data);
            return new Message(type, data.AsSpan(2).ToArray());
        }
    }

    /// <summary>Sends <c>Fin</c> if the handshake had completed, and stops the handshake thread.</summary>
    protected override void dispose()
    {
        var s = socket;
        if (_synced && s is not null && _repAddress is { } address)
        {
            _synced = false;
            try
            {
                s.SendTo(FIN, SocketFlags.None, address);
            }
            catch (Exception)
            {
                // A failure while sending Fin is ignored: the connection is closing anyway.
            }
        }

        _synced = false;
        _handshakeOver = true;
        _wake?.Set();
    }

    /// <summary>Sends one datagram to the server; a failure disconnects this connection.</summary>
    private bool send(int gen, Socket s, ReadOnlySpan<byte> datagram)
    {
        try
        {
            s.SendTo(datagram, SocketFlags.None, _repAddress!);
            _binded = true;
            return true;
        }
        catch (Exception e)
        {
            if (isCurrent(gen))
            {
                error(gen, "send failed", e);
            }

            return false;
        }
    }

    /// <summary>The handshake thread: up to 50 <c>Sync</c> datagrams 100 ms apart, then the attempt ends.</summary>
    private void handshake(int gen, Socket s, Attempt attempt, ManualResetEventSlim wake)
    {
        var sendFailed = false;
        for (var i = 0; i < SYNC_ATTEMPTS && !_synced && isCurrent(gen); i++)
        {
            if (!send(gen, s, SYNC))
            {
                sendFailed = true;
                break;
            }

            // Woken early by the SyncAck or by a disconnect.
            wake.Wait(SYNC_INTERVAL_MS);
        }

        _handshakeOver = true;
        if (_synced && setConnected(gen, true))
        {
            log($"connected to {_rep}");
        }
        else if (!sendFailed && isCurrent(gen))
        {
            log($"no answer from {_rep} to {SYNC_ATTEMPTS} Sync datagrams");
        }

        attempt.Finish();
    }

    /// <summary>The reading thread of one connection.</summary>
    private void read(int gen, Socket s, ManualResetEventSlim wake)
    {
        // One byte more than the largest datagram read, so that a longer one shows as too long.
        var buffer = new byte[Definition.UDP_SIZE + 1];
        var from = new SocketAddress(AddressFamily.InterNetwork);
        try
        {
            while (!_binded)
            {
                if (!isCurrent(gen))
                {
                    return;
                }

                Thread.Sleep(BIND_POLL_MS);
            }

            while (isCurrent(gen))
            {
                int count;
                try
                {
                    count = s.ReceiveFrom(buffer, SocketFlags.None, from);
                }
                catch (SocketException e) when (e.SocketErrorCode == SocketError.MessageSize)
                {
                    count = buffer.Length;
                }

                if (count == 0 || !from.Equals(_repAddress))
                {
                    continue;
                }

                if (count > Definition.UDP_SIZE)
                {
                    log($"dropped a datagram of more than {Definition.UDP_SIZE} bytes from {_rep}");
                    continue;
                }

                var kind = (EDataType)buffer[0];
                if (!_synced)
                {
                    if (kind == EDataType.SyncAck && !_handshakeOver)
                    {
                        _synced = true;
                        wake.Set();
                    }

                    continue;
                }

                if (kind == EDataType.Data && count > 1)
                {
                    handOver(gen, buffer.AsSpan(1, count - 1));
                }
            }
        }
        catch (Exception e)
        {
            if (isCurrent(gen))
            {
                _synced = false;
                error(gen, "read failed", e);
            }
        }
    }

    /// <summary>Appends one whole package to the data buffer, or drops it whole when it does not fit.</summary>
    /// <remarks>Runs on the reading thread.</remarks>
    private void handOver(int gen, ReadOnlySpan<byte> package)
    {
        bool dropped;
        lock (dataBuffer)
        {
            if (!isCurrent(gen))
            {
                return;
            }

            dropped = Definition.BUFFER_SIZE - dataBuffer.len < package.Length;
            if (!dropped)
            {
                package.CopyTo(dataBuffer.bt.AsSpan(dataBuffer.len));
                dataBuffer.len += package.Length;
            }
        }

        if (dropped)
        {
            log($"dropped a package of {package.Length} bytes: the data buffer is full");
        }
    }
}
