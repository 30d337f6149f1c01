using System.Diagnostics;
using Net;
using Orvel.DevServer.UdpPeer;

namespace Orvel.DevServer.Tests.UdpPeer;

/// <summary>The transport's UDP transfer against the dev server's UDP peer, both on loopback.</summary>
public sealed class DevUdpPeerTests : IDisposable
{
    private readonly StringWriter _output = new();
    private readonly DevUdpPeer _peer;
    private readonly TransferUdp _transfer = new();

    public DevUdpPeerTests() => _peer = new DevUdpPeer(0, _output);

    public void Dispose()
    {
        _transfer.Dispose();
        _peer.Dispose();
    }

    [Fact]
    public void A_client_shakes_hands_gets_every_message_echoed_in_order_and_its_Fin_ends_the_session()
    {
        var connected = 0;
        _transfer.Connect(_peer.EndPoint, () => Interlocked.Increment(ref connected));
        Assert.True(Until(() => Volatile.Read(ref connected) == 1));
        Assert.True(_transfer.Connected);

        var sent = Enumerable.Range(0, 200).Select(i => $"message {i} {new string('x', i)}").ToList();
        for (var i = 0; i < sent.Count; i++)
        {
            _transfer.SendString(i % 7, sent[i]);
        }

        var echoed = new List<Message>();
        Assert.True(Until(() =>
        {
            _transfer.Update();
            while (_transfer.Recv() is { } message)
            {
                echoed.Add(message);
            }

            return echoed.Count >= sent.Count;
        }));
        Assert.Equal(sent, echoed.Select(m => m.GetStringMsg()));
        Assert.Equal(Enumerable.Range(0, sent.Count).Select(i => i % 7), echoed.Select(m => m.msgType));
        Assert.Equal(1, _peer.ClientCount);

        _transfer.Disconnect();
        Assert.True(Until(() => _peer.ClientCount == 0));
        Assert.Contains("closed after 200 messages", Output());
    }

    private string Output()
    {
        lock (_output)
        {
            return _output.ToString();
        }
    }

    private static bool Until(Func<bool> done)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < TimeSpan.FromSeconds(10))
        {
            if (done())
            {
                return true;
            }

            Thread.Sleep(10);
        }

        return false;
    }
}
