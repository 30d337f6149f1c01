/*
 * Pins the text ByteSize.ToText gives a byte count: negatives read as zero, units step by 1024,
 * and GB is the largest.
 */
using Orvel.Engine.Assets;

namespace Orvel.Engine.Tests.Assets;

public sealed class ByteSizeTests
{
    /// <summary>
    /// 1234567 / 1048576 is about 1.177, so 1.18 shows rounding, not cutting.
    /// </summary>
    [Theory]
    [InlineData(0L, "0 B")]
    [InlineData(-5L, "0 B")]
    [InlineData(3L, "3 B")]
    [InlineData(1023L, "1023 B")]
    [InlineData(1024L, "1 KB")]
    [InlineData(1536L, "1.5 KB")]
    [InlineData(1048576L, "1 MB")]
    [InlineData(3L * 1048576, "3 MB")]
    [InlineData(1234567L, "1.18 MB")]
    [InlineData(1L << 30, "1 GB")]
    [InlineData(5L << 40, "5120 GB")]
    public void Sizes_read_in_the_largest_unit_with_at_most_two_decimals(long bytes, string text) =>
        Assert.Equal(text, ByteSize.ToText(bytes));
}
