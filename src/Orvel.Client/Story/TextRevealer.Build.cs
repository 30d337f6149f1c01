using System.Text;
using Orvel.Engine.Core;

namespace Orvel.Client.Story;

public sealed partial class TextRevealer
{
    private const string HEX = "0123456789ABCDEF";

    private readonly StringBuilder _built = new();
    private Color _displayColor = Color.White;
    private string _displayDigits = "FFFFFF";

    /// <summary>
    /// The text for one reveal position <paramref name="keyCharIndex"/>: characters up to it opaque, the next up to
    /// <paramref name="fadeLength"/> fading out, the rest present but fully transparent. Every character's alpha is
    /// set on the way, inline items' alphas landing in <see cref="ImageAlphaDic"/>.
    /// </summary>
    /// <param name="original">Unused: the characters come from the parsed list.</param>
    public string BuildPartiallyRevealedString(string original, float keyCharIndex, int minIndex, int maxIndex, int fadeLength)
    {
        var list = _charDataList;
        var last = list.Count - 1;
        var opaqueEnd = Math.Max((int)MathF.Ceiling(keyCharIndex), minIndex - 1);
        var bandEnd = (int)MathF.Min(keyCharIndex + fadeLength, maxIndex);
        CurrentTextLength = bandEnd;
        var s = _built.Clear();
        var underline = false;

        for (var j = 0; j <= Math.Min(opaqueEnd, last); j++)
        {
            var c = list[j];
            c.alpha = 255;
            var opened = OpenUnderline(s, c, underline);
            s.Append(c.StringNoU);
            underline = CloseUnderline(s, j, opened);
        }

        var digits = DisplayDigits();
        for (var j = Math.Max(opaqueEnd + 1, 0); j <= Math.Min(bandEnd, last); j++)
        {
            var c = list[j];
            var a = (byte)(int)MathF.Round(255f * (keyCharIndex - j) / fadeLength, MidpointRounding.ToEven);
            c.alpha = a;
            s.Append("<color=#").Append(c.color ?? digits).Append(HEX[a >> 4]).Append(HEX[a & 0xF]).Append('>');
            var opened = OpenUnderline(s, c, underline);
            s.Append(c.StringNoColorNoU);
            underline = CloseUnderline(s, j, opened);
            s.Append("</color>");
        }

        s.Append("<color=#00000000>");
        for (var j = Math.Max(bandEnd + 1, 0); j <= last; j++)
        {
            var c = list[j];
            c.alpha = 0;
            var opened = OpenUnderline(s, c, underline);
            s.Append(c.StringNoColorNoU);
            underline = CloseUnderline(s, j, opened);
        }

        s.Append("</color>");
        return s.ToString();
    }

    /// <summary>Writes "&lt;u&gt;" before a character that starts an underline; true when the character is underlined.</summary>
    private static bool OpenUnderline(StringBuilder s, CharData c, bool underline)
    {
        if (!underline && c.u)
        {
            s.Append("<u>");
            return true;
        }

        return underline;
    }

    /// <summary>Keeps an underline open into the next character when that one is underlined too, else closes it.</summary>
    private bool CloseUnderline(StringBuilder s, int j, bool opened)
    {
        if (!opened)
        {
            return false;
        }

        if (j + 1 < _charDataList.Count && _charDataList[j + 1].u)
        {
            return true;
        }

        s.Append("</u>");
        return false;
    }

    private string DisplayDigits()
    {
        var color = _text?.Color ?? Color.White;
        if (color != _displayColor)
        {
            _displayColor = color;
            _displayDigits = color.ToHexRgb();
        }

        return _displayDigits;
    }
}
