/*
 * Builds the ordered list of font files for drawing text by asking the fontconfig tools fc-match
 * and fc-list. FindAll gets the configured or CJK font from Find, adds a Latin one and decides
 * their order; both methods start the tools through Run, which turns a missing or failing tool
 * into null. Nothing found means a warning and a shorter, possibly empty, list.
 */
using System.Diagnostics;

namespace Orvel.Engine.Raylib;

/// <summary>Finds font files through fontconfig.</summary>
internal static class SystemFonts
{
    private static readonly string[] Preferred = ["Noto Sans CJK", "Noto Sans SC", "Source Han Sans", "WenQuanYi", "Droid Sans Fallback"];

    /// <summary>
    /// The fonts texts draw with, in the order glyphs are looked up: the one a setting names (a file, or a
    /// fontconfig pattern), else the system's sans-serif font for Latin text, then a CJK-capable font.
    /// </summary>
    public static List<string> FindAll(string? setting, Action<string> warn)
    {
        var fonts = new List<string>();
        // Despite its name, this is the font the setting names when one is found, and a CJK font
        // otherwise.
        var cjk = Find(setting, warn);
        // Only a setting that is itself the path of the found file stands alone; a fontconfig
        // pattern still gets the Latin font beside it.
        if (string.IsNullOrWhiteSpace(setting) || cjk is null || !SameFile(cjk, setting))
        {
            var latin = Run("fc-match", "-f", "%{file}", "sans:lang=en")?.Trim();
            if (latin is { Length: > 0 } && File.Exists(latin) && !latin.EndsWith(".ttc", StringComparison.OrdinalIgnoreCase))
            {
                fonts.Add(latin);
            }
        }

        if (cjk is not null && !fonts.Contains(cjk))
        {
            // A blank setting gives [latin, cjk]; a pattern gives [found font, latin].
            fonts.Insert(string.IsNullOrWhiteSpace(setting) ? fonts.Count : 0, cjk);
        }

        return fonts;
    }

    /// <summary>
    /// The existence test comes first, so a pattern is never treated as a path; full paths let a
    /// relative setting equal its absolute form.
    /// </summary>
    private static bool SameFile(string file, string setting) => File.Exists(setting) && Path.GetFullPath(setting) == Path.GetFullPath(file);

    /// <summary>The font file a setting names (a file, or a fontconfig pattern), else the first CJK-capable font; null when none.</summary>
    public static string? Find(string? setting, Action<string> warn)
    {
        if (!string.IsNullOrWhiteSpace(setting))
        {
            if (File.Exists(setting))
            {
                return setting;
            }

            // fc-match answers with the closest font it has, so a misspelt pattern can yield a
            // substitute rather than the warning below.
            var matched = Run("fc-match", "-f", "%{file}", setting);
            if (matched is { Length: > 0 } && File.Exists(matched.Trim()))
            {
                return matched.Trim();
            }

            warn($"font '{setting}' not found; looking for a CJK font instead");
        }

        var listed = Run("fc-list", ":lang=zh", "file");
        if (listed is null)
        {
            warn("fontconfig (fc-list) is not available: texts use the built-in block font");
            return null;
        }

        // fc-list ends each path with a colon, as in "/fonts/a.ttf: ", which must go before the
        // file can be checked.
        var files = listed.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Select(line => line.TrimEnd(':').Trim())
            .Where(File.Exists)
            .ToList();
        foreach (var name in Preferred)
        {
            // Matches "Noto-Sans-SC.otf" through the spaced file name and "NotoSansSC.otf" through
            // the name without spaces.
            var file = files.FirstOrDefault(f => Path.GetFileName(f).Replace("-", " ", StringComparison.Ordinal).Contains(name.Replace("-", " ", StringComparison.Ordinal), StringComparison.OrdinalIgnoreCase)
                || f.Contains(name.Replace(" ", "", StringComparison.Ordinal), StringComparison.OrdinalIgnoreCase));
            // When a name's first match is a .ttc collection, the search moves on to the next
            // name.
            if (file is not null && !file.EndsWith(".ttc", StringComparison.OrdinalIgnoreCase))
            {
                return file;
            }
        }

        var any = files.FirstOrDefault(f => f.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || f.EndsWith(".otf", StringComparison.OrdinalIgnoreCase));
        if (any is null)
        {
            warn("no CJK font found (install fonts-droid-fallback or fonts-noto-cjk): texts use the built-in block font");
        }

        return any;
    }

    private static string? Run(string program, params string[] arguments)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var argument in arguments)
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

            // Read before waiting: a child blocked on a full output pipe would never exit.
            var output = process.StandardOutput.ReadToEnd();
            return process.WaitForExit(10_000) && process.ExitCode == 0 ? output : null;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return null;
        }
    }
}
