namespace Orvel.DevServer.GameServer;

/// <summary>One unit's skill and what it did.</summary>
internal sealed record DemoResult(string Actor, string Skill, IReadOnlyList<DemoEffect> Effects);
