/*
 * Pins the byte format and tick rules of Rudp by feeding a side hand-built packages and comparing
 * what comes out. Data, Request and Heartbeat build single records, Cat joins them, Tick runs one
 * Update and copies its packages, and Drain takes the messages ready for delivery. A side has no
 * other clock than its Update calls, so heartbeats, time-outs and send delays are checked by
 * counting ticks. Most helpers are internal because the other test classes build their input and
 * expectations with them.
 */
using Net;

namespace Orvel.Transport.Tests;

/// <summary>The reliable layer's package format and per-tick rules, driven by hand-made packages.</summary>
public sealed class RudpWireTests
{
    /// <summary>
    /// The length L counts the two id bytes and the message. Below 128 it takes one byte; from
    /// there on the first byte has its top bit set and carries the high bits: 300 bytes give L =
    /// 302 = 0x12E, written 81 2E. As L is at least 2, a data header cannot be mistaken for a
    /// heartbeat (0) or a request (1). The casts keep the low 16 bits of the id, so 65,541 goes out
    /// as 5.
    /// </summary>
    internal static byte[] Data(int id, byte[] message)
    {
        var l = message.Length + 2;
        byte[] header = l < 0x80 ? [(byte)l] : [(byte)(0x80 | (l >> 8)), (byte)l];
        return [.. header, (byte)(id >> 8), (byte)id, .. message];
    }

    /// <summary>
    /// Three bytes with no length: the type, then the id with its high byte first.
    /// </summary>
    internal static byte[] Request(int id) => [Rudp.TYPE_REQUEST, (byte)(id >> 8), (byte)id];

    internal static byte[] Heartbeat() => [Rudp.TYPE_HEARTBEAT];

    internal static byte[] Cat(params byte[][] parts) => [.. parts.SelectMany(p => p)];

    /// <summary>
    /// The values step by 31 modulo 256 and repeat after 256 bytes, so a payload read from a
    /// slightly wrong offset does not compare equal. Different seeds give different messages of the
    /// same length.
    /// </summary>
    internal static byte[] Bytes(int length, int seed) =>
        [.. Enumerable.Range(0, length).Select(i => (byte)(i * 31 + seed))];

    /// <summary>One tick with <paramref name="input"/>; copies of the packages (the originals are reused).</summary>
    internal static List<byte[]>? Tick(Rudp rudp, byte[]? input = null) =>
        rudp.Update(input, input?.Length ?? 0)?.Select(p => p.buffer[..p.len]).ToList();

    /// <summary>
    /// Recv gives null when the next id in order is missing, even if later ones wait. An empty
    /// message is an empty array, not null, so it does not end the loop.
    /// </summary>
    private static List<byte[]> Drain(Rudp rudp)
    {
        var messages = new List<byte[]>();
        while (rudp.Recv() is { } m)
        {
            messages.Add(m);
        }

        return messages;
    }

    [Theory]
    [InlineData(0, new byte[] { 0x02 })]
    [InlineData(1, new byte[] { 0x03 })]
    [InlineData(125, new byte[] { 0x7F })] // L = 127: the largest 1-byte header
    [InlineData(126, new byte[] { 0x80, 0x80 })] // L = 128: the smallest 2-byte header
    [InlineData(300, new byte[] { 0x81, 0x2E })]
    [InlineData(496, new byte[] { 0x81, 0xF2 })] // L = 498: fills an empty package exactly
    public void A_message_gets_the_header_its_length_calls_for(int length, byte[] header)
    {
        var sender = new Rudp();
        var message = Bytes(length, 7);
        sender.Send(message, message.Length);

        var package = Assert.Single(Tick(sender)!);

        Assert.Equal([.. header, 0x00, 0x00, .. message], package);
        Assert.True(package.Length <= Rudp.PACKAGE_LEN);
        var receiver = new Rudp();
        Tick(receiver, package);
        Assert.Equal(message, receiver.Recv());
    }

