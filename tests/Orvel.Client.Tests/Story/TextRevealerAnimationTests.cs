/*
 * Runs text reveals frame by frame and checks their timing, their interruption and the
 * all-revealed event. A `RevealRig` supplies the revealer, its label and a count of raised events.
 * `RevealText` starts a reveal, and frames move `CurrentKeyChar` along the text until
 * `IsRevealing` turns false. `Track` drives that loop and returns the positions that the speed
 * checks are worked out from. The other tests cut in with disabling, an inactive object or an
 * immediate display, and then look at the label text and the event count.
 */
using Orvel.Client.Story;
using Orvel.TestSupport;

namespace Orvel.Client.Tests.Story;

public sealed class TextRevealerAnimationTests
{
    /// <summary>
    /// Long enough to keep the phases apart: the ramp ends near position -3 + 7.5 = 4.5 and the
    /// fall starts at 59 - 15 = 44, which leaves a steady stretch between them.
    /// </summary>
    private static readonly string Page = new('x', 60);

    /// <summary>Runs the reveal to its end, noting the reveal position after every frame.</summary>
    private static List<(double Time, float Key)> Track(RevealRig rig)
    {
        var track = new List<(double, float)> { (0, rig.Revealer.CurrentKeyChar) };
        while (rig.Revealer.IsRevealing)
        {
            // Turns a reveal that never finishes into a failed test instead of an endless loop.
            Assert.True(track.Count < 100_000, "the reveal never ended");
            rig.Frame();
            // The start entry is already in the list, so the count before adding equals the number
            // of frames run, and entry n gets the time n × FRAME.
            track.Add((track.Count * (double)EngineTestHost.FRAME, rig.Revealer.CurrentKeyChar));
        }

        return track;
    }

    /// <summary>
    /// Characters per second over the one frame that starts at or after `time`. The track must have
    /// an entry there and another after it, or the indexing throws.
    /// </summary>
    private static float SpeedAround(List<(double Time, float Key)> track, double time)
    {
        var i = track.FindIndex(p => p.Time >= time);
        return (float)((track[i + 1].Key - track[i].Key) / (track[i + 1].Time - track[i].Time));
    }

    [Fact]
    public void The_speed_ramps_to_thirty_in_half_a_second_and_falls_over_the_last_fifteen_characters()
    {
        using var rig = new RevealRig();
        rig.Revealer.RevealText(Page, null);

        // The first pass ran at once: the position starts three characters before the text.
        Assert.True(rig.Revealer.IsRevealing);
        Assert.InRange(rig.Revealer.CurrentKeyChar, -3f, -2.9f);
        var track = Track(rig);

        // Halfway up the half-second ramp the speed is about 15; at 0.6 s it has levelled out at
        // 30.
        Assert.InRange(SpeedAround(track, 0.25), 14, 16);
        Assert.InRange(SpeedAround(track, 0.6), 29.9f, 30.1f);

        // Within the last fifteen characters the speed falls with the distance left, 3 + 27 × d / 15, towards a tenth.
        var end = Page.Length - 1;
        var fall = track.SkipWhile(p => end - p.Key > 15).ToList();
        // Pairs neighbouring entries into single frames. The frame that arrives at the end is left
        // out, because the position stops there and its measured speed would be too low.
        var steps = fall.Zip(fall.Skip(1)).Where(s => s.Second.Key < end).ToList();
        // `Assert.All` passes on an empty list, so the count makes sure there are frames to check.
        Assert.True(steps.Count > 10);
        Assert.All(steps, s =>
        {
            var speed = (s.Second.Key - s.First.Key) / (float)(s.Second.Time - s.First.Time);
            // The distance is taken at the start of the frame: 15 left gives 30 characters per
            // second, 5 left gives 12, and close to the end it nears 3.
            Assert.Equal(3 + (27 * (end - s.First.Key) / 15), speed, 0.01f);
        });
        Assert.InRange(end - steps[^1].First.Key, 0, 0.5f);
        Assert.Equal(Page.Length - 1, track[^1].Key);
    }

