namespace Orvel.Engine.Text;

/// <summary>One laid-out line: its items, its width without trailing spaces, and where its baseline is.</summary>
public readonly record struct TextLine(int FirstItem, int ItemCount, float Width, float Height, float Baseline);
