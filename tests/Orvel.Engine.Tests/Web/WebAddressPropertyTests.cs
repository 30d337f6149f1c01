using CsCheck;
using Orvel.Engine.Web;
using Orvel.Tests.Shared;
using Xunit.Abstractions;

namespace Orvel.Engine.Tests.Web;

/// <summary>Request addresses from generated text: one already in escaped form goes on the wire exactly as written;
/// any other text is read or refused without an exception.</summary>
[Trait("Category", "Property")]
public sealed class WebAddressPropertyTests(ITestOutputHelper output)
{
    private const string ADDRESS_CHARACTERS = "abcXYZ019-._~:/?[]@!$&'()*+,;=";

    /// <summary>Paths and queries of address characters and escapes in either case, dot segments included.</summary>
    private static readonly Gen<string> EscapedRests = Gen.OneOf(
            Gen.Char[ADDRESS_CHARACTERS].Select(c => c.ToString()),
            Gen.Const("%"),
            Gen.Const("/../"),
            Gen.Const("/./"),
            Gen.Select(Gen.Char["0123456789abcdefABCDEF"], Gen.Char["0123456789abcdefABCDEF"]).Select((a, b) => $"%{a}{b}"))
        .Array[0, 30]
        .Select(parts => string.Concat(parts));

    [Fact]
    public void An_address_in_escaped_form_keeps_its_path_and_query_exactly()
    {
        EscapedRests.Sample(
            rest =>
            {
                var url = "http://127.0.0.1:8080/" + rest;
                var address = WebAddress.Parse(url);
                if (IsEscapedForm(rest))
                {
                    Assert.NotNull(address);
                    Assert.Equal("/" + rest, address.PathAndQuery);
                }
            },
            writeLine: output.WriteLine,
            iter: PropertyRuns.Iterations);
    }

    [Fact]
    public void Any_text_is_an_address_or_refused_without_an_exception()
    {
        Gen.OneOf(Gen.String, Gen.String.Select(s => "http://127.0.0.1/" + s), Gen.String.Select(s => "https://" + s)).Sample(
            url =>
            {
                var address = WebAddress.Parse(url);
                Assert.True(address is null || address.Scheme is "http" or "https");
            },
            writeLine: output.WriteLine,
            iter: PropertyRuns.Iterations);
    }

    /// <summary>Every "%" opens a two-digit escape.</summary>
    private static bool IsEscapedForm(string rest)
    {
        for (var i = 0; i < rest.Length; i++)
        {
            if (rest[i] == '%' && (i + 2 >= rest.Length || !Uri.IsHexDigit(rest[i + 1]) || !Uri.IsHexDigit(rest[i + 2])))
            {
                return false;
            }
        }

        return true;
    }
}
