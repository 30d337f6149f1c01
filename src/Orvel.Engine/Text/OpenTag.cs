using Orvel.Engine.Core;

namespace Orvel.Engine.Text;

/// <summary>A markup tag that is open at the current point of the text.</summary>
internal record struct OpenTag(string Name, TextStyleFlags Flag, float Size, bool RelativeSize, Color Color, bool HasColor, int ValueStart, int ValueLength);
