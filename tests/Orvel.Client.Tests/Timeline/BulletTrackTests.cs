/*
 * Checks where a bullet clip puts its effect, which way the effect faces, how its particles keep
 * time and when it goes away. Most tests call Fly, which builds a caster, plays a one-second clip
 * and steps it to a chosen time, then returns the played behaviour so that its effect and path can
 * be inspected. The zero-length test builds its own timeline. Expected positions are worked out
 * from the Caster, Mount and Target constants, which must agree with the numbers in the clip JSON.
 */
using System.Numerics;
using Orvel.Client.Timeline.Bullet;
using Orvel.Engine.Core;
using Orvel.Engine.Particles;
using Orvel.Engine.Timeline;

namespace Orvel.Client.Tests.Timeline;

public sealed class BulletTrackTests : IDisposable
{
    /// <summary>
    /// A quarter is exact in binary, so the summed clip times carry no rounding and positions can
    /// be compared for equality.
    /// </summary>
    private const float QUARTER = 0.25f;

    private static readonly Vector3 Caster = new(0, 10, 0);
    /// <summary>
    /// The right weapon's mount on the fixture character, at (0.5, 11, 0) in the world.
    /// </summary>
    private static readonly Vector3 Mount = Caster + new Vector3(0.5f, 1, 0);
    /// <summary>
    /// Written again as shootTarget in the clip JSON; change both together.
    /// </summary>
    private static readonly Vector3 Target = new(4, 1, 8);

    private readonly TimelineRig _rig = new();

    /// <summary>
    /// Null until Fly or the zero-length test has built a caster.
    /// </summary>
    public TimelinePlayer Player { get; private set; } = null!;

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void A_line_bullet_is_halfway_at_the_clip_s_middle_and_keeps_its_facing()
    {
        var bullet = Fly("Line", withMounts: true, seconds: 0.5f);

        // Halfway from (0.5, 11, 0) to (4, 1, 8) is (2.25, 6, 4).
        Assert.Equal(Mount + ((Target - Mount) * 0.5f), bullet._bulletFx!.Node.Position);
        var facing = Vector3.Normalize(Target - Mount);
        Assert.True(Vector3.Distance(facing, bullet._bulletFx.Node.Forward) < 1e-5f);
    }

    [Fact]
    public void A_curved_bullet_at_the_middle_is_the_cubic_s_midpoint_through_control_points_at_the_absolute_height()
    {
        var bullet = Fly("Bezier", withMounts: true, seconds: 0.5f);

        // The caster stands at height 10: the middle control points stay at 6 all the same.
        var p1 = new Vector3(Mount.X + (0.2f * (Target.X - Mount.X)), 6, Mount.Z + (0.2f * (Target.Z - Mount.Z)));
        // The control points lie 20% and 70% of the way across in X and Z, at (1.2, 6, 1.6) and
        // (2.95, 6, 5.6). Only their height ignores the end points.
        var p2 = new Vector3(Mount.X + (0.7f * (Target.X - Mount.X)), 6, Mount.Z + (0.7f * (Target.Z - Mount.Z)));
        Assert.Equal([Mount, p1, p2, Target], bullet.path!);
        // At t = 0.5 the cubic's weights are 1/8, 3/8, 3/8 and 1/8, which gives about (2.119, 6,
        // 3.7).
        var middle = (Mount + (3 * p1) + (3 * p2) + Target) / 8;
        Assert.True(Vector3.Distance(middle, bullet._bulletFx!.Node.Position) < 1e-5f);

        // It faces along its flight: from where it was a quarter second earlier towards where it is now.
        var earlier = (0.421875f * Mount) + (0.421875f * p1) + (0.140625f * p2) + (0.015625f * Target);
        // The factors above are the cubic's weights at t = 0.25: 0.75³, 3·0.75²·0.25, 3·0.75·0.25²
        // and 0.25³.
        Assert.True(Vector3.Dot(Vector3.Normalize(middle - earlier), bullet._bulletFx.Node.Forward) > 0.999f);
    }

