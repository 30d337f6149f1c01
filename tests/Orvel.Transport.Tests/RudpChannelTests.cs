/*
 * Runs two Rudp sides against each other through a simulated channel whose losses, copies and
 * delays follow from a seed, so a failing case can be repeated. Send queues a message; pair.Step
 * then advances one tick, and arrivals collect in ReceivedByA and ReceivedByB. The random cases
 * check completeness and order, while the Drop hooks cut chosen ticks to pin the timing of the
 * tail probe, the heartbeat and the time-out. Messages and SendBurst supply random traffic.
 */
using Net;
using Orvel.Transport.Tests.Support;

namespace Orvel.Transport.Tests;

/// <summary>Pairs of <see cref="Rudp"/> over a simulated channel with loss, duplication and reordering.</summary>
public sealed class RudpChannelTests
{
    /// <summary>seed, loss, duplication, largest extra delay in ticks (reordering), messages each way.</summary>
    public static TheoryData<int, double, double, int, int> Channels => new()
    {
        { 1, 0.00, 0.00, 0, 300 },
        { 2, 0.00, 0.20, 4, 300 },
        { 3, 0.05, 0.05, 2, 300 },
        { 4, 0.10, 0.00, 0, 300 },
        { 5, 0.10, 0.10, 3, 300 },
        { 6, 0.10, 0.30, 6, 300 },
        { 7, 0.20, 0.00, 1, 300 },
        { 8, 0.20, 0.10, 5, 300 },
        { 9, 0.30, 0.00, 0, 300 },
        { 10, 0.30, 0.10, 3, 300 },
        { 11, 0.30, 0.30, 8, 300 },
        { 12, 0.30, 0.05, 2, 2000 },
        { 13, 0.10, 0.05, 2, 2000 },
    };

    [Theory]
    [MemberData(nameof(Channels))]
    public void Every_message_arrives_exactly_once_and_in_order_both_ways(
        int seed, double loss, double duplication, int maxDelay, int count)
    {
        var pair = new RudpPair(seed, loss, duplication, maxDelay);
        // One generator feeds the message contents, burst sizes and pauses, so adding or
        // reordering a draw changes all that follows in every case.
        var random = new Random(seed);
        var fromA = Messages(random, count, 'A');
        var fromB = Messages(random, count, 'B');
        int nextA = 0, nextB = 0;

        // Bursts of random size at random ticks, then silence: the exchange is finite.
        while (nextA < count || nextB < count)
        {
            // The returned index stays at count once a side has sent everything, so the loop goes
            // on for the other side alone.
            nextA = SendBurst(pair.A, fromA, nextA, random);
            nextB = SendBurst(pair.B, fromB, nextB, random);
            pair.Step();
            for (var idle = random.Next(0, 6); idle > 0; idle--)
            {
                pair.Step();
            }
        }

        // A stall ends after 2000 ticks with false instead of hanging the run, and the counts in
        // the failure text show which direction stopped.
        var done = pair.RunUntil(() => pair.ReceivedByB.Count >= count && pair.ReceivedByA.Count >= count, 2000);

        Assert.True(done, $"stalled: B has {pair.ReceivedByB.Count}/{count}, A has {pair.ReceivedByA.Count}/{count}");
        Assert.False(pair.A.Crashed || pair.B.Crashed);
        Assert.Equal(fromA, pair.ReceivedByB);
        Assert.Equal(fromB, pair.ReceivedByA);

        // Nothing more comes out later: every duplicate was dropped.
        for (var i = 0; i < 20; i++)
        {
            pair.Step();
        }

        Assert.Equal(count, pair.ReceivedByB.Count);
        Assert.Equal(count, pair.ReceivedByA.Count);
    }

    /// <summary>
    /// With nothing sent after the burst, no later id reveals a lost tail. Delivery then rests on
    /// the probes and heartbeats that repeat the newest message, from which B learns how far the
    /// ids go.
    /// </summary>
    [Theory]
    [InlineData(21, 0.10)]
    [InlineData(22, 0.20)]
    [InlineData(23, 0.30)]
    [InlineData(24, 0.30)]
    public void A_single_burst_followed_by_silence_is_delivered_whole(int seed, double loss)
    {
        var pair = new RudpPair(seed, loss, duplication: 0.05, maxDelay: 2);
        var messages = Messages(new Random(seed), 50, 'A');
        foreach (var m in messages)
        {
            pair.A.Send(m, m.Length);
        }

        Assert.True(pair.RunUntil(() => pair.ReceivedByB.Count == messages.Count, 800),
            $"B has {pair.ReceivedByB.Count}/{messages.Count}");
        Assert.Equal(messages, pair.ReceivedByB);
    }

