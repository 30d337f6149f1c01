/*
 * Tests the story message window: how a page is revealed, what a tap or key does, and how auto
 * mode, skip mode and the backlog change that. A rig owns the engine, the window and its text
 * revealer, and offers helpers to step frames, tap and press keys. ShowText starts a page and
 * makes the window wait for input. While the text is revealing, a tap completes it; once the page
 * is shown, the next tap ends the wait. Tests follow these two states through the revealer, the
 * icons and IsWaitingInput.
 */
using Orvel.Engine.Core;
using Orvel.Engine.Novel;
using Orvel.Engine.Novel.Message;
using Orvel.Engine.UI;

namespace Orvel.Client.Tests.Story;

public sealed class AdvMessageWindowTests
{
    /// <summary>
    /// Long enough to be still revealing after a frame or two, which the tests of interrupted
    /// reveals depend on.
    /// </summary>
    private const string LONG = "This page is long enough that its reveal takes a good few seconds to run through.";

    [Fact]
    public void A_tap_while_revealing_shows_the_page_at_once_and_a_tap_on_the_shown_page_goes_on()
    {
        using var rig = new MessageWindowRig();
        rig.Window.ShowText(MessageWindowRig.Page("<b>" + LONG + "</b>", speaker: "Mira"));
        rig.Frame();

        Assert.True(rig.Window.IsWaitingInput);
        Assert.True(rig.Revealer.IsRevealing);
        Assert.Equal("Mira", rig.Window.NameText!.Text);
        Assert.True(rig.Window.WindowRoot!.ActiveInHierarchy);
        // The page icon stays hidden until the whole page is shown, as it tells the player that a
        // tap will go on.
        Assert.False(rig.Window.PageBreakIcon!.ActiveSelf);

        rig.Tap();
        Assert.True(rig.Revealer.IsAllRevealed());
        // The finished text equals the source markup, so whatever the reveal inserts along the way
        // is gone.
        Assert.Equal("<b>" + LONG + "</b>", rig.Window.MessageText!.Text);
        Assert.True(rig.Window.PageBreakIcon.ActiveSelf);
        Assert.True(rig.Window.IsWaitingInput);

        rig.Tap();
        Assert.False(rig.Window.IsWaitingInput);
        Assert.False(rig.Window.PageBreakIcon.ActiveSelf);
    }

    [Theory]
    [InlineData(AdvPageCtrl.PageBreak)]
    [InlineData(AdvPageCtrl.InputBr)]
    public void A_page_with_markup_that_reveals_to_its_end_shows_its_icon_and_waits(AdvPageCtrl ctrl)
    {
        using var rig = new MessageWindowRig();
        rig.Window.ShowText(MessageWindowRig.Page("<color=#FFCC00>Hi</color> <emoji=star> there", ctrl));

        // No tap is made here, so the page has to reach its end by the reveal alone.
        rig.WaitUntil(() => rig.Window.IsPageShown, "the page to be revealed");
        rig.Frame();
        Assert.Equal(ctrl == AdvPageCtrl.InputBr, rig.Window.WaitIcon!.ActiveSelf);
        Assert.Equal(ctrl == AdvPageCtrl.PageBreak, rig.Window.PageBreakIcon!.ActiveSelf);
        // The text's pictures fade in by an alpha kept under their name, and 255 means fully
        // shown.
        Assert.Equal(255, rig.Revealer.ImageAlphaDic["star"]);

        rig.Key(Key.Enter);
        Assert.False(rig.Window.IsWaitingInput);
    }

    [Fact]
    public void The_next_part_of_a_page_reveals_after_the_part_already_shown()
    {
        using var rig = new MessageWindowRig();
        var first = MessageWindowRig.Page("First line.", AdvPageCtrl.InputBr);
        rig.Window.ShowText(first);
        rig.Tap();
        // The first tap completes the text and the second lets go of it, so the next part can
        // follow.
        rig.Tap();

        rig.Window.ShowText(MessageWindowRig.More(first, "Second."));
        rig.Frame();
        // The earlier part stays plain while the new part starts behind a colour tag, so the
        // reveal does not begin again from the top.
        Assert.StartsWith("First line.\n<color=#", rig.Window.MessageText!.Text, StringComparison.Ordinal);
        Assert.True(rig.Revealer.IsRevealing);

        var page = Assert.Single(rig.Window.Backlog.Pages);
        // Both parts belong to one page, so the backlog joins them with a line break and does not
        // list two entries.
        Assert.Equal("First line.\nSecond.", page.Text);
    }

