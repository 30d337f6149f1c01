using System.Globalization;
using System.Net;
using System.Text;
using Orvel.Client.Plumbing;
using Orvel.Engine.Core;

namespace RemoteCtrl;

/// <summary>Moves files between the client and the debug server over plain HTTP, one command at a time through a
/// small bounded queue.</summary>
/// <remarks>The transfers touch only the file system, the HTTP client and the log; the server's address and port are
/// taken when the command is made. Nothing escapes a transfer: every failure ends as a log line. Redirects are never
/// followed, so a file goes to and comes from the debug server named in the settings and nowhere else.</remarks>
internal sealed class FileTransfer
{
    /// <summary>The largest file a download stores; a larger one is refused and ends its command.</summary>
    public const long MAX_DOWNLOAD_BYTES = 64L * 1024 * 1024;

    /// <summary>How much of an upload's answer is read and logged.</summary>
    public const int MAX_ANSWER_BYTES = 64 * 1024;

    /// <summary>How long a transfer waits for the server's next bytes before it gives up; the commands queued behind
    /// it must not wait for ever on a server that fell silent.</summary>
    public static readonly TimeSpan IDLE_TIMEOUT = TimeSpan.FromSeconds(30);

    private static readonly byte[] ByteOrderMark = [0xEF, 0xBB, 0xBF];

    /// <summary>Uploads announce gzip and deflate, so their answers are unpacked, but only their start is read.</summary>
    private static readonly HttpClient UploadHttp = new(new SocketsHttpHandler
    {
        UseProxy = false,
        AllowAutoRedirect = false,
        AutomaticDecompression = DecompressionMethods.GZip | DecompressionMethods.Deflate,
        ConnectTimeout = TimeSpan.FromSeconds(15),
    });

    /// <summary>Downloads are stored as the server sent them, never unpacked: a small packed body cannot grow on disk.</summary>
    private static readonly HttpClient DownloadHttp = new(new SocketsHttpHandler
    {
        UseProxy = false,
        AllowAutoRedirect = false,
        AutomaticDecompression = DecompressionMethods.None,
        ConnectTimeout = TimeSpan.FromSeconds(15),
    });

    private readonly string _ip;
    private readonly int _port;
    private readonly Log _log;
    private readonly TransferQueue _queue;

    /// <param name="queue">The console's queue, which runs the commands one after the other.</param>
    /// <param name="limits">The size cap and idle time-out, taken as they are now.</param>
    public FileTransfer(string ip, int port, Log log, TransferQueue queue, TransferLimits limits)
    {
        _ip = ip;
        _port = port;
        _log = log;
        _queue = queue;
        DownloadLimit = limits.DownloadLimit;
        IdleTimeout = limits.IdleTimeout;
    }

    private long DownloadLimit { get; }

    private TimeSpan IdleTimeout { get; }

    /// <summary>Queues the upload of the files, one after the other.</summary>
    public void StartUpload(IReadOnlyList<string> paths) => start("upload", () => uploadAll(paths));

    /// <summary>Queues the download of the named files into <paramref name="root"/>, one after the other.</summary>
    public void StartDownload(string root, IReadOnlyList<string> files) => start("download", () => downloadAll(root, files));

    /// <summary>The request path of a download: "/downloads/" and the name as the server gave it, each part between
    /// slashes escaped as one path segment, so that nothing in it ("%2e%2e", "?", "#") is read as anything else.</summary>
    internal static string DownloadPath(string file) =>
        "/downloads/" + string.Join('/', file.Split('/').Select(Uri.EscapeDataString));

    private void start(string what, Action command)
    {
        if (!_queue.TryEnqueue(command))
        {
            _log.Error(string.Create(CultureInfo.InvariantCulture, $"RemoteCtrl {what} command refused: {TransferQueue.CAPACITY} transfer commands are already waiting"));
        }
    }

    private void uploadAll(IReadOnlyList<string> paths)
    {
        foreach (var path in paths)
        {
            try
            {
                if (!uploadOne(path))
                {
                    return;
                }
            }
            catch (Exception e)
            {
                _log.Error($"RemoteCtrl upload of {path} failed, the remaining files are not uploaded: {e}");
                return;
            }
        }
    }

