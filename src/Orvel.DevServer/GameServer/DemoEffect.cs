namespace Orvel.DevServer.GameServer;

/// <summary>What one skill did to one target.</summary>
internal readonly record struct DemoEffect(string Target, DemoEffectKind Kind, int Amount, int HpAfter, bool Died);