    [Fact]
    public void Auto_mode_goes_on_after_the_delay_once_the_page_is_shown()
    {
        using var rig = new MessageWindowRig();
        rig.Window.Config.IsAutoMode = true;
        rig.Window.Config.AutoPageDelay = 0.5f;
        rig.Window.ShowText(MessageWindowRig.Page("Short."));

        // WaitUntil returns the number of frames it took, which lets the reveal and the delay be
        // measured separately.
        var revealFrames = rig.WaitUntil(() => rig.Window.IsPageShown, "the page to be revealed");
        var waitFrames = rig.WaitUntil(() => !rig.Window.IsWaitingInput, "auto mode to go on");
        Assert.True(revealFrames > 5);
        // Half a second is about 30 frames at sixty a second, and the range leaves room for
        // rounding at either end. Had the delay begun with the reveal, this count would be too
        // small.
        Assert.InRange(waitFrames, 29, 32);
    }

    [Fact]
    public void Skip_mode_shows_each_page_whole_and_goes_on_in_the_next_frame()
    {
        using var rig = new MessageWindowRig();
        rig.Window.Config.IsSkipMode = true;
        rig.Window.ShowText(MessageWindowRig.Page(LONG));

        rig.Frame();
        // A single frame both completes the page and passes it, with no tap.
        Assert.False(rig.Window.IsWaitingInput);
        Assert.Equal(LONG, rig.Window.MessageText!.Text);
    }

    [Fact]
    public void A_text_that_does_not_wait_goes_on_as_soon_as_it_is_revealed_without_an_icon()
    {
        using var rig = new MessageWindowRig();
        rig.Window.ShowText(MessageWindowRig.Page("Quick", AdvPageCtrl.NoWait));

        rig.WaitUntil(() => !rig.Window.IsWaitingInput, "the text to let go");
        Assert.True(rig.Revealer.IsAllRevealed());
        // The text lets go by itself, so neither icon may ask the player for a tap.
        Assert.False(rig.Window.WaitIcon!.ActiveSelf || rig.Window.PageBreakIcon!.ActiveSelf);
    }

    [Fact]
    public void The_backlog_lists_each_page_with_its_speaker_and_stops_taps_from_advancing()
    {
        using var rig = new MessageWindowRig();
        rig.Window.ShowText(MessageWindowRig.Page("Hello.", speaker: "Mira"));
        rig.Tap();
        // The first page is passed before the second is shown, so the backlog below has two pages
        // to list.
        rig.Tap();
        rig.Window.ShowText(MessageWindowRig.Page("The wind rose."));

        rig.Window.OpenBacklog();
        rig.Frame();
        // The former status is kept beside the new one while the backlog is open.
        Assert.Equal((AdvUiStatus.Backlog, AdvUiStatus.Default), (rig.Window.Status, rig.Window.LastStatus));
        Assert.False(rig.Window.WindowRoot!.ActiveSelf);
        var rows = rig.Window.BacklogList!.Rows;
        // A row holds two labels, the speaker first and the text second. A page without a speaker
        // has an empty name.
        Assert.Equal(
            [("Mira", "Hello."), ("", "The wind rose.")],
            rows.Select(r => r.GetComponentsInChildren<TextLabel>()).Select(l => (l[0].Text, l[1].Text)));

        rig.Tap();
        // Two taps would normally complete the page and pass it, so a window still waiting shows
        // that neither reached it.
        rig.Tap();
        Assert.True(rig.Window.IsWaitingInput);

        rig.Key(Key.Escape);
        Assert.Equal(AdvUiStatus.Default, rig.Window.Status);
        Assert.True(rig.Window.WindowRoot.ActiveSelf);
    }

    [Fact]
    public void The_reveal_speed_follows_the_message_speed_even_mid_page()
    {
        using var rig = new MessageWindowRig();
        rig.Window.Config.MessageSpeed = 12;
        rig.Window.ShowText(MessageWindowRig.Page(LONG));
        // The speed is applied as soon as the page is shown, before any frame has run.
        Assert.Equal(12, rig.Revealer.charsPerSecond);

        rig.Window.Config.MessageSpeed = 90;
        // The changed setting is read again during the frame, so a page already being revealed
        // speeds up too.
        rig.Frame();
        Assert.Equal(90, rig.Revealer.charsPerSecond);
    }

