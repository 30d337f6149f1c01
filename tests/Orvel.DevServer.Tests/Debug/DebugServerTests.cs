/*
 * Talks to a debug server through loopback sockets, HTTP and prompt lines, with no client runtime
 * behind them. xUnit makes a new instance for each test case, so InitializeAsync gives each case
 * its own server, ports and temporary folder, and DisposeAsync takes them down. The server writes
 * to _output, a synchronized wrapper round _text, and the tests read that back through Text.
 * RawGetAsync and ReadFrameAsync handle the bytes by hand where a normal client would hide or
 * rewrite them.
 */
using System.IO.Pipes;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Net;
using Orvel.DevServer.Debug;
using Orvel.TestSupport;
using RemoteCtrl;

namespace Orvel.DevServer.Tests.Debug;

/// <summary>The server on its own, spoken to the way clients and developers do: raw frames, raw HTTP, prompt lines.</summary>
public sealed class DebugServerTests : IAsyncLifetime
{
    /// <summary>
    /// Shared by the test cases; without a proxy, loopback requests can't be routed elsewhere by
    /// the machine's settings.
    /// </summary>
    private static readonly HttpClient Http = new(new SocketsHttpHandler { UseProxy = false }) { Timeout = TimeSpan.FromSeconds(10) };
    private readonly StringWriter _text = new();
    private string _root = null!;
    private TextWriter _output = null!;
    private DebugServer _server = null!;

    /// <summary>
    /// The synchronized writer locks on itself, so holding the same lock keeps server threads from
    /// appending to _text while it is copied to a string.
    /// </summary>
    private string Text
    {
        get
        {
            lock (_output)
            {
                return _text.ToString();
            }
        }
    }

    public async Task InitializeAsync()
    {
        _root = Directory.CreateTempSubdirectory("orvel-debug-server-").FullName;
        // Only the files folder is made here. The upload test later reads from "uploads", which
        // the server has to create itself.
        Directory.CreateDirectory(Path.Join(_root, "files"));
        _output = TextWriter.Synchronized(_text);
        // Port 0 lets the system pick free ports; the tests read the real ones back from TcpPort
        // and HttpAddress.
        _server = await DebugServer.StartAsync(
            new DebugServerConfig { TcpPort = 0, HttpPort = 0, FilesFolder = Path.Join(_root, "files"), UploadsFolder = Path.Join(_root, "uploads") },
            _output,
            CancellationToken.None);
    }

    public async Task DisposeAsync()
    {
        // The server goes first, so that it no longer uses the folder when that is deleted.
        await _server.DisposeAsync();
        Directory.Delete(_root, recursive: true);
    }

    /// <summary>
    /// The targets climb out with plain dot segments, encoded dots, an encoded slash and an encoded
    /// backslash. The last one decodes to a name that starts with a slash, which a careless path
    /// join would take as absolute.
    /// </summary>
    [Theory]
    [InlineData("/downloads/../secret.txt")]
    [InlineData("/downloads/%2e%2e/secret.txt")]
    [InlineData("/downloads/..%2fsecret.txt")]
    [InlineData("/downloads/..%5csecret.txt")]
    [InlineData("/downloads/%2fsecret.txt")]
    public async Task Downloads_never_serve_a_file_outside_the_files_folder(string target)
    {
        // The secret lies one level above the files folder, just where "../secret.txt" points. The
        // second file shows that the route does serve what is inside.
        File.WriteAllText(Path.Join(_root, "secret.txt"), "secret");
        File.WriteAllText(Path.Join(_root, "files", "ok.lua"), "fine");

        var answer = await RawGetAsync(target);
        var fine = await RawGetAsync("/downloads/ok.lua");

        // Looks at the body only, from the first blank line on. An answer without a blank line
        // gives index -1, and the slice throws, which fails the test too.
        Assert.DoesNotContain("secret", answer[answer.IndexOf("\r\n\r\n", StringComparison.Ordinal)..]);
        Assert.StartsWith("HTTP/1.1 404", answer);
        Assert.StartsWith("HTTP/1.1 200", fine);
        Assert.EndsWith("\r\n\r\nfine", fine);
    }

    [Fact]
    public async Task A_requested_file_name_reaches_the_developers_terminal_on_one_line()
    {
        // Decoded, the name is "nothing", a line feed, "client 9 registered" and an escape
        // sequence (1b, then "[2J"). Printed raw, it would forge a server message on a line of its
        // own.
        var answer = await RawGetAsync("/downloads/nothing%0Aclient%209%20registered%1b%5b2J");

        Assert.StartsWith("HTTP/1.1 404", answer);
        // Waits, because the answer can reach the test before the server has written its line.
        Assert.True(Waits.For(() => Text.Contains("a client asked for", StringComparison.Ordinal)), Text);
        Assert.Contains("a client asked for \"nothing\\x0aclient 9 registered\\x1b[2J\", which", Text, StringComparison.Ordinal);
        // The forged words may stand inside the quoted name, but no output line may start with
        // them.
        Assert.DoesNotContain(Text.Split('\n'), line => line.StartsWith("client 9", StringComparison.Ordinal));
    }

