namespace Orvel.EndToEnd.Tests.Walkthrough;

/// <summary>A screenshot's pixel.</summary>
internal readonly record struct Rgb(int R, int G, int B)
{
    /// <summary>The largest difference in one channel.</summary>
    public int Distance(Rgb other) => Math.Max(Math.Abs(R - other.R), Math.Max(Math.Abs(G - other.G), Math.Abs(B - other.B)));

    public bool IsNear(Rgb other, int tolerance) => Distance(other) <= tolerance;

    /// <summary>The brightest channel: a dark pixel has every channel low.</summary>
    public int Brightness => Math.Max(R, Math.Max(G, B));

    public override string ToString() => $"({R}, {G}, {B})";
}
