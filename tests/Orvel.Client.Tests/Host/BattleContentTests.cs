/*
 * Checks that the shipped battle skill timelines, and the one printed in the demo guide, load and
 * refer only to effects and sounds the content holds. Both tests load through Load, gather the
 * names in the clips with Named and pass them to AssertShipped, which looks in the repository's
 * content folder. The guide's skill is loaded in a host not given that folder, so AssertShipped
 * opens its own host over it.
 */
using System.Text.RegularExpressions;
using Orvel.Client.Tests.Lua;
using Orvel.Client.Timeline;
using Orvel.Client.Timeline.Audio;
using Orvel.Client.Timeline.Bullet;
using Orvel.Client.Timeline.Fx;
using Orvel.Client.Timeline.Hit;
using Orvel.Client.Timeline.Move;
using Orvel.Engine.Timeline;
using Orvel.TestSupport;

namespace Orvel.Client.Tests.Host;

/// <summary>The demo battle's skill timelines as the content ships them, and the new skill its guide writes.</summary>
public sealed partial class BattleContentTests
{
    private const string SKILLS = "Assets/Art/Timeline/Battle/";

    [Fact]
    public void The_three_skills_load_use_every_battle_track_and_name_only_effects_and_sounds_the_content_has()
    {
        using var host = new TestHost(contentRoot: RepositoryFolder.Content());
        var skills = new[] { "Slash", "FireBolt", "Heal" }.Select(name => Load(host, SKILLS + name)).ToList();

        // Reflection finds the concrete track classes, so a new one fails this test until one of
        // the three skills uses it. The lists are compared by position: ordinal order puts
        // capitals before lower case, which is why "animation" can simply be appended.
        var battleTracks = typeof(OrvelMoveTrack).Assembly.GetTypes()
            .Where(t => !t.IsAbstract && t.IsSubclassOf(typeof(TimelineTrack)))
            .Select(t => t.Name)
            .Order(StringComparer.Ordinal);
        // Besides the battle tracks, the skills drive the screen effects with the engine's animation track.
        Assert.Equal([.. battleTracks, "animation"], skills.SelectMany(s => s.Tracks).Select(t => t.Kind).Distinct().Order(StringComparer.Ordinal));

        var (effects, sounds) = Named(skills);
        Assert.Equal(["fx_firebolt", "fx_heal", "fx_hit_spark", "fx_slash"], effects.Distinct().Order());
        Assert.Equal(["chime.wav", "impact.wav", "swish.wav", "whoosh.wav"], sounds.Distinct().Order());
        AssertShipped(effects, sounds);
    }

    [Fact]
    public void The_skill_the_demo_guide_writes_loads_and_names_only_effects_and_sounds_the_content_has()
    {
        var guide = File.ReadAllText(Path.Combine(RepositoryFolder.Root(), "docs", "demo-content.md"));
        var skill = NewSkill().Match(guide);
        Assert.True(skill.Success, "demo-content.md has no timeline under \"Writing a new skill\"");
        using var host = new TestHost();
        host.Write(SKILLS + "Strike.timeline.json", skill.Groups[1].Value);

        var strike = Load(host, SKILLS + "Strike");

        // Pins the track count of the guide's example, so adding or removing a track there means
        // changing this number too.
        Assert.Equal(6, strike.Tracks.Count);
        var (effects, sounds) = Named([strike]);
        Assert.NotEmpty(effects);
        Assert.NotEmpty(sounds);
        AssertShipped(effects, sounds);
    }

    private static TimelineAsset Load(TestHost host, string path) =>
        host.Engine.Assets.Load<TimelineAsset>(path) ?? throw new Xunit.Sdk.XunitException($"the skill {path} did not load");

    /// <summary>The effects (by bare name) and the sound files the clips of some timelines name.</summary>
    private static (List<string> Effects, List<string> Sounds) Named(IEnumerable<TimelineAsset> timelines)
    {
        var clips = timelines.SelectMany(s => s.Tracks).SelectMany(t => t.Clips).Select(c => c.Asset).ToList();
        // A clip of another kind, or one without an effect name, gives null here, and OfType drops
        // it. A sound clip without a file name stays in the list below as an empty string.
        var effects = clips.Select(a => a switch
        {
            OrvelFxAsset fx => fx.behaviour.FxName,
            OrvelHitAsset hit => hit.behaviour.hitFxName,
            OrvelBulletAsset bullet => bullet.behaviour.bulletFxName,
            _ => null,
        }).OfType<string>().ToList();
        return (effects, clips.OfType<OrvelAudioAsset>().Select(a => a.behaviour.AudioFileName ?? "").ToList());
    }

    /// <summary>Effects are templates; sounds are recipes that the content build turns into the .wav a clip names.</summary>
    private static void AssertShipped(List<string> effects, List<string> sounds)
    {
        var content = RepositoryFolder.Content();
        using var shipped = new TestHost(contentRoot: content);
        Assert.All(effects, name => Assert.NotNull(shipped.Engine.Assets.Load<Orvel.Engine.Content.Template>(AssetLoaderForTimeline.FxPath(name))));
        // Swaps the extension to find the recipe: "impact.wav" needs "impact.sfx.json" in the SFX
        // folder.
        Assert.All(sounds, name => Assert.True(
            File.Exists(Path.Combine(content, "Assets/Art/Audio/SFX", Path.ChangeExtension(name, ".sfx.json"))), $"no recipe makes {name}"));
    }

    /// <summary>
    /// Singleline lets the dot cross line breaks, and the lazy quantifiers stop at the first json
    /// block after the heading, so the skill must be that block. Group 1 is its text without the
    /// fences.
    /// </summary>
    [GeneratedRegex("### Writing a new skill.*?```json\\n(.*?)```", RegexOptions.Singleline)]
    private static partial Regex NewSkill();
}
