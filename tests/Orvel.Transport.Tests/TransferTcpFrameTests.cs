/*
 * Checks both directions of the TCP frame format without a socket: pack builds a frame, and
 * cutFrames moves complete frames from a Net.Buffer into a message queue. Most tests load a buffer
 * through Fill, call cutFrames once, then compare the queue and what is left in the buffer. Frames
 * for the cutting tests come from TcpTestPeer.Frame or literal bytes, so pack and cutFrames are
 * not merely checked against each other.
 */
using System.Buffers.Binary;
using Net;
using Orvel.Transport.Tests.Support;

namespace Orvel.Transport.Tests;

/// <summary>The TCP frame format: pack and the cutting of frames out of the data buffer.</summary>
public sealed class TransferTcpFrameTests
{
    [Theory]
    [InlineData(0, new byte[] { 0, 0, 0, 0, 0x00, 0x00 })]
    [InlineData(2, new byte[] { 0, 0, 0, 0, 0x00, 0x02 })]
    [InlineData(0xFFFF, new byte[] { 0, 0, 0, 0, 0xFF, 0xFF })]
    [InlineData(-1, new byte[] { 0, 0, 0, 0, 0xFF, 0xFF })]
    [InlineData(70000, new byte[] { 0, 0, 0, 0, 0x11, 0x70 })] // only the low 16 bits
    public void Pack_writes_the_length_then_the_low_16_bits_of_the_type(int type, byte[] expected)
    {
        // A null payload and an empty one must give the same bare 6-byte header.
        Assert.Equal(expected, TransferTcp.pack(type, null));
        Assert.Equal(expected, TransferTcp.pack(type, []));
    }

    [Fact]
    public void Pack_counts_only_the_payload_in_the_big_endian_length()
    {
        // 0x010203 is 66051 bytes, a length whose four bytes all differ, so a wrong byte order
        // can't pass unnoticed.
        var payload = new byte[0x010203];
        // The marked last byte shows that the payload is copied through to its end.
        payload[^1] = 0xAB;
        var frame = TransferTcp.pack(5, payload);

        Assert.Equal(payload.Length + 6, frame.Length);
        Assert.Equal(new byte[] { 0x00, 0x01, 0x02, 0x03, 0x00, 0x05 }, frame[..6]);
        Assert.Equal(0xAB, frame[^1]);
    }

    /// <summary>
    /// Each row ends with the bytes that must stay. In the last row the first frame takes 6 + 1 = 7
    /// of 14 bytes; the next header asks for 3 payload bytes but only 1 is there, so its 7 bytes
    /// wait. Types are read back as signed 16-bit numbers, hence the negative ones.
    /// </summary>
    public static TheoryData<string, byte[], int[], int> Streams => new()
    {
        // what, bytes in the buffer, types cut out, bytes left over
        { "nothing", [], [], 0 },
        { "5 bytes: less than a header", [0, 0, 0, 0, 0], [], 5 },
        { "a header without its payload", [0, 0, 0, 2, 0, 1, 9], [], 7 },
        { "an empty frame", [0, 0, 0, 0, 0, 7], [7], 0 },
        { "type 0xFFFF arrives as -1", [0, 0, 0, 0, 0xFF, 0xFF], [-1], 0 },
        { "type 0x8000 arrives as -32768", [0, 0, 0, 0, 0x80, 0x00], [-32768], 0 },
        { "two frames", [0, 0, 0, 1, 0, 1, 9, 0, 0, 0, 0, 0, 2], [1, 2], 0 },
        { "a frame and part of the next", [0, 0, 0, 1, 0, 1, 9, 0, 0, 0, 3, 0, 2, 1], [1], 7 },
    };

    [Theory]
    [MemberData(nameof(Streams))]
    public void Update_cuts_every_complete_frame_and_keeps_the_rest(string what, byte[] bytes, int[] types, int left)
    {
        var buffer = Fill(bytes);
        var queue = new Queue<Message>();

        Assert.True(TransferTcp.cutFrames(buffer, queue, out _), what);

        Assert.Equal(types, queue.Select(m => m.msgType));
        Assert.Equal(left, buffer.len);
        // The remainder must have moved to the front of the buffer, because the next received
        // bytes are appended at len.
        Assert.Equal(bytes[^left..], buffer.bt[..left]);
    }

    [Fact]
    public void A_frame_with_n_0_yields_an_empty_payload()
    {
        var queue = new Queue<Message>();
        TransferTcp.cutFrames(Fill([0, 0, 0, 0, 0, 3]), queue, out _);

        var message = Assert.Single(queue);
        Assert.NotNull(message.msg);
        Assert.Empty(message.msg);
        Assert.Equal("", message.GetStringMsg());
    }

    [Fact]
    public void The_largest_frame_fills_the_whole_buffer_and_is_cut()
    {
        // MAX_PAYLOAD plus the 6-byte header is exactly BUFFER_SIZE, which the assertion on the
        // buffer length confirms.
        var payload = RudpWireTests.Bytes(TransferTcp.MAX_PAYLOAD, 3);
        var buffer = Fill(TcpTestPeer.Frame(9, payload));
        Assert.Equal(Definition.BUFFER_SIZE, buffer.len);
        var queue = new Queue<Message>();

        Assert.True(TransferTcp.cutFrames(buffer, queue, out _));
        Assert.Equal(payload, Assert.Single(queue).msg);
        Assert.Equal(0, buffer.len);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(int.MinValue)]
    [InlineData(TransferTcp.MAX_PAYLOAD + 1)]
    [InlineData(int.MaxValue)]
    public void A_length_that_can_never_fit_is_reported_after_the_frames_before_it(int n)
    {
        var bad = new byte[6];
        BinaryPrimitives.WriteInt32BigEndian(bad, n);
        // A good frame goes first, so the test also shows that a bad length doesn't discard what
        // was cut before it.
        var buffer = Fill([.. TcpTestPeer.Frame(4, [1, 2]), .. bad]);
        var queue = new Queue<Message>();

        Assert.False(TransferTcp.cutFrames(buffer, queue, out var badLength));

        Assert.Equal(n, badLength);
        Assert.Equal(4, Assert.Single(queue).msgType);
    }

    [Fact]
    public void Frames_split_at_every_byte_boundary_are_cut_once_complete()
    {
        // The frames take 9, 6 and 7 bytes, 22 in all, so the loop tries 23 splits, including the
        // two with one side empty.
        var stream = RudpWireTests.Cat(TcpTestPeer.Frame(1, [1, 2, 3]), TcpTestPeer.Frame(2, []), TcpTestPeer.Frame(3, [4]));
        for (var split = 0; split <= stream.Length; split++)
        {
            var buffer = Fill(stream[..split]);
            var queue = new Queue<Message>();
            TransferTcp.cutFrames(buffer, queue, out _);
            // The second part goes behind whatever the first cut left. With a split at 12, the
            // first frame's 9 bytes are gone, 3 remain, and the other 10 land at index 3.
            stream.AsSpan(split).CopyTo(buffer.bt.AsSpan(buffer.len));
            buffer.len += stream.Length - split;
            TransferTcp.cutFrames(buffer, queue, out _);

            Assert.Equal([1, 2, 3], queue.Select(m => m.msgType));
            Assert.Equal(0, buffer.len);
        }
    }

    /// <summary>
    /// Loads the bytes as if they had just been received. They must fit into bt, or CopyTo throws.
    /// </summary>
    internal static Net.Buffer Fill(byte[] bytes)
    {
        var buffer = new Net.Buffer();
        bytes.CopyTo(buffer.bt, 0);
        buffer.len = bytes.Length;
        return buffer;
    }
}
