using System.Diagnostics;
using SkiaSharp;

namespace Orvel.DevServer.Content.Video;

/// <summary>
/// The typefaces of the opening's title and subtitle, found through fontconfig (the Skia build we ship reads no
/// system font list of its own).
/// </summary>
internal sealed class TitleFonts : IDisposable
{
    private TitleFonts(SKTypeface title, SKTypeface subtitle, string? missing)
    {
        Title = title;
        Subtitle = subtitle;
        Missing = missing;
    }

    public SKTypeface Title { get; }

    public SKTypeface Subtitle { get; }

    /// <summary>Why the built-in typeface stands in, or null when the system's fonts were found.</summary>
    public string? Missing { get; }

    public static TitleFonts Find()
    {
        var title = Load("serif:bold");
        var subtitle = Load("sans:lang=en");
        var missing = title is null || subtitle is null ? "fontconfig found no serif and sans fonts: the titles use the built-in typeface" : null;
        return new TitleFonts(title ?? SKTypeface.Default, subtitle ?? SKTypeface.Default, missing);
    }

    public void Dispose()
    {
        // The built-in typeface is shared by the whole process; only the ones read from files are ours.
        foreach (var typeface in (SKTypeface[])[Title, Subtitle])
        {
            if (!ReferenceEquals(typeface, SKTypeface.Default))
            {
                typeface.Dispose();
            }
        }
    }

    private static SKTypeface? Load(string pattern)
    {
        var file = Match(pattern);
        return file is null || !File.Exists(file) ? null : SKTypeface.FromFile(file);
    }

    private static string? Match(string pattern)
    {
        var start = new ProcessStartInfo("fc-match") { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var argument in (string[])["-f", "%{file}", pattern])
        {
            start.ArgumentList.Add(argument);
        }

        try
        {
            using var process = Process.Start(start);
            if (process is null)
            {
                return null;
            }

            var file = process.StandardOutput.ReadToEnd().Trim();
            return process.WaitForExit(10_000) && process.ExitCode == 0 && file.Length > 0 ? file : null;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return null;
        }
    }
}