    [Fact]
    public void Send_copies_only_the_first_len_bytes()
    {
        var sender = new Rudp();
        sender.Send([1, 2, 3, 4], 2);
        Assert.Equal(new byte[] { 0x04, 0, 0, 1, 2 }, Assert.Single(Tick(sender)!));
    }

    [Theory]
    [InlineData(497)]
    [InlineData(1000)]
    public void A_message_no_package_can_hold_is_refused(int length)
    {
        // A 497-byte message needs 2 + 2 + 497 = 501 bytes, one more than an empty package holds.
        var rudp = new Rudp();
        Assert.Throws<ArgumentOutOfRangeException>(() => rudp.Send(new byte[length], length));
        Assert.Null(Tick(rudp)?.FirstOrDefault());
        // The refused message must not use up an id: a skipped id would be a gap that the peer
        // keeps asking for.
        Assert.Equal(0, rudp.SendId);
    }

    [Fact]
    public void Two_records_with_two_byte_headers_at_different_offsets_are_both_read()
    {
        var first = Bytes(200, 1);
        var second = Bytes(130, 2);
        var receiver = new Rudp();

        // The heartbeat moves the first data record to offset 1. That record is 2 + 202 bytes
        // long, so the second header starts at 205 and a reader with fixed offsets would fail.
        Tick(receiver, Cat(Heartbeat(), Data(0, first), Data(1, second)));

        Assert.Equal([first, second], Drain(receiver));
    }

    [Fact]
    public void Ids_received_as_0_2_1_are_delivered_as_0_1_2_and_1_is_asked_for_on_every_tick_in_between()
    {
        var receiver = new Rudp();
        byte[] m0 = [10], m1 = [11], m2 = [12];

        var out1 = Tick(receiver, Cat(Data(0, m0), Data(2, m2)));
        Assert.Equal([m0], Drain(receiver));
        Assert.Equal(1, receiver.RecvQueueCount); // id 2 waits
        Assert.Equal(Request(1), Assert.Single(out1!));
        for (var i = 0; i < 5; i++)
        {
            Assert.Equal(Request(1), Assert.Single(Tick(receiver)!));
            Assert.Null(receiver.Recv());
        }

        // Input is parsed before the tick's packages are built, so the record that fills the gap
        // also ends the requests in the same tick.
        Assert.Empty(Tick(receiver, Data(1, m1))!);
        Assert.Equal([m1, m2], Drain(receiver));
    }

    [Fact]
    public void A_duplicate_data_record_is_dropped()
    {
        var receiver = new Rudp();
        Tick(receiver, Cat(Data(0, [1]), Data(0, [1]), Data(1, [2])));
        // Both messages are still undelivered here, so these repeats meet their first copies in
        // the queue.
        Tick(receiver, Cat(Data(1, [2]), Data(0, [1])));

        Assert.Equal([[1], [2]], Drain(receiver));
        // The queue is empty by now, so the repeat has to be recognised by its id, which lies
        // below the next one expected.
        Tick(receiver, Data(1, [2]));
        Assert.Empty(Drain(receiver));
    }

    [Fact]
    public void Requests_for_9_3_and_5_in_one_package_are_answered_3_5_9()
    {
        var sender = new Rudp();
        for (var i = 0; i < 10; i++)
        {
            sender.Send([(byte)i], 1);
        }

        // Sends ids 0 to 9. The side keeps them afterwards, which is what lets it answer requests.
        Tick(sender);

        var answer = Assert.Single(Tick(sender, Cat(Request(9), Request(3), Request(5)))!);

        // The answers repeat the original records in rising id order, whatever the order of the
        // requests.
        Assert.Equal(Cat(Data(3, [3]), Data(5, [5]), Data(9, [9])), answer);
        Assert.False(sender.Crashed);
    }

