/*
 * Prints each entry as the line LogFormat.Line builds, picking the stream by level: Error goes to
 * standard error, Info and Warning to standard output.
 */
namespace Orvel.Engine.Core;

/// <summary>Writes log lines to standard output, errors with their stack to standard error.</summary>
public sealed class LogConsoleSink : ILogSink
{
    private readonly object _writeLock = new();

    public void Write(LogEntry entry)
    {
        // Keeps an error's line and its stack together when several threads write through this
        // sink.
        lock (_writeLock)
        {
            if (entry.Level == LogLevel.Error)
            {
                Console.Error.WriteLine(LogFormat.Line(entry));
                if (entry.StackTrace.Length > 0)
                {
                    Console.Error.WriteLine(entry.StackTrace);
                }
            }
            else
            {
                Console.Out.WriteLine(LogFormat.Line(entry));
            }
        }
    }

    public override string ToString() => "the console";
}
