namespace Orvel.Engine.Core;

/// <summary>One line of the engine's log.</summary>
public readonly record struct LogEntry(LogLevel Level, string Text, string StackTrace);