    [Fact]
    public void When_the_tail_of_a_burst_is_lost_the_tail_probe_lets_the_receiver_ask_for_it()
    {
        var pair = new RudpPair(seed: 1);
        pair.AToB.Drop = (tick, _) => tick == 1; // the whole burst, tail included
        foreach (var m in Messages(new Random(1), 20, 'A'))
        {
            pair.A.Send(m, m.Length);
        }

        // Each way takes one tick: the probe leaves A at tick 1 + 3 and reaches B at 5; B asks for 0..18 at once,
        // A hears it at 6 and answers, B has everything at 7.
        Assert.True(pair.RunUntil(() => pair.ReceivedByB.Count == 20, 10));
        Assert.Equal(7, pair.ReceiveTicksB[^1]);
    }

    [Fact]
    public void Without_the_tail_probe_a_lost_tail_is_never_delivered()
    {
        var pair = new RudpPair(seed: 1);
        pair.A.TailProbe = false;
        pair.B.TailProbe = false;
        pair.AToB.Drop = (tick, package) => tick == 1 && package.Length < 400; // only the last, partial package
        foreach (var m in Messages(new Random(2), 20, 'A'))
        {
            pair.A.Send(m, m.Length);
        }

        pair.RunUntil(() => false, 800);

        // At least one message shows that the earlier packages got through. B never sees an id
        // above the lost ones, so it finds no gap and has nothing to ask for.
        Assert.InRange(pair.ReceivedByB.Count, 1, 19);
        Assert.False(pair.A.Crashed || pair.B.Crashed); // heartbeats keep both alive: a stall, for good
    }

    [Fact]
    public void Without_the_tail_probe_a_finite_exchange_at_10_percent_loss_stalls_in_some_seeds()
    {
        // Tries seeds 100 to 299. The predicate is true for a stall, so Count gives the number of
        // runs in which B still lacks a message after 400 ticks.
        var stalled = Enumerable.Range(100, 200).Count(seed =>
        {
            var pair = new RudpPair(seed, loss: 0.10);
            pair.A.TailProbe = false;
            pair.B.TailProbe = false;
            foreach (var m in Messages(new Random(seed), 10, 'A'))
            {
                pair.A.Send(m, m.Length);
            }

            return !pair.RunUntil(() => pair.ReceivedByB.Count == 10, 400);
        });

        Assert.True(stalled > 0); // the fault the tail probe mends
    }

    [Fact]
    public void The_tail_probe_resends_the_newest_message_at_3_9_21_45_93_idle_ticks_then_with_each_heartbeat()
    {
        var pair = new RudpPair(seed: 1);
        pair.AToB.KeepLog = true;
        pair.AToB.Drop = (_, _) => true; // B never hears A, so B never asks
        pair.A.Send([1, 2, 3], 3);
        pair.RunUntil(() => false, 320);

        // The record is 05 00 00 01 02 03: length 5 (two id bytes and three of payload), id 0,
        // then the payload. Searching for these bytes also finds packages in which a heartbeat
        // comes first.
        var newest = RudpWireTests.Data(0, [1, 2, 3]);
        var carrying = pair.AToB.Log.Where(p => Contains(p.Package, newest)).Select(p => p.Tick).ToList();

        // Tick 1 sends it; probes after 3, 6, 12, 24, 48 more ticks; the heartbeat comes on the 151st idle
        // tick that carried nothing (probe ticks are not idle) and takes the newest message along.
        Assert.Equal([1, 4, 10, 22, 46, 94, 157, 308], carrying);
        // Ticks 1, 4, 10, 22, 46 and 94 carried the message, so 157 is the 151st idle tick (157 −
        // 6). Another 151 idle ticks lead to 308.
        Assert.Equal(RudpWireTests.Cat(RudpWireTests.Heartbeat(), newest), pair.AToB.Log.Single(p => p.Tick == 157).Package);
    }

    [Fact]
    public void A_tail_lost_together_with_all_early_probes_arrives_with_the_first_heartbeat()
    {
        var pair = new RudpPair(seed: 1);
        var messages = Messages(new Random(3), 10, 'A');
        foreach (var m in messages)
        {
            pair.A.Send(m, m.Length);
        }

        // The messages are still queued, so a rule set now catches the burst at tick 1 as well as
        // the probes at 4, 10, 22, 46 and 94.
        pair.AToB.Drop = (tick, _) => tick < 150;

        Assert.True(pair.RunUntil(() => pair.ReceivedByB.Count == 10, 200));
        Assert.Equal(messages, pair.ReceivedByB);
        Assert.InRange(pair.ReceiveTicksB[^1], 157, 160); // heartbeat at 157, request 158, answer 159
    }

