namespace Orvel.Engine.Core;

/// <summary>Writes every log line to a text file as "[Level] text", flushed per line so a crash loses nothing.</summary>
public sealed class LogFileSink : ILogSink, IDisposable
{
    private readonly object _writeLock = new();
    private readonly StreamWriter _writer;
    private readonly string _path;

    /// <exception cref="IOException">The file cannot be created (a directory, a missing drive, a full disk).</exception>
    /// <exception cref="UnauthorizedAccessException">The file or its folder may not be written.</exception>
    public LogFileSink(string path)
    {
        _path = Path.GetFullPath(path);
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

    public override string ToString() => $"the log file {_path}";

    public void Dispose()
    {
        lock (_writeLock)
        {
            try
            {
                _writer.Dispose();
            }
            catch (IOException)
            {
                // The buffered rest cannot be written (a full disk); the log already said the file fails.
            }
        }
    }
}
