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

    /// <summary>Write the window's picture as a PNG at frame <see cref="ScreenshotFrame"/>: the one file of <see cref="ScreenshotFiles"/>.</summary>
    public string? ScreenshotFile
    {
        get => ScreenshotFiles.Count > 0 ? ScreenshotFiles[0] : null;
        init => ScreenshotFiles = value is null ? [] : [value];
    }

    /// <summary>The pictures to write, in order: the first at <see cref="ScreenshotFrame"/> or when <see cref="ScreenshotWhen"/> holds for it, each next one once it holds for that one.</summary>
    public IReadOnlyList<string> ScreenshotFiles { get; init; } = [];

    public long ScreenshotFrame { get; init; } = 1;

    /// <summary>When set, picture i (from 0) is taken at the first drawn frame at which this holds for i, instead of at <see cref="ScreenshotFrame"/>.</summary>
    /// <remarks>Asked once per drawn frame on the main thread, for the next picture only, until the last is taken.</remarks>
    public Func<int, bool>? ScreenshotWhen { get; init; }

    /// <summary>Ask the game to quit once the last screenshot is written.</summary>
    public bool QuitAfterScreenshot { get; init; }
}
