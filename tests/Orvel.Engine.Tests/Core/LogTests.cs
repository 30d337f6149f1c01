/*
 * Checks what Log passes on, both to MessageLogged subscribers and to its sinks: how repeated
 * lines are held back and counted, and how a failing sink is kept from disturbing the caller or
 * the other sinks. Capture supplies a log whose clock reads _now, so a test moves time by changing
 * that field instead of waiting.
 */
using Orvel.Engine.Core;

namespace Orvel.Engine.Tests.Core;

public sealed class LogTests
{
    private long _now;

    [Fact]
    public void Repeated_errors_are_written_once_per_window_with_the_count()
    {
        var (log, lines) = Capture();

        for (var i = 0; i < 30; i++)
        {
            log.Error("cannot save");
            log.Info("frame");
        }

        // The first three errors pass and the other 27 are only counted, while the Info line,
        // repeated just as often, is not held back.
        Assert.Equal(["cannot save", "cannot save", "cannot save"], Texts(lines, LogLevel.Error));
        Assert.Equal(30, Texts(lines, LogLevel.Info).Count);

        _now += Log.REPEAT_WINDOW_MS;
        // The first repeat after the window carries the held count, 30 - 3 = 27, in its own text,
        // so it adds one line and not two.
        log.Error("cannot save");
        for (var i = 0; i < 5; i++)
        {
            log.Warning("other");
        }

        // The clock has not moved since the warnings, so it is Flush that brings out the 2 held of
        // 5.
        log.Flush();

        Assert.Equal(["cannot save", "cannot save", "cannot save", "cannot save (and 27 more times in the last 10 s)"], Texts(lines, LogLevel.Error));
        Assert.Equal(["other", "other", "other", "other (and 2 more times)"], Texts(lines, LogLevel.Warning));
    }

    [Fact]
    public void Distinct_lines_beyond_the_limiter_capacity_are_all_written()
    {
        var (log, lines) = Capture();

        for (var i = 0; i < 3 * 128; i++)
        {
            log.Error($"error {i}");
        }

        Assert.Equal(3 * 128, lines.Count);
    }

    [Fact]
    public void A_sink_that_throws_is_reported_once_and_the_caller_and_other_sinks_go_on()
    {
        var (log, lines) = Capture();
        var kept = new ListSink();
        log.AddSink(new ThrowingSink());
        log.AddSink(kept);

        log.Info("one");
        log.Info("two");

        Assert.Equal(["one", "two"], lines.Select(l => l.Text));
        // Two messages plus one warning, although the bad sink failed twice. The warning goes to
        // the sinks only: lines, fed by MessageLogged, holds just the messages.
        Assert.Equal(3, kept.Lines.Count);
        Assert.Single(kept.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("disk full", StringComparison.Ordinal));
    }

    [Fact]
    public void A_log_file_on_a_full_disk_never_throws_at_the_caller()
    {
        // On Linux this device opens normally but fails writes for lack of space; where it is
        // missing the test returns without checking anything.
        if (!File.Exists("/dev/full"))
        {
            return;
        }

        var log = new Log();
        using var sink = new LogFileSink("/dev/full");
        var kept = new ListSink();
        log.AddSink(sink);
        log.AddSink(kept);

        for (var i = 0; i < 100; i++)
        {
            log.Info(new string('x', 100));
        }

        // The failing sink was added first, so its single report reaches kept ahead of the 100
        // messages.
        Assert.Equal(101, kept.Lines.Count);
        Assert.Contains("/dev/full", kept.Lines[0].Text, StringComparison.Ordinal);
    }

    private (Log Log, List<LogEntry> Lines) Capture()
    {
        var log = new Log(() => _now);
        var lines = new List<LogEntry>();
        log.MessageLogged += lines.Add;
        return (log, lines);
    }

    private static List<string> Texts(List<LogEntry> lines, LogLevel level) => [.. lines.Where(l => l.Level == level).Select(l => l.Text)];

    private sealed class ThrowingSink : ILogSink
    {
        public void Write(LogEntry entry) => throw new IOException("disk full");
    }

    private sealed class ListSink : ILogSink
    {
        public List<LogEntry> Lines { get; } = [];

        public void Write(LogEntry entry) => Lines.Add(entry);
    }
}
