using System.Diagnostics;

namespace Orvel.Engine.Assets.Bundles;

/// <summary>
/// Cancels one transfer's body when no byte arrives for the stall time-out, or when a window passes without the
/// minimum rate's bytes, so a server that trickles a byte now and then cannot keep a download going for ever.
/// </summary>
/// <remarks>
/// A window starts when the transfer starts and again each time the previous one brought enough; the timer is
/// set to whichever limit comes first, so a cancel always means a limit was missed.
/// </remarks>
internal sealed class TransferWatch
{
    private readonly CancellationTokenSource _cancel;
    private readonly TimeSpan _stallTimeout;
    private readonly TransferRate _minimum;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private TimeSpan _windowStart;
    private long _windowBytes;
    private volatile bool _rateFirst;

    public TransferWatch(CancellationTokenSource cancel, TimeSpan stallTimeout, TransferRate minimum)
    {
        _cancel = cancel;
        _stallTimeout = stallTimeout;
        _minimum = minimum;
        Schedule();
    }

    public CancellationToken Token => _cancel.Token;

    /// <summary>Which limit was missed, once the token is cancelled.</summary>
    public string Reason => _rateFirst
        ? $"too slow: less than {_minimum.BytesPerSecond} B/s over {_minimum.Window.TotalSeconds:0.###} s"
        : $"no data for {_stallTimeout.TotalSeconds:0.###} s";

    public void Received(int bytes)
    {
        _windowBytes += bytes;
        if (_windowBytes >= _minimum.BytesPerWindow)
        {
            _windowStart = _clock.Elapsed;
            _windowBytes = 0;
        }

        Schedule();
    }

    private void Schedule()
    {
        var windowLeft = _minimum.Window - (_clock.Elapsed - _windowStart);
        _rateFirst = _minimum.IsOn && windowLeft < _stallTimeout;
        _cancel.CancelAfter(_rateFirst ? (windowLeft > TimeSpan.Zero ? windowLeft : TimeSpan.Zero) : _stallTimeout);
    }
}
