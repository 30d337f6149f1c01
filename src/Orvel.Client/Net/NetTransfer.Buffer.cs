namespace Orvel.Client.Net;

public sealed partial class NetTransfer
{
    /// <summary>A fixed-capacity receive buffer: the valid bytes are the first <see cref="len"/> of <see cref="bt"/>.</summary>
    internal sealed class Buffer
    {
        /// <summary>Always <see cref="BUFF_SIZE"/> bytes; <see cref="Exchange"/> swaps in another array of that size.</summary>
        public byte[] bt = new byte[BUFF_SIZE];

        public int len;

        /// <summary>Forgets the valid bytes without wiping them.</summary>
        public void Clear() => len = 0;
    }
}