    /// <returns>False when the request could not be sent, which ends the command; a failed response does not.</returns>
    /// <exception cref="IOException">The file cannot be read.</exception>
    private bool uploadOne(string path)
    {
        var boundary = UploadBody.Boundary(DateTime.Now);
        var body = UploadBody.Build(boundary, UploadBody.FieldName(path), path);
        using var request = new HttpRequestMessage(HttpMethod.Post, uri("/upload")) { Content = new ByteArrayContent(body) };
        request.Content.Headers.TryAddWithoutValidation("Content-Type", "multipart/form-data; boundary=" + boundary);
        request.Headers.TryAddWithoutValidation("Accept", "*/*");
        request.Headers.Connection.Add("keep-alive");
        request.Headers.TryAddWithoutValidation("Accept-Language", "zh-cn");
        request.Headers.TryAddWithoutValidation("Accept-Encoding", "gzip, deflate");
        request.Content.Headers.ContentLength = body.Length;

        HttpResponseMessage response;
        using var idle = new IdleGuard(IdleTimeout);
        try
        {
            response = UploadHttp.Send(request, HttpCompletionOption.ResponseHeadersRead, idle.Token);
        }
        catch (HttpRequestException e) when (e.HttpRequestError is HttpRequestError.ConnectionError or HttpRequestError.NameResolutionError)
        {
            _log.Error($"RemoteCtrl upload of {path} could not be sent, the remaining files are not uploaded: {e}");
            return false;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException)
        {
            _log.Error($"RemoteCtrl upload of {path} got no response: {idle.Describe(e)}");
            return true;
        }

        using (response)
        {
            idle.Watch(response);
            try
            {
                _log.Info(readAnswer(response, idle));
            }
            catch (Exception e) when (e is HttpRequestException or OperationCanceledException or IOException or InvalidDataException or ObjectDisposedException)
            {
                _log.Error($"RemoteCtrl upload of {path}: the response could not be read: {idle.Describe(e)}");
            }
        }

        return true;
    }

    private void downloadAll(string root, IReadOnlyList<string> files)
    {
        foreach (var file in files)
        {
            try
            {
                downloadOne(root, file);
            }
            catch (Exception e)
            {
                _log.Error($"RemoteCtrl download of \"{file}\" failed, the remaining files are not downloaded: {e.Message}");
                return;
            }
        }
    }

    /// <exception cref="InvalidDataException">The name leads outside the download folder, or the file is too large.</exception>
    /// <exception cref="HttpRequestException">The server did not answer with the file (a redirect included).</exception>
    private void downloadOne(string root, string file)
    {
        var target = SafePath.Resolve(root, file) ?? throw new InvalidDataException(RemoteCtrl.RefusedName(file));
        using var request = new HttpRequestMessage(HttpMethod.Get, uri(DownloadPath(file)));
        using var idle = new IdleGuard(IdleTimeout);
        using var response = idle.Run(() => DownloadHttp.Send(request, HttpCompletionOption.ResponseHeadersRead, idle.Token));
        idle.Watch(response);
        response.EnsureSuccessStatusCode();
        if (response.Content.Headers.ContentLength > DownloadLimit)
        {
            throw new InvalidDataException(tooLarge(response.Content.Headers.ContentLength.Value));
        }

        var folder = Path.GetDirectoryName(target)!;
        Directory.CreateDirectory(folder);
        var part = Path.Combine(folder, "." + Guid.NewGuid().ToString("N") + ".part");
        try
        {
            using (var source = response.Content.ReadAsStream())
            using (var output = new FileStream(part, FileMode.CreateNew, FileAccess.Write))
            {
                idle.Run(() => store(source, output, idle));
            }

            File.Move(part, target, overwrite: true);
        }
        finally
        {
            File.Delete(part);
        }

        _log.Info("download one file: " + file);
    }

    /// <summary>Copies the body to the file as it arrives, without a leading byte-order mark (the downloads are text,
    /// stored as UTF-8 without one), stopping with an error at the size cap.</summary>
    private void store(Stream source, Stream output, IdleGuard idle)
    {
        var buffer = new byte[81920];
        var head = 0;
        while (head < ByteOrderMark.Length)
        {
            var read = source.Read(buffer, head, ByteOrderMark.Length - head);
            if (read == 0)
            {
                break;
            }

            idle.Moved();
            head += read;
        }

        var skip = head == ByteOrderMark.Length && buffer.AsSpan(0, head).SequenceEqual(ByteOrderMark) ? head : 0;
        output.Write(buffer, skip, head - skip);
        long total = head - skip;
        int count;
        while ((count = source.Read(buffer)) > 0)
        {
            idle.Moved();
            total += count;
            if (total > DownloadLimit)
            {
                throw new InvalidDataException(tooLarge(total));
            }

            output.Write(buffer, 0, count);
        }
    }

    private string tooLarge(long bytes) => string.Create(
        CultureInfo.InvariantCulture, $"the file is larger than the limit of {DownloadLimit} bytes ({(bytes > DownloadLimit ? "at least " : "")}{bytes} bytes)");

    /// <summary>The start of an upload's answer as text; the rest is not read.</summary>
    private static string readAnswer(HttpResponseMessage response, IdleGuard idle)
    {
        using var stream = response.Content.ReadAsStream();
        var buffer = new byte[MAX_ANSWER_BYTES];
        var length = 0;
        int read;
        while (length < buffer.Length && (read = stream.Read(buffer, length, buffer.Length - length)) > 0)
        {
            idle.Moved();
            length += read;
        }

        return Encoding.UTF8.GetString(buffer, 0, length);
    }

    /// <summary>The server's address, an IPv6 literal in brackets.</summary>
    private Uri uri(string path) => new($"http://{hostText()}:{_port.ToString(CultureInfo.InvariantCulture)}{path}");

    private string hostText() =>
        IPAddress.TryParse(_ip, out var address) && address.AddressFamily == System.Net.Sockets.AddressFamily.InterNetworkV6 ? $"[{address}]" : _ip;
}
