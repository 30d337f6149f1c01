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
        /// <remarks>Swapped with an empty <see cref="bufferData"/> under <see cref="lockBuffer"/> instead of being copied.</remarks>
        public Buffer bufferSocket = new();

        /// <summary>Bytes handed over to the main thread; guarded by <see cref="lockBuffer"/>.</summary>
        public Buffer bufferData = new();

        public readonly Lock lockBuffer = new();

        /// <summary>Lets the reading side wait while <see cref="bufferData"/> is full; set by the take that makes room, and by the close.</summary>
        public readonly AutoResetEvent autoEvent = new(false);

        /// <summary>The reading side found <see cref="bufferData"/> full and waits on <see cref="autoEvent"/>.</summary>
        /// <remarks>Guarded by <see cref="lockBuffer"/>; a take signals only then, sparing the event on every frame.</remarks>
        public bool readerWaits;

        public Socket? socket;

        /// <summary>The attempt was lost with bytes not yet taken; the take that empties them raises the lost event.</summary>
        /// <remarks>Guarded by <see cref="lockBuffer"/>.</remarks>
        public bool lossWaits;

        /// <summary>Set by the caller's <see cref="Disconnect"/>; events of the attempt still posted are then not raised.</summary>
        /// <remarks>Main thread only.</remarks>
        public bool closedByCaller;

        private int _disconnected;

        /// <summary>Set once the attempt is closed; nothing of it runs or is raised after that.</summary>
        public bool disconnected => Volatile.Read(ref _disconnected) != 0;

        /// <summary>Marks the attempt closed; true for the one caller that did it.</summary>
        public bool MarkDisconnected() => Interlocked.Exchange(ref _disconnected, 1) == 0;

        /// <summary>Under <see cref="lockBuffer"/>, once the main thread has taken the received bytes.</summary>
        /// <param name="wakeReader">The reading side waits for the room just made.</param>
        /// <returns>True when a loss waited for this take and its event is due now.</returns>
        public bool Taken(out bool wakeReader)
        {
            wakeReader = readerWaits;
            readerWaits = false;
            var lossDue = lossWaits;
            lossWaits = false;
            return lossDue;
        }
    }
}
