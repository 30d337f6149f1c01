/*
 * Plays a background video from a scenario and checks that the rows after it wait for its end. A
 * NovelFixture supplies the host and story book, MakeClip puts a real clip into the content
 * folder, and JumpScenario starts the two-row scenario. The sprite "Letter" serves as the signal:
 * it is absent while the video plays and appears once the wait is over.
 */
using System.Diagnostics;
using Orvel.Engine.Novel.Graphics;
using Orvel.TestSupport;

namespace Orvel.Engine.Tests.Novel;

public sealed class BackgroundVideoTests : IDisposable
{
    private readonly NovelFixture _story = new();

    public void Dispose() => _story.Dispose();

    [FfmpegFact]
    public void A_background_video_plays_from_content_into_the_background_layer_and_the_scenario_waits_for_its_end()
    {
        // The clip must exist before EngineWith, which rescans the content folder.
        MakeClip(Path.Combine(_story.Host.Folder, "video", "opening.mp4"));
        var engine = _story.EngineWith(("S.tsv", NovelFixture.Sheet(
            "*Start",
            string.Join('\t', "BgMovie", "video/opening.mp4", "", "", "", "", "0", "", "", "", "", "", "Wait"),
            string.Join('\t', "Sprite", "Letter", "", "", "", "", "0"))));

        engine.JumpScenario("Start");

        var video = engine.GraphicManager.VideoManager;
        var renderer = Assert.IsType<AdvVideoRenderer>(video.VideoObject!.Renderer);
        Assert.True(video.IsPlaying);
        Assert.Null(engine.GraphicManager.FindObject("Letter"));
        var cached = Assert.Single(Directory.GetFiles(Path.Combine(_story.Host.Folder, "story-video")));
        Assert.Matches("^[0-9a-f]{64}\\.mp4$", Path.GetFileName(cached));
        // The player is given the path of the copy in story-video, not the content path from the
        // row.
        Assert.Equal(cached, renderer.Player.Url);

        var watch = Stopwatch.StartNew();
        while (engine.GraphicManager.FindObject("Letter") is null && watch.Elapsed < TimeSpan.FromSeconds(20))
        {
            var texture = renderer.Player.TargetTexture;
            var shown = texture?.Version;
            _story.Host.Step(0.05f);
            // Each pass waits for a new frame or the end, so a slow decoder is not outrun by the
            // clock. The end must be accepted too, as no further version comes after it.
            _story.Host.WaitUntil(() => !video.IsPlaying || renderer.Player.TargetTexture?.Version != shown, "the next video frame", seconds: 20, frame: 0);
        }

        Assert.False(video.IsPlaying);
        Assert.NotNull(engine.GraphicManager.FindObject("Letter"));
    }

    private static void MakeClip(string file)
    {
        // ffmpeg does not create missing folders for its output.
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        var start = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var argument in (string[])["-v", "error", "-y", "-f", "lavfi", "-i", "color=c=red:s=32x24:r=20:d=0.5", "-pix_fmt", "yuv420p", file])
        {
            start.ArgumentList.Add(argument);
        }

        using var process = Process.Start(start)!;
        Assert.True(process.WaitForExit(20_000), "ffmpeg made the clip in time");
        Assert.True(process.ExitCode == 0, process.StandardError.ReadToEnd());
    }
}
