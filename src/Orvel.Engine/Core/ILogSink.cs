namespace Orvel.Engine.Core;

/// <summary>A place log lines are written to (console, file).</summary>
public interface ILogSink
{
    /// <remarks>Called on whichever thread logged; implementations serialise their own writes.</remarks>
    void Write(LogEntry entry);
}
