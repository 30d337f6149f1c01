using System.Net.Sockets;

namespace Orvel.Client.Net;

public sealed partial class NetTransfer
{
    /// <summary>
    /// Everything one connection attempt owns. Each <see cref="Clear"/> makes a new one, and every completion carries
    /// the one it was started for, so a late completion of a closed socket can only ever touch its own attempt.
    /// </summary>
    private sealed class Connection
    {
        /// <summary>Bytes read from the socket; touched only by the reading side.</summary>
        public readonly Buffer bufferSocket = new();

        /// <summary>Bytes handed over to the main thread; guarded by <see cref="lockBuffer"/>.</summary>
        public readonly Buffer bufferData = new();

        public readonly Lock lockBuffer = new();

        /// <summary>Lets the reading side wait while <see cref="bufferData"/> is full; set by every take and by the close.</summary>
        public readonly AutoResetEvent autoEvent = new(false);

        public Socket? socket;

        /// <summary>The attempt was lost with bytes not yet taken; the take that empties them raises the lost event.</summary>
        /// <remarks>Guarded by <see cref="lockBuffer"/>.</remarks>
        public bool lossWaits;

        private int _disconnected;

        /// <summary>Set once the attempt is closed; nothing of it runs or is raised after that.</summary>
        public bool disconnected => Volatile.Read(ref _disconnected) != 0;

        /// <summary>Marks the attempt closed; true for the one caller that did it.</summary>
        public bool MarkDisconnected() => Interlocked.Exchange(ref _disconnected, 1) == 0;

        /// <summary>Under <see cref="lockBuffer"/>, once the waiting bytes are taken: true when the lost event is due now.</summary>
        public bool TakeWaitingLoss()
        {
            var due = lossWaits;
            lossWaits = false;
            return due;
        }
    }
}
