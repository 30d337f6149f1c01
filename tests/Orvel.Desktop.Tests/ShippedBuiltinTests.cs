/*
 * Checks the builtin folder beside the test binaries against what the program may ship. One test
 * lists its files and admits only builtin assets and two named scenes; the other opens the opening
 * video through the FFmpeg decoder.
 */
using Orvel.Client.Startup;
using Orvel.Engine.Video;
using Orvel.TestSupport;

namespace Orvel.Desktop.Tests;

public sealed class ShippedBuiltinTests
{
    [Fact]
    public void The_program_ships_only_the_builtin_files_and_the_scenes_that_run_before_a_download()
    {
        var builtin = Path.Combine(AppContext.BaseDirectory, "builtin");
        // Backslashes become slashes because the checks below compare ordinally with
        // slash-separated names, which Windows paths would not match.
        var shipped = Directory.EnumerateFiles(builtin, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(builtin, f).Replace('\\', '/'))
            .ToList();

        Assert.Contains("Assets/Dev/Buildin/Text/settings.json", shipped);
        Assert.Contains(DesktopProgram.BOOT_SCENE, shipped);
        Assert.All(shipped, path => Assert.True(
            path.StartsWith("Assets/Dev/Buildin/", StringComparison.Ordinal) || path is DesktopProgram.BOOT_SCENE or "Assets/Art/Scene/01_Login.scene.json",
            $"{path} is game content and must come from downloads"));
    }

    [FfmpegFact]
    public void The_build_draws_the_opening_video_into_the_builtin_folder()
    {
        var video = Path.Combine(AppContext.BaseDirectory, "builtin", StartupUI.OPENING_VIDEO);

        using var stream = FfmpegVideoDecoder.TryCreate()!.Open(video, out var error);

        // Open reports failure as a null stream plus error, so this check comes before the
        // stream's properties are read.
        Assert.True(stream is not null, $"the opening video is not playable: {error}");
        Assert.Equal((1280, 720, 30.0), (stream.Width, stream.Height, stream.FrameRate));
    }
}
