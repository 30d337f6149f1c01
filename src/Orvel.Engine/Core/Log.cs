using System.Diagnostics;

namespace Orvel.Engine.Core;

/// <summary>The engine's log: levelled lines, a message event and any number of sinks.</summary>
/// <remarks>Thread-safe: network and file-transfer threads log too. The event is raised on the thread that logged.</remarks>
public sealed class Log
{
    private readonly object _sinkLock = new();
    private readonly List<ILogSink> _sinks = [];

    /// <summary>Raised for every line, on the logging thread.</summary>
    public event Action<LogEntry>? MessageLogged;

    /// <summary>When set, information and warning lines carry the caller's stack too (errors always do).</summary>
    public bool CaptureStackTraces { get; set; }

    public void Info(string text) => Write(LogLevel.Info, text, CaptureStackTraces ? CallerStack() : "");

    public void Warning(string text) => Write(LogLevel.Warning, text, CaptureStackTraces ? CallerStack() : "");

    public void Error(string text) => Write(LogLevel.Error, text, CallerStack());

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
        var entry = new LogEntry(level, text, stackTrace);
        ILogSink[] sinks;
        lock (_sinkLock)
        {
            sinks = _sinks.Count == 0 ? [] : [.. _sinks];
        }

        foreach (var sink in sinks)
        {
            sink.Write(entry);
        }

        MessageLogged?.Invoke(entry);
    }

    private static string CallerStack() => new StackTrace(2, true).ToString();
}
