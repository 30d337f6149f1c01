/*
 * Builds a complete WAV image in memory in one pass: a fixed header whose two length fields follow
 * from the sample count, then the samples in order, everything little-endian.
 */
using System.Buffers.Binary;

namespace Orvel.DevServer.Content;

/// <summary>Writes mono 16-bit PCM samples as a RIFF WAV file (the 44-byte canonical header, then the samples).</summary>
internal static class WavFile
{
    public const int HEADER_BYTES = 44;

    public static byte[] Write(ReadOnlySpan<short> samples, int sampleRate)
    {
        const int channels = 1;
        const int bytesPerSample = 2;
        var dataBytes = samples.Length * bytesPerSample;
        var file = new byte[HEADER_BYTES + dataBytes];
        var span = file.AsSpan();
        "RIFF"u8.CopyTo(span);
        // The RIFF size leaves out the 8 bytes of the tag and this field, hence 44 - 8 = 36: 100
        // samples give 236 in a 244-byte array.
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], 36 + dataBytes);
        "WAVE"u8.CopyTo(span[8..]);
        "fmt "u8.CopyTo(span[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[16..], 16);
        // Format tag 1 means uncompressed PCM, which is why the chunk above is 16 bytes long with
        // no extension.
        BinaryPrimitives.WriteInt16LittleEndian(span[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(span[22..], channels);
        BinaryPrimitives.WriteInt32LittleEndian(span[24..], sampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(span[28..], sampleRate * channels * bytesPerSample);
        BinaryPrimitives.WriteInt16LittleEndian(span[32..], channels * bytesPerSample);
        BinaryPrimitives.WriteInt16LittleEndian(span[34..], bytesPerSample * 8);
        "data"u8.CopyTo(span[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[40..], dataBytes);
        for (var i = 0; i < samples.Length; i++)
        {
            BinaryPrimitives.WriteInt16LittleEndian(span[(HEADER_BYTES + (i * bytesPerSample))..], samples[i]);
        }

        return file;
    }
}
