using System.Buffers.Binary;
using System.Text;

namespace Orvel.DevServer.GameServer;

/// <summary>Reads a demo message's fields in order; the first field that does not fit sets <see cref="Problem"/>.</summary>
/// <remarks>Once a read has failed every later read fails too, so a caller reads all its fields and checks once.</remarks>
internal ref struct DemoReader(ReadOnlySpan<byte> payload)
{
    private static readonly UTF8Encoding Strict = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private ReadOnlySpan<byte> _rest = payload;

    /// <summary>Why reading failed, or null while every field has been whole.</summary>
    public string? Problem { get; private set; }

    public byte U1(string field) => Take(field, 1, out var bytes) ? bytes[0] : default;

    public uint U4(string field) => Take(field, 4, out var bytes) ? BinaryPrimitives.ReadUInt32BigEndian(bytes) : 0;

    /// <summary>A string after a 1-byte length.</summary>
    public string S1(string field, int min = 0) => Text(field, U1(field), min, byte.MaxValue);

    /// <summary>A string after a 2-byte length, of <paramref name="min"/> to <paramref name="max"/> bytes.</summary>
    public string S2(string field, int min, int max)
    {
        var length = Take(field, 2, out var bytes) ? BinaryPrimitives.ReadUInt16BigEndian(bytes) : 0;
        return Text(field, length, min, max);
    }

    /// <summary>Fails when bytes are left after the last field.</summary>
    public void End()
    {
        if (Problem is null && !_rest.IsEmpty)
        {
            Problem = $"{_rest.Length} bytes left over";
        }
    }

    private string Text(string field, int length, int min, int max)
    {
        if (Problem is not null)
        {
            return "";
        }

        if (length < min || length > max)
        {
            Problem = $"{field} is {length} bytes, wants {min} to {max}";
            return "";
        }

        if (!Take(field, length, out var bytes))
        {
            return "";
        }

        try
        {
            return Strict.GetString(bytes);
        }
        catch (DecoderFallbackException)
        {
            Problem = $"{field} is not UTF-8";
            return "";
        }
    }

    private bool Take(string field, int count, out ReadOnlySpan<byte> bytes)
    {
        bytes = default;
        if (Problem is not null)
        {
            return false;
        }

        if (_rest.Length < count)
        {
            Problem = $"ends inside {field}";
            return false;
        }

        bytes = _rest[..count];
        _rest = _rest[count..];
        return true;
    }
}
