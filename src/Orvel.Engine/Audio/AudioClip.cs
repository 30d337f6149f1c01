namespace Orvel.Engine.Audio;

/// <summary>An encoded sound (WAV or OGG) with its length when the encoding tells it.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, byte[] data, string format)
    {
        Name = name;
        Data = data;
        Format = format.TrimStart('.').ToLowerInvariant();
        Length = Format == "wav" ? WavLength(data) : 0;
    }

    public string Name { get; }

    public byte[] Data { get; }

    /// <summary>"wav" or "ogg".</summary>
    public string Format { get; }

    /// <summary>Seconds; 0 when unknown.</summary>
    public float Length { get; init; }

    /// <summary>Reads the length from a RIFF header: data bytes over bytes per second.</summary>
    private static float WavLength(byte[] data)
    {
        if (data.Length < 44 || data[0] != 'R' || data[1] != 'I' || data[2] != 'F' || data[3] != 'F')
        {
            return 0;
        }

        var byteRate = BitConverter.ToInt32(data, 28);
        var offset = 12;
        while (offset + 8 <= data.Length)
        {
            var size = BitConverter.ToInt32(data, offset + 4);
            if (data[offset] == 'd' && data[offset + 1] == 'a' && data[offset + 2] == 't' && data[offset + 3] == 'a')
            {
                return byteRate > 0 ? Math.Min(size, data.Length - offset - 8) / (float)byteRate : 0;
            }

            offset += 8 + Math.Max(0, size) + (size & 1);
        }

        return 0;
    }
}
