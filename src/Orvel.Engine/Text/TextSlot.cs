namespace Orvel.Engine.Text;

/// <summary>
/// An inline picture's slot in a laid-out text: its quad among the character quads, the index of its tag in the
/// text, and where its name (an emoji tag's value or a quad tag's name) lies in the text; length 0 for none.
/// </summary>
public readonly record struct TextSlot(int Quad, int Source, int NameStart, int NameLength);
