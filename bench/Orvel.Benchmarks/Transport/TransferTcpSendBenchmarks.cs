/*
 * Compares sending through TransferTcp with raw socket sends, each over its own loopback
 * connection whose far end is a Sink counting bytes on a thread. A benchmark call reads the sink's
 * running total, adds the bytes it is about to send, sends them and spins until the total gets
 * there. Since each call waits for its own bytes, the next one starts from a settled count.
 */
using System.Net.Sockets;
using BenchmarkDotNet.Attributes;
using Net;

namespace Orvel.Benchmarks.Transport;

/// <summary>Frames per second through <see cref="TransferTcp.Send"/>, one call per message, until a loopback
/// reader has them all; against one synchronous raw socket send per pre-packed frame.</summary>
[MemoryDiagnoser]
public class TransferTcpSendBenchmarks
{
    private const int MESSAGES = 1000;

    private TcpListener _listener = null!;
    private TransferTcp _transfer = null!;
    private Socket _raw = null!;
    private Sink _transferSink = null!;
    private Sink _rawSink = null!;
    private byte[] _payload = [];
    private byte[] _frame = [];

    [Params(64, 4096)]
    public int MessageSize { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _listener = LoopbackPair.Listen();
        var endPoint = (System.Net.IPEndPoint)_listener.LocalEndpoint;
        _transfer = new TransferTcp();
        _transfer.Connect(endPoint, null);
        _transferSink = new Sink(LoopbackPair.Accept(_listener));
        LoopbackPair.SpinUntil(() => _transfer.Connected);
        // Nagle's algorithm is turned off so that small frames are not held back to be merged,
        // which would distort the baseline.
        _raw = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        _raw.Connect(endPoint);
        _rawSink = new Sink(LoopbackPair.Accept(_listener));
        _payload = new byte[MessageSize];
        _frame = TransferTcp.pack(7, _payload);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _transfer.Dispose();
        _raw.Dispose();
        _transferSink.Dispose();
        _rawSink.Dispose();
        _listener.Stop();
        _listener.Dispose();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = MESSAGES)]
    public void RawSocketSend()
    {
        var target = _rawSink.Received + ((long)_frame.Length * MESSAGES);
        for (var i = 0; i < MESSAGES; i++)
        {
            _raw.Send(_frame);
        }

        LoopbackPair.SpinUntil(() => _rawSink.Received >= target);
    }

    [Benchmark(OperationsPerInvoke = MESSAGES)]
    public void TransferTcpSend()
    {
        // The total is never reset, so the goal is relative to it. The packed frame's length is
        // used here too, because Send is given the same id and payload and must put the same
        // number of bytes on the wire.
        var target = _transferSink.Received + ((long)_frame.Length * MESSAGES);
        for (var i = 0; i < MESSAGES; i++)
        {
            _transfer.Send(7, _payload);
        }

        LoopbackPair.SpinUntil(() => _transferSink.Received >= target);
    }

    /// <summary>The far end: a thread that reads and counts bytes.</summary>
    private sealed class Sink : IDisposable
    {
        private readonly Socket _socket;
        private readonly Thread _thread;
        /// <summary>
        /// Written by the reading thread and read by the benchmark thread, hence the Interlocked
        /// access on both sides.
        /// </summary>
        private long _received;

        /// <summary>
        /// Takes ownership of the accepted socket and starts reading at once.
        /// </summary>
        public Sink(Socket socket)
        {
            _socket = socket;
            _thread = new Thread(run) { IsBackground = true };
            _thread.Start();
        }

        public long Received => Interlocked.Read(ref _received);

        public void Dispose()
        {
            // Closing the socket comes first, as it ends a Receive that is still blocking; the
            // wait for the thread is then short and limited to 2 seconds.
            _socket.Dispose();
            _thread.Join(2000);
        }

        private void run()
        {
            var buffer = new byte[1 << 16];
            try
            {
                while (true)
                {
                    var n = _socket.Receive(buffer);
                    // Zero bytes means that the sender has closed its side, so no more will come.
                    if (n == 0)
                    {
                        return;
                    }

                    Interlocked.Add(ref _received, n);
                }
            }
            catch (Exception)
            {
                // Closed by Dispose.
            }
        }
    }
}
