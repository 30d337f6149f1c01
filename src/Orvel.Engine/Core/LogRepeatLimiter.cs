namespace Orvel.Engine.Core;

/// <summary>
/// Lets the first few of a run of identical warnings or errors through and counts the rest: a fault that repeats
/// every frame (a file that cannot be saved) then costs a few lines and one line per window after, carrying how
/// often it happened. A handful of identical lines (three attempts of a request) still reads as it happened.
/// </summary>
/// <remarks>Callers hold their own lock; this type is not thread-safe.</remarks>
internal sealed class LogRepeatLimiter(Func<long> milliseconds, long windowMilliseconds)
{
    /// <summary>Distinct lines remembered at once; past it the oldest are forgotten, so memory stays bounded.</summary>
    public const int CAPACITY = 128;

    /// <summary>Identical lines written as they come within one window before the rest are counted.</summary>
    public const int BURST = 3;

    private readonly Dictionary<(LogLevel Level, string Text), Tally> _recent = [];

    /// <summary>The text to write now, or null when this line repeats one written within the window.</summary>
    public string? Admit(LogLevel level, string text)
    {
        var now = milliseconds();
        if (_recent.TryGetValue((level, text), out var tally))
        {
            if (now - tally.Since < windowMilliseconds)
            {
                if (++tally.Written <= BURST)
                {
                    return text;
                }

                tally.Suppressed++;
                return null;
            }

            var written = tally.Suppressed == 0 ? text : $"{text} (and {tally.Suppressed} more times in the last {(now - tally.Since) / 1000} s)";
            tally.Since = now;
            tally.Written = 1;
            tally.Suppressed = 0;
            return written;
        }

        if (_recent.Count >= CAPACITY)
        {
            Forget(now);
        }

        _recent[(level, text)] = new Tally { Since = now, Written = 1 };
        return text;
    }

    /// <summary>One summary line per line that was held back since it was last written, and a fresh start.</summary>
    public List<(LogLevel Level, string Text)> Drain()
    {
        var summaries = _recent.Where(r => r.Value.Suppressed > 0)
            .Select(r => (r.Key.Level, $"{r.Key.Text} (and {r.Value.Suppressed} more times)"))
            .ToList();
        _recent.Clear();
        return summaries;
    }

    private void Forget(long now)
    {
        foreach (var key in _recent.Where(r => r.Value.Suppressed == 0 || now - r.Value.Since >= windowMilliseconds).Select(r => r.Key).ToList())
        {
            _recent.Remove(key);
        }

        if (_recent.Count >= CAPACITY)
        {
            _recent.Clear();
        }
    }

    private sealed class Tally
    {
        public long Since;
        public int Written;
        public int Suppressed;
    }
}
