/*
 * Prefixes an entry's text with its level; any value besides Info and Warning reads as [Error].
 */
namespace Orvel.Engine.Core;

internal static class LogFormat
{
    public static string Line(LogEntry entry) => entry.Level switch
    {
        LogLevel.Info => "[Info] " + entry.Text,
        LogLevel.Warning => "[Warning] " + entry.Text,
        _ => "[Error] " + entry.Text,
    };
}