    [Fact]
    public void A_request_asked_twice_in_one_tick_is_answered_once()
    {
        var sender = new Rudp();
        sender.Send([7], 1);
        sender.Send([8], 1);
        Tick(sender);

        Assert.Equal(Data(0, [7]), Assert.Single(Tick(sender, Cat(Request(0), Request(0)))!));
    }

    [Fact]
    public void Records_that_overflow_one_package_continue_in_a_second_package_of_the_same_tick()
    {
        var sender = new Rudp();
        var messages = Enumerable.Range(0, 10).Select(i => Bytes(100, i)).ToList();
        foreach (var m in messages)
        {
            sender.Send(m, m.Length);
        }

        var packages = Tick(sender)!;

        // Each record is 1 + 102 bytes, so four fit in a package: 4 + 4 + 2.
        Assert.Equal([412, 412, 206], packages.Select(p => p.Length));
        var receiver = new Rudp();
        // Packages carry no framing of their own, so several of them joined together parse as one
        // input.
        Tick(receiver, Cat([.. packages]));
        Assert.Equal(messages, Drain(receiver));
    }

    [Fact]
    public void Records_never_straddle_packages()
    {
        var sender = new Rudp();
        // The lengths run from 0 to 39 × 12 = 468 and cross from one-byte to two-byte headers at
        // the twelfth message (132 bytes).
        var messages = Enumerable.Range(0, 40).Select(i => Bytes(i * 12 % 497, i)).ToList();
        foreach (var m in messages)
        {
            sender.Send(m, m.Length);
        }

        var receiver = new Rudp();
        foreach (var package in Tick(sender)!)
        {
            Assert.True(package.Length <= Rudp.PACKAGE_LEN);
            Tick(receiver, package); // each package parses on its own
            Assert.False(receiver.Crashed);
        }

        Assert.Equal(messages, Drain(receiver));
    }

    [Fact]
    public void An_idle_side_sends_a_one_byte_heartbeat_on_every_151st_tick()
    {
        var rudp = new Rudp();
        var heartbeatTicks = new List<int>();
        // Stops at 899 because a side that hears nothing crashes on tick 900. The sixth heartbeat
        // would fall at 906.
        for (var tick = 1; tick <= 899; tick++)
        {
            var packages = Tick(rudp)!;
            if (packages.Count > 0)
            {
                Assert.Equal(Heartbeat(), Assert.Single(packages));
                heartbeatTicks.Add(tick);
            }
        }

        Assert.Equal([151, 302, 453, 604, 755], heartbeatTicks);
    }

    [Fact]
    public void Ticks_with_traffic_leave_the_heartbeat_count_unchanged()
    {
        var rudp = new Rudp();
        // With the probe on, the message sent at tick 101 would go out again at 104, and the
        // search below would stop there.
        rudp.TailProbe = false;
        for (var tick = 1; tick <= 100; tick++)
        {
            // Incoming heartbeats do not reset the count: a tick is idle when it sends nothing, so
            // these are 100 idle ticks.
            Tick(rudp, Heartbeat());
        }

        rudp.Send([1], 1);
        Assert.Single(Tick(rudp)!); // tick 101 carries data, not counted as idle
        // First runs one tick for each number it tries and stops at the first that sends, so the
        // result is the tick number. Tick 102 is the 101st idle one, which makes 152 the 151st.
        var next = Enumerable.Range(102, 100).First(_ => Tick(rudp)!.Count > 0);

        Assert.Equal(152, next);
    }

    [Fact]
    public void Without_input_a_side_crashes_on_the_900th_tick_after_its_last_input()
    {
        var rudp = new Rudp();
        Tick(rudp, Heartbeat()); // the last input
        // These are 899 silent ticks, all survived; the call after the loop is the 900th.
        for (var i = 1; i < Rudp.TIMEOUT_INTERVAL; i++)
        {
            Assert.NotNull(Tick(rudp));
        }

        Assert.False(rudp.Crashed);
        Assert.Null(Tick(rudp));
        Assert.True(rudp.Crashed);
        // A crash is final: fresh input does not revive the side.
        Assert.Null(Tick(rudp, Heartbeat()));
    }

