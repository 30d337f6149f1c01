/*
 * Runs HttpDownloader against a local server and checks both the callback and the files on disk.
 * Downloads progress only while the harness steps frames, so each test starts a download, steps
 * until its callback has counted, and then inspects the folder. The server's request queue tells a
 * real download from a local read.
 */
using Orvel.Client.Http;

namespace Orvel.Client.Tests.Http;

public sealed class HttpDownloaderTests : IDisposable
{
    private readonly HttpHarness _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Download_or_load_twice_downloads_once_into_a_new_folder_then_reads_the_file()
    {
        using var server = new TestHttpServer((c, _) => TestHttpServer.Answer(c, 200, "héllo"));
        // Neither "not" nor "yet" exists, so the download has to create both levels.
        var folder = Path.Join(_host.Folder, "not", "yet");
        var calls = new List<HttpRequest>();
        var first = new HttpDownloader(server.Address + "files/notice.txt", calls.Add);
        first.DownloadOrLoadFromLocal(folder);
        _host.StepUntil(() => calls.Count == 1);

        Assert.True(first.Success);
        Assert.Equal("héllo", File.ReadAllText(Path.Join(folder, "notice.txt")));

        var second = new HttpDownloader(server.Address + "files/notice.txt", calls.Add);
        second.DownloadOrLoadFromLocal(folder);
        _host.StepUntil(() => calls.Count == 2);

        Assert.Same(second, calls[1]);
        Assert.True(second.Success);
        Assert.Equal("héllo", second.Text);
        // One recorded request for two downloaders shows that the second took its text from the
        // stored file.
        Assert.Single(server.Requests);
    }

    [Theory]
    [InlineData("files/")]
    [InlineData("files/..")]
    [InlineData("a\\..\\..\\evil")]
    public void An_address_without_a_plain_file_name_logs_the_illegal_line_and_writes_nothing(string path)
    {
        using var server = new TestHttpServer((c, _) => TestHttpServer.Answer(c, 200, "x"));
        var calls = 0;
        var downloader = new HttpDownloader(server.Address + path, _ => calls++);
        downloader.Download(_host.Folder);
        downloader.DownloadOrLoadFromLocal(_host.Folder);
        _host.StepFor(TimeSpan.FromMilliseconds(50));

        // Download and DownloadOrLoadFromLocal each call back once, even though nothing is sent.
        Assert.Equal(2, calls);
        Assert.False(downloader.Success);
        Assert.True(downloader.Done);
        Assert.Equal(HttpRequest.NO_REQUEST_ERROR, downloader.Error);
        Assert.Contains("illegal url, download failed. " + server.Address + path, _host.Errors);
        Assert.Empty(server.Requests);
        // If backslashes counted as separators, folder\a\..\..\evil would land one level above the
        // folder, so that parent is searched.
        Assert.Empty(Directory.EnumerateFileSystemEntries(Path.GetDirectoryName(_host.Folder)!, "evil*"));
    }

    [Fact]
    public void A_failed_download_calls_back_and_leaves_the_stored_file_untouched_and_a_good_one_replaces_it()
    {
        var fail = true;
        // The handler reads the captured flag at each request, so changing it later switches the
        // answer from 404 to 200.
        using var server = new TestHttpServer((c, _) => fail ? TestHttpServer.Answer(c, 404, "") : TestHttpServer.Answer(c, 200, "new"));
        var file = Path.Join(_host.Folder, "data.bin");
        File.WriteAllText(file, "old");
        var calls = 0;
        // With one try, a single 404 ends the download and no retry can blur the call count.
        var downloader = new HttpDownloader(server.Address + "data.bin", _ => calls++) { tryCount = 1 };
        downloader.Download(_host.Folder);
        _host.StepUntil(() => calls == 1);

        Assert.False(downloader.Success);
        Assert.Equal("old", File.ReadAllText(file));

        fail = false;
        downloader.Download(_host.Folder);
        _host.StepUntil(() => calls == 2);
        Assert.True(downloader.Success);
        Assert.Equal("new", File.ReadAllText(file));
        // Only data.bin may remain, so neither the failed nor the good download leaves a partial
        // file beside it.
        Assert.Equal(["data.bin"], Directory.EnumerateFiles(_host.Folder).Select(Path.GetFileName));
    }
}
