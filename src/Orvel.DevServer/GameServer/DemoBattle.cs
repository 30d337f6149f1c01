namespace Orvel.DevServer.GameServer;

/// <summary>
/// One demo battle, three heroes against three enemies. The player acts with one hero a turn; then every enemy still
/// standing claws a hero. Amounts, misses and the enemies' targets come from the battle's own random numbers, so a
/// battle started from the same seed gives the same results for the same actions.
/// </summary>
internal sealed class DemoBattle
{
    private readonly Random _random;
    private readonly List<DemoUnit> _units;

    public DemoBattle(uint id, string player, int seed)
    {
        Id = id;
        Player = player;
        _random = new Random(seed);
        _units = [.. DemoUnitKind.Roster.Select(kind => new DemoUnit(kind))];
    }

    public uint Id { get; }

    public string Player { get; }

    /// <summary>The turn being chosen now; once ended, the number of turns played.</summary>
    public int Turn { get; private set; } = 1;

    public IReadOnlyList<DemoUnit> Units => _units;

    public DemoOutcome Outcome { get; private set; }

    /// <summary>Plays a turn: the hero's skill, then the enemies' answer unless the battle ended with it.</summary>
    /// <returns>The results in order, or null with <paramref name="refusal"/> when the action is not allowed.</returns>
    public IReadOnlyList<DemoResult>? Act(string actor, string skill, string target, out string refusal)
    {
        refusal = Refuse(actor, skill, target) ?? "";
        if (refusal.Length > 0)
        {
            return null;
        }

        var results = new List<DemoResult> { Use(Find(actor)!, Find(target)!) };
        if (Living(hero: false).Count == 0)
        {
            Outcome = DemoOutcome.Victory;
            return results;
        }

        foreach (var enemy in _units.Where(u => !u.Kind.Hero && u.Alive).ToList())
        {
            var heroes = Living(hero: true);
            results.Add(Use(enemy, heroes[_random.Next(heroes.Count)]));
            if (Living(hero: true).Count == 0)
            {
                Outcome = DemoOutcome.Defeat;
                return results;
            }
        }

        Turn++;
        return results;
    }

    private string? Refuse(string actor, string skill, string target)
    {
        if (Outcome != DemoOutcome.Going)
        {
            return "the battle has ended";
        }

        var hero = Find(actor);
        if (hero is null || !hero.Kind.Hero)
        {
            return $"{actor} is not a hero of this battle";
        }

        if (!hero.Alive)
        {
            return $"{actor} is down";
        }

        if (skill != hero.Kind.Skill)
        {
            return $"{actor} has no skill {skill}; its skill is {hero.Kind.Skill}";
        }

        var on = Find(target);
        if (on is null)
        {
            return $"there is no unit {target}";
        }

        if (!on.Alive)
        {
            return $"{target} is down";
        }

        return on.Kind.Hero == hero.Kind.Heals ? null : $"{skill} is used on {(hero.Kind.Heals ? "a hero" : "an enemy")}, not on {target}";
    }

    private DemoResult Use(DemoUnit actor, DemoUnit target)
    {
        var kind = actor.Kind;
        var amount = _random.Next(kind.Least, kind.Most + 1);
        var lands = _random.NextDouble() < kind.Hit;
        DemoEffect effect;
        if (!lands)
        {
            effect = new DemoEffect(target.Name, DemoEffectKind.Miss, 0, target.Hp, Died: false);
        }
        else if (kind.Heals)
        {
            var healed = Math.Min(amount, target.Kind.MaxHp - target.Hp);
            target.Hp += healed;
            effect = new DemoEffect(target.Name, DemoEffectKind.Heal, healed, target.Hp, Died: false);
        }
        else
        {
            var dealt = Math.Min(amount, target.Hp);
            target.Hp -= dealt;
            effect = new DemoEffect(target.Name, DemoEffectKind.Damage, dealt, target.Hp, Died: !target.Alive);
        }

        return new DemoResult(actor.Name, kind.Skill, [effect]);
    }

    private DemoUnit? Find(string name) => _units.Find(u => u.Name == name);

    private List<DemoUnit> Living(bool hero) => _units.FindAll(u => u.Kind.Hero == hero && u.Alive);
}
