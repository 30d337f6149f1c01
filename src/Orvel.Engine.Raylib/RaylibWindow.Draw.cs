using RL = Raylib_cs.Raylib;

namespace Orvel.Engine.Raylib;

public sealed partial class RaylibWindow
{
    private int _targetFps = -1;
    private bool _screenshotTaken;

    private void DrawFrame()
    {
        var fps = _engine.Time.TargetFrameRate;
        if (fps != _targetFps)
        {
            _targetFps = fps;
            RL.SetTargetFPS(Math.Max(0, fps));
        }

        RL.BeginDrawing();
        Renderer.DrawFrame();
        if (_options.ScreenshotFile is { } file && !_screenshotTaken && _engine.Time.FrameCount >= _options.ScreenshotFrame)
        {
            _screenshotTaken = true;
            Screenshot(file);
        }

        RL.EndDrawing();
    }

    private void Screenshot(string file)
    {
        Raylib_cs.Rlgl.DrawRenderBatchActive();
        var image = RL.LoadImageFromScreen();
        var folder = Path.GetDirectoryName(Path.GetFullPath(file));
        if (folder is not null)
        {
            Directory.CreateDirectory(folder);
        }

        var written = RL.ExportImage(image, file);
        RL.UnloadImage(image);
        if (written)
        {
            _engine.Log.Info($"screenshot written to {file} at frame {_engine.Time.FrameCount}");
        }
        else
        {
            _engine.Log.Error($"could not write the screenshot to {file}");
        }

        if (_options.QuitAfterScreenshot)
        {
            _engine.Application.Quit();
        }
    }
}
