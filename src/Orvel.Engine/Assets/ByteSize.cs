using System.Globalization;

namespace Orvel.Engine.Assets;

/// <summary>Byte counts as short texts for dialogs, progress and reports: 1536 gives "1.5 KB".</summary>
public static class ByteSize
{
    private static readonly (long Size, string Unit)[] Units = [(1L << 30, "GB"), (1L << 20, "MB"), (1L << 10, "KB"), (1L, "B")];

    /// <summary>The size in the largest unit not above it, with at most two decimals; "0 B" for zero or less.</summary>
    public static string ToText(long bytes)
    {
        if (bytes <= 0)
        {
            return "0 B";
        }

        foreach (var (size, unit) in Units)
        {
            if (size <= bytes)
            {
                return string.Format(CultureInfo.InvariantCulture, "{0:##.##} {1}", (double)bytes / size, unit);
            }
        }

        return "0 B";
    }
}