    [Fact]
    public void A_fresh_side_that_never_hears_anything_crashes_on_its_900th_tick()
    {
        var rudp = new Rudp();
        for (var i = 1; i < Rudp.TIMEOUT_INTERVAL; i++)
        {
            Tick(rudp);
        }

        Assert.False(rudp.Crashed);
        Tick(rudp);
        Assert.True(rudp.Crashed);
        Assert.True(TestLogContains("no clean input for 900 ticks; crashed"));
    }

    [Fact]
    public void A_crashed_side_parses_nothing_and_keeps_its_undelivered_messages()
    {
        var rudp = new Rudp();
        // Id 0 is missing, so message 1 stays in the queue.
        Tick(rudp, Cat(Data(1, [9])));
        Tick(rudp, Request(40)); // never sent: crashed
        Assert.True(rudp.Crashed);

        // This record would release both messages if it were parsed.
        Assert.Null(Tick(rudp, Data(0, [8])));
        Assert.Null(rudp.Recv());
        Assert.Equal(1, rudp.RecvQueueCount);
    }

    [Theory]
    [InlineData(0, 5)] // nothing sent at all
    [InlineData(3, 3)] // the next id, not yet sent
    [InlineData(3, 100)]
    [InlineData(3, 65535)] // read as id −1, before the first
    public void A_request_for_an_id_never_sent_crashes_the_side_that_receives_it(int sent, int requested)
    {
        var rudp = new Rudp();
        for (var i = 0; i < sent; i++)
        {
            rudp.Send([(byte)i], 1);
        }

        // Sends what is queued first, since an id that is merely queued counts as never sent.
        Tick(rudp);
        Assert.False(rudp.Crashed);

        var packages = Tick(rudp, Request(requested));

        // The side asked for an id it never sent marks itself crashed while it answers and goes on; the tick's
        // packages still go out.
        Assert.NotNull(packages);
        Assert.True(rudp.Crashed);
        Assert.Null(Tick(rudp));
        Assert.True(TestLogContains($"the peer asked for message {requested}, which was never sent; crashed"));
    }

    [Fact]
    public void A_request_for_an_id_still_queued_behind_the_send_delay_counts_as_never_sent()
    {
        var rudp = new Rudp { SendDelay = 5 };
        rudp.Send([1], 1);
        Tick(rudp);
        // This is tick 2, and the delay holds message 0 back until tick 5.
        Tick(rudp, Request(0));
        Assert.True(rudp.Crashed);
    }

    [Fact]
    public void The_send_delay_holds_a_message_back_that_many_ticks()
    {
        var rudp = new Rudp { SendDelay = 3 };
        rudp.Send([1], 1);
        Assert.Empty(Tick(rudp)!);
        Assert.Empty(Tick(rudp)!);
        Assert.Single(Tick(rudp)!); // queued at tick 0, out at tick 3
    }

    /// <summary>
    /// Every input ends before the bytes its last record announces. 05 claims five bytes but three
    /// follow; 81 00 means L = 256 but 100 follow; 10 claims sixteen but one follows. A valid
    /// record in front does not save the input.
    /// </summary>
    public static TheoryData<string, byte[]> CorruptInputs => new()
    {
        { "data record past the end", [0x05, 0x00, 0x00, 0x01] },
        { "2-byte header cut after its first byte", [0x00, 0x81] },
        { "request without its id", [0x01] },
        { "request with half an id", [0x01, 0x00] },
        { "long record past the end", Cat([0x81, 0x00], new byte[100]) },
        { "good record, then a bad one", Cat(Data(0, [1]), [0x10, 0x00]) },
    };

    [Theory]
    [MemberData(nameof(CorruptInputs))]
    public void A_record_header_or_id_that_runs_past_the_input_crashes_the_side(string what, byte[] input)
    {
        var rudp = new Rudp();
        Tick(rudp, input);
        Assert.True(rudp.Crashed, what);
        Assert.Null(Tick(rudp));
    }

