namespace Orvel.Engine.Text;

/// <summary>Character classes that layout cares about.</summary>
public static class TextClass
{
    /// <summary>Wide characters (CJK ideographs, kana, hangul, full-width forms) may break a line before or after them.</summary>
    public static bool IsWide(int codepoint) =>
        codepoint is (>= 0x1100 and <= 0x115F) or (>= 0x2E80 and <= 0xA4CF) or (>= 0xAC00 and <= 0xD7A3)
            or (>= 0xF900 and <= 0xFAFF) or (>= 0xFE30 and <= 0xFE4F) or (>= 0xFF00 and <= 0xFF60) or (>= 0xFFE0 and <= 0xFFE6)
            or (>= 0x20000 and <= 0x3FFFD);

    /// <summary>Whitespace draws nothing; all of it but the no-break space allows a line break.</summary>
    public static bool IsWhitespace(int codepoint) => codepoint < 0x10000 && char.IsWhiteSpace((char)codepoint);

    public static bool IsBreakingSpace(int codepoint) => IsWhitespace(codepoint) && codepoint is not (0x00A0 or 0x2007 or 0x202F);
}
