using System.Numerics;
using Orvel.Client.Tests.Lua;
using Orvel.Client.Timeline.Bullet;
using Orvel.Client.Timeline.Move;
using Orvel.Client.Timeline.Signal;
using Orvel.Engine.Timeline;
using Orvel.TestSupport;

namespace Orvel.Client.Tests.Host;

/// <summary>
/// Every action the battle can play (each hero skill on each target of its side, each enemy's claw on each hero)
/// has a timeline authored for its caster and target: a walk up ends within reach of the target, nearer it than
/// any other unit of its side, and the caster ends at home; a bolt lands at the target; the one signal clip shows
/// no number of its own, as the battle shows the server's.
/// </summary>
public sealed class BattleTimelineContentTests
{
    private const string LIST = """
        local skills = require 'battle/skills'
        local heroes, enemies = { 'Hero1', 'Hero2', 'Hero3' }, { 'Enemy1', 'Enemy2', 'Enemy3' }
        local out = {}
        for _, skill in ipairs(skills.heroes) do
          for _, target in ipairs(skill.side == 'enemy' and enemies or heroes) do
            out[#out + 1] = table.concat({ skill.caster, target, skills.timeline(skill.caster, skill.name, target) }, ' ')
          end
        end
        for _, enemy in ipairs(enemies) do
          for _, hero in ipairs(heroes) do
            out[#out + 1] = table.concat({ enemy, hero, skills.timeline(enemy, skills.CLAW, hero) }, ' ')
          end
        end
        return table.concat(out, '\n')
        """;

    /// <summary>Where BattleStage.template.json puts each unit on the ground, and its scale.</summary>
    private static readonly Dictionary<string, (Vector2 At, float Scale)> Stage = new()
    {
        ["Hero1"] = (new(-2.0f, -1.6f), 1), ["Hero2"] = (new(-4.3f, -0.2f), 1), ["Hero3"] = (new(-1.6f, 1.9f), 1),
        ["Enemy1"] = (new(2.0f, -1.6f), 1), ["Enemy2"] = (new(4.3f, -0.2f), 1), ["Enemy3"] = (new(1.6f, 1.9f), 1.15f),
    };

    /// <summary>How near a blow is struck from (metres, times the target's scale).</summary>
    private const float REACH = 1.5f;

    [Fact]
    public void Every_action_of_the_battle_has_a_timeline_authored_for_its_caster_and_its_target()
    {
        var content = RepositoryFolder.Content();
        using var lua = TestHost.WithLua(("battle/skills", File.ReadAllText(Path.Combine(content, "Assets/Dev/Lua/battle/skills.lua"))));
        var actions = ((string)TestHost.Run(LIST)[0]!).Split('\n').Select(line => line.Split(' ')).ToList();
        Assert.Equal(3 + 3 + 3 + 9, actions.Count);

        using var shipped = new TestHost(contentRoot: content);
        foreach (var (caster, target, path) in actions.Select(a => (a[0], a[1], a[2])))
        {
            var timeline = shipped.Engine.Assets.Load<TimelineAsset>(path) ?? throw new Xunit.Sdk.XunitException($"no timeline {path}");
            var clips = timeline.Tracks.SelectMany(t => t.Clips).OrderBy(c => c.Start).Select(c => c.Asset).ToList();
            var signals = clips.OfType<OrvelSignalAsset>().ToList();
            Assert.True(signals.Count == 1 && signals[0].behaviour.damageNumber == 0, $"{path}: one signal clip without a number of its own");

            var (home, (goal, scale)) = (Stage[caster].At, Stage[target]);
            var moves = clips.OfType<OrvelMoveAsset>().Select(m => Ground(m.behaviour.targetPosition)).ToList();
            if (moves.Count > 0)
            {
                var nearest = Stage.Where(u => u.Key[..4] == target[..4]).MinBy(u => Vector2.Distance(u.Value.At, moves[0])).Key;
                Assert.True(Vector2.Distance(moves[0], goal) < REACH * scale && nearest == target,
                    $"{path}: {caster} walks to {moves[0]}, within reach of {target} at {goal} (nearest: {nearest})");
                Assert.True(Vector2.Distance(moves[^1], home) < 0.01f, $"{path}: {caster} ends at home {home}, not {moves[^1]}");
            }

            foreach (var bolt in clips.OfType<OrvelBulletAsset>())
            {
                var lands = Ground(bolt.behaviour.shootTarget);
                Assert.True(Vector2.Distance(lands, goal) < 0.5f * scale, $"{path}: the bolt lands at {lands}, not at {target} ({goal})");
            }
        }
    }

    private static Vector2 Ground(Vector3 p) => new(p.X, p.Z);
}
