using System.Globalization;
using Orvel.Client.Context;
using Orvel.Engine;
using Orvel.Engine.Core;

namespace Orvel.Client.Net;

/// <summary>
/// The game-server message layer: frames what the scripts send and, once per frame, cuts what arrived into whole
/// messages and raises <see cref="onDataReceived"/> with each payload.
/// </summary>
/// <remarks>
/// Main thread only. Each client run has one (<see cref="Instance"/>); its one <see cref="NetTransfer"/> is made with
/// it and kept for its whole life.
/// </remarks>
public sealed partial class NetworkSystem
{
    private readonly NetTransfer transfer;
    private readonly Log _log;

    /// <summary>
    /// Received bytes held over from earlier calls (a trailing partial frame; after a handler failed, every frame it
    /// did not reach); the valid ones are the first <see cref="_dataLength"/>.
    /// </summary>
    private byte[] dataBuffer = [];

    private int _dataLength;

    /// <summary>Exchanged with the transfer's data buffer on every call, so new bytes are cut where they were received.</summary>
    private byte[] _incoming = new byte[NetTransfer.BUFF_SIZE];

    /// <summary>The buffered length after the last parse; unchanged means nothing new to parse (-1 forces a parse).</summary>
    private int lastBufferLen;

    /// <summary>Counts <see cref="ConnectServer"/> calls, so a dispatch can tell that a handler reconnected.</summary>
    private int _generation;

    private bool _dispatching;

    /// <summary>A connection whose events are raised on the engine's main thread.</summary>
    public NetworkSystem(GameEngine engine)
    {
        transfer = new NetTransfer(engine);
        _log = engine.Log;
    }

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

    /// <summary>The live client run's connection, made on first use.</summary>
    public static NetworkSystem Instance() => ClientContext.Current.Network;

    /// <summary>The received bytes held for the next parse (a trailing partial frame), for tests.</summary>
    internal int BufferedLength => _dataLength;

    /// <summary>Received bytes not yet taken by the receive step, for tests.</summary>
    internal int WaitingBytes => transfer.Waiting;

    /// <summary>The bytes the receive step holds in its buffers, for tests that bound memory.</summary>
    internal int BufferCapacity => dataBuffer.Length + _incoming.Length;

    /// <summary>Forgets what the previous connection left unparsed and starts connecting; the outcome is an event.</summary>
    public void ConnectServer(string? host, int port)
    {
        _dataLength = 0;
        lastBufferLen = 0;
        _generation++;
        transfer.Connect(host, port);
    }

    /// <summary>Frames <paramref name="data"/> and sends it; while not connected it is dropped without a word.</summary>
    /// <remarks>A payload over <see cref="MAX_PAYLOAD_LENGTH"/> bytes fits in no frame: it is refused with an error line.</remarks>
    public void SendData(byte[]? data)
    {
        if (data?.Length > MAX_PAYLOAD_LENGTH)
        {
            log($"SendData refused {data.Length} bytes: a frame carries at most {MAX_PAYLOAD_LENGTH}");
            return;
        }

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

        var count = transfer.Exchange(ref _incoming);
        if (count == 0 && _dataLength == lastBufferLen)
        {
            return;
        }

        var generation = _generation;
        var incoming = _incoming;
        var held = 0;
        var taken = 0;
        var finished = false;
        _dispatching = true;
        try
        {
            // The stream goes on from the held bytes into the new ones: frames that start among the held bytes are
            // completed from the new ones; the frames after them are cut straight out of the new ones.
            while (held < _dataLength)
            {
                TopUp(held, incoming.AsSpan(0, count), ref taken);
                if (!unpack(dataBuffer.AsSpan(0, _dataLength), ref held, out var data))
                {
                    break;
                }

                onDataReceived?.Invoke(data);
                if (generation != _generation)
                {
                    return;
                }
            }

            if (held == _dataLength)
            {
                while (unpack(incoming.AsSpan(0, count), ref taken, out var data))
                {
                    onDataReceived?.Invoke(data);
                    if (generation != _generation)
                    {
                        return;
                    }
                }
            }

            finished = true;
        }
        finally
        {
            _dispatching = false;
            if (generation == _generation)
            {
                Hold(held, incoming.AsSpan(taken, count - taken), finished);
            }
        }

        var first = frameLength(dataBuffer.AsSpan(0, _dataLength), 0);
        if (first >= 0 && !isValidLength(first))
        {
            DropStream(first);
        }
    }

    /// <summary>Appends to the held bytes what the frame starting at <paramref name="at"/> still lacks, as far as <paramref name="incoming"/> has it.</summary>
    private void TopUp(int at, ReadOnlySpan<byte> incoming, ref int taken)
    {
        Append(incoming, ref taken, MSG_LENGTH_SIZE - (_dataLength - at));
        var length = frameLength(dataBuffer.AsSpan(0, _dataLength), at);
        if (isValidLength(length))
        {
            Append(incoming, ref taken, (int)length - (_dataLength - at));
        }
    }

    private void Append(ReadOnlySpan<byte> incoming, ref int taken, int wanted)
    {
        var count = Math.Min(wanted, incoming.Length - taken);
        if (count <= 0)
        {
            return;
        }

        Reserve(_dataLength + count);
        incoming.Slice(taken, count).CopyTo(dataBuffer.AsSpan(_dataLength));
        _dataLength += count;
        taken += count;
    }

    /// <summary>Keeps the held bytes from <paramref name="held"/> on, followed by the new bytes not cut.</summary>
    /// <param name="finished">False when a handler failed: the next call parses again even without new bytes.</param>
    private void Hold(int held, ReadOnlySpan<byte> rest, bool finished)
    {
        var remaining = _dataLength - held;
        if (held > 0 && remaining > 0)
        {
            dataBuffer.AsSpan(held, remaining).CopyTo(dataBuffer);
        }

        Reserve(remaining + rest.Length);
        rest.CopyTo(dataBuffer.AsSpan(remaining));
        _dataLength = remaining + rest.Length;
        lastBufferLen = finished ? _dataLength : -1;
    }

    private void Reserve(int length)
    {
        if (dataBuffer.Length < length)
        {
            Array.Resize(ref dataBuffer, Math.Max(length, Math.Min(dataBuffer.Length * 2, NetTransfer.BUFF_SIZE)));
        }
    }

    /// <summary>
    /// A length field below 4 or above 65,535 describes no frame, and the framing of what follows cannot be found
    /// again: the connection is dropped as lost rather than left to stall, spin or deliver garbage.
    /// </summary>
    private void DropStream(long length)
    {
        log($"frame length invalid: {length}");
        _dataLength = 0;
        lastBufferLen = 0;
        transfer.Abort();
    }

    private void log(string s) =>
        _log.Error(string.Format(CultureInfo.InvariantCulture, "[ NetworkSystem ] {0}", s));
}
