namespace Orvel.Engine.Rendering;

/// <summary>A picture the window can sample. Pixel rows run from the top; texture coordinates have v = 0 at the bottom.</summary>
public abstract class Texture
{
    public string Name { get; set; } = "";

    public int Width { get; protected set; }

    public int Height { get; protected set; }

    /// <summary>Smooth (bilinear) sampling when true, nearest pixel otherwise.</summary>
    public bool Smooth { get; set; } = true;

    /// <summary>Changes whenever the pixels change, so the window knows to upload them again.</summary>
    public int Version { get; protected set; }

    public override string ToString() => $"{Name} {Width}x{Height}";
}