    [Fact]
    public void Only_cleanly_parsed_input_keeps_the_peer_alive()
    {
        var rudp = new Rudp();
        for (var i = 1; i < Rudp.TIMEOUT_INTERVAL - 1; i++)
        {
            Tick(rudp);
        }

        Tick(rudp, Cat(Heartbeat(), Heartbeat())); // tick 899: one tick before the time-out
        // The input at tick 899 restarted the count, so another 899 silent ticks pass without a
        // crash.
        for (var i = 1; i < Rudp.TIMEOUT_INTERVAL; i++)
        {
            Tick(rudp);
        }

        Assert.False(rudp.Crashed);
    }

    /// <summary>
    /// The sender picks the shortest header, but the reader takes the long form for any length: 80
    /// 03 is L = 3, two id bytes and one of payload, and 80 00 is L = 0, a heartbeat.
    /// </summary>
    [Fact]
    public void Data_records_with_two_byte_headers_may_use_short_lengths()
    {
        var rudp = new Rudp();
        Tick(rudp, [0x80, 0x03, 0x00, 0x00, 0x2A, 0x80, 0x00]); // L = 3 and a long-form heartbeat
        Assert.False(rudp.Crashed);
        Assert.Equal(new byte[] { 0x2A }, rudp.Recv());
    }

    [Fact]
    public void Ids_past_65535_wrap_on_the_wire_and_keep_counting_inside()
    {
        var pair = new Support.RudpPair(seed: 1);
        const int count = 70_000;
        for (var i = 0; i < count; i++)
        {
            var m = BitConverter.GetBytes(i);
            pair.A.Send(m, m.Length);
            pair.B.Send(m, m.Length);
            // One step per 200 messages keeps the ids in flight far below the window of 32,768,
            // beyond which a 16-bit id would be ambiguous.
            if (i % 200 == 199)
            {
                pair.Step();
            }
        }

        Assert.True(pair.RunUntil(() => pair.ReceivedByA.Count == count && pair.ReceivedByB.Count == count, 200));

        Assert.Equal(Enumerable.Range(0, count), pair.ReceivedByB.Select(m => BitConverter.ToInt32(m)));
        Assert.Equal(Enumerable.Range(0, count), pair.ReceivedByA.Select(m => BitConverter.ToInt32(m)));
        // The counter itself does not wrap: it stands at 70,000, although the wire showed ids up
        // to 65,535.
        Assert.Equal(count, pair.B.RecvIdMin);
        Assert.False(pair.A.Crashed || pair.B.Crashed);
    }

    [Fact]
    public void After_a_wrap_a_data_id_is_read_as_the_nearest_counter_value()
    {
        var rudp = new Rudp();
        // Takes the receiver past the wrap in 16,385 ticks of four messages. Data cuts the ids to
        // 16 bits, so from 65,536 on the wire ids start again at 0.
        for (var i = 0; i < 65_540; i += 4)
        {
            Tick(rudp, Cat(Data(i, [1]), Data(i + 1, [2]), Data(i + 2, [3]), Data(i + 3, [4])));
            while (rudp.Recv() is not null)
            {
            }
        }

        Assert.Equal(65_540, rudp.RecvIdMin);

        // Next expected is 65,540. Wire 65,535 could mean 65,535 or 131,071; the first is nearer,
        // so it counts as already delivered.
        Tick(rudp, Data(65_535, [9])); // 65,535 is an old id now: dropped
        Tick(rudp, Data(65_541 & 0xFFFF, [6])); // wire 5 = id 65,541: waits for 65,540
        Tick(rudp, Data(65_540 & 0xFFFF, [5]));

        Assert.Equal([[5], [6]], Drain(rudp));
    }

