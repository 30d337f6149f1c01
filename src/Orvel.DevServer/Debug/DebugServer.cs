/*
 * Runs the debug server from start to shutdown and holds the state its other parts share.
 * StartAsync opens the TCP listener, then the web application, then the accept loop. Each accepted
 * connection becomes a session with its own read loop, which hands its messages to Handle until
 * the connection ends and then cleans up after itself. The lists of clients, sessions and loops
 * are touched under _lock, because the read loops and the prompt's calls run at the same time.
 * DisposeAsync cancels _stop first, and the loops take that as the sign of an orderly end.
 */
using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.Builder;
using Orvel.DevServer.Serve;
using RemoteCtrl;

namespace Orvel.DevServer.Debug;

/// <summary>
/// The developer's debug server: client consoles connect over TCP, register and stream their log; the prompt sends
/// them commands; files move over HTTP ("/upload" from the clients, "/downloads/…" to them).
/// </summary>
/// <remarks>Binds 127.0.0.1 only. Each connection has its own read loop; what they print goes to one synchronised
/// writer. Registered clients are kept by guid for the server's lifetime.</remarks>
internal sealed partial class DebugServer : IAsyncDisposable
{
    private readonly TcpListener _listener;
    private readonly WebApplication _http;
    private readonly TextWriter _output;
    /// <summary>
    /// Cancelled in DisposeAsync: it ends the accept loop and pending reads, and keeps the read
    /// loops from reporting the disconnects that follow.
    /// </summary>
    private readonly CancellationTokenSource _stop = new();
    private readonly object _lock = new();
    private readonly List<DebugClient> _clients = [];
    private readonly List<DebugSession> _sessions = [];
    /// <summary>
    /// Read loops that may still be running, kept so that DisposeAsync can wait for them.
    /// </summary>
    private readonly List<Task> _loops = [];
    private Task _accepting = Task.CompletedTask;
    /// <summary>
    /// Numbers the saved records so their file names differ; raised with Interlocked because
    /// several read loops may save at once.
    /// </summary>
    private int _records;

    private DebugServer(DebugServerConfig config, TcpListener listener, WebApplication http, TextWriter output)
    {
        Config = config;
        _listener = listener;
        _http = http;
        _output = output;
        // ResolveFile compares full paths by prefix, so the folder must be a full path too.
        FilesFolder = Path.GetFullPath(config.FilesFolder);
        UploadsFolder = Path.GetFullPath(config.UploadsFolder);
    }

    public DebugServerConfig Config { get; }

    public string FilesFolder { get; }

    public string UploadsFolder { get; }

    /// <summary>
    /// The port really bound, which differs from the configured one when that is 0.
    /// </summary>
    public int TcpPort => ((IPEndPoint)_listener.LocalEndpoint).Port;

    public Uri HttpAddress => LoopbackApp.AddressOf(_http);

    /// <summary>Every client that registered, in the order they first did.</summary>
    public IReadOnlyList<DebugClient> Clients
    {
        get
        {
            lock (_lock)
            {
                // A copy, so the caller can go through it while clients register; the client
                // objects in it are the shared ones.
                return [.. _clients];
            }
        }
    }

    /// <exception cref="IOException">A port is taken.</exception>
    public static async Task<DebugServer> StartAsync(DebugServerConfig config, TextWriter output, CancellationToken token)
    {
        var listener = new TcpListener(IPAddress.Loopback, config.TcpPort);
        try
        {
            listener.Start();
        }
        catch (SocketException e)
        {
            // Turned into an IOException so that callers see the documented exception type.
            throw new IOException($"TCP port {config.TcpPort} cannot be used: {e.Message}", e);
        }

        DebugServer? server = null;
        try
        {
            var http = LoopbackApp.Create(config.HttpPort);
            server = new DebugServer(config, listener, http, output);
            server.MapHttp();
            await http.StartAsync(token).ConfigureAwait(false);
            // Kept rather than awaited, since the loop runs until shutdown. It starts last, so no
            // client is handled before HTTP is up.
            server._accepting = server.AcceptAsync();
            return server;
        }
        catch
        {
            // The listener is already open when anything here fails, so it is closed before the
            // exception goes on. The web application is disposed of if the server got as far as
            // owning it.
            listener.Stop();
            if (server is not null)
            {
                await server._http.DisposeAsync().ConfigureAwait(false);
            }

            throw;
        }
    }

