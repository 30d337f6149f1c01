using Orvel.Engine.Core;

namespace Orvel.Engine.Text;

/// <summary>How a text is laid out: its box, font size, colour, alignment, wrapping and markup.</summary>
public record struct TextSettings
{
    public TextSettings()
    {
    }

    /// <summary>The box in the element's local space; text wraps at its width and aligns inside it.</summary>
    public Rect Box { get; set; }

    public float FontSize { get; set; } = 14;

    public Color Color { get; set; } = Color.White;

    public TextAlignment Alignment { get; set; } = TextAlignment.UpperLeft;

    /// <summary>Break lines at the box's width; otherwise lines run on.</summary>
    public bool Wrap { get; set; } = true;

    /// <summary>Drop lines that reach below the box; otherwise they overflow it.</summary>
    public bool Truncate { get; set; }

    /// <summary>Read markup tags; otherwise every character is shown as it is.</summary>
    public bool RichText { get; set; } = true;

    /// <summary>Multiplies the font's line height.</summary>
    public float LineSpacing { get; set; } = 1;

    public TextStyleFlags Style { get; set; }
}
