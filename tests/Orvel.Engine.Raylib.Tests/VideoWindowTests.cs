/*
 * Tests that a clip encoded by ffmpeg reaches the pixels of a window. The test writes a plain
 * green clip and a scene naming it into a temporary content folder, then has WindowRun draw that
 * scene in a child process and measures shares of green in the screenshot. The clip and scene must
 * exist before the run, because the child reads both from disk. Dispose removes the folder
 * afterwards.
 */
using System.Diagnostics;
using Orvel.Engine.Core;
using Orvel.TestSupport;

namespace Orvel.Engine.Raylib.Tests;

/// <summary>A video decoded by ffmpeg shows in a raw image of a real window.</summary>
public sealed class VideoWindowTests : IDisposable
{
    private readonly string _content = Directory.CreateTempSubdirectory("orvel-video-content-").FullName;

    [WindowFact(NeedsFfmpeg = true)]
    public void A_playing_video_fills_its_raw_image_with_its_frames()
    {
        var video = Path.Combine(_content, "green.mp4");
        MakeClip(video);
        var scene = Path.Combine(_content, "Assets", "Video.scene.json");
        Directory.CreateDirectory(Path.GetDirectoryName(scene)!);
        // The clip's path goes in with forward slashes, since a backslash would start an escape in
        // JSON. The replacement is case-sensitive, so "Video" and "VideoPlayer" stay as they are.
        File.WriteAllText(scene, """
            {"name": "Video", "objects": [
              {"name": "Canvas", "components": [{"type": "Canvas"}], "children": [
                {"name": "Screen", "components": [
                  {"type": "RectNode", "fields": {"anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [-200, -200]}},
                  {"type": "RawImage", "id": "screen", "fields": {"color": [1, 1, 1]}},
                  {"type": "VideoPlayer", "fields": {"url": "VIDEO", "isLooping": true, "playOnEnable": true, "targetImage": {"ref": "screen"}}}]}]}]}
            """.Replace("VIDEO", video.Replace("\\", "/", StringComparison.Ordinal), StringComparison.Ordinal));

        var shot = WindowRun.Render("Assets/Video.scene.json", frame: 40, Path.Combine(_content, "video.png"), _content);
        // The clip's 0xC0 green is 192 / 255, about 0.75, so the 0.6 limit leaves room for the
        // loss of the yuv420p conversion.
        var green = shot.Share(new Rect(300, 300, 680, 200), c => c.G > 0.6f && c.R < 0.3f && c.B < 0.3f);
        Assert.True(green > 0.95f, $"the raw image shows the green video ({green:P0} green)\n{shot.Log}");
        Assert.True(shot.Share(new Rect(10, 10, 60, 60), c => c.G < 0.1f) > 0.95f, "outside the image the screen stays clear");
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(_content, recursive: true);
        }
        catch (IOException)
        {
            // A leftover temp folder is harmless.
        }
    }

    private static void MakeClip(string file)
    {
        var start = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        // 20 frames a second for 2 s give 40 frames of one colour, so it does not matter which of
        // them the screenshot catches.
        foreach (var argument in (string[])["-v", "error", "-y", "-f", "lavfi", "-i", "color=c=0x00C000:s=64x48:r=20:d=2", "-pix_fmt", "yuv420p", file])
        {
            start.ArgumentList.Add(argument);
        }

        using var process = Process.Start(start)!;
        Assert.True(process.WaitForExit(20_000), "ffmpeg made the clip in time");
        Assert.Equal(0, process.ExitCode);
    }
}
