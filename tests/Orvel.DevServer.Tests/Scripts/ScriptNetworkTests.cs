/*
 * Runs Lua chunks in a ScriptHost against servers in the same process and checks what the scripts
 * observed. RunInto stores a chunk's result table in a named Lua global, FramesUntil steps the
 * client until a condition on that global is true, and Query reads the values for the assertions.
 * Network events reach a script only while frames are stepped, so a test has to keep stepping
 * whenever it waits for one. Lua integers come back as long, hence the L suffixes and casts in the
 * expected values.
 */
using Orvel.Client.Startup;
using Orvel.DevServer.GameServer;
using Orvel.DevServer.Serve;
using Orvel.TestSupport;

namespace Orvel.DevServer.Tests.Scripts;

/// <summary>Scripts against the real dev servers: the game server's echo and the content network.</summary>
public sealed class ScriptNetworkTests
{
    [Fact]
    public void A_script_connects_subscribes_sends_hears_its_echo_and_sees_the_loss_when_the_server_closes()
    {
        using var host = new ScriptHost();
        var server = new DevGameServer(GameServerMode.Echo, TextWriter.Null);
        // LoginData is static, so the address is set before the script runs, and the port is known
        // only once Start has returned.
        LoginData.host = "127.0.0.1";
        LoginData.port = server.Start(0).Port;

        host.RunInto("session", ScriptHost.Example("network.lua"));
        host.FramesUntil("#session.received == 1", "the echo");
        Assert.Equal(["hello", false], host.Query("return session.received[1], session.lost"));

        // Starts the shutdown without waiting, because the script learns of the loss only through
        // the frames stepped next. The task is finished after that.
        var closing = server.DisposeAsync().AsTask();
        host.FramesUntil("session.lost", "the loss of the connection");
        Finish(closing);
        Assert.Equal([1L], host.Query("return #session.received"));
    }

    [Fact]
    public void A_handler_that_is_removed_hears_nothing_and_a_failing_handler_does_not_stop_the_others()
    {
        using var host = new ScriptHost();
        var server = new DevGameServer(GameServerMode.Echo, TextWriter.Null);
        try
        {
            var port = server.Start(0).Port;
            // The failing handler is added first, so an error that escaped it would keep the later
            // ones from running. The second Remove of the same function must return false. Both
            // messages are sent from the connection event, when the link is up. The doubled dollar
            // sign leaves single braces to Lua, and only the doubled ones insert a value.
            host.RunInto("got", $$"""
                local net = NetworkSystem.Instance()
                local got = { kept = 0, removed = 0 }
                local function removed() got.removed = got.removed + 1 end
                net.onDataReceived:Add(function() error("a broken handler") end)
                net.onDataReceived:Add(removed)
                net.onDataReceived:Add(function() got.kept = got.kept + 1 end)
                got.wasRemoved = net.onDataReceived:Remove(removed)
                got.again = net.onDataReceived:Remove(removed)
                net.onConnectionEstablishedEvent:Add(function() net:SendData("a") net:SendData("b") end)
                net:ConnectServer("127.0.0.1", {{port}})
                return got
                """);

            // Waiting for the second echo gives the removed handler two chances to be called
            // before its count is checked.
            host.FramesUntil("got.kept == 2", "both echoes");
            Assert.Equal([0L, true, false], host.Query("return got.removed, got.wasRemoved, got.again"));
        }
        finally
        {
            Finish(server.DisposeAsync().AsTask());
        }
    }

    [Fact]
    public void A_failed_connect_reaches_the_script_with_its_host_and_port()
    {
        using var host = new ScriptHost();
        // Nothing listens on this port once FreePort has returned, so the connect is expected to
        // be refused.
        var port = FreePort();
        host.RunInto("failure", $$"""
            local result = {}
            NetworkSystem.Instance().onConnectionFailedEvent:Add(function(args)
              result.host, result.port, result.code = args.host, args.port, args.errorCode
            end)
            NetworkSystem.Instance():ConnectServer("127.0.0.1", {{port}})
            return result
            """);

        host.FramesUntil("failure.host ~= nil", "the failure");
        Assert.Equal(["127.0.0.1", (long)port, true], host.Query("return failure.host, failure.port, failure.code ~= 0"));
    }

    [Fact]
    public async Task A_script_downloads_a_file_from_the_content_network_keeps_it_and_reads_an_http_error()
    {
        // Disposal runs in reverse order: the script host first, then the services, then the
        // content folder they serve.
        using var content = new BuiltContent();
        await using var services = await DevServices.StartAsync(
            new DevServerConfig { ContentFolder = content.Output, ContentPort = 0, EntrancePort = 0, ReportPort = 0, GamePort = 0, ReportFile = Path.Join(content.Root, "reports.jsonl") },
            TextWriter.Null,
            CancellationToken.None);
        using var host = new ScriptHost();
        LoginData.CDNURL = services.ContentAddress.ToString();

        host.RunInto("result", ScriptHost.Example("fetch.lua"));
        // The script makes two requests, one that succeeds and one that gets a 404, and they may
        // finish in either order, so both fields are awaited.
        host.FramesUntil("result.saved ~= nil and result.found ~= nil", "both requests");

        var version = File.ReadAllText(Path.Join(content.Output, "version.json"));
        Assert.Equal([true, version, false], host.Query("return result.saved, result.text, result.found"));
        Assert.Contains("404", (string)host.Query("return result.error")[0]!, StringComparison.Ordinal);
        Assert.Equal(version, File.ReadAllText(Path.Combine(host.DataFolder, "downloads", "version.json")));
    }

    /// <summary>
    /// Covers a relative path that climbs out, an absolute path, and the database class as well as
    /// the downloader.
    /// </summary>
    [Theory]
    [InlineData("HttpDownloader('http://127.0.0.1:1/a.txt'):Download('../outside')")]
    [InlineData("HttpDownloader('http://127.0.0.1:1/a.txt'):Download('/tmp')")]
    [InlineData("SQLiteDatabase('../../escape.db')")]
    public void Files_a_script_names_stay_in_the_data_folder(string statement)
    {
        using var host = new ScriptHost();

        // pcall turns the Lua error into return values: false, then the message. Checking the
        // message shows that the path was refused and that the call did not fail for another
        // reason, such as the connection.
        var results = host.Query($"return pcall(function() {statement} end)");

        Assert.Equal(false, results[0]);
        Assert.Contains("outside the persistent data folder", (string)results[1]!, StringComparison.Ordinal);
    }

    private static void Finish(Task stopping) => Waits.Finish(stopping, what: "the server to stop");

    /// <summary>
    /// Port 0 makes the system choose a free port; stopping the listener releases it again, leaving
    /// the number for the caller.
    /// </summary>
    private static int FreePort()
    {
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        var port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }
}
