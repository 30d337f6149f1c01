using Orvel.DevServer.GameServer;

namespace Orvel.DevServer.Tests.GameServer;

/// <summary>How a test player picks its action from the units as they stand.</summary>
internal static class DemoPlayer
{
    /// <summary>The client's defaults: heal the most hurt hero once one is below a quarter, else the strongest attack on the first living enemy.</summary>
    public static (string Actor, string Skill, string Target) Sensible(IReadOnlyList<(string Name, bool Hero, int Hp, int MaxHp)> units)
    {
        var living = units.Where(u => u.Hp > 0).ToList();
        var hurt = living.Where(u => u.Hero).OrderBy(u => (double)u.Hp / u.MaxHp).First();
        if (living.Any(u => u.Name == "Hero3") && hurt.Hp * 4 < hurt.MaxHp)
        {
            return ("Hero3", "Heal", hurt.Name);
        }

        return Attack(living, living.Any(u => u.Name == "Hero2") ? "Hero2" : "Hero1");
    }

    /// <summary>A careless player: only Hero1's Slash at the first living enemy while Hero1 stands, then whoever is left, never healing.</summary>
    public static (string Actor, string Skill, string Target) Careless(IReadOnlyList<(string Name, bool Hero, int Hp, int MaxHp)> units)
    {
        var living = units.Where(u => u.Hp > 0).ToList();
        var attacker = new[] { "Hero1", "Hero2" }.FirstOrDefault(h => living.Any(u => u.Name == h));
        return attacker is null ? ("Hero3", "Heal", living.First(u => u.Hero).Name) : Attack(living, attacker);
    }

    /// <summary>A player who only heals the most hurt hero while Hero3 stands.</summary>
    public static (string Actor, string Skill, string Target) Healer(IReadOnlyList<(string Name, bool Hero, int Hp, int MaxHp)> units)
    {
        var living = units.Where(u => u.Hp > 0).ToList();
        return living.Any(u => u.Name == "Hero3")
            ? ("Hero3", "Heal", living.Where(u => u.Hero).OrderBy(u => (double)u.Hp / u.MaxHp).First().Name)
            : Careless(units);
    }

    public static IReadOnlyList<(string Name, bool Hero, int Hp, int MaxHp)> Of(DemoBattle battle) =>
        [.. battle.Units.Select(u => (u.Name, u.Kind.Hero, u.Hp, u.Kind.MaxHp))];

    private static (string, string, string) Attack(List<(string Name, bool Hero, int Hp, int MaxHp)> living, string hero) =>
        (hero, hero == "Hero1" ? "Slash" : "Fire Bolt", living.First(u => !u.Hero).Name);
}
