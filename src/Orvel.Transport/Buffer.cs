namespace Net;

/// <summary>A fixed 512 KiB byte buffer whose first <see cref="len"/> bytes are valid.</summary>
/// <remarks>Not synchronised by itself: <see cref="Transfer"/> says which thread may touch which buffer.</remarks>
public sealed class Buffer
{
    /// <summary>The bytes, allocated once with the buffer.</summary>
    public readonly byte[] bt = new byte[Definition.BUFFER_SIZE];

    /// <summary>The number of valid bytes at the front of <see cref="bt"/>.</summary>
    public int len;
}
