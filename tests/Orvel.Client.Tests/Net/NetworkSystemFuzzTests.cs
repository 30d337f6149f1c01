/*
 * Feeds random, damaged and cut-off input to the frame reading of NetworkSystem and compares the
 * result with a second, simple reading written here. The stream test builds its bytes with
 * RandomStream, works out the outcome with Reference, sends the bytes in random chunks from a
 * background thread and pumps the network until payloads and end state agree. The other test calls
 * unpack directly, with offsets in and out of range. Randomness comes from fixed seeds, so a
 * failing case can be run again.
 */
using System.Buffers.Binary;
using System.Net.Sockets;
using Orvel.Client.Net;
using static Orvel.Client.Tests.Net.ConnectedNetwork;

namespace Orvel.Client.Tests.Net;

/// <summary>Random and malformed streams: the receive step never throws, never hangs and holds bounded memory.</summary>
public sealed class NetworkSystemFuzzTests
{
    /// <summary>The most the receive step may hold: one full hand-over plus the largest partial frame, with growth slack.</summary>
    private const int MEMORY_BOUND = 2 * NetTransfer.BUFF_SIZE;

    /// <summary>seed, share of random bytes mixed in, whether a length field below 4 is put halfway.</summary>
    [Theory]
    [InlineData(1, 0.0, false)]
    [InlineData(2, 0.0, false)]
    [InlineData(3, 0.02, false)]
    [InlineData(4, 0.05, false)]
    [InlineData(5, 0.2, false)]
    [InlineData(6, 1.0, false)]
    [InlineData(7, 0.0, true)]
    [InlineData(8, 0.0, true)]
    [InlineData(9, 0.02, true)]
    public void A_random_stream_delivers_what_a_plain_reading_of_the_format_finds(int seed, double garbage, bool badLength)
    {
        var random = new Random(seed);
        var stream = RandomStream(random, 400_000, garbage, badLength);
        var (expected, endsInvalid, waiting) = Reference(stream);
        using var rig = new NetRig();
        var net = new ConnectedNetwork(rig);
        var payloads = new List<byte[]>();
        net.Network.onDataReceived += payloads.Add;

        // The sender runs beside the pump because a send blocks when the client's buffers are
        // full, and only pumping empties them.
        var sending = Background.Start(() =>
        {
            // A separate generator with the same seed makes the chunk sizes repeat too. They run
            // from 1 to 19,999 bytes, so frames and length fields get split at arbitrary places.
            var sender = new Random(seed);
            for (var at = 0; at < stream.Length;)
            {
                var count = Math.Min(sender.Next(1, 20_000), stream.Length - at);
                try
                {
                    net.Socket.Send(stream, at, count, SocketFlags.None);
                }
                catch (SocketException)
                {
                    // The client dropped a stream it could no longer frame.
                    return;
                }

                at += count;
            }
        });
        net.PumpUntil(
            () =>
            {
                // What may stay behind is at most a frame that lacks one byte: the largest frame
                // is 65,535 bytes, hence 65,534.
                Assert.InRange(net.Network.BufferedLength, 0, 65_534);
                Assert.InRange(net.Network.BufferCapacity, 0, MEMORY_BOUND);
                // The payload count alone is not enough. A stream with a bad length must also have
                // raised the lost event, and a good one must have taken in its tail, which shows
                // as exactly the expected number of waiting bytes.
                return payloads.Count == expected.Count && (endsInvalid ? net.Events.Contains("lost") : net.Network.BufferedLength == waiting);
            },
            () => $"{expected.Count} payloads (have {payloads.Count}, {net.Network.BufferedLength} bytes waiting)");
        rig.Await(sending, "the sender");
        net.Pump(5);

        Assert.Equal(expected.Count, payloads.Count);
        for (var i = 0; i < expected.Count; i++)
        {
            Assert.True(expected[i].AsSpan().SequenceEqual(payloads[i]), $"payload {i} differs");
        }

        Assert.Equal(endsInvalid, !net.Network.Connected);
    }

