using System.Buffers.Binary;

namespace Net;

/// <summary>Reliable UDP: turns an unreliable, unordered exchange of packages of at most 500 bytes into an ordered,
/// complete stream of messages in both directions. It does no input or output itself.</summary>
/// <remarks>
/// <para>The owner calls <see cref="Update"/> once per tick with every byte received since the last tick, sends each
/// returned package as one datagram and takes delivered messages with <see cref="Recv"/>. Not thread-safe: all calls
/// come from the owner's thread.</para>
/// <para>Ids are 16 bits on the wire and 32-bit counters here. A wire id is read as the nearest counter value
/// (serial-number arithmetic): a data id relative to the next id to deliver, a requested id relative to the next
/// id to send. So a connection carries any number of messages, as long as fewer than <see cref="ID_WINDOW"/> are
/// in flight (sent but not yet delivered at the peer).</para>
/// <para>The history keeps the last <see cref="ID_WINDOW"/> messages sent: a request cannot name an older one, since
/// its 16-bit id would be read as a newer message. So expiry never crashes a connection that stays in the window.</para>
/// <para>Tail probe: a receiver asks only for gaps below the highest id it has seen, so when the last
/// messages of a burst are lost and the sender falls silent, nobody ever asks for them. A side that sent new
/// messages and then goes idle therefore re-sends its newest message after 3, 9, 21, 45 and 93 idle ticks, and after
/// that adds it to each heartbeat; the receiver drops the duplicate or, seeing a higher id, asks for the gap.</para>
/// </remarks>
public sealed class Rudp
{
    /// <summary>Length field of a heartbeat record.</summary>
    public const int TYPE_HEARTBEAT = 0;

    /// <summary>Length field of a request record.</summary>
    public const int TYPE_REQUEST = 1;

    /// <summary>The smallest length field of a data record (an empty message).</summary>
    public const int TYPE_DATA = 2;

    /// <summary>Idle ticks between heartbeats: one goes out on every 151st idle tick.</summary>
    public const int HEARTBEAT_INTERVAL = 150;

    /// <summary>Ticks without cleanly parsed input after which the peer counts as gone.</summary>
    public const int TIMEOUT_INTERVAL = 900;

    /// <summary>The capacity of a package.</summary>
    public const int PACKAGE_LEN = 500;

    /// <summary>The longest message: 2 header bytes and 2 id bytes leave 496 bytes of an empty package.</summary>
    public const int MAX_MESSAGE_LEN = PACKAGE_LEN - 4;

    /// <summary>Half the 16-bit id space: the most messages in flight, and the most kept for resending.</summary>
    public const int ID_WINDOW = 32768;

    /// <summary>The most ids a side asks for in one tick; further gaps are asked for on the ticks that follow.</summary>
    /// <remarks>One datagram naming a far id opens a gap of thousands of ids: asked for all at once on every tick,
    /// they would turn a few bytes of input into megabytes of output.</remarks>
    public const int MAX_REQUESTS_PER_TICK = 64;

    /// <summary>Idle ticks after the last new message before the first tail probe; each later gap doubles.</summary>
    internal const int TAIL_PROBE_FIRST = 3;

    /// <summary>The gap before the last early tail probe; after it the newest message rides on heartbeats.</summary>
    internal const int TAIL_PROBE_LAST = 48;

    private const int INITIAL_RING = 64;

    private readonly Queue<Message> _sendQueue = new();
    private readonly IdRing<byte[]> _recvQueue = new(INITIAL_RING);
    private readonly IdRing<byte[]> _historyQueue = new(INITIAL_RING);
    private readonly List<int> _requestQueue = [];
    private readonly List<PackageBuffer> _pkgQueue = [];
    private readonly Stack<PackageBuffer> _pool = new();

    private bool _crashed;
    private int _currTick;
    private int _sendId;
    private int _recvIdMin;
    private int _recvIdMax;
    private int _recvCount;
    private int _timeoutTick = TIMEOUT_INTERVAL;
    private int _heartbeatTick = HEARTBEAT_INTERVAL;
    private int _historyFirst;
    private int _historyCount;
    private int _requestFrom;
    private PackageBuffer? _current;
    private bool _probing;
    private int _probeGap;
    private int _probeAt;

