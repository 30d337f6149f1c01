/*
 * Sends download and upload commands to a console through handleMsg and lets a RawHttpCapture play
 * the server. Transfers finish in the background, so each test waits for a log line or a request
 * count before it looks at files and errors. The HTTP port is set before Start, while transfer
 * limits are changed on the running console before the first command. What is checked is how much
 * runs at once, what reaches the server, and what is left in tmp.
 */
using System.Diagnostics;
using System.Text;
using Orvel.Engine.Core;
using Orvel.TestSupport;
using RemoteCtrl;
using Ctrl = RemoteCtrl.RemoteCtrl;

namespace Orvel.Client.Tests.RemoteConsole;

/// <summary>Uploads and downloads against servers that misbehave: floods, redirects, packed and oversized bodies.</summary>
public sealed class TransferTests
{
    /// <summary>
    /// The server holds its answers, so the first transfer stays unfinished while 3000 commands
    /// arrive. Commands beyond the queue's capacity must be refused at once, not stored or given
    /// threads of their own.
    /// </summary>
    [Fact]
    public void A_flood_of_download_commands_runs_through_a_small_queue_on_one_thread_and_the_rest_are_refused()
    {
        using var release = new CancellationTokenSource();
        using var server = new RawHttpCapture(async (_, stop) =>
        {
            // Holds every request until the test has counted, so running transfers pile up if anything starts them.
            using var either = CancellationTokenSource.CreateLinkedTokenSource(stop, release.Token);
            // Running continuations asynchronously keeps the waiting answers from being completed
            // inside the test's own Cancel call.
            var released = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            using (either.Token.Register(() => released.TrySetResult()))
            {
                await released.Task;
            }
            return RawHttpCapture.Response("200 OK", "return 1"u8.ToArray());
        });
        using var host = new ConsoleHost();
        host.Preferences.SetInt(Ctrl.REMOTE_SERVER_HTTP_PORT_KEY, server.Port);
        var console = host.Start();
        var threadsBefore = Process.GetCurrentProcess().Threads.Count;

        for (var i = 0; i < 3000; i++)
        {
            // A different file name per command keeps the requests distinct. The doubled braces
            // are literal braces in the interpolated string.
            console.handleMsg((int)MsgType.Download, Encoding.UTF8.GetBytes($"{{\"files\":[\"f{i}.lua\"]}}"));
        }

        Waits.Until(() => server.Requests.Count == 1, 20);
        var refused = Refusals(host);
        // Two results are right: the queue keeps CAPACITY commands, and one more fits if the
        // worker took the first out before the queue filled up.
        Assert.InRange(refused, 3000 - TransferQueue.CAPACITY - 1, 3000 - TransferQueue.CAPACITY);
        // The process also has threads of its own that come and go, so the bound is loose, yet far
        // below one thread for each of the 3000 commands.
        Assert.InRange(Process.GetCurrentProcess().Threads.Count - threadsBefore, -50, 50);
        Assert.Single(server.Requests);

        // Released, the queued commands run one after the other.
        release.Cancel();
        Waits.Until(() => host.Lines(LogLevel.Info).Count(l => l.StartsWith("download one file: ", StringComparison.Ordinal)) == 3000 - refused, 20);
        // Each command names one file, so the accepted commands and the requests must match
        // exactly.
        Assert.Equal(3000 - refused, server.Requests.Count);
    }

    [Theory]
    [InlineData("302 Found")]
    [InlineData("307 Temporary Redirect")]
    public void Redirects_to_another_server_are_never_followed(string status)
    {
        // A second live server stands at the redirect's target, so a followed redirect would show
        // up as a request there instead of failing unseen.
        using var elsewhere = new RawHttpCapture("you should not be here");
        var location = $"Location: http://127.0.0.1:{elsewhere.Port}/stolen";
        using var server = new RawHttpCapture((_, _) => Task.FromResult(RawHttpCapture.Response(status, [], location)));
        using var host = new ConsoleHost();
        host.Preferences.SetInt(Ctrl.REMOTE_SERVER_HTTP_PORT_KEY, server.Port);
        var console = host.Start();
        host.Write("saves/slot.sav", "secret");

        console.handleMsg((int)MsgType.Download, Encoding.UTF8.GetBytes("{\"files\":[\"a.lua\"]}"));
        console.handleMsg((int)MsgType.Upload, Encoding.UTF8.GetBytes("{\"file\":\"saves/slot.sav\"}"));
        // The two requests are one for the download and one for the upload; the log line shows the
        // download has also been judged.
        Waits.Until(() => server.Requests.Count == 2 && host.Lines().Any(l => l.StartsWith("RemoteCtrl download of \"a.lua\" failed", StringComparison.Ordinal)), 20);

        // The upload logs the redirect's empty answer and moves on.
        Waits.Until(() => host.Lines(LogLevel.Info).Contains(""), 20);

        Assert.Empty(elsewhere.Requests);
        // Single holds because only the download reports an error, which must carry the status
        // number, such as 302.
        Assert.Contains(status[..3], host.Lines(LogLevel.Error).Single());
        Assert.False(File.Exists(Path.Join(host.DataFolder, "tmp", "a.lua")));
    }