    [Fact]
    public async Task An_upload_is_kept_under_its_plain_file_name_and_malformed_uploads_are_refused()
    {
        // The form names two files: the fname field says x.txt, the file part ../../escape.txt.
        // The last segment of the part's name wins, and "payload" gives the 7 bytes in the answer.
        var good = Multipart("B1", "x.txt", "../../escape.txt", "payload");
        using var saved = await Http.PostAsync(new Uri(_server.HttpAddress, "upload"), good);
        // Two ways to be malformed: a form that has its fname field but no file part, and a body
        // that is no form at all.
        using var noFile = await Http.PostAsync(new Uri(_server.HttpAddress, "upload"), Multipart("B2", "x.txt", null, "payload"));
        using var plain = await Http.PostAsync(new Uri(_server.HttpAddress, "upload"), new StringContent("no form"));

        Assert.Equal(HttpStatusCode.OK, saved.StatusCode);
        Assert.Equal("uploaded escape.txt (7 bytes)", await saved.Content.ReadAsStringAsync());
        Assert.Equal("payload", File.ReadAllText(Path.Join(_root, "uploads", "escape.txt")));
        Assert.Equal((HttpStatusCode.BadRequest, HttpStatusCode.BadRequest), (noFile.StatusCode, plain.StatusCode));
        Assert.False(File.Exists(Path.Join(_root, "escape.txt")));
    }

    [Fact]
    public async Task A_client_that_sends_bad_records_is_told_about_and_one_with_an_impossible_frame_is_dropped()
    {
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(IPAddress.Loopback, _server.TcpPort);
        var stream = tcp.GetStream();
        // The bad record goes first on the same connection. It gets no answer and must not end the
        // connection, so the first frame read below answers the valid record.
        await stream.WriteAsync(TransferTcp.pack((int)MsgType.Regist, "garbage"u8.ToArray()));
        await stream.WriteAsync(TransferTcp.pack((int)MsgType.Regist, Encoding.UTF8.GetBytes(RemoteJson.Write(new stRegistReq { guid = "", device = "raw" }))));

        var answer = await ReadFrameAsync(stream);
        var response = RemoteJson.Read<stRegistRsp>(answer.msg);
        Assert.Equal((int)MsgType.Regist, answer.msgType);
        // The request's guid is empty, so the server assigns one and returns it. A new client
        // starts with both log switches on and debugging off.
        Assert.Equal((_server.Clients[0].Guid, 1, 1, 0), (response.guid, response.engineLogSwitch, response.luaLogSwitch, response.debugSwitch));
        // Needs no wait: the bad record came first and was dealt with before the answer just read
        // was sent.
        Assert.Contains("sent a Regist message that is not valid JSON for its record, dropped", Text);

        // A bare header: 7F FF FF FF is the big-endian length 2147483647, and 0, 2 is the type. No
        // payload follows, so the server has to judge the length by itself instead of waiting for
        // the bytes.
        await stream.WriteAsync(new byte[] { 0x7F, 0xFF, 0xFF, 0xFF, 0, 2 });
        var buffer = new byte[1];
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        // A read of zero bytes means that the server closed the connection; the token bounds the
        // wait if it doesn't.
        Assert.Equal(0, await stream.ReadAsync(buffer, timeout.Token));
        // The closed stream can be seen here before the server has updated its client list and
        // output, hence the wait for both.
        await WaitAsync(() => !_server.Clients[0].IsConnected && Text.Contains("client 1 disconnected", StringComparison.Ordinal));
        Assert.Contains("frame length 2147483647 is outside", Text);
    }

    /// <summary>
    /// With no client registered, a named client and "all" get different answers. The push case
    /// reports the unknown client rather than the missing file, and a blank line gets no answer but
    /// keeps the prompt going.
    /// </summary>
    [Theory]
    [InlineData("dance", "unknown command \"dance\"; type help for the commands")]
    [InlineData("run 1", "missing arguments; type help for the commands")]
    [InlineData("run 7 print(1)", "no client \"7\"; type list for the clients")]
    [InlineData("run all print(1)", "no client is connected")]
    [InlineData("list", "no client has registered yet")]
    [InlineData("push 1 nowhere.lua", "no client \"1\"; type list for the clients")]
    [InlineData("   ", "")]
    public void The_prompt_answers_every_line_and_only_quit_stops_it(string line, string answer)
    {
        var prompt = new DebugPrompt(_server, _output);

        Assert.True(prompt.Execute(line));
        // Runs before the text is compared, so it also shows that quit prints nothing.
        Assert.False(prompt.Execute("quit"));
        Assert.Equal(answer, Text.TrimEnd());
    }