    /// <summary>The connection is dead: no more packages, no more parsing.</summary>
    public bool Crashed => _crashed;

    /// <summary>A queued message goes out no earlier than this many ticks after it was queued; 0 by default.</summary>
    internal int SendDelay { get; set; }

    /// <summary>The tail probe mends the stall after a lost burst tail; tests switch it off to show the stall.</summary>
    internal bool TailProbe { get; set; } = true;

    internal int CurrTick => _currTick;

    internal int SendId => _sendId;

    internal int RecvIdMin => _recvIdMin;

    internal int RecvIdMax => _recvIdMax;

    internal int RecvQueueCount => _recvCount;

    internal int HistoryCount => _historyCount;

    internal int SendQueueCount => _sendQueue.Count;

    internal int PooledPackages => _pool.Count + _pkgQueue.Count;

    /// <summary>The id the next message sent for the first time gets: one past the newest in the history.</summary>
    private int historyEnd => _historyFirst + _historyCount;

    /// <summary>Queues a copy of the first <paramref name="len"/> bytes of <paramref name="data"/>; it goes out at
    /// the next <see cref="Update"/>.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The message is longer than <see cref="MAX_MESSAGE_LEN"/>, which
    /// no package can hold, or <paramref name="len"/> is not within <paramref name="data"/>.</exception>
    public void Send(byte[] data, int len)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentOutOfRangeException.ThrowIfNegative(len);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(len, data.Length);
        Send(data.AsSpan(0, len));
    }

    /// <summary>Queues a copy of <paramref name="message"/>; it goes out at the next <see cref="Update"/>.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The message is longer than <see cref="MAX_MESSAGE_LEN"/>.</exception>
    public void Send(ReadOnlySpan<byte> message)
    {
        if (message.Length > MAX_MESSAGE_LEN)
        {
            throw new ArgumentOutOfRangeException(
                nameof(message), message.Length, $"A message is at most {MAX_MESSAGE_LEN} bytes.");
        }

        _sendQueue.Enqueue(new Message(message.ToArray(), _sendId, _currTick));
        _sendId++;
    }

    /// <summary>The next message in id order, or null when it has not arrived (or nothing is waiting).</summary>
    public byte[]? Recv()
    {
        if (_recvCount == 0)
        {
            return null;
        }

        var data = _recvQueue[_recvIdMin];
        if (data is null)
        {
            return null;
        }

        _recvQueue[_recvIdMin] = null;
        _recvIdMin++;
        _recvCount--;
        return data;
    }

    /// <summary>One tick: parses the first <paramref name="len"/> bytes of <paramref name="data"/> (whole packages,
    /// concatenated) and returns the packages to send now, or null once crashed.</summary>
    /// <remarks>The returned list and its packages are reused: they are valid until the next call. Malformed input
    /// never throws; it makes the object crashed.</remarks>
    /// <exception cref="ArgumentOutOfRangeException"><paramref name="len"/> exceeds the array.</exception>
    public List<PackageBuffer>? Update(byte[]? data, int len)
    {
        if (_crashed)
        {
            return null;
        }

        if (--_timeoutTick <= 0)
        {
            crash($"no clean input for {TIMEOUT_INTERVAL} ticks");
            return null;
        }

        _currTick++;
        recyclePackages();
        if (data is not null && len > 0)
        {
            ArgumentOutOfRangeException.ThrowIfGreaterThan(len, data.Length);
            unpack(data, len);
        }

        generate();
        return _pkgQueue;
    }

    private void crash(string reason)
    {
        if (!_crashed)
        {
            _crashed = true;
            TransportLog.Write(nameof(Rudp), $"{reason}; crashed");
        }
    }

    private void unpack(byte[] data, int len)
    {
        var offset = 0;
        while (offset < len)
        {
            var start = offset;
            int l = data[offset++];
            if (l >= 0x80)
            {
                if (offset >= len)
                {
                    crash($"corrupt package: record header at {start} runs past {len}");
                    return;
                }

                l = ((l & 0x7F) << 8) | data[offset++];
            }

            if (l == TYPE_HEARTBEAT)
            {
                continue;
            }

            if (l == TYPE_REQUEST)
            {
                if (len - offset < 2)
                {
                    crash($"corrupt package: request at {start} runs past {len}");
                    return;
                }

                var wire = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(offset));
                _requestQueue.Add(unchecked((short)(wire - historyEnd)));
                offset += 2;
                continue;
            }

            if (len - offset < l)
            {
                crash($"corrupt package: data record of {l} bytes at {start} runs past {len}");
                return;
            }

            store(BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(offset)), data.AsSpan(offset + 2, l - 2));
            offset += l;
        }

        _timeoutTick = TIMEOUT_INTERVAL;
    }

    /// <summary>Stores a received message: dropped if already delivered or a duplicate, kept in id order otherwise.</summary>
    private void store(ushort wire, ReadOnlySpan<byte> message)
    {
        int ahead = unchecked((short)(wire - _recvIdMin));
        if (ahead < 0)
        {
            return;
        }

        var id = _recvIdMin + ahead;
        var liveSpan = _recvCount == 0 ? 0 : _recvIdMax - _recvIdMin + 1;
        if (ahead >= liveSpan)
        {
            _recvQueue.Reserve(_recvIdMin, liveSpan, ahead + 1);
            _recvQueue[id] = message.ToArray();
            _recvIdMax = id;
            _recvCount++;
        }
        else if (_recvQueue[id] is null)
        {
            _recvQueue[id] = message.ToArray();
            _recvCount++;
        }
    }

    private void generate()
    {
        var added = false;

        // 1. Ask for the gaps below the highest id received, a bounded number a tick. The scan goes on where the last
        // tick's stopped, so every gap is asked for again in turn until it is filled.
        if (_recvCount > 0 && _recvIdMax - _recvIdMin + 1 != _recvCount)
        {
            added = requestMissing();
        }

        // 2. Answer the peer's requests from the history, in ascending id order.
        if (_requestQueue.Count > 0)
        {
            _requestQueue.Sort();
            var previous = int.MinValue;
            foreach (var back in _requestQueue)
            {
                if (back == previous)
                {
                    continue;
                }

                previous = back;
                var id = historyEnd + back;
                if (back >= 0 || -back > _historyCount)
                {
                    // Always a message never sent: the history holds every id a request can name (see remarks).
                    crash($"the peer asked for message {id & 0xFFFF}, which was never sent");
                    continue;
                }

                addData(id, _historyQueue[id]!);
                added = true;
            }

            _requestQueue.Clear();
        }

        // 3. Send the queued messages whose delay has passed, moving them to the history.
        var sentNew = false;
        while (_sendQueue.TryPeek(out var message) && _currTick - (message.tick + SendDelay) >= 0)
        {
            _sendQueue.Dequeue();
            addData(message.id, message.data);
            appendHistory(message.data);
            sentNew = true;
        }

        added |= sentNew;
        added |= tailProbe(sentNew);

        // 4. An idle side sends a heartbeat on every 151st idle tick.
        if (!added)
        {
            if (_heartbeatTick > 0)
            {
                _heartbeatTick--;
            }
            else
            {
                addHeartbeat();
                _heartbeatTick = HEARTBEAT_INTERVAL;
                if (TailProbe && _historyCount > 0)
                {
                    addNewest();
                }
            }
        }

        // 5.
        if (_current is { len: > 0 })
        {
            _pkgQueue.Add(_current);
            _current = null;
        }
    }

    /// <summary>Adds requests for up to <see cref="MAX_REQUESTS_PER_TICK"/> missing ids, from where the last tick stopped.</summary>
    private bool requestMissing()
    {
        var span = _recvIdMax - _recvIdMin;
        var start = _requestFrom - _recvIdMin;
        if (start < 0 || start >= span)
        {
            start = 0;
        }

        var asked = 0;
        for (var i = 0; i < span && asked < MAX_REQUESTS_PER_TICK; i++)
        {
            var id = _recvIdMin + ((start + i) % span);
            if (_recvQueue[id] is null)
            {
                addRequest(id);
                asked++;
                _requestFrom = id + 1;
            }
        }

        return asked > 0;
    }

    /// <summary>Re-sends the newest message at the early probe ticks after the last new one. True if it did.</summary>
    private bool tailProbe(bool sentNew)
    {
        if (sentNew)
        {
            _probing = TailProbe;
            _probeGap = TAIL_PROBE_FIRST;
            _probeAt = _currTick + _probeGap;
            return false;
        }

        if (!_probing || _currTick - _probeAt < 0)
        {
            return false;
        }

        addNewest();
        if (_probeGap >= TAIL_PROBE_LAST)
        {
            _probing = false;
        }
        else
        {
            _probeGap *= 2;
            _probeAt = _currTick + _probeGap;
        }

        return true;
    }

    private void addNewest()
    {
        var newest = historyEnd - 1;
        addData(newest, _historyQueue[newest]!);
    }

    /// <summary>Moves a sent message to the end of the history, first expiring the oldest when it is full.</summary>
    private void appendHistory(byte[] data)
    {
        if (_historyCount == ID_WINDOW)
        {
            clearExpired();
        }

        _historyQueue.Reserve(_historyFirst, _historyCount, _historyCount + 1);
        _historyQueue[historyEnd] = data;
        _historyCount++;
    }

    /// <summary>Drops the oldest message of a full history: a request can no longer name it.</summary>
    private void clearExpired()
    {
        _historyQueue[_historyFirst] = null;
        _historyFirst++;
        _historyCount--;
    }

    private void addHeartbeat() => reserve(1)[0] = TYPE_HEARTBEAT;

    private void addRequest(int id)
    {
        var record = reserve(3);
        record[0] = TYPE_REQUEST;
        BinaryPrimitives.WriteUInt16BigEndian(record[1..], unchecked((ushort)id));
    }

    private void addData(int id, byte[] data)
    {
        var l = data.Length + 2;
        var header = l < 0x80 ? 1 : 2;
        var record = reserve(header + l);
        if (header == 1)
        {
            record[0] = (byte)l;
        }
        else
        {
            record[0] = (byte)(0x80 | (l >> 8));
            record[1] = (byte)l;
        }

        BinaryPrimitives.WriteUInt16BigEndian(record[header..], unchecked((ushort)id));
        data.CopyTo(record[(header + 2)..]);
    }

    /// <summary>Room for one record in the current package, starting a new package when it does not fit.</summary>
    private Span<byte> reserve(int size)
    {
        _current ??= rent();
        if (size > PACKAGE_LEN - _current.len)
        {
            _pkgQueue.Add(_current);
            _current = rent();
        }

        var record = _current.buffer.AsSpan(_current.len, size);
        _current.len += size;
        return record;
    }

    private PackageBuffer rent() => _pool.TryPop(out var package) ? package : new PackageBuffer();

    private void recyclePackages()
    {
        foreach (var package in _pkgQueue)
        {
            package.len = 0;
            _pool.Push(package);
        }

        _pkgQueue.Clear();
    }

    /// <summary>One package to send as one datagram: the first <see cref="len"/> bytes of <see cref="buffer"/>.</summary>
    public sealed class PackageBuffer
    {
        /// <summary>The package bytes, 500 of them.</summary>
        public readonly byte[] buffer = new byte[PACKAGE_LEN];

        /// <summary>The bytes used.</summary>
        public int len;
    }

    /// <summary>A queued message: its bytes, its id and the tick at which it was queued.</summary>
    private sealed class Message(byte[] data, int id, int tick)
    {
        public readonly byte[] data = data;
        public readonly int id = id;
        public readonly int tick = tick;
    }
}
