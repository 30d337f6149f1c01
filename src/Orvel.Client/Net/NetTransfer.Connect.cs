using System.Net;
using System.Net.Sockets;

namespace Orvel.Client.Net;

public sealed partial class NetTransfer
{
    /// <summary>
    /// Closes any previous connection, resolves <paramref name="host"/> (blocking) and starts connecting; returns at
    /// once. The outcome arrives later on the main thread as <see cref="onConnectionEstablished"/> or
    /// <see cref="onConnectionFailed"/>, never from inside this call.
    /// </summary>
    public void Connect(string? host, int port)
    {
        Disconnect();
        Clear();
        var connection = _connection;
        _connectFailArgs.host = host;
        _connectFailArgs.port = port;

        IPAddress[] addresses;
        try
        {
            // An empty host would resolve to this machine's own name; treat it as the missing host it stands for.
            addresses = Dns.GetHostAddresses(string.IsNullOrEmpty(host) ? throw new ArgumentNullException(nameof(host), "no host was given") : host);
        }
        catch (Exception e)
        {
            log($"GetHostAddresses fail: {e.Message}", ELogType.Err);
            PostFailed(connection, ResolutionErrorCode(e));
            return;
        }

        if (addresses is null || addresses.Length == 0)
        {
            log("remote address parse error", ELogType.Err);
            PostFailed(connection, -4);
            return;
        }

        _connectFailArgs.remoteAddress = [.. addresses];
        try
        {
            connection.socket = new Socket(addresses[0].AddressFamily, SocketType.Stream, ProtocolType.Tcp)
            {
                SendTimeout = (int)SendTimeout.TotalMilliseconds,
            };
            connection.socket.BeginConnect(addresses, port, onConnect, connection);
        }
        catch (SocketException e)
        {
            Fail(connection, $"socket connect fail: {e.Message} err:{e.ErrorCode}", e.ErrorCode);
        }
        catch (Exception e)
        {
            Fail(connection, $"Connect fail: {e.Message}", StartErrorCode(e));
        }
    }

    /// <summary>An attempt that failed once its socket existed: logs the error, closes the socket and reports the
    /// failure on the main thread.</summary>
    private void Fail(Connection connection, string error, int errorCode, ELogType level = ELogType.Err)
    {
        log(error, level);
        Close(connection, keepReceived: false, out _);
        PostFailed(connection, errorCode);
    }

    private static int ResolutionErrorCode(Exception e) => e switch
    {
        ArgumentNullException => -5,
        ArgumentOutOfRangeException => -6,
        ArgumentException => -7,
        SocketException socketError => socketError.ErrorCode,
        _ => -3,
    };

    private static int StartErrorCode(Exception e) => e switch
    {
        ArgumentNullException => -8,
        ObjectDisposedException => -9,
        InvalidOperationException => -10,
        _ => -11,
    };

    /// <summary>Completion of the connect.</summary>
    /// <remarks>Runs on an I/O thread. The first read is started before the established event is posted.</remarks>
    private void onConnect(IAsyncResult result)
    {
        if (result.CompletedSynchronously)
        {
            // Still inside Connect on the main thread: the read loop may wait for the main thread's next take.
            ThreadPool.UnsafeQueueUserWorkItem(static state => state.transfer.FinishConnect(state.result), (transfer: this, result), preferLocal: false);
        }
        else
        {
            FinishConnect(result);
        }
    }

    private void FinishConnect(IAsyncResult result)
    {
        var connection = (Connection)result.AsyncState!;
        var socket = connection.socket;
        try
        {
            if (socket is null)
            {
                return;
            }

            socket.EndConnect(result);
            var read = new SocketAsyncEventArgs { UserToken = connection };
            read.Completed += readCallback;
            var pending = StartRead(connection, read);
            _mainContext.Post(_raiseEstablished, connection);
            if (!pending && onRead(connection, read))
            {
                ReadOn(connection, read);
            }
        }
        catch (Exception) when (connection.disconnected)
        {
            // Closed or replaced while connecting: this attempt is over and reports nothing.
        }
        catch (SocketException e)
        {
            // Refused, unreachable or timed out: the server is not there now, which a reconnecting game expects.
            Fail(connection, $"socket connect fail 1: {e.Message}", e.ErrorCode, ELogType.Warn);
        }
        catch (Exception e)
        {
            Fail(connection, $"connect fail 2: {e.Message}", -1);
        }
    }
}
