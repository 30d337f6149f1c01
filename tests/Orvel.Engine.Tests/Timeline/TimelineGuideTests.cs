/*
 * Takes the two JSON blocks out of the timeline guide, writes them as content files and plays the
 * result to its end. The signals heard, the duration and an empty log together show that the
 * guide's examples work.
 */
using Orvel.Engine.Content;
using Orvel.Engine.Tests.Docs;
using Orvel.Engine.Timeline;

namespace Orvel.Engine.Tests.Timeline;

/// <summary>The timeline guide's examples are read and played as they stand: a guide the engine refuses teaches the wrong thing.</summary>
public sealed class TimelineGuideTests
{
    [Fact]
    public void The_guides_timeline_and_template_play_without_complaint()
    {
        // Order matters: the first block is written as the timeline and the second as the template
        // that plays it.
        var blocks = GuideBlocks.Json("timeline.md");
        Assert.Equal(2, blocks.Count);
        using var fixture = new TimelineFixture();
        fixture.Write("Assets/Skills/Banner.timeline.json", blocks[0]);
        fixture.Write("Assets/Caster.template.json", blocks[1]);
        fixture.Engine.CreateObject("MainCamera");

        var caster = fixture.Engine.Instantiate(fixture.Engine.Assets.Load<Template>("Assets/Caster")!);
        var player = caster.GetComponent<TimelinePlayer>()!;
        var heard = new List<string>();
        // The listeners are added before the first frame is stepped, so a signal at the very start
        // is heard too.
        foreach (var reaction in caster.GetComponent<SignalReceiver>()!.Reactions)
        {
            reaction.Event.AddListener(() => heard.Add(reaction.Signal));
        }

        fixture.Host.WaitUntil(() => player.State == TimelineState.Stopped, "the guide's timeline to end", frame: 0.1f);

        Assert.Equal(["begin", "hold"], heard);
        Assert.Equal((2.5, 4), (player.Duration, player.Outputs.Count));
        Assert.Empty(fixture.Host.Log.Errors);
        Assert.Empty(fixture.Host.Log.Warnings);
    }
}
