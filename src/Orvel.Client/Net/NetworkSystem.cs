using System.Globalization;
using Orvel.Client.Host;

namespace Orvel.Client.Net;

/// <summary>
/// The game-server message layer: frames what the scripts send and, once per frame, cuts what arrived into whole
/// messages and raises <see cref="onDataReceived"/> with each payload.
/// </summary>
/// <remarks>Main thread only. The one <see cref="NetTransfer"/> is made with the singleton and kept for its whole life.</remarks>
public sealed partial class NetworkSystem : Singleton<NetworkSystem>
{
    private readonly NetTransfer transfer;

    /// <summary>Received bytes not yet cut into frames; the valid ones are the first <see cref="_dataLength"/>.</summary>
    private byte[] dataBuffer = [];

    private int _dataLength;

    /// <summary>The buffered length after the last parse; unchanged means nothing new to parse (-1 forces a parse).</summary>
    private int lastBufferLen;

    /// <summary>Counts <see cref="ConnectServer"/> calls, so a dispatch can tell that a handler reconnected.</summary>
    private int _generation;

    private bool _dispatching;

    /// <summary>Made on first use of the singleton, on the main thread, whose context receives every event.</summary>
    public NetworkSystem() => transfer = new NetTransfer();

    /// <summary>Raised once per complete frame, in stream order, with its payload.</summary>
    public event DataReceivedDelegate? onDataReceived;

    public event Action? onConnectionEstablishedEvent
    {
        add => transfer.onConnectionEstablished += value;
        remove => transfer.onConnectionEstablished -= value;
    }

    public event Action<ConnectFailEventArgs>? onConnectionFailedEvent
    {
        add => transfer.onConnectionFailed += value;
        remove => transfer.onConnectionFailed -= value;
    }

    public event Action? onConnectionLostEvent
    {
        add => transfer.onConnectionLost += value;
        remove => transfer.onConnectionLost -= value;
    }

    public bool Connected => transfer.Connected;

    /// <summary>The received bytes held for the next parse (a trailing partial frame), for tests.</summary>
    internal int BufferedLength => _dataLength;

    /// <summary>The capacity of the receive buffer, for tests that bound memory.</summary>
    internal int BufferCapacity => dataBuffer.Length;

    /// <summary>Forgets what the previous connection left unparsed and starts connecting; the outcome is an event.</summary>
    public void ConnectServer(string? host, int port)
    {
        _dataLength = 0;
        lastBufferLen = 0;
        _generation++;
        transfer.Connect(host, port);
    }

    /// <summary>Frames <paramref name="data"/> and sends it; while not connected it is dropped without a word.</summary>
    public void SendData(byte[]? data)
    {
        if (Connected)
        {
            transfer.Send(pack(data));
        }
    }

    /// <summary>Closes the connection, or stops an attempt still connecting; no event follows.</summary>
    /// <remarks>Unparsed bytes stay until the next <see cref="ConnectServer"/>.</remarks>
    public void Disconnect() => transfer.Disconnect();

    /// <summary>The per-frame receive step: delivers every complete frame that arrived since the last call.</summary>
    public void Update() => processMsg();

    /// <summary>The per-frame receive step: delivers every complete frame that arrived since the last call.</summary>
    /// <remarks>
    /// A handler runs before the next frame is cut. A handler that reconnects ends the dispatch (the old stream's
    /// remaining bytes belong to no one now); one that throws lets the exception through, and the frames after it
    /// are delivered by the next call. A call from inside a handler does nothing.
    /// </remarks>
    public void processMsg()
    {
        if (_dispatching)
        {
            return;
        }

        transfer.ReceiveInto(ref dataBuffer, ref _dataLength);
        if (_dataLength == lastBufferLen)
        {
            return;
        }

        var generation = _generation;
        var buffer = dataBuffer;
        var length = _dataLength;
        var offset = 0;
        var finished = false;
        _dispatching = true;
        try
        {
            while (unpack(buffer.AsSpan(0, length), ref offset, out var data))
            {
                onDataReceived?.Invoke(data);
                if (generation != _generation)
                {
                    return;
                }
            }

            finished = true;
        }
        finally
        {
            _dispatching = false;
            if (generation == _generation)
            {
                KeepRest(offset, finished);
            }
        }

        var invalid = frameLength(buffer.AsSpan(0, _dataLength), 0);
        if (invalid is >= 0 and < MSG_LENGTH_SIZE)
        {
            DropStream(invalid);
        }
    }

    private void KeepRest(int offset, bool finished)
    {
        var rest = _dataLength - offset;
        if (offset > 0 && rest > 0)
        {
            dataBuffer.AsSpan(offset, rest).CopyTo(dataBuffer);
        }

        _dataLength = rest;
        lastBufferLen = finished ? rest : -1;
    }

    /// <summary>
    /// A length field below 4 describes no frame, and the framing of what follows cannot be found again: the
    /// connection is dropped as lost rather than left to stall or spin.
    /// </summary>
    private void DropStream(int length)
    {
        log($"frame length invalid: {length}");
        _dataLength = 0;
        lastBufferLen = 0;
        transfer.Abort();
    }

    private static void log(string s) =>
        ClientRuntime.Log.Error(string.Format(CultureInfo.InvariantCulture, "[ NetworkSystem ] {0}", s));
}
