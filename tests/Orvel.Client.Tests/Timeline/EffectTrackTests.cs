/*
 * Plays effect and hit clips on a rigged engine and checks where their effects appear, how long
 * they live and what is logged. Each test registers the effects it needs, loads a timeline from
 * JSON, puts it on a caster and moves time either by `Play` and quarter-second steps or, for a
 * preview, by `Evaluate`. The first step after `Play` shows time 0, so step n shows (n - 1) · 0.25
 * s. A clip is still active on its exact end and is cleaned up by the first frame past it.
 */
using System.Numerics;
using Orvel.Client.Timeline.Fx;
using Orvel.Client.Timeline.Hit;
using Orvel.Engine.Core;
using Orvel.Engine.Particles;

namespace Orvel.Client.Tests.Timeline;

public sealed class EffectTrackTests : IDisposable
{
    private const float QUARTER = 0.25f;

    private readonly TimelineRig _rig = new();

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void An_effect_sits_on_its_mount_from_the_first_update_and_its_length_becomes_the_clip_s()
    {
        // 1.5 s with a 0.5 s delay on the root, 1 s on the child: the effect lasts 2 s, whatever the clip said.
        BattleFixtures.Effect(_rig, "fx_burst", BattleFixtures.Particles(1.5, 0.5), BattleFixtures.Particles(1, 0));
        var asset = _rig.Timeline(3, """{ "kind": "OrvelFxTrack", "output": "Fx", "clips": [ { "start": 0.25, "duration": 0.5, "settings": { "FxName": "fx_burst", "propType": "weapon_r" } } ] }""");
        var caster = BattleFixtures.Character(_rig, "Hero", new Vector3(3, 0, 0));
        // The timeline goes on the character made above instead of a caster made by the rig,
        // because the effect needs that character's mounts.
        var player = TimelineRig.Caster(caster, asset);

        player.Play();
        _rig.Step(QUARTER);
        // The second step shows 0.25 s, exactly the clip's start.
        _rig.Step(QUARTER);

        var clip = asset.Tracks[0].Clips[0];
        // The length is the largest delay plus duration among the particle systems: max(0.5 + 1.5,
        // 0 + 1) = 2. It is written to the clip of the loaded asset, replacing the authored 0.5.
        Assert.Equal(2.0, clip.Duration);
        var fx = BattleFixtures.Behaviour<OrvelFxBehaviour>(player);
        var effect = fx._fxgo!;
        Assert.Equal("fx_weapon_r", effect.Node.Parent!.Owner.Name);
        // Compared in the mount's space, so the caster's own position at x = 3 plays no part.
        Assert.Equal(new Vector3(0, 0.5f, 0), effect.Node.LocalPosition);
        Assert.True(effect.ActiveSelf);
        Assert.True(effect.GetComponent<ParticleSystem>()!.IsPlaying);

        // Still there on the measured end (2.25 s), well past the authored one (0.75 s); gone after it.
        _rig.StepFrames(8, QUARTER);
        Assert.False(effect.IsDestroyed);
        _rig.Step(QUARTER);
        Assert.True(effect.IsDestroyed);

        // The loaded timeline keeps the measured length for the next player.
        var next = _rig.Caster(asset, "Next");
        Assert.Equal(2.0, next.Asset!.Tracks[0].Clips[0].Duration);
    }

    /// <summary>
    /// With no particle system to measure, the clip's length becomes 0 and its window shrinks to
    /// the single time 0.25. The second step lands exactly there, so the effect does appear; a step
    /// that jumped over 0.25 would not show it. The next step, at 0.5, removes it.
    /// </summary>
    [Fact]
    public void An_effect_without_particles_covers_only_the_instant_of_its_start()
    {
        BattleFixtures.Effect(_rig, "fx_plain");
        var asset = _rig.Timeline(2, """{ "kind": "OrvelFxTrack", "output": "Fx", "clips": [ { "start": 0.25, "duration": 1, "settings": { "FxName": "fx_plain", "pointToObject": false, "positionX": 4, "positionZ": -2 } } ] }""");
        var player = _rig.Caster(asset);

        player.Play();
        _rig.Step(QUARTER);
        _rig.Step(QUARTER);

        var effect = BattleFixtures.Behaviour<OrvelFxBehaviour>(player)._fxgo!;
        Assert.Equal(0.0, asset.Tracks[0].Clips[0].Duration);
        Assert.Equal(new Vector3(4, 0, -2), effect.Node.Position);
        // With `pointToObject` false the settings are a world position and the effect hangs on no
        // node; the unset y stays 0.
        Assert.Null(effect.Node.Parent);
        _rig.Step(QUARTER);
        Assert.True(effect.IsDestroyed);
    }

