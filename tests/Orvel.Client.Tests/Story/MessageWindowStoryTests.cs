using System.Numerics;
using Orvel.Client.Story;
using Orvel.Engine.Core;
using Orvel.Engine.Novel.Message;
using Orvel.Engine.UI;

namespace Orvel.Client.Tests.Story;

/// <summary>The message window under a story engine, the scenario's text rows read through it by taps.</summary>
public sealed class MessageWindowStoryTests
{
    private static readonly Vector2 TapPoint = new(400, 500);

    [Fact]
    public void A_chapter_is_read_page_by_page_with_taps_and_the_backlog_keeps_each_page()
    {
        using var rig = StoryRig.WithoutLua().With(
            "*Start",
            StoryRig.Row("", "", "", "", "", "", "", "Hello <b>there</b>.", "Aya", "Br"),
            StoryRig.Row("", "", "", "", "", "", "", "Second line.", "Aya", ""),
            StoryRig.Row("", "", "", "", "", "", "", "New page <emoji=Letter>.", "", ""),
            "End");
        var window = rig.Host.Engine.CreateObject("Messages", rig.Engine.Node).AddComponent<AdvMessageWindow>();
        rig.Host.Frames();

        // The window reads the engine's configuration: the controller's speed change reaches the reveal.
        rig.Controller.ChangeMessageSpeed(45);
        rig.Controller.JumpScenario("*Start");
        rig.Host.Frames();
        Assert.Same(rig.Engine.Config, window.Config);

        // The window's own canvas draws over every story layer.
        var order = window.SceneObject.GetComponent<Canvas>()!.SortingOrder;
        Assert.NotEmpty(rig.Engine.GraphicManager.Layers);
        Assert.All(rig.Engine.GraphicManager.Layers, layer => Assert.True(layer.Canvas.SortingOrder < order, $"{layer} draws over the window"));
        Assert.Equal(("Aya", "Hello <b>there</b>."), (window.NameText!.Text, window.Current!.Text));
        Assert.Equal(45, window.Revealer!.RevealSpeed);

        TapTwice(rig);
        Assert.Equal("Second line.", window.Current!.Text);

        // The page's first part ("Hello there." and its line feed) stays opaque while the second reveals.
        var characters = ((TextRevealer)window.Revealer).CharDataList;
        Assert.All(characters.Take(13), c => Assert.Equal(255, c.alpha));
        Assert.True(characters[^1].alpha < 255);

        TapTwice(rig);
        Assert.Equal("New page <emoji=Letter>.", window.Current!.Text);
        Assert.False(window.NameRoot!.ActiveSelf);

        // An inline picture named after a texture label shows that texture.
        var picture = Assert.Single(window.MessageText!.GetComponent<InlineImages>()!.Shown);
        Assert.Equal(16, picture.Sprite!.Texture.Width);
        Assert.Equal(
            [new AdvBacklogPage("Aya", "Hello <b>there</b>.\nSecond line."), new AdvBacklogPage(null, "New page <emoji=Letter>.")],
            window.Backlog.Pages);

        TapTwice(rig);
        rig.Host.FramesUntil(() => !rig.Controller.IsPlaying, "the chapter to end");
        Assert.True(rig.Engine.IsEndOrPauseScenario);
    }

    /// <summary>The first tap shows the page whole, the second goes on.</summary>
    private static void TapTwice(StoryRig rig)
    {
        for (var i = 0; i < 2; i++)
        {
            rig.Host.Frames(1, d =>
            {
                d.SetMousePosition(TapPoint);
                d.PressButton(MouseButton.Left);
            });
            rig.Host.Frames(2, d => d.ReleaseButton(MouseButton.Left));
        }
    }
}
