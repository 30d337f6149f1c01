/*
 * Checks NetworkSystem.pack and unpack with generated input. A frame is a 4-byte big-endian
 * length, which counts itself, followed by the payload; lengths from 4 to 0xFFFF are valid. One
 * test packs payloads into a stream and cuts them back in order, the other calls unpack on
 * arbitrary bytes and offsets. Both work out the expected answer from the length field on their
 * own and compare it with the result, the offset and the data.
 */
using System.Buffers.Binary;
using CsCheck;
using Orvel.Client.Net;
using Orvel.Tests.Shared;
using Xunit.Abstractions;

namespace Orvel.Client.Tests.Net;

/// <summary>Game-server framing against generated streams: whole frames with random lengths, splits and bad fields.</summary>
[Trait("Category", "Property")]
public sealed class FramingPropertyTests(ITestOutputHelper output)
{
    /// <summary>Frames of up to 2,000 payload bytes, then a tail that is a bad length field, random bytes or nothing.</summary>
    private static readonly Gen<(byte[][] Payloads, byte[] Tail)> Streams = Gen.Select(
        Gen.Byte.Array[0, 2000].Array[0, 8],
        Gen.OneOf(
            Gen.Byte.Array[0, 12],
            Gen.UInt.Select(n => new byte[] { (byte)(n >> 24), (byte)(n >> 16), (byte)(n >> 8), (byte)n }),
            Gen.Int[0, 3].Select(n => new byte[] { 0, 0, 0, (byte)n }),
            Gen.Int[1, 0xFFFF].Select(upper => new byte[] { (byte)(upper >> 8), (byte)upper, 0, 8 })));

    [Fact]
    public void Every_frame_packed_is_cut_back_whole_and_a_tail_never_yields_a_frame_it_does_not_hold()
    {
        Streams.Sample(
            sample =>
            {
                var (payloads, tail) = sample;
                byte[] stream = [.. payloads.SelectMany(NetworkSystem.pack), .. tail];
                // unpack advances this offset itself, so each call starts where the last frame
                // ended.
                var offset = 0;
                foreach (var payload in payloads)
                {
                    Assert.True(NetworkSystem.unpack(stream, ref offset, out var data));
                    Assert.Equal(payload, data);
                }

                var before = offset;
                var cut = NetworkSystem.unpack(stream, ref offset, out var rest);
                // A tail under 4 bytes holds no length field; 0 stands in for it and fails the
                // minimum of 4.
                var length = tail.Length >= 4 ? BinaryPrimitives.ReadUInt32BigEndian(tail) : 0u;
                // A random tail may happen to be a valid frame, so the outcome is computed, not
                // assumed false. Bytes 0, 1, 0, 8 read as 65,544 and must be refused, although the
                // low half alone says 8.
                Assert.Equal(tail.Length >= 4 && length is >= 4 and <= 0xFFFF && length <= tail.Length, cut);
                Assert.Equal(cut ? before + (int)length : before, offset);
                Assert.Equal(cut, rest is not null);
            },
            writeLine: output.WriteLine,
            iter: PropertyRuns.Iterations);
    }

    [Fact]
    public void unpack_of_any_bytes_at_any_offset_throws_nothing_and_moves_only_past_a_valid_frame()
    {
        // The offsets run from before the array to past its end, since a bad offset must be
        // refused without an exception.
        Gen.Select(Gen.Byte.Array[0, 80], Gen.Int[-8, 88]).Sample(
            (msg, start) =>
            {
                var offset = start;
                var cut = NetworkSystem.unpack(msg, ref offset, out var data);
                var length = start >= 0 && start <= msg.Length - 4 ? BinaryPrimitives.ReadUInt32BigEndian(msg.AsSpan(start)) : 0u;
                Assert.Equal(length is >= 4 and <= 0xFFFF && length <= msg.Length - start, cut);
                // With start 10 and a length field of 9, the offset moves to 19 and the data holds
                // 5 bytes.
                Assert.Equal(cut ? start + (int)length : start, offset);
                // The -1 stands for null data, which keeps a refusal apart from a valid frame of
                // length 4 with an empty payload.
                Assert.Equal(cut ? (int)length - 4 : -1, data?.Length ?? -1);
            },
            writeLine: output.WriteLine,
            iter: PropertyRuns.Iterations);
    }
}
