using System.Collections;
using System.Text;

namespace Orvel.Client.Http;

/// <summary>
/// A GET whose response body is stored as a file in a folder, named after the last segment of the address; a
/// later request for the same address can be served from that file.
/// </summary>
public sealed class HttpDownloader : HttpRequest
{
    public HttpDownloader(string uri, Action<HttpRequest>? callback, int timeout = 60)
        : base(uri, RequestMethod.GET, null, null, timeout)
    {
        downloadCallback = callback;
    }

    /// <summary>Called when a download or a local load ends.</summary>
    public Action<HttpRequest>? downloadCallback { get; set; }

    /// <summary>Starts the download task: fetch, then replace the file in <paramref name="targetDir"/>.</summary>
    public void Download(string targetDir) => HttpTasks.Start(DownloadTask(targetDir));

    /// <summary>Starts the load-or-download task: the stored file when it exists, a download otherwise.</summary>
    public void DownloadOrLoadFromLocal(string targetDir) => HttpTasks.Start(LoadOrDownloadTask(targetDir));

    private IEnumerator DownloadTask(string targetDir)
    {
        if (FileName is not { } name)
        {
            ReleaseRequest();
            yield return Finish(success: false);
            yield break;
        }

        yield return SendTask();
        if (Success)
        {
            Success = TryWrite(targetDir, name);
        }

        downloadCallback?.Invoke(this);
    }

    private IEnumerator LoadOrDownloadTask(string targetDir)
    {
        if (FileName is not { } name)
        {
            ReleaseRequest();
            yield return Finish(success: false);
            yield break;
        }

        var path = Path.Join(targetDir, name);
        if (!File.Exists(path))
        {
            yield return DownloadTask(targetDir);
            yield break;
        }

        isDone = false;
        try
        {
            Data = File.ReadAllBytes(path);
            Text = Encoding.UTF8.GetString(Data);
            Success = true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            LogError($"download file cannot be read: {path}: {e.Message}");
            Success = false;
        }

        yield return Finish(Success);
    }

    /// <summary>Ends a task that made no request: the callback, then <see cref="HttpRequest.Done"/>.</summary>
    private IEnumerator Finish(bool success)
    {
        Success = success;
        downloadCallback?.Invoke(this);
        isDone = true;
        yield break;
    }

    /// <summary>Writes the body beside the target and moves it over, so a failed write leaves the old file whole.</summary>
    private bool TryWrite(string targetDir, string name)
    {
        var path = Path.Join(targetDir, name);
        var temporary = path + ".download";
        try
        {
            Directory.CreateDirectory(targetDir);
            File.WriteAllBytes(temporary, Data ?? []);
            File.Move(temporary, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            LogError($"download file cannot be written: {path}: {e.Message}");
            TryDelete(temporary);
            return false;
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The leftover is overwritten by the next download of the same address.
        }
    }
}
