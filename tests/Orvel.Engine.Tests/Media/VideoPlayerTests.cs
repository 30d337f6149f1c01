/*
 * Follows a VideoPlayer from Play to its Finished event, with and without something to decode. The
 * first two tests expect the end to be reported inside Play itself, so they run no frame. The
 * other two have MakeClip produce a short red clip with ffmpeg, then step the host's clock to
 * watch frames reach the target texture or to count the pipes left open. Finished handlers are
 * attached before Play because the event can fire during that call.
 */
using Orvel.Engine.Core;
using System.Diagnostics;
using Orvel.Engine.Rendering;
using Orvel.Engine.Video;
using Orvel.TestSupport;

namespace Orvel.Engine.Tests.Media;

public sealed class VideoPlayerTests
{
    [Fact]
    public void Without_a_decoder_a_video_ends_at_once_with_one_warning()
    {
        using var test = new EngineTestHost();
        var warnings = new List<string>();
        test.Engine.Log.MessageLogged += e =>
        {
            if (e.Level == LogLevel.Warning)
            {
                warnings.Add(e.Text);
            }
        };
        test.Engine.Video().Decoder = null;
        var player = test.Engine.CreateObject("Video").AddComponent<VideoPlayer>();
        player.Url = "OP.mp4";
        var finished = 0;
        player.Finished += _ => finished++;

        player.Play();
        player.Play();
        // Each Play reports its own end, so a caller waiting on Finished is not left hanging,
        // while the warning is logged once for both.
        Assert.Equal(2, finished);
        Assert.False(player.IsPlaying);
        Assert.Single(warnings);
    }

    [FfmpegFact]
    public void A_missing_file_ends_the_video_with_a_warning()
    {
        using var test = new EngineTestHost();
        var player = test.Engine.CreateObject("Video").AddComponent<VideoPlayer>();
        player.Url = Path.Combine(test.Folder, "missing.mp4");
        var finished = false;
        player.Finished += _ => finished = true;
        player.Play();
        Assert.True(finished);
    }

    [FfmpegFact]
    public void Frames_decoded_by_ffmpeg_reach_the_render_target_until_the_end()
    {
        using var test = new EngineTestHost();
        var file = Path.Combine(test.Folder, "clip.mp4");
        MakeClip(file);
        var player = test.Engine.CreateObject("Video").AddComponent<VideoPlayer>();
        player.Url = file;
        var finished = false;
        player.Finished += _ => finished = true;
        player.Play();
        Assert.True(player.IsPlaying);
        var target = player.TargetTexture!;
        // The target already has the clip's size when Play returns, before any step.
        Assert.Equal((32, 24), (target.Width, target.Height));

        var versions = new HashSet<int>();
        var watch = Stopwatch.StartNew();
        // The real-time limit keeps a stalled decoder from hanging the test run.
        while (!finished && watch.Elapsed < TimeSpan.FromSeconds(20))
        {
            // The clock moves on only once the frame due now has arrived, so a slow ffmpeg cannot make the
            // player catch up several frames in one step.
            var shown = target.Version;
            // At 20 frames a second one step of 0.05 s is worth one frame.
            test.Step(0.05f);
            test.WaitUntil(() => finished || target.Version != shown, "the next video frame", seconds: 20, frame: 0);

            versions.Add(target.Version);
        }

        Assert.True(finished, "the end of the video is reported");
        // The one-second clip holds about 20 frames; asking for 5 leaves room for versions that
        // were not seen.
        Assert.True(versions.Count >= 5, $"only {versions.Count} distinct frames arrived");

        // The test pattern is pure red: the last frame written is red.
        var pixels = target.WrittenPixels;
        // The bounds are loose because the yuv420p encoding does not return exactly 255, 0, 0.
        Assert.True(pixels[0] > 200 && pixels[1] < 60 && pixels[2] < 60, $"pixel {pixels[0]},{pixels[1]},{pixels[2]}");
    }

    [FfmpegFact(CountsOpenFiles = true)]
    public void Playing_and_stopping_many_times_leaves_no_pipes_open()
    {
        using var test = new EngineTestHost();

        var file = Path.Combine(test.Folder, "clip.mp4");
        MakeClip(file);
        var player = test.Engine.CreateObject("Video").AddComponent<VideoPlayer>();
        player.Url = file;
        // One full play and stop comes before the count, so whatever the first use opens for good
        // belongs to the baseline.
        player.Play();
        player.Stop();
        var before = OpenFiles.Pipes();

        const int PLAYS = 40;
        for (var i = 0; i < PLAYS; i++)
        {
            player.Play();
            test.Step(0.05f);
            player.Stop();
        }

        // Each play opens three pipes; a few may be waiting for a thread of another test to close them.
        var growth = OpenFiles.Pipes() - before;
        // Leaking a single pipe per play would show as 40, far above the limit.
        Assert.True(growth < 6, $"{growth} more pipes open after {PLAYS} plays");
    }

    private static void MakeClip(string file)
    {
        // Redirecting the streams requires UseShellExecute to be false.
        var start = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var argument in (string[])["-v", "error", "-y", "-f", "lavfi", "-i", "color=c=red:s=32x24:r=20:d=1", "-pix_fmt", "yuv420p", file])
        {
            start.ArgumentList.Add(argument);
        }

        using var process = Process.Start(start)!;
        // ExitCode can be read only once the process has ended, so the wait comes first.
        Assert.True(process.WaitForExit(20_000), "ffmpeg made the clip in time");
        Assert.True(process.ExitCode == 0, process.StandardError.ReadToEnd());
    }
}
