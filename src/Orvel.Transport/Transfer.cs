using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Net;

/// <summary>The base of a connection to one server that carries typed messages: a 16-bit type and a payload.</summary>
/// <remarks>
/// The owner polls from one thread (the main thread): once per frame <see cref="Update"/>, then <see cref="Recv"/>
/// until it returns null. Each connection has a reading thread that hands bytes over in <see cref="dataBuffer"/>,
/// under that buffer's lock.
/// Every <see cref="Connect"/> starts a new generation. A thread of an older generation (a late connect
/// completion, a reading thread that is dying) can no longer change the transfer, so it never touches the
/// connection that replaced its own. Besides the data-buffer lock there is a private state lock for the connect
/// and disconnect transitions (and the TCP send queue has its own); no code holds two of them at once.
/// </remarks>
public abstract class Transfer : IDisposable
{
    private const int JOIN_TIMEOUT_MS = 2000;

    /// <summary>Raw bytes from the socket; written only by the reading thread.</summary>
    protected readonly Buffer socketBuffer = new();

    /// <summary>Bytes waiting for <see cref="Update"/>; the buffer object itself is the lock that guards it.</summary>
    protected readonly Buffer dataBuffer = new();

    private readonly object _stateLock = new();
    private readonly List<Thread> _threads = [];
    private volatile bool _connected;
    private int _generation;
    private Attempt? _attempt;
    private Socket? _socket;
    private Thread? _threadRead;

    /// <summary>Makes both buffers, empty, with <see cref="Connected"/> false.</summary>
    protected Transfer()
    {
    }

    /// <summary>The transfer is usable. Written by the I/O, reading and handshake threads; safe to read anywhere.</summary>
    public bool Connected
    {
        get => _connected;
        protected set => _connected = value;
    }

    /// <summary>The current connection's socket, or null.</summary>
    protected Socket? socket => Volatile.Read(ref _socket);

    /// <summary>The current connection's reading thread, or null.</summary>
    protected internal Thread? threadRead => Volatile.Read(ref _threadRead);

    /// <summary>Bytes the reading thread has handed over that are not yet cut into messages.</summary>
    internal int bufferedCount
    {
        get
        {
            lock (dataBuffer)
            {
                return dataBuffer.len;
            }
        }
    }

    /// <summary>The generation of the current (or last) connection.</summary>
    private protected int generation => Volatile.Read(ref _generation);

    private string logName => GetType().Name;

    /// <summary>Connects to <paramref name="remote"/>; <paramref name="cb"/> is called exactly once when the attempt ends.</summary>
    /// <remarks>The callback can run on an I/O or handshake thread: it should only record that the attempt ended,
    /// and the owner tells success from failure by <see cref="Connected"/>.</remarks>
    public virtual void Connect(IPEndPoint remote, Action? cb)
    {
    }

    /// <summary>Sends one message; the low 16 bits of <paramref name="msgType"/> go on the wire.</summary>
    public virtual void Send(int msgType, byte[]? msg)
    {
    }

    /// <summary>Takes what the reading thread received since the last call; the owner calls it once per frame.</summary>
    public virtual void Update()
    {
    }

    /// <summary>The next received message, or null when there is none.</summary>
    public virtual Message? Recv() => null;

    /// <summary>Connects to an IP address literal; no name resolution.</summary>
    /// <exception cref="FormatException"><paramref name="ip"/> is not an IP address literal.</exception>
    /// <exception cref="ArgumentOutOfRangeException"><paramref name="port"/> is not a port number.</exception>
    public void Connect2(string ip, int port, Action? cb)
    {
        ArgumentNullException.ThrowIfNull(ip);
        var address = IPAddress.Parse(ip);
        Connect(new IPEndPoint(address, port), cb);
    }

    /// <summary>Sends the UTF-8 bytes of <paramref name="msg"/>; null sends an empty payload.</summary>
    public void SendString(int msgType, string? msg) =>
        Send(msgType, msg is null ? [] : Encoding.UTF8.GetBytes(msg));

    /// <summary>Closes the connection: runs <see cref="dispose"/>, closes the socket, drops undelivered bytes,
    /// clears <see cref="Connected"/> and waits (bounded) for the connection's threads to end.</summary>
    /// <remarks>Messages already cut out stay available to <see cref="Recv"/>. An attempt still under way
    /// ends here: its callback is called, with <see cref="Connected"/> false.</remarks>
    public void Disconnect()
    {
        var attempt = teardown(null, null);
        if (joinThreads())
        {
            socketBuffer.len = 0;
        }

        attempt?.Finish();
    }

    /// <summary>Destruction: closes the socket and stops the threads, as <see cref="Disconnect"/>.</summary>
    public void Dispose()
    {
        Disconnect();
        GC.SuppressFinalize(this);
    }

    /// <summary>Hook run by <see cref="Disconnect"/> before the socket closes; does nothing here.</summary>
    /// <remarks>Runs under the state lock on whichever thread disconnects: it must not block or take a lock.</remarks>
    protected virtual void dispose()
    {
    }

    private protected bool isCurrent(int gen) => Volatile.Read(ref _generation) == gen;

    private protected void log(string text) => TransportLog.Write(logName, text);

