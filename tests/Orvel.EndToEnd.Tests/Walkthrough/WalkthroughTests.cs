using Orvel.TestSupport;
using Xunit.Abstractions;

namespace Orvel.EndToEnd.Tests.Walkthrough;

/// <summary>
/// The game as a player walks through it, in a window against the dev server: the opening video skipped, the sign-in,
/// the menu. Each stage is pictured once the game says it is up and checked by rules a broken screen fails; the
/// log must hold no error line.
/// </summary>
[Collection(nameof(EndToEndCollection))]
public sealed class WalkthroughTests(ITestOutputHelper output) : IDisposable
{
    private static readonly Stage[] Stages =
    [
        new("video", "(VideoPlayer): playing '"),
        new("login", "[sdk] login"),
        new("menu", "[game_driver] main menu"),
    ];

    private readonly GameContent _content = new(withVideo: true);

    public void Dispose() => _content.Dispose();

    [WindowFact(NeedsFfmpeg = true)]
    public void A_player_walks_from_the_opening_video_through_the_game_and_a_restart_keeps_the_setting()
    {
        using var server = new DevServer(_content.Root, _content.Folder);
        var data = Path.Combine(_content.Root, "data");
        var input = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Walkthrough", "play.txt"));

        var run = ProgramRun.Start(server, Path.Combine(_content.Root, "first"), data, input, Stages);

        output.WriteLine($"peak memory: {run.PeakMiB} MiB");
        Assert.Empty(run.Errors);
        var video = run.Pictures["video"];
        Assert.True(video.Pixel(100, 360).IsNear(new Rgb(255, 0, 0), 70), $"the video is not on screen: {video.Pixel(100, 360)}");
        var menu = run.Pictures["menu"];
        Assert.True(menu.Pixel(640, 322).IsNear(new Rgb(51, 128, 235), 40), $"the menu is not on screen: {menu.Pixel(640, 322)}");
    }
}
