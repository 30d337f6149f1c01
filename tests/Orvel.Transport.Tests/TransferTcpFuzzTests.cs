/*
 * Feeds random and valid byte streams to the frame cutting, first on a bare buffer and then
 * through a TransferTcp connected to a TcpTestPeer. The buffer tests append a chunk, call
 * cutFrames and repeat, as a receive loop would. The socket tests connect, accept, wait for
 * Connected and then drive Update from the test's thread. Seeds fix the generated data, though not
 * the timing of the socket tests.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using Net;
using Orvel.TestSupport;
using Orvel.Transport.Tests.Support;

namespace Orvel.Transport.Tests;

/// <summary>Random and malformed streams into the frame cutting and into <see cref="TransferTcp.Update"/>.</summary>
public sealed class TransferTcpFuzzTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Random_streams_in_random_chunks_never_throw_and_stop_at_the_first_impossible_length(int seed)
    {
        var random = new Random(seed);
        for (var iteration = 0; iteration < 300; iteration++)
        {
            var buffer = new Net.Buffer();
            var queue = new Queue<Message>();
            for (var chunk = 0; chunk < 20; chunk++)
            {
                var bytes = new byte[random.Next(0, 2000)];
                random.NextBytes(bytes);
                // The length needs 4 bytes to be written. It acts as a header only where a frame
                // starts, as at the first chunk of an iteration, when the buffer is empty.
                if (random.Next(3) == 0 && bytes.Length >= 4)
                {
                    // A plausible small length, so that some frames do get cut.
                    BinaryPrimitives.WriteInt32BigEndian(bytes, random.Next(0, 64));
                }

                // Only what still fits is appended; the rest of the chunk is dropped, which does
                // no harm in a random stream.
                var m = Math.Min(bytes.Length, Definition.BUFFER_SIZE - buffer.len);
                bytes.AsSpan(0, m).CopyTo(buffer.bt.AsSpan(buffer.len));
                buffer.len += m;
                if (!TransferTcp.cutFrames(buffer, queue, out var bad))
                {
                    // Giving up is right only for a length outside 0 to MAX_PAYLOAD. Frame borders
                    // are lost after that, so the next iteration starts with a new buffer.
                    Assert.True(bad < 0 || bad > TransferTcp.MAX_PAYLOAD);
                    break;
                }

                Assert.InRange(buffer.len, 0, Definition.BUFFER_SIZE);
                queue.Clear();
            }
        }
    }

    [Theory]
    [InlineData(4)]
    [InlineData(5)]
    public void Valid_frames_cut_at_random_points_come_out_exactly(int seed)
    {
        var random = new Random(seed);
        // The upper bound is exclusive, so types run from -32768 to 32767, the range that survives
        // the 16-bit field unchanged.
        var frames = Enumerable.Range(0, 500).Select(i => (Type: random.Next(-32768, 32768), Payload: RudpWireTests.Bytes(random.Next(0, 3000), i))).ToList();
        var stream = RudpWireTests.Cat([.. frames.Select(f => TcpTestPeer.Frame(f.Type, f.Payload))]);
        var buffer = new Net.Buffer();
        var queue = new Queue<Message>();
        var offset = 0;
        while (offset < stream.Length)
        {
            // The step is limited by what is left of the stream and by the free space. At most an
            // incomplete frame stays after each cut, 3004 bytes for the largest payload of 2999,
            // so a buffer bigger than that leaves room to go on.
            var m = Math.Min(random.Next(1, 5000), Math.Min(stream.Length - offset, Definition.BUFFER_SIZE - buffer.len));
            stream.AsSpan(offset, m).CopyTo(buffer.bt.AsSpan(buffer.len));
            buffer.len += m;
            offset += m;
            Assert.True(TransferTcp.cutFrames(buffer, queue, out _));
        }

        Assert.Equal(frames.Select(f => f.Type), queue.Select(q => q.msgType));
        Assert.Equal(frames.Select(f => f.Payload), queue.Select(q => q.msg!));
        Assert.Equal(0, buffer.len);
    }

    [Theory]
    [InlineData(6)]
    [InlineData(7)]
    [InlineData(8)]
    public void Update_over_a_real_socket_never_throws_on_a_random_stream(int seed)
    {
        using var peer = TcpTestPeer.Start();
        using var transfer = new TransferTcp();
        transfer.Connect(peer.EndPoint, null);
        peer.Accept();
        Assert.True(Waits.For(() => transfer.Connected));

        var random = new Random(seed);
        // Sending needs its own thread: a blocking send can stall once the socket buffers fill,
        // and only the Update calls below take data out. Once started, this thread alone uses
        // random.
        var sender = new Thread(() =>
        {
            try
            {
                for (var i = 0; i < 200; i++)
                {
                    var bytes = new byte[random.Next(1, 4000)];
                    random.NextBytes(bytes);
                    // Every second send starts with a well-formed frame of up to 50 payload bytes,
                    // so valid frames are mixed in until the stream loses its alignment.
                    if (i % 2 == 0)
                    {
                        bytes = RudpWireTests.Cat(TcpTestPeer.Frame(i, bytes[..Math.Min(bytes.Length, 50)]), bytes);
                    }

                    peer.SendRaw(bytes);
                }
            }
            catch (Exception)
            {
                // The transfer hung up on a bad length: expected.
            }
        });
        sender.Start();

        var watch = Stopwatch.StartNew();
        var received = 0;
        // The step updates and empties the queue before each look, until the transfer disconnects
        // or 3 seconds pass. The result is ignored because Connected is asserted below.
        Waits.For(() => !transfer.Connected, 3000, () =>
        {
            transfer.Update();
            while (transfer.Recv() is not null)
            {
                received++;
            }
        });

        Assert.True(sender.Join(5000));
        Assert.InRange(watch.ElapsedMilliseconds, 0, 5000);
        Assert.False(transfer.Connected); // random lengths soon include an impossible one
        // One more update and drain after the disconnect, so the count below shows that no message
        // stays behind.
        transfer.Update();
        while (transfer.Recv() is not null)
        {
        }

        Assert.Equal(0, transfer.queuedCount);
    }

    [Fact]
    public void A_plausible_length_that_never_completes_only_waits()
    {
        using var peer = TcpTestPeer.Start();
        using var transfer = new TransferTcp();
        transfer.Connect(peer.EndPoint, null);
        peer.Accept();
        Assert.True(Waits.For(() => transfer.Connected));
        var header = new byte[6];
        // MAX_PAYLOAD is the largest length accepted, so with only 1000 payload bytes sent the
        // frame is incomplete but not impossible.
        BinaryPrimitives.WriteInt32BigEndian(header, TransferTcp.MAX_PAYLOAD);
        peer.SendRaw(RudpWireTests.Cat(header, new byte[1000]));

        // This wait is meant to run out: 100 ms of updates must yield no message and, as checked
        // next, no disconnect.
        Assert.False(Waits.For(() => transfer.Recv() is not null, 100, transfer.Update));
        Assert.True(transfer.Connected);
    }
}
