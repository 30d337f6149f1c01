using System.Buffers.Binary;
using CsCheck;
using Net;
using Orvel.Tests.Shared;
using Xunit.Abstractions;
using NetBuffer = Net.Buffer;

namespace Orvel.Transport.Tests;

/// <summary>The transport's parsers against generated input: TCP frames and reliable-UDP packages.</summary>
[Trait("Category", "Property")]
public sealed class FramePropertyTests(ITestOutputHelper output)
{
    private static readonly ThreadLocal<NetBuffer> Buffers = new(() => new NetBuffer());

    /// <summary>Typed messages, then a tail of random bytes (a partial frame, a bad length or nothing).</summary>
    private static readonly Gen<((int Type, byte[] Payload)[] Messages, byte[] Tail)> TcpStreams = Gen.Select(
        Gen.Select(Gen.Int, Gen.Byte.Array[0, 1500]).Array[0, 6],
        Gen.OneOf(Gen.Byte.Array[0, 16], Gen.Int.Select(n => new byte[] { (byte)(n >> 24), (byte)(n >> 16), (byte)(n >> 8), (byte)n, 0, 1 })));

    [Fact]
    public void TCP_frames_are_cut_back_as_sent_and_a_tail_is_kept_or_refused_by_its_length_field()
    {
        TcpStreams.Sample(
            sample =>
            {
                var (messages, tail) = sample;
                byte[] stream = [.. messages.SelectMany(m => TransferTcp.pack(m.Type, m.Payload)), .. tail];
                var buffer = Buffers.Value!;
                stream.CopyTo(buffer.bt, 0);
                buffer.len = stream.Length;
                var queue = new Queue<Message>();

                var ok = TransferTcp.cutFrames(buffer, queue, out var badLength);

                var field = tail.Length >= 4 ? BinaryPrimitives.ReadInt32BigEndian(tail) : 0;
                var bad = tail.Length >= TransferTcp.HEADER_SIZE && (uint)field > TransferTcp.MAX_PAYLOAD;
                var whole = tail.Length >= TransferTcp.HEADER_SIZE && !bad && field <= tail.Length - TransferTcp.HEADER_SIZE;
                Assert.Equal(!bad, ok);
                Assert.Equal(bad ? field : 0, badLength);
                Assert.Equal(messages.Length + (whole ? 1 : 0), queue.Count);
                foreach (var (type, payload) in messages)
                {
                    var message = queue.Dequeue();
                    Assert.Equal((short)type, message.msgType);
                    Assert.Equal(payload, message.msg);
                }

                var kept = whole ? tail.Length - TransferTcp.HEADER_SIZE - field : tail.Length;
                Assert.Equal(kept, buffer.len);
                Assert.Equal(tail[^kept..], buffer.bt[..kept]);
            },
            writeLine: output.WriteLine,
            iter: PropertyRuns.Iterations);
    }

    /// <summary>Packages of records as a peer might send them, well formed or not: heartbeats, requests, data records
    /// with one- and two-byte headers, and random bytes.</summary>
    private static readonly Gen<byte[]> Packages = Gen.OneOf(
        Gen.Byte.Array[0, 600],
        Gen.OneOf(
            Gen.Const(new byte[] { 0 }),
            Gen.UShort.Select(id => new byte[] { 1, (byte)(id >> 8), (byte)id }),
            Gen.Select(Gen.Int[0, 40], Gen.Byte.Array[0, 300]).Select((id, m) => RudpWireTests.Data(id, m)),
            Gen.Select(Gen.UShort, Gen.Byte.Array[0, 200]).Select((id, m) => RudpWireTests.Data(id, m)),
            Gen.Byte.Array[1, 4])
        .Array[0, 8].Select(records => records.SelectMany(r => r).ToArray()));

    [Fact]
    public void A_fresh_side_parses_any_package_without_throwing_and_delivers_or_crashes_as_a_plain_reading_says()
    {
        Packages.Sample(
            package =>
            {
                var rudp = new Rudp();
                var sent = rudp.Update(package, package.Length);
                var (crashes, stored) = Reference(package);

                Assert.Equal(crashes, rudp.Crashed);
                if (crashes)
                {
                    // Dead from the next tick on; what the crashing tick still sends does not matter.
                    Assert.Null(rudp.Update(package, package.Length));
                    return;
                }

                // Only requests for the gaps below the highest id go out, a bounded number of them.
                var gaps = stored.Count == 0 ? 0 : stored.Keys.Max() + 1 - stored.Count;
                Assert.Equal(Math.Min(gaps, Rudp.MAX_REQUESTS_PER_TICK) * 3, sent!.Sum(p => p.len));
                Assert.All(sent!, p => Assert.InRange(p.len, 1, Rudp.PACKAGE_LEN));
                for (var id = 0; stored.TryGetValue(id, out var message); id++)
                {
                    Assert.Equal(message, rudp.Recv());
                }

                Assert.Null(rudp.Recv());
            },
            writeLine: output.WriteLine,
            iter: PropertyRuns.Iterations);
    }

    /// <summary>A plain reading of a package by a side that has sent nothing: a record running past the end, or any
    /// request (it names a message never sent), crashes; data ids count up from 0, and the first copy of an id is kept.</summary>
    private static (bool Crashes, Dictionary<int, byte[]> Stored) Reference(byte[] package)
    {
        var stored = new Dictionary<int, byte[]>();
        var crashes = false;
        var at = 0;
        while (at < package.Length)
        {
            int l = package[at++];
            if (l >= 0x80)
            {
                if (at >= package.Length)
                {
                    return (true, stored);
                }

                l = ((l & 0x7F) << 8) | package[at++];
            }

            if (l == Rudp.TYPE_HEARTBEAT)
            {
                continue;
            }

            var need = l == Rudp.TYPE_REQUEST ? 2 : l;
            if (package.Length - at < need)
            {
                return (true, stored);
            }

            if (l == Rudp.TYPE_REQUEST)
            {
                crashes = true;
            }
            else
            {
                var id = BinaryPrimitives.ReadUInt16BigEndian(package.AsSpan(at));
                if (id < Rudp.ID_WINDOW)
                {
                    stored.TryAdd(id, package[(at + 2)..(at + l)]);
                }
            }

            at += need;
        }

        return (crashes, stored);
    }
}
