/*
 * Styles combine as bits; Superscript or Subscript scales the size by 0.6.
 */
namespace Orvel.Engine.Text;

[Flags]
public enum TextStyleFlags
{
    None = 0,
    Bold = 1,
    Italic = 2,
    Underline = 4,
    Strike = 8,
    Superscript = 16,
    Subscript = 32,
}