    /// <summary>
    /// The second text ends in an inline item, so the check of the last entry's alpha covers an
    /// image as well as a plain character.
    /// </summary>
    [Theory]
    [InlineData("plain text")]
    [InlineData("<b>bold</b> and <color=#FF0000>red</color> <emoji=star>")]
    public void A_completed_reveal_raises_all_revealed_once_with_or_without_markup(string raw)
    {
        using var rig = new RevealRig();
        rig.Revealer.RevealText(raw, null);
        Track(rig);

        Assert.True(rig.Revealer.IsAllRevealed());
        Assert.Equal(1, rig.AllRevealedCount);
        Assert.Equal(255, rig.Revealer.CharDataList[^1].alpha);

        // Too late to cut short: nothing happens and nothing is raised again.
        var shown = rig.Label.Text;
        rig.Revealer.ShowEverythingWithoutAnimation();
        Assert.Equal((1, shown), (rig.AllRevealedCount, rig.Label.Text));
    }

    [Fact]
    public void A_reveal_interrupted_by_disabling_resumes_where_it_stood()
    {
        using var rig = new RevealRig();
        rig.Revealer.RevealText(Page, null);
        rig.Host.StepFrames(40);
        var stood = rig.Revealer.CurrentKeyChar;

        rig.Revealer.Enabled = false;
        Assert.False(rig.Revealer.IsRevealing);
        rig.Host.StepFrames(30);
        Assert.Equal(stood, rig.Revealer.CurrentKeyChar);

        rig.Revealer.Enabled = true;
        Assert.True(rig.Revealer.IsRevealing);
        var resumed = rig.Revealer.CurrentKeyChar;
        // Enabling again may advance the position a little, but must not send it back to the start
        // before the text.
        Assert.InRange(resumed, stood, stood + 0.5f);
        Track(rig);
        // One event in total: neither the pause nor the resumption counts as a completion.
        Assert.Equal(1, rig.AllRevealedCount);
    }

    [Fact]
    public void A_reveal_on_an_inactive_object_shows_the_start_state_and_begins_when_it_becomes_active()
    {
        using var rig = new RevealRig(active: false);
        rig.Revealer.RevealText("abc", null);
        rig.Host.StepFrames(10);

        Assert.False(rig.Revealer.IsRevealing);
        // The first character has alpha 1 of 255 and the rest alpha 0, so the whole text is
        // already in the label although ten frames moved nothing.
        Assert.Equal("<color=#FFFFFF01>a</color><color=#00000000>bc</color>", rig.Label.Text);

        rig.Display.SetActive(true);
        Assert.True(rig.Revealer.IsRevealing);
        Track(rig);
        Assert.Equal(1, rig.AllRevealedCount);
    }

    [Fact]
    public void Cutting_a_reveal_short_shows_the_raw_text_and_raises_all_revealed()
    {
        using var rig = new RevealRig();
        rig.Revealer.RevealText("<b>a</b><emoji=star>b", null);
        rig.Frame();

        rig.Revealer.ShowEverythingWithoutAnimation();
        Assert.Equal("<b>a</b><emoji=star>b", rig.Label.Text);
        Assert.Equal((1, 255f), (rig.AllRevealedCount, rig.Revealer.ImageAlphaDic["star"]));
        Assert.True(rig.Revealer.IsAllRevealed());
        // Further frames must not write a partly revealed string over the raw text.
        rig.Host.StepFrames(5);
        Assert.Equal("<b>a</b><emoji=star>b", rig.Label.Text);
    }

    [Fact]
    public void Showing_the_paragraph_at_once_writes_every_character_opaque_and_completes_it()
    {
        using var rig = new RevealRig();
        rig.Revealer.RevealText("a<u>bc</u>", null);

        rig.Revealer.ShowNextParagraphWithoutAnimation();
        // Unlike cutting short, this writes a built string, recognisable by the empty hidden part
        // at its end, and puts the position back to its default.
        Assert.Equal("a<u>bc</u><color=#00000000></color>", rig.Label.Text);
        Assert.Equal(TextRevealer.defaultKeyChar, rig.Revealer.CurrentKeyChar);
        Assert.Equal((1, false), (rig.AllRevealedCount, rig.Revealer.IsRevealing));
    }

    /// <summary>
    /// With no characters there is nothing to complete: the label gets only the empty hidden part
    /// and the event count stays at 0, unlike a finished page.
    /// </summary>
    [Fact]
    public void An_empty_text_ends_at_once_without_raising_all_revealed()
    {
        using var rig = new RevealRig();
        rig.Revealer.RevealText("", null);
        rig.Frame();

        Assert.Equal("<color=#00000000></color>", rig.Label.Text);
        Assert.False(rig.Revealer.IsRevealing);
        Assert.Equal(0, rig.AllRevealedCount);
    }
}
