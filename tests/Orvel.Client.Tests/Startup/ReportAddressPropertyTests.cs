using System.Globalization;
using System.Text;
using CsCheck;
using Orvel.Client.Startup;
using Orvel.Tests.Shared;
using Xunit.Abstractions;

namespace Orvel.Client.Tests.Startup;

/// <summary>Report addresses built from generated values: each value is one escaped query field that decodes back
/// to its UTF-8 bytes, and the address stays in the escaped form that goes on the wire as written.</summary>
[Trait("Category", "Property")]
public sealed class ReportAddressPropertyTests(ITestOutputHelper output)
{
    private const string KEPT = "abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOPQRSTUVWXYZ0123456789-_.~*()";

    [Fact]
    public void Every_value_is_one_field_of_address_characters_that_decodes_to_its_UTF8_bytes()
    {
        Gen.Select(Gen.String, Gen.Char.Array[0, 8].Select(c => new string(c)), Gen.Int).Sample(
            (value, other, time) =>
            {
                var address = Report.Address("http://127.0.0.1:1/r", [new("a", value), new("b", other)], time);

                var query = address["http://127.0.0.1:1/r?".Length..].Split('&');
                Assert.Equal(3, query.Length);
                Assert.Equal(["a", "b", "time"], query.Select(f => f[..f.IndexOf('=', StringComparison.Ordinal)]));
                Assert.Equal(Encoding.UTF8.GetBytes(value), Decode(query[0][2..]));
                Assert.Equal(Encoding.UTF8.GetBytes(other), Decode(query[1][2..]));
                Assert.Equal("time=" + time.ToString(CultureInfo.InvariantCulture), query[2]);
            },
            writeLine: output.WriteLine,
            iter: PropertyRuns.Iterations);
    }

    /// <summary>Reads a field as the escaping's grammar allows and nothing more: kept characters, "+" for a space, and
    /// "%" with two lowercase hexadecimal digits.</summary>
    private static byte[] Decode(string field)
    {
        var bytes = new List<byte>();
        for (var i = 0; i < field.Length; i++)
        {
            var c = field[i];
            if (c == '+')
            {
                bytes.Add((byte)' ');
            }
            else if (c == '%')
            {
                var hex = field.Substring(i + 1, 2);
                Assert.Equal(hex.ToLowerInvariant(), hex);
                bytes.Add(byte.Parse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture));
                i += 2;
            }
            else
            {
                Assert.Contains(c, KEPT);
                bytes.Add((byte)c);
            }
        }

        return [.. bytes];
    }
}