    [Fact]
    public void unpack_takes_any_input_without_throwing_and_moves_only_past_a_whole_frame()
    {
        var random = new Random(11);
        var none = 0;
        Assert.False(NetworkSystem.unpack(null, ref none, out _));
        for (var i = 0; i < 20_000; i++)
        {
            var msg = new byte[random.Next(0, 64)];
            random.NextBytes(msg);
            if (random.Next(2) == 0 && msg.Length >= 4)
            {
                // Four random bytes would nearly always give a length far too large, so about half
                // of the long enough inputs get one from 0 to msg.Length + 1. That covers lengths
                // that are too small, that fit and that just miss.
                BinaryPrimitives.WriteUInt32BigEndian(msg, (uint)random.Next(0, msg.Length + 2));
            }

            // The last entry is the final position where a length field still fits; it is negative
            // when the input has fewer than four bytes. The int extremes check that the bounds
            // test does not overflow.
            int[] offsets = [random.Next(-2, msg.Length + 3), int.MinValue, int.MaxValue, msg.Length, msg.Length - 4];
            foreach (var start in offsets)
            {
                var offset = start;
                var cut = NetworkSystem.unpack(msg, ref offset, out var data);
                // -1 stands for an offset with no room for a length field. Comparing with
                // msg.Length - 4, not start + 4 with msg.Length, keeps int.MaxValue from wrapping
                // round.
                var length = start >= 0 && start <= msg.Length - 4 ? BinaryPrimitives.ReadUInt32BigEndian(msg.AsSpan(start)) : -1L;
                var whole = length is >= 4 and <= 65_535 && length <= msg.Length - start;
                Assert.Equal(whole, cut);
                // With start 2 and length 7 the payload is msg[6..9] and the offset moves to 9.
                // Without a whole frame the offset must stay where it was, so the caller can try
                // again with more bytes.
                Assert.Equal(whole ? start + length : start, offset);
                if (whole)
                {
                    Assert.Equal(msg[(start + 4)..(start + (int)length)], data);
                }
            }
        }
    }

    /// <summary>Frames of random sizes, with random bytes mixed in at the given rate, and with a bad length field halfway
    /// when asked (below 4, or beyond 16 bits).</summary>
    private static byte[] RandomStream(Random random, int size, double garbage, bool badLength)
    {
        // The loop checks the size only before it adds, so the last frame, up to 65,535 bytes, can
        // run past it; the extra capacity covers that.
        var stream = new List<byte>(size + 70_000);
        while (stream.Count < size)
        {
            // Taken the first time the stream is past its half, then switched off, so the bad
            // field goes in once and always at a frame or junk boundary.
            if (badLength && stream.Count > size / 2)
            {
                // The second form is b * 65,536 + 8, for example 65,544 for b = 1. Its low 16 bits
                // alone would read as a valid length of 8.
                stream.AddRange(random.Next(2) == 0 ? [0, 0, 0, (byte)random.Next(4)] : [0, (byte)random.Next(1, 256), 0, 8]);
                badLength = false;
            }

            // Junk is 1 to 63 bytes without a length field, so the frames after it are read from a
            // shifted position. At a rate of 1.0 the stream is nothing but junk.
            if (random.NextDouble() < garbage)
            {
                var junk = new byte[random.Next(1, 64)];
                random.NextBytes(junk);
                stream.AddRange(junk);
                continue;
            }

            // One payload in ten may be as long as 65,531 bytes, the most a frame can carry; the
            // others stay below 300 so that many frames fit in one stream.
            var payload = new byte[random.Next(10) == 0 ? random.Next(0, 65_532) : random.Next(0, 300)];
            random.NextBytes(payload);
            stream.AddRange(Frame(payload));
        }

        return [.. stream];
    }

    /// <summary>
    /// A plain reading of the format: 4-byte big-endian length of the whole frame; a length below 4 or above 65,535
    /// ends the stream.
    /// </summary>
    private static (List<byte[]> Payloads, bool EndsInvalid, int Waiting) Reference(byte[] stream)
    {
        var payloads = new List<byte[]>();
        var at = 0;
        while (stream.Length - at >= 4)
        {
            var length = BinaryPrimitives.ReadUInt32BigEndian(stream.AsSpan(at));
            if (length is < 4 or > 65_535)
            {
                // Nothing is left waiting here, because the connection is dropped together with
                // its buffered bytes.
                return (payloads, true, 0);
            }

            if (length > stream.Length - at)
            {
                // A frame that is not complete stays whole in the waiting count, its length field
                // included.
                break;
            }

            payloads.Add(stream[(at + 4)..(at + (int)length)]);
            at += (int)length;
        }

        return (payloads, false, stream.Length - at);
    }
}