    [Fact]
    public void Two_idle_sides_exchange_one_byte_heartbeats_every_151_ticks_and_neither_times_out()
    {
        var pair = new RudpPair(seed: 1);
        pair.AToB.KeepLog = true;
        pair.BToA.KeepLog = true;

        pair.RunUntil(() => false, 2000);

        Assert.False(pair.A.Crashed || pair.B.Crashed);
        // The thirteenth heartbeat falls at 13 × 151 = 1963, within the 2000 ticks; a fourteenth
        // would need tick 2114.
        var expected = Enumerable.Range(1, 13).Select(k => 151 * k).ToList();
        Assert.Equal(expected, pair.AToB.Log.Select(p => p.Tick));
        Assert.Equal(expected, pair.BToA.Log.Select(p => p.Tick));
        Assert.All(pair.AToB.Log, p => Assert.Equal(RudpWireTests.Heartbeat(), p.Package));
    }

    [Fact]
    public void A_side_whose_peer_goes_silent_crashes_900_ticks_after_the_last_package_it_heard()
    {
        var pair = new RudpPair(seed: 1);
        pair.RunUntil(() => false, 10);
        // An idle B would first send at tick 151, so a drop that begins after tick 10 leaves A
        // without any input from the start.
        pair.BToA.Drop = (tick, _) => tick > 10; // B's last heartbeat reached A at tick 152 - never: B is mute

        var crashedAt = 0;
        // The condition doubles as a recorder: it notes the tick at which A is first seen crashed
        // and then ends the run.
        pair.RunUntil(() =>
        {
            if (pair.A.Crashed && crashedAt == 0)
            {
                crashedAt = pair.Tick;
            }

            return pair.A.Crashed;
        }, 1000);

        Assert.Equal(900, crashedAt); // nothing ever arrived: the 900th tick
        Assert.False(pair.B.Crashed); // A's heartbeats still reach B
    }

    [Fact]
    public void Heavy_reordering_with_a_big_window_of_gaps_still_delivers_in_order()
    {
        var pair = new RudpPair(seed: 77, loss: 0.3, duplication: 0.3, maxDelay: 20);
        var messages = Enumerable.Range(0, 5000).Select(i => BitConverter.GetBytes(i)).ToList();
        for (var i = 0; i < messages.Count; i++)
        {
            pair.A.Send(messages[i], 4);
            // Ten steps, one per 500 messages, put large bursts on the wire close together, so
            // with delays of up to 20 ticks packages of different bursts can overtake one another.
            if (i % 500 == 499)
            {
                pair.Step();
            }
        }

        Assert.True(pair.RunUntil(() => pair.ReceivedByB.Count == messages.Count, 2000));
        Assert.Equal(messages, pair.ReceivedByB);
    }

    /// <summary>
    /// About one message in ten has the largest length, the others 0 to 139 bytes, so both header
    /// forms and empty messages can occur. From five bytes up, the first four hold the index and
    /// the fifth the side, which makes a swapped or misrouted message unequal to the expected one.
    /// Shorter messages keep their random bytes.
    /// </summary>
    internal static List<byte[]> Messages(Random random, int count, char side) =>
        Enumerable.Range(0, count).Select(i =>
        {
            var length = random.Next(10) == 0 ? Rudp.MAX_MESSAGE_LEN : random.Next(0, 140);
            var m = new byte[length];
            random.NextBytes(m);
            if (length >= 5)
            {
                BitConverter.TryWriteBytes(m, i);
                m[4] = (byte)side;
            }

            return m;
        }).ToList();

    /// <summary>
    /// Queues 0 to 24 messages starting at next and returns the index after the last one queued.
    /// The burst is cut short at the end of the list, and an index already at the end comes back
    /// unchanged.
    /// </summary>
    private static int SendBurst(Rudp side, List<byte[]> messages, int next, Random random)
    {
        for (var n = random.Next(0, 25); n > 0 && next < messages.Count; n--, next++)
        {
            side.Send(messages[next], messages[next].Length);
        }

        return next;
    }

    /// <summary>
    /// A record may sit anywhere in a package, so this looks for its bytes as one unbroken run.
    /// </summary>
    private static bool Contains(byte[] package, byte[] record) =>
        package.AsSpan().IndexOf(record) >= 0;
}
