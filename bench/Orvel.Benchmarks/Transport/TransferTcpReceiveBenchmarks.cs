/*
 * Compares the receive path of TransferTcp with bare socket reads over two loopback connections to
 * one listener. Setup connects each client and accepts its peer before opening the next, so that
 * the pairs cannot be mixed up. Both benchmarks send the same prebuilt block from the peer and
 * read until all of it has arrived, which leaves the connection empty for the next call.
 */
using System.Net.Sockets;
using BenchmarkDotNet.Attributes;
using Net;

namespace Orvel.Benchmarks.Transport;

/// <summary>Receiving 1 MiB of frames from a loopback sender: <see cref="TransferTcp"/> (reading thread, two
/// buffers, Update and Recv) against a raw socket read loop that only counts bytes.</summary>
[MemoryDiagnoser]
public class TransferTcpReceiveBenchmarks
{
    private const int BLOCK_BYTES = 1 << 20;

    private TcpListener _listener = null!;
    private TransferTcp _transfer = null!;
    private Socket _transferPeer = null!;
    private Socket _raw = null!;
    private Socket _rawPeer = null!;
    private byte[] _block = [];
    private byte[] _readBuffer = [];
    private int _frames;

    [Params(64, 4096)]
    public int MessageSize { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _listener = LoopbackPair.Listen();
        var endPoint = (System.Net.IPEndPoint)_listener.LocalEndpoint;
        _transfer = new TransferTcp();
        _transfer.Connect(endPoint, null);
        _transferPeer = LoopbackPair.Accept(_listener);
        LoopbackPair.SpinUntil(() => _transfer.Connected);

        _raw = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        _raw.Connect(endPoint);
        _rawPeer = LoopbackPair.Accept(_listener);

        // Rounds down to whole frames, header included, so the block is at most 1 MiB and the
        // receiver can count messages exactly.
        _frames = BLOCK_BYTES / (MessageSize + TransferTcp.HEADER_SIZE);
        _block = LoopbackPair.Frames(MessageSize, _frames);
        _readBuffer = new byte[Definition.BUFFER_SIZE];
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _transfer.Dispose();
        _transferPeer.Dispose();
        _raw.Dispose();
        _rawPeer.Dispose();
        _listener.Stop();
        _listener.Dispose();
    }

    [Benchmark(Baseline = true)]
    public long RawSocketRead()
    {
        // Sent asynchronously because this same thread does the reading: a blocking send could
        // fill the socket buffers and never return.
        var send = _rawPeer.SendAsync(_block);
        long total = 0;
        while (total < _block.Length)
        {
            total += _raw.Receive(_readBuffer);
        }

        send.Wait();
        return total;
    }

    [Benchmark]
    public int TransferTcpReceive()
    {
        var send = _transferPeer.SendAsync(_block);
        var count = 0;
        var spin = new SpinWait();
        while (count < _frames)
        {
            _transfer.Update();
            var before = count;
            while (_transfer.Recv() is not null)
            {
                count++;
            }

            // Spins only when an Update brought no message; while messages arrive the loop polls
            // again at once.
            if (count == before)
            {
                spin.SpinOnce();
            }
        }

        send.Wait();
        return count;
    }
}
