using System.Buffers.Binary;
using System.Diagnostics.CodeAnalysis;

namespace Orvel.Client.Net;

public sealed partial class NetworkSystem
{
    /// <summary>Size of the length field that opens every frame.</summary>
    public const int MSG_LENGTH_SIZE = 4;

    public const int MSG_OFFSET_LEN = 0;

    public const int MSG_OFFSET_DATA = 4;

    /// <summary>
    /// A frame: the whole frame's length (payload + 4) as a big-endian 32-bit integer, then the payload. A missing
    /// payload counts as empty.
    /// </summary>
    /// <remarks>Receivers read only the low 16 bits of the length, so a frame must stay within 65,535 bytes.</remarks>
    public static byte[] pack(byte[]? data)
    {
        var payload = data ?? [];
        var frame = new byte[payload.Length + MSG_LENGTH_SIZE];
        BinaryPrimitives.WriteInt32BigEndian(frame.AsSpan(MSG_OFFSET_LEN), frame.Length);
        payload.CopyTo(frame, MSG_OFFSET_DATA);
        return frame;
    }

    /// <summary>Cuts the frame at <paramref name="offset"/> out of <paramref name="msg"/> and moves past it.</summary>
    /// <returns>False, with <paramref name="offset"/> unchanged, when no complete valid frame starts there.</returns>
    public static bool unpack(byte[]? msg, ref int offset, [NotNullWhen(true)] out byte[]? data) => unpack(msg.AsSpan(), ref offset, out data);

    private static bool unpack(ReadOnlySpan<byte> msg, ref int offset, [NotNullWhen(true)] out byte[]? data)
    {
        var length = frameLength(msg, offset);
        if (length < MSG_LENGTH_SIZE || length > msg.Length - offset)
        {
            data = null;
            return false;
        }

        data = GC.AllocateUninitializedArray<byte>(length - MSG_LENGTH_SIZE);
        msg.Slice(offset + MSG_OFFSET_DATA, data.Length).CopyTo(data);
        offset += length;
        return true;
    }

    /// <summary>The length field at <paramref name="offset"/>, only its low 16 bits; -1 when it has not fully arrived.</summary>
    private static int frameLength(ReadOnlySpan<byte> msg, int offset)
    {
        if (offset < 0 || offset > msg.Length - MSG_LENGTH_SIZE)
        {
            return -1;
        }

        return (int)(BinaryPrimitives.ReadUInt32BigEndian(msg[(offset + MSG_OFFSET_LEN)..]) & 0xFFFF);
    }
}
