/*
 * Connects the client's NetworkSystem to a DevGameServer in the same process and checks the
 * payloads that come out at the other end. The client delivers data only as frames are stepped, so
 * the tests never simply block: FramesUntil steps the engine and calls processMsg on each client
 * until a condition holds. Connect registers clients in _clients, which FramesUntil, Close and
 * Dispose all go through.
 */
using Orvel.Client.Net;
using Orvel.DevServer.GameServer;
using Orvel.TestSupport;

namespace Orvel.DevServer.Tests.GameServer;

/// <summary>The client's message layer against the dev game server, as a game developer uses the two together.</summary>
public sealed class NetworkSystemAgainstGameServerTests : IDisposable
{
    private readonly EngineTestHost _host = new();
    private readonly List<NetworkSystem> _clients = [];

    [Fact]
    public void Echo_returns_every_payload_in_order()
    {
        var server = new DevGameServer(GameServerMode.Echo, TextWriter.Null);
        try
        {
            var port = server.Start(0).Port;
            var (client, received) = Connect(port);
            var random = new Random(5);
            // Every fiftieth payload, from index 0, has the largest size, which makes six of them;
            // the others have 0 to 1,999 bytes. ToList matters: a lazy sequence would draw new
            // random bytes when it is enumerated again for the comparison.
            var sent = Enumerable.Range(0, 300).Select(i => RandomPayload(random, i % 50 == 0 ? 65_531 : random.Next(0, 2_000))).ToList();

            foreach (var payload in sent)
            {
                client.SendData(payload);
            }

            FramesUntil(() => received.Count == sent.Count, "the echoes");
            Assert.Equal(sent, received);
        }
        finally
        {
            Close(server);
        }
    }

    [Fact]
    public void Chat_delivers_a_message_to_every_client()
    {
        var server = new DevGameServer(GameServerMode.Chat, TextWriter.Null);
        try
        {
            var port = server.Start(0).Port;
            var (alice, toAlice) = Connect(port);
            var (_, toBob) = Connect(port);
            // A message sent before the server has counted the second client might not reach it.
            FramesUntil(() => server.ClientCount == 2, "both clients in the room");

            alice.SendData("hello, room"u8.ToArray());

            FramesUntil(() => toAlice.Count == 1 && toBob.Count == 1, "the message to reach both");
            Assert.Equal("hello, room"u8.ToArray(), toBob[0]);
            Assert.Equal(toAlice[0], toBob[0]);
        }
        finally
        {
            Close(server);
        }
    }

    public void Dispose()
    {
        // Clients that Close has already disconnected are still in the list, so Disconnect must
        // tolerate a second call. It runs before the engine host they were built on is disposed.
        _clients.ForEach(c => c.Disconnect());
        _host.Dispose();
    }

    private static byte[] RandomPayload(Random random, int length)
    {
        var payload = new byte[length];
        random.NextBytes(payload);
        return payload;
    }

    private (NetworkSystem Client, List<byte[]> Received) Connect(int port)
    {
        var client = new NetworkSystem(_host.Engine);
        _clients.Add(client);
        var received = new List<byte[]>();
        // Subscribed before connecting, so that no payload can arrive unheard.
        client.onDataReceived += received.Add;
        client.ConnectServer("127.0.0.1", port);
        FramesUntil(() => client.Connected, "the connection");
        return (client, received);
    }

    /// <summary>Steps frames as the host does, the receive step of every client last.</summary>
    private void FramesUntil(Func<bool> done, string what)
    {
        // Checks the condition first, so that no frame is stepped when it already holds.
        Assert.True(done() || Waits.For(done, RawClient.Patience, () =>
        {
            _host.Step(1 / 30f);
            _clients.ForEach(c => c.processMsg());
        }), $"timed out waiting for {what}");
    }

    private void Close(DevGameServer server)
    {
        _clients.ForEach(c => c.Disconnect());
        // The disposal is started but not awaited, so that frames go on being stepped while the
        // server stops; Finish then completes the wait on the task.
        var closing = server.DisposeAsync().AsTask();
        FramesUntil(() => closing.IsCompleted, "the server to stop");
        Waits.Finish(closing, what: "the server to stop");
    }
}
