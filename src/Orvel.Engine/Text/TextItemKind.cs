namespace Orvel.Engine.Text;

internal enum TextItemKind
{
    /// <summary>A character that draws a glyph.</summary>
    Glyph,

    /// <summary>Whitespace: moves the pen, draws nothing.</summary>
    Space,

    NewLine,

    /// <summary>An inline picture's place (a quad or emoji tag): one invisible quad.</summary>
    Slot,

    /// <summary>A dash tag: a solid bar one em wide.</summary>
    Dash,

    /// <summary>A space tag: one em of blank.</summary>
    WideSpace,
}
