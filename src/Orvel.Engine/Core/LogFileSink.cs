namespace Orvel.Engine.Core;

/// <summary>Writes every log line to a text file as "[Level] text", flushed per line so a crash loses nothing.</summary>
public sealed class LogFileSink : ILogSink, IDisposable
{
    private readonly object _writeLock = new();
    private readonly StreamWriter _writer;

    public LogFileSink(string path)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }

        _writer = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
    }

    public void Write(LogEntry entry)
    {
        lock (_writeLock)
        {
            _writer.WriteLine(LogFormat.Line(entry));
            if (entry.Level == LogLevel.Error && entry.StackTrace.Length > 0)
            {
                _writer.WriteLine(entry.StackTrace);
            }
        }
    }

    public void Dispose()
    {
        lock (_writeLock)
        {
            _writer.Dispose();
        }
    }
}
