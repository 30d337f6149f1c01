namespace Orvel.Engine.Raylib;

/// <summary>How the desktop window opens.</summary>
public sealed record WindowOptions
{
    public int Width { get; init; } = 1280;

    public int Height { get; init; } = 720;

    public string Title { get; init; } = "Orvel";

    public bool Resizable { get; init; } = true;

    /// <summary>
    /// The font for texts: a font file, or a fontconfig pattern ("Noto Sans CJK SC"). Null takes the ORVEL_FONT
    /// environment variable, then the first CJK-capable font fontconfig lists.
    /// </summary>
    public string? Font { get; init; }

    /// <summary>Pixel size glyphs are rasterised at; texts of other sizes scale them.</summary>
    public int FontBaseSize { get; init; } = 48;

    /// <summary>Write the window's picture as a PNG at frame <see cref="ScreenshotFrame"/>.</summary>
    public string? ScreenshotFile { get; init; }

    public long ScreenshotFrame { get; init; } = 1;

    /// <summary>When set, the screenshot is taken at the first drawn frame at which this holds, instead of at <see cref="ScreenshotFrame"/>.</summary>
    /// <remarks>Asked once per drawn frame on the main thread until the screenshot is taken.</remarks>
    public Func<bool>? ScreenshotWhen { get; init; }

    /// <summary>Ask the game to quit once the screenshot is written.</summary>
    public bool QuitAfterScreenshot { get; init; }
}