    /// <summary>
    /// A million zero bytes pack into a far smaller body. Comparing the stored file with the packed
    /// bytes proves nothing was expanded on the way, and the request must not have offered to
    /// accept compression either.
    /// </summary>
    [Fact]
    public void A_packed_body_is_stored_as_sent_and_never_unpacked()
    {
        var packed = RawHttpCapture.Gzip(new byte[1_000_000]);
        using var server = new RawHttpCapture((_, _) => Task.FromResult(RawHttpCapture.Response("200 OK", packed, "Content-Encoding: gzip")));
        using var host = new ConsoleHost();
        host.Preferences.SetInt(Ctrl.REMOTE_SERVER_HTTP_PORT_KEY, server.Port);
        var console = host.Start();

        console.handleMsg((int)MsgType.Download, Encoding.UTF8.GetBytes("{\"files\":[\"big.lua\"]}"));
        Waits.Until(() => host.Lines().Contains("download one file: big.lua"), 20);

        Assert.Equal(packed, File.ReadAllBytes(Path.Join(host.DataFolder, "tmp", "big.lua")));
        Assert.DoesNotContain("Accept-Encoding", server.Requests.Single().Head, StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>A body over the cap, announced by its length or found while it streams (chunked, no length).</summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_download_over_the_size_cap_fails_with_a_clear_line_and_leaves_nothing(bool announced)
    {
        var body = Encoding.ASCII.GetBytes(new string('x', 5000));
        // The chunked form gives the chunk's size in hexadecimal, 1388 for 5000 bytes, and ends
        // with a chunk of size 0. It has no total, so the limit can only be noticed while reading.
        var response = announced
            ? RawHttpCapture.Response("200 OK", body)
            : [.. Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\nTransfer-Encoding: chunked\r\n\r\n{body.Length:x}\r\n"), .. body, .. "\r\n0\r\n\r\n"u8.ToArray()];
        using var server = new RawHttpCapture((_, _) => Task.FromResult(response));
        using var host = new ConsoleHost();
        host.Preferences.SetInt(Ctrl.REMOTE_SERVER_HTTP_PORT_KEY, server.Port);
        var console = host.Start();
        // The limit of 1000 has to be in place before the command is sent, and the body of 5000
        // bytes is well past it.
        console.TransferLimits = TransferLimits.Default with { DownloadLimit = 1000 };
        console.handleMsg((int)MsgType.Download, Encoding.UTF8.GetBytes("{\"files\":[\"d/huge.lua\"]}"));
        Waits.Until(() => host.Lines(LogLevel.Error).Count == 1, 20);

        var line = host.Lines(LogLevel.Error).Single();
        Assert.StartsWith("RemoteCtrl download of \"d/huge.lua\" failed, the remaining files are not downloaded: the file is larger than the limit of 1000 bytes", line);
        // Looks through subfolders too, since the name has a folder part, and so catches partial
        // files under any name. An empty folder may remain, and tmp itself must exist or GetFiles
        // would throw.
        Assert.Empty(Directory.GetFiles(Path.Join(host.DataFolder, "tmp"), "*", SearchOption.AllDirectories));
    }

    [Fact]
    public void A_server_that_falls_silent_mid_download_fails_that_file_and_the_queue_goes_on()
    {
        // The slow answer announces 100 bytes and sends 10. The server then keeps the connection
        // open waiting for another request, so the client meets silence and not a closed
        // connection.
        using var server = new RawHttpCapture((head, _) => Task.FromResult(head.Contains("slow", StringComparison.Ordinal)
            ? [.. "HTTP/1.1 200 OK\r\nContent-Length: 100\r\n\r\n"u8.ToArray(), .. new byte[10]]
            : RawHttpCapture.Response("200 OK", "return 2"u8.ToArray())));
        using var host = new ConsoleHost();
        host.Preferences.SetInt(Ctrl.REMOTE_SERVER_HTTP_PORT_KEY, server.Port);
        var console = host.Start();
        // Long enough that a busy machine never starves the healthy download past it.
        console.TransferLimits = TransferLimits.Default with { IdleTimeout = TimeSpan.FromSeconds(2) };
        console.handleMsg((int)MsgType.Download, Encoding.UTF8.GetBytes("{\"files\":[\"slow.lua\"]}"));
        // Queued behind the stalled file, this one can finish only if the timeout releases the
        // queue.
        console.handleMsg((int)MsgType.Download, Encoding.UTF8.GetBytes("{\"files\":[\"fast.lua\"]}"));
        Assert.True(SpinWait.SpinUntil(() => host.Lines().Contains("download one file: fast.lua"), TimeSpan.FromSeconds(20)), $"the second download did not finish; log: {string.Join(" | ", host.Lines())}; requests: {string.Join(" | ", server.Requests.Select(r => r.Head.Split("\r\n")[0]))}");

        Assert.Equal(["RemoteCtrl download of \"slow.lua\" failed, the remaining files are not downloaded: the server sent nothing for 2 s"], host.Lines(LogLevel.Error));
        // The 10 bytes that did arrive for slow.lua must not be left behind.
        Assert.Equal(["fast.lua"], Directory.GetFiles(Path.Join(host.DataFolder, "tmp")).Select(Path.GetFileName));
    }

    /// <summary>
    /// Slashes stay as separators and the rest is escaped part by part. A percent sign becomes %25,
    /// so %2e%2e is sent as %252e%252e and is never read as two dots. On disk the name is used
    /// unescaped.
    /// </summary>
    [Theory]
    [InlineData("%2e%2e/x.lua", "/downloads/%252e%252e/x.lua")]
    [InlineData("a b/c?d#e.lua", "/downloads/a%20b/c%3Fd%23e.lua")]
    [InlineData("ui/main.lua", "/downloads/ui/main.lua")]
    public void The_download_path_is_the_name_as_the_server_gave_it_each_part_escaped(string file, string path)
    {
        using var server = new RawHttpCapture((_, _) => Task.FromResult(RawHttpCapture.Response("200 OK", "return 1"u8.ToArray())));
        using var host = new ConsoleHost();
        host.Preferences.SetInt(Ctrl.REMOTE_SERVER_HTTP_PORT_KEY, server.Port);
        var console = host.Start();

        console.handleMsg((int)MsgType.Download, Encoding.UTF8.GetBytes(RemoteJson.Write(new stDownload { files = [file] })));
        Waits.Until(() => host.Lines().Contains("download one file: " + file), 20);

        Assert.Equal($"GET {path} HTTP/1.1", server.Requests.Single().Head.Split("\r\n")[0]);
        Assert.True(File.Exists(Path.Join(host.DataFolder, "tmp", file)));
    }

    /// <summary>Refusal lines as logged: the log writes the first few of a run of identical errors and then counts the rest.</summary>
    private static int Refusals(ConsoleHost host)
    {
        var refusal = $"RemoteCtrl download command refused: {TransferQueue.CAPACITY} transfer commands are already waiting";
        // Flushed first so that the pending count of repeated errors is written before the lines
        // are read.
        host.Engine.Log.Flush();
        // A line equal to the text counts as one refusal. A summary line adds the number that
        // follows " (and ", which is 6 characters long, up to the next space: "(and 12 " adds 12.
        // Other errors add 0.
        return host.Lines(LogLevel.Error).Sum(line =>
            line == refusal ? 1
            : line.StartsWith(refusal + " (and ", StringComparison.Ordinal) ? int.Parse(line[(refusal.Length + 6)..line.IndexOf(' ', refusal.Length + 6)], System.Globalization.CultureInfo.InvariantCulture)
            : 0);
    }
}
