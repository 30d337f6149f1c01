/*
 * Runs a real DevGameServer on a free port and talks to it through RawClient sockets, byte by byte
 * where the framing matters. Start(0) lets the system pick the port, which the test reads back
 * before it connects. Chat tests wait for ClientCount before they send, because a TCP connect can
 * complete before the server has counted the client. The tests cover framing, broadcast, the
 * limits on frame length, a client that stops reading, and shutdown.
 */
using Orvel.DevServer.GameServer;
using Orvel.TestSupport;
using static Orvel.DevServer.Tests.GameServer.RawClient;

namespace Orvel.DevServer.Tests.GameServer;

public sealed class DevGameServerTests
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so a log assertion sees only its
    /// own server's messages.
    /// </summary>
    private readonly StringWriter _log = new();

    [Fact]
    public async Task Echo_sends_every_frame_back_byte_for_byte_however_it_was_split()
    {
        await using var server = new DevGameServer(GameServerMode.Echo, _log);
        var port = server.Start(0).Port;
        using var client = await ConnectAsync(port);
        // With the 4-byte length field these frames take 4, 7, 65,535 and 8 bytes. The third is
        // the largest the server takes, since 65,536 is refused below.
        var frames = new[] { Frame([]), Frame([1, 2, 3]), Frame(new byte[65_531]), Frame("last"u8.ToArray()) };
        byte[] stream = [.. frames.SelectMany(f => f)];

        // Split inside a length field, inside a payload, and several frames in one write.
        foreach (var cut in new[] { (0, 2), (2, 9), (9, 60_000), (60_000, stream.Length) })
        {
            client.Send(stream[cut.Item1..cut.Item2]);
        }

        foreach (var frame in frames)
        {
            Assert.Equal(frame, client.ReadFrame());
        }
    }

    [Fact]
    public async Task Chat_sends_each_frame_to_every_client_the_sender_included()
    {
        await using var server = new DevGameServer(GameServerMode.Chat, _log);
        var port = server.Start(0).Port;
        using var a = await ConnectAsync(port);
        using var b = await ConnectAsync(port);
        using var c = await ConnectAsync(port);
        await WaitUntil(() => server.ClientCount == 3);

        var hello = Frame("hello"u8.ToArray());
        a.Send(hello);
        Assert.All(new[] { a, b, c }, client => Assert.Equal(hello, client.ReadFrame()));

        var fromA = Frame(new byte[40_000]);
        var fromB = Frame(Enumerable.Repeat((byte)7, 50_000).ToArray());
        a.Send(fromA);
        b.Send(fromB);
        foreach (var client in new[] { a, b, c })
        {
            // The two arrive whole, in either order.
            var got = new[] { client.ReadFrame(), client.ReadFrame() };
            Assert.Contains(got, f => f.AsSpan().SequenceEqual(fromA));
            Assert.Contains(got, f => f.AsSpan().SequenceEqual(fromB));
        }
    }

    /// <summary>Length fields the server refuses: below 4, and above what a client can receive.</summary>
    [Theory]
    [InlineData(0u)]
    [InlineData(3u)]
    [InlineData(65_536u)]
    [InlineData(0xFFFF_FFFFu)]
    public async Task A_frame_length_out_of_range_closes_that_client_only(uint length)
    {
        await using var server = new DevGameServer(GameServerMode.Chat, _log);
        var port = server.Start(0).Port;
        using var bad = await ConnectAsync(port);
        using var good = await ConnectAsync(port);
        await WaitUntil(() => server.ClientCount == 2);

        // Writes the length big-endian by hand, since Frame can only produce a length that matches
        // its payload: 65,536 goes out as 0, 1, 0, 0.
        bad.Send([(byte)(length >> 24), (byte)(length >> 16), (byte)(length >> 8), (byte)length, 1, 2, 3, 4]);
        Assert.True(bad.SeesClose());
        await WaitUntil(() => server.ClientCount == 1);

        var still = Frame([9]);
        good.Send(still);
        Assert.Equal(still, good.ReadFrame());
        Assert.Contains($"frame length of {length}", _log.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_chat_client_that_stops_reading_is_closed_and_holds_the_room_up_only_briefly()
    {
        await using var server = new DevGameServer(GameServerMode.Chat, _log, TimeSpan.FromMilliseconds(300));
        var port = server.Start(0).Port;
        using var idle = await ConnectAsync(port);
        using var talker = await ConnectAsync(port);
        await WaitUntil(() => server.ClientCount == 2);

        // A thousand of these frames are about 65 MB, meant to be far more than the socket buffers
        // towards the idle client can hold, so the server's writes to it must stall.
        var frame = Frame(new byte[65_531]);
        var sending = Task.Run(() =>
        {
            for (var i = 0; i < 1_000; i++)
            {
                talker.Send(frame);
            }
        });
        // The talker gets its own frames back, so it has to read while it sends; otherwise it
        // would itself become a client that does not read.
        var reading = Task.Run(() =>
        {
            for (var i = 0; i < 1_000; i++)
            {
                Assert.Equal(frame.Length, talker.ReadFrame().Length);
            }
        });

        await Task.WhenAll(sending, reading).WaitAsync(Patience);
        await WaitUntil(() => server.ClientCount == 1);
        Assert.Contains("is not reading; closing it", _log.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public async Task Stopping_closes_every_connection()
    {
        var server = new DevGameServer(GameServerMode.Echo, _log);
        var port = server.Start(0).Port;
        using var client = await ConnectAsync(port);
        await WaitUntil(() => server.ClientCount == 1);

        // Disposal is the step under test, so it is called directly and under a time limit instead
        // of through await using.
        await server.DisposeAsync().AsTask().WaitAsync(Patience);

        Assert.True(client.SeesClose());
    }

    private static async Task WaitUntil(Func<bool> done) =>
        Assert.True(await Waits.ForAsync(done, (int)Patience.TotalMilliseconds), "timed out");
}
