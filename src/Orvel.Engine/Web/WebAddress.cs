namespace Orvel.Engine.Web;

/// <summary>Reads the address of a web request.</summary>
internal static class WebAddress
{
    /// <summary>The characters an address already in escaped form may hold, besides letters and digits.</summary>
    /// <remarks>"#" is left out: a fragment never goes on the wire.</remarks>
    private const string URL_CHARACTERS = "-._~:/?[]@!$&'()*+,;=%";

    /// <summary>An absolute HTTP or HTTPS address, or null.</summary>
    /// <remarks>
    /// An address that is already in escaped form (only address characters, every "%" followed by two hexadecimal
    /// digits) goes on the wire exactly as written: otherwise escapes would be rewritten, "%c3" becoming "%C3", and
    /// services that compare the query as text would see another address than the one built. Any other address is
    /// escaped and normalised as usual.
    /// </remarks>
    public static Uri? Parse(string? url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var address) || (address.Scheme != Uri.UriSchemeHttp && address.Scheme != Uri.UriSchemeHttps))
        {
            return null;
        }

        var exactly = new UriCreationOptions { DangerousDisablePathAndQueryCanonicalization = true };
        return IsEscaped(url!) && Uri.TryCreate(url, in exactly, out var exact) ? exact : address;
    }

    private static bool IsEscaped(string url)
    {
        for (var i = 0; i < url.Length; i++)
        {
            var c = url[i];
            if (!char.IsAsciiLetterOrDigit(c) && !URL_CHARACTERS.Contains(c, StringComparison.Ordinal))
            {
                return false;
            }

            if (c == '%' && (i + 2 >= url.Length || !char.IsAsciiHexDigit(url[i + 1]) || !char.IsAsciiHexDigit(url[i + 2])))
            {
                return false;
            }
        }

        return true;
    }
}
