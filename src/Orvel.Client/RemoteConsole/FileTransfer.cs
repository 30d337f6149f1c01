using System.Net;
using System.Text;
using Orvel.Engine.Core;

namespace RemoteCtrl;

/// <summary>Moves files between the client and the debug server over plain HTTP, each command on a thread of its own.</summary>
/// <remarks>The threads touch only the file system, the HTTP client and the log; the server's address and port are
/// taken when the command starts. Nothing escapes a thread: every failure ends as a log line.</remarks>
internal sealed class FileTransfer
{
    private static readonly HttpClient Http = new(new SocketsHttpHandler
    {
        UseProxy = false,
        AutomaticDecompression = DecompressionMethods.GZip | DecompressionMethods.Deflate,
        ConnectTimeout = TimeSpan.FromSeconds(15),
    });

    private readonly string _ip;
    private readonly int _port;
    private readonly Log _log;

    public FileTransfer(string ip, int port, Log log)
    {
        _ip = ip;
        _port = port;
        _log = log;
    }

    /// <summary>Uploads the files one after the other on a new thread.</summary>
    public Thread StartUpload(IReadOnlyList<string> paths) => start("RemoteCtrl upload", () => uploadAll(paths));

    /// <summary>Downloads the named files into <paramref name="root"/> one after the other on a new thread.</summary>
    public Thread StartDownload(string root, IReadOnlyList<string> files) => start("RemoteCtrl download", () => downloadAll(root, files));

    private static Thread start(string name, Action body)
    {
        var thread = new Thread(() => body()) { IsBackground = true, Name = name };
        thread.Start();
        return thread;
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
        try
        {
            response = Http.Send(request);
        }
        catch (HttpRequestException e) when (e.HttpRequestError is HttpRequestError.ConnectionError or HttpRequestError.NameResolutionError)
        {
            _log.Error($"RemoteCtrl upload of {path} could not be sent, the remaining files are not uploaded: {e}");
            return false;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException)
        {
            _log.Error($"RemoteCtrl upload of {path} got no response: {e}");
            return true;
        }

        using (response)
        {
            try
            {
                _log.Info(readText(response));
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException)
            {
                _log.Error($"RemoteCtrl upload of {path}: the response could not be read: {e}");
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

    /// <exception cref="InvalidDataException">The name leads outside the download folder.</exception>
    /// <exception cref="HttpRequestException">The server did not answer with the file.</exception>
    private void downloadOne(string root, string file)
    {
        var target = SafePath.Resolve(root, file) ?? throw new InvalidDataException(RemoteCtrl.RefusedName(file));
        using var request = new HttpRequestMessage(HttpMethod.Get, uri("/downloads/" + file));
        using var response = Http.Send(request);
        response.EnsureSuccessStatusCode();

        // The downloads are text (Lua modules): stored as UTF-8 without a byte-order mark.
        var text = readText(response);
        if (text.StartsWith('\uFEFF'))
        {
            text = text[1..];
        }

        var bytes = Encoding.UTF8.GetBytes(text);
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        if (File.Exists(target))
        {
            File.Delete(target);
        }

        File.WriteAllBytes(target, bytes);
        _log.Info("download one file: " + file);
    }

    private static string readText(HttpResponseMessage response)
    {
        using var stream = response.Content.ReadAsStream();
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        return Encoding.UTF8.GetString(copy.GetBuffer(), 0, (int)copy.Length);
    }

    private Uri uri(string path) => new UriBuilder(Uri.UriSchemeHttp, _ip, _port) { Path = path }.Uri;
}