    [Fact]
    public async Task The_debug_command_checks_its_options_and_its_prompt_ends_at_quit_or_the_end_of_its_input()
    {
        var prompt = new DebugPrompt(_server, _output);
        // The uploads folder is left out on purpose, to check its default below.
        var config = DebugServerConfig.FromArguments(["--tcp-port", "0", "--files", "lua", "--http-port", "9"]);

        // The list after quit must stay unread: its answer would follow the help text and break
        // the comparison with HELP below.
        await DebugCommand.ReadPromptAsync(prompt, new StringReader("help\nquit\nlist\n"), CancellationToken.None);
        // The reader is at its end from the first read and the token fires after 100 milliseconds,
        // so the call returns whether it ends with its input or waits for the stop.
        using var stop = new CancellationTokenSource(TimeSpan.FromMilliseconds(100));
        await DebugCommand.ReadPromptAsync(prompt, new StringReader(""), stop.Token);

        Assert.Equal((0, 9, "lua", "debug-uploads"), (config.TcpPort, config.HttpPort, config.FilesFolder, config.UploadsFolder));
        Assert.Equal(DebugPrompt.HELP, Text);
        // An unknown option and a port above 65535 both throw while parsing. Run as a command, an
        // option without its value becomes exit code 2 instead.
        Assert.Throws<FormatException>(() => DebugServerConfig.FromArguments(["--host", "0.0.0.0"]));
        Assert.Throws<FormatException>(() => DebugServerConfig.FromArguments(["--tcp-port", "70000"]));
        Assert.Equal(2, await new DebugCommand().RunAsync(["--tcp-port"], CancellationToken.None));
        Assert.IsType<DebugCommand>(DevCommands.All["debug"]);
    }

    [Fact]
    public async Task The_prompt_ends_on_a_stop_while_a_console_read_waits_for_a_line_that_never_comes()
    {
        // A synchronised reader over a pipe nobody writes to is what Console.In is at an idle terminal.
        var writer = new AnonymousPipeServerStream(PipeDirection.Out);
        var console = TextReader.Synchronized(new StreamReader(new AnonymousPipeClientStream(PipeDirection.In, writer.ClientSafePipeHandle)));
        using var stop = new CancellationTokenSource();
        try
        {
            // A synchronized reader reads on the calling thread even in its async methods, so the
            // prompt gets a pool thread and the test keeps its own.
            var prompt = Task.Run(() => DebugCommand.ReadPromptAsync(new DebugPrompt(_server, _output), console, stop.Token));

            // Once the first line is answered, the prompt is waiting on the next read.
            writer.Write("help\n"u8);
            writer.Flush();
            await WaitAsync(() => Text == DebugPrompt.HELP);
            Assert.Equal(DebugPrompt.HELP, Text);
            stop.Cancel();
            // Throws a TimeoutException if the prompt is still held by the blocked read after the
            // stop.
            await prompt.WaitAsync(TimeSpan.FromSeconds(10));
        }
        finally
        {
            // The end of input first: it lets go of the reader that a read still holds.
            writer.Dispose();
            console.Dispose();
        }
    }

    /// <summary>
    /// Builds an upload form. The fname field is always there; a null fileName leaves out the
    /// Filedata part, and data is then unused.
    /// </summary>
    private static MultipartContent Multipart(string boundary, string fname, string? fileName, string data)
    {
        var form = new MultipartFormDataContent(boundary) { { new StringContent(fname), "fname" } };
        if (fileName is not null)
        {
            form.Add(new ByteArrayContent(Encoding.UTF8.GetBytes(data)), "Filedata", fileName);
        }

        return form;
    }

    /// <summary>
    /// Sends the target exactly as written, since HttpClient would resolve
    /// "/downloads/../secret.txt" to "/secret.txt" before sending. "Connection: close" makes the
    /// server end the stream, so reading to the end returns the status line, headers and body.
    /// </summary>
    private async Task<string> RawGetAsync(string target)
    {
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(IPAddress.Loopback, _server.HttpAddress.Port);
        var stream = tcp.GetStream();
        await stream.WriteAsync(Encoding.ASCII.GetBytes($"GET {target} HTTP/1.1\r\nHost: 127.0.0.1\r\nConnection: close\r\n\r\n"));
        using var reader = new StreamReader(stream, Encoding.UTF8);
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        return await reader.ReadToEndAsync(timeout.Token);
    }

    /// <summary>
    /// Reads one frame: a big-endian 32-bit payload length, a 16-bit message type, then the
    /// payload. With the header 00 00 00 05 00 02 it reads 5 more bytes as type 2. A connection
    /// that ends early throws instead of giving a short message.
    /// </summary>
    private static async Task<Message> ReadFrameAsync(NetworkStream stream)
    {
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        var header = new byte[TransferTcp.HEADER_SIZE];
        await stream.ReadExactlyAsync(header, timeout.Token);
        var payload = new byte[System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(header)];
        await stream.ReadExactlyAsync(payload, timeout.Token);
        return new Message(System.Buffers.Binary.BinaryPrimitives.ReadInt16BigEndian(header.AsSpan(4)), payload);
    }

    private static async Task WaitAsync(Func<bool> condition) =>
        Assert.True(await Waits.ForAsync(condition, 10_000), "timed out");
}