    public DebugClient? Find(int id)
    {
        lock (_lock)
        {
            return _clients.Find(c => c.Id == id);
        }
    }

    /// <summary>Sends one record to a client; false when it is not connected.</summary>
    public bool Send(DebugClient client, MsgType msgType, string json) =>
        client.Session is { } session && session.Send((int)msgType, json);

    public async ValueTask DisposeAsync()
    {
        await _stop.CancelAsync().ConfigureAwait(false);
        _listener.Stop();
        DebugSession[] sessions;
        lock (_lock)
        {
            sessions = [.. _sessions];
        }

        // Works on a copy outside the lock, since each ending read loop needs _lock to remove its
        // session.
        foreach (var session in sessions)
        {
            session.Dispose();
        }

        Task[] loops;
        lock (_lock)
        {
            loops = [_accepting, .. _loops];
        }

        // Waits for the loops to finish their clean-up, five seconds at most; after that WaitAsync
        // throws a TimeoutException.
        await Task.WhenAll(loops).WaitAsync(TimeSpan.FromSeconds(5)).ConfigureAwait(false);
        await _http.StopAsync().ConfigureAwait(false);
        await _http.DisposeAsync().ConfigureAwait(false);
        _stop.Dispose();
    }

    /// <summary>Writes a line to the developer's terminal; the client text in it has its control characters escaped.</summary>
    private void Say(string line) => _output.WriteLine(TerminalText.Escape(line, keepLines: true));

    /// <summary>
    /// A client's number once it has registered, such as "[2]"; until then the remote end point.
    /// </summary>
    private static string Label(DebugSession session) =>
        session.Client is { } client ? $"[{client.Id}]" : $"[{session.Remote}]";

    private async Task AcceptAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient tcp;
            try
            {
                tcp = await _listener.AcceptTcpClientAsync(_stop.Token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException)
            {
                // Cancellation or a stopped listener means shutdown; a socket error ends accepting
                // as well.
                return;
            }

            var session = new DebugSession(tcp);
            lock (_lock)
            {
                _sessions.Add(session);
                // Finished loops are dropped at each new connection, which keeps the list from
                // growing with every client that ever connected.
                _loops.RemoveAll(t => t.IsCompleted);
                // Task.Run moves the loop to the thread pool, so no reading or handling happens
                // under this lock.
                _loops.Add(Task.Run(() => ReadLoopAsync(session)));
            }
        }
    }

    private async Task ReadLoopAsync(DebugSession session)
    {
        try
        {
            while (await session.ReadAsync(_stop.Token).ConfigureAwait(false) is { } message)
            {
                Handle(session, message);
            }
        }
        catch (Exception e) when (e is IOException or InvalidDataException or OperationCanceledException or ObjectDisposedException)
        {
            // A session that is already closed was closed on this side, for instance by Register
            // when the client came back on a new connection, so the read error is expected.
            if (!_stop.IsCancellationRequested && session.IsOpen)
            {
                Say($"{Label(session)} connection dropped: {e.Message}");
            }
        }
        finally
        {
            session.Dispose();
            lock (_lock)
            {
                _sessions.Remove(session);
                // A client that registered again already points to its new session. The old loop
                // ends later and must not clear that, or the client would look disconnected.
                if (session.Client is { } client && client.Session == session)
                {
                    client.Session = null;
                }
            }

            if (session.Client is { } gone && !_stop.IsCancellationRequested)
            {
                Say($"client {gone.Id} disconnected");
            }
        }
    }
}