    [Fact]
    public void Clear_empties_and_hides_the_window_and_forgets_the_backlog()
    {
        using var rig = new MessageWindowRig();
        rig.Window.ShowText(MessageWindowRig.Page("Hello.", speaker: "Mira"));
        rig.Frame();

        rig.Window.Clear();
        rig.Frame();
        Assert.False(rig.Window.IsWaitingInput);
        Assert.Equal(("", ""), (rig.Window.MessageText!.Text, rig.Window.NameText!.Text));
        Assert.False(rig.Window.WindowRoot!.ActiveSelf);
        // Clear drops the history as well as the text, so a story shown later does not list pages
        // from before.
        Assert.Equal(0, rig.Window.Backlog.Count);
    }

    [Fact]
    public void A_page_whose_markup_cannot_be_revealed_is_shown_whole_and_can_be_passed()
    {
        using var rig = new MessageWindowRig();
        // The size is not a number, so the revealer rejects the markup.
        rig.Window.ShowText(MessageWindowRig.Page("<size=big>Huge</size>"));
        rig.Frame();

        Assert.Contains(rig.Log.Errors, e => e.Text.Contains("cannot be revealed", StringComparison.Ordinal));
        Assert.Equal("<size=big>Huge</size>", rig.Window.MessageText!.Text);
        Assert.True(rig.Window.IsPageShown);
        // The page counts as shown already, so one tap is enough to pass it and the story cannot
        // get stuck on bad markup.
        rig.Tap();
        Assert.False(rig.Window.IsWaitingInput);
    }

    [Fact]
    public void A_window_laid_out_by_content_fades_its_text_pictures_with_the_reveal()
    {
        using var rig = new MessageWindowRig();
        var root = rig.Engine.CreateObject("Authored");
        // The object is inactive while it is assembled, so the window does not set itself up
        // before its label and the components beside it are there.
        root.SetActive(false);
        var text = rig.Engine.CreateObject("Text", root.Node);
        var label = text.AddComponent<TextLabel>();
        var revealer = text.AddComponent<Orvel.Client.Story.TextRevealer>();
        var images = text.AddComponent<InlineImages>();
        var window = root.AddComponent<AdvMessageWindow>();
        window.MessageText = label;

        root.SetActive(true);
        // Both sides hold the same dictionary object, so an alpha written by the revealer is seen
        // by the pictures without copying.
        Assert.Same(revealer.ImageAlphaDic, images.Alphas);
        // The window was given its own label, so it must not add a canvas of its own.
        Assert.Null(window.SceneObject.GetComponent<Canvas>());
    }

    [Fact]
    public void The_auto_button_switches_auto_mode_and_leaves_the_page_keys_to_the_window()
    {
        using var rig = new MessageWindowRig();
        rig.Window.ShowText(MessageWindowRig.Page(LONG));
        rig.Frame();
        Span<System.Numerics.Vector3> corners = stackalloc System.Numerics.Vector3[4];
        rig.Window.AutoToggle!.SceneObject.GetComponent<RectNode>()!.GetWorldCorners(corners);
        // Corners 0 and 2 lie diagonally opposite, so their average is the centre of the button.
        var centre = new System.Numerics.Vector2((corners[0].X + corners[2].X) / 2, (corners[0].Y + corners[2].Y) / 2);

        rig.Frame(d =>
        {
            d.SetMousePosition(centre);
            d.PressButton(MouseButton.Left);
        });
        // The release comes in a frame of its own, so the input system sees a full click.
        rig.Frame(d => d.ReleaseButton(MouseButton.Left));
        Assert.True(rig.Window.Config.IsAutoMode);
        Assert.True(rig.Revealer.IsRevealing, "a tap on a button is not a tap on the page");

        // If the button reacted to the key after being clicked, Space would switch auto mode off
        // again. It completes the page, as a tap would.
        rig.Key(Key.Space);
        Assert.True(rig.Window.Config.IsAutoMode);
        Assert.True(rig.Revealer.IsAllRevealed());
    }
}
