using Orvel.Engine.Core;

namespace Orvel.TestSupport;

/// <summary>Every line a log wrote, from any thread, to query after the fact.</summary>
public sealed class LogCapture
{
    private readonly List<LogEntry> _entries = [];

    public LogCapture(Log log) => log.MessageLogged += Add;

    /// <summary>A snapshot of the lines so far, in the order they were logged.</summary>
    public IReadOnlyList<LogEntry> Entries
    {
        get
        {
            lock (_entries)
            {
                return [.. _entries];
            }
        }
    }

    public IReadOnlyList<string> Lines => [.. Entries.Select(static e => e.Text)];

    public IReadOnlyList<LogEntry> Warnings => [.. Entries.Where(static e => e.Level == LogLevel.Warning)];

    public IReadOnlyList<LogEntry> Errors => [.. Entries.Where(static e => e.Level == LogLevel.Error)];

    private void Add(LogEntry entry)
    {
        lock (_entries)
        {
            _entries.Add(entry);
        }
    }
}
