/*
 * Joins fields into name=value pairs separated by "&", in the order given, and returns them as
 * body bytes.
 */
using System.Text;

namespace Orvel.Engine.Web;

/// <summary>The application/x-www-form-urlencoded encoding of form fields.</summary>
internal static class FormEncoding
{
    public static byte[] Encode(IEnumerable<KeyValuePair<string, string>> fields)
    {
        var text = new StringBuilder();
        foreach (var (name, value) in fields)
        {
            if (text.Length > 0)
            {
                text.Append('&');
            }

            text.Append(Escape(name)).Append('=').Append(Escape(value));
        }

        return Encoding.ASCII.GetBytes(text.ToString());
    }

    /// <summary>
    /// A literal plus becomes %2B first, leaving "+" free for spaces: "a b+c" gives "a+b%2Bc".
    /// </summary>
    private static string Escape(string? value) => Uri.EscapeDataString(value ?? "").Replace("%20", "+", StringComparison.Ordinal);
}
