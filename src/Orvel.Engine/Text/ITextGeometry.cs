namespace Orvel.Engine.Text;

/// <summary>
/// Where a text layout puts its quads: a UI mesh, or the geometry of text drawn in the world or in a message
/// window. Quads come in text order, decorations (underlines, strike-throughs) after the characters.
/// </summary>
public interface ITextGeometry
{
    /// <summary>Adds one quad, its corners from the top-left going clockwise.</summary>
    void AddQuad(TextVertex topLeft, TextVertex topRight, TextVertex bottomRight, TextVertex bottomLeft);
}