    /// <summary>Owner's thread, a connect that could not start: logs why, ends the attempt (its callback runs here,
    /// guarded) and disconnects. A socket that never became current is closed here, as no teardown will see it.</summary>
    /// <param name="attempt">The attempt <see cref="beginConnect"/> made, or null when it failed before that.</param>
    private protected void connectFailed(IPEndPoint? remote, Socket? s, Attempt? attempt, Action? cb, Exception e)
    {
        log($"connect to {remote} could not start: {describe(e)}");
        if (attempt is null)
        {
            s?.Dispose();
        }

        (attempt ?? new Attempt(cb, logName)).Finish();
        Disconnect();
    }

    /// <summary>Owner's thread: ends any previous connection and its threads, then makes <paramref name="s"/> current.</summary>
    private protected int beginConnect(Socket s, Action? cb, out Attempt attempt)
    {
        Disconnect();
        attempt = new Attempt(cb, logName);
        lock (_stateLock)
        {
            _generation++;
            _socket = s;
            _attempt = attempt;
            _connected = false;
            return _generation;
        }
    }

    /// <summary>Starts a thread of generation <paramref name="gen"/>, or nothing if that generation is over.</summary>
    /// <param name="markConnected">Also set <see cref="Connected"/>, in the same step, so that a concurrent
    /// disconnect cannot be undone by it.</param>
    /// <param name="underLock">Runs first, in the same step; it must only assign fields.</param>
    /// <returns>The thread, or null when <paramref name="gen"/> had already ended.</returns>
    private protected Thread? startThread(
        int gen, ThreadStart body, string name, bool isReader, bool markConnected, Action? underLock = null)
    {
        lock (_stateLock)
        {
            if (gen != _generation)
            {
                return null;
            }

            underLock?.Invoke();
            var thread = new Thread(body) { IsBackground = true, Name = name };
            _threads.RemoveAll(static t => !t.IsAlive);
            thread.Start();
            _threads.Add(thread);
            if (isReader)
            {
                _threadRead = thread;
            }

            if (markConnected)
            {
                _connected = true;
            }

            return thread;
        }
    }

    /// <summary>Sets <see cref="Connected"/> if <paramref name="gen"/> is still the current connection.</summary>
    private protected bool setConnected(int gen, bool value)
    {
        lock (_stateLock)
        {
            if (gen != _generation)
            {
                return false;
            }

            _connected = value;
            return true;
        }
    }

    /// <summary>Disconnects generation <paramref name="gen"/> from any thread, logging <paramref name="reason"/>;
    /// nothing if that connection is already over. Never waits for threads.</summary>
    private protected bool disconnect(int gen, string? reason)
    {
        var won = false;
        var attempt = teardown(gen, reason, () => won = true);
        attempt?.Finish();
        return won;
    }

    /// <summary>Logs the failure and disconnects the connection the failing thread serves.</summary>
    private protected void error(int gen, string what, Exception e) =>
        disconnect(gen, $"{what}: {describe(e)}");

    private protected static string describe(Exception e) =>
        e is SocketException se ? $"{se.SocketErrorCode} ({se.Message})" : $"{e.GetType().Name} ({e.Message})";

    private Attempt? teardown(int? gen, string? reason, Action? onWon = null)
    {
        Socket? s;
        Attempt? attempt;
        int now;
        lock (_stateLock)
        {
            if (gen is int g && g != _generation)
            {
                return null;
            }

            now = ++_generation;
            try
            {
                dispose();
            }
            catch (Exception e)
            {
                log($"dispose failed: {describe(e)}");
            }

            s = _socket;
            _socket = null;
            _threadRead = null;
            attempt = _attempt;
            _attempt = null;
            _connected = false;
        }

        onWon?.Invoke();
        if (reason is not null)
        {
            log(reason);
        }

        close(s);
        lock (dataBuffer)
        {
            if (isCurrent(now))
            {
                dataBuffer.len = 0;
            }
        }

        return attempt;
    }

    /// <summary>Closes a socket, for TCP with an orderly shutdown first: the peer sees the end of the stream and a
    /// reading thread blocked in a receive returns at once.</summary>
    private static void close(Socket? s)
    {
        if (s is null)
        {
            return;
        }

        try
        {
            if (s.SocketType == SocketType.Stream && s.Connected)
            {
                s.Shutdown(SocketShutdown.Both);
            }
        }
        catch (Exception)
        {
            // Already broken: closing is all that is left.
        }

        s.Dispose();
    }

    /// <summary>Owner's thread: waits, bounded, for the threads of ended connections. True when all have ended.</summary>
    private bool joinThreads()
    {
        Thread[] threads;
        lock (_stateLock)
        {
            threads = [.. _threads];
        }

        var all = true;
        foreach (var thread in threads)
        {
            if (thread == Thread.CurrentThread)
            {
                all = false;
                continue;
            }

            if (!thread.Join(JOIN_TIMEOUT_MS))
            {
                all = false;
                log($"thread \"{thread.Name}\" did not end within {JOIN_TIMEOUT_MS} ms");
            }
        }

        lock (_stateLock)
        {
            _threads.RemoveAll(static t => !t.IsAlive);
        }

        return all;
    }

    /// <summary>One connect attempt: its callback runs exactly once, whoever ends the attempt first.</summary>
    private protected sealed class Attempt(Action? cb, string logName)
    {
        private int _finished;

        public void Finish()
        {
            if (Interlocked.Exchange(ref _finished, 1) != 0)
            {
                return;
            }

            try
            {
                cb?.Invoke();
            }
            catch (Exception e)
            {
                TransportLog.Write(logName, $"connect callback threw {e.GetType().Name}: {e.Message}");
            }
        }
    }
}