    [Fact]
    public void A_bullet_s_particles_follow_the_clip_s_time_in_play()
    {
        var bullet = Fly("Line", withMounts: true, seconds: 0.75f);

        var systems = bullet._bulletFx!.GetComponentsInChildren<ParticleSystem>();
        Assert.Equal(2, systems.Count);
        Assert.All(systems, s => Assert.Equal(0.75f, s.Time, 3));
        // Paused systems do not advance by themselves, so the 0.75 seconds must have come from the
        // clip.
        Assert.All(systems, s => Assert.True(s.IsPaused));
    }

    [Fact]
    public void A_caster_without_the_mount_launches_from_its_own_position_after_the_warning()
    {
        var bullet = Fly("Line", withMounts: false, seconds: 0);

        Assert.Equal(Caster, bullet._bulletFx!.Node.Position);
        // The whole list is compared, so a second warning would fail as well.
        Assert.Equal(["Can't find mount point: fx_weapon_r"], _rig.Log.Entries.Where(e => e.Level >= LogLevel.Warning).Select(e => e.Text));
    }

    [Fact]
    public void A_bullet_clip_of_no_length_puts_the_bullet_at_its_target()
    {
        BattleFixtures.Effect(_rig, "fx_bolt", BattleFixtures.Particles(1, 0));
        // With a duration of 0, time divided by length would be 0/0, so the clip has to treat the
        // flight as finished.
        var asset = _rig.Timeline(1, """{ "kind": "OrvelBulletTrack", "output": "Bullet", "clips": [ { "start": 0, "duration": 0, "settings": { "bulletType": 2, "bulletFxName": "fx_bolt", "shootTarget": [4, 1, 8] } } ] }""");
        Player = _rig.Caster(asset);

        Player.Play();
        _rig.Step(QUARTER);

        var bullet = BattleFixtures.Behaviour<OrvelBulletBehaviour>(Player);
        Assert.Equal(Target, bullet._bulletFx!.Node.Position);
    }

    [Fact]
    public void The_bullet_is_gone_after_its_clip()
    {
        var bullet = Fly("Bezier", withMounts: true, seconds: 1);
        // Fly stops at clip time 1, where the effect still exists. The reference is kept because
        // the behaviour clears its field when the next step passes the end.
        var instance = bullet._bulletFx!;

        _rig.Step(QUARTER);

        Assert.True(instance.IsDestroyed);
        Assert.Null(bullet._bulletFx);
    }

    /// <summary>A one-second bullet clip from the caster's right weapon to the target, stepped to <paramref name="seconds"/>.</summary>
    private OrvelBulletBehaviour Fly(string type, bool withMounts, float seconds)
    {
        // Two particle systems, so that the timing test shows more than one of them being driven.
        BattleFixtures.Effect(_rig, "fx_bolt", BattleFixtures.Particles(1, 0), BattleFixtures.Particles(1, 0));
        var asset = _rig.Timeline(2, $$"""{ "kind": "OrvelBulletTrack", "output": "Bullet", "aimToUnit": true, "clips": [ { "start": 0, "duration": 1, "settings": { "bulletType": "{{type}}", "bulletFxName": "fx_bolt", "propType": "weapon_r", "shootTarget": [4, 1, 8] } } ] }""");
        var caster = BattleFixtures.Character(_rig, "Hero", Caster, withMounts);
        Player = TimelineRig.Caster(caster, asset);

        Player.Play();
        // The first step after Play shows time 0. The loop then adds one quarter per pass, so 0.5
        // seconds takes two more steps and 0 takes none.
        _rig.Step(QUARTER);
        for (var t = 0f; t < seconds; t += QUARTER)
        {
            _rig.Step(QUARTER);
        }

        return BattleFixtures.Behaviour<OrvelBulletBehaviour>(Player);
    }
}