    [Fact]
    public void The_history_keeps_the_last_32768_messages_and_a_request_can_name_each_of_them()
    {
        var rudp = new Rudp();
        const int sent = 40_000;
        for (var i = 0; i < sent; i++)
        {
            rudp.Send(BitConverter.GetBytes(i), 4);
            if (i % 1000 == 999)
            {
                Tick(rudp, Heartbeat());
            }
        }

        Tick(rudp, Heartbeat());
        Assert.Equal(Rudp.ID_WINDOW, rudp.HistoryCount);

        const int oldest = sent - Rudp.ID_WINDOW;
        // Asks for both ends of the history, ids 40,000 − 32,768 = 7,232 and 39,999. Id 7,231
        // would already be out of it.
        var answer = Tick(rudp, Cat(Request(oldest & 0xFFFF), Request((sent - 1) & 0xFFFF)))!;

        Assert.False(rudp.Crashed);
        Assert.Equal(Cat(Data(oldest, BitConverter.GetBytes(oldest)), Data(sent - 1, BitConverter.GetBytes(sent - 1))),
            Assert.Single(answer));
    }

    [Fact]
    public void Recv_returns_nothing_while_nothing_has_arrived()
    {
        var rudp = new Rudp();
        Assert.Null(rudp.Recv());
        Tick(rudp);
        Assert.Null(rudp.Recv());
    }

    [Fact]
    public void Update_rejects_a_length_past_the_array()
    {
        var rudp = new Rudp();
        Assert.Throws<ArgumentOutOfRangeException>(() => rudp.Update(new byte[3], 4));
    }

    [Fact]
    public void One_datagram_claiming_a_far_id_gets_a_bounded_number_of_requests_a_tick_and_every_gap_in_turn()
    {
        var rudp = new Rudp();
        var asked = new HashSet<int>();
        var ticks = 0;

        // Id 32767 alone opens a gap of 32,767 ids; ticks go on with clean heartbeats so the peer stays alive.
        var output = Tick(rudp, Data(32767, [1]))!;
        while (true)
        {
            ticks++;
            var bytes = output.Sum(p => p.Length);
            Assert.True(bytes <= Rudp.MAX_REQUESTS_PER_TICK * 3, $"tick {ticks} sent {bytes} bytes");
            foreach (var package in output)
            {
                // A request takes three bytes and is not split between packages, so any other
                // record in the output fails the type check.
                for (var at = 0; at < package.Length; at += 3)
                {
                    Assert.Equal(Rudp.TYPE_REQUEST, package[at]);
                    asked.Add((package[at + 1] << 8) | package[at + 2]);
                }
            }

            // Ends when all gaps have been asked for, or after slightly more ticks than full
            // batches need. In the second case the comparison after the loop reports the missing
            // ids.
            if (asked.Count == 32767 || ticks > 32767 / Rudp.MAX_REQUESTS_PER_TICK + 1)
            {
                break;
            }

            output = Tick(rudp, Heartbeat())!;
        }

        // The requests have to move on through the gaps from tick to tick; asking for the lowest
        // ones again and again would leave the later ids out of this set.
        Assert.Equal(Enumerable.Range(0, 32767), asked.Order());
        Assert.False(rudp.Crashed);

        // Once the gaps are filled, the requests stop and the messages come out in order.
        var fill = new List<byte[]>();
        for (var id = 0; id < 32767; id++)
        {
            fill.Add(Data(id, [(byte)id]));
        }

        // A record here is four bytes, so a chunk is at most 400 bytes, and the gaps close over
        // 328 ticks.
        foreach (var chunk in fill.Chunk(100))
        {
            Tick(rudp, Cat(chunk));
        }

        Assert.Empty(Tick(rudp, Heartbeat())!);
        // The 32,767 filled ids plus id 32,767, which had waited since the first tick. Nothing was
        // taken out in between, so the queue held a whole window.
        Assert.Equal(32768, Drain(rudp).Count);
    }

    private static bool TestLogContains(string text) => Support.TestLog.WaitFor(text, 1000);
}
