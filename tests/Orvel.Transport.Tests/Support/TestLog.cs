using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using Net;
using Orvel.TestSupport;

namespace Orvel.Transport.Tests.Support;

/// <summary>Collects the library's log lines for the whole test run (tests run in parallel, so each test looks
/// for a line that only it can produce).</summary>
internal static class TestLog
{
    private const int KEEP = 20000;
    private static readonly ConcurrentQueue<string> _lines = new();

#pragma warning disable CA2255 // A test assembly wants its log seam set before any test runs.
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Install() => TransportLog.Sink = Add;

    public static bool Contains(string text) => _lines.Any(line => line.Contains(text, StringComparison.Ordinal));

    public static bool WaitFor(string text, int timeoutMs = 3000) => Waits.For(() => Contains(text), timeoutMs);

    private static void Add(string line)
    {
        _lines.Enqueue(line);
        while (_lines.Count > KEEP && _lines.TryDequeue(out _))
        {
        }
    }
}
