using System.Globalization;
using System.Text;

namespace Orvel.DevServer.Debug;

/// <summary>Client text made safe for the developer's terminal.</summary>
/// <remarks>A client's log lines, device name or file names could otherwise carry escape sequences that clear the
/// screen, move the cursor or retitle the window.</remarks>
internal static class TerminalText
{
    /// <summary>Every control character written as "\xHH" (or "\u{HHHH}" past one byte).</summary>
    /// <param name="keepLines">Keep line feeds and tabs, for multi-line text such as a log line with its stack.</param>
    public static string Escape(string? text, bool keepLines = false)
    {
        if (string.IsNullOrEmpty(text))
        {
            return "";
        }

        StringBuilder? escaped = null;
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (!char.IsControl(c) || (keepLines && c is '\n' or '\t'))
            {
                escaped?.Append(c);
                continue;
            }

            escaped ??= new StringBuilder(text, 0, i, text.Length + 16);
            escaped.Append(c <= 0xFF ? string.Create(CultureInfo.InvariantCulture, $"\\x{(int)c:x2}") : string.Create(CultureInfo.InvariantCulture, $"\\u{{{(int)c:x4}}}"));
        }

        return escaped?.ToString() ?? text;
    }
}
