/*
 * Puts one client through ten restarts against a dev server and checks that earlier login scenes
 * let go of what they held. Each round notes the live video picture, restarts, checks that no main
 * menu is logged before the login click, then clicks and waits for it. Pictures and pipes are
 * judged after the last round.
 */
using Orvel.Client.Host;
using Orvel.Engine.Rendering;
using Orvel.Engine.UI;
using Orvel.Engine.Video;
using Orvel.TestSupport;

namespace Orvel.EndToEnd.Tests;

/// <summary>Many restarts in one run: what a login scene holds goes with it, and the demo logs in anew each time.</summary>
[Collection(nameof(EndToEndCollection))]
public sealed class RestartTests : IDisposable
{
    private const int RESTARTS = 10;

    private readonly GameContent _content = new(withVideo: true);

    public void Dispose() => _content.Dispose();

    [FfmpegFact(CountsOpenFiles = true)]
    public void Restarts_free_the_video_picture_and_pipes_and_the_demo_menu_waits_for_the_new_login()
    {
        using var server = new DevServer(_content.Root, _content.Folder);
        using var run = new ClientRun(server, _content.Cache);
        run.RunToReady("the first start");
        run.RunUntil(() => run.LogTexts().Contains("[Info] [game_driver] main menu"), "the first main menu");
        // Counted after the first main menu, so what the first start opened is in the baseline.
        var pipes = OpenFiles.Pipes();
        var pictures = new List<RenderTexture>();

        for (var i = 0; i < RESTARTS; i++)
        {
            if (run.Engine.FindComponent<VideoPlayer>()?.TargetTexture is { IsCreated: true } picture)
            {
                pictures.Add(picture);
            }

            // The log keeps earlier rounds' lines; without skipping them, an old main menu line
            // would satisfy the wait below.
            var mark = run.LogTexts().Count;
            Game.Instance!.Restart();
            run.RunUntil(() => run.LoginButton() is not null, $"the login panel after restart {i + 1}");
            run.RunFrames(30);
            Assert.DoesNotContain(run.LogTexts().Skip(mark), l => l.Contains("[game_driver] main menu", StringComparison.Ordinal));

            run.LoginButton()!.Clicked.Raise();
            run.RunUntil(() => run.LogTexts().Skip(mark).Contains("[Info] [game_driver] main menu"), $"the main menu after restart {i + 1}");
        }

        // Assert.All passes on an empty list, so at least one picture must have been collected.
        Assert.NotEmpty(pictures);
        Assert.All(pictures, p => Assert.False(p.IsCreated, "a video picture of a scene that went is still held"));
        // One pipe leaked per restart would give 10 and fail.
        Assert.True(OpenFiles.Pipes() - pipes < 6, $"{OpenFiles.Pipes() - pipes} more pipes open after {RESTARTS} restarts");
        var name = run.Engine.Find("PlayerName")?.GetComponent<TextLabel>();
        Assert.Equal("Player", name?.Text);
    }
}
