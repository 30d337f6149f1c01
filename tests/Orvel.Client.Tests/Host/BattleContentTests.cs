using Orvel.Client.Tests.Lua;
using Orvel.Client.Timeline;
using Orvel.Client.Timeline.Audio;
using Orvel.Client.Timeline.Bullet;
using Orvel.Client.Timeline.Fx;
using Orvel.Client.Timeline.Hit;
using Orvel.Client.Timeline.Move;
using Orvel.Engine.Content;
using Orvel.Engine.Timeline;
using Orvel.TestSupport;

namespace Orvel.Client.Tests.Host;

/// <summary>The demo battle's skill timelines as the content ships them.</summary>
public sealed class BattleContentTests
{
    private const string SKILLS = "Assets/Art/Timeline/Battle/";

    [Fact]
    public void The_three_skills_load_use_every_battle_track_and_name_only_effects_and_sounds_the_content_has()
    {
        using var host = new TestHost(contentRoot: RepositoryFolder.Content());
        var content = RepositoryFolder.Content();
        var skills = new[] { "Slash", "FireBolt", "Heal" }
            .Select(name => host.Engine.Assets.Load<TimelineAsset>(SKILLS + name) ?? throw new Xunit.Sdk.XunitException($"the skill {name} did not load"))
            .ToList();

        var battleTracks = typeof(OrvelMoveTrack).Assembly.GetTypes()
            .Where(t => !t.IsAbstract && t.IsSubclassOf(typeof(TimelineTrack)))
            .Select(t => t.Name);
        Assert.Equal(battleTracks.Order(), skills.SelectMany(s => s.Tracks).Select(t => t.Kind).Distinct().Order());

        // Effects are templates; sounds are recipes that the content build turns into the .wav the clip names.
        var clips = skills.SelectMany(s => s.Tracks).SelectMany(t => t.Clips).Select(c => c.Asset).ToList();
        var effects = clips.Select(a => a switch
        {
            OrvelFxAsset fx => fx.behaviour.FxName,
            OrvelHitAsset hit => hit.behaviour.hitFxName,
            OrvelBulletAsset bullet => bullet.behaviour.bulletFxName,
            _ => null,
        }).OfType<string>().ToList();
        var sounds = clips.OfType<OrvelAudioAsset>().Select(a => a.behaviour.AudioFileName ?? "").ToList();
        Assert.Equal(["fx_firebolt", "fx_heal", "fx_hit_spark", "fx_slash"], effects.Distinct().Order());
        Assert.All(effects, name => Assert.NotNull(host.Engine.Assets.Load<Template>(AssetLoaderForTimeline.FxPath(name))));
        Assert.Equal(["chime.wav", "impact.wav", "swish.wav", "whoosh.wav"], sounds.Distinct().Order());
        Assert.All(sounds, name => Assert.True(
            File.Exists(Path.Combine(content, "Assets/Art/Audio/SFX", Path.ChangeExtension(name, ".sfx.json"))), $"no recipe makes {name}"));
    }
}
