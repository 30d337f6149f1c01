/*
 * Draws one frame and, when asked, saves pictures of it. DrawFrame renders the scene and then
 * takes at most one screenshot, working through the configured files in order: ScreenshotsWritten
 * is both the count and the index of the next file. Once ScreenshotWritten is no longer null, no
 * more are taken.
 */
using RL = Raylib_cs.Raylib;

namespace Orvel.Engine.Raylib;

public sealed partial class RaylibWindow
{
    /// <summary>Whether the asked-for screenshots were written: null until the last is written or one fails, then true or false.</summary>
    public bool? ScreenshotWritten { get; private set; }

    /// <summary>How many of the asked-for screenshots have been written.</summary>
    public int ScreenshotsWritten { get; private set; }

    private void DrawFrame()
    {
        RL.BeginDrawing();
        Renderer.DrawFrame();
        var files = _options.ScreenshotFiles;
        // Must come before EndDrawing, which swaps the buffers the picture is read from.
        if (ScreenshotWritten is null && ScreenshotsWritten < files.Count && ScreenshotDue(ScreenshotsWritten))
        {
            Screenshot(files[ScreenshotsWritten]);
        }

        RL.EndDrawing();
    }

    /// <summary>
    /// With a callback, each file's index is asked about in turn. Without one only the first file
    /// comes due, at the set frame or any later one.
    /// </summary>
    private bool ScreenshotDue(int index) =>
        _options.ScreenshotWhen is { } when ? when(index) : index == 0 && _engine.Time.FrameCount >= _options.ScreenshotFrame;

    private void Screenshot(string file)
    {
        // raylib batches its drawing, so what is still pending is flushed here to be in the
        // picture.
        Raylib_cs.Rlgl.DrawRenderBatchActive();
        var image = RL.LoadImageFromScreen();
        string? error = null;
        try
        {
            var folder = Path.GetDirectoryName(Path.GetFullPath(file));
            if (folder is not null)
            {
                Directory.CreateDirectory(folder);
            }

            if (!RL.ExportImage(image, file))
            {
                error = "the file could not be written";
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = e.Message;
        }
        finally
        {
            RL.UnloadImage(image);
        }

        if (error is null)
        {
            ScreenshotsWritten++;
            _engine.Log.Info($"screenshot written to {file} at frame {_engine.Time.FrameCount}");
            // With two files, the first success leaves the result null and the second makes it
            // true.
            if (ScreenshotsWritten == _options.ScreenshotFiles.Count)
            {
                ScreenshotWritten = true;
            }
        }
        else
        {
            ScreenshotWritten = false;
            _engine.Log.Write(Core.LogLevel.Error, $"could not write the screenshot to {file}: {error}", "");
        }

        // A failed screenshot ends the run as well: waiting longer would write nothing either.
        if ((_options.QuitAfterScreenshot && ScreenshotWritten is true) || error is not null)
        {
            _engine.Application.Quit();
        }
    }
}
