using System.Globalization;
using System.Text;

namespace Orvel.Client.Story;

/// <summary>One visible character of a revealed text, with the style its tags gave it.</summary>
public sealed class CharData
{
    /// <summary>One character of the raw text (a code unit, or both halves of a surrogate pair); for an inline item, its whole tag.</summary>
    public string str;

    public bool isImage;

    /// <summary>For an inline item, its tag's value (the picture name), or "" for a tag without one.</summary>
    public string? imageName;

    /// <summary>Set for inline items, so their alpha reaches the revealer's lookup.</summary>
    public TextRevealer? textRevealer;

    /// <summary>Colour digits from a colour tag, without the hash.</summary>
    public string? color;

    /// <summary>Size from a size tag; -1 for none.</summary>
    public float size = -1;

    public bool b;
    public bool i;
    public string? ruby;
    public string? em;
    public bool sup;
    public bool sub;
    public bool u;
    public bool strike;

    private float _mAlpha;
    private string? _stringNoColorNoU;
    private string? _stringNoU;

    public CharData(string str, int source)
    {
        this.str = str;
        Source = source;
    }

    /// <summary>The character's position in the raw text.</summary>
    public int Source { get; }

    /// <summary>Alpha last given, 0 to 255; an inline item mirrors it into its revealer's lookup.</summary>
    public float alpha
    {
        get => _mAlpha;
        set
        {
            _mAlpha = value;
            if (isImage && textRevealer is not null && imageName is not null)
            {
                textRevealer.ImageAlphaDic[imageName] = value;
            }
        }
    }

    /// <summary>The character inside its style tags, without underline and colour; built once.</summary>
    public string StringNoColorNoU => _stringNoColorNoU ??= BuildPlain();

    /// <summary>The plain form inside its colour tag, when it has a colour; built once, as every reveal frame writes it.</summary>
    public string StringNoU => _stringNoU ??= color is null ? StringNoColorNoU : "<color=#" + color + ">" + StringNoColorNoU + "</color>";

    private string BuildPlain()
    {
        var s = new StringBuilder();
        if (size > 0)
        {
            s.Append("<size=").Append(((int)size).ToString(CultureInfo.InvariantCulture)).Append('>');
        }

        Open(s, b, "b");
        Open(s, i, "i");
        if (ruby is not null)
        {
            s.Append("<ruby=").Append(ruby).Append('>');
        }

        if (em is not null)
        {
            s.Append("<em=").Append(em).Append('>');
        }

        Open(s, sup, "sup");
        Open(s, sub, "sub");
        Open(s, strike, "strike");
        s.Append(str);
        Close(s, strike, "strike");
        Close(s, sub, "sub");
        Close(s, sup, "sup");
        Close(s, em is not null, "em");
        Close(s, ruby is not null, "ruby");
        Close(s, i, "i");
        Close(s, b, "b");
        Close(s, size > 0, "size");
        return s.ToString();
    }

    private static void Open(StringBuilder s, bool on, string name)
    {
        if (on)
        {
            s.Append('<').Append(name).Append('>');
        }
    }

    private static void Close(StringBuilder s, bool on, string name)
    {
        if (on)
        {
            s.Append("</").Append(name).Append('>');
        }
    }
}
