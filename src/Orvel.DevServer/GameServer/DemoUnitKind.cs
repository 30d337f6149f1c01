namespace Orvel.DevServer.GameServer;

/// <summary>One of the six units of the demo battle, as it starts, and its one skill.</summary>
/// <param name="Heals">The skill heals a hero instead of hurting an enemy.</param>
/// <param name="Hit">The chance, 0..1, that the skill lands.</param>
internal sealed record DemoUnitKind(string Name, bool Hero, int MaxHp, string Skill, int Least, int Most, double Hit, bool Heals = false)
{
    /// <summary>The roster: three heroes against three enemies, Enemy3 the big one.</summary>
    public static readonly IReadOnlyList<DemoUnitKind> Roster =
    [
        new("Hero1", Hero: true, MaxHp: 110, "Slash", Least: 40, Most: 52, Hit: 0.95),
        new("Hero2", Hero: true, MaxHp: 95, "Fire Bolt", Least: 48, Most: 56, Hit: 0.95),
        new("Hero3", Hero: true, MaxHp: 90, "Heal", Least: 18, Most: 24, Hit: 1, Heals: true),
        new("Enemy1", Hero: false, MaxHp: 48, "Claw", Least: 8, Most: 12, Hit: 0.8),
        new("Enemy2", Hero: false, MaxHp: 48, "Claw", Least: 8, Most: 12, Hit: 0.8),
        new("Enemy3", Hero: false, MaxHp: 115, "Claw", Least: 14, Most: 20, Hit: 0.75),
    ];
}