    [Fact]
    public void A_missing_effect_logs_its_path_and_the_clip_shows_nothing()
    {
        var asset = _rig.Timeline(1, """{ "kind": "OrvelFxTrack", "output": "Fx", "clips": [ { "start": 0, "duration": 0.5, "settings": { "FxName": "fx_nowhere" } } ] }""");
        var player = _rig.Caster(asset);

        player.Play();
        _rig.StepFrames(6, QUARTER);

        // Six frames run through the whole clip and past the timeline's end, yet just one entry is
        // allowed, so the failed load must not be reported again on each frame.
        Assert.Equal(["AssetLoaderForTimeline LoadPrefab failed: Assets/Art/Fx/Prefab/Character3D/fx_nowhere.prefab"], _rig.Log.Entries.Where(e => e.Level >= LogLevel.Warning).Select(e => e.Text));
        // Nothing was measured, so the authored length stands.
        Assert.Equal(0.5, asset.Tracks[0].Clips[0].Duration);
    }

    [Theory]
    [InlineData(true, null, 1.2f)]
    [InlineData(false, "fx_chest", 0f)]
    public void A_hit_lands_on_the_target_s_mount_or_on_the_target_itself_with_a_warning(bool withMounts, string? warnedMount, float height)
    {
        BattleFixtures.Effect(_rig, "fx_spark", BattleFixtures.Particles(0.5, 0));
        var asset = _rig.Timeline(1, """{ "kind": "OrvelHitTrack", "output": "Target", "clips": [ { "start": 0, "duration": 0.5, "settings": { "hitFxName": "fx_spark", "keepRotationWithOwner": true } } ] }""");
        var player = _rig.Caster(asset);
        // A turned caster makes the rotation check below meaningful: an effect left at its default
        // rotation would fail it.
        player.SceneObject.Node.Rotation = Quaternion.CreateFromYawPitchRoll(1, 0, 0);
        var target = BattleFixtures.Character(_rig, "Enemy", new Vector3(0, 0, 6), withMounts);
        player.SetBinding("Target", target);

        player.Play();
        _rig.Step(QUARTER);

        var hit = BattleFixtures.Behaviour<OrvelHitBehaviour>(player)._hitFx!;
        // The mount is 1.2 above the target's origin. Without mounts the effect falls back to the
        // origin, height 0, and the missing mount's name is logged.
        Assert.Equal(new Vector3(0, height, 6), hit.Node.Position);
        Assert.Null(hit.Node.Parent);
        Assert.Equal(player.SceneObject.Node.Rotation, hit.Node.Rotation);
        var warnings = _rig.Log.Entries.Where(e => e.Level == LogLevel.Warning).Select(e => e.Text);
        Assert.Equal(warnedMount is null ? [] : ["Can't find mount point: " + warnedMount], warnings);

        // The effect stays where the blow landed when the target moves on; the first frame past the clip removes it.
        target.Node.Position = new Vector3(9, 0, 9);
        // These two frames show 0.25 and 0.5, the clip's inclusive end; the one after shows 0.75.
        _rig.StepFrames(2, QUARTER);
        Assert.Equal(new Vector3(0, height, 6), hit.Node.Position);
        _rig.Step(QUARTER);
        Assert.True(hit.IsDestroyed);
    }

    /// <summary>
    /// The track's output is left unbound on purpose. That counts as a normal case: no effect is
    /// created and nothing is logged as a warning.
    /// </summary>
    [Fact]
    public void A_hit_with_nothing_bound_does_nothing()
    {
        BattleFixtures.Effect(_rig, "fx_spark", BattleFixtures.Particles(0.5, 0));
        var asset = _rig.Timeline(1, """{ "kind": "OrvelHitTrack", "output": "Target", "clips": [ { "start": 0, "duration": 0.5, "settings": { "hitFxName": "fx_spark" } } ] }""");
        var player = _rig.Caster(asset);

        player.Play();
        _rig.Step(QUARTER);

        Assert.Null(BattleFixtures.Behaviour<OrvelHitBehaviour>(player)._hitFx);
        Assert.Null(_rig.Engine.Find("fx_spark"));
        Assert.DoesNotContain(_rig.Log.Entries, e => e.Level >= LogLevel.Warning);
    }

    [Fact]
    public void In_a_preview_the_hit_s_particles_follow_the_clip_s_time()
    {
        BattleFixtures.Effect(_rig, "fx_spark", BattleFixtures.Particles(1, 0));
        var asset = _rig.Timeline(2, """{ "kind": "OrvelHitTrack", "output": "Target", "clips": [ { "start": 0.5, "duration": 1, "settings": { "hitFxName": "fx_spark" } } ] }""");
        var player = _rig.Caster(asset);
        player.SetBinding("Target", BattleFixtures.Character(_rig, "Enemy", Vector3.Zero));

        // `Evaluate` without `Play` is the preview path. The particle time is the timeline's time
        // less the clip's start: 0.9 - 0.5 = 0.4.
        player.Evaluate(0.9);
        var system = BattleFixtures.Behaviour<OrvelHitBehaviour>(player)._hitFx!.GetComponent<ParticleSystem>()!;
        Assert.Equal(0.4f, system.Time, 3);
        // The system stays paused, so its time comes from the clip and not from running frames.
        Assert.True(system.IsPaused);

        // Scrubbing backwards inside the window must rewind the same particle system, to 0.7 - 0.5
        // = 0.2.
        player.Evaluate(0.7);
        Assert.Equal(0.2f, system.Time, 3);
    }
}
