using System.Diagnostics;
using System.Runtime.CompilerServices;

namespace Orvel.Engine.Core;

/// <summary>The engine's log: levelled lines, a message event and any number of sinks.</summary>
/// <remarks>
/// Thread-safe: network and file-transfer threads log too. The event is raised on the thread that logged. Past the
/// first three, a warning or error identical to one written within <see cref="REPEAT_WINDOW_MS"/> is counted, not
/// written; the count follows with its next appearance or <see cref="Flush"/>. A sink that throws is reported once to the
/// others and never stops the caller.
/// </remarks>
public sealed class Log
{
    public const long REPEAT_WINDOW_MS = 10_000;

    private readonly object _sinkLock = new();
    private readonly List<ILogSink> _sinks = [];
    private readonly HashSet<ILogSink> _failedSinks = [];
    private readonly object _repeatLock = new();
    private readonly LogRepeatLimiter _repeats;

    public Log()
        : this(static () => Environment.TickCount64)
    {
    }

    /// <param name="milliseconds">The clock the repeat window is measured on.</param>
    public Log(Func<long> milliseconds) => _repeats = new LogRepeatLimiter(milliseconds, REPEAT_WINDOW_MS);

    /// <summary>Raised for every line, on the logging thread.</summary>
    public event Action<LogEntry>? MessageLogged;

    /// <summary>When set, information and warning lines carry the caller's stack too (errors always do).</summary>
    public bool CaptureStackTraces { get; set; }

    [MethodImpl(MethodImplOptions.NoInlining)]
    public void Info(string text) => WriteFromCaller(LogLevel.Info, text, CaptureStackTraces);

    [MethodImpl(MethodImplOptions.NoInlining)]
    public void Warning(string text) => WriteFromCaller(LogLevel.Warning, text, CaptureStackTraces);

    [MethodImpl(MethodImplOptions.NoInlining)]
    public void Error(string text) => WriteFromCaller(LogLevel.Error, text, withStack: true);

    /// <summary>Logs an exception at error level with its own stack trace.</summary>
    public void Exception(Exception exception, string? context = null)
    {
        var text = context is null ? $"{exception.GetType().Name}: {exception.Message}" : $"{context}: {exception.GetType().Name}: {exception.Message}";
        Write(LogLevel.Error, text, exception.ToString());
    }

    public void AddSink(ILogSink sink)
    {
        lock (_sinkLock)
        {
            _sinks.Add(sink);
        }
    }

    public void RemoveSink(ILogSink sink)
    {
        lock (_sinkLock)
        {
            _sinks.Remove(sink);
        }
    }

    public void Write(LogLevel level, string text, string stackTrace)
    {
        if (Admit(level, text) is { } admitted)
        {
            Deliver(new LogEntry(level, admitted, stackTrace));
        }
    }

    /// <summary>Writes the counts of repeated lines still held back; the program calls it before it ends.</summary>
    public void Flush()
    {
        List<(LogLevel Level, string Text)> summaries;
        lock (_repeatLock)
        {
            summaries = _repeats.Drain();
        }

        foreach (var (level, text) in summaries)
        {
            Deliver(new LogEntry(level, text, ""));
        }
    }

    private void Deliver(LogEntry entry)
    {
        ILogSink[] sinks;
        lock (_sinkLock)
        {
            sinks = _sinks.Count == 0 ? [] : [.. _sinks];
        }

        foreach (var sink in sinks)
        {
            try
            {
                sink.Write(entry);
            }
            catch (Exception e)
            {
                SinkFailed(sink, e);
            }
        }

        MessageLogged?.Invoke(entry);
    }

    /// <summary>Tells the other sinks once that one of them fails (a closed console, a full disk); it is still tried.</summary>
    private void SinkFailed(ILogSink failed, Exception exception)
    {
        ILogSink[] others;
        lock (_sinkLock)
        {
            if (!_failedSinks.Add(failed))
            {
                return;
            }

            others = [.. _sinks.Where(s => !_failedSinks.Contains(s))];
        }

        var notice = new LogEntry(LogLevel.Warning, $"log lines could not be written to {failed}: {exception.GetType().Name}: {exception.Message}", "");
        foreach (var sink in others)
        {
            try
            {
                sink.Write(notice);
            }
            catch (Exception)
            {
                // That one fails too; it is reported when it fails on a line of its own.
            }
        }
    }

    /// <summary>
    /// Writes a line from one of the level methods; the caller's stack is taken only once the line is let through,
    /// since a fault that repeats every frame would otherwise walk the stack every frame for lines that are dropped.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void WriteFromCaller(LogLevel level, string text, bool withStack)
    {
        if (Admit(level, text) is { } admitted)
        {
            // Skips this method and the level method, so the stack starts at their caller.
            Deliver(new LogEntry(level, admitted, withStack ? new StackTrace(2, true).ToString() : ""));
        }
    }

    /// <summary>The text to write, or null when it repeats a warning or error written within the window.</summary>
    private string? Admit(LogLevel level, string text)
    {
        if (level == LogLevel.Info)
        {
            return text;
        }

        lock (_repeatLock)
        {
            return _repeats.Admit(level, text);
        }
    }
}
