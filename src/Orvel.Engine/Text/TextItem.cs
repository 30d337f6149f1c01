using Orvel.Engine.Core;

namespace Orvel.Engine.Text;

/// <summary>One laid-out item of a text: a character or an inline tag, with the style it is drawn in.</summary>
internal struct TextItem
{
    public int Source;
    public int Codepoint;
    public TextItemKind Kind;
    public float Size;
    public float Shift;
    public Color Color;
    public TextStyleFlags Flags;
    public int RubyStart;
    public int RubyLength;
    public int EmStart;
    public int EmLength;
    public int NameStart;
    public int NameLength;
    public float SlotWidth;
    public float SlotHeight;
    public float X;
    public float Advance;
}
