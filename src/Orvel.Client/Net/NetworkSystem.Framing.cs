using System.Buffers.Binary;
using System.Diagnostics.CodeAnalysis;

namespace Orvel.Client.Net;

public sealed partial class NetworkSystem
{
    /// <summary>Size of the length field that opens every frame.</summary>
    public const int MSG_LENGTH_SIZE = 4;

    public const int MSG_OFFSET_LEN = 0;

    public const int MSG_OFFSET_DATA = 4;

    /// <summary>The longest frame: its length must fit in 16 bits, the part of the field that receivers have always read.</summary>
    public const int MAX_FRAME_LENGTH = 0xFFFF;

    /// <summary>The longest payload a frame can carry.</summary>
    public const int MAX_PAYLOAD_LENGTH = MAX_FRAME_LENGTH - MSG_LENGTH_SIZE;

    /// <summary>
    /// A frame: the whole frame's length (payload + 4) as a big-endian 32-bit integer, then the payload. A missing
    /// payload counts as empty.
    /// </summary>
    /// <remarks>A frame must stay within <see cref="MAX_FRAME_LENGTH"/> bytes; <see cref="SendData"/> refuses longer payloads.</remarks>
    public static byte[] pack(byte[]? data)
    {
        var payload = data ?? [];
        var frame = new byte[payload.Length + MSG_LENGTH_SIZE];
        BinaryPrimitives.WriteInt32BigEndian(frame.AsSpan(MSG_OFFSET_LEN), frame.Length);
        payload.CopyTo(frame, MSG_OFFSET_DATA);
        return frame;
    }

    /// <summary>Cuts the frame at <paramref name="offset"/> out of <paramref name="msg"/> and moves past it.</summary>
    /// <returns>False, with <paramref name="offset"/> unchanged, when no complete valid frame starts there: the frame has
    /// not fully arrived, or its length field is below 4 or above <see cref="MAX_FRAME_LENGTH"/>.</returns>
    public static bool unpack(byte[]? msg, ref int offset, [NotNullWhen(true)] out byte[]? data) => unpack(msg.AsSpan(), ref offset, out data);

    private static bool unpack(ReadOnlySpan<byte> msg, ref int offset, [NotNullWhen(true)] out byte[]? data)
    {
        var length = frameLength(msg, offset);
        if (!isValidLength(length) || length > msg.Length - offset)
        {
            data = null;
            return false;
        }

        data = GC.AllocateUninitializedArray<byte>((int)length - MSG_LENGTH_SIZE);
        msg.Slice(offset + MSG_OFFSET_DATA, data.Length).CopyTo(data);
        offset += (int)length;
        return true;
    }

    /// <summary>The whole 32-bit length field at <paramref name="offset"/>; -1 when it has not fully arrived.</summary>
    private static long frameLength(ReadOnlySpan<byte> msg, int offset)
    {
        if (offset < 0 || offset > msg.Length - MSG_LENGTH_SIZE)
        {
            return -1;
        }

        return BinaryPrimitives.ReadUInt32BigEndian(msg[(offset + MSG_OFFSET_LEN)..]);
    }

    /// <summary>A length that describes a frame: the 4 length bytes at least, and no more than fits in 16 bits.</summary>
    /// <remarks>A longer length was once read as its low 16 bits, which cut a longer frame into garbage frames; such
    /// a stream cannot be framed again, so it is refused as a whole.</remarks>
    private static bool isValidLength(long length) => length is >= MSG_LENGTH_SIZE and <= MAX_FRAME_LENGTH;
}
