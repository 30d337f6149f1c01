/*
 * Subscribes to a transfer's three connection events and keeps counts that tests poll while they
 * step frames. It sees only events raised after its construction, so it has to be made before
 * Connect.
 */
using Orvel.Client.Net;

namespace Orvel.Client.Tests.Net;

/// <summary>Counts a transfer's events and notes the thread each ran on.</summary>
internal sealed class TransferProbe
{
    /// <summary>
    /// One entry per event of whatever kind, in the order raised, so its length is the sum of the
    /// three counters.
    /// </summary>
    private readonly List<int> _threads = [];

    public TransferProbe(NetTransfer transfer)
    {
        transfer.onConnectionEstablished += () => Note(ref _established);
        transfer.onConnectionLost += () => Note(ref _lost);
        transfer.onConnectionFailed += args =>
        {
            Note(ref _failed);
            FailedCode = args.errorCode;
        };
    }

    private int _established;
    private int _lost;
    private int _failed;

    public int Established => _established;

    public int Lost => _lost;

    public int Failed => _failed;

    /// <summary>
    /// Null until a connect fails; after several failures it holds the code of the latest.
    /// </summary>
    public int? FailedCode { get; private set; }

    public IReadOnlyList<int> Threads => _threads;

    private void Note(ref int counter)
    {
        counter++;
        _threads.Add(Environment.CurrentManagedThreadId);
    }
}
