namespace Orvel.EndToEnd.Tests.Walkthrough;

/// <summary>A rectangle of a screenshot, in pixels from its top-left corner.</summary>
internal readonly record struct Area(int X, int Y, int Width, int Height)
{
    /// <summary>The area of the given size centred on a point.</summary>
    public static Area Around(int x, int y, int width, int height) => new(x - (width / 2), y - (height / 2), width, height);
}
