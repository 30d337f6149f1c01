/*
 * Plays DemoBattle directly, without sockets, and checks its outcomes, its repeatability and its
 * refusals. The loops take a snapshot of the units with DemoPlayer.Of, let a DemoPlayer strategy
 * choose an action and pass it to Act until Outcome leaves Going. Act returns the turn's results,
 * or null with the reason in its out argument when it refuses.
 */
using Orvel.DevServer.GameServer;

namespace Orvel.DevServer.Tests.GameServer;

/// <summary>The demo battle's rules, played in process: seeded outcomes, how long a battle lasts, what is refused.</summary>
public sealed class DemoBattleTests
{
    /// <summary>
    /// Chooses the next action from a snapshot of the units; the strategies in DemoPlayer fit this
    /// shape.
    /// </summary>
    private delegate (string Actor, string Skill, string Target) Strategy(IReadOnlyList<(string Name, bool Hero, int Hp, int MaxHp)> units);

    [Fact]
    public void A_sensible_player_wins_in_five_to_seven_actions_for_every_seed_from_1_to_20()
    {
        var plays = Enumerable.Range(1, 20).Select(seed => (seed, Play(seed, DemoPlayer.Sensible))).ToList();

        Assert.All(plays, p => Assert.True(p.Item2.Outcome == DemoOutcome.Victory && p.Item2.Turns is >= 5 and <= 7, $"seed {p.seed}: {p.Item2.Outcome} after {p.Item2.Turns}"));
    }

    [Fact]
    public void A_player_who_only_heals_is_defeated_and_no_enemy_acts_after_the_last_hero_falls()
    {
        var battle = new DemoBattle(1, "Ada", seed: 1);
        IReadOnlyList<DemoResult> last = [];
        while (battle.Outcome == DemoOutcome.Going)
        {
            // Healer turns to attacking once Hero3 is down, so the defeat checked below depends on
            // seed 1.
            var (actor, skill, target) = DemoPlayer.Healer(DemoPlayer.Of(battle));
            last = battle.Act(actor, skill, target, out _)!;
        }

        Assert.Equal(DemoOutcome.Defeat, battle.Outcome);
        Assert.All(battle.Units.Where(u => u.Kind.Hero), u => Assert.Equal(0, u.Hp));
        // The final result of the last turn must be the killing one; an enemy acting afterwards
        // would add another result behind it.
        Assert.True(last[^1].Effects[0].Died, "the turn ends with the death of the last hero");
        Assert.Null(battle.Act("Hero1", "Slash", "Enemy1", out var refusal));
        Assert.Equal("the battle has ended", refusal);
    }

    [Fact]
    public void The_same_seed_and_actions_give_the_same_results_and_another_seed_gives_others()
    {
        static List<string> Record(int seed)
        {
            var battle = new DemoBattle(1, "Ada", seed);
            var seen = new List<string>();
            while (battle.Outcome == DemoOutcome.Going)
            {
                var (actor, skill, target) = DemoPlayer.Sensible(DemoPlayer.Of(battle));
                seen.AddRange(battle.Act(actor, skill, target, out _)!.Select(r => $"{r.Actor} {string.Join(",", r.Effects)}"));
            }

            return seen;
        }

        // Two separate battles are recorded, so equal lists show that the outcomes depend on the
        // seed and the actions alone.
        Assert.Equal(Record(7), Record(7));
        Assert.NotEqual(Record(7), Record(8));
    }

    /// <summary>
    /// The order of the checks matters: Hero9 is refused as an actor although its target Enemy1 is
    /// down too.
    /// </summary>
    [Theory]
    [InlineData("Enemy1", "Claw", "Hero1", "Enemy1 is not a hero of this battle")]
    [InlineData("Hero9", "Slash", "Enemy1", "Hero9 is not a hero of this battle")]
    [InlineData("Hero2", "Slash", "Enemy2", "Hero2 has no skill Slash; its skill is Fire Bolt")]
    [InlineData("Hero2", "Fire Bolt", "Hero3", "Fire Bolt is used on an enemy, not on Hero3")]
    [InlineData("Hero3", "Heal", "Enemy2", "Heal is used on a hero, not on Enemy2")]
    [InlineData("Hero2", "Fire Bolt", "Enemy7", "there is no unit Enemy7")]
    [InlineData("Hero2", "Fire Bolt", "Enemy1", "Enemy1 is down")]
    [InlineData("Hero1", "Slash", "Enemy2", "Hero1 is down")]
    public void An_action_that_is_not_allowed_is_refused_and_changes_nothing(string actor, string skill, string target, string reason)
    {
        var battle = new DemoBattle(1, "Ada", seed: 3);
        // Sets hp to 0 directly to get a fallen enemy and a fallen hero without playing up to that
        // point.
        battle.Units.Single(u => u.Name == "Enemy1").Hp = 0;
        battle.Units.Single(u => u.Name == "Hero1").Hp = 0;
        // The snapshot holds copied values, so it does not follow later changes to the units and
        // can show that the refused action left them alone.
        var before = DemoPlayer.Of(battle);

        Assert.Null(battle.Act(actor, skill, target, out var refusal));
        Assert.Equal(reason, refusal);
        Assert.Equal(before, DemoPlayer.Of(battle));
        Assert.Equal(1, battle.Turn);
    }

    private static (DemoOutcome Outcome, int Turns) Play(int seed, Strategy strategy)
    {
        var battle = new DemoBattle(1, "Ada", seed);
        while (battle.Outcome == DemoOutcome.Going)
        {
            var (actor, skill, target) = strategy(DemoPlayer.Of(battle));
            // Every action a strategy picks must be accepted; a refused one would leave the battle
            // unchanged and the loop without an end.
            Assert.NotNull(battle.Act(actor, skill, target, out var refusal));
            Assert.Equal("", refusal);
        }

        return (battle.Outcome, battle.Turn);
    }
}
