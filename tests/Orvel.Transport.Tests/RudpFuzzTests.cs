/*
 * Feeds random bytes, well-formed records with random ids, damaged real packages and full-size
 * buffers to a Rudp side. The inputs under test go through Check, which times one Update call,
 * examines its packages and drains Recv, so a test has to produce bytes and add its own limits.
 * Record builders and the copying Tick come from RudpWireTests. Seeds are fixed, so the inputs
 * repeat, but the time limits depend on the machine.
 */
using System.Diagnostics;
using Net;
using Orvel.Transport.Tests.Support;

namespace Orvel.Transport.Tests;

/// <summary>Random and malformed input into <see cref="Rudp.Update"/>: it never throws, never hangs and keeps its
/// queues within the id window.</summary>
public sealed class RudpFuzzTests
{
    private const int MAX_UPDATE_MS = 500;

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Random_bytes_never_throw(int seed)
    {
        var random = new Random(seed);
        // A crashed side parses nothing more, so every iteration starts with a fresh one and the
        // tick loop stops at a crash.
        for (var iteration = 0; iteration < 2000; iteration++)
        {
            var rudp = new Rudp();
            for (var i = random.Next(0, 30); i > 0; i--)
            {
                rudp.Send(new byte[random.Next(0, Rudp.MAX_MESSAGE_LEN + 1)], 0);
            }

            for (var tick = 0; tick < 5 && !rudp.Crashed; tick++)
            {
                var input = new byte[random.Next(0, 1500)];
                random.NextBytes(input);
                Check(rudp, input, input.Length);
            }
        }
    }

    [Theory]
    [InlineData(11)]
    [InlineData(12)]
    public void Well_formed_records_with_random_ids_keep_the_queues_within_the_window(int seed)
    {
        var random = new Random(seed);
        var rudp = new Rudp();
        var watch = Stopwatch.StartNew();
        for (var tick = 0; tick < 1500; tick++)
        {
            var parts = new List<byte[]>();
            for (var n = random.Next(0, 40); n > 0; n--)
            {
                // One record in eight on average is a heartbeat. The others draw from the whole
                // 16-bit range, so they read as ids already passed as well as ids far ahead.
                parts.Add(random.Next(8) == 0
                    ? RudpWireTests.Heartbeat()
                    : RudpWireTests.Data(random.Next(65536), new byte[random.Next(0, 200)]));
            }

            var input = RudpWireTests.Cat([.. parts]);
            Check(rudp, input, input.Length);
            Assert.False(rudp.Crashed);
            while (rudp.Recv() is not null)
            {
            }

            Assert.InRange(rudp.RecvQueueCount, 0, Rudp.ID_WINDOW);
            // A difference of −1 means that nothing lies ahead of the next id to deliver. The
            // upper end, 32,767, is the furthest ahead that a 16-bit id is read.
            Assert.InRange(rudp.RecvIdMax - rudp.RecvIdMin, -1, Rudp.ID_WINDOW - 1);
        }

        // Asking for up to 32,767 gaps takes about 200 packages a tick; the pool never holds more than one tick's.
        Assert.InRange(rudp.PooledPackages, 0, 400);
        Assert.InRange(watch.ElapsedMilliseconds, 0, 20000);
    }

    [Theory]
    [InlineData(21)]
    [InlineData(22)]
    public void Mutated_real_packages_never_throw(int seed)
    {
        var random = new Random(seed);
        var sender = new Rudp();
        var packages = new List<byte[]>();
        for (var tick = 0; tick < 50; tick++)
        {
            for (var i = random.Next(0, 10); i > 0; i--)
            {
                var m = new byte[random.Next(0, Rudp.MAX_MESSAGE_LEN + 1)];
                sender.Send(m, m.Length);
            }

            // Tick returns copies. The side reuses its package buffers, so keeping the originals
            // across ticks would let later packages overwrite earlier ones.
            packages.AddRange(RudpWireTests.Tick(sender, RudpWireTests.Heartbeat())!);
        }

        for (var iteration = 0; iteration < 3000; iteration++)
        {
            var receiver = new Rudp();
            var input = RudpWireTests.Cat([.. Enumerable.Range(0, random.Next(1, 4)).Select(_ => packages[random.Next(packages.Count)])]);
            // Four draws but three cases: a 3 leaves the input as it is, so repeated and
            // misordered real packages are tried undamaged too.
            switch (random.Next(4))
            {
                case 0:
                    input[random.Next(input.Length)] ^= (byte)(1 << random.Next(8));
                    break;
                case 1:
                    // Keeps 0 to Length − 1 bytes, so at least the last byte is lost.
                    input = input[..random.Next(input.Length)];
                    break;
                case 2:
                    input[random.Next(input.Length)] = (byte)random.Next(256);
                    input[random.Next(input.Length)] = (byte)random.Next(256);
                    break;
            }

            Check(receiver, input, input.Length);
            // A tick without input makes a live receiver act on any gaps the first one left; a
            // crashed one must return null.
            Check(receiver, null, 0);
        }
    }

    [Fact]
    public void Input_at_the_largest_size_the_transfer_hands_over_is_bounded_in_time()
    {
        var random = new Random(5);
        var input = new byte[Definition.BUFFER_SIZE];
        random.NextBytes(input);
        var rudp = new Rudp();
        for (var i = 0; i < 100; i++)
        {
            rudp.Send(new byte[10], 10);
        }

        // Ids 0 to 99 must have gone out first, because a request for a message still queued
        // crashes the side.
        RudpWireTests.Tick(rudp);

        // A buffer full of requests for ids that exist: the worst amplification a peer can cause.
        var requests = RudpWireTests.Cat([.. Enumerable.Range(0, Definition.BUFFER_SIZE / 3).Select(i => RudpWireTests.Request(i % 100))]);
        // These are 174,762 requests for 100 different ids. An id asked for repeatedly within a
        // tick is answered once, which keeps the output small.
        Check(rudp, requests, requests.Length);
        Assert.False(rudp.Crashed);
        Check(new Rudp(), input, input.Length);
    }

    /// <summary>
    /// Null is accepted from a crashed side alone; a live one must return packages that are not
    /// empty and fit PACKAGE_LEN. Messages ready for delivery are drained, so those still queued
    /// afterwards wait behind a gap.
    /// </summary>
    private static void Check(Rudp rudp, byte[]? input, int len)
    {
        var watch = Stopwatch.StartNew();
        var packages = rudp.Update(input, len);
        Assert.InRange(watch.ElapsedMilliseconds, 0, MAX_UPDATE_MS);
        if (packages is null)
        {
            Assert.True(rudp.Crashed);
            return;
        }

        Assert.All(packages, p => Assert.InRange(p.len, 1, Rudp.PACKAGE_LEN));
        while (rudp.Recv() is { Length: <= Definition.BUFFER_SIZE })
        {
        }
    }
}
