using System.Buffers.Binary;
using System.Text;

namespace Orvel.DevServer.GameServer;

/// <summary>Writes one demo message as a whole frame: the 4-byte length, the type, then the fields big-endian.</summary>
/// <remarks>Strings longer than their length field allows are cut at a character boundary rather than refused:
/// what the server writes is its own text or a name it has already read with the same limit.</remarks>
internal sealed class DemoWriter
{
    /// <summary>The longest s2 text the server writes: chat lines are at most 500 bytes, its own texts far shorter.</summary>
    private const int MAX_TEXT = 4096;

    private readonly List<byte> _bytes = [0, 0, 0, 0];

    public DemoWriter(DemoMessage type) => _bytes.Add((byte)type);

    public DemoWriter U1(int value)
    {
        _bytes.Add((byte)value);
        return this;
    }

    public DemoWriter U2(int value)
    {
        Span<byte> bytes = stackalloc byte[2];
        BinaryPrimitives.WriteUInt16BigEndian(bytes, (ushort)Math.Clamp(value, 0, ushort.MaxValue));
        _bytes.AddRange(bytes);
        return this;
    }

    public DemoWriter U4(uint value)
    {
        Span<byte> bytes = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(bytes, value);
        _bytes.AddRange(bytes);
        return this;
    }

    public DemoWriter S1(string text)
    {
        var bytes = Cut(text, byte.MaxValue);
        _bytes.Add((byte)bytes.Length);
        _bytes.AddRange(bytes);
        return this;
    }

    public DemoWriter S2(string text)
    {
        var bytes = Cut(text, MAX_TEXT);
        U2(bytes.Length);
        _bytes.AddRange(bytes);
        return this;
    }

    public byte[] Frame()
    {
        var frame = _bytes.ToArray();
        BinaryPrimitives.WriteUInt32BigEndian(frame, (uint)frame.Length);
        return frame;
    }

    private static byte[] Cut(string text, int max)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        if (bytes.Length <= max)
        {
            return bytes;
        }

        var end = max;
        // Back off continuation bytes (10xxxxxx) so the cut falls between characters.
        while (end > 0 && (bytes[end] & 0xC0) == 0x80)
        {
            end--;
        }

        return bytes[..end];
    }
}
