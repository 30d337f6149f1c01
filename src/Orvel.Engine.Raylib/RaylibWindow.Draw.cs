using RL = Raylib_cs.Raylib;

namespace Orvel.Engine.Raylib;

public sealed partial class RaylibWindow
{
    private bool _screenshotTaken;

    /// <summary>Whether the asked-for screenshot was written: null until it is due, then true or false.</summary>
    public bool? ScreenshotWritten { get; private set; }

    private void DrawFrame()
    {
        RL.BeginDrawing();
        Renderer.DrawFrame();
        if (_options.ScreenshotFile is { } file && !_screenshotTaken && ScreenshotDue())
        {
            _screenshotTaken = true;
            Screenshot(file);
        }

        RL.EndDrawing();
    }

    private bool ScreenshotDue() =>
        _options.ScreenshotWhen is { } when ? when() : _engine.Time.FrameCount >= _options.ScreenshotFrame;

    private void Screenshot(string file)
    {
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

        ScreenshotWritten = error is null;
        if (error is null)
        {
            _engine.Log.Info($"screenshot written to {file} at frame {_engine.Time.FrameCount}");
        }
        else
        {
            _engine.Log.Write(Core.LogLevel.Error, $"could not write the screenshot to {file}: {error}", "");
        }

        // A failed screenshot ends the run as well: waiting longer would write nothing either.
        if (_options.QuitAfterScreenshot || error is not null)
        {
            _engine.Application.Quit();
        }
    }
}
